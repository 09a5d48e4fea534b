namespace Critterfold;

// Temporary: only the day kinds of a calendar definition, which the date helpers take; the calendar definition replaces this.
public class CalendarDef
{
    /// <summary>MONDAY 0 to SUNDAY 6 are weekdays; the values after them are no weekday.</summary>
    public enum EDate
    {
        MONDAY = 0,
        TUESDAY = 1,
        WEDNESDAY = 2,
        THURSDAY = 3,
        FRIDAY = 4,
        SATURDAY = 5,
        SUNDAY = 6,
        RANGE = 7,
        EVERYDAY = 8,
        SPECIFICDAY = 9,
    }
}
