/*
 * Checks how the player runner takes hits, falls, contacts, continues, resets and input, in a
 * scene stepped frame by frame. Listeners added in the constructor turn each outcome message into
 * a short text in _heard, and most tests compare those texts along with the runner's lane,
 * position and flags. Some tests call the hit methods directly; others move a box at the runner
 * and let the physics contact decide, with a ContactRecorder noting what the box was told. A step
 * is 0.02 s, so step counts are chosen to fall before or after the runner's time windows.
 */
using Critterfold.Tests.CoreFramework;
using RunnerBase = Critterfold.Runner;

namespace Critterfold.Tests.Runner;

public class PlayerRunnerTests : CoreFixture
{
    /// <summary>
    /// Kept in order of arrival, which matters where one hit sends two messages: "Damaged" has to
    /// come before "Died".
    /// </summary>
    private readonly List<string> _heard = new();

    /// <summary>
    /// The expected strings throughout the tests depend on these formats, including the separating
    /// spaces. Without a model the character id is null, so a jump reads "Jumped 1 " with a
    /// trailing space.
    /// </summary>
    public PlayerRunnerTests()
    {
        CoreMessageManager.AddListener<PlayerDamageMessage>(FrolixEventID.OnPlayerDamaged, m => _heard.Add($"Damaged {m.IsFatal} {m.IsHeadOn}"));
        CoreMessageManager.AddListener<PlayerDeathMessage>(FrolixEventID.OnPlayerDied, m => _heard.Add($"Died {m.DeathType} {m.CurrentScoreDistance} {m.FallInWater}"));
        CoreMessageManager.AddListener<ShieldUsedMessage>(FrolixEventID.OnShieldUsed, m => _heard.Add($"Shield {m.FrontCollision}"));
        CoreMessageManager.AddListener<ShieldUsedMessage>(FrolixEventID.OnVehicleShieldUsed, m => _heard.Add($"VehicleShield {m.FrontCollision}"));
        CoreMessageManager.AddListener<PlayerSavedMessage>(FrolixEventID.OnPlayerSaved, m => _heard.Add($"Saved {m.SaveType}"));
        CoreMessageManager.AddListener<ObstaclesJumpedMessage>(FrolixEventID.OnObstaclesJumped, m => _heard.Add($"Jumped {m.ObstaclesJumped} {m.PimboJumpedAs?.defID}"));
        CoreMessageManager.AddListener<ObstaclesDuckedMessage>(FrolixEventID.OnObstaclesDucked, m => _heard.Add($"Ducked {m.ObstaclesDucked} {m.PimboDuckedAs?.defID}"));
    }

    private RunnerScene Scene(float[]? lanes = null) => new(Host, lanes: lanes);

    private static ProbePlayer P(RunnerScene s) => s.Probe;

    /// <summary>
    /// Declares the animator parameters in GiveModel and limits what SetTriggers can report, so a
    /// new death or hit trigger must be added here before a test can see it.
    /// </summary>
    private static readonly string[] Triggers = { "SideHitLeft", "SideHitRight", "Saved", "Idle", "Die", "Die_Fall", "Die_CameraSplat", "Die_Caught" };

    /// <summary>A character model whose animator keeps triggers set (no transitions), as character "101".</summary>
    private static Animator GiveModel(RunnerScene s)
    {
        var c = new RuntimeAnimatorController { name = "vocabulary" };
        foreach (var t in Triggers) c.AddParameter(t, AnimatorControllerParameterType.Trigger);
        foreach (var f in new[] { "SpeedX", "SpeedY" }) c.AddParameter(f, AnimatorControllerParameterType.Float);
        foreach (var b in new[] { "InAir", "Sliding", "Flying" }) c.AddParameter(b, AnimatorControllerParameterType.Bool);
        c.AddLayer("Base Layer").AddState("Run", null);
        var go = new GameObject("model");
        var animator = go.AddComponent<Animator>();
        animator.runtimeAnimatorController = c;
        var mesh = go.AddComponent<RunnerMesh>();
        mesh.SetParts(animator, null, null, null, null, null, null);
        // The jumped and ducked totals are keyed by this id, and the messages carry it.
        mesh._pimboDef = new PimboDef { defID = "101" };
        s.Player.SetRunnerMesh(mesh);
        return animator;
    }

