


/*
 * Checks the static random generator: integer ranges leave out their upper bound, float ranges may
 * include theirs, and a seed or a saved state replays the same numbers.
 */
namespace Critterfold.Tests;

public class RandomTests : ScopedTest
{
    [Fact]
    public void Ranges_follow_the_inclusive_and_exclusive_rules()
    {
        Random.InitState(1234);
        bool sawMin = false;
        for (int i = 0; i < 20000; i++)
        {
            int n = Random.Range(3, 6);
            Assert.InRange(n, 3, 5);
            sawMin |= n == 3;
            float f = Random.Range(-1f, 1f);
            Assert.InRange(f, -1f, 1f);
            Assert.InRange(Random.value, 0f, 1f);
        }
        Assert.True(sawMin);
        // An empty integer range gives its lower bound back instead of throwing.
        Assert.Equal(4, Random.Range(4, 4));
    }

    [Fact]
    public void Restoring_the_state_replays_the_stream()
    {
        Random.InitState(99);
        var saved = Random.state;
        var first = Enumerable.Range(0, 5).Select(_ => Random.Range(0, 1000)).ToArray();
        // The five draws above moved the shared state on, so this has to rewind it.
        Random.state = saved;
        var again = Enumerable.Range(0, 5).Select(_ => Random.Range(0, 1000)).ToArray();
        Assert.Equal(first, again);

        Random.InitState(99);
        Assert.Equal(first, Enumerable.Range(0, 5).Select(_ => Random.Range(0, 1000)).ToArray());
    }
}
