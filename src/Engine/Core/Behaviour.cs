using System.Collections;
using System.Reflection;

namespace Critterfold.Engine;

/// <summary>
/// A component with an <see cref="enabled"/> flag and the engine callbacks, all overridable
/// (<c>protected override void Update()</c>). The engine calls:
/// <list type="bullet">
/// <item>Awake once, when the object is first active in the hierarchy (enabled or not);</item>
/// <item>OnEnable / OnDisable on every change of effective activity (object active in hierarchy and enabled);</item>
/// <item>Start once, before the first Update the component takes part in; a start that spans frames
/// overrides <see cref="StartRoutine"/> instead, which runs as a routine right after Start;</item>
/// <item>FixedUpdate / Update / LateUpdate each frame while effectively active and started; only types
/// that override them are ticked;</item>
/// <item>OnDestroy once, when a component that was awoken is destroyed;</item>
/// <item>OnApplicationPause / OnApplicationFocus / OnApplicationQuit from the host.</item>
/// </list>
/// An exception escaping a callback is logged with this component as context; the other components still run.
/// Routines started here stop when it is destroyed or its object deactivated (not when merely disabled).
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;
    internal bool _awoken, _started, _startQueued, _effective, _destroying, _onDestroyCalled;
    internal int _fixedSlot = -1, _updateSlot = -1, _lateSlot = -1;
    internal int _routineCount;
    internal readonly BehaviourTypeInfo _info;

    protected Behaviour() => _info = BehaviourTypeInfo.Of(GetType());

    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (!_destroyed) World.Current.Sync(this);
        }
    }

    public bool isActiveAndEnabled => _enabled && !_destroyed && _gameObject.activeInHierarchy;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    /// <summary>A start that spans frames: started as a routine right after <see cref="Start"/>. Null for none.</summary>
    protected virtual IEnumerator? StartRoutine() => null;
    protected virtual void FixedUpdate() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnApplicationPause(bool pauseStatus) { }
    protected virtual void OnApplicationFocus(bool hasFocus) { }
    protected virtual void OnApplicationQuit() { }

    internal void CallAwake() => Awake();
    internal void CallOnEnable() => OnEnable();
    internal void CallStart() => Start();
    internal IEnumerator? CallStartRoutine() => StartRoutine();
    internal void CallFixedUpdate() => FixedUpdate();
    internal void CallUpdate() => Update();
    internal void CallLateUpdate() => LateUpdate();
    internal void CallOnDisable() => OnDisable();
    internal void CallOnDestroy() => OnDestroy();
    internal void CallOnApplicationPause(bool paused) => OnApplicationPause(paused);
    internal void CallOnApplicationFocus(bool focus) => OnApplicationFocus(focus);
    internal void CallOnApplicationQuit() => OnApplicationQuit();

    /// <summary>
    /// For an object kept to be handed out again: a switched-off behaviour starts again, as a new one does, the next
    /// time it is switched on (Start before its first tick). Awake is not called again.
    /// </summary>
    public void StartAgainWhenOn()
    {
        if (!_effective && !_destroyed) _started = false;
    }

    /// <summary>Whether a routine started now would run: the object is active and neither destroyed nor being destroyed.</summary>
    public bool CanStartCoroutines => !_destroyed && !_destroying && _gameObject.activeInHierarchy;

    /// <summary>Starts a routine; its first step runs inside this call.</summary>
    public Coroutine StartCoroutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (!CanStartCoroutines)
        {
            Debug.LogError("Coroutine couldn't be started because the object '" + name + "' is inactive or destroyed", this);
            return Coroutine.Finished(this);
        }
        return World.Current.Routines.Start(this, routine);
    }

    /// <summary>
    /// Starts a routine under <paramref name="ended"/>, a handle of this behaviour's whose routine has ended, instead of
    /// making a new handle; it runs as one just started would. Only for a handle nothing else waits on or keeps.
    /// </summary>
    public Coroutine RestartCoroutine(Coroutine ended, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(ended);
        ArgumentNullException.ThrowIfNull(routine);
        if (ended.Owner != this) throw new ArgumentException("the routine's handle belongs to another behaviour", nameof(ended));
        if (!CanStartCoroutines) return StartCoroutine(routine);
        return World.Current.Routines.Restart(ended, routine);
    }

    /// <summary>
    /// Starts a routine under the handle kept in <paramref name="ioHandle"/>: an ended handle of this behaviour's is used
    /// again (<see cref="RestartCoroutine"/>), any other case makes a new one and keeps it. Either way it runs as one just
    /// started would. Only for a handle nothing else waits on.
    /// </summary>
    public Coroutine StartKeptCoroutine(ref Coroutine? ioHandle, IEnumerator routine)
    {
        ioHandle = ioHandle is { isDone: true, Slot: < 0 } ended && ended.Owner == this && CanStartCoroutines
            ? RestartCoroutine(ended, routine)
            : StartCoroutine(routine);
        return ioHandle;
    }

    public void StopCoroutine(Coroutine? routine)
    {
        if (routine != null && routine.Owner == this) World.Current.Routines.Stop(routine);
    }

    /// <summary>Stops the routine started with this enumerator.</summary>
    public void StopCoroutine(IEnumerator routine) => World.Current.Routines.Stop(this, routine);

    public void StopAllCoroutines()
    {
        if (_routineCount > 0) World.Current.Routines.StopAll(this);
    }
}

/// <summary>Which per-frame callbacks a behaviour type overrides, found by reflection once per type.</summary>
internal sealed class BehaviourTypeInfo
{
    private static readonly Dictionary<Type, BehaviourTypeInfo> Cache = new();
    public readonly bool HasFixedUpdate, HasUpdate, HasLateUpdate;

    private BehaviourTypeInfo(Type t)
    {
        HasFixedUpdate = Overrides(t, "FixedUpdate");
        HasUpdate = Overrides(t, "Update");
        HasLateUpdate = Overrides(t, "LateUpdate");
    }

    private static bool Overrides(Type t, string method)
    {
        var m = t.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        return m != null && m.GetBaseDefinition().DeclaringType == typeof(Behaviour) && m.DeclaringType != typeof(Behaviour);
    }

    public static BehaviourTypeInfo Of(Type t)
    {
        lock (Cache)
        {
            if (!Cache.TryGetValue(t, out var info)) Cache[t] = info = new BehaviourTypeInfo(t);
            return info;
        }
    }
}
