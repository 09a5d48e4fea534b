/*
 * Binds a component to its owner for life and lets component code query that owner directly. The
 * owner can't be a constructor argument, so Create parks it in a per-thread slot, constructs the
 * type by reflection, and the base constructor picks it up from there. Name, tag and lookups all
 * forward to the owner, so components on one object share them.
 */
using System.Reflection;
using System.Runtime.ExceptionServices;

namespace Critterfold.Engine;

/// <summary>A part of a <see cref="GameObject"/>. Made only through <see cref="GameObject.AddComponent(Type)"/>.</summary>
public abstract class Component : Object
{
    [ThreadStatic] private static GameObject? s_pendingOwner;
    internal readonly GameObject _gameObject;

    protected Component()
    {
        // An empty slot means the object was made with a plain new, which throws here.
        _gameObject = s_pendingOwner
                      ?? throw new InvalidOperationException("Components are made with GameObject.AddComponent, not with new.");
        // Emptied at once, so a component made with new in a derived constructor body fails
        // instead of joining this owner.
        s_pendingOwner = null;
    }

    internal static Component Create(Type type, GameObject owner)
    {
        // Creation can nest: a derived field initializer runs before the base constructor and may
        // itself build objects. Restoring the previous owner lets the outer constructor still find
        // its own.
        var previous = s_pendingOwner;
        s_pendingOwner = owner;
        try
        {
            return (Component)Activator.CreateInstance(type, nonPublic: true)!;
        }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            // Reflection wraps constructor failures; this rethrows the inner exception with its
            // stack trace kept. The throw below is never reached.
            ExceptionDispatchInfo.Throw(e.InnerException);
            throw;
        }
        finally
        {
            s_pendingOwner = previous;
        }
    }

    public GameObject gameObject => _gameObject;
    public Transform transform => _gameObject.transform;

    public override string name
    {
        get => _gameObject.name;
        set => _gameObject.name = value;
    }

    public string tag
    {
        get => _gameObject.tag;
        set => _gameObject.tag = value;
    }

    public bool CompareTag(string tag) => _gameObject.CompareTag(tag);

    public T? GetComponent<T>() where T : class => _gameObject.GetComponent<T>();
    public Component? GetComponent(Type type) => _gameObject.GetComponent(type);
    public bool TryGetComponent<T>([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out T? component) where T : class =>
        _gameObject.TryGetComponent(out component);
    public T[] GetComponents<T>() where T : class => _gameObject.GetComponents<T>();
    public void GetComponents<T>(List<T> results) where T : class => _gameObject.GetComponents(results);
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => _gameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => _gameObject.GetComponentsInChildren<T>(includeInactive);
    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results) where T : class => _gameObject.GetComponentsInChildren(includeInactive, results);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => _gameObject.GetComponentInParent<T>(includeInactive);
    public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class => _gameObject.GetComponentsInParent<T>(includeInactive);
}
