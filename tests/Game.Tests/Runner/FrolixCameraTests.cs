/*
 * Checks the run's camera rig by placing a target, stepping the scene and comparing where the rig
 * comes to rest. Following uses the scene's real runner, for jumps, boosts and hits;
 * FollowingMarker uses a bare transform that a test can move freely. Both put the rig past its
 * intro before they set the target. The camera's place is the target plus cameraGroundOffset, and
 * damage and deaths mostly act by easing that offset's z, so many tests read the offset instead of
 * the position. Steps are 0.02 s, so 50 of them are one second.
 */
using Critterfold.Tests.CoreFramework;

namespace Critterfold.Tests.Runner;

public class FrolixCameraTests : CoreFixture
{
    /// <summary>
    /// The distance the camera keeps from a target at the origin before any damage or intro has
    /// changed it.
    /// </summary>
    private static readonly Vector3 Offset = new(0f, 6.6f, -9.3f);

    /// <summary>A run scene whose camera has a real camera child and follows the player from the end of the intro.</summary>
    private (RunnerScene scene, FrolixCamera rig, Camera view) Following()
    {
        var s = new RunnerScene(Host);
        var rig = s.Camera;
        var view = new GameObject("View").AddComponent<Camera>();
        view.transform.SetParent(rig.transform, false);
        rig._mainCamera = view;
        // The intro must be over, since before its end the rig holds the menu pose or plays its
        // swing instead of following.
        rig.introState = FrolixCamera.eIntroState.END;
        rig.SetTarget(s.Player.transform);
        return (s, rig, view);
    }

    /// <summary>The camera following a bare marker (no runner on it, so it counts as on the ground).</summary>
    private (RunnerScene scene, FrolixCamera rig, Transform marker) FollowingMarker(Vector3 at)
    {
        var s = new RunnerScene(Host);
        var marker = new GameObject("Marker").transform;
        // The marker is placed before SetTarget, which takes the target's y and z as the heights
        // and depths to fall back on.
        marker.position = at;
        s.Camera.introState = FrolixCamera.eIntroState.END;
        s.Camera.SetTarget(marker);
        return (s, s.Camera, marker);
    }

    /// <summary>
    /// Compares by distance, so the tolerance bounds the error of all three axes together.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 0.01f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, was {actual}");

    /// <summary>
    /// The target's x is limited to 1.5 either way and the offset is added afterwards, so a target
    /// at 4 with offset 0.5 gives 1.5 + 0.5 = 2.
    /// </summary>
    public static TheoryData<float, bool, float, float> Clamps => new()
    {
        // target x, clamp on, offset x, camera x reached
        { 4f, true, 0f, 1.5f },
        { -4f, true, 0f, -1.5f },
        { 1f, true, 0f, 1f },
        { 4f, true, 0.5f, 2f },
        { 4f, false, 0f, 4f },
    };

    [Theory]
    [MemberData(nameof(Clamps))]
    public void Sideways_following_stops_at_the_clamp(float targetX, bool clamp, float offsetX, float expectedX)
    {
        var (s, rig, _) = FollowingMarker(new Vector3(targetX, 0f, 0f));
        rig.clampX = clamp;
        rig.cameraGroundOffset = new Vector3(offsetX, 6.6f, -9.3f);
        // 3 s are enough for the easing to settle, so this tests the end point and not the rate.
        s.Step(150);
        AssertNear(new Vector3(expectedX, 6.6f, -9.3f), rig.transform.position);
    }

