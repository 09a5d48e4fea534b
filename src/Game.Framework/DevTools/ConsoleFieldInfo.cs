/*
 * Gives a field and a property the same interface for reading and writing by reflection. Each
 * constructor sets exactly one of _field and _property, and the members below test _field first,
 * which is why _property can be used there without a null check.
 */
using System.Reflection;

namespace QF.Debug;

/// <summary>A registered debug field: a field or a property with its target.</summary>
public sealed class ConsoleFieldInfo
{
    private readonly FieldInfo? _field;
    private readonly PropertyInfo? _property;
    private readonly string _name;
    private readonly string _group;
    /// <summary>
    /// Null for a static member, as reflection needs no target there.
    /// </summary>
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

    /// <summary>
    /// Does not consult Readonly, so callers test that first. Reflection throws ArgumentException
    /// for a property without a setter or a value of an unsuitable type.
    /// </summary>
    public void SetValue(object? value)
    {
        if (_field != null) _field.SetValue(_instance, value);
        else _property!.SetValue(_instance, value);
    }
}
