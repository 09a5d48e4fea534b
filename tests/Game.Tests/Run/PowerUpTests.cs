/*
 * Follows power-ups from pickup to end through FrolixPowerUp, inside a run fixture that records
 * every message sent. ApplyPowerUp either lists a new state and announces it or restarts the state
 * of the same definition; stepping the host then runs the timers down, and an ending sends the
 * kind's own message if it has one. Tests compare the recorded ids in order, so several clear the
 * record first to look at the later part alone. The step counts rest on a frame of 0.02 s, 50 to
 * the second. Two further classes cover a run without characters and a player stat that adds time.
 */
namespace Critterfold.Tests.Run;

public sealed class PowerUpTests : IDisposable
{
    private readonly RunFixture _f = new();

    public void Dispose() => _f.Dispose();

    private FrolixPowerUp PowerUps => _f.PowerUps;

    private static PowerupDef Def(string inID) => RunFixture.Powerup(inID);

    [Fact]
    public void A_new_power_up_is_listed_with_its_full_time_and_announced_with_its_kinds_message()
    {
        PowerUps.ApplyPowerUp(PowerupType.SPEED_BOOST, Def(PowerupDefDefines.SPEEDBOOST));
        PowerUps.ApplyPowerUp(PowerupType.MULTIPLIER, Def(PowerupDefDefines.MULTIPLIER));
        PowerUps.ApplyPowerUp(PowerupType.SPRING_SHOES, Def(PowerupDefDefines.SPRINGSHOES));
        PowerUps.ApplyPowerUp(PowerupType.MAGNET, Def(PowerupDefDefines.MAGNET));

        // Each new power-up sends the general message first and then its kind's own. The magnet
        // has none of its own, so the list ends on a general one.
        Assert.Equal(new[]
        {
            FrolixEventID.OnPowerupUsed, FrolixEventID.OnSpeedBoostStarted,
            FrolixEventID.OnPowerupUsed, FrolixEventID.OnEnergyMultiplierEnabled,
            FrolixEventID.OnPowerupUsed, FrolixEventID.OnSpringShoesEnabled,
            FrolixEventID.OnPowerupUsed,
        }, _f.SentIds);
        // Index 1 is the second message, the speed boost's own; index 0 is the general one before
        // it.
        Assert.Equal(10f, ((SpeedBoostStartedMessage)_f.Sent[1].Message).BoostAmount);
        Assert.Equal(PowerupDefDefines.SPEEDBOOST, ((PowerupUsedMessage)_f.Sent[0].Message).PowerupDef!.defID);

        Assert.Equal(new[] { PowerupType.SPEED_BOOST, PowerupType.MULTIPLIER, PowerupType.SPRING_SHOES, PowerupType.MAGNET },
            PowerUps.ActivePowerups.Select(p => p.PowerupType));
        var magnet = PowerUps.GetPowerByType(PowerupType.MAGNET)!;
        Assert.Equal((10f, 10f, 1f), (magnet.Duration, magnet.remainingTime, magnet.NormalizedRemainingTime));
        Assert.True(PowerUps.VerifyPowerup(PowerupType.MAGNET));
        Assert.True(PowerUps.VerifyPowerup(Def(PowerupDefDefines.MAGNET)));
        Assert.False(PowerUps.VerifyPowerup(PowerupType.ARMOR));
        Assert.Null(PowerUps.GetPowerByType(PowerupType.ARMOR));
    }

    [Fact]
    public void Picking_up_the_same_definition_again_restarts_its_time_without_a_second_announcement()
    {
        PowerUps.ApplyPowerUp(PowerupType.MAGNET, Def(PowerupDefDefines.MAGNET));
        _f.Host.Step(250);                              // 5 s of the 10
        var state = PowerUps.ActivePowerups.Single();
        Assert.Equal(0.5f, state.NormalizedRemainingTime, 2);

        PowerUps.ApplyPowerUp(PowerupType.MAGNET, Def(PowerupDefDefines.MAGNET));
        // The restart reuses the state object, so a holder of the reference sees the time go back
        // to full.
        Assert.Same(state, PowerUps.ActivePowerups.Single());
        Assert.Equal(1f, state.NormalizedRemainingTime);
        Assert.Equal(1, _f.Count(FrolixEventID.OnPowerupUsed));

        // Another definition of the same kind is a state of its own; a removal takes the first.
        PowerUps.ApplyPowerUp(PowerupType.MAGNET, Def("9001"));
        Assert.Equal(2, PowerUps.ActivePowerups.Count);
        Assert.Equal(2, _f.Count(FrolixEventID.OnPowerupUsed));
        // Removal goes by kind and takes the earliest listed match, here the chart's magnet, which
        // leaves the state of 9001.
        PowerUps.RemovePowerUp(PowerupType.MAGNET);
        Assert.Equal("9001", PowerUps.ActivePowerups.Single().PowerupDef.defID);
    }

