namespace Critterfold;

/// <summary>The advert libraries of one host run; a host that chooses none gets the simulated ones.</summary>
public sealed class AdSdks
{
    private sealed class HostStatics { public AdSdks? sdks; }

    public static AdSdks current
    {
        get { var slot = HostState.Get<HostStatics>(); return slot.sdks ??= Simulated(); }
        set => HostState.Get<HostStatics>().sdks = value;
    }

    public ISuperAwesomeSdk superAwesome = null!;
    public IVideoAdSdk video = null!;
    public IKidozSdk kidoz = null!;
    /// <summary>Ticked once a frame by the advert manager: delivers what the libraries have to report.</summary>
    public Action? pump;

    public static AdSdks Simulated()
    {
        var service = new SimulatedAdService();
        return new AdSdks
        {
            superAwesome = new SimulatedAdService.SuperAwesome(service),
            video = new SimulatedAdService.Video(service),
            kidoz = new SimulatedAdService.Kidoz(service),
            pump = service.Pump,
        };
    }
}
