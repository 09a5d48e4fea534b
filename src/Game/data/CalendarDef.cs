namespace Critterfold;

// Temporary: the day kinds of a calendar definition, which the date helpers take, and an availability
// that knows every day and the weekdays only (ranges and specific days never apply here); the calendar
// definition replaces this.
public class CalendarDef : BaseDef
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

    public EDate dateType = EDate.EVERYDAY;

    public bool IsAvailable
    {
        get
        {
            if (dateType == EDate.EVERYDAY) return true;
            if (dateType > EDate.SUNDAY) return false;
            // DayOfWeek counts from Sunday 0; the day kinds from Monday 0.
            return (int)dateType == ((int)Clock.UtcNow.DayOfWeek + 6) % 7;
        }
    }
}
