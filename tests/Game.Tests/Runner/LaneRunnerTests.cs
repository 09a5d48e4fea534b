/*
 * Checks the runner's jumps, lane changes, slides, ground detection, shadow and model swap by
 * stepping a small physics scene. A RunnerScene sets up the player with its floor, lanes and track
 * speed; its author callback changes player fields before they are loaded. Tests feed swipes
 * through Send, advance with Step or StepUntil, and then read the player's state and the body's
 * position and velocity. The jump type tests need no scene and call RunnerJump_SMB on a bare
 * animator. An error line that a test provokes is announced through LogLines.Expect before the
 * scene is built.
 */
using RunnerBase = Critterfold.Runner;
using Critterfold.Tests.CoreFramework;

namespace Critterfold.Tests.Runner;

public class LaneRunnerTests : CoreFixture
{
    /// <summary>
    /// Seconds per scene step, used to turn the step counts returned by StepUntil into time: 50
    /// steps are one second.
    /// </summary>
    private const float Dt = 0.02f;

    // ---------------------------------------------------------------- jumps

    [Theory]
    [InlineData(10f, 10f)]
    [InlineData(20f, 20f)]
    [InlineData(30f, 30f)]
    [InlineData(45f, 30f)] // clamped to the upper bound
    [InlineData(2f, 5f)]   // clamped to the lower bound
    public void A_jump_rises_its_height_and_lands_after_its_distance_at_the_clamped_speed(float trackSpeed, float groundSpeed)
    {
        var s = new RunnerScene(Host, trackSpeed);
        s.Player.jumpHeight = 3.3f;
        s.Player.jumpDistance = 15f;
        // The clamped speed is read after a step.
        s.Step();
        Assert.Equal(groundSpeed, s.Player.AdjustedTileSpeed);

        s.Send(InputAction.SwipeUp);
        Assert.Equal(0.3f, s.Position.Y); // lifted before the take-off
        // Half the air time, from take-off to apex. At speed 10 it is 15 / 10 / 2 = 0.75 s, which
        // gives a jump speed of 6.6 / 0.75 = 8.8 and a gravity of -6.6 / 0.5625, about -11.73.
        float t = 15f / groundSpeed * 0.5f;
        Assert.Equal(2f * 3.3f / t, s.Player.JumpSpeed, 3);
        Assert.Equal(-2f * 3.3f / (t * t), s.Player.Gravity, 2);

        float apex = 0f;
        int frames = s.StepUntil(() =>
        {
            // Sampled inside the condition so that every tested step counts towards the highest
            // point.
            apex = MathF.Max(apex, s.Position.Y);
            return s.Player.OnGround;
        }, 2000);

        // From 0.3 up with v0 and down to the snap distance (0.25) above the floor, to within a step or two.
        float v0 = 2f * 3.3f / t, g = 2f * 3.3f / (t * t);
        // Solves the flight for a net drop of 0.05, from 0.3 to 0.25. At speed 10 this is (8.8 +
        // 8.87) / 11.73, about 1.51 s or 75 steps.
        float expectedAir = (v0 + MathF.Sqrt(v0 * v0 + 2f * g * 0.05f)) / g;
        // The ideal apex is 0.3 + 3.3 = 3.6. Positions exist only at whole steps, so the highest
        // one may fall short by up to one step of travel at take-off speed.
        Assert.InRange(apex, 3.6f - v0 * Dt, 3.6f + 0.01f);
        Assert.InRange(frames * Dt, expectedAir - 2 * Dt, expectedAir + 2 * Dt);
        // Landing puts the runner exactly on the floor and clears its velocity, so no remainder of
        // the fall is left over.
        Assert.Equal(0f, s.Position.Y);
        Assert.Equal(Vector3.Zero, s.Body.velocity);
    }

