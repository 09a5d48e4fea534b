namespace Critterfold.Engine;

/// <summary>Wall-clock source. Date logic reads it so tests can set the time.</summary>
public static class Clock
{
    private static Func<DateTime> _utcNow = () => DateTime.UtcNow;
    private static TimeZoneInfo _localZone = TimeZoneInfo.Local;

    public static DateTime UtcNow => DateTime.SpecifyKind(_utcNow(), DateTimeKind.Utc);
    public static DateTime Now => DateTime.SpecifyKind(TimeZoneInfo.ConvertTimeFromUtc(UtcNow, _localZone), DateTimeKind.Local);
    public static TimeZoneInfo LocalZone => _localZone;

    /// <summary>Replace the clock (tests). Pass null to go back to the system clock.</summary>
    public static void Set(Func<DateTime>? utcNow, TimeZoneInfo? localZone = null)
    {
        _utcNow = utcNow ?? (() => DateTime.UtcNow);
        _localZone = localZone ?? TimeZoneInfo.Local;
    }

    /// <summary>Freeze the clock at a fixed UTC instant (tests).</summary>
    public static void SetFixed(DateTime utc, TimeZoneInfo? localZone = null)
    {
        var fixedUtc = DateTime.SpecifyKind(utc, DateTimeKind.Utc);
        Set(() => fixedUtc, localZone);
    }
}
