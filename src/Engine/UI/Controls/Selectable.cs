/*
 * Runs the visual state and arrow navigation shared by the UI controls. Pointer and selection
 * handlers set three flags, currentSelectionState combines them with IsInteractable into one
 * state, and DoStateTransition shows that state on the target graphic. OnEnable adds the control
 * to the list in UIEventState.current and OnDisable removes it and clears the flags, so overrides
 * of either must call the base version. OnMove asks the FindSelectableOn methods for a neighbour,
 * which is either set explicitly or found by scoring that list in FindSelectable, and then selects
 * it.
 */
namespace Critterfold.Engine.UI;

/// <summary>
/// The base of every control: interactable (and so are the canvas groups above it), navigable with the
/// arrows, and showing its state (normal, highlighted, pressed, selected, disabled) through a colour tint
/// or a sprite swap of its target graphic. The game's own controls derive from it and override the
/// state hook and the event handlers.
/// </summary>
public class Selectable : Behaviour, IMoveHandler, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, ISelectHandler, IDeselectHandler
{
    public enum Transition { None = 0, ColorTint = 1, SpriteSwap = 2 }
    protected enum SelectionState { Normal = 0, Highlighted = 1, Pressed = 2, Selected = 3, Disabled = 4 }

    [SerializeField] private Navigation _navigation = Navigation.defaultNavigation;
    [SerializeField] private Transition _transition = Transition.ColorTint;
    [SerializeField] private ColorBlock _colors = ColorBlock.defaultColorBlock;
    [SerializeField] private SpriteState _spriteState;
    [SerializeField] private bool _interactable = true;
    [SerializeField] private Graphic? _targetGraphic;

    private bool _pointerInside, _pointerDown, _hasSelection;
    private Sprite? _normalSprite;
    /// <summary>
    /// Kept apart from _normalSprite because null is a valid normal sprite and can't also mean "not
    /// captured yet".
    /// </summary>
    private bool _normalSpriteKnown;
    private readonly Vector3[] _corners = new Vector3[4];

    /// <summary>Every enabled control of the current host.</summary>
    public static IReadOnlyList<Selectable> allSelectablesArray => UIEventState.current.selectables;

    public Navigation navigation { get => _navigation; set => _navigation = value; }
    public Transition transition { get => _transition; set { _transition = value; OnSetProperty(); } }
    public ColorBlock colors { get => _colors; set { _colors = value; OnSetProperty(); } }
    public SpriteState spriteState { get => _spriteState; set { _spriteState = value; OnSetProperty(); } }
    /// <summary>
    /// A new graphic has its own normal sprite, so the captured one is dropped and read again at
    /// the next sprite swap.
    /// </summary>
    public Graphic? targetGraphic { get => _targetGraphic; set { _targetGraphic = value; _normalSpriteKnown = false; OnSetProperty(); } }
    public Image? image { get => _targetGraphic as Image; set => targetGraphic = value; }

