/*
 * Moves a content rectangle within a viewport in response to drags, the wheel, scrollbars and its
 * own velocity. Drag and wheel handlers write the content's position at once; LateUpdate then
 * glides or springs it, samples the drag speed and, when something changed, updates the scrollbars
 * and raises the event. The shared state is a view box and a content box, both in viewport space.
 * UpdateBounds refreshes them and CalculateOffset and the normalized positions read them, so it
 * has to run after a move and before they are used. Scrollbar listeners come back in through
 * SetNormalizedPosition.
 */
namespace Critterfold.Engine.UI;

/// <summary>
/// Scrolls its content inside a viewport by dragging and the wheel. Elastic content springs back past
/// the edges, clamped content stops at them; with inertia a released drag glides on, slowing by the
/// deceleration rate per second. Scrollbars and <see cref="onValueChanged"/> follow the normalized
/// position (0 = left/bottom, 1 = right/top). It moves on its own in LateUpdate, before the layout pass.
/// </summary>
public class ScrollRect : Behaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler, ILayoutGroup
{
    public enum MovementType { Unrestricted = 0, Elastic = 1, Clamped = 2 }

    [SerializeField] private RectTransform? _content;
    [SerializeField] private RectTransform? _viewport;
    [SerializeField] private bool _horizontal = true;
    [SerializeField] private bool _vertical = true;
    [SerializeField] private MovementType _movementType = MovementType.Elastic;
    [SerializeField] private float _elasticity = 0.1f;
    [SerializeField] private bool _inertia = true;
    [SerializeField] private float _decelerationRate = 0.135f;
    [SerializeField] private float _scrollSensitivity = 1f;
    [SerializeField] private Scrollbar? _horizontalScrollbar;
    [SerializeField] private Scrollbar? _verticalScrollbar;
    [SerializeField] private UiEvent<Vector2> _onValueChanged = new();

    private Vector2 _pointerStartLocalCursor, _contentStartPosition, _velocity, _prevPosition;
    private Bounds2 _viewBounds, _contentBounds, _prevViewBounds, _prevContentBounds;
    /// <summary>
    /// _refresh starts true so that the first LateUpdate with live content reports even if nothing
    /// moved; _scrolling lasts until the end of the next LateUpdate.
    /// </summary>
    private bool _dragging, _scrolling, _hasRebuiltLayout, _refresh = true;
    private readonly Vector3[] _corners = new Vector3[4];
    private Action<float>? _hBarListener, _vBarListener;

    /// <summary>An axis-aligned box in the viewport's space.</summary>
    private struct Bounds2 : IEquatable<Bounds2>
    {
        public Vector2 min, max;
        public Vector2 size => max - min;
        public Vector2 center => (min + max) * 0.5f;
        public bool Equals(Bounds2 o) => min == o.min && max == o.max;
    }

    public RectTransform? content { get => _content; set => _content = value; }
    public RectTransform? viewport { get => _viewport; set => _viewport = value; }
    public bool horizontal { get => _horizontal; set => _horizontal = value; }
    public bool vertical { get => _vertical; set => _vertical = value; }
    public MovementType movementType { get => _movementType; set => _movementType = value; }
    /// <summary>Seconds the elastic return takes, roughly.</summary>
    public float elasticity { get => _elasticity; set => _elasticity = value; }
    public bool inertia { get => _inertia; set => _inertia = value; }
    /// <summary>Share of the speed kept after one second of gliding.</summary>
    public float decelerationRate { get => _decelerationRate; set => _decelerationRate = value; }
    public float scrollSensitivity { get => _scrollSensitivity; set => _scrollSensitivity = value; }
    public Vector2 velocity { get => _velocity; set => _velocity = value; }
    public UiEvent<Vector2> onValueChanged { get => _onValueChanged; set { _onValueChanged = value ?? new(); _onValueChanged.owner = this; } }

    public Scrollbar? horizontalScrollbar
    {
        get => _horizontalScrollbar;
        // Unhook has to come before the assignment, while the old bar is still reachable. Both
        // helpers treat both bars, so the bar that stays is removed and added again rather than
        // hooked twice.
        set { Unhook(); _horizontalScrollbar = value; Hook(); _refresh = true; }
    }

