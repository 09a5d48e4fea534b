/*
 * Keeps a value from 0 to 1 and shows it as a handle whose anchors cover part of its parent, the
 * track. Drags, track presses, arrow keys and the value setter end in Set, which clamps, redraws
 * the handle and raises the event when the visible value changed. _value holds the unsnapped
 * number and the value getter rounds it to the steps, so the event carries snapped values.
 * SetValueWithoutNotify takes the same path without the event, which lets ScrollRect push its
 * position back without a loop.
 */
namespace Critterfold.Engine.UI;

/// <summary>
/// A handle of <see cref="size"/> (share of the track) at <see cref="value"/> (0..1), moved by dragging
/// the handle, by pressing the track (one page toward the pointer), or by the arrow keys along its
/// direction; with <see cref="numberOfSteps"/> above 1 the value snaps to the steps.
/// </summary>
public class Scrollbar : Selectable, IBeginDragHandler, IDragHandler, IInitializePotentialDragHandler
{
    public enum Direction { LeftToRight = 0, RightToLeft = 1, BottomToTop = 2, TopToBottom = 3 }

    [SerializeField] private RectTransform? _handleRect;
    [SerializeField] private Direction _direction;
    [SerializeField] private float _value;
    [SerializeField] private float _size = 0.2f;
    [SerializeField] private int _numberOfSteps;
    [SerializeField] private UiEvent<float> _onValueChanged = new();

    private Vector2 _offset;

    public RectTransform? handleRect { get => _handleRect; set { _handleRect = value; UpdateVisuals(); } }
    public Direction direction { get => _direction; set { _direction = value; UpdateVisuals(); } }
    public float size { get => _size; set { float s = Mathf.Clamp01(value); if (s != _size) { _size = s; UpdateVisuals(); } } }
    public int numberOfSteps { get => _numberOfSteps; set { _numberOfSteps = Math.Clamp(value, 0, 11); Set(_value); } }
    public UiEvent<float> onValueChanged { get => _onValueChanged; set { _onValueChanged = value ?? new(); _onValueChanged.owner = this; } }

    public float value
    {
        get
        {
            float v = _value;
            // With 5 steps there are 4 intervals, so 0.6 becomes Round(2.4) / 4 = 0.5. A count of
            // 1 is left unsnapped, as it would divide by zero.
            if (_numberOfSteps > 1) v = MathF.Round(v * (_numberOfSteps - 1)) / (_numberOfSteps - 1);
            return v;
        }
        set => Set(value);
    }

    public virtual void SetValueWithoutNotify(float input) => Set(input, false);

    private float stepSize => _numberOfSteps > 1 ? 1f / (_numberOfSteps - 1) : 0.1f;
    private int axis => _direction is Direction.LeftToRight or Direction.RightToLeft ? 0 : 1;
    private bool reverseValue => _direction is Direction.RightToLeft or Direction.TopToBottom;

    protected virtual void Set(float input, bool sendCallback = true)
    {
        float old = value;
        // NaN becomes 0 so that it cannot reach the handle's anchors.
        _value = Mathf.Clamp01(float.IsNaN(input) ? 0 : input);
        float now = value;
        UpdateVisuals();
        if (sendCallback && old != now) _onValueChanged.Invoke(now);
    }

