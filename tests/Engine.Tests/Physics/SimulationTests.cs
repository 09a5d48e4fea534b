/*
 * Checks the rigid body simulation by building small scenes from colliders and bodies, stepping
 * the headless host a fixed number of times and comparing the outcome. The scene helpers, the host
 * and the journal come from the base class; contact recorders write each enter and exit to the
 * journal and keep the contacts and a count of stays. A scene must be complete before the first
 * step, since results are read only after whole steps. Gravity, layer pairs and the step length
 * are static, so tests set the values they rely on. Several tests also assert that contacts did
 * occur, so that an empty scene cannot pass.
 */
using Critterfold.Engine.Physics;

namespace Critterfold.Tests;

/// <summary>
/// xUnit does not run the classes of one collection in parallel with each other, which matters here
/// because tests change static physics settings and count allocated bytes.
/// </summary>
[Collection("Allocation measurements")]
public class SimulationTests : PhysicsTest
{
    [Fact]
    public void A_body_dropped_on_a_box_comes_to_rest_on_it()
    {
        // The floor is 1 thick and centred at -0.5, so its top lies at y = 0 and a ball of radius
        // 0.5 must rest at 0.5.
        var floor = Box("floor", new Vector3(0f, -0.5f, 0f), new Vector3(10f, 1f, 10f));
        var ball = Sphere("ball", new Vector3(0.5f, 3f, 0f), 0.5f);
        var body = Body(ball);
        var recorder = ball.gameObject.AddComponent<ContactRecorder>();
        Physics.gravity = new Vector3(0f, -20f, 0f);

        // The ball falls 2.5 units under 20 units/s², which takes sqrt(2 * 2.5 / 20) = 0.5 s or 25
        // steps. About 75 of the 100 steps remain for resting, hence the range for the stays.
        Host.Step(100);

        Assert.Equal(0.5f, ball.transform.position.Y, 2);
        // Compared without a precision: the ball starts off centre, and a contact that pushed it
        // sideways at all would fail here.
        Assert.Equal(0.5f, ball.transform.position.X);
        Assert.Equal(0f, body.velocity.Y, 3);
        Assert.Equal(new[] { "ball.CollisionEnter(floor)" }, Journal.Lines);
        Assert.Equal(Vector3.UnitY, recorder.EnterContacts[0].normal);
        Assert.InRange(recorder.Stays, 70, 76); // every step after landing at about 0.5 s
        Assert.Same(floor, recorder.EnterContacts[0].otherCollider);
    }

    /// <summary>
    /// The force reaches the speed as 4 / 2 * 0.02 = 0.04, the acceleration skips the mass (4 *
    /// 0.02 = 0.08), the impulse skips the time (4 / 2 = 2), and the velocity change skips both.
    /// </summary>
    public static TheoryData<ForceMode, float> Modes => new()
    {
        // mass 2, push (4, 0, 0), one step of 0.02 s: the x speed after it
        { ForceMode.Force, 0.04f },
        { ForceMode.Acceleration, 0.08f },
        { ForceMode.Impulse, 2f },
        { ForceMode.VelocityChange, 4f },
    };

    [Theory]
    [MemberData(nameof(Modes))]
    public void Force_modes_change_the_speed_by_mass_and_time_as_named(ForceMode mode, float speed)
    {
        var body = Body(Sphere("s", Vector3.Zero, 0.5f), gravity: false);
        body.mass = 2f;
        // Placed 10 units up so the two spheres never touch; it gets the same push and must ignore
        // it.
        var kinematic = Body(Sphere("k", new Vector3(0f, 10f, 0f), 0.5f), kinematic: true);

        body.AddForce(new Vector3(4f, 0f, 0f), mode);
        kinematic.AddForce(new Vector3(4f, 0f, 0f), mode);
        Host.Step();

        Assert.Equal(speed, body.velocity.X, 5);
        // The position already moves by the new speed within the same step, so velocity must be
        // integrated before position.
        Assert.Equal(speed * Step, body.position.X, 5);
        Assert.Equal(Vector3.Zero, kinematic.velocity);
        Assert.Equal(new Vector3(0f, 10f, 0f), kinematic.position);
        // A second step without a new push must leave the speed alone: a force acts for one step
        // only and is not carried over.
        Host.Step();
        Assert.Equal(speed, body.velocity.X, 5);
    }