    /// <summary>A vehicle with a rider seated and the given hits to absorb.</summary>
    private static Vehicle Ride(int hits)
    {
        // The rider is a bare mesh without an animator; the tests only need the seat to be taken
        // and the hits to be counted.
        var vehicle = new GameObject("cart").AddComponent<Vehicle>();
        vehicle.Setup(null, new GameObject("rider").AddComponent<RunnerMesh>(), hits);
        return vehicle;
    }

    /// <summary>
    /// A trigger stays readable as true after it was set, so this lists everything triggered so
    /// far, in the order of Triggers.
    /// </summary>
    private static string[] SetTriggers(Animator a) => Triggers.Where(a.GetBool).ToArray();

    // ---------------------------------------------------------------- the hit decision

    public static TheoryData<string, CollisionDirection, bool, string, string, float> Hits => new()
    {
        // case, direction, fatal front flag, state (damaged/shield/vehicle/cooldown/tutorial/god), heard, cooldown after
        { "side hit damages", CollisionDirection.LEFT, true, "", "Damaged False False", 0f },
        { "front hit on a non-fatal obstacle damages", CollisionDirection.FRONT, false, "", "Damaged False False", 0f },
        { "front hit on a fatal obstacle kills", CollisionDirection.FRONT, true, "", "Damaged True True|Died Splat 0 False", 0f },
        { "second side hit while damaged kills", CollisionDirection.RIGHT, true, "damaged", "Damaged True False|Died Caught 0 False", 0f },
        { "second front hit while damaged kills even when not fatal", CollisionDirection.FRONT, false, "damaged", "Damaged True True|Died Splat 0 False", 0f },
        { "shield absorbs a fatal front hit", CollisionDirection.FRONT, true, "shield", "Shield True", 1f },
        { "shield absorbs a second side hit", CollisionDirection.LEFT, true, "damaged shield", "Shield False", 1f },
        { "shield absorbs a plain side hit too", CollisionDirection.RIGHT, true, "shield", "Shield False", 1f },
        { "vehicle absorbs a fatal front hit", CollisionDirection.FRONT, true, "vehicle", "VehicleShield True", 1f },
        { "vehicle absorbs a side hit", CollisionDirection.LEFT, true, "vehicle", "VehicleShield False", 1f },
        { "cooldown absorbs a second hit and keeps its time", CollisionDirection.LEFT, true, "damaged cooldown", "Shield False", 0.5f },
        { "cooldown absorbs a fatal front hit", CollisionDirection.FRONT, true, "cooldown", "Shield True", 0.5f },
        { "tutorial: a fatal front hit does nothing", CollisionDirection.FRONT, true, "tutorial", "", 0f },
        { "tutorial: a side hit does nothing", CollisionDirection.LEFT, true, "tutorial damaged", "", 0f },
        { "tutorial: a vehicle absorbs nothing", CollisionDirection.FRONT, true, "tutorial vehicle", "", 0f },
        { "god mode: nothing", CollisionDirection.FRONT, true, "god damaged", "", 0f },
    };

    /// <summary>
    /// The state is a string of words, each looked up with Contains, so they combine freely:
    /// "damaged shield" sets up both, and an empty state leaves a plain runner. Expected messages
    /// are joined with "|" in the order they are sent.
    /// </summary>
    [Theory]
    [MemberData(nameof(Hits))]
    public void Obstacle_hits_damage_kill_or_are_absorbed(string name, CollisionDirection direction, bool fatalFront, string state, string heard, float cooldownAfter)
    {
        var s = Scene();
        var p = P(s);
        s.Probe.trackDamaged = state.Contains("damaged");
        if (state.Contains("shield")) s.PowerUps.ApplyPowerUp(PowerupType.ARMOR, new PowerupDef());
        Vehicle? vehicle = null;
        // The vehicle can absorb a single hit, so absorbing it must also use the vehicle up.
        if (state.Contains("vehicle")) { vehicle = Ride(1); p.SetVehicle(vehicle); }
        // Half a second differs from the 1 s that a shield or vehicle earns, so an unchanged 0.5
        // afterwards shows that a hit absorbed by the cooldown does not restart it.
        if (state.Contains("cooldown")) p.SetCooldown(0.5f);
        p.tutorialCompleted = !state.Contains("tutorial");
        p.godMode = state.Contains("god");

        p.PlayerHit(direction, fatalFront, false, FrolixTagObject.FrolixTagObjectMaterialType.Wood);

        Assert.True(heard == string.Join("|", _heard), name + ": " + string.Join("|", _heard));
        // Whether the runner should be dead is read from the expected text, so the table needs no
        // column for it.
        Assert.Equal(heard.Contains("Died"), p.Died);
        Assert.Equal(!heard.Contains("Died"), p.Running);
        Assert.Equal(cooldownAfter, p.ShieldCooldownTimer);
        // In the tutorial case the vehicle absorbs nothing and no message is expected, so this
        // check is skipped there.
        if (vehicle != null && heard.StartsWith("VehicleShield"))
        {
            Host.Step();
            Assert.False(vehicle.IsAlive()); // its one hit is used
            Assert.Null(p.Vehicle);
        }
    }

