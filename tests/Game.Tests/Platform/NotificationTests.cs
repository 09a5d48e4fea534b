/*
 * Drives CoreNotificationManager with small hand-written charts and a fixed clock, then checks the
 * dates it computes and the calls it makes. A test first calls Start, which writes the charts,
 * loads them, fixes the time and initialises a manager; after that it asks for a single date or
 * runs a whole reschedule. Results are read from the Recorder plug-in, or from the schedule file
 * when a test leaves the desktop service in place. Chart hours are UTC while the results are local
 * time, two hours later. The clock is static, so Dispose takes the fixed time off again.
 */
using System.Globalization;
using Critterfold.ContentBuild.Charts;
using Critterfold.Tests.Data;
using static Critterfold.Tests.Data.ContentChartsFixture;

namespace Critterfold.Tests.Platform;

/// <summary>The reminders' fire dates from the notification and calendar charts, and what reaches the device's service.</summary>
public sealed class NotificationTests : IDisposable
{
    /// <summary>
    /// Reminder fills its cells in this order, so a column moved here must move there too.
    /// </summary>
    private static readonly string[] NotificationHeader =
        { "DefID", "DefName", "LocalizedMessageRef", "LocalizedButtonRef", "Importance", "CalendarRef", "HourOfDay", "SoundName" };

    // Two hours ahead of UTC, with no daylight saving, so dates move across days, months and years.
    private static readonly TimeZoneInfo PlusTwo = TimeZoneInfo.CreateCustomTimeZone("T+2", TimeSpan.FromHours(2), "T+2", "T+2");

    private readonly ContentChartsFixture _f = new();
    private readonly Recorder _plugin = new();
    private CoreNotificationManager _manager = null!;

    /// <summary>
    /// Notes the order of all calls in calls, and the full arguments of one-off notifications in
    /// sets.
    /// </summary>
    private sealed class Recorder : ILocalNotificationPlugin
    {
        public readonly List<string> calls = new();
        public readonly List<object[]> sets = new();

        public void SetNotification(int id, long delayMs, string title, string message, string ticker, int sound, int vibrate, int lights,
            string bigIcon, string smallIcon, int color, int executeMode, string activityClass)
        {
            calls.Add("Set " + id);
            // Values are boxed with their own types, so a reader must unbox id as int and delayMs
            // as long; unboxing the delay as int would throw.
            sets.Add(new object[] { id, delayMs, title, message, ticker, sound, vibrate, lights, bigIcon, smallIcon, color, executeMode, activityClass });
        }

        public void SetRepeatingNotification(int id, long delayMs, string title, string message, string ticker, long repeatMs, int sound,
            int vibrate, int lights, string bigIcon, string smallIcon, int color, string activityClass) => calls.Add("Repeat " + id);

        public void CancelNotification(int id) => calls.Add("Cancel " + id);

        public void CancelAll() => calls.Add("CancelAll");
    }

    public void Dispose()
    {
        Clock.Set(null);
        _f.Dispose();
    }

    /// <summary>
    /// The third cell picks the kind of calendar: 0 and 5 are Monday and Saturday, 7 a range
    /// between two dates, 8 every day and 9 a single date.
    /// </summary>
    private static ChartTable Calendars() => Table("CalendarChart",
        Row("every", "Every", "8", "", "", "", "-1"),
        Row("mon", "Monday", "0", "", "", "", "-1"),
        Row("sat", "Saturday", "5", "", "", "", "-1"),
        Row("specific", "Specific", "9", "", "", "3/3/2026", "12:00"),
        Row("range", "Range", "7", "3/2/2026", "3/4/2026", "", "-1"));

