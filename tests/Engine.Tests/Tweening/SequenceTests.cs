/*
 * Checks sequences, which place tweens, gaps, callbacks and other sequences on one timeline and
 * play them as a single tween. Each test builds a sequence, advances it by hand with Step from the
 * base class, 0.25 s a frame unless told otherwise, and compares the driven Box values or a log of
 * callbacks with the timeline worked out on paper. The tests also cover looping, rewinding,
 * backwards play and the control a sequence has over its children.
 */
using Critterfold.Engine.Tweening;

namespace Critterfold.Tests.Tweening;

public class SequenceTests : TweenTestBase
{
    [Fact]
    public void Append_join_insert_interval_and_callbacks_land_at_their_times()
    {
        var a = new Box();
        var b = new Box();
        var c = new Box();
        var hits = new List<float>();
        float clock = 0f;
        var s = TweenManager.Sequence()
            .Append(Float(a, 4f, 1f))                     // 0 .. 1
            .Join(Float(b, 2f, 0.5f).SetDelay(0.25f))     // 0.25 .. 0.75
            .AppendInterval(0.5f)                         // 1 .. 1.5
            .AppendCallback(() => hits.Add(clock))        // 1.5
            .Insert(0.5f, Float(c, 1f, 2f));              // 0.5 .. 2.5
        // The length is the latest end of any item, here the inserted tween at 0.5 + 2, and not
        // the end of the appended chain at 1.5.
        Assert.Equal(2.5f, s.Duration());

        var frames = new List<(float a, float b, float c)>();
        // The clock moves before Step, so a callback records the time at the end of the frame that
        // runs it. Eleven frames reach 2.75 s, one frame past the end, so the sequence has already
        // killed itself by the last check.
        for (int i = 0; i < 11; i++) { clock += 0.25f; Step(); frames.Add((a.v, b.v, c.v)); }

        Assert.Equal((1f, 0f, 0f), frames[0]);
        Assert.Equal((2f, 1f, 0f), frames[1]);
        // At 0.75 s, b has just finished its delayed half second, and c is 0.25 s into its 2 s,
        // which gives 0.125.
        Assert.Equal((3f, 2f, 0.125f), frames[2]);
        Assert.Equal((4f, 2f, 0.25f), frames[3]);
        Assert.Equal((4f, 2f, 1f), frames[9]);
        Assert.Equal(new[] { 1.5f }, hits);
        Assert.False(s.IsActive());
    }

    [Fact]
    public void Appended_tweens_of_one_value_chain_from_where_the_previous_ended()
    {
        var a = new Box { v = 1f };
        TweenManager.Sequence().Append(Float(a, 5f, 0.5f)).Append(Float(a, -3f, 0.5f));
        // The second tween reads its start when its turn comes, not when it is appended. From 5 to
        // -3 the midpoint is 1; a start of 1 read at append time would give -1 there.
        Step(2);
        Assert.Equal(5f, a.v);
        Step();
        Assert.Equal(1f, a.v);
        Step();
        Assert.Equal(-3f, a.v);
    }

    /// <summary>
    /// One loop lasts 0.75 s, or three frames. On Restart the third frame lands exactly on the loop
    /// boundary and already shows the next loop's start, so 0 is seen in place of 6; the last loop
    /// has no successor and stays at 6.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Restart, 2, new[] { 2f, 4f, 0f, 2f, 4f, 6f, 6f, 6f })]
    // The end callback sits at the turning point of a yoyo, which is passed once.
    [InlineData(LoopType.Yoyo, 1, new[] { 2f, 4f, 6f, 4f, 2f, 0f, 0f, 0f })]
    public void Looping_sequences_replay_their_children(LoopType type, int expectedCallbacks, float[] expected)
    {
        var a = new Box();
        int callbacks = 0, steps = 0;
        var s = TweenManager.Sequence()
            .Append(Float(a, 4f, 0.5f))
            .Append(Float(a, 6f, 0.25f))
            .AppendCallback(() => callbacks++)
            .SetLoops(2, type)
            .OnStepComplete(() => steps++);
        var seen = new List<float>();
        for (int i = 0; i < expected.Length; i++) { Step(); seen.Add(a.v); }
        Assert.Equal(expected, seen);
        Assert.Equal(2, steps);
        Assert.Equal(expectedCallbacks, callbacks);
        Assert.False(s.IsActive());
    }

