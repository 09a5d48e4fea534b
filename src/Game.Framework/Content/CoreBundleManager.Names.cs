using System.Collections;

namespace Critterfold;

// Bundle names and the shipped-bundle list.
public partial class CoreBundleManager
{
    public const string ShippedManifestPrefix = "StreamingAssetsManifest_";

    private static readonly string[] PlatformNamesInOrder = { "win32", "ios", "android", "osx", "webgl", "unknown" };

    private sealed partial class HostStatics
    {
        public readonly Dictionary<string, string> fileNames = new(StringComparer.Ordinal);
        public Dictionary<string, string> streamingAssetsFileList = new(StringComparer.Ordinal);
    }

    private static HostStatics NS => HostState.Get<HostStatics>();

    /// <summary>For each shipped bundle, its hashed file name to its path under the shipped folder.</summary>
    public static Dictionary<string, string> streamingAssetsFileList
    {
        get => NS.streamingAssetsFileList;
        internal set => NS.streamingAssetsFileList = value;
    }

    // ---------------------------------------------------------------- path to defID

    /// <summary>
    /// The defID of a bundle path: "UI/Windows/UI_Window_Main" gives "android_ui_windows_ui_window_main".
    /// Slashes are normalised, the app's bundle folders cut off, parts joined by "_" behind the platform.
    /// </summary>
    public static string GetBundleFileName(string inBundlePath, bool inEditorMode = false)
    {
        var path = inBundlePath.Replace('\\', '/').Replace("//", "/");
        var cache = NS.fileNames;
        bool playing = Application.isPlaying;
        if (playing && !inEditorMode && cache.TryGetValue(path, out var known)) return known;

        var name = path;
        var dataPath = Application.dataPath.Replace('\\', '/');
        name = name.Replace(dataPath + "/BundledAssets/Resources/", "", StringComparison.Ordinal);
        name = name.Replace(dataPath + "/BundledAssets/", "", StringComparison.Ordinal);
        name = name.Replace('/', '_');
        var platform = inEditorMode ? "unknown" : PlatformName;
        name = platform + "_" + name + AssetBundle.FileExtension;
        name = name.Replace("__", "_");
        name = name.Replace("_" + AssetBundle.FileExtension, inEditorMode ? AssetBundle.FileExtension : "", StringComparison.Ordinal);
        name = name.ToLowerInvariant();
        if (playing && !inEditorMode) cache[path] = name;
        return name;
    }

    /// <summary>A bundle path as one name: "UI/Windows/" gives "UI_Windows"; no platform, no extension, case kept.</summary>
    public static string GetBundleName(string inBundlePath)
    {
        var name = inBundlePath.Replace('\\', '/').Replace("//", "/");
        if (name.EndsWith('/'))
        {
            name = name[..^1];
            if (name.StartsWith('/')) name = name[1..];
        }
        var dataPath = Application.dataPath.Replace('\\', '/');
        name = name.Replace(dataPath + "/BundledAssets/Resources/", "", StringComparison.Ordinal);
        name = name.Replace(dataPath + "/BundledAssets/", "", StringComparison.Ordinal);
        return name.Replace('/', '_');
    }

    private static string PlatformName => ChartStoreHooks.PlatformName().ToLowerInvariant();

    // ---------------------------------------------------------------- defID to bundle ID

    /// <summary>The bundle ID of a bundle file name: "android_levels_main_menu_lq" gives "/levels/main/menu/lq/".</summary>
    public static string GetBundleIDFromFileName(string inBundleFileName)
    {
        var name = inBundleFileName.ToLowerInvariant();
        foreach (var platform in PlatformNamesInOrder)
        {
            if (!name.StartsWith(platform + "_", StringComparison.Ordinal)) continue;
            name = name[(platform.Length + 1)..];
            break;
        }
        name = name.Replace(AssetBundle.FileExtension, "", StringComparison.Ordinal)
            .Replace('_', '/')
            .Replace("/lq", "_lq", StringComparison.Ordinal)
            .Replace("/hq", "_hq", StringComparison.Ordinal);
        return RepairBundleIDString(name);
    }

