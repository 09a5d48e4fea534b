/*
 * Exercises the chart store against real SQLite files: which entries it builds, how it opens or
 * rejects a database, and how lookups and row references resolve through it. xUnit builds a new
 * test class instance for each test, so every test gets its own ChartFixture and disposes it
 * afterwards. The usual path is to write a database into the cache, start the store, then look up
 * definitions through static chart members. Writing comes before Start because WriteDb also saves
 * the hash that start-up takes from the preferences to choose the file. Log lines for expected
 * failures are declared with Log.Expect before the step that causes them.
 */
using System.Text.RegularExpressions;
using Critterfold.ContentBuild.Charts;

namespace Critterfold.Tests.Data;

public class ChartStoreTests : IDisposable
{
    private readonly ChartFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Puts both charts in one file, charts_shared.h1.db, so they share an entry. The first name
    /// forms the preference key and the second the file name; they differ only for a localized
    /// database, whose file name also carries a language.
    /// </summary>
    private string WriteShared(bool scrambled = true) =>
        _f.WriteDb("charts_shared", "charts_shared", scrambled,
            ChartFixture.Table("FixtureChart", ChartFixture.Row("5", "Five", "f", "50")),
            ChartFixture.Table("OtherChart", ChartFixture.Row("o1", "Other", "x", "1")));

    [Fact]
    public void Entries_group_charts_by_database_in_slot_order_and_share_a_connection()
    {
        WriteShared();
        var store = _f.Start();
        // This slot is declared between the fixture and other charts, yet it must not show up
        // below. DerivedChartData inherits from FixtureChartData instead of directly from the
        // generic chart base, and that is what makes the store skip it.
        store.notAChart = ChartFixture.Make<DerivedChartData>();

        // Entries come from the charts in the slots, not from files on disk: no localized database
        // was written here, but its key is present. The order follows the first slot that uses
        // each database.
        Assert.Equal(new[] { "charts_shared", "charts_localized" }, store.DBEntries.Keys);
        var shared = store.DBEntries["charts_shared"];
        Assert.IsType<FixtureChartData>(shared.parentChartDataObject);
        Assert.Equal(new[] { typeof(FixtureChartData), typeof(OtherChartData), typeof(TextsChartData) },
            store.ChartDataObjects.Select(c => c.GetType()));

        // These lookups must find rows before the connections are compared, because Assert.Same
        // would also accept two nulls.
        Assert.NotNull(FixtureChartData.GetDefWithDefID("5"));
        Assert.NotNull(OtherChartData.GetDefWithDefID("o1"));
        Assert.Same(shared.Connection, FixtureChartData.instance!.DBConnection);
        Assert.Same(shared.Connection, OtherChartData.instance!.DBConnection);
    }

    [Fact]
    public void A_store_with_empty_slots_has_no_entries()
    {
        var store = ChartFixture.Make<ChartDataManager>();
        Assert.Empty(store.DBEntries);
        Assert.Empty(store.ChartDataObjects);
        // The class list and the public slot fields, inherited ones included, must stay the same
        // length. Adding or removing a slot means changing both, this number, and possibly the two
        // positions checked below.
        Assert.Equal(33, ChartDataManager.SlotChartClasses.Count);
        Assert.Equal(33, typeof(ChartDataManager).GetFields().Count(f => f.FieldType == typeof(ChartDataObject)));
        Assert.Equal("PimboChartData", ChartDataManager.SlotChartClasses[0]);
        Assert.Equal("ManifestChartData", ChartDataManager.SlotChartClasses[21]);
    }

