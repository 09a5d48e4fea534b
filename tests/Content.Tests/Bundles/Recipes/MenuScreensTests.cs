/*
 * Builds the menu windows with their recipe, writes the bundles through the base class's WriteAll,
 * loads one back and checks the live copy made from it. Both tests call ProvideManagers before
 * Load, so the window manager is there by the time the copy's components come to life. The theory
 * takes its rows from Windows and checks layer, sprites and text IDs, while the fact looks closely
 * at the main menu's button bindings and key advert.
 */
using Critterfold.ContentBuild.Bundles;
using Critterfold.ContentBuild.Bundles.Recipes.Windows;
using Critterfold.Engine.UI;

namespace Critterfold.Tests;

/// <summary>The menu screens as the content tool writes them, read back from their bundles.</summary>
public class MenuScreensTests : BundleTest
{
    private GameObject Load(string windowID)
    {
        var catalog = new ContentCatalog();
        new MenuScreensRecipe().Build(catalog);
        var files = WriteAll(catalog);
        // The files are keyed by platform and bundle path, so a window the recipe did not write
        // fails here, at the lookup.
        var bundle = AssetBundle.LoadFromFile(files[ContentCatalog.BundleIdOf("android", StandardPopupsRecipe.BundlePath(windowID))])!;
        // The first asset listed in the bundle is taken as the window template.
        var copy = Object.Instantiate(bundle.LoadAsset<GameObject>(bundle.GetAllAssetNames()[0])!);
        copy.name = windowID;
        return copy;
    }

    /// <summary>
    /// The tutorial window is looked up as a plain UI_Window, the other rows by a class of their
    /// own.
    /// </summary>
    public static TheoryData<string, Type, CoreWindowManager.UILayer> Windows => new()
    {
        { UI_Window_Main.WindowID, typeof(UI_Window_Main), CoreWindowManager.UILayer.Window },
        { MenuScreensRecipe.TutorialID, typeof(UI_Window), CoreWindowManager.UILayer.Popup },
        { UI_Window_ParentChallenge.WindowID, typeof(UI_Window_ParentChallenge), CoreWindowManager.UILayer.Popup },
        { UI_Window_CurrencyPanel.WindowID, typeof(UI_Window_CurrencyPanel), CoreWindowManager.UILayer.Overlay },
        { UI_Window_CantAfford.WindowID, typeof(UI_Window_CantAfford), CoreWindowManager.UILayer.Popup },
        { UI_Window_MainMenuSettings.WindowID, typeof(UI_Window_MainMenuSettings), CoreWindowManager.UILayer.Window },
    };

    [Theory]
    [MemberData(nameof(Windows))]
    public void Each_bundle_holds_its_window_with_its_sprites_and_labels_that_carry_known_text_ids(string windowID, Type type, CoreWindowManager.UILayer layer)
    {
        ProvideManagers(typeof(WindowManager));
        var copy = Load(windowID);
        var window = (UI_Window)copy.GetComponent(type)!;
        // One step runs first, so errors logged during it are caught by the log check at the end.
        Host.Step();
        Assert.Equal(layer, window.UILayer);
        Assert.NotNull(window.canvas);
        // The cannot-afford picture arrives when the popup is set up.
        Assert.All(copy.GetComponentsInChildren<Image>(true).Where(i => i.name != "Dim" && i is not QFImage), i => Assert.NotNull(i.sprite));
        // Inactive labels count too. A label with an empty ID is left out, and if none remain the
        // check below passes on the empty list.
        var ids = copy.GetComponentsInChildren<QFRichTextLabel>(true).Select(l => l.localizationDefID).Where(id => id != "").ToList();
        Assert.All(ids, id => Assert.Contains(id, MenuScreensRecipe.LabelTextIDs));
        Assert.Empty(Log.OfType(LogType.Error));
    }

    [Fact]
    public void The_menu_binds_every_button_to_its_handler_and_keeps_the_play_button_named_for_scripted_taps()
    {
        ProvideManagers(typeof(WindowManager));
        var menu = Load(UI_Window_Main.WindowID).GetComponent<UI_Window_Main>()!;
        // Sorting by ordinal makes the order of buttons in the hierarchy irrelevant, but a handler
        // bound twice shows up twice and breaks the match. A new handler has to go into the
        // expected list at its sorted place.
        var handlers = menu.GetComponentsInChildren<QFButton>(true)
            .SelectMany(b => Enumerable.Range(0, b.onClick.GetPersistentEventCount()).Select(i => b.onClick.GetPersistentCall(i).methodName)).OrderBy(n => n, StringComparer.Ordinal).ToArray();
        Assert.Equal(new[]
        {
            nameof(UI_Window_Main.BtnClicked_Achievements), nameof(UI_Window_Main.BtnClicked_DailyMissions),
            nameof(UI_DaycareEntrance.BtnClicked_Daycare), nameof(UI_Window_Main.BtnClicked_Lures),
            nameof(UI_PirateUpsellButton.BtnClicked_PirateUpsell), nameof(UI_Window_Main.BtnClicked_Play), nameof(UI_Window_Main.BtnClicked_RoadTrip), nameof(UI_Window_Main.BtnClicked_Settings),
            nameof(UI_Window_Main.BtnClicked_Shop), nameof(UI_Window_Main.BtnClicked_Treasure),
        }, handlers);
        // Bound handlers must be ones a template may call; the key advert listens to its button itself.
        Assert.All(menu.GetComponentsInChildren<QFButton>(true).Where(b => b.GetComponent<UI_AdButton_Key>() == null), b => Assert.True(b.onClick.IsPersistentCallAllowed(0), b.name));
        var keyAdvert = Assert.Single(menu.GetComponentsInChildren<UI_AdButton_Key>(true));
        Assert.Equal((keyAdvert.GetComponent<QFButton>(), TreasureChestDefDefines.FREEKEYSAD), (keyAdvert._button, keyAdvert._treasureChestDefId));
        Assert.Same(menu.KeyAdButton!.gameObject, keyAdvert.gameObject);
        // Found by object names, so renaming Content or Play fails here.
        Assert.NotNull(menu.transform.Find("Content/Play")?.GetComponent<QFButton>());
        Assert.NotNull(menu.CanvasGroup);
        Assert.NotNull(menu.KeyAdButton);
    }
}
