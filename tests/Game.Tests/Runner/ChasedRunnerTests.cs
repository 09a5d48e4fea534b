/*
 * Tests the runner that the player chases: when it starts, how fast it closes in, how it follows a
 * path of lane steps, and how it reacts to damage, the tractor beam and a pounce. Most tests build
 * a probe runner whose surroundings come from plain fields, then set its z or the distance run,
 * step the scene and read the result. Steps last 0.02 s, and a runner's track distance is the
 * distance run plus its own z. A second class follows a plain runner and the spawner over many
 * frames and measures their allocations.
 */
using Critterfold.Tests.Run;

namespace Critterfold.Tests.Runner;

/// <summary>A chased runner with the track's speed, damaged state, boost and the player's pounce given by the test.</summary>
public sealed class ProbeChasedRunner : Runner_AI
{
    /// <summary>
    /// The overrides below read these fields on every access, so a value changed between two steps
    /// counts from the next step on.
    /// </summary>
    public float trackSpeed = 20f;
    public bool trackDamaged;
    public float boost = 1f;
    public bool playerPouncing;
    protected override float TrackSpeed => trackSpeed;
    protected override bool TrackDamaged => trackDamaged;
    protected override float SpeedBoostMultiplier => boost;
    protected override bool PlayerPouncing => playerPouncing;

    /// <summary>Puts a running runner at z (it holds there while its relative speed is 0).</summary>
    public void PlaceAt(float inZ)
    {
        // The stored target and the body are moved together so that they agree. X and y are kept,
        // which leaves the lane and height alone.
        _targetZPos = inZ;
        var p = Rigidbody!.position;
        Rigidbody.position = new Vector3(p.X, p.Y, inZ);
    }
}

