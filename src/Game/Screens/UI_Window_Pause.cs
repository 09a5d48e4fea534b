/*
 * Shows the state of a paused run and turns the player's choice into resuming or ending it. OnOpen
 * fills the labels once from the game and the loaded profile; nothing refreshes them afterwards.
 * Resume, quit and back go through Choose, which records the choice in _quit and starts closing.
 * OnCloseComplete then reads _quit and tells the game manager, so the run stays paused until the
 * window has finished closing.
 */
using System.Globalization;
using Critterfold.Engine.UI;

namespace Critterfold;

/// <summary>
/// The paused run: high score, current score and the daily mission's three objectives; resume (with the
/// countdown), quit (straight to the results) or choose a lure. The choice is acted on once closing is done.
/// </summary>
public class UI_Window_Pause : UI_Window
{
    public const string AttractorSelectionWindowID = "UI_Window_AttractorSelection";
    public const float ResumeSpeedRampTime = 0.5f;

    public QFRichTextLabel? _highScoreText;
    public QFRichTextLabel? _currentScoreText;
    public GameObject? _lureBtn;

    public QFRichTextLabel? _objectiveAText;
    public QFRichTextLabel? _objectiveAProgressText;
    public Transform? _objectiveACheckmark;
    public QFImage? _objectiveAProgressFill;

    public QFRichTextLabel? _objectiveBText;
    public QFRichTextLabel? _objectiveBProgressText;
    public Transform? _objectiveBCheckmark;
    public QFImage? _objectiveBProgressFill;

    public QFRichTextLabel? _objectiveCText;
    public QFRichTextLabel? _objectiveCProgressText;
    public Transform? _objectiveCCheckmark;
    public QFImage? _objectiveCProgressFill;

    /// <summary>
    /// False by default, so a close that did not come from a button resumes the run.
    /// </summary>
    public bool _quit;

    public override void OnOpen()
    {
        base.OnOpen();
        var game = FrolixGameManager.instance;
        // A profile that has not finished loading counts as none: the high score shows 0 and the
        // objective rows are left alone.
        var profile = UserInfoManager.instance is { IsLoaded: true } p ? p : null;
        if (_highScoreText.IsAlive()) _highScoreText!.text = (profile?.HighScore ?? 0).ToString(CultureInfo.InvariantCulture);
        if (_currentScoreText.IsAlive()) _currentScoreText!.text = (game?.CurrentScoreDistance ?? 0).ToString(CultureInfo.InvariantCulture);
        // Offered only while no lure is active, since the comparison is also true when there is no
        // game manager.
        if (_lureBtn.IsAlive()) _lureBtn!.SetActive(game?.ActiveLure == null);
        if (profile?.Mission is not { } mission) return;
        ShowObjective(mission.ObjectiveA, _objectiveAText, _objectiveACheckmark, _objectiveAProgressText, _objectiveAProgressFill);
        ShowObjective(mission.ObjectiveB, _objectiveBText, _objectiveBCheckmark, _objectiveBProgressText, _objectiveBProgressFill);
        ShowObjective(mission.ObjectiveC, _objectiveCText, _objectiveCCheckmark, _objectiveCProgressText, _objectiveCProgressFill);
    }

    private static void ShowObjective(Objective? inObjective, QFRichTextLabel? inText, Transform? inCheckmark, QFRichTextLabel? inProgressText,
        QFImage? inFill)
    {
        // A missing objective leaves its row as the template has it.
        if (inObjective == null) return;
        float progress = inObjective.NormalizedProgress;
        if (inText.IsAlive()) inText!.text = inObjective.GetDescriptionText();
        if (inCheckmark.IsAlive()) inCheckmark!.gameObject.SetActive(inObjective.IsComplete);
        // The cast cuts off the fraction, so 0.996 shows 99% and 100% appears only once the
        // progress reaches 1.
        if (inProgressText.IsAlive()) inProgressText!.text = ((int)(progress * 100f)).ToString(CultureInfo.InvariantCulture) + "%";
        if (inFill.IsAlive()) inFill!.fillAmount = progress;
    }

    [UiHandler]
    public void BtnClicked_Resume() => Choose(false);

    [UiHandler]
    public void BtnClicked_Quit() => Choose(true);

    [UiHandler]
    public void BtnClicked_Lures()
    {
        // Opens over the pause window without closing it, so the run stays paused while a lure is
        // chosen.
        if (IsOpening || IsClosing) return;
        CoreWindowManager.OpenWindow<UI_Window>(AttractorSelectionWindowID, null);
    }

    private void Choose(bool inQuit)
    {
        // A choice is taken even during the opening animation, but not once closing has begun, so
        // a second tap cannot turn a resume into a quit.
        if (!IsOpenOrOpening) return;
        // Must be set before Close, because OnCloseComplete acts on it.
        _quit = inQuit;
        Close();
    }

    /// <summary>Back resumes the run, as the resume button does.</summary>
    public override void OnBackButton() => BtnClicked_Resume();

    public override void OnCloseComplete()
    {
        var game = FrolixGameManager.instance;
        // Quitting goes straight to game over without unpausing, so the run does not move again.
        if (_quit) game?.OnGameOver();
        else
        {
            game?.UnPause(ResumeSpeedRampTime);
            // A lure chosen during the pause is announced now.
            if (CoreWindowManager.GetWindow(nameof(UI_Window_GameplayHUD)) is UI_Window_GameplayHUD hud) hud.CheckForSelectedLure();
        }
        base.OnCloseComplete();
    }
}
