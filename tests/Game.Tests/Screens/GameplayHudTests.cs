/*
 * Opens the heads-up display over a headless run and checks its texts, letters, bars, shield
 * counter, pause button and lure announcement. The constructor starts the run, and each test then
 * calls Open for a copy of the window. Distance and bar fills follow the run as it is stepped,
 * while suns, letters, pounces and shield hits are announced by messages the tests send
 * themselves. Either way, frames must pass before most changes can be read.
 */
using Critterfold.ContentBuild.Charts;
using Critterfold.ContentBuild.Bundles.Recipes.Windows;
using Critterfold.Tests.Run;
using static Critterfold.Tests.Data.ContentChartsFixture;

namespace Critterfold.Tests.Screens;

/// <summary>The heads-up display from its content template over a played headless run.</summary>
public sealed class GameplayHudTests : IDisposable
{
    /// <summary>
    /// The attractor table's single row, lApple, is the definition the lure test looks up and
    /// selects. As a field initializer this runs before the constructor's body, which relies on the
    /// run being there.
    /// </summary>
    private readonly RunFixture _run = new(null, true, Array.Empty<ChartRow>(), true,
        Table("AttractorChart", Row("lApple", "Apple", "la", "-1", "ilure", "1", "ilure", "-1")), ResultsCharts.Images);
    private readonly RunPictures _pictures;
    /// <summary>
    /// Collects the lure announcements in the order they were sent, so the last element is the
    /// latest.
    /// </summary>
    private readonly List<Message> _lures = new();

    public GameplayHudTests()
    {
        // The windows and their sounds register with the managers every loaded core has.
        StandInManagers.Provide(typeof(WindowManager), typeof(CoreAudioManager));
        _pictures = new RunPictures();
        // Listening starts before the run does, so an announcement made at its beginning would be
        // caught as well.
        CoreMessageManager.AddStaticListener(FrolixEventID.OnAttractorActivated, _lures.Add);
        _run.Host.Step(60);
        _run.Game.BeginRun();
        Assert.True(_run.Game.PlayerIsRunning);
    }

    /// <summary>
    /// Takes things down in the reverse order of their making: the pictures were set up on top of
    /// the run.
    /// </summary>
    public void Dispose()
    {
        _pictures.Dispose();
        _run.Dispose();
    }

    private FrolixGameManager Game => _run.Game;

    /// <summary>
    /// Each call makes a new window, so a test that opens twice has to close the first. The copy
    /// gets its plain name back because Instantiate appends "(Clone)".
    /// </summary>
    private UI_Window_GameplayHUD Open()
    {
        var copy = Object.Instantiate(RunWindowsRecipe.Template(nameof(UI_Window_GameplayHUD)));
        copy.name = nameof(UI_Window_GameplayHUD);
        var hud = _run.Tick(copy.GetComponent<UI_Window_GameplayHUD>()!);
        hud.Open(false, false);
        _run.Host.Step(20);
        Assert.True(hud.IsOpen);
        return hud;
    }

    /// <summary>
    /// The player runs towards negative z, so a distance of 12 is z = -12. The mover is stopped
    /// first, or it would carry the player on during the two frames that let the new position be
    /// read.
    /// </summary>
    private void Drive(float inDistance)
    {
        _run.Mover.StopMoving();
        _run.Mover.transform.position = new Vector3(0f, 0f, -inDistance);
        _run.Host.Step(2);
    }

    private static void Send(string inEventID, Message inMessage) => CoreMessageManager.SendMessage(inEventID, inMessage);

    [Fact]
    public void Distance_shows_the_score_distance_once_it_changes_and_suns_follow_the_sun_messages()
    {
        Drive(12f);
        var hud = Open();
        // Written raw at opening and kept while the distance stands still.
        Assert.Equal("12", hud._distanceText!.text);
        _run.Host.Step(10);
        Assert.Equal("12", hud._distanceText.text);
        Assert.Equal("0", hud._coinsText!.text);

        Drive(40f);
        Assert.Equal(Game.CurrentScoreDistance.ToString(), hud._distanceText.text);
        // The literal pins the number down: 40 units driven must score as 100. The comparison with
        // the game alone would also pass if both were wrong in the same way.
        Assert.Equal("100", hud._distanceText.text);

        Send(FrolixEventID.OnSunsUpdated, new CurrencyUpdatedMessage(3, 3, TransactionContext.Pickup));
        // The second message raises 3 by 2, and the text has to read 5, not 8 as it would if the
        // two totals were added.
        Send(FrolixEventID.OnSunsUpdated, new CurrencyUpdatedMessage(5, 2, TransactionContext.Pickup));
        Assert.Equal(Game.CoinsCollectedDuringRun.ToString(), hud._coinsText.text);
        Assert.Equal("5", hud._coinsText.text);
    }

