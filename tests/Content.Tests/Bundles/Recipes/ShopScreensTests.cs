/*
 * Builds the shop windows and pictures with one recipe and checks them from two sides: the loaded
 * windows themselves, and the CSV charts whose rows name the pictures and texts the shop needs.
 * Files builds and writes the catalog on first use, and Load reads a window out of that result.
 * Rows and Header turn a chart into cells by row ID and column names, which the picture test joins
 * to find the bundles it expects. The window tests need ProvideManagers to run before Load.
 */
using Critterfold.ContentBuild.Bundles;
using Critterfold.ContentBuild.Bundles.Recipes.Windows;
using Critterfold.Engine.UI;

namespace Critterfold.Tests;

/// <summary>The shop screens as the content tool writes them, read back from their bundles, against the authored charts.</summary>
public class ShopScreensTests : BundleTest
{
    /// <summary>
    /// The charts and the shipped list are read from the repository, not from the test's output, so
    /// editing them can change these results.
    /// </summary>
    private static readonly string Charts = Path.Combine(TempFolder.RepoRoot(), "content", "charts");
    private static readonly string Shipped = Path.Combine(TempFolder.RepoRoot(), "content", "bundles", "shipped.txt");

    /// <summary>
    /// Kept for one test only, since xUnit makes a new instance of the class for each test case.
    /// </summary>
    private Dictionary<string, string>? _files;

    private Dictionary<string, string> Files()
    {
        if (_files != null) return _files;
        var catalog = new ContentCatalog();
        new ShopRecipe().Build(catalog);
        return _files = WriteAll(catalog);
    }

    /// <summary>
    /// Takes a bundle path, not a window ID, so callers pass window IDs through BundlePath first.
    /// </summary>
    private GameObject Load(string bundlePath)
    {
        var bundle = AssetBundle.LoadFromFile(Files()[ContentCatalog.BundleIdOf("android", bundlePath)])!;
        var copy = Object.Instantiate(bundle.LoadAsset<GameObject>(bundle.GetAllAssetNames()[0])!);
        return copy;
    }

    public static TheoryData<string, Type, CoreWindowManager.UILayer, int> Windows => new()
    {
        // window, class, layer, shop pages
        { UI_Window_Shop.WindowID, typeof(UI_Window_Shop), CoreWindowManager.UILayer.Window, 3 },
        { UI_Window_AttractorSelection.WindowID, typeof(UI_Window_AttractorSelection), CoreWindowManager.UILayer.Window, 1 },
        { UI_Window_VehicleSelection.WindowID, typeof(UI_Window_VehicleSelection), CoreWindowManager.UILayer.Window, 1 },
        { UI_Window_PirateShipUpsell.WindowID, typeof(UI_Window_PirateShipUpsell), CoreWindowManager.UILayer.Popup, 0 },
    };

