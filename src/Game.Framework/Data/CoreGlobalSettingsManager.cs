/*
 * Holds a build's settings as instance fields that a project subclass fills and extends, and turns
 * them into download addresses. Init runs first: it copies the tier into per-host state, forces
 * network bundles, then lets the subclass apply its release settings. The URL methods pick a base
 * address from the tier and the alternate-server switch, then append the build and platform on
 * each call, so later changes to those show in the next address. Language, client ID, the static
 * tier and the switch live in HostStatics, apart from the instance, so they are shared by whatever
 * runs in the same host.
 */
using System.Globalization;

namespace Critterfold;

/// <summary>The server a build talks to. Only DEV, STAGE and PROD are told apart; every other tier acts as DEV.</summary>
public enum ServerTier
{
    DEV = 0,
    STAGE = 1,
    PROD = 2,
    DEV_3 = 3,
    DEV_4 = 4,
    DEV_5 = 5,
    DEV_6 = 6,
    DEV_7 = 7,
    DEV_8 = 8,
    DEV_9 = 9,
    LOCAL = 99,
}

public enum BundleManagerMode { DownloadBundles = 0, LocalFiles = 30 }

public enum AudioQualityLevel { Low = 5, Medium = 10, High = 15 }

public enum EEditorPlatform { MOBILE = 0, STANDALONE = 1, CONSOLE = 2, WEBPLAYER = 3 }

/// <summary>
/// The build and server settings: the build's identity, the tier, the offline switches, the bundle mode,
/// the configured quality and the player's language; composes the content download URLs.
/// </summary>
public abstract class CoreGlobalSettingsManager : CoreManagerBase<CoreGlobalSettingsManager>
{
    public string version = "1.0";
    /// <summary>
    /// Serves twice: as the folder name in the chart and bundle URLs, and, when exactly "Dev", as
    /// the test behind IsDevMode.
    /// </summary>
    public string currentBuild = "Dev";
    public string currentBuildNumber = "0";
    public DeviceQualityLevel quality = DeviceQualityLevel.High;
    public bool qualityAutoSetOnDevice = true;
    public bool platformEmulatePhoneInEditor;
    public AudioQualityLevel audioQuality = AudioQualityLevel.High;
    public List<SystemLanguage> supportedLanguages = new() { SystemLanguage.English };
    public bool chartForceOfflineMode;
    public List<string> chartForceOfflineChartNames = new();
    public bool chartAllowOfflineMode;
    public BundleManagerMode bundleMode = BundleManagerMode.DownloadBundles;
    public bool bundleEmulateSlowBundlesInEditor;
    public bool airplaneMode;
    /// <summary>Seconds a chart hash request may take in all, and a chart database request per started MiB of its size.</summary>
    public int downloadDeadlineSeconds = DefaultDownloadDeadlineSeconds;
    public const int DefaultDownloadDeadlineSeconds = 30;
    public bool forceKeepAlive;
    /// <summary>
    /// The URL methods and the mode properties read this field; the static ServerTier is a separate
    /// copy taken in Init, so a later write here does not reach it.
    /// </summary>
    public ServerTier serverTier = ServerTier.DEV;
    public ServerEnvironment? currentServerEnvironment;
    public ServerEnvironment[]? serverEnvironments;

    // Editor-only settings; nothing at run time reads them.
    public bool useEditorTestPlatform;
    public EEditorPlatform editorTestPlatform;
    public SystemLanguage editorLanguage = SystemLanguage.English;
    public bool showUnlocalizedLabels;
    public bool chartTestOfflineMode;
    public bool bundleUseDevBundlesInEditor = true;
    public bool bundleUseDownloaderInEditor;
    public bool bundleUseEditorAssetBundleServer;
    public string bundleEditorAssetBundleServerURL = "";

    private string _networkChartURL = "";
    private string _networkAssetBundleURL = "";
    private string _networkHashedAssetBundleURL = "";

    // These values belong to one application run: each host starts from these initialisers.
    private sealed class HostStatics
    {
        /// <summary>
        /// Null means not resolved yet; the first read of the language property fills it.
        /// </summary>
        public SystemLanguage? language;
        public ServerTier serverTier = ServerTier.DEV;
        public bool useAlternateCDNURL;
        public string? clientID;
    }

    private static HostStatics S => HostState.Get<HostStatics>();

