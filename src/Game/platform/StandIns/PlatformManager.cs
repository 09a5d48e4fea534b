// Temporary: platform manager until the platform issue replaces it; it registers "PlatformManager",
// the manager that ticks most managed components. No routines; the device quality is set in code.
namespace Critterfold;

public class CorePlatformManager : CoreManagerBase<CorePlatformManager>
{
    public static DeviceQualityLevel DeviceQuality = DeviceQualityLevel.High;

    static CorePlatformManager() => EngineLoop.hostStarted += () => DeviceQuality = DeviceQualityLevel.High;
}

public class PlatformManager : CorePlatformManager
{
    [SetInstance] public static PlatformManager? instance;
}
