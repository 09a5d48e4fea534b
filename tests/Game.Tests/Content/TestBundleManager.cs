using Critterfold.ContentBuild.Charts;
using Critterfold.Engine.Net;
using Critterfold.Tests.Data;

namespace Critterfold.Tests.Content;

/// <summary>
/// A real bundle manager for tests without a core, over a chart store of <see cref="ContentChartsFixture"/>:
/// the manifest chart holds the rows of the bundles the test has shipped or held (later ones are parsed in as
/// they come), and held downloads are answered by the test transport.
/// </summary>
public sealed class TestBundleManager : IDisposable
{
    private readonly GlobalSettingsManager _settings;
    private readonly BundleManager _manager;

    /// <summary>Writes the manifest database; call before the fixture's <see cref="ContentChartsFixture.Start"/>.</summary>
    public static void WriteManifest(ContentChartsFixture charts) =>
        charts.F.WriteDb("charts_bundles", "charts_bundles_android", false, false,
            new ChartTable("ManifestChart", TestBundles.ManifestHeaderNames, TestBundles.ManifestRows));

    /// <summary>Starts the manager on the fixture's started store and waits for its start-up.</summary>
    public TestBundleManager(ContentChartsFixture charts)
    {
        WebRequest.transport = TestBundles.Transport(WebRequest.transport);
        _settings = new GameObject("GlobalSettingsManager").AddComponent<GlobalSettingsManager>();
        _settings.InitInternal();
        _manager = new GameObject("BundleManager").AddComponent<BundleManager>();
        _manager.InitInternal();
        bool done = false;
        GCR.instance!.StartCoroutine(BundleManagerTests.Run(_manager.InitCoroutine(), () => done = true));
        Assert.True(charts.F.Host.StepUntilReal(() => done, 5), "the bundle manager's start-up did not end");
    }

    public void Dispose()
    {
        _manager.UnsetInstance();
        _settings.UnsetInstance();
        CoreManagerBase<CoreGlobalSettingsManager>.coreInstance = null;
    }
}

/// <summary>
/// A main core's chart store as the shipped game starts it, cut down to what a core reads while it loads: the
/// bundle manifest over the rows of the host's test bundles, and the shipped rows of the settings, characters
/// and lists the managers read. The main-menu level row names a small level of the fixture's whose download is
/// held, so the first level load waits and leaves the test's scene alone (for up to the bundle stall time of
/// 10 s game time, after which the download's tries fail; <see cref="ReleaseMainMenu"/> lets it load instead). The databases are written into the
/// chart cache and their hashes answered, so the store opens them offline. Rows shipped after the store is up
/// are parsed in as they come.
/// </summary>
public static class TestManifest
{
    private static int s_writes;

    /// <summary>The main-menu level of the fixture: one empty object, held until released.</summary>
    private static readonly Lazy<TestBundle> s_heldMainMenu = new(() => TestBundles.WriteLevel(
        CoreLevelManager.LevelBundleRoot + HeldMainMenuBundleID, (BuiltInScenes.MainMenu, () => new GameObject("Held main menu"))));

    public const string HeldMainMenuBundleID = "levels_corefixture";