    public Scrollbar? verticalScrollbar
    {
        get => _verticalScrollbar;
        set { Unhook(); _verticalScrollbar = value; Hook(); _refresh = true; }
    }

    protected RectTransform viewRect => _viewport.IsAlive() ? _viewport! : (RectTransform)transform;

    protected override void Awake() => _onValueChanged.owner = this;

    protected override void OnEnable()
    {
        Hook();
        SetDirty();
    }

    /// <summary>
    /// Drops the gesture and the speed so that nothing resumes on the next enable; clearing
    /// _hasRebuiltLayout lets the layout be forced again after that.
    /// </summary>
    protected override void OnDisable()
    {
        Unhook();
        _dragging = false;
        _scrolling = false;
        _velocity = Vector2.Zero;
        _hasRebuiltLayout = false;
    }

    private void Hook()
    {
        if (!isActiveAndEnabled) return;
        if (_horizontalScrollbar.IsAlive()) _horizontalScrollbar!.onValueChanged.AddListener(_hBarListener ??= SetHorizontalNormalizedPosition);
        if (_verticalScrollbar.IsAlive()) _verticalScrollbar!.onValueChanged.AddListener(_vBarListener ??= SetVerticalNormalizedPosition);
    }

    private void Unhook()
    {
        if (_hBarListener is not null && _horizontalScrollbar.IsAlive()) _horizontalScrollbar!.onValueChanged.RemoveListener(_hBarListener);
        if (_vBarListener is not null && _verticalScrollbar.IsAlive()) _verticalScrollbar!.onValueChanged.RemoveListener(_vBarListener);
    }

    private void SetDirty()
    {
        if (isActiveAndEnabled) LayoutRebuilder.MarkLayoutForRebuild((RectTransform)transform);
    }

    public virtual void SetLayoutHorizontal() { }

    public virtual void SetLayoutVertical()
    {
        UpdateBounds();
        _hasRebuiltLayout = true;
    }

    /// <summary>
    /// Positions read before the first layout pass could rest on rectangles not yet sized, so one
    /// pass is forced. It is skipped inside a running rebuild, which must not be entered again, and
    /// once SetLayoutVertical has set the flag.
    /// </summary>
    private void EnsureLayoutHasRebuilt()
    {
        if (!_hasRebuiltLayout && !CanvasUpdateRegistry.IsRebuildingLayout() && _content.IsAlive())
            LayoutRebuilder.ForceRebuildLayoutImmediate((RectTransform)transform);
    }

    /// <summary>Stops any gliding.</summary>
    public virtual void StopMovement() => _velocity = Vector2.Zero;

    // ---- input ----

