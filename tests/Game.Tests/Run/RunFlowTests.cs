/*
 * Tests FrolixGameManager by sending it bus messages or calling it directly, stepping the headless
 * host, and reading back its fields, the time scale and the messages it sent. The constructor
 * builds a RunFixture and subscribes listeners that fill _heard and _scores. Begin waits for the
 * set-up, starts the run and clears _heard, so later assertions see only what the test itself
 * caused. Many tests step to just before a delay ends and then just past it, which pins the delay
 * from both sides. RunFlowSettingsTests builds a RunFlowTests by hand with other settings and
 * works through its internal members.
 */
using System.Text.RegularExpressions;
using Critterfold.Engine.Tweening;
using static Critterfold.Tests.Data.ContentChartsFixture;

namespace Critterfold.Tests.Run;

/// <summary>The run manager's own logic on a run scene without windows: start, score, counters, damage, cut-scenes and reset.</summary>
public sealed class RunFlowTests : IDisposable
{
    /// <summary>
    /// The score message is left out and recorded in _scores instead: it comes on each running
    /// frame and would break the exact comparisons made on this list.
    /// </summary>
    private static readonly string[] Heard =
    {
        FrolixEventID.OnRunStarted, FrolixEventID.OnIntroStarted, FrolixEventID.OnPounceStarted, FrolixEventID.OnPounceEnded,
        FrolixEventID.OnPimboCaught, FrolixEventID.OnPlayerDamageComplete, FrolixEventID.OnEggSequenceEnded, FrolixEventID.OnSpawnListRestarted,
        FrolixEventID.OnPlayerSaved,
    };

    private readonly RunFixture _f;
    /// <summary>
    /// IDs in the order they were sent, so a test can check the sequence as well as the count.
    /// </summary>
    private readonly List<string> _heard = new();
    /// <summary>
    /// Holds references to the messages, not copies. The manager reuses one message, so older
    /// entries show the values of the latest send.
    /// </summary>
    private readonly List<CurrentScoreDistanceMessage> _scores = new();

    public RunFlowTests() : this(null) { }

    /// <summary>
    /// Internal because xUnit accepts only one public constructor on a test class;
    /// RunFlowSettingsTests calls this one with its own settings.
    /// </summary>
    internal RunFlowTests(Dictionary<string, (string Name, string Int, string Float, string Text)>? inSettings)
    {
        // The fixture resets and starts the bus while it is built, so the listeners below have to
        // be added after it.
        _f = new RunFixture(inSettings);
        foreach (var id in Heard) CoreMessageManager.AddStaticListener(id, m => _heard.Add(id));
        CoreMessageManager.AddStaticListener<CurrentScoreDistanceMessage>(FrolixEventID.OnCurrentScoreDistanceUpdated, m => _scores.Add(m));
        _f.Profile._info = new UserInfoManager.SkeddleTagUserData { tutorialCompleted = true };
        // The fixture's player started before the profile had its data; what follows is the test's own.
        _logMark = _f.Log.Entries.Count();
    }

    /// <summary>
    /// Number of log entries when construction ended. Errors and NoErrors skip that many, so a line
    /// logged while the scene was built shows up only in AllErrors.
    /// </summary>
    private readonly int _logMark;

    /// <summary>Every error line, the fixture's creation included.</summary>
    internal IEnumerable<string> AllErrors => _f.Log.Entries.Where(e => e.Type is LogType.Error or LogType.Exception).Select(e => e.Message);

    internal FrolixGameManager Game => _f.Game;

    internal LogCapture Log => _f.Log;

    internal IEnumerable<string> Errors => _f.Log.Entries.Skip(_logMark).Where(e => e.Type is LogType.Error or LogType.Exception).Select(e => e.Message);

    /// <summary>
    /// Puts the messages and exceptions into the failure text, so a failing test shows what was
    /// logged and not just that something was.
    /// </summary>
    internal void NoErrors() => Assert.True(!Errors.Any(), string.Join("\n", _f.Log.Entries.Skip(_logMark).Where(e => e.Type is LogType.Error or LogType.Exception).Select(e => e.Message + " " + e.Exception)));

    /// <summary>Past the set-up's first steps, then the run starts.</summary>
    internal void Begin()
    {
        // BeginRun does nothing until _canRun is set, so starting without this wait would leave
        // the run stopped.
        Assert.True(_f.Host.StepUntil(() => Game._canRun, 10));
        Game.BeginRun();
        // Drops the messages of the start itself. A test that needs OnRunStarted has to add its
        // own listener before calling Begin.
        _heard.Clear();
    }

