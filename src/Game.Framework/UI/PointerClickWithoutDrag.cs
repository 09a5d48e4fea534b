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
