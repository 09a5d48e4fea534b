/*
 * Pins down the frame in which a routine takes each step, what a yielded value does to the next
 * step, and how a routine ends. A test starts routines, drives frames with Host.Step and then
 * compares Trace, whose entries read note@frame, such as "a1@4". Starting a routine queues it: its
 * first step comes in its group's start pass, later ones in running passes. Groups are stepped in
 * rising priority, so that order decides whether one routine sees another's change in the same
 * frame or one frame later.
 */
using System.Collections;

namespace Critterfold.Tests.QRoutines;

/// <summary>
/// Classes with this collection name run one after another under xunit;
/// Steady_stepping_allocates_nothing is the test here that measures allocation.
/// </summary>
[Collection("Allocation measurements")]
public class QRoutineSteppingTests : QRoutineFixture
{
    /// <summary>
    /// Three frames pass first, so the routine queued after frame 3 notes a1 in frame 4 and a2 in
    /// frame 5. The step that makes its last note also ends it, so Finished needs no sixth frame.
    /// </summary>
    [Fact]
    public void Started_between_frames_it_takes_its_first_step_in_the_next_frame()
    {
        Host.Step(3);
        var r = QRoutine.StartQRoutine(Steps("a", 2));
        Assert.Equal(QRoutineState.Queued, r.state);
        Host.Step(2);
        Assert.Equal(new[] { "a1@4", "a2@5" }, Trace);
        Assert.True(r.Finished);
    }

    // A routine of the standard group (priority 1000) starts another during its running pass.
    [Theory]
    [InlineData(0, 0)]     // the standard group itself: its start pass comes later in the frame
    [InlineData(2000, 0)]  // a group stepped after the standard group
    [InlineData(10, 1)]    // a group already stepped this frame
    public void Started_by_a_step_it_runs_the_same_frame_unless_its_group_was_already_stepped(int priority, int framesLater)
    {
        // Priority 0 is a marker for the standard group here, not a priority to create; the other
        // values make a separate top group.
        var target = priority == 0 ? QRoutineMaster.StandardGroup : TopGroup("other", priority);
        int startedIn = -1;
        IEnumerator Starter()
        {
            // Waiting one frame moves the child's start out of the start pass of frame 1 and into
            // the running pass of frame 2, which is the case under test.
            yield return null;
            startedIn = Frame;
            target.StartQRoutine(Steps("child", 1));
        }

        QRoutine.StartQRoutine(Starter());
        Host.Step(4);
        Assert.Equal(2, startedIn);
        // The child notes in frame 2 when its group's turn is still to come, and in frame 3 for
        // priority 10, whose turn in frame 2 is over.
        Assert.Equal(new[] { "child1@" + (2 + framesLater) }, Trace);
    }

    [Fact]
    public void NoYield_steps_again_at_once_and_a_first_step_yielding_it_is_stepped_twice_next_frame()
    {
        IEnumerator Body()
        {
            Note("s1");
            yield return QRoutine.NoYield(); // start pass: not stepped again in this frame
            Note("s2");
            yield return null;               // the flag from the start pass is still set: stepped again
            Note("s3");
            yield return QRoutine.NoYield(); // running pass: stepped again at once
            Note("s4");
            yield return null;
            Note("s5");
        }

        QRoutine.StartQRoutine(Body());
        Host.Step(3);
        // Frame 2 holds three notes: s2 is its normal step, the flag left by the start pass adds
        // s3, and the NoYield after s3 adds s4. The plain null after s4 then ends the frame's
        // work, leaving s5 to frame 3.
        Assert.Equal(new[] { "s1@1", "s2@2", "s3@2", "s4@2", "s5@3" }, Trace);
    }

    /// <summary>
    /// A null, a string, a boxed number and a bare object: none is a wait, a sequence or a routine,
    /// so each must cost exactly one frame.
    /// </summary>
    public static TheoryData<object?> PlainValues => new() { null, "text", 42, new object() };

    [Theory]
    [MemberData(nameof(PlainValues))]
    public void Any_other_value_resumes_in_the_next_frame(object? value)
    {
        IEnumerator Body()
        {
            Note("a");
            yield return value;
            Note("b");
        }

        QRoutine.StartQRoutine(Body());
        Host.Step(3);
        Assert.Equal(new[] { "a@1", "b@2" }, Trace);
    }

