/*
 * Listens on the message bus and forwards what it hears to the current analytics service. MStart
 * reads the server tier, sends the start-up event and then registers the handlers; MOnDestroy
 * unregisters them. Each handler checks the message's type, picks out its parameters and goes one
 * of two ways: Standard, which stops unless the tier is production, or SendAdEvent, which has no
 * such check. Further handlers come from the game's registration and are bound to this manager.
 */
namespace Critterfold;

/// <summary>
/// A new value also needs a case in GetEventName; without one SendAdEvent logs an error and sends
/// nothing.
/// </summary>
public enum AdAnalyticsType
{
    AdReplied = 0,
    AdOffered = 1,
    AdStarted = 2,
    AdWatched = 3,
    AdExpired = 4,
}

/// <summary>
/// Turns bus events into analytics events: gameplay and progression as the service's own events on the
/// production tier only, adverts and the start-up check as custom events on every tier.
/// </summary>
public class AnalyticsManager : CoreManagerBase<AnalyticsManager>
{
    public const string LastActiveDateKey = "LastActiveDate";

    /// <summary>
    /// Wraps the reference in a class of its own so that HostState can keep it per host instead of
    /// in a process-wide static field.
    /// </summary>
    private sealed class HostStatics { public AnalyticsManager? value; }

    /// <summary>The running host's manager (a new host starts with none).</summary>
    [SetInstance] public static AnalyticsManager? instance { get => HostState.Get<HostStatics>().value; set => HostState.Get<HostStatics>().value = value; }

    /// <summary>
    /// Read from the tier once in MStart; a later tier change does not alter it.
    /// </summary>
    private bool _actuallySend;
    /// <summary>
    /// Keeps the exact delegates that were registered. Most are lambdas, which could not be written
    /// again as an equal delegate when it is time to remove them.
    /// </summary>
    private readonly List<(string id, Action<Message> handler)> _listeners = new();

    public bool actuallySend => _actuallySend;

    /// <summary>
    /// Looked up on each use, so a service swapped in later gets the events that follow.
    /// </summary>
    private static IAnalyticsService Service => LocalAnalyticsService.current;

    public override void MStart()
    {
        base.MStart();
        // Must be set before AddListeners, or production events arriving early would be discarded
        // by Standard.
        _actuallySend = CoreGlobalSettingsManager.ServerTier == ServerTier.PROD;
        // The core carries the switch that turns the service back on once it has loaded.
        if (gameObject.GetComponent<EngineAnalyticsEnabler>() == null) gameObject.AddComponent<EngineAnalyticsEnabler>();
        Debug.Log("Analytics: " + Service.Describe());
        StartUpEvent(false);
        AddListeners();
    }

    public override void MOnDestroy()
    {
        RemoveListeners();
        base.MOnDestroy();
    }

    /// <summary>
    /// With dailyCheck the event goes out only if today's number is higher than the stored one:
    /// stored 5 and today 5 sends nothing, today 6 sends. Without it, the event is sent
    /// unconditionally and the stored date is left alone.
    /// </summary>
    public void StartUpEvent(bool dailyCheck)
    {
        if (dailyCheck)
        {
            int today = DateUtils.DateToInt();
            var store = CoreLocalSaveManager.instance;
            // A player with no stored date reads as 0, so the first daily check sends the event
            // for any positive date number.
            int last = store.GetInt(LastActiveDateKey, 0);
            store.SetInt(LastActiveDateKey, today);
            if (last >= today) return;
        }
        var os = OsFamily(System.Runtime.InteropServices.RuntimeInformation.OSDescription);
        var app = Application.version;
        var engine = EngineVersion;
        Service.CustomEvent(AnalyticsKeys.STARTUP_CHECK, new Dictionary<string, object?>
        {
            ["app_version"] = app,
            ["player_version"] = engine,
            ["os_family"] = os,
            ["merged_data"] = os + "_" + app + "_" + engine,
        });
    }

    /// <summary>The engine layer's version, as the player version of the start-up check.</summary>
    public static string EngineVersion => typeof(Critterfold.Engine.Host).Assembly.GetName().Version?.ToString() ?? "0";

    /// <summary>
    /// The match is case-sensitive and Android is tested first; a description with neither word,
    /// such as "Linux 6.1", gives "NA".
    /// </summary>
    public static string OsFamily(string osDescription) =>
        osDescription.Contains("Android", StringComparison.Ordinal) ? "Android" : osDescription.Contains("iOS", StringComparison.Ordinal) ? "iOS" : "NA";

    public void AddListeners()
    {
        Listen(FrolixEventID.OnScreenVisited, m => OnScreenVisited(m));
        Listen(FrolixEventID.OnFirstAppInteraction, _ => Standard("first_interaction"));
        Listen(FrolixEventID.OnTutorialStarted, _ => Standard("tutorial_start"));
        Listen(FrolixEventID.OnTutorialCompleted, _ => Standard("tutorial_complete"));
        Listen(FrolixEventID.OnUserSignup, _ => Standard("user_signup", ("authorization_network", "facebook")));
        Listen(FrolixEventID.OnSocialShare, m => OnSocialShare(m));
        Listen(FrolixEventID.OnItemSpent, _ => { });
        Listen(FrolixEventID.OnAdReplied, m => OnAdReplied(m));
        Listen(FrolixEventID.OnAdOffered, m => OnAdOffered(m));
        Listen(FrolixEventID.OnAdStarted, m => OnAdStarted(m));
        Listen(FrolixEventID.OnAdWatched, m => OnAdWatched(m));
        Listen(FrolixEventID.OnAdExpired, m => OnAdExpired(m));
        // Runs, missions, achievements and purchases are the game's messages; it turns them into events.
        foreach (var (id, handler) in ManagerListener<AnalyticsManager>.Bind(GameRegistration.Current.AnalyticsListeners, this)) Listen(id, handler);
    }