    /// <summary>Lower case, single slashes, "/" for "_", one "/" at each end; "" and "-1" stay as they are.</summary>
    public static string RepairBundleIDString(string inString)
    {
        if (inString.Length == 0 || inString == "-1") return inString;
        var s = inString.ToLowerInvariant().Replace("//", "/").Replace('_', '/');
        if (!s.StartsWith('/')) s = "/" + s;
        if (!s.EndsWith('/')) s += "/";
        return s;
    }

    // ---------------------------------------------------------------- the shipped-bundle list

    /// <summary>The shipped list's file: "StreamingAssetsManifest_" + platform + ".txt" in the shipped folder.</summary>
    public static string StreamingAssetsManifestPath =>
        Path.Combine(Application.streamingAssetsPath, ShippedManifestPrefix + PlatformName + ".txt");

    /// <summary>
    /// Opens a made-up sealed block on a worker and forgets it: the cryptography library's own start (loading it, its
    /// first digest and cipher) is then paid off the main thread, before the bundle manager opens the shipped list.
    /// </summary>
    public static void WarmUpShippedListOpening() =>
        Task.Run(() => new skCH_TextureAntiAlias("warm-up", "warm-up").DeProcess(Convert.ToBase64String(new byte[16])));

    /// <summary>Reads the shipped-bundle list anew; without a file (or with one that cannot be opened) nothing counts as shipped.</summary>
    public static IEnumerator LoadStreamingAssetsManifest()
    {
        streamingAssetsFileList = new Dictionary<string, string>(StringComparer.Ordinal);
        var path = StreamingAssetsManifestPath;
        string? text = null;
        if (path.Contains("://", StringComparison.Ordinal))
        {
            using var request = Critterfold.Engine.Net.WebRequest.Get(path);
            yield return request.SendWebRequest();
            if (string.IsNullOrEmpty(request.error)) text = request.text;
        }
        else
        {
            try
            {
                if (File.Exists(path)) text = File.ReadAllText(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                DamagedInstall(path, "it cannot be read: " + e.Message);
                yield break;
            }
        }
        if (string.IsNullOrEmpty(text)) yield break;
        if (ReadStreamingAssetsManifest(text, streamingAssetsFileList) is { } problem) DamagedInstall(path, problem);
    }

    // Without its list no shipped bundle counts as shipped, and every one would be fetched from the network:
    // a broken install, said as such rather than as a slow connection.
    private static void DamagedInstall(string inPath, string inProblem)
    {
        Dbg.LogError("The shipped bundle list " + inPath + " is damaged (" + inProblem + "); the app's shipped folder needs reinstalling");
        CoreSharedUtils.CoreReset(SplashError.BUNDLE_INCOMPATIBLE, ErrorCode.IncompatibleBundleFailure.WithSubCode(Path.GetFileName(inPath)));
    }

    /// <summary>
    /// Opens the stored text and adds its lines to the list. A text that cannot be opened adds nothing and
    /// answers why; null when it opened.
    /// </summary>
    internal static string? ReadStreamingAssetsManifest(string inStoredText, Dictionary<string, string> ioList)
    {
        var marker = BundleCryptoSettings.Current.Marker;
        var body = inStoredText.StartsWith(marker, StringComparison.Ordinal) ? inStoredText[marker.Length..] : inStoredText;
        string plain;
        try
        {
            plain = CDNParser.DeProcess(body);
        }
        catch (Exception e) when (e is FormatException or System.Security.Cryptography.CryptographicException)
        {
            return "it could not be opened: " + e.GetType().Name;
        }

        var folder = ManifestChartData.BundleIncludedFolderPath;
        foreach (var line in plain.Split('\n'))
        {
            var fields = line.Split(',');
            if (fields.Length != 2)
            {
                Debug.LogError("Malformed streaming manifest line: " + line);
                continue;
            }
            var name = fields[0];
            var relative = fields[1].EndsWith('\r') ? fields[1][..^1] : fields[1];
            if (!BundlePaths.IsSafeHashedFileName(name) || !BundlePaths.IsSafeRelativePath(relative) || BundlePaths.Under(folder, relative) == null)
            {
                Debug.LogError("Refused streaming manifest line: " + line);
                continue;
            }
            if (!ioList.TryAdd(name, relative))
                Debug.LogError("Duplicate streaming manifest entry kept as first listed: " + name);
        }
        return null;
    }
}
