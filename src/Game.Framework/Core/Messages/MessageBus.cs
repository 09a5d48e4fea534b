using System.Reflection;

namespace Critterfold;

/// <summary>
/// The registry and delivery of one live bus: listeners by event ID in delivery order, the changes
/// deferred while a delivery runs, and the nesting count of deliveries. Main thread only, no locks.
/// Reached only through the message manager, which owns one and holds what outlives it.
/// </summary>
internal sealed class MessageBus
{
    private readonly Dictionary<string, ListenerList> _registeredListeners = new(StringComparer.Ordinal);
    private readonly List<RegisteredListener> _listenersToRegister = new();
    private readonly List<RegisteredListener> _listenersToUnregister = new();
    private int _dispatchingStack;
    private readonly Action<string> _logError;
    // The list of the last ID sent: senders mostly repeat the same ID string instance.
    private string? _lastEventID;
    private ListenerList? _lastList;

    /// <param name="logError">the owning manager's error log</param>
    public MessageBus(Action<string> logError) => _logError = logError;

    public bool IsDispatching => _dispatchingStack > 0;

    public bool HasPendingChanges => _listenersToRegister.Count > 0 || _listenersToUnregister.Count > 0;

    internal void LogError(string line) => _logError(line);

    /// <summary>Number of live listeners under the ID (for diagnostics and tests).</summary>
    internal int CountListeners(string eventID) =>
        _registeredListeners.TryGetValue(eventID, out var list) ? list.Count : 0;

    /// <summary>Registers now, or after the running delivery.</summary>
    internal void Register(RegisteredListener record)
    {
        if (IsDispatching) _listenersToRegister.Add(record);
        else AddLive(record);
    }

    /// <summary>Appends the record to its ID's list unless the same listener is already live.</summary>
    internal void AddLive(RegisteredListener record)
    {
        if (FindLive(record.eventID, record.tag, record.method, record.target) != null)
        {
            LogError(DuplicateLine(record));
            return;
        }
        if (!_registeredListeners.TryGetValue(record.eventID, out var list))
            _registeredListeners.Add(record.eventID, list = new ListenerList());
        list.Add(record);
    }

    internal static string DuplicateLine(RegisteredListener record) =>
        "Unable to add listener for " + record.TaggedEventName + " with method " + record.registeredMethodName + " as it already exists";

    /// <summary>Removes every live match now, or the first one after the running delivery; no match does nothing.</summary>
    internal void Remove(string eventID, string tag, MethodInfo? method, object? target)
    {
        var found = FindLive(eventID, tag, method, target);
        if (found == null) return;
        if (IsDispatching)
        {
            _listenersToUnregister.Add(found);
            return;
        }
        var list = _registeredListeners[found.eventID];
        do
        {
            list.Remove(found);
            found = FindLive(eventID, tag, method, target);
        } while (found != null);
    }

