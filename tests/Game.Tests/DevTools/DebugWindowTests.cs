/*
 * Exercises the gameplay debug window, from a single row up to the window a run creates for
 * itself. The first class builds a DebugUI around a row template and a layout panel, feeds it
 * settings and edits the rows' controls, checking that each edit reaches the setting object the
 * row was made from. The second class needs a run fixture with its own character charts, because
 * its actions touch the profile, the player and the managers. Clock, time scale, culture and the
 * manager singletons are static state, so a test sets what it depends on before it acts.
 */
using System.Globalization;
using Critterfold.ContentBuild.Charts;
using Critterfold.Engine.UI;
using Critterfold.Tests.Data;
using Critterfold.Tests.Run;

namespace Critterfold.Tests.Devtools;

/// <summary>The gameplay debug window's rows: creation by type and group, the one-shot flag, the conversions.</summary>
public sealed class DebugObjectTests : HostTest
{
    private static FrolixData.cSetting S(FrolixData.eSettingType type, string name) => new() { settingName = name, type = type };

    /// <summary>
    /// The template and the layout group must be assigned before the first CreateDebugObject, which
    /// puts its rows under the panel. The panel is handed out so that a test can count them.
    /// </summary>
    private static DebugUI Window(out GameObject panel)
    {
        var go = new GameObject("DebugUI");
        var ui = go.AddComponent<DebugUI>();
        ui.debugObjectPrefab = DebugUIKit.BuildRowTemplate();
        panel = new GameObject("Panel", typeof(RectTransform));
        ui.layoutGroup = panel.AddComponent<VerticalLayoutGroup>();
        return ui;
    }

    private static DebugObject Row(FrolixData.cSetting s)
    {
        var ui = Window(out _);
        ui.CreateDebugObject(s);
        // Single doubles as a check that one setting made exactly one row.
        return ui.debugObjects.Single();
    }

    [Fact]
    public void Rows_are_made_per_type_in_their_header_group_and_only_headers_show()
    {
        // Seven settings go in and five rows come out, as SPACE and POPUP make none. "Before"
        // precedes the first header, so it has no group and stays hidden; the rows after "Speed"
        // take that header's name as their group.
        var ui = Window(out var panel);
        foreach (var s in new[]
                 {
                     S(FrolixData.eSettingType.INT, "Before"), S(FrolixData.eSettingType.HEADER, "Speed"), S(FrolixData.eSettingType.FLOAT, "A"),
                     S(FrolixData.eSettingType.FLOAT, "B"), S(FrolixData.eSettingType.SPACE, "gap"), S(FrolixData.eSettingType.POPUP, "pick"),
                     S(FrolixData.eSettingType.BOOL, "C"),
                 })
            ui.CreateDebugObject(s);

        Assert.Equal(new[] { "Before:-:False", "Speed:Speed:True", "A:Speed:False", "B:Speed:False", "C:Speed:False" },
            ui.debugObjects.Select(r => r.name + ":" + (r.group ?? "-") + ":" + r.gameObject.activeSelf));
        // Counting the children as well shows that the two skipped settings left no empty object
        // in the panel.
        Assert.Equal(5, panel.transform.childCount);
        // Each row shows only its own type's controls.
        var a = ui.debugObjects[2];
        Assert.Equal(new[] { "FLOAT" }, a.objectTypes.Where(o => o.activeSelf).Select(o => o.name));

        // Opening the group shows its header and members, while the ungrouped "Before" stays
        // hidden.
        ui.SetCurrentSettingList("Speed", true);
        Assert.All(ui.debugObjects.Skip(1), r => Assert.True(r.gameObject.activeSelf));
        Assert.False(ui.debugObjects[0].gameObject.activeSelf);
        // The header's own toggle closes its group again.
        ui.debugObjects[1].toggleHeader!.isOn = true;
        // A toggle reports only a change of value, so it is switched on first to make this switch
        // off count whatever state it began in.
        ui.debugObjects[1].toggleHeader!.isOn = false;
        Assert.False(ui.debugObjects[2].gameObject.activeSelf);
    }

