using Critterfold.App;

namespace Critterfold.Tests;

/// <summary>
/// The game on the app's own shipped folder, on a headless host with 60 fps frames: booted to the main menu,
/// and a run started from the play button as a returning player (the gameplay tutorial done).
/// </summary>
public sealed class ShippedGame : IDisposable
{
    public const float Frame = 1f / 60f;
    private readonly string _root = Path.Combine(Path.GetTempPath(), "critterfold-shipped-" + Guid.NewGuid().ToString("N"));
    public readonly LogCapture Log = new();
    public readonly HeadlessHost Host;

    public ShippedGame()
    {
        Host = new HeadlessHost(DataFolder, Frame, AppFolders.Shipped(), Path.Combine(_root, "cache"));
    }

    /// <summary>The host's persistent data folder.</summary>
    public string DataFolder => Path.Combine(_root, "data");

    public void Dispose()
    {
        BuildSettings.current = null;
        Host.Dispose();
        Log.Dispose();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    /// <summary>Every error, exception and failed assertion logged, nothing left out.</summary>
    public IEnumerable<string> Errors => Log.Entries.Where(e => e.Type is LogType.Error or LogType.Exception or LogType.Assert)
        .Select(e => e.Message + (e.Exception != null ? " " + e.Exception : ""));

    public static FrolixGameManager Game => FrolixGameManager.instance!;

    public static Runner_Player Player => Game.player!;

    public void Until(Func<bool> inCondition, float inSeconds, string inWhat) =>
        Assert.True(Host.StepUntil(inCondition, (int)(inSeconds / Frame)), inWhat + " did not happen; errors: " + string.Join("\n", Errors));

    /// <summary>The start-up road of the app, to the main menu, open.</summary>
    public UI_Window_Main StartToTheMenu()
    {
        BuildSettings.current = BuildSettings.Load(Path.Combine(AppFolders.App(), "buildsettings.json"));
        BuiltInScenes.SeedShippedStoreVersion(BuildSettings.current.version);
        BuiltInScenes.Register();
        SceneManager.LoadScene(BuiltInScenes.Permissions);
        Until(() => FrolixGameManager.instance != null && CoreWindowManager.GetWindow(FrolixGameManager.MainWindowID) is { IsOpen: true }, 60f, "the main menu");
        return (UI_Window_Main)CoreWindowManager.GetWindow(FrolixGameManager.MainWindowID)!;
    }

    /// <summary>From the start-up road to a running run with its character on the track.</summary>
    public void StartRun()
    {
        StartToTheMenu();
        PressPlay();
        Until(() => Game.PlayerIsRunning && Player.RunnerMesh != null, 15f, "the run after its intro");
    }

    /// <summary>The main menu's play button, as a returning player (the gameplay tutorial done): the intro starts.</summary>
    public void PressPlay()
    {
        UserInfoManager.instance!.GameplayTutorialCompleted = true;
        var play = CoreWindowManager.GetWindow(FrolixGameManager.MainWindowID)!.GetType().GetMethod("BtnClicked_Play", Type.EmptyTypes)!;
        play.Invoke(CoreWindowManager.GetWindow(FrolixGameManager.MainWindowID), null);
    }
}
