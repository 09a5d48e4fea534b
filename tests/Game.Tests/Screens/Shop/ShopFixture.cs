/*
 * Gives the shop tests a fixed catalogue and the windows that sell it. BeforeStart ships the icon
 * bundles and adds texts and chart tables whose rows refer to each other by id: offers point to
 * texts, images and sale calendars, and the list table names what each shop tab offers. The
 * constructor serves the window templates under their window IDs. Derived tests then set balances
 * and inventory on the profile, open a window with Open, and read its offers through Panel,
 * Listing and Item.
 */
using Critterfold.Tests.Data;
using Critterfold.ContentBuild.Bundles.Recipes.Windows;
using Critterfold.ContentBuild.Charts;
using Critterfold.Tests.Content;
using Critterfold.Tests.CoreFramework;

namespace Critterfold.Tests.Screens;

/// <summary>
/// The menu fixture with a small catalogue in the charts and the shop screens' own templates served and their icons shipped:
/// three lures (one on sale under a calendar that always applies, two sold in packs), three vehicles
/// (one on a sale that is over, one a pirate ship) and the default character plus two to buy.
/// </summary>
public abstract class ShopFixture : MenuFixture
{
    public const string Apple = "l1", Cookie = "l2", Fish = "l3";
    public const string Cruiser = "v1", CopCar = "v2", Ship = "v3";
    public const string Hero = "p1", Pilot = "p2";
    /// <summary>
    /// The character paths contain the BundleID of their chart rows: "hero" gives
    /// "Pimbos/hero/Icon". The two have to change together.
    /// </summary>
    public const string LureIconPath = "icons/lure_apple", HeroIconPath = "Pimbos/hero/Icon", PilotIconPath = "Pimbos/pilot/Icon";

    /// <summary>
    /// The first value doubles as the row's key, so a list of values has to begin with the DefID.
    /// </summary>
    private static ChartRow R(params string[] values) => new(values[0], values);

    /// <summary>
    /// R matches values to these 15 columns by position, so a value dropped from the middle of a
    /// row shifts everything after it.
    /// </summary>
    private static readonly string[] OfferHeader =
    {
        "DefID", "DefName", "BundleID", "LocalizedName", "StoreCost", "StoreCurrencyType", "ImageRef", "LocalizedDescription", "SaleStoreCost",
        "SaleCalendarRef", "AllowBundle", "BundleQuantity", "BundleCost", "BundleImageRef", "BundleLocalizedName",
    };

