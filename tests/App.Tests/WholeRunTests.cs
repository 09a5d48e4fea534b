using Critterfold.App;

namespace Critterfold.Tests;

/// <summary>
/// The game as the app ships it, on a headless host: the start-up road to the main menu on the app's own
/// shipped folder, then a whole run played with scripted input, its results, a retry and the next run.
/// </summary>
public sealed class WholeRunTests : IDisposable
{
    private const float Frame = 1f / 60f;
    private readonly string _root = Path.Combine(Path.GetTempPath(), "critterfold-wholerun-" + Guid.NewGuid().ToString("N"));
    private readonly LogCapture _log = new();
    private readonly HeadlessHost _host;
    private readonly ScriptedInput _input = new();
    private readonly List<string> _heard = new();

    public WholeRunTests()
    {
        _host = new HeadlessHost(Path.Combine(_root, "data"), Frame, ShippedFolder(), Path.Combine(_root, "cache"));
    }

    public void Dispose()
    {
        BuildSettings.current = null;
        _host.Dispose();
        try { Directory.Delete(_root, true); } catch (IOException) { }
        _log.Dispose();
    }

    private static string ShippedFolder() => AppFolders.Shipped();

    private static string AppFolder() => AppFolders.App();

    private IEnumerable<string> Errors => _log.Entries.Where(e => LogCapture.IsFault(e.Type))
        .Select(e => e.Message + (e.Exception != null ? " " + e.Exception : ""));

    private static FrolixGameManager Game => FrolixGameManager.instance!;

    private static T Open<T>(string inID) where T : UI_Window => (T)CoreWindowManager.GetWindow(inID)!;

    private static bool IsOpen(string inID) => CoreWindowManager.GetWindow(inID) is { IsOpen: true };

    private void Until(Func<bool> inCondition, float inSeconds, string inWhat) =>
        Assert.True(_host.StepUntil(inCondition, (int)(inSeconds / Frame)), inWhat + " did not happen; errors: " + string.Join("\n", Errors));

    // A sideways swipe toward the track's edge from the outer lane turns back: the runner, pushed off its lane by a
    // hit, would be snapped to the edge with the game's error line for that state.
    private static Vector2 Inward(Vector2 inDirection)
    {
        if (inDirection.X == 0 || Game.player is not { } runner) return inDirection;
        int lane = runner.TargetLaneIndex;
        return (lane <= 0 && inDirection.X < 0) || (lane >= 2 && inDirection.X > 0) ? -inDirection : inDirection;
    }

    // A swipe of the primary pointer across a quarter of the screen height, in a few frames.
    private void Swipe(Vector2 inDirection)
    {
        var centre = new Vector2(Screen.width / 2f, Screen.height / 2f);
        _input.Drag(centre, centre + inDirection * (Screen.height / 4f), 6);
        _host.Step(8);
    }

