/*
 * Runs CoreTarDownloaderManager for real against a local content server and checks what it
 * fetches, unpacks, logs and leaves on disk. Start brings up the BundleManagerTests fixture, then
 * the overlay, then the manager; Pass runs one download pass as a coroutine while stepping the
 * game. An archive counts as done once its marker file lies in the tar cache folder, beside the
 * bundles unpacked from it, and many tests turn on that marker. Failures are scripted on the
 * server, or by a replaced transport where the server cannot produce them.
 */
using System.Text.RegularExpressions;
using Critterfold.Engine.Net;
using Critterfold.ContentBuild.Bundles;
using Critterfold.ContentBuild.Charts;
using Critterfold.ContentServer;

namespace Critterfold.Tests.Content;

/// <summary>
/// The pre-downloader's pass against the content server on 127.0.0.1, over the archive the content tool
/// builds ("android_bundles_tgz_0": every built bundle under its hashed name).
/// </summary>
[StartsFirst]
public sealed class TarDownloaderTests : IDisposable
{
    private const string ArchiveDefID = "android_bundles_tgz_0";
    private const string ArchiveUrl = "Dev/assetBundles/android/" + ArchiveDefID + ".bnd";
    private readonly BundleManagerTests _b = new();
    private CoreTarDownloaderManager _manager = null!;
    private UI_ProgressScreen _overlay = null!;
    /// <summary>
    /// Bar values sampled by Pass while the overlay is visible. The list is not cleared between
    /// passes, so its last item belongs to the latest pass that showed the overlay.
    /// </summary>
    private readonly List<float> _bars = new();

    public void Dispose()
    {
        _manager?.UnsetInstance();
        _b.Dispose();
    }

    private BuiltBundle Archive => _b.Built.Bundles.Single(b => b.DefID == ArchiveDefID);

    /// <summary>
    /// Must run before anything else in a test: rows, server and manager are available after it.
    /// Extra rows join the manifest here, before the manager looks at it.
    /// </summary>
    private void Start(Dictionary<string, string>? settings = null, params ChartRow[] extraRows)
    {
        _b.StartWith(settings ?? new(), extraRows);
        _overlay = new GameObject("overlay").AddComponent<UI_ProgressScreen>();
        // The overlay shows itself when it starts; hidden again, only the downloader's own showing counts.
        Assert.True(_b.StepUntilReal(() => _overlay.IsVisible, 5));
        _overlay.Hide();
        Assert.True(_b.StepUntilReal(() => !_overlay.IsVisibleOrFading, 5));
        _manager = new GameObject("CoreTarDownloaderManager").AddComponent<CoreTarDownloaderManager>();
        _manager.InitInternal();
    }

    /// <summary>Runs one pass; null when it ended without calling back.</summary>
    private bool? Pass(int maxConcurrent = 1, double seconds = 20, bool useTgz = true)
    {
        bool ended = false;
        bool? result = null;
        // Two signals are kept apart: the callback sets result, the end of the coroutine sets
        // ended. A pass that finds nothing to do ends without the callback, so result stays null,
        // which differs from false for a failed pass.
        GCR.instance!.StartCoroutine(BundleManagerTests.Run(_manager.DownloadTars(useTgz, maxConcurrent, r => result = r), () => ended = true));
        Assert.True(_b.StepUntilReal(() =>
        {
            // Sampled before each check of ended, so a value shown in the last step is still
            // recorded.
            if (_overlay.IsVisible) _bars.Add(_overlay.progressBarValue);
            return ended;
        }, seconds));
        return result;
    }

    private static ManifestDef Row(string defID) => ManifestChartData.FindRow(defID)!;

    /// <summary>
    /// "bundles_t" matches tar and tgz archives alike but not single bundles.
    /// </summary>
    private string[] ArchiveRequests => _b.Server.Requests.Select(r => r.Path).Where(p => p.Contains("bundles_t", StringComparison.Ordinal)).ToArray();

    /// <summary>
    /// Sorted names, so that tests can compare the whole folder with an expected list.
    /// </summary>
    private static string[] TarCacheFiles => Directory.GetFiles(ManifestChartData.BundleTarCacheFolderPath).Select(Path.GetFileName).OfType<string>().Order().ToArray();