    [Fact]
    public void A_tractor_beam_announces_itself_twice_when_new_once_when_repeated_and_ends_once()
    {
        var beam = Def(PowerupDefDefines.TRACTORBEAM);
        PowerUps.ApplyPowerUp(PowerupType.TRACTOR_BEAM, beam);
        // A new beam sends its message twice. The repeat below adds one more, which makes 3,
        // although other kinds stay silent on a repeat.
        Assert.Equal(2, _f.Count(FrolixEventID.OnTractorBeamEnabled));
        PowerUps.ApplyPowerUp(PowerupType.TRACTOR_BEAM, beam);
        Assert.Equal(3, _f.Count(FrolixEventID.OnTractorBeamEnabled));

        // 400 steps make the 8 s exactly; one more carries the timer past zero despite float
        // rounding.
        _f.Host.Step(401);                              // 8 s
        Assert.Empty(PowerUps.ActivePowerups);
        Assert.Equal(1, _f.Count(FrolixEventID.OnTractorBeamDisabled));
    }

    [Fact]
    public void Timers_run_down_in_scaled_time_and_stand_still_during_a_pounce()
    {
        PowerUps.ApplyPowerUp(PowerupType.MULTIPLIER, Def(PowerupDefDefines.MULTIPLIER));
        _f.Host.Step(100);                              // 2 s
        CoreMessageManager.SendMessage(FrolixEventID.OnPounceStarted, new PounceStartedMessage(null));
        // 20 s of frames, twice the power-up's whole length, so a timer that kept running through
        // the pounce would be long over.
        _f.Host.Step(1000);
        var state = PowerUps.ActivePowerups.Single();
        Assert.Equal(8f, state.remainingTime, 2);

        CoreMessageManager.SendMessage(FrolixEventID.OnPounceEnded, new PounceEndedMessage());
        Time.timeScale = 0f;                            // a paused game
        _f.Host.Step(100);
        Assert.Equal(8f, state.remainingTime, 2);
        Time.timeScale = 1f;
        // 399 steps take 7.98 s of the remaining 8, so the power-up is still listed. The two steps
        // after that pass zero with room for rounding.
        _f.Host.Step(399);
        Assert.Single(PowerUps.ActivePowerups);
        Assert.Equal(0, _f.Count(FrolixEventID.OnEnergyMultiplierDisabled));
        _f.Host.Step(2);
        Assert.Empty(PowerUps.ActivePowerups);
        Assert.Equal(1, _f.Count(FrolixEventID.OnEnergyMultiplierDisabled));
    }

    /// <summary>
    /// A null end message stands for a kind that ends without sending anything.
    /// </summary>
    [Theory]
    [InlineData(PowerupType.MULTIPLIER, FrolixEventID.OnEnergyMultiplierDisabled)]
    [InlineData(PowerupType.TRACTOR_BEAM, FrolixEventID.OnTractorBeamDisabled)]
    [InlineData(PowerupType.SPRING_SHOES, FrolixEventID.OnSpringShoesDisabled)]
    [InlineData(PowerupType.SPEED_BOOST, FrolixEventID.OnSpeedBoostEnded)]
    [InlineData(PowerupType.MAGNET, null)]
    [InlineData(PowerupType.ARMOR, null)]
    [InlineData(PowerupType.EGG, null)]
    public void Removing_a_kind_that_is_not_active_still_runs_its_end_and_changes_nothing_else(PowerupType kind, string? endMessage)
    {
        // This magnet is a bystander that proves the list is left alone. For the magnet's own case
        // it is cleared first, since removal would rightly take it.
        PowerUps.ApplyPowerUp(PowerupType.MAGNET, Def("9001"));
        if (kind == PowerupType.MAGNET) PowerUps.ActivePowerups.Clear();
        // A copy, not the live list; comparing the live list with itself would pass whatever was
        // removed.
        var before = PowerUps.ActivePowerups.ToList();
        _f.Sent.Clear();

        PowerUps.RemovePowerUp(kind);

        Assert.Equal(endMessage == null ? Array.Empty<string>() : new[] { endMessage }, _f.SentIds);
        Assert.Equal(before, PowerUps.ActivePowerups);
    }

