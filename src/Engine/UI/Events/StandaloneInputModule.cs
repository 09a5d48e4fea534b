/*
 * Polls the mouse and keyboard and turns what it finds into calls on UI event handlers, one frame
 * per Process call, which EventSystem.Update makes for the current event system. The selected
 * object is served first, and if it uses an event the later navigation steps are skipped, while
 * the pointer is handled in every case. ProcessMouseEvent refreshes one shared PointerEventData,
 * raycasts, then runs hover, press, drag and scroll in that order, each step relying on what the
 * earlier ones left in the data. Press, drag and hover state stays in that object between frames,
 * so a release can be matched to its press.
 */
namespace Critterfold.Engine.UI;

/// <summary>
/// Reads the mouse as the pointer (left button = touch, wheel = scroll) and the keys for navigation:
/// arrows and Tab/Shift+Tab move, Enter submits, Escape cancels (the phone's back button). Each frame it
/// updates the selected object, then moves, presses, drags and scrolls the pointer. One event data
/// object per pointer is reused, so a frame sends its events without allocating.
/// </summary>
public class StandaloneInputModule : Behaviour
{
    [SerializeField] private float _repeatDelay = 0.5f;
    /// <summary>
    /// Read as a rate: 10 means 0.1 s between repeats. The property's lower limit of 0.01 keeps the
    /// division in SendMoveEventToSelectedObject finite, at 100 s a step.
    /// </summary>
    [SerializeField] private float _inputActionsPerSecond = 10f;

    /// <summary>
    /// Created on the first mouse frame and then kept, because a press, a drag and the hovered list
    /// all last longer than one frame.
    /// </summary>
    private PointerEventData? _pointer;
    private AxisEventData? _axis;
    /// <summary>
    /// Scratch space for RaycastAll, emptied once the top hit is copied so that it holds no objects
    /// between frames.
    /// </summary>
    private readonly List<RaycastResult> _hits = new();
    private Vector2 _lastPosition;
    /// <summary>
    /// False before the first mouse frame and after deactivation, so the next delta is zero instead
    /// of a jump from an old position.
    /// </summary>
    private bool _hasLastPosition;
    /// <summary>
    /// The arrow direction seen last frame; a different one steps at once, the same one waits for
    /// _nextMoveTime.
    /// </summary>
    private MoveDirection _heldMove = MoveDirection.None;
    private float _nextMoveTime;

    /// <summary>Seconds an arrow is held before it repeats.</summary>
    public float repeatDelay { get => _repeatDelay; set => _repeatDelay = Math.Max(0f, value); }

    /// <summary>Repeated navigation steps per second while an arrow stays held.</summary>
    public float inputActionsPerSecond { get => _inputActionsPerSecond; set => _inputActionsPerSecond = Math.Max(0.01f, value); }

    private EventSystem? eventSystem => GetComponent<EventSystem>();

    /// <summary>The pointer's event data (the last frame's state between frames).</summary>
    public PointerEventData? pointerEventData => _pointer;

    internal bool IsPointerOverGameObject() => _pointer?.pointerEnter is not null;

    /// <summary>
    /// Runs when the event system is disabled: every object still hovered hears exit, so no control
    /// stays highlighted without input to clear it.
    /// </summary>
    internal void DeactivateModule()
    {
        if (_pointer is null) return;
        HandlePointerExitAndEnter(_pointer, null);
        _hasLastPosition = false;
    }

    /// <summary>One frame of UI input.</summary>
    public virtual void Process()
    {
        var es = eventSystem;
        if (es is null) return;
        // A selected object that uses its update event keeps the arrows, Tab, Enter and Escape to
        // itself for this frame.
        bool usedBySelected = SendUpdateEventToSelectedObject(es);
        if (es.sendNavigationEvents)
        {
            if (!usedBySelected) usedBySelected = SendMoveEventToSelectedObject(es);
            if (!usedBySelected) SendSubmitEventToSelectedObject(es);
        }
        ProcessMouseEvent(es);
    }