    /// <summary>
    /// A swipe right from lane 1 heads for lane 2, and a hit on the right turns it round, giving
    /// current 2 and target 1. A later swipe left from lane 1 moves away from a hit on the right,
    /// so it keeps its course from 1 to 0.
    /// </summary>
    [Fact]
    public void A_damaging_side_hit_plays_the_hit_side_and_reverses_a_lane_change_toward_it_only()
    {
        var s = Scene();
        var a = GiveModel(s);
        s.Send(InputAction.SwipeRight);
        s.Step(3);

        s.Player.PlayerHit(CollisionDirection.RIGHT, true, false, default);

        Assert.Equal(new[] { "SideHitRight" }, SetTriggers(a));
        Assert.Equal((2, 1), (s.Player.CurrentLaneIndex, s.Player.TargetLaneIndex));

        s.StepUntil(() => !s.Player.IsChangingLanes);
        s.Send(InputAction.SwipeLeft);
        s.Step(3);
        s.Player.PlayerHit(CollisionDirection.RIGHT, true, false, default); // the change goes away from the hit
        Assert.Equal((1, 0), (s.Player.CurrentLaneIndex, s.Player.TargetLaneIndex));
    }

    // ---------------------------------------------------------------- deaths

    [Theory]
    [InlineData("front", "Died Splat 125 False", "Die")]
    [InlineData("camera", "Died CameraSplat 125 False", "Die_CameraSplat")]
    [InlineData("side", "Died Caught 125 False", "Die_Caught")]
    [InlineData("water", "Died Fall 125 True", "Die_Fall")]
    [InlineData("gap", "Died Fall 125 False", "Die_Fall")]
    public void The_four_deaths_are_taken_once_with_their_kind_distance_and_water_flag(string how, string died, string trigger)
    {
        var s = Scene();
        var a = GiveModel(s);
        // Distance 50 gives a score distance of 125, a factor of 2.5. The two values differ, so a
        // death message carrying the raw distance would fail.
        s.Game._currentDistance = 50; // score distance 125
        // A side hit kills only a runner that is already damaged; the other ways kill at once.
        s.Probe.trackDamaged = how == "side";
        void Kill()
        {
            switch (how)
            {
                case "front": s.Player.PlayerHit(CollisionDirection.FRONT, true, false, default); break;
                case "camera": s.Player.PlayerHit(CollisionDirection.FRONT, true, true, default); break;
                case "side": s.Player.PlayerHit(CollisionDirection.LEFT, true, false, default); break;
                case "water": s.Player.PlayerHitWater(); break;
                case "gap": s.Player.PlayerHitAir(); break;
            }
        }

        Kill();
        // These 15 steps are 0.3 s, longer than the quarter second in which water contacts are
        // merged. The second kill is therefore ignored because the runner is dead, not because it
        // came too soon.
        s.Step(15);
        Kill();
        s.Player.PlayerHitWater();

        Assert.Equal(new[] { died }, _heard.Where(h => h.StartsWith("Died")));
        Assert.Contains(trigger, SetTriggers(a));
        Assert.False(s.Player.Running);
        if (how == "camera")
        {
            // Thrown at the screen: kinematic, at the camera's x, 5.5 up, 8 behind, tipped 15 degrees.
            Assert.True(s.Body.isKinematic);
            Assert.Equal(new Vector3(1.5f, 5.5f, -8f), s.Player.transform.position);
            Assert.Equal(15f, s.Player.transform.eulerAngles.X, 3);
        }
    }

