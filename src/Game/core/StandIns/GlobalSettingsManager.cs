// Temporary: build and server settings manager until the settings issue replaces it; no routines. Its
// values come from the class-wide defaults, which tests and the built-in start-up set.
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
}

public class GlobalSettingsManager : CoreGlobalSettingsManager
{
    [SetInstance] public static GlobalSettingsManager? instance;
}