    /// <summary>
    /// The wait is over at frame 1 + n, but the next look at it comes in frame 2 at the earliest.
    /// So 0 and 1 both resume in frame 2, while 5 resumes in 1 + 5 = 6.
    /// </summary>
    [Theory]
    [InlineData(0, 2)]
    [InlineData(1, 2)]
    [InlineData(2, 3)]
    [InlineData(5, 6)]
    public void WaitForFrames_resumes_at_the_first_step_n_frames_after_it_was_made(int frames, int resumedIn)
    {
        IEnumerator Body()
        {
            yield return QRoutine.WaitForFrames(frames); // made in frame 1
            Note("resumed");
        }

        QRoutine.StartQRoutine(Body());
        Host.Step(8);
        Assert.Equal(new[] { "resumed@" + resumedIn }, Trace);
    }

    [Fact]
    public void WaitForSeconds_counts_scaled_time_and_stands_still_at_time_scale_zero()
    {
        float madeAt = -1f;
        IEnumerator Body()
        {
            madeAt = Time.time;
            yield return QRoutine.WaitForSeconds(0.1f);
            Note("resumed");
        }

        QRoutine.StartQRoutine(Body());
        // One frame must run before the time scale drops to zero, so that the wait is made and
        // madeAt is set while time still moves.
        Host.Step();
        Time.timeScale = 0f;
        Host.Step(60);
        Assert.Empty(Trace);

        Time.timeScale = 1f;
        Assert.True(Host.StepUntil(() => Trace.Count > 0, 20));
        Assert.True(Time.time - madeAt >= 0.1f);
        // The upper bound allows one and a half frames of 1/60 s beyond the wait, 0.1 + 0.025 =
        // 0.125 s, since a routine can resume only on a frame boundary.
        Assert.True(Time.time - madeAt < 0.1f + 1.5f / 60f, "resumed late: " + (Time.time - madeAt));
    }

    [Fact]
    public void WaitForTrue_waits_for_its_condition_and_without_one_resumes_at_the_next_step()
    {
        bool open = false;
        IEnumerator Body()
        {
            yield return QRoutine.WaitForTrue(null);
            Note("no condition");
            yield return QRoutine.WaitForTrue(() => open);
            Note("opened");
        }

        QRoutine.StartQRoutine(Body());
        Host.Step(5);
        Assert.Equal(new[] { "no condition@2" }, Trace);
        // The condition was false in each look up to frame 5. Setting the variable between frames
        // changes nothing by itself; the look in frame 6 finds it true.
        open = true;
        Host.Step();
        Assert.Equal(new[] { "no condition@2", "opened@6" }, Trace);
    }

    [Fact]
    public void A_yielded_sequence_runs_inline_at_once_and_its_parent_continues_in_the_step_it_ends()
    {
        IEnumerator Child()
        {
            Note("c1");
            yield return null;
            Note("c2");
        }

        IEnumerator Parent()
        {
            Note("p1");
            yield return null;
            Note("p2");
            yield return Child();
            Note("p3");
            yield return null;
            Note("p4");
        }

        var r = QRoutine.StartQRoutine(Parent());
        // After two frames the child is suspended at its own null, having noted c1, so it is the
        // innermost sequence and the one InnerRoutineName reports.
        Host.Step(2);
        // A local iterator's type reads Owner+<<Method>g__Child|..>d: named after the enclosing method.
        Assert.Equal("Critterfold.Tests.QRoutines.QRoutineSteppingTests." +
                     nameof(A_yielded_sequence_runs_inline_at_once_and_its_parent_continues_in_the_step_it_ends) + "()", r.InnerRoutineName);
        Host.Step(2);
        // Entering and leaving the child costs no frame: p2 and c1 share frame 2, and c2 and p3
        // share frame 3. The nulls alone move the trace on.
        Assert.Equal(new[] { "p1@1", "p2@2", "c1@2", "c2@3", "p3@3", "p4@4" }, Trace);
    }

