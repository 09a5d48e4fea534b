/*
 * Builds the gift-code window as an object tree in code and stores it as a template in the bundle
 * named after its window ID. Build finds the bundle, has EnterCode assemble the window, passes the
 * result through WindowKit.WithSounds and registers its game object. EnterCode creates the window
 * first, because the tween group and the button handlers refer to it, then hangs body, frame, code
 * box and buttons below it. SmallButton makes the two lower buttons.
 */
using System.Numerics;
using Critterfold.Engine;
using Critterfold.Engine.UI;
using Color = Critterfold.Engine.Color;
using static Critterfold.ContentBuild.Bundles.Recipes.Windows.TreasureRecipe;
using static Critterfold.ContentBuild.Bundles.Recipes.Windows.WindowKit;

namespace Critterfold.ContentBuild.Bundles.Recipes.Windows;

/// <summary>
/// The gift-code window in its own bundle "UI/Windows/UI_Window_EnterCode": a card with a gift badge, one
/// big box for the code, the redeem button, and two small buttons to the help and privacy pages.
/// </summary>
public sealed class GiftCodeRecipe : IContentRecipe
{
    /// <summary>
    /// These IDs must also stand in LabelTextIDs. The title has no ID here, as it shares
    /// MenuScreensRecipe.TextEnterCode with the settings button.
    /// </summary>
    public const string TextSubmit = "6447", TextHelp = "6448", TextPrivacy = "6449", TextPlaceholder = "6450";

    /// <summary>Every text ID a label of this template carries.</summary>
    public static readonly string[] LabelTextIDs = { MenuScreensRecipe.TextEnterCode, TextSubmit, TextHelp, TextPrivacy, TextPlaceholder };

    public string Name => "GiftCode";

    public void Build(ContentCatalog catalog)
    {
        var bundle = catalog.Bundle(StandardPopupsRecipe.BundlePath(UI_Window_EnterCode.WindowID));
        bundle.AddTemplate(bundle.AssetName(UI_Window_EnterCode.WindowID + ".prefab"), WindowKit.WithSounds(EnterCode()).gameObject, Name);
    }

    /// <summary>
    /// Returns the window without sounds, which Build adds; another caller has to pass it through
    /// WithSounds itself.
    /// </summary>
    public static UI_Window_EnterCode EnterCode()
    {
        var art = new UiArt();
        var icons = new MenuArt();
        var window = WindowKit.Window<UI_Window_EnterCode>(UI_Window_EnterCode.WindowID, CoreWindowManager.UILayer.Popup);
        // The body slides up for the keyboard: it sits in a centred holder that the frame's layout leaves alone.
        var body = Rect("Body", window.transform);
        Place(body, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1000f, 700f));
        window._windowBody = body;
        var frame = Panel("Frame", body, art, Color.white);
        WindowKit.Stretch(frame);
        // The pop-in joins the window's own open tween group, so it needs the window's ID to be
        // set already.
        WindowKit.PopIn(frame, window._openTweenID);
        WindowKit.Badge(frame, art, icons.Gift, UiArt.Hex(0xC58BFF));
        var title = Localized(WindowKit.Title(frame, "Enter a code"), MenuScreensRecipe.TextEnterCode);
        Place(title.rectTransform, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -90f), new Vector2(800f, 90f));
        CornerClose(frame, art, window);

        // The code box.
        var box = Panel("CodeBox", frame, art, UiArt.Hex(0xF3EEFF));
        Place(box, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, 60f), new Vector2(820f, 140f));
        var text = WindowKit.Label(box, "Text", "", 64f, true, UiArt.Ink);
        // A long code stays on one line instead of wrapping out of the 140-high box.
        text.enableWordWrapping = false;
        Inset(text.rectTransform, new Vector2(30f, 10f), new Vector2(-30f, -10f));
        var placeholder = Localized(WindowKit.Label(box, "Placeholder", "Type your code", 52f, false,
            new Color(UiArt.Ink.r, UiArt.Ink.g, UiArt.Ink.b, 0.4f)), TextPlaceholder);
        // Uses the same insets as the typed text, so hint and code share one area: 820 - 60 = 760
        // wide and 140 - 20 = 120 high.
        Inset(placeholder.rectTransform, new Vector2(30f, 10f), new Vector2(-30f, -10f));
        AutoSize(placeholder, 30f, 52f);
        // The field goes on the box itself, after both labels exist, since it needs references to
        // them and to the box's image.
        var field = box.gameObject.AddComponent<InputField>();
        field.textComponent = text;
        field.placeholder = placeholder;
        field.targetGraphic = box.GetComponent<Image>();
        field.characterLimit = 40;
        window._codeInputField = field;

        var submit = ButtonRect("Submit", frame, art, UiArt.Accent, new Vector2(0f, -110f), new Vector2(460f, 136f));
        // The handler is bound by its name as a string; nameof makes a renamed method a compile
        // error instead of a dead button.
        Bind(submit.gameObject.AddComponent<QFButton>(), window, nameof(UI_Window_EnterCode.BtnClicked_Submit));
        var submitLabel = Localized(WindowKit.Label(submit, "Label", "Redeem", 56f, true, Color.white), TextSubmit);
        // Only the bottom is inset, by 12, which lifts the label's centre 6 above the button's.
        Inset(submitLabel.rectTransform, new Vector2(20f, 12f), new Vector2(-20f, 0f));
        AutoSize(submitLabel, 30f, 56f);

        // At x -200 and 200 with a width of 300, the two buttons leave a gap of 400 - 300 = 100
        // between them.
        SmallButton(frame, art, "GetHelp", "Help", TextHelp, -200f, window, nameof(UI_Window_EnterCode.BtnClicked_GetHelp));
        SmallButton(frame, art, "PrivacyPolicy", "Privacy", TextPrivacy, 200f, window, nameof(UI_Window_EnterCode.BtnClicked_PrivacyPolicy));
        return window;
    }

    /// <summary>
    /// Height, size and colour are fixed here so the pair stays level; callers choose only the
    /// side, label and handler.
    /// </summary>
    private static void SmallButton(RectTransform frame, UiArt art, string name, string text, string textID, float x, UI_Window window, string handler)
    {
        var rt = ButtonRect(name, frame, art, UiArt.Cool, new Vector2(x, -260f), new Vector2(300f, 100f));
        Bind(rt.gameObject.AddComponent<QFButton>(), window, handler);
        var label = Localized(WindowKit.Label(rt, "Label", text, 40f, true, Color.white), textID);
        Inset(label.rectTransform, new Vector2(14f, 10f), new Vector2(-14f, 0f));
        AutoSize(label, 24f, 40f);
    }
}
