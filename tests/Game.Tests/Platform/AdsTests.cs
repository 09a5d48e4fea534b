/*
 * Checks how the advert manager orders its networks, decides whether an advert is available, shows
 * it and reports the outcome, and how each adapter times its requests. A test writes settings with
 * Charts and runs the start-up with StartAds, or does both through Sa, Video or Kidoz. It then
 * raises library events on the fakes and reads the results from the three message lists, the
 * fakes' call lists and the manager's fields. Time is moved by setting the host's deltaTime and
 * stepping it, so 12 steps of 0.1 are 1.2 s. The bus, the web transport and the library set are
 * static, so the constructor puts fresh ones in place for each test.
 */
using Critterfold.ContentBuild.Charts;
using Critterfold.Engine.Net;
using Critterfold.Tests.Data;

namespace Critterfold.Tests.Platform;

/// <summary>The advert manager and its three adapters over scripted libraries, with charts written by the content tool's writer.</summary>
public sealed class AdsTests : IDisposable
{
    /// <summary>
    /// Two different ids, so that a recorded "load" or "play" shows which of SA's placements was
    /// meant: the ordinary one or the priority one.
    /// </summary>
    private const int SaId = 111, BqtId = 222;
    private readonly ContentChartsFixture _c = new();
    private readonly PageScript _pages = new();
    private readonly FakeSuperAwesomeSdk _sa = new();
    private readonly FakeVideoAdSdk _video = new();
    private readonly FakeKidozSdk _kidoz = new();
    private readonly List<AdWatchedMessage> _watched = new();
    private readonly List<AdNetworkRepliedMessage> _replied = new();
    private readonly List<AdStartedMessage> _started = new();
    /// <summary>
    /// Null until StartAds or the test itself creates the manager, so Order and other uses of it
    /// must come after that.
    /// </summary>
    private AdsManager _ads = null!;

    public AdsTests()
    {
        // Field initialisers have already run here, so the chart fixture exists before the first
        // GameObject is created.
        WebRequest.transport = _pages;
        CoreMessageManager.FastPlayModeReset();
        var bus = new GameObject("MessageManager").AddComponent<MessageManager>();
        bus.InitInternal();
        bus.Init();
        AdSdks.current = new AdSdks { superAwesome = _sa, video = _video, kidoz = _kidoz };
        // The listeners are added once the bus is up and before any manager exists, so the lists
        // also catch what is sent during start-up.
        CoreMessageManager.AddListener<AdWatchedMessage>(FrolixEventID.OnAdWatched, m => _watched.Add(m));
        CoreMessageManager.AddListener<AdNetworkRepliedMessage>(FrolixEventID.OnAdReplied, m => _replied.Add(m));
        CoreMessageManager.AddListener<AdStartedMessage>(FrolixEventID.OnAdStarted, m => _started.Add(m));
    }

    public void Dispose()
    {
        // The tier is static and one theory changes it; without this the value would leak into
        // tests that run later.
        CoreGlobalSettingsManager.ServerTier = ServerTier.DEV;
        _c.Dispose();
    }

    private HeadlessHost Host => _c.F.Host;

    /// <summary>A global setting row; a text value leaves the number and switch cells at 0.</summary>
    private static ChartRow Setting(string id, string value)
    {
        // The switch cell is set by the exact text "1" and nothing else. "1" gives 1 in all four
        // value cells, "4242" gives 4242 in the number and text cells but 0 in the switch cell.
        string number = int.TryParse(value, out _) ? value : "0";
        return new(id, new[] { id, "S" + id, number, number, value, value is "1" ? "1" : "0" });
    }

    // The advert settings every shipped build has, with their shipped values; the tests set their own on top.
    private static readonly int[] ShippedAdvertIds =
        { 2069, 2072, 2953, 2954, 2955, 2956, 2957, 2958, 2959, 2960, 2961, 2963, 2964, 2966, 3017, 3019, 3020, 3021, 3022, 3023, 3062, 3063, 3767, 3769 };

