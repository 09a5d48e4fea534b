/*
 * Checks how chart cells become values and definitions: bundle IDs, short float texts, JSON, lazy
 * and direct references, and lookups across charts. The first class calls helpers directly or
 * fills a definition by hand, so it needs no charts. The second writes two small charts, calls
 * Start, and resolves references from hand-made rows against them. Much of it pins down how the
 * readers differ on a "-1" cell, an absent column and an ID without a row, which callers have to
 * know before swapping one reader for another.
 */
using static Critterfold.Tests.Data.TextChartsFixture;

namespace Critterfold.Tests.Data;

public class BundleIdAndFloatTextTests
{
    /// <summary>
    /// The text is lower-cased and wrapped in slashes, and each "//" becomes "/" in a single pass.
    /// That is why "a///b" gives "/a//b/": the first two slashes merge, and the third is left
    /// beside the result. Null and empty both give a single slash.
    /// </summary>
    [Theory]
    [InlineData("A//B", "/a/b/")]
    [InlineData("/x/", "/x/")]
    [InlineData("", "/")]
    [InlineData(null, "/")]
    [InlineData("Levels/Hub", "/levels/hub/")]
    [InlineData("a///b", "/a//b/")]
    public void Bundle_ids_are_repaired(string? text, string repaired) => Assert.Equal(repaired, BundledDef.RepairBundleIDString(text));

    /// <summary>
    /// The zero before the point is dropped for 0.5 but kept for -0.5, whole numbers get ".0"
    /// except 0 itself, and fractions are rounded to six places.
    /// </summary>
    [Theory]
    [InlineData(0f, "0")]
    [InlineData(1f, "1.0")]
    [InlineData(0.5f, ".5")]
    [InlineData(2.25f, "2.25")]
    [InlineData(-0.5f, "-0.5")]
    [InlineData(0.1234567f, ".123457")]
    [InlineData(10f, "10.0")]
    public void Floats_are_written_short(float value, string text)
    {
        Assert.Equal(text, StringSerializableUtils.MakeStringFromFloat(value));
        // Writing rounds to six places, so the value read back is compared to five.
        Assert.Equal(value, StringSerializableUtils.MakeFloatFromString(text), 5);
    }

    [Fact]
    public void Float_texts_that_do_not_parse_read_zero_leniently_and_fail_strictly()
    {
        Assert.Equal(0f, StringSerializableUtils.MakeFloatFromString("abc"));
        // The vector stores its components as text, which is why a later assignment can put an
        // unreadable one in.
        var v = new StringSerializableVector2(new Vector2(0.5f, -2f));
        Assert.Equal((".5", "-2.0"), (v.x, v.y));
        Assert.Equal(new Vector3(0.5f, -2f, 0f), (Vector3)v);
        v.x = "abc";
        // Converting the whole vector parses strictly and throws, where MakeFloatFromString above
        // turned the same "abc" into 0.
        Assert.Throws<FormatException>(() => v.ToVector2());
    }

    public class Payload : JSONDefComponent
    {
        /// <summary>
        /// The JSON sets speed and leaves label out, so label shows what happens to a field the
        /// cell does not name.
        /// </summary>
        public int speed;
        public string label = "keep";
    }

    [Fact]
    public void A_json_component_takes_the_fields_its_rows_cell_names()
    {
        var def = new BaseDef();
        // The cell has to be in the dictionary before OnLoaded runs. The values land in the
        // component that AddComponent returned, so a reference taken earlier stays valid.
        def.headerNameToDataDict["DataJSON"] = "{\"speed\": 5}";
        var payload = def.AddComponent<Payload>();
        def.OnLoaded();
        Assert.Equal((5, "keep"), (payload.speed, payload.label));
        Assert.Same(def, payload.def);
    }

    /// <summary>
    /// A record compares by value, so the parsed object can be checked against a new one. Its
    /// parameter names match the JSON keys.
    /// </summary>
    public record Gift(string code, int count);

