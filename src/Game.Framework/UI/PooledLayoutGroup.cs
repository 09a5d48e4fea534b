/*
 * Holds the item list, the measured totals and the placing helpers that concrete layout groups
 * build on. A change calls SetDirty, which only sets a flag; LateUpdate turns the flag into a
 * rebuild request. The rebuild then uses the four abstract methods, where the Calculate ones store
 * totals through SetLayoutInputForAxis and the Set ones place items through SetElementAlongAxis.
 * Axis 0 is horizontal and axis 1 vertical throughout.
 */
using Critterfold.Engine.UI;

namespace Critterfold;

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
    /// <summary>
    /// The list is held by reference, so adding or removing items in place marks nothing; call
    /// SetDirty afterwards. Null becomes an empty list.
    /// </summary>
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
        // Changes made while inactive need no flag, because OnEnable marks the list dirty anyway.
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
        // Has to come after the check above: the flag raised here is then seen by the next
        // LateUpdate, not this one.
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

    /// <summary>
    /// Reads the anchor as a cell in rows of three: value 5 gives 5 % 3 = 2, so 1 across, and 5 / 3
    /// = 1, so 0.5 down. The integer division must come before the multiplication.
    /// </summary>
    protected float GetAlignmentOnAxis(int axis) => axis == 0 ? (int)m_ChildAlignment % 3 * 0.5f : (int)m_ChildAlignment / 3 * 0.5f;

    protected float GetStartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        float required = requiredSpaceWithoutPadding + (axis == 0 ? m_Padding.horizontal : m_Padding.vertical);
        float available = axis == 0 ? rectTransform.rect.width : rectTransform.rect.height;
        // The free space is split by the alignment: 200 available, 120 required with padding, a
        // left padding of 10 and alignment 0.5 give 10 + 40 = 50. Content larger than the
        // rectangle makes the free part negative.
        return (axis == 0 ? m_Padding.left : m_Padding.top) + (available - required) * GetAlignmentOnAxis(axis);
    }

    /// <summary>Stores where an item goes (from the left or top edge) and moves its rectangle there when it has one.</summary>
    protected static void SetElementAlongAxis(PooledLayoutElement e, int axis, float pos, float size)
    {
        if (axis == 0) { e.actualPos.X = pos; e.actualSize.X = size; }
        else { e.actualPos.Y = pos; e.actualSize.Y = size; }
        var rt = e.rectTransform;
        if (!rt.IsAlive()) return;
        // Both anchors sit on the parent's top left corner, so sizeDelta is the item's real size.
        // List positions grow downwards but anchored ones upwards: pos 30, size 40 and a pivot of
        // 0.5 give X 50 and Y -50.
        rt!.anchorMin = rt.anchorMax = new Vector2(0f, 1f);
        var sd = rt.sizeDelta;
        var ap = rt.anchoredPosition;
        if (axis == 0) { sd.X = size; ap.X = pos + size * rt.pivot.X; }
        else { sd.Y = size; ap.Y = -pos - size * (1f - rt.pivot.Y); }
        rt.sizeDelta = sd;
        rt.anchoredPosition = ap;
    }
}
