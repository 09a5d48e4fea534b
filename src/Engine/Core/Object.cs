using System.Diagnostics.CodeAnalysis;

namespace Critterfold.Engine;

/// <summary>Flags that keep an object out of listings, saving and unloading.</summary>
[Flags]
public enum HideFlags
{
    None = 0,
    HideInHierarchy = 1,
    HideInInspector = 2,
    DontSaveInEditor = 4,
    NotEditable = 8,
    DontSaveInBuild = 16,
    DontUnloadUnusedAsset = 32,
    DontSave = DontSaveInEditor | DontSaveInBuild | DontUnloadUnusedAsset,
    HideAndDontSave = HideInHierarchy | DontSave | NotEditable,
}

/// <summary>
/// The base of every engine object: scene objects, their components and assets (meshes, materials,
/// textures...). C# has no overloaded null, so a destroyed object stays a live reference that tests
/// dead: ask <c>obj.IsAlive()</c>. Assets subclass this directly and override
/// <see cref="OnObjectDestroyed"/> to release what they hold outside managed memory.
/// </summary>
public class Object
{
    private static int s_nextId;
    private readonly int _id;
    private string _name = "";
    internal bool _destroyed;

    public Object()
    {
        _id = Interlocked.Increment(ref s_nextId);
        if (this is not GameObject && this is not Component) World.Current.RegisterAsset(this);
    }

    public virtual string name
    {
        get => _name;
        set => _name = value ?? "";
    }

    public HideFlags hideFlags { get; set; }

    /// <summary>Unique for the life of the process.</summary>
    public int GetInstanceID() => _id;

    /// <summary>Takes the next instance id without making an object, for one made ahead that takes its place in the order later.</summary>
    internal static int TakeInstanceId() => Interlocked.Increment(ref s_nextId);

    /// <summary>Called once when the object becomes dead, after any OnDestroy callbacks.</summary>
    protected virtual void OnObjectDestroyed() { }

    /// <summary>
    /// How Instantiate copies this asset. Null (the default) copies the saved fields
    /// (see <see cref="SerializationRules"/>) into a new instance; assets with other state override it.
    /// </summary>
    protected virtual Object? CreateClone() => null;

    internal Object? CreateCloneInternal() => CreateClone();

    internal void MarkDestroyed()
    {
        if (_destroyed) return;
        _destroyed = true;
        try { OnObjectDestroyed(); }
        catch (Exception e) { Debug.LogException(e, this); }
    }

    public override string ToString() => name + " (" + GetType().Name + ")";

    /// <summary>Destroys at the end of the current frame, or after <paramref name="t"/> seconds of scaled time.</summary>
    public static void Destroy(Object? obj, float t = 0f)
    {
        if (obj is null || obj._destroyed) return;
        World.Current.QueueDestroy(obj, t);
    }

    /// <summary>Destroys at once, with the same callbacks as <see cref="Destroy"/>.</summary>
    public static void DestroyImmediate(Object? obj)
    {
        if (obj is null || obj._destroyed) return;
        World.Current.DestroyNow(obj);
    }

    /// <summary>Deep-clones a scene object tree (or a component's tree, or an asset). See <see cref="SerializationRules"/>.</summary>
    public static T Instantiate<T>(T original) where T : Object =>
        ObjectCloner.Instantiate(original, null, false, null, null);

    /// <summary>Clones under <paramref name="parent"/>, keeping the template's local placement.</summary>
    public static T Instantiate<T>(T original, Transform? parent) where T : Object =>
        ObjectCloner.Instantiate(original, parent, false, null, null);

    public static T Instantiate<T>(T original, Transform? parent, bool instantiateInWorldSpace) where T : Object =>
        ObjectCloner.Instantiate(original, parent, instantiateInWorldSpace, null, null);

    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation) where T : Object =>
        ObjectCloner.Instantiate(original, null, false, position, rotation);

    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform? parent) where T : Object =>
        ObjectCloner.Instantiate(original, parent, false, position, rotation);

    /// <summary>Keeps a root object (or a component's root object) alive across single scene loads.</summary>
    public static void DontDestroyOnLoad(Object target)
    {
        var go = target switch
        {
            GameObject g => g,
            Component c => c.gameObject,
            _ => null,
        };
        if (go == null || !go.IsAlive()) return;
        if (go.transform.parent != null)
        {
            Debug.LogWarning("DontDestroyOnLoad only works for root objects: " + go.name, go);
            return;
        }
        World.Current.MoveToScene(go, World.Current.DontDestroyScene);
    }

    /// <summary>Live components (or GameObjects) of a type on objects active in the hierarchy, or on all when asked.</summary>
    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        World.Current.CollectOfType(typeof(T), includeInactive, false, o => list.Add((T)(object)o));
        return list.ToArray();
    }

    public static Object[] FindObjectsOfType(Type type, bool includeInactive = false)
    {
        var list = new List<Object>();
        World.Current.CollectOfType(type, includeInactive, false, list.Add);
        return list.ToArray();
    }

    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class =>
        (T?)(object?)World.Current.FirstOfType(typeof(T), includeInactive);

    /// <summary>Every live object of a type: inactive ones, assets and hidden ones included.</summary>
    public static T[] FindObjectsOfTypeAll<T>() where T : class
    {
        var list = new List<T>();
        World.Current.CollectOfType(typeof(T), true, true, o => list.Add((T)(object)o));
        return list.ToArray();
    }
}

/// <summary>The alive test: null and destroyed objects are dead.</summary>
public static class ObjectExtensions
{
    public static bool IsAlive([NotNullWhen(true)] this Object? obj) => obj is not null && !obj._destroyed;

    public static bool Exists([NotNullWhen(true)] this Object? obj) => obj is not null && !obj._destroyed;
}
