using System.Collections;
using Critterfold.Engine.Audio;

namespace Critterfold;

/// <summary>One clip of a random set: its path, and the clip once the asset cache has it.</summary>
[Serializable]
public class CoreAudioClip
{
    public AudioClip? audioClip;
    public string bundledAssetsAudioClipPath = "";

    /// <summary>Asks the asset cache for the clip in the device's variant (clips are bundled per variant), held by the object.</summary>
    public void LoadData(Object? inOwner)
    {
        var host = GCR.instance;
        if (host == null || inOwner is null || !CoreAudioManager.IsContentPath(bundledAssetsAudioClipPath)) return;
        host.StartCoroutine(LoadRoutine(inOwner));
    }

    private IEnumerator LoadRoutine(Object inOwner)
    {
        while (CoreManagerBase<CoreObjectCacheManager>.coreInstance == null) yield return null;
        yield return CoreManagerBase<CoreObjectCacheManager>.coreInstance.GetCachedObject<AudioClip>(bundledAssetsAudioClipPath + CoreAudioSource.Variant, inOwner,
            BundleLoadType.LoadAsset, BundleQueue.Default, c => audioClip = c, AssetQualityLevel.None, null, false);
    }
}
