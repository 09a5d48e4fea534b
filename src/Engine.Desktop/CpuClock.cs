namespace Critterfold.Engine.Desktop;

/// <summary>CPU time in nanoseconds, of the calling thread or of the whole process (0 where the clock is not there).</summary>
internal static class CpuClock
{
    private struct TimeSpec { public long seconds, nanoseconds; }
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec value);
    private static long Read(int clock) => OperatingSystem.IsLinux() && ClockGetTime(clock, out var t) == 0 ? t.seconds * 1_000_000_000 + t.nanoseconds : 0;
    public static long Process() => Read(2);
    public static long ThisThread() => Read(3);
}
