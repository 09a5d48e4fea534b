/*
 * Lets a component run under a manager that is picked by an attribute on its class. The engine's
 * enable starts a routine on the global host, which waits for a loaded core and a live manager and
 * then registers the component there. The managed flags guard the *Internal methods, so the engine
 * steps and the manager can ask for the same step without running its hook twice. Disable stops a
 * registration that is still waiting and runs the outstanding hooks, and destroy runs the final
 * ones; both do nothing while the game quits. A separate cached search finds children by name.
 */
using System.Collections;
using System.Reflection;

namespace Critterfold;

/// <summary>
/// A component ticked by a named manager instead of by the engine: it registers itself with that
/// manager once a core is loaded, and the manager's tick gives it its managed wake-up, enable, start,
/// disable and update steps (the M* hooks).
/// </summary>
public abstract class ManagedBehaviour : Behaviour
{
    private ManagedBehaviourManagerAttribute? _managerAttribute;
    private string? _managerName;
    private Dictionary<string, Transform>? _fastFindChildByNameDict;
    /// <summary>
    /// Shared by all instances and keyed by the short class name, so the attribute is read by
    /// reflection once per name; use it only under the lock.
    /// </summary>
    private static readonly Dictionary<string, string> _managerNameDict = new();
    private ManagerBase? _manager;
    private Coroutine? _registerWithManagerRoutine;
    // The registration routine has started but not yet handed this component to its manager.
    private bool _registrationPending;

    /// <summary>
    /// True from the moment registration begins, not from when the manager takes the component, so
    /// a second RegisterWithManager call during the wait ends at once.
    /// </summary>
    public bool managedRegistered { get; set; }
    public bool managedAwoken { get; set; }
    public bool managedStarted { get; set; }
    public bool managedEnabled { get; set; }
    public bool managedDisabled { get; set; }

    // ---------------------------------------------------------------- hooks

    public virtual void UAwake() { }
    public virtual void MAwake() { }
    public virtual void MOnEnable() { }
    public virtual void MStart() { }
    public virtual void MOnDisable() { }
    public virtual void MOnDestroy() { }
    public virtual void MUpdate() { }
    public virtual void UpdateInternal() => MUpdate();
    public virtual void SetInstanceInternal() { }
    /// <summary>
    /// Runs in OnDestroy ahead of the other teardown hooks, and not at all when the game is
    /// quitting or no manager can be resolved.
    /// </summary>
    public virtual void UnsetInstanceInternal() { }

    // ---------------------------------------------------------------- flags

    public void AwakeInternal()
    {
        if (managedAwoken) return;
        managedAwoken = true;
        MAwake();
    }

    public void OnEnableInternal()
    {
        if (managedEnabled) return;
        managedEnabled = true;
        managedDisabled = false;
        MOnEnable();
    }

    public void StartInternal()
    {
        if (managedStarted) return;
        managedStarted = true;
        MStart();
    }

    public void OnDisableInternal()
    {
        if (managedDisabled) return;
        managedEnabled = false;
        managedDisabled = true;
        MOnDisable();
    }

    // ---------------------------------------------------------------- manager

    /// <summary>The manager that ticks this component, resolved by its class's manager name.</summary>
    public ManagerBase? Manager
    {
        // Looks the manager up again once the cached one is destroyed. A class with no attribute,
        // own or inherited, goes to "PlatformManager". With no live manager cached, a destroyed
        // component gets null and nothing is logged.
        get
        {
            if (_manager.IsAlive()) return _manager;
            if (!this.IsAlive()) return null;
            var type = GetType();
            string? managerName;
            lock (_managerNameDict)
            {
                if (!_managerNameDict.TryGetValue(type.Name, out managerName))
                {
                    _managerAttribute = type.GetCustomAttribute<ManagedBehaviourManagerAttribute>(inherit: true);
                    managerName = _managerAttribute?.managerName ?? "PlatformManager";
                    _managerNameDict[type.Name] = managerName;
                }
            }
            _managerName = managerName;
            var m = ManagerBase.GetInstanceForManagerName(managerName);
            if (m != null)
            {
                _manager = m;
                return m;
            }
            Dbg.LogError("ManagedBehaviour " + name + " has null Manager with name: " + managerName, this);
            return null;
        }
    }

    /// <summary>Waits until a core is loaded, then until the manager can be had, and registers with it.</summary>
    public IEnumerator RegisterWithManager()
    {
        if (managedRegistered) yield break;
        managedRegistered = true;
        _registrationPending = true;
        while (!(CoreBase<Core>.Loaded || CoreBase<SplashCore>.Loaded)) yield return null;
        while (true)
        {
            var m = Manager;
            if (m != null)
            {
                m.RegisterManagedBehaviour(this);
                break;
            }
            // The manager may not exist yet although a core is loaded, so the lookup is repeated
            // each frame.
            yield return null;
        }
        _registrationPending = false;
    }

    public void UnregisterWithManager()
    {
        // Cleared before the lookup, so a later enable can register again even if no manager was
        // found here.
        managedRegistered = false;
        if (CoreBase<Core>.Quitting) return;
        var m = Manager;
        if (m != null) m.UnregisterManagedBehaviour(this);
    }

    // ---------------------------------------------------------------- engine steps

