/*
 * Keeps a number within a range and shows it through the anchors of a fill and a handle. Pointer
 * input goes through UpdateDrag, which turns a position on the track into normalizedValue, while
 * OnMove adds a step for an arrow key. Both end in Set, which clamps, stores, redraws and then
 * notifies. The FindSelectableOn overrides return null along the slider's axis under automatic
 * navigation, and that is what makes ValueStep report a step there.
 */
namespace Critterfold.Engine.UI;

/// <summary>
/// A value between a minimum and a maximum, set by dragging the handle or clicking the track, or by the
/// arrow keys along its direction (a tenth of the range per step, one for whole numbers). The fill's and
/// handle's anchors show the value.
/// </summary>
public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    public enum Direction { LeftToRight = 0, RightToLeft = 1, BottomToTop = 2, TopToBottom = 3 }

    [SerializeField] private RectTransform? _fillRect;
    [SerializeField] private RectTransform? _handleRect;
    [SerializeField] private Direction _direction;
    [SerializeField] private float _minValue;
    [SerializeField] private float _maxValue = 1f;
    [SerializeField] private bool _wholeNumbers;
    [SerializeField] protected float _value;
    [SerializeField] private UiEvent<float> _onValueChanged = new();

    /// <summary>
    /// The grip point relative to the handle's centre, set on each accepted press and subtracted
    /// during the drag that follows.
    /// </summary>
    private Vector2 _offset;

    public RectTransform? fillRect { get => _fillRect; set { _fillRect = value; UpdateVisuals(); } }
    public RectTransform? handleRect { get => _handleRect; set { _handleRect = value; UpdateVisuals(); } }
    public Direction direction { get => _direction; set { _direction = value; UpdateVisuals(); } }
    /// <summary>
    /// Changing the range or rounding passes the stored value through Set again. Lowering the
    /// maximum from 10 to 5 with a value of 8 stores 5 and notifies listeners.
    /// </summary>
    public float minValue { get => _minValue; set { _minValue = value; Set(_value); } }
    public float maxValue { get => _maxValue; set { _maxValue = value; Set(_value); } }
    public bool wholeNumbers { get => _wholeNumbers; set { _wholeNumbers = value; Set(_value); } }
    public UiEvent<float> onValueChanged { get => _onValueChanged; set { _onValueChanged = value ?? new(); _onValueChanged.owner = this; } }

    public virtual float value { get => _wholeNumbers ? MathF.Round(_value) : _value; set => Set(value); }

    public float normalizedValue
    {
        // A range of practically no width has no meaningful fraction, so it reads as 0.
        get => Mathf.Approximately(_minValue, _maxValue) ? 0 : Mathf.InverseLerp(_minValue, _maxValue, value);
        set => this.value = Mathf.Lerp(_minValue, _maxValue, value);
    }

    public virtual void SetValueWithoutNotify(float input) => Set(input, false);

    private int axis => _direction is Direction.LeftToRight or Direction.RightToLeft ? 0 : 1;
    private bool reverseValue => _direction is Direction.RightToLeft or Direction.TopToBottom;

    private float ClampValue(float input)
    {
        // The bounds may be given in either order; Math.Clamp throws when its minimum exceeds its
        // maximum.
        float lo = Math.Min(_minValue, _maxValue), hi = Math.Max(_minValue, _maxValue);
        // Math.Clamp lets NaN through, so NaN becomes the lower bound instead.
        float v = Math.Clamp(float.IsNaN(input) ? lo : input, lo, hi);
        // MathF.Round takes halves to the even number: 2.5 becomes 2 and 3.5 becomes 4.
        return _wholeNumbers ? MathF.Round(v) : v;
    }

    protected virtual void Set(float input, bool sendCallback = true)
    {
        float v = ClampValue(input);
        // The visuals are refreshed even for an unchanged value, because the range around it may
        // have moved.
        if (_value == v) { UpdateVisuals(); return; }
        _value = v;
        UpdateVisuals();
        // Comes last, so listeners that read the slider see the new value and anchors.
        if (sendCallback) _onValueChanged.Invoke(v);
    }

    protected override void Awake()
    {
        base.Awake();
        _onValueChanged.owner = this;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        // Brings a serialized value into the range without raising a change event.
        Set(_value, false);
        UpdateVisuals();
    }

    /// <summary>Moves the fill's and the handle's anchors to the value.</summary>
    protected virtual void UpdateVisuals()
    {
        float n = normalizedValue;
        int a = axis;
        if (_fillRect.IsAlive())
        {
            Vector2 min = Vector2.Zero, max = Vector2.One;
            // At 0.3 the fill spans anchors 0 to 0.3, or 0.7 to 1 when reversed, so it grows from
            // the end where the minimum lies.
            if (reverseValue) SetAxis(ref min, a, 1 - n); else SetAxis(ref max, a, n);
            _fillRect!.anchorMin = min;
            _fillRect.anchorMax = max;
        }
        if (_handleRect.IsAlive())
        {
            Vector2 min = Vector2.Zero, max = Vector2.One;
            // Both anchors get the same position along the axis, so the handle sits at a point
            // there while spanning its parent across it.
            float p = reverseValue ? 1 - n : n;
            SetAxis(ref min, a, p);
            SetAxis(ref max, a, p);
            _handleRect!.anchorMin = min;
            _handleRect.anchorMax = max;
        }
    }

    internal static void SetAxis(ref Vector2 v, int axis, float value) { if (axis == 0) v.X = value; else v.Y = value; }
    internal static float GetAxis(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

    /// <summary>
    /// The track is the handle's parent, or the fill's parent when there is no usable handle. With
    /// neither, pointer positions can't be mapped and drags do nothing.
    /// </summary>
    private RectTransform? ClickRect => _handleRect.IsAlive() && _handleRect!.parent is RectTransform hp ? hp
        : _fillRect.IsAlive() && _fillRect!.parent is RectTransform fp ? fp : null;

    private void UpdateDrag(PointerEventData eventData)
    {
        var clickRect = ClickRect;
        if (clickRect is null) return;
        var r = clickRect.rect;
        float size = GetAxis(r.size, axis);
        if (size <= 0) return;
        // Measured from the rectangle's minimum corner, less the grip offset. On a track 200 wide,
        // a pointer 150 along with an offset of 10 gives 140 / 200 = 0.7, or 0.3 when reversed.
        var local = ScrollRect.LocalPoint(clickRect, eventData.position) - r.position - _offset;
        float n = Mathf.Clamp01(GetAxis(local, axis) / size);
        normalizedValue = reverseValue ? 1f - n : n;
    }

    private bool MayDrag(PointerEventData eventData) => isActiveAndEnabled && IsInteractable() && eventData.button == PointerEventData.InputButton.Left;

    public override void OnPointerDown(PointerEventData eventData)
    {
        if (!MayDrag(eventData)) return;
        base.OnPointerDown(eventData);
        // Cleared before UpdateDrag, or the grip from an earlier press would shift the jump.
        _offset = Vector2.Zero;
        // Pressed on the handle: keep the grip point; elsewhere on the track: jump there.
        if (_handleRect.IsAlive() && Contains(_handleRect!, eventData.position))
        {
            var local = ScrollRect.LocalPoint(_handleRect!, eventData.position);
            _offset = local - _handleRect!.rect.center;
        }
        else UpdateDrag(eventData);
    }

    internal static bool Contains(RectTransform rt, Vector2 screen) => rt.rect.Contains(ScrollRect.LocalPoint(rt, screen));

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (MayDrag(eventData)) UpdateDrag(eventData);
    }

    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => eventData.useDragThreshold = false;

    public override void OnMove(AxisEventData eventData)
    {
        // An inactive or non-interactable slider gets 0 here, so the arrow falls through to
        // ordinary navigation.
        int step = isActiveAndEnabled && IsInteractable() ? ValueStep(eventData.moveDir, axis, reverseValue) : 0;
        if (step == 0) { base.OnMove(eventData); return; }
        // Set clamps the result, so a step at the end of the range leaves the value as it is, yet
        // the event still counts as used.
        Set(value + step * (_wholeNumbers ? 1f : (_maxValue - _minValue) * 0.1f));
        eventData.Use();
    }

    // Along its own axis the arrows change the value, so navigation only leaves across it.
    public override Selectable? FindSelectableOnLeft() => NavigatesAlong(axis, 0) ? base.FindSelectableOnLeft() : null;
    public override Selectable? FindSelectableOnRight() => NavigatesAlong(axis, 0) ? base.FindSelectableOnRight() : null;
    public override Selectable? FindSelectableOnUp() => NavigatesAlong(axis, 1) ? base.FindSelectableOnUp() : null;
    public override Selectable? FindSelectableOnDown() => NavigatesAlong(axis, 1) ? base.FindSelectableOnDown() : null;
}
