using Critterfold.ContentBuild.Charts;
using Critterfold.Tests.Content;
using Critterfold.Tests.Data;
using static Critterfold.Tests.Data.ContentChartsFixture;

namespace Critterfold.Tests.Run;

/// <summary>
/// A run's scene on a headless host stepping 0.02 s frames (one physics step each): the bus, charts with
/// the run's settings, the power-ups, two vehicles and two hatchable characters, a profile, and the game
/// manager with its track mover, power-ups, player and special-pickup spawner. Every send of the watched
/// IDs is recorded in order.
/// </summary>
public sealed class RunFixture : IDisposable
{
    public const float Step = 0.02f;

    public static readonly Dictionary<string, (string Name, string Int, string Float, string Text)> DefaultSettings = new()
    {
        ["1776"] = ("SPEED_START", "-1", "25", "-1"),
        ["1774"] = ("SPEED_END", "-1", "45", "-1"),
        ["1775"] = ("SPEED_ACCELERATION", "-1", "10", "-1"),
        ["2007"] = ("SPEED_CURVE_A", "-1", "0.0826", "-1"),
        ["2008"] = ("SPEED_CURVE_B", "-1", "-0.0000553", "-1"),
        ["2061"] = ("SPEED_TIMEEND", "-1", "600", "-1"),
        ["2459"] = ("SPECIALPICKUP_MINSPAWNINTERVAL", "2000", "-1", "-1"),
        ["2460"] = ("SPECIALPICKUP_MAXSPAWNINTERVAL", "3000", "-1", "-1"),
        ["2461"] = ("SPECIALPICKUP_CATEGORYPERCENTAGES", "-1", "-1", "0,1,0,0,0,0,0"),
        ["2062"] = ("DRAWDISTANCE_HQ", "-1", "150", "-1"),
        ["2063"] = ("DRAWDISTANCE_LQ", "-1", "100", "-1"),
        ["719"] = ("SPRINGSHOES_HEIGHTMULTIPLIER", "-1", "1.5", "-1"),
        ["720"] = ("SPRINGSHOES_DISTANCEMULTIPLIER", "-1", "1.2", "-1"),
        ["713"] = ("SCOREDISTANCEMULTIPLIER", "-1", "2.5", "-1"),
        ["2118"] = ("HEADSTART_STARTDISTANCE", "0", "0", "-1"),
        ["718"] = ("TRACTORBEAM_PULLSPEED", "-1", "-0.3", "-1"),
        ["2769"] = ("SELFIEPOSECOUNT", "3", "-1", "-1"),
    };

    public static readonly string[] WatchedIds =
    {
        FrolixEventID.OnPowerupUsed, FrolixEventID.OnTractorBeamEnabled, FrolixEventID.OnTractorBeamDisabled,
        FrolixEventID.OnEnergyMultiplierEnabled, FrolixEventID.OnEnergyMultiplierDisabled, FrolixEventID.OnSpringShoesEnabled,
        FrolixEventID.OnSpringShoesDisabled, FrolixEventID.OnSpeedBoostStarted, FrolixEventID.OnSpeedBoostEnded, FrolixEventID.OnEggCollected,
    };

    /// <summary>The default settings with the float values of some rows replaced.</summary>
    public static Dictionary<string, (string Name, string Int, string Float, string Text)> With(params (string ID, string Float)[] inFloats)
    {
        var settings = new Dictionary<string, (string Name, string Int, string Float, string Text)>(DefaultSettings);
        foreach (var (id, value) in inFloats) settings[id] = settings[id] with { Float = value };
        return settings;
    }

    /// <summary>The default settings with the text of the category weights replaced.</summary>
    public static Dictionary<string, (string Name, string Int, string Float, string Text)> WithWeights(string inWeights)
    {
        var settings = new Dictionary<string, (string Name, string Int, string Float, string Text)>(DefaultSettings);
        settings["2461"] = settings["2461"] with { Text = inWeights };
        return settings;
    }

    public readonly ContentChartsFixture Charts = new();
    public readonly List<(string EventId, Message Message)> Sent = new();
    public FrolixGameManager Game = null!;
    public FrolixTileMover Mover = null!;
    public FrolixPowerUp PowerUps = null!;
    public TestPlayer Player = null!;
    public SpecialPickupSpawner Spawner = null!;
    private readonly TestBundleManager? _bundles;

