using System.Collections;
using System.Collections.Immutable;

namespace Critterfold;

/// <summary>
/// The window manager: the registry of live windows by window ID, the operations that open, close,
/// show, hide and toggle them, the loading of a missing window from the bundles while input is blocked,
/// a priority queue for windows that must not open over one another, and the focus stack of panels.
/// Every operation is static and reaches the one manager; it also ticks every live window.
/// </summary>
public class CoreWindowManager : CoreManagerBase<CoreWindowManager>
{
    public enum QueuePriority
    {
        Lowest = 0,
        Low = 5,
        Medium = 10,
        High = 15,
        Highest = 20,
    }

    public enum UILayer
    {
        Window = 0,
        Overlay = 10,
        Popup = 20,
        Recording = 30,
    }

    /// <summary>A request waiting in the queue.</summary>
    public readonly record struct QueuedWindow(string windowID, Action<UI_Window>? OnWindowOpenedCallback, int priority, bool animate);

    public const string WindowBundleFolder = "UI/Windows/";
    public const string OkPopupID = "UI_Window_OkPopup";
    public const string YesNoPopupID = "UI_Window_YesNoPopup";

    private static readonly Dictionary<Type, string> _typeNames = new();

    private readonly Dictionary<string, UI_Window> _windows = new(StringComparer.Ordinal);
    // What readers on other threads see: a copy made after every change of the registry, never changed itself.
    private volatile ImmutableDictionary<string, UI_Window> _windowsSnapshot = ImmutableDictionary<string, UI_Window>.Empty.WithComparers(StringComparer.Ordinal);
    private readonly List<Queue<QueuedWindow>> _queuedWindows = new();
    private readonly List<UI_Window?> _openQueuedWindows = new();
    private readonly List<Tuple<int, string>> _loadingQueuedWindowIDs = new();
    private readonly List<string> _loadingWindows = new();
    private UI_Panel? _focusedPanel;
    private readonly List<UI_Panel> _focusStack = new();
    private Action<UI_Window>? _onQueuedWindowClosed;

    public override void Init() => base.Init();

    public override void Deinit() => base.Deinit();

    private static CoreWindowManager? Live
    {
        get
        {
            var m = coreInstance;
            return m.IsAlive() ? m : null;
        }
    }

    /// <summary>The registered windows.</summary>
    public static IEnumerable<UI_Window> Windows => Live?._windowsSnapshot.Values ?? Enumerable.Empty<UI_Window>();

    /// <summary>The registry by window ID, as an unchanging copy that any thread may read.</summary>
    public static IReadOnlyDictionary<string, UI_Window> WindowsDict =>
        Live?._windowsSnapshot ?? ImmutableDictionary<string, UI_Window>.Empty;

    /// <summary>The window ID of a window class: its full type name (the game's windows live in no namespace of their own, so the class name).</summary>
    public static string GetWindowID(Type windowType)
    {
        lock (_typeNames)
        {
            if (_typeNames.TryGetValue(windowType, out var id)) return id;
            id = windowType.FullName ?? windowType.Name;
            // The game's classes share one namespace, which is no part of their window IDs.
            const string prefix = nameof(Critterfold) + ".";
            if (id.StartsWith(prefix, StringComparison.Ordinal)) id = id[prefix.Length..];
            _typeNames[windowType] = id;
            return id;
        }
    }

    public static string GetWindowID<T>() where T : UI_Window => GetWindowID(typeof(T));

    // ---------------------------------------------------------------- registry

    public static UI_Window? GetWindow(string inWindowID)
    {
        var m = Live;
        if (m == null || inWindowID == null) return null;
        return m._windowsSnapshot.TryGetValue(inWindowID, out var w) && w.IsAlive() ? w : null;
    }

    public static T? GetWindow<T>(string inWindowID) where T : UI_Window => GetWindow(inWindowID) as T;

    public static T? GetWindow<T>() where T : UI_Window => GetWindow<T>(GetWindowID<T>());

    public static UI_Panel? GetFocusedWindow()
    {
        var m = Live;
        return m != null && m._focusedPanel.IsAlive() ? m._focusedPanel : null;
    }

    /// <summary>Whether the window is registered or being loaded by a direct open (a queued load does not count).</summary>
    public static bool ExistsOrIsLoading(string inWindowID)
    {
        var m = Live;
        if (m == null) return false;
        return GetWindow(inWindowID) != null || m._loadingWindows.Contains(inWindowID);
    }

