/*
 * Plays the pause window and the pounce tutorial over a headless run and checks what their labels,
 * fills and buttons show. The constructor loads the profile, steps the host and begins a run, so
 * each test starts with the player running. Open builds a window from its content template and
 * returns it once it is open, and the tests then read its fields directly. Managers, scores, the
 * lure and the time scale are set before Open is called, so the window opens on that state.
 */
using Critterfold.ContentBuild.Bundles.Recipes.Windows;
using Critterfold.Tests.Run;

namespace Critterfold.Tests.Screens;

/// <summary>The pause window and the pounce tutorial from their content templates over a played headless run.</summary>
public sealed class PauseAndTutorialTests : IDisposable
{
    private readonly RunFixture _run = new(null, true, RunWindowTexts.PounceHints);

    public PauseAndTutorialTests()
    {
        _run.Profile.LoadGameInfo();
        _run.Profile.VerifyLoadedMissions();
        _run.Host.Step(60);
        _run.Game.BeginRun();
        Assert.True(_run.Game.PlayerIsRunning);
    }

    public void Dispose() => _run.Dispose();

    private T Open<T>() where T : UI_Window
    {
        // The template is looked up by the type's name, so renaming a window class without its
        // template breaks the lookup. The copy gets the same name back because Instantiate adds a
        // suffix.
        var copy = Object.Instantiate(RunWindowsRecipe.Template(typeof(T).Name));
        copy.name = typeof(T).Name;
        var window = _run.Tick(copy.GetComponent<T>()!);
        window.Open(false, false);
        _run.Host.Step(20);
        Assert.True(window.IsOpen);
        return window;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Pause_shows_both_scores_the_mission_rows_and_offers_lures_only_without_an_active_lure(bool lureActive)
    {
        // The window registers with the window manager every loaded core has.
        StandInManagers.Provide(typeof(WindowManager), typeof(CoreAudioManager));
        _run.Profile.SetHighScore(4321);
        // Stopped before it is placed, so the steps that follow cannot carry the player on and
        // change the distance.
        _run.Mover.StopMoving();
        _run.Mover.transform.position = new Vector3(0f, 0f, -40f);
        _run.Host.Step(2);
        if (lureActive) _run.Game._activeLure = new AttractorDef { defID = "l1" };
        _run.Game.Pause(true);
        var pause = Open<UI_Window_Pause>();

        Assert.Equal(("4321", _run.Game.CurrentScoreDistance.ToString()), (pause._highScoreText!.text, pause._currentScoreText!.text));
        // Pins the distance itself: z = -40 must read as 100. The line above only proves that
        // window and game agree.
        Assert.Equal("100", pause._currentScoreText.text);
        Assert.Equal(!lureActive, pause._lureBtn!.activeSelf);

        var mission = _run.Profile.Mission;
        Assert.NotNull(mission);
        var rows = new[]
        {
            (mission!.ObjectiveA, pause._objectiveAText, pause._objectiveAProgressText, pause._objectiveACheckmark, pause._objectiveAProgressFill),
            (mission.ObjectiveB, pause._objectiveBText, pause._objectiveBProgressText, pause._objectiveBCheckmark, pause._objectiveBProgressFill),
            (mission.ObjectiveC, pause._objectiveCText, pause._objectiveCProgressText, pause._objectiveCCheckmark, pause._objectiveCProgressFill),
        };
        foreach (var (objective, text, progress, check, fill) in rows)
        {
            Assert.NotNull(objective);
            Assert.Equal(objective!.GetDescriptionText(), text!.text);
            // The cast cuts the fraction off, so a progress of 0.456 reads "45%".
            Assert.Equal((int)(objective.NormalizedProgress * 100f) + "%", progress!.text);
            Assert.Equal(objective.NormalizedProgress, fill!.fillAmount);
            Assert.Equal(objective.IsComplete, check!.gameObject.activeSelf);
        }
    }

    [Fact]
    public void The_pounce_tutorial_loops_its_two_hints_with_time_stopped_and_closes_on_a_pounce()
    {
        StandInManagers.Provide(typeof(WindowManager), typeof(CoreAudioManager));
        Time.timeScale = 0f;
        var tutorial = Open<UI_Window_PounceTutorial>();
        var label = tutorial._tutorialText!;
        // Each hint fades in, holds for 2 s and fades out (2.5 s each): four showings in 9.5 s of stopped time.
        int showings = 0;
        bool wasFull = false;
        for (int frame = 0; frame < (int)(9.5f / RunFixture.Step); frame++)
        {
            _run.Host.Step();
            // Only the change to full opacity is counted, so a hint held for many frames is one
            // showing. A hint already full after Open's steps still counts, as wasFull starts
            // false.
            bool full = label.color.a >= 0.999f;
            if (full && !wasFull) showings++;
            wasFull = full;
        }
        Assert.Equal(4, showings);
        // The fourth showing is the second hint's.
        Assert.Equal(LocalizationChartData.GetString(UI_Window_PounceTutorial.HintB), label.text);
        Assert.True(tutorial.IsOpen);

        CoreMessageManager.SendMessage(FrolixEventID.OnPounceStarted, new PounceStartedMessage(null));
        _run.Host.Step(30);
        // The window may already be destroyed here, so IsAlive is asked before IsOpen.
        Assert.False(tutorial.IsAlive() && tutorial.IsOpen);
        Assert.Equal(0f, Time.timeScale);
    }
}