    [Fact]
    public void Gravity_constant_force_constraints_and_moves_act_in_the_step()
    {
        Physics.gravity = new Vector3(0f, -20f, 0f);
        var body = Body(Capsule("runner", Vector3.Zero, 0.5f, 1.25f));
        body.useGravity = false;
        var push = body.gameObject.AddComponent<ConstantForce>();
        // The y part gives -90 * 0.02 = -1.8 at the body's mass of 1; the z part is there only to
        // be swallowed by the frozen z axis.
        push.force = new Vector3(0f, -90f, 1f);
        body.constraints = RigidbodyConstraints.FreezePositionZ | RigidbodyConstraints.FreezeRotation;

        Host.Step();
        Assert.Equal(new Vector3(0f, -1.8f, 0f), body.velocity, new Near(1e-5f));

        push.enabled = false;
        body.useGravity = true;
        body.velocity = Vector3.Zero;
        body.MovePosition(new Vector3(2f, 5f, 0f));
        // MovePosition is only a request until the next step, so the position read straight after
        // it must still be the old one.
        Assert.NotEqual(new Vector3(2f, 5f, 0f), body.position);
        Host.Step();
        Assert.Equal(-0.4f, body.velocity.Y, 5);
        // The requested move and the velocity both apply in one step: gravity makes the speed -20
        // * 0.02 = -0.4, which lowers the body by a further 0.4 * 0.02 = 0.008 from the target.
        Assert.Equal(new Vector3(2f, 5f - 0.008f, 0f), body.position, new Near(1e-5f));
    }

    // A runner-like body held in place (its z frozen, no gravity) and a kinematic box carried past it by a moving parent.
    private (ContactRecorder runner, ContactRecorder box, Transform track) CarriedBox(float boxY = 0.5f)
    {
        // A capsule 1.25 high centred at 0.625 stands with its foot at y = 0, level with the foot
        // of the default box, and its front reaches z = 0.5.
        var runnerCollider = Capsule("runner", new Vector3(0f, 0.625f, 0f), 0.5f, 1.25f);
        var body = Body(runnerCollider, gravity: false);
        body.constraints = RigidbodyConstraints.FreezePosition;
        var runner = runnerCollider.gameObject.AddComponent<ContactRecorder>();

        var track = new GameObject("track").transform;
        var obstacle = new GameObject("obstacle");
        obstacle.transform.SetParent(track, false);
        obstacle.transform.localPosition = new Vector3(0f, 0f, 3f);
        // The body sits on the obstacle while the collider sits on its child, so the moving track
        // carries both and contacts have to find their way from the child to the body.
        Body(obstacle.transform, kinematic: true);
        var part = Box("wall", new Vector3(0f, boxY, 3f), new Vector3(3f, 1f, 1f), obstacle.transform);
        var box = obstacle.AddComponent<ContactRecorder>();
        // Guards the point of the setup: the recorder is not on the collider's own object, so what
        // it receives came by way of the body.
        Assert.NotSame(part.gameObject, box.gameObject);
        return (runner, box, track);
    }

    /// <summary>
    /// Moves its object towards negative z in the fixed update, by speed times step: the default 20
    /// gives 0.4 units a step. It writes the transform, not a body, so bodies below it are carried
    /// by their parent.
    /// </summary>
    private sealed class TrackMover : Behaviour
    {
        public float Speed = 20f;
        protected override void FixedUpdate() => transform.position += new Vector3(0f, 0f, -Speed * Time.deltaTime);
    }

    [Fact]
    public void A_kinematic_box_carried_past_a_standing_body_enters_once_stays_then_exits_once()
    {
        var (runner, box, track) = CarriedBox();
        track.gameObject.AddComponent<TrackMover>();

        // The front face starts at z = 2.5 and meets the runner at 0.5 after 2 units, or 5 steps.
        // The back face clears the runner's far side after 4 units, or 10 steps, so 30 steps cover
        // the whole passage.
        Host.Step(30);

        // The runner's lines name the child collider it touched, while the other side's lines
        // carry the name of the body object, where that recorder sits.
        Assert.Equal(new[] { "runner.CollisionEnter(wall)", "obstacle.CollisionEnter(runner)", "runner.CollisionExit(wall)", "obstacle.CollisionExit(runner)" },
            Journal.Lines);
        // The front face of the box meets the runner: the normal on the runner's side points back at it, exactly.
        var front = runner.EnterContacts[0];
        Assert.Equal(0f, front.normal.X);
        Assert.Equal(new Vector3(0f, 0f, -1f), front.normal);
        Assert.Equal(new Vector3(0f, 0f, 1f), box.EnterContacts[0].normal);
        // The overlap lasts about 5 steps, the first of which is the enter; the range leaves room
        // for steps in which the shapes barely touch.
        Assert.InRange(runner.Stays, 3, 6);
        Assert.Equal(new Vector3(0f, 0.625f, 0f), runner.transform.position);
    }

