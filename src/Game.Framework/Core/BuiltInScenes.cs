namespace Critterfold;

/// <summary>
/// The scenes the game builds in code: the boot scene "Permissions", "Splash" with the splash core,
/// "Main" with the main core, the small "Loading" scene; and the code builders of the content source:
/// the overlays the cores and the splash make. The levels ("54" the main menu and run, "330" the hub)
/// are scenes of level bundles. The cores' scenes show the progress overlay their cores bring; the boot
/// scene and "Loading" show the plain sky backdrop.
/// </summary>
public static class BuiltInScenes
{
    public const string Permissions = "Permissions";
    public const string Splash = "Splash";
    public const string Main = "Main";
    public const string TarDownloader = "TarDownloader";
    public const string Loading = CoreLoadingManager.LoadingSceneName;
    public const string MainMenu = LevelManager.MainMenuSceneName;
    public const string Hub = "Hub";

    public const string MainMenuBundleID = "levels_mainmenu";
    public const string HubBundleID = "levels_hub";

    /// <summary>Window IDs of the overlays made in code.</summary>
    public const string ProgressScreenWindow = nameof(UI_ProgressScreen);
    public const string ResetWindow = nameof(UI_Reset);

    /// <summary>Registers the scenes; safe to call again on a new host. The levels come through the content
    /// source; their rows are the level chart's "54" and "330".</summary>
    public static void Register()
    {
        SceneManager.RegisterScene(Permissions, BuildPermissions);
        SceneManager.RegisterScene(Splash, BuildSplash);
        SceneManager.RegisterScene(Main, BuildMain);
        SceneManager.RegisterScene(TarDownloader, BuildTarDownloader);
        SceneManager.RegisterScene(Loading, BuildLoading);
    }

    /// <summary>The levels and windows the game builds in code.</summary>
    internal static void AddBuilders(CodeBuilders inBuilders)
    {
        inBuilders.AddWindow(ProgressScreenWindow, () => UI_ProgressScreen.BuildTemplate(ProgressScreenWindow));
        inBuilders.AddWindow(ResetWindow, () => UI_Reset.BuildTemplate(ResetWindow));
        inBuilders.AddWindow(UI_CanvasRoot.TemplateID, UI_CanvasRoot.BuildTemplate);
        inBuilders.AddWindow(UI_LoadingBlocker.TemplateID, UI_LoadingBlocker.BuildTemplate);
        inBuilders.AddWindow(UI_CanvasRoot.EventSystemTemplateID, UI_CanvasRoot.BuildEventSystemTemplate);
        GameRegistration.Current.AddBuilders(inBuilders);
    }

    /// <summary>The boot scene: the storage permission and the expansion-file check, then the splash.</summary>
    public static void BuildPermissions()
    {
        // The boot scene is the application's start: the routine scheduler gets its host here, once.
        QRoutineMaster.Init();
        SceneBackdrop.Create();
        new GameObject("Permissions").AddComponent<Permissions>();
    }

    /// <summary>The splash scene: a fresh error overlay, the event system its button needs, and the splash core.</summary>
    public static void BuildSplash()
    {
        if (UI_Reset.instance == null) ContentSource.current.MakeWindow(ResetWindow)?.SetActive(true);
        // A failed check leaves the player at the error overlay, whose button must take a tap before "Main"
        // brings the rest of the interface; the event system is kept across scenes, so "Main" finds it.
        if (GameObject.FindWithTag("EventSystem") == null) ContentSource.current.MakeWindow(UI_CanvasRoot.EventSystemTemplateID)?.SetActive(true);
        StartCore<SplashCore>("SplashCore");
    }

    public static void BuildMain()
    {
        UI_CanvasRoot.MakeIfMissing();
        UI_LoadingBlocker.MakeIfMissing();
        GameRegistration.Current.BuildMainScene();
        StartCore<Core>("Core");
        // The reminders live for the whole game and schedule whenever the player leaves it.
        if (CoreManagerBase<CoreNotificationManager>.coreInstance == null && Object.FindObjectOfType<CoreNotificationManager>() == null)
        {
            var reminders = new GameObject("CoreNotificationManager");
            reminders.AddComponent<CoreDoNotDestroyOnLoad>();
            reminders.AddComponent<CoreNotificationManager>();
        }
    }

    /// <summary>The pre-download scene, reached from the splash only when the pre-downloader is on.</summary>
    public static void BuildTarDownloader()
    {
        StartCore<TarDownloaderCore>("TarDownloaderCore");
    }

    /// <summary>The small scene every load and the restart pass through; the progress overlay, when up, covers it.</summary>
    public static void BuildLoading() => SceneBackdrop.Create();

    /// <summary>A switched-off chart store of the registered class for a core's chart slot, holding every chart the game has a class for.</summary>
    public static CoreChartDataManager ChartStoreTemplate()
    {
        var storeType = GameRegistration.Current.ChartStore;
        var go = new GameObject(storeType.Name);
        go.SetActive(false);
        var store = (CoreChartDataManager)go.AddComponent(storeType);
        foreach (var slot in ChartCatalog.All)
        {
            if (slot.ChartType is not { } type) continue;
            var chart = new GameObject(slot.ChartClass).AddComponent(type);
            storeType.GetField(slot.Slot)!.SetValue(store, chart);
        }
        return store;
    }

    /// <summary>The hash under which the chart store keeps the chart databases shipped with the app.</summary>
    public const string ShippedChartsHash = CoreChartDataManager.OfflineHash;

    /// <summary>
    /// A build whose charts are forced offline runs on the charts it ships, which carry the build's own
    /// store version: the shipped build is its own latest version, so that version counts as seen at every
    /// start, the first one and the first after an update alike.
    /// </summary>
    public static void SeedShippedStoreVersion(string inVersion)
    {
        if (PlayerPrefs.GetString(CoreSplashManager.PreviousStoreVersionKey, null!) == inVersion) return;
        PlayerPrefs.SetString(CoreSplashManager.PreviousStoreVersionKey, inVersion);
        PlayerPrefs.Save();
    }

    // A core starts from its creation step, so its overlay template must be in place first.
    private static T StartCore<T>(string name) where T : CoreBase<T>
    {
        var prefab = ContentSource.current.MakeWindow(ProgressScreenWindow)?.GetComponent<UI_ProgressScreen>();
        var go = new GameObject(name);
        go.SetActive(false);
        var core = go.AddComponent<T>();
        core.progressScreenPrefab = prefab;
        GameRegistration.Current.PrepareCore(core);
        go.SetActive(true);
        return core;
    }
}
