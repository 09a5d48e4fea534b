/*
 * Connects the advert manager to a video library with two placements that share one request timer.
 * Initialize picks the placement ids and delays, configures the library and registers OnAdEvent as
 * its callback. MUpdate loads both placements when neither has a usable advert and the timer has
 * passed, and ShowAd plays the priority one first if it can. The library's answers come back
 * through OnAdEvent, which updates the availability flags, sends the reply messages and reports
 * the outcome to the manager.
 */
namespace Critterfold;

/// <summary>The "SA" network: a regular placement and a priority placement carrying the brand owner's own adverts.</summary>
public class SuperAwesomeAdNetwork : BaseAdNetwork
{
    public int PLACEMENT_ID;
    public int BQT_PLACEMENT_ID;
    public int BQT_REQUEST_FAIL_MAX = 5;
    /// <summary>
    /// These delays are in seconds and are added to Time.time. The values here are defaults, which
    /// Initialize hands to the settings lookup.
    /// </summary>
    public int REQUEST_DELAY_AFTER_INIT = 1;
    public int REQUEST_DELAY_AFTER_FAILURE = 120;
    public int REQUEST_DELAY_AFTER_SUCCESS = 1;
    public int REQUEST_RETRY_DELAY = 30;
    private float _nextRequestTs;
    private bool _isAdAvailable;
    private bool _isPriorityAdAvailableBqt;
    /// <summary>
    /// Fixed switches: with these values Initialize selects the production configuration and leaves
    /// the library's logging and test mode off.
    /// </summary>
    private readonly bool _isDebug = false, _isTest = false, _isStaging = false;
    private bool _adFullyWatched;
    private bool _adClicked;
    public bool BQT_ENABLED;
    /// <summary>
    /// Counts failed loads and failed shows of the priority placement since OnAdWatched last ran,
    /// which sets it back to 0.
    /// </summary>
    public int bqtFailCounter;
    private AdPlacementType _currentPlacementType = AdPlacementType.Unknown;

    private readonly ISuperAwesomeSdk _sdk;

    public SuperAwesomeAdNetwork() : this(AdSdks.current.superAwesome) { }

    public SuperAwesomeAdNetwork(ISuperAwesomeSdk sdk) => _sdk = sdk;

    public bool IsPriorityAdAvailable => _isPriorityAdAvailableBqt;
    public float nextRequestTs => _nextRequestTs;
    public AdPlacementType currentPlacementType => _currentPlacementType;