    /// <summary>
    /// A lone minus reads as 0, while empty text and "4x" leave the last accepted number in place.
    /// </summary>
    [Theory]
    [InlineData("-", 0)]
    [InlineData("42", 42)]
    [InlineData("", 1)]
    [InlineData("4x", 1)]
    public void An_int_row_reads_its_text_and_keeps_the_value_on_empty_or_bad_text(string typed, int expected)
    {
        var s = new FrolixData.cSetting("Lanes", 7);
        var row = Row(s);
        Assert.Equal("7", row.inputFieldInt!.text);
        // An integer field filters its characters, so the content type is relaxed to let "4x"
        // reach the row's own parsing.
        row.inputFieldInt.contentType = InputField.ContentType.Standard;
        // This accepted edit moves the setting from 7 to 1, so a rejected text is seen to keep the
        // latest value and not the one the row was built with.
        row.inputFieldInt.text = "1";
        row.inputFieldInt.text = typed;
        Assert.Equal(expected, s.iValue);
    }

    [Fact]
    public void A_float_dash_is_negative_zero_and_vector_fields_set_only_their_own_component()
    {
        var f = new FrolixData.cSetting("Gravity", 2.5f);
        var row = Row(f);
        row.inputFieldFloat!.text = "-";
        // Negative zero compares equal to zero, so the sign needs a check of its own.
        Assert.True(float.IsNegative(f.fValue) && f.fValue == 0f);

        var v = new FrolixData.cSetting("Offset", 1f, 2f, 3f);
        var vrow = Row(v);
        Assert.Equal(new[] { "1", "2", "3" }, vrow.inputFieldVector3.Select(i => i.text));
        // Building the row fills three fields; doing so must not have written anything back into
        // the setting.
        Assert.Equal(new Vector3(1f, 2f, 3f), v.v3Value);
        vrow.inputFieldVector3[1].text = "9";
        // Emptying the third field leaves z at 3, so only y differs in the end.
        vrow.inputFieldVector3[2].text = "";
        Assert.Equal(new Vector3(1f, 9f, 3f), v.v3Value);
    }

    [Fact]
    public void A_bool_row_applies_its_first_change_and_a_string_row_its_first_edit()
    {
        var b = new FrolixData.cSetting { settingName = "Fly", type = FrolixData.eSettingType.BOOL };
        var row = Row(b);
        // The first change after building must count: a skip flag still raised from filling the
        // controls would swallow it.
        row.toggleBool!.isOn = true;
        Assert.True(b.bValue);

        var s = new FrolixData.cSetting("Name", "");
        var srow = Row(s);
        srow.inputFieldString!.text = "Pip";
        Assert.Equal("Pip", s.sValue);
    }

    [Fact]
    public void Colour_channels_of_256_or_more_become_255_negatives_become_0_and_the_next_edit_applies()
    {
        // Each channel is shown on the 0 to 255 scale: 0.2 * 255 = 51, 0.4 * 255 = 102 and 0.6 *
        // 255 = 153. Alpha has no field, but the preview image carries it too.
        var c = new FrolixData.cSetting("Tint", 0.2f, 0.4f, 0.6f, 0.5f);
        var row = Row(c);
        Assert.Equal(new[] { "51", "102", "153" }, row.inputFieldColorRGB.Select(i => i.text));
        Assert.Equal(c.color, row.imageColor!.color);
        // With the standard content type, text such as "-20" reaches the row unfiltered.
        foreach (var f in row.inputFieldColorRGB) f.contentType = InputField.ContentType.Standard;

        row.inputFieldColorRGB[0].text = "300";
        row.inputFieldColorRGB[1].text = "";
        row.inputFieldColorRGB[2].text = "255";
        // 300 is capped to 255 and gives 1, the empty green field gives 0 and 255 gives 1. Alpha
        // began at 0.5 and is 1 once a channel has been edited.
        Assert.Equal(new Color(1f, 0f, 1f, 1f), c.color);
        Assert.Equal("255", row.inputFieldColorRGB[0].text);
        // Writing 255 back into the red field is itself a text change. The flag must be down again
        // afterwards, or the next real edit would be lost.
        Assert.False(row.skipUpdate);

        // Becomes 0, which green already was, so the whole colour stays as it is.
        row.inputFieldColorRGB[1].text = "-20";
        Assert.Equal(new Color(1f, 0f, 1f, 1f), c.color);
        // 51 / 255 = 0.2, which shows that the edit after a corrected one is applied.
        row.inputFieldColorRGB[1].text = "51";
        Assert.Equal(new Color(1f, 0.2f, 1f, 1f), c.color);
        Assert.Equal(c.color, row.imageColor.color);
    }

