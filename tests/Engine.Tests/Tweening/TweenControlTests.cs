/*
 * Checks the calls that steer a running tween: pause, play, rewind, complete, kill, changed
 * values, group operations and reuse through the pool. Most tests start a tween on a Box, advance
 * frames with Step and compare the value or the callback log. TweenManager is static, so the
 * active and pooled counts asserted here rely on the base class clearing it before each test. The
 * last test measures memory instead and needs warm-up frames first.
 */
using Critterfold.Engine.Tweening;

namespace Critterfold.Tests.Tweening;

/// <summary>
/// xUnit runs the classes of one collection one after another, so this class does not overlap with
/// the other allocation tests that carry the same name.
/// </summary>
[Collection("Allocation measurements")]
public class TweenControlTests : TweenTestBase
{
    /// <summary>
    /// Writes each callback's name to the box's own log, so a test can compare the exact order. The
    /// default tween goes from 0 to 4 in 1 s and so moves by 1 each frame.
    /// </summary>
    private static TweenerCore<float> Logged(Box b, float end = 4f, float duration = 1f) =>
        Float(b, end, duration)
            .OnPlay(() => b.log.Add("play")).OnStart(() => b.log.Add("start")).OnUpdate(() => b.log.Add("update"))
            .OnStepComplete(() => b.log.Add("step")).OnComplete(() => b.log.Add("complete")).OnKill(() => b.log.Add("kill"));

    [Fact]
    public void Callbacks_run_in_order_over_a_looping_tween()
    {
        var b = new Box();
        Logged(b, duration: 0.5f).SetLoops(2);
        Step(4);
        // On the frame that ends a loop, update comes before step. Play and start are not repeated
        // for the second loop, and complete waits for the last one.
        Assert.Equal(new[] { "play", "start", "update", "update", "step", "update", "update", "step", "complete", "kill" }, b.log);
    }

    [Fact]
    public void Resuming_replays_on_play_and_rewinding_replays_on_start()
    {
        var b = new Box();
        var t = Logged(b).SetAutoKill(false);
        Step();
        t.Pause();
        Step();
        t.Play();
        Step();
        t.Rewind();
        Assert.Equal(0f, b.v);
        t.Play();
        Step();
        // The paused frame logs nothing. Resuming logs play but no start, since the tween had
        // already started; Rewind clears that, so the next run logs both again.
        Assert.Equal(new[] { "play", "start", "update", "play", "update", "play", "start", "update" }, b.log);
        Assert.Equal(1f, b.v);
    }

    /// <summary>
    /// After two frames the value is 2. A plain kill leaves it there and raises kill alone; a
    /// completing kill first jumps to 4 and raises step and complete as well.
    /// </summary>
    [Theory]
    [InlineData(false, 2f, new[] { "kill" })]
    [InlineData(true, 4f, new[] { "step", "complete", "kill" })]
    public void Kill_leaves_or_completes_the_value(bool complete, float expected, string[] tail)
    {
        var b = new Box();
        var t = Logged(b);
        Step(2);
        b.log.Clear();
        t.Kill(complete);
        Assert.False(t.IsActive());
        Assert.Equal(expected, b.v);
        Assert.Equal(tail, b.log);
        // A dead tween ignores everything.
        t.Restart();
        t.Complete(true);
        Step(4);
        Assert.Equal(expected, b.v);
        Assert.Equal(tail, b.log);
    }

    [Theory]
    [InlineData(false, new string[0])]
    [InlineData(true, new[] { "step", "complete" })]
    public void Complete_jumps_to_the_end_with_or_without_callbacks(bool withCallbacks, string[] expectedLog)
    {
        var b = new Box();
        // Auto-kill is off so that the completed tween can still be queried and restarted.
        var t = Logged(b).SetAutoKill(false);
        Step();
        b.log.Clear();
        t.Complete(withCallbacks);
        Assert.Equal(4f, b.v);
        Assert.True(t.IsComplete());
        Assert.False(t.IsPlaying());
        // Even with callbacks on, the jump raises step and complete but no update.
        Assert.Equal(expectedLog, b.log);
        // Playing a complete tween does nothing; restarting does.
        t.Play();
        Assert.False(t.IsPlaying());
        t.Restart();
        Step();
        Assert.Equal(1f, b.v);
    }

