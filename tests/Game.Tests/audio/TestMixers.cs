using Critterfold.Engine.Audio;

namespace Critterfold.Tests.Audio;

/// <summary>The two global mixers made from their layouts and answered by the cache as the shipped bundles
/// would be; scripted to arrive at once, so the cores' start-up frames stay those of the other managers.</summary>
public static class TestMixers
{
    public static AudioMixer Provide()
    {
        var master = AudioMixerLayouts.Master();
        var ui = AudioMixerLayouts.UISounds();
        var script = StandInScript.current;
        script.bundledAssets[CoreAudioManager.MasterMixerPath] = () => master;
        script.bundledAssets[CoreAudioManager.UIMixerPath] = () => ui;
        script.bundleFrames[CoreAudioManager.MasterMixerPath] = 0;
        script.bundleFrames[CoreAudioManager.UIMixerPath] = 0;
        return master;
    }
}
