/*
 * Checks which level of detail is drawn for a round mesh, by size on screen, by fog and for
 * particles, and that levels live no longer than their mesh. A recording device takes the place of
 * the graphics device and notes the name of each mesh drawn. LevelOf turns such a name back into a
 * level number, where a higher number means a coarser mesh. Each test sets up objects in front of
 * the camera made in the constructor, steps the host once per picture and compares the recorded
 * levels.
 */
using Critterfold.Engine.Particles;

namespace Critterfold.Tests;

public class MeshLodTests : HostTest
{
    private readonly RecordingDevice _device = new();

    public MeshLodTests()
    {
        // The device is static, so it is set before each test and cleared again in Dispose, else a
        // later test would draw into this recorder.
        GraphicsDevice.current = _device;
        TestScreen.Set(1280, 720);
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.fieldOfView = 45f;
        // Beyond the farthest ball at 400, which would otherwise be clipped and not drawn.
        cam.farClipPlane = 500f;
    }

    public override void Dispose()
    {
        GraphicsDevice.current = null;
        base.Dispose();
    }

    private static Mesh Ball()
    {
        var ball = Primitives.SphereWithLods(0.5f, 20, 14);
        // The device records names, so LevelOf can tell the mesh from its levels only if the names
        // differ.
        ball.name = "ball";
        return ball;
    }

    // The level a drawn mesh is: 0 for the mesh itself, else its place among the levels counted from 1.
    private static int LevelOf(Mesh mesh, string drawn)
    {
        if (drawn == mesh.name) return 0;
        for (int i = 0; i < mesh.lods.Count; i++) if (mesh.lods[i].mesh.name == drawn) return i + 1;
        // An unknown name fails the test rather than passing as some level.
        throw new Xunit.Sdk.XunitException("drew " + drawn + ", neither the mesh nor one of its levels");
    }

    [Fact]
    public void Round_levels_have_fewer_triangles_and_each_serves_only_up_to_a_smaller_size()
    {
        var ball = Ball();
        Assert.Equal(Primitives.RoundLodSegments.Length, ball.lods.Count);
        int triangles = ball.triangles.Length;
        // Starts at the largest value so that the first level passes whatever its limit is; from
        // then on each limit must be smaller.
        float size = float.MaxValue;
        foreach (var level in ball.lods)
        {
            Assert.True(level.mesh.triangles.Length < triangles, level.mesh.name + " is coarser than the level before");
            Assert.True(level.maxPixels < size, level.mesh.name + " serves up to a smaller size");
            triangles = level.mesh.triangles.Length;
            size = level.maxPixels;
        }
        // A polygon of 16 sides keeps within half a pixel of a circle about 26 pixels in radius.
        Assert.InRange(Primitives.OutlinePixels(16), 25f, 27f);
    }

    [Fact]
    public void Farther_copies_of_a_mesh_draw_coarser_levels_and_the_nearest_draws_the_mesh_itself()
    {
        var ball = Ball();
        var material = new Material(Shader.toon);
        float[] depths = { 3f, 12f, 40f, 90f, 400f };
        foreach (float z in depths)
        {
            var go = new GameObject("ball at " + z);
            go.AddComponent<MeshFilter>().sharedMesh = ball;
            go.AddComponent<MeshRenderer>().sharedMaterial = material;
            go.transform.position = new Vector3(0, 0, z);
        }
        Host.Step();
        // Draws may come in any order, so each name is paired with the depth recorded for it and
        // sorted by that, nearest first.
        var byDepth = _device.Draws.Zip(_device.DrawnAtZ).OrderBy(d => d.Second).Select(d => LevelOf(ball, d.First)).ToArray();
        Assert.Equal(depths.Length, byDepth.Length);
        Assert.Equal(0, byDepth[0]);
        // The farthest ball must reach the last level, so the depths span the whole range.
        Assert.Equal(ball.lods.Count, byDepth[^1]);
        for (int i = 1; i < byDepth.Length; i++) Assert.True(byDepth[i] >= byDepth[i - 1], "never finer farther off: " + string.Join(",", byDepth));
    }

