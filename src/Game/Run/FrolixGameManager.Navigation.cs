namespace Critterfold;

/// <summary>The menu's way to the side screens and to the hub level.</summary>
public partial class FrolixGameManager
{
    public const string ShopWindowID = "UI_Window_Shop";
    public const string SettingsWindowID = "UI_Window_MainMenuSettings";
    public const string TreasureWindowID = "UI_Window_Treasure";
    public const string AchievementsWindowID = "UI_Window_Achievements";
    public const string DailyMissionsWindowID = "UI_Window_DailyMissions";
    public const string SocialWindowID = "UI_Window_Social";
    public const string LureSelectionWindowID = "UI_Window_AttractorSelection";
    public const string RoadTripWindowID = "UI_Window_JourneyMap";

    private Action<UI_Window>? _showMainOnClose;

    public void GoToShop() => GoToWindow(ShopWindowID, true);

    public void GoToSettings() => GoToWindow(SettingsWindowID, true);

    public void GoToTreasure() => GoToWindow(TreasureWindowID, true);

    public void GoToAchievements() => GoToWindow(AchievementsWindowID, true);

    public void GoToDailyMissions() => GoToWindow(DailyMissionsWindowID, true);

    public void GoToSocial() => GoToWindow(SocialWindowID, false);

    public void GoToLureSelection() => GoToWindow(LureSelectionWindowID, true);

    public void GoToRoadTripMap() => GoToWindow(RoadTripWindowID, true);

    /// <summary>
    /// Opens a side screen; with <paramref name="inHideMain"/> the main menu is hidden while it is up and
    /// shown again as soon as it starts closing. The callback gets the window once it is open.
    /// </summary>
    public void GoToWindow(string inWindowID, bool inHideMain, Action<UI_Window>? inOnOpened = null)
    {
        if (inHideMain) CoreWindowManager.GetWindow<UI_Window_Main>(UI_Window_Main.WindowID)?.HideWindow(true);
        CoreWindowManager.OpenWindow<UI_Window>(inWindowID, window =>
        {
            inOnOpened?.Invoke(window);
            if (!inHideMain) return;
            _showMainOnClose ??= ShowMainOnClose;
            // A kept window opens again later: one listener per window, not one per opening.
            window.OnCloseEvent.RemoveListener(_showMainOnClose);
            window.OnCloseEvent.AddListener(_showMainOnClose);
        }, true, () =>
        {
            // A screen that could not load must not leave the player without a menu; a second request
            // refused while the first still loads waits for that one.
            if (inHideMain && !CoreWindowManager.ExistsOrIsLoading(inWindowID)) ShowMainOnClose(null);
        });
    }

    private static void ShowMainOnClose(UI_Window? inClosing) =>
        CoreWindowManager.GetWindow<UI_Window_Main>(UI_Window_Main.WindowID)?.HideWindow(false);

    /// <summary>Closes the main menu and loads the hub level; only while the menu is up and not moving.</summary>
    public void GoToDaycare()
    {
        var main = CoreWindowManager.GetWindow<UI_Window_Main>(UI_Window_Main.WindowID);
        if (main == null || main.IsOpening || main.IsClosing) return;
        main.Close(false, true);
        var levels = LevelManager.instance;
        if (levels.IsAlive() && GCR.instance is { } host) host.StartCoroutine(levels!.LoadLevel(LevelDefDefines.DAYCARE, false));
    }

    /// <summary>A tap on the hub entrance in the menu scene.</summary>
    public void ObjectClicked_GoToDaycare() => GoToDaycare();
}
