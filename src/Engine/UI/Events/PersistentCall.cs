namespace Critterfold.Engine.UI;

/// <summary>What a bound method receives: the event's own value, nothing, or a fixed value stored with the binding.</summary>
public enum PersistentListenerMode { EventDefined = 0, Void = 1, Bool = 2, Int = 3, Float = 4, String = 5 }

/// <summary>A binding stored in a template: a component of the same template and the handler method to call on it.</summary>
[Serializable]
public sealed class PersistentCall
{
    [SerializeField] private Object? _target;
    [SerializeField] private string _methodName = "";
    [SerializeField] private PersistentListenerMode _mode;
    [SerializeField] private bool _boolArgument;
    [SerializeField] private int _intArgument;
    [SerializeField] private float _floatArgument;
    [SerializeField] private string _stringArgument = "";

    public PersistentCall() { }

    public PersistentCall(Object target, string methodName, PersistentListenerMode mode = PersistentListenerMode.EventDefined)
    {
        _target = target;
        _methodName = methodName;
        _mode = mode;
    }

    public Object? target => _target;
    public string methodName => _methodName;
    public PersistentListenerMode mode => _mode;
    public bool boolArgument { get => _boolArgument; set => _boolArgument = value; }
    public int intArgument { get => _intArgument; set => _intArgument = value; }
    public float floatArgument { get => _floatArgument; set => _floatArgument = value; }
    public string stringArgument { get => _stringArgument; set => _stringArgument = value ?? ""; }
}
