// Temporary: build and server settings manager until the settings issue replaces it; no routines,
// no tiers: the shared base address is the one of a manager that does not override it. Its values
// come from the class-wide defaults, which tests and the built-in start-up set.
namespace Critterfold;

public enum BundleManagerMode { DownloadBundles = 0, LocalFiles = 30 }

public class CoreGlobalSettingsManager : CoreManagerBase<CoreGlobalSettingsManager>
{
    public static BundleManagerMode defaultBundleMode = BundleManagerMode.LocalFiles;
    public static string defaultVersion = "1.0.0";
    public static bool defaultChartAllowOfflineMode;
    public static bool defaultAirplaneMode;

    static CoreGlobalSettingsManager() => EngineLoop.hostStarted += () =>
    {
        defaultBundleMode = BundleManagerMode.LocalFiles;
        defaultVersion = "1.0.0";
        defaultChartAllowOfflineMode = false;
        defaultAirplaneMode = false;
    };

    public BundleManagerMode bundleMode = defaultBundleMode;
    public string version = defaultVersion;
    public bool chartAllowOfflineMode = defaultChartAllowOfflineMode;
    public bool airplaneMode = defaultAirplaneMode;

    public string PostSplashScene => "Main";

    private static string? _clientID;

    /// <summary>Eight hexadecimal digits, made on first read and kept for the process.</summary>
    public static string ClientID => _clientID ??= Guid.NewGuid().ToString("D")[..8];

    public virtual string GetSharedBaseURL()
    {
        Dbg.LogError("SharedBaseURL Needs to be overridden in GlobalSettingsManager");
        return "-1";
    }
}

public class GlobalSettingsManager : CoreGlobalSettingsManager
{
    [SetInstance] public static GlobalSettingsManager? instance;
}
