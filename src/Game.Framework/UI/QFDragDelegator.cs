/*
 * Sits in front of two scroll areas and forwards pointer events to their handlers. OnEnable looks
 * the handlers up, and OnBeginDrag picks one target from the movement so far. That choice is kept
 * in _currentDragTarget for the whole drag, even if the pointer later changes direction, until
 * OnEndDrag clears it.
 */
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

        /// <summary>
        /// Handlers are looked up once, here; a component added to the object later is not seen
        /// until OnEnable builds a new target.
        /// </summary>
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
        // Both areas are required. With either missing the component switches itself off, and
        // enabling it again repeats the check.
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
        // The direction is not known yet, so both areas are prepared for a drag.
        _horizontalDragTarget?.initialize?.OnInitializePotentialDrag(eventData);
        _verticalDragTarget?.initialize?.OnInitializePotentialDrag(eventData);
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        // The press turns into a drag: what was pressed is released and never clicks.
        if (eventData.pointerPress is { } pressed) ExecuteEvents.Execute(pressed, eventData, ExecuteEvents.pointerUpHandler);
        // Cleared only after the release above, which still needs pointerPress as its receiver. On
        // a QFButton that release runs OnPointerUp and so cancels a long press that was starting.
        eventData.eligibleForClick = false;
        eventData.pointerPress = null;
        eventData.rawPointerPress = null;
        var moved = eventData.position - eventData.pressPosition;
        // Signs are ignored and a tie goes to the vertical area: (-12, 5) is horizontal, (10, 10)
        // is vertical.
        _currentDragTarget = Math.Abs(moved.X) > Math.Abs(moved.Y) ? _horizontalDragTarget : _verticalDragTarget;
        _currentDragTarget?.begin?.OnBeginDrag(eventData);
    }

    public void OnDrag(PointerEventData eventData) => _currentDragTarget?.drag?.OnDrag(eventData);

    public void OnEndDrag(PointerEventData eventData)
    {
        _currentDragTarget?.end?.OnEndDrag(eventData);
        _currentDragTarget = null;
    }

    /// <summary>
    /// Wheel input goes to the vertical area whatever drag is running.
    /// </summary>
    public void OnScroll(PointerEventData eventData) => _verticalDragTarget?.scroll?.OnScroll(eventData);
}
