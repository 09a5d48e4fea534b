using Critterfold.ContentBuild.Bundles.Recipes.Windows;
using Critterfold.Engine.UI;
using QF.Debug;

namespace Critterfold.Tests;

/// <summary>
/// Off the production tier the gameplay debug launcher and the console's log counter draw over every screen:
/// no text or button of a screen may lie under them, on a wide or a squarer window.
/// </summary>
public class DeveloperControlsClearanceTests : BundleTest
{
    public static TheoryData<string, int, int> Screens() => Sizes(
        UI_Window_Main.WindowID, UI_Window_Shop.WindowID, UI_Window_Treasure.WindowID, UI_Window_JourneyMap.WindowID,
        UI_Window_DailyMissions.WindowID, UI_Window_Achievements.WindowID,
        nameof(UI_Window_GameOver), nameof(UI_Window_GameplayHUD), nameof(UI_Window_Pause),
        nameof(UI_Window_SaveMe), UI_Window_MainMenuSettings.WindowID, UI_Window_DaycareMenu.WindowID);

    public static TheoryData<string, int, int> Collection() => Sizes(UI_Window_PimboSelection.WindowID);

    private static TheoryData<string, int, int> Sizes(params string[] ids)
    {
        var data = new TheoryData<string, int, int>();
        foreach (var id in ids)
        {
            data.Add(id, 1280, 720);
            data.Add(id, 1024, 768);
        }
        return data;
    }

    private static UI_Window Make(string inWindowID) => inWindowID switch
    {
        UI_Window_Main.WindowID => MenuScreensRecipe.MainMenu(),
        UI_Window_Shop.WindowID => ShopRecipe.Shop(),
        UI_Window_Treasure.WindowID => TreasureRecipe.Treasure(),
        UI_Window_JourneyMap.WindowID => ProgressScreensRecipe.JourneyMap(),
        UI_Window_DailyMissions.WindowID => ProgressScreensRecipe.DailyMissions(),
        UI_Window_Achievements.WindowID => ProgressScreensRecipe.Achievements(),
        UI_Window_PimboSelection.WindowID => CollectionRecipe.Window(),
        UI_Window_MainMenuSettings.WindowID => MenuScreensRecipe.Settings(),
        UI_Window_DaycareMenu.WindowID => DaycareMenuRecipe.Menu(),
        nameof(UI_Window_GameOver) => ResultsWindowsRecipe.Template(inWindowID).GetComponent<UI_Window>()!,
        _ => RunWindowsRecipe.Template(inWindowID).GetComponent<UI_Window>()!,
    };

    // The developer controls where their own canvases (scaled as the layers are) put them on this screen.
    private static (string Name, Rect Area)[] DeveloperControls(RectTransform inScreen)
    {
        var debugWindow = DebugUIKit.BuildWindow();
        var console = DebugConsoleKit.BuildWindow();
        var launcher = (RectTransform)debugWindow.transform.Find("Holder/Minimized")!;
        var counter = (RectTransform)console.transform.Find("LogPopup")!;
        launcher.SetParent(inScreen, false);
        counter.SetParent(inScreen, false);
        var controls = new[] { ("debug launcher", ScreenLayout.WorldRect(launcher)), ("log counter", ScreenLayout.WorldRect(counter)) };
        Object.DestroyImmediate(debugWindow);
        Object.DestroyImmediate(console);
        return controls;
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void No_text_or_button_of_a_screen_lies_under_the_developer_controls(string inWindowID, int inWidth, int inHeight) =>
        Check(inWindowID, inWidth, inHeight);

    [Theory]
    [MemberData(nameof(Collection))]
    public void No_text_or_button_of_the_collection_lies_under_the_developer_controls(string inWindowID, int inWidth, int inHeight) =>
        Check(inWindowID, inWidth, inHeight);

    private void Check(string inWindowID, int inWidth, int inHeight)
    {
        // The managers and the charts every open screen of the game has.
        ProvideManagers(typeof(WindowManager), typeof(CoreAudioManager), typeof(PlatformManager));
        // The collection's cells load their pictures through the asset cache from the bundles the app ships.
        if (inWindowID == UI_Window_PimboSelection.WindowID) CollectionIcons.Ship();
        ShippedChartStore.StartWithBundles(Host);
        Screen.SetSize(inWidth, inHeight);
        var screen = ScreenLayout.Layer();
        var window = ScreenLayout.Attach(Make(inWindowID).gameObject, screen);
        var opening = window.GetComponent<UI_Window>()!;
        opening.Open(false, true);
        Assert.True(Host.StepUntil(() => opening.IsOpen, 120));
        // Buttons that slide in from an edge after the opening (the pirate-ship offer) have arrived.
        Host.Step(300);
        var whole = ScreenLayout.WorldRect(screen);
        var controls = DeveloperControls(screen);

        var covered = new List<string>();
        foreach (var (name, area) in controls)
        {
            Assert.True(area.xMin >= whole.xMin && area.xMax <= whole.xMax && area.yMin >= whole.yMin && area.yMax <= whole.yMax,
                name + " " + area + " leaves the screen " + whole);
            foreach (var item in window.GetComponentsInChildren<RectTransform>(true))
            {
                if (!ScreenLayout.Shown(item, window) || (item.GetComponent<RichTextLabel>() == null && item.GetComponent<Text>() == null && item.GetComponent<Selectable>() == null))
                    continue;
                var r = ScreenLayout.WorldRect(item);
                // A backdrop over the whole screen (a tap beside the panel closes it) is under everything.
                if (r.width <= 0f || r.height <= 0f || (r.width >= whole.width && r.height >= whole.height)) continue;
                if (r.Overlaps(area)) covered.Add(item.name + " " + r + " under the " + name + " " + area);
            }
        }
        Assert.True(covered.Count == 0, inWindowID + " at " + inWidth + "x" + inHeight + ": " + string.Join(", ", covered));
        Object.DestroyImmediate(screen.gameObject);
    }
}
