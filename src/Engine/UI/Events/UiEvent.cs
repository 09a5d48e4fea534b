using System.Reflection;

namespace Critterfold.Engine.UI;

/// <summary>Marks a method that a template's event binding may call (named BtnClicked_, BtnPressed_, ValueChanged_ or ObjectClicked_).</summary>
[AttributeUsage(AttributeTargets.Method, Inherited = true)]
public sealed class UiHandlerAttribute : Attribute { }

/// <summary>
/// A UI event: listeners added at run time plus bindings stored in a template. A binding runs only when
/// its method is marked <see cref="UiHandlerAttribute"/>, carries one of the handler prefixes, and sits on
/// a component inside the same object tree as the control that raises the event; others are refused
/// (logged once) and never run. Bindings are resolved on the first raise, so raising allocates nothing after.
/// </summary>
[Serializable]
public abstract class UiEventBase
{
    internal static readonly string[] HandlerPrefixes = { "BtnClicked_", "BtnPressed_", "ValueChanged_", "ObjectClicked_" };

    [SerializeField] private List<PersistentCall> _persistentCalls = new();

    [NonSerialized] private Component? _owner;
    [NonSerialized] private Delegate?[]? _resolved;

    /// <summary>The control that raises this event: bindings must target its own object tree.</summary>
    public Component? owner
    {
        get => _owner;
        set { _owner = value; _resolved = null; }
    }

    public int GetPersistentEventCount() => _persistentCalls.Count;
    public PersistentCall GetPersistentCall(int index) => _persistentCalls[index];

    /// <summary>Stores a binding (as the content tool does for templates).</summary>
    public void AddPersistentListener(PersistentCall call)
    {
        _persistentCalls.Add(call);
        _resolved = null;
    }

    public void RemovePersistentListeners()
    {
        _persistentCalls.Clear();
        _resolved = null;
    }

    /// <summary>Whether stored binding <paramref name="index"/> passes the checks (resolving it now).</summary>
    public bool IsPersistentCallAllowed(int index) => Resolved()[index] is not null;

    private protected Delegate?[] Resolved()
    {
        if (_resolved is { } r && r.Length == _persistentCalls.Count) return r;
        // An event without bindings shares the empty array, so its first call allocates nothing.
        r = _persistentCalls.Count == 0 ? Array.Empty<Delegate?>() : new Delegate?[_persistentCalls.Count];
        for (int i = 0; i < r.Length; i++) r[i] = Resolve(_persistentCalls[i]);
        return _resolved = r;
    }

    /// <summary>The type of the event's own value, or null for an event without one.</summary>
    private protected abstract Type? argumentType { get; }

    private Delegate? Resolve(PersistentCall call)
    {
        string? why = Check(call, out var method);
        if (why is not null)
        {
            Debug.LogError("UI event binding refused: " + (call.target?.GetType().Name ?? "none") + "." + call.methodName + " (" + why + ")", _owner);
            return null;
        }
        var target = call.target!;
        var parameters = method!.GetParameters();
        if (parameters.Length == 0) return method.CreateDelegate<Action>(target);
        var p = parameters[0].ParameterType;
        return call.mode switch
        {
            PersistentListenerMode.Bool => Fixed(method, target, call.boolArgument),
            PersistentListenerMode.Int => Fixed(method, target, call.intArgument),
            PersistentListenerMode.Float => Fixed(method, target, call.floatArgument),
            PersistentListenerMode.String => Fixed(method, target, call.stringArgument),
            _ => method.CreateDelegate(typeof(Action<>).MakeGenericType(p), target),
        };
    }

    private static Action Fixed<TArg>(MethodInfo method, object target, TArg value)
    {
        var call = method.CreateDelegate<Action<TArg>>(target);
        return () => call(value);
    }

    private string? Check(PersistentCall call, out MethodInfo? method)
    {
        method = null;
        if (call.target is not Component target || !target.IsAlive()) return "the target is not a live component";
        if (_owner is null || !_owner.IsAlive()) return "the event has no owning control";
        if (!ReferenceEquals(target.transform.root, _owner.transform.root)) return "the target is outside the control's template";
        bool prefixed = false;
        foreach (var prefix in HandlerPrefixes) prefixed |= call.methodName.StartsWith(prefix, StringComparison.Ordinal);
        if (!prefixed) return "the method is not named as a handler";
        Type? wanted = call.mode switch
        {
            PersistentListenerMode.EventDefined => argumentType,
            PersistentListenerMode.Bool => typeof(bool),
            PersistentListenerMode.Int => typeof(int),
            PersistentListenerMode.Float => typeof(float),
            PersistentListenerMode.String => typeof(string),
            _ => null,
        };
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        foreach (var m in target.GetType().GetMethods(flags))
        {
            if (m.Name != call.methodName || m.ReturnType != typeof(void) || m.ContainsGenericParameters) continue;
            var ps = m.GetParameters();
            bool fits = wanted is null ? ps.Length == 0 : ps.Length == 1 && ps[0].ParameterType == wanted;
            if (!fits) continue;
            if (m.GetCustomAttribute<UiHandlerAttribute>(true) is null) return "the method is not marked as a UI handler";
            method = m;
            return null;
        }
        return "no such method";
    }
}

/// <summary>A UI event without a value (button clicks).</summary>
[Serializable]
public class UiEvent : UiEventBase
{
    [NonSerialized] private readonly List<Action> _listeners = new();
    [NonSerialized] private Action[] _invoking = Array.Empty<Action>();
    [NonSerialized] private bool _dirty;

    private protected override Type? argumentType => null;

    public void AddListener(Action call) { _listeners.Add(call); _dirty = true; }
    public void RemoveListener(Action call) { if (_listeners.Remove(call)) _dirty = true; }
    public void RemoveAllListeners() { _listeners.Clear(); _dirty = true; }
    public int listenerCount => _listeners.Count;

    public void Invoke()
    {
        var persistent = Resolved();
        for (int i = 0; i < persistent.Length; i++)
        {
            if (persistent[i] is not Action a) continue;
            try { a(); }
            catch (Exception e) { Debug.LogException(e); }
        }
        if (_dirty) { _invoking = _listeners.ToArray(); _dirty = false; }
        // A copy: listeners may add or remove listeners while running.
        var calls = _invoking;
        for (int i = 0; i < calls.Length; i++)
        {
            try { calls[i](); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }
}

/// <summary>A UI event carrying a value (toggle state, slider value, scroll position, text).</summary>
[Serializable]
public class UiEvent<T> : UiEventBase
{
    [NonSerialized] private readonly List<Action<T>> _listeners = new();
    [NonSerialized] private Action<T>[] _invoking = Array.Empty<Action<T>>();
    [NonSerialized] private bool _dirty;

    private protected override Type? argumentType => typeof(T);

    public void AddListener(Action<T> call) { _listeners.Add(call); _dirty = true; }
    public void RemoveListener(Action<T> call) { if (_listeners.Remove(call)) _dirty = true; }
    public void RemoveAllListeners() { _listeners.Clear(); _dirty = true; }
    public int listenerCount => _listeners.Count;

    public void Invoke(T value)
    {
        var persistent = Resolved();
        for (int i = 0; i < persistent.Length; i++)
        {
            try
            {
                if (persistent[i] is Action<T> withValue) withValue(value);
                else if (persistent[i] is Action a) a();
            }
            catch (Exception e) { Debug.LogException(e); }
        }
        if (_dirty) { _invoking = _listeners.ToArray(); _dirty = false; }
        var calls = _invoking;
        for (int i = 0; i < calls.Length; i++)
        {
            try { calls[i](value); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }
}