    [Fact]
    public void Sideways_following_eases_at_the_x_rate()
    {
        var (s, rig, _) = FollowingMarker(new Vector3(1f, 0f, 0f));
        // Starting exactly at the offset leaves x as the one axis with a distance to cover.
        rig.transform.position = Offset;
        s.Step();
        // One 0.02 s step at rate 20 covers 40 % of the way.
        Assert.Equal(0.4f, rig.transform.position.X, 3);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_camera_keeps_its_height_through_a_jump_unless_flying(bool flying)
    {
        var (s, rig, _) = Following();
        // The rig is first allowed to settle; otherwise its own approach would be mistaken for a
        // reaction to the jump.
        s.Step(200);
        float restY = rig.transform.position.Y;
        rig.flying = flying;
        s.Player.Jump();
        float highest = restY;
        int airFrames = 0;
        // One step comes before the loop, so that the runner has left the ground when OnGround is
        // first asked.
        s.Step();
        while (!s.Player.OnGround && airFrames++ < 200)
        {
            highest = Math.Max(highest, rig.transform.position.Y);
            s.Step();
        }
        // At least 10 frames prove that a jump took place. A runner who did not land would leave
        // the loop with a count above 199, so the range catches that too.
        Assert.InRange(airFrames, 10, 199);
        if (flying) Assert.True(highest > restY + 0.5f, $"a flying runner is followed up ({highest} vs {restY})");
        else Assert.Equal(restY, highest, 4);
        // With the flag cleared, the camera must come back to its old height in both cases.
        rig.flying = false;
        s.Step(200);
        Assert.Equal(restY, rig.transform.position.Y, 2);
    }

    [Fact]
    public void A_speed_boost_widens_the_view_and_brings_the_camera_lower_and_closer()
    {
        var (s, rig, view) = Following();
        s.Step(200);
        Assert.Equal(45f, view.fieldOfView, 3);
        var runner = s.Player.transform.position;
        AssertNear(new Vector3(0f, runner.Y + 6.6f, runner.Z - 9.3f), rig.transform.position, 0.05f);

        // The boost is half the target speed, so the multiplier becomes 1.5 and the view widens
        // from 45 to 45 × 1.5 = 67.5 degrees.
        CoreMessageManager.SendMessage(FrolixEventID.OnSpeedBoostStarted, new SpeedBoostStartedMessage(s.Mover.TargetSpeed * 0.5f));
        s.Step(300);
        Assert.Equal(1.5f, s.Mover.SpeedBoostMultiplier, 3);
        Assert.Equal(67.5f, view.fieldOfView, 2);
        runner = s.Player.transform.position;
        // The whole target position is divided by 1.25, runner's place and offset alike, and not
        // the offset alone.
        AssertNear(new Vector3(0f, (runner.Y + 6.6f) / 1.25f, (runner.Z - 9.3f) / 1.25f), rig.transform.position, 0.05f);

        CoreMessageManager.SendMessage(FrolixEventID.OnSpeedBoostEnded, new SpeedBoostEndedMessage());
        s.Step(300);
        Assert.Equal(45f, view.fieldOfView, 2);
        AssertNear(new Vector3(0f, runner.Y + 6.6f, runner.Z - 9.3f), rig.transform.position, 0.05f);
    }

    [Fact]
    public void A_fatal_head_on_hit_shakes_without_pulling_back_and_the_splat_then_pulls_back()
    {
        var (s, rig, view) = Following();
        var shaker = rig._camShaker;
        Assert.NotNull(shaker);
        s.Step(50);
        CoreMessageManager.SendMessage(FrolixEventID.OnPlayerDamaged, new PlayerDamageMessage(true, true));
        s.Step(5);
        Assert.Equal(1, shaker!.ActiveShakes);
        Assert.NotEqual(Vector3.Zero, shaker.CurrentOffset);
        s.Step(30);
        // 35 steps, or 0.7 s, have passed since the hit. A pull back would be finished by then, so
        // the unchanged -9.3 shows that none was started.
        Assert.Equal(-9.3f, rig.cameraGroundOffset.Z, 4);

        CoreMessageManager.SendMessage(FrolixEventID.OnPlayerDied, new PlayerDeathMessage(DeathType.Splat, 0, false));
        s.Step(10);
        // 0.2 s after the splat the offset is still between its start and its end, so it is eased
        // and not set.
        Assert.InRange(rig.cameraGroundOffset.Z, -17.9f, -9.4f);
        s.Step(20);
        Assert.Equal(FrolixCamera.DamageOffsetZ, rig.cameraGroundOffset.Z, 3);
        // The shake has faded out and left the view where it was.
        Assert.Equal(0, shaker.ActiveShakes);
        Assert.Equal(Vector3.Zero, shaker.CurrentOffset);
    }

    [Fact]
    public void Damage_pulls_back_over_half_a_second_and_eases_in_to_the_resting_distance_over_five()
    {
        var (s, rig, _) = Following();
        CoreMessageManager.SendMessage(FrolixEventID.OnPlayerDamaged, new PlayerDamageMessage(false, false));
        // 26 steps are 0.52 s, just past the half second of the pull back.
        s.Step(26);
        Assert.Equal(-18f, rig.cameraGroundOffset.Z, 3);
        CoreMessageManager.SendMessage(FrolixEventID.OnPlayerDamageComplete, new PlayerDamageCompleteMessage());
        s.Step(125);
        // 2.5 s is half of the five seconds, so both ends are left out of the range; the next 130
        // steps pass the end at 5.1 s.
        Assert.InRange(rig.cameraGroundOffset.Z, -17.9f, -11.1f);
        s.Step(130);
        Assert.Equal(FrolixCamera.RestingOffsetZ, rig.cameraGroundOffset.Z, 3);
    }

    /// <summary>
    /// -9.3 is the untouched offset, -11 the resting one and -18 the pulled back one. Being caught
    /// therefore changes nothing, and a camera splat is the one that ends the following.
    /// </summary>
    public static TheoryData<DeathType, float, bool> Deaths => new()
    {
        // death, offset z after 1 s, still following
        { DeathType.Fall, -11f, true },
        { DeathType.CameraSplat, -11f, false },
        { DeathType.Splat, -18f, true },
        { DeathType.Caught, -9.3f, true },
    };

    [Theory]
    [MemberData(nameof(Deaths))]
    public void Each_death_sets_the_pull_back_its_own_way(DeathType death, float offsetZ, bool following)
    {
        var (s, rig, _) = Following();
        CoreMessageManager.SendMessage(FrolixEventID.OnPlayerDied, new PlayerDeathMessage(death, 0, false));
        s.Step(50);
        Assert.Equal(offsetZ, rig.cameraGroundOffset.Z, 3);
        Assert.Equal(following, rig._followPlayer);
    }

    [Fact]
    public void After_a_camera_splat_the_camera_eases_to_the_last_point_and_follows_again_when_saved()
    {
        var (s, rig, marker) = FollowingMarker(new Vector3(1f, 0f, 0f));
        s.Step(150);
        CoreMessageManager.SendMessage(FrolixEventID.OnPlayerDied, new PlayerDeathMessage(DeathType.CameraSplat, 0, false));
        // At once: the resting offset itself, not behind the runner.
        AssertNear(new Vector3(0f, 6.6f, -11f), rig.transform.position);
        s.Step();
        // Rate 30 on every axis: 60 % of the way in one step toward the last followed point.
        AssertNear(new Vector3(0.6f, 6.6f, -11f), rig.transform.position);
        // The target moves away while nobody follows it. The camera must still end at x 1, the
        // last point it followed.
        marker.position = new Vector3(-1f, 2f, 5f);
        s.Step(20);
        AssertNear(new Vector3(1f, 6.6f, -11f), rig.transform.position);

        CoreMessageManager.SendMessage(FrolixEventID.OnPlayerSaved, new PlayerSavedMessage(SaveType.VideoAd));
        s.Step(200);
        // Following again, the camera goes to the marker plus the resting offset: 2 + 6.6 = 8.6
        // and 5 - 11 = -6.
        AssertNear(new Vector3(-1f, 8.6f, -6f), rig.transform.position);
    }

    [Fact]
    public void Nothing_moves_the_camera_during_a_cut_scene_and_following_resumes_after_it()
    {
        var (s, rig, marker) = FollowingMarker(Vector3.Zero);
        var view = new GameObject("View").AddComponent<Camera>();
        rig._mainCamera = view;
        s.Step(100);
        var before = rig.transform.position;
        CoreMessageManager.SendMessage(FrolixEventID.OnPounceStarted, new PounceStartedMessage(null));
        marker.position = new Vector3(1f, 0f, 10f);
        // An odd field of view is planted to show that the rig does not write it during the cut
        // scene; the return to 45 afterwards shows that it does again.
        view.fieldOfView = 30f;
        s.Step(30);
        Assert.True(rig._isInCutscene);
        AssertNear(before, rig.transform.position);
        Assert.Equal(30f, view.fieldOfView);

        CoreMessageManager.SendMessage(FrolixEventID.OnPounceEnded, new PounceEndedMessage());
        s.Step(300);
        Assert.False(rig._isInCutscene);
        Assert.Equal(45f, view.fieldOfView);
        // The marker's new depth counts once the pounce is over: 10 - 9.3 = 0.7.
        AssertNear(new Vector3(1f, 6.6f, 0.7f), rig.transform.position);
    }

    [Fact]
    public void The_intro_swings_from_the_menu_pose_2_4_s_after_it_starts_then_pulls_back_briefly()
    {
        var (s, rig, marker) = FollowingMarker(Vector3.Zero);
        // The rig's animator needs both the trigger and the idle state by the names the camera
        // uses, so the smallest controller with those two is built.
        var controller = new RuntimeAnimatorController { name = "rig" };
        controller.AddParameter(FrolixCamera.SwingTrigger, AnimatorControllerParameterType.Trigger);
        controller.AddLayer("Base Layer").AddState(FrolixCamera.IntroIdleState, null);
        var animator = rig.gameObject.AddComponent<Animator>();
        animator.runtimeAnimatorController = controller;
        rig.animator = animator;
        rig.cameraMenuPosition = new Vector3(5f, 4f, 2f);

        rig.SetToMenuPosition();
        // The component is switched off in the menu, yet it must still hear the intro's start and
        // switch itself on when the swing is due.
        rig.enabled = false;
        AssertNear(new Vector3(5f, 4f, 2f), rig.transform.position);
        Assert.Equal(FrolixCamera.eIntroState.MENU_POSITION, rig.introState);
        Assert.True(animator.enabled);

        CoreMessageManager.SendMessage(FrolixEventID.OnIntroStarted, new IntroStartedMessage());
        // 115 steps are 2.3 s and the 10 after them make 2.5 s, on either side of the swing at 2.4
        // s.
        s.Step(115);
        Assert.Equal(FrolixCamera.eIntroState.MENU_POSITION, rig.introState);
        Assert.False(rig.enabled);
        s.Step(10);
        Assert.True(rig.enabled);
        Assert.Equal(FrolixCamera.eIntroState.ANIMATE_SWING, rig.introState);
        Assert.True(animator.GetBool(FrolixCamera.SwingTrigger));
        // The rig's animator holds the pose while the swing plays.
        AssertNear(new Vector3(5f, 4f, 2f), rig.transform.position);

        marker.position = new Vector3(0f, 1f, 3f);
        // The swing's end is reported by hand. The marker was moved just before, so the asserts
        // show that its y and z are taken now and not when the target was set.
        rig.IntroAnimationComplete();
        Assert.False(animator.enabled);
        Assert.Equal(FrolixCamera.eIntroState.END, rig.introState);
        Assert.Equal(1f, rig._originalTargetY);
        Assert.Equal(3f, rig._originalTargetZ);
        s.Step(40);
        Assert.Equal(-18f, rig.cameraGroundOffset.Z, 3);
        // At 0.8 s the offset has reached -18, at 1.2 s it is on its way back, and after 6.4 s it
        // rests at -11.
        s.Step(20);
        Assert.InRange(rig.cameraGroundOffset.Z, -17.99f, -11.1f);
        s.Step(260);
        Assert.Equal(-11f, rig.cameraGroundOffset.Z, 3);
    }

    [Fact]
    public void Y_and_z_stay_at_the_values_taken_when_the_target_was_set_unless_followed()
    {
        var (s, rig, marker) = FollowingMarker(new Vector3(0f, 2f, 4f));
        rig.followY = false;
        rig.followZ = false;
        // The marker moves after the target was set, so the expected place comes from the old
        // values: 2 + 6.6 = 8.6 and 4 - 9.3 = -5.3.
        marker.position = new Vector3(0f, 5f, 20f);
        s.Step(300);
        AssertNear(new Vector3(0f, 8.6f, -5.3f), rig.transform.position);
    }

    [Fact]
    public void A_runner_sinking_after_a_fall_into_water_is_followed_down_only_to_the_track_s_height()
    {
        var (s, rig, marker) = FollowingMarker(new Vector3(0f, 0f, 0f));
        s.Step(150);
        CoreMessageManager.SendMessage(FrolixEventID.OnPlayerDied, new PlayerDeathMessage(DeathType.Fall, 0, true));
        // It goes on falling; the camera comes down to the track's height plus its offset, no lower.
        for (int i = 0; i < 200; i++)
        {
            // The fall gets faster with the square of the step: y is -0.002 × i², so the last
            // step, 199, is at about -79.
            marker.position = new Vector3(0f, -0.1f * i * i * Time.fixedDeltaTime, 0f);
            s.Step();
            // Checked at each step, because a dip that had recovered by the end would escape the
            // final check.
            Assert.True(rig.transform.position.Y >= rig.cameraGroundOffset.Y - 0.001f, $"the camera sank to {rig.transform.position.Y}");
        }
        Assert.True(marker.position.Y < -50f);
        // The height is back at the track's 0 plus 6.6, and z has eased to the resting -11 that a
        // fall brings.
        AssertNear(new Vector3(0f, 6.6f, -11f), rig.transform.position);
    }
}
