using System.Collections;

namespace Critterfold;

/// <summary>
/// Pools of ready-made track objects by template name: one global set and two art-set slots (the art set
/// being played and the next). An instance keeps its template's name, so a despawn finds its pool from
/// the object alone; only the pools destroy pooled instances.
/// </summary>
public class PoolManager : Behaviour
{
    public const string EmptySlotName = "EMPTY";

    public class ObjectPool
    {
        public GameObject? template;
        public int poolSize;
        public bool reparentToPoolManager = true;
        public readonly Queue<GameObject> unused = new();
        public readonly List<GameObject> all = new();
        // Mirrors `unused`, so a second hand-back of a queued instance is seen without a search.
        internal readonly HashSet<GameObject> queued = new(ReferenceEqualityComparer.Instance);
        internal readonly HashSet<GameObject> made = new(ReferenceEqualityComparer.Instance);
        // Made ahead of need and never woken: handed out only where the pool would otherwise make an instance.
        internal readonly Queue<GameObject> spares = new();
        internal readonly HashSet<GameObject> asleep = new(ReferenceEqualityComparer.Instance);
        private int _room;

        // Every instance the pool holds can come back at once: the queue of unused ones has room for all of them
        // from when they are made, so a hand-back in the run never grows it.
        internal void Hold(GameObject inInstance)
        {
            all.Add(inInstance);
            made.Add(inInstance);
            if (all.Count <= _room) return;
            _room = Math.Max(all.Count, _room * 2);
            unused.EnsureCapacity(_room);
            queued.EnsureCapacity(_room);
        }

        // Room for that many instances in every list the pool keeps, so neither holding nor handing them back grows one.
        internal void Reserve(int inCount)
        {
            if (inCount <= _room) return;
            _room = inCount;
            all.EnsureCapacity(inCount);
            made.EnsureCapacity(inCount);
            unused.EnsureCapacity(inCount);
            queued.EnsureCapacity(inCount);
            spares.EnsureCapacity(inCount);
            asleep.EnsureCapacity(inCount);
        }
    }

    public class cArtSetPool
    {
        public string? artSetName;
        public int artSetIndex;
        public int poolCount;
        public readonly Dictionary<string, ObjectPool> objectPools = new(StringComparer.Ordinal);
    }

    public bool allowPoolsToGrow = true;
    public Dictionary<string, ObjectPool>? globalObjectPools;
    public List<cArtSetPool> artSetPoolList = new();
    public int currentObjectPool;
    public Dictionary<string, ObjectPool>? objectPools;
    public int totalPools, totalObjects, totalGlobalPools, totalGlobalObjects;
    public int totalTransitionPools, totalTransitionObjects, totalChildCount, totalUnused;
    public ObjectPool[] objectsToPool = Array.Empty<ObjectPool>();

    public PoolManager() => InitializePools();

    public void InitializePools()
    {
        currentObjectPool = 0;
        artSetPoolList = new List<cArtSetPool> { new(), new() };
        objectPools = artSetPoolList[0].objectPools;
    }

    protected override void Start()
    {
        totalPools = totalObjects = totalGlobalPools = totalGlobalObjects = 0;
        totalTransitionPools = totalTransitionObjects = totalChildCount = totalUnused = 0;
    }

    // ---------------------------------------------------------------- creation

    public void CreateGlobalPool(GameObject inPrefab, int inPoolSizse, bool inReparentToPoolManager)
    {
        globalObjectPools ??= new Dictionary<string, ObjectPool>(StringComparer.Ordinal);
        if (Refused(globalObjectPools, inPrefab.name)) return;
        totalGlobalPools++;
        totalGlobalObjects++;
        globalObjectPools.Add(inPrefab.name, NewPool(inPrefab, inReparentToPoolManager));
    }

