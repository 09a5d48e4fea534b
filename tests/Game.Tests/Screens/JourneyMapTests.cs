/*
 * Checks which page the journey map opens on, where its pin sits, how its gifts look and what its
 * arrows flag. Each test first writes the progress into the profile through Reach, then opens the
 * window with OpenMap, because the asserted state is the one the map builds while opening.
 * GiftLook, Gifts and Alerts turn the window's objects into plain values to compare. Page calls
 * take effect on CurrentPage at once, whereas the tests step time before they read the sliding
 * content or the arrow alerts.
 */
using Critterfold.ContentBuild.Bundles.Recipes.Windows;

namespace Critterfold.Tests.Screens;

/// <summary>
/// The journey map and its explanation from their content templates: pages of seven locations, the last one holding the
/// rest; the test journey fills the first three pages, with gifts at 4, 9, 14 and 19.
/// </summary>
public sealed class JourneyMapTests : ProgressScreensFixture
{
    private void Reach(int inProgress, bool inTutorialSeen = true)
    {
        // Progress counts locations reached, so the last one reached has index progress - 1: a
        // progress of 15 reaches indices 0 to 14. The fields are written directly, so no claim or
        // message comes with the change.
        Profile._info!.journeyProgress = inProgress;
        Profile._info.journeyTutorialComplete = inTutorialSeen;
    }

    private UI_Window_JourneyMap OpenMap()
    {
        var map = OpenScreen<UI_Window_JourneyMap>(UI_Window_JourneyMap.WindowID);
        StepSeconds(0.3f);
        return map;
    }

    /// <summary>
    /// Each look is one exact combination of the four objects and the button. Any other combination
    /// returns "mixed" with the five flags, so a half-switched gift fails the comparison and shows
    /// its real state in the message.
    /// </summary>
    private static string GiftLook(UI_JourneyRewardItem gift) =>
        (gift._giftLocked!.activeSelf, gift._giftClosed!.activeSelf, gift._starburst!.activeSelf, gift._giftOpened!.activeSelf, gift._button!.interactable) switch
        {
            (true, false, false, false, false) => "locked",
            (false, true, true, false, true) => "closed",
            (false, false, false, true, false) => "opened",
            var other => "mixed " + other,
        };

    /// <summary>
    /// Gifts come page by page, so First is the one at location 4 and Last the one at 19. The query
    /// runs anew on each call.
    /// </summary>
    private static IEnumerable<UI_JourneyRewardItem> Gifts(UI_Window_JourneyMap map) => map.MapPages.SelectMany(p => p.RewardItems);

    private static (bool Prev, bool Next) Alerts(UI_Window_JourneyMap map) => (map._alertPrev!.activeSelf, map._alertNext!.activeSelf);

    [Fact]
    public void A_first_visit_with_nothing_reached_shows_the_first_page_no_pin_locked_gifts_and_the_explanation_once()
    {
        Reach(0, inTutorialSeen: false);
        var map = OpenMap();

        Assert.Equal(("0/60", "0/4"), (map._stateCounterText!.text, map._rewardCounterText!.text));
        Assert.Equal(0, map.CurrentPage);
        // Ends are exclusive. Eight pages of seven cover indices 0 to 55, and the ninth takes the
        // remaining five, 56 to 60.
        Assert.Equal(new[] { (0, 7), (7, 14), (14, 21), (21, 28), (28, 35), (35, 42), (42, 49), (49, 56), (56, 61) },
            map.MapPages.Select(p => (p.StartLocationIndex, p.EndLocationIndex)));
        Assert.All(map.MapPages, p => Assert.False(p._locationPin!.gameObject.activeSelf));
        Assert.Equal(new[] { "locked", "locked", "locked", "locked" }, Gifts(map).Select(GiftLook));
        Assert.Equal((false, true), (map._btnPrev!.interactable, map._btnNext!.interactable));

        Assert.True(Host.StepUntil(() => CoreWindowManager.GetWindow(UI_Window_JourneyInfo.WindowID) is { IsOpen: true }, 60));
        Assert.True(Profile.RoadTripTutorialComplete);
        CoreWindowManager.GetWindow(UI_Window_JourneyInfo.WindowID)!.Close(false, true);
        map.Close(false, true);
        // Both windows must be gone, not merely closing, or the check after the second opening
        // could find the first explanation.
        Assert.True(Host.StepUntil(() => !CoreWindowManager.ExistsOrIsLoading(UI_Window_JourneyMap.WindowID)
            && !CoreWindowManager.ExistsOrIsLoading(UI_Window_JourneyInfo.WindowID), 120));

        OpenMap();
        // An unwanted explanation would need frames to be requested, so its absence counts only
        // after some have passed.
        Host.Step(30);
        Assert.False(CoreWindowManager.ExistsOrIsLoading(UI_Window_JourneyInfo.WindowID));
        AssertNoErrors();
    }

    public static TheoryData<int, int, int, bool, bool> Openings => new()
    {
        // progress -> page shown, page with the pin (-1: none), previous and next interactable
        { 1, 0, 0, false, true },
        { 6, 0, 0, false, true },
        // On a boundary the later page shows, while the pin stays on the earlier one.
        { 7, 1, 0, true, true },
        { 13, 1, 1, true, true },
        { 14, 2, 1, true, true },
        { 21, 3, 2, true, true },
    };

