using Critterfold.Engine.Animation;

namespace Critterfold.Tests;

/// <summary>
/// The friend a chased runner wears in the shipped run, on a headless host: its models are made while the level loads,
/// a runner after the first wears one in the frame a spawned one would arrive, and a runner that goes gives it back.
/// </summary>
[Collection("Allocation measurements")]
public sealed class ChasedRunnerModelTests : IDisposable
{
    private readonly ShippedGame _game = new();

    public ChasedRunnerModelTests() => GraphicsDevice.current = new QuietDevice();

    public void Dispose()
    {
        RoutineScheduler.allocationsByRoutine = null;
        AnimationPlayers.allocationsByPlayer = null;
        GraphicsDevice.current = null;
        _game.Dispose();
    }

    [Fact]
    public void A_chased_runner_after_the_first_wears_the_model_the_first_gave_back_in_a_new_models_frame_and_state()
    {
        Critterfold.Engine.Random.InitState(7);
        _game.StartUnhurtRun();
        _game.Host.Step(120);
        var spawner = ShippedGame.Game.AISpawner!;
        var pimbo = PimboChartData.AvailablePimbos[0];
        var friend = BunzoFriendChartData.GetDefWithDefID(BunzoFriendDefDefines.TOBBIN)!;
        // Far ahead, so the runners wait on the track while they are looked at.
        const float Ahead = 300f;

        // The first runner finds none waiting and spawns its model: the frames until it wears it, and where and how it is.
        var waiting = new List<RunnerMesh>();
        for (RunnerMesh? m; (m = RunnerMesh.TakeSpareModel(friend)) != null;) waiting.Add(m);
        Assert.True(waiting.Count > 0, "no model of the friend was made ahead");
        var first = spawner.SpawnPet(pimbo, friend, Ahead)!;
        int frames = 0;
        while (first.RunnerMesh == null && frames < 30) { _game.Host.Step(1); frames++; }
        var model = first.RunnerMesh!;
        Assert.NotNull(model);
        var place = (model.transform.localPosition, model.transform.localRotation, model.transform.localScale);
        var state = model.Animator!.GetCurrentAnimatorStateInfo(0);
        Assert.DoesNotContain(model, waiting);
        foreach (var m in waiting) RunnerMesh.GiveBackSpare(m);
        first.Remove();
        _game.Host.Step(1);
        Assert.False(first.IsAlive(), "the runner stays");
        Assert.True(model.IsAlive() && !model.gameObject.activeInHierarchy, "the runner's model was not given back");

        var routines = RoutineScheduler.allocationsByRoutine = new();
        var animators = AnimationPlayers.allocationsByPlayer = new();
        var second = spawner.SpawnPet(pimbo, friend, Ahead)!;
        int again = 0;
        while (second.RunnerMesh == null && again < 30) { _game.Host.Step(1); again++; }
        RoutineScheduler.allocationsByRoutine = null;
        AnimationPlayers.allocationsByPlayer = null;
        Assert.Same(model, second.RunnerMesh);
        Assert.Equal(frames, again);
        Assert.Same(second.transform, model.transform.parent);
        Assert.True(model.gameObject.activeInHierarchy, "the model is not shown");
        Assert.Equal(place, (model.transform.localPosition, model.transform.localRotation, model.transform.localScale));
        var now = model.Animator!.GetCurrentAnimatorStateInfo(0);
        Assert.Equal((state.shortNameHash, state.normalizedTime), (now.shortNameHash, now.normalizedTime));
        var spawning = routines.Where(r => r.Key.FullName!.Contains(nameof(RunnerMesh)) || r.Key.FullName!.Contains("LoadRoutine")).ToList();
        Assert.True(spawning.Count == 0, "spawning: " + string.Join(", ", spawning));
        var bound = animators.Where(a => a.Key.Name == "AC_BunzoFriend").ToList();
        Assert.True(bound.Count == 0, "friend animators: " + string.Join(", ", bound));
        second.Remove();
        Assert.True(!_game.Errors.Any(), string.Join("\n", _game.Errors));
    }
}
