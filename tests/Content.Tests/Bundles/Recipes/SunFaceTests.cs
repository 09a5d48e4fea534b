using Critterfold.ContentBuild.Bundles.Recipes.Windows;
using Critterfold.Engine.UI;

namespace Critterfold.Tests;

/// <summary>The suns look the same on every screen: the HUD's counter wears the sun face of the currency strip.</summary>
public class SunFaceTests : BundleTest
{
    private static Image SunIcon(Transform inWindow) =>
        inWindow.GetComponentsInChildren<Image>(true).Single(i => i.name == "SunIcon");

    [Fact]
    public void The_hud_counts_suns_beside_the_sun_face_of_the_currency_strip_in_its_own_colours()
    {
        var strip = SunIcon(MenuScreensRecipe.CurrencyPanel().transform);
        var hud = SunIcon(RunWindowsRecipe.Template(nameof(UI_Window_GameplayHUD)).transform);
        Assert.NotNull(strip.sprite);
        Assert.Equal(strip.sprite!.name, hud.sprite?.name);
        Assert.Equal(Color.white, hud.color);
    }
}