    [Theory]
    [InlineData(RigidbodyConstraints.FreezePosition)]
    [InlineData(RigidbodyConstraints.None)]
    public void A_low_box_fast_enough_to_arrive_deep_in_one_step_still_reports_the_face_it_came_through(RigidbodyConstraints held)
    {
        // 1.2 units a step: the box goes from 0.2 short of the runner to its middle, where climbing over it
        // (0.8) would be the shallowest way out.
        var (runner, _, track) = CarriedBox(boxY: 0.4f);
        // Replaces the freeze set by CarriedBox. With None the runner is free to be pushed, so the
        // way it is pushed shows as well as the reported normal.
        runner.GetComponent<Rigidbody>()!.constraints = held;
        var wall = track.GetComponentInChildren<BoxCollider>()!;
        wall.size = new Vector3(3f, 0.8f, 1f);
        // The sum is 0.6: two steps of 1.2 (2.4) plus the 0.2 gap, the runner's 0.5 radius, less
        // the front face's 2.5. That face goes 3.1, 1.9, 0.7, then -0.5 in the third step, so the
        // first overlap is already deep.
        track.position = new Vector3(0f, 0f, 0.2f - 2.5f + 0.5f + 2.4f);
        track.gameObject.AddComponent<TrackMover>().Speed = 60f;

        Host.Step(3);

        Assert.Equal("runner.CollisionEnter(wall)", Journal.Lines[0]);
        Assert.Equal(new Vector3(0f, 0f, -1f), runner.EnterContacts[0].normal);
        // An unchanged height shows that the runner was not lifted over the box, in either case.
        Assert.Equal(0.625f, runner.transform.position.Y);
        // A freed runner ends up touching the front face, its centre one radius ahead of it.
        if (held == RigidbodyConstraints.None)
            Assert.Equal(wall.bounds.min.Z - 0.5f, runner.transform.position.Z, 3);
    }

    [Fact]
    public void Layers_set_to_ignore_each_other_never_touch()
    {
        var (runner, _, track) = CarriedBox();
        track.gameObject.AddComponent<TrackMover>();
        runner.gameObject.layer = 9;
        // The collider is on a child, so the layer has to be set on the whole tree and not just on
        // the track.
        foreach (var t in track.GetComponentsInChildren<Transform>()) t.gameObject.layer = 10;
        // Set as (10, 9) and read back as (9, 10): the pair has no order.
        Physics.IgnoreLayerCollision(10, 9);
        Assert.True(Physics.GetIgnoreLayerCollision(9, 10));

        Host.Step(30);

        Assert.Empty(Journal.Lines);
    }

    [Fact]
    public void A_dynamic_body_is_pushed_aside_by_a_kinematic_one_and_keeps_out_of_static_walls()
    {
        var ball = Sphere("ball", new Vector3(0f, 0.5f, 0f), 0.5f);
        Body(ball, gravity: false);
        // Its front face starts at 0.7, which is 0.2 ahead of the ball, so the first steps pass
        // without contact.
        var pusher = Box("pusher", new Vector3(0f, 0.5f, 1.2f), Vector3.One);
        Body(pusher, kinematic: true);
        Box("wall", new Vector3(0f, 0.5f, -3f), new Vector3(4f, 4f, 1f));

        for (int i = 0; i < 40; i++)
        {
            pusher.transform.position += new Vector3(0f, 0f, -0.05f);
            Host.Step();
            // Ball radius and half the box add up to 1; the 0.99 allows 0.01 of overlap after each
            // step.
            Assert.True(ball.transform.position.Z <= pusher.transform.position.Z - 0.99f, "the ball is kept ahead of the pusher");
        }
        // After 40 moves of 0.05 the pusher stands at 1.2 - 2 = -0.8, and the ball one unit ahead
        // of it at -1.8.
        Assert.Equal(-1.8f, ball.transform.position.Z, 2);

        ball.attachedRigidbody!.velocity = new Vector3(0f, 0f, -5f);
        Host.Step(30);
        // The wall's near face is at -2.5, so the ball stops at -2. It had only 0.2 to go at 0.1 a
        // step, and the remaining steps show that it neither sinks in nor bounces back.
        Assert.Equal(-2f, ball.transform.position.Z, 3);
        Assert.Equal(0f, ball.attachedRigidbody.velocity.Z, 3);
    }

