using Critterfold.ContentBuild.Bundles;
using Critterfold.Engine.Content;

namespace Critterfold.ContentBuild.Audio;

/// <summary>
/// Every synthesised sound as two bundles, &lt;path&gt;/HQ and &lt;path&gt;/LQ, each holding the one WAV file the
/// game asks for by its clip path and the device's variant; and the two global mixers, each a bundle of its own
/// at the path the audio manager asks for. All of them ship with the app, which plays offline.
/// </summary>
public sealed class SoundBundlesRecipe : IContentRecipe
{
    private readonly string _cacheFolder;

    /// <param name="inCacheFolder">The sound step's recipe cache: unchanged sounds are not synthesised again.</param>
    public SoundBundlesRecipe(string inCacheFolder) => _cacheFolder = inCacheFolder;

    public string Name => "Sounds";

    public void Build(ContentCatalog catalog)
    {
        var produced = SoundsStep.Produce(_cacheFolder);
        var faults = produced.SelectMany(p => p.Faults).ToList();
        if (faults.Count > 0) throw new ContentWriteException("Recipe 'Sounds': " + string.Join("; ", faults));
        foreach (var sound in produced)
        {
            var file = sound.Sound.Path[(sound.Sound.Path.LastIndexOf('/') + 1)..] + ".wav";
            Add(catalog, sound.Sound.Path + "/HQ", file, sound.Hq);
            Add(catalog, sound.Sound.Path + "/LQ", file, sound.Lq);
        }
        AddMixer(catalog, SoundsStep.MixerFolder + "/Master", AudioMixerLayouts.Master());
        AddMixer(catalog, SoundsStep.MixerFolder + "/UISounds", AudioMixerLayouts.UISounds());
    }

    private void Add(ContentCatalog catalog, string bundlePath, string file, byte[] wav)
    {
        var bundle = catalog.Bundle(bundlePath);
        bundle.ShippedWithApp = true;
        bundle.AddEncoded(bundle.AssetName(file), BundleFormat.AudioClip, wav, Name);
    }

    private void AddMixer(ContentCatalog catalog, string bundlePath, Critterfold.Engine.Audio.AudioMixer mixer)
    {
        var bundle = catalog.Bundle(bundlePath);
        bundle.ShippedWithApp = true;
        bundle.AddAsset(bundle.AssetName(mixer.name + ".mixer"), mixer, Name);
    }
}
