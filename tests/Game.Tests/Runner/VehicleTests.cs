/*
 * Tests Vehicle against a real audio director and a minimal running game. The constructor sets up
 * the game, a generator that counts restarts and a player without a model; Ride then builds a
 * vehicle, seats a rider on it and lets its sounds initialise. A test usually takes Mark after
 * that, sends a message or calls the vehicle, steps the host and compares what was heard since the
 * mark. Taking the mark too early would let set-up sounds into the comparison. The last test
 * instead ships templates as bundles and spawns vehicles from them.
 */
using Critterfold.ContentBuild.Bundles.Recipes.Characters;
using Critterfold.Tests.Audio;
using Critterfold.Tests.Content;

namespace Critterfold.Tests.Runner;

/// <summary>Vehicles over the game's own audio director: seating, hits, water, the sounds a rider hears and spawning.</summary>
public sealed class VehicleTests : DirectorFixture
{
    private readonly FrolixGameManager _game;
    private readonly CountingGenerator _generator;
    private readonly QuietPlayer _player;

    public VehicleTests()
    {
        var gm = new GameObject("GameManager");
        _game = gm.AddComponent<FrolixGameManager>();
        _generator = gm.AddComponent<CountingGenerator>();
        _game.levelGenerator = _generator;
        _player = new GameObject("Player").AddComponent<QuietPlayer>();
        _game.player = _player;
        Host.Step();
        _player.SetRunning(true);
        // The run state is set directly on the game; the swipe cases depend on it, since a vehicle
        // plays swipe sounds only in a running, unpaused game.
        _game._running = true;
    }

    /// <summary>
    /// The layer gets states but no transitions, so nothing consumes a trigger once it is set. That
    /// is what lets a test read a trigger back with GetBool after several frames.
    /// </summary>
    private static RuntimeAnimatorController Controller(string name, params string[] states)
    {
        var c = new RuntimeAnimatorController { name = name };
        foreach (var t in new[] { "Run", "Idle", "Start" }) c.AddParameter(t, AnimatorControllerParameterType.Trigger);
        var layer = c.AddLayer("Base Layer");
        foreach (var s in states) layer.AddState(s, null);
        return c;
    }

    /// <summary>A rider with its own animator and a head node above its root.</summary>
    private static RunnerMesh Rider()
    {
        var go = new GameObject("rider");
        var animator = go.AddComponent<Animator>();
        animator.runtimeAnimatorController = Controller("rider", "Idle", "Run", "Vehicle_Idle");
        var head = new GameObject("Game_Node");
        head.transform.SetParent(go.transform, false);
        // This resting height of 0.6 is what the head must return to once the vehicle is lost.
        head.transform.localPosition = new Vector3(0f, 0.6f, 0f);
        var mesh = go.AddComponent<RunnerMesh>();
        mesh.SetParts(animator, null, null, null, null, null, null);
        return mesh;
    }

    /// <summary>A vehicle template: its animator on the first child, a seat joint, an effects point and the sounds.</summary>
    private static Vehicle Template(string name, bool floats, Action<Vehicle>? author = null, RuntimeAnimatorController? controller = null)
    {
        var go = new GameObject(name);
        // Kept inactive until the parts, sounds and case-specific changes are in place, so the
        // vehicle wakes fully built.
        go.SetActive(false);
        var body = new GameObject("Body");
        body.transform.SetParent(go.transform, false);
        var animator = body.AddComponent<Animator>();
        animator.runtimeAnimatorController = controller;
        // The vehicle picks up the seat and the effects point as its head joint and attach point,
        // and the seating test checks both by these names.
        var seat = new GameObject("Seat_HEAD_JNT");
        seat.transform.SetParent(body.transform, false);
        seat.transform.localPosition = new Vector3(0f, 1f, -0.2f);
        new GameObject("Vehicle_FX_Attach").transform.SetParent(body.transform, false);
        var v = go.AddComponent<Vehicle>();
        v.Reset();
        VehicleRig.GiveSounds(v, floats);
        // Runs after the sounds are given, so a case can take one away again, as the
        // water-lane-only case does.
        author?.Invoke(v);
        go.SetActive(true);
        return v;
    }

