namespace Critterfold.Engine;

/// <summary>
/// Everything the engine knows about one host run: live objects, assets, tick lists, pending starts
/// and destroys, scenes, routines, the clock, and each subsystem's own state (<see cref="Get{T}"/>).
/// A host starts a fresh world, so a run never sees the last one's state. The current world follows
/// the code that made its host (across awaits and the threads it starts), so hosts on separate
/// threads of one process don't share anything.
/// </summary>
internal sealed class World
{
    private static readonly AsyncLocal<World?> s_current = new();

    /// <summary>The running code's world; reading it where no host (or world scope) runs is a fault, not a fresh world.</summary>
    public static World Current => s_current.Value ?? throw new InvalidOperationException(
        "The engine was used where no host runs: start a host, or open a world scope for code that builds objects without one");

    /// <summary>The running code's world, null where none runs.</summary>
    public static World? Existing => s_current.Value;

    /// <summary>Leaves the running code without a world (its host or scope has ended).</summary>
    public static void Clear() => s_current.Value = null;

    /// <summary>Gives the running code back a world it had before a scope began (null for none).</summary>
    public static void Restore(World? world) => s_current.Value = world;

    /// <summary>Starts an empty world (a new host) for the running code and what it starts from here on.</summary>
    public static World Reset()
    {
        var w = new World();
        s_current.Value = w;
        return w;
    }

    /// <summary>The host running this world's frames, if any.</summary>
    public Host? Host;

    /// <summary>The clock of this run.</summary>
    public readonly TimeState Time = new();

    private object?[] _states = new object?[16];
    private static int s_stateKinds;

    private static class StateKind<T>
    {
        public static readonly int Index = Interlocked.Increment(ref s_stateKinds) - 1;
    }

    /// <summary>This run's instance of a subsystem's state, made on first use; it goes with the world.</summary>
    public T Get<T>() where T : class, new()
    {
        int i = StateKind<T>.Index;
        var a = _states;
        if ((uint)i < (uint)a.Length && a[i] is T s) return s;
        return Create<T>(i);
    }

    /// <summary>Starts this run's state of a kind afresh (its start values come from its initialisers).</summary>
    public T Renew<T>() where T : class, new()
    {
        int i = StateKind<T>.Index;
        var fresh = new T();
        lock (_assets)
        {
            if (i >= _states.Length) Array.Resize(ref _states, Math.Max(i + 1, _states.Length * 2));
            _states[i] = fresh;
        }
        return fresh;
    }

