using Critterfold.ContentBuild.Bundles;
using Critterfold.Engine.Tweening;
using Critterfold.Engine.UI;
using Critterfold.Tests.Content;
using Critterfold.Tests.CoreFramework;

namespace Critterfold.Tests.UI;

/// <summary>A window whose template settings tests choose, with its hooks and reference tweens in view.</summary>
public class TestWindow : UI_Window
{
    public bool throwOnOpen;
    public int backHooks;

    public TestWindow Configure(string open = "0", string close = "0", bool destroyOnClose = true,
        BackButtonBehavior back = BackButtonBehavior.Close, CoreWindowManager.UILayer layer = CoreWindowManager.UILayer.Window,
        bool delayOpen = false, bool focusOnOpen = true)
    {
        _openTweenID = open;
        _closeTweenID = close;
        _destroyOnClose = destroyOnClose;
        _backButtonBehavior = back;
        _uiLayer = layer;
        _delayOpenAnimation = delayOpen;
        _focusOnOpen = focusOnOpen;
        return this;
    }

    public void SetCanvas(Canvas? c, GraphicRaycaster? r)
    {
        _canvas = c;
        _raycaster = r;
    }

    public UIWindowEvent BackEvent => _onBackButtonEvent;
    public Tween? LongestOpen => _longestOpenTween;
    public Tween? LongestClose => _longestCloseTween;

    public override void OnOpen()
    {
        if (throwOnOpen) throw new InvalidOperationException("open failed");
        base.OnOpen();
    }

    public override void OnBackButton()
    {
        backHooks++;
        base.OnBackButton();
    }
}

/// <summary>A second window class, so tags and typed lookups can tell classes apart.</summary>
public class OtherWindow : TestWindow
{
}

/// <summary>A panel that writes its focus changes to the journal.</summary>
public class FocusProbe : UI_Panel
{
    public override void OnReceiveFocus()
    {
        Journal.Add(name + ".receive");
        base.OnReceiveFocus();
    }

    public override void OnLoseFocus()
    {
        Journal.Add(name + ".lose");
        base.OnLoseFocus();
    }
}

/// <summary>
/// The game's Main scene started to its first level (so the canvas root, the event system and the main
/// core with its window manager are up), with scripted input, window templates served by path and a
/// record of every window message.
/// </summary>
public abstract class WindowFixture : LoadingFixture
{
    protected readonly ScriptedInput In = new();
    protected readonly UI_CanvasRoot Root;
    /// <summary>"MessageClass tag" for every window message heard by the untagged listeners.</summary>
    protected readonly List<string> Heard = new();

    protected WindowFixture()
    {
        Input.source = In;
        Journal.Clear();
        BeforeStart();
        StartMainCoreAndFirstLevel();
        Root = UI_CanvasRoot.instance!;
        CoreMessageManager.AddListener<WindowOpenedMessage>(m => Heard.Add("Opened " + m.GetTag()));
        CoreMessageManager.AddListener<WindowOpenCompleteMessage>(m => Heard.Add("OpenComplete " + m.GetTag()));
        CoreMessageManager.AddListener<WindowClosedMessage>(m => Heard.Add("Closed " + m.GetTag()));
        CoreMessageManager.AddListener<WindowCloseCompleteMessage>(m => Heard.Add("CloseComplete " + m.GetTag()));
        CoreMessageManager.AddListener<WindowShownMessage>(m => Heard.Add("Shown " + m.GetTag()));
        CoreMessageManager.AddListener<WindowHiddenMessage>(m => Heard.Add("Hidden " + m.GetTag()));
        LogLines.Clear();
        _opens = BundleOpenWatch.Begin();
    }

    /// <summary>Runs before the main core starts: the place for a subclass's chart settings and texts.</summary>
    protected virtual void BeforeStart() { }

    /// <summary>A window template that does not wake until copied: the window at its root, and a scale tween per entry under it.</summary>
    protected static T Template<T>(string name, Action<T>? configure = null, params (string Group, float Duration, float Delay)[] tweens)
        where T : UI_Window
    {
        var root = TemplateObjects.CreateRect(name);
        var window = root.AddComponent<T>();
        configure?.Invoke(window);
        for (int i = 0; i < tweens.Length; i++)
        {
            var (group, duration, delay) = tweens[i];
            var go = TemplateObjects.CreateRect("Tween" + i, root.transform);
            var preset = go.AddComponent<TweenAnimator>();
            preset.animationType = TweenAnimator.AnimationType.Scale;
            preset.ID = group;
            preset.duration = duration;
            preset.delay = delay;
            preset.vec3Value = new Vector3(2f, 2f, 2f);
            preset.easeType = Ease.Linear;
            preset.ignoreTimeScale = true;
        }
        return window;
    }

    /// <summary>Ships the template as the window bundle "UI/Windows/" + ID; null ships nothing, so the manifest has no row for it.</summary>
    protected static void Serve(string id, GameObject? template)
    {
        if (template != null) TestBundles.Ship(CoreWindowManager.WindowBundleFolder + id, template);
    }

    protected static void Serve(string id, Component template) => Serve(id, template.gameObject);

    /// <summary>Ships a window bundle that opens but holds no window (a text), so its load fails after the open.</summary>
    protected static void ServeBroken(string id) => TestBundles.Ship(CoreWindowManager.WindowBundleFolder + id, new TextAsset("no window"));

    /// <summary>Lists the template as the window bundle without shipping it: its download waits until released.</summary>
    protected static HeldBundle ServeHeld(string id, GameObject template) => TestBundles.Hold(CoreWindowManager.WindowBundleFolder + id, template);

    /// <summary>Opens the window by ID and steps until the load has handed it over.</summary>
    protected T Load<T>(string id, Action<T>? callback = null, bool animate = true) where T : UI_Window
    {
        T? got = null;
        CoreWindowManager.OpenWindow<T>(id, w => { got = w; callback?.Invoke(w); }, animate);
        Assert.True(Host.StepUntil(() => got != null, 30), "the window " + id + " did not arrive: " + string.Join("\n", Errors));
        return got!;
    }

    /// <summary>Window bundles opened since the fixture started, by path.</summary>
    protected IEnumerable<string> BundleLoads => _opens.Opened.Where(p => p.StartsWith(CoreWindowManager.WindowBundleFolder, StringComparison.Ordinal));

    private readonly BundleOpenWatch _opens;

    /// <summary>Stops recording bundle opens (its look at the open bundles allocates), for allocation measurements.</summary>
    protected void StopWatchingBundleOpens() => _opens.enabled = false;

    /// <summary>The screen point at the centre of a control, where a tap on it lands.</summary>
    protected static Vector2 ScreenCentre(Component c)
    {
        var corners = new Vector3[4];
        ((RectTransform)c.transform).GetWorldCorners(corners);
        return new Vector2((corners[0].X + corners[2].X) / 2f, (corners[0].Y + corners[2].Y) / 2f);
    }

    /// <summary>Steps frames until the real time the window waiters see has passed.</summary>
    protected void StepSeconds(float seconds) => Host.Step((int)MathF.Ceiling(seconds * 60f) + 1);
}
