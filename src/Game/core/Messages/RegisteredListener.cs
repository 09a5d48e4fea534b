using System.Reflection;

namespace Critterfold;

public partial class CoreMessageManager
{
    /// <summary>
    /// One registration: a method on a target object under an event ID and a tag (empty: untagged).
    /// Two records are the same listener when ID, tag and method are equal and both name the same
    /// target object; a record without a target (a static method) never matches any other.
    /// </summary>
    public abstract class RegisteredListener
    {
        public readonly string eventID;
        public readonly string tag;
        public readonly MethodInfo? method;
        public readonly object? target;

        // Debug names are never filled in; their readers answer "", "" and -1.
        private readonly string _registeredMethodName = "";
        private readonly string _registeredObjectName = "";
        private readonly int _registeredObjectInstanceID = -1;
        private string? _taggedEventName;

        protected RegisteredListener(string inEventID, string? inTag, Delegate? inListener)
        {
            eventID = inEventID ?? "";
            tag = inTag ?? "";
            method = inListener?.Method;
            target = inListener?.Target;
        }

        public string registeredMethodName => _registeredMethodName;
        public string registeredObjectName => _registeredObjectName;
        public int registeredObjectInstanceID => _registeredObjectInstanceID;

        /// <summary>The event's display name, "_" and the tag; computed once.</summary>
        public string TaggedEventName => _taggedEventName ??= GetTaggedName(eventID, tag);

        /// <summary>Whether the listener is reached by a send with this tag.</summary>
        internal bool Hears(string sendTag) => tag.Length == 0 || string.Equals(tag, sendTag, StringComparison.Ordinal);

        internal bool Matches(string inEventID, string inTag, MethodInfo? inMethod, object? inTarget) =>
            target != null && ReferenceEquals(target, inTarget) && method == inMethod &&
            string.Equals(tag, inTag, StringComparison.Ordinal) && string.Equals(eventID, inEventID, StringComparison.Ordinal);

        internal bool Matches(RegisteredListener other) => Matches(other.eventID, other.tag, other.method, other.target);

        /// <summary>Calls the listener; any failure is logged and swallowed so the delivery goes on.</summary>
        public void Invoke(Message message) => Invoke(message, null);

        internal void Invoke(Message message, MessageBus? bus)
        {
            try
            {
                if (!HasMethod)
                {
                    MessageBus.BusLogError(bus, _registeredMethodName + " listener is null on Invoke");
                    throw new NullReferenceException("The listener of " + TaggedEventName + " has no method");
                }
                Call(message);
            }
            catch (Exception e)
            {
                Dbg.LogException(e);
            }
        }

        protected abstract bool HasMethod { get; }

        /// <summary>Calls the method with the message; a message the method cannot take fails before it runs.</summary>
        protected abstract void Call(Message message);
    }

    /// <summary>A listener that takes messages of class T (or a subclass).</summary>
    public sealed class RegisteredListener<T> : RegisteredListener where T : Message
    {
        private readonly Action<T>? _listener;

        public RegisteredListener(string inEventID, string? inTag, Action<T>? inListener)
            : base(inEventID, inTag, inListener) => _listener = inListener;

        protected override bool HasMethod => _listener != null;

        protected override void Call(Message message)
        {
            if (message is T typed) _listener!(typed);
            else throw new InvalidCastException(
                "Unable to cast object of type '" + (message?.GetType().FullName ?? "null") + "' to type '" + typeof(T).FullName + "'.");
        }
    }
}
