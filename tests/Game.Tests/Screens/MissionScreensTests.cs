/*
 * Tests the daily missions window, the trophy list, the menu's reward badges and the objective
 * banner against the profile of a started game. Most tests set progress on the mission or the
 * trophies first, open the window, press its handlers directly and then compare both the profile
 * and what the window shows. RowOf and Groups condense the missions window into tuples, and
 * TrophyStates with SetTrophies gives two trophy tests the same six cases. Payments and
 * acquisition records are compared with a state taken just before the press, so earlier gifts do
 * not count.
 */
using Critterfold.ContentBuild.Bundles.Recipes.Windows;

namespace Critterfold.Tests.Screens;

/// <summary>The daily missions and trophy screens and the menu's reward badges, from their content templates over a started game.</summary>
public sealed class MissionScreensTests : ProgressScreensFixture
{
    private Mission Mission => Profile.Mission!;

    private UI_Window_DailyMissions OpenMissions()
    {
        var window = OpenScreen<UI_Window_DailyMissions>(UI_Window_DailyMissions.WindowID);
        Host.Step(5);
        return window;
    }

    /// <summary>
    /// Any letter other than A or B reads row C. The last three flags tell whether the checkmark,
    /// the paw and the buy button are active, in that order.
    /// </summary>
    private static (string Text, string Progress, float Fill, string Price, bool Check, bool Paw, bool Buy) RowOf(UI_Window_DailyMissions w, char row) => row switch
    {
        'A' => (w._objectiveAText!.text, w._objectiveAProgressText!.text, w._objectiveAProgressFill!.fillAmount, w._objectiveAPriceText!.text,
            w._objectiveACheckmark!.activeSelf, w._objectiveACompletePaw!.activeSelf, w._objectiveABuyBtn!.activeSelf),
        'B' => (w._objectiveBText!.text, w._objectiveBProgressText!.text, w._objectiveBProgressFill!.fillAmount, w._objectiveBPriceText!.text,
            w._objectiveBCheckmark!.activeSelf, w._objectiveBCompletePaw!.activeSelf, w._objectiveBBuyBtn!.activeSelf),
        _ => (w._objectiveCText!.text, w._objectiveCProgressText!.text, w._objectiveCProgressFill!.fillAmount, w._objectiveCPriceText!.text,
            w._objectiveCCheckmark!.activeSelf, w._objectiveCCompletePaw!.activeSelf, w._objectiveCBuyBtn!.activeSelf),
    };

    /// <summary>
    /// The groups are not exclusive: once the last objective is complete, the present and the
    /// completed group show together until the claim.
    /// </summary>
    private static (bool Present, bool Completed, bool Claimed) Groups(UI_Window_DailyMissions w) =>
        (w._groupPresent!.activeSelf, w._groupCompleted!.activeSelf, w._groupRewardClaimed!.activeSelf);

    [Fact]
    public void The_rows_show_each_objectives_goal_progress_and_price_and_the_currency_strip_comes_along()
    {
        Mission.ObjectiveA!.SetProgress(25);
        Mission.ObjectiveB!.SetProgress(59);
        Mission.ObjectiveC!.SetProgress(10);
        var window = OpenMissions();

        Assert.Equal(("Jump 100 times", "25%", 0.25f, "10", false, false, true), RowOf(window, 'A'));
        // 59 of 60 is 98.3 %: truncated, not rounded.
        Assert.Equal(("Slide 60 times", "98%", 59f / 60f, "10", false, false, true), RowOf(window, 'B'));
        // At its goal of 10 the row gains the checkmark and the paw and loses its buy button,
        // while the price text stays filled in.
        Assert.Equal(("Collect 10 keys", "100%", 1f, "10", true, true, false), RowOf(window, 'C'));
        Assert.Equal((true, false, false), Groups(window));
        Assert.True(CoreWindowManager.ExistsOrIsLoading(UI_Window_CurrencyPanel.WindowID));

        window.Close(false, true);
        Assert.True(Host.StepUntil(() => !CoreWindowManager.ExistsOrIsLoading(UI_Window_DailyMissions.WindowID), 60));
        // A strip that is closing or already gone both pass, so the test does not depend on how
        // long its closing takes.
        Assert.False(CoreWindowManager.GetWindow(UI_Window_CurrencyPanel.WindowID) is { IsOpenOrOpening: true });
        AssertNoErrors();
    }