    /// <summary>
    /// Offset 1 leaves 0 as the sole random minute, so tests that compare exact dates or delays
    /// keep the default.
    /// </summary>
    private static ChartTable Globals(string start, string end, string color = "", string offset = "1") => Table("GlobalChart",
        Row("34", "NOTIFICATIONSTARTHOUR", start, "-1", "-1", "0"),
        Row("8", "NOTIFICATIONENDHOUR", end, "-1", "-1", "0"),
        Row("9", "NOTIFICATIONBACKGROUNDCOLORANDROID", "-1", "-1", color, "0"),
        Row("18", "NOTIFICATIONOFFSET", offset, "-1", "-1", "0"));

    private static ChartRow Reminder(string id, string importance, string calendar, string hour, string text = "txt_a") =>
        new(id, new[] { id, "N" + id, text, "Missing", importance, calendar, hour, "Missing" });

    /// <summary>
    /// The order matters: the charts must be on disk before the fixture loads them, and the clock
    /// and plug-in must be in place before Init, which already sends a CancelAll. With usePlugin
    /// false the service already in place stays, which writes its schedule to a file.
    /// </summary>
    private void Start(ChartTable globals, DateTime nowUtc, bool usePlugin = true, params ChartRow[] reminders)
    {
        _f.WriteShared(Calendars(), globals, new ChartTable("NotificationChart", NotificationHeader, reminders));
        _f.WriteTexts(new ChartRow("txt_a", new[] { "txt_a", "A", "Come back and play!", "" }),
            new ChartRow("txt_b", new[] { "txt_b", "B", "Your critters miss you!", "" }));
        _f.Start();
        Clock.SetFixed(nowUtc, PlusTwo);
        if (usePlugin) LocalNotificationPlugin.Set(_plugin);
        _manager = new GameObject("CoreNotificationManager").AddComponent<CoreNotificationManager>();
        _manager.Init();
    }

    /// <summary>
    /// The result has no time zone kind. Comparing DateTime values looks at the ticks alone, so it
    /// can be compared with UTC and local dates alike.
    /// </summary>
    private static DateTime At(string s) => DateTime.Parse(s, CultureInfo.InvariantCulture);

    // 2 March 2026 is a Monday; local time is UTC + 2; START 0 and END 24 keep every hour as it is.
    [Theory]
    [InlineData("every", 17, "2026-03-02T16:59:00", "2026-03-02T19:00:00")]
    [InlineData("every", 17, "2026-03-02T17:00:00", "2026-03-03T19:00:00")]   // the hour has come: tomorrow
    [InlineData("every", 23, "2026-12-31T23:30:00", "2027-01-02T01:00:00")]   // across the year end, then local
    [InlineData("every", 22, "2026-01-31T22:00:00", "2026-02-02T00:00:00")]   // across a month end
    [InlineData("mon", 10, "2026-03-02T09:00:00", "2026-03-02T12:00:00")]     // today's weekday before its hour
    [InlineData("mon", 10, "2026-03-02T10:00:00", "2026-03-09T12:00:00")]     // at its hour: a week on
    [InlineData("sat", 10, "2026-03-02T11:00:00", "2026-03-07T12:00:00")]
    [InlineData("specific", 10, "2026-03-02T11:00:00", "2026-03-08T12:00:00")] // no weekday: Sunday
    [InlineData("range", 8, "2026-02-20T12:00:00", "2026-03-02T10:00:00")]    // starts later: its first day
    [InlineData("range", 8, "2026-03-02T07:00:00", "2026-03-02T10:00:00")]
    [InlineData("range", 8, "2026-03-03T09:00:00", "2026-03-04T10:00:00")]
    [InlineData("range", 8, "2026-03-04T09:00:00", null)]                    // tomorrow is past the last day
    [InlineData("range", 8, "2026-03-06T00:00:00", null)]                    // over
    public void Fire_dates_follow_the_calendar_in_utc_then_turn_local(string calendar, int hour, string nowUtc, string? expectedLocal)
    {
        // Trace of the year-end row: at 23:30 UTC on 31 December hour 23 has passed, so the next
        // is 23:00 UTC on 1 January, and two hours more give 01:00 local on 2 January.
        Start(Globals("0", "24"), At(nowUtc));
        var def = new NotificationDef { defID = "1", calendarRefID = calendar, hourOfDay = hour, importance = 1 };
        var now = DateTime.SpecifyKind(At(nowUtc), DateTimeKind.Utc);
        Assert.Equal(expectedLocal == null ? null : At(expectedLocal), _manager.GetFireDate(def, now, now.Ticks));
    }