    /// <summary>The shipped rows a main core reads while it loads, its main-menu row pointing at the held level.</summary>
    private static readonly Lazy<ChartTable[]> s_shared = new(() =>
    {
        var levels = Critterfold.Tests.Data.ShippedCharts.Only("LevelChart", LevelDefDefines.MAIN_MENU);
        int bundleColumn = levels.Header.ToList().IndexOf("BundleID");
        var mainMenu = levels.Rows[0].Values.ToArray();
        mainMenu[bundleColumn] = HeldMainMenuBundleID;
        return new[]
        {
            Critterfold.Tests.Data.ShippedCharts.Only("GlobalChart", GlobalDefDefines.ENABLEFRAMERATECONTROL, GlobalDefDefines.LOADINGTIMEOUT,
                // What a run in the loaded core reads: score, draw distance, the track's speed curve, the pull of a
                // tractor beam and the selfie poses of the profile's captures.
                GlobalDefDefines.SCOREDISTANCEMULTIPLIER, GlobalDefDefines.DRAWDISTANCE_HQ, GlobalDefDefines.DRAWDISTANCE_LQ,
                GlobalDefDefines.SPEED_START, GlobalDefDefines.SPEED_END, GlobalDefDefines.SPEED_ACCELERATION, GlobalDefDefines.SPEED_CURVE_A,
                GlobalDefDefines.SPEED_CURVE_B, GlobalDefDefines.SPEED_TIMEEND, GlobalDefDefines.TRACTORBEAM_PULLSPEED, GlobalDefDefines.SELFIEPOSECOUNT),
            levels with { Rows = new[] { new ChartRow(mainMenu[0], mainMenu) } },
            Critterfold.Tests.Data.ShippedCharts.Only("PimboChart", UserInfoManager.DefaultPimboID, UserInfoManager.BonusPimboAID,
                UserInfoManager.BonusPimboBID, UserInfoManager.GrantedPimboID),
            Critterfold.Tests.Data.ShippedCharts.Only("ListChart", UserInfoManager.AchievementListID, UserInfoManager.JourneyListID,
                ListDefDefines.AVAILABLEBUNZOFRIENDS),
            // The characters' stats the profile loads, the companion's models and the friends a run can show.
            Critterfold.Tests.Data.ShippedCharts.Table("PimboStatChart"),
            Critterfold.Tests.Data.ShippedCharts.Table("BunzoChart"),
            Critterfold.Tests.Data.ShippedCharts.Table("BunzoFriendChart"),
            // The power-ups the characters' stats name.
            Critterfold.Tests.Data.ShippedCharts.Table("PowerupChart"),
            // What those lists name: the achievements and the journey's signs.
            Critterfold.Tests.Data.ShippedCharts.Table("AchievementChart"),
            Critterfold.Tests.Data.ShippedCharts.Table("StateSignChart"),
            Critterfold.Tests.Data.ShippedCharts.Table("ObjectiveChart"),
            Critterfold.Tests.Data.ShippedCharts.Table("RewardChart"),
        };
    });

    private static readonly string MainWindowPath = CoreWindowManager.WindowBundleFolder + FrolixGameManager.MainWindowID;

    // The window the main menu's scene opens once it is set up: a plain window stands for the built one.
    private static readonly Lazy<TestBundle> s_mainWindow = new(() =>
    {
        var window = Critterfold.ContentBuild.Bundles.TemplateObjects.CreateRect(FrolixGameManager.MainWindowID);
        window.AddComponent<UI_Window>();
        var bundle = TestBundles.Write(MainWindowPath, window);
        Object.DestroyImmediate(window);
        return bundle;
    });

    // The models of the store's characters, companions and friends with the materials and controllers they share, as
    // the shipped folder carries them: a plain model stands for each built one. Written once; each host ships the same bytes.
    private static readonly Lazy<TestBundle[]> s_models = new(() =>
    {
        IEnumerable<string> Bundles(string chart)
        {
            var table = s_shared.Value.Single(t => t.Name == chart);
            int column = table.Header.ToList().IndexOf("BundleID");
            return table.Rows.Select(r => r.Values[column]);
        }
        var bundles = new List<TestBundle>
        {
            TestBundles.Write(RunnerMesh.EyeMatPath, new Material(Shader.toon) { name = "Aaa_EyeMat" }),
            TestBundles.Write(RunnerMesh.MouthMatPath, new Material(Shader.toon) { name = "Aaa_MouthMat" }),
            TestBundles.Write(RunnerMesh.PimboControllerPath, new RuntimeAnimatorController { name = "AC_Pimbo" }),
            TestBundles.Write(RunnerMesh.BunzoControllerPath, new RuntimeAnimatorController { name = "AC_Bunzo" }),
            TestBundles.Write(RunnerMesh.BunzoFriendControllerPath, new RuntimeAnimatorController { name = "AC_BunzoFriend" }),
        };
        var paths = Bundles("PimboChart").Select(b => "Pimbos/" + b + "/Prefab")
            .Concat(Bundles("BunzoChart").Select(b => "Bunzo/" + b))
            .Concat(Bundles("BunzoFriendChart").Select(b => "BunzoFriends/" + b + "/Prefab"));
        foreach (var path in paths)
        {
            var model = Critterfold.ContentBuild.Bundles.TemplateObjects.Create("Model " + path);
            model.AddComponent<RunnerMesh>();
            bundles.Add(TestBundles.Write(path, model));
            Object.DestroyImmediate(model);
        }
        return bundles.ToArray();
    });

    /// <summary>
    /// The shipped rows a splash core reads (its settings, the start-up texts of its error overlay), without the
    /// charts' store version: its checks stop there.
    /// </summary>
    private static readonly Lazy<ChartTable[]> s_splashShared = new(() => new[]
    {
        Critterfold.Tests.Data.ShippedCharts.Only("GlobalChart", GlobalDefDefines.ENABLEFRAMERATECONTROL, GlobalDefDefines.LOADINGTIMEOUT,
            SplashManager.AgeRangeValuesDefID),
        Critterfold.Tests.Data.ShippedCharts.Table("SystemLocalizationChart"),
    });