    [Fact]
    public void A_used_shield_is_removed_once_and_a_shield_hit_without_a_shield_removes_nothing()
    {
        PowerUps.ApplyPowerUp(PowerupType.ARMOR, Def(PowerupDefDefines.SHIELD));
        PowerUps.ApplyPowerUp(PowerupType.MAGNET, Def(PowerupDefDefines.MAGNET));
        // A head-on hit: the run manager removes the shield and this component hears the message too.
        PowerUps.RemovePowerUp(PowerupType.ARMOR);
        // The shield is already gone when the message arrives, so it must find nothing to remove
        // and spare the magnet.
        CoreMessageManager.SendMessage(FrolixEventID.OnShieldUsed, new ShieldUsedMessage(true));
        Assert.Equal(PowerupType.MAGNET, PowerUps.ActivePowerups.Single().PowerupType);

        PowerUps.ApplyPowerUp(PowerupType.ARMOR, Def(PowerupDefDefines.SHIELD));
        // Here the shield is still listed, so the message alone has to remove it.
        CoreMessageManager.SendMessage(FrolixEventID.OnShieldUsed, new ShieldUsedMessage(false));
        Assert.False(PowerUps.VerifyPowerup(PowerupType.ARMOR));
    }

    [Fact]
    public void An_egg_hatches_an_available_character_and_runs_down_silently()
    {
        PowerUps.ApplyPowerUp(PowerupType.EGG, Def(PowerupDefDefines.EGG));
        var egg = (EggCollectedMessage)_f.Sent.Single(s => s.EventId == FrolixEventID.OnEggCollected).Message;
        // The character is picked from the available ones, so either id is a right answer.
        Assert.Contains(egg.PimboToGive!.defID, new[] { "334", "3748" });
        // Cleared so that the check for silence covers only the running down, not the pickup's own
        // messages.
        _f.Sent.Clear();

        _f.Host.Step(101);                              // 2 s
        Assert.Empty(PowerUps.ActivePowerups);
        Assert.Empty(_f.Sent);
    }

    [Fact]
    public void A_power_up_without_length_shows_no_time_left_and_ends_on_the_next_frame()
    {
        PowerUps.ApplyPowerUp(PowerupType.MAGNET, Def("9002"));
        var state = PowerUps.ActivePowerups.Single();
        // With a length of zero the share left cannot be a plain division; it has to read 0, not
        // NaN.
        Assert.Equal(0f, state.NormalizedRemainingTime);
        _f.Host.Step();
        Assert.Empty(PowerUps.ActivePowerups);
    }

    [Fact]
    public void Removing_all_runs_every_end_in_list_order_and_empties_the_list()
    {
        PowerUps.ApplyPowerUp(PowerupType.SPRING_SHOES, Def(PowerupDefDefines.SPRINGSHOES));
        PowerUps.ApplyPowerUp(PowerupType.TRACTOR_BEAM, Def(PowerupDefDefines.TRACTORBEAM));
        PowerUps.ApplyPowerUp(PowerupType.MULTIPLIER, Def(PowerupDefDefines.MULTIPLIER));
        _f.Sent.Clear();

        PowerUps.RemoveAllPowerUps();

        Assert.Empty(PowerUps.ActivePowerups);
        // Ends run in the order the power-ups were picked up, one message for each.
        Assert.Equal(new[] { FrolixEventID.OnSpringShoesDisabled, FrolixEventID.OnTractorBeamDisabled, FrolixEventID.OnEnergyMultiplierDisabled },
            _f.SentIds);
    }

