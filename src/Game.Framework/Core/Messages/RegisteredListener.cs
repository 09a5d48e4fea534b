using System.Reflection;
using System.Runtime.CompilerServices;

namespace Critterfold;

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

    // The delivery's fast path: the listener as a call over Message, valid for a message whose
    // exact class is the listener's (or for every message when the listener takes any).
    internal readonly Action<Message>? _fastCall;
    internal readonly Type _messageType;
    internal readonly bool _takesAnyMessage;

    private protected RegisteredListener(string inEventID, string? inTag, Delegate? inListener, Action<Message>? inFastCall, Type inMessageType)
    {
        eventID = inEventID ?? "";
        tag = inTag ?? "";
        method = inListener?.Method;
        target = inListener?.Target;
        _fastCall = inFastCall;
        _messageType = inMessageType;
        _takesAnyMessage = inMessageType == typeof(Message);
    }

    public string registeredMethodName => _registeredMethodName;
    public string registeredObjectName => _registeredObjectName;
    public int registeredObjectInstanceID => _registeredObjectInstanceID;

    /// <summary>The event's display name, "_" and the tag; computed once.</summary>
    public string TaggedEventName => _taggedEventName ??= MessageNames.TaggedName(eventID, tag);

    internal bool Matches(string inEventID, string inTag, MethodInfo? inMethod, object? inTarget) =>
        target != null && ReferenceEquals(target, inTarget) && method == inMethod &&
        string.Equals(tag, inTag, StringComparison.Ordinal) && string.Equals(eventID, inEventID, StringComparison.Ordinal);

    internal bool Matches(RegisteredListener other) => Matches(other.eventID, other.tag, other.method, other.target);

    /// <summary>Calls the listener; any failure is logged and swallowed so the delivery goes on.</summary>
    public void Invoke(Message message) => Invoke(message, null);

    internal void Invoke(Message message, Action<string>? logError)
    {
        try
        {
            InvokeChecked(message, logError);
        }
        catch (Exception e)
        {
            Dbg.LogException(e);
        }
    }

    /// <summary>The full call: a missing method and a message of the wrong class fail (throw) before anything runs.
    /// A missing method's line goes to the bus's error log when given, else to the game's.</summary>
    internal void InvokeChecked(Message message, Action<string>? logError)
    {
        if (!HasMethod)
        {
            string line = _registeredMethodName + " listener is null on Invoke";
            if (logError != null) logError(line);
            else Dbg.LogError(line);
            throw new NullReferenceException("The listener of " + TaggedEventName + " has no method");
        }
        Call(message);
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
        : base(inEventID, inTag, inListener, AsCallOverMessage(inListener), typeof(T)) => _listener = inListener;

    // A delegate is called through its target and method pointer whatever its declared type, so the
    // listener can be called as a call over Message; the delivery does so only for a message whose
    // exact class is T, which keeps the call sound.
    private static Action<Message>? AsCallOverMessage(Action<T>? listener) =>
        listener == null ? null : Unsafe.As<Action<Message>>(listener);

    protected override bool HasMethod => _listener != null;

    protected override void Call(Message message)
    {
        if (message is T typed) _listener!(typed);
        else throw new InvalidCastException(
            "Unable to cast object of type '" + (message?.GetType().FullName ?? "null") + "' to type '" + typeof(T).FullName + "'.");
    }
}
