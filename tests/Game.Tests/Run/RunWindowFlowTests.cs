using Critterfold.ContentBuild.Bundles;
using Critterfold.Tests.Content;
using Critterfold.Tests.CoreFramework;
using Critterfold.Tests.Data;

namespace Critterfold.Tests.Run;

/// <summary>
/// The run manager of the main-menu level with the game's window manager: plain windows stand for the
/// run's windows, so what the run opens, when, and what it waits for can be watched.
/// </summary>
public sealed class RunWindowFlowTests : LoadingFixture
{
    private static readonly string[] PlainWindows =
    {
        FrolixGameManager.HudWindowID, FrolixGameManager.SaveMeWindowID, FrolixGameManager.GameOverWindowID,
        FrolixGameManager.CaptureResultsWindowID, FrolixGameManager.AttractorTutorialWindowID, FrolixGameManager.PounceTutorialWindowID,
    };

    private readonly FrolixGameManager _game;
    private readonly List<(float Time, string Window)> _opened = new();

    // A lure of the shipped charts, with its picture row.
    private const string ShippedLure = "4401";

    public RunWindowFlowTests()
    {
        foreach (var id in PlainWindows) Serve<UI_Window>(id);
        TestCharts.AddTable(ShippedCharts.Only("AttractorChart", ShippedLure));
        TestCharts.AddTable(ShippedCharts.Only("ImageChart", "4111"));
        Serve<UI_Window_Countdown>(FrolixGameManager.CountdownWindowID);
        StartMainCoreAndFirstLevel();
        _game = FrolixGameManager.instance!;
        _game.player = new GameObject("Player").AddComponent<FigurePlayer>();
        CoreMessageManager.AddListener<WindowOpenedMessage>(m => _opened.Add((Time.unscaledTime, m.Window!.name)));
        UserInfoManager.instance!.GameplayTutorialCompleted = true;
        // These charts list no characters: the intro's voice line asks for the selected one.
        UserInfoManager.instance.SelectedPimbo = new PimboDef { defID = "p1" };
        Host.Step();
        LogLines.Clear();
    }

    // Plain windows of each class, written once: each test ships the same bytes.
    private static readonly Dictionary<(string, Type), Lazy<TestBundle>> s_plain = new();

    private static void Serve<T>(string inID) where T : UI_Window
    {
        Lazy<TestBundle>? bundle;
        lock (s_plain)
            if (!s_plain.TryGetValue((inID, typeof(T)), out bundle))
                s_plain[(inID, typeof(T))] = bundle = new Lazy<TestBundle>(() =>
                {
                    var window = TemplateObjects.CreateRect(inID);
                    window.AddComponent<T>();
                    var written = TestBundles.Write(CoreWindowManager.WindowBundleFolder + inID, window);
                    Object.DestroyImmediate(window);
                    return written;
                });
        TestBundles.Ship(bundle.Value);
    }

    private static UI_Window? Window(string inID) => CoreWindowManager.GetWindow(inID);

    private static bool IsOpen(string inID) => Window(inID) is { IsOpenOrOpening: true };

    private IEnumerable<string> Opened => _opened.Select(o => o.Window);

    // A window comes from its bundle, which opens off the main thread: wait in real time.
    private void WaitOpen(string inID) => Assert.True(Host.StepUntilReal(() => IsOpen(inID), 10), inID + " did not open");

    private void NoErrors() => Assert.True(!Errors.Any(), string.Join("\n", Errors));

    /// <summary>Real seconds until the condition holds, stepping frame by frame.</summary>
    private float SecondsUntil(Func<bool> inCondition, float inMax)
    {
        float start = Time.unscaledTime;
        Assert.True(Host.StepUntil(inCondition, (int)(inMax * 60f) + 2), "not within " + inMax + " s");
        return Time.unscaledTime - start;
    }

