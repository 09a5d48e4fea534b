namespace Critterfold;

/// <summary>The pre-download scene's core; its last manager does the work and moves on to the main scene.</summary>
public class TarDownloaderCore : CoreBase<TarDownloaderCore>
{
    public LoadingManager? loadingManager;
    public GlobalSettingsManager? globalSettingsManager;
    public PlatformManager? platformManager;
    public CoreTarDownloaderManager? tarDownloaderManager;

    protected override IReadOnlyList<ManagerSlot> Slots => GameRegistration.Current.SlotsOf(typeof(TarDownloaderCore));

    public override bool DestroyOnLoad => false;
}
