/*
 * Runs one shared overlay through hidden, shown and fading out, and switches its content between
 * two looks. Awake claims the shared instance, and Start removes a later copy or shows the first
 * one. Show and Hide start tweens whose callbacks finish the change, while Update moves the bar,
 * times the fade when there is no canvas group, and watches for a hang. SetProgressBar picks the
 * look from the value it is given, and the State setter carries the switch out. Labels are cleared
 * on each switch, so their text must be set after it.
 */
using System.Collections;
using Critterfold.Engine.Tweening;
using Critterfold.Engine.UI;

namespace Critterfold;

/// <summary>
/// The full-screen progress overlay of start-up, level loads and downloads: a spinner with status labels,
/// or a progress bar with its own labels, over an input blocker. While it shows it runs the background
/// connection watchdog; a bar that stops moving for three minutes resets the core.
/// </summary>
public class UI_ProgressScreen : Behaviour
{
    public enum UI_ProgressState { Spinner = 0, ProgressBar = 1 }

    /// <summary>
    /// DestroyDelaySeconds must stay longer than FadeOutSeconds, so that HideAndDestroy leaves the
    /// fade time to finish: 0.6 against 0.5 leaves a tenth of a second.
    /// </summary>
    public const float FadeOutSeconds = 0.5f, LookFadeSeconds = 0.25f, SwitchDelaySeconds = 0.5f, DestroyDelaySeconds = 0.6f;
    /// <summary>How fast the bar runs toward its target, in bar units (0 to 100) a second.</summary>
    public const float BarSpeed = 20f;

    // The running host's values; each host starts from these initialisers.
    private sealed class HostStatics
    {
        public UI_ProgressScreen? _instance;
    }

    private static HostStatics HS => HostState.Get<HostStatics>();

    private static UI_ProgressScreen? _instance { get => HS._instance; set => HS._instance = value; }

    /// <summary>
    /// Hides a destroyed overlay behind a plain null, so callers can use an ordinary null check.
    /// </summary>
    public static UI_ProgressScreen? instance => _instance.IsAlive() ? _instance : null;

    public GameObject? groupBlocker;
    public CanvasGroup? mainCanvasGroup;
    public GameObject? progressBarGroup;
    public Slider? progressBarSlider;
    public List<Text> labelListProgressBar = new();
    private float _toProgressBarValue;
    /// <summary>
    /// The target the hang watch saw last; a difference from the current target counts as progress.
    /// </summary>
    private float _lastToProgressBarValue;
    public CanvasGroup? spinnerCanvasGroup;
    public List<Text> labelListSpinner = new();
    public UiEvent OnShowEvent = new(), OnHideEvent = new(), OnShowCompleteEvent = new(), OnHideCompleteEvent = new();
    private Coroutine? _switchStateToProgressRoutine;
    private Coroutine? _internetConnectionTesterRoutine;
    /// <summary>
    /// The allowed standstill in seconds. It is copied into the countdown only when the watch is
    /// re-armed, so a new value does not alter a countdown already running.
    /// </summary>
    public float _toProgressFailureTime = 180f;
    private float _toProgressFailureTimer = 180f;
    private UI_ProgressState _state = UI_ProgressState.Spinner;
    /// <summary>
    /// Seconds left of a fade-out that has no canvas group to tween; zero or less means that none
    /// is being timed.
    /// </summary>
    private float _fadeOutLeft;
    private Camera? _camera;
    /// <summary>
    /// Tells "not looked for yet" from "looked for and not found", so a missing camera does not
    /// cost a search at each use.
    /// </summary>
    private bool _cameraSought;

    // Looked for once among the descendants, inactive ones included.
    private Camera? OwnCamera
    {
        get
        {
            if (!_cameraSought)
            {
                _cameraSought = true;
                _camera = GetComponentInChildren<Camera>(true);
            }
            return _camera.IsAlive() ? _camera : null;
        }
    }

    /// <summary>
    /// Each callback delegate is made on first use and then reused by later fades.
    /// </summary>
    private Action? _onShown, _onHidden, _onSpinnerFadedOut, _onSpinnerFadedIn;

    /// <summary>
    /// During a fade-out IsVisible is already false while IsFading is still true, so a caller that
    /// must wait for the overlay to be gone needs IsVisibleOrFading.
    /// </summary>
    public bool IsFading { get; private set; }
    public bool IsVisible { get; private set; }
    public bool IsVisibleOrFading => IsVisible || IsFading;

