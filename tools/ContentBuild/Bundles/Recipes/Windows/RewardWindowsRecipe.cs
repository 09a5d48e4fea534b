using System.Numerics;
using Critterfold.Engine;
using Critterfold.Engine.UI;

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
        bundle.AddTemplate(bundle.AssetName(windowID + ".prefab"), window.gameObject, Name);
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

    public static UI_Window_Gift Gift()
    {
        var art = new UiArt();
        var window = WindowKit.Window<UI_Window_Gift>(GiftID, CoreWindowManager.UILayer.Popup);
        var frame = WindowKit.PopupFrame(window, art, 900f, topPadding: 110f);
        WindowKit.Badge(frame, art, art.IconGift, UiArt.Sun);
        window._titleText = WindowKit.Title(frame, GiftTitle);
        window._rewardText = WindowKit.Label(frame, "Reward", "", 84f, true, UiArt.Accent);
        var row = WindowKit.ButtonRow(frame);
        var (button, _) = WindowKit.Button(row, art, "Collect", "Yay!", UiArt.Accent, null, null);
        var closer = button.gameObject.AddComponent<UI_CloseButton>();
        closer._button = button;
        closer._window = window;
        return window;
    }
}
