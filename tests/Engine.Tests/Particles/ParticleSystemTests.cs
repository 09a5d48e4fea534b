/*
 * Exercises ParticleSystem through its public surface: emitting, playing and stopping, burst
 * lists, and cloning. Each test builds its own GameObjects and reads the result straight after the
 * calls, without stepping the host, so no particle ages or moves in between.
 */
using Critterfold.Engine.Particles;

namespace Critterfold.Tests;

public class ParticleSystemTests : HostTest
{
    [Fact]
    public void Emit_places_particles_at_the_object_and_stops_at_the_maximum()
    {
        var ps = new GameObject("sparks").AddComponent<ParticleSystem>();
        ps.transform.position = new Vector3(1, 2, 3);
        ps.main.maxParticles = 10;
        ps.main.startSpeed = 2f;
        ps.Emit(4);
        ps.Emit(-3);
        // 4 + 20 would make 24, so the 10 below comes from maxParticles; the negative count before
        // it must not throw.
        ps.Emit(20);
        Assert.Equal(10, ps.particleCount);
        var buffer = new Particle[3];
        Assert.Equal(3, ps.GetParticles(buffer));
        Assert.All(buffer, p => Assert.Equal(new Vector3(1, 2, 3), p.position));
        // With no rotation set, startSpeed 2 becomes a velocity of 2 along +z.
        Assert.Equal(new Vector3(0, 0, 2), buffer[0].velocity);
    }

    [Fact]
    public void Play_stop_and_clear_reach_child_systems_when_asked()
    {
        var root = new GameObject("root").AddComponent<ParticleSystem>();
        var child = new GameObject("child").AddComponent<ParticleSystem>();
        child.transform.SetParent(root.transform);
        // The child is inactive on purpose: Play and Clear must still reach it.
        child.gameObject.SetActive(false);

        root.Play();
        Assert.True(root.isPlaying && child.isPlaying);
        root.Stop(withChildren: false);
        Assert.False(root.isPlaying);
        Assert.True(child.isPlaying);
        root.Emit(2);
        child.Emit(2);
        root.Clear();
        Assert.Equal(0, child.particleCount);
        Assert.True(root.isStopped);
    }

    [Fact]
    public void Bursts_are_kept_in_order_and_copied()
    {
        var ps = new GameObject("ps").AddComponent<ParticleSystem>();
        var set = new[] { new Burst(0.5f, 2, 4, 3, 0.1f), new Burst(0f, 7) };
        ps.emission.SetBursts(set);
        // Edits the caller's array after the hand-over; the 0.5 read back below proves the system
        // kept its own copy.
        set[0].time = 9f;
        Assert.Equal(2, ps.emission.burstCount);
        var read = new Burst[1];
        Assert.Equal(1, ps.emission.GetBursts(read));
        Assert.Equal(0.5f, read[0].time);
        Assert.Equal((short)7, ps.emission.GetBurst(1).maxCount);
        // Growing the count appends a default burst, whose time is 0.
        ps.emission.burstCount = 3;
        Assert.Equal(0f, ps.emission.GetBurst(2).time);
        // Takes just the first entry, now with time 9, and drops the other bursts.
        ps.emission.SetBursts(set, 1);
        Assert.Equal(9f, ps.emission.GetBurst(0).time);
        Assert.Equal(1, ps.emission.burstCount);
    }

    [Fact]
    public void Clones_carry_their_own_settings()
    {
        var ps = new GameObject("fx").AddComponent<ParticleSystem>();
        ps.main.startSize = 3f;
        ps.emission.SetBursts(new[] { new Burst(1f, 4) });
        ps.Emit(2);
        ps.gameObject.AddComponent<BoxCollider>().size = new Vector3(1, 2, 3);

        var copy = Object.Instantiate(ps.gameObject).GetComponent<ParticleSystem>()!;
        Assert.NotSame(ps.main, copy.main);
        Assert.Equal(3f, copy.main.startSize.constant);
        Assert.Equal(1, copy.emission.burstCount);
        Assert.Equal(0, copy.particleCount);
        Assert.Equal(new Vector3(1, 2, 3), copy.GetComponent<BoxCollider>()!.size);
        // Changes the clone, then reads the source: its time stays 1, so the two share no burst
        // storage.
        copy.emission.SetBurst(0, new Burst(2f, 1));
        Assert.Equal(1f, ps.emission.GetBurst(0).time);
    }
}
