using System.Collections;
using System.Globalization;

namespace Critterfold;

/// <summary>
/// The bundle manifest chart, in the platform's bundles database: every bundle the game can load. It names
/// the bundle folders, finds rows by bundle path and quality, deletes stale downloads and prunes the caches.
/// </summary>
[ChartSlot("manifestChartData", Database = ChartCatalog.Bundles)]
public class ManifestChartData : ChartDataObject<ManifestDef, ManifestChartData>
{
    public const string ImportantListDefID = ListDefDefines.BUNDLES_UNIMPORTANT;
    public const string UseNewDbSetting = ChartSchema.UseNewDbSetting;
    public const string IncludedFolderPrefix = "BundleCache_";
    public const string TarCacheFolderName = "TarBundleCache";
    public const string CacheFolderName = "BundleCache";
    public const long PumpPruneBytes = 26214400;

    private bool? _useNewDownloadUrl;

    public static readonly string[] _nonePostfixes = { "", "_LQ", "_MQ", "_HQ" };
    public static readonly string[] _lqPostfixes = { "_LQ", "", "_MQ", "_HQ" };
    public static readonly string[] _mqPostfixes = { "_MQ", "", "_LQ", "_HQ" };
    public static readonly string[] _hqPostfixes = { "_HQ", "", "_MQ", "_LQ" };

    // The running host's folders, name cache and URLs; each host starts without them.
    private sealed class HostStatics
    {
        public string? tarFolder, cacheFolder, includedFolder;
        public readonly Dictionary<string, string> fileNames = new(StringComparer.Ordinal);
        public string? baseURL, alternateBaseURL;
        public bool loggedMissingList;
        /// <summary>Whether that many bytes fit on the volume of the persistent folder.</summary>
        public Func<long, bool> canFitBytesOnDisk = CoreSharedUtils.CanFitBytesOnDisk;
    }

    private static HostStatics HS => HostState.Get<HostStatics>();

    /// <summary>The running host's free-space query (tests give a small volume).</summary>
    internal static Func<long, bool> canFitBytesOnDisk { get => HS.canFitBytesOnDisk; set => HS.canFitBytesOnDisk = value; }

    public override bool PlatformSpecific => true;

    // ---------------------------------------------------------------- folders

    public static string BundleIncludedFolderPath
    {
        get
        {
            var hs = HS;
            if (hs.includedFolder == null || !Application.isPlaying)
                hs.includedFolder = Path.Combine(Application.streamingAssetsPath, IncludedFolderPrefix + PlatformName) + Path.DirectorySeparatorChar;
            return hs.includedFolder;
        }
    }

    public static string BundleTarCacheFolderPath
    {
        get
        {
            var hs = HS;
            if (hs.tarFolder != null) return hs.tarFolder;
            var path = Path.Combine(PersistentFolder, TarCacheFolderName);
            SharedUtils.CreateCacheFolder(path);
            return hs.tarFolder = path;
        }
    }

    public static string BundleCacheFolderPath
    {
        get
        {
            var hs = HS;
            if (hs.cacheFolder == null || !Application.isPlaying)
            {
                var path = Path.Combine(PersistentFolder, CacheFolderName);
                SharedUtils.CreateCacheFolder(path);
                hs.cacheFolder = path;
            }
            return hs.cacheFolder;
        }
    }

    private static string PersistentFolder => PersistentDataPathUtil.PersistentDataPath ?? Application.persistentDataPath;

    private static string PlatformName => ChartStoreHooks.PlatformName().ToLowerInvariant();

    /// <summary>Forgets the three folders; a development aid.</summary>
    public static void FastPlayModeReset()
    {
        var hs = HS;
        hs.tarFolder = hs.cacheFolder = hs.includedFolder = null;
    }

    internal static void ForgetBaseURLs()
    {
        var hs = HS;
        hs.baseURL = hs.alternateBaseURL = null;
    }

    // ---------------------------------------------------------------- names and lookups

    public static string[] GetPostFixesInOrder(AssetQualityLevel inAssetQualityLevel) => inAssetQualityLevel switch
    {
        AssetQualityLevel.None => _nonePostfixes,
        AssetQualityLevel.Low => _lqPostfixes,
        AssetQualityLevel.High => _hqPostfixes,
        _ => _mqPostfixes,
    };

    /// <summary>The defID of a bundle path (see <see cref="CoreBundleManager.GetBundleFileName"/>).</summary>
    public static string GetFilePathFromBundleID(string inBundleID, bool inEditorMode = false) =>
        CoreBundleManager.GetBundleFileName(inBundleID, inEditorMode);

    public static string GetBundleIDFromFilePath(string inBundleFilePath) => CoreBundleManager.GetBundleIDFromFileName(inBundleFilePath);

    public static string RepairBundleID(string inBundleID) => CoreBundleManager.RepairBundleIDString(inBundleID);

    /// <summary>The row of a defID, or null when there is none or its names are unusable; a miss is not logged.</summary>
    public static ManifestDef? FindRow(string inDefID)
    {
        var def = GetDefWithDefID(inDefID, false);
        return def is { isSafe: true } ? def : null;
    }

    /// <summary>The first row among the quality's variants of the path.</summary>
    public static ManifestDef? GetDefWithPathAndQualityLevel(string inPath, AssetQualityLevel inQualityLevel, bool inShowErrors = true)
    {
        var path = inPath.Replace("//", "/");
        if (path.EndsWith('/')) path = path[..^1];
        foreach (var postfix in GetPostFixesInOrder(inQualityLevel))
        {
            var def = FindRow(GetFilePathFromBundleID(path + postfix + "/"));
            if (def != null) return def;
        }
        if (inShowErrors) Dbg.LogError("Unable to find manifest def with path: " + inPath);
        return null;
    }