    /// <summary>How often Show and Hide did something.</summary>
    public int shownCount { get; private set; }
    public int hiddenCount { get; private set; }

    /// <summary>The bar's target, on its 0 to 100 scale.</summary>
    public float progressBarValue => _toProgressBarValue;

    public UI_ProgressState State
    {
        get => _state;
        set
        {
            if (value == _state) return;
            _state = value;
            // Clears the labels of both looks, so text written before the switch is lost.
            ClearLabels();
            if (value == UI_ProgressState.ProgressBar)
            {
                if (progressBarSlider.IsAlive()) progressBarSlider!.value = 0f;
                // Target and slider both restart at 0, so the bar moves again with the next value
                // given to SetProgressBar.
                _toProgressBarValue = 0f;
                if (progressBarGroup.IsAlive()) progressBarGroup!.SetActive(true);
                if (spinnerCanvasGroup.IsAlive())
                {
                    // Ends a fade still running the other way, so that two tweens do not pull at
                    // the same alpha.
                    TweenManager.Kill(spinnerCanvasGroup!);
                    spinnerCanvasGroup!.TweenFade(0f, LookFadeSeconds).OnComplete(_onSpinnerFadedOut ??= SpinnerFadedOut);
                }
            }
            else
            {
                // The bar stays up under the returning spinner until SpinnerFadedIn switches it
                // off. Without a spinner group no such callback comes, so the bar goes at once.
                if (spinnerCanvasGroup.IsAlive())
                {
                    spinnerCanvasGroup!.gameObject.SetActive(true);
                    TweenManager.Kill(spinnerCanvasGroup);
                    spinnerCanvasGroup.TweenFade(1f, LookFadeSeconds).OnComplete(_onSpinnerFadedIn ??= SpinnerFadedIn);
                }
                else if (progressBarGroup.IsAlive()) progressBarGroup!.SetActive(false);
            }
        }
    }

    private void SpinnerFadedOut()
    {
        // The callback comes after the fade, when the group may already have been destroyed.
        if (spinnerCanvasGroup.IsAlive()) spinnerCanvasGroup!.gameObject.SetActive(false);
    }

    private void SpinnerFadedIn()
    {
        if (progressBarGroup.IsAlive()) progressBarGroup!.SetActive(false);
    }

    protected override void Start()
    {
        // A copy that found the claim taken in Awake ends here, before it can show itself or
        // persist across scenes.
        if (instance != null && instance != this)
        {
            Destroy(gameObject);
            return;
        }
        _instance = this;
        // Only a root object is kept by itself; a child lives as long as its parent.
        if (transform.parent == null) DontDestroyOnLoad(gameObject);
        // A caller that found the overlay at its wake may have shown it already.
        if (IsVisibleOrFading) return;
        // Puts the objects, labels and alphas into a known state first, so that Show starts from
        // the hidden spinner look.
        ResetToHidden();
        Show();
    }

    // The first overlay is findable from its wake, so a core that loads in its first frame sees it.
    protected override void Awake()
    {
        if (instance == null) _instance = this;
    }

    private void ResetToHidden()
    {
        IsFading = false;
        // Written to the field and not through State, so no look fade starts on an overlay that is
        // going away; the lines below set the spinner look directly. IsVisible is not touched, as
        // callers arrive with it already false.
        _state = UI_ProgressState.Spinner;
        if (mainCanvasGroup.IsAlive()) mainCanvasGroup!.alpha = 0f;
        if (progressBarGroup.IsAlive()) progressBarGroup!.SetActive(false);
        if (spinnerCanvasGroup.IsAlive())
        {
            spinnerCanvasGroup!.gameObject.SetActive(true);
            TweenManager.Kill(spinnerCanvasGroup);
            spinnerCanvasGroup.alpha = 1f;
        }
        if (mainCanvasGroup.IsAlive()) mainCanvasGroup!.gameObject.SetActive(false);
        if (groupBlocker.IsAlive()) groupBlocker!.SetActive(false);
        ClearLabels();
        if (OwnCamera is { } cam) cam.gameObject.SetActive(false);
    }

