/*
 * Tests the ways of starting a routine: on the standard group, on a given group, on a GameObject,
 * as an action, as a wait inside another routine and as a task. It also covers the host object
 * behind them, which is replaced after its destruction. Most tests start something, step the host
 * a set number of frames and compare Trace or the routine's state. Waits and tasks make progress
 * only through those steps.
 */
using System.Collections;

namespace Critterfold.Tests.QRoutines;

public class QRoutineStarterTests : QRoutineFixture
{
    [Fact]
    public void The_host_persists_unhidden_and_after_its_destruction_a_new_one_steps_a_fresh_tree()
    {
        Log.Expect("#ROUTINE# QRoutine late started on invalid/dead group Master, moving to standard group");
        QRoutineMaster.Init();
        var host = QRoutineMaster.Instance!;
        Assert.Equal("QRoutine Master", host.name);
        Assert.Equal("DontDestroyOnLoad", host.gameObject.scene.name);
        Assert.Equal(HideFlags.None, host.gameObject.hideFlags); // so the core reset's deletions take it
        var oldStandard = QRoutineMaster.StandardGroup;
        // Started on the old tree so that its state can show later that nothing steps that tree
        // any more.
        var stale = QRoutine.StartQRoutine(Forever());
        Host.Step();

        // Destroy takes effect at the end of a frame, so the step after it is needed before the
        // old groups count as removed.
        Object.Destroy(host.gameObject);
        Host.Step();
        Assert.True(oldStandard.Removed);

        var fresh = QRoutine.StartQRoutine(Steps("fresh", 1));
        // The old standard group belongs to a removed tree, so the start is logged and moved to
        // the new standard group, the one that fresh went to.
        var moved = oldStandard.StartQRoutine(Options("late", Steps("late", 1)));
        Assert.NotSame(host, QRoutineMaster.Instance);
        Assert.NotSame(oldStandard, fresh.parentGroup);
        Assert.Same(fresh.parentGroup, moved.parentGroup);
        Assert.Contains("#ROUTINE# QRoutine late started on invalid/dead group Master, moving to standard group", Log.Messages);
        Host.Step();
        Assert.Equal(new[] { "fresh1@3", "late1@3" }, Trace);
        Assert.Equal(QRoutineState.Running, stale.state); // the old tree is no longer stepped
    }

    /// <summary>
    /// A start without options behaves as Later and so lands behind "first" at index 1. Having no
    /// name of its own, the routine reports its RoutineName.
    /// </summary>
    [Fact]
    public void A_convenience_start_is_unnamed_and_queues_behind_what_is_there()
    {
        var g = TopGroup("g");
        g.StartQRoutine(Options("first", priority: QRoutineAddPriority.Now));
        var r = g.StartQRoutine(NameProbe.Walker());
        Assert.Same(r, g.RoutineQueue[1]);
        Assert.Equal(r.RoutineName, r.Name);
        Assert.Equal(QRoutineAddPriority.Later, r.addPriority);
    }

    [Fact]
    public void StartQAction_runs_its_action_once_and_finishes_in_its_first_step()
    {
        int calls = 0;
        QRoutineMaster.StandardGroup.StartQAction(_ =>
        {
            calls++;
            Note("act");
        }, _ => Note("finished"));
        // Action and finish callback both fall in frame 1; the two further frames show that the
        // action does not repeat.
        Host.Step(3);
        Assert.Equal(1, calls);
        Assert.Equal(new[] { "act@1", "finished@1" }, Trace);
    }

    [Fact]
    public void The_wait_of_StartQActionAndWait_ends_at_the_first_advance_after_the_action_ran()
    {
        IEnumerator Waiter()
        {
            // Puts the start of the action into frame 2's running pass. The action runs in that
            // same frame, but the wait is over only when it is advanced again, in frame 3.
            yield return null;
            yield return QRoutineMaster.StandardGroup.StartQActionAndWait(_ => Note("act"));
            Note("waited");
        }

        QRoutine.StartQRoutine(Waiter());
        Host.Step(4);
        Assert.Equal(new[] { "act@2", "waited@3" }, Trace);
    }

    /// <summary>
    /// The returned waits are lazy: two frames pass with no group, queue entry or note, and "never"
    /// does not run at all. Once advanced, each body takes two frames, 5 to 6 for opt and 6 to 7
    /// for door, and the waiter goes on in the frame where the body ends.
    /// </summary>
    [Fact]
    public void StartQRoutineAndWait_starts_nothing_until_advanced_and_then_waits_for_the_routine()
    {
        var g = TopGroup("g", 10);
        var door = new GameObject("Door");
        var unused = g.StartQRoutineAndWait(Steps("never", 1));
        var options = Options("opt", Body("opt"));
        var byOptions = g.StartQRoutineAndWait(options);
        // The trace still says "as opt", so the options are captured at the call even though the
        // routine starts much later.
        options.name = "changed after the call";
        var onDoor = door.StartQRoutineAndWait(Body("door"));
        Host.Step(2);
        Assert.Empty(g.RoutineQueue);
        Assert.Empty(QRoutineMaster.StandardGroup.SubGroups); // the object's group is picked at the first advance
        Assert.Empty(Trace);

        IEnumerator Waiter()
        {
            yield return byOptions;
            Note("after options");
            yield return onDoor;
            Note("after door");
        }

        QRoutine.StartQRoutine(Waiter());
        Host.Step(8);
        Assert.Equal(new[] { "opt in Master/g as opt@5", "after options@6", "door in Master/Standard/Door@6", "after door@7" }, Trace);

        IEnumerator Body(string tag)
        {
            // Read from inside the body, where the running routine is the one that was started, so
            // the note tells which group it landed in.
            var self = QRoutineMaster.CurrentActiveQRoutine!;
            Note(tag + " in " + self.parentGroup!.FullPathName + (tag == "opt" ? " as " + self.Name : ""));
            yield return null;
        }
    }