    [Theory]
    [MemberData(nameof(Windows))]
    public void Each_bundle_holds_its_window_with_bound_buttons_sprites_and_labels_that_carry_known_text_ids(string windowID, Type type,
        CoreWindowManager.UILayer layer, int pages)
    {
        ProvideManagers(typeof(WindowManager), typeof(PlatformManager));
        var copy = Load(StandardPopupsRecipe.BundlePath(windowID));
        var window = (UI_Window)copy.GetComponent(type)!;
        Host.Step();
        Assert.Equal(layer, window.UILayer);
        // Counts hidden pages too, which matters because the shop's pages start inactive.
        Assert.Equal(pages, copy.GetComponentsInChildren<UI_ShopPanel>(true).Length);
        // Offer pictures and currency icons arrive with each item's set-up; the backdrop and the scroll area are plain colour.
        Assert.All(copy.GetComponentsInChildren<Image>(true).Where(i => i.name is not ("Dim" or "Viewport") && (i is not QFImage || i.GetComponent<QFButton>() != null)),
            i => Assert.NotNull(i.sprite));
        // Labels with an empty ID are left out; the others must use an ID the recipe lists.
        var ids = copy.GetComponentsInChildren<QFRichTextLabel>(true).Select(l => l.localizationDefID).Where(id => id != "").ToList();
        Assert.All(ids, id => Assert.Contains(id, ShopRecipe.LabelTextIDs));
        // Every button is bound to a handler a template may call, closes its window, or is a tab the window wires itself.
        var tabs = (window as UI_Window_Shop)?.ShopGroups.Select(g => g.TabButton).ToHashSet() ?? new HashSet<QFButton?>();
        // For a window other than the shop the cast above gives null, so the tab set is empty and
        // no button is excused as a tab.
        foreach (var b in copy.GetComponentsInChildren<QFButton>(true))
        {
            // Buttons of the hidden item templates have not woken: they are owned as a copy's would be.
            b.onClick.owner = b;
            // The && binds tighter than the ||, so the last two conditions form one alternative:
            // exactly one bound call, and that call allowed. The count is tested first, so call 0
            // is looked at only when it exists.
            Assert.True(tabs.Contains(b) || b.GetComponent<UI_CloseButton>() != null || b.onClick.GetPersistentEventCount() == 1 && b.onClick.IsPersistentCallAllowed(0), b.name);
        }
        Assert.Empty(Log.OfType(LogType.Error));
    }

    [Fact]
    public void Every_page_makes_items_of_its_own_kind_from_a_hidden_template()
    {
        ProvideManagers(typeof(WindowManager), typeof(PlatformManager));
        var shop = Load(StandardPopupsRecipe.BundlePath(UI_Window_Shop.WindowID)).GetComponent<UI_Window_Shop>()!;
        var panels = shop.GetComponentsInChildren<UI_ShopPanel>(true);
        // The order of the groups is the order of the tabs, and VehicleTabIndex must keep pointing
        // at the vehicles page if that order changes.
        Assert.Equal(new[] { ShopType.Lures, ShopType.Pimbos, ShopType.Vehicles }, shop.ShopGroups.Select(g => g.ContentGroup!.GetComponent<UI_ShopPanel>()!.ShopType));
        Assert.Equal(ShopType.Vehicles, shop.ShopGroups[UI_Window_Shop.VehicleTabIndex].ContentGroup!.GetComponent<UI_ShopPanel>()!.ShopType);
        foreach (var panel in panels)
        {
            // Pimbos fall under the default arm, so a page of a new shop type would be expected to
            // hold Pimbo items until it gets an arm here.
            Type expected = panel.ShopType switch
            {
                ShopType.Lures => typeof(UI_PurchasableItem_Attractor),
                ShopType.Vehicles => typeof(UI_PurchasableItem_Vehicle),
                _ => typeof(UI_PurchasableItem_Pimbo),
            };
            // GetType compares the exact class, so a subclass of the expected item would fail.
            Assert.Equal(expected, panel._itemPrefab!.GetType());
            Assert.False(panel._itemPrefab.gameObject.activeInHierarchy);
            Assert.False(panel.IsInventory);
            Assert.False(panel.gameObject.activeSelf);
        }
        // The pages start hidden, so the first tab shown is the only one built.
        Assert.All(shop.ShopGroups, g => Assert.False(g.IsActive));
    }

    /// <summary>
    /// Maps the first cell of a row to its cells, without the header and empty lines. Cells are
    /// split at each comma with no regard for quotes, so columns line up only while cells hold no
    /// commas. A repeated ID throws.
    /// </summary>
    private static Dictionary<string, string[]> Rows(string chart) =>
        File.ReadAllLines(Path.Combine(Charts, chart)).Skip(1).Where(l => l.Length > 0).Select(l => l.Split(','))
            .ToDictionary(c => c[0], c => c, StringComparer.Ordinal);

    private static string[] Header(string chart) => File.ReadAllLines(Path.Combine(Charts, chart))[0].Split(',');

