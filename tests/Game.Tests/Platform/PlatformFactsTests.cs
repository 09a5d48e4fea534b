/*
 * Checks what the platform layer reports about the device, how the install ID is kept, and which
 * root height a screen size gives. The usual pattern is to start a headless host, prepare a
 * PlatformServices object with the values of the case, make it PlatformServices.current, then ask
 * the static helpers. That slot is static, so the object has to be in place before the question.
 * The install ID tests start several hosts over one folder, which acts out restarts of the app.
 */
using Critterfold.Tests.Data;
using static Critterfold.Tests.Data.TextChartsFixture;

namespace Critterfold.Tests.Platform;

public sealed class PlatformFactsTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly LogCapture _log = new();

    public void Dispose()
    {
        _host.Dispose();
        _log.Dispose();
    }

    [Fact]
    public void The_desktop_reports_the_android_store_and_its_names()
    {
        // Run on a desktop, these helpers still answer as a mobile Android device, so code that
        // branches on them takes the mobile path in tests.
        Assert.Equal(SimplePlatform.Android, CorePlatformManager.GetSimplePlatformFromRunTime());
        Assert.Equal(new[] { "win32", "ios", "android", "osx", "webgl", "unknown" }, CorePlatformManager.SimplePlatformNames);
        Assert.Equal(SimplePlatform.Unknown, CorePlatformManager.EditorGetSimplePlatformFromBuildTarget());
        Assert.EndsWith("/StreamingAssetsManifest_android.txt", Permissions.ManifestPath());

        var facts = new[]
        {
            CorePlatformUtils.IsStandalone, CorePlatformUtils.IsStandaloneWindows, CorePlatformUtils.IsStandaloneMac,
            CorePlatformUtils.IsStandaloneLinux, CorePlatformUtils.IsWebPlayer, CorePlatformUtils.IsSteam,
            CorePlatformUtils.IsAmazon, CorePlatformUtils.IsApple, CorePlatformUtils.IsEditor, CorePlatformUtils.IsConsole,
        };
        Assert.All(facts, Assert.False);
        Assert.True(CorePlatformUtils.IsGooglePlay && CorePlatformUtils.IsMobile);
        Assert.Equal(Application.isDebugBuild, CorePlatformUtils.IsDebug);
        Assert.Empty(_log.Entries);
    }

    /// <summary>
    /// The diagonal in pixels over the density gives inches: 1080 by 1920 is about 2,203 pixels, so
    /// 339 DPI gives 6.50 and 333 DPI gives 6.62. The line between phone and tablet runs between
    /// the two.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 339f, "phone")]   // 6.5 in
    [InlineData(1080, 1920, 333f, "tablet")]  // 6.6 in
    [InlineData(1280, 720, 96f, "tablet")]    // a desktop window is large
    [InlineData(600, 400, 0f, "tablet")]      // no density: 96 DPI, 7.5 in
    [InlineData(400, 300, 0f, "phone")]       // no density: 96 DPI, 5.2 in
    public void The_device_type_follows_the_screen_diagonal(int w, int h, float dpi, string expected) =>
        Assert.Equal(expected, CorePlatformUtils.DeviceTypeFor(w, h, dpi));

    /// <summary>
    /// The first model has both sensors and still reports no motion, so its name overrides them.
    /// The second row has no gyroscope and still reports rotation, so the accelerometer decides
    /// both answers.
    /// </summary>
    [Theory]
    [InlineData("ChromeBook Pro", true, true, true, false)]
    [InlineData("Pixel 4", true, false, false, true)]
    [InlineData("Pixel 4", false, false, false, false)]
    public void A_chromebook_has_no_motion_or_rotation(string model, bool accelerometer, bool gyroscope, bool chromebook, bool motion)
    {
        SystemInfo.deviceModel = model;
        var services = PlatformServices.Headless();
        (services.accelerometer, services.gyroscope) = (accelerometer, gyroscope);
        PlatformServices.current = services;

        Assert.Equal(model, CorePlatformUtils.ModelName);
        Assert.Equal(chromebook, CorePlatformUtils.IsChromebook);
        Assert.Equal(motion, CorePlatformUtils.MotionControlSupported);
        Assert.Equal(motion, CorePlatformUtils.RotationSupported);
    }

    /// <summary>
    /// 100 and 200 give 150. A zero on either axis discards the reading, or 0 and 300 would also
    /// give 150.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 96f)]       // no metrics: the engine's density
    [InlineData(100f, 200f, 150f)]
    [InlineData(0f, 300f, 96f)]     // half a reading is no reading
    public void The_density_is_the_mean_of_the_display_metrics(float x, float y, float expected)
    {
        var services = PlatformServices.Headless();
        services.display = new PlatformServices.FixedDisplay(x, y);
        PlatformServices.current = services;

        Assert.Equal(expected, SharedUtils.GetDPI());
        Assert.True(_log.Contains("Android DPI: " + expected.ToString(System.Globalization.CultureInfo.InvariantCulture)));
    }

    [Fact]
    public void Set_resolution_logs_and_asks_the_screen()
    {
        var screen = new RecordingScreen();
        var services = PlatformServices.Headless();
        services.screen = screen;
        PlatformServices.current = services;

        CoreSharedUtils.SetResolution(1080, 2280, true);
        CoreSharedUtils.SetResolution(640, 360, false);

        Assert.Equal(new[] { (1080, 2280, true), (640, 360, false) }, screen.calls);
        Assert.Equal(DiagnosticLines.Only("SetResolution 1080x2280 : True", "SetResolution 640x360 : False"), _log.Messages);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Post_processing_follows_the_quality(bool hq)
    {
        var tagged = new GameObject("Volume") { tag = SharedUtils.PostProcessingTag };
        var volume = tagged.AddComponent<PostProcessVolume>();
        // Without the tag this volume must be left on, also when the quality is low.
        var untagged = new GameObject("Other").AddComponent<PostProcessVolume>();
        var cameraObject = new GameObject("Camera") { tag = "MainCamera" };
        cameraObject.AddComponent<Camera>();
        var layer = cameraObject.AddComponent<PostProcessLayer>();
        // Both start in the opposite state, so the call has to change them for the test to pass.
        volume.enabled = layer.enabled = !hq;

        SharedUtils.SetPostProcessing(hq);

        Assert.Equal((hq, hq, true), (volume.enabled, layer.enabled, untagged.enabled));
    }
}

