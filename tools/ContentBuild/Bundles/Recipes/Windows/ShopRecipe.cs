/*
 * Assembles window templates in code and stores them, with drawn pictures, in the content catalog.
 * Build is the way in: each window method creates its own UiArt, a window and a frame, fills the
 * frame and returns the window, which Add stores as a prefab. The shop and both selection windows
 * get their card rows from Page, which takes a card factory and connects the hidden card it makes
 * to a UI_ShopPanel. Those factories start from Card and add buttons made by FootButton. The
 * recipe keeps no instance state, so what a window needs later must be set on its components here.
 */
using System.Numerics;
using Critterfold.Engine;
using Critterfold.Engine.UI;
using Color = Critterfold.Engine.Color;
using static Critterfold.ContentBuild.Bundles.Recipes.Windows.WindowKit;

namespace Critterfold.ContentBuild.Bundles.Recipes.Windows;

/// <summary>
/// The shop and its neighbours, each in its own bundle "UI/Windows/&lt;ID&gt;": the tabbed shop, the lure
/// and vehicle selections (shop pages in inventory mode), the pirate-ship promotion, the main menu's
/// promotion button, and the offer pictures the image chart names. Offers are cards in a row that
/// scrolls sideways.
/// </summary>
public sealed class ShopRecipe : IContentRecipe
{
    /// <summary>
    /// These two reuse the constants of MenuScreensRecipe, so a text ID changed there changes here
    /// at the next compile.
    /// </summary>
    public const string TextShop = MenuScreensRecipe.TextShop, TextLures = MenuScreensRecipe.TextLures;
    public const string TextPimbos = "6350", TextVehicles = "6351", TextNoItems = "6352", TextPirateTitle = "6353", TextPirateMessage = "6354",
        TextPirateGo = "6355";

    /// <summary>Every text ID a label of these templates carries.</summary>
    public static readonly string[] LabelTextIDs = { TextShop, TextLures, TextPimbos, TextVehicles, TextNoItems, TextPirateTitle, TextPirateMessage, TextPirateGo };

    /// <summary>The key's price icon: the image chart asks for a high- and a low-quality copy.</summary>
    public const string KeyIconBundle = "ui/icons/currency_key";

    /// <summary>
    /// The row layout reads the card size through a LayoutElement, and the pages must leave at
    /// least CardHeight free: the lowest, in the vehicle selection, has 800 - 40 - 150 = 610.
    /// IconRaisedY lifts the lure's icon to make room for the count below it.
    /// </summary>
    public const float CardWidth = 320f, CardHeight = 560f, IconRaisedY = 40f;

    /// <summary>
    /// One tint per kind of goods. It colours the shop tab, the heading badge where there is one,
    /// and, at 0.18 alpha, the spot behind each card's icon.
    /// </summary>
    public static readonly Color LureColor = MenuScreensRecipe.Pink;
    public static readonly Color PimboColor = MenuScreensRecipe.Grass;
    public static readonly Color VehicleColor = MenuScreensRecipe.Water;
    /// <summary>
    /// Tint for the equip button's "off" face; the "on" face is paired with white instead, which
    /// leaves the sprite's own colours unchanged.
    /// </summary>
    public static readonly Color EquipGreen = MenuScreensRecipe.Grass;

    /// <summary>
    /// Handed to the catalog with each template and picture that this recipe adds.
    /// </summary>
    public string Name => "Shop";

    /// <summary>
    /// Windows go in under their window ID, pictures under the bundle ID they are looked up by.
    /// PirateUpsellButton is absent because it is only a piece, built under a parent that its
    /// caller supplies.
    /// </summary>
    public void Build(ContentCatalog catalog)
    {
        Add(catalog, UI_Window_Shop.WindowID, Shop());
        Add(catalog, UI_Window_AttractorSelection.WindowID, LureSelection());
        Add(catalog, UI_Window_VehicleSelection.WindowID, VehicleSelection());
        Add(catalog, UI_Window_PirateShipUpsell.WindowID, PirateShipUpsell());
        foreach (var (bundleID, name, draw) in ShopArt.OfferIcons) Picture(catalog, bundleID, name, draw);
        // Both qualities run the same drawing and differ only in name: "HQ" gives the bundle
        // "ui/icons/currency_key/HQ" with the picture CurrencyKeyHQ, and "LQ" follows the same
        // pattern.
        foreach (var quality in new[] { "HQ", "LQ" }) Picture(catalog, KeyIconBundle + "/" + quality, "CurrencyKey" + quality, MenuArt.DrawKey);
    }

