using System.Text.Json;
using System.Text.Json.Serialization;

namespace Critterfold;

/// <summary>
/// The build's identity, server tier, content base URLs and chart offline switches, read from
/// "buildsettings.json" beside the executable, so a build can be pointed at a content server without
/// rebuilding. Every base URL is an https URL ending in "/", or http on a loopback host.
/// </summary>
public sealed class BuildSettings
{
    public const string FileName = "buildsettings.json";

    // Deployment hosts; a shipped settings file names the real ones.
    public const string DefaultDevBaseURL = "https://content-dev.critterfold.invalid/SkeddleTag/";
    public const string DefaultStageBaseURL = "https://content-stage.critterfold.invalid/";
    public const string DefaultProdBaseURL = "https://content.critterfold.invalid/";

    /// <summary>The longest version, build, build number or advert identifier, and the longest base URL a file may give.</summary>
    public const int MaxNameLength = 128, MaxURLLength = 2048;

    /// <summary>The longest download deadline a file may set (an hour).</summary>
    public const int MaxDownloadDeadlineSeconds = 3600;

    /// <summary>The most shipped chart names a file may list.</summary>
    public const int MaxChartNames = 64;

    /// <summary>The settings the game's settings managers take on when they wake; none means the class defaults.</summary>
    // The running host's values; each host starts from these initialisers.
    private sealed class HostStatics
    {
        public BuildSettings? current;
    }

    private static HostStatics HS => HostState.Get<HostStatics>();

    public static BuildSettings? current { get => HS.current; set => HS.current = value; }

    public string version { get; set; } = "1.0";
    public string currentBuild { get; set; } = "Dev";
    public string currentBuildNumber { get; set; } = "0";
    public ServerTier serverTier { get; set; } = ServerTier.DEV;
    public BaseURLs baseURLs { get; set; } = new();
    public bool chartForceOfflineMode { get; set; }
    public List<string> chartForceOfflineChartNames { get; set; } = new();
    public bool chartAllowOfflineMode { get; set; }
    public bool airplaneMode { get; set; }
    /// <summary>The game's own server for gift codes and cloud saves; none: both stay offline.</summary>
    public string? gameServerURL { get; set; }
    /// <summary>Seconds a chart hash request may take in all, and a chart database request per started MiB of its size.</summary>
    public int downloadDeadlineSeconds { get; set; } = CoreGlobalSettingsManager.DefaultDownloadDeadlineSeconds;
    /// <summary>The device quality level as built, and whether the device chooses its own at start.</summary>
    public DeviceQualityLevel quality { get; set; } = DeviceQualityLevel.High;
    public bool qualityAutoSetOnDevice { get; set; } = true;
    /// <summary>The build's accounts at the advert networks: the defaults of their global settings.</summary>
    public AdNetworkIds adNetworks { get; set; } = new();

    public sealed class BaseURLs
    {
        public string dev { get; set; } = DefaultDevBaseURL;
        public string stage { get; set; } = DefaultStageBaseURL;
        public string? stageAlternate { get; set; }
        public string prod { get; set; } = DefaultProdBaseURL;
        public string? prodAlternate { get; set; }
    }

    private static readonly JsonSerializerOptions Json = new()
    {
        PropertyNameCaseInsensitive = false,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        Converters = { new JsonStringEnumConverter<ServerTier>(allowIntegerValues: true), new JsonStringEnumConverter<DeviceQualityLevel>(allowIntegerValues: true) },
        WriteIndented = true,
        // Read through metadata made at build time: the reflection path is a good share of the first read's cost at every start.
        TypeInfoResolver = BuildSettingsJson.Default,
    };

