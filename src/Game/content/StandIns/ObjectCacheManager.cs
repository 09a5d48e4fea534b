// Temporary: asset cache manager until the content delivery issue replaces it. It loads nothing: an
// asset "loads" when it was put in by bundle ID beforehand (tests, early content code), one frame
// after it was asked for, and is then cached with its holders.
using System.Collections;

namespace Critterfold;

public class CoreObjectCacheManager : CoreManagerBase<CoreObjectCacheManager>
{
    private sealed class Entry
    {
        public required string BundleID;
        public required AssetQualityLevel Quality;
        public required Object Asset;
        public readonly List<Object> Holders = new();
    }

    private readonly List<Entry> _cache = new();

    /// <summary>The assets the stand-in can "load", by bundle ID.</summary>
    internal readonly Dictionary<string, Object> availableAssets = new(StringComparer.Ordinal);

    /// <summary>Bundle IDs asked for, in order.</summary>
    internal readonly List<string> requests = new();

    /// <summary>The holders of the cached asset of that bundle ID (empty when it is not cached).</summary>
    internal IReadOnlyList<Object> HoldersOf(string inBundleID) =>
        _cache.Find(e => e.BundleID == inBundleID)?.Holders ?? (IReadOnlyList<Object>)Array.Empty<Object>();

    public IEnumerator GetCachedObject<T>(string inBundleID, Object? inGameObjectReference, BundleLoadType inLoadType,
        BundleQueue inQueue, Action<T?>? inCallback, AssetQualityLevel inQuality, string? inPriorBundleID, bool inManualUnload)
        where T : Object
    {
        if (inGameObjectReference is null)
        {
            Dbg.LogError("inGameObjectReference is NULL");
            yield break;
        }
        requests.Add(inBundleID);
        if (!string.IsNullOrEmpty(inPriorBundleID))
            foreach (var e in _cache)
                if (e.BundleID == inPriorBundleID) e.Holders.Remove(inGameObjectReference);

        var cached = _cache.Find(e => e.BundleID == inBundleID && e.Quality == inQuality && e.Asset is T);
        if (cached != null)
        {
            cached.Holders.Add(inGameObjectReference);
            inCallback?.Invoke((T)cached.Asset);
            yield break;
        }

        yield return null;
        var asset = availableAssets.TryGetValue(inBundleID, out var a) ? a as T : null;
        if (asset != null)
        {
            var entry = new Entry { BundleID = inBundleID, Quality = inQuality, Asset = asset };
            entry.Holders.Add(inGameObjectReference);
            _cache.Add(entry);
        }
        inCallback?.Invoke(asset);
    }

    /// <summary>Removes the owner from the holders of every cached asset; unloads nothing.</summary>
    public void ClearCachedObject(Object? inGameObjectReference)
    {
        if (inGameObjectReference is null) return;
        foreach (var e in _cache) e.Holders.RemoveAll(h => ReferenceEquals(h, inGameObjectReference));
    }
}

public class ObjectCacheManager : CoreObjectCacheManager
{
    private sealed class InstanceSlot { public ObjectCacheManager? value; }

    /// <summary>The running host's manager (a new host starts with none).</summary>
    [SetInstance] public static ObjectCacheManager? instance { get => HostState.Get<InstanceSlot>().value; set => HostState.Get<InstanceSlot>().value = value; }
}
