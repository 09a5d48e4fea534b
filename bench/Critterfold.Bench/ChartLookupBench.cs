/*
 * Writes a scrambled 5,000-row chart database into the chart cache, brings up a store over it, and
 * times several ways of reading it. Setup has to run first, since it fills the path, the IDs and
 * the chart that the cases share. The cases run either under BenchmarkDotNet or through RunQuick,
 * a plain stopwatch loop in one process. The bare reader cases go straight to the file, while the
 * others go through the chart and depend on which rows it has already parsed. Each case returns a
 * sum or a count, so its work is used.
 */
using BenchmarkDotNet.Attributes;
using Critterfold.ContentBuild.Charts;
using Critterfold.Engine;
using Microsoft.Data.Sqlite;

namespace Critterfold.Bench;

public class BenchDef : BaseDef
{
    public int cost;
    public float speed;
    public bool owned;
    public string icon = "";

    /// <summary>
    /// Reads the columns by name, so these names have to match the Header that Setup writes. DefID
    /// and DefName are not read here.
    /// </summary>
    public override void LoadEntry()
    {
        base.LoadEntry();
        cost = LoadInt("Cost");
        speed = LoadFloat("Speed");
        owned = LoadBool("Owned");
        icon = LoadString("Icon");
    }
}

public class BenchChartData : ChartDataObject<BenchDef, BenchChartData> { }

public class BenchStore : CoreChartDataManager
{
    public ChartDataObject? benchChartData;
}

/// <summary>
/// A 5,000-row scrambled chart: the first lookup of every row through the chart (one query per ID,
/// one batch, a full-table load) against a bare SqliteDataReader loop that unscrambles and parses the
/// same rows the same way; then the cached pass (per lookup).
/// </summary>
[MemoryDiagnoser]
public class ChartLookupBench
{
    private const int RowCount = 5000;
    /// <summary>
    /// The cells of each row in Setup have to follow this order.
    /// </summary>
    private static readonly string[] Header = { "DefID", "DefName", "Cost", "Speed", "Owned", "Icon" };

    private HeadlessHost _host = null!;
    private string _path = "";
    private List<string> _ids = null!;
    private BenchChartData _chart = null!;

    [GlobalSetup]
    public void Setup()
    {
        // Comes first because the cache folder path, the preferences and the game objects below
        // belong to the running host.
        _host = new HeadlessHost();
        // Turns a core reset into a failure, so a run cannot go on with a chart that was reset
        // halfway.
        ChartStoreHooks.CoreReset = () => throw new InvalidOperationException("core reset during the benchmark");
        var rows = new List<ChartRow>();
        _ids = new List<string>();
        for (int i = 0; i < RowCount; i++)
        {
            var id = (1000 + i).ToString(System.Globalization.CultureInfo.InvariantCulture);
            _ids.Add(id);
            // For i = 3 the cells are 1003, Item 3, 21, 1.25, 1 and icons/item_3,hq. The comma
            // inside the icon cell makes the splitter handle more than plain separators.
            rows.Add(new ChartRow(id, new[] { id, "Item " + i, (i * 7).ToString(), "1.25", (i % 2).ToString(), "icons/item_" + i + ",hq" }));
        }
        _path = Path.Combine(CoreChartDataManager.ChartCacheFolderPath!, "charts_shared.bench.db");
        ChartDbWriter.Write(new ChartDatabase("charts_shared", true, new[] { new ChartTable("BenchChart", Header, rows) }), _path);
        // The same hash as in the file name above, which is how the store's entry is matched to
        // that file.
        PlayerPrefs.SetString("Hash_charts_shared", "bench");

        var store = new GameObject("BenchStore").AddComponent<BenchStore>();
        store.benchChartData = new GameObject("BenchChartData").AddComponent<BenchChartData>();
        store.InitInternal();
        // Stands in for the hash check of a normal start: each entry takes its cached hash before
        // the chart instances are set.
        foreach (var entry in store.DBEntries.Values) entry.currentHash = entry.CachedHash;
        store.SetChartObjectInstances();
        _chart = BenchChartData.instance!;
        // Reads the last row as a check, expecting 4999 * 7 = 34993. A missing row gives null,
        // which also differs from the number and throws.
        if (BenchChartData.GetDefWithDefID(_ids[^1])?.cost != (RowCount - 1) * 7) throw new InvalidOperationException("bench chart not readable");
    }

