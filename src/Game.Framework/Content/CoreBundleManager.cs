using System.Collections;
using System.Numerics;

namespace Critterfold;

/// <summary>
/// The one way to obtain what lives in bundles: a bundle path, a load type, a queue and a quality give the
/// manifest row, the file (shipped, tar cache, download cache, else downloaded through the queues), the
/// open bundle and its main asset. Open bundles sit in three tables by load type: global ones until a
/// reset, level ones until after the next level, the rest closed at the end of the frame.
/// </summary>
public partial class CoreBundleManager : CoreManagerBase<CoreBundleManager>
{
    public const string MaxActiveBundlesDefID = "28";
    public const int DefaultMaxActiveBundles = 30;
    public const int OpenAttempts = 10;

    private int? _maxActiveBundles;
    private readonly HashSet<string> _currentAsyncAssetsLoading = new(StringComparer.Ordinal);

    // The running host's open bundles by load type; a reset empties them.
    private sealed partial class HostStatics
    {
        public readonly Dictionary<string, AssetBundle> global = new(StringComparer.Ordinal);
        public readonly Dictionary<string, AssetBundle> level = new(StringComparer.Ordinal);
        public readonly Dictionary<string, AssetBundle> standard = new(StringComparer.Ordinal);
        // Opens whose file is still being read; a reset stops their routines before they can file the bundle.
        public readonly HashSet<AssetBundleCreateRequest> opening = new();
        // Opens given up while their file was read, by row: they close themselves once open, and until then the
        // same file cannot be opened again (the engine refuses a second bundle with the same ID).
        public readonly Dictionary<string, AssetBundleCreateRequest> abandoned = new(StringComparer.Ordinal);
    }

    private static HostStatics TS => HostState.Get<HostStatics>();

    public static Dictionary<string, AssetBundle> GetAssetBundleListForType(BundleLoadType inType) => inType switch
    {
        BundleLoadType.GlobalAsset => TS.global,
        BundleLoadType.Level => TS.level,
        _ => TS.standard,
    };

    /// <summary>The defIDs still open for the load type.</summary>
    public static IReadOnlyList<string> LoadedBundles(BundleLoadType inLoadType) =>
        GetAssetBundleListForType(inLoadType).Keys.ToList();

    public int MaxActiveBundles => _maxActiveBundles ??= BundleSettings.Int(MaxActiveBundlesDefID, DefaultMaxActiveBundles);

    public static string[] PlatformNames => PlatformNamesInOrder;

    public static string[] GetPostFixes(AssetQualityLevel inAssetQualityLevel) => ManifestChartData.GetPostFixesInOrder(inAssetQualityLevel);

    // ---------------------------------------------------------------- start

    public override bool HasInitCoroutine() => true;

    public override IEnumerator InitCoroutine()
    {
        downloadingBundleQueueList.Clear();
        _downloadBundleQueueByID = null;
        foreach (BundleQueue queue in Enum.GetValues<BundleQueue>())
            downloadingBundleQueueList.Add(new BundleDownloadQueue(queue));
        var host = GCR.instance;
        if (host == null) yield break;
        yield return host.StartCoroutine(LoadStreamingAssetsManifest());
        // The bundles the road to the main menu opens are read and decoded on workers from now on; each still opens when asked.
        if (GameRegistration.IsRegistered)
        {
            foreach (var path in GameRegistration.Current.StartupBundlePaths()) PrefetchBundledAsset(path, AssetQualityLevel.None);
            if (GameRegistration.Current.FollowStartupBundles is { } follow) host.StartCoroutine(follow());
        }
        host.StartCoroutine(DownloadBundles());
    }

    /// <summary>
    /// Has the file of the bundle at the path read, checked and decoded on a worker ahead of its load (see
    /// <see cref="AssetBundle.Prefetch"/>); only a file already on the device, nothing for a path no row names.
    /// </summary>
    public static void PrefetchBundledAsset(string inPath, AssetQualityLevel inQuality)
    {
        if (ManifestChartData.GetDefWithPathAndQualityLevel(inPath, inQuality, false)?.BundleLocalFilePath is { } file) AssetBundle.Prefetch(file);
    }