    /// <summary>
    /// The half channel tells truncation from rounding: 0.5 * 255 = 127.5, which gives 127 where
    /// rounding would give 128.
    /// </summary>
    [Theory]
    [InlineData(1f, "255")]
    [InlineData(0.5f, "127")]
    [InlineData(0f, "0")]
    public void Channels_convert_to_whole_numbers_by_truncation(float channel, string text) =>
        Assert.Equal(text, DebugObject.ConvertToIntRGB(channel));
}

/// <summary>The debug date and the window's run and profile actions.</summary>
public sealed class DebugUITests : IDisposable
{
    /// <summary>
    /// Cells belong to columns by position, so each row below supplies eight values in this order,
    /// with both date cells left empty.
    /// </summary>
    private static readonly string[] PimboHeader = { "DefID", "DefName", "BundleID", "LocalizedName", "RarityRef", "DateAdd", "DateRemove", "StatARef" };

    // The run's characters and friends, and the reward-only characters of the shipped list, which the
    // grant hands out too.
    private readonly RunFixture _f = new(null, true,
        new ChartTable("PimboChart", PimboHeader, new[]
        {
            ContentChartsFixture.Row("334", "Pimbo", "p", "-1", "-1", "", "", "sa"),
            ContentChartsFixture.Row("3748", "Puddle", "q", "-1", "-1", "", "", "sa"),
            ContentChartsFixture.Row("3234", "SPECIAL_BUNZOPIMBO", "bunzopimbo", "-1", "-1", "", "", "sa"),
            ContentChartsFixture.Row("3388", "SPECIAL_VAVERURIVARO", "vaverurivaro", "-1", "-1", "", "", "sa"),
            ContentChartsFixture.Row("4510", "ROBOT_ROBOPIMBO", "robopimbo", "-1", "-1", "", "", "sa"),
        }),
        ContentChartsFixture.Table("ListChart",
            ContentChartsFixture.Row(ListDefDefines.AVAILABLEBUNZOFRIENDS, "Friends", "-1", "BunzoFriendChartData&f", "-1"),
            ContentChartsFixture.Row(ListDefDefines.REWARDPIMBOS, "REWARDPIMBOS", "-1", "PimboChartData&3234&3388&4510", "-1")));

    public DebugUITests() => _f.Profile._info = new UserInfoManager.SkeddleTagUserData { tutorialCompleted = true };

    public void Dispose() => _f.Dispose();

