// Temporary: the cores' two bus sends ("OnCoreFinishManager", "CoreLoaded") go through here until the
// message bus lands; it only records them. The bus's own send replaces the body.
namespace Critterfold;

public static class CoreMessageSend
{
    /// <summary>Raised for every send, in order (tests observe the cores' announcements here).</summary>
    public static event Action<string, IMessage?>? Sent;

    /// <summary>Sends an event without a payload.</summary>
    public static void SendMessage(string inEventId) => Sent?.Invoke(inEventId, null);

    /// <summary>Sends a typed message under the given event ID, stamping the ID into it.</summary>
    public static void SendMessage<T>(string inEventId, T inMessage) where T : Message
    {
        inMessage.EventId = inEventId;
        Sent?.Invoke(inEventId, inMessage);
    }
}
