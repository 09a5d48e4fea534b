namespace Critterfold;

/// <summary>Something a trigger can set off.</summary>
public interface ITriggerReceiver
{
    void DoTriggerEvent();
}
