namespace Critterfold.Engine;

/// <summary>Wall-clock source. Date logic reads it so tests can set the time (for the running host only).</summary>
public static class Clock
{
    private sealed class Source
    {
        public Func<DateTime> utcNow = static () => DateTime.UtcNow;
        public TimeZoneInfo localZone = TimeZoneInfo.Local;
    }

    private static Source S => World.Current.Get<Source>();

    public static DateTime UtcNow => DateTime.SpecifyKind(S.utcNow(), DateTimeKind.Utc);
    public static DateTime Now => DateTime.SpecifyKind(TimeZoneInfo.ConvertTimeFromUtc(UtcNow, S.localZone), DateTimeKind.Local);
    public static TimeZoneInfo LocalZone => S.localZone;

    /// <summary>Replace the clock (tests). Pass null to go back to the system clock.</summary>
    public static void Set(Func<DateTime>? utcNow, TimeZoneInfo? localZone = null)
    {
        if (utcNow == null && localZone == null)
        {
            World.Current.Renew<Source>();
            return;
        }
        var s = S;
        s.utcNow = utcNow ?? (static () => DateTime.UtcNow);
        s.localZone = localZone ?? TimeZoneInfo.Local;
    }

    /// <summary>Freeze the clock at a fixed UTC instant (tests).</summary>
    public static void SetFixed(DateTime utc, TimeZoneInfo? localZone = null)
    {
        var fixedUtc = DateTime.SpecifyKind(utc, DateTimeKind.Utc);
        Set(() => fixedUtc, localZone);
    }
}
