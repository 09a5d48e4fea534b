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
    [SetInstance] public static PlatformManager? instance;
}
