// Temporary: the two global mixers built in code until the content tool writes them as assets.
using Critterfold.Engine.Audio;

namespace Critterfold;

internal static class GlobalMixers
{
    public static AudioMixer? BuiltIn(string inPath)
    {
        if (inPath == CoreAudioManager.MasterMixerPath)
        {
            var master = new AudioMixer("Master");
            master.ExposeParameter(CoreAudioManager.MusicVolumeKey, master.AddGroup(CoreAudioManager.MusicGroupName), AudioGroupParameter.Volume);
            master.ExposeParameter(CoreAudioManager.SoundVolumeKey, master.AddGroup(CoreAudioManager.SoundGroupName), AudioGroupParameter.Volume);
            return master;
        }
        if (inPath == CoreAudioManager.UIMixerPath)
        {
            var ui = new AudioMixer("UISounds");
            ui.AddGroup(CoreAudioManager.UIGroupName);
            return ui;
        }
        return null;
    }
}
