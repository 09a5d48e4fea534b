/*
 * Checks the helpers that touch the platform: type lookup by name, device class, free disk space,
 * side files in the persistent folder, and whether the game can take requests or quit. Tests on
 * files work on the real disk and compare directory listings from before and after, so stray files
 * show up. Managers are placed in static slots by the tests that need them, and Dispose empties
 * those slots and resets the device caches before it ends the host.
 */
using System.Text.RegularExpressions;
using QF.Waiters;

namespace Critterfold.Tests;

public sealed class SharedUtilsPlatformTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly LogCapture _log = new();
    /// <summary>
    /// Initialisers run from top to bottom, so the path is read with the host already in place.
    /// </summary>
    private readonly string _folder = Application.persistentDataPath;

    public void Dispose()
    {
        CoreManagerBase<CoreLoadingManager>.coreInstance = null;
        CoreManagerBase<CoreLevelManager>.coreInstance = null;
        SystemInfo.deviceModel = "test model";
        // Comes after the model is set, so a value cached later cannot rest on the older model.
        SharedUtils.ResetDeviceCaches();
        _host.Dispose();
        _log.Dispose();
    }

    // ---------------------------------------------------------------- types

    [Theory]
    [InlineData("QF.Waiters.WaitController", typeof(WaitController))]
    [InlineData("Critterfold.GCR", typeof(GCR))]
    [InlineData("Critterfold.CoreSharedUtils", typeof(CoreSharedUtils))]
    [InlineData("Critterfold.Engine.GameObject", null)] // the engine's, not the game's
    [InlineData("System.IO.File", null)]
    [InlineData("GCR", null)] // not a full name
    [InlineData("Nope", null)]
    [InlineData("System.Private.CoreLib, System.IO.File", null)]
    public void Types_are_found_by_full_name_only_among_the_games_own(string name, Type? expected)
    {
        // Both lookups have to agree. The framework's own Type.GetType would resolve
        // System.IO.File, which has to come back as null here.
        Assert.Equal(expected, CoreSharedUtils.GetTypeFromAllUserTypes(name));
        Assert.Equal(expected, CoreSharedUtils.GetType(name));
    }

    [Fact]
    public void A_type_name_never_loads_a_code_module()
    {
        // Resolving a type can load its assembly into the process. An unchanged count shows that
        // the names were only looked up among what was loaded already.
        int before = AppDomain.CurrentDomain.GetAssemblies().Length;
        Assert.Null(CoreSharedUtils.GetType("System.Security.Cryptography.Xml.SignedXml"));
        Assert.Null(CoreSharedUtils.GetType("Microsoft.VisualBasic.Strings"));
        Assert.Equal(before, AppDomain.CurrentDomain.GetAssemblies().Length);
    }

    [Fact]
    public void The_wider_type_maps_reach_loaded_and_public_types()
    {
        Assert.Equal(typeof(string), CoreSharedUtils.GetTypeFromAllPublicTypes("System.String"));
        Assert.Equal(typeof(GameObject), CoreSharedUtils.GetTypeFromAllPublicTypes("Critterfold.Engine.GameObject"));
        // The narrowest of the maps: public types of the game itself, so an internal type and
        // System.String are both missing from it.
        Assert.Equal(typeof(GCR), CoreSharedUtils.GetTypeFromAllPublicExecutingTypes("Critterfold.GCR"));
        Assert.Null(CoreSharedUtils.GetTypeFromAllPublicExecutingTypes("Critterfold.DateRules")); // internal
        Assert.Null(CoreSharedUtils.GetTypeFromAllPublicExecutingTypes("System.String"));
    }

    // ---------------------------------------------------------------- device

    [Theory]
    [InlineData(DeviceType.Handheld, 390, 520, 100, 2)] // exactly 6.5 inches
    [InlineData(DeviceType.Handheld, 1536, 2048, 264, 2)]
    [InlineData(DeviceType.Handheld, 389, 520, 100, 1)]
    [InlineData(DeviceType.Handheld, 1080, 1920, 0, 1)] // unknown density
    [InlineData(DeviceType.Desktop, 1920, 1080, 96, 0)]
    [InlineData(DeviceType.Console, 1920, 1080, 96, -1)]
    [InlineData(DeviceType.Unknown, 1920, 1080, 96, -1)]
    public void Client_device_type(DeviceType type, int width, int height, float dpi, int expected) =>
        Assert.Equal(expected, CoreSharedUtils.ClientDeviceType(type, width, height, dpi));

    /// <summary>
    /// Takes no arguments, so the running device is classified, with the same 0 as the Desktop row
    /// above. Handhelds get 2 from a diagonal of 6.5 inches up, else 1: 390 by 520 pixels at 100
    /// dpi is 650 / 100 = 6.5.
    /// </summary>
    [Fact]
    public void The_desktop_player_is_a_desktop() => Assert.Equal(0, CoreSharedUtils.GetClientDeviceType());

    // ---------------------------------------------------------------- disk space

    [Fact]
    public void Free_space_is_the_drives_answer_and_no_file_is_left()
    {
        long free = new DriveInfo(_folder).AvailableFreeSpace;
        var before = AllFiles();

        Assert.True(CoreSharedUtils.CanFitBytesOnDisk(0));
        Assert.True(CoreSharedUtils.CanFitBytesOnDisk(1));
        // Half of the free space leaves room for other programs that write to the drive while the
        // test runs.
        Assert.True(CoreSharedUtils.CanFitBytesOnDisk(free / 2));
        // More than the drive has: a sparse test file would have been granted this on Linux.
        Assert.False(CoreSharedUtils.CanFitBytesOnDisk(free + (1L << 40)));
        // The largest long leaves no room for a margin: adding anything to it would overflow to a
        // negative number and seem to fit.
        Assert.False(CoreSharedUtils.CanFitBytesOnDisk(long.MaxValue));
        Assert.False(CoreSharedUtils.CanFitBytesOnDisk(-1));

        // The question must be answered without leaving a probe file behind.
        Assert.Equal(before, AllFiles());
    }

    /// <summary>
    /// Starts at the parent of the persistent folder so that files written outside it are seen too.
    /// Sorted, because GetFiles promises no order and two listings are compared.
    /// </summary>
    private string[] AllFiles() =>
        Directory.GetFiles(Path.GetDirectoryName(_folder)!, "*", SearchOption.AllDirectories).Order().ToArray();

    // ---------------------------------------------------------------- side files

    [Fact]
    public void Side_files_round_trip_in_the_persistent_folder()
    {
        // A file that does not exist loads as null, without an exception or a logged error being
        // expected.
        Assert.Null(SharedUtils.Load("save.bin"));
        Assert.True(SharedUtils.Save("save.bin", new byte[] { 1, 2, 3 }));
        Assert.True(SharedUtils.Save("Profile_2-b.json", new byte[] { 4 }));
        // Saving under a used name replaces the content: three bytes become one, with no remainder
        // of the longer file.
        Assert.True(SharedUtils.Save("save.bin", new byte[] { 9 }));
        Assert.Equal(new byte[] { 9 }, File.ReadAllBytes(Path.Combine(_folder, "save.bin")));
        Assert.Equal(new byte[] { 9 }, SharedUtils.Load("save.bin"));
        Assert.DoesNotContain(Directory.GetFiles(_folder), f => f.EndsWith(".tmp", StringComparison.Ordinal));

        Assert.True(SharedUtils.Save("save.bin", null)); // null bytes delete
        Assert.False(File.Exists(Path.Combine(_folder, "save.bin")));
        Assert.True(SharedUtils.Save("other.bin", null)); // and create nothing
        Assert.False(File.Exists(Path.Combine(_folder, "other.bin")));
        // Deleting a file that is not there counts as success.
        Assert.True(SharedUtils.Delete("other.bin"));
        Assert.Equal("", SharedUtils.GetDocumentsPath());
    }

    [Theory]
    [InlineData("../escape.bin")]
    [InlineData("..")]
    [InlineData("sub/file.bin")]
    [InlineData("sub\\file.bin")]
    [InlineData("/tmp/file.bin")]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("save.bin\0.txt")]
    [InlineData("~")]
    [InlineData(null)]
    public void Side_file_names_that_could_leave_the_folder_are_refused(string? name)
    {
        // Names hold characters such as dots and backslashes that mean something in a pattern,
        // hence the escape. A null name is reported as empty text.
        _log.Expect(new Regex("^Refused file name: " + Regex.Escape(name ?? "") + "$"));
        var outside = Path.Combine(Path.GetDirectoryName(_folder)!, "escape.bin");
        // Planted where "../escape.bin" would lead, so a null from Load means refusal and not just
        // a missing file, and a Delete that got through would change the listing.
        File.WriteAllBytes(outside, new byte[] { 7 });
        var before = AllFiles();

        Assert.False(SharedUtils.Save(name!, new byte[] { 1 }));
        // Null bytes mean deletion, so this route out of the folder has to be refused too.
        Assert.False(SharedUtils.Save(name!, null));
        Assert.Null(SharedUtils.Load(name!));
        Assert.False(SharedUtils.Delete(name!));

        Assert.Equal(before, AllFiles());
        // Save twice, Load and Delete: four calls, each with its own error.
        Assert.Equal(4, _log.OfType(LogType.Error).Count(e => e.Message.StartsWith("Refused file name", StringComparison.Ordinal)));
    }

    // ---------------------------------------------------------------- game state

    [Fact]
    public void Requests_wait_for_loads_and_minigames()
    {
        Assert.False(SharedUtils.CanReceiveRequests()); // no loading manager: counts as loading

        // The loading manager reads its time-out from the global settings, which the game always has.
        Critterfold.Tests.Runner.ShippedSettings.Start(_host);
        var loading = new GameObject("LoadingManager").AddComponent<LoadingManager>();
        CoreManagerBase<CoreLoadingManager>.coreInstance = loading;
        Assert.True(SharedUtils.CanReceiveRequests());

        var levels = new GameObject("LevelManager").AddComponent<LevelManager>();
        CoreManagerBase<CoreLevelManager>.coreInstance = levels;
        Assert.True(SharedUtils.CanReceiveRequests()); // no current level
        levels.CurrentLevelDef = new LevelDef { levelType = ELevelType.MINIGAME };
        Assert.False(SharedUtils.CanReceiveRequests());
        // Another level type lifts the block again, so it is the minigame that counts and not just
        // having a level.
        levels.CurrentLevelDef = new LevelDef { levelType = ELevelType.MAIN_MENU };
        Assert.True(SharedUtils.CanReceiveRequests());

        // The level in place allows requests, so the refusal that follows comes from the loading
        // alone.
        loading.LoadingStart();
        Assert.False(SharedUtils.CanReceiveRequests());
        Assert.True(SharedUtils.PassedAgeCheck());
    }

    [Fact]
    public void The_quit_handler_quits_when_no_main_core_runs()
    {
        SharedUtils.OnAndroidQuit(new Message());
        // HasQuit is read after a full frame, so a quit that is carried out at the end of the
        // frame is counted too.
        _host.Step();
        Assert.True(_host.HasQuit);
        Assert.False(SharedUtils.androidPromptOnScreen);
    }
}