    /// <summary>
    /// Builds the vehicle under a "runner" parent and seats a new rider with the given number of
    /// hits. The parent matters because the rider is handed back to it when the vehicle goes.
    /// </summary>
    private (Vehicle Vehicle, RunnerMesh Rider) Ride(bool floats = true, int hits = 1, Action<Vehicle>? author = null)
    {
        var v = Template("cart", floats, author, Controller("vehicle", "Idle", "Run"));
        var parent = new GameObject("runner");
        v.transform.SetParent(parent.transform, false);
        var rider = Rider();
        v.Setup(null, rider, hits);
        Host.Step(3); // the sound copies initialise
        return (v, rider);
    }

    /// <summary>
    /// Tells the vehicle about water through the same message for entering and leaving; callers
    /// step the host afterwards so the resulting sounds are heard.
    /// </summary>
    private static void Swim(bool inSwimming) => CoreMessageManager.SendMessage(new PlayerSwimmingMessage(inSwimming));

    // The director plays its own swipe sounds too; these cases hear the vehicle's.
    private string[] VehicleHeard(int from) => Heard(from).Where(h => h.StartsWith(Sfx("Vehicle"), StringComparison.Ordinal)).ToArray();

    /// <summary>
    /// Matches the full sound name, so "VehicleCrash" does not also count "VehicleWaterCrash".
    /// </summary>
    private int Count(string sound, int from = 0) => Heard(from).Count(h => h == Sfx(sound));

    [Fact]
    public void Setting_up_seats_the_rider_takes_own_sound_copies_and_pins_the_head_to_the_seat_without_drift()
    {
        var (v, rider) = Ride();
        Assert.Equal("Seat_HEAD_JNT", v._headJoint!.name);
        Assert.Equal("Vehicle_FX_Attach", v.AttachPoint.name);
        Assert.Same(v.transform, rider.transform.parent);
        Assert.True(rider.PimboInVehicle);
        Assert.True(v.SfxLoaded);
        // Being parented to the director is what lets the crash sound play on after the vehicle is
        // destroyed.
        Assert.Same(D.transform, v._vehicleCrash!.transform.parent); // a copy under the director, not the template
        Assert.Contains(Sfx("VehicleIdleLoop"), Sounding());

        v._headJointOffset = new Vector3(0f, 0.1f, 0f);
        Host.Step();
        var head = rider.transform.Find("Game_Node")!;
        var pinned = v._headJoint.position + new Vector3(0f, 0.1f, 0f);
        Assert.Equal(pinned, head.position);
        // The expected point was computed once, before these frames. If the 0.1 offset were added
        // again each frame, the head would end about 3 units too high.
        Host.Step(30);
        Assert.Equal(pinned, head.position); // the offset is not added again each frame
        Assert.Equal(new Vector3(0f, 1f, -0.2f), v._headJoint.localPosition);
    }

    /// <summary>
    /// With 1 the hit uses up the last one; with 0 there was none to use. Both must lose the
    /// vehicle on the first hit.
    /// </summary>
    public static TheoryData<int> HitPoints => new() { 1, 0 };

    [Theory]
    [MemberData(nameof(HitPoints))]
    public void The_last_hit_plays_the_crash_loses_the_vehicle_at_rider_scale_and_returns_to_the_run_music(int hits)
    {
        var (v, rider) = Ride(hits: hits);
        // Read before the hit, because the vehicle is gone by the time the rider's new parent is
        // compared with it.
        var parent = v.transform.parent;
        int mark = Mark;

        v.TakeDamage();
        Host.Step(2);

        Assert.False(v.IsAlive());
        Assert.Equal(1, Count("VehicleCrash", mark));
        Assert.Contains(Heard(mark), h => h.StartsWith(Music("Gameplay"), StringComparison.Ordinal));
        Assert.Same(parent, rider.transform.parent);
        Assert.Equal(Vector3.One * 1.5f, rider.transform.localScale);
        Assert.False(rider.PimboInVehicle);
        // While seated, the head was pinned to the joint each frame, so its own local position has
        // to be put back on leaving.
        Assert.Equal(new Vector3(0f, 0.6f, 0f), rider.transform.Find("Game_Node")!.localPosition);
    }

    [Fact]
    public void A_hit_with_hits_to_spare_only_uses_one()
    {
        var (v, _) = Ride(hits: 2);
        int mark = Mark;
        v.TakeDamage();
        Host.Step(2);
        Assert.True(v.IsAlive());
        Assert.Equal(1, v.RemainingHits);
        Assert.Equal(1, Count("VehicleCrash", mark));
        // The crash is heard even when the vehicle survives, but no music may start, because the
        // change back to run music belongs to losing the vehicle.
        Assert.DoesNotContain(Heard(mark), h => h.StartsWith(AudioContent.MusicRoot, StringComparison.Ordinal));
    }

