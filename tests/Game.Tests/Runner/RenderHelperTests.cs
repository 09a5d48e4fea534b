/*
 * Checks scenery components by stepping a headless host and reading what they leave on materials,
 * active flags and transforms. The render queue tests build their object switched off, set the
 * fields, then switch it on, so the component first runs with its final values. The follower tests
 * take their host and track mover from a run fixture that each test creates and disposes, and
 * place boxes as ground under a camera anchor. Effects are mostly read after at least one step,
 * because the components do much of their work per frame.
 */
using Critterfold.Tests.CoreFramework;
using Critterfold.Tests.Run;

namespace Critterfold.Tests.Runner;

/// <summary>The small rendering helpers of the run's scenery: particle render queues, the colour fade, the gem group.</summary>
public sealed class RenderHelperTests : CoreFixture
{
    private static Material Mat(string inName) => new(Shader.Find(Shader.UnlitName)) { name = inName };

    // A switched-off holder with one particle renderer of the given materials under it.
    private static (SetRenderQueueParticles Setter, ParticleSystemRenderer Renderer) Particles(params Material[] inMaterials)
    {
        var holder = new GameObject("Effect");
        // Adding a component to an inactive object holds back its start-up, so each test can set
        // the queue fields before the setter first runs.
        holder.SetActive(false);
        var child = new GameObject("Sparks");
        child.transform.SetParent(holder.transform, false);
        var renderer = child.AddComponent<ParticleSystemRenderer>();
        renderer.sharedMaterials = inMaterials;
        var setter = holder.AddComponent<SetRenderQueueParticles>();
        return (setter, renderer);
    }

    /// <summary>
    /// An empty list applies the single queue to the material. Otherwise slot i takes entry i: with
    /// two queues and three materials the third keeps its starting queue, written here as -1, and
    /// with three queues and two materials 3300 goes unused.
    /// </summary>
    [Theory]
    [InlineData(new int[0], 1, new[] { 3100 })]
    [InlineData(new[] { 3100, 3200 }, 3, new[] { 3100, 3200, -1 })]
    [InlineData(new[] { 3100, 3200, 3300 }, 2, new[] { 3100, 3200 })]
    public void Shared_materials_take_the_queue_or_the_queues_slot_by_slot_as_far_as_both_reach(int[] inQueues, int inMaterials, int[] inExpected)
    {
        var materials = Enumerable.Range(0, inMaterials).Select(i => Mat("m" + i)).ToArray();
        // Read before the setter runs. One value serves for all slots because the materials share
        // a shader.
        int untouched = materials[0].renderQueue;
        var (setter, renderer) = Particles(materials);
        // Set even when a list is given, so a third slot that fell back to the single queue would
        // read 3100 and fail the -1 case.
        setter.queue = 3100;
        setter.queues = inQueues;
        setter.gameObject.SetActive(true);
        Host.Step();

        var expected = inExpected.Select(q => q < 0 ? untouched : q);
        Assert.Equal(expected, materials.Select(m => m.renderQueue));
        // Still the very materials it was given.
        Assert.Equal(materials, renderer.sharedMaterials);
    }

    [Fact]
    public void The_queue_is_applied_again_only_when_it_changes()
    {
        var material = Mat("m");
        var (setter, _) = Particles(material);
        setter.queue = 3100;
        setter.gameObject.SetActive(true);
        Host.Step();
        // Overwrites the applied value from outside. A setter that wrote on each frame would bring
        // 3100 back within the three steps below.
        material.renderQueue = 2000;
        Host.Step(3);
        Assert.Equal(2000, material.renderQueue);
        setter.queue = 3500;
        Host.Step();
        Assert.Equal(3500, material.renderQueue);
    }

    [Fact]
    public void Own_materials_leave_the_shared_one_alone_and_go_with_the_helper()
    {
        var shared = Mat("shared");
        int sharedQueue = shared.renderQueue;
        var (setter, renderer) = Particles(shared);
        setter.useSharedMaterial = false;
        setter.queue = 3100;
        setter.gameObject.SetActive(true);
        Host.Step();
        // Fetched after the step, because the renderer holds the shared material until the setter
        // has applied its queue to a copy.
        var own = renderer.sharedMaterial!;
        Assert.NotSame(shared, own);
        Assert.Equal((3100, sharedQueue), (own.renderQueue, shared.renderQueue));

        Object.Destroy(setter.gameObject);
        // Destroy takes effect at the end of a frame, so the step must come before the liveness
        // checks.
        Host.Step();
        Assert.False(own.IsAlive());
        Assert.True(shared.IsAlive());
    }

