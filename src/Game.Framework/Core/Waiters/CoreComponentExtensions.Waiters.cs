using QF.Waiters;

namespace Critterfold;

/// <summary>
/// Callback waiters scheduled on behalf of a component: each waiter carries the component as its ID,
/// so <see cref="WaitController.CancelWaitersWithID"/> with the component cancels them all. The
/// component is only a tag: a waiter that is not cancelled still runs after its component is destroyed.
/// </summary>
public static partial class CoreComponentExtensions
{
    public static Waiter DoNextFrame(this Component component, Action inAction) =>
        WaitController.DoAfterFrames(1, inAction).SetID(component);

    public static Waiter DoAfterThreeFrames(this Component component, Action inAction) =>
        WaitController.DoAfterFrames(3, inAction).SetID(component);

    public static Waiter DoAfterFrames(this Component component, int inFramesToWait, Action inAction) =>
        WaitController.DoAfterFrames(inFramesToWait, inAction).SetID(component);

    public static Waiter DoAfterWait(this Component component, float inTimeToWait, Action inAction) =>
        WaitController.DoAfterWait(inTimeToWait, inAction).SetID(component);

    /// <summary>A timed wait through a waiter the component keeps (see <see cref="WaitController.DoAfterWait(ref TimeWaiter?, float, Action)"/>).</summary>
    public static Waiter DoAfterWait(this Component component, ref TimeWaiter? ioKept, float inTimeToWait, Action inAction) =>
        WaitController.DoAfterWait(ref ioKept, inTimeToWait, inAction).SetID(component);

    public static Waiter DoAfter(this Component component, Func<bool> inCompletionCheck, Action inAction) =>
        WaitController.DoAfter(inCompletionCheck, inAction).SetID(component);

    public static void SetEnabled(this Behaviour component, bool inValue) => component.enabled = inValue;
}