    [Fact]
    public void A_speed_boost_power_up_drives_the_track_movers_multiplier_up_and_back_down_when_it_ends()
    {
        _f.Mover.StartMoving();
        _f.Host.Step();
        // Read before the boost, as the expected multiplier is worked out from the unboosted
        // speed.
        float target = _f.Mover.TargetSpeed;
        PowerUps.ApplyPowerUp(PowerupType.SPEED_BOOST, Def(PowerupDefDefines.SPEEDBOOST));
        _f.Host.Step(60);
        // The boost adds 10 to the speed and the multiplier is the ratio: a target of 25 would
        // give 35 / 25 = 1.4. The 60 steps are 1.2 s, enough for it to settle.
        Assert.Equal((target + 10f) / target, _f.Mover.SpeedBoostMultiplier, 2);
        // With the 60 steps before, 310 steps make 6.2 s, just past the 5 s of boost and 1 s of
        // easing.
        _f.Host.Step(250);                              // the 5 s are over, and the 1 s ease back
        Assert.Empty(PowerUps.ActivePowerups);
        Assert.Equal(1f, _f.Mover.SpeedBoostMultiplier, 3);
    }
}

/// <summary>
/// Kept apart from the tests above because it needs a fixture built without characters.
/// </summary>
public sealed class PowerUpEggWithoutCharactersTests
{
    [Fact]
    public void An_egg_with_no_character_to_hatch_is_logged_sends_no_egg_and_still_runs_as_a_power_up()
    {
        using var f = new RunFixture(inWithCharacters: false);
        f.Log.Expect("Egg collected but no characters are available to hatch; no egg sent");
        f.Log.Expect("Unable to find DefID: " + ListDefDefines.AVAILABLEBUNZOFRIENDS + " on ListChart");
        f.PowerUps.ApplyPowerUp(PowerupType.EGG, RunFixture.Powerup(PowerupDefDefines.EGG));
        // The general message still goes out and the egg's own is missing, so listeners are not
        // handed an egg without a character.
        Assert.Equal(new[] { FrolixEventID.OnPowerupUsed }, f.SentIds);
        Assert.Contains("Egg collected but no characters are available to hatch; no egg sent", f.Log.Messages);
        Assert.Single(f.PowerUps.ActivePowerups);
    }
}

public sealed class PowerUpStatDurationTests
{
    /// <summary>
    /// A stat definition that adds 4 s to the magnet alone; it derives from PimboStatDef to fill
    /// the underscored fields in its constructor.
    /// </summary>
    private sealed class LongerMagnet : PimboStatDef
    {
        public LongerMagnet()
        {
            defID = "stat";
            _pimboStatType = PimboStatType.PowerupDuration;
            _value = 4f;
            _powerupDefID = PowerupDefDefines.MAGNET;
        }
    }

    [Fact]
    public void The_players_power_up_duration_stat_lengthens_the_power_up_it_names_on_every_pickup()
    {
        using var f = new RunFixture();
        var stats = new GameObject("Stats").AddComponent<PimboStatManager>();
        // The instance is static and outlives the fixture, so it is cleared at the end; left set,
        // it would lengthen magnets in later tests.
        PimboStatManager.instance = stats;
        const System.Reflection.BindingFlags Private = System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance;
        // Fills the manager by reflection instead of loading stats. The field names are strings,
        // so renaming either field breaks this when it runs, not when it compiles.
        typeof(PimboStatManager).GetField("_statsLoaded", Private)!.SetValue(stats, true);
        ((List<PimboStat>)typeof(PimboStatManager).GetField("_stats", Private)!.GetValue(stats)!).Add(new PimboStat(new LongerMagnet()));

        f.PowerUps.ApplyPowerUp(PowerupType.MAGNET, RunFixture.Powerup(PowerupDefDefines.MAGNET));
        f.PowerUps.ApplyPowerUp(PowerupType.MULTIPLIER, RunFixture.Powerup(PowerupDefDefines.MULTIPLIER));
        // The magnet gets 10 + 4 = 14 s, while the multiplier, which the stat does not name, keeps
        // its 10.
        Assert.Equal(new[] { 14f, 10f }, f.PowerUps.ActivePowerups.Select(p => p.Duration));
        f.Host.Step(300);
        f.PowerUps.ApplyPowerUp(PowerupType.MAGNET, RunFixture.Powerup(PowerupDefDefines.MAGNET));
        // After 6 s the magnet had 8 s left; the second pickup sets it to 14, so the stat counts
        // on a restart too.
        Assert.Equal(14f, f.PowerUps.ActivePowerups[0].remainingTime);
        PimboStatManager.instance = null;
    }
}
