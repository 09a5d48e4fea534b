/*
 * Downloads and unpacks numbered archives at start-up, then loads the main scene, or resets the
 * core when a download fails. InitCoroutine drives DownloadTars, which polls its TarBundle jobs
 * once a frame, takes each from download to extraction and reports the outcome through a callback.
 * The jobs of a pass stay in _tarBundles, and the progress, average and time figures are worked
 * out on demand from their states and stopwatches. The developer panel runs the same pass through
 * the same list, which a new pass clears first, so two passes must not overlap.
 */
using System.Collections;
using System.Diagnostics;
using System.Globalization;

namespace Critterfold;

public enum TarBundleDownloadState
{
    Idle = 0, Downloading = 1, FinishedDownloading = 2, FailedDownloading = 3, Extracting = 4, FinishedExtracting = 5,
    FailedExtracting = 6, AlreadyCached = 7,
}

/// <summary>
/// The pre-downloader: fetches the archive rows of the manifest and unpacks them into the tar cache, where
/// the bundle lookup finds their bundles without a download of their own; then hands over to "Main".
/// </summary>
public class CoreTarDownloaderManager : CoreManagerBase<CoreTarDownloaderManager>
{
    public const string UseTarDownloaderName = "UseTarDownloader";
    public const string UseTGZTarBundlesName = "UseTGZTarBundles";
    public const string MaxConcurrentTarBundlesName = "MaxConcurrentTarBundles";
    public const string ProgressTextDefID = "2687";
    /// <summary>
    /// Archive numbers run from 0 to 29; a row with a higher number would not be looked for.
    /// </summary>
    public const int MaxArchives = 30;
    private const int BytesPerMB = 1048576;

    /// <summary>
    /// DownloadTars adds only jobs whose manifest row was found, which is why the code below may
    /// use manifestDef without a null check. The list stays whole while a pass runs, since the
    /// percentage and the estimate are shares of all its jobs.
    /// </summary>
    private readonly List<TarBundle> _tarBundles = new();
    /// <summary>
    /// The estimate last handed out, kept so that GetEstimatedTime can hold back small rises.
    /// </summary>
    private TimeSpan? _lastEstimatedTime;
    /// <summary>
    /// Set only by DebugDownload, so the panel does not show the start-up pass as running.
    /// </summary>
    private Coroutine? _downloadingRoutine;
    internal int _debugMaxConcurrent = 1;
    internal bool _debugShowResults;
    internal Vector2 _debugScrollPos;

    /// <summary>The candidate archives of the current pass, in candidate order.</summary>
    public IReadOnlyList<TarBundle> tarBundles => _tarBundles;

    /// <summary>Whether the start-up passes through the pre-downloader: the setting is on and bundles are downloaded.</summary>
    public static bool Enabled
    {
        get
        {
            var settings = CoreManagerBase<CoreGlobalSettingsManager>.coreInstance;
            // The chart instance is tested first because the setting is read through it, and the
            // settings manager must be alive before its mode is read.
            return GlobalChartData.instance != null && GlobalChartData.GetBoolWithDefName(UseTarDownloaderName, false, false) && settings.IsAlive() &&
                   settings.bundleMode == BundleManagerMode.DownloadBundles;
        }
    }

    public override bool HasInitCoroutine() => true;

    public override void Deinit() { }

    public override IEnumerator InitCoroutine()
    {
        // Stays false when the callback is not called, so a disabled downloader or a pass with
        // nothing to fetch goes on to the main scene like a successful one.
        bool failed = false;
        if (Enabled)
        {
            while (UI_ProgressScreen.instance == null) yield return null;
            UI_ProgressScreen.instance.Show();
            bool tgz = GlobalChartData.GetBoolWithDefName(UseTGZTarBundlesName, true, false);
            int concurrent = GlobalChartData.GetIntWithDefName(MaxConcurrentTarBundlesName, 1, false);
            yield return StartCoroutine(DownloadTars(tgz, concurrent, ok => failed = !ok));
            _tarBundles.Clear();
        }

        // Both outcomes deinitialise the core's managers first. After a success the core object is
        // destroyed only once the main scene has been requested; after a failure it is left to the
        // reset.
        var core = CoreBase<TarDownloaderCore>.instance;
        if (core != null) core.DeinitManagers();
        if (!failed)
        {
            yield return null;
            CoreLevelManager.LoadLevelAdditive(BuiltInScenes.Main);
            if (core != null) Destroy(core.gameObject);
            yield break;
        }
        LogError("Core reset due to tar failure");
        CoreSharedUtils.CoreReset(SplashError.SLOW_INTERNET, ErrorCode.TarFailure);
    }

