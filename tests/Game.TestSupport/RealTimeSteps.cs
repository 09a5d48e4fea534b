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

    /// <summary>
    /// Steps frames no faster than the game time they stand for, until the condition holds; false when it still
    /// fails after that many seconds. For a wait on a transfer that a game-time limit watches too (a download's
    /// stall time): a busy machine then slows the game clock with the transfer instead of running it ahead.
    /// </summary>
    public static bool StepUntilInRealTime(this HeadlessHost host, Func<bool> condition, double seconds)
    {
        var clock = Stopwatch.StartNew();
        double gameTime = 0;
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > seconds || host.HasQuit) return false;
            double ahead = gameTime - clock.Elapsed.TotalSeconds;
            if (ahead > 0) Thread.Sleep(TimeSpan.FromSeconds(ahead));
            host.Step();
            gameTime += host.deltaTime;
        }
        return true;
    }
}
