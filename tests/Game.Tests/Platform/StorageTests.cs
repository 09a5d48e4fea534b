/*
 * Runs saved-file storage and the free-space count against real folders under a temporary root.
 * The constructor installs a headless PlatformServices as the shared current one, with both
 * candidate lists empty, and a test fills those lists before it asks PersistentDataPathUtil for
 * anything. From them comes an ordered list of usable folders: internal, external, then the engine
 * folder. Saves and lookups work through that list. Failures are expected to show up as log lines
 * and a null, false or -1 result, so a test announces each expected line to LogCapture first.
 */
using System.Text.RegularExpressions;
namespace Critterfold.Tests.Platform;

public sealed class StorageTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly LogCapture _log = new();
    private readonly string _root = Directory.CreateTempSubdirectory("storage-").FullName;
    private readonly PlatformServices _services = PlatformServices.Headless();

    public StorageTests()
    {
        // With both lists empty, Application.persistentDataPath is the only candidate left, so a
        // test that sets no folders sees just the engine folder.
        _services.internalFolders = Array.Empty<string[]>();
        _services.externalFolders = Array.Empty<string[]>();
        PlatformServices.current = _services;
    }

    public void Dispose()
    {
        // The log capture goes last, so it is still in place while the host shuts down and the
        // folder is removed.
        _host.Dispose();
        Directory.Delete(_root, true);
        _log.Dispose();
    }

    private string Dir(string name) => Path.Combine(_root, name);

    /// <summary>
    /// Candidates are held as folder names without a root, so "/tmp/x/files" becomes "tmp", "x",
    /// "files". Untrimmed, the leading slash would give an empty first name.
    /// </summary>
    private static string[] Components(string path) => path.TrimStart('/').Split('/');

    [Fact]
    public void The_first_writable_candidate_of_each_kind_is_kept_and_the_engine_folder_comes_last_once()
    {
        // This line comes from the "blocked" candidate: making a folder where a file stands throws
        // an IOException, which is logged while the search goes on to the next candidate.
        _log.Expect("IOException: The file '");
        Directory.CreateDirectory(Dir("internal-b"));
        Directory.CreateDirectory(Dir("external-a"));
        File.WriteAllText(Dir("blocked"), "a file where the folder should be");
        _services.internalFolders = new[]
        {
            Components(Dir("missing-parent/files")), // parent absent: rejected, nothing made
            Components(Dir("blocked")),             // not a folder: rejected
            Components(Dir("internal-b/files")),    // leaf made
            Components(Dir("internal-b/other")),    // never tried: one internal folder is enough
        };
        _services.externalFolders = new[] { Components(Dir("external-a/files")) };
        Application.persistentDataPath = Dir("internal-b/files"); // already listed: not twice

        // Internal folders come before external ones. The engine folder equals the first entry, so
        // the list stays at two.
        Assert.Equal(new[] { Dir("internal-b/files"), Dir("external-a/files") }, PersistentDataPathUtil.PersistentDataPaths);
        Assert.Equal(Dir("internal-b/files"), PersistentDataPathUtil.PersistentDataPath);
        Assert.False(Directory.Exists(Dir("missing-parent")));
        Assert.False(Directory.Exists(Dir("internal-b/other")));
        Assert.Empty(Directory.GetFiles(Dir("internal-b/files"))); // the write test leaves nothing
    }

    [Fact]
    public void The_android_folders_are_absent_on_this_machine_so_the_engine_folder_is_the_one()
    {
        // Fresh services replace the emptied ones from the constructor, so the default candidate
        // lists are the ones tried here.
        PlatformServices.current = PlatformServices.Headless();
        Assert.Equal(new[] { Application.persistentDataPath }, PersistentDataPathUtil.PersistentDataPaths);
        Assert.Equal("/storage/emulated/0/Android/data/com.critterfold.romp/files",
            "/" + string.Join("/", PlatformServices.AndroidInternalFolders(PlatformServices.AppIdentifier)[0]));
    }

    [Fact]
    public void Without_any_folder_there_is_no_persistent_path()
    {
        // The candidate lists are already empty, so a blank engine folder leaves nothing to
        // choose. Lookups then give null and a save gives false; neither throws.
        Application.persistentDataPath = "";
        Assert.Null(PersistentDataPathUtil.PersistentDataPath);
        Assert.Null(PersistentDataPathUtil.GetPersistentFile("a.txt"));
        Assert.False(PersistentDataPathUtil.SaveData("a.txt", new byte[] { 1 }));
    }

    /// <summary>
    /// Only the parents are made here, because a candidate's last folder is created when the list
    /// is worked out. "one/files" gets index 0 as the internal folder and "two/files" index 1 as
    /// the external one.
    /// </summary>
    private void TwoFolders()
    {
        Directory.CreateDirectory(Dir("one"));
        Directory.CreateDirectory(Dir("two"));
        _services.internalFolders = new[] { Components(Dir("one/files")) };
        _services.externalFolders = new[] { Components(Dir("two/files")) };
    }

    [Fact]
    public void Saving_overwrites_the_copy_a_folder_already_holds_and_otherwise_takes_the_first_folder()
    {
        TwoFolders();
        Directory.CreateDirectory(Dir("two/files/cache"));
        // Four old bytes against one new byte show that the file is replaced whole: writing over
        // its start would leave 1, 9, 9, 9.
        File.WriteAllBytes(Dir("two/files/cache/a.bin"), new byte[] { 9, 9, 9, 9 });

        Assert.True(PersistentDataPathUtil.SaveData("cache/a.bin", new byte[] { 1 }));
        Assert.Equal(new byte[] { 1 }, File.ReadAllBytes(Dir("two/files/cache/a.bin")));
        Assert.False(File.Exists(Dir("one/files/cache/a.bin")));
        Assert.Equal(Dir("two/files/cache/a.bin"), PersistentDataPathUtil.GetPersistentFile("cache/a.bin"));

        Assert.True(PersistentDataPathUtil.SaveData("b.bin", new byte[] { 2 }));
        Assert.Equal(Dir("one/files/b.bin"), PersistentDataPathUtil.GetPersistentFile("b.bin"));
        // A save must leave no helper file beside its target.
        Assert.Equal(new[] { "a.bin" }, Directory.GetFiles(Dir("two/files/cache")).Select(Path.GetFileName));
    }

    [Fact]
    public void A_folder_that_cannot_take_the_file_passes_it_to_the_next_and_keeps_no_partial_file()
    {
        _log.Expect("SaveData: The file '");
        TwoFolders();
        // Reading the list creates "one/files". Without this step the next line would fail, since
        // only "one" exists so far.
        _ = PersistentDataPathUtil.PersistentDataPaths;
        // A file named "sub" makes "sub/c.bin" impossible in the first folder, so the save has to
        // move on to the second.
        File.WriteAllText(Dir("one/files/sub"), "a file where the folder should be");

        Assert.True(PersistentDataPathUtil.SaveData("sub/c.bin", new byte[] { 3, 4 }));
        Assert.Equal(new byte[] { 3, 4 }, File.ReadAllBytes(Dir("two/files/sub/c.bin")));
        Assert.Equal(new[] { "sub" }, Directory.GetFileSystemEntries(Dir("one/files")).Select(Path.GetFileName));
        Assert.Equal(new[] { "c.bin" }, Directory.GetFiles(Dir("two/files/sub")).Select(Path.GetFileName));

        // Starting past the first folder never touches it.
        Assert.True(PersistentDataPathUtil.SaveData("d.bin", new byte[] { 5 }, 1));
        // The last argument of SaveData is the index of the first folder to try, so 1 skips
        // "one/files".
        Assert.True(File.Exists(Dir("two/files/d.bin")));
        Assert.False(File.Exists(Dir("one/files/d.bin")));
    }

    [Theory]
    [InlineData("../escape.bin")]
    [InlineData("cache/../../escape.bin")]
    [InlineData("/tmp/escape.bin")]
    [InlineData("")]
    public void Paths_that_leave_the_folder_are_refused(string relative)
    {
        // The empty alternative in the pattern stands for the empty path, whose log line ends
        // right after the colon and space.
        _log.Expect(new Regex(@"^Refused path: (|\.\./escape\.bin|/tmp/escape\.bin|cache/\.\./\.\./escape\.bin)$"));
        TwoFolders();
        // Seen from "one/files", both "../escape.bin" and "cache/../../escape.bin" lead to this
        // file. If either got through, the lookup would find it or the save would overwrite it.
        File.WriteAllText(Dir("one/escape.bin"), "outside");

        Assert.False(PersistentDataPathUtil.SaveData(relative, new byte[] { 1 }));
        Assert.Null(PersistentDataPathUtil.GetPersistentFile(relative));
        Assert.Equal("outside", File.ReadAllText(Dir("one/escape.bin")));
        Assert.False(File.Exists("/tmp/escape.bin"));
    }

    [Fact]
    public void A_path_that_stays_inside_after_normalising_is_allowed()
    {
        TwoFolders();
        // "cache/.." cancels out and leaves "one/files/kept.bin". The check therefore has to judge
        // the resolved path, not the mere presence of "..".
        Assert.True(PersistentDataPathUtil.SaveData("cache/../kept.bin", new byte[] { 7 }));
        Assert.Equal(new byte[] { 7 }, File.ReadAllBytes(Dir("one/files/kept.bin")));
    }

    // Block size, blocks, whether reading fails, and the answer.
    [Theory]
    [InlineData(4096L, 3_000_000_000L, false, 12_288_000_000_000L)] // far beyond 32 bits, still right
    [InlineData(65536L, 65536L, false, 4_294_967_296L)]             // wraps to 0 in 32 bits
    [InlineData(long.MaxValue, 2L, false, -1L)]                     // beyond 64 bits
    [InlineData(4096L, -5L, false, -1L)]
    [InlineData(4096L, 10L, true, -1L)]
    public void Free_space_is_counted_in_64_bits_and_reads_minus_one_when_unknown(long size, long blocks, bool fail, long expected)
    {
        if (fail) _log.Expect("IOException: statistics unreadable");
        var stats = new FakeFolderStats { blockSize = size, blocks = blocks, fail = fail };
        _services.fileSystem = stats;

        // A negative block count gives -1 and not the product, which would be -20480 for 4096
        // times -5.
        Assert.Equal(expected, DiskSpace.FreeSpace);
        // The statistics are opened once and released once even when reading them throws.
        Assert.Equal((1, 1), (stats.opened, stats.released));
        // Only the failed read logs an exception; overflow and a negative count give -1 silently.
        Assert.Equal(fail, _log.OfType(LogType.Exception).Any());
    }

    [Fact]
    public void The_machine_reports_its_real_free_space()
    {
        long free = DiskSpace.FreeSpace;
        // The allowance is 1L << 30 bytes, which is 1 GiB.
        Assert.True(free > 0);
        // Other work on the machine moves it a little between the two readings.
        Assert.True(Math.Abs(new DriveInfo(Application.persistentDataPath).AvailableFreeSpace - free) < 1L << 30);
    }
}
