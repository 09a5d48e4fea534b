using System.Reflection;

namespace Critterfold.Engine.Content;

/// <summary>Gives a component, data asset or record type a fixed name in content, instead of its full class name.</summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Struct, Inherited = false)]
public sealed class ContentTypeAttribute : Attribute
{
    public ContentTypeAttribute(string? name = null) => Name = name;

    public string? Name { get; }
}

/// <summary>
/// The only way a type name in content becomes a type: a table of known types. Known are the concrete
/// components and data assets of the engine and of every loaded assembly built on it, and whatever is
/// registered by hand at start. Content text is never handed to the runtime's own type lookup.
/// </summary>
public static class ContentTypes
{
    private static readonly object Lock = new();
    private static readonly Dictionary<string, Type> ByName = new(StringComparer.Ordinal);
    private static readonly Dictionary<Type, string> ByType = new();
    private static readonly HashSet<Assembly> Scanned = new();
    private static int s_scannedAssemblyCount;

    static ContentTypes() => RegisterAssembly(typeof(ContentTypes).Assembly);

    /// <summary>Registers every concrete component and data asset of an assembly, and every type marked <see cref="ContentTypeAttribute"/>.</summary>
    public static void RegisterAssembly(Assembly assembly)
    {
        lock (Lock)
        {
            if (!Scanned.Add(assembly)) return;
            Type[] types;
            try { types = assembly.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray()!; }
            foreach (var t in types)
                if (IsEligible(t) || t.IsDefined(typeof(ContentTypeAttribute), false)) Add(t, null);
        }
    }

    /// <summary>Registers one type, under its content name or the one given.</summary>
    public static void Register(Type type, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(type);
        lock (Lock) Add(type, name);
    }

    public static void Register<T>(string? name = null) => Register(typeof(T), name);

    /// <summary>The known type of a content name.</summary>
    public static bool TryResolve(string name, out Type type)
    {
        lock (Lock)
        {
            if (ByName.TryGetValue(name, out type!)) return true;
            // Assemblies loaded since the last look (a game or test assembly) register on first need.
            if (!ScanNewAssemblies()) return false;
            return ByName.TryGetValue(name, out type!);
        }
    }

    /// <summary>The content name of a type; a component or data asset type not yet known is registered on the way.</summary>
    public static string NameOf(Type type)
    {
        lock (Lock)
        {
            if (ByType.TryGetValue(type, out var name)) return name;
            RegisterAssembly(type.Assembly);
            if (ByType.TryGetValue(type, out name)) return name;
            throw new ArgumentException("The type " + type.FullName + " is not a known content type", nameof(type));
        }
    }

    private static bool IsEligible(Type t) =>
        !t.IsAbstract && !t.ContainsGenericParameters &&
        (typeof(Component).IsAssignableFrom(t) || typeof(ScriptableObject).IsAssignableFrom(t));

    private static void Add(Type t, string? name)
    {
        name ??= t.GetCustomAttribute<ContentTypeAttribute>(false)?.Name ?? (t.FullName ?? t.Name);
        if (ByName.TryGetValue(name, out var existing) && existing != t)
            throw new InvalidOperationException("The content name '" + name + "' is taken by " + existing.FullName);
        if (ByType.TryGetValue(t, out var old) && old != name) ByName.Remove(old);
        ByName[name] = t;
        ByType[t] = name;
    }

    private static bool ScanNewAssemblies()
    {
        var all = AppDomain.CurrentDomain.GetAssemblies();
        if (all.Length == s_scannedAssemblyCount) return false;
        s_scannedAssemblyCount = all.Length;
        var engine = typeof(ContentTypes).Assembly.GetName().Name;
        bool added = false;
        foreach (var a in all)
        {
            if (Scanned.Contains(a) || a.IsDynamic) continue;
            if (!a.GetReferencedAssemblies().Any(r => r.Name == engine)) continue;
            RegisterAssembly(a);
            added = true;
        }
        return added;
    }
}