public sealed class ChasedRunnerTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new test instance for each test, so no test shares a scene with another.
    /// </summary>
    private readonly PetScene _s = new();

    public void Dispose() => _s.Dispose();

    /// <summary>
    /// A runner at z with a model (so it can run), the default friend and a carried character, started;
    /// without a model its friend is not known yet either, so it waits for one and none is loaded.
    /// </summary>
    private ProbeChasedRunner Runner(float inZ, AnimationCurve? inCurve = null, bool inModel = true, float inTrackSpeed = 20f)
    {
        var go = new GameObject("Chased");
        // Kept inactive until the parts, model and defs are in place, so that the runner finds
        // them when it wakes.
        go.SetActive(false);
        go.transform.position = new Vector3(0f, 0f, inZ);
        go.AddComponent<Rigidbody>().useGravity = false;
        var capsule = go.AddComponent<CapsuleCollider>();
        // Half of the height of 1.25, which puts the bottom of the capsule at the object's origin.
        capsule.center = new Vector3(0f, 0.625f, 0f);
        capsule.height = 1.25f;
        go.AddComponent<ConstantForce>();
        var runner = go.AddComponent<ProbeChasedRunner>();
        runner.trackSpeed = inTrackSpeed;
        // Without a curve from the test the runner keeps its own.
        if (inCurve != null) runner._approachCurve = inCurve;
        runner._worryFX = new GameObject("Worry");
        runner._worryFX.SetActive(false);
        runner._tractorBeamFXPrefab = new GameObject("BeamTemplate");
        if (inModel) runner.SetRunnerMesh(new GameObject("Model").AddComponent<RunnerMesh>());
        runner.SetDefs(inModel ? BunzoFriendChartData.GetDefWithDefID(BunzoFriendDefDefines.TOBBIN) : null, PetScene.Pimbo("p1"));
        go.SetActive(true);
        // This step starts the runner, so each caller receives one that has already lived through
        // a frame.
        _s.Host.Step();
        return runner;
    }

    private static AnimationCurve Flat(float inValue) => AnimationCurve.Constant(0f, 1f, inValue);

    [Fact]
    public void A_waiting_runner_rides_the_track_starts_below_its_start_distance_and_is_gone_behind_the_player()
    {
        var runner = Runner(100.5f);
        Assert.False(runner.Running);
        _s.Host.Step(2);                                      // 20 x 0.02 = 0.4 a step
        Assert.True(runner.Running);
        Assert.Equal(99.7f, runner.ZPosition, 3);

        var idle = Runner(2f, inModel: false);                // no model: never runs, carried past the player
        Assert.False(idle.Running);
        // At 0.4 a step, 20 steps carry it 8 units back, from about 2 to about -6.
        _s.Host.Step(20);
        Assert.False(idle.IsAlive());
    }

    [Fact]
    public void The_approach_curve_sets_the_relative_speed_from_the_start_to_the_match_distance()
    {
        // The stretch from z 100 down to 10 maps to 0 to 1 on the curve, and the curve's value
        // times 50 is the relative speed. At 55 the curve is read at 0.5, which gives -0.2 and so
        // -10. Beyond either end the end value holds: 130 gives the same -20 as 100, and 4 the
        // same 0 as 10.
        var curve = AnimationCurve.Linear(0f, -0.4f, 1f, 0f);
        var runner = Runner(90f, curve);
        foreach (var (z, expected) in new[] { (100f, -20f), (55f, -10f), (10f, 0f), (4f, 0f), (130f, -20f) })
        {
            runner.PlaceAt(z);
            runner._trackRelativeSpeed = 0f;                  // holds z through this step
            _s.Host.Step();
            Assert.Equal(expected, runner._trackRelativeSpeed, 3);
        }
    }

    [Fact]
    public void Catchable_at_10_it_stays_so_up_to_10_5_and_announces_each_entry_once()
    {
        var runner = Runner(50f, Flat(0f));
        // The range is entered at 10 and left only above 10.5, so a runner hovering near the edge
        // does not flicker. Between the two the state depends on the past: 10.5 stays catchable
        // when coming from 10, while 10.2 is not catchable when coming from 10.51.
        var steps = new[] { (30f, false), (10.01f, false), (10f, true), (10.5f, true), (10.51f, false), (10.2f, false), (9f, true), (9.5f, true) };
        foreach (var (z, catchable) in steps)
        {
            runner.PlaceAt(z);
            _s.Host.Step();
            Assert.True(catchable == runner.InCatchableRange, "at z " + z);
            Assert.Equal(catchable, runner._worryFX!.activeSelf);
        }
        // The list goes in at 10 and again at 9, so exactly two messages are due. Staying inside,
        // as at 10.5 and 9.5, sends none.
        var entered = _s.Sent.Where(m => m.EventId == FrolixEventID.OnBunzoFriendEnterRange).Select(m => ((BunzoFriendEnterRangeMessage)m.Message).AIRunner).ToList();
        Assert.Equal(new[] { runner, runner }, entered);
    }

    [Fact]
    public void While_the_track_is_damaged_or_the_player_dead_the_runner_flees_at_10_or_more()
    {
        var slow = Runner(50f, Flat(-0.1f));                  // approaches at 5
        var fast = Runner(50f, Flat(-0.5f));                  // approaches at 25
        _s.Host.Step();
        Assert.Equal((-5f, -25f), (slow._trackRelativeSpeed, fast._trackRelativeSpeed));

        slow.trackDamaged = fast.trackDamaged = true;
        _s.Host.Step();
        // Fleeing turns the approach round at the same pace but with a floor of 10: 5 is raised to
        // 10, and 25 stays 25.
        Assert.Equal((10f, 25f), (slow._trackRelativeSpeed, fast._trackRelativeSpeed));

        slow.trackDamaged = fast.trackDamaged = false;
        _s.Host.Step();
        // The flight ends with the damage, and the curve sets the speed again.
        Assert.Equal(-5f, slow._trackRelativeSpeed);

        // Death comes as a message, while the probe's damage flag stays false, so this flight has
        // a cause of its own.
        _s.Send(FrolixEventID.OnPlayerDied, new PlayerDeathMessage(DeathType.Splat, 0, false));
        _s.Host.Step();
        Assert.True(slow.Escaping);
        Assert.Equal(10f, slow._trackRelativeSpeed);
    }

    [Fact]
    public void A_speed_boost_of_1_5_at_track_speed_20_lowers_the_relative_speed_by_10_beyond_the_match_distance()
    {
        var runner = Runner(50f, Flat(0f));
        runner.boost = 1.5f;
        _s.Host.Step();
        // The curve gives 0, and the boost takes off 20 x (1.5 - 1) = 10. At the match distance
        // the same boost takes off nothing, so the runner holds its place in front of the player.
        Assert.Equal(-10f, runner._trackRelativeSpeed, 3);
        runner.PlaceAt(runner.MatchPlayerSpeedDistance);
        _s.Host.Step();
        Assert.Equal(0f, runner._trackRelativeSpeed, 3);
        runner.PlaceAt(40f);
        runner.boost = 1f;
        _s.Host.Step();
        Assert.Equal(0f, runner._trackRelativeSpeed, 3);
    }

    [Fact]
    public void A_runner_spawned_while_the_beam_is_on_is_pulled_from_the_start_without_the_beam_visual()
    {
        // This runner exists before the beam starts, so it gets the beam visual, attached to its
        // model.
        var before = Runner(60f, Flat(0f));
        _s.F.Mover.StartMoving();
        _s.F.PowerUps.ApplyPowerUp(PowerupType.TRACTOR_BEAM, RunFixture.Powerup(PowerupDefDefines.TRACTORBEAM));
        Assert.True(before.IsBeingPulled);
        Assert.NotNull(before.TractorBeamFX);
        Assert.Same(before.RunnerMesh!.transform, before.TractorBeamFX!.transform.parent);

        // The beam's own forced spawn: no model yet, far beyond the start distance, still pulled in at the track speed.
        var spawned = Assert.Single(_s.Spawner._aiPets);
        _s.Spawner._aiPets.Add(before);
        _s.Host.Step(2);
        Assert.True(spawned.IsBeingPulled);
        Assert.Null(spawned.TractorBeamFX);
        Assert.Null(spawned.RunnerMesh);
        Assert.True(spawned.Running);
        // Compared with the real mover's speed, because the track speed of 20 belongs to the
        // probes made by the helper.
        Assert.Equal(-_s.F.Mover.Speed, spawned._trackRelativeSpeed, 3);

        _s.Send(FrolixEventID.OnTractorBeamDisabled);
        _s.Host.Step();
        Assert.False(before.IsBeingPulled);
        Assert.Null(before.TractorBeamFX);
        // A cleared reference alone would not show that the visual is gone, so the model's
        // children are searched as well. A prefix is enough because an instantiated copy's name
        // begins with its template's name.
        Assert.Empty(before.RunnerMesh!.GetComponentsInChildren<Transform>().Where(t => t.name.StartsWith("BeamTemplate", StringComparison.Ordinal)));
    }

    [Fact]
    public void Path_steps_less_than_5_ahead_are_dropped_and_the_first_kept_step_sets_the_lane()
    {
        // A track speed of 0 keeps the waiting runner at z 20, so its track distance changes only
        // through the distance run.
        var runner = Runner(20f, Flat(0f), inTrackSpeed: 0f);
        _s.RunDistance(100);                                  // the runner's track distance is 120
        // From 120 the limit is 125: the step at 110 is already behind, 124 is only 4 ahead, and
        // 125 is exactly 5 ahead and so is kept.
        var path = new List<AIInstruction> { new("a", 2, 110, 0, AIAction.NONE), new("b", 2, 124, 0, AIAction.JUMP), new("c", 2, 125, 0, AIAction.LEFT), new("d", 1, 140, 0, AIAction.NONE) };
        runner.AddNextPath(path);
        Assert.Equal(new[] { "c", "d" }, runner.AIInstructions.Select(i => i.instructionName));
        // The dropped steps are removed from the caller's own list, not just left out of the
        // runner's.
        Assert.Equal(new[] { "c", "d" }, path.Select(i => i.instructionName));
        // The first kept step is in lane 2, and the runner is put there at once with its body at x
        // 4, without a lane change in between.
        Assert.Equal((2, 2), (runner.CurrentLaneIndex, runner.TargetLaneIndex));
        Assert.Equal(4f, runner.Rigidbody!.position.X);

        // Both steps lie below 125, so the whole path is dropped and the earlier two steps remain.
        var tooClose = new List<AIInstruction> { new("x", 0, 100, 0, AIAction.NONE), new("y", 0, 121, 0, AIAction.NONE) };
        runner.AddNextPath(tooClose);
        Assert.Empty(tooClose);
        Assert.Equal(2, runner.AIInstructions.Count);
    }

    [Fact]
    public void A_path_in_another_lane_gets_lane_changes_5_apart_ending_5_before_its_first_step()
    {
        var runner = Runner(20f, Flat(0f), inTrackSpeed: 0f);
        runner.AddNextPath(new List<AIInstruction> { new("a0", 0, 100, 0, AIAction.NONE), new("a1", 0, 150, 0, AIAction.NONE) });
        runner.AddNextPath(new List<AIInstruction> { new("b0", 2, 300, 0, AIAction.JUMP), new("b1", 2, 320, 0, AIAction.NONE) });
        runner.AddNextPath(new List<AIInstruction> { new("c0", 1, 400, 0, AIAction.NONE), new("c1", 1, 420, 0, AIAction.NONE) });
        // Getting from lane 0 to lane 2 before 300 takes two changes, at 300 - 10 and 300 - 5, and
        // from lane 2 to lane 1 before 400 takes one, at 395. An inserted step carries the lane
        // that it leaves, which is the lane the runner should be in when it gets there.
        Assert.Equal(new[]
        {
            ("a0", 0, 100, AIAction.NONE), ("a1", 0, 150, AIAction.NONE),
            ("Inserted", 0, 290, AIAction.RIGHT), ("Inserted", 1, 295, AIAction.RIGHT), ("b0", 2, 300, AIAction.JUMP), ("b1", 2, 320, AIAction.NONE),
            ("Inserted", 2, 395, AIAction.LEFT), ("c0", 1, 400, AIAction.NONE), ("c1", 1, 420, AIAction.NONE),
        }, runner.AIInstructions.Select(i => (i.instructionName, i.instructionLane, i.instructionDistance, i.instructionAction)));
    }

    [Fact]
    public void Steps_are_taken_one_a_frame_at_their_distance_and_a_step_in_the_wrong_lane_is_logged_and_still_done()
    {
        var runner = Runner(20f, Flat(0f), inTrackSpeed: 0f);
        // Both steps are due at 100. They show that a frame takes only one step, even when the
        // next is already due.
        runner.AddNextPath(new List<AIInstruction> { new("a0", 1, 100, 0, AIAction.NONE), new("a1", 1, 100, 0, AIAction.RIGHT) });
        _s.RunDistance(79);                                   // track distance 99
        _s.Host.Step();
        Assert.Equal(2, runner.AIInstructions.Count);
        _s.RunDistance(80);
        _s.Host.Step();
        Assert.Single(runner.AIInstructions);
        _s.Host.Step();
        Assert.Empty(runner.AIInstructions);
        Assert.Equal(2, runner.TargetLaneIndex);
        // The loop is bounded, so a lane change that never ends fails the check below instead of
        // hanging the test.
        for (int i = 0; i < 100 && runner.IsChangingLanes; i++) _s.Host.Step();
        Assert.Equal(2, runner.CurrentLaneIndex);
        Assert.DoesNotContain(_s.Log.Messages, m => m.StartsWith("AI PATH ERROR", StringComparison.Ordinal));

        _s.Log.Expect("AI PATH ERROR: Pet is in lane 1 and should be in lane 0");
        // No steps are left, so this path puts the runner straight into lane 0, and the change by
        // 1 then moves it to lane 1. At track distance 200 the mismatch is logged, and the LEFT
        // still takes it from 1 to 0.
        runner.AddNextPath(new List<AIInstruction> { new("w0", 0, 200, 0, AIAction.LEFT), new("w1", 0, 220, 0, AIAction.NONE) });
        runner.ChangeLanes(1, false, true);                   // off its path's lane
        _s.RunDistance(180);
        _s.Host.Step();
        Assert.Contains("AI PATH ERROR: Pet is in lane 1 and should be in lane 0", _s.Log.Messages);
        Assert.Equal(0, runner.TargetLaneIndex);
    }

    [Fact]
    public void Inserted_lane_changes_bring_the_runner_across_without_path_errors()
    {
        var runner = Runner(20f, Flat(0f), inTrackSpeed: 0f);
        runner.AddNextPath(new List<AIInstruction> { new("a0", 0, 100, 0, AIAction.NONE), new("a1", 0, 110, 0, AIAction.NONE) });
        runner.AddNextPath(new List<AIInstruction> { new("b0", 2, 200, 0, AIAction.NONE), new("b1", 2, 210, 0, AIAction.NONE) });
        for (int distance = 80; distance <= 200; distance += 5)
        {
            _s.RunDistance(distance);
            // 30 steps give each lane change 0.6 s to finish before the distance grows by 5, the
            // spacing of the inserted changes.
            _s.Host.Step(30);
        }
        Assert.Equal(2, runner.CurrentLaneIndex);
        Assert.Equal(4f, runner.Rigidbody!.position.X, 3);
        Assert.DoesNotContain(_s.Log.Messages, m => m.StartsWith("AI PATH ERROR", StringComparison.Ordinal));
    }

    [Fact]
    public void A_pounce_on_the_runner_stops_it_for_good_and_it_is_gone_4_5_seconds_later()
    {
        var target = Runner(8f, Flat(0f));
        // A control: the message names only the target, so this runner must go on running and
        // outlive it.
        var other = Runner(30f, Flat(0f));
        _s.Host.Step();
        Assert.True(target.InCatchableRange && target._worryFX!.activeSelf);

        _s.Send(FrolixEventID.OnPounceStarted, new PounceStartedMessage(target));
        Assert.False(target.Running);
        Assert.False(target._worryFX!.activeSelf);
        Assert.False(target.GetComponent<CapsuleCollider>()!.enabled);
        Assert.True(target.Rigidbody!.isKinematic);
        Assert.True(other.Running);

        _s.Host.Step(200);                                    // 4 s: still there, and never running again
        Assert.True(target.IsAlive());
        Assert.False(target.Running);
        // 230 steps are 4.6 s, just past the 4.5 s after which the runner is removed.
        _s.Host.Step(30);
        Assert.False(target.IsAlive());
        Assert.True(other.IsAlive());
    }

    [Fact]
    public void The_rare_sparkle_shows_only_for_a_rare_or_super_rare_character()
    {
        foreach (var (pimbo, shown) in new[] { ("p1", false), ("p2", false), ("p3", true), ("p4", true) })
        {
            var go = new GameObject("Chased");
            go.SetActive(false);
            go.AddComponent<Rigidbody>().useGravity = false;
            var runner = go.AddComponent<Runner_AI>();
            runner._rareFX = new GameObject("Rare");
            go.SetActive(true);
            // Here the runner has started before its defs arrive, so the sparkle has to follow a
            // later SetDefs.
            _s.Host.Step(2);
            runner.SetDefs(BunzoFriendChartData.GetDefWithDefID(BunzoFriendDefDefines.TOBBIN), PetScene.Pimbo(pimbo));
            _s.Host.Step();
            Assert.True(shown == runner._rareFX.activeSelf, pimbo);
            Object.Destroy(go);
        }
    }
}