    public void CreatePool(GameObject inPrefab, int inPoolSizse, bool inReparentToPoolManager, int poolIndex, int artSetIndex, string artSetName)
    {
        var slot = artSetPoolList[poolIndex];
        slot.artSetIndex = artSetIndex;
        slot.artSetName = artSetName;
        if (Refused(slot.objectPools, inPrefab.name)) return;
        totalPools++;
        totalObjects++;
        slot.objectPools.Add(inPrefab.name, NewPool(inPrefab, inReparentToPoolManager));
        slot.poolCount = slot.objectPools.Count;
    }

    /// <summary>Makes the pool's instances one per frame, then adds the pool; with one instance it is in the slot a frame after the start.</summary>
    public IEnumerator CreatePoolYielded(GameObject inPrefab, int inPoolSizse, bool inReparentToPoolManager, int poolIndex, int artSetIndex, string artSetName) =>
        new PoolMaking(this).Begin(inPrefab, inReparentToPoolManager, poolIndex, artSetIndex, artSetName);

    // The makings of pools started on each host, each kept with its routine's handle once that has ended.
    private readonly List<PoolMaking> _makings = new();

    /// <summary>
    /// Starts <see cref="CreatePoolYielded"/> on <paramref name="inHost"/>, on a making and a routine handle whose last pool
    /// is done where there is one: a change of art set then makes no routine per pool, and each still starts, steps and
    /// ends in the frames and order a new routine would.
    /// </summary>
    public void StartPoolMaking(Behaviour inHost, GameObject inPrefab, bool inReparentToPoolManager, int poolIndex, int artSetIndex, string artSetName)
    {
        PoolMaking? making = null;
        for (int i = 0; i < _makings.Count && making == null; i++)
        {
            var kept = _makings[i];
            if (kept.handle is { isDone: true } && ReferenceEquals(kept.host, inHost)) making = kept;
        }
        if (making == null)
        {
            making = new PoolMaking(this) { host = inHost };
            // Makings for a host gone (a reset) are dropped: their handles cannot start routines again.
            _makings.RemoveAll(m => !m.host.IsAlive());
            _makings.Add(making);
            making.handle = inHost.StartCoroutine(making.Begin(inPrefab, inReparentToPoolManager, poolIndex, artSetIndex, artSetName));
            return;
        }
        making.handle = inHost.RestartCoroutine(making.handle!, making.Begin(inPrefab, inReparentToPoolManager, poolIndex, artSetIndex, artSetName));
    }

    /// <summary>
    /// Makes ahead, on <paramref name="inHost"/>, the two makings (and their routine handles, ended at once) the loading of
    /// an art set in the run takes turns with: one starts in the frame the last one ends.
    /// </summary>
    public void MakePoolMakingsAhead(Behaviour inHost)
    {
        if (!inHost.CanStartCoroutines) return;
        int kept = 0;
        foreach (var making in _makings)
            if (ReferenceEquals(making.host, inHost)) kept++;
        for (; kept < 2; kept++)
        {
            var making = new PoolMaking(this) { host = inHost };
            making.handle = inHost.StartCoroutine(making.Idle());
            _makings.Add(making);
        }
    }

    /// <summary>
    /// Room in both art-set slots for <paramref name="inPools"/> pools, so an art set with more templates than the one a
    /// slot held before grows no table when it is brought in during the run.
    /// </summary>
    public void ReserveSlots(int inPools)
    {
        foreach (var slot in artSetPoolList) slot.objectPools.EnsureCapacity(inPools);
    }

    /// <summary>The steps of making one pool of one instance, as a routine that can be begun again for the next pool.</summary>
    private sealed class PoolMaking : IEnumerator
    {
        private const int Size = 1;
        private readonly PoolManager _pools;
        private GameObject _prefab = null!;
        private bool _reparent;
        private cArtSetPool _slot = null!;
        private string _name = "", _artSetName = "";
        private int _poolIndex, _artSetIndex;
        private ObjectPool? _pool;
        private int _step;
        internal Behaviour? host;
        internal Coroutine? handle;

        public PoolMaking(PoolManager inPools) => _pools = inPools;

