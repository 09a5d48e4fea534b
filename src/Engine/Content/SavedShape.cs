using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Critterfold.Engine.Content;

/// <summary>How a saved value is written in content.</summary>
public enum SavedKind
{
    Bool, Integer, Float, String, Char, Enum,
    Vector2, Vector3, Vector4, Quaternion, Color, Color32,
    /// <summary>A value type written field by field.</summary>
    Struct,
    /// <summary>A plain class marked serialisable, written field by field (null allowed).</summary>
    Record,
    /// <summary>An engine object: a local ID, an asset, a built-in resource or an engine default.</summary>
    Reference,
    Array, List,
}

/// <summary>
/// The content shape of a saved type: the same fields <see cref="SerializationRules"/> picks for
/// Instantiate, looked up once per type so reading and writing content does no reflection lookup per field.
/// </summary>
public sealed class SavedShape
{
    private static readonly ConcurrentDictionary<Type, SavedShape> Cache = new();

    public SavedKind Kind { get; }
    public Type Type { get; }
    public TypeCode Code { get; }
    /// <summary>The element shape of an array or list.</summary>
    public SavedShape? Element { get; private set; }
    /// <summary>The fields of a struct, record, component or data asset, in declaration order (base class first).</summary>
    public IReadOnlyList<SavedField> Fields => _fields;

    internal SavedField[] _fields = Array.Empty<SavedField>();
    internal Func<object>? _create;
    private readonly Dictionary<string, SavedField> _byName = new(StringComparer.Ordinal);

    private SavedShape(SavedKind kind, Type type)
    {
        Kind = kind;
        Type = type;
        Code = Type.GetTypeCode(type.IsEnum ? Enum.GetUnderlyingType(type) : type);
    }

    /// <summary>The shape of a field's type; an object type (component, data asset) gives its saved fields.</summary>
    public static SavedShape Of(Type type)
    {
        if (Cache.TryGetValue(type, out var s)) return s;
        s = Build(type);
        return Cache.GetOrAdd(type, s);
    }

    /// <summary>
    /// True when no value of this shape's fields can hold an engine object (a reference), through every field and element;
    /// the shape itself may be an engine object's (a data asset's), whose own fields are what is asked about.
    /// </summary>
    public bool HoldsNoObjects() => _holdsNoObjects ??= FieldsHoldNoObjects(new HashSet<SavedShape>());

    private bool? _holdsNoObjects;

    private bool FieldsHoldNoObjects(HashSet<SavedShape> visiting)
    {
        // A type that holds itself is answered by its other fields.
        if (!visiting.Add(this)) return true;
        foreach (var f in _fields)
            if (!f.Shape.ValuesHoldNoObjects(visiting)) return false;
        return Element == null || Element.ValuesHoldNoObjects(visiting);
    }

    private bool ValuesHoldNoObjects(HashSet<SavedShape> visiting) => Kind != SavedKind.Reference && FieldsHoldNoObjects(visiting);

    public SavedField? Field(string name) => _byName.TryGetValue(name, out var f) ? f : null;

    internal object CreateInstance() => _create!();

    private static SavedShape Build(Type t)
    {
        if (t == typeof(bool)) return new SavedShape(SavedKind.Bool, t);
        if (t == typeof(string)) return new SavedShape(SavedKind.String, t);
        if (t == typeof(char)) return new SavedShape(SavedKind.Char, t);
        if (t.IsEnum) return new SavedShape(SavedKind.Enum, t);
        if (t == typeof(float) || t == typeof(double) || t == typeof(decimal)) return new SavedShape(SavedKind.Float, t);
        if (t.IsPrimitive) return new SavedShape(SavedKind.Integer, t);
        if (t == typeof(Vector2)) return new SavedShape(SavedKind.Vector2, t);
        if (t == typeof(Vector3)) return new SavedShape(SavedKind.Vector3, t);
        if (t == typeof(Vector4)) return new SavedShape(SavedKind.Vector4, t);
        if (t == typeof(Quaternion)) return new SavedShape(SavedKind.Quaternion, t);
        if (t == typeof(Color)) return new SavedShape(SavedKind.Color, t);
        if (t == typeof(Color32)) return new SavedShape(SavedKind.Color32, t);
        if (t.IsArray)
        {
            var a = new SavedShape(SavedKind.Array, t);
            a.Element = Of(t.GetElementType()!);
            return a;
        }
        if (SerializationRules.IsList(t))
        {
            var l = new SavedShape(SavedKind.List, t);
            l.Element = Of(t.GetGenericArguments()[0]);
            return l;
        }
        // Engine objects are references from a field; their own saved fields are read when they are the asset or component.
        var kind = typeof(Object).IsAssignableFrom(t) ? SavedKind.Reference : t.IsValueType ? SavedKind.Struct : SavedKind.Record;
        var shape = new SavedShape(kind, t);
        var fields = SerializationRules.Fields(t);
        // A value type without saved fields is copied whole by Instantiate; content keeps all of its fields then.
        if (kind == SavedKind.Struct && fields.Length == 0)
            fields = t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
        shape._fields = new SavedField[fields.Length];
        for (int i = 0; i < fields.Length; i++)
        {
            var f = new SavedField(fields[i]);
            shape._fields[i] = f;
            shape._byName[f.Name] = f;
        }
        if (kind == SavedKind.Record)
        {
            var ctor = t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
            shape._create = ctor != null
                ? () => ctor.Invoke(null)
                : () => RuntimeHelpers.GetUninitializedObject(t);
        }
        else if (kind == SavedKind.Struct)
        {
            shape._create = () => RuntimeHelpers.GetUninitializedObject(t);
        }
        return shape;
    }
}
