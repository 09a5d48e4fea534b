namespace Critterfold.Tests;

/// <summary>
/// The shipped run on a headless host: the track's pools are grown to what their art set needs when it loads (the
/// next art set is loaded just past the first kilometre), and from then on running makes no pool instance.
/// </summary>
public sealed class RunPoolGrowthTests : IDisposable
{
    private readonly ShippedGame _game = new();

    public RunPoolGrowthTests() => GraphicsDevice.current = new QuietDevice();

    public void Dispose()
    {
        GraphicsDevice.current = null;
        _game.Dispose();
    }

    private static int Instances(PoolManager inPools) =>
        inPools.artSetPoolList.Sum(s => s.objectPools.Values.Sum(p => p.all.Count)) + (inPools.globalObjectPools?.Values.Sum(p => p.all.Count) ?? 0);

    [Fact]
    public void After_the_art_set_loaded_past_the_first_kilometre_running_on_makes_no_pool_instance()
    {
        Critterfold.Engine.Random.InitState(7);
        _game.StartUnhurtRun();
        var game = ShippedGame.Game;
        var pools = game.poolManager!;
        var generator = game.levelGenerator!;
        _game.Until(() => game.CurrentDistance >= 1000, 240f, "a kilometre");
        _game.Until(() => !generator.IsLoadingArtSets && !pools.IsGrowingAhead && pools.artSetPoolList.All(s => s.objectPools.Count > 0), 30f,
            "both art sets loaded and grown");
        var slots = pools.artSetPoolList.Select(s => s.artSetName).ToList();
        int grown = Instances(pools);

        _game.Host.Step(1800);

        Assert.True(game.PlayerIsRunning, "the run ended");
        Assert.Equal(slots, pools.artSetPoolList.Select(s => s.artSetName));
        Assert.Equal(grown, Instances(pools));
        Assert.True(!_game.Errors.Any(), string.Join("\n", _game.Errors));
    }
}
