/*
 * Drives one PoolManager on a headless host, with pools held in two art set slots and a global
 * set. Tests register templates through CreatePool or CreateGlobalPool, take instances out with
 * Spawn and hand them back with Despawn, then read the pools' own `all` and `unused` lists to see
 * where each instance went. Work spread over frames, such as yielded creation, growth ahead of
 * need and destruction, moves on only when a test steps the host or advances a routine by hand.
 * Expected log lines are declared to the capture before the calls that write them.
 */
namespace Critterfold.Tests.Run;

public sealed class PoolManagerTests : IDisposable
{
    /// <summary>
    /// Field initializers run in the order written, so the host and the log capture exist before
    /// the PoolManager component is created on them.
    /// </summary>
    private readonly HeadlessHost _host = new();
    private readonly LogCapture _log = new();
    private readonly PoolManager _pools = new GameObject("PoolManager").AddComponent<PoolManager>();

    public void Dispose()
    {
        _host.Dispose();
        _log.Dispose();
    }

    /// <summary>
    /// The template is switched off before it is handed over, so it takes no part in the scene
    /// itself.
    /// </summary>
    private static GameObject Template(string name)
    {
        var t = new GameObject(name);
        t.SetActive(false);
        return t;
    }

    /// <summary>
    /// The null-forgiving mark only quiets the compiler: a refused spawn still comes back as null,
    /// and tests here assert exactly that.
    /// </summary>
    private GameObject Spawn(string name) => _pools.Spawn(name, Vector3.Zero, Quaternion.Identity, true)!;

    [Fact]
    public void A_name_shared_by_both_slots_goes_back_to_the_pool_that_made_it_and_only_once()
    {
        _pools.CreatePool(Template("Rock"), 5, true, 0, 0, "Meadow");
        _pools.CreatePool(Template("Rock"), 5, true, 1, 1, "Beach");
        // The fourth argument names the slot, which is needed because both slots hold a pool
        // called Rock.
        var beachRock = _pools.Spawn("Rock", Vector3.Zero, Quaternion.Identity, 1, true)!;

        _pools.Despawn(beachRock);
        // The second hand-back must add nothing; a double entry in `unused` would let one object
        // be handed out to two callers.
        _pools.Despawn(beachRock);

        var meadow = _pools.artSetPoolList[0].objectPools["Rock"];
        var beach = _pools.artSetPoolList[1].objectPools["Rock"];
        // The pool was asked for with 5 yet holds a single instance, so one entry here means
        // Meadow kept its own and did not receive Beach's rock.
        Assert.Single(meadow.unused);
        Assert.Equal(new[] { beachRock }, beach.unused);
        Assert.False(beachRock.activeSelf);
        Assert.Same(_pools.transform, beachRock.transform.parent);
        Assert.Equal(2, _pools.totalPools);
    }

    [Fact]
    public void Spawning_by_name_serves_from_the_other_slot_then_the_globals_and_logs_an_unknown_name()
    {
        // The two lines come from two overloads: spawning by name alone logs "Could not spawn",
        // spawning from a stated slot logs "Trying to spawn".
        _log.Expect("Could not spawn Tree from Object Pool:");
        _log.Expect("Trying to spawn Tree from Object Pool:");
        _pools.CreatePool(Template("Palm"), 1, true, 1, 1, "Beach");
        _pools.CreateGlobalPool(Template("PB_Bend"), 1, true);

        var palm = _pools.Spawn("Palm", new Vector3(1, 2, 3), Quaternion.Identity, false)!;
        var bend = _pools.Spawn("PB_Bend", Vector3.Zero, Quaternion.Identity, false)!;

        // Both spawns pass false as the last argument, but only the slot's copy stays inactive;
        // the one from the globals comes out active.
        Assert.Equal(("Palm", new Vector3(1, 2, 3), false), (palm.name, palm.transform.position, palm.activeSelf));
        Assert.True(bend.activeSelf);
        Assert.Null(Spawn("Tree"));
        Assert.True(_log.Contains("Could not spawn Tree from Object Pool: "));
        Assert.Null(_pools.Spawn("Tree", Vector3.Zero, Quaternion.Identity, 0, true));
        Assert.True(_log.Contains("Trying to spawn Tree from Object Pool: "));
    }