    public void Dispose()
    {
        // The time scale is static and outlives the scene, and a new fixture sets the fixed step
        // but not the scale. Without this, a test that ends paused or in a ramp would slow the
        // next one.
        Time.timeScale = 1f;
        _f.Dispose();
    }

    [Fact]
    public void A_repeated_begin_leaves_the_run_as_it_is_and_a_begin_before_the_set_up_does_nothing()
    {
        // This manager is created and begun within the same frame, so its set-up has not finished
        // and the begin must be ignored.
        var early = new GameObject("Early").AddComponent<FrolixGameManager>();
        early.BeginRun();
        Assert.False(early._running);
        Object.Destroy(early.gameObject);
        _f.Host.Step();

        Begin();
        Assert.True(Game.PlayerIsRunning);
        Assert.True(Game.tileMover!.Moving);
        // Puts the run into a state that a real begin would undo: it would start the track again
        // and set the bonus distance back to the head start setting, which is 0 here. Finding 77
        // and a stopped track shows the second call returned early.
        Game.tileMover.StopMoving();
        Game._bonusDistance = 77;
        Game.BeginRun();
        Assert.Empty(_heard);
        Assert.Equal(77, Game._bonusDistance);
        Assert.False(Game.tileMover.Moving);
    }

    /// <summary>
    /// The distance is the negated track position, truncated, plus the head start; the score is
    /// that whole number times the multiplier, truncated again. For -101.9 this gives 101, then
    /// 252.5, then 252. Truncating only once would give 101.9 * 2.5 = 254.75 and so 254. In the
    /// last row -7.5 becomes -7, where rounding down would give -8.
    /// </summary>
    [Theory]
    [InlineData(-101.9f, 0, 2.5f, 101, 252)]   // truncated twice: 101 units, 252.5 points
    [InlineData(-101.9f, 40, 2.5f, 141, 352)]  // the head start counts as travelled
    [InlineData(-10.5f, 0, 1.3f, 10, 13)]
    [InlineData(3f, 0, 2.5f, -3, -7)]          // toward zero, not down
    public void Distance_and_score_are_truncated_toward_zero_in_the_one_reused_message(float inMoverZ, int inHeadStart, float inMultiplier,
        int inDistance, int inScore)
    {
        Begin();
        // The track would otherwise move on during the three frames and change the position set
        // below.
        Game.tileMover!.StopMoving();
        Game._scoreDistanceMultiplier = inMultiplier;
        Game._bonusDistance = inHeadStart;
        Game.tileMover.transform.position = new Vector3(0f, 0f, inMoverZ);
        _scores.Clear();
        _f.Host.Step(3);

        Assert.Equal(inDistance, Game.CurrentDistance);
        Assert.Equal(inScore, Game.CurrentScoreDistance);
        Assert.Equal(3, _scores.Count);
        Assert.All(_scores, m => Assert.Same(_scores[0], m));
        Assert.Equal(inScore, _scores[0].Distance);
        // The first entry is the same object as the third, so it shows the last frame's change,
        // which is 0 because the track stood still after the first frame.
        Assert.Equal(0, _scores[0].DeltaDistance);
        Assert.Same(_f.PowerUps.ActivePowerups, _scores[0].ActivePowerups);
    }

    /// <summary>
    /// With the multiplier of 2.5, moving the track from -10 to -14 takes the score from 25 to 35,
    /// so the message has to carry 35 and a change of 10.
    /// </summary>
    [Fact]
    public void The_score_message_carries_the_change_since_the_last_frame_and_stops_while_paused_or_after_the_run()
    {
        Begin();
        Game.tileMover!.StopMoving();
        Game.tileMover.transform.position = new Vector3(0f, 0f, -10f);
        // Sends the score of 25 first, so that the next frame's change is measured from there and
        // not from the start of the run.
        _f.Host.Step();
        _scores.Clear();
        Game.tileMover.transform.position = new Vector3(0f, 0f, -14f);
        _f.Host.Step();
        Assert.Equal((35, 10), (_scores[0].Distance, _scores[0].DeltaDistance));

        // Sets only the flag and not the time scale, so the flag alone has to hold the message
        // back while frames go on.
        Game._paused = true;
        _f.Host.Step(3);
        Assert.Single(_scores);
        Game._paused = false;
        Game.OnGameOver();
        _f.Host.Step(3);
        Assert.Single(_scores);
    }

