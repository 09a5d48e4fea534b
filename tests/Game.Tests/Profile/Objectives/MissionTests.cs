/*
 * Checks how the daily mission is chosen by date, counts its three objectives, pays its reward
 * once and is stored and restored. Each test builds its own fixture, because the number of mission
 * rows and the objectives of a row differ from test to test. Stored text goes into PlayerPrefs
 * after the fixture is made and before Start, which is given the date that picks the row. Later
 * changes come from bus messages, or from moving the fixed clock and calling VerifyLoadedMissions.
 * The fixture's Completions list shows what was announced.
 */
using static Critterfold.Tests.Profile.Objectives.RunEvents;

namespace Critterfold.Tests.Profile.Objectives;

public sealed class MissionTests
{
    /// <summary>
    /// Noon UTC keeps the date well clear of midnight, where the mission changes.
    /// </summary>
    private static DateTime Day(int month, int day) => new(2026, month, day, 12, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// With 31 rows the row is the day less one. With 62, the odd months shown do the same (31
    /// January gives 30) and the even ones take twice the day less one (28 February gives 55, 31
    /// December gives 61). A day that finds no row falls back to row 0 and logs it: with 20 rows,
    /// 31 January would be row 30, and 11 February by the doubled rule row 21.
    /// </summary>
    [Theory]
    // missions in the chart, month, day, the row chosen, whether "no mission" is logged
    [InlineData(31, 3, 5, 4, false)]
    [InlineData(31, 1, 31, 30, false)]
    [InlineData(31, 2, 1, 0, false)]
    [InlineData(62, 1, 31, 30, false)]
    [InlineData(62, 2, 1, 1, false)]
    [InlineData(62, 2, 28, 55, false)]
    [InlineData(62, 12, 31, 61, false)]
    [InlineData(62, 3, 2, 1, false)]
    [InlineData(20, 1, 20, 19, false)]
    [InlineData(20, 1, 31, 0, true)]
    [InlineData(20, 2, 11, 0, true)]
    [InlineData(1, 1, 1, 0, false)]
    public void The_day_picks_the_mission_row_by_month_and_day(int inCount, int inMonth, int inDay, int inRow, bool inLogged)
    {
        using var f = new ObjectiveFixture(inCount);
        if (inLogged) f.Log.Expect("No Mission In The Charts For Today!!!");
        var p = f.Start(Day(inMonth, inDay));
        Assert.Equal(ObjectiveFixture.MissionID(inRow), p.Mission!.MissionDefID);
        // Checked both ways, so a fallback that stays silent fails as well as a message on a day
        // that has its row.
        Assert.Equal(inLogged, f.Log.Messages.Contains("No Mission In The Charts For Today!!!"));
        Assert.Equal((0, 0, 0, false), (p.Mission.ObjectiveA!.Progress, p.Mission.ObjectiveB!.Progress, p.Mission.ObjectiveC!.Progress, p.Mission.RewardClaimed));
    }

    [Fact]
    public void The_mission_changes_at_midnight_only_when_it_is_open_or_claimed_and_a_complete_one_waits_for_its_claim()
    {
        // Rows count from 0, so the objectives given for row 3 belong to the mission of day 4.
        using var f = new ObjectiveFixture(31, new Dictionary<int, string[]> { [3] = new[] { "oKeys", "oChests", "oBoost" } });
        var p = f.Start(new DateTime(2026, 3, 4, 23, 59, 0, DateTimeKind.Utc));
        var mission = p.Mission!;
        Assert.Equal("m03", mission.MissionDefID);
        Currency(FrolixEventID.OnKeysCollected, 10);
        for (int i = 0; i < 10; i++) CoreMessageManager.SendMessage(FrolixEventID.OnTreasureCollected, new TreasureCollectedMessage());
        for (int i = 0; i < 10; i++) CoreMessageManager.SendMessage(FrolixEventID.OnSpeedBoostCollected, new SpeedBoostCollectedMessage());
        // Ten of each completes the three objectives, and the reward then waits to be claimed.
        Assert.True(mission.RewardIsAvailable);
        Assert.True(p.MissionRewardAvailable);

        // Past midnight, and two days later: the unclaimed mission stays.
        Clock.SetFixed(new DateTime(2026, 3, 5, 0, 0, 1, DateTimeKind.Utc));
        p.VerifyLoadedMissions();
        Clock.SetFixed(Day(3, 6));
        p.VerifyLoadedMissions();
        Assert.Same(mission, p.Mission);

        int keys = p.Keys;
        mission.GiveReward();
        Assert.Equal(keys + 2, p.Keys);
        // Claiming does not replace the mission. Only the next VerifyLoadedMissions does, and it
        // goes straight to the row for 6 March, m05, passing over the day missed in between.
        Assert.Same(mission, p.Mission);
        p.VerifyLoadedMissions();
        Assert.Equal("m05", p.Mission!.MissionDefID);
        // The replaced mission hears nothing more.
        Currency(FrolixEventID.OnKeysCollected, 5);
        Assert.Equal(10, mission.ObjectiveA!.Progress);

        // An open mission gives way at the next day; a calendar jump back gives the old row again, fresh.
        Clock.SetFixed(Day(3, 7));
        p.VerifyLoadedMissions();
        Assert.Equal("m06", p.Mission!.MissionDefID);
        Clock.SetFixed(Day(3, 4));
        p.VerifyLoadedMissions();
        Assert.Equal(("m03", false), (p.Mission!.MissionDefID, p.Mission.ObjectiveA!.IsComplete));
    }

    [Fact]
    public void A_stored_mission_that_is_todays_row_stays_with_its_progress_and_claim()
    {
        // Row 4 is given objectives that need 50, 60 and 10, which the stored counts exactly meet.
        using var f = new ObjectiveFixture(31, new Dictionary<int, string[]> { [4] = new[] { "m50", "m60", "m10" } });
        PlayerPrefs.SetString("Missions", "m04:50:60:10:True");
        PlayerPrefs.SetString("MissionRewards", "True");
        // The same day number a month later is the same row with 31 missions.
        var p = f.Start(Day(4, 5));
        // The stored claim is kept, so the complete mission offers no second reward.
        Assert.Equal(("m04", true, false), (p.Mission!.MissionDefID, p.Mission.RewardClaimed, p.MissionRewardAvailable));
        Assert.Equal(new[] { 50, 60, 10 }, new[] { p.Mission.ObjectiveA!, p.Mission.ObjectiveB!, p.Mission.ObjectiveC! }.Select(o => o.Progress));
        Assert.Empty(f.Completions);
    }

    /// <summary>
    /// All three counts must reach their targets before a claim can stand: 59 of 60 slides undoes a
    /// stored "True". When all are complete, an empty claim text counts as claimed and "False"
    /// leaves the reward open. The claim is read from "MissionRewards"; the False that ends the
    /// "Missions" text does not decide it, as the second case shows. A count above its target, such
    /// as 50 keys for 10, is still complete.
    /// </summary>
    [Theory]
    // stored counts against 50 jumps / 60 slides / 10 keys, the stored claim text, complete flags, claimed
    [InlineData("50:50:50", "", "True:False:True", false)]
    [InlineData("50:60:10", "", "True:True:True", true)]
    [InlineData("50:60:10", "False", "True:True:True", false)]
    [InlineData("50:59:10", "True", "True:False:True", false)]
    public void Restoring_completes_silently_and_derives_the_claim(string inCounts, string inClaim, string inComplete, bool inClaimed)
    {
        using var f = new ObjectiveFixture(31, new Dictionary<int, string[]> { [0] = new[] { "m50", "m60", "m10" } });
        PlayerPrefs.SetString("Missions", "m00:" + inCounts + ":False");
        PlayerPrefs.SetString("MissionRewards", inClaim);
        var p = f.Start(Day(1, 1));
        var m = p.Mission!;
        Assert.Equal(inComplete, string.Join(":", new[] { m.ObjectiveA!, m.ObjectiveB!, m.ObjectiveC! }.Select(o => o.IsComplete ? "True" : "False")));
        Assert.Equal(inClaimed, m.RewardClaimed);
        // The reward can be claimed in the third case only, where everything is complete and the
        // claim is stored as "False".
        Assert.Equal(!inClaimed && inComplete == "True:True:True", m.RewardIsAvailable);
        // Restored objectives complete without a message; otherwise each start would announce old
        // progress again.
        Assert.Empty(f.Completions);
    }

    [Fact]
    public void Objective_completions_announce_the_mission_and_the_third_completes_it()
    {
        using var f = new ObjectiveFixture(31, new Dictionary<int, string[]> { [0] = new[] { "oKeysExact", "oChestsExact", "oItemChurro" } });
        var p = f.Start(Day(1, 1));
        var m = p.Mission!;
        // Definition IDs come back in lower case although the row was named with a capital.
        Assert.Equal("cchurro", m.GetDailyCollectible()!.defID);
        var churro = CollectibleChartData.GetDefWithDefID("cChurro");
        CoreMessageManager.SendMessage(FrolixEventID.OnCollectibleCollected, new CollectibleCollectedMessage(churro));
        CoreMessageManager.SendMessage(FrolixEventID.OnCollectibleCollected, new CollectibleCollectedMessage(churro));
        // Two churros finish the item objective, and with no other item objective in the mission
        // there is no day collectible left.
        Assert.Null(m.GetDailyCollectible());
        // One results message with exactly 3 keys and 1 chest completes both exact objectives in
        // turn.
        Send(Results("pA", keys: 3, chests: 1));

        var announced = f.Completions.OfType<MissionObjectiveCompletedMessage>().ToList();
        // The totals count objectives in the order they complete, so the third-placed churro
        // objective is announced first, with 1.
        Assert.Equal(new[] { 1, 2, 3 }, announced.Select(a => a.TotalObjectivesCompleted));
        Assert.Equal(new[] { "oitemchurro", "okeysexact", "ochestsexact" }, announced.Select(a => a.ObjectiveDef.defID));
        Assert.All(announced, a => Assert.Same(m.MissionDef, a.MissionDef));
        var done = Assert.IsType<MissionCompletedMessage>(Assert.Single(f.Completions, c => c.EventId == FrolixEventID.OnMissionCompleted));
        Assert.Same(m.MissionDef, done.MissionDef);
        // The profile heard the completions and saves at the end of the frame, with the progress.
        Assert.True(p.IsDirty);
        f.Host.Step();
        // The stored text is the mission ID, the three counts and the claim: 3 keys, 1 chest, 2
        // churros, not yet claimed.
        Assert.Equal("m00:3:1:2:False", PlayerPrefs.GetString("Missions"));
        Assert.Equal("False", PlayerPrefs.GetString("MissionRewards"));
    }

    [Fact]
    public void A_completion_of_the_same_objective_row_in_another_tracker_is_announced_again_by_the_mission()
    {
        using var f = new ObjectiveFixture(31, new Dictionary<int, string[]> { [0] = new[] { "j10", "m10", "s100" } }, "asuns");
        // The counts make all three objectives complete from the start, and that restoring is
        // silent, so the messages checked below stem from the achievement alone.
        PlayerPrefs.SetString("Missions", "m00:10:10:100:False");
        PlayerPrefs.SetString("MissionRewards", "False");
        var p = f.Start(Day(1, 1));
        Assert.True(p.Mission!.RewardIsAvailable);
        // The sun achievement's first tier is the same row as the mission's third objective.
        Currency(FrolixEventID.OnCoinsCollected, 100);
        // The mission recognises a completion by its objective row and not by who tracked it. The
        // achievement's s100 therefore makes it announce its own s100 with a total of 3, and its
        // completion along with it.
        var again = Assert.IsType<MissionObjectiveCompletedMessage>(Assert.Single(f.Completions, c => c.EventId == FrolixEventID.OnMissionObjectiveCompleted));
        Assert.Equal(("s100", 3), (again.ObjectiveDef.defID, again.TotalObjectivesCompleted));
        Assert.Single(f.Completions, c => c.EventId == FrolixEventID.OnMissionCompleted);
    }

    [Fact]
    public void The_reward_is_given_once_and_only_when_all_three_are_complete()
    {
        using var f = new ObjectiveFixture(31, new Dictionary<int, string[]> { [0] = new[] { "m50", "m60", "m10" } });
        PlayerPrefs.SetString("Missions", "m00:50:0:10:False");
        var p = f.Start(Day(1, 1));
        var m = p.Mission!;
        int suns = p.Suns;
        // Objective B is at 0 of 60, so this claim pays nothing and does not mark the mission as
        // claimed.
        m.GiveReward();
        Assert.Equal((suns, false), (p.Suns, m.RewardClaimed));

        m.ObjectiveB!.AddRemainingProgress();
        Assert.True(m.RewardIsAvailable);
        // Claimed twice on purpose: the suns rise by 100 once.
        m.GiveReward();
        m.GiveReward();
        Assert.Equal((suns + 100, true, false), (p.Suns, m.RewardClaimed, p.MissionRewardAvailable));
    }

    [Fact]
    public void The_day_collectible_follows_the_first_open_collect_item_objective()
    {
        using var f = new ObjectiveFixture(31, new Dictionary<int, string[]> { [0] = new[] { "oItem", "oItemChurro", "oItemCup" } });
        var m = f.Start(Day(1, 1)).Mission!;
        var churro = CollectibleChartData.GetDefWithDefID("cChurro");
        // The first objective, oItem, is open but yields no collectible, so the answer comes from
        // the second. It is still open at the end, when the answer is null.
        Assert.Same(churro, m.GetDailyCollectible());
        m.ObjectiveB!.AddRemainingProgress();
        Assert.Equal("ccup", m.GetDailyCollectible()!.defID);
        m.ObjectiveC!.AddRemainingProgress();
        Assert.Null(m.GetDailyCollectible());
    }

    [Fact]
    public void An_empty_mission_chart_keeps_no_mission_and_the_readers_say_so()
    {
        // With no rows at all the stored mission cannot be kept, and saving overwrites both
        // preferences with empty text. The "no mission today" message belongs to a chart that has
        // rows but none for the day, so it must not appear.
        using var f = new ObjectiveFixture(0);
        PlayerPrefs.SetString("Missions", "m00:1:2:3:False");
        var p = f.Start(Day(1, 1));
        Assert.Null(p.Mission);
        Assert.False(p.MissionRewardAvailable);
        p.DoSave();
        Assert.Equal(("", ""), (PlayerPrefs.GetString("Missions"), PlayerPrefs.GetString("MissionRewards")));
        Assert.DoesNotContain("No Mission In The Charts For Today!!!", f.Log.Messages);
    }

    [Fact]
    public void A_mission_of_an_unknown_row_tracks_nothing_and_leaves_no_listener()
    {
        using var f = new ObjectiveFixture(31);
        f.Log.Expect("Mission Error: trying to set progress but number of tracked objectives is 0 instead of 3");
        f.Log.Expect("Unable to find DefID: nosuch on MissionChart");
        var bus = CoreMessageManager.Live!;
        // Others may already listen on the bus, so the count is compared with this starting value
        // and not with 0.
        int before = bus.CountListeners(FrolixEventID.OnObjectiveCompleted);
        var m = new Mission("nosuch");
        Assert.Equal(before, bus.CountListeners(FrolixEventID.OnObjectiveCompleted));
        // A mission without objectives must not pass for complete, or its reward would be on
        // offer.
        Assert.Equal((0, false), (m.TrackedObjectives.Count, m.RewardIsAvailable));
        Assert.Null(m.GetDailyCollectible());
        m.SetProgress(1, 2, 3);
        Assert.Contains("Mission Error: trying to set progress but number of tracked objectives is 0 instead of 3", f.Log.Messages);
        // Claiming and disposing have to run through without an exception even though nothing was
        // tracked or subscribed.
        m.GiveReward();
        m.Dispose();
    }
}
