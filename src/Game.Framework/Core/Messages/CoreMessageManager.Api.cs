using System.Diagnostics;

namespace Critterfold;

// The bus's one front door: every operation is static and addresses the one live bus, whose registry
// and delivery are MessageBus's. What outlives every bus lives here: the kept registry of listeners
// that registered while no bus existed, and the message pool.
public partial class CoreMessageManager
{
    // Listeners that registered while no bus existed; handed to every bus made later, for the whole
    // run. Each host run keeps its own: listeners kept by a previous run name its destroyed objects.
    private sealed class HostStatics
    {
        public readonly Dictionary<string, List<RegisteredListener>> listeners = new(StringComparer.Ordinal);
        // The bus's message pool outlives every bus of the host run.
        public readonly MessagePool _messagePool = new(20);
    }

    private static Dictionary<string, List<RegisteredListener>> _staticRegisteredListeners => HostState.Get<HostStatics>().listeners;

    /// <summary>The live bus's registry: the live instance is set and its object not destroyed; none
    /// when no bus exists (sends are then dropped).</summary>
    internal static MessageBus? Live
    {
        get
        {
            var bus = coreInstance;
            return bus.IsAlive() ? bus._bus : null;
        }
    }

    /// <summary>The bus's message pool (default capacity 20 per class), made on first use; it outlives every bus of the host run.</summary>
    public static MessagePool MessagePool => HostState.Get<HostStatics>()._messagePool;

    // ---------------------------------------------------------------- registration

    public static void AddListener(string eventID, Action<Message>? listener, string tag = "") =>
        RegisterOrKeep(new RegisteredListener<Message>(eventID, tag, listener));

    public static void AddListener<T>(string eventID, Action<T>? listener, string tag = "") where T : Message =>
        RegisterOrKeep(new RegisteredListener<T>(eventID, tag, listener));

    public static void AddListener<T>(Action<T>? listener, string tag = "") where T : Message =>
        RegisterOrKeep(new RegisteredListener<T>(GetTypeName<T>(), tag, listener));

    /// <summary>Adds a listener record made once by its owner, so an owner that listens again and again makes no new one.</summary>
    public static void AddListener(RegisteredListener record) => RegisterOrKeep(record);

    private static void RegisterOrKeep(RegisteredListener record)
    {
        var live = Live;
        if (live == null) AddKept(record);
        else live.Register(record);
    }

    public static void AddStaticListener(string eventID, Action<Message>? listener, string tag = "") =>
        RegisterKept(new RegisteredListener<Message>(eventID, tag, listener));

    public static void AddStaticListener<T>(string eventID, Action<T>? listener, string tag = "") where T : Message =>
        RegisterKept(new RegisteredListener<T>(eventID, tag, listener));

    public static void AddStaticListener<T>(Action<T>? listener, string tag = "") where T : Message =>
        RegisterKept(new RegisteredListener<T>(GetTypeName<T>(), tag, listener));

    private static void RegisterKept(RegisteredListener record)
    {
        AddKept(record);
        Live?.Register(record);
    }

