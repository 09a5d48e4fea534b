/*
 * Builds the treasure feature's window templates and reward icons and files them in the content
 * catalog. Build is the entry point: it adds both windows to their bundles, then turns the
 * RewardIcons table into sprites. Treasure and KeyIAPInfo assemble their object trees from
 * WindowKit pieces and the helpers here, and store the parts in fields of the window component,
 * where the window's code can reach them. Buttons are tied to window methods by name. Parts meant
 * to appear later, such as the opening burst, are built in full and then switched off.
 */
using System.Numerics;
using Critterfold.Engine;
using Critterfold.Engine.Animation;
using Critterfold.Engine.Tweening;
using Critterfold.Engine.UI;
using Color = Critterfold.Engine.Color;
using static Critterfold.ContentBuild.Bundles.Recipes.Windows.WindowKit;

namespace Critterfold.ContentBuild.Bundles.Recipes.Windows;

/// <summary>
/// The treasure screen and its odds window, each in its own bundle under "UI/Windows/", and the reward
/// icons they and the gift window load by image definition. The treasure screen shows the wooden chest
/// (while one is held) and the royal chest side by side, each with its price button, its odds button, a
/// lid that pops open, a burst of rays and sparkles, and its own opening sound.
/// </summary>
public sealed class TreasureRecipe : IContentRecipe
{
    /// <summary>
    /// A new text ID used on a label here must also be added by hand to LabelTextIDs below; nothing
    /// collects the IDs automatically.
    /// </summary>
    public const string TextTitle = "6440", TextStandard = "6441", TextPremium = "6442", TextOpen = "6443", TextNoChest = "6444",
        TextWatch = "6445", TextOddsTitle = "6446";

    /// <summary>Every text ID a label of these templates carries.</summary>
    public static readonly string[] LabelTextIDs = { TextTitle, TextStandard, TextPremium, TextOpen, TextNoChest, TextWatch, TextOddsTitle };

    public const string OpenClip = "P_Open";
    /// <summary>
    /// Serves both as the lid object's name and as its path in the opening clip, so the two cannot
    /// drift apart. The lid must stay a direct child of the object that carries the animation.
    /// </summary>
    public const string LidPath = "Lid";

    /// <summary>The image chart's bundle paths of the reward icons built here, whether they come in two qualities, and how each is drawn.</summary>
    public static readonly (string BundleID, bool TwoQualities, string Name, Action<SkiaSharp.SKCanvas> Draw)[] RewardIcons =
    {
        ("ui/icons/currency_pileofsuns", true, "PileOfSuns", TreasureArt.Pile(MenuArt.DrawSun)),
        ("ui/icons/currency_pileofpizza", true, "PileOfPizza", TreasureArt.Pile(MenuArt.DrawPizza)),
        ("ui/icons/currency_keyring", true, "KeyRing", TreasureArt.Pile(MenuArt.DrawKey)),
        ("ui/icons/lure_generic", false, "LureGeneric", TreasureArt.DrawLure),
        ("ui/icons/vehicle_generic", false, "VehicleGeneric", TreasureArt.DrawRide),
        ("ui/icons/outfit_generic", false, "OutfitGeneric", TreasureArt.DrawCritter),
    };

    /// <summary>
    /// These tint engine UI images and are separate from the Skia colours in TreasureArt. Wood even
    /// has a different value there, so changing one does not recolour the other.
    /// </summary>
    public static readonly Color Wood = UiArt.Hex(0xB5651D);
    public static readonly Color Royal = UiArt.Hex(0x8A5CF6);
    public static readonly Color Meadow = UiArt.Hex(0x6CC24A);

    public string Name => "Treasure";

    public void Build(ContentCatalog catalog)
    {
        Add(catalog, UI_Window_Treasure.WindowID, Treasure());
        Add(catalog, UI_Window_KeyIAPInfo.WindowID, KeyIAPInfo());
        foreach (var (bundleID, two, name, draw) in RewardIcons)
        {
            // Drawn once per table entry, outside the inner loop, so a two-quality icon puts the
            // same 128-pixel sprite in both of its bundles.
            var sprite = TreasureArt.Icon(name, draw);
            // For example, "ui/icons/currency_keyring" gives the bundles
            // "ui/icons/currency_keyring/HQ" and "ui/icons/currency_keyring/LQ", while
            // "ui/icons/lure_generic" is used as it stands.
            foreach (var path in two ? new[] { bundleID + "/HQ", bundleID + "/LQ" } : new[] { bundleID })
            {
                var bundle = catalog.Bundle(path);
                bundle.AddAsset(bundle.AssetName(name + ".png"), sprite, Name);
            }
        }
    }