    /// <summary>A field of the data asset in the bundle at the path, as its read ahead found it (see <see cref="AssetBundle.PeekPrefetchedField"/>).</summary>
    public static AssetBundle.ReadAhead PeekPrefetchedField(string inPath, AssetQualityLevel inQuality, string inField, out object? outValue)
    {
        outValue = null;
        return ManifestChartData.GetDefWithPathAndQualityLevel(inPath, inQuality, false)?.BundleLocalFilePath is { } file
            ? AssetBundle.PeekPrefetchedField(file, inField, out outValue)
            : AssetBundle.ReadAhead.None;
    }

    // ---------------------------------------------------------------- rows

    public static ManifestDef? GetManifestDefForPathWithQualityLevel(string inPath, AssetQualityLevel inQualityLevel)
    {
        var row = ManifestChartData.GetDefWithPathAndQualityLevel(inPath, inQualityLevel, false);
        if (row != null) return row;
        Dbg.LogError("Unable to find manifest def with path: " + inPath);
        return null;
    }

    // ---------------------------------------------------------------- requests

    /// <summary>Obtains the bundle at the path as the load type says; see the class summary.</summary>
    public static IEnumerator LoadBundledAsset<T>(string inPath, Action<T?>? inResult, BundleLoadType inType = BundleLoadType.LoadAsset,
        BundleQueue inQueue = BundleQueue.Default, AssetQualityLevel inQuality = AssetQualityLevel.Low, bool inAttemptNonasync = false,
        bool inManualBundleUnload = false) where T : Object
    {
        var manager = coreInstance;
        if (!manager.IsAlive())
        {
            Dbg.LogError("No bundle manager to load " + inPath);
            inResult?.Invoke(null);
            return Enumerable.Empty<object>().GetEnumerator();
        }
        return manager.LoadRoutine(inPath, inResult, inType, inQueue, inQuality, inManualBundleUnload);
    }

    private IEnumerator LoadRoutine<T>(string inPath, Action<T?>? inResult, BundleLoadType inType, BundleQueue inQueue,
        AssetQualityLevel inQuality, bool inManualUnload) where T : Object
    {
        while (_currentAsyncAssetsLoading.Contains(inPath)) yield return null;
        _currentAsyncAssetsLoading.Add(inPath);
        // A step that throws still frees the path, else every later request for it would wait for ever.
        try
        {
            var inner = LoadSteps(inPath, inResult, inType, inQueue, inQuality, inManualUnload);
            while (true)
            {
                bool more;
                try
                {
                    more = inner.MoveNext();
                }
                catch (Exception e)
                {
                    Dbg.LogException(e);
                    yield break;
                }
                if (!more) yield break;
                yield return inner.Current;
            }
        }
        finally
        {
            _currentAsyncAssetsLoading.Remove(inPath);
        }
    }

