using System.Reflection;

namespace Critterfold;

/// <summary>Shared framework utilities: type lookup, device class, disk space and settings.</summary>
public static partial class CoreSharedUtils
{
    private static Dictionary<string, Type>? _allUserTypes, _allPublicTypes, _allPublicExecutingTypes;

    // ---------------------------------------------------------------- types

    /// <summary>Every type of the game's own code, framework and game (not the engine's or the platform's), by full name; built once.</summary>
    public static Dictionary<string, Type> AllUserTypes => _allUserTypes ??= ByFullName(GameRegistration.CodeAssemblies.SelectMany(LoadableTypes));

    public static Type? GetTypeFromAllUserTypes(string inName) => AllUserTypes.GetExistingEntryOrNull(inName);

    /// <summary>Every type of every loaded code module, by full name; built once.</summary>
    public static Dictionary<string, Type> AllPublicTypes =>
        _allPublicTypes ??= ByFullName(AppDomain.CurrentDomain.GetAssemblies().SelectMany(LoadableTypes));

    public static Type? GetTypeFromAllPublicTypes(string inName) => AllPublicTypes.GetExistingEntryOrNull(inName);

    /// <summary>The public types of the game's code modules, by full name; built once.</summary>
    public static Dictionary<string, Type> AllPublicExecutingTypes =>
        _allPublicExecutingTypes ??= ByFullName(GameRegistration.CodeAssemblies.SelectMany(a => a.GetExportedTypes()));

    public static Type? GetTypeFromAllPublicExecutingTypes(string inName) => AllPublicExecutingTypes.GetExistingEntryOrNull(inName);

    /// <summary>
    /// A type of the game's own code by its full name, or none. A name never loads a code module or
    /// reaches types outside the game's own: text from anywhere must not pick the code that runs.
    /// </summary>
    public static Type? GetType(string typeName) =>
        string.IsNullOrEmpty(typeName) ? null : GetTypeFromAllUserTypes(typeName);

    private static IEnumerable<Type> LoadableTypes(Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            return e.Types.Where(t => t != null)!;
        }
    }

    private static Dictionary<string, Type> ByFullName(IEnumerable<Type> types)
    {
        var map = new Dictionary<string, Type>(StringComparer.Ordinal);
        foreach (var t in types)
            if (t.FullName != null) map[t.FullName] = t; // a later type of the same name wins
        return map;
    }

    // ---------------------------------------------------------------- device

    /// <summary>2 for a tablet, 1 for another handheld device, 0 for a desktop, -1 for anything else.</summary>
    public static int GetClientDeviceType() => ClientDeviceType(SystemInfo.deviceType, Screen.width, Screen.height, Screen.dpi);

    internal static int ClientDeviceType(DeviceType type, float width, float height, float dpi) => type switch
    {
        DeviceType.Handheld => IsTablet(width, height, dpi) ? 2 : 1,
        DeviceType.Desktop => 0,
        _ => -1,
    };

    // A screen diagonal of 6.5 inches or more. An unknown density (0) says nothing about the size.
    private static bool IsTablet(float width, float height, float dpi)
    {
        if (dpi <= 0f) return false;
        float w = width / dpi, h = height / dpi;
        return MathF.Sqrt(w * w + h * h) >= 6.5f;
    }

    // ---------------------------------------------------------------- disk space

    /// <summary>
    /// Whether that many bytes fit on the drive of the persistent folder. Asks the file system for its
    /// free space rather than growing a test file, which a sparse file system would grant without the
    /// space being there. Never throws and writes nothing.
    /// </summary>
    public static bool CanFitBytesOnDisk(long inByteCount)
    {
        if (inByteCount == 0) return true;
        if (inByteCount < 0) return false;
        long free = DiskSpace.FreeSpace;
        return free >= 0 && free >= inByteCount;
    }

    // ---------------------------------------------------------------- settings

    /// <summary>The shared images address of this run: shared base address, "shared/", client ID, "/".</summary>
    public static string GetSharedImagesURL()
    {
        var settings = CoreManagerBase<CoreGlobalSettingsManager>.coreInstance;
        if (!settings.IsAlive()) return "";
        return settings.GetSharedBaseURL() + "shared/" + CoreGlobalSettingsManager.ClientID + "/";
    }

    /// <summary>A bus handler that does nothing.</summary>
    public static void OnAndroidQuit(Message inMessage) { }
}

/// <summary>Shared game utilities: device model, side files and game-state answers.</summary>
public static partial class SharedUtils
{
    /// <summary>The global setting listing the device models with a screen notch, "|"-separated.</summary>
    public const string NotchModelsSettingID = "2850";

    // The running host's values; each host starts from these initialisers.
    private sealed partial class HostStatics
    {
        public bool _androidPromptOnScreen;
        public string _modelNumber = "";
        public bool? _isNotchModel;
    }

    private static HostStatics HS => HostState.Get<HostStatics>();

    private static bool _androidPromptOnScreen { get => HS._androidPromptOnScreen; set => HS._androidPromptOnScreen = value; }
    private static string _modelNumber { get => HS._modelNumber; set => HS._modelNumber = value; }
    private static bool? _isNotchModel { get => HS._isNotchModel; set => HS._isNotchModel = value; }

