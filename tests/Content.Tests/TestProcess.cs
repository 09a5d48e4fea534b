using System.Runtime.CompilerServices;

// The slow classes start first, so the run does not end waiting on one of them alone.
[assembly: Xunit.TestCollectionOrderer("Critterfold.Tests.SlowFirstOrderer", "Critterfold.TestSupport")]

namespace Critterfold.Tests;

internal static class TestProcess
{
    // Test classes run side by side, each with hosts whose loads and transfers finish on pool threads; a pool
    // that grows a thread at a time holds those continuations back for seconds and real-time checks then fail.
    // The framework's cores and charts are the game's once it registered, which the app does at its start.
    [ModuleInitializer]
    internal static void Start()
    {
        TestThreads.Widen();
        GameRegistrar.Install();
    }
}