    /// <summary>
    /// The bundle path comes from StandardPopupsRecipe, so these windows follow the same folder
    /// rule as the stock popups. WithSounds receives the finished window, and the object it returns
    /// supplies the template's root.
    /// </summary>
    private void Add(ContentCatalog catalog, string windowID, UI_Window window)
    {
        var bundle = catalog.Bundle(StandardPopupsRecipe.BundlePath(windowID));
        bundle.AddTemplate(bundle.AssetName(windowID + ".prefab"), WindowKit.WithSounds(window).gameObject, Name);
    }

    /// <summary>
    /// The name serves twice, as the name of the drawn picture and, with ".png" added, as the
    /// asset's name within the bundle.
    /// </summary>
    private void Picture(ContentCatalog catalog, string bundleID, string name, Action<SkiaSharp.SKCanvas> draw)
    {
        var bundle = catalog.Bundle(bundleID);
        bundle.AddAsset(bundle.AssetName(name + ".png"), ShopArt.Picture(name, draw), Name);
    }

    // ---------------------------------------------------------------- shop

    /// <summary>Three tabs in the order lures, characters, vehicles (the promotion leads to place 2); the active tab's button stands first.</summary>
    public static UI_Window_Shop Shop()
    {
        // One UiArt and one pair of equip faces serve the whole window; they are passed down to
        // the tabs, pages and cards. The lambdas in the page table capture the faces, as the card
        // factory signature has no room for them.
        var art = new UiArt();
        var icons = new MenuArt();
        var faces = ShopArt.EquipFaces();
        var window = WindowKit.Window<UI_Window_Shop>(UI_Window_Shop.WindowID, CoreWindowManager.UILayer.Window);
        var frame = Frame(window, art, new Vector2(0.5f, 0.5f), new Vector2(0f, -70f), new Vector2(1680f, 860f));
        CornerClose(frame, art, window);

        var tabs = Rect("Tabs", frame);
        Place(tabs, new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(40f, -36f), new Vector2(1200f, 116f));
        // The row of 1200 is split in two: the active tab has 360 from the left edge, and the
        // others have 760 starting at 400. Tabs are 340 wide, so two of them with the 24 gap take
        // 704 and fit.
        var active = Row("ActiveTab", tabs, 0f);
        Place(active, new Vector2(0f, 1f), new Vector2(0f, 1f), Vector2.Zero, new Vector2(360f, 116f));
        var others = Row("OtherTabs", tabs, 24f);
        Place(others, new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(400f, 0f), new Vector2(760f, 116f));
        window._activeTabParent = active;
        window._unactiveTabParent = others;

        // The order here becomes the order of _shopGroups. Counted from zero, Lures is 0, Pimbos 1
        // and Vehicles 2, so a page inserted before Vehicles would move it away from the place the
        // promotion leads to.
        var pages = new (string Name, Sprite Icon, Color Color, string TextID, string Text, ShopType Type, Func<Transform, UiArt, UI_PurchasableItem> Card)[]
        {
            ("Lures", icons.Lure, LureColor, TextLures, "Lures", ShopType.Lures, (p, a) => LureCard(p, a, faces)),
            ("Pimbos", ShopArt.Picture("ShopTabPimbo", ShopArt.DrawPimboGlyph), PimboColor, TextPimbos, "Pimbos", ShopType.Pimbos, PimboCard),
            ("Vehicles", ShopArt.Picture("ShopTabVehicle", ShopArt.DrawCarGlyph), VehicleColor, TextVehicles, "Vehicles", ShopType.Vehicles,
                (p, a) => VehicleCard(p, a, faces)),
        };
        foreach (var page in pages)
        {
            // Each button starts in the row for inactive tabs. Three would need 3 × 340 + 2 × 24 =
            // 1068 there, more than its 760, so the layout counts on one of them being moved under
            // _activeTabParent.
            var button = TabButton(others, art, page.Name, page.Icon, page.Color, page.TextID, page.Text);
            // The tabs end 36 + 116 = 152 below the frame's top, so a page top at 176 leaves a gap
            // of 24. The page height is 860 - 40 - 176 = 644, enough for a card of 560.
            var content = Page(frame, art, page.Name, page.Type, false, page.Card, new Vector2(-40f, -176f));
            // Relies on Page having added the CanvasGroup; the tab group holds this component
            // rather than the page object.
            var group = content.GetComponent<CanvasGroup>()!;
            window._shopGroups.Add(new UI_TabGroup { _contentGroup = group, _tabButton = button });
            if (page.Type == ShopType.Pimbos) NoItemsMessage(content, art, icons);
        }
        return window;
    }

