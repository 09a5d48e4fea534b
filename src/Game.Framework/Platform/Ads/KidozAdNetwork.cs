/*
 * Connects the advert manager to a library that holds one rewarded advert at a time. Initialize
 * reads the settings, subscribes to the start-up events and starts the library; the advert events
 * are subscribed only in OnInitSuccess. From then on MUpdate asks for an advert when none is held
 * and the time in _nextRequestTs has passed. The library's events move the state on: loaded,
 * opened, finished, closed. Closing reports the result to the manager and sets the time of the
 * next request.
 */
namespace Critterfold;

/// <summary>The "KI" network: one rewarded advert, requested only once its library reported a good start.</summary>
public class KidozAdNetwork : BaseAdNetwork
{
    /// <summary>
    /// These delays are in seconds and are added to Time.time. The values here are defaults, which
    /// Initialize hands to the settings lookup.
    /// </summary>
    public int REQUEST_DELAY_AFTER_INIT = 1;
    public int REQUEST_DELAY_AFTER_FAILURE = 120;
    public int REQUEST_DELAY_AFTER_SUCCESS = 1;
    public int REQUEST_RETRY_DELAY = 30;
    private readonly IKidozSdk _kidozInstance;
    // Account values from the settings; never logged.
    private string PUBLISHER_ID = "";
    private string SECURITY_TOKEN = "";
    private bool _isInitialized;
    private float _nextRequestTs;
    private bool _isAdAvailable;
    /// <summary>
    /// Remembers between OnAdFinished and OnAdClosed that the advert ran to its end, because the
    /// close event itself carries no result.
    /// </summary>
    private bool _adFullyWatched;
    private AdPlacementType _currentPlacementType = AdPlacementType.Unknown;

    public KidozAdNetwork() : this(AdSdks.current.kidoz) { }

    public KidozAdNetwork(IKidozSdk sdk) => _kidozInstance = sdk;

    public bool isInitialized => _isInitialized;
    public float nextRequestTs => _nextRequestTs;

    public override void Initialize(string name, AdsManager adsManager)
    {
        base.Initialize(name, adsManager);
        REQUEST_DELAY_AFTER_INIT = GlobalChartData.GetIntWithDefID(AdSettingIds.KIDOZ_DELAY_AFTER_INIT, REQUEST_DELAY_AFTER_INIT);
        REQUEST_DELAY_AFTER_FAILURE = GlobalChartData.GetIntWithDefID(AdSettingIds.KIDOZ_DELAY_AFTER_FAILURE, REQUEST_DELAY_AFTER_FAILURE);
        REQUEST_DELAY_AFTER_SUCCESS = GlobalChartData.GetIntWithDefID(AdSettingIds.KIDOZ_DELAY_AFTER_SUCCESS, REQUEST_DELAY_AFTER_SUCCESS);
        REQUEST_RETRY_DELAY = GlobalChartData.GetIntWithDefID(AdSettingIds.KIDOZ_RETRY_DELAY, REQUEST_RETRY_DELAY);
        var ids = AdNetworkIds.Current;
        PUBLISHER_ID = GlobalChartData.GetStringWithDefID(AdSettingIds.ADS_KIDOZ_PUBLISHERID, ids.kidozPublisherId);
        SECURITY_TOKEN = GlobalChartData.GetStringWithDefID(AdSettingIds.ADS_KIDOZ_SECURITYTOKEN, ids.kidozSecurityToken);
        // Subscribed before Init is called, so an answer that comes during the call is not missed.
        _kidozInstance.initSuccess += OnInitSuccess;
        _kidozInstance.initError += OnInitError;
        _kidozInstance.Init(PUBLISHER_ID, SECURITY_TOKEN);
    }

    public void OnInitSuccess(string message)
    {
        // A second success report would subscribe the handlers twice, and one closed advert would
        // then reach the manager as two completions.
        if (_isInitialized) return;
        _kidozInstance.rewardedReady += OnAdLoaded;
        _kidozInstance.rewardedOnNoOffers += OnNoOffers;
        _kidozInstance.rewardedOnLoadFail += OnAdLoadFailed;
        _kidozInstance.rewardedOpen += OnAdOpened;
        _kidozInstance.onRewardedDone += OnAdFinished;
        _kidozInstance.rewardedClose += OnAdClosed;
        _kidozInstance.pause = true;
        SetNextRequestTs(REQUEST_DELAY_AFTER_INIT);
        _isInitialized = true;
    }

