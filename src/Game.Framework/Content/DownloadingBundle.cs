using Critterfold.Engine.Net;

namespace Critterfold;

public enum DownloadState { Idle = 0, Downloading = 1, Finished = 2, Failed = 3, Incompatible = 4 }

/// <summary>One bundle download and its tries; bodies go straight into "&lt;hashed&gt;.tmp", then move into the cache.</summary>
public sealed class DownloadingBundle
{
    public readonly ManifestDef manifestDef;
    public readonly BundleQueue queue;
    public DownloadState state = DownloadState.Idle;
    public WebRequest? webRequest;
    public int downloadAttemptCount;
    public float downloadTimer;
    public float priorProgress;
    public ulong priorBytes;
    public ulong remoteFileSize;

    public DownloadingBundle(ManifestDef inDef, BundleQueue inQueue)
    {
        manifestDef = inDef;
        queue = inQueue;
    }

    // The request answers -1 until it knows the body's length; that is no progress yet.
    public float Progress => state == DownloadState.Downloading && webRequest != null ? Math.Max(0f, webRequest.downloadProgress) : 0f;

    public void StartDownload()
    {
        var def = manifestDef;
        if (def.IsIncluded || def.IsCached || def.IsDownloaderCached)
        {
            state = DownloadState.Finished;
            return;
        }
        state = DownloadState.Downloading;
        ReleaseRequest();
        webRequest = WebRequest.GetToFile(def.DownloadURL, def.BundleCacheTempFilePath);
        // A body larger than any bundle file that can be opened is cut off instead of filling the disk.
        webRequest.maxBytes = Critterfold.Engine.Content.BundleFormat.MaxFileBytes;
        webRequest.SendWebRequest();
    }

    /// <summary>Whether the transfer of an aborted try still has the file open.</summary>
    internal bool PreviousTryStillWriting() =>
        downloadAttemptCount != 0 && manifestDef.isSafe && PartialStillOpen(manifestDef.BundleCacheTempFilePath);

    /// <summary>Whether a transfer into the file (through its ".part" file) still holds it open, so a new try cannot write yet.</summary>
    internal static bool PartialStillOpen(string inTargetPath)
    {
        var partial = inTargetPath + ".part";
        try
        {
            if (!File.Exists(partial)) return false;
            using (new FileStream(partial, FileMode.Open, FileAccess.ReadWrite, FileShare.None)) { }
            return false;
        }
        catch (IOException)
        {
            return true;
        }
        catch (UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>Aborts and drops the current try, so a stalled transfer cannot keep writing the file.</summary>
    internal void ReleaseRequest() => Drop(ref webRequest);

    /// <summary>Aborts, disposes and forgets a request.</summary>
    internal static void Drop(ref WebRequest? ioRequest)
    {
        var request = ioRequest;
        ioRequest = null;
        if (request == null) return;
        request.Abort();
        request.Dispose();
    }

    /// <summary>Moves the finished file into the cache; false when the move failed (the try then counts as failed).</summary>
    public bool OnDownloadSuccess()
    {
        ReleaseRequest();
        try
        {
            AtomicFile.Land(manifestDef.BundleCacheTempFilePath, manifestDef.BundleCacheFilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Dbg.LogError("Could not move the download of " + manifestDef.defID + " into the cache: " + e.Message);
            return false;
        }
        state = DownloadState.Finished;
        downloadAttemptCount = 0;
        downloadTimer = 0f;
        return true;
    }

    public void OnDownloadError()
    {
        state = DownloadState.Failed;
        downloadTimer = 0f;
        var error = webRequest?.error;
        ReleaseRequest();
        try
        {
            if (File.Exists(manifestDef.BundleCacheTempFilePath)) File.Delete(manifestDef.BundleCacheTempFilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Dbg.LogException(e);
        }
        CoreBundleManager.coreInstance?.LogError("Error downloading: " + manifestDef.DownloadURL + " (" + error + ")");
        Dbg.Report("Download Failure: " + manifestDef.defID);
        if (manifestDef.IsImportant)
            CoreSharedUtils.CoreReset(SplashError.SLOW_INTERNET, ErrorCode.BundleDownloadFailure.WithSubCode(manifestDef.defID));
    }
}
