// Temporary: plain windows of the run (heads-up display, pause, results, tutorials) so a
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

/// <summary>The score, distance, suns and running power-ups during a run, and the pause button.</summary>
public class UI_Window_GameplayHUD : RunWindowStandIn
{
    public QFRichTextLabel? _scoreText;
    public QFRichTextLabel? _distanceText;
    public QFRichTextLabel? _sunsText;
    public QFRichTextLabel? _powerupText;

    private Action<LetterCollectedMessage>? _onLetter;

    public override void OnOpen()
    {
        base.OnOpen();
        _onLetter ??= OnLetterCollected;
        CoreMessageManager.AddListener(FrolixEventID.OnLetterCollected, _onLetter);
    }

    public override void OnClose(bool inAnimate)
    {
        if (_onLetter != null) CoreMessageManager.RemoveListener(FrolixEventID.OnLetterCollected, _onLetter);
        base.OnClose(inAnimate);
    }

    // A collected letter leaves the track at once (the real display flies it into the word first).
    private void OnLetterCollected(LetterCollectedMessage inMessage)
    {
        if (inMessage.LetterObject.IsAlive() && inMessage.LetterObject!.GetComponent<FrolixTagObject>() is { } pickup) Game?.DespawnObject(pickup);
    }

    /// <summary>How often the texts may change, in real seconds: a new text is a new string, so not every frame.</summary>
    public const float RefreshInterval = 0.1f;

    private int _shownScore = -1, _shownDistance = -1, _shownSuns = -1, _shownPowerups = -1;
    private float _nextRefresh;

    protected override void Update()
    {
        base.Update();
        var game = Game;
        if (game == null || Time.unscaledTime < _nextRefresh) return;
        _nextRefresh = Time.unscaledTime + RefreshInterval;
        // Texts are rebuilt only when what they show changes.
        Show(_scoreText, ref _shownScore, game.CurrentScoreDistance, "");
        Show(_distanceText, ref _shownDistance, game.CurrentDistance, " m");
        Show(_sunsText, ref _shownSuns, game.CoinsCollectedDuringRun, "");
        var active = game.powerUps?.ActivePowerups;
        int key = 0;
        if (active != null)
            foreach (var p in active) key = key * 31 + (int)p.PowerupType * 1000 + (int)MathF.Ceiling(p.remainingTime);
        if (key == _shownPowerups || _powerupText == null) return;
        _shownPowerups = key;
        var text = new System.Text.StringBuilder();
        if (active != null)
            foreach (var p in active)
                text.Append(p.PowerupType).Append(' ').Append(MathF.Ceiling(p.remainingTime).ToString(CultureInfo.InvariantCulture)).Append(" s\n");
        _powerupText.text = text.ToString().TrimEnd();
    }

    private static void Show(QFRichTextLabel? inLabel, ref int ioShown, int inValue, string inUnit)
    {
        if (inLabel == null || ioShown == inValue) return;
        ioShown = inValue;
        inLabel.text = Number(inValue) + inUnit;
    }

    /// <summary>The HUD's pause button: time stops and the pause window opens.</summary>
    [UiHandler]
    public void BtnClicked_PauseClicked() => PauseClicked();

    public void PauseClicked()
    {
        var game = Game;
        if (game == null || game.IsPaused() || !game.PlayerIsRunning) return;
        game.Pause(true);
        CoreWindowManager.OpenWindow<UI_Window>(nameof(UI_Window_Pause), null);
    }

    /// <summary>The back button pauses a run, as the pause button does.</summary>
    public override void OnBackButton() => PauseClicked();

    // Enter and Space belong to the runner while the HUD is up.
    public override void Confirm() { }
}

/// <summary>Paused: resume (with the countdown) or quit the run.</summary>
public class UI_Window_Pause : RunWindowStandIn
{
    [UiHandler]
    public void BtnClicked_Resume() => Resume();

    public void Resume()
    {
        if (!IsOpen) return;
        Close();
        Game?.UnPause(0.5f);
    }

    [UiHandler]
    public void BtnClicked_Quit() => Quit();

    public void Quit()
    {
        if (!IsOpen) return;
        Close();
        Game?.OnGameOver();
    }

    public override void Confirm() => Resume();

    public override void OnBackButton() => Resume();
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

/// <summary>Shows how to pounce; closes itself when the player pounces (or is dismissed).</summary>
public class UI_Window_PounceTutorial : RunWindowStandIn
{
    private Action<Message>? _onPounce;

    public override void OnOpen()
    {
        base.OnOpen();
        _onPounce ??= _ => Close();
        CoreMessageManager.AddListener(FrolixEventID.OnPounceStarted, _onPounce);
    }

    public override void OnClose(bool inAnimate)
    {
        if (_onPounce != null) CoreMessageManager.RemoveListener(FrolixEventID.OnPounceStarted, _onPounce);
        base.OnClose(inAnimate);
    }

    [UiHandler]
    public void BtnClicked_Dismiss() => Dismiss();

    public void Dismiss()
    {
        if (IsOpen) Close();
    }

    // Space pounces here, so only a click or Escape dismisses it.
    public override void Confirm() { }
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
