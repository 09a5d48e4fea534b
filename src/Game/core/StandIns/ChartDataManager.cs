// Temporary: chart store manager until the chart store issue replaces it; its start-up routine ends at once.
using System.Collections;

namespace Critterfold;

public class CoreChartDataManager : CoreManagerBase<CoreChartDataManager>
{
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