    [Fact]
    public void Bare_json_arrays_are_read_through_the_wrapper()
    {
        Assert.Empty(JsonHelper.FromJsonArray<int>("[]")!);
        Assert.Equal(new[] { 1, 2 }, JsonHelper.FromJsonArray<int>("[1, 2]"));
        Assert.Equal(new Gift("a", 2), JsonHelper.FromJsonArray<Gift>("[{\"code\":\"a\",\"count\":2}]")![0]);
    }
}

public class LazyAndBundledTests : IDisposable
{
    private readonly TextChartsFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Writes two FixtureChart rows and two bundled rows, b2 without a bundle, and leaves the
    /// framework's own charts out. Expected log messages are registered before this call.
    /// </summary>
    private void Start()
    {
        _f.WriteShared(true,
            ChartFixture.Table("FixtureChart", ChartFixture.Row("f1", "One", "x", "1"), ChartFixture.Row("f2", "Two", "y", "2")),
            Table("BundledFixtureChart", BundledHeader,
                Row("b1", "Hub", "Hub//Main"), Row("b2", "NoBundle", "-1")));
        _f.Start(withFrameworkCharts: false);
    }

    /// <summary>
    /// Puts cells straight into a definition, so a reader can be tried without a chart for the
    /// holder. A column not passed is absent, which the readers treat differently from a cell of
    /// "-1".
    /// </summary>
    private static ParsableDefBase Holder(params (string Column, string Value)[] cells)
    {
        var def = new ParsableDefBase();
        foreach (var (c, v) in cells) def.headerNameToDataDict[c] = v;
        return def;
    }

    [Fact]
    public void Lazy_references_resolve_on_read_and_look_a_miss_up_again()
    {
        _f.Log.Expect("Unable to find DefID: Missing on FixtureChart");
        _f.Log.Expect("Unable to find DefID: nope on FixtureChart");
        Start();
        var row = Holder(("Ref", "f1"), ("None", "-1"), ("Gone", "nope"));

        var none = row.LoadLazyDef<FixtureDef, FixtureChartData>("None");
        Assert.Equal("-1", none.DefID);
        Assert.Null(none.Def);
        // Checked before any other reference is read, so the empty log shows that "-1" gives null
        // without a lookup being reported.
        Assert.Empty(_f.Log.Entries);

        var one = row.LoadLazyDef<FixtureDef, FixtureChartData>("Ref");
        // A reference converts to its ID as a string, and to the definition itself two lines
        // below.
        Assert.Equal("f1", (string?)one);
        Assert.Equal("One", one.Def!.defName);
        Assert.Same(one.Def, (FixtureDef?)one);

        var gone = row.LoadLazyDef<FixtureDef, FixtureChartData>("Gone");
        // Def is read twice and the miss is logged twice: a failed lookup is not remembered, so a
        // row that turns up later can still be found.
        Assert.Null(gone.Def);
        Assert.Null(gone.Def);
        Assert.Equal(2, _f.Count("Unable to find DefID: nope on FixtureChart"));

        var absent = row.LoadLazyDef<FixtureDef, FixtureChartData>("NoSuchColumn");
        // An absent column gives the ID "Missing", which is looked up like any other ID and
        // logged, unlike "-1".
        Assert.Equal("Missing", absent.DefID);
        Assert.Null(absent.Def);
        Assert.True(_f.Log.Contains("Unable to find DefID: Missing on FixtureChart"));

        // By chart type the reference reports its ID just as one built with a resolver.
        var byType = new LazyDef<FixtureDef>("f2", typeof(FixtureChartData));
        // The resolver here returns null, which does not matter because only DefID is compared.
        Assert.Equal(new LazyDef<FixtureDef>("f2", _ => null).DefID, byType.DefID);
        Assert.Equal("Two", byType.Def!.defName);
    }