        public PoolMaking Begin(GameObject inPrefab, bool inReparent, int inPoolIndex, int inArtSetIndex, string inArtSetName)
        {
            _prefab = inPrefab;
            _reparent = inReparent;
            _poolIndex = inPoolIndex;
            _artSetIndex = inArtSetIndex;
            _artSetName = inArtSetName;
            _pool = null;
            _step = 0;
            return this;
        }

        // Begun with nothing to make: its routine ends at its first step.
        public PoolMaking Idle()
        {
            Ended();
            _step = 1;
            return this;
        }

        public object? Current => null;

        public bool MoveNext()
        {
            if (_step == 0)
            {
                _step = 1;
                _slot = _pools.artSetPoolList[_poolIndex];
                _slot.artSetIndex = _artSetIndex;
                _slot.artSetName = _artSetName;
                _name = _prefab.name;
                if (Refused(_slot.objectPools, _name)) return Ended();
                _pools.totalPools++;
                _pools.totalObjects += Size;
                _pool = _pools.TakePool(_prefab, _reparent);
                if (_pool.all.Count < Size) return true;
                return Add();
            }
            if (_pool == null) return false;
            Queue(_pool, _pools.InstantiateForPool(_prefab, _pool, false));
            if (_pool.all.Count < Size) return true;
            return Add();
        }

        private bool Add()
        {
            if (_slot.objectPools.ContainsKey(_name)) Dbg.LogError("Attempting to ad pool that already exists");
            else
            {
                _slot.objectPools.Add(_name, _pool!);
                _slot.poolCount = _slot.objectPools.Count;
            }
            return Ended();
        }

        // Nothing of the last pool is held past its end.
        private bool Ended()
        {
            _pool = null;
            _prefab = null!;
            _slot = null!;
            _artSetName = "";
            return false;
        }

        public void Reset() => throw new NotSupportedException();
    }

    private ObjectPool NewPool(GameObject inPrefab, bool inReparent)
    {
        var pool = TakePool(inPrefab, inReparent);
        Queue(pool, InstantiateForPool(inPrefab, pool, false));
        return pool;
    }

    // A pool made while the level loaded, with room for all its art set can ask of it, else a new one.
    private ObjectPool TakePool(GameObject inPrefab, bool inReparent)
    {
        if (!_poolsAhead.Remove(inPrefab, out var pool)) pool = new ObjectPool { template = inPrefab };
        pool.reparentToPoolManager = inReparent;
        return pool;
    }

    private static bool Refused(Dictionary<string, ObjectPool> inPools, string inName)
    {
        if (!inPools.ContainsKey(inName)) return false;
        Dbg.LogError("A Pool with name (" + inName + ") already exists! Pool creation failed!");
        return true;
    }

    public GameObject InstantiateForPool(GameObject inPrefab, ObjectPool pool, bool inActive)
    {
        // One made while the level loaded wakes here as a new instance made now would: under the pool manager.
        var instance = TakeMadeAhead(inPrefab);
        if (instance != null) instance.transform.SetParent(transform, false);
        else instance = Counted(Instantiate(inPrefab, transform));
        instance.name = inPrefab.name;
        CoreSharedUtils.SetActive(instance, inActive);
        pool.Hold(instance);
        return instance;
    }

    // ---------------------------------------------------------------- growing ahead of need

    /// <summary>Instances the growth ahead of need makes in one frame.</summary>
    public const int GrowthPerFrame = 4;

    /// <summary>The global pools' slot number for <see cref="GrowAhead"/>.</summary>
    public const int GlobalSlot = -1;

    private struct GrowthTarget
    {
        public int slot;
        public string name;
        public int count;
    }

    private readonly List<GrowthTarget> _growthTargets = new();

    /// <summary>
    /// Grows the pool of <paramref name="inName"/> in slot <paramref name="inSlot"/> (or the global pools) to
    /// <paramref name="inCount"/> instances, a few a frame, so spawns in a run find their instances made when the art
    /// set loaded rather than making them one by one while the player runs. A pool not made yet is grown once it exists.
    /// </summary>
    public void GrowAhead(int inSlot, string inName, int inCount)
    {
        if (inCount <= 1) return;
        for (int i = 0; i < _growthTargets.Count; i++)
        {
            var target = _growthTargets[i];
            if (target.slot != inSlot || target.name != inName) continue;
            target.count = Math.Max(target.count, inCount);
            _growthTargets[i] = target;
            return;
        }
        _growthTargets.Add(new GrowthTarget { slot = inSlot, name = inName, count = inCount });
    }

