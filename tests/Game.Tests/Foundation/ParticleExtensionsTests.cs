/*
 * Tests the particle extensions: coroutines that emit bursts over time, one that switches emission
 * by the player's distance, and simple setters. A separate `_host` object runs the coroutines, and
 * time passes only when a test steps `Host`, so counts can be checked just before and after a
 * burst is due. The particle count shows what was emitted, and `isDone` shows whether a routine
 * ended.
 */
namespace Critterfold.Tests;

public class ParticleExtensionsTests : SceneTestBase
{
    /// <summary>
    /// An empty behaviour that only serves to run coroutines. Since it lives on its own object,
    /// switching off or destroying the particle system does not stop them from outside.
    /// </summary>
    private sealed class Runner : Behaviour { }

    private readonly Runner _host;

    public ParticleExtensionsTests() => _host = new GameObject("host").AddComponent<Runner>();

    private static ParticleSystem System(string name = "ps", params Burst[] bursts)
    {
        var ps = new GameObject(name).AddComponent<ParticleSystem>();
        // The high limit keeps the particle cap from distorting the counts, and zero speed keeps
        // particles where they were emitted, which the position checks rely on.
        ps.main.maxParticles = 100_000;
        ps.main.startSpeed = 0f;
        ps.emission.SetBursts(bursts);
        return ps;
    }

    [Fact]
    public void Burst_emit_plays_its_cycles_after_its_time()
    {
        var ps = System();
        // Three cycles of 5 starting at 0.5 s with a 0.25 s gap fall due at 0.5, 0.75 and 1.0 s.
        // The steps below stop at 0.4, 0.55, 0.8 and 1.05 s, so the counts are 0, 5, 10 and 15.
        var routine = _host.StartCoroutine(ps.DoBurstEmit(new Burst(0.5f, 5, 5, 3, 0.25f)));
        Host.StepSeconds(0.4f);
        Assert.Equal(0, ps.particleCount);
        Host.StepSeconds(0.15f);
        Assert.Equal(5, ps.particleCount);
        Host.StepSeconds(0.25f);
        Assert.Equal(10, ps.particleCount);
        Host.StepSeconds(0.25f);
        Assert.Equal(15, ps.particleCount);
        // The routine waits one more interval after its last cycle, so it is still running at 1.05
        // s and done by 1.35 s.
        Assert.False(routine.isDone);
        Host.StepSeconds(0.3f);
        Assert.Equal(15, ps.particleCount);
        Assert.True(routine.isDone);
    }

    [Fact]
    public void The_two_burst_routines_draw_their_counts_differently()
    {
        // The fixed seed makes the draws repeatable, so that both 5 and 6 turn up among the 40
        // systems.
        Random.InitState(7);
        var cycled = Enumerable.Range(0, 40).Select(i => System("c" + i, new Burst(0f, 5, 6))).ToList();
        var single = Enumerable.Range(0, 40).Select(i => System("s" + i)).ToList();
        foreach (var ps in cycled) _host.StartCoroutine(ps.EmitBurstCycle());
        foreach (var ps in single) _host.StartCoroutine(ps.DoBurstEmit(new Burst(0f, 5, 6, 2, 0f)));
        Host.Step(3);

        Assert.Equal(new[] { 5, 6 }, cycled.Select(p => p.particleCount).Distinct().Order());
        // `DoBurstEmit` leaves out the upper bound: a range of 5 to 6 gives 5 each time, and two
        // cycles make 10. `EmitBurstCycle` includes it.
        Assert.All(single, p => Assert.Equal(10, p.particleCount));

        var none = System();
        var routine = _host.StartCoroutine(none.DoBurstEmit(new Burst(0f, 5, 5, 0, 0.1f)));
        Host.Step(3);
        Assert.Equal(0, none.particleCount);
        Assert.True(routine.isDone);
    }

    [Fact]
    public void Burst_cycle_fires_each_burst_once_from_where_the_system_stood_at_the_start()
    {
        var ps = System("ps", new Burst(0.1f, 1, 1), new Burst(0f, 3, 3), new Burst(-0.5f, 2, 2));
        ps.transform.position = new Vector3(1, 2, 3);
        var routine = _host.StartCoroutine(ps.EmitBurstCycle());
        // The bursts at 0 and -0.5 s go out before the first step, 3 + 2 = 5. The one at 0.1 s
        // follows later and brings the total to 6.
        Assert.Equal(5, ps.particleCount);

        ps.transform.position = new Vector3(9, 9, 9);
        Host.StepSeconds(0.2f);
        Assert.Equal(6, ps.particleCount);
        Assert.Equal(new Vector3(9, 9, 9), ps.transform.position);
        var particles = new Particle[10];
        Assert.Equal(6, ps.GetParticles(particles));
        // The late burst also appears at the starting position, although the system has moved by
        // then. The system itself must stay where it was moved to.
        Assert.All(particles.Take(6), p => Assert.Equal(new Vector3(1, 2, 3), p.position));

        Host.StepSeconds(1f);
        Assert.True(routine.isDone);
        Assert.Equal(6, ps.particleCount);
    }

