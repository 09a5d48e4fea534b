namespace Critterfold.Tests;

/// <summary>
/// The shipped run on a headless host: an art set brought into the free slot in the run gets pools made while the
/// level loaded, so growing them to what its spawn lists can have out at once allocates nothing.
/// </summary>
[Collection("Allocation measurements")]
public sealed class ArtSetChangeAllocationTests : IDisposable
{
    private readonly ShippedGame _game = new();

    public ArtSetChangeAllocationTests() => GraphicsDevice.current = new QuietDevice();

    public void Dispose()
    {
        GraphicsDevice.current = null;
        _game.Dispose();
    }

    // A seeded run 120 frames in, and the first art set in no slot with the number of its templates that get pools.
    private (PoolManager Pools, FrolixLevelGenerator Generator, int ArtSet, int Templates) RunWithAnArtSetToLoad()
    {
        Critterfold.Engine.Random.InitState(7);
        _game.StartUnhurtRun();
        _game.Host.Step(120);
        var game = ShippedGame.Game;
        var pools = game.poolManager!;
        var generator = game.levelGenerator!;
        var artSets = generator.globalData!.artSets;
        int next = Enumerable.Range(0, artSets.Count).First(i => !pools.isArtSetPoolLoaded(artSets[i].artSetName));
        int templates = TrackDataManager.instance!.ArtSetPrefabLists[next].frolixTagObjects.Count(t => t.IsAlive() && t!.usedInSpawnList);
        return (pools, generator, next, templates);
    }

    // Brings the first art set in no slot into the free one, as a transition trigger does, and waits for its pools.
    private (PoolManager Pools, FrolixLevelGenerator Generator, int Slot, int ArtSet) LoadNextArtSet(bool inGrowInFrames)
    {
        var (pools, generator, next, templates) = RunWithAnArtSetToLoad();
        pools.enabled = inGrowInFrames;
        generator.StartCoroutine(generator.SetTransitionArtSetPools(next));
        int slot = pools.currentObjectPool;
        _game.Until(() => !generator.IsLoadingArtSets && pools.artSetPoolList[slot].objectPools.Count == templates && (!inGrowInFrames || !pools.IsGrowingAhead),
            20f, "the art set's pools");
        return (pools, generator, slot, next);
    }

    [Fact]
    public void Growing_the_pools_of_an_art_set_loaded_in_the_run_allocates_nothing()
    {
        var (pools, generator, slot, next) = LoadNextArtSet(inGrowInFrames: false);
        Assert.True(pools.IsGrowingAhead, "nothing to grow");

        // The growth is driven here, measured on its own.
        int steps = 0;
        long bytes = SteadyState.Bytes(() =>
        {
            while (pools.IsGrowingAhead && steps++ < 10000) pools.GrowTowardsTargets(PoolManager.GrowthPerFrame);
        });

        Assert.False(pools.IsGrowingAhead, "the growth never ended");
        var needs = generator.NeedsOf(next);
        foreach (var (name, pool) in pools.artSetPoolList[slot].objectPools)
            Assert.True(pool.all.Count >= needs.GetValueOrDefault(name), $"{name}: {pool.all.Count} of {needs.GetValueOrDefault(name)}");
        Assert.True(bytes == 0, $"growing the art set's pools over {steps} steps allocated {bytes} B");
        Assert.True(!_game.Errors.Any(), string.Join("\n", _game.Errors));
    }

    [Fact]
    public void Every_instance_of_the_new_art_set_coming_back_at_once_allocates_nothing()
    {
        var (pools, _, slot, _) = LoadNextArtSet(inGrowInFrames: true);
        // Out on the track, as the generator places them: under a segment.
        var segment = new GameObject("Segment").transform;
        var placed = new List<GameObject>();
        foreach (var (name, pool) in pools.artSetPoolList[slot].objectPools)
        {
            int held = pool.all.Count;
            for (int i = 0; i < held && pools.Spawn(name, Vector3.Zero, Quaternion.Identity, slot, false) is { } instance; i++)
            {
                instance.transform.SetParent(segment, true);
                placed.Add(instance);
            }
        }
        Assert.True(placed.Count > 100, $"only {placed.Count} instances");

        long bytes = SteadyState.Bytes(() =>
        {
            foreach (var instance in placed) pools.Despawn(instance);
        });

        Assert.True(bytes == 0, $"{placed.Count} instances coming back allocated {bytes} B");
        Assert.All(placed, p => Assert.Same(pools.transform, p.transform.parent));
        Assert.True(!_game.Errors.Any(), string.Join("\n", _game.Errors));
    }

    private static bool IsArtSetChange(FrolixLevelGenerator inGenerator, PoolManager inPools) =>
        inGenerator.artSetTransitionTriggered || inGenerator.IsLoadingArtSets || inPools.IsGrowingAhead;

    // The loading of art sets and the making of their pools: the routines of the generator and the pool manager.
    private static bool IsArtSetRoutine(Type inType) =>
        inType.DeclaringType == typeof(FrolixLevelGenerator) || inType.DeclaringType == typeof(PoolManager);

