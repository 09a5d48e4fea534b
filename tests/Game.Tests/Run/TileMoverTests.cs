/*
 * Checks how FrolixTileMover turns running time into speed and speed into movement of the track
 * root along negative Z. Each test builds a RunFixture, starts the mover, optionally jumps ahead
 * on the speed curve with AdjustSpeed, then steps the host and reads the mover's public state.
 * Rides, damage, boosts, deaths and resets reach it through the fixture's player or through
 * messages on the static CoreMessageManager. Expected numbers rest on a step of 0.02 s, so 50
 * steps make one second, and on the settings rows the fixture was built with.
 */
using System.Text.RegularExpressions;
using Critterfold.Engine.Tweening;

namespace Critterfold.Tests.Run;

/// <summary>
/// Runs on the fixture's default settings, where speed starts at 25, ends at 45 and climbs by 10
/// per second, that is 0.2 per step.
/// </summary>
public sealed class TileMoverTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so every case gets its own
    /// fixture and Dispose ends it before the next case of this class begins.
    /// </summary>
    private readonly RunFixture _f;

    public TileMoverTests() => _f = new RunFixture();

    public void Dispose() => _f.Dispose();

    private FrolixTileMover Mover => _f.Mover;

    private static void Send<T>(string inID, T inMessage) where T : Message => CoreMessageManager.SendMessage(inID, inMessage);

    /// <summary>
    /// The rows fit 25 + 0.0826t - 0.0000553t². At 300 s that is 25 + 24.78 - 4.977 = 44.803.
    /// Unbounded, the formula would turn downward later and be far below zero at 5000 s, so the
    /// last row proves that the target holds at the end speed instead of following the curve back
    /// down.
    /// </summary>
    [Theory]
    [InlineData(0f, 25f)]
    [InlineData(100f, 32.707f)]   // 25 + 8.26 - 0.553
    [InlineData(300f, 44.803f)]
    [InlineData(304.5f, 45f)]     // the curve passes the end speed at about 304 s
    [InlineData(600f, 45f)]
    [InlineData(5000f, 45f)]      // later time changes nothing
    public void The_target_speed_follows_the_curve_up_to_the_end_speed(float seconds, float target)
    {
        Mover.StartMoving();
        Mover.AdjustSpeed(seconds);
        // This step adds 0.02 s to the curve time, which lifts the target by less than 0.002, so
        // comparing to two decimals still holds.
        _f.Host.Step();
        Assert.Equal(target, Mover.TargetSpeed, 2);
    }

    /// <summary>
    /// With the same curve, 303 s gives 25 + 25.028 - 5.077 = 44.951, just short of the end speed.
    /// </summary>
    [Fact]
    public void The_end_speed_is_first_reached_between_303_and_305_seconds_of_moving()
    {
        Mover.StartMoving();
        Mover.AdjustSpeed(303f);
        _f.Host.Step();
        Assert.True(Mover.TargetSpeed < 45f);
        // AdjustSpeed adds to the time already run instead of setting it: 303 + 0.02 + 1.5 =
        // 304.52 s, where the curve has passed 45 and the target is exactly the end speed.
        Mover.AdjustSpeed(1.5f);
        _f.Host.Step();
        Assert.Equal(45f, Mover.TargetSpeed);
    }

    [Fact]
    public void The_speed_climbs_toward_the_target_at_the_acceleration_and_moves_the_root_by_it()
    {
        Mover.StartMoving();
        Mover.AdjustSpeed(400f);                       // target 45, start speed 25
        _f.Host.Step(50);                              // one second of steps: 10 units per second faster
        Assert.Equal(35f, Mover.Speed, 2);
        // deltaPos holds the movement of the latest step only, so it is compared with the speed
        // after that step, not with the whole distance.
        Assert.Equal(-(Mover.Speed * RunFixture.Step), Mover.deltaPos, 4);
        // 25.2 + 25.4 + ... + 35.0 over 50 steps of 0.02 s.
        Assert.Equal(-30.1f, Mover.transform.position.Z, 1);
        // The 400 s added by AdjustSpeed and the second of real steps count in the same elapsed
        // time.
        Assert.Equal(401f, Mover.TotalElapsedTime, 1);

        // The incline factor scales the distance covered, not Speed itself, which is why the
        // expected movement multiplies the two.
        Mover.inclineSpeedModifier = 0.5f;
        _f.Host.Step();
        Assert.Equal(-(Mover.Speed * 0.5f * RunFixture.Step), Mover.deltaPos, 4);
    }

    /// <summary>
    /// Riding v10 raises the bound to the start speed plus 10, so the target is 35 at once although
    /// the curve is still near 25.
    /// </summary>
    [Fact]
    public void A_vehicle_lifts_the_lower_bound_from_the_first_step_for_the_rest_of_the_run()
    {
        var cart = _f.Ride("v10");
        Mover.StartMoving();
        _f.Host.Step();
        Assert.Equal(35f, Mover.TargetSpeed);

        Object.DestroyImmediate(cart.gameObject);      // lost in a crash: the bound stays
        _f.Player.Ride(null);
        _f.Host.Step(5);
        Assert.Equal(35f, Mover.TargetSpeed);

        // Only after the reset does the target drop back to 25, which shows that the bound belongs
        // to the run and not to the vehicle being ridden.
        Send(FrolixEventID.ResetGame, new ResetGameMessage(false));
        Mover.StartMoving();
        _f.Host.Step();
        Assert.Equal(25f, Mover.TargetSpeed, 2);
    }

    /// <summary>
    /// v30 gives a bound of 25 + 30 = 55. At 400 s the curve is capped at 45, so the bound has to
    /// be applied after that cap to win.
    /// </summary>
    [Fact]
    public void A_lower_bound_above_the_end_speed_wins()
    {
        _f.Ride("v30");
        Mover.StartMoving();
        Mover.AdjustSpeed(400f);
        _f.Host.Step();
        Assert.Equal(55f, Mover.TargetSpeed);
    }

    [Fact]
    public void The_damage_flag_follows_the_player_messages_and_does_not_slow_the_track()
    {
        Mover.StartMoving();
        _f.Host.Step(5);
        float speed = Mover.Speed;
        Send(FrolixEventID.OnPlayerDamaged, new PlayerDamageMessage(false, false));
        Assert.True(Mover.Damaged);
        _f.Host.Step();
        Assert.True(Mover.Speed >= speed);
        Send(FrolixEventID.OnPlayerDamageComplete, new PlayerDamageCompleteMessage());
        Assert.False(Mover.Damaged);
        // Damage is set again because the complete message has just cleared it; without this, the
        // check after StopMoving would pass even if stopping left the flag alone.
        Send(FrolixEventID.OnPlayerDamaged, new PlayerDamageMessage(true, true));
        Mover.StopMoving();
        Assert.False(Mover.Damaged);
    }

    [Fact]
    public void A_pause_with_time_scale_and_fixed_step_at_zero_freezes_the_root_and_the_curve_time()
    {
        Mover.StartMoving();
        _f.Host.Step(10);
        var z = Mover.transform.position.Z;
        var elapsed = Mover.TotalElapsedTime;

        Time.timeScale = 0f;
        Time.fixedDeltaTime = 0f;
        _f.Host.Step(30);
        Assert.Equal(z, Mover.transform.position.Z);
        Assert.Equal(elapsed, Mover.TotalElapsedTime);

        // Time runs again before PauseMoving, so the root standing still in the next steps can
        // come only from the mover's own pause.
        Time.timeScale = 1f;
        Time.fixedDeltaTime = RunFixture.Step;
        Mover.PauseMoving();
        _f.Host.Step(5);
        Assert.Equal((z, 0f), (Mover.transform.position.Z, Mover.deltaPos));
        Mover.ResumeMoving();
        _f.Host.Step();
        Assert.True(Mover.transform.position.Z < z);
    }

    /// <summary>
    /// Stopping drops the speed to 0 and starting again sets it to 25, yet the target is 45 after
    /// one step because the 400 s were kept. One step of acceleration then gives 25 + 0.2 = 25.2.
    /// </summary>
    [Fact]
    public void A_continue_restarts_the_speed_but_keeps_the_curve_time()
    {
        Mover.StartMoving();
        Mover.AdjustSpeed(400f);
        _f.Host.Step(100);
        Mover.StopMoving();
        Assert.Equal((0f, false), (Mover.Speed, Mover.Moving));
        Mover.StartMoving();
        Assert.Equal(25f, Mover.Speed);
        _f.Host.Step();
        Assert.Equal(45f, Mover.TargetSpeed);
        Assert.Equal(25.2f, Mover.Speed, 3);
    }

    [Fact]
    public void The_reset_puts_the_root_at_the_origin_and_clears_speeds_multipliers_and_time_while_restart_goes_to_the_start_position()
    {
        // A second mover placed away from the origin is needed to tell the two apart: Restart
        // returns to the recorded start position, while the reset message moves the fixture's
        // mover to zero.
        var other = new GameObject("Track2").AddComponent<FrolixTileMover>();
        other.transform.position = new Vector3(1, 2, 3);
        _f.Host.Step();                                // its start records the start position
        other.StartMoving();
        _f.Host.Step(10);
        other.Restart();
        Assert.Equal((new Vector3(1, 2, 3), false, 0f), (other.transform.position, other.Moving, other.Speed));

        _f.Ride("v10");
        Mover.StartMoving();
        Mover.AdjustSpeed(100f);
        Mover.inclineSpeedModifier = 0.7f;
        _f.Host.Step(20);
        Send(FrolixEventID.OnPlayerDamaged, new PlayerDamageMessage(false, false));
        Send(FrolixEventID.OnSpeedBoostStarted, new SpeedBoostStartedMessage(10f));
        // Sixty steps are 1.2 s, longer than the boost's one-second tween, so the multiplier is
        // above 1 and the reset has something to clear.
        _f.Host.Step(60);
        Assert.True(Mover.SpeedBoostMultiplier > 1f);

        Send(FrolixEventID.ResetGame, new ResetGameMessage(true));
        Assert.Equal(Vector3.Zero, Mover.transform.position);
        // The multipliers rest at 1, not 0, since they are factors of the movement.
        Assert.Equal((0f, false, false, 1f, 1f, 0f, 0f), (Mover.Speed, Mover.Moving, Mover.Damaged, Mover.SpeedBoostMultiplier,
            Mover.inclineSpeedModifier, Mover.deltaPos, Mover.TotalElapsedTime));
    }
}