    protected override void Awake()
    {
        base.Awake();
        _onValueChanged.owner = this;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    protected virtual void UpdateVisuals()
    {
        if (!_handleRect.IsAlive()) return;
        Vector2 min = Vector2.Zero, max = Vector2.One;
        // The handle's near edge travels only over the part it does not cover. With size 0.2 and
        // value 0.25, movement is 0.2 and the anchors are 0.2 to 0.4; reversed they are 0.6 to
        // 0.8.
        float movement = Mathf.Clamp01(value) * (1 - _size);
        if (reverseValue)
        {
            Slider.SetAxis(ref min, axis, 1 - movement - _size);
            Slider.SetAxis(ref max, axis, 1 - movement);
        }
        else
        {
            Slider.SetAxis(ref min, axis, movement);
            Slider.SetAxis(ref max, axis, movement + _size);
        }
        _handleRect!.anchorMin = min;
        _handleRect.anchorMax = max;
    }

    /// <summary>
    /// A non-null result also means that the handle is alive, so callers that checked it use
    /// _handleRect without another test.
    /// </summary>
    private RectTransform? container => _handleRect.IsAlive() ? _handleRect!.parent as RectTransform : null;

    private bool MayDrag(PointerEventData eventData) => isActiveAndEnabled && IsInteractable() && eventData.button == PointerEventData.InputButton.Left;

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (!MayDrag(eventData) || container is null) return;
        // A drag that starts off the handle keeps a zero offset, which centres the handle on the
        // pointer.
        _offset = Vector2.Zero;
        // The grip point is where the press started on the handle.
        if (Slider.Contains(_handleRect!, eventData.pressPosition))
            _offset = ScrollRect.LocalPoint(_handleRect!, eventData.pressPosition) - _handleRect!.rect.center;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (MayDrag(eventData)) UpdateDrag(eventData);
    }

    private void UpdateDrag(PointerEventData eventData)
    {
        var c = container;
        if (c is null) return;
        var cr = c.rect;
        var local = ScrollRect.LocalPoint(c, eventData.position);
        var handleCentre = local - _offset - cr.position;
        // Steps back from the handle's centre to its near edge, leaving out sizeDelta because the
        // value places only the anchors. With a track of 200, size 0.2, sizeDelta 0 and the centre
        // at 100, the edge is at 80 and remaining is 160, so v is 0.5.
        var handleCorner = handleCentre - (_handleRect!.rect.size - _handleRect.sizeDelta) * 0.5f;
        float parentSize = Slider.GetAxis(cr.size, axis);
        float remaining = parentSize * (1 - _size);
        if (remaining <= 0) return;
        float v = Slider.GetAxis(handleCorner, axis) / remaining;
        Set(reverseValue ? 1 - v : v);
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        if (!MayDrag(eventData)) return;
        base.OnPointerDown(eventData);
        // Pressing the track outside the handle pages toward the pointer.
        if (container is null || Slider.Contains(_handleRect!, eventData.position)) return;
        var local = ScrollRect.LocalPoint(_handleRect!, eventData.position);
        float side = Slider.GetAxis(local, axis) < Slider.GetAxis(_handleRect!.rect.center, axis) ? -1f : 1f;
        if (reverseValue) side = -side;
        // A page is at least one step, or snapping could undo it: with 3 steps and size 0.2, going
        // from 0 to 0.2 would round back to 0, while 0.5 reaches the next step.
        Set(_value + side * Math.Max(_size, stepSize));
    }

    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => eventData.useDragThreshold = false;

    public override void OnMove(AxisEventData eventData)
    {
        int step = isActiveAndEnabled && IsInteractable() ? ValueStep(eventData.moveDir, axis, reverseValue) : 0;
        if (step == 0) { base.OnMove(eventData); return; }
        // Starts from the snapped value, so one key press lands on the neighbouring step; without
        // steps it moves by 0.1.
        Set(value + step * stepSize);
        eventData.Use();
    }

    // Along its own axis the arrows change the value, so navigation only leaves across it.
    public override Selectable? FindSelectableOnLeft() => NavigatesAlong(axis, 0) ? base.FindSelectableOnLeft() : null;
    public override Selectable? FindSelectableOnRight() => NavigatesAlong(axis, 0) ? base.FindSelectableOnRight() : null;
    public override Selectable? FindSelectableOnUp() => NavigatesAlong(axis, 1) ? base.FindSelectableOnUp() : null;
    public override Selectable? FindSelectableOnDown() => NavigatesAlong(axis, 1) ? base.FindSelectableOnDown() : null;
}