    [Fact]
    public void The_store_slots_are_the_catalog_in_order_and_the_core_template_fills_each_slot_that_has_a_chart_class()
    {
        // DeclaredOnly keeps inherited slots from being listed twice, and the type order puts the
        // game's slots ahead of the framework's. Sorting by metadata token gives declaration
        // order, which reflection does not promise by itself.
        var slotFields = new[] { typeof(ChartDataManager), typeof(CoreChartDataManager) }
            .SelectMany(t => t.GetFields(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.DeclaredOnly)
                .Where(f => f.FieldType == typeof(ChartDataObject)).OrderBy(f => f.MetadataToken))
            .ToArray();
        // This has to hold before the Zip below: Zip pairs by position and stops at the shorter
        // sequence, so a missing slot would otherwise go unnoticed.
        Assert.Equal(ChartCatalog.All.Select(s => s.Slot), slotFields.Select(f => f.Name));
        Assert.Equal(ChartCatalog.All.Where(s => s.Framework).Select(s => s.Slot),
            typeof(CoreChartDataManager).GetFields().Where(f => f.DeclaringType == typeof(CoreChartDataManager) && f.FieldType == typeof(ChartDataObject)).Select(f => f.Name));

        var template = BuiltInScenes.ChartStoreTemplate();
        foreach (var (slot, field) in ChartCatalog.All.Zip(slotFields))
        {
            var chart = (ChartDataObject?)field.GetValue(template);
            // A catalog entry without a chart class expects an empty slot: both sides are then
            // null and the remaining checks are skipped.
            Assert.Equal(slot.ChartType, chart?.GetType());
            if (chart == null) continue;
            Assert.Equal(slot.Table, chart.ChartName);
            Assert.Equal(slot.Database, chart.DatabaseName);
        }
        Assert.Equal(ChartCatalog.All.Count(s => s.ChartType != null), template.ChartDataObjects.Count());
    }

    [Fact]
    public void File_names_and_keys_of_a_localized_entry()
    {
        _f.Log.Expect("# CoreChartData# Attempted to get hashed filename for db with null hash:");
        var language = LanguageScope.French();
        try
        {
            language.Settings.devBaseURL = "https://cdn.example/";
            language.Settings.stageBaseURL = "https://cdn.example/";
            var entry = new CoreChartDataManager.DBEntry(ChartFixture.Make<TextsChartData>());
            Assert.Equal("Hash_charts_localized", entry.CachedHashKey);
            // With no preference saved, the cached hash reads "-1". The current hash is a separate
            // value and still null here, so no file name can be formed: the property returns null
            // and logs the hash URL.
            Assert.Equal("-1", entry.CachedHash);
            Assert.Null(entry.DBFileCachedFilename);
            Assert.True(_f.Log.Contains("# CoreChartData# Attempted to get hashed filename for db with null hash: https://cdn.example/Dev/charts/charts_localized_fr_hash.txt"));
            Assert.False(entry.IsDBFileCached);

            entry.currentHash = "h1";
            Assert.Equal("https://cdn.example/Dev/charts/charts_localized_fr_hash.txt", entry.HashFileURL);
            Assert.Equal("https://cdn.example/Dev/charts/charts_localized_fr.db", entry.DBFileURL);
            // The tier decides whether the download name carries the hash: charts_localized_fr.db
            // before this line, charts_localized_fr.h1.db after it. The names in the cache contain
            // the hash.
            language.Settings.serverTier = ServerTier.STAGE;
            Assert.Equal("https://cdn.example/Dev/charts/charts_localized_fr.h1.db", entry.DBFileURL);
            Assert.Equal("charts_localized_fr.h1.db", entry.DBFileCachedFilename);
            Assert.Equal("charts_localized_fr.h1.tempdb", entry.DBFileCachedTempFilename);
            Assert.Equal(Path.Combine(_f.CacheFolder, "charts_localized_fr.h1.db"), entry.DBFileCachedPath);
            Assert.True(Directory.Exists(_f.CacheFolder));
            // Changed means that the current hash "h1" differs from the saved "-1". Assigning
            // CachedHash then writes straight to the preferences, under a key that has no language
            // suffix although the file names do.
            Assert.True(entry.HashChanged);
            entry.CachedHash = "h1";
            Assert.Equal("h1", PlayerPrefs.GetString("Hash_charts_localized"));
        }
        finally
        {
            language.Dispose();
        }
    }

