/*
 * Exercises small pieces around the shop that share the fixture's profile, window manager and
 * message bus. The promotion button is tested inside a real main menu and reacts to vehicles added
 * to the profile. The selection windows are opened through the window manager to see when the
 * currency strip appears, stays and goes with them. The vehicle tile is built by hand in Tile and
 * pressed with a balance just below and exactly at its price.
 */
using Critterfold.ContentBuild.Bundles.Recipes.Windows;
using Critterfold.Engine.UI;

namespace Critterfold.Tests.Screens;

/// <summary>The pieces around the shop: the menu's promotion button, the selection windows' currency strip, info and background tap, and the plain vehicle tile.</summary>
public sealed class ShopCornersTests : ShopFixture
{
    /// <summary>
    /// The menu's template must be served before the menu is opened. The search includes inactive
    /// children, because the button hides itself when a pirate ship is owned.
    /// </summary>
    private UI_PirateUpsellButton OpenMenuWithPromotion(out UI_Window_Main menu)
    {
        Serve(UI_Window_Main.WindowID, MenuScreensRecipe.MainMenu());
        menu = OpenMenu();
        return menu.GetComponentInChildren<UI_PirateUpsellButton>(true)!;
    }

    [Fact]
    public void Without_a_pirate_ship_the_promotion_slides_in_after_its_delay_and_buying_one_hides_it_at_once()
    {
        var button = OpenMenuWithPromotion(out _);
        var rt = button._rectTransform!;
        // The height is kept to show that the slide moves the button sideways only.
        float y = rt.anchoredPosition.Y;
        Assert.True(button.gameObject.activeSelf);
        Assert.Equal(UI_PirateUpsellButton.HiddenX, rt.anchoredPosition.X);
        // The menu's opening took a few frames of the delay.
        StepSeconds(2.0f);
        Assert.Equal(UI_PirateUpsellButton.HiddenX, rt.anchoredPosition.X);
        // Together with the wait above this makes 3.7 s, by which time both the delay and the
        // slide must be over.
        StepSeconds(1.7f);
        Assert.Equal((0f, y), (rt.anchoredPosition.X, rt.anchoredPosition.Y));

        // A vehicle that is no pirate ship changes nothing; a pirate ship hides the button.
        Profile.AddVehicleToInventory(Vehicle(CopCar), AcquisitionType.Soft, TransactionContext.Purchase, "");
        Assert.True(button.gameObject.activeSelf);
        // The button must be gone as soon as the ship is added, since no frame is stepped before
        // the check.
        Profile.AddVehicleToInventory(Vehicle(Ship), AcquisitionType.Soft, TransactionContext.Purchase, "");
        Assert.False(button.gameObject.activeSelf);
    }

    [Fact]
    public void With_a_pirate_ship_owned_the_promotion_never_shows_and_its_press_opens_the_promotion_window()
    {
        // The ship is added before the menu exists, so the button has to find it in the inventory
        // on its own, with no purchase happening while it is shown.
        Profile.AddVehicleToInventory(Vehicle(Ship), AcquisitionType.Soft, TransactionContext.None, "");
        var button = OpenMenuWithPromotion(out _);
        Host.Step(2);
        Assert.False(button.gameObject.activeSelf);
        Assert.True(button.RefreshOwnsPirateShip());

        // Called directly, since the button is hidden; the handler opens the window whether or not
        // a ship is owned.
        button.BtnClicked_PirateUpsell();
        Assert.True(Host.StepUntil(() => Window<UI_Window_PirateShipUpsell>(UI_Window_PirateShipUpsell.WindowID) is { IsOpen: true }, 60));
    }

    [Fact]
    public void The_lure_selection_leaves_an_open_currency_strip_open_closes_it_with_itself_and_explains_lures()
    {
        CoreWindowManager.OpenWindow<UI_Window_CurrencyPanel>(UI_Window_CurrencyPanel.WindowID, null);
        UI_Window_CurrencyPanel? strip = null;
        Assert.True(Host.StepUntil(() => (strip = Window<UI_Window_CurrencyPanel>(UI_Window_CurrencyPanel.WindowID)) is { IsOpen: true }, 60));
        var lures = Open<UI_Window_AttractorSelection>(UI_Window_AttractorSelection.WindowID);
        // The same instance shows that the selection took over the open strip and did not open a
        // second one.
        Assert.Same(strip, Window<UI_Window_CurrencyPanel>(UI_Window_CurrencyPanel.WindowID));
        Assert.True(strip!.IsOpen);

        lures.BtnClicked_Info();
        UI_Window_Info? info = null;
        Assert.True(Host.StepUntil(() => (info = Window<UI_Window_Info>(UI_Window_AttractorSelection.InfoWindowID)) is { IsOpen: true }, 60));
        // The expected text is the text's ID with a T in front, so the check shows which ID was
        // looked up.
        Assert.Equal("T" + UI_Window_AttractorSelection.MOREINFO_ATTRACTORS, info!._messageText!.text);
        Assert.True(info._titleText!.transform.parent!.gameObject.activeSelf);

        lures.Close(false, true);
        Host.Step(60);
        // The strip goes with the selection even though it was opened before it.
        Assert.Null(Window<UI_Window_CurrencyPanel>(UI_Window_CurrencyPanel.WindowID));
    }

