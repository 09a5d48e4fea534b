/*
 * Starts the chart store against a local content server and checks the requests sent, the files
 * left in the cache, the hashes stored in PlayerPrefs and the resets raised. A test first sets up
 * the DownloadFixture (settings, scripted faults, cached or shipped files) and declares the log
 * texts it expects, then calls Start and reads the outcome. Faults are scripted per path and used
 * up one per request, so their number decides which try succeeds. Online, the store fetches a hash
 * and then, if no cached file bears it, the database; forced offline, it installs shipped copies.
 * Tests that wait for the stall watch are in the second class.
 */
using Critterfold.ContentServer;

namespace Critterfold.Tests.Data;

public class ChartDownloadTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so the fixture's requests and
    /// resets start out empty.
    /// </summary>
    private readonly DownloadFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Has no leading slash, like the Path of a recorded request; the targets do have one, so tests
    /// put "/" in front when they compare those. For "charts_shared" this gives
    /// "Dev/charts/charts_shared_hash.txt".
    /// </summary>
    internal static string HashPath(string fileBase) => "Dev/charts/" + fileBase + "_hash.txt";
    internal static string DbPath(string fileBase) => "Dev/charts/" + fileBase + ".db";

    /// <summary>Declares what a download that fails all three tries logs: each failure, the server switch, the retries and the reset.</summary>
    private void ExpectThreeFailedTries(string what)
    {
        _f.Log.Expect("Failed to download " + what + " at ");
        _f.Log.Expect("Setting use UseAlternateCDNURL to ");
        _f.Log.Expect("Retrying " + what + " download: ");
        // The two kinds word this line differently. A database gives "downloading chart db
        // charts_shared.db failed", with the file name in between, so the expected text stops
        // before it; a hash gives "manifest hash failed".
        _f.Log.Expect("Reset core after 3 retries because " + (what == "chart db" ? "downloading chart db" : what + " failed"));
    }

    [Fact]
    public void A_dev_first_start_downloads_each_database_and_a_second_start_only_asks_for_hashes()
    {
        Assert.True(_f.Start());

        Assert.Empty(_f.Resets);
        var targets = DownloadFixture.Targets(_f.Server);
        // A hash and a database request for each of the three bases, in that order: base i has its
        // hash at index 2 * i and its database right after it, so base 1 takes 2 and 3.
        Assert.Equal(6, targets.Length);
        for (int i = 0; i < 3; i++)
        {
            var fileBase = DownloadFixture.Bases[i];
            Assert.Equal("/" + HashPath(fileBase), targets[2 * i]);
            // The value after "?t=" is not fixed, so only the start of the target is compared.
            Assert.StartsWith("/" + DbPath(fileBase) + "?t=", targets[2 * i + 1]);
            // The key uses the plain database name while the file uses the base: the hash of
            // charts_bundles_android is kept under "Hash_charts_bundles".
            Assert.Equal(_f.HashOf(fileBase), PlayerPrefs.GetString("Hash_" + new[] { "charts_shared", "charts_bundles", "charts_localized" }[i]));
        }
        // The hash is part of the cached file name, which lets a later start tell from the name
        // alone whether it has the current version.
        Assert.Equal(DownloadFixture.Bases.Select(b => b + "." + _f.HashOf(b) + ".db").OrderBy(n => n, StringComparer.Ordinal), _f.CacheFiles());
        Assert.False(CoreChartDataManager.OfflineMode);
        Assert.False(CoreChartDataManager.IsDownloading);
        Assert.Equal("v1", DlSharedChartData.GetDefWithDefID("5")!.label);
        Assert.Equal("v1", DlTextsChartData.GetDefWithDefID("t1")!.label);
        Assert.Empty(_f.Alternate.Requests);

        _f.Server.ClearRequests();
        Assert.True(_f.Start());
        Assert.Empty(_f.Resets);
        // Hashes are still asked for, but no database is, because a file named by each current
        // hash is already in the cache.
        Assert.Equal(DownloadFixture.Bases.Select(b => "/" + HashPath(b)), DownloadFixture.Targets(_f.Server));
    }

    [Fact]
    public void A_changed_hash_downloads_the_new_file_and_keeps_the_old_one()
    {
        Assert.True(_f.Start());
        // Read before Publish, because HashOf then answers for the newly published file.
        var oldHash = _f.HashOf("charts_shared");
        _f.Publish("v2");
        _f.Server.ClearRequests();

        Assert.True(_f.Start());

        Assert.Empty(_f.Resets);
        // Publish renews all three databases, so each one costs a hash and a database request
        // again.
        Assert.Equal(6, _f.Server.Requests.Count);
        Assert.Contains("charts_shared." + oldHash + ".db", _f.CacheFiles());
        Assert.Contains("charts_shared." + _f.HashOf("charts_shared") + ".db", _f.CacheFiles());
        Assert.Equal("v2", DlSharedChartData.GetDefWithDefID("5")!.label);
    }

    [Fact]
    public void A_body_that_does_not_match_its_hash_is_never_installed_and_the_fixed_server_is_used_next_time()
    {
        ExpectThreeFailedTries("chart db");
        // Taken before Publish, this is a sound v1 database whose only fault is that it does not
        // match the v2 hash. A body of garbage would fail the open test and take another path.
        var stale = File.ReadAllBytes(Path.Combine(_f.ServerRoot, DbPath("charts_shared")));
        _f.Publish("v2");
        var wanted = _f.HashOf("charts_shared");
        // One stale body for each of the three tries; with fewer, a retry would get the right file
        // and no reset would follow.
        _f.Server.Script(DbPath("charts_shared"), Fault.WithBody(stale), Fault.WithBody(stale), Fault.WithBody(stale));

        Assert.True(_f.Start());
        // The subcode is the HTTP status, and that is 200: the transfer went well and only the
        // comparison with the hash failed.
        Assert.Equal((SplashError.CHART_ERROR, "200"), (_f.Resets[0].Error, _f.Resets[0].Subcode));
        Assert.Equal(3, DownloadFixture.Targets(_f.Server).Count(t => t.StartsWith("/" + DbPath("charts_shared"), StringComparison.Ordinal)));
        Assert.Equal(4, _f.Count("does not match its hash " + wanted)); // each try, then the reset line
        Assert.DoesNotContain("charts_shared." + wanted + ".db", _f.CacheFiles());
        // The new hash must not be remembered without its file. The second start then asks again
        // and, with the scripted bodies used up, gets the real v2 database.
        Assert.NotEqual(wanted, PlayerPrefs.GetString("Hash_charts_shared"));

        _f.Resets.Clear();
        Assert.True(_f.Start());
        Assert.Empty(_f.Resets);
        Assert.Equal("v2", DlSharedChartData.GetDefWithDefID("5")!.label);
    }

    [Theory]
    [InlineData("over the size cap")]
    [InlineData("past the deadline")]
    public void A_database_request_over_its_size_cap_or_deadline_is_a_failed_try_and_leaves_no_file(string fault)
    {
        ExpectThreeFailedTries("chart db");
        // The published database is larger than 1000 bytes, so each try breaks the cap without any
        // fault being scripted.
        if (fault == "over the size cap") CoreChartDataManager.maxDBBytes = 1000;
        else
        {
            // Bytes would keep coming, but the request as a whole has two seconds (ample for the other requests).
            _f.Settings.downloadDeadlineSeconds = 2;
            // Each of the three tries waits four seconds against a deadline of two, so none of
            // them can finish in time.
            _f.Server.Script(DbPath("charts_shared"), Fault.Delayed(TimeSpan.FromSeconds(4)), Fault.Delayed(TimeSpan.FromSeconds(4)), Fault.Delayed(TimeSpan.FromSeconds(4)));
        }

        Assert.True(_f.Start(20));

        Assert.Equal(SplashError.CHART_ERROR, _f.Resets[0].Error);
        var why = fault == "over the size cap" ? Critterfold.Engine.Net.WebRequest.TooLargeError : Critterfold.Engine.Net.WebRequest.TimeoutError;
        // All three failures name the primary server: in this tier the switch to the alternate
        // server is logged but the requests stay where they were.
        Assert.Equal(3, _f.Count("Failed to download chart db at " + _f.Server.BaseURL + DbPath("charts_shared") + " failed with error: " + why));
        Assert.DoesNotContain(_f.CacheFiles(), n => n.StartsWith("charts_shared", StringComparison.Ordinal));
    }

    [Fact]
    public void On_prod_a_hash_that_fails_twice_is_fetched_from_the_alternate_server_and_the_file_by_hash()
    {
        _f.Log.Expect("Failed to download manifest hash at");
        _f.Log.Expect("Setting use UseAlternateCDNURL to True");
        _f.Log.Expect("# CoreChartData# Retrying manifest hash download:");
        _f.Log.Expect("Setting use UseAlternateCDNURL to False");
        // The tier matters: here the last retry goes to the alternate server, unlike in the tests
        // that leave the tier alone.
        _f.Settings.serverTier = ServerTier.PROD;
        // The first try and retry #1 both go to the primary server and use up the two errors.
        // Retry #2 goes to the alternate server, which has no fault scripted.
        _f.Server.Script(HashPath("charts_shared"), Fault.WithStatus(500), Fault.WithStatus(500));

        Assert.True(_f.Start());

        Assert.Empty(_f.Resets);
        var url = _f.Server.BaseURL + HashPath("charts_shared");
        Assert.Equal(2, _f.Count("Failed to download manifest hash at " + url + " failed with error: HTTP/1.1 500 Internal Server Error and response code 500"));
        Assert.Equal(1, _f.Count("Retrying manifest hash download: " + url + ", retry #1"));
        Assert.Equal(1, _f.Count("Retrying manifest hash download: " + _f.Alternate.BaseURL + HashPath("charts_shared") + ", retry #2"));
        Assert.Equal(new[] { "/" + HashPath("charts_shared") }, DownloadFixture.Targets(_f.Alternate));
        // The third try leaves the switch off, so the file comes from the primary server, named by its hash.
        var shared = "/Dev/charts/charts_shared." + _f.HashOf("charts_shared") + ".db?t=";
        // Indexes 0 and 1 are the two failed hash requests, so index 2 is the first database
        // request. Its file name contains the hash, whereas the tests in the other tier ask for
        // the plain "charts_shared.db".
        Assert.StartsWith(shared, DownloadFixture.Targets(_f.Server)[2]);
        Assert.False(CoreGlobalSettingsManager.UseAlternateCDNURL);
    }

    // What the failed tries log: three of the download named, or a copy that fails its open test each time.
    private const string HashTries = "manifest hash";
    private const string DbTries = "chart db";
    /// <summary>
    /// Two expected log texts joined by a bar, so that they fit in the one string a theory row has
    /// for them; the test splits them again.
    /// </summary>
    private const string NotADatabase = "# CoreChartData# Failed to connect to DB|SqliteException: SQLite Error 26: 'file is not a database'.";

    /// <summary>
    /// Three of the hash rows arrive with status 200 and are refused for their text, so their
    /// subcode stays "200". A database that cannot be opened has no subcode and is the one case in
    /// which the cache is emptied.
    /// </summary>
    public static TheoryData<string, string, int, int, string?, bool, string> Failures => new()
    {
        // path to script, fault, SplashError, code, subcode, cache kept, what the tries log
        { "hash", "404", (int)SplashError.NO_INTERNET, 16, "404", true, HashTries },
        { "hash", "../x", (int)SplashError.NO_INTERNET, 16, "200", true, HashTries },
        { "hash", "a/b", (int)SplashError.NO_INTERNET, 16, "200", true, HashTries },
        { "hash", new string('a', 65), (int)SplashError.NO_INTERNET, 16, "200", true, HashTries },
        { "db", "500", (int)SplashError.CHART_ERROR, 19, "500", true, DbTries },
        { "db", "not a database", (int)SplashError.CHART_ERROR, 21, null, false, NotADatabase },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Failures_of_the_shared_database_reset_with_their_code(string what, string fault, int error, int code, string? subcode, bool cacheKept,
        string logged)
    {
        // A body that cannot be opened is not logged as a failed download, so it needs the open
        // test's lines and not those of three failed tries.
        if (logged == NotADatabase) foreach (var line in logged.Split('|')) _f.Log.Expect(line);
        else ExpectThreeFailedTries(logged);
        // A file of an earlier version of another database shows whether the cache was emptied.
        Directory.CreateDirectory(_f.CacheFolder);
        var earlier = Path.Combine(_f.CacheFolder, "charts_localized_en.old.db");
        File.WriteAllText(earlier, "x");
        // Each copy that fails its open test uses up a request: the first download and three more
        // make four. A failed request ends after three tries.
        int times = fault == "not a database" ? 4 : 3;
        // Fault texts other than the two status codes are sent as the body itself.
        var faults = Enumerable.Range(0, times).Select(_ => fault switch
        {
            "404" => Fault.WithStatus(404),
            "500" => Fault.WithStatus(500),
            _ => Fault.WithBody(fault),
        }).ToArray();
        _f.Server.Script(what == "hash" ? HashPath("charts_shared") : DbPath("charts_shared"), faults);

        Assert.True(_f.Start());

        // Only the first reset is compared; it belongs to charts_shared, the first database of the
        // pass.
        Assert.Equal(((SplashError)error, code, subcode), _f.Resets[0]);
        Assert.Equal(cacheKept, File.Exists(earlier));
        // The second argument is the answer for a missing key, so "-1" here means that no hash of
        // the failed database was stored.
        Assert.Equal("-1", PlayerPrefs.GetString("Hash_charts_shared", "-1"));
        Assert.False(CoreChartDataManager.IsDownloading);
        Assert.DoesNotContain(_f.CacheFiles(), n => n.StartsWith("charts_shared", StringComparison.Ordinal));
        // A hash becomes part of a file name, so a text such as "../x" must not create a file
        // beside the cache folder.
        Assert.False(File.Exists(Path.Combine(_f.CacheFolder, "..", "x")));
        if (what == "hash")
        {
            Assert.Equal(1, _f.Count("Reset core after 3 retries because manifest hash failed with error: "));
            // The tries are added up over both servers, so the check holds whichever of them a
            // retry goes to.
            Assert.Equal(3, _f.Server.Requests.Count(r => r.Path == HashPath("charts_shared")) + _f.Alternate.Requests.Count(r => r.Path == HashPath("charts_shared")));
        }
        else if (code == 19)
        {
            Assert.Equal(1, _f.Count("Reset core after 3 retries because downloading chart db charts_shared.db failed with error: HTTP/1.1 500 Internal Server Error and response code 500"));
        }
        else
        {
            // The line is logged for the fourth bad copy too, just before the reset, so it appears
            // as often as the file was requested.
            Assert.Equal(4, _f.Count(", redownloading..."));
            Assert.Equal(4, _f.Server.Requests.Count(r => r.Path == DbPath("charts_shared")));
        }
        // The pass goes on with the other databases.
        Assert.Equal(_f.HashOf("charts_bundles_android"), PlayerPrefs.GetString("Hash_charts_bundles"));
    }

    [Fact]
    public void A_hash_text_over_its_size_cap_is_a_failed_try()
    {
        ExpectThreeFailedTries("manifest hash");
        // One byte more than the cap allows, as each 'a' is a single byte.
        var huge = Fault.WithBody(new string('a', (int)CoreChartDataManager.MaxHashBytes + 1));
        _f.Server.Script(HashPath("charts_shared"), huge, huge, huge);

        Assert.True(_f.Start(20));

        // The subcode is "0" because the request was cut off and counts as having no response
        // code, unlike a complete but unacceptable hash text, which gives "200".
        Assert.Equal((SplashError.NO_INTERNET, 16, "0"), _f.Resets[0]);
        Assert.Equal(3, _f.Log.Messages.Count(m => m.StartsWith("Failed to download manifest hash at ", StringComparison.Ordinal)
                                                   && m.Contains(Critterfold.Engine.Net.WebRequest.TooLargeError, StringComparison.Ordinal)));
    }

    [Fact]
    public void A_hash_request_that_takes_too_long_is_a_failed_try()
    {
        ExpectThreeFailedTries("manifest hash");
        _f.Settings.downloadDeadlineSeconds = 2;
        // Four seconds against a deadline of two, scripted once for each try below.
        var slow = Fault.Delayed(TimeSpan.FromSeconds(4));
        _f.Server.Script(HashPath("charts_shared"), slow, slow, slow);

        Assert.True(_f.Start(20));

        Assert.Equal((SplashError.NO_INTERNET, 16, "0"), _f.Resets[0]);
        Assert.Equal(3, _f.Log.Messages.Count(m => m.StartsWith("Failed to download manifest hash at ", StringComparison.Ordinal) && m.EndsWith("failed with error: Request timeout and response code 0", StringComparison.Ordinal)));
    }

    [Fact]
    public void Destroying_the_store_in_a_reset_clears_the_download_flag()
    {
        Assert.True(_f.Start());
        // Set by hand to stand for a reset in the middle of a download. The flag is static and
        // outlives the store object, so unless destroying the store cleared it, the next start
        // would find it still set.
        CoreChartDataManager._isDownloading = true;

        Object.DestroyImmediate(_f.Store.gameObject);

        Assert.False(CoreChartDataManager.IsDownloading);
    }

    [Fact]
    public void A_copy_that_fails_the_open_test_is_downloaded_again_before_the_charts_are_installed()
    {
        _f.Log.Expect("# CoreChartData# Failed to connect to DB");
        _f.Log.Expect("SqliteException: SQLite Error 26: 'file is not a database'.");
        // Two bad copies stay within the limit: the third request gets the real file, so there is
        // no reset. Four in a row would cause one, as in the failures above.
        _f.Server.Script(DbPath("charts_shared"), Fault.WithBody("garbage"), Fault.WithBody("garbage"));

        Assert.True(_f.Start());

        Assert.Empty(_f.Resets);
        Assert.Equal(2, _f.Count(", redownloading..."));
        // The rejected copies must not leave their working files behind.
        Assert.DoesNotContain(_f.CacheFiles(), n => n.EndsWith(".tempdb", StringComparison.Ordinal));
        Assert.Equal("v1", DlSharedChartData.GetDefWithDefID("5")!.label);
    }

    [Fact]
    public void A_corrupt_cached_file_is_replaced()
    {
        _f.Log.Expect("# CoreChartData# Failed to connect to DB");
        _f.Log.Expect("SqliteException: SQLite Error 26: 'file is not a database'.");
        Directory.CreateDirectory(_f.CacheFolder);
        // The name carries the current hash, so the file looks up to date and only the open test
        // can show that its content is bad.
        var cached = Path.Combine(_f.CacheFolder, "charts_shared." + _f.HashOf("charts_shared") + ".db");
        File.WriteAllText(cached, "corrupt");

        Assert.True(_f.Start());

        Assert.Empty(_f.Resets);
        Assert.Equal(1, _f.Count("Failed to connect to DB " + cached + ", corrupt..."));
        Assert.Equal("v1", DlSharedChartData.GetDefWithDefID("5")!.label);
    }

    /// <summary>
    /// Code 0 marks the one case that runs without a reset. A stored hash that is not acceptable
    /// ("hostile") is treated like a missing one, with code 23, while a good hash whose file is
    /// gone gives 24.
    /// </summary>
    [Theory]
    [InlineData("none", 23)]
    [InlineData("hostile", 23)]
    [InlineData("hash only", 24)]
    [InlineData("both", 0)]
    public void Offline_allowed_and_offline_runs_from_the_cache_or_resets(string cached, int code)
    {
        _f.Log.Expect("No internet, charts are in offline mode");
        if (code == 23) _f.Log.Expect("Offline mode, but there is no cached hash for database charts_shared. Resetting Core.");
        if (code == 24) _f.Log.Expect("Offline mode, but there is no cached database file for database charts_shared and hash ");
        // An online start first fills the cache and the stored hashes; each case then takes away
        // or spoils one part of them.
        if (cached != "none")
        {
            Assert.True(_f.Start());
            Assert.Empty(_f.Resets);
            if (cached == "hash only") File.Delete(Path.Combine(_f.CacheFolder, "charts_shared." + _f.HashOf("charts_shared") + ".db"));
            // The stored hash goes into a file name, so a text with path parts must count as no
            // hash at all.
            if (cached == "hostile") PlayerPrefs.SetString("Hash_charts_shared", "../../x");
        }
        // Drops the requests of the start that filled the cache, so the check below sees only the
        // offline one.
        _f.Server.ClearRequests();
        _f.Settings.chartAllowOfflineMode = true;
        // Set only now, because the start that filled the cache had to be online.
        _f.Probes.online = false;

        Assert.True(_f.Start());

        Assert.Empty(_f.Server.Requests);
        Assert.True(CoreChartDataManager.OfflineMode);
        Assert.Equal(1, _f.Count("No internet, charts are in offline mode"));
        if (code == 0)
        {
            Assert.Empty(_f.Resets);
            Assert.Equal("v1", DlSharedChartData.GetDefWithDefID("5")!.label);
        }
        else
        {
            // Single also shows that an offline start stops at the first database it cannot serve:
            // with nothing cached, all three are missing, yet there is one reset.
            Assert.Equal((SplashError.NO_INTERNET, code, (string?)null), _f.Resets.Single());
            Assert.Equal(1, _f.Count(code == 23
                ? "Offline mode, but there is no cached hash for database charts_shared. Resetting Core."
                : "Offline mode, but there is no cached database file for database charts_shared and hash "));
        }
    }

    [Fact]
    public void With_the_content_server_as_the_probe_one_transient_error_each_on_the_hash_and_the_database_is_retried_and_the_start_goes_on()
    {
        _f.Log.Expect("Failed to download chart db at ");
        _f.Log.Expect("# CoreChartData# Retrying chart db download: ");
        _f.Log.Expect("Setting use UseAlternateCDNURL to True");
        _f.Log.Expect("Setting use UseAlternateCDNURL to False");
        // As the app runs against a development content server: offline charts allowed, the probe asking that server.
        _f.Settings.chartAllowOfflineMode = true;
        // The probe asks the same server that has the scripted faults. With offline charts
        // allowed, a probe that gave up after one error would put the start into offline mode,
        // which the test rules out below.
        PlatformServices.current.probeUrls = CoreSharedUtils.ContentServerProbeUrls(_f.Server.BaseURL, "Dev");
        _f.Server.Script(HashPath("charts_shared"), Fault.WithStatus(500));
        _f.Server.Script(DbPath("charts_shared"), Fault.WithStatus(503));
        _f.Log.Expect("Failed to download chart db at " + _f.Server.BaseURL + DbPath("charts_shared") + " failed with error: HTTP/1.1 503");
        _f.Log.Expect("Setting use UseAlternateCDNURL to ");
        _f.Log.Expect("Retrying chart db download: " + _f.Server.BaseURL + DbPath("charts_shared") + ", retry #1");

        Assert.True(_f.Start());

        Assert.Empty(_f.Resets);
        Assert.False(CoreChartDataManager.OfflineMode);
        Assert.Equal("v1", DlSharedChartData.GetDefWithDefID("5")!.label);
        // The first three answers are for the hash file, which is asked for once more than a
        // download with one retry would need, because the probe uses this server too. The last two
        // are the database's failed try and its retry.
        Assert.Equal(new[] { 500, 200, 200, 503, 200 },
            _f.Server.Requests.Where(r => r.Path.StartsWith("Dev/charts/charts_shared", StringComparison.Ordinal)).Select(r => r.Status));
        Assert.Equal(1, _f.Count("Failed to download chart db at " + _f.Server.BaseURL + DbPath("charts_shared") + " failed with error: HTTP/1.1 503 Service Unavailable and response code 503"));
    }

    [Fact]
    public void Offline_allowed_but_connected_downloads_as_usual()
    {
        // Allowing offline mode does not bring it about: while the probe reports a connection, the
        // start makes its usual six requests.
        _f.Settings.chartAllowOfflineMode = true;
        _f.Probes.online = true;

        Assert.True(_f.Start());

        Assert.False(CoreChartDataManager.OfflineMode);
        Assert.Equal(6, _f.Server.Requests.Count);
        Assert.Empty(_f.Resets);
    }

    [Fact]
    public void Forced_offline_installs_the_shipped_copies_without_a_server()
    {
        _f.Log.Expect("#DownloadStore#  (Error) Unable to copy included chart");
        _f.Settings.chartForceOfflineMode = true;
        // The extra name points out of the shipped folder's ChartCache. It must be logged and
        // passed over without keeping the real databases from being installed.
        _f.Settings.chartForceOfflineChartNames = new List<string>(DownloadFixture.Bases) { "../escape" };
        // A copy already in the cache is kept as it is.
        Directory.CreateDirectory(_f.CacheFolder);
        var kept = Path.Combine(_f.CacheFolder, "charts_bundles_android.offline.db");
        File.Copy(Path.Combine(_f.ShippedFolder, "ChartCache", "charts_bundles_android.offline.db"), kept);
        // The old write time serves as a marker: the content equals the shipped copy either way,
        // so only the time shows whether the file was written again.
        File.SetLastWriteTimeUtc(kept, new DateTime(2020, 1, 1, 0, 0, 0, DateTimeKind.Utc));

        Assert.True(_f.Start());

        Assert.Empty(_f.Resets);
        Assert.Empty(_f.Server.Requests);
        Assert.True(CoreChartDataManager.OfflineMode);
        Assert.Equal(DownloadFixture.Bases.Select(b => b + ".offline.db").OrderBy(n => n, StringComparer.Ordinal), _f.CacheFiles());
        Assert.Equal(new DateTime(2020, 1, 1, 0, 0, 0, DateTimeKind.Utc), File.GetLastWriteTimeUtc(kept));
        // The word "offline" takes the place of the hash, both here and in the file names, so
        // "charts_shared" and "offline" lead to "charts_shared.offline.db".
        foreach (var db in new[] { "charts_shared", "charts_bundles", "charts_localized" })
            Assert.Equal("offline", PlayerPrefs.GetString("Hash_" + db));
        Assert.Equal(1, _f.Count("Unable to copy included chart " + Path.Combine(_f.ShippedFolder, "ChartCache", "../escape.offline.db")));
        Assert.Equal("v1", DlTextsChartData.GetDefWithDefID("t1")!.label);
    }

    [Fact]
    public void Forced_offline_replaces_a_cached_copy_left_by_an_earlier_build()
    {
        _f.Settings.chartForceOfflineMode = true;
        _f.Settings.chartForceOfflineChartNames = new List<string>(DownloadFixture.Bases);
        Directory.CreateDirectory(_f.CacheFolder);
        var shipped = Path.Combine(_f.ShippedFolder, "ChartCache", "charts_shared.offline.db");
        var cached = Path.Combine(_f.CacheFolder, "charts_shared.offline.db");
        // Publish renews the shipped copies as well. Copying between the two calls leaves v0 in
        // the cache and v1 in the shipped folder, as after an update of the app.
        _f.Publish("v0");
        File.Copy(shipped, cached);
        _f.Publish("v1");

        Assert.True(_f.Start());

        Assert.Empty(_f.Resets);
        Assert.Equal(File.ReadAllBytes(shipped), File.ReadAllBytes(cached));
        Assert.Equal("v1", DlSharedChartData.GetDefWithDefID("5")!.label);
    }

    /// <summary>
    /// The first case cannot be opened as a database at all. The others are valid SQLite files, so
    /// their faults show only when the tables, the header row or the settings are read.
    /// </summary>
    [Theory]
    [InlineData("not a database")]
    [InlineData("no chart tables")]
    [InlineData("a NULL header row")]
    [InlineData("a wrong scrambled flag")]
    public void Forced_offline_reinstalls_the_shipped_copy_of_a_bad_cached_one_without_the_network(string fault)
    {
        _f.Settings.chartForceOfflineMode = true;
        _f.Settings.chartForceOfflineChartNames = new List<string>(DownloadFixture.Bases);
        Directory.CreateDirectory(_f.CacheFolder);
        var shipped = Path.Combine(_f.ShippedFolder, "ChartCache", "charts_shared.offline.db");
        var cached = Path.Combine(_f.CacheFolder, "charts_shared.offline.db");
        if (fault == "not a database") File.WriteAllText(cached, "not a database");
        else
        {
            File.Copy(shipped, cached);
            // Each statement spoils one thing in an otherwise good copy. The last turns off the
            // flag that says the data is encrypted and leaves the rows as they were, so flag and
            // rows no longer agree.
            ChartFixture.Sql(cached, fault switch
            {
                "no chart tables" => "drop table DlSharedChart; drop table DlBundlesChart; drop table DlTextsChart",
                "a NULL header row" => "update DlSharedChart set data = NULL",
                _ => "update DBSettings set data = 'false' where defId = 'encrypted'",
            });
        }

        Assert.True(_f.Start());

        Assert.Empty(_f.Resets);
        Assert.Empty(_f.Server.Requests);
        Assert.Empty(_f.Alternate.Requests);
        // Equal bytes show that the bad file was replaced as a whole and not repaired in place.
        Assert.Equal(File.ReadAllBytes(shipped), File.ReadAllBytes(cached));
        Assert.Equal("v1", DlSharedChartData.GetDefWithDefID("5")!.label);
    }

    /// <summary>
    /// The last value says whether a good copy is already cached. With one, the start must work in
    /// spite of the damage; without one, it ends in a data error.
    /// </summary>
    [Theory]
    [InlineData("truncated", false)]
    [InlineData("zero bytes", false)]
    [InlineData("another schema", false)]
    [InlineData("truncated", true)]
    [InlineData("another schema", true)]
    public void Forced_offline_with_a_damaged_shipped_copy_says_so_once_and_uses_a_good_cached_copy_if_there_is_one(string damage, bool goodCopyCached)
    {
        _f.Settings.chartForceOfflineMode = true;
        _f.Settings.chartForceOfflineChartNames = new List<string>(DownloadFixture.Bases);
        var shipped = Path.Combine(_f.ShippedFolder, "ChartCache", "charts_shared.offline.db");
        _f.Log.Expect("The shipped chart database " + shipped + " is damaged and cannot be used: ");
        var cached = Path.Combine(_f.CacheFolder, "charts_shared.offline.db");
        if (goodCopyCached)
        {
            // An earlier start installed the copy while it was whole.
            Directory.CreateDirectory(_f.CacheFolder);
            File.Copy(shipped, cached);
        }
        // Kept for two uses: to cut the truncated file from it, and to check later that the cached
        // copy is still whole.
        var whole = File.ReadAllBytes(shipped);
        switch (damage)
        {
            // Integer division keeps the first third, so a file of 9000 bytes would be left with
            // 3000.
            case "truncated": File.WriteAllBytes(shipped, whole[..(whole.Length / 3)]); break;
            case "zero bytes": File.WriteAllBytes(shipped, Array.Empty<byte>()); break;
            default:
                // Deleted first so that the statement creates a new database; otherwise it would
                // only add a table to the good one, which would still have its charts.
                File.Delete(shipped);
                ChartFixture.Sql(shipped, "create table Scores (player text, points integer)");
                break;
        }
        _f.Log.Expect("The shipped chart database " + shipped + " is damaged and cannot be used: ");

        Assert.True(_f.Start());

        Assert.Equal(1, _f.Count("The shipped chart database " + shipped + " is damaged and cannot be used: "));
        Assert.Empty(_f.Server.Requests);
        if (goodCopyCached)
        {
            Assert.Empty(_f.Resets);
            // The cached copy differs from the shipped one, which would normally mean replacing
            // it. A damaged shipped copy must not overwrite a good cached one.
            Assert.Equal(whole, File.ReadAllBytes(cached));
            Assert.Equal("v1", DlSharedChartData.GetDefWithDefID("5")!.label);
        }
        else
        {
            // The error overlay's data error with its retry, not the request to go online.
            Assert.Equal((SplashError.CHART_ERROR, 22, "charts_shared.offline.db"), _f.Resets.Single());
            // The damaged copy must not stay in the cache, where the next start would find it.
            Assert.False(File.Exists(cached));
            Assert.Equal(0, _f.Count("Forced offline mode, but there is no cached database file"));
        }
    }

    [Fact]
    public void Forced_offline_with_a_damaged_shipped_copy_that_an_earlier_start_installed_resets_with_a_data_error()
    {
        _f.Log.Expect("charts_shared.offline.db is damaged and cannot be used: SQLite Error 11");
        _f.Log.Expect("# CoreChartData# Failed to connect to DB ");
        _f.Log.Expect("SqliteException: SQLite Error 11: 'database disk image is malformed'.");
        _f.Settings.chartForceOfflineMode = true;
        _f.Settings.chartForceOfflineChartNames = new List<string>(DownloadFixture.Bases);
        var shipped = Path.Combine(_f.ShippedFolder, "ChartCache", "charts_shared.offline.db");
        // The header of an SQLite file is 100 bytes long, so the file is still recognised as a
        // database but has no content. That gives error 11, not the error 26 of a plain text file.
        File.WriteAllBytes(shipped, File.ReadAllBytes(shipped)[..100]);
        Directory.CreateDirectory(_f.CacheFolder);
        File.Copy(shipped, Path.Combine(_f.CacheFolder, "charts_shared.offline.db"));
        // The copy an earlier start installed fails its open test first, then the shipped one is found damaged too.
        _f.Log.Expect("SqliteException: ");
        _f.Log.Expect("Failed to connect to DB ");
        _f.Log.Expect("The shipped chart database " + shipped + " is damaged and cannot be used: ");

        Assert.True(_f.Start());

        // The outcome is the same as when nothing is cached: a cached copy helps only if it passes
        // its own test.
        Assert.Equal((SplashError.CHART_ERROR, 22, "charts_shared.offline.db"), _f.Resets.Single());
        Assert.Equal(1, _f.Count("The shipped chart database " + shipped + " is damaged and cannot be used: "));
    }

    [Fact]
    public void Forced_offline_on_a_full_disk_says_the_storage_is_full_not_that_the_device_is_offline()
    {
        _f.Settings.chartForceOfflineMode = true;
        _f.Settings.chartForceOfflineChartNames = new List<string>(DownloadFixture.Bases);
        // Declared with using, so the simulated full disk lasts until the test ends and covers the
        // checks as well. Without a filter it is not limited to certain paths.
        using var full = new FullDisk();
        _f.Log.Expect("IOException: No space left on device");
        _f.Log.Expect("#DownloadStore#  (Error) Unable to copy included chart");
        _f.Log.Expect("#DownloadStore#  (Error) Forced offline mode, but the shipped copy of database charts_shared could not be installed: the storage is full.");

        Assert.True(_f.Start());

        // The code 22 is shared with other forced offline failures, so the error kind alone tells
        // a full disk (OUT_OF_SPACE) from a missing copy (NO_INTERNET) or a damaged one
        // (CHART_ERROR).
        Assert.Equal((SplashError.OUT_OF_SPACE, 22, (string?)null), _f.Resets.Single());
        Assert.Equal(1, _f.Count("Forced offline mode, but the shipped copy of database charts_shared could not be installed: the storage is full. Resetting Core."));
        Assert.Empty(_f.CacheFiles());
        Assert.Empty(_f.Server.Requests);
    }

    [Fact]
    public void A_download_onto_a_full_disk_says_the_storage_is_full_at_once()
    {
        // The filter limits the full disk to paths that contain charts_shared, so the other two
        // databases can still be stored and exactly one reset is expected.
        using var full = new FullDisk(path => path.Contains("charts_shared", StringComparison.Ordinal));
        _f.Log.Expect("Reset core because chart db charts_shared.db cannot be stored: the storage is full");

        Assert.True(_f.Start());

        Assert.Equal((SplashError.OUT_OF_SPACE, 19, (string?)null), _f.Resets.Single());
        Assert.Equal(1, _f.Count("Reset core because chart db charts_shared.db cannot be stored: the storage is full (No space left on device"));
        // The file to receive the body cannot be made, so the request never goes out, and is not tried again.
        Assert.DoesNotContain(DownloadFixture.Targets(_f.Server), t => t.StartsWith("/" + DbPath("charts_shared"), StringComparison.Ordinal));
        Assert.Equal(0, _f.Count("Retrying chart db download"));
        Assert.Empty(_f.CacheFiles().Where(n => n.StartsWith("charts_shared", StringComparison.Ordinal)));
    }

    [Fact]
    public void Forced_offline_without_a_shipped_copy_of_one_database_resets()
    {
        _f.Log.Expect("#DownloadStore#  (Error) Forced offline mode, but there is no cached database file for");
        _f.Settings.chartForceOfflineMode = true;
        // The base charts_bundles_android is left out of the list, so its shipped copy is not
        // installed even if the file exists.
        _f.Settings.chartForceOfflineChartNames = new List<string> { "charts_shared", "charts_localized_en" };

        Assert.True(_f.Start());

        // A copy that is missing gives NO_INTERNET, since going online could supply it; a damaged
        // one gives CHART_ERROR.
        Assert.Equal((SplashError.NO_INTERNET, 22, (string?)null), _f.Resets.Single());
        Assert.Equal(1, _f.Count("Forced offline mode, but there is no cached database file for database charts_bundles and hash offline. Resetting Core."));
        Assert.Empty(_f.Server.Requests);
    }
}

