/*
 * Runs the shop windows over a real profile and checks what they list, sell, refuse and equip. A
 * test usually gives the profile items and money first, then opens a window and taps an item
 * through its click handlers. It then compares balances, ownership, labels and log lines. Theories
 * take their cases from the tables Listings, Purchases and Refusals, whose numbers come from the
 * fixture's catalogue.
 */
using Critterfold.Engine.UI;

namespace Critterfold.Tests.Screens;

/// <summary>The shop, the lure and vehicle selections and the pirate-ship promotion from their content templates over the real profile.</summary>
[StartsFirst]
public sealed class ShopTests : ShopFixture
{
    /// <summary>
    /// Filled by the listener added in the constructor; a test that counts messages clears it just
    /// before the action it measures.
    /// </summary>
    private readonly List<ItemAcquiredMessage> _acquired = new();

    public ShopTests() => CoreMessageManager.AddListener<ItemAcquiredMessage>(FrolixEventID.OnItemAcquired, _acquired.Add);

    // "l1*2" gives two of a lure, "v2" a vehicle, "p2" a character.
    private void Own(string inOwned)
    {
        // "l3*2,l1*1" gives two of l3, then one of l1, and that order is the inventory order the
        // lure selection shows. Dropping empty entries lets "" mean nothing owned; otherwise
        // part[0] would throw on an empty part.
        foreach (var part in inOwned.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            var bits = part.Split('*');
            // The first letter of the id picks the kind. A lure needs its "*count", as bits[1]
            // does not exist without it.
            switch (part[0])
            {
                case 'l': GiveLures(bits[0], int.Parse(bits[1])); break;
                case 'v': Profile.AddVehicleToInventory(Vehicle(part), AcquisitionType.Soft, TransactionContext.None, ""); break;
                default: Profile.AddPetToInventory(Pimbo(part), AcquisitionType.Soft, TransactionContext.None, ""); break;
            }
        }
    }

    private UI_ShopPanel OpenPanel(string inWindowID, ShopType inType)
    {
        // The selection windows show one kind of item, so their panel is ready after Open. The
        // shop has tabs and must first be switched to the wanted one.
        if (inWindowID != UI_Window_Shop.WindowID) return Panel(Open<UI_Window>(inWindowID), inType);
        var shop = Open<UI_Window_Shop>(inWindowID);
        shop.Setup(inType switch { ShopType.Lures => 0, ShopType.Pimbos => 1, _ => UI_Window_Shop.VehicleTabIndex });
        // The switched tab builds its items over the next steps.
        Host.Step(3);
        return Panel(shop, inType);
    }

    /// <summary>
    /// Columns are the window, the panel, what is owned beforehand and the expected listing. Prices
    /// are compared as shown, hence "2,000" with its separator.
    /// </summary>
    public static TheoryData<string, ShopType, string, string[]> Listings => new()
    {
        // The shop lists every lure of the shop list with its pack, owned or not; sale prices hold while their calendar applies.
        { UI_Window_Shop.WindowID, ShopType.Lures, "", new[] { "l1:75", "l1+:250", "l2:2", "l3:30", "l3+:120" } },
        { UI_Window_Shop.WindowID, ShopType.Lures, "l1*2", new[] { "l1:75", "l1+:250", "l2:2", "l3:30", "l3+:120" } },
        // The lure selection: the player's lures in their inventory order, then the unowned ones with their packs.
        { UI_Window_AttractorSelection.WindowID, ShopType.Lures, "l3*2,l1*1", new[] { "l3:30", "l1:75", "l2:2" } },
        // A sale whose calendar is over sells at the full price; owned vehicles leave the shop.
        { UI_Window_Shop.WindowID, ShopType.Vehicles, "v2", new[] { "v1:2,000", "v3:500" } },
        { UI_Window_VehicleSelection.WindowID, ShopType.Vehicles, "v2", new[] { "v2:40", "v1:2,000", "v3:500" } },
        // Only characters not yet owned; the default one is owned from the start.
        { UI_Window_Shop.WindowID, ShopType.Pimbos, "p2", new[] { "p1:1,000" } },
    };

