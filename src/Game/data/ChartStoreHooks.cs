namespace Critterfold;

// Temporary: the platform name and the persistent folder, until the platform issue lands. The core
// reset entries are the real ones; tests set them to observe the chart store's calls.
internal static class ChartStoreHooks
{
    /// <summary>The immediate core reset without arguments.</summary>
    public static Action CoreReset = CoreSharedUtils.CoreReset;

    /// <summary>The running platform's name in lower case; the desktop build reports Android.</summary>
    public static Func<string> PlatformName = () => "android";

    /// <summary>The writable persistent data folder, or null when there is none.</summary>
    public static Func<string?> PersistentDataPath = () => Application.persistentDataPath;

    /// <summary>The core reset with its reason, raised by the chart downloads and the offline checks.</summary>
    public static Action<SplashError, ErrorCode> CoreResetWithError = CoreSharedUtils.CoreReset;
}