    /// <summary>
    /// With three lanes the valid indexes are 0 to 2: lane 3 becomes 2 and gives 6, and a negative
    /// lane becomes 0 and gives -6. The caller's variable must change too, since the lane is passed
    /// by reference.
    /// </summary>
    [Theory]
    [InlineData(-1, 0)]
    [InlineData(0, 0)]
    [InlineData(2, 2)]
    [InlineData(3, 2)]
    [InlineData(int.MinValue, 0)]
    public void A_lane_out_of_range_is_clamped_and_the_clamped_index_written_back(int inLane, int inClamped)
    {
        Game.lanePositions = new[] { -6f, 0f, 6f };
        int lane = inLane;
        Assert.Equal(Game.lanePositions[inClamped], Game.GetLanePosition(ref lane));
        Assert.Equal(inClamped, lane);
    }

    // ---------------------------------------------------------------- counters

    public static TheoryData<string, Func<Message>, bool, string> CounterCases => new()
    {
        { FrolixEventID.OnSunsUpdated, () => new CurrencyUpdatedMessage(10, 3, TransactionContext.Pickup), true, "suns 3" },
        { FrolixEventID.OnSunsUpdated, () => new CurrencyUpdatedMessage(10, 3, TransactionContext.Reward), true, "" },
        { FrolixEventID.OnSunsUpdated, () => new CurrencyUpdatedMessage(10, 3, TransactionContext.Bonus), true, "" },
        { FrolixEventID.OnSunsUpdated, () => new CurrencyUpdatedMessage(10, -3, TransactionContext.Pickup), true, "" },
        { FrolixEventID.OnSunsUpdated, () => new CurrencyUpdatedMessage(10, 3, TransactionContext.Pickup), false, "" },
        { FrolixEventID.OnPizzaSlicesUpdated, () => new CurrencyUpdatedMessage(2, 1, TransactionContext.Pickup), true, "pizza 1" },
        { FrolixEventID.OnPizzaSlicesUpdated, () => new CurrencyUpdatedMessage(2, 1, TransactionContext.Purchase), true, "" },
        { FrolixEventID.OnPizzaSlicesUpdated, () => new CurrencyUpdatedMessage(2, 1, TransactionContext.Pickup), false, "" },
        { FrolixEventID.OnKeysCollected, () => new CurrencyCollectedMessage(2), true, "keys 2" },
        { FrolixEventID.OnKeysCollected, () => new CurrencyCollectedMessage(2), false, "" },
        { FrolixEventID.OnTreasureCollected, () => new TreasureCollectedMessage(), true, "chests 1" },
        { FrolixEventID.OnTreasureCollected, () => new TreasureCollectedMessage(), false, "" },
    };

    /// <summary>
    /// Each case names the one counter that should change and by how much, or an empty text for
    /// none. The currency cases carry a total and a change, such as 10 and 3, and it is the change
    /// that is counted.
    /// </summary>
    [Theory]
    [MemberData(nameof(CounterCases))]
    public void Counters_take_only_pickups_of_a_running_run_and_stats_whenever_they_come(string inEventID, Func<Message> inMessage, bool inRunning,
        string inCounted)
    {
        // A run that has not begun still gets two frames, so its manager exists and hears the
        // message but must not count it.
        if (inRunning) Begin();
        else _f.Host.Step(2);
        CoreMessageManager.SendMessage(inEventID, inMessage());
        // Lists each counter that is not zero, so a message that also moved a second counter would
        // fail the comparison.
        var counted = new[]
        {
            ("suns", Game.CoinsCollectedDuringRun), ("pizza", Game.EmeraldsCollectedDuringRun), ("keys", Game.KeysCollectedDuringRun),
            ("chests", Game.ChestsCollectedDuringRun), ("stats", Game.StatsIncreasedDuringRun.Values.Sum()),
        }.Where(c => c.Item2 != 0).Select(c => c.Item1 + " " + c.Item2);
        Assert.Equal(inCounted, string.Join(", ", counted));
    }

