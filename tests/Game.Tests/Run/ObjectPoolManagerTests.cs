/*
 * Checks how the pool manager builds pools, hands out instances and takes them back. Pools come
 * either from the list it holds at startup or from later create calls, and each test spawns and
 * despawns through the manager, then reads its counts. Host steps let startup, coroutines and
 * destruction take effect, so assertions that depend on them come after a step.
 */
namespace Critterfold.Tests.Run;

public sealed class ObjectPoolManagerTests : HostTest
{
    /// <summary>
    /// The template is switched off, so an active spawned object shows that the manager activated
    /// it.
    /// </summary>
    private static GameObject Template(string name)
    {
        var t = new GameObject(name);
        t.SetActive(false);
        return t;
    }

    [Fact]
    public void Its_list_makes_full_size_pools_at_start_and_spawns_come_from_them_before_the_globals()
    {
        Log.Expect("A Pool with name (Coin) already exists! Pool creation failed!");
        Log.Expect("Trying to spawn Tree which isn't part of the Global Object Pool! Must call CreateTilePool() First!");
        Log.Expect("Trying to despawn object Stranger, that isn't part of the Object Pool! Destroying instead.");
        var go = new GameObject("Pools");
        // Kept inactive while objectsToPool is filled in, because activation starts the component
        // and it must find its list by then.
        go.SetActive(false);
        var pools = go.AddComponent<ObjectPoolManager>();
        pools.objectsToPool = new[] { new ObjectPoolManager.ObjectPool { template = Template("Rock"), poolSize = 3, reparentToPoolManager = true } };
        go.SetActive(true);
        Host.Step();
        pools.CreateGlobalPool(Template("Coin"), 2, true);
        // The repeated name is refused: the totals below stay at one global pool and 2 objects,
        // not 4.
        pools.CreateGlobalPool(Template("Coin"), 2, true);

        Assert.Equal((1, 3, 1, 2), (pools.GetTotalPools(), pools.GetTotalPoolObjects(), pools.totalGlobalPools, pools.totalGlobalObjects));
        Assert.Equal(3, pools.objectPools["Rock"].unused.Count);
        Assert.True(Log.Contains("A Pool with name (Coin) already exists! Pool creation failed!"));
        var rock = pools.Spawn("Rock", new Vector3(1, 2, 3), Quaternion.Identity)!;
        var coin = pools.Spawn("Coin", Vector3.Zero, Quaternion.Identity)!;
        Assert.Equal((new Vector3(1, 2, 3), true, "Coin"), (rock.transform.position, rock.activeSelf, coin.name));
        Assert.Null(pools.Spawn("Tree", Vector3.Zero, Quaternion.Identity));
        Assert.True(Log.Contains("Trying to spawn Tree which isn't part of the Global Object Pool! Must call CreateTilePool() First!"));

        pools.Despawn(rock);
        // A second despawn of the same object must add nothing: unused goes 3, 2 after the spawn,
        // 3 after the first despawn, and stays 3.
        pools.Despawn(rock);
        Assert.Equal(3, pools.objectPools["Rock"].unused.Count);
        Assert.False(rock.activeSelf);
        var stranger = new GameObject("Stranger");
        pools.Despawn(stranger);
        // Destruction completes with the frame, so the stranger is checked only after a step.
        Host.Step();
        Assert.False(stranger.IsAlive());
        Assert.True(Log.Contains("Trying to despawn object Stranger, that isn't part of the Object Pool! Destroying instead."));
    }

    [Fact]
    public void An_empty_pool_grows_only_when_allowed_and_removal_destroys_its_instances()
    {
        var pools = new GameObject("Pools").AddComponent<ObjectPoolManager>();
        Host.Step();
        pools.CreatePool(Template("Rock"), 1, true);
        var first = pools.Spawn("Rock", Vector3.Zero, Quaternion.Identity)!;
        // The pool of 1 is already empty, so this spawn has to grow it to 2; with growth off, the
        // next one gives null.
        var grown = pools.Spawn("Rock", Vector3.Zero, Quaternion.Identity)!;
        Assert.NotSame(first, grown);
        Assert.True(grown.activeSelf);
        pools.allowPoolsToGrow = false;
        Assert.Null(pools.Spawn("Rock", Vector3.Zero, Quaternion.Identity));

        // Both instances are still out, so the reset has to bring back the grown one as well to
        // reach 2 unused.
        pools.ResetAllPools();
        Assert.Equal(2, pools.objectPools["Rock"].unused.Count);
        pools.StartCoroutine(pools.RemoveAllPools());
        Host.Step();
        Assert.False(first.IsAlive() || grown.IsAlive());
        Assert.False(pools.HasPool("Rock"));
    }
}