    [Theory]
    [MemberData(nameof(Listings))]
    public void Each_panel_lists_its_offers_in_order_with_their_current_prices(string inWindowID, ShopType inType, string inOwned, string[] inExpected)
    {
        // Comes before opening, because the panel builds its list from what the profile owns at
        // that time.
        Own(inOwned);
        var panel = OpenPanel(inWindowID, inType);
        Assert.Equal(inExpected, Listing(panel));
        // The spacer stays after the offers.
        var row = panel._itemParent!;
        // The filler must be the last child of the row, or offers would be laid out behind it.
        Assert.Equal(panel._fillerItems[0].transform, row.GetChild(row.childCount - 1));
        Assert.True(!Errors.Any(), string.Join("\n", Errors));
    }

    /// <summary>
    /// The Apple pack case: 300 suns less 250 leaves 50, and 2 owned plus a pack of 3 makes 5. The
    /// refused cases sit just below the price: 1 key for a price of 2, 39 slices for 40, 999 suns
    /// for 1000.
    /// </summary>
    public static TheoryData<ShopType, string, bool, string, string, bool, string, int> Purchases => new()
    {
        // tab, offer, pack, held "suns,slices,keys", owned before, bought, held after, owned after
        { ShopType.Lures, Apple, false, "75,0,0", "", true, "0,0,0", 1 },
        { ShopType.Lures, Apple, true, "300,0,0", "l1*2", true, "50,0,0", 5 },
        { ShopType.Lures, Fish, true, "0,120,0", "", true, "0,0,0", 5 },
        { ShopType.Lures, Cookie, false, "500,500,1", "", false, "500,500,1", 0 },
        { ShopType.Vehicles, CopCar, false, "0,39,0", "", false, "0,39,0", 0 },
        { ShopType.Vehicles, CopCar, false, "0,45,0", "", true, "0,5,0", 1 },
        { ShopType.Pimbos, Hero, false, "999,0,0", "", false, "999,0,0", 0 },
    };

    [Theory]
    [MemberData(nameof(Purchases))]
    public void Buying_spends_the_items_currency_and_grants_it_or_opens_the_cannot_afford_popup_and_spends_nothing(
        ShopType inType, string inID, bool inPack, string inHeld, string inOwned, bool inBought, string inAfter, int inOwnedAfter)
    {
        Own(inOwned);
        var held = inHeld.Split(',').Select(int.Parse).ToArray();
        Suns(held[0]);
        Slices(held[1]);
        Keys(held[2]);
        var panel = OpenPanel(UI_Window_Shop.WindowID, inType);
        var item = Item<UI_PurchasableItem>(panel, inID, inPack);
        // Read before the tap, so the popup is compared with the offer as it stood when the player
        // chose it.
        int cost = item.Cost;
        var currency = item.Def!.CurrencyType;
        // Drops messages from the grants made by Own, so that what is counted below belongs to the
        // purchase.
        _acquired.Clear();

        item.BtnClicked_Item();
        // Gives the cannot-afford popup time to open, or time to show up wrongly after a
        // successful purchase.
        Host.Step(30);

        Assert.Equal(inAfter, Profile.Suns + "," + Profile.PizzaSlices + "," + Profile.Keys);
        // A character is owned or not, which counts as 1 or 0; lures and vehicles have a number in
        // the inventory.
        int owned = item.Def switch { PimboDef p => Profile.OwnsPimbo(p.defID) ? 1 : 0, var d => Profile.GetNumOwned(d) };
        Assert.Equal(inOwnedAfter, owned);
        var popup = CantAffordPopup();
        if (inBought)
        {
            Assert.Null(popup);
            var grant = Assert.Single(_acquired);
            Assert.Equal(("Purchase", inID), (grant.TransactionContext, grant.ItemID));
            // A pack arrives as one message that carries the whole quantity, 3 for Apple, and not
            // as three messages.
            Assert.Equal(inPack ? item.Def.BundleQuantity : 1, (int)grant.Amount);
        }
        else
        {
            Assert.NotNull(popup);
            // The popup names the full price and not the missing part: with 39 slices for a price
            // of 40 it says 40.
            Assert.Equal((currency, cost), (popup!.Currency, popup.AmountNeeded));
            Assert.Empty(_acquired);
        }
    }

