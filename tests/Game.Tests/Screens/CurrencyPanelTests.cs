/*
 * Opens the currency strip and changes the profile's balances to see how the numbers follow: at
 * once or by counting, with the layout shifting as digits are added, and while the panel is
 * closed. OpenPanel serves the recipe, loads the window and waits until it is open; Give then
 * changes a balance through the profile, and the tests read the texts and positions back from the
 * panel.
 */
using Critterfold.ContentBuild.Bundles.Recipes.Windows;
using Critterfold.Engine.UI;
using Critterfold.Tests.UI;

namespace Critterfold.Tests.Screens;

/// <summary>The currency strip from its recipe, following the profile's currency messages.</summary>
public sealed class CurrencyPanelTests : MenuFixture
{
    private UI_Window_CurrencyPanel OpenPanel()
    {
        // The recipe has to be served under the window's id before Load asks for it.
        Serve(UI_Window_CurrencyPanel.WindowID, MenuScreensRecipe.CurrencyPanelKept());
        var panel = Load<UI_Window_CurrencyPanel>(UI_Window_CurrencyPanel.WindowID);
        Assert.True(Host.StepUntil(() => panel.IsOpen, 60));
        return panel;
    }

    private static void Give(CurrencyType currency, int amount) =>
        Profile.GiveFromOutside(currency, amount, AcquisitionType.Soft, TransactionContext.None, "test");

    [Fact]
    public void Small_changes_show_at_once_and_larger_ones_count_to_the_new_amount_in_a_quarter_second()
    {
        // Given before the panel exists, so its first texts must come from the profile's balances.
        Give(CurrencyType.Suns, 100);
        Give(CurrencyType.PizzaSlices, 80);
        var panel = OpenPanel();
        Assert.Equal(("100", "80", "0"), (panel.SunText, panel.PizzaSliceText, panel.KeyText));

        Give(CurrencyType.Suns, 10);
        Assert.Equal("110", panel.SunText);

        // A change of 10 was shown at once; 11 is the smallest that counts, so the old text is
        // still there right after it.
        Give(CurrencyType.Suns, 11);
        Assert.Equal("110", panel.SunText);
        StepSeconds(0.12f);
        // About halfway through the quarter second the number must lie strictly between 110 and
        // 121.
        Assert.InRange(int.Parse(panel.SunText), 112, 120);
        StepSeconds(0.2f);
        Assert.Equal("121", panel.SunText);

        // A spend counts down from the old amount.
        Profile.RemovePizzaSlices(50, false, TransactionContext.None);
        Assert.Equal("80", panel.PizzaSliceText);
        StepSeconds(0.12f);
        // The same halfway check downwards, from 80 towards 30.
        Assert.InRange(int.Parse(panel.PizzaSliceText), 31, 79);
        StepSeconds(0.2f);
        Assert.Equal("30", panel.PizzaSliceText);
    }

    [Fact]
    public void Each_number_gets_the_width_of_its_characters_and_pushes_what_follows_it()
    {
        Give(CurrencyType.Suns, 99);
        var panel = OpenPanel();
        float w = panel._widthPerCharacter, s = panel._elementSpacing;
        float iconW = panel._sunIcon!.rect.width;
        Assert.Equal(s, panel._sunIcon.anchoredPosition.X);
        Assert.Equal(s + iconW + s, panel._sunText!.rectTransform.anchoredPosition.X);
        Assert.Equal(2f * w, panel._sunText.rectTransform.rect.width);
        float pizzaX = panel._pizzaSliceIcon!.anchoredPosition.X;
        // Adds up the strip from the left: a space, the icon, a space, two characters of text,
        // then a double space before the next icon.
        Assert.Equal(s + iconW + s + 2f * w + 2f * s, pizzaX);
        float keyX = panel._keyIcon!.anchoredPosition.X, keyTextX = panel._keyText!.rectTransform.anchoredPosition.X;

        // From 99 to 100 is a change of one, shown at once, but it adds a digit. The text grows by
        // one character width and everything to its right moves by the same amount.
        Give(CurrencyType.Suns, 1);
        Assert.Equal("100", panel.SunText);
        Assert.Equal(3f * w, panel._sunText.rectTransform.rect.width);
        Assert.Equal((pizzaX + w, keyX + w, keyTextX + w),
            (panel._pizzaSliceIcon.anchoredPosition.X, panel._keyIcon.anchoredPosition.X, panel._keyText.rectTransform.anchoredPosition.X));
    }

    [Fact]
    public void A_closed_panel_stays_current_and_the_menu_strip_follows_too()
    {
        var panel = OpenPanel();
        var menu = OpenMenu();
        // The menu carries its own copy of the strip, so two instances follow the same profile.
        var strip = menu.GetComponentInChildren<UI_Window_CurrencyPanel>()!;
        // Closing only deactivates the panel here; it still has to take in the keys given next,
        // before it is opened again.
        panel.Close(false, false);
        Assert.False(panel.gameObject.activeSelf);
        Give(CurrencyType.Keys, 3);
        Assert.Equal(("3", "3"), (panel.KeyText, strip.KeyText));
        panel.Open(false, false);
        Assert.Equal("3", panel.KeyText);
        Assert.Empty(Errors);
    }
}
