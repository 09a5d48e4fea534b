namespace Critterfold;

// The chart store's links to the rest of the game: the platform whose charts and bundles it reads (the desktop
// build ships the Android set), the persistent folder and the core resets it raises. Tests set them to observe the
// store's resets and to stand for a device without a writable folder.
internal static class ChartStoreHooks
{
    /// <summary>The immediate core reset without arguments.</summary>
    // The running host's values; each host starts from these initialisers.
    private sealed class HostStatics
    {
        public Action CoreReset = CoreSharedUtils.CoreReset;
        public Func<string> PlatformName = () => "android";
        public Func<string?> PersistentDataPath = () => Application.persistentDataPath;
        public Action<SplashError, ErrorCode> CoreResetWithError = CoreSharedUtils.CoreReset;
    }

    private static HostStatics HS => HostState.Get<HostStatics>();

    public static Action CoreReset { get => HS.CoreReset; set => HS.CoreReset = value; }

    /// <summary>The running platform's name in lower case; the desktop build reports Android.</summary>
    public static Func<string> PlatformName { get => HS.PlatformName; set => HS.PlatformName = value; }

    /// <summary>The writable persistent data folder, or null when there is none.</summary>
    public static Func<string?> PersistentDataPath { get => HS.PersistentDataPath; set => HS.PersistentDataPath = value; }

    /// <summary>The core reset with its reason, raised by the chart downloads and the offline checks.</summary>
    public static Action<SplashError, ErrorCode> CoreResetWithError { get => HS.CoreResetWithError; set => HS.CoreResetWithError = value; }
}
