using Critterfold.ContentBuild.Charts;

namespace Critterfold.Tests.CoreFramework;

/// <summary>Shared chart databases for core tests, written by the content tool's writer.</summary>
public static class TestCharts
{
    private static readonly string[] GlobalHeader = { "DefID", "DefName", "Int", "Float", "String", "Bool" };
    private static int s_writes;

    /// <summary>The hash the shared database was last written under (what the test content server answers).</summary>
    public static volatile string currentHash = "none";

    /// <summary>
    /// Writes the shared database with these global settings (one text each, read as the int, float,
    /// string and bool cells) into the chart cache under a new hash, so the next chart store to start
    /// reads it; or, shipped, beside the executable under the shipped name.
    /// </summary>
    public static void Write(IReadOnlyDictionary<string, string> settings, bool shipped = false)
    {
        var rows = settings.Select(kv => new ChartRow(kv.Key, new[]
        {
            kv.Key, "Setting" + kv.Key,
            int.TryParse(kv.Value, out var i) ? i.ToString(System.Globalization.CultureInfo.InvariantCulture) : "-1",
            float.TryParse(kv.Value, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out _) ? kv.Value : "-1",
            kv.Value, kv.Value == "1" ? "1" : "0",
        })).ToArray();
        var tables = new[]
        {
            new ChartTable("GlobalChart", GlobalHeader, rows),
            new ChartTable("SystemLocalizationChart", new[] { "DefID", "DefName", "en" }, Array.Empty<ChartRow>()),
            new ChartTable("ListChart", new[] { "DefID", "DefName" }, Array.Empty<ChartRow>()),
        };
        var database = new ChartDatabase("charts_shared", false, tables);
        if (shipped)
        {
            var folder = Path.Combine(Application.streamingAssetsPath, CoreChartDataManager.ChartCacheFolderName);
            Directory.CreateDirectory(folder);
            ChartDbWriter.Write(database, Path.Combine(folder, "charts_shared." + BuiltInScenes.ShippedChartsHash + ".db"));
            return;
        }
        string hash = "t" + Interlocked.Increment(ref s_writes);
        ChartDbWriter.Write(database, Path.Combine(CoreChartDataManager.ChartCacheFolderPath!, "charts_shared." + hash + ".db"));
        PlayerPrefs.SetString("Hash_charts_shared", hash);
        currentHash = hash;
    }
}
