namespace Critterfold;

/// <summary>A permission's answer: its name, whether it is granted, and whether the platform advises explaining it again.</summary>
public readonly record struct PermissionResult(string name, PermissionStatus status, bool shouldShowRationale);

public enum PermissionStatus { Granted, Denied }

/// <summary>Asks the platform for runtime permissions.</summary>
public interface IPermissionService
{
    bool IsGranted(string permission);

    /// <summary>Asks for the permissions; the callback gets one answer per permission, in order, on the main thread.</summary>
    void Request(IReadOnlyList<string> permissions, Action<IReadOnlyList<PermissionResult>> callback);

    /// <summary>Opens the platform's settings screen of this app.</summary>
    void OpenSettingsScreen(string action);
}

/// <summary>The platform's message box with one button.</summary>
public interface INativeDialog
{
    /// <summary>Shows the dialog; the button calls <paramref name="onButton"/> and then closes it, which calls <paramref name="onDismiss"/>.</summary>
    void Show(string title, string message, string button, Action? onButton, Action? onDismiss);
}

/// <summary>The platform's expansion-file downloader.</summary>
public interface IExpansionFileDownloader
{
    bool available { get; }

    /// <summary>The folder expansion files live in; null when the storage is not reachable.</summary>
    string? GetExpansionFilePath();

    /// <summary>The main expansion file in that folder; null when absent.</summary>
    string? GetMainOBBPath(string expansionPath);

    /// <summary>The patch expansion file in that folder; null when absent.</summary>
    string? GetPatchOBBPath(string expansionPath);

    /// <summary>Starts the platform's own download of the expansion file.</summary>
    void FetchOBB();
}

/// <summary>File-system statistics of a folder; released after reading.</summary>
public interface IFolderStats : IDisposable
{
    long blockSize { get; }
    long availableBlocks { get; }
}

public interface IFileSystemStats
{
    /// <summary>The statistics of the file system holding the folder; throws when they cannot be read.</summary>
    IFolderStats Open(string folder);
}

/// <summary>The current display's density.</summary>
public interface IDisplayMetrics
{
    /// <summary>Horizontal and vertical dots per inch; 0 when unknown.</summary>
    float xdpi { get; }
    float ydpi { get; }
}

/// <summary>The game's screen: its size in pixels and a way to ask for another.</summary>
public interface IScreenService
{
    int width { get; }
    int height { get; }
    void SetResolution(int width, int height, bool fullscreen);
}

/// <summary>Measures the device once at start; its scores are what the quality choice compares with its threshold.</summary>
public interface IDeviceBenchmark
{
    /// <summary>Starts measuring on the given object (routines or components may live on it).</summary>
    void Start(GameObject host);

    float averageScore { get; }
    float totalScore { get; }
}

/// <summary>The battery's charge.</summary>
public interface IBatteryInfo
{
    /// <summary>0 to 1; -1 when the device cannot tell.</summary>
    float level { get; }
}

/// <summary>The engine's quality switches: named levels, frame rate, vertical sync, loading priority and shadows.</summary>
public interface IEngineQuality
{
    IReadOnlyList<string> qualityLevelNames { get; }
    int qualityLevel { get; }
    void SetQualityLevel(int index, bool applyExpensiveChanges);
    int targetFrameRate { get; set; }
    int vSyncCount { get; set; }
    ThreadPriority backgroundLoadingPriority { get; set; }
    bool runInBackground { get; set; }
    ShadowQuality shadows { get; set; }
    float shadowDistance { get; set; }
    ShadowProjection shadowProjection { get; set; }
}

/// <summary>
/// The engine's quality switches as plain values: what a host without a window keeps, and the base of
/// the desktop's, which also hands the frame rate and vertical sync to the window.
/// </summary>
public class EngineQualitySettings : IEngineQuality
{
    public static readonly string[] DefaultLevelNames = { "Low", "High" };

    public virtual IReadOnlyList<string> qualityLevelNames => DefaultLevelNames;
    public int qualityLevel { get; private set; } = DefaultLevelNames.Length - 1;
    public virtual void SetQualityLevel(int index, bool applyExpensiveChanges) => qualityLevel = index;
    public virtual int targetFrameRate { get; set; } = -1;
    public virtual int vSyncCount { get; set; } = 1;
    public ThreadPriority backgroundLoadingPriority { get; set; } = ThreadPriority.BelowNormal;
    public bool runInBackground { get; set; }
    public ShadowQuality shadows { get; set; } = ShadowQuality.All;
    public float shadowDistance { get; set; } = 40f;
    public ShadowProjection shadowProjection { get; set; } = ShadowProjection.StableFit;
}

/// <summary>
/// The platform services of one host run. The app chooses the desktop set at start; a host that chooses
/// nothing (every test) runs on the headless set, whose parts tests replace with scripted ones.
/// </summary>
public sealed class PlatformServices
{
    /// <summary>The app's identifier in the platform's storage folders.</summary>
    public const string AppIdentifier = "com.critterfold.romp";

    public const string InstallIdFileName = "install-id";

    private sealed class HostStatics { public PlatformServices? services; }

    /// <summary>The running host's services.</summary>
    public static PlatformServices current
    {
        get { var slot = HostState.Get<HostStatics>(); return slot.services ??= Headless(); }
        set => HostState.Get<HostStatics>().services = value;
    }

    public IPermissionService permissions = new GrantedPermissions();
    public INativeDialog dialog = new LoggedDialog();
    public IExpansionFileDownloader expansionFiles = new NoExpansionFiles();
    public IFileSystemStats fileSystem = new DriveStats();
    public IDisplayMetrics display = new FixedDisplay(0f, 0f);
    public IScreenService screen = new EngineScreen();
    public IDeviceBenchmark benchmark = new FixedBenchmark(HeadlessScore);
    public IBatteryInfo battery = new NoBattery();
    public IEngineQuality engineQuality = new EngineQualitySettings();

