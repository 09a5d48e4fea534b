namespace Critterfold;

/// <summary>
/// One row of the bundle manifest chart: a bundle's defID (its file name without extension), its content
/// hash and size, and from them its file names, the folders a copy may lie in and its download URL.
/// </summary>
public class ManifestDef : BaseDef
{
    public string fileName = "";
    public string hash = "";
    public int size = -1;

    /// <summary>Whether the defID and hash can stand in file names; a row that cannot counts as absent.</summary>
    public bool isSafe;

    // The URL for each state of the alternate-server switch.
    private string? _downloadURL;
    private string? _alternateDownloadURL;

    public override void LoadEntry()
    {
        base.LoadEntry();
        fileName = defID;
        defName = CoreBundleManager.GetBundleIDFromFileName(defID);
        lowerDefName = defName.ToLowerInvariant();
        hash = LoadString("Timestamp", "Missing");
        size = LoadInt("Size");
        isSafe = BundlePaths.IsSafeDefID(defID) && BundlePaths.IsSafeHash(hash);
        if (!isSafe) Dbg.LogError("Refused manifest row with an unusable file name: " + defID);
    }

    // ---------------------------------------------------------------- file names

    public string HashedFileName => defID + "." + hash + AssetBundle.FileExtension;

    public string TempHashedFileName => HashedFileName + ".tmp";

    /// <summary>The shipped copy's path, or null when the bundle is not shipped.</summary>
    public string? BundleIncludedFilePath =>
        CoreBundleManager.streamingAssetsFileList.TryGetValue(HashedFileName, out var relative)
            ? BundlePaths.Under(ManifestChartData.BundleIncludedFolderPath, relative)
            : null;

    public string BundleTarCacheFilePath => Path.Combine(ManifestChartData.BundleTarCacheFolderPath, HashedFileName);

    public string BundleCacheFilePath => Path.Combine(ManifestChartData.BundleCacheFolderPath, HashedFileName);

    public string BundleDownloaderCacheTempFilePath => Path.Combine(ManifestChartData.BundleTarCacheFolderPath, TempHashedFileName);

    public string BundleCacheTempFilePath => Path.Combine(ManifestChartData.BundleCacheFolderPath, TempHashedFileName);

    // ---------------------------------------------------------------- presence

    public bool IsIncluded => isSafe && CoreBundleManager.streamingAssetsFileList.ContainsKey(HashedFileName);

    public bool IsDownloaderCached => isSafe && File.Exists(BundleTarCacheFilePath);

    public bool IsCached => isSafe && File.Exists(BundleCacheFilePath);

    public bool IsCachedInAnyWay => IsIncluded || IsDownloaderCached || IsCached;

    /// <summary>Where the bundle is read from: shipped, else the tar cache, else the download cache; null when none has it.</summary>
    public string? BundleLocalFilePath
    {
        get
        {
            if (IsIncluded) return BundleIncludedFilePath;
            if (IsDownloaderCached) return BundleTarCacheFilePath;
            if (IsCached) return BundleCacheFilePath;
            return null;
        }
    }

    // ---------------------------------------------------------------- importance and download

    /// <summary>False when the bundle ID begins with a prefix of list "38"; a failure of an important bundle resets the core.</summary>
    public bool IsImportant
    {
        get
        {
            foreach (var prefix in ManifestChartData.UnimportantPrefixes())
                if (lowerDefName.StartsWith(prefix, StringComparison.Ordinal)) return false;
            return true;
        }
    }

    /// <summary>The base URL of bundle downloads for the current alternate-server state.</summary>
    public static string BaseDownloadURL => ManifestChartData.BaseDownloadURLForCurrentServer();

    /// <summary>The bundle's URL: with its hash on the hashed tiers, kept per alternate-server state.</summary>
    public string DownloadURL
    {
        get
        {
            bool alternate = CoreGlobalSettingsManager.UseAlternateCDNURL;
            var cached = alternate ? _alternateDownloadURL : _downloadURL;
            if (cached != null) return cached;
            var settings = CoreManagerBase<CoreGlobalSettingsManager>.coreInstance;
            bool hashed = settings.IsAlive() && settings.ChartsAndBundlesHashed;
            var url = BaseDownloadURL + Uri.EscapeDataString(defID) + (hashed ? "." + Uri.EscapeDataString(hash) : "") + AssetBundle.FileExtension;
            if (alternate) _alternateDownloadURL = url;
            else _downloadURL = url;
            return url;
        }
    }

    /// <summary>Deletes the download-cache copy; a shipped or tar-cache copy stays.</summary>
    public void DeleteFromCache()
    {
        if (!isSafe) return;
        var path = BundleCacheFilePath;
        if (File.Exists(path)) File.Delete(path);
    }

    /// <summary>Forgets the base URL; a development aid.</summary>
    public static void FastPlayModeReset() => ManifestChartData.ForgetBaseURLs();
}
