/*
 * Compares two sets of date helpers that share most rules but differ in their idea of now:
 * DateUtils reads local time, CoreDateUtils reads UTC. Tests that depend on the present fix Clock
 * to a UTC instant and a zone built by hand, so neither the machine's zone nor the day of the run
 * matters. Dispose clears the fixed clock, which is static and would otherwise leak into later
 * tests.
 */
using EDate = Critterfold.CalendarDef.EDate;

namespace Critterfold.Tests;

public class DateUtilsTests : ScopedTest
{
    public override void Dispose()
    {
        Clock.Set(null);
        base.Dispose();
    }

    // Central European rules: +1, and +2 from the last Sunday of March 02:00 to the last Sunday of October 03:00.
    private static TimeZoneInfo CentralEurope()
    {
        // Week 5 means the last such weekday of the month, and only the time of day of the
        // DateTime is used. Each change time is given in the local time in force just before it.
        var start = TimeZoneInfo.TransitionTime.CreateFloatingDateRule(new DateTime(1, 1, 1, 2, 0, 0), 3, 5, DayOfWeek.Sunday);
        var end = TimeZoneInfo.TransitionTime.CreateFloatingDateRule(new DateTime(1, 1, 1, 3, 0, 0), 10, 5, DayOfWeek.Sunday);
        var rule = TimeZoneInfo.AdjustmentRule.CreateAdjustmentRule(DateTime.MinValue.Date, DateTime.MaxValue.Date, TimeSpan.FromHours(1), start, end);
        return TimeZoneInfo.CreateCustomTimeZone("Test/Central", TimeSpan.FromHours(1), "Central", "Central", "Central Summer", new[] { rule });
    }

    [Theory]
    [InlineData(100, 100, 200, true)]  // start is inside
    [InlineData(199, 100, 200, true)]
    [InlineData(200, 100, 200, false)] // end is outside
    [InlineData(99, 100, 200, false)]
    [InlineData(150, 200, 100, false)] // an inverted range holds nothing
    public void Ranges_are_start_inclusive_end_exclusive(long date, long start, long end, bool inside)
    {
        Assert.Equal(inside, DateUtils.IsDateInRange(date, start, end));
        Assert.Equal(inside, CoreDateUtils.IsDateInRange(date, start, end));
        // The same ticks are also used as the present moment, so the version that reads the clock
        // must agree with the one taking an argument.
        Clock.SetFixed(new DateTime(date, DateTimeKind.Utc), TimeZoneInfo.Utc);
        Assert.Equal(inside, CoreDateUtils.IsNowInRange(start, end));
    }

    /// <summary>
    /// Kinds that name no weekday, and values outside the enum, fall back to Sunday in the
    /// conversion but match no day in IsSameDay. A Sunday result alone therefore doesn't prove that
    /// the kind was SUNDAY.
    /// </summary>
    [Theory]
    [InlineData(EDate.WEDNESDAY, true, DayOfWeek.Wednesday)]
    [InlineData(EDate.TUESDAY, false, DayOfWeek.Tuesday)]
    [InlineData(EDate.MONDAY, false, DayOfWeek.Monday)]
    [InlineData(EDate.SATURDAY, false, DayOfWeek.Saturday)]
    [InlineData(EDate.SUNDAY, false, DayOfWeek.Sunday)]
    [InlineData(EDate.RANGE, false, DayOfWeek.Sunday)]
    [InlineData(EDate.EVERYDAY, false, DayOfWeek.Sunday)]
    [InlineData(EDate.SPECIFICDAY, false, DayOfWeek.Sunday)]
    [InlineData((EDate)(-1), false, DayOfWeek.Sunday)]
    public void Weekday_rules(EDate kind, bool onWednesday, DayOfWeek weekday)
    {
        var wednesday = new DateTime(2026, 12, 23, 12, 0, 0);
        Assert.Equal(onWednesday, CoreDateUtils.IsSameDay(wednesday, kind));
        Assert.Equal(weekday, CoreDateUtils.EDateToDayOfWeek(kind));
        Assert.Equal(weekday, DateUtils.EDateToDayOfWeek(kind));
    }

    [Fact]
    public void Every_weekday_matches_only_its_own_day()
    {
        var monday = new DateTime(2026, 12, 21);
        // EDate counts from Monday = 0 to Sunday = 6, unlike DayOfWeek, where Sunday is 0. Kinds 7
        // to 9 are tried too and must match nothing.
        for (int day = 0; day < 7; day++)
            for (int kind = 0; kind <= 9; kind++)
                Assert.Equal(kind == day, DateUtils.IsSameDay(monday.AddDays(day), (EDate)kind));
    }

