/*
 * Drives the treasure screen from a button press to the change in the profile. A test sets keys
 * and chests, opens the window, presses a button and steps the host through RevealSeconds, when
 * payment and reward fall due, and then SettleSeconds, after which the window takes presses again.
 * Results are read from the profile, from the Given and Opened lists and from the window's own
 * objects. The second class swaps the loot tables, so the same path runs with a roll that yields
 * no reward.
 */
using Critterfold.ContentBuild.Bundles.Recipes.Windows;

namespace Critterfold.Tests.Screens.Treasure;

/// <summary>The treasure window from its content template over the real core, profile, reward manager and advert manager.</summary>
public sealed class TreasureWindowTests : TreasureFixture
{
    /// <summary>
    /// Steps the host until the opening has finished; the limit of 60 makes a window that never
    /// opens fail here rather than in a later assert.
    /// </summary>
    private UI_Window_Treasure Open()
    {
        var window = Load<UI_Window_Treasure>(UI_Window_Treasure.WindowID);
        Assert.True(Host.StepUntil(() => window.IsOpen, 60));
        return window;
    }

    /// <summary>
    /// Reads the object's own flag, so a hidden parent makes no difference. A missing reference
    /// counts as not shown, so it takes an Assert.True on this to prove that the template holds the
    /// object.
    /// </summary>
    private static bool Shown(GameObject? go) => go != null && go.activeSelf;

    [Fact]
    public void Without_a_chest_only_the_hint_shows_and_with_one_the_chest_its_count_and_a_centred_key_button()
    {
        // Kept when closed, so what it does after its close can be seen.
        Serve(UI_Window_Treasure.WindowID, TreasureRecipe.TreasureKept());
        Chests(0);
        var window = Open();
        Assert.False(Shown(window._standardChest));
        Assert.False(Shown(window._standardChestKeyBtn!.gameObject));
        Assert.False(Shown(window._standardChestAdBtn));
        Assert.False(Shown(window._standardChestCountIcon));
        Assert.True(Shown(window._noStandardChestGroup));
        // The currency strip comes with the screen.
        Assert.NotNull(WaitOpen<UI_Window_CurrencyPanel>(UI_Window_CurrencyPanel.WindowID));

        // A chest arriving while the screen is up shows at once.
        Chests(1);
        // The test takes no step between the new count and these checks, so the window has to
        // refresh as part of the change, not on a later frame.
        Assert.True(Shown(window._standardChest));
        Assert.True(Shown(window._standardChestKeyBtn.gameObject));
        Assert.True(Shown(window._standardChestCountIcon));
        Assert.False(Shown(window._noStandardChestGroup));
        Assert.False(Shown(window._standardChestAdBtn));
        Assert.Equal("1", window._standardChestCountText!.text);
        // With the advert button hidden, the key button has the row to itself and sits at x = 0.
        Assert.Equal(0f, window._standardChestKeyBtn.localPosition.X);

        // Closed, it stops listening and takes the strip with it.
        window.Close(false, true);
        Host.Step(30);
        Assert.True(window.IsAlive());
        Chests(3);
        // The text still reads 1 although 3 chests are held, which shows that the closed window no
        // longer follows the profile.
        Assert.Equal("1", window._standardChestCountText.text);
        Assert.False(CoreWindowManager.GetWindow(UI_Window_CurrencyPanel.WindowID) is { IsOpenOrOpening: true });

        // Opened again, it counts what is held now.
        window.gameObject.SetActive(true);
        window.Open(false, false);
        Assert.True(Host.StepUntil(() => window.IsOpen, 60));
        Assert.Equal("3", window._standardChestCountText.text);
    }

    /// <summary>
    /// A standard chest costs one key and one held chest, a premium one three keys and no held
    /// chest. So { false, 4, 2 } leaves 4 - 1 = 3 keys and 2 - 1 = 1 chest, and { true, 5, 2 }
    /// leaves 5 - 3 = 2 keys with both chests. In { true, 2, 1 } one key is missing and nothing
    /// changes.
    /// </summary>
    public static TheoryData<bool, int, int, int, int, int, bool> Openings => new()
    {
        // premium, keys, chests held -> keys after, chests after, rewards granted, cannot-afford for this many keys (0: none)
        { false, 1, 1, 0, 0, 1, false },
        { false, 4, 2, 3, 1, 1, false },
        { false, 0, 1, 0, 1, 0, true },
        { true, 3, 0, 0, 0, 1, false },
        { true, 5, 2, 2, 2, 1, false },
        { true, 2, 1, 2, 1, 0, true },
    };

