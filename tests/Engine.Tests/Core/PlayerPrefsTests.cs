

/*
 * Tests the static PlayerPrefs store against real files in a temporary folder. Most tests open a
 * path, set values, save and open the path again, since reopening is what makes later reads come
 * from disk rather than memory. The rest damage the file, block its path or fill the disk, then
 * check three things: what is read, what is logged and what remains on disk. Errors a test
 * provokes are declared on a LogCapture before they are logged, because an undeclared one fails
 * the check when the capture ends.
 */
namespace Critterfold.Tests;

public class PlayerPrefsTests : ScopedTest
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each gets its own folder and starts
    /// without a file.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("cf-prefs-").FullName;
    private string PrefsPath => Path.Combine(_dir, PlayerPrefs.FileName);

    public override void Dispose()
    {
        // The store is static and outlives the test, so it is taken off this path before the
        // folder is deleted.
        PlayerPrefs.Open(null);
        base.Dispose();
        Directory.Delete(_dir, true);
    }

    [Fact]
    public void Values_survive_a_reopen_and_keep_their_types()
    {
        PlayerPrefs.Open(PrefsPath);
        PlayerPrefs.SetInt("i", 42);
        PlayerPrefs.SetFloat("f", 0.25f);
        PlayerPrefs.SetString("s", "héllo, \"world\"");
        PlayerPrefs.Save();

        PlayerPrefs.Open(PrefsPath);
        Assert.Equal(42, PlayerPrefs.GetInt("i"));
        Assert.Equal(0.25f, PlayerPrefs.GetFloat("f"));
        Assert.Equal("héllo, \"world\"", PlayerPrefs.GetString("s"));
        // A key read as another type answers the default.
        Assert.Equal(7, PlayerPrefs.GetInt("s", 7));
        Assert.Equal("d", PlayerPrefs.GetString("i", "d"));
    }

    [Fact]
    public void A_save_of_long_texts_writes_them_exactly_and_makes_no_copy_of_the_file()
    {
        PlayerPrefs.Open(PrefsPath);
        // Twelve runs of 4,000 letters give 48,000 characters before the endings, which is where
        // the size check below comes from. Each ending holds a quote, an accented letter, a line
        // separator and an angle bracket, which a JSON writer may have to escape.
        var texts = Enumerable.Range(0, 12).Select(i => new string((char)('a' + i), 4000) + "\"é\u2028<" + i).ToArray();
        for (int i = 0; i < texts.Length; i++) PlayerPrefs.SetString("text" + i, texts[i]);
        PlayerPrefs.SetInt("n", 3);
        PlayerPrefs.SetFloat("f", 1.5f);
        PlayerPrefs.Save();
        long fileBytes = new FileInfo(PrefsPath).Length;

        long saveBytes = SteadyState.FewestBytes(() =>
        {
            PlayerPrefs.SetInt("n", 4);
            PlayerPrefs.Save();
        });

        // The file is about 50 KB; a save costs the file handles and paths only (a copy of the file costs 100 KB or more).
        Assert.True(fileBytes > 48_000, "file bytes " + fileBytes);
        Assert.InRange(saveBytes, 0, 4_000);
        PlayerPrefs.Open(PrefsPath);
        for (int i = 0; i < texts.Length; i++) Assert.Equal(texts[i], PlayerPrefs.GetString("text" + i));
        Assert.Equal((4, 1.5f), (PlayerPrefs.GetInt("n"), PlayerPrefs.GetFloat("f")));
    }

    [Fact]
    public void A_save_over_a_kept_copy_makes_no_stream_no_folder_object_and_no_temporary_name()
    {
        PlayerPrefs.Open(PrefsPath);
        PlayerPrefs.SetString("profile", new string('p', 2000));
        int n = 0;
        PlayerPrefs.SetInt("n", n);
        PlayerPrefs.Save();
        // The first save had no earlier file to keep; this second one leaves the old copy, so the
        // measured saves run with a copy already in place.
        PlayerPrefs.SetInt("n", ++n);
        PlayerPrefs.Save();
        Assert.True(File.Exists(PlayerPrefs.BackupPath(PrefsPath)), "no old copy kept");

        long saveBytes = SteadyState.FewestBytes(() =>
        {
            // The number rises on every run, so however often the action is measured, the file
            // ends with n and the kept copy with n - 1.
            PlayerPrefs.SetInt("n", ++n);
            PlayerPrefs.Save();
        });

        // The file's handle and the rename's paths stay (under 200 B); a stream over the handle, the folder's object and
        // the temporary file's name cost about 600 B more.
        Assert.True(saveBytes < 320, $"a save allocates {saveBytes} B");
        PlayerPrefs.Open(PrefsPath);
        Assert.Equal(n, PlayerPrefs.GetInt("n"));
        // The copy before the last save is kept as before.
        PlayerPrefs.Open(PlayerPrefs.BackupPath(PrefsPath));
        Assert.Equal(n - 1, PlayerPrefs.GetInt("n"));
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void A_non_finite_float_saves_and_reads_back_with_the_other_keys(float value)
    {
        PlayerPrefs.Open(PrefsPath);
        PlayerPrefs.SetInt("coins", 5);
        PlayerPrefs.SetFloat("odd", value);
        PlayerPrefs.Save();

        PlayerPrefs.Open(PrefsPath);
        Assert.Equal(5, PlayerPrefs.GetInt("coins"));
        // The default of 1 shows up a lost key, as it differs from all three values. Equal treats
        // NaN as equal to itself, unlike the == operator.
        Assert.Equal(value, PlayerPrefs.GetFloat("odd", 1f));
    }

    [Fact]
    public void A_crash_mid_save_leaves_the_old_file_readable()
    {
        PlayerPrefs.Open(PrefsPath);
        PlayerPrefs.SetInt("coins", 5);
        PlayerPrefs.Save();
        // A save torn before its rename leaves only a partial temp file behind.
        File.WriteAllText(PrefsPath + ".tmp", "{\"coins\":{\"t\":\"i\",");

        PlayerPrefs.Open(PrefsPath);
        Assert.Equal(5, PlayerPrefs.GetInt("coins"));
    }

    [Fact]
    public void A_torn_file_is_reported_kept_aside_and_read_as_empty()
    {
        // Cut off in the middle of an object. Nothing was saved before, so there is no older copy
        // to fall back on and the store must start empty.
        File.WriteAllText(PrefsPath, "{\"coins\":{\"t\":\"i\",");
        using var log = new LogCapture();
        log.Expect("PlayerPrefs: unreadable preferences file kept as");

        PlayerPrefs.Open(PrefsPath);

        Assert.False(PlayerPrefs.HasKey("coins"));
        Assert.Contains(log.Entries, e => e.Type == LogType.Error && e.Message.Contains("unreadable preferences"));
        // Exactly one file may be set aside, and its text must be what was found, unchanged.
        var backup = Assert.Single(Directory.GetFiles(_dir, PlayerPrefs.FileName + ".corrupt-*"));
        Assert.Equal("{\"coins\":{\"t\":\"i\",", File.ReadAllText(backup));
    }

    [Theory]
    [InlineData("{\"coins\":{\"t\":\"i\",\"v\":1},\"coins\":{\"t\":\"i\",\"v\":2}}", 0)] // a key given twice
    [InlineData("{\"coins\":{\"t\":\"i\",\"v\":1},\"pad\":{\"t\":\"s\",\"v\":\"xxxxxxxxxxxxxxxxxxxxxxxx\"}}", 64)] // over the size cap
    public void Every_unreadable_form_is_kept_aside_and_the_store_starts_empty_and_saves(string text, long cap)
    {
        File.WriteAllText(PrefsPath, text);
        using var log = new LogCapture();
        log.Expect("PlayerPrefs: unreadable preferences file kept as");
        // Zero leaves the limit alone. With 64, the second text is valid JSON but too long, so its
        // size alone gets it refused.
        if (cap > 0) PlayerPrefs.MaxFileBytes = cap;
        PlayerPrefs.Open(PrefsPath);

        Assert.False(PlayerPrefs.HasKey("coins"));
        Assert.Contains(log.Entries, e => e.Type == LogType.Error && e.Message.Contains("unreadable preferences"));
        Assert.Equal(text, File.ReadAllText(Assert.Single(Directory.GetFiles(_dir, PlayerPrefs.FileName + ".corrupt-*"))));
        PlayerPrefs.SetInt("coins", 3);
        PlayerPrefs.Save();
        // The limit is static and would carry over into later tests, so it goes back to the
        // default before the reopen.
        PlayerPrefs.MaxFileBytes = PlayerPrefs.DefaultMaxFileBytes;
        PlayerPrefs.Open(PrefsPath);
        Assert.Equal(3, PlayerPrefs.GetInt("coins"));
    }

    [Fact]
    public void A_directory_in_place_of_the_file_runs_on_empty_preferences_without_saving()
    {
        Directory.CreateDirectory(PrefsPath);
        using var log = new LogCapture();
        log.Expect("is a directory; running on empty preferences without saving");
        PlayerPrefs.Open(PrefsPath);
        PlayerPrefs.SetInt("coins", 3);
        PlayerPrefs.Save();
        // Saved twice on purpose: the checks below allow one error and one "not saving" notice in
        // all.
        PlayerPrefs.Save();

        // The value lives on in memory although nothing can be written.
        Assert.Equal(3, PlayerPrefs.GetInt("coins"));
        Assert.True(Directory.Exists(PrefsPath));
        Assert.Contains("is a directory", PlayerPrefs.NotSavingReason);
        Assert.Single(log.Entries, e => e.Type == LogType.Error && e.Message.Contains("is a directory"));
        Assert.Single(log.Entries, e => e.Message.StartsWith("PlayerPrefs: not saving", StringComparison.Ordinal));
    }

    [Fact]
    public void A_failing_save_is_logged_and_never_thrown()
    {
        // An ordinary file stands where the store's folder should be, so no file can be created
        // beneath it.
        var blocker = Path.Combine(_dir, "a file");
        File.WriteAllText(blocker, "");
        PlayerPrefs.Open(Path.Combine(blocker, PlayerPrefs.FileName));
        PlayerPrefs.SetInt("coins", 3);
        using var log = new LogCapture();
        log.Expect("PlayerPrefs: could not save");

        PlayerPrefs.Save();
        Assert.Contains(log.Entries, e => e.Type == LogType.Error && e.Message.StartsWith("PlayerPrefs: could not save", StringComparison.Ordinal));
        Assert.Equal(3, PlayerPrefs.GetInt("coins"));
    }

    [Fact]
    public void On_a_full_disk_saves_fail_said_once_keep_the_saved_file_and_resume_when_space_returns()
    {
        PlayerPrefs.Open(PrefsPath);
        PlayerPrefs.SetInt("coins", 5);
        PlayerPrefs.Save();
        var failures = new List<Exception>();
        PlayerPrefs.saveFailed += failures.Add;
        using var log = new LogCapture();
        log.Expect("PlayerPrefs: could not save " + PrefsPath + ": the storage is full");

        using (new FullDisk())
        {
            // Four saves fail, for 6 to 9, yet one log entry and one saveFailed event are expected
            // for the whole run.
            for (int i = 6; i < 10; i++)
            {
                PlayerPrefs.SetInt("coins", i);
                PlayerPrefs.Save();
            }
            Assert.True(PlayerPrefs.SaveFailing);
        }

        var error = Assert.Single(log.Entries, e => e.Type is LogType.Error or LogType.Exception);
        Assert.Equal("PlayerPrefs: could not save " + PrefsPath + ": the storage is full (No space left on device : '" + PrefsPath + ".tmp'); later saves try again without saying so", error.Message);
        Assert.True(Storage.IsFull(Assert.Single(failures)));
        // A failed save must also clear away its temporary file.
        Assert.False(File.Exists(PrefsPath + ".tmp"));
        // What was saved before the disk filled is what a restart would read.
        Assert.Contains("\"v\":5", File.ReadAllText(PrefsPath));

        // No value is set after the space returns: the last one, 9, is still waiting in memory,
        // and this save writes it and ends the failing state.
        PlayerPrefs.Save();
        Assert.False(PlayerPrefs.SaveFailing);
        PlayerPrefs.Open(PrefsPath);
        Assert.Equal(9, PlayerPrefs.GetInt("coins"));
        Assert.Single(failures);
    }

    [Fact]
    public void A_link_at_the_temporary_name_is_never_followed()
    {
        var outside = Path.Combine(_dir, "outside.txt");
        File.WriteAllText(outside, "keep me");
        // Writing through the link would overwrite outside.txt. Its text must stay as it was, the
        // link must be gone, and the save must still succeed.
        File.CreateSymbolicLink(PrefsPath + ".tmp", outside);
        PlayerPrefs.Open(PrefsPath);
        PlayerPrefs.SetInt("coins", 3);
        PlayerPrefs.Save();

        Assert.Equal("keep me", File.ReadAllText(outside));
        Assert.False(File.Exists(PrefsPath + ".tmp"));
        PlayerPrefs.Open(PrefsPath);
        Assert.Equal(3, PlayerPrefs.GetInt("coins"));
    }

    [Fact]
    public void DeleteKey_and_DeleteAll_persist()
    {
        PlayerPrefs.Open(PrefsPath);
        PlayerPrefs.SetInt("a", 1);
        PlayerPrefs.SetInt("b", 2);
        // Removed before the first save, so the reopen checks that it was left out of the file. By
        // contrast, "b" is already on disk when DeleteAll runs, so the last reopen shows that the
        // emptied store was written.
        PlayerPrefs.DeleteKey("a");
        PlayerPrefs.Save();
        PlayerPrefs.Open(PrefsPath);
        Assert.False(PlayerPrefs.HasKey("a"));
        Assert.True(PlayerPrefs.HasKey("b"));
        PlayerPrefs.DeleteAll();
        PlayerPrefs.Save();
        PlayerPrefs.Open(PrefsPath);
        Assert.False(PlayerPrefs.HasKey("b"));
    }

    [Fact]
    public void A_torn_file_falls_back_to_the_last_good_copy_and_the_next_flush_mends_it()
    {
        PlayerPrefs.Open(PrefsPath);
        PlayerPrefs.SetInt("coins", 5);
        PlayerPrefs.Save();
        // The second save turns the file holding 5 into the kept copy. Once the main file is torn,
        // the reopen therefore gives 5, not 6.
        PlayerPrefs.SetInt("coins", 6);
        PlayerPrefs.Save();
        Assert.True(File.Exists(PlayerPrefs.BackupPath(PrefsPath)));
        File.WriteAllText(PrefsPath, "{\"coins\":{\"t\":\"i\",");
        using var log = new LogCapture();
        log.Expect("PlayerPrefs: unreadable preferences file kept as");

        PlayerPrefs.Open(PrefsPath);
        Assert.Equal(5, PlayerPrefs.GetInt("coins"));
        // Saves without setting anything, so what is written is the recovered 5, and the reopen
        // must find it.
        PlayerPrefs.Save();
        PlayerPrefs.Open(PrefsPath);
        Assert.Equal(5, PlayerPrefs.GetInt("coins"));
        Assert.Contains(log.Entries, e => e.Type == LogType.Error && e.Message.Contains("unreadable preferences"));
    }
}