    /// <summary>
    /// Registrations must go through here, because RemoveListeners only knows the handlers recorded
    /// in the list.
    /// </summary>
    private void Listen(string id, Action<Message> handler)
    {
        _listeners.Add((id, handler));
        CoreMessageManager.AddListener(id, handler);
    }

    public void RemoveListeners()
    {
        foreach (var (id, handler) in _listeners) CoreMessageManager.RemoveListener(id, handler);
        // Emptied so that a second call removes nothing and a new AddListeners starts from a clean
        // list.
        _listeners.Clear();
    }

    /// <summary>One of the service's own events; sent on the production tier only.</summary>
    internal void Standard(string name, params (string key, object? value)[] parameters)
    {
        if (!_actuallySend) return;
        var map = new Dictionary<string, object?>(StringComparer.Ordinal);
        // Assigning by index lets a repeated key keep its last value, where Add would throw.
        foreach (var (key, value) in parameters) map[key] = value;
        Service.StandardEvent(name, map);
    }

    private void OnScreenVisited(Message m)
    {
        if (m is AnalyticsScreenVisitedMessage s) Standard("screen_visit", ("screen_name", s.ScreenVisited));
    }

    /// <summary>Each caught character's ID once per catch, in the map's order, comma-separated.</summary>
    public static string CaughtList(Dictionary<PimboDef, int> caught)
    {
        var list = new System.Text.StringBuilder();
        // Counts of 2 for "a" and 1 for "b" build "a,a,b,"; a count of zero or less adds nothing.
        foreach (var (pimbo, count) in caught)
            for (int i = 0; i < count; i++) list.Append(pimbo.defID).Append(',');
        // Cuts the trailing comma. The check matters when nothing was caught, since a length below
        // zero would throw.
        if (list.Length > 0) list.Length--;
        return list.ToString();
    }

    private void OnSocialShare(Message m)
    {
        if (m is AnalyticsSocialShareMessage s)
            Standard("social_share", ("share_type", "image"), ("social_network", "facebook"), (AnalyticsKeys.PET_USED, s.PetDefId));
    }

    /// <summary>
    /// Gives null for a value outside the enum's names, which SendAdEvent treats as an error.
    /// </summary>
    public static string? GetEventName(AdAnalyticsType analyticsType) => analyticsType switch
    {
        AdAnalyticsType.AdReplied => "ad_replied",
        AdAnalyticsType.AdOffered => "ad_offered",
        AdAnalyticsType.AdStarted => "ad_started",
        AdAnalyticsType.AdWatched => "ad_watched",
        AdAnalyticsType.AdExpired => "ad_expired",
        _ => null,
    };

    public void SendAdEvent(AdAnalyticsType analyticsType, Dictionary<string, object?> custParams)
    {
        var name = GetEventName(analyticsType);
        if (name == null)
        {
            Dbg.LogError("Unknown eventName for AnalyticsType=" + analyticsType);
            return;
        }
        Service.CustomEvent(name, custParams);
    }

    /// <summary>
    /// A message without a network, or a network without a name, is sent with an empty string, so
    /// the parameter is never null.
    /// </summary>
    private static string NetworkName(AdNetworkBaseMessage m) => m.AdNetwork?.Name ?? "";

    private void OnAdReplied(Message m)
    {
        if (m is AdNetworkRepliedMessage r)
            SendAdEvent(AdAnalyticsType.AdReplied, new() { ["filled"] = r.Filled, ["isoCountryCode"] = r.CountryCode, ["network"] = NetworkName(r) });
    }

    private void OnAdOffered(Message m)
    {
        if (m is AdOfferedMessage o) SendAdEvent(AdAnalyticsType.AdOffered, new() { ["placementType"] = o.PlacementType.ToString() });
    }

    private void OnAdStarted(Message m)
    {
        if (m is AdStartedMessage s)
            SendAdEvent(AdAnalyticsType.AdStarted, new() { ["placementType"] = s.PlacementType.ToString(), ["isoCountryCode"] = s.CountryCode, ["network"] = NetworkName(s) });
    }

    private void OnAdWatched(Message m)
    {
        // Finished and clicked are sent separately, so an advert that was clicked but not watched
        // to the end stays recognisable.
        if (m is AdWatchedMessage w)
            SendAdEvent(AdAnalyticsType.AdWatched, new()
            {
                ["placementType"] = w.PlacementType.ToString(), ["network"] = NetworkName(w), ["isoCountryCode"] = w.CountryCode,
                ["finished"] = w.Finished, ["clicked"] = w.Clicked,
            });
    }

    private void OnAdExpired(Message m)
    {
        if (m is AdExpiredMessage e) SendAdEvent(AdAnalyticsType.AdExpired, new() { ["isoCountryCode"] = e.CountryCode, ["network"] = NetworkName(e) });
    }
}
