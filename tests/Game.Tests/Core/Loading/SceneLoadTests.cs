/*
 * Drives scene loads, the loading overlay and the loading time-out on a headless host and checks
 * events, flags and logged errors frame by frame. Tests that need a running game give their chart
 * settings first, because StartMainCoreAndFirstLevel writes the charts and then steps until the
 * first level is up. Those that read the event trace clear it afterwards, so it holds only the
 * load or close under test. Two tests start no core, to pin down what the static loading state and
 * a hand-made manager do without one.
 */
namespace Critterfold.Tests.CoreFramework;

public class SceneLoadTests : LoadingFixture
{
    /// <summary>
    /// A frame lasts 0.1 s here, so a 60 s time-out takes about 600 steps instead of 3600 at the
    /// fixture's default; the step limits and tolerances below count on this length.
    /// </summary>
    public SceneLoadTests() : base(0.1f) { }

    /// <summary>
    /// No core is started, so the static properties answer with their fallbacks: loading, pending
    /// and queueing read true, while the overlay reads as not visible.
    /// </summary>
    [Fact]
    public void Without_a_loading_manager_everything_counts_as_loading_and_setting_a_pending_load_is_refused()
    {
        LogLines.Expect("Failed to set LoadPending because core instance is null!");
        Assert.True(CoreLoadingManager.IsLoading);
        Assert.True(CoreLoadingManager.LoadPending);
        Assert.True(CoreLoadingManager.QueueMessages);
        CoreLoadingManager.LoadPending = false;
        Assert.Contains("Failed to set LoadPending because core instance is null!", Errors);
        Assert.False(CoreLoadingManager.ProgressScreenIsVisible);
        // Without an overlay, showing and hiding do nothing.
        CoreLoadingManager.ShowProgressScreen(null);
        CoreLoadingManager.HideProgressScreen();
    }

    [Fact]
    public void A_load_is_in_progress_from_its_start_to_its_finish_and_every_load_flushes_the_preferences_once()
    {
        StartMainCoreAndFirstLevel();
        var loading = LoadingManager.instance!;
        Events.Clear();
        int flushes = CoreLocalSaveManager.instance.flushCount;
        PlayerPrefs.SetString("probe", "kept");

        // A scene of its own: the load first closes the level bundles, and with them the scenes they hold.
        SceneManager.RegisterScene("Probe", () => new GameObject("Probe content"));
        // StartCoroutine runs the load up to its first yield before it returns, so the flags, the
        // flush and the written preferences file are checked before any frame is stepped.
        GCR.instance!.StartCoroutine(loading.LoadLevel("Probe", new List<string>()));
        Assert.True(CoreLoadingManager.IsLoading);
        Assert.True(CoreLoadingManager.QueueMessages);
        Assert.Equal(flushes + 1, CoreLocalSaveManager.instance.flushCount);
        Assert.Contains("probe", File.ReadAllText(Path.Combine(Application.persistentDataPath, PlayerPrefs.FileName)));
        var stillLoading = new List<bool>();
        for (int i = 0; i < 5; i++)
        {
            Host.Step();
            stillLoading.Add(CoreLoadingManager.IsLoading);
        }
        Assert.Equal(new[] { true, true, true, true, false }, stillLoading);
        Assert.False(CoreLoadingManager.QueueMessages);
        Assert.Equal(flushes + 1 + 2, CoreLocalSaveManager.instance.flushCount); // and the audio manager writes back both saved volumes at the finish
        // The level manager hides the overlay; the loading manager leaves it up.
        Assert.True(UI_ProgressScreen.instance!.IsVisible);
        // LevelLoaded is watched as well, so the exact list also shows that a load through the
        // loading manager alone does not send it.
        Assert.Equal(new[] { "OnLoadingStart", "scene Loading", "scene Probe", "OnLoadingFinish" }, Trace);
    }