    public virtual void OnInitializePotentialDrag(PointerEventData eventData)
    {
        if (eventData.button == PointerEventData.InputButton.Left) _velocity = Vector2.Zero;
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left || !isActiveAndEnabled || !_content.IsAlive()) return;
        UpdateBounds();
        // From where the finger went down, so the content keeps under it past the drag threshold.
        _pointerStartLocalCursor = LocalPoint(viewRect, eventData.pressPosition);
        _contentStartPosition = _content!.anchoredPosition;
        _dragging = true;
    }

    public virtual void OnEndDrag(PointerEventData eventData)
    {
        if (eventData.button == PointerEventData.InputButton.Left) _dragging = false;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!_dragging || eventData.button != PointerEventData.InputButton.Left || !isActiveAndEnabled || !_content.IsAlive()) return;
        var local = LocalPoint(viewRect, eventData.position);
        UpdateBounds();
        // Measured from the start of the drag rather than added up per event, so the elastic
        // resistance below does not accumulate. CalculateOffset takes the difference from the
        // current position, because the boxes describe the content where it is now.
        var position = _contentStartPosition + (local - _pointerStartLocalCursor);
        // What the drag would leave uncovered is pulled back (clamped) or only partly followed (elastic).
        var offset = CalculateOffset(position - _content!.anchoredPosition);
        position += offset;
        if (_movementType == MovementType.Elastic)
        {
            // position now sits at the edge, and subtracting the damped overshoot lets it go part
            // of the way past. With offset.X = -100 and a view 100 wide, RubberDelta gives about
            // -35.5, so the content ends 35.5 past the edge instead of 100.
            if (offset.X != 0) position.X -= RubberDelta(offset.X, _viewBounds.size.X);
            if (offset.Y != 0) position.Y -= RubberDelta(offset.Y, _viewBounds.size.Y);
        }
        SetContentAnchoredPosition(position);
    }

    public virtual void OnScroll(PointerEventData data)
    {
        if (!isActiveAndEnabled || !_content.IsAlive()) return;
        EnsureLayoutHasRebuilt();
        UpdateBounds();
        var delta = data.scrollDelta;
        // Wheel up shows what is above: content moves down.
        delta.Y *= -1;
        // With one axis enabled the stronger wheel component drives it. On a horizontal-only rect
        // a wheel of (0, 1) has become (0, -1) above and now turns into (-1, 0), so the content
        // moves left.
        if (_vertical && !_horizontal)
        {
            if (Math.Abs(delta.X) > Math.Abs(delta.Y)) delta.Y = delta.X;
            delta.X = 0;
        }
        if (_horizontal && !_vertical)
        {
            if (Math.Abs(delta.Y) > Math.Abs(delta.X)) delta.X = delta.Y;
            delta.Y = 0;
        }
        if (data.IsScrolling()) _scrolling = true;
        var position = _content!.anchoredPosition + delta * _scrollSensitivity;
        // Only clamped content is trimmed here; elastic content may pass the edge and is pulled
        // back by LateUpdate.
        if (_movementType == MovementType.Clamped) position += CalculateOffset(position - _content.anchoredPosition);
        SetContentAnchoredPosition(position);
        UpdateBounds();
    }

    /// <summary>
    /// Drag, wheel and gliding pass through here, and a disabled axis keeps its present coordinate.
    /// SetNormalizedPosition writes localPosition itself, so it can move a disabled axis too.
    /// </summary>
    protected virtual void SetContentAnchoredPosition(Vector2 position)
    {
        var c = _content!;
        if (!_horizontal) position.X = c.anchoredPosition.X;
        if (!_vertical) position.Y = c.anchoredPosition.Y;
        if (position != c.anchoredPosition)
        {
            c.anchoredPosition = position;
            UpdateBounds();
        }
    }

    // ---- motion ----

    protected override void LateUpdate()
    {
        if (!_content.IsAlive()) return;
        EnsureLayoutHasRebuilt();
        UpdateBounds();
        float dt = Time.unscaledDeltaTime;
        var offset = CalculateOffset(Vector2.Zero);
        var c = _content!;
        if (dt > 0f && !_dragging && (offset != Vector2.Zero || _velocity != Vector2.Zero))
        {
            var position = c.anchoredPosition;
            for (int axis = 0; axis < 2; axis++)
            {
                float off = Get(offset, axis), v = Get(_velocity, axis), p = Get(position, axis);
                if (_movementType == MovementType.Elastic && off != 0)
                {
                    float smoothTime = _scrolling ? _elasticity * 3f : _elasticity;
                    // off is the distance back to the edge, so p + off is the resting place. v
                    // carries the glide's speed into the spring, and wheel input triples the
                    // smoothing time for a softer return.
                    p = SmoothDamp(p, p + off, ref v, smoothTime, dt);
                    if (Math.Abs(v) < 1) v = 0;
                }
                else if (_inertia)
                {
                    // Raising the rate to dt makes the loss independent of frame rate: at 0.135 a
                    // speed of 1000 is down to 135 after one second, in 30 frames or in 60. Speeds
                    // below 1 are cut to zero so that the glide ends.
                    v *= MathF.Pow(_decelerationRate, dt);
                    if (Math.Abs(v) < 1) v = 0;
                    p += v * dt;
                }
                else v = 0;
                Set(ref _velocity, axis, v);
                Set(ref position, axis, p);
            }
            if (_movementType == MovementType.Clamped)
            {
                offset = CalculateOffset(position - c.anchoredPosition);
                position += offset;
            }
            SetContentAnchoredPosition(position);
        }
        if (_dragging && _inertia && dt > 0f)
        {
            // The measured speed is blended in by dt * 10, so one uneven frame does not decide the
            // release speed. At dt = 0.02 the weight is 0.2, and going from 0 toward 600 gives
            // 120; from dt = 0.1 upward the new speed replaces the old.
            var newVelocity = (c.anchoredPosition - _prevPosition) / dt;
            _velocity = Vector2.Lerp(_velocity, newVelocity, Math.Min(1f, dt * 10f));
        }
        if (_refresh || !_viewBounds.Equals(_prevViewBounds) || !_contentBounds.Equals(_prevContentBounds) || c.anchoredPosition != _prevPosition)
        {
            _refresh = false;
            UpdateScrollbars(offset);
            // The event comes before UpdatePrevData, so when a listener sets normalizedPosition
            // its move is recorded as already reported and does not by itself raise the event
            // again on the next frame.
            _onValueChanged.Invoke(normalizedPosition);
            UpdatePrevData();
        }
        _scrolling = false;
    }

    private static float Get(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;
    private static void Set(ref Vector2 v, int axis, float value) { if (axis == 0) v.X = value; else v.Y = value; }

    /// <summary>A critically damped spring toward <paramref name="target"/> (the speed carries over between frames).</summary>
    internal static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        smoothTime = Math.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        float output = target + (change + temp) * exp;
        // No overshoot past the target.
        if (target - current > 0f == output > target)
        {
            output = target;
            // output equals target here, so the speed becomes 0. dt has to be above zero, which
            // LateUpdate checks before calling.
            velocity = (output - target) / dt;
        }
        return output;
    }

    /// <summary>
    /// Follows about 0.55 of a small overshoot, then flattens and stays below viewSize: for a view
    /// of 100, an overshoot of 100 gives about 35.5 and one of 1000 about 84.6. The sign is kept.
    /// </summary>
    private static float RubberDelta(float overStretching, float viewSize) =>
        (1 - 1 / (Math.Abs(overStretching) * 0.55f / viewSize + 1)) * viewSize * Math.Sign(overStretching);

    private void UpdatePrevData()
    {
        _prevPosition = _content.IsAlive() ? _content!.anchoredPosition : Vector2.Zero;
        _prevViewBounds = _viewBounds;
        _prevContentBounds = _contentBounds;
    }

    private void UpdateScrollbars(Vector2 offset)
    {
        if (_horizontalScrollbar.IsAlive())
        {
            var bar = _horizontalScrollbar!;
            // The bar shrinks while content is past its edge: view 100, content 400 and offset 20
            // give (100 - 20) / 400 = 0.2 instead of 0.25. Content without width gets a full bar,
            // which avoids dividing by zero.
            bar.size = _contentBounds.size.X > 0 ? Mathf.Clamp01((_viewBounds.size.X - Math.Abs(offset.X)) / _contentBounds.size.X) : 1;
            // Setting without notify keeps the bar from calling back into SetNormalizedPosition,
            // which could zero the velocity and end the glide.
            bar.SetValueWithoutNotify(horizontalNormalizedPosition);
        }
        if (_verticalScrollbar.IsAlive())
        {
            var bar = _verticalScrollbar!;
            bar.size = _contentBounds.size.Y > 0 ? Mathf.Clamp01((_viewBounds.size.Y - Math.Abs(offset.Y)) / _contentBounds.size.Y) : 1;
            bar.SetValueWithoutNotify(verticalNormalizedPosition);
        }
    }

    // ---- positions ----

    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        set { SetNormalizedPosition(value.X, 0); SetNormalizedPosition(value.Y, 1); }
    }

    public float horizontalNormalizedPosition { get => NormalizedPosition(0); set => SetNormalizedPosition(value, 0); }
    public float verticalNormalizedPosition { get => NormalizedPosition(1); set => SetNormalizedPosition(value, 1); }

    private float NormalizedPosition(int axis)
    {
        UpdateBounds();
        // UpdateBounds has grown small content to the size of the view, so content that fits has
        // nothing hidden and the division below would be by zero. The answer is then 1 or 0,
        // depending on which side of the view's lower edge the content's lower edge lies.
        float content = Get(_contentBounds.size, axis), view = Get(_viewBounds.size, axis);
        if (content <= view || Mathf.Approximately(content, view))
            return Get(_viewBounds.min, axis) > Get(_contentBounds.min, axis) ? 1 : 0;
        return (Get(_viewBounds.min, axis) - Get(_contentBounds.min, axis)) / (content - view);
    }

    private void SetHorizontalNormalizedPosition(float value) => SetNormalizedPosition(value, 0);
    private void SetVerticalNormalizedPosition(float value) => SetNormalizedPosition(value, 1);

    protected virtual void SetNormalizedPosition(float value, int axis)
    {
        if (!_content.IsAlive()) return;
        EnsureLayoutHasRebuilt();
        UpdateBounds();
        var c = _content!;
        float hidden = Get(_contentBounds.size, axis) - Get(_viewBounds.size, axis);
        // Inverts NormalizedPosition: with a view from 0 to 100 and content 300 long, hidden is
        // 200, so 0.25 puts the content's lower edge at -50. value is not clamped, so one outside
        // 0..1 moves the content past an edge.
        float contentMin = Get(_viewBounds.min, axis) - value * hidden;
        var local = c.localPosition;
        float now = axis == 0 ? local.X : local.Y;
        float next = now + contentMin - Get(_contentBounds.min, axis);
        // Moves of 0.01 or less are ignored, so rounding differences do not stop a glide.
        if (Math.Abs(now - next) > 0.01f)
        {
            if (axis == 0) local.X = next; else local.Y = next;
            c.localPosition = local;
            Set(ref _velocity, axis, 0);
            UpdateBounds();
        }
    }

    protected void UpdateBounds()
    {
        var view = viewRect;
        var vr = view.rect;
        _viewBounds = new Bounds2 { min = vr.min, max = vr.max };
        if (!_content.IsAlive()) { _contentBounds = default; return; }
        _contentBounds = ContentBounds(view);
        // Content smaller than the view fills it, growing around its pivot.
        var size = _contentBounds.size;
        var pos = _contentBounds.center;
        var pivot = _content!.pivot;
        var excess = _viewBounds.size - size;
        // With a view from 0 to 100, content from 0 to 60 and pivot.X = 0, the excess is 40 and
        // the centre moves from 30 to 50, so the box becomes 0 to 100 and its left edge stays put.
        if (excess.X > 0) { pos.X -= excess.X * (pivot.X - 0.5f); size.X = _viewBounds.size.X; }
        if (excess.Y > 0) { pos.Y -= excess.Y * (pivot.Y - 0.5f); size.Y = _viewBounds.size.Y; }
        _contentBounds = new Bounds2 { min = pos - size * 0.5f, max = pos + size * 0.5f };
    }

    private Bounds2 ContentBounds(RectTransform view)
    {
        _content!.GetWorldCorners(_corners);
        var toLocal = view.worldToLocalMatrix;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (int i = 0; i < 4; i++)
        {
            var p = Vector3.Transform(_corners[i], toLocal);
            min = Vector2.Min(min, new Vector2(p.X, p.Y));
            max = Vector2.Max(max, new Vector2(p.X, p.Y));
        }
        return new Bounds2 { min = min, max = max };
    }

    /// <summary>How far the content (moved by <paramref name="delta"/>) must move back so it covers the view.</summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.Zero;
        if (_movementType == MovementType.Unrestricted) return offset;
        var min = _contentBounds.min;
        var max = _contentBounds.max;
        if (_horizontal)
        {
            min.X += delta.X; max.X += delta.X;
            // Content from -50 to 250 over a view from 0 to 100, moved by 80, starts at 30 and
            // leaves a gap on the left, so offset.X is -30. The 0.001 margin keeps rounding noise
            // from starting the spring.
            float maxOffset = _viewBounds.max.X - max.X, minOffset = _viewBounds.min.X - min.X;
            if (minOffset < -0.001f) offset.X = minOffset;
            else if (maxOffset > 0.001f) offset.X = maxOffset;
        }
        if (_vertical)
        {
            min.Y += delta.Y; max.Y += delta.Y;
            float maxOffset = _viewBounds.max.Y - max.Y, minOffset = _viewBounds.min.Y - min.Y;
            if (maxOffset > 0.001f) offset.Y = maxOffset;
            else if (minOffset < -0.001f) offset.Y = minOffset;
        }
        return offset;
    }

    /// <summary>
    /// Takes the screen point as a world point at z = 0, so it relies on the UI's world units
    /// matching screen pixels. Scrollbar uses it as well.
    /// </summary>
    internal static Vector2 LocalPoint(RectTransform rect, Vector2 screen)
    {
        var p = rect.InverseTransformPoint(new Vector3(screen, 0f));
        return new Vector2(p.X, p.Y);
    }
}
