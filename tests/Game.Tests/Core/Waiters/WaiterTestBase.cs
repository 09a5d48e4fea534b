namespace Critterfold.Tests.CoreFramework.Waiters;

/// <summary>
/// A headless host whose frames leave a trace: "U3" after every component's Update of frame 3,
/// "L3" after every LateUpdate, "F3" at each fixed step; actions add their own marks.
/// </summary>
public abstract class WaiterTestBase : IDisposable
{
    protected readonly HeadlessHost Host;
    protected readonly LogCapture LogLines = new();
    protected readonly List<string> Trace = new();
    protected readonly Probe Driver;

    protected WaiterTestBase(float deltaTime = 0.125f)
    {
        Host = new HeadlessHost(deltaTime);
        Driver = new GameObject("probe").AddComponent<Probe>();
        Driver.Trace = Trace;
        Host.Step(); // the probe starts
        Trace.Clear();
    }

    protected static int Frame => Time.frameCount;

    /// <summary>Runs the code inside the Update of the next frame and answers that frame's number.</summary>
    protected int RunInNextUpdate(Action code)
    {
        Driver.OnUpdate = code;
        Host.Step();
        return Frame;
    }

    /// <summary>The frames of the entries that start with the mark ("A" finds "A4", "A7").</summary>
    protected IEnumerable<int> FramesOf(string mark) =>
        Trace.Where(t => t.StartsWith(mark, StringComparison.Ordinal) && char.IsDigit(t[mark.Length]))
            .Select(t => int.Parse(t[mark.Length..]));

    public virtual void Dispose()
    {
        Host.Dispose();
        LogLines.Dispose();
    }

    public sealed class Probe : Behaviour
    {
        public List<string> Trace = new();
        public Action? OnUpdate;

        protected override void FixedUpdate() => Trace.Add("F" + Time.frameCount);

        protected override void Update()
        {
            Trace.Add("U" + Time.frameCount);
            var code = OnUpdate;
            OnUpdate = null;
            code?.Invoke();
        }

        protected override void LateUpdate() => Trace.Add("L" + Time.frameCount);
    }
}
