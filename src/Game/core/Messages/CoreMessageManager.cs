namespace Critterfold;

/// <summary>
/// The message bus as a manager: it owns the live registry while it exists and applies deferred
/// changes on its tick. Every operation is static and addresses the one live bus; the logic is
/// <see cref="MessageBus"/>'s.
/// </summary>
public partial class CoreMessageManager : Behaviour
{
    private readonly MessageBus _bus;

    public CoreMessageManager() => _bus = new MessageBus(LogError);

    // Temporary: the manager base's static slot, registration step and error log until the manager base lands.
    public static CoreMessageManager? coreInstance;

    // Temporary: stands in for the manager base's registration step.
    public void InitInternal() => coreInstance = this;

    // Temporary: the manager base's error line ("#" + name without "Manager" + "#  (Error) " + text).
    public void LogError(string inLog) => Dbg.ManagerLogError(Dbg.ManagerLinePrefix(this), inLog);

    /// <summary>The live bus's registry: the live instance is set and its object not destroyed.</summary>
    internal static MessageBus? LiveBus
    {
        get
        {
            var bus = coreInstance;
            return bus.IsAlive() ? bus._bus : null;
        }
    }

    internal MessageBus Bus => _bus;

    /// <summary>Registration, then every kept listener is added live.</summary>
    public virtual void Init() => MessageBus.HandOverKeptListeners(_bus);

    /// <summary>Applies changes deferred by deliveries once none is running.</summary>
    public virtual void MUpdate()
    {
        if (!_bus.IsDispatching && _bus.HasPendingChanges) _bus.HandleListenerQueues();
    }

    public bool IsDispatching => _bus.IsDispatching;

    public void ClearListeners() => _bus.ClearListeners();
}

/// <summary>The bus class that the cores hold.</summary>
public class MessageManager : CoreMessageManager
{
    public static MessageManager? instance;
}
