/*
 * Fetches one archive of bundles to a temporary file and unpacks it into the tar cache folder,
 * tracking the job in one state field. A caller sets manifestDef, calls BeginDownload, then
 * Advance each frame until the state is FinishedDownloading; BeginExtract must then be called, as
 * Advance acts only while downloading or extracting. Unpacking runs on a worker thread that
 * reports back through volatile flags, which UpdateExtract polls. A marker file written after a
 * complete unpacking makes a later BeginDownload end at once as AlreadyCached.
 */
using System.Diagnostics;
using System.Globalization;
using Critterfold.Engine.Net;
using System.Formats.Tar;
using System.IO.Compression;

namespace Critterfold;

/// <summary>
/// One archive of the tar pre-downloader. The unpacking writes only regular files that stay inside the
/// output folder, each under a temporary name renamed when whole, up to a byte cap; a failed unpacking
/// deletes everything it wrote, so no partial bundle looks cached.
/// </summary>
public partial class TarBundle
{
    private const string PartSuffix = ".extracting";

    public static bool ExtractTgzFile(string inPath, string inOutPath, long inMaxBytes = long.MaxValue, Func<bool>? inCancelled = null) =>
        Extract(inPath, inOutPath, gzip: true, inMaxBytes, inCancelled);

    public static bool ExtractTarFile(string inPath, string inOutPath, long inMaxBytes = long.MaxValue, Func<bool>? inCancelled = null) =>
        Extract(inPath, inOutPath, gzip: false, inMaxBytes, inCancelled);

    /// <summary>
    /// Returns true only when every entry was handled. A missing archive gives false without a log;
    /// any exception, cancelling included, is logged and gives false after the cleanup.
    /// </summary>
    private static bool Extract(string inPath, string inOutPath, bool gzip, long inMaxBytes, Func<bool>? inCancelled)
    {
        if (!File.Exists(inPath)) return false;
        var written = new List<string>();
        // The temporary file being written, or null between entries, so the cleanup can also
        // remove a half-written file that is not yet in the written list.
        string? current = null;
        try
        {
            Directory.CreateDirectory(inOutPath);
            using var file = File.OpenRead(inPath);
            using Stream source = gzip ? new GZipStream(file, CompressionMode.Decompress) : file;
            using var reader = new TarReader(source);
            long total = 0;
            TarEntry? entry;
            while ((entry = reader.GetNextEntry()) != null)
            {
                // Cancelling is tested only between entries, so a large entry is copied to its end
                // first. The exception leads to the same cleanup as a broken archive.
                if (inCancelled?.Invoke() == true) throw new OperationCanceledException("The unpacking was stopped.");
                // Directory entries can be skipped because each file's parent folder is created
                // just before it is written.
                if (entry.EntryType is TarEntryType.Directory) continue;
                // Links, devices and other special entries fail the whole archive instead of being
                // skipped.
                if (entry.EntryType is not (TarEntryType.RegularFile or TarEntryType.V7RegularFile))
                    throw new InvalidDataException("Refused archive entry " + entry.Name + " of type " + entry.EntryType);
                if (!BundlePaths.IsSafeRelativePath(entry.Name) || BundlePaths.Under(inOutPath, entry.Name) is not { } target)
                    throw new InvalidDataException("Refused archive entry that leaves its folder: " + entry.Name);
                // The entry's stated length is counted before anything is written. With a cap of
                // 100 and entries of 60 and 50 bytes, the second brings the total to 110, so it is
                // refused unwritten and the first file is deleted.
                total += entry.Length;
                if (total > inMaxBytes) throw new InvalidDataException("The archive unpacks to more than " + inMaxBytes + " bytes.");

                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                current = target + PartSuffix;
                using (var output = AtomicFile.Begin(target, tempPath: current))
                {
                    // An entry without data has a null stream and still yields an empty file.
                    entry.DataStream?.CopyTo(output.Stream);
                    output.Commit();
                }
                current = null;
                written.Add(target);
            }
            return true;
        }
        catch (Exception e)
        {
            Dbg.LogError("Caught Exception: \n" + e.Message + "\n" + e.StackTrace + "\n");
            foreach (var path in written.Append(current).OfType<string>())
            {
                // Each deletion has its own try, so one locked file does not keep the others from
                // being removed.
                try { if (File.Exists(path)) File.Delete(path); }
                catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException) { Dbg.LogException(cleanup); }
            }
            return false;
        }
    }
}

