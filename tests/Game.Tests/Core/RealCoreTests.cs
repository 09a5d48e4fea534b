/*
 * Runs the real cores through start-up, hand-over from one core to the next, managers placed in
 * scenes, and quitting. Each test starts a core through the fixture, steps frames until it reports
 * loaded, then checks its slots, the names in the ManagerBase registry and the messages recorded
 * in Sent. The registry and the instance fields are static, so a core that goes must give up its
 * names before or as the next one takes them.
 */
namespace Critterfold.Tests.CoreFramework;

public class RealCoreTests : CoreFixture
{
    /// <summary>
    /// Compared as an exact sequence, so adding, dropping or moving a manager in the main core
    /// needs the same change here.
    /// </summary>
    private static readonly Type[] MainOrder =
    {
        typeof(MessageManager), typeof(GlobalSettingsManager), typeof(PlatformManager), typeof(ChartDataManager),
        typeof(WindowManager), typeof(AnalyticsManager), typeof(LoadingManager), typeof(BundleManager),
        typeof(ObjectCacheManager), typeof(FrolixAudioManager), typeof(LevelManager), typeof(UserInfoManager),
        typeof(RewardManager), typeof(PimboStatManager), typeof(AdsManager), typeof(TrackDataManager),
        typeof(InputManager), typeof(InternetConnectionManager),
    };

    [Fact]
    public void The_main_core_starts_all_its_managers_in_order_and_loads()
    {
        var core = StartMainCore();
        // Loading is spread over frames, so the test steps until it is done and fails if 30 frames
        // are not enough.
        Assert.True(Host.StepUntil(() => Core.Loaded, 30));

        var managers = core.GetManagerList().ToArray();
        Assert.Equal(MainOrder, managers.Select(m => m.GetType()));
        // A manager the core makes for itself becomes its child and is named after its type; one
        // placed in a scene keeps its own name and has no parent.
        Assert.All(managers, m => Assert.True(m.loaded && m.transform.parent == core.transform && m.name == m.GetType().Name));
        // The whole start-up sends one finish message, for PimboStatManager, and then the loaded
        // message.
        Assert.Equal(new[] { "OnCoreFinishManager", "CoreLoaded" }, SentIds);
        Assert.Equal("PimboStatManager", ((CoreFinishManagerMessage)Sent[0].Message!).Name);
        Assert.NotNull(core.objectiveController);
        Assert.NotNull(UI_ProgressScreen.instance);
        Assert.DoesNotContain(LogLines.OfType(LogType.Error), e => true);

        // Registry names the managed components are ticked by.
        Assert.Same(core.platformManager, ManagerBase.GetInstanceForManagerName("PlatformManager"));
        Assert.Same(core.windowManager, ManagerBase.GetInstanceForManagerName("WindowManager"));
        // The audio manager is looked up by the name of its framework base class; the same object
        // also fills the static slots of both levels.
        Assert.Same(core.frolixAudioManager, ManagerBase.GetInstanceForManagerName("CoreAudioManager"));
        Assert.Same(core.frolixAudioManager, FrolixAudioManager.instance);
        Assert.Same(core.frolixAudioManager, CoreManagerBase<CoreAudioManager>.coreInstance);
        Assert.Same(core.UserInfoManager, UserInfoManager.instance);
        Assert.Same(core, Core.instance);
    }

