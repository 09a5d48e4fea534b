// Temporary: plain windows of the run (results, lure tutorial) so a
// run can be played from start to end, until the screens issues build the real ones. Each has one public
// method per button, and answers Enter/Space (confirm) and Escape (back).
using System.Globalization;
using Critterfold.Engine.UI;

namespace Critterfold;

/// <summary>A run window that confirms with Enter or Space while it is open.</summary>
public abstract class RunWindowStandIn : UI_Window
{
    protected override void Update()
    {
        if (!IsOpen) return;
        if (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter) || Input.GetKeyDown(KeyCode.Space)) Confirm();
    }

    /// <summary>What Enter or Space does.</summary>
    public abstract void Confirm();

    protected static FrolixGameManager? Game => FrolixGameManager.instance;

    protected static string Number(int inValue) => inValue.ToString("N0", CultureInfo.InvariantCulture);
}

/// <summary>The pets caught in the run; continuing shows the game-over window.</summary>
public class UI_Window_PimboCaptureResults : RunWindowStandIn
{
    public QFRichTextLabel? _caughtText;

    public override void OnOpen()
    {
        base.OnOpen();
        int caught = 0;
        if (Game is { } game)
            foreach (var count in game.PimbosCaughtDuringRun.Values) caught += count;
        if (_caughtText != null) _caughtText.text = caught == 1 ? "You caught 1 pet!" : "You caught " + Number(caught) + " pets!";
    }

    [UiHandler]
    public void BtnClicked_Continue() => Continue();

    public void Continue()
    {
        if (IsOpen) Close();
    }

    public override void Confirm() => Continue();

    public override void OnBackButton() => Continue();

    public override void OnCloseComplete()
    {
        base.OnCloseComplete();
        CoreWindowManager.OpenWindow<UI_Window>(nameof(UI_Window_GameOver), null);
    }
}

/// <summary>The run's results: score, distance and suns; retry, or back to the menu.</summary>
public class UI_Window_GameOver : RunWindowStandIn
{
    public QFRichTextLabel? _scoreText;
    public QFRichTextLabel? _detailText;

    public override void OnOpen()
    {
        base.OnOpen();
        var game = Game;
        if (game == null) return;
        if (_scoreText != null) _scoreText.text = Number(game.CurrentScoreDistance);
        if (_detailText != null) _detailText.text = Number(game.CurrentDistance) + " m   ·   " + Number(game.CoinsCollectedDuringRun) + " suns";
        CoreMessageManager.SendMessage(FrolixEventID.OnRunResults, Results(game));
    }

    /// <summary>What the run's results tell the rest of the game (objectives, profile, analytics).</summary>
    public static RunResultsMessage Results(FrolixGameManager inGame)
    {
        var player = inGame.player;
        bool died = player != null && player.Died;
        return new RunResultsMessage(died, player?.RunnerMesh?.PimboDef, inGame.CurrentScoreDistance, inGame.PimbosCaughtDuringRun,
            inGame.CoinsCollectedDuringRun, inGame.EmeraldsCollectedDuringRun, inGame.KeysCollectedDuringRun, inGame.ChestsCollectedDuringRun,
            inGame.JourneyLocationsCollectedDuringRun, player?.TotalJumpedObstacles, player?.TotalDuckedObstacles,
            inGame.tileMover?.TotalElapsedTime ?? 0f,
            RunResultsMessage.SpawnListNameFor(inGame.levelGenerator?.SpawnListName, died, player?.HitSpawnList));
    }

    [UiHandler]
    public void BtnClicked_Retry() => Retry();

    public void Retry() => Leave(true);

    [UiHandler]
    public void BtnClicked_Quit() => Quit();

    public void Quit() => Leave(false);

    public override void Confirm() => Retry();

    public override void OnBackButton() => Quit();

    private void Leave(bool inRetry)
    {
        if (!IsOpen) return;
        Close();
        CoreMessageManager.SendMessage(FrolixEventID.ResetGame, new ResetGameMessage(inRetry));
    }
}

/// <summary>Explains the lure that just started; closing it lets the run go on.</summary>
public class UI_Window_AttractorTutorial : RunWindowStandIn
{
    [UiHandler]
    public void BtnClicked_Dismiss() => Dismiss();

    public void Dismiss()
    {
        if (IsOpen) Close();
    }

    public override void Confirm() => Dismiss();
}
