/*
 * Tests the download, caching, opening and closing of asset bundles, and doubles as the fixture
 * other bundle tests build on. The constructor brings up a private served tree, a content server
 * and the settings; Start then writes the charts and runs the bundle manager's init. Load runs one
 * request as a coroutine while StepUntil steps frames with the real time that passed. Faults are
 * scripted on the server or by swapping WebRequest.transport, and results are read from the
 * server's requests, the cache files, the table of open bundles and the log. The smaller classes
 * at the end cover announced lengths, request order and the cap on open bundles.
 */
using System.Diagnostics;
using Critterfold.ContentBuild.Bundles;
using Critterfold.ContentBuild.Bundles.Recipes;
using Critterfold.ContentBuild.Charts;
using Critterfold.ContentServer;
using Critterfold.Engine.Net;
using Critterfold.Tests.Data;

namespace Critterfold.Tests.Content;

/// <summary>
/// The bundle manager over bundles written by the content tool, served by the content server on 127.0.0.1;
/// frames are stepped in real time so the stall watchdog sees real seconds.
/// </summary>
[StartsFirst]
public sealed class BundleManagerTests : IDisposable
{
    /// <summary>
    /// The order must match the cells Row writes. The "Timestamp" column carries the bundle's hash.
    /// </summary>
    private static readonly string[] ManifestHeader = { "DefID", "Timestamp", "Size" };
    /// <summary>
    /// Built on first use and then shared by the tests of the process, since a content build is too
    /// much work to repeat for each.
    /// </summary>
    private static readonly Lazy<ContentBuildResult> s_built = new(() =>
        DeliveryStep.Build(Path.Combine(RepoPaths.Root, "content"), new ChartsStepOptions { Scrambled = false }));

    // The served tree is the same for every test; each links its own copy, so its served copies stay its own.
    private static readonly Lazy<string> s_served = new(() =>
    {
        var root = LinkedTree.ProcessFolder("cf-served-");
        DeliveryStep.WriteServer(s_built.Value, root, "Dev", "android");
        return root;
    });

    private readonly ContentChartsFixture _c = new();
    private readonly GlobalSettingsManager _settings;
    private readonly ContentServer.ContentServer _server;
    private readonly string _serverRoot;
    /// <summary>
    /// Null until Start has run, so a test that never starts the manager can still be disposed.
    /// </summary>
    private BundleManager _manager = null!;
    private readonly List<string> _reports = new();

    /// <summary>
    /// Single throws unless exactly one built bundle has this ID, so a change in the content shows
    /// up here at once.
    /// </summary>
    private static BuiltBundle Prop => s_built.Value.Bundles.Single(b => b.DefID == "android_props_testprop");

    internal static byte[] PropBytes => Prop.Bytes;

    /// <summary>
    /// Leaves the list of unimportant bundles as shipped, which makes the prop an important one
    /// whose failed load resets the game.
    /// </summary>
    internal void StartWith(Dictionary<string, string> settings, params ChartRow[] extraRows) => Start(settings, null, extraRows);

    internal ContentServer.ContentServer Server => _server;

    /// <summary>Steps frames of a fixed game time each, for what counts game seconds.</summary>
    internal void StepGameTime(float delta, int frames)
    {
        // The value lasts only until the next StepUntil, which sets its own delta before each
        // step.
        _c.F.Host.deltaTime = delta;
        _c.F.Host.Step(frames);
    }

    internal ContentBuildResult Built => s_built.Value;

    /// <summary>
    /// Puts the bytes into this test's served tree under another name and returns the matching
    /// manifest row. The row must still be handed to Start, as the manifest is written there.
    /// </summary>
    internal ChartRow ServedCopyOf(BuiltBundle bundle, string defID)
    {
        // By rename: the served files are links that other tests' trees share.
        AtomicFile.Write(Path.Combine(ServerFolder, defID + AssetBundle.FileExtension), bundle.Bytes);
        return Row(defID, bundle.Hash, bundle.Size);
    }

    /// <summary>
    /// The first folder the delivery step names for this environment and platform, the one these
    /// tests request from.
    /// </summary>
    internal string ServerFolder => DeliveryStep.ServerFolders(_serverRoot, "Dev", "android")[0];

    internal (bool Done, GameObject? Prop) LoadProp(double seconds) => Load<GameObject>(TestPropRecipe.BundlePath, BundleLoadType.LoadAsset, seconds: seconds);

    internal IEnumerable<string> ErrorLines => Errors;

    internal bool StepUntilReal(Func<bool> condition, double seconds) => StepUntil(condition, seconds);

    public BundleManagerTests()
    {
        // The internet probe's pages answer online, as they do for a player: a progress screen shown long enough
        // runs the connection watchdog, which would otherwise find the probe hosts unreachable and reset the game.
        WebRequest.transport = new Critterfold.Tests.Platform.ProbeAnswers(WebRequest.transport);
        _serverRoot = Path.Combine(Application.temporaryCachePath, "server");
        // Links the shared tree instead of copying it, which is why a served file may be replaced
        // but not written in place.
        LinkedTree.Make(s_served.Value, _serverRoot);
        // The server must be running before its address is read for devBaseURL below.
        _server = new ContentServer.ContentServer(_serverRoot);
        _settings = new GameObject("GlobalSettingsManager").AddComponent<GlobalSettingsManager>();
        _settings.devBaseURL = _server.BaseURL;
        _settings.InitInternal();
    }

