using System.Collections;
using System.Globalization;
using Critterfold.Engine.Net;

namespace Critterfold;

// The download queues and their pump.
public partial class CoreBundleManager
{
    public const string MaxConcurrentDownloadsDefID = "27";
    public const int DefaultMaxConcurrentDownloads = 3;
    public const string StallSecondsDefID = "31";
    public const float DefaultStallSeconds = 10f;
    public const string CheckContentLengthDefID = "2727";

    public readonly List<BundleDownloadQueue> downloadingBundleQueueList = new();
    private Dictionary<BundleQueue, List<DownloadingBundle>>? _downloadBundleQueueByID;
    public readonly List<DownloadingBundle> currentDownloadingBundles = new();
    private int? _maxConcurrentDownloads;
    public int? overrideConcurrentDownloads;

    public int MaxConcurrentDownloads => _maxConcurrentDownloads ??= BundleSettings.Int(MaxConcurrentDownloadsDefID, DefaultMaxConcurrentDownloads);

    public Dictionary<BundleQueue, List<DownloadingBundle>> DownloadBundleQueueByID =>
        _downloadBundleQueueByID ??= downloadingBundleQueueList.ToDictionary(q => q.queue, q => q.bundles);

    /// <summary>The waiting list of the highest-priority queue that holds a download, else the (empty) Default list.</summary>
    public List<DownloadingBundle> CurrentDownloadingBundleQueue
    {
        get
        {
            foreach (var q in downloadingBundleQueueList)
                if (q.bundles.Count > 0) return q.bundles;
            return DownloadBundleQueueByID.TryGetValue(BundleQueue.Default, out var d) ? d : new List<DownloadingBundle>();
        }
    }

    public DownloadingBundle? GetDownloadingBundleFromQueue(BundleQueue inQueueID, ManifestDef inManifestDef)
    {
        foreach (var q in downloadingBundleQueueList)
            foreach (var d in q.bundles)
                if (d.manifestDef.defID == inManifestDef.defID) return d;
        foreach (var d in currentDownloadingBundles)
            if (d.manifestDef.defID == inManifestDef.defID) return d;
        return null;
    }

    /// <summary>The row's download: the one already queued or running, else a new one at the end of the queue.</summary>
    public DownloadingBundle AddDownloadToQueue(BundleQueue inQueueID, ManifestDef inManifestDef)
    {
        var existing = GetDownloadingBundleFromQueue(inQueueID, inManifestDef);
        if (existing != null) return existing;
        var download = new DownloadingBundle(inManifestDef, inQueueID);
        if (!DownloadBundleQueueByID.TryGetValue(inQueueID, out var list))
            list = DownloadBundleQueueByID[BundleQueue.Default];
        list.Add(download);
        return download;
    }

    public float? GetDownloadProgressForDownloadingBundle(BundleQueue inQueueID, ManifestDef inManifestDef) =>
        GetDownloadingBundleFromQueue(inQueueID, inManifestDef)?.Progress;

    public static void HandleDownloadFailure(DownloadingBundle downloadingBundle)
    {
        if (downloadingBundle.downloadAttemptCount > 2)
        {
            downloadingBundle.OnDownloadError();
            return;
        }
        // Every failed try is aborted and dropped before the retry.
        downloadingBundle.ReleaseRequest();
        CoreGlobalSettingsManager.UseAlternateCDNURL = downloadingBundle.downloadAttemptCount % 2 == 1;
        downloadingBundle.downloadTimer = 0f;
        var manager = coreInstance;
        if (manager.IsAlive())
        {
            if (!manager.DownloadBundleQueueByID.TryGetValue(downloadingBundle.queue, out var list)) list = manager.DownloadBundleQueueByID[BundleQueue.Default];
            list.Add(downloadingBundle);
        }
        downloadingBundle.downloadAttemptCount++;
    }

