using Critterfold.App;
using Critterfold.Engine.UI;

namespace Critterfold.Tests;

/// <summary>
/// The game on a headless host over the app's own shipped folder and build settings, started at "Permissions"
/// and played through scripted taps and keys: what the player's sessions in the menu tests share.
/// </summary>
public class ShippedSession : IDisposable
{
    public const float Frame = 1f / 60f;
    private readonly string _root;
    public readonly LogCapture Log = new();
    public readonly HeadlessHost Host;
    public readonly ScriptedInput Input = new();

    public ShippedSession(string inName)
    {
        _root = Path.Combine(Path.GetTempPath(), "critterfold-" + inName + "-" + Guid.NewGuid().ToString("N"));
        Host = new HeadlessHost(DataFolder, Frame, AppFolders.Shipped(), Path.Combine(_root, "cache"));
    }

    /// <summary>The host's persistent data folder.</summary>
    public string DataFolder => Path.Combine(_root, "data");

    public void Dispose()
    {
        BuildSettings.current = null;
        Host.Dispose();
        try { Directory.Delete(_root, true); } catch (IOException) { }
        Log.Dispose(); // last: it fails the test on an undeclared error line
    }

    /// <summary>Every error, exception and failed assertion logged, nothing left out.</summary>
    public IEnumerable<string> Errors => Log.Entries.Where(e => e.Type is LogType.Error or LogType.Exception or LogType.Assert)
        .Select(e => e.Message + (e.Exception != null ? " " + e.Exception : ""));

    public void Until(Func<bool> inCondition, float inSeconds, string inWhat) =>
        Assert.True(Host.StepUntil(inCondition, (int)(inSeconds / Frame)), inWhat + " did not happen; errors: " + string.Join("\n", Errors));

    public static UI_Window Menu => CoreWindowManager.GetWindow(FrolixGameManager.MainWindowID)!;

    /// <summary>Starts the app's road and steps until the main menu is open and settled, with the scripted input as the player's.</summary>
    public void StartAtTheMenu()
    {
        Critterfold.Engine.Input.source = Input;
        Boot();
        Host.StepSeconds(4f); // the menu's entrance and its key button sliding in
    }

    /// <summary>The start-up road on the app's build settings, stepped until the main menu is open.</summary>
    public void Boot()
    {
        BeginBoot();
        Until(() => FrolixGameManager.instance != null && CoreWindowManager.GetWindow(FrolixGameManager.MainWindowID) is { IsOpen: true }, 60f, "the main menu");
    }

    /// <summary>The start-up road on the app's build settings, begun and not yet stepped.</summary>
    public static void BeginBoot()
    {
        BuildSettings.current = BuildSettings.Load(Path.Combine(AppFolders.App(), "buildsettings.json"));
        BuiltInScenes.SeedShippedStoreVersion(BuildSettings.current.version);
        BuiltInScenes.Register();
        SceneManager.LoadScene(BuiltInScenes.Permissions);
    }

    public static Vector2 Centre(Component inControl)
    {
        var corners = new Vector3[4];
        ((RectTransform)inControl.transform).GetWorldCorners(corners);
        return new Vector2((corners[0].X + corners[2].X) / 2f, (corners[0].Y + corners[2].Y) / 2f);
    }

    /// <summary>A tap at the control's centre, then time for what it opens (past the buttons' shared cooldown).</summary>
    public void Tap(Component inControl)
    {
        Input.Click(Centre(inControl));
        Host.StepSeconds(1.2f);
    }

    /// <summary>The phone's back button.</summary>
    public void Back()
    {
        Input.Press(KeyCode.Escape);
        Host.StepSeconds(1.2f);
    }

    /// <summary>The handler a button's first stored binding calls.</summary>
    public static string? Handler(Button inButton) =>
        inButton.onClick.GetPersistentEventCount() > 0 ? inButton.onClick.GetPersistentCall(0).methodName : null;

    /// <summary>The first active button under the component whose binding calls the handler.</summary>
    public static QFButton ButtonFor(Component inWindow, string inHandler) =>
        inWindow.GetComponentsInChildren<QFButton>().FirstOrDefault(b => Handler(b) == inHandler)
        ?? throw new Xunit.Sdk.XunitException(inWindow.name + " shows no button for " + inHandler);
}
