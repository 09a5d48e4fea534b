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

    // Brings the first art set in no slot into the free one, as a transition trigger does, and waits for its pools.
    private (PoolManager Pools, FrolixLevelGenerator Generator, int Slot, int ArtSet) LoadNextArtSet(bool inGrowInFrames)
    {
        Critterfold.Engine.Random.InitState(7);
        _game.StartUnhurtRun();
        _game.Host.Step(120);
        var game = ShippedGame.Game;
        var pools = game.poolManager!;
        var generator = game.levelGenerator!;
        var artSets = generator.globalData!.artSets;
        int next = Enumerable.Range(0, artSets.Count).First(i => !pools.isArtSetPoolLoaded(artSets[i].artSetName));
        pools.enabled = inGrowInFrames;
        generator.StartCoroutine(generator.SetTransitionArtSetPools(next));
        int slot = pools.currentObjectPool;
        int templates = TrackDataManager.instance!.ArtSetPrefabLists[next].frolixTagObjects.Count(t => t.IsAlive() && t!.usedInSpawnList);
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
}
