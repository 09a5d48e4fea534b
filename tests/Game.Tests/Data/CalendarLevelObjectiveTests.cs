/*
 * Tests what calendars, levels, objectives, images and map signs make of their chart rows. Each
 * test writes small tables through the fixture, starts it so that the charts are read, and then
 * asks the chart data classes for definitions by ID. Tables must be written before Start, but the
 * clock may be set afterwards, since calendars are judged when they are asked. Row helpers shared
 * by several tests come just before their first use.
 */
using Critterfold.ContentBuild.Charts;
using static Critterfold.Tests.Data.ContentChartsFixture;

namespace Critterfold.Tests.Data;

public sealed class CalendarLevelObjectiveTests : IDisposable
{
    private readonly ContentChartsFixture _f = new();
    /// <summary>
    /// A fixed ten hours ahead of UTC with no daylight saving, so from 14:00 UTC on the local date
    /// is already the next day. Code that used local time would fail the Monday cases.
    /// </summary>
    private static readonly TimeZoneInfo PlusTen = TimeZoneInfo.CreateCustomTimeZone("T+10", TimeSpan.FromHours(10), "T+10", "T+10");

    public void Dispose()
    {
        // The clock is static, so a time left set would reach the tests that run next.
        Clock.Set(null);
        _f.Dispose();
    }

    /// <summary>
    /// Cells are ID, name, kind, first day, last day, single day and time of day, with dates as
    /// month/day/year. Kind 7 is a range, 0 Monday, 8 every day and 9 a single day; an empty end
    /// leaves a range open on that side.
    /// </summary>
    private static ChartTable Calendars() => Table("CalendarChart",
        Row("range", "Range", "7", "3/2/2026", "3/4/2026", "", "-1"),
        Row("range930", "Range930", "7", "3/2/2026", "3/4/2026", "", "9:30"),
        Row("range9", "Range9", "7", "3/2/2026", "3/4/2026", "", "9"),
        Row("open", "Open", "7", "", "", "", "-1"),
        Row("from", "From", "7", "3/2/2026", "", "", "-1"),
        Row("until", "Until", "7", "", "3/4/2026", "", "-1"),
        Row("mon", "Monday", "0", "", "", "", "-1"),
        Row("every", "Every", "8", "", "", "", "-1"),
        Row("specific", "Specific", "9", "", "", "3/3/2026", "12:00"));

    // 2 March 2026 is a Monday.
    [Theory]
    [InlineData("range", "2026-03-01T23:59:59", false)]
    [InlineData("range", "2026-03-02T00:00:00", true)]
    [InlineData("range", "2026-03-04T23:59:59", true)]   // the end day is included
    [InlineData("range", "2026-03-05T00:00:00", false)]
    [InlineData("range930", "2026-03-02T09:29:00", false)]
    [InlineData("range930", "2026-03-02T09:30:00", true)]
    [InlineData("range9", "2026-03-02T00:00:00", true)]  // hours only: no time of day
    [InlineData("open", "2030-01-01T00:00:00", true)]
    [InlineData("from", "2026-03-01T23:00:00", false)]
    [InlineData("from", "2031-01-01T00:00:00", true)]
    [InlineData("until", "2026-03-04T23:00:00", true)]
    [InlineData("until", "2026-03-05T00:00:00", false)]
    [InlineData("mon", "2026-03-02T20:00:00", true)]     // already Tuesday on the local clock
    [InlineData("mon", "2026-03-01T20:00:00", false)]    // Monday on the local clock, Sunday in UTC
    [InlineData("every", "2026-03-01T20:00:00", true)]
    [InlineData("specific", "2026-03-03T12:00:00", false)]   // never applies by itself
    public void Calendars_apply_on_the_utc_clock(string id, string utc, bool expected)
    {
        _f.WriteShared(Calendars());
        _f.Start();
        // The time is given in UTC and the zone only sets the local clock: 2026-03-02T20:00 is
        // 06:00 on Tuesday locally, yet the Monday calendar applies.
        Clock.SetFixed(DateTime.Parse(utc, System.Globalization.CultureInfo.InvariantCulture), PlusTen);
        Assert.Equal(expected, CalendarChartData.GetDefWithDefID(id)!.IsAvailable);
    }

