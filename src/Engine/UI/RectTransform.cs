namespace Critterfold.Engine.UI;

/// <summary>
/// A UI placement: a rectangle anchored inside its parent's rectangle. The anchored position is the
/// pivot's offset from the anchor reference point (the anchors' rectangle in the parent, taken at the
/// pivot); it is kept in the local position, so moving one moves the other. When a rectangle changes,
/// the children keep their anchored positions (their local positions follow) and every object below
/// hears <see cref="IRectDimensionsListener.OnRectTransformDimensionsChange"/>.
/// </summary>
public class RectTransform : Transform
{
    public enum Axis { Horizontal = 0, Vertical = 1 }

    [SerializeField] private Vector2 _anchorMin = new(0.5f, 0.5f);
    [SerializeField] private Vector2 _anchorMax = new(0.5f, 0.5f);
    [SerializeField] private Vector2 _pivot = new(0.5f, 0.5f);
    [SerializeField] private Vector2 _sizeDelta = new(100f, 100f);

    /// <summary>The layout controller setting parts of this rectangle, or null.</summary>
    public Object? drivenByObject { get; internal set; }

    /// <summary>The parts of this rectangle its controller sets.</summary>
    public DrivenTransformProperties drivenProperties { get; internal set; }

    /// <summary>Raised after this rectangle changed size or shape (also when a parent's change reshaped it).</summary>
    public event Action<RectTransform>? dimensionsChanged;

    public Vector2 anchorMin
    {
        get => _anchorMin;
        set { if (_anchorMin != value) Change(value, _anchorMax, _pivot, _sizeDelta); }
    }

    public Vector2 anchorMax
    {
        get => _anchorMax;
        set { if (_anchorMax != value) Change(_anchorMin, value, _pivot, _sizeDelta); }
    }

    public Vector2 pivot
    {
        get => _pivot;
        set { if (_pivot != value) Change(_anchorMin, _anchorMax, value, _sizeDelta); }
    }

    /// <summary>The size beyond the anchors' own span (the whole size when both anchors meet).</summary>
    public Vector2 sizeDelta
    {
        get => _sizeDelta;
        set { if (_sizeDelta != value) Change(_anchorMin, _anchorMax, _pivot, value); }
    }

    public Vector3 anchoredPosition3D
    {
        get { var r = AnchorReference(); var p = localPosition; return new Vector3(p.X - r.X, p.Y - r.Y, p.Z); }
        set { var r = AnchorReference(); localPosition = new Vector3(value.X + r.X, value.Y + r.Y, value.Z); }
    }

    public Vector2 anchoredPosition
    {
        get { var a = anchoredPosition3D; return new Vector2(a.X, a.Y); }
        set => anchoredPosition3D = new Vector3(value.X, value.Y, localPosition.Z);
    }