/// <summary>The stall watch waits five real seconds; in a class of its own it waits beside the other download tests.</summary>
public class ChartDownloadStallTests : IDisposable
{
    private readonly DownloadFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void A_stalled_download_resets_after_five_seconds_without_progress()
    {
        _f.Log.Expect("Chart db download progress has not increased for 5s - staring core reset.  DB:");
        // The server sends 100 bytes and then nothing more, so the transfer has started and stays
        // open without progress.
        _f.Server.Script(ChartDownloadTests.DbPath("charts_shared"), Fault.StallAfter(100));
        var started = DateTime.UtcNow;

        Assert.True(_f.Start(20));

        Assert.Equal((SplashError.SLOW_INTERNET, 18, (string?)null), _f.Resets[0]);
        // Only the lower bound is checked: the reset must not come before the five seconds have
        // passed.
        Assert.True(DateTime.UtcNow - started >= TimeSpan.FromSeconds(5));
        Assert.Equal(1, _f.Count("Chart db download progress has not increased for 5s - staring core reset.  DB: charts_shared.db"));
        Assert.False(CoreChartDataManager.IsDownloading);
        // Shows that the stall happened in the middle of the body, after exactly the scripted
        // bytes, and not while waiting for a first answer.
        Assert.Contains(_f.Server.Requests, r => r.Path == ChartDownloadTests.DbPath("charts_shared") && r.BytesSent == 100);
    }