    [Theory]
    [MemberData(nameof(Openings))]
    public void Opening_a_chest_spends_its_keys_and_the_held_chest_only_after_the_reveal_or_asks_for_more_keys(
        bool premium, int keys, int chests, int keysAfter, int chestsAfter, int granted, bool cantAfford)
    {
        Keys(keys);
        Chests(chests);
        var window = Open();
        // Found by its path and pressed through the button itself, so the template's binding to
        // the window's handler is tested along with the handler.
        window.transform.Find("Content/" + (premium ? "PremiumCard" : "StandardCard") + "/KeyButton")!.GetComponent<QFButton>()!.OnSubmit(null!);
        Host.Step(2);
        // This holds in the rows that cannot pay as well: the reveal starts all the same, and the
        // request for keys is looked for after it.
        Assert.True(window.GivingChest);
        // Nothing changes hands during the reveal.
        Host.Step(50);
        // The 52 steps taken since the press have to end before RevealSeconds does, or this check
        // would meet the finished opening.
        Assert.Equal((keys, chests), (Profile.Keys, Profile.Chests));
        Assert.Empty(Given);

        StepSeconds(UI_Window_Treasure.RevealSeconds);
        if (cantAfford)
        {
            var popup = WaitOpen<UI_Window_CantAfford>(UI_Window_CantAfford.WindowID);
            // The popup names the full price, not the shortfall: with 2 keys held, a premium chest
            // asks for 3, not 1.
            Assert.Equal((CurrencyType.Keys, premium ? 3 : 1), (popup.Currency, popup.AmountNeeded));
        }
        StepSeconds(UI_Window_Treasure.SettleSeconds);
        Assert.False(window.GivingChest);
        Assert.Equal((keysAfter, chestsAfter), (Profile.Keys, Profile.Chests));
        Assert.Equal(granted, Given.Count);
        Assert.Equal(granted, Opened.Count);
        if (granted == 1)
        {
            Assert.Equal(premium, Opened[0].IsPremium);
            Assert.Same(Given[0], Opened[0].Reward);
            Assert.Contains(Acquired, a => a.TransactionContext == nameof(TransactionContext.Chest));
        }
        // Both effects must be off after a refused opening as well as after a paid one.
        Assert.False(window._premiumChestFX!.activeSelf);
        Assert.False(window._standardChestFX!.activeSelf);
    }

    [Fact]
    public void The_reveal_plays_the_lid_and_shows_the_burst_and_a_second_press_waits_for_the_first()
    {
        // Six keys would pay for two premium chests, so the 3 left at the end prove that the
        // second press was ignored and not merely too dear.
        Keys(6);
        var window = Open();
        var lid = window._premiumChestAnimation!.transform.Find("Lid")!;
        float closed = lid.localEulerAngles.Z;
        // The four presses come with no step between them, so the first has to block the others at
        // once, including the standard chest and the advert.
        window.BtnClicked_PremiumChestUnlock();
        window.BtnClicked_PremiumChestUnlock();
        window.BtnClicked_StandardChestUnlock();
        window.BtnClicked_StandardChestAdUnlock();
        Host.Step(40);
        Assert.True(window._premiumChestFX!.activeSelf);
        Assert.NotEqual(closed, lid.localEulerAngles.Z);
        StepSeconds(UI_Window_Treasure.RevealSeconds + UI_Window_Treasure.SettleSeconds);
        Assert.Equal(3, Profile.Keys);
        Assert.Single(Given);
        Assert.Equal(0, Ads.shown);
        // Back on its first frame for the next opening.
        Assert.Equal(closed, lid.localEulerAngles.Z, 3);
    }

    [Fact]
    public void A_window_that_goes_mid_reveal_grants_and_spends_nothing()
    {
        Keys(3);
        var window = Open();
        window.BtnClicked_PremiumChestUnlock();
        Host.Step(20);
        // Closed 20 steps into the reveal, before anything is paid; the two seconds after it give
        // a grant still under way the time to show itself.
        window.CloseInstant(true);
        StepSeconds(2f);
        Assert.Equal(3, Profile.Keys);
        Assert.Empty(Given);
        Assert.Empty(Opened);
    }

