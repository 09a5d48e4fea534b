/*
 * Drives an AnalyticsManager with messages sent over the real message bus and checks what reaches
 * a LocalAnalyticsService. A test usually calls Start with a server tier, sends messages, then
 * reads the newest event with Last, or the written file with LastLine. Tests of the log facade and
 * the age gate skip Start, because those callers reach the service without a manager. The bus, the
 * current service and the server tier are static, so the constructor sets up the first two and
 * Dispose puts the tier back.
 */
using System.Text.Json;

namespace Critterfold.Tests.Platform;

/// <summary>The analytics manager's events from bus messages, into the local JSON-lines service.</summary>
public sealed class AnalyticsTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly LogCapture _log = new();
    private readonly LocalAnalyticsService _service;
    /// <summary>
    /// Stays null in tests that never call Start, which is why Dispose reaches it with a null
    /// check.
    /// </summary>
    private AnalyticsManager _manager = null!;

    /// <summary>
    /// The static bus is reset before a new one is built and initialised, so listeners from an
    /// earlier test can't hear this one's messages. The service becomes current here, before Start,
    /// because starting the manager already sends an event.
    /// </summary>
    public AnalyticsTests()
    {
        CoreMessageManager.FastPlayModeReset();
        var bus = new GameObject("MessageManager").AddComponent<MessageManager>();
        bus.InitInternal();
        bus.Init();
        _service = new LocalAnalyticsService();
        LocalAnalyticsService.current = _service;
    }

    public void Dispose()
    {
        // The tier is static and would otherwise carry over into the next test. The manager is
        // taken down while its service still exists, and the log capture goes last so that it
        // covers the teardown of the others.
        CoreGlobalSettingsManager.ServerTier = ServerTier.DEV;
        _manager?.MOnDestroy();
        _service.Dispose();
        _host.Dispose();
        _log.Dispose();
    }

    /// <summary>
    /// The tier is set before MStart, which sends the start-up check at once. Messages a test sends
    /// before this call have no manager to hear them.
    /// </summary>
    private void Start(ServerTier tier)
    {
        CoreGlobalSettingsManager.ServerTier = tier;
        _manager = new GameObject("AnalyticsManager").AddComponent<AnalyticsManager>();
        _manager.MStart();
    }

    /// <summary>
    /// The two differ in defID, which is the text the events carry for a creature: "4101" and
    /// "4102".
    /// </summary>
    private static readonly PimboDef A = new() { defID = "4101" }, B = new() { defID = "4102" };

    /// <summary>
    /// A run that differs between tests only in its length and its catches. The fixed arguments
    /// come back in game_over: 1234 as the distance, 55 as the coins, and 2, 1 and 1 as the 4
    /// special pickups.
    /// </summary>
    private static RunResultsMessage Results(float seconds, Dictionary<PimboDef, int> caught) =>
        new(true, A, 1234, caught, 55, 2, 1, 1, null, null, null, seconds, "spawn_a");

    /// <summary>
    /// Takes the newest event of that name. It throws when there is none, so a missing event fails
    /// the test here and not at a later comparison.
    /// </summary>
    private LocalAnalyticsService.Event Last(string name) => _service.recent.Last(e => e.name == name);

    [Fact]
    public void Off_the_production_tier_a_run_sends_nothing_while_adverts_and_the_start_up_check_still_go_out()
    {
        Start(ServerTier.STAGE);
        CoreMessageManager.SendMessage(FrolixEventID.OnRunStarted, new RunStartedMessage(A, null));
        CoreMessageManager.SendMessage(FrolixEventID.OnRunResults, Results(10f, new()));
        CoreMessageManager.SendMessage(FrolixEventID.OnAdWatched, new AdWatchedMessage(null, AdPlacementType.SaveMe, true, false, "DE"));
        // The whole sequence is compared, so this also proves that the run's start and results
        // left no event on this tier.
        Assert.Equal(new[] { ("custom", AnalyticsKeys.STARTUP_CHECK), ("custom", "ad_watched") }, _service.recent.Select(e => (e.kind, e.name)));
        // The null network of the message arrives as an empty string, not as null.
        Assert.Equal(new object?[] { "SaveMe", "", "DE", true, false }, Last("ad_watched").parameters.Values);
        Assert.Equal(new[] { "placementType", "network", "isoCountryCode", "finished", "clicked" }, Last("ad_watched").parameters.Keys);
    }

    [Fact]
    public void A_finished_run_reports_its_facts_with_each_catch_listed_and_whole_seconds()
    {
        Start(ServerTier.PROD);
        CoreMessageManager.SendMessage(FrolixEventID.OnRunStarted, new RunStartedMessage(A, null));
        // A run started with a null second argument reports its lure as the text "0", so the field
        // is present either way.
        Assert.Equal("0", Last("game_start").parameters[AnalyticsKeys.LURE_USED]);
        Assert.Equal("4101", Last("game_start").parameters[AnalyticsKeys.PET_USED]);

        CoreMessageManager.SendMessage(FrolixEventID.OnRunResults, Results(59.9f, new() { [A] = 2, [B] = 1 }));
        var p = Last("game_over").parameters;
        // Catches are listed one by one, so two of A and one of B give "4101,4101,4102", while the
        // count is 2 because it counts the kinds and not the three catches. The 59.9 seconds are
        // cut to 59, not rounded to 60.
        Assert.Equal(("4101,4101,4102", 2, 59), (p[AnalyticsKeys.PETS_CAUGHT], p[AnalyticsKeys.NUM_PETS_CAUGHT], p[AnalyticsKeys.ELAPSED_TIME]));
        Assert.Equal((true, 1234, 55, 4, "spawn_a"), (p[AnalyticsKeys.DIED], p[AnalyticsKeys.DISTANCE], p[AnalyticsKeys.NUM_COINS], p[AnalyticsKeys.NUM_PICKUPS_SPECIAL], p[AnalyticsKeys.SPAWN_LIST]));
        // Counts of zero or below add nothing to the list, and a list without entries is an empty
        // string.
        Assert.Equal("", AnalyticsManager.CaughtList(new() { [A] = 0, [B] = -1 }));
    }

    [Fact]
    public void Item_grants_and_progress_send_their_ids()
    {
        Start(ServerTier.PROD);
        CoreMessageManager.SendMessage(FrolixEventID.OnItemAcquired, new ItemAcquiredMessage(AcquisitionType.Premium, "chest", 3f, "7", "Key", "2907"));
        var p = Last("item_acquired").parameters;
        Assert.Equal(("premium", "chest", 3f, "7", "Key", "2907"), (p["currency_type"], p["transaction_context"], p["amount"], p["item_id"], p["item_type"], p[AnalyticsKeys.ITEM_SRC]));
        // This message has no payload. Its event must still carry a parameter set, empty but not
        // null.
        CoreMessageManager.SendMessage(FrolixEventID.OnTutorialStarted);
        Assert.Empty(Last("tutorial_start").parameters);
    }

    // Advert message, the event and its parameters in order.
    [Fact]
    public void Advert_events_carry_their_fields_in_order_and_an_unnamed_type_is_logged_and_dropped()
    {
        _log.Expect("Unknown eventName for AnalyticsType=9");
        Start(ServerTier.DEV);
        CoreMessageManager.SendMessage(FrolixEventID.OnAdReplied, new AdNetworkRepliedMessage(null, true, "GB"));
        CoreMessageManager.SendMessage(FrolixEventID.OnAdOffered, new AdOfferedMessage(AdPlacementType.Keys));
        CoreMessageManager.SendMessage(FrolixEventID.OnAdStarted, new AdStartedMessage(null, AdPlacementType.Unknown, "GB"));
        CoreMessageManager.SendMessage(FrolixEventID.OnAdExpired, new AdExpiredMessage(null, "GB"));
        // Keys are compared as a sequence, so a reordering of the parameters fails as well as a
        // missing one.
        Assert.Equal(new[] { "filled", "isoCountryCode", "network" }, Last("ad_replied").parameters.Keys);
        Assert.Equal(new object?[] { "Keys" }, Last("ad_offered").parameters.Values);
        Assert.Equal(new object?[] { "Unknown", "GB", "" }, Last("ad_started").parameters.Values);
        Assert.Equal(new[] { "isoCountryCode", "network" }, Last("ad_expired").parameters.Keys);

        int before = _service.recent.Count;
        // The cast makes a value that has no event name. The unchanged count shows that nothing
        // was sent under a blank name, and the log line shows that the drop is reported.
        _manager.SendAdEvent((AdAnalyticsType)9, new());
        Assert.Equal(before, _service.recent.Count);
        Assert.Contains("Unknown eventName for AnalyticsType=9", _log.Messages);
    }

    [Theory]
    [InlineData("Linux 6.1.0 #1 SMP", "NA")]
    [InlineData("Android 14 (API 34)", "Android")]
    [InlineData("iOS 17.2", "iOS")]
    public void The_start_up_check_names_the_os_family(string description, string family)
    {
        // The description goes only to OsFamily. The event checked below is built from the machine
        // that runs the test, so its family is compared with its own merged text and not with the
        // theory's value.
        Assert.Equal(family, AnalyticsManager.OsFamily(description));
        Start(ServerTier.DEV);
        var p = Last(AnalyticsKeys.STARTUP_CHECK).parameters;
        Assert.StartsWith(p["os_family"] + "_" + p["app_version"] + "_", (string)p["merged_data"]!, StringComparison.Ordinal);
    }

    [Fact]
    public void The_daily_check_sends_once_a_day()
    {
        Start(ServerTier.DEV);
        // Start has already sent a start-up check. Clearing it leaves only what the two calls
        // below send.
        _service.ClearRecent();
        _manager.StartUpEvent(true);
        _manager.StartUpEvent(true);
        Assert.Single(_service.recent);
        // The first call stores today's date as a number under this key. The second finds the same
        // date there and sends nothing.
        Assert.Equal(DateUtils.DateToInt(), CoreLocalSaveManager.instance.GetInt(AnalyticsManager.LastActiveDateKey));
    }

    [Fact]
    public void Events_are_json_lines_in_the_data_folder_and_nothing_is_written_while_switched_off()
    {
        Start(ServerTier.PROD);
        CoreMessageManager.SendMessage(FrolixEventID.OnFirstAppInteraction);
        // The same message is sent before and after the switch, so the file must hold
        // first_interaction once. A second line would mean that the disabled service still wrote.
        EngineAnalyticsDisabler.Disable(_service);
        CoreMessageManager.SendMessage(FrolixEventID.OnFirstAppInteraction);
        // Events may still be waiting to be written, so the file is read only after a flush that
        // reports success.
        Assert.True(_service.Flush());
        var lines = File.ReadAllLines(_service.FilePath);
        Assert.StartsWith(Application.persistentDataPath, _service.FilePath, StringComparison.Ordinal);
        Assert.Equal(new[] { AnalyticsKeys.STARTUP_CHECK, "first_interaction" },
            lines.Select(l => JsonDocument.Parse(l).RootElement.GetProperty("name").GetString()));
        Assert.Equal((false, false, true), (_service.enabled, _service.performanceReportingEnabled, _service.limitUserTracking));
    }

    /// <summary>
    /// Flushes first, so that the last line belongs to the newest event. An empty file makes the
    /// index throw, which fails the test.
    /// </summary>
    private JsonElement LastLine()
    {
        Assert.True(_service.Flush());
        var lines = File.ReadAllLines(_service.FilePath);
        return JsonDocument.Parse(lines[^1]).RootElement;
    }

    [Fact]
    public void The_log_facade_and_the_age_gate_reach_the_service_only_while_it_is_switched_on()
    {
        _log.Expect("held");
        Dbg.ReportBundleError("pimbos/abc");
        var splash = new GameObject("SplashManager").AddComponent<SplashManager>();
        splash.SendAgeGateAnalytic(new AgeGateCompletedMessage(true, 7));
        // Start was never called, so there is no start-up check in the list: both events came
        // straight from their callers.
        Assert.Equal(new[] { ("custom", "BundleError"), ("custom", "age_gate") }, _service.recent.Select(e => (e.kind, e.name)));
        var line = LastLine();
        Assert.Equal(("age_gate", 7), (line.GetProperty("name").GetString(), line.GetProperty("params").GetProperty("age").GetInt32()));

        // As at start-up, before the main core switches analytics on: held, and the callers carry on.
        EngineAnalyticsDisabler.Disable(_service);
        Dbg.Report("held");
        splash.SendAgeGateAnalytic(new AgeGateCompletedMessage(true, 9));
        // Neither the memory list nor the file grows while the service is off: both stay at the
        // two events sent before.
        Assert.Equal(2, _service.recent.Count);
        Assert.True(_service.Flush());
        Assert.Equal(2, File.ReadAllLines(_service.FilePath).Length);
    }

    // The value, the kind and text of it written, and the error line the report logs.
    public static TheoryData<object?, JsonValueKind, string?, string> ReportedValues => new()
    {
        { 42, JsonValueKind.Number, "42", "42" },
        { null, JsonValueKind.Null, null, "null" },
        { new System.Text.StringBuilder("chart failed"), JsonValueKind.String, "chart failed", "chart failed" },
        // An exception names a method, which no JSON writer takes as it is: its text is written.
        { new InvalidOperationException("boom"), JsonValueKind.String, "System.InvalidOperationException: boom", "System.InvalidOperationException: boom" },
        { "no file at " + Environment.GetFolderPath(Environment.SpecialFolder.UserProfile) + "/game/x.bnd", JsonValueKind.String, "no file at ~/game/x.bnd",
            "no file at " + Environment.GetFolderPath(Environment.SpecialFolder.UserProfile) + "/game/x.bnd" },
    };

    /// <summary>
    /// Each value takes the whole path from the log call to the parsed file line. The logged text
    /// keeps the home folder's full path, while the written one shortens it to "~".
    /// </summary>
    [Theory]
    [MemberData(nameof(ReportedValues))]
    public void A_reported_value_is_written_as_plain_json_without_the_home_folder(object? value, JsonValueKind kind, string? written, string logged)
    {
        _log.Expect(logged);
        Dbg.Report(value);
        var error = LastLine().GetProperty("params").GetProperty("error");
        Assert.Equal(kind, error.ValueKind);
        // A JSON null has no text to compare, so for that row the kind checked above is the whole
        // proof.
        if (written != null) Assert.Equal(written, error.ToString());
        // The event kept in memory holds the value itself.
        Assert.Same(value, _service.recent[^1].parameters["error"]);
    }

    [Fact]
    public void A_destroyed_manager_hears_nothing()
    {
        Start(ServerTier.DEV);
        // Dispose calls this a second time, so it has to stand being repeated.
        _manager.MOnDestroy();
        CoreMessageManager.SendMessage(FrolixEventID.OnAdOffered, new AdOfferedMessage(AdPlacementType.Keys));
        // The service is still current and switched on, so a missing event can only mean that the
        // manager no longer listens.
        Assert.DoesNotContain(_service.recent, e => e.name == "ad_offered");
    }
}
