using Critterfold.Engine.Tweening;
using Critterfold.Engine.UI;

namespace Critterfold;

/// <summary>
/// The loading window of level loads: a global window of the canvas root with a smoothed bar and its
/// percentage, shown only while the bar is part-way. The root's responders open it when a load starts and
/// close it when the load finishes; a level download's start opens it too. It tells the bus once it has
/// opened and once it has closed.
/// </summary>
public class UI_GlobalWindow_Loading : UI_GlobalWindow<UI_GlobalWindow_Loading>
{
    public const string TemplateID = nameof(UI_GlobalWindow_Loading);

    [SerializeField] protected internal GameObject? panelProgressBar;
    [SerializeField] protected internal Image? imageProgressBar;
    [SerializeField] protected internal Text? labelProgressBarPercentage;
    [SerializeField] protected internal float _desiredProgress;
    [SerializeField] protected internal float _currentProgress;

    // "0%" to "100%", made once so the moving bar allocates nothing.
    private static readonly string[] PercentTexts = MakePercentTexts();
    private int _shownPercent = -1;

    /// <summary>How far the shown value may move in one frame: a full bar per second.</summary>
    public float MaxDelta => Time.deltaTime;

    public float DesiredProgress => _desiredProgress;
    public float CurrentProgress => _currentProgress;

    public override void MAwake()
    {
        base.MAwake();
        var group = GetComponent<CanvasGroup>();
        if (group != null) group.alpha = 0f;
    }

    /// <summary>The bar's target as a fraction; 0 also empties the shown bar at once, and 1 or more counts as done.</summary>
    public virtual void SetProgress(float inProgress)
    {
        if (inProgress == 0f)
        {
            _currentProgress = 0f;
            // A level download starts before its load (perhaps while the last load's window still fades out):
            // the window must be up to show the bar.
            if (CanOpen) Open(false, true);
        }
        _desiredProgress = inProgress;
    }

    public override void MUpdate()
    {
        base.MUpdate();
        StepBar(MaxDelta);
    }

    /// <summary>Moves the shown value toward the target and shows the bar only while it is part-way.</summary>
    private void StepBar(float inMaxDelta)
    {
        _currentProgress = Mathf.MoveTowards(_currentProgress, _desiredProgress, inMaxDelta);
        bool partWay = _currentProgress > 0f && _currentProgress < 1f;
        if (panelProgressBar.IsAlive() && panelProgressBar!.activeSelf != partWay) panelProgressBar.SetActive(partWay);
        if (!partWay) return;
        float fill = _currentProgress;
        if (imageProgressBar.IsAlive())
        {
            imageProgressBar!.fillAmount = _currentProgress;
            fill = imageProgressBar.fillAmount;
        }
        // Halves go to the even whole number.
        int percent = (int)Math.Round(fill * 100f, MidpointRounding.ToEven);
        if (percent == _shownPercent || !labelProgressBarPercentage.IsAlive()) return;
        _shownPercent = percent;
        labelProgressBarPercentage!.text = PercentTexts[Math.Clamp(percent, 0, 100)];
    }

    public override void OnOpenComplete()
    {
        base.OnOpenComplete();
        CoreMessageManager.SendMessage(CoreEventID.OnLoadingUIOpened);
    }

    public override void OnCloseComplete()
    {
        base.OnCloseComplete();
        // A window destroyed while open did not really finish closing.
        if (this.IsAlive() && CurrentState == WindowState.Closed) CoreMessageManager.SendMessage(CoreEventID.OnLoadingUIClosed);
    }

    private static string[] MakePercentTexts()
    {
        var texts = new string[101];
        for (int i = 0; i <= 100; i++) texts[i] = i.ToString(System.Globalization.CultureInfo.InvariantCulture) + "%";
        return texts;
    }

    // ---------------------------------------------------------------- template