    /// <summary>
    /// The runner's own position ends on the wall's face: the centre at 1.4 minus half the depth of
    /// 2 gives 0.4.
    /// </summary>
    [Fact]
    public void A_fatal_front_hit_stops_the_runner_flat_against_the_obstacle()
    {
        var s = Scene();
        s.Mover.deltaPos = -0.4f;
        RunnerScene.BodyBox("Wall", new Vector3(0f, 1f, 1.4f), new Vector3(3f, 2f, 2f)); // front face at z 0.4

        s.Player.PlayerHit(CollisionDirection.FRONT, true, false, default);

        Assert.Equal(0.4f, s.Position.Z, 3);
    }

    /// <summary>
    /// The runner is already damaged, so the left hit is fatal during its move from lane 1 to lane
    /// 0. The change is turned round to current 0 and target 1, and the dead runner still slides
    /// back to x 0.
    /// </summary>
    [Fact]
    public void A_fatal_side_hit_reverses_the_lane_change_and_slides_back_into_the_lane()
    {
        var s = Scene();
        s.Probe.trackDamaged = true;
        s.Send(InputAction.SwipeLeft);
        s.Step(4);

        s.Player.PlayerHit(CollisionDirection.LEFT, true, false, default);
        s.Step(15);

        Assert.Equal((0, 1), (s.Player.CurrentLaneIndex, s.Player.TargetLaneIndex));
        Assert.Equal(0f, s.Player.transform.position.X, 4);
    }

    // ---------------------------------------------------------------- water and gaps

    [Theory]
    [InlineData(10, 1)] // 0.2 s apart: one outcome
    [InlineData(15, 2)] // 0.3 s apart: two
    public void Water_contacts_within_a_quarter_second_count_once(int framesApart, int outcomes)
    {
        var s = Scene();
        // The armour protects from the first contact, and its 2 s cooldown is still running at the
        // second. The runner survives both cases, and only the number of absorbed contacts tells
        // them apart.
        s.PowerUps.ApplyPowerUp(PowerupType.ARMOR, new PowerupDef());

        s.Player.PlayerHitWater();
        Assert.Equal(2f, s.Player.ShieldCooldownTimer); // a fall earns the long cooldown
        s.Step(framesApart);
        s.Player.PlayerHitAir();

        Assert.Equal(outcomes, _heard.Count(h => h == "Shield True"));
        Assert.False(s.Player.Died);
    }

    [Fact]
    public void A_protected_fall_puts_the_runner_back_and_restarts_the_spawn_lists_while_god_mode_alone_does_nothing()
    {
        var s = Scene();
        int restarts = 0;
        CoreMessageManager.AddListener(FrolixEventID.OnSpawnListRestarted, _ => restarts++);
        // Two hits, so the vehicle outlasts the fall with one left instead of being destroyed.
        var vehicle = Ride(2);
        P(s).SetVehicle(vehicle);

        s.Player.PlayerHitWater();

        Assert.Equal(new[] { "VehicleShield True" }, _heard);
        Assert.Equal((1, 1, 2f), (restarts, vehicle.RemainingHits, s.Player.ShieldCooldownTimer));

        // God mode has to be the only protection left. Twenty steps (0.4 s) pass the
        // quarter-second merge window, then vehicle and cooldown are taken away.
        s.Step(20);
        P(s).SetVehicle(null);
        P(s).SetCooldown(0f);
        s.Player.godMode = true;
        s.Player.PlayerHitAir();
        Assert.Equal(1, restarts);
        Assert.Single(_heard);
        Assert.False(s.Player.Died);
    }

    /// <summary>A water or gap volume as the generator lays one under a strip, its top at <paramref name="top"/>.</summary>
    private static void Volume(FallDeathType kind, float top)
    {
        // The box is 2 high and centred one unit below the wanted top. A top of -0.5 gives a
        // centre of -1.5 and a span from -2.5 to -0.5.
        var volume = RunnerScene.BodyBox("DeadlyGround", new Vector3(0f, top - 1f, 0f), new Vector3(54f, 2f, 40f), tag: "DeadlyGround");
        volume.AddComponent<FrolixTagObject_Water>().myFallDeathType = kind;
    }