    /// <summary>
    /// Only the exact text "true" turns scrambling on, so "yes" counts as false. A missing row is
    /// different: it falls back to true and logs. The scrambled argument also controls how the file
    /// is written, so contents and setting agree in each case.
    /// </summary>
    [Theory]
    [InlineData("true", true, false)]
    [InlineData("false", false, false)]
    [InlineData("yes", false, false)]
    [InlineData(null, true, true)]
    public void The_encrypted_setting_decides_scrambling(string? setting, bool scrambled, bool logged)
    {
        // A file without the row is the fault case: its read fails and the default is logged.
        if (logged)
        {
            _f.Log.Expect("InvalidDataException: DBSettings has no \"encrypted\" row.");
            _f.Log.Expect("# CoreChartData# No encrypted DBSettings value found in DB: charts_shared.h1.db, defaulting to true");
        }
        var path = WriteShared(scrambled);
        // The row is edited before the store starts, so the entry sees only the changed setting.
        // Sql opens its connection without pooling, so no pooled handle on the file outlives the
        // call.
        ChartFixture.Sql(path, setting == null
            ? "delete from DBSettings where defId = 'encrypted'"
            : "update DBSettings set data = '" + setting + "' where defId = 'encrypted'");
        var store = _f.Start();

        var entry = store.DBEntries["charts_shared"];
        Assert.Equal(scrambled, entry.IsDBFileEncrypted);
        // The repeated read matters to the log count below: in the missing-row case both reads
        // together may log the fallback only once.
        Assert.Equal(scrambled, entry.IsDBFileEncrypted);
        Assert.Equal("f", FixtureChartData.GetDefWithDefID("5")!.label);
        Assert.Equal(logged ? 1 : 0, _f.Count("No encrypted DBSettings value found in DB: charts_shared.h1.db, defaulting to true"));
        Assert.False(entry.IsDBFileCorrupt);
    }

    /// <summary>
    /// Null means that the setting is absent: ReadDBSetting then returns null and UseNewDb is
    /// false. That is the opposite of the encrypted setting, whose absence counts as true.
    /// </summary>
    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    [InlineData(null, false)]
    public void The_use_new_db_setting_reads_true_only_when_written_true(bool? written, bool expected)
    {
        _f.WriteDb("charts_shared", "charts_shared", true, written, ChartFixture.Table("FixtureChart"), ChartFixture.Table("OtherChart"));
        var store = _f.Start();
        Assert.Equal(expected, store.DBEntries["charts_shared"].UseNewDb);
        Assert.Equal(written switch { null => null, true => "true", false => "false" }, store.DBEntries["charts_shared"].ReadDBSetting("useNewDb"));
        Assert.Equal("true", store.DBEntries["charts_shared"].ReadDBSetting("encrypted"));
        Assert.Null(store.DBEntries["charts_shared"].ReadDBSetting("nothing"));
    }

    /// <summary>
    /// Plain text fails because the file is not SQLite at all; dropping DBSettings leaves a valid
    /// SQLite file whose settings query fails. Both must end alike: entry marked corrupt, no
    /// connection, file deleted and one core reset.
    /// </summary>
    [Theory]
    [InlineData("not sqlite")]
    [InlineData("no settings")]
    public void A_broken_file_is_deleted_and_resets_the_core(string kind)
    {
        _f.Log.Expect(kind == "not sqlite" ? "SqliteException: SQLite Error 26: 'file is not a database'." : "SqliteException: SQLite Error 1: 'no such table: DBSettings'.");
        _f.Log.Expect(new Regex(@"^# CoreChartData# Failed to connect to DB .*charts_shared\.h1\.db, corrupt\.\.\."));
        _f.Log.Expect(new Regex(@"^# CoreChartData# Failed to load uncached DB: .*charts_shared\.h1\.db$"));
        _f.Log.Expect("InvalidOperationException: The database charts_shared could not be opened.");
        _f.Log.Expect("Exception with defID: -100 on chart FixtureChart, not parsing");
        _f.Log.Expect("Exception with defID: 5 on chart FixtureChart, not parsing");
        var path = WriteShared();
        if (kind == "not sqlite") File.WriteAllText(path, "this is not a database, just some text that is long enough to look like a header");
        else ChartFixture.Sql(path, "drop table DBSettings");
        var store = _f.Start();

        var entry = store.DBEntries["charts_shared"];
        Assert.True(entry.IsDBFileCorrupt);
        Assert.Null(entry.Connection);
        Assert.False(File.Exists(path));
        // Resets is raised by the CoreReset hook that the fixture installs. Two charts use this
        // database, but the failure may reset the core only once.
        Assert.Equal(1, _f.Resets);
        Assert.NotEmpty(_f.Log.OfType(LogType.Exception));

        // The chart reports the failed row fetch and finds nothing.
        Assert.Null(FixtureChartData.GetDefWithDefID("5", false));
        Assert.True(_f.Log.Contains("Failed to load uncached DB: " + path));
    }

