/*
 * Checks that warmed-up running frames allocate nothing while they send the score message and
 * count the damage timer down.
 */
namespace Critterfold.Tests.Run;

[Collection("Allocation measurements")]
public sealed class RunFlowAllocationTests
{
    [Fact]
    public void Steady_running_frames_send_the_score_and_count_the_damage_without_allocating()
    {
        using var f = new RunFixture();
        Assert.True(f.Host.StepUntil(() => f.Game._canRun, 10));
        f.Game.BeginRun();
        int scores = 0;
        CurrentScoreDistanceMessage? last = null;
        // The listener only counts and keeps a reference, so it adds no allocation of its own to
        // the measurement.
        CoreMessageManager.AddStaticListener<CurrentScoreDistanceMessage>(FrolixEventID.OnCurrentScoreDistanceUpdated, m =>
        {
            scores++;
            last = m;
        });
        f.Host.Step(120); // warm: the cached message, the listeners' records

        // A hit keeps the damage timer counting down through the measured frames.
        CoreMessageManager.SendMessage(FrolixEventID.OnPlayerDamaged, new PlayerDamageMessage(false, false));
        var first = last;
        long bytes = SteadyState.FewestBytes(() => f.Host.Step(60));

        Assert.Equal(0, bytes);
        Assert.Same(first, last);
        // 120 warm-up frames and at least one measured batch of 60 make 180, so zero bytes cannot
        // come from frames that sent nothing.
        Assert.True(scores >= 180);
        Assert.True(f.Game.CurrentDistance > 0);
        Assert.True(f.Game._damageTimer > 0f);
    }
}