    private RegisteredListener? FindLive(string eventID, string tag, MethodInfo? method, object? target)
    {
        if (target == null || !_registeredListeners.TryGetValue(eventID, out var list)) return null;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i].Matches(eventID, tag, method, target)) return list[i];
        }
        return null;
    }

    /// <summary>
    /// Delivers one stamped message to the listeners of its ID that hear the tag, in list order,
    /// then hands the message back to its pool.
    /// </summary>
    internal void Deliver(Message message, string tag)
    {
        if (HasPendingChanges) HandleListenerQueues();
        var eventID = message.EventId;
        ListenerList? list = null;
        if (ReferenceEquals(eventID, _lastEventID)) list = _lastList;
        else if (eventID != null && _registeredListeners.TryGetValue(eventID, out var found))
        {
            list = found;
            _lastEventID = eventID;
            _lastList = found;
        }
        if (list != null)
        {
            _dispatchingStack++;
            list.walks++;
            try
            {
                Walk(list, message, tag);
            }
            finally
            {
                list.EndWalk();
                _dispatchingStack--;
            }
        }
        message.ReturnToPool();
    }

    private struct WalkState
    {
        public int index;
        // How many of the list's removals during walks this walk has already allowed for.
        public int removalsSeen;
    }

    private void Walk(ListenerList list, Message message, string tag)
    {
        var walk = new WalkState { removalsSeen = list.RemovalCount };
        // Most IDs have only untagged listeners that take the message's class: they are called
        // straight from the list's call array until a call changes the list or fails.
        var direct = list.DirectCalls(message.GetType());
        if (direct != null)
        {
            int stopped = CallDirect(direct, message);
            if (stopped < 0) return;
            walk.index = stopped;
            AfterCall(list, ref walk);
        }
        WalkGuarded(list, message, tag, ref walk);
    }

    // The general walk has no exception guard, so its loop stays tight; a failing listener ends it,
    // is logged here, and the walk resumes after that listener. Kept apart from the straight calls,
    // whose callers then need no handler frame.
    private void WalkGuarded(ListenerList list, Message message, string tag, ref WalkState walk)
    {
        while (true)
        {
            try
            {
                WalkListeners(list, message, tag, ref walk);
                return;
            }
            catch (Exception e)
            {
                Dbg.LogException(e);
                AfterCall(list, ref walk);
            }
        }
    }

    /// <summary>
    /// Calls the listeners in order: answers -1 once all were called, or the index of the listener
    /// whose call changed the list or failed (logged), where the general walk takes over.
    /// </summary>
    private static int CallDirect(ListenerList.Direct direct, Message message)
    {
        var calls = direct.calls;
        // A copy of the loop index for the handler; the loop's own index stays in a register.
        int reached = 0;
        try
        {
            for (int i = 0; i < calls.Length; i++)
            {
                reached = i;
                calls[i].call(message);
                if (direct.stale) return i;
            }
            return -1;
        }
        catch (Exception e)
        {
            Dbg.LogException(e);
            return reached;
        }
    }

    // Moves on from the listener at walk.index once it was called (or failed).
    private static void AfterCall(ListenerList list, ref WalkState walk)
    {
        if (list.RemovalCount != walk.removalsSeen) walk.index = list.KeepPlace(walk.index, ref walk.removalsSeen);
        walk.index++;
    }

    private void WalkListeners(ListenerList list, Message message, string tag, ref WalkState walk)
    {
        var messageType = message.GetType();
        int removalsSeen = walk.removalsSeen;
        // The length is read again after every listener: a nested send may have appended to the list.
        for (int i = walk.index; i < list.Count; i++)
        {
            var listener = list[i];
            var listenerTag = listener.tag;
            if (listenerTag.Length != 0 && !string.Equals(listenerTag, tag, StringComparison.Ordinal)) continue;
            walk.index = i;
            var call = listener._fastCall;
            if (call != null && (listener._takesAnyMessage || ReferenceEquals(listener._messageType, messageType))) call(message);
            else listener.InvokeChecked(message, _logError);
            // A nested send may have applied removals: every one at or before slot i moves the
            // listeners after it one slot down, so the next listener is neither skipped nor called twice.
            if (list.RemovalCount != removalsSeen)
            {
                i = list.KeepPlace(i, ref removalsSeen);
                walk.removalsSeen = removalsSeen;
            }
        }
    }

    /// <summary>Applies the registrations, then the removals, deferred during deliveries.</summary>
    public void HandleListenerQueues()
    {
        for (int i = 0; i < _listenersToRegister.Count; i++)
        {
            var record = _listenersToRegister[i];
            if (FindLive(record.eventID, record.tag, record.method, record.target) != null)
                LogError("Attempted to add listener that already exists: " + record.TaggedEventName + " with method " + record.registeredMethodName);
            else AddLive(record);
        }
        for (int i = 0; i < _listenersToUnregister.Count; i++)
        {
            var record = _listenersToUnregister[i];
            var live = FindLive(record.eventID, record.tag, record.method, record.target);
            if (live != null) _registeredListeners[live.eventID].Remove(live);
            else LogError("Attempted to remove listener that doesn't already exist: " + record.TaggedEventName + " with method " + record.registeredMethodName);
        }
        _listenersToRegister.Clear();
        _listenersToUnregister.Clear();
    }

    /// <summary>Empties the live registry and both pending lists.</summary>
    public void ClearListeners()
    {
        _lastEventID = null;
        _lastList = null;
        _registeredListeners.Clear();
        _listenersToRegister.Clear();
        _listenersToUnregister.Clear();
    }

    /// <summary>One ID's listeners in delivery order, with the plain calls made from them when all allow it.</summary>
    private sealed class ListenerList
    {
        private readonly List<RegisteredListener> _items = new();
        // The direct calls of the current contents: made on the first send after a change, never
        // changed afterwards but marked stale by the next change, so a walk that holds them sees it.
        private Direct? _direct;
        private bool _planned;

        public int Count => _items.Count;

        public RegisteredListener this[int index] => _items[index];

        public void Add(RegisteredListener record)
        {
            _items.Add(record);
            Changed();
        }

        // Deliveries under way over this list, and the slots removals took meanwhile, in order.
        public int walks;
        private readonly List<int> _removedAt = new();

        public int RemovalCount => _removedAt.Count;

        public void Remove(RegisteredListener record)
        {
            int at = _items.IndexOf(record);
            if (at < 0) return;
            _items.RemoveAt(at);
            if (walks > 0) _removedAt.Add(at);
            Changed();
        }

        public void EndWalk()
        {
            if (--walks == 0) _removedAt.Clear();
        }

        /// <summary>The slot of a walk's last called listener after the removals it has not yet allowed for.</summary>
        public int KeepPlace(int index, ref int removalsSeen)
        {
            for (int k = removalsSeen; k < _removedAt.Count; k++)
                if (_removedAt[k] <= index) index--;
            removalsSeen = _removedAt.Count;
            return index;
        }

        private void Changed()
        {
            if (_direct != null) _direct.stale = true;
            _direct = null;
            _planned = false;
        }

        /// <summary>The listeners as plain calls for a message of that exact class, or none when some need the full call.</summary>
        public Direct? DirectCalls(Type messageType)
        {
            if (!_planned)
            {
                _direct = Direct.Of(_items);
                _planned = true;
            }
            var direct = _direct;
            return direct != null && (direct.messageType == null || ReferenceEquals(direct.messageType, messageType)) ? direct : null;
        }

        public sealed class Direct
        {
            public readonly Call[] calls;
            // The one class every typed listener takes; none when all take any message.
            public readonly Type? messageType;
            // Set once the list has changed since these calls were taken from it.
            public bool stale;

            private Direct(Call[] inCalls, Type? inMessageType)
            {
                calls = inCalls;
                messageType = inMessageType;
            }

            /// <summary>The calls, when every listener is untagged, has a method, and all typed ones take one class.</summary>
            public static Direct? Of(List<RegisteredListener> items)
            {
                Type? messageType = null;
                foreach (var listener in items)
                {
                    if (listener.tag.Length != 0 || listener._fastCall == null) return null;
                    if (listener._takesAnyMessage) continue;
                    if (messageType == null) messageType = listener._messageType;
                    else if (!ReferenceEquals(messageType, listener._messageType)) return null;
                }
                var calls = new Call[items.Count];
                for (int i = 0; i < calls.Length; i++) calls[i] = new Call(items[i]._fastCall!, items[i]);
                return new Direct(calls, messageType);
            }
        }

        // A struct, so a typed listener's call over Message can be stored without an array type check.
        public readonly struct Call
        {
            public readonly Action<Message> call;
            public readonly RegisteredListener listener;

            public Call(Action<Message> inCall, RegisteredListener inListener)
            {
                call = inCall;
                listener = inListener;
            }
        }
    }
}