    [Fact]
    public void Own_materials_never_made_leave_the_shared_one_alive_when_the_helper_goes()
    {
        // Its queue already matches what it last applied, so it never makes copies of its own.
        var shared = Mat("shared");
        var (setter, renderer) = Particles(shared);
        setter.useSharedMaterial = false;
        setter.queue = setter.queueCache;
        setter.gameObject.SetActive(true);
        Host.Step();
        // The renderer still holds the shared material here, so a clean-up that destroyed whatever
        // the renderer holds would kill it below.
        Assert.Same(shared, renderer.sharedMaterial);

        Object.Destroy(setter.gameObject);
        Host.Step();
        Assert.True(shared.IsAlive());
    }

    [Fact]
    public void The_colour_helper_tints_its_material_and_fades_its_alpha_over_the_fade_time()
    {
        var quad = new GameObject("Glow");
        var renderer = quad.AddComponent<MeshRenderer>();
        var shared = Mat("glow");
        renderer.sharedMaterial = shared;
        var helper = quad.AddComponent<ShaderColorHelper>();
        helper.shaderColor = new Color(1f, 0.8f, 0.2f, 1f);
        Host.Step();
        var own = renderer.sharedMaterial!;
        Assert.NotSame(shared, own);
        Assert.Equal(helper.shaderColor, own.GetColor(ShaderColorHelper.ColorProperty));

        // Fades from alpha 1 to 0.2 over one second. The first step still shows the start value,
        // half a second later alpha is 1 - 0.8 * 0.5 = 0.6, and past the full second it holds at
        // 0.2.
        helper.Fade(1f, 1f, 0.2f);
        Host.Step();
        Assert.Equal(1f, own.GetColor(ShaderColorHelper.ColorProperty).a);
        Host.StepSeconds(0.5f);
        Assert.Equal(0.6f, own.GetColor(ShaderColorHelper.ColorProperty).a, 0.03f);
        Host.StepSeconds(0.6f);
        Assert.Equal(0.2f, own.GetColor(ShaderColorHelper.ColorProperty).a, 0.001f);
        Host.StepSeconds(1f);
        Assert.Equal(0.2f, own.GetColor(ShaderColorHelper.ColorProperty).a, 0.001f);
        // The fade writes alpha only; red, green and blue keep the tint set before it.
        Assert.Equal((1f, 0.8f, 0.2f), (own.color.r, own.color.g, own.color.b));

        // A fade of no length lands on its end value, never on a division by zero.
        helper.Fade(0f, 1f, 0.4f);
        Host.Step(2);
        Assert.Equal(0.4f, own.GetColor(ShaderColorHelper.ColorProperty).a, 0.001f);
    }

    [Fact]
    public void The_gem_group_comes_back_whole_one_level_down_only()
    {
        // Builds a chain of root, row, gem and sparkle. Switching the root on must reactivate the
        // gem, a child of a row, while the sparkle one level deeper stays off.
        var root = new GameObject("Gems");
        root.SetActive(false);
        var row = new GameObject("Row");
        row.transform.SetParent(root.transform, false);
        var gem = new GameObject("Gem");
        gem.transform.SetParent(row.transform, false);
        var sparkle = new GameObject("Sparkle");
        sparkle.transform.SetParent(gem.transform, false);
        gem.SetActive(false);
        sparkle.SetActive(false);
        root.AddComponent<WarpGemController>();
        root.SetActive(true);
        Assert.Equal((true, false), (gem.activeSelf, sparkle.activeSelf));
    }
}

/// <summary>The ground follower riding the camera's anchor over a played headless run.</summary>
public sealed class FrolixFollowerTests : IDisposable
{
    private readonly RunFixture _run = new();

    public void Dispose() => _run.Dispose();

    /// <summary>
    /// The box is one unit tall, so its centre sits half a unit under the wanted top: a top of 2.5
    /// puts the centre at 2. It covers x from -2 to 2 and z from 18 to 22.
    /// </summary>
    private static GameObject Ground(string inName, float inTop, bool inTagged = true, bool inTrigger = false)
    {
        var go = new GameObject(inName);
        if (inTagged) go.tag = Critterfold.Runner.GroundTag;
        go.transform.position = new Vector3(0f, inTop - 0.5f, 20f);
        var box = go.AddComponent<BoxCollider>();
        box.size = new Vector3(4f, 1f, 4f);
        box.isTrigger = inTrigger;
        return go;
    }

    /// <summary>
    /// Returns a follower that has already had one frame. Anchor and offset are set while it is
    /// inactive, and the offset moves at 2 units per second.
    /// </summary>
    private FrolixFollower Follower(Vector3 inAnchorAt, Vector3 inOffset)
    {
        var anchor = new GameObject("Anchor");
        anchor.transform.position = inAnchorAt;
        var go = new GameObject("Follower");
        go.SetActive(false);
        var follower = go.AddComponent<FrolixFollower>();
        follower.cameraAnchor = anchor;
        follower.localOffset = inOffset;
        follower.offsetChangeSpeed = 2f;
        go.SetActive(true);
        _run.Host.Step();
        return follower;
    }

