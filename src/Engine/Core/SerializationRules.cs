using System.Reflection;

namespace Critterfold.Engine;

/// <summary>
/// Which fields make up a component's (or asset's) saved state: public instance fields and fields
/// marked <see cref="SerializeField"/>, not readonly, not <see cref="NonSerializedAttribute"/>, of a
/// serialisable type: primitives, enums, strings, structs, engine objects (by reference), one-level
/// arrays and lists of those, and plain classes or structs marked <see cref="SerializableAttribute"/>.
/// Instantiate copies exactly these; the template format reads and writes exactly these.
/// </summary>
public static class SerializationRules
{
    private static readonly Dictionary<Type, FieldInfo[]> FieldCache = new();
    private static readonly HashSet<Type> EngineBases = new() { typeof(Object), typeof(Component), typeof(Behaviour), typeof(Transform), typeof(object) };

    public static IReadOnlyList<FieldInfo> GetSerializedFields(Type type) => Fields(type);

    internal static FieldInfo[] Fields(Type type)
    {
        lock (FieldCache)
        {
            if (FieldCache.TryGetValue(type, out var cached)) return cached;
        }
        var chain = new List<Type>();
        for (var t = type; t != null && !EngineBases.Contains(t); t = t.BaseType) chain.Add(t);
        chain.Reverse();
        var list = new List<FieldInfo>();
        foreach (var t in chain)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly || f.IsLiteral || f.IsDefined(typeof(NonSerializedAttribute), false)) continue;
                if (!f.IsPublic && f.GetCustomAttribute<SerializeField>() == null) continue;
                if (!IsSerializableType(f.FieldType)) continue;
                list.Add(f);
            }
        }
        var arr = list.ToArray();
        lock (FieldCache) FieldCache[type] = arr;
        return arr;
    }

    public static bool IsSerializableType(Type t) => IsSerializableType(t, allowCollection: true);

    private static bool IsSerializableType(Type t, bool allowCollection)
    {
        if (t.IsPointer || t.IsByRef || t.IsByRefLike || t.ContainsGenericParameters) return false;
        if (t.IsPrimitive || t.IsEnum || t == typeof(string) || t == typeof(decimal)) return true;
        if (typeof(Object).IsAssignableFrom(t)) return true;
        if (typeof(Delegate).IsAssignableFrom(t)) return false;
        if (t.IsArray) return allowCollection && t.GetArrayRank() == 1 && IsSerializableType(t.GetElementType()!, false);
        if (IsList(t)) return allowCollection && IsSerializableType(t.GetGenericArguments()[0], false);
        if (t.IsValueType) return !t.IsGenericType || t.IsDefined(typeof(SerializableAttribute), false);
        // Framework classes (dictionaries, object...) carry the attribute too but are not plain records.
        if (t.Namespace is { } ns && (ns == "System" || ns.StartsWith("System.", StringComparison.Ordinal))) return false;
        return t.IsClass && !t.IsAbstract && t.IsDefined(typeof(SerializableAttribute), false);
    }

    internal static bool IsList(Type t) => t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>);
}