    [Fact]
    public void An_owned_vehicle_or_character_is_never_sold_again_while_lures_stack()
    {
        LogLines.Expect("Refused to sell v2: already owned");
        LogLines.Expect("Refused to sell p1: already owned");
        Own("v2");
        // Far more than the 40 slices and 1000 suns needed, so lack of money cannot be the reason
        // for the refusal.
        Slices(100);
        Suns(5000);
        // The selection still lists owned vehicles, which the shop leaves out, so this is where an
        // owned one can be tapped.
        var vehicles = Panel(Open<UI_Window>(UI_Window_VehicleSelection.WindowID), ShopType.Vehicles);
        Item<UI_PurchasableItem_Vehicle>(vehicles, CopCar).BtnClicked_Item();

        // The character's offer was listed, then the player caught that character.
        var shop = Open<UI_Window_Shop>(UI_Window_Shop.WindowID);
        shop.Setup(1);
        Host.Step(3);
        // Taken before the character is granted, so the tap below comes from an offer that is out
        // of date.
        var hero = Item<UI_PurchasableItem_Pimbo>(Panel(shop, ShopType.Pimbos), Hero);
        Own(Hero);
        // ToArray fixes the levels now. A lazy query would run after the tap and compare the new
        // levels with themselves.
        var stats = Profile.GetStatsForPimbo(Pimbo(Hero)).Select(s => s.StatLevel).ToArray();
        hero.BtnClicked_Item();
        Host.Step(3);

        Assert.Equal((100, 5000), (Profile.PizzaSlices, Profile.Suns));
        Assert.Equal(stats, Profile.GetStatsForPimbo(Pimbo(Hero)).Select(s => s.StatLevel).ToArray());
        // One refusal for the vehicle and one for the character; expected log lines still count in
        // Errors.
        Assert.Equal(2, Errors.Count(e => e.Contains("already owned")));
        Assert.Null(CantAffordPopup());
    }

    /// <summary>
    /// Cookie has AllowBundle "0", so its pack is refused for being absent; its price of 0 is not
    /// below zero and passes that check.
    /// </summary>
    public static TheoryData<string, bool, int, string?> Refusals => new()
    {
        // offer, pack, price -> why it is refused (none: it may be sold)
        { Apple, false, 75, null },
        { Apple, false, -1, "a price below zero" },
        { Cookie, true, 0, "no pack on offer" },
        { Fish, true, 120, null },
    };

    /// <summary>
    /// The check is called directly with a price handed in, so odd prices can be tried without a
    /// window or an offer that carries them.
    /// </summary>
    [Theory]
    [MemberData(nameof(Refusals))]
    public void An_offer_is_checked_before_anything_is_spent(string inID, bool inPack, int inCost, string? inWhy) =>
        Assert.Equal(inWhy, UI_PurchasableItem.RefusalOf(Profile, Lure(inID), inPack, inCost));

