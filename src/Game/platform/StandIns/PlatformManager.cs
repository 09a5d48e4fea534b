// Temporary: the device quality until the quality issue builds it; the level is the stand-in script's.
namespace Critterfold;

public partial class CorePlatformManager
{
    public static DeviceQualityLevel DeviceQuality
    {
        get => StandInScript.current.deviceQuality;
        set => StandInScript.current.deviceQuality = value;
    }
}