    public static TheoryData<bool, string, int> Losses => new()
    {
        // swimming, crash heard, spawn-list restarts
        { true, "VehicleWaterCrash", 1 },
        { false, "VehicleCrash", 0 },
    };

    [Theory]
    [MemberData(nameof(Losses))]
    public void A_vehicle_lost_in_water_crashes_wet_and_restarts_the_spawn_lists_one_lost_on_land_does_not(bool swimming, string crash, int restarts)
    {
        var (v, _) = Ride(hits: 1);
        if (swimming) Swim(true);
        // Lets the sound of entering the water start before the mark, so that only the hit's
        // sounds are compared.
        Host.Step(2);
        int mark = Mark;
        v.TakeDamage();
        Host.Step(2);
        // Both crash names contain "Crash", so comparing the whole filtered list also proves that
        // the other crash stayed silent.
        Assert.Equal(new[] { Sfx(crash) }, Heard(mark).Where(h => h.Contains("Crash")));
        Assert.Equal(restarts, _generator.restarts);
    }

    /// <summary>
    /// A missing sound is never replaced by its land or water counterpart: a cart that swims
    /// changes lane silently, and so does a vehicle on land with only the water sound. Jumping is
    /// heard on land only, while sliding uses the same sound in both places.
    /// </summary>
    public static TheoryData<string, string, bool, InputAction, string> InputSounds => new()
    {
        // case, vehicle (float / cart / land-lane-only / water-lane-only), swimming, action, sound ("" silent)
        { "land lane change left", "float", false, InputAction.SwipeLeft, "VehicleLaneChange" },
        { "land lane change right", "float", false, InputAction.SwipeRight, "VehicleLaneChange" },
        { "water lane change", "float", true, InputAction.SwipeRight, "VehicleWaterLaneChange" },
        { "swimming with only a land lane change is silent", "cart", true, InputAction.SwipeLeft, "" },
        { "on land with only a water lane change is silent", "water-lane-only", false, InputAction.SwipeLeft, "" },
        { "jump on land", "float", false, InputAction.SwipeUp, "VehicleJump" },
        { "jump while swimming is silent", "float", true, InputAction.SwipeUp, "" },
        { "slide on land", "cart", false, InputAction.SwipeDown, "VehicleSlide" },
        { "slide while swimming", "float", true, InputAction.SwipeDown, "VehicleSlide" },
        { "tap is silent", "float", false, InputAction.Tap, "" },
        { "none is silent", "float", false, InputAction.None, "" },
    };

    [Theory]
    [MemberData(nameof(InputSounds))]
    public void Swipes_play_the_land_or_water_sound_the_vehicle_has(string name, string kind, bool swimming, InputAction action, string sound)
    {
        // Each kind except "cart" gets the floating sounds; "water-lane-only" then loses its land
        // lane change.
        var (_, _) = Ride(floats: kind != "cart", author: v => { if (kind == "water-lane-only") v._vehicleLaneChange = null; });
        if (swimming) Swim(true);
        Host.Step(2);
        int mark = Mark;
        CoreMessageManager.SendMessage(FrolixEventID.OnInputAction, new InputMessage(action));
        Host.Step(2);
        // An empty sound name expects an empty list, and the case name appears only in the failure
        // message.
        Assert.True((sound == "" ? Array.Empty<string>() : new[] { Sfx(sound) }).SequenceEqual(VehicleHeard(mark)), name + ": " + string.Join(",", Heard(mark)));
    }

    public static TheoryData<string> Outside => new() { "paused", "not running", "no game" };

    [Theory]
    [MemberData(nameof(Outside))]
    public void Swipes_outside_a_running_unpaused_run_play_nothing(string state)
    {
        Ride();
        if (state == "paused") _game._paused = true;
        if (state == "not running") _game._running = false;
        if (state == "no game") Object.Destroy(_game.gameObject);
        // Destroy takes effect at the end of the frame, so a step is needed before the game is
        // really gone.
        Host.Step();
        int mark = Mark;
        // Each of these swipes is audible on land for this same floating vehicle in a normal run,
        // so silence here comes from the game's state.
        foreach (var a in new[] { InputAction.SwipeLeft, InputAction.SwipeUp, InputAction.SwipeDown })
            CoreMessageManager.SendMessage(FrolixEventID.OnInputAction, new InputMessage(a));
        Host.Step(2);
        Assert.Empty(VehicleHeard(mark));
    }