    /// <summary>
    /// The null case removes the 60 that the fixture sets, so its 60 seconds come from the
    /// manager's own default after a logged lookup error; "5" shows the chart value being used.
    /// </summary>
    [Theory]
    [InlineData(null, 60f)]
    [InlineData("5", 5f)]
    public void A_load_that_never_finishes_times_out_once_and_resets_the_core(string? chartValue, float expectedSeconds)
    {
        if (chartValue != null) Setting("26", chartValue);
        else
        {
            Setting("26", null);
            LogLines.Expect("Unable to find DefID: 26 on GlobalChart");
        }
        // A load of no level never finishes: its time-out resets the core.
        LogLines.Expect("#Loading#  (Error) No level set. Are you trying to Core.Reset?");
        LogLines.Expect("Reset: NONE");
        LogLines.Expect("RESET: NONE Error Code: 25 Loading timeout.");
        LogLines.Expect("Beginning Reset");
        StartMainCoreAndFirstLevel();
        var loading = LoadingManager.instance!;
        Assert.Equal(expectedSeconds, loading.loadingTimeout);
        Events.Clear();
        LogLines.Clear();

        GCR.instance!.StartCoroutine(loading.LoadLevel("", new List<string>()));
        float started = Time.time;
        Host.Step(3);
        Assert.Contains("#Loading#  (Error) No level set. Are you trying to Core.Reset?", Errors);
        // The step limit is the time-out in 0.1 s frames plus five spare: 55 steps for 5 s, 605
        // for 60 s.
        Assert.True(Host.StepUntil(() => Events.Any(e => e.What == "OnLoadingTimeout"), (int)(expectedSeconds * 10) + 5));
        // The time-out is noticed on a frame, so it may come up to 0.1 s late; the further 0.01 s
        // absorbs float rounding.
        Assert.InRange(Time.time - started, expectedSeconds - 0.01f, expectedSeconds + 0.11f);
        // One more second of frames gives a repeated time-out or a second reset the chance to show
        // before the checks for a single one.
        Host.Step(10);

        Assert.Single(Events, e => e.What == "OnLoadingTimeout");
        Assert.DoesNotContain(Events, e => e.What == "OnLoadingFinish");
        Assert.Single(Errors, e => e == "Reset: NONE");
        Assert.Equal(new[] { (SplashError.NONE, ErrorCode.LoadingTimeout) }, Overlay.raised);
        Assert.Contains(Errors, e => e.StartsWith("RESET: NONE Error Code: 25", StringComparison.Ordinal));
        // An error without a message restarts at once.
        Assert.Contains("Beginning Reset", Errors);
    }

    [Fact]
    public void The_time_out_stands_still_while_the_game_is_paused()
    {
        LogLines.Expect("#Loading#  (Error) No level set. Are you trying to Core.Reset?");
        LogLines.Expect("Reset: NONE");
        LogLines.Expect("RESET: NONE Error Code: 25 Loading timeout.");
        LogLines.Expect("Beginning Reset");
        Setting("26", "2");
        StartMainCoreAndFirstLevel();
        Events.Clear();
        GCR.instance!.StartCoroutine(LoadingManager.instance!.LoadLevel("", new List<string>()));
        Time.timeScale = 0f;
        // These 5 s of steps are longer than the 2 s time-out, so it would fire here if it counted
        // unscaled time.
        Host.StepSeconds(5f);
        Assert.DoesNotContain(Events, e => e.What == "OnLoadingTimeout");
        Time.timeScale = 1f;
        Host.StepSeconds(2.1f);
        Assert.Single(Events, e => e.What == "OnLoadingTimeout");
    }

    [Fact]
    public void A_load_started_before_the_start_step_reads_the_time_out_itself()
    {
        LogLines.Expect("instance is NULL: 26");
        var go = new GameObject("LoadingManager");
        var loading = go.AddComponent<LoadingManager>();
        loading.InitInternal();
        loading.Init();
        Assert.Equal(0f, loading.loadingTimeout);

        // The manager's start step has not run, which is why the time-out is still 0. The
        // fixture's setting of 60 plays no part, as no charts are written in this test.
        loading.LoadingStart();

        // No chart store runs here: the lookup says so and the default applies.
        Assert.Equal(60f, loading.loadingTimeout);
        Assert.Contains("instance is NULL: 26", Errors);
        Assert.True(CoreLoadingManager.IsLoading);
    }

    [Fact]
    public void The_loading_window_swallows_the_back_key_while_open_and_runs_the_stored_callback()
    {
        StartMainCoreAndFirstLevel();
        int backs = 0, callbacks = 0;
        Action outer = () => backs++;
        BackButtonHandler.Push(outer);
        CoreLoadingManager.ShowProgressScreen(() => callbacks++);

        // The window's messages are sent by hand. The opened message puts a second handler above
        // outer, and Back reaches only that one, so backs stays 0.
        CoreMessageManager.SendMessage(CoreEventID.OnLoadingUIOpened);
        Assert.Equal(2, BackButtonHandler.Count);
        BackButtonHandler.Back();
        Assert.Equal(0, backs);
        // Closing takes the window's handler off again and runs the callback given to
        // ShowProgressScreen, after which Back reaches outer.
        CoreMessageManager.SendMessage(CoreEventID.OnLoadingUIClosed);

        Assert.Equal(1, callbacks);
        Assert.Equal(1, BackButtonHandler.Count);
        BackButtonHandler.Back();
        Assert.Equal(1, backs);
    }

    [Fact]
    public void Close_hides_a_visible_overlay_and_announces_it()
    {
        StartMainCoreAndFirstLevel();
        CoreLoadingManager.ShowProgressScreen(null);
        Events.Clear();
        // Close turns off the overlay's IsVisible and sends its event at once, but
        // ProgressScreenIsVisible stays true while the overlay fades; the 0.6 s of steps below
        // outlasts the fade.
        CoreLoadingManager.Close();
        Assert.False(UI_ProgressScreen.instance!.IsVisible);
        Assert.True(CoreLoadingManager.ProgressScreenIsVisible);
        Assert.Equal(new[] { "OnLoadingUIClose" }, Trace);
        Host.StepSeconds(0.6f);
        Assert.False(CoreLoadingManager.ProgressScreenIsVisible);
    }
}