    [Fact]
    public void A_missing_calendar_gives_no_date_and_says_which()
    {
        _f.Log.Expect("Unable to find DefID: nope on CalendarChart");
        _f.Log.Expect("calendarDef is NULL for ID nope");
        Start(Globals("0", "24"), At("2026-03-02T12:00:00"));
        var def = new NotificationDef { defID = "1", calendarRefID = "nope", hourOfDay = 10, importance = 1 };
        Assert.Null(_manager.GetFireDate(def, Clock.UtcNow, Clock.UtcNow.Ticks));
        Assert.Contains("calendarDef is NULL for ID nope", _f.Errors);
    }

    [Theory]
    [InlineData("9", "20", "2026-03-02T21:30:00", "2026-03-03T09:00:00")]   // evening: the next morning
    [InlineData("9", "20", "2026-03-02T06:00:00", "2026-03-02T09:00:00")]   // early: the same morning
    [InlineData("9", "20", "2026-12-31T20:00:00", "2027-01-01T09:00:00")]   // the end hour itself is night
    [InlineData("0", "0", "2026-03-02T12:00:00", "2026-03-03T00:00:00")]    // both hours 0: always the next midnight
    public void Night_times_move_to_the_start_hour(string start, string end, string time, string expected)
    {
        // With both hours 0, noon is past the end hour 0, so it counts as evening and goes to hour
        // 0 of the next day.
        Start(Globals(start, end), At("2026-03-01T00:00:00"));
        Assert.Equal(At(expected), _manager.DelayNotification(At(time)));
    }

    [Theory]
    [InlineData("10", "2026-03-02T12:00:00")]   // 12:00 local stays
    [InlineData("20", "2026-03-03T09:00:00")]   // 22:00 local moves to 09:00 the next day
    [InlineData("3", "2026-03-02T09:00:00")]    // 05:00 local moves to 09:00 the same day
    public void A_computed_fire_date_outside_the_day_hours_is_delayed(string hour, string expectedLocal)
    {
        // The day hours are applied after the turn to local time. For hour 3 the other order would
        // move 03:00 to 09:00 UTC, which is 11:00 local, not the 09:00 expected.
        Start(Globals("9", "20"), At("2026-03-02T01:00:00"), true, Reminder("1", "1", "every", hour));
        var def = NotificationChartData.GetDefWithDefID("1")!;
        Assert.Equal(At(expectedLocal), _manager.GetFireDate(def, Clock.UtcNow, Clock.UtcNow.Ticks));
    }

