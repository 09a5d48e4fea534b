/*
 * Checks how the progression manager picks what the track plays next: an order names difficulty
 * lists, and each difficulty list names spawn lists. Tests build a small art set with Data, hand
 * it over with SetInfo, and then use Play to report distance in steps of 40 and note which spawn
 * list follows. The rest covers mirroring, the state chosen for test or faulty data, the one-time
 * forced order and the game reset. The manager must exist before a reset is sent, since it listens
 * for that message.
 */
using Critterfold.Tests.CoreFramework;
using static Critterfold.FrolixData;
using State = Critterfold.FrolixProgressionManager.eState;

namespace Critterfold.Tests.Run;

public sealed class ProgressionTests : CoreFixture
{
    private readonly FrolixProgressionManager _p;

    // Made once the fixture's bus is up, so its "ResetGame" listener joins it.
    public ProgressionTests() => _p = new GameObject("Progression").AddComponent<FrolixProgressionManager>();

    // Spawn lists S0..S3 of 8 rows (40 units); lists D0 (end 100, S0,S1 in turn), D1 (S2), D2 (S3); orders as given.
    private static cArtSetData Data(params (int[] Lists, bool Repeat, int Next)[] orders)
    {
        var data = new cArtSetData(0, "Meadow");
        for (int i = 0; i < 4; i++)
        {
            var list = new cSpawnList("S" + i);
            for (int r = 0; r < 8; r++) list.CreateRowsData(EmptyName, 0, 0);
            data.spawnList.Add(list);
        }
        // Row d lists the spawn lists of difficulty list d, so D0 has two entries and the others
        // one.
        int[][] entries = { new[] { 0, 1 }, new[] { 2 }, new[] { 3 } };
        for (int d = 0; d < 3; d++)
        {
            var dl = new cDifficultyList { name = "D" + d, endDistance = 100 };
            foreach (var e in entries[d]) dl.spawnListData.Add(new cDifficultyListSpawnListData(e, false, 0));
            data.difficultyLists.Add(dl);
        }
        // The name takes the count before this order is added, so the first is O0 and the second
        // O1.
        foreach (var (lists, repeat, next) in orders)
            data.listOfDifficultyListOrders.Add(new cDifficultyListOrder("O" + data.listOfDifficultyListOrders.Count)
                { difficultyListIndexes = lists.ToList(), repeatLastList = repeat, nextDifficultyListOrder = next });
        return data;
    }

    // Builds a spawn list per step, reporting its 40 units; the names of the lists played and whether a list ended.
    private List<string> Play(int steps)
    {
        // Starts with the list already in play, so Play(n) returns n + 1 names.
        var played = new List<string> { _p.sList.name };
        float distance = 0;
        for (int i = 0; i < steps; i++)
        {
            distance += 40;
            // The distance goes in by reference and is set back to 0 when a difficulty list ends,
            // so the excess is not carried over: 120 against an end of 100 leaves 0, not 20.
            bool ended = _p.UpdateProgression(FrolixProgressionManager.eProgression.DLIST, ref distance);
            // A leading bar marks the step on which a difficulty list ended; the number is the
            // distance after the call.
            played.Add((ended ? "|" : "") + _p.sList.name + "@" + distance);
        }
        return played;
    }

    [Fact]
    public void A_difficulty_list_of_100_units_ends_after_three_lists_of_40_and_the_next_list_starts_from_zero()
    {
        _p.SetInfo(Data((new[] { 0, 1, 2 }, false, 1), (new[] { 2 }, true, 1)), 0);

        // Steps 3, 6 and 9 reach 120 and end D0, D1 and D2. Order O0 does not repeat, so after D2
        // it passes to O1, whose only list is D2 again.
        Assert.Equal(new[] { "S0", "S0@40", "S0@80", "|S2@0", "S2@40", "S2@80", "|S3@0", "S3@40", "S3@80", "|S3@0", "S3@40" }, Play(10));
        Assert.Equal(1, _p.dLOrder.index);
        Assert.Equal(State.USING_DLISTORDER, _p.state);
    }

    [Theory]
    [InlineData(true, 0, "O0")]
    [InlineData(false, 0, "O0")]
    [InlineData(false, 1, "O1")]
    public void The_last_list_repeats_or_the_order_goes_on_to_its_next_which_may_be_itself(bool repeat, int next, string orderAfter)
    {
        // Six steps end D0 and then D2, the last list of O0. What follows is D2 again (S3) on
        // repeat, O0 from its start (S0), or O1 with D1 (S2).
        _p.SetInfo(Data((new[] { 0, 2 }, repeat, next), (new[] { 1 }, true, 1)), 0);
        var played = Play(6);

        Assert.Equal(orderAfter, _p.dLOrder.name);
        var expected = repeat ? "S3" : next == 0 ? "S0" : "S2";
        // Cuts "|S3@0" down to "S3", so only the list's name is compared.
        Assert.Equal(expected, played[^1].TrimStart('|').Split('@')[0]);
    }

    [Fact]
    public void A_non_random_list_always_plays_its_first_entry_and_a_random_one_draws_among_them()
    {
        var data = Data((new[] { 0 }, true, 0));
        _p.SetInfo(data, 0);
        Assert.All(Play(12), name => Assert.StartsWith("S0", name.TrimStart('|')));

        // The manager is given the data again after the change, so play restarts from the first
        // order.
        data.difficultyLists[0].random = true;
        _p.SetInfo(data, 0);
        // A set drops order and repeats. The draw is left to chance, and 40 steps are there to
        // make missing either name very unlikely.
        Assert.Equal(new HashSet<string> { "S0", "S1" }, Play(40).Select(n => n.TrimStart('|').Split('@')[0]).ToHashSet());
    }

