/*
 * Decides whether a rewarded advert can be offered, picks the network to show it and reports the
 * outcome. InitCoroutine looks up the country when adverts are on, creates the enabled networks,
 * orders them by chart rows and then sets _initialized, without which nothing is offered. ShowAd
 * stores one callback and hands over to a network, which answers through OnAdCompleted. Messages
 * about runs, deaths and saves keep the counters that limit save-me adverts. MUpdate drives the
 * advert libraries and the networks each frame.
 */
using System.Collections;
using System.Text.Json;
using Critterfold.Engine.Net;

namespace Critterfold;

/// <summary>
/// Rewarded adverts: whether they are on, which networks take part in which order for the player's
/// country, whether one may be offered now, and which network shows it.
/// </summary>
public class AdsManager : SingletonManagerBase<AdsManager>
{
    /// <summary>
    /// The first argument is true when the advert was watched in full; it is false as well when no
    /// advert could be shown at all.
    /// </summary>
    public delegate void AdCompleteCallback(bool success, AdPlacementType placementType);

    public const string Uninitialized = "Uninitialized";
    public const string IpAddressToken = ":ip_address";
    public const string LOC_UHOH = "2787";
    public const string LOC_NOADAVAILABLE = "2913";
    public const string LOC_NOINTERNET = "2912";
    public const float SaveDebounceSeconds = 2f;
    public const int CountryLookupTimeout = 10;

    public sealed class ResponseData
    {
        public string? iso_code { get; set; }
    }

    /// <summary>
    /// These three keep each created network even if SortLists leaves it out of _adNetworks, so
    /// that sorting can find it and MOnDestroy can reach it.
    /// </summary>
    private SuperAwesomeAdNetwork? _superAwesome;
    private VideoAdNetwork? _video;
    private KidozAdNetwork? _kidoz;
    private List<BaseAdNetwork> _adNetworks = new();
    public bool ADS_ENABLED, SUPERAWESOME_ENABLED, VIDEO_ENABLED, KIDOZ_ENABLED;
    /// <summary>
    /// This value and the next stand when the chart has no row for them, because InitAdNetworks
    /// passes them as the defaults.
    /// </summary>
    public int MIN_SAVE_ME_DIST = 500;
    public int MAX_ADS_AVAIL_PER_RUN = 2;
    private int _numAdsWatchedThisRun;
    private int _distUserRanThisRun;
    /// <summary>
    /// Stays "NULL" when adverts are off and no lookup runs; a failed lookup makes it
    /// "Uninitialized".
    /// </summary>
    public string countryCode { get; set; } = "NULL";
    private AdPlacementType _currAdPlacementType = AdPlacementType.Unknown;
    private AdCompleteCallback? _adCompleteCallback;
    /// <summary>
    /// Minus infinity lets the first save through at whatever time it comes, since the elapsed time
    /// is then infinite.
    /// </summary>
    private float _hackyLastSavedTs = float.NegativeInfinity;
    private bool _listening;
    private bool _initialized;

    /// <summary>
    /// The handlers are kept in fields because removing a listener needs the same delegates that
    /// were added.
    /// </summary>
    private Action<Message>? _onRunStarted;
    private List<(string id, Action<Message> handler)>? _gameListeners;

    public IReadOnlyList<BaseAdNetwork> adNetworks => _adNetworks;
    public int numAdsWatchedThisRun => _numAdsWatchedThisRun;
    public int distUserRanThisRun => _distUserRanThisRun;
    public bool listening => _listening;
    public bool initialized => _initialized;

    public override void Init() => base.Init();

    public override bool HasInitCoroutine() => true;

    public override IEnumerator InitCoroutine()
    {
        // The country only orders advert networks: with adverts off the player's address goes nowhere.
        if (AdsSwitchedOn)
            yield return LookUpCountry();
        // The order is fixed: SortLists can place just the networks created here, and it needs the
        // country code found above. The flag comes last so that no advert is offered from an
        // unsorted list.
        InitAdNetworks();
        SortLists(countryCode);
        _initialized = true;
    }

    private IEnumerator LookUpCountry()
    {
        var url = URLChartData.GetUrlForCurrTierWithDefID(URLDefDefines.GEOIPSERVICE);
        // Stays empty if the lookup reports no address; GeoIpUrl then gives null and the country
        // ends as "Uninitialized".
        string ip = "";
        yield return PlatformManager.LookUpIPAddress(a => ip = a);
        yield return GetCountryCode(GeoIpUrl(url, ip));
    }