    [Fact]
    public void A_faster_track_shortens_later_jumps_and_lane_changes_in_proportion_and_stops_at_the_clamp()
    {
        (int air, int lane) Measure(float speed)
        {
            // Each measurement gets a scene of its own, so that nothing carries over from the
            // previous speed.
            var s = new RunnerScene(Host, speed);
            s.Step();
            s.Send(InputAction.SwipeUp);
            int air = s.StepUntil(() => s.Player.OnGround, 2000);
            // Leaves time after the landing, so that the lane change is measured from a runner
            // settled on the ground.
            s.Step(10);
            s.Send(InputAction.SwipeRight);
            int lane = s.StepUntil(() => !s.Player.IsChangingLanes);
            // Removed at once, not at the end of a frame, so the next scene does not share the
            // world with this player and game.
            Object.DestroyImmediate(s.Player.gameObject);
            Object.DestroyImmediate(s.Game.gameObject);
            return (air, lane);
        }

        var at10 = Measure(10f);
        var at20 = Measure(20f);
        var at30 = Measure(30f);
        var at40 = Measure(40f);

        // Step counts are whole numbers, and an error of one step at speed 20 counts double here.
        // The jump takes about 75 steps at 10 and 38 at 20, so 2 * 38 = 76 lies well inside the
        // tolerance.
        Assert.InRange(at10.air, 2 * at20.air - 3, 2 * at20.air + 3);
        Assert.InRange(at10.lane, 2 * at20.lane - 2, 2 * at20.lane + 2);
        Assert.True(at30.air < at20.air && at30.lane < at20.lane);
        // 40 is clamped to 30, so the runs must match to the step, not just roughly.
        Assert.Equal(at30, at40);
    }

    // ---------------------------------------------------------------- lanes

    private static readonly float[] FiveLanes = { -4f, 0f, 4f, 8f, 12f };

    /// <summary>
    /// The runner starts in lane 1 at x 0. The first swipe targets lane 2, the second waits as
    /// direction 1, and the third finds that place taken and changes nothing.
    /// </summary>
    [Fact]
    public void Two_swipes_chain_the_second_change_from_the_moment_the_first_completes_and_a_third_is_absorbed()
    {
        var s = new RunnerScene(Host, lanes: FiveLanes);
        s.Send(InputAction.SwipeRight);
        s.Step(2);
        s.Send(InputAction.SwipeRight);
        s.Send(InputAction.SwipeRight);
        Assert.Equal(2, s.Player.TargetLaneIndex);
        Assert.Equal(1, s.Player.QueuedLaneChangeDirection);

        int first = s.StepUntil(() => s.Player.CurrentLaneIndex == 2);
        // The step that reached lane 2 already started toward lane 3, and moved on toward it.
        Assert.Equal(3, s.Player.TargetLaneIndex);
        Assert.InRange(s.Position.X, 4.01f, 7.99f);
        s.StepUntil(() => !s.Player.IsChangingLanes);
        // The extra steps would reveal a third change if the absorbed swipe had been kept
        // somewhere.
        s.Step(20);

        Assert.True(first > 0);
        Assert.Equal(3, s.Player.CurrentLaneIndex);
        Assert.Equal(8f, s.Position.X);
    }

    [Fact]
    public void A_swipe_back_during_a_change_reverses_at_once_toward_the_lane_just_left_and_clears_the_queue()
    {
        var s = new RunnerScene(Host, lanes: FiveLanes);
        s.Send(InputAction.SwipeRight);
        s.Send(InputAction.SwipeRight); // queued
        s.Step(4);
        float x = s.Position.X;
        s.Send(InputAction.SwipeLeft);

        // The two lanes swap roles: lane 2, which was being approached, becomes the current one
        // and lane 1 the target. The queue drops to 0, or the runner would turn right again after
        // getting back.
        Assert.Equal((2, 1, 0), (s.Player.CurrentLaneIndex, s.Player.TargetLaneIndex, s.Player.QueuedLaneChangeDirection));
        s.Step();
        Assert.True(s.Position.X < x);
        s.StepUntil(() => !s.Player.IsChangingLanes);
        s.Step(20);
        Assert.Equal((1, 0f), (s.Player.CurrentLaneIndex, s.Position.X));
    }