    [Fact]
    public void Lures_count_per_definition_whenever_they_come_and_the_active_lure_follows_its_messages()
    {
        var lure = new AttractorDef { defID = "l1" };
        _f.Profile._info!.hasCollectedAttractor = true;
        // Sent before the run begins: lures, unlike the currencies, are counted without a running
        // run.
        CoreMessageManager.SendMessage(FrolixEventID.OnAttractorCollected, new AttractorCollectedMessage(lure));
        CoreMessageManager.SendMessage(FrolixEventID.OnAttractorCollected, new AttractorCollectedMessage(lure));
        Assert.Equal(2, Game.CollectedLures["l1"]);

        CoreMessageManager.SendMessage(FrolixEventID.OnAttractorActivated, new AttractorActivatedMessage(lure, true));
        Assert.Same(lure, Game.ActiveLure);
        RunStartedMessage? started = null;
        // Subscribed before Begin because the message is sent from inside it. This also shows that
        // starting a run keeps the active lure.
        CoreMessageManager.AddStaticListener<RunStartedMessage>(FrolixEventID.OnRunStarted, m => started = m);
        Begin();
        Assert.Same(lure, started!.ActiveAcctractor);
        CoreMessageManager.SendMessage(FrolixEventID.OnAttractorDeactivated, new AttractorDeactivatedMessage());
        Assert.Null(Game.ActiveLure);
    }

    [Fact]
    public void A_reset_clears_the_counters_and_collections_in_place_and_keeps_the_damage_timer()
    {
        Begin();
        // Keeps the references from before the reset. Code that holds one of these collections
        // must go on seeing the live one, so the reset has to empty it and not replace it.
        var caught = Game.PimbosCaughtDuringRun;
        var lures = Game.CollectedLures;
        Game.LogCaughtPet(PimboChartData.GetDefWithDefID("334"));
        Game.LogCaughtPet(PimboChartData.GetDefWithDefID("334"));
        Assert.Equal(2, caught[PimboChartData.GetDefWithDefID("334")!]);
        CoreMessageManager.SendMessage(FrolixEventID.OnSunsUpdated, new CurrencyUpdatedMessage(5, 5, TransactionContext.Pickup));
        CoreMessageManager.SendMessage(FrolixEventID.OnPlayerDamaged, new PlayerDamageMessage(false, false));
        Game._paused = true;

        CoreMessageManager.SendMessage(FrolixEventID.ResetGame, new ResetGameMessage(false));
        Assert.False(Game._running);
        Assert.False(Game._paused);
        Assert.Equal(0, Game.CoinsCollectedDuringRun);
        Assert.Empty(caught);
        Assert.Same(caught, Game.PimbosCaughtDuringRun);
        Assert.Same(lures, Game.CollectedLures);
        // No frame has passed since the hit, so the timer still has its full value unless the
        // reset touched it.
        Assert.Equal(FrolixGameManager.DamageTime, Game._damageTimer);
    }

    /// <summary>
    /// The flag in the reset message tells a retry from a quit. The two steps end 0.1 s before and
    /// 0.1 s after the set-up wait, so an intro that came too early or too late would fail.
    /// </summary>
    [Fact]
    public void A_retry_reset_starts_the_intro_after_the_set_up_and_a_quit_does_not()
    {
        Begin();
        CoreMessageManager.SendMessage(FrolixEventID.ResetGame, new ResetGameMessage(true));
        _f.Host.StepSeconds(FrolixGameManager.SetupWait - 0.1f);
        Assert.DoesNotContain(FrolixEventID.OnIntroStarted, _heard);
        _f.Host.StepSeconds(0.2f);
        Assert.Single(_heard, FrolixEventID.OnIntroStarted);

        _heard.Clear();
        CoreMessageManager.SendMessage(FrolixEventID.ResetGame, new ResetGameMessage(false));
        _f.Host.StepSeconds(1f);
        Assert.Empty(_heard);
    }

    /// <summary>
    /// The second reset arrives when the first set-up is half done. If the first one were left
    /// running, the quit case would hear one intro and the double retry two.
    /// </summary>
    [Theory]
    [InlineData(true, false, 0)] // a quit during a retry's set-up: the menu, no intro
    [InlineData(true, true, 1)]  // two retries: one intro
    public void A_reset_during_the_set_up_of_the_last_one_leaves_only_its_own_set_up_running(bool inFirstRetry, bool inSecondRetry, int inIntros)
    {
        Begin();
        CoreMessageManager.SendMessage(FrolixEventID.ResetGame, new ResetGameMessage(inFirstRetry));
        _f.Host.StepSeconds(FrolixGameManager.SetupWait / 2);
        CoreMessageManager.SendMessage(FrolixEventID.ResetGame, new ResetGameMessage(inSecondRetry));
        // Twice the wait lasts past the end of both set-ups, so a leftover one would have had time
        // to send its intro.
        _f.Host.StepSeconds(2 * FrolixGameManager.SetupWait);

        Assert.Equal(inIntros, _heard.Count(id => id == FrolixEventID.OnIntroStarted));
    }