    /// <summary>
    /// Each text picks both the action in the callback and the journal expected from it;
    /// "collider.enabled" is handled by the default branch there.
    /// </summary>
    public static TheoryData<string> SwitchOffs => new() { "DestroyImmediate", "Destroy", "SetActive", "collider.enabled" };

    [Theory]
    [MemberData(nameof(SwitchOffs))]
    public void A_trigger_switched_off_inside_its_enter_callback_gets_nothing_more_and_the_other_side_exits(string how)
    {
        var runnerCollider = Capsule("runner", new Vector3(0f, 0.625f, 0f), 0.5f, 1.25f);
        Body(runnerCollider, kinematic: true);
        var runner = runnerCollider.gameObject.AddComponent<ContactRecorder>();
        // Both triggers reach to z = 0.4, inside the capsule's radius of 0.5, so both are entered
        // in the first step and the coin is switched off while the second one is still to be told.
        var coin = Sphere("coin", new Vector3(0f, 0.5f, 0.8f), 0.4f);
        coin.isTrigger = true;
        coin.tag = "Pickup";
        var second = Sphere("second", new Vector3(0f, 0.5f, 0.8f), 0.4f);
        second.isTrigger = true;
        var coinRecorder = coin.gameObject.AddComponent<ContactRecorder>();
        runner.OnEnter = other =>
        {
            // Only the coin is tagged, so the second trigger stays live and shows that the walk
            // over the contacts goes on.
            if (!other.CompareTag("Pickup")) return;
            switch (how)
            {
                case "DestroyImmediate": Object.DestroyImmediate(other.gameObject); break;
                case "Destroy": Object.Destroy(other.gameObject); break;
                case "SetActive": other.gameObject.SetActive(false); break;
                default: other.enabled = false; break;
            }
        };

        Host.Step(3);

        // Switched off at once, the coin gets nothing more; a deferred destroy leaves it live until the frame ends.
        var expected = how switch
        {
            "Destroy" => new[] { "runner.TriggerEnter(coin)", "coin.TriggerEnter(runner)", "runner.TriggerEnter(second)", "runner.TriggerExit(coin)" },
            "collider.enabled" => new[] { "runner.TriggerEnter(coin)", "runner.TriggerEnter(second)", "runner.TriggerExit(coin)", "coin.TriggerExit(runner)" },
            _ => new[] { "runner.TriggerEnter(coin)", "runner.TriggerEnter(second)", "runner.TriggerExit(coin)" },
        };
        // The order counts too. Disabling just the collider leaves the coin's recorder active, so
        // it still hears the exit, although its enter was skipped; a destroyed or inactive coin
        // hears neither.
        Assert.Equal(expected, Journal.Lines);
        Assert.Empty(Exceptions);
        // The first step enters the second trigger and the two after it are stays.
        Assert.True(runner.Stays >= 2, "the other trigger is still walked");
        // IsAlive comes first so that a destroyed recorder is not asked for its state.
        Assert.Equal(how == "collider.enabled", coinRecorder.IsAlive() && coinRecorder.isActiveAndEnabled);
    }