    [Fact]
    public void A_bought_character_is_selected_and_leaves_the_list_and_with_none_left_the_tab_says_so()
    {
        // Exactly the price of Hero, 1000 suns, and of Pilot, 60 slices, so both balances must end
        // at zero.
        Suns(1000);
        Slices(60);
        var shop = Open<UI_Window_Shop>(UI_Window_Shop.WindowID);
        shop.Setup(1);
        Host.Step(3);
        var panel = Panel(shop, ShopType.Pimbos);
        var noItems = panel._noItemsMessageContainer!;
        Assert.False(noItems.activeSelf);

        Item<UI_PurchasableItem_Pimbo>(panel, Hero).BtnClicked_Item();
        // Lets the first purchase finish before the second one starts.
        Host.Step(30);
        Item<UI_PurchasableItem_Pimbo>(panel, Pilot).BtnClicked_Item();
        Host.Step(3);
        // Each purchase selects its character, so the later one, Pilot, stays selected.
        Assert.Equal(Pilot, Profile.SelectedPimboID);
        Assert.False(Profile.PimboIsNew(Pimbo(Pilot)));
        // Bought characters leave the list during the same visit, without the tab being opened
        // again.
        Assert.Empty(panel.Items);

        // The next visit of the tab finds nothing left to buy.
        shop.Setup(0);
        Host.Step(3);
        shop.Setup(1);
        Host.Step(3);
        Assert.Empty(panel.Items);
        // Checked after leaving the tab and coming back, which makes the panel build its list
        // again from the profile.
        Assert.True(noItems.activeSelf);
        Assert.Equal((0, 0), (Profile.Suns, Profile.PizzaSlices));
    }

    private static string EquipText(UI_PurchasableItem_Attractor item) => item._equipBtnText!.text;

    [Fact]
    public void In_the_lure_selection_owned_lures_show_count_and_equip_and_equipping_toggles_between_the_lure_and_none()
    {
        // Cookie is left out on purpose, as the unowned lure to compare with.
        Own("l1*2,l3*1");
        var panel = Panel(Open<UI_Window>(UI_Window_AttractorSelection.WindowID), ShopType.Lures);
        var apple = Item<UI_PurchasableItem_Attractor>(panel, Apple);
        var fish = Item<UI_PurchasableItem_Attractor>(panel, Fish);
        var cookie = Item<UI_PurchasableItem_Attractor>(panel, Cookie);

        // The order is equip button, price group, count group and count text. Owned lures show the
        // first and third, unowned ones the second.
        Assert.Equal((true, false, true, "Own 2"), (apple._equipBtn!.gameObject.activeSelf, apple._groupNotOwned!.activeSelf, apple._groupCount!.activeSelf, apple._countText!.text));
        // An owned lure's icon is raised, while an unowned one's stays at 0.
        Assert.Equal(ShopRecipeIconY, apple._iconImage!.transform.localPosition.Y);
        Assert.Equal((false, true, false), (cookie._equipBtn!.gameObject.activeSelf, cookie._groupNotOwned!.activeSelf, cookie._groupCount!.activeSelf));
        Assert.Equal(0f, cookie._iconImage!.transform.localPosition.Y);
        // "T2843" is the label of a lure that can be equipped, "T2842" that of the equipped one.
        Assert.Equal("T2843", EquipText(apple));
        // Pictures show once loaded; an offer without a picture shows none rather than an empty square.
        Assert.Equal((true, true), (apple._iconImage.enabled, apple._currencyImage!.enabled));
        // Cookie's ImageRef is "-1", so its icon image is switched off, but its currency picture
        // exists and shows.
        Assert.Equal((false, true), (cookie._iconImage.enabled, cookie._currencyImage!.enabled));

        apple.BtnClicked_Select();
        Assert.Equal(Apple, Profile.SelectedAttractor?.defID);
        // Both labels are checked, because equipping one lure must also refresh the items beside
        // it.
        Assert.Equal(("T2842", "T2843"), (EquipText(apple), EquipText(fish)));
        // The equipped lure carries the "off" sprite, since a further tap takes it off.
        Assert.Same(apple._equipBtnSpriteOff, apple._equipBtnImage!.sprite);
        fish.BtnClicked_Select();
        Assert.Equal(("T2843", "T2842"), (EquipText(apple), EquipText(fish)));
        Assert.Same(apple._equipBtnSpriteOn, apple._equipBtnImage.sprite);
        // Tapping the equipped lure again leaves none selected, and both labels return to the
        // equip text.
        fish.BtnClicked_Select();
        Assert.Null(Profile.SelectedAttractor);
        Assert.Equal(("T2843", "T2843"), (EquipText(apple), EquipText(fish)));
    }

