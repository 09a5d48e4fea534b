namespace Critterfold.Engine.UI;

/// <summary>
/// Where UI is drawn. A root canvas (no canvas above it) covers the screen: its rectangle is driven to
/// the screen size over the scale factor, so its contents are laid out in reference units. Root canvases
/// draw by sorting order, then by plane distance (farther first); a nested canvas draws inside its parent
/// unless it overrides sorting, when it joins the sort with its own order. Z does not change 2D order.
/// </summary>
public sealed class Canvas : Behaviour
{
    [SerializeField] private float _planeDistance = 100f;
    [SerializeField] private Camera? _worldCamera;
    [SerializeField] private bool _overrideSorting;
    [SerializeField] private int _sortingOrder;
    [SerializeField] private float _scaleFactor = 1f;
    [SerializeField] private float _referencePixelsPerUnit = 100f;

    /// <summary>Distance from the camera the canvas stands at; farther canvases draw first at equal sorting order.</summary>
    public float planeDistance { get => _planeDistance; set => _planeDistance = value; }

    /// <summary>The camera the canvas belongs to (for raycasts and the plane distance's meaning); drawing stays in screen space.</summary>
    public Camera? worldCamera { get => _worldCamera; set => _worldCamera = value; }

    /// <summary>For a nested canvas: sort with its own <see cref="sortingOrder"/> instead of drawing inside its parent.</summary>
    public bool overrideSorting { get => _overrideSorting; set => _overrideSorting = value; }

    /// <summary>The order among canvases (a nested one's counts only with <see cref="overrideSorting"/>).</summary>
    public int sortingOrder { get => _sortingOrder; set => _sortingOrder = value; }

    /// <summary>Screen pixels per canvas unit; a nested canvas reports its root's.</summary>
    public float scaleFactor
    {
        get => isRootCanvas ? _scaleFactor : rootCanvas._scaleFactor;
        set => _scaleFactor = value > 0f && !float.IsNaN(value) ? value : _scaleFactor;
    }

    /// <summary>Sprite pixels that make one canvas unit at a sprite's own density; a nested canvas reports its root's.</summary>
    public float referencePixelsPerUnit
    {
        get => isRootCanvas ? _referencePixelsPerUnit : rootCanvas._referencePixelsPerUnit;
        set
        {
            if (!(value > 0f) || float.IsNaN(value) || value == _referencePixelsPerUnit) return;
            _referencePixelsPerUnit = value;
            // Sprite borders and tiles are sized by it.
            RebuildBelow(transform);
        }
    }

    private static void RebuildBelow(Transform t)
    {
        var components = t._gameObject._components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Graphic { _destroyed: false } g) g.SetVerticesDirty();
        var children = t._children;
        for (int i = 0; i < children.Count; i++) RebuildBelow(children[i]);
    }

    /// <summary>True when no canvas sits above this one.</summary>
    public bool isRootCanvas => ParentCanvas() is null;

    /// <summary>The top-most canvas this one belongs to (itself when root).</summary>
    public Canvas rootCanvas
    {
        get
        {
            var c = this;
            while (c.ParentCanvas() is { } p) c = p;
            return c;
        }
    }

    /// <summary>The material graphics without their own use (one per host run; its shader may be replaced).</summary>
    public static Material GetDefaultCanvasMaterial() => UISystem.current.defaultMaterial;

    /// <summary>The position of this canvas in the last frame's drawing (lower draws first), -1 when not drawn.</summary>
    public int renderOrder { get; internal set; } = -1;

    /// <summary>The nearest canvas on an object above this one.</summary>
    internal Canvas? ParentCanvas()
    {
        for (var t = transform._parent; t != null; t = t._parent)
        {
            var components = t._gameObject._components;
            for (int i = 0; i < components.Count; i++)
                if (components[i] is Canvas { _destroyed: false } c) return c;
        }
        return null;
    }

    protected override void OnEnable() => UISystem.current.AddCanvas(this);

    protected override void OnDisable()
    {
        UISystem.current.RemoveCanvas(this);
        renderOrder = -1;
    }

    /// <summary>Sizes a root canvas's rectangle to the screen: bottom-left corner at the screen's, one unit = scale factor pixels.</summary>
    internal void DriveRootRect()
    {
        if (transform is not RectTransform rt) rt = gameObject.AddComponent<RectTransform>();
        float s = _scaleFactor;
        var size = new Vector2(Screen.width / s, Screen.height / s);
        if (rt.anchorMin != Vector2.Zero) rt.anchorMin = Vector2.Zero;
        if (rt.anchorMax != Vector2.Zero) rt.anchorMax = Vector2.Zero;
        if (rt.pivot != new Vector2(0.5f, 0.5f)) rt.pivot = new Vector2(0.5f, 0.5f);
        if (rt.sizeDelta != size) rt.sizeDelta = size;
        var scale = new Vector3(s, s, s);
        if (rt.localScale != scale) rt.localScale = scale;
        var centre = new Vector3(Screen.width * 0.5f, Screen.height * 0.5f, 0f);
        if (rt.position != centre) rt.position = centre;
        if (rt.localRotation != Quaternion.Identity) rt.localRotation = Quaternion.Identity;
    }
}