    [Fact]
    public void A_swipe_toward_the_outer_edge_moves_nothing_but_ends_a_slide_and_drops_a_queued_jump()
    {
        var s = new RunnerScene(Host);
        // Brings the runner to lane 0 at x -4, so that every further left swipe points off the
        // track.
        s.Send(InputAction.SwipeLeft);
        s.StepUntil(() => !s.Player.IsChangingLanes);
        Assert.Equal(-4f, s.Position.X);

        s.Send(InputAction.SwipeDown);
        Assert.True(s.Player.Sliding);
        s.Send(InputAction.SwipeLeft);
        Assert.False(s.Player.Sliding);

        s.Send(InputAction.SwipeUp);
        s.Step(10);
        s.Send(InputAction.SwipeUp); // airborne: queued for the landing
        Assert.True(s.Player.QueuedJump);
        // The swipe has no lane to go to, yet it still cancels the waiting jump, as it ended the
        // slide above.
        s.Send(InputAction.SwipeLeft);
        s.Step();

        Assert.False(s.Player.QueuedJump);
        Assert.False(s.Player.IsChangingLanes);
        Assert.Equal((0, -4f), (s.Player.CurrentLaneIndex, s.Position.X));
        // A refused change must be dropped quietly and not reach the lane state error.
        Assert.DoesNotContain(LogLines.Entries, e => e.Message.Contains("Invalid state of lane changing"));
    }

    /// <summary>
    /// All lanes share x 2 while the body stands at 0.5, so the change from one lane to the next
    /// has no direction. The player reports it, puts the body on the lane's x and ends the change,
    /// instead of staying in a change that cannot finish.
    /// </summary>
    [Fact]
    public void Equal_lane_positions_with_the_runner_elsewhere_log_and_snap()
    {
        // Has to come before the swipe that causes the line.
        LogLines.Expect(RunnerBase.LaneStateError);
        var s = new RunnerScene(Host, lanes: new[] { 2f, 2f, 2f });
        s.Body.position = new Vector3(0.5f, 0f, 0f);

        s.Send(InputAction.SwipeRight);

        Assert.Contains(LogLines.Entries, e => e.Message == RunnerBase.LaneStateError);
        Assert.Equal(2f, s.Position.X);
        Assert.False(s.Player.IsChangingLanes);
    }

    // ---------------------------------------------------------------- ledges and deadly ground

    // The runner stands on a platform (top y 0) over a floor at y -3; the platform goes away under it.
    private static RunnerScene OnLedge(HeadlessHost host, bool deadlyAboveFloor)
    {
        var s = new RunnerScene(host);
        s.Floor.transform.position = new Vector3(0f, -3.5f, 0f);
        var platform = RunnerScene.Box("Platform", new Vector3(0f, -0.5f, 0f), new Vector3(10f, 1f, 10f));
        platform.tag = RunnerBase.GroundTag;
        // Covers y -3 to -2.5, so a look downwards meets the deadly ground before the floor. As a
        // trigger it does not hold the body up, and the runner still comes down on the floor.
        if (deadlyAboveFloor) RunnerScene.BodyBox("Water", new Vector3(0f, -2.75f, 0f), new Vector3(10f, 0.5f, 10f), RunnerBase.DeadlyGroundTag, trigger: true);
        // The runner must first stand on the platform, so that removing it counts as walking off
        // an edge.
        s.Step(3);
        Assert.True(s.Player.OnGround);
        Object.DestroyImmediate(platform);
        // This is the first step without support; callers count it as frame 1 after the edge.
        s.Step();
        Assert.True(s.Player.Falling);
        return s;
    }

