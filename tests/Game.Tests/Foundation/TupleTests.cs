/*
 * Checks the value equality, hash and text of Tuple, and the weighted pick that QFTupleExtensions
 * makes from a list of value and weight pairs. The pick is tested in two layers: Weighted_walk
 * passes the draw in, so each result is exact, and WeightedRandomStreamTests checks that the
 * overload without a draw agrees with it while using the shared Random stream.
 */
namespace Critterfold.Tests;

public class TupleTests
{
    [Fact]
    public void Pairs_compare_by_value()
    {
        var a = new Tuple<int, string>(3, "x");
        var b = new Tuple<int, string>(3, "x");
        Tuple<int, string>? none = null;

        Assert.True(a == b);
        Assert.True(a.Equals(b));
        Assert.Equal(a.GetHashCode(), b.GetHashCode());
        Assert.False(a != b);
        Assert.False(a == new Tuple<int, string>(3, "y"));
        Assert.False(a == none);
        Assert.False(none == a);
        Assert.True(none == null);
        // The item types must match as well: a long 3 and an int 3 do not make equal pairs.
        Assert.False(a.Equals(new Tuple<long, string>(3, "x")));
        Assert.True(new Tuple<string?, int>(null, 1) == new Tuple<string?, int>(null, 1));
        Assert.True(new StringTuple("a", "b").Equals(new Tuple<string, string>("a", "b")));
    }

    [Fact]
    public void Hash_follows_the_17_and_23_scheme_and_text_is_bracketed()
    {
        // The constant is 17 * 23 * 23 = 8993, what remains of the seed after two rounds of
        // multiplying by 23 and adding an item's hash. For (5, 7) that gives 8993 + 115 + 7 =
        // 9115. A null item adds 0, and overflow wraps instead of throwing.
        Assert.Equal(unchecked(8993 + 23 * 5.GetHashCode() + 7.GetHashCode()), new Tuple<int, int>(5, 7).GetHashCode());
        Assert.Equal(8993, new Tuple<string?, string?>(null, null).GetHashCode());
        Assert.Equal(unchecked(8993 + 23 * int.MaxValue), new Tuple<int, string?>(int.MaxValue, null).GetHashCode());
        Assert.Equal("<1, 2.5>", new Tuple<int, float>(1, 2.5f).ToString());
    }

    private static List<Tuple<string, float>> Weights(params float[] w) =>
        w.Select((x, i) => new Tuple<string, float>(((char)('a' + i)).ToString(), x)).ToList();

    /// <summary>
    /// The draw is scaled by the total weight to give r, and each weight passed is taken off it
    /// until one is at least r. With weights 1, 1, 2 a draw of 0.51 gives 2.04; after two entries
    /// 0.04 is left, so c is picked. An empty list gives the default value.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1f, 1f, 2f }, 0f, "a")]
    [InlineData(new[] { 1f, 1f, 2f }, 0.25f, "a")] // r = 1, the first wins the tie
    [InlineData(new[] { 1f, 1f, 2f }, 0.5f, "b")]  // r = 1 after the first, the second wins the tie
    [InlineData(new[] { 1f, 1f, 2f }, 0.51f, "c")]
    [InlineData(new[] { 1f, 1f, 2f }, 1f, "c")]
    [InlineData(new[] { 0f, 0f, 0f }, 0.7f, "a")]  // all zero picks the first
    [InlineData(new[] { 0f, 1f }, 0f, "a")]        // weight 0 picked only when r is exactly 0
    [InlineData(new[] { 0f, 1f }, 0.01f, "b")]
    [InlineData(new float[0], 0.5f, null)]
    public void Weighted_walk(float[] weights, float draw, string? expected) =>
        Assert.Equal(expected, QFTupleExtensions.WeightedRandom(Weights(weights), draw));

    [Fact]
    public void Sum_adds_the_weights_in_order() => Assert.Equal(4.5f, Weights(1f, 1.5f, 2f).Sum());
}

public class WeightedRandomStreamTests : ScopedTest
{
    [Theory]
    [InlineData(new[] { 1f, 1f, 2f })]
    [InlineData(new float[0])]
    public void Each_call_takes_exactly_one_draw_from_the_shared_stream(float[] weights)
    {
        // Values start at 1, so a result of 0 can only be the default from an empty list.
        var list = weights.Select((w, i) => new Tuple<int, float>(i + 1, w)).ToList();
        Random.InitState(2024);
        for (int call = 0; call < 20; call++)
        {
            // The state is saved, one value is drawn by hand, and the stream is wound back so that
            // the tested call sees that same value. Ending in the same state proves it took one
            // draw, even for an empty list, so code drawing afterwards is not shifted.
            var before = Random.state;
            float draw = Random.value;
            var afterOneDraw = Random.state;
            int expected = QFTupleExtensions.WeightedRandom(list, draw);

            Random.state = before;
            Assert.Equal(expected, list.WeightedRandom());
            Assert.Equal(afterOneDraw, Random.state);
        }
    }
}