    /// <summary>
    /// Disposes the run's states that hold something outside the process's memory (a writer thread, an open
    /// file), once the host's objects are gone. The states stay in place (code may still read them while the host winds
    /// down), so a disposed state must take further calls; a failing one does not stop the others.
    /// </summary>
    public void DisposeStates()
    {
        object?[] states;
        lock (_assets) states = (object?[])_states.Clone();
        foreach (var s in states)
        {
            if (s is not IDisposable d) continue;
            try { d.Dispose(); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    private T Create<T>(int i) where T : class, new()
    {
        lock (_assets)
        {
            if (i >= _states.Length) Array.Resize(ref _states, Math.Max(i + 1, _states.Length * 2));
            return (T)(_states[i] ??= new T());
        }
    }

    private readonly List<GameObject?> _objects = new(256);
    private int _objectHoles;
    private readonly List<WeakReference<Object>> _assets = new();
    private int _assetsPruneAt = 256;

    public readonly BehaviourList FixedList = new(TickPhase.Fixed);
    public readonly BehaviourList UpdateList = new(TickPhase.Update);
    public readonly BehaviourList LateList = new(TickPhase.Late);
    private readonly List<Behaviour> _pendingStarts = new();
    private bool _runningStarts;

    private readonly struct PendingDestroy
    {
        public readonly Object Target;
        public readonly double Due;
        public PendingDestroy(Object target, double due) { Target = target; Due = due; }
    }

    private readonly List<PendingDestroy> _destroyQueue = new();

    public readonly List<SceneData> LoadedScenes = new();
    public SceneData ActiveScene;
    private SceneData? _dontDestroyScene;
    public SceneData? BuildTarget;
    public readonly List<SceneManager.Pending> PendingScenes = new();

    public readonly RoutineScheduler Routines;

    public World()
    {
        Routines = new RoutineScheduler(Time);
        ActiveScene = new SceneData("Untitled", -1) { IsLoaded = true };
        LoadedScenes.Add(ActiveScene);
    }

    public SceneData DontDestroyScene => _dontDestroyScene ??= new SceneData("DontDestroyOnLoad", -1) { IsLoaded = true };

    public SceneData SceneForNewObject() => BuildTarget ?? ActiveScene;

    // ---- registries ----

    public void Register(GameObject go)
    {
        go._registryIndex = _objects.Count;
        _objects.Add(go);
    }

    private void Unregister(GameObject go)
    {
        if (go._registryIndex < 0) return;
        _objects[go._registryIndex] = null;
        go._registryIndex = -1;
        _objectHoles++;
    }

    public void CompactObjects()
    {
        if (_objectHoles == 0) return;
        int w = 0;
        for (int r = 0; r < _objects.Count; r++)
        {
            var go = _objects[r];
            if (go == null) continue;
            go._registryIndex = w;
            _objects[w++] = go;
        }
        _objects.RemoveRange(w, _objects.Count - w);
        _objectHoles = 0;
    }

    /// <summary>Live objects in creation order (a snapshot count, so creations during the walk are not visited).</summary>
    public IEnumerable<GameObject> LiveObjects()
    {
        int n = _objects.Count;
        for (int i = 0; i < n && i < _objects.Count; i++)
            if (_objects[i] is { _destroyed: false } go) yield return go;
    }

    public int LiveObjectCount => _objects.Count - _objectHoles;

    public void RegisterAsset(Object asset)
    {
        lock (_assets)
        {
            if (_assets.Count >= _assetsPruneAt)
            {
                _assets.RemoveAll(w => !w.TryGetTarget(out var o) || o._destroyed);
                _assetsPruneAt = Math.Max(256, _assets.Count * 2);
            }
            _assets.Add(new WeakReference<Object>(asset));
        }
    }

    /// <summary>Forgets the assets that were collected or destroyed.</summary>
    public void PruneAssets()
    {
        lock (_assets)
        {
            _assets.RemoveAll(w => !w.TryGetTarget(out var o) || o._destroyed);
            _assetsPruneAt = Math.Max(256, _assets.Count * 2);
        }
    }

    public void CollectOfType(Type type, bool includeInactive, bool includeAssets, Action<Object> add)
    {
        bool goType = type.IsAssignableFrom(typeof(GameObject));
        bool componentType = !goType && (typeof(Component).IsAssignableFrom(type) || type.IsInterface || type == typeof(object));
        foreach (var go in LiveObjects())
        {
            if (!includeInactive && !go._activeInHierarchy) continue;
            if (goType) add(go);
            if (!componentType && !goType) continue;
            foreach (var c in go._components)
                if (!c._destroyed && type.IsInstanceOfType(c)) add(c);
        }
        if (!includeAssets) return;
        lock (_assets)
        {
            foreach (var w in _assets)
                if (w.TryGetTarget(out var o) && !o._destroyed && type.IsInstanceOfType(o)) add(o);
        }
    }

    public Object? FirstOfType(Type type, bool includeInactive)
    {
        Object? first = null;
        CollectOfType(type, includeInactive, false, o => first ??= o);
        return first;
    }

    // ---- activity and callbacks ----

    private static void Call(Behaviour b, Action<Behaviour> callback)
    {
        try { callback(b); }
        catch (Exception e) { Debug.LogException(e, b); }
    }

    private static readonly Action<Behaviour> AwakeCall = b => b.CallAwake();
    private static readonly Action<Behaviour> OnEnableCall = b => b.CallOnEnable();
    private static readonly Action<Behaviour> OnDisableCall = b => b.CallOnDisable();
    private static readonly Action<Behaviour> OnDestroyCall = b => b.CallOnDestroy();
    private static readonly Action<Behaviour> StartCall = b => b.CallStart();

    /// <summary>Brings one behaviour's callbacks in line with its current state: Awake, then OnEnable/OnDisable.</summary>
    public void Sync(Behaviour b)
    {
        if (b._destroyed) return;
        var go = b._gameObject;
        if (!b._awoken)
        {
            if (!go._activeInHierarchy || go._destroying || b._destroying) return;
            b._awoken = true;
            Call(b, AwakeCall);
            if (b._destroyed) return;
        }
        bool want = go._activeInHierarchy && b.enabled && !go._destroying && !b._destroying;
        if (want == b._effective) return;
        b._effective = want;
        if (want)
        {
            if (b._started) JoinTicks(b);
            else QueueStart(b);
            Call(b, OnEnableCall);
        }
        else
        {
            LeaveTicks(b);
            // Deactivating or destroying ends routines; merely disabling does not.
            if (!go._activeInHierarchy || go._destroying || b._destroying) b.StopAllCoroutines();
            Call(b, OnDisableCall);
        }
    }

    /// <summary>Recomputes activeInHierarchy below <paramref name="go"/> and runs the callbacks that changed.</summary>
    public void RefreshActive(GameObject go)
    {
        var parent = go._transform._parent;
        bool now = go._activeSelf && !go._building && (parent == null || parent._gameObject._activeInHierarchy);
        if (now == go._activeInHierarchy) return;
        var behaviours = ListPool<Behaviour>.Get();
        SetActiveRecursive(go, now, behaviours);
        for (int i = 0; i < behaviours.Count; i++) Sync(behaviours[i]);
        ListPool<Behaviour>.Return(behaviours);
    }

    private static void SetActiveRecursive(GameObject go, bool parentActive, List<Behaviour> behaviours)
    {
        bool now = parentActive && go._activeSelf && !go._building;
        if (now == go._activeInHierarchy) return;
        go._activeInHierarchy = now;
        foreach (var c in go._components)
            if (c is Behaviour b) behaviours.Add(b);
        var children = go._transform._children;
        for (int i = 0; i < children.Count; i++) SetActiveRecursive(children[i]._gameObject, now, behaviours);
    }

    private void JoinTicks(Behaviour b)
    {
        var info = b._info;
        if (info.HasFixedUpdate) FixedList.Add(b);
        if (info.HasUpdate) UpdateList.Add(b);
        if (info.HasLateUpdate) LateList.Add(b);
    }

    private void LeaveTicks(Behaviour b)
    {
        FixedList.Remove(b);
        UpdateList.Remove(b);
        LateList.Remove(b);
    }

    private void QueueStart(Behaviour b)
    {
        if (b._startQueued) return;
        b._startQueued = true;
        _pendingStarts.Add(b);
    }

    /// <summary>When set, the bytes each behaviour's start allocates (its Start, start routine and joining the ticks) are added up here by type (the bench's allocation census).</summary>
    internal static Dictionary<Type, long>? allocationsByStart;

    /// <summary>Start for every behaviour that became active since the last pass, then it joins the ticks.</summary>
    public void RunStarts()
    {
        if (_runningStarts || _pendingStarts.Count == 0) return;
        _runningStarts = true;
        try
        {
            for (int i = 0; i < _pendingStarts.Count; i++)
            {
                var b = _pendingStarts[i];
                b._startQueued = false;
                if (b._destroyed || !b._effective || b._started) continue;
                b._started = true;
                var census = allocationsByStart;
                long before = census is null ? 0 : GC.GetAllocatedBytesForCurrentThread();
                Call(b, StartCall);
                if (!b._destroyed)
                {
                    System.Collections.IEnumerator? routine = null;
                    try { routine = b.CallStartRoutine(); }
                    catch (Exception e) { Debug.LogException(e, b); }
                    if (routine != null && b.gameObject.activeInHierarchy) b.StartCoroutine(routine);
                    if (b._effective) JoinTicks(b);
                }
                if (census is not null && GC.GetAllocatedBytesForCurrentThread() - before is > 0 and var bytes)
                    census[b.GetType()] = census.GetValueOrDefault(b.GetType()) + bytes;
            }
        }
        finally
        {
            _pendingStarts.Clear();
            _runningStarts = false;
        }
    }

    // ---- destruction ----

    public void QueueDestroy(Object obj, float delay)
    {
        double due = delay > 0f ? this.Time.time + delay : double.NegativeInfinity;
        _destroyQueue.Add(new PendingDestroy(obj, due));
    }

    public bool HasPendingDestroys => _destroyQueue.Count > 0;

    /// <summary>The end-of-frame pass: every due destroy, including those queued by OnDestroy callbacks.</summary>
    public void ProcessDestroys()
    {
        if (_destroyQueue.Count == 0) return;
        double now = this.Time.time;
        int kept = 0;
        for (int i = 0; i < _destroyQueue.Count; i++)
        {
            var p = _destroyQueue[i];
            if (p.Target._destroyed) continue;
            if (p.Due <= now) DestroyNow(p.Target);
            else _destroyQueue[kept++] = p;
        }
        _destroyQueue.RemoveRange(kept, _destroyQueue.Count - kept);
    }

    public void DestroyNow(Object obj)
    {
        if (obj._destroyed) return;
        switch (obj)
        {
            case GameObject go:
                DestroyGameObject(go);
                break;
            case Transform t:
                Debug.LogError("Can't destroy the Transform of '" + t.name + "'; destroy its object instead", t);
                break;
            case Component c:
                DestroyComponent(c);
                break;
            default:
                obj.MarkDestroyed();
                break;
        }
    }

    private void DestroyGameObject(GameObject go)
    {
        if (go._destroying) return;
        var objects = ListPool<GameObject>.Get();
        var behaviours = ListPool<Behaviour>.Get();
        CollectTree(go, objects);
        foreach (var g in objects)
        {
            g._destroying = true;
            foreach (var c in g._components)
                if (c is Behaviour b) behaviours.Add(b);
        }
        foreach (var b in behaviours) Sync(b);
        foreach (var b in behaviours)
        {
            if (!b._awoken || b._onDestroyCalled || b._destroyed) continue;
            b._onDestroyCalled = true;
            Call(b, OnDestroyCall);
        }
        go._transform.Detach();
        go._transform._parent = null;
        // Objects added under the tree during the callbacks go with it.
        objects.Clear();
        CollectTree(go, objects);
        foreach (var g in objects)
        {
            g._destroying = true;
            foreach (var c in g._components)
            {
                if (c is Behaviour b)
                {
                    LeaveTicks(b);
                    b.StopAllCoroutines();
                }
                c.MarkDestroyed();
            }
            Unregister(g);
            g.MarkDestroyed();
        }
        ListPool<GameObject>.Return(objects);
        ListPool<Behaviour>.Return(behaviours);
    }

    private static void CollectTree(GameObject go, List<GameObject> into)
    {
        into.Add(go);
        var children = go._transform._children;
        for (int i = 0; i < children.Count; i++) CollectTree(children[i]._gameObject, into);
    }

    private void DestroyComponent(Component c)
    {
        if (c is Behaviour b)
        {
            if (b._destroying) return;
            b._destroying = true;
            Sync(b);
            if (b._awoken && !b._onDestroyCalled)
            {
                b._onDestroyCalled = true;
                Call(b, OnDestroyCall);
            }
            LeaveTicks(b);
            b.StopAllCoroutines();
        }
        c._gameObject._components.Remove(c);
        c.MarkDestroyed();
    }

    // ---- scenes ----

    public void MoveToScene(GameObject root, SceneData scene)
    {
        if (root._scene == scene) return;
        root._scene.Roots.Remove(root);
        scene.Roots.Add(root);
        root._transform.SetSceneRecursive(scene);
    }

    /// <summary>Destroys every object of a scene at once (its roots and their trees).</summary>
    public void DestroySceneObjects(SceneData scene)
    {
        var roots = ListPool<GameObject>.Get();
        roots.AddRange(scene.Roots);
        foreach (var r in roots)
            if (!r._destroyed) DestroyNow(r);
        ListPool<GameObject>.Return(roots);
        scene.Roots.Clear();
    }

    /// <summary>Tears down everything (host shutdown), with the usual callbacks.</summary>
    public void DestroyAll()
    {
        foreach (var s in LoadedScenes.ToArray()) DestroySceneObjects(s);
        if (_dontDestroyScene != null) DestroySceneObjects(_dontDestroyScene);
        foreach (var go in LiveObjects().ToArray()) DestroyNow(go);
        _destroyQueue.Clear();
        _pendingStarts.Clear();
        Routines.Clear();
        FixedList.Clear();
        UpdateList.Clear();
        LateList.Clear();
        CompactObjects();
    }

    /// <summary>Every alive behaviour that has been awoken, for host notifications.</summary>
    public List<Behaviour> AwokenBehaviours()
    {
        var list = new List<Behaviour>();
        foreach (var go in LiveObjects())
            foreach (var c in go._components)
                if (c is Behaviour { _awoken: true, _destroyed: false } b) list.Add(b);
        return list;
    }
}