    [Fact]
    public void Triggers_report_by_tag_on_the_collider_and_body_objects_and_exit_when_left()
    {
        var runnerCollider = Capsule("runner", new Vector3(0f, 0.625f, 0f), 0.5f, 1.25f);
        Body(runnerCollider, kinematic: true);
        var seen = new List<string>();
        var runner = runnerCollider.gameObject.AddComponent<ContactRecorder>();
        runner.OnEnter = other => seen.Add(other.tag);

        var track = new GameObject("track").transform;
        track.gameObject.AddComponent<TrackMover>();
        // The volumes stand at z = 2, 4 and 6. The mover covers 12 units in 30 steps, so even the
        // last one passes the runner completely and must exit.
        for (int i = 0; i < 3; i++)
        {
            var volume = Box("volume" + i, new Vector3(0f, 0.5f, 2f + 2f * i), new Vector3(3f, 1f, 0.5f), track);
            volume.isTrigger = true;
            volume.tag = i == 1 ? "Water" : "Untagged";
        }
        // This trigger overlaps the solid below by half a unit, but neither has a body, so the
        // pair must stay silent; the recorder would write it down otherwise.
        var staticTrigger = Box("static", new Vector3(5f, 0.5f, 0f), Vector3.One);
        staticTrigger.isTrigger = true;
        staticTrigger.gameObject.AddComponent<ContactRecorder>();
        Box("static solid", new Vector3(5f, 0.5f, 0.5f), Vector3.One);

        Host.Step(30);

        Assert.Equal(new[] { "Untagged", "Water", "Untagged" }, seen);
        Assert.Equal(3, Journal.Lines.Count(l => l.StartsWith("runner.TriggerExit(volume")));
        Assert.DoesNotContain(Journal.Lines, l => l.Contains("static"));
    }

    [Fact]
    public void The_same_scene_steps_the_same_with_either_broad_phase()
    {
        // Builds and runs the whole scene in a host of its own and returns positions and journal
        // as one text. The journal is shared between runs and is cleared first, else the second
        // text would contain the first run's lines.
        string Run(BroadPhase mode)
        {
            using var host = new HeadlessHost(Step);
            Time.fixedDeltaTime = Step;
            // Chosen before the first collider is made, so the whole run uses one broad phase.
            PhysicsWorld.Current.Mode = mode;
            Journal.Clear();
            Physics.gravity = new Vector3(0f, -20f, 0f);
            Box("floor", new Vector3(0f, -0.5f, 0f), new Vector3(20f, 1f, 40f));
            var track = new GameObject("track").transform;
            track.gameObject.AddComponent<TrackMover>().Speed = 8f;
            var balls = new List<Transform>();
            for (int i = 0; i < 6; i++)
            {
                // Neighbours are 0.7 apart in x but 0.8 wide together, so after landing at
                // different times they press on each other, which makes the result sensitive to
                // the order of pairs.
                var ball = Sphere("ball" + i, new Vector3(i * 0.7f - 2f, 1f + i, 0f), 0.4f);
                Body(ball);
                ball.gameObject.AddComponent<ContactRecorder>();
                balls.Add(ball.transform);
                var crate = Box("crate" + i, new Vector3(i * 0.9f - 2f, 0.5f, 4f + i), Vector3.One, track);
                Body(crate, kinematic: true);
                var trigger = Sphere("trigger" + i, new Vector3(i - 3f, 0.5f, 2f + 2f * i), 0.5f);
                trigger.transform.SetParent(track, true);
                trigger.isTrigger = true;
            }
            var trace = new System.Text.StringBuilder();
            for (int f = 0; f < 150; f++)
            {
                host.Step();
                // Positions are written after each step, so a difference in the middle of the run
                // shows even if both runs end alike.
                foreach (var b in balls) trace.Append(b.position.ToString()).Append(';');
            }
            return trace + "|" + Journal.Text;
        }

        string sweep = Run(BroadPhase.SortAndSweep);
        // The same mode is run twice first: unless a run repeats itself, comparing the two modes
        // would say nothing.
        Assert.Equal(sweep, Run(BroadPhase.SortAndSweep));
        Assert.Equal(sweep, Run(BroadPhase.BruteForce));
        Assert.Contains("CollisionEnter(crate", sweep);
        Assert.Contains("TriggerEnter(trigger", sweep);
    }

    [Fact]
    public void Steady_steps_allocate_nothing()
    {
        var (runner, _, track) = CarriedBox();
        // At speed 0 the mover still writes the track's transform in each step, while the set of
        // contacts stays the same.
        track.gameObject.AddComponent<TrackMover>().Speed = 0f;
        for (int i = 0; i < 40; i++)
        {
            var t = Sphere("t" + i, new Vector3(i % 3 - 1f, 0.5f, i * 0.1f), 0.5f);
            t.isTrigger = true;
            t.transform.SetParent(track, true);
            t.gameObject.AddComponent<ContactRecorder>();
        }
        // Lets the contacts begin and first-time allocations happen before the measurement.
        Host.Step(20);

        Assert.Equal(0, SteadyState.FewestBytes(() => Host.Step(100)));
        Assert.True(runner.Stays > 100, "contacts were being reported: " + runner.Stays);
    }