    /// <summary>Drops the registry entry under the window's object name.</summary>
    public static void RemoveWindow(UI_Window? inWindow)
    {
        var m = Live;
        if (m == null || inWindow is null) return;
        var key = inWindow.gameObject.name;
        if (m._windows.TryGetValue(key, out var registered) && ReferenceEquals(registered, inWindow))
        {
            m._windows.Remove(key);
            m.Publish();
        }
    }

    private void Register(string id, UI_Window window, bool replace)
    {
        if (!replace && _windows.TryGetValue(id, out var existing) && existing.IsAlive()) return;
        _windows[id] = window;
        Publish();
    }

    private void Publish() => _windowsSnapshot = _windows.ToImmutableDictionary(StringComparer.Ordinal);

    private static bool IsRegistered<T>(string id, out T window) where T : UI_Window
    {
        window = null!;
        if (GetWindow(id) is not T typed) return false;
        window = typed;
        return true;
    }

    // ---------------------------------------------------------------- direct open

    public static void OpenWindow(string inWindowID, Action<UI_Window>? inOnWindowOpenedCallback) =>
        OpenWindow<UI_Window>(inWindowID, inOnWindowOpenedCallback, true);

    public static void OpenWindow<T>(Action<T>? inOnWindowOpenedCallback = null, bool inAnimate = true) where T : UI_Window =>
        OpenWindow(GetWindowID<T>(), inOnWindowOpenedCallback, inAnimate);

    public static void OpenWindow<T>(string inWindowID, Action<T>? inOnWindowOpenedCallback, bool inAnimate = true) where T : UI_Window =>
        OpenWindow(inWindowID, inOnWindowOpenedCallback, inAnimate, null);

    /// <summary>
    /// Opens the window, loading it first when it is not registered. The callback gets the window after
    /// its Open; <paramref name="inOnFailed"/> (optional) runs when the window could not be had.
    /// </summary>
    public static void OpenWindow<T>(string inWindowID, Action<T>? inOnWindowOpenedCallback, bool inAnimate, Action? inOnFailed)
        where T : UI_Window
    {
        if (IsRegistered<T>(inWindowID, out var window))
        {
            // A window already open stays visible: it is brought to the front instead of being attached afresh.
            if (window.IsOpenOrOpening && window.gameObject.activeSelf) UI_CanvasRoot.instance?.MoveWindowToFront(window);
            else UI_CanvasRoot.instance?.AttachWindow<T>(window);
            window.Open(false, inAnimate);
            inOnWindowOpenedCallback?.Invoke(window);
            return;
        }
        var host = GCR.instance;
        if (host == null)
        {
            inOnFailed?.Invoke();
            return;
        }
        host.StartCoroutine(OpenBundledWindow(inWindowID, inOnWindowOpenedCallback, inAnimate, inOnFailed));
    }

    private static IEnumerator OpenBundledWindow<T>(string inWindowID, Action<T>? inCallback, bool inAnimate, Action? inOnFailed)
        where T : UI_Window
    {
        while (CoreLoadingManager.IsLoading) yield return null;
        var m = Live;
        if (m == null)
        {
            Dbg.LogError("Core is NULL! Can't Load Bundled Window!");
            inOnFailed?.Invoke();
            yield break;
        }
        if (m._loadingWindows.Contains(inWindowID))
        {
            Dbg.LogError("Window already loading: " + inWindowID);
            // This request gets no window of its own; a caller waiting on it must not wait for ever.
            inOnFailed?.Invoke();
            yield break;
        }
        m._loadingWindows.Add(inWindowID);
        UI_CanvasRoot.instance?.BlockInput(true);
        UI_LoadingBlocker.instance?.Show(0f, 0f);

        T? loaded = null;
        var host = GCR.instance;
        if (host != null) yield return host.StartCoroutine(LoadBundledWindow<T>(inWindowID, w => loaded = w));
        if (loaded == null)
        {
            Dbg.LogError("Window is NULL: " + inWindowID);
        }
        else
        {
            loaded.Open(false, inAnimate);
            inCallback?.Invoke(loaded);
        }
        m._loadingWindows.Remove(inWindowID);
        if (loaded != null)
        {
            while (loaded.IsAlive() && loaded.OpenAnimationIsDelaying) yield return null;
        }
        else
        {
            Dbg.LogError("loadedWindow is null " + inWindowID);
        }
        UI_CanvasRoot.instance?.BlockInput(false);
        UI_LoadingBlocker.instance?.Hide();
        if (loaded == null) inOnFailed?.Invoke();
    }

