/*
 * Prepares everything the progress screens need, so that a derived test only has to open a window
 * and look at it. BeforeStart fills the settings, the clock, the texts and the charts, and the
 * constructor then serves the window templates and starts recording acquired items. The chart rows
 * refer to each other by plain string IDs, so an ID changed in one table must change in the tables
 * that name it. Tests go through OpenScreen, and Dispose takes the fixed clock back.
 */
using Critterfold.ContentBuild.Bundles.Recipes.Windows;
using Critterfold.ContentBuild.Charts;
using Critterfold.Tests.CoreFramework;
using static Critterfold.Tests.Data.ContentChartsFixture;

namespace Critterfold.Tests.Screens;

/// <summary>
/// The started main core with the progress screens' own templates, and charts for them: today's mission
/// (jump, slide, keys; 100 suns), six trophies of three sun tiers (rewards of 10, 20 and 30 suns), and a
/// 21-location journey laid out like the shipped one (a special gift at every fifth location, 4, 9, 14, 19),
/// matching the map's three pages of seven. Objective texts carry "{0}" for their goal.
/// </summary>
public abstract class ProgressScreensFixture : MenuFixture
{
    /// <summary>
    /// Written to the daily mission setting as a string in BeforeStart, so a test can compare a
    /// charged price with this constant.
    /// </summary>
    public const int CompletionCost = 10;
    public static readonly string[] AchievementIDs = { "ach1", "ach2", "ach3", "ach4", "ach5", "ach6" };
    public static readonly int[] SpecialLocations = { 4, 9, 14, 19 };
    public const int LocationCount = 21;

    /// <summary>
    /// Receives each OnItemAcquired message in the order sent, from the listener the constructor
    /// adds.
    /// </summary>
    protected readonly List<ItemAcquiredMessage> Acquired = new();

    protected override void BeforeStart()
    {
        base.BeforeStart();
        Setting(GlobalDefDefines.DAILYMISSION_COMPLETIONCOST, CompletionCost.ToString());
        // Day 1 of a month: the first mission of the list is today's.
        Clock.SetFixed(new DateTime(2026, 1, 1, 12, 0, 0, DateTimeKind.Utc));
        // Adds only the labels that the menu recipe does not list as well. Each reads "T" and its
        // ID, so a label showing "T2100" proves which text was looked up.
        foreach (var id in ProgressScreensRecipe.LabelTextIDs.Except(MenuScreensRecipe.LabelTextIDs)) TestCharts.AddText(id, "T" + id);
        // The gift lines of the rewards the missions and the map pay.
        foreach (var id in new[] { "2100", "2101", "2102", "2103", "2104", "2105", "2106", "2107" }) TestCharts.AddText(id, "T" + id);
        TestCharts.AddText("tJump", "Jump {0} times");
        TestCharts.AddText("tSlide", "Slide {0} times");
        TestCharts.AddText("tKeys", "Collect {0} keys");
        TestCharts.AddText("tSuns", "Collect {0} suns");
        TestCharts.AddText("tTrophy", "Sun Collector");
        // The three sun objectives share action 10 and one text and differ only in their goal of
        // 100, 500 or 2000, which is what makes them tiers.
        TestCharts.AddTable(new ChartTable("ObjectiveChart", new[] { "DefID", "DefName", "Action", "Scope", "Count", "LocalizedDescription", "FilterObjectRef" }, new[]
        {
            Row("oJump", "JUMP", "15", "0", "100", "tJump", "-1"), Row("oSlide", "SLIDE", "20", "0", "60", "tSlide", "-1"),
            Row("oKeys", "KEYS", "45", "0", "10", "tKeys", "-1"),
            Row("s100", "S100", "10", "0", "100", "tSuns", "-1"), Row("s500", "S500", "10", "0", "500", "tSuns", "-1"),
            Row("s2000", "S2000", "10", "0", "2000", "tSuns", "-1"),
        }));
        TestCharts.AddTable(new ChartTable("MissionChart", new[] { "DefID", "DefName", "ObjectiveARef", "ObjectiveBRef", "ObjectiveCRef", "RewardRef" },
            new[] { Row("m1", "M1", "oJump", "oSlide", "oKeys", "r100") }));
        TestCharts.AddTable(new ChartTable("RewardChart", new[] { "DefID", "DefName", "Quantity", "RewardType", "AttractorRef", "PimboRef", "VehicleRef" }, new[]
        {
            Row("r100", "SUNS_100", "100", "30", "-1", "-1", "-1"), Row("r10", "SUNS_10", "10", "30", "-1", "-1", "-1"),
            Row("r20", "SUNS_20", "20", "30", "-1", "-1", "-1"), Row("r30", "SUNS_30", "30", "30", "-1", "-1", "-1"),
            Row("r5", "SUNS_5", "5", "30", "-1", "-1", "-1"),
        }));
        // The six trophies differ only in ID and name. Tier A pairs s100 with r10, tier B s500
        // with r20 and tier C s2000 with r30.
        TestCharts.AddTable(new ChartTable("AchievementChart", new[] { "DefID", "DefName", "LocalizedName", "TierAObjectiveRef", "TierBObjectiveRef",
            "TierCObjectiveRef", "TierARewardRef", "TierBRewardRef", "TierCRewardRef" },
            AchievementIDs.Select(id => Row(id, id.ToUpperInvariant(), "tTrophy", "s100", "s500", "s2000", "r10", "r20", "r30")).ToArray()));
        // Flattened page by page, so index i is the place of sign i. The recipe must hold at least
        // LocationCount places, or flat[i] below throws.
        var flat = ProgressScreensRecipe.PageLocations.SelectMany(p => p).ToArray();
        // Sign 4, for example, is special and pays r100, while sign 3 gets "0" and r5.
        TestCharts.AddTable(new ChartTable("StateSignChart", new[] { "DefID", "DefName", "RewardRef", "IsSpecialReward", "LocalMapPosition", "LocalizedName" },
            Enumerable.Range(0, LocationCount).Select(i => Row("sign" + i, "SIGN" + i, SpecialLocations.Contains(i) ? "r100" : "r5",
                SpecialLocations.Contains(i) ? "1" : "0", flat[i].X + "," + flat[i].Y, "-1")).ToArray()));
        // Refs holds the chart's data type first and then the IDs, joined by "&", as in
        // "StateSignChartData&sign0&sign1". The names must match the DefIDs built above.
        TestCharts.AddTable(new ChartTable("ListChart", new[] { "DefID", "DefName", "LocalizedNameRef", "Refs", "Strings" }, new[]
        {
            Row(UserInfoManager.JourneyListID, "JOURNEYLOCATIONS", "-1", "StateSignChartData&" + string.Join("&", Enumerable.Range(0, LocationCount).Select(i => "sign" + i)), "-1"),
            Row(UserInfoManager.AchievementListID, "ACHIEVEMENTS", "-1", "AchievementChartData&" + string.Join("&", AchievementIDs), "-1"),
        }));
    }