/// <summary>Boosts on a flat curve, so the target speed stays where the test puts it.</summary>
public sealed class TileMoverBoostTests : IDisposable
{
    /// <summary>
    /// Row 1776 sets the start speed to 40, and zeros in the other two rows keep the curve level. A
    /// boost's ratio is then 1 + amount / 40: 10 gives 1.25 and 4 gives 1.1.
    /// </summary>
    private readonly RunFixture _f = new(RunFixture.With(("1776", "40"), ("2007", "0"), ("2008", "0")));

    public void Dispose() => _f.Dispose();

    private FrolixTileMover Mover => _f.Mover;

    private static void Boost(float inAmount) => CoreMessageManager.SendMessage(FrolixEventID.OnSpeedBoostStarted, new SpeedBoostStartedMessage(inAmount));

    private void MoveAt40()
    {
        Mover.StartMoving();
        _f.Host.Step();
        Assert.Equal(40f, Mover.TargetSpeed);
    }

    [Fact]
    public void A_boost_tweens_the_multiplier_to_its_ratio_over_one_second_and_an_equal_boost_then_does_nothing()
    {
        MoveAt40();
        Boost(10f);
        _f.Host.Step(25);
        Assert.InRange(Mover.SpeedBoostMultiplier, 1.01f, 1.249f);
        // 25 + 26 steps make 1.02 s, one step past the end of the tween.
        _f.Host.Step(26);
        Assert.Equal(1.25f, Mover.SpeedBoostMultiplier, 4);
        Assert.False(TweenManager.IsTweening(Mover));
        Assert.Equal(-(40f * 1.25f * RunFixture.Step), Mover.deltaPos, 4);

        Boost(10f);
        Assert.False(TweenManager.IsTweening(Mover));
        Assert.Equal(1.25f, Mover.SpeedBoostMultiplier, 4);
    }

