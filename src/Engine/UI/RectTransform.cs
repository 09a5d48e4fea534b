namespace Critterfold.Engine.UI;

/// <summary>
/// A UI placement: a rectangle anchored inside its parent's rectangle. The anchored position is the
/// pivot's offset from the anchor reference point (the anchors' rectangle in the parent, taken at the
/// pivot); it is kept in the local position, so moving one moves the other.
/// </summary>
public class RectTransform : Transform
{
    [SerializeField] private Vector2 _anchorMin = new(0.5f, 0.5f);
    [SerializeField] private Vector2 _anchorMax = new(0.5f, 0.5f);
    [SerializeField] private Vector2 _pivot = new(0.5f, 0.5f);
    [SerializeField] private Vector2 _sizeDelta = new(100f, 100f);

    public Vector2 anchorMin
    {
        get => _anchorMin;
        set { var a = anchoredPosition3D; _anchorMin = value; anchoredPosition3D = a; }
    }

    public Vector2 anchorMax
    {
        get => _anchorMax;
        set { var a = anchoredPosition3D; _anchorMax = value; anchoredPosition3D = a; }
    }

    public Vector2 pivot
    {
        get => _pivot;
        set { var a = anchoredPosition3D; _pivot = value; anchoredPosition3D = a; }
    }

    /// <summary>The size beyond the anchors' own span (the whole size when both anchors meet).</summary>
    public Vector2 sizeDelta
    {
        get => _sizeDelta;
        set { var a = anchoredPosition3D; _sizeDelta = value; anchoredPosition3D = a; }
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

    /// <summary>The rectangle in local space, relative to the pivot.</summary>
    public Rect rect => new(rectMin, rectSize);

    /// <summary>Width and height of the rectangle.</summary>
    public Vector2 rectSize => _sizeDelta + ParentSize() * (_anchorMax - _anchorMin);

    /// <summary>The rectangle's lower-left corner relative to the pivot.</summary>
    public Vector2 rectMin => -_pivot * rectSize;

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
}
