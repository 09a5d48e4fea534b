/*
 * Runs the console as two states, popup mode or open on one of four tabs. Show and Hide fade the
 * window, set _isInPopupMode and raise OnShown or OnHidden; HideButtonPressed also brings the
 * popup back. The chosen tab's name lives in PlayerPrefs, written by ChooseTab and read by Show,
 * so a caller picks the tab by saving its name before opening. LateUpdate watches the canvas size
 * and the back-quote key, and Resize moves the log window's lower anchor.
 */
using Critterfold;
using Critterfold.Engine.Tweening;
using Critterfold.Engine.UI;

namespace QF.Debug;

/// <summary>
/// The developer console: a log window with four tabs (log, command line, buttons, custom menu) that
/// collapses to a small log popup. The back-quote key opens it on the command line and closes it
/// again. Production builds remove it as soon as it is made.
/// </summary>
public class DebugConsoleWindow : Behaviour
{
    public const string LAST_PANEL_KEY = "Debug_LastPanel";
    public const string LAST_PANEL_CONSOLE = "console";
    public const string LAST_PANEL_CMDLINE = "commandline";
    public const string LAST_PANEL_BUTTON = "button";
    public const string LAST_PANEL_CUSTOM = "custom";
    public const string TemplateID = nameof(DebugConsoleWindow);
    private const float FadeTime = 0.25f;

    private sealed class HostStatics { public DebugConsoleWindow? instance; }

    private static HostStatics HS => HostState.Get<HostStatics>();

    /// <summary>The window the debug buttons hide after a click: the last one made.</summary>
    public static DebugConsoleWindow? instance { get => HS.instance; set => HS.instance = value; }

    public float minimumHeight = 200f;
    public bool startInPopupMode = true;
    public RectTransform? logWindowTR;
    public CanvasGroup? _debugWindowCanvasGroup;
    public CanvasGroup? _consoleCanvasGroup, _commandLineCanvasGroup, _buttonPanelCanvasGrup, _customPanelCanvasGroup;
    public DebugLogPopup? _debugLogPopup;
    public DebugCommandPanel? _commandPanel;
    public event Action? OnShown;
    public event Action? OnHidden;
    public RectTransform? _canvasTR;
    public bool _sidePanelOpen;
    public bool _isInPopupMode = true;
    public bool _screenDimensionsChanged;
    private Vector2 _lastCanvasSize;

    public CanvasGroup? CommandLineCanvasGroup => _commandLineCanvasGroup;
    public DebugLogPopup? DebugLogPopup => _debugLogPopup;
    public bool IsInPopupMode => _isInPopupMode;

    /// <summary>Developer tools stay out of production builds.</summary>
    public static bool Allowed => CoreGlobalSettingsManager.ServerTier != ServerTier.PROD;

    /// <summary>Makes the console from its template unless one is up (off production only).</summary>
    public static void MakeIfMissing()
    {
        if (!Allowed || instance.IsAlive()) return;
        ContentSource.current.MakeWindow(TemplateID)?.SetActive(true);
    }

    protected override void Awake()
    {
        if (!Allowed)
        {
            // Returns before instance is set and DebugConsole is initialised, so a production
            // build never registers this window.
            Destroy(gameObject);
            return;
        }
        instance = this;
        // Only a root object is carried across scene loads here; a parented window shares its
        // parent's lifetime.
        if (transform.parent == null) DontDestroyOnLoad(gameObject);
        DebugConsole.InitDebugConsole();
    }

    protected override void OnEnable()
    {
        _canvasTR = transform as RectTransform;
        if (minimumHeight < 10f) minimumHeight = 10f;
    }

    protected override void Start()
    {
        // Starting in popup mode goes through Hide, so OnHidden is raised once although the window
        // was never shown.
        if (startInPopupMode) HideButtonPressed();
        else _debugLogPopup?.Click();
    }

    protected override void OnDestroy()
    {
        // Clears the slot only if this window still holds it, so destroying an older window leaves
        // a newer one registered.
        if (ReferenceEquals(HS.instance, this)) HS.instance = null;
    }

    protected override void LateUpdate()
    {
        if (_canvasTR.IsAlive())
        {
            var size = _canvasTR!.rect.size;
            // _lastCanvasSize starts at zero, so the first non-zero size also counts as a change.
            if (size != _lastCanvasSize) { _lastCanvasSize = size; _screenDimensionsChanged = true; }
        }
        if (_screenDimensionsChanged && _isInPopupMode) _debugLogPopup?.OnViewportDimensionsChanged();
        _screenDimensionsChanged = false;
        if (Input.GetKeyDown(KeyCode.BackQuote))
        {
            if (!_isInPopupMode) HideButtonPressed();
            else
            {
                // Saved before the click because Show chooses its tab from this key.
                PlayerPrefs.SetString(LAST_PANEL_KEY, LAST_PANEL_CMDLINE);
                _debugLogPopup?.Click();
            }
        }
    }