    public void Show()
    {
        // A second call does nothing, but a call during the fade-out goes on, because Hide has
        // already cleared IsVisible.
        if (IsVisible) return;
        // Cancels a timed fade-out, which would otherwise hide the overlay just shown; the tweened
        // one is killed further down.
        _fadeOutLeft = 0f;
        // The connection is watched exactly while the overlay shows.
        _internetConnectionTesterRoutine ??= StartCoroutine(CoreSharedUtils.InternetConnectionTesterRoutine());
        // Raised before the flags change, so listeners still see IsVisible as false.
        OnShowEvent.Invoke();
        if (mainCanvasGroup.IsAlive()) mainCanvasGroup!.gameObject.SetActive(true);
        if (groupBlocker.IsAlive()) groupBlocker!.SetActive(true);
        IsFading = true;
        IsVisible = true;
        shownCount++;
        if (mainCanvasGroup.IsAlive())
        {
            TweenManager.Kill(mainCanvasGroup!);
            // With a duration of zero the overlay appears without blending, yet still reaches
            // ShowComplete through the tween's callback.
            mainCanvasGroup!.TweenFade(1f, 0f).OnComplete(_onShown ??= ShowComplete);
        }
        else ShowComplete();
        if (OwnCamera is { } cam) cam.gameObject.SetActive(true);
    }

    private void ShowComplete()
    {
        IsFading = false;
        OnShowCompleteEvent.Invoke();
    }

    public void Hide()
    {
        if (!IsVisible) return;
        if (_internetConnectionTesterRoutine != null) StopCoroutine(_internetConnectionTesterRoutine);
        // Forgetting the routine lets the next Show start a fresh one through its null check.
        _internetConnectionTesterRoutine = null;
        OnHideEvent.Invoke();
        IsFading = true;
        IsVisible = false;
        hiddenCount++;
        if (mainCanvasGroup.IsAlive())
        {
            TweenManager.Kill(mainCanvasGroup!);
            mainCanvasGroup!.TweenFade(0f, FadeOutSeconds).OnComplete(_onHidden ??= HideComplete);
        }
        // Without a group to fade, the fade's time still passes.
        else _fadeOutLeft = FadeOutSeconds;
    }

    /// <summary>
    /// Reached from the tween's callback or from the countdown in Update. The reset comes before
    /// the event, so listeners find the overlay fully hidden.
    /// </summary>
    private void HideComplete()
    {
        ResetToHidden();
        IsFading = false;
        OnHideCompleteEvent.Invoke();
    }

    /// <summary>
    /// If the overlay is not visible, Hide does nothing, but the object is still destroyed after
    /// the delay.
    /// </summary>
    public void HideAndDestroy()
    {
        Hide();
        Destroy(gameObject, DestroyDelaySeconds);
    }

    /// <summary>
    /// Takes a value on the 0 to 100 scale. Values strictly between the ends ask for the bar look
    /// after a delay: 30 starts the routine, and 60 right after it only moves the target. A value
    /// at or beyond either end returns to the spinner and drops the routine, so a later run of
    /// values can start another.
    /// </summary>
    public void SetProgressBar(float inProgress)
    {
        if (inProgress > 0f && inProgress < 100f)
        {
            // The routine stays recorded once it has run, so the bar look is switched to once per run of values.
            _switchStateToProgressRoutine ??= StartCoroutine(SwitchStateToProgress());
        }
        else
        {
            State = UI_ProgressState.Spinner;
            if (inProgress >= 100f && progressBarSlider.IsAlive()) progressBarSlider!.value = 100f;
            if (_switchStateToProgressRoutine != null) StopCoroutine(_switchStateToProgressRoutine);
            _switchStateToProgressRoutine = null;
        }
        _toProgressBarValue = inProgress;
    }

    private IEnumerator SwitchStateToProgress()
    {
        // A load that ends within this half second has its routine stopped by SetProgressBar, so
        // the bar look does not flash up for it.
        yield return new WaitForSeconds(SwitchDelaySeconds);
        if (!progressBarSlider.IsAlive() || progressBarSlider!.value < 100f) State = UI_ProgressState.ProgressBar;
    }

