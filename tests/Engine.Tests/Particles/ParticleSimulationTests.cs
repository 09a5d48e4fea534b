/*
 * Tests particle systems by stepping the host in frames of 1/60 s and comparing counts and
 * particle values with figures worked out by hand. System builds a motionless, long-lived system;
 * a test adjusts its modules, starts it through Play or playOnAwake, and steps. The allocation
 * tests at the end run the code before measuring, so that first-use costs stay out of the byte
 * count.
 */
using Critterfold.Engine.Animation;
using Critterfold.Engine.Particles;

namespace Critterfold.Tests;

/// <summary>
/// xUnit runs the tests of one collection one after another, so they do not disturb each other's
/// byte counts.
/// </summary>
[Collection("Allocation measurements")]
public class ParticleSimulationTests : HostTest
{
    // Frames are 1/60 s: a rate of 30 per second is exactly one particle every second frame.
    private static ParticleSystem System(float rate = 0f, float lifetime = 100f, params Burst[] bursts)
    {
        var ps = new GameObject("fx").AddComponent<ParticleSystem>();
        // The default life of 100 s is longer than these tests run, so a count is simply what was
        // emitted, unless a test asks for less.
        ps.main.startLifetime = lifetime;
        ps.main.startSpeed = 0f;
        ps.emission.rateOverTime = rate;
        ps.emission.SetBursts(bursts);
        return ps;
    }

    /// <summary>
    /// Bursts are checked a frame either side of their time: 0.5 s is frame 30, so 29 frames show
    /// none and 31 show 7. Burst(0f, 4, 4, 3, 0.25f) gives 4 particles at 0, 0.25 and 0.5 s, 12 in
    /// all, and the mixed case is 30 + 5 + 2 = 37.
    /// </summary>
    public static TheoryData<string, float, Burst[], int, int> Emission => new()
    {
        // name, rate, bursts, frames, expected count
        { "rate only", 30f, Array.Empty<Burst>(), 60, 30 },
        { "burst at 0 fires on the first frame", 0f, new[] { new Burst(0f, 7) }, 1, 7 },
        { "burst not yet due", 0f, new[] { new Burst(0.5f, 7) }, 29, 0 },
        { "burst due at its time", 0f, new[] { new Burst(0.5f, 7) }, 31, 7 },
        { "three cycles a quarter second apart", 0f, new[] { new Burst(0f, 4, 4, 3, 0.25f) }, 60, 12 },
        { "rate and two bursts", 30f, new[] { new Burst(0f, 5), new Burst(0.5f, 2) }, 60, 37 },
        { "a looping cycle of 1 s fires its burst again", 0f, new[] { new Burst(0f, 3) }, 61, 6 },
    };

    [Theory]
    [MemberData(nameof(Emission))]
    public void Emission_and_bursts_over_stepped_frames(string name, float rate, Burst[] bursts, int frames, int expected)
    {
        var ps = System(rate, 100f, bursts);
        // A cycle is 60 frames, so frame 61 opens the next one and the burst at 0 fires again, 3 +
        // 3 = 6. The 60-frame cases stay inside one cycle.
        ps.main.duration = 1f;
        ps.Play();
        Host.Step(frames);
        Assert.True(expected == ps.particleCount, $"{name}: {ps.particleCount} particles, expected {expected}");
    }

    [Fact]
    public void Burst_counts_stay_between_their_bounds_and_the_maximum_caps_everything()
    {
        // The seed makes the draws repeatable. Sixty of them give 2, 3 and 4 ample chance to turn
        // up, so both bounds are shown to be included.
        Random.InitState(3);
        var many = Enumerable.Range(0, 60).Select(_ => System(0f, 100f, new Burst(0f, 2, 4))).ToList();
        foreach (var s in many) s.Play();
        Host.Step();
        Assert.Equal(new[] { 2, 3, 4 }, many.Select(s => s.particleCount).Distinct().Order());

        // With a cycle count of 0 the burst keeps coming every 0.1 s. About ten of them, with at
        // least 2 each, would pass 20, so the limit of 10 decides.
        var ps = System(0f, 100f, new Burst(0f, 2, 4, 0, 0.1f));
        ps.Play();
        ps.main.maxParticles = 10;
        ps.Clear();
        Host.Step(60);
        Assert.Equal(10, ps.particleCount);
    }

    [Fact]
    public void Particles_die_at_the_end_of_their_life_and_a_finished_one_shot_stops_playing()
    {
        var ps = System(0f, 0.5f, new Burst(0f, 4));
        ps.main.loop = false;
        ps.main.duration = 0.2f;
        ps.Play();
        // 29 frames are 0.483 s, past the 0.2 s of emission but short of the 0.5 s life: the
        // system still plays though it no longer emits. Two more frames pass 0.5 s.
        Host.Step(29);
        Assert.Equal(4, ps.particleCount);
        Assert.True(ps.isPlaying);
        Assert.False(ps.isEmitting);
        Host.Step(2);
        Assert.Equal(0, ps.particleCount);
        Assert.False(ps.isPlaying);
        Assert.True(ps.isStopped);
    }