    /// <summary>The lookup address with the escaped address in it; none when either is missing or the address does not parse.</summary>
    public static string? GeoIpUrl(string url, string ip)
    {
        // The parse check refuses an empty address too. Escaping matters for IPv6, whose colons
        // become %3A and so cannot disturb the URL.
        if (string.IsNullOrEmpty(url) || !System.Net.IPAddress.TryParse(ip, out _)) return null;
        return url.Replace(IpAddressToken, Uri.EscapeDataString(ip), StringComparison.Ordinal);
    }

    public IEnumerator GetCountryCode(string? url)
    {
        // No URL means no request is sent, yet the code is still set, so SortLists falls back to
        // the default row.
        if (url == null)
        {
            countryCode = Uninitialized;
            yield break;
        }
        using var request = WebRequest.Get(url);
        request.timeout = CountryLookupTimeout;
        yield return request.SendWebRequest();
        countryCode = request.result == WebRequestResult.Success ? CountryFromReply(request.text) : Uninitialized;
    }

    /// <summary>The reply's code kept to its letters, in upper case; "Uninitialized" when the reply gives none.</summary>
    public static string CountryFromReply(string body)
    {
        ResponseData? data;
        try
        {
            // The property must be spelled iso_code exactly. A body that is not JSON throws and is
            // caught; a JSON null gives a null object, which the check below handles.
            data = JsonSerializer.Deserialize<ResponseData>(body);
        }
        catch (JsonException)
        {
            return Uninitialized;
        }
        var code = data?.iso_code;
        if (code == null) return Uninitialized;
        var letters = new System.Text.StringBuilder(code.Length);
        // Lowering first means one range test covers both cases. For example "us-1" keeps u and s
        // and returns "US", while "42" keeps nothing and returns "Uninitialized".
        foreach (var c in code.ToLowerInvariant())
            if (c is >= 'a' and <= 'z') letters.Append(c);
        return letters.Length == 0 ? Uninitialized : letters.ToString().ToUpperInvariant();
    }

    // A core started without charts (a bare test core) has no adverts.
    private static bool ChartsLoaded => GlobalChartData.instance != null;

    // Read quietly: a settings chart without the master switch simply has adverts off.
    private static bool AdsSwitchedOn => ChartsLoaded && (GlobalChartData.GetDefWithDefID(AdSettingIds.ADS_ENABLED_ANDROID, false)?.boolValue ?? false);

    public void InitAdNetworks()
    {
        if (!ChartsLoaded)
        {
            Dbg.Log("AdsManager: no settings chart, adverts stay off");
            return;
        }
        ADS_ENABLED = AdsSwitchedOn;
        if (!ADS_ENABLED) return;
        bool passed = SharedUtils.PassedAgeCheck();
        // Leaving here creates no networks and adds no listeners, though ADS_ENABLED is already
        // true; that field alone does not mean adverts can be served.
        if (!passed && !GlobalChartData.GetBoolWithDefID(AdSettingIds.ADS_SERVEADSUNDERAGE, false)) return;
        SUPERAWESOME_ENABLED = Switch(AdSettingIds.ADS_SUPERAWESOME_ENABLED, AdSettingIds.ADS_SUPERAWESOME_ENABLED_UNDERAGE, passed);
        VIDEO_ENABLED = Switch(AdSettingIds.ADS_VIDEO_ENABLED, AdSettingIds.ADS_VIDEO_ENABLED_UNDERAGE, passed);
        KIDOZ_ENABLED = Switch(AdSettingIds.ADS_KIDOZ_ENABLED, AdSettingIds.ADS_KIDOZ_ENABLED_UNDERAGE, passed);
        var sdks = AdSdks.current;
        // The short names must equal the defName of the rows in the advert network chart, as Match
        // compares the two. The order of adding does not last, because SortLists replaces the
        // list.
        if (SUPERAWESOME_ENABLED) _adNetworks.Add(_superAwesome = Create(new SuperAwesomeAdNetwork(sdks.superAwesome), "SA"));
        if (VIDEO_ENABLED) _adNetworks.Add(_video = Create(new VideoAdNetwork(sdks.video), "UN"));
        if (KIDOZ_ENABLED) _adNetworks.Add(_kidoz = Create(new KidozAdNetwork(sdks.kidoz), "KI"));
        MIN_SAVE_ME_DIST = GlobalChartData.GetIntWithDefID(AdSettingIds.ADS_MINSAVEMEDISTANCE, MIN_SAVE_ME_DIST);
        MAX_ADS_AVAIL_PER_RUN = GlobalChartData.GetIntWithDefID(AdSettingIds.ADS_MAXADSAVAILPERRUN, MAX_ADS_AVAIL_PER_RUN);
        AddListeners();
    }

