/*
 * Turns the event system's select and deselect callbacks into two events that other code can
 * listen to, after naming itself the owner of both when it wakes.
 */
using Critterfold.Engine.UI;

namespace Critterfold;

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