    [Fact]
    public void A_specific_day_counts_down_to_its_time_and_a_bad_time_fails_the_row_part_way()
    {
        _f.Log.Expect("Above exception occured when parsing line bad,Bad,7,3/2/2026,,,9:xx in chart CalendarChart");
        _f.Log.Expect("FormatException: The input string 'xx' was not in a correct format.");
        _f.WriteShared(Table("CalendarChart",
            Row("specific", "Specific", "9", "", "", "3/3/2026", "12:00"),
            Row("bad", "Bad", "7", "3/2/2026", "", "", "9:xx")));
        _f.Start();
        Clock.SetFixed(new DateTime(2026, 3, 3, 11, 0, 0, DateTimeKind.Utc), PlusTen);
        var specific = CalendarChartData.GetDefWithDefID("specific")!;
        // From 11:00 to 12:00 UTC is 3600 seconds. The event counts as played from the exact
        // second it is due, as the second clock setting shows.
        Assert.Equal(3600, specific.TotalSecondsUntilSpecificDayTime, 3);
        Assert.False(specific.HasPlayedEvent);
        Clock.SetFixed(new DateTime(2026, 3, 3, 12, 0, 0, DateTimeKind.Utc), PlusTen);
        Assert.True(specific.HasPlayedEvent);

        // A row that fails stays in the chart with the cells read up to the fault, so callers can
        // meet a half-filled definition.
        var bad = CalendarChartData.GetDefWithDefID("bad")!;
        Assert.Equal(CalendarDef.EDate.RANGE, bad.dateType); // read before the failing cell
        Assert.Equal(1, _f.Count("Above exception occured when parsing"));
    }

    /// <summary>
    /// Cells include the bundle in third place, then 1 for an additive override, the scene, and at
    /// the end the calendars and the priority. The highest priority, 99, sits on an override whose
    /// calendars do not apply, so it would win if calendars were ignored.
    /// </summary>
    private static ChartTable Overrides() => Table("LevelOverrideChart",
        Row("o1", "P1", "b1", "0", "SceneP1", "-1", "-1", "1"),
        Row("o5", "P5", "b5", "0", "SceneP5", "-1", "-1", "5"),
        Row("o5b", "P5b", "b5b", "0", "SceneP5b", "-1", "-1", "5"),
        Row("oadd", "Add", "extra", "1", "Extra", "-1", "-1", "0"),
        Row("onobundle", "AddNoBundle", "", "1", "NoBundle", "-1", "-1", "9"),
        Row("oemptyscene", "EmptyScene", "bx", "0", "", "-1", "-1", "3"),
        Row("ooff", "Off", "boff", "0", "SceneOff", "-1", "specific&ghost", "99"));

    /// <summary>
    /// The third cell is the calendar, followed by bundle and scene; the last lists override IDs
    /// joined by "&amp;", with -1 for none.
    /// </summary>
    private static ChartTable Levels() => Table("LevelChart",
        Row("54", "MainMenu", "-1", "menu", "Main_Menu", "20", "-1", "-1", "o1&ooff&o5&ghost&oadd&o5b&onobundle"),
        Row("77", "Empty", "-1", "own", "OwnScene", "0", "-1", "-1", "oemptyscene"),
        Row("330", "Hub", "-1", "hub", "Hub", "2", "-1", "-1", "-1"));

