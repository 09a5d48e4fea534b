/*
 * Checks how tweens turn frame time into values: loops, delays, scaled and unscaled time,
 * backwards play, jumps in time and zero durations. Each test starts linear tweens on a Box and
 * advances the manager with Step, whose default frame is 0.25 s, so a 1 s tween takes four frames.
 * The expected numbers follow from that arithmetic. Fractions such as 0.25 are exact in a float,
 * which is why many checks need no tolerance.
 */
using Critterfold.Engine.Tweening;

namespace Critterfold.Tests.Tweening;

public class TweenTimingTests : TweenTestBase
{
    /// <summary>
    /// Every fourth frame ends a loop. Restart shows the next loop's 0 there, except after the last
    /// loop, where it keeps 10. Yoyo turns round at 10 and 0, and Incremental adds 10 per loop and
    /// ends at 30.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Restart, new[] { 2.5f, 5f, 7.5f, 0f, 2.5f, 5f, 7.5f, 0f, 2.5f, 5f, 7.5f, 10f })]
    [InlineData(LoopType.Yoyo, new[] { 2.5f, 5f, 7.5f, 10f, 7.5f, 5f, 2.5f, 0f, 2.5f, 5f, 7.5f, 10f })]
    [InlineData(LoopType.Incremental, new[] { 2.5f, 5f, 7.5f, 10f, 12.5f, 15f, 17.5f, 20f, 22.5f, 25f, 27.5f, 30f })]
    public void Three_loops_step_through_the_expected_values(LoopType type, float[] expected)
    {
        var b = new Box();
        int steps = 0, completes = 0;
        var t = Float(b, 10f, 1f).SetLoops(3, type).OnStepComplete(() => steps++).OnComplete(() => completes++);
        var seen = new List<float>();
        for (int i = 0; i < expected.Length; i++) { Step(); seen.Add(b.v); }

        Assert.Equal(expected, seen);
        Assert.Equal(3, steps);
        Assert.Equal(1, completes);
        Assert.False(t.IsActive()); // auto-killed
        Step(4);
        Assert.Equal(expected[^1], b.v);
    }

    [Fact]
    public void Infinite_loops_never_complete_and_report_infinite_duration()
    {
        var b = new Box();
        int steps = 0;
        var t = Float(b, 1f, 0.5f).SetLoops(-1, LoopType.Yoyo).OnStepComplete(() => steps++);
        Step(41); // 10.25 s

        Assert.True(t.IsPlaying());
        // 10.25 s hold 20 full loops of 0.5 s and half of the next. After an even number of loops
        // the yoyo runs forwards, so the value is 0.5.
        Assert.Equal(20, steps);
        Assert.Equal(0.5f, b.v, 4);
        Assert.True(float.IsPositiveInfinity(t.Duration()));
        Assert.Equal(0.5f, t.Duration(false));
        Assert.Equal(10.25f, t.Elapsed(), 4);
        // Passing false gives the time within the current loop.
        Assert.Equal(0.25f, t.Elapsed(false), 4);
        // An endless tween has no end to jump to, so Complete leaves it playing.
        t.Complete(true);
        Assert.True(t.IsPlaying());
    }

    [Fact]
    public void Delay_holds_the_start_and_the_leftover_frame_time_carries_into_the_tween()
    {
        var b = new Box { v = 3f };
        var started = 0;
        var t = Float(b, 13f, 1f).SetDelay(0.6f).OnStart(() => started++);
        Step(2); // 0.5 s
        Assert.Equal(3f, b.v);
        Assert.Equal(0, started);
        Step(); // 0.75 s: 0.15 s into the tween
        Assert.Equal(1, started);
        // 0.15 of the way from 3 to 13. If the leftover were dropped, the value would still be 3
        // in this frame.
        Assert.Equal(4.5f, b.v, 4);
        Assert.Equal(0.15f, t.Elapsed(), 4);
        // The delay is not part of the duration.
        Assert.Equal(1f, t.Duration());
    }

    [Fact]
    public void Scaled_tweens_stop_at_time_scale_zero_while_unscaled_ones_run()
    {
        var scaled = new Box();
        var unscaled = new Box();
        Float(scaled, 1f, 1f);
        Float(unscaled, 1f, 1f).SetUpdate(true);
        // Gives the two clocks different times. The second Step below swaps them, so each tween is
        // seen both moving and standing still.
        Step(2, dt: 0f, unscaled: 0.25f);

        Assert.Equal(0f, scaled.v);
        Assert.Equal(0.5f, unscaled.v);
        Step(1, dt: 0.5f, unscaled: 0f);
        Assert.Equal(0.5f, scaled.v);
        Assert.Equal(0.5f, unscaled.v);
    }

    [Fact]
    public void Playing_backwards_returns_to_the_start_and_completes_there()
    {
        var b = new Box();
        int completes = 0;
        var t = Float(b, 8f, 1f).SetAutoKill(false).OnComplete(() => completes++);
        Step(3);
        Assert.Equal(6f, b.v);
        t.PlayBackwards();
        Step();
        Assert.Equal(4f, b.v);
        // Two frames reach 0 and the third is spare; the completion count of 1 shows that it does
        // nothing more.
        Step(3);
        Assert.Equal(0f, b.v);
        Assert.True(t.IsComplete());
        Assert.False(t.IsPlaying());
        Assert.Equal(1, completes);
        // Forwards again from the start.
        t.PlayForward();
        Step(2);
        Assert.Equal(4f, b.v);
    }

    [Fact]
    public void Goto_moves_across_loops_and_pauses_unless_asked_to_play()
    {
        var b = new Box();
        var t = Float(b, 10f, 1f).SetLoops(2, LoopType.Yoyo);
        // 1.25 s is a quarter into the second loop, which runs backwards: 10 - 2.5 = 7.5.
        t.Goto(1.25f);
        Assert.Equal(7.5f, b.v, 4);
        Assert.False(t.IsPlaying());
        Assert.Equal(1, t.CompletedLoops());
        Step(4);
        Assert.Equal(7.5f, b.v, 4);
        // Goes back into the first loop. One more frame reaches 0.75 s on the way up, which
        // happens to give 7.5 again.
        t.Goto(0.5f, andPlay: true);
        Step();
        Assert.Equal(7.5f, b.v, 4);
        Assert.True(t.IsPlaying());
    }

    [Fact]
    public void Zero_duration_tweens_jump_to_the_end_on_the_first_frame()
    {
        var b = new Box();
        int completes = 0;
        Float(b, 5f, 0f).OnComplete(() => completes++);
        // Creating the tween writes nothing; even without a duration it waits for the first
        // update.
        Assert.Equal(0f, b.v);
        Step();
        Assert.Equal(5f, b.v);
        Assert.Equal(1, completes);
    }

    [Fact]
    public void Snapping_rounds_each_applied_value()
    {
        var b = new Box();
        TweenManager.To(() => b.p, x => b.p = x, new Vector3(10, 3, -10), 1f).SetEase(Ease.Linear).SetSnapping();
        Step();
        // Each component is rounded on its own. Rounding halves away from zero would give 3 and -3
        // for x and z.
        Assert.Equal(new Vector3(2, 1, -2), b.p); // 2.5, 0.75, -2.5 rounded half to even
    }
}