    /// <summary>Each case <paramref name="rounds"/> times in one process; prints the minimum and the median.</summary>
    public static void RunQuick(int rounds)
    {
        var b = new ChartLookupBench();
        b.Setup();
        // The order counts: the first case sets the baseline for the ratios, and the cached pass
        // comes right after the full load, which leaves the rows parsed.
        var cases = new (string Name, Func<int> Run, int PerRun)[]
        {
            ("bare reader + unscramble + parse", b.BareReaderAndParse, 1),
            ("bare reader only", b.BareReaderOnly, 1),
            ("first pass: GetDefWithDefID x5000", b.FirstPassById, 1),
            ("first pass: GetDefsWithDefIDs (all)", b.FirstPassBatch, 1),
            ("first pass: full-table load", b.FirstPassFullLoad, 1),
            ("cached pass x5000", b.CachedPass, RowCount),
        };
        double baseline = 0;
        foreach (var (name, run, perRun) in cases)
        {
            // An untimed run, so JIT compilation and first file access stay out of the times.
            run();
            var times = new List<double>();
            for (int i = 0; i < rounds; i++)
            {
                var sw = System.Diagnostics.Stopwatch.StartNew();
                run();
                times.Add(sw.Elapsed.TotalMilliseconds);
            }
            times.Sort();
            // With an even number of rounds this takes the upper of the two middle times, such as
            // the third of four.
            double min = times[0], median = times[times.Count / 2];
            if (baseline == 0) baseline = min;
            // Milliseconds times 1e6 give nanoseconds, so a 2 ms cached pass is 2 * 1e6 / 5000 =
            // 400 ns per lookup.
            Console.WriteLine(perRun > 1
                ? $"{name,-40} min {min * 1e6 / perRun,8:F1} ns/lookup   median {median * 1e6 / perRun,8:F1} ns/lookup"
                : $"{name,-40} min {min,8:F2} ms   median {median,8:F2} ms   ratio(min) {min / baseline,5:F2}");
        }
        b.Cleanup();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Baseline = true, Description = "bare reader + unscramble + parse")]
    public int BareReaderAndParse()
    {
        // Without pooling, each call opens the file anew and lets go of it at the end, so the
        // baseline includes the cost of opening.
        using var connection = new SqliteConnection("Data Source=" + _path + ";Mode=ReadOnly;Pooling=False");
        connection.Open();
        using var cmd = connection.CreateCommand();
        cmd.CommandText = "select defId, data from \"BenchChart\"";
        using var reader = cmd.ExecuteReader();
        var tokens = new List<string>();
        // The header is itself a row, stored under the ID -100, so it is fetched and unscrambled
        // before the data rows can be mapped.
        var header = new ChartHeader(ChartRowFormat.SplitHeader(ChartCellScrambler.DecodeData(true, "-100", ReadHeader(connection))));
        int sum = 0;
        while (reader.Read())
        {
            // The ID is decoded first because decoding the data needs the plain ID.
            var id = ChartCellScrambler.DecodeDefId(true, reader.GetString(0));
            // The full select returns the header row too, which is no definition.
            if (id == "-100") continue;
            ChartRowFormat.SplitLine(ChartCellScrambler.DecodeData(true, id, reader.GetString(1)), tokens);
            var def = new BenchDef();
            def.SetRow(header, header.MapValues(tokens));
            def.Load();
            // The costs add up to 7 * 12,497,500 = 87,482,500, well within an int, and
            // FirstPassById sums the same costs.
            sum += def.cost;
        }
        return sum;
    }

    private static string ReadHeader(SqliteConnection connection)
    {
        using var cmd = connection.CreateCommand();
        cmd.CommandText = "select data from \"BenchChart\" where defId = $id";
        // IDs are stored scrambled, so the query compares against the scrambled form.
        cmd.Parameters.AddWithValue("$id", ChartCellScrambler.EncodeDefId(true, "-100"));
        return (string)cmd.ExecuteScalar()!;
    }

    /// <summary>
    /// Adding up the lengths makes the reader create both strings of each row, but nothing is
    /// decoded, which sets the reading cost apart from the parsing.
    /// </summary>
    [Benchmark(Description = "bare reader only")]
    public int BareReaderOnly()
    {
        using var connection = new SqliteConnection("Data Source=" + _path + ";Mode=ReadOnly;Pooling=False");
        connection.Open();
        using var cmd = connection.CreateCommand();
        cmd.CommandText = "select defId, data from \"BenchChart\"";
        using var reader = cmd.ExecuteReader();
        int n = 0;
        while (reader.Read()) n += reader.GetString(0).Length + reader.GetString(1).Length;
        return n;
    }

    [Benchmark(Description = "first pass: GetDefWithDefID x5000")]
    public int FirstPassById()
    {
        // Without this only the first call would query the database, and the later ones would
        // measure the cached pass.
        _chart.ClearParsedDefs();
        int sum = 0;
        foreach (var id in _ids) sum += BenchChartData.GetDefWithDefID(id)!.cost;
        return sum;
    }

    [Benchmark(Description = "first pass: GetDefsWithDefIDs (all)")]
    public int FirstPassBatch()
    {
        _chart.ClearParsedDefs();
        return BenchChartData.GetDefsWithDefIDs(_ids).Count;
    }

    [Benchmark(Description = "first pass: full-table load")]
    public int FirstPassFullLoad()
    {
        _chart.ForceLoadAllDefs();
        return _chart.defList.Count;
    }

    [Benchmark(OperationsPerInvoke = RowCount, Description = "cached pass (per lookup)")]
    public int CachedPass()
    {
        // Stops the case when the chart is not loaded or its first row is missing, so the loop
        // below cannot time a broken chart.
        if (!_chart.isReloaded || BenchChartData.GetDefWithDefID(_ids[0]) == null) throw new InvalidOperationException();
        int sum = 0;
        foreach (var id in _ids) sum += BenchChartData.GetDefWithDefID(id)!.cost;
        return sum;
    }
}