    public bool interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value) return;
            _interactable = value;
            // A control being switched off gives up the selection if its object holds it; this
            // comes before the state is shown again below.
            if (!value && EventSystem.current is { } es && ReferenceEquals(es.currentSelectedGameObject, gameObject)) es.SetSelectedGameObject(null);
            OnSetProperty();
        }
    }

    /// <summary>Interactable itself, and no canvas group above (up to one ignoring its parents) says otherwise.</summary>
    public virtual bool IsInteractable()
    {
        if (!_interactable) return false;
        // Starts at the control's own object, so a canvas group beside it counts too. Destroyed
        // and disabled groups are skipped.
        for (Transform? t = transform; t != null; t = t._parent)
        {
            var components = t._gameObject._components;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is not CanvasGroup { _destroyed: false } g || !g.enabled) continue;
                // Tested before ignoreParentGroups, so a group that ignores its parents can still
                // block its own controls. With an interactable, parent-ignoring group under a
                // blocked one, the walk ends at the inner group and returns true.
                if (!g.interactable) return false;
                if (g.ignoreParentGroups) return true;
            }
        }
        return true;
    }

    /// <summary>
    /// Unlike currentSelectionState, these two look at the pointer flags alone and ignore
    /// interactability and selection.
    /// </summary>
    protected bool IsPressed() => isActiveAndEnabled && _pointerInside && _pointerDown;
    protected bool IsHighlighted() => isActiveAndEnabled && _pointerInside && !_pointerDown;

    /// <summary>
    /// The first match wins, so the order is the priority. A selected control that is pressed shows
    /// Pressed, falls back to Selected when the pointer is dragged off it, and shows Pressed again
    /// if the pointer returns while still down.
    /// </summary>
    protected SelectionState currentSelectionState =>
        !IsInteractable() ? SelectionState.Disabled
        : _pointerDown && _pointerInside ? SelectionState.Pressed
        : _hasSelection ? SelectionState.Selected
        : _pointerInside ? SelectionState.Highlighted
        : SelectionState.Normal;

    protected override void Awake()
    {
        if (_targetGraphic is null) _targetGraphic = GetComponent<Graphic>();
    }

    protected override void OnEnable()
    {
        var list = UIEventState.current.selectables;
        // Keeps one entry per control, because OnDisable removes a single one.
        if (!list.Contains(this)) list.Add(this);
        // Handlers on a disabled component receive no events, so an OnSelect sent in the meantime
        // was missed; the flag is recovered from the event system here.
        if (EventSystem.current is { } es && ReferenceEquals(es.currentSelectedGameObject, gameObject)) _hasSelection = true;
        DoStateTransition(currentSelectionState, true);
    }

    protected override void OnDisable()
    {
        UIEventState.current.selectables.Remove(this);
        // The matching exit, up and deselect events won't reach a disabled component, so flags
        // left set would show a stale state on the next enable.
        _pointerInside = _pointerDown = _hasSelection = false;
        DoStateTransition(SelectionState.Normal, true);
    }

    private void OnSetProperty()
    {
        // Changes made while inactive show nothing yet; OnEnable applies the current state at
        // once.
        if (isActiveAndEnabled) DoStateTransition(currentSelectionState, false);
    }

    private void Evaluate() => DoStateTransition(currentSelectionState, false);

    /// <summary>Shows <paramref name="state"/> on the target graphic (at once when <paramref name="instant"/>).</summary>
    protected virtual void DoStateTransition(SelectionState state, bool instant)
    {
        // Normal still passes while inactive, because OnDisable uses it to reset the look.
        if (!isActiveAndEnabled && state != SelectionState.Normal) return;
        var g = _targetGraphic;
        if (g is null || g._destroyed) return;
        // With Transition.None, or a sprite swap on a graphic that isn't an Image, no case matches
        // and the graphic is left alone.
        switch (_transition)
        {
            case Transition.ColorTint:
                var tint = state switch
                {
                    SelectionState.Highlighted => _colors.highlightedColor,
                    SelectionState.Pressed => _colors.pressedColor,
                    SelectionState.Selected => _colors.selectedColor,
                    SelectionState.Disabled => _colors.disabledColor,
                    _ => _colors.normalColor,
                };
                g.CrossFadeColor(tint * _colors.colorMultiplier, instant ? 0f : _colors.fadeDuration, true, true);
                break;
            case Transition.SpriteSwap when g is Image img:
                // Must run before the first assignment to img.sprite, or a highlighted or pressed
                // sprite would be remembered as the normal one.
                if (!_normalSpriteKnown) { _normalSprite = img.sprite; _normalSpriteKnown = true; }
                var sprite = state switch
                {
                    SelectionState.Highlighted => _spriteState.highlightedSprite,
                    SelectionState.Pressed => _spriteState.pressedSprite,
                    SelectionState.Selected => _spriteState.selectedSprite,
                    SelectionState.Disabled => _spriteState.disabledSprite,
                    _ => null,
                };
                // Normal, and a state without a sprite of its own, both fall back to the captured
                // sprite.
                img.sprite = sprite ?? _normalSprite;
                break;
        }
    }

    // ---- navigation ----

    /// <summary>The best control in a world-space direction: ahead of this one's edge, near and in line.</summary>
    public Selectable? FindSelectable(Vector3 dir)
    {
        // A zero vector has no direction, and normalizing it would give NaN scores.
        if (dir.LengthSquared() == 0f) return null;
        dir = Vector3.Normalize(dir);
        var rt = transform as RectTransform;
        // The edge point is worked out in the control's own frame, so the world direction is
        // rotated back first. For a control turned 90 degrees counterclockwise, world right
        // becomes local down.
        var localDir = Vector3.Transform(dir, Quaternion.Inverse(transform.rotation));
        var pos = transform.TransformPoint(rt is null ? Vector3.Zero : PointOnRectEdge(rt, new Vector2(localDir.X, localDir.Y)));
        float best = float.NegativeInfinity;
        Selectable? bestPick = null;
        var all = UIEventState.current.selectables;
        for (int i = 0; i < all.Count; i++)
        {
            var sel = all[i];
            if (ReferenceEquals(sel, this) || !sel.IsInteractable() || sel._navigation.mode == Navigation.Mode.None || !sel.isActiveAndEnabled) continue;
            var selCenter = sel.WorldCenter();
            var v = selCenter - pos;
            float dot = Vector3.Dot(dir, v);
            // Drops whatever lies behind or level with the edge point. A centre exactly on that
            // point also gives 0 and is dropped here, which keeps the division below from being 0
            // / 0.
            if (dot <= 0f) continue;
            // Favour what is straight ahead and close: dot / distance².
            float score = dot / v.LengthSquared();
            // A centre 100 ahead scores 100 / 10000 = 0.01, and one 50 ahead and 50 aside scores
            // 50 / 5000 = 0.01 too. On such a tie the strict comparison keeps the control listed
            // first.
            if (score > best) { best = score; bestPick = sel; }
        }
        return bestPick;
    }

    /// <summary>The centre of the control's rectangle in world space (its position without one).</summary>
    public Vector3 WorldCenter()
    {
        if (transform is not RectTransform rt) return transform.position;
        // The rectangle is relative to the pivot, so its centre differs from the transform's
        // position unless the pivot is in the middle.
        var c = rt.rect.center;
        return transform.TransformPoint(new Vector3(c, 0f));
    }

    /// <summary>Where a ray from the rectangle's centre along <paramref name="dir"/> (in its own frame) meets its edge.</summary>
    public static Vector3 PointOnRectEdge(RectTransform rect, Vector2 dir)
    {
        // Scaling the larger component to 1 puts the direction on the border of a square, which
        // the half sizes then stretch to the rectangle. For 100 by 40 and (0.6, 0.8), this gives
        // (0.75, 1) and a point (37.5, 20) from the centre. A zero direction yields the centre
        // itself.
        if (dir != Vector2.Zero) dir /= Math.Max(Math.Abs(dir.X), Math.Abs(dir.Y));
        var r = rect.rect;
        var p = r.center + new Vector2(r.width * dir.X * 0.5f, r.height * dir.Y * 0.5f);
        return new Vector3(p, 0f);
    }

    /// <summary>
    /// Explicit mode returns the assigned neighbour as it is, even null, without searching.
    /// Otherwise the search direction follows the control's own rotation, so "left" is its left and
    /// not the screen's.
    /// </summary>
    public virtual Selectable? FindSelectableOnLeft() =>
        _navigation.mode == Navigation.Mode.Explicit ? _navigation.selectOnLeft
        : (_navigation.mode & Navigation.Mode.Horizontal) != 0 ? FindSelectable(Vector3.Transform(-Vector3.UnitX, transform.rotation)) : null;

    public virtual Selectable? FindSelectableOnRight() =>
        _navigation.mode == Navigation.Mode.Explicit ? _navigation.selectOnRight
        : (_navigation.mode & Navigation.Mode.Horizontal) != 0 ? FindSelectable(Vector3.Transform(Vector3.UnitX, transform.rotation)) : null;

    public virtual Selectable? FindSelectableOnUp() =>
        _navigation.mode == Navigation.Mode.Explicit ? _navigation.selectOnUp
        : (_navigation.mode & Navigation.Mode.Vertical) != 0 ? FindSelectable(Vector3.Transform(Vector3.UnitY, transform.rotation)) : null;

    public virtual Selectable? FindSelectableOnDown() =>
        _navigation.mode == Navigation.Mode.Explicit ? _navigation.selectOnDown
        : (_navigation.mode & Navigation.Mode.Vertical) != 0 ? FindSelectable(Vector3.Transform(-Vector3.UnitY, transform.rotation)) : null;

    public virtual void OnMove(AxisEventData eventData)
    {
        var next = eventData.moveDir switch
        {
            MoveDirection.Right => FindSelectableOnRight(),
            MoveDirection.Up => FindSelectableOnUp(),
            MoveDirection.Left => FindSelectableOnLeft(),
            MoveDirection.Down => FindSelectableOnDown(),
            _ => null,
        };
        // Without a usable neighbour the event stays unused and the selection doesn't move.
        if (next is null || !next.isActiveAndEnabled) return;
        eventData.Use();
        next.Select();
    }

    /// <summary>For a control with a value along <paramref name="axis"/>: +1 or -1 when an arrow should change the value
    /// (along the axis, with no neighbour that way), 0 when the arrow navigates.</summary>
    protected int ValueStep(MoveDirection dir, int axis, bool reverse)
    {
        // Asks the virtual FindSelectableOn methods, so a subclass that returns null along its own
        // axis turns those arrows into value steps. On a horizontal control without a left
        // neighbour, Left gives -1, or +1 when reversed.
        int sign = dir switch
        {
            MoveDirection.Left when axis == 0 && FindSelectableOnLeft() is null => -1,
            MoveDirection.Right when axis == 0 && FindSelectableOnRight() is null => 1,
            MoveDirection.Up when axis == 1 && FindSelectableOnUp() is null => 1,
            MoveDirection.Down when axis == 1 && FindSelectableOnDown() is null => -1,
            _ => 0,
        };
        return reverse ? -sign : sign;
    }

    /// <summary>For a control with a value along <paramref name="axis"/>: automatic navigation does not leave along that axis.</summary>
    private protected bool NavigatesAlong(int controlAxis, int navAxis) => !(navigation.mode == Navigation.Mode.Automatic && controlAxis == navAxis);

    /// <summary>Makes this the event system's selected object.</summary>
    public virtual void Select()
    {
        var es = EventSystem.current;
        // While a selection change is already under way, a nested request is ignored.
        if (es is null || es.alreadySelecting) return;
        es.SetSelectedGameObject(gameObject);
    }

    // ---- pointer and selection ----

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        // Controls with navigation mode None react to presses but don't take the selection.
        if (IsInteractable() && _navigation.mode != Navigation.Mode.None && eventData.eventSystem is { } es)
            es.SetSelectedGameObject(gameObject, eventData);
        // Set even when the control isn't interactable; Disabled outranks the flag in
        // currentSelectionState, so it has no visible effect until then.
        _pointerDown = true;
        Evaluate();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        _pointerDown = false;
        Evaluate();
    }

    public virtual void OnPointerEnter(PointerEventData eventData) { _pointerInside = true; Evaluate(); }
    public virtual void OnPointerExit(PointerEventData eventData) { _pointerInside = false; Evaluate(); }
    public virtual void OnSelect(BaseEventData eventData) { _hasSelection = true; Evaluate(); }
    public virtual void OnDeselect(BaseEventData eventData) { _hasSelection = false; Evaluate(); }
}
