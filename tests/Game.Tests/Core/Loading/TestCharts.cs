using Critterfold.ContentBuild.Charts;

namespace Critterfold.Tests.CoreFramework;

/// <summary>Shared chart databases for core tests, written by the content tool's writer.</summary>
public static class TestCharts
{
    private static readonly string[] GlobalHeader = { "DefID", "DefName", "Int", "Float", "String", "Bool" };
    private static int s_writes;

    // What the next chart write holds belongs to the running host, so tests on other hosts write their own.
    private sealed class HostStatics
    {
        public readonly List<ChartRow> levels = new();
        public readonly List<ChartRow> overrides = new();
        public readonly List<ChartRow> texts = new();
        public readonly List<ChartTable> tables = new();
        public volatile string hash = "none";
    }

    private static HostStatics S => HostState.Get<HostStatics>();

    /// <summary>The hash the running host's shared database was last written under (what its test content server answers).</summary>
    public static string currentHash { get => S.hash; set => S.hash = value; }

    private static readonly string[] LevelHeader = { "DefID", "DefName", "CalendarRef", "BundleID", "SceneName", "LevelType", "TempImageBundleID", "LocalizedName", "LevelOverrideRefs" };
    private static readonly string[] OverrideHeader = { "DefID", "DefName", "BundleID", "IsAdditive", "SceneName", "MusicTrack", "CalendarRefs", "Priority" };
    private static List<ChartRow> s_levels => S.levels;
    private static List<ChartRow> s_overrides => S.overrides;
    private static List<ChartRow> s_texts => S.texts;
    private static List<ChartTable> s_tables => S.tables;

    /// <summary>Back to the main-menu level "54" and the hub level "330" of the built-in stand-in levels.</summary>
    /// <summary>One player text and one start-up text, for the labels that localize themselves.</summary>
    public const string PlayerTextID = "9901";
    public const string PlayerText = "Hop along";
    public const string SystemTextID = "9902";
    public const string SystemText = "Try again";
    /// <summary>What the run's countdown shows in place of zero.</summary>
    public const string CountdownEndText = "Go go!";

    public static void ResetLevels()
    {
        s_levels.Clear();
        s_overrides.Clear();
        s_texts.Clear();
        s_tables.Clear();
        AddLevel(LevelDefDefines.MAIN_MENU, BuiltInScenes.MainMenuBundleID, BuiltInScenes.MainMenu, ELevelType.MAIN_MENU);
        AddLevel(LevelDefDefines.DAYCARE, BuiltInScenes.HubBundleID, BuiltInScenes.Hub, ELevelType.WORLD);
    }

    /// <summary>A level row for the next chart write, with the IDs of its overrides.</summary>
    public static void AddLevel(string id, string bundleID, string sceneName, ELevelType type, params string[] overrideIDs) =>
        s_levels.Add(new ChartRow(id, new[]
        {
            id, sceneName, "-1", bundleID, sceneName, ((int)type).ToString(System.Globalization.CultureInfo.InvariantCulture), "-1", "-1",
            overrideIDs.Length == 0 ? "-1" : string.Join("&", overrideIDs),
        }));

    /// <summary>A player text for the next chart write (cleared with the levels).</summary>
    public static void AddText(string id, string text) => s_texts.Add(new ChartRow(id, new[] { id, "Text" + id, text }));

    /// <summary>A shared table for the next chart write, in place of the one of that name (cleared with the levels).</summary>
    public static void AddTable(ChartTable table)
    {
        s_tables.RemoveAll(t => t.Name == table.Name);
        s_tables.Add(table);
    }

    /// <summary>An override that always applies, for the next chart write.</summary>
    public static void AddOverride(string id, string bundleID, string sceneName, bool additive) =>
        s_overrides.Add(new ChartRow(id, new[] { id, sceneName, bundleID, additive ? "1" : "0", sceneName, "-1", "-1", "0" }));

    /// <summary>
    /// Writes the shared database with these global settings (one text each, read as the int, float,
    /// string and bool cells) into the chart cache under a new hash, so the next chart store to start
    /// reads it; or, shipped, beside the executable under the shipped name.
    /// </summary>
    // Read by the profile's load: present and empty.
    private static readonly string[] ProfileTables =
        { "PimboChart", "PimboStatChart", "AttractorChart", "VehicleChart", "StateSignChart", "AchievementChart", "MissionChart" };

    private static readonly (string, string)[] RunSettings =
    {
        (GlobalDefDefines.DRAWDISTANCE_HQ, "150"), (GlobalDefDefines.DRAWDISTANCE_LQ, "100"),
        ("1774", "45"), ("1775", "10"), ("1776", "25"), ("2007", "0.0826"), ("2008", "-0.0000553"), ("2061", "600"),
        ("2459", "2000"), ("2460", "3000"), ("2461", "0,1,0,0,0,0,0"),
        (GlobalDefDefines.SCOREDISTANCEMULTIPLIER, "2.5"), (GlobalDefDefines.HEADSTART_STARTDISTANCE, "0"),
        // The pet spawner's, read once a run has started.
        ("2427", "400"), ("899", "250"), ("2899", "0.05"), ("704", "0.15"), ("2807", "10"), ("2601", "4000"), ("2900", "10"),
        ("2602", "25,35,25,15"), ("2603", "70,20,8,2"), ("2604", "50,30,15,5"), ("2605", "40,30,20,10"),
    };