    // The splash or the puff of the death animation (1 s in) is seen only where the body stops at the edge of the fall.
    [Theory]
    [InlineData(FallDeathType.Water)]
    [InlineData(FallDeathType.Air)]
    public void A_runner_that_walks_into_water_or_down_a_gap_rests_at_the_top_of_the_volume(FallDeathType kind)
    {
        var s = Scene();
        Volume(kind, -0.5f);
        // Without the floor the runner drops into the volume and dies by a real contact, not by a
        // direct call.
        s.Floor.SetActive(false);

        Assert.True(s.StepUntil(() => s.Player.Died, 60) >= 0);
        // Past the death animation's splash or puff (1 s in).
        s.Step(75);

        Assert.Equal(new[] { $"Died Fall 0 {kind == FallDeathType.Water}" }, _heard);
        Assert.Equal(-0.5f, s.Position.Y, 3);
        Assert.Equal((Vector3.Zero, Vector3.Zero), (s.Body.velocity, s.Force.force));
    }

    // A volume touch that something absorbed leaves nothing behind: a later fall met out of any touch rests where it
    // is, not at that volume's top.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_fall_after_an_absorbed_water_touch_rests_where_it_happens(bool inWater)
    {
        var s = Scene();
        var volume = RunnerScene.BodyBox("DeadlyGround", new Vector3(0f, -1.5f, 0f), new Vector3(54f, 2f, 40f), tag: "DeadlyGround");
        volume.AddComponent<FrolixTagObject_Water>().myFallDeathType = FallDeathType.Water;
        s.Floor.SetActive(false);
        // Five seconds outlast the at most 60 steps (1.2 s) waited for the touch, so the touch is
        // absorbed instead of fatal.
        P(s).SetCooldown(5f);
        Assert.True(s.StepUntil(() => _heard.Contains("Shield True"), 60) >= 0);
        Assert.False(s.Player.Died);

        // Put back on the track, the runner falls through the spent volume; far below its top, a fall meets it.
        Object.DestroyImmediate(volume);
        P(s).SetCooldown(0f);
        // At y -5 the runner is well below the old top of -0.5. If that height were still
        // remembered, the death would lift it back up there.
        Assert.True(s.StepUntil(() => s.Position.Y < -5f, 200) >= 0);
        if (inWater) s.Player.PlayerHitWater();
        else s.Player.PlayerHitAir();
        // Read after the fall call, so the check covers the time after the death: 75 steps later
        // the runner must not have moved from here.
        float at = s.Position.Y;
        Assert.True(s.Player.Died);
        s.Step(75);

        Assert.Equal(at, s.Position.Y, 3);
        Assert.Equal(Vector3.Zero, s.Body.velocity);
    }

    [Fact]
    public void A_front_hit_over_water_drops_the_runner_to_the_waters_depth_and_no_further()
    {
        var s = Scene();
        Volume(FallDeathType.Water, -3f);
        s.Floor.SetActive(false);
        // The obstacle spans y -5 to 5, so it still meets the runner after the floor is gone and
        // the fall has begun.
        var r = Approaching(s, new Vector3(0f, 0f, 2f), new Vector3(2f, 10f, 1f), new Vector3(0f, 0f, -0.2f));

        Assert.True(s.StepUntil(() => s.Player.Died, 30) >= 0);
        // The death counts as a fall into water, not as a collision: the obstacle is never told of
        // a hit.
        Assert.Empty(r.calls);
        Assert.True(s.Position.Y > -2.5f, "it dies above the water");
        s.Step(75);

        Assert.Equal(new[] { "Died Fall 0 True" }, _heard);
        // It died above -2.5 and then sank on to the water's top at -3, where it must stop.
        Assert.Equal(-3f, s.Position.Y, 3);
        Assert.Equal(Vector3.Zero, s.Body.velocity);
    }

    // ---------------------------------------------------------------- contacts

