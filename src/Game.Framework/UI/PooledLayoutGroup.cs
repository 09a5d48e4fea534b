using Critterfold.Engine.UI;

namespace Critterfold;

/// <summary>
/// One item of a recycling list: its layout sizes, and where the list put it. Only an item that has a
/// rectangle at the moment is moved on screen; the others are laid out as numbers.
/// </summary>
[Serializable]
public class PooledLayoutElement
{
    public const float Unset = -1f;

    public RectTransform? rectTransform;
    public bool ignoreLayout;
    public float minWidth, minHeight, preferredWidth, preferredHeight;
    public float flexibleWidth = Unset, flexibleHeight = Unset;
    public int layoutPriority = 1;
    public Vector2 actualSize, actualPos;
}

/// <summary>The sizes of a list item per axis, read the way the layout reads a layout element.</summary>
public static class PooledLayoutUtility
{
    public static float GetMinSize(PooledLayoutElement e, int axis) => Math.Max(0f, axis == 0 ? e.minWidth : e.minHeight);

    public static float GetPreferredSize(PooledLayoutElement e, int axis) =>
        Math.Max(GetMinSize(e, axis), axis == 0 ? e.preferredWidth : e.preferredHeight);

    public static float GetFlexibleSize(PooledLayoutElement e, int axis) => Math.Max(0f, axis == 0 ? e.flexibleWidth : e.flexibleHeight);
}

/// <summary>A layout group that lays out a list of item descriptors instead of its child objects.</summary>
public abstract class PooledLayoutGroup : Behaviour, ILayoutElement, ILayoutGroup
{
    [SerializeField] protected internal RectOffset m_Padding = new();
    [SerializeField] protected internal TextAnchor m_ChildAlignment = TextAnchor.UpperLeft;
    protected internal Vector2 m_TotalMinSize, m_TotalPreferredSize, m_TotalFlexibleSize;
    protected internal List<PooledLayoutElement> m_childrenElements = new();
    protected internal bool m_IsDirty;
    public float minVisiblePosition, maxVisiblePosition;
    private bool _dirtyNextFrame;

    public RectOffset padding { get => m_Padding; set { m_Padding = value ?? new RectOffset(); SetDirty(); } }
    public TextAnchor childAlignment { get => m_ChildAlignment; set { m_ChildAlignment = value; SetDirty(); } }
    public List<PooledLayoutElement> childrenElements { get => m_childrenElements; set { m_childrenElements = value ?? new(); SetDirty(); } }

    public RectTransform rectTransform => (RectTransform)transform;

    public abstract void CalculateLayoutInputHorizontal();
    public abstract void CalculateLayoutInputVertical();
    public abstract void SetLayoutHorizontal();
    public abstract void SetLayoutVertical();

    public float minWidth => m_TotalMinSize.X;
    public float preferredWidth => m_TotalPreferredSize.X;
    public float flexibleWidth => m_TotalFlexibleSize.X;
    public float minHeight => m_TotalMinSize.Y;
    public float preferredHeight => m_TotalPreferredSize.Y;
    public float flexibleHeight => m_TotalFlexibleSize.Y;
    public int layoutPriority => 0;

    /// <summary>Lays the list out again: at the end of this frame, or of the next one when a layout pass is running now.</summary>
    public void SetDirty()
    {
        if (!isActiveAndEnabled) return;
        if (CanvasUpdateRegistry.IsRebuildingLayout()) _dirtyNextFrame = true;
        else m_IsDirty = true;
    }

    protected override void OnEnable() => SetDirty();

    protected override void LateUpdate()
    {
        if (m_IsDirty)
        {
            m_IsDirty = false;
            LayoutRebuilder.MarkLayoutForRebuild(rectTransform);
        }
        if (_dirtyNextFrame)
        {
            _dirtyNextFrame = false;
            m_IsDirty = true;
        }
    }

    protected void SetLayoutInputForAxis(float totalMin, float totalPreferred, float totalFlexible, int axis)
    {
        if (axis == 0) { m_TotalMinSize.X = totalMin; m_TotalPreferredSize.X = totalPreferred; m_TotalFlexibleSize.X = totalFlexible; }
        else { m_TotalMinSize.Y = totalMin; m_TotalPreferredSize.Y = totalPreferred; m_TotalFlexibleSize.Y = totalFlexible; }
    }

    protected float GetAlignmentOnAxis(int axis) => axis == 0 ? (int)m_ChildAlignment % 3 * 0.5f : (int)m_ChildAlignment / 3 * 0.5f;

    protected float GetStartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        float required = requiredSpaceWithoutPadding + (axis == 0 ? m_Padding.horizontal : m_Padding.vertical);
        float available = axis == 0 ? rectTransform.rect.width : rectTransform.rect.height;
        return (axis == 0 ? m_Padding.left : m_Padding.top) + (available - required) * GetAlignmentOnAxis(axis);
    }

    /// <summary>Stores where an item goes (from the left or top edge) and moves its rectangle there when it has one.</summary>
    protected static void SetElementAlongAxis(PooledLayoutElement e, int axis, float pos, float size)
    {
        if (axis == 0) { e.actualPos.X = pos; e.actualSize.X = size; }
        else { e.actualPos.Y = pos; e.actualSize.Y = size; }
        var rt = e.rectTransform;
        if (!rt.IsAlive()) return;
        rt!.anchorMin = rt.anchorMax = new Vector2(0f, 1f);
        var sd = rt.sizeDelta;
        var ap = rt.anchoredPosition;
        if (axis == 0) { sd.X = size; ap.X = pos + size * rt.pivot.X; }
        else { sd.Y = size; ap.Y = -pos - size * (1f - rt.pivot.Y); }
        rt.sizeDelta = sd;
        rt.anchoredPosition = ap;
    }
}