    /// <summary>Whether some pool still grows ahead of need.</summary>
    public bool IsGrowingAhead => _growthTargets.Count > 0;

    protected override void Update() => GrowTowardsTargets(GrowthPerFrame);

    internal void GrowTowardsTargets(int inBudget)
    {
        for (int i = 0; i < _growthTargets.Count && inBudget > 0; i++)
        {
            var target = _growthTargets[i];
            var pools = target.slot == GlobalSlot ? globalObjectPools : artSetPoolList[target.slot].objectPools;
            // A yielded pool joins its slot a frame after it starts; until then its target waits.
            if (pools == null || !pools.TryGetValue(target.name, out var pool)) continue;
            if (!pool.template.IsAlive())
            {
                _growthTargets.RemoveAt(i--);
                continue;
            }
            // Whatever a template's behaviours draw on waking, they draw when handed out, as a new instance would.
            var random = Random.state;
            while (pool.all.Count < target.count && inBudget-- > 0)
            {
                MakeSpare(pool);
                if (target.slot == GlobalSlot) totalGlobalObjects++;
                else totalObjects++;
            }
            Random.state = random;
            if (pool.all.Count >= target.count) _growthTargets.RemoveAt(i--);
        }
    }

    // Every instance made can be under the pool manager at once (handed back, or taken from the spares): its child list has
    // room for all of them from when they are made, so neither a hand-back nor a pool taking a spare in the run grows it.
    private int _instancesMade;

    private GameObject Counted(GameObject inInstance)
    {
        _instancesMade++;
        // The spares' holder sits beside them.
        transform.ReserveChildren(_instancesMade + 1);
        return inInstance;
    }

    // Spares wait under an inactive holder, so a copy's Awake and OnEnable wait until it is handed out.
    private Transform? _spareHolder;

    private readonly List<RandomObject> _randomObjects = new();

    private Transform SpareHolder()
    {
        if (!_spareHolder.IsAlive())
        {
            var holder = new GameObject("Spares");
            holder.SetActive(false);
            holder.transform.SetParent(transform, false);
            _spareHolder = holder.transform;
        }
        return _spareHolder!;
    }

    private void MakeSpare(ObjectPool inPool)
    {
        var spare = TakeMadeAhead(inPool.template!) ?? Counted(Instantiate(inPool.template!, SpareHolder()));
        spare.name = inPool.template!.name;
        MakeItemsAhead(spare);
        inPool.Hold(spare);
        inPool.spares.Enqueue(spare);
        inPool.asleep.Add(spare);
    }

    private readonly List<Animation> _animations = new();

    // What a prop makes each time it is spawned is made with it, once; and what its animations build on their first
    // enable is built while it sleeps, so its first wake in the run builds nothing.
    private void MakeItemsAhead(GameObject inInstance)
    {
        inInstance.GetComponentsInChildren(true, _randomObjects);
        foreach (var random in _randomObjects) random.MakeItemsAhead();
        _randomObjects.Clear();
        inInstance.GetComponentsInChildren(true, _animations);
        foreach (var animation in _animations) animation.BuildAhead();
        _animations.Clear();
    }

    // A spare handed out wakes as a new instance made at this moment would: under the pool manager, then active as asked.
    private GameObject? TakeSpare(ObjectPool inPool, bool inActive)
    {
        while (inPool.spares.Count > 0)
        {
            var spare = inPool.spares.Dequeue();
            inPool.asleep.Remove(spare);
            if (!spare.IsAlive())
            {
                inPool.all.Remove(spare);
                inPool.made.Remove(spare);
                continue;
            }
            spare.transform.SetParent(transform, false);
            CoreSharedUtils.SetActive(spare, inActive);
            return spare;
        }
        return null;
    }

