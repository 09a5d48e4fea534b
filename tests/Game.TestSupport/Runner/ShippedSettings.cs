using Critterfold.ContentBuild.Charts;
using Critterfold.Tests.Data;

namespace Critterfold.Tests.Runner;

/// <summary>
/// The global settings chart as the shipped build has it (content/charts/GlobalChart.csv), for scenes that
/// start no core: a store of that chart alone over the host's chart cache.
/// </summary>
public static class ShippedSettings
{
    private const string Hash = "shipped-settings";

    private static readonly Lazy<ChartTable> s_globalChart = new(() =>
    {
        var chart = ShippedCharts.Table("GlobalChart");
        Assert.Equal(new[] { "DefID", "DefName", "Int", "Float", "String", "Bool" }, chart.Header);
        return chart;
    });

    /// <summary>Every row of the shipped global settings chart.</summary>
    public static ChartTable GlobalChart => s_globalChart.Value;

    /// <summary>Whether the running chart store reads these settings (a later store of the host keeps them then).</summary>
    public static bool Running => CoreChartDataManager.coreInstance is { globalChartData: not null } store && store.IsAlive()
        && PlayerPrefs.GetString("Hash_" + ChartCatalog.Shared, "") == Hash;

    /// <summary>Writes the shipped settings into the host's chart cache under the stored hash and gives the store its settings chart.</summary>
    public static void AddTo(CoreChartDataManager store)
    {
        var cache = Path.Combine(Application.persistentDataPath, CoreChartDataManager.ChartCacheFolderName);
        Directory.CreateDirectory(cache);
        ChartDbWriter.Write(new ChartDatabase(ChartCatalog.Shared, false, new[] { GlobalChart }),
            Path.Combine(cache, ChartCatalog.Shared + "." + Hash + ".db"));
        PlayerPrefs.SetString("Hash_" + ChartCatalog.Shared, Hash);
        store.globalChartData = new GameObject(nameof(GlobalChartData)).AddComponent<GlobalChartData>();
    }

    /// <summary>Starts a store of the shipped settings alone; steps until it is up.</summary>
    public static void Start(HeadlessHost host)
    {
        // Reads the cached database of the stored hash; no network pass.
        var store = new GameObject("SettingsStore").AddComponent<LocalPassStore>();
        Object.DontDestroyOnLoad(store.gameObject);
        AddTo(store);
        store.InitInternal();
        Assert.True(host.StepUntilReal(ShippedBundles.Run(store.InitCoroutine()), 10), "the settings store did not start");
    }
}
