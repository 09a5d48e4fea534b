namespace Critterfold;

/// <summary>
/// The message bus as a manager: it owns the live registry while it exists and applies deferred
/// changes on its tick. Every operation is static and addresses the one live bus.
/// </summary>
public partial class CoreMessageManager : CoreManagerBase<CoreMessageManager>
{
    private readonly MessageBus _bus;

    public CoreMessageManager() => _bus = new MessageBus(LogError);

    internal MessageBus Bus => _bus;

    /// <summary>The base step, then every kept listener is added live.</summary>
    public override void Init()
    {
        base.Init();
        HandOverKeptListeners(_bus);
    }

    /// <summary>Applies changes deferred by deliveries once none is running.</summary>
    public override void MUpdate()
    {
        if (!_bus.IsDispatching && _bus.HasPendingChanges) _bus.HandleListenerQueues();
    }

    public bool IsDispatching => _bus.IsDispatching;

    public void ClearListeners() => _bus.ClearListeners();
}

/// <summary>The bus class that the cores hold.</summary>
public class MessageManager : CoreMessageManager
{
    private sealed class HostStatics { public MessageManager? value; }

    /// <summary>The running host's manager (a new host starts with none).</summary>
    [SetInstance] public static MessageManager? instance { get => HostState.Get<HostStatics>().value; set => HostState.Get<HostStatics>().value = value; }
}
