namespace Critterfold;

/// <summary>The main scene's core: lives until the app quits or the core is reset. The game registers its
/// slots; the framework's managers sit in fields of their own.</summary>
public class Core : CoreBase<Core>
{
    public MessageManager? messageManager;
    public GlobalSettingsManager? globalSettingsManager;
    public PlatformManager? platformManager;
    public WindowManager? windowManager;
    public AnalyticsManager? analyticsManager;
    public LoadingManager? loadingManager;
    public BundleManager? bundleManager;
    public ObjectCacheManager? objectCacheManager;
    public LevelManager? LevelManager;
    public AdsManager? adsManager;
    public InternetConnectionManager? internetConnectionManager;

    protected override IReadOnlyList<ManagerSlot> Slots => GameRegistration.Current.SlotsOf(typeof(Core));

    public override bool DestroyOnLoad => false;

    protected override void OnManagersInitialized()
    {
        base.OnManagersInitialized();
        GameRegistration.Current.MainManagersInitialized(this);
    }
}