    /// <summary>One pass over the candidate archives; the callback hears true when all are done, false when one
    /// could not be downloaded, and nothing when none needed downloading.</summary>
    public IEnumerator DownloadTars(bool inUseTGZ, int inMaxConcurrent, Action<bool> inResult)
    {
        // Below one nothing would ever start and the pass would never end.
        int maxConcurrent = Math.Max(1, inMaxConcurrent);
        _tarBundles.Clear();
        for (int i = 0; i < MaxArchives; i++)
        {
            var job = new TarBundle((inUseTGZ ? "/Bundles/Tgz/" : "/Bundles/Tar/") + i.ToString(CultureInfo.InvariantCulture) + "/", inUseTGZ);
            // Numbers without a manifest row are skipped, so gaps are allowed: with rows for 0, 1
            // and 3 the pass has three jobs.
            job.manifestDef = ManifestChartData.FindRow(job.bundleFileName);
            if (job.manifestDef != null) _tarBundles.Add(job);
        }
        // With archives 0 and 1 cached and 2 missing this gives 2: the cache is kept, yet all the
        // candidates are queued, the cached ones too. If the very first is missing the result is
        // 0, and the tar cache is cleared before any job begins. A result of -1 covers both no
        // candidates and none missing.
        int firstMissing = _tarBundles.FindIndex(j => !j.manifestDef!.IsDownloaderCached);
        if (firstMissing < 0) yield break;
        if (firstMissing == 0) ManifestChartData.instance?.ClearTarBundleCache();

        while (UI_ProgressScreen.instance == null) yield return null;
        UI_ProgressScreen.instance.Show();

        // A copy, because starting a job removes it from the queue while _tarBundles must keep it
        // for the progress figures.
        var queue = new List<TarBundle>(_tarBundles);
        var inFlight = new List<TarBundle>();
        try
        {
            while (true)
            {
                if (queue.Count == 0 && inFlight.Count == 0)
                {
                    inResult(true);
                    _downloadingRoutine = null;
                    yield break;
                }
                ShowProgress();
                // At most one job starts per frame, so a limit of 3 is reached on the third frame
                // at the earliest.
                if (inFlight.Count < maxConcurrent && queue.Count > 0)
                {
                    var next = queue[0];
                    queue.RemoveAt(0);
                    inFlight.Add(next);
                    // BeginDownload has to move the job out of Idle: the switch below has no case
                    // for that state, so an idle job would keep its place in flight and the pass
                    // would not end.
                    next.BeginDownload();
                }
                for (int i = 0; i < inFlight.Count; i++)
                {
                    var job = inFlight[i];
                    switch (job.state)
                    {
                        case TarBundleDownloadState.Downloading or TarBundleDownloadState.Extracting:
                            job.Advance(Time.deltaTime);
                            break;
                        case TarBundleDownloadState.FinishedDownloading:
                            job.BeginExtract();
                            break;
                        // One failed download ends the whole pass at once. Leaving through yield
                        // break runs the finally block, which abandons the other jobs in flight;
                        // those still queued have not begun.
                        case TarBundleDownloadState.FailedDownloading:
                            LogError("Failed because Tar " + job.bundlePath + " failed to download");
                            inResult(false);
                            yield break;
                        case TarBundleDownloadState.FinishedExtracting or TarBundleDownloadState.FailedExtracting or TarBundleDownloadState.AlreadyCached:
                            // Stepping the index back lets the loop visit the job that slid into
                            // the freed place. A failed extraction leaves here just like a
                            // finished one, so a true result means that no download failed, not
                            // that each archive was unpacked.
                            inFlight.RemoveAt(i--);
                            break;
                    }
                }
                yield return null;
            }
        }
        finally
        {
            // Workers of a failed or stopped pass stop between entries and are joined before anything is deleted.
            foreach (var job in inFlight) job.Abandon();
        }
    }