    internal void Expect(string line) => _c.F.Log.Expect(line);

    /// <summary>
    /// Declares what a download that fails all four tries logs (a failed-try line each, unless its tries are
    /// retried silently), and the reset an important bundle brings.
    /// </summary>
    internal void ExpectFailedDownload(bool important, bool failedTryLines = true, string reset = "SLOW_INTERNET")
    {
        // Tries that fail on a length mismatch log no line of their own, so the caller turns this
        // one off for them.
        if (failedTryLines) Expect("Download failed: ");
        Expect("Setting use UseAlternateCDNURL to ");
        Expect("Error downloading: ");
        Expect("Download Failure: android_props_testprop");
        Expect("Unable to load asset " + TestPropRecipe.BundlePath + " as file did not download or cache correctly");
        // An unimportant bundle ends with the load error; only an important one goes on to the
        // reset lines.
        if (!important) return;
        Expect("Reset: " + reset);
        Expect("UI_Reset instance is NULL");
    }

    public void Dispose()
    {
        // Failing downloads flip this static switch, so it is put back for whatever runs next.
        CoreGlobalSettingsManager.UseAlternateCDNURL = false;
        _manager?.UnsetInstance();
        _settings.UnsetInstance();
        // The base type keeps an instance slot of its own; emptying it stops later code from
        // finding these settings through it.
        CoreManagerBase<CoreGlobalSettingsManager>.coreInstance = null;
        _server.Dispose();
        // Goes last because the manager, the settings and the server were all set up on top of its
        // host.
        _c.Dispose();
    }

    /// <summary>Serves a copy of the prop bundle under another defID (same hash), so tests can queue many rows.</summary>
    private ChartRow ServedCopy(string defID) => ServedCopyOf(Prop, defID);

    /// <summary>
    /// Cells follow ManifestHeader. The size is written culture-free so that it reads back the same
    /// on any machine.
    /// </summary>
    private static ChartRow Row(string defID, string hash, int size) =>
        new(defID, new[] { defID, hash, size.ToString(System.Globalization.CultureInfo.InvariantCulture) });

    private void Start(Dictionary<string, string>? settings = null, string[]? unimportant = null, params ChartRow[] extraRows)
    {
        // Each built bundle gets a row, so tests can also load levels and windows; rows of the
        // test's own come after them.
        var rows = s_built.Value.Bundles.Select(b => Row(b.DefID, b.Hash, b.Size)).Concat(extraRows).ToArray();
        // A setting keyed by its name (not a number) gets a row of that name.
        static (string ID, string Name) Key(string key) => key.All(char.IsDigit) ? (key, "S" + key) : ("n_" + key, key);
        // Spreads one value over the typed columns. ["31"] = "0.5" gives ID "31", name "S31", -1
        // in the integer column because it does not parse as one, "0.5" in the next two and "0" as
        // the flag; only the value "1" sets the flag to "1".
        var global = (settings ?? new()).Select(kv => ContentChartsFixture.Row(Key(kv.Key).ID, Key(kv.Key).Name, int.TryParse(kv.Value, out _) ? kv.Value : "-1", kv.Value, kv.Value, kv.Value == "1" ? "1" : "0")).ToArray();
        // Without prefixes of the test's own, the shipped list (which names no prop).
        var lists = unimportant == null ? ShippedCharts.Only("ListChart", ListDefDefines.BUNDLES_UNIMPORTANT).Rows.ToArray()
            : new[] { ContentChartsFixture.Row(ListDefDefines.BUNDLES_UNIMPORTANT, "U", "-1", "-1", string.Join("|", unimportant)) };
        // The charts must be on disk before _c.Start further down, which reads them.
        _c.WriteShared(ContentChartsFixture.Table("GlobalChart", global), ContentChartsFixture.Table("ListChart", lists));
        _c.F.WriteDb("charts_bundles", "charts_bundles_android", false, false, new ChartTable("ManifestChart", ManifestHeader, rows));
        // The game always has its texts; the pre-downloader's overlay reads its progress line from them.
        _c.WriteTexts(ContentChartsFixture.Row(CoreTarDownloaderManager.ProgressTextDefID, "UI_PREPARING", "Getting ready {0}%", "-1"));
        _c.Start();
        _manager = new GameObject("BundleManager").AddComponent<BundleManager>();
        _manager.InitInternal();
        bool done = false;
        // Init is a coroutine and moves only while frames are stepped, so the loop below drives it
        // and fails the test after five seconds.
        GCR.instance!.StartCoroutine(Run(_manager.InitCoroutine(), () => done = true));
        Assert.True(StepUntil(() => done, 5));
    }

    /// <summary>
    /// The bundle cache's files once no transfer holds a part file: an aborted try deletes its part file on the
    /// transfer's own thread, a moment after the abort that the failure was decided on.
    /// </summary>
    private static string[] CacheFilesOnceTransfersEnd()
    {
        var folder = ManifestChartData.BundleCacheFolderPath;
        // If a part file outlives the ten seconds, it is simply listed in the result, and a caller
        // that expects an empty folder fails on it.
        SpinWait.SpinUntil(() => Directory.GetFiles(folder, "*.part").Length == 0, TimeSpan.FromSeconds(10));
        return Directory.GetFiles(folder);
    }

