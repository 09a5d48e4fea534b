using Critterfold.Engine.Tweening;

namespace Critterfold.Tests;

/// <summary>
/// A pounce in the shipped run, on a headless host: the tap that starts it sets off the camera's cut-scene, the
/// companion's catch run and the player's change of character. After the first pounce of the run has filled the
/// tween pools, a pounce takes its tweens from them and its callbacks are delegates made once.
/// </summary>
[Collection("Allocation measurements")]
public sealed class PounceAllocationTests : IDisposable
{
    private readonly ShippedGame _game = new();

    public PounceAllocationTests() => GraphicsDevice.current = new QuietDevice();

    public void Dispose()
    {
        GraphicsDevice.current = null;
        _game.Dispose();
    }

    // Spawns a chased runner ahead, waits until it is in reach of a tap, pounces and plays the cut-scene out:
    // answers what the tap allocated on the main thread.
    private long Pounce()
    {
        var spawner = ShippedGame.Game.AISpawner!;
        var player = ShippedGame.Player;
        var pimbo = PimboChartData.AvailablePimbos[0];
        var friend = BunzoFriendChartData.GetDefWithDefID(BunzoFriendDefDefines.TOBBIN)!;
        var pet = spawner.SpawnPet(pimbo, friend, 30f)!;
        _game.Until(() => spawner.GetPounceTarget(player, Runner_Player.PounceRange, out var t) && t == pet, 20f, "the chased runner in reach");
        long bytes = SteadyState.Bytes(() => player.BeginPounce());
        Assert.True(player.Pouncing, "the tap started no pounce");
        _game.Until(() => pet.Gone && !player.Pouncing && ShippedGame.Game.PlayerIsRunning, 20f, "the catch and the run going on");
        _game.Host.Step(240);
        return bytes;
    }

    [Fact]
    public void Pounces_take_their_tweens_from_pools_filled_while_the_level_loaded_and_make_no_closures()
    {
        Critterfold.Engine.Random.InitState(7);
        _game.StartUnhurtRun();
        _game.Host.Step(120);
        long first = Pounce();
        var later = new[] { Pounce(), Pounce() };
        // The first also found its tweens waiting: made in the pounce, they cost about 5 KB more (11 KB in all).
        // With the camera's, the companion's and the player's tweens made anew and their callbacks closures, a tap cost
        // about 9 KB every pounce; what stays is the waiters, the routines and the runner's own small objects.
        Assert.True(later.Max() < 4096, $"the taps allocated {first} B, then {string.Join(", ", later)} B");
        Assert.True(first < 8192, $"the first tap allocated {first} B, then {string.Join(", ", later)} B");
        Assert.True(!_game.Errors.Any(), string.Join("\n", _game.Errors));
    }
}