    /// <summary>
    /// Read on first use and then shared by the whole class. The two asserts stop the tests when
    /// the shipped chart has another header or lacks one of the listed ids, rather than letting
    /// them run with settings missing. A failure here is cached and thrown again for each test that
    /// asks.
    /// </summary>
    private static readonly Lazy<ChartRow[]> ShippedAdvertRows = new(() =>
    {
        var chart = ShippedCharts.Table("GlobalChart");
        Assert.Equal(TextChartsFixture.GlobalHeader, chart.Header);
        var rows = chart.Rows.Where(r => ShippedAdvertIds.Contains(int.Parse(r.DefId))).ToArray();
        Assert.Equal(ShippedAdvertIds.Length, rows.Length);
        return rows;
    });

    /// <summary>Charts with the given settings on top of adverts on and every network on, the given country rows and the three networks.</summary>
    private void Charts(string[] enabled, (string Country, string Networks)[] countries, params ChartRow[] settings)
    {
        // Later sources must not duplicate earlier ids. These rows win over the shipped ones, and
        // the settings a test passes win over both.
        var rows = new List<ChartRow>
        {
            Setting(AdSettingIds.ADS_ENABLED_ANDROID, "1"),
            Setting(AdSettingIds.ADS_SUPERAWESOME_ENABLED, enabled.Contains("SA") ? "1" : "0"),
            Setting(AdSettingIds.ADS_VIDEO_ENABLED, enabled.Contains("UN") ? "1" : "0"),
            Setting(AdSettingIds.ADS_KIDOZ_ENABLED, enabled.Contains("KI") ? "1" : "0"),
            Setting(AdSettingIds.ADS_SUPERAWESOME_PLACEMENTID, SaId.ToString()),
            Setting(AdSettingIds.ADS_BRISQUET_PLACEMENTID, BqtId.ToString()),
        };
        // A shipped row is taken only if its id is not in the list yet, so the values above stay
        // in force.
        rows.AddRange(ShippedAdvertRows.Value.Where(r => rows.All(b => b.DefId != r.DefId)));
        foreach (var s in settings)
        {
            // Removing before adding keeps one row per id. A test that passes "0" for the Android
            // switch thus replaces the "1" from the top of the method.
            rows.RemoveAll(r => r.DefId == s.DefId);
            rows.Add(s);
        }
        // Country rows refer to networks by id, joined with "&": "KI SA" is written as "3&1".
        var ids = new Dictionary<string, string> { ["SA"] = "1", ["UN"] = "2", ["KI"] = "3" };
        var networks = new ChartTable("AdNetworkChart", new[] { "DefID", "DefName" },
            ids.Select(p => new ChartRow(p.Value, new[] { p.Value, p.Key })).ToArray());
        int n = 10;
        // The counter is raised in the first argument, so the second subtracts 1 to put the same
        // id in the cell: 10 for the first row, 11 for the next. ToArray matters because a second
        // pass over the query would hand out new ids.
        var countryRows = countries.Select(c => new ChartRow((n++).ToString(), new[] { (n - 1).ToString(), c.Country,
            string.Join("&", c.Networks.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(x => ids[x])) })).ToArray();
        _c.WriteShared(
            new ChartTable("GlobalChart", TextChartsFixture.GlobalHeader, rows.ToArray()),
            networks,
            new ChartTable("AdCountryEntryChart", new[] { "DefID", "DefName", "NetworksAndroid" }, countryRows),
            new ChartTable("URLChart", new[] { "DefID", "DefName", "Dev", "Stage", "Prod" },
                new[] { new ChartRow("3258", new[] { "3258", "GEOIPSERVICE", "https://geo.example/:ip_address", "", "" }) }));
        _c.Start();
    }

    /// <summary>Runs the manager's start-up routine with the IP echo and the geo lookup answering as scripted.</summary>
    private AdsManager StartAds(string geoAnswer = "200 {\"iso_code\":\"de\"}", string ipAnswer = "200 203.0.113.7")
    {
        // Answers are used up in the order of the requests, so the address echo has to be queued
        // before the geo reply. A start-up that asks for less leaves the rest in the queue.
        _pages.answers.Enqueue(ipAnswer);
        _pages.answers.Enqueue(geoAnswer);
        _ads = new GameObject("AdsManager").AddComponent<AdsManager>();
        bool done = false;
        GCR.instance!.StartCoroutine(Run(_ads.InitCoroutine(), () => done = true));
        // The bound of 200 turns a start-up that never ends into a failed test instead of a hang.
        Assert.True(Host.StepUntil(() => done, 200), "the advert manager's start-up did not end");
        return _ads;
    }