    /// <summary>The settings file beside the executable.</summary>
    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, FileName);

    /// <summary>Reads and checks a settings file; throws <see cref="InvalidDataException"/> with the reason when it is not usable.</summary>
    public static BuildSettings Load(string path)
    {
        BuildSettings? settings;
        try
        {
            settings = JsonSerializer.Deserialize<BuildSettings>(File.ReadAllText(path), Json);
        }
        catch (JsonException ex)
        {
            throw new InvalidDataException(path + ": " + ex.Message, ex);
        }
        if (settings == null) throw new InvalidDataException(path + ": empty settings");
        settings.Check(path);
        return settings;
    }

    public string ToJson() => JsonSerializer.Serialize(this, Json);

    private void Check(string source)
    {
        // A hand-edited file can say null where a value is needed; that is a reason, not a crash later.
        if (baseURLs == null) throw new InvalidDataException(source + ": baseURLs cannot be null");
        if (string.IsNullOrEmpty(version)) throw new InvalidDataException(source + ": version cannot be null or empty");
        // Every text ends up in a log line, a URL or on screen; a runaway one is a broken file, not a setting.
        void Length(string name, string? value, int max)
        {
            if (value != null && value.Length > max)
                throw new InvalidDataException(source + ": " + name + " is " + value.Length + " characters long; at most " + max + " are allowed");
        }
        Length("version", version, MaxNameLength);
        Length("currentBuild", currentBuild, MaxNameLength);
        Length("currentBuildNumber", currentBuildNumber, MaxNameLength);
        Length("baseURLs.dev", baseURLs.dev, MaxURLLength);
        Length("baseURLs.stage", baseURLs.stage, MaxURLLength);
        Length("baseURLs.stageAlternate", baseURLs.stageAlternate, MaxURLLength);
        Length("baseURLs.prod", baseURLs.prod, MaxURLLength);
        Length("baseURLs.prodAlternate", baseURLs.prodAlternate, MaxURLLength);
        if (adNetworks != null)
        {
            Length("adNetworks.videoGameId", adNetworks.videoGameId, MaxNameLength);
            Length("adNetworks.kidozPublisherId", adNetworks.kidozPublisherId, MaxNameLength);
            Length("adNetworks.kidozSecurityToken", adNetworks.kidozSecurityToken, MaxNameLength);
        }
        if (chartForceOfflineChartNames != null && chartForceOfflineChartNames.Count > MaxChartNames)
            throw new InvalidDataException(source + ": chartForceOfflineChartNames has " + chartForceOfflineChartNames.Count + " names; at most " + MaxChartNames + " are allowed");
        // A number is read as the tier of that value, which need not exist.
        if (!Enum.IsDefined(serverTier))
            throw new InvalidDataException(source + ": serverTier " + (int)serverTier + " is not one of " + string.Join(", ", Enum.GetNames<ServerTier>()));
        if (downloadDeadlineSeconds is < 1 or > MaxDownloadDeadlineSeconds)
            throw new InvalidDataException(source + ": downloadDeadlineSeconds must be from 1 to " + MaxDownloadDeadlineSeconds + ": " + downloadDeadlineSeconds);
        if (chartForceOfflineChartNames == null) throw new InvalidDataException(source + ": chartForceOfflineChartNames cannot be null");
        void Url(string name, string? value, bool required = false)
        {
            if (value == null)
            {
                if (required) throw new InvalidDataException(source + ": baseURLs." + name + " cannot be null");
                return;
            }
            if (!IsUsableBaseURL(value)) throw new InvalidDataException(source + ": baseURLs." + name + " must be an https URL ending in \"/\" (http only on 127.0.0.1 or localhost): " + value);
        }
        Length("gameServerURL", gameServerURL, MaxURLLength);
        if (gameServerURL != null && !IsUsableBaseURL(gameServerURL))
            throw new InvalidDataException(source + ": gameServerURL must be an https URL ending in \"/\" (http only on 127.0.0.1 or localhost): " + gameServerURL);
        Url("dev", baseURLs.dev, required: true);
        Url("stage", baseURLs.stage, required: true);
        Url("stageAlternate", baseURLs.stageAlternate);
        Url("prod", baseURLs.prod, required: true);
        Url("prodAlternate", baseURLs.prodAlternate);
        foreach (var name in chartForceOfflineChartNames)
            if (name is { Length: > MaxNameLength }) Length("a chart name", name, MaxNameLength);
            else if (!CoreChartDataManager.IsSafeFileToken(name)) throw new InvalidDataException(source + ": chart name \"" + name + "\" is not a plain file name");
        if (string.IsNullOrEmpty(currentBuild) || !CoreChartDataManager.IsSafeFileToken(currentBuild))
            throw new InvalidDataException(source + ": currentBuild must be a plain name");
    }

    public static bool IsUsableBaseURL(string value)
    {
        if (!value.EndsWith('/') || !Uri.TryCreate(value, UriKind.Absolute, out var uri)) return false;
        if (uri.Scheme == Uri.UriSchemeHttps) return true;
        return uri.Scheme == Uri.UriSchemeHttp && Critterfold.Engine.Net.WebRequest.IsLoopback(uri);
    }

    /// <summary>Sets the manager's build, tier, URL and offline fields from these settings.</summary>
    public void ApplyTo(GlobalSettingsManager manager)
    {
        manager.version = version;
        manager.currentBuild = currentBuild;
        manager.currentBuildNumber = currentBuildNumber;
        manager.serverTier = serverTier;
        manager.devBaseURL = baseURLs.dev;
        manager.stageBaseURL = baseURLs.stage;
        manager.stageAlternateBaseURL = baseURLs.stageAlternate ?? baseURLs.stage;
        manager.prodBaseURL = baseURLs.prod;
        manager.prodAlternateBaseURL = baseURLs.prodAlternate ?? baseURLs.prod;
        manager.chartForceOfflineMode = chartForceOfflineMode;
        manager.chartForceOfflineChartNames = new List<string>(chartForceOfflineChartNames);
        manager.chartAllowOfflineMode = chartAllowOfflineMode;
        manager.airplaneMode = airplaneMode;
        manager.downloadDeadlineSeconds = downloadDeadlineSeconds;
        manager.quality = quality;
        manager.qualityAutoSetOnDevice = qualityAutoSetOnDevice;
    }
}

[JsonSerializable(typeof(BuildSettings))]
internal sealed partial class BuildSettingsJson : JsonSerializerContext;
