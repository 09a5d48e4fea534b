/*
 * Works out which start value each saved field of a type has, so a caller can tell whether a field
 * still holds it. Of makes two throwaway instances through Fresh, reads every field of the type's
 * SavedShape from both, keeps the values on which Same agrees and destroys the instances. The
 * result stays in a static cache under a lock, so a type is measured once. IsDefault looks fields
 * up by index, so callers must number them in the order of SavedShape.Of(type).Fields.
 */
using System.Collections;
using Critterfold.Engine;
using Critterfold.Engine.Content;
using Object = Critterfold.Engine.Object;

namespace Critterfold.ContentBuild.Bundles;

/// <summary>
/// The saved-field values a new component, transform or data asset of a type starts with. Two new
/// instances are compared first: a field whose start value differs between them (a counter, a random
/// pick) has no default and is always written.
/// </summary>
internal sealed class FieldDefaults
{
    private static readonly Dictionary<Type, FieldDefaults> Cache = new();
    /// <summary>
    /// A marker told apart by reference. Null cannot play this part, because null is itself a valid
    /// start value.
    /// </summary>
    private static readonly object NoDefault = new();
    private readonly object?[] _values;

    private FieldDefaults(object?[] values) => _values = values;

    public static FieldDefaults Of(Type type)
    {
        // The lock covers the measuring as well as the lookup, so two threads cannot build the
        // same type's defaults side by side.
        lock (Cache)
        {
            if (Cache.TryGetValue(type, out var d)) return d;
            var shape = SavedShape.Of(type);
            var (a, dropA) = Fresh(type);
            var (b, dropB) = Fresh(type);
            var values = new object?[shape.Fields.Count];
            for (int i = 0; i < values.Length; i++)
            {
                var va = shape.Fields[i].GetValue(a);
                // If a counter field reads 7 on the first instance and 8 on the second, it gets
                // NoDefault and IsDefault answers false for any value.
                values[i] = Same(va, shape.Fields[i].GetValue(b)) ? va : NoDefault;
            }
            dropA();
            dropB();
            return Cache[type] = new FieldDefaults(values);
        }
    }

    public bool IsDefault(int field, object? value) => _values[field] != NoDefault && Same(value, _values[field]);

    private static (object instance, Action drop) Fresh(Type type)
    {
        if (typeof(ScriptableObject).IsAssignableFrom(type))
        {
            var data = ScriptableObject.CreateInstance(type);
            return (data, () => Object.DestroyImmediate(data));
        }
        // A transform is made along with its GameObject instead of being added to one, so the type
        // goes to the constructor, and dropping it means destroying the holder.
        if (typeof(Transform).IsAssignableFrom(type))
        {
            var holder = new GameObject("defaults", type, building: true);
            return (holder.transform, () => Object.DestroyImmediate(holder));
        }
        var owner = TemplateObjects.Create("defaults");
        return (owner.AddComponent(type), () => Object.DestroyImmediate(owner));
    }

    // Exact sameness: -0 is not 0, NaN is NaN; lists only when both are empty; objects only when both are none.
    private static bool Same(object? x, object? y)
    {
        if (x is null || y is null) return x is null && y is null;
        // Equal runtime types are what make the casts of y below valid.
        if (x.GetType() != y.GetType()) return false;
        switch (x)
        {
            case float f: return BitConverter.SingleToInt32Bits(f) == BitConverter.SingleToInt32Bits((float)y);
            case double d: return BitConverter.DoubleToInt64Bits(d) == BitConverter.DoubleToInt64Bits((double)y);
            case System.Numerics.Vector2 v: { var w = (System.Numerics.Vector2)y; return Bits(v.X, w.X) && Bits(v.Y, w.Y); }
            case System.Numerics.Vector3 v: { var w = (System.Numerics.Vector3)y; return Bits(v.X, w.X) && Bits(v.Y, w.Y) && Bits(v.Z, w.Z); }
            case System.Numerics.Vector4 v: { var w = (System.Numerics.Vector4)y; return Bits(v.X, w.X) && Bits(v.Y, w.Y) && Bits(v.Z, w.Z) && Bits(v.W, w.W); }
            case System.Numerics.Quaternion v: { var w = (System.Numerics.Quaternion)y; return Bits(v.X, w.X) && Bits(v.Y, w.Y) && Bits(v.Z, w.Z) && Bits(v.W, w.W); }
            case Color v: { var w = (Color)y; return Bits(v.r, w.r) && Bits(v.g, w.g) && Bits(v.b, w.b) && Bits(v.a, w.a); }
            case Color32 or string or bool or char or decimal: return x.Equals(y);
            case Object: return false;
            case IList l: return l.Count == 0 && ((IList)y).Count == 0;
        }
        var type = x.GetType();
        // Any other struct or class counts as different, which only costs a written field, whereas
        // a wrong "same" would lose a value.
        return (type.IsPrimitive || type.IsEnum) && x.Equals(y);
    }

    private static bool Bits(float a, float b) => BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b);
}
