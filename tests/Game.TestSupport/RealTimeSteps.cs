using System.Diagnostics;

namespace Critterfold.Tests;

/// <summary>Stepping a host while real time passes, for work that finishes off the main thread (bundle opens).</summary>
public static class RealTimeSteps
{
    /// <summary>
    /// Steps frames until the condition holds; false when it still fails after that many seconds, or after
    /// that many frames (for a wait that must end before game-time limits run out, however fast frames go).
    /// </summary>
    public static bool StepUntilReal(this HeadlessHost host, Func<bool> condition, double seconds, int maxFrames = int.MaxValue)
    {
        var clock = Stopwatch.StartNew();
        for (int frames = 0; !condition(); frames++)
        {
            if (clock.Elapsed.TotalSeconds > seconds || frames >= maxFrames) return false;
            Thread.Sleep(1);
            host.Step();
        }
        return true;
    }
}
