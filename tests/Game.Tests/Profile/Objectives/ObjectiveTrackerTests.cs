/*
 * Tests how a tracker turns bus messages into objective progress, using TestTracker over rows of
 * the fixture's charts. SendEvent maps a readable event name to one message, so a theory can list
 * events and expected counts as text. Other tests end runs with Results and Send to check exact
 * totals, the round reset and the save request, or cover completion, locking, listener removal and
 * descriptions. The profile is started just where saving is checked; elsewhere the tracker stands
 * alone. A separate class measures memory allocation for the per-frame distance event.
 */
using static Critterfold.Tests.Profile.Objectives.RunEvents;


namespace Critterfold.Tests.Profile.Objectives;

public sealed class ObjectiveTrackerTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each gets its own bus and
    /// counts do not carry over.
    /// </summary>
    private readonly ObjectiveFixture _f = new();

    public void Dispose() => _f.Dispose();

    // Every well-formed objective row of the fixture, so each event is heard by all of them at once; the rows
    // with a broken filter have their own test, where what they log is declared.
    private static string[] AllRows => ObjectiveFixture.ObjectiveRows.Select(o => o.Id)
        .Where(id => id != "oZero" && !id.EndsWith("Bad", StringComparison.Ordinal)).ToArray();

    /// <summary>
    /// Sends one message for the named event. The characters are chosen for the filters: pA is a
    /// rare Hero, pB a standard Pilot and pC a standard Hero, so a catch can match by type and
    /// still miss by rarity or by character.
    /// </summary>
    private static void SendEvent(string inEvent)
    {
        // Made on each call but sent by the three run events alone.
        var shared = new CurrentScoreDistanceMessage(0, 0, null, null, new List<FrolixPowerUp.PowerupState>());
        switch (inEvent)
        {
            case "catch pA": Catch("pA"); break;
            case "catch pB": Catch("pB"); break;
            case "catch pC with magnet": Catch("pC", "pwMag"); break;
            // A unique catch is an event of its own: it moves oUnique and leaves oCap at 0.
            case "unique": CoreMessageManager.SendMessage(FrolixEventID.OnUniquePimboCaught, new PimboMessage(ObjectiveFixture.Pimbo("pB"))); break;
            case "run 40 as pA": Distance(shared, 40, 40, "pA", null, Powerups()); break;
            case "run 40 as pB on v1": Distance(shared, 40, 40, "pB", "v1", Powerups()); break;
            case "run 40 as pB with magnet": Distance(shared, 40, 40, "pB", null, Powerups("pwMag")); break;
            case "jump 3 as pA": CoreMessageManager.SendMessage(FrolixEventID.OnObstaclesJumped, new ObstaclesJumpedMessage(3, ObjectiveFixture.Pimbo("pA"))); break;
            case "jump 3 as pB": CoreMessageManager.SendMessage(FrolixEventID.OnObstaclesJumped, new ObstaclesJumpedMessage(3, ObjectiveFixture.Pimbo("pB"))); break;
            case "slide 2 as pA": CoreMessageManager.SendMessage(FrolixEventID.OnObstaclesDucked, new ObstaclesDuckedMessage(2, ObjectiveFixture.Pimbo("pA"))); break;
            // Lures count live even under scope 15, so oLureExact moves here, while the other
            // exact rows ignore live events and wait at 0.
            case "lure apple": CoreMessageManager.SendMessage(FrolixEventID.OnAttractorActivated, new AttractorActivatedMessage(AttractorChartData.GetDefWithDefID("lApple"), false)); break;
            case "lure pear": CoreMessageManager.SendMessage(FrolixEventID.OnAttractorActivated, new AttractorActivatedMessage(AttractorChartData.GetDefWithDefID("lPear"), true)); break;
            case "suns 7": Currency(FrolixEventID.OnCoinsCollected, 7); break;
            case "keys 2": Currency(FrolixEventID.OnKeysCollected, 2); break;
            // The pizza objectives are fed by the emerald event.
            case "pizza 3": Currency(FrolixEventID.OnEmeraldsCollected, 3); break;
            case "treasure": CoreMessageManager.SendMessage(FrolixEventID.OnTreasureCollected, new TreasureCollectedMessage()); break;
            case "boost": CoreMessageManager.SendMessage(FrolixEventID.OnSpeedBoostCollected, new SpeedBoostCollectedMessage()); break;
            case "item cupcake": CoreMessageManager.SendMessage(FrolixEventID.OnCollectibleCollected, new CollectibleCollectedMessage(CollectibleChartData.GetDefWithDefID("cCup"))); break;
            case "power magnet": CoreMessageManager.SendMessage(FrolixEventID.OnPowerupUsed, new PowerupUsedMessage(PowerupChartData.GetDefWithDefID("pwMag"))); break;
            case "power shield": CoreMessageManager.SendMessage(FrolixEventID.OnPowerupUsed, new PowerupUsedMessage(PowerupChartData.GetDefWithDefID("pwShield"))); break;
            // The flag decides the action: false advances oOpen, true advances oPremium, and
            // neither event moves both.
            case "chest": CoreMessageManager.SendMessage(FrolixEventID.OnChestOpened, new ChestOpenedMessage(false, null)); break;
            case "premium chest": CoreMessageManager.SendMessage(FrolixEventID.OnChestOpened, new ChestOpenedMessage(true, null)); break;
            // A misspelt name in a theory row has to fail loudly; otherwise nothing would be sent,
            // and it would look like an event that no objective counts.
            default: throw new ArgumentException(inEvent);
        }
    }

    /// <summary>
    /// Worked case: "run 40 as pA" moves the two unfiltered distance rows, then oDistHero,
    /// oDistRare and oDistPA, because pA has type tHero and rarity rRare. The vehicle and magnet
    /// rows stay at 0, as neither is set in that message.
    /// </summary>
    [Theory]
    // event, the objectives it advances and by how much; every other row must stay at 0
    [InlineData("catch pA", "oCap=1 oCapRare=1 oCapHero=1 capHero=1 capHero1=1 capRare1=1 capPA1=1")]
    [InlineData("catch pB", "oCap=1 oCapPB=1 capPilot=1")]
    [InlineData("catch pC with magnet", "oCap=1 oCapHero=1 oCapMag=1 capHero=1 capHero1=1")]
    [InlineData("unique", "oUnique=1")]
    [InlineData("run 40 as pA", "oDist=40 oDistRound=40 oDistHero=40 oDistRare=40 oDistPA=40")]
    [InlineData("run 40 as pB on v1", "oDist=40 oDistRound=40 oDistV1=40")]
    [InlineData("run 40 as pB with magnet", "oDist=40 oDistRound=40 oDistMag=40")]
    [InlineData("jump 3 as pA", "oJump=3 oJumpRound=3 oJumpHero=3 j10=3 j50=3 j200=3 m50=3")]
    [InlineData("jump 3 as pB", "oJump=3 oJumpRound=3 j10=3 j50=3 j200=3 m50=3")]
    [InlineData("slide 2 as pA", "oSlide=2 oSlideRare=2 m60=2")]
    [InlineData("lure apple", "oLure=1 oLureApple=1 oLureExact=1")]
    [InlineData("lure pear", "oLure=1 oLureExact=1")]
    [InlineData("suns 7", "oSuns=7 oSunsRound=7 s100=7 s500=7 s2000=7")]
    [InlineData("keys 2", "oKeys=2 m10=2")]
    [InlineData("pizza 3", "oPizza=3")]
    [InlineData("treasure", "oChests=1")]
    [InlineData("boost", "oBoost=1")]
    [InlineData("item cupcake", "oItem=1 oItemCup=1")]
    [InlineData("power magnet", "oPower=1 oPowerMag=1")]
    [InlineData("power shield", "oPower=1")]
    [InlineData("chest", "oOpen=1")]
    [InlineData("premium chest", "oPremium=1")]
    public void Each_live_event_advances_exactly_the_objectives_of_its_action_filter_and_scope(string inEvent, string inExpected)
    {
        // One tracker holds all these rows, so an event that leaks into a wrong action shows up as
        // a count on a row that expects 0.
        var t = new TestTracker(AllRows);
        SendEvent(inEvent);
        // Splits "oCap=1 oCapPB=1" into ids and counts. A row not listed reads as 0 through
        // GetValueOrDefault. The keys are case-sensitive, so ids must be spelt as in
        // ObjectiveRows.
        var expected = inExpected.Split(' ').Select(e => e.Split('=')).ToDictionary(e => e[0], e => int.Parse(e[1]));
        foreach (var id in AllRows) Assert.True(expected.GetValueOrDefault(id) == t[id].Progress, $"{id}: {t[id].Progress}");
        t.Dispose();
    }

    /// <summary>
    /// A broken filter names either a chart its action cannot filter by, such as RewardChartData
    /// for catches, or a row that does not exist, such as nosuch.
    /// </summary>
    [Theory]
    [InlineData("oLureBad", "lure apple", "Invalid Objective Filter!!! UseLure objective must have a LureDef as it's filter object!!!")]
    [InlineData("oItemBad", "item cupcake", "Invalid Objective Filter!!! Collect Item objective must have a CollectibleDef as it's filter object!!!")]
    [InlineData("oPowerBad", "power magnet", "Invalid Objective Filter!!! user Powerup objective must have a PowerupDef as it's filter object!!!")]
    [InlineData("oCapBad", "catch pA", "Invalid Objective Filter!!! Capture objective must have a PetDef or PetTypeDef or PetRarityDef as it's filter object!!!")]
    [InlineData("oDistBad", "run 40 as pA", "Invalid Objective Filter!!! Distance objective must have a PetDef or petTypeDef or petRarityDef or powerupDef as it's filter object!!!")]
    [InlineData("oJumpBad", "jump 3 as pA", "Invalid Objective Filter!!! Obstacles Jumped objective must have a PetDef or petTypeDef or petRarityDef as it's filter object!!!")]
    public void A_filter_naming_no_row_of_its_charts_logs_and_counts_nothing_while_the_others_still_count(string inObjective, string inEvent, string inError)
    {
        // Declared before the tracker exists, so it covers what is logged while the tracker is
        // built as well as when it hears the event.
        _f.Log.Expect(inError);
        var t = new TestTracker(inObjective, "oCap", "oDist", "oJump", "oLure", "oItem", "oPower");
        SendEvent(inEvent);
        Assert.Equal(0, t[inObjective].Progress);
        Assert.Contains(inError, _f.Log.Messages);
        // The event must still reach a well-formed objective in the same tracker: after "lure
        // apple" that is oLure.
        Assert.Contains(t.TrackedObjectives, o => o != t[inObjective] && o.Progress > 0);
    }

    [Fact]
    public void Run_results_count_the_exact_totals_and_play_as_then_reset_the_round_counts_and_request_a_save()
    {
        // The capture count filtered by a power-up is no capture filter: said once, counted never.
        _f.Log.Expect("Invalid Objective Filter!!! Capture objective must have a PetDef or PetTypeDef or PetRarityDef as it's filter object!!!");
        // The profile is started for its dirty flag, which the results are expected to raise.
        var p = _f.Start();
        var t = new TestTracker("oSunsExact", "oKeysExact", "oPizzaExact", "oChestsExact", "oCapExact", "oCapExactRare", "oCapExactMag",
            "oJumpExact", "oSlideExact", "oPlayA", "oPlayExact", "oDistExact", "oUniqueExact", "oBoostExact", "oSuns", "oJump", "oJumpRound", "oSunsRound");
        // Live: the exact ones ignore these; the round ones count them until the results.
        Currency(FrolixEventID.OnCoinsCollected, 100);
        SendEvent("jump 3 as pA");
        SendEvent("unique");
        SendEvent("boost");
        // The 100 suns equal the goal of oSunsExact, yet it stays at 0, because live events do not
        // feed it.
        Assert.Equal((0, 0, 100, 3, 3, 100), (t["oSunsExact"].Progress, t["oJumpExact"].Progress, t["oSuns"].Progress, t["oJump"].Progress, t["oJumpRound"].Progress, t["oSunsRound"].Progress));
        // The step lets any save asked for by the live events finish, so a dirty flag seen after
        // the results comes from the results.
        _f.Host.Step();
        Assert.False(p.IsDirty);

        // Catches add up to 2, one of them rare (pA); jumps make 5 + 3 = 8 and slides 4. Each is
        // the goal of its exact row.
        Send(Results("pA", suns: 100, pizza: 6, keys: 3, chests: 1, caught: new() { ["pA"] = 1, ["pB"] = 1 },
            jumped: new() { ["pA"] = 5, ["pB"] = 3 }, slid: new() { ["pB"] = 4 }));

        string[] complete = { "oSunsExact", "oKeysExact", "oPizzaExact", "oChestsExact", "oCapExact", "oCapExactRare", "oJumpExact", "oSlideExact" };
        Assert.All(complete, id => Assert.True(t[id].IsComplete, id));
        // The numbers stand in the same order as the ids in complete, so the two lists must change
        // together.
        Assert.Equal(new[] { 100, 3, 6, 1, 2, 1, 8, 4 }, complete.Select(id => t[id].Progress));
        // A power-up filter never counts from the results; distance, unique catches, boosts and play-as never count exactly.
        Assert.All(new[] { "oCapExactMag", "oDistExact", "oUniqueExact", "oBoostExact", "oPlayExact" }, id => Assert.Equal((0, false), (t[id].Progress, t[id].IsComplete)));
        // One run as pA adds 1 towards a goal of 10, so oPlayA moves without completing.
        Assert.Equal(1, t["oPlayA"].Progress);
        // The results add nothing to live counts; the round counts start again, the lasting ones keep theirs.
        Assert.Equal((100, 3, 0, 0), (t["oSuns"].Progress, t["oJump"].Progress, t["oJumpRound"].Progress, t["oSunsRound"].Progress));
        Assert.True(p.IsDirty);
        // Filtered to this tracker's objectives because the started profile reports too: the same
        // 100 suns finish tier s100 of its achievement asuns. The eight are the ids in complete.
        Assert.Equal(8, _f.Completions.OfType<ObjectiveCompletedMessage>().Count(m => t.TracksObjective(m.ObjectiveDef)));
    }

    [Theory]
    // suns of the run, whether the exact 100 completes; either way an open one is back at 0
    [InlineData(100, true, 100)]
    [InlineData(101, false, 0)]
    [InlineData(99, false, 0)]
    public void An_exact_count_completes_only_on_the_exact_total(int inSuns, bool inComplete, int inProgressAfter)
    {
        var t = new TestTracker("oSunsExact");
        // A total of 101 does not count as having passed 100: the objective stays open and drops
        // to 0, whereas a completed one keeps its 100.
        Send(Results("pB", suns: inSuns));
        Assert.Equal((inComplete, inProgressAfter), (t["oSunsExact"].IsComplete, t["oSunsExact"].Progress));
    }

    [Fact]
    public void An_exact_count_fed_by_several_entries_completes_when_a_running_sum_hits_it()
    {
        var t = new TestTracker("oJumpExact");
        // The order of entries matters: 3 + 5 hits 8 and completes, so the 4 is ignored. Taken as
        // 3, 4, 5 the sums would be 3, 7 and 12 and miss the goal.
        Send(Results("pA", jumped: new() { ["pA"] = 3, ["pB"] = 5, ["pC"] = 4 }));
        Assert.True(t["oJumpExact"].IsComplete);
        Assert.Equal(8, t["oJumpExact"].Progress);
    }

    [Fact]
    public void Play_as_counts_one_per_run_played_as_the_filter_character()
    {
        var t = new TestTracker("oPlayA");
        Send(Results("pA"));
        Send(Results("pB"));
        Send(Results("pA"));
        // A run without a character must be accepted and add nothing.
        Send(Results(null));
        Assert.Equal(2, t["oPlayA"].Progress);
    }

    [Fact]
    public void A_complete_objective_gains_nothing_more_and_announces_once()
    {
        var t = new TestTracker("oItemChurro");
        var churro = CollectibleChartData.GetDefWithDefID("cChurro");
        // Two of the four items fill the goal of 2; the others arrive after completion and are
        // ignored.
        for (int i = 0; i < 4; i++) CoreMessageManager.SendMessage(FrolixEventID.OnCollectibleCollected, new CollectibleCollectedMessage(churro));
        Assert.Equal((2, true), (t["oItemChurro"].Progress, t["oItemChurro"].IsComplete));
        var done = Assert.IsType<ObjectiveCompletedMessage>(Assert.Single(_f.Completions));
        Assert.Equal("oitemchurro", done.ObjectiveDef.defID);
        // A live count may pass the goal by the last event's amount only.
        var suns = new TestTracker("s100");
        // 90 + 25 passes 100 and stays at 115, since progress is not cut back to the goal; the
        // last 25 finds the objective complete.
        Currency(FrolixEventID.OnCoinsCollected, 90);
        Currency(FrolixEventID.OnCoinsCollected, 25);
        Currency(FrolixEventID.OnCoinsCollected, 25);
        Assert.Equal(115, suns["s100"].Progress);
    }

    [Fact]
    public void The_distance_and_coin_listeners_exist_only_for_trackers_that_need_them_and_dispose_removes_all()
    {
        // Exact rows take nothing from live distance or coin events, so oDistExact and oSunsExact
        // give this tracker no such listeners.
        var quiet = new TestTracker("oJump", "oKeys", "oDistExact", "oSunsExact");
        var busy = new TestTracker("oDist", "oSuns");
        Assert.Equal((false, false, true, true), (quiet.HearsDistance, quiet.HearsCoins, busy.HearsDistance, busy.HearsCoins));
        var bus = CoreMessageManager.Live!;
        // The single distance and coin listeners belong to busy, while both trackers hear the
        // results. These counts rely on the profile not being started, since its own trackers
        // would add to them.
        Assert.Equal(1, bus.CountListeners(FrolixEventID.OnCurrentScoreDistanceUpdated));
        Assert.Equal(1, bus.CountListeners(FrolixEventID.OnCoinsCollected));
        Assert.Equal(2, bus.CountListeners(FrolixEventID.OnRunResults));

        // Disposed twice on purpose: a repeated call must be harmless.
        busy.Dispose();
        busy.Dispose();
        quiet.Dispose();
        foreach (var id in new[] { FrolixEventID.OnCurrentScoreDistanceUpdated, FrolixEventID.OnCoinsCollected, FrolixEventID.OnRunResults, FrolixEventID.OnPimboCaught, FrolixEventID.OnChestOpened, FrolixEventID.OnSpeedBoostCollected })
            Assert.Equal(0, bus.CountListeners(id));
        // A disposed tracker keeps its objectives, so the count can still be read to show that the
        // jump went unheard.
        SendEvent("jump 3 as pA");
        Assert.Equal(0, quiet["oJump"].Progress);
    }

    [Fact]
    public void A_rows_kept_description_goes_with_the_row()
    {
        // A chart read again makes new rows: the texts kept for the old ones must not keep them alive.
        var row = DescribedRow();
        // One collection is not certain to free the row, so up to three rounds are tried, ending
        // as soon as it is gone.
        for (int i = 0; i < 3 && row.IsAlive; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        Assert.False(row.IsAlive);
    }

    /// <summary>
    /// Kept out of line so that the caller's frame does not hold def. Inlined, the row could stay
    /// reachable and the test would fail without any cache being to blame.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static WeakReference DescribedRow()
    {
        var def = new ObjectiveDef();
        // Getting the same instance twice shows that the description is kept for the row, and such
        // a store is what could hold the row in memory.
        Assert.Same(Objective.DescriptionOf(def), Objective.DescriptionOf(def));
        return new WeakReference(def);
    }

    [Fact]
    public void Objective_queries_progress_shares_texts_and_the_completion_cost()
    {
        var t = new TestTracker("oKeys", "oZero", "oDistExact");
        var keys = t["oKeys"];
        Currency(FrolixEventID.OnKeysCollected, 4);
        // 4 of 10 keys give 0.4.
        Assert.Equal(0.4f, keys.NormalizedProgress, 5);
        // A goal of 0 reads as full progress, with no division by zero.
        Assert.Equal(1f, t["oZero"].NormalizedProgress);
        Assert.Equal("Text of oKeys", keys.GetDescriptionText());
        // The 5 comes from the DAILYMISSION_COMPLETIONCOST row that the fixture writes into the
        // GlobalChart.
        Assert.Equal(5, keys.GetCompletionCost());
        Assert.Equal("Missing", new Objective((ObjectiveDef?)null).GetDescriptionText());

        // Finishing at once announces; resetting keeps the completion; a silent restore does not announce.
        keys.AddRemainingProgress();
        Assert.Equal((10, true, 1f), (keys.Progress, keys.IsComplete, keys.NormalizedProgress));
        // Clears the count but not the completion, so a finished objective stays finished at 0.
        keys.ResetProgress();
        Assert.Equal((0, true), (keys.Progress, keys.IsComplete));
        // Setting progress directly completes the objective at its goal of 100 without a message,
        // which leaves okeys as the single id below.
        t["oDistExact"].SetProgress(100);
        Assert.True(t["oDistExact"].IsComplete);
        Assert.Equal(new[] { "okeys" }, _f.Completions.OfType<ObjectiveCompletedMessage>().Select(m => m.ObjectiveDef.defID));
    }

    [Fact]
    public void A_locked_objective_ignores_events_until_it_may_earn_again()
    {
        var t = new TestTracker("oJump");
        t["oJump"].SetCanEarnProgress(false);
        SendEvent("jump 3 as pA");
        Assert.Equal(0, t["oJump"].Progress);
        t["oJump"].SetCanEarnProgress(true);
        // Jumps sent while locked are lost, not stored up: the result is 3, not 6.
        SendEvent("jump 3 as pA");
        Assert.Equal(3, t["oJump"].Progress);
    }
}

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other, which keeps the group's
/// other measurements from overlapping with this one.
/// </summary>
[Collection("Allocation measurements")]
public sealed class ObjectiveTrackerAllocationTests : IDisposable
{
    private readonly ObjectiveFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void The_per_frame_distance_count_allocates_nothing()
    {
        // One objective without a filter and one each for vehicle, type and power-up, so several
        // ways of matching are measured. Running as pA on v1 with the magnet satisfies all four.
        var t = new TestTracker("oDist", "oDistV1", "oDistHero", "oDistMag");
        var shared = new CurrentScoreDistanceMessage(0, 0, null, null, new List<FrolixPowerUp.PowerupState>());
        var powerups = Powerups("pwMag");
        // Looked up beforehand, so that chart lookups are not part of the measured frames.
        var pimbo = ObjectiveFixture.Pimbo("pA");
        var vehicle = VehicleChartData.GetDefWithDefID("v1");
        // Called directly and not turned into a delegate, so its captured locals need no heap
        // object that would spoil the measurement.
        void Frame()
        {
            shared.SetData(1, 1, pimbo, vehicle, powerups);
            CoreMessageManager.SendMessage(FrolixEventID.OnCurrentScoreDistanceUpdated, shared);
        }
        // Warm-up frames get one-time work such as JIT compilation out of the way before counting
        // starts.
        for (int i = 0; i < 10; i++) Frame();
        // The counter covers the current thread alone, so the frames must be sent from this same
        // thread.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) Frame();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // 10 warm-up and 100 measured frames of 1 m each. The sum stays below the goal of 1000, so
        // the measured frames really counted and were not skipped as complete.
        Assert.Equal(110, t["oDistHero"].Progress);
    }
}