    /// <summary>
    /// Writes the panel as one string, with an underscore for each label scaled to exactly zero.
    /// With only the O of FROLIX collected this gives "__O___"; a letter still growing already
    /// counts as shown.
    /// </summary>
    private static string Shown(UI_Window_GameplayHUD inHud) =>
        string.Concat(inHud.Letters.Select(l => l.transform.localScale == Vector3.Zero ? "_" : l.text));

    [Fact]
    public void Letters_fill_as_collected_every_copy_at_once_and_a_new_word_replaces_the_panel()
    {
        var hud = Open();
        Assert.Equal("______", Shown(hud));
        Assert.Equal("FROLIX", string.Concat(hud.Letters.Select(l => l.text)));

        Send(FrolixEventID.OnLetterCollected, new LetterCollectedMessage("O", null));
        // Z does not occur in FROLIX, so this message must change nothing.
        Send(FrolixEventID.OnLetterCollected, new LetterCollectedMessage("Z", null));
        _run.Host.Step(30);
        Assert.Equal("__O___", Shown(hud));
        Assert.Equal(Vector3.One, hud.Letters[2].transform.localScale);

        var old = hud.Letters[0];
        Send(FrolixEventID.OnCollectibleWordSelected, new CollectibleWordSelectedMessage("BOOK"));
        _run.Host.Step();
        Assert.False(old.IsAlive());
        // The O collected for FROLIX does not carry over: BOOK starts with four hidden letters,
        // and a single new O then fills both of its places.
        Assert.Equal("____", Shown(hud));
        Send(FrolixEventID.OnLetterCollected, new LetterCollectedMessage("O", null));
        _run.Host.Step(30);
        Assert.Equal("_OO_", Shown(hud));

        // A letter already shown leaves its pickup where it is.
        var pickup = new GameObject("O");
        pickup.transform.position = new Vector3(1f, 2f, 3f);
        Send(FrolixEventID.OnLetterCollected, new LetterCollectedMessage("O", pickup));
        _run.Host.Step(40);
        Assert.Equal(new Vector3(1f, 2f, 3f), pickup.transform.position);
    }

    /// <summary>
    /// The enum's number is the index into the image array. The image found there is only the fill,
    /// so its parent is the object that is shown and hidden.
    /// </summary>
    private static GameObject Bar(UI_Window_GameplayHUD inHud, PowerupType inType) =>
        inHud.GetComponentInChildren<UI_PowerupProgress>()!._powerupProgressImages[(int)inType]!.transform.parent.gameObject;

    private static float Fill(UI_Window_GameplayHUD inHud, PowerupType inType) =>
        inHud.GetComponentInChildren<UI_PowerupProgress>()!._powerupProgressImages[(int)inType]!.fillAmount;

    [Fact]
    public void Power_up_bars_show_in_start_order_drain_with_their_timers_stop_in_a_pounce_and_hide_when_done()
    {
        var hud = Open();
        Assert.All(Enum.GetValues<PowerupType>(), t => Assert.False(Bar(hud, t).activeSelf));

        _run.PowerUps.ApplyPowerUp(PowerupType.MULTIPLIER, RunFixture.Powerup("1084"));
        _run.Host.Step();
        _run.PowerUps.ApplyPowerUp(PowerupType.MAGNET, RunFixture.Powerup("1086"));
        _run.Host.Step();
        Assert.True(Bar(hud, PowerupType.MULTIPLIER).activeSelf);
        Assert.True(Bar(hud, PowerupType.MAGNET).activeSelf);
        // Sibling index stands for the order on screen, so the power-up started first must have
        // the lower one.
        Assert.True(Bar(hud, PowerupType.MULTIPLIER).transform.GetSiblingIndex() < Bar(hud, PowerupType.MAGNET).transform.GetSiblingIndex());

        float before = Fill(hud, PowerupType.MAGNET);
        _run.Host.Step(50); // one second of a ten-second magnet
        float after = Fill(hud, PowerupType.MAGNET);
        // One second of ten is a tenth of the bar, so the fill should drop by 0.1, give or take
        // 0.02.
        Assert.InRange(before - after, 0.08f, 0.12f);
        Assert.Equal(_run.PowerUps.GetPowerByType(PowerupType.MAGNET)!.NormalizedRemainingTime, after, 3);

        Send(FrolixEventID.OnPounceStarted, new PounceStartedMessage(null));
        _run.Host.Step(50);
        // Without the stop, these fifty frames would have cost another tenth.
        Assert.Equal(after, Fill(hud, PowerupType.MAGNET), 3);
        Send(FrolixEventID.OnPounceEnded, new PounceEndedMessage());
        _run.Host.Step(2);

        _run.PowerUps.RemovePowerUp(PowerupType.MAGNET);
        _run.Host.Step(2);
        Assert.False(Bar(hud, PowerupType.MAGNET).activeSelf);
        Assert.True(Bar(hud, PowerupType.MULTIPLIER).activeSelf);
    }

