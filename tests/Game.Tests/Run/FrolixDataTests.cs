/*
 * Checks the level data and tunables of FrolixData: how slots choose a prefab name, how chase
 * paths are built and copied, how the settings table is filled and searched, and how rows, orders
 * and indexes are edited or repaired. Each test builds a small data object in memory, calls the
 * method under test and compares the lists or values it leaves behind. Tests that provoke a logged
 * message announce its text to the log capture first and make the failing call afterwards. The
 * host and the log capture are fields, and xUnit creates a new instance of the class for each
 * test, so neither is shared between tests.
 */
using System.Globalization;
using static Critterfold.FrolixData;

namespace Critterfold.Tests.Run;

public sealed class FrolixDataTests : IDisposable
{
    /// <summary>
    /// Created before any test body runs, so that objects made through
    /// ScriptableObject.CreateInstance or new GameObject belong to this host's world.
    /// </summary>
    private readonly HeadlessHost _host = new();
    private readonly LogCapture _log = new();

    public void Dispose()
    {
        // The host goes first, so the log capture still exists while the host shuts down.
        _host.Dispose();
        _log.Dispose();
    }

    /// <summary>
    /// Replaces the name list that the constructor makes, which already holds EmptyName, so the
    /// slot has exactly the names given. With no names the list is empty, which is the case that
    /// must fall back.
    /// </summary>
    private static cSlot Slot(string global, FrolixTagObject_Group.eGroupType type, params string[] names) =>
        new(global, 0) { groupType = type, artSetPrefabNames = names.ToList() };

    [Fact]
    public void Group_choice_falls_back_for_empty_slots_and_sequential_slots_share_one_counter_per_global_name()
    {
        // An empty global name gives the fallback even though the slot has names to choose from,
        // and a slot without names gives it whatever its group type. SINGLE takes the first name
        // and ignores the rest.
        Assert.Equal("dflt", Slot(EmptyName, FrolixTagObject_Group.eGroupType.SINGLE, "A", "B").GetGroupPrefabName("dflt"));
        Assert.Equal("dflt", Slot("G", FrolixTagObject_Group.eGroupType.RANDOM).GetGroupPrefabName("dflt"));
        Assert.Equal("A", Slot("G", FrolixTagObject_Group.eGroupType.SINGLE, "A", "B").GetGroupPrefabName("dflt"));

        // Two separate slot objects with the same global name take turns. The five calls continue
        // one count, 0 1 2 0 1, wrapping after the third name; with a counter per slot the result
        // would be F0, F0, F1, F1, F2.
        var first = Slot("Fence", FrolixTagObject_Group.eGroupType.SEQUENTIAL, "F0", "F1", "F2");
        var second = Slot("Fence", FrolixTagObject_Group.eGroupType.SEQUENTIAL, "F0", "F1", "F2");
        // The query is lazy, so the names are drawn while Assert.Equal walks it. Walking it again
        // would move the shared counter on and give other names.
        var picks = new[] { first, second, first, second, first }.Select(s => s.GetGroupPrefabName("dflt"));
        Assert.Equal(new[] { "F0", "F1", "F2", "F0", "F1" }, picks);

        var single = Slot("Lone", FrolixTagObject_Group.eGroupType.SEQUENTIAL, "L");
        Assert.All(Enumerable.Range(0, 3), _ => Assert.Equal("L", single.GetGroupPrefabName("dflt")));

        // If both names are equally likely, the chance that 64 draws miss one of them is 2 to the
        // power of -63, so the test does not fail by bad luck.
        var random = Slot("Mix", FrolixTagObject_Group.eGroupType.RANDOM, "M0", "M1");
        var seen = Enumerable.Range(0, 64).Select(_ => random.GetGroupPrefabName("dflt")).ToHashSet();
        Assert.Equal(new HashSet<string> { "M0", "M1" }, seen);
    }

    /// <summary>
    /// Makes one path per count, named P0, P1 and so on, with steps named after path and position,
    /// such as P2-1. A count of 0 makes a path without steps.
    /// </summary>
    private static cSpawnList ListWithPaths(params int[] stepCounts)
    {
        var list = new cSpawnList("L");
        for (int p = 0; p < stepCounts.Length; p++)
        {
            var path = new cPetPathAI("P" + p);
            for (int s = 0; s < stepCounts[p]; s++) path.AIInstructions.Add(new AIInstruction("P" + p + "-" + s, 3, s * 5, 5, AIAction.NONE));
            list.petPathAI.Add(path);
        }
        return list;
    }

