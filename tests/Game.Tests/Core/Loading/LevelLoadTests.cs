using System.Text.RegularExpressions;
using Critterfold.Tests.Content;
namespace Critterfold.Tests.CoreFramework;

public class LevelLoadTests : LoadingFixture
{
    private static string DefID(string bundleID) =>
        CoreBundleManager.GetManifestDefForPathWithQualityLevel(CoreLevelManager.LevelBundleRoot + bundleID, AssetQualityLevel.None)!.defID;

    /// <summary>The level bundles open at each loading start from now on: the level's and its additive ones are in by then.</summary>
    private static List<IReadOnlyList<string>> OpenAtLoadingStart()
    {
        var seen = new List<IReadOnlyList<string>>();
        CoreMessageManager.AddStaticListener(CoreEventID.OnLoadingStart, _ => seen.Add(CoreBundleManager.LoadedBundles(BundleLoadType.Level)));
        return seen;
    }

    [Fact]
    public void The_first_load_of_the_main_menu_runs_frame_by_frame_and_hides_the_overlay_only_once_the_track_is_set_up()
    {
        WriteCharts();
        new GameObject("UI_Reset").AddComponent<UI_Reset>();
        var open = OpenAtLoadingStart();
        SceneManager.LoadScene(BuiltInScenes.Main);
        int shownAt = -1, hiddenAt = -1, targetAt = -1;
        for (int i = 0; i < 200 && hiddenAt < 0; i++)
        {
            Host.Step();
            var screen = UI_ProgressScreen.instance;
            if (screen != null && shownAt < 0 && screen.IsVisible) shownAt = Time.frameCount;
            if (targetAt < 0 && FrolixGameManager.instance?.levelGenerator?.Target != null) targetAt = Time.frameCount;
            if (shownAt >= 0 && screen != null && !screen.IsVisible) hiddenAt = Time.frameCount;
        }

        int f0 = FrameOf("OnLoadingStart");
        Assert.Equal(new[] { "scene Main", "OnLoadingStart", "scene Loading", "scene Main_Menu", "OnLoadingFinish", "LevelLoaded" }, Trace);
        Assert.Equal(f0, FrameOf("scene Loading"));
        Assert.Equal(f0 + 2, FrameOf("scene Main_Menu"));
        Assert.Equal(f0 + 5, FrameOf("OnLoadingFinish"));
        Assert.Equal(f0 + 5, FrameOf("LevelLoaded"));
        // The overlay came up when the level load began, before its bundle, and went down once the load had
        // finished and the generator had set itself up on the track.
        Assert.True(shownAt >= 0 && shownAt < f0);
        Assert.True(targetAt >= 0 && targetAt <= hiddenAt);
        Assert.True(hiddenAt >= f0 + 5);
        Assert.Equal(1, UI_ProgressScreen.instance!.hiddenCount);

        // The load's own flush, and the audio manager saving both volumes at start-up and at the load's finish.
        Assert.Equal(1 + 2 + 2, CoreLocalSaveManager.instance.flushCount);
        // The level bundle was open while its scene loaded and is closed once the scene is in.
        Assert.Equal(new[] { DefID(BuiltInScenes.MainMenuBundleID) }, Assert.Single(open));
        Assert.Empty(CoreBundleManager.LoadedBundles(BundleLoadType.Level));
        Assert.Equal("Main_Menu", CoreLevelManager.startScene);
        var levels = LevelManager.instance!;
        Assert.Equal("54", levels.CurrentLevelID);
        Assert.Equal("", levels.PreviousLevelID);
        Assert.Null(levels.PreviousLevelDef);
        Assert.Same(levels, CoreManagerBase<CoreLevelManager>.coreInstance);
        Assert.False(CoreLoadingManager.IsLoading);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Additive_bundles_and_scenes_come_in_order_after_the_level_and_empty_names_are_skipped()
    {
        // An additive override without a bundle adds nothing.
        TestCharts.AddOverride("o900", "", "Skipped", true);
        TestCharts.AddOverride("o901", "extra_a", "A", true);
        TestCharts.AddOverride("o902", "extra_b", "B", true);
        AddLevel("77", "arena", "Arena", ELevelType.WORLD, "o900", "o901", "o902");
        AddBundle("extra_a", "A");
        AddBundle("extra_b", "B");
        StartMainCoreAndFirstLevel();
        var open = OpenAtLoadingStart();
        Events.Clear();
        LogLines.Clear();

        StartLevelLoad("77");
        Assert.True(Host.StepUntil(() => LevelManager.instance!.IsLevelFinishedLoading, 60));

        Assert.Equal(new[] { DefID("arena"), DefID("extra_a"), DefID("extra_b") }, Assert.Single(open));
        // A bundle asked for by an empty name would have been logged as having no manifest row.
        Assert.Empty(Errors);
        Assert.Equal(new[] { "OnLoadingStart", "scene Loading", "scene Arena", "scene A", "scene B", "OnLoadingFinish", "LevelLoaded" }, Trace);
        Assert.Equal(FrameOf("scene Arena"), FrameOf("scene B"));
        Assert.Equal(new[] { "Arena", "A", "B" }, Enumerable.Range(0, SceneManager.sceneCount).Select(i => SceneManager.GetSceneAt(i).name));
        // Not the main-menu scene: nothing keeps the overlay up.
        Host.Step();
        Assert.False(UI_ProgressScreen.instance!.IsVisible);
    }

    [Fact]
    public void Leaving_the_main_menu_for_the_hub_switches_the_levels_before_the_hub_bundle_and_without_waiting()
    {
        StartMainCoreAndFirstLevel();
        var levels = LevelManager.instance!;
        // The hub bundle waits for its download, so the level IDs can be seen before it arrives.
        var hub = TestBundles.Hold(TestBundles.WriteLevel(CoreLevelManager.LevelBundleRoot + BuiltInScenes.HubBundleID,
            (BuiltInScenes.Hub, () => new GameObject("Hub ground"))));
        // A scene load still running does not hold up a load that leaves the main menu.
        GCR.instance!.StartCoroutine(LoadingManager.instance!.LoadLevel("Loading", new List<string>()));
        Events.Clear();

        StartLevelLoad("330");
        Assert.Equal("330", levels.CurrentLevelID);
        Assert.Equal("54", levels.PreviousLevelID);
        Assert.Equal("54", levels.PreviousLevelDef!.defID);
        Assert.True(Host.StepUntil(() => hub.Requests > 0, 60));
        Assert.Equal(("330", "54"), (levels.CurrentLevelID, levels.PreviousLevelID));
        hub.Release();
        Assert.True(Host.StepUntil(() => levels.IsLevelFinishedLoading, 600));
        Assert.Equal("Hub", SceneManager.GetActiveScene().name);

        // Leaving the hub waits, frame by frame, for a running scene load to finish first.
        GCR.instance!.StartCoroutine(LoadingManager.instance!.LoadLevel("Loading", new List<string>()));
        var opens = BundleOpenWatch.Begin();
        Events.Clear();
        StartLevelLoad("54");
        Host.Step(4);
        Assert.DoesNotContain(opens.Opened, p => p.StartsWith(CoreLevelManager.LevelBundleRoot, StringComparison.Ordinal));
        Assert.Equal("330", levels.CurrentLevelID);
        Assert.True(Host.StepUntil(() => opens.Opened.Any(p => p.StartsWith(CoreLevelManager.LevelBundleRoot, StringComparison.Ordinal)), 10));
        Assert.Equal("OnLoadingFinish", Events.First(e => e.What.StartsWith("On", StringComparison.Ordinal)).What);
        Assert.Equal("54", levels.CurrentLevelID);
        Assert.Equal("330", levels.PreviousLevelID);
        Assert.True(Host.StepUntil(() => levels.IsLevelFinishedLoading && !UI_ProgressScreen.instance!.IsVisible, 60));
        Assert.Empty(Errors);
    }

    [Fact]
    public void An_unknown_level_logs_leaves_the_current_level_and_does_not_leave_the_overlay_up()
    {
        LogLines.Expect("#Level#  (Error) ******************************** levelDef with ID: 12345 is NULL. This is bad!!!");
        LogLines.Expect("Unable to find DefID: 12345 on LevelChart");
        StartMainCoreAndFirstLevel();
        var levels = LevelManager.instance!;
        Events.Clear();
        LogLines.Clear();

        StartLevelLoad("12345");
        Host.Step(3);

        Assert.Contains("#Level#  (Error) ******************************** levelDef with ID: 12345 is NULL. This is bad!!!", Errors);
        Assert.Equal("54", levels.CurrentLevelID);
        Assert.Equal("", levels.PreviousLevelID);
        Assert.Empty(Events);
        Assert.False(UI_ProgressScreen.instance!.IsVisible);
    }

    [Fact]
    public void A_main_menu_scene_without_a_game_manager_does_not_keep_the_overlay_up()
    {
        TestBundles.ShipLevel(CoreLevelManager.LevelBundleRoot + BuiltInScenes.MainMenuBundleID, (BuiltInScenes.MainMenu, () => new GameObject("empty menu")));
        StartMainCoreAndFirstLevel();
        Assert.Equal("Main_Menu", SceneManager.GetActiveScene().name);
        Assert.Null(FrolixGameManager.instance);
        Assert.False(LevelManager.instance!.WaitBeforeFadeOut());
    }

    [Theory]
    // mode, manifest row present, shipped with the app, progress shown
    [InlineData(BundleManagerMode.DownloadBundles, true, false, true)]
    [InlineData(BundleManagerMode.DownloadBundles, true, true, false)]
    [InlineData(BundleManagerMode.DownloadBundles, false, false, false)]
    [InlineData(BundleManagerMode.LocalFiles, true, false, false)]
    public void A_bundle_that_must_be_downloaded_shows_its_progress_and_then_completion(BundleManagerMode mode, bool hasManifest,
        bool shipped, bool showsProgress)
    {
        const string path = CoreLevelManager.LevelBundleRoot + "far_away";
        TestCharts.AddLevel("78", "far_away", "FarAway", ELevelType.WORLD);
        HeldBundle? held = null;
        if (hasManifest && shipped) AddBundle("far_away", "FarAway");
        else if (hasManifest) held = TestBundles.Hold(TestBundles.WriteLevel(path, ("FarAway", () => new GameObject("FarAway content"))));
        StartMainCoreAndFirstLevel();
        var window = new GameObject("UI_GlobalWindow_Loading").AddComponent<RecordingLoadingWindow>();
        window._destroyOnClose = false;
        Object.DontDestroyOnLoad(window.gameObject);
        GlobalSettingsManager.instance!.bundleMode = mode;
        LogLines.Clear();
        if (!hasManifest)
        {
            // No row for the level's bundle: nothing to load, and its scene is not there.
            LogLines.Expect("Unable to find manifest def with path: " + path);
            LogLines.Expect("#Bundle#  (Error) Can't find manifestdef for " + path);
            LogLines.Expect("Scene 'FarAway' couldn't be loaded because it has not been registered");
        }
        else if (held != null && mode == BundleManagerMode.LocalFiles)
        {
            // No server in that mode: every try fails, switching servers, and the failed download resets the core.
            LogLines.Expect(new Regex(@"^#Bundle#  \(Error\) Download failed: UNDEFINED_MODEandroid_levels_far_away\.bnd due to Unsupported protocol, attempt [0-3]$"));
            LogLines.Expect("Setting use UseAlternateCDNURL to True");
            LogLines.Expect("Setting use UseAlternateCDNURL to False");
            LogLines.Expect("#Bundle#  (Error) Error downloading: UNDEFINED_MODEandroid_levels_far_away.bnd (Unsupported protocol)");
            LogLines.Expect("Download Failure: android_levels_far_away");
            LogLines.Expect("Reset: SLOW_INTERNET");
            LogLines.Expect("RESET: SLOW_INTERNET Error Code: 10-android_levels_far_away Bundle download failure.");
        }

        StartLevelLoad("78");
        int shownWhileHeld = 0;
        if (held != null && mode == BundleManagerMode.LocalFiles)
        {
            // No server in that mode: the download fails its tries without reaching one.
            Assert.True(Host.StepUntil(() => Errors.Contains("Download Failure: " + held.Bundle.DefID), 600));
            Assert.Equal(0, held.Requests);
        }
        else if (held != null)
        {
            // The level waits for its download.
            Host.Step(20);
            Assert.False(LevelManager.instance!.IsLevelFinishedLoading);
            Assert.Equal(1, held.Requests);
            shownWhileHeld = window.progressValues.Count;
            held.Release();
            // The bundle opens off the main thread: frames alone can outrun it when the machine is busy.
            Assert.True(Host.StepUntilReal(() => LevelManager.instance!.IsLevelFinishedLoading, 10, 600));
            Assert.Equal("FarAway", SceneManager.GetActiveScene().name);
        }
        else
        {
            // The bundle opens off the main thread: frames alone can outrun it when the machine is busy.
            Assert.True(Host.StepUntilReal(() => LevelManager.instance!.IsLevelFinishedLoading, 10, 600));
            if (!hasManifest) Assert.Contains("Unable to find manifest def with path: " + path, Errors);
            else Assert.Equal("FarAway", SceneManager.GetActiveScene().name);
        }
        if (!showsProgress)
        {
            Assert.Empty(window.progressValues);
            return;
        }
        var shown = window.progressValues;
        Assert.Equal(0f, shown[0]);
        Assert.Equal(100f, shown[^1]);
        Assert.True(shown.Count > 2);
        // In between, the download's own progress: a share that never goes back, nothing while the download
        // waits for its answer, and the whole of it once the bundle has come.
        var between = shown.Skip(1).SkipLast(1).ToList();
        Assert.All(between, p => Assert.InRange(p, 0f, 1f));
        Assert.Equal(between.OrderBy(p => p), between);
        Assert.True(shownWhileHeld > 1, "the window showed nothing while the download waited");
        Assert.All(shown.Take(shownWhileHeld), p => Assert.Equal(0f, p));
        Assert.Equal(1f, shown[^2]);
    }

    [Fact]
    public void A_level_bundle_that_cannot_be_loaded_resets_the_core()
    {
        const string path = CoreLevelManager.LevelBundleRoot + "nowhere";
        TestCharts.AddLevel("79", "nowhere", "Nowhere", ELevelType.WORLD);
        var held = TestBundles.Hold(TestBundles.WriteLevel(path, ("Nowhere", () => new GameObject("Nowhere content"))));
        StartMainCoreAndFirstLevel();
        GlobalSettingsManager.instance!.bundleMode = BundleManagerMode.DownloadBundles;
        // A cached copy that is not a bundle: every open fails, and nothing is downloaded in its place.
        var row = CoreBundleManager.GetManifestDefForPathWithQualityLevel(path, AssetQualityLevel.None)!;
        File.WriteAllText(row.BundleCacheFilePath, "not a bundle");
        // Every open of it fails and is logged; after the tries the copy is deleted and the core resets.
        LogLines.Expect("Unable to open bundle '" + row.BundleCacheFilePath + "': not a bundle file (wrong magic)");
        LogLines.Expect("#Bundle#  (Error) Unable to load assetbundle at: " + row.BundleCacheFilePath);
        LogLines.Expect(new Regex(@"^#Bundle#  \(Error\) Failed loading bundle /Levels/nowhere, retry (10|[1-9])$"));
        LogLines.Expect("----------------------------- Failed Loading /Levels/nowhere");
        LogLines.Expect("The cached bundle " + row.BundleCacheFilePath + " does not open; deleted, it counts as not downloaded");
        LogLines.Expect("Incompatible Failure: android_levels_nowhere");
        LogLines.Expect("Reset: BUNDLE_INCOMPATIBLE");
        LogLines.Expect("RESET: BUNDLE_INCOMPATIBLE Error Code: 11-android_levels_nowhere Incompatible bundle failure.");

        StartLevelLoad("79");
        // Bundles open off the main thread: frames are stepped until the ten tries are over.
        for (int i = 0; i < 2000 && !Errors.Contains("Reset: BUNDLE_INCOMPATIBLE"); i++)
        {
            Thread.Sleep(1);
            Host.Step();
        }

        Assert.Contains("Reset: BUNDLE_INCOMPATIBLE", Errors);
        Assert.Equal(10, Errors.Count(e => e.StartsWith("#Bundle#  (Error) Failed loading bundle /Levels/nowhere, retry ", StringComparison.Ordinal)));
        var (error, code) = Assert.Single(Overlay.raised);
        Assert.Equal((SplashError.BUNDLE_INCOMPATIBLE, ErrorCode.IncompatibleBundleFailure, "android_levels_nowhere"), (error, code, code.Subcode));
        Assert.False(File.Exists(row.BundleCacheFilePath));
        Assert.Equal(0, held.Requests);
    }
}

/// <summary>The loading window that also keeps every progress value it is given, in order.</summary>
public sealed class RecordingLoadingWindow : UI_GlobalWindow_Loading
{
    public readonly List<float> progressValues = new();

    public override void SetProgress(float inProgress)
    {
        progressValues.Add(inProgress);
        base.SetProgress(inProgress);
    }
}
