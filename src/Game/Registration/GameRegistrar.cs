using System.Runtime.CompilerServices;

namespace Critterfold;

/// <summary>Registers the game with the framework under it: the cores' slots, the chart store, the game's
/// builders and templates, and its answers to the framework managers. Done once, before the first scene.</summary>
public static class GameRegistrar
{
    private static readonly object s_lock = new();

#pragma warning disable CA2255 // whatever touches the game first finds it registered
    [ModuleInitializer]
    internal static void InstallOnLoad() => Install();
#pragma warning restore CA2255

    public static void Install()
    {
        lock (s_lock)
        {
            if (GameRegistration.IsRegistered) return;
            GameRegistration.Register(new GameRegistration
            {
                GameAssembly = typeof(GameRegistrar).Assembly,
                ChartStore = typeof(ChartDataManager),
                CoreSlots = new Dictionary<Type, IReadOnlyList<ManagerSlot>>
                {
                    [typeof(Core)] = CoreGameSlots.Main,
                    [typeof(SplashCore)] = CoreGameSlots.Splash,
                    [typeof(TarDownloaderCore)] = CoreGameSlots.TarDownloader,
                },
                PrepareCore = PrepareCore,
                AddBuilders = b => b.AddWindow(QF.Debug.DebugConsoleWindow.TemplateID, QF.Debug.DebugConsoleKit.BuildWindow),
                BuildMainScene = QF.Debug.DebugConsoleWindow.MakeIfMissing,
                MainManagersInitialized = CoreGameSlots.MakeObjectiveController,
                MainMenuTrackPending = MainMenuTrackPending,
                StartupBundlePaths = StartupBundlePaths,
                FollowStartupBundles = TrackDataManager.ReadGlobalListAhead,
                OwnsReward = OwnsReward,
                AnalyticsListeners = GameManagerListeners.Analytics,
                AdsListeners = GameManagerListeners.Ads,
            });
        }
    }

    // Every core reads the game's charts; the main core also plays the game's sounds.
    private static void PrepareCore(CoreBase core)
    {
        core.chartDataManager = (ChartDataManager)BuiltInScenes.ChartStoreTemplate();
        if (core is Core main) main.frolixAudioManager = AudioContent.DirectorTemplate();
    }

    // What the main core's managers, the main-menu level and its menu window load on the way up, in about that order.
    private static IEnumerable<string> StartupBundlePaths()
    {
        yield return TrackDataManager.DefaultGlobalSettingsPath;
        yield return TrackDataManager.DefaultSpawnDataPath;
        yield return TrackDataManager.ArtSetCollectionPath;
        if (LevelChartData.instance != null && LevelChartData.GetDefWithDefID(LevelDefDefines.MAIN_MENU, false) is { } mainMenu)
        {
            yield return CoreLevelManager.LevelBundleRoot + mainMenu.BundleID;
            foreach (var additive in mainMenu.AdditiveBundleIDs)
                if (!string.IsNullOrEmpty(additive)) yield return CoreLevelManager.LevelBundleRoot + additive;
        }
        yield return CoreWindowManager.WindowBundleFolder + FrolixGameManager.MainWindowID;
    }

    private static bool MainMenuTrackPending()
    {
        // The main-menu scene is expected to hold the run's game manager; without one nothing would
        // ever set a target, so there is nothing to wait for.
        var gameManager = FrolixGameManager.instance;
        if (gameManager == null || !gameManager.levelGenerator.IsAlive()) return false;
        return gameManager.levelGenerator.Target == null;
    }

    private static bool OwnsReward(RewardDef inReward)
    {
        var profile = UserInfoManager.instance;
        if (profile == null) return false;
        if (inReward.RewardType == RewardType.Pimbo) return profile.OwnsPimbo(inReward.PimboDefID);
        if (inReward.RewardType == RewardType.Vehicle)
        {
            var id = inReward.VehicleDefID.ToLowerInvariant();
            foreach (var v in profile._vehicleInventory)
                if (v != null && v.defID == id) return true;
        }
        return false;
    }
}