    /// <summary>The benchmark score of a host without a device: above any threshold the charts set.</summary>
    public const float HeadlessScore = 1_000_000f;

    /// <summary>The app's internal and external storage folders to try before the engine's own, as path components.</summary>
    public string[][] internalFolders = AndroidInternalFolders(AppIdentifier);
    public string[][] externalFolders = AndroidExternalFolders(AppIdentifier);

    /// <summary>The folder that keeps the install ID; null (every machine's choice): the engine's persistent folder, so
    /// each data folder is an install of its own and nothing is written outside it.</summary>
    public string? installIdFolder;

    public bool accelerometer, gyroscope;

    /// <summary>The home pages the connectivity probe fetches, in order, and the service that echoes the public IP.</summary>
    public string[] probeUrls = { "https://probe-1.invalid/", "https://probe-2.invalid/", "https://probe-3.invalid/" };
    public string ipEchoUrl = "https://ip-echo.invalid/";

    /// <summary>Seconds an outside page may take before it counts as failed; the IP lookup's own limit.</summary>
    public int requestTimeout = 10;
    public int ipLookupTimeout = 5;

    /// <summary>Public pages for a machine on the internet.</summary>
    public static readonly string[] PublicProbeUrls = { "https://www.wikipedia.org/", "https://www.debian.org/", "https://www.mozilla.org/" };
    public const string PublicIpEchoUrl = "https://api.ipify.org/";

    /// <summary>
    /// What a host without a device gets: everything granted, no expansion files, the engine's folders, and
    /// probe and IP-echo addresses under ".invalid", which never resolve: nothing leaves the machine
    /// unless a test's transport answers them.
    /// </summary>
    public static PlatformServices Headless() => new();

    /// <summary>
    /// The desktop machine: a window stands in for the phone. Storage needs no permission, there is no
    /// expansion-file store, the Android folders don't exist, and the install ID lives in the data
    /// folder. The window's own display and screen come from the backend.
    /// </summary>
    public static PlatformServices Desktop(IDisplayMetrics display, IScreenService screen, IEngineQuality engineQuality) => new()
    {
        dialog = new DesktopDialog(),
        display = display,
        screen = screen,
        engineQuality = engineQuality,
        benchmark = new CpuBenchmark(),
        probeUrls = PublicProbeUrls,
        ipEchoUrl = PublicIpEchoUrl,
        battery = new SysfsBattery(),
    };

    public static string[][] AndroidInternalFolders(string id) => new[]
    {
        new[] { "storage", "emulated", "0", "Android", "data", id, "files" },
        new[] { "data", "data", id, "files" },
    };

    public static string[][] AndroidExternalFolders(string id) => new[]
    {
        new[] { "storage", "sdcard0", "Android", "data", id, "files" },
        new[] { "storage", "sdcard1", "Android", "data", id, "files" },
        new[] { "mnt", "sdcard", "Android", "data", id, "files" },
    };

    // ---------------------------------------------------------------- the parts every machine can serve

    /// <summary>Storage needs no permission here: everything asked for is granted.</summary>
    private sealed class GrantedPermissions : IPermissionService
    {
        public bool IsGranted(string permission) => true;

        public void Request(IReadOnlyList<string> permissions, Action<IReadOnlyList<PermissionResult>> callback) =>
            callback(permissions.Select(p => new PermissionResult(p, PermissionStatus.Granted, false)).ToArray());

        public void OpenSettingsScreen(string action) => Dbg.Log("No settings screen for " + action);
    }

    /// <summary>No window to show a dialog in: the dialog is written to the log and stays up.</summary>
    private sealed class LoggedDialog : INativeDialog
    {
        public void Show(string title, string message, string button, Action? onButton, Action? onDismiss) =>
            Dbg.Log("Dialog: " + title + " - " + message + " [" + button + "]");
    }

    private sealed class NoExpansionFiles : IExpansionFileDownloader
    {
        public bool available => false;
        public string? GetExpansionFilePath() => null;
        public string? GetMainOBBPath(string expansionPath) => null;
        public string? GetPatchOBBPath(string expansionPath) => null;
        public void FetchOBB() { }
    }

    /// <summary>The drive's free space, counted in one-byte blocks.</summary>
    private sealed class DriveStats : IFileSystemStats
    {
        public IFolderStats Open(string folder) => new Stats(new DriveInfo(Path.GetFullPath(folder)).AvailableFreeSpace);

        private sealed class Stats(long free) : IFolderStats
        {
            public long blockSize => 1;
            public long availableBlocks => free;
            public void Dispose() { }
        }
    }

    /// <summary>A benchmark that has already measured the given score.</summary>
    public sealed class FixedBenchmark(float score) : IDeviceBenchmark
    {
        public int starts;
        public float averageScore { get; set; } = score;
        public float totalScore => averageScore;
        public void Start(GameObject host) => starts++;
    }

    private sealed class NoBattery : IBatteryInfo
    {
        public float level => -1f;
    }

    internal sealed class FixedDisplay(float x, float y) : IDisplayMetrics
    {
        public float xdpi => x;
        public float ydpi => y;
    }

    /// <summary>The engine's screen, which a headless host cannot resize: the wish is only logged.</summary>
    private sealed class EngineScreen : IScreenService
    {
        public int width => Screen.width;
        public int height => Screen.height;
        public void SetResolution(int width, int height, bool fullscreen) { }
    }
}
