using System.Text;
using Critterfold.App;
using Critterfold.Engine.UI;

namespace Critterfold.Tests.Sessions;

// Whole sessions start the app's road in their own engine worlds and may run beside the other tests,
// but not beside each other: each one is long and all of them are one player's afternoon.
[CollectionDefinition("Whole sessions")]
[StartsFirst]
public class WholeSessionsCollection { }

/// <summary>
/// The app's real road on its shipped folder and a data folder of its own, played only through input:
/// taps at the centre of the real buttons (found by the handler they are bound to, or their name, and
/// checked to be the topmost thing under the finger), swipes and keys. Every error or exception the game
/// logs is a failure; nothing is let through.
/// </summary>
public sealed class Session : IDisposable
{
    public const float Frame = 1f / 60f;
    private readonly string _data;
    private readonly string _root;
    private readonly bool _ownsRoot;
    private readonly LogCapture _log = new();
    private readonly ScriptedInput _input = new();
    private readonly HeadlessHost _host;
    private readonly List<string> _heard = new();
    private readonly List<RaycastResult> _hits = new();

    private Session(string inRoot, bool inOwnsRoot, int? inSeed = null)
    {
        _root = inRoot;
        _ownsRoot = inOwnsRoot;
        _data = Path.Combine(_root, "data");
        _host = new HeadlessHost(_data, Frame, AppFolders.Shipped(), Path.Combine(_root, "cache"));
        // The engine's random stream starts from the clock; a seeded session plays the same track every time.
        if (inSeed is { } seed) Random.InitState(seed);
    }

    /// <summary>A session on a fresh data folder; with a seed, its tracks and spawns repeat from run to run.</summary>
    public static Session Fresh(int? inSeed = null) => new(Path.Combine(Path.GetTempPath(), "critterfold-session-" + Guid.NewGuid().ToString("N")), true, inSeed);

    /// <summary>A second start on the data folder another session played on (which keeps the folder).</summary>
    public static Session Restart(Session inBefore)
    {
        inBefore.Dispose(deleteFolder: false);
        return new Session(inBefore._root, true);
    }

    public void Dispose() => Dispose(_ownsRoot);

    private bool _disposed;

    private void Dispose(bool deleteFolder)
    {
        if (_disposed) return;
        _disposed = true;
        _host.Dispose();
        if (deleteFolder) try { Directory.Delete(_root, true); } catch (IOException) { }
        _log.Dispose();
    }

    public HeadlessHost Host => _host;

    /// <summary>The game's messages heard since the start (their IDs), for what the screen cannot show.</summary>
    public IReadOnlyList<string> Heard => _heard;

    /// <summary>Starts the road as the app does: Permissions, Splash, Main, Loading, the main-menu level.</summary>
    public void Start(Action<BuildSettings>? inSettings = null)
    {
        var settings = BuildSettings.Load(Path.Combine(AppFolders.App(), "buildsettings.json"));
        inSettings?.Invoke(settings);
        BuildSettings.current = settings;
        if (settings.chartForceOfflineMode) BuiltInScenes.SeedShippedStoreVersion(settings.version);
        BuiltInScenes.Register();
        Input.source = _input;
        foreach (var id in new[]
                 {
                     FrolixEventID.OnIntroStarted, FrolixEventID.OnRunStarted, FrolixEventID.OnPlayerDied, FrolixEventID.OnPlayerSaved,
                     FrolixEventID.OnRunResults, FrolixEventID.OnPounceStarted, FrolixEventID.OnPounceEnded, FrolixEventID.OnLetterCollected,
                 })
            CoreMessageManager.AddStaticListener(id, _ => _heard.Add(id));
        SceneManager.LoadScene(BuiltInScenes.Permissions);
    }