    /// <summary>
    /// Returns the button without a click handler; the caller pairs it with its page in a
    /// UI_TabGroup, and the window works from that pair.
    /// </summary>
    private static QFButton TabButton(Transform parent, UiArt art, string name, Sprite icon, Color color, string textID, string text)
    {
        var rt = Rect(name + "Tab", parent);
        // Row controls its children's size and does not stretch them, so the preferred size set
        // here decides how large the tab is in either row.
        var size = rt.gameObject.AddComponent<LayoutElement>();
        size.preferredWidth = 340f;
        size.preferredHeight = 116f;
        var image = rt.gameObject.AddComponent<Image>();
        image.sprite = art.Button;
        image.type = Image.Type.Sliced;
        image.color = color;
        var button = rt.gameObject.AddComponent<QFButton>();
        // The tab in view is locked and shows in full colour; the others are paler until chosen.
        var colors = ColorBlock.defaultColorBlock;
        // State tints multiply the image's colour. White with a lower alpha therefore keeps the
        // page's hue and only fades it, so one set of values suits every tab.
        colors.normalColor = new Color(1f, 1f, 1f, 0.55f);
        colors.highlightedColor = new Color(1f, 1f, 1f, 0.75f);
        colors.disabledColor = Color.white;
        button.colors = colors;
        button.targetGraphic = image;
        var glyph = Icon("Icon", rt, icon);
        // The icon covers 22 to 102 from the left and the label starts at 110, so they cannot
        // overlap. The label's insets of 14 below and 4 above put its middle 5 above the button's.
        Place(glyph, new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(22f, 6f), new Vector2(80f, 80f));
        var label = Localized(WindowKit.Label(rt, "Label", text, 44f, true, Color.white), textID);
        Inset(label.rectTransform, new Vector2(110f, 14f), new Vector2(-16f, -4f));
        // Lets a longer translation shrink from 44 down to 26 to stay inside the tab.
        AutoSize(label, 26f, 44f);
        return button;
    }