    [Fact]
    public void It_stands_on_the_highest_solid_ground_below_it_at_the_anchors_x_and_z_plus_its_offset()
    {
        Ground("Low", 1f);
        Ground("High", 2.5f);
        // This trigger and the untagged box below are both higher than "High" and still under the
        // anchor at 8, so accepting either would give a wrong height.
        Ground("Trigger", 4f, inTrigger: true);
        Ground("Untagged", 5f, inTagged: false);
        var follower = Follower(new Vector3(0.5f, 8f, 21f), new Vector3(-0.5f, 0.25f, -1f));
        _run.Host.Step(2);
        Assert.Same(follower.cameraAnchor!.transform, follower.transform.parent);
        // Expected position: x is 0.5 - 0.5 = 0, y is the top at 2.5 plus 0.25, and z is 21 - 1 =
        // 20. The anchor's own height does not enter.
        var p = follower.transform.position;
        Assert.Equal(0f, p.X, 0.001f);
        Assert.Equal(2.75f, p.Y, 0.01f);
        Assert.Equal(20f, p.Z, 0.001f);

        // Off the ground's edge: height 0 plus the offset.
        follower.cameraAnchor.transform.position = new Vector3(30f, 8f, 21f);
        _run.Host.Step(2);
        Assert.Equal(0.25f, follower.transform.position.Y, 0.01f);
    }

    [Fact]
    public void The_offset_eases_toward_each_target_without_overshooting()
    {
        var follower = Follower(new Vector3(0f, 5f, 0f), new Vector3(0f, 0f, -1f));
        follower.SetPreRunPosition();
        // The pre-run position sets offset and target together, with no easing.
        Assert.Equal((-5f, -5f), (follower.localOffset.Z, follower._targetOffsetZ));
        follower.SetRunPosition();
        // At 2 units per second, one second takes the offset from -5 to -3. The remaining two
        // units need one more second, so the two stepped below would expose an overshoot past -1.
        _run.Host.StepSeconds(1f);
        Assert.Equal(-3f, follower.localOffset.Z, 0.05f);
        _run.Host.StepSeconds(2f);
        Assert.Equal(-1f, follower.localOffset.Z);
        Assert.Equal(-1f, follower.transform.position.Z, 0.001f);
    }

    [Fact]
    public void The_end_of_a_run_shows_its_collider_and_the_next_frame_takes_the_run_offset_again()
    {
        var follower = Follower(Vector3.Zero, new Vector3(0f, 0f, -1f));
        var collider = new GameObject("EndCollider");
        collider.SetActive(false);
        follower.colliderObj = collider;
        // The track must stand still before the end-run call, so that the call leaves the -5
        // target from the pre-run position in place. The next step then visibly moves the target
        // to -1.
        _run.Mover.StopMoving();
        follower.SetPreRunPosition();
        follower.SetEndRunPosition();
        Assert.True(collider.activeSelf);
        // A standing track keeps the target it had.
        Assert.Equal(-5f, follower._targetOffsetZ);
        _run.Host.Step();
        Assert.Equal((false, -1f), (follower._playerDamaged, follower._targetOffsetZ));
    }
}

/// <summary>
/// Test classes that name the same collection do not run in parallel with each other.
/// </summary>
[Collection("Allocation measurements")]
public sealed class FrolixFollowerAllocationTests : IDisposable
{
    private readonly RunFixture _run = new();

    public void Dispose() => _run.Dispose();

    [Fact]
    public void Riding_the_anchor_over_the_ground_allocates_nothing_per_frame()
    {
        var ground = new GameObject("Ground") { tag = Critterfold.Runner.GroundTag };
        ground.AddComponent<BoxCollider>().size = new Vector3(40f, 1f, 40f);
        var anchor = new GameObject("Anchor");
        var follower = new GameObject("Follower").AddComponent<FrolixFollower>();
        follower.cameraAnchor = anchor;
        follower.localOffset = new Vector3(0f, 0.5f, -1f);
        // Warm-up frames keep start-up allocations out of the measurement.
        _run.Host.Step(30);
        follower.SetRunPosition();

        long bytes = SteadyState.FewestBytes(() => _run.Host.Step(30));

        Assert.Equal(0, bytes);
        // The ground's top is at 0.5 and the offset adds 0.5. This shows the follower was really
        // placed on the ground while it was measured.
        Assert.Equal(1f, follower.transform.position.Y, 0.01f);
    }
}