    [Theory]
    [InlineData(2, false, true)]   // 0.04 s after the edge: jumps at once
    [InlineData(4, false, true)]   // 0.08 s: still in the grace
    [InlineData(10, false, false)] // later: waits for the landing
    [InlineData(10, true, false)]  // falling toward deadly ground: waits, and the landing drops it
    public void A_jump_after_walking_off_an_edge_is_made_at_once_in_the_grace_else_on_landing_unless_deadly_ground_lies_above(
        int framesAfterEdge, bool deadly, bool expectAtOnce)
    {
        var s = OnLedge(Host, deadly);
        // OnLedge has already used one step, so a value of 2 adds one more and the swipe comes
        // 0.04 s after the edge.
        s.Step(framesAfterEdge - 1);
        s.Send(InputAction.SwipeUp);
        bool atOnce = s.Body.velocity.Y > 0f;
        bool queued = s.Player.QueuedJump;

        Assert.Equal(expectAtOnce, atOnce);
        // A swipe that does not jump is always kept in the queue, even over deadly ground; there
        // the landing decides its fate.
        Assert.Equal(!atOnce, queued);
        if (atOnce) return;
        float lowest = 0f;
        // Upward velocity ends the wait too, because a queued jump may start in the very step that
        // lands, before OnGround can be seen as true.
        s.StepUntil(() => { lowest = MathF.Min(lowest, s.Position.Y); return s.Player.OnGround || s.Body.velocity.Y > 0f; });
        // At the floor, the landing made the queued jump (rising again) or, over deadly ground, stayed down.
        Assert.InRange(lowest, -3.01f, -2.5f);
        Assert.Equal(!deadly, s.Body.velocity.Y > 0f);
        Assert.False(s.Player.QueuedJump);
    }

    // ---------------------------------------------------------------- raised ground

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Raised_ground_below_the_cast_start_lifts_the_runner_at_once_only_when_snapping_else_only_from_above(bool snap)
    {
        var s = new RunnerScene(Host, author: p => p._snapToHigherGround = snap);
        // On a layer the runner's body does not collide with, so only the ground check can lift it.
        Physics.IgnoreLayerCollision(RunnerScene.PlayerLayer, 9);
        // The top lies at 0.6 + 0.6 = 1.2, so the runner's feet at y 0 begin inside the box.
        var step = RunnerScene.BodyBox("Step", new Vector3(0f, 0.6f, 0f), new Vector3(4f, 1.2f, 4f), RunnerBase.GroundTag);
        step.layer = 9;

        s.Step();
        Assert.Equal(snap ? 1.2f : 0f, s.Position.Y, 4);

        if (!snap)
        {
            // Without snapping, the same surface must still catch a runner that falls onto it, so
            // the runner is placed above it and first has to be seen airborne.
            s.Body.position = new Vector3(0f, 3f, 0f);
            s.Step();
            Assert.False(s.Player.OnGround);
            s.StepUntil(() => s.Player.OnGround);
            s.Step();
            Assert.Equal(1.2f, s.Position.Y, 4);
        }
    }

    // ---------------------------------------------------------------- slides

    [Fact]
    public void A_slide_that_expires_under_a_low_obstacle_goes_on_in_quarter_seconds_until_the_space_above_is_free()
    {
        var s = new RunnerScene(Host);
        s.Send(InputAction.SwipeDown);
        Assert.Equal(1f, s.Player.SlidingTime, 4); // 20 units at 20 per second
        Assert.Equal(0.5f, s.Capsule.height);
        // Its underside is at 1.6 - 0.5 = 1.1, which lets the 0.5 high sliding capsule through but
        // blocks the standing one of 1.25.
        var bar = RunnerScene.Box("Bar", new Vector3(0f, 1.6f, 0f), new Vector3(4f, 1f, 1f));

        // 52 steps are 1.04 s. The slide ran out at 1 s and was extended by 0.25 s, so about 0.21
        // s should be left.
        s.Step(52);
        Assert.True(s.Player.Sliding);
        Assert.InRange(s.Player.SlidingTime, 0.15f, 0.25f);
        // Reaches 1.3 s in total, past the end of the first extension at 1.25 s.
        s.Step(13);
        Assert.True(s.Player.Sliding); // a second extension

        Object.DestroyImmediate(bar);
        int frames = s.StepUntil(() => !s.Player.Sliding);
        // With the bar gone the slide still runs out its current extension, at most 0.25 s or 13
        // steps.
        Assert.InRange(frames, 1, 13);
        // Height and centre must return together: a centre of 0.625 is half of 1.25 and keeps the
        // capsule's bottom at the feet.
        Assert.Equal(1.25f, s.Capsule.height);
        Assert.Equal(new Vector3(0f, 0.625f, 0f), s.Capsule.center);
    }

