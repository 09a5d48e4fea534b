using System.Collections;

namespace Critterfold;

public enum QRoutineState
{
    Queued = 0,
    Running = 1,
    Canceled = 2,
    Finished = 3,
}

/// <summary>Where a new routine enters its group's queue.</summary>
public enum QRoutineAddPriority
{
    /// <summary>At the end.</summary>
    Later = 0,
    /// <summary>At the front.</summary>
    Now = 1,
    /// <summary>In front of the first entry queued with <see cref="Later"/>; at the end when there is none.</summary>
    Next = 2,
}

/// <summary>Everything a start needs; copied by value into every start.</summary>
public record struct StartQRoutineOptions
{
    public string name;
    public QRoutineAddPriority addPriority;
    public IEnumerator? routine;
    public Action<QRoutine>? action;
    public Action<QRoutine>? finishedAction;
    public Action<QRoutine>? canceledAction;
}

/// <summary>
/// One unit of work of the routine scheduler: a resumable body (an enumerator) advanced one step per
/// frame by its group, and/or a per-step action. A body yields nothing (next frame), a wait marker,
/// another routine (wait for its end), a nested enumerator (run inline), <see cref="NoYield"/> (step
/// again at once) or, in <see cref="QRoutine{T}"/>, its <see cref="Result{T}"/>.
/// </summary>
public partial class QRoutine
{
    internal string _name = "";
    public QRoutineGroup? parentGroup { get; internal set; }
    public QRoutineState state { get; internal set; } = QRoutineState.Queued;
    public bool noYield;
    public QRoutineAddPriority addPriority;
    public Action<QRoutine>? startAction;
    public Action<QRoutine>? finishedAction;
    public Action<QRoutine>? canceledAction;
    public IEnumerator? routine;

    // Nested bodies in progress, innermost first, with the value each last produced.
    internal readonly List<IEnumerator> _innerEnumeratorStack = new();
    private readonly List<object?> _innerCurrents = new();
    // What the body last produced; nothing before its first advance.
    private object? _current;

    public string Name
    {
        get => string.IsNullOrEmpty(_name) ? RoutineName : _name;
        set => _name = value ?? "";
    }

    public string RoutineName
    {
        get
        {
            if (routine != null) return PrettyRoutineName(routine.GetType().ToString());
            return startAction != null ? startAction.Method.Name : "None";
        }
    }

    public string? InnerRoutineName =>
        _innerEnumeratorStack.Count == 0 ? null : PrettyRoutineName(_innerEnumeratorStack[0].GetType().ToString());

    public bool Running => state is QRoutineState.Queued or QRoutineState.Running;
    public bool Finished => state == QRoutineState.Finished;
    public bool Canceled => state == QRoutineState.Canceled;

    public virtual bool IsResultYield(object? current) => false;

    public virtual void OnResultYield(object? current) { }

    /// <summary>From the queue: becomes running and takes its first step.</summary>
    public void Start()
    {
        if (state != QRoutineState.Queued) return;
        state = QRoutineState.Running;
        Update();
    }

    /// <summary>One step: the action, then the innermost nested body or the body, up to its next yield.</summary>
    public void Update()
    {
        while (state == QRoutineState.Running)
        {
            if (startAction != null && !TryCall(startAction)) return;
            // The action may have ended the routine.
            if (state != QRoutineState.Running) return;

            if (_innerEnumeratorStack.Count > 0)
            {
                var inner = _innerEnumeratorStack[0];
                if (!WaitIsOver(_innerCurrents[0])) return;
                bool produced = QRoutineMaster.AdvanceRoutine(inner, this);
                if (state != QRoutineState.Running) return;
                if (!produced)
                {
                    _innerEnumeratorStack.RemoveAt(0);
                    _innerCurrents.RemoveAt(0);
                    continue;
                }
                var value = inner.Current;
                _innerCurrents[0] = value;
                ApplyYield(value);
                return;
            }

            if (routine == null)
            {
                Finish();
                return;
            }
            if (IsResultYield(_current))
            {
                OnResultYield(_current);
                Finish();
                return;
            }
            if (!WaitIsOver(_current)) return;
            if (!QRoutineMaster.AdvanceRoutine(routine, this))
            {
                if (state == QRoutineState.Running) Finish();
                return;
            }
            if (state != QRoutineState.Running) return;
            _current = routine.Current;
            ApplyYield(_current);
            return;
        }
    }

    // A yielded routine or enumerator runs as a nested body from the next (immediate) step.
    private void ApplyYield(object? value)
    {
        switch (value)
        {
            case QRoutine other:
                PushInner(other.Wait());
                noYield = true;
                break;
            case IEnumerator nested:
                PushInner(nested);
                noYield = true;
                break;
            case QRoutineNoYield:
                noYield = true;
                break;
        }
    }

    private void PushInner(IEnumerator e)
    {
        _innerEnumeratorStack.Insert(0, e);
        _innerCurrents.Insert(0, null);
    }

