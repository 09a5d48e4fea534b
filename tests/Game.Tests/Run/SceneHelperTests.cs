/*
 * Tests the small components that sit on track objects, mostly by building a GameObject, filling
 * its fields and then switching it active. That order matters: the fields have to be set before
 * activation, because the components do their set-up when they are enabled. Switching an object
 * off and on again stands for its return to the pool and its next spawn, which is how the tests
 * check that state is reset. TrackObjectFixture supplies the game, the tile mover and a host that
 * advances frames by hand. A second class measures that steady frames allocate no memory.
 */
using System.Reflection;
using Critterfold.ContentBuild.Bundles.Recipes.Track;

namespace Critterfold.Tests.Run;

/// <summary>The animator that starts before the player, shadows, walls, random extras and the scene helpers.</summary>
public sealed class SceneHelperTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each case gets its own
    /// fixture, which Dispose releases afterwards.
    /// </summary>
    private readonly TrackObjectFixture _f = new();

    public SceneHelperTests()
    {
        // A fixed step of 0.02 s makes fifty frames a second, so the pose checks after a stretch
        // of time do not depend on the speed of the machine.
        _f.Host.deltaTime = 0.02f;
        // The managers that tick the helpers and their sounds, as the game always has them.
        StandInManagers.Provide(typeof(PlatformManager), typeof(CoreAudioManager));
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The field is private and found by its name as text. Renaming it still compiles, but GetField
    /// then returns null and the tests that use this helper fail with a null reference.
    /// </summary>
    private void SetDrawDistance(float inValue) =>
        typeof(FrolixGameManager).GetField("_drawDistance", BindingFlags.Instance | BindingFlags.NonPublic)!.SetValue(_f.Game, inValue);

    /// <summary>
    /// Works like SetDrawDistance, on the tile mover: the field name is plain text and must match a
    /// private float field.
    /// </summary>
    private void SetMover(string inField, float inValue) =>
        typeof(FrolixTileMover).GetField(inField, BindingFlags.Instance | BindingFlags.NonPublic)!.SetValue(_f.Mover, inValue);

    // A clip lifting the object's child "Part" from y 1 to y 3 over a second.
    private static AnimationClip Lift(string name) => EggAnimations.Clip(name, 1f, false, ("Part", "localPosition.y", new[] { 0f, 1f, 1f, 3f }));

    private static Animation Animated(GameObject go, string clipName)
    {
        var anim = go.AddComponent<Animation>();
        // Off, so that only the component under test can start the clip when the object becomes
        // active.
        anim.playAutomatically = false;
        var clip = Lift(clipName);
        // Adding the clip under its own name lets a test look up its state later, as in
        // plain["Plain"].
        anim.AddClip(clip, clip.name);
        anim.clip = clip;
        return anim;
    }

    /// <summary>
    /// Distance starts strictly below the value: 29.9 passes 30, but 30 does not. AutoDistance
    /// compares with the draw distance instead, and its start value of 0 plays no part. Time
    /// includes its limit: 40 / 20 is 2 seconds and starts, 41 / 20 is 2.05 and waits. At speed 0
    /// the expected results are those of a float division, which gives infinity for 5, NaN for 0
    /// and negative infinity for -1; only the last is within 2.
    /// </summary>
    [Theory]
    // start type, start value, object z, track speed, draw distance -> starts
    [InlineData(AnimationStartType.Distance, 30f, 29.9f, 0f, 100f, true)]
    [InlineData(AnimationStartType.Distance, 30f, 30f, 0f, 100f, false)]
    [InlineData(AnimationStartType.AutoDistance, 0f, 79f, 0f, 80f, true)]
    [InlineData(AnimationStartType.AutoDistance, 0f, 80f, 0f, 80f, false)]
    [InlineData(AnimationStartType.Time, 2f, 40f, 20f, 100f, true)]
    [InlineData(AnimationStartType.Time, 2f, 41f, 20f, 100f, false)]
    // A standing track: only what has passed the player starts.
    [InlineData(AnimationStartType.Time, 2f, 5f, 0f, 100f, false)]
    [InlineData(AnimationStartType.Time, 2f, 0f, 0f, 100f, false)]
    [InlineData(AnimationStartType.Time, 2f, -1f, 0f, 100f, true)]
    public void The_animator_start_test_by_distance_draw_distance_or_seconds_to_the_player(AnimationStartType type, float value, float z,
        float speed, float draw, bool starts)
    {
        SetDrawDistance(draw);
        _f.SetTrackSpeed(speed);
        var go = new GameObject("Animated");
        // The object stays inactive for the whole test. ShouldStart gets z as an argument, so
        // neither a frame nor a position is needed.
        go.SetActive(false);
        var animator = go.AddComponent<FrolixTagObjectAnimator>();
        animator._animationStartType = type;
        animator._animationStartValue = value;
        Assert.Equal(starts, animator.ShouldStart(z));
    }

    [Fact]
    public void The_animator_holds_the_first_frame_starts_both_animations_once_near_and_resets_on_the_next_spawn()
    {
        var go = new GameObject("Animated");
        go.SetActive(false);
        go.transform.position = new Vector3(0f, 0f, 50f);
        var part = new GameObject("Part").transform;
        part.SetParent(go.transform, false);
        // A height of 7 lies outside the clip's range of 1 to 3, so finding the part at 1 later
        // proves that the first frame was applied.
        part.localPosition = new Vector3(0f, 7f, 0f);
        var plain = Animated(go, "Plain");
        // The second animation sits on an object without a child named "Part", so its clip moves
        // nothing here; only its playing state and speed are checked.
        var fast = Animated(new GameObject("FastHolder"), "Fast");
        var animator = go.AddComponent<FrolixTagObjectAnimator>();
        animator._animationStartType = AnimationStartType.Distance;
        animator._animationStartValue = 30f;
        animator._animation = plain;
        animator._speedControlledAnimation = fast;
        animator._animationSpeed = 2f;
        go.SetActive(true);
        _f.Host.Step(5);

        // The first pose, standing still until the object comes within 30.
        Assert.Equal(1f, part.localPosition.Y, 3);
        Assert.False(plain.isPlaying || fast.isPlaying || animator._animationPlayed);
        go.transform.position = new Vector3(0f, 0f, 29f);
        // One frame is enough: at 29 the object is inside the start distance of 30, and both
        // animations start in the same update.
        _f.Host.Step();
        Assert.True(animator._animationPlayed && plain.isPlaying && fast.isPlaying);
        // Only the speed-controlled animation takes the configured speed of 2; the plain one keeps
        // its normal speed of 1.
        Assert.Equal((1f, 2f), (plain["Plain"]!.speed, fast["Fast"]!.speed));
        _f.Host.StepSeconds(0.5f);
        // Half a second into a one-second lift from 1 to 3 is about 2. The wide range leaves room
        // for a frame more or less and for the shape of the curve.
        Assert.InRange(part.localPosition.Y, 1.5f, 2.5f);

        // Back in the pool and out again: not played, first pose again.
        go.SetActive(false);
        // No frame runs in between, so the flag must be cleared by the deactivation itself.
        // Otherwise a pooled object would come back marked as played.
        Assert.False(animator._animationPlayed);
        go.transform.position = new Vector3(0f, 0f, 50f);
        go.SetActive(true);
        _f.Host.Step();
        Assert.Equal(1f, part.localPosition.Y, 3);
        Assert.False(plain.isPlaying);
    }

    [Fact]
    public void The_speed_controlled_animation_runs_faster_on_long_draw_distances_and_as_the_track_speeds_up()
    {
        var settings = new GameObject("GlobalSettingsManager").AddComponent<GlobalSettingsManager>();
        // AnimationSpeed takes no arguments, so the quality set below reaches it through the
        // registered settings instance. UnsetInstance at the end withdraws it again.
        settings.SetInstance();
        var go = new GameObject("Animated");
        go.SetActive(false);
        var animator = go.AddComponent<FrolixTagObjectAnimator>();
        animator._animationSpeed = 2f;
        animator._longDrawAnimationSpeed = 3f;
        SetMover("_startSpeed", 25f);
        SetMover("_endSpeed", 45f);
        // A speed of 35 lies halfway between 25 and 45, which makes the share of the speed range
        // 0.5.
        _f.SetTrackSpeed(35f);

        var speeds = new List<float>();
        foreach (var (quality, adjust) in new[] { (DeviceQualityLevel.High, false), (DeviceQualityLevel.Medium, false), (DeviceQualityLevel.Highest, true), (DeviceQualityLevel.Low, true) })
        {
            settings.quality = quality;
            animator._adjustForTrackSpeed = adjust;
            speeds.Add(animator.AnimationSpeed());
        }
        // High and Highest use the long-draw speed of 3, Medium and Low the normal 2. With the
        // adjustment on, the speed is multiplied by 1 + (35 - 25) / (45 - 25) = 1.5, giving 4.5
        // and 3.
        Assert.Equal(new[] { 3f, 2f, 4.5f, 3f }, speeds);
        // A track with no speed range leaves the speed as it is.
        SetMover("_endSpeed", 25f);
        // Start and end speed are now both 25, so the range is zero and would be a divisor of
        // zero. The quality is still Low with the adjustment on, and the result is the plain 2.
        Assert.Equal(2f, animator.AnimationSpeed());
        settings.UnsetInstance();
    }

    [Fact]
    public void Auto_distance_animators_start_at_the_fog_end_and_sound_copies_are_made_once_per_instance()
    {
        RenderSettings.fogEndDistance = 64f;
        // A sound as the game's are made: its source beside it.
        var soundTemplate = new GameObject("Whoosh", typeof(Critterfold.Engine.Audio.AudioSource)).AddComponent<CoreAudioSource>();
        var go = new GameObject("Animated");
        go.SetActive(false);
        var holder = new GameObject("SoundParent").transform;
        holder.SetParent(go.transform, false);
        var animator = go.AddComponent<FrolixTagObjectAnimator>();
        // No start value is set by hand: with this flag the animator has to take it from the fog
        // end distance, 64 here.
        animator._useAutoDistance = true;
        animator._soundSource = soundTemplate;
        animator._soundParent = holder;
        var mover = go.AddComponent<FrolixTagObjectObstacleMover>();
        var moving = new GameObject("Moving").transform;
        moving.SetParent(go.transform, false);
        mover._movingObject = moving;
        mover._soundToAttach = soundTemplate;

        // Three spawns of one instance: a copy made on every spawn would leave three children
        // under each parent, where the checks below allow one.
        for (int spawn = 0; spawn < 3; spawn++)
        {
            go.SetActive(true);
            _f.Host.Step();
            go.SetActive(false);
        }
        Assert.Equal(64f, animator._animationStartValue);
        Assert.Equal(1, holder.childCount);
        Assert.Same(holder, animator._spawnedSoundSource!.transform.parent);
        // The obstacle mover hangs its copy on the moving object, so the sound travels with it,
        // while the animator uses the separate sound parent.
        Assert.Same(moving, mover._spawnedSoundSource!.transform.parent);
        Assert.Equal(1, moving.childCount);
    }

    /// <summary>
    /// The cases place the limit somewhere between 0.1 and 0.5 without pinning it exactly.
    /// </summary>
    [Theory]
    [InlineData(0f, true)]
    [InlineData(0.1f, true)]
    [InlineData(0.5f, false)]
    public void A_shadow_shows_only_for_objects_on_the_ground_on_each_spawn(float y, bool shown)
    {
        var go = new GameObject("Pickup");
        go.SetActive(false);
        var renderer = go.AddComponent<MeshRenderer>();
        var shadow = go.AddComponent<FrolixTagObjectShadow>();
        // Reset fills the shadow field with the renderer on the same object; it is called by hand
        // here and has to run before the first activation.
        shadow.Reset();
        Assert.Same(renderer, shadow._shadow);
        go.transform.position = new Vector3(0f, y, 20f);
        go.SetActive(true);
        Assert.Equal(shown, renderer.enabled);
        go.SetActive(false);
        // The second spawn swaps the height, to 2 for a shown shadow and to 0 for a hidden one.
        // The result must flip, so the height is read again on each activation and the renderer is
        // switched back on as well as off.
        go.transform.position = new Vector3(0f, shown ? 2f : 0f, 20f);
        go.SetActive(true);
        Assert.Equal(!shown, renderer.enabled);
    }

    [Fact]
    public void A_wall_bursts_when_pressed_or_hit_and_is_whole_again_on_the_next_spawn()
    {
        var go = new GameObject("Wall");
        go.SetActive(false);
        var box = go.AddComponent<BoxCollider>();
        var fx = new GameObject("Burst");
        fx.transform.SetParent(go.transform, false);
        var anim = go.AddComponent<Animation>();
        anim.playAutomatically = false;
        var idle = Lift("WallIdle");
        anim.AddClip(idle, idle.name);
        anim.clip = idle;
        // The wall plays its burst by clip name, so the clip must carry exactly this constant. The
        // object has no "Part" child, so both clips only serve to show which one is playing.
        var boom = Lift(FrolixWall.ExplosionClip);
        anim.AddClip(boom, boom.name);
        var wall = go.AddComponent<FrolixWall>();
        wall.wallBreakFX = fx;
        wall.anim = anim;

        go.SetActive(true);
        // The effect object was created active, so its being off here shows that spawning the wall
        // hides it. The idle clip also runs although automatic play is off.
        Assert.Equal((false, true, false, true), (wall.wallBroken, box.enabled, fx.activeSelf, anim.IsPlaying("WallIdle")));
        wall.OnWallPressed();
        // Breaking switches the collider off, shows the effect and changes to the burst clip
        // within the call, before any frame passes.
        Assert.Equal((true, false, true, true), (wall.wallBroken, box.enabled, fx.activeSelf, anim.IsPlaying(FrolixWall.ExplosionClip)));

        go.SetActive(false);
        go.SetActive(true);
        // Activation alone has to undo all three changes, or a pooled wall would return already
        // broken and without a collider.
        Assert.Equal((false, true, false), (wall.wallBroken, box.enabled, fx.activeSelf));
        wall.HitByPlayer();
        Assert.True(wall.wallBroken && !box.enabled);
    }

    /// <summary>
    /// The chances of 1 and -1 stand for certain and impossible, so the outcome does not hang on a
    /// random roll. With both sides allowed the parent's turn is ignored; otherwise an extra
    /// appears at 0 degrees and not at 180.
    /// </summary>
    public static TheoryData<float, bool, float, bool> RandomCases => new()
    {
        // chance, both sides, parent's turn -> something made
        { 1f, true, 0f, true },
        { 1f, true, 180f, true },
        { 1f, false, 0f, true },
        { 1f, false, 180f, false },
        { -1f, true, 0f, false },
    };

    [Theory]
    [MemberData(nameof(RandomCases))]
    public void A_random_object_makes_one_extra_at_its_spawn_point_by_chance_and_side_and_replaces_it_on_each_spawn(float chance, bool bothSides,
        float parentTurn, bool made)
    {
        var parent = new GameObject("Row");
        parent.transform.rotation = Quaternion.Euler(0f, parentTurn, 0f);
        var go = new GameObject("Prop");
        go.SetActive(false);
        go.transform.SetParent(parent.transform, false);
        var point = new GameObject("SpawnPoint");
        point.transform.SetParent(go.transform, false);
        // The offset differs on each axis, so an extra left at the prop's own origin or given
        // swapped coordinates would fail the position check.
        point.transform.localPosition = new Vector3(1f, 2f, 3f);
        var items = new[] { new GameObject("Bush"), new GameObject("Rock") };
        foreach (var i in items) i.SetActive(false);
        var random = go.AddComponent<RandomObject>();
        (random.percent, random.bothSides, random.parentObjRotation, random.spawnLocation) = (chance, bothSides, parent, point);
        random.spawnedItems = items.Select(i => (GameObject?)i).ToArray();

        var seen = new List<GameObject>();
        // Repeated spawns give both items a chance to be picked, which the name check after the
        // loop needs.
        for (int spawn = 0; spawn < 12; spawn++)
        {
            go.SetActive(true);
            _f.Host.Step();
            // One child at most, even after both items have been made: the copy that is not in use
            // must have left the spawn point.
            Assert.Equal(made ? 1 : 0, point.transform.childCount);
            if (made)
            {
                var extra = random._spawnedObject!;
                Assert.Same(point.transform, extra.transform.parent);
                Assert.Equal(point.transform.position, extra.transform.position);
                seen.Add(extra);
            }
            go.SetActive(false);
        }
        // Instantiate adds "(Clone)" to the name of a copy. Sorting the names makes the order of
        // the random picks irrelevant.
        if (made) Assert.Equal(new[] { "Bush(Clone)", "Rock(Clone)" }, seen.Select(s => s.name).Distinct().OrderBy(n => n));
        // Spawned again and again, the prop shows the one copy of each item it made: no spawn makes another.
        if (made) Assert.Equal(2, seen.Distinct().Count());
    }

    [Fact]
    public void A_plain_spinner_turns_itself_by_time_alone_wherever_it_stands_and_keeps_its_tilt()
    {
        // The run distance and the offset per z unit are both nonzero on purpose: if the spinner
        // used them, the two objects at z 5 and z 60 would differ from the time-only angle.
        _f.Game._currentDistance = 40;
        var a = new GameObject("Near");
        a.transform.position = new Vector3(0f, 0f, 5f);
        a.transform.localEulerAngles = new Vector3(15f, 0f, 0f);
        var b = new GameObject("Far");
        b.transform.position = new Vector3(0f, 0f, 60f);
        foreach (var go in new[] { a, b })
        {
            var spin = go.AddComponent<ObjectSpinner>();
            spin._spinSpeed = 45f;
            spin._degreeOffsetPerZUnit = 3f;
        }
        _f.Host.Step(10);
        var expected = Quaternion.Euler(15f, Time.time * 45f, 0f);
        // A quaternion and its negative describe the same rotation, so the absolute value of the
        // dot product is compared with 1.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, a.transform.localRotation)) > 0.9999f);
        // Euler angles are read back within one turn, hence the remainder by 360.
        Assert.Equal(Time.time * 45f % 360f, b.transform.localEulerAngles.Y, 2);
    }

    [Fact]
    public void A_draw_distance_marker_keeps_its_x_and_y_at_the_draw_distance()
    {
        SetDrawDistance(140f);
        var marker = new GameObject("Marker").AddComponent<PositionAtDrawDistance>();
        marker.transform.position = new Vector3(3f, 4f, 10f);
        marker.MUpdate();
        Assert.Equal(new Vector3(3f, 4f, 140f), marker.transform.position);
        SetDrawDistance(60f);
        // The second call with a shorter distance shows that the value is read on each update and
        // not kept from the first.
        marker.MUpdate();
        Assert.Equal(60f, marker.transform.position.Z);
    }

    [Fact]
    public void Play_poses_apply_in_the_playing_game_and_a_trigger_receiver_runs_its_handlers()
    {
        var go = new GameObject("Posed");
        go.SetActive(false);
        var scaled = new GameObject("Scaled");
        var placed = new GameObject("Placed");
        placed.transform.SetParent(go.transform, false);
        var pose = go.AddComponent<RuntimePosition>();
        // Each array contains a null entry, at the end here and at the start below, and the
        // entries beside it must still be handled.
        pose.scaledObject = new GameObject?[] { scaled, null };
        pose.positionObject = new GameObject?[] { null, placed };
        pose.playScale = new Vector3(2f, 2f, 2f);
        pose.playPosition = new Vector3(0f, 1f, 5f);
        pose.playRotation = new Vector3(0f, 90f, 0f);
        go.SetActive(true);
        _f.Host.Step();
        Assert.True(Application.isPlaying);
        // The scale goes to the objects of the first array, the position and rotation to those of
        // the second; neither needs to be the component's own object.
        Assert.Equal(new Vector3(2f, 2f, 2f), scaled.transform.localScale);
        Assert.Equal(new Vector3(0f, 1f, 5f), placed.transform.localPosition);
        Assert.Equal(90f, placed.transform.eulerAngles.Y, 2);

        var receiver = new GameObject("Receiver").AddComponent<TriggerReceiver_Basic>();
        int fired = 0;
        receiver._triggerEvent.AddListener(() => fired++);
        ((ITriggerReceiver)receiver).DoTriggerEvent();
        // Called once through the interface and once directly; both must reach the same event, so
        // the listener counts two.
        receiver.DoTriggerEvent();
        Assert.Equal(2, fired);
    }
}

