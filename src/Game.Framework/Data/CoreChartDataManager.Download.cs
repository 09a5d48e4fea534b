using System.Collections;
using System.Globalization;
using Critterfold.Engine.Net;

namespace Critterfold;

// The network side of the chart store: which version of each database is current, making its file
// available in the cache, and the cached or shipped files used when the charts run offline.
public partial class CoreChartDataManager
{
    public const string OfflineHash = "offline";
    public const string OfflineFileSuffix = ".offline.db";

    /// <summary>Seconds in which a transfer must move <see cref="MinProgressBytes"/> (or end), else it has stalled.</summary>
    public const float MaxTimeBeforeReset = 5f;

    /// <summary>The least a transfer must move in <see cref="MaxTimeBeforeReset"/> seconds: a trickle is a stall too.</summary>
    public const long MinProgressBytes = 1024;

    /// <summary>A database request gets the deadline setting once for each started step of this many bytes it announces.</summary>
    public const long DeadlineStepBytes = 1L << 20;

    /// <summary>The largest hash text a hash request may bring; a hash is a short token.</summary>
    public const long MaxHashBytes = 4096;

    // Tests shorten the limit; nothing else changes it.
    // The running host's values; each host starts from these initialisers.
    private sealed partial class HostStatics
    {
        public long maxDBBytes = MaxDBBytes;
        // A chart file could not be written because the storage is full.
        public bool storageFull;
    }

    /// <summary>Notes a failed write of a chart file; a full storage is told as such, not as a missing connection.</summary>
    internal static void NoteWriteFailure(Exception inFailure)
    {
        if (Storage.IsFull(inFailure)) HS.storageFull = true;
    }

    /// <summary>The largest database file a download may bring.</summary>
    public const long MaxDBBytes = 512L << 20;

    internal static long maxDBBytes { get => HS.maxDBBytes; set => HS.maxDBBytes = value; }

    private static HostStatics HS => HostState.Get<HostStatics>();

    private static int DeadlineSeconds => Settings is { } settings ? settings.downloadDeadlineSeconds : CoreGlobalSettingsManager.DefaultDownloadDeadlineSeconds;

    private enum TransferEnd { Done, Stalled, PastDeadline }

    private sealed class TransferWatch
    {
        public TransferEnd end;
    }

    /// <summary>
    /// Polls a sent request once a frame until it completes. It is aborted as stalled when it moves less than
    /// <see cref="MinProgressBytes"/> in <see cref="MaxTimeBeforeReset"/> seconds, and as past its deadline
    /// after the deadline setting (once per started <see cref="DeadlineStepBytes"/> of the announced size when
    /// <paramref name="inBySize"/>).
    /// </summary>
    private static IEnumerator WatchTransfer(WebRequest request, bool inBySize, TransferWatch outcome)
    {
        int perStep = DeadlineSeconds;
        long mark = 0;
        float sinceMark = 0f, elapsed = 0f;
        outcome.end = TransferEnd.Done;
        while (!request.isDone)
        {
            long bytes = (long)request.downloadedBytes;
            if (bytes - mark >= MinProgressBytes)
            {
                mark = bytes;
                sinceMark = 0f;
            }
            else sinceMark += Time.unscaledDeltaTime;
            elapsed += Time.unscaledDeltaTime;
            long steps = inBySize ? Math.Max(1, (request.expectedBytes + DeadlineStepBytes - 1) / DeadlineStepBytes) : 1;
            if (sinceMark >= MaxTimeBeforeReset || elapsed >= perStep * (double)steps)
            {
                outcome.end = sinceMark >= MaxTimeBeforeReset ? TransferEnd.Stalled : TransferEnd.PastDeadline;
                request.Abort();
                yield break;
            }
            yield return null;
        }
    }

    private static string StalledText => "fewer than " + MinProgressBytes + " bytes in " + MaxTimeBeforeReset.ToString(CultureInfo.InvariantCulture) + " s";

    /// <summary>Downloaded copies of one database that may fail the open test before the reset.</summary>
    public const int MaxDBConnectRetries = 4;

