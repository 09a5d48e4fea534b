/*
 * Describes, for three kinds of core, which managers each one has and gives typed access to those
 * that have no member of their own on the core. A slot made with Of reads and writes a real member
 * of the core through a pair of lambdas, while a slot made with Held is given only a name and is
 * reached through the extension properties at the end. Those properties and the lists use the same
 * slot objects, so a manager set through a list entry is the one the property looks up. The
 * objective controller is in no list: it is kept in a weak table keyed by core and reads as null
 * until MakeObjectiveController has run for that core.
 */
using System.Runtime.CompilerServices;

namespace Critterfold;

/// <summary>
/// The game's managers on the framework's cores: the slot lists the game registers, in initialisation order,
/// and the members through which game code reaches the managers the cores hold for it.
/// </summary>
public static class CoreGameSlots
{
    /// <summary>
    /// The held slots must stay above the lists. Static field initialisers run in textual order, so
    /// a list placed before them would capture null entries. Each string repeats the name of the
    /// matching extension property, capitals included, and as a plain literal it does not follow a
    /// rename the way the nameof arguments do.
    /// </summary>
    private static readonly ManagerSlot s_chartData = ManagerSlot.Held<ChartDataManager>("chartDataManager");
    private static readonly ManagerSlot s_frolixAudio = ManagerSlot.Held<FrolixAudioManager>("frolixAudioManager");
    private static readonly ManagerSlot s_userInfo = ManagerSlot.Held<UserInfoManager>("UserInfoManager");
    private static readonly ManagerSlot s_reward = ManagerSlot.Held<RewardManager>("RewardManager");
    private static readonly ManagerSlot s_pimboStat = ManagerSlot.Held<PimboStatManager>("pimboStatManager");
    private static readonly ManagerSlot s_trackData = ManagerSlot.Held<TrackDataManager>("trackDataManager");
    private static readonly ManagerSlot s_input = ManagerSlot.Held<InputManager>("inputManager");

    // The notification controller is made after the main core's first initialisation pass and lives with it.
    private static readonly ConditionalWeakTable<Core, ObjectiveController> s_objectiveControllers = new();

    /// <summary>
    /// Position matters here, so a new manager goes after those it needs during initialisation. In
    /// an Of entry the type argument, the nameof, the getter and the setter must all point at the
    /// same member; the compiler would accept a nameof of a different one.
    /// </summary>
    public static readonly IReadOnlyList<ManagerSlot> Main =
    [
        ManagerSlot.Of<Core, MessageManager>(nameof(Core.messageManager), c => c.messageManager, (c, m) => c.messageManager = m),
        ManagerSlot.Of<Core, GlobalSettingsManager>(nameof(Core.globalSettingsManager), c => c.globalSettingsManager, (c, m) => c.globalSettingsManager = m),
        ManagerSlot.Of<Core, PlatformManager>(nameof(Core.platformManager), c => c.platformManager, (c, m) => c.platformManager = m),
        s_chartData,
        ManagerSlot.Of<Core, WindowManager>(nameof(Core.windowManager), c => c.windowManager, (c, m) => c.windowManager = m),
        ManagerSlot.Of<Core, AnalyticsManager>(nameof(Core.analyticsManager), c => c.analyticsManager, (c, m) => c.analyticsManager = m),
        ManagerSlot.Of<Core, LoadingManager>(nameof(Core.loadingManager), c => c.loadingManager, (c, m) => c.loadingManager = m),
        ManagerSlot.Of<Core, BundleManager>(nameof(Core.bundleManager), c => c.bundleManager, (c, m) => c.bundleManager = m),
        ManagerSlot.Of<Core, ObjectCacheManager>(nameof(Core.objectCacheManager), c => c.objectCacheManager, (c, m) => c.objectCacheManager = m),
        s_frolixAudio,
        ManagerSlot.Of<Core, LevelManager>(nameof(Core.LevelManager), c => c.LevelManager, (c, m) => c.LevelManager = m),
        s_userInfo,
        s_reward,
        s_pimboStat,
        ManagerSlot.Of<Core, AdsManager>(nameof(Core.adsManager), c => c.adsManager, (c, m) => c.adsManager = m),
        s_trackData,
        s_input,
        ManagerSlot.Of<Core, InternetConnectionManager>(nameof(Core.internetConnectionManager), c => c.internetConnectionManager, (c, m) => c.internetConnectionManager = m),
    ];