    [Fact]
    public void Opaque_mesh_particles_draw_level_by_level_so_each_level_is_one_run()
    {
        var ball = Ball();
        var ps = new GameObject("suns").AddComponent<ParticleSystem>();
        var r = ps.gameObject.AddComponent<ParticleSystemRenderer>();
        r.renderMode = ParticleSystemRenderMode.Mesh;
        r.mesh = ball;
        r.sharedMaterial = new Material(Shader.toon);
        // Near and far particles interleaved in the system's own order.
        var set = Enumerable.Range(0, 8).Select(i => new Particle { position = new Vector3(0, 0, i % 2 == 0 ? 4f + i : 150f + i), startSize = 1f, startColor = Color.white }).ToArray();
        // Even ones lie at 4 to 10 and odd ones at 151 to 157, so drawing in the given order would
        // switch level with each particle.
        ps.SetParticles(set);
        Host.Step();
        var levels = _device.Draws.Select(d => LevelOf(ball, d)).ToArray();
        Assert.Equal(8, levels.Length);
        // Equal to its own sorted copy: the levels come in ascending order, so each forms one
        // unbroken run.
        Assert.Equal(levels.Order(), levels);
        // Without two different levels the order above would hold trivially.
        Assert.True(levels[0] < levels[^1], "the near ones are finer than the far ones");
    }

    [Fact]
    public void A_level_goes_with_its_mesh_when_the_mesh_changes_or_is_destroyed()
    {
        var ball = Ball();
        var level = ball.lods[0].mesh;
        // Changing the mesh empties its list and also destroys the level meshes, so a reference
        // kept from before is dead.
        ball.RecalculateNormals();
        Assert.Empty(ball.lods);
        Assert.False(level.IsAlive());

        // A new ball is needed, as the first has lost its levels; this time the mesh itself is
        // destroyed.
        ball = Ball();
        level = ball.lods[^1].mesh;
        Object.DestroyImmediate(ball);
        Assert.False(level.IsAlive());
    }

    // The level drawn for one ball at that depth, in the fog given (null: clear air).
    private int LevelAt(Mesh ball, Material material, float depth, (FogMode mode, float start, float end, float density)? fog)
    {
        // Fog settings are static, so each call sets or clears them and nothing is left over from
        // the call before.
        RenderSettings.fog = fog is not null;
        if (fog is { } f) (RenderSettings.fogMode, RenderSettings.fogStartDistance, RenderSettings.fogEndDistance, RenderSettings.fogDensity) = f;
        var go = new GameObject("ball");
        go.AddComponent<MeshFilter>().sharedMesh = ball;
        go.AddComponent<MeshRenderer>().sharedMaterial = material;
        go.transform.position = new Vector3(0, 0, depth);
        go.transform.localScale = new Vector3(4f);
        // Drops the draws of earlier calls; with the ball destroyed again below, each call records
        // exactly one draw.
        _device.Calls.Clear();
        Host.Step();
        Object.DestroyImmediate(go);
        return LevelOf(ball, Assert.Single(_device.Draws));
    }

    [Fact]
    public void In_the_fog_a_mesh_draws_coarser_down_to_the_level_of_a_third_of_its_size_where_the_fog_hides_it()
    {
        var ball = Ball();
        var material = new Material(Shader.toon);
        // The level in clear air at 30 units is the finest that the fogged calls below may give.
        int clear = LevelAt(ball, material, 30f, null);
        // Half hidden by linear fog: never finer than in clear air, nor coarser than wholly fogged.
        int half = LevelAt(ball, material, 30f, (FogMode.Linear, 8f, 45f, 0f));
        // Wholly in the fog (linear past its end, or thick exponential fog): what clear air shows at three times the depth.
        int hidden = LevelAt(ball, material, 30f, (FogMode.Linear, 1f, 10f, 0f));
        // At density 1 and 30 units the visible part is e^-900, practically nothing, so this must
        // match linear fog past its end.
        int thick = LevelAt(ball, material, 30f, (FogMode.ExponentialSquared, 0f, 0f, 1f));
        int third = LevelAt(ball, material, 90f, null);
        // The strict comparison of clear and hidden rules out a depth at which fog makes no
        // difference; half fogged is (30 - 8) / (45 - 8), about 0.59.
        Assert.True(clear <= half && half <= hidden && clear < hidden, $"clear {clear}, half fogged {half}, hidden {hidden}");
        Assert.Equal(third, hidden);
        Assert.Equal(third, thick);
        // Near things in a fog that starts past them keep their detail.
        Assert.Equal(clear, LevelAt(ball, material, 30f, (FogMode.Linear, 60f, 120f, 0f)));
    }
}
