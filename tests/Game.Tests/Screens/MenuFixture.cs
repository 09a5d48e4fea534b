using Critterfold.Tests.Data;
using Critterfold.ContentBuild.Bundles.Recipes.Windows;
using System.Collections.Concurrent;
using Critterfold.ContentBuild.Charts;
using Critterfold.Tests.Content;
using Critterfold.Tests.CoreFramework;
using Critterfold.Tests.UI;

namespace Critterfold.Tests.Screens;

/// <summary>
/// The started main core with the menu screens' own templates served, the texts they look up by ID in
/// the charts, and a record of the run intros started.
/// </summary>
public abstract class MenuFixture : WindowFixture
{
    /// <summary>Every text the menu screens look up, as "T" + its ID, so a test can tell which one a label shows.</summary>
    public static readonly string[] TextIDs =
    {
        UI_Window_Main.UI_LABEL_SUGGESTEDVERSIONHEADING, UI_Window_Main.UI_LABEL_ERROR_SUGGESTEDVERSION, UI_Window_Main.UI_LABEL_UPDATE,
        UI_Window_Main.UI_LABEL_LATER, UI_Window_ParentChallenge.UI_LABEL_INVALIDENTRY, UI_Window_ParentChallenge.UI_LABEL_PARENTCHALLENGEFAILURE,
        UI_Window_ParentChallenge.UI_BUTTON_OK, UI_Window_CantAfford.UI_LABEL_CANTAFFORDSUNS, UI_Window_CantAfford.UI_LABEL_CANTAFFORDPIZZASLICES,
        UI_Window_CantAfford.UI_LABEL_CANTAFFORDKEYS,
    };

    protected int Intros;

    /// <summary>Whether the charts ask the menu to suggest an update.</summary>
    protected virtual bool SuggestUpdate => false;

    protected override void BeforeStart()
    {
        Setting(UI_Window_Main.SUGGESTAPPUPDATE, SuggestUpdate ? "1" : "0");
        foreach (var id in TextIDs.Concat(MenuScreensRecipe.LabelTextIDs).Distinct()) TestCharts.AddText(id, "T" + id);
        // The currency and rarity icons every screen's panels show, as shipped, and the fixture's own, each with its picture.
        var shipped = ShippedCharts.Rows("ImageChart", ShippedIconIDs.ToArray());
        var images = new ChartTable("ImageChart", shipped.Header, shipped.Rows.Concat(OwnImages).ToArray());
        TestCharts.AddTable(images);
        foreach (var path in IconPaths(images)) ShipPicture(path);
    }

    /// <summary>Ships a small picture at the bundle path, as the shipped content has one for each icon.</summary>
    protected static void ShipPicture(string path) => TestBundles.Ship(IconBundles.GetOrAdd(path, p => new Lazy<TestBundle>(() => Picture(p))).Value);

    /// <summary>The IDs of the shipped image rows the fixture's screens show.</summary>
    protected virtual IEnumerable<string> ShippedIconIDs => IconIDs;

    /// <summary>Image rows of the fixture's own items (in the shipped image chart's columns).</summary>
    protected virtual IEnumerable<ChartRow> OwnImages => Array.Empty<ChartRow>();

    public static readonly string[] IconIDs =
    {
        ImageDefDefines.ICON_CURRENCY_COIN, ImageDefDefines.ICON_CURRENCY_KEY, ImageDefDefines.ICON_CURRENCY_EMERALD,
        ImageDefDefines.ICON_CURRENCY_KEYRING, ImageDefDefines.ICON_CURRENCY_PILEOFEMERALDS, ImageDefDefines.ICON_CURRENCY_PILEOFCOINS,
        ImageDefDefines.ICON_CURRENCY_NOTENOUGHKEYS, ImageDefDefines.ICON_CURRENCY_NOTENOUGHEMERALDS, ImageDefDefines.ICON_CURRENCY_NOTENOUGHCOINS,
        ImageDefDefines.ICON_RARITY_RARE, ImageDefDefines.ICON_RARITY_SUPERRARE,
    };

    /// <summary>Every path the image rows load from (English, both qualities).</summary>
    public static IEnumerable<string> IconPaths(ChartTable images)
    {
        var header = images.Header.ToList();
        int bundle = header.IndexOf("BundleID"), localize = header.IndexOf("Localize"), both = header.IndexOf("HighQualityAndLowQuality");
        foreach (var row in images.Rows)
        {
            var path = row.Values[bundle] + (row.Values[localize] == "1" ? "/en" : "");
            if (row.Values[both] == "1") { yield return path + "/HQ"; yield return path + "/LQ"; }
            else yield return path;
        }
    }

    // One small picture per icon path, built once for every test.
    private static readonly ConcurrentDictionary<string, Lazy<TestBundle>> IconBundles = new(StringComparer.Ordinal);

    /// <summary>A bundle at the path holding a small picture.</summary>
    public static TestBundle Picture(string path) =>
        TestBundles.Write(path, Sprite.Create(new Texture2D(4, 4), new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f)));

    protected MenuFixture()
    {
        CoreMessageManager.AddListener(FrolixEventID.OnIntroStarted, _ => Intros++);
        Serve(UI_Window_Main.WindowID, MenuScreensRecipe.MainMenu());
        Serve(MenuScreensRecipe.TutorialID, MenuScreensRecipe.Tutorial());
        Serve(CoreWindowManager.OkPopupID, StandardPopupsRecipe.OkPopup());
        Serve(CoreWindowManager.YesNoPopupID, StandardPopupsRecipe.YesNoPopup(CoreWindowManager.YesNoPopupID, "", "", "Yes", "No", false));
    }

    protected static UserInfoManager Profile => UserInfoManager.instance!;

    /// <summary>The main menu, opened (or found open) and stepped until its opening is over.</summary>
    protected UI_Window_Main OpenMenu()
    {
        if (CoreWindowManager.GetWindow<UI_Window_Main>(UI_Window_Main.WindowID) is not { } menu) menu = Load<UI_Window_Main>(UI_Window_Main.WindowID);
        Assert.True(Host.StepUntil(() => menu.IsOpen, 60));
        return menu;
    }

    protected T? Window<T>(string id) where T : UI_Window => CoreWindowManager.GetWindow<T>(id);
}