    [Fact]
    public void Every_offer_picture_and_the_key_icon_the_charts_name_is_built_and_shipped()
    {
        var images = Rows("ImageChart.csv");
        var imageHeader = Header("ImageChart.csv");
        // A renamed column gives -1 here, and indexing a row with that throws below.
        int bundleCol = Array.IndexOf(imageHeader, "BundleID"), qualityCol = Array.IndexOf(imageHeader, "HighQualityAndLowQuality");
        var wanted = new List<string>();
        foreach (var chart in new[] { "AttractorChart.csv", "VehicleChart.csv" })
        {
            var header = Header(chart);
            foreach (var row in Rows(chart).Values)
                foreach (var col in new[] { "ImageRef", "BundleImageRef" })
                {
                    var id = row[Array.IndexOf(header, col)];
                    // An ID of -1 means the offer names no picture in that column.
                    if (id != "-1") wanted.Add(id);
                }
        }
        wanted.Add(ImageDefDefines.ICON_CURRENCY_KEY);

        var shipped = File.ReadAllLines(Shipped).Select(l => l.Trim()).ToHashSet(StringComparer.Ordinal);
        var files = Files();
        foreach (var id in wanted)
        {
            Assert.True(images.TryGetValue(id, out var image), "no image row " + id);
            // A quality cell of 1 means two bundles: a BundleID of Lure would need Lure/HQ and
            // Lure/LQ. Any other value means the one bundle Lure.
            var paths = image![qualityCol] == "1" ? new[] { image[bundleCol] + "/HQ", image[bundleCol] + "/LQ" } : new[] { image[bundleCol] };
            foreach (var path in paths)
            {
                // A picture must be both written by the recipe and listed as shipped, where its
                // line is the path with a slash in front, such as /Lure/HQ.
                Assert.True(files.ContainsKey(ContentCatalog.BundleIdOf("android", path)), "not built: " + path);
                Assert.Contains("/" + path, shipped);
            }
        }
        // Counts different IDs, the key icon included, so a picture named by several cells counts
        // once. An offer with a new picture in either chart means raising this number.
        Assert.Equal(12, wanted.Distinct().Count());
    }

    [Fact]
    public void Every_text_the_shop_screens_show_exists_in_every_language()
    {
        // The recipe's list covers the labels stored in the templates; the IDs added here are
        // named by the item and window classes.
        var ids = ShopRecipe.LabelTextIDs.Concat(new[]
        {
            UI_PurchasableItem_Attractor.UI_LABEL_ACTIVE, UI_PurchasableItem_Attractor.UI_LABEL_EQUIP, UI_PurchasableItem_Attractor.UI_LABEL_OWNEDATTRACTORS,
            UI_Window_AttractorSelection.MOREINFO_ATTRACTORS, UIItem_Vehicle.UI_LABEL_CANTAFFORDPIZZASLICES, UIItem_Vehicle.UI_BUTTON_OK,
        }).ToArray();
        foreach (var file in Directory.GetFiles(Charts, "LocalizationChart.*.csv"))
        {
            // The first cell of a line is its text ID. The check is for a row with that ID, not
            // for what the text says.
            var rows = File.ReadAllLines(file).Select(l => l.Split(',')[0]).ToHashSet(StringComparer.Ordinal);
            Assert.All(ids, id => Assert.True(rows.Contains(id), Path.GetFileName(file) + " lacks " + id));
        }
        // The lure count is a format with the count as its only argument.
        var english = File.ReadAllLines(Path.Combine(Charts, "LocalizationChart.en.csv")).Single(l => l.StartsWith(UI_PurchasableItem_Attractor.UI_LABEL_OWNEDATTRACTORS + ",", StringComparison.Ordinal));
        // Single demands exactly one English row, and the comma after the ID keeps a longer ID
        // with the same beginning from matching.
        Assert.Contains("{0}", english);
    }
}
