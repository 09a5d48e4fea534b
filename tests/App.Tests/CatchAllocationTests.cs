namespace Critterfold.Tests;

/// <summary>
/// The catch that ends a pounce in the shipped run, on a headless host: the profile records it and raises one of an
/// owned character's stats. The stats' rows were read while the level loaded, and the raise makes no lists or closures.
/// </summary>
[Collection("Allocation measurements")]
public sealed class CatchAllocationTests : IDisposable
{
    private readonly ShippedGame _game = new();

    public CatchAllocationTests() => GraphicsDevice.current = new QuietDevice();

    public void Dispose()
    {
        GraphicsDevice.current = null;
        _game.Dispose();
    }

    [Fact]
    public void A_catch_of_an_owned_character_finds_its_stats_read_and_raises_one_without_lists_or_closures()
    {
        Critterfold.Engine.Random.InitState(7);
        _game.StartUnhurtRun();
        _game.Host.Step(120);
        var profile = UserInfoManager.instance!;
        var friend = BunzoFriendChartData.GetDefWithDefID(BunzoFriendDefDefines.TOBBIN)!;
        // A character the chased runners carry, owned, with no stat records yet: its first catch makes them.
        var pimbo = friend.PimboDefs.Defs.First(p => p != null && !profile.OwnsPimbo(p.defID))!;
        profile.AddPetToInventory(pimbo, AcquisitionType.Soft, TransactionContext.Pickup, "");
        var pet = ShippedGame.Game.AISpawner!.SpawnPet(PimboChartData.AvailablePimbos[0], friend, 30f)!;
        pet.CarriedPimboDef = pimbo;
        var levels = new List<int>();
        var bytes = new List<long>();
        for (int i = 0; i < 4; i++)
        {
            var caught = new PimboCaughtMessage(pet, true, null, null);
            bytes.Add(SteadyState.Bytes(() => profile.OnPimboCaught(caught)));
            levels.Add(profile.GetStatsForPimbo(pimbo).Sum(s => s.StatLevel));
            _game.Host.Step(30);
        }
        Assert.True(ShippedGame.Game.PlayerIsRunning, "the run ended");
        // Every catch raised one stat by one level.
        Assert.Equal(Enumerable.Range(1, 4).Select(i => levels[0] + i - 1), levels);
        // The stats' rows read from the charts in the first catch cost about 4.5 KB; a closure per stat slot, the list
        // of the stats and the list of those still open about 400 B a catch. What stays is the record of the catch, the
        // raise's own messages and item name, and in the first the new stat records and the room the profile makes them.
        var text = "the catches allocated " + string.Join(", ", bytes) + " B";
        Assert.True(bytes[0] < 4096, text);
        Assert.True(bytes.Skip(1).Max() < 448, text);
        Assert.True(!_game.Errors.Any(), string.Join("\n", _game.Errors));
    }
}
