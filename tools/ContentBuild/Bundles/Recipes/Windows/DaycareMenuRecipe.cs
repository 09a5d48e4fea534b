using System.Numerics;
using Critterfold.Engine;
using Critterfold.Engine.UI;
using SkiaSharp;
using Color = Critterfold.Engine.Color;

namespace Critterfold.ContentBuild.Bundles.Recipes.Windows;

/// <summary>
/// The hub's navigation window: two big arrow discs at the screen's sides, a home disc top left back to the
/// menu, and a wide tab at the bottom that opens the station's window, with the new-character star on its
/// corner. No backdrop: taps beside the controls reach the 3D room. Also the main menu's way into the hub.
/// </summary>
public sealed class DaycareMenuRecipe : IContentRecipe
{
    public const string WindowID = UI_Window_DaycareMenu.WindowID;

    public static readonly Color Arrow = UiArt.Hex(0x3BB4E8);
    public static readonly Color Home = UiArt.Hex(0xFF7A45);
    public static readonly Color Tab = UiArt.Hex(0x6CC24A);
    public static readonly Color Daycare = UiArt.Hex(0xFFB74D);

    public string Name => "DaycareMenu";

    public void Build(ContentCatalog catalog)
    {
        var bundle = catalog.Bundle(StandardPopupsRecipe.BundlePath(WindowID));
        bundle.AddTemplate(bundle.AssetName(WindowID + ".prefab"), WindowKit.WithSounds(Menu()).gameObject, Name);
    }

    public static UI_Window_DaycareMenu Menu()
    {
        var art = new UiArt();
        var window = WindowKit.Window<UI_Window_DaycareMenu>(WindowID, CoreWindowManager.UILayer.Window, backdrop: false);
        // The device back button leads to the menu through the hub, never by closing this window alone.
        window._backButtonBehavior = UI_Window.BackButtonBehavior.Custom;
        var content = Rect("Content", window.transform);
        WindowKit.Stretch(content);
        WindowKit.PopIn(content, window._openTweenID);

        var left = Disc(content, art, "LeftArrow", ArrowIcon("DaycareArrowLeft", pointsLeft: true), Arrow, 190f, window, nameof(UI_Window_DaycareMenu.BtnClicked_NavLeft));
        Place(left, new Vector2(0f, 0.5f), new Vector2(150f, 0f), 190f);
        window._leftArrow = left.gameObject;
        var right = Disc(content, art, "RightArrow", ArrowIcon("DaycareArrowRight", pointsLeft: false), Arrow, 190f, window, nameof(UI_Window_DaycareMenu.BtnClicked_NavRight));
        Place(right, new Vector2(1f, 0.5f), new Vector2(-150f, 0f), 190f);
        window._rightArrow = right.gameObject;

        var home = Disc(content, art, "CloseBtn", HomeIcon("DaycareHome"), Home, 150f, window, nameof(UI_Window_DaycareMenu.BtnClicked_Back));
        Place(home, new Vector2(0f, 1f), new Vector2(120f, -110f), 150f);
        window._closeBtn = home.gameObject;

        // The tab: a wide chunky key with the station's "open" sign, and the new-character star on its corner.
        var tab = Rect("WindowTab", content);
        tab.anchorMin = tab.anchorMax = new Vector2(0.5f, 0f);
        tab.anchoredPosition = new Vector2(0f, 130f);
        tab.sizeDelta = new Vector2(420f, 170f);
        var tabImage = tab.gameObject.AddComponent<Image>();
        tabImage.sprite = art.Button;
        tabImage.type = Image.Type.Sliced;
        tabImage.color = Tab;
        Bind(tab.gameObject.AddComponent<QFButton>(), window, nameof(UI_Window_DaycareMenu.BtnClicked_WindowTab));
        var open = Icon(tab, "Icon", OpenIcon("DaycareOpen"));
        open.anchorMin = open.anchorMax = new Vector2(0.5f, 0.5f);
        open.anchoredPosition = new Vector2(0f, 8f);
        open.sizeDelta = new Vector2(124f, 124f);
        window._windowTab = tab.gameObject;

        // The badge follows whether any owned character is still new; the window shows its holder at the character station.
        var badge = Rect("NewPetIndicator", tab);
        badge.anchorMin = badge.anchorMax = Vector2.One;
        badge.anchoredPosition = new Vector2(-22f, -22f);
        badge.sizeDelta = new Vector2(86f, 86f);
        var indicator = badge.gameObject.AddComponent<UI_NewPimboIndicator>();
        var icon = Rect("NewIcon", badge);
        WindowKit.Stretch(icon);
        var iconImage = icon.gameObject.AddComponent<QFImage>();
        iconImage.sprite = NewBadgeIcon("DaycareNewBadge");
        iconImage.raycastTarget = false;
        indicator._newIcon = iconImage;
        window._newPetIndicator = badge.gameObject;
        return window;
    }

