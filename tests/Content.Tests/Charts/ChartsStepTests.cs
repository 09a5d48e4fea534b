/*
 * Runs the charts step on the repository's sources and on small faulty ones, through Program.Main
 * for exit codes and through ChartsStep for the details. The results are read back from the SQLite
 * files: Rows gives a table's stored ID and data, and Plain decodes them and maps each row onto
 * the header. Both rely on the table's first row being its header, stored under the ID -100.
 */
using Critterfold.ContentBuild;
using Critterfold.ContentBuild.Charts;
using Microsoft.Data.Sqlite;

namespace Critterfold.Tests;

[StartsFirst]
public class ChartsStepTests : ScopedTest
{
    private static readonly string ChartSources = Path.Combine(TempFolder.RepoRoot(), "content", "charts");

    private static readonly string[] DatabaseFiles =
    {
        "charts_shared.db", "charts_localized_en.db", "charts_localized_fr.db", "charts_localized_de.db",
        "charts_localized_es.db", "charts_localized_pt.db", "charts_localized_ru.db", "charts_bundles_android.db",
    };

    /// <summary>
    /// Returns the rows as stored, still scrambled if the database is. A missing table raises an
    /// error instead of giving an empty list.
    /// </summary>
    internal static List<(string DefId, string Data)> Rows(string path, string table)
    {
        // Read-only mode keeps a wrong path from creating an empty database, and without pooling
        // the file is released on return, so the temporary folder can be deleted.
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        c.Open();
        using var cmd = c.CreateCommand();
        // A table name cannot be a parameter, so it is quoted into the text. Ordering by rowid
        // puts the header row first, which the callers depend on.
        cmd.CommandText = "select defId, data from \"" + table + "\" order by rowid";
        using var r = cmd.ExecuteReader();
        var rows = new List<(string, string)>();
        while (r.Read()) rows.Add((r.GetString(0), r.GetString(1)));
        return rows;
    }

    /// <summary>A table's plain rows by ID, each mapped onto the header as the game maps it.</summary>
    private static Dictionary<string, Dictionary<string, string>> Plain(string path, string table, bool scrambled)
    {
        var rows = Rows(path, table);
        // Decoding a row's data takes its plain ID as well. For the header that ID is known
        // beforehand, and the next line checks that it is the one stored.
        var header = ChartCellScrambler.DecodeData(scrambled, "-100", rows[0].Data);
        Assert.Equal("-100", ChartCellScrambler.DecodeDefId(scrambled, rows[0].DefId));
        var names = ChartRowFormat.SplitHeader(header);
        var result = new Dictionary<string, Dictionary<string, string>>();
        var tokens = new List<string>();
        foreach (var (storedId, data) in rows.Skip(1))
        {
            // The ID has to be decoded first, because the data of the same row is decoded with it.
            var id = ChartCellScrambler.DecodeDefId(scrambled, storedId);
            ChartRowFormat.SplitLine(ChartCellScrambler.DecodeData(scrambled, id, data), tokens);
            result[id] = ChartRowFormat.MapOntoHeaders(names, tokens);
        }
        return result;
    }