    [Fact]
    public void Buying_spends_slices_completes_that_objective_and_reports_its_own_definition_but_a_complete_one_is_ignored()
    {
        Profile.GiveFromOutside(CurrencyType.PizzaSlices, 25, AcquisitionType.Soft, TransactionContext.None, "test");
        Mission.ObjectiveC!.SetProgress(10);
        var window = OpenMissions();
        // Drops what the gift of slices and the opening may have recorded, so the single entry
        // expected below is the purchase.
        Acquired.Clear();

        window.BtnClicked_BuyObjectiveB();
        Assert.True(Mission.ObjectiveB!.IsComplete);
        Assert.False(Mission.ObjectiveA!.IsComplete);
        // One objective costs 10 slices, which leaves 15 of the 25.
        Assert.Equal(15, Profile.PizzaSlices);
        var bought = Assert.Single(Acquired);
        Assert.Equal((AcquisitionType.Soft, "Purchase", 1f, "oslide", "Mission", ""),
            (bought.AcquisitionType, bought.TransactionContext, bought.Amount, bought.ItemID, bought.ItemType, bought.SrcID));
        // The completion message refreshed the row at once.
        Assert.Equal(("Slide 60 times", "100%", 1f, "10", true, true, false), RowOf(window, 'B'));

        // B was completed by the purchase and C by progress. The remaining 15 slices would pay for
        // another one, so it is the completion, not the balance, that stops these clicks.
        window.BtnClicked_BuyObjectiveB();
        window.BtnClicked_BuyObjectiveC();
        Assert.Equal(15, Profile.PizzaSlices);
        Assert.Single(Acquired);
        AssertNoErrors();
    }

    [Fact]
    public void Too_few_slices_show_the_cannot_afford_popup_and_change_nothing()
    {
        // One slice short of the price, the closest amount that must still be refused.
        Profile.GiveFromOutside(CurrencyType.PizzaSlices, CompletionCost - 1, AcquisitionType.Soft, TransactionContext.None, "test");
        var window = OpenMissions();
        Acquired.Clear();

        window.BtnClicked_BuyObjectiveA();
        Assert.True(Host.StepUntil(() => CoreWindowManager.GetWindow<UI_Window_CantAfford>(UI_Window_CantAfford.WindowID) != null, 30));
        var popup = CoreWindowManager.GetWindow<UI_Window_CantAfford>(UI_Window_CantAfford.WindowID)!;
        // The popup is given the full price, not the one slice that is missing.
        Assert.Equal((CurrencyType.PizzaSlices, CompletionCost), (popup.Currency, popup.AmountNeeded));
        Assert.Equal(CompletionCost - 1, Profile.PizzaSlices);
        Assert.False(Mission.ObjectiveA!.IsComplete);
        Assert.Empty(Acquired);
        Assert.True(RowOf(window, 'A').Buy);
    }