    public HeadlessHost Host => Charts.F.Host;
    public LogCapture Log => Charts.F.Log;
    public UserInfoManager Profile => Charts.Profile;

    /// <summary>The charts with the settings given (null: the defaults), then the scene.</summary>
    public RunFixture(Dictionary<string, (string Name, string Int, string Float, string Text)>? inSettings = null, bool inWithCharacters = true,
        params ChartTable[] inTables) : this(inSettings, inWithCharacters, Array.Empty<ChartRow>(), inTables)
    {
    }

    /// <summary>As above, with English texts for the localization chart.</summary>
    public RunFixture(Dictionary<string, (string Name, string Int, string Float, string Text)>? inSettings, bool inWithCharacters,
        ChartRow[] inTexts, params ChartTable[] inTables) : this(inSettings, inWithCharacters, inTexts, false, inTables)
    {
    }

    /// <summary>As above; with bundles, the scene also has the bundle manager over a manifest chart of the test's bundles (ship them with <see cref="TestBundles"/>).</summary>
    public RunFixture(Dictionary<string, (string Name, string Int, string Float, string Text)>? inSettings, bool inWithCharacters,
        ChartRow[] inTexts, bool inWithBundles, params ChartTable[] inTables)
    {
        Host.deltaTime = Step;
        Time.fixedDeltaTime = Step;
        CoreMessageManager.FastPlayModeReset();
        var bus = new GameObject("MessageManager").AddComponent<MessageManager>();
        bus.InitInternal();
        bus.Init();
        foreach (var id in WatchedIds) CoreMessageManager.AddStaticListener(id, m => Sent.Add((m.EventId, m)));

        var settings = (inSettings ?? DefaultSettings).Select(s => Row(s.Key, s.Value.Name, s.Value.Int, s.Value.Float, s.Value.Text, "0")).ToArray();
        string[] powerupHeader = { "DefID", "DefName", "TrackObjectPrefabName", "Duration", "Var1", "Var2", "SpawnChance", "IconImageRef" };
        string[] pimboHeader = { "DefID", "DefName", "BundleID", "LocalizedName", "RarityRef", "DateAdd", "DateRemove", "StatARef" };
        var tables = new List<ChartTable>
        {
            Table("GlobalChart", settings),
            new ChartTable("PowerupChart", powerupHeader, new[]
            {
                Row("1084", "MULTIPLIER", "Powerup_Multiplier", "10", "2", "-1", "1", "-1"),
                Row("1085", "SPRINGSHOES", "Powerup_Springshoes", "10", "2.5", "-1", "1", "-1"),
                Row("1086", "MAGNET", "Powerup_Magnet", "10", "6", "-1", "1", "-1"),
                Row("1087", "SHIELD", "Powerup_Shield", "15", "-1", "-1", "1", "-1"),
                Row("1088", "TRACTORBEAM", "Powerup_Tractorbeam", "8", "-1", "-1", "1", "-1"),
                Row("2442", "SPEEDBOOST", "Powerup_Speedboost", "5", "10", "-1", "1", "-1"),
                Row("2703", "EGG", "Powerup_Egg", "2", "-1", "-1", "1", "-1"),
                Row("9001", "MAGNET_LONG", "Powerup_Magnet", "30", "9", "-1", "1", "-1"),
                Row("9002", "INSTANT", "Powerup_Magnet", "0", "-1", "-1", "1", "-1"),
            }),
            Table("VehicleChart",
                Row("v10", "Cart", "cart", "-1", "-1", "10", "0", "0", "", "", "500", "-1", "-1"),
                Row("v30", "Rocket", "rocket", "-1", "-1", "30", "0", "0", "", "", "800", "-1", "-1")),
            new ChartTable("PimboChart", pimboHeader, new[]
            {
                Row("334", "Pimbo", "p", "-1", "-1", "", "", "sa"),
                Row("3748", "Puddle", "q", "-1", "-1", "", "", "sa"),
            }),
            // Every character has its first stat.
            Table("PimboStatChart", Row("sa", "StatA")),
            Table("BunzoFriendChart", Row("f", "Friend", "f", "-1", "334&3748", "", "")),
            // A month of daily missions (the day picks one of at least 31): "plain" names no collectible,
            // "collect" names c1 for the track to offer, the rest are plain.
            Table("CollectibleChart", Row("c1", "Cupcake")),
            Table("ObjectiveChart", Row("oc1", "COLLECT_C1", "35", "5", "3", "-1", "CollectibleChartData&c1"), Row("oj", "JUMP", "15", "5", "20", "-1", "-1")),
            new ChartTable("MissionChart", new[] { "DefID", "DefName", "ObjectiveARef", "ObjectiveBRef", "ObjectiveCRef", "RewardRef" },
                new[] { Row("plain", "PLAIN", "oj", "oj", "oj", "-1"), Row("collect", "COLLECT", "oj", "oc1", "oj", "-1") }
                    .Concat(Enumerable.Range(3, 29).Select(d => Row("day" + d, "DAY" + d, "oj", "oj", "oj", "-1"))).ToArray()),
            inWithCharacters
                ? Table("ListChart", Row(ListDefDefines.AVAILABLEBUNZOFRIENDS, "Friends", "-1", "BunzoFriendChartData&f", "-1"))
                : Table("ListChart"),
        };
        // Tables given by the test replace the ones of the same name.
        tables.RemoveAll(t => inTables.Any(g => g.Name == t.Name));
        tables.AddRange(inTables);
        Charts.WriteShared(tables.ToArray());
        if (inTexts.Length > 0) Charts.WriteTexts(inTexts);
        // The bundles database every build has, so a bundle manager a test starts finds the bundles it ships.
        TestBundleManager.WriteManifest(Charts);
        Charts.Start();
        if (inWithBundles) _bundles = new TestBundleManager(Charts);
        // The game loads the profile before any run scene starts; a fresh one stands in here (tests that
        // load it from the saved prefs later read into this one).
        Profile._info = new UserInfoManager.SkeddleTagUserData();

        var root = new GameObject("Run");
        Game = root.AddComponent<FrolixGameManager>();
        Game.tileMover = Mover = new GameObject("Track").AddComponent<FrolixTileMover>();
        Game.powerUps = PowerUps = root.AddComponent<FrolixPowerUp>();
        Game.player = Player = new GameObject("Player").AddComponent<TestPlayer>();
        Game._specialPickupSpawner = Spawner = root.AddComponent<SpecialPickupSpawner>();
        Host.Step();
        Sent.Clear();
    }