    [Fact]
    public void Complete_with_auto_kill_discards_the_tween()
    {
        var b = new Box();
        var t = Float(b, 4f, 1f);
        t.Complete();
        Assert.False(t.IsActive());
        Assert.Equal(4f, b.v);
    }

    [Fact]
    public void Rewind_with_or_without_the_delay()
    {
        var b = new Box();
        var t = Float(b, 4f, 1f).SetDelay(0.5f).SetAutoKill(false);
        // Four frames make 1 s: half a second of delay and then half of the tween.
        Step(4);
        Assert.Equal(2f, b.v);

        t.Rewind(includeDelay: false);
        Assert.Equal(0f, b.v);
        t.Play();
        Step();
        Assert.Equal(1f, b.v);

        // By default the delay is rewound too, so two frames pass at 0 before the value moves
        // again.
        t.Rewind();
        t.Play();
        Step(2);
        Assert.Equal(0f, b.v);
        Step();
        Assert.Equal(1f, b.v);
    }

    [Fact]
    public void Group_operations_by_id_and_by_target()
    {
        var a = new Box();
        var b = new Box();
        var c = new Box();
        var owner = new object();
        Float(a, 4f, 1f).SetId("open");
        Float(b, 4f, 1f).SetId("open").SetAutoKill(false);
        var other = Float(c, 4f, 1f).SetId("close").SetTarget(owner);
        Step();

        Assert.Equal(2, TweenManager.TweensById("open").Count);
        // Group calls return how many tweens they affected, and they accept either an id or a
        // target object.
        Assert.Equal(2, TweenManager.Pause("open"));
        Assert.Empty(TweenManager.TweensById("open", playingOnly: true));
        Step();
        Assert.Equal(1f, a.v);
        Assert.Equal(2f, c.v);

        Assert.Equal(2, TweenManager.Complete("open", withCallbacks: true));
        Assert.Equal(4f, a.v);
        Assert.Equal(4f, b.v);
        // The tween on b was made with SetAutoKill(false), so it is complete but still listed.
        Assert.Single(TweenManager.TweensById("open")); // the auto-kill one is gone

        Assert.True(TweenManager.IsTweening(owner));
        Assert.Equal(1, TweenManager.Kill(owner));
        Assert.False(other.IsActive());
        Assert.False(TweenManager.IsTweening("close"));
        Assert.Equal(0, TweenManager.Kill("nothing"));
    }

    [Fact]
    public void Callbacks_may_kill_and_create_tweens_during_the_update()
    {
        var a = new Box();
        var b = new Box();
        var victim = Float(b, 4f, 1f);
        // The victim was created first, yet a callback of a later tween can kill it in the same
        // update.
        Float(a, 1f, 0.25f).OnComplete(() =>
        {
            victim.Kill();
            Float(a, 0f, 0.5f);
        });
        Step();
        Assert.False(victim.IsActive());
        Assert.Equal(1, TweenManager.TotalActiveTweens());
        // The tween created in the callback gets its first time in this frame, not in the one that
        // created it. It is therefore halfway from 1 to 0; had it moved at once, it would be at 0
        // by now.
        Step();
        Assert.Equal(0.5f, a.v);
    }

    [Fact]
    public void Clearing_everything_from_a_callback_is_safe()
    {
        var a = new Box();
        // Clear runs here while the manager is in the middle of its update. The rest of the test
        // shows that the manager still plays, finishes and pools tweens afterwards.
        Float(a, 1f, 0.25f).OnComplete(TweenManager.Clear);
        Float(new Box(), 1f, 1f);
        Step();
        Assert.Equal(0, TweenManager.TotalActiveTweens());
        Float(a, 0f, 0.5f).SetRecyclable();
        Step(2);
        Assert.Equal(0f, a.v);
        Assert.Equal(1, TweenManager.PooledCount); // compaction still runs
    }