    /// <summary>
    /// The awaited routine ends in frame 3. At priority 2000 it is stepped after the waiter, which
    /// therefore notices only in frame 4 (lag 1); at priority 10 it has already ended when the
    /// waiter looks in frame 3 (lag 0).
    /// </summary>
    [Theory]
    [InlineData(2000, 1)] // the awaited routine's group steps after the waiter's
    [InlineData(10, 0)]   // ... or before it
    public void A_yielded_routine_is_awaited_until_it_ends_whatever_group_runs_it(int otherPriority, int lag)
    {
        var other = TopGroup("other", otherPriority).StartQRoutine(Steps("o", 3));
        int endedIn = -1;
        other.OnFinish(_ => endedIn = Frame);
        IEnumerator Waiter()
        {
            yield return other;
            Note("w");
        }

        var waiter = QRoutine.StartQRoutine(Waiter());
        Host.Step(2);
        // Awaiting a routine shows up as an inner sequence of the waiter, so the name reported is
        // that of the wait and not of the awaited body.
        Assert.Equal("Critterfold.QRoutine.Wait()", waiter.InnerRoutineName);
        Host.Step(4);
        Assert.Equal(3, endedIn);
        // Only the last entry is compared, because the awaited routine's own notes are in the
        // trace as well.
        Assert.Equal("w@" + (endedIn + lag), Trace.Last());
        Assert.True(waiter.Finished);
    }

    /// <summary>
    /// Frame 1 takes the first null, frame 2 yields the result and frame 3 finishes the routine
    /// without advancing the body again, so the note after the result must not appear.
    /// </summary>
    [Fact]
    public void A_typed_routine_finishes_at_the_step_after_its_result_and_its_callback_sees_the_result()
    {
        int seen = -1, finishedIn = -1;
        IEnumerator Body()
        {
            yield return null;
            yield return QRoutine.Result(42);
            Note("after the result");
        }

        // The callback receives the base type, hence the cast to reach Result. Reading it inside
        // the callback proves that the result is stored before the callback runs.
        var r = QRoutine.StartQRoutine<int>(Body(), q =>
        {
            seen = ((QRoutine<int>)q).Result;
            finishedIn = Frame;
        });
        Host.Step(5);
        Assert.True(r.Finished);
        Assert.Equal(42, r.Result);
        Assert.Equal(42, seen);
        Assert.Equal(3, finishedIn);
        Assert.Empty(Trace);
    }

    /// <summary>
    /// Only a result yielded by the routine's own body ends it. Here the nested 7 is passed over,
    /// Body goes on to its note, and Result keeps the int default of 0.
    /// </summary>
    [Fact]
    public void A_result_yielded_by_a_nested_body_is_an_ordinary_value()
    {
        IEnumerator Inner()
        {
            yield return QRoutine.Result(7);
        }

        IEnumerator Body()
        {
            yield return Inner();
            Note("went on");
        }

        var r = QRoutine.StartQRoutine<int>(Body());
        Host.Step(4);
        Assert.True(r.Finished);
        Assert.Equal(0, r.Result);
        Assert.Single(Trace);
    }

    [Fact]
    public void A_body_throwing_at_its_first_advance_finishes_the_routine_in_that_step()
    {
        Log.Expect("InvalidOperationException: body failure");
        IEnumerator Body()
        {
            // The unreachable yield break makes Body an iterator, so the exception comes at the
            // first advance, inside Host.Step. Without it the method would not be an iterator and
            // could not throw at a step.
            throw new InvalidOperationException("body failure");
#pragma warning disable CS0162
            yield break;
#pragma warning restore CS0162
        }

        int finishedIn = -1;
        var r = QRoutine.StartQRoutine(Body(), _ => finishedIn = Frame);
        Host.Step();
        Assert.True(r.Finished);
        Assert.Equal(1, finishedIn);
        // The routine being stepped must be cleared even when its step throws, or later code would
        // still see it as the active one.
        Assert.Null(QRoutineMaster.CurrentActiveQRoutine);
        Assert.Contains(Log.OfType(LogType.Exception), e => e.Exception is InvalidOperationException { Message: "body failure" });
    }

    public enum Thrower { Action, Condition, FinishedCallback, CanceledCallback }