    [Fact]
    public void A_kept_window_closed_mid_reveal_opens_again_ready_to_open_a_chest()
    {
        Serve(UI_Window_Treasure.WindowID, TreasureRecipe.TreasureKept());
        // Three keys pay for exactly one premium chest, so reaching 0 at the end also proves that
        // the interrupted opening took none.
        Keys(3);
        var window = Open();
        window.BtnClicked_PremiumChestUnlock();
        Host.Step(10);
        window.Close(false, true);
        StepSeconds(2f);
        Assert.False(window.gameObject.activeSelf);
        Assert.Equal(3, Profile.Keys);
        Assert.Empty(Given);

        // The close left the kept object inactive, so it is switched on before Open is called.
        window.gameObject.SetActive(true);
        window.Open(false, false);
        Assert.True(Host.StepUntil(() => window.IsOpen, 60));
        // A flag left over from the interrupted reveal would make the next press do nothing.
        Assert.False(window.GivingChest);
        window.BtnClicked_PremiumChestUnlock();
        StepSeconds(UI_Window_Treasure.RevealSeconds + UI_Window_Treasure.SettleSeconds);
        Assert.Equal(0, Profile.Keys);
        Assert.Single(Given);
    }

    [Theory]
    [InlineData(1, 0)]
    [InlineData(0, 0)] // no chest held: the advert still pays out, and the count never goes below zero
    public void A_watched_advert_opens_the_standard_chest_without_a_key_and_refreshes(int chests, int chestsAfter)
    {
        // Without a key, an opening that asked for payment would end in the cannot-afford window,
        // whose absence is checked below.
        Keys(0);
        Chests(chests);
        var window = Open();
        // The window hides this button by itself, so it is shown by hand; that also lets the final
        // refresh be seen hiding it.
        window._standardChestAdBtn!.SetActive(true);
        Press(window, "AdButton");
        Assert.Equal(1, Ads.shown);
        Ads.Finish(true);
        Host.Step(2);
        Assert.True(window.GivingChest);
        StepSeconds(UI_Window_Treasure.RevealSeconds + UI_Window_Treasure.SettleSeconds);
        Assert.Equal((0, chestsAfter), (Profile.Keys, Profile.Chests));
        var opened = Assert.Single(Opened);
        Assert.False(opened.IsPremium);
        Assert.Null(CoreWindowManager.GetWindow(UI_Window_CantAfford.WindowID));
        // The refresh at the end hides the advert button again.
        Assert.False(window._standardChestAdBtn.activeSelf);
    }

    [Fact]
    public void An_advert_not_watched_to_the_end_only_refreshes()
    {
        Chests(1);
        var window = Open();
        window._standardChestAdBtn!.SetActive(true);
        window.BtnClicked_StandardChestAdUnlock();
        Ads.Finish(false);
        // Long enough for a wrongly started opening to show up as a spent chest or a reward.
        StepSeconds(2f);
        Assert.False(window._standardChestAdBtn.activeSelf);
        Assert.Equal(1, Profile.Chests);
        Assert.Empty(Given);
    }
}

/// <summary>A chest whose loot table cannot give anything.</summary>
public sealed class EmptyChestTests : TreasureFixture
{
    protected override (string Standard, string Premium, string FreeKeys) LootTables => ("rnothing#100", "rpa#100", "rkeys3#100");

    [Theory]
    // The standard table names a reward the chart lacks; the premium one only a character already owned.
    [InlineData(false, UI_Window_Treasure.StandardNullReward, "Unable to find DefID: rnothing on RewardChart")]
    [InlineData(true, UI_Window_Treasure.PremiumNullReward, null)]
    public void A_roll_without_a_reward_is_logged_and_the_player_keeps_keys_and_chests(bool premium, string logged, string? lookup)
    {
        LogLines.Expect(logged);
        if (lookup != null) LogLines.Expect(lookup);
        // Five keys and one chest cover the price of either kind, so unchanged totals come from
        // the empty roll and not from a lack of means.
        Keys(5);
        Chests(1);
        var window = Load<UI_Window_Treasure>(UI_Window_Treasure.WindowID);
        Assert.True(Host.StepUntil(() => window.IsOpen, 60));
        if (premium) window.BtnClicked_PremiumChestUnlock();
        else window.BtnClicked_StandardChestUnlock();
        StepSeconds(UI_Window_Treasure.RevealSeconds + UI_Window_Treasure.SettleSeconds);
        Assert.Contains(logged, Errors);
        Assert.Equal((5, 1), (Profile.Keys, Profile.Chests));
        Assert.Empty(Given);
        // The window has to become ready again even when the roll gave nothing, or later presses
        // would be ignored.
        Assert.False(window.GivingChest);
    }
}