    /// <summary>The lower-left corner's offset from the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get => anchoredPosition - _sizeDelta * _pivot;
        set
        {
            var d = value - offsetMin;
            var a = anchoredPosition;
            sizeDelta = _sizeDelta - d;
            anchoredPosition = a + d * (Vector2.One - _pivot);
        }
    }

    /// <summary>The upper-right corner's offset from the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get => anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var d = value - offsetMax;
            var a = anchoredPosition;
            sizeDelta = _sizeDelta + d;
            anchoredPosition = a + d * _pivot;
        }
    }

    /// <summary>The rectangle in local space, relative to the pivot.</summary>
    public Rect rect => new(rectMin, rectSize);

    /// <summary>Width and height of the rectangle.</summary>
    public Vector2 rectSize => _sizeDelta + ParentSize() * (_anchorMax - _anchorMin);

    /// <summary>The rectangle's lower-left corner relative to the pivot.</summary>
    public Vector2 rectMin => -_pivot * rectSize;

    /// <summary>Makes the rectangle this wide (or high) without moving the anchors.</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        var s = _sizeDelta;
        int i = (int)axis;
        float span = i == 0 ? ParentSize().X * (_anchorMax.X - _anchorMin.X) : ParentSize().Y * (_anchorMax.Y - _anchorMin.Y);
        if (i == 0) s.X = size - span; else s.Y = size - span;
        sizeDelta = s;
    }

    /// <summary>The four corners in local space: bottom left, top left, top right, bottom right.</summary>
    public void GetLocalCorners(Vector3[] corners)
    {
        if (corners is not { Length: >= 4 }) throw new ArgumentException("Needs an array of four corners.", nameof(corners));
        var r = rect;
        corners[0] = new Vector3(r.xMin, r.yMin, 0);
        corners[1] = new Vector3(r.xMin, r.yMax, 0);
        corners[2] = new Vector3(r.xMax, r.yMax, 0);
        corners[3] = new Vector3(r.xMax, r.yMin, 0);
    }

    /// <summary>The four corners in world space: bottom left, top left, top right, bottom right.</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        GetLocalCorners(corners);
        var m = localToWorldMatrix;
        for (int i = 0; i < 4; i++) corners[i] = Vector3.Transform(corners[i], m);
    }

    private Vector2 ParentSize() => parent is RectTransform p ? p.rectSize : Vector2.Zero;

    private Vector2 AnchorReference()
    {
        if (parent is not RectTransform p) return Vector2.Zero;
        var size = p.rectSize;
        var min = p.rectMin;
        var lo = min + size * _anchorMin;
        var hi = min + size * _anchorMax;
        return lo + (hi - lo) * _pivot;
    }

    // Children's placement depends on this rectangle: keep every anchored position below across the change.
    private void Change(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 sizeDelta)
    {
        var own = anchoredPosition3D;
        var oldMin = rectMin;
        var oldSize = rectSize;
        var saved = ListPool<Saved>.Get();
        SaveChildren(this, saved);
        _anchorMin = anchorMin;
        _anchorMax = anchorMax;
        _pivot = pivot;
        _sizeDelta = sizeDelta;
        anchoredPosition3D = own;
        // Pre-order: each child is placed after its parent's rectangle is final.
        for (int i = 0; i < saved.Count; i++) saved[i].rt.anchoredPosition3D = saved[i].pos;
        bool reshaped = rectSize != oldSize || rectMin != oldMin;
        if (reshaped)
        {
            NotifyDimensions();
            // Only rectangles that really changed hear it (a child anchored to a point keeps its size).
            for (int i = 0; i < saved.Count; i++)
            {
                var c = saved[i];
                if (c.rt.rectSize != c.size || c.rt.rectMin != c.min) c.rt.NotifyDimensions();
            }
        }
        ListPool<Saved>.Return(saved);
    }

    private readonly struct Saved
    {
        public readonly RectTransform rt;
        public readonly Vector3 pos;
        public readonly Vector2 size, min;
        public Saved(RectTransform rt) { this.rt = rt; pos = rt.anchoredPosition3D; size = rt.rectSize; min = rt.rectMin; }
    }

    private static void SaveChildren(Transform t, List<Saved> into)
    {
        var children = t._children;
        for (int i = 0; i < children.Count; i++)
        {
            if (children[i] is not RectTransform c) continue;
            into.Add(new Saved(c));
            SaveChildren(c, into);
        }
    }

    // The rectangles below, with their anchored positions before a move under another parent.
    private List<Saved>? _beforeMove;

    private protected override void OnParentChanging(bool worldPositionStays)
    {
        _beforeMove = ListPool<Saved>.Get();
        // A move that keeps the local placement keeps the anchored position (the parent's anchor point moves
        // the rectangle); one that keeps the world placement lets the anchored position follow.
        if (!worldPositionStays) _beforeMove.Add(new Saved(this));
        SaveChildren(this, _beforeMove);
    }

    /// <summary>
    /// Moving under another parent reshapes the rectangle when its anchors span the parent; the rectangles
    /// below keep their anchored positions, as they do when the rectangle changes in place, and so does this
    /// one unless the move keeps its world placement.
    /// </summary>
    private protected override void OnParentChanged()
    {
        if (_beforeMove is { } moved)
        {
            _beforeMove = null;
            // Pre-order: each child is placed after its parent's rectangle is final.
            for (int i = 0; i < moved.Count; i++) moved[i].rt.anchoredPosition3D = moved[i].pos;
            ListPool<Saved>.Return(moved);
        }
        // The old and the new parent's layouts gain or lose a child.
        if (_layoutParent is { } old && !ReferenceEquals(old, parent)) NotifyLayoutParent(old);
        _layoutParent = parent as RectTransform;
        if (_layoutParent is { } now) NotifyLayoutParent(now);
        NotifyDimensions();
        var below = ListPool<Saved>.Get();
        SaveChildren(this, below);
        for (int i = 0; i < below.Count; i++) below[i].rt.NotifyDimensions();
        ListPool<Saved>.Return(below);
    }

    private RectTransform? _layoutParent;

    // A layout group places its children in sibling order, so a move among them is a change of its layout.
    private protected override void OnSiblingIndexChanged()
    {
        if (_layoutParent is { } p) NotifyLayoutParent(p);
    }

    private static void NotifyLayoutParent(RectTransform p)
    {
        if (p._destroyed) return;
        var components = p._gameObject._components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is LayoutGroup { _destroyed: false } g) g.OnChildrenChanged();
    }

    private void NotifyDimensions()
    {
        dimensionsChanged?.Invoke(this);
        var components = gameObject._components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not IRectDimensionsListener l || components[i]._destroyed) continue;
            try { l.OnRectTransformDimensionsChange(); }
            catch (Exception e) { Debug.LogException(e, components[i]); }
        }
    }
}
