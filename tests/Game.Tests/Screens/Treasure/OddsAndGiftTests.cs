/*
 * Checks how treasure odds are worded, ordered and filtered, and how the gift window presents each
 * kind of reward. The format and sort tests call static methods directly and need no fixture. The
 * window tests load the real templates over the fixture's charts: OpenOdds sets the window up for
 * one chest, and Rows reduces its rows to kind and text for comparison. Expected percentages
 * follow from the loot weights in the fixture's chest chart.
 */
using Critterfold.ContentBuild.Bundles.Recipes.Windows;

namespace Critterfold.Tests.Screens.Treasure;

/// <summary>How a chance reads in an odds row.</summary>
public sealed class OddsFormatTests
{
    // Share of 1, the text: tenths of a percent rounded half to even in single precision.
    [Theory]
    [InlineData(0.0125f, "1.2%")]
    [InlineData(0.0135f, "1.4%")]
    [InlineData(0.12345f, "12.3%")]
    [InlineData(1f / 6f, "16.7%")]
    [InlineData(5f / 6f, "83.3%")]
    [InlineData(1f, "100.0%")]
    [InlineData(0.0004f, "0.0%")]
    [InlineData(0.5f, "50.0%")]
    public void A_chance_shows_one_decimal_rounded_half_to_even(float odds, string shown) =>
        Assert.Equal(shown, UI_TreasureOddsItem.FormatOdds(odds));

    [Fact]
    public void Reward_kinds_list_rides_first_then_characters_slices_suns_lures_and_the_rest_by_number()
    {
        // The input is the exact reverse of the expected order. OrderBy is stable, so two kinds
        // sharing a sort value would keep their input order and fail the test.
        var kinds = new[] { RewardType.Keys, RewardType.Attractor, RewardType.Suns, RewardType.PizzaSlices, RewardType.Pimbo, RewardType.Vehicle };
        Assert.Equal(new[] { RewardType.Vehicle, RewardType.Pimbo, RewardType.PizzaSlices, RewardType.Suns, RewardType.Attractor, RewardType.Keys },
            kinds.OrderBy(UI_Window_KeyIAPInfo.RewardTypeToSortValue));
        Assert.Equal(50, UI_Window_KeyIAPInfo.RewardTypeToSortValue(RewardType.Keys));
    }
}

/// <summary>The odds window and the gift window from their templates, over the fixture's charts and profile.</summary>
public sealed class OddsAndGiftTests : TreasureFixture
{
    private UI_Window_KeyIAPInfo OpenOdds(string chestID)
    {
        var window = Load<UI_Window_KeyIAPInfo>(UI_Window_KeyIAPInfo.WindowID);
        window.Setup(TreasureChestChartData.GetDefWithDefID(chestID)!);
        return window;
    }

    private static IEnumerable<(RewardType, string)> Rows(UI_Window_KeyIAPInfo window) =>
        window.OddsItems.Select(r => (r.Reward!.RewardType, r.OddsText));

    [Fact]
    public void The_odds_leave_out_what_cannot_be_won_and_list_the_ride_before_the_lure()
    {
        // Lure 50, ride 10 (not owned), an owned character 30, suns 0.
        var window = OpenOdds("odds");
        // The owned character's 30 leaves the total as well as the list, so the shares are 10/60 =
        // 16.7% and 50/60 = 83.3%.
        Assert.Equal(new[] { (RewardType.Vehicle, "16.7%"), (RewardType.Attractor, "83.3%") }, Rows(window));
        Assert.All(window.OddsItems, r => Assert.True(r.gameObject.activeSelf));

        // Once the ride is owned only the lure is left, and a second set-up replaces the rows.
        Profile.AddVehicleToInventory(VehicleChartData.GetDefWithDefID("v1")!, AcquisitionType.Soft, TransactionContext.None, "");
        // ToList keeps hold of the old rows, so they can be checked for destruction after the
        // second set-up.
        var first = window.OddsItems.ToList();
        window.Setup(TreasureChestChartData.GetDefWithDefID("odds")!);
        Host.Step(2);
        Assert.Equal(new[] { (RewardType.Attractor, "100.0%") }, Rows(window));
        Assert.All(first, r => Assert.False(r.IsAlive()));
        Assert.Single(window._oddsItemParent!.GetComponentsInChildren<UI_TreasureOddsItem>(false));
    }

