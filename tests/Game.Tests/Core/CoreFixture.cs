using Critterfold.Engine.Audio;
namespace Critterfold.Tests.CoreFramework;

/// <summary>
/// A fresh headless host per test, the captured log, the cores' bus sends and one shared event trace.
/// A bus of the fixture's own carries the sends of test cores that have no bus slot; the fixture's
/// listeners are kept ones, so a real core's bus hears them too.
/// </summary>
public abstract class CoreFixture : IDisposable
{
    protected readonly HeadlessHost Host;
    protected readonly LogCapture LogLines;
    protected readonly List<(string EventId, Message Message)> Sent = new();

    private static readonly AsyncLocal<List<string>?> s_trace = new();

    /// <summary>What the test managers and components of the running test did, in order.</summary>
    public static List<string> Trace => s_trace.Value ??= new();

    protected CoreFixture()
    {
        s_trace.Value = new();
        LogLines = new LogCapture();
        Host = new HeadlessHost();
        // The connectivity probe's pages are answered in memory, online; held test bundles wait for their release.
        Critterfold.Engine.Net.WebRequest.transport = new Critterfold.Tests.Platform.ProbeAnswers(
            Critterfold.Tests.Content.TestBundles.Transport(Critterfold.Engine.Net.WebRequest.transport));
        Critterfold.Tests.Run.TestTrackData.Provide();
        TestLevels.Provide();
        MasterMixer = Critterfold.Tests.Audio.TestMixers.Provide();
        CoreMessageManager.FastPlayModeReset();
        var bus = new GameObject("MessageManager").AddComponent<MessageManager>();
        bus.InitInternal();
        bus.Init();
        CoreMessageManager.AddStaticListener(CoreEventID.OnCoreFinishManager, OnSent);
        CoreMessageManager.AddStaticListener(CoreEventID.CoreLoaded, OnSent);
    }

    /// <summary>The "Master" mixer the cache answers at start-up.</summary>
    protected AudioMixer MasterMixer { get; }

    private void OnSent(Message message)
    {
        Sent.Add((message.EventId, message));
        Trace.Add(message is CoreFinishManagerMessage f ? "send " + message.EventId + " " + f.Name : "send " + message.EventId);
    }

    /// <summary>Calls the watcher for every send of the cores until the returned scope ends.</summary>
    protected static IDisposable WatchSends(Action<Message> watch)
    {
        CoreMessageManager.AddListener(CoreEventID.OnCoreFinishManager, watch);
        CoreMessageManager.AddListener(CoreEventID.CoreLoaded, watch);
        return new SendWatch(watch);
    }

    private sealed class SendWatch(Action<Message> watch) : IDisposable
    {
        public void Dispose()
        {
            CoreMessageManager.RemoveListener(CoreEventID.OnCoreFinishManager, watch);
            CoreMessageManager.RemoveListener(CoreEventID.CoreLoaded, watch);
        }
    }

    protected IEnumerable<string> SentIds => Sent.Select(s => s.EventId);

    /// <summary>A switched-off object carrying the component, so fields can be set before its creation step.</summary>
    protected static T MakeOff<T>(string name) where T : Component
    {
        var go = new GameObject(name);
        go.SetActive(false);
        return go.AddComponent<T>();
    }

    /// <summary>
    /// Creates the main core with a progress overlay template and all its managers, over a chart store of the
    /// shipped rows it reads while it loads (<see cref="Critterfold.Tests.Content.TestManifest"/>). The first level
    /// load that the loaded core starts waits on the held download of its main-menu level and leaves the test's
    /// scene alone; a test that runs past the bundle stall time (10 s game time) uses <see cref="StartLoadedMainCore"/>.
    /// </summary>
    protected static Core StartMainCore() => Critterfold.Tests.Content.TestManifest.StartMainCore();

    /// <summary>
    /// Starts the main core, steps until it has loaded and its main-menu level (an empty scene of the fixture's)
    /// has replaced the scenes, as in the game: what the test builds afterwards lives in the main menu.
    /// </summary>
    protected Core StartLoadedMainCore(Action<Core>? setUp = null)
    {
        var core = Critterfold.Tests.Content.TestManifest.StartMainCore(setUp);
        Assert.True(Host.StepUntil(() => Core.Loaded, 60), "the main core did not load");
        // Every level load passes through the small loading scene the game registers at start.
        SceneManager.RegisterScene(BuiltInScenes.Loading, BuiltInScenes.BuildLoading);
        Critterfold.Tests.Content.TestManifest.ReleaseMainMenu();
        // The released download arrives off the main thread; its stall time counts game time, so frames keep to real time.
        Assert.True(Host.StepUntilInRealTime(() => LevelManager.instance is { IsLevelFinishedLoading: true, IsLoadingLevel: false } && !CoreLoadingManager.IsLoading, 10),
            "the main menu did not load");
        return core;
    }

    /// <summary>
    /// A splash core with a chart store of the shipped rows it reads, kept loaded. A splash core stays only while
    /// a check fails: these charts carry no store version, so the checks stop there. The error overlay is left
    /// out on purpose: raised, it stops every routine until its button restarts the game, and these tests go on
    /// with the loaded splash core; without it the failed check says the overlay is missing and goes on.
    /// </summary>
    protected SplashCore StartSplashCore()
    {
        LogLines.Expect("Unable to find DefID: " + CoreSplashManager.RequiredVersionDefID + " on GlobalChart");
        LogLines.Expect("UI_Reset instance is NULL");
        return StartCore<SplashCore>("SplashCore", Critterfold.Tests.Content.TestManifest.PrepareSplash);
    }

    /// <summary>A core switched on with a progress overlay template, as every core the game starts has one.</summary>
    protected static T StartCore<T>(string name, Action<T>? setUp = null) where T : CoreBase<T>
    {
        var core = MakeOff<T>(name);
        core.progressScreenPrefab = MakeOff<UI_ProgressScreen>("ProgressScreen");
        setUp?.Invoke(core);
        core.gameObject.SetActive(true);
        return core;
    }

    public virtual void Dispose()
    {
        // The kept listeners are the host's: they end with it.
        Host.Dispose();
        LogLines.Dispose();
    }
}