    // A dropped try's transfer lets go of its part file on its own thread a moment after the pass has moved on.
    private string[] SettledTarCacheFiles()
    {
        // The outcome of the wait is ignored on purpose: a part file still there after 5 seconds
        // appears in the returned list and fails the caller's assertion.
        _b.StepUntilReal(() => !TarCacheFiles.Any(f => f.EndsWith(".part", StringComparison.Ordinal)), 5);
        return TarCacheFiles;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_pass_fetches_and_unpacks_the_archive_so_bundles_load_without_a_download_and_the_next_pass_fetches_nothing(bool useTgz)
    {
        Start();
        // Seeded after Start and before the pass, to show that an unmarked first archive empties
        // the folder.
        var stale = Path.Combine(ManifestChartData.BundleTarCacheFolderPath, "stale.bnd");
        File.WriteAllText(stale, "old");

        Assert.True(Pass(useTgz: useTgz));
        var archive = Row(useTgz ? ArchiveDefID : "android_bundles_tar_0");
        // Both sides are brought to one leading slash before comparing. The array has one element,
        // so a repeated request would fail here too.
        Assert.Equal(new[] { "/" + ArchiveUrl.Replace(ArchiveDefID, archive.defID, StringComparison.Ordinal) }, ArchiveRequests.Select(p => "/" + p.TrimStart('/')));
        // The marker holds this fixed text. It is unpacked along with the bundles, so its presence
        // means the archive was extracted.
        Assert.Equal("Hello there", File.ReadAllText(archive.BundleTarCacheFilePath));
        Assert.False(File.Exists(archive.BundleDownloaderCacheTempFilePath));
        // The first archive had no marker: the folder was emptied before anything was fetched.
        Assert.False(File.Exists(stale));
        var bundles = _b.Built.Bundles.Where(b => !b.DefID.StartsWith("android_bundles_", StringComparison.Ordinal)).ToArray();
        // The folder must hold exactly the built bundles, without the archives themselves, plus
        // the one marker.
        Assert.Equal(bundles.Select(b => b.HashedFileName).Append(archive.HashedFileName).Order(), TarCacheFiles);
        Assert.Equal(100f, _bars[^1]);

        // Forgets the archive request, so the checks below see only what loading the prop asks
        // for.
        _b.Server.ClearRequests();
        var (done, prop) = _b.LoadProp(10);
        Assert.True(done);
        Assert.NotNull(prop);
        Assert.Empty(_b.Server.Requests.Where(r => r.Path.EndsWith(".bnd", StringComparison.Ordinal)));

        // The marker is present now, so the pass has no work and ends without its callback: null,
        // not true.
        Assert.Null(Pass(useTgz: useTgz));
        Assert.Empty(ArchiveRequests);
    }

    [Fact]
    public void The_developer_panel_starts_a_pass_follows_it_to_its_results_and_can_cancel_one()
    {
        Start();
        Assert.Equal(new[] { "Clear downloader cache", "Max concurrent: 1", "Download TARs", "Download TGZs" }, _manager.DebugPanelLines());
        _manager.DebugSetMaxConcurrent(9);
        // A request for 9 is capped at 5.
        Assert.Equal("Max concurrent: 5", _manager.DebugPanelLines()[1]);

        _manager.DebugDownload(true);
        // Two frames are enough for the panel to show the running pass, and few enough that it has
        // not finished yet.
        _b.StepGameTime(1f / 60f, 2);
        var during = _manager.DebugPanelLines();
        Assert.StartsWith("Download Progress: ", during[0], StringComparison.Ordinal);
        Assert.Equal("Cancel", during[2]);
        Assert.StartsWith("/Bundles/Tgz/0/ Downloading", during[3], StringComparison.Ordinal);
        Assert.True(_b.StepUntilReal(() => !_manager.DebugPassRunning, 20));
        var results = _manager.DebugPanelLines();
        // Each line is cut after its first ": " because the times vary; "Close" has no colon and
        // is compared whole.
        Assert.Equal(new[] { "Total download time: ", "Total extract time: ", "Total time: ", "Close" },
            results.Select(l => l.Contains(": ", StringComparison.Ordinal) ? l[..(l.IndexOf(": ", StringComparison.Ordinal) + 2)] : l));
        Assert.True(Row(ArchiveDefID).IsDownloaderCached);
        _manager.DebugCloseResults();
        Assert.Equal("Clear downloader cache", _manager.DebugPanelLines()[0]);

        // Cleared and fetched again, then cancelled mid-way: the pass stops and leaves no marker.
        _manager.DebugClearCache();
        Assert.False(Row(ArchiveDefID).IsDownloaderCached);
        // False picks the tar archive this time, so the marker checked at the end is that of the
        // tar row.
        _manager.DebugDownload(false);
        _b.StepGameTime(1f / 60f, 2);
        _manager.DebugCancel();
        Assert.False(_manager.DebugPassRunning);
        // Cancelling empties the job list at once, without waiting for a frame.
        Assert.Empty(_manager.tarBundles);
        // Extra frames give any leftover work of the cancelled pass a chance to show itself before
        // the marker is checked.
        _b.StepGameTime(1f / 60f, 5);
        Assert.False(Row("android_bundles_tar_0").IsDownloaderCached);
        Assert.Equal("Clear downloader cache", _manager.DebugPanelLines()[0]);
    }

    // Answers the archive with a status the content server cannot send; everything else goes on as before.
    private sealed class ArchiveStatus(IWebTransport inner, byte[] body, long status) : IWebTransport
    {
        public int Requests;

        public async Task SendAsync(WebRequestMessage request, IWebResponseSink sink, CancellationToken token)
        {
            // Catches the tgz archive alone, which is the one Pass asks for by default.
            if (!request.uri.AbsolutePath.Contains("bundles_tgz", StringComparison.Ordinal))
            {
                await inner.SendAsync(request, sink, token);
                return;
            }
            // Counted atomically, since requests may run on other threads than the test.
            Interlocked.Increment(ref Requests);
            sink.OnResponse(status, new Dictionary<string, string>(), body.Length);
            await sink.WriteAsync(body, token);
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    public void Response_codes_0_and_minus_1_count_as_a_good_download(long status)
    {
        // The engine keeps no body for such a status, so the good download has no file to unpack.
        _b.Log.Expect("#CoreTarDownloader#  (Error) Tar /Bundles/Tgz/0/ was supposed to be downloaded, but isn't on disk");
        Start();
        // Created after Start, so that it wraps the transport the game is already using; the
        // archive's real bytes are sent under the odd status.
        var transport = new ArchiveStatus(WebRequest.transport, Archive.Bytes, status);
        WebRequest.transport = transport;
        // The pass reports success although nothing was unpacked: a missing file is logged but
        // does not fail it.
        Assert.True(Pass());
        Assert.Equal(1, transport.Requests);
        // Judged a good download, not retried (the engine keeps a file body only for a 2xx status, so nothing is unpacked).
        Assert.DoesNotContain(_b.ErrorLines, e => e.Contains("Retry downloading", StringComparison.Ordinal));
    }

    [Fact]
    public void A_download_that_stops_moving_for_longer_than_the_time_out_fails_its_try_as_a_timeout()
    {
        _b.Log.Expect("#CoreTarDownloader#  (Error) Retry downloading /Bundles/Tgz/0/ due to timeout");
        _b.Log.Expect(new Regex(@"^#CoreTarDownloader#  \(Error\) Downloading http://.*/android_bundles_tgz_0\.bnd failed due to timeout$"));
        _b.Log.Expect("#CoreTarDownloader#  (Error) Failed because Tar /Bundles/Tgz/0/ failed to download");
        Start(new Dictionary<string, string> { ["31"] = "0.5" });
        // Four stalls, one for the first try and one for each of three retries. A fifth try would
        // be answered normally and the pass would succeed.
        _b.Server.Script(ArchiveUrl, Enumerable.Repeat(Fault.StallAfter(64), 4).ToArray());
        Assert.False(Pass(seconds: 30));
        // Each try starts once the stalled one has let go of the file.
        Assert.Equal(3, _b.ErrorLines.Count(e => e.EndsWith("Retry downloading /Bundles/Tgz/0/ due to timeout", StringComparison.Ordinal)));
        Assert.Single(_b.ErrorLines, e => e.EndsWith(" failed due to timeout", StringComparison.Ordinal));
        Assert.Empty(SettledTarCacheFiles());
    }

    [Theory]
    [InlineData(404)]
    [InlineData(304)]
    [InlineData(206)]
    public void A_status_other_than_ok_fails_each_try_and_four_failures_fail_the_pass_with_its_log_lines(int status)
    {
        // Each refused try is logged, then the failed pass.
        // The engine reports a refused status either by its code or as the transport's error.
        var cause = "(response code " + status + "|error: HTTP/1\\.1 " + status + " .+)";
        _b.Log.Expect(new Regex(@"^#CoreTarDownloader#  \(Error\) Retry downloading /Bundles/Tgz/0/ due to " + cause + "$"));
        _b.Log.Expect(new Regex(@"^#CoreTarDownloader#  \(Error\) Downloading http://.*/android_bundles_tgz_0\.bnd failed due to " + cause + "$"));
        _b.Log.Expect("#CoreTarDownloader#  (Error) Failed because Tar /Bundles/Tgz/0/ failed to download");
        Start();
        _b.Server.Script(ArchiveUrl, Enumerable.Repeat(Fault.WithStatus(status), 4).ToArray());
        Assert.False(Pass());
        // The comparison is case-sensitive: "Downloading " with a capital does not match the retry
        // lines, so each kind needs its own condition.
        var lines = _b.ErrorLines.Where(e => e.Contains("Retry downloading ", StringComparison.Ordinal) ||
            e.Contains("Downloading ", StringComparison.Ordinal) || e.Contains("Failed because Tar ", StringComparison.Ordinal)).ToArray();
        // Three retries, one failed download and one failed pass, in that order.
        Assert.Equal(5, lines.Length);
        Assert.All(lines[..3], l => Assert.Contains("Retry downloading /Bundles/Tgz/0/ due to ", l, StringComparison.Ordinal));
        Assert.Contains("Downloading " + Row(ArchiveDefID).DownloadURL + " failed due to ", lines[3], StringComparison.Ordinal);
        Assert.EndsWith("Failed because Tar /Bundles/Tgz/0/ failed to download", lines[4], StringComparison.Ordinal);
        // A try is dropped as soon as its status is seen, so the server may not have logged every one.
        Assert.InRange(ArchiveRequests.Length, 1, 4);
        Assert.False(Row(ArchiveDefID).IsDownloaderCached);
        Assert.Empty(SettledTarCacheFiles());
    }

    [Fact]
    public void A_corrupt_archive_is_logged_and_leaves_no_marker_and_no_file_yet_the_pass_succeeds()
    {
        _b.Log.Expect(new Regex("^Caught Exception: "));
        _b.Log.Expect("#CoreTarDownloader#  (Error) Tar /Bundles/Tgz/0/ couldn't be extracted");
        Start();
        var bytes = (byte[])Archive.Bytes.Clone();
        // Half of the archive is served as a complete response, so the download itself succeeds
        // and the failure comes while unpacking.
        Array.Resize(ref bytes, bytes.Length / 2);
        _b.Server.Script(ArchiveUrl, Fault.WithBody(bytes));
        // An archive that cannot be extracted does not fail the pass, unlike one that cannot be
        // downloaded.
        Assert.True(Pass());
        Assert.Single(_b.ErrorLines, e => e.StartsWith("Caught Exception: ", StringComparison.Ordinal));
        Assert.Single(_b.ErrorLines, e => e.EndsWith("Tar /Bundles/Tgz/0/ couldn't be extracted", StringComparison.Ordinal));
        // Bundles unpacked before the break must be gone too; with no marker left, the archive
        // counts as not yet fetched.
        Assert.Empty(TarCacheFiles);
    }

    [Fact]
    public void With_the_first_archive_marked_nothing_is_deleted_the_second_is_fetched_and_the_bar_ends_at_50()
    {
        // Adds a second archive with the same content under its own name, so that the pass has one
        // archive to skip and one to fetch.
        Start(null, _b.ServedCopyOf(Archive, "android_bundles_tgz_1"));
        var first = Row(ArchiveDefID);
        Directory.CreateDirectory(ManifestChartData.BundleTarCacheFolderPath);
        // Written by hand with the marker's text, which is enough for the archive to count as
        // cached.
        File.WriteAllText(first.BundleTarCacheFilePath, "Hello there");
        var kept = Path.Combine(ManifestChartData.BundleTarCacheFolderPath, "kept.bnd");
        File.WriteAllText(kept, "kept");

        Assert.True(Pass());
        Assert.True(File.Exists(kept));
        Assert.Equal(new[] { "Dev/assetBundles/android/android_bundles_tgz_1.bnd" }, ArchiveRequests.Select(p => p.TrimStart('/')));
        Assert.True(Row("android_bundles_tgz_1").IsDownloaderCached);
        // The bar spans both archives but the cached one adds nothing to it: one fetched out of
        // two ends at 50.
        Assert.Equal(50f, _bars[^1], 3);
        Assert.Equal(new[] { TarBundleDownloadState.AlreadyCached, TarBundleDownloadState.FinishedExtracting },
            _manager.tarBundles.Select(j => j.state));
    }

    [Fact]
    public void A_concurrency_below_one_counts_as_one_and_the_pass_still_ends()
    {
        Start();
        Assert.True(Pass(maxConcurrent: 0));
        Assert.Single(ArchiveRequests);
        // Removes the markers so that the next pass has work again; otherwise it would end without
        // a callback and return null.
        _manager.tarBundles.ToList().ForEach(j => File.Delete(j.manifestDef!.BundleTarCacheFilePath));
        Assert.True(Pass(maxConcurrent: -3));
    }

    [Theory]
    [InlineData(null, false)]
    [InlineData("0", false)]
    [InlineData("1", false)]
    [InlineData("1", true)]
    public void The_start_up_passes_through_the_pre_downloader_only_when_the_setting_is_on_and_a_failed_pass_resets(string? useTar, bool failing)
    {
        Start(useTar == null ? null : new Dictionary<string, string> { ["UseTarDownloader"] = useTar });
        var mainBuilt = new List<int>();
        // Records each building of the main scene, so its count tells whether start-up went on and
        // how often.
        SceneManager.RegisterScene(BuiltInScenes.Main, () => mainBuilt.Add(Time.frameCount));
        if (failing)
        {
            // The refused tries, the failed pass and the reset it raises are the failing case; the bare
            // fixture has no error overlay to raise.
            _b.Server.Script(ArchiveUrl, Enumerable.Repeat(Fault.WithStatus(404), 4).ToArray());
            _b.Log.Expect(new Regex(@"^#CoreTarDownloader#  \(Error\) Retry downloading /Bundles/Tgz/0/ due to (response code 404|error: HTTP/1\.1 404 Not Found)$"));
            _b.Log.Expect(new Regex(@"^#CoreTarDownloader#  \(Error\) Downloading http://.*/android_bundles_tgz_0\.bnd failed due to (response code 404|error: HTTP/1\.1 404 Not Found)$"));
            _b.Log.Expect("#CoreTarDownloader#  (Error) Failed because Tar /Bundles/Tgz/0/ failed to download");
            _b.Log.Expect("#CoreTarDownloader#  (Error) Core reset due to tar failure");
            _b.Log.Expect(new Regex("^Reset: SLOW_INTERNET$"));
            _b.Log.Expect("UI_Reset instance is NULL");
        }
        bool on = useTar == "1";
        // The setting decides which scene follows the splash; a missing setting and "0" both lead
        // straight to the main scene.
        Assert.Equal(on ? BuiltInScenes.TarDownloader : BuiltInScenes.Main, GlobalSettingsManager.instance!.PostSplashScene);

        bool ended = false;
        GCR.instance!.StartCoroutine(BundleManagerTests.Run(_manager.InitCoroutine(), () => ended = true));
        // The main scene may be built after the coroutine has ended, so it is waited for as well.
        // A failing pass never gets there, so its end alone is enough.
        Assert.True(_b.StepUntilReal(() => ended && (failing || mainBuilt.Count > 0), 20));

        Assert.Equal(on && !failing, Row(ArchiveDefID).IsDownloaderCached);
        // One showing is the overlay's own at start-up, counted before Start hid it; the second
        // comes from the downloader, so it is missing when the setting is off.
        Assert.Equal(on ? 2 : 1, _overlay.shownCount);
        Assert.Equal(!on, ArchiveRequests.Length == 0);
        // A failed pass must not reach the main scene, and a good start-up must build it once,
        // with or without the downloader.
        Assert.Equal(failing ? 0 : 1, mainBuilt.Count);
        Assert.Equal(failing, _b.ErrorLines.Any(e => e.EndsWith("Core reset due to tar failure", StringComparison.Ordinal)));
        Assert.Equal(failing, _b.ErrorLines.Contains("Reset: SLOW_INTERNET"));
        // The job list is emptied whether the pass succeeded, failed or was not run.
        Assert.Empty(_manager.tarBundles);
    }
}