/// <summary>
/// Test classes that name the same collection are not run in parallel with each other by xUnit,
/// which keeps the measurements apart.
/// </summary>
[Collection("Allocation measurements")]
public sealed class ChasedRunnerAllocationTests : IDisposable
{
    private readonly PetScene _s = new();

    public void Dispose() => _s.Dispose();

    [Fact]
    public void A_chased_runner_following_its_path_and_the_spawner_answering_allocate_nothing_per_frame()
    {
        var go = new GameObject("Chased");
        go.SetActive(false);
        go.AddComponent<Rigidbody>().useGravity = false;
        go.AddComponent<CapsuleCollider>();
        go.AddComponent<ConstantForce>();
        var runner = go.AddComponent<Runner_AI>();
        runner.SetRunnerMesh(new GameObject("Model").AddComponent<RunnerMesh>());
        runner.SetDefs(BunzoFriendChartData.GetDefWithDefID(BunzoFriendDefDefines.TOBBIN), PetScene.Pimbo("p1"));
        go.transform.position = new Vector3(0f, 0f, 60f);
        go.SetActive(true);
        _s.Spawner._aiPets.Add(runner);
        _s.F.Mover.StartMoving();
        var path = new List<AIInstruction>();
        // The steps are 20 apart and all in lane 1, with a jump at each multiple of 60. With the
        // distance growing by 1 a frame, the measured frames include steps being taken, not just
        // waiting.
        for (int d = 80; d < 4000; d += 20) path.Add(new AIInstruction("s", 1, d, 0, d % 60 == 0 ? AIAction.JUMP : AIAction.NONE));
        _s.Host.Step();
        runner.AddNextPath(path);
        int distance = 0;
        void Play(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                _s.RunDistance(distance += 1);
                // The spawner's answers are thrown away. They are asked for in every frame so that
                // their cost is part of the measurement.
                _s.Spawner.GetPounceTarget(_s.F.Player, 10f, out _);
                _ = _s.Spawner.HasPetInCatchableRange;
                _s.Host.Step();
            }
        }
        Play(100);
        Assert.Equal(0, SteadyState.FewestBytes(() => Play(50)));
        // A runner that had stopped or been removed would cost nothing either, so it must still be
        // running.
        Assert.True(runner.IsAlive() && runner.Running);
    }
}
