/*
 * Measures and places children in a single line; subclasses pass the axis and whether the line is
 * vertical. CalcAlongAxis stores the totals for an axis in the base class. SetChildrenAlongAxis
 * reads them back along the line and compares them with the size the rectangle really got, so the
 * calculation for that axis has to run first. Both take child sizes from GetChildSizes with the
 * same flags, which keeps measuring and placing in agreement.
 */
namespace Critterfold.Engine.UI;

/// <summary>Children in a row or a column: spacing, control of child sizes, forced expansion, scale and reverse order.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    [SerializeField] protected float _spacing;
    [SerializeField] protected bool _childForceExpandWidth = true;
    [SerializeField] protected bool _childForceExpandHeight = true;
    /// <summary>
    /// With control off, a child keeps its own size on that axis and only its position is driven.
    /// </summary>
    [SerializeField] protected bool _childControlWidth = true;
    [SerializeField] protected bool _childControlHeight = true;
    /// <summary>
    /// The scale flags count a child's localScale in the space it takes up; the size written to the
    /// child stays unscaled.
    /// </summary>
    [SerializeField] protected bool _childScaleWidth;
    [SerializeField] protected bool _childScaleHeight;
    [SerializeField] protected bool _reverseArrangement;

    public float spacing { get => _spacing; set => SetProperty(ref _spacing, value); }
    public bool childForceExpandWidth { get => _childForceExpandWidth; set => SetProperty(ref _childForceExpandWidth, value); }
    public bool childForceExpandHeight { get => _childForceExpandHeight; set => SetProperty(ref _childForceExpandHeight, value); }
    public bool childControlWidth { get => _childControlWidth; set => SetProperty(ref _childControlWidth, value); }
    public bool childControlHeight { get => _childControlHeight; set => SetProperty(ref _childControlHeight, value); }
    public bool childScaleWidth { get => _childScaleWidth; set => SetProperty(ref _childScaleWidth, value); }
    public bool childScaleHeight { get => _childScaleHeight; set => SetProperty(ref _childScaleHeight, value); }
    public bool reverseArrangement { get => _reverseArrangement; set => SetProperty(ref _reverseArrangement, value); }

    /// <summary>Sums (along the group's direction) or takes the largest (across it) of the children's sizes.</summary>
    protected void CalcAlongAxis(int axis, bool isVertical)
    {
        float combinedPadding = axis == 0 ? _padding.horizontal : _padding.vertical;
        bool controlSize = axis == 0 ? _childControlWidth : _childControlHeight;
        bool useScale = axis == 0 ? _childScaleWidth : _childScaleHeight;
        bool forceExpand = axis == 0 ? _childForceExpandWidth : _childForceExpandHeight;
        // Totals start at the padding, so a group without children still reports its padding as
        // its size.
        float totalMin = combinedPadding, totalPreferred = combinedPadding, totalFlexible = 0f;
        // True when the axis runs across the line: a horizontal group on axis 1 gives false ^
        // true, while a vertical group on axis 1 gives true ^ true, which is false.
        bool alongOtherAxis = isVertical ^ (axis == 1);
        var children = rectChildren;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            GetChildSizes(child, axis, controlSize, forceExpand, out float min, out float preferred, out float flexible);
            float scale = useScale ? Scale(child, axis) : 1f;
            if (alongOtherAxis)
            {
                totalMin = Math.Max(min * scale + combinedPadding, totalMin);
                totalPreferred = Math.Max(preferred * scale + combinedPadding, totalPreferred);
                totalFlexible = Math.Max(flexible, totalFlexible);
            }
            else
            {
                totalMin += min * scale + _spacing;
                totalPreferred += preferred * scale + _spacing;
                totalFlexible += flexible;
            }
        }
        // The loop added a spacing after each child, one too many: widths 100 and 50 with spacing
        // 10 sum to 170, and the real total is 160. An empty group added none, so nothing is taken
        // off.
        if (!alongOtherAxis && children.Count > 0)
        {
            totalMin -= _spacing;
            totalPreferred -= _spacing;
        }
        // Keeps preferred at or above minimum, so the range SetChildrenAlongAxis divides by is
        // never negative.
        totalPreferred = Math.Max(totalMin, totalPreferred);
        SetLayoutInputForAxis(totalMin, totalPreferred, totalFlexible, axis);
    }

    private static float Scale(RectTransform rt, int axis) => axis == 0 ? rt.localScale.X : rt.localScale.Y;

    /// <summary>Places the children: along the direction, sizes between minimum and preferred, surplus shared by flexibility; across it, each fitted to the inner size.</summary>
    protected void SetChildrenAlongAxis(int axis, bool isVertical)
    {
        var r = rectTransform.rect;
        float size = axis == 0 ? r.width : r.height;
        bool controlSize = axis == 0 ? _childControlWidth : _childControlHeight;
        bool useScale = axis == 0 ? _childScaleWidth : _childScaleHeight;
        bool forceExpand = axis == 0 ? _childForceExpandWidth : _childForceExpandHeight;
        float alignmentOnAxis = GetAlignmentOnAxis(axis);
        bool alongOtherAxis = isVertical ^ (axis == 1);
        var children = rectChildren;
        int count = children.Count;
        if (alongOtherAxis)
        {
            float innerSize = size - (axis == 0 ? _padding.horizontal : _padding.vertical);
            for (int n = 0; n < count; n++)
            {
                var child = children[n];
                GetChildSizes(child, axis, controlSize, forceExpand, out float min, out float preferred, out float flexible);
                float scale = useScale ? Scale(child, axis) : 1f;
                // The child fills the inner size but doesn't go below its minimum or, unless
                // flexible, above its preferred size. With an inner size of 200, a minimum of 50
                // and a preferred size of 120, it gets 120, or 200 when flexible.
                float requiredSpace = Mathf.Clamp(innerSize, min, flexible > 0 ? size : preferred);
                float startOffset = GetStartOffset(axis, requiredSpace * scale);
                if (controlSize) SetChildAlongAxisWithScale(child, axis, startOffset, requiredSpace, scale);
                else
                {
                    // An uncontrolled child is aligned inside its space instead of stretched: 100
                    // wide in a space of 200, centred, it moves on by 50.
                    float own = axis == 0 ? child.sizeDelta.X : child.sizeDelta.Y;
                    SetChildAlongAxisWithScale(child, axis, startOffset + (requiredSpace - own) * alignmentOnAxis, scale);
                }
            }
            return;
        }
        float pos = axis == 0 ? _padding.left : _padding.top;
        float itemFlexibleMultiplier = 0f;
        // The preferred total already includes padding and spacing, so the surplus is purely extra
        // room.
        float surplus = size - GetTotalPreferredSize(axis);
        if (surplus > 0)
        {
            // With no flexible child the whole line shifts by the alignment; padding is taken off
            // first because GetStartOffset adds it again. Otherwise the surplus is split by
            // flexibility: 60 spare over flexibilities 1 and 2 gives 20 and 40.
            if (GetTotalFlexibleSize(axis) == 0) pos = GetStartOffset(axis, GetTotalPreferredSize(axis) - (axis == 0 ? _padding.horizontal : _padding.vertical));
            else itemFlexibleMultiplier = surplus / GetTotalFlexibleSize(axis);
        }
        float minMaxLerp = 0f;
        // Tells how far the children grow from minimum to preferred. A size of 150 between totals
        // of 100 and 200 gives 0.5, so a child with 40 and 80 gets 60. Below the minimum total it
        // stays 0 and the children overflow. Equal totals are skipped to avoid dividing by zero.
        if (GetTotalMinSize(axis) != GetTotalPreferredSize(axis))
            minMaxLerp = Mathf.Clamp01((size - GetTotalMinSize(axis)) / (GetTotalPreferredSize(axis) - GetTotalMinSize(axis)));
        for (int n = 0; n < count; n++)
        {
            // Reversing only changes the order of placement; the measured totals don't depend on
            // order.
            var child = children[_reverseArrangement ? count - 1 - n : n];
            GetChildSizes(child, axis, controlSize, forceExpand, out float min, out float preferred, out float flexible);
            float scale = useScale ? Scale(child, axis) : 1f;
            float childSize = Mathf.Lerp(min, preferred, minMaxLerp) + flexible * itemFlexibleMultiplier;
            if (controlSize) SetChildAlongAxisWithScale(child, axis, pos, childSize, scale);
            else
            {
                float own = axis == 0 ? child.sizeDelta.X : child.sizeDelta.Y;
                SetChildAlongAxisWithScale(child, axis, pos + (childSize - own) * alignmentOnAxis, scale);
            }
            // Moves on by the allotted space, not the child's own size, so an uncontrolled child
            // in an expanded slot still keeps the whole slot.
            pos += childSize * scale + _spacing;
        }
    }

    private static void GetChildSizes(RectTransform child, int axis, bool controlSize, bool childForceExpand, out float min, out float preferred, out float flexible)
    {
        // The current size serves as both minimum and preferred, so an uncontrolled child is
        // neither shrunk nor grown in the totals.
        if (!controlSize)
        {
            min = axis == 0 ? child.sizeDelta.X : child.sizeDelta.Y;
            preferred = min;
            flexible = 0f;
        }
        else
        {
            min = LayoutUtility.GetMinSize(child, axis);
            preferred = LayoutUtility.GetPreferredSize(child, axis);
            flexible = LayoutUtility.GetFlexibleSize(child, axis);
        }
        // Forced expansion is a floor, not a fixed share: a child with flexibility 3 keeps it and
        // gets three times the surplus of one raised to 1. For an uncontrolled child it widens
        // only the slot.
        if (childForceExpand) flexible = Math.Max(flexible, 1f);
    }
}
