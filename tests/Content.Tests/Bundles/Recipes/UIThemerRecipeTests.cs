/*
 * Builds the theme store with its recipe, writes it to a file and reads it back the way the game
 * does, through UI_Themer.instance. The copy goes into the streaming assets folder before the test
 * first asks for the instance, because that lookup has to find it there. The loaded theme is then
 * compared with the recipe's own manifests and the art constants, and last a label is styled from
 * it by name.
 */
using Critterfold.ContentBuild.Bundles;
using Critterfold.ContentBuild.Bundles.Recipes.Windows;
using Critterfold.Engine.UI;

namespace Critterfold.Tests;

/// <summary>The shipped theme store as the content tool writes it, found by the game in the built-in resources.</summary>
public class UIThemerRecipeTests : BundleTest
{
    [Fact]
    public void The_written_store_loads_as_the_theme_store_with_every_style_of_the_art_direction()
    {
        var catalog = new ContentCatalog();
        new UIThemerRecipe().Build(catalog);
        var files = WriteAll(catalog);
        Directory.CreateDirectory(Application.streamingAssetsPath);
        // File.Copy without an overwrite flag throws when the target exists, so the folder must
        // not hold a store yet.
        File.Copy(files["BuiltinResources"], Path.Combine(Application.streamingAssetsPath, Resources.StoreFileName));

        var themer = UI_Themer.instance!;
        Assert.NotNull(themer);
        Assert.Same(themer, UI_Themer.instance);
        // Sequence equality checks order too, so the options must come in the manifest's order;
        // texts are compared by name, images by ID.
        Assert.Equal(UIThemerRecipe.TextStyles.Select(s => s.Name), themer.GetTextDataOptions().Select(e => e.second));
        Assert.Equal(UIThemerRecipe.ImageStyles.Select(s => s.Id), themer.GetImageDataOptions().Select(e => e.first));
        var theme = themer.CurrentTheme!;
        Assert.Equal("Meadow", theme.name);
        // Every manifest entry has its record, by ID and by name.
        foreach (var (id, name) in UIThemerRecipe.TextStyles) Assert.Same(theme.GetTextThemeData(id), theme.GetTextThemeData(name));
        foreach (var (id, name) in UIThemerRecipe.ImageStyles) Assert.NotNull(theme.GetImageThemeData(id)?.Sprite);

        Assert.Equal(UiArt.Ink, theme.GetTextThemeData(UIThemerRecipe.Body)!.Color);
        Assert.All(theme.TextThemeData, t => Assert.True(t.MinFontSize >= 28f));
        var panel = theme.GetImageThemeData(UIThemerRecipe.Panel)!;
        Assert.Equal((UiArt.PanelWhite, Image.Type.Sliced), (panel.Color, panel.Type));
        Assert.NotEqual(Vector4.Zero, panel.Sprite!.border);
        Assert.Equal(UiArt.Accent, theme.GetImageThemeData(UIThemerRecipe.ButtonPrimary)!.Color);
        var button = themer.GetButtonThemeData(UIThemerRecipe.Button)!;
        Assert.Equal((Selectable.Transition.ColorTint, 1f), (button.Transition, button.ColorBlock.colorMultiplier));
        // Themed buttons click with the interface click, through the interface mixer.
        Assert.Equal((AudioContent.UIRoot + "Click", "UISounds", CoreAudioManager.UIGroupName),
            (button.ClickSound!.bundledAssetsAudioClipPath, button.ClickSound.audioMixerName, button.ClickSound.outputAudioMixerGroupName));

        // A label styled by name takes the shipped look.
        var label = new GameObject("Title", typeof(RectTransform));
        // The label stays inactive while it is put together, so it is activated only once the text
        // and the style name are both in place.
        label.SetActive(false);
        var text = label.AddComponent<QFRichTextLabel>();
        label.AddComponent<UI_TextThemeApplier>().dataId = UIThemerRecipe.Title;
        label.SetActive(true);
        Assert.Equal((UiArt.Ink, FontStyles.Bold), (text.color, text.fontStyle));
        Assert.Empty(Log.OfType(LogType.Error));
    }
}
