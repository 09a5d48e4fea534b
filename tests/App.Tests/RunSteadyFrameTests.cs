namespace Critterfold.Tests;

// Tests that count a thread's allocations over steady frames run alone, so nothing else in the
// process competes with the frames they measure or triggers the collections they count.
[CollectionDefinition("Allocation measurements", DisableParallelization = true)]
public class AllocationMeasurementsCollection { }

/// <summary>
/// The shipped run on a headless host with a drawing device that keeps nothing: after the first kilometre, a
/// 600-frame stretch of running (swipes and jumps included) allocates nothing and collects nothing.
/// </summary>
[Collection("Allocation measurements")]
public sealed class RunSteadyFrameTests : IDisposable
{
    private readonly ShippedGame _game = new();

    public RunSteadyFrameTests() => GraphicsDevice.current = new QuietDevice();

    public void Dispose()
    {
        GraphicsDevice.current = null;
        _game.Dispose();
    }

    // A swipe, a jump or a tap every 40 frames, as a player does: keys and a dragged swipe.
    private void PlayWindow(int inFrames)
    {
        for (int i = 0; i < inFrames; i++)
        {
            switch (i % 160)
            {
                case 0: _game.Input.Press(KeyCode.LeftArrow); break;
                case 40: _game.Input.Press(KeyCode.UpArrow); break;
                case 80: _game.Input.Drag(new Vector2(Screen.width * 0.5f, Screen.height * 0.3f), new Vector2(Screen.width * 0.75f, Screen.height * 0.3f), 9); break;
                case 120: _game.Input.Press(KeyCode.Space); break;
            }
            _game.Host.Step();
        }
    }

    // Not met yet: segments placed (strips, kill volumes, character models on the track's spots), sounds started, the
    // profile's saves and a few frame callbacks still allocate, about 0.3-0.8 KB a frame on a headless host.
    [Fact(Skip = "the run still allocates as segments are placed, sounds start and the profile saves")]
    public void After_the_first_kilometre_600_running_frames_allocate_nothing_and_collect_nothing()
    {
        _game.StartToTheMenu();
        var game = ShippedGame.Game;
        _game.Until(() => game.RunAssetsPrepared, 20f, "the level and its characters loaded");
        _game.PressPlay();
        _game.Until(() => game.PlayerIsRunning && ShippedGame.Player.RunnerMesh != null, 15f, "the run after its intro");
        ShippedGame.Player.godMode = true;
        _game.Until(() => game.CurrentDistance >= 1000, 240f, "a kilometre");
        // One stretch to warm up what the run has not yet done once.
        PlayWindow(600);

        int collections = int.MaxValue;
        long bytes = SteadyState.FewestBytes(() =>
        {
            int before = GC.CollectionCount(0);
            PlayWindow(600);
            collections = Math.Min(collections, GC.CollectionCount(0) - before);
        });

        Assert.True(game.PlayerIsRunning, "the run ended while measured");
        Assert.Equal(0, bytes);
        Assert.Equal(0, collections);
        Assert.True(!_game.Errors.Any(), string.Join("\n", _game.Errors));
    }
}
