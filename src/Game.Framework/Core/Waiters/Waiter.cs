using Critterfold;

namespace QF.Waiters;

/// <summary>Which frame phase ticks a waiter, and with which time.</summary>
public enum UpdateType
{
    /// <summary>The update phase, with the frame's scaled delta time.</summary>
    Normal = 0,
    /// <summary>Every fixed step, with the fixed step length.</summary>
    Fixed = 1,
    /// <summary>The late phase, with the frame's scaled delta time.</summary>
    Late = 2,
    /// <summary>The update phase, with the real time since the controller's previous update phase.</summary>
    TimescaleIndependent = 3,
}

public enum RoutineState
{
    Running = 0,
    Completed = 1,
    Cancelled = 2,
    Failed = 3,
}

/// <summary>
/// Runs an action once a check answers true, optionally repeated. Made through <see cref="WaitController"/>,
/// which ticks it; callers keep it to adjust or cancel it.
/// </summary>
public class Waiter
{
    protected Action? _action;
    protected Func<bool>? _completionCheck;
    protected RoutineState _routineState = RoutineState.Running;
    protected UpdateType _updateType = UpdateType.Normal;
    protected int _remainingLoops;
    protected object? _id;
    // The controller whose lists hold the waiter, from its start until a clean-up drops it.
    internal WaitController? _heldBy;

    public Waiter(Func<bool>? inCompletionCheck, Action? inOnCompleteAction)
    {
        _completionCheck = inCompletionCheck;
        _action = inOnCompleteAction;
    }

    // For the timed kinds, whose check reads their own count-down.
    protected Waiter(Action? inOnCompleteAction)
    {
        _action = inOnCompleteAction;
    }

    public RoutineState state => _routineState;
    public UpdateType updateType => _updateType;
    public object? ID => _id;
    public bool IsRunning => _routineState == RoutineState.Running;

    /// <summary>
    /// True while a live controller's lists still hold the waiter (pending, ticked, or ended but not yet dropped):
    /// only a waiter that is not held can be started again.
    /// </summary>
    public bool IsHeld => _heldBy.IsAlive();

    /// <summary>How many times the action runs in all; 0 and 1 both mean once, a negative count for ever.</summary>
    public Waiter SetLoops(int inLoopCount)
    {
        _remainingLoops = inLoopCount > 0 ? inLoopCount - 1 : inLoopCount;
        return this;
    }

    public Waiter SetUpdateType(UpdateType inUpdateType)
    {
        _updateType = inUpdateType;
        return this;
    }

    /// <summary>Tags the waiter; tags are compared by identity.</summary>
    public Waiter SetID(object? inID)
    {
        _id = inID;
        return this;
    }

    public void Cancel() => _routineState = RoutineState.Cancelled;

    public void Init()
    {
        _routineState = RoutineState.Running;
        _remainingLoops = 0;
    }

    public virtual void RestartForLoop() => _routineState = RoutineState.Running;

    // Back to the state a new waiter of its kind starts in, with this action: running, no repetitions, Normal, no ID.
    internal void Renew(Action? inOnCompleteAction)
    {
        _action = inOnCompleteAction;
        _updateType = UpdateType.Normal;
        _id = null;
        Init();
        RestartForLoop();
    }

    public virtual bool CheckForCompletion(float inDeltaTime) => _completionCheck!();

    /// <summary>One tick: check, then at most one run of the action, then a restart when repetitions remain.</summary>
    public void Update(float inDeltaTime)
    {
        if (_completionCheck == null || _action == null)
        {
            Dbg.LogError("Simple Routine has null delegates and cannot Update!!!");
            return;
        }
        if (_routineState != RoutineState.Running) return;
        try
        {
            if (!CheckForCompletion(inDeltaTime)) return;
            _action();
            _routineState = RoutineState.Completed;
            if (_remainingLoops == 0) return;
            RestartForLoop();
            if (_remainingLoops > 0) _remainingLoops--;
        }
        catch (Exception e)
        {
            _routineState = RoutineState.Failed;
            // A silent failure would hide the fault from whoever scheduled it.
            Dbg.LogException(e, _id as Critterfold.Engine.Object);
        }
    }
}