    public override void Initialize(string name, AdsManager adsManager)
    {
        base.Initialize(name, adsManager);
        bool testMode = GlobalChartData.GetBoolWithDefID(AdSettingIds.ADS_SUPERAWESOME_TESTMODEENABLED, false);
        BQT_ENABLED = GlobalChartData.GetBoolWithDefID(AdSettingIds.ADS_BRISQUET_ENABLED, false);
        BQT_REQUEST_FAIL_MAX = GlobalChartData.GetIntWithDefID(AdSettingIds.ADS_BRISQUET_MAXFAILCOUNT, BQT_REQUEST_FAIL_MAX);
        var ids = AdNetworkIds.Current;
        // The debug placements need both the setting and a server tier other than PROD. On PROD
        // the setting has no effect, so live players keep the regular ids.
        if (testMode && CoreGlobalSettingsManager.ServerTier != ServerTier.PROD)
        {
            PLACEMENT_ID = GlobalChartData.GetIntWithDefID(AdSettingIds.ADS_SUPERAWESOME_DEBUGPLACEMENTID, ids.superAwesomeDebugPlacementId);
            BQT_PLACEMENT_ID = GlobalChartData.GetIntWithDefID(AdSettingIds.ADS_BRISQUET_DEBUGPLACEMENTID, ids.priorityDebugPlacementId);
        }
        else
        {
            PLACEMENT_ID = GlobalChartData.GetIntWithDefID(AdSettingIds.ADS_SUPERAWESOME_PLACEMENTID, ids.superAwesomePlacementId);
            BQT_PLACEMENT_ID = GlobalChartData.GetIntWithDefID(AdSettingIds.ADS_BRISQUET_PLACEMENTID, ids.priorityPlacementId);
        }
        Debug.Log(string.Format(System.Globalization.CultureInfo.InvariantCulture, "SuperAwesome Ads (Placement ID: {0}, BQT Placement ID: {1})", PLACEMENT_ID, BQT_PLACEMENT_ID));
        REQUEST_DELAY_AFTER_INIT = GlobalChartData.GetIntWithDefID(AdSettingIds.SA_DELAY_AFTER_INIT, REQUEST_DELAY_AFTER_INIT);
        REQUEST_DELAY_AFTER_FAILURE = GlobalChartData.GetIntWithDefID(AdSettingIds.SA_DELAY_AFTER_FAILURE, REQUEST_DELAY_AFTER_FAILURE);
        REQUEST_DELAY_AFTER_SUCCESS = GlobalChartData.GetIntWithDefID(AdSettingIds.SA_DELAY_AFTER_SUCCESS, REQUEST_DELAY_AFTER_SUCCESS);
        REQUEST_RETRY_DELAY = GlobalChartData.GetIntWithDefID(AdSettingIds.SA_RETRY_DELAY, REQUEST_RETRY_DELAY);
        bool smallClick = GlobalChartData.GetBoolWithDefID(AdSettingIds.ADS_SUPERAWESOME_SMALLCLICKBUTTONENABLED, false);
        bool portrait = GlobalChartData.GetBoolWithDefID(AdSettingIds.ADS_SUPERAWESOME_ORIENTATIONLOCKEDPORTRAIT, false);
        bool back = GlobalChartData.GetBoolWithDefID(AdSettingIds.ADS_SUPERAWESOME_BACKBUTTONENABLED, false);
        bool close = GlobalChartData.GetBoolWithDefID(AdSettingIds.ADS_SUPERAWESOME_CLOSEBUTTONENABLED, false);
        bool autoClose = GlobalChartData.GetBoolWithDefID(AdSettingIds.ADS_SUPERAWESOME_AUTOCLOSEATENDENABLED, true);

        _sdk.Init(_isDebug);
        _sdk.DisableParentalGate();
        if (_isStaging) _sdk.SetConfigurationStaging();
        else _sdk.SetConfigurationProduction();
        if (_isTest) _sdk.EnableTestMode();
        // Two of these options are switched off rather than on. With the defaults, the small click
        // button is disabled, the portrait, back and close calls are skipped, and closing at the
        // end is left as the library has it.
        if (!smallClick) _sdk.DisableSmallClickButton();
        if (portrait) _sdk.SetOrientationPortrait();
        if (back) _sdk.EnableBackButton();
        if (close) _sdk.EnableCloseButton();
        if (!autoClose) _sdk.DisableCloseAtEnd();
        // Registered before the first load, which can come only from a later RequestAd, so no load
        // answer is lost.
        _sdk.SetCallback(OnAdEvent);
        SetNextRequestTs(REQUEST_DELAY_AFTER_INIT);
    }

    /// <summary>
    /// RequestAd loads the priority placement even when it is disabled, so its flag alone is not
    /// enough to offer the advert.
    /// </summary>
    public bool IsAdAvailableBrq => BQT_ENABLED && _isPriorityAdAvailableBqt;

    public bool IsAdAvailable() => IsAdAvailableBrq || _isAdAvailable;

    public override bool IsAdAvailable(AdPlacementType placementType) => IsAdAvailable();

    public override void MUpdate()
    {
        // One usable advert in either placement is enough to hold back further requests.
        if (!IsAdAvailable() && Time.time > _nextRequestTs) RequestAd();
    }

    public void RequestAd()
    {
        _sdk.Load(PLACEMENT_ID);
        _sdk.Load(BQT_PLACEMENT_ID);
        // Moves the time on at once, or MUpdate would load again in the next frame while the
        // answers are pending. With the defaults, a request at 100 allows another after 130; a
        // failure at 101 moves that to after 221.
        SetNextRequestTs(REQUEST_RETRY_DELAY);
    }