    /// <summary>
    /// What counts is whether the larger ratio was reached. Ten steps into the first boost 1.25 has
    /// not settled, so 1.1 may take over; after the second large boost has settled at 1.25, the
    /// same small boost changes nothing.
    /// </summary>
    [Fact]
    public void A_smaller_boost_replaces_a_running_tween_but_is_ignored_once_the_largest_ratio_has_settled()
    {
        MoveAt40();
        Boost(10f);                                    // 1.25
        _f.Host.Step(10);
        Boost(4f);                                     // 1.1 takes over mid-way
        _f.Host.Step(55);
        Assert.Equal(1.1f, Mover.SpeedBoostMultiplier, 4);

        Boost(10f);                                    // back up to the largest
        _f.Host.Step(55);
        Boost(4f);
        _f.Host.Step(55);
        Assert.Equal(1.25f, Mover.SpeedBoostMultiplier, 4);

        // The boost's end eases back to 1 over a second; only a reset forgets the largest ratio.
        CoreMessageManager.SendMessage(FrolixEventID.OnSpeedBoostEnded, new SpeedBoostEndedMessage());
        _f.Host.Step(55);
        Assert.Equal(1f, Mover.SpeedBoostMultiplier, 4);
    }

    [Theory]
    [InlineData(DeathType.Fall, true)]
    [InlineData(DeathType.CameraSplat, true)]
    [InlineData(DeathType.Splat, false)]
    [InlineData(DeathType.Caught, false)]
    public void Falls_and_camera_splats_cancel_a_boost_and_other_deaths_keep_it(DeathType death, bool cancels)
    {
        MoveAt40();
        Boost(10f);
        _f.Host.Step(55);
        // Clearing the recorded messages makes the count below cover only what the death itself
        // sends.
        _f.Sent.Clear();

        CoreMessageManager.SendMessage(FrolixEventID.OnPlayerDied, new PlayerDeathMessage(death, 0, false));
        Assert.Equal(cancels ? 1 : 0, _f.Count(FrolixEventID.OnSpeedBoostEnded));
        _f.Host.Step(10);
        if (cancels) Assert.InRange(Mover.SpeedBoostMultiplier, 1f, 1.2f);
        else Assert.Equal(1.25f, Mover.SpeedBoostMultiplier, 4);
        // The cancel's own end message adds the one-second ease back to 1.
        _f.Host.Step(50);
        Assert.Equal(cancels ? 1f : 1.25f, Mover.SpeedBoostMultiplier, 4);
    }

