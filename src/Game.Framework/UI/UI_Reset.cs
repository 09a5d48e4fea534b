using Critterfold.Engine.UI;

namespace Critterfold;

/// <summary>
/// The full-screen error overlay that ends every failure the game cannot carry on from: it logs the reset,
/// re-tests the connection unless the error already is one, shows the error's message and button over
/// everything and stops all running routines; its button (or, for an error without a message, the overlay
/// itself) starts the restart. A fresh overlay comes with the splash scene.
/// </summary>
public class UI_Reset : Behaviour
{
    // The running host's values; each host starts from these initialisers.
    private sealed class HostStatics
    {
        public UI_Reset? _instance;
        public bool resetPopup;
    }

    private static HostStatics HS => HostState.Get<HostStatics>();

    private static UI_Reset? _instance { get => HS._instance; set => HS._instance = value; }

    public static UI_Reset? instance => _instance.IsAlive() ? _instance : null;

    /// <summary>A reset is being handled; cleared when the restart starts.</summary>
    public static bool resetPopup { get => HS.resetPopup; private set => HS.resetPopup = value; }

    private Canvas? _canvas;
    private Camera? _camera;
    public GameObject? groupError;
    public GameObject? groupButton;
    public Text? labelMessage;
    public Text? labelButton;
    private SplashError _resetError = SplashError.NONE;
    private ErrorCode _resetErrorCode = ErrorCode.None;

    public Canvas? canvas => _canvas.IsAlive() ? _canvas : _canvas = GetComponentInChildren<Canvas>(true);
    public Camera? Camera => _camera.IsAlive() ? _camera : _camera = GetComponentInChildren<Camera>(true);

    /// <summary>The error being shown; NONE when idle.</summary>
    public SplashError error => _resetError;
    public ErrorCode errorCode => _resetErrorCode;

    /// <summary>Every error raised on this overlay, ignored ones included (what the log shows, for tests).</summary>
    public readonly List<(SplashError Error, ErrorCode Code)> raised = new();

    /// <summary>The settings manager's language when it exists, else the device's.</summary>
    public static SystemLanguage GetLanguage
    {
        get
        {
            var settings = CoreManagerBase<CoreGlobalSettingsManager>.coreInstance;
            return settings.IsAlive() ? settings!.language : Application.systemLanguage;
        }
    }

    protected override void Awake()
    {
        if (instance != null && instance != this)
        {
            Destroy(gameObject);
            return;
        }
        _instance = this;
        if (transform.parent == null) DontDestroyOnLoad(gameObject);
        Hide();
    }

    public void Reset(SplashError inResetError, string inResetErrorString) => Reset(inResetError, ErrorCode.None);

    public void Reset(SplashError inResetError, ErrorCode inErrorCode)
    {
        Debug.LogError("RESET: " + inResetError + " " + inErrorCode.ToString(true));
        raised.Add((inResetError, inErrorCode));
        // The first error stays on screen.
        if (_resetError != SplashError.NONE) return;
        if (resetPopup)
        {
            Debug.LogError("Attempting to reset during a reset");
            return;
        }
        resetPopup = true;
        _resetErrorCode = inErrorCode;
        _resetError = inResetError;
        if (inResetError is SplashError.NO_INTERNET or SplashError.SLOW_INTERNET)
        {
            Fill();
            return;
        }
        var host = GCR.instance;
        if (host == null)
        {
            Fill();
            return;
        }
        host.StartCoroutine(CoreSharedUtils.InternetConnected(OnProbeAnswered));
    }

    private void OnProbeAnswered(bool inConnected)
    {
        if (!this.IsAlive()) return;
        // Without a settings manager offline charts count as not allowed.
        var settings = CoreManagerBase<CoreGlobalSettingsManager>.coreInstance;
        bool offlineAllowed = settings.IsAlive() && settings!.chartAllowOfflineMode;
        if (!inConnected && !offlineAllowed)
        {
            _resetError = SplashError.NO_INTERNET;
            _resetErrorCode = ErrorCode.NoInternet;
        }
        Fill();
    }

    private void Fill()
    {
        var (message, button) = ErrorOverlayTexts.For(_resetError, GetLanguage);
        if (labelMessage.IsAlive()) labelMessage!.text = message;
        if (labelButton.IsAlive()) labelButton!.text = button;
        transform.SetAsLastSibling();
        Show();
        bool hasMessage = message.Length > 0;
        if (groupError.IsAlive()) groupError!.SetActive(hasMessage);
        if (groupButton.IsAlive()) groupButton!.SetActive(button.Length > 0);
        if (!hasMessage)
        {
            BtnClicked_Button();
            return;
        }
        CoreBase<Core>.instance?.StopAllCoroutines();
        CoreBase<SplashCore>.instance?.StopAllCoroutines();
        GCR.current?.StopAllCoroutines();
    }