    /// <summary>The pump: starts downloads up to the cap, highest queue first, and watches each try at the end of every frame.</summary>
    public IEnumerator DownloadBundles()
    {
        float stall = BundleSettings.Float(StallSecondsDefID, DefaultStallSeconds);
        var endOfFrame = new WaitForEndOfFrame();
        while (true)
        {
            int cap = overrideConcurrentDownloads ?? MaxConcurrentDownloads;
            while (currentDownloadingBundles.Count < cap)
            {
                var queue = CurrentDownloadingBundleQueue;
                if (queue.Count == 0) break;
                var next = queue[0];
                // An aborted try may still hold its file for a moment; the retry waits for it to let go.
                if (next.PreviousTryStillWriting()) break;
                queue.RemoveAt(0);
                currentDownloadingBundles.Add(next);
                next.StartDownload();
            }

            for (int i = 0; i < currentDownloadingBundles.Count; i++)
            {
                var d = currentDownloadingBundles[i];
                // Finished at start (already on the device) or failed: the slot is free again.
                if (d.state is DownloadState.Finished or DownloadState.Failed)
                {
                    currentDownloadingBundles.RemoveAt(i--);
                    continue;
                }
                if (d.state != DownloadState.Downloading) continue;
                var request = d.webRequest;
                if (request == null)
                {
                    HandleDownloadFailure(d);
                    currentDownloadingBundles.RemoveAt(i--);
                    continue;
                }
                bool failed = !string.IsNullOrEmpty(request.error) || (request.responseCode > 0 && request.responseCode != 200) || d.downloadTimer > stall;
                if (failed)
                {
                    LogFailedTry(d, request);
                    if (!ManifestChartData.instance?.PruneBundleCache(1, ManifestChartData.PumpPruneBytes, true) ?? false)
                    {
                        // A reset has been asked for when the space could not be had; otherwise the retry goes on.
                        if (CoreBase<Core>.IsResetting) yield break;
                        LogError("Pruning the bundle cache failed; the download is retried");
                    }
                    HandleDownloadFailure(d);
                    currentDownloadingBundles.RemoveAt(i--);
                    continue;
                }
                if (!request.isDone)
                {
                    // Arriving bytes count as progress too: a body without a length has no fraction to watch.
                    float progress = request.downloadProgress;
                    ulong received = request.downloadedBytes;
                    if (progress != d.priorProgress || received != d.priorBytes)
                    {
                        d.downloadTimer = 0f;
                        d.priorProgress = progress;
                        d.priorBytes = received;
                    }
                    d.downloadTimer += Time.deltaTime;
                    continue;
                }

                var lengthHeader = request.GetResponseHeader("Content-Length");
                bool known = ulong.TryParse(lengthHeader, NumberStyles.None, CultureInfo.InvariantCulture, out var length);
                d.remoteFileSize = known ? length : 0;
                bool checkLength = BundleSettings.Bool(CheckContentLengthDefID, false);
                // Without a readable length there is nothing to compare.
                if (checkLength && known && length != request.downloadedBytes)
                {
                    HandleDownloadFailure(d);
                    currentDownloadingBundles.RemoveAt(i--);
                    continue;
                }
                if (!d.OnDownloadSuccess()) HandleDownloadFailure(d);
                currentDownloadingBundles.RemoveAt(i--);
            }
            yield return endOfFrame;
        }
    }

    private void LogFailedTry(DownloadingBundle d, WebRequest request)
    {
        var def = d.manifestDef;
        string reason = !string.IsNullOrEmpty(request.error) ? request.error! : null!;
        if (def.IsIncluded)
            LogError("Include failed: " + def.BundleIncludedFilePath + " due to " + (reason ?? " timeout") + ", attempt " + d.downloadAttemptCount);
        else
            LogError("Download failed: " + def.DownloadURL + " due to "
                     + (reason ?? " timeout " + d.downloadTimer.ToString(CultureInfo.InvariantCulture) + " response " + request.responseCode)
                     + ", attempt " + d.downloadAttemptCount);
    }
}