    /// <summary>
    /// Gives the caller a signal for the end of a routine: the yielded routine runs to completion
    /// before done is called.
    /// </summary>
    private static System.Collections.IEnumerator Run(System.Collections.IEnumerator routine, Action done)
    {
        yield return routine;
        done();
    }

    /// <summary>
    /// The DE row reverses KI and SA and leaves UN out, so the resulting order tells which row it
    /// came from.
    /// </summary>
    private static readonly (string, string)[] DeAndDefault = { ("DE", "KI SA"), ("Default", "SA UN KI") };

    private string Order => string.Join(" ", _ads.adNetworks.Select(n => n.Name));

    // ---------------------------------------------------------------- order and country

    // Enabled networks, the geo reply, the order, the country in the log line.
    [Theory]
    [InlineData("SA UN KI", "200 {\"iso_code\":\" de \"}", "KI SA UN", "DE")]
    [InlineData("SA KI", "200 {\"iso_code\":\"DE\"}", "KI SA", "DE")]
    [InlineData("UN", "200 {\"iso_code\":\"de\"}", "UN", "DE")]
    [InlineData("SA UN KI", "200 {\"iso_code\":\"fr\"}", "SA UN KI", "Uninitialized")] // no FR row
    [InlineData("SA UN KI", "refused", "SA UN KI", "Uninitialized")]
    public void The_country_row_orders_first_then_the_default_row(string enabled, string geo, string order, string logged)
    {
        // With all three enabled and "de", the DE row gives KI SA and the default row appends the
        // one still missing, UN. With only UN enabled the DE row contributes nothing and the
        // default row supplies it.
        Charts(enabled.Split(' '), DeAndDefault);
        StartAds(geo);
        Assert.Equal(order, Order);
        // The log entry is compared as a whole, including the space after the last name. A country
        // without a row is logged as Uninitialized even though "fr" was a readable reply.
        Assert.Contains("SKD.AdsManager Advertisers for country: " + logged + " -- list: " + order + " ", _c.Errors);
        // Request 0 is the address echo and request 1 the geo lookup, whose address must carry the
        // echoed IP in place of ":ip_address".
        Assert.Equal("https://geo.example/203.0.113.7", _pages.requested[1]);
    }

    [Fact]
    public void A_network_no_row_names_is_dropped_and_a_repeat_in_the_country_row_stays()
    {
        // UN is enabled but stands in neither row, so it drops out. KI keeps both of its places
        // from the DE row, and SA follows from the default row.
        Charts(new[] { "SA", "UN", "KI" }, new[] { ("DE", "KI KI"), ("Default", "SA") });
        StartAds();
        Assert.Equal("KI KI SA", Order);
    }

    // The geo reply's body, the country code kept.
    [Theory]
    [InlineData("{\"iso_code\":\" us \"}", "US")]
    [InlineData("{\"iso_code\":\" gb\"}", "GB")]
    [InlineData("{\"iso_code\":\"g1b\"}", "GB")]
    [InlineData("{\"iso_code\":\"d-e/../x\"}", "DEX")]
    [InlineData("{\"iso_code\":\"12\"}", "Uninitialized")]
    [InlineData("{\"country\":\"us\"}", "Uninitialized")]
    [InlineData("<html>captive portal</html>", "Uninitialized")]
    public void The_country_code_is_only_the_letters_of_a_parsed_reply(string body, string expected) =>
        Assert.Equal(expected, AdsManager.CountryFromReply(body));

    /// <summary>
    /// The one request counted is the failed address echo itself; the geo answer stays queued and
    /// the country keeps its start value.
    /// </summary>
    [Fact]
    public void Without_an_address_the_geo_service_is_not_asked()
    {
        Charts(new[] { "SA" }, DeAndDefault);
        StartAds(ipAnswer: "500");
        Assert.Equal(AdsManager.Uninitialized, _ads.countryCode);
        Assert.Single(_pages.requested);
    }