    public static PowerupDef Powerup(string inID) => PowerupChartData.GetDefWithDefID(inID)!;

    public int Count(string inEventID) => Sent.Count(s => s.EventId == inEventID);

    public IEnumerable<string> SentIds => Sent.Select(s => s.EventId);

    /// <summary>Gives the player a vehicle of the given chart row.</summary>
    public Vehicle Ride(string inVehicleID)
    {
        var vehicle = new GameObject("Vehicle").AddComponent<Vehicle>();
        vehicle._vehicleDef = VehicleChartData.GetDefWithDefID(inVehicleID)!;
        Player.Ride(vehicle);
        return vehicle;
    }

    /// <summary>Ticks the window's managed update each frame, as the window manager of a loaded core does.</summary>
    public T Tick<T>(T inWindow) where T : UI_Window
    {
        inWindow.gameObject.AddComponent<WindowTicker>().window = inWindow;
        return inWindow;
    }

    public void Dispose()
    {
        if (_bundles != null)
        {
            // A model unloads its bundle as it goes: models go while the manager and the manifest still answer.
            foreach (var mesh in Object.FindObjectsOfType<RunnerMesh>(true)) Object.DestroyImmediate(mesh.gameObject);
            _bundles.Dispose();
        }
        Charts.Dispose();
    }
}

/// <summary>The player's runner with a vehicle the test hands it.</summary>
public sealed class TestPlayer : Runner_Player
{
    public void Ride(Vehicle? inVehicle) => _vehicle = inVehicle;

    public void SetFlags(bool died = false, bool pouncing = false)
    {
        _died = died;
        _pouncing = pouncing;
    }

    // No character model: these tests need none, and without bundles a spawn only logs.
    public override System.Collections.IEnumerator SetupAvatar(string inPimboDefID) { yield break; }
    public override System.Collections.IEnumerator ChangeAvatar(string inPimboDefID) { yield break; }
}

/// <summary>Stands in for the window manager's tick in tests that run no core.</summary>
public sealed class WindowTicker : Behaviour
{
    public UI_Window? window;

    protected override void Update()
    {
        if (window.IsAlive() && window!.isActiveAndEnabled) window.UpdateInternal();
    }
}