    /// <summary>
    /// The messages are sent by hand after the damage is dealt: the flag false stands for a hit
    /// that must not flash, true for one that must. Setup gives three hits, so the loop deals two
    /// and leaves one.
    /// </summary>
    [Fact]
    public void The_shield_counter_pulses_while_hits_remain_and_fades_out_at_the_last_and_front_hits_flash()
    {
        var vehicle = _run.Ride("v10");
        vehicle.Setup(vehicle._vehicleDef, null, 3);
        var hud = Open();
        var group = hud._vehicleShieldGroup!;
        int hits = vehicle.RemainingHits;
        Assert.Equal(3, hits);
        Assert.True(group.gameObject.activeSelf);
        Assert.Equal(hits.ToString(), hud._vehicleShieldText!.text);

        while (vehicle.RemainingHits > 1) vehicle.TakeDamage();
        Send(FrolixEventID.OnVehicleShieldUsed, new ShieldUsedMessage(false));
        _run.Host.Step(5);
        Assert.Equal("1", hud._vehicleShieldText.text);
        // Caught in mid-pulse five frames after the message; thirty frames later the scale is back
        // at 1.
        Assert.True(group.transform.localScale.X > 1f);
        Assert.False(hud._whiteFlash!.gameObject.activeSelf);
        _run.Host.Step(30);
        Assert.Equal(1f, group.transform.localScale.X, 3);

        vehicle.TakeDamage();
        _run.Host.Step();
        Send(FrolixEventID.OnVehicleShieldUsed, new ShieldUsedMessage(true));
        Assert.True(hud._whiteFlash.gameObject.activeSelf);
        // The flash runs on the unscaled clock.
        Time.timeScale = 0f;
        _run.Host.Step(20);
        Assert.False(hud._whiteFlash.gameObject.activeSelf);
        // Time runs again before the group's fade is checked, since only the flash is expected to
        // finish while the clock stands still.
        Time.timeScale = 1f;
        _run.Host.Step(20);
        Assert.False(group.gameObject.activeSelf);
        // No hits remain by now, yet the text keeps its 1: the counter fades out without ever
        // switching to 0.
        Assert.Equal("1", hud._vehicleShieldText.text);
    }

    /// <summary>
    /// The names match the cases of the test's switch. "running" has none there and leaves the run
    /// as the constructor started it.
    /// </summary>
    public static TheoryData<string, bool> PauseCases => new()
    {
        { "running", true }, { "dead", false }, { "pouncing", false }, { "paused", false }, { "time stopped", false },
    };

    [Theory]
    [MemberData(nameof(PauseCases))]
    public void The_pause_button_pauses_only_a_live_running_unpaused_run(string state, bool pauses)
    {
        var hud = Open();
        switch (state)
        {
            case "dead": _run.Player.SetFlags(died: true); break;
            case "pouncing": _run.Player.SetFlags(pouncing: true); break;
            case "paused": Game.Pause(false); break;
            case "time stopped": Time.timeScale = 0f; break;
        }
        // A run that was paused beforehand is still paused after the press, so the outcome is
        // judged by the change: for "paused", pausedBefore is true and the expression gives false,
        // as the table expects.
        bool pausedBefore = Game.IsPaused();
        hud.BtnClicked_Pause();
        _run.Host.Step(5);
        Assert.Equal(pauses, !pausedBefore && Game.IsPaused());
        if (pauses) Assert.Equal(0f, Time.timeScale);
    }

    /// <summary>
    /// The first opening has no lure selected and must announce nothing. The second announces the
    /// selected one, and the later checks close in on the limit: 99 units still count as the
    /// beginning of the run, 100 no longer do.
    /// </summary>
    [Fact]
    public void A_selected_lure_is_announced_at_opening_and_as_not_at_the_start_past_the_head_start()
    {
        Open().Close();
        Assert.Empty(_lures);

        _run.Profile.LoadGameInfo();
        _run.Profile.SelectedAttractor = AttractorChartData.GetDefWithDefID("lApple");
        var hud = Open();
        var first = Assert.IsType<AttractorActivatedMessage>(Assert.Single(_lures));
        Assert.True(first.BeginningOfRun);
        Assert.Same(AttractorChartData.GetDefWithDefID("lApple"), first.AttractorDef);

        Drive(99f);
        hud.CheckForSelectedLure();
        Assert.True(((AttractorActivatedMessage)_lures[^1]).BeginningOfRun);
        Drive(100f);
        hud.CheckForSelectedLure();
        Assert.False(((AttractorActivatedMessage)_lures[^1]).BeginningOfRun);
    }
}