/// <summary>A recycling list laid out in one direction with spacing, expansion and size control.</summary>
public abstract class PooledHorizontalOrVerticalLayoutGroup : PooledLayoutGroup
{
    [SerializeField] protected internal float m_Spacing;
    [SerializeField] protected internal bool m_ChildForceExpandWidth = true;
    [SerializeField] protected internal bool m_ChildForceExpandHeight = true;
    [SerializeField] protected internal bool m_ChildControlWidth = true;
    [SerializeField] protected internal bool m_ChildControlHeight = true;

    public float spacing { get => m_Spacing; set { m_Spacing = value; SetDirty(); } }
    public bool childForceExpandWidth { get => m_ChildForceExpandWidth; set { m_ChildForceExpandWidth = value; SetDirty(); } }
    public bool childForceExpandHeight { get => m_ChildForceExpandHeight; set { m_ChildForceExpandHeight = value; SetDirty(); } }
    public bool childControlWidth { get => m_ChildControlWidth; set { m_ChildControlWidth = value; SetDirty(); } }
    public bool childControlHeight { get => m_ChildControlHeight; set { m_ChildControlHeight = value; SetDirty(); } }

    private void Sizes(PooledLayoutElement e, int axis, out float min, out float preferred, out float flexible)
    {
        bool control = axis == 0 ? m_ChildControlWidth : m_ChildControlHeight;
        if (control)
        {
            min = PooledLayoutUtility.GetMinSize(e, axis);
            preferred = PooledLayoutUtility.GetPreferredSize(e, axis);
            flexible = PooledLayoutUtility.GetFlexibleSize(e, axis);
        }
        else
        {
            // Without size control an item keeps the size it has (its rectangle's, else its last one).
            min = preferred = e.rectTransform.IsAlive() ? (axis == 0 ? e.rectTransform!.sizeDelta.X : e.rectTransform!.sizeDelta.Y)
                : (axis == 0 ? e.actualSize.X : e.actualSize.Y);
            flexible = 0f;
        }
        if (axis == 0 ? m_ChildForceExpandWidth : m_ChildForceExpandHeight) flexible = Math.Max(flexible, 1f);
    }

    protected void CalcAlongAxis(int axis, bool isVertical)
    {
        float padding = axis == 0 ? m_Padding.horizontal : m_Padding.vertical;
        float totalMin = padding, totalPreferred = padding, totalFlexible = 0f;
        bool across = isVertical ^ (axis == 1);
        int laidOut = 0;
        foreach (var e in m_childrenElements)
        {
            if (e == null || e.ignoreLayout) continue;
            Sizes(e, axis, out float min, out float preferred, out float flexible);
            laidOut++;
            if (across)
            {
                totalMin = Math.Max(min + padding, totalMin);
                totalPreferred = Math.Max(preferred + padding, totalPreferred);
                totalFlexible = Math.Max(flexible, totalFlexible);
            }
            else
            {
                totalMin += min + m_Spacing;
                totalPreferred += preferred + m_Spacing;
                totalFlexible += flexible;
            }
        }
        if (!across && laidOut > 0)
        {
            totalMin -= m_Spacing;
            totalPreferred -= m_Spacing;
        }
        SetLayoutInputForAxis(totalMin, Math.Max(totalMin, totalPreferred), totalFlexible, axis);
    }

    protected void SetChildrenAlongAxis(int axis, bool isVertical)
    {
        float size = axis == 0 ? rectTransform.rect.width : rectTransform.rect.height;
        bool across = isVertical ^ (axis == 1);
        float padding = axis == 0 ? m_Padding.horizontal : m_Padding.vertical;
        if (across)
        {
            float inner = size - padding;
            foreach (var e in m_childrenElements)
            {
                if (e == null || e.ignoreLayout) continue;
                Sizes(e, axis, out float min, out float preferred, out float flexible);
                float required = Math.Clamp(inner, min, Math.Max(min, flexible > 0f ? size : preferred));
                SetElementAlongAxis(e, axis, GetStartOffset(axis, required), required);
            }
            return;
        }
        float totalMin = axis == 0 ? m_TotalMinSize.X : m_TotalMinSize.Y;
        float totalPreferred = axis == 0 ? m_TotalPreferredSize.X : m_TotalPreferredSize.Y;
        float totalFlexible = axis == 0 ? m_TotalFlexibleSize.X : m_TotalFlexibleSize.Y;
        float pos = axis == 0 ? m_Padding.left : m_Padding.top;
        float perFlexible = 0f;
        float surplus = size - totalPreferred;
        if (surplus > 0f)
        {
            if (totalFlexible == 0f) pos = GetStartOffset(axis, totalPreferred - padding);
            else perFlexible = surplus / totalFlexible;
        }
        float lerp = totalMin != totalPreferred ? Math.Clamp((size - totalMin) / (totalPreferred - totalMin), 0f, 1f) : 0f;
        foreach (var e in m_childrenElements)
        {
            if (e == null || e.ignoreLayout) continue;
            Sizes(e, axis, out float min, out float preferred, out float flexible);
            float childSize = min + (preferred - min) * lerp + flexible * perFlexible;
            SetElementAlongAxis(e, axis, pos, childSize);
            pos += childSize + m_Spacing;
        }
    }
}

/// <summary>A recycling list laid out top to bottom.</summary>
public class PooledVerticalLayoutGroup : PooledHorizontalOrVerticalLayoutGroup
{
    public override void CalculateLayoutInputHorizontal() => CalcAlongAxis(0, true);
    public override void CalculateLayoutInputVertical() => CalcAlongAxis(1, true);
    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0, true);
    public override void SetLayoutVertical() => SetChildrenAlongAxis(1, true);
}
