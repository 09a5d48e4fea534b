using System.Numerics;
using Critterfold.Engine;
using Critterfold.Engine.UI;
using static Critterfold.ContentBuild.Bundles.Recipes.Windows.WindowKit;

namespace Critterfold.ContentBuild.Bundles.Recipes.Windows;

/// <summary>
/// The two windows of completed objectives and rewards, each in its own bundle under "UI/Windows/": the
/// objective notification, a banner at the top of the screen that lets taps through and closes by itself,
/// and the gift window, a popup with the gift badge, a title, the reward in large type and a button that
/// closes it.
/// </summary>
public sealed class RewardWindowsRecipe : IContentRecipe
{
    public const string NotificationID = nameof(UI_Window_ObjectiveNotification);
    public const string GiftID = nameof(UI_Window_Gift);
    public const string GiftTitle = "You got a gift!";

    public string Name => "RewardWindows";

    public void Build(ContentCatalog catalog)
    {
        Add(catalog, NotificationID, Notification());
        Add(catalog, GiftID, Gift());
    }

    private void Add(ContentCatalog catalog, string windowID, UI_Window window)
    {
        var bundle = catalog.Bundle(StandardPopupsRecipe.BundlePath(windowID));
        bundle.AddTemplate(bundle.AssetName(windowID + ".prefab"), WindowKit.WithSounds(window).gameObject, Name);
    }

    public static UI_Window_ObjectiveNotification Notification()
    {
        var art = new UiArt();
        // No backdrop: the player keeps playing with the menu while the banner shows.
        var window = WindowKit.Window<UI_Window_ObjectiveNotification>(NotificationID, CoreWindowManager.UILayer.Popup, backdrop: false);
        // A notice never takes the focus or the back key from the screen under it.
        window._focusOnOpen = false;
        window._backButtonBehavior = UI_Window.BackButtonBehavior.None;

        var frame = WindowKit.PopupFrame(window, art, 1100f);
        // Hung from the top edge: the canvas is always 1080 high, so the top is 540 above the centre. The
        // centre anchor keeps the offset the same whatever size the window had when it was written.
        frame.pivot = new Vector2(0.5f, 1f);
        frame.anchoredPosition = new Vector2(0f, UI_CanvasRoot.ReferenceResolution.Y / 2f - 40f);
        var column = frame.GetComponent<VerticalLayoutGroup>()!;
        column.padding = new RectOffset(200, (int)WindowKit.FramePadding, 36, 40);
        column.spacing = 12f;

        // The star sits in the frame's left margin, outside the column.
        var star = (RectTransform)TemplateObjects.CreateRect("Star", frame).transform;
        star.gameObject.AddComponent<LayoutElement>().ignoreLayout = true;
        star.anchorMin = star.anchorMax = new Vector2(0f, 0.5f);
        star.anchoredPosition = new Vector2(100f, 0f);
        star.sizeDelta = new Vector2(120f, 120f);
        var disc = star.gameObject.AddComponent<Image>();
        disc.sprite = art.Disc;
        disc.color = UiArt.Sun;
        disc.raycastTarget = false;
        var glyph = (RectTransform)TemplateObjects.CreateRect("Icon", star).transform;
        WindowKit.Stretch(glyph);
        var icon = glyph.gameObject.AddComponent<Image>();
        icon.sprite = art.IconStar;
        icon.raycastTarget = false;

        window._headerText = WindowKit.Label(frame, "Header", "Well done!", 56f, true, UiArt.Accent);
        window._descriptionText = WindowKit.Message(frame, "");
        window._headerText.alignment = window._descriptionText.alignment = TextAnchor.MiddleLeft;
        foreach (var image in frame.GetComponentsInChildren<Image>(true)) image.raycastTarget = false;
        return window;
    }

    /// <summary>
    /// The gift popup: the badge, the title, the reward's large picture, its small icon beside the count, the
    /// message under them, and the big button that closes it. Laid out by position, so the window can move
    /// the message up when a new character or vehicle hides the count.
    /// </summary>
    public static UI_Window_Gift Gift()
    {
        var art = new UiArt();
        var window = WindowKit.Window<UI_Window_Gift>(GiftID, CoreWindowManager.UILayer.Popup);
        var frame = Panel("Frame", window.transform, art, Color.white);
        Place(frame, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900f, 920f));
        WindowKit.PopIn(frame, window._openTweenID);
        WindowKit.Badge(frame, art, art.IconGift, UiArt.Sun);
        window._titleText = WindowKit.Title(frame, GiftTitle);
        Place(window._titleText.rectTransform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, 340f), new Vector2(780f, 90f));

        // A soft sun glow behind the picture.
        var glow = Icon("Glow", frame, art.Disc);
        Place(glow, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, 90f), new Vector2(340f, 340f));
        glow.GetComponent<Image>()!.color = new Color(UiArt.Sun.r, UiArt.Sun.g, UiArt.Sun.b, 0.35f);
        window._giftIconLarge = IconImage("LargeIcon", frame, new Vector2(0f, 90f), 300f);

        var quantity = Rect("Quantity", frame);
        Place(quantity, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, -120f), new Vector2(460f, 110f));
        window._quantityGroup = quantity.gameObject;
        window._giftIconSmall = IconImage("SmallIcon", quantity, new Vector2(-150f, 0f), 96f);
        window._giftQuantityText = WindowKit.Label(quantity, "Reward", "", 84f, true, UiArt.Accent);
        Place(window._giftQuantityText.rectTransform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(50f, 0f), new Vector2(320f, 110f));

        window._giftMessageText = WindowKit.Message(frame, "");
        Place(window._giftMessageText.rectTransform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, -240f), new Vector2(780f, 100f));

        var row = Rect("ButtonRow", frame);
        Place(row, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, -370f), new Vector2(400f, WindowKit.ButtonHeight));
        var layout = row.gameObject.AddComponent<HorizontalLayoutGroup>();
        layout.childAlignment = TextAnchor.MiddleCenter;
        layout.childControlWidth = true;
        layout.childControlHeight = true;
        layout.childForceExpandWidth = false;
        layout.childForceExpandHeight = false;
        var (button, _) = WindowKit.Button(row, art, "Collect", "Yay!", UiArt.Accent, null, null);
        var closer = button.gameObject.AddComponent<UI_CloseButton>();
        closer._button = button;
        closer._window = window;
        return window;
    }

    private static QFImage IconImage(string name, Transform parent, Vector2 position, float size)
    {
        var rt = Rect(name, parent);
        Place(rt, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), position, new Vector2(size, size));
        var image = rt.gameObject.AddComponent<QFImage>();
        image.preserveAspect = true;
        image.raycastTarget = false;
        // The window shows it once its picture has loaded.
        image.enabled = false;
        return image;
    }
}
