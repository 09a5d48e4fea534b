namespace Critterfold.Tests;

/// <summary>
/// A fresh headless host and a log capture per test. The test fails at its end when it logged an error
/// or exception it did not declare with <c>Log.Expect</c>, or declared one that never came.
/// </summary>
public abstract class HostTest : IDisposable
{
    protected readonly LogCapture Log = new();
    protected readonly HeadlessHost Host = new();

    protected HostTest() => Journal.Clear();

    public virtual void Dispose()
    {
        try { Host.Dispose(); }
        finally { Log.Dispose(); }
    }

    protected IEnumerable<LogEntry> Exceptions => Log.Entries.Where(e => e.Type == LogType.Exception);
}

/// <summary>An engine world without a host for each test, for tests that build objects, meshes or textures without running frames.</summary>
public abstract class ScopedTest : IDisposable
{
    protected readonly WorldScope Scope = new();

    public virtual void Dispose() => Scope.Dispose();
}

/// <summary>What the recorders of the running test saw, in order (tests on other threads keep their own).</summary>
public static class Journal
{
    private static readonly AsyncLocal<List<string>?> s_lines = new();
    public static List<string> Lines => s_lines.Value ??= new();
    public static void Clear() => s_lines.Value = new();
    public static void Add(string s) => Lines.Add(s);
    public static string Text => string.Join(" ", Lines);
}

/// <summary>Writes every callback to the journal as "name.Callback".</summary>
public class Recorder : Behaviour
{
    private void Note(string what) => Journal.Add(gameObject.name + "." + what);
    protected override void Awake() => Note("Awake");
    protected override void OnEnable() => Note("OnEnable");
    protected override void Start() => Note("Start");
    protected override void FixedUpdate() => Note("FixedUpdate");
    protected override void Update() => Note("Update");
    protected override void LateUpdate() => Note("LateUpdate");
    protected override void OnDisable() => Note("OnDisable");
    protected override void OnDestroy() => Note("OnDestroy");
    protected override void OnApplicationPause(bool paused) => Note("Pause(" + paused + ")");
    protected override void OnApplicationFocus(bool focus) => Note("Focus(" + focus + ")");
    protected override void OnApplicationQuit() => Note("Quit");
}

/// <summary>A behaviour with no callbacks of its own, to host routines.</summary>
public sealed class RoutineHost : Behaviour { }

/// <summary>The headless screen's size and density, for tests of screen-dependent layout.</summary>
public static class TestScreen
{
    public static void Set(int width, int height, float dpi = 96f) => Screen.SetSize(width, height, dpi);
}