    [Fact]
    public void All_chase_paths_come_as_copies_without_the_empty_ones()
    {
        // The middle path is empty and is dropped, so the result's index 1 is path P2 and no
        // longer matches the index in petPathAI.
        var list = ListWithPaths(3, 0, 2);
        var all = list.GetAllAIInstructions();

        Assert.Equal(new[] { 3, 2 }, all.Select(p => p.Count));
        Assert.Equal("P2-1", all[1][1].instructionName);
        // Clearing one returned list and replacing an element in another must leave the paths in
        // the spawn list as they were, which holds only if the lists themselves are copied.
        all[1].Clear();
        all[0][0] = new AIInstruction("changed", 0, 0, 0, AIAction.JUMP);
        Assert.Equal(2, list.petPathAI[2].AIInstructions.Count);
        Assert.Equal("P0-0", list.petPathAI[0].AIInstructions[0].instructionName);
        // Three paths make 0 to 2 the valid indexes; one past the end and -1 give null instead of
        // an exception.
        Assert.Null(list.GetAIInstructions(3));
        Assert.Null(list.GetAIInstructions(-1));
    }

    // (start column or -1, rows, (row, column, action) marks, expected steps as (distance, relative, column, action))
    public static TheoryData<int, int, (int, int, AIAction)[], (int, int, int, AIAction)[]> PathCases => new()
    {
        { 3, 6, new[] { (2, 3, AIAction.RIGHT) }, new[] { (0, 0, 3, AIAction.NONE), (10, 10, 3, AIAction.RIGHT), (25, 10, 5, AIAction.NONE) } },
        { -1, 6, new[] { (2, 3, AIAction.RIGHT) }, Array.Empty<(int, int, int, AIAction)>() },
        { 0, 6, Array.Empty<(int, int, AIAction)>(), new[] { (0, 0, 0, AIAction.NONE) } },
        { 1, 5, new[] { (0, 1, AIAction.JUMP), (1, 1, AIAction.RIGHT), (3, 3, AIAction.LEFT), (4, 1, AIAction.SLIDE) },
            new[] { (0, 0, 1, AIAction.JUMP), (5, 5, 1, AIAction.RIGHT), (15, 5, 3, AIAction.LEFT), (20, 0, 1, AIAction.SLIDE) } },
        { 1, 4, new[] { (1, 1, AIAction.LEFT) }, new[] { (0, 0, 1, AIAction.NONE), (5, 5, 1, AIAction.LEFT) } },
    };

    /// <summary>
    /// A row is 5 units long. In the first case the start is row 0, column 3; RIGHT in row 2 gives
    /// distance 10, and the path goes on two columns over, in column 5, to the last row at 25. The
    /// relative distance there is 10, not 15, because a sideways move uses up one row. A LEFT from
    /// column 1 would leave the row, so that path ends with the move. Without a start mark there
    /// are no steps, and a path that meets no action has just its start.
    /// </summary>
    [Theory]
    [MemberData(nameof(PathCases))]
    public void Chase_path_steps_follow_the_start_mark_and_the_actions_of_the_current_column(int start, int rows,
        (int, int, AIAction)[] marks, (int, int, int, AIAction)[] expected)
    {
        var settings = ScriptableObject.CreateInstance<FrolixData_GlobalScriptable>();
        settings.petPathSettings.Add(new cPetPathSettings("Other", Color.white));
        settings.petPathSettings.Add(new cPetPathSettings("Runner", Color.white));
        var list = new cSpawnList("L");
        // The last argument is the number of path entries per lane. It must match the two path
        // settings, since the marks below are written to entry 1.
        for (int r = 0; r < rows; r++) list.CreateRowsData(EmptyName, 0, 2);
        if (start >= 0) list.rows[0].lanes[start].petPathData[1].petPath = true;
        foreach (var (row, column, action) in marks) list.rows[row].lanes[column].petPathData[1].aiAction = action;

        list.CreatePetPathNodes(settings);

        // Each path setting gets a path, in the order of the settings, even when nothing is marked
        // for it. The marks are in entry 1, so the path of entry 0 must stay empty.
        Assert.Equal(new[] { "Other", "Runner" }, list.petPathAI.Select(p => p.name));
        Assert.Empty(list.petPathAI[0].AIInstructions);
        var steps = list.petPathAI[1].AIInstructions;
        Assert.Equal(expected, steps.Select(s => (s.instructionDistance, s.instructionRelativeDistance, s.instructionLane, s.instructionAction)));
        Assert.Equal(Enumerable.Range(0, steps.Count).Select(i => "Runner-" + i), steps.Select(s => s.instructionName));
    }