    /// <summary>Set by <see cref="OnAndroidQuit"/> while the main core shows its own quit prompt.</summary>
    internal static bool androidPromptOnScreen => _androidPromptOnScreen;

    /// <summary>The device model in lower case, read once (again while it reads empty).</summary>
    public static string modelNumber
    {
        get
        {
            if (_modelNumber.Length == 0) _modelNumber = (SystemInfo.deviceModel ?? "").ToLowerInvariant();
            return _modelNumber;
        }
    }

    /// <summary>Whether the device model is among the notch models of the global settings; found once.</summary>
    public static bool isNotchModel
    {
        get
        {
            if (_isNotchModel is bool known) return known;
            var model = modelNumber;
            // Every text contains the empty text: an unknown model must not match every entry.
            bool found = model.Length > 0 && GlobalChartData.GetStringWithDefID(NotchModelsSettingID, "").Split('|')
                .Any(piece => CoreSharedUtils.CaseInsensitiveContains(piece, model));
            _isNotchModel = found;
            return found;
        }
    }

    internal static void ResetDeviceCaches()
    {
        _modelNumber = "";
        _isNotchModel = null;
    }

    // ---------------------------------------------------------------- cache folders

    /// <summary>
    /// Makes the folder exist. A file standing in its place (a damaged install) is moved aside beside it with
    /// one line saying so, and the folder is made; when that move fails the folder cannot be made either.
    /// </summary>
    public static void CreateCacheFolder(string inPath)
    {
        if (File.Exists(inPath))
        {
            var aside = inPath + ".file-" + DateTime.UtcNow.ToString("yyyyMMddHHmmssfff", System.Globalization.CultureInfo.InvariantCulture);
            try
            {
                File.Move(inPath, aside);
                Dbg.LogError("The folder " + inPath + " was a file; it was moved aside as " + aside + " and the folder made anew");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Dbg.LogError("The folder " + inPath + " is a file that cannot be moved aside (" + e.Message + ")");
            }
        }
        Directory.CreateDirectory(inPath);
    }

    // ---------------------------------------------------------------- side files

    /// <summary>
    /// Writes the bytes to the named file of the persistent folder, replacing it whole (a crash leaves
    /// the old file or the new one, never half of one). Null bytes delete the file. False when the name
    /// is refused or the file cannot be written.
    /// </summary>
    public static bool Save(string fileName, byte[]? bytes)
    {
        var path = SideFilePath(fileName);
        if (path == null) return false;
        if (bytes == null)
        {
            if (File.Exists(path)) return TryDelete(path);
            return true;
        }
        try
        {
            AtomicFile.Write(path, bytes);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Dbg.LogError(e.Message);
            return false;
        }
    }

    /// <summary>The named file's bytes, or none when it does not exist, cannot be read or the name is refused.</summary>
    public static byte[]? Load(string fileName)
    {
        var path = SideFilePath(fileName);
        if (path == null || !File.Exists(path)) return null;
        try
        {
            return File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Dbg.LogError(e.Message);
            return null;
        }
    }

    /// <summary>Deletes the named file when it exists; false only for a refused name or a file that would not go.</summary>
    public static bool Delete(string fileName)
    {
        var path = SideFilePath(fileName);
        if (path == null) return false;
        return !File.Exists(path) || TryDelete(path);
    }

    public static string GetDocumentsPath() => "";

    private static bool TryDelete(string path)
    {
        try
        {
            File.Delete(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Dbg.LogError(e.Message);
            return false;
        }
    }

    /// <summary>The persistent folder, "/" and the name; none (with an error line) for a name that could leave the folder.</summary>
    internal static string? SideFilePath(string? fileName)
    {
        if (!IsPlainFileName(fileName))
        {
            Dbg.LogError("Refused file name: " + fileName);
            return null;
        }
        var root = PersistentDataPathUtil.PersistentDataPath;
        if (root == null)
        {
            Dbg.LogError("No persistent folder for " + fileName);
            return null;
        }
        return root + "/" + fileName;
    }

    // Letters, digits, ".", "_" and "-" only, and no ".." anywhere: nothing that names another folder.
    private static bool IsPlainFileName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Contains("..", StringComparison.Ordinal)) return false;
        foreach (char c in name)
            if (!(char.IsAsciiLetterOrDigit(c) || c is '.' or '_' or '-')) return false;
        return true;
    }

    // ---------------------------------------------------------------- game state

    /// <summary>False while a level load runs or while a minigame level is current.</summary>
    public static bool CanReceiveRequests()
    {
        if (CoreLoadingManager.IsLoading) return false;
        var levels = CoreManagerBase<CoreLevelManager>.coreInstance;
        if (levels.IsAlive() && levels.CurrentLevelDef is { } level) return level.levelType != ELevelType.MINIGAME;
        return true;
    }

    /// <summary>The age gate asked before adverts and age-dependent objects show; always passed.</summary>
    public static bool PassedAgeCheck() => true;

    /// <summary>A bus handler: quits when no main core runs, else notes that the quit prompt is up.</summary>
    public static void OnAndroidQuit(Message inMessage)
    {
        if (CoreBase<Core>.instance == null)
        {
            _androidPromptOnScreen = false;
            Application.Quit();
        }
        else
        {
            _androidPromptOnScreen = true;
        }
    }
}
