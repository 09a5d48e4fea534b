using Critterfold.Engine.UI;

namespace Critterfold;

/// <summary>Routes a drag to one of two scroll areas by its direction: mostly sideways to the horizontal one, else the vertical one.</summary>
public class QFDragDelegator : Behaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    /// <summary>The drag handlers of one object; any may be missing.</summary>
    public sealed class DragTarget
    {
        public readonly IInitializePotentialDragHandler? initialize;
        public readonly IBeginDragHandler? begin;
        public readonly IDragHandler? drag;
        public readonly IEndDragHandler? end;
        public readonly IScrollHandler? scroll;

        public DragTarget(GameObject inObject)
        {
            initialize = inObject.GetComponent<IInitializePotentialDragHandler>();
            begin = inObject.GetComponent<IBeginDragHandler>();
            drag = inObject.GetComponent<IDragHandler>();
            end = inObject.GetComponent<IEndDragHandler>();
            scroll = inObject.GetComponent<IScrollHandler>();
        }
    }

    [SerializeField] protected internal GameObject? _horizontalDragTargetObject;
    [SerializeField] protected internal GameObject? _verticalDragTargetObject;
    protected internal DragTarget? _horizontalDragTarget, _verticalDragTarget, _currentDragTarget;

    protected override void OnEnable()
    {
        if (!_horizontalDragTargetObject.IsAlive() || !_verticalDragTargetObject.IsAlive())
        {
            enabled = false;
            return;
        }
        _horizontalDragTarget = new DragTarget(_horizontalDragTargetObject!);
        _verticalDragTarget = new DragTarget(_verticalDragTargetObject!);
    }

    public void OnInitializePotentialDrag(PointerEventData eventData)
    {
        _horizontalDragTarget?.initialize?.OnInitializePotentialDrag(eventData);
        _verticalDragTarget?.initialize?.OnInitializePotentialDrag(eventData);
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        // The press turns into a drag: what was pressed is released and never clicks.
        if (eventData.pointerPress is { } pressed) ExecuteEvents.Execute(pressed, eventData, ExecuteEvents.pointerUpHandler);
        eventData.eligibleForClick = false;
        eventData.pointerPress = null;
        eventData.rawPointerPress = null;
        var moved = eventData.position - eventData.pressPosition;
        _currentDragTarget = Math.Abs(moved.X) > Math.Abs(moved.Y) ? _horizontalDragTarget : _verticalDragTarget;
        _currentDragTarget?.begin?.OnBeginDrag(eventData);
    }

    public void OnDrag(PointerEventData eventData) => _currentDragTarget?.drag?.OnDrag(eventData);

    public void OnEndDrag(PointerEventData eventData)
    {
        _currentDragTarget?.end?.OnEndDrag(eventData);
        _currentDragTarget = null;
    }

    public void OnScroll(PointerEventData eventData) => _verticalDragTarget?.scroll?.OnScroll(eventData);
}

/// <summary>Scales a nested canvas while it keeps covering exactly the root canvas's area.</summary>
public class QFNonRootCanvasScaler : Behaviour
{
    [SerializeField] protected internal float _canvasScale = 1f;
    private Canvas? _canvas;

    public Canvas? Canvas => _canvas.IsAlive() ? _canvas : _canvas = GetComponent<Canvas>();
    public float canvasScale { get => _canvasScale; set => _canvasScale = value; }

    protected override void Update()
    {
        var canvas = Canvas;
        // No scale of zero or below: it would flip the canvas or divide by zero.
        if (canvas == null || canvas.isRootCanvas || _canvasScale <= 0f) return;
        float s = _canvasScale;
        var root = canvas.rootCanvas.transform as RectTransform;
        if (root == null) return;
        var size = root.rect.size;
        var rt = (RectTransform)transform;
        rt.localScale = new Vector3(s, s, s);
        rt.sizeDelta = new Vector2(-size.X * (1f - 1f / s), -size.Y * (1f - 1f / s));
    }
}