    [Fact]
    public void Lazy_lists_resolve_once_in_the_order_named()
    {
        Start();
        var row = Holder(("Refs", "f2&nope&f1"), ("None", "-1"));

        var list = row.LoadLazyDefList<FixtureDef, FixtureChartData>("Refs");
        // DefIDs keeps the unknown ID while Defs leaves it out, so positions in the two lists need
        // not match.
        Assert.Equal(new[] { "f2", "nope", "f1" }, list.DefIDs);
        Assert.Equal(new[] { "f2", "f1" }, list.Defs.Select(d => d.defID));
        // Reading Defs again returns the same list object, so a change made by one reader is seen
        // by the others.
        Assert.Same(list.Defs, (List<FixtureDef>?)list);

        Assert.Empty(row.LoadLazyDefList<FixtureDef, FixtureChartData>("None").Defs);
        var absent = row.LoadLazyDefList<FixtureDef, FixtureChartData>("NoSuchColumn");
        // For an absent column DefIDs is null but Defs is an empty list; only Defs can be looped
        // over without a check.
        Assert.Null(absent.DefIDs);
        Assert.Empty(absent.Defs);
    }

    [Fact]
    public void Reference_readers_look_up_by_chart_type_or_name()
    {
        _f.Log.Expect("Unable to find DefID: zz on FixtureChart");
        _f.Log.Expect("#FrameworkStore#  (Error) Unable to find f1 in chart NoSuchChartData");
        _f.Log.Expect("Unable to find DefID: FixtureChartData on FixtureChart");
        Start();
        var row = Holder(("Ref", "f1"), ("None", "-1"), ("Refs", "f2&zz&f1"), ("Dyn", "FixtureChartData&f1&zz"), ("Off", "-1"), ("Bad", "NoSuchChartData&f1"));

        Assert.Equal("f1", row.LoadGenericDef<FixtureDef, FixtureChartData>("Ref")!.defID);
        Assert.Null(row.LoadGenericDef<FixtureDef, FixtureChartData>("None"));
        Assert.False(_f.Log.Contains("Undefined DefID"));
        // The definition must be of the asked class.
        Assert.Null(row.LoadGenericDef<BundledFixtureDef, FixtureChartData>("Ref"));

        Assert.Equal(new[] { "f2", "f1" }, row.LoadGenericDefList<FixtureDef, FixtureChartData>("Refs").Select(d => d.defID));
        Assert.Empty(row.LoadGenericDefList<FixtureDef, FixtureChartData>("None"));
        // The direct list readers throw on an absent column, where the lazy ones return an empty
        // list.
        Assert.Throws<KeyNotFoundException>(() => row.LoadGenericDefList<FixtureDef, FixtureChartData>("NoSuchColumn"));

        // Given the chart by name, the reader keeps a null for each miss, so positions still match
        // the cell. The reader typed by chart, above, drops misses.
        Assert.Equal(new[] { "f2", null, "f1" }, row.LoadGenericDefList<FixtureDef>("FixtureChartData", "Refs").Select(d => d?.defID));
        // In a dynamic cell the first piece names the chart and the rest are IDs:
        // "FixtureChartData&f1&zz" gives f1 and a null.
        Assert.Equal(new[] { "f1", null }, row.LoadGenericDynamicDefList<FixtureDef>("Dyn")!.Select(d => d?.defID));
        // A "-1" cell gives a null list here, not an empty one.
        Assert.Null(row.LoadGenericDynamicDefList<FixtureDef>("Off"));
        Assert.Throws<KeyNotFoundException>(() => row.LoadGenericDynamicDefList<FixtureDef>("NoSuchColumn"));
        Assert.Equal(new FixtureDef?[] { null }, row.LoadGenericDynamicDefList<FixtureDef>("Bad"));
        Assert.True(_f.Log.Contains("Unable to find f1 in chart NoSuchChartData"));

        // The chart file item reads the same references, but only while the game runs.
        var item = new CSVReaderItemBase();
        // The dictionary maps a column name to its index in the cell array.
        item.Init(new Dictionary<string, int> { ["Refs"] = 0 }, new[] { "FixtureChartData&f2" });
        Assert.Equal(new[] { "f2" }, item.LoadGenericDynamicDefList<FixtureDef>("Refs")!.Select(d => d!.defID));
        // This reader takes every piece as an ID, so the chart name itself is looked up, missed
        // and returned as the leading null.
        Assert.Equal(new[] { null, "f2" }, item.LoadGenericDefList<FixtureDef>("FixtureChartData", "Refs").Select(d => d?.defID));
    }

