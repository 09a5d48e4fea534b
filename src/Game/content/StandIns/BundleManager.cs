// Temporary: bundle loading until the content delivery issue replaces it. Its start-up routine reads the
// shipped-bundle list and starts no downloads; a level bundle "loads" when the content source can make
// it, after the frames the stand-in script gives it, by registering the level's scenes; a level made in
// code counts as shipped; scripted manifest rows and download progress come from the script, which also
// records the loads and unloads.
using System.Collections;

namespace Critterfold;

public partial class CoreBundleManager : CoreManagerBase<CoreBundleManager>
{
    public override bool HasInitCoroutine() => true;

    public override IEnumerator InitCoroutine()
    {
        var host = GCR.instance;
        if (host != null) yield return host.StartCoroutine(LoadStreamingAssetsManifest());
    }

    public static ManifestDef? GetManifestDefForPathWithQualityLevel(string inPath, AssetQualityLevel inQuality)
    {
        var script = StandInScript.current;
        if (script.manifest.TryGetValue(inPath, out var def)) return def;
        if (!ContentSource.current.HasLevel(inPath)) return ManifestChartData.GetDefWithPathAndQualityLevel(inPath, inQuality);
        var shipped = new ManifestDef { defID = GetBundleFileName(inPath), hash = "code", isSafe = true };
        streamingAssetsFileList.TryAdd(shipped.HashedFileName, shipped.HashedFileName);
        return script.manifest[inPath] = shipped;
    }

    public float? GetDownloadProgressForDownloadingBundle(BundleQueue inQueue, ManifestDef inManifestDef) =>
        inQueue == BundleQueue.Level && StandInScript.current.downloadProgress.TryGetValue(inManifestDef.defID, out var p) ? p : null;

    /// <summary>Loads the bundle at the path. A bundle that cannot be loaded resets the core.</summary>
    public static IEnumerator LoadBundledAsset<T>(string inPath, Action<T?>? inCallback, BundleLoadType inLoadType,
        BundleQueue inQueue, AssetQualityLevel inQuality, bool inAttemptSynchronous, bool inManualUnload) where T : Object
    {
        var source = ContentSource.current;
        if (inLoadType == BundleLoadType.LoadAsset && FindAsset(inPath) is { } asset)
        {
            int waits = StandInScript.current.bundleFrames.GetValueOrDefault(inPath, 1);
            for (int i = 0; i < waits; i++) yield return null;
            StandInScript.current.bundleLoads.Add(inPath);
            inCallback?.Invoke(asset as T);
            yield break;
        }
        if (!source.HasLevel(inPath))
        {
            Dbg.LogError("Failed to load bundle " + inPath);
            CoreSharedUtils.CoreReset(SplashError.NONE, ErrorCode.BundleDownloadFailure.WithSubCode(inPath));
            inCallback?.Invoke(null);
            yield break;
        }
        var script = StandInScript.current;
        int frames = script.bundleFrames.GetValueOrDefault(inPath, 1);
        for (int i = 0; i < frames; i++) yield return null;
        source.RegisterLevel(inPath);
        script.bundleLoads.Add(inPath);
        if (!script.loadedBundles.TryGetValue(inLoadType, out var list)) script.loadedBundles[inLoadType] = list = new List<string>();
        list.Add(inPath);
        script.onBundleLoaded?.Invoke(inPath);
        inCallback?.Invoke(null);
    }

    /// <summary>The main asset of the bundle at the path: one put in by the script, else one from the local file its manifest row names, else one from a "Bundles" folder of built bundles.</summary>
    private static Object? FindAsset(string inPath)
    {
        if (StandInScript.current.bundledAssets.TryGetValue(inPath, out var make)) return make();
        if (!ContentSource.current.HasLevel(inPath) && ManifestChartData.instance != null && ManifestChartData.GetDefWithPathAndQualityLevel(inPath, AssetQualityLevel.None, false)?.BundleLocalFilePath is { } local
            && File.Exists(local))
            return MainAsset(AssetBundle.LoadFromFile(local));
        var parts = inPath.Replace('\\', '/').Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0 || parts.Any(p => p == ".." || !p.All(c => char.IsAsciiLetterOrDigit(c) || c == '_'))) return null;
        var id = (ChartStoreHooks.PlatformName() + "_" + string.Join("_", parts)).ToLowerInvariant();
        var bundle = AssetBundle.GetAllLoadedAssetBundles().FirstOrDefault(b => b.name == id);
        if (bundle == null)
        {
            var file = Path.Combine(Application.streamingAssetsPath, "Bundles", id + AssetBundle.FileExtension);
            if (!File.Exists(file)) return null;
            bundle = AssetBundle.LoadFromFile(file);
        }
        return MainAsset(bundle);
    }

    private static Object? MainAsset(AssetBundle? inBundle)
    {
        var names = inBundle?.GetAllAssetNames();
        return names is { Length: > 0 } ? inBundle!.LoadAsset(names[0]) : null;
    }

    /// <summary>Bundles of the load type still loaded.</summary>
    public static IReadOnlyList<string> LoadedBundles(BundleLoadType inLoadType) =>
        StandInScript.current.loadedBundles.TryGetValue(inLoadType, out var list) ? list : Array.Empty<string>();

    public static void UnloadAllAssetBundles(BundleLoadType inLoadType, bool inFullUnload)
    {
        var script = StandInScript.current;
        script.bundleUnloads.Add((inLoadType, inFullUnload));
        if (script.loadedBundles.TryGetValue(inLoadType, out var list)) list.Clear();
    }

    public static void ForceUnloadAllAssetBundles()
    {
        var script = StandInScript.current;
        script.forceUnloads++;
        foreach (var list in script.loadedBundles.Values) list.Clear();
    }
}

public class BundleManager : CoreBundleManager
{
    private sealed class InstanceSlot { public BundleManager? value; }

    /// <summary>The running host's manager (a new host starts with none).</summary>
    [SetInstance] public static BundleManager? instance { get => HostState.Get<InstanceSlot>().value; set => HostState.Get<InstanceSlot>().value = value; }
}