    // A tall or low obstacle on a kinematic body, under a segment's "Objects" child, moving at the runner.
    private static ContactRecorder Approaching(RunnerScene s, Vector3 center, Vector3 size, Vector3 step, bool grandparent = true)
    {
        // With the grandparent the chain is box, "Objects", "Segment 7". The runner reports the
        // grandparent's name as HitSpawnList, so the depth of this nesting matters.
        var box = RunnerScene.BodyBox("Obstacle", center, size);
        if (grandparent)
        {
            var segment = new GameObject("Segment 7");
            var objects = new GameObject("Objects");
            objects.transform.SetParent(segment.transform, false);
            // The world position is kept, so the centre passed in still holds after the parenting.
            box.transform.SetParent(objects.transform, true);
        }
        var recorder = box.AddComponent<ContactRecorder>();
        box.AddComponent<Mover>().step = step;
        return recorder;
    }

    /// <summary>
    /// Shifts its object by a fixed amount in every physics step: 0.2 per step of 0.02 s makes 10
    /// units a second.
    /// </summary>
    private sealed class Mover : Behaviour
    {
        public Vector3 step;
        protected override void FixedUpdate() => transform.position += step;
    }

    /// <summary>
    /// The box rests on the floor because its centre is at half its height. Its front starts at z
    /// 2.5 and 20 steps bring it 4 units nearer, so even the low box has reached the runner by the
    /// time the test gives up.
    /// </summary>
    [Theory]
    [InlineData(1.5f, true)]
    [InlineData(0.4f, false)] // runs over it
    public void A_head_on_contact_is_a_damaging_front_hit_and_a_low_one_is_no_hit(float height, bool hit)
    {
        var s = Scene();
        var r = Approaching(s, new Vector3(0f, height * 0.5f, 3f), new Vector3(2f, height, 1f), new Vector3(0f, 0f, -0.2f));

        s.StepUntil(() => r.calls.Count > 0, 20);

        Assert.Equal(hit ? new[] { (CollisionDirection.FRONT, true) } : Array.Empty<(CollisionDirection, bool)>(), r.calls);
        // A contact that is run over must leave the name empty too, not just send no hit.
        Assert.Equal(hit ? "Segment 7" : "", s.Player.HitSpawnList);
        Assert.DoesNotContain(LogLines.Entries, e => e.Message == Runner_Player.BehindPlayerError);
    }

    [Fact]
    public void A_low_water_contact_still_counts_as_a_fall()
    {
        var s = Scene();
        // The water's top is at 0.3, lower than the 0.4 obstacle that the runner runs over, so the
        // rule for low obstacles must not apply to water.
        var water = RunnerScene.BodyBox("Water", new Vector3(0f, 0.15f, 3f), new Vector3(2f, 0.3f, 1f));
        water.AddComponent<FrolixTagObject_Water>();
        water.AddComponent<Mover>().step = new Vector3(0f, 0f, -0.2f);

        s.StepUntil(() => s.Player.Died, 30);

        Assert.Equal(new[] { "Died Fall 0 True" }, _heard);
    }

    [Fact]
    public void Changing_lanes_into_an_obstacle_is_a_side_hit_on_that_side_and_an_object_without_grandparent_names_no_list()
    {
        var s = Scene();
        // The obstacle stands still with its left face at x 2.7, so the contact comes from the
        // runner's own sideways move.
        var r = Approaching(s, new Vector3(3.2f, 1f, 0f), new Vector3(1f, 2f, 4f), Vector3.Zero, grandparent: false);

        s.Send(InputAction.SwipeRight);
        s.StepUntil(() => r.calls.Count > 0, 20);

        Assert.Equal(new[] { (CollisionDirection.RIGHT, true) }, r.calls);
        Assert.Equal("", s.Player.HitSpawnList);
    }

    [Fact]
    public void A_trigger_contact_reaches_its_object_as_a_front_touch_without_damage()
    {
        var s = Scene();
        // Being a trigger is what sets the second recorded value to false: the object learns of
        // the touch, but no damage goes with it.
        var coin = RunnerScene.BodyBox("Coin", new Vector3(0f, 1f, 2f), new Vector3(1f, 1f, 1f), trigger: true);
        var r = coin.AddComponent<ContactRecorder>();
        coin.AddComponent<Mover>().step = new Vector3(0f, 0f, -0.2f);

        s.StepUntil(() => r.calls.Count > 0, 20);

        Assert.Equal(new[] { (CollisionDirection.FRONT, false) }, r.calls);
    }

