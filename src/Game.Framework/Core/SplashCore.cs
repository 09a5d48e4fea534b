namespace Critterfold;

/// <summary>The splash scene's core: runs the splash checks, then goes with its scene.</summary>
public class SplashCore : CoreBase<SplashCore>
{
    public MessageManager? messageManager;
    public CoreLoadingManager? loadingManager;
    public GlobalSettingsManager? globalSettingsManager;
    public PlatformManager? platformManager;
    public SplashManager? splashManager;

    protected override IReadOnlyList<ManagerSlot> Slots => GameRegistration.Current.SlotsOf(typeof(SplashCore));

    public override bool DestroyOnLoad => true;
}
