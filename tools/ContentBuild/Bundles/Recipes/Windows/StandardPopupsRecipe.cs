using System.Numerics;
using Critterfold.Engine;
using Critterfold.Engine.UI;

namespace Critterfold.ContentBuild.Bundles.Recipes.Windows;

/// <summary>
/// The stock popups, each in its own bundle "UI/Windows/&lt;ID&gt;" with its template as the main asset: the OK
/// popup (title, message, one button, body width by content height), the yes/no popup (header, message,
/// two buttons), the info popup (title and message, closed by its corner button or the back button) and
/// the key-video offer, a yes/no popup template under its own ID.
/// </summary>
public sealed class StandardPopupsRecipe : IContentRecipe
{
    public const string KeyVideoInfoID = UI_Window.KeyVideoInfoWindowID;

    public string Name => "StandardPopups";

    /// <summary>The body widths of the OK popup, by the body's preferred height.</summary>
    public static readonly UI_Window_OkPopup.SizeBucket[] OkBuckets =
    {
        new(360f, 900f),
        new(640f, 1100f),
        new(100000f, 1300f),
    };

    public static string BundlePath(string windowID) => CoreWindowManager.WindowBundleFolder + windowID;

    public void Build(ContentCatalog catalog)
    {
        Add(catalog, CoreWindowManager.OkPopupID, OkPopup());
        Add(catalog, CoreWindowManager.YesNoPopupID, YesNoPopup(CoreWindowManager.YesNoPopupID, "Are you sure?", "", "Yes", "No", isKeyOffer: false));
        Add(catalog, nameof(UI_Window_Info), InfoPopup());
        Add(catalog, KeyVideoInfoID, YesNoPopup(KeyVideoInfoID, "Need a key?", "Watch a short video to get a free key!", "Watch", "No thanks", isKeyOffer: true));
    }

    private void Add(ContentCatalog catalog, string windowID, UI_Window window)
    {
        var bundle = catalog.Bundle(BundlePath(windowID));
        bundle.AddTemplate(bundle.AssetName(windowID + ".prefab"), WindowKit.WithSounds(window).gameObject, Name);
    }

    public static UI_Window_OkPopup OkPopup()
    {
        var art = new UiArt();
        var window = WindowKit.Window<UI_Window_OkPopup>(CoreWindowManager.OkPopupID, CoreWindowManager.UILayer.Popup);
        var frame = WindowKit.PopupFrame(window, art, OkBuckets[0].width, topPadding: 110f);
        WindowKit.Badge(frame, art, art.IconInfo, UiArt.Accent);
        window._titleText = WindowKit.Title(frame, "Notice");
        window._messageText = WindowKit.Message(frame, "Tap OK to carry on.");
        var row = WindowKit.ButtonRow(frame);
        window._okBtnText = WindowKit.Button(row, art, "Ok", "OK", UiArt.Accent, window, nameof(UI_Window_OkPopup.BtnClicked_Ok)).Label;
        window._body = frame;
        window._rootLayout = frame;
        window._sizeBuckets = OkBuckets.ToList();
        return window;
    }

    public static UI_Window_YesNoPopup YesNoPopup(string windowID, string title, string message, string yes, string no, bool isKeyOffer)
    {
        var art = new UiArt();
        var window = WindowKit.Window<UI_Window_YesNoPopup>(windowID, CoreWindowManager.UILayer.Popup);
        // The key offer is shown above every other popup while it is open.
        if (isKeyOffer) window._canvas!.sortingOrder = 50;
        var frame = WindowKit.PopupFrame(window, art, 1000f, topPadding: 110f);
        WindowKit.Badge(frame, art, isKeyOffer ? art.IconKey : art.IconQuestion, isKeyOffer ? UiArt.Key : UiArt.Accent);
        var header = TemplateObjects.CreateRect("Header", frame);
        var headerLayout = header.AddComponent<VerticalLayoutGroup>();
        headerLayout.childControlWidth = true;
        headerLayout.childControlHeight = true;
        headerLayout.childForceExpandHeight = false;
        window._headerGroup = header;
        window._titleText = WindowKit.Title(header.transform, title);
        window._messageText = WindowKit.Message(frame, message);
        var row = WindowKit.ButtonRow(frame);
        window._noBtnText = WindowKit.Button(row, art, "No", no, UiArt.Cool, window, nameof(UI_Window_YesNoPopup.BtnClicked_Response), answer: false).Label;
        window._yesBtnText = WindowKit.Button(row, art, "Yes", yes, isKeyOffer ? UiArt.Key : UiArt.Accent, window,
            nameof(UI_Window_YesNoPopup.BtnClicked_Response), answer: true).Label;
        // The offer is set up with empty texts: its own words stay, as the template has them.
        if (isKeyOffer) window._headerGroup = null;
        if (isKeyOffer) window._titleText = window._messageText = null;
        return window;
    }

    public static UI_Window_Info InfoPopup()
    {
        var art = new UiArt();
        var window = WindowKit.Window<UI_Window_Info>(nameof(UI_Window_Info), CoreWindowManager.UILayer.Popup);
        var frame = WindowKit.PopupFrame(window, art, 1000f, topPadding: 110f);
        WindowKit.Badge(frame, art, art.IconInfo, UiArt.Cool);
        var header = TemplateObjects.CreateRect("Header", frame);
        var headerLayout = header.AddComponent<VerticalLayoutGroup>();
        headerLayout.childControlWidth = true;
        headerLayout.childControlHeight = true;
        headerLayout.childForceExpandHeight = false;
        window._titleText = WindowKit.Title(header.transform, "Info");
        window._messageText = WindowKit.Message(frame, "");

        // A round close button on the frame's corner.
        var close = (RectTransform)TemplateObjects.CreateRect("Close", frame).transform;
        close.gameObject.AddComponent<LayoutElement>().ignoreLayout = true;
        close.anchorMin = close.anchorMax = Vector2.One;
        close.anchoredPosition = new Vector2(-20f, -20f);
        close.sizeDelta = new Vector2(110f, 110f);
        var disc = close.gameObject.AddComponent<Image>();
        disc.sprite = art.Disc;
        disc.color = UiArt.Accent;
        var button = close.gameObject.AddComponent<QFButton>();
        var icon = TemplateObjects.CreateRect("Icon", close);
        WindowKit.Stretch((RectTransform)icon.transform);
        icon.AddComponent<Image>().sprite = art.IconClose;
        var closer = close.gameObject.AddComponent<UI_CloseButton>();
        closer._button = button;
        closer._window = window;
        return window;
    }
}