    /// <summary>
    /// Reports the end of a routine separately from its result, because a load can end with null.
    /// If the outer coroutine is stopped, done is not called.
    /// </summary>
    internal static System.Collections.IEnumerator Run(System.Collections.IEnumerator routine, Action done)
    {
        yield return routine;
        done();
    }

    /// <summary>
    /// Steps frames until the condition holds and returns false when the time runs out first. The
    /// condition is tested before the clock and before a step, so one that already holds costs no
    /// frame, and `() =&gt; false` simply lets the given time pass.
    /// </summary>
    private bool StepUntil(Func<bool> condition, double seconds)
    {
        var clock = Stopwatch.StartNew();
        var last = clock.Elapsed;
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > seconds) return false;
            // Gives transfers and file reads on other threads time to move between frames.
            Thread.Sleep(2);
            var now = clock.Elapsed;
            // The frame's delta is the real time since the last one, so time-outs in the game's
            // seconds match the seconds the server is silent.
            _c.F.Host.deltaTime = (float)(now - last).TotalSeconds;
            last = now;
            _c.F.Host.Step();
        }
        return true;
    }

    /// <summary>
    /// Done false means the load did not end in time; Done true with a null Result means it ended
    /// without an asset. Tests check both, since only the second is a failure the manager handled.
    /// </summary>
    internal (bool Done, T? Result) Load<T>(string path, BundleLoadType type, BundleQueue queue = BundleQueue.Default, bool manual = false,
        double seconds = 10) where T : Object
    {
        bool done = false;
        T? result = null;
        GCR.instance!.StartCoroutine(Run(CoreBundleManager.LoadBundledAsset<T>(path, r => result = r, type, queue, AssetQualityLevel.None, false, manual),
            () => done = true));
        return (StepUntil(() => done, seconds), result);
    }

    private IEnumerable<string> Errors => _c.F.Log.Messages;

    internal LogCapture Log => _c.F.Log;

    /// <summary>
    /// Counts bundle files only and leaves out other requests to the server. A download that is
    /// retried appears once per try.
    /// </summary>
    private string[] BundleRequests => _server.Requests.Where(r => r.Path.EndsWith(AssetBundle.FileExtension, StringComparison.Ordinal)).Select(r => r.Path).ToArray();

    [Fact]
    public void A_bundle_not_on_the_device_is_downloaded_into_the_cache_and_its_main_asset_loaded()
    {
        Start();
        var (done, prop) = Load<GameObject>(TestPropRecipe.BundlePath, BundleLoadType.LoadAsset);
        Assert.True(done);
        Assert.NotNull(prop);
        Assert.Equal(new[] { "Dev/assetBundles/android/android_props_testprop.bnd" }, BundleRequests);
        var row = ManifestChartData.FindRow("android_props_testprop")!;
        Assert.Equal(Prop.Bytes, File.ReadAllBytes(row.BundleCacheFilePath));
        // The file is written under a temporary name first; once the load has succeeded only the
        // finished one may remain.
        Assert.False(File.Exists(row.BundleCacheTempFilePath));
        // Closed at the end of the frame it was handed over in.
        _c.F.Host.Step();
        Assert.Empty(CoreBundleManager.GetAssetBundleListForType(BundleLoadType.LoadAsset));

        // A second load opens the cached copy without a request, and a manual one stays open.
        _server.ClearRequests();
        var (again, _) = Load<GameObject>(TestPropRecipe.BundlePath, BundleLoadType.LoadAsset, manual: true);
        Assert.True(again);
        // Two frames, one more than the ordinary load above needed to close, so the bundle is open
        // because of the manual flag.
        _c.F.Host.Step(2);
        Assert.Empty(BundleRequests);
        Assert.Contains("android_props_testprop", CoreBundleManager.GetAssetBundleListForType(BundleLoadType.LoadAsset).Keys);
    }

    [Fact]
    public void An_open_given_up_while_its_file_is_read_does_not_spoil_the_next_open_of_the_same_bundle()
    {
        Start();
        // Gets the file into the cache first, so the rounds below exercise opening it and not
        // downloading it.
        var (cached, _) = Load<GameObject>(TestPropRecipe.BundlePath, BundleLoadType.LoadAsset);
        Assert.True(cached);
        _c.F.Host.Step();
        var row = ManifestChartData.FindRow("android_props_testprop")!;
        var host = GCR.instance!;
        // How far the read has come when it is given up depends on thread timing, so the case is
        // repeated to meet different moments.
        for (int round = 0; round < 40; round++)
        {
            // A requester switched off while the file is read (a pooled decoration, say), then another asks at once.
            var given = host.StartCoroutine(_manager.LoadAssetBundleAsync(row, BundleLoadType.LoadAsset, _ => { }));
            // Stopped before any frame is stepped, while the open it began may still be under way.
            host.StopCoroutine(given);
            AssetBundle? got = null;
            host.StartCoroutine(_manager.LoadAssetBundleAsync(row, BundleLoadType.LoadAsset, b => got = b));
            Assert.True(StepUntil(() => got != null, 5), "round " + round + ": no bundle; errors: " + string.Join("\n", Errors));
            // The table must hold the very bundle handed over, not one left behind by the request
            // that was given up.
            Assert.Same(got, CoreBundleManager.GetAssetBundleListForType(BundleLoadType.LoadAsset)["android_props_testprop"]);
            // Closes it fully so that the next round has to open the file again.
            _manager.UnloadAssetBundle(row, BundleLoadType.LoadAsset, true);
        }
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_window_template_is_downloaded_from_its_bundle_under_the_windows_folder_and_arrives_as_a_live_copy()
    {
        // The window's managed parts are ticked by the window manager the game always has.
        StandInManagers.Provide(typeof(WindowManager));
        Start();
        var (done, popup) = Load<GameObject>(CoreWindowManager.WindowBundleFolder + CoreWindowManager.OkPopupID, BundleLoadType.InstantiateAsset, BundleQueue.UI);
        Assert.True(done);
        Assert.Equal(new[] { "Dev/assetBundles/android/android_ui_windows_ui_window_okpopup.bnd" }, BundleRequests);
        var window = popup!.GetComponent<UI_Window_OkPopup>()!;
        Assert.Equal(UI_Window.WindowState.Closed, window.CurrentState);
        Assert.True(popup.activeInHierarchy);
        Assert.Equal(CoreWindowManager.OkPopupID + "_Open", window.OpenTweenID);
    }

    [Fact]
    public void A_tar_cached_bundle_opens_without_a_download()
    {
        Start();
        var row = ManifestChartData.FindRow("android_props_testprop")!;
        // Written after Start, because the path comes from the manifest row. Only the tar cache
        // gets the file; the download cache stays empty.
        File.WriteAllBytes(row.BundleTarCacheFilePath, Prop.Bytes);
        var (done, prop) = Load<GameObject>(TestPropRecipe.BundlePath, BundleLoadType.InstantiateAsset);
        Assert.True(done);
        Assert.NotNull(prop);
        Assert.Equal(Quaternion.Identity, prop!.transform.rotation);
        Assert.Empty(BundleRequests);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_download_that_always_fails_is_tried_four_times_switching_servers_then_fails(bool important)
    {
        ExpectFailedDownload(important);
        // The prefix "/props/" matches the prop's path and makes it unimportant; null keeps the
        // shipped list, under which it is important.
        Start(unimportant: important ? null : new[] { "/props/" });
        var url = "Dev/assetBundles/android/android_props_testprop.bnd";
        // Each request uses up one fault, so four are needed to spoil each of the four tries.
        _server.Script(url, Fault.WithStatus(404), Fault.WithStatus(404), Fault.WithStatus(404), Fault.WithStatus(404));
        var (done, prop) = Load<GameObject>(TestPropRecipe.BundlePath, BundleLoadType.LoadAsset, seconds: 20);

        Assert.True(done);
        Assert.Null(prop);
        Assert.Equal(4, BundleRequests.Length);
        // Attempts are numbered from 0, and each number from 0 to 3 must have exactly one line.
        for (int attempt = 0; attempt < 4; attempt++)
            Assert.Single(Errors, e => e.Contains("Download failed: " + _server.BaseURL + url, StringComparison.Ordinal) && e.EndsWith(", attempt " + attempt, StringComparison.Ordinal));
        // The switch goes over to the alternate server and back again, so it ends where it began.
        Assert.Equal(new[] { "Setting use UseAlternateCDNURL to True", "Setting use UseAlternateCDNURL to False" },
            Errors.Where(e => e.StartsWith("Setting use UseAlternateCDNURL", StringComparison.Ordinal)));
        Assert.Single(Errors, e => e.Contains("Error downloading: " + _server.BaseURL + url, StringComparison.Ordinal));
        Assert.Single(Errors, e => e.Contains("Unable to load asset " + TestPropRecipe.BundlePath + " as file did not download or cache correctly", StringComparison.Ordinal));
        Assert.Equal(important, Errors.Contains("Reset: SLOW_INTERNET"));
        // A failed download may leave neither a finished file nor a part file, or a later start
        // could take it for a cached bundle.
        Assert.Empty(CacheFilesOnceTransfersEnd());
    }

    [Theory]
    [InlineData("download cache", false)]
    [InlineData("tar cache", false)]
    [InlineData("download cache", true)]
    [InlineData("tar cache", true)]
    public void A_damaged_cached_copy_is_deleted_so_it_counts_as_not_downloaded_and_only_an_important_one_resets(string cache, bool important)
    {
        Start(unimportant: important ? null : new[] { "/props/" });
        var row = ManifestChartData.FindRow("android_props_testprop")!;
        var damaged = cache == "tar cache" ? row.BundleTarCacheFilePath : row.BundleCacheFilePath;
        // The tar cache's folder may not exist yet, and writing the file would fail without it.
        Directory.CreateDirectory(Path.GetDirectoryName(damaged)!);
        // Half the bytes keep a valid beginning, so the file is found and tried, and fails as
        // truncated.
        File.WriteAllBytes(damaged, Prop.Bytes[..(Prop.Bytes.Length / 2)]);
        // Ten tries to open it, then the line that it is gone.
        _c.Log.Expect("Unable to open bundle '" + damaged + "': the file is truncated");
        _c.Log.Expect("#Bundle#  (Error) Unable to load assetbundle at: ");
        _c.Log.Expect("#Bundle#  (Error) Failed loading bundle " + TestPropRecipe.BundlePath + ", retry ");
        _c.Log.Expect("----------------------------- Failed Loading " + TestPropRecipe.BundlePath);
        _c.Log.Expect("The cached bundle " + damaged + " does not open; deleted, it counts as not downloaded");
        if (important)
        {
            _c.Log.Expect("Incompatible Failure: android_props_testprop");
            _c.Log.Expect("Reset: BUNDLE_INCOMPATIBLE");
            _c.Log.Expect("UI_Reset instance is NULL");
        }

        var (done, prop) = Load<GameObject>(TestPropRecipe.BundlePath, BundleLoadType.LoadAsset, seconds: 20);

        Assert.True(done);
        Assert.Null(prop);
        Assert.Single(Errors, e => e == "The cached bundle " + damaged + " does not open; deleted, it counts as not downloaded");
        Assert.False(row.IsCachedInAnyWay);
        // The failed load does not go on to download within the same call; deleting the file only
        // clears the way for the next one.
        Assert.Empty(BundleRequests);
        // The caller copes with the missing asset; only a bundle the game cannot do without resets.
        Assert.Equal(important, Errors.Contains("Reset: BUNDLE_INCOMPATIBLE"));

        // The next load (the next start) finds it not downloaded and fetches it.
        var (again, fetched) = Load<GameObject>(TestPropRecipe.BundlePath, BundleLoadType.LoadAsset, seconds: 20);
        Assert.True(again);
        Assert.NotNull(fetched);
        Assert.Equal(new[] { "Dev/assetBundles/android/android_props_testprop.bnd" }, BundleRequests);
        Assert.Equal(Prop.Bytes, File.ReadAllBytes(row.BundleCacheFilePath));
    }

    [Fact]
    public void A_file_in_place_of_the_bundle_cache_folder_is_moved_aside_with_one_line_and_downloads_go_on()
    {
        var folder = Path.Combine(PersistentDataPathUtil.PersistentDataPath ?? Application.persistentDataPath, ManifestChartData.CacheFolderName);
        Directory.CreateDirectory(Path.GetDirectoryName(folder)!);
        // Must happen before Start, since the manager's start is when the folder is put right.
        File.WriteAllText(folder, "not a folder");
        _c.Log.Expect("The folder " + folder + " was a file; it was moved aside as ");
        Start();

        var (done, prop) = Load<GameObject>(TestPropRecipe.BundlePath, BundleLoadType.LoadAsset);

        Assert.True(done);
        Assert.NotNull(prop);
        Assert.True(Directory.Exists(folder));
        // Exactly one moved file, and the next check finds its text unchanged: what stood in the
        // way is kept, not deleted.
        var aside = Assert.Single(Directory.GetFiles(Path.GetDirectoryName(folder)!, ManifestChartData.CacheFolderName + ".file-*"));
        Assert.Equal("not a folder", File.ReadAllText(aside));
        Assert.Single(Errors, e => e == "The folder " + folder + " was a file; it was moved aside as " + aside + " and the folder made anew");
        Assert.Empty(_c.F.Log.OfType(LogType.Exception));
    }

    // Notes each request's path as it is sent, on the sender's thread, and passes it on.
    private sealed class SendOrder(IWebTransport inInner) : IWebTransport
    {
        /// <summary>
        /// Requests can be noted from several threads, so a plain list would not do.
        /// </summary>
        public readonly System.Collections.Concurrent.ConcurrentQueue<string> paths = new();

        public Task SendAsync(WebRequestMessage request, IWebResponseSink sink, CancellationToken token)
        {
            // Noted before the request is passed on, so the order is that of sending and not of
            // answers.
            paths.Enqueue(request.uri.AbsolutePath);
            return inInner.SendAsync(request, sink, token);
        }
    }

    [Fact]
    public void Level_downloads_start_before_default_ones_and_the_cap_holds()
    {
        // Served before Start so that the rows can go into its manifest.
        var rows = Enumerable.Range(0, 5).Select(i => ServedCopy("android_copy_" + i)).ToArray();
        // The order the manager sends its transfers in: the real transport hands each to a pool thread, so the order
        // they reach the server in is not theirs.
        var sent = new SendOrder(WebRequest.transport);
        // Wraps the transport the fixture's constructor put in place, so the probe answers keep
        // working beneath it.
        WebRequest.transport = sent;
        // Setting "27" is the number of downloads allowed at a time, here two.
        Start(new Dictionary<string, string> { ["27"] = "2" }, null, rows);
        var order = new List<string>();
        var routines = new List<bool>();
        for (int i = 0; i < 5; i++)
        {
            // A copy for each pass: the callbacks run after the loop, when i itself is already 5.
            int n = i;
            // The Level requests are the last two asked for, so they can come first only through
            // their queue's priority.
            var queue = i >= 3 ? BundleQueue.Level : BundleQueue.Default;
            routines.Add(false);
            GCR.instance!.StartCoroutine(Run(CoreBundleManager.LoadBundledAsset<Object>("copy/" + n, null, BundleLoadType.DownloadAsset, queue, AssetQualityLevel.None),
                () => { routines[n] = true; order.Add("copy_" + n); }));
        }
        int most = 0;
        Assert.True(StepUntil(() =>
        {
            // Sampled before each frame, so the highest number seen while the downloads run is
            // kept.
            most = Math.Max(most, _manager.currentDownloadingBundles.Count(d => d.state == DownloadState.Downloading));
            return routines.All(r => r);
        }, 15));
        Assert.True(most <= 2);
        var requested = sent.paths.Where(p => p.EndsWith(AssetBundle.FileExtension, StringComparison.Ordinal)).Select(Path.GetFileNameWithoutExtension).ToArray();
        // Sorted, because only the pair matters: with two slots both Level downloads start
        // together, in either order.
        Assert.Equal(new[] { "android_copy_3", "android_copy_4" }, requested.Take(2).Order());
        Assert.Equal(5, requested.Length);
        Assert.Equal(5, BundleRequests.Length);
        Assert.All(rows, r => Assert.True(File.Exists(ManifestChartData.FindRow(r.DefId)!.BundleCacheFilePath)));
    }

    [Fact]
    public void Two_requests_for_one_row_share_one_download_in_the_queue_that_asked_first()
    {
        Start();
        var row = ManifestChartData.FindRow("android_props_testprop")!;
        // Calls the queue directly, with no frame between the two calls, so the first download is
        // still waiting when the second is asked for.
        var first = _manager.AddDownloadToQueue(BundleQueue.Level, row);
        var second = _manager.AddDownloadToQueue(BundleQueue.Default, row);
        Assert.Same(first, second);
        Assert.Equal(BundleQueue.Level, first.queue);
        Assert.True(StepUntil(() => first.state == DownloadState.Finished, 10));
        Assert.Single(BundleRequests);
    }

    [Fact]
    public void A_stalled_download_fails_its_try_once_the_stall_time_is_over_and_the_retry_succeeds()
    {
        _c.Log.Expect("#Bundle#  (Error) Download failed:");
        // Setting "31" is the stall time in seconds; half a second keeps the test short.
        Start(new Dictionary<string, string> { ["31"] = "0.5" });
        // Only one fault is scripted, so the second request is answered normally.
        _server.Script("Dev/assetBundles/android/android_props_testprop.bnd", Fault.StallAfter(100));
        var (done, prop) = Load<GameObject>(TestPropRecipe.BundlePath, BundleLoadType.LoadAsset);
        Assert.True(done);
        Assert.True(prop != null, string.Join("\n", Errors));
        Assert.Equal(2, BundleRequests.Length);
        // The one failed try must be logged as a time-out, on attempt 0.
        Assert.Single(Errors, e => e.Contains(" due to  timeout ", StringComparison.Ordinal) && e.EndsWith(", attempt 0", StringComparison.Ordinal));
    }

    [Fact]
    public void A_path_without_a_row_or_callback_ends_with_its_error_line()
    {
        _c.Log.Expect("Unable to find manifest def with path: Props/Nothing");
        _c.Log.Expect("#Bundle#  (Error) Can't find manifestdef for Props/Nothing");
        _c.Log.Expect("#Bundle#  (Error) Null result paramater for when loading Props/TestProp as type GameObject");
        Start();
        var (done, result) = Load<GameObject>("Props/Nothing", BundleLoadType.LoadAsset);
        Assert.True(done);
        Assert.Null(result);
        Assert.Contains(Errors, e => e.EndsWith("Can't find manifestdef for Props/Nothing", StringComparison.Ordinal));

        bool ended = false;
        // The row exists this time, but without a callback there is nobody to hand the asset to.
        // The load must still end, log its line and leave no bundle open.
        GCR.instance!.StartCoroutine(Run(CoreBundleManager.LoadBundledAsset<GameObject>(TestPropRecipe.BundlePath, null), () => ended = true));
        Assert.True(StepUntil(() => ended, 10));
        Assert.Contains(Errors, e => e.EndsWith("Null result paramater for when loading " + TestPropRecipe.BundlePath + " as type GameObject", StringComparison.Ordinal));
        Assert.Empty(CoreBundleManager.GetAssetBundleListForType(BundleLoadType.LoadAsset));
    }

    [Fact]
    public void A_not_found_answer_that_carries_a_whole_bundle_is_still_a_failed_try()
    {
        ExpectFailedDownload(important: false);
        Start(unimportant: new[] { "/props/" });
        var url = "Dev/assetBundles/android/android_props_testprop.bnd";
        // The body would be a perfectly good bundle, so only the status can make the try fail.
        var notFound = new Fault { Status = 404, Body = Prop.Bytes };
        _server.Script(url, notFound, notFound, notFound, notFound);
        var (done, prop) = Load<GameObject>(TestPropRecipe.BundlePath, BundleLoadType.LoadAsset, seconds: 20);

        Assert.True(done);
        Assert.Null(prop);
        Assert.Equal(4, BundleRequests.Length);
        // The bytes of the refused answer must not have reached the cache.
        Assert.Empty(CacheFilesOnceTransfersEnd());
    }

    [Fact]
    public void Loading_at_once_never_downloads_and_serves_what_is_on_the_device()
    {
        Start();
        var manager = CoreBundleManager.coreInstance!;
        // Answers in the same call, with null, when the bundle is not on the device; it queues no
        // download either.
        Assert.Null(manager.LoadBundledAssetNow<GameObject>(TestPropRecipe.BundlePath, BundleLoadType.LoadAsset, AssetQualityLevel.None));
        Assert.Empty(BundleRequests);

        var row = ManifestChartData.FindRow("android_props_testprop")!;
        File.WriteAllBytes(row.BundleCacheFilePath, Prop.Bytes);
        var copy = manager.LoadBundledAssetNow<GameObject>(TestPropRecipe.BundlePath, BundleLoadType.InstantiateAsset, AssetQualityLevel.None);
        Assert.NotNull(copy);
        Assert.True(copy!.scene.IsValid(), "an instance in the scene, not the template");
        // No frame has been stepped since the load, so the bundle is still open. It is listed
        // under LoadAsset although an instance was asked for.
        Assert.Contains("android_props_testprop", CoreBundleManager.GetAssetBundleListForType(BundleLoadType.LoadAsset).Keys);
        _c.F.Host.Step(2);
        Assert.Empty(CoreBundleManager.GetAssetBundleListForType(BundleLoadType.LoadAsset));
        Assert.Empty(BundleRequests);
    }

    [Fact]
    public void A_bundle_matches_the_row_its_first_asset_folder_names()
    {
        Start();
        var prop = ManifestChartData.FindRow("android_props_testprop")!;
        var other = ManifestChartData.FindRow("android_levels_levels_mainmenu")!;
        File.WriteAllBytes(prop.BundleCacheFilePath, Prop.Bytes);
        // Opened directly and not through the manager, so the manager will not close it and the
        // finally block has to.
        var bundle = AssetBundle.LoadFromFile(prop.BundleCacheFilePath)!;
        try
        {
            Assert.True(CoreBundleManager.CheckIfAssetBundleMatchesDefID(prop, bundle));
            Assert.False(CoreBundleManager.CheckIfAssetBundleMatchesDefID(other, bundle));
            // A missing bundle counts as no match instead of throwing.
            Assert.False(CoreBundleManager.CheckIfAssetBundleMatchesDefID(prop, null));
        }
        finally
        {
            bundle.Unload(true);
        }
    }
}

/// <summary>The length check of setting "2727", over a transport whose announced length is scripted.</summary>
public sealed class BundleLengthCheckTests
{
    /// <summary>
    /// Answers each request with 200 and the same body, whatever length it announces. The announced
    /// length goes only into the header; the sink itself is told of none.
    /// </summary>
    internal sealed class LyingTransport : IWebTransport
    {
        public required byte[] Body;
        public string? AnnouncedLength;
        public int Requests;

        public async Task SendAsync(WebRequestMessage request, IWebResponseSink sink, CancellationToken token)
        {
            // Sends can run on other threads, so the count is raised atomically.
            Interlocked.Increment(ref Requests);
            var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            if (AnnouncedLength != null) headers["Content-Length"] = AnnouncedLength;
            sink.OnResponse(200, headers, null);
            await sink.WriteAsync(Body, token);
        }
    }

    /// <summary>
    /// With the check on, a wrong number fails all four tries. Text that is no number, or no header
    /// at all, gives nothing to compare with, so the body is accepted on the first request; with
    /// the check off the wrong number is ignored.
    /// </summary>
    [Theory]
    // "2727", announced length, requests, loaded
    [InlineData("1", "wrong", 1, true)]
    [InlineData("1", "99999", 4, false)]
    [InlineData("0", "99999", 1, true)]
    [InlineData("1", null, 1, true)]
    public void A_body_of_another_length_fails_only_with_the_check_on(string check, string? announced, int requests, bool loaded)
    {
        using var t = new BundleManagerTests();
        // The prop is an important bundle: a load that fails resets.
        if (!loaded) t.ExpectFailedDownload(important: true, failedTryLines: false);
        // "wrong" in the row stands for a header of "abc", which cannot be read as a length.
        var transport = new LyingTransport { Body = BundleManagerTests.PropBytes, AnnouncedLength = announced == "wrong" ? "abc" : announced };
        // Set after the fixture is made, because its constructor puts in a transport of its own
        // and would replace this one.
        WebRequest.transport = transport;
        t.StartWith(new Dictionary<string, string> { ["2727"] = check });
        var (done, prop) = t.LoadProp(20);
        Assert.True(done);
        Assert.Equal(loaded, prop != null);
        Assert.Equal(requests, transport.Requests);
        // A length mismatch is retried silently: no failed-try line.
        Assert.DoesNotContain(t.ErrorLines, e => e.Contains("Download failed: ", StringComparison.Ordinal));
    }

    private sealed class OversizedTransport : IWebTransport
    {
        public required byte[] Body;
        public int Requests;

        public async Task SendAsync(WebRequestMessage request, IWebResponseSink sink, CancellationToken token)
        {
            Interlocked.Increment(ref Requests);
            // One byte over the limit, the smallest announcement that must be refused. The body
            // sent is of normal size, so the refusal can only rest on the announcement.
            long announced = Critterfold.Engine.Content.BundleFormat.MaxFileBytes + 1;
            var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase) { ["Content-Length"] = announced.ToString(System.Globalization.CultureInfo.InvariantCulture) };
            sink.OnResponse(200, headers, announced);
            await sink.WriteAsync(Body, token);
        }
    }

    private sealed class TricklingTransport : IWebTransport
    {
        public required byte[] Body;
        public int Requests;

        public async Task SendAsync(WebRequestMessage request, IWebResponseSink sink, CancellationToken token)
        {
            Interlocked.Increment(ref Requests);
            // Neither a header nor the sink gets a length, so the arriving bytes are the only sign
            // of progress.
            sink.OnResponse(200, new Dictionary<string, string>(), null);
            // Twenty pieces 150 ms apart: the whole body takes three times the stall time-out, each gap a
            // seventh of it, so a loaded machine's late wake-ups do not look like a stall.
            int piece = (Body.Length + 19) / 20;
            for (int at = 0; at < Body.Length; at += piece)
            {
                await Task.Delay(150, token);
                // The piece size is rounded up, so the last piece may be shorter and is cut to
                // what is left: 1001 bytes give nineteen pieces of 51 and one of 32.
                await sink.WriteAsync(Body.AsMemory(at, Math.Min(piece, Body.Length - at)), token);
            }
        }
    }

    [Fact]
    public void A_body_without_a_length_that_keeps_arriving_is_not_taken_for_a_stall()
    {
        using var t = new BundleManagerTests();
        var transport = new TricklingTransport { Body = BundleManagerTests.PropBytes };
        WebRequest.transport = transport;
        // A stall time of one second against about three seconds of sending: a limit on the whole
        // transfer would fail here, a limit on each silence does not.
        t.StartWith(new Dictionary<string, string> { ["31"] = "1" });
        var (done, prop) = t.LoadProp(20);
        Assert.True(done);
        Assert.True(prop != null, string.Join("\n", t.ErrorLines));
        Assert.Equal(1, transport.Requests);
    }

    [Fact]
    public void A_body_announced_larger_than_any_bundle_can_be_is_refused_on_every_try()
    {
        using var t = new BundleManagerTests();
        t.ExpectFailedDownload(important: true);
        var transport = new OversizedTransport { Body = BundleManagerTests.PropBytes };
        WebRequest.transport = transport;
        t.StartWith(new Dictionary<string, string>());
        var (done, prop) = t.LoadProp(20);
        Assert.True(done);
        Assert.Null(prop);
        // The refusal is treated like any failed try, so four requests are made before the load
        // gives up.
        Assert.Equal(4, transport.Requests);
        Assert.Contains(t.ErrorLines, e => e.Contains(WebRequest.TooLargeError, StringComparison.Ordinal));
    }
}