    // The real heads-up display and pause window from their content templates, in place of the plain ones.
    private static void ServeRealHudAndPause()
    {
        foreach (var id in new[] { FrolixGameManager.HudWindowID, nameof(UI_Window_Pause) })
            TestBundles.Ship(CoreWindowManager.WindowBundleFolder + id, Critterfold.ContentBuild.Bundles.Recipes.Windows.RunWindowsRecipe.Template(id));
    }

    // The intro's time: the track is filled before the run begins.
    private void StartRun()
    {
        _game.StartIntro();
        Assert.True(Host.StepUntil(() => _game.levelGenerator!.ActiveObstacles.Count > 0, 200));
        _game.BeginRun();
        WaitOpen(FrolixGameManager.HudWindowID);
    }

    [Fact]
    public void The_run_opens_the_hud_once_and_game_over_closes_it_for_the_game_over_window()
    {
        _game.StartIntro();
        Assert.True(Host.StepUntil(() => _game.levelGenerator!.ActiveObstacles.Count > 0, 200));
        _game.BeginRun();
        _game.BeginRun();
        WaitOpen(FrolixGameManager.HudWindowID);
        // Time for a second one to arrive.
        Host.StepUntilReal(() => false, 0.3);
        Assert.Equal(new[] { FrolixGameManager.HudWindowID }, Opened);

        Time.timeScale = 0.4f;
        _game.OnGameOver();
        Assert.Equal((1f, 0.02f), (Time.timeScale, Time.fixedDeltaTime));
        Assert.False(_game.PlayerIsRunning);
        WaitOpen(FrolixGameManager.GameOverWindowID);
        Assert.False(IsOpen(FrolixGameManager.HudWindowID));
        // The level goes once the results window is up.
        Host.Step();
        Assert.Empty(_game.levelGenerator!.ActiveObstacles);
        Assert.DoesNotContain(FrolixGameManager.CaptureResultsWindowID, Opened);
        NoErrors();
    }

    [Fact]
    public void A_run_with_a_catch_shows_the_capture_results_first()
    {
        StartRun();
        var caught = new PimboDef { defID = "p1" };
        _game.LogCaughtPet(caught);
        _game.OnGameOver();
        WaitOpen(FrolixGameManager.CaptureResultsWindowID);
        Assert.False(IsOpen(FrolixGameManager.GameOverWindowID));
        Assert.Equal(1, _game.PimbosCaughtDuringRun[caught]);
    }

    [Theory]
    [InlineData(DeathType.Fall, 3f)]
    [InlineData(DeathType.Splat, 2f)]
    [InlineData(DeathType.CameraSplat, 2f)]
    [InlineData(DeathType.Caught, 2f)]
    public void The_continue_offer_opens_three_seconds_after_a_fall_and_two_after_any_other_death(DeathType inDeath, float inDelay)
    {
        StartRun();
        CoreMessageManager.SendMessage(FrolixEventID.OnPlayerDied, new PlayerDeathMessage(inDeath, 0, false));
        Assert.False(_game.tileMover!.Moving);
        // Asked for at the delay; its bundle arrives a moment later.
        float seconds = SecondsUntil(() => CoreWindowManager.ExistsOrIsLoading(FrolixGameManager.SaveMeWindowID), inDelay + 1f);
        Assert.InRange(seconds, inDelay, inDelay + 0.1f);
        WaitOpen(FrolixGameManager.SaveMeWindowID);
        // Dead still counts as running.
        Assert.True(_game.PlayerIsRunning);
    }