    protected override void BeforeStart()
    {
        base.BeforeStart();
        // The bundles are written on first use and shared by later fixtures; shipping them is
        // repeated at each start.
        foreach (var icon in IconBundles.Value) TestBundles.Ship(icon);
        // Each text is "T" plus its id, so an assertion on the shown text also proves which id the
        // screen asked for.
        foreach (var id in new[] { UI_PurchasableItem_Attractor.UI_LABEL_ACTIVE, UI_PurchasableItem_Attractor.UI_LABEL_EQUIP, UI_Window_AttractorSelection.MOREINFO_ATTRACTORS })
            TestCharts.AddText(id, "T" + id);
        // The count fills {0}: two owned lures read "Own 2".
        TestCharts.AddText(UI_PurchasableItem_Attractor.UI_LABEL_OWNEDATTRACTORS, "Own {0}");
        foreach (var id in ShopRecipe.LabelTextIDs.Except(MenuScreensRecipe.LabelTextIDs)) TestCharts.AddText(id, "T" + id);
        foreach (var (id, text) in new[] { ("n1", "Apple"), ("n1b", "Apple pack"), ("n2", "Cookie"), ("n3", "Fish"), ("n3b", "Fish pack"), ("d1", "Yum") })
            TestCharts.AddText(id, text);

        // Apple costs 100, or 75 while the "always" calendar applies, and a pack of 3 costs 250.
        // The purchase tests pay currency 0 in suns and 10 in slices, and find one key too few for
        // Cookie's price of 2 in currency 20.
        TestCharts.AddTable(new ChartTable("AttractorChart", OfferHeader, new[]
        {
            R(Apple, "Apple", "apple", "n1", "100", "0", "i1", "d1", "75", "always", "1", "3", "250", "-1", "n1b"),
            R(Cookie, "Cookie", "cookie", "n2", "2", "20", "-1", "-1", "-1", "-1", "0", "-1", "-1", "-1", "-1"),
            R(Fish, "Fish", "fish", "n3", "30", "10", "-1", "-1", "-1", "-1", "1", "5", "120", "-1", "n3b"),
        }));
        // Cruiser's sale price of 1500 hangs on the calendar "over", so tests expect the full
        // 2000.
        TestCharts.AddTable(new ChartTable("VehicleChart", OfferHeader, new[]
        {
            R(Cruiser, "Cruiser", "cruiser", "-1", "2000", "0", "-1", "-1", "1500", "over", "0", "-1", "-1", "-1", "-1"),
            R(CopCar, "CopCar", "copcar", "-1", "40", "10", "-1", "-1", "-1", "-1", "0", "-1", "-1", "-1", "-1"),
            R(Ship, "Ship", "ship", "-1", "500", "0", "-1", "-1", "-1", "-1", "0", "-1", "-1", "-1", "-1"),
        }));
        TestCharts.AddTable(new ChartTable("PimboChart", OfferHeader, new[]
        {
            R(UserInfoManager.DefaultPimboID, "Red", "red", "-1", "0", "0", "-1", "-1", "-1", "-1", "0", "-1", "-1", "-1", "-1"),
            R(Hero, "Hero", "hero", "-1", "1000", "0", "-1", "-1", "-1", "-1", "0", "-1", "-1", "-1", "-1"),
            R(Pilot, "Pilot", "pilot", "-1", "60", "10", "-1", "-1", "-1", "-1", "0", "-1", "-1", "-1", "-1"),
            // The character every profile is granted and starts with, as shipped.
            Offer(ShippedCharts.Only("PimboChart", UserInfoManager.GrantedPimboID)),
        }));
        TestCharts.AddTable(new ChartTable("CalendarChart", new[] { "DefID", "DefName", "Date", "RangeStart", "RangeEnd", "SpecificDay", "SpecificDayTime" }, new[]
        {
            R("always", "EveryDay", "8", "", "", "", "-1"),
            R("over", "Past", "7", "1/1/2020", "1/2/2020", "", "-1"),
        }));
        // The three currency rows have "1" in the quality column, and their bundles are shipped
        // with "/HQ" after the path. The apple row has "0" and its bundle sits at the plain path.
        TestCharts.AddTable(new ChartTable("ImageChart", new[] { "DefID", "DefName", "BundleID", "Localize", "HighQualityAndLowQuality", "BundleIDArray", "CalendarRefArray" },
            new[]
            {
                R("i1", "AppleIcon", LureIconPath, "0", "0", "-1", "-1"),
                R(ImageDefDefines.ICON_CURRENCY_COIN, "Sun", "icons/sun", "0", "1", "-1", "-1"),
                R(ImageDefDefines.ICON_CURRENCY_EMERALD, "Slice", "icons/slice", "0", "1", "-1", "-1"),
                R(ImageDefDefines.ICON_CURRENCY_KEY, "Key", "icons/key", "0", "1", "-1", "-1"),
            }.Concat(NotEnoughIcons.Rows).ToArray()));
        foreach (var path in IconPaths(NotEnoughIcons)) ShipPicture(path);
        // A Refs value is the chart's name followed by the ids, joined with "&", as in
        // "VehicleChartData&v3". The order of the ids is the order in which the shop lists the
        // offers.
        TestCharts.AddTable(new ChartTable("ListChart", new[] { "DefID", "DefName", "LocalizedNameRef", "Refs", "Strings" }, new[]
        {
            R(ListDefDefines.ATTRACTORSHOPITEMS, "Lures", "-1", "AttractorChartData&" + Apple + "&" + Cookie + "&" + Fish, "-1"),
            R(ListDefDefines.VEHICLESHOPITEMS, "Vehicles", "-1", "VehicleChartData&" + Cruiser + "&" + CopCar + "&" + Ship, "-1"),
            R(ListDefDefines.PIMBOSHOPITEMS, "Pimbos", "-1", "PimboChartData&" + UserInfoManager.DefaultPimboID + "&" + Hero + "&" + Pilot, "-1"),
            R(ListDefDefines.PIRATESHIPS, "Ships", "-1", "VehicleChartData&" + Ship, "-1"),
        }));
    }

    // The one row of a shipped table in the offer columns; a column the shipped chart lacks reads as none.
    private static ChartRow Offer(ChartTable inShipped)
    {
        // Exactly one row must come back for the id; none or two fails here rather than as a
        // puzzling listing later.
        var row = Assert.Single(inShipped.Rows);
        // Values are looked up by column name, because the shipped chart may order its columns
        // differently from OfferHeader. IndexOf gives -1 for a missing column, and the cell then
        // becomes "-1".
        return R(OfferHeader.Select(c => inShipped.Header.ToList().IndexOf(c) is var i and >= 0 ? row.Values[i] : "-1").ToArray());
    }

