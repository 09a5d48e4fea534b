/*
 * Answers calendar questions by reading the clock and passing the value to DateRules, which holds
 * the comparison and weekday rules. Now is the common source of local time for the range, day and
 * integer-date helpers, while CurrentEpochDate reads the UTC clock instead.
 */
namespace Critterfold;

/// <summary>Date helpers on the device's local clock.</summary>
public static class DateUtils
{
    public static DateTime Now => Clock.Now;

    /// <summary>
    /// Local ticks, so range bounds compared with them must also be in local time, not UTC.
    /// </summary>
    public static long CurrentTimeTicks => Now.Ticks;

    public static bool IsNowInRange(long dateRangeStart, long dateRangeEnd) =>
        DateRules.IsDateInRange(CurrentTimeTicks, dateRangeStart, dateRangeEnd);

    /// <summary>Start inclusive, end exclusive.</summary>
    public static bool IsDateInRange(long dateToCheck, long dateRangeStart, long dateRangeEnd) =>
        DateRules.IsDateInRange(dateToCheck, dateRangeStart, dateRangeEnd);

    public static bool IsSameDay(DateTime dateTime, CalendarDef.EDate inDateType) => DateRules.IsSameDay(dateTime, inDateType);

    public static bool IsToday(CalendarDef.EDate inDate) => IsSameDay(Now, inDate);

    /// <summary>
    /// Adding a day to the full date carries over month and year ends: 31 December is checked as 1
    /// January.
    /// </summary>
    public static bool IsTomorrow(CalendarDef.EDate inDate) => IsSameDay(Now.AddDays(1), inDate);

    public static DayOfWeek EDateToDayOfWeek(CalendarDef.EDate inEDate) => DateRules.EDateToDayOfWeek(inEDate);

    public static int GetDaysUntilDayOfWeek(DateTime startDate, DayOfWeek dayOfWeek) => DateRules.GetDaysUntilDayOfWeek(startDate, dayOfWeek);

    /// <summary>
    /// AddDays keeps the time of day of startDate; the result is not cut to midnight.
    /// </summary>
    public static DateTime GetNextDayOfWeek(DateTime startDate, DayOfWeek dayOfWeek) =>
        startDate.AddDays(GetDaysUntilDayOfWeek(startDate, dayOfWeek));

    public static int GetDayOfMonth(long inDateTicks) => new DateTime(inDateTicks).Day;

    /// <summary>Today's local date as year·10000 + month·100 + day.</summary>
    public static int DateToInt() => DateRules.DateToInt(Now);

    /// <summary>Whole seconds since 1970-01-01 00:00 UTC.</summary>
    public static int CurrentEpochDate =>
        (int)((Clock.UtcNow.Ticks - CoreDateUtils.UnixEpochTicks) / TimeSpan.TicksPerSecond);
}