    protected ProgressScreensFixture()
    {
        CoreMessageManager.AddListener<ItemAcquiredMessage>(FrolixEventID.OnItemAcquired, Acquired.Add);
        Serve(UI_Window_DailyMissions.WindowID, ProgressScreensRecipe.DailyMissions());
        Serve(UI_Window_Achievements.WindowID, ProgressScreensRecipe.Achievements());
        Serve(UI_Window_JourneyMap.WindowID, ProgressScreensRecipe.JourneyMap());
        Serve(UI_Window_JourneyInfo.WindowID, ProgressScreensRecipe.JourneyInfo());
        Serve(UI_Window_CurrencyPanel.WindowID, MenuScreensRecipe.CurrencyPanel());
        Serve(UI_Window_CantAfford.WindowID, MenuScreensRecipe.CantAfford());
        Serve(RewardManager.GiftWindowID, RewardWindowsRecipe.Gift());
        Serve(ObjectiveController.NotificationWindowID, RewardWindowsRecipe.Notification());
    }

    /// <summary>Opens the window by ID and steps until its opening is over.</summary>
    protected T OpenScreen<T>(string id) where T : UI_Window
    {
        // Loading alone does not finish the opening, so the host is stepped, at most 60 times, and
        // a window that stays shut fails with its ID.
        var window = Load<T>(id);
        Assert.True(Host.StepUntil(() => window.IsOpen, 60), id + " did not open");
        return window;
    }

    /// <summary>
    /// Joins the logged errors into the failure message, so a failing test shows what went wrong
    /// and not just that something did.
    /// </summary>
    protected void AssertNoErrors() => Assert.True(!Errors.Any(), string.Join("\n", Errors));

    public override void Dispose()
    {
        // Undoes the date pinned in BeforeStart, before the base fixture is torn down.
        Clock.Set(null);
        base.Dispose();
    }
}
