/*
 * Holds an object's components and its active state, and answers lookups over them and over the
 * hierarchy. Construction makes the transform first, then joins the scene's roots and the world's
 * register; further components arrive through AddComponent, which hands behaviours to the world
 * unless the object is building. Child and parent searches follow the transforms' links, while the
 * static finds scan the world's live objects. The active flag is kept in two forms, the object's
 * own and the effective one, and searches that leave out inactive objects test the effective one.
 */
using System.Diagnostics.CodeAnalysis;

namespace Critterfold.Engine;

/// <summary>A scene object: a transform, a list of components, an active flag, layer, tag and scene.</summary>
public sealed class GameObject : Object
{
    public const string DefaultTag = "Untagged";

    internal readonly List<Component> _components = new(4);
    internal Transform _transform;
    internal bool _activeSelf = true;
    internal bool _activeInHierarchy;
    /// <summary>
    /// While set, AddComponent does not pass behaviours to the world.
    /// </summary>
    internal bool _building;
    internal bool _destroying;
    internal SceneData _scene;
    internal int _registryIndex = -1;
    private int _layer;
    private string _tag = DefaultTag;

    public GameObject() : this("New Game Object") { }

    public GameObject(string name) : this(name, Type.EmptyTypes) { }

    /// <summary>A new root object in the active scene (or the scene being built), with these components added.</summary>
    public GameObject(string name, params Type[] components) : this(name, TransformTypeOf(components), building: false)
    {
        // The chained constructor has already made the transform, so transform types are skipped
        // here; a second one in the list has no effect.
        foreach (var t in components)
            if (!typeof(Transform).IsAssignableFrom(t)) AddComponent(t);
    }

    internal GameObject(string name, Type transformType, bool building)
    {
        base.name = name;
        var scope = BuildingScope.Current;
        // An open building scope on this thread wins even when the caller passed false.
        _building = building || scope != null;
        scope?.Add(this);
        var world = World.Current;
        _transform = (Transform)Component.Create(transformType, this);
        _components.Add(_transform);
        _scene = world.SceneForNewObject();
        _scene.Roots.Add(this);
        // A new object is a root with its own flag on, so it is effectively active at once unless
        // it is building.
        _activeInHierarchy = !_building;
        // Registered last, when the transform, scene and active state are all set.
        world.Register(this);
    }

    private static Type TransformTypeOf(Type[] components)
    {
        // The first match wins, even over a more derived type later in the list: a plain Transform
        // listed before a specialised one gives the plain one.
        foreach (var t in components)
            if (typeof(Transform).IsAssignableFrom(t)) return t;
        return typeof(Transform);
    }

    public Transform transform => _transform;

    public bool activeSelf => _activeSelf;

    /// <summary>Active itself and every ancestor active.</summary>
    public bool activeInHierarchy => _activeInHierarchy;

    public bool isStatic { get; set; }

    /// <summary>0-31.</summary>
    public int layer
    {
        get => _layer;
        set
        {
            // A bad value is logged, not thrown, and the old layer stays.
            if (value is < 0 or > 31)
            {
                Debug.LogError("A layer must be in the range 0-31, not " + value, this);
                return;
            }
            _layer = value;
        }
    }

    public string tag
    {
        get => _tag;
        // Null and empty turn into the default, so the stored tag is never empty and CompareTag
        // with null or an empty string is false.
        set => _tag = string.IsNullOrEmpty(value) ? DefaultTag : value;
    }

    public bool CompareTag(string tag) => string.Equals(_tag, tag, StringComparison.Ordinal);

    public Scene scene => new(_scene);

    public GameObject gameObject => this;

    public void SetActive(bool value)
    {
        if (_destroyed || _activeSelf == value) return;
        // Set before the refresh, which is given only the object and not the new value.
        _activeSelf = value;
        World.Current.RefreshActive(this);
    }