    public void Show()
    {
        if (_debugWindowCanvasGroup.IsAlive())
        {
            _debugWindowCanvasGroup!.gameObject.SetActive(true);
            _debugWindowCanvasGroup.interactable = _debugWindowCanvasGroup.blocksRaycasts = true;
            _debugWindowCanvasGroup.TweenFade(1f, FadeTime).SetUpdate(true);
        }
        switch (PlayerPrefs.GetString(LAST_PANEL_KEY, ""))
        {
            case "":
            case LAST_PANEL_CONSOLE: ConsoleTabButtonPressed(); break;
            case LAST_PANEL_CMDLINE: CommandLineTabButtonPressed(); break;
            case LAST_PANEL_BUTTON: ButtonPanelTabButtonPressed(); break;
            case LAST_PANEL_CUSTOM: CustomTabButtonPressed(); break;
        }
        // When a case above matched, ChooseTab has already flipped the side panel, so this second
        // flip restores it: closed, open, closed. Without it, each opening would change the
        // panel's state.
        ToggleSidePanel();
        // Set before OnShown is raised, so handlers already see the console as open.
        _isInPopupMode = false;
        OnShown?.Invoke();
    }

    public void Hide()
    {
        if (_debugWindowCanvasGroup.IsAlive())
        {
            // Input is cut at once, while the fade still runs, so the faded window can't catch
            // clicks. The object itself stays active.
            _debugWindowCanvasGroup!.interactable = _debugWindowCanvasGroup.blocksRaycasts = false;
            _debugWindowCanvasGroup.TweenFade(0f, FadeTime).SetUpdate(true);
        }
        _commandPanel?.OnClose();
        _isInPopupMode = true;
        OnHidden?.Invoke();
    }

    public void HideButtonPressed()
    {
        Hide();
        _debugLogPopup?.Show();
    }

    public void ToggleSidePanel()
    {
        // The flag flips even when logWindowTR is gone; only the slide is skipped then.
        _sidePanelOpen = !_sidePanelOpen;
        if (!logWindowTR.IsAlive()) return;
        var to = new Vector2(_sidePanelOpen ? 50f : 0f, logWindowTR!.anchoredPosition.Y);
        logWindowTR.TweenAnchorPos(to, FadeTime).SetUpdate(true);
    }

    public void ConsoleTabButtonPressed() => ChooseTab(_consoleCanvasGroup, LAST_PANEL_CONSOLE);

    public void CommandLineTabButtonPressed()
    {
        _commandPanel?.OnOpen();
        ChooseTab(_commandLineCanvasGroup, LAST_PANEL_CMDLINE);
    }

    public void ButtonPanelTabButtonPressed() => ChooseTab(_buttonPanelCanvasGrup, LAST_PANEL_BUTTON);

    public void CustomTabButtonPressed() => ChooseTab(_customPanelCanvasGroup, LAST_PANEL_CUSTOM);

    private void ChooseTab(CanvasGroup? inTab, string inName)
    {
        // Sets every group present, not just the chosen one, so the previous tab fades out and
        // stops taking input as the new one fades in. Choosing the tab already open still flips
        // the side panel.
        foreach (var group in new[] { _consoleCanvasGroup, _commandLineCanvasGroup, _buttonPanelCanvasGrup, _customPanelCanvasGroup })
            if (group != null) EnableTab(group, ReferenceEquals(group, inTab));
        PlayerPrefs.SetString(LAST_PANEL_KEY, inName);
        ToggleSidePanel();
    }

    internal void EnableTab(CanvasGroup inCanvasGroup, bool inIsEnabled)
    {
        if (!inCanvasGroup.IsAlive()) return;
        inCanvasGroup.interactable = inCanvasGroup.blocksRaycasts = inIsEnabled;
        inCanvasGroup.TweenFade(inIsEnabled ? 1f : 0f, FadeTime).SetUpdate(true);
    }

    /// <summary>Drags the log window's bottom edge to the pointer, no shorter than the minimum height.</summary>
    public void Resize(PointerEventData eventData)
    {
        if (!_canvasTR.IsAlive() || !logWindowTR.IsAlive()) return;
        float scaleY = _canvasTR!.lossyScale.Y == 0f ? 1f : _canvasTR.lossyScale.Y;
        float canvasHeight = _canvasTR.rect.height;
        if (canvasHeight <= 0f) return;
        // The pointer's distance below the window's position, divided by the canvas scale, gives
        // the height. With scale 1, window Y 1080 and pointer Y 500, it is 36 - (554 - 1080) =
        // 562.
        float height = 36f - (eventData.position.Y + 54f - logWindowTR!.position.Y) / scaleY;
        if (height < minimumHeight) height = minimumHeight;
        // Turns the height into an anchor fraction measured from the canvas top: 562 on a 1080
        // canvas gives about 0.48. The floor of 36 / canvasHeight keeps the edge at least 36 units
        // above the bottom.
        float bottom = Math.Max(36f / canvasHeight, 1f - height / canvasHeight);
        logWindowTR.anchorMin = new Vector2(logWindowTR.anchorMin.X, bottom);
    }
}