    [Fact]
    public void A_database_body_that_trickles_counts_as_stalled_though_a_byte_comes_now_and_then()
    {
        _f.Log.Expect("Chart db download progress has not increased for 5s - staring core reset.  DB: charts_shared.db (fewer than 1024 bytes in 5 s)");
        // A byte every half second: never five seconds without a byte, yet far below a kilobyte in five.
        _f.Server.Script(ChartDownloadTests.DbPath("charts_shared"), Fault.Trickle(1, TimeSpan.FromMilliseconds(500)));
        _f.Log.Expect("Chart db download progress has not increased for 5s - staring core reset.  DB: charts_shared.db (fewer than 1024 bytes in 5 s)");
        var started = DateTime.UtcNow;

        Assert.True(_f.Start(20));

        Assert.Equal((SplashError.SLOW_INTERNET, 18, (string?)null), _f.Resets[0]);
        // The upper bound shows that a stalled database is not tried again: three tries of five
        // seconds would take at least 15.
        Assert.InRange((DateTime.UtcNow - started).TotalSeconds, 5, 12);
        Assert.Equal(1, _f.Count("Chart db download progress has not increased for 5s - staring core reset.  DB: charts_shared.db (fewer than 1024 bytes in 5 s)"));
        Assert.False(CoreChartDataManager.IsDownloading);
    }