    [Fact]
    public void Water_swaps_the_loops_and_leaving_it_again_while_the_exit_sound_plays_does_not_restart_it()
    {
        var (v, _) = Ride();
        int mark = Mark;
        Swim(true);
        Host.Step(2);
        Assert.True(v.IsSwimming);
        // The order counts: the splash of entering comes first, then the swimming loop.
        Assert.Equal(new[] { Sfx("VehicleEnterWater"), Sfx("VehicleSwimmingLoop") }, VehicleHeard(mark));
        Swim(false);
        Host.Step(2);
        Assert.Contains(Sfx("VehicleRunningLoop"), Sounding());
        Assert.DoesNotContain(Sfx("VehicleSwimmingLoop"), Sounding());
        // Both messages arrive within one frame, while the exit sound from the first leaving is
        // still playing, so the count stays at 1.
        Swim(true);
        Swim(false);
        Host.Step(2);
        Assert.Equal(1, Count("VehicleExitWater", mark));
        Host.StepSeconds(0.5f); // the exit sound has ended
        // The vehicle is already out of the water, yet the exit sound plays again. What holds it
        // back is the sound still playing, not a check that the swimming state changed.
        Swim(false);
        Host.Step(2);
        Assert.Equal(2, Count("VehicleExitWater", mark));
    }

    [Fact]
    public void The_startle_starts_the_engine_then_the_running_loop_after_the_delay_and_burnout_toggles_its_effect()
    {
        var controlled = new GameObject("wheels").AddComponent<Animator>();
        controlled.runtimeAnimatorController = Controller("wheels", "Idle");
        var burnout = new GameObject("burnout");
        burnout.SetActive(false);
        var (v, _) = Ride(author: t =>
        {
            // The null entry checks that the vehicle passes over empty slots when it sets triggers
            // on its controlled animators.
            t._controlledAnimator = new Animator?[] { controlled, null };
            t._controlledParamNameStart = "Start";
            t._controlledParamNameStop = "Idle";
            t._vehicleRunningLoopStartDelay = 1f;
            t.burnoutFX = burnout;
        });
        int mark = Mark;
        CoreMessageManager.SendMessage(AnimationEventID.OnAnim_Startled, new AnimationEventMessage(0f, 0, "", null));
        // Two frames fall well short of the 1 s delay: the idle loop has given way to the start
        // sound, but neither the running loop nor the wheels' Start trigger has come yet.
        Host.Step(2);
        Assert.Equal(new[] { Sfx("VehicleStart") }, VehicleHeard(mark));
        Assert.DoesNotContain(Sfx("VehicleIdleLoop"), Sounding());
        Assert.False(controlled.GetBool("Start"));
        Host.StepSeconds(1f);
        Assert.Equal(new[] { Sfx("VehicleStart"), Sfx("VehicleRunningLoop") }, VehicleHeard(mark));
        Assert.True(controlled.GetBool("Start"));

        // Clears the trigger left by the startle, so that finding it set again can only be the
        // work of the burnout message.
        controlled.ResetTrigger("Start");
        CoreMessageManager.SendMessage(AnimationEventID.OnAnim_Burnout, new AnimationEventMessage(0f, 0, "", null));
        Assert.True(burnout.activeSelf);
        Assert.True(controlled.GetBool("Start"));
        // The same message alternates: the first shows the effect and sets the start trigger, the
        // second hides it and sets the stop trigger. Both act at once, without a host step.
        CoreMessageManager.SendMessage(AnimationEventID.OnAnim_Burnout, new AnimationEventMessage(0f, 0, "", null));
        Assert.False(burnout.activeSelf);
        Assert.True(controlled.GetBool("Idle"));
        Assert.True(v.IsAlive());
    }

    /// <summary>
    /// Pairs the state the vehicle's animator is in when it despawns with the state the rider must
    /// end in.
    /// </summary>
    public static TheoryData<string, string> ExitStates => new() { { "Idle", "Idle" }, { "Run", "Run" } };

    [Theory]
    [MemberData(nameof(ExitStates))]
    public void After_despawn_the_rider_runs_unless_the_vehicle_was_idling(string vehicleState, string riderState)
    {
        var (v, rider) = Ride();
        var vehicleAnimator = v._animator!;
        vehicleAnimator.Play(vehicleState);
        // Lets the played state become the animator's current one before the despawn.
        Host.Step();
        v.DespawnVehicle();
        Host.Step();
        Assert.Equal(Vector3.One * 1.5f, rider.transform.localScale);
        Assert.True(rider.Animator!.enabled);
        Assert.True(rider.Animator.GetCurrentAnimatorStateInfo(0).IsName(riderState), vehicleState);
    }