    /// <summary>
    /// Taken from the recipe, so the expected height follows the template when the layout changes.
    /// </summary>
    private const float ShopRecipeIconY = Critterfold.ContentBuild.Bundles.Recipes.Windows.ShopRecipe.IconRaisedY;

    [Fact]
    public void A_lure_bought_in_the_selection_becomes_equippable_and_its_pack_offer_goes()
    {
        Own("l1*2");
        // Exactly Fish's price of 30, which leaves zero slices after the purchase.
        Slices(30);
        var panel = Panel(Open<UI_Window>(UI_Window_AttractorSelection.WindowID), ShopType.Lures);
        // Apple is owned, so its pack is missing here, while the unowned Fish still has one.
        Assert.Equal(new[] { "l1:75", "l2:2", "l3:30", "l3+:120" }, Listing(panel));
        var fish = Item<UI_PurchasableItem_Attractor>(panel, Fish);
        fish.BtnClicked_Item();
        Host.Step(2);

        Assert.Equal(new[] { "l1:75", "l2:2", "l3:30" }, Listing(panel));
        // This is the same item object that was tapped: it turns from an offer into an owned lure
        // in place.
        Assert.Equal((true, false, "Own 1"), (fish._equipBtn!.gameObject.activeSelf, fish._groupNotOwned!.activeSelf, fish._countText!.text));
        Assert.Equal(0, Profile.PizzaSlices);
    }

    private static string EquipText(UI_PurchasableItem_Vehicle item) => item._equipBtnText!.text;

    [Fact]
    public void In_the_vehicle_selection_a_bought_vehicle_is_selected_at_once_and_equip_toggles_between_active_and_equip()
    {
        Own("v2");
        // The full price of Cruiser, whose sale is over; at the sale price 500 suns would be left.
        Suns(2000);
        var panel = Panel(Open<UI_Window>(UI_Window_VehicleSelection.WindowID), ShopType.Vehicles);
        var copCar = Item<UI_PurchasableItem_Vehicle>(panel, CopCar);
        var cruiser = Item<UI_PurchasableItem_Vehicle>(panel, Cruiser);
        // Vehicle buttons read "Equip" and "Active" here, unlike the lures, whose labels show the
        // "T" texts.
        Assert.Equal(("Equip", true, false), (EquipText(copCar), copCar._equipBtn!.gameObject.activeSelf, copCar._groupNotOwned!.activeSelf));
        Assert.Equal((false, true), (cruiser._equipBtn!.gameObject.activeSelf, cruiser._groupNotOwned!.activeSelf));

        copCar.BtnClicked_Select();
        Assert.Equal((CopCar, "Active"), (Profile.SelectedVehicle?.defID, EquipText(copCar)));
        // A second tap on the active vehicle clears the selection.
        copCar.BtnClicked_Select();
        Assert.Equal(((string?)null, "Equip"), (Profile.SelectedVehicle?.defID, EquipText(copCar)));

        cruiser.BtnClicked_Item();
        // There is no host step between tap and check, so the purchase, the selection and both
        // labels must change within the click itself.
        Assert.Equal((Cruiser, "Active", "Equip"), (Profile.SelectedVehicle?.defID, EquipText(cruiser), EquipText(copCar)));
        Assert.Equal((true, false), (cruiser._equipBtn.gameObject.activeSelf, cruiser._groupNotOwned.activeSelf));
        Assert.Equal(0, Profile.Suns);
    }