    [Fact]
    public void A_death_without_a_boost_sends_no_boost_end()
    {
        MoveAt40();
        CoreMessageManager.SendMessage(FrolixEventID.OnPlayerDied, new PlayerDeathMessage(DeathType.Fall, 0, false));
        Assert.Equal(0, _f.Count(FrolixEventID.OnSpeedBoostEnded));
    }
}

/// <summary>Settings rows the mover cannot do without.</summary>
public sealed class TileMoverSettingsTests
{
    [Fact]
    public void Read_settings_replace_the_initial_values_and_missing_ones_are_logged_and_played_with_them()
    {
        // The defaults are copied first, so removing rows here leaves the shared dictionary intact
        // for other tests.
        var settings = new Dictionary<string, (string, string, string, string)>(RunFixture.DefaultSettings)
        {
            ["1776"] = ("SPEED_START", "-1", "30", "-1"),
        };
        settings.Remove("1774");
        settings.Remove("1775");
        using var f = new RunFixture(settings);
        f.Log.Expect(new Regex(@"^(Unable to find DefID: (1774|1775) on GlobalChart|missing required setting (1774|1775))$"));

        // The start speed of 30 comes from the row, while 45 is the mover's initial value, kept
        // because its row is missing.
        Assert.Equal((30f, 45f), (f.Mover.StartSpeed, f.Mover.EndSpeed));
        Assert.Contains("missing required setting 1774", f.Log.Messages);
        Assert.Contains("missing required setting 1775", f.Log.Messages);
        Assert.DoesNotContain("missing required setting 1776", f.Log.Messages);
        f.Mover.StartMoving();
        f.Mover.AdjustSpeed(400f);
        f.Host.Step(50);
        Assert.Equal(40f, f.Mover.Speed, 2);           // the initial acceleration of 10
    }
}

