/*
 * Checks the settings and queries of particle systems, colliders, layer masks and renderer
 * materials directly on the components. No test here steps a frame, so each call has to take
 * effect at once. Several tests share one concern, ownership: whether an array, a clone or a
 * material slot is a copy or the caller's own object.
 */
using Critterfold.Engine.Particles;
using Critterfold.Engine.Physics;

namespace Critterfold.Tests;

public class ComponentShellTests : HostTest
{
    [Fact]
    public void Emit_places_particles_at_the_object_and_stops_at_the_maximum()
    {
        var ps = new GameObject("sparks").AddComponent<ParticleSystem>();
        ps.transform.position = new Vector3(1, 2, 3);
        ps.main.maxParticles = 10;
        ps.main.startSpeed = 2f;
        ps.Emit(4);
        // A negative count adds nothing, so the total goes 4, 4, then 24 cut to the maximum of 10.
        ps.Emit(-3);
        ps.Emit(20);
        Assert.Equal(10, ps.particleCount);
        var buffer = new Particle[3];
        // The buffer is smaller than the particle count, so it is filled and its length returned.
        Assert.Equal(3, ps.GetParticles(buffer));
        Assert.All(buffer, p => Assert.Equal(new Vector3(1, 2, 3), p.position));
        // The object is not rotated, so a start speed of 2 points along z.
        Assert.Equal(new Vector3(0, 0, 2), buffer[0].velocity);
    }

    [Fact]
    public void Play_stop_and_clear_reach_child_systems_when_asked()
    {
        var root = new GameObject("root").AddComponent<ParticleSystem>();
        var child = new GameObject("child").AddComponent<ParticleSystem>();
        child.transform.SetParent(root.transform);
        // The child is inactive, and calls on the root must reach it all the same.
        child.gameObject.SetActive(false);

        root.Play();
        Assert.True(root.isPlaying && child.isPlaying);
        root.Stop(withChildren: false);
        Assert.False(root.isPlaying);
        Assert.True(child.isPlaying);
        root.Emit(2);
        child.Emit(2);
        // Children are included unless the caller says otherwise, so the child's two particles go
        // as well.
        root.Clear();
        Assert.Equal(0, child.particleCount);
        Assert.True(root.isStopped);
    }

    [Fact]
    public void Bursts_are_kept_in_order_and_copied()
    {
        var ps = new GameObject("ps").AddComponent<ParticleSystem>();
        // The later burst comes first on purpose: bursts keep the order given and are not sorted
        // by time.
        var set = new[] { new Burst(0.5f, 2, 4, 3, 0.1f), new Burst(0f, 7) };
        ps.emission.SetBursts(set);
        // Changing the caller's array afterwards must not reach the stored burst, which still
        // reads 0.5 below.
        set[0].time = 9f;
        Assert.Equal(2, ps.emission.burstCount);
        var read = new Burst[1];
        Assert.Equal(1, ps.emission.GetBursts(read));
        Assert.Equal(0.5f, read[0].time);
        Assert.Equal((short)7, ps.emission.GetBurst(1).maxCount);
        // Raising the count adds an empty burst at the end, with time 0.
        ps.emission.burstCount = 3;
        Assert.Equal(0f, ps.emission.GetBurst(2).time);
        // Only the first entry is taken, now with time 9, and the burst left over from before is
        // dropped.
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
        // Settings are cloned but live particles are not: the source has two and the copy starts
        // with none.
        Assert.Equal(0, copy.particleCount);
        Assert.Equal(new Vector3(1, 2, 3), copy.GetComponent<BoxCollider>()!.size);
        copy.emission.SetBurst(0, new Burst(2f, 1));
        // Replacing a burst in the clone leaves the source's burst at time 1.
        Assert.Equal(1f, ps.emission.GetBurst(0).time);
    }

    [Fact]
    public void Colliders_find_their_rigid_body_up_the_hierarchy()
    {
        var body = new GameObject("body").AddComponent<Rigidbody>();
        var part = new GameObject("part").AddComponent<BoxCollider>();
        part.transform.SetParent(body.transform);
        // The body sits on the parent, and the collider was added before it was parented, so the
        // answer must follow the current hierarchy.
        Assert.Same(body, part.attachedRigidbody);
        Assert.Null(new GameObject("loose").AddComponent<SphereCollider>().attachedRigidbody);
    }

    [Fact]
    public void Layer_names()
    {
        Assert.Equal(0, LayerMask.NameToLayer("Default"));
        Assert.Equal(4, LayerMask.NameToLayer("Water"));
        Assert.Equal(-1, LayerMask.NameToLayer("NoSuchLayer"));
        Assert.Equal(-1, LayerMask.NameToLayer(""));
        Assert.Equal("UI", LayerMask.LayerToName(5));
        Assert.Equal("", LayerMask.LayerToName(40));
        // Unknown names are skipped, leaving 16 | 32 = 48. Shifting by their index of -1 would set
        // bit 31 instead, since C# masks the shift count.
        Assert.Equal(1 << 4 | 1 << 5, LayerMask.GetMask("Water", "UI", "NoSuchLayer"));
    }

    [Fact]
    public void Reading_materials_gives_the_renderer_its_own_copy_of_every_slot()
    {
        var a = new Material(Shader.toon) { name = "a" };
        var b = new Material(Shader.unlit) { name = "b" };
        var r = new GameObject("r").AddComponent<MeshRenderer>();
        r.sharedMaterials = new Material?[] { a, null, b };
        var own = r.materials;
        Assert.Equal(3, own.Length);
        Assert.NotSame(a, own[0]);
        // An empty slot stays empty, so the copies keep the slot numbers of the originals.
        Assert.Null(own[1]);
        Assert.NotSame(b, own[2]);
        Assert.Same(Shader.unlit, own[2]!.shader);
        // A second read returns the same copies and does not clone again.
        Assert.Equal(own, r.materials);
        Assert.Same(own[0], r.material);
    }
}