public sealed class BundleRequestOrderTests
{
    [Fact]
    public void One_path_asked_twice_in_a_frame_is_served_one_request_after_the_other_and_closed_after_both()
    {
        using var t = new BundleManagerTests();
        t.StartWith(new Dictionary<string, string>());
        var row = ManifestChartData.FindRow("android_props_testprop")!;
        // With the file already cached, no download time comes between the two requests.
        File.WriteAllBytes(row.BundleCacheFilePath, BundleManagerTests.PropBytes);

        var events = new List<string>();
        bool firstDone = false, secondDone = false;
        // Both requests start before any frame is stepped, so the second finds the first still
        // under way. Each notes its callback and its end, which shows any overlap in the order of
        // events.
        GCR.instance!.StartCoroutine(BundleManagerTests.Run(CoreBundleManager.LoadBundledAsset<GameObject>(TestPropRecipe.BundlePath,
            p => events.Add("first " + (p != null))), () => { firstDone = true; events.Add("first ended"); }));
        GCR.instance!.StartCoroutine(BundleManagerTests.Run(CoreBundleManager.LoadBundledAsset<GameObject>(TestPropRecipe.BundlePath,
            p => events.Add("second " + (p != null))), () => { secondDone = true; events.Add("second ended"); }));
        Assert.True(t.StepUntilReal(() => firstDone && secondDone, 10));
        // The condition never holds; this only lets a few more frames pass for the closing after
        // the hand-over.
        t.StepUntilReal(() => false, 0.05);

        // The second asset must arrive even though the first request has ended: closing the bundle
        // in between would leave the second with nothing or with an unloaded bundle.
        Assert.Equal(new[] { "first True", "first ended", "second True", "second ended" }, events);
        Assert.Empty(CoreBundleManager.GetAssetBundleListForType(BundleLoadType.LoadAsset));
        Assert.DoesNotContain(t.ErrorLines, e => e.Contains("has been unloaded", StringComparison.Ordinal));
    }
}