// One archive job of a pass: its download with retries, then its unpacking on a worker thread.
public partial class TarBundle
{
    public const string MarkerText = "Hello there";
    public const string TimeoutDefID = "31";
    public const float DefaultTimeoutSeconds = 10f;

    private sealed class HostStatics { public float? downloadTimeout; }

    public readonly string bundlePath;
    public readonly string bundleFileName;
    public ManifestDef? manifestDef;
    public WebRequest? webRequest;
    public readonly bool useTGZ;
    public float priorProgress;
    /// <summary>
    /// Starts at -1 so that the first try is number 0. Failures of tries 0, 1 and 2 start another
    /// and a failure of try 3 gives up, which makes four tries.
    /// </summary>
    public int downloadAttemptCount = -1;
    /// <summary>
    /// Counts the times the job gave up after its retries, not the single failed tries.
    /// </summary>
    public int downloadFailures;
    public float downloadTimer;
    public readonly Stopwatch downloadStopwatch = new();
    public readonly Stopwatch extractStopwatch = new();
    public TarBundleDownloadState state = TarBundleDownloadState.Idle;

    private Thread? _extractThread;
    private volatile bool _threadIsExtracting;
    private volatile bool _extractSucceeded;
    /// <summary>
    /// Read by the worker between entries. It is not reset, so an abandoned object cannot unpack
    /// again.
    /// </summary>
    private volatile bool _abandoned;

    private static float? _downloadTimeout { get => HostState.Get<HostStatics>().downloadTimeout; set => HostState.Get<HostStatics>().downloadTimeout = value; }

    public TarBundle(string inBundlePath, bool inUseTGZ)
    {
        bundlePath = inBundlePath;
        bundleFileName = CoreBundleManager.GetBundleFileName(inBundlePath);
        useTGZ = inUseTGZ;
    }

    /// <summary>
    /// True while an earlier try still holds the temporary file open; UpdateDownload then calls
    /// BeginDownload again each frame, without using up a try.
    /// </summary>
    private bool _waitingForFile;

    public float DownloadProgress => webRequest?.downloadProgress ?? 0f;

    public bool IsExtracting => _threadIsExtracting;

    public void BeginDownload()
    {
        // Read on the host's first download, then kept for all its later jobs.
        _downloadTimeout ??= BundleSettings.Float(TimeoutDefID, DefaultTimeoutSeconds);
        var def = manifestDef!;
        if (def.IsDownloaderCached)
        {
            state = TarBundleDownloadState.AlreadyCached;
            return;
        }
        ClearWebRequest();
        // An aborted try lets go of the file a moment later; the next one starts once it has.
        _waitingForFile = DownloadingBundle.PartialStillOpen(def.BundleDownloaderCacheTempFilePath);
        state = TarBundleDownloadState.Downloading;
        if (_waitingForFile) return;
        downloadAttemptCount++;
        downloadStopwatch.Restart();
        webRequest = WebRequest.GetToFile(def.DownloadURL, def.BundleDownloaderCacheTempFilePath);
        webRequest.SendWebRequest();
        downloadTimer = 0f;
        priorProgress = 0f;
        state = TarBundleDownloadState.Downloading;
    }

    /// <summary>The per-frame step of a job in flight.</summary>
    public void Advance(float inDeltaTime)
    {
        if (state == TarBundleDownloadState.Downloading) UpdateDownload(inDeltaTime);
        else if (state == TarBundleDownloadState.Extracting) UpdateExtract();
    }

    public void UpdateDownload(float inDeltaTime)
    {
        if (_waitingForFile)
        {
            BeginDownload();
            return;
        }
        var request = webRequest;
        if (request == null) return;
        // Measures the time without progress, not the whole download: at a limit of 10 seconds, a
        // transfer of several minutes goes on as long as its progress changes often enough.
        downloadTimer += inDeltaTime;
        float progress = request.downloadProgress;
        if (progress != priorProgress)
        {
            downloadTimer = 0f;
            priorProgress = progress;
        }
        // Failures are tested before isDone, so a request that finishes with 404 or 206 is retried
        // or given up and not unpacked. Codes 0 and -1 pass like 200.
        long code = request.responseCode;
        string? reason = null;
        if (!string.IsNullOrEmpty(request.error)) reason = "error: " + request.error;
        else if (code is not (0 or -1 or 200)) reason = "response code " + code.ToString(CultureInfo.InvariantCulture);
        else if (_downloadTimeout is { } timeout && downloadTimer > timeout) reason = "timeout";

        var manager = CoreManagerBase<CoreTarDownloaderManager>.coreInstance;
        if (reason != null)
        {
            ClearWebRequest();
            // A refused body (a partial or error response) must not be taken for the archive.
            DeleteDownloadFile();
            if (downloadAttemptCount <= 2)
            {
                LogError(manager, "Retry downloading " + bundlePath + " due to " + reason);
                BeginDownload();
                return;
            }
            LogError(manager, "Downloading " + manifestDef!.DownloadURL + " failed due to " + reason);
            state = TarBundleDownloadState.FailedDownloading;
            downloadAttemptCount = 0;
            downloadFailures++;
            return;
        }
        if (!request.isDone) return;
        ClearWebRequest();
        downloadStopwatch.Stop();
        state = TarBundleDownloadState.FinishedDownloading;
    }

