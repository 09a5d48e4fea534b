// Temporary: bundle manager until the content delivery issue replaces it. Its start-up routine ends at
// once; level bundles are stand-ins registered in code whose loading registers the level's scenes (it
// starts with the built-in stand-in levels);
// manifest entries and download progress are set in code; the unloads are counted.
using System.Collections;

namespace Critterfold;

public class CoreBundleManager : CoreManagerBase<CoreBundleManager>
{
    private sealed class StandInBundle
    {
        public required Action RegisterContent;
        public int Frames;
    }

    private static readonly Dictionary<string, StandInBundle> s_bundles = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, ManifestDef> s_manifest = new(StringComparer.Ordinal);
    private static readonly Dictionary<BundleLoadType, List<string>> s_loaded = new();

    /// <summary>Bundle paths loaded since the host started, in order (for tests).</summary>
    public static readonly List<string> loadLog = new();
    public static int forceUnloadCount { get; private set; }
    /// <summary>Each call of <see cref="UnloadAllAssetBundles"/>: its load type and full-unload flag.</summary>
    public static readonly List<(BundleLoadType Type, bool Full)> unloadLog = new();

    static CoreBundleManager()
    {
        BuiltInScenes.RegisterStandInLevelBundles();
        EngineLoop.hostStarted += () =>
        {
            s_bundles.Clear();
            s_manifest.Clear();
            s_loaded.Clear();
            loadLog.Clear();
            unloadLog.Clear();
            forceUnloadCount = 0;
            BuiltInScenes.RegisterStandInLevelBundles();
        };
    }

    /// <summary>A bundle at the path whose loading takes the frames given and then runs the registration
    /// (the level's scenes); it is shipped with the app unless a manifest entry says otherwise.</summary>
    public static void RegisterStandInBundle(string inPath, Action inRegisterContent, int inFrames = 1)
    {
        s_bundles[inPath] = new StandInBundle { RegisterContent = inRegisterContent, Frames = inFrames };
        if (!s_manifest.ContainsKey(inPath)) s_manifest[inPath] = new ManifestDef { path = inPath, IsIncluded = true };
    }

    public static void SetManifestDef(string inPath, ManifestDef? inDef)
    {
        if (inDef == null) s_manifest.Remove(inPath);
        else s_manifest[inPath] = inDef;
    }

    public override bool HasInitCoroutine() => true;

    public override IEnumerator InitCoroutine()
    {
        yield break;
    }

    public static ManifestDef? GetManifestDefForPathWithQualityLevel(string inPath, AssetQualityLevel inQuality) =>
        s_manifest.GetValueOrDefault(inPath);

    public float? GetDownloadProgressForDownloadingBundle(BundleQueue inQueue, ManifestDef inManifestDef) =>
        inQueue == BundleQueue.Level ? inManifestDef.downloadProgress : null;

    /// <summary>Loads the bundle at the path. A bundle that cannot be loaded resets the core.</summary>
    public static IEnumerator LoadBundledAsset<T>(string inPath, Action<T?>? inCallback, BundleLoadType inLoadType,
        BundleQueue inQueue, AssetQualityLevel inQuality, bool inAttemptSynchronous, bool inManualUnload) where T : Object
    {
        if (!s_bundles.TryGetValue(inPath, out var bundle))
        {
            Dbg.LogError("Failed to load bundle " + inPath);
            CoreSharedUtils.CoreReset(SplashError.NONE, ErrorCode.BundleDownloadFailure.WithSubCode(inPath));
            inCallback?.Invoke(null);
            yield break;
        }
        for (int i = 0; i < bundle.Frames; i++) yield return null;
        bundle.RegisterContent();
        loadLog.Add(inPath);
        if (!s_loaded.TryGetValue(inLoadType, out var list)) s_loaded[inLoadType] = list = new List<string>();
        list.Add(inPath);
        inCallback?.Invoke(null);
    }

    /// <summary>Bundles of the load type still loaded (for tests).</summary>
    public static IReadOnlyList<string> LoadedBundles(BundleLoadType inLoadType) =>
        s_loaded.TryGetValue(inLoadType, out var list) ? list : Array.Empty<string>();

    public static void UnloadAllAssetBundles(BundleLoadType inLoadType, bool inFullUnload)
    {
        unloadLog.Add((inLoadType, inFullUnload));
        if (s_loaded.TryGetValue(inLoadType, out var list)) list.Clear();
    }

    public static void ForceUnloadAllAssetBundles()
    {
        forceUnloadCount++;
        foreach (var list in s_loaded.Values) list.Clear();
    }
}

public class BundleManager : CoreBundleManager
{
    [SetInstance] public static BundleManager? instance;
}