    [Fact]
    public void A_whole_run_from_the_menu_to_the_results_and_a_retry_that_starts_the_next_run_from_its_intro()
    {
        BuildSettings.current = BuildSettings.Load(Path.Combine(AppFolder(), "buildsettings.json"));
        BuiltInScenes.SeedShippedStoreVersion(BuildSettings.current.version);
        BuiltInScenes.Register();
        Input.source = _input;
        foreach (var id in new[] { FrolixEventID.OnIntroStarted, FrolixEventID.OnRunStarted, FrolixEventID.OnPlayerDied, FrolixEventID.OnPlayerSaved, FrolixEventID.OnRunResults })
            CoreMessageManager.AddStaticListener(id, _ => _heard.Add(id));
        SceneManager.LoadScene(BuiltInScenes.Permissions);

        // The main menu, as the set-up opens it once the level is in.
        Until(() => FrolixGameManager.instance != null && IsOpen(FrolixGameManager.MainWindowID), 60f, "the main menu");
        Press(Open<UI_Window>(FrolixGameManager.MainWindowID), "BtnClicked_Play");
        // A first run starts with the gameplay tutorial's window; closing it goes on to the intro.
        _host.Step(30);
        if (CoreWindowManager.GetWindow("UI_Window_TempTutorial") is { IsOpen: true } tutorial) tutorial.Close();
        Until(() => _heard.Contains(FrolixEventID.OnIntroStarted), 10f, "the intro");
        StartWhenTheIntroEnds();

        // At least 1,000 units with lane swipes and jumps; a death on the way takes the continue.
        var directions = new[] { -Vector2.UnitX, Vector2.UnitX, Vector2.UnitY, Vector2.UnitX, -Vector2.UnitX, -Vector2.UnitY };
        int step = 0, continues = 0;
        while (Game.CurrentDistance < 1000)
        {
            Assert.True(step < 5000, "the run got no farther than " + Game.CurrentDistance + "; errors: " + string.Join("\n", Errors));
            if (IsOpen(FrolixGameManager.SaveMeWindowID))
            {
                // Paid with pizza slices: the profile is given what the offer asks.
                var offer = Open<UI_Window_SaveMe>(FrolixGameManager.SaveMeWindowID);
                UserInfoManager.instance!.GivePizzaSlices(offer.GetSaveCost(), AcquisitionType.Soft, TransactionContext.None, "", false);
                offer.BtnClicked_SaveCurrency();
                Until(() => !IsOpen(FrolixGameManager.SaveMeWindowID), 10f, "the paid continue");
                continues++;
            }
            else if (Game.PlayerIsRunning && !Game.IsPaused()) Swipe(Inward(directions[step % directions.Length]));
            _host.Step(20);
            step++;
        }
        Assert.True(Game.CoinsCollectedDuringRun > 0, "no sun was collected");
        Assert.Equal(continues, Game.ContinuesUsedDuringRun);
        Assert.Equal(2 * continues, _heard.Count(h => h == FrolixEventID.OnPlayerSaved));

        // Then the run is left to the track until it ends it; the continue is declined.
        Until(() => IsOpen(FrolixGameManager.SaveMeWindowID), 120f, "a fatal hit");
        int distance = Game.CurrentDistance;
        Open<UI_Window_SaveMe>(FrolixGameManager.SaveMeWindowID).BtnPressed_Quit();
        Until(() => IsOpen(FrolixGameManager.GameOverWindowID) || IsOpen(FrolixGameManager.CaptureResultsWindowID), 10f, "the results");
        if (IsOpen(FrolixGameManager.CaptureResultsWindowID))
        {
            // Each skip shows the next catch; after the last one the results follow.
            Until(() =>
            {
                if (CoreWindowManager.GetWindow(FrolixGameManager.CaptureResultsWindowID) is UI_Window_PimboCaptureResults { IsOpen: true } catches)
                    catches.BtnClicked_Skip();
                return IsOpen(FrolixGameManager.GameOverWindowID);
            }, 20f, "the game-over window");
        }
        Assert.False(Game.PlayerIsRunning);
        Assert.Contains(FrolixEventID.OnRunResults, _heard);
        Assert.True(distance >= 1000);

        // Retry: the next run starts from its intro.
        _heard.Clear();
        Until(() => IsOpen(FrolixGameManager.GameOverWindowID), 5f, "the results on screen");
        Press(Open<UI_Window_GameOver>(FrolixGameManager.GameOverWindowID), nameof(UI_Window_GameOver.BtnClicked_Retry));
        Until(() => _heard.Contains(FrolixEventID.OnIntroStarted), 10f, "the second intro");
        Assert.Equal(0, Game.CurrentDistance);
        Assert.Equal(0, Game.CoinsCollectedDuringRun);
        StartWhenTheIntroEnds();
        _host.StepSeconds(2f);
        Assert.True(Game.CurrentDistance > 0);
        Assert.True(_log.Problems() == null, _log.Problems());
    }

    // A button of a window by its handler's name, as a tap on it calls it.
    private static void Press(UI_Window inWindow, string inHandler)
    {
        var method = inWindow.GetType().GetMethod(inHandler, Type.EmptyTypes);
        Assert.True(method != null, inWindow.GetType().Name + " has no " + inHandler);
        method!.Invoke(inWindow, null);
    }

    // The level's runner plays its intro; the intro's last event begins the run.
    private void StartWhenTheIntroEnds()
    {
        Until(() => Game.PlayerIsRunning && IsOpen(FrolixGameManager.HudWindowID), 10f, "the run after its intro");
        Assert.Contains(FrolixEventID.OnRunStarted, _heard);
    }
}