    [Fact]
    public void Buying_the_last_open_objective_bounces_the_present_closes_the_strip_and_the_claim_pays_once_after_its_delay()
    {
        Profile.GiveFromOutside(CurrencyType.PizzaSlices, 10, AcquisitionType.Soft, TransactionContext.None, "test");
        // A and B stand at their goals of 100 and 60 and C at 0 of 10, so buying C completes the
        // mission. The last argument marks the reward as not yet claimed.
        Mission.SetProgress(100, 60, 0, false);
        var window = OpenMissions();
        var panel = CoreWindowManager.GetWindow(UI_Window_CurrencyPanel.WindowID);
        // The strip must be fully open before the purchase, or its closing afterwards would prove
        // nothing.
        Assert.True(Host.StepUntil(() => CoreWindowManager.GetWindow(UI_Window_CurrencyPanel.WindowID) is { IsOpen: true }, 60));

        window.BtnClicked_BuyObjectiveC();
        Assert.Equal((true, true, false), Groups(window));
        Assert.True(window._giftAnimation!.IsPlaying(UI_Window_DailyMissions.BounceClip));
        Assert.True(Host.StepUntil(() => CoreWindowManager.GetWindow(UI_Window_CurrencyPanel.WindowID) is not { IsOpenOrOpening: true }, 60));
        Assert.True(Profile.MissionRewardAvailable);

        int suns = Profile.Suns;
        window.BtnClicked_ClaimReward();
        Assert.True(window._openFX!.activeSelf);
        Assert.True(window._giftAnimation.IsPlaying(UI_Window_DailyMissions.OpenClip));
        // The payment is bracketed: nothing has been paid after 1.1 seconds, and the 100 suns are
        // there after 1.4.
        StepSeconds(1.1f);
        Assert.Equal(suns, Profile.Suns);
        StepSeconds(0.3f);
        Assert.Equal(suns + 100, Profile.Suns);
        Assert.False(window._openFX.activeSelf);
        Assert.Equal((false, false, true), Groups(window));
        Assert.True(Mission.RewardClaimed);

        // A second claim gets 1.5 seconds, longer than the first needed, so a late second payment
        // would be noticed.
        window.BtnClicked_ClaimReward();
        StepSeconds(1.5f);
        Assert.Equal(suns + 100, Profile.Suns);
        Assert.Equal((false, false, true), Groups(window));
    }

    [Fact]
    public void Reopened_after_a_claim_the_window_shows_the_claimed_state_and_leaves_the_strip_closed()
    {
        Mission.SetProgress(100, 60, 10, true);
        var window = OpenMissions();
        Assert.Equal((false, false, true), Groups(window));
        // With the reward claimed there is nothing left to buy, so the strip must not even be
        // loading.
        Assert.False(CoreWindowManager.ExistsOrIsLoading(UI_Window_CurrencyPanel.WindowID));
        Assert.All(new[] { 'A', 'B', 'C' }, row => Assert.False(RowOf(window, row).Buy));
    }

    // ---------------------------------------------------------------- trophies

    public static TheoryData<string, int, int, int, bool, bool, bool> TrophyStates => new()
    {
        // id, progress A, B, C, rewards given A, B, C
        { "ach1", 100, 500, 2000, true, true, true },   // finished, nothing to claim
        { "ach2", 100, 0, 0, false, false, false },     // tier 1, A to claim
        { "ach3", 100, 250, 0, true, false, false },    // tier 1 at half of B
        { "ach4", 100, 100, 0, true, false, false },    // tier 1 at a fifth of B
        { "ach5", 50, 0, 0, false, false, false },      // tier 0 at half of A
        { "ach6", 100, 500, 2000, true, true, false },  // finished, C to claim
    };

    /// <summary>
    /// Uses the rows as a plain table, not as theory data. It must run before the window opens,
    /// because the list is checked as it was built then.
    /// </summary>
    private void SetTrophies()
    {
        foreach (var row in TrophyStates)
        {
            // Single throws when an ID is missing from the profile or appears twice, so a changed
            // chart fails here and not in a confusing sort order.
            var a = Profile.Achievements.Single(x => x.AchievementDefID == (string)row[0]);
            a.SetProgress((int)row[1], (int)row[2], (int)row[3], (bool)row[4], (bool)row[5], (bool)row[6]);
        }
    }