    private IEnumerator LoadSteps<T>(string inPath, Action<T?>? inResult, BundleLoadType inType, BundleQueue inQueue,
        AssetQualityLevel inQuality, bool inManualUnload) where T : Object
    {
        var def = GetManifestDefForPathWithQualityLevel(inPath, inQuality);
        if (def == null)
        {
            LogError("Can't find manifestdef for " + inPath);
            inResult?.Invoke(null);
            yield break;
        }

        if (!def.IsIncluded && !def.IsDownloaderCached && !def.IsCached)
        {
            var download = AddDownloadToQueue(inQueue, def);
            while (download.state is not (DownloadState.Finished or DownloadState.Failed)) yield return null;
            if (download.state == DownloadState.Failed || !def.IsCachedInAnyWay)
            {
                LogError("Unable to load asset " + inPath + " as file did not download or cache correctly");
                inResult?.Invoke(null);
                yield break;
            }
        }

        if (inType is not (BundleLoadType.LoadAsset or BundleLoadType.InstantiateAsset or BundleLoadType.GlobalAsset or BundleLoadType.Level))
            yield break;
        if (inResult == null && inType is BundleLoadType.LoadAsset or BundleLoadType.InstantiateAsset)
        {
            LogError("Null result paramater for when loading " + inPath + " as type " + typeof(T).Name);
            yield break;
        }

        var standard = TS.standard;
        if (inType is BundleLoadType.LoadAsset or BundleLoadType.InstantiateAsset && !standard.ContainsKey(def.defID))
            while (standard.Count >= MaxActiveBundles) yield return null;

        AssetBundle? bundle = null;
        for (int attempt = 0; attempt < OpenAttempts && bundle == null; attempt++)
        {
            yield return LoadAssetBundleAsync(def, inType, b => bundle = b);
            if (bundle != null) break;
            yield return null;
            LogError("Failed loading bundle " + inPath + ", retry " + (attempt + 1));
        }
        if (bundle == null)
        {
            Dbg.Report("----------------------------- Failed Loading " + inPath);
            // A damaged copy in a cache is as good as none, whatever the row: the next start counts it as not downloaded.
            DeleteDamagedCacheCopies(def);
            Callback(inResult, null);
            if (def.IsImportant)
            {
                Dbg.Report("Incompatible Failure: " + def.defID);
                def.DeleteFromCache();
                // A bad tar-cache copy would be opened again on every start.
                DeleteTarCopy(def);
                CoreSharedUtils.CoreReset(SplashError.BUNDLE_INCOMPATIBLE, ErrorCode.IncompatibleBundleFailure.WithSubCode(def.defID));
            }
            yield break;
        }

        if (inType == BundleLoadType.Level) yield break;

        var names = bundle.GetAllAssetNames();
        Object? asset = null;
        if (names.Length > 0)
        {
            var request = bundle.LoadAssetAsync(names[0], typeof(T));
            while (!request.isDone) yield return null;
            asset = request.asset;
        }
        if (asset is not T typed)
        {
            LogError("Unable to load asset " + inPath + " from bundle");
            yield break;
        }

        switch (inType)
        {
            case BundleLoadType.LoadAsset:
                Callback(inResult, typed);
                break;
            case BundleLoadType.InstantiateAsset:
                yield return null;
                // An all-zero rotation is no rotation: the identity.
                var instance = Instantiate(typed, Vector3.Zero, Quaternion.Identity);
                if (instance == null)
                {
                    LogError("Unable to instantiate BundledAssets/" + inPath);
                    Callback(inResult, null);
                    yield break;
                }
                Callback(inResult, instance);
                break;
            case BundleLoadType.GlobalAsset:
                Callback(inResult, typed);
                yield break;
        }

        if (!inManualUnload) GCR.instance?.StartCoroutine(UnloadAssetBundleAtEndOfFrame(inPath, def, inType));
    }

    private static void Callback<T>(Action<T?>? inResult, T? inValue) where T : Object
    {
        if (inResult == null) return;
        try
        {
            inResult(inValue);
        }
        catch (Exception e)
        {
            Dbg.LogError("Error in Bundle Load Callback! " + e);
        }
    }

    /// <summary>
    /// After a bundle failed to open: when it was read from a cache (no shipped copy), deletes its cache copies with
    /// one line naming the file, so it counts as not downloaded. A shipped copy is left alone.
    /// </summary>
    internal static void DeleteDamagedCacheCopies(ManifestDef inDef)
    {
        if (!inDef.isSafe || inDef.IsIncluded || !(inDef.IsDownloaderCached || inDef.IsCached)) return;
        var path = inDef.BundleLocalFilePath;
        Dbg.LogError("The cached bundle " + path + " does not open; deleted, it counts as not downloaded");
        try
        {
            inDef.DeleteFromCache();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Dbg.LogException(e);
        }
        DeleteTarCopy(inDef);
    }