    [Fact]
    public void An_empty_pool_grows_by_one_and_a_global_pool_that_may_not_grow_spawns_nothing()
    {
        _log.Expect("The pool for CU_Key is empty! No object spawned.");
        _log.Expect("The pool for Rock is empty! Expanding Pool size by 1.");
        _pools.CreatePool(Template("Rock"), 1, true, 0, 0, "Meadow");
        var first = Spawn("Rock");
        // Set between the two spawns: the first takes the only instance, the second finds the pool
        // empty and has to log its growth.
        DebugManager.showPoolErrors = true;
        var second = Spawn("Rock");

        Assert.NotSame(first, second);
        Assert.Equal("Rock", second.name);
        // Two is the instance made with the pool plus the one added by growth.
        Assert.Equal(2, _pools.artSetPoolList[0].objectPools["Rock"].all.Count);
        Assert.True(_log.Contains("The pool for Rock is empty! Expanding Pool size by 1."));

        _pools.CreateGlobalPool(Template("CU_Key"), 1, true);
        // Switched off after both pools exist. The single CU_Key goes out, the next request gets
        // null, and Rock, whose two instances are both out, is refused as well.
        _pools.allowPoolsToGrow = false;
        Assert.NotNull(Spawn("CU_Key"));
        Assert.Null(Spawn("CU_Key"));
        Assert.True(_log.Contains("The pool for CU_Key is empty! No object spawned."));
        Assert.Null(Spawn("Rock"));
    }

    [Fact]
    public void A_yielded_pool_is_in_its_slot_one_frame_later_and_a_duplicate_is_refused()
    {
        _log.Expect("A Pool with name (Shell) already exists! Pool creation failed!");
        _pools.StartCoroutine(_pools.CreatePoolYielded(Template("Shell"), 4, true, 1, 1, "Beach"));
        // StartCoroutine runs the routine up to its first yield at once, so the slot already
        // carries its name while the pool itself joins only after a frame.
        Assert.Equal("Beach", _pools.artSetPoolList[1].artSetName);
        Assert.False(_pools.HasPool("Shell", 1));
        _host.Step();
        Assert.True(_pools.HasPool("Shell", 1));
        Assert.Single(_pools.artSetPoolList[1].objectPools["Shell"].all);

        _pools.CreatePool(Template("Shell"), 1, true, 1, 1, "Beach");
        Assert.True(_log.Contains("A Pool with name (Shell) already exists! Pool creation failed!"));
        // The refused duplicate must leave the count at 1, not merely log.
        Assert.Equal(1, _pools.artSetPoolList[1].poolCount);
    }

    // Draws from the world's random stream when it wakes, as track props choosing a look do.
    private sealed class Waker : Behaviour
    {
        /// <summary>
        /// Static, so it counts wakings across all instances; the test sets it back to zero before
        /// it creates the pool.
        /// </summary>
        public static int awakened;
        public float drawn;
        protected override void Awake()
        {
            awakened++;
            drawn = Random.value;
        }
    }

    [Fact]
    public void Growth_ahead_of_need_makes_a_few_asleep_instances_a_frame_that_wake_only_where_the_pool_would_have_made_one()
    {
        // An active template kept under an asleep holder, as bundle templates are: each copy wakes where it is made.
        var templates = new GameObject("Templates");
        templates.SetActive(false);
        var template = new GameObject("Rock");
        template.transform.SetParent(templates.transform, false);
        // Added once the template sits under the asleep holder, so the template's own component
        // does not wake and draw.
        template.AddComponent<Waker>();
        Waker.awakened = 0;
        _pools.CreatePool(template, 1, true, 0, 0, "Meadow");
        _pools.GrowAhead(0, "Rock", 10);
        _pools.GrowAhead(0, "Rock", 6); // a smaller need keeps the larger target
        var rocks = _pools.artSetPoolList[0].objectPools["Rock"];
        Assert.Equal(1, Waker.awakened);
        // Taken before any frame runs: growth must leave the random stream exactly here, or making
        // spares would change what the run draws later.
        var before = Random.state;

        _host.Step();
        Assert.Equal(1 + PoolManager.GrowthPerFrame, rocks.all.Count);
        // Nine spares have to arrive within six frames in all, so the numbers hold for a
        // GrowthPerFrame from 2 to 9. Growth stops at 10, the larger of the two requests.
        _host.Step(5);
        Assert.Equal(10, rocks.all.Count);
        Assert.False(_pools.IsGrowingAhead);
        Assert.Equal(before, Random.state);
        Assert.Equal(1, Waker.awakened);
        Assert.All(rocks.all, r => Assert.False(r.activeInHierarchy));

        // The instance made with the pool, handed back, goes out again before any spare wakes.
        var first = Spawn("Rock");
        _pools.Despawn(first);
        Assert.Same(first, Spawn("Rock"));
        Assert.Equal(1, Waker.awakened);

        // A spare draws on waking what a copy made at the hand-out would have drawn.
        var atHandOut = Random.state;
        // `first` is still out, so this request has to take one of the asleep spares.
        var spare = Spawn("Rock");
        Assert.Equal(2, Waker.awakened);
        Assert.Same(_pools.transform, spare.transform.parent);
        Assert.True(spare.activeInHierarchy);
        // Winding the stream back to the moment before the spawn makes the next draw repeat the
        // one the spare made in Awake.
        Random.state = atHandOut;
        Assert.Equal(Random.value, spare.GetComponent<Waker>()!.drawn);

        // ToList runs the query once; left lazy, each later use would spawn again. Eight new ones
        // plus `first` and `spare` make 10, which uses up the pool without growing it.
        var spawned = Enumerable.Range(0, 8).Select(_ => Spawn("Rock")).Append(first).Append(spare).ToList();
        Assert.Equal(10, spawned.Distinct().Count());
        Assert.Equal(10, rocks.all.Count);
        Assert.Equal(10, Waker.awakened);
    }