    private void Add(ContentCatalog catalog, string windowID, UI_Window window)
    {
        // The bundle path comes from the same function the standard popups recipe offers, and the
        // asset is named after the window ID, so both follow from the ID alone.
        var bundle = catalog.Bundle(StandardPopupsRecipe.BundlePath(windowID));
        bundle.AddTemplate(bundle.AssetName(windowID + ".prefab"), WindowKit.WithSounds(window).gameObject, Name);
    }

    // ---------------------------------------------------------------- treasure

    public static UI_Window_Treasure Treasure()
    {
        var art = new UiArt();
        var icons = new MenuArt();
        var chests = new TreasureArt();
        var window = WindowKit.Window<UI_Window_Treasure>(UI_Window_Treasure.WindowID, CoreWindowManager.UILayer.Window, dim: 0.55f);
        window._standardChestDefId = TreasureChestDefDefines.STANDARD;
        window._premiumChestDefId = TreasureChestDefDefines.PREMIUM;
        var content = Rect("Content", window.transform);
        WindowKit.Stretch(content);
        // The pop-in goes on the content child rather than on the window's root, and it uses the
        // tween ID the window component already carries.
        WindowKit.PopIn(content, window._openTweenID);

        // Right of the currency strip, which draws over the top-left corner.
        var banner = Panel("Banner", content, art, UiArt.PanelWhite);
        Place(banner, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(140f, -40f), new Vector2(640f, 130f));
        var title = Localized(WindowKit.Label(banner, "Title", "Treasure chests", 68f, true, UiArt.Ink), TextTitle);
        WindowKit.Stretch(title.rectTransform);
        AutoSize(title, 36f, 68f);
        CornerClose(content, art, window, 100f);

        // The wooden chest: only while the player holds one.
        var standard = Card(content, art, "StandardCard", -400f, TextStandard, "Chest", Wood);
        InfoButton(standard, art, window, nameof(UI_Window_Treasure.BtnClicked_ChestInfo_Standard));
        var (chest, animation, fx) = ChestArt(standard, chests, "StandardChest", chests.StandardBase, chests.StandardLid, "ChestStandard", window);
        // This object holds the base, lid and effects together, so switching it off hides the
        // whole chest but leaves the card, its name tab and its buttons in place.
        window._standardChest = chest.gameObject;
        window._standardChestAnimation = animation;
        window._standardChestFX = fx;
        // The sound hangs on the card, beside the chest object, so it does not depend on the chest
        // being shown.
        window._standardChestSound = StatRowKit.UiSound(standard, "ChestOpenStandard");

        // How many are held, on a pill at the chest's shoulder.
        var count = Panel("Count", standard, art, Wood);
        Place(count, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(190f, 190f), new Vector2(150f, 84f));
        var countIcon = Icon("ChestIcon", count, icons.Treasure);
        Place(countIcon, new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(8f, 0f), new Vector2(68f, 68f));
        window._standardChestCountIcon = count.gameObject;
        window._standardChestCountText = WindowKit.Label(count, "CountText", "1", 48f, true, Color.white);
        Place(window._standardChestCountText.rectTransform, new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(-14f, 2f), new Vector2(70f, 70f));

        // The key cost comes from the window's own constant, so the number on the button and the
        // one the window class declares stay the same. Using nameof for the handler makes the
        // compiler catch a renamed method.
        var keyButton = PriceButton(standard, art, icons, "KeyButton", UI_Window_Treasure.StandardKeyCost, UiArt.Accent, window,
            nameof(UI_Window_Treasure.BtnClicked_StandardChestUnlock));
        // The refresh centres the key button; the advert button would sit beside it.
        keyButton.localPosition = new Vector3(-130f, keyButton.localPosition.Y, 0f);
        // The window is given the transform here because it moves this button, whereas for the
        // advert button below it is given the game object to switch on or off.
        window._standardChestKeyBtn = keyButton;
        var adButton = AdButton(standard, art, window);
        window._standardChestAdBtn = adButton.gameObject;

        var none = Rect("NoChest", standard);
        Place(none, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, -30f), new Vector2(520f, 520f));
        var ghost = Icon("Ghost", none, chests.StandardBase);
        Place(ghost, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, 80f), new Vector2(300f, 176f));
        // Tinting the base sprite with ink at 18 percent opacity turns it into a faint silhouette,
        // so no extra picture is needed.
        ghost.GetComponent<Image>()!.color = new Color(UiArt.Ink.r, UiArt.Ink.g, UiArt.Ink.b, 0.18f);
        var hint = Localized(WindowKit.Label(none, "Hint", "Find chests on your runs!", 46f, true, UiArt.Cool), TextNoChest);
        Place(hint.rectTransform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, -120f), new Vector2(500f, 150f));
        // The template starts with the chest on and this hint off. Both occupy the middle of the
        // same card, so the window's code should show one or the other.
        none.gameObject.SetActive(false);
        window._noStandardChestGroup = none.gameObject;

        // The royal chest: always offered.
        var premium = Card(content, art, "PremiumCard", 400f, TextPremium, "Super chest", Royal);
        InfoButton(premium, art, window, nameof(UI_Window_Treasure.BtnClicked_ChestInfo_Premium));
        // The chest transform is dropped because the window has no use for it here: unlike the
        // wooden chest, this one gets no empty state. The animation, effects and sound are still
        // handed over.
        var (_, premiumAnimation, premiumFx) = ChestArt(premium, chests, "PremiumChest", chests.PremiumBase, chests.PremiumLid, "ChestPremium", window);
        window._premiumChestAnimation = premiumAnimation;
        window._premiumChestFX = premiumFx;
        window._premiumChestSound = StatRowKit.UiSound(premium, "ChestOpenPremium");
        PriceButton(premium, art, icons, "KeyButton", UI_Window_Treasure.PremiumKeyCost, Royal, window, nameof(UI_Window_Treasure.BtnClicked_PremiumChestUnlock));
        return window;
    }

    /// <summary>The treasure screen as a window that stays when closed.</summary>
    public static UI_Window_Treasure TreasureKept()
    {
        // Treasure builds a new object tree on each call, so clearing the flag here does not touch
        // the template that Build adds to the catalog.
        var window = Treasure();
        window._destroyOnClose = false;
        return window;
    }

    // A white card with a coloured name tab on top.
    private static RectTransform Card(RectTransform parent, UiArt art, string name, float x, string textID, string text, Color color)
    {
        var card = Panel(name, parent, art, Color.white);
        Place(card, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(x, -60f), new Vector2(700f, 760f));
        var tab = Panel("NameTab", card, art, color);
        // Anchored to the card's top edge by its own centre, so the tab straddles the edge: at 100
        // high and 8 down, it stands 42 above the card and 58 inside it.
        Place(tab, new Vector2(0.5f, 1f), new Vector2(0.5f, 0.5f), new Vector2(0f, -8f), new Vector2(420f, 100f));
        var label = Localized(WindowKit.Label(tab, "Name", text, 52f, true, Color.white), textID);
        WindowKit.Stretch(label.rectTransform);
        AutoSize(label, 30f, 52f);
        return card;
    }

    // The chest: rays and sparkles behind, the base and the lid, and the opening clip on the chest itself.
    private static (RectTransform Chest, Animation Animation, GameObject FX) ChestArt(RectTransform card, TreasureArt chests, string name,
        Sprite baseSprite, Sprite lidSprite, string clipPrefix, UI_Window window)
    {
        var chest = Rect(name, card);
        Place(chest, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, 60f), new Vector2(400f, 400f));

        // Added before the base and lid so that the effects show behind them. As a child of the
        // chest, the group also follows the squash and stretch of the opening clip.
        var fx = Rect("FX", chest);
        WindowKit.Stretch(fx);
        var rays = Icon("Rays", fx, chests.Rays);
        Place(rays, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, 10f), new Vector2(560f, 560f));
        // The burst breathes while it shows.
        var pulse = rays.gameObject.AddComponent<TweenAnimator>();
        // The ID is built from the chest's name, as in "StandardChest_Rays", which keeps the two
        // chests' pulses apart.
        pulse.ID = name + "_Rays";
        pulse.animationType = TweenAnimator.AnimationType.Scale;
        pulse.giveStartValue = true;
        pulse.vec3ValueStart = new Vector3(0.9f, 0.9f, 1f);
        pulse.vec3Value = new Vector3(1.1f, 1.1f, 1f);
        pulse.duration = 0.6f;
        // Minus one repeats without end, and the yoyo loop runs back the way it came, so one full
        // swing from 0.9 to 1.1 and back takes 1.2 seconds. Ignoring the time scale keeps it
        // moving while game time is paused.
        pulse.loops = -1;
        pulse.loopType = LoopType.Yoyo;
        pulse.easeType = Ease.InOutSine;
        pulse.ignoreTimeScale = true;
        pulse.autoPlay = true;
        foreach (var (x, y, size) in new[] { (-170f, 120f, 70f), (160f, 150f, 54f), (-120f, -110f, 46f), (180f, -60f, 64f), (10f, 200f, 40f) })
        {
            var sparkle = Icon("Sparkle", fx, chests.Sparkle);
            Place(sparkle, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(x, y), new Vector2(size, size));
            sparkle.GetComponent<Image>()!.color = UiArt.Sun;
        }
        // Hidden until the window's code switches the group on through the field it gets from the
        // returned tuple.
        fx.gameObject.SetActive(false);

        var body = Icon("Base", chest, baseSprite);
        Place(body, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, -60f), new Vector2(320f, 188f));
        var lid = Icon(LidPath, chest, lidSprite);
        // Hinged at its back edge so it tips open.
        Place(lid, new Vector2(0.5f, 0.5f), new Vector2(0.1f, 0f), new Vector2(-128f, 30f), new Vector2(320f, 138f));

        // The arrays hold time and value pairs, so they need an even length. An empty path means
        // the chest itself, whose width and height change in opposite directions to look soft. The
        // lid waits until 0.3, swings to 38 degrees at 0.5, drops to 30 and settles at 32. Its
        // height track starts at 30, the position it was placed at above; if one changes, so must
        // the other, or the lid jumps when the clip starts.
        var clip = Track.EggAnimations.Clip(clipPrefix + "_" + OpenClip, 1f, false,
            ("", "localScale.x", new[] { 0f, 1f, 0.12f, 1.12f, 0.24f, 0.92f, 0.4f, 1.06f, 0.6f, 1f }),
            ("", "localScale.y", new[] { 0f, 1f, 0.12f, 0.88f, 0.24f, 1.1f, 0.4f, 0.96f, 0.6f, 1f }),
            ("", "localEulerAngles.z", new[] { 0f, 0f, 0.08f, -5f, 0.16f, 5f, 0.24f, -3f, 0.32f, 0f }),
            (LidPath, "localEulerAngles.z", new[] { 0f, 0f, 0.3f, 0f, 0.5f, 38f, 0.62f, 30f, 1f, 32f }),
            (LidPath, "localPosition.y", new[] { 0f, 30f, 0.3f, 30f, 0.5f, 70f, 1f, 64f }));
        clip.legacy = true;
        var animation = chest.gameObject.AddComponent<Animation>();
        animation.clip = clip;
        // The clip is not to start by itself when the chest appears; the window's code plays it
        // through the returned component.
        animation.playAutomatically = false;
        return (chest, animation, fx.gameObject);
    }

    // A wide button: "Open", then the key price.
    private static RectTransform PriceButton(RectTransform card, UiArt art, MenuArt icons, string name, int keys, Color color, UI_Window window, string handler)
    {
        var rt = ButtonRect(name, card, art, color, new Vector2(0f, -270f), new Vector2(400f, 140f));
        Bind(rt.gameObject.AddComponent<QFButton>(), window, handler);
        var label = Localized(WindowKit.Label(rt, "Label", "Open", 54f, true, Color.white), TextOpen);
        Place(label.rectTransform, new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(28f, 8f), new Vector2(200f, 100f));
        AutoSize(label, 30f, 54f);
        var price = Panel("Price", rt, art, Color.white);
        Place(price, new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(-20f, 8f), new Vector2(150f, 96f));
        var key = Icon("Key", price, icons.Key);
        Place(key, new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(4f, 0f), new Vector2(80f, 80f));
        // Invariant formatting keeps the build machine's regional settings out of the template. No
        // window field holds this label, so a changed cost reaches it by building the template
        // again.
        var cost = WindowKit.Label(price, "Cost", keys.ToString(System.Globalization.CultureInfo.InvariantCulture), 52f, true, UiArt.Key);
        Place(cost.rectTransform, new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(-10f, 0f), new Vector2(60f, 80f));
        return rt;
    }

    private static RectTransform AdButton(RectTransform card, UiArt art, UI_Window window)
    {
        var rt = ButtonRect("AdButton", card, art, Meadow, new Vector2(160f, -270f), new Vector2(230f, 140f));
        Bind(rt.gameObject.AddComponent<QFButton>(), window, nameof(UI_Window_Treasure.BtnClicked_StandardChestAdUnlock));
        // The method is not passed the icon set that Treasure already has, so it makes one of its
        // own for this picture.
        var play = Icon("Play", rt, new MenuArt().Play);
        Place(play, new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(16f, 8f), new Vector2(70f, 70f));
        var label = Localized(WindowKit.Label(rt, "Label", "Watch", 44f, true, Color.white), TextWatch);
        Place(label.rectTransform, new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(-14f, 8f), new Vector2(130f, 90f));
        AutoSize(label, 24f, 44f);
        // Starts hidden, and the caller stores the object in the window so that its code can show
        // it when an advert is on offer.
        rt.gameObject.SetActive(false);
        return rt;
    }

    private static void InfoButton(RectTransform card, UiArt art, UI_Window window, string handler)
    {
        var info = Disc("Info", card, art, art.IconInfo, UiArt.Cool, 100f);
        // The centre is 54 in from the card's top-right corner and the disc's radius is 50, which
        // leaves a margin of 4 on both sides.
        Place(info, Vector2.One, new Vector2(0.5f, 0.5f), new Vector2(-54f, -54f), new Vector2(100f, 100f));
        Bind(info.gameObject.AddComponent<QFButton>(), window, handler);
    }

    // ---------------------------------------------------------------- odds

    /// <summary>A tall card with a scrolling list of rows: the reward's icon, its name and its chance.</summary>
    public static UI_Window_KeyIAPInfo KeyIAPInfo()
    {
        var art = new UiArt();
        var window = WindowKit.Window<UI_Window_KeyIAPInfo>(UI_Window_KeyIAPInfo.WindowID, CoreWindowManager.UILayer.Popup);
        var frame = Panel("Frame", window.transform, art, Color.white);
        Place(frame, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, -20f), new Vector2(1000f, 900f));
        WindowKit.PopIn(frame, window._openTweenID);
        WindowKit.Badge(frame, art, art.IconQuestion, Royal);
        var title = Localized(WindowKit.Title(frame, "What's inside?"), TextOddsTitle);
        Place(title.rectTransform, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -90f), new Vector2(800f, 90f));
        CornerClose(frame, art, window);

        var viewport = Rect("Viewport", frame);
        WindowKit.Stretch(viewport);
        viewport.offsetMin = new Vector2(50f, 50f);
        // The 200 at the top clears the title, which ends 180 below the frame's edge. That leaves
        // a visible area of 900 by 650 in the 1000 by 900 frame.
        viewport.offsetMax = new Vector2(-50f, -200f);
        viewport.gameObject.AddComponent<RectMask2D>();
        var list = Rect("Rows", viewport);
        // Anchored and pivoted at the top, the list is as wide as the viewport and grows downwards
        // as rows are added, so the first row stays at the top.
        list.anchorMin = new Vector2(0f, 1f);
        list.anchorMax = new Vector2(1f, 1f);
        list.pivot = new Vector2(0.5f, 1f);
        list.sizeDelta = new Vector2(0f, 0f);
        var column = list.gameObject.AddComponent<VerticalLayoutGroup>();
        column.spacing = 16f;
        column.childControlWidth = true;
        column.childControlHeight = true;
        column.childForceExpandWidth = true;
        // Keeps rows at their preferred height of 120 instead of stretching them to fill the list.
        // With 16 between rows, n rows take 136n - 16: four need 528 and fit, while five need 664
        // and have to scroll.
        column.childForceExpandHeight = false;
        // Takes the list's height from its rows. Without it the height would stay at the zero set
        // above and there would be nothing to scroll.
        list.gameObject.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var scroll = viewport.gameObject.AddComponent<ScrollRect>();
        scroll.content = list;
        scroll.viewport = viewport;
        scroll.horizontal = false;
        scroll.vertical = true;
        scroll.movementType = ScrollRect.MovementType.Clamped;
        window._scrollRect = scroll;
        window._oddsItemParent = list;

        // The row copied once per reward; the template itself stays hidden.
        var row = Panel("OddsRow", list, art, UiArt.Hex(0xF3EEFF));
        row.gameObject.AddComponent<LayoutElement>().preferredHeight = 120f;
        var item = row.gameObject.AddComponent<UI_TreasureOddsItem>();
        var icon = Rect("Icon", row);
        Place(icon, new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(20f, 0f), new Vector2(96f, 96f));
        item._iconImage = icon.gameObject.AddComponent<QFImage>();
        item._iconImage.preserveAspect = true;
        // The icon is just a picture and must not catch touches meant for the list.
        item._iconImage.raycastTarget = false;
        item._nameText = WindowKit.Label(row, "Name", "", 44f, true, UiArt.Ink);
        item._nameText.alignment = TextAnchor.MiddleLeft;
        // The left inset of 140 clears the icon, which ends at 116, and the right inset of 220
        // clears the odds text, which takes up 214.
        Inset(item._nameText.rectTransform, new Vector2(140f, 0f), new Vector2(-220f, 0f));
        AutoSize(item._nameText, 26f, 44f);
        item._oddsText = WindowKit.Label(row, "Odds", "", 48f, true, Royal);
        item._oddsText.alignment = TextAnchor.MiddleRight;
        Place(item._oddsText.rectTransform, new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(-24f, 0f), new Vector2(190f, 90f));
        // Being a child of the list, the template would show up as an empty first row if it stayed
        // active. Copies start inactive as well, so they must be switched on.
        row.gameObject.SetActive(false);
        window._oddsItemPrefab = item;
        return window;
    }

    // ---------------------------------------------------------------- key advert

    /// <summary>Makes a graphic the key-advert button: a tap offers a roll of the free-key chest for a video.</summary>
    public static UI_AdButton_Key KeyAdvert(RectTransform target)
    {
        // A button already on the target is reused, keeping its settings. The advert component is
        // added on each call, so call this once per target.
        var button = target.gameObject.GetComponent<QFButton>() ?? target.gameObject.AddComponent<QFButton>();
        var advert = target.gameObject.AddComponent<UI_AdButton_Key>();
        advert._button = button;
        advert._treasureChestDefId = TreasureChestDefDefines.FREEKEYSAD;
        return advert;
    }

    // ---------------------------------------------------------------- helpers

    internal static void CornerClose(RectTransform parent, UiArt art, UI_Window window, float inset = 40f)
    {
        // The inset runs from the parent's corner to the disc's centre. The disc's radius is 55,
        // so the default of 40 lets it hang 15 over the edge, while the treasure screen's 100
        // keeps it 45 inside.
        var close = Disc("Close", parent, art, art.IconClose, UiArt.Accent, 110f);
        Place(close, Vector2.One, new Vector2(0.5f, 0.5f), new Vector2(-inset, -inset), new Vector2(110f, 110f));
        var button = close.gameObject.AddComponent<QFButton>();
        var closer = close.gameObject.AddComponent<UI_CloseButton>();
        closer._button = button;
        // Closing goes through this component's references to the button and window, so no handler
        // is bound by name as it is for the other buttons.
        closer._window = window;
    }

    internal static RectTransform ButtonRect(string name, Transform parent, UiArt art, Color color, Vector2 position, Vector2 size)
    {
        // Makes just the coloured face, centred on the parent. The caller still has to add the
        // button component and bind its handler. The sliced image type lets one sprite serve
        // different button sizes without distorting its corners.
        var rt = Rect(name, parent);
        Place(rt, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), position, size);
        var image = rt.gameObject.AddComponent<Image>();
        image.sprite = art.Button;
        image.type = Image.Type.Sliced;
        image.color = color;
        return rt;
    }

}