    // False while the value is a wait that is not satisfied. A throwing condition ends the routine.
    private bool WaitIsOver(object? value)
    {
        switch (value)
        {
            case QRoutineWaitForTrue w:
                bool done;
                try { done = w.True; }
                catch (Exception e)
                {
                    Dbg.LogException(e);
                    Finish();
                    return false;
                }
                return done;
            case QRoutineWaitForSeconds s:
                return s.OverTime;
            case QRoutineWaitForFrames f:
                return f.OverTime;
            default:
                return true;
        }
    }

    // The per-step action runs guarded: a throw is logged and ends the routine like a failing body.
    private bool TryCall(Action<QRoutine> action)
    {
        try
        {
            action(this);
            return true;
        }
        catch (Exception e)
        {
            Dbg.LogException(e);
            if (state == QRoutineState.Running) Finish();
            return false;
        }
    }

    private void CallEndCallback(Action<QRoutine>? callback)
    {
        if (callback == null) return;
        try { callback(this); }
        catch (Exception e) { Dbg.LogException(e); }
    }

    // The state changes before the callback runs, so a callback that cancels or finishes this
    // routine again (directly or through its group) finds it ended and calls nothing more.

    /// <summary>Ends the routine; cancels it instead when its group's target is gone.</summary>
    public void Finish()
    {
        if (parentGroup != null && parentGroup.TargetObjectDestroyed)
        {
            Cancel();
            return;
        }
        noYield = false;
        var wasRunning = state == QRoutineState.Running;
        state = QRoutineState.Finished;
        if (wasRunning) CallEndCallback(finishedAction);
    }

    /// <summary>Ends the routine without finishing; only a running routine hears about it.</summary>
    public void Cancel()
    {
        noYield = false;
        var wasRunning = state == QRoutineState.Running;
        state = QRoutineState.Canceled;
        if (wasRunning) CallEndCallback(canceledAction);
    }

    /// <summary>A sequence that yields nothing while this routine is neither finished nor cancelled.</summary>
    public IEnumerator Wait()
    {
        while (state != QRoutineState.Finished && state != QRoutineState.Canceled) yield return null;
    }

    public static QRoutineNoYield NoYield() => new();

    public static QRoutineWaitForSeconds WaitForSeconds(float inSeconds) => new(inSeconds);

    public static QRoutineWaitForFrames WaitForFrames(int inFrames) => new(inFrames);

    public static QRoutineWaitForTrue WaitForTrue(Func<bool>? inFunc) => new(inFunc);

    public static QRoutineResult<T> Result<T>(T inResult) => new(inResult);

    /// <summary>"Owner+&lt;Method&gt;Suffix" reads "Owner.Method()"; a text without '&gt;' gives "".</summary>
    public static string PrettyRoutineName(string inName)
    {
        int end = inName.IndexOf('>');
        if (end < 0) return "";
        return inName[..end].Replace('+', '.').Replace("<", "") + "()";
    }

    public static object[]? GetMethodParameterValues(Delegate? inCallback) => null;

    public override string ToString() => Name + " (" + state + ")";

    /// <summary>Not a wait: the next step follows at once.</summary>
    public sealed class QRoutineNoYield
    {
    }

    /// <summary>Waits for scaled game time, measured from when the marker was made.</summary>
    public sealed class QRoutineWaitForSeconds
    {
        public float seconds;
        public float startTime;

        public QRoutineWaitForSeconds(float inSeconds)
        {
            seconds = inSeconds;
            startTime = Time.time;
        }

        public bool OverTime => Time.time - startTime >= seconds;
    }

    /// <summary>Waits for frames, counted from the frame in which the marker was made.</summary>
    public sealed class QRoutineWaitForFrames
    {
        public int frames;
        public int startFrame;

        public QRoutineWaitForFrames(int inFrames)
        {
            frames = inFrames;
            startFrame = Time.frameCount;
        }

        public bool OverTime => Time.frameCount - startFrame >= frames;
    }

    /// <summary>Waits until the function answers true; without one it is satisfied at once.</summary>
    public sealed class QRoutineWaitForTrue
    {
        public Func<bool>? func;

        public QRoutineWaitForTrue(Func<bool>? inFunc) => func = inFunc;

        public bool True => func == null || func();
    }

    /// <summary>The result of a typed routine; any other routine treats it as an ordinary value.</summary>
    public sealed class QRoutineResult<T>
    {
        public T result;

        public QRoutineResult(T inResult) => result = inResult;
    }
}

/// <summary>A routine that hands back a value: it finishes at the step after its body yields <see cref="QRoutine.Result{T}"/>.</summary>
public partial class QRoutine<T> : QRoutine
{
    internal T _result = default!;

    public T Result => _result;

    public override bool IsResultYield(object? current) => current is QRoutineResult<T>;

    public override void OnResultYield(object? current)
    {
        if (current is QRoutineResult<T> r) _result = r.result;
    }
}