/// <summary>
/// xUnit does not run tests of the same collection in parallel with each other, so other
/// measurements in it cannot overlap with this one.
/// </summary>
[Collection("Allocation measurements")]
public sealed class SceneHelperAllocationTests
{
    [Fact]
    public void Steady_frames_of_started_and_waiting_animators_and_plain_spinners_allocate_nothing()
    {
        using var f = new TrackObjectFixture();
        f.Host.deltaTime = 0.02f;
        f.SetTrackSpeed(30f);
        for (int i = 0; i < 6; i++)
        {
            var go = new GameObject("Animated");
            go.SetActive(false);
            // At a track speed of 30 the start value of 2 seconds reaches 60 units ahead. The
            // three objects at 10 therefore start, while the three at 500 keep waiting, so both
            // paths are measured.
            go.transform.position = new Vector3(0f, 0f, i % 2 == 0 ? 10f : 500f);
            var part = new GameObject("Part").transform;
            part.SetParent(go.transform, false);
            var anim = go.AddComponent<Animation>();
            anim.playAutomatically = false;
            // These clips must still be playing at the final check, after at least 60 frames or
            // 1.2 seconds, which is longer than one pass at normal speed.
            var clip = EggAnimations.Clip("Lift" + i, 1f, true, ("Part", "localPosition.y", new[] { 0f, 1f, 1f, 3f }));
            anim.AddClip(clip, clip.name);
            anim.clip = clip;
            var animator = go.AddComponent<FrolixTagObjectAnimator>();
            animator._animationStartType = AnimationStartType.Time;
            animator._animationStartValue = 2f;
            animator._speedControlledAnimation = anim;
            animator._adjustForTrackSpeed = true;
            go.AddComponent<ObjectSpinner>();
            go.SetActive(true);
        }
        // Ten frames first let the near animators start, so that the one-time work of starting
        // stays out of the measurement.
        f.Host.Step(10);
        Assert.Equal(0, SteadyState.FewestBytes(() => f.Host.Step(50)));
        // Confirms that the measured frames really covered three started animators; without this,
        // a scene in which nothing ran would also pass with zero bytes.
        Assert.Equal(3, Object.FindObjectsOfType<FrolixTagObjectAnimator>().Count(a => a._animationPlayed && a._speedControlledAnimation!.isPlaying));
    }
}