    /// <summary>Plays a window's input script over the session's input instead (after <see cref="Start"/>), as the app plays it.</summary>
    public ScriptedPlay Play(string inScript)
    {
        var play = ScriptedPlay.Parse(inScript, _input, ScriptedPlay.Condition);
        Input.source = play;
        return play;
    }

    // ---------------------------------------------------------------- what the player sees

    public IReadOnlyList<string> Errors => _log.Entries.Where(e => e.Type is LogType.Error or LogType.Exception or LogType.Assert)
        .Select(e => e.Message + (e.Exception != null ? " " + e.Exception : "")).ToList();

    /// <summary>The input script's own log lines (the waits that came true, the pilot's steering, the vehicle's crashes), for failure messages.</summary>
    public string ScriptLines => string.Join("\n", _log.Entries.Where(e => e.Message.StartsWith("Input script:", StringComparison.Ordinal)).Select(e => e.Message));

    public void AssertNoErrors() => Assert.True(Errors.Count == 0, "errors were logged:\n" + string.Join("\n", Errors));

    public static FrolixGameManager Game => FrolixGameManager.instance ?? throw new InvalidOperationException("no run level is up");

    public static UserInfoManager Profile => UserInfoManager.instance ?? throw new InvalidOperationException("no profile");

    public static bool IsOpen(string inWindowID) => CoreWindowManager.GetWindow(inWindowID) is { IsOpen: true };

    public static T Window<T>(string inWindowID) where T : UI_Window =>
        CoreWindowManager.GetWindow(inWindowID) as T ?? throw new InvalidOperationException(inWindowID + " is not up");

    /// <summary>The IDs of the windows open now, for failure messages.</summary>
    public static string OpenWindows() =>
        string.Join(", ", Object.FindObjectsOfType<UI_Window>().Where(w => w.IsOpenOrOpening).Select(w => w.name).OrderBy(n => n, StringComparer.Ordinal));

    /// <summary>Steps frames until the condition holds, failing with what did not happen.</summary>
    public void Until(Func<bool> inCondition, float inSeconds, string inWhat) =>
        Assert.True(_host.StepUntil(inCondition, (int)(inSeconds / Frame)),
            inWhat + " did not happen in " + inSeconds + " s; open: " + OpenWindows() + "; errors: " + string.Join("\n", Errors));

    public void Wait(float inSeconds) => _host.StepSeconds(inSeconds);

    public void UntilOpen(string inWindowID, float inSeconds = 10f) => Until(() => IsOpen(inWindowID), inSeconds, inWindowID + " opening");

    public void UntilClosed(string inWindowID, float inSeconds = 10f) => Until(() => !IsOpen(inWindowID), inSeconds, inWindowID + " closing");

    // ---------------------------------------------------------------- input

    /// <summary>
    /// A tap at the centre of the control in the open window that is bound to <paramref name="inHandler"/> (or, for
    /// controls that listen in code, named so). Fails unless that control is what the finger would touch there.
    /// </summary>
    public void Tap(string inWindowID, string inHandler)
    {
        UntilOpen(inWindowID);
        Selectable? control = null;
        Until(() => (control = Control(inWindowID, inHandler)) != null, 5f, "a live, interactable control " + inHandler + " in " + inWindowID);
        TapOn(control!, inWindowID + "/" + inHandler);
    }

    /// <summary>A tap on the centre of a control, checked to be the topmost thing there.</summary>
    public void TapOn(Component inControl, string inWhat)
    {
        var centre = ScreenCentre(inControl);
        // Opening tweens move and fade the window in; wait until the finger would land on the control.
        Until(() => Touches(centre, inControl.gameObject), 5f, "a tap at " + centre + " reaching " + inWhat + " (it hits " + TopAt(centre) + ")");
        _input.Click(centre);
        _host.Step(3);
        // A button takes one press at a time (a quarter second apart).
        _host.StepSeconds(QFButton.GLOBAL_BUTTON_COOLDOWN + 0.05f);
    }