    [Fact]
    public void A_missing_file_is_logged_and_resets()
    {
        _f.Log.Expect(new Regex(@"^# CoreChartData# Failed to load uncached DB: .*charts_shared\.gone\.db$"));
        _f.Log.Expect("SqliteException: SQLite Error 14: 'unable to open database file'.");
        _f.Log.Expect(new Regex(@"^# CoreChartData# Failed to connect to DB .*charts_shared\.gone\.db, corrupt\.\.\."));
        // No file is written; the saved hash alone sends the entry to charts_shared.gone.db. A
        // missing file therefore takes the same route as a corrupt one, including the corrupt flag
        // and the single reset.
        PlayerPrefs.SetString("Hash_charts_shared", "gone");
        var store = _f.Start();
        Assert.Null(store.DBEntries["charts_shared"].Connection);
        Assert.True(_f.Log.Contains("# CoreChartData# Failed to load uncached DB: " + Path.Combine(_f.CacheFolder, "charts_shared.gone.db")));
        Assert.Equal(1, _f.Resets);
        Assert.True(store.DBEntries["charts_shared"].IsDBFileCorrupt);
        Assert.True(_f.Log.Contains("corrupt..."));
    }

    [Fact]
    public void Lookups_by_chart_name_and_type()
    {
        _f.Log.Expect("#FixtureStore#  (Error) Unable to find 5 in chart NoSuchChartData");
        _f.Log.Expect("Unable to find DefID: nope on FixtureChart");
        WriteShared();
        _f.Start();

        // The string is the chart's class name, FixtureChartData, not its table name,
        // FixtureChart.
        Assert.Equal("Five", CoreChartDataManager.GenericGetDefWithDefID<FixtureDef>("FixtureChartData", "5")!.defName);
        Assert.Equal("Five", CoreChartDataManager.GenericGetDefWithDefID<FixtureDef>(typeof(FixtureChartData), "5")!.defName);
        // The list form drops IDs it can't find, so "o1" and "x" give just one definition.
        Assert.Equal(new[] { "o1" }, CoreChartDataManager.GenericGetDefsWithDefIDs<FixtureDef>("OtherChartData", new List<string> { "o1", "x" }).Select(d => d.defID));
        Assert.Equal(new[] { "5" }, CoreChartDataManager.GenericGetDefsWithDefIDs<BaseDef>(typeof(FixtureChartData), new List<string> { "5" }).Select(d => d.defID));

        // Clearing makes the next check see only what the following call logs. For an unknown
        // chart the single lookup logs and returns null, while the list lookup returns an empty
        // list and logs nothing.
        _f.Log.Clear();
        Assert.Null(CoreChartDataManager.GenericGetDefWithDefID<FixtureDef>("NoSuchChartData", "5"));
        Assert.True(_f.Log.Contains("Unable to find 5 in chart NoSuchChartData"));
        _f.Log.Clear();
        Assert.Empty(CoreChartDataManager.GenericGetDefsWithDefIDs<FixtureDef>("NoSuchChartData", new List<string> { "5" }));
        Assert.Empty(_f.Log.Entries);
        // Errors are shown through the chart.
        Assert.Null(CoreChartDataManager.GenericGetDefWithDefID<FixtureDef>(typeof(FixtureChartData), "nope"));
        Assert.True(_f.Log.Contains("Unable to find DefID: nope on FixtureChart"));
    }

