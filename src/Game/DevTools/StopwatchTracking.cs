/*
 * Keeps the interface of a stopwatch facility while starting and finishing do nothing, so callers
 * need no condition of their own. The two collections still exist on demand but nothing here fills
 * them.
 */
using System.Diagnostics;

namespace Critterfold;

/// <summary>Timing measurements by name; switched off in this build, so nothing is measured or written.</summary>
public static class StopwatchTracking
{
    public const bool ENABLED = false;

    public sealed class StopwatchEntry
    {
        public string name = "";
        public long millisecs;
    }

    private sealed class HostStatics
    {
        public List<StopwatchEntry>? list;
        public Dictionary<string, Stopwatch>? running;
    }

    /// <summary>
    /// The collections live in a HostState object instead of static fields, and are created on
    /// first access.
    /// </summary>
    private static HostStatics S => HostState.Get<HostStatics>();

    public static List<StopwatchEntry> StopwatchTrackingList => S.list ??= new List<StopwatchEntry>();
    public static Dictionary<string, Stopwatch> CurrentStopwatches => S.running ??= new Dictionary<string, Stopwatch>();

    public static void StartStopwatch(string inName) { }

    public static void FinishStopwatch(string inName) { }

    /// <summary>
    /// Writes no file; it logs an error whatever the argument.
    /// </summary>
    public static void WriteStopwatchTrackingToDisk(bool inSorted) => Dbg.LogError("Stopwatch tracking not enabled!");
}
