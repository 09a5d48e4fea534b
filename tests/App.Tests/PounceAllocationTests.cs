using Critterfold.Engine.Audio;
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
    // answers what the tap allocated on the main thread, and how many tweens the pools lost over the whole pounce.
    private (long Bytes, int PoolsLost, long[] Parts) Pounce(PimboDef? inCarried = null)
    {
        var spawner = ShippedGame.Game.AISpawner!;
        var player = ShippedGame.Player;
        var pimbo = inCarried ?? PimboChartData.AvailablePimbos[0];
        var friend = BunzoFriendChartData.GetDefWithDefID(BunzoFriendDefDefines.TOBBIN)!;
        var pet = spawner.SpawnPet(pimbo, friend, 30f)!;
        _game.Until(() => spawner.GetPounceTarget(player, Runner_Player.PounceRange, out var t) && t == pet, 20f, "the chased runner in reach");
        int pooled = TweenManager.PooledCount;
        long bytes = SteadyState.Bytes(() => player.BeginPounce());
        Assert.True(player.Pouncing, "the tap started no pounce");
        var parts = Host.allocationsByPhase = new long[Host.FrameParts.Length];
        try
        {
            _game.Until(() => pet.Gone && !player.Pouncing && ShippedGame.Game.PlayerIsRunning, 20f, "the catch and the run going on");
        }
        finally
        {
            Host.allocationsByPhase = null;
        }
        _game.Host.Step(240);
        return (bytes, pooled - TweenManager.PooledCount, parts);
    }

    [Fact]
    public void Pounces_take_their_tweens_from_pools_filled_while_the_level_loaded_and_make_no_closures()
    {
        Critterfold.Engine.Random.InitState(7);
        _game.StartUnhurtRun();
        _game.Host.Step(120);
        var first = Pounce();
        var later = new[] { Pounce(), Pounce() };
        string taps = $"the taps allocated {first.Bytes} B, then {string.Join(", ", later.Select(p => p.Bytes))} B";
        // The first also found its tweens and the chased character's name waiting: made in the pounce, they cost about
        // 3 KB more. A watchdog routine per pounce cost about 200 B a tap, and the voice's answer a closure. The change
        // of character's waiter, and the caught runner's removal routine with its waiter, made anew cost about 340 B;
        // they are kept (the runner's for its next chase), and the console's log tab takes the tap's two log lines
        // without an entry each. What stays is the messages and the runners' own small objects.
        Assert.True(later.Max(p => p.Bytes) < 320, taps);
        // The camera's and the companion's cut-scene callbacks and the fader's own material were made ahead: made on the
        // first tap, they cost it about 1.6 KB more.
        Assert.True(first.Bytes < 2048, taps);
        // Each catch changes the character: the new model's five effect listeners were made with it, ahead (made at each
        // change, they cost about 1.3 KB of the pounce's routines).
        string routines = string.Join(", ", later.Select(p => Part(p.Parts, "routines")));
        Assert.True(later.All(p => Part(p.Parts, "routines") < 640), $"the pounces' routines allocated {routines} B");
        // Every tween a pounce plays goes back to its pool: one that did not would be made anew once the pool ran dry.
        Assert.True(later.All(p => p.PoolsLost <= 0), $"the pools lost {string.Join(", ", later.Select(p => p.PoolsLost))} tweens");
        // The cut-scene's flash and pow found their draw materials made while the level loaded, showing their sprites:
        // made on their first draw, they cost about 1.1 KB of the first pounce's render, and the sprites' texture
        // entries in them about 600 B.
        long render = first.Parts[Array.IndexOf(Host.FrameParts, "render")];
        Assert.True(render < 256, $"the first pounce's frames allocated {render} B rendering");
        // The name shown over the chased character found its label laid out when the HUD opened: laid out on the
        // pounce's first frame, its glyph and vertex room cost about 1 KB of the layout.
        long layout = first.Parts[Array.IndexOf(Host.FrameParts, "UI layout")];
        Assert.True(layout < 256, $"the first pounce's frames allocated {layout} B laying the UI out");
        Assert.True(!_game.Errors.Any(), string.Join("\n", _game.Errors));
    }

    private static long Part(long[] inParts, string inName) => inParts[Array.IndexOf(Host.FrameParts, inName)];

    [Fact]
    public void After_two_changes_of_character_only_the_shown_model_listens()
    {
        Critterfold.Engine.Random.InitState(7);
        _game.StartUnhurtRun();
        _game.Host.Step(120);
        var player = ShippedGame.Player;
        var start = player.RunnerMesh!.PimboDef!;
        var other = PimboChartData.AvailablePimbos.First(p => p.defID != start.defID && !p.PersistAfterCapture);
        Pounce(other);
        Assert.Equal(other.defID, player.RunnerMesh!.PimboDef!.defID);
        Pounce(start);
        Assert.Equal(start.defID, player.RunnerMesh!.PimboDef!.defID);
        Assert.Same(player.RunnerMesh!.transform, player._startledFX!.parent);
        // The character changed twice: a moment sounds once, from the shown model only.
        int mark = AudioOutput.started.Count;
        CoreMessageManager.SendMessage(AnimationEventID.OnAnim_Fall, new AnimationEventMessage(0f, 0, "", null));
        _game.Host.Step(3);
        var heard = AudioOutput.started.Skip(mark).Select(v => v.Clip.name).ToArray();
        Assert.True(heard.Length == 1, "heard " + string.Join(", ", heard));
        Assert.True(!_game.Errors.Any(), string.Join("\n", _game.Errors));
    }
}