    protected override void Update()
    {
        float dt = Time.deltaTime;
        if (_fadeOutLeft > 0f)
        {
            _fadeOutLeft -= dt;
            // IsVisible is checked as well, so a countdown running out does not hide an overlay
            // that is showing.
            if (_fadeOutLeft <= 0f && !IsVisible) HideComplete();
        }
        // From here on only the bar look is served; in the spinner look the hang countdown stands
        // still.
        if (_state != UI_ProgressState.ProgressBar) return;
        // Rises at BarSpeed but drops at once. From 40 with a frame of 0.1 seconds, a target of 50
        // gives 42, while a target of 30 gives 30. A run from 0 to 100 takes five seconds.
        if (progressBarSlider.IsAlive())
            progressBarSlider!.value = MathF.Min(progressBarSlider.value + BarSpeed * dt, _toProgressBarValue);
        // Hang watch: a bar whose target stays put while no chart database downloads resets the core once.
        if (_toProgressBarValue != _lastToProgressBarValue || CoreChartDataManager._isDownloading)
        {
            // The target is compared, not the shown value, so a bar still sliding toward an
            // unchanged target does not count as progress.
            _lastToProgressBarValue = _toProgressBarValue;
            _toProgressFailureTimer = _toProgressFailureTime;
        }
        // Fires only on the step that crosses zero: with 0.01 left, a frame of 0.02 gives -0.01
        // and the reset, and later frames skip this block until the watch is re-armed.
        if (_toProgressFailureTimer > 0f)
        {
            _toProgressFailureTimer -= dt;
            if (_toProgressFailureTimer <= 0f)
                CoreSharedUtils.CoreReset(SplashError.SLOW_INTERNET, ErrorCode.HangingLoadingScreen);
        }
    }

    /// <summary>
    /// The index follows the order in which the labels were added to the list; one out of range is
    /// logged and ignored instead of throwing.
    /// </summary>
    public void SetProgressLabelWithIndex(int inIndex, string inString)
    {
        if (inIndex < 0 || inIndex >= labelListProgressBar.Count)
        {
            Debug.Log("Unable to find Progress Bar label with index " + inIndex + " for string " + inString);
            return;
        }
        SetLabel(labelListProgressBar[inIndex], inString);
    }

    public void SetSpinnerLabelWithIndex(int inIndex, string inString)
    {
        if (inIndex < 0 || inIndex >= labelListSpinner.Count)
        {
            Debug.Log("Unable to find Spinner label with index " + inIndex + " for string " + inString);
            return;
        }
        SetLabel(labelListSpinner[inIndex], inString);
    }

    private static void SetLabel(Text? inLabel, string? inText)
    {
        if (!inLabel.IsAlive()) return;
        inText ??= "";
        // Callers may repeat the same text each frame without restarting its fade.
        if (inLabel!.text == inText) return;
        inLabel.text = inText;
        TweenManager.Kill(inLabel);
        // Empty text sets the alpha to 0 and then switches the label off, so the next text given
        // to it fades in from clear.
        if (inText.Length == 0)
        {
            var label = inLabel;
            inLabel.TweenFade(0f, 0f).OnComplete(() => { if (label.IsAlive()) label.gameObject.SetActive(false); });
            return;
        }
        // ClearList may have switched the shared parent off, and the label would stay unseen under
        // it.
        if (inLabel.transform.parent is { } parent) parent.gameObject.SetActive(true);
        inLabel.gameObject.SetActive(true);
        inLabel.TweenFade(1f, LookFadeSeconds);
    }

    private void ClearLabels()
    {
        ClearList(labelListProgressBar);
        ClearList(labelListSpinner);
    }

    // An empty list has no parent to switch off.
    private static void ClearList(List<Text> inLabels)
    {
        for (int i = 0; i < inLabels.Count; i++)
        {
            var label = inLabels[i];
            if (!label.IsAlive()) continue;
            // Stops a pending fade, whose callback could otherwise switch the label off after it
            // has received new text.
            TweenManager.Kill(label);
            // Emptying the text also makes SetLabel accept the same string again after a clear,
            // since it skips text that has not changed.
            label.text = "";
            label.gameObject.SetActive(false);
        }
        // The first label's parent stands for that of the whole list, so the labels of one list
        // belong under one parent.
        if (inLabels.Count > 0 && inLabels[0].IsAlive() && inLabels[0].transform.parent is { } parent) parent.gameObject.SetActive(false);
    }

