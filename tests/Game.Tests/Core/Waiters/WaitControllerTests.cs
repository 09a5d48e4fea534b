/*
 * Tests how WaitController runs actions after a number of frames, a time or a check. A new waiter
 * is pending until the late phase moves it to the tracked list; from the next frame on it is
 * ticked in the phase of its update type until it completes, fails or is cancelled, and is then
 * dropped. A waiter made inside an Update can thus run one frame later, while one made between
 * frames joins during the next step and first ticks in the step after. The expected frame numbers
 * rest on this difference, and are read from the marks that actions leave in Trace.
 */
using QF.Waiters;

namespace Critterfold.Tests.CoreFramework.Waiters;

/// <summary>
/// xUnit runs the classes of one collection one after another, so the classes that measure
/// allocations under this name do not overlap.
/// </summary>
[Collection("Allocation measurements")]
public class WaitControllerTests : WaiterTestBase
{
    // The phase an action ran in: the probe's mark just before it ("F", "U" or "L").
    private string PhaseOf(string actionMark)
    {
        // With the trace "F5", "U5", "A5" the entry before "A5" is "U5", so the phase is "U". This
        // holds only while no other action leaves a mark in between.
        int i = Trace.IndexOf(actionMark);
        Assert.True(i > 0, actionMark + " not in " + string.Join(" ", Trace));
        return Trace[i - 1][..1];
    }

    /// <summary>
    /// The call, the update type, the frames from making to running, and the phase expected. 0 and
    /// 1 frames give the same result, because a waiter is not ticked in the frame it was made.
    /// </summary>
    public static TheoryData<string, UpdateType, int, string> FrameCases => new()
    {
        { "next frame", UpdateType.Normal, 1, "U" },
        { "0 frames", UpdateType.Normal, 1, "U" },
        { "1 frame", UpdateType.Normal, 1, "U" },
        { "2 frames", UpdateType.Normal, 2, "U" },
        { "three frames", UpdateType.Normal, 3, "U" },
        { "2 frames", UpdateType.Late, 2, "L" },
        { "2 frames", UpdateType.Fixed, 2, "F" },
        { "2 frames", UpdateType.TimescaleIndependent, 2, "U" },
    };

    [Theory]
    [MemberData(nameof(FrameCases))]
    public void Frame_waiters_run_counted_from_the_frame_after_they_were_made(string call, UpdateType kind, int after, string phase)
    {
        Time.fixedDeltaTime = Host.deltaTime; // one fixed step per frame
        Action action = () => Trace.Add("A" + Frame);
        int made = RunInNextUpdate(() =>
        {
            var w = call switch
            {
                "next frame" => Driver.DoNextFrame(action),
                "three frames" => Driver.DoAfterThreeFrames(action),
                "0 frames" => Driver.DoAfterFrames(0, action),
                "1 frame" => Driver.DoAfterFrames(1, action),
                _ => Driver.DoAfterFrames(2, action),
            };
            w.SetUpdateType(kind); // still pending, so the kind may change
        });
        // Two steps more than needed, so that a second run would show in the trace and the
        // finished waiter has time to leave the tracked list.
        Host.Step(after + 2);

        Assert.Equal(new[] { made + after }, FramesOf("A"));
        Assert.Equal(phase, PhaseOf("A" + (made + after)));
        Assert.Empty(WaitController.TrackedWaiters);
    }

    [Theory]
    [InlineData(1f, UpdateType.Normal, 4)]
    [InlineData(0.5f, UpdateType.Normal, 8)]
    [InlineData(0f, UpdateType.Normal, -1)]
    [InlineData(0f, UpdateType.TimescaleIndependent, 4)]
    [InlineData(0.5f, UpdateType.TimescaleIndependent, 4)]
    [InlineData(0f, UpdateType.Fixed, -1)]
    public void A_half_second_wait_follows_the_clock_of_its_kind(float timeScale, UpdateType kind, int framesAfter)
    {
        Time.timeScale = timeScale;
        Time.fixedDeltaTime = Host.deltaTime;
        // At normal speed 0.5 s is four frames of 0.125 s; at half speed each frame counts 0.0625
        // s, which makes eight. The real-time kind needs four at either speed.
        int made = RunInNextUpdate(() => WaitController.DoAfterWait(0.5f, () => Trace.Add("A" + Frame)).SetUpdateType(kind));
        Host.Step(30);

        // A negative count means never: with the clock stopped, 30 steps bring the wait no nearer
        // to its end.
        if (framesAfter < 0) Assert.Empty(FramesOf("A"));
        else Assert.Equal(new[] { made + framesAfter }, FramesOf("A"));
    }