    [Fact]
    public void OnFinish_and_OnCancel_replace_the_callbacks_given_at_the_start()
    {
        // A later OnFinish replaces the earlier callback instead of adding to it, so "old finish"
        // must not appear.
        QRoutine.StartQRoutine(Steps("a", 1), _ => Note("old finish")).OnFinish(_ => Note("new finish"));
        var b = QRoutine.StartQRoutine(Forever(), null, _ => Note("old cancel")).OnCancel(_ => Note("new cancel"));
        Host.Step();
        // The cancel callback runs inside this call, which is why its note carries frame 1 without
        // another step.
        b.Cancel();
        Assert.Equal(new[] { "a1@1", "new finish@1", "new cancel@1" }, Trace);
    }

    [Fact]
    public void Object_starts_share_the_object_group_and_end_cancelled_with_the_object()
    {
        var door = new GameObject("Door");
        var a = door.StartQRoutine(Forever());
        var b = door.StartQRoutine<int>(Forever());
        // A null object is accepted here and leads to the standard group, so this routine is still
        // running after the door is destroyed.
        var loose = ((GameObject?)null).StartQRoutine(Forever());
        Assert.Same(a.parentGroup, b.parentGroup);
        Assert.Same(QRoutineMaster.StandardGroup, loose.parentGroup);
        Assert.True(a.parentGroup.IsValid());
        Host.Step();

        Object.Destroy(door);
        Host.Step(2);
        Assert.Equal((QRoutineState.Canceled, QRoutineState.Canceled, QRoutineState.Running), (a.state, b.state, loose.state));
        Assert.False(a.parentGroup.IsValid());
        // IsValid can be called on a null group and answers false.
        Assert.False(((QRoutineGroup?)null).IsValid());
    }

    [Fact]
    public void A_typed_task_completes_with_the_result_at_the_end_of_the_frame_the_routine_ends()
    {
        IEnumerator Body()
        {
            yield return null;
            yield return QRoutine.Result(42);
        }

        var task = QRoutine.StartQRoutineAsync<int>(Body());
        // Frame 1 passes the empty yield and frame 2 yields the result, but the routine has not
        // ended yet, so the task is still open.
        Host.Step(2);
        Assert.False(task.IsCompleted);
        Host.Step(); // the routine finishes in this frame's stepping
        Assert.True(task.IsCompletedSuccessfully);
        Assert.Equal(42, task.Result);
    }

    /// <summary>
    /// Attribute arguments must be constants, so the theory passes the form and the test body
    /// starts the matching routines.
    /// </summary>
    public enum AsyncForm { Standard, Group, Object }

    [Theory]
    [InlineData(AsyncForm.Standard)]
    [InlineData(AsyncForm.Group)]
    [InlineData(AsyncForm.Object)]
    public void A_task_of_a_cancelled_routine_completes_on_the_main_thread_with_it(AsyncForm form)
    {
        var door = new GameObject("Door");
        var g = TopGroup("g");
        var task = form switch
        {
            AsyncForm.Standard => QRoutine.StartQRoutineAsync(Forever()),
            AsyncForm.Group => g.StartQRoutineAsync(Forever()),
            _ => door.StartQRoutineAsync(Forever()),
        };
        var typed = form switch
        {
            AsyncForm.Standard => QRoutine.StartQRoutineAsync<int>(Forever()),
            AsyncForm.Group => g.StartQRoutineAsync<int>(Forever()),
            _ => door.StartQRoutineAsync<int>(Forever()),
        };
        Host.Step(3);
        // For the object form the group exists only because of the starts above, so it is looked
        // up after them.
        var group = form switch
        {
            AsyncForm.Standard => QRoutineMaster.StandardGroup,
            AsyncForm.Group => g,
            _ => QRoutineMaster.StandardGroup.GetSubGroupWithTarget(door)!,
        };
        // Both the plain and the typed routine run in this group, so one CancelAllRoutines ends
        // the two of them.
        Assert.Equal(2, group.CurrentRunningRoutineCount);
        group.CancelAllRoutines();

        // The state is looked at only when the main thread pumps its continuations.
        Thread.Sleep(20);
        // Waiting alone completes nothing; the task needs the host step that follows.
        Assert.False(task.IsCompleted);
        Host.Step();
        Assert.True(task.IsCompletedSuccessfully);
        // Cancelling neither faults nor cancels the task. The plain form hands back the cancelled
        // routine, and the typed one gives the default of int, 0.
        Assert.True(task.Result.Canceled);
        Assert.Equal(0, typed.Result);
    }
}