    [Fact]
    public void Adverts_off_create_no_network_register_no_listener_and_answer_false_at_once()
    {
        Charts(new[] { "SA", "UN", "KI" }, DeAndDefault, Setting(AdSettingIds.ADS_ENABLED_ANDROID, "0"));
        StartAds();
        Assert.Empty(_ads.adNetworks);
        Assert.False(_ads.listening);
        Assert.Empty(_sa.calls);
        Assert.Empty(_pages.requested); // no address lookup for nothing
        var answers = new List<(bool, AdPlacementType)>();
        // The callback runs inside ShowAd and gets back the placement that was asked for, so a
        // caller never waits for an answer.
        _ads.ShowAd(AdPlacementType.Keys, (s, p) => answers.Add((s, p)));
        Assert.Equal(new[] { (false, AdPlacementType.Keys) }, answers);
    }

    // ---------------------------------------------------------------- availability and the run counters

    private void SaLoaded() => _sa.Raise(SaId, SAEvent.adLoaded);

    /// <summary>
    /// Walks the two limits on continue adverts at their edges: a distance of 499 is refused and
    /// 500 accepted, and two counted saves use up the run. Keys adverts are checked beside them to
    /// show that neither limit applies there.
    /// </summary>
    [Fact]
    public void A_continue_advert_needs_the_distance_and_stays_within_the_run_limit()
    {
        Charts(new[] { "SA" }, DeAndDefault);
        StartAds();
        SaLoaded();
        CoreMessageManager.SendMessage(FrolixEventID.OnRunStarted);
        CoreMessageManager.SendMessage(FrolixEventID.OnPlayerDied, new PlayerDeathMessage(DeathType.Splat, 499, false));
        Assert.False(_ads.IsAdAvailable(AdPlacementType.SaveMe));
        Assert.True(_ads.IsAdAvailable(AdPlacementType.Keys));
        CoreMessageManager.SendMessage(FrolixEventID.OnPlayerDied, new PlayerDeathMessage(DeathType.Splat, 500, false));
        Assert.True(_ads.IsAdAvailable(AdPlacementType.SaveMe));

        // Two saves within 2 s count once; an emerald save also restarts the 2 s window.
        CoreMessageManager.SendMessage(FrolixEventID.OnPlayerSaved, new PlayerSavedMessage(SaveType.VideoAd));
        // No step lies between these two saves, so the second falls inside the window and is not
        // counted.
        CoreMessageManager.SendMessage(FrolixEventID.OnPlayerSaved, new PlayerSavedMessage(SaveType.VideoAd));
        Assert.Equal(1, _ads.numAdsWatchedThisRun);
        Host.deltaTime = 0.1f;
        // 25 steps are 2.5 s, so the window of the first save is over. The emerald save that
        // follows counts nothing itself but opens a new window.
        Host.Step(25);
        CoreMessageManager.SendMessage(FrolixEventID.OnPlayerSaved, new PlayerSavedMessage(SaveType.Emeralds));
        // 1.5 s after the emerald save, still inside its window, so the next video save is ignored
        // although 4 s have passed since the counted one.
        Host.Step(15);
        CoreMessageManager.SendMessage(FrolixEventID.OnPlayerSaved, new PlayerSavedMessage(SaveType.VideoAd));
        Assert.Equal(1, _ads.numAdsWatchedThisRun);
        // Now 2.5 s after the emerald save but only 1 s after the ignored video save. That the
        // next one counts shows that an ignored save does not restart the window.
        Host.Step(10);
        CoreMessageManager.SendMessage(FrolixEventID.OnPlayerSaved, new PlayerSavedMessage(SaveType.VideoAd));
        Assert.Equal(2, _ads.numAdsWatchedThisRun);
        Assert.False(_ads.IsAdAvailable(AdPlacementType.SaveMe));
        Assert.True(_ads.IsAdAvailable(AdPlacementType.Keys));

        // A new run clears the counter; the distance of 800 then meets the other condition.
        CoreMessageManager.SendMessage(FrolixEventID.OnRunStarted);
        CoreMessageManager.SendMessage(FrolixEventID.OnPlayerDied, new PlayerDeathMessage(DeathType.Splat, 800, false));
        Assert.True(_ads.IsAdAvailable(AdPlacementType.SaveMe));
    }

