using System.Collections;

namespace Critterfold.Tests.QRoutines;

/// <summary>A fresh headless host and captured log per test, with helpers that note on which frame a body ran.</summary>
public abstract class QRoutineFixture : IDisposable
{
    protected readonly HeadlessHost Host;
    protected readonly LogCapture Log;
    protected readonly List<string> Trace = new();

    protected QRoutineFixture()
    {
        Log = new LogCapture();
        Host = new HeadlessHost();
    }

    protected static int Frame => Time.frameCount;

    protected void Note(string what) => Trace.Add(what + "@" + Frame);

    /// <summary>Notes "tag1@frame" ... "tagN@frame": one step per note, each yielding nothing.</summary>
    protected IEnumerator Steps(string tag, int steps)
    {
        for (int i = 1; i <= steps; i++)
        {
            Note(tag + i);
            if (i < steps) yield return null;
        }
    }

    /// <summary>Yields nothing for ever.</summary>
    protected static IEnumerator Forever()
    {
        while (true) yield return null;
    }

    protected static QRoutineGroup TopGroup(string name, int priority = QRoutineGroup.DefaultPriority, int cap = -1, GameObject? target = null)
    {
        var g = new QRoutineGroup(name, target, cap) { Priority = priority };
        QRoutineMaster.MasterGroup.AddSubGroup(g);
        return g;
    }

    protected static StartQRoutineOptions Options(string name, IEnumerator? body = null, QRoutineAddPriority priority = QRoutineAddPriority.Later) =>
        new() { name = name, routine = body, addPriority = priority };

    public virtual void Dispose()
    {
        Host.Dispose();
        Log.Dispose();
    }
}