    // ---------------------------------------------------------------- continue and reset

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_continue_holds_the_runner_at_height_6_without_collider_and_two_frames_later_puts_it_on_the_ground_running(bool wasDead)
    {
        var s = Scene();
        var a = GiveModel(s);
        s.Send(InputAction.SwipeLeft);
        s.Step(3);
        // Nothing protects the runner, so the water kills it in both cases. The flag only picks
        // the way back: Save announces itself and sets the "Saved" trigger, ResetForSave(false)
        // does neither.
        s.Player.PlayerHitWater();

        if (wasDead) s.Player.Save(SaveType.VideoAd);
        else s.Player.ResetForSave(false);

        Assert.Equal(wasDead ? "Saved VideoAd" : null, _heard.LastOrDefault(h => h.StartsWith("Saved")));
        // The swipe left before the fall gives the reset something to undo: x and both lane
        // indexes must be back at lane 1 at once, before any frame has passed.
        Assert.Equal((0f, 6f), (s.Position.X, s.Position.Y));
        Assert.False(s.Capsule.enabled);
        Assert.Equal((1, 1), (s.Player.CurrentLaneIndex, s.Player.TargetLaneIndex));
        // The first frame still holds the runner without its collider; the second enables it and
        // sets the runner down at height 0.
        s.Step();
        Assert.False(s.Capsule.enabled);
        s.Step();
        Assert.True(s.Capsule.enabled);
        Assert.True(s.Player.Running);
        Assert.False(s.Player.Died);
        Assert.False(s.Player.waterAir);
        Assert.Equal(0f, s.Position.Y);
        Assert.Equal(wasDead, SetTriggers(a).Contains("Saved"));
    }

    /// <summary>
    /// A total of 4, a lane change to the right and a death in a gap come first, so each later
    /// check finds something that the reset really had to clear. The intro pose is authored away
    /// from the origin for the same reason.
    /// </summary>
    [Fact]
    public void A_game_reset_stops_the_runner_in_lane_1_at_its_intro_pose_and_clears_the_totals()
    {
        var s = new RunnerScene(Host, author: p => { p._introStartPosition = new Vector3(0f, 0f, -3f); p._introStartRotation = new Vector3(0f, 30f, 0f); });
        var a = GiveModel(s);
        s.Player.TotalJumpedObstacles["101"] = 4;
        s.Send(InputAction.SwipeRight);
        s.Step(3);
        s.Player.PlayerHitAir();

        CoreMessageManager.SendMessage(FrolixEventID.ResetGame, new ResetGameMessage(false));

        Assert.False(s.Player.Running);
        Assert.False(s.Player.Died);
        Assert.Empty(s.Player.TotalJumpedObstacles);
        Assert.Equal((1, 1), (s.Player.CurrentLaneIndex, s.Player.TargetLaneIndex));
        Assert.Equal(new Vector3(0f, 0f, -3f), s.Player.transform.localPosition);
        Assert.Equal(30f, s.Player.transform.eulerAngles.Y, 3);
        Assert.Contains("Idle", SetTriggers(a));
    }

    // ---------------------------------------------------------------- jumped and ducked counts

