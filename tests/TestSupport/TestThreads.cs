namespace Critterfold.Tests;

/// <summary>The thread pool of a test process: wide enough from the start for every test class running at once.</summary>
public static class TestThreads
{
    public const int MinimumThreads = 128;

    public static void Widen()
    {
        ThreadPool.GetMinThreads(out int workers, out int ports);
        ThreadPool.SetMinThreads(Math.Max(workers, MinimumThreads), Math.Max(ports, MinimumThreads));
    }
}
