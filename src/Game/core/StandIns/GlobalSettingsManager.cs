// Temporary: build and server settings manager until the settings issue replaces it; no routines,
// no tiers: the shared base address is the one of a manager that does not override it. It holds the
// player's language, chosen once per process from the device language. Its build values come from the
// class-wide defaults, which tests set.
namespace Critterfold;

public enum BundleManagerMode { DownloadBundles = 0, LocalFiles = 30 }

public class CoreGlobalSettingsManager : CoreManagerBase<CoreGlobalSettingsManager>
{
    public static BundleManagerMode defaultBundleMode = BundleManagerMode.LocalFiles;
    public static string defaultVersion = "1.0";
    public static bool defaultChartAllowOfflineMode;
    public static bool defaultAirplaneMode;

    static CoreGlobalSettingsManager() => EngineLoop.hostStarted += () =>
    {
        defaultBundleMode = BundleManagerMode.LocalFiles;
        defaultVersion = "1.0";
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

    /// <summary>The languages this build offers.</summary>
    public List<SystemLanguage> supportedLanguages = new() { SystemLanguage.English };

    // Kept for the life of the process, across cores and resets.
    internal static SystemLanguage? _language;

    /// <summary>The device language when the build offers it and texts exist for it, else English.</summary>
    public SystemLanguage language
    {
        get
        {
            if (_language is { } kept) return kept;
            var device = Application.systemLanguage;
            bool offered = supportedLanguages != null && supportedLanguages.Contains(device)
                && LocalizationChartData.systemLanguageToAbbreviationMap.ContainsKey(device);
            _language = offered ? device : SystemLanguage.English;
            return _language.Value;
        }
    }
}

public class GlobalSettingsManager : CoreGlobalSettingsManager
{
    [SetInstance] public static GlobalSettingsManager? instance;
}