    [Fact]
    public void Growth_waits_for_a_yielded_pool_to_join_its_slot_and_is_dropped_with_the_slot()
    {
        // Asked for before the pool exists: the request has to be kept until the yielded pool
        // joins slot 1, and then brings it from 1 to 3.
        _pools.GrowAhead(1, "Shell", 3);
        _pools.StartCoroutine(_pools.CreatePoolYielded(Template("Shell"), 1, true, 1, 1, "Beach"));
        _host.Step(3);
        Assert.Equal(3, _pools.artSetPoolList[1].objectPools["Shell"].all.Count);

        _pools.CreateGlobalPool(Template("PB_Bend"), 1, true);
        _pools.GrowAhead(PoolManager.GlobalSlot, "PB_Bend", 2);
        _pools.GrowAhead(0, "Rock", 8);
        var removal = _pools.RemoveAllPools(0);
        // An iterator does nothing until it is advanced. This one step must already drop the
        // waiting request for 8 rocks, or the new Rock pool of Woods would grow from it.
        removal.MoveNext();
        _pools.CreatePool(Template("Rock"), 1, true, 0, 2, "Woods");
        _host.Step(3);
        Assert.Single(_pools.artSetPoolList[0].objectPools["Rock"].all);
        // Emptying slot 0 leaves requests for the globals alone, so this pool still reaches 2.
        Assert.Equal(2, _pools.globalObjectPools!["PB_Bend"].all.Count);
        Assert.False(_pools.IsGrowingAhead);
    }

    [Fact]
    public void Slots_switch_back_and_forth_and_a_removed_slot_is_EMPTY_with_its_instances_gone()
    {
        _log.Expect("No Pools Data for currentPool: 1");
        _log.Expect("Set Current Pool Error");
        _pools.CreatePool(Template("Rock"), 1, true, 0, 0, "Meadow");
        // An unknown name gives 0, the same number as the first slot, so the result alone does not
        // tell the two apart.
        Assert.Equal(0, _pools.GetPoolIndexFromName("Nowhere"));
        // From slot 0 the first step lands on slot 1, which has no pools, and reports false; the
        // second comes back round to slot 0 and succeeds.
        Assert.False(_pools.IncrementCurrentPool());
        Assert.True(_pools.IncrementCurrentPool());
        Assert.Equal(0, _pools.currentObjectPool);
        _pools.currentObjectPool = 1;
        Assert.False(_pools.SetCurrentPool(out _));
        Assert.True(_log.Contains("No Pools Data for currentPool: 1"));

        var rock = Spawn("Rock");
        var routine = _pools.RemoveAllPools(0);
        routine.MoveNext();
        // Destruction is complete only once a frame has passed. The rock was handed out at the
        // time, so removal reaches instances in use too.
        _host.Step();

        Assert.False(rock.IsAlive());
        Assert.Equal((PoolManager.EmptySlotName, -1, 0), (_pools.artSetPoolList[0].artSetName, _pools.artSetPoolList[0].artSetIndex, _pools.artSetPoolList[0].poolCount));
        Assert.False(_pools.isArtSetPoolLoaded("Meadow"));
        Assert.False(_pools.HasArtSetPool("Meadow"));
    }

    [Fact]
    public void An_instance_destroyed_behind_the_pools_back_is_never_handed_out_and_a_stranger_is_destroyed()
    {
        _pools.CreatePool(Template("Rock"), 1, true, 0, 0, "Meadow");
        var rock = Spawn("Rock");
        _pools.Despawn(rock);
        // The pool is not told, so its `unused` list still holds a dead object when the next
        // request arrives.
        Object.DestroyImmediate(rock);

        var next = Spawn("Rock");
        Assert.True(next.IsAlive());
        // The dead entry has left `all` and one fresh instance stands in its place, so the count
        // stays at 1.
        Assert.Equal(new[] { next }, _pools.artSetPoolList[0].objectPools["Rock"].all);

        // It shares the pool's name but was not made by it, so Despawn must destroy it rather than
        // take it in.
        var stranger = new GameObject("Rock");
        _pools.Despawn(stranger);
        _host.Step();
        Assert.False(stranger.IsAlive());
        Assert.Empty(_pools.artSetPoolList[0].objectPools["Rock"].unused);
    }
}
