/*
 * Gives the pre-download scene its managers, listed in s_slots and passed to the base class
 * through Slots. The download manager stands last, behind the loading, settings, platform and
 * chart managers.
 */
namespace Critterfold;

/// <summary>The pre-download scene's core; its last manager does the work and moves on to the main scene.</summary>
public class TarDownloaderCore : CoreBase<TarDownloaderCore>
{
    public LoadingManager? loadingManager;
    public GlobalSettingsManager? globalSettingsManager;
    public PlatformManager? platformManager;
    public ChartDataManager? chartDataManager;
    public CoreTarDownloaderManager? tarDownloaderManager;

    /// <summary>
    /// Keep the download manager as the last entry when adding others, and give each new field an
    /// entry, as the base class sees only this table. The lambdas capture nothing, so the table is
    /// shared by all instances.
    /// </summary>
    private static readonly ManagerSlot[] s_slots =
    {
        ManagerSlot.Of<TarDownloaderCore, LoadingManager>(nameof(loadingManager), c => c.loadingManager, (c, m) => c.loadingManager = m),
        ManagerSlot.Of<TarDownloaderCore, GlobalSettingsManager>(nameof(globalSettingsManager), c => c.globalSettingsManager, (c, m) => c.globalSettingsManager = m),
        ManagerSlot.Of<TarDownloaderCore, PlatformManager>(nameof(platformManager), c => c.platformManager, (c, m) => c.platformManager = m),
        ManagerSlot.Of<TarDownloaderCore, ChartDataManager>(nameof(chartDataManager), c => c.chartDataManager, (c, m) => c.chartDataManager = m),
        ManagerSlot.Of<TarDownloaderCore, CoreTarDownloaderManager>(nameof(tarDownloaderManager), c => c.tarDownloaderManager, (c, m) => c.tarDownloaderManager = m),
    };

    protected override IReadOnlyList<ManagerSlot> Slots => s_slots;

    public override bool DestroyOnLoad => false;
}
