namespace Critterfold;

/// <summary>
/// When something applies, on the UTC clock: every day, on one weekday, within a date range. A
/// specific-day calendar never applies by itself; its day and time serve countdowns.
/// </summary>
[ChartColumn("Date", ChartColumnType.Int)]
[ChartColumn("RangeStart", ChartColumnType.Date)]
[ChartColumn("RangeEnd", ChartColumnType.Date)]
[ChartColumn("SpecificDay", ChartColumnType.Date)]
[ChartColumn("SpecificDayTime", ChartColumnType.DayTime)]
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
    protected long _rangeStart;
    protected long _rangeEnd;
    public long specificDay;
    public string[] specificDayTime = Array.Empty<string>();
    public int specificDayHours;
    public int specificDayMinutes;

    public override void LoadEntry()
    {
        base.LoadEntry();
        dateType = (EDate)LoadInt("Date");
        _rangeStart = LoadDate("RangeStart");
        _rangeEnd = LoadDate("RangeEnd");
        // The end names the last day included.
        if (_rangeEnd > 0) _rangeEnd += TimeSpan.TicksPerDay;
        specificDay = LoadDate("SpecificDay");
        specificDayTime = LoadString("SpecificDayTime", "Missing").Split(':');
        specificDayHours = 0;
        specificDayMinutes = 0;
        if (specificDayTime.Length == 2)
        {
            specificDayHours = ChartCellReader.ParseInt(specificDayTime[0]);
            specificDayMinutes = ChartCellReader.ParseInt(specificDayTime[1]);
        }
    }

    public long RangeStart => _rangeStart;

    public long RangeEnd => _rangeEnd;

    public bool IsAvailable => IsAvailableAt(Clock.UtcNow);

    public bool IsAvailableTomorrow => IsAvailableAt(Clock.UtcNow.AddDays(1));

    internal bool IsAvailableAt(DateTime inUtcNow)
    {
        switch (dateType)
        {
            case EDate.EVERYDAY:
                return true;
            case EDate.RANGE:
                long now = inUtcNow.Ticks;
                if (_rangeStart <= 0 && _rangeEnd <= 0) return true;
                if (_rangeStart <= 0) return now < _rangeEnd;
                if (_rangeEnd <= 0) return now >= _rangeStart;
                long start = _rangeStart + TimeSpan.TicksPerHour * specificDayHours + TimeSpan.TicksPerMinute * specificDayMinutes;
                return start <= now && now < _rangeEnd;
            default:
                return DateRules.IsSameDay(inUtcNow, dateType);
        }
    }

    /// <summary>From now (UTC) to the specific day and time; zero without a day, negative once passed.</summary>
    public TimeSpan SpanUntilSpecificDayTime
    {
        get
        {
            if (specificDay <= 0) return TimeSpan.Zero;
            var at = new DateTime(specificDay).AddHours(specificDayHours).AddMinutes(specificDayMinutes);
            return at - new DateTime(Clock.UtcNow.Ticks);
        }
    }

    public double TotalSecondsUntilSpecificDayTime => SpanUntilSpecificDayTime.TotalSeconds;

    public bool HasPlayedEvent => !(SpanUntilSpecificDayTime > TimeSpan.Zero);
}

[ChartSlot("calendarChartData")]
public class CalendarChartData : ChartDataObject<CalendarDef, CalendarChartData> { }
