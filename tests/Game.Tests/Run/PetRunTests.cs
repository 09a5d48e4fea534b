namespace Critterfold.Tests.Run;

/// <summary>The pet spawner and a chased runner inside a run the real run manager drives.</summary>
public sealed class PetRunTests : IDisposable
{
    private readonly PetScene _s = new();

    public void Dispose()
    {
        Time.timeScale = 1f;
        _s.Dispose();
    }

    // A run under way far enough for a certain spawn (0.1 per unit from a mark of 0: certain from a score of 1000),
    // and one chased runner with a model asked for 200 ahead; the profile has caught before (no pounce tutorial).
    private Runner_AI SpawnIntoRun()
    {
        _s.Own("p1");
        _s.Game.levelGenerator = _s.Game.gameObject.AddComponent<FrolixLevelGenerator>();
        Assert.True(_s.Host.StepUntil(() => _s.Game._canRun, 10));
        _s.Game.BeginRun();
        Assert.True(_s.Host.StepUntil(() => _s.Game.CurrentScoreDistance >= 1000, 3000));
        _s.Spawner.RequestSpawnAIPet(200f, 40f);
        var runner = Assert.Single(_s.Spawner._aiPets);
        runner.SetRunnerMesh(new GameObject("Model").AddComponent<RunnerMesh>());
        return runner;
    }

    [Fact]
    public void A_spawned_runner_rides_in_closes_in_becomes_the_pounce_target_and_a_catch_takes_it_off_the_lists()
    {
        var runner = SpawnIntoRun();
        Assert.Equal(1, _s.Count(FrolixEventID.OnBunzoFriendSpawned));
        Assert.Equal(_s.Game.CurrentScoreDistance, _s.Spawner.DistanceLastPetSpawned);

        // Carried with the track until it is within 100, then it runs and closes in.
        Assert.True(_s.Host.StepUntil(() => runner.Running, 400));
        Assert.InRange(runner.ZPosition, 90f, 100f);
        Assert.True(_s.Host.StepUntil(() => runner.InCatchableRange, 1000));
        var entered = (BunzoFriendEnterRangeMessage)Assert.Single(_s.Sent, m => m.EventId == FrolixEventID.OnBunzoFriendEnterRange).Message;
        Assert.Same(runner, entered.AIRunner);
        _s.Host.Step(100);                                    // it holds near the match distance, still catchable
        Assert.True(runner.InCatchableRange);
        Assert.InRange(runner.ZPosition, runner.MatchPlayerSpeedDistance - 0.5f, runner.CatchableDistance);
        Assert.True(_s.Spawner.GetPounceTarget(_s.F.Player, 10f, out var target));
        Assert.Same(runner, target);

        _s.Game.DoStartPounce(runner);
        Assert.False(runner.Running);
        _s.Host.StepSeconds(4.4f);
        _s.Game.DoEndPounce(runner);
        int scoreAtCatch = _s.Game.CurrentScoreDistance;
        Assert.Empty(_s.Spawner._aiPets);
        Assert.Equal(scoreAtCatch, _s.Spawner.DistanceLastPetSpawned);
        Assert.Equal(1, _s.Game.PimbosCaughtDuringRun[runner.CarriedPimboDef!]);
        _s.Host.StepSeconds(0.2f);
        Assert.False(runner.IsAlive());
        Assert.DoesNotContain(_s.Log.Messages, m => m.StartsWith("AI PATH ERROR", StringComparison.Ordinal));
    }

    [Fact]
    public void Lane_changes_due_faster_than_the_runner_changes_lane_are_all_made_in_order_and_every_step_finds_it_in_its_lane()
    {
        var runner = SpawnIntoRun();
        Assert.True(_s.Host.StepUntil(() => runner.Running, 400));

        // From lane 2 two changes left and one back right, each due a unit after the one before, as two
        // inserted changes and the next path's first turn come together; the last step names lane 1.
        int d = (int)runner.PetDistance + 10;
        runner.ClearPath();
        runner.AddNextPath(new List<AIInstruction>
        {
            new("P-0", 2, d, 0, AIAction.NONE),
            new("P-1", 2, d + 1, 0, AIAction.LEFT),
            new("P-2", 1, d + 2, 0, AIAction.LEFT),
            new("P-3", 0, d + 3, 0, AIAction.RIGHT),
            new("P-4", 1, d + 60, 0, AIAction.NONE),
        });
        Assert.Equal(2, runner.CurrentLaneIndex);
        Assert.True(_s.Host.StepUntil(() => runner.AIInstructions.Count == 0 && !runner.IsChangingLanes, 2000));

        Assert.Equal(1, runner.CurrentLaneIndex);
        Assert.DoesNotContain(_s.Log.Messages, m => m.StartsWith("AI PATH ERROR", StringComparison.Ordinal));
    }
}