    [Fact]
    public void The_splash_core_starts_and_goes_with_its_scene_and_the_main_core_takes_over_the_names()
    {
        var splash = StartSplashCore();
        Assert.True(Host.StepUntil(() => SplashCore.Loaded, 30));
        Assert.Equal(new[] { typeof(MessageManager), typeof(CoreLoadingManager), typeof(GlobalSettingsManager),
            typeof(PlatformManager), typeof(ChartDataManager), typeof(SplashManager) }, splash.GetManagerList().Select(m => m.GetType()));
        // An object kept across scene loads would report the scene name "DontDestroyOnLoad"; this
        // core must not, since it goes with its scene.
        Assert.NotEqual("DontDestroyOnLoad", splash.gameObject.scene.name);
        Assert.Same(splash.platformManager, ManagerBase.GetInstanceForManagerName("PlatformManager"));
        Assert.Null(ManagerBase.GetInstanceForManagerName("WindowManager"));

        // Deinitialising gives up the registry names, so the main core's managers can then be
        // found under the same ones.
        splash.DeinitManagers();
        Assert.Null(ManagerBase.GetInstanceForManagerName("PlatformManager"));

        var core = StartMainCore();
        Assert.True(Host.StepUntil(() => Core.Loaded, 30));
        Assert.Same(core.platformManager, ManagerBase.GetInstanceForManagerName("PlatformManager"));
        // One loaded message comes from the splash core and one from the main core.
        Assert.Equal(2, SentIds.Count(id => id == "CoreLoaded"));
    }

    [Fact]
    public void The_pre_download_core_with_the_pre_downloader_off_starts_its_managers_then_hands_over_to_main_and_goes()
    {
        var mainBuilt = new List<int>();
        // The registered builder only records the frame, so the hand-over can be seen and counted
        // without building the main scene.
        SceneManager.RegisterScene(BuiltInScenes.Main, () => mainBuilt.Add(Time.frameCount));
        var core = StartCore<TarDownloaderCore>("TarDownloaderCore");
        var managers = core.GetManagerList().ToList();
        Assert.Equal(5, managers.Count);
        Assert.IsAssignableFrom<CoreTarDownloaderManager>(managers[^1]);
        Assert.True(Host.StepUntil(() => mainBuilt.Count > 0, 30));
        // The names must be free by the time the main scene is built; the objects themselves may
        // take up to two more frames to go.
        Assert.Null(ManagerBase.GetInstanceForManagerName("CoreTarDownloaderManager"));
        Assert.Null(ManagerBase.GetInstanceForManagerName("PlatformManager"));
        Host.Step(2);
        Assert.False(core.IsAlive());
        Assert.All(managers, m => Assert.False(m.IsAlive()));
        Assert.Single(mainBuilt);

        // A manager joining no loaded core is started only by the splash or main core being loaded.
        var probe = new GameObject("probe").AddComponent<StartProbe>();
        probe.InitInternal();
        // Set by hand, as no core has taken this manager in. Five frames without a loaded core
        // leave it unstarted; once the main core is loaded, two frames start it exactly once.
        probe.loaded = true;
        Host.Step(5);
        Assert.Equal(0, probe.starts);
        StartLoadedMainCore();
        Host.Step(2);
        Assert.Equal(1, probe.starts);
    }

    [Fact]
    public void A_manager_placed_in_a_scene_joins_the_loaded_main_core_and_leaves_it_when_destroyed()
    {
        var core = StartLoadedMainCore();
        Host.Step();
        // Free the slot, as a scene that brings its own manager expects.
        Object.DestroyImmediate(core.pimboStatManager!.gameObject);
        core.pimboStatManager = null;
        // Dropping the start-up messages leaves only what the join sends, which lets the whole
        // list be compared.
        Sent.Clear();
        var loadedAtFinish = new List<bool>();
        // Samples Core.Loaded at the moment of each send. The single false expected below means
        // that the core counts as not loaded while it takes the manager in, and as loaded again
        // afterwards.
        void Watch(Message m) => loadedAtFinish.Add(Core.Loaded);
        var watching = WatchSends(Watch);
        try
        {
            var placed = new GameObject("Level Stats").AddComponent<PimboStatManager>();
            Host.Step();

            Assert.Same(placed, core.pimboStatManager);
            Assert.True(placed.sceneManager && placed.initedByCore && placed.loaded);
            Assert.Equal("Level Stats", placed.name);
            Assert.Null(placed.transform.parent);
            Assert.Equal(new[] { "OnCoreFinishManager" }, SentIds);
            Assert.Equal("Level Stats", ((CoreFinishManagerMessage)Sent[0].Message!).Name);
            Assert.Equal(new[] { false }, loadedAtFinish);
            Assert.True(Core.Loaded);
            Assert.Same(placed, ManagerBase.GetInstanceForManagerName("PimboStatManager"));

            // Leaving is the reverse of joining: the slot, the loaded flag and the registry name
            // are all cleared by the destruction itself, with no frame in between.
            Object.DestroyImmediate(placed.gameObject);
            Assert.Null(core.pimboStatManager);
            Assert.False(placed.loaded);
            Assert.Null(ManagerBase.GetInstanceForManagerName("PimboStatManager"));
        }
        finally
        {
            // Ends the watch even when an assertion throws.
            watching.Dispose();
        }
    }