    [Fact]
    public void Installing_registers_fresh_copies_and_destruction_unregisters()
    {
        WriteShared();
        var store = _f.Start();
        var first = FixtureChartData.instance;
        Assert.Same(store.fixtureChartData, first);
        Assert.Equal("FixtureChartData", first!.name);
        Assert.Same(store.transform, first.transform.parent);
        Assert.NotNull(FixtureChartData.GetDefWithDefID("5"));

        store.SetChartObjectInstances();
        var second = FixtureChartData.instance;
        Assert.NotSame(first, second);
        Assert.Same(store.fixtureChartData, second);
        // The replaced chart is checked only after a host step, since Unity's Destroy takes effect
        // at the end of the frame and not at the call.
        _f.Host.Step();
        Assert.False(first.IsAlive());
        Assert.True(second.IsAlive());

        store.Deinit();
        Assert.Null(FixtureChartData.instance);
        Assert.Null(OtherChartData.instance);

        // Deinit only unregistered the chart, so the same object can be registered again and serve
        // lookups. DestroyImmediate then takes the store's child charts with it at once, so no
        // host step is needed before the last checks.
        second!.SetInstance();
        Assert.NotNull(FixtureChartData.GetDefWithDefID("5"));
        Assert.True(second.isReloaded);
        Object.DestroyImmediate(store.gameObject);
        Assert.False(second.isReloaded);
        Assert.Null(FixtureChartData.instance);
    }

    [Fact]
    public void Clearing_the_cache_deletes_files_but_not_folders()
    {
        WriteShared();
        var folder = CoreChartDataManager.ChartCacheFolderPath!;
        // A file with an outdated hash has to go as well, so clearing does not depend on the saved
        // hash. No store is started, as the method is static.
        File.WriteAllText(Path.Combine(folder, "charts_shared.old.db"), "x");
        Directory.CreateDirectory(Path.Combine(folder, "sub"));
        File.WriteAllText(Path.Combine(folder, "sub", "keep.txt"), "x");

        CoreChartDataManager.ClearCachedCharts();

        Assert.Empty(Directory.GetFiles(folder));
        Assert.True(File.Exists(Path.Combine(folder, "sub", "keep.txt")));
    }

    [Fact]
    public void Without_a_persistent_folder_nothing_is_cached()
    {
        _f.Log.Expect("# CoreChartData# No persistent data folder for the chart cache");
        ChartStoreHooks.PersistentDataPath = () => null;
        CoreChartDataManager.FastPlayModeReset();
        Assert.Null(CoreChartDataManager.ChartCacheFolderPath);
        // The hash is set so that the null path can only come from the missing folder; a null hash
        // would also leave the entry without a file name.
        var entry = new CoreChartDataManager.DBEntry(ChartFixture.Make<FixtureChartData>()) { currentHash = "h1" };
        Assert.Null(entry.DBFileCachedPath);
        Assert.False(entry.IsDBFileCached);
        // Has no assertion of its own: the call passes if it does not throw when there is no
        // folder.
        CoreChartDataManager.ClearCachedCharts();
    }
}

public class ReferenceReaderTests : IDisposable
{
    private readonly ChartFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Fills the column dictionary directly, so the readers can be tested on cell text without
    /// loading the row from a chart. A repeated column keeps its last value.
    /// </summary>
    private static ParsableDefBase Row(params (string Column, string Value)[] cells)
    {
        var def = new ParsableDefBase();
        foreach (var (c, v) in cells) def.headerNameToDataDict[c] = v;
        return def;
    }