    // ---------------------------------------------------------------- damage

    [Fact]
    public void A_hit_restarts_the_three_second_damage_timer_and_a_death_cancels_it_without_completion()
    {
        Begin();
        CoreMessageManager.SendMessage(FrolixEventID.OnPlayerDamaged, new PlayerDamageMessage(false, false));
        _f.Host.StepSeconds(2f);
        // The second hit comes at 2 s. A timer that was not restarted would end at 3 s, within the
        // next 2.9 s; a restarted one ends at 5 s, between the checks at 4.9 and 5.1.
        CoreMessageManager.SendMessage(FrolixEventID.OnPlayerDamaged, new PlayerDamageMessage(false, false));
        _f.Host.StepSeconds(2.9f);
        Assert.Empty(_heard);
        _f.Host.StepSeconds(0.2f);
        Assert.Single(_heard, FrolixEventID.OnPlayerDamageComplete);

        // A fatal hit does not start the timer; the death stops a running one.
        _heard.Clear();
        CoreMessageManager.SendMessage(FrolixEventID.OnPlayerDamaged, new PlayerDamageMessage(true, true));
        // The timer ran out above, so a value at or below zero shows that the fatal hit did not
        // start it.
        Assert.True(Game._damageTimer <= 0f);
        CoreMessageManager.SendMessage(FrolixEventID.OnPlayerDamaged, new PlayerDamageMessage(false, false));
        _f.Host.StepSeconds(1f);
        // Dies with about two seconds left on the timer, and the four seconds that follow would be
        // enough for it to complete.
        CoreMessageManager.SendMessage(FrolixEventID.OnPlayerDied, new PlayerDeathMessage(DeathType.Splat, 0, false));
        _f.Host.StepSeconds(4f);
        Assert.DoesNotContain(FrolixEventID.OnPlayerDamageComplete, _heard);
        Assert.False(Game.tileMover!.Moving);
    }

    [Fact]
    public void A_continue_offer_that_cannot_be_shown_ends_the_run_as_a_declined_one_and_none_comes_after_a_reset()
    {
        Begin();
        CoreMessageManager.SendMessage(FrolixEventID.OnPlayerDied, new PlayerDeathMessage(DeathType.Splat, 0, false));
        // The offer is due two seconds after the death. Until then the run still counts as
        // running; with no windows to show the offer, the run then ends.
        _f.Host.StepSeconds(1.9f);
        Assert.True(Game.PlayerIsRunning);
        _f.Host.StepSeconds(0.2f);
        Assert.False(Game.PlayerIsRunning);

        // A death whose offer is due after the run was reset offers nothing and ends nothing.
        Begin();
        CoreMessageManager.SendMessage(FrolixEventID.OnPlayerDied, new PlayerDeathMessage(DeathType.Fall, 0, false));
        CoreMessageManager.SendMessage(FrolixEventID.ResetGame, new ResetGameMessage(true));
        _f.Host.StepSeconds(0.6f);
        // Called directly after 0.6 s for the set-up. Were the set-up unfinished, the call would
        // do nothing and the last assertion would fail.
        Game.BeginRun();
        // Ends 3.6 s after the death, well past the two-second delay seen above, so an offer left
        // over from the old run would have ended this one.
        _f.Host.StepSeconds(3f);
        Assert.True(Game.PlayerIsRunning);
    }

    // ---------------------------------------------------------------- pounce and egg

