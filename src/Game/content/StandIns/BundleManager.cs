// Temporary: levels made in code instead of bundles, until every level ships as a bundle. A level path
// that has no manifest row but that the content source can make "loads" after the frames the stand-in
// script gives it, by registering the level's scenes; the script records the loads and unloads.
using System.Collections;

namespace Critterfold;

internal static class CodeLevelStandIn
{
    /// <summary>Whether the path is a level made in code; while the code builds it, it wins over a level bundle of that path
    /// (the bundles' level scenes do not hold the run yet).</summary>
    public static bool Handles(string inPath, AssetQualityLevel inQuality) => ContentSource.current.HasLevel(inPath);

    /// <summary>A scripted row for the path, when the script has one (null: scripted as missing).</summary>
    public static bool TryScripted(string inPath, out ManifestDef? outDef) => StandInScript.current.manifest.TryGetValue(inPath, out outDef);

    /// <summary>The row a level made in code answers: shipped with the app, so nothing is downloaded.</summary>
    public static ManifestDef ShippedRow(string inPath)
    {
        var script = StandInScript.current;
        var shipped = new ManifestDef { defID = CoreBundleManager.GetBundleFileName(inPath), hash = "code", isSafe = true };
        CoreBundleManager.streamingAssetsFileList.TryAdd(shipped.HashedFileName, shipped.HashedFileName);
        return script.manifest[inPath] = shipped;
    }

    public static IEnumerator Load<T>(string inPath, Action<T?>? inCallback, BundleLoadType inLoadType) where T : Object
    {
        var script = StandInScript.current;
        int frames = script.bundleFrames.GetValueOrDefault(inPath, 1);
        for (int i = 0; i < frames; i++) yield return null;
        ContentSource.current.RegisterLevel(inPath);
        script.bundleLoads.Add(inPath);
        if (!script.loadedBundles.TryGetValue(inLoadType, out var list)) script.loadedBundles[inLoadType] = list = new List<string>();
        list.Add(inPath);
        script.onBundleLoaded?.Invoke(inPath);
        inCallback?.Invoke(null);
    }

    /// <summary>Code levels still "loaded" of the load type.</summary>
    public static IReadOnlyList<string> Loaded(BundleLoadType inLoadType) =>
        StandInScript.current.loadedBundles.TryGetValue(inLoadType, out var list) ? list : Array.Empty<string>();

    public static void OnUnloadAll(BundleLoadType inLoadType, bool inFullUnload)
    {
        var script = StandInScript.current;
        script.bundleUnloads.Add((inLoadType, inFullUnload));
        if (script.loadedBundles.TryGetValue(inLoadType, out var list)) list.Clear();
    }

    public static void OnForceUnload()
    {
        var script = StandInScript.current;
        script.forceUnloads++;
        foreach (var list in script.loadedBundles.Values) list.Clear();
    }

    public static float? Progress(ManifestDef inDef) =>
        StandInScript.current.downloadProgress.TryGetValue(inDef.defID, out var p) ? p : null;
}

// Temporary: data assets and templates made in code for a bundle path (tests script them in), until every
// test ships its data as bundles; the asset "loads" after the frames the stand-in script gives the path,
// and a template asked to be instantiated arrives as a copy.
internal static class CodeAssetStandIn
{
    public static bool Handles(string inPath) => StandInScript.current.bundledAssets.ContainsKey(inPath);

    public static IEnumerator Load<T>(string inPath, Action<T?>? inCallback, bool inInstantiate = false) where T : Object
    {
        var script = StandInScript.current;
        int frames = script.bundleFrames.GetValueOrDefault(inPath, 1);
        for (int i = 0; i < frames; i++) yield return null;
        script.bundleLoads.Add(inPath);
        var asset = script.bundledAssets[inPath]() as T;
        if (inInstantiate && asset != null) asset = Object.Instantiate(asset, Vector3.Zero, Quaternion.Identity);
        inCallback?.Invoke(asset);
    }
}