    /// <summary>Gives a switched-off splash core a store of the shipped rows it reads, the store version left out.</summary>
    public static void PrepareSplash(SplashCore core) => core.chartDataManager = Store(s_splashShared.Value);

    /// <summary>
    /// Gives the switched-off main core such a store; call after the bundles the core starts with are shipped. The
    /// main window and the characters' models ship too, unless the test has shipped its own.
    /// </summary>
    public static void Prepare(Core core)
    {
        if (!TestBundles.IsListed(MainWindowPath)) TestBundles.Ship(s_mainWindow.Value);
        foreach (var model in s_models.Value)
            if (!TestBundles.IsListed(model.Path)) TestBundles.Ship(model);
        HostState.Get<HostStatics>().bundle = TestBundles.Hold(s_heldMainMenu.Value);
        core.chartDataManager = Store(s_shared.Value);
    }

    private sealed class HostStatics { public HeldBundle? bundle; }

    /// <summary>
    /// Lets the main-menu download of this host's main core finish: the level loads and replaces the scenes, as
    /// the game's main menu does. A held download that is never let go fails its tries after the bundle stall time.
    /// </summary>
    public static void ReleaseMainMenu() =>
        (HostState.Get<HostStatics>().bundle ?? throw new InvalidOperationException("no main core started on this host")).Release();

    /// <summary>
    /// Writes the manifest database (the host's bundle rows) and a shared database of the tables into the chart
    /// cache under a new hash, answers their hashes, and gives a switched-off store a slot for every chart written.
    /// </summary>
    private static ChartDataManager Store(ChartTable[] shared)
    {
        var databases = new[]
        {
            (ChartCatalog.Bundles, new ChartDatabase("charts_bundles_android", false, new[]
            {
                new ChartTable("ManifestChart", TestBundles.ManifestHeaderNames, TestBundles.ManifestRows),
            }, UseNewDb: false)),
            (ChartCatalog.Shared, new ChartDatabase(ChartCatalog.Shared, false, shared)),
        };
        string hash = "m" + Interlocked.Increment(ref s_writes);
        var folder = CoreChartDataManager.ChartCacheFolderPath!;
        Directory.CreateDirectory(folder);
        var hashFiles = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (name, db) in databases)
        {
            ChartDbWriter.Write(db, Path.Combine(folder, db.FileStem + "." + hash + ".db"));
            PlayerPrefs.SetString("Hash_" + name, hash);
            hashFiles.Add(db.FileStem + "_hash.txt");
        }
        WebRequest.transport = new HashAnswer(hash, hashFiles, TestBundles.Transport(WebRequest.transport));

        var go = new GameObject("ChartDataManager");
        go.SetActive(false);
        var store = go.AddComponent<ChartDataManager>();
        foreach (var table in databases.SelectMany(d => d.Item2.Tables))
        {
            var slot = ChartCatalog.All.Single(s => s.Table == table.Name);
            var chart = new GameObject(slot.ChartClass);
            chart.SetActive(false);
            typeof(ChartDataManager).GetField(slot.Slot)!.SetValue(store, chart.AddComponent(slot.ChartType!));
        }
        return store;
    }

    /// <summary>A main core with a progress overlay template and such a store, switched on after the set-up.</summary>
    public static Core StartMainCore(Action<Core>? setUp = null)
    {
        var go = new GameObject("Core");
        go.SetActive(false);
        var core = go.AddComponent<Core>();
        var progress = new GameObject("ProgressScreen");
        progress.SetActive(false);
        core.progressScreenPrefab = progress.AddComponent<UI_ProgressScreen>();
        setUp?.Invoke(core);
        Prepare(core);
        go.SetActive(true);
        return core;
    }

    private sealed class HashAnswer(string hash, HashSet<string> hashFiles, IWebTransport inner) : IWebTransport
    {
        public async Task SendAsync(WebRequestMessage request, IWebResponseSink sink, CancellationToken token)
        {
            if (!hashFiles.Contains(Path.GetFileName(request.uri.AbsolutePath)))
            {
                await inner.SendAsync(request, sink, token);
                return;
            }
            var body = System.Text.Encoding.ASCII.GetBytes(hash);
            sink.OnResponse(200, new Dictionary<string, string>(), body.Length);
            await sink.WriteAsync(body, token);
        }
    }
}