    [Fact]
    public void Before_start_up_ends_there_is_no_advert_and_the_caller_hears_so_at_once()
    {
        // Neither Charts nor the start-up routine has run, so the manager must cope with having no
        // settings and no networks.
        _ads = new GameObject("AdsManager").AddComponent<AdsManager>();
        var answers = new List<(bool, AdPlacementType)>();
        Assert.False(_ads.IsAdAvailable(AdPlacementType.Keys));
        _ads.ShowAd(AdPlacementType.SaveMe, (s, p) => answers.Add((s, p)));
        Assert.Equal(new[] { (false, AdPlacementType.SaveMe) }, answers);
    }

    // ---------------------------------------------------------------- showing

    [Fact]
    public void The_priority_placement_shows_on_SA_even_when_KI_comes_first()
    {
        // The setting switches SA's priority placement on, and BqtId is the id it loads and plays.
        // KI comes first in the order and also has an advert ready, so order alone would have
        // picked KI.
        Charts(new[] { "SA", "KI" }, DeAndDefault, Setting(AdSettingIds.ADS_BRISQUET_ENABLED, "1"));
        StartAds();
        Assert.Equal("KI SA", Order);
        _kidoz.InitSuccess();
        _kidoz.Ready();
        _sa.Raise(BqtId, SAEvent.adLoaded);
        _ads.ShowAd(AdPlacementType.Keys, null);
        Assert.Contains("play " + BqtId, _sa.calls);
        Assert.DoesNotContain("show", _kidoz.calls);
        // No adShown event was raised, so the start message comes from the show call itself.
        // Single also proves that it is sent once.
        Assert.Equal(("SA", AdPlacementType.Keys, "DE"), (_started.Single().AdNetwork!.Name, _started.Single().PlacementType, _started.Single().CountryCode));
    }

    [Fact]
    public void Without_the_priority_advert_the_first_network_with_one_shows()
    {
        // Here SA has its ordinary placement loaded and not the priority one, so the order decides
        // and KI, first in the DE row, shows.
        Charts(new[] { "SA", "KI" }, DeAndDefault);
        StartAds();
        _kidoz.InitSuccess();
        _kidoz.Ready();
        SaLoaded();
        _ads.ShowAd(AdPlacementType.Keys, null);
        // Comparing the filtered list with one entry checks that the advert was shown exactly
        // once, not merely that it was shown.
        Assert.Equal(new[] { "show" }, _kidoz.calls.Where(c => c == "show"));
        Assert.DoesNotContain(_sa.calls, c => c.StartsWith("play", StringComparison.Ordinal));
    }

    /// <summary>
    /// For SA a click already ends the advert as watched, so the caller hears true at that point.
    /// The close that follows finds no placement pending: it is still announced, as not finished,
    /// not clicked and Unknown, but the caller is not called a second time.
    /// </summary>
    [Fact]
    public void A_click_then_a_close_answers_the_caller_once_and_announces_both_ends()
    {
        Charts(new[] { "SA" }, DeAndDefault);
        StartAds();
        SaLoaded();
        var answers = new List<(bool, AdPlacementType)>();
        _ads.ShowAd(AdPlacementType.Keys, (s, p) => answers.Add((s, p)));
        _sa.Raise(SaId, SAEvent.adShown);
        _sa.Raise(SaId, SAEvent.adClicked);
        _sa.Raise(SaId, SAEvent.adClosed);
        Assert.Equal(new[] { (true, AdPlacementType.Keys) }, answers);
        Assert.Equal(new[] { (true, true, AdPlacementType.Keys), (false, false, AdPlacementType.Unknown) },
            _watched.Select(w => (w.Finished, w.Clicked, w.PlacementType)));
        Assert.All(_watched, w => Assert.Equal("DE", w.CountryCode));
    }

