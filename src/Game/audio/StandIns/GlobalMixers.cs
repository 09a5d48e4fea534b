// Temporary: the two global mixers are made from their layouts at start-up until the asset cache loads
// them from the audio bundles the content tool writes; one pair per host, so templates that name their
// snapshots and the start-up share the same mixers.
using Critterfold.Engine.Audio;

namespace Critterfold;

internal static class GlobalMixers
{
    private sealed class Pair
    {
        public readonly AudioMixer master = AudioMixerLayouts.Master();
        public readonly AudioMixer ui = AudioMixerLayouts.UISounds();
    }

    /// <summary>Lets the asset cache answer the two mixers by path, as it will once it loads them from bundles.</summary>
    public static void OfferToCache()
    {
        foreach (var path in new[] { CoreAudioManager.MasterMixerPath, CoreAudioManager.UIMixerPath })
            StandInScript.current.bundledAssets.TryAdd(path, () => BuiltIn(path));
    }

    public static AudioMixer? BuiltIn(string inPath) => inPath switch
    {
        CoreAudioManager.MasterMixerPath => HostState.Get<Pair>().master,
        CoreAudioManager.UIMixerPath => HostState.Get<Pair>().ui,
        _ => null,
    };
}
