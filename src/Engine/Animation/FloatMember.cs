/*
 * Turns a component type and a member name into compiled delegates that read and write a float. Of
 * answers from a shared cache under a lock and calls Create on a miss, which searches the type's
 * serialized fields and compiles both delegates from one access expression.
 */
using System.Linq.Expressions;
using System.Reflection;

namespace Critterfold.Engine.Animation;

/// <summary>
/// A float a clip may drive on a component: a saved float field, or a float property whose backing
/// field is saved. Compiled once per type and name, so setting it neither boxes nor reflects.
/// </summary>
internal sealed class FloatMember
{
    private static readonly Dictionary<(Type, string), FloatMember?> Cache = new();
    public readonly Func<Component, float> Get;
    public readonly Action<Component, float> Set;

    private FloatMember(Func<Component, float> get, Action<Component, float> set) { Get = get; Set = set; }

    public static FloatMember? Of(Type type, string name)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue((type, name), out var m)) return m;
            // A null result is stored too, so an unknown name is searched for only once per type.
            Cache[(type, name)] = m = Create(type, name);
            return m;
        }
    }

    private static FloatMember? Create(Type type, string name)
    {
        MemberInfo? member = null;
        foreach (var f in SerializationRules.Fields(type))
        {
            if (f.FieldType != typeof(float)) continue;
            if (f.Name == name) { member = f; break; }
            // An auto-property is saved under its backing field's name: "speed" matches
            // "<speed>k__BackingField". Binding the property instead of the field makes its
            // accessors run.
            if (f.Name == "<" + name + ">k__BackingField")
            {
                var prop = f.DeclaringType!.GetProperty(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
                if (prop is { CanRead: true, CanWrite: true }) member = prop;
                break;
            }
        }
        if (member == null) return null;
        var c = Expression.Parameter(typeof(Component), "c");
        var v = Expression.Parameter(typeof(float), "v");
        // The cast to the declaring type means a component of an unrelated type throws when a
        // delegate is called.
        var access = Expression.MakeMemberAccess(Expression.Convert(c, member.DeclaringType!), member);
        var get = Expression.Lambda<Func<Component, float>>(access, c).Compile();
        var set = Expression.Lambda<Action<Component, float>>(Expression.Assign(access, v), c, v).Compile();
        return new FloatMember(get, set);
    }
}