    [Fact]
    public void Float_lists_read_a_point_as_the_decimal_mark_in_any_culture_and_skip_an_item_that_is_no_number()
    {
        _log.Expect("Setting Y Offsets: 'two' is not a number");
        var before = CultureInfo.CurrentCulture;
        // InvariantCulture is read-only, so its separators can be changed only on a clone. With a
        // point as the group separator, a parse that used the current culture would read 0.55 as
        // 55.
        var commaDecimal = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        commaDecimal.NumberFormat.NumberDecimalSeparator = ",";
        commaDecimal.NumberFormat.NumberGroupSeparator = ".";
        CultureInfo.CurrentCulture = commaDecimal;
        try
        {
            var arch = new cSetting("Arch Y Percents", "0,0.55,0.65,0.55,0", eSettingType.STRING_FLOAT_LIST);
            Assert.Equal(new[] { 0f, 0.55f, 0.65f, 0.55f, 0f }, arch.GetFloatListArray());
            Assert.Equal(8, new cSetting("Y Offsets", "0,2,4,6,8,10,12,14", eSettingType.STRING_FLOAT_LIST).GetFloatListArray().Length);

            // The bad item is left out, not replaced by 0, so the values after it move up: 3 ends
            // at index 1.
            var bad = new cSetting("Y Offsets", "1,two,3", eSettingType.STRING_FLOAT_LIST);
            Assert.Equal(new[] { 1f, 3f }, bad.GetFloatListArray());
            Assert.True(_log.Contains("'two' is not a number"));
        }
        finally
        {
            // Restored even when an assertion throws, so that code running later does not inherit
            // the comma culture.
            CultureInfo.CurrentCulture = before;
        }
    }

    /// <summary>
    /// InitSettings fills an empty table. Once there are rows it changes nothing unless
    /// updateSettingList is set, and it clears that flag when the refresh is done.
    /// </summary>
    [Fact]
    public void The_tunables_table_is_built_once_in_order_and_a_refresh_adds_only_missing_rows()
    {
        var s = ScriptableObject.CreateInstance<FrolixData_GlobalScriptable>();
        s.InitSettings();
        var names = s.settings.Select(r => r.settingName).ToList();
        Assert.Equal(51, names.Count);
        Assert.Equal(new[] { "Avatar Settings", "Obstacle Collision", "Start Speed", "Offset", "SPACE - Avatar Settings", "Camera Settings" }, names.Take(6));
        Assert.Equal(new[] { "Input X Magnitude", "Input Y Magnitude", "SPACE - Input Settings" }, names.TakeLast(3));
        // Rows are looked up by name, so a duplicate would make the answer ambiguous. Headers and
        // spacers are rows of the same table and need names of their own too.
        Assert.Equal(names.Count, names.Distinct().Count());
        Assert.False(s.GetSetting("Obstacle Collision")!.bValue);
        Assert.Equal(eSettingType.HEADER, s.settings[0].type);
        Assert.Equal((eSettingType.SPACE, 5), (s.settings[4].type, s.settings[4].iValue));
        Assert.Equal(new Vector3(0, 7, -11), s.GetSetting("Camera Ground Offset")!.v3Value);
        Assert.Equal(new Color(133f / 255f, 101f / 255f, 158f / 255f, 1f), s.GetSetting("Damage Fog Color")!.color);
        Assert.Equal(175, s.GetSetting("Create Tile Distance")!.iValue);

        // A table with rows is left alone unless a refresh is asked for; the refresh adds what is missing at the end.
        s.settings.RemoveAt(1);
        // Marks a surviving row with a value of its own, to show that the refresh keeps edited
        // rows and does not rebuild the table.
        s.settings[0].fValue = 9;
        s.InitSettings();
        Assert.Equal(50, s.settings.Count);
        s.updateSettingList = true;
        s.InitSettings();
        Assert.Equal(51, s.settings.Count);
        // The restored row comes last, not back at index 1, so after a refresh the order can
        // differ from a first build. Code that relies on positions must allow for that.
        Assert.Equal("Obstacle Collision", s.settings[^1].settingName);
        Assert.Equal(9, s.settings[0].fValue);
        Assert.False(s.updateSettingList);
        // The flag has to be set again for a second refresh, which finds nothing missing and
        // leaves 51 rows.
        s.updateSettingList = true;
        s.InitSettings();
        Assert.Equal(51, s.settings.Count);
    }

