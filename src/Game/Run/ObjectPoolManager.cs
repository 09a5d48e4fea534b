/*
 * Keeps ready-made copies of templates in two dictionaries keyed by template name, so spawning
 * reuses an object instead of instantiating one. Start fills objectPools from the component's
 * list, while globalObjectPools is filled only through CreateGlobalPool. Spawn takes an instance
 * out of its pool's queue and Despawn switches it off and queues it again; both look in
 * objectPools first, then in the global set. The pool type and its queue handling come from
 * PoolManager, whose static helpers work on the pools held here. The remove and reset methods act
 * on objectPools alone.
 */
using System.Collections;

namespace Critterfold;

/// <summary>
/// A stand-alone set of named pools and a global set, filled from a list on the component when it
/// starts; unlike <see cref="PoolManager"/> it has no art-set slots and makes every pool at its full size.
/// </summary>
public class ObjectPoolManager : Behaviour
{
    /// <summary>One pool: its template, its size and whether instances come back under the manager.</summary>
    public class ObjectPool : PoolManager.ObjectPool { }

    public bool allowPoolsToGrow = true;
    public ObjectPool[] objectsToPool = Array.Empty<ObjectPool>();
    public Dictionary<string, PoolManager.ObjectPool> objectPools = new(StringComparer.Ordinal);
    public Dictionary<string, PoolManager.ObjectPool> globalObjectPools = new(StringComparer.Ordinal);
    public int totalPools, totalObjects, totalGlobalPools, totalGlobalObjects;

    protected override void Start()
    {
        // Zeroed first because each CreatePool below adds to these totals.
        totalPools = totalObjects = totalGlobalPools = totalGlobalObjects = 0;
        foreach (var entry in objectsToPool)
            if (entry.template.IsAlive()) CreatePool(entry.template!, entry.poolSize, entry.reparentToPoolManager);
    }

    public void CreatePool(GameObject inPrefab, int inPoolSizse, bool inReparentToPoolManager)
    {
        // A refused duplicate name leaves the totals as they were.
        if (Make(objectPools, inPrefab, inPoolSizse, inReparentToPoolManager)) { totalPools++; totalObjects += inPoolSizse; }
    }

    public void CreateGlobalPool(GameObject inPrefab, int inPoolSizse, bool inReparentToPoolManager)
    {
        if (Make(globalObjectPools, inPrefab, inPoolSizse, inReparentToPoolManager)) { totalGlobalPools++; totalGlobalObjects += inPoolSizse; }
    }

    private bool Make(Dictionary<string, PoolManager.ObjectPool> inPools, GameObject inPrefab, int inSize, bool inReparent)
    {
        // Only the given dictionary is checked, so one name can exist in both sets; Spawn then
        // takes from objectPools.
        if (inPools.ContainsKey(inPrefab.name))
        {
            Dbg.LogError("A Pool with name (" + inPrefab.name + ") already exists! Pool creation failed!");
            return false;
        }
        var pool = new PoolManager.ObjectPool { template = inPrefab, poolSize = inSize, reparentToPoolManager = inReparent };
        // Size 0 gives a valid empty pool, whose first spawn must grow it.
        for (int i = 0; i < inSize; i++) PoolManager.Queue(pool, Make(pool, false));
        inPools.Add(inPrefab.name, pool);
        return true;
    }

    /// <summary>
    /// Makes one instance and records it in the pool without queuing it: the caller either queues
    /// it or hands it straight out.
    /// </summary>
    private GameObject Make(PoolManager.ObjectPool inPool, bool inActive)
    {
        var instance = Instantiate(inPool.template!, transform);
        // Despawn finds the pool by the object's name, so an instance must keep its template's
        // name while in use.
        instance.name = inPool.template!.name;
        CoreSharedUtils.SetActive(instance, inActive);
        inPool.Hold(instance);
        return instance;
    }

    public GameObject? Spawn(string inName, Vector3 inPosition, Quaternion inRotation)
    {
        if (!objectPools.TryGetValue(inName, out var pool) && !globalObjectPools.TryGetValue(inName, out pool))
        {
            Dbg.LogError("Trying to spawn " + inName + " which isn't part of the Global Object Pool! Must call CreateTilePool() First!");
            return null;
        }
        // With a pool of 3 and nothing handed back, the fourth spawn makes a fourth instance if
        // growth is allowed and the template is alive; otherwise it returns null without logging.
        var instance = PoolManager.TakeQueued(pool) ?? (allowPoolsToGrow && pool.template.IsAlive() ? Make(pool, true) : null);
        if (instance == null) return null;
        instance.transform.position = inPosition;
        instance.transform.rotation = inRotation;
        CoreSharedUtils.SetActive(instance, true);
        return instance;
    }

    public void Despawn(GameObject? inObject)
    {
        if (!inObject.IsAlive()) return;
        if (!objectPools.TryGetValue(inObject!.name, out var pool) && !globalObjectPools.TryGetValue(inObject.name, out pool))
        {
            Dbg.LogError("Trying to despawn object " + inObject.name + ", that isn't part of the Object Pool! Destroying instead.");
            Destroy(inObject);
            return;
        }
        if (pool.reparentToPoolManager) inObject.transform.SetParent(transform, true);
        CoreSharedUtils.SetActive(inObject, false);
        // Queue ignores an instance that is already waiting, so a second despawn cannot lead to it
        // being handed out twice.
        PoolManager.Queue(pool, inObject);
    }

    /// <summary>
    /// As an iterator it does nothing until stepped: the first step destroys the instances, in use
    /// or not, and drops the pool.
    /// </summary>
    public IEnumerator RemovePool(string inName)
    {
        if (objectPools.TryGetValue(inName, out var pool))
        {
            PoolManager.DestroyInstances(pool);
            objectPools.Remove(inName);
        }
        yield return null;
    }

    public IEnumerator RemoveAllPools()
    {
        foreach (var pool in objectPools.Values) PoolManager.DestroyInstances(pool);
        objectPools.Clear();
        totalPools = totalObjects = 0;
        yield return null;
    }

    public void ResetPool(string inName)
    {
        if (!objectPools.TryGetValue(inName, out var pool)) return;
        // Despawn changes the pool's queue but not this list, so the loop can go on while
        // instances are handed back.
        foreach (var instance in pool.all)
            if (instance.IsAlive()) Despawn(instance);
    }

    public void ResetAllPools()
    {
        foreach (var name in objectPools.Keys.ToArray()) ResetPool(name);
    }

    public bool HasPool(string inName) => objectPools.ContainsKey(inName);
    public bool HasGlobalPool(string inName) => globalObjectPools.ContainsKey(inName);
    public int GetTotalPools() => totalPools;
    public int GetTotalPoolObjects() => totalObjects;
    public void ShowCounts() { }
}