    /// <summary>
    /// The bus responders that move the window with the loads, on an always-active object under the canvas
    /// root: open when a load starts, closed when it finishes or the loading manager asks for it. A responder
    /// subscribes once its core is running and goes with the root, so a reset leaves no listener behind.
    /// </summary>
    public static MessageResponder BuildResponders(Transform inRoot)
    {
        var go = new GameObject("LoadingWindowResponders");
        go.transform.SetParent(inRoot, false);
        var responder = go.AddComponent<MessageResponder>();
        Trigger(responder, CoreEventID.OnLoadingStart, _ => instance?.Open(false, true));
        Trigger(responder, CoreEventID.OnLoadingFinish, _ => instance?.Close(false, true));
        Trigger(responder, CoreEventID.OnLoadingUIClose, _ => instance?.Close(false, true));
        return responder;
    }

    private static void Trigger(MessageResponder inResponder, string inEventID, Action<Message> inHandler)
    {
        var trigger = new MessageResponder.MessageTrigger { eventID = inEventID };
        trigger.callback.AddListener(inHandler);
        inResponder.triggers.Add(trigger);
    }

    /// <summary>
    /// The window as a template under <paramref name="inHolder"/> (a switched-off object, so nothing of it
    /// wakes until the canvas root copies it): clear over the screen, drawn above the progress overlay, with a
    /// rounded bar low on the screen and its percentage; it fades in and out over a quarter second.
    /// </summary>
    public static UI_GlobalWindow_Loading BuildTemplate(Transform inHolder)
    {
        var root = OverlayKit.Rect(TemplateID, inHolder, Vector2.Zero, Vector2.One, Vector2.Zero);
        var canvas = root.gameObject.AddComponent<Canvas>();
        // Level downloads run under the progress overlay; the bar must show above it.
        canvas.overrideSorting = true;
        canvas.sortingOrder = 2100;
        var raycaster = root.gameObject.AddComponent<GraphicRaycaster>();
        root.gameObject.AddComponent<CanvasGroup>();
        var window = root.gameObject.AddComponent<UI_GlobalWindow_Loading>();
        window._canvas = canvas;
        window._raycaster = raycaster;
        window._uiLayer = CoreWindowManager.UILayer.Overlay;
        window._destroyOnClose = false;
        window._focusOnOpen = false;
        // The loading manager swallows the back key while loading.
        window._backButtonBehavior = BackButtonBehavior.None;
        window._openTweenID = window._closeTweenID = TemplateID + "_Fade";

        var fade = root.gameObject.AddComponent<TweenAnimator>();
        fade.ID = window._openTweenID;
        fade.animationType = TweenAnimator.AnimationType.Alpha_Auto;
        fade.fadeTarget = TweenAnimator.ColorTarget.CanvasGroup;
        fade.giveStartValue = true;
        fade.floatValueStart = 0f;
        fade.floatValue = 1f;
        fade.duration = 0.25f;
        fade.easeType = Ease.OutQuad;
        fade.ignoreTimeScale = true;

        var panel = OverlayKit.Rect("PanelProgressBar", root, new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(1200f, 150f), new Vector2(0f, 170f));
        OverlayKit.Fill(panel, OverlayKit.Panel, true).raycastTarget = false;
        var track = OverlayKit.Rect("Track", panel, new Vector2(0f, 0.5f), new Vector2(1f, 0.5f), new Vector2(-260f, 56f), new Vector2(-90f, 0f));
        OverlayKit.Fill(track, new Color(OverlayKit.Sky.r, OverlayKit.Sky.g, OverlayKit.Sky.b, 0.45f), true).raycastTarget = false;
        var bar = OverlayKit.Stretched("Bar", track);
        var image = OverlayKit.Fill(bar, OverlayKit.Accent, false);
        image.raycastTarget = false;
        image.type = Image.Type.Filled;
        image.fillMethod = Image.FillMethod.Horizontal;
        image.fillAmount = 0f;
        var label = OverlayKit.Label(OverlayKit.Rect("Percentage", panel, new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(180f, 90f), new Vector2(-110f, 0f)),
            60, OverlayKit.Ink, true);
        label.text = "";
        panel.gameObject.SetActive(false);
        window.panelProgressBar = panel.gameObject;
        window.imageProgressBar = image;
        window.labelProgressBarPercentage = label;
        return window;
    }
}