    [Fact]
    public void A_stopped_system_emits_nothing_and_a_cleared_one_holds_nothing()
    {
        var ps = System(30f, 100f, new Burst(0.5f, 9));
        ps.Play();
        // A third of a second gives 10 particles from the rate, with the burst still to come. The
        // 60 frames after Stop pass its time, so a burst that still fired would raise the count to
        // 19.
        Host.Step(20);
        Assert.Equal(10, ps.particleCount);
        ps.Stop();
        Host.Step(60);
        Assert.Equal(10, ps.particleCount);
        Assert.False(ps.isPlaying);
        ps.Clear();
        Host.Step(5);
        Assert.Equal(0, ps.particleCount);

        var idle = System(30f, 100f, new Burst(0f, 9));
        Host.Step(30);
        Assert.Equal(0, idle.particleCount);
    }

    [Fact]
    public void External_particles_round_trip_and_are_not_aged_or_moved()
    {
        var ps = System();
        ps.Play();
        var mine = new Particle[500];
        for (int i = 0; i < mine.Length; i++)
            mine[i] = new Particle { position = new Vector3(i, 1, 2), startSize = 1.5f, rotation3D = new Vector3(90, i, 0), startColor = new Color(1, 0.5f, 0, 1), velocity = Vector3.UnitY };
        ps.SetParticles(mine, 137);
        Host.Step(120);
        Assert.Equal(137, ps.particleCount);
        var back = new Particle[500];
        Assert.Equal(137, ps.GetParticles(back));
        Assert.Equal(mine.Take(137), back.Take(137));

        ps.SetParticles(mine, 0);
        Assert.Equal(0, ps.particleCount);
        // The cap holds for particles handed in from outside too: 500 are offered and 50 kept.
        ps.main.maxParticles = 50;
        ps.SetParticles(mine);
        Assert.Equal(50, ps.particleCount);
    }

    [Fact]
    public void Emitted_particles_fly_and_fall_in_their_simulation_space()
    {
        var world = System(0f, 100f, new Burst(0f, 1));
        world.main.startSpeed = 6f;
        world.main.gravityModifier = 1f;
        world.transform.position = new Vector3(0, 10, 0);
        var local = System(0f, 100f, new Burst(0f, 1));
        local.main.simulationSpace = ParticleSystemSimulationSpace.Local;
        local.transform.position = new Vector3(5, 0, 0);
        world.Play();
        local.Play();
        Host.Step(60);
        // Moving both objects after the flight tells the spaces apart: the world particle must
        // keep X at 0, and the local one stays at zero relative to its object.
        world.transform.position = new Vector3(100, 0, 0);
        local.transform.position = new Vector3(50, 0, 0);
        Host.Step(1);

        var p = new Particle[1];
        world.GetParticles(p);
        // One second along +z at 6 per second, and about half of g below the start.
        Assert.InRange(p[0].position.Z, 6f, 6.2f);
        // The range is wider below the exact fall of 4.905 because a sum over frames can fall a
        // little further, and one frame more than a second was stepped.
        Assert.InRange(p[0].position.Y, 10f - 9.81f * 0.5f - 0.3f, 10f - 9.81f * 0.5f + 0.1f);
        Assert.Equal(0f, p[0].position.X);
        local.GetParticles(p);
        Assert.Equal(Vector3.Zero, p[0].position);
    }

    [Fact]
    public void Colour_and_size_follow_the_particles_age()
    {
        var ps = System(0f, 1f, new Burst(0f, 1));
        ps.main.startColor = new Color(1, 1, 1, 1);
        ps.main.startSize = 2f;
        var fade = new Gradient();
        fade.SetKeys(new[] { new GradientColorKey(Color.white, 0f), new GradientColorKey(Color.red, 1f) }, new[] { new GradientAlphaKey(1f, 0f), new GradientAlphaKey(0f, 1f) });
        ps.colorOverLifetime.enabled = true;
        ps.colorOverLifetime.color = fade;
        ps.sizeOverLifetime.enabled = true;
        ps.sizeOverLifetime.size = new MinMaxCurve(1f, AnimationCurve.Linear(0f, 1f, 1f, 0f));
        ps.Play();
        // Half of the 1 s life: green and alpha are on their way from 1 to 0 and read about 0.5,
        // red stays 1, and the size is 2 × 0.5 = 1.
        Host.Step(30);
        var p = new Particle[1];
        ps.GetParticles(p);
        var c = ps.CurrentColor(p[0]);
        Assert.InRange(c.g, 0.45f, 0.55f);
        Assert.InRange(c.a, 0.45f, 0.55f);
        Assert.Equal(1f, c.r);
        Assert.InRange(ps.CurrentSize(p[0]), 0.9f, 1.1f);
        Assert.Equal(2f, p[0].startSize);
    }

