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

    [Fact]
    public void Growing_the_pools_of_an_art_set_loaded_in_the_run_allocates_nothing()
    {
        Critterfold.Engine.Random.InitState(7);
        _game.StartUnhurtRun();
        _game.Host.Step(120);
        var game = ShippedGame.Game;
        var pools = game.poolManager!;
        var generator = game.levelGenerator!;
        var artSets = generator.globalData!.artSets;
        int next = Enumerable.Range(0, artSets.Count).First(i => !pools.isArtSetPoolLoaded(artSets[i].artSetName));

        // The growth is driven below, measured on its own.
        pools.enabled = false;
        generator.StartCoroutine(generator.SetTransitionArtSetPools(next));
        int slot = pools.currentObjectPool;
        int templates = TrackDataManager.instance!.ArtSetPrefabLists[next].frolixTagObjects.Count(t => t.IsAlive() && t!.usedInSpawnList);
        _game.Until(() => !generator.IsLoadingArtSets && pools.artSetPoolList[slot].objectPools.Count == templates, 20f, "the art set's pools");
        Assert.True(pools.IsGrowingAhead, "nothing to grow");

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
}
