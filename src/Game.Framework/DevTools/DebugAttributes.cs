using System.Reflection;

namespace QF.Debug;

/// <summary>Marks a static method as a console command.</summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = true)]
public sealed class ConsoleCommandAttribute : Attribute
{
    public string Command { get; }
    public string Description { get; }

    public ConsoleCommandAttribute(string command, string description)
    {
        Command = command;
        Description = description;
    }
}

/// <summary>Marks a method as a debug button of the console's button tab.</summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = true)]
public sealed class DebugButtonAttribute : Attribute
{
    public string Name { get; }
    public string Group { get; }
    public bool Persistent { get; }
    public bool CloseOnClick { get; }

    public DebugButtonAttribute(string inName, string inGroup = "", bool inPersistent = false, bool inCloseOnClick = false)
    {
        Name = inName;
        // A leading slash hangs the group under "General".
        Group = inGroup != null && inGroup.StartsWith('/') ? "General" + inGroup : inGroup ?? "";
        Persistent = inPersistent;
        CloseOnClick = inCloseOnClick;
    }
}

/// <summary>Marks a field or property as a debug field of the console's button tab.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, AllowMultiple = true)]
public sealed class DebugFieldAttribute : Attribute
{
    /// <summary>Empty stands for the member's own name.</summary>
    public string Name { get; }
    public string Group { get; }
    public bool Readonly { get; }
    public bool Persistent { get; }

    public DebugFieldAttribute(string inName = "", string inGroup = "", bool inReadonly = false, bool inPersistent = false)
    {
        Name = inName ?? "";
        Group = inGroup ?? "";
        Readonly = inReadonly;
        Persistent = inPersistent;
    }
}

/// <summary>A registered command or debug button: the method, its parameter types and its target.</summary>
public sealed class ConsoleMethodInfo
{
    public readonly MethodInfo method;
    public readonly Type[] parameterTypes;
    public readonly object? instance;
    public readonly string signature;
    /// <summary>The command text, or the button text.</summary>
    public readonly string command;
    public readonly string group;
    public readonly bool closeOnClick;

    public ConsoleMethodInfo(MethodInfo method, Type[] parameterTypes, object? instance, string signature, string command, string group, bool closeOnClick)
    {
        this.method = method;
        this.parameterTypes = parameterTypes;
        this.instance = instance;
        this.signature = signature;
        this.command = command;
        this.group = group;
        this.closeOnClick = closeOnClick;
    }

    /// <summary>Static methods always; instance methods while their target lives.</summary>
    public bool IsValid()
    {
        if (method.IsStatic) return true;
        if (instance == null) return false;
        return instance is not Critterfold.Engine.Object o || o.IsAlive();
    }
}

/// <summary>A registered debug field: a field or a property with its target.</summary>
public sealed class ConsoleFieldInfo
{
    private readonly FieldInfo? _field;
    private readonly PropertyInfo? _property;
    private readonly string _name;
    private readonly string _group;
    private readonly object? _instance;
    private readonly bool _readonly;

    public ConsoleFieldInfo(FieldInfo inField, object? inInstance, string inName, string inGroup, bool inReadonly)
    {
        _field = inField;
        _instance = inInstance;
        _name = inName;
        _group = inGroup;
        _readonly = inReadonly;
    }

    public ConsoleFieldInfo(PropertyInfo inProperty, object? inInstance, string inName, string inGroup, bool inReadonly)
    {
        _property = inProperty;
        _instance = inInstance;
        _name = inName;
        _group = inGroup;
        // A property without a setter can only be read.
        _readonly = inReadonly || !inProperty.CanWrite;
    }

    public string Name => _name;
    public string Group => _group;
    public object? Instance => _instance;
    public bool Readonly => _readonly;
    public Type Type => _field?.FieldType ?? _property!.PropertyType;

    public object? GetValue() => _field != null ? _field.GetValue(_instance) : _property!.GetValue(_instance);

    public void SetValue(object? value)
    {
        if (_field != null) _field.SetValue(_instance, value);
        else _property!.SetValue(_instance, value);
    }
}
