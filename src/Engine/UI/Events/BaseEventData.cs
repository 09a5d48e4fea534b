namespace Critterfold.Engine.UI;

/// <summary>What every UI event carries: the event system that sent it, and whether a handler used it.</summary>
public class BaseEventData
{
    public BaseEventData(EventSystem eventSystem) => this.eventSystem = eventSystem;

    public EventSystem eventSystem { get; }
    public bool used { get; private set; }
    public GameObject? selectedObject => eventSystem.currentSelectedGameObject;

    public void Use() => used = true;
    public void Reset() => used = false;
}