    // ---------------------------------------------------------------- made while the level loads

    // Instances of templates whose art set is not in a slot yet, made while the level loads and asleep with the spares:
    // the pools made for those templates in the run take these before making any.
    private readonly Dictionary<GameObject, Queue<GameObject>> _madeAhead = new(ReferenceEqualityComparer.Instance);

    // The pools those templates will get, made with them: a change of art set in the run then makes no pool, and growing
    // one to what its spawn lists can have out at once grows none of its lists.
    private readonly Dictionary<GameObject, ObjectPool> _poolsAhead = new(ReferenceEqualityComparer.Instance);

    /// <summary>Instances made ahead for the template and not taken yet.</summary>
    public int MadeAheadCount(GameObject inTemplate) => _madeAhead.TryGetValue(inTemplate, out var made) ? made.Count : 0;

    /// <summary>
    /// Makes up to <paramref name="inBudget"/> instances of the template until <paramref name="inCount"/> wait for it;
    /// the instances made. The world's random stream is left as it was, so seeded runs lay the same tracks.
    /// </summary>
    public int MakeAhead(GameObject inTemplate, int inCount, int inBudget)
    {
        if (!inTemplate.IsAlive()) return 0;
        if (!_madeAhead.TryGetValue(inTemplate, out var made)) _madeAhead[inTemplate] = made = new Queue<GameObject>();
        if (!_poolsAhead.TryGetValue(inTemplate, out var pool)) _poolsAhead[inTemplate] = pool = new ObjectPool { template = inTemplate };
        pool.Reserve(inCount);
        var random = Random.state;
        int done = 0;
        var holder = SpareHolder();
        while (made.Count < inCount && done < inBudget)
        {
            var instance = Counted(Instantiate(inTemplate, holder));
            instance.name = inTemplate.name;
            MakeItemsAhead(instance);
            made.Enqueue(instance);
            done++;
        }
        Random.state = random;
        return done;
    }

    // Each instance kept here from outside, by its template: one handed back finds its queue again.
    private readonly Dictionary<GameObject, GameObject> _keptTemplate = new(ReferenceEqualityComparer.Instance);

    /// <summary>
    /// Keeps an instance of the template, switched off, with those made ahead for it: the next take for the template
    /// hands it out, and <see cref="HandBackKept"/> brings it back after use.
    /// </summary>
    public void KeepAhead(GameObject inTemplate, GameObject inInstance)
    {
        if (!_madeAhead.TryGetValue(inTemplate, out var made)) _madeAhead[inTemplate] = made = new Queue<GameObject>();
        Adopt(inTemplate, inInstance);
        inInstance.SetActive(false);
        inInstance.transform.SetParent(SpareHolder(), false);
        made.Enqueue(inInstance);
    }

    /// <summary>An instance of the template made outside, in use now: handed back, it waits as one kept ahead.</summary>
    public void Adopt(GameObject inTemplate, GameObject inInstance) => _keptTemplate[inInstance] = inTemplate;

    /// <summary>An instance kept through <see cref="KeepAhead"/> or adopted waits again for its template; false for any other.</summary>
    public bool HandBackKept(GameObject? inInstance)
    {
        if (!inInstance.IsAlive() || !_keptTemplate.TryGetValue(inInstance!, out var template)) return false;
        // Handed back already.
        if (!ReferenceEquals(inInstance!.transform.parent, _spareHolder)) KeepAhead(template, inInstance);
        return true;
    }

    /// <summary>An instance made or kept ahead for the template, still switched off where it waited; none when none waits.</summary>
    public GameObject? TakeMadeAhead(GameObject inTemplate)
    {
        if (_madeAhead.Count == 0 || !_madeAhead.TryGetValue(inTemplate, out var made)) return null;
        while (made.Count > 0)
        {
            var instance = made.Dequeue();
            if (instance.IsAlive()) return instance;
        }
        return null;
    }

    private void DropGrowthTargets(int inSlot)
    {
        for (int i = _growthTargets.Count - 1; i >= 0; i--)
            if (_growthTargets[i].slot == inSlot) _growthTargets.RemoveAt(i);
    }