    [Fact]
    public void The_promotion_leads_to_the_shop_with_only_the_vehicle_tab_active_and_closes_itself()
    {
        UI_Window_PirateShipUpsell.OpenWindow();
        UI_Window_PirateShipUpsell? upsell = null;
        // The window does not exist at first, so each step looks it up again; the pattern is false
        // for null and for a window that is still opening.
        Assert.True(Host.StepUntil(() => (upsell = Window<UI_Window_PirateShipUpsell>(UI_Window_PirateShipUpsell.WindowID)) is { IsOpen: true }, 60));
        upsell!.BtnClicked_GoToVehicleShop();
        // Closing starts within the click, while the window object goes away later and is checked
        // at the end of the test.
        Assert.False(upsell.IsOpenOrOpening);

        UI_Window_Shop? shop = null;
        Assert.True(Host.StepUntil(() => (shop = Window<UI_Window_Shop>(UI_Window_Shop.WindowID)) is { IsOpen: true }, 60));
        Host.Step(3);
        // The groups stand in tab order: lures, characters, vehicles.
        Assert.Equal(new[] { false, false, true }, shop!.ShopGroups.Select(g => g.IsActive));
        Assert.Equal(new[] { false, false, true }, shop.ShopGroups.Select(g => g.ContentGroup!.gameObject.activeSelf));
        // The first tab's page was built while the shop opened and is taken down again.
        Assert.Empty(Panel(shop, ShopType.Lures).Items);
        Assert.Equal(new[] { "v1:2,000", "v2:40", "v3:500" }, Listing(Panel(shop, ShopType.Vehicles)));
        // The active tab's button stands apart; the others keep the later ones first.
        Assert.Equal(new[] { "VehiclesTab" }, Children(shop._activeTabParent!));
        Assert.Equal(new[] { "PimbosTab", "LuresTab" }, Children(shop._unactiveTabParent!));
        Assert.NotNull(Window<UI_Window_CurrencyPanel>(UI_Window_CurrencyPanel.WindowID));
        Host.Step(30);
        Assert.Null(Window<UI_Window_PirateShipUpsell>(UI_Window_PirateShipUpsell.WindowID));
    }

    /// <summary>
    /// Child names in sibling order, which is the order the tab buttons are laid out in.
    /// </summary>
    private static string[] Children(Transform parent) => Enumerable.Range(0, parent.childCount).Select(i => parent.GetChild(i).name).ToArray();

    [Fact]
    public void A_tab_button_shows_its_page_and_closing_the_shop_closes_the_currency_strip()
    {
        var shop = Open<UI_Window_Shop>(UI_Window_Shop.WindowID);
        // Without a call to Setup the shop opens on its first tab.
        Assert.Equal(new[] { true, false, false }, shop.ShopGroups.Select(g => g.IsActive));
        // Three lures plus the packs of Apple and Fish; Cookie has no pack.
        Assert.Equal(5, Panel(shop, ShopType.Lures).Items.Count);
        // Goes through the button's own event instead of Setup, so the wiring from button to tab
        // is covered too.
        shop.ShopGroups[1].TabButton!.onClick.Invoke();
        Host.Step(3);
        Assert.Equal(new[] { false, true, false }, shop.ShopGroups.Select(g => g.IsActive));
        // The page that was left gives up its items.
        Assert.Empty(Panel(shop, ShopType.Lures).Items);
        Assert.Equal(new[] { "PimbosTab" }, Children(shop._activeTabParent!));

        var strip = Window<UI_Window_CurrencyPanel>(UI_Window_CurrencyPanel.WindowID);
        Assert.NotNull(strip);
        shop.Close(false, true);
        // Steps past the closing, after which the strip must be gone as well.
        Host.Step(60);
        Assert.Null(Window<UI_Window_CurrencyPanel>(UI_Window_CurrencyPanel.WindowID));
    }
}
