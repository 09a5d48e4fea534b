using Critterfold.ContentBuild.Bundles.Recipes.Windows;
using Critterfold.Engine.UI;

namespace Critterfold.Tests;

/// <summary>
/// The currency strip draws over every window of its screens: no text or button of a screen that opens it
/// may lie underneath it.
/// </summary>
public class CurrencyStripClearanceTests : BundleTest
{
    public static TheoryData<string> Screens => new()
    {
        UI_Window_Treasure.WindowID,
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

    [Theory]
    [MemberData(nameof(Screens))]
    public void No_text_or_button_of_a_screen_lies_under_the_currency_strip(string inWindowID) => Check(inWindowID);

    [Fact]
    public void No_text_or_button_of_the_collection_lies_under_the_currency_strip() => Check(UI_Window_PimboSelection.WindowID);

    private void Check(string inWindowID)
    {
        // The managers and the charts every open screen of the game has.
        ProvideManagers(typeof(WindowManager), typeof(CoreAudioManager), typeof(PlatformManager));
        // The collection's cells load their pictures through the asset cache from the bundles the app ships.
        if (inWindowID == UI_Window_PimboSelection.WindowID) CollectionIcons.Ship();
        ShippedChartStore.StartWithBundles(Host);
        var screen = ScreenLayout.Layer();
        var layer = screen.gameObject;
        var panel = ScreenLayout.Attach(MenuScreensRecipe.CurrencyPanel().gameObject, screen);
        var window = ScreenLayout.Attach(Make(inWindowID).gameObject, screen);
        // Measured once open: the opening pops the content in from a smaller size.
        var opening = window.GetComponent<UI_Window>()!;
        opening.Open(false, true);
        Assert.True(Host.StepUntil(() => opening.IsOpen, 120));
        var strip = ScreenLayout.WorldRect((RectTransform)panel.Find("Strip")!);

        var covered = new List<string>();
        foreach (var item in window.GetComponentsInChildren<RectTransform>(true))
        {
            if (!ScreenLayout.Shown(item, window) || (item.GetComponent<RichTextLabel>() == null && item.GetComponent<Selectable>() == null)) continue;
            var r = ScreenLayout.WorldRect(item);
            if (r.width > 0f && r.height > 0f && r.Overlaps(strip)) covered.Add(item.name + " " + r);
        }
        Assert.True(covered.Count == 0, inWindowID + " under the strip " + strip + ": " + string.Join(", ", covered));
        Object.DestroyImmediate(layer);
    }
}