    public void ClearWebRequest() => DownloadingBundle.Drop(ref webRequest);

    public void BeginExtract()
    {
        state = TarBundleDownloadState.Extracting;
        extractStopwatch.Restart();
        if (!File.Exists(manifestDef!.BundleDownloaderCacheTempFilePath))
        {
            LogError(CoreManagerBase<CoreTarDownloaderManager>.coreInstance, "Tar " + bundlePath + " was supposed to be downloaded, but isn't on disk");
            state = TarBundleDownloadState.FailedExtracting;
            return;
        }
        // Set before the thread starts; otherwise an UpdateExtract that ran ahead of the worker's
        // first line would take the unpacking for finished.
        _threadIsExtracting = true;
        _extractThread = new Thread(StartExtractThread) { IsBackground = true, Name = "Unpack " + bundleFileName };
        _extractThread.Start();
    }

    /// <summary>The worker: unpacks the download into the tar cache folder.</summary>
    public void StartExtractThread()
    {
        _threadIsExtracting = true;
        try
        {
            var input = manifestDef!.BundleDownloaderCacheTempFilePath;
            var output = ManifestChartData.BundleTarCacheFolderPath;
            long cap = FreeBytes(output);
            _extractSucceeded = useTGZ ? ExtractTgzFile(input, output, cap, () => _abandoned) : ExtractTarFile(input, output, cap, () => _abandoned);
        }
        finally
        {
            // Cleared last, after the result is stored, so a reader that sees false here also sees
            // the final _extractSucceeded.
            _threadIsExtracting = false;
        }
    }

    public void UpdateExtract()
    {
        if (_threadIsExtracting) return;
        _extractThread?.Join();
        _extractThread = null;
        var def = manifestDef!;
        // The archive is deleted after success and failure alike, so a new attempt has to download
        // it again.
        DeleteDownloadFile();
        if (_extractSucceeded)
        {
            try
            {
                // IsDownloaderCached tests only that this file exists, so it must be written after
                // the unpacking is complete. If writing it fails, the job counts as
                // FailedExtracting.
                File.WriteAllText(def.BundleTarCacheFilePath, MarkerText);
                extractStopwatch.Stop();
                state = TarBundleDownloadState.FinishedExtracting;
                return;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Dbg.LogException(e);
            }
        }
        LogError(CoreManagerBase<CoreTarDownloaderManager>.coreInstance, "Tar " + bundlePath + " couldn't be extracted");
        state = TarBundleDownloadState.FailedExtracting;
    }

    /// <summary>A pass that ends early stops this job: the request goes, a running worker stops between entries
    /// and is joined, and only then is the download file deleted.</summary>
    internal void Abandon()
    {
        // The flag must be set before the join, or the caller would block until the whole archive
        // is unpacked. The join comes before the deletion because the worker has the file open.
        _abandoned = true;
        ClearWebRequest();
        _extractThread?.Join();
        _extractThread = null;
        if (state is TarBundleDownloadState.Extracting or TarBundleDownloadState.Downloading) DeleteDownloadFile();
    }

    private void DeleteDownloadFile()
    {
        try
        {
            var path = manifestDef!.BundleDownloaderCacheTempFilePath;
            if (File.Exists(path)) File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Dbg.LogException(e);
        }
    }

    // The unpacked total may not exceed the free space of the cache's drive.
    private static long FreeBytes(string inFolder)
    {
        try
        {
            return new DriveInfo(Path.GetFullPath(inFolder)).AvailableFreeSpace;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            // When the drive cannot be queried no cap applies; a disk that fills up then fails the
            // copy, and Extract removes what it wrote.
            return long.MaxValue;
        }
    }

    private static void LogError(CoreTarDownloaderManager? inManager, string inLine)
    {
        if (inManager.IsAlive()) inManager.LogError(inLine);
        else Dbg.LogError(inLine);
    }
}