    [Fact]
    public void Destroying_the_manager_unregisters_it_from_the_run()
    {
        Charts(new[] { "SA" }, DeAndDefault);
        StartAds();
        CoreMessageManager.SendMessage(FrolixEventID.OnPlayerDied, new PlayerDeathMessage(DeathType.Splat, 700, false));
        // Called directly, as the engine would on destruction. The death at distance 10 sent
        // afterwards must not reach the manager, so the 700 from before stays.
        _ads.MOnDestroy();
        CoreMessageManager.SendMessage(FrolixEventID.OnPlayerDied, new PlayerDeathMessage(DeathType.Splat, 10, false));
        Assert.Equal((700, false), (_ads.distUserRanThisRun, _ads.listening));
    }

    // ---------------------------------------------------------------- SA adapter

    private SuperAwesomeAdNetwork Sa(params ChartRow[] settings)
    {
        // With SA alone enabled the other names in the country rows are dropped, which is what
        // makes the Single below hold.
        Charts(new[] { "SA" }, DeAndDefault, settings);
        StartAds();
        return (SuperAwesomeAdNetwork)_ads.adNetworks.Single();
    }

    /// <summary>
    /// Follows one adapter through start, request, failure, load and show. Time.time stands still
    /// after the requests, so each outcome can be compared exactly with the same "now".
    /// </summary>
    [Fact]
    public void SA_requests_both_placements_and_its_delays_follow_each_outcome()
    {
        var sa = Sa();
        Assert.Equal(new[] { "init False", "disableParentalGate", "production", "disableSmallClickButton" }, _sa.calls);
        Assert.Contains("SuperAwesome Ads (Placement ID: 111, BQT Placement ID: 222)", _c.Errors);
        Host.deltaTime = 0.1f;
        sa.MUpdate();
        Assert.Equal(4, _sa.calls.Count); // nothing before the after-start delay
        // 1.2 s is enough to pass the after-start delay; the next update then requests both
        // placements in one go.
        Host.Step(12);
        sa.MUpdate();
        Assert.Equal(new[] { "load 111", "load 222" }, _sa.calls.Skip(4));
        float now = Time.time;
        Assert.Equal(now + 30f, sa.nextRequestTs, 3);

        // A failed priority load moves the next request from 30 s to 120 s after "now" and counts
        // one failure.
        _sa.Raise(BqtId, SAEvent.adFailedToLoad);
        Assert.Equal((now + 120f, 1, false), (sa.nextRequestTs, sa.bqtFailCounter, _replied.Last().Filled));
        SaLoaded();
        Assert.Equal((true, "DE"), (_replied.Last().Filled, _replied.Last().CountryCode));
        _ads.ShowAd(AdPlacementType.SaveMe, null); // the run's distance is 0: no continue
        Assert.DoesNotContain(_sa.calls, c => c.StartsWith("play", StringComparison.Ordinal));
        // Goes straight to the adapter, past the manager's choice, so the manager's distance rule
        // plays no part.
        sa.ShowAd(AdPlacementType.Keys, "DE");
        _sa.Raise(SaId, SAEvent.adEnded);
        _sa.Raise(SaId, SAEvent.adClosed);
        // Once the advert has ended and closed, the next request is due after 1 s, the failure
        // count is back at 0 and the used advert is no longer available.
        Assert.Equal((now + 1f, 0, false), (sa.nextRequestTs, sa.bqtFailCounter, sa.IsAdAvailable()));
        Assert.Equal((true, false), (_watched.Last().Finished, _watched.Last().Clicked));
    }

    /// <summary>
    /// Shows that the manager's pick and the adapter's own answer are separate checks. The loaded
    /// event alone raises the priority flag, and on it the manager picks SA. SA itself has nothing
    /// to play with the switch off, so the caller hears false, and KI is not tried although its
    /// advert is ready.
    /// </summary>
    [Fact]
    public void With_the_priority_switch_off_the_priority_flag_still_picks_SA_which_then_ends_not_watched()
    {
        Charts(new[] { "SA", "KI" }, DeAndDefault);
        StartAds();
        var sa = (SuperAwesomeAdNetwork)_ads.adNetworks.Single(n => n.Name == "SA");
        _sa.Raise(BqtId, SAEvent.adLoaded);
        Assert.True(sa.IsPriorityAdAvailable);
        Assert.False(sa.IsAdAvailable(AdPlacementType.Keys));
        _kidoz.InitSuccess();
        _kidoz.Ready();
        var answers = new List<bool>();
        _ads.ShowAd(AdPlacementType.Keys, (s, _) => answers.Add(s));
        Assert.Equal(new[] { false }, answers);
        Assert.DoesNotContain("show", _kidoz.calls);
        Assert.DoesNotContain(_sa.calls, c => c.StartsWith("play", StringComparison.Ordinal));
    }