    /// <summary>
    /// On needs the main switch; without a passed age check it needs the under-age switch as well.
    /// Main true and under-age false gives true for a player who passed and false for one who did
    /// not.
    /// </summary>
    private static bool Switch(string id, string underAgeId, bool passedAgeCheck)
    {
        bool on = GlobalChartData.GetBoolWithDefID(id, false);
        return on && (passedAgeCheck || GlobalChartData.GetBoolWithDefID(underAgeId, false));
    }

    private T Create<T>(T network, string name) where T : BaseAdNetwork
    {
        network.Initialize(name, this);
        return network;
    }

    public void SortLists(string inCountryCode)
    {
        // Without a created network there is nothing to order (and no chart rows to ask for).
        bool chart = (_superAwesome != null || _video != null || _kidoz != null) && AdCountryEntryChartData.instance != null;
        var defaultRow = chart ? AdCountryEntryChartData.GetDefWithDefName(AdCountryEntryChartData.DefaultRow, true) : null;
        var countryRow = chart ? AdCountryEntryChartData.GetDefWithDefName(inCountryCode, false) : null;
        var sorted = new List<BaseAdNetwork>();
        // The country's networks come first and the default row fills in those still missing. With
        // a country row of KI, SA and a default row of SA, UN, KI, the result is KI, SA, UN.
        if (countryRow != null)
            foreach (var def in countryRow.FetchNetworkDefs())
                if (Match(def) is { } n) sorted.Add(n);
        if (defaultRow != null)
            foreach (var def in defaultRow.FetchNetworkDefs())
                if (Match(def) is { } n && !sorted.Contains(n)) sorted.Add(n);
        // Networks named by neither row drop out of serving and updating here; with no rows at all
        // the list is empty and no advert is offered.
        _adNetworks = sorted;
        var line = new System.Text.StringBuilder("SKD.AdsManager Advertisers for country: ");
        line.Append(countryRow != null ? inCountryCode : Uninitialized).Append(" -- list: ");
        foreach (var n in sorted) line.Append(n.Name).Append(' ');
        Debug.Log(line.ToString());
    }

    /// <summary>
    /// Gives null for a row whose network was not created, so networks switched off fall out of the
    /// order without further checks.
    /// </summary>
    private BaseAdNetwork? Match(AdNetworkDef def)
    {
        foreach (var n in (IEnumerable<BaseAdNetwork?>)new BaseAdNetwork?[] { _superAwesome, _video, _kidoz })
            if (n != null && n.Name == def.defName) return n;
        return null;
    }

    public override void MUpdate()
    {
        if (!loaded) return;
        // The pump runs before the networks, so what the libraries report this frame is delivered
        // ahead of the networks' own update.
        AdSdks.current.pump?.Invoke();
        for (int i = 0; i < _adNetworks.Count; i++) _adNetworks[i].MUpdate();
    }

    /// <summary>Serves adverts from these networks only, as if start-up had chosen them (a seam for tests).</summary>
    internal void UseNetworks(params BaseAdNetwork[] inNetworks)
    {
        _adNetworks = new List<BaseAdNetwork>();
        foreach (var n in inNetworks)
        {
            // The type name serves as the network's name here, in place of the chart's short
            // names.
            n.Initialize(n.GetType().Name, this);
            _adNetworks.Add(n);
        }
        _initialized = true;
    }

    public bool IsAdAvailable(AdPlacementType placementType)
    {
        if (!_initialized) return false;
        // Save-me adverts need a long enough run and a limited count. With the defaults, 499 is
        // refused and 500 allowed, and after 2 watched adverts the rest of the run has none. The
        // distance is 0 until OnPlayerDeath reports it.
        if (placementType == AdPlacementType.SaveMe &&
            (_distUserRanThisRun < MIN_SAVE_ME_DIST || _numAdsWatchedThisRun >= MAX_ADS_AVAIL_PER_RUN)) return false;
        foreach (var n in _adNetworks)
            if (n.IsAdAvailable(placementType)) return true;
        return false;
    }

