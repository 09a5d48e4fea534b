using Critterfold.Engine.UI;

namespace Critterfold;

/// <summary>A click that only counts when the pointer did not start a drag between press and release.</summary>
public class PointerClickWithoutDrag : Behaviour, IPointerDownHandler, IPointerUpHandler, IBeginDragHandler
{
    [SerializeField] public UiEvent<PointerEventData> onPointerClickedNoDrag = new();
    public bool pressedNoDrag;

    protected override void Awake() => onPointerClickedNoDrag.owner = this;

    public void OnPointerDown(PointerEventData eventData) => pressedNoDrag = true;

    public void OnBeginDrag(PointerEventData eventData) => pressedNoDrag = false;

    public void OnPointerUp(PointerEventData eventData)
    {
        if (pressedNoDrag) onPointerClickedNoDrag.Invoke(eventData);
        pressedNoDrag = false;
    }
}

/// <summary>Hands its drags to the drag handler of another object (an item passing drags to its scroll area).</summary>
public class ForwardDragEvent : Behaviour, IDragHandler
{
    [SerializeField] protected internal GameObject? _forwardTargetObject;
    protected internal IDragHandler? _forwardTarget;

    public GameObject? forwardTargetObject { get => _forwardTargetObject; set => _forwardTargetObject = value; }

    protected override void OnEnable()
    {
        if (_forwardTargetObject.IsAlive()) _forwardTarget = _forwardTargetObject!.GetComponent<IDragHandler>();
    }

    public void OnDrag(PointerEventData eventData) => _forwardTarget?.OnDrag(eventData);
}

/// <summary>Raises its events when its control is selected and deselected.</summary>
public class UI_OnSelected : Behaviour, ISelectHandler, IDeselectHandler
{
    [SerializeField] public UiEvent onSelectedEvent = new();
    [SerializeField] public UiEvent onDeselectedEvent = new();

    protected override void Awake()
    {
        onSelectedEvent.owner = this;
        onDeselectedEvent.owner = this;
    }

    public void OnSelect(BaseEventData eventData) => onSelectedEvent.Invoke();

    public void OnDeselect(BaseEventData eventData) => onDeselectedEvent.Invoke();
}

/// <summary>The text definitions of its object's label, kept for the tools; it does nothing by itself.</summary>
public class TextLocalization : Behaviour
{
    [SerializeField] public string localizationDefID = "";
    [SerializeField] public string systemLocalizationDefID = "";
}

/// <summary>A plain text label whose text a screen sets itself.</summary>
public class TextOverride : Text { }
