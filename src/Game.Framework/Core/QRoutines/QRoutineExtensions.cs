using System.Collections;

namespace Critterfold;

/// <summary>
/// Starters tied to a scene object: the routine runs in the standard group's sub-group for that
/// object (made on first use, named after it), so it is cancelled once the object is destroyed or
/// deactivated. No object means the standard group itself.
/// </summary>
public static class QRoutineExtensions
{
    private static QRoutineGroup GroupFor(GameObject? inObject) =>
        QRoutineMaster.StandardGroup.GetAutomaticSubGroupWithTarget(inObject);

    public static QRoutine StartQRoutine(this GameObject? inObject, IEnumerator inRoutine,
        Action<QRoutine>? inFinishedAction = null, Action<QRoutine>? inCanceledAction = null) =>
        GroupFor(inObject).StartQRoutine(inRoutine, inFinishedAction, inCanceledAction);

    public static QRoutine<T> StartQRoutine<T>(this GameObject? inObject, IEnumerator inRoutine,
        Action<QRoutine>? inFinishedAction = null, Action<QRoutine>? inCanceledAction = null) =>
        GroupFor(inObject).StartQRoutine<T>(inRoutine, inFinishedAction, inCanceledAction);

    public static Task<QRoutine> StartQRoutineAsync(this GameObject? inObject, IEnumerator inRoutine,
        Action<QRoutine>? inFinishedAction = null, Action<QRoutine>? inCanceledAction = null) =>
        QRoutineTasks.Run(() => inObject.StartQRoutine(inRoutine, inFinishedAction, inCanceledAction));

    public static Task<T> StartQRoutineAsync<T>(this GameObject? inObject, IEnumerator inRoutine,
        Action<QRoutine>? inFinishedAction = null, Action<QRoutine>? inCanceledAction = null) =>
        QRoutineTasks.Run(() => inObject.StartQRoutine<T>(inRoutine, inFinishedAction, inCanceledAction));

    /// <summary>A sequence that picks the object's group and starts the body at its first advance, then waits for the routine.</summary>
    public static IEnumerator StartQRoutineAndWait(this GameObject? inObject, IEnumerator inRoutine,
        Action<QRoutine>? inFinishedAction = null, Action<QRoutine>? inCanceledAction = null)
    {
        yield return GroupFor(inObject).StartQRoutineAndWait(inRoutine, inFinishedAction, inCanceledAction);
    }

    /// <summary>Replaces the routine's finished callback.</summary>
    public static QRoutine OnFinish(this QRoutine inRoutine, Action<QRoutine>? inAction)
    {
        inRoutine.finishedAction = inAction;
        return inRoutine;
    }

    /// <summary>Replaces the routine's cancelled callback.</summary>
    public static QRoutine OnCancel(this QRoutine inRoutine, Action<QRoutine>? inAction)
    {
        inRoutine.canceledAction = inAction;
        return inRoutine;
    }

    public static bool IsValid([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] this QRoutineGroup? inGroup) =>
        inGroup != null && !inGroup.Removed;
}