    /// <summary>Quitting applies only to a desktop build outside the editor, never on a phone.</summary>
    public static bool Quits(SplashError inError) => Quits(inError, CorePlatformUtils.IsStandalone, CorePlatformUtils.IsEditor);

    internal static bool Quits(SplashError inError, bool inStandalone, bool inEditor) =>
        inStandalone && !inEditor
        && inError is SplashError.WRONG_VERSION or SplashError.SUSPENDED or SplashError.SUSPENDED_PERMANENT
            or SplashError.BUNDLE_INCOMPATIBLE or SplashError.UNSUPPORTED_DEVICE;

    /// <summary>The overlay's button: store page or quit where the error asks, then the restart proper.</summary>
    [UiHandler]
    public void BtnClicked_Button()
    {
        var error = _resetError;
        if (Quits(error)) Application.Quit();
        if (error == SplashError.WRONG_VERSION && !CorePlatformUtils.IsStandalone)
            CoreSharedUtils.OpenURL(CoreSharedUtils.GetAppUpdateURL());
        _resetError = SplashError.NONE;
        _resetErrorCode = ErrorCode.None;
        Destroy(gameObject);
        if (error is SplashError.CHART_ERROR or SplashError.NO_CHARTS)
        {
            try { CoreChartDataManager.ClearCachedCharts(); }
            catch (Exception e) { Dbg.LogError("Clearing the cached charts failed: " + e.Message); }
        }
        CoreSharedUtils.CoreReset();
        Hide();
        resetPopup = false;
    }

    /// <summary>The button, pressed by whatever stands in for the player.</summary>
    public void PressButton() => BtnClicked_Button();

    /// <summary>Whether the overlay is on screen.</summary>
    public bool IsShown => canvas is { enabled: true };

    public void Show()
    {
        if (Camera is { } cam) cam.enabled = true;
        if (canvas is { } c) c.enabled = true;
    }

    public void Hide()
    {
        if (Camera is { } cam) cam.enabled = false;
        if (canvas is { } c) c.enabled = false;
        if (groupError.IsAlive()) groupError!.SetActive(false);
        if (groupButton.IsAlive()) groupButton!.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    /// <summary>The overlay switched off, like a template: a dim screen over everything, the message on a
    /// light panel and one big button bound to <see cref="BtnClicked_Button"/>.</summary>
    public static GameObject BuildTemplate(string inName)
    {
        var go = new GameObject(inName);
        go.SetActive(false);
        var overlay = go.AddComponent<UI_Reset>();
        var canvas = OverlayKit.RootCanvas(go, "ResetCanvas", 3000);
        // The backdrop takes every tap so nothing behind the overlay can be used.
        OverlayKit.Fill(OverlayKit.Stretched("Backdrop", canvas.transform), new Color(OverlayKit.Ink.r, OverlayKit.Ink.g, OverlayKit.Ink.b, 0.82f), false);

        var groupError = OverlayKit.Centred("GroupError", canvas.transform, new Vector2(1200f, 460f), new Vector2(0f, 90f));
        OverlayKit.Fill(groupError, OverlayKit.Panel, true).raycastTarget = false;
        var message = OverlayKit.Rect("LabelMessage", groupError, Vector2.Zero, Vector2.One, new Vector2(-120f, -100f));
        overlay.labelMessage = OverlayKit.Label(message, 54, OverlayKit.Ink, true);
        overlay.labelMessage.lineSpacing = 1.1f;
        overlay.groupError = groupError.gameObject;

        var groupButton = OverlayKit.Centred("GroupButton", canvas.transform, new Vector2(520f, 150f), new Vector2(0f, -250f));
        var face = OverlayKit.Fill(groupButton, OverlayKit.Accent, true);
        var button = groupButton.gameObject.AddComponent<Button>();
        button.targetGraphic = face;
        button.onClick.AddPersistentListener(new PersistentCall(overlay, nameof(BtnClicked_Button), PersistentListenerMode.Void));
        overlay.labelButton = OverlayKit.Label(OverlayKit.Stretched("LabelButton", groupButton), 64, Color.white, true);
        overlay.groupButton = groupButton.gameObject;
        return go;
    }
}