    [Fact]
    public void A_slide_in_the_air_drops_the_runner_with_twice_the_jump_speed_and_a_jump_ends_a_slide()
    {
        var s = new RunnerScene(Host);
        s.Send(InputAction.SwipeUp);
        s.Step(3);
        float vy = s.Body.velocity.Y;

        s.Send(InputAction.SwipeDown);

        // The drop is subtracted from the present velocity and does not replace it, so a rising
        // runner falls a little slower than one already on its way down.
        Assert.Equal(vy - 2f * s.Player.JumpSpeed, s.Body.velocity.Y, 3);
        s.StepUntil(() => s.Player.OnGround);
        Assert.True(s.Player.Sliding);
        s.Step(8); // past the take-off cool-down
        s.Send(InputAction.SwipeUp);
        Assert.False(s.Player.Sliding);
        Assert.True(s.Player.Jumping);
    }

    // ---------------------------------------------------------------- jump types

    private static Animator JumpAnimator()
    {
        // Declares the two parameters the jump behaviour works with: it reads SpeedX to tell a
        // lane change and writes its choice to JumpType.
        var c = new RuntimeAnimatorController { name = "jumps" };
        c.AddParameter("SpeedX", AnimatorControllerParameterType.Float);
        c.AddParameter("JumpType", AnimatorControllerParameterType.Float);
        c.AddLayer("Base Layer").AddState("Jump", null);
        var a = new GameObject("model").AddComponent<Animator>();
        a.runtimeAnimatorController = c;
        return a;
    }

    [Fact]
    public void A_jump_during_a_lane_change_plays_type_0_and_jumps_in_one_lane_never_repeat_a_type()
    {
        var a = JumpAnimator();
        Host.Step();
        var smb = new RunnerJump_SMB();
        var picked = new List<int>();

        // SpeedX is still at its default of 0, which stands for a jump in one lane. The picks are
        // random, so many rounds are needed for all four types to turn up.
        for (int i = 0; i < 200; i++)
        {
            smb.OnStateEnter(a, default, 0);
            picked.Add((int)a.GetFloat("JumpType"));
        }
        // A negative value is used, so a change to the left must be recognised as well as one to
        // the right.
        a.SetFloat("SpeedX", -25f);
        smb.OnStateEnter(a, default, 0);

        Assert.Equal(0f, a.GetFloat("JumpType"));
        Assert.DoesNotContain(0, picked);
        // Pairs each pick with the one after it, so the check covers neighbours; a type may return
        // later.
        Assert.All(picked.Zip(picked.Skip(1)), p => Assert.NotEqual(p.First, p.Second));
        Assert.Equal(new[] { 1, 2, 3, 4 }, picked.Distinct().Order());
    }

    [Theory]
    [InlineData(new[] { 1f, 0f, 3f, 0f, 0f }, 2)] // one eligible type: used again and again
    [InlineData(new[] { 5f, 0f, 0f, 0f, 0f }, 0)] // none among 1-4: type 0
    public void Too_few_weighted_types_still_pick_a_jump(float[] weights, int expected)
    {
        var a = JumpAnimator();
        Host.Step();
        var smb = new RunnerJump_SMB { _weights = weights };

        // The second and third rounds matter: the ban on repeats would leave no candidate, and the
        // single eligible type has to be used again. In the first row the weight of type 0 does
        // not count, which leaves type 2.
        for (int i = 0; i < 3; i++)
        {
            smb.OnStateEnter(a, default, 0);
            Assert.Equal(expected, (int)a.GetFloat("JumpType"));
        }
    }

    // ---------------------------------------------------------------- authored values

    [Theory]
    [InlineData(0f, 15f, "Runner Player: jumpHeight 0 and jumpDistance 15 must be above 0; using 3.3 and 15")]
    [InlineData(3.3f, -1f, "Runner Player: jumpHeight 3.3 and jumpDistance -1 must be above 0; using 3.3 and 15")]
    public void A_jump_height_or_distance_of_zero_or_less_is_refused_at_load(float height, float distance, string line)
    {
        LogLines.Expect(line);
        // The values are set in the author callback because the check happens at load. A bad value
        // is replaced by its default, and the line names both values in use.
        var s = new RunnerScene(Host, author: p => { p.jumpHeight = height; p.jumpDistance = distance; });

        s.Send(InputAction.SwipeUp);

        Assert.Contains(LogLines.Entries, e => e.Type == LogType.Error && e.Message == line);
        // Unchecked, a distance of 0 would make the time to the apex 0 and divide by it, a
        // negative one would turn the jump speed downwards, and a height of 0 would give no
        // gravity at all.
        Assert.True(float.IsFinite(s.Player.Gravity) && s.Player.Gravity < 0f);
        Assert.True(float.IsFinite(s.Player.JumpSpeed) && s.Player.JumpSpeed > 0f);
    }

