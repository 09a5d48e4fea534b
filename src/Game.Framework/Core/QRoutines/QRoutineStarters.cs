using System.Collections;

namespace Critterfold;

// Convenience starters: they fill the shared scratch options, so routines started this way have no
// name and queue with Later.

public partial class QRoutine
{
    /// <summary>Starts the body in the standard group.</summary>
    public static QRoutine StartQRoutine(IEnumerator inRoutine, Action<QRoutine>? inFinishedAction = null, Action<QRoutine>? inCanceledAction = null) =>
        QRoutineMaster.StandardGroup.StartQRoutine(inRoutine, inFinishedAction, inCanceledAction);

    public static QRoutine<T> StartQRoutine<T>(IEnumerator inRoutine, Action<QRoutine>? inFinishedAction = null, Action<QRoutine>? inCanceledAction = null) =>
        QRoutineMaster.StandardGroup.StartQRoutine<T>(inRoutine, inFinishedAction, inCanceledAction);

    /// <summary>Starts the body in the standard group; the task completes with the routine once it has ended.</summary>
    public static Task<QRoutine> StartQRoutineAsync(IEnumerator inRoutine, Action<QRoutine>? inFinishedAction = null, Action<QRoutine>? inCanceledAction = null) =>
        QRoutineTasks.Run(() => StartQRoutine(inRoutine, inFinishedAction, inCanceledAction));

    /// <summary>The typed form: completes with the result, or the default value when the routine ended without one.</summary>
    public static Task<T> StartQRoutineAsync<T>(IEnumerator inRoutine, Action<QRoutine>? inFinishedAction = null, Action<QRoutine>? inCanceledAction = null) =>
        QRoutineTasks.Run(() => StartQRoutine<T>(inRoutine, inFinishedAction, inCanceledAction));
}

public partial class QRoutineGroup
{
    private static StartQRoutineOptions TempOptions(IEnumerator? inRoutine, Action<QRoutine>? inAction,
        Action<QRoutine>? inFinishedAction, Action<QRoutine>? inCanceledAction)
    {
        ClearTempOptions();
        _tempOptions.routine = inRoutine;
        _tempOptions.action = inAction;
        _tempOptions.finishedAction = inFinishedAction;
        _tempOptions.canceledAction = inCanceledAction;
        return _tempOptions;
    }

    public QRoutine StartQRoutine(IEnumerator inRoutine, Action<QRoutine>? inFinishedAction = null, Action<QRoutine>? inCanceledAction = null) =>
        StartQRoutine(TempOptions(inRoutine, null, inFinishedAction, inCanceledAction));

    public QRoutine<T> StartQRoutine<T>(IEnumerator inRoutine, Action<QRoutine>? inFinishedAction = null, Action<QRoutine>? inCanceledAction = null) =>
        StartQRoutine<T>(TempOptions(inRoutine, null, inFinishedAction, inCanceledAction));

    /// <summary>A routine without body: the action runs in its first step, which also finishes it.</summary>
    public QRoutine StartQAction(Action<QRoutine> inAction, Action<QRoutine>? inFinishedAction = null, Action<QRoutine>? inCanceledAction = null) =>
        StartQRoutine(TempOptions(null, inAction, inFinishedAction, inCanceledAction));

    /// <summary>Starts the action routine now and answers its wait sequence.</summary>
    public IEnumerator StartQActionAndWait(Action<QRoutine> inAction, Action<QRoutine>? inFinishedAction = null, Action<QRoutine>? inCanceledAction = null) =>
        StartQAction(inAction, inFinishedAction, inCanceledAction).Wait();

    /// <summary>A sequence that starts the body at its first advance and then waits for the routine's end.</summary>
    public IEnumerator StartQRoutineAndWait(IEnumerator inRoutine, Action<QRoutine>? inFinishedAction = null, Action<QRoutine>? inCanceledAction = null)
    {
        yield return StartQRoutine(inRoutine, inFinishedAction, inCanceledAction).Wait();
    }

    /// <summary>As above with options of the caller's, copied at the call.</summary>
    public IEnumerator StartQRoutineAndWait(StartQRoutineOptions inOptions)
    {
        yield return StartQRoutine(inOptions).Wait();
    }

    public Task<QRoutine> StartQRoutineAsync(IEnumerator inRoutine, Action<QRoutine>? inFinishedAction = null, Action<QRoutine>? inCanceledAction = null) =>
        QRoutineTasks.Run(() => StartQRoutine(inRoutine, inFinishedAction, inCanceledAction));

    public Task<T> StartQRoutineAsync<T>(IEnumerator inRoutine, Action<QRoutine>? inFinishedAction = null, Action<QRoutine>? inCanceledAction = null) =>
        QRoutineTasks.Run(() => StartQRoutine<T>(inRoutine, inFinishedAction, inCanceledAction));
}

/// <summary>
/// The task forms: the routine starts at the call; the task then looks at its state once per frame
/// on the thread's synchronisation context (the main thread's is pumped at the end of every frame)
/// and completes once the routine has ended. Without a context it looks every millisecond.
/// </summary>
internal static class QRoutineTasks
{
    public static async Task<QRoutine> Run(Func<QRoutine> start)
    {
        var routine = start();
        while (routine.Running)
        {
            if (HasContext) await Task.Yield();
            else await Task.Delay(1);
        }
        return routine;
    }

    public static async Task<T> Run<T>(Func<QRoutine<T>> start)
    {
        var routine = start();
        while (routine.Running)
        {
            if (HasContext) await Task.Yield();
            else await Task.Delay(1);
        }
        return routine.Result;
    }

    // Task.Yield posts the continuation to the current context, which the main thread pumps once a frame.
    private static bool HasContext
    {
        get
        {
            var context = SynchronizationContext.Current;
            return context != null && context.GetType() != typeof(SynchronizationContext);
        }
    }
}
