/*
 * Checks CoreLocalSaveManager on a headless host: typed values kept in PlayerPrefs, small side
 * files in the persistent data folder, the install ID and the encrypted login token. Reopening the
 * PlayerPrefs file stands for a restart, because values are then read back from disk. Errors that
 * a test provokes on purpose are announced to the log capture before the call that logs them.
 */
using System.Text.RegularExpressions;
namespace Critterfold.Tests.Profile;

public sealed class SettingsStoreTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly LogCapture _log = new();
    private static CoreLocalSaveManager Store => CoreLocalSaveManager.instance;
    private static string Folder => Application.persistentDataPath;

    public void Dispose()
    {
        // The host goes first, so the capture is still in place while it shuts down.
        _host.Dispose();
        _log.Dispose();
    }

    /// <summary>
    /// Saves before reopening, so pending values survive. Tests that ask whether the store flushed
    /// by itself call Open alone.
    /// </summary>
    private static void Restart()
    {
        PlayerPrefs.Save();
        PlayerPrefs.Open(PlayerPrefs.FilePath);
    }

    [Fact]
    public void Typed_values_read_their_defaults_until_written_and_survive_a_restart()
    {
        Assert.False(Store.GetBool("PowerSaving"));
        Assert.False(Store.HasKey("PowerSaving"));
        // The caller's default wins over the type's own; without one, the next line gets zero, an
        // empty string and a zero vector.
        Assert.Equal(1f, Store.GetFloat("MusicVolume", 1f));
        Assert.Equal((0, "", Vector3.Zero), (Store.GetInt("n"), Store.GetString("s"), Store.GetVector3("v")));

        int flushes = Store.flushCount;
        Store.SetBool("PowerSaving", true);
        // The one write that asks for no flush, so the four writes raise the count by three. The
        // flush of the next write carries this value to disk, which is why 0.25 is read back after
        // the reopening.
        Store.SetFloat("MusicVolume", 0.25f, inSaveNow: false);
        // The tiny component checks that a number needing an exponent comes back exactly.
        Store.SetVector3("v", new Vector3(1.5f, -2f, 1e-7f));
        Store.SetString("s", "hi");
        Assert.Equal(flushes + 3, Store.flushCount);

        PlayerPrefs.Open(PlayerPrefs.FilePath); // without a flush of its own: what the flushes wrote
        Assert.True(Store.GetBool("PowerSaving") && Store.HasKey("PowerSaving"));
        Assert.Equal(0.25f, Store.GetFloat("MusicVolume", 1f));
        Assert.Equal(new Vector3(1.5f, -2f, 1e-7f), Store.GetVector3("v"));
        Assert.Equal("hi", Store.GetString("s", "d"));
        Store.DeleteKey("s");
        Assert.Equal("d", Store.GetString("s", "d"));
    }

    [Fact]
    public void DeleteAll_takes_the_profile_keys_too_flushes_and_says_so()
    {
        _log.Expect("********** Delete All Local Saves **********");
        // Written past the store, straight into PlayerPrefs, to show that DeleteAll clears keys
        // the store never set.
        PlayerPrefs.SetInt("PlayerSuns", 40);
        Store.SetBool("PowerSaving", true);
        Store.DeleteAll();
        // Reopened without a save: had DeleteAll not flushed, the old file would bring the keys
        // back.
        PlayerPrefs.Open(PlayerPrefs.FilePath);
        Assert.False(PlayerPrefs.HasKey("PlayerSuns") || PlayerPrefs.HasKey("PowerSaving"));
        Assert.Contains("********** Delete All Local Saves **********", _log.OfType(LogType.Error).Select(e => e.Message));
    }

    /// <summary>
    /// Text that is no integer, the empty text included, reads as -1. A character outside ASCII is
    /// stored as a question mark, so "café" comes back as "caf?".
    /// </summary>
    [Theory]
    [InlineData("42", 42, "42")]
    [InlineData("-3", -3, "-3")]
    [InlineData("abc", -1, "abc")]
    [InlineData("", -1, "")]
    [InlineData("café", -1, "caf?")]
    public void Side_files_hold_ascii_text_and_read_as_integers_when_they_can(string written, int asInt, string asText)
    {
        Store.SaveNonPrefs("side.txt", written);
        Assert.Equal(asText, Store.LoadNonPrefsString("side.txt"));
        Assert.Equal(asInt, Store.LoadNonPrefsInt("side.txt"));
        // The integer overload replaces the earlier content and writes plain digits.
        Store.SaveNonPrefs("side.txt", 7);
        Assert.Equal("7", File.ReadAllText(Path.Combine(Folder, "side.txt")));
        Store.DeleteNonPrefs("side.txt");
        // A missing file gives the same answers as an empty one: an empty string and -1.
        Assert.Equal(("", -1), (Store.LoadNonPrefsString("side.txt"), Store.LoadNonPrefsInt("side.txt")));
    }

    [Theory]
    [InlineData("../escape.txt")]
    [InlineData("/tmp/rooted.txt")]
    [InlineData("sub/inner.txt")]
    [InlineData("sub\\inner.txt")]
    [InlineData("..")]
    [InlineData("")]
    [InlineData("bad:name")]
    public void Side_file_names_that_could_leave_the_folder_are_refused(string name)
    {
        // The alternatives are the names above, escaped; the empty first one stands for the empty
        // name.
        _log.Expect(new Regex(@"^Refused file name: (|\.\.|\.\./escape\.txt|/tmp/rooted\.txt|bad:name|sub/inner\.txt|sub\\inner\.txt)$"));
        _ = Store.deviceID; // made once per host, with its install-ID file
        // Counts from the parent folder down, so a file that "../escape.txt" put beside the data
        // folder would show as well.
        var before = Directory.GetFileSystemEntries(Path.GetDirectoryName(Folder)!, "*", SearchOption.AllDirectories).Length;
        Store.SaveNonPrefs(name, "x");
        Assert.Equal("", Store.LoadNonPrefsString(name));
        Assert.Equal(before, Directory.GetFileSystemEntries(Path.GetDirectoryName(Folder)!, "*", SearchOption.AllDirectories).Length);
        Assert.Contains(_log.OfType(LogType.Error), e => e.Message.StartsWith("Refused file name", StringComparison.Ordinal));
    }

    [Fact]
    public void The_profile_carries_the_platform_install_id()
    {
        // Format D is the hyphenated form without braces; other spellings of a GUID fail.
        Assert.True(Guid.TryParseExact(Store.deviceID, "D", out _));
        Assert.Equal(PlatformManager.GetDeviceID(), Store.deviceID);
    }

    [Fact]
    public void The_login_token_is_stored_encrypted_under_an_owner_only_key()
    {
        Store.SetString("vennet_token", "s3cret-token");
        Store.SetString("vennet_userName", "Pat");
        // Puts both values on disk, so the reads below must decrypt what the file holds and the
        // file text can be searched.
        Restart();
        Assert.Equal("s3cret-token", Store.GetString("vennet_token"));
        Assert.Equal("Pat", Store.GetString("vennet_userName"));
        var onDisk = File.ReadAllText(PlayerPrefs.FilePath!);
        Assert.DoesNotContain("s3cret", onDisk);
        // The user name stays readable, so encryption depends on the key. It also proves that the
        // searched file really holds these writes.
        Assert.Contains("Pat", onDisk);
        var keyFile = Path.Combine(Folder, CoreLocalSaveManager.KeyFileName);
        // Unix file modes do not exist on Windows, where GetUnixFileMode throws. Elsewhere only
        // the owner may read and write the key.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(keyFile));
        Assert.DoesNotContain(_log.Entries, e => e.Message.Contains("s3cret"));

        // Without its key (another machine's copy) the token reads as absent.
        File.Delete(keyFile);
        // Nothing is reopened after the delete, so the key file is needed at each read, and losing
        // it gives an empty string instead of an exception.
        Assert.Equal("", Store.GetString("vennet_token"));
    }
}