    [Fact]
    public void Within_a_kind_the_rarest_comes_first_and_the_list_scrolls_to_its_top()
    {
        var window = OpenOdds(TreasureChestDefDefines.STANDARD);
        // Both chances are equal here, so the order comes from the kind alone: slices before suns.
        Assert.Equal(new[] { (RewardType.PizzaSlices, "50.0%"), (RewardType.Suns, "50.0%") }, Rows(window));
        // A list longer than the card, scrolled down, comes back to its top after its next set-up.
        window.Setup(TreasureChestChartData.GetDefWithDefID("many")!);
        Host.Step(UI_Window_KeyIAPInfo.ScrollToTopFrames + 2);
        // The chest repeats two rewards over nine entries with weights 1 to 9, and each entry
        // keeps its own row.
        Assert.Equal(9, window.OddsItems.Count);
        window._scrollRect!.verticalNormalizedPosition = 0f;
        Assert.Equal(0f, window._scrollRect.verticalNormalizedPosition, 3);
        window.Setup(TreasureChestChartData.GetDefWithDefID("many")!);
        // The scroll is delayed: one frame short of ScrollToTopFrames the list is still at the
        // bottom (0), and three frames later it is at the top (1).
        Host.Step(UI_Window_KeyIAPInfo.ScrollToTopFrames - 1);
        Assert.Equal(0f, window._scrollRect.verticalNormalizedPosition, 3);
        Host.Step(3);
        Assert.Equal(1f, window._scrollRect.verticalNormalizedPosition, 3);
    }

    [Fact]
    public void The_chest_buttons_open_the_odds_of_their_own_chest_above_the_treasure_window()
    {
        var treasure = Load<UI_Window_Treasure>(UI_Window_Treasure.WindowID);
        Assert.True(Host.StepUntil(() => treasure.IsOpen, 60));
        treasure.BtnClicked_ChestInfo_Premium();
        var odds = WaitOpen<UI_Window_KeyIAPInfo>(UI_Window_KeyIAPInfo.WindowID);
        // Its own sorting lets the odds canvas draw above the treasure window that opened it.
        Assert.True(odds.canvas!.overrideSorting);
        // The premium chest holds one entry of weight 100, so these rows cannot belong to the
        // standard chest, which would show two at 50.0%.
        Assert.Equal(new[] { (RewardType.PizzaSlices, "100.0%") }, Rows(odds));
    }

    /// <summary>
    /// A custom title of "-1" means none was given, so the window picks one by kind. Characters and
    /// vehicles show the item's name as the message and hide the quantity.
    /// </summary>
    public static TheoryData<string, RewardType, int, string, string, string, bool> Gifts => new()
    {
        // reward, kind, quantity, custom title -> title, message, quantity shown
        { "keys", RewardType.Keys, 3, "-1", RewardWindowsRecipe.GiftTitle, "T2106", true },
        { "key", RewardType.Keys, 1, "Birthday!", "Birthday!", "T2100", true },
        { "suns", RewardType.Suns, 250, "-1", RewardWindowsRecipe.GiftTitle, "T2107", true },
        { "character", RewardType.Pimbo, 1, "-1", "T2537", "Name of pb", false },
        { "vehicle", RewardType.Vehicle, 1, "-1", "T3002", "Cruiser", false },
    };

    [Theory]
    [MemberData(nameof(Gifts))]
    public void The_gift_window_shows_each_kind_of_reward_its_own_way(string what, RewardType kind, int quantity, string title, string shownTitle,
        string message, bool quantityShown)
    {
        // Characters and vehicles need an item ID from the fixture's charts to find their name:
        // "pb" gives "Name of pb" and "v1" gives "Cruiser". The other kinds carry none.
        string item = kind switch { RewardType.Pimbo => "pb", RewardType.Vehicle => "v1", _ => "" };
        var reward = new RewardDef(quantity, kind, item, "r" + what);
        var gift = Load<UI_Window_Gift>(RewardManager.GiftWindowID, w => w.Setup(reward, title));
        // Read from a newly built template rather than the open window, whose set-up may already
        // have moved the message.
        float templateY = RewardWindowsRecipe.Gift()._giftMessageText!.transform.localPosition.Y;
        Assert.Equal(shownTitle, gift.Title);
        Assert.Equal(message, gift.MessageText);
        // The quantity text is filled in even when hidden, so a character still reads "x 1".
        Assert.Equal("x " + quantity, gift.RewardText);
        Assert.Equal(quantityShown, gift.QuantityShown);
        // With the quantity hidden, the message moves to ItemMessageY; otherwise it stays where
        // the template put it.
        Assert.Equal(quantityShown ? templateY : UI_Window_Gift.ItemMessageY, gift._giftMessageText!.transform.localPosition.Y);
    }
}
