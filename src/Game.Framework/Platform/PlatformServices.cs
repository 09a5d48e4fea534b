namespace Critterfold;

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
