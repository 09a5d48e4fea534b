using System.Collections;

namespace Critterfold;

/// <summary>
/// Assets loaded from bundles once and shared: each entry keeps the asset and the objects that hold it.
/// A request for a cached key adds the holder and answers at once; a miss loads through the bundle
/// manager. Every frame the maintenance step drops dead holders and entries nobody holds, and merges
/// at most one duplicate entry.
/// </summary>
public class CoreObjectCacheManager : CoreManagerBase<CoreObjectCacheManager>
{
    public sealed class CachedObject
    {
        public string bundleID = "";
        public bool forceCachedTexture;
        public Object? objectReference;
        public List<Object> gameObjectReferences = new();
        public bool manualUnload;
        public BundleLoadType bundleLoadType;
        public string bundlePath = "";
        public AssetQualityLevel qualityLevel;
    }

    private const string MissingHolderLine = "inGameObjectReference is NULL";
    private static readonly string s_engineNamespace = typeof(Object).Namespace!;

    private readonly List<CachedObject> _cachedObjects = new();
    private readonly string _forcedCachedPrefix = "*ForcedCache*";
    private int _fixDuplicateCache;

    /// <summary>The entries, oldest first.</summary>
    internal IReadOnlyList<CachedObject> cachedObjects => _cachedObjects;

    // The keys built so far: a sound or sprite asked for again in a run finds its key instead of building it.
    private readonly Dictionary<(string Path, AssetQualityLevel Quality, Type Type), string> _keys = new();

    /// <summary>The cache key: the path without its outer slashes, the type's name, the quality, lower case.</summary>
    public string GetStoredBundleID(string inBundleID, AssetQualityLevel inQuality, Type inType)
    {
        var asked = (inBundleID ?? "", inQuality, inType);
        if (_keys.TryGetValue(asked, out var known)) return known;
        return _keys[asked] = BuildStoredBundleID(inBundleID, inQuality, inType);
    }

    private static string BuildStoredBundleID(string? inBundleID, AssetQualityLevel inQuality, Type inType)
    {
        var path = inBundleID ?? "";
        if (path.StartsWith('/')) path = path[1..];
        if (path.EndsWith('/')) path = path[..^1];
        var key = (path + inType.FullName).Replace("//", "/", StringComparison.Ordinal)
            .Replace(s_engineNamespace, "", StringComparison.Ordinal);
        return (key + inQuality.ToString()).ToLowerInvariant();
    }

    public IEnumerator GetCachedObject<T>(string inBundleID, Object? inGameObjectReference, BundleLoadType inBundleLoadType,
        BundleQueue inBundleQueue, Action<T?>? inObjectCallback = null, AssetQualityLevel inQuality = AssetQualityLevel.None,
        string? inPriorBundleID = "", bool inManualBundleUnload = false) where T : Object
    {
        if (!inGameObjectReference.IsAlive())
        {
            Dbg.LogError(MissingHolderLine);
            yield break;
        }
        if (!string.IsNullOrEmpty(inPriorBundleID))
            ClearCachedObject(inPriorBundleID, inQuality, typeof(T), inGameObjectReference);

        var key = GetStoredBundleID(inBundleID, inQuality, typeof(T));
        if (AnsweredFromCache(key, inGameObjectReference, inObjectCallback)) yield break;

        T? asset = null;
        var load = CoreBundleManager.LoadBundledAsset<T>(inBundleID, a => asset = a, inBundleLoadType, inBundleQueue, inQuality, false,
            inManualBundleUnload);
        var host = GCR.instance;
        if (host != null) yield return host.StartCoroutine(load);
        else yield return load;

        if (asset == null)
        {
            inObjectCallback?.Invoke(null);
            yield break;
        }
        var made = new CachedObject
        {
            bundleID = key, objectReference = asset, manualUnload = inManualBundleUnload, bundleLoadType = inBundleLoadType,
            bundlePath = inBundleID, qualityLevel = inQuality,
        };
        made.gameObjectReferences.Add(inGameObjectReference);
        _cachedObjects.Add(made);
        inObjectCallback?.Invoke(asset);
    }

    // The first entry with the key gets the holder; with a callback it answers the request. Without one
    // the caller loads again, and the maintenance merges the second entry later.
    private bool AnsweredFromCache<T>(string inKey, Object inHolder, Action<T?>? inObjectCallback) where T : Object
    {
        foreach (var entry in _cachedObjects)
        {
            if (entry.bundleID != inKey) continue;
            if (!entry.gameObjectReferences.Contains(inHolder)) entry.gameObjectReferences.Add(inHolder);
            if (inObjectCallback == null) return false;
            inObjectCallback(entry.objectReference as T);
            return true;
        }
        return false;
    }

    /// <summary>Caches a copy of an object already at hand under its name, for the holder.</summary>
    public IEnumerator GetAndSetCachedTexture<T>(Object? inObject, Object? inGameObjectReference, Action<T?>? inObjectCallback = null)
        where T : Object
    {
        if (!inGameObjectReference.IsAlive())
        {
            Dbg.LogError(MissingHolderLine);
            yield break;
        }
        if (!inObject.IsAlive())
        {
            Dbg.LogError("inObject is NULL for " + inGameObjectReference.name);
            yield break;
        }
        var key = _forcedCachedPrefix + inObject.name;
        if (AnsweredFromCache(key, inGameObjectReference, inObjectCallback)) yield break;
        var copy = Instantiate(inObject);
        var made = new CachedObject { bundleID = key, forceCachedTexture = true, objectReference = copy };
        made.gameObjectReferences.Add(inGameObjectReference);
        _cachedObjects.Add(made);
        inObjectCallback?.Invoke(copy as T);
    }

