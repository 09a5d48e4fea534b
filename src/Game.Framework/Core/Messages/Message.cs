namespace Critterfold;

/// <summary>What the bus carries: the key it was sent under, and a hook for pooled messages.</summary>
public interface IMessage
{
    string EventId { get; set; }
    void ReturnToPool();
}

/// <summary>A message that names the tag of the listeners it is meant for.</summary>
public interface ITaggedMessage
{
    string GetTag();
}

/// <summary>
/// Base of every bus message. A constructor never needs an event ID: each send stamps the ID it
/// uses into the message before delivery.
/// </summary>
public class Message : IMessage
{
    public Message() { }

    public Message(string inEventId) => EventId = inEventId;

    /// <summary>The key under which the message was last sent.</summary>
    public virtual string EventId { get; set; } = "";

    void IMessage.ReturnToPool() => ReturnToPool();

    /// <summary>Called by the bus right after a delivery; pooled classes clear themselves and go back to their pool.</summary>
    public virtual void ReturnToPool() { }
}

/// <summary>A message that reaches the untagged listeners of its ID and the listeners with exactly its tag.</summary>
public class TaggedMessage : Message, ITaggedMessage
{
    protected string _tag = "";

    public TaggedMessage() { }

    public TaggedMessage(string inTag) => _tag = inTag;

    public TaggedMessage(string inEventId, string inTag) : base(inEventId) => _tag = inTag;

    public virtual string GetTag() => _tag;
}
