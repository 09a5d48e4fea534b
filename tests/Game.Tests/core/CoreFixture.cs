namespace Critterfold.Tests.CoreFramework;

/// <summary>A fresh headless host per test, the captured log, the cores' bus sends and one shared event trace.</summary>
public abstract class CoreFixture : IDisposable
{
    protected readonly HeadlessHost Host;
    protected readonly LogCapture LogLines;
    protected readonly List<(string EventId, IMessage? Message)> Sent = new();

    /// <summary>What the test managers and components did, in order.</summary>
    public static readonly List<string> Trace = new();

    protected CoreFixture()
    {
        Trace.Clear();
        LogLines = new LogCapture();
        Host = new HeadlessHost();
        CoreMessageSend.Sent += OnSent;
    }

    private void OnSent(string id, IMessage? message)
    {
        Sent.Add((id, message));
        Trace.Add(message is CoreFinishManagerMessage f ? "send " + id + " " + f.Name : "send " + id);
    }

    protected IEnumerable<string> SentIds => Sent.Select(s => s.EventId);

    /// <summary>A switched-off object carrying the component, so fields can be set before its creation step.</summary>
    protected static T MakeOff<T>(string name) where T : Component
    {
        var go = new GameObject(name);
        go.SetActive(false);
        return go.AddComponent<T>();
    }

    /// <summary>Creates the main core with a progress overlay template and all its stand-in managers.</summary>
    protected static Core StartMainCore()
    {
        var core = MakeOff<Core>("Core");
        core.progressScreenPrefab = MakeOff<UI_ProgressScreen>("ProgressScreen");
        core.gameObject.SetActive(true);
        return core;
    }

    protected static SplashCore StartSplashCore()
    {
        var core = MakeOff<SplashCore>("SplashCore");
        core.progressScreenPrefab = MakeOff<UI_ProgressScreen>("ProgressScreen");
        core.gameObject.SetActive(true);
        return core;
    }

    public virtual void Dispose()
    {
        CoreMessageSend.Sent -= OnSent;
        Host.Dispose();
        LogLines.Dispose();
    }
}