public sealed class TileMoverZeroSpeedTests
{
    /// <summary>
    /// The ratio would be 1 + 10 / 0, an infinite multiplier. The boost is ignored instead and the
    /// multiplier stays 1; the log line is expected exactly when DiagnosticLines.Kept is true.
    /// </summary>
    [Fact]
    public void A_boost_at_a_target_speed_of_zero_divides_nothing()
    {
        using var f = new RunFixture(RunFixture.With(("1776", "0"), ("2007", "0"), ("2008", "0")));
        f.Mover.StartMoving();
        f.Host.Step();
        Assert.Equal(0f, f.Mover.TargetSpeed);
        CoreMessageManager.SendMessage(FrolixEventID.OnSpeedBoostStarted, new SpeedBoostStartedMessage(10f));
        f.Host.Step(60);
        Assert.Equal(1f, f.Mover.SpeedBoostMultiplier);
        Assert.Equal(DiagnosticLines.Kept, f.Log.Messages.Contains("Speed boost ignored: the target speed is 0"));
    }
}

/// <summary>
/// xUnit runs classes of the same collection one after another, so measurements in this collection
/// do not overlap.
/// </summary>
[Collection("Allocation measurements")]
public sealed class TrackMoverAllocationTests
{
    [Fact]
    public void Steady_run_frames_with_a_boost_timers_and_the_craft_allocate_nothing()
    {
        using var f = new RunFixture();
        var spawner = f.Game._aiSpawner = f.Game.gameObject.AddComponent<AISpawner>();
        var pet = new GameObject("Pet").AddComponent<Runner_AI>();
        pet.transform.position = new Vector3(6, 0, 40);
        spawner._aiPets.Add(pet);
        var ufo = new GameObject("UFO").AddComponent<UFO>();
        ufo.ufoAnimator = new GameObject("Craft").AddComponent<Animator>();
        ufo.activateBeamDistance = -1f;
        f.Host.Step();
        f.Mover.StartMoving();
        foreach (var (kind, id) in new[] { (PowerupType.MAGNET, PowerupDefDefines.MAGNET), (PowerupType.MULTIPLIER, PowerupDefDefines.MULTIPLIER),
                     (PowerupType.TRACTOR_BEAM, PowerupDefDefines.TRACTORBEAM), (PowerupType.SPEED_BOOST, PowerupDefDefines.SPEEDBOOST) })
            f.PowerUps.ApplyPowerUp(kind, RunFixture.Powerup(id));
        // Starting power-ups and tweening may allocate; the measurement begins once that has
        // passed and covers only steady frames.
        f.Host.Step(60);                                 // past the boost's tween

        Assert.Equal(0, SteadyState.FewestBytes(() => f.Host.Step(50)));
        // Confirms that the mover, the boost, all four power-ups and the craft were still active
        // after measuring, since zero bytes from an idle scene would prove nothing.
        Assert.True(f.Mover.Moving && f.Mover.SpeedBoostMultiplier > 1f && f.PowerUps.ActivePowerups.Count == 4 && ufo.UfoActive);
    }
}