    [Fact]
    public void A_missing_tunable_is_logged_and_gives_none()
    {
        _log.Expect("No Setting: Fly Speed");
        _log.Expect("No Setting at index 1 of 1");
        _log.Expect("No Setting at index -1 of 1");
        var s = ScriptableObject.CreateInstance<FrolixData_GlobalScriptable>();
        // The only row is added by hand and InitSettings is not called, so the count in the
        // expected messages is 1 and index 0 is the only valid one.
        s.settings.Add(new cSetting("Jump Speed", 12f));

        Assert.Null(s.GetSetting("Fly Speed"));
        Assert.True(_log.Contains("No Setting: Fly Speed"));
        Assert.Same(s.settings[0], s.GetSettingByIndex(0));
        Assert.Null(s.GetSettingByIndex(1));
        Assert.Null(s.GetSettingByIndex(-1));
    }

    /// <summary>
    /// Five spawn lists allow the indexes 0 to 4, so 7, 5 and -1 are repaired and 4 is kept. A
    /// repaired entry stays in the list with index 0, and its inverted flag and chance are reset as
    /// well. The order list is checked against the number of difficulty lists, here 1, so its 1 and
    /// 3 both become 0.
    /// </summary>
    [Fact]
    public void The_sanity_checks_repair_every_index_outside_its_list_and_log_each()
    {
        _log.Expect("Difficulty List: Hard Spawn List Index: 7 > 5 Setting To 0");
        _log.Expect("Difficulty List: Hard Spawn List Index: 5 > 5 Setting To 0");
        _log.Expect("Difficulty List: Hard Spawn List Index: -1 > 5 Setting To 0");
        _log.Expect("Diffculty List Order: Main Difficulty List Index: 1 > 1 Setting To 0");
        _log.Expect("Diffculty List Order: Main Difficulty List Index: 3 > 1 Setting To 0");
        var data = ScriptableObject.CreateInstance<FrolixData_Scriptable>();
        var art = new cArtSetData(0, "Meadow");
        for (int i = 0; i < 5; i++) art.spawnList.Add(new cSpawnList("S" + i));
        var dl = new cDifficultyList { name = "Hard" };
        foreach (var i in new[] { 7, 5, 4, -1 }) dl.spawnListData.Add(new cDifficultyListSpawnListData(i, true, 0.5f));
        art.difficultyLists.Add(dl);
        art.listOfDifficultyListOrders.Add(new cDifficultyListOrder("Main") { difficultyListIndexes = { 0, 1, 3 } });
        data.artSetData.Add(art);

        data.SanityCheckDifficultyList(0);
        data.SanityCheckDifficultyListOrder(0);

        Assert.Equal(new[] { (0, false, 0f), (0, false, 0f), (4, true, 0.5f), (0, false, 0f) },
            dl.spawnListData.Select(e => (e.spawnListIndex, e.spawnListInverted, e.spawnListInvertedChance)));
        Assert.True(_log.Contains("Difficulty List: Hard Spawn List Index: 7 > 5 Setting To 0"));
        Assert.True(_log.Contains("Difficulty List: Hard Spawn List Index: 5 > 5 Setting To 0"));
        Assert.Equal(new[] { 0, 0, 0 }, art.listOfDifficultyListOrders[0].difficultyListIndexes);
        Assert.True(_log.Contains("Diffculty List Order: Main Difficulty List Index: 3 > 1 Setting To 0"));
        Assert.True(_log.Contains("Diffculty List Order: Main Difficulty List Index: 1 > 1 Setting To 0"));
        // Three repairs in the difficulty list and two in the order make five errors; a message
        // for a valid index would raise the count.
        Assert.Equal(5, _log.OfType(LogType.Error).Count());
    }

    /// <summary>
    /// With obstacle index 2, the created row has lanes 0 to 5 disabled and holding the prefab,
    /// while lane 6 is enabled and empty. InsertRowsData treats all seven lanes like the first six.
    /// Inserting at 1 moves the row made with obstacle index 0 to position 2, where its first six
    /// lanes are enabled.
    /// </summary>
    [Fact]
    public void A_created_row_enables_only_the_border_for_an_obstacle_index_and_an_inserted_row_makes_all_cells_alike()
    {
        var list = new cSpawnList("L");
        list.CreateRowsData("Rock", 2, 3);
        list.CreateRowsData("Rock", 0, 3);
        list.InsertRowsData(1, "Rock", 2, 3);

        var created = list.rows[0].lanes;
        Assert.Equal(laneNames, created.Select(l => l.laneName));
        Assert.All(created.Take(6), l => Assert.Equal((false, "Rock", 2), (l.enabled, l.slots.Single().globalPrefabName, l.slots[0].obstacleIndex)));
        Assert.Equal((true, EmptyName, 0), (created[6].enabled, created[6].slots.Single().globalPrefabName, created[6].slots[0].obstacleIndex));
        Assert.All(created, l => Assert.Equal(3, l.petPathData.Count));
        Assert.All(list.rows[1].lanes, l => Assert.Equal((false, "Rock", 2), (l.enabled, l.slots.Single().globalPrefabName, l.slots[0].obstacleIndex)));
        Assert.All(list.rows[2].lanes.Take(6), l => Assert.True(l.enabled));
    }