    /// <summary>
    /// Nothing was loaded, so the adapter sends one "not watched" message and no start message.
    /// Without that message a caller waiting for the end would never get one.
    /// </summary>
    [Fact]
    public void SA_failing_to_show_reports_not_watched()
    {
        var sa = Sa();
        sa.ShowAd(AdPlacementType.Keys, "DE");
        Assert.Equal((false, false), (_watched.Single().Finished, _watched.Single().Clicked));
        Assert.Empty(_started);
    }

    // ---------------------------------------------------------------- video adapter

    private VideoAdNetwork Video(params ChartRow[] settings)
    {
        // UN alone is enabled. The DE row does not name it, so it enters the list through the
        // default row.
        Charts(new[] { "UN" }, DeAndDefault, settings);
        StartAds();
        return (VideoAdNetwork)_ads.adNetworks.Single();
    }

    // Completion, a click first, what the manager hears.
    [Theory]
    [InlineData(VideoAdCompletionState.Completed, false, true, false)]
    [InlineData(VideoAdCompletionState.Skipped, false, false, false)]
    [InlineData(VideoAdCompletionState.Skipped, true, false, true)]
    [InlineData(VideoAdCompletionState.Completed, true, true, true)]
    public void The_video_service_reports_watched_only_when_completed(VideoAdCompletionState state, bool click, bool watched, bool clicked)
    {
        var video = Video();
        // The test plays the library's part by calling the listener method on the adapter. "Keys2"
        // is the library's placement id for Keys, as "SaveMe2" is for the continue placement.
        video.OnAdLoaded("Keys2");
        var answers = new List<bool>();
        _ads.ShowAd(AdPlacementType.Keys, (s, _) => answers.Add(s));
        Assert.Contains("show Keys2", _video.calls);
        if (click) video.OnShowClick("Keys2");
        // The completion state alone decides watched, and the click travels beside it: skipped
        // after a click gives false and true. This differs from SA, where a click by itself counts
        // as watched.
        video.OnShowComplete("Keys2", state);
        Assert.Equal(new[] { watched }, answers);
        Assert.Equal((watched, clicked), (_watched.Single().Finished, _watched.Single().Clicked));
        Assert.False(video.IsAdAvailable(AdPlacementType.Keys));
    }

    [Fact]
    public void The_video_service_loads_only_what_it_lacks_and_ignores_unknown_placements()
    {
        var video = Video();
        // The privacy setting has to be the very first call, ahead of the library's
        // initialisation.
        Assert.Equal("meta privacy.mode=app", _video.calls[0]);
        // The continue placement is now filled, so the later update has only Keys2 left to load.
        // The two "Bogus" calls must neither count as an advert nor send a watched message.
        video.OnAdLoaded("SaveMe2");
        video.OnAdLoaded("Bogus");
        video.OnShowComplete("Bogus", VideoAdCompletionState.Completed);
        Host.deltaTime = 0.1f;
        Host.Step(12);
        video.MUpdate();
        Assert.Equal(new[] { "load Keys2" }, _video.calls.Where(c => c.StartsWith("load", StringComparison.Ordinal)));
        Assert.True(video.IsAdAvailable(AdPlacementType.Unknown)); // Unknown plays the continue placement
        Assert.Empty(_watched);
    }

    [Theory]
    [InlineData(ServerTier.DEV, true)]
    [InlineData(ServerTier.PROD, false)]
    public void The_video_test_mode_is_off_on_the_production_tier(ServerTier tier, bool testMode)
    {
        // Must be set before the start-up, which is when test mode is settled. The chart setting
        // is 1 in both cases, so the tier alone makes the difference.
        CoreGlobalSettingsManager.ServerTier = tier;
        var video = Video(Setting(AdSettingIds.VIDEO_TESTMODE, "1"));
        Assert.Equal(testMode, video.testMode);
        Assert.Contains(_video.calls, c => c.StartsWith("init ", StringComparison.Ordinal) && c.EndsWith(" " + testMode, StringComparison.Ordinal));
    }

