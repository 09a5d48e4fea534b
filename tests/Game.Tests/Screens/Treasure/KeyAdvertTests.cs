/*
 * Drives the menu's key-advert button through offer, answer, advert and reward, using the
 * fixture's scripted advert network. KeyAdvert opens the menu and hands over the button; a test
 * then presses it, answers the popup and ends the advert through Ads.Finish. Every test waits for
 * IsBusy to clear before checking the outcome. Offers are gathered in _offers, while rewards and
 * item reports come from the fixture's own lists.
 */
namespace Critterfold.Tests.Screens.Treasure;

/// <summary>The main menu's key-advert button from the real menu template: the offer, the advert and the chest roll it pays.</summary>
public sealed class KeyAdvertTests : TreasureFixture
{
    private readonly List<AdOfferedMessage> _offers = new();

    public KeyAdvertTests() => CoreMessageManager.AddListener<AdOfferedMessage>(FrolixEventID.OnAdOffered, _offers.Add);

    private UI_AdButton_Key KeyAdvert()
    {
        var menu = OpenMenu();
        var key = menu.GetComponentInChildren<UI_AdButton_Key>(true)!;
        Host.Step(2);
        Assert.True(key.IsAllowed);
        Assert.True(key.gameObject.activeSelf);
        return key;
    }

    /// <summary>
    /// A scrim that was never opened gives null, which fails the pattern and reads as not up.
    /// </summary>
    private bool ScrimUp => CoreWindowManager.GetWindow(UI_Window_LoadingScrim.WindowID) is { IsOpenOrOpening: true };

    [Fact]
    public void Pressing_twice_quickly_offers_once_and_a_watched_advert_grants_the_free_key_chest()
    {
        var key = KeyAdvert();
        int keys = Profile.Keys;
        // Three presses in all: one through the button itself, one straight to the handler in the
        // same frame, and one two frames later. A single offer proves that the later ones are
        // ignored while the first is in progress.
        key._button!.OnSubmit(null!);
        key.BtnClicked_ViewAd();
        Host.Step(2);
        key.BtnClicked_ViewAd();
        var offer = WaitOpen<UI_Window_YesNoPopup>(UI_Window.KeyVideoInfoWindowID);
        Assert.Equal(AdPlacementType.Keys, Assert.Single(_offers).PlacementType);
        Assert.True(key.IsBusy);
        // Set up with empty texts, the offer keeps its own words.
        Assert.Contains(offer.GetComponentsInChildren<QFRichTextLabel>(true), l => l.text == "Watch!");

        // Past the buttons' shared cooldown since the key button's press.
        StepSeconds(0.3f);
        Press(offer, "Yes");
        Assert.True(Host.StepUntil(() => Ads.shown == 1, 60));
        Assert.True(Host.StepUntil(() => ScrimUp, 30));
        // Showing the advert pays nothing; the chest roll waits for Finish(true).
        Assert.Empty(Given);
        Ads.Finish(true);
        Assert.True(Host.StepUntil(() => !key.IsBusy, 120));
        Host.Step(30);

        // The fixture's free-key chest holds just rkeys3 at weight 100, so the roll is certain to
        // give 3 keys.
        var reward = Assert.Single(Given);
        Assert.Equal((RewardType.Keys, 3), (reward.RewardType, reward.Quantity));
        Assert.Equal(keys + 3, Profile.Keys);
        // Paid by an advert: no purchase or chest context is reported.
        Assert.DoesNotContain(Acquired, a => a.ItemType == ItemType.Key);
        Assert.False(ScrimUp);
        Assert.Single(_offers);
    }

    /// <summary>
    /// Being offline does not stop an offer when an advert is ready: the last row is offline, yet a
    /// watched advert pays 3 keys. The same row unwatched reports no internet, whereas an unwatched
    /// advert while online ends without a message.
    /// </summary>
    public static TheoryData<bool, bool, bool?, bool, string?, int> Flows => new()
    {
        // connected, advert ready, answer (none: no offer), watched -> error text shown (none: none), keys gained
        { true, true, false, false, null, 0 },
        { false, false, null, false, "T" + AdsManager.LOC_NOINTERNET, 0 },
        { false, true, true, false, "T" + AdsManager.LOC_NOINTERNET, 0 },
        { true, true, true, false, null, 0 },
        { true, false, true, false, "T" + AdsManager.LOC_NOADAVAILABLE, 0 },
        { false, true, true, true, null, 3 },
    };

    [Theory]
    [MemberData(nameof(Flows))]
    public void Each_way_through_the_offer_ends_with_the_button_free_and_the_scrim_gone(bool connected, bool ready, bool? answer, bool watched,
        string? error, int gained)
    {
        var key = KeyAdvert();
        Net.online = connected;
        // The manager's state is set along with the probe answers, so the press sees the change at
        // once and a later probe agrees with it.
        InternetConnectionManager.instance!.SetIsConnected(connected);
        Ads.available = ready;
        int keys = Profile.Keys;
        key.BtnClicked_ViewAd();
        if (answer is { } yes)
        {
            var offer = WaitOpen<UI_Window_YesNoPopup>(UI_Window.KeyVideoInfoWindowID);
            // Readiness can change while the player reads the offer.
            Ads.available = ready;
            Press(offer, yes ? "Yes" : "No");
            if (yes && ready)
            {
                Assert.True(Host.StepUntil(() => Ads.shown == 1, 60));
                Ads.Finish(watched);
            }
        }
        // Waits by the clock, up to 8 seconds, because stepped frames alone can run out before
        // work done in real time has ended.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (key.IsBusy && clock.Elapsed.TotalSeconds < 8)
        {
            Host.Step();
            Thread.Sleep(1);
        }
        Assert.False(key.IsBusy);
        Host.Step(30);
        // A null answer means the popup never came, so no offer may be reported. A "No" still
        // counts as one offer but shows no advert.
        Assert.Equal(answer == null ? 0 : 1, _offers.Count);
        Assert.Equal(ready && answer == true ? 1 : 0, Ads.shown);
        if (error == null) Assert.Null(CoreWindowManager.GetWindow(nameof(UI_Window_Info)));
        else Assert.Equal(error, InfoMessage());
        Assert.Equal(keys + gained, Profile.Keys);
        Assert.False(ScrimUp);
    }

    [Fact]
    public void Closing_the_offer_without_an_answer_counts_as_no()
    {
        var key = KeyAdvert();
        key.BtnClicked_ViewAd();
        var offer = WaitOpen<UI_Window_YesNoPopup>(UI_Window.KeyVideoInfoWindowID);
        // Leaving by the back button must still release the key button, or it would stay busy for
        // good.
        offer.BackButtonPressed();
        Assert.True(Host.StepUntil(() => !key.IsBusy, 60));
        Assert.Equal(0, Ads.shown);
    }
}