    /// <summary>A tap on the screen at a point (pixels, origin bottom-left).</summary>
    public void TapAt(Vector2 inPoint)
    {
        _input.Click(inPoint);
        _host.Step(3);
    }

    /// <summary>A swipe from the screen's centre across a quarter of its height.</summary>
    public void Swipe(Vector2 inDirection)
    {
        var centre = new Vector2(Screen.width / 2f, Screen.height / 2f);
        _input.Drag(centre, centre + inDirection * (Screen.height / 4f), 6);
        _host.Step(8);
    }

    public void Key(KeyCode inKey)
    {
        _input.Press(inKey);
        _host.Step(2);
    }

    public void Type(string inText)
    {
        _input.Type(inText);
        _host.Step(2);
    }

    /// <summary>The open window's live, interactable control bound to the handler (or named so), or null.</summary>
    public static Selectable? Control(string inWindowID, string inHandler)
    {
        if (CoreWindowManager.GetWindow(inWindowID) is not { IsOpen: true } window) return null;
        foreach (var s in window.GetComponentsInChildren<Selectable>(false))
        {
            if (!s.isActiveAndEnabled || !s.IsInteractable()) continue;
            if (s.gameObject.name == inHandler || Handlers(s).Contains(inHandler)) return s;
        }
        return null;
    }

    /// <summary>The handler names a control's stored bindings call.</summary>
    public static IEnumerable<string> Handlers(Selectable inControl)
    {
        UiEventBase? e = inControl switch
        {
            Button b => b.onClick,
            Toggle t => t.onValueChanged,
            Slider sl => sl.onValueChanged,
            QFToggleSlider ts => ts.onValueChanged,
            _ => null,
        };
        if (e == null) yield break;
        for (int i = 0; i < e.GetPersistentEventCount(); i++) yield return e.GetPersistentCall(i).methodName;
    }

    public static Vector2 ScreenCentre(Component inControl)
    {
        var corners = new Vector3[4];
        ((RectTransform)inControl.transform).GetWorldCorners(corners);
        return new Vector2((corners[0].X + corners[2].X) / 2f, (corners[0].Y + corners[2].Y) / 2f);
    }

    /// <summary>Whether the topmost raycast target at the point is the object or inside it.</summary>
    private bool Touches(Vector2 inPoint, GameObject inTarget)
    {
        var top = Top(inPoint);
        for (var t = top?.transform; t != null; t = t.parent)
            if (ReferenceEquals(t.gameObject, inTarget)) return true;
        return false;
    }

    private GameObject? Top(Vector2 inPoint)
    {
        if (EventSystem.current is not { } system) return null;
        var data = new PointerEventData(system) { position = inPoint };
        system.RaycastAll(data, _hits);
        return _hits.Count > 0 ? _hits[0].gameObject : null;
    }

    private string TopAt(Vector2 inPoint) => Top(inPoint) is { } go ? go.transform.root.name + "/.../" + go.name : "nothing";

    /// <summary>The controls of an open window with their handlers and centres as fractions of the screen
    /// from its top-left corner (the points an input script taps).</summary>
    public static string Describe(string inWindowID)
    {
        var sb = new StringBuilder(inWindowID).Append(':');
        if (CoreWindowManager.GetWindow(inWindowID) is not { } window) return sb.Append(" not up").ToString();
        foreach (var s in window.GetComponentsInChildren<Selectable>(false))
        {
            var c = ScreenCentre(s);
            sb.Append("\n  ").Append(s.name).Append(" [").Append(string.Join(",", Handlers(s))).Append("] ")
                .Append((c.X / Screen.width).ToString("0.000", System.Globalization.CultureInfo.InvariantCulture)).Append(',')
                .Append((1f - c.Y / Screen.height).ToString("0.000", System.Globalization.CultureInfo.InvariantCulture))
                .Append(s.IsInteractable() ? "" : " (off)");
        }
        return sb.ToString();
    }
}
