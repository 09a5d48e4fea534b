/*
 * Lets code use the message bus without holding a manager: every call passes its arguments
 * unchanged to the MessageBus member of the same name. Nothing here reads coreInstance or keeps
 * state, so finding the live bus is left to MessageBus. The instance side of the class does the
 * rest: Init hands the kept listeners to its bus, and MUpdate applies changes that deliveries
 * deferred. A change of behaviour therefore belongs in MessageBus, while a changed signature here
 * affects the callers.
 */
namespace Critterfold;

// The static face of the bus; each operation is MessageBus's.
public partial class CoreMessageManager
{
    public static MessagePool MessagePool => MessageBus.MessagePool;

    /// <summary>
    /// A lambda with an untyped parameter binds to this overload and receives a plain Message; the
    /// generic one needs T written out or a typed parameter. By RegisteredListener.Hears, the
    /// default empty tag hears every send, while a listener tagged "a" hears neither "b" nor an
    /// empty tag.
    /// </summary>
    public static void AddListener(string eventID, Action<Message>? listener, string tag = "") => MessageBus.AddListener(eventID, listener, tag);
    public static void AddListener<T>(string eventID, Action<T>? listener, string tag = "") where T : Message => MessageBus.AddListener(eventID, listener, tag);
    public static void AddListener<T>(Action<T>? listener, string tag = "") where T : Message => MessageBus.AddListener(listener, tag);

    /// <summary>
    /// Takes the same arguments as AddListener, so only the method chosen by the caller tells the
    /// two kinds of registration apart.
    /// </summary>
    public static void AddStaticListener(string eventID, Action<Message>? listener, string tag = "") => MessageBus.AddStaticListener(eventID, listener, tag);
    public static void AddStaticListener<T>(string eventID, Action<T>? listener, string tag = "") where T : Message => MessageBus.AddStaticListener(eventID, listener, tag);
    public static void AddStaticListener<T>(Action<T>? listener, string tag = "") where T : Message => MessageBus.AddStaticListener(listener, tag);

    /// <summary>
    /// RegisteredListener.Matches compares ID, tag, method and target object, so a listener added
    /// with tag "a" is a different registration from the same one with the default tag. Pass the
    /// tag used when adding.
    /// </summary>
    public static void RemoveListener(string eventID, Action<Message>? listener, string tag = "") => MessageBus.RemoveListener(eventID, listener, tag);
    public static void RemoveListener<T>(string eventID, Action<T>? listener, string tag = "") where T : Message => MessageBus.RemoveListener(eventID, listener, tag);
    public static void RemoveListener<T>(Action<T>? listener, string tag = "") where T : Message => MessageBus.RemoveListener(listener, tag);

    public static void SendMessage(string eventID) => MessageBus.SendMessage(eventID);
    /// <summary>
    /// T is inferred from the argument's declared type, not its runtime class: a variable declared
    /// as Message sends with T = Message even when it holds a subclass.
    /// </summary>
    public static void SendMessage<T>(T message) where T : Message => MessageBus.SendMessage(message);
    public static void SendMessage<T>(string eventID, T message) where T : Message => MessageBus.SendMessage(eventID, message);
    /// <summary>
    /// There is no tag parameter; the ITaggedMessage constraint makes the compiler reject a message
    /// that cannot carry one.
    /// </summary>
    public static void SendTaggedMessage<T>(T message) where T : Message, ITaggedMessage => MessageBus.SendTaggedMessage(message);
    public static void SendTaggedMessage<T>(string eventID, T message) where T : Message, ITaggedMessage => MessageBus.SendTaggedMessage(eventID, message);

    /// <summary>
    /// The returned delegate has the type that RemoveListener takes; the OnEither forms return
    /// nothing, so their callers get no such handle.
    /// </summary>
    public static Action<T> OnMessage<T>(Action<T> callback) where T : Message => MessageBus.OnMessage(callback);
    public static Action<T> OnTaggedMessage<T>(string tag, Action<T> callback) where T : Message => MessageBus.OnTaggedMessage(tag, callback);
    public static Action<T> OnMessageWithEventID<T>(string eventID, Action<T> callback) where T : Message => MessageBus.OnMessageWithEventID(eventID, callback);
    /// <summary>
    /// The tag comes before the callback here, whereas AddListener takes it last.
    /// </summary>
    public static Action<T> OnMessageWithEventID<T>(string eventID, string tag, Action<T> callback) where T : Message => MessageBus.OnMessageWithEventID(eventID, tag, callback);

