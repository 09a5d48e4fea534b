using Critterfold.Engine.Tweening;
using Critterfold.Engine.UI;

namespace Critterfold;

/// <summary>
/// The light spinner overlay the window manager shows while it loads a window template: a persistent
/// singleton claimed by the first instance, faded in at once and out over half a second.
/// </summary>
public class UI_LoadingBlocker : Behaviour
{
    public const string TemplateID = nameof(UI_LoadingBlocker);

    // The running host's values; each host starts from these initialisers.
    private sealed class HostStatics
    {
        public UI_LoadingBlocker? _instance;
    }

    private static HostStatics HS => HostState.Get<HostStatics>();

    public static UI_LoadingBlocker? instance => HS._instance.IsAlive() ? HS._instance : null;

    public CanvasGroup? mainCanvasGroup;
    public UiEvent OnShowEvent = new(), OnHideEvent = new(), OnShowCompleteEvent = new(), OnHideCompleteEvent = new();
    public RectTransform? _loadingSpiral;
    public Camera? _uiCamera;
    private Action? _onShown, _onHidden;
    private float _fadeOutLeft;

    public bool IsFading { get; private set; }
    public bool IsVisible { get; private set; }
    public bool IsVisibleOrFading => IsVisible || IsFading;

    /// <summary>How often Show did something.</summary>
    public int shownCount { get; private set; }

    protected override void Awake()
    {
        if (instance != null && instance != this)
        {
            Destroy(gameObject);
            return;
        }
        HS._instance = this;
        if (transform.parent == null) DontDestroyOnLoad(gameObject);
        ResetToHidden();
    }

    private void ResetToHidden()
    {
        if (mainCanvasGroup.IsAlive())
        {
            mainCanvasGroup!.alpha = 0f;
            mainCanvasGroup.gameObject.SetActive(false);
        }
        IsFading = false;
        if (GetComponentInChildren<Camera>(true) is { } cam && !ReferenceEquals(cam, _uiCamera)) cam.gameObject.SetActive(false);
    }

    /// <summary>Shows the spinner at a viewport position, or in the middle of its parent for (0, 0).</summary>
    public void Show(float x, float y)
    {
        if (IsVisible) return;
        _fadeOutLeft = 0f;
        OnShowEvent.Invoke();
        if (mainCanvasGroup.IsAlive())
        {
            mainCanvasGroup!.gameObject.SetActive(true);
            mainCanvasGroup.blocksRaycasts = true;
        }
        IsFading = true;
        IsVisible = true;
        shownCount++;
        if (_loadingSpiral.IsAlive() && _uiCamera.IsAlive() && x * x + y * y >= 1e-10f)
        {
            var world = _uiCamera!.ViewportToWorldPoint(new Vector3(x, y, 0f));
            var p = _loadingSpiral!.position;
            _loadingSpiral.position = new Vector3(world.X, world.Y, p.Z);
        }
        else if (_loadingSpiral.IsAlive()) _loadingSpiral!.localPosition = Vector3.Zero;
        if (_loadingSpiral.IsAlive()) _loadingSpiral!.gameObject.SetActive(true);
        if (mainCanvasGroup.IsAlive())
        {
            TweenManager.Kill(mainCanvasGroup!);
            mainCanvasGroup!.TweenFade(1f, 0f).SetUpdate(true).OnComplete(_onShown ??= ShowComplete);
        }
        else ShowComplete();
        if (GetComponentInChildren<Camera>(true) is { } cam) cam.gameObject.SetActive(true);
    }

    private void ShowComplete()
    {
        IsFading = false;
        OnShowCompleteEvent.Invoke();
    }

    public void Hide()
    {
        if (!IsVisible) return;
        OnHideEvent.Invoke();
        IsFading = true;
        IsVisible = false;
        // The wait is over: the spinner goes at once, so it never turns over the window that has just opened;
        // only the faint screen fades.
        if (_loadingSpiral.IsAlive()) _loadingSpiral!.gameObject.SetActive(false);
        if (mainCanvasGroup.IsAlive())
        {
            // Input is the window's again once the blocker hides: the screen fading out over it takes no tap.
            mainCanvasGroup!.blocksRaycasts = false;
            TweenManager.Kill(mainCanvasGroup);
            // Windows also open while the game is paused (time scale 0): the blocker fades in real time.
            mainCanvasGroup!.TweenFade(0f, UI_ProgressScreen.FadeOutSeconds).SetUpdate(true).OnComplete(_onHidden ??= HideComplete);
        }
        // Without a group to fade, the fade's time still passes.
        else _fadeOutLeft = UI_ProgressScreen.FadeOutSeconds;
    }

    protected override void Update()
    {
        if (_fadeOutLeft <= 0f) return;
        _fadeOutLeft -= Time.unscaledDeltaTime;
        if (_fadeOutLeft <= 0f && !IsVisible) HideComplete();
    }

    private void HideComplete()
    {
        ResetToHidden();
        OnHideCompleteEvent.Invoke();
    }

    public void HideAndDestroy()
    {
        Hide();
        Destroy(gameObject, UI_ProgressScreen.DestroyDelaySeconds);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(HS._instance, this)) HS._instance = null;
    }

    /// <summary>The blocker switched off, like a template: a faint screen that takes every tap while it shows and a
    /// small turning spinner on a light disc.</summary>
    public static GameObject BuildTemplate()
    {
        var go = new GameObject(TemplateID);
        go.SetActive(false);
        var blocker = go.AddComponent<UI_LoadingBlocker>();
        var canvas = OverlayKit.RootCanvas(go, "BlockerCanvas", 1500);
        var main = OverlayKit.Stretched("Main", canvas.transform);
        blocker.mainCanvasGroup = main.gameObject.AddComponent<CanvasGroup>();
        OverlayKit.Fill(main, new Color(OverlayKit.Ink.r, OverlayKit.Ink.g, OverlayKit.Ink.b, 0.25f), false);
        var disc = OverlayKit.Centred("Spiral", main, new Vector2(200f, 200f));
        OverlayKit.Fill(disc, OverlayKit.Panel, true).raycastTarget = false;
        var wheel = OverlayKit.Centred("Wheel", disc, new Vector2(130f, 130f));
        wheel.gameObject.AddComponent<UI_SpinnerTurn>();
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI / 4f;
            var dot = OverlayKit.Centred("Dot" + i, wheel, new Vector2(28f, 28f), new Vector2(MathF.Sin(a) * 48f, MathF.Cos(a) * 48f));
            OverlayKit.Fill(dot, new Color(OverlayKit.Accent.r, OverlayKit.Accent.g, OverlayKit.Accent.b, 1f - i * 0.11f), true).raycastTarget = false;
        }
        blocker._loadingSpiral = disc;
        return go;
    }

    /// <summary>Makes the blocker from its template unless one is up.</summary>
    public static void MakeIfMissing()
    {
        if (instance == null) ContentSource.current.MakeWindow(TemplateID)?.SetActive(true);
    }
}