    [Fact]
    public void The_debug_date_starts_today_and_steps_by_calendar_months_and_days()
    {
        // Month 3 and day 7 differ, so a swapped order would show in the text.
        Clock.SetFixed(new DateTime(2025, 3, 7, 10, 0, 0, DateTimeKind.Utc));
        Assert.Equal("03/07/2025", DebugUI.TodayDebugDate());
        // The current culture outlives the test body, so it is put back in the finally block even
        // when a check fails.
        var saved = CultureInfo.CurrentCulture;
        // A player whose dates read day first.
        var dayFirst = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        // In a format string "/" stands for the culture's own date separator. With a dot there, a
        // date formatted or parsed by the current culture would no longer match the expected
        // month/day/year text.
        dayFirst.DateTimeFormat.ShortDatePattern = "dd.MM.yyyy";
        dayFirst.DateTimeFormat.DateSeparator = ".";
        try
        {
            foreach (var culture in new[] { CultureInfo.InvariantCulture, dayFirst })
            {
                CultureInfo.CurrentCulture = culture;
                // There is no February 31, so the step lands on the month's last day, the 29th in
                // the leap year 2024.
                Assert.Equal("02/29/2024", DebugUI.SteppedDebugDate("01/31/2024", DebugUI.NextMonth));
                Assert.Equal("12/31/2023", DebugUI.SteppedDebugDate("01/31/2024", DebugUI.PrevMonth));
                Assert.Equal("03/01/2024", DebugUI.SteppedDebugDate("02/29/2024", DebugUI.NextDay));
                // 2023 is no leap year, so the day before March 1 is the 28th.
                Assert.Equal("02/28/2023", DebugUI.SteppedDebugDate("03/01/2023", DebugUI.PrevDay));
                Assert.Null(DebugUI.SteppedDebugDate("someday", DebugUI.NextDay));
                // Typed dates at the calendar's ends step nowhere instead of throwing out of the button.
                Assert.Null(DebugUI.SteppedDebugDate("12/31/9999", DebugUI.NextDay));
                // One month later lies past the last date DateTime can hold. The result is null,
                // not a date clamped to the end.
                Assert.Null(DebugUI.SteppedDebugDate("12/15/9999", DebugUI.NextMonth));
                Assert.Null(DebugUI.SteppedDebugDate("01/01/0001", DebugUI.PrevDay));
                Assert.Equal("12/30/9999", DebugUI.SteppedDebugDate("12/31/9999", DebugUI.PrevDay));
            }
            // A date typed the player's way still steps.
            CultureInfo.CurrentCulture = dayFirst;
            // 31 cannot be a month, so this text is readable only by the player's culture. The
            // answer still comes back month first.
            Assert.Equal("02/01/2024", DebugUI.SteppedDebugDate("31.01.2024", DebugUI.NextDay));
        }
        finally { CultureInfo.CurrentCulture = saved; }
    }

    /// <summary>
    /// Only a scale of exactly 1 freezes. Slow motion at 0.5 is not remembered: the button takes it
    /// to 1, just as it does a frozen game.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0f, 1f)]
    [InlineData(0.5f, 1f)]
    public void The_pause_button_freezes_normal_time_and_restores_any_other(float before, float after)
    {
        Time.timeScale = before;
        new GameObject("DebugUI").AddComponent<DebugUI>().BtnClicked_TogglePause();
        Assert.Equal(after, Time.timeScale);
    }

    [Fact]
    public void Grants_add_soft_currency_and_characters_without_acquisition_messages()
    {
        var ui = new GameObject("DebugUI").AddComponent<DebugUI>();
        var p = _f.Profile;
        // Read before the grants, so the check is on the amounts added and not on what the
        // fixture's profile starts with.
        int suns = p.Suns, slices = p.PizzaSlices;
        ui.BtnClicked_AddCoins();
        ui.BtnClicked_AddEmeralds();
        Assert.Equal((suns + 25000, slices + 100), (p.Suns, p.PizzaSlices));
        Assert.Equal(0, _f.Count(FrolixEventID.OnItemAcquired));

        // Granted twice, so the second pass meets characters already owned and must stay just as
        // silent.
        ui.GrantPets();
        ui.GrantPets();
        var available = PimboChartData.GetAvailablePimbos(true);
        // The last three ids are the ones the fixture names in its REWARDPIMBOS list.
        Assert.Equal(new[] { "334", "3748", "3234", "3388", "4510" }, available.Select(d => d.defID));
        // Matches only the start of each entry's text, the id followed by ":2", and leaves the
        // rest of the entry open.
        foreach (var pimbo in available)
            Assert.Contains(p.PimboInventory, i => i.ToString().StartsWith(pimbo.defID + ":2", StringComparison.Ordinal));
        Assert.Equal(0, _f.Count(FrolixEventID.OnItemAcquired));
    }

