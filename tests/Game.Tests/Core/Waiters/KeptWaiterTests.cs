/*
 * Tests the timed waiter that a caller keeps in a field and passes by ref, so that a later wait
 * can use the same object again. The timing tests start a kept waiter, marked K, and a fresh one,
 * marked N, in the same Update and compare the frames their actions ran in. The object is taken
 * again only once the controller has let go of it; until then the ref receives another waiter.
 * Frames last 0.125 s, so a 0.25 s wait takes two ticks at normal speed.
 */
using QF.Waiters;

namespace Critterfold.Tests.CoreFramework.Waiters;

/// <summary>A timed waiter a component keeps and starts again runs as a new one started at that moment would.</summary>
[Collection("Allocation measurements")]
public class KeptWaiterTests : WaiterTestBase
{
    /// <summary>
    /// Passed by ref to the kept waits, which either start this object again or put a new one in
    /// its place.
    /// </summary>
    private TimeWaiter? _kept;

    /// <summary>
    /// Going through Driver tags the waiter with the probe as its ID; a call on WaitController
    /// itself leaves the ID null.
    /// </summary>
    private Waiter Kept(string mark, float seconds) => Driver.DoAfterWait(ref _kept, seconds, () => Trace.Add(mark + Frame));

    private Waiter Fresh(string mark, float seconds) => Driver.DoAfterWait(seconds, () => Trace.Add(mark + Frame));

    [Theory]
    [InlineData(1f, UpdateType.Normal)]
    [InlineData(0.5f, UpdateType.Normal)]
    [InlineData(0f, UpdateType.TimescaleIndependent)]
    [InlineData(0.5f, UpdateType.TimescaleIndependent)]
    [InlineData(1f, UpdateType.Late)]
    [InlineData(1f, UpdateType.Fixed)]
    public void A_kept_waiter_started_again_runs_in_the_frame_a_new_one_would(float timeScale, UpdateType kind)
    {
        Time.fixedDeltaTime = Host.deltaTime;
        // Its first use repeats, runs on real time and carries a tag: none of that may stay with the next wait.
        RunInNextUpdate(() => Kept("first", 0.25f).SetLoops(2).SetUpdateType(UpdateType.TimescaleIndependent).SetID(this));
        // Two loops of 0.25 s need four ticks, so after eight steps the waiter has ended and may
        // be taken again.
        Host.Step(8);
        Assert.Equal(2, Trace.Count(t => t.StartsWith("first", StringComparison.Ordinal)));
        var first = _kept;
        Time.timeScale = timeScale;

        Waiter? again = null;
        int made = RunInNextUpdate(() =>
        {
            // Called on the controller and not through Driver, so a null ID shows that the tag of
            // the first use is gone.
            again = WaitController.DoAfterWait(ref _kept, 0.5f, () => Trace.Add("K" + Frame));
            Assert.Null(again.ID);
            Assert.Equal(UpdateType.Normal, again.updateType);
            again.SetUpdateType(kind);
            Fresh("N", 0.5f).SetUpdateType(kind);
        });
        // Yielded twice: ended, it starts once more a few frames later.
        Host.Step(12);
        RunInNextUpdate(() =>
        {
            Kept("K", 0.375f).SetUpdateType(kind);
            Fresh("N", 0.375f).SetUpdateType(kind);
        });
        Host.Step(12);

        Assert.Same(first, again);
        Assert.Same(first, _kept);
        Assert.Equal(FramesOf("N"), FramesOf("K"));
        Assert.Equal(2, FramesOf("N").Count());
        // Equal frames would also come out if both ran at once; neither may run in the frame it
        // was made.
        Assert.True(FramesOf("K").First() > made);
        Assert.Same(Driver, _kept!.ID);
    }

    /// <summary>
    /// Where the first waiter stands when the second wait starts: not yet taken in by the
    /// controller, ticking, or inside its own action.
    /// </summary>
    public enum Overlap { Pending, Running, InItsAction }

    [Theory]
    [InlineData(Overlap.Pending)]
    [InlineData(Overlap.Running)]
    [InlineData(Overlap.InItsAction)]
    public void A_wait_started_while_the_controller_still_holds_the_kept_waiter_gets_a_waiter_of_its_own(Overlap when)
    {
        Waiter? first = null;
        Action second = () => { Kept("K", 0.5f); Fresh("N", 0.5f); };
        RunInNextUpdate(() =>
        {
            first = Driver.DoAfterWait(ref _kept, 0.25f, () =>
            {
                Trace.Add("K" + Frame);
                if (when == Overlap.InItsAction) second();
            });
            Fresh("N", 0.25f);
            if (when == Overlap.Pending) second();
        });
        if (when == Overlap.Running)
        {
            // One tick uses 0.125 s of the 0.25 s, so the waiter is tracked but not finished.
            Host.Step();
            Assert.True(first!.IsHeld);
            RunInNextUpdate(second);
        }
        Host.Step(12);

        // The ref holds the second waiter now, yet the first still ran its action: two K marks, in
        // the frames of the two N marks.
        Assert.NotSame(first, _kept);
        Assert.Equal(FramesOf("N"), FramesOf("K"));
        Assert.Equal(2, FramesOf("K").Count());
        Assert.False(first!.IsHeld);
        Assert.False(_kept!.IsHeld);
    }

    [Fact]
    public void A_kept_waiter_cancelled_mid_wait_is_taken_again_once_dropped_and_never_runs_its_old_action()
    {
        RunInNextUpdate(() => Kept("old", 0.5f));
        Host.Step();
        Driver.DoAfterFrames(0, () => { }); // any controller work; the cancelled one leaves at the next clean-up
        // The kept waiter carries Driver as its ID, so this call reaches it.
        WaitController.CancelWaitersWithID(Driver);
        Host.Step();
        var cancelled = _kept;
        Assert.False(cancelled!.IsHeld);
        RunInNextUpdate(() =>
        {
            Kept("K", 0.25f);
            Fresh("N", 0.25f);
        });
        Host.Step(8);

        Assert.Same(cancelled, _kept);
        Assert.Empty(FramesOf("old"));
        Assert.Single(FramesOf("K"));
        Assert.Equal(FramesOf("N"), FramesOf("K"));
    }

    [Fact]
    public void Starting_a_kept_waiter_again_makes_nothing()
    {
        Action action = () => { };
        Driver.DoAfterWait(ref _kept, 0.25f, action);
        Host.Step(4);
        Driver.DoAfterWait(ref _kept, 0.25f, action);
        Host.Step(4);
        // Room made beforehand keeps growth of the controller's lists out of the measured bytes.
        WaitController.PendingWaiters.Capacity = 8;
        WaitController.TrackedWaiters.Capacity = 8;

        Assert.Equal(0, SteadyState.Bytes(() => Driver.DoAfterWait(ref _kept, 0.25f, action)));
        Host.Step(4);
        // The same wait without a kept waiter must cost bytes, which shows that the measurement
        // would notice a new object.
        Assert.True(SteadyState.Bytes(() => Driver.DoAfterWait(0.25f, action)) > 0);
    }

    [Fact]
    public void Again_refuses_a_waiter_the_controller_still_holds()
    {
        var w = WaitController.DoAfterFrames(1, () => { });
        Assert.Throws<InvalidOperationException>(() => WaitController.Again(w));
        Host.Step(3);
        // Three steps let the one-frame waiter join, run and be dropped, after which the same
        // object comes back.
        Assert.Same(w, WaitController.Again(w));
    }
}
