/*
 * Builds one popup template and stores it in the catalog. Build calls Window, which stacks a
 * badge, a title, a coloured panel, a notice and two buttons in a popup frame, then hands the
 * window the parts it changes while running: the countdown text, the close button and that
 * button's label. The countdown itself runs in the window class, not here.
 */
using System.Numerics;
using Critterfold.Engine;
using Critterfold.Engine.UI;

namespace Critterfold.ContentBuild.Bundles.Recipes.Windows;

/// <summary>
/// The desktop's pretend advert, in its own bundle "UI/Windows/UI_Window_SimulatedAdvert": a friendly
/// frame that says plainly it is not a real advert, a sunny "screen" with the countdown, a visit button
/// that opens nothing and a skip button that the window shows after a few seconds.
/// </summary>
public sealed class SimulatedAdvertRecipe : IContentRecipe
{
    public const string WindowID = UI_Window_SimulatedAdvert.WindowID;
    public const string Headline = "Pretend advert";
    public const string Notice = "This is not a real advert. Critterfold Romp shows no real adverts here.";

    public string Name => "SimulatedAdvert";

    public void Build(ContentCatalog catalog)
    {
        // Uses the stock popups' path rule, so the bundle is found by window ID like theirs.
        var bundle = catalog.Bundle(StandardPopupsRecipe.BundlePath(WindowID));
        bundle.AddTemplate(bundle.AssetName(WindowID + ".prefab"), WindowKit.WithSounds(Window()).gameObject, Name);
    }

    public static UI_Window_SimulatedAdvert Window()
    {
        var art = new UiArt();
        var window = WindowKit.Window<UI_Window_SimulatedAdvert>(WindowID, CoreWindowManager.UILayer.Popup, dim: 0.7f);
        // Above every other popup while it plays.
        window._canvas!.sortingOrder = 60;
        var frame = WindowKit.PopupFrame(window, art, 1100f, topPadding: 110f);
        WindowKit.Badge(frame, art, art.IconInfo, UiArt.Sun);
        WindowKit.Title(frame, Headline);

        // Its order among the frame's children sets its place: below the title, above the notice.
        var screen = (RectTransform)TemplateObjects.CreateRect("Screen", frame).transform;
        var screenSize = screen.gameObject.AddComponent<LayoutElement>();
        // Only the height is requested; the width is left to the frame's column.
        screenSize.preferredHeight = 300f;
        var screenImage = screen.gameObject.AddComponent<Image>();
        screenImage.sprite = art.Panel;
        screenImage.type = Image.Type.Sliced;
        screenImage.color = UiArt.Sun;
        var screenColumn = screen.gameObject.AddComponent<VerticalLayoutGroup>();
        screenColumn.padding = new RectOffset(40, 40, 40, 40);
        screenColumn.spacing = 20f;
        screenColumn.childAlignment = TextAnchor.MiddleCenter;
        screenColumn.childControlWidth = true;
        screenColumn.childControlHeight = true;
        screenColumn.childForceExpandHeight = false;
        WindowKit.Label(screen, "Jingle", "Hop, skip and romp!", 56f, true, UiArt.Ink);
        // The text is a placeholder that the window can overwrite through this field.
        window._countdownText = WindowKit.Label(screen, "Countdown", "The pretend advert ends in 10", 44f, false, UiArt.Ink);

        WindowKit.Message(frame, Notice);
        var row = WindowKit.ButtonRow(frame);
        WindowKit.Button(row, art, "Visit", "Visit", UiArt.Cool, window, nameof(UI_Window_SimulatedAdvert.BtnClicked_Visit));
        var (close, label) = WindowKit.Button(row, art, "Close", UI_Window_SimulatedAdvert.SkipText, UiArt.Accent, window,
            nameof(UI_Window_SimulatedAdvert.BtnClicked_Close));
        // The whole object is handed over, so the window can show or hide the button, while the
        // label is kept separately so its words can change.
        window._closeButton = close.gameObject;
        window._closeBtnText = label;
        return window;
    }
}
