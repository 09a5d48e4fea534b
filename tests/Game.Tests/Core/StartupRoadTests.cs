/*
 * Runs the whole start-up from the Permissions scene through Splash and Main to the main menu, and
 * the ways back through a reset. Each test first prepares settings, charts and stored preferences,
 * then loads the boot scene and steps the host until AtMainMenu holds or a limit is reached. The
 * recorded Trace and Errors then show the order of scenes and what was logged on the way.
 */
namespace Critterfold.Tests.CoreFramework;

public class StartupRoadTests : LoadingFixture
{
    /// <summary>
    /// The scene name alone is too early: the trace has Main_Menu arriving before OnLoadingFinish
    /// and LevelLoaded. IsAlive comes before IsLevelFinishedLoading so that a missing level manager
    /// gives false instead of an exception.
    /// </summary>
    private bool AtMainMenu() =>
        SceneManager.GetActiveScene().name == "Main_Menu" && LevelManager.instance.IsAlive()
        && LevelManager.instance.IsLevelFinishedLoading && !CoreLoadingManager.ProgressScreenIsVisible;

    [Fact]
    public void From_the_boot_scene_the_game_reaches_the_main_menu_and_a_forced_reset_brings_it_back_through_the_splash()
    {
        LogLines.Expect("Reset: FORCE_RESET");
        LogLines.Expect("RESET: FORCE_RESET Code: 0 No error.");
        LogLines.Expect("Beginning Reset");
        // The app's own start: charts forced offline from the shipped copies.
        StartupSettings();
        WriteCharts(shipped: true);
        ShipOfflineCharts(allowOffline: true);
        SceneManager.LoadScene(BuiltInScenes.Permissions);

        Assert.True(Host.StepUntil(AtMainMenu, 120));
        // Held to prove after the reset that a new core was built and the old one not reused.
        var firstCore = Core.instance;
        Assert.Equal(new[] { "scene Permissions", "scene Splash", "scene Main", "OnLoadingStart", "scene Loading", "scene Main_Menu",
            "OnLoadingFinish", "LevelLoaded" }, Trace);
        Assert.Null(SplashCore.instance);
        Assert.Equal("54", LevelManager.instance!.CurrentLevelID);
        Assert.NotNull(FrolixGameManager.instance!.levelGenerator!.Target);
        Assert.True(!Errors.Any(), string.Join("\n", Errors));

        // Emptied so that the second trace holds only what the reset causes.
        Events.Clear();
        CoreSharedUtils.CoreReset(SplashError.FORCE_RESET, ErrorCode.None);
        // The overlay re-tests the connection before an error without a message restarts.
        Assert.True(Host.StepUntil(() => Errors.Contains("Beginning Reset"), 60));
        // AtMainMenu can still be true of the old menu just after the reset begins, so the wait
        // also needs CoreReset to be gone.
        Assert.True(Host.StepUntil(() => CoreReset.instance == null && AtMainMenu(), 200));

        // The way back enters through Loading and Splash; the Permissions scene is not visited
        // again.
        Assert.Equal(new[] { "scene Loading", "scene Splash", "scene Main", "OnLoadingStart", "scene Loading", "scene Main_Menu",
            "OnLoadingFinish", "LevelLoaded" }, Trace);
        Assert.NotSame(firstCore, Core.instance);
        Assert.Equal(new[] { "Reset: FORCE_RESET", "RESET: FORCE_RESET Code: 0 No error.", "Beginning Reset" }, Errors);
        // The new root made its own loading window, closed again once the load was done.
        var loading = Assert.Single(Object.FindObjectsOfType<UI_GlobalWindow_Loading>(true), w => w.transform.parent != null && w.transform.parent.name == "OverlayCanvas");
        Assert.Same(loading, UI_GlobalWindow_Loading.instance);
        Assert.Equal(UI_Window.WindowState.Closed, loading.CurrentState);
    }

    [Fact]
    public void After_an_update_a_build_with_charts_forced_offline_starts_cleanly()
    {
        // Must be stored before the boot scene loads, because the splash checks read it.
        PlayerPrefs.SetString(CoreSplashManager.PreviousStoreVersionKey, "0.9"); // seen by the build before the update
        StartupSettings();
        WriteCharts(shipped: true);
        ShipOfflineCharts(allowOffline: true);
        SceneManager.LoadScene(BuiltInScenes.Permissions);

        Assert.True(Host.StepUntil(AtMainMenu, 120), string.Join("\n", Errors));
        // The key is rewritten on this road even though the charts are offline, so the old 0.9
        // does not linger.
        Assert.Equal(BuildVersion, PlayerPrefs.GetString(CoreSplashManager.PreviousStoreVersionKey));
    }

    [Fact]
    public void Start_up_reaches_the_main_menu_though_every_save_fails()
    {
        LogLines.Expect("PlayerPrefs: could not save");
        var blocker = Path.Combine(Application.persistentDataPath, "not a folder");
        // A plain file stands where the preferences path needs a folder, so nothing can be written
        // beneath it.
        File.WriteAllText(blocker, "");
        PlayerPrefs.Open(Path.Combine(blocker, PlayerPrefs.FileName)); // every save now fails
        StartupSettings();
        WriteCharts(shipped: true);
        ShipOfflineCharts(allowOffline: true);
        SceneManager.LoadScene(BuiltInScenes.Permissions);

        Assert.True(Host.StepUntil(AtMainMenu, 120), string.Join("\n", Errors));
        // Shows that a save was really tried and failed; without it the test could pass with no
        // save made.
        Assert.Contains(Errors, e => e.StartsWith("PlayerPrefs: could not save", StringComparison.Ordinal));
    }

    [Fact]
    public void The_boot_scene_gives_the_routine_scheduler_its_host_before_any_routine_asks()
    {
        StartupSettings();
        SceneManager.LoadScene(BuiltInScenes.Permissions);
        // One step only: the scheduler's host must be there from the first frame after the load.
        Host.Step();
        Assert.True(QRoutineMaster._instance.IsAlive());
        Assert.Same(QRoutineMaster._instance!.gameObject, GameObject.Find(QRoutineMaster.MasterObjectName));
        Assert.NotNull(QRoutineMaster._standardGroup);
    }

    [Fact]
    public void A_failed_splash_check_waits_on_its_overlay_and_its_button_starts_over()
    {
        // Offline at the splash: the connection check fails and raises its overlay, whose button restarts the game.
        LogLines.Expect("RESET: NO_INTERNET Code: 0 No error.");
        LogLines.Expect("#Splash#  (Error) NO INTERNET!");
        LogLines.Expect("Beginning Reset");
        StartupSettings();
        WriteCharts(shipped: true);
        // With offline charts allowed the splash would skip its connection probe, and the failure
        // wanted here would not come.
        ShipOfflineCharts(allowOffline: false);
        Probes.online = false;
        SceneManager.LoadScene(BuiltInScenes.Permissions);
        // A fixed number of frames, since the point is that nothing moves on: the error is raised
        // once and Main stays unloaded.
        Host.Step(30);
        var overlay = UI_Reset.instance!;
        Assert.Equal(SplashError.NO_INTERNET, Assert.Single(overlay.raised).Error);
        Assert.DoesNotContain("scene Main", Trace);

        // Restored before the press, or the restarted checks would fail on the same probe.
        Probes.online = true;
        overlay.PressButton();
        Assert.True(Host.StepUntil(AtMainMenu, 200));
        // The restart must destroy the overlay it was started from, so its raised error does not
        // carry over into the new run.
        Assert.False(overlay.IsAlive());
        Assert.NotSame(overlay, UI_Reset.instance);
    }
}