    [Fact]
    public void Level_overrides_apply_by_priority_and_additive_ones_need_a_bundle()
    {
        _f.WriteShared(Calendars(), Overrides(), Levels());
        _f.Start();
        var menu = LevelChartData.GetDefWithDefID(LevelDefDefines.MAIN_MENU)!;
        Assert.Equal(ELevelType.MAIN_MENU, menu.levelType);
        // The unknown override is left out without a message; the one whose calendars never apply is not current.
        Assert.Equal(new[] { "o1", "ooff", "o5", "oadd", "o5b", "onobundle" }, menu.LevelOverrideDefs.Select(o => o.defID));
        // Highest priority first, and equal ones keep the order of the level's list: o5 comes
        // before o5b. The unknown calendar beside "specific" does not make "ooff" apply.
        Assert.Equal(new[] { "onobundle", "o5", "o5b", "o1", "oadd" }, menu.CurrentOverrideDefs.Select(o => o.defID));
        // The additive override with priority 9 is passed over, so the first replacing one, o5,
        // gives scene and bundle.
        Assert.Equal(("SceneP5", "b5"), (menu.SceneName, menu.BundleID));
        // "NoBundle" is missing because its override names no bundle, although it is current.
        Assert.Equal(new[] { "Extra" }, menu.AdditiveSceneNames);
        Assert.Equal(new[] { "extra" }, menu.AdditiveBundleIDs);

        var other = LevelChartData.GetDefWithDefID("77")!;
        // Scene and bundle fall back separately: the override's empty scene leaves the level's
        // own, while its bundle is still used.
        Assert.Equal(("OwnScene", "bx"), (other.SceneName, other.BundleID));
        // A written scene name is what later reads return.
        other.SceneName = "Written";
        Assert.Equal("Written", other.SceneName);

        var hub = LevelChartData.GetDefWithDefID(LevelDefDefines.DAYCARE)!;
        Assert.Empty(hub.LevelOverrideDefs);
        Assert.Empty(hub.AdditiveSceneNames);
        Assert.Equal(("Hub", "hub"), (hub.SceneName, hub.BundleID));
        Assert.DoesNotContain(_f.Errors, m => m.Contains("ghost", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("-1", true)]
    [InlineData("ghost", true)]    // names no calendar
    [InlineData("specific", false)]
    [InlineData("every", true)]
    public void A_level_is_available_without_a_calendar_or_while_its_calendar_applies(string calendar, bool expected)
    {
        _f.WriteShared(Calendars(), Table("LevelChart", Row("9", "Event", calendar, "b", "S", "0", "-1", "-1", "-1")));
        _f.Start();
        // No clock is set, because "specific" does not apply at any time and "every" applies at
        // all times. An unknown calendar counts as none and leaves the level open.
        Assert.Equal(expected, LevelChartData.GetDefWithDefID("9")!.IsAvailable);
    }

    [Fact]
    public void A_calendar_knows_whether_it_applies_tomorrow()
    {
        _f.WriteShared(Calendars());
        _f.Start();
        Clock.SetFixed(new DateTime(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc)); // a Sunday
        var monday = CalendarChartData.GetDefWithDefID("mon")!;
        Assert.Equal((false, true), (monday.IsAvailable, monday.IsAvailableTomorrow));
        // The last day of the range: it still applies today but no longer tomorrow.
        Clock.SetFixed(new DateTime(2026, 3, 4, 12, 0, 0, DateTimeKind.Utc));
        Assert.Equal((true, false), (CalendarChartData.GetDefWithDefID("range")!.IsAvailable, CalendarChartData.GetDefWithDefID("range")!.IsAvailableTomorrow));
    }

    [Fact]
    public void Levels_are_found_by_their_own_scene_then_by_an_overrides_scene()
    {
        _f.Log.Expect("Unable to find Level Def with level name Nowhere");
        _f.WriteShared(Calendars(), Overrides(), Levels());
        _f.Start();
        Assert.Equal("330", LevelChartData.GetLevelDefWithSceneName("Hub")!.defID);
        // The search also covers overrides that are not current, so a scene finds its level even
        // while the calendar keeps it out.
        Assert.Equal("54", LevelChartData.GetLevelDefWithSceneName("SceneOff")!.defID);
        Assert.Null(LevelChartData.GetLevelDefWithSceneName("Nowhere"));
        Assert.Equal(1, _f.Count("Unable to find Level Def with level name Nowhere"));
    }

    [Theory]
    [InlineData("PimboChart&334", true, "334")]
    [InlineData("PimboChart", false, null)]   // only the chart name
    [InlineData("-1", false, null)]
    [InlineData("PimboChart&-1", false, "-1")]
    public void Objective_filters_take_the_id_after_the_chart_name(string cell, bool hasFilter, string? id)
    {
        _f.Log.Expect("Run as an invalid Required Count of 0");
        _f.WriteShared(Table("ObjectiveChart", Row("1", "Run", "5", "10", "0", "-1", cell)));
        _f.Start();
        var objective = ObjectiveChartData.GetDefWithDefID("1")!;
        // With "PimboChart&-1" the ID is read as "-1" but does not count as a filter, so callers
        // should ask HasFilter and not test the ID for null.
        Assert.Equal((ObjectiveAction.Capture, ObjectiveScope.Round, hasFilter, id), (objective.Action, objective.Scope, objective.HasFilter, objective.FilterObjectDefID));
        objective.DoVerification();
        Assert.Equal(1, _f.Count("Run as an invalid Required Count of 0"));
    }

    [Fact]
    public void Images_with_calendars_fall_back_to_their_own_bundle_and_map_positions_read_two_numbers()
    {
        _f.Log.Expect("!!!!!!!!!!!!!!!!!!! Errors in chart: LocalMapPosition : 1.5,x");
        _f.WriteShared(Calendars(),
            Table("ImageChart",
                Row("1", "Seasonal", "img_plain", "1", "0", "img_winter|img_summer", "specific&every"),
                Row("2", "Off", "", "0", "0", "img_winter", "specific")),
            new ChartTable("StateSignChart", new[] { "DefID", "DefName", "RewardRef", "IsSpecialReward", "LocalMapPosition", "LocalizedName" }, new[]
            {
                Row("s1", "Sign", "-1", "1", "1.5,-2", "-1"),
                Row("s2", "Odd", "-1", "0", "1.5,x", "-1"),
                Row("s3", "Three", "-1", "0", "1,2,3", "-1"),
            }));
        _f.Start();
        Clock.SetFixed(new DateTime(2026, 3, 3, 12, 0, 0, DateTimeKind.Utc));
        // Bundles and calendars pair up by position: winter goes with "specific", which does not
        // apply even at its exact time, and summer with "every", which does.
        Assert.Equal("img_summer/en", CoreSharedUtils.GetImagePath(ImageChartData.GetDefWithDefID("1"), CoreSharedUtils.EImageQuality.HQ));
        // Its only calendar does not apply and its own bundle cell is empty, so no picture is left
        // to show.
        Assert.False(ImageChartData.GetDefWithDefID("2")!.isAvailable);

        Assert.Equal((new Vector2(1.5f, -2f), true), (StateSignChartData.GetDefWithDefID("s1")!.LocalMapPosition, StateSignChartData.GetDefWithDefID("s1")!.IsSpecialReward));
        // The number before the fault is kept and the other stays 0, with one logged error. Three
        // numbers, as in "s3", give zero for both.
        Assert.Equal(new Vector2(1.5f, 0f), StateSignChartData.GetDefWithDefID("s2")!.LocalMapPosition);
        Assert.Equal(1, _f.Count("!!!!!!!!!!!!!!!!!!! Errors in chart: LocalMapPosition : 1.5,x"));
        Assert.Equal(Vector2.Zero, StateSignChartData.GetDefWithDefID("s3")!.LocalMapPosition);
    }
}
