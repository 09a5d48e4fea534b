using Critterfold.ContentBuild.Bundles.Recipes.Windows;
using Critterfold.Engine.UI;

namespace Critterfold.Tests;

/// <summary>
/// The currency strip draws over every window of its screens: no text or button of a screen that opens it
/// may lie underneath it.
/// </summary>
[Collection("Engine statics")]
public class CurrencyStripClearanceTests : BundleTest
{
    public static TheoryData<string> Screens => new()
    {
        UI_Window_Treasure.WindowID,
        UI_Window_PimboSelection.WindowID,
        UI_Window_Shop.WindowID,
        UI_Window_AttractorSelection.WindowID,
        UI_Window_VehicleSelection.WindowID,
        UI_Window_DailyMissions.WindowID,
        UI_Window_SaveMe.WindowID,
    };

    private static UI_Window Make(string inWindowID) => inWindowID switch
    {
        UI_Window_Treasure.WindowID => TreasureRecipe.Treasure(),
        UI_Window_PimboSelection.WindowID => CollectionRecipe.Window(),
        UI_Window_Shop.WindowID => ShopRecipe.Shop(),
        UI_Window_AttractorSelection.WindowID => ShopRecipe.LureSelection(),
        UI_Window_DailyMissions.WindowID => ProgressScreensRecipe.DailyMissions(),
        UI_Window_SaveMe.WindowID => RunWindowsRecipe.SaveMe(new UiArt()),
        _ => ShopRecipe.VehicleSelection(),
    };

    // Stretched over the layer as the canvas root attaches a window.
    private static Transform Attach(UI_Window inWindow, RectTransform inScreen)
    {
        var rt = (RectTransform)Object.Instantiate(inWindow.gameObject, inScreen).transform;
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        rt.sizeDelta = Vector2.Zero;
        rt.anchoredPosition = Vector2.Zero;
        return rt;
    }

    private static Rect WorldRect(RectTransform inRect)
    {
        var c = new Vector3[4];
        inRect.GetWorldCorners(c);
        return Rect.MinMaxRect(Math.Min(c[0].X, c[2].X), Math.Min(c[0].Y, c[2].Y), Math.Max(c[0].X, c[2].X), Math.Max(c[0].Y, c[2].Y));
    }

    // Shown in the window as it opens: every object from the window's root down is active.
    private static bool Shown(Transform inObject, Transform inRoot)
    {
        for (var t = inObject; t != null && t != inRoot; t = t.parent)
            if (!t.gameObject.activeSelf) return false;
        return true;
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void No_text_or_button_of_a_screen_lies_under_the_currency_strip(string inWindowID)
    {
        // A layer canvas as the canvas root makes them: scaled from the reference size, height matched.
        var layer = new GameObject("Layer", typeof(RectTransform));
        layer.AddComponent<Canvas>();
        var scaler = layer.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = UI_CanvasRoot.ReferenceResolution;
        scaler.matchWidthOrHeight = 1f;
        var screen = (RectTransform)layer.transform;
        var panel = Attach(MenuScreensRecipe.CurrencyPanel(), screen);
        var window = Attach(Make(inWindowID), screen);
        // Measured once open: the opening pops the content in from a smaller size.
        var opening = window.GetComponent<UI_Window>()!;
        opening.Open(false, true);
        Assert.True(Host.StepUntil(() => opening.IsOpen, 120));
        var strip = WorldRect((RectTransform)panel.Find("Strip")!);

        var covered = new List<string>();
        foreach (var item in window.GetComponentsInChildren<RectTransform>(true))
        {
            if (!Shown(item, window) || (item.GetComponent<RichTextLabel>() == null && item.GetComponent<Selectable>() == null)) continue;
            var r = WorldRect(item);
            if (r.width > 0f && r.height > 0f && r.Overlaps(strip)) covered.Add(item.name + " " + r);
        }
        Assert.True(covered.Count == 0, inWindowID + " under the strip " + strip + ": " + string.Join(", ", covered));
        Object.DestroyImmediate(layer);
    }
}