    [Fact]
    public void Mirroring_follows_the_entry_flag_and_its_chance()
    {
        // The chance is 1 but the flag is off, so the flag has to win.
        var never = new cDifficultyListSpawnListData(0, false, 1);
        var always = new cDifficultyListSpawnListData(0, true, 1);
        var almostNever = new cDifficultyListSpawnListData(0, true, 0);
        Assert.All(Enumerable.Range(0, 50), _ =>
        {
            Assert.False(_p.CheckInverted(never));
            Assert.True(_p.CheckInverted(always));
        });
        // Allows one mirrored result in 200 rather than none, as a chance of 0 is not held to mean
        // impossible.
        Assert.True(Enumerable.Range(0, 200).Count(_ => _p.CheckInverted(almostNever)) <= 1);
    }

    /// <summary>
    /// Each row changes fresh, valid data in one way and names the state that must follow. The last
    /// two rows also break the difficulty lists, because missing orders alone still leave D0 to
    /// fall back on.
    /// </summary>
    public static TheoryData<Action<cArtSetData>, State> States => new()
    {
        { d => { }, State.USING_DLISTORDER },
        { d => d.testIndex = 2, State.TEST_SPAWNLIST },
        { d => d.difficultyListTestIndex = 1, State.TEST_DIFFICULTYLIST },
        { d => d.listOfDifficultyListOrders.Clear(), State.ERROR_MISSING_LISTORDER },
        { d => d.listOfDifficultyListOrders[0].difficultyListIndexes.Clear(), State.ERROR_MISSING_LISTORDER_DIFFICULTYLIST },
        { d => { d.listOfDifficultyListOrders.Clear(); d.difficultyLists.Clear(); }, State.ERROR_MISSING_LISTORDER_AND_DIFFICULTLIST },
        { d => { d.listOfDifficultyListOrders.Clear(); d.difficultyLists[0].spawnListData.Clear(); }, State.ERROR_MISSING_DIFFICULTYLIST_SPAWNLISTDATA },
    };

    [Theory]
    [MemberData(nameof(States))]
    public void The_state_follows_the_art_set_data_and_faulty_data_is_logged_not_thrown(Action<cArtSetData> change, State expected)
    {
        var data = Data((new[] { 0, 1 }, true, 0));
        change(data);
        _p.SetInfo(data, 0);

        Assert.Equal(expected, _p.state);
        if (expected == State.TEST_SPAWNLIST) Assert.Equal("S2", _p.sList.name);
        if (expected == State.TEST_DIFFICULTYLIST) Assert.Equal("D1", _p.dList.name);
        // Without a usable order the manager still plays the first difficulty list, though the
        // state reports the error.
        if (expected is State.ERROR_MISSING_LISTORDER or State.ERROR_MISSING_LISTORDER_DIFFICULTYLIST) Assert.Equal("D0", _p.dList.name);
        // In these two states nothing is left to play, so the fault must show in the log and not
        // as an exception.
        if (expected is State.ERROR_MISSING_LISTORDER_AND_DIFFICULTLIST or State.ERROR_MISSING_DIFFICULTYLIST_SPAWNLISTDATA)
        {
            Assert.True(LogLines.Contains("has no spawn list to play"));
            LogLines.Expect("Progression: art set Meadow has no spawn list to play in state " + expected);
        }
    }

    [Fact]
    public void A_forced_order_is_used_once_and_an_out_of_range_one_falls_back_to_the_start_order()
    {
        LogLines.Expect("forceDLOrder is out of range!!!");
        var data = Data((new[] { 0 }, true, 0), (new[] { 2 }, true, 1));
        _p.forceDLOrder = 1;
        _p.SetInfo(data, 0);
        // Forced order 1 holds only D2, hence S3. The field is back at -1, so the next SetInfo
        // uses the normal start again.
        Assert.Equal(("O1", "S3", -1), (_p.dLOrder.name, _p.sList.name, _p.forceDLOrder));

        // Only orders 0 and 1 exist, so 5 is logged and the start order O0 is taken.
        _p.forceDLOrder = 5;
        _p.SetInfo(data, 0);
        Assert.Equal("O0", _p.dLOrder.name);
        Assert.True(LogLines.Contains("forceDLOrder is out of range!!!"));
    }

    [Fact]
    public void ResetGame_puts_fresh_cursors_in_place_and_keeps_the_state()
    {
        _p.SetInfo(Data((new[] { 0 }, true, 0)), 0);
        // Set after SetInfo, which would have used it up; this way the reset itself has to clear
        // it.
        _p.forceDLOrder = 1;

        CoreMessageManager.SendMessage(FrolixEventID.ResetGame, new ResetGameMessage(true));

        // Every cursor must be back at the empty name, index -1 and no spawn list, so nothing of
        // the last run is left to read.
        Assert.All(new[] { _p.artSetData, _p.dLOrder, _p.dList, _p.sList }, c => Assert.Equal((FrolixData.EmptyName, -1, null), (c.name, c.index, c.sList)));
        Assert.Equal(-1, _p.forceDLOrder);
        Assert.Equal(State.USING_DLISTORDER, _p.state);
    }
}