    [Fact]
    public void From_tweens_and_relative_tweens()
    {
        var b = new Box { v = 10f };
        var from = Float(b, 2f, 1f);
        // From swaps the ends: the given 2 becomes the start and the current 10 becomes the end.
        from.From();
        Assert.Equal(2f, b.v); // jumps to the from-value at once
        Step(2);
        Assert.Equal(6f, b.v);
        Step(2);
        Assert.Equal(10f, b.v);

        b.v = 10f;
        // A relative from-value is added to the current one, so the tween runs from 10 + 2 back to
        // 10.
        Float(b, 2f, 1f).From(isRelative: true);
        Assert.Equal(12f, b.v);
        Step(4);
        Assert.Equal(10f, b.v);

        b.v = 10f;
        var rel = Float(b, 2f, 1f).SetRelative();
        b.v = 20f; // the start is read when the tween starts
        Step(2);
        Assert.Equal(21f, b.v);
        // Once the tween has started, EndValue holds the absolute end, 20 + 2, and no longer the
        // offset.
        Assert.Equal(22f, rel.EndValue);
    }

    [Fact]
    public void Start_and_end_values_can_be_replaced()
    {
        var b = new Box { v = 5f };
        var t = Float(b, 10f, 1f).SetAutoKill(false);
        t.ChangeStartValue(0f);
        Assert.Equal(0f, b.v);
        b.v = 5f;
        Step(2);
        Assert.Equal(5f, b.v);
        Assert.Equal(1f, t.Duration());

        t.ChangeEndValue(20f, snapStartValue: true); // from 5 at the midpoint
        // The elapsed time is kept when the end changes. This frame brings it to 0.75, which gives
        // 5 + 15 * 0.75 = 16.25.
        Step();
        Assert.Equal(16.25f, b.v, 4);

        // Unlike the change of end above, this sends the tween back to its start, so the new start
        // value shows at once.
        t.ChangeValues(100f, 200f, 2f);
        Assert.Equal(100f, b.v);
        Assert.Equal(2f, t.Duration());
    }

    [Fact]
    public void A_failing_setter_is_logged_and_only_its_tween_dies()
    {
        using var log = new LogCapture();
        log.Expect("InvalidOperationException: boom");
        var good = new Box();
        var bad = TweenManager.To(() => 0f, _ => throw new InvalidOperationException("boom"), 1f, 1f);
        Float(good, 1f, 1f);
        // Two frames, but one exception in the log: the failing tween is dropped after its first
        // throw, while the other one reaches 0.5.
        Step(2);
        Assert.False(bad.IsActive());
        Assert.Equal(0.5f, good.v);
        Assert.Single(log.OfType(LogType.Exception));
    }

    [Fact]
    public void Recyclable_tweens_return_to_the_pool_and_are_reused()
    {
        var b = new Box();
        var t = Float(b, 1f, 0.25f).SetRecyclable();
        Step();
        Assert.False(t.IsActive());
        Assert.Equal(1, TweenManager.PooledCount);

        var again = Float(b, 0f, 1f);
        Assert.Same(t, again);
        Assert.True(again.IsActive());
        // The same object comes back with its state reset. The recyclable mark is reset too, so
        // killing it below does not put it in the pool again.
        Assert.Null(again.Id);
        Assert.Equal(0, TweenManager.PooledCount);

        // Not recyclable unless asked: a killed tween stays dead for its holder.
        again.Kill();
        Step();
        Assert.Equal(0, TweenManager.PooledCount);
        Assert.NotSame(again, Float(b, 1f, 1f));
    }

    [Fact]
    public void Steady_animation_allocates_nothing_per_frame()
    {
        var boxes = new Box[200];
        for (int i = 0; i < boxes.Length; i++)
        {
            boxes[i] = new Box();
            // The loop variable i is shared by all iterations, so each pair of lambdas needs a
            // local of its own to capture.
            var box = boxes[i];
            TweenManager.To(() => box.v, x => box.v = x, 1f, 0.5f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutQuad);
        }
        var s = TweenManager.Sequence().SetLoops(-1);
        s.Append(Float(boxes[0], 3f, 0.2f)).AppendInterval(0.1f).AppendCallback(() => { });
        // Lets the tweens start before the measurement, so that first-time work is not counted.
        Step(5, 1f / 60f);

        // 300 frames are about 5 s, so the measurement takes in many loop turns of the 0.5 s yoyos
        // and the 0.3 s sequence, not just plain frames.
        Assert.Equal(0, SteadyState.FewestBytes(() => Step(300, 1f / 60f)));
    }
}
