// Temporary: chart store manager until the chart store issue replaces it; its start-up routine ends at
// once, the offline flag is set in code and clearing the cache only counts itself.
using System.Collections;

namespace Critterfold;

public class CoreChartDataManager : CoreManagerBase<CoreChartDataManager>
{
    private static bool _offlineMode;

    public static int clearCachedChartsCount { get; private set; }

    static CoreChartDataManager() => EngineLoop.hostStarted += () =>
    {
        _offlineMode = false;
        clearCachedChartsCount = 0;
    };

    public static bool OfflineMode
    {
        get => _offlineMode;
        set => _offlineMode = value;
    }

    public static void ClearCachedCharts() => clearCachedChartsCount++;

    public override bool HasInitCoroutine() => true;

    public override IEnumerator InitCoroutine()
    {
        yield break;
    }
}

public class ChartDataManager : CoreChartDataManager
{
    [SetInstance] public static ChartDataManager? instance;
}