    // ---------------------------------------------------------------- Kidoz adapter

    private KidozAdNetwork Kidoz()
    {
        // A number and a text value, to see both reach the library unchanged. The token is also
        // searched for in the log, where it must not appear.
        Charts(new[] { "KI" }, DeAndDefault,
            Setting(AdSettingIds.ADS_KIDOZ_PUBLISHERID, "4242"), Setting(AdSettingIds.ADS_KIDOZ_SECURITYTOKEN, "SecretTokenValue123"));
        StartAds();
        return (KidozAdNetwork)_ads.adNetworks.Single();
    }

    [Fact]
    public void Kidoz_requests_nothing_before_a_good_start_and_never_after_a_failed_one()
    {
        var ki = Kidoz();
        Assert.Equal(new[] { "init 4242 SecretTokenValue123" }, _kidoz.calls);
        Assert.DoesNotContain(_c.Errors, m => m.Contains("SecretTokenValue123", StringComparison.Ordinal));
        Host.deltaTime = 0.1f;
        _kidoz.InitError();
        // 4 s, well past the after-start delay, so the missing request is due to the failed start
        // and not to the wait.
        Host.Step(40);
        ki.MUpdate();
        Assert.Single(_kidoz.calls);
        _kidoz.InitSuccess();
        // A good start also sets the library's pause switch. The wait counts from this moment: the
        // 4 s that passed before it do not help the next update.
        Assert.True(_kidoz.pause);
        ki.MUpdate();
        Assert.Single(_kidoz.calls); // the first request waits out the after-start delay
        Host.Step(12);
        ki.MUpdate();
        // False means the library does not show the advert by itself once loaded; showing stays
        // with ShowAd.
        Assert.Equal("load False", _kidoz.calls.Last());
    }

    // A listed network and one no row names: after the manager is gone neither answers the library.
    [Theory]
    [InlineData("KI")]
    [InlineData("SA")]
    public void A_destroyed_manager_leaves_no_network_listening_to_the_library(string defaultRow)
    {
        // There is no DE row, so the default row alone makes the list. In the "SA" case KI is
        // enabled but not listed, and destroying the manager has to detach it from the library all
        // the same.
        Charts(new[] { "SA", "KI" }, new[] { ("Default", defaultRow) });
        StartAds();
        Assert.Equal(defaultRow, Order);
        _kidoz.InitSuccess();
        _ads.MOnDestroy();
        _kidoz.InitSuccess();
        // With a subscription left over, Ready would add a reply and Close a watched message,
        // which the two empty lists would reveal.
        _kidoz.Ready();
        _kidoz.Open();
        _kidoz.Close();
        Assert.Empty(_replied);
        Assert.Empty(_watched);
    }

    [Fact]
    public void Kidoz_closed_before_done_is_not_watched_and_a_show_without_an_advert_still_answers()
    {
        var ki = Kidoz();
        _kidoz.InitSuccess();
        var answers = new List<bool>();
        // No advert is ready here. The adapter reports an unfilled reply and a "not watched" end,
        // so even this show has an outcome.
        ki.ShowAd(AdPlacementType.Keys, "DE");
        Assert.Equal(new[] { false }, _replied.Select(r => r.Filled));
        Assert.Equal(new[] { false }, _watched.Select(w => w.Finished));

        _kidoz.Ready();
        _ads.ShowAd(AdPlacementType.Keys, (s, _) => answers.Add(s));
        _kidoz.Open();
        // Closed without Done, so the first answer is false; the second round raises Done before
        // Close and gets true.
        _kidoz.Close();
        _kidoz.Ready();
        _ads.ShowAd(AdPlacementType.Keys, (s, _) => answers.Add(s));
        _kidoz.Open();
        _kidoz.Done();
        _kidoz.Close();
        Assert.Equal(new[] { false, true }, answers);
        // Two starts for three show calls: the one without an advert announced none.
        Assert.Equal(2, _started.Count);
    }
}