    /// <summary>
    /// The loading manager here is a CoreLoadingManager, not the LoadingManager of the other two
    /// lists, so entries can't be copied across unchanged. The chart data slot is the same object
    /// as in Main.
    /// </summary>
    public static readonly IReadOnlyList<ManagerSlot> Splash =
    [
        ManagerSlot.Of<SplashCore, MessageManager>(nameof(SplashCore.messageManager), c => c.messageManager, (c, m) => c.messageManager = m),
        ManagerSlot.Of<SplashCore, CoreLoadingManager>(nameof(SplashCore.loadingManager), c => c.loadingManager, (c, m) => c.loadingManager = m),
        ManagerSlot.Of<SplashCore, GlobalSettingsManager>(nameof(SplashCore.globalSettingsManager), c => c.globalSettingsManager, (c, m) => c.globalSettingsManager = m),
        ManagerSlot.Of<SplashCore, PlatformManager>(nameof(SplashCore.platformManager), c => c.platformManager, (c, m) => c.platformManager = m),
        s_chartData,
        ManagerSlot.Of<SplashCore, SplashManager>(nameof(SplashCore.splashManager), c => c.splashManager, (c, m) => c.splashManager = m),
    ];

    /// <summary>
    /// LoadingManager comes first here but seventh in Main, so the order is set per core. As in the
    /// other lists, chart data follows the global settings and platform managers.
    /// </summary>
    public static readonly IReadOnlyList<ManagerSlot> TarDownloader =
    [
        ManagerSlot.Of<TarDownloaderCore, LoadingManager>(nameof(TarDownloaderCore.loadingManager), c => c.loadingManager, (c, m) => c.loadingManager = m),
        ManagerSlot.Of<TarDownloaderCore, GlobalSettingsManager>(nameof(TarDownloaderCore.globalSettingsManager), c => c.globalSettingsManager, (c, m) => c.globalSettingsManager = m),
        ManagerSlot.Of<TarDownloaderCore, PlatformManager>(nameof(TarDownloaderCore.platformManager), c => c.platformManager, (c, m) => c.platformManager = m),
        s_chartData,
        ManagerSlot.Of<TarDownloaderCore, CoreTarDownloaderManager>(nameof(TarDownloaderCore.tarDownloaderManager), c => c.tarDownloaderManager, (c, m) => c.tarDownloaderManager = m),
    ];

    /// <summary>Makes the main core's notification controller once its managers are up.</summary>
    internal static void MakeObjectiveController(Core core) => s_objectiveControllers.AddOrUpdate(core, new ObjectiveController());

    /// <summary>
    /// Extends the base type because the chart data slot is in all three lists, so one property
    /// serves whichever core is at hand.
    /// </summary>
    extension(CoreBase core)
    {
        public ChartDataManager? chartDataManager { get => (ChartDataManager?)s_chartData.GetValue(core); set => s_chartData.SetValue(core, value); }
    }

    /// <summary>
    /// These held slots appear only in Main, so their properties are offered on Core alone.
    /// </summary>
    extension(Core core)
    {
        // The getter casts what the slot returns: null passes through, so callers must allow for a
        // manager not yet set, while an object of another type would throw InvalidCastException.
        // The properties below work the same way, each tied to its own slot, and the cast must
        // match that slot's Held type argument.
        public FrolixAudioManager? frolixAudioManager { get => (FrolixAudioManager?)s_frolixAudio.GetValue(core); set => s_frolixAudio.SetValue(core, value); }
        public UserInfoManager? UserInfoManager { get => (UserInfoManager?)s_userInfo.GetValue(core); set => s_userInfo.SetValue(core, value); }
        public RewardManager? RewardManager { get => (RewardManager?)s_reward.GetValue(core); set => s_reward.SetValue(core, value); }
        public PimboStatManager? pimboStatManager { get => (PimboStatManager?)s_pimboStat.GetValue(core); set => s_pimboStat.SetValue(core, value); }
        public TrackDataManager? trackDataManager { get => (TrackDataManager?)s_trackData.GetValue(core); set => s_trackData.SetValue(core, value); }
        public InputManager? inputManager { get => (InputManager?)s_input.GetValue(core); set => s_input.SetValue(core, value); }

        /// <summary>The objective notification controller, made after the first initialisation pass.</summary>
        public ObjectiveController? objectiveController => s_objectiveControllers.TryGetValue(core, out var c) ? c : null;
    }
}
