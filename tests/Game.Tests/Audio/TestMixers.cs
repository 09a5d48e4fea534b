using Critterfold.Engine.Audio;
using Critterfold.Tests.Content;

namespace Critterfold.Tests.Audio;

/// <summary>The two global mixers made from their layouts and shipped with the app, as the built ones are;
/// written once, shipped on every host that asks.</summary>
public static class TestMixers
{
    private static readonly Lazy<TestBundle> s_master = new(() => TestBundles.Write(CoreAudioManager.MasterMixerPath, AudioMixerLayouts.Master()));
    private static readonly Lazy<TestBundle> s_ui = new(() => TestBundles.Write(CoreAudioManager.UIMixerPath, AudioMixerLayouts.UISounds()));

    /// <summary>Ships both mixers on the running host; gives a master of the same layout (not the copy the bundle manager loads).</summary>
    public static AudioMixer Provide()
    {
        TestBundles.Ship(s_master.Value);
        TestBundles.Ship(s_ui.Value);
        return AudioMixerLayouts.Master();
    }
}