    [Fact]
    public void A_play_on_awake_system_starts_when_its_object_is_switched_on_and_again_after_being_off()
    {
        var ps = System(0f, 100f, new Burst(0f, 3));
        ps.main.playOnAwake = true;
        ps.gameObject.SetActive(false);
        Host.Step(5);
        Assert.False(ps.isPlaying);
        ps.gameObject.SetActive(true);
        Host.Step();
        Assert.True(ps.isPlaying);
        Assert.Equal(3, ps.particleCount);
        // The first three would live for 100 s, so 3 and not 6 at the end shows that the old ones
        // were dropped and the system began anew.
        ps.gameObject.SetActive(false);
        Host.Step();
        ps.gameObject.SetActive(true);
        Host.Step();
        Assert.Equal(3, ps.particleCount);
    }

    [Fact]
    public void A_copy_runs_on_its_own_and_a_destroyed_system_leaves_the_step()
    {
        var ps = System(30f);
        // Set after AddComponent but before the first step, which is early enough, since neither
        // system is played by hand.
        ps.main.playOnAwake = true;
        var copy = Object.Instantiate(ps.gameObject).GetComponent<ParticleSystem>()!;
        Host.Step(60);
        Assert.Equal(30, ps.particleCount);
        Assert.Equal(30, copy.particleCount);
        Object.Destroy(ps.gameObject);
        Host.Step(2);
        // The copy has run 62 frames, which at one particle every second frame makes 31,
        // undisturbed by the loss of its source.
        Assert.Equal(31, copy.particleCount);
        Assert.DoesNotContain(ps, ParticleRegistry.Current.systems);
    }

    [Fact]
    public void A_steady_particle_frame_allocates_nothing()
    {
        // Settles near 40 particles: 30 a second over a 0.5 s life is 15, and 5 every 0.1 s over
        // the same life is 25.
        var ps = System(30f, 0.5f, new Burst(0f, 5, 5, 0, 0.1f));
        ps.shape.enabled = true;
        ps.colorOverLifetime.enabled = true;
        ps.Play();
        var coins = System();
        var held = new Particle[500];
        coins.SetParticles(held, 500);
        Host.Step(120);
        Assert.Equal(0, SteadyState.FewestBytes(() =>
        {
            for (int i = 0; i < 120; i++)
            {
                coins.SetParticles(held, 500);
                Host.Step();
            }
        }));
        // Guards against an empty pass, since a system holding no particles could allocate nothing
        // as well.
        Assert.InRange(ps.particleCount, 20, 60);
    }

    [Fact]
    public void An_effect_waiting_switched_off_first_plays_without_allocating()
    {
        // The first one switched on pays for what any first switch-on of the step pays for; the second is measured.
        var effects = new[] { System(0f, 0.5f, new Burst(0f, 24)), System(0f, 0.5f, new Burst(0f, 10), new Burst(0.2f, 6)) };
        var warm = System(0f, 0.5f, new Burst(0f, 3));
        foreach (var ps in effects.Append(warm))
        {
            ps.main.playOnAwake = true;
            ps.main.loop = false;
            ps.gameObject.SetActive(false);
        }
        Host.Step(3);
        warm.gameObject.SetActive(true);
        Host.Step(2);

        // Switching on stays outside the measured action. The 15 steps inside it cover 0.25 s,
        // enough for the bursts at 0 and the one at 0.2 s: 24, and 10 + 6 = 16.
        foreach (var ps in effects) ps.gameObject.SetActive(true);
        long bytes = SteadyState.Bytes(() => Host.Step(15));

        Assert.Equal(0, bytes);
        Assert.Equal((24, 16), (effects[0].particleCount, effects[1].particleCount));
    }

    [Fact]
    public void Playing_stopping_and_clearing_a_system_with_children_allocates_nothing_and_reaches_every_child()
    {
        var root = System(0f, 1f, new Burst(0f, 3));
        var child = System(0f, 1f, new Burst(0f, 2));
        child.transform.SetParent(root.transform, false);
        var hidden = System(0f, 1f, new Burst(0f, 4));
        hidden.transform.SetParent(child.transform, false);
        hidden.gameObject.SetActive(false);
        // One round before measuring takes the first-use costs out of the count.
        root.Play();
        root.Stop();
        root.Clear();

        long bytes = SteadyState.FewestBytes(() =>
        {
            for (int i = 0; i < 100; i++)
            {
                root.Play();
                root.Stop();
                root.Clear();
            }
        });

        Assert.Equal(0, bytes);
        // After the hundred rounds a fresh Play fires the burst at 0 once, 3 and 2 particles, so
        // earlier rounds leave nothing behind. The grandchild must count as playing even while its
        // object is off.
        root.Play();
        Host.Step();
        Assert.Equal((3, 2), (root.particleCount, child.particleCount));
        Assert.True(hidden.isPlaying, "the inactive grandchild was not played");
    }
}
