// Temporary: the core reset entry until the core reset lands; it only writes the failure to the log.
namespace Critterfold;

public static partial class CoreSharedUtils
{
    public static void CoreReset(SplashError inError, ErrorCode inErrorCode) =>
        Debug.LogError("CoreReset: " + inError + " " + inErrorCode.ToString(true));
}