    internal static CoreGlobalSettingsManager? Settings => CoreManagerBase<CoreGlobalSettingsManager>.coreInstance;

    internal static string NetworkChartURL => Settings?.GetNetworkChartURL() ?? "";

    /// <summary>
    /// Whether a text may stand as one part of a file name and a URL: 1 to 64 of A-Z a-z 0-9 . _ -,
    /// and no "..". Server hashes, stored hashes and shipped chart names must pass.
    /// </summary>
    public static bool IsSafeFileToken(string? inText)
    {
        if (string.IsNullOrEmpty(inText) || inText.Length > 64 || inText.Contains("..", StringComparison.Ordinal)) return false;
        foreach (char c in inText)
            if (!(char.IsAsciiLetterOrDigit(c) || c is '.' or '_' or '-')) return false;
        return true;
    }

    /// <summary>The start-up routine: forced-offline copies when asked, then the hash and file pass, awaited.</summary>
    public override IEnumerator InitCoroutine()
    {
        var settings = Settings;
        HS.storageFull = false;
        if (settings != null && settings.chartForceOfflineMode) yield return PrepareForcedOfflineCharts(settings);
        yield return RunOnGlobalHost(GetCurrentHashesAndDownloadDBsIfNeeded(true, false));
    }

    // Routines the pass starts run on the global routine host, which outlives this store's object.
    internal static object RunOnGlobalHost(IEnumerator routine)
    {
        var host = GCR.instance;
        return host != null ? host.StartCoroutine(routine) : routine;
    }

    private static void RequestReset(SplashError inError, ErrorCode inCode)
    {
        ChartStoreHooks.CoreResetWithError(inError, inCode);
    }

    /// <summary>
    /// Checks the first shipped offline copy of the settings on a worker and forgets the answer: the database engine's
    /// own start (its native library, its first queries) is then paid off the main thread, before the splash checks
    /// the copies in earnest. Nothing is written.
    /// </summary>
    public static void WarmUpShippedChartChecks(string inStreamingAssetsPath, BuildSettings inSettings)
    {
        if (!inSettings.chartForceOfflineMode || inSettings.chartForceOfflineChartNames is not [var first, ..] || !IsSafeFileToken(first)) return;
        var source = Path.Combine(inStreamingAssetsPath, ChartCacheFolderName, first + OfflineFileSuffix);
        Task.Run(() => DBEntry.ChartFileProblem(source));
    }

    /// <summary>Every stored hash becomes "offline"; the shipped offline copies go into the cache folder when missing.</summary>
    private IEnumerator PrepareForcedOfflineCharts(CoreGlobalSettingsManager settings)
    {
        foreach (var entry in DBEntries.Values) entry.CachedHash = OfflineHash;
        var folder = ChartCacheFolderPath;
        foreach (var name in settings.chartForceOfflineChartNames ?? new List<string>())
        {
            // A full storage fails every further copy the same way; the pass then says so once.
            if (HS.storageFull) break;
            var fileName = name + OfflineFileSuffix;
            var source = Application.streamingAssetsPath + Path.DirectorySeparatorChar + ChartCacheFolderName + Path.DirectorySeparatorChar + fileName;
            // The name becomes a file name inside the cache folder: no separators, no "..".
            if (!IsSafeFileToken(name) || folder == null)
            {
                LogError("Unable to copy included chart " + source);
                continue;
            }
            var target = folder + Path.DirectorySeparatorChar + fileName;
            // A copy left by an earlier build of the app is replaced; its bundle rows name files no longer shipped.
            if (File.Exists(target) && (source.Contains("://", StringComparison.Ordinal) || !File.Exists(source) || SameBytes(source, target))) continue;

            if (source.Contains("://", StringComparison.Ordinal))
            {
                using var request = WebRequest.Get(source);
                request.timeout = 10;
                yield return request.SendWebRequest();
                if (request.error == null && request.result == WebRequestResult.Success)
                {
                    if (!WriteAtomically(target, request.data)) LogError("Unable to copy included chart " + source);
                }
                else LogError("Unable to copy included chart " + source);
            }
            else if (File.Exists(source))
            {
                // A damaged shipped copy never replaces a cached one that may still be good.
                if (DBEntry.ChartFileProblem(source) is { } problem) ReportDamagedShippedCopy(fileName, source, problem);
                else if (!CopyAtomically(source, target)) LogError("Unable to copy included chart " + source);
            }
            else LogError("Unable to copy included chart " + source);
        }
    }