    protected override void Awake()
    {
        SetInstanceInternal();
        if (!managedAwoken)
        {
            // Marked here so that a later AwakeInternal call does not run MAwake again.
            managedAwoken = true;
            MAwake();
        }
        UAwake();
    }

    protected override void OnEnable()
    {
        if (managedRegistered) return;
        var host = GCR.instance;
        if (host != null) _registerWithManagerRoutine = host.StartCoroutine(RegisterWithManager());
    }

    protected override void OnDisable()
    {
        if (CoreBase<Core>.Quitting || CoreBase<Core>.IsResetting) return;
        if (_registerWithManagerRoutine != null)
        {
            var host = GCR.current;
            if (host != null) host.StopCoroutine(_registerWithManagerRoutine);
            // The stopped routine can no longer settle its own flags. Example: a component enabled
            // and disabled before any core is loaded has managedRegistered true, yet no manager
            // knows it; without this reset the next OnEnable would return early and it would never
            // register.
            if (_registrationPending)
            {
                // Stopped before reaching its manager: the next enable registers again.
                _registrationPending = false;
                managedRegistered = false;
                _registerWithManagerRoutine = null;
            }
        }
        else if (managedRegistered)
        {
            UnregisterWithManager();
            return;
        }

        // Every managed disable follows a managed start and enable.
        StartInternal();
        // A component disabled before its first managed start gets MStart, MOnEnable and
        // MOnDisable in a row here; one already started and enabled gets only MOnDisable.
        OnEnableInternal();
        OnDisableInternal();
    }

    protected override void OnDestroy()
    {
        if (CoreBase<Core>.Quitting) return;
        // A core reset deletes the persistent objects after their managers have gone; nothing is left to tell.
        if (CoreBase<Core>.IsResetting && !_manager.IsAlive()) return;
        var m = Manager;
        if (m == null) return;
        UnsetInstanceInternal();
        // Remove returns true only if the component was on the manager's disable list; its
        // MOnDisable then runs here, so that it still comes before MOnDestroy.
        if (m.registeredDisableBehaviours.Remove(this))
        {
            managedEnabled = false;
            managedDisabled = true;
            MOnDisable();
        }
        MOnDestroy();
    }

    // ---------------------------------------------------------------- child lookup

    /// <summary>A cached search of the parent's hierarchy by lower-case name without "_jnt".</summary>
    public Transform? FastFindChildByName(Transform parent, string name, bool InExcludeParent = false, bool inFuzzySearch = true,
        bool inShowMissingError = false)
    {
        // Built from the parent of the first search and then kept, whatever parent later calls
        // pass, until a reset or a destroyed hit.
        if (_fastFindChildByNameDict == null) BuildChildCache(parent);
        var key = name.ToLowerInvariant();
        _fastFindChildByNameDict!.TryGetValue(key, out var found);
        // A stored reference can outlive its destroyed object, so one that is not null but no
        // longer alive causes a single rebuild and a second lookup.
        if (found is not null && !found.IsAlive())
        {
            Dbg.LogError("FastFindChild hit a null entry, rebuilding dictionary");
            BuildChildCache(parent);
            _fastFindChildByNameDict.TryGetValue(key, out found);
        }

        if (!InExcludeParent)
        {
            if (found == parent) return parent;
            // The parent wins over an exact hit among its children: with parent "Arm_Left_jnt" and
            // key "arm", "arm_left" contains "arm", so the parent is returned even if a child is
            // named "Arm".
            if (inFuzzySearch && ChildKey(parent.name).Contains(key, StringComparison.Ordinal))
            {
                Debug.LogError("Found child slow: " + name + " in " + this.name);
                return parent;
            }
        }
        else if (found == parent)
        {
            return null;
        }

        if (found is not null) return found;

        if (inFuzzySearch)
        {
            for (int i = 0; i < parent.childCount; i++)
            {
                var hit = FuzzyFind(parent.GetChild(i), key);
                if (hit != null) return hit;
            }
        }

        if (inShowMissingError) Dbg.LogError("Failed to find child: " + name + " in " + this.name);
        return null;
    }

    public void ResetFastFindChildByName() => _fastFindChildByNameDict = null;

    private void BuildChildCache(Transform parent)
    {
        _fastFindChildByNameDict = new Dictionary<string, Transform>();
        AddToCache(parent);
    }

    private void AddToCache(Transform t)
    {
        // The first of several equal names is kept; a parent is added before its children, so it
        // wins over its own descendants.
        _fastFindChildByNameDict!.TryAdd(ChildKey(t.name), t);
        for (int i = 0; i < t.childCount; i++) AddToCache(t.GetChild(i));
    }

    private static string ChildKey(string name) => name.Replace("_jnt", "", StringComparison.Ordinal).ToLowerInvariant();

    private static Transform? FuzzyFind(Transform t, string key)
    {
        // Depth-first in child order: the first name containing the key wins, even if a later
        // sibling matches it exactly.
        if (t.name.ToLowerInvariant().Contains(key, StringComparison.Ordinal)) return t;
        for (int i = 0; i < t.childCount; i++)
        {
            var hit = FuzzyFind(t.GetChild(i), key);
            if (hit != null) return hit;
        }
        return null;
    }
}
