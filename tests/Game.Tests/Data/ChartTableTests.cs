/*
 * Checks how chart definitions are read from a database file into typed objects, one at a time, in
 * batches, by name or as a whole list. A typical test writes the charts_shared database, may
 * damage some cells with SQL, starts the fixture, then queries through the static methods of
 * FixtureChartData or its instance. Everything the start needs, the file and its stored hash, must
 * be in place before Start is called. Results are judged by the returned objects, by the log lines
 * and by the number of resets counted in the fixture. Charts that need no database are built
 * directly and fed a header and a row of text, which is what the small chart classes at the end
 * are for.
 */
using System.Text.RegularExpressions;
using Critterfold.ContentBuild.Charts;

namespace Critterfold.Tests.Data;

public class ChartTableTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test and each theory case, so every run
    /// gets its own fixture, log and reset count, and Dispose ends it.
    /// </summary>
    private readonly ChartFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Puts two tables into one database, so a query that ignored its table name would show up: the
    /// single row o1 must appear under OtherChart only. Returns the path of the file so that a test
    /// can edit or delete it.
    /// </summary>
    private string WriteShared(bool scrambled, params ChartRow[] rows) =>
        _f.WriteDb("charts_shared", "charts_shared", scrambled, ChartFixture.Table("FixtureChart", rows),
            ChartFixture.Table("OtherChart", ChartFixture.Row("o1", "Other", "x", "1")));

    /// <summary>
    /// Each row stresses one part of the text format: a comma inside a value, quotes, an empty cell
    /// and non-ASCII letters. The ID lists expected in the tests follow the order of these rows, so
    /// reordering or adding rows breaks them.
    /// </summary>
    private static readonly ChartRow[] Rows =
    {
        ChartFixture.Row("3", "Three", "three, with a comma", "30"),
        ChartFixture.Row("5", "Five", "say \"hi\"", "50"),
        ChartFixture.Row("7", "Seven", "", "70"),
        ChartFixture.Row("9", "Nine", "Ünïcødé ёж", "90"),
    };

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Rows_are_found_by_id_ids_name_and_listed(bool scrambled)
    {
        _f.Log.Expect("Unable to find DefName: five on FixtureChart");
        WriteShared(scrambled, Rows);
        _f.Start();

        var five = FixtureChartData.GetDefWithDefID("5");
        Assert.NotNull(five);
        Assert.Equal(("5", "Five", "say \"hi\"", 50), (five!.defID, five.defName, five.label, five.count));
        Assert.Equal("FixtureChart", five.parentChartName);
        // The same object comes back, so a definition parsed once by ID is reused and not parsed
        // again.
        Assert.Same(five, FixtureChartData.GetDefWithDefID("5"));
        Assert.Equal("three, with a comma", FixtureChartData.GetDefWithDefID("3")!.label);
        Assert.Equal("", FixtureChartData.GetDefWithDefID("7")!.label);
        Assert.Equal("Ünïcødé ёж", FixtureChartData.GetDefWithDefID("9")!.label);

        // Order of the request, repeats kept, rows that do not exist left out.
        var batch = FixtureChartData.GetDefsWithDefIDs(new List<string> { "5", "3", "nope", "5", "9" });
        Assert.Equal(new[] { "5", "3", "5", "9" }, batch.Select(d => d.defID));

        Assert.Equal(new[] { "3", "5", "7", "9" }, FixtureChartData.GetDefIDs());
        Assert.Equal(new[] { "3", "5", "7", "9" }, FixtureChartData.instance!.GetAllDefIDs());
        Assert.Equal(new[] { "o1" }, OtherChartData.GetDefIDs());

        // The first name lookup parses the whole table anew: new objects, equal by ID.
        var byName = FixtureChartData.GetDefWithDefName("Five");
        Assert.NotNull(byName);
        Assert.NotSame(five, byName);
        Assert.True(five == byName);
        // The full parse also replaces what the ID lookup holds. Before it, ID 5 gave the first
        // object; from here on both lookups share the newer one.
        Assert.Same(byName, FixtureChartData.GetDefWithDefID("5"));
        // Four rows give four definitions: the header, stored in the table as a row of its own, is
        // not counted among them.
        Assert.Equal(4, FixtureChartData.instance!.defList.Count);

        // Names are matched with their case: "Five" was found above, "five" is not.
        Assert.Null(FixtureChartData.GetDefWithDefName("five"));
        Assert.True(_f.Log.Contains("Unable to find DefName: five on FixtureChart"));
        Assert.Empty(_f.Log.OfType(LogType.Exception));
        Assert.Equal(0, _f.Resets);
    }

    [Fact]
    public void None_ids_and_unknown_ids_cost_no_repeated_queries()
    {
        // The none and unknown IDs, then the lookup on the deleted file, are the faults under test.
        _f.Log.Expect("GetDefWithDefID: Undefined DefID (-1)");
        _f.Log.Expect("GetDefWithDefID: Undefined DefID NULL");
        _f.Log.Expect("Unable to find DefID: 404 on FixtureChart");
        // A pattern is used because the folder in the message differs by machine; only the end of
        // the path, the file name with its hash, is fixed.
        _f.Log.Expect(new Regex(@"^# CoreChartData# Failed to load uncached DB: .*charts_shared\.h1\.db$"));
        _f.Log.Expect("InvalidOperationException: The database charts_shared could not be opened.");
        _f.Log.Expect("Exception with defID: 404 on chart FixtureChart, not parsing");
        var path = WriteShared(true, Rows);
        _f.Start();

        Assert.Null(FixtureChartData.GetDefWithDefID("-1"));
        Assert.Null(FixtureChartData.GetDefWithDefID(""));
        Assert.Null(FixtureChartData.GetDefWithDefID(null, false));
        Assert.True(_f.Log.Contains("GetDefWithDefID: Undefined DefID (-1)"));
        Assert.True(_f.Log.Contains("GetDefWithDefID: Undefined DefID NULL"));

        Assert.Null(FixtureChartData.GetDefWithDefID("404"));
        Assert.Equal(1, _f.Count("Unable to find DefID: 404 on FixtureChart"));

        // With the file gone, a second query would fail loudly; the remembered miss asks nothing.
        _f.Store.DBEntries["charts_shared"].CloseConnection();
        File.Delete(path);
        Assert.Null(FixtureChartData.GetDefWithDefID("404"));
        Assert.Null(FixtureChartData.GetDefWithDefID("-1"));
        // The count goes from 1 to 2: a remembered miss saves the query but is still logged on
        // each call that asks for it.
        Assert.Equal(2, _f.Count("Unable to find DefID: 404 on FixtureChart"));
        Assert.False(_f.Log.Contains("Failed to load uncached DB"));
        Assert.Equal(0, _f.Resets);

        // Clearing the parsed definitions forgets the misses too: now the lookup queries (and fails).
        FixtureChartData.instance!.ClearParsedDefs();
        // The false flag silences the not-found message only; the failed opening of the database
        // is logged and causes a reset all the same.
        Assert.Null(FixtureChartData.GetDefWithDefID("404", false));
        Assert.True(_f.Log.Contains("Failed to load uncached DB: "));
        Assert.True(_f.Resets > 0);
    }

    [Fact]
    public void None_ids_touch_no_database_at_all()
    {
        _f.Log.Expect("GetDefWithDefID: Undefined DefID (-1)");
        _f.Log.Expect("GetDefWithDefID: Undefined DefID NULL");
        // No database file exists: any query would log the uncached line and reset.
        PlayerPrefs.SetString("Hash_charts_shared", ChartFixture.Hash);
        _f.Start();
        Assert.Null(FixtureChartData.GetDefWithDefID("-1"));
        Assert.Null(FixtureChartData.GetDefWithDefID(""));
        Assert.Empty(FixtureChartData.GetDefsWithDefIDs(new List<string>()));
        Assert.Equal(0, _f.Resets);
        Assert.False(_f.Log.Contains("Failed to load uncached DB"));
    }

    [Fact]
    public void Unregistered_chart_logs_instance_null_whatever_the_error_flag()
    {
        _f.Log.Expect(new Regex("^instance is NULL: 5$"));
        _f.Log.Expect(new Regex("^InvalidOperationException: instance is NULL$"));
        // Start is deliberately not called, so no chart has been registered and there is no
        // instance to ask.
        Assert.Null(FixtureChartData.GetDefWithDefID("5", false));
        Assert.True(_f.Log.Contains("instance is NULL: 5"));
        Assert.Null(FixtureChartData.instance);
        Assert.Empty(FixtureChartData.GetDefIDs());
        // Three accesses were made but one exception is logged: only the lookup by ID reports the
        // absent instance, while reading the instance gives null and the ID list comes back empty.
        Assert.Single(_f.Log.OfType(LogType.Exception));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Bad_rows_fail_alone(bool scrambled)
    {
        // The short, unparsable and emptied rows are the faults under test.
        _f.Log.Expect("FormatException: The row has 2 values for 4 headers.");
        _f.Log.Expect("Above exception occured when parsing def: 2 on chart: FixtureChart");
        _f.Log.Expect("Unable to find DefID: 2 on FixtureChart");
        _f.Log.Expect("FormatException: The input string 'not a number' was not in a correct format.");
        _f.Log.Expect("Above exception occured when parsing line 3,Three,c,not a number in chart FixtureChart");
        _f.Log.Expect("Line is empty for defID: 5, not parsing");
        _f.Log.Expect("FormatException: The row has 0 values for 4 headers.");
        _f.Log.Expect("Above exception occured when parsing def: 5 on chart: FixtureChart");
        var path = WriteShared(scrambled,
            ChartFixture.Row("1", "One", "a", "10"),
            new ChartRow("2", new[] { "2", "Short" }),                              // fewer values than headers
            ChartFixture.Row("3", "Three", "c", "not a number"),                    // fails inside Load
            new ChartRow("4", new[] { "4", "Long", "d", "40", "extra", "more" }),   // extra values ignored
            ChartFixture.Row("5", "Five", "e", "50"),                               // emptied below
            ChartFixture.Row("6", "Six", "first", "60"),
            ChartFixture.Row("6", "SixAgain", "second", "61"));                     // same DefID twice
        // The ID must be given in its stored form, which differs when the table is scrambled; with
        // the plain "5" the update would match no row there and the test would check an intact
        // one.
        ChartFixture.Sql(path, "update FixtureChart set data = '' where defId = '" + ChartCellScrambler.EncodeDefId(scrambled, "5") + "'");
        _f.Start();

        Assert.Null(FixtureChartData.GetDefWithDefID("2"));
        Assert.True(_f.Log.Contains("Above exception occured when parsing def: 2 on chart: FixtureChart"));

        // A failure inside the definition's load keeps what was read before it.
        var three = FixtureChartData.GetDefWithDefID("3");
        Assert.NotNull(three);
        // The row contains no -7: it is the value count has when its cell could not be read, while
        // the name and label read earlier stay.
        Assert.Equal(("Three", "c", -7), (three!.defName, three.label, three.count));
        Assert.True(_f.Log.Contains("Above exception occured when parsing line 3,Three,c,not a number in chart FixtureChart"));

        Assert.Equal(40, FixtureChartData.GetDefWithDefID("4")!.count);
        Assert.Null(FixtureChartData.GetDefWithDefID("5", false));
        Assert.True(_f.Log.Contains("Line is empty for defID: 5, not parsing"));

        // A full load logs the bad rows and goes on with the ones after them.
        var all = FixtureChartData.instance!.defList;
        // Rows 2 and 5 yield no definition, row 3 stays although it loaded only partly, and of the
        // two rows with ID 6 only the first is kept.
        Assert.Equal(new[] { "1", "3", "4", "6" }, all.Select(d => d.defID));
        Assert.Equal("first", FixtureChartData.GetDefWithDefID("6")!.label);
        Assert.NotNull(FixtureChartData.GetDefWithDefName("Six"));
        // The dropped duplicate is not reachable by its name either.
        Assert.Null(FixtureChartData.GetDefWithDefName("SixAgain", false));
    }

    [Fact]
    public void A_database_written_by_hand_from_the_format_rules_reads_back_exactly()
    {
        // Not made by the content tool's writer, so a fault the writer and the reader share cannot hide.
        Directory.CreateDirectory(_f.CacheFolder);
        var path = Path.Combine(_f.CacheFolder, "charts_shared." + ChartFixture.Hash + ".db");
        ChartFixture.Sql(path, File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Data", "Fixtures", "independent_charts.sql")));
        PlayerPrefs.SetString("Hash_charts_shared", ChartFixture.Hash);
        _f.Start();

        // Each piece is 23 characters long, so the cell has 220 * 23 = 5060 characters. It must
        // match the text in the SQL file exactly.
        var longCell = string.Concat(Enumerable.Range(0, 220).Select(i => $"Lorem ipsum dolor {i:000}; "));
        var expected = new (string Id, string Name, string Label, int Count)[]
        {
            ("a1", "Alpha", "one, two", 1),
            ("b2", "Beta", "say \"hi\" twice", 2),
            ("c3", "Gamma", "", 3),
            ("d4", "Delta", "-1", -1),
            ("e5", "Ёжик", "Привет, мир", 5),
            ("f6", "Long", longCell, 6),
        };
        foreach (var row in expected)
        {
            var def = FixtureChartData.GetDefWithDefID(row.Id);
            Assert.NotNull(def);
            Assert.Equal(row, (def!.defID, def.defName, def.label, def.count));
        }
        Assert.Equal(expected.Select(r => r.Id), FixtureChartData.GetDefIDs());
        Assert.Equal(expected.Select(r => r.Id), FixtureChartData.instance!.defList.Select(d => d.defID));
        Assert.Equal("Ёжик", FixtureChartData.GetDefWithDefName("Ёжик")!.defName);
        Assert.Empty(_f.Log.OfType(LogType.Exception));
        Assert.Equal(0, _f.Resets);
    }

    [Fact]
    public void A_corrupt_id_cell_drops_only_its_own_row_from_the_id_list()
    {
        _f.Log.Expect("Above exception occured when parsing def: not base64 ! on chart: FixtureChart");
        _f.Log.Expect("FormatException: The cell is not valid Base64.");
        var path = WriteShared(true, Rows);
        ChartFixture.Sql(path, "update FixtureChart set defId = 'not base64 !' where defId = '" + ChartCellScrambler.EncodeDefId(true, "7") + "'");
        _f.Start();
        // The cell is damaged but the row still exists, so the bad ID is skipped while the IDs
        // before and after it keep their order.
        Assert.Equal(new[] { "3", "5", "9" }, FixtureChartData.GetDefIDs());
        Assert.Equal(new[] { "3", "5", "9" }, FixtureChartData.instance!.GetAllDefIDs());
        // One line for each of the two calls above: the ID list is read anew each time, so the bad
        // cell is reported again. The message shows the raw cell, since no ID could be decoded
        // from it.
        Assert.Equal(2, _f.Count("Above exception occured when parsing def: not base64 ! on chart: FixtureChart"));
    }

    [Fact]
    public void A_data_cell_that_does_not_decode_fails_only_its_row_in_every_lookup()
    {
        _f.Log.Expect("Above exception occured when parsing def: 5 on chart: FixtureChart");
        _f.Log.Expect("FormatException: The cell is not valid Base64.");
        var path = WriteShared(true, Rows);
        ChartFixture.Sql(path, "update FixtureChart set data = 'not base64 !' where defId = '" + ChartCellScrambler.EncodeDefId(true, "5") + "'");
        _f.Start();

        // The three ways of reading are checked in turn: the batch leaves row 5 out, the single
        // lookup gives null and the full list skips it.
        Assert.Equal(new[] { "3", "7" }, FixtureChartData.GetDefsWithDefIDs(new List<string> { "3", "5", "7" }).Select(d => d.defID));
        Assert.True(_f.Log.Contains("Above exception occured when parsing def: 5 on chart: FixtureChart"));
        Assert.Null(FixtureChartData.GetDefWithDefID("5", false));
        Assert.Equal(new[] { "3", "7", "9" }, FixtureChartData.instance!.defList.Select(d => d.defID));
        // An undecodable cell counts as a fault of its row, not of the database, so nothing is
        // reset.
        Assert.Equal(0, _f.Resets);
    }

    [Fact]
    public void A_table_without_header_finds_nothing()
    {
        _f.Log.Expect("Unable to find DefID: 5 on FixtureChart");
        var path = WriteShared(false, Rows);
        // The column names are stored in the row with the ID -100; without it the values of the
        // other rows cannot be assigned to columns.
        ChartFixture.Sql(path, "delete from FixtureChart where defId = '-100'");
        _f.Start();
        Assert.Null(FixtureChartData.GetDefWithDefID("5"));
        Assert.Empty(FixtureChartData.instance!.defList);
        // Listing the IDs needs only the ID column, so it works without a header.
        Assert.Equal(new[] { "3", "5", "7", "9" }, FixtureChartData.GetDefIDs());
    }

    [Fact]
    public void Batches_beyond_one_statement_keep_the_requested_order()
    {
        var rows = Enumerable.Range(0, 1300).Select(i => ChartFixture.Row("r" + i, "N" + i, "", i.ToString())).ToArray();
        WriteShared(true, rows);
        _f.Start();
        // Asks for r1299 down to r0 and then r5 again, 1301 IDs in all. Results in table order, or
        // with the repeat dropped, would fail the comparison.
        var wanted = Enumerable.Range(0, 1300).Reverse().Select(i => "r" + i).Append("r5").ToList();
        var found = FixtureChartData.GetDefsWithDefIDs(wanted);
        Assert.Equal(wanted, found.Select(d => d.defID));
        // The first result is r1299, whose count is 1299, so adding 1 gives 1300.
        Assert.Equal(1300, found[0].count + 1);
    }

    [Fact]
    public void Clearing_a_fully_loaded_chart_keeps_its_list_but_reparses_by_id()
    {
        WriteShared(false, Rows);
        _f.Start();
        var chart = FixtureChartData.instance!;
        // Reading the list loads the whole table, so the next lookup takes its definition from
        // that load.
        var list = chart.defList;
        var three = FixtureChartData.GetDefWithDefID("3");
        chart.ClearParsedDefs();
        // Clearing affects the lookup by ID only: the list stays the same object and names are
        // still found, but ID 3 is parsed into a new object that equals the old one by its ID.
        Assert.Same(list, chart.defList);
        Assert.NotNull(FixtureChartData.GetDefWithDefName("Three"));
        var again = FixtureChartData.GetDefWithDefID("3");
        Assert.NotSame(three, again);
        Assert.True(three == again);

        // Forgetting the reload drops everything; the next access reads the header and rows again.
        chart.isReloaded = false;
        Assert.False(chart.isReloaded);
        // Reading the static instance is what triggers the reload; reading the flag on the chart,
        // as just above, does not. The chart object itself is kept.
        Assert.Same(chart, FixtureChartData.instance);
        Assert.True(chart.isReloaded);
        Assert.Equal(4, chart.defList.Count);
    }

    [Fact]
    public void Parsed_rows_read_by_column_name_and_give_their_map_on_demand()
    {
        var chart = ChartFixture.Make<HeaderedChartData>();
        chart.UseHeader(ChartFixture.Header);
        // Five values meet four headers: the quoted "a,b" counts as one value and the trailing
        // "extra" is dropped, so it does not appear in the map either.
        var def = chart.ParseData("5,Five,\"a,b\",50,extra");
        Assert.Equal(("5", "Five", "a,b", 50), (def.defID, def.defName, def.label, def.count));
        Assert.Equal(new Dictionary<string, string> { ["DefID"] = "5", ["DefName"] = "Five", ["Label"] = "a,b", ["Count"] = "50" },
            def.headerNameToDataDict);

        // The map handed out is the row from then on; a map set in its place replaces the row.
        def.headerNameToDataDict["Label"] = "changed";
        Assert.Equal("changed", def.LoadString("Label"));
        def.headerNameToDataDict = new Dictionary<string, string> { ["Count"] = "9" };
        // With only Count left in the map, a text column that is absent reads as "Missing" instead
        // of throwing, and the old DefID column is gone.
        Assert.Equal(("Missing", 9, false), (def.LoadString("Label"), def.LoadInt("Count"), def.HasColumn("DefID")));

        // A chart that makes its own definitions is handed the row's map, and its definition keeps it.
        var making = ChartFixture.Make<MakingChartData>();
        making.UseHeader(ChartFixture.Header);
        var made = making.ParseData("6,Six,x,60");
        Assert.Same(making.handed, made.headerNameToDataDict);
        // CreateDef sets nothing but origin, so the filled label and count show that ParseData
        // loads the columns into the object after CreateDef has returned it.
        Assert.Equal(("made", "6", "x", 60), (made.origin, making.handed!["DefID"], made.label, made.count));
    }

    [Fact]
    public void Table_and_file_names_follow_the_chart_class()
    {
        Assert.Equal("FixtureChart", ChartFixture.Make<FixtureChartData>().ChartName);
        // The table name is the class name without its trailing "Data".
        Assert.Equal("VehicleChart", ChartDataObject.TableNameForClass("VehicleChartData"));
        var texts = ChartFixture.Make<TextsChartData>();
        using (LanguageScope.French())
        {
            // The chart was made before the language was switched, yet its file name is French, so
            // the name is worked out when it is read. The shared chart's name below ignores the
            // language.
            Assert.Equal("charts_localized_fr.db", texts.DatabaseFilename);
            Assert.Equal("charts_localized_fr_hash.txt", texts.DatabaseHashFilename);
            Assert.Equal("charts_shared.db", ChartFixture.Make<FixtureChartData>().DatabaseFilename);
        }
    }
}

public class HeaderedChartData : ChartDataObject<FixtureDef, HeaderedChartData>
{
    /// <summary>
    /// Fills the inherited header list, which otherwise comes from the database. It appends, so
    /// call it once on a new chart and before ParseData; a second call would double the columns.
    /// </summary>
    public void UseHeader(IEnumerable<string> names) => _defHeaderNames.AddRange(names);
}

public class MadeDef : FixtureDef
{
    /// <summary>
    /// No column feeds this field, so the value "made" proves that the object came from the chart's
    /// own CreateDef.
    /// </summary>
    public string origin = "";
}

public class MakingChartData : ChartDataObject<MadeDef, MakingChartData>
{
    /// <summary>
    /// Null until CreateDef runs, then the very map it was given, not a copy, so that a test can
    /// compare references.
    /// </summary>
    public Dictionary<string, string>? handed;

    public void UseHeader(IEnumerable<string> names) => _defHeaderNames.AddRange(names);

    /// <summary>
    /// Returns an object without reading any column from the map; the caller fills those in and
    /// attaches the map to the definition.
    /// </summary>
    public override MadeDef? CreateDef(Dictionary<string, string> inHeaderNameToDataDict)
    {
        handed = inHeaderNameToDataDict;
        return new MadeDef { origin = "made" };
    }
}