    [Fact]
    public void A_real_time_waiter_first_gets_the_time_since_the_controllers_last_update()
    {
        WaitController.DoAfterFrames(100, () => { }); // the controller exists and has ticked
        Host.Step(3);
        // Made between frames: its first tick (frame +2) gets one frame of real time, not two.
        int made = Frame;
        WaitController.DoAfterWait(0.25f, () => Trace.Add("A" + Frame)).SetUpdateType(UpdateType.TimescaleIndependent);
        Host.Step(6);
        // The waiter joins in frame +1, has 0.125 s at +2 and its full 0.25 s at +3. Were the time
        // since its making counted, it would already run at +2.
        Assert.Equal(new[] { made + 3 }, FramesOf("A"));
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 1)]
    [InlineData(3, 3)]
    public void Loops_run_the_action_that_many_times_on_separate_ticks(int loops, int runs)
    {
        // The check is true from the start, so only the rule of one run per tick spreads the runs:
        // three loops made in frame 5 run in frames 6, 7 and 8. No loops and one loop both mean a
        // single run.
        int made = RunInNextUpdate(() => WaitController.DoAfter(() => true, () => Trace.Add("A" + Frame)).SetLoops(loops));
        Host.Step(6);
        Assert.Equal(Enumerable.Range(made + 1, runs), FramesOf("A"));
    }

    [Fact]
    public void Endless_loops_run_every_tick_until_cancelled()
    {
        int runs = 0;
        var w = WaitController.DoAfter(() => true, () => runs++).SetLoops(-1);
        // Made between frames, the waiter spends the first step joining the tracked list, which
        // leaves ten ticks out of eleven steps.
        Host.Step(11);
        Assert.Equal(10, runs);
        Assert.Equal(RoutineState.Running, w.state);
        w.Cancel();
        Host.Step(3);
        Assert.Equal(10, runs);
        Assert.DoesNotContain(w, WaitController.TrackedWaiters);
    }

    [Fact]
    public void A_repeating_wait_restarts_from_its_full_time_dropping_the_overshoot()
    {
        // 0.125 s frames and a 0.1875 s wait: the first run overshoots by 0.0625 s. Carried over, the
        // second run would come one frame later; dropped, it comes two frames later.
        int made = Frame;
        // Ticks start at frame +2 with 0.125 s, and +3 passes 0.1875 s. Each restart from zero
        // then takes two ticks again: +5 and +7.
        WaitController.DoAfterWait(0.1875f, () => Trace.Add("A" + Frame)).SetLoops(3);
        Host.Step(10);
        Assert.Equal(new[] { made + 3, made + 5, made + 7 }, FramesOf("A"));
    }

    [Fact]
    public void A_waiter_cancelled_before_the_late_phase_never_runs()
    {
        Waiter? w = null;
        RunInNextUpdate(() =>
        {
            w = Driver.DoNextFrame(() => Trace.Add("A" + Frame));
            // Cancelled while still pending. The late phase moves it to the tracked list all the
            // same, and a later clean-up drops it without running the action.
            w.Cancel();
        });
        Assert.Contains(w!, WaitController.TrackedWaiters); // moved at the late phase, not yet dropped
        Host.Step(3);
        Assert.Empty(FramesOf("A"));
        Assert.Equal(RoutineState.Cancelled, w!.state);
        Assert.Empty(WaitController.TrackedWaiters);
    }

    [Fact]
    public void Waiters_are_found_and_cancelled_by_ID_whether_tracked_or_pending()
    {
        var tag = new object();
        var tracked = WaitController.DoAfterFrames(5, () => Trace.Add("tracked")).SetID(tag);
        var untagged = WaitController.DoAfterFrames(5, () => Trace.Add("untagged"));
        Host.Step();
        var pending = WaitController.DoAfterFrames(1, () => Trace.Add("pending")).SetID(tag);
        var other = WaitController.DoAfterFrames(1, () => Trace.Add("other")).SetID(new object());

        // Tracked waiters come before pending ones in the answer.
        Assert.Equal(new[] { tracked, pending }, WaitController.GetWaitersWithID(tag));
        // A null ID does not match everything: it finds only the waiters that carry no tag.
        Assert.Equal(new[] { untagged }, WaitController.GetWaitersWithID(null));

        WaitController.CancelWaitersWithID(tag);
        Host.Step(8);
        // Leaves out the probe's own marks, which are a capital and a digit such as "U3". The
        // one-frame waiter runs before the five-frame one, although it was made a step later.
        Assert.Equal(new[] { "other", "untagged" }, Trace.Where(t => !char.IsUpper(t[0]) || !char.IsDigit(t[1])));
        Assert.Equal(RoutineState.Cancelled, tracked.state);
        Assert.Equal(RoutineState.Cancelled, pending.state);
    }

    [Fact]
    public void Cancelling_all_waiters_reaches_both_lists()
    {
        var tracked = WaitController.DoAfterFrames(5, () => Trace.Add("x"));
        Host.Step();
        var pending = WaitController.DoAfterFrames(1, () => Trace.Add("y"));
        WaitController.CancelAllWaiters();
        // Longer than either wait, so an action that escaped the cancelling would have run by now.
        Host.Step(8);
        Assert.DoesNotContain("x", Trace);
        Assert.DoesNotContain("y", Trace);
        Assert.All(new[] { tracked, pending }, w => Assert.Equal(RoutineState.Cancelled, w.state));
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(3, 3)]
    public void A_waiter_that_cancels_itself_in_its_action_still_completes_and_repeats(int loops, int runs)
    {
        Waiter? w = null;
        int count = 0;
        // Cancelling from inside the action does not cut the loops short: three loops still give
        // three runs, and the waiter ends as Completed, not Cancelled.
        w = WaitController.DoAfter(() => true, () => { count++; w!.Cancel(); }).SetLoops(loops);
        Host.Step(6);
        Assert.Equal(runs, count);
        Assert.Equal(RoutineState.Completed, w.state);
    }

    [Theory]
    [InlineData("action")]
    [InlineData("check")]
    public void A_throwing_waiter_fails_is_logged_and_does_not_stop_the_others(string where)
    {
        LogLines.Expect("InvalidOperationException: boom");
        int runs = 0, others = 0;
        var w = where == "action"
            ? WaitController.DoAfter(() => true, () => { runs++; throw new InvalidOperationException("boom"); })
            : WaitController.DoAfter(() => throw new InvalidOperationException("boom"), () => runs++);
        // Endless loops make sure that only the failure can stop the waiter, so a second run would
        // show in the count.
        w.SetLoops(-1);
        WaitController.DoAfter(() => true, () => others++).SetLoops(-1);
        Host.Step(5);

        Assert.Equal(RoutineState.Failed, w.state);
        Assert.Equal(where == "action" ? 1 : 0, runs);
        // Five steps less the one for joining. The second waiter misses no tick, not even in the
        // frame where the first one throws.
        Assert.Equal(4, others);
        Assert.Single(LogLines.OfType(LogType.Exception), e => e.Exception is InvalidOperationException { Message: "boom" });
    }

    [Fact]
    public void A_waiter_sees_the_values_tweens_set_in_the_same_frame()
    {
        float value = 0f;
        // Made before the tween exists, so whichever runs first, only the order inside the Update phase decides.
        WaitController.DoAfter(() => value > 0f, () => Trace.Add("W" + Frame));
        Host.Step(); // the waiter joins the tracked list
        // The setter leaves its mark only when the value first rises above zero. The waiter's
        // check must see that value in the same frame, so tweens have to be updated before waiters
        // within the Update phase.
        Critterfold.Engine.Tweening.TweenManager.To(() => value, v => { if (v > 0f && value == 0f) Trace.Add("T" + Frame); value = v; }, 1f, 1f);
        Host.Step(3);
        Assert.Single(FramesOf("T"));
        Assert.Equal(FramesOf("T"), FramesOf("W"));
    }

    [Fact]
    public void Waiters_made_inside_an_action_wait_for_the_next_late_phase()
    {
        int made = RunInNextUpdate(() => WaitController.DoAfterFrames(1, () =>
        {
            Trace.Add("A" + Frame);
            WaitController.DoAfterFrames(0, () => Trace.Add("B" + Frame));
            // The late phase of this frame is still to come when this waiter is made, but that
            // phase only takes it in. It first ticks in the next frame, as B does.
            WaitController.DoAfterFrames(0, () => Trace.Add("C" + Frame)).SetUpdateType(UpdateType.Late);
        }));
        Host.Step(4);
        Assert.Equal(new[] { made + 1 }, FramesOf("A"));
        Assert.Equal(new[] { made + 2 }, FramesOf("B"));
        Assert.Equal(new[] { made + 2 }, FramesOf("C"));
    }

    [Fact]
    public void A_waiter_without_delegates_logs_at_every_tick_and_stays_running()
    {
        LogLines.Expect("Simple Routine has null delegates and cannot Update!!!");
        var w = new Waiter(null, () => { });
        // Put straight into the tracked list, the waiter skips the pending stage and is ticked in
        // each of the three steps, hence three messages. One missing delegate, here the check, is
        // enough to cause them.
        WaitController.TrackedWaiters.Add(w);
        Host.Step(3);
        Assert.Equal(3, LogLines.Messages.Count(m => m == "Simple Routine has null delegates and cannot Update!!!"));
        Assert.True(w.IsRunning);
    }

    [Fact]
    public void Component_waiters_carry_the_component_and_run_after_it_is_destroyed_unless_cancelled()
    {
        var a = new GameObject("a").AddComponent<Probe>();
        var b = new GameObject("b").AddComponent<Probe>();
        var wa = a.DoAfterWait(0.25f, () => Trace.Add("a"));
        b.DoAfter(() => true, () => Trace.Add("b"));
        Assert.Same(a, wa.ID);

        Object.Destroy(a.gameObject);
        // Only b's waiter is cancelled. Destroying a component does not end its waiters, so an
        // action that uses its component must be cancelled by ID beforehand.
        WaitController.CancelWaitersWithID(b);
        Object.Destroy(b.gameObject);
        Host.Step(5);

        Assert.Contains("a", Trace);
        Assert.DoesNotContain("b", Trace);
    }

    [Fact]
    public void The_controller_is_one_persistent_object_made_again_after_it_is_destroyed()
    {
        var first = WaitController.Instance;
        Assert.Equal(WaitController.ObjectName, first.name);
        Assert.Equal("DontDestroyOnLoad", first.gameObject.scene.name);

        // A second controller destroys itself when it starts.
        var second = new GameObject("extra").AddComponent<WaitController>();
        // Despite its mark this waiter must run: the extra controller's end may not take waiters
        // with it. It joins in the next step and runs in the one after, the last frame of the
        // first controller.
        WaitController.DoAfterFrames(1, () => Trace.Add("lost"));
        Host.Step();
        Assert.False(second.IsAlive());
        Assert.Same(first, WaitController.Instance);

        // Destroying the controller drops its waiters; the next call makes a fresh one.
        WaitController.DoAfterFrames(2, () => Trace.Add("dropped"));
        // The two-frame waiter has joined but not finished when the controller goes, so its mark
        // must be missing at the end.
        Object.Destroy(first.gameObject);
        Host.Step();
        WaitController.DoAfterFrames(1, () => Trace.Add("fresh"));
        Host.Step(4);
        Assert.NotSame(first, WaitController.Instance);
        Assert.Equal(new[] { "lost", "fresh" }, Trace.Where(t => char.IsLower(t[0])));
    }

    [Fact]
    public void Ticking_waiters_allocates_nothing_per_frame()
    {
        for (int i = 0; i < 50; i++)
        {
            // Checks that stay false and waits of 1000 s keep all 100 waiters ticking through the
            // measurement. The remainder by 4 spreads them over four update types.
            WaitController.DoAfter(() => false, () => { }).SetUpdateType((UpdateType)(i % 4));
            WaitController.DoAfterWait(1000f, () => { }).SetUpdateType((UpdateType)(i % 4));
        }
        Driver.enabled = false; // the probe's own marks allocate
        // Moves the waiters to the tracked list first, so that joining is not measured.
        Host.Step(5);

        Assert.Equal(0, SteadyState.FewestBytes(() => Host.Step(60)));
        // Shows that the measured frames really ticked waiters: none of the two times 50 has left
        // the list.
        Assert.Equal(100, WaitController.TrackedWaiters.Count);
    }
}
