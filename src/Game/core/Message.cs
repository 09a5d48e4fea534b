namespace Critterfold;

// Temporary: the least of the bus message base that other code derives from until the message bus lands.
public interface IMessage
{
    string EventId { get; set; }
    void ReturnToPool();
}

// Temporary: the least of the bus message base that other code derives from until the message bus lands.
public class Message : IMessage
{
    public Message() { }

    public Message(string inEventId) => EventId = inEventId;

    /// <summary>The key under which the message was last sent.</summary>
    public virtual string EventId { get; set; }

    void IMessage.ReturnToPool() => ReturnToPool();

    public virtual void ReturnToPool() { }
}