    [Fact]
    public void A_hash_body_that_trickles_is_a_failed_try_and_the_next_try_goes_on()
    {
        _f.Log.Expect("Failed to download manifest hash at ");
        _f.Log.Expect("Download stalled: fewer than 1024 bytes in 5 s");
        _f.Log.Expect("# CoreChartData# Retrying manifest hash download: ");
        _f.Log.Expect("Setting use UseAlternateCDNURL to True");
        _f.Log.Expect("Setting use UseAlternateCDNURL to False");
        // Only one fault is scripted, so the first try stalls and retry #1 gets the real hash. A
        // hash that stalls is retried, whereas a database that stalls resets at once.
        _f.Server.Script(ChartDownloadTests.HashPath("charts_shared"), Fault.Trickle(1, TimeSpan.FromSeconds(4)));
        _f.Log.Expect("Failed to download manifest hash at " + _f.Server.BaseURL + ChartDownloadTests.HashPath("charts_shared") + " failed with error: Download stalled: fewer than 1024 bytes in 5 s");
        _f.Log.Expect("Setting use UseAlternateCDNURL to ");
        _f.Log.Expect("Retrying manifest hash download: ");
        var started = DateTime.UtcNow;

        Assert.True(_f.Start(20));

        Assert.Empty(_f.Resets);
        // One stall of five seconds plus the rest of a normal start; a second stall would bring it
        // close to the upper bound.
        Assert.InRange((DateTime.UtcNow - started).TotalSeconds, 5, 12);
        Assert.Equal(1, _f.Count("Failed to download manifest hash at " + _f.Server.BaseURL + ChartDownloadTests.HashPath("charts_shared") + " failed with error: Download stalled: fewer than 1024 bytes in 5 s"));
        Assert.Equal(1, _f.Count("Retrying manifest hash download: "));
        Assert.Equal("v1", DlSharedChartData.GetDefWithDefID("5")!.label);
    }