    public void ShowAd(AdPlacementType placementType, AdCompleteCallback? callback)
    {
        // Before start-up ends there is no advert: the caller hears so at once instead of waiting.
        if (!_initialized || !IsAdAvailable(placementType))
        {
            callback?.Invoke(false, placementType);
            return;
        }
        // Stored before a network is asked to show, because OnAdCompleted takes both values from
        // these fields.
        _adCompleteCallback = callback;
        _currAdPlacementType = placementType;
        // A priority advert goes ahead of the country's order, but just when sorting kept this
        // network in the list.
        if (_superAwesome != null && _adNetworks.Contains(_superAwesome) && _superAwesome.IsPriorityAdAvailable)
        {
            _superAwesome.ShowAd(placementType, countryCode);
            return;
        }
        // The first available network in sorted order gets the advert; the others are not asked.
        foreach (var n in _adNetworks)
            if (n.IsAdAvailable(placementType))
            {
                n.ShowAd(placementType, countryCode);
                return;
            }
    }

    public void OnAdCompleted(BaseAdNetwork network, bool watchedFullAd, bool clickedAd)
    {
        // A network may end one advert twice (a click, then the close): the caller hears the first end only.
        var callback = _adCompleteCallback;
        _adCompleteCallback = null;
        callback?.Invoke(watchedFullAd, _currAdPlacementType);
        // Sent whether or not a callback was waiting, so listeners hear of each end a network
        // reports.
        CoreMessageManager.SendMessage(FrolixEventID.OnAdWatched, new AdWatchedMessage(network, _currAdPlacementType, watchedFullAd, clickedAd, countryCode));
        _currAdPlacementType = AdPlacementType.Unknown;
    }

    public void AddListeners()
    {
        // Built on the first call and reused afterwards, so that RemoveListeners passes the very
        // same delegates.
        _onRunStarted ??= _ => OnRunStarted();
        // The run's death and save-me messages are the game's: it reads them and hands the counts over.
        _gameListeners ??= ManagerListener<AdsManager>.Bind(GameRegistration.Current.AdsListeners, this);
        CoreMessageManager.AddListener(FrolixEventID.OnRunStarted, _onRunStarted);
        foreach (var (id, handler) in _gameListeners) CoreMessageManager.AddListener(id, handler);
        _listening = true;
    }

    public void RemoveListeners()
    {
        // Also protects the loop below: _gameListeners is null until AddListeners has run.
        if (!_listening) return;
        CoreMessageManager.RemoveListener(FrolixEventID.OnRunStarted, _onRunStarted);
        foreach (var (id, handler) in _gameListeners!) CoreMessageManager.RemoveListener(id, handler);
        _listening = false;
    }

    /// <summary>
    /// Both counters belong to one run. The time of the last save is kept, so the debounce reaches
    /// across a restart.
    /// </summary>
    public void OnRunStarted()
    {
        _numAdsWatchedThisRun = 0;
        _distUserRanThisRun = 0;
    }

    /// <summary>The player died having run this far.</summary>
    public void OnPlayerDeath(int inCurrentScoreDistance) => _distUserRanThisRun = inCurrentScoreDistance;

    /// <summary>The player was saved, by a watched advert or otherwise.</summary>
    public void OnPlayerSaved(bool inByVideoAd)
    {
        float now = Time.time;
        // Repeated reports of one save count once. With saves at 10, 11.5 and 12.5 seconds, the
        // second is ignored and the third counts, as an ignored save does not move the stored
        // time. A gap of exactly 2 is still ignored.
        if (now - _hackyLastSavedTs <= SaveDebounceSeconds) return;
        if (inByVideoAd) _numAdsWatchedThisRun++;
        // Set for saves without an advert too, so an advert save reported within the window after
        // one of those is not counted.
        _hackyLastSavedTs = now;
    }

    public static void ShowNoAdAvailableError(Action? inOnErrorDismissed) => ShowError(LOC_NOADAVAILABLE, inOnErrorDismissed);

    public static void ShowNoInternetError(Action? inOnErrorDismissed) => ShowError(LOC_NOINTERNET, inOnErrorDismissed);

    private static void ShowError(string messageId, Action? inOnErrorDismissed)
    {
        var title = LocalizationChartData.GetString(LOC_UHOH);
        var message = LocalizationChartData.GetString(messageId);
        CoreWindowManager.OpenWindow<UI_Window_Info>(nameof(UI_Window_Info), window =>
        {
            window.Setup(title, message);
            // The dismissal action runs when the window closes; without one, nothing is hooked up.
            if (inOnErrorDismissed != null) window.OnCloseEvent.AddListener(_ => inOnErrorDismissed());
        }, true);
    }

    public override void MOnDestroy()
    {
        // Every created network, also those no country row named.
        _superAwesome?.Destroy();
        _video?.Destroy();
        _kidoz?.Destroy();
        // Does nothing if adverts were never switched on, since no listeners were added then.
        RemoveListeners();
        base.MOnDestroy();
    }
}
