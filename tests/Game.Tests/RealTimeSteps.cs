using System.Diagnostics;

namespace Critterfold.Tests;

/// <summary>Stepping a host while real time passes, for work that finishes off the main thread (bundle opens).</summary>
public static class RealTimeSteps
{
    /// <summary>Steps frames until the condition holds; false when it still fails after that many seconds.</summary>
    public static bool StepUntilReal(this HeadlessHost host, Func<bool> condition, double seconds)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > seconds) return false;
            Thread.Sleep(1);
            host.Step();
        }
        return true;
    }
}