    // ---------------------------------------------------------------- shadow and model

    [Fact]
    public void The_drop_shadow_sits_half_a_unit_over_the_ground_and_shrinks_toward_the_jump_height()
    {
        Projector? shadow = null;
        var s = new RunnerScene(Host, author: p =>
        {
            // Created inside the callback, so that the projector is a child of the player and
            // assigned before the player loads.
            shadow = new GameObject("Shadow").AddComponent<Projector>();
            shadow.transform.SetParent(p.transform, false);
            p._shadowProjector = shadow;
        });
        s.Player.SetRunnerMesh(new GameObject("model").AddComponent<RunnerMesh>()); // sizes 0.25 .. 0.55
        s.Step();

        Assert.True(s.Player.ShowShadow && shadow!.gameObject.activeSelf);
        Assert.Equal(0.55f, shadow.orthographicSize, 4);
        Assert.Equal(0.5f, shadow.transform.localPosition.Y, 4);

        s.Send(InputAction.SwipeUp);
        float smallest = 1f;
        // Tracks the smallest size over the whole flight; it must reach the mesh's lower bound of
        // 0.25 and go no further.
        s.StepUntil(() => { smallest = MathF.Min(smallest, shadow.orthographicSize); return s.Player.OnGround; });
        s.Step();
        Assert.Equal(0.25f, smallest, 4);
        Assert.Equal(0.55f, shadow.orthographicSize, 4);
    }

    [Fact]
    public void A_new_model_takes_the_old_ones_place_animation_state_and_attached_effects()
    {
        var s = new RunnerScene(Host);
        RunnerMesh Model(string name)
        {
            // Both models get the same state names, which lets the running state of the old one be
            // found again in the new one.
            var c = new RuntimeAnimatorController { name = "states" };
            var layer = c.AddLayer("Base Layer");
            layer.AddState("Run", new AnimationClip { name = "run", length = 1f });
            layer.AddState("Slide", new AnimationClip { name = "slide", length = 2f });
            var go = new GameObject(name);
            var animator = go.AddComponent<Animator>();
            animator.runtimeAnimatorController = c;
            var mesh = go.AddComponent<RunnerMesh>();
            mesh.SetParts(animator, null, null, null, null, null, null);
            return mesh;
        }
        var old = Model("old");
        s.Player.SetRunnerMesh(old);
        // Differs from a new object's scale of 1, so the later check proves that the value was
        // carried over.
        old.transform.localScale = new Vector3(1.5f);
        var fx = new GameObject("Sparkles").transform;
        fx.SetParent(old.AttachPoint, false);
        fx.localPosition = new Vector3(0f, 2f, 0f);
        // Starts a quarter into a state that is not the first one, so a replacement that simply
        // began in its default Run state would fail.
        old.Animator!.Play("Slide", 0, 0.25f);
        Host.Step();
        var replacement = Model("new");
        Host.Step();

        s.Probe.Replace(old, replacement);
        Host.Step();

        Assert.Same(replacement, s.Player.RunnerMesh);
        Assert.Same(s.Player.transform, replacement.transform.parent);
        Assert.Equal(new Vector3(1.5f), replacement.transform.localScale);
        // The effect moves to the new model's own attach point and keeps its local offset. This
        // has to happen before the old model is destroyed, or the effect would go with it.
        Assert.Same(replacement.AttachPoint, fx.parent);
        Assert.Equal(new Vector3(0f, 2f, 0f), fx.localPosition);
        Assert.True(replacement.Animator!.GetCurrentAnimatorStateInfo(0).IsName("Slide"));
        Assert.False(old.IsAlive());
    }
}