    /// <summary>
    /// Writing here skips the OnLanguageChanged message, and writing null makes the next read of
    /// language resolve the device language again.
    /// </summary>
    internal static SystemLanguage? _language { get => S.language; set => S.language = value; }
    public static ServerTier ServerTier { get => S.serverTier; set => S.serverTier = value; }
    private static bool _useAlternateCDNURL { get => S.useAlternateCDNURL; set => S.useAlternateCDNURL = value; }
    private static string? _clientID { get => S.clientID; set => S.clientID = value; }

    // ---------------------------------------------------------------- overridable texts

    public virtual string PostSplashScene => "Main";
    public virtual string DataServerProject => "Tamlo_Dev";
    public virtual string ProjectSVNURL => NotOverridden(nameof(ProjectSVNURL));
    public virtual string DevBaseURL => NotOverridden(nameof(DevBaseURL));
    public virtual string ProdBaseURL => NotOverridden(nameof(ProdBaseURL));
    public virtual string StageBaseURL => NotOverridden(nameof(StageBaseURL));
    public virtual string ProdAlternateBaseURL => NotOverridden(nameof(ProdAlternateBaseURL));
    public virtual string StageAlternateBaseURL => NotOverridden(nameof(StageAlternateBaseURL));
    public virtual string DevSharedBaseURL => NotOverridden(nameof(DevSharedBaseURL));
    public virtual string StageSharedBaseURL => NotOverridden(nameof(StageSharedBaseURL));
    public virtual string SharedBaseURL => NotOverridden(nameof(SharedBaseURL));

    /// <summary>
    /// Unlike the address texts, which fall back to "-1", this one gives null after the popup, so
    /// callers must allow for null.
    /// </summary>
    public virtual string? ProjectDefine
    {
        get
        {
            ErrorPopup.OpenPopupWithText("Project Define not overridden!");
            return null;
        }
    }

    public virtual void SetReleaseSettings() { }

    /// <summary>
    /// The popup opens on every read, and the caller still receives a non-null text and carries on:
    /// with DevBaseURL not overridden and build "Dev", the chart URL becomes "-1Dev/charts/".
    /// </summary>
    private static string NotOverridden(string name)
    {
        ErrorPopup.OpenPopupWithText(name + " Needs to be overridden in GlobalSettingsManager");
        return "-1";
    }

    // ---------------------------------------------------------------- tiers and URLs

    public bool ChartsAndBundlesHashed => serverTier is ServerTier.STAGE or ServerTier.PROD;
    /// <summary>
    /// Follows the tier while IsDevMode follows the build name, so the two are independent: a "Dev"
    /// build pointed at PROD is in both modes.
    /// </summary>
    public bool IsProdMode => serverTier == ServerTier.PROD;
    public bool IsStageMode => serverTier == ServerTier.STAGE;
    public bool IsDevMode => currentBuild == "Dev";

    /// <summary>The alternate-server switch shared by the chart and bundle downloads; reported when it changes.</summary>
    public static bool UseAlternateCDNURL
    {
        get => _useAlternateCDNURL;
        set
        {
            if (_useAlternateCDNURL == value) return;
            // The stage and prod bases are chosen by reading this switch on each call, so the next
            // composed URL already uses the new server; the DEV and shared bases do not depend on
            // it.
            _useAlternateCDNURL = value;
            Dbg.Report("Setting use UseAlternateCDNURL to " + (value ? "True" : "False"));
        }
    }

    public string GetCDNBaseURL() => serverTier switch
    {
        ServerTier.STAGE => _useAlternateCDNURL ? StageAlternateBaseURL : StageBaseURL,
        ServerTier.PROD => _useAlternateCDNURL ? ProdAlternateBaseURL : ProdBaseURL,
        _ => DevBaseURL,
    };

    public string GetDevCDNBaseURL() => DevBaseURL;
    /// <summary>
    /// Ignores the current tier, so the stage address can be had from any build, but still honours
    /// the alternate-server switch.
    /// </summary>
    public string GetStageCDNBaseURL() => _useAlternateCDNURL ? StageAlternateBaseURL : StageBaseURL;
    public string GetProdCDNBaseURL() => _useAlternateCDNURL ? ProdAlternateBaseURL : ProdBaseURL;

    public string GetSharedBaseURL() => serverTier switch
    {
        ServerTier.STAGE => StageSharedBaseURL,
        ServerTier.PROD => SharedBaseURL,
        _ => DevSharedBaseURL,
    };

    /// <summary>
    /// Joined without a separator, so the base address must end in "/": base "B/" with build "Dev"
    /// gives "B/Dev/charts/".
    /// </summary>
    public string GetNetworkChartURL() => _networkChartURL = GetCDNBaseURL() + currentBuild + "/charts/";

