/*
 * Gives the splash scene a short set of managers, listed in s_slots and passed to the base class
 * through Slots. SplashManager stands last, after the message, loading, settings, platform and
 * chart managers.
 */
namespace Critterfold;

/// <summary>The splash scene's core: runs the splash checks, then goes with its scene.</summary>
public class SplashCore : CoreBase<SplashCore>
{
    public MessageManager? messageManager;
    public CoreLoadingManager? loadingManager;
    public GlobalSettingsManager? globalSettingsManager;
    public PlatformManager? platformManager;
    public ChartDataManager? chartDataManager;
    public SplashManager? splashManager;

    /// <summary>
    /// Each entry reads and writes its field on the core passed in, so the table holds no instance
    /// and can be static. A field without an entry here would be unknown to the base class.
    /// </summary>
    private static readonly ManagerSlot[] s_slots =
    {
        ManagerSlot.Of<SplashCore, MessageManager>(nameof(messageManager), c => c.messageManager, (c, m) => c.messageManager = m),
        ManagerSlot.Of<SplashCore, CoreLoadingManager>(nameof(loadingManager), c => c.loadingManager, (c, m) => c.loadingManager = m),
        ManagerSlot.Of<SplashCore, GlobalSettingsManager>(nameof(globalSettingsManager), c => c.globalSettingsManager, (c, m) => c.globalSettingsManager = m),
        ManagerSlot.Of<SplashCore, PlatformManager>(nameof(platformManager), c => c.platformManager, (c, m) => c.platformManager = m),
        ManagerSlot.Of<SplashCore, ChartDataManager>(nameof(chartDataManager), c => c.chartDataManager, (c, m) => c.chartDataManager = m),
        ManagerSlot.Of<SplashCore, SplashManager>(nameof(splashManager), c => c.splashManager, (c, m) => c.splashManager = m),
    };

    protected override IReadOnlyList<ManagerSlot> Slots => s_slots;

    public override bool DestroyOnLoad => true;
}
