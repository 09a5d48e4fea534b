using Critterfold.ContentBuild.Audio;

namespace Critterfold.Tests.CoreFramework;

/// <summary>
/// A fresh headless host with the built-in scenes and stand-in levels, a log capture, and a trace of
/// the loading events and scene loads with the frame they happened in.
/// </summary>
public abstract class LoadingFixture : IDisposable
{
    /// <summary>The settings manager's default version.</summary>
    protected const string BuildVersion = "1.0";

    protected readonly HeadlessHost Host;
    protected readonly LogCapture LogLines;
    /// <summary>The connectivity probe's pages, answered in memory.</summary>
    protected readonly Critterfold.Tests.Platform.ProbeAnswers Probes;
    protected readonly List<(int Frame, string What)> Events = new();
    /// <summary>The error overlay of the started main core.</summary>
    protected UI_Reset Overlay = null!;

    private static readonly string[] Watched =
    {
        CoreEventID.OnLoadingStart, CoreEventID.OnLoadingFinish, CoreEventID.LevelLoaded,
        CoreEventID.OnLoadingTimeout, CoreEventID.OnLoadingUIClose,
    };

    protected LoadingFixture(float deltaTime = 1f / 60f)
    {
        LogLines = new LogCapture();
        Host = new HeadlessHost(deltaTime);
        Critterfold.Tests.Run.TestTrackData.Provide();
        TestLevels.Provide();
        Critterfold.Tests.Audio.TestMixers.Provide();
        BuildSettings.current = null;
        Critterfold.Engine.Net.WebRequest.transport = Probes = new Critterfold.Tests.Platform.ProbeAnswers(Critterfold.Tests.Content.TestBundles.Transport(new StoredHashTransport()));
        Setting("26", "60");
        Setting("897", "0"); // frame-rate control off, as the shipped charts have it
        TestCharts.ResetLevels();
        CoreMessageManager.FastPlayModeReset();
        foreach (var id in Watched) CoreMessageManager.AddStaticListener(id, OnEvent);
        SceneManager.sceneLoaded += (scene, mode) => Events.Add((Time.frameCount, "scene " + scene.name));
        BuiltInScenes.Register();
        ServeMenuWindowAndSounds();
    }

    // The main-menu level's run opens the menu window and starts its music and ambience: a plain window and
    // short clips stand for the built ones. Written once; each host ships the same bytes.
    private static readonly Lazy<Critterfold.Tests.Content.TestBundle[]> s_menuWindowAndSounds = new(() =>
    {
        var window = Critterfold.ContentBuild.Bundles.TemplateObjects.CreateRect(FrolixGameManager.MainWindowID);
        window.AddComponent<UI_Window>();
        var bundles = new List<Critterfold.Tests.Content.TestBundle>
        {
            Critterfold.Tests.Content.TestBundles.Write(CoreWindowManager.WindowBundleFolder + FrolixGameManager.MainWindowID, window),
        };
        Object.Destroy(window);
        foreach (var sound in SoundList.All())
            bundles.Add(Critterfold.Tests.Content.TestBundles.Write(sound.Path + "/HQ", Critterfold.Engine.Audio.AudioClip.Create(sound.Path, 800, 1, 8000)));
        return bundles.ToArray();
    });

    private static void ServeMenuWindowAndSounds()
    {
        Critterfold.Tests.Content.TestBundles.Ship(s_menuWindowAndSounds.Value);
    }

    private readonly Dictionary<string, string> _settings = new(StringComparer.Ordinal);

    /// <summary>A global setting for the next chart write: one text read as the int, float, string and bool cells.</summary>
    protected void Setting(string id, string? value)
    {
        if (value == null) _settings.Remove(id);
        else _settings[id] = value;
    }

    /// <summary>Writes the shared chart database with the settings given so far (see <see cref="TestCharts"/>).</summary>
    protected void WriteCharts(bool shipped = false) => TestCharts.Write(_settings, shipped);

    /// <summary>Charts that let the start-up pass: the build's own store version, no update, no space asked for.</summary>
    protected void StartupSettings()
    {
        Setting("4", BuildVersion);
        Setting("23", "0");
        Setting("56", "0");
        Setting("58", "26214400");
        Setting("2538", "0-5");
    }

    private void OnEvent(Message m) => Events.Add((Time.frameCount, m.EventId));

    protected int FrameOf(string what) => Events.First(e => e.What == what).Frame;

    protected IEnumerable<string> Trace => Events.Select(e => e.What);

    protected IEnumerable<string> Errors => LogLines.OfType(LogType.Error).Select(e => e.Message);

    /// <summary>The main core with its overlay and error overlay, stepped until its first level load is done.</summary>
    protected Core StartMainCoreAndFirstLevel()
    {
        WriteCharts();
        Overlay = new GameObject("UI_Reset").AddComponent<UI_Reset>();
        SceneManager.LoadScene(BuiltInScenes.Main);
        Assert.True(Host.StepUntil(() => LevelManager.instance.IsAlive() && LevelManager.instance.IsLevelFinishedLoading && !CoreLoadingManager.ProgressScreenIsVisible, 200));
        // The menu's run opens its window once set up; the tests start from an empty window stack, so it goes again.
        if (FrolixGameManager.instance != null)
        {
            Assert.True(Host.StepUntil(() => CoreWindowManager.GetWindow(FrolixGameManager.MainWindowID) is { IsOpen: true }, 200));
            var menu = CoreWindowManager.GetWindow(FrolixGameManager.MainWindowID)!;
            menu.CloseInstant(true);
            Object.Destroy(menu.gameObject);
            // The loading blocker of its load fades out.
            Host.StepSeconds(0.6f);
        }
        return Core.instance!;
    }

    /// <summary>A level row for the next chart write, and its shipped level bundle holding its scene.</summary>
    protected static void AddLevel(string id, string bundleID, string sceneName, ELevelType type, params string[] overrideIDs)
    {
        TestCharts.AddLevel(id, bundleID, sceneName, type, overrideIDs);
        AddBundle(bundleID, sceneName);
    }

    /// <summary>A shipped level bundle whose one scene holds one object, "&lt;scene&gt; content".</summary>
    protected static void AddBundle(string bundleID, string sceneName) =>
        Critterfold.Tests.Content.TestBundles.ShipLevel(CoreLevelManager.LevelBundleRoot + bundleID, (sceneName, () => new GameObject(sceneName + " content")));

    protected static void StartLevelLoad(string id) => GCR.instance!.StartCoroutine(LevelManager.instance!.LoadLevel(id, false));

    /// <summary>The app's embedded default: charts forced offline from the shipped copies.</summary>
    protected static void ShipOfflineCharts(bool allowOffline)
    {
        BuildSettings.current = new BuildSettings
        {
            chartForceOfflineMode = true,
            chartAllowOfflineMode = allowOffline,
            chartForceOfflineChartNames = { "charts_shared", "charts_localized_en", "charts_bundles_android" },
        };
        BuiltInScenes.SeedShippedStoreVersion(BuildVersion);
    }

    public virtual void Dispose()
    {
        BuildSettings.current = null;
        Critterfold.Engine.Net.WebRequest.transport = Critterfold.Engine.Net.HttpClientTransport.shared;
        // The game ends as the app ends it: it quits, then its objects go.
        Application.Quit();
        Host.Dispose();
        LogLines.Dispose();
    }
}
