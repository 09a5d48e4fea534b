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

    [LogCheckPending]
    [Fact]
    public void A_spawned_runner_rides_in_closes_in_becomes_the_pounce_target_and_a_catch_takes_it_off_the_lists()
    {
        _s.Own("p1");                                         // caught before: no pounce tutorial
        _s.Game.levelGenerator = _s.Game.gameObject.AddComponent<FrolixLevelGenerator>();
        Assert.True(_s.Host.StepUntil(() => _s.Game._canRun, 10));
        _s.Game.BeginRun();
        // 0.1 per unit from a mark of 0: certain from a score of 1000.
        Assert.True(_s.Host.StepUntil(() => _s.Game.CurrentScoreDistance >= 1000, 3000));

        _s.Spawner.RequestSpawnAIPet(200f, 40f);
        var runner = Assert.Single(_s.Spawner._aiPets);
        runner.SetRunnerMesh(new GameObject("Model").AddComponent<RunnerMesh>());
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
}