    /// <summary>The way into the hub on the main menu: a round button with a little house, below the right column.</summary>
    public static void AddEntrance(UI_Window_Main inMenu, RectTransform inContent)
    {
        var art = new UiArt();
        var holder = Rect("Daycare", inContent);
        holder.anchorMin = holder.anchorMax = new Vector2(1f, 0.5f);
        // Left of the pirate-ship button, which slides in at the right edge.
        holder.anchoredPosition = new Vector2(-300f, -380f);
        holder.sizeDelta = new Vector2(148f, 148f);
        var disc = Disc(holder, art, "Button", HomeIcon("MenuDaycareHouse"), Daycare, 148f, null, null);
        WindowKit.Stretch(disc);
        var entrance = disc.gameObject.AddComponent<UI_DaycareEntrance>();
        Bind(disc.GetComponent<QFButton>()!, entrance, nameof(UI_DaycareEntrance.BtnClicked_Daycare));
    }

    // A tinted disc with a white icon that presses like a button, bound to the handler when one is named.
    private static RectTransform Disc(Transform parent, UiArt art, string name, Sprite icon, Color color, float size, UI_Window? target, string? handler)
    {
        var disc = WindowKit.Disc(name, parent, art, icon, color, size);
        var button = disc.gameObject.AddComponent<QFButton>();
        if (target != null && handler != null) WindowKit.Bind(button, target, handler);
        return disc;
    }

    private static void Place(RectTransform rt, Vector2 anchor, Vector2 position, float size)
    {
        rt.anchorMin = rt.anchorMax = anchor;
        rt.anchoredPosition = position;
        rt.sizeDelta = new Vector2(size, size);
    }

    private static RectTransform Rect(string name, Transform parent) => WindowKit.Rect(name, parent);

    private static RectTransform Icon(Transform parent, string name, Sprite sprite) => WindowKit.Icon(name, parent, sprite);

    private static void Bind(QFButton button, Critterfold.Engine.Object target, string handler) => WindowKit.Bind(button, target, handler);

    // ---------------------------------------------------------------- icons (white on the tinted discs)

    private const int IconSize = 128;

    private static Sprite Draw(string name, Action<SKCanvas> draw) =>
        Sprite.Create(SkiaArt.Draw(name, IconSize, IconSize, draw), new Rect(0, 0, IconSize, IconSize), new Vector2(0.5f, 0.5f), 100f);

    /// <summary>A fat rounded arrow head with a short shaft.</summary>
    private static Sprite ArrowIcon(string name, bool pointsLeft) => Draw(name, c =>
    {
        if (pointsLeft)
        {
            c.Translate(IconSize, 0);
            c.Scale(-1, 1);
        }
        using var fill = SkiaArt.Fill(SKColors.White);
        fill.StrokeJoin = SKStrokeJoin.Round;
        fill.Style = SKPaintStyle.StrokeAndFill;
        fill.StrokeWidth = 14f;
        using var path = new SKPath();
        path.MoveTo(24, 50);
        path.LineTo(64, 50);
        path.LineTo(64, 24);
        path.LineTo(106, 64);
        path.LineTo(64, 104);
        path.LineTo(64, 78);
        path.LineTo(24, 78);
        path.Close();
        c.DrawPath(path, fill);
    });

    /// <summary>A little house: roof, walls and a round-topped door cut out.</summary>
    private static Sprite HomeIcon(string name) => Draw(name, c =>
    {
        using var fill = SkiaArt.Fill(SKColors.White);
        fill.StrokeJoin = SKStrokeJoin.Round;
        fill.Style = SKPaintStyle.StrokeAndFill;
        fill.StrokeWidth = 10f;
        using var roof = new SKPath();
        roof.MoveTo(14, 62);
        roof.LineTo(64, 18);
        roof.LineTo(114, 62);
        roof.Close();
        c.DrawPath(roof, fill);
        c.DrawRoundRect(new SKRect(28, 56, 100, 110), 8, 8, fill);
        using var door = SkiaArt.Fill(SKColors.Transparent);
        door.BlendMode = SKBlendMode.Clear;
        c.DrawRoundRect(new SKRect(52, 72, 76, 112), 12, 12, door);
    });

    /// <summary>A red disc with a plump white star.</summary>
    private static Sprite NewBadgeIcon(string name) => Draw(name, c =>
    {
        using var disc = SkiaArt.Fill(new SKColor(0xE8, 0x48, 0x3B));
        c.DrawCircle(IconSize / 2f, IconSize / 2f, IconSize / 2f - 2f, disc);
        using var star = SkiaArt.Fill(SKColors.White);
        star.StrokeJoin = SKStrokeJoin.Round;
        star.Style = SKPaintStyle.StrokeAndFill;
        star.StrokeWidth = 8f;
        using var path = new SKPath();
        for (int i = 0; i < 10; i++)
        {
            float r = i % 2 == 0 ? 36f : 16f;
            float a = -MathF.PI / 2f + i * MathF.PI / 5f;
            float x = 64f + r * MathF.Cos(a), y = 67f + r * MathF.Sin(a);
            if (i == 0) path.MoveTo(x, y);
            else path.LineTo(x, y);
        }
        path.Close();
        c.DrawPath(path, star);
    });

    /// <summary>Four rounded tiles: "show me the choices".</summary>
    private static Sprite OpenIcon(string name) => Draw(name, c =>
    {
        using var fill = SkiaArt.Fill(SKColors.White);
        foreach (var (x, y) in new[] { (18f, 18f), (70f, 18f), (18f, 70f), (70f, 70f) })
            c.DrawRoundRect(new SKRect(x, y, x + 40, y + 40), 12, 12, fill);
    });
}
