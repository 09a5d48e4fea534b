namespace Critterfold;

// Temporary: the chart store's links to subsystems that are not built yet (core reset,
// platform). Each is replaced by a direct call once its owner lands;
// tests set them to observe the calls.
internal static class ChartStoreHooks
{
    /// <summary>The immediate core reset without arguments.</summary>
    public static Action CoreReset = () => Debug.LogError("Core reset requested by the chart store.");

    /// <summary>The running platform's name in lower case; the desktop build reports Android.</summary>
    public static Func<string> PlatformName = () => "android";

    /// <summary>The writable persistent data folder, or null when there is none.</summary>
    public static Func<string?> PersistentDataPath = () => Application.persistentDataPath;

    /// <summary>The core reset with its reason, raised by the chart downloads and the offline checks.</summary>
    public static Action<SplashError, ErrorCode> CoreResetWithError = CoreSharedUtils.CoreReset;
}