    [Fact]
    public void Rewinding_a_sequence_restores_every_child_and_backwards_play_unwinds_it()
    {
        var a = new Box { v = 1f };
        var b = new Box { v = 1f };
        // Without SetAutoKill(false) the Complete call below would discard the sequence, and
        // PlayBackwards would have nothing to play.
        var s = TweenManager.Sequence().Append(Float(a, 5f, 0.5f)).Append(Float(b, 3f, 0.5f)).SetAutoKill(false);
        Step(3);
        Assert.Equal((5f, 2f), (a.v, b.v));

        s.Rewind();
        Assert.Equal((1f, 1f), (a.v, b.v));
        s.Complete();
        Assert.Equal((5f, 3f), (a.v, b.v));
        s.PlayBackwards();
        // Three frames back from 1 s is 0.25 s: b is back at its start, and a is halfway between 1
        // and 5, at 3.
        Step(3);
        Assert.Equal((3f, 1f), (a.v, b.v));
        Step();
        // When playing backwards, complete means having reached time 0.
        Assert.True(s.IsComplete());
        Assert.Equal((1f, 1f), (a.v, b.v));
    }

    [Fact]
    public void Children_belong_to_their_sequence()
    {
        var a = new Box();
        var child = Float(a, 4f, 1f).SetId("child");
        var s = TweenManager.Sequence().Append(child);
        Step();

        // Only the sequence controls them; group operations and direct ones leave them alone.
        Assert.Empty(TweenManager.TweensById("child"));
        // Both calls must have no effect: the child stays active and a keeps the 1 it reached
        // after a quarter of its run, where Complete would have set 4.
        child.Kill();
        child.Complete();
        Assert.True(child.IsActive());
        Assert.Equal(1f, a.v);

        // A started sequence takes no more items.
        using (var log = new LogCapture())
        {
            s.Append(Float(new Box(), 1f, 1f));
            Assert.Single(log.OfType(LogType.Warning));
        }
        Assert.Equal(1f, s.Duration());

        // Killing the sequence takes its children with it.
        s.Kill();
        Assert.False(child.IsActive());
    }

    [Fact]
    public void Nested_tweens_raise_their_own_callbacks()
    {
        var a = new Box();
        var log = new List<string>();
        TweenManager.Sequence()
            .Append(Float(a, 1f, 0.5f).OnStart(() => log.Add("start")).OnComplete(() => log.Add("complete")))
            .AppendCallback(() => log.Add("callback"))
            .OnComplete(() => log.Add("sequence"));
        // The child's end and the appended callback both fall at 0.5 s, so this also fixes their
        // order within one frame: the child completes first, then the callback, then the sequence.
        Step(3);
        Assert.Equal(new[] { "start", "complete", "callback", "sequence" }, log);
    }

    [Fact]
    public void Sequences_nest_and_a_callback_at_zero_runs_on_the_first_frame()
    {
        var a = new Box();
        var log = new List<string>();
        var inner = TweenManager.Sequence()
            .Append(Float(a, 2f, 0.5f))
            .AppendCallback(() => log.Add("inner"))
            .Append(Float(a, 0f, 0.5f));
        var outer = TweenManager.Sequence()
            .InsertCallback(0f, () => log.Add("zero"))
            .AppendInterval(0.5f)
            .Append(inner)
            .SetLoops(2);
        // Passing false leaves out the loops: a 0.5 s gap plus the 1 s inner sequence. Both loops
        // together take 3 s, or twelve frames.
        Assert.Equal(1.5f, outer.Duration(false));

        Step();
        Assert.Equal(new[] { "zero" }, log);
        // Now at 1 s, which is 0.5 s into the inner sequence: its first tween has ended at 2 and
        // its callback has run.
        Step(3);
        Assert.Equal(2f, a.v);
        Assert.Equal(new[] { "zero", "inner" }, log);
        // At 1.75 s the second loop is 0.25 s into its gap. The inner sequence has been set back
        // to its start, so its callback can run again at 2.5 s.
        Step(3); // into the second loop
        Assert.Equal(0f, a.v);
        Assert.Equal(new[] { "zero", "inner", "zero" }, log);
        Step(5);
        Assert.Equal(new[] { "zero", "inner", "zero", "inner" }, log);
        Assert.False(outer.IsActive());
        Assert.False(inner.IsActive());
    }
}