    [Fact]
    public void A_scene_manager_that_never_joined_leaves_the_cores_own_manager_alone()
    {
        var core = StartMainCore();
        Assert.True(Host.StepUntil(() => Core.Loaded, 30));
        var own = core.UserInfoManager!;
        var stray = new GameObject("Stray").AddComponent<UserInfoManager>();
        // Marked by hand as a scene manager although the slot was taken and it never joined. Its
        // destruction must therefore compare identities before clearing the slot or the name, or
        // the core would lose its own manager.
        stray.sceneManager = true;
        Host.Step(2);
        Assert.NotSame(stray, core.UserInfoManager);

        Object.DestroyImmediate(stray.gameObject);
        Host.Step();
        Assert.Same(own, core.UserInfoManager);
        Assert.True(own.IsAlive() && own.loaded);
        Assert.Same(own, ManagerBase.GetInstanceForManagerName("UserInfoManager"));
    }

    [Fact]
    public void A_slot_emptied_by_a_departed_scene_manager_stays_empty_in_later_passes()
    {
        var core = StartMainCore();
        Assert.True(Host.StepUntil(() => Core.Loaded, 30));
        Object.DestroyImmediate(core.pimboStatManager!.gameObject);
        core.pimboStatManager = null;
        var placed = new GameObject("Level Stats").AddComponent<PimboStatManager>();
        Host.Step();
        Assert.Same(placed, core.pimboStatManager);
        Object.DestroyImmediate(placed.gameObject);

        // Runs the start-up pass again on a core whose slot is empty. It must not fill the gap
        // with a manager of its own; the search below includes inactive children.
        core.StartCoroutine(core.InitializeManagers());
        Assert.True(Host.StepUntil(() => Core.Loaded, 30));
        Assert.Null(core.pimboStatManager);
        Assert.Empty(core.gameObject.GetComponentsInChildren<PimboStatManager>(true));
    }

    [Fact]
    public void While_quitting_the_core_answers_none_though_its_object_lives()
    {
        var core = StartMainCore();
        Host.Step();
        var observer = new GameObject("observer").AddComponent<QuitObserver>();
        Application.Quit();
        Host.Step();
        // Core.instance answers none because of the quitting flag, not because the core is gone:
        // its object is still alive after the frame.
        Assert.True(observer.quittingSeen);
        Assert.True(observer.instanceWasNone);
        Assert.True(core.IsAlive());
    }
}

// Created after the core, so it hears the quit after the core has set its flag.
public class QuitObserver : Behaviour
{
    /// <summary>
    /// Both are sampled inside the quit callback, since that is the moment at which other objects
    /// would ask for the core.
    /// </summary>
    public bool quittingSeen, instanceWasNone;

    protected override void OnApplicationQuit()
    {
        quittingSeen = Core.Quitting;
        instanceWasNone = Core.instance == null;
    }
}

/// <summary>
/// Counts its starts, which tells a manager started once from one never started or started
/// repeatedly.
/// </summary>
public class StartProbe : CoreManagerBase<StartProbe>
{
    public int starts;
    public override void MStart() => starts++;
}