    public override void ShowAd(AdPlacementType placementType, string countryCode)
    {
        // Without a usable priority advert this falls back to the regular id, also when nothing is
        // available, so the failure below is then booked on the regular placement.
        int id = IsAdAvailableBrq ? BQT_PLACEMENT_ID : PLACEMENT_ID;
        if (!IsAdAvailable())
        {
            // Uses the same path as a failure reported by the library: the failure delay starts
            // and the manager, which waits for an answer, gets "not watched".
            OnAdEvent(id, SAEvent.adFailedToShow);
            return;
        }
        _currentPlacementType = placementType;
        CoreMessageManager.SendMessage(FrolixEventID.OnAdStarted, new AdStartedMessage(this, placementType, countryCode));
        _sdk.Play(id);
    }

    public void OnAdEvent(int placementId, SAEvent evt)
    {
        // Events without a case, such as adEmpty and adAlreadyLoaded, change nothing here; the
        // next attempt then follows the retry delay set by RequestAd.
        switch (evt)
        {
            case SAEvent.adLoaded:
                if (placementId == BQT_PLACEMENT_ID) _isPriorityAdAvailableBqt = true;
                else if (placementId == PLACEMENT_ID) _isAdAvailable = true;
                _adFullyWatched = false;
                // Sent for each placement that answers, so a single RequestAd can lead to two
                // reply messages, one filled and one not.
                CoreMessageManager.SendMessage(FrolixEventID.OnAdReplied, new AdNetworkRepliedMessage(this, true, CountryCode));
                break;
            case SAEvent.adFailedToLoad:
                LoadFailed(placementId);
                CoreMessageManager.SendMessage(FrolixEventID.OnAdReplied, new AdNetworkRepliedMessage(this, false, CountryCode));
                _currentPlacementType = AdPlacementType.Unknown;
                break;
            case SAEvent.adShown:
                _adClicked = false;
                break;
            case SAEvent.adFailedToShow:
                LoadFailed(placementId);
                _currentPlacementType = AdPlacementType.Unknown;
                _adsManager?.OnAdCompleted(this, false, false);
                break;
            case SAEvent.adClicked:
                OnAdWatched(true, true, placementId);
                break;
            case SAEvent.adEnded:
                // Only remembered here; the manager is told when the advert closes, so adEnded has
                // to come before adClosed for a full watch to count.
                _adFullyWatched = true;
                break;
            case SAEvent.adClosed:
                OnAdWatched(_adFullyWatched, _adClicked, placementId);
                break;
        }
    }

    /// <summary>
    /// Serves failed loads and failed shows alike. The timer is shared, so a failure of one
    /// placement also delays the next request for the other, while only the failing placement loses
    /// its availability.
    /// </summary>
    private void LoadFailed(int placementId)
    {
        SetNextRequestTs(REQUEST_DELAY_AFTER_FAILURE);
        if (placementId == BQT_PLACEMENT_ID)
        {
            _isPriorityAdAvailableBqt = false;
            bqtFailCounter++;
        }
        else if (placementId == PLACEMENT_ID) _isAdAvailable = false;
    }

    public void OnAdWatched(bool adFullyWatched, bool adClicked, int placementId)
    {
        _adsManager?.OnAdCompleted(this, adFullyWatched, adClicked);
        // With the default delay, an advert that ends at 200 allows a new request after 201,
        // provided no other advert is still held.
        SetNextRequestTs(REQUEST_DELAY_AFTER_SUCCESS);
        _adFullyWatched = false;
        _adClicked = false;
        // Only the placement that played is used up. If the priority advert was shown and a
        // regular one is loaded, the regular one stays available and no new request goes out until
        // it has been used too.
        if (placementId == BQT_PLACEMENT_ID) _isPriorityAdAvailableBqt = false;
        else if (placementId == PLACEMENT_ID) _isAdAvailable = false;
        bqtFailCounter = 0;
        _currentPlacementType = AdPlacementType.Unknown;
    }

    /// <summary>
    /// Overwrites the earlier time rather than keeping the later of the two, so the last event
    /// decides when the next request may go out.
    /// </summary>
    public void SetNextRequestTs(float delay) => _nextRequestTs = Time.time + delay;
}
