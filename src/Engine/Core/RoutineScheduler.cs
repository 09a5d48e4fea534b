using System.Collections;

namespace Critterfold.Engine;

/// <summary>Runs every routine: the first step inside StartCoroutine, the rest at their phase of the frame.</summary>
internal sealed class RoutineScheduler
{
    private readonly TimeState _clock;

    public RoutineScheduler(TimeState clock) => _clock = clock;

    private Coroutine?[] _items = new Coroutine?[64];
    private int _count, _holes, _iterating;
    private readonly List<Coroutine> _wake = new();

    /// <summary>Counts fixed steps so a WaitForFixedUpdate resumes after the next one.</summary>
    public long FixedStepCount;
    public bool InEndOfFrame;

    public int RunningCount => _count - _holes;

    /// <summary>When set, the bytes each routine's steps allocate are added up here by its type (the bench's allocation census).</summary>
    internal static Dictionary<Type, long>? allocationsByRoutine;
    /// <summary>When set, the time each routine's steps take is added up here by its type, in stopwatch ticks (the start-up bench).</summary>
    internal static Dictionary<Type, long>? ticksByRoutine;

    public Coroutine Start(Behaviour owner, IEnumerator routine) => Begin(new Coroutine(owner, routine));

    /// <summary>Runs the routine under a handle of the owner's that has ended, exactly as a new start would: last in the frame's order, its first step now.</summary>
    public Coroutine Restart(Coroutine ended, IEnumerator routine)
    {
        if (!ended.Done) throw new InvalidOperationException("a running routine cannot be restarted");
        if (ended.Slot >= 0) throw new InvalidOperationException("the routine's handle is still in the running list");
        var stack = ended.Stack.Length > 0 ? ended.Stack : ended.SpareStack ?? new IEnumerator[2];
        Array.Clear(stack);
        ended.Stack = stack;
        ended.SpareStack = null;
        ended.Depth = 0;
        ended.Stack[ended.Depth++] = routine;
        ended.Wait = RoutineWait.NextFrame;
        ended.ResumeFrame = 0;
        ended.Until = 0;
        ended.FixedStep = 0;
        ended.Awaited = null;
        ended.Waiters = null;
        ended.Done = false;
        ended.Runs++;
        return Begin(ended);
    }

    private Coroutine Begin(Coroutine c)
    {
        var owner = c.Owner;
        owner._routineCount++;
        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        c.Slot = _count;
        _items[_count++] = c;
        Advance(c);
        return c;
    }

    private void Advance(Coroutine c)
    {
        int run = c.Runs;
        while (!c.Done)
        {
            var top = c.Stack[c.Depth - 1];
            bool more;
            var probe = allocationsByRoutine;
            long before = probe is null ? 0 : GC.GetAllocatedBytesForCurrentThread();
            var clock = ticksByRoutine;
            long started = clock is null ? 0 : System.Diagnostics.Stopwatch.GetTimestamp();
            try
            {
                more = top.MoveNext();
            }
            catch (Exception e)
            {
                Debug.LogException(e, c.Owner);
                // A step that stopped (or stopped and restarted) its own handle before it threw has ended already.
                if (!c.Done && c.Runs == run) Finish(c);
                return;
            }
            if (probe is not null) probe[top.GetType()] = probe.GetValueOrDefault(top.GetType()) + GC.GetAllocatedBytesForCurrentThread() - before;
            if (clock is not null) clock[top.GetType()] = clock.GetValueOrDefault(top.GetType()) + System.Diagnostics.Stopwatch.GetTimestamp() - started;
            if (c.Done || c.Runs != run) return;
            if (!more)
            {
                c.Stack[--c.Depth] = null!;
                if (c.Depth == 0)
                {
                    Finish(c);
                    return;
                }
                continue;
            }
            switch (top.Current)
            {
                case null:
                    c.Wait = RoutineWait.NextFrame;
                    c.ResumeFrame = _clock.frameCount + 1;
                    return;
                case WaitForSeconds w:
                    c.Wait = RoutineWait.ScaledSeconds;
                    c.Until = _clock.time + w.seconds;
                    return;
                case WaitForSecondsRealtime r:
                    c.Wait = RoutineWait.RealSeconds;
                    c.Until = _clock.realtime + r.waitTime;
                    return;
                case WaitForEndOfFrame:
                    c.Wait = RoutineWait.EndOfFrame;
                    c.ResumeFrame = InEndOfFrame ? _clock.frameCount + 1 : _clock.frameCount;
                    return;
                case WaitForFixedUpdate:
                    c.Wait = RoutineWait.FixedUpdate;
                    c.FixedStep = FixedStepCount;
                    return;
                case Coroutine other:
                    if (other.Done || other == c) continue;
                    c.Wait = RoutineWait.Routine;
                    c.Awaited = other;
                    (other.Waiters ??= new List<Coroutine>()).Add(c);
                    return;
                case IEnumerator nested:
                    c.Push(nested);
                    continue;
                default:
                    c.Wait = RoutineWait.NextFrame;
                    c.ResumeFrame = _clock.frameCount + 1;
                    return;
            }
        }
    }

