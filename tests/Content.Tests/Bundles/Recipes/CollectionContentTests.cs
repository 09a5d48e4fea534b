/*
 * Builds the collection window and the character icons into bundles and reads them back by the
 * paths that the window and the charts use. The window test instantiates the popup and follows its
 * references: grid cell, sorter icons and button handlers. The icon test goes from chart rows to
 * bundle paths and loads a sprite from each, so a chart row without matching content fails. Both
 * go through Write, which fills one catalog, and Main, which opens a bundle by path.
 */
using Critterfold.ContentBuild.Bundles;
using Critterfold.ContentBuild.Bundles.Recipes.Characters;
using Critterfold.ContentBuild.Bundles.Recipes.Windows;
using Critterfold.ContentBuild.Charts;
using Critterfold.Engine.UI;

namespace Critterfold.Tests;

/// <summary>The collection window and the icons it loads, as the content tool writes them.</summary>
public class CollectionContentTests : BundleTest
{
    private static readonly string Charts = Path.Combine(TempFolder.RepoRoot(), "content", "charts");

    /// <summary>
    /// Builds the recipes into one shared catalog before anything is written; the result maps
    /// bundle ids to file paths.
    /// </summary>
    private Dictionary<string, string> Write(params IContentRecipe[] recipes)
    {
        var catalog = new ContentCatalog();
        foreach (var recipe in recipes) recipe.Build(catalog);
        return WriteAll(catalog);
    }

    /// <summary>
    /// Looks the file up first, so a missing bundle fails with its content path in the message. The
    /// first asset in the bundle counts as its main one.
    /// </summary>
    private static T Main<T>(Dictionary<string, string> files, string bundlePath) where T : Object
    {
        Assert.True(files.TryGetValue(ContentCatalog.BundleIdOf("android", bundlePath), out var file), "no bundle " + bundlePath);
        var bundle = AssetBundle.LoadFromFile(file)!;
        return bundle.LoadAsset<T>(bundle.GetAllAssetNames()[0])!;
    }

    [Fact]
    public void The_window_reads_back_with_its_grid_cell_sorter_and_every_button_bound_to_a_handler_templates_may_call()
    {
        // The managers are set up before the window is instantiated, and the test ends by
        // requiring a log without errors.
        ProvideManagers(typeof(WindowManager), typeof(CoreAudioManager));
        var files = Write(new CollectionRecipe());
        var copy = Object.Instantiate(Main<GameObject>(files, StandardPopupsRecipe.BundlePath(UI_Window_PimboSelection.WindowID)));
        var window = copy.GetComponent<UI_Window_PimboSelection>()!;
        Assert.IsType<UIItem_Pimbo>(window._pooledGridLayoutGroup!.ItemPrefab);
        // The cell must point at this instance of the window, not at the template it was copied
        // from.
        Assert.Same(window, ((UIItem_Pimbo)window._pooledGridLayoutGroup.ItemPrefab!)._window);
        Assert.NotNull(window._pooledGridLayoutGroup.ScrollRect);
        Assert.Equal(AudioContent.UIRoot + "FullyUpgraded", window._pimboFullyUpgradedSound!.bundledAssetsAudioClipPath);

        var sorter = window._pimboSorter!;
        // Five sort buttons with two orders each make ten icons, all different.
        Assert.Equal(10, sorter._sortingIcons.Count);
        Assert.Equal(10, sorter._sortingIcons.Distinct().Count());
        // Each sort button shows the first order of its pair, in a game image, so pressing it applies that order.
        var buttons = new[] { sorter._sortButtonChronological, sorter._sortButtonAlphabetical, sorter._sortButtonType, sorter._sortButtonRarity, sorter._sortButtonStats };
        // The button array must follow the order of the icon pairs: rarity, at index 3, shows icon
        // 6, the first of icons 6 and 7.
        for (int pair = 0; pair < 5; pair++)
            Assert.Same(sorter._sortingIcons[2 * pair], Assert.IsType<QFImage>(buttons[pair]!.targetGraphic).sprite);

        // The argument true includes buttons on inactive objects.
        foreach (var button in copy.GetComponentsInChildren<QFButton>(true))
        {
            Assert.Equal(1, button.onClick.GetPersistentEventCount());
            var call = button.onClick.GetPersistentCall(0);
            // GetMethod with just a name finds public methods alone and throws if the name is
            // overloaded, so a handler needs to be public and have a unique name.
            var method = call.target!.GetType().GetMethod(call.methodName);
            Assert.NotNull(method);
            Assert.NotNull(method!.GetCustomAttributes(typeof(UiHandlerAttribute), true).SingleOrDefault());
        }
        Assert.Empty(Log.OfType(LogType.Error));
    }

    [Fact]
    public void Every_icon_the_collection_loads_has_its_bundle_the_currency_ones_in_both_qualities_and_every_character_a_portrait()
    {
        var icons = new CharacterIconsRecipe(Charts);
        var files = Write(new CollectionRecipe(), icons);
        var images = ChartSource.Read(Path.Combine(Charts, "ImageChart.csv"), "ImageChart");
        // A sample of rarity and currency icons, looked up in the image chart by the id in its
        // first column.
        foreach (var id in new[] { ImageDefDefines.ICON_RARITY_RARE, ImageDefDefines.ICON_RARITY_SUPERRARE, ImageDefDefines.ICON_CURRENCY_COIN, ImageDefDefines.ICON_CURRENCY_EMERALD })
        {
            var row = images.Rows.Single(r => r.Values[0] == id);
            // Finds a cell by column name; an unknown column gives index -1 and throws.
            string Cell(string column) => row.Values[images.Header.ToList().IndexOf(column)];
            // A row names one bundle and may add more, joined by '&'. The entry "-1" stands for
            // none: "a" with "b&c" gives three paths, "a" with "-1" just one.
            var paths = new[] { Cell("BundleID") }.Concat(Cell("BundleIDArray").Split('&').Where(p => p != "-1")).ToList();
            // A "1" means that the path itself is no bundle to load here; the sprite is expected
            // under both path/HQ and path/LQ.
            var qualities = Cell("HighQualityAndLowQuality") == "1" ? new[] { "/HQ", "/LQ" } : new[] { "" };
            foreach (var path in paths)
                foreach (var q in qualities)
                    Assert.NotNull(Main<Sprite>(files, path + q).texture);
        }

        var characters = ChartSource.Read(Path.Combine(Charts, "PimboChart.csv"), "PimboChart");
        int bundleColumn = characters.Header.ToList().IndexOf("BundleID");
        // One icon path per character row, so neither side can have an extra entry.
        Assert.Equal(characters.Rows.Count, icons.Paths().Count);
        foreach (var row in characters.Rows)
        {
            var portrait = Main<Sprite>(files, CharacterIconsRecipe.IconBundle(row.Values[bundleColumn]));
            Assert.Equal((CharacterIconsRecipe.Size, CharacterIconsRecipe.Size), (portrait.texture!.width, portrait.texture.height));
            // A see-through corner and an opaque middle: a shape the silhouette effect can draw.
            Assert.Equal(0f, portrait.texture.GetPixel(2, 2).a);
            // The middle's alpha is compared to two decimals, while the corner must be exactly 0.
            Assert.Equal(1f, portrait.texture.GetPixel(128, 110).a, 2);
        }
    }
}