    [Theory]
    [InlineData(true, "Jumped 1 101")]
    [InlineData(false, "Jumped 1 ")] // no model: the message goes, the per-character total is skipped
    public void Obstacles_jumped_over_count_at_the_landing_on_the_floor_not_on_top_of_something(bool withModel, string message)
    {
        var s = Scene();
        if (withModel) GiveModel(s);
        // Switches off collisions between the player and layer 9, used for the barrier and the
        // platform. Neither can push the body, yet the runner still notices both: the barrier
        // enters its list and the platform counts as ground.
        Physics.IgnoreLayerCollision(RunnerScene.PlayerLayer, 9);
        s.Send(InputAction.SwipeUp);
        s.Step(5);
        var barrier = RunnerScene.BodyBox("Barrier", new Vector3(0f, 0.5f, 0f), new Vector3(2f, 1f, 1f));
        barrier.layer = 9;
        barrier.AddComponent<FrolixTagObject_Obstacle>();
        s.Step(3);
        // The barrier was below the runner for three steps and must be listed once, not once per
        // step.
        Assert.Single(P(s).Jumped);
        Object.DestroyImmediate(barrier);

        // Land on a raised platform first: the list waits for the floor (more than a unit below, so it is a fall).
        var platform = RunnerScene.BodyBox("Platform", new Vector3(0f, 0.7f, 0f), new Vector3(4f, 1.4f, 4f), RunnerBase.GroundTag);
        platform.layer = 9;
        s.StepUntil(() => s.Player.OnGround);
        // The platform is 1.4 high and centred at 0.7, so its top is at 1.4. Landing there must
        // send nothing yet.
        Assert.Equal(1.4f, s.Position.Y, 3);
        Assert.Empty(_heard);
        Object.DestroyImmediate(platform);
        // Being on the ground is not enough, since the platform gave that as well; the height of 0
        // tells the floor from it.
        s.StepUntil(() => s.Player.OnGround && s.Position.Y == 0f);

        Assert.Equal(new[] { message }, _heard);
        Assert.Equal(withModel ? 1 : 0, s.Player.TotalJumpedObstacles.GetValueOrDefault("101"));
        // The list is emptied once reported, so the next landing cannot count the same barrier
        // again.
        Assert.Empty(P(s).Jumped);
    }

    [Fact]
    public void Obstacles_ducked_under_count_at_the_slide_end()
    {
        var s = Scene();
        GiveModel(s);
        // The bar spans y 1.5 to 2.5, leaving room for a sliding runner beneath it.
        var bar = RunnerScene.BodyBox("Bar", new Vector3(0f, 2f, 0f), new Vector3(2f, 1f, 1f));
        bar.AddComponent<FrolixTagObject_Obstacle>();
        s.Send(InputAction.SwipeDown);
        s.Step(3);
        // Removed while the slide is still on. The obstacle has been noted by then, and its count
        // must survive until the slide ends.
        Object.DestroyImmediate(bar);
        s.StepUntil(() => !s.Player.Sliding);

        Assert.Equal(new[] { "Ducked 1 101" }, _heard);
        Assert.Equal(1, s.Player.TotalDuckedObstacles["101"]);
    }

    // ---------------------------------------------------------------- input

    [Theory]
    [InlineData("")]
    [InlineData("paused")]
    [InlineData("dead")]
    [InlineData("stopped")]
    [InlineData("disabled")]
    public void Input_actions_move_the_runner_only_while_it_runs_unpaused_and_the_action_is_enabled(string gate)
    {
        // Each gate sets one condition alone, so a gate that stops working fails its own case; the
        // empty gate shows that all three actions work otherwise.
        var s = Scene();
        s.Game._paused = gate == "paused";
        if (gate == "dead") s.Player.PlayerHitAir();
        if (gate == "stopped") s.Player.SetRunning(false);
        if (gate == "disabled") { s.Player.moveLeftEnabled = false; s.Player.jumpEnabled = false; s.Player.slideEnabled = false; }

        s.Send(InputAction.SwipeLeft);
        // Each result is read right after its action, before the next one is sent, because a later
        // action may change the state the earlier one produced.
        bool moved = s.Player.IsChangingLanes;
        s.Send(InputAction.SwipeDown);
        bool slid = s.Player.Sliding;
        s.Send(InputAction.SwipeUp);
        bool jumped = s.Player.Jumping;
        s.Send(InputAction.None);

        Assert.Equal(gate == "" ? (true, true, true) : (false, false, false), (moved, slid, jumped));
    }

    [Fact]
    public void A_spawn_list_restart_puts_the_runner_at_the_origin_in_lane_1_without_a_queued_change()
    {
        // The first swipe starts the change to lane 2 and the second is queued behind it. The
        // restart must drop both, which is why the queued direction is checked along with the
        // lanes.
        var s = Scene();
        s.Send(InputAction.SwipeRight);
        s.Send(InputAction.SwipeRight);

        CoreMessageManager.SendMessage(FrolixEventID.OnSpawnListRestarted, new SpawnListRestartedMessage());

        Assert.Equal(Vector3.Zero, s.Position);
        Assert.Equal((1, 1, 0), (s.Player.CurrentLaneIndex, s.Player.TargetLaneIndex, s.Player.QueuedLaneChangeDirection));
    }
}
