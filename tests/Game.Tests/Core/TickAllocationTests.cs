/*
 * Checks that a running core with 200 ticking behaviours allocates nothing on the test's thread:
 * after 10 warm-up steps it compares the thread's allocation counter before and after 120 more.
 */
namespace Critterfold.Tests.CoreFramework;

public class CountingProbe : ManagedBehaviour
{
    public int updates;
    public override void MUpdate() => updates++;
}

[Collection("Allocation measurements")]
public class TickAllocationTests : CoreFixture
{
    [Fact]
    public void Steady_ticking_allocates_nothing()
    {
        StartLoadedMainCore();
        var probes = Enumerable.Range(0, 200).Select(i => new GameObject("p" + i).AddComponent<CountingProbe>()).ToArray();
        Host.Step(10);
        Assert.All(probes, p => Assert.True(p.updates > 0));

        long before = GC.GetAllocatedBytesForCurrentThread();
        Host.Step(120);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // 10 warm-up and 120 measured steps, one update each.
        Assert.All(probes, p => Assert.Equal(130, p.updates));
    }
}
