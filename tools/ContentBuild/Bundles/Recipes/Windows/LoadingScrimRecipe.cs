using System.Numerics;
using Critterfold.Engine;
using Critterfold.Engine.UI;
using Color = Critterfold.Engine.Color;

namespace Critterfold.ContentBuild.Bundles.Recipes.Windows;

/// <summary>
/// The waiting scrim in its own bundle "UI/Windows/UI_Window_LoadingScrim": the screen dimmed and a ring of
/// eight orange dots turning on a small rounded panel in the middle, above every popup, swallowing taps.
/// </summary>
public sealed class LoadingScrimRecipe : IContentRecipe
{
    public const string WindowID = UI_Window_LoadingScrim.WindowID;

    public string Name => "LoadingScrim";

    public void Build(ContentCatalog catalog)
    {
        var bundle = catalog.Bundle(StandardPopupsRecipe.BundlePath(WindowID));
        bundle.AddTemplate(bundle.AssetName(WindowID + ".prefab"), Window().gameObject, Name);
    }

    public static UI_Window_LoadingScrim Window()
    {
        var art = new UiArt();
        var window = WindowKit.Window<UI_Window_LoadingScrim>(WindowID, CoreWindowManager.UILayer.Popup, dim: 0.55f);
        // Nothing may be tapped while the game waits; the back key waits too.
        window._canvas!.sortingOrder = 70;
        window._backButtonBehavior = UI_Window.BackButtonBehavior.None;
        // A wait is no event: it comes and goes without a sound.
        WindowKit.Silent(window);

        var panel = (RectTransform)TemplateObjects.CreateRect("Panel", window.transform).transform;
        panel.sizeDelta = new Vector2(260f, 260f);
        var image = panel.gameObject.AddComponent<Image>();
        image.sprite = art.Panel;
        image.type = Image.Type.Sliced;
        image.color = UiArt.PanelWhite;
        WindowKit.PopIn(panel, window._openTweenID);

        var wheel = (RectTransform)TemplateObjects.CreateRect("Spinner", panel).transform;
        wheel.sizeDelta = new Vector2(160f, 160f);
        wheel.gameObject.AddComponent<UI_SpinnerTurn>();
        for (int i = 0; i < 8; i++)
        {
            // The dots fade toward the tail, so the turn reads as motion.
            float a = i * MathF.PI / 4f;
            var dot = (RectTransform)TemplateObjects.CreateRect("Dot" + i, wheel).transform;
            dot.sizeDelta = new Vector2(36f, 36f);
            dot.anchoredPosition = new Vector2(MathF.Sin(a) * 58f, MathF.Cos(a) * 58f);
            var disc = dot.gameObject.AddComponent<Image>();
            disc.sprite = art.Disc;
            disc.color = new Color(UiArt.Accent.r, UiArt.Accent.g, UiArt.Accent.b, 1f - i * 0.11f);
            disc.raycastTarget = false;
        }
        return window;
    }
}