    public string GetNetworkAssetBundleURL() =>
        _networkAssetBundleURL = GetCDNBaseURL() + currentBuild + "/assetBundles/" + PlatformName + "/";

    // The base ends in "/" already, so this address has two slashes before "Bundles".
    public string GetNetworkHashedAssetBundleURL() =>
        _networkHashedAssetBundleURL = GetCDNBaseURL() + "/Bundles/" + PlatformName + "/";

    /// <summary>
    /// Lowercased without regard to locale because it becomes part of a URL; under Turkish rules a
    /// capital "I" would turn into a dotless letter and change the address.
    /// </summary>
    private static string PlatformName => ChartStoreHooks.PlatformName().ToLowerInvariant();

    // ---------------------------------------------------------------- client and language

    /// <summary>The first eight characters of a new GUID, made on first read and kept for the process.</summary>
    public static string ClientID => _clientID ??= Guid.NewGuid().ToString("D")[..8];

    /// <summary>The device language when this build offers it and texts exist for it, else English; kept for the process.</summary>
    public SystemLanguage language
    {
        get
        {
            if (_language is { } kept) return kept;
            var device = Application.systemLanguage;
            // Both tests must pass: a French device with only English in supportedLanguages gets
            // English, and so does a device language that is listed but missing from the
            // abbreviation map. A null list offers nothing.
            bool offered = supportedLanguages != null && supportedLanguages.Contains(device)
                && LocalizationChartData.systemLanguageToAbbreviationMap.ContainsKey(device);
            _language = offered ? device : SystemLanguage.English;
            return _language.Value;
        }
        set
        {
            // Reading the property resolves the device default first, so setting the language
            // already in effect sends no message. The new value is not checked against
            // supportedLanguages.
            if (language == value) return;
            // Stored before the message goes out, so a listener that reads language sees the new
            // value.
            _language = value;
            CoreMessageManager.SendMessage(CoreEventID.OnLanguageChanged, new LanaguageChangedMessage());
        }
    }

    public bool IsLanguageReversed => language is SystemLanguage.French or SystemLanguage.Portuguese or SystemLanguage.Spanish;

    // ---------------------------------------------------------------- environments

    public ServerEnvironment? GetServerEnvironmentByName(string inName)
    {
        // The first match in array order wins, ignoring case, and null entries are skipped.
        if (serverEnvironments == null) return null;
        foreach (var environment in serverEnvironments)
            if (environment != null && string.Equals(environment.name, inName, StringComparison.OrdinalIgnoreCase)) return environment;
        return null;
    }

    public void SetServerEnvironmentByName(string inName)
    {
        var environment = GetServerEnvironmentByName(inName);
        // An unknown name leaves the current environment in place without a report.
        if (environment != null && !ReferenceEquals(environment, currentServerEnvironment)) currentServerEnvironment = environment;
    }

    // ---------------------------------------------------------------- life cycle

    public override void Init()
    {
        if (CoreBase<SplashCore>.instance != null)
        {
            Dbg.ReleaseLog("**** VERSION: " + (serverTier != ServerTier.PROD ? serverTier + " " : "") + version + " (" + currentBuildNumber + ")");
        }
        ServerTier = serverTier;
        if (bundleMode == BundleManagerMode.LocalFiles)
        {
            LogError("Invalid bundleMode LocalFiles for non editor platform, changing to network");
            bundleMode = BundleManagerMode.DownloadBundles;
        }
        SetReleaseSettings();
        // Comes after SetReleaseSettings, so a value set by the override is cleared here.
        forceKeepAlive = false;
        UseInvariantDecimalSeparator();
    }

    /// <summary>From here on numbers use "." as decimal separator (and "," as per-mille) whatever the locale.</summary>
    public static void UseInvariantDecimalSeparator()
    {
        // Works on a clone because the current culture may be read-only and would throw when
        // changed. Only two symbols differ, so a German locale prints 1.5 as "1.5" instead of
        // "1,5" but keeps its own dates and group separator.
        var culture = (CultureInfo)CultureInfo.CurrentCulture.Clone();
        culture.NumberFormat.NumberDecimalSeparator = ".";
        culture.NumberFormat.PerMilleSymbol = ",";
        CultureInfo.CurrentCulture = culture;
        // The line above covers the calling thread only; this one covers threads that have no
        // culture set explicitly.
        CultureInfo.DefaultThreadCurrentCulture = culture;
    }

    /// <summary>
    /// An override must call this base method, or the save on quitting is skipped.
    /// </summary>
    protected override void OnApplicationQuit() => CoreLocalSaveManager.instance.Save(true);
}
