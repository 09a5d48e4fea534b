using Critterfold.Engine.Audio;

namespace Critterfold;

/// <summary>The two global mixers as the content tool writes them: "Master" with the player's music and
/// sound buses (the sound bus split into effects, voices and ambience, which the pause mix lowers), and
/// "UISounds" for the interface, which adverts do not mute.</summary>
public static class AudioMixerLayouts
{
    public const string EffectsGroup = "SFX", VoiceGroup = "Voice", AmbienceGroup = "Ambience";
    public const string DefaultSnapshot = "Default", PausedSnapshot = "Paused";

    public static AudioMixer Master()
    {
        var master = new AudioMixer("Master");
        var music = master.AddGroup(CoreAudioManager.MusicGroupName);
        var sounds = master.AddGroup(CoreAudioManager.SoundGroupName);
        var sfx = master.AddGroup(EffectsGroup, sounds);
        master.AddGroup(VoiceGroup, sounds);
        var ambience = master.AddGroup(AmbienceGroup, sounds);
        master.ExposeParameter(CoreAudioManager.MusicVolumeKey, music, AudioGroupParameter.Volume);
        master.ExposeParameter(CoreAudioManager.SoundVolumeKey, sounds, AudioGroupParameter.Volume);
        master.AddSnapshot(DefaultSnapshot);
        var paused = master.AddSnapshot(PausedSnapshot);
        paused.SetValue(sfx, AudioGroupParameter.Volume, -12f);
        paused.SetValue(ambience, AudioGroupParameter.Volume, -12f);
        return master;
    }

    public static AudioMixer UISounds()
    {
        var ui = new AudioMixer("UISounds");
        ui.AddGroup(CoreAudioManager.UIGroupName);
        return ui;
    }
}