    protected override void OnDestroy()
    {
        // A removed duplicate does not hold the claim, so its destruction leaves the first
        // overlay's claim in place.
        if (ReferenceEquals(_instance, this)) _instance = null;
    }
    /// <summary>The overlay switched off, like a template: a sky backdrop that takes every tap, a turning
    /// spinner with two labels, and a rounded bar (0 to 100) with three labels.</summary>
    public static GameObject BuildTemplate(string inName)
    {
        var go = new GameObject(inName);
        // Switched off before the component is added, so Awake and Start wait until the object is
        // activated.
        go.SetActive(false);
        var screen = go.AddComponent<UI_ProgressScreen>();
        // The order 2000 lies above the loading blocker's 1500 and below the loading window's
        // 2100, whose bar must show over this overlay.
        var canvas = OverlayKit.RootCanvas(go, "ProgressCanvas", 2000);
        var main = OverlayKit.Stretched("Main", canvas.transform);
        screen.mainCanvasGroup = main.gameObject.AddComponent<CanvasGroup>();
        // Made before the spinner and the bar, so as the earlier sibling it is drawn behind them.
        var blocker = OverlayKit.Stretched("GroupBlocker", main);
        OverlayKit.Fill(blocker, OverlayKit.Sky, false);
        screen.groupBlocker = blocker.gameObject;

        var spinner = OverlayKit.Stretched("Spinner", main);
        screen.spinnerCanvasGroup = spinner.gameObject.AddComponent<CanvasGroup>();
        var wheel = OverlayKit.Centred("Spiral", spinner, new Vector2(150f, 150f), new Vector2(0f, 60f));
        wheel.gameObject.AddComponent<UI_SpinnerTurn>();
        for (int i = 0; i < 8; i++)
        {
            // Eight dots round a circle, fading toward the tail so the turn reads as motion.
            float a = i * MathF.PI / 4f;
            // Sine for x and cosine for y put dot 0 at the top, (0, 58), and dot 2 at the right,
            // (58, 0), so the numbers run clockwise.
            var dot = OverlayKit.Centred("Dot" + i, wheel, new Vector2(34f, 34f), new Vector2(MathF.Sin(a) * 58f, MathF.Cos(a) * 58f));
            // Opacity falls by 0.11 a dot, from 1 for dot 0 to 0.23 for dot 7.
            OverlayKit.Fill(dot, new Color(OverlayKit.Accent.r, OverlayKit.Accent.g, OverlayKit.Accent.b, 1f - i * 0.11f), true).raycastTarget = false;
        }
        var spinnerLabels = OverlayKit.Centred("SpinnerLabels", spinner, new Vector2(1400f, 200f), new Vector2(0f, -120f));
        // The order of adding fixes the indexes for SetSpinnerLabelWithIndex: 0 is the status, 1
        // the detail.
        screen.labelListSpinner.Add(OverlayKit.Label(OverlayKit.Centred("Status", spinnerLabels, new Vector2(1400f, 90f), new Vector2(0f, 40f)), 60, OverlayKit.Ink, true));
        screen.labelListSpinner.Add(OverlayKit.Label(OverlayKit.Centred("Detail", spinnerLabels, new Vector2(1400f, 70f), new Vector2(0f, -50f)), 42, OverlayKit.Ink, false));

        var bar = OverlayKit.Stretched("ProgressBar", main);
        screen.progressBarGroup = bar.gameObject;
        // The overlay starts in the spinner look; a caller may show it before its start step resets it.
        bar.gameObject.SetActive(false);
        var track = OverlayKit.Centred("Slider", bar, new Vector2(1100f, 64f), new Vector2(0f, 20f));
        OverlayKit.Fill(track, OverlayKit.Panel, true).raycastTarget = false;
        var fillArea = OverlayKit.Stretched("FillArea", track);
        var fill = OverlayKit.Stretched("Fill", fillArea);
        OverlayKit.Fill(fill, OverlayKit.Accent, true).raycastTarget = false;
        var slider = track.gameObject.AddComponent<Slider>();
        // The slider only displays progress; the player cannot drag it.
        slider.interactable = false;
        slider.fillRect = fill;
        slider.minValue = 0f;
        // The range must match the 0 to 100 scale that SetProgressBar tests against and Update
        // moves along.
        slider.maxValue = 100f;
        screen.progressBarSlider = slider;
        var barLabels = OverlayKit.Centred("BarLabels", bar, new Vector2(1400f, 360f));
        // Indexes for SetProgressLabelWithIndex follow this order: 0 status, 1 time, 2 size.
        screen.labelListProgressBar.Add(OverlayKit.Label(OverlayKit.Centred("Status", barLabels, new Vector2(1400f, 90f), new Vector2(0f, 110f)), 60, OverlayKit.Ink, true));
        screen.labelListProgressBar.Add(OverlayKit.Label(OverlayKit.Centred("Time", barLabels, new Vector2(1100f, 60f), new Vector2(0f, -70f)), 40, OverlayKit.Ink, false));
        screen.labelListProgressBar.Add(OverlayKit.Label(OverlayKit.Centred("Size", barLabels, new Vector2(1100f, 60f), new Vector2(0f, -130f)), 40, OverlayKit.Ink, false));
        return go;
    }
}