    /// <summary>
    /// Call this only on a page that Page has returned, since the last step looks up the
    /// UI_ShopPanel there. The message hangs on the page itself, not on the scrolling row, so it
    /// stays centred and takes no place among the cards.
    /// </summary>
    private static void NoItemsMessage(RectTransform page, UiArt art, MenuArt icons)
    {
        var holder = Rect("NoItems", page);
        Place(holder, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1000f, 320f));
        var star = Disc("Star", holder, art, icons.Star, UiArt.Sun, 150f);
        Place(star, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(150f, 150f));
        var label = Localized(WindowKit.Label(holder, "Message", "You have every Pimbo!", 56f, true, UiArt.Ink), TextNoItems);
        Place(label.rectTransform, new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(1000f, 140f));
        // Starts switched off; the panel receives the object in the next step so that it can show
        // it.
        holder.gameObject.SetActive(false);
        page.GetComponent<UI_ShopPanel>()!._noItemsMessageContainer = holder.gameObject;
    }

    // ---------------------------------------------------------------- lure and vehicle selection

    /// <summary>The lure page in inventory mode under a title, with an info button and a close button on the corners.</summary>
    public static UI_Window_AttractorSelection LureSelection()
    {
        // Built from the same Page and LureCard as the shop's lure tab, so a change to either
        // shows in both windows. Only the inventory flag and the page's top edge differ.
        var art = new UiArt();
        var icons = new MenuArt();
        var faces = ShopArt.EquipFaces();
        var window = WindowKit.Window<UI_Window_AttractorSelection>(UI_Window_AttractorSelection.WindowID, CoreWindowManager.UILayer.Window);
        var frame = Frame(window, art, new Vector2(0.5f, 0.5f), new Vector2(0f, -80f), new Vector2(1680f, 820f));
        Heading(frame, art, icons.Lure, LureColor, TextLures, "Lures");
        CornerClose(frame, art, window);
        var info = Disc("Info", frame, art, art.IconInfo, UiArt.Cool, 110f);
        // Centred 20 in and 20 down from the top left corner, which mirrors the close button on
        // the right.
        Place(info, new Vector2(0f, 1f), new Vector2(0.5f, 0.5f), new Vector2(20f, -20f), new Vector2(110f, 110f));
        // Handlers are bound by method name. Using nameof makes a renamed method break the compile
        // instead of leaving a button that finds nothing.
        Bind(info.gameObject.AddComponent<QFButton>(), window, nameof(UI_Window_AttractorSelection.BtnClicked_Info));
        // The title ends 64 + 80 = 144 below the frame's top, so the page can begin at 150, higher
        // than under the shop's tabs.
        var page = Page(frame, art, "Lures", ShopType.Lures, true, (p, a) => LureCard(p, a, faces), new Vector2(-40f, -150f));
        // Page returns its page hidden, for tabs to reveal. There are no tabs here, so it has to
        // be switched on by hand.
        page.gameObject.SetActive(true);
        return window;
    }

    /// <summary>
    /// The hub's vehicle station: the vehicle page in inventory mode on the right, leaving the vehicle in the
    /// scene in view; no backdrop, so a tap beside it reaches the scene and closes it.
    /// </summary>
    public static UI_Window_VehicleSelection VehicleSelection()
    {
        var art = new UiArt();
        var faces = ShopArt.EquipFaces();
        var window = WindowKit.Window<UI_Window_VehicleSelection>(UI_Window_VehicleSelection.WindowID, CoreWindowManager.UILayer.Window, backdrop: false);
        // Anchor and pivot both sit at the middle of the right side, so the frame's right edge
        // stays 40 from the window's edge and any change of width grows or shrinks it to the left.
        var frame = Frame(window, art, new Vector2(1f, 0.5f), new Vector2(-40f, -70f), new Vector2(1130f, 800f), new Vector2(1f, 0.5f));
        Heading(frame, art, ShopArt.Picture("ShopTabVehicle", ShopArt.DrawCarGlyph), VehicleColor, TextVehicles, "Vehicles");
        CornerClose(frame, art, window);
        var page = Page(frame, art, "Vehicles", ShopType.Vehicles, true, (p, a) => VehicleCard(p, a, faces), new Vector2(-40f, -150f));
        // Page leaves it hidden, and this window has no tab to show it.
        page.gameObject.SetActive(true);

        // A pale cover with dots while the hub swaps the vehicle it shows.
        var loading = Panel("Loading", frame, art, new Color(1f, 1f, 1f, 0.8f));
        // Created after the heading, close button and page, so it draws over them and fills the
        // whole frame.
        WindowKit.Stretch(loading);
        var dots = WindowKit.Label(loading, "Dots", "• • •", 96f, true, UiArt.Cool);
        WindowKit.Stretch(dots.rectTransform);
        loading.gameObject.SetActive(false);
        // The window gets the cover switched off and turns it on through this field.
        window._loadingObject = loading.gameObject;
        return window;
    }

    // ---------------------------------------------------------------- pirate ships

    public static UI_Window_PirateShipUpsell PirateShipUpsell()
    {
        // The popup frame stacks its children in the order they are created: title, boat, message,
        // then the button row. Moving a block moves it on screen.
        var art = new UiArt();
        var window = WindowKit.Window<UI_Window_PirateShipUpsell>(UI_Window_PirateShipUpsell.WindowID, CoreWindowManager.UILayer.Popup);
        var frame = WindowKit.PopupFrame(window, art, 1000f, topPadding: 110f);
        WindowKit.Badge(frame, art, ShopArt.Picture("PirateAnchor", ShopArt.DrawAnchorGlyph), VehicleColor);
        Localized(WindowKit.Title(frame, "Ahoy, matey!"), TextPirateTitle);
        var boat = Icon("Boat", frame, ShopArt.Picture("PirateBoat", ShopArt.DrawMelonBoat));
        var size = boat.gameObject.AddComponent<LayoutElement>();
        // The frame's layout sets the size of its children, so the picture asks for its 280 height
        // here; preserveAspect then keeps the boat in proportion if the column gives it more
        // width.
        size.preferredWidth = size.preferredHeight = 280f;
        boat.GetComponent<Image>()!.preserveAspect = true;
        Localized(WindowKit.Message(frame, "A boat floats across the water and keeps your run going!"), TextPirateMessage);
        var row = WindowKit.ButtonRow(frame);
        // Only the label is kept from the returned pair, because the button is already bound by
        // the handler name and just the text needs its ID.
        var (_, go) = WindowKit.Button(row, art, "GoToVehicleShop", "See boats", VehicleColor, window,
            nameof(UI_Window_PirateShipUpsell.BtnClicked_GoToVehicleShop), width: 440f);
        Localized(go, TextPirateGo);
        CornerClose(frame, art, window);
        return window;
    }

    /// <summary>
    /// The main menu's promotion button: a boat on a sea-blue tile at the right edge, which slides in from
    /// beyond the edge by itself. Its picture carries no text.
    /// </summary>
    internal static UI_PirateUpsellButton PirateUpsellButton(Transform parent, UiArt art)
    {
        var rt = Panel("PirateUpsellButton", parent, art, VehicleColor);
        // This is the resting place: flush with the right edge and 400 below the middle. The slide
        // is the component's own work, on the rect it is given below.
        Place(rt, new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(0f, -400f), new Vector2(170f, 150f));
        var boat = Icon("Icon", rt, ShopArt.Picture("PirateUpsellBoat", ShopArt.DrawMelonBoat));
        Inset(boat, new Vector2(14f, 6f), new Vector2(-14f, -6f));
        var upsell = rt.gameObject.AddComponent<UI_PirateUpsellButton>();
        upsell._rectTransform = rt;
        Bind(rt.gameObject.AddComponent<QFButton>(), upsell, nameof(UI_PirateUpsellButton.BtnClicked_PirateUpsell));
        return upsell;
    }

    // ---------------------------------------------------------------- pages

    /// <summary>
    /// A shop page over the frame below its header: a row of cards that scrolls sideways, a spacer kept after
    /// the cards, and the card template hidden beside the row. Hidden until shown.
    /// </summary>
    private static RectTransform Page(RectTransform frame, UiArt art, string name, ShopType type, bool inventory,
        Func<Transform, UiArt, UI_PurchasableItem> card, Vector2 topRight)
    {
        // The caller passes the page's top right inset, which is how one method fits under both
        // the tab row and a heading. The page comes back inactive with its CanvasGroup and
        // UI_ShopPanel attached, and callers depend on all three.
        var page = Rect(name + "Page", frame);
        WindowKit.Stretch(page);
        page.offsetMin = new Vector2(40f, 40f);
        page.offsetMax = topRight;
        page.gameObject.AddComponent<CanvasGroup>();

        var viewport = Rect("Viewport", page);
        WindowKit.Stretch(viewport);
        viewport.gameObject.AddComponent<RectMask2D>();
        // Drags on the gaps between cards still scroll.
        viewport.gameObject.AddComponent<Image>().color = new Color(1f, 1f, 1f, 0f);
        var content = Rect("Items", viewport);
        // Pinned to the viewport's left side over its full height, with the pivot on the left, so
        // the row grows to the right as cards are added.
        content.anchorMin = new Vector2(0f, 0f);
        content.anchorMax = new Vector2(0f, 1f);
        content.pivot = new Vector2(0f, 0.5f);
        content.sizeDelta = new Vector2(0f, 0f);
        var layout = content.gameObject.AddComponent<HorizontalLayoutGroup>();
        layout.padding = new RectOffset(12, 12, 0, 0);
        layout.spacing = 28f;
        layout.childAlignment = TextAnchor.MiddleLeft;
        // The layout takes each child's preferred size and hands out no spare room, so cards keep
        // 320 × 560 however few there are.
        layout.childControlWidth = true;
        layout.childControlHeight = true;
        layout.childForceExpandWidth = false;
        layout.childForceExpandHeight = false;
        // Without the fitter the row would keep zero width and the scroll view would have no
        // range. Five cards need 24 padding + 1600 + 5 gaps of 28 + 8 spacer = 1772, which scrolls
        // in the shop's 1600; four need 1424 and fit.
        content.gameObject.AddComponent<ContentSizeFitter>().horizontalFit = ContentSizeFitter.FitMode.PreferredSize;
        var scroll = page.gameObject.AddComponent<ScrollRect>();
        scroll.viewport = viewport;
        scroll.content = content;
        scroll.horizontal = true;
        scroll.vertical = false;
        scroll.movementType = ScrollRect.MovementType.Elastic;

        // Listed in _fillerItems below so that the panel can tell it from the cards that share its
        // parent.
        var spacer = Rect("EndSpace", content);
        spacer.gameObject.AddComponent<LayoutElement>().preferredWidth = 8f;

        // The holder and the card are both switched off, so the template card stays out of sight
        // when the page itself is shown. It sits outside the row and takes no space there.
        var templates = Rect("Templates", page);
        templates.gameObject.SetActive(false);
        var prefab = card(templates, art);
        prefab.gameObject.SetActive(false);

        // The panel learns from these fields what to list, whether it acts as an inventory, where
        // cards go and which card to use. The factory must therefore have run first.
        var panel = page.gameObject.AddComponent<UI_ShopPanel>();
        panel._shopType = type;
        panel._isInventory = inventory;
        panel._itemParent = content;
        panel._itemPrefab = prefab;
        panel._fillerItems.Add(spacer.gameObject);
        page.gameObject.SetActive(false);
        return page;
    }

    // ---------------------------------------------------------------- cards

    private static T Card<T>(Transform parent, UiArt art, string name, Color tint, float iconSize, float iconY) where T : UI_PurchasableItem
    {
        // Makes the parts common to all cards: panel, tinted spot, icon, name and description. T
        // decides which item component is attached, and the constraint is what lets the shared
        // fields be filled here; buttons are left to the caller.
        var rt = Panel(name, parent, art, Color.white);
        rt.sizeDelta = new Vector2(CardWidth, CardHeight);
        // The rect's own size serves while the card sits outside a layout; the row ignores it and
        // reads this element instead.
        var size = rt.gameObject.AddComponent<LayoutElement>();
        size.preferredWidth = CardWidth;
        size.preferredHeight = CardHeight;
        var item = rt.gameObject.AddComponent<T>();

        var spot = Rect("IconSpot", rt);
        Place(spot, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, 20f), new Vector2(230f, 230f));
        var spotImage = spot.gameObject.AddComponent<Image>();
        spotImage.sprite = art.Disc;
        spotImage.color = new Color(tint.r, tint.g, tint.b, 0.18f);
        // The spot and the icon let presses through, so they do not block the card beneath them.
        spotImage.raycastTarget = false;

        var icon = Rect("Icon", rt);
        // Created after the spot and so drawn on top of it. Size and height vary by card, since
        // only the lure card has a count line to keep clear of.
        Place(icon, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, iconY), new Vector2(iconSize, iconSize));
        item._iconImage = icon.gameObject.AddComponent<QFImage>();
        item._iconImage.preserveAspect = true;
        item._iconImage.raycastTarget = false;

        // Name and description start empty because they belong to the item a card will show. The
        // name takes 18 to 78 from the top and the description follows directly, from 78 to 148.
        item._nameText = WindowKit.Label(rt, "Name", "", 38f, true, UiArt.Ink);
        Place(item._nameText.rectTransform, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -18f), new Vector2(296f, 60f));
        AutoSize(item._nameText, 24f, 38f);
        item._descrText = WindowKit.Label(rt, "Description", "", 26f, false, UiArt.Cool);
        Place(item._descrText.rectTransform, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -78f), new Vector2(290f, 70f));
        return item;
    }

    // The price button at the card's foot: the currency's icon and the amount; a press tries to buy.
    private static GameObject BuyButton(RectTransform card, UiArt art, UI_PurchasableItem item)
    {
        // Returns the button's object so that a card can treat it as its "not owned" group. The
        // handler is named on the base item type, so the same button works on each kind of card.
        var (rt, button) = FootButton(card, art, "Buy", art.Button, UiArt.Accent);
        Bind(button, item, nameof(UI_PurchasableItem.BtnClicked_Item));
        var currency = Rect("Currency", rt);
        Place(currency, new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(20f, 6f), new Vector2(72f, 72f));
        item._currencyImage = currency.gameObject.AddComponent<QFImage>();
        item._currencyImage.preserveAspect = true;
        item._currencyImage.raycastTarget = false;
        item._priceText = WindowKit.Label(rt, "Price", "0", 46f, true, Color.white);
        // The currency icon ends at 20 + 72 = 92, and the amount starts at 96.
        Inset(item._priceText.rectTransform, new Vector2(96f, 14f), new Vector2(-16f, -4f));
        AutoSize(item._priceText, 26f, 46f);
        return rt.gameObject;
    }

    /// <summary>
    /// Takes exactly the Buy button's place, as both come from FootButton, so it starts hidden and
    /// only one of the two should be on at a time. The handler name is a parameter because each
    /// item type declares its own select method.
    /// </summary>
    private static (QFButton Button, QFImage Image, QFRichTextLabel Label) EquipButton(RectTransform card, UiArt art, (Sprite On, Sprite Off) faces,
        Critterfold.Engine.Object item, string handler)
    {
        var (rt, button) = FootButton(card, art, "Equip", faces.On, Color.white);
        Bind(button, item, handler);
        var label = WindowKit.Label(rt, "Label", "", 44f, true, Color.white);
        Inset(label.rectTransform, new Vector2(12f, 14f), new Vector2(-12f, -4f));
        AutoSize(label, 26f, 44f);
        rt.gameObject.SetActive(false);
        return (button, rt.GetComponent<QFImage>()!, label);
    }

    /// <summary>
    /// Stands 24 above the card's foot and leaves (320 - 276) / 2 = 22 on each side. The image must
    /// be a QFImage, because EquipButton looks it up by that type.
    /// </summary>
    private static (RectTransform Rect, QFButton Button) FootButton(RectTransform card, UiArt art, string name, Sprite sprite, Color color)
    {
        var rt = Rect(name, card);
        Place(rt, new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 24f), new Vector2(276f, 112f));
        var image = rt.gameObject.AddComponent<QFImage>();
        image.sprite = sprite;
        image.type = Image.Type.Sliced;
        image.color = color;
        var button = rt.gameObject.AddComponent<QFButton>();
        button.targetGraphic = image;
        return (rt, button);
    }

    /// <summary>
    /// Measured from the card's middle, the icon of 180 at height 40 reaches down to -50, the count
    /// fills -68 to -116, and the foot button begins at -144. Changing one of these sizes means
    /// checking the other two.
    /// </summary>
    private static UI_PurchasableItem_Attractor LureCard(Transform parent, UiArt art, (Sprite On, Sprite Off) faces)
    {
        var item = Card<UI_PurchasableItem_Attractor>(parent, art, "LureCard", LureColor, 180f, IconRaisedY);
        var card = (RectTransform)item.transform;
        var count = Rect("Count", card);
        Place(count, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, -92f), new Vector2(280f, 48f));
        item._countText = WindowKit.Label(count, "Text", "", 32f, true, UiArt.Accent);
        WindowKit.Stretch(item._countText.rectTransform);
        // Hidden until the item switches on _groupCount; the text inside is empty until then.
        count.gameObject.SetActive(false);
        item._groupCount = count.gameObject;
        item._groupNotOwned = BuyButton(card, art, item);
        (item._equipBtn, item._equipBtnImage, item._equipBtnText) = EquipButton(card, art, faces, item, nameof(UI_PurchasableItem_Attractor.BtnClicked_Select));
        // Sprites and colours work in pairs: the "on" face is shown untinted, the "off" face in
        // green. Replacing a sprite means checking its colour too.
        item._equipBtnSpriteOn = faces.On;
        item._equipBtnSpriteOff = faces.Off;
        item._equipBtnColorOn = Color.white;
        item._equipBtnColorOff = EquipGreen;
        return item;
    }

    /// <summary>
    /// Without a count line, the icon can be larger and sit lower: 210 at height 10 covers -95 to
    /// 115. The equip fields are wired as in LureCard but on a separate item type, so a change to
    /// one usually belongs in both.
    /// </summary>
    private static UI_PurchasableItem_Vehicle VehicleCard(Transform parent, UiArt art, (Sprite On, Sprite Off) faces)
    {
        var item = Card<UI_PurchasableItem_Vehicle>(parent, art, "VehicleCard", VehicleColor, 210f, 10f);
        var card = (RectTransform)item.transform;
        item._groupNotOwned = BuyButton(card, art, item);
        (item._equipBtn, item._equipBtnImage, item._equipBtnText) = EquipButton(card, art, faces, item, nameof(UI_PurchasableItem_Vehicle.BtnClicked_Select));
        item._equipBtnSpriteOn = faces.On;
        item._equipBtnSpriteOff = faces.Off;
        item._equipBtnColorOn = Color.white;
        item._equipBtnColorOff = EquipGreen;
        return item;
    }

    /// <summary>
    /// Has only the Buy button and sets no owned or equip fields, so the object that BuyButton
    /// returns is not kept.
    /// </summary>
    private static UI_PurchasableItem_Pimbo PimboCard(Transform parent, UiArt art)
    {
        var item = Card<UI_PurchasableItem_Pimbo>(parent, art, "PimboCard", PimboColor, 210f, 10f);
        BuyButton((RectTransform)item.transform, art, item);
        return item;
    }

    // ---------------------------------------------------------------- frame pieces

    // A fixed-size rounded frame with a soft shadow that pops in with the window.
    private static RectTransform Frame(UI_Window window, UiArt art, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        // Made before the frame so that it draws behind it.
        var shadow = Rect("Shadow", window.transform);
        var frame = Rect("Frame", window.transform);
        Place(frame, anchor, pivot ?? new Vector2(0.5f, 0.5f), position, size);
        // With the default centre pivot, the extra 112 × 114 and the shift of 17 down let the
        // shadow reach 56 past each side, 40 above and 74 below the frame.
        Place(shadow, anchor, pivot ?? new Vector2(0.5f, 0.5f), position + new Vector2(0f, -17f), size + new Vector2(112f, 114f));
        var shadowImage = shadow.gameObject.AddComponent<Image>();
        shadowImage.sprite = art.Shadow;
        shadowImage.type = Image.Type.Sliced;
        shadowImage.color = new Color(UiArt.Ink.r, UiArt.Ink.g, UiArt.Ink.b, 0.55f);
        shadowImage.raycastTarget = false;
        var image = frame.gameObject.AddComponent<Image>();
        image.sprite = art.Panel;
        image.type = Image.Type.Sliced;
        image.color = UiArt.PanelWhite;
        // Both use the window's open tween ID, so the frame and its shadow pop in together.
        WindowKit.PopIn(frame, window._openTweenID);
        WindowKit.PopIn(shadow, window._openTweenID);
        return frame;
    }

    // A coloured disc on the frame's top edge with the screen's title below it.
    private static void Heading(RectTransform frame, UiArt art, Sprite icon, Color color, string textID, string text)
    {
        WindowKit.Badge(frame, art, icon, color, 140f);
        var title = Localized(WindowKit.Title(frame, text), textID);
        // Frame adds no layout group, unlike the popup frame, so the title has to be positioned by
        // hand.
        Place(title.rectTransform, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -64f), new Vector2(700f, 80f));
    }

    // A round close button on the frame's top right corner.
    private static void CornerClose(RectTransform frame, UiArt art, UI_Window window)
    {
        var close = Disc("Close", frame, art, art.IconClose, UiArt.Accent, 110f);
        // Needed in the pirate popup, whose frame lays out its children: without it the disc would
        // become one more entry in the column. The fixed frames have no layout, and there it
        // changes nothing.
        close.gameObject.AddComponent<LayoutElement>().ignoreLayout = true;
        // Its centre lies 20 inside the corner on both axes, so a disc of 110 stands out 55 - 20 =
        // 35 past the edges.
        Place(close, Vector2.One, new Vector2(0.5f, 0.5f), new Vector2(-20f, -20f), new Vector2(110f, 110f));
        // Closing goes through this component, which needs both its button and its window set,
        // rather than through a handler named on the window.
        var closer = close.gameObject.AddComponent<UI_CloseButton>();
        closer._button = close.gameObject.AddComponent<QFButton>();
        closer._window = window;
    }

    // ---------------------------------------------------------------- helpers

    private static RectTransform Row(string name, Transform parent, float spacing)
    {
        // Children are packed from the left at their preferred size, so whatever is placed in a
        // row needs a LayoutElement or another source of preferred size.
        var rt = Rect(name, parent);
        var layout = rt.gameObject.AddComponent<HorizontalLayoutGroup>();
        layout.spacing = spacing;
        layout.childAlignment = TextAnchor.MiddleLeft;
        layout.childControlWidth = true;
        layout.childControlHeight = true;
        layout.childForceExpandWidth = false;
        layout.childForceExpandHeight = false;
        return rt;
    }
}