    /// <summary>
    /// Rows 11 and 12 tie at importance 3 and the test expects 12, which is due at 08:00 local, an
    /// hour before 11. Rows 13 and 14 share calendar and hour, so they land on one day and
    /// importance 5 beats 2.
    /// </summary>
    [Fact]
    public void Each_reschedule_cancels_first_keeps_the_most_important_of_a_day_and_sends_exact_arguments()
    {
        _f.Log.Expect("Unable to find DefID: nope on CalendarChart");
        _f.Log.Expect("calendarDef is NULL for ID nope");
        // Now 08:00 UTC = 10:00 local. Rows 11/12 share 3 March, 13/14 share 4 March, 15 has no importance,
        // "x1" is not a number, 16 has no calendar.
        Start(Globals("0", "24", "1,2,3,255"), At("2026-03-02T08:00:00"), true,
            Reminder("11", "3", "every", "7"), Reminder("12", "3", "every", "6", "txt_b"),
            Reminder("13", "5", "range", "9"), Reminder("14", "2", "range", "9"),
            Reminder("15", "0", "mon", "20"), Reminder("x1", "9", "sat", "10"), Reminder("16", "4", "nope", "10"));
        _manager.ClearAndScheduleAllLocalNotifications();
        _manager.ClearAndScheduleAllLocalNotifications();

        var once = new[] { "CancelAll", "Set 12", "Set 13" };
        Assert.Equal(new[] { "CancelAll" }.Concat(once).Concat(once), _plugin.calls);   // Init cancels too
        // From 10:00 to 08:00 the next day is 22 hours, so 79,200 seconds or 79,200,000
        // milliseconds.
        long toTomorrow0800Local = (long)(At("2026-03-03T08:00:00") - At("2026-03-02T10:00:00")).TotalSeconds * 1000;
        // The colour packs red, green and blue from high to low, 1, 2, 3 giving 66,051, and leaves
        // out the alpha of 255. The message text is sent a second time as the ticker.
        Assert.Equal(new object[] { 12, toTomorrow0800Local, "Critterfold - Romp!", "Your critters miss you!", "Your critters miss you!",
            1, 1, 1, "", "notify_icon_small", 65536 + 2 * 256 + 3, 0, CoreNotificationManager.activityClass }, _plugin.sets[0]);
        Assert.Equal(13, _plugin.sets[1][0]);
        // Compared with the flag instead of true, so the line must be there just when diagnostic
        // lines are kept.
        Assert.Equal(DiagnosticLines.Kept, _f.Errors.Contains("Notification skipped: its ID is not a number: x1"));
        Assert.Contains("calendarDef is NULL for ID nope", _f.Errors);
        Assert.Equal(2, _manager.rescheduleCount);
    }

    [Fact]
    public void Days_are_told_apart_by_date_and_a_time_already_past_fires_at_once()
    {
        Start(Globals("0", "24"), At("2026-03-02T08:00:00"));
        NotificationDef Def(string id, int importance) => new() { defID = id, importance = importance, localizedMessageRefID = "txt_a" };
        // Dates are handed in directly, bypassing the calendars. 3 March is day 62 in both 2026
        // and 2027; if days were matched by that number, reminder 2 with importance 1 would lose
        // to reminder 1 with importance 5.
        _manager.ScheduleAllLocalNotifications(new()
        {
            new(Def("1", 5), At("2026-03-03T12:00:00")),
            new(Def("2", 1), At("2027-03-03T12:00:00")),   // a year later: the same day of the year, another date
            new(Def("3", 1), At("2026-03-01T12:00:00")),   // yesterday
        });
        Assert.Equal(new[] { 1, 2, 3 }, _plugin.sets.Select(s => (int)s[0]));
        // Yesterday noon is 22 hours ago; the delay must be 0, not minus 79,200,000.
        Assert.Equal(0L, _plugin.sets[2][1]);
        // The longer delay comes to 31,629,600,000 milliseconds, far beyond the range of int,
        // which is why delays are read as long.
        Assert.True((long)_plugin.sets[1][1] > (long)_plugin.sets[0][1]);
    }

    [Fact]
    public void The_random_minutes_stay_below_the_offset_setting()
    {
        Start(Globals("0", "24", "", "15"), At("2026-03-02T08:00:00"));
        var def = new NotificationDef { defID = "1", importance = 1, localizedMessageRefID = "txt_a" };
        for (int i = 0; i < 40; i++) _manager.ScheduleAllLocalNotifications(new() { new(def, At("2026-03-02T12:00:00")) });
        // Noon is two hours after the local time of 10:00, so 7,200 seconds are taken off and the
        // random minutes remain: 7,620,000 ms gives 7.
        var minutes = _plugin.sets.Select(s => ((long)s[1] / 1000 - 2 * 3600) / 60.0).ToList();
        Assert.All(minutes, m => Assert.InRange(m, 0, 14));
        Assert.All(minutes, m => Assert.Equal(Math.Floor(m), m));
        Assert.True(minutes.Distinct().Count() > 1, "the minutes never vary");
    }

