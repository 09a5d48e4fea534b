/*
 * Sizes a rectangle to its content, one axis at a time, within bounds. The setters call SetDirty
 * only when a value really changes, and HandleSelfFittingAlongAxis measures the axis, clamps the
 * result and applies it.
 */
using Critterfold.Engine.UI;

namespace Critterfold;

/// <summary>A content-size fitter that keeps each fitted axis within a minimum and a maximum.</summary>
public class QFContentSizeFitter : QFSelfFitter
{
    public enum FitMode { Unconstrained = 0, MinSize = 1, PreferredSize = 2 }

    // A new fitter clamps nothing: no lower bound and no upper bound.
    [SerializeField] protected internal FitMode m_HorizontalFit = FitMode.Unconstrained;
    /// <summary>
    /// Infinity means no upper bound, as no finite size exceeds it; zero would squeeze the width to
    /// nothing.
    /// </summary>
    [SerializeField] protected internal float m_MaxWidth = float.PositiveInfinity;
    [SerializeField] protected internal float m_MinWidth;
    [SerializeField] protected internal FitMode m_VerticalFit = FitMode.Unconstrained;
    [SerializeField] protected internal float m_MaxHeight = float.PositiveInfinity;
    [SerializeField] protected internal float m_MinHeight;

    public FitMode horizontalFit { get => m_HorizontalFit; set { if (m_HorizontalFit != value) { m_HorizontalFit = value; SetDirty(); } } }
    public FitMode verticalFit { get => m_VerticalFit; set { if (m_VerticalFit != value) { m_VerticalFit = value; SetDirty(); } } }
    public float MaxWidth { get => m_MaxWidth; set { if (m_MaxWidth != value) { m_MaxWidth = value; SetDirty(); } } }
    public float MinWidth { get => m_MinWidth; set { if (m_MinWidth != value) { m_MinWidth = value; SetDirty(); } } }
    public float MaxHeight { get => m_MaxHeight; set { if (m_MaxHeight != value) { m_MaxHeight = value; SetDirty(); } } }
    public float MinHeight { get => m_MinHeight; set { if (m_MinHeight != value) { m_MinHeight = value; SetDirty(); } } }

    private protected override void HandleSelfFittingAlongAxis(int axis)
    {
        var fit = axis == 0 ? m_HorizontalFit : m_VerticalFit;
        // An unconstrained axis is left alone entirely, so its minimum and maximum have no effect
        // either.
        if (fit == FitMode.Unconstrained) return;
        float size = DriveAndMeasure(axis, fit == FitMode.MinSize);
        float min = axis == 0 ? m_MinWidth : m_MinHeight;
        float max = axis == 0 ? m_MaxWidth : m_MaxHeight;
        // The maximum is applied last and wins when the bounds cross: a size of 50 with minimum
        // 300 and maximum 200 becomes 300, then 200.
        if (size < min) size = min;
        if (size > max) size = max;
        // The cast relies on axis 0 being Horizontal and 1 being Vertical in RectTransform.Axis.
        rectTransform.SetSizeWithCurrentAnchors((RectTransform.Axis)axis, size);
    }

}