    [Fact]
    public void Burst_cycle_ends_at_once_when_off_or_empty_and_does_not_wait_for_bursts_that_never_come_due()
    {
        var off = System("off", new Burst(0f, 3, 3));
        off.SetEmissionEnabled(false);
        Assert.True(_host.StartCoroutine(off.EmitBurstCycle()).isDone);
        Assert.Equal(0, off.particleCount);
        Assert.True(_host.StartCoroutine(System("empty").EmitBurstCycle()).isDone);

        // The burst at -5 s is dropped, unlike the one at -0.5 s in the test above, and the
        // infinite one must not keep the routine alive. Only the burst at 0 emits, giving 2.
        var stale = System("stale", new Burst(-5f, 4, 4), new Burst(float.PositiveInfinity, 1, 1), new Burst(0f, 2, 2));
        var routine = _host.StartCoroutine(stale.EmitBurstCycle());
        Host.Step(3);
        Assert.True(routine.isDone);
        Assert.Equal(2, stale.particleCount);
    }

    [Fact]
    public void Emit_bursts_starts_one_routine_per_burst_on_the_host()
    {
        var ps = System("ps", new Burst(0f, 3, 3, 1, 0.1f), new Burst(0.2f, 4, 4, 1, 0.1f));
        // Without a host there is nothing to run the routines, so the call does nothing and must
        // not throw.
        ps.EmitBursts(null);
        Host.StepSeconds(0.5f);
        Assert.Equal(0, ps.particleCount);

        ps.EmitBursts(_host);
        Host.Step();
        Assert.Equal(3, ps.particleCount);
        Host.StepSeconds(0.3f);
        Assert.Equal(7, ps.particleCount);
    }

    [Fact]
    public void Emission_by_range_follows_the_player_at_each_check_and_ends_when_the_object_is_switched_off()
    {
        var ps = System();
        var player = new GameObject("player").transform;
        player.position = new Vector3(0, 0, 100);
        var routine = _host.StartCoroutine(ps.SetEmissionByRange(player, 50f, 0.5f));
        Assert.False(ps.emission.enabled);

        // A distance of exactly 50 counts as in range, but the change is noticed only at the next
        // check, 0.5 s after the start. At 0.25 s emission is still off.
        player.position = new Vector3(0, 0, 50);
        Host.StepSeconds(0.25f);
        Assert.False(ps.emission.enabled);
        Host.StepSeconds(0.3f);
        Assert.True(ps.emission.enabled);

        ps.gameObject.SetActive(false);
        Host.StepSeconds(0.6f);
        Assert.True(routine.isDone);

        // A null player ends the routine at once.
        Assert.True(_host.StartCoroutine(ps.SetEmissionByRange(null!)).isDone);
    }

    [Fact]
    public void Emission_by_range_with_a_zero_interval_checks_each_frame_and_ends_with_its_system()
    {
        var ps = System();
        var player = new GameObject("player").transform;
        var routine = _host.StartCoroutine(ps.SetEmissionByRange(player, 1f, 0f));
        Host.Step(3);
        Assert.True(ps.emission.enabled);
        player.position = new Vector3(5, 0, 0);
        Host.Step(2);
        Assert.False(ps.emission.enabled);
        // `Destroy` takes effect at the end of the frame. The routine must then notice that its
        // system is gone and finish, as its host lives on.
        Object.Destroy(ps);
        Host.Step(3);
        Assert.True(routine.isDone);
    }

    [Fact]
    public void Start_settings()
    {
        var ps = System();
        ps.SetStartColor(Color.cyan);
        Assert.Equal(Color.cyan, ps.GetStartColor());
        ps.SetEmissionRate(12f);
        Assert.Equal(12f, ps.GetEmissionRate());
        ps.emission.rateOverTime = new MinMaxCurve(2f, 8f);
        // For a rate between two constants the getter returns the upper one, 8 here.
        Assert.Equal(8f, ps.GetEmissionRate());
        ps.SetDuration(2.5f);
        ps.SetStartSpeed(3f);
        ps.SetStartSize(0.25f);
        Assert.Equal(2.5f, ps.main.duration);
        // Start values apply to particles emitted from now on, so one is emitted to read them
        // back. Speed 3 becomes a velocity along the z axis.
        ps.Emit(1);
        var p = new Particle[1];
        ps.GetParticles(p);
        Assert.Equal(0.25f, p[0].startSize);
        Assert.Equal(new Vector3(0, 0, 3), p[0].velocity);
        Assert.Equal(Color.cyan, p[0].startColor);
        ((ParticleSystem?)null).SetEmissionEnabled(true);
    }
}