    protected bool SendUpdateEventToSelectedObject(EventSystem es)
    {
        var selected = es.currentSelectedGameObject;
        if (selected is null) return false;
        var data = es.baseEventDataCache;
        // The update, submit, cancel and selection events share this cached object, so it is reset
        // before sending and its used flag is read straight after.
        data.Reset();
        ExecuteEvents.Execute(selected, data, ExecuteEvents.updateSelectedHandler);
        return data.used;
    }

    protected bool SendSubmitEventToSelectedObject(EventSystem es)
    {
        var selected = es.currentSelectedGameObject;
        if (selected is null) return false;
        var data = es.baseEventDataCache;
        data.Reset();
        // Both keys are tested on their down frame, so holding one does not repeat. Enter and
        // Escape pressed in the same frame send submit and then cancel.
        if (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter))
            ExecuteEvents.Execute(selected, data, ExecuteEvents.submitHandler);
        if (Input.GetKeyDown(KeyCode.Escape))
            ExecuteEvents.Execute(selected, data, ExecuteEvents.cancelHandler);
        return data.used;
    }

    private static MoveDirection HeldDirection()
    {
        // The first match wins, so there are no diagonals: Left and Up held together give Left.
        if (Input.GetKey(KeyCode.LeftArrow)) return MoveDirection.Left;
        if (Input.GetKey(KeyCode.RightArrow)) return MoveDirection.Right;
        if (Input.GetKey(KeyCode.UpArrow)) return MoveDirection.Up;
        if (Input.GetKey(KeyCode.DownArrow)) return MoveDirection.Down;
        return MoveDirection.None;
    }

    protected bool SendMoveEventToSelectedObject(EventSystem es)
    {
        // Unscaled time keeps key repeat independent of the game's time scale.
        float now = Time.unscaledTime;
        var dir = HeldDirection();
        bool step;
        // Tab goes before the arrows and returns without touching their repeat state. It steps
        // once per key press, with no repeat.
        if (Input.GetKeyDown(KeyCode.Tab))
        {
            bool back = Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift);
            return SendTab(es, back);
        }
        if (dir == MoveDirection.None) { _heldMove = dir; return false; }
        // With the defaults, an arrow pressed at 2.0 s steps at once, again at 2.5 s, then about
        // every 0.1 s. The next time counts from now, so a slow frame gives one step and not a
        // burst.
        if (dir != _heldMove) { step = true; _nextMoveTime = now + _repeatDelay; }
        else if (now >= _nextMoveTime) { step = true; _nextMoveTime = now + 1f / _inputActionsPerSecond; }
        else step = false;
        _heldMove = dir;
        if (!step) return false;
        var data = Axis(es, dir);
        ExecuteEvents.Execute(es.currentSelectedGameObject, data, ExecuteEvents.moveHandler);
        return data.used;
    }

    // Tab walks forward (right, else down), Shift+Tab backward (left, else up).
    private bool SendTab(EventSystem es, bool back)
    {
        var selected = es.currentSelectedGameObject;
        var from = selected?.GetComponent<Selectable>();
        // A selected object with its own tab handler keeps the key; returning false leaves the
        // submit step free to run.
        if (from is null || ExecuteEvents.CanHandleEvent<ITabNavigationHandler>(selected!)) return false;
        var next = back ? from.FindSelectableOnLeft() ?? from.FindSelectableOnUp() : from.FindSelectableOnRight() ?? from.FindSelectableOnDown();
        if (next is null) return false;
        next.Select();
        return true;
    }

    private AxisEventData Axis(EventSystem es, MoveDirection dir)
    {
        var data = _axis ??= new AxisEventData(es);
        data.Reset();
        data.moveDir = dir;
        data.moveVector = dir switch
        {
            MoveDirection.Left => new Vector2(-1, 0),
            MoveDirection.Right => new Vector2(1, 0),
            MoveDirection.Up => new Vector2(0, 1),
            MoveDirection.Down => new Vector2(0, -1),
            _ => Vector2.Zero,
        };
        return data;
    }

    protected void ProcessMouseEvent(EventSystem es)
    {
        var data = _pointer ??= new PointerEventData(es);
        var pos = new Vector2(Input.mousePosition.X, Input.mousePosition.Y);
        data.Reset();
        // From (100, 50) to (104, 47) the delta is (4, -3). ProcessDrag ignores frames where it is
        // zero.
        data.delta = _hasLastPosition ? pos - _lastPosition : Vector2.Zero;
        _lastPosition = pos;
        _hasLastPosition = true;
        data.position = pos;
        data.scrollDelta = Input.mouseScrollDelta;
        data.button = PointerEventData.InputButton.Left;
        es.RaycastAll(data, _hits);
        // RaycastAll sorts top-most first, so the first hit wins. With no hit the object is null,
        // which hover treats as leaving everything.
        data.pointerCurrentRaycast = _hits.Count > 0 ? _hits[0] : default;
        _hits.Clear();

        // Both can be true in one frame, and then the press is handled before the release. On a
        // release frame hover waits for ProcessPress, which settles it after the up and click
        // events.
        bool pressed = Input.GetMouseButtonDown(0), released = Input.GetMouseButtonUp(0);
        // Hover first, so a control is highlighted before it hears the press.
        if (!released) HandlePointerExitAndEnter(data, data.pointerCurrentRaycast.gameObject);
        ProcessPress(es, data, pressed, released);
        ProcessDrag(es, data);
        if (data.IsScrolling())
        {
            // The wheel follows the object under the pointer, even while another one is pressed or
            // dragged.
            var scrollHandler = ExecuteEvents.GetEventHandler<IScrollHandler>(data.pointerCurrentRaycast.gameObject);
            ExecuteEvents.ExecuteHierarchy(scrollHandler, data, ExecuteEvents.scrollHandler);
        }
    }

    private void ProcessPress(EventSystem es, PointerEventData data, bool pressed, bool released)
    {
        var over = data.pointerCurrentRaycast.gameObject;
        if (pressed)
        {
            data.eligibleForClick = true;
            // A zero delta makes ProcessDrag return early this frame, so a drag cannot begin on
            // the frame of its press.
            data.delta = Vector2.Zero;
            data.dragging = false;
            // Restored for each press before any handler runs, so a handler that turns it off
            // affects this press only.
            data.useDragThreshold = true;
            data.pressPosition = data.position;
            data.pointerPressRaycast = data.pointerCurrentRaycast;
            // Pressing elsewhere than the selected object clears the selection.
            var selectHandler = ExecuteEvents.GetEventHandler<ISelectHandler>(over);
            if (!ReferenceEquals(selectHandler, es.currentSelectedGameObject)) es.SetSelectedGameObject(null, data);

            // An object that handles only clicks still becomes the pressed object, which the click
            // test on release needs.
            var newPressed = ExecuteEvents.ExecuteHierarchy(over, data, ExecuteEvents.pointerDownHandler)
                             ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
            float time = Time.unscaledTime;
            if (ReferenceEquals(newPressed, data.pointerPress) && time - data.clickTime < 0.3f) data.clickCount++;
            else data.clickCount = 1;
            data.clickTime = time;
            data.pointerPress = newPressed;
            data.rawPointerPress = over;
            // Looked up apart from the pressed object, so a press can belong to one object and its
            // drag to another.
            data.pointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(over);
            if (data.pointerDrag is not null) ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.initializePotentialDrag);
        }
        if (released)
        {
            // The up event goes to the pressed object wherever the pointer is now. The click also
            // needs the release to resolve to that same object, with no drag in between.
            ExecuteEvents.Execute(data.pointerPress, data, ExecuteEvents.pointerUpHandler);
            var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
            if (data.pointerPress is not null && ReferenceEquals(data.pointerPress, clickHandler) && data.eligibleForClick)
                ExecuteEvents.Execute(data.pointerPress, data, ExecuteEvents.pointerClickHandler);
            data.eligibleForClick = false;
            data.pointerPress = null;
            data.rawPointerPress = null;
            if (data.pointerDrag is not null && data.dragging) ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.endDragHandler);
            data.dragging = false;
            data.pointerDrag = null;
            // A drag kept the hover on the pressed object; settle it where the pointer is now.
            if (!ReferenceEquals(over, data.pointerEnter))
            {
                // Clearing first means ancestors shared by the old and new objects also hear exit
                // and then enter, unlike a plain hover move.
                HandlePointerExitAndEnter(data, null);
                HandlePointerExitAndEnter(data, over);
            }
        }
    }

    /// <summary>
    /// Compares squares to avoid a root. With threshold 10, a move of (6, 8) gives 100 and starts
    /// the drag; (6, 7) gives 85 and does not. Distance counts from the press, so slow movement
    /// adds up.
    /// </summary>
    private static bool ShouldStartDrag(Vector2 pressPos, Vector2 currentPos, float threshold, bool useDragThreshold) =>
        !useDragThreshold || (pressPos - currentPos).LengthSquared() >= threshold * threshold;

    private static void ProcessDrag(EventSystem es, PointerEventData data)
    {
        if (!data.IsPointerMoving() || data.pointerDrag is null || !Input.GetMouseButton(0)) return;
        if (!data.dragging && ShouldStartDrag(data.pressPosition, data.position, es.pixelDragThreshold, data.useDragThreshold))
        {
            // Sent while dragging is still false; the first drag event follows in the same frame.
            ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.beginDragHandler);
            data.dragging = true;
        }
        if (!data.dragging) return;
        // Once dragging, the press is no longer a click (a swipe is not a tap).
        data.eligibleForClick = false;
        // When another object takes the drag, the pressed one hears up now and loses the press, so
        // the release sends it neither up nor click.
        if (!ReferenceEquals(data.pointerPress, data.pointerDrag))
        {
            ExecuteEvents.Execute(data.pointerPress, data, ExecuteEvents.pointerUpHandler);
            data.eligibleForClick = false;
            data.pointerPress = null;
            data.rawPointerPress = null;
        }
        ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.dragHandler);
    }

    /// <summary>Sends exit to the objects the pointer left and enter to those it entered, up to their common ancestor.</summary>
    protected static void HandlePointerExitAndEnter(PointerEventData data, GameObject? newEnter)
    {
        if (newEnter is null || data.pointerEnter is null)
        {
            var hovered = data.hovered;
            for (int i = 0; i < hovered.Count; i++)
                ExecuteEvents.Execute(hovered[i], data, ExecuteEvents.pointerExitHandler);
            hovered.Clear();
            data.pointerEnter = null;
            if (newEnter is null) return;
        }
        if (ReferenceEquals(data.pointerEnter, newEnter)) return;

        // Moving from Root/A/X to Root/B, the common object is Root: X and A hear exit, B hears
        // enter, and Root hears nothing. Moving from X up to A only sends exit to X.
        var common = CommonRoot(data.pointerEnter, newEnter);
        if (data.pointerEnter is not null)
        {
            for (Transform? t = data.pointerEnter.transform; t != null && !ReferenceEquals(t._gameObject, common); t = t._parent)
            {
                ExecuteEvents.Execute(t._gameObject, data, ExecuteEvents.pointerExitHandler);
                data.hovered.Remove(t._gameObject);
            }
        }
        // Changed between the two loops, so exit handlers still see the old object and enter
        // handlers the new one.
        data.pointerEnter = newEnter;
        for (Transform? t = newEnter.transform; t != null && !ReferenceEquals(t._gameObject, common); t = t._parent)
        {
            ExecuteEvents.Execute(t._gameObject, data, ExecuteEvents.pointerEnterHandler);
            data.hovered.Add(t._gameObject);
        }
    }

    /// <summary>
    /// Walks up from a and returns the first ancestor b shares, which is the deepest one and may be
    /// a or b itself. Null, for separate trees, makes the caller walk both chains to their roots.
    /// </summary>
    private static GameObject? CommonRoot(GameObject? a, GameObject? b)
    {
        if (a is null || b is null) return null;
        for (Transform? t1 = a.transform; t1 != null; t1 = t1._parent)
            for (Transform? t2 = b.transform; t2 != null; t2 = t2._parent)
                if (ReferenceEquals(t1, t2)) return t1._gameObject;
        return null;
    }
}
