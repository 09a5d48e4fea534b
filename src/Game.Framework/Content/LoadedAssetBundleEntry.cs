namespace Critterfold;

public enum LoadedAssetBundleState { Init = 0, Downloading = 1, Downloaded = 2, FailedToDownload = 3, Loading = 4, Loaded = 5, FailedToLoad = 6, Ready = 7 }

/// <summary>One bundle of the second loader and the objects that use it.</summary>
public sealed class LoadedAssetBundleEntry
{
    public LoadedAssetBundleState state = LoadedAssetBundleState.Init;
    public ManifestDef? bundleDef;
    public string bundleID = "";
    public AssetBundle? assetBundle;
    public BundleLoadType loadType;
    internal float _lastRefTime;
    internal readonly List<Object> _references = new();

    public IReadOnlyList<Object> references => _references;

    public void AddReference(Object? inObject)
    {
        if (inObject is null) return;
        _lastRefTime = Time.time;
        if (!_references.Contains(inObject)) _references.Add(inObject);
    }

    /// <summary>Seconds until an unused ready bundle is unloaded; 0 when it goes now or does not go at all.</summary>
    internal float TimeLeft(out bool outCounts)
    {
        outCounts = state == LoadedAssetBundleState.Ready && loadType is BundleLoadType.LoadAsset or BundleLoadType.InstantiateAsset && _references.Count == 0;
        return outCounts ? Math.Clamp(CoreBundleManager2.UnloadDelaySeconds - (Time.time - _lastRefTime), 0f, CoreBundleManager2.UnloadDelaySeconds) : 0f;
    }
}