    [Theory]
    [MemberData(nameof(Openings))]
    public void The_map_opens_on_the_last_page_holding_the_progress_with_the_pin_on_the_last_location_reached(
        int progress, int page, int pinPage, bool prev, bool next)
    {
        Reach(progress);
        var map = OpenMap();

        Assert.Equal(page, map.CurrentPage);
        Assert.Equal(progress + "/60", map._stateCounterText!.text);
        Assert.Equal(new Vector2(map._pageDistance * page, 0f), map._pageContent!.anchoredPosition);
        Assert.Equal((prev, next), (map._btnPrev!.interactable, map._btnNext!.interactable));
        for (int i = 0; i < map.MapPages.Count; i++)
            Assert.Equal(i == pinPage, map.MapPages[i]._locationPin!.gameObject.activeSelf);
        // For a progress of 7 this is index 6, the last location of page 0, although the map shows
        // page 1, which starts at index 7.
        var last = Profile.GetJourneyLocationAtIndex(progress - 1)!.LocalMapPosition;
        var pin = map.MapPages[pinPage]._locationPin!.localPosition;
        Assert.Equal((last.X, last.Y, 0f), (pin.X, pin.Y, pin.Z));
        // The gifts sit on their locations.
        Assert.All(Gifts(map), g => Assert.Equal(g.Location!.LocalMapPosition, new Vector2(g.transform.localPosition.X, g.transform.localPosition.Y)));
        // Passes only when no explanation window exists, since Reach marks the tutorial as seen by
        // default.
        Assert.Empty(CoreWindowManager.GetWindow(UI_Window_JourneyInfo.WindowID) is { } info ? new[] { info } : Array.Empty<UI_Window>());
    }

    [Fact]
    public void Paging_wraps_at_both_ends_and_a_map_without_pages_ignores_it()
    {
        Reach(3);
        var map = OpenMap();
        // The button is not interactable on page 0, but calling its handler directly still wraps
        // from 0 to 8.
        map.BtnClicked_PreviousPage();
        Assert.Equal(8, map.CurrentPage);
        Assert.Equal((true, false), (map._btnPrev!.interactable, map._btnNext!.interactable));
        map.BtnClicked_NextPage();
        Assert.Equal(0, map.CurrentPage);
        // Page numbers wrap by the nine pages, so 10 becomes 1. CurrentPage changes in the call
        // itself, while the content needs PageMoveDuration to arrive.
        map.GoToPage(10);
        Assert.Equal(1, map.CurrentPage);
        StepSeconds(UI_Window_JourneyMap.PageMoveDuration + 0.05f);
        Assert.Equal(map._pageDistance, map._pageContent!.anchoredPosition.X);
        Assert.Equal((true, true), (map._btnPrev!.interactable, map._btnNext!.interactable));

        // A bare component has no pages and therefore no count to wrap by. Both calls must leave
        // it on page 0.
        var empty = new GameObject("Empty").AddComponent<UI_Window_JourneyMap>();
        empty.GoToPage(1);
        empty.BtnClicked_NextPage();
        Assert.Equal(0, empty.CurrentPage);
    }

    [Fact]
    public void Reached_gifts_open_once_and_the_arrows_flag_the_pages_holding_unclaimed_ones()
    {
        // Gift 9 claimed earlier; gifts 4 and 14 reached, 19 not.
        Reach(15);
        Profile.CollectJourneyReward(Profile.GetJourneyLocationAtIndex(9)!);
        var map = OpenMap();
        // The counter counts gifts reached, whether claimed or not: 4, 9 and 14 make three, though
        // 9 is already open.
        Assert.Equal("3/4", map._rewardCounterText!.text);
        Assert.Equal(new[] { "closed", "opened", "closed", "locked" }, Gifts(map).Select(GiftLook));
        Assert.Equal(2, map.CurrentPage);
        // An arrow looks at all pages on its side, not just the neighbour: gift 4 is two pages
        // back, and page 1 between them holds only the claimed gift 9. Gift 14 lies on the shown
        // page and flags neither arrow.
        Assert.Equal((true, false), Alerts(map));
        map.GoToPage(1);
        StepSeconds(0.2f);
        Assert.Equal((true, true), Alerts(map));

        int suns = Profile.Suns;
        var first = Gifts(map).First();
        first.BtnClicked_RedeemReward();
        Assert.Equal(suns + 100, Profile.Suns);
        Assert.Equal("opened", GiftLook(first));
        // An opened gift and a locked one both ignore the click, so the balance stays at one
        // payment of 100.
        first.BtnClicked_RedeemReward();
        Gifts(map).Last().BtnClicked_RedeemReward();
        Assert.Equal(suns + 100, Profile.Suns);
        Assert.Equal("locked", GiftLook(Gifts(map).Last()));

        // The arrows follow on the next flip.
        Assert.Equal((true, true), Alerts(map));
        map.GoToPage(1);
        StepSeconds(0.2f);
        Assert.Equal((false, true), Alerts(map));
        // Gift 14 on page 2 still flags the next arrow from page 0.
        map.GoToPage(0);
        StepSeconds(0.2f);
        Assert.Equal((false, true), Alerts(map));
        // The gift window's own pictures are not in these charts; the map never asked for a claim it could not make.
        Assert.DoesNotContain(Errors, e => e.Contains("journey reward", StringComparison.Ordinal));
    }

    [Fact]
    public void The_info_button_opens_the_explanation_again()
    {
        Reach(2);
        var map = OpenMap();
        map.BtnClicked_Info();
        Assert.True(Host.StepUntil(() => CoreWindowManager.GetWindow(UI_Window_JourneyInfo.WindowID) is { IsOpen: true }, 60));
    }
}