    [Fact]
    public void Trophies_list_claimable_first_finished_last_then_by_tier_and_progress_and_go_when_the_close_completes()
    {
        SetTrophies();
        var window = OpenScreen<UI_Window_Achievements>(UI_Window_Achievements.WindowID);
        Host.Step(3);
        // Both claimable ones first (the unfinished before the finished), then higher tier, more progress, the finished last.
        Assert.Equal(new[] { "ach2", "ach6", "ach3", "ach4", "ach5", "ach1" }, window.Items.Select(i => i.Achievement!.AchievementDefID));
        Assert.True(window._scrollRect!.gameObject.activeSelf);
        // Copies the rows because Items is empty once the window has closed, and the row objects
        // are still needed to check that they were destroyed.
        var rows = window.Items.ToArray();
        Assert.All(rows, r => Assert.Same(window._achievementItemParent, r.transform.parent));

        window.Close(false, true);
        // One frame into the closing the rows must still exist. They go when the window itself
        // does, so the list does not empty in view.
        Host.Step(1);
        Assert.All(rows, r => Assert.True(r.IsAlive()));
        Assert.True(Host.StepUntil(() => !window.IsAlive(), 60));
        Assert.Empty(window.Items);
        Assert.All(rows, r => Assert.False(r.IsAlive()));
        AssertNoErrors();
    }

    [Fact]
    public void The_sort_rules_hold_for_each_pair_in_both_orders()
    {
        SetTrophies();
        var byId = Profile.Achievements.ToDictionary(a => a.AchievementDefID);
        string[] order = { "ach2", "ach6", "ach3", "ach4", "ach5", "ach1" };
        // Covers all 36 ordered pairs, including each trophy with itself, which must give 0. For i
        // = 0 and j = 1 both signs are -1, so ach2 comes before ach6. Only signs are compared,
        // since a comparison may return any size of number.
        for (int i = 0; i < order.Length; i++)
            for (int j = 0; j < order.Length; j++)
                Assert.Equal(Math.Sign(i.CompareTo(j)), Math.Sign(UI_Window_Achievements.Compare(byId[order[i]], byId[order[j]])));
    }

    [Fact]
    public void A_row_shows_its_tiers_progress_and_next_reward_and_each_claim_pays_the_earliest_tier_only()
    {
        var trophy = Profile.Achievements.Single(a => a.AchievementDefID == "ach3");
        // Tiers A and B are reached and unclaimed, and C stands at 500 of 2000, hence the 25% and
        // the 0.25 fill.
        trophy.SetProgress(100, 500, 500, false, false, false);
        var window = OpenScreen<UI_Window_Achievements>(UI_Window_Achievements.WindowID);
        var row = window.Items.Single(i => i.Achievement == trophy);

        Assert.Equal(("Sun Collector", "Collect 2000 suns", "25%", 0.25f, "30"),
            (row._titleText!.text, row._descrText!.text, row._progressText!.text, row._progressFillImage!.fillAmount, row._rewardAmountText!.text));
        // A reached tier's icon is opaque and one not yet reached is fully transparent, whether or
        // not its reward was claimed.
        Assert.Equal((1f, 1f, 0f), (row._tierAIcon!.color.a, row._tierBIcon!.color.a, row._tierCIcon!.color.a));
        // The first three flags mark tiers with a waiting reward, the fourth that any waits, and
        // the fifth the next reward. The last two swap once nothing is left to claim.
        bool[] Markers() => new[] { row._tierARewardAvailableGroup!.activeSelf, row._tierBRewardAvailableGroup!.activeSelf, row._tierCRewardAvailableGroup!.activeSelf,
            row._rewardAvailableGroup!.activeSelf, row._rewardGroup!.activeSelf };
        Assert.Equal(new[] { true, true, false, true, false }, Markers());

        int suns = Profile.Suns;
        // The first click pays 10 for tier A alone, and the next adds 20 for B, which makes 30 in
        // total. The third finds C unreached and pays nothing.
        row.BtnClicked_ClaimReward();
        Assert.Equal(suns + 10, Profile.Suns);
        Assert.True(trophy.RewardAWasGiven && !trophy.RewardBWasGiven);
        Assert.Equal(new[] { false, true, false, true, false }, Markers());

        row.BtnClicked_ClaimReward();
        Assert.Equal(suns + 30, Profile.Suns);
        Assert.Equal(new[] { false, false, false, false, true }, Markers());
        row.BtnClicked_ClaimReward();
        Assert.Equal(suns + 30, Profile.Suns);
    }

