using System.Text;
using Critterfold.Engine.Animation;

namespace Critterfold.Tests;

// Allocation windows count the bytes of the main thread and the process's gen0 collections, so nothing else in
// the process may run beside them.
[CollectionDefinition("Allocation measurements", DisableParallelization = true)]
public class AllocationMeasurementsCollection { }

/// <summary>
/// The shipped run on a headless host, played past its first kilometre with swipes, lane keys and jumps: from then
/// on a steady running frame allocates nothing on the main thread, and no gen0 collection happens.
/// </summary>
[Collection("Allocation measurements")]
public sealed class SteadyRunAllocationTests : IDisposable
{
    private const int Window = 600;
    private readonly ShippedGame _game = new();
    private readonly ScriptedInput _input = new();

    public SteadyRunAllocationTests()
    {
        GraphicsDevice.current = new QuietDevice();
        Input.source = _input;
    }

    public void Dispose()
    {
        GraphicsDevice.current = null;
        _game.Dispose();
    }

    // A move every 40 frames, in turns a key and a swipe of the finger: lane changes out of the middle lane and back
    // (never against the track's edge: a hit that undoes a change can leave the runner anywhere), jumps and slides.
    // Each frame sets only what the scripted input already holds, so the moves themselves allocate nothing.
    private enum Move { Lane, Jump, Lane2, Slide }
    private int _frame, _side = -1;

    private void PlayOneFrame()
    {
        int beat = _frame % 40, turn = _frame / 40;
        bool key = turn % 2 == 0;
        var move = (Move)(turn / 2 % 4);
        var direction = Vector2.Zero;
        KeyCode code = KeyCode.None;
        if (beat == 0)
        {
            switch (move)
            {
                case Move.Lane or Move.Lane2:
                    var runner = ShippedGame.Player;
                    int lane = runner.TargetLaneIndex;
                    int way = lane == 1 ? (_side = -_side) : lane < 1 ? 1 : -1;
                    (direction, code) = way < 0 ? (-Vector2.UnitX, KeyCode.LeftArrow) : (Vector2.UnitX, KeyCode.RightArrow);
                    break;
                case Move.Jump: (direction, code) = (-Vector2.UnitY, KeyCode.UpArrow); break;
                default: (direction, code) = (Vector2.UnitY, KeyCode.DownArrow); break;
            }
        }
        var centre = new Vector2(Screen.width / 2f, Screen.height / 2f);
        if (key)
        {
            if (beat == 0) _input.Hold(_held = code);
            else if (beat == 1) _input.Release(_held);
        }
        else if (beat == 0)
        {
            _to = centre + direction * (Screen.height / 4f);
            _input.MoveMouse(centre);
            _input.MouseDown();
        }
        // Six frames across a quarter of the screen's height, then up.
        else if (beat <= 6) _input.MoveMouse(Vector2.Lerp(centre, _to, beat / 6f));
        else if (beat == 7) _input.MouseUp();
        _frame++;
        _game.Host.Step(1);
    }

    private KeyCode _held;
    private Vector2 _to;

    private void Play(int inFrames)
    {
        for (int i = 0; i < inFrames; i++) PlayOneFrame();
    }

    /// <summary>Bytes allocated on the main thread over the frames, and gen0 collections meanwhile.</summary>
    // The collections counted are those the allocations made: a bend marker asks for a full collection itself, and a
    // full collection counts in every generation's count.
    private (long bytes, int gen0) Measure(int inFrames)
    {
        int gen0 = GC.CollectionCount(0), full = GC.CollectionCount(2);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Play(inFrames);
        return (GC.GetAllocatedBytesForCurrentThread() - before, GC.CollectionCount(0) - gen0 - (GC.CollectionCount(2) - full));
    }

    /// <summary>Another window of frames with the engine's allocation census on: who allocated, for the failure's message.</summary>
    private string Census(int inFrames)
    {
        var phases = Host.allocationsByPhase = new long[Host.FrameParts.Length];
        var behaviours = BehaviourList.allocationsByType = new();
        var hooks = EngineLoop.allocationsByHook = new();
        var routines = RoutineScheduler.allocationsByRoutine = new();
        var continuations = MainThreadContext.allocationsByCallback = new();
        var players = AnimationPlayers.allocationsByPlayer = new();
        var templates = ObjectCloner.allocationsByTemplate = new();
        try { Play(inFrames); }
        finally
        {
            Host.allocationsByPhase = null;
            BehaviourList.allocationsByType = null;
            EngineLoop.allocationsByHook = null;
            RoutineScheduler.allocationsByRoutine = null;
            MainThreadContext.allocationsByCallback = null;
            AnimationPlayers.allocationsByPlayer = null;
            ObjectCloner.allocationsByTemplate = null;
        }
        var text = new StringBuilder("bytes over " + inFrames + " more frames:");
        for (int i = 0; i < phases.Length; i++)
            if (phases[i] > 0) text.Append("\n  ").Append(phases[i]).Append(' ').Append(Host.FrameParts[i]);
        foreach (var (key, bytes) in behaviours.OrderByDescending(e => e.Value)) text.Append("\n  ").Append(bytes).Append(' ').Append(key.Phase).Append(' ').Append(key.Type.Name);
        foreach (var (key, bytes) in hooks.OrderByDescending(e => e.Value)) text.Append("\n  ").Append(bytes).Append(" hook ").Append(key.Hook);
        foreach (var (key, bytes) in players.OrderByDescending(e => e.Value)) text.Append("\n  ").Append(bytes).Append(" animator ").Append(key.Name);
        foreach (var (key, bytes) in templates.OrderByDescending(e => e.Value)) text.Append("\n  ").Append(bytes).Append(" made from ").Append(key);
        foreach (var (key, bytes) in routines.OrderByDescending(e => e.Value)) text.Append("\n  ").Append(bytes).Append(" routine ").Append(key.DeclaringType?.Name).Append('.').Append(key.Name);
        foreach (var (key, bytes) in continuations.OrderByDescending(e => e.Value)) text.Append("\n  ").Append(bytes).Append(" continuation ").Append(key);
        return text.ToString();
    }

    [Fact]
    public void After_the_first_kilometre_600_running_frames_with_swipes_and_jumps_allocate_nothing_and_collect_no_gen0()
    {
        Critterfold.Engine.Random.InitState(7);
        _game.StartUnhurtRun();
        var game = ShippedGame.Game;
        var generator = game.levelGenerator!;
        var pools = game.poolManager!;
        while (game.CurrentDistance < 1000) Play(60);
        _game.Until(() => !generator.IsLoadingArtSets && !pools.IsGrowingAhead, 30f, "the next art set loaded and grown");
        // One more window of the same play first, so the frames measured meet no first call.
        Play(Window);

        int from = game.CurrentDistance;
        var (bytes, gen0) = Measure(Window);

        Assert.True(game.PlayerIsRunning, "the run ended");
        Assert.True(bytes == 0 && gen0 == 0,
            $"{Window} running frames from {from} m allocated {bytes} B with {gen0} gen0 collections; " + Census(Window));
        Assert.True(!_game.Errors.Any(), string.Join("\n", _game.Errors));
    }
}