    // The cannot-afford popup's pictures, as shipped.
    private static readonly ChartTable NotEnoughIcons = ShippedCharts.Rows("ImageChart", ImageDefDefines.ICON_CURRENCY_NOTENOUGHKEYS,
        ImageDefDefines.ICON_CURRENCY_NOTENOUGHEMERALDS, ImageDefDefines.ICON_CURRENCY_NOTENOUGHCOINS);

    /// <summary>
    /// Besides the shop's own screens this serves the windows they bring up, such as the
    /// cannot-afford popup and the currency strip.
    /// </summary>
    protected ShopFixture()
    {
        Serve(UI_Window_Shop.WindowID, ShopRecipe.Shop());
        Serve(UI_Window_AttractorSelection.WindowID, ShopRecipe.LureSelection());
        Serve(UI_Window_VehicleSelection.WindowID, ShopRecipe.VehicleSelection());
        Serve(UI_Window_PirateShipUpsell.WindowID, ShopRecipe.PirateShipUpsell());
        Serve(UI_Window_CantAfford.WindowID, MenuScreensRecipe.CantAfford());
        Serve(UI_Window_CurrencyPanel.WindowID, MenuScreensRecipe.CurrencyPanel());
        Serve(UI_Window_AttractorSelection.InfoWindowID, StandardPopupsRecipe.InfoPopup());
    }

    // The same small picture at every icon path the screens ask for; built once.
    private static readonly Lazy<TestBundle[]> IconBundles = new(() => new[] { LureIconPath, HeroIconPath, PilotIconPath, "icons/sun/HQ", "icons/slice/HQ", "icons/key/HQ" }
        .Select(path => TestBundles.Write(path, Sprite.Create(new Texture2D(4, 4), new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f)))).ToArray());

    /// <summary>
    /// The id must be a row of the tables above; the ! checks nothing at run time.
    /// </summary>
    protected static AttractorDef Lure(string id) => AttractorChartData.GetDefWithDefID(id)!;
    protected static VehicleDef Vehicle(string id) => VehicleChartData.GetDefWithDefID(id)!;
    protected static PimboDef Pimbo(string id) => PimboChartData.GetDefWithDefID(id)!;

    /// <summary>
    /// Goes straight to the inventory without an offer being bought.
    /// </summary>
    protected void GiveLures(string id, int count) =>
        Profile.AddAttractorToInventory(Lure(id), count, AcquisitionType.Soft, TransactionContext.None, "", false);

    /// <summary>
    /// Sets the balance outright instead of adding to it, so a test knows the exact amount held.
    /// </summary>
    protected void Suns(int amount) => Profile._info!.suns = amount;

    protected void Slices(int amount) => Profile._info!.pizzaSlices = amount;

    protected void Keys(int amount) => Profile._info!.keys = amount;

    /// <summary>The window, opened and stepped until its opening and its panels' building are over.</summary>
    protected T Open<T>(string id) where T : UI_Window
    {
        var window = Load<T>(id);
        // Fails if the window is not open within 60 steps; the 3 further steps let the panels
        // build their items.
        Assert.True(Host.StepUntil(() => window.IsOpen, 60));
        Host.Step(3);
        return window;
    }

    /// <summary>
    /// The search includes inactive objects, since the pages of the other tabs are switched off.
    /// Single demands one panel of the type in the window.
    /// </summary>
    protected static UI_ShopPanel Panel(UI_Window window, ShopType type) =>
        window.GetComponentsInChildren<UI_ShopPanel>(true).Single(p => p.ShopType == type);

    /// <summary>"ID" or "ID+" for a pack, a colon, then the price shown; in the order the panel lists them.</summary>
    protected static string[] Listing(UI_ShopPanel panel) =>
        panel.Items.Select(i => i.Def!.defID + (i.IsBundle ? "+" : "") + ":" + i._priceText!.text).ToArray();

    /// <summary>
    /// A lure and its pack share a defID, so the id alone would match two items and Single would
    /// throw.
    /// </summary>
    protected static T Item<T>(UI_ShopPanel panel, string id, bool bundle = false) where T : UI_PurchasableItem =>
        (T)panel.Items.Single(i => i.Def!.defID == id && i.IsBundle == bundle);

    /// <summary>
    /// Looks without stepping, so the caller has to step the host first to give the popup time to
    /// open.
    /// </summary>
    protected UI_Window_CantAfford? CantAffordPopup() => Window<UI_Window_CantAfford>(UI_Window_CantAfford.WindowID);
}
