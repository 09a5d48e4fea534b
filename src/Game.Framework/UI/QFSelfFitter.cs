using Critterfold.Engine.UI;

namespace Critterfold;

/// <summary>The shared frame of the game's own content-size fitters: the layout callbacks, the driven size and the rebuild marks.</summary>
public abstract class QFSelfFitter : Behaviour, ILayoutSelfController, IRectDimensionsListener
{
    private RectTransform? m_Rect;
    private protected DrivenRectTransformTracker m_Tracker;

    private protected RectTransform rectTransform => m_Rect ??= transform as RectTransform ?? gameObject.AddComponent<RectTransform>();

    public virtual void SetLayoutHorizontal()
    {
        m_Tracker.Clear();
        HandleSelfFittingAlongAxis(0);
    }

    public virtual void SetLayoutVertical() => HandleSelfFittingAlongAxis(1);

    private protected abstract void HandleSelfFittingAlongAxis(int axis);

    /// <summary>Drives the axis's size and gives the layout's minimum or preferred size along it.</summary>
    private protected float DriveAndMeasure(int axis, bool min)
    {
        var rt = rectTransform;
        m_Tracker.Add(this, rt, axis == 0 ? DrivenTransformProperties.SizeDeltaX : DrivenTransformProperties.SizeDeltaY);
        return min ? LayoutUtility.GetMinSize(rt, axis) : LayoutUtility.GetPreferredSize(rt, axis);
    }

    public virtual void OnRectTransformDimensionsChange() => SetDirty();

    protected void SetDirty()
    {
        if (isActiveAndEnabled) LayoutRebuilder.MarkLayoutForRebuild(rectTransform);
    }

    protected override void OnEnable() => SetDirty();

    protected override void OnDisable()
    {
        m_Tracker.Clear();
        if (this.IsAlive()) LayoutRebuilder.MarkLayoutForRebuild(rectTransform);
    }
}
