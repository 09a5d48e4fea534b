/*
 * Gives date checks and conversions on the UTC clock, with times passed as DateTime values or raw
 * ticks. Every reading of the present goes through Now, so the "today" and "in range" checks
 * follow Clock. Calendar decisions are handed to DateRules, while Unix time is converted here
 * against one epoch.
 */
namespace Critterfold;

/// <summary>Date helpers on the UTC clock.</summary>
public static class CoreDateUtils
{
    private static readonly DateTime _unixTimestampEpoch = new(1970, 1, 1, 0, 0, 0, 0, DateTimeKind.Utc);

    internal static long UnixEpochTicks => _unixTimestampEpoch.Ticks;

    public static DateTime Now => Clock.UtcNow;

    public static long CurrentTimeTicks => Now.Ticks;

    public static bool IsNowInRange(long dateRangeStart, long dateRangeEnd) =>
        DateRules.IsDateInRange(CurrentTimeTicks, dateRangeStart, dateRangeEnd);

    /// <summary>Start inclusive, end exclusive.</summary>
    public static bool IsDateInRange(long dateToCheck, long dateRangeStart, long dateRangeEnd) =>
        DateRules.IsDateInRange(dateToCheck, dateRangeStart, dateRangeEnd);

    public static bool IsSameDay(DateTime dateTime, CalendarDef.EDate inDateType) => DateRules.IsSameDay(dateTime, inDateType);

    public static bool IsToday(CalendarDef.EDate inDate) => IsSameDay(Now, inDate);

    /// <summary>
    /// Adding the day before comparing lets DateTime roll over month and year ends.
    /// </summary>
    public static bool IsTomorrow(CalendarDef.EDate inDate) => IsSameDay(Now.AddDays(1), inDate);

    public static DayOfWeek EDateToDayOfWeek(CalendarDef.EDate inEDate) => DateRules.EDateToDayOfWeek(inEDate);

    public static int GetDaysUntilDayOfWeek(DateTime startDate, DayOfWeek dayOfWeek) => DateRules.GetDaysUntilDayOfWeek(startDate, dayOfWeek);

    public static DateTime GetNextDayOfWeek(DateTime startDate, DayOfWeek dayOfWeek) =>
        startDate.AddDays(GetDaysUntilDayOfWeek(startDate, dayOfWeek));

    /// <summary>
    /// Ticks outside DateTime's range, such as negative ones, throw.
    /// </summary>
    public static int GetDayOfMonth(long inDateTicks) => new DateTime(inDateTicks).Day;

    /// <summary>Today's UTC date as year·10000 + month·100 + day.</summary>
    public static int DateToInt() => DateRules.DateToInt(Now);

    public static int GetDayOfYear(long inDateTicks) => new DateTime(inDateTicks).DayOfYear;

    /// <summary>
    /// Only labels the ticks as UTC; the time of day is kept and nothing is converted.
    /// </summary>
    public static DateTime GetSpecificDay(long inDateTicks) => new(inDateTicks, DateTimeKind.Utc);

    public static DateTime FromUnixTimestampUtc(long milliseconds) =>
        _unixTimestampEpoch.AddTicks(milliseconds * TimeSpan.TicksPerMillisecond);

    /// <summary>Milliseconds from the epoch to the time's ticks, rounded half to even.</summary>
    public static long ToUnixTimestamp(DateTime time)
    {
        // Kind is ignored, so a local time must be converted to UTC first.
        long ticks = time.Ticks - _unixTimestampEpoch.Ticks;
        long ms = Math.DivRem(ticks, TimeSpan.TicksPerMillisecond, out long rest);
        long twice = 2 * Math.Abs(rest);
        // DivRem truncates toward zero and rest carries the sign, so Math.Sign steps away from
        // zero. 15000 ticks (1.5 ms) give 2, 25000 (2.5 ms) stay at 2, and -15000 give -2.
        if (twice > TimeSpan.TicksPerMillisecond || (twice == TimeSpan.TicksPerMillisecond && (ms & 1) != 0))
            ms += Math.Sign(rest);
        return ms;
    }
}