    public static void OnEitherMessage<T1, T2>(Action<T1> callback1, Action<T2> callback2) where T1 : Message where T2 : Message =>
        MessageBus.OnEitherMessage(callback1, callback2);
    public static void OnEitherTaggedMessage<T1, T2>(string tag1, Action<T1> callback1, string tag2, Action<T2> callback2) where T1 : Message where T2 : Message =>
        MessageBus.OnEitherTaggedMessage(tag1, callback1, tag2, callback2);
    public static void OnEitherMessageWithEventID<T1, T2>(string eventID1, Action<T1> callback1, string eventID2, Action<T2> callback2) where T1 : Message where T2 : Message =>
        MessageBus.OnEitherMessageWithEventID(eventID1, callback1, eventID2, callback2);
    /// <summary>
    /// ID and tag are both strings and sit side by side, so swapping them still compiles; keep each
    /// ID, tag and callback together.
    /// </summary>
    public static void OnEitherTaggedMessageWithEventID<T1, T2>(string eventID1, string tag1, Action<T1> callback1, string eventID2, string tag2, Action<T2> callback2)
        where T1 : Message where T2 : Message =>
        MessageBus.OnEitherTaggedMessageWithEventID(eventID1, tag1, callback1, eventID2, tag2, callback2);

    /// <summary>
    /// The result can be null, so check it before use.
    /// </summary>
    public static Task<T?> AwaitMessage<T>(int timeoutMs) where T : Message => MessageBus.AwaitMessage<T>(timeoutMs);
    public static Task<T?> AwaitTaggedMessage<T>(string tag, int timeoutMs) where T : Message => MessageBus.AwaitTaggedMessage<T>(tag, timeoutMs);
    /// <summary>
    /// The task carries no result, so what arrived is known only through the callbacks.
    /// </summary>
    public static Task AwaitEitherMessage<T1, T2>(Action<T1> callback1, Action<T2> callback2, int timeoutMs) where T1 : Message where T2 : Message =>
        MessageBus.AwaitEitherMessage(callback1, callback2, timeoutMs);
    public static Task AwaitEitherTaggedMessage<T1, T2>(string tag1, Action<T1> callback1, string tag2, Action<T2> callback2, int timeoutMs)
        where T1 : Message where T2 : Message =>
        MessageBus.AwaitEitherTaggedMessage(tag1, callback1, tag2, callback2, timeoutMs);
    public static Task AwaitAnyMessage(IReadOnlyList<string> inEventNames, IReadOnlyList<Action<Message>> inCallbacks, int timeoutMs) =>
        MessageBus.AwaitAnyMessage(inEventNames, inCallbacks, timeoutMs);
    /// <summary>
    /// Only the tag list may be null. Callbacks take the base Message, so one that needs a subclass
    /// has to cast.
    /// </summary>
    public static Task AwaitAnyTaggedMessage(IReadOnlyList<string>? inTags, IReadOnlyList<string> inEventNames, IReadOnlyList<Action<Message>> inCallbacks, int timeoutMs) =>
        MessageBus.AwaitAnyTaggedMessage(inTags, inEventNames, inCallbacks, timeoutMs);

    public static string GetTypeName(Type type) => MessageBus.GetTypeName(type);
    public static string GetTypeName<T>() => MessageBus.GetTypeName<T>();
    public static string GetEventIDName(string eventID) => MessageBus.GetEventIDName(eventID);
    /// <summary>
    /// RegisteredListener.TaggedEventName calls this once and keeps the answer, so the result
    /// should depend on nothing but the two arguments.
    /// </summary>
    public static string GetTaggedName(string eventID, string tag) => MessageBus.GetTaggedName(eventID, tag);

    public static void FastPlayModeReset() => MessageBus.FastPlayModeReset();

    public static string GetFullActionName(Delegate? action) => MessageBus.GetFullActionName(action);
    /// <summary>
    /// Unlike the other name lookups, this one can answer null; a delegate to a static method, for
    /// example, has no target.
    /// </summary>
    public static string? GetActionTargetName(Delegate? action) => MessageBus.GetActionTargetName(action);
    public static int GetActionTargetInstanceID(Delegate? action) => MessageBus.GetActionTargetInstanceID(action);
    public static string GetActionMethodName(Delegate? action) => MessageBus.GetActionMethodName(action);
}