    public void OnInitError(string message) { }

    // The library outlives the manager (a reset makes a new one): a network left subscribed would answer for adverts it no longer owns.
    public override void Destroy()
    {
        // Removing a handler that was never added does nothing, so this also works when the
        // library never reported a good start.
        _kidozInstance.initSuccess -= OnInitSuccess;
        _kidozInstance.initError -= OnInitError;
        _kidozInstance.rewardedReady -= OnAdLoaded;
        _kidozInstance.rewardedOnNoOffers -= OnNoOffers;
        _kidozInstance.rewardedOnLoadFail -= OnAdLoadFailed;
        _kidozInstance.rewardedOpen -= OnAdOpened;
        _kidozInstance.onRewardedDone -= OnAdFinished;
        _kidozInstance.rewardedClose -= OnAdClosed;
        // Stops MUpdate from sending further requests through this network.
        _isInitialized = false;
    }

    public bool IsAdAvailable() => _isAdAvailable;

    public override bool IsAdAvailable(AdPlacementType placementType) => _isAdAvailable;

    public override void MUpdate()
    {
        // A held advert blocks new requests until it is shown or a no-advert answer clears it.
        if (_isInitialized && !_isAdAvailable && Time.time > _nextRequestTs) RequestAd();
    }

    public void RequestAd()
    {
        _kidozInstance.LoadRewardedAd(false);
        // Moves the time on at once, or MUpdate would request again in the next frame while the
        // answer is pending. With the defaults, a request at 100 allows another after 130; a
        // no-offers answer at 101 moves that to after 221.
        SetNextRequestTs(REQUEST_RETRY_DELAY);
    }

    public void OnAdLoaded(string message)
    {
        CoreMessageManager.SendMessage(FrolixEventID.OnAdReplied, new AdNetworkRepliedMessage(this, true, CountryCode));
        _isAdAvailable = true;
    }

    public void OnNoOffers(string message) => OnNoAdAvailable();

    public void OnAdLoadFailed(string message) => OnNoAdAvailable();

    /// <summary>
    /// Shared end of an empty load, a failed load and a ShowAd call without an advert: it clears
    /// availability, applies the long failure delay and announces an unfilled reply.
    /// </summary>
    public void OnNoAdAvailable()
    {
        _isAdAvailable = false;
        SetNextRequestTs(REQUEST_DELAY_AFTER_FAILURE);
        CoreMessageManager.SendMessage(FrolixEventID.OnAdReplied, new AdNetworkRepliedMessage(this, false, CountryCode));
        _currentPlacementType = AdPlacementType.Unknown;
    }

    public override void ShowAd(AdPlacementType placementType, string countryCode)
    {
        if (!_isAdAvailable)
        {
            OnNoAdAvailable();
            // The caller waits for an answer: without an advert it is "not watched".
            _adsManager?.OnAdCompleted(this, false, false);
            return;
        }
        _currentPlacementType = placementType;
        CoreMessageManager.SendMessage(FrolixEventID.OnAdStarted, new AdStartedMessage(this, placementType, countryCode));
        _kidozInstance.ShowRewarded();
    }

    /// <summary>
    /// Starts each showing as not watched, so only a finish event from this showing can count.
    /// </summary>
    public void OnAdOpened(string message) => _adFullyWatched = false;

    public void OnAdFinished(string message) => _adFullyWatched = true;

    public void OnAdClosed(string message)
    {
        // The watched flag has to be read before it is cleared below. An advert closed early had
        // no finish event, so the manager receives false.
        _adsManager?.OnAdCompleted(this, _adFullyWatched, false);
        _isAdAvailable = false;
        _adFullyWatched = false;
        SetNextRequestTs(REQUEST_DELAY_AFTER_SUCCESS);
        _currentPlacementType = AdPlacementType.Unknown;
    }

    public void SetNextRequestTs(float delay) => _nextRequestTs = Time.time + delay;
}