    // The shipped start-up texts (the error overlay's titles and buttons) and the test's own, in every language.
    private static ChartTable SystemTexts()
    {
        var shippedTexts = Critterfold.Tests.Data.ShippedCharts.Table("SystemLocalizationChart");
        var own = new[] { SystemTextID, "Retry" }.Concat(Enumerable.Repeat(SystemText, shippedTexts.Header.Count - 2)).ToArray();
        return shippedTexts with { Rows = shippedTexts.Rows.Append(new ChartRow(SystemTextID, own)).ToArray() };
    }

    public static void Write(IReadOnlyDictionary<string, string> settings, bool shipped = false)
    {
        // The settings the main menu's run objects require must exist in the chart; a test may give its own.
        var all = new Dictionary<string, string>(settings);
        foreach (var (id, value) in RunSettings) all.TryAdd(id, value);
        var rows = all.Select(kv => new ChartRow(kv.Key, new[]
        {
            kv.Key, "Setting" + kv.Key,
            int.TryParse(kv.Value, out var i) ? i.ToString(System.Globalization.CultureInfo.InvariantCulture) : "-1",
            float.TryParse(kv.Value, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out _) ? kv.Value : "-1",
            kv.Value, kv.Value == "1" ? "1" : "0",
        })).ToArray();
        var tables = new[]
        {
            new ChartTable("GlobalChart", GlobalHeader, rows),
            SystemTexts(),
            // The bundle manager reads which bundle prefixes are unimportant; the update button, the store's address.
            Critterfold.Tests.Data.ShippedCharts.Only("ListChart", ListDefDefines.BUNDLES_UNIMPORTANT),
            Critterfold.Tests.Data.ShippedCharts.Only("URLChart", URLDefDefines.APPUPDATEGOOGLEPLAY),
            new ChartTable("LevelChart", LevelHeader, s_levels.ToArray()),
            new ChartTable("LevelOverrideChart", OverrideHeader, s_overrides.ToArray()),
            new ChartTable("CalendarChart", new[] { "DefID", "DefName" }, Array.Empty<ChartRow>()),
            new ChartTable("NotificationChart", new[] { "DefID", "DefName" }, Array.Empty<ChartRow>()),
            // The main menu's track reads the power-up definitions for its coins.
            new ChartTable("PowerupChart", new[] { "DefID", "DefName" }, Array.Empty<ChartRow>()),
            // The run loads the friends' characters before it starts: this world has none.
            new ChartTable("BunzoFriendChart", new[] { "DefID", "DefName" }, Array.Empty<ChartRow>()),
        }.Concat(ProfileTables.Select(name => new ChartTable(name, new[] { "DefID", "DefName" }, Array.Empty<ChartRow>())))
            .Where(t => !s_tables.Any(x => x.Name == t.Name)).Concat(s_tables).ToArray();
        // Each database with the name its stored hash goes under.
        var databases = new (string Name, ChartDatabase Db)[]
        {
            ("charts_shared", new ChartDatabase("charts_shared", false, tables)),
            // The player's texts: one, for the self-localizing labels.
            ("charts_localized", new ChartDatabase("charts_localized_en", false, new[]
            {
                new ChartTable("LocalizationChart", new[] { "DefID", "DefName", "String" }, new[]
                {
                    new ChartRow(PlayerTextID, new[] { PlayerTextID, "Hop", PlayerText }),
                    new ChartRow(FrolixGameManager.CountdownEndTextID, new[] { FrolixGameManager.CountdownEndTextID, "UI_LABEL_COUNTDOWNEND", CountdownEndText }),
                }.Concat(s_texts).ToArray()),
            })),
            // The bundle manifest: the rows of the bundles the test has written.
            ("charts_bundles", new ChartDatabase("charts_bundles_android", false, new[]
            {
                new ChartTable("ManifestChart", Critterfold.Tests.Content.TestBundles.ManifestHeaderNames, Critterfold.Tests.Content.TestBundles.ManifestRows),
            }, UseNewDb: false)),
        };
        if (shipped)
        {
            var folder = Path.Combine(Application.streamingAssetsPath, CoreChartDataManager.ChartCacheFolderName);
            Directory.CreateDirectory(folder);
            foreach (var (_, db) in databases)
                ChartDbWriter.Write(db, Path.Combine(folder, db.FileStem + "." + BuiltInScenes.ShippedChartsHash + ".db"));
            return;
        }
        string hash = "t" + Interlocked.Increment(ref s_writes);
        foreach (var (name, db) in databases)
        {
            ChartDbWriter.Write(db, Path.Combine(CoreChartDataManager.ChartCacheFolderPath!, db.FileStem + "." + hash + ".db"));
            PlayerPrefs.SetString("Hash_" + name, hash);
        }
        currentHash = hash;
    }
}
