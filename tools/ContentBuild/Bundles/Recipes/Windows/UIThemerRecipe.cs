using Critterfold.Engine;
using Critterfold.Engine.UI;
using Color = Critterfold.Engine.Color;

namespace Critterfold.ContentBuild.Bundles.Recipes.Windows;

/// <summary>
/// The theme store "UIThemer" in the built-in resources, with one theme, "Meadow", in the interface colours
/// of the art direction: dark ink text on white panels, white labels on orange (main) and blue (other)
/// chunky buttons, and buttons that darken a little when pressed and click. Style IDs are fixed so the bytes never change.
/// </summary>
public sealed class UIThemerRecipe : IContentRecipe
{
    public string Name => "UIThemer";

    // Style names windows may use in their appliers instead of the IDs.
    public const string Title = "Title", Body = "Body", ButtonLabel = "ButtonLabel", OverlayText = "OverlayText";
    public const string Panel = "Panel", ButtonPrimary = "ButtonPrimary", ButtonSecondary = "ButtonSecondary", Badge = "Badge";
    public const string Button = "Button";

    public static readonly (string Id, string Name)[] TextStyles =
    {
        ("3f0c6a52-1d7e-4b8a-9f21-6c5e0a4d7b10", Title),
        ("8a41d2c7-5e90-4f3b-a6d8-2b7c1e9f0a21", Body),
        ("c5e7f019-2a3b-4c6d-8e9f-0a1b2c3d4e32", ButtonLabel),
        ("e1f2a3b4-c5d6-4e7f-8091-a2b3c4d5e643", OverlayText),
    };

    public static readonly (string Id, string Name)[] ImageStyles =
    {
        ("1b2c3d4e-5f60-4718-a9b0-c1d2e3f4a554", Panel),
        ("2c3d4e5f-6071-4829-b0c1-d2e3f4a5b665", ButtonPrimary),
        ("3d4e5f60-7182-493a-c1d2-e3f4a5b6c776", ButtonSecondary),
        ("4e5f6071-8293-4a4b-d2e3-f4a5b6c7d887", Badge),
    };

    public static readonly (string Id, string Name)[] ButtonStyles =
    {
        ("5f607182-93a4-4b5c-e3f4-a5b6c7d8e998", Button),
    };

    /// <summary>The built-in template of the themed buttons' click.</summary>
    public const string ClickResource = "UIThemerClick";

    public void Build(ContentCatalog catalog)
    {
        var themer = Make();
        catalog.Resources.AddTemplate(ClickResource, themer._themes[0].GetButtonThemeData(Button)!.ClickSound!.gameObject, Name);
        catalog.Resources.AddAsset(UI_Themer.ResourceName, themer, Name);
    }

    public static UI_Themer Make()
    {
        var art = new UiArt();
        var themer = ScriptableObject.CreateInstance<UI_Themer>();
        themer.name = UI_Themer.ResourceName;
        foreach (var (id, name) in TextStyles) themer._txtManifest.Add(new StringTuple(id, name));
        foreach (var (id, name) in ImageStyles) themer._imgManifest.Add(new StringTuple(id, name));
        foreach (var (id, name) in ButtonStyles) themer._btnManifest.Add(new StringTuple(id, name));

        var meadow = ScriptableObject.CreateInstance<UI_Theme>();
        meadow.name = "Meadow";
        themer._themes.Add(meadow);
        themer.SyncThemeContentsWithManifests();

        Text(meadow, Title, UiArt.Ink, 60f, FontStyles.Bold);
        Text(meadow, Body, UiArt.Ink, 42f, FontStyles.Normal);
        Text(meadow, ButtonLabel, Color.white, 46f, FontStyles.Bold);
        Text(meadow, OverlayText, Color.white, 44f, FontStyles.Bold);

        Sliced(meadow, Panel, art.Panel, UiArt.PanelWhite);
        Sliced(meadow, ButtonPrimary, art.Button, UiArt.Accent);
        Sliced(meadow, ButtonSecondary, art.Button, UiArt.Cool);
        var badge = meadow.GetImageThemeData(Badge)!;
        badge.Sprite = art.Disc;
        badge.Color = UiArt.Key;
        badge.PreserveAspect = true;

        var button = meadow.GetButtonThemeData(Button)!;
        // The same click the window kit gives its buttons.
        button.ClickSound = StatRowKit.UiSound(null, WindowKit.ClickSound);
        button.ClickSound.gameObject.name = ClickResource;
        button.Transition = Selectable.Transition.ColorTint;
        button.ColorBlock = new ColorBlock
        {
            normalColor = Color.white,
            highlightedColor = new Color(0.96f, 0.96f, 0.96f, 1f),
            pressedColor = new Color(0.85f, 0.85f, 0.85f, 1f),
            selectedColor = new Color(0.96f, 0.96f, 0.96f, 1f),
            disabledColor = new Color(0.78f, 0.78f, 0.78f, 0.5f),
            colorMultiplier = 1f,
            fadeDuration = 0.1f,
        };
        return themer;
    }

    private static void Text(UI_Theme theme, string name, Color color, float size, FontStyles style)
    {
        var d = theme.GetTextThemeData(name)!;
        d.Color = color;
        d.FontSize = size;
        d.FontStyle = style;
        // Long words in the six languages shrink instead of spilling; text never drops below the readable floor.
        d.AutoSize = true;
        d.MinFontSize = 28f;
        d.MaxFontSize = size;
    }

    private static void Sliced(UI_Theme theme, string name, Sprite sprite, Color color)
    {
        var d = theme.GetImageThemeData(name)!;
        d.Sprite = sprite;
        d.Color = color;
        d.Type = Image.Type.Sliced;
    }
}
