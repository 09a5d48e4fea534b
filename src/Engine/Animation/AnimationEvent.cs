using System.Reflection;

namespace Critterfold.Engine.Animation;

/// <summary>A moment of a clip that calls a handler method by name, with one argument.</summary>
[Serializable]
public sealed class AnimationEvent
{
    public float time;
    public string functionName = "";
    public string stringParameter = "";
    public float floatParameter;
    public int intParameter;
    public Object? objectReferenceParameter;
}

/// <summary>
/// Marks a component method that animation events may call. It takes no argument or one: a string,
/// float or int (the event's value of that kind), an engine object type (the event's object when it
/// is of that type, else null) or the <see cref="AnimationEvent"/> itself. Only marked methods are
/// ever called; event names in content never reach reflection.
/// </summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class AnimationEventHandlerAttribute : Attribute { }

/// <summary>Calls an event's handlers on the components of the animated object.</summary>
internal static class AnimationEventDispatch
{
    private delegate void Invoker(Component target, AnimationEvent e);

    private static readonly Dictionary<Type, Dictionary<string, Invoker>> Tables = new();

    /// <summary>When set, the bytes each event handler allocates are added up here by component type and handler (the bench's allocation census).</summary>
    internal static Dictionary<(Type Component, string Handler), long>? allocationsByHandler;

    /// <summary>Calls the handler named by the event on every component of <paramref name="go"/> that has one.</summary>
    public static void Fire(GameObject go, AnimationEvent e, Object context)
    {
        if (go._destroyed) return;
        var components = go._components;
        bool received = false;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c._destroyed || !TableOf(c.GetType()).TryGetValue(e.functionName, out var invoke)) continue;
            received = true;
            var probe = allocationsByHandler;
            long before = probe is null ? 0 : GC.GetAllocatedBytesForCurrentThread();
            try { invoke(c, e); }
            catch (Exception ex) { Debug.LogException(ex, c); }
            if (probe is not null && GC.GetAllocatedBytesForCurrentThread() - before is > 0 and var bytes)
                probe[(c.GetType(), e.functionName)] = probe.GetValueOrDefault((c.GetType(), e.functionName)) + bytes;
        }
        if (!received)
            Debug.LogWarning("Animation event '" + e.functionName + "' on '" + go.name + "' has no handler.", context);
    }

    private static Dictionary<string, Invoker> TableOf(Type type)
    {
        lock (Tables)
        {
            if (Tables.TryGetValue(type, out var table)) return table;
            table = new Dictionary<string, Invoker>(StringComparer.Ordinal);
            // The most derived declaration of a name wins.
            for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
            {
                foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (m.GetCustomAttribute<AnimationEventHandlerAttribute>() == null || table.ContainsKey(m.Name)) continue;
                    var invoker = Bind(m);
                    if (invoker == null)
                    {
                        Debug.LogError("Animation event handler " + t.Name + "." + m.Name + " must return void and take at most one string, float, int, object or event argument.");
                        continue;
                    }
                    table[m.Name] = invoker;
                }
            }
            Tables[type] = table;
            return table;
        }
    }

    private static Invoker? Bind(MethodInfo m)
    {
        if (m.ReturnType != typeof(void) || m.IsGenericMethodDefinition) return null;
        var ps = m.GetParameters();
        var owner = m.DeclaringType!;
        string factory;
        Type[] args;
        if (ps.Length == 0) { factory = nameof(NoArg); args = new[] { owner }; }
        else if (ps.Length > 1 || ps[0].ParameterType.IsByRef) return null;
        else
        {
            var p = ps[0].ParameterType;
            if (p == typeof(string)) factory = nameof(StringArg);
            else if (p == typeof(float)) factory = nameof(FloatArg);
            else if (p == typeof(int)) factory = nameof(IntArg);
            else if (p == typeof(AnimationEvent)) factory = nameof(EventArg);
            else if (typeof(Object).IsAssignableFrom(p))
            {
                var make = typeof(AnimationEventDispatch).GetMethod(nameof(ObjectArg), BindingFlags.NonPublic | BindingFlags.Static)!;
                return (Invoker)make.MakeGenericMethod(owner, p).Invoke(null, new object[] { m })!;
            }
            else return null;
            args = new[] { owner };
        }
        var f = typeof(AnimationEventDispatch).GetMethod(factory, BindingFlags.NonPublic | BindingFlags.Static)!;
        return (Invoker)f.MakeGenericMethod(args).Invoke(null, new object[] { m })!;
    }

    private static Invoker NoArg<T>(MethodInfo m) where T : Component
    {
        var d = m.CreateDelegate<Action<T>>();
        return (c, _) => d((T)c);
    }

    private static Invoker StringArg<T>(MethodInfo m) where T : Component
    {
        var d = m.CreateDelegate<Action<T, string>>();
        return (c, e) => d((T)c, e.stringParameter);
    }

    private static Invoker FloatArg<T>(MethodInfo m) where T : Component
    {
        var d = m.CreateDelegate<Action<T, float>>();
        return (c, e) => d((T)c, e.floatParameter);
    }

    private static Invoker IntArg<T>(MethodInfo m) where T : Component
    {
        var d = m.CreateDelegate<Action<T, int>>();
        return (c, e) => d((T)c, e.intParameter);
    }

    private static Invoker EventArg<T>(MethodInfo m) where T : Component
    {
        var d = m.CreateDelegate<Action<T, AnimationEvent>>();
        return (c, e) => d((T)c, e);
    }

    private static Invoker ObjectArg<T, TArg>(MethodInfo m) where T : Component where TArg : Object
    {
        var d = m.CreateDelegate<Action<T, TArg?>>();
        return (c, e) => d((T)c, e.objectReferenceParameter.IsAlive() ? e.objectReferenceParameter as TArg : null);
    }
}