    private void ShowProgress()
    {
        var overlay = UI_ProgressScreen.instance;
        if (overlay == null) return;
        float percent = GetProgressPercentage();
        // Halves round to the even number, so 12.5 shows as 12 and 13.5 as 14; the bar gets the
        // unrounded value.
        overlay.SetProgressLabelWithIndex(0, LocalizationChartData.Format(ProgressTextDefID,
            Math.Round(percent, MidpointRounding.ToEven).ToString(CultureInfo.InvariantCulture)));
        overlay.SetProgressBar(percent);
        var estimate = GetEstimatedTime();
        // Zero means there is no estimate yet, and the time and size labels are then left as they
        // are.
        if (estimate <= TimeSpan.Zero) return;
        overlay.SetProgressLabelWithIndex(1, "Estimated Time: " + estimate.Hours.ToString("00", CultureInfo.InvariantCulture) + ":" +
            estimate.Minutes.ToString("00", CultureInfo.InvariantCulture) + ":" + estimate.Seconds.ToString("00", CultureInfo.InvariantCulture));
        overlay.SetProgressLabelWithIndex(2, GetCompletedMBString() + "/" + GetTotalMBString());
    }

    public float GetProgressPercentage()
    {
        int n = _tarBundles.Count;
        if (n == 0) return 0f;
        // Each archive is worth two equal shares, one for download and one for extraction. With
        // four archives a share is 12.5, so one unpacked archive and one half downloaded give 25 +
        // 6.25 = 31.25.
        float share = 100f / (2 * n);
        float extractAverage = ExtractAverage();
        float total = 0f;
        foreach (var job in _tarBundles)
        {
            // Extraction is judged by elapsed time against the average of the finished ones, or
            // against 5000 ms before there is one. After 500 ms with an average of 2000 ms a job
            // counts 1.25 shares; the clamp stops a slow one from passing 2. States not listed add
            // nothing.
            total += job.state switch
            {
                TarBundleDownloadState.Downloading => share * job.DownloadProgress,
                TarBundleDownloadState.FinishedDownloading => share,
                TarBundleDownloadState.Extracting => share + share * Math.Clamp(
                    job.extractStopwatch.ElapsedMilliseconds / (extractAverage < 0 ? 5000f : extractAverage), 0f, 1f),
                TarBundleDownloadState.FinishedExtracting => 2 * share,
                _ => 0f,
            };
        }
        return total;
    }

    public float DownloadAverage() => Average(j => j.state is TarBundleDownloadState.FinishedDownloading or TarBundleDownloadState.FinishedExtracting,
        j => j.downloadStopwatch.ElapsedMilliseconds);

    public float ExtractAverage() => Average(j => j.state == TarBundleDownloadState.FinishedExtracting, j => j.extractStopwatch.ElapsedMilliseconds);

    private float Average(Func<TarBundle, bool> inCounts, Func<TarBundle, long> inMilliseconds)
    {
        long sum = 0;
        int count = 0;
        foreach (var job in _tarBundles)
        {
            if (!inCounts(job)) continue;
            sum += inMilliseconds(job);
            count++;
        }
        // -1 marks that no job counted, which callers must tell apart from a true average of 0 ms.
        return count == 0 ? -1f : sum / (float)count;
    }

    /// <summary>The remaining time; it falls freely and rises only in steps of at least 3 s.</summary>
    public TimeSpan GetEstimatedTime()
    {
        float download = DownloadAverage(), extract = ExtractAverage();
        // Needs at least one fully unpacked archive, as only that yields an extraction average.
        if (download < 0 || extract < 0) return TimeSpan.Zero;
        // With averages of 3000 ms and 2000 ms, four archives and 25 percent done, this is 5000 *
        // 4 * 0.75 = 15 s. If the last answer was 14 s, the rise of 1 s is held back and 14 s is
        // returned; 17 s would be accepted. Accepting stores the value, so a call from the panel
        // also affects what the progress screen shows next.
        var estimate = TimeSpan.FromMilliseconds((extract + download) * _tarBundles.Count * (1f - GetProgressPercentage() / 100f));
        if (_lastEstimatedTime is { } last && estimate >= last && estimate - last < TimeSpan.FromSeconds(3)) return last;
        _lastEstimatedTime = estimate;
        return estimate;
    }

    /// <summary>
    /// Rows with a size of -1 are left out, as they would lower the sum, and sizes are widened to
    /// long so that a large total cannot overflow an int.
    /// </summary>
    public string GetTotalMBString() => MB(_tarBundles.Where(j => j.manifestDef!.size != -1).Sum(j => (long)j.manifestDef!.size), " MB");

    public string GetCompletedMBString() => MB(_tarBundles.Where(j => j.manifestDef!.size != -1 &&
        j.state is not (TarBundleDownloadState.FinishedDownloading or TarBundleDownloadState.FinishedExtracting)).Sum(j => (long)j.manifestDef!.size), "");

