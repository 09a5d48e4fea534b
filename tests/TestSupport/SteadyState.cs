namespace Critterfold.Tests;

/// Allocation checks for steady loops. A busy machine can land one-off runtime work (tiering, a
/// first-time stub) inside a measured window; a real per-frame allocation shows in every window, so
/// the fewest bytes over a few windows is what the steady state costs.
public static class SteadyState
{
    /// <summary>Bytes the thread allocates doing the work once (an event, not a steady loop).</summary>
    public static long Bytes(Action work)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        work();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    public static long FewestBytes(Action window, int windows = 3)
    {
        long fewest = long.MaxValue;
        for (int i = 0; i < windows && fewest != 0; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            window();
            fewest = Math.Min(fewest, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return fewest;
    }
}
