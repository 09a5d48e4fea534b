using Critterfold.Engine.UI;

namespace Critterfold;

/// <summary>Runs the handlers bound to it in its template when set off.</summary>
public class TriggerReceiver_Basic : ManagedBehaviour, ITriggerReceiver
{
    public UiEvent _triggerEvent = new();

    public void DoTriggerEvent()
    {
        _triggerEvent.owner ??= this;
        _triggerEvent.Invoke();
    }
}