    // ---------------------------------------------------------------- spawning

    public GameObject? Spawn(GameObject? inPrefab, Vector3 inPosition, Quaternion inRotation, bool activateOnSpawn) =>
        inPrefab == null ? null : Spawn(inPrefab.name, inPosition, inRotation, activateOnSpawn);

    /// <summary>By name: the spawning dictionary, then the other slot, then the global pools.</summary>
    public GameObject? Spawn(string inObjectPoolName, Vector3 inPosition, Quaternion inRotation, bool activateOnSpawn)
    {
        if (objectPools == null) return null;
        GameObject? instance;
        bool active = activateOnSpawn;
        if (objectPools.TryGetValue(inObjectPoolName, out var pool) ||
            artSetPoolList[currentObjectPool == 0 ? 1 : 0].objectPools.TryGetValue(inObjectPoolName, out pool))
        {
            instance = Take(pool, inObjectPoolName, activateOnSpawn, GrowLine.Pool, false);
        }
        else if (globalObjectPools != null && globalObjectPools.TryGetValue(inObjectPoolName, out pool))
        {
            active = true;
            instance = Take(pool, inObjectPoolName, true, GrowLine.GlobalPool, true);
        }
        else
        {
            Dbg.LogError("Could not spawn " + inObjectPoolName + " from Object Pool: " + artSetPoolList[currentObjectPool].artSetName);
            return null;
        }
        return Place(instance, inPosition, inRotation, active);
    }

    /// <summary>By name from one slot, then the global pools.</summary>
    public GameObject? Spawn(string inObjectPoolName, Vector3 inPosition, Quaternion inRotation, int objectPoolIndex, bool activateOnSpawn)
    {
        if (objectPools == null) return null;
        GameObject? instance;
        if (objectPoolIndex >= 0 && objectPoolIndex < artSetPoolList.Count && artSetPoolList[objectPoolIndex].objectPools.TryGetValue(inObjectPoolName, out var pool))
            instance = Take(pool, inObjectPoolName, activateOnSpawn, GrowLine.None, false);
        else if (globalObjectPools != null && globalObjectPools.TryGetValue(inObjectPoolName, out pool))
            instance = Take(pool, inObjectPoolName, activateOnSpawn, GrowLine.None, true);
        else
        {
            Dbg.LogError("Trying to spawn " + inObjectPoolName + " from Object Pool: " + artSetPoolList[currentObjectPool].artSetName);
            return null;
        }
        return Place(instance, inPosition, inRotation, activateOnSpawn);
    }

    private enum GrowLine { None, Pool, GlobalPool }

    // A queued instance (instances destroyed behind the pool's back are dropped), else a new one when growing is allowed.
    // Lines are built only when logged, so a steady spawn makes no text.
    private GameObject? Take(ObjectPool inPool, string inName, bool inActive, GrowLine inGrowLine, bool inLogEmpty)
    {
        if (TakeQueued(inPool) is { } queued) return queued;
        if (TakeSpare(inPool, inActive) is { } spare) return spare;
        if (allowPoolsToGrow && inPool.template.IsAlive())
        {
            if (inGrowLine != GrowLine.None && DebugManager.showPoolErrors)
                Dbg.LogError("The pool for " + inName + " is empty! Expanding " + (inGrowLine == GrowLine.GlobalPool ? "Global " : "") + "Pool size by 1.");
            return InstantiateForPool(inPool.template!, inPool, inActive);
        }
        if (inLogEmpty) Dbg.LogError("The pool for " + inName + " is empty! No object spawned.");
        return null;
    }

    /// <summary>The oldest queued instance still alive; dead ones met on the way leave the pool.</summary>
    internal static GameObject? TakeQueued(ObjectPool inPool)
    {
        while (inPool.unused.Count > 0)
        {
            var queued = inPool.unused.Dequeue();
            inPool.queued.Remove(queued);
            if (queued.IsAlive()) return queued;
            inPool.all.Remove(queued);
            inPool.made.Remove(queued);
        }
        return null;
    }

