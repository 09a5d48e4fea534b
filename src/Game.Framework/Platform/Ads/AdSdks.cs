namespace Critterfold;

/// <summary>The events the child-safe video network reports for a placement.</summary>
public enum SAEvent { adLoaded, adEmpty, adFailedToLoad, adAlreadyLoaded, adShown, adFailedToShow, adClicked, adEnded, adClosed }

/// <summary>The calls the "SA" adapter makes on its network's library.</summary>
public interface ISuperAwesomeSdk
{
    void Init(bool logging);
    void DisableParentalGate();
    void SetConfigurationStaging();
    void SetConfigurationProduction();
    void EnableTestMode();
    void DisableSmallClickButton();
    void SetOrientationPortrait();
    void EnableBackButton();
    void EnableCloseButton();
    void DisableCloseAtEnd();
    void SetCallback(Action<int, SAEvent> callback);
    void Load(int placementId);
    void Play(int placementId);
}

public enum VideoAdCompletionState { Completed, Skipped, Unknown }

/// <summary>What the video service calls back for initialisation, loading and showing.</summary>
public interface IVideoAdListener
{
    void OnInitializationComplete();
    void OnInitializationFailed(string message);
    void OnAdLoaded(string placementId);
    void OnAdFailedToLoad(string placementId, string message);
    void OnShowFailure(string placementId, string message);
    void OnShowStart(string placementId);
    void OnShowClick(string placementId);
    void OnShowComplete(string placementId, VideoAdCompletionState state);
}

/// <summary>The calls the "UN" adapter makes on the video service.</summary>
public interface IVideoAdSdk
{
    void SetMetaData(string category, string key, string value);
    void Initialize(string gameId, bool testMode, IVideoAdListener listener);
    void Load(string placementId, IVideoAdListener listener);
    void Show(string placementId, IVideoAdListener listener);
}

/// <summary>The calls and events the "KI" adapter uses; every event carries the library's message text.</summary>
public interface IKidozSdk
{
    event Action<string>? initSuccess;
    event Action<string>? initError;
    event Action<string>? rewardedReady;
    event Action<string>? rewardedOnNoOffers;
    event Action<string>? rewardedOnLoadFail;
    event Action<string>? rewardedOpen;
    event Action<string>? onRewardedDone;
    event Action<string>? rewardedClose;

    bool pause { get; set; }
    void Init(string publisherId, string securityToken);
    void LoadRewardedAd(bool autoShow);
    void ShowRewarded();
}

/// <summary>The advert libraries of one host run; a host that chooses none gets the simulated ones.</summary>
public sealed class AdSdks
{
    private sealed class HostStatics { public AdSdks? sdks; }

    public static AdSdks current
    {
        get { var slot = HostState.Get<HostStatics>(); return slot.sdks ??= Simulated(); }
        set => HostState.Get<HostStatics>().sdks = value;
    }

    public ISuperAwesomeSdk superAwesome = null!;
    public IVideoAdSdk video = null!;
    public IKidozSdk kidoz = null!;
    /// <summary>Ticked once a frame by the advert manager: delivers what the libraries have to report.</summary>
    public Action? pump;

    public static AdSdks Simulated()
    {
        var service = new SimulatedAdService();
        return new AdSdks
        {
            superAwesome = new SimulatedAdService.SuperAwesome(service),
            video = new SimulatedAdService.Video(service),
            kidoz = new SimulatedAdService.Kidoz(service),
            pump = service.Pump,
        };
    }
}

/// <summary>Global setting IDs the advert manager and its adapters read.</summary>
public static class AdSettingIds
{
    public const string ADS_ENABLED_ANDROID = "3061";
    public const string ADS_SERVEADSUNDERAGE = "2903";
    public const string ADS_SUPERAWESOME_ENABLED = "2901";
    public const string ADS_SUPERAWESOME_ENABLED_UNDERAGE = "2911";
    public const string ADS_VIDEO_ENABLED = "2943";
    public const string ADS_VIDEO_ENABLED_UNDERAGE = "2944";
    public const string ADS_KIDOZ_ENABLED = "2923";
    public const string ADS_KIDOZ_ENABLED_UNDERAGE = "2922";
    public const string ADS_MINSAVEMEDISTANCE = "2072";
    public const string ADS_MAXADSAVAILPERRUN = "2069";

    public const string ADS_SUPERAWESOME_TESTMODEENABLED = "3019";
    public const string ADS_SUPERAWESOME_PLACEMENTID = "2957";
    public const string ADS_SUPERAWESOME_DEBUGPLACEMENTID = "2958";
    public const string ADS_BRISQUET_PLACEMENTID = "3765";
    public const string ADS_BRISQUET_DEBUGPLACEMENTID = "3766";
    public const string ADS_BRISQUET_ENABLED = "3767";
    public const string ADS_BRISQUET_MAXFAILCOUNT = "3769";
    public const string SA_DELAY_AFTER_INIT = "2954";
    public const string SA_DELAY_AFTER_FAILURE = "2955";
    public const string SA_DELAY_AFTER_SUCCESS = "2953";
    public const string SA_RETRY_DELAY = "2956";
    public const string ADS_SUPERAWESOME_SMALLCLICKBUTTONENABLED = "2959";
    public const string ADS_SUPERAWESOME_ORIENTATIONLOCKEDPORTRAIT = "2963";
    public const string ADS_SUPERAWESOME_BACKBUTTONENABLED = "2960";
    public const string ADS_SUPERAWESOME_CLOSEBUTTONENABLED = "2961";
    public const string ADS_SUPERAWESOME_AUTOCLOSEATENDENABLED = "2964";

    public const string VIDEO_GAME_ID = "2966";
    public const string VIDEO_TESTMODE = "3017";

    public const string KIDOZ_DELAY_AFTER_INIT = "3021";
    public const string KIDOZ_DELAY_AFTER_FAILURE = "3022";
    public const string KIDOZ_DELAY_AFTER_SUCCESS = "3020";
    public const string KIDOZ_RETRY_DELAY = "3023";
    public const string ADS_KIDOZ_PUBLISHERID = "3062";
    public const string ADS_KIDOZ_SECURITYTOKEN = "3063";
}

/// <summary>
/// The build's identifiers at the advert networks, from the build settings file (placeholders in the
/// repository); a setting of the same meaning in the charts overrides each. The token is never logged.
/// </summary>
public sealed class AdNetworkIds
{
    public int superAwesomePlacementId { get; set; }
    public int superAwesomeDebugPlacementId { get; set; }
    public int priorityPlacementId { get; set; }
    public int priorityDebugPlacementId { get; set; }
    public string videoGameId { get; set; } = "";
    public string kidozPublisherId { get; set; } = "";
    public string kidozSecurityToken { get; set; } = "";

    public static AdNetworkIds Current => BuildSettings.current?.adNetworks ?? new AdNetworkIds();

    public override string ToString() => nameof(AdNetworkIds);
}
