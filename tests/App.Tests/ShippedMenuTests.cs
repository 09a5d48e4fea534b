using System.Text.Json;
using Critterfold.Engine.Audio;

namespace Critterfold.Tests;

/// <summary>
/// The main menu as the app ships it, on a headless host on the app's shipped folder: what the start writes
/// (analytics, the install ID), the interface sounds a tap plays, and how the currency strip takes large amounts.
/// </summary>
public sealed class ShippedMenuTests : IDisposable
{
    private readonly ShippedGame _game = new();
    private readonly ScriptedInput _input = new();

    public void Dispose() => _game.Dispose();

    private string DataFolder => _game.DataFolder;

    private IEnumerable<string> Errors => _game.Errors;

    private void Until(Func<bool> inCondition, float inSeconds, string inWhat) => _game.Until(inCondition, inSeconds, inWhat);

    // The start-up road of the app, to the main menu, with the scripted taps as the window's input.
    private UI_Window_Main StartToTheMenu()
    {
        Input.source = _input;
        var menu = _game.StartToTheMenu();
        _game.Host.StepSeconds(1f);
        return menu;
    }

    private static Rect WorldRect(Component c)
    {
        var corners = new Vector3[4];
        ((Critterfold.Engine.UI.RectTransform)c.transform).GetWorldCorners(corners);
        return Rect.MinMaxRect(corners[0].X, corners[0].Y, corners[2].X, corners[2].Y);
    }

    private void Tap(Component c)
    {
        var r = WorldRect(c);
        _input.Click(new Vector2(r.x + r.width / 2f, r.y + r.height / 2f));
        _game.Host.Step(3);
    }

    // ---------------------------------------------------------------- the menu's track

    [Fact]
    public void The_menu_opens_over_its_filled_track_and_what_only_the_run_needs_is_prepared_after_it_is_open()
    {
        var menu = _game.StartToTheMenu();
        var game = ShippedGame.Game;
        // The first frame the menu is open: the track behind it is already filled.
        Assert.True(menu.IsOpen);
        Assert.True(game.levelGenerator!.ActiveObstacles.Count > 0, "the menu opened over an empty track");
        // The uploads and the run's sounds, which the menu does not need, come once it is open.
        Assert.False(game.RunAssetsPrepared);
        Until(() => game.RunAssetsPrepared, 10f, "the run's assets prepared");
        Assert.Empty(Errors);
    }

    // The loading blocker fades out over the menu for half a second after the menu's template is in; a tap on play
    // in the menu's first open frame is the menu's, not the fading screen's.
    [Fact]
    public void A_tap_on_play_in_the_first_frame_the_menu_is_open_starts_the_run()
    {
        Input.source = _input;
        var menu = _game.StartToTheMenu();
        Assert.True(menu.IsOpen);
        Assert.True(UI_LoadingBlocker.instance is { IsVisibleOrFading: true }, "the blocker had already gone: the tap would not meet it");
        _input.Click(ShippedSession.Centre(ShippedSession.ButtonFor(menu, nameof(UI_Window_Main.BtnClicked_Play))));
        _game.Host.Step(3);
        Assert.False(menu.IsOpen, "the tap on play was not taken");
        Assert.Empty(Errors);
    }

    // ---------------------------------------------------------------- analytics and the install ID

    [Fact]
    public void The_start_up_check_is_the_first_event_in_the_events_file_once_the_menu_is_up()
    {
        StartToTheMenu();
        var service = Assert.IsType<LocalAnalyticsService>(LocalAnalyticsService.current);
        Assert.True(service.enabled, "the shipped charts switch analytics on");
        Assert.True(service.Flush());
        Assert.StartsWith(DataFolder, service.FilePath, StringComparison.Ordinal);
        var first = JsonDocument.Parse(File.ReadLines(service.FilePath).First()).RootElement;
        Assert.Equal((AnalyticsKeys.STARTUP_CHECK, "custom"), (first.GetProperty("name").GetString(), first.GetProperty("kind").GetString()));
        Assert.Equal(Application.version, first.GetProperty("params").GetProperty("app_version").GetString());
        Assert.Empty(Errors);
    }

    [Fact]
    public void An_install_id_that_cannot_be_kept_does_not_stop_the_start()
    {
        // Something else at the ID's name: the start goes on, with an ID for this run.
        Directory.CreateDirectory(Path.Combine(DataFolder, PlatformServices.InstallIdFileName));
        StartToTheMenu();
        Assert.True(Guid.TryParseExact(PlatformManager.GetDeviceID(), "D", out _));
        Assert.Equal(DiagnosticLines.Kept, _game.Log.Entries.Any(e => e.Type == LogType.Warning && e.Message.StartsWith("Install ID not kept", StringComparison.Ordinal)));
        Assert.Empty(Errors);
    }

