/*
 * Fits a rectangle to what its own layout measures. Each rebuild runs the horizontal step and then
 * the vertical one; both end in HandleSelfFittingAlongAxis, which writes a measured size unless
 * that axis is unconstrained. LayoutRebuilder runs this before the layout groups on the same
 * object, so they place their children in the rectangle already fitted.
 */
namespace Critterfold.Engine.UI;

/// <summary>Sizes its own rectangle to its layout's minimum or preferred size, per axis.</summary>
public class ContentSizeFitter : Behaviour, ILayoutSelfController, IRectDimensionsListener
{
    public enum FitMode { Unconstrained = 0, MinSize = 1, PreferredSize = 2 }

    [SerializeField] private FitMode _horizontalFit;
    [SerializeField] private FitMode _verticalFit;

    private DrivenRectTransformTracker _tracker;

    public FitMode horizontalFit { get => _horizontalFit; set { if (_horizontalFit != value) { _horizontalFit = value; SetDirty(); } } }
    public FitMode verticalFit { get => _verticalFit; set { if (_verticalFit != value) { _verticalFit = value; SetDirty(); } } }

    private RectTransform rectTransform => (RectTransform)transform;

    public virtual void SetLayoutHorizontal()
    {
        // Cleared only here because the horizontal step runs first; clearing again in the vertical
        // step would drop the driven mark on the width.
        _tracker.Clear();
        HandleSelfFittingAlongAxis(0);
    }

    public virtual void SetLayoutVertical() => HandleSelfFittingAlongAxis(1);

    private void HandleSelfFittingAlongAxis(int axis)
    {
        var fit = axis == 0 ? _horizontalFit : _verticalFit;
        if (fit == FitMode.Unconstrained) return;
        _tracker.Add(this, rectTransform, axis == 0 ? DrivenTransformProperties.SizeDeltaX : DrivenTransformProperties.SizeDeltaY);
        float size = fit == FitMode.MinSize ? LayoutUtility.GetMinSize(rectTransform, axis) : LayoutUtility.GetPreferredSize(rectTransform, axis);
        rectTransform.SetSizeWithCurrentAnchors((RectTransform.Axis)axis, size);
    }

    /// <summary>
    /// A notification raised during a layout pass queues nothing, since LayoutRebuilder ignores
    /// requests while it is rebuilding.
    /// </summary>
    public virtual void OnRectTransformDimensionsChange() => SetDirty();

    protected void SetDirty()
    {
        if (isActiveAndEnabled) LayoutRebuilder.MarkLayoutForRebuild(rectTransform);
    }

    protected override void Awake()
    {
        if (transform is not RectTransform) gameObject.AddComponent<RectTransform>();
    }

    protected override void OnEnable() => SetDirty();

    protected override void OnDisable()
    {
        _tracker.Clear();
        // Calls the rebuilder directly because the active check in SetDirty could drop the request
        // while the component is being disabled.
        if (!_destroyed && transform is RectTransform rt) LayoutRebuilder.MarkLayoutForRebuild(rt);
    }
}