    /// <summary>
    /// Gives an empty string up to and including exactly 1 MB. Above that it rounds to whole
    /// megabytes with halves going to the even number: 2,621,440 bytes are 2.5 MB and show as 2.
    /// </summary>
    private static string MB(long inBytes, string inUnit) =>
        inBytes > BytesPerMB ? Math.Round(inBytes / (double)BytesPerMB).ToString(CultureInfo.InvariantCulture) + inUnit : "";

    // ---------------------------------------------------------------- developer panel

    /// <summary>The panel's drawing hook: it draws nothing, so the panel never shows.</summary>
    public void OnDebugPanel() { }

    /// <summary>What the panel would list: the running pass, its results page, or its start buttons.</summary>
    public IReadOnlyList<string> DebugPanelLines()
    {
        var lines = new List<string>();
        // Tested before the results flag, because DebugDownload sets that flag at the start and
        // the results should appear only after the pass.
        if (_downloadingRoutine != null)
        {
            lines.Add("Download Progress: " + GetProgressPercentage().ToString("0.0", CultureInfo.InvariantCulture));
            lines.Add("Estimated time: " + GetEstimatedTime().ToString(@"hh\:mm\:ss", CultureInfo.InvariantCulture));
            lines.Add("Cancel");
            foreach (var job in _tarBundles) lines.Add(job.bundlePath + " " + job.state + DebugJobDetail(job));
            return lines;
        }
        if (_debugShowResults)
        {
            // Sums of the jobs' own times, not time on the clock: two downloads of 4 s side by
            // side add up to 8000 ms.
            long download = _tarBundles.Sum(j => j.downloadStopwatch.ElapsedMilliseconds), extract = _tarBundles.Sum(j => j.extractStopwatch.ElapsedMilliseconds);
            lines.Add("Total download time: " + download.ToString(CultureInfo.InvariantCulture) + " ms");
            lines.Add("Total extract time: " + extract.ToString(CultureInfo.InvariantCulture) + " ms");
            lines.Add("Total time: " + (download + extract).ToString(CultureInfo.InvariantCulture) + " ms");
            lines.Add("Close");
            return lines;
        }
        lines.Add("Clear downloader cache");
        lines.Add("Max concurrent: " + _debugMaxConcurrent.ToString(CultureInfo.InvariantCulture));
        lines.Add("Download TARs");
        lines.Add("Download TGZs");
        return lines;
    }

    private static string DebugJobDetail(TarBundle inJob) => inJob.state switch
    {
        TarBundleDownloadState.Downloading => " " + inJob.DownloadProgress.ToString("0.00", CultureInfo.InvariantCulture),
        TarBundleDownloadState.FinishedDownloading => " " + inJob.downloadStopwatch.ElapsedMilliseconds.ToString(CultureInfo.InvariantCulture) + " ms",
        TarBundleDownloadState.Extracting => " Extracting...",
        TarBundleDownloadState.FinishedExtracting => " " + inJob.downloadStopwatch.ElapsedMilliseconds.ToString(CultureInfo.InvariantCulture) + " ms, " +
                                                     inJob.extractStopwatch.ElapsedMilliseconds.ToString(CultureInfo.InvariantCulture) + " ms",
        _ => "",
    };

    /// <summary>The panel's concurrency slider, 1 to 5.</summary>
    public void DebugSetMaxConcurrent(int inValue) => _debugMaxConcurrent = Math.Clamp(inValue, 1, 5);

    public void DebugClearCache() => ManifestChartData.instance?.ClearTarBundleCache();

    /// <summary>Starts a pass in plain or gzip form with the panel's concurrency; its results page follows it.</summary>
    public void DebugDownload(bool inUseTGZ)
    {
        _debugShowResults = true;
        // The result is ignored, so a failed pass started here does not reset the core as the
        // start-up pass does. Its jobs also stay in the list, where the results page reads their
        // stopwatches.
        _downloadingRoutine = StartCoroutine(DownloadTars(inUseTGZ, _debugMaxConcurrent, _ => { }));
    }

    public void DebugCancel()
    {
        // The routine is stopped first so that it cannot start or advance another job, and the
        // list is cleared last because the jobs are reached through it to be abandoned.
        if (_downloadingRoutine != null) StopCoroutine(_downloadingRoutine);
        _downloadingRoutine = null;
        // Every job of the pass stops here, the queued ones too, as a failed pass stops them.
        foreach (var job in _tarBundles) job.Abandon();
        _debugShowResults = false;
        _tarBundles.Clear();
    }

    public void DebugCloseResults() => _debugShowResults = false;

    public bool DebugPassRunning => _downloadingRoutine != null;
}