    /// <summary>
    /// The day itself counts as the next one, so the distance runs from 0 to 6: Tuesday from a
    /// Wednesday is (2 - 3 + 7) % 7 = 6. The time of day, 8:30, is carried over.
    /// </summary>
    [Theory]
    [InlineData(DayOfWeek.Wednesday, 0)]
    [InlineData(DayOfWeek.Thursday, 1)]
    [InlineData(DayOfWeek.Sunday, 4)]
    [InlineData(DayOfWeek.Tuesday, 6)]
    public void Next_weekday_from_a_wednesday(DayOfWeek target, int days)
    {
        var wednesday = new DateTime(2026, 12, 23, 8, 30, 0);
        Assert.Equal(days, CoreDateUtils.GetDaysUntilDayOfWeek(wednesday, target));
        Assert.Equal(wednesday.AddDays(days), CoreDateUtils.GetNextDayOfWeek(wednesday, target));
        Assert.Equal(wednesday.AddDays(days), DateUtils.GetNextDayOfWeek(wednesday, target));
    }

    [Fact]
    public void Local_and_utc_helpers_each_use_their_own_now()
    {
        // Saturday 23:30 UTC is already Sunday 00:30 in the local zone.
        Clock.SetFixed(new DateTime(2026, 3, 28, 23, 30, 0, DateTimeKind.Utc), CentralEurope());
        Assert.Equal(20260328, CoreDateUtils.DateToInt());
        Assert.Equal(20260329, DateUtils.DateToInt());
        Assert.True(CoreDateUtils.IsToday(EDate.SATURDAY));
        Assert.True(CoreDateUtils.IsTomorrow(EDate.SUNDAY));
        Assert.True(DateUtils.IsToday(EDate.SUNDAY));
        Assert.True(DateUtils.IsTomorrow(EDate.MONDAY));
        Assert.Equal(new DateTime(2026, 3, 29, 0, 30, 0).Ticks, DateUtils.CurrentTimeTicks);
        Assert.Equal(new DateTime(2026, 3, 28, 23, 30, 0).Ticks, CoreDateUtils.CurrentTimeTicks);
        // Epoch seconds describe the instant itself, so this value stays in UTC although the other
        // DateUtils results here are local; a local reading would be 3600 higher.
        Assert.Equal(1774740600, DateUtils.CurrentEpochDate);
    }

    [Fact]
    public void Local_clock_skips_the_hour_of_the_spring_change()
    {
        var zone = CentralEurope();
        // One second before the change local time is 01:59:59, and one second later it is
        // 03:00:00, so no local time from 02:00 up to 03:00 exists on this day.
        Clock.SetFixed(new DateTime(2026, 3, 29, 0, 59, 59, DateTimeKind.Utc), zone);
        var before = DateUtils.Now;
        Clock.SetFixed(new DateTime(2026, 3, 29, 1, 0, 0, DateTimeKind.Utc), zone);
        var after = DateUtils.Now;

        Assert.Equal(new DateTime(2026, 3, 29, 1, 59, 59), before);
        Assert.Equal(new DateTime(2026, 3, 29, 3, 0, 0), after);
        long three = new DateTime(2026, 3, 29, 3, 0, 0).Ticks, four = new DateTime(2026, 3, 29, 4, 0, 0).Ticks;
        Assert.True(DateUtils.IsNowInRange(three, four));
        // The UTC clock shows 01:00 at the same instant, which lies outside the range from 3 to 4.
        Assert.False(CoreDateUtils.IsNowInRange(three, four));
        Assert.Equal(20260329, DateUtils.DateToInt());
    }

    /// <summary>
    /// The negative row lies before 1970 and must keep both its sign and its milliseconds.
    /// </summary>
    [Theory]
    [InlineData(1500L, 1500L)]
    [InlineData(-2500L, -2500L)]
    public void Unix_milliseconds_round_trip(long ms, long back) =>
        Assert.Equal(back, CoreDateUtils.ToUnixTimestamp(CoreDateUtils.FromUnixTimestampUtc(ms)));

    /// <summary>
    /// A millisecond has 10,000 ticks. Exact halves go to the even neighbour, so 1.5 and 2.5 both
    /// give 2 and -1.5 gives -2, while a single tick more than 2.5 gives 3.
    /// </summary>
    [Theory]
    [InlineData(15000L, 2L)]  // 1.5 ms to even
    [InlineData(25000L, 2L)]  // 2.5 ms to even
    [InlineData(25001L, 3L)]
    [InlineData(-15000L, -2L)]
    [InlineData(4999L, 0L)]
    public void Unix_milliseconds_round_half_to_even(long ticksAfterEpoch, long ms) =>
        Assert.Equal(ms, CoreDateUtils.ToUnixTimestamp(new DateTime(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc).AddTicks(ticksAfterEpoch)));

    [Fact]
    public void Tick_readers()
    {
        long ticks = new DateTime(2024, 12, 31, 18, 0, 0).Ticks;
        Assert.Equal(31, DateUtils.GetDayOfMonth(ticks));
        Assert.Equal(31, CoreDateUtils.GetDayOfMonth(ticks));
        // 2024 is a leap year, so its last day is number 366.
        Assert.Equal(366, CoreDateUtils.GetDayOfYear(ticks));
        Assert.Equal(ticks, CoreDateUtils.GetSpecificDay(ticks).Ticks);
        Assert.Equal(new DateTime(1970, 1, 1, 0, 0, 1, DateTimeKind.Utc), CoreDateUtils.FromUnixTimestampUtc(1000));
    }
}