    private static void AddKept(RegisteredListener record)
    {
        if (!_staticRegisteredListeners.TryGetValue(record.eventID, out var list))
            _staticRegisteredListeners.Add(record.eventID, list = new List<RegisteredListener>());
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i].Matches(record))
            {
                Dbg.LogError(MessageBus.DuplicateLine(record));
                return;
            }
        }
        list.Add(record);
    }

    /// <summary>Adds every kept listener live, ID by ID in list order (a new bus's initialisation).</summary>
    internal static void HandOverKeptListeners(MessageBus bus)
    {
        foreach (var list in _staticRegisteredListeners.Values)
        {
            for (int i = 0; i < list.Count; i++) bus.AddLive(list[i]);
        }
    }

    /// <summary>Empties the kept registry.</summary>
    public static void FastPlayModeReset() => _staticRegisteredListeners.Clear();

    internal static int CountKeptListeners(string eventID) =>
        _staticRegisteredListeners.TryGetValue(eventID, out var list) ? list.Count : 0;

    public static void RemoveListener(string eventID, Action<Message>? listener, string tag = "") =>
        Remove(eventID, listener, tag);

    public static void RemoveListener<T>(string eventID, Action<T>? listener, string tag = "") where T : Message =>
        Remove(eventID, listener, tag);

    public static void RemoveListener<T>(Action<T>? listener, string tag = "") where T : Message =>
        Remove(GetTypeName<T>(), listener, tag);

    /// <summary>Removes the listener a record added (or any equal one).</summary>
    public static void RemoveListener(RegisteredListener record) => Live?.Remove(record.eventID, record.tag, record.method, record.target);

    // Without a bus a removal changes nothing; the kept registry is never searched.
    private static void Remove(string eventID, Delegate? listener, string? tag) =>
        Live?.Remove(eventID ?? "", tag ?? "", listener?.Method, listener?.Target);

    // ---------------------------------------------------------------- sends

    /// <summary>Sends a new payload-free message under the ID, untagged.</summary>
    public static void SendMessage(string eventID)
    {
        var live = Live;
        if (live == null) return;
        live.Deliver(new Message(eventID), "");
    }

    public static void SendMessage<T>(T message) where T : Message
    {
        var live = Live;
        if (live == null) return;
        message.EventId = GetTypeName<T>();
        live.Deliver(message, "");
    }

    public static void SendMessage<T>(string eventID, T message) where T : Message
    {
        var live = Live;
        if (live == null) return;
        message.EventId = eventID;
        live.Deliver(message, "");
    }

    public static void SendTaggedMessage<T>(T message) where T : Message, ITaggedMessage
    {
        var live = Live;
        if (live == null) return;
        message.EventId = GetTypeName<T>();
        live.Deliver(message, message.GetTag() ?? "");
    }

    public static void SendTaggedMessage<T>(string eventID, T message) where T : Message, ITaggedMessage
    {
        var live = Live;
        if (live == null) return;
        message.EventId = eventID;
        live.Deliver(message, message.GetTag() ?? "");
    }

    // ---------------------------------------------------------------- names

    /// <summary>The class's name, used as its event ID; cached per class.</summary>
    public static string GetTypeName(Type type) => MessageNames.TypeName(type);

    public static string GetTypeName<T>() => MessageNames.TypeName<T>();

    /// <summary>The constant name of a core event ID, "NULL" for every other ID.</summary>
    public static string GetEventIDName(string eventID) => MessageNames.EventIDName(eventID);

    public static string GetTaggedName(string eventID, string tag) => MessageNames.TaggedName(eventID, tag);

    // ---------------------------------------------------------------- debug descriptions

    public static string GetFullActionName(Delegate? action) => "not_sure";

    public static string? GetActionTargetName(Delegate? action)
    {
        var target = action?.Target;
        if (target is Component component) return component.IsAlive() ? component.gameObject.name : null;
        return target?.ToString() ?? "null";
    }

    public static int GetActionTargetInstanceID(Delegate? action) =>
        action?.Target is Component component && component.IsAlive() ? component.gameObject.GetInstanceID() : -1;

    public static string GetActionMethodName(Delegate? action) => action?.Method.Name ?? "";

    // ---------------------------------------------------------------- one-shot listeners

    public static Action<T> OnMessage<T>(Action<T> callback) where T : Message =>
        OnMessageWithEventID(GetTypeName<T>(), "", callback);

    public static Action<T> OnTaggedMessage<T>(string tag, Action<T> callback) where T : Message =>
        OnMessageWithEventID(GetTypeName<T>(), tag, callback);

    public static Action<T> OnMessageWithEventID<T>(string eventID, Action<T> callback) where T : Message =>
        OnMessageWithEventID(eventID, "", callback);

    /// <summary>
    /// A listener that calls the callback with the first message and then removes itself. The
    /// answer is its handle: <c>RemoveListener</c> with it and the same tag removes it before it fires.
    /// </summary>
    public static Action<T> OnMessageWithEventID<T>(string eventID, string tag, Action<T> callback) where T : Message
    {
        var shot = new OneShot<T>(eventID, tag ?? "", callback);
        AddListener(shot.eventID, shot.wrapper, shot.tag);
        return shot.wrapper;
    }

    private sealed class OneShot<T> where T : Message
    {
        public readonly string eventID, tag;
        public readonly Action<T> wrapper;
        private readonly Action<T> _callback;
        // Its removal waits for the delivery to end: a send of the same ID from the callback must not call it again.
        private bool _fired;

        public OneShot(string inEventID, string inTag, Action<T> inCallback)
        {
            eventID = inEventID;
            tag = inTag;
            _callback = inCallback;
            wrapper = Fire;
        }

        private void Fire(T message)
        {
            if (_fired) return;
            _fired = true;
            _callback(message);
            RemoveListener(eventID, wrapper, tag);
        }
    }

    public static void OnEitherMessage<T1, T2>(Action<T1> callback1, Action<T2> callback2)
        where T1 : Message where T2 : Message =>
        OnEitherTaggedMessageWithEventID(GetTypeName<T1>(), "", callback1, GetTypeName<T2>(), "", callback2);

    public static void OnEitherTaggedMessage<T1, T2>(string tag1, Action<T1> callback1, string tag2, Action<T2> callback2)
        where T1 : Message where T2 : Message =>
        OnEitherTaggedMessageWithEventID(GetTypeName<T1>(), tag1, callback1, GetTypeName<T2>(), tag2, callback2);

    public static void OnEitherMessageWithEventID<T1, T2>(string eventID1, Action<T1> callback1, string eventID2, Action<T2> callback2)
        where T1 : Message where T2 : Message =>
        OnEitherTaggedMessageWithEventID(eventID1, "", callback1, eventID2, "", callback2);

    /// <summary>Two one-shot listeners of which only the first to fire runs; it removes both.</summary>
    public static void OnEitherTaggedMessageWithEventID<T1, T2>(string eventID1, string tag1, Action<T1> callback1,
        string eventID2, string tag2, Action<T2> callback2) where T1 : Message where T2 : Message =>
        RegisterEither(eventID1, tag1, callback1, eventID2, tag2, callback2, null);

    private static void RegisterEither<T1, T2>(string eventID1, string tag1, Action<T1> callback1,
        string eventID2, string tag2, Action<T2> callback2, Action? onDone) where T1 : Message where T2 : Message
    {
        var either = new EitherShot<T1, T2>(eventID1, tag1 ?? "", callback1, eventID2, tag2 ?? "", callback2, onDone);
        AddListener(either.eventID1, either.wrapper1, either.tag1);
        AddListener(either.eventID2, either.wrapper2, either.tag2);
    }

    private sealed class EitherShot<T1, T2> where T1 : Message where T2 : Message
    {
        public readonly string eventID1, tag1, eventID2, tag2;
        public readonly Action<T1> wrapper1;
        public readonly Action<T2> wrapper2;
        private readonly Action<T1> _callback1;
        private readonly Action<T2> _callback2;
        private readonly Action? _onDone;
        // Both wrappers can sit in one delivery (same ID, different tags): only the first may run.
        private bool _fired;

        public EitherShot(string inEventID1, string inTag1, Action<T1> inCallback1,
            string inEventID2, string inTag2, Action<T2> inCallback2, Action? inOnDone)
        {
            eventID1 = inEventID1; tag1 = inTag1; _callback1 = inCallback1;
            eventID2 = inEventID2; tag2 = inTag2; _callback2 = inCallback2;
            _onDone = inOnDone;
            wrapper1 = Fire1;
            wrapper2 = Fire2;
        }

        private void Fire1(T1 message)
        {
            if (_fired) return;
            _fired = true;
            _callback1(message);
            RemoveListener(eventID1, wrapper1, tag1);
            RemoveListener(eventID2, wrapper2, tag2);
            _onDone?.Invoke();
        }

        private void Fire2(T2 message)
        {
            if (_fired) return;
            _fired = true;
            _callback2(message);
            RemoveListener(eventID2, wrapper2, tag2);
            RemoveListener(eventID1, wrapper1, tag1);
            _onDone?.Invoke();
        }
    }

    // ---------------------------------------------------------------- awaits
    // Deadlines run on the monotonic clock: a change of the wall clock neither stretches nor cuts a wait.
    // Each 1 ms delay resumes in the awaiting code's context (the main thread when started there).

    public static Task<T?> AwaitMessage<T>(int timeoutMs) where T : Message => AwaitTaggedMessage<T>("", timeoutMs);

    /// <summary>The next message of T with the tag, or none once <paramref name="timeoutMs"/> has passed; the listener is removed either way.</summary>
    public static async Task<T?> AwaitTaggedMessage<T>(string tag, int timeoutMs) where T : Message
    {
        var box = new Received<T>();
        tag ??= "";
        AddListener(GetTypeName<T>(), box.listener, tag);
        long start = Stopwatch.GetTimestamp();
        while (box.Value == null && !Expired(start, timeoutMs)) await Task.Delay(1);
        RemoveListener(GetTypeName<T>(), box.listener, tag);
        return box.Value;
    }

    private sealed class Received<T> where T : Message
    {
        public readonly Action<T> listener;
        private T? _value;

        public Received() => listener = Store;

        public T? Value => Volatile.Read(ref _value);

        private void Store(T message) => Volatile.Write(ref _value, message);
    }

    public static Task AwaitEitherMessage<T1, T2>(Action<T1> callback1, Action<T2> callback2, int timeoutMs)
        where T1 : Message where T2 : Message =>
        AwaitEitherTaggedMessage("", callback1, "", callback2, timeoutMs);

    /// <summary>Waits for the first of two messages; after a time-out both listeners stay until one fires.</summary>
    public static async Task AwaitEitherTaggedMessage<T1, T2>(string tag1, Action<T1> callback1, string tag2, Action<T2> callback2, int timeoutMs)
        where T1 : Message where T2 : Message
    {
        var done = new DoneFlag();
        RegisterEither(GetTypeName<T1>(), tag1, callback1, GetTypeName<T2>(), tag2, callback2, done.Set);
        long start = Stopwatch.GetTimestamp();
        while (!done.IsSet && !Expired(start, timeoutMs)) await Task.Delay(1);
    }

    public static Task AwaitAnyMessage(IReadOnlyList<string> inEventNames, IReadOnlyList<Action<Message>> inCallbacks, int timeoutMs) =>
        AwaitAnyTaggedMessage(null, inEventNames, inCallbacks, timeoutMs);

    /// <summary>
    /// Waits for the first message of several event IDs (position by position with their callbacks and
    /// optional tags); the message's own ID picks the callback. After a time-out the listener stays.
    /// </summary>
    public static async Task AwaitAnyTaggedMessage(IReadOnlyList<string>? inTags, IReadOnlyList<string> inEventNames,
        IReadOnlyList<Action<Message>> inCallbacks, int timeoutMs)
    {
        var any = new AnyShot(inTags, inEventNames, inCallbacks);
        for (int i = 0; i < inCallbacks.Count; i++) AddListener(inEventNames[i], any.wrapper, any.TagAt(i));
        long start = Stopwatch.GetTimestamp();
        while (!any.done.IsSet && !Expired(start, timeoutMs)) await Task.Delay(1);
    }

    private sealed class AnyShot
    {
        public readonly Action<Message> wrapper;
        public readonly DoneFlag done = new();
        private readonly IReadOnlyList<string>? _tags;
        private readonly IReadOnlyList<string> _names;
        private readonly int _count;
        private readonly Dictionary<string, Action<Message>> _callbacks = new(StringComparer.Ordinal);
        // Only the first message counts, also when a callback sends another of the awaited IDs.
        private bool _fired;

        public AnyShot(IReadOnlyList<string>? inTags, IReadOnlyList<string> inEventNames, IReadOnlyList<Action<Message>> inCallbacks)
        {
            _tags = inTags;
            _names = inEventNames;
            _count = inCallbacks.Count;
            for (int i = 0; i < _count; i++) _callbacks[inEventNames[i]] = inCallbacks[i];
            wrapper = Fire;
        }

        public string TagAt(int i) => _tags == null ? "" : _tags[i] ?? "";

        private void Fire(Message message)
        {
            if (_fired) return;
            _fired = true;
            if (_callbacks.TryGetValue(message.EventId, out var callback)) callback(message);
            for (int i = 0; i < _count; i++) RemoveListener(_names[i], wrapper, TagAt(i));
            done.Set();
        }
    }

    private sealed class DoneFlag
    {
        private int _set;
        public bool IsSet => Volatile.Read(ref _set) != 0;
        public void Set() => Volatile.Write(ref _set, 1);
    }

    private static bool Expired(long startTimestamp, int timeoutMs) =>
        Stopwatch.GetElapsedTime(startTimestamp).TotalMilliseconds >= timeoutMs;
}