    private bool ReadyInFrame(Coroutine c) => c.Wait switch
    {
        RoutineWait.NextFrame => _clock.frameCount >= c.ResumeFrame,
        RoutineWait.ScaledSeconds => _clock.time >= c.Until,
        RoutineWait.RealSeconds => _clock.realtime >= c.Until,
        RoutineWait.Routine => c.Awaited!.Done,
        _ => false,
    };

    /// <summary>After Update: routines waiting for a frame, seconds, a condition or another routine.</summary>
    public void RunFrame() => Run(0);

    /// <summary>At the end of the frame: routines waiting for it.</summary>
    public void RunEndOfFrame()
    {
        InEndOfFrame = true;
        try { Run(1); }
        finally { InEndOfFrame = false; }
    }

    /// <summary>After a fixed step: routines waiting for it.</summary>
    public void RunFixed()
    {
        FixedStepCount++;
        Run(2);
    }

    private void Run(int phase)
    {
        _iterating++;
        try
        {
            for (int i = 0; i < _count; i++)
            {
                var c = _items[i];
                if (c == null || c.Done) continue;
                bool ready = phase switch
                {
                    0 => ReadyInFrame(c),
                    1 => c.Wait == RoutineWait.EndOfFrame && Time.frameCount >= c.ResumeFrame,
                    _ => c.Wait == RoutineWait.FixedUpdate && FixedStepCount > c.FixedStep,
                };
                if (!ready) continue;
                c.Awaited = null;
                Advance(c);
            }
            // Routines waiting for one that ended in this pass go on at once, as in the same frame.
            for (int i = 0; i < _wake.Count; i++)
            {
                var w = _wake[i];
                if (w.Done || w.Wait != RoutineWait.Routine || w.Awaited is not { Done: true }) continue;
                w.Awaited = null;
                Advance(w);
            }
            _wake.Clear();
        }
        finally
        {
            _iterating--;
        }
        Compact();
    }

    public void Stop(Coroutine c)
    {
        if (!c.Done) Finish(c);
    }

    public void Stop(Behaviour owner, IEnumerator root)
    {
        for (int i = 0; i < _count; i++)
            if (_items[i] is { Done: false } c && c.Owner == owner && c.Stack[0] == root) Finish(c);
    }

    public void StopAll(Behaviour owner)
    {
        for (int i = 0; i < _count && owner._routineCount > 0; i++)
            if (_items[i] is { Done: false } c && c.Owner == owner) Finish(c);
    }

    private void Finish(Coroutine c)
    {
        c.Done = true;
        c.Owner._routineCount--;
        c.Awaited = null;
        if (c.Waiters != null)
        {
            if (_iterating > 0) _wake.AddRange(c.Waiters);
            c.Waiters = null;
        }
        var stack = c.Stack;
        int depth = c.Depth;
        c.Stack = Array.Empty<IEnumerator>();
        c.Depth = 0;
        if (c.Slot >= 0)
        {
            _items[c.Slot] = null;
            c.Slot = -1;
            _holes++;
        }
        // A routine left unfinished (stopped, its host gone, a failed step) runs its clean-up, innermost first,
        // as an abandoned foreach would; a finished one has nothing left on its stack.
        for (int i = depth - 1; i >= 0; i--)
        {
            if (stack[i] is not IDisposable unfinished) continue;
            try { unfinished.Dispose(); }
            catch (Exception e) { Debug.LogException(e, c.Owner); }
        }
        // Kept for a restart of the handle, so restarting makes no new stack.
        if (stack.Length > 0 && c.SpareStack == null)
        {
            Array.Clear(stack);
            c.SpareStack = stack;
        }
    }

    private void Compact()
    {
        if (_holes == 0 || _iterating > 0) return;
        int w = 0;
        for (int r = 0; r < _count; r++)
        {
            var c = _items[r];
            if (c == null) continue;
            c.Slot = w;
            _items[w++] = c;
        }
        Array.Clear(_items, w, _count - w);
        _count = w;
        _holes = 0;
    }

    public void Clear()
    {
        for (int i = 0; i < _count; i++)
            if (_items[i] is { } c) { c.Done = true; c.Slot = -1; c.Owner._routineCount = 0; }
        Array.Clear(_items, 0, _count);
        _count = _holes = 0;
    }
}
