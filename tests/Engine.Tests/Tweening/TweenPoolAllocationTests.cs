using Critterfold.Engine.Tweening;

namespace Critterfold.Tests.Tweening;

/// <summary>Finished recyclable tweens go back to pools that have room for them from the start, so the first
/// tweens of a kind to finish mid-run allocate nothing.</summary>
[Collection("Allocation measurements")]
public sealed class TweenPoolAllocationTests : TweenTestBase
{
    private static void StartRecyclable(Box inBox, int inEach)
    {
        for (int i = 0; i < inEach; i++)
        {
            Float(inBox, 1f, 0.25f).SetRecyclable();
            TweenManager.To(() => inBox.c, c => inBox.c = c, Color.white, 0.25f).SetRecyclable();
            TweenManager.To(() => inBox.p, p => inBox.p = p, Vector3.One, 0.25f).SetRecyclable();
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(12)]
    public void The_first_finished_tweens_of_each_kind_go_to_their_pools_without_allocating(int inEach)
    {
        var box = new Box();
        // The same round once on a manager of its own, so the measured one meets no first call.
        StartRecyclable(box, inEach);
        Step();
        TweenManager.Clear();
        StartRecyclable(box, inEach);

        long before = GC.GetAllocatedBytesForCurrentThread();
        Step();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, bytes);
        Assert.Equal(0, TweenManager.TotalActiveTweens());
        Assert.Equal(3 * inEach, TweenManager.PooledCount);
    }
}