    [Fact]
    public void The_countdown_shows_three_two_one_and_the_end_text_half_a_second_apart_then_time_ramps_up_over_the_ramp_time()
    {
        StartRun();
        _game.Pause(true);
        Assert.Equal(0f, Time.timeScale);
        _game.UnPause(2f);
        Assert.True(Host.StepUntilReal(() => Window(FrolixGameManager.CountdownWindowID) is UI_Window_Countdown { CurrentText.Length: > 0 }, 10));
        var countdown = (UI_Window_Countdown)Window(FrolixGameManager.CountdownWindowID)!;
        var shown = new List<(float Time, string Text)> { (Time.unscaledTime, countdown.CurrentText) };
        float unpausedAt = 0f;
        for (int i = 0; i < 150 && countdown.IsAlive(); i++)
        {
            Host.Step();
            if (unpausedAt == 0f && !_game.IsPaused()) unpausedAt = Time.unscaledTime;
            if (countdown.IsAlive() && countdown.CurrentText != shown[^1].Text) shown.Add((Time.unscaledTime, countdown.CurrentText));
        }
        float closedAt = Time.unscaledTime;

        Assert.Equal(new[] { "3", "2", "1", TestCharts.CountdownEndText }, shown.Select(s => s.Text));
        for (int i = 1; i < shown.Count; i++) Assert.InRange(shown[i].Time - shown[i - 1].Time, 0.49f, 0.52f);
        // The run goes on as the last text shows; the window goes half a second later.
        Assert.InRange(unpausedAt - shown[^1].Time, 0f, 0.02f);
        Assert.InRange(closedAt - unpausedAt, 0.49f, 0.55f);
        Assert.False(countdown.IsAlive());

        // In-quad from 0: a quarter of the way at half time, there at the end.
        Host.StepSeconds(1f - (closedAt - unpausedAt));
        Assert.InRange(Time.timeScale, 0.2f, 0.3f);
        Assert.InRange(Time.fixedDeltaTime, 0.004f, 0.006f);
        Host.StepSeconds(1.05f);
        Assert.Equal((1f, 0.02f), (Time.timeScale, Time.fixedDeltaTime));
        NoErrors();
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void The_first_attractor_ever_pauses_the_run_under_its_tutorial_until_it_closes(bool inCollectedBefore, bool inTutorial)
    {
        StartRun();
        UserInfoManager.instance!._info!.hasCollectedAttractor = inCollectedBefore;
        CoreMessageManager.SendMessage(FrolixEventID.OnAttractorCollected, new AttractorCollectedMessage(new AttractorDef { defID = "l1" }));
        Host.Step(5);
        Assert.Equal(inTutorial, CoreWindowManager.ExistsOrIsLoading(FrolixGameManager.AttractorTutorialWindowID));
        if (inTutorial) WaitOpen(FrolixGameManager.AttractorTutorialWindowID);
        Assert.Equal(inTutorial, _game.IsPaused());
        Assert.Equal(1, _game.CollectedLures["l1"]);
        if (!inTutorial) return;

        Window(FrolixGameManager.AttractorTutorialWindowID)!.Close();
        WaitOpen(FrolixGameManager.CountdownWindowID);
        float seconds = SecondsUntil(() => !_game.IsPaused(), 3f);
        Assert.InRange(seconds, 1.4f, 1.6f);
        // The short ramp of the tutorials.
        Host.StepSeconds(0.55f);
        Assert.Equal(1f, Time.timeScale);
    }

    [Theory]
    [InlineData(40f, true)]
    [InlineData(140f, false)]
    public void A_lure_chosen_during_a_pause_is_announced_when_the_pause_window_resumes_the_run(float inDistance, bool inBeginning)
    {
        // The pause finds the display through the window manager; the lure's icon as the shipped folder carries
        // it, for the display to show.
        ServeRealHudAndPause();
        TestBundles.ShipBuilt(new Critterfold.ContentBuild.Bundles.Recipes.Windows.ShopRecipe(), "ui/icons/lure_apple");
        var announced = new List<AttractorActivatedMessage>();
        CoreMessageManager.AddListener<AttractorActivatedMessage>(FrolixEventID.OnAttractorActivated, announced.Add);
        StartRun();
        var hud = Assert.IsType<UI_Window_GameplayHUD>(Window(FrolixGameManager.HudWindowID));
        Assert.True(Host.StepUntilReal(() => hud.IsOpen, 10));
        _game.tileMover!.StopMoving();
        _game.tileMover.transform.position = new Vector3(0f, 0f, -inDistance);
        Host.Step(2);
        Assert.Equal((int)inDistance, _game.CurrentDistance);
        // No lure selected: nothing at the opening.
        Assert.Empty(announced);

        hud.BtnClicked_Pause();
        Assert.True(_game.IsPaused());
        WaitOpen(nameof(UI_Window_Pause));
        var lure = AttractorChartData.GetDefWithDefID(ShippedLure)!;
        UserInfoManager.instance!.SelectedAttractor = lure;
        Assert.Empty(announced);

        ((UI_Window_Pause)Window(nameof(UI_Window_Pause))!).BtnClicked_Resume();
        Assert.True(Host.StepUntil(() => announced.Count > 0, 120));
        var message = Assert.Single(announced);
        Assert.Same(lure, message.AttractorDef);
        Assert.Equal(inBeginning, message.BeginningOfRun);
        // Announced as the pause goes, before the countdown lets the run go on.
        Assert.True(_game.IsPaused());
        Assert.True(Host.StepUntil(() => !_game.IsPaused(), 300));
        Assert.Single(announced);
    }

    [Fact]
    public void The_hud_shows_score_distance_and_suns_as_they_change_and_its_pause_button_pauses_until_resume()
    {
        ServeRealHudAndPause();
        var keys = new ScriptedInput();
        Input.source = keys;
        StartRun();
        var hud = Assert.IsType<UI_Window_GameplayHUD>(Window(FrolixGameManager.HudWindowID));
        Assert.True(Host.StepUntilReal(() => hud.IsOpen, 10));
        Assert.Equal(UI_Window.BackButtonBehavior.Custom, hud._backButtonBehavior);
        // Swipes on the track reach the runner: only the pause button takes a tap.
        Assert.Equal(new[] { "Pause" }, hud.GetComponentsInChildren<Critterfold.Engine.UI.Image>(true).Where(i => i.raycastTarget).Select(i => i.name));
        _game.tileMover!.StopMoving();
        _game.tileMover.transform.position = new Vector3(0f, 0f, -40f);
        Host.Step(2);
        // The distance label shows the score distance (the distance times the multiplier).
        Assert.Equal(("100", "0"), (hud._distanceText!.text, hud._coinsText!.text));
        // Enter and Space belong to the runner while the HUD is up.
        keys.Press(KeyCode.Return);
        Host.Step(30);
        Assert.False(_game.IsPaused());

        hud.GetComponentsInChildren<QFButton>().Single(b => b.name == "Pause").OnSubmit(null!);
        Assert.True(_game.IsPaused());
        Assert.Equal(0f, Time.timeScale);
        WaitOpen(nameof(UI_Window_Pause));
        var pause = (UI_Window_Pause)Window(nameof(UI_Window_Pause))!;
        Assert.True(Host.StepUntil(() => pause.IsOpen, 60));
        keys.Press(KeyCode.Escape);
        Host.Step(30);
        Assert.False(pause.IsAlive() && pause.IsOpen);
        // The countdown, then the ramp back to play speed.
        Assert.True(Host.StepUntilReal(() => !_game.IsPaused(), 10));
        Host.StepSeconds(UI_Window_Pause.ResumeSpeedRampTime + 0.05f);
        Assert.Equal(1f, Time.timeScale, 3);
        Assert.True(_game.PlayerIsRunning);
        NoErrors();
    }

    [Fact]
    public void The_first_choice_of_the_pause_window_holds_resume_goes_on_with_the_run_and_a_later_quit_is_ignored()
    {
        ServeRealHudAndPause();
        StartRun();
        var hud = Assert.IsType<UI_Window_GameplayHUD>(Window(FrolixGameManager.HudWindowID));
        Assert.True(Host.StepUntilReal(() => hud.IsOpen, 10));
        hud.BtnClicked_Pause();
        WaitOpen(nameof(UI_Window_Pause));
        var pause = (UI_Window_Pause)Window(nameof(UI_Window_Pause))!;
        Assert.True(Host.StepUntil(() => pause.IsOpen, 60));
        pause.BtnClicked_Resume();
        pause.BtnClicked_Quit();
        Assert.True(Host.StepUntilReal(() => !_game.IsPaused(), 10));
        Assert.False(pause._quit);
        Assert.True(_game.PlayerIsRunning);
        Assert.DoesNotContain(FrolixGameManager.GameOverWindowID, Opened);
        NoErrors();
    }

    [Fact]
    public void Quitting_to_the_menu_reopens_the_main_window_and_a_retry_goes_to_the_intro_instead()
    {
        StartRun();
        _game.OnGameOver();
        int intros = 0;
        CoreMessageManager.AddListener(FrolixEventID.OnIntroStarted, _ => intros++);
        CoreMessageManager.SendMessage(FrolixEventID.ResetGame, new ResetGameMessage(false));
        WaitOpen(FrolixGameManager.MainWindowID);
        Assert.Equal(0, intros);

        Window(FrolixGameManager.MainWindowID)!.CloseInstant(true);
        _opened.Clear();
        CoreMessageManager.SendMessage(FrolixEventID.ResetGame, new ResetGameMessage(true));
        Assert.True(Host.StepUntil(() => intros == 1, 60));
        Host.Step(30);
        Assert.DoesNotContain(FrolixGameManager.MainWindowID, Opened);
        NoErrors();
    }

    [Fact]
    public void Quitting_to_the_menu_fills_the_track_again_behind_the_menu()
    {
        // The menu's track is filled only where a camera shows it.
        _game.gameCamera = new GameObject("Camera").AddComponent<FrolixCamera>();
        StartRun();
        _game.OnGameOver();
        CoreMessageManager.SendMessage(FrolixEventID.ResetGame, new ResetGameMessage(false));
        Assert.Empty(_game.levelGenerator!.ActiveObstacles);
        WaitOpen(FrolixGameManager.MainWindowID);
        Assert.True(Host.StepUntil(() => _game.levelGenerator.ActiveObstacles.Count > 0, 300), "the menu shows an empty world");
        Assert.False(_game.PlayerIsRunning);
        NoErrors();
    }

    [Fact]
    public void The_menu_track_is_filled_during_the_set_up_wait_and_the_menu_opens_over_it()
    {
        _game.gameCamera = new GameObject("Camera").AddComponent<FrolixCamera>();
        StartRun();
        // What stands on the track when the menu window starts to open.
        int standing = -1;
        CoreMessageManager.AddListener<WindowOpenedMessage>(m =>
        {
            if (m.Window!.name == FrolixGameManager.MainWindowID && standing < 0) standing = _game.levelGenerator!.ActiveObstacles.Count;
        });
        CoreMessageManager.SendMessage(FrolixEventID.ResetGame, new ResetGameMessage(false));
        Assert.Empty(_game.levelGenerator!.ActiveObstacles);
        // The filling does not wait for the set-up wait to end.
        float filled = SecondsUntil(() => _game.levelGenerator.ActiveObstacles.Count > 0, 5f);
        Assert.True(filled < FrolixGameManager.SetupWait, "the track was filled " + filled + " s after the reset");
        Assert.False(IsOpen(FrolixGameManager.MainWindowID));
        WaitOpen(FrolixGameManager.MainWindowID);
        Assert.True(standing > 0, "the menu opened over an empty world");
        NoErrors();
    }
}

/// <summary>A player runner without a character model (these charts list no characters).</summary>
public sealed class FigurePlayer : Runner_Player
{
    public override string ChoosePimboDefID() => "";
    public override System.Collections.IEnumerator SetupAvatar(string inPimboDefID) { yield break; }
    public override System.Collections.IEnumerator ChangeAvatar(string inPimboDefID) { yield break; }
}