public sealed class BundleCapTests
{
    [Fact]
    public void With_the_open_bundle_cap_reached_a_load_waits_until_one_closes()
    {
        using var t = new BundleManagerTests();
        t.Log.Expect("#Bundle#  (Error) Unable to load asset /Levels/levels_mainmenu from bundle");
        t.Log.Expect("The asset 'assets/bundledassets/levels/levels_mainmenu/Main_Menu.scene' is a scene: load it by name");
        // Setting "28" caps the number of open bundles, here at one.
        t.StartWith(new Dictionary<string, string> { ["28"] = "1" });
        // The level bundle holds a scene, not a template: the load ends without an asset and leaves it open.
        var (levelDone, _) = t.Load<GameObject>(RunLevelRecipe.BundlePath, BundleLoadType.LoadAsset);
        Assert.True(levelDone);
        var table = CoreBundleManager.GetAssetBundleListForType(BundleLoadType.LoadAsset);
        // The level bundle now takes the only place, which the next load has to wait for.
        Assert.Equal(new[] { "android_levels_levels_mainmenu" }, table.Keys);

        GameObject? prop = null;
        bool done = false;
        GCR.instance!.StartCoroutine(BundleManagerTests.Run(CoreBundleManager.LoadBundledAsset<GameObject>(TestPropRecipe.BundlePath, p => prop = p),
            () => done = true));
        // A full second without an end shows that the load waits; it neither fails nor opens the
        // prop past the cap.
        Assert.False(t.StepUntilReal(() => done, 1));
        Assert.DoesNotContain("android_props_testprop", table.Keys);

        // Closing the level bundle frees the place, and the waiting load goes on by itself without
        // being asked again.
        CoreBundleManager.coreInstance!.UnloadAssetBundle(ManifestChartData.FindRow("android_levels_levels_mainmenu")!, BundleLoadType.LoadAsset, false);
        Assert.True(t.StepUntilReal(() => done, 10));
        Assert.NotNull(prop);
    }
}