    [Theory]
    [InlineData(false, true)]  // the first catch ever: the player and the spawn lists reset
    [InlineData(true, false)]  // a later catch only resumes
    public void A_pounce_holds_the_track_at_normal_speed_and_its_end_sends_the_catch_once(bool inCaughtBefore, bool inResets)
    {
        var pimbo = PimboChartData.GetDefWithDefID("334")!;
        var other = PimboChartData.GetDefWithDefID("3748")!;
        _f.Profile._pimboInventory.Add(new UserInfoManager.InventoryItem<PimboDef>(pimbo, 1, false));
        // The only difference between the two cases: whether the profile already holds a second
        // character decides if this catch counts as the first.
        if (inCaughtBefore) _f.Profile._pimboInventory.Add(new UserInfoManager.InventoryItem<PimboDef>(other, 1, false));
        // The fixture's scene has no level generator, so a test that expects the spawn lists to
        // restart adds one.
        Game.levelGenerator = Game.gameObject.AddComponent<FrolixLevelGenerator>();
        Begin();
        var target = new GameObject("Chased").AddComponent<Runner_AI>();
        target.SetDefs(null, other);
        PimboCaughtMessage? caught = null;
        CoreMessageManager.AddStaticListener<PimboCaughtMessage>(FrolixEventID.OnPimboCaught, m => caught = m);
        // Values unlike normal play, so that the check after the start proves the pounce sets both
        // the scale and the fixed step.
        Time.timeScale = 0.3f;
        Time.fixedDeltaTime = 0.005f;

        Game.DoStartPounce(target);
        Assert.Equal(new[] { FrolixEventID.OnPounceStarted }, _heard);
        Assert.Equal((1f, 0.02f), (Time.timeScale, Time.fixedDeltaTime));
        Assert.False(Game.tileMover!.Moving);

        // Stays below the six seconds after which the run ends a pounce by itself, so the end
        // comes from the calls below.
        _f.Host.StepSeconds(4.5f);
        Game.DoEndPounce(target);
        // The repeated call must change nothing: the messages, the catch count and both log lines
        // are each expected once.
        Game.DoEndPounce(target);
        Assert.Equal(new[] { FrolixEventID.OnPounceStarted, FrolixEventID.OnPounceEnded, FrolixEventID.OnPimboCaught }, _heard);
        Assert.Same(target, caught!.AIRunner);
        Assert.True(caught.CaughtByPounce);
        Assert.Same(_f.PowerUps.ActivePowerups, caught.ActivePowerups);
        Assert.Equal(1, Game.PimbosCaughtDuringRun[other]);
        Assert.Equal(1, _f.Log.Entries.Count(e => e.Message == FrolixGameManager.EndPounceLogLine));
        Assert.Equal(1, _f.Log.Entries.Count(e => e.Message == FrolixGameManager.SendingPounceMessagesLogLine));

        // The track resumes between 0.2 and 0.3 s after the end of the pounce, not at once.
        _f.Host.StepSeconds(0.2f);
        Assert.False(Game.tileMover.Moving);
        _f.Host.StepSeconds(0.1f);
        Assert.True(Game.tileMover.Moving);
        Assert.Equal(inResets, _heard.Contains(FrolixEventID.OnSpawnListRestarted));
        // The ramp: from 0 back to normal speed over 2 s.
        Assert.InRange(Time.timeScale, 0f, 0.1f);
        _f.Host.StepSeconds(2.1f);
        Assert.Equal((1f, 0.02f), (Time.timeScale, Time.fixedDeltaTime));
        // No watchdog left behind: nothing more is sent.
        _heard.Clear();
        _f.Host.StepSeconds(4f);
        Assert.Empty(_heard);
    }

    [Fact]
    public void A_pounce_the_companion_never_ends_is_ended_by_the_run_after_six_seconds()
    {
        Begin();
        var target = new GameObject("Chased").AddComponent<Runner_AI>();
        Game.DoStartPounce(target);
        _f.Host.StepSeconds(5.9f);
        Assert.DoesNotContain(FrolixEventID.OnPounceEnded, _heard);
        _f.Host.StepSeconds(0.2f);
        Assert.Equal(new[] { FrolixEventID.OnPounceStarted, FrolixEventID.OnPounceEnded, FrolixEventID.OnPimboCaught }, _heard);
        // The warning has to be in the log exactly when diagnostic lines are kept, so the
        // comparison holds in either configuration.
        Assert.Equal(DiagnosticLines.Kept, _f.Log.Entries.Any(e => e.Type == LogType.Warning && e.Message.Contains("pounce", StringComparison.OrdinalIgnoreCase)));
        // A late call from the companion changes nothing.
        Game.DoEndPounce(target);
        Assert.Single(_heard, FrolixEventID.OnPounceEnded);
    }

