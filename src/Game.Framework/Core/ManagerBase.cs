using System.Collections;
using System.Diagnostics;
using System.Reflection;

namespace Critterfold;

/// <summary>
/// A manager: one per class, started by a core's initialisation pass, reachable through its static
/// instance slots and the registry by class name, and ticking the managed components registered with it.
/// </summary>
public abstract class ManagerBase : Behaviour
{
    public bool debugAlwaysVerboseOnDevice;
    private bool _inited;
    public bool initedByCore;
    public bool sceneManager;
    private bool _loaded;
    private readonly List<ManagedBehaviour> _registeredBehaviours = new();
    private readonly List<ManagedBehaviour> _registeredDisableBehaviours = new();
    private readonly List<string> _registeredBehaviourNames = new();
    private Type? _cachedType;
    // The running host's managers by class name; a new host starts with none.
    private sealed class HostStatics
    {
        public readonly Dictionary<string, ManagerBase> byName = new();
    }

    private static Dictionary<string, ManagerBase> _instanceDictionary => HostState.Get<HostStatics>().byName;
    public string currentSplashProgressName = "";
    private string? _debugVerboseName;
    private bool _verbose;

    // Static members that receive a manager of a class, found once per class.
    private static readonly Dictionary<Type, MemberInfo[]> s_instanceSlots = new();


    // ---------------------------------------------------------------- life-cycle steps

    public virtual void MOnDestroy() { }
    public virtual void SetInstanceInternal() { }
    public virtual void UnsetInstanceInternal() { }
    public virtual void Init() { }
    public virtual bool HasInitCoroutine() => false;

    public virtual IEnumerator InitCoroutine()
    {
        yield break;
    }

    public virtual bool HasFinishCoroutine() => false;

    public virtual IEnumerator FinishCoroutine()
    {
        yield break;
    }

    public virtual int SplashProgressBarTotal() => 0;
    public virtual void MStart() { }
    public virtual void MUpdate() { }
    public virtual void Deinit() { }

    // ---------------------------------------------------------------- state

    public bool Inited => _inited;

    /// <summary>The manager finished initialising, its routine included.</summary>
    public bool loaded
    {
        get => _loaded;
        set => _loaded = value;
    }

    public List<ManagedBehaviour> registeredBehaviours => _registeredBehaviours;
    public List<ManagedBehaviour> registeredDisableBehaviours => _registeredDisableBehaviours;

    public Type GetTypeCached() => _cachedType ??= GetType();

    /// <summary>The live manager registered under a class name, or none.</summary>
    public static ManagerBase? GetInstanceForManagerName(string name) =>
        _instanceDictionary.TryGetValue(name, out var m) && m.IsAlive() ? m : null;

    public void RegisterManagedBehaviour(ManagedBehaviour behaviour)
    {
        if (_registeredBehaviours.Contains(behaviour)) return;
        _registeredBehaviours.Add(behaviour);
        _registeredBehaviourNames.Add(behaviour.name);
    }

    public void UnregisterManagedBehaviour(ManagedBehaviour behaviour)
    {
        int i = _registeredBehaviours.IndexOf(behaviour);
        if (i < 0) return;
        _registeredBehaviours.RemoveAt(i);
        _registeredBehaviourNames.RemoveAt(i);
        if (!_registeredDisableBehaviours.Contains(behaviour)) _registeredDisableBehaviours.Add(behaviour);
    }

    // ---------------------------------------------------------------- registration

    public void InitInternal()
    {
        if (_inited) return;
        _inited = true;
        SetInstance();
    }

    /// <summary>Registers under the class name and each base name below the generic bases, and fills the static slots.</summary>
    public void SetInstance()
    {
        for (var t = GetTypeCached(); t != null && !t.Name.Contains("ManagerBase", StringComparison.Ordinal); t = t.BaseType)
            _instanceDictionary[t.Name] = this;
        foreach (var member in InstanceSlotsOf(GetTypeCached()))
        {
            switch (member)
            {
                case FieldInfo f when f.FieldType.IsInstanceOfType(this):
                    f.SetValue(null, this);
                    break;
                case PropertyInfo p when p.PropertyType.IsInstanceOfType(this) && p.SetMethod != null:
                    p.SetValue(null, this);
                    break;
            }
        }
    }

    /// <summary>
    /// Leaves the registry and clears the public static instance slots its own class declares; slots of
    /// base classes keep the manager. Only entries that still hold this manager are cleared, so a stale
    /// manager never takes a live one's place away.
    /// </summary>
    public void UnsetInstance()
    {
        for (var t = GetTypeCached(); t != null && !t.Name.Contains("ManagerBase", StringComparison.Ordinal); t = t.BaseType)
        {
            if (_instanceDictionary.TryGetValue(t.Name, out var m) && ReferenceEquals(m, this)) _instanceDictionary.Remove(t.Name);
        }
        const BindingFlags own = BindingFlags.Public | BindingFlags.Static | BindingFlags.DeclaredOnly;
        foreach (var f in GetTypeCached().GetFields(own))
        {
            if (f.Name is "instance" or "coreInstance" && !f.IsInitOnly && ReferenceEquals(f.GetValue(null), this)) f.SetValue(null, null);
        }
        foreach (var p in GetTypeCached().GetProperties(own))
        {
            if (p.Name is "instance" or "coreInstance" && p.SetMethod is { IsPublic: true } && p.GetMethod != null &&
                ReferenceEquals(p.GetValue(null), this)) p.SetValue(null, null);
        }
    }

