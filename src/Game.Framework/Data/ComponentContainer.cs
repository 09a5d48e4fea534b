namespace Critterfold;

/// <summary>
/// Components stored by class: one list per registered class, classes in the order their lists were
/// made, each list in insertion order. Every lookup by class registers an empty list for a class that
/// had none.
/// </summary>
public class ComponentContainer
{
    private readonly OrderedDictionary<Type, List<ComponentBase>> _components = new();
    private bool _isEnumerating;

    /// <summary>Every component, class by class; produced lazily.</summary>
    public IEnumerable<ComponentBase> All => Walk();

    private IEnumerable<ComponentBase> Walk()
    {
        bool outer = _isEnumerating;
        _isEnumerating = true;
        try
        {
            // By index, so a list or component added during the walk cannot break it.
            for (int i = 0; i < _components.Count; i++)
            {
                var list = _components.GetAt(i).Value;
                for (int j = 0; j < list.Count; j++) yield return list[j];
            }
        }
        finally
        {
            // Also when a walk is left early, so a finished lookup never blocks a later removal.
            _isEnumerating = outer;
        }
    }

    public List<ComponentBase> GetComponentListForType<T>() where T : ComponentBase => GetComponentListForType(typeof(T));

    public List<ComponentBase> GetComponentListForType(Type inType)
    {
        if (!_components.TryGetValue(inType, out var list))
        {
            list = new List<ComponentBase>();
            _components.Add(inType, list);
        }
        return list;
    }

    /// <summary>A new instance of <paramref name="ofType"/>, appended to its list.</summary>
    public ComponentBase AddComponent(Type ofType)
    {
        RequireComponentType(ofType);
        var component = (ComponentBase)Activator.CreateInstance(ofType)!;
        GetComponentListForType(ofType).Add(component);
        return component;
    }

    public T AddComponent<T>() where T : ComponentBase, new()
    {
        var component = new T();
        GetComponentListForType(typeof(T)).Add(component);
        return component;
    }

    /// <summary>Appends <paramref name="inComponent"/> to the list of T, whatever its own class.</summary>
    public T AddComponent<T>(T inComponent) where T : ComponentBase
    {
        GetComponentListForType(typeof(T)).Add(inComponent);
        return inComponent;
    }

    public T AddComponentByTypeof<T>(T inComponent) where T : ComponentBase => AddComponent(inComponent);

    /// <summary>The first of the list of T, else the first component of the walk that is a T.</summary>
    public T? GetComponent<T>() where T : ComponentBase
    {
        var list = GetComponentListForType(typeof(T));
        if (list.Count > 0 && list[0] is T first) return first;
        foreach (var c in All)
            if (c is T t) return t;
        return null;
    }

    /// <summary>The first of the list of <paramref name="ofType"/>, else the first of the walk whose class is it or derives from it.</summary>
    public ComponentBase? GetComponent(Type ofType)
    {
        RequireComponentType(ofType);
        var list = GetComponentListForType(ofType);
        if (list.Count > 0) return list[0];
        foreach (var c in All)
            if (ofType.IsInstanceOfType(c)) return c;
        return null;
    }

    public bool HasComponent<T>() where T : ComponentBase => GetComponent<T>() != null;

    /// <summary>Empties the list of T; refused while a walk is in progress.</summary>
    public void RemoveComponent<T>() where T : ComponentBase
    {
        if (_isEnumerating) throw new InvalidOperationException("Collection was modified; enumeration operation may not execute.");
        GetComponentListForType(typeof(T)).Clear();
    }

    public void Foreach<T>(Action<T> a) where T : ComponentBase
    {
        foreach (var c in All)
            if (c is T t) a(t);
    }

    public IEnumerable<T> AllOf<T>() where T : ComponentBase
    {
        foreach (var c in All)
            if (c is T t) yield return t;
    }

    private static void RequireComponentType(Type ofType)
    {
        if (!typeof(ComponentBase).IsAssignableFrom(ofType))
            throw new ArgumentException(string.Format("Component ({0}) is not of type ComponentBase", ofType.FullName));
    }
}