    // ---------------------------------------------------------------- interface sounds

    // The clips that began to sound since the given count of starts (a clip is named after its path's last part).
    private static string[] StartedClips(int inFrom) => AudioOutput.started.Skip(inFrom).Select(v => v.Clip.name).ToArray();

    private static int Heard => AudioOutput.started.Count;

    private static void AssertPlayed(string[] inClips, params string[] inSounds)
    {
        foreach (var s in inSounds)
            Assert.True(inClips.Contains(s), s + " was not played; heard: " + string.Join(", ", inClips));
    }

    [Fact]
    public void Taps_on_the_shipped_menu_and_its_settings_play_the_click_the_popup_chime_the_toggle_and_the_close_chime()
    {
        var menu = StartToTheMenu();
        var settingsButton = menu.transform.Find("Content/Settings")!.GetComponent<QFButton>()!;

        int before = Heard;
        Tap(settingsButton);
        Until(() => CoreWindowManager.GetWindow(UI_Window_MainMenuSettings.WindowID) is { IsOpen: true }, 5f, "the settings window");
        _game.Host.StepSeconds(0.5f);
        AssertPlayed(StartedClips(before), "Click", "PopupOpen");

        var settings = (UI_Window_MainMenuSettings)CoreWindowManager.GetWindow(UI_Window_MainMenuSettings.WindowID)!;
        before = Heard;
        Tap(settings.PowerSaveToggle!);
        _game.Host.StepSeconds(0.5f);
        AssertPlayed(StartedClips(before), "Toggle");

        before = Heard;
        _game.Host.StepSeconds(0.5f);
        Tap(settings.GetComponentsInChildren<QFButton>().Single(b => b.name == "Close"));
        Until(() => !settings.IsAlive() || !settings.IsOpen, 5f, "the settings window's close");
        _game.Host.StepSeconds(0.5f);
        AssertPlayed(StartedClips(before), "Click", "WindowClose");
        Assert.Empty(Errors);
    }

    // ---------------------------------------------------------------- the currency strip

    public static TheoryData<int, int, int, int> Amounts => new()
    {
        { 25_000, 120, 9, 48_210 },
        { int.MaxValue, int.MaxValue, int.MaxValue, int.MaxValue },
    };

    [Theory]
    [MemberData(nameof(Amounts))]
    public void The_menu_shows_every_amount_inside_its_strip_clear_of_the_title(int inSuns, int inPizza, int inKeys, int inBest)
    {
        // The player's saved profile.
        PlayerPrefs.SetInt(UserInfoManager.KeyPlayerSuns, inSuns);
        PlayerPrefs.SetInt(UserInfoManager.KeyPlayerPizzaSlices, inPizza);
        PlayerPrefs.SetInt(UserInfoManager.KeyPlayerKeys, inKeys);
        PlayerPrefs.SetInt(UserInfoManager.KeyHighScore, inBest);
        var menu = StartToTheMenu();
        var profile = UserInfoManager.instance!;
        var strip = menu.GetComponentInChildren<UI_Window_CurrencyPanel>()!;

        Assert.Equal((NumberText.Short(profile.Suns, 4), NumberText.Short(profile.PizzaSlices, 4), NumberText.Short(profile.Keys, 4)),
            (strip.SunText, strip.PizzaSliceText, strip.KeyText));
        Assert.Equal(NumberText.Short(profile.HighScore, 6), menu.HighScoreText);
        Assert.All(new[] { strip.SunText, strip.PizzaSliceText, strip.KeyText }, t => Assert.InRange(t.Length, 1, 4));

        var pill = WorldRect(strip.transform.Find("Pill")!);
        var banner = WorldRect(menu.transform.Find("Content/Banner")!);
        Assert.True(pill.xMax < banner.xMin, "the strip " + pill + " runs under the title " + banner);
        foreach (var name in new[] { "SunIcon", "Suns", "PizzaIcon", "PizzaSlices", "KeyIcon", "Keys" })
        {
            var r = WorldRect(strip.transform.Find(name)!);
            Assert.True(r.xMin >= pill.xMin && r.xMax <= pill.xMax, name + " " + r + " is not inside the strip " + pill);
        }
        Assert.Empty(Errors);
    }
}