    [Theory]
    [InlineData("255,128,0,255", 255, 128, 0, 255, false)]
    [InlineData(" 10, 20 ,30,40", 10, 20, 30, 40, false)]
    [InlineData("1,2,3,4,5", 1, 2, 3, 4, false)]
    [InlineData("", 0, 0, 0, 0, true)]
    [InlineData("1,2,3", 0, 0, 0, 0, true)]
    [InlineData("1,2,x,4", 0, 0, 0, 0, true)]
    [InlineData("300,0,0,0", 0, 0, 0, 0, true)]
    public void The_colour_setting_reads_four_bytes_or_stays_clear_and_logs(string setting, byte r, byte g, byte b, byte a, bool logged)
    {
        // Blanks around a number are dropped and a fifth value is ignored. A bad part spoils the
        // whole setting: "1,2,x,4" gives four zeros, not 1 and 2 followed by zeros.
        Start(Globals("0", "24", setting), At("2026-03-02T08:00:00"));
        Assert.Equal(new[] { r, g, b, a }, CoreNotificationManager.notificationColor);
        Assert.Equal(logged && DiagnosticLines.Kept, _f.Errors.Any(m => m.StartsWith("Notification colour is not r,g,b,a", StringComparison.Ordinal)));
    }

    [Fact]
    public void Pausing_or_losing_focus_writes_the_schedule_file_afresh_and_coming_back_leaves_it()
    {
        Start(Globals("9", "20"), At("2026-03-02T08:00:00"), false,
            Reminder("21", "2", "every", "7"), Reminder("22", "1", "range", "9"));
        var path = Path.Combine(Application.persistentDataPath, "Notifications", "scheduled.json");
        Assert.Empty(FileNotificationScheduler.Read(path));   // Init cancels: an empty schedule

        _f.F.Host.SimulatePause(true);
        var first = FileNotificationScheduler.Read(path);
        Assert.Equal(new[] { 21, 22 }, first.Select(e => e.id));
        // 07:00 UTC tomorrow is 09:00 local, inside the day hours; one random minute at most below 15.
        Assert.InRange(first[0].fireAtUtc, At("2026-03-03T07:00:00"), At("2026-03-03T07:14:00"));
        Assert.Equal(("Come back and play!", true, "notify_icon_small"), (first[0].message, first[0].sound, first[0].smallIcon));

        // Resuming and gaining focus must not reschedule, so the count stays at 1 from the pause.
        _f.F.Host.SimulatePause(false);
        _f.F.Host.SimulateFocus(true);
        Assert.Equal(2, FileNotificationScheduler.Read(path).Count);
        Assert.Equal(1, _manager.rescheduleCount);

        // Losing focus is the second trigger; it replaces the file's entries, so each id is still
        // there once.
        _f.F.Host.SimulateFocus(false);
        Assert.Equal(new[] { 21, 22 }, FileNotificationScheduler.Read(path).Select(e => e.id));   // not twice
        Assert.Equal(2, _manager.rescheduleCount);
    }

    [Fact]
    public void Without_a_service_nothing_is_sent_and_nothing_fails()
    {
        Start(Globals("0", "24"), At("2026-03-02T08:00:00"), false, Reminder("21", "2", "every", "7"));
        // Init has already run with the desktop service; taking it away now leaves the manager to
        // cope with none at all.
        LocalNotificationPlugin.Set(null);
        _manager.ClearAndScheduleAllLocalNotifications();
        _manager.CancelNotification(21);
        Assert.Equal(1, _manager.rescheduleCount);
        // The desktop service would have kept row 21 here.
        Assert.Empty(FileNotificationScheduler.Read(Path.Combine(Application.persistentDataPath, "Notifications", "scheduled.json")));
    }
}
