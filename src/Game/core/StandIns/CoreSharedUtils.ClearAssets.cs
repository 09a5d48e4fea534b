// Temporary: the deferred asset clean-up until the shared utilities issue lands it: the engine keeps no
// unreferenced-asset store yet, so a clean-up only counts itself and collects garbage when asked.
using System.Collections;

namespace Critterfold;

public static partial class CoreSharedUtils
{
    private static Coroutine? s_clearAssetsRoutine;
    private static bool s_clearAssets;
    private static bool s_garbageCollect;

    private static Host? s_host;
    private static int s_clearAssetsCount;

    /// <summary>Clean-ups done since the host started (for tests).</summary>
    public static int clearAssetsCount
    {
        get
        {
            SyncClearAssetsHost();
            return s_clearAssetsCount;
        }
    }

    // A new host is a new application run: nothing of the previous run's clean-up is left.
    private static void SyncClearAssetsHost()
    {
        if (ReferenceEquals(s_host, Host.Current)) return;
        s_host = Host.Current;
        ResetClearAssets();
    }

    private static void ResetClearAssets()
    {
        s_clearAssetsRoutine = null;
        s_clearAssets = s_garbageCollect = false;
        s_clearAssetsCount = 0;
    }

    public static void ClearAssets(bool inGarbageCollect, bool inUseGCRCoroutine)
    {
        SyncClearAssetsHost();
        if (!inUseGCRCoroutine)
        {
            s_clearAssetsCount++;
            if (inGarbageCollect) GC.Collect();
            return;
        }
        if (s_clearAssetsRoutine == null || s_clearAssetsRoutine.isDone)
        {
            var host = GCR.instance;
            if (host == null) return;
            s_clearAssetsRoutine = host.StartCoroutine(ClearAssetsRoutine());
        }
        s_clearAssets = true;
        if (inGarbageCollect) s_garbageCollect = true;
    }

    /// <summary>Forgets the clearing routine and its requests; the routine itself runs on until its host goes.</summary>
    public static void StopClearAssetsCoroutine()
    {
        SyncClearAssetsHost();
        if (s_clearAssetsRoutine == null) return;
        s_clearAssetsRoutine = null;
        s_clearAssets = s_garbageCollect = false;
    }

    private static IEnumerator ClearAssetsRoutine()
    {
        while (true)
        {
            yield return null;
            if (!s_clearAssets) continue;
            bool collect = s_garbageCollect;
            s_clearAssets = s_garbageCollect = false;
            ClearAssets(collect, false);
        }
    }
}