    [Fact]
    public void References_resolve_through_the_chart_store()
    {
        _f.Log.Expect("Unable to find DefID: 404 on FixtureChart");
        _f.Log.Expect("Unable to find DefID: Missing on FixtureChart");
        _f.Log.Expect("Unable to find DefID: nope on OtherChart");
        _f.WriteDb("charts_shared", "charts_shared", true,
            ChartFixture.Table("FixtureChart", ChartFixture.Row("5", "Five", "f", "50"), ChartFixture.Row("3", "Three", "t", "30")),
            ChartFixture.Table("OtherChart", ChartFixture.Row("o1", "Other", "x", "1")));
        _f.Start();
        // In these cells "&" separates IDs and "-1" means no reference. The dynamic form starts
        // with the chart's class name, so "FixtureChartData&5&3" asks that chart for 5 and then 3.
        var row = Row(("One", "5"), ("None", "-1"), ("Gone", "404"), ("Many", "3&5&404&3"), ("Empty", "-1"),
            ("Named", "o1&nope"), ("Dyn", "FixtureChartData&5&3"), ("DynNone", "-1"));

        Assert.Equal("Five", row.LoadGenericDef<FixtureDef, FixtureChartData>("One")!.defName);
        Assert.Null(row.LoadGenericDef<FixtureDef, FixtureChartData>("None"));
        Assert.False(_f.Log.Contains("Undefined DefID"));
        Assert.Null(row.LoadGenericDef<FixtureDef, FixtureChartData>("Gone"));
        Assert.True(_f.Log.Contains("Unable to find DefID: 404 on FixtureChart"));
        // An absent column is the ID "Missing": looked up, not found.
        Assert.Null(row.LoadGenericDef<FixtureDef, FixtureChartData>("Absent"));
        Assert.True(_f.Log.Contains("Unable to find DefID: Missing on FixtureChart"));

        // Order and duplicates are kept and unknown IDs dropped: "3&5&404&3" gives 3, 5, 3. An
        // absent column throws here, unlike the single reader above, which looks up "Missing"
        // instead.
        Assert.Equal(new[] { "3", "5", "3" }, row.LoadGenericDefList<FixtureDef, FixtureChartData>("Many").Select(d => d.defID));
        Assert.Empty(row.LoadGenericDefList<FixtureDef, FixtureChartData>("Empty"));
        Assert.Throws<KeyNotFoundException>(() => row.LoadGenericDefList<FixtureDef, FixtureChartData>("Absent"));

        // This overload takes the chart by name and keeps a null in place of an unknown ID, so
        // positions still match the cell and callers must expect null elements.
        var named = row.LoadGenericDefList<FixtureDef>("OtherChartData", "Named");
        Assert.Equal(2, named.Count);
        Assert.Equal("o1", named[0]!.defID);
        Assert.Null(named[1]);

        Assert.Equal(new[] { "5", "3" }, row.LoadGenericDynamicDefList<FixtureDef>("Dyn")!.Select(d => d!.defID));
        // For the dynamic form "-1" yields null, not the empty list that the typed reader returns.
        Assert.Null(row.LoadGenericDynamicDefList<FixtureDef>("DynNone"));
    }

    [Fact]
    public void The_cross_chart_map_finds_a_row_by_id_alone()
    {
        _f.WriteDb("charts_shared", "charts_shared", false,
            ChartFixture.Table("FixtureChart", ChartFixture.Row("5", "Five", "f", "50"), ChartFixture.Row("dup", "InFixture", "", "1")),
            ChartFixture.Table("OtherChart", ChartFixture.Row("o1", "Other", "x", "1"), ChartFixture.Row("dup", "InOther", "", "2")));
        _f.WriteDb("charts_localized", "charts_localized_en", false, ChartFixture.Table("TextsChart"));
        _f.Start();
        // The ID map is static and would outlive the store, so it is emptied before use and again
        // in the finally block, even when an assertion fails.
        BaseDef.ClearDefCache();
        try
        {
            Assert.Equal("Five", BaseDef.GetDef("5")!.defName);
            // Both charts hold "dup"; the one in the later slot, OtherChart, wins. IDs shared
            // between charts are therefore ambiguous when looked up without a chart.
            Assert.Equal("InOther", BaseDef.GetDef("dup")!.defName);
            Assert.Equal(new[] { "o1", "5" }, BaseDef.GetDefs(new List<string> { "o1", "zz", "5" }).Select(d => d.defID));
            Assert.Null(BaseDef.GetDef("zz"));
            Assert.IsType<OtherChartData>(BaseDef.DefIDToChart["o1"]);
        }
        finally
        {
            BaseDef.ClearDefCache();
        }
    }
}
