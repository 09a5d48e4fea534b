/*
 * Stateless date arithmetic, in which the weekday test goes through the enum conversion.
 */
namespace Critterfold;

/// <summary>Weekday and range rules shared by the local and the UTC date helpers.</summary>
internal static class DateRules
{
    /// <summary>
    /// The end is excluded, so equal bounds match nothing.
    /// </summary>
    public static bool IsDateInRange(long dateToCheck, long dateRangeStart, long dateRangeEnd) =>
        dateRangeStart <= dateToCheck && dateToCheck < dateRangeEnd;

    public static bool IsSameDay(DateTime dateTime, CalendarDef.EDate inDateType)
    {
        // Without this check an out-of-range value would convert to Sunday and match Sundays.
        if (inDateType < CalendarDef.EDate.MONDAY || inDateType > CalendarDef.EDate.SUNDAY) return false;
        return EDateToDayOfWeek(inDateType) == dateTime.DayOfWeek;
    }

    public static DayOfWeek EDateToDayOfWeek(CalendarDef.EDate inEDate) =>
        inEDate >= CalendarDef.EDate.MONDAY && inEDate <= CalendarDef.EDate.SATURDAY
            ? (DayOfWeek)((int)inEDate + 1)
            : DayOfWeek.Sunday;

    /// <summary>
    /// Adding 7 keeps the remainder non-negative: Friday (5) to Monday (1) gives 3, the same
    /// weekday 0.
    /// </summary>
    public static int GetDaysUntilDayOfWeek(DateTime startDate, DayOfWeek dayOfWeek) =>
        ((int)dayOfWeek - (int)startDate.DayOfWeek + 7) % 7;

    /// <summary>
    /// Month and day take two digits each, so results sort by date.
    /// </summary>
    public static int DateToInt(DateTime date) => date.Year * 10000 + date.Month * 100 + date.Day;
}