public sealed class InstallIdTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("install-id-").FullName;

    public void Dispose() => Directory.Delete(_folder, true);

    /// <summary>
    /// One call acts out one run of the app: a new host and new services over the same folder.
    /// Assert.Same wants the same string object twice, so within a run the ID comes from memory,
    /// not from a second read of the file.
    /// </summary>
    private string IdOnANewHost()
    {
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        var services = PlatformServices.Headless();
        services.installIdFolder = _folder;
        PlatformServices.current = services;
        var id = PlatformManager.GetDeviceID();
        Assert.Same(id, PlatformManager.GetDeviceID());
        return id;
    }

    [Fact]
    public void The_install_id_is_random_and_survives_restarts()
    {
        var first = IdOnANewHost();
        Assert.True(Guid.TryParseExact(first, "D", out _));
        Assert.Equal(first, IdOnANewHost());
        // The file holds the ID and nothing else, not even a line end.
        Assert.Equal(first, File.ReadAllText(Path.Combine(_folder, PlatformServices.InstallIdFileName)));

        // Another install (another folder) has another ID.
        using (var host = new HeadlessHost())
            Assert.NotEqual(first, PlatformManager.GetDeviceID());
    }

    [Fact]
    public void A_damaged_install_id_is_replaced_and_then_kept()
    {
        File.WriteAllText(Path.Combine(_folder, PlatformServices.InstallIdFileName), "not-an-id; rm -rf");
        var id = IdOnANewHost();
        Assert.True(Guid.TryParseExact(id, "D", out _));
        // A second run finds the same ID, so the replacement was written to the file and not just
        // held in memory.
        Assert.Equal(id, IdOnANewHost());
    }

    private sealed class NoScreen : IScreenService
    {
        public int width => 1280;
        public int height => 720;
        public void SetResolution(int width, int height, bool fullscreen) { }
    }

    // The user's configuration folders the app could be named in, as the desktop finds them: only looked at, never changed.
    private static string[] AppConfigEntries()
    {
        // An XDG_CONFIG_HOME that is empty or relative is ignored in favour of .config in the
        // user's home.
        var setting = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        var config = !string.IsNullOrEmpty(setting) && Path.IsPathRooted(setting)
            ? setting
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
        // Gives one line per entry with its last write time, so a file added, removed or written
        // to makes two snapshots differ. A folder that does not exist adds nothing. Sorting makes
        // the result independent of the order the file system lists entries in.
        return new[] { "critterfold", PlatformServices.AppIdentifier }
            .Select(name => Path.Combine(config, name))
            .Where(Directory.Exists)
            .SelectMany(folder => Directory.GetFileSystemEntries(folder, "*", SearchOption.AllDirectories))
            .Select(entry => entry + " " + File.GetLastWriteTimeUtc(entry).Ticks)
            .Order(StringComparer.Ordinal)
            .ToArray();
    }

    [Fact]
    public void The_desktop_keeps_it_in_the_data_folder_and_writes_nothing_to_the_configuration_folder()
    {
        // Taken before the host and the services exist, so that anything they write is seen as a
        // difference.
        var before = AppConfigEntries();
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        var services = PlatformServices.Desktop(new PlatformServices.FixedDisplay(0f, 0f), new NoScreen(), new EngineQualitySettings());
        Assert.Null(services.installIdFolder);
        PlatformServices.current = services;
        var id = PlatformManager.GetDeviceID();
        Assert.Equal(id, File.ReadAllText(Path.Combine(Application.persistentDataPath, PlatformServices.InstallIdFileName)));
        Assert.Equal(before, AppConfigEntries());
    }

    public static TheoryData<string> UnwritableFolders => new() { "a file in the folder's place", "a read-only file system", "a folder at the file's name" };

    [Theory]
    [MemberData(nameof(UnwritableFolders))]
    public void A_folder_that_takes_no_file_still_gives_the_run_one_id(string why)
    {
        // Three ways to fail: the folder cannot be made because a file has its name, the file
        // system refuses, or the ID file cannot be opened because a directory has its name.
        var folder = why switch
        {
            "a file in the folder's place" => Path.Combine(_folder, "blocked"),
            // Not even the superuser makes a file there.
            "a read-only file system" => "/sys/critterfold-install-id-test",
            _ => _folder,
        };
        if (why == "a file in the folder's place") File.WriteAllText(folder, "not a folder");
        if (why == "a folder at the file's name") Directory.CreateDirectory(Path.Combine(folder, PlatformServices.InstallIdFileName));

        using var host = new HeadlessHost();
        using var log = new LogCapture();
        var services = PlatformServices.Headless();
        services.installIdFolder = folder;
        PlatformServices.current = services;
        var id = PlatformManager.GetDeviceID();
        Assert.True(Guid.TryParseExact(id, "D", out _));
        Assert.Same(id, PlatformManager.GetDeviceID());
        // File.Exists is false for a directory, so this also holds where one has the file's name.
        Assert.False(File.Exists(Path.Combine(folder, PlatformServices.InstallIdFileName)));
        // One warning although the ID was asked for twice, and none when diagnostic lines are not
        // kept.
        Assert.Equal(DiagnosticLines.Kept ? 1 : 0, log.Entries.Count(e => e.Type == LogType.Warning && e.Message.StartsWith("Install ID not kept", StringComparison.Ordinal)));
        Assert.DoesNotContain(log.Entries, e => e.Type is LogType.Error or LogType.Exception);
    }
}