    [Fact]
    public void An_egg_holds_the_run_four_seconds_then_resumes_without_a_reset()
    {
        Begin();
        // Slowed on purpose, so the next check shows that the egg itself brings time back to
        // normal speed.
        Time.timeScale = 0.5f;
        CoreMessageManager.SendMessage(FrolixEventID.OnEggCollected, new EggCollectedMessage(null));
        Assert.Equal(1f, Time.timeScale);
        Assert.False(Game.tileMover!.Moving);
        _f.Host.StepSeconds(3.9f);
        Assert.Empty(_heard);
        _f.Host.StepSeconds(0.2f);
        Assert.Equal(new[] { FrolixEventID.OnEggSequenceEnded }, _heard);
        // The track starts only after the sequence has ended, within a further 0.3 s, so both
        // moments are checked separately.
        _f.Host.StepSeconds(0.3f);
        Assert.True(Game.tileMover.Moving);
        Assert.DoesNotContain(FrolixEventID.OnSpawnListRestarted, _heard);
    }

    [Theory]
    [InlineData(true)]   // quit during an egg's sequence
    [InlineData(false)]  // quit in the moment between a catch and the track resuming
    public void A_reset_during_a_cut_scene_leaves_the_track_stopped_and_time_at_play_speed(bool inEgg)
    {
        Begin();
        if (inEgg) CoreMessageManager.SendMessage(FrolixEventID.OnEggCollected, new EggCollectedMessage(null));
        else
        {
            var target = new GameObject("Chased").AddComponent<Runner_AI>();
            Game.DoStartPounce(target);
            _f.Host.StepSeconds(1f);
            Game.DoEndPounce(target);
        }
        // Both cut-scenes still have work pending here: the egg has most of its four seconds left,
        // and the track resumes no sooner than 0.2 s after a pounce ends.
        _f.Host.StepSeconds(0.1f);
        // Leaves the run as a quit from the pause menu would: time stopped, run over, then reset.
        // The reset has to bring back the scale of 1 and the fixed step of 0.02.
        Game.Pause(false);
        Game.OnGameOver();
        CoreMessageManager.SendMessage(FrolixEventID.ResetGame, new ResetGameMessage(false));
        _heard.Clear();

        // Longer than the egg's four seconds and the delay before the track resumes, so a sequence
        // that survived the reset would show itself.
        _f.Host.StepSeconds(5f);
        Assert.False(Game.tileMover!.Moving);
        Assert.Equal((1f, 0.02f), (Time.timeScale, Time.fixedDeltaTime));
        Assert.DoesNotContain(FrolixEventID.OnEggSequenceEnded, _heard);
    }

    // ---------------------------------------------------------------- pause, ramp and the continue without windows

