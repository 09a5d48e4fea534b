using Critterfold.Engine.Animation;

namespace Critterfold.Tests;

/// <summary>
/// The player's change of character after a catch in the shipped run, on a headless host at the desktop's High quality:
/// the caught character's model was made while the level loaded, so the change makes and binds nothing mid-run, and the
/// model takes the old one's place and animation state in the frame a spawned one would.
/// </summary>
[Collection("Allocation measurements")]
public sealed class AvatarChangeAllocationTests : IDisposable
{
    private readonly ShippedGame _game = new();

    public AvatarChangeAllocationTests() => GraphicsDevice.current = new QuietDevice();

    public void Dispose()
    {
        RoutineScheduler.allocationsByRoutine = null;
        AnimationPlayers.allocationsByPlayer = null;
        ObjectCloner.allocationsByTemplate = null;
        GraphicsDevice.current = null;
        _game.Dispose();
    }

    private void Run()
    {
        Critterfold.Engine.Random.InitState(7);
        _game.StartUnhurtRun();
        _game.Host.Step(120);
        Assert.True(FrolixGameManager.IsHighQuality(CorePlatformManager.DeviceQuality), "the desktop plays at " + CorePlatformManager.DeviceQuality);
    }

    // Changes the player's character and steps until the new model is in place; the frames it took.
    private int Change(PimboDef inTo)
    {
        var player = ShippedGame.Player;
        var old = player.RunnerMesh;
        player.StartCoroutine(player.ChangeAvatar(inTo.defID));
        int frames = 0;
        while (ReferenceEquals(player.RunnerMesh, old) && frames < 30)
        {
            _game.Host.Step(1);
            frames++;
        }
        Assert.Equal(inTo, player.RunnerMesh?.PimboDef);
        return frames;
    }

    [Fact]
    public void A_change_of_character_after_the_first_takes_a_model_made_ahead_and_makes_and_binds_nothing()
    {
        Run();
        var player = ShippedGame.Player;
        var others = PimboChartData.AvailablePimbos.Where(p => p.defID != player.RunnerMesh!.PimboDef!.defID).Take(3).ToList();
        Assert.True(others.Count >= 2, "too few characters to change to");
        // The run's first change pays for what any first change pays for.
        Change(others[0]);
        var routines = RoutineScheduler.allocationsByRoutine = new();
        var animators = AnimationPlayers.allocationsByPlayer = new();
        var templates = ObjectCloner.allocationsByTemplate = new();
        foreach (var to in others.Skip(1)) Change(to);
        _game.Host.Step(2);
        RoutineScheduler.allocationsByRoutine = null;
        AnimationPlayers.allocationsByPlayer = null;
        ObjectCloner.allocationsByTemplate = null;
        Assert.True(templates.Count == 0, "made: " + string.Join(", ", templates));
        var spawning = routines.Where(r => r.Key.FullName!.Contains(nameof(RunnerMesh)) || r.Key.FullName!.Contains("LoadRoutine")).ToList();
        Assert.True(spawning.Count == 0, "spawning: " + string.Join(", ", spawning));
        // What is left is the change itself: the effects hung on the new model listen and send its animation events.
        long changing = routines.Where(r => r.Key.FullName!.Contains("ChangeAvatar")).Sum(r => r.Value);
        Assert.True(changing < 3_000 * (others.Count - 1), $"the changes allocated {changing} B");
        var bound = animators.Where(a => a.Key.Name == "AC_Pimbo").ToList();
        Assert.True(bound.Count == 0, "character animators: " + string.Join(", ", bound));
        Assert.True(!_game.Errors.Any(), string.Join("\n", _game.Errors));
    }

    [Fact]
    public void A_model_made_ahead_takes_the_old_ones_place_and_state_in_the_frame_a_spawned_one_does()
    {
        Run();
        var player = ShippedGame.Player;
        var start = player.RunnerMesh!;
        var to = PimboChartData.AvailablePimbos.First(p => p.defID != start.PimboDef!.defID);
        var waiting = new List<RunnerMesh>();
        for (RunnerMesh? m; (m = RunnerMesh.TakeSpareModel(to)) != null;) waiting.Add(m);
        Assert.True(waiting.Count > 0, "no model of " + to.defID + " waits");
        // None waiting: the change spawns one.
        int spawnedIn = Change(to);
        var spawned = player.RunnerMesh!;
        Assert.DoesNotContain(spawned, waiting);
        var spawnedPlace = (spawned.transform.parent, spawned.transform.localPosition, spawned.transform.localScale);
        // To a third character: one of its models was made ahead.
        foreach (var m in waiting) RunnerMesh.GiveBackSpare(m);
        var back = PimboChartData.AvailablePimbos.First(p => p.defID != start.PimboDef!.defID && p.defID != to.defID);
        var spare = RunnerMesh.TakeSpareModel(back);
        Assert.True(spare != null, "no model of " + back.defID + " waits");
        RunnerMesh.GiveBackSpare(spare!);
        var before = spawned.Animator!.GetCurrentAnimatorStateInfo(0);
        int madeIn = Change(back);
        Assert.Equal(spawnedIn, madeIn);
        var shown = player.RunnerMesh!;
        Assert.Same(spare, shown);
        Assert.False(spawned.IsAlive() && spawned.gameObject.activeInHierarchy && spawned.transform.parent == spawnedPlace.parent, "the old model stays");
        Assert.Equal(spawnedPlace, (shown.transform.parent, shown.transform.localPosition, shown.transform.localScale));
        Assert.True(shown.gameObject.activeInHierarchy, "the new model is not shown");
        _game.Host.Step(1);
        var state = shown.Animator!.GetCurrentAnimatorStateInfo(0);
        Assert.Equal(before.shortNameHash, state.shortNameHash);
        Assert.True(state.normalizedTime > before.normalizedTime, $"the new model's state starts at {state.normalizedTime}, the old one was at {before.normalizedTime}");
        Assert.True(!_game.Errors.Any(), string.Join("\n", _game.Errors));
    }
}