    [Fact]
    public void Pasting_a_row_copies_every_slot_without_its_enabled_flag_or_obstacle_index()
    {
        var source = new cRow();
        foreach (var name in laneNames)
        {
            var lane = new cLane(name, 1) { enabled = true };
            // The braces add A1 to the list from the constructor and do not replace it, which is
            // why the last assertion expects EmptyName before A1.
            lane.slots.Add(new cSlot("A", 0) { yPos = 2, artSetPrefabNames = { "A1" } });
            lane.slots.Add(new cSlot("B", 0) { obstacleIndex = 3 });
            source.lanes.Add(lane);
        }
        var dest = CopyRowData(source, false, 2);
        dest.showCopyButton = dest.showPasteButton = true;

        // Fills the existing destination row in place and clears both of its button flags. The two
        // path entries per lane that the destination was created with are still there afterwards.
        Assert.False(PasteRowData(source, dest));

        Assert.False(dest.showCopyButton || dest.showPasteButton);
        Assert.All(dest.lanes, l =>
        {
            Assert.Equal(new[] { "A", "B" }, l.slots.Select(s => s.globalPrefabName));
            Assert.All(l.slots, s => Assert.Equal((false, 0), (s.enabled, s.obstacleIndex)));
            Assert.Equal(2, l.petPathData.Count);
        });
        Assert.Equal(2, dest.lanes[0].slots[0].yPos);
        // Adding a name to the pasted slot must not show up in the source, so each pasted slot
        // needs a name list of its own.
        dest.lanes[0].slots[0].artSetPrefabNames.Add("changed");
        Assert.Equal(new[] { EmptyName, "A1" }, source.lanes[0].slots[0].artSetPrefabNames);
    }

    /// <summary>
    /// Both entries with value 3 go from the first order, and the 5 keeps its value. An order that
    /// loses its last entry stays as an empty order. The new order's number is the count before it
    /// is added, here 2.
    /// </summary>
    [Fact]
    public void Orders_lose_every_entry_of_a_removed_difficulty_list_and_new_orders_are_numbered()
    {
        var art = new cArtSetData(0, "Meadow");
        art.listOfDifficultyListOrders.Add(new cDifficultyListOrder("A") { difficultyListIndexes = { 1, 3, 5, 3 } });
        art.listOfDifficultyListOrders.Add(new cDifficultyListOrder("B") { difficultyListIndexes = { 3 } });

        art.RemoveDifficultyListFromListOfDifficultyListOrders(3, 0);
        art.AddListOfDifficultyLists();

        Assert.Equal(new[] { 1, 5 }, art.listOfDifficultyListOrders[0].difficultyListIndexes);
        Assert.Empty(art.listOfDifficultyListOrders[1].difficultyListIndexes);
        Assert.Equal("Order List: 2", art.listOfDifficultyListOrders[2].name);
        Assert.True(art.listOfDifficultyListOrders[2].repeatLastList);
    }

    [Fact]
    public void The_template_index_lookup_reads_Empty_as_EMPTY_and_takes_the_last_match()
    {
        var s = ScriptableObject.CreateInstance<FrolixData_GlobalScriptable>();
        var art = new cArtSet("Meadow");
        art.prefabData.AddRange(new[] { new cArtSetPrefabDefData(EmptyName, ""), new cArtSetPrefabDefData("Rock", "9"), new cArtSetPrefabDefData(EmptyName, "") });
        s.artSets.Add(art);

        // EmptyName stands at positions 0 and 2 and the last match wins, giving 2. A name that is
        // not found gives -1 here, but an empty string from GetPrefabDefId.
        Assert.Equal(2, s.GetPrefabIndex("Empty"));
        Assert.Equal(-1, s.GetPrefabIndex("Tree"));
        Assert.Equal("9", art.GetPrefabDefId("Rock"));
        Assert.Equal("", art.GetPrefabDefId("Tree"));
    }
}
