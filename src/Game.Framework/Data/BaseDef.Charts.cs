namespace Critterfold;

// Lookups across every chart of the chart store by ID alone. Nothing in the game calls them, so the
// map is not built in a normal run.
public partial class BaseDef
{
    // The running host's values; each host starts from these initialisers.
    private sealed class HostStatics
    {
        public Dictionary<string, ChartDataObject>? _defIDToChartName;
    }

    private static HostStatics HS => HostState.Get<HostStatics>();

    private static Dictionary<string, ChartDataObject>? _defIDToChartName { get => HS._defIDToChartName; set => HS._defIDToChartName = value; }

    /// <summary>Each ID of each chart of the store, in slot order; a later chart's ID replaces an earlier one's.</summary>
    public static Dictionary<string, ChartDataObject> DefIDToChart
    {
        get
        {
            if (_defIDToChartName != null) return _defIDToChartName;
            var map = new Dictionary<string, ChartDataObject>(StringComparer.Ordinal);
            var store = CoreChartDataManager.coreInstance;
            if (store != null)
            {
                foreach (var chart in store.ChartDataObjects)
                    foreach (var id in chart.GetAllDefIDs() ?? new List<string>())
                        map[id] = chart;
            }
            return _defIDToChartName = map;
        }
    }

    public static void ClearDefCache() => _defIDToChartName = null;

    public static BaseDef? GetDef(string? inDefID, bool inShowErrors = true) =>
        inDefID != null && DefIDToChart.TryGetValue(inDefID, out var chart) ? chart.GetDef(inDefID, inShowErrors) : null;

    public static List<BaseDef> GetDefs(List<string>? inDefIDs, bool inShowErrors = true)
    {
        var result = new List<BaseDef>();
        if (inDefIDs == null) return result;
        foreach (var id in inDefIDs)
            if (GetDef(id, inShowErrors) is { } def) result.Add(def);
        return result;
    }

    public static T? GetDefComponent<T>(string? inDefID, bool inShowErrors = true) where T : ComponentBase =>
        string.IsNullOrEmpty(inDefID) ? null : GetDef(inDefID, inShowErrors)?.GetComponent<T>();

    public static List<T> GetDefComponents<T>(List<string>? inDefIDs, bool inShowErrors = true) where T : ComponentBase
    {
        var result = new List<T>();
        if (inDefIDs == null) return result;
        foreach (var id in inDefIDs)
            if (GetDefComponent<T>(id, inShowErrors) is { } component) result.Add(component);
        return result;
    }
}
