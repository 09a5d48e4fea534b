namespace Critterfold.Tests;

/// <summary>A headless host, a log capture and an empty kept registry; buses made on demand.</summary>
internal sealed class BusFixture : IDisposable
{
    public readonly HeadlessHost Host = new();
    public readonly LogCapture Log = new();

    public BusFixture() => CoreMessageManager.FastPlayModeReset();

    /// <summary>Brings a bus up the way its core does: registration, then initialisation.</summary>
    public MessageManager CreateBus(string name = "MessageManager")
    {
        var bus = new GameObject(name).AddComponent<MessageManager>();
        bus.InitInternal();
        bus.Init();
        return bus;
    }

    /// <summary>
    /// Makes the test's thread the host's main thread again: the test framework installs a context of
    /// its own around each test, and the host restores the main-thread context when it steps.
    /// </summary>
    public void OnMainThread() => Host.Step();

    /// <summary>Steps frames (with real time passing) until the condition holds.</summary>
    public void StepUntil(Func<bool> condition, int maxMilliseconds = 3000)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.ElapsedMilliseconds > maxMilliseconds) throw new TimeoutException("condition not met in time");
            Host.Step();
            Thread.Sleep(1);
        }
    }

    /// <summary>The answer of a task that must have completed.</summary>
    public static T ResultOf<T>(Task<T> task)
    {
        Assert.True(task.IsCompleted, "the task has not completed");
        return task.GetAwaiter().GetResult();
    }

    public IEnumerable<string> Errors => Log.Entries.Where(e => e.Type == LogType.Error).Select(e => e.Message);
    public IEnumerable<LogEntry> Exceptions => Log.Entries.Where(e => e.Type == LogType.Exception);

    public void Dispose()
    {
        CoreMessageManager.FastPlayModeReset();
        Host.Dispose();
        Log.Dispose();
    }
}

/// <summary>A listener object whose instance methods record their calls in a shared log.</summary>
internal sealed class Probe
{
    private readonly string _name;
    private readonly List<string> _calls;
    public Action<Message>? During;
    public Message? Last;

    public Probe(string name, List<string> calls)
    {
        _name = name;
        _calls = calls;
    }

    public void On(Message message)
    {
        Last = message;
        _calls.Add(_name);
        During?.Invoke(message);
    }

    public void OnOther(Message message) => _calls.Add(_name + "'");
}

public class ThemeTestMessage : Message { }

public class SwimTestMessage : Message { }

public class WindowTestMessage : TaggedMessage
{
    public WindowTestMessage(string inTag) : base(inTag) { }
}