    [Fact]
    public void The_tool_writes_every_database_identically_twice()
    {
        using var tmp = new TempFolder();
        // The --content option takes the folder above the charts, hence the parent of
        // ChartSources.
        Assert.Equal(0, Program.Main(new[] { "charts", "--content", Path.GetDirectoryName(ChartSources)!, "--out", tmp["a"] }));
        Assert.Equal(0, Program.Main(new[] { "charts", "--content", Path.GetDirectoryName(ChartSources)!, "--out", tmp["b"] }));
        // The names must match exactly, so a stray or temporary file left in the output fails as
        // well as a missing database.
        Assert.Equal(DatabaseFiles.OrderBy(f => f), Directory.GetFiles(tmp["a"]).Select(Path.GetFileName).OrderBy(f => f));
        // Comparing whole files means that nothing which varies between runs, such as a time or an
        // unstable order, may reach a database.
        foreach (var file in DatabaseFiles)
            Assert.Equal(File.ReadAllBytes(Path.Combine(tmp["a"], file)), File.ReadAllBytes(Path.Combine(tmp["b"], file)));

        // The shipped form: offline copies under ChartCache.
        Assert.Equal(0, Program.Main(new[] { "shipped", "--content", Path.GetDirectoryName(ChartSources)!, "--out", tmp["s"], "--plain" }));
        Assert.True(File.Exists(tmp["s/ChartCache/charts_shared.offline.db"]));
        Assert.True(File.Exists(tmp["s/ChartCache/charts_bundles_android.offline.db"]));

        // Wrong usage gives 2, for an unknown option as for no arguments, which sets it apart from
        // the 1 that faulty sources give.
        Assert.Equal(2, Program.Main(new[] { "charts", "--bogus" }));
        Assert.Equal(2, Program.Main(Array.Empty<string>()));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Every_slot_table_is_present_with_its_header_and_settings(bool scrambled)
    {
        using var tmp = new TempFolder();
        ChartsStep.Run(ChartSources, tmp.Path, new ChartsStepOptions { Scrambled = scrambled, UseNewDb = true });

        var expected = new Dictionary<string, string[]>
        {
            ["charts_shared.db"] = ChartsStep.SlotTables.Where(t => t.Database == "charts_shared").Select(t => t.Table).ToArray(),
            ["charts_localized_fr.db"] = new[] { "LocalizationChart" },
            ["charts_bundles_android.db"] = new[] { "ManifestChart" },
        };
        // The expected tables come from SlotTables itself, so a table dropped from that list would
        // go unnoticed without this fixed count. Adding a slot table means raising it.
        Assert.Equal(31, expected["charts_shared.db"].Length);
        foreach (var (file, tables) in expected)
        {
            var path = tmp[file];
            foreach (var table in tables)
            {
                // Reading the first row also shows that the table exists and is not empty; a slot
                // table without rows of content still needs its header.
                var rows = Rows(path, table);
                Assert.Equal("-100", ChartCellScrambler.DecodeDefId(scrambled, rows[0].DefId));
            }
            // The settings are read without decoding in both runs, so they must be stored plainly
            // even in a scrambled database.
            var settings = Rows(path, "DBSettings").ToDictionary(r => r.DefId, r => r.Data);
            Assert.Equal(scrambled ? "true" : "false", settings["encrypted"]);
            // The option is on for the whole run, yet the setting may appear in the bundles
            // database alone; the equality checks both its presence there and its absence
            // elsewhere.
            Assert.Equal(file.StartsWith("charts_bundles", StringComparison.Ordinal), settings.ContainsKey("useNewDb"));
        }
        Assert.Equal("true", Rows(tmp["charts_bundles_android.db"], "DBSettings").Single(r => r.DefId == "useNewDb").Data);
    }

    [Fact]
    public void The_first_content_set_holds_what_start_up_reads()
    {
        using var tmp = new TempFolder();
        // Default options write scrambled databases, which is why Plain is called with true
        // throughout this test.
        ChartsStep.Run(ChartSources, tmp.Path, new ChartsStepOptions());
        var shared = tmp["charts_shared.db"];

        var global = Plain(shared, "GlobalChart", true);
        // Only these IDs are required here and others may be added freely, unlike the texts below,
        // whose IDs must match the list exactly.
        foreach (var id in new[] { "4", "23", "26", "56", "58", "2538" }) Assert.Contains(id, global.Keys);
        Assert.Equal("1.0", global["4"]["String"]);
        Assert.Equal("0", global["56"]["Bool"]);
        Assert.Equal("26214400", global["58"]["Int"]);
        Assert.Equal("60", global["26"]["Float"]);

        var texts = Plain(shared, "SystemLocalizationChart", true);
        var ids = new[] { "332", "2539", "2540", "2541", "2542", "2544", "2545", "2546", "2547", "2548", "2549", "2550", "2551", "2552", "2553" };
        // Both sides are sorted the same way, so the order of rows in the source does not matter.
        Assert.Equal(ids.OrderBy(i => i), texts.Keys.OrderBy(i => i));
        foreach (var row in texts.Values)
        {
            // The texts stand in one column per language, with no general String column. A blank
            // text in any language fails.
            Assert.DoesNotContain("String", row.Keys);
            foreach (var lang in ChartsStep.Languages) Assert.False(string.IsNullOrWhiteSpace(row[lang]));
        }
        Assert.Equal("Sorry, this device is not supported.", texts["2539"]["en"]);

        Assert.Contains("38", Plain(shared, "ListChart", true).Keys);
        var levels = Plain(shared, "LevelChart", true);
        // Values read back as text whatever the column's type, so numbers are compared as strings.
        Assert.Equal("20", levels["54"]["LevelType"]);
        Assert.Contains("330", levels.Keys);
    }

    [Fact]
    public void Source_errors_name_the_file_and_stop_the_step()
    {
        using var tmp = new TempFolder();
        Directory.CreateDirectory(tmp["content/charts"]);
        // The second row repeats DefID 4, which the parser refuses.
        File.WriteAllText(tmp["content/charts/GlobalChart.csv"], "DefID,DefName,Int,Float,String,Bool\n4,x,1,1,s,0\n4,y,1,1,s,0\n");
        Assert.Equal(1, Program.Main(new[] { "charts", "--content", tmp["content"], "--out", tmp["out"] }));
        // Either no output folder or an empty one will do; what may not happen is that a database
        // is written from faulty sources.
        Assert.False(Directory.Exists(tmp["out"]) && Directory.GetFiles(tmp["out"]).Length > 0);

        // The earlier fault is removed first, so the next error can only come from the new file.
        File.Delete(tmp["content/charts/GlobalChart.csv"]);
        File.WriteAllText(tmp["content/charts/GlobalCharts.csv"], "DefID\n");
        // Build is called directly to get at the exception and its message, where Main gives only
        // an exit code. The file's content is harmless; its name matches no table.
        var unknown = Assert.Throws<ChartSourceException>(() => ChartsStep.Build(tmp["content/charts"], new ChartsStepOptions()));
        Assert.Contains("GlobalCharts.csv", unknown.Message);

        File.Delete(tmp["content/charts/GlobalCharts.csv"]);
        // The bytes 0xFF and 0xFE occur in no valid UTF-8 text. The failure to read them must
        // still arrive as a ChartSourceException that names the file.
        File.WriteAllBytes(tmp["content/charts/ListChart.csv"], new byte[] { 0x44, 0x65, 0x66, 0x49, 0x44, 0x0A, 0xFF, 0xFE, 0x0A });
        var binary = Assert.Throws<ChartSourceException>(() => ChartsStep.Build(tmp["content/charts"], new ChartsStepOptions()));
        Assert.Contains("ListChart.csv", binary.Message);
    }
}
