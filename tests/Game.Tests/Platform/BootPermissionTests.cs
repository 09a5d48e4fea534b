/*
 * Runs the boot's permissions scene frame by frame against scripted permission answers, a
 * recording dialog and scripted expansion files. A test queues its answers first, calls Boot, then
 * steps the host and presses or dismisses boxes until the splash is active or the application has
 * quit. The remaining tests call AndroidPermissions and GooglePlayDownloader directly, for their
 * log lines and texts. The constructor installs the scripted services before a scene loads, since
 * the boot reads them from PlatformServices.current.
 */
using Critterfold.Engine.Net;

namespace Critterfold.Tests.Platform;

public sealed class BootPermissionTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly LogCapture _log = new();
    private readonly ScriptedPermissions _permissions = new();
    private readonly RecordingDialog _dialog = new();
    /// <summary>
    /// Unavailable unless a test says otherwise, so the boot tests pass through the expansion
    /// branch without a download.
    /// </summary>
    private readonly ScriptedExpansionFiles _expansion = new() { available = false };

    public BootPermissionTests()
    {
        var services = PlatformServices.Headless();
        services.permissions = _permissions;
        services.dialog = _dialog;
        services.expansionFiles = _expansion;
        PlatformServices.current = services;
        SceneManager.RegisterScene(BuiltInScenes.Permissions, BuiltInScenes.BuildPermissions);
        // The splash is registered with an empty builder: these tests need only its name as the
        // active scene, not its contents.
        SceneManager.RegisterScene(BuiltInScenes.Splash, () => { });
    }

    public void Dispose()
    {
        _host.Dispose();
        _log.Dispose();
    }

    private bool AtSplash() => SceneManager.GetActiveScene().name == BuiltInScenes.Splash;

    private void Boot() => SceneManager.LoadScene(BuiltInScenes.Permissions);

    /// <summary>
    /// Reading is granted in both uses, so the result for writing alone decides the outcome. The
    /// rationale flag says whether the player may be asked again.
    /// </summary>
    private static PermissionResult[] Answer(PermissionStatus write, bool rationale) => new[]
    {
        new PermissionResult(AndroidPermissions.ReadExternalStorage, PermissionStatus.Granted, false),
        new PermissionResult(AndroidPermissions.WriteExternalStorage, write, rationale),
    };

    // Manifest address, what the server answers (0: no request), whether the expansion-file branch runs.
    [Theory]
    [InlineData(false, 0, true)]
    [InlineData(true, 200, false)]
    [InlineData(true, 404, true)]
    public void Granted_storage_goes_straight_to_the_manifest_and_the_splash_loads_either_way(bool packaged, int status, bool expansionBranch)
    {
        _permissions.granted = true;
        // Status 0 goes with the unpackaged row, where the default assets path leads to no
        // request, so the transport is never asked.
        var transport = new StatusTransport(status);
        WebRequest.transport = transport;
        // An http address as the assets path is what makes the boot fetch the manifest over the
        // transport.
        if (packaged) Application.streamingAssetsPath = "http://127.0.0.1:9/app.apk!/assets";

        Boot();
        Assert.True(_host.StepUntil(AtSplash, 30));

        Assert.Empty(_dialog.shown);
        Assert.Equal(0, _permissions.requests);
        // Only the path is compared, so the host and port of the address don't matter here.
        Assert.Equal(packaged ? new[] { "/app.apk!/assets/StreamingAssetsManifest_android.txt" } : Array.Empty<string>(),
            transport.requests.Select(u => u.AbsolutePath));
        // The expansion branch asks the downloader whether it is there; its two lines are diagnostic.
        Assert.Equal(expansionBranch ? 1 : 0, _expansion.asked);
        Assert.Equal(expansionBranch, _log.Contains("OBB - START"));
        Assert.Equal(expansionBranch, _log.Contains("OBB - END"));
        // An unavailable downloader does nothing at all.
        Assert.False(_log.Contains("AndroidDownloadOBB"));
        // A manifest answered with 404 is an ordinary case: the boot goes on by the expansion
        // branch without logging an error.
        Assert.Empty(_log.OfType(LogType.Error));
    }

    [Fact]
    public void A_german_player_is_asked_again_after_a_refusal_and_a_final_refusal_quits()
    {
        Application.systemLanguage = SystemLanguage.German;
        // Two refusals in a row. The first still allows an explanation and leads to another
        // request; the second doesn't, and ends in the final box.
        _permissions.answers.Enqueue(Answer(PermissionStatus.Denied, rationale: true));
        _permissions.answers.Enqueue(Answer(PermissionStatus.Denied, rationale: false));

        Boot();
        _host.Step(3);
        Assert.Equal(("Erlaubnis Erforderlich", "OK"), (_dialog.last.title, _dialog.last.button));
        Assert.Equal("Um Critterfold zu spielen  - Romp ! Benötigt Zugriff auf den Gerätespeicher.", _dialog.last.message);

        // Pressing the button sends the first request. Its refusal comes back within the call, so
        // the second box is up without another frame.
        _dialog.Press();
        Assert.Equal("Fehlende Erlaubnis", _dialog.last.title);
        Assert.True(_log.Contains("Permission [android.permission.WRITE_EXTERNAL_STORAGE] is [Denied], should show explanation?: True"));

        // Closing the box counts like pressing it: the second request goes out and takes the
        // second answer.
        _dialog.Dismiss();
        Assert.Equal(("Erlaubnis Verweigert", "ABWEISEN"), (_dialog.last.title, _dialog.last.button));
        Assert.Equal(3, _dialog.shown.Count);
        // While the final box is open the boot stands still, neither loading the splash nor
        // quitting.
        _host.Step(5);
        Assert.False(AtSplash());
        Assert.False(_host.HasQuit);

        _dialog.Dismiss();
        _host.Step();
        Assert.True(_host.HasQuit);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_denied_box_quits_by_its_button_or_by_closing(bool pressButton)
    {
        // A refusal without rationale skips the "Missing Permission" box, so one answer is enough
        // to reach the final box.
        _permissions.answers.Enqueue(Answer(PermissionStatus.Denied, rationale: false));
        Boot();
        _host.Step(2);
        // Closes the first box, which sends the request.
        _dialog.Dismiss();
        Assert.Equal("Permissions Denied", _dialog.last.title);
        if (pressButton) _dialog.Press(); else _dialog.Dismiss();
        _host.Step();
        Assert.True(_host.HasQuit);
    }

    [Fact]
    public void The_boot_waits_for_the_grant_and_then_loads_the_splash()
    {
        _permissions.answers.Enqueue(Answer(PermissionStatus.Granted, rationale: false));
        Boot();
        // Twenty frames without a press show that the boot really waits for the player and doesn't
        // open a second box meanwhile.
        _host.Step(20);
        Assert.False(AtSplash());
        Assert.Equal("Permission Required", Assert.Single(_dialog.shown).title);

        _dialog.Press();
        // The grant is recorded within the press itself. The scene change needs further frames,
        // which is why the next line steps.
        Assert.True(AndroidPermissions.permissionGranted);
        Assert.True(_host.StepUntil(AtSplash, 5));
        Assert.Single(_dialog.shown);
    }

    [Fact]
    public void Already_granted_permissions_are_logged_and_not_asked_for()
    {
        _permissions.granted = true;
        // With both permissions wanted and already granted, the call sets the flag and logs both
        // names, but makes no request.
        AndroidPermissions.OnRequestPermissions(true, true);
        Assert.True(AndroidPermissions.permissionGranted);
        Assert.Equal(0, _permissions.requests);
        Assert.True(_log.Contains("User already granted all these permissions: android.permission.READ_EXTERNAL_STORAGE,android.permission.WRITE_EXTERNAL_STORAGE"));
    }

    // Folder, main file, patch file; the lines expected and whether the download starts.
    public static TheoryData<string?, string?, string?, string[], bool> ExpansionCases => new()
    {
        { null, null, null, new[] { "E:AndroidDownloadOBB: External storage is not available!" }, false },
        { "/obb/", "/obb/main.1.obb", null, new[] { "L:AndroidDownloadOBB: mainPath: main.1.obb", "E:AndroidDownloadOBB: patchPath is not available!" }, false },
        { "/obb/", null, null, new[] { "E:AndroidDownloadOBB: mainPath is not available!", "E:AndroidDownloadOBB: patchPath is not available!", "L:AndroidDownloadOBB: FetchOBB" }, true },
    };

    /// <summary>
    /// The fetch needs a folder and both files missing. With main.1.obb present and no patch, the
    /// main file's name is logged, the patch is reported missing and nothing is fetched.
    /// </summary>
    [Theory]
    [MemberData(nameof(ExpansionCases))]
    public void The_expansion_file_is_fetched_only_when_neither_file_is_there(string? folder, string? main, string? patch, string[] lines, bool fetched)
    {
        (_expansion.available, _expansion.folder, _expansion.main, _expansion.patch) = (true, folder, main, patch);
        // The prefix stands for the level, E for an error and L for anything else. The closing END
        // line is itself logged as an error, so it is expected in every case.
        var expected = new[] { "L:AndroidDownloadOBB - START" }.Concat(lines).Append("E:AndroidDownloadOBB - END").ToArray();
        foreach (var line in expected.Where(l => l.StartsWith("E:", StringComparison.Ordinal))) _log.Expect(line[2..]);
        var routine = GooglePlayDownloader.DownloadOBB();
        // An iterator runs nothing until its first MoveNext. False from that very call means the
        // routine went through to its end without waiting a frame.
        Assert.False(routine.MoveNext());

        // The full log is compared in order, so an extra line or a swapped pair fails too.
        Assert.Equal(expected, _log.Entries.Select(e => (e.Type == LogType.Error ? "E:" : "L:") + e.Message));
        Assert.Equal(fetched ? 1 : 0, _expansion.fetches);
    }

    [Fact]
    public void Every_language_has_its_own_texts_and_others_read_english()
    {
        // Add returns false for a text already seen. Six languages with three texts each must
        // therefore give 18 different strings, which catches a translation left in another
        // language.
        var seen = new HashSet<string>();
        foreach (var language in new[] { SystemLanguage.English, SystemLanguage.French, SystemLanguage.German,
                     SystemLanguage.Portuguese, SystemLanguage.Russian, SystemLanguage.Spanish })
        {
            Application.systemLanguage = language;
            Assert.True(seen.Add(AndroidPermissions.Localization_DevicePermissionTitle(0)));
            Assert.True(seen.Add(AndroidPermissions.Localization_PermissionDeniedTitle()));
            Assert.True(seen.Add(AndroidPermissions.Localization_Settings()));
        }
        // Japanese is not among the languages above, so it must fall back to the English texts.
        Application.systemLanguage = SystemLanguage.Japanese;
        Assert.Equal(("Missing Permission", "DISMISS", "SETTINGS"),
            (AndroidPermissions.Localization_DevicePermissionTitle(1), AndroidPermissions.Localization_Dismiss(), AndroidPermissions.Localization_Settings()));
        Application.systemLanguage = SystemLanguage.Spanish;
        Assert.Equal("Skeddle Necesita acceder al almacenamiento externo para poder funcionar.", AndroidPermissions.Localization_DevicePermissionBody(1));
    }
}