public sealed class RootResolutionTests : IDisposable
{
    private readonly TextChartsFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Theory]
    [InlineData(1080, 1920, 1334, true)]  // the screen size has its own row
    [InlineData(1440, 2560, 1536, false)] // no row: the standard setting
    public void The_reference_height_comes_from_the_screen_size_row_or_the_standard_setting(int w, int h, int expected, bool phone)
    {
        // The chart below has no row 21, and the lookup of it logs this error.
        _f.Log.Expect("Unable to find DefID: 21 on GlobalChart");
        // Row 35 offers 1100, which neither case may return: a row named after the screen's size
        // wins, and without one the standard 1536 applies.
        _f.WriteShared(false, Table("GlobalChart", GlobalHeader,
            Row("25", "RootManualHeightStandardRes", "1536", "-1", "-1", "0"),
            Row("35", "RootManualHeightPhone", "1100", "-1", "-1", "0"),
            Row("9001", "RootManualHeight_Android_1080x1920", "1334", "-1", "-1", "0")));
        _f.Start();
        var services = PlatformServices.Headless();
        // The size must be current before the manager is added, since the results are checked
        // right after that with no further call.
        services.screen = new RecordingScreen { width = w, height = h };
        PlatformServices.current = services;
        var manager = new GameObject("PlatformManager").AddComponent<PlatformManager>();

        Assert.Equal(expected, CoreSharedUtils.rootResolution);
        Assert.Equal(expected, SharedUtils.rootResolution);
        Assert.Equal(phone, manager.IsPhone);
        // A size without a row is a normal case, so the failed search by name must not be logged.
        Assert.False(_f.Log.Contains("RootManualHeight_Android"));
    }
}