    private static MemberInfo[] InstanceSlotsOf(Type type)
    {
        lock (s_instanceSlots)
        {
            if (s_instanceSlots.TryGetValue(type, out var found)) return found;
            var list = new List<MemberInfo>();
            const BindingFlags flags = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static | BindingFlags.DeclaredOnly;
            for (var t = type; t != null; t = t.BaseType)
            {
                bool own = t == type;
                foreach (var f in t.GetFields(flags))
                {
                    if (!f.IsDefined(typeof(SetInstanceAttribute), false) || f.IsInitOnly) continue;
                    if (own || f.IsPublic || f.IsFamily || f.IsFamilyOrAssembly) list.Add(f);
                }
                foreach (var p in t.GetProperties(flags))
                {
                    if (!p.IsDefined(typeof(SetInstanceAttribute), false) || p.SetMethod == null) continue;
                    var set = p.SetMethod;
                    if (own || set.IsPublic || set.IsFamily || set.IsFamilyOrAssembly) list.Add(p);
                }
            }
            return s_instanceSlots[type] = list.ToArray();
        }
    }

    /// <summary>Clears loaded, leaves the registry, then runs <see cref="Deinit"/>; the taken and inited flags stay.</summary>
    public void DeinitInternal()
    {
        _loaded = false;
        UnsetInstance();
        Deinit();
    }

    // ---------------------------------------------------------------- logging

    public bool DebugVerbose
    {
        get => Dbg.MIsVerbose(GetTypeCached());
        set { }
    }

    /// <summary>Copies the verbosity switch once a second.</summary>
    public IEnumerator RefreshDebugVerbose()
    {
        var wait = new WaitForSecondsRealtime(1f);
        while (true)
        {
            _verbose = DebugVerbose;
            yield return wait;
        }
    }

    /// <summary>"#", the object name without "Manager", "# ".</summary>
    public string DebugVerboseName => _debugVerboseName ??= Dbg.ManagerLinePrefix(this);

    [Conditional("DEBUG")]
    public void Log(string inLog) => Dbg.Log(DebugVerboseName + inLog);

    [Conditional("DEBUG")]
    public void LogWarning(string inLog) => Dbg.LogWarning(DebugVerboseName + inLog);

    public void LogError(string inLog) => Dbg.ManagerLogError(DebugVerboseName, inLog);

    // ---------------------------------------------------------------- engine steps

    protected override void OnEnable() => StartCoroutine(WatchForSceneManager());

    // A manager placed in a level scene joins the main core once it is loaded.
    private IEnumerator WatchForSceneManager()
    {
        while (!CoreBase<Core>.Loaded) yield return null;
        var core = CoreBase<Core>.instance;
        if (!_inited && core != null && CoreBase<Core>.GetManagerInstance(GetTypeCached()) == null)
            core.AddSceneManagerAndInit(this);
    }

    // The start step: once a core and this manager are loaded, wake the components already
    // registered, then the manager's own start.
    protected override IEnumerator? StartRoutine() => StartStep();

    private IEnumerator StartStep()
    {
        while (!((CoreBase<Core>.Loaded || CoreBase<SplashCore>.Loaded) && _loaded)) yield return null;
        for (int i = 0; i < _registeredBehaviours.Count; i++) _registeredBehaviours[i].AwakeInternal();
        MStart();
    }

    /// <summary>The tick: gives the registered components their managed steps, in one exception guard.
    /// Managers put their own per-frame work in <see cref="MUpdate"/>.</summary>
    protected sealed override void Update()
    {
        if (!_inited || !_loaded || !CoreBase<Core>.Loaded) return;
        try
        {
            var list = _registeredBehaviours;
            var disabled = _registeredDisableBehaviours;
            for (int i = list.Count - 1; i >= 0; i--)
            {
                if (list[i].IsAlive()) continue;
                list.RemoveAt(i);
                _registeredBehaviourNames.RemoveAt(i);
            }
            for (int i = disabled.Count - 1; i >= 0; i--)
            {
                if (disabled[i].IsAlive()) continue;
                disabled.RemoveAt(i);
                Dbg.LogError("Removing bad disable ManagedBehaviour");
            }

            // Each pass re-reads the count, so components added during a pass are visited in it.
            for (int i = 0; i < list.Count; i++)
            {
                var b = list[i];
                if (b.managedAwoken) continue;
                b.managedAwoken = true;
                b.MAwake();
            }
            for (int i = 0; i < list.Count; i++)
            {
                var b = list[i];
                if (b.managedEnabled || !b.gameObject.activeInHierarchy || !b.enabled) continue;
                b.managedEnabled = true;
                b.managedDisabled = false;
                b.MOnEnable();
            }
            for (int i = 0; i < list.Count; i++)
            {
                var b = list[i];
                if (b.managedStarted) continue;
                b.managedStarted = true;
                b.MStart();
            }
            if (disabled.Count > 0)
            {
                for (int i = 0; i < disabled.Count; i++)
                {
                    var b = disabled[i];
                    if (b.managedDisabled) continue;
                    b.managedEnabled = false;
                    b.managedDisabled = true;
                    b.MOnDisable();
                }
                disabled.Clear();
            }
            MUpdate();
            for (int i = 0; i < list.Count; i++)
            {
                var b = list[i];
                if (b.managedAwoken && b.managedStarted && b.managedEnabled) b.UpdateInternal();
            }
        }
        catch (Exception e)
        {
            Dbg.LogError("#Core# Exception in managed behaviour");
            Dbg.LogException(e);
        }
    }

    protected override void OnDestroy()
    {
        if (sceneManager)
        {
            var core = CoreBase<Core>.instance;
            if (core != null) core.RemoveSceneManagerAndDeinit(this);
        }
        MOnDestroy();
    }
}
