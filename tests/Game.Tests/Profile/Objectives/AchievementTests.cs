/*
 * Checks how three-tier achievements count run events, unlock their tiers, pay rewards and come
 * back from stored text. Each test starts a profile through the fixture, with any stored counts
 * and reward flags put into PlayerPrefs beforehand. Events sent on the message bus then move the
 * tiers, and the fixture's Completions list shows what was announced. Tiers either count side by
 * side or open one after another, and most expectations are written in the short notation made by
 * Tiers.
 */
using System.Text.RegularExpressions;
using static Critterfold.Tests.Profile.Objectives.RunEvents;

namespace Critterfold.Tests.Profile.Objectives;

public sealed class AchievementTests : IDisposable
{
    private readonly ObjectiveFixture _f = new(31, null, "asuns", "atypes", "aexact", "ajumps", "achain");

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The stored texts have to be in PlayerPrefs before the profile starts, since it restores its
    /// achievements from them then. A null argument leaves that preference unset.
    /// </summary>
    private UserInfoManager Start(string? inStored = null, string? inRewards = null)
    {
        if (inStored != null) PlayerPrefs.SetString("Achievements", inStored);
        if (inRewards != null) PlayerPrefs.SetString("AchievementRewards", inRewards);
        return _f.Start(new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc));
    }

    /// <summary>
    /// Definition IDs are compared in lower case, so the wanted ID is lowered first. Single makes a
    /// missing or doubled achievement fail the test at once.
    /// </summary>
    private static Achievement Get(UserInfoManager p, string id) => p.Achievements.Single(a => a.AchievementDefID == id.ToLowerInvariant());

    /// <summary>
    /// Writes each tier as its count, then "!" if complete and "-" if it cannot earn progress. "1!
    /// 0 0-" therefore means A is complete at 1, B is open at 0 and C is still locked.
    /// </summary>
    private static string Tiers(Achievement a) =>
        string.Join(" ", new[] { a.TierA!, a.TierB!, a.TierC! }.Select(t => t.Progress + (t.IsComplete ? "!" : "") + (t.CanEarnProgress ? "" : "-")));

    [Theory]
    // achievement, counts at the same time
    [InlineData("asuns", true)]
    [InlineData("ajumps", true)]
    [InlineData("atypes", false)]
    [InlineData("aexact", false)]
    [InlineData("achain", false)]
    public void Tiers_count_together_only_with_one_action_no_exact_tier_and_not_three_different_filters(string id, bool together)
    {
        var a = Get(Start(), id);
        Assert.Equal(together, a.TrackSimultaneous);
        // Tiers that count together are open from the start, while in the other achievements B and
        // C are not both open yet.
        Assert.Equal(together, a.TierB!.CanEarnProgress && a.TierC!.CanEarnProgress);
    }

    [Fact]
    public void Simultaneous_tiers_are_thresholds_on_one_count_and_claims_are_independent()
    {
        var p = Start();
        var a = Get(p, "asuns");
        for (int i = 0; i < 6; i++) Currency(FrolixEventID.OnCoinsCollected, 100);
        // A complete tier counts no further.
        Assert.Equal("100! 500! 600", Tiers(a));
        // The active tier is a zero-based index, so 2 is tier C, and its progress is 600 of 2000,
        // or 0.3.
        Assert.Equal((2, 0.3f), (a.GetActiveTier(), a.GetActiveTierProgress()));
        Assert.Equal("r7", a.GetActiveTierReward()!.defID);
        Assert.Equal("Text of s2000", a.GetDescriptionText());
        Assert.Equal("Sun Collector", a.GetTitleText());
        var sent = _f.Completions.OfType<AchievementCompletedMessage>().ToList();
        Assert.Equal(new[] { "s100", "s500" }, sent.Select(m => m.ObjectiveDef.defID));
        Assert.All(sent, m => Assert.Same(a.AchievementDef, m.AchievementDef));
        Assert.True(p.AchievementRewardsAvailable);

        int keys = p.Keys, suns = p.Suns;
        // C is at 600 of 2000, so claiming it pays nothing. B pays its 2 keys once though claimed
        // twice, and A stays claimable even though B was claimed first.
        a.GiveRewardC();
        a.GiveRewardB();
        a.GiveRewardB();
        Assert.Equal((keys + 2, suns, false, true), (p.Keys, p.Suns, a.RewardBAvailable, a.RewardAAvailable));
        a.GiveRewardA();
        Assert.Equal((suns + 100, false), (p.Suns, p.AchievementRewardsAvailable));
        Assert.Equal((true, true, false), (a.RewardAWasGiven, a.RewardBWasGiven, a.RewardCWasGiven));
    }

    [Fact]
    public void Sequential_tiers_unlock_one_after_another_and_one_event_can_pass_several()
    {
        var p = Start();
        var types = Get(p, "atypes");
        // A pilot (tier C) and a hero (tier B) caught before the standard tier A count for nothing.
        Catch("pB");
        Catch("pA");
        Assert.Equal("0 0- 0-", Tiers(types));
        Catch("334");
        Assert.Equal("1! 0 0-", Tiers(types));
        Catch("pB");
        Assert.Equal("1! 0 0-", Tiers(types));
        Catch("pA");
        Catch("pB");
        // With all three tiers complete the active tier is 3, one past the last index.
        Assert.Equal((3, "1! 1! 1!"), (types.GetActiveTier(), Tiers(types)));

        // The hero, rare, pA chain: the first catch of pA completes A, which unlocks B in the same walk, and so on.
        var chain = Get(p, "achain");
        Assert.Equal("1! 1! 1!", Tiers(chain));
        Assert.Equal(new[] { "caphero1", "caprare1", "cappa1" },
            _f.Completions.OfType<AchievementCompletedMessage>().Where(m => m.AchievementDef.defID == "achain").Select(m => m.ObjectiveDef.defID));
    }

    [Fact]
    public void An_exact_tier_waits_for_the_one_before_and_counts_only_from_results()
    {
        var a = Get(Start(), "aexact");
        // The 50 jumps are what tier B asks for, but B is locked until A completes, and A takes
        // nothing from a results message.
        Send(Results("pA", jumped: new() { ["pA"] = 50 }));
        Assert.Equal("0 0- 0-", Tiers(a));
        // A single event may overshoot: A completes with 12 and keeps the 12 rather than being cut
        // to its target.
        CoreMessageManager.SendMessage(FrolixEventID.OnObstaclesJumped, new ObstaclesJumpedMessage(12, ObjectiveFixture.Pimbo("pA")));
        Assert.Equal("12! 0 0-", Tiers(a));
        // 51 is past the exact 50 and leaves B at 0. The next results complete it because 20 and
        // 30 jumps by two characters are added up to 50.
        Send(Results("pA", jumped: new() { ["pA"] = 51 }));
        Assert.Equal("12! 0 0-", Tiers(a));
        Send(Results("pA", jumped: new() { ["pA"] = 20, ["pB"] = 30 }));
        Assert.Equal("12! 50! 0", Tiers(a));
    }

    /// <summary>
    /// A reward flag of True fills its tier up to the target whatever count was stored, so
    /// "aexact:10:0:0" with B rewarded gives 50 for B. It can do so for a tier that stays locked,
    /// as 200 for C shows. Without stored flags, a tier whose count reaches its target is taken as
    /// already rewarded; with False stored, its reward remains to be claimed.
    /// </summary>
    [Theory]
    // stored counts, stored flags (none: counts only), tiers after, reward flags after
    [InlineData("aexact:10:0:0", "True:True:False", "10! 50! 0", "True:True:False")]
    [InlineData("aexact:10:0:0", null, "10! 0 0-", "True:False:False")]
    [InlineData("aexact:3:0:0", "False:False:True", "3 0- 200!-", "False:False:True")]
    [InlineData("asuns:150:150:150", null, "150! 150 150", "True:False:False")]
    [InlineData("asuns:150:600:150", "False:False:False", "150! 600! 150", "False:False:False")]
    public void Restoring_sets_counts_silently_completes_rewarded_tiers_and_relocks(string inStored, string? inFlags, string inTiers, string inFlagsAfter)
    {
        var id = inStored.Split(':')[0];
        var p = Start(inStored, inFlags ?? "");
        var a = Get(p, id);
        Assert.Equal(inTiers, Tiers(a));
        Assert.Equal(inFlagsAfter, a.ToRewardDataSaveString());
        Assert.Empty(_f.Completions);
        // Only the "asuns:150:600:150" case has A complete and its flag False, so only there can
        // reward A be claimed.
        Assert.Equal(inFlagsAfter.Split(':')[0] == "False" && a.TierA!.IsComplete, a.RewardAAvailable);
    }

    [Fact]
    public void A_finished_achievement_shows_the_last_tier()
    {
        // Tier B of "ajumps" names no reward ("-1"), which the lookup reports.
        _f.Log.Expect("GetDefWithDefID: Undefined DefID (-1)");
        var a = Get(Start("asuns:2000:2000:2000", "True:True:False"), "asuns");
        // Active tier 3 has no tier behind it, so the reward and description readers answer with
        // those of tier C and the progress is a full 1.
        Assert.Equal((3, 1f, "r7", "Text of s2000"), (a.GetActiveTier(), a.GetActiveTierProgress(), a.GetActiveTierReward()!.defID, a.GetDescriptionText()));
        Assert.True(a.RewardCAvailable);
        var jumps = Get(_f.Profile, "ajumps");
        Assert.Equal("Missing", jumps.GetTitleText());
        // Completing A moves the active tier on to B, whose reward is looked up next.
        jumps.TierA!.AddRemainingProgress();
        // Tier B has no reward row.
        Assert.Null(jumps.GetActiveTierReward());
    }

    [Fact]
    public void An_achievement_of_an_unknown_row_answers_its_fallbacks_and_logs()
    {
        _f.Log.Expect("Unable to find DefID: nosuch on AchievementChart");
        _f.Log.Expect(new Regex(@"^Achievement Error: trying to (calculate active tier progress|calculate tier|set progress) but number of tracked objectives is 0 instead of 3$"));
        Start();
        var a = new Achievement("nosuch");
        // Both overloads, with and without reward flags, have to cope with an achievement that
        // tracks no tiers.
        a.SetProgress(1, 2, 3);
        a.SetProgress(1, 2, 3, true, true, true);
        Assert.Equal((0, 0f, null, "Missing", "Missing"), (a.GetActiveTier(), a.GetActiveTierProgress(), a.GetActiveTierReward(), a.GetTitleText(), a.GetDescriptionText()));
        // The pattern above lets any of the three messages through; these checks make sure each
        // one was really logged.
        Assert.Contains("Achievement Error: trying to set progress but number of tracked objectives is 0 instead of 3", _f.Log.Messages);
        Assert.Contains("Achievement Error: trying to calculate tier but number of tracked objectives is 0 instead of 3", _f.Log.Messages);
        Assert.Contains("Achievement Error: trying to calculate active tier progress but number of tracked objectives is 0 instead of 3", _f.Log.Messages);
        a.GiveRewardA();
        Assert.False(a.AnyRewardAvailable);
        a.Dispose();
    }
}
