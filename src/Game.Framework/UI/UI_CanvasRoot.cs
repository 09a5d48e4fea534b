using Critterfold.Engine.UI;
using QF.Debug;

namespace Critterfold;

/// <summary>
/// The one persistent root of the interface: four layer canvases stacked in depth in front of the UI
/// camera (Window farthest, then Overlay, Popup and Recording), every window parented under the canvas
/// of its layer and kept at fixed depth steps in sibling order, a full-screen input blocker, and the
/// global windows made at start.
/// </summary>
public class UI_CanvasRoot : SingletonManagedBehaviour<UI_CanvasRoot>
{
    // The running host's values; each host starts from these initialisers.
    private sealed class HostStatics
    {
        public bool _developerConsoleVisible;
    }

    private static HostStatics HS => HostState.Get<HostStatics>();

    private static bool _developerConsoleVisible { get => HS._developerConsoleVisible; set => HS._developerConsoleVisible = value; }

    [SerializeField] protected internal Camera? _uiCamera;
    [SerializeField] protected internal Canvas? _windowCanvas;
    [SerializeField] protected internal Canvas? _overlayCanvas;
    [SerializeField] protected internal Canvas? _popupCanvas;
    [SerializeField] protected internal Canvas? _recordingCanvas;
    [SerializeField] protected internal GraphicRaycaster? _inputBlocker;
    [SerializeField] protected internal float _windowDepth = 500f;
    [SerializeField] protected internal List<UI_Window> _globalWindows = new();
    [SerializeField] protected internal Shader? _defaultUIShader;
    protected readonly Dictionary<Type, Canvas> _attachCanvasOverrides = new();

    public Camera? UICamera => _uiCamera;
    public Canvas? WindowCanvas => _windowCanvas;
    public Canvas? OverlayCanvas => _overlayCanvas;
    public Canvas? PopupCanvas => _popupCanvas;
    public Canvas? RecordingCanvas => _recordingCanvas;

    /// <summary>Whether the developer console is up.</summary>
    public static bool DeveloperConsoleVisible => _developerConsoleVisible;

    [DebugButton("Enable Console", "Console", true, true)]
    public static void EnableConsole() => _developerConsoleVisible = true;

    [DebugButton("Disable Console", "Console", true, true)]
    public static void DisableConsole() => _developerConsoleVisible = false;

    public override void MAwake()
    {
        base.MAwake();
        if (transform.parent == null) DontDestroyOnLoad(gameObject);
        foreach (var template in _globalWindows)
        {
            if (!template.IsAlive()) continue;
            var window = Instantiate(template, Vector3.Zero, Quaternion.Identity);
            AttachWindow<UI_Window>(window);
        }
        if (_defaultUIShader != null) Canvas.GetDefaultCanvasMaterial().shader = _defaultUIShader;
        if (_inputBlocker.IsAlive()) _inputBlocker!.enabled = false;
    }

    // ---------------------------------------------------------------- the root's objects

    public const string TemplateID = nameof(UI_CanvasRoot);
    public const string EventSystemTemplateID = "UI_EventSystem";

    /// <summary>The interface is laid out for this screen and scaled to the real one.</summary>
    public static readonly Vector2 ReferenceResolution = new(1920f, 1080f);

    /// <summary>
    /// The root switched off, like a template: the UI camera, the four layer canvases (each scaled from
    /// the reference resolution, with its raycaster) and the input blocker, a transparent full-screen
    /// target on a canvas above them all.
    /// </summary>
    public static GameObject BuildTemplate()
    {
        var go = new GameObject(TemplateID);
        go.SetActive(false);
        var root = go.AddComponent<UI_CanvasRoot>();

        var cameraObject = new GameObject("UICamera");
        cameraObject.transform.SetParent(go.transform, false);
        var camera = cameraObject.AddComponent<Camera>();
        // The canvases are drawn by the interface pass; the camera only places them and draws no world.
        camera.cullingMask = 0;
        camera.clearFlags = CameraClearFlags.Nothing;
        camera.depth = 100f;
        cameraObject.AddComponent<Camera_CanvasUI>();
        root._uiCamera = camera;

        root._windowCanvas = LayerCanvas(go, "WindowCanvas", camera);
        root._overlayCanvas = LayerCanvas(go, "OverlayCanvas", camera);
        root._popupCanvas = LayerCanvas(go, "PopupCanvas", camera);
        root._recordingCanvas = LayerCanvas(go, "RecordingCanvas", camera);

        var blockerCanvas = LayerCanvas(go, "InputBlocker", camera);
        blockerCanvas.sortingOrder = 1000;
        var blocker = new GameObject("Blocker", typeof(RectTransform));
        blocker.transform.SetParent(blockerCanvas.transform, false);
        var image = blocker.AddComponent<Image>();
        // Nearly clear: a target must be drawn to be hit.
        image.color = new Color(0f, 0f, 0f, 1f / 255f);
        var rt = (RectTransform)blocker.transform;
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        rt.sizeDelta = Vector2.Zero;
        root._inputBlocker = blockerCanvas.GetComponent<GraphicRaycaster>();

        // The global windows' templates sit switched off under the root; the root copies them when it wakes.
        var templates = new GameObject("GlobalWindowTemplates", typeof(RectTransform));
        templates.transform.SetParent(go.transform, false);
        templates.SetActive(false);
        root._globalWindows.Add(UI_GlobalWindow_Loading.BuildTemplate(templates.transform));
        UI_GlobalWindow_Loading.BuildResponders(go.transform);
        return go;
    }

    private static Canvas LayerCanvas(GameObject root, string name, Camera camera)
    {
        var go = new GameObject(name);
        go.transform.SetParent(root.transform, false);
        var canvas = go.AddComponent<Canvas>();
        canvas.worldCamera = camera;
        var scaler = go.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = ReferenceResolution;
        scaler.matchWidthOrHeight = 1f;
        go.AddComponent<GraphicRaycaster>();
        return canvas;
    }

