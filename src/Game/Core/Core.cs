/*
 * Gathers the main scene's managers in public fields and lists them in s_slots, one entry per
 * field with its name, a getter and a setter. The base class receives that table through Slots, so
 * it can read or assign a manager without naming its field. Once the managers are initialised,
 * OnManagersInitialized runs the base step and then makes the objective controller, which is not a
 * slot of its own. DestroyOnLoad is false here, while the splash scene's core returns true.
 */
namespace Critterfold;

/// <summary>The main scene's core: lives until the app quits or the core is reset.</summary>
public class Core : CoreBase<Core>
{
    public MessageManager? messageManager;
    public GlobalSettingsManager? globalSettingsManager;
    public PlatformManager? platformManager;
    public ChartDataManager? chartDataManager;
    public WindowManager? windowManager;
    public AnalyticsManager? analyticsManager;
    public LoadingManager? loadingManager;
    public BundleManager? bundleManager;
    public ObjectCacheManager? objectCacheManager;
    public FrolixAudioManager? frolixAudioManager;
    public LevelManager? LevelManager;
    public UserInfoManager? UserInfoManager;
    public RewardManager? RewardManager;
    public PimboStatManager? pimboStatManager;
    public AdsManager? adsManager;
    public TrackDataManager? trackDataManager;
    public InputManager? inputManager;
    public InternetConnectionManager? internetConnectionManager;

    /// <summary>
    /// Null until OnManagersInitialized has run, so code that reads objectiveController earlier
    /// must cope with null.
    /// </summary>
    private ObjectiveController? _objectiveController;

    /// <summary>
    /// A new manager needs both a field above and an entry here, since only this table is handed to
    /// the base class. The lambdas take the core as an argument and capture nothing, so one static
    /// table serves whichever Core is passed in. Entries stand in the same order as the fields, and
    /// nameof keeps a slot's name in step when its field is renamed.
    /// </summary>
    private static readonly ManagerSlot[] s_slots =
    {
        ManagerSlot.Of<Core, MessageManager>(nameof(messageManager), c => c.messageManager, (c, m) => c.messageManager = m),
        ManagerSlot.Of<Core, GlobalSettingsManager>(nameof(globalSettingsManager), c => c.globalSettingsManager, (c, m) => c.globalSettingsManager = m),
        ManagerSlot.Of<Core, PlatformManager>(nameof(platformManager), c => c.platformManager, (c, m) => c.platformManager = m),
        ManagerSlot.Of<Core, ChartDataManager>(nameof(chartDataManager), c => c.chartDataManager, (c, m) => c.chartDataManager = m),
        ManagerSlot.Of<Core, WindowManager>(nameof(windowManager), c => c.windowManager, (c, m) => c.windowManager = m),
        ManagerSlot.Of<Core, AnalyticsManager>(nameof(analyticsManager), c => c.analyticsManager, (c, m) => c.analyticsManager = m),
        ManagerSlot.Of<Core, LoadingManager>(nameof(loadingManager), c => c.loadingManager, (c, m) => c.loadingManager = m),
        ManagerSlot.Of<Core, BundleManager>(nameof(bundleManager), c => c.bundleManager, (c, m) => c.bundleManager = m),
        ManagerSlot.Of<Core, ObjectCacheManager>(nameof(objectCacheManager), c => c.objectCacheManager, (c, m) => c.objectCacheManager = m),
        ManagerSlot.Of<Core, FrolixAudioManager>(nameof(frolixAudioManager), c => c.frolixAudioManager, (c, m) => c.frolixAudioManager = m),
        ManagerSlot.Of<Core, LevelManager>(nameof(LevelManager), c => c.LevelManager, (c, m) => c.LevelManager = m),
        ManagerSlot.Of<Core, UserInfoManager>(nameof(UserInfoManager), c => c.UserInfoManager, (c, m) => c.UserInfoManager = m),
        ManagerSlot.Of<Core, RewardManager>(nameof(RewardManager), c => c.RewardManager, (c, m) => c.RewardManager = m),
        ManagerSlot.Of<Core, PimboStatManager>(nameof(pimboStatManager), c => c.pimboStatManager, (c, m) => c.pimboStatManager = m),
        ManagerSlot.Of<Core, AdsManager>(nameof(adsManager), c => c.adsManager, (c, m) => c.adsManager = m),
        ManagerSlot.Of<Core, TrackDataManager>(nameof(trackDataManager), c => c.trackDataManager, (c, m) => c.trackDataManager = m),
        ManagerSlot.Of<Core, InputManager>(nameof(inputManager), c => c.inputManager, (c, m) => c.inputManager = m),
        ManagerSlot.Of<Core, InternetConnectionManager>(nameof(internetConnectionManager), c => c.internetConnectionManager, (c, m) => c.internetConnectionManager = m),
    };

    protected override IReadOnlyList<ManagerSlot> Slots => s_slots;

    public override bool DestroyOnLoad => false;

    /// <summary>The objective notification controller, made after the first initialisation pass.</summary>
    public ObjectiveController? objectiveController => _objectiveController;

    protected override void OnManagersInitialized()
    {
        // The base step comes first, so the controller is constructed only after the base class
        // has finished its own work for this stage.
        base.OnManagersInitialized();
        _objectiveController = new ObjectiveController();
    }
}