    /// <summary>
    /// Makes the window ahead, closed, and keeps it for every open instead of making it anew: a window the run opens by
    /// itself (a notice) then costs the player's frames only its open, not a load and a making. It stands active for
    /// one frame with its canvas off, so it has started and registered before it is put away.
    /// </summary>
    public static IEnumerator MakeBundledWindowAhead(string inWindowID)
    {
        var host = GCR.instance;
        // Made already (an earlier visit to the menu), or nothing to make it from.
        if (GetWindow(inWindowID) != null || host == null || !CoreBundleManager.coreInstance.IsAlive()
            || ManifestChartData.GetDefWithPathAndQualityLevel(WindowBundleFolder + inWindowID, AssetQualityLevel.None, false) == null) yield break;
        UI_Window? made = null;
        yield return host.StartCoroutine(LoadBundledWindow<UI_Window>(inWindowID, w => made = w));
        if (!made.IsAlive() || made!.IsOpenOrOpening) yield break;
        made._destroyOnClose = false;
        var canvas = made.canvas;
        if (canvas.IsAlive()) canvas!.enabled = false;
        yield return null;
        // Opened meanwhile, it stays up.
        if (made.IsAlive() && !made.IsOpenOrOpening) made.gameObject.SetActive(false);
        if (canvas.IsAlive()) canvas!.enabled = true;
    }

    /// <summary>Loads the window's template from "UI/Windows/" + ID, attaches and registers it; the callback gets it, or nothing.</summary>
    private static IEnumerator LoadBundledWindow<T>(string inWindowID, Action<T?> inCallback) where T : UI_Window
    {
        var core = CoreBase<Core>.instance;
        if (core == null)
        {
            Dbg.LogError("Core is NULL! Can't Load Bundled Window!");
            yield break;
        }
        GameObject? instance = null;
        yield return core.StartCoroutine(CoreBundleManager.LoadBundledAsset<GameObject>(WindowBundleFolder + inWindowID, go => instance = go,
            BundleLoadType.InstantiateAsset, BundleQueue.UI, AssetQualityLevel.None, false, false));
        var window = instance.IsAlive() ? instance!.GetComponent<T>() : null;
        if (window == null)
        {
            Dbg.LogError("Unable to load bundled window: " + inWindowID);
            if (instance.IsAlive()) Destroy(instance!);
            inCallback(null);
            yield break;
        }
        var m = Live;
        instance!.name = inWindowID;
        UI_CanvasRoot.instance?.AttachWindow<T>(window);
        if (m != null)
        {
            m.Register(inWindowID, window, replace: true);
            foreach (var inner in instance.GetComponentsInChildren<UI_Window>(true))
                if (!ReferenceEquals(inner, window)) m.Register(inner.gameObject.name, inner, replace: false);
        }
        inCallback(window);
    }

    // ---------------------------------------------------------------- close, show, hide, toggle

    /// <summary>Closes a registered window; an instant close always runs the close step, an animated one only on an open window.</summary>
    public static void CloseWindow(string inWindowID, bool inAnimate = true) => GetWindow(inWindowID)?.Close(!inAnimate, inAnimate);

    public static void CloseWindow<T>(bool inAnimate = true) where T : UI_Window => CloseWindow(GetWindowID<T>(), inAnimate);

    public static void ShowWindow<T>() where T : UI_Window
    {
        var id = GetWindowID<T>();
        if (GetWindow(id) is { } w) w.Show();
        else Dbg.LogError("Cannot show " + id + ". It probably has not been opened");
    }

    public static void HideWindow<T>() where T : UI_Window
    {
        var id = GetWindowID<T>();
        if (GetWindow(id) is { } w) w.Hide();
        else Dbg.LogError("Cannot hide " + id + ". It probably has not been opened");
    }

    /// <summary>Toggles a registered window and returns it; opens an unregistered one and returns nothing.</summary>
    public static T? ToggleWindow<T>(string inWindowID, bool inAnimate = true) where T : UI_Window
    {
        if (IsRegistered<T>(inWindowID, out var window))
        {
            window.Toggle(inAnimate);
            return window;
        }
        OpenWindow<T>(inWindowID, null, inAnimate);
        return null;
    }