    // ---------------------------------------------------------------- badges

    [Fact]
    public void Menu_badges_show_what_waits_when_they_come_into_view_and_only_then()
    {
        Serve(UI_Window_Main.WindowID, MenuScreensRecipe.MainMenuKept());
        Mission.SetProgress(100, 60, 10, false);
        Profile.Achievements[0].SetProgress(100, 0, 0, false, false, false);
        // A progress of 5 reaches index 4, where the first gift sits, so the road trip badge has
        // something to show.
        Profile._info!.journeyProgress = 5;
        var menu = OpenMenu();
        var badges = new UI_RewardAvailableBadge[]
        {
            menu.GetComponentInChildren<UI_RewardAvailable_Mission>(true)!,
            menu.GetComponentInChildren<UI_RewardAvailable_Achievement>(true)!,
            menu.GetComponentInChildren<UI_RewardAvailable_RoadTrip>(true)!,
        };
        Assert.All(badges, b => Assert.True(b.AlertGroup!.activeSelf, b.GetType().Name));

        Mission.GiveReward();
        Profile.Achievements[0].GiveRewardA();
        Profile.CollectJourneyReward(Profile.GetJourneyLocationAtIndex(4)!);
        // All three rewards are gone by now, yet the badges stay lit, because they look again only
        // when they become active.
        Host.Step(2);
        Assert.All(badges, b => Assert.True(b.AlertGroup!.activeSelf, b.GetType().Name + " changed while in view"));

        menu.HideWindow(true);
        // The badges refresh on activation, so the menu must really become inactive before it is
        // shown again. Showing it during the fade would not trigger them.
        Assert.True(Host.StepUntil(() => !menu.gameObject.activeSelf, 60));
        menu.HideWindow(false);
        Assert.All(badges, b => Assert.False(b.AlertGroup!.activeSelf, b.GetType().Name));
    }

    // ---------------------------------------------------------------- notification

    [Fact]
    public void The_objective_banner_stays_two_seconds_of_game_time()
    {
        // Time scale is global. The finally block restores it even when an assertion fails, or
        // later tests would run at half speed.
        Time.timeScale = 0.5f;
        try
        {
            // The message alone brings up the banner; the objective's own progress is not touched.
            CoreMessageManager.SendMessage(FrolixEventID.OnMissionObjectiveCompleted,
                new MissionObjectiveCompletedMessage(Mission.MissionDef!, Mission.ObjectiveA!.SourceDef!, 1));
            UI_Window_ObjectiveNotification? banner = null;
            Assert.True(Host.StepUntil(() => (banner = CoreWindowManager.GetWindow<UI_Window_ObjectiveNotification>(ObjectiveController.NotificationWindowID)) is { IsOpen: true }, 120));
            Assert.Equal("Jump 100 times", banner!.Description);
            // Two seconds of game time at half speed are four real ones.
            StepSeconds(3.5f);
            // 3.5 real seconds at half speed are 1.75 of game time, short of the two seconds. One
            // more real second makes 2.25, and the banner must then be closing or gone.
            Assert.True(banner.IsAlive() && banner.IsOpen);
            StepSeconds(1f);
            Assert.False(banner.IsAlive() && banner.IsOpenOrOpening);
        }
        finally
        {
            Time.timeScale = 1f;
        }
    }
}
