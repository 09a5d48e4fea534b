namespace Critterfold.Tests;

/// <summary>
/// The shipped game on a full disk (an injected write fault, <see cref="FullDisk"/>): a first start that cannot
/// install its charts, and a played profile whose saves start failing.
/// </summary>
public sealed class FullDiskTests : IDisposable
{
    private const float Frame = 1f / 60f;
    private readonly string _root = Path.Combine(Path.GetTempPath(), "critterfold-fulldisk-" + Guid.NewGuid().ToString("N"));
    private readonly LogCapture _log = new();
    private readonly HeadlessHost _host;

    public FullDiskTests()
    {
        _host = new HeadlessHost(Path.Combine(_root, "data"), Frame, AppFolders.Shipped(), Path.Combine(_root, "cache"));
        BuildSettings.current = BuildSettings.Load(Path.Combine(AppFolders.App(), "buildsettings.json"));
        BuiltInScenes.SeedShippedStoreVersion(BuildSettings.current.version);
        BuiltInScenes.Register();
    }

    public void Dispose()
    {
        BuildSettings.current = null;
        _host.Dispose();
        try { Directory.Delete(_root, true); } catch (IOException) { }
        _log.Dispose();
    }

    private IEnumerable<string> Errors => _log.Entries.Where(e => e.Type is LogType.Error or LogType.Exception).Select(e => e.Message);

    private static string OutOfSpaceText => ErrorOverlayTexts.Lookup(ErrorOverlayTexts.OutOfSpaceID, UI_Reset.GetLanguage);

    [Fact]
    public void A_first_start_on_a_full_disk_shows_the_out_of_space_overlay()
    {
        using var full = new FullDisk();
        // The shipped charts cannot be installed; the start-up's other checks then find no charts and are ignored.
        _log.Expect("IOException: No space left on device");
        _log.Expect("Unable to copy included chart ");
        _log.Expect("Forced offline mode, but the shipped copy of database charts_shared could not be installed: the storage is full.");
        _log.Expect("Reset: OUT_OF_SPACE");
        _log.Expect("RESET: OUT_OF_SPACE Error Code: 22");
        _log.Expect("instance is NULL: ");
        _log.Expect("RESET: NO_CHARTS");
        SceneManager.LoadScene(BuiltInScenes.Permissions);

        // The overlay first asks the connection probe, whose answer comes in real time: wait for it in real time
        // too, as frames without a window can run far ahead of the clock on a loaded machine.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        for (int frame = 0; !(UI_Reset.instance is { labelMessage.text.Length: > 0 }); frame++)
        {
            Assert.True(frame < (int)(30f / Frame) || clock.Elapsed.TotalSeconds < 20, "no overlay; errors: " + string.Join("\n", Errors));
            if (frame >= (int)(30f / Frame)) Thread.Sleep(5);
            _host.Step();
        }

        Assert.Equal("Your device is out of space. Please clear some space and try again.", UI_Reset.instance!.labelMessage!.text);
        Assert.Contains(Errors, e => e.StartsWith("RESET: OUT_OF_SPACE Error Code: 22", StringComparison.Ordinal));
        Assert.DoesNotContain(Errors, e => e.StartsWith("RESET: NO_INTERNET", StringComparison.Ordinal));
    }

    [Fact]
    public void A_played_profile_on_a_full_disk_keeps_what_was_saved_and_the_player_is_told_once()
    {
        SceneManager.LoadScene(BuiltInScenes.Permissions);
        Assert.True(_host.StepUntil(() => FrolixGameManager.instance != null && CoreWindowManager.GetWindow(FrolixGameManager.MainWindowID) is { IsOpen: true }, (int)(60f / Frame)),
            "the main menu; errors: " + string.Join("\n", Errors));
        var profile = UserInfoManager.instance!;
        profile.GiveSuns(40, AcquisitionType.Soft, TransactionContext.Reward, "", true);
        _host.Step(2);
        int saved = profile.Suns;
        var prefs = PlayerPrefs.FilePath!;
        _log.Expect("PlayerPrefs: could not save " + prefs + ": the storage is full");
        _log.Clear();
        _log.Expect("PlayerPrefs: could not save " + prefs + ": the storage is full");

        using (new FullDisk())
        {
            // Several runs' worth of results, each saved at the end of its frame.
            for (int i = 0; i < 5; i++)
            {
                profile.GiveSuns(10, AcquisitionType.Soft, TransactionContext.Reward, "", true);
                _host.Step(2);
            }
            Assert.True(_host.StepUntil(() => CoreWindowManager.GetWindow(CoreWindowManager.OkPopupID) is { IsOpen: true }, (int)(5f / Frame)), "no message");
        }

        var popup = CoreWindowManager.GetWindow(CoreWindowManager.OkPopupID)!;
        Assert.Contains(OutOfSpaceText, popup.GetComponentsInChildren<Critterfold.Engine.UI.RichTextLabel>(true).Select(l => l.text));
        Assert.Single(Errors, e => e.StartsWith("PlayerPrefs: could not save " + prefs + ": the storage is full", StringComparison.Ordinal));
        // On disk: what was saved before the disk filled.
        PlayerPrefs.Open(prefs);
        Assert.Equal(saved, PlayerPrefs.GetInt(UserInfoManager.KeyPlayerSuns));
    }
}
