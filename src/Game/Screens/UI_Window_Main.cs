using Critterfold.Engine.Tweening;
using Critterfold.Engine.UI;
using QF.Debug;

namespace Critterfold;

/// <summary>
/// The main menu over the run's scene between runs: the high score, play and the buttons to the other
/// screens. Side screens hide it rather than close it; it comes back when they start closing.
/// </summary>
public class UI_Window_Main : UI_Window
{
    public const string WindowID = nameof(UI_Window_Main);
    public const string TutorialWindowID = "UI_Window_TempTutorial";

    public const string SUGGESTAPPUPDATE = "3006";
    public const string UI_LABEL_SUGGESTEDVERSIONHEADING = "3007";
    public const string UI_LABEL_ERROR_SUGGESTEDVERSION = "3005";
    public const string UI_LABEL_UPDATE = "3008";
    public const string UI_LABEL_LATER = "3009";

    /// <summary>A best score up to this many digits shows whole; a larger one shortly ("1.2M"), so it fits its box.</summary>
    public const int ShownScoreDigits = 6;

    public const float HideFadeDuration = 0.25f;
    public const float KeyAdSlideDelay = 2f, KeyAdSlideDuration = 1f, KeyAdRestingX = 175f;

    [SerializeField] protected internal CanvasGroup? _canvasGroup;
    [SerializeField] protected internal QFRichTextLabel? _highScoreText;
    [SerializeField] protected internal RectTransform? _keyAdButton;

    // Shown at most once per launch of the app, whatever the answer.
    private sealed class HostStatics { public bool _hasCheckedUpdateSuggestion; }

    protected static bool _hasCheckedUpdateSuggestion
    {
        get => HostState.Get<HostStatics>()._hasCheckedUpdateSuggestion;
        set => HostState.Get<HostStatics>()._hasCheckedUpdateSuggestion = value;
    }

    /// <summary>Whether this launch has already suggested an update.</summary>
    public static bool HasCheckedUpdateSuggestion => _hasCheckedUpdateSuggestion;

    private Action<Message>? _onGameInfoUpdated;
    private Action<UI_Window>? _onTutorialClosing;
    private Tween? _keyAdTween;

    private object HideTweenID => this;

    public CanvasGroup? CanvasGroup => _canvasGroup;
    public RectTransform? KeyAdButton => _keyAdButton;
    public string HighScoreText => _highScoreText?.text ?? "";

    private bool IsMoving => IsOpening || IsClosing;

    public override void OnOpen()
    {
        base.OnOpen();
        _onGameInfoUpdated ??= OnGameInfoUpdated;
        CoreMessageManager.AddListener(FrolixEventID.OnGameInfoUpdated, _onGameInfoUpdated);
        UpdateHighScoreText();
        FrolixAudioManager.GoToDefaultSnapshot();
        SlideInKeyAdButton();
        this.AddDebugButtons();
        SuggestUpdateOncePerLaunch();
    }

    public override void OnClose(bool inAnimate)
    {
        CoreMessageManager.RemoveListener(FrolixEventID.OnGameInfoUpdated, _onGameInfoUpdated);
        base.OnClose(inAnimate);
        this.RemoveDebugButtons();
    }

    public override void MOnDestroy()
    {
        // Tweens outlive their targets otherwise: a hide fading a destroyed menu would deactivate nothing.
        TweenManager.Kill(HideTweenID);
        _keyAdTween?.Kill();
        base.MOnDestroy();
    }

    public void UpdateHighScoreText()
    {
        if (_highScoreText == null) return;
        var profile = UserInfoManager.instance;
        _highScoreText.text = profile.IsAlive() ? NumberText.Short(profile!.HighScore, ShownScoreDigits) : "";
    }

    public void OnGameInfoUpdated(Message inMessage) => UpdateHighScoreText();

    private void SlideInKeyAdButton()
    {
        if (_keyAdButton == null) return;
        _keyAdTween?.Kill();
        _keyAdButton.anchoredPosition = new Vector2(0f, _keyAdButton.anchoredPosition.Y);
        _keyAdTween = _keyAdButton.TweenAnchorPos(new Vector2(KeyAdRestingX, _keyAdButton.anchoredPosition.Y), KeyAdSlideDuration)
            .SetDelay(KeyAdSlideDelay).SetEase(Ease.OutBounce);
    }

