/*
 * Measures and places a list's items for both axes with the same two methods. For each axis
 * CalcAlongAxis has to run first: it stores the totals in the base class, and SetChildrenAlongAxis
 * reads them to share out the rectangle's real size. Both take an item's sizes from Sizes, so
 * measuring and placing obey the same control and expand settings. Both skip items that are null
 * or set ignoreLayout.
 */
namespace Critterfold;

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
        // Raises a weight of 0 to 1 but leaves a weight of 3 alone. With expansion on, the total
        // weight along the list is therefore zero only when no item is laid out.
        if (axis == 0 ? m_ChildForceExpandWidth : m_ChildForceExpandHeight) flexible = Math.Max(flexible, 1f);
    }

    protected void CalcAlongAxis(int axis, bool isVertical)
    {
        float padding = axis == 0 ? m_Padding.horizontal : m_Padding.vertical;
        float totalMin = padding, totalPreferred = padding, totalFlexible = 0f;
        // True when the axis runs across the list: with isVertical, axis 0 gives true and the
        // largest item counts, while axis 1 gives false and the sizes add up.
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
        // The loop adds a gap after every item, one too many: padding 20, three items of 50 and
        // spacing 10 make 200, less 10 is 190. An empty list keeps just its padding.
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
                // Fills the inner space, but not below the minimum, nor above the preferred size
                // unless the item is flexible. Math.Max is needed because Math.Clamp throws when
                // its bounds cross.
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
            // Without any weight the whole block is aligned, and padding comes off because
            // GetStartOffset adds it again. Otherwise a surplus of 60 over weights 1 and 2 gives
            // 20 and 40.
            if (totalFlexible == 0f) pos = GetStartOffset(axis, totalPreferred - padding);
            else perFlexible = surplus / totalFlexible;
        }
        // Items grow from minimum to preferred in step: totals of 100 and 200 in a size of 150
        // give 0.5, so an item of 20 to 60 gets 40. Equal totals are kept out, as they would
        // divide by zero.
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