    [Fact]
    public void A_pause_stops_time_and_kills_a_ramp_in_flight_and_the_next_ramp_starts_from_zero()
    {
        Begin();
        Game.RampUpTimeScale(2f);
        _f.Host.StepSeconds(1f);
        Assert.InRange(Time.timeScale, 0.2f, 0.3f); // in-quad: a quarter of the way at half time
        Game.Pause(false);
        Assert.True(Game.IsPaused());
        Assert.Equal((0f, 0f), (Time.timeScale, Time.fixedDeltaTime));
        // A ramp left running would raise the time scale again on the next frame and undo the
        // pause.
        Assert.False(TweenManager.IsTweening(FrolixGameManager.SpeedScaleTweenID));
        _f.Host.StepSeconds(1.5f);
        Assert.Equal(0f, Time.timeScale);

        Game.RampUpTimeScale(2f);
        _f.Host.StepSeconds(0.5f);
        // The ramp grows with the square of its progress: 0.5 s of 2 s is a quarter, which gives
        // 0.0625. A ramp resumed from the old value of about 0.25 would be above this range.
        Assert.InRange(Time.timeScale, 0.04f, 0.09f);
        _f.Host.StepSeconds(1.6f);
        Assert.Equal((1f, 0.02f), (Time.timeScale, Time.fixedDeltaTime));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_continue_counts_once_saves_twice_and_guards_the_player_or_restarts_the_lists(bool inNoDamage)
    {
        Game.levelGenerator = Game.gameObject.AddComponent<FrolixLevelGenerator>();
        // Chooses what protects the player after a continue: a timed guard, or a restart of the
        // spawn lists.
        Game.noDamageAfterSave = inNoDamage;
        Game.noDamageTime = 3f;
        Begin();
        // The track as a death leaves it (the offer itself needs windows: see the window flow tests).
        Game.tileMover!.StopMoving();
        _heard.Clear();

        // The coroutine runs up to its first wait inside this call, so the assertions below need
        // no frame in between.
        GCR.instance!.StartCoroutine(Game.SaveContinue(SaveType.VideoAd));
        Assert.Equal(1, Game.ContinuesUsedDuringRun);
        Assert.Equal(2, _heard.Count(h => h == FrolixEventID.OnPlayerSaved));
        Assert.Equal(inNoDamage, _f.Player.godMode);
        Assert.Equal(!inNoDamage, _heard.Contains(FrolixEventID.OnSpawnListRestarted));

        // Without windows the countdown is over at once; the ramp and the track follow.
        _f.Host.StepSeconds(0.25f);
        Assert.False(Game.IsPaused());
        Assert.True(Game.tileMover!.Moving);
        _f.Host.StepSeconds(2.1f);
        Assert.Equal(1f, Time.timeScale);
        // About one second of game time has passed by now, as the ramp runs slowly, so the
        // three-second guard is still on.
        Assert.Equal(inNoDamage, _f.Player.godMode);
        // The guard lasts its time in game time: 0.21 s, two thirds of a second in the ramp, then normal speed.
        _f.Host.StepSeconds(2.3f);
        // Some 4.65 s have been stepped, of which the 2 s ramp counts for only 0.67 s: 0.21 + 0.67
        // + 2.44 is about 3.3 s of game time, just past the guard's three.
        Assert.False(_f.Player.godMode);
    }

    [Fact]
    public void Without_a_player_a_running_frame_does_nothing_and_a_destroyed_manager_hears_nothing()
    {
        Begin();
        Object.Destroy(_f.Player.gameObject);
        // Destroy takes effect at the end of a frame, so this frame has to pass before the
        // recorded scores are cleared.
        _f.Host.Step();
        _scores.Clear();
        _f.Host.Step(3);
        Assert.Empty(_scores);

        Object.Destroy(Game.gameObject);
        _f.Host.Step();
        Assert.Null(FrolixGameManager.instance);
        // The bus is static and outlives the manager, which therefore has to remove its listeners
        // when it is destroyed. One left behind could act on a dead object or start a new set-up.
        CoreMessageManager.SendMessage(FrolixEventID.OnSunsUpdated, new CurrencyUpdatedMessage(5, 5, TransactionContext.Pickup));
        CoreMessageManager.SendMessage(FrolixEventID.ResetGame, new ResetGameMessage(true));
        _f.Host.Step(40);
        NoErrors();
    }
}

/// <summary>The run manager's required settings, each case on a chart of its own.</summary>
public sealed class RunFlowSettingsTests
{
    [Fact]
    public void Missing_required_settings_are_logged_by_id_and_played_with_their_initial_values()
    {
        // A copy, because the default settings are one static dictionary shared by the tests.
        var settings = new Dictionary<string, (string Name, string Int, string Float, string Text)>(RunFixture.DefaultSettings);
        settings.Remove(GlobalDefDefines.SCOREDISTANCEMULTIPLIER);
        settings.Remove(GlobalDefDefines.HEADSTART_STARTDISTANCE);
        using var t = new RunFlowTests(settings);
        // Covers both kinds of line for both IDs: the chart's failed lookup and the manager's own
        // report of the missing setting.
        t.Log.Expect(new Regex(@"^(Unable to find DefID: (713|2118) on GlobalChart|missing required setting (713|2118))$"));
        t.Begin();
        Assert.Equal(2.5f, t.Game._scoreDistanceMultiplier);
        Assert.Equal(0, t.Game._bonusDistance);
        // The multiplier is read when the manager is created, before the log mark, so its line is
        // found only among all errors. The head start is read at the begin, so its line comes
        // after the mark.
        Assert.Contains("missing required setting 713", t.AllErrors);
        Assert.Contains("missing required setting 2118", t.Errors);
    }

    [Fact]
    public void The_settings_give_the_multiplier_at_creation_and_the_head_start_at_every_begin()
    {
        var settings = RunFixture.With(("713", "3"));
        // The helper above replaces only float values, and the head start is read from the row's
        // integer. Changing the row here is harmless to other tests, as the helper returned a
        // copy.
        settings["2118"] = settings["2118"] with { Int = "25" };
        using var t = new RunFlowTests(settings);
        t.Begin();
        Assert.Equal(3f, t.Game._scoreDistanceMultiplier);
        Assert.Equal(25, t.Game._bonusDistance);
        // No frame has run since the begin, so the distance is the head start alone.
        Assert.Equal(25, t.Game.CurrentDistance);
        t.NoErrors();
    }
}