    // The shipped copies found damaged in this start, by file name.
    private readonly HashSet<string> _damagedShippedCopies = new(StringComparer.Ordinal);

    // A broken install: said once per file, with what is wrong.
    private void ReportDamagedShippedCopy(string inFileName, string inSource, string inProblem)
    {
        if (_damagedShippedCopies.Add(inFileName)) LogError(DamagedShippedLine(inSource, inProblem));
    }

    private static string DamagedShippedLine(string inSource, string inProblem) =>
        "The shipped chart database " + inSource + " is damaged and cannot be used: " + inProblem;

    private static bool SameBytes(string a, string b)
    {
        try
        {
            using var fa = File.OpenRead(a);
            using var fb = File.OpenRead(b);
            if (fa.Length != fb.Length) return false;
            var ba = new byte[81920];
            var bb = new byte[81920];
            while (true)
            {
                int na = fa.ReadAtLeast(ba, ba.Length, throwOnEndOfStream: false);
                int nb = fb.ReadAtLeast(bb, bb.Length, throwOnEndOfStream: false);
                if (na != nb || !ba.AsSpan(0, na).SequenceEqual(bb.AsSpan(0, nb))) return false;
                if (na == 0) return true;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Unreadable: keep what is there, as before.
            return true;
        }
    }

    private static bool WriteAtomically(string target, byte[] bytes) => Land(target, to => to.Write(bytes));

    private static bool CopyAtomically(string source, string target) => Land(target, to =>
    {
        using var from = File.OpenRead(source);
        from.CopyTo(to);
    });

    // A chart file replaced whole; a failure is logged and noted, and leaves the old file.
    private static bool Land(string target, Action<Stream> write)
    {
        try
        {
            AtomicFile.Write(target, write, AtomicWrite.Guarded);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Dbg.LogException(ex);
            NoteWriteFailure(ex);
            return false;
        }
    }

    internal static void TryDelete(string? path)
    {
        if (path == null) return;
        try
        {
            if (File.Exists(path)) File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Dbg.LogException(ex);
        }
    }

    /// <summary>
    /// The hash and file pass: decides whether the charts run offline, then for each database gets the
    /// current hash and makes its file available; at the end of an initial call the charts are installed.
    /// </summary>
    public virtual IEnumerator GetCurrentHashesAndDownloadDBsIfNeeded(bool inInitialCall, bool inCheckForResetHash)
    {
        var settings = Settings;
        bool forced = settings != null && settings.chartForceOfflineMode;
        _offlineMode = false;
        if (forced)
        {
            _offlineMode = true;
        }
        else if (settings != null && settings.chartAllowOfflineMode)
        {
            bool connected = true;
            yield return StartCoroutine(CoreSharedUtils.InternetConnected(answer => connected = answer));
            if (!connected)
            {
                _offlineMode = true;
                LogError("No internet, charts are in offline mode");
            }
        }

        foreach (var (name, entry) in DBEntries)
        {
            if (forced)
            {
                var stored = entry.CachedHash;
                // A stored value that is not a plain name names no file of the cache.
                entry.currentHash = IsSafeFileToken(stored) ? stored : "";
                if (!entry.IsDBFileCached && entry.DBFileCachedFilename is { } missing && _damagedShippedCopies.Contains(missing))
                {
                    // Said already when the copy was refused; the player is told the data is broken, not to go online.
                    RequestReset(SplashError.CHART_ERROR, ErrorCode.NoCachedDatabaseFileForcedOfflineMode.WithSubCode(missing));
                    yield break;
                }
                if (!entry.IsDBFileCached && HS.storageFull)
                {
                    LogError("Forced offline mode, but the shipped copy of database " + name + " could not be installed: the storage is full. Resetting Core.");
                    RequestReset(SplashError.OUT_OF_SPACE, ErrorCode.NoCachedDatabaseFileForcedOfflineMode);
                    yield break;
                }
                if (!entry.IsDBFileCached)
                {
                    LogError("Forced offline mode, but there is no cached database file for database " + name + " and hash " + stored + ". Resetting Core.");
                    RequestReset(SplashError.NO_INTERNET, ErrorCode.NoCachedDatabaseFileForcedOfflineMode);
                    yield break;
                }
            }
            else if (!_offlineMode)
            {
                yield return RunOnGlobalHost(entry.DownloadCurrentHashAndSetIt(inCheckForResetHash));
            }
            else
            {
                var stored = entry.CachedHash;
                if (stored == "-1" || !IsSafeFileToken(stored))
                {
                    LogError("Offline mode, but there is no cached hash for database " + name + ". Resetting Core.");
                    RequestReset(SplashError.NO_INTERNET, ErrorCode.NoCachedHashForDatabaseFileOfflineMode);
                    yield break;
                }
                entry.currentHash = stored;
                if (!entry.IsDBFileCached)
                {
                    LogError("Offline mode, but there is no cached database file for database " + name + " and hash " + stored + ". Resetting Core.");
                    RequestReset(SplashError.NO_INTERNET, ErrorCode.NoCachedDatabaseFileOfflineMode);
                    yield break;
                }
            }

            if (entry.HashIsValid && (entry.HashChanged || inInitialCall || !entry.IsDBFileCached))
            {
                entry.CloseConnection();
                if (inInitialCall)
                {
                    yield return RunOnGlobalHost(entry.DownloadDBFileAndCacheIt(0));
                    ClearAllCharts();
                }
            }
        }
        if (inInitialCall) SetChartObjectInstances();
    }

    /// <summary>Blocking variant of the pass; no caller in the game.</summary>
    public static bool EditorGetCurrentHashesAndDownloadDBsIfNeeded()
    {
        var store = coreInstance;
        if (store == null) return false;
        foreach (var entry in store.DBEntries.Values)
        {
            entry.EditorDownloadCurrentHashAndSetIt();
            if (entry.HashIsValid && (entry.HashChanged || !entry.IsDBFileCached))
            {
                entry.CloseConnection();
                entry.EditorDownloadDBFileAndCacheIt();
            }
            if (!entry.IsDBFileCached) return false;
        }
        return true;
    }

    private static string RandomQueryNumber() => (Random.value * 1e9f).ToString(CultureInfo.InvariantCulture);

    public sealed partial class DBEntry
    {
        private void ManagerLogError(string inLine)
        {
            if (owner.IsAlive()) owner!.LogError(inLine);
            else Dbg.MLogError<CoreChartDataManager>(inLine);
        }

        /// <summary>Gets the database's current hash from the server: three tries, the third on the alternate server.</summary>
        public IEnumerator DownloadCurrentHashAndSetIt(bool inCheckForResetHash)
        {
            previousHash = currentHash;
            int downloadManifestHashRetry = 0;
            string url;
            string? hash = null;
            string errorText;
            long code;
            while (true)
            {
                url = HashFileURL;
                CoreGlobalSettingsManager.UseAlternateCDNURL = downloadManifestHashRetry % 2 == 1;
                if (downloadManifestHashRetry > 0)
                    Dbg.MLogError<CoreChartDataManager>("Retrying manifest hash download: " + url + ", retry #" + downloadManifestHashRetry);
                using (var request = WebRequest.Get(url))
                {
                    request.maxBytes = MaxHashBytes;
                    request.SendWebRequest();
                    var watch = new TransferWatch();
                    yield return WatchTransfer(request, false, watch);
                    code = request.responseCode;
                    errorText = watch.end switch
                    {
                        TransferEnd.Stalled => "Download stalled: " + StalledText,
                        TransferEnd.PastDeadline => WebRequest.TimeoutError,
                        _ => request.error ?? "",
                    };
                    bool failed = code != 200 || request.result == WebRequestResult.ConnectionError || watch.end != TransferEnd.Done;
                    hash = null;
                    if (!failed)
                    {
                        // The text becomes part of a file name and a URL.
                        var body = request.text.Trim();
                        if (IsSafeFileToken(body)) hash = body;
                        else
                        {
                            failed = true;
                            errorText = "Invalid hash text";
                        }
                    }
                    if (failed)
                        Dbg.Report("Failed to download manifest hash at " + url + " failed with error: " + errorText + " and response code " + code);
                }
                downloadManifestHashRetry++;
                if (hash == null && downloadManifestHashRetry <= 2) continue;
                break;
            }

            if (hash == null)
            {
                Dbg.Report("Reset core after " + downloadManifestHashRetry + " retries because manifest hash failed with error: " + errorText + " and response code " + code);
                RequestReset(SplashError.NO_INTERNET, ErrorCode.DownloadManifestHashRetryExceeded.WithSubCode(code.ToString(CultureInfo.InvariantCulture)));
                yield break;
            }

            if (inCheckForResetHash)
            {
                if (hash.StartsWith("RESET", StringComparison.Ordinal) && hash != currentHash)
                {
                    Dbg.MLogError<CoreChartDataManager>("Reset core due to server manifest change");
                    ClearCachedCharts();
                    RequestReset(SplashError.RELOADALLCHARTS, ErrorCode.ServerManifestChanged);
                }
                yield break;
            }
            // The stored hash follows once the file for it is in place.
            currentHash = hash;
        }

        /// <summary>
        /// Makes the file for the current hash available in the cache: kept when it opens, else downloaded
        /// (three tries, the stall watchdog), tested, and moved into place. A copy that does not open is
        /// downloaded again inside this routine, up to <see cref="MaxDBConnectRetries"/> bad copies.
        /// </summary>
        public IEnumerator DownloadDBFileAndCacheIt(int inRetryDBConnectCount)
        {
            if (IsDBFileCached)
            {
                if (!IsDBFileCorrupt)
                {
                    yield return FinishDownload();
                    yield break;
                }
                ClearCachedDBFile();
                // Forced offline never touches the network: the copy shipped with the app goes back in.
                if (Settings is { chartForceOfflineMode: true })
                {
                    if (!ReinstallShippedCopy())
                    {
                        RequestReset(SplashError.CHART_ERROR, ErrorCode.NoCachedDatabaseFileForcedOfflineMode.WithSubCode(DBFileCachedFilename ?? Base));
                        yield break;
                    }
                    yield return FinishDownload();
                    yield break;
                }
            }
            CloseConnection();

            int downloadDBFileRetry = 0;
            string url;
            var dbFileName = Base + ".db";
            var tempPath = DBFileCachedTempPath;
            var cachedPath = DBFileCachedPath;
            bool downloaded = false;
            string errorText;
            long code;
            while (true)
            {
                url = DBFileURL;
                CoreGlobalSettingsManager.UseAlternateCDNURL = downloadDBFileRetry % 2 == 1;
                if (downloadDBFileRetry > 0)
                    Dbg.MLogError<CoreChartDataManager>("Retrying chart db download: " + url + ", retry #" + downloadDBFileRetry);
                // An aborted try's transfer lets go of the file a moment after the abort; the next one waits for that.
                for (float waited = 0f; tempPath != null && waited < MaxTimeBeforeReset && DownloadingBundle.PartialStillOpen(tempPath); waited += Time.unscaledDeltaTime)
                    yield return null;
                // The body goes straight to its file, under a size cap and an overall deadline.
                TryDelete(tempPath);
                var request = tempPath != null ? WebRequest.GetToFile(url + "?t=" + RandomQueryNumber(), tempPath) : WebRequest.Get(url + "?t=" + RandomQueryNumber());
                bool failed;
                try
                {
                    request.maxBytes = maxDBBytes;
                    request.SendWebRequest();
                    _isDownloading = true;
                    var watch = new TransferWatch();
                    yield return WatchTransfer(request, true, watch);
                    if (watch.end == TransferEnd.Stalled)
                    {
                        Dbg.Report("Chart db download progress has not increased for 5s - staring core reset.  DB: " + dbFileName + " (" + StalledText + ")");
                        RequestReset(SplashError.SLOW_INTERNET, ErrorCode.ChartDownloadProgressStalled);
                        _isDownloading = false;
                        yield break;
                    }
                    if (request.storageFull)
                    {
                        // Another try cannot help: the player is told the storage is full, not that the data failed.
                        Dbg.Report("Reset core because chart db " + dbFileName + " cannot be stored: the storage is full (" + request.error + ")");
                        RequestReset(SplashError.OUT_OF_SPACE, ErrorCode.ChartDownloadFailure);
                        _isDownloading = false;
                        yield break;
                    }
                    code = request.responseCode;
                    errorText = watch.end == TransferEnd.PastDeadline ? WebRequest.TimeoutError : request.error ?? "";
                    failed = code != 200 || request.result is WebRequestResult.ConnectionError or WebRequestResult.DataProcessingError
                             || watch.end != TransferEnd.Done || tempPath == null || !File.Exists(tempPath);
                }
                finally
                {
                    // A routine stopped mid-transfer (a reset) ends its request too.
                    request.Dispose();
                }
                if (failed)
                {
                    Dbg.Report("Failed to download chart db at " + url + " failed with error: " + errorText + " and response code " + code);
                }
                else
                {
                    // A database that is not the file its hash names is a failed try, never installed. A body
                    // that is no database at all is left to the open test below and its own retries.
                    var digest = IsContentDigest(currentHash) && IsDatabaseFile(tempPath!) ? FileDigest(tempPath!) : null;
                    if (digest != null && digest != currentHash)
                    {
                        errorText = "the file's digest " + digest + " does not match its hash " + currentHash;
                        Dbg.Report("Failed to download chart db at " + url + " failed with error: " + errorText + " and response code " + code);
                        TryDelete(tempPath);
                        failed = true;
                    }
                    else downloaded = true;
                }
                downloadDBFileRetry++;
                if (failed && downloadDBFileRetry <= 2) continue;
                break;
            }
            _isDownloading = false;

            if (!downloaded)
            {
                Dbg.Report("Reset core after " + downloadDBFileRetry + " retries because downloading chart db " + dbFileName + " failed with error: " + errorText + " and response code " + code);
                RequestReset(SplashError.CHART_ERROR, ErrorCode.ChartDownloadFailure.WithSubCode(code.ToString(CultureInfo.InvariantCulture)));
                yield break;
            }

            if (tempPath != null && cachedPath != null)
            {
                bool written = File.Exists(tempPath);

                if (written && !OpensAsDatabase(tempPath))
                {
                    Dbg.MLogError<CoreChartDataManager>("Failed to connect to DB " + tempPath + ", redownloading...");
                    yield return DownloadDBFileAndCacheItRetry(inRetryDBConnectCount + 1);
                    yield break;
                }

                if (written)
                {
                    // One atomic move into place, off the main thread; a failed move leaves no file behind.
                    CloseConnection();
                    var move = Task.Run(() => AtomicFile.Land(tempPath, cachedPath));
                    while (!move.IsCompleted) yield return null;
                    if (move.IsFaulted)
                    {
                        var reason = move.Exception?.GetBaseException().Message;
                        ManagerLogError("Exception during copyasync for " + cachedPath + "\n" + reason);
                        TryDelete(cachedPath);
                    }
                    TryDelete(tempPath);
                }
            }
            yield return FinishDownload();
        }

        /// <summary>Whether a hash is a content digest (16 lower-case hex digits), which the file it names must match.</summary>
        public static bool IsContentDigest(string? hash)
        {
            if (hash is not { Length: 16 }) return false;
            foreach (char c in hash)
                if (c is not (>= '0' and <= '9' or >= 'a' and <= 'f')) return false;
            return true;
        }

        private static bool IsDatabaseFile(string path)
        {
            try
            {
                Span<byte> head = stackalloc byte[16];
                using var fs = File.OpenRead(path);
                return fs.ReadAtLeast(head, 16, throwOnEndOfStream: false) == 16 && head.SequenceEqual("SQLite format 3\0"u8);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                return false;
            }
        }

        /// <summary>The first 16 hex digits of the SHA-256 of the file, read as a stream.</summary>
        public static string FileDigest(string path)
        {
            using var fs = File.OpenRead(path);
            return Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(fs))[..16];
        }

        // False when the shipped copy is damaged too (said once); a missing one is left to the check after it.
        private bool ReinstallShippedCopy()
        {
            var target = DBFileCachedPath;
            var fileName = DBFileCachedFilename;
            if (target == null || fileName == null) return true;
            var source = Path.Combine(Application.streamingAssetsPath, ChartCacheFolderName, fileName);
            if (File.Exists(source) && ChartFileProblem(source) is { } problem)
            {
                if (owner.IsAlive()) owner!.ReportDamagedShippedCopy(fileName, source, problem);
                else Dbg.MLogError<CoreChartDataManager>(DamagedShippedLine(source, problem));
                return false;
            }
            if (File.Exists(source) && CopyAtomically(source, target))
                Dbg.MLogError<CoreChartDataManager>("Reinstalled the shipped copy of " + fileName);
            else
                Dbg.MLogError<CoreChartDataManager>("Unable to copy included chart " + source);
            return true;
        }

        // The file for the hash is in place (else the reset); only then is the hash stored.
        private IEnumerator FinishDownload()
        {
            if (!IsDBFileCached)
            {
                Dbg.MLogError<CoreChartDataManager>("Reset core because database doesn't exist after download: " + DBFileCachedPath);
                ClearCachedCharts();
                RequestReset(SplashError.CHART_ERROR, ErrorCode.DatabaseDoesNotExist);
                yield break;
            }
            if (CachedHash != currentHash) CachedHash = currentHash;
        }

        // The open test of a downloaded copy: the "encrypted" query on a connection of its own.
        private static bool OpensAsDatabase(string path)
        {
            try
            {
                using var connection = ChartSql.OpenReadOnly(path);
                ChartSql.ReadSetting(connection, ChartSchema.EncryptedSetting);
                return true;
            }
            catch (Exception ex)
            {
                Dbg.LogException(ex);
                return false;
            }
        }

        /// <summary>Downloads again after a copy failed its open test; the fourth bad copy clears the cache and resets.</summary>
        public IEnumerator DownloadDBFileAndCacheItRetry(int inRetryDBConnectCount)
        {
            if (inRetryDBConnectCount < MaxDBConnectRetries)
            {
                yield return DownloadDBFileAndCacheIt(inRetryDBConnectCount);
                yield break;
            }
            CloseConnection();
            ClearCachedCharts();
            RequestReset(SplashError.CHART_ERROR, ErrorCode.DatabaseFileDownloadRetryLimitExceeded);
        }

        /// <summary>Blocking hash fetch; true when the fetch failed. No caller in the game.</summary>
        public bool EditorDownloadCurrentHashAndSetIt()
        {
            previousHash = currentHash;
            double now = Time.realtimeSinceStartup;
            if (HashIsValid && now - editorLastHashTime < 5.0) return false;
            editorLastHashTime = now;
            var url = HashFileURL + "?t=" + RandomQueryNumber();
            using var request = WebRequest.Get(url);
            request.timeout = DeadlineSeconds;
            request.SendWebRequest();
            while (!request.isDone) Thread.Sleep(1);
            var body = request.text.Trim();
            if (request.result != WebRequestResult.Success || !IsSafeFileToken(body))
            {
                Dbg.MLogError<CoreChartDataManager>("Error downloading Manifest Hash at " + url + " (" + (request.error ?? "Invalid hash text") + ")");
                return true;
            }
            currentHash = body;
            return false;
        }

        /// <summary>Blocking database fetch straight into the cached file. No caller in the game.</summary>
        public void EditorDownloadDBFileAndCacheIt()
        {
            var url = DBFileURL + "?t=" + RandomQueryNumber();
            var path = DBFileCachedPath;
            if (path == null) return;
            using var request = WebRequest.GetToFile(url, path);
            request.timeout = 60;
            request.SendWebRequest();
            while (!request.isDone) Thread.Sleep(1);
            if (request.result != WebRequestResult.Success)
                Dbg.MLogError<CoreChartDataManager>("Error downloading chart db at " + url + " (" + request.error + ")");
        }
    }
}
