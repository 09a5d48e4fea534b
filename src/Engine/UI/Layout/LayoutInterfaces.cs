namespace Critterfold.Engine.UI;

/// <summary>Something with sizes for layout: minimum, preferred and flexible per axis (negative = no opinion).</summary>
/// <remarks>The defaults are a content graphic's: no minimum, no flexibility, priority 0.</remarks>
public interface ILayoutElement
{
    /// <summary>Computes the horizontal sizes (children have been computed already).</summary>
    void CalculateLayoutInputHorizontal() { }
    /// <summary>Computes the vertical sizes, after every horizontal size was set.</summary>
    void CalculateLayoutInputVertical() { }
    float minWidth => 0f;
    float preferredWidth { get; }
    float flexibleWidth => -1f;
    float minHeight => 0f;
    float preferredHeight { get; }
    float flexibleHeight => -1f;
    /// <summary>Among several elements on one object, the highest priority with an opinion wins.</summary>
    int layoutPriority => 0;
}

/// <summary>Something that sets rectangles in the layout pass: horizontal first, then vertical.</summary>
public interface ILayoutController
{
    void SetLayoutHorizontal();
    void SetLayoutVertical();
}

/// <summary>A controller that places its children.</summary>
public interface ILayoutGroup : ILayoutController { }

/// <summary>A controller that sizes its own rectangle (run before the object's other controllers).</summary>
public interface ILayoutSelfController : ILayoutController { }

/// <summary>An element that can take itself out of its parent's layout.</summary>
public interface ILayoutIgnorer
{
    bool ignoreLayout { get; }
}

/// <summary>Padding inside a layout group.</summary>
[Serializable]
public sealed class RectOffset
{
    [SerializeField] private int _left, _right, _top, _bottom;

    public RectOffset() { }
    public RectOffset(int left, int right, int top, int bottom) { _left = left; _right = right; _top = top; _bottom = bottom; }

    public int left { get => _left; set => _left = value; }
    public int right { get => _right; set => _right = value; }
    public int top { get => _top; set => _top = value; }
    public int bottom { get => _bottom; set => _bottom = value; }
    public int horizontal => _left + _right;
    public int vertical => _top + _bottom;
}

/// <summary>Which parts of a rectangle a layout controller sets.</summary>
[Flags]
public enum DrivenTransformProperties
{
    None = 0,
    AnchoredPositionX = 1 << 1, AnchoredPositionY = 1 << 2,
    AnchorMinX = 1 << 4, AnchorMinY = 1 << 5, AnchorMaxX = 1 << 6, AnchorMaxY = 1 << 7,
    SizeDeltaX = 1 << 8, SizeDeltaY = 1 << 9,
    PivotX = 1 << 10, PivotY = 1 << 11,
    AnchoredPosition = AnchoredPositionX | AnchoredPositionY,
    AnchorMin = AnchorMinX | AnchorMinY,
    AnchorMax = AnchorMaxX | AnchorMaxY,
    Anchors = AnchorMin | AnchorMax,
    SizeDelta = SizeDeltaX | SizeDeltaY,
    Pivot = PivotX | PivotY,
    All = ~None,
}

/// <summary>
/// Records which rectangles a controller drives and which of their values, so they read as driven
/// (<see cref="RectTransform.drivenByObject"/>) until the controller clears them.
/// </summary>
public struct DrivenRectTransformTracker
{
    private List<RectTransform>? _driven;
    private Object? _driver;

    public void Add(Object driver, RectTransform rectTransform, DrivenTransformProperties properties)
    {
        if (rectTransform is null) return;
        _driver = driver;
        _driven ??= new List<RectTransform>();
        if (!ReferenceEquals(rectTransform.drivenByObject, driver))
        {
            rectTransform.drivenByObject = driver;
            rectTransform.drivenProperties = properties;
            _driven.Add(rectTransform);
        }
        else rectTransform.drivenProperties |= properties;
    }

    public void Clear()
    {
        if (_driven is null) return;
        for (int i = 0; i < _driven.Count; i++)
        {
            var rt = _driven[i];
            // Another controller may have taken it over since.
            if (!ReferenceEquals(rt.drivenByObject, _driver)) continue;
            rt.drivenByObject = null;
            rt.drivenProperties = DrivenTransformProperties.None;
        }
        _driven.Clear();
    }
}