    private void SuggestUpdateOncePerLaunch()
    {
        if (_hasCheckedUpdateSuggestion || !GlobalChartData.GetBoolWithDefID(SUGGESTAPPUPDATE, false)) return;
        _hasCheckedUpdateSuggestion = true;
        CoreWindowManager.QueueYesNoWindow(
            LocalizationChartData.GetString(UI_LABEL_SUGGESTEDVERSIONHEADING),
            LocalizationChartData.GetString(UI_LABEL_ERROR_SUGGESTEDVERSION),
            LocalizationChartData.GetString(UI_LABEL_UPDATE),
            LocalizationChartData.GetString(UI_LABEL_LATER),
            CoreWindowManager.QueuePriority.High,
            OnUpdateSuggestionAnswered);
    }

    private static void OnUpdateSuggestionAnswered(bool inUpdate)
    {
        // The address comes from a downloaded chart: only an absolute web address opens.
        if (inUpdate) CoreSharedUtils.OpenURL(CoreSharedUtils.GetAppUpdateURL());
    }

    // ---------------------------------------------------------------- buttons

    [UiHandler]
    public void BtnClicked_Play()
    {
        if (IsMoving) return;
        Close(false, true);
        var profile = UserInfoManager.instance;
        if (profile.IsAlive() && profile!.GameplayTutorialCompleted)
        {
            FrolixGameManager.instance?.StartIntro();
            return;
        }
        CoreWindowManager.OpenWindow<UI_Window>(TutorialWindowID, tutorial =>
        {
            _onTutorialClosing ??= OnTutorialClosing;
            tutorial.OnCloseEvent.AddListener(_onTutorialClosing);
        }, true, StartIntroWithoutTutorial);
    }

    private void OnTutorialClosing(UI_Window inTutorial)
    {
        if (_onTutorialClosing != null) inTutorial.OnCloseEvent.RemoveListener(_onTutorialClosing);
        var profile = UserInfoManager.instance;
        if (profile.IsAlive()) profile!.GameplayTutorialCompleted = true;
        FrolixGameManager.instance?.StartIntro();
    }

    // A tutorial that cannot load must not leave the player on an empty screen; it shows next time.
    private static void StartIntroWithoutTutorial() => FrolixGameManager.instance?.StartIntro();

    [UiHandler]
    public void BtnClicked_Shop() => Navigate(static g => g.GoToShop());

    [UiHandler]
    public void BtnClicked_Lures() => Navigate(static g => g.GoToLureSelection());

    [UiHandler]
    public void BtnClicked_Treasure() => Navigate(static g => g.GoToTreasure());

    [UiHandler]
    public void BtnClicked_DailyMissions() => Navigate(static g => g.GoToDailyMissions());

    [UiHandler]
    public void BtnClicked_Achievements() => Navigate(static g => g.GoToAchievements());

    [UiHandler]
    public void BtnClicked_RoadTrip() => Navigate(static g => g.GoToRoadTripMap());

    [UiHandler]
    public void BtnClicked_Settings() => Navigate(static g => g.GoToSettings());

    private void Navigate(Action<FrolixGameManager> inGo)
    {
        if (IsMoving) return;
        if (FrolixGameManager.instance is { } game) inGo(game);
    }

    /// <summary>Fades the menu out and deactivates it, or brings it back; its open or closed state stays as it is.</summary>
    [DebugButton("Hide Window", "UI/Main")]
    public void HideWindow(bool inHide)
    {
        if (inHide)
        {
            if (_canvasGroup == null)
            {
                gameObject.SetActive(false);
                return;
            }
            _canvasGroup.TweenFade(0f, HideFadeDuration).SetId(HideTweenID)
                .OnComplete(() => { if (this.IsAlive()) gameObject.SetActive(false); });
            return;
        }
        TweenManager.Kill(HideTweenID);
        gameObject.SetActive(true);
        _canvasGroup?.TweenFade(1f, HideFadeDuration).SetId(HideTweenID);
    }

    // ---------------------------------------------------------------- debug

    /// <summary>Requests the shop and then the daily missions in the same frame.</summary>
    [DebugButton("Simulate Window Bug A", "UI/Main")]
    public void SimulateWindowBugA()
    {
        this.DoAfterFrames(1, BtnClicked_Shop);
        this.DoAfterFrames(1, BtnClicked_DailyMissions);
    }

    /// <summary>Requests the daily missions and then the settings in the same frame.</summary>
    [DebugButton("Simulate Window Bug B", "UI/Main")]
    public void SimulateWindowBugB()
    {
        this.DoAfterFrames(1, BtnClicked_DailyMissions);
        this.DoAfterFrames(1, BtnClicked_Settings);
    }
}
