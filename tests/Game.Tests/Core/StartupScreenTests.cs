using Critterfold.Engine.UI;

namespace Critterfold.Tests.CoreFramework;

/// <summary>What the player sees while the game starts and restarts: some full-screen picture in every frame.</summary>
public class StartupScreenTests : LoadingFixture
{
    private bool AtMainMenu() =>
        SceneManager.GetActiveScene().name == "Main_Menu" && LevelManager.instance.IsAlive()
        && LevelManager.instance.IsLevelFinishedLoading && !CoreLoadingManager.ProgressScreenIsVisible;

    // The picture that fills the screen this frame, topmost first; null when the screen would be left black.
    private static string? Picture()
    {
        if (UI_Reset.instance is { IsShown: true }) return "error overlay";
        if (UI_ProgressScreen.instance is { IsVisibleOrFading: true } progress && progress.groupBlocker is { activeInHierarchy: true })
            // Nothing on this road reports progress, so the bar has no business showing.
            return progress.progressBarGroup is { activeInHierarchy: true } ? "progress overlay with its bar" : "progress overlay";
        var painting = Object.FindObjectsOfType<Camera>()
            .Where(c => c.isActiveAndEnabled && c.clearFlags is CameraClearFlags.SolidColor or CameraClearFlags.Skybox)
            .OrderBy(c => c.depth).FirstOrDefault();
        if (painting == null) return null;
        return painting.name == SceneBackdrop.ObjectName ? "backdrop" : "camera " + painting.name;
    }

    // Steps until the main menu is up, noting per scene the pictures shown, and fails on the first frame without one
    // before the main-menu level's scene is in, whose own camera is the picture from then on.
    private List<string> StepToMainMenu(int maxFrames)
    {
        var seen = new List<string>();
        for (int i = 0; i < maxFrames && SceneManager.GetActiveScene().name != BuiltInScenes.MainMenu; i++)
        {
            Host.Step();
            string scene = SceneManager.GetActiveScene().name;
            var picture = Picture();
            Assert.True(picture != null, "nothing on screen in frame " + Time.frameCount + " of scene " + scene + "; so far: " + string.Join(", ", seen));
            string entry = scene + ": " + picture;
            if (seen.Count == 0 || seen[^1] != entry) seen.Add(entry);
        }
        Assert.True(Host.StepUntil(AtMainMenu, 120), string.Join("\n", Errors));
        // The menu window's and sounds' bundles load off the main thread: the menu is settled once its window is open.
        Assert.True(Host.StepUntil(() => CoreWindowManager.GetWindow(FrolixGameManager.MainWindowID) is { IsOpen: true }, 600), string.Join("\n", Errors));
        return seen;
    }

    [Fact]
    public void Start_up_and_a_restart_show_the_sky_backdrop_or_the_progress_overlay_in_every_frame()
    {
        LogLines.Expect("Reset: FORCE_RESET");
        LogLines.Expect("RESET: FORCE_RESET Code: 0 No error.");
        LogLines.Expect("Beginning Reset");
        StartupSettings();
        WriteCharts(shipped: true);
        ShipOfflineCharts(allowOffline: true);
        SceneManager.LoadScene(BuiltInScenes.Permissions);

        var start = StepToMainMenu(120);
        Assert.Equal("Permissions: backdrop", start[0]);
        Assert.Contains("Splash: progress overlay", start);
        Assert.Contains("Loading: progress overlay", start);

        CoreSharedUtils.CoreReset(SplashError.FORCE_RESET, ErrorCode.None);
        // The error overlay re-tests the connection before it restarts, with the menu still up.
        Assert.True(Host.StepUntil(() => SceneManager.GetActiveScene().name != BuiltInScenes.MainMenu, 60));
        var restart = StepToMainMenu(300);
        // The restart's clearing passes take the progress overlay away; the "Loading" scene's backdrop stays up.
        Assert.Contains("Loading: backdrop", restart);
        Assert.Contains("Splash: progress overlay", restart);
        // The overlays made after the restart still have their rounded shapes to draw with.
        foreach (var overlay in new Component[] { UI_ProgressScreen.instance!, UI_Reset.instance! })
            Assert.All(overlay.GetComponentsInChildren<Image>(true).Where(i => i.sprite != null), i => Assert.True(i.sprite!.texture.IsAlive(), i.name));

        Assert.DoesNotContain(start.Concat(restart), p => p.EndsWith("with its bar", StringComparison.Ordinal));
    }

    [Fact]
    public void The_error_overlay_of_a_failed_splash_check_takes_a_tap_on_its_button()
    {
        // Offline at the splash: the connection check fails and raises its overlay, whose button restarts the game.
        LogLines.Expect("RESET: NO_INTERNET Code: 0 No error.");
        LogLines.Expect("#Splash#  (Error) NO INTERNET!");
        LogLines.Expect("Beginning Reset");
        StartupSettings();
        WriteCharts(shipped: true);
        ShipOfflineCharts(allowOffline: false);
        Probes.online = false;
        SceneManager.LoadScene(BuiltInScenes.Permissions);
        Host.Step(30);
        Assert.True(UI_Reset.instance is { IsShown: true });
        Assert.Equal("Splash", SceneManager.GetActiveScene().name);

        // A tap reaches a button only through a running event system, and the button must be on top where it is drawn.
        var events = EventSystem.current;
        Assert.True(events is { isActiveAndEnabled: true, currentInputModule.isActiveAndEnabled: true });
        var button = UI_Reset.instance!.groupButton!.GetComponent<Button>()!;
        var hits = new List<RaycastResult>();
        events!.RaycastAll(new PointerEventData(events) { position = new Vector2(button.transform.position.X, button.transform.position.Y) }, hits);
        Assert.True(hits.Count > 0 && hits[0].gameObject.GetComponentInParent<Button>() == button);

        Probes.online = true;
        UI_Reset.instance.PressButton();
        StepToMainMenu(300);
    }
}
