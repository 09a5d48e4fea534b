namespace QF.Debug;

/// <summary>A button of the debug menu: runs its action when clicked.</summary>
public class DebugButtonController : Behaviour
{
    public Action? action;

    public void InvokeAction() => action?.Invoke();
}
