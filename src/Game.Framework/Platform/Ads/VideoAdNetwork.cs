/*
 * Drives one video advert SDK for two placements, keeping an AdState for each that says whether an
 * advert is loaded. Initialize must run first, because it creates those states. After that MUpdate
 * asks the SDK to load whatever is missing, and the SDK answers through the listener methods,
 * which change the state. ShowAd starts an advert, and every outcome it handles ends in
 * OnAdWatched, which tells the manager, delays the next request and clears the state so that
 * loading starts over.
 */
namespace Critterfold;

/// <summary>The "UN" network: the engine maker's video service, one placement per advert use.</summary>
public class VideoAdNetwork : BaseAdNetwork, IVideoAdListener
{
    public const float RequestDelayAfterInit = 1f;
    public const float RequestDelay = 30f;

    public string GAME_ID = "";
    public string PLACEMENT_ID_KEYS = "Keys2";
    public string PLACEMENT_ID_SAVEME = "SaveMe2";
    /// <summary>
    /// Keyed by placement ID. Initialize adds the two keys and nothing else does, so a callback
    /// with another ID finds no state.
    /// </summary>
    private readonly Dictionary<string, AdState> _adStates = new(StringComparer.Ordinal);
    private float _nextRequestTs;
    private readonly IVideoAdSdk _sdk;

    public sealed class AdState
    {
        public bool isAdAvailable, adFullyWatched, adClicked;

        public void Reset() => isAdAvailable = adFullyWatched = adClicked = false;
    }

    public VideoAdNetwork() : this(AdSdks.current.video) { }

    public VideoAdNetwork(IVideoAdSdk sdk) => _sdk = sdk;

    public bool testMode { get; private set; }
    public float nextRequestTs => _nextRequestTs;

    public override void Initialize(string name, AdsManager adsManager)
    {
        base.Initialize(name, adsManager);
        GAME_ID = GlobalChartData.GetStringWithDefID(AdSettingIds.VIDEO_GAME_ID, AdNetworkIds.Current.videoGameId);
        // Test mode needs both the chart switch and a tier other than production, so a switch left
        // on cannot bring test adverts to production.
        testMode = GlobalChartData.GetBoolWithDefID(AdSettingIds.VIDEO_TESTMODE, false) && CoreGlobalSettingsManager.ServerTier != ServerTier.PROD;
        _sdk.SetMetaData("privacy", "mode", "app");
        Debug.Log("Video ads test mode: " + testMode);
        _sdk.Initialize(GAME_ID, testMode, this);
        _adStates[PLACEMENT_ID_KEYS] = new AdState();
        _adStates[PLACEMENT_ID_SAVEME] = new AdState();
        SetNextRequestTs(RequestDelayAfterInit);
    }

    public string GetPlacementId(AdPlacementType placementType) => placementType == AdPlacementType.Keys ? PLACEMENT_ID_KEYS : PLACEMENT_ID_SAVEME;

    /// <summary>The placement's state; none for an ID this adapter does not use.</summary>
    public AdState? GetAdState(string placementId) => _adStates.TryGetValue(placementId, out var s) ? s : null;

    /// <summary>
    /// Replaces a known placement's state only; an unknown ID is dropped, so RequestAds never loads
    /// a placement that Initialize did not register.
    /// </summary>
    public void SetAdState(string placementId, AdState state)
    {
        if (_adStates.ContainsKey(placementId)) _adStates[placementId] = state;
    }

    public bool AllAdsAvailable()
    {
        foreach (var state in _adStates.Values)
            if (!state.isAdAvailable) return false;
        return true;
    }

    public override bool IsAdAvailable(AdPlacementType placementType) => GetAdState(GetPlacementId(placementType))?.isAdAvailable ?? false;

    public override void MUpdate()
    {
        // With Initialize at time 10, the first request goes out in the first update after 11;
        // while a placement stays empty, the next follows 30 seconds later.
        if (!AllAdsAvailable() && Time.time > _nextRequestTs) RequestAds();
    }

    public void RequestAds()
    {
        foreach (var (id, state) in _adStates)
            if (!state.isAdAvailable) _sdk.Load(id, this);
        // Set after the whole round, so one delay covers both placements, whether or not the loads
        // succeed.
        SetNextRequestTs(RequestDelay);
    }

    public override void ShowAd(AdPlacementType placementType, string countryCode)
    {
        var id = GetPlacementId(placementType);
        if (!IsAdAvailable(placementType))
        {
            // A show without a loaded advert still reports to the manager as neither watched nor
            // clicked, so the caller gets an answer.
            OnAdWatched(false, false, id);
            return;
        }
        CoreMessageManager.SendMessage(FrolixEventID.OnAdStarted, new AdStartedMessage(this, placementType, countryCode));
        _sdk.Show(id, this);
    }

    public void OnAdWatched(bool adFullyWatched, bool adClicked, string placementId)
    {
        _adsManager?.OnAdCompleted(this, adFullyWatched, adClicked);
        SetNextRequestTs(RequestDelay);
        // Reset comes after the manager's call and clears all three flags, so the used advert
        // counts as gone and a click does not carry over to the next one.
        GetAdState(placementId)?.Reset();
    }

    public void SetNextRequestTs(float delay) => _nextRequestTs = Time.time + delay;

    // Callbacks naming a placement this adapter never asked for are ignored.
    public void OnAdLoaded(string placementId)
    {
        if (GetAdState(placementId) is { } s) s.isAdAvailable = true;
    }

    public void OnAdFailedToLoad(string placementId, string message)
    {
        if (GetAdState(placementId) is { } s) s.isAdAvailable = false;
    }

    public void OnShowClick(string placementId)
    {
        // Only remembered here; the click is reported when OnShowComplete passes it on.
        if (GetAdState(placementId) is { } s) s.adClicked = true;
    }

    public void OnShowComplete(string placementId, VideoAdCompletionState state)
    {
        if (GetAdState(placementId) is not { } s) return;
        bool completed = state == VideoAdCompletionState.Completed;
        if (completed) s.adFullyWatched = true;
        // Any state other than Completed is reported as not fully watched, but an earlier click
        // still counts.
        OnAdWatched(completed, s.adClicked, placementId);
    }

    public void OnShowFailure(string placementId, string message)
    {
        if (GetAdState(placementId) is not { } s) return;
        s.isAdAvailable = false;
        OnAdWatched(false, false, placementId);
    }

    public void OnShowStart(string placementId) { }
    public void OnInitializationComplete() { }
    public void OnInitializationFailed(string message) { }
}