    private static string Made(Dictionary<Type, long> inCensus, Dictionary<Type, long> inBefore, string inBut) =>
        string.Join(", ", inCensus.Where(e => IsArtSetRoutine(e.Key) && e.Key.Name != inBut && e.Value != inBefore.GetValueOrDefault(e.Key))
            .Select(e => e.Key.Name + " " + (e.Value - inBefore.GetValueOrDefault(e.Key)) + " B"));

    // The first change brings in an art set made ahead while the level loaded, whose instances wake for the first time in
    // it; the second brings back one the run played before.
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void A_change_of_art_set_in_the_run_allocates_nothing_from_its_trigger_to_the_switch(int inChange)
    {
        Critterfold.Engine.Random.InitState(11);
        _game.StartUnhurtRun();
        var game = ShippedGame.Game;
        var generator = game.levelGenerator!;
        var pools = game.poolManager!;
        int changes = 0, frames = 0, from = 0;
        long bytes = 0;
        for (; frames < 12000 && changes <= inChange; frames++)
        {
            bool was = IsArtSetChange(generator, pools);
            long before = GC.GetAllocatedBytesForCurrentThread();
            _game.Host.Step(1);
            long step = GC.GetAllocatedBytesForCurrentThread() - before;
            bool now = IsArtSetChange(generator, pools);
            if (now && !was && ++changes == inChange) from = game.CurrentDistance;
            if (changes == inChange && (now || was)) bytes += step;
            if (!now && was && changes == inChange) changes++;
        }

        Assert.True(changes == inChange + 1, $"{changes} changes of art set in {frames} frames");
        Assert.True(bytes == 0, $"change {inChange}, from {from} m, allocated {bytes} B");
        Assert.True(!_game.Errors.Any(), string.Join("\n", _game.Errors));
    }

    // A transition trigger as the track places one, to the art set, without forcing a difficulty list order.
    private static FrolixTagObject_TriggerTransition Trigger(int inArtSet)
    {
        var trigger = new GameObject("Transition").AddComponent<FrolixTagObject_TriggerTransition>();
        trigger.transitionArtSetIndex = inArtSet;
        trigger.transitionArtSetDLOrderIndexes.AddRange(new[] { -1, -1 });
        trigger.artSetIndex = -1;
        return trigger;
    }

    [Fact]
    public void A_trigger_and_loading_an_art_set_again_make_no_routine_record_pool_or_pool_making()
    {
        var (pools, generator, next, templates) = RunWithAnArtSetToLoad();
        var artSets = generator.globalData!.artSets;
        int playing = pools.currentObjectPool, slot = playing == 0 ? 1 : 0;
        var census = new Dictionary<Type, long>();
        var before = new Dictionary<Type, long>();
        var triggered = new long[2];

        for (int load = 0; load < 2; load++)
        {
            if (load == 1)
            {
                // As a reset does: the slot emptied, the art set made ahead again while nothing runs in it.
                pools.currentObjectPool = playing;
                generator.StartCoroutine(pools.RemoveAllPools(slot));
                var ahead = generator.StartCoroutine(generator.MakeArtSetsAhead());
                _game.Until(() => ahead.isDone, 20f, "the art set made ahead");
                foreach (var (type, value) in census) before[type] = value;
            }
            var trigger = Trigger(next);
            // The trigger's own step counted here, beside the census.
            triggered[load] = SteadyState.Bytes(() => generator.AddEnvironmentTrigger(trigger));
            RoutineScheduler.allocationsByRoutine = census;
            try
            {
                _game.Until(() => !generator.IsLoadingArtSets && pools.artSetPoolList[slot].objectPools.Count == templates && !pools.IsGrowingAhead,
                    20f, "the art set's pools");
            }
            finally { RoutineScheduler.allocationsByRoutine = null; }
            // The run stays on the art set it plays.
            generator.artSetTransitionTriggered = false;
        }

        Assert.Equal(artSets[next].artSetName, pools.artSetPoolList[slot].artSetName);
        Assert.Contains(census.Keys, t => t.DeclaringType == typeof(PoolManager));
        Assert.Contains(census.Keys, t => t.DeclaringType == typeof(FrolixLevelGenerator) && t.Name.Contains(nameof(FrolixLevelGenerator.LoadQueuedArtSets)));
        // Its routine and the records it fills were made while the level loaded: the run's first trigger makes none either.
        Assert.True(triggered[0] == 0 && triggered[1] == 0, $"the triggers allocated {triggered[0]} B and {triggered[1]} B");
        // A pool making's own step after its start is where the instance made ahead wakes: what its components make on
        // first enable is theirs. Its start, the record, the pool and the routine handle are made inside the loading's step.
        var made = Made(census, before, inBut: "PoolMaking");
        Assert.True(made.Length == 0, "the second loading allocated: " + made);
        Assert.True(!_game.Errors.Any(), string.Join("\n", _game.Errors));
    }
}