    [Fact]
    public void A_tap_on_the_hubs_background_closes_the_vehicle_selection_and_its_currency_strip()
    {
        var vehicles = Open<UI_Window_VehicleSelection>(UI_Window_VehicleSelection.WindowID);
        // Nothing in this test opens the strip, so the vehicle selection must have brought it
        // along.
        Assert.NotNull(Window<UI_Window_CurrencyPanel>(UI_Window_CurrencyPanel.WindowID));
        vehicles.ShowLoading(true);
        Assert.True(vehicles.LoadingObject!.activeSelf);

        CoreMessageManager.SendMessage(FrolixEventID.OnDaycareBackgroundClicked, new Message());
        // Either state is accepted, as the window may still be closing or already be destroyed
        // right after the message.
        Assert.True(vehicles.IsClosing || !vehicles.IsAlive());
        Host.Step(60);
        Assert.Null(Window<UI_Window_VehicleSelection>(UI_Window_VehicleSelection.WindowID));
        Assert.Null(Window<UI_Window_CurrencyPanel>(UI_Window_CurrencyPanel.WindowID));
        // A later tap reaches no window.
        CoreMessageManager.SendMessage(FrolixEventID.OnDaycareBackgroundClicked, new Message());
        Assert.True(!Errors.Any(), string.Join("\n", Errors));
    }

    private static UIItem_Vehicle Tile(out GameObject notOwned)
    {
        var go = new GameObject("Tile", typeof(RectTransform));
        // Kept inactive while its fields are filled, so that Awake runs only on activation and
        // finds the price label and the group in place.
        go.SetActive(false);
        var tile = go.AddComponent<UIItem_Vehicle>();
        notOwned = new GameObject("NotOwned", typeof(RectTransform));
        notOwned.transform.SetParent(go.transform, false);
        tile._notOwnedGroup = notOwned;
        tile._priceText = new GameObject("Price", typeof(RectTransform)).AddComponent<QFRichTextLabel>();
        go.SetActive(true);
        return tile;
    }

    /// <summary>
    /// The price is 5: a balance of 4 falls one short and 5 is just enough, leaving 0.
    /// </summary>
    [Theory]
    [InlineData(4, false)]
    [InlineData(5, true)]
    public void The_plain_vehicle_tile_sells_for_its_fixed_price_in_slices_or_queues_a_popup(int inSlices, bool inBought)
    {
        Slices(inSlices);
        var tile = Tile(out var notOwned);
        Assert.Equal(("5", true), (tile._priceText!.text, notOwned.activeSelf));
        tile.BtnClicked_VehicleItem();
        Host.Step(10);
        // The tile does not change at once: shortly after the press it still shows as not owned,
        // and the outcome is read only after a further half second.
        Assert.True(notOwned.activeSelf);
        StepSeconds(0.5f);

        UI_Window_OkPopup? popup = null;
        // The result is ignored on purpose: after a purchase no popup comes, the wait runs out and
        // popup stays null, which the bought branch checks.
        Host.StepUntil(() => (popup = Window<UI_Window_OkPopup>(CoreWindowManager.OkPopupID)) != null, 30);
        if (inBought)
        {
            Assert.Equal((0, true, false), (Profile.PizzaSlices, tile.IsOwned, notOwned.activeSelf));
            Assert.Null(popup);
            // Owned, it does nothing more.
            Slices(5);
            tile.BtnClicked_VehicleItem();
            Assert.Equal(5, Profile.PizzaSlices);
        }
        else
        {
            Assert.Equal((4, false, true), (Profile.PizzaSlices, tile.IsOwned, notOwned.activeSelf));
            Assert.NotNull(popup);
            Assert.Equal("T" + UIItem_Vehicle.UI_LABEL_CANTAFFORDPIZZASLICES, popup!._messageText!.text);
        }
        // Holds in both cases: buying marks the tile itself as owned but adds nothing to the
        // profile's vehicle inventory.
        Assert.Empty(Profile.VehicleInventory);
    }
}