    public T AddComponent<T>() where T : Component => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException("AddComponent needs a concrete component type, not " + type.FullName, nameof(type));
        if (_destroyed) throw new InvalidOperationException("AddComponent on the destroyed object '" + name + "'");
        if (typeof(Transform).IsAssignableFrom(type))
        {
            // An object has one transform. Asking for the type it has, or a base of it, returns
            // the existing one; any other transform type replaces it.
            if (type.IsInstanceOfType(_transform)) return _transform;
            return ReplaceTransform(type);
        }
        var c = Component.Create(type, this);
        // Listed before the world is told, so code that runs during Sync can already find the
        // component.
        _components.Add(c);
        if (c is Behaviour b && !_building) World.Current.Sync(b);
        return c;
    }

    // A specialised transform (e.g. a UI rect) takes the plain one's place, parent, children and local values.
    private Transform ReplaceTransform(Type type)
    {
        var old = _transform;
        var t = (Transform)Component.Create(type, this);
        // Takes over while the old transform is still the current one; only then are the list
        // entry and the field switched and the old one marked destroyed. References to the old
        // transform held elsewhere do not move to the new one.
        t.TakeOver(old);
        // Reuses the old list position, so the order seen by component lookups does not change.
        _components[_components.IndexOf(old)] = t;
        _transform = t;
        old.MarkDestroyed();
        return t;
    }

    public T? GetComponent<T>() where T : class
    {
        // Returns the first match in list order. Subclasses match, and T may be an interface.
        var list = _components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T t) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        var list = _components;
        for (int i = 0; i < list.Count; i++)
            if (type.IsInstanceOfType(list[i])) return list[i];
        return null;
    }

    public bool TryGetComponent<T>([NotNullWhen(true)] out T? component) where T : class
    {
        component = GetComponent<T>();
        return component != null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var results = new List<T>();
        GetComponents(results);
        return results.ToArray();
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        // The caller's list is emptied first, so one list can be reused across calls without a new
        // array each time.
        results.Clear();
        AppendComponents(results);
    }

    private void AppendComponents<T>(List<T> results) where T : class
    {
        // Does not clear the list, which lets the hierarchy walks gather many objects into one
        // result.
        var list = _components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T t) results.Add(t);
    }

    /// <summary>This object first, then its descendants depth first; inactive objects only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // Ends the whole branch, since nothing below an inactive object can be effectively active.
        if (!includeInactive && !_activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        var children = _transform._children;
        for (int i = 0; i < children.Count; i++)
        {
            var found = children[i]._gameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var results = new List<T>();
        GetComponentsInChildren(includeInactive, results);
        return results.ToArray();
    }

    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results) where T : class
    {
        // Cleared once here and not in the recursive step, which would otherwise wipe what the
        // parents had added.
        results.Clear();
        CollectInChildren(includeInactive, results);
    }

    private void CollectInChildren<T>(bool includeInactive, List<T> results) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return;
        AppendComponents(results);
        var children = _transform._children;
        for (int i = 0; i < children.Count; i++) children[i]._gameObject.CollectInChildren(includeInactive, results);
    }

    /// <summary>This object first, then its ancestors.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = _transform; t != null; t = t._parent)
        {
            // Skips this object but keeps climbing, because an inactive child can have active
            // ancestors. With a disabled button under an active panel, the panel's component is
            // found.
            if (!includeInactive && !t._gameObject._activeInHierarchy) continue;
            var c = t._gameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class
    {
        var results = new List<T>();
        // Results run from this object up to the root; an object that fails the test is left out
        // without ending the climb.
        for (var t = _transform; t != null; t = t._parent)
            if (includeInactive || t._gameObject._activeInHierarchy) t._gameObject.AppendComponents(results);
        return results.ToArray();
    }

    /// <summary>An active object by name, or by a path from a root ("a/b/c"; a leading '/' names a root).</summary>
    public static GameObject? Find(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (name.Contains('/'))
        {
            // For "/a/b/c" this gives "a/b/c", so the root name is "a" and "b/c" is looked up
            // below it. For "/a" no slash is left and the root itself is the result.
            var trimmed = name.TrimStart('/');
            int slash = trimmed.IndexOf('/');
            var rootName = slash < 0 ? trimmed : trimmed[..slash];
            foreach (var go in World.Current.LiveObjects())
            {
                if (go._transform._parent != null || go.name != rootName || !go._activeInHierarchy) continue;
                var t = slash < 0 ? go._transform : go._transform.Find(trimmed[(slash + 1)..]);
                // A missing or inactive target does not end the search, as another root may share
                // the name.
                if (t != null && t._gameObject._activeInHierarchy) return t._gameObject;
            }
            return null;
        }
        // Without a slash the name matches at any depth, and the first match in the world's order
        // wins.
        foreach (var go in World.Current.LiveObjects())
            if (go._activeInHierarchy && go.name == name) return go;
        return null;
    }

    /// <summary>The first active object with this tag.</summary>
    public static GameObject? FindWithTag(string tag)
    {
        foreach (var go in World.Current.LiveObjects())
            if (go._activeInHierarchy && go.CompareTag(tag)) return go;
        return null;
    }

    public static GameObject[] FindGameObjectsWithTag(string tag)
    {
        // With no match the result is an empty array, not null.
        var list = new List<GameObject>();
        foreach (var go in World.Current.LiveObjects())
            if (go._activeInHierarchy && go.CompareTag(tag)) list.Add(go);
        return list.ToArray();
    }
}