    /// <summary>The event system object switched off: the engine's event system and input module, kept one across scenes.</summary>
    public static GameObject BuildEventSystemTemplate()
    {
        var go = new GameObject(EventSystemTemplateID);
        go.SetActive(false);
        go.AddComponent<UI_EventSystem>();
        go.AddComponent<EventSystem>();
        go.AddComponent<StandaloneInputModule>();
        go.AddComponent<CheckEventSystem>();
        return go;
    }

    /// <summary>Makes the canvas root and the event system when there are none yet.</summary>
    public static void MakeIfMissing()
    {
        if (instance == null) ContentSource.current.MakeWindow(TemplateID)?.SetActive(true);
        if (GameObject.FindWithTag("EventSystem") == null) ContentSource.current.MakeWindow(EventSystemTemplateID)?.SetActive(true);
    }

    // ---------------------------------------------------------------- canvases

    /// <summary>The canvas windows of class T on the layer are attached to: a class override, else the layer's canvas.</summary>
    public Canvas? GetCanvas<T>(CoreWindowManager.UILayer inLayer) where T : UI_Window => GetCanvas(typeof(T), inLayer);

    private Canvas? GetCanvas(Type windowType, CoreWindowManager.UILayer inLayer)
    {
        if (windowType != typeof(UI_Window) && _attachCanvasOverrides.TryGetValue(windowType, out var overridden))
        {
            if (overridden.IsAlive()) return overridden;
            _attachCanvasOverrides.Remove(windowType);
        }
        return inLayer switch
        {
            CoreWindowManager.UILayer.Overlay => _overlayCanvas,
            CoreWindowManager.UILayer.Popup => _popupCanvas,
            CoreWindowManager.UILayer.Recording => _recordingCanvas,
            _ => _windowCanvas,
        };
    }

    public void AddAttachWindowOverride(Type inWindowType, Canvas inCanvas) => _attachCanvasOverrides[inWindowType] = inCanvas;

    public void RemoveAttachWindowOverride(Type inWindowType, Canvas inCanvas)
    {
        if (_attachCanvasOverrides.TryGetValue(inWindowType, out var stored) && ReferenceEquals(stored, inCanvas))
            _attachCanvasOverrides.Remove(inWindowType);
    }

    // ---------------------------------------------------------------- windows

    /// <summary>Deactivates the window, parents it under its canvas (or brings it to the front there), stretches it over the canvas and restacks.</summary>
    public void AttachWindow<T>(UI_Window? inWindow) where T : UI_Window
    {
        if (!inWindow.IsAlive()) return;
        var window = inWindow!;
        window.gameObject.SetActive(false);
        var canvas = GetCanvas(typeof(T), window.UILayer);
        if (canvas.IsAlive())
        {
            if (window.transform.parent != canvas!.transform) window.transform.SetParent(canvas.transform, false);
            else MoveWindowToFront(window);
        }
        if (window.transform is RectTransform rt)
        {
            rt.anchorMin = Vector2.Zero;
            rt.anchorMax = Vector2.One;
            rt.sizeDelta = Vector2.Zero;
            rt.anchoredPosition = Vector2.Zero;
        }
        UpdateDepthPositions();
    }

    public void BlockInput(bool block)
    {
        if (_inputBlocker.IsAlive()) _inputBlocker!.enabled = block;
    }

    /// <summary>Whether the input blocker is swallowing input.</summary>
    public bool IsInputBlocked => _inputBlocker.IsAlive() && _inputBlocker!.enabled;

    public void MoveWindowToFront(UI_Window? inWindow)
    {
        if (!inWindow.IsAlive()) return;
        inWindow!.transform.SetAsLastSibling();
        UpdateDepthPositions();
    }

    /// <summary>Places each layer's windows one depth step apart in sibling order, and each layer in front of the whole stack below it.</summary>
    public void UpdateDepthPositions()
    {
        if (!_windowCanvas.IsAlive()) return;
        float far = _uiCamera.IsAlive() ? _uiCamera!.farClipPlane : 1000f;
        _windowCanvas!.planeDistance = far - 10f;
        PlaceChildren(_windowCanvas);
        var below = _windowCanvas;
        foreach (var canvas in new[] { _overlayCanvas, _popupCanvas, _recordingCanvas })
        {
            if (!canvas.IsAlive()) continue;
            canvas!.planeDistance = below.planeDistance - _windowDepth * below.transform.childCount * below.transform.localScale.Z;
            PlaceChildren(canvas);
            below = canvas;
        }
    }

    private void PlaceChildren(Canvas canvas)
    {
        var t = canvas.transform;
        for (int i = 0; i < t.childCount; i++)
        {
            var child = t.GetChild(i);
            var p = child.localPosition;
            child.localPosition = new Vector3(p.X, p.Y, -_windowDepth * i);
        }
    }

    /// <summary>The frontmost active window: popups before overlays before windows, later siblings first.</summary>
    public UI_Window? GetForwardMostWindow(UI_Window? inWindowToIgnore = null)
    {
        foreach (var canvas in new[] { _recordingCanvas, _popupCanvas, _overlayCanvas, _windowCanvas })
        {
            if (!canvas.IsAlive()) continue;
            var t = canvas!.transform;
            for (int i = t.childCount - 1; i >= 0; i--)
            {
                var go = t.GetChild(i).gameObject;
                if (!go.activeInHierarchy || (inWindowToIgnore.IsAlive() && go == inWindowToIgnore!.gameObject)) continue;
                if (go.GetComponent<UI_Window>() is { } window) return window;
            }
        }
        return null;
    }
}