    [Fact]
    public void Despawning_without_a_rider_does_nothing_and_the_crash_copy_outlives_the_vehicle()
    {
        // This vehicle never went through Setup, so it has no rider, and despawning must leave it
        // alive.
        var bare = Template("bare", false);
        bare.DespawnVehicle();
        Host.Step();
        Assert.True(bare.IsAlive());

        var (v, _) = Ride(hits: 1);
        // Both copies are fetched while the vehicle still exists; after the hit, the idle loop
        // must be gone with it and the crash copy must still live.
        var crash = v._vehicleCrash!;
        var idle = v._vehicleIdleLoop!;
        v.TakeDamage();
        Host.Step(2);
        Assert.False(idle.IsAlive());
        Assert.True(crash.IsAlive());
        Host.StepSeconds(0.6f); // past 0.25 s and the crash's own length
        Assert.False(crash.IsAlive());
    }

    [Fact]
    public void Spawning_shares_the_first_own_controller_with_later_vehicles_and_a_missing_template_logs_and_calls_back_empty()
    {
        // This is the controller for a vehicle that has none of its own, as long as no vehicle
        // with its own has been spawned.
        TestBundles.Ship(Vehicle.ControllerPath, Controller("AC_Vehicles", "Idle"));
        foreach (var (name, controller) in new[] { ("withOwn", Controller("own", "Idle")), ("without", null) })
        {
            Vehicle template;
            using (BuildingScope.Begin()) template = Template(name, false, controller: controller);
            TestBundles.Ship("Vehicles/" + name, template);
            // The template leaves the scene once shipped, so each spawn has to load it from its
            // bundle.
            Object.DestroyImmediate(template.gameObject);
        }
        // "Vehicles/gone" is not shipped.
        LogLines.Expect("Unable to find manifest def with path: Vehicles/gone");
        LogLines.Expect("#Bundle#  (Error) Can't find manifestdef for Vehicles/gone");
        LogLines.Expect("There was a problem Spawning Pet Vehicle gone!!!");

        var got = new List<Vehicle?>();
        // Runs one spawn to its callback and appends the result, so got[n] belongs to the n-th
        // call counted from 0. The wait ends on the callback, which therefore has to come even
        // when the spawn fails.
        void Spawn(string bundle)
        {
            bool done = false;
            GCR.instance!.StartCoroutine(Vehicle.SpawnVehicle(NamedVehicleDef.Named(bundle), v => { got.Add(v); done = true; }));
            Assert.True(Host.StepUntilReal(() => done, 10));
        }

        // The order of spawns is the test: "without" first gets the shipped AC_Vehicles, "withOwn"
        // brings its own controller, and the next "without" must receive that very instance.
        Spawn("without");
        Assert.True(got[0] != null, LogLines.ToString());
        Assert.Equal("AC_Vehicles", got[0]!._animator!.runtimeAnimatorController!.name);
        Spawn("withOwn");
        var own = got[1]!._animator!.runtimeAnimatorController!;
        Assert.Equal("own", own.name);
        Spawn("without");
        Assert.Same(own, got[2]!._animator!.runtimeAnimatorController);
        Spawn("gone");
        // A failed spawn still calls back, with null, so whoever waits for it is not left hanging.
        Assert.Null(got[3]);
        Assert.True(LogLines.Contains("There was a problem Spawning Pet Vehicle gone!!!"));
    }

    /// <summary>Counts the restarts of the spawn lists.</summary>
    public sealed class CountingGenerator : FrolixLevelGenerator
    {
        public int restarts;
        /// <summary>
        /// Only counts and does not call the base method, so no spawn lists are needed.
        /// </summary>
        public override void ResetToStartOfSpawnList(FrolixTagObject? tagObj) => restarts++;
    }

    /// <summary>A player without a character model: these cases need none.</summary>
    public sealed class QuietPlayer : Runner_Player
    {
        public override System.Collections.IEnumerator SetupAvatar(string inPimboDefID) { yield break; }
    }

    private sealed class NamedVehicleDef : VehicleDef
    {
        /// <summary>
        /// Uses one name for both bundle and definition, so it leads to the path "Vehicles/" plus
        /// the name and also appears in the expected log line.
        /// </summary>
        public static NamedVehicleDef Named(string bundle) => new() { _bundleID = bundle, defName = bundle };
    }
}
