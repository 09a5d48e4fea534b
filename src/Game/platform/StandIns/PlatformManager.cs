// Temporary: platform manager until the platform issue replaces it; it registers "PlatformManager",
// the manager that ticks most managed components. No routines; the device quality is the stand-in script's.
namespace Critterfold;

public class CorePlatformManager : CoreManagerBase<CorePlatformManager>
{
    public static DeviceQualityLevel DeviceQuality
    {
        get => StandInScript.current.deviceQuality;
        set => StandInScript.current.deviceQuality = value;
    }
}

public class PlatformManager : CorePlatformManager
{
    private sealed class InstanceSlot { public PlatformManager? value; }

    /// <summary>The running host's manager (a new host starts with none).</summary>
    [SetInstance] public static PlatformManager? instance { get => HostState.Get<InstanceSlot>().value; set => HostState.Get<InstanceSlot>().value = value; }
}
