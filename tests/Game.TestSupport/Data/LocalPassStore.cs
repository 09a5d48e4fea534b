namespace Critterfold.Tests.Data;

/// <summary>
/// A store that reads the cached files of the stored hashes, for the chart tests and the manifest-only store of
/// the bundle tests; the network pass has tests of its own.
/// </summary>
public class LocalPassStore : CoreChartDataManager
{
    public override System.Collections.IEnumerator GetCurrentHashesAndDownloadDBsIfNeeded(bool inInitialCall, bool inCheckForResetHash) =>
        LocalPass(this);

    /// <summary>The pass without a server: each database takes its cached hash, then the charts are set up.</summary>
    public static System.Collections.IEnumerator LocalPass(CoreChartDataManager store)
    {
        foreach (var entry in store.DBEntries.Values)
        {
            entry.previousHash = entry.currentHash;
            entry.currentHash = entry.CachedHash;
            store.ClearAllCharts();
            yield return null;
        }
        store.SetChartObjectInstances();
    }
}