    private static GameObject? Place(GameObject? inInstance, Vector3 inPosition, Quaternion inRotation, bool inActive)
    {
        if (inInstance == null) return null;
        inInstance.transform.position = inPosition;
        inInstance.transform.rotation = inRotation;
        CoreSharedUtils.SetActive(inInstance, inActive);
        return inInstance;
    }

    // ---------------------------------------------------------------- despawning

    /// <summary>Hands the instance back to the pool that made it; an object of no pool is destroyed.</summary>
    public void Despawn(GameObject? inPooledObject)
    {
        if (!inPooledObject.IsAlive()) return;
        var name = inPooledObject!.name;
        if (HandBack(objectPools, name, inPooledObject)) return;
        if (HandBack(globalObjectPools, name, inPooledObject)) return;
        foreach (var slot in artSetPoolList)
            if (HandBack(slot.objectPools, name, inPooledObject)) return;
        // What a special pickup's slot turned into waits for the next slot instead.
        if (HandBackKept(inPooledObject)) return;
        Destroy(inPooledObject);
    }

    private bool HandBack(Dictionary<string, ObjectPool>? inPools, string inName, GameObject inInstance)
    {
        if (inPools == null || !inPools.TryGetValue(inName, out var pool)) return false;
        // A name shared by two pools: the instance goes back to the one that made it; one no pool made is not taken.
        if (!pool.made.Contains(inInstance))
        {
            if (Maker(inInstance) is not { } maker) return false;
            pool = maker;
        }
        if (pool.reparentToPoolManager) inInstance.transform.SetParent(transform, true);
        CoreSharedUtils.SetActive(inInstance, false);
        Queue(pool, inInstance);
        return true;
    }

    private ObjectPool? Maker(GameObject inInstance)
    {
        foreach (var slot in artSetPoolList)
            foreach (var pool in slot.objectPools.Values)
                if (pool.made.Contains(inInstance)) return pool;
        if (globalObjectPools != null)
            foreach (var pool in globalObjectPools.Values)
                if (pool.made.Contains(inInstance)) return pool;
        return null;
    }

    internal static void Queue(ObjectPool inPool, GameObject inInstance)
    {
        if (inPool.queued.Add(inInstance)) inPool.unused.Enqueue(inInstance);
    }

    // ---------------------------------------------------------------- slots

    public int GetPoolIndexFromName(string name) => artSetPoolList[1].artSetName == name ? 1 : 0;

    public bool IncrementCurrentPool()
    {
        currentObjectPool = currentObjectPool == 0 ? 1 : 0;
        return artSetPoolList[currentObjectPool].objectPools.Count > 0;
    }

    public bool SetCurrentPool(out int artSetIndex)
    {
        var slot = artSetPoolList[currentObjectPool];
        artSetIndex = slot.artSetIndex;
        if (slot.objectPools.Count == 0)
        {
            Dbg.LogError("Set Current Pool Error");
            Dbg.LogError("No Pools Data for currentPool: " + currentObjectPool);
            return false;
        }
        objectPools = slot.objectPools;
        return true;
    }

    public void SetCurrentPoolByName(string poolName)
    {
        currentObjectPool = artSetPoolList[0].artSetName == poolName ? 0 : 1;
        objectPools = artSetPoolList[currentObjectPool].objectPools;
    }

    /// <summary>Slot 0 current and spawning again, as at creation: a track reset empties both slots and the start art sets refill them from there.</summary>
    public void ReturnToFirstSlot()
    {
        currentObjectPool = 0;
        objectPools = artSetPoolList[0].objectPools;
    }

    // Asked at each transition trigger: a loop, where a lambda would capture the name.
    public bool isArtSetPoolLoaded(string name)
    {
        foreach (var slot in artSetPoolList)
            if (slot.artSetName == name) return true;
        return false;
    }

    public bool HasArtSetPool(string artSetName) => !string.IsNullOrEmpty(artSetName) && isArtSetPoolLoaded(artSetName);