    /// <summary>The bundle-ID prefixes of list "38"; a missing list counts as empty, logged once per host.</summary>
    internal static IReadOnlyList<string> UnimportantPrefixes()
    {
        var list = ListChartData.GetDefWithDefID(ImportantListDefID, false)?.strings;
        if (list != null) return list;
        var hs = HS;
        if (!hs.loggedMissingList)
        {
            hs.loggedMissingList = true;
            Dbg.LogError("List " + ImportantListDefID + " of unimportant bundle prefixes is missing; every bundle counts as important");
        }
        return Array.Empty<string>();
    }

    // ---------------------------------------------------------------- download URL

    /// <summary>The bundles database's "useNewDb" setting, read once.</summary>
    public bool UseNewDownloadUrl
    {
        get
        {
            if (_useNewDownloadUrl is bool known) return known;
            bool value;
            try
            {
                var connection = DBConnection ?? throw new InvalidOperationException("The database " + DatabaseName + " is not open.");
                value = ChartSql.ReadSetting(connection, UseNewDbSetting) == "true";
            }
            catch (Exception e)
            {
                Dbg.LogException(e);
                Dbg.MLogError<CoreChartDataManager>("No encrypted DBSettings value found in the bundle DB, defaulting to false");
                value = false;
            }
            _useNewDownloadUrl = value;
            return value;
        }
    }

    internal static string BaseDownloadURLForCurrentServer()
    {
        var settings = CoreManagerBase<CoreGlobalSettingsManager>.coreInstance;
        if (!settings.IsAlive() || settings.bundleMode != BundleManagerMode.DownloadBundles) return "UNDEFINED_MODE";
        var hs = HS;
        bool alternate = CoreGlobalSettingsManager.UseAlternateCDNURL;
        var cached = alternate ? hs.alternateBaseURL : hs.baseURL;
        if (cached != null) return cached;
        bool useNew = instance?.UseNewDownloadUrl ?? false;
        var url = useNew ? settings.GetNetworkHashedAssetBundleURL() : settings.GetNetworkAssetBundleURL();
        if (alternate) hs.alternateBaseURL = url;
        else hs.baseURL = url;
        return url;
    }

    // ---------------------------------------------------------------- stale downloads

    /// <summary>Deletes downloaded bundles whose row now has another hash; files without a row stay.</summary>
    public override IEnumerator? Init() => DeleteStaleDownloads();

    private IEnumerator DeleteStaleDownloads()
    {
        try
        {
            foreach (var file in Directory.GetFiles(BundleCacheFolderPath))
            {
                var parts = Path.GetFileNameWithoutExtension(file).Split('.');
                if (parts.Length < 2) continue;
                var defID = string.Concat(parts[..^1]);
                var hash = parts[^1];
                var row = FindRow(defID);
                if (row != null && row.hash != hash) File.Delete(file);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Dbg.LogException(e);
        }
        yield break;
    }

    // ---------------------------------------------------------------- pruning

    /// <summary>
    /// Makes room for the bytes: true when they fit already or once cached files of at least that age
    /// are deleted, download cache first, then the tar cache without its archives. Short of that, false,
    /// with an out-of-space reset when asked.
    /// </summary>
    public bool PruneBundleCache(int inPruneAgeInHours, long inRequiredBytes = -1, bool inResetOnRequiredMBFailure = false)
    {
        if (inRequiredBytes <= 0) return true;
        try
        {
            if (HS.canFitBytesOnDisk(inRequiredBytes)) return true;
            var now = DateTime.UtcNow;
            long freed = 0;
            if (PruneFolder(BundleCacheFolderPath, false, inPruneAgeInHours, now, inRequiredBytes, ref freed)) return true;
            if (PruneFolder(BundleTarCacheFolderPath, true, inPruneAgeInHours, now, inRequiredBytes, ref freed)) return true;
            if (inResetOnRequiredMBFailure)
                CoreSharedUtils.CoreReset(SplashError.OUT_OF_SPACE,
                    ErrorCode.FailedToFreeUpDiskSpace.WithSubCode(inRequiredBytes.ToString(CultureInfo.InvariantCulture)));
            return false;
        }
        catch (Exception)
        {
            return false;
        }
    }

    // True once the freed total reaches the required bytes. A file that cannot be read or deleted is logged and skipped.
    internal static bool PruneFolder(string inFolder, bool inSpareArchives, int inAgeHours, DateTime inNow, long inRequired, ref long ioFreed)
    {
        foreach (var file in Directory.EnumerateFiles(inFolder))
        {
            if (inSpareArchives && (file.Contains("_tar_", StringComparison.Ordinal) || file.Contains("_tgz_", StringComparison.Ordinal))) continue;
            try
            {
                var info = new FileInfo(file);
                if ((inNow - info.LastWriteTimeUtc).TotalHours < inAgeHours) continue;
                long length = info.Length;
                info.Delete();
                ioFreed += length;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Dbg.LogError("Could not prune " + Path.GetFileName(file) + ": " + e.Message);
                continue;
            }
            if (ioFreed >= inRequired) return true;
        }
        return false;
    }

    // ---------------------------------------------------------------- clearing

    public void ClearTarBundleCache() => ClearFolder(BundleTarCacheFolderPath);

    public void ClearBundleCache() => ClearFolder(BundleCacheFolderPath);

    private static void ClearFolder(string inFolder)
    {
        if (!Directory.Exists(inFolder)) return;
        foreach (var file in Directory.GetFiles(inFolder)) File.Delete(file);
    }
}