    /// <summary>
    /// Whether an entry still holds the object for the holder, so one who kept it from an earlier answer
    /// may use it again without asking (asking builds the key).
    /// </summary>
    public bool Holds(Object? inObject, Object? inHolder)
    {
        if (!inObject.IsAlive() || inHolder is null) return false;
        for (int i = 0; i < _cachedObjects.Count; i++)
        {
            var entry = _cachedObjects[i];
            if (ReferenceEquals(entry.objectReference, inObject) && entry.gameObjectReferences.Contains(inHolder)) return true;
        }
        return false;
    }

    /// <summary>
    /// Adds the holder to the entry that holds the object, as a request for its key would; false when no entry holds
    /// it (then the caller asks with the key).
    /// </summary>
    public bool AddHolder(Object? inObject, Object? inHolder)
    {
        if (!inObject.IsAlive() || !inHolder.IsAlive()) return false;
        for (int i = 0; i < _cachedObjects.Count; i++)
        {
            var entry = _cachedObjects[i];
            if (!ReferenceEquals(entry.objectReference, inObject) || entry.gameObjectReferences.Count == 0) continue;
            if (!entry.gameObjectReferences.Contains(inHolder!)) entry.gameObjectReferences.Add(inHolder!);
            return true;
        }
        return false;
    }

    /// <summary>Removes one occurrence of the holder from every entry with the key.</summary>
    public void ClearCachedObject(string inBundleID, AssetQualityLevel inQuality, Type inType, Object? inGameObjectReference)
    {
        if (inGameObjectReference is null) return;
        var key = GetStoredBundleID(inBundleID, inQuality, inType);
        foreach (var entry in _cachedObjects)
            if (entry.bundleID == key) entry.gameObjectReferences.Remove(inGameObjectReference);
    }

    /// <summary>Removes the holder from every entry; the entries go at the next maintenance step.</summary>
    public void ClearCachedObject(Object? inGameObjectReference)
    {
        if (inGameObjectReference is null) return;
        // A plain loop: a voice line cutting another clears its holder from every entry, and a predicate per entry
        // would allocate each time.
        for (int i = _cachedObjects.Count - 1; i >= 0; i--)
        {
            var holders = _cachedObjects[i].gameObjectReferences;
            for (int j = holders.Count - 1; j >= 0; j--)
                if (ReferenceEquals(holders[j], inGameObjectReference)) holders.RemoveAt(j);
        }
    }

    public void DestroyForcedCachedObject(CachedObject inCachedObject)
    {
        if (inCachedObject.forceCachedTexture && inCachedObject.objectReference.IsAlive()) Destroy(inCachedObject.objectReference);
    }

    /// <summary>Merges into the entry at the index the first other entry with its key.</summary>
    public void FixDuplicateCache(int inIdx)
    {
        if (inIdx < 0 || inIdx >= _cachedObjects.Count) return;
        var entry = _cachedObjects[inIdx];
        for (int i = 0; i < _cachedObjects.Count; i++)
        {
            var other = _cachedObjects[i];
            if (ReferenceEquals(other, entry) || other.bundleID != entry.bundleID) continue;
            foreach (var holder in other.gameObjectReferences)
                if (!entry.gameObjectReferences.Contains(holder)) entry.gameObjectReferences.Add(holder);
            _cachedObjects.RemoveAt(i);
            return;
        }
    }

    public override void MStart()
    {
        base.MStart();
        StartCoroutine(CacheRoutine());
    }

    public IEnumerator CacheRoutine()
    {
        while (true)
        {
            MaintenanceStep();
            yield return null;
        }
    }

    internal void MaintenanceStep()
    {
        FixDuplicateCache(_fixDuplicateCache);
        _fixDuplicateCache++;
        if (_fixDuplicateCache >= _cachedObjects.Count) _fixDuplicateCache = 0;

        for (int i = _cachedObjects.Count - 1; i >= 0; i--)
        {
            var entry = _cachedObjects[i];
            var holders = entry.gameObjectReferences;
            for (int h = holders.Count - 1; h >= 0; h--)
                if (!holders[h].IsAlive()) holders.RemoveAt(h);
            if (!entry.objectReference.IsAlive()) holders.Clear();
            if (holders.Count > 0) continue;
            if (entry.manualUnload)
                CoreManagerBase<CoreBundleManager>.coreInstance?.UnloadAssetBundle(entry.bundlePath, entry.qualityLevel, entry.bundleLoadType, true);
            _cachedObjects.RemoveAt(i);
        }
    }

    public override void MOnDestroy()
    {
        base.MOnDestroy();
        foreach (var entry in _cachedObjects)
        {
            entry.objectReference = null;
            entry.gameObjectReferences.Clear();
        }
        _cachedObjects.Clear();
    }
}

public class ObjectCacheManager : CoreObjectCacheManager
{
    private sealed class HostStatics { public ObjectCacheManager? value; }

    /// <summary>The running host's manager (a new host starts with none).</summary>
    [SetInstance] public static ObjectCacheManager? instance { get => HostState.Get<HostStatics>().value; set => HostState.Get<HostStatics>().value = value; }
}