    public bool HasPool(GameObject inPrefab) => HasPool(inPrefab.name);
    public bool HasPool(string inName) => objectPools?.ContainsKey(inName) == true;
    public bool HasPool(GameObject inPrefab, int poolIndex) => HasPool(inPrefab.name, poolIndex);
    public bool HasPool(string inName, int poolIndex) => artSetPoolList[poolIndex].objectPools.ContainsKey(inName);
    public bool HasGlobalPool(GameObject inPrefab) => HasGlobalPool(inPrefab.name);
    public bool HasGlobalPool(string inName) => globalObjectPools?.ContainsKey(inName) == true;

    // ---------------------------------------------------------------- removal

    /// <summary>Destroys every instance of the slot's pools at once, marks the slot "EMPTY", then waits a frame.</summary>
    public IEnumerator RemoveAllPools(int poolIndex)
    {
        EmptySlot(poolIndex);
        yield return null;
    }

    /// <summary>What <see cref="RemoveAllPools(int)"/> does before its frame's wait, for callers that need not wait.</summary>
    public void EmptySlot(int poolIndex)
    {
        var slot = artSetPoolList[poolIndex];
        DestroyPools(slot.objectPools);
        DropGrowthTargets(poolIndex);
        totalPools = totalObjects = totalUnused = 0;
        slot.artSetName = EmptySlotName;
        slot.artSetIndex = -1;
        slot.poolCount = 0;
    }

    public IEnumerator RemoveAllPools(Dictionary<string, ObjectPool>? pools)
    {
        if (pools == null) yield break;
        DestroyPools(pools);
        totalPools = totalObjects = totalUnused = 0;
        yield return null;
    }

    private void DestroyPools(Dictionary<string, ObjectPool> inPools)
    {
        foreach (var pool in inPools.Values)
        {
            DestroyHeld(pool);
            // The emptied pool, with the room it grew, serves its template's next pool (the art set loaded again).
            if (pool.template.IsAlive()) _poolsAhead.TryAdd(pool.template!, pool);
        }
        inPools.Clear();
    }

    private void DestroyHeld(ObjectPool inPool)
    {
        _instancesMade = Math.Max(0, _instancesMade - inPool.all.Count);
        DestroyInstances(inPool);
    }

    /// <summary>Destroys every instance the pool made and empties it.</summary>
    internal static void DestroyInstances(ObjectPool inPool)
    {
        foreach (var instance in inPool.all)
            if (instance.IsAlive()) Destroy(instance);
        inPool.all.Clear();
        inPool.unused.Clear();
        inPool.queued.Clear();
        inPool.made.Clear();
        inPool.spares.Clear();
        inPool.asleep.Clear();
    }

    public IEnumerator RemovePool(string inName)
    {
        if (objectPools != null && objectPools.TryGetValue(inName, out var pool))
        {
            DestroyHeld(pool);
            objectPools.Remove(inName);
        }
        yield return null;
    }

    public IEnumerator RemovePool(GameObject inPrefab) => RemovePool(inPrefab.name);

    public void ResetPool(string inName)
    {
        if (objectPools == null || !objectPools.TryGetValue(inName, out var pool)) return;
        foreach (var instance in pool.all)
        {
            if (!instance.IsAlive() || pool.asleep.Contains(instance)) continue;
            if (pool.reparentToPoolManager) instance.transform.SetParent(transform, true);
            CoreSharedUtils.SetActive(instance, false);
            Queue(pool, instance);
        }
    }

    public void ResetPool(GameObject inPrefab) => ResetPool(inPrefab.name);

    public void ResetAllPools()
    {
        if (objectPools == null) return;
        foreach (var name in objectPools.Keys.ToArray()) ResetPool(name);
    }

    public void SetObjectActive(GameObject? inObject, bool inActive, ObjectPool? inPool) => CoreSharedUtils.SetActive(inObject, inActive);

    public int GetTotalPools() => totalPools;

    public int GetTotalPoolObjects() => totalObjects;

    public void ShowCounts() { }
}