    public static T? ToggleWindow<T>() where T : UI_Window => ToggleWindow<T>(GetWindowID<T>(), true);

    /// <summary>Closes every open window at once, except the given one and those on ignored layers (the Recording layer is never ignored).</summary>
    public static void CloseAllWindows(UI_Window? inExceptionWindow = null, bool inIgnoreWindowLayer = false, bool inIgnoreOverlayLayer = false,
        bool inIgnorePopupLayer = false)
    {
        var m = Live;
        if (m == null) return;
        foreach (var id in m._windows.Keys.ToArray())
        {
            if (!m._windows.TryGetValue(id, out var w) || !w.IsAlive() || !w.CanClose) continue;
            if (inExceptionWindow is not null && ReferenceEquals(w, inExceptionWindow)) continue;
            var layer = w.UILayer;
            if ((layer == UILayer.Window && inIgnoreWindowLayer) || (layer == UILayer.Overlay && inIgnoreOverlayLayer) ||
                (layer == UILayer.Popup && inIgnorePopupLayer)) continue;
            w.Close(true, false);
        }
    }

    // ---------------------------------------------------------------- queue

    public static void QueueWindow(string inWindowID, QueuePriority inPriority, Action<UI_Window>? inCallback = null, bool inAnimate = true) =>
        QueueWindow<UI_Window>(inWindowID, inPriority, inCallback, inAnimate);

    public static void QueueWindow<T>(QueuePriority inPriority, Action<T>? inCallback = null, bool inAnimate = true) where T : UI_Window =>
        QueueWindow(GetWindowID<T>(), inPriority, inCallback, inAnimate);

    /// <summary>
    /// Opens the window at once unless a queued window at this priority or above is open or loading; then
    /// it waits its turn. The callback runs before the window's Open, so it can fill the window.
    /// </summary>
    public static void QueueWindow<T>(string inWindowID, QueuePriority inPriority, Action<T>? inCallback, bool inAnimate) where T : UI_Window
    {
        var m = Live;
        if (m == null)
        {
            Dbg.LogError("No window manager to queue " + inWindowID);
            return;
        }
        int p = (int)inPriority;
        if (p is < (int)QueuePriority.Lowest or > (int)QueuePriority.Highest)
        {
            Dbg.LogError("Queue priority " + p.ToString(System.Globalization.CultureInfo.InvariantCulture) + " is outside 0-20; " + inWindowID + " is not queued");
            return;
        }
        while (m._queuedWindows.Count <= p) m._queuedWindows.Add(new Queue<QueuedWindow>());
        while (m._openQueuedWindows.Count <= p) m._openQueuedWindows.Add(null);
        Action<UI_Window>? callback = inCallback == null ? null : w => { if (w is T t) inCallback(t); };
        var request = new QueuedWindow(inWindowID, callback, p, inAnimate);
        if (m.IsBusyAtOrAbove(p)) m._queuedWindows[p].Enqueue(request);
        else m.OpenQueued(request);
    }

    private bool IsBusyAtOrAbove(int p)
    {
        for (int i = p; i < _openQueuedWindows.Count; i++)
            if (_openQueuedWindows[i] != null) return true;
        foreach (var loading in _loadingQueuedWindowIDs)
            if (loading.first >= p) return true;
        return false;
    }

    private void OpenQueued(QueuedWindow request)
    {
        if (GetWindow(request.windowID) is { } window)
        {
            int i = _loadingQueuedWindowIDs.FindIndex(t => t.second == request.windowID);
            if (i >= 0) _loadingQueuedWindowIDs.RemoveAt(i);
            _openQueuedWindows[request.priority] = window;
            window.transform.SetAsLastSibling();
            _onQueuedWindowClosed ??= OnQueuedWindowClosed;
            window.OnCloseCompleteEvent.AddListener(_onQueuedWindowClosed);
            request.OnWindowOpenedCallback?.Invoke(window);
            window.Open(false, request.animate);
            return;
        }
        var entry = new Tuple<int, string>(request.priority, request.windowID);
        _loadingQueuedWindowIDs.Add(entry);
        var host = GCR.instance;
        if (host == null) return;
        host.StartCoroutine(LoadBundledWindow<UI_Window>(request.windowID, loaded =>
        {
            if (loaded == null)
            {
                _loadingQueuedWindowIDs.Remove(entry);
                return;
            }
            OpenQueued(request);
        }));
    }