    [Fact]
    public void Destroyed_colliders_leave_the_registry_even_without_steps()
    {
        Time.fixedDeltaTime = 0f;
        for (int i = 0; i < 500; i++) Object.DestroyImmediate(Box("gone" + i, Vector3.Zero, Vector3.One).gameObject);
        var kept = Box("kept", Vector3.Zero, Vector3.One);
        Host.Step(3);

        // Dead colliders may linger for a while, so the count may exceed 1, but it must not grow
        // with the 500 destroyed.
        Assert.InRange(PhysicsWorld.Current.ColliderCount, 1, 40);
        // The destroyed boxes stood in the same place, and Single throws if the query returns one
        // of them as well.
        Assert.Same(kept, Physics.OverlapSphere(Vector3.Zero, 0.1f).Single());
    }

    [Fact]
    public void A_new_host_starts_with_default_gravity_layers_and_no_colliders()
    {
        Physics.gravity = new Vector3(0f, -20f, 0f);
        Physics.IgnoreLayerCollision(3, 4);
        Physics.queriesHitTriggers = false;
        Box("old", Vector3.Zero, Vector3.One);

        using var fresh = new HeadlessHost();
        Assert.Equal(new Vector3(0f, -9.81f, 0f), Physics.gravity);
        Assert.False(Physics.GetIgnoreLayerCollision(3, 4));
        Assert.True(Physics.queriesHitTriggers);
        // The old box stands at the origin, right in the ray's way, so a miss shows that the new
        // host does not see it.
        Assert.False(Physics.Raycast(new Vector3(0f, 5f, 0f), -Vector3.UnitY));
    }

    /// <summary>
    /// Compares vectors by distance, for results that carry rounding errors.
    /// </summary>
    private sealed class Near(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        /// <summary>
        /// Two vectors within the tolerance count as equal and must share a hash code, which only a
        /// constant guarantees.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
    // A trigger swept over a row of boxes meets more of them in one step than any step before: with records made
    // ahead that step takes spares, and every contact is still told.
    [Theory]
    [InlineData(40, true)]
    [InlineData(12, true)]
    [InlineData(40, false)]
    public void A_step_meeting_more_contacts_than_ever_takes_records_made_ahead(int boxes, bool reserved)
    {
        // The boxes stand 2 apart, from x = 0 to 2 * boxes - 2. The sweep is 2 * boxes + 2 wide,
        // so one placement covers the whole row; until then it waits 10 units above.
        for (int i = 0; i < boxes; i++) Box("box" + i, new Vector3(i * 2f, 0f, 0f), Vector3.One);
        var sweep = Box("sweep", new Vector3(0f, 10f, 0f), new Vector3(boxes * 2f + 2f, 1f, 1f));
        sweep.isTrigger = true;
        var body = Body(sweep, kinematic: true);
        var recorder = sweep.gameObject.AddComponent<TriggerCounter>();
        // One contact first, so the measured step meets no first call.
        body.position = new Vector3(-boxes * 1f, 0f, 0f);
        // Here the sweep's right end is at x = 1, past the first box (up to 0.5) but short of the
        // second (from 1.5), so just one contact begins. Moving back up then ends it.
        Host.Step(3);
        body.position = new Vector3(0f, 10f, 0f);
        Host.Step(3);
        if (reserved) Physics.ReserveContacts(boxes * 2);

        // For 40 boxes the sweep is centred at 39 and spans -2 to 80, so it meets the whole row in
        // a single step.
        body.position = new Vector3(boxes - 1f, 0f, 0f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Host.Step();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        // The extra one is the contact made while warming up.
        Assert.Equal(boxes + 1, recorder.Enters);
        if (reserved) Assert.Equal(0, bytes);
        else Assert.True(bytes > 0, "a step with more contacts than records made none: the case shows nothing");
    }

    /// <summary>
    /// Counts without building any text, so the callback adds nothing to the measured bytes.
    /// </summary>
    private sealed class TriggerCounter : Behaviour, ITriggerEnterHandler
    {
        public int Enters;
        public void OnTriggerEnter(Collider other) => Enters++;
    }
}