    [Fact]
    public void A_database_body_that_comes_steadily_but_too_slowly_for_its_size_runs_past_its_deadline()
    {
        // 1100 bytes a second is no stall, but the database takes longer than the deadline of three seconds
        // (which the other requests meet with room to spare).
        _f.Settings.downloadDeadlineSeconds = 3;
        // Five seconds bring about 5500 bytes, well above the stall limit of 1024, but the three
        // seconds of the deadline allow only about 3300.
        var slow = Fault.Trickle(1100, TimeSpan.FromSeconds(1));
        _f.Server.Script(ChartDownloadTests.DbPath("charts_shared"), slow, slow, slow);
        _f.Log.Expect("Failed to download chart db at " + _f.Server.BaseURL + ChartDownloadTests.DbPath("charts_shared") + " failed with error: " + Critterfold.Engine.Net.WebRequest.TimeoutError);
        _f.Log.Expect("Setting use UseAlternateCDNURL to ");
        _f.Log.Expect("Retrying chart db download: ");
        _f.Log.Expect("Reset core after 3 retries because downloading chart db charts_shared.db failed with error: " + Critterfold.Engine.Net.WebRequest.TimeoutError);
        // Guards the test's own premise: if the database were small enough to arrive within three
        // seconds at this speed, the deadline would never be reached.
        Assert.True(new FileInfo(Path.Combine(_f.ServerRoot, ChartDownloadTests.DbPath("charts_shared"))).Length > 8 * 1024);

        Assert.True(_f.Start(20));

        // The deadline counts as a failed try and is retried, so it ends as CHART_ERROR with code
        // 19 after three tries, not as SLOW_INTERNET with 18 like a stall.
        Assert.Equal((SplashError.CHART_ERROR, 19), (_f.Resets[0].Error, _f.Resets[0].Code));
        Assert.Equal(3, _f.Count("Failed to download chart db at " + _f.Server.BaseURL + ChartDownloadTests.DbPath("charts_shared") + " failed with error: " + Critterfold.Engine.Net.WebRequest.TimeoutError));
        Assert.DoesNotContain(_f.CacheFiles(), n => n.StartsWith("charts_shared", StringComparison.Ordinal));
    }
}