    private void OnQueuedWindowClosed(UI_Window inWindow)
    {
        if (_onQueuedWindowClosed != null) inWindow.OnCloseCompleteEvent.RemoveListener(_onQueuedWindowClosed);
        int index = _openQueuedWindows.IndexOf(inWindow);
        if (index < 0)
        {
            Dbg.LogError("OnQueuedWindowClosed fired from a window that is not the current queued window!!!");
            return;
        }
        _openQueuedWindows[index] = null;
        for (int p = index; p >= 0; p--)
        {
            if (_queuedWindows[p].Count == 0 || IsBusyAtOrAbove(p)) continue;
            var queue = _queuedWindows[p];
            this.DoAfterFrames(1, () =>
            {
                if (queue.Count > 0) OpenQueued(queue.Dequeue());
            });
            break;
        }
    }

    // ---------------------------------------------------------------- popups

    public static void QueueOkWindow(string inTitle, string inMessage, string inOkBtnText, QueuePriority inPriority, Action? inOkCallback = null,
        bool inAnimate = true) =>
        QueueWindow<UI_Window_OkPopup>(OkPopupID, inPriority, w => w.Setup(inTitle, inMessage, inOkBtnText, inOkCallback), inAnimate);

    public static void QueueOkWindow(string inMessage, QueuePriority inPriority, Action? inOkCallback = null, bool inAnimate = true) =>
        QueueOkWindow("", inMessage, "", inPriority, inOkCallback, inAnimate);

    public static void QueueOkWindow(string inTitle, string inMessage, QueuePriority inPriority, Action? inOkCallback = null, bool inAnimate = true) =>
        QueueOkWindow(inTitle, inMessage, "", inPriority, inOkCallback, inAnimate);

    public static void QueueYesNoWindow(string inTitle, string inMessage, string inYesBtnText, string inNoBtnText, QueuePriority inPriority,
        Action<bool>? inResponseCallback = null, bool inAnimate = true) =>
        QueueWindow<UI_Window_YesNoPopup>(YesNoPopupID, inPriority, w => w.Setup(inTitle, inMessage, inYesBtnText, inNoBtnText, inResponseCallback), inAnimate);

    // ---------------------------------------------------------------- focus

    /// <summary>Puts the panel on top of the focus stack (after taking the focused one off, when replacing).</summary>
    public static void FocusPanel(UI_Panel? inPanelToFocus, bool inReplaceCurrentPanel)
    {
        var m = Live;
        if (m == null || inPanelToFocus is null) return;
        if (inReplaceCurrentPanel && m._focusedPanel is not null && !ReferenceEquals(m._focusedPanel, inPanelToFocus))
            m._focusStack.Remove(m._focusedPanel);
        m._focusStack.Remove(inPanelToFocus);
        m._focusStack.Add(inPanelToFocus);
        m.RefreshFocus();
    }

    public static void DefocusPanel(UI_Panel? inPanel)
    {
        var m = Live;
        if (m == null || inPanel is null) return;
        if (m._focusStack.Remove(inPanel)) m.RefreshFocus();
    }

    /// <summary>The focus stack, bottom first.</summary>
    public static IReadOnlyList<UI_Panel> FocusStack => Live?._focusStack ?? (IReadOnlyList<UI_Panel>)Array.Empty<UI_Panel>();

    private void RefreshFocus()
    {
        var top = _focusStack.Count > 0 ? _focusStack[^1] : null;
        if (ReferenceEquals(top, _focusedPanel)) return;
        var old = _focusedPanel;
        _focusedPanel = top;
        if (old.IsAlive()) old!.OnLoseFocus();
        if (top.IsAlive()) top!.OnReceiveFocus();
    }
}

/// <summary>The game's window manager: the main core's manager slot; it adds nothing to the framework's.</summary>
public class WindowManager : CoreWindowManager
{
    private sealed class HostStatics { public WindowManager? value; }

    /// <summary>The running host's manager (a new host starts with none).</summary>
    [SetInstance] public static WindowManager? instance { get => HostState.Get<HostStatics>().value; set => HostState.Get<HostStatics>().value = value; }

    public override void Init() => base.Init();

    public override void Deinit() => base.Deinit();
}