    [Fact]
    public void Bundled_rows_join_their_charts_root_and_components_repair_theirs()
    {
        _f.Log.Expect("Bad bundle ID, contains hidden string");
        Start();
        var hub = BundledFixtureChartData.GetDefWithDefID("b1")!;
        Assert.Equal("Hub//Main", hub.bundleID);
        // The chart's root "Levels/" is put before "Hub//Main" and the result is repaired.
        // bundleID above keeps the cell as written.
        Assert.Equal("/levels/hub/main/", hub.fullBundleID);
        Assert.Null(BundledFixtureChartData.GetDefWithDefID("b2")!.fullBundleID);
        // A carriage return at the end of a cell is reported but left in the returned ID.
        Assert.Equal("/levels/hub\r/", BundledDef.RepairBundleIDString("Levels/hub\r"));
        Assert.True(_f.Log.Contains("Bad bundle ID, contains hidden string/levels/hub\r/"));

        Assert.Equal("Levels/", BundledDef.bundleRootDict["BundledFixtureChart"]);
        Assert.False(BundledDef.bundleRootDict.ContainsKey("FixtureChart"));
        // The chart is used before the next line asks for its root. There a chart without a root
        // has an empty entry, whereas bundleRootDict has no key for it.
        FixtureChartData.GetDefWithDefID("f1");
        Assert.Equal("", BundledDefComponent.bundleIDRootFromChartName["FixtureChart"]);

        var component = hub.AddComponent<BundledDefComponent>();
        // The row was loaded before the component was added, so the component is given its entry
        // by hand.
        component.LoadEntry(hub);
        Assert.Equal("Levels/", component.BundleIDRoot);
        Assert.Equal("/levels/hub/main/", component.FullBundleID);
        var none = BundledFixtureChartData.GetDefWithDefID("b2")!.AddComponent<BundledDefComponent>();
        none.LoadEntry(BundledFixtureChartData.GetDefWithDefID("b2")!);
        // For a row without a bundle the component answers "-1", while the definition's own
        // fullBundleID is null.
        Assert.Equal("-1", none.FullBundleID);
    }

    [Fact]
    public void Cross_chart_lookups_find_an_id_in_whichever_chart_holds_it()
    {
        Start();
        // The cache is static, so IDs found by earlier tests could otherwise answer from their
        // charts.
        BaseDef.ClearDefCache();
        Assert.IsType<BundledFixtureDef>(BaseDef.GetDef("b1"));
        Assert.Equal(new[] { "f2", "b1" }, BaseDef.GetDefs(new List<string> { "f2", "zz", "b1" }).Select(d => d.defID));
        Assert.Null(BaseDef.GetDef("zz"));
        // f1 was not asked for above but still has an entry, so the map is not limited to IDs
        // already looked up.
        Assert.Same(BaseDef.DefIDToChart["f1"], _f.Store.fixtureChartData);
        // b1 exists but has no such component, which gives null, and in the list form no entry.
        Assert.Null(BaseDef.GetDefComponent<BundledDefComponent>("b1"));
        Assert.Empty(BaseDef.GetDefComponents<BundledDefComponent>(new List<string> { "b1", "zz" }));
    }
}
