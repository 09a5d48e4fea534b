/*
 * Measures the size its rectangle should have on each layout pass and glides the rectangle to it,
 * with a separate tween per axis. The base class calls HandleSelfFittingAlongAxis for the
 * horizontal and then the vertical axis; that method caps the measured size, compares it with
 * _currentTargetSize and acts on a new target. Changing a fit mode or a cap marks the layout for a
 * rebuild, which leads back to the same method.
 */
using Critterfold.Engine.Tweening;
using Critterfold.Engine.UI;

namespace Critterfold;

/// <summary>A content-size fitter that animates its rectangle to each new size, with an optional cap per axis.</summary>
public class QFSmoothContentSizeFitter : QFSelfFitter
{
    public enum FitMode { Unconstrained = 0, MinSize = 1, PreferredSize = 2 }

    [SerializeField] protected internal float _animationTime = 0.25f;
    [SerializeField] protected internal FitMode m_HorizontalFit = FitMode.Unconstrained;
    /// <summary>Below 0: no cap.</summary>
    [SerializeField] protected internal float _maxHorizontalSize = -1f;
    [SerializeField] protected internal FitMode m_VerticalFit = FitMode.Unconstrained;
    [SerializeField] protected internal float _maxVerticalSize = -1f;
    [SerializeField] public bool animationEnabled = true;

    /// <summary>
    /// Infinity equals no finite size, so the first pass on an axis gets past the comparison and
    /// applies what it measured.
    /// </summary>
    protected internal Vector2 _currentTargetSize = new(float.PositiveInfinity, float.PositiveInfinity);
    // One tween id per axis, so a change of one axis does not stop the other's animation.
    private readonly object[] _tweenIds = { new(), new() };

    public FitMode horizontalFit { get => m_HorizontalFit; set { if (m_HorizontalFit != value) { m_HorizontalFit = value; SetDirty(); } } }
    public FitMode verticalFit { get => m_VerticalFit; set { if (m_VerticalFit != value) { m_VerticalFit = value; SetDirty(); } } }
    public float animationTime { get => _animationTime; set => _animationTime = value; }
    public float maxHorizontalSize { get => _maxHorizontalSize; set { _maxHorizontalSize = value; SetDirty(); } }
    public float maxVerticalSize { get => _maxVerticalSize; set { _maxVerticalSize = value; SetDirty(); } }

    private protected override void HandleSelfFittingAlongAxis(int axis)
    {
        var fit = axis == 0 ? m_HorizontalFit : m_VerticalFit;
        if (fit == FitMode.Unconstrained) return;
        var rt = rectTransform;
        float wanted = DriveAndMeasure(axis, fit == FitMode.MinSize);
        float max = axis == 0 ? _maxHorizontalSize : _maxVerticalSize;
        if (max >= 0f && wanted > max) wanted = max;
        // A rebuild during an animation that measures the same target leaves here, so the running
        // tween is not restarted.
        if (wanted == (axis == 0 ? _currentTargetSize.X : _currentTargetSize.Y)) return;
        if (axis == 0) _currentTargetSize.X = wanted;
        else _currentTargetSize.Y = wanted;

        var which = (RectTransform.Axis)axis;
        if (!Application.isPlaying)
        {
            rt.SetSizeWithCurrentAnchors(which, wanted);
            return;
        }
        // The size is read as it stands, even in mid-animation: on the way from 100 to 200, a new
        // target of 120 met at 150 tweens from 150 down to 120.
        float start = axis == 0 ? rt.rect.width : rt.rect.height;
        TweenManager.Kill(_tweenIds[axis]);
        if (!animationEnabled)
        {
            rt.SetSizeWithCurrentAnchors(which, wanted);
            return;
        }
        float value = start;
        TweenManager.To(() => value, v => { value = v; rt.SetSizeWithCurrentAnchors(which, v); }, wanted, _animationTime).SetId(_tweenIds[axis]);
    }

    protected override void OnDisable()
    {
        TweenManager.Kill(_tweenIds[0]);
        TweenManager.Kill(_tweenIds[1]);
        base.OnDisable();
    }
}