    private static void DeleteTarCopy(ManifestDef inDef)
    {
        try
        {
            if (inDef.isSafe && File.Exists(inDef.BundleTarCacheFilePath)) File.Delete(inDef.BundleTarCacheFilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Dbg.LogException(e);
        }
    }

    /// <summary>The file a row is opened from: shipped, else tar cache, else download cache.</summary>
    private static string? OpenPath(ManifestDef inDef) => inDef.BundleLocalFilePath;

    public IEnumerator LoadAssetBundleAsync(ManifestDef inDef, BundleLoadType inType, Action<AssetBundle?> returnBundle)
    {
        var table = GetAssetBundleListForType(inType);
        if (table.TryGetValue(inDef.defID, out var open) && open.IsAlive())
        {
            returnBundle(open);
            yield break;
        }
        var path = OpenPath(inDef);
        AssetBundle? bundle = null;
        if (path != null)
        {
            var abandoned = TS.abandoned;
            while (abandoned.TryGetValue(inDef.defID, out var earlier) && !earlier.isDone) yield return null;
            abandoned.Remove(inDef.defID);
            var request = AssetBundle.LoadFromFileAsync(path);
            var opening = TS.opening;
            opening.Add(request);
            bool taken = false;
            try
            {
                while (!request.isDone) yield return null;
                taken = true;
            }
            finally
            {
                opening.Remove(request);
                // Stopped while the file was read (its host gone, or its requester switched off): nothing would hold the bundle,
                // and no later open of it could succeed; an open of the same row waits for this read to end.
                if (!taken) Abandon(abandoned, inDef.defID, request);
            }
            bundle = request.assetBundle;
        }
        returnBundle(bundle);
        if (bundle == null) LogError("Unable to load assetbundle at: " + inDef.BundleCacheFilePath);
        else table[inDef.defID] = bundle;
    }

    /// <summary>Opens a bundle at once (never downloads); refreshes a cached file's last-write time.</summary>
    public AssetBundle? LoadAssetBundle(ManifestDef inDef, BundleLoadType inType)
    {
        var table = GetAssetBundleListForType(inType);
        if (table.TryGetValue(inDef.defID, out var open) && open.IsAlive()) return open;
        string? path = null;
        if (inDef.IsIncluded) path = inDef.BundleIncludedFilePath;
        else if (inDef.IsDownloaderCached || inDef.IsCached)
        {
            path = inDef.IsDownloaderCached ? inDef.BundleTarCacheFilePath : inDef.BundleCacheFilePath;
            try { File.SetLastWriteTimeUtc(path, DateTime.UtcNow); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        else
        {
            LogError("Assetbundle is not included, downloadercached, or cached: " + inDef.BundleCacheFilePath);
            return null;
        }
        var bundle = path == null ? null : AssetBundle.LoadFromFile(path);
        if (bundle != null && inType != BundleLoadType.Level && CorePlatformUtils.IsStandalone && !CheckIfAssetBundleMatchesDefID(inDef, bundle))
        {
            LogError("Invalid bundle, DefID doesn't match bundle ID " + inDef.defID);
            if (inDef.IsIncluded) Dbg.ReportBundleError(inDef.defID);
            bundle.Unload(true);
            CoreSharedUtils.CoreReset(SplashError.BUNDLE_INCOMPATIBLE, ErrorCode.IncompatibleBundleFailure.WithSubCode(inDef.defID));
            return null;
        }
        if (bundle == null)
        {
            LogError("Unable to load assetbundle at: " + inDef.BundleCacheFilePath);
            return null;
        }
        table[inDef.defID] = bundle;
        return bundle;
    }

    /// <summary>Whether the directory of the bundle's first asset names the row.</summary>
    public static bool CheckIfAssetBundleMatchesDefID(ManifestDef inDef, AssetBundle? inBundle)
    {
        if (inBundle == null) return false;
        var names = inBundle.GetAllAssetNames();
        if (names.Length == 0) return false;
        var name = names[0].Replace("assets/bundledassets/", "", StringComparison.Ordinal).Replace("assets/bundledassetsmain/", "", StringComparison.Ordinal);
        var dir = Path.GetDirectoryName(name) ?? "";
        dir = dir.Replace('/', '_').Replace('\\', '_').Replace("__", "_");
        return (PlatformName + "_" + dir).ToLowerInvariant() == inDef.defID;
    }

    /// <summary>The main asset of a bundle already on the device, at once; nothing is downloaded.</summary>
    public T? LoadBundledAssetNow<T>(string inPath, BundleLoadType inType = BundleLoadType.LoadAsset, AssetQualityLevel inQuality = AssetQualityLevel.Low)
        where T : Object
    {
        var def = GetManifestDefForPathWithQualityLevel(inPath, inQuality);
        if (def == null)
        {
            LogError("Can't find manifestdef for " + inPath);
            return null;
        }
        if (inType is not (BundleLoadType.LoadAsset or BundleLoadType.InstantiateAsset or BundleLoadType.GlobalAsset or BundleLoadType.Level)) return null;
        if (!def.IsCachedInAnyWay) return null;
        var bundle = LoadAssetBundle(def, inType);
        if (bundle == null)
        {
            Dbg.Report("----------------------------- Failed Loading " + inPath);
            DeleteDamagedCacheCopies(def);
            if (def.IsImportant)
            {
                Dbg.Report("Incompatible Failure: " + def.defID);
                def.DeleteFromCache();
                DeleteTarCopy(def);
                CoreSharedUtils.CoreReset(SplashError.BUNDLE_INCOMPATIBLE, ErrorCode.IncompatibleBundleFailure.WithSubCode(def.defID));
            }
            return null;
        }
        if (inType == BundleLoadType.Level) return null;
        var names = bundle.GetAllAssetNames();
        var asset = names.Length > 0 ? bundle.LoadAsset<T>(names[0]) : null;
        if (asset == null)
        {
            LogError("Unable to load asset " + inPath + " from bundle");
            return null;
        }
        if (inType == BundleLoadType.GlobalAsset) return asset;
        T? result = asset;
        if (inType == BundleLoadType.InstantiateAsset)
        {
            result = Instantiate(asset, Vector3.Zero, Quaternion.Identity);
            if (result == null) LogError("Unable to instantiate BundledAssets/" + inPath);
        }
        GCR.instance?.StartCoroutine(UnloadAssetBundleAtEndOfFrame(inPath, def, inType));
        return result;
    }

    // ---------------------------------------------------------------- closing

    public IEnumerator UnloadAssetBundleAtEndOfFrame(string inPath, ManifestDef inDef, BundleLoadType inType, bool inFullUnload = false)
    {
        yield return new WaitForEndOfFrame();
        while (_currentAsyncAssetsLoading.Contains(inPath)) yield return null;
        UnloadAssetBundle(inDef, inType, inFullUnload);
    }

    public void UnloadAssetBundle(ManifestDef inDef, BundleLoadType inType, bool inFullUnload)
    {
        var table = GetAssetBundleListForType(inType);
        if (!table.Remove(inDef.defID, out var bundle)) return;
        if (bundle.IsAlive()) bundle.Unload(inFullUnload);
    }

    public void UnloadAssetBundle(string inPath, AssetQualityLevel inQuality, BundleLoadType inType, bool inFullUnload)
    {
        var def = GetManifestDefForPathWithQualityLevel(inPath, inQuality);
        if (def != null) UnloadAssetBundle(def, inType, inFullUnload);
    }

    public static void UnloadAllAssetBundles(BundleLoadType inType, bool inFullUnload)
    {
        var table = GetAssetBundleListForType(inType);
        foreach (var bundle in table.Values.ToArray())
            if (bundle.IsAlive()) bundle.Unload(inFullUnload);
        table.Clear();
    }

    public static void ForceUnloadAllAssetBundles()
    {
        // A bundle still being read would open after this with nothing holding it, and no later open of it could succeed.
        var opening = TS.opening;
        foreach (var request in opening) request.completed += CloseOnceOpen;
        opening.Clear();
        foreach (BundleLoadType type in Enum.GetValues<BundleLoadType>())
        {
            var table = GetAssetBundleListForType(type);
            foreach (var bundle in table.Values.ToArray())
                if (bundle.IsAlive()) bundle.Unload(true);
            table.Clear();
        }
    }

    private static void Abandon(Dictionary<string, AssetBundleCreateRequest> ioAbandoned, string inDefID, AssetBundleCreateRequest inRequest)
    {
        if (!inRequest.isDone) ioAbandoned[inDefID] = inRequest;
        inRequest.completed += CloseOnceOpen;
    }

    private static void CloseOnceOpen(AsyncOperation inRequest)
    {
        if (inRequest is AssetBundleCreateRequest { assetBundle: { } bundle } && bundle.IsAlive()) bundle.Unload(true);
    }
}

public class BundleManager : CoreBundleManager
{
    private sealed class HostStatics { public BundleManager? value; }

    /// <summary>The running host's manager (a new host starts with none).</summary>
    [SetInstance] public static BundleManager? instance { get => HostState.Get<HostStatics>().value; set => HostState.Get<HostStatics>().value = value; }
}