    [Fact]
    public void Playing_with_the_screens_only_hides_nothing_and_lets_the_runner_pass_through()
    {
        // The window gets a parent because starting play hides that parent, as the activeSelf
        // check below shows.
        var holder = new GameObject("DebugHolder");
        var go = new GameObject("DebugUI");
        go.transform.SetParent(holder.transform, false);
        var ui = go.AddComponent<DebugUI>();
        var capsule = _f.Player.gameObject.GetComponent<CapsuleCollider>() ?? _f.Player.gameObject.AddComponent<CapsuleCollider>();

        ui.BtnClicked_PlayWithUIOnly();
        // In order: the HUD is on, its background is blacked out, the runner's capsule is off so
        // that it passes through obstacles, and the holder is hidden.
        Assert.Equal((true, true, false, false), (DebugManager.showHud, DebugManager.blackoutHudBackground, capsule.enabled, holder.activeSelf));

        // The first call hid the holder and switched the capsule off. Both are put back, so the
        // capsule found enabled at the end means the second call left it alone.
        holder.SetActive(true);
        capsule.enabled = true;
        ui.BtnClicked_PlayWithoutUI();
        Assert.Equal((false, false, true), (DebugManager.showHud, DebugManager.blackoutHudBackground, capsule.enabled));
    }

    [Fact]
    public void Off_production_the_run_gets_the_built_in_window_whose_show_builds_the_rows_once_and_pauses()
    {
        // The server tier and the track data are in place before the DebugManager is added,
        // because the manager makes its window during start-up and the rows come from the track
        // data's tunables.
        var settings = new GameObject("Settings").AddComponent<GlobalSettingsManager>();
        settings.serverTier = ServerTier.DEV;
        GlobalSettingsManager.instance = settings;
        var tracks = new GameObject("TrackDataManager").AddComponent<TrackDataManager>();
        TrackDataManager.instance = tracks;
        // The track data's whole list of tunables: closing the window pushes every one of them into the run.
        var global = ScriptableObject.CreateInstance<FrolixData_GlobalScriptable>();
        global.InitSettings();
        typeof(TrackDataManager).GetField("_globalSettings", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!.SetValue(tracks, global);
        var manager = new GameObject("Debug").AddComponent<DebugManager>();
        _f.Host.Step(2);

        var ui = manager.debugUI!.GetComponentInChildren<DebugUI>(true)!;
        // Two members share the name debugUI: the manager's is the object that contains the
        // DebugUI component and is active from the start, the component's own is the panel that
        // Show reveals.
        Assert.True(manager.debugUI.activeSelf);
        Assert.False(ui.debugUI!.activeSelf);
        ui.Show();
        // The second call must not add a second set of rows, which the comparison of names below
        // would catch.
        ui.Show();
        // One row per tunable but the spacers, made once.
        var rows = global.settings.Where(s => s.type != FrolixData.eSettingType.SPACE).Select(s => s.settingName).ToArray();
        Assert.Equal(rows, ui.debugObjects.Select(r => r.name));
        Assert.True(ui.debugUI.activeSelf);
        Assert.Equal(0f, Time.timeScale);
        DebugObject Row(string inName) => ui.debugObjects.Single(r => r.name == inName);
        // Opening one header shows its own group only: Gravity appears, while Start Speed stays
        // hidden.
        Row("Physics Settings").toggleHeader!.isOn = true;
        Assert.True(Row("Gravity").gameObject.activeSelf);
        Assert.False(Row("Start Speed").gameObject.activeSelf);
        Row("Jump Speed").inputFieldFloat!.text = "4.5";
        ui.Close();
        Assert.False(ui.debugUI.activeSelf);
        Assert.Equal(4.5f, global.GetSetting("Jump Speed")!.fValue);
    }
}