    [Theory]
    [InlineData(Thrower.Action, QRoutineState.Finished)]
    [InlineData(Thrower.Condition, QRoutineState.Finished)]
    [InlineData(Thrower.FinishedCallback, QRoutineState.Finished)]
    [InlineData(Thrower.CanceledCallback, QRoutineState.Canceled)]
    public void A_throwing_action_callback_or_condition_is_logged_ends_its_routine_and_spares_the_others(Thrower thrower, QRoutineState end)
    {
        Log.Expect("InvalidOperationException: callback failure");
        void Boom(QRoutine _) => throw new InvalidOperationException("callback failure");
        IEnumerator Body()
        {
            yield return QRoutine.WaitForTrue(() => throw new InvalidOperationException("callback failure"));
            Note("past the condition");
        }

        var group = QRoutineMaster.StandardGroup;
        // The last arm serves CanceledCallback: its body runs for ever, so only the Cancel after
        // frame 2 can end it, and that is what calls Boom.
        QRoutine failing = thrower switch
        {
            Thrower.Action => group.StartQAction(Boom),
            Thrower.Condition => group.StartQRoutine(Body()),
            Thrower.FinishedCallback => group.StartQRoutine(Steps("f", 1), Boom),
            _ => group.StartQRoutine(Forever(), null, Boom),
        };
        QRoutine.StartQRoutine(Steps("other", 3));
        Host.Step(2);
        if (thrower == Thrower.CanceledCallback) failing.Cancel();
        Host.Step(2);

        Assert.Equal(end, failing.state);
        // The second routine shares the standard group with the failing one, so its unbroken notes
        // in frames 1 to 3 show that an exception does not stop the rest of the pass.
        Assert.Equal(new[] { "other1@1", "other2@2", "other3@3" }, Trace.Where(t => t.StartsWith("other")));
        Assert.DoesNotContain(Trace, t => t.StartsWith("past"));
        Assert.Single(Log.OfType(LogType.Exception), e => e.Exception is InvalidOperationException { Message: "callback failure" });
    }

    [Fact]
    public void Cancel_silences_a_queued_routine_and_calls_back_a_running_one_once()
    {
        int queuedCalls = 0, runningCanceled = 0;
        // Both callbacks raise the same counter, so a call to either would show. Cancelled before
        // its first step, the routine must make neither.
        var queued = QRoutine.StartQRoutine(Steps("q", 1), _ => queuedCalls++, _ => queuedCalls++);
        queued.Cancel();
        var running = QRoutine.StartQRoutine(Forever(), null, _ => runningCanceled++);
        // This frame takes the second routine from queued to running; only then does cancelling it
        // owe a callback, and the repeated Cancel must not add another.
        Host.Step();

        running.Cancel();
        running.Cancel();
        Host.Step();

        Assert.Empty(Trace);
        Assert.Equal(0, queuedCalls);
        Assert.Equal(QRoutineState.Canceled, queued.state);
        Assert.Equal(1, runningCanceled);
        Assert.Equal(QRoutineState.Canceled, running.state);
        Assert.Empty(QRoutineMaster.StandardGroup.RoutineQueue);
    }

    [Fact]
    public void A_routine_cancelled_by_its_own_step_stays_cancelled()
    {
        QRoutine? self = null;
        int finished = 0, canceled = 0;
        IEnumerator Body()
        {
            // Body first runs inside Host.Step, by which time self has been assigned. The body
            // then ends in the same step, and that normal end must not turn Canceled into Finished
            // or call the finish callback.
            self!.Cancel();
            yield break;
        }

        self = QRoutine.StartQRoutine(Body(), _ => finished++, _ => canceled++);
        Host.Step();
        Assert.Equal(QRoutineState.Canceled, self.state);
        Assert.Equal((0, 1), (finished, canceled));
    }

    [Fact]
    public void Steady_stepping_allocates_nothing()
    {
        for (int i = 0; i < 10; i++)
        {
            var g = TopGroup("g" + i, 100 * i, cap: 20);
            for (int j = 0; j < 10; j++) g.StartQRoutine(Forever());
            var sub = new QRoutineGroup("sub" + i);
            g.AddSubGroup(sub);
            sub.StartQRoutine(Forever());
        }
        // Five frames let the queued routines start and first-use allocations happen before the
        // byte count is taken; the next 60 frames must then add none.
        Host.Step(5);

        long before = GC.GetAllocatedBytesForCurrentThread();
        Host.Step(60);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Ten routines of the group plus the one in its subgroup make 11, so the count includes
        // subgroups and shows that everything was still running while measured.
        Assert.Equal(11, QRoutineMaster.MasterGroup.SubGroups[1].CurrentRunningRoutineCount);
    }
}
