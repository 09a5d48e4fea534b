/*
 * Measures what each step from a stored chart line to readable values costs, over 100,000
 * generated rows. Setup writes every row both as a plain line and as scrambled cells, so all cases
 * work on the same content. The cases build on one another, from splitting to mapping,
 * unscrambling and reading by name, so the difference between two of them is the price of the
 * added step. They share one token list that is refilled for each row, so they cannot run side by
 * side on one instance.
 */
using System.Globalization;
using BenchmarkDotNet.Attributes;

namespace Critterfold.Bench;

/// <summary>
/// Parsing chart rows of 20 columns: the split of a data line against a plain <see cref="string.Split(char, StringSplitOptions)"/>,
/// the split plus the mapping onto the chart's shared header (what a chart's row parse does), the same
/// from scrambled cells, and a definition reading all 20 columns by name. The "PerRowMap" cases build
/// a column-name map for every row instead, for comparison. Each operation is 100,000 rows, so the
/// figures are per row.
/// </summary>
// Min and median as well: on a shared machine they are steadier than the mean.
[MemoryDiagnoser, MinColumn, MedianColumn]
public class ChartRowParseBench
{
    private const int Rows = 100_000;

    private string[] _header = null!;
    /// <summary>
    /// Built once and used for all rows, which is what the PerRowMap cases do without.
    /// </summary>
    private ChartHeader _chartHeader = null!;
    private string[] _lines = null!;
    private string[] _ids = null!;
    private string[] _idCells = null!;
    private string[] _dataCells = null!;
    /// <summary>
    /// Reused to keep list allocations out of the figures. It is not cleared here, so SplitLine has
    /// to start it afresh for each line.
    /// </summary>
    private readonly List<string> _tokens = new(32);

    // The chart keys are the running world's; the bench needs no host.
    private Critterfold.Engine.WorldScope? _world;

    [GlobalCleanup]
    public void Cleanup() => _world?.Dispose();

    [GlobalSetup]
    public void Setup()
    {
        // Has to exist before the cells are scrambled below, and stays open until Cleanup because
        // the scrambled case decodes with the same keys.
        _world = new Critterfold.Engine.WorldScope();
        var inv = CultureInfo.InvariantCulture;
        // The fixed seed gives the same rows in each run. Adding or removing a call to it shifts
        // the values that follow.
        var rng = new System.Random(42);
        _header = new[]
        {
            "DefID", "DefName", "BundleID", "LocalizedName", "StoreStatus", "StoreCost", "StoreCurrencyType", "ImageRef",
            "DateAdd", "DateRemove", "SaleStoreCost", "AllowBundle", "Colour", "Stats", "Loot", "Speed", "Shield",
            "Position", "Description", "Priority",
        };
        _chartHeader = new ChartHeader(_header);
        _lines = new string[Rows];
        _ids = new string[Rows];
        _idCells = new string[Rows];
        _dataCells = new string[Rows];
        for (int i = 0; i < Rows; i++)
        {
            // IDs run from 1000 to 100999, so they are four to six digits long.
            var id = (1000 + i).ToString(inv);
            // Twenty cells in the order of _header. Colour and Position hold commas of their own,
            // such as 1.5,-2, which the row format has to carry without starting a new column.
            var values = new[]
            {
                id, "Item " + id, "bundle_" + rng.Next(500).ToString(inv), rng.Next(5000).ToString(inv), rng.Next(3).ToString(inv),
                rng.Next(10000).ToString(inv), rng.Next(4).ToString(inv), rng.Next(800).ToString(inv),
                "3/" + rng.Next(1, 28).ToString(inv) + "/2024", "-1", "-1", rng.Next(2).ToString(inv),
                rng.Next(256).ToString(inv) + "," + rng.Next(256).ToString(inv) + "," + rng.Next(256).ToString(inv),
                "1&2&3&4", "2911#50&2912#25", (rng.NextDouble() * 10).ToString("0.###", inv), rng.Next(2).ToString(inv),
                "1.5,-2", "A friendly critter", rng.Next(10).ToString(inv),
            };
            var line = ChartRowFormat.WriteLine(values);
            _ids[i] = id;
            _lines[i] = line;
            _idCells[i] = ChartCellScrambler.EncodeDefId(true, id);
            // Scrambled with the row's own ID, so _idCells[i] and _dataCells[i] belong together
            // and have to keep the same index.
            _dataCells[i] = ChartCellScrambler.EncodeData(true, id, line);
        }
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Rows)]
    public int StringSplit()
    {
        int n = 0;
        // Cuts at each comma, even those inside a cell, and allocates a new array per line, so it
        // is a yardstick for speed and not a correct parse.
        foreach (var line in _lines) n += line.Split(',').Length;
        return n;
    }

    [Benchmark(OperationsPerInvoke = Rows)]
    public int SplitLine()
    {
        int n = 0;
        foreach (var line in _lines)
        {
            ChartRowFormat.SplitLine(line, _tokens);
            n += _tokens.Count;
        }
        return n;
    }

    [Benchmark(OperationsPerInvoke = Rows)]
    public int ParsePlainRow()
    {
        int n = 0;
        foreach (var line in _lines)
        {
            ChartRowFormat.SplitLine(line, _tokens);
            // Maps the tokens onto the shared header, so a row adds only its own values.
            n += _chartHeader.MapValues(_tokens).Length;
        }
        return n;
    }

    [Benchmark(OperationsPerInvoke = Rows)]
    public int ParsePlainRowPerRowMap()
    {
        int n = 0;
        foreach (var line in _lines)
        {
            ChartRowFormat.SplitLine(line, _tokens);
            n += ChartRowFormat.MapOntoHeaders(_header, _tokens).Count;
        }
        return n;
    }

    [Benchmark(OperationsPerInvoke = Rows)]
    public int ParseAndReadPlainRow()
    {
        int n = 0;
        foreach (var line in _lines)
        {
            ChartRowFormat.SplitLine(line, _tokens);
            var def = new ParsableDefBase();
            // The definition gets the shared header with the row's values, and ReadAll then finds
            // each column through it.
            def.SetRow(_chartHeader, _chartHeader.MapValues(_tokens));
            n += ReadAll(def);
        }
        return n;
    }

    [Benchmark(OperationsPerInvoke = Rows)]
    public int ParseAndReadPlainRowPerRowMap()
    {
        int n = 0;
        foreach (var line in _lines)
        {
            ChartRowFormat.SplitLine(line, _tokens);
            // Here the definition carries its own name-to-value map, so building that map is paid
            // for in each row.
            var def = new ParsableDefBase { headerNameToDataDict = ChartRowFormat.MapOntoHeaders(_header, _tokens) };
            n += ReadAll(def);
        }
        return n;
    }

    /// <summary>
    /// Looks up all 20 columns by name, which makes 2,000,000 lookups per invocation. Adding the
    /// lengths keeps the strings in use.
    /// </summary>
    private int ReadAll(ParsableDefBase def)
    {
        int n = 0;
        foreach (var name in _header) n += def.LoadString(name).Length;
        return n;
    }

    [Benchmark(OperationsPerInvoke = Rows)]
    public int ParseScrambledRow()
    {
        int n = 0;
        for (int i = 0; i < Rows; i++)
        {
            // The data cell can be decoded only with the plain ID, so the ID cell goes first.
            var id = ChartCellScrambler.DecodeDefId(true, _idCells[i]);
            ChartRowFormat.SplitLine(ChartCellScrambler.DecodeData(true, id, _dataCells[i]), _tokens);
            n += _chartHeader.MapValues(_tokens).Length;
        }
        return n;
    }
}
