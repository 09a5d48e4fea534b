/*
 * Checks the profile's operations one by one: currencies, high score, selections, inventories, the
 * new-character mark, the journey and the remove command. A test calls the profile, then compares
 * three outcomes: the live fields, the messages in the fixture's Sent list, and IsDirty, the
 * request for a save. Many tests write internal fields such as _info directly to set a starting
 * state without sending a message. Sent keeps growing within a test, so tests that look at one
 * step alone clear it first.
 */
namespace Critterfold.Tests.Profile;

public sealed class ProfileOperationTests : IDisposable
{
    private readonly ProfileFixture _f = new();
    private readonly UserInfoManager _p;

    /// <summary>
    /// Start loads the profile and then clears Sent, so a test sees the sends of its own calls and
    /// none from loading.
    /// </summary>
    public ProfileOperationTests() => _p = _f.Start();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The reported change is the amount asked for, not the one applied: 50 less 100 gives balance
    /// 0 and change -100. The last row guards the arithmetic, since int.MinValue - 1 wraps to
    /// 2147483647, a positive number that a floor at zero would let through. GiveKeys with context
    /// None expects no acquisition report.
    /// </summary>
    public static TheoryData<string, int, int, TransactionContext, bool, int, int, string?> CurrencyCases => new()
    {
        // operation, start, amount, context, save request -> amount, message change, item type reported (none: no report)
        { "RemoveCoins", 50, 100, TransactionContext.Purchase, true, 0, -100, null },
        { "GiveKeys", 0, 1, TransactionContext.None, false, 1, 1, null },
        { "GiveSuns", 3, 1, TransactionContext.Pickup, false, 4, 1, "Sun" },
        { "GivePizzaSlices", 0, 5, TransactionContext.Purchase, true, 5, 5, "PizzaSlice" },
        { "GiveSuns", 3, -10, TransactionContext.Bonus, true, 0, -10, "Sun" },
        { "RemoveKeys", 2, 1, TransactionContext.None, false, 1, -1, null },
        { "RemovePizzaSlices", 1, 3, TransactionContext.Purchase, false, 0, -3, null },
        // A balance clamped to the int range on reading (a hand-edited profile) neither wraps round nor stays below zero.
        { "RemoveCoins", int.MinValue, 1, TransactionContext.Purchase, false, 0, -1, null },
    };

    [Theory]
    [MemberData(nameof(CurrencyCases))]
    public void Currency_changes_floor_at_zero_report_the_requested_change_and_mark_dirty_only_on_request(
        string op, int start, int amount, TransactionContext context, bool save, int expected, int change, string? reported)
    {
        // A reference into the profile's own _info, so the start value is written to, and the
        // result read from, the field the operation changes. A plain int would keep the start
        // value and prove nothing.
        ref int amountField = ref AmountOf(op);
        string id = op switch
        {
            "RemoveCoins" or "GiveSuns" => FrolixEventID.OnSunsUpdated,
            "GiveKeys" or "RemoveKeys" => FrolixEventID.OnKeysUpdated,
            _ => FrolixEventID.OnPizzaSlicesUpdated,
        };
        // Writing the field directly sends nothing and leaves the profile clean, so the message
        // and the dirty flag checked below come from the operation alone.
        amountField = start;
        switch (op)
        {
            case "RemoveCoins": _p.RemoveCoins(amount, save, context); break;
            case "RemoveKeys": _p.RemoveKeys(amount, save, context); break;
            case "RemovePizzaSlices": _p.RemovePizzaSlices(amount, save, context); break;
            case "GiveSuns": _p.GiveSuns(amount, AcquisitionType.Soft, context, "src", save); break;
            case "GiveKeys": _p.GiveKeys(amount, AcquisitionType.Soft, context, "src", save); break;
            default: _p.GivePizzaSlices(amount, AcquisitionType.Premium, context, "src", save); break;
        }
        Assert.Equal(expected, amountField);
        // Single also fails when the operation sends this event twice.
        var m = _f.Single<CurrencyUpdatedMessage>(id);
        Assert.Equal((expected, change, context), (m.CurrentAmount, m.Change, m.TransactionContext));
        Assert.Equal(save, _p.IsDirty);
        if (reported == null) Assert.DoesNotContain(FrolixEventID.OnItemAcquired, _f.SentIds);
        else
        {
            var a = _f.Single<ItemAcquiredMessage>(FrolixEventID.OnItemAcquired);
            Assert.Equal((context.ToString(), (float)amount, "", reported, "src"), (a.TransactionContext, a.Amount, a.ItemID, a.ItemType, a.SrcID));
        }
    }

    /// <summary>
    /// Names that match neither test fall through to pizza slices, as they do in both switches of
    /// the test above. A new operation on another currency needs its own branch in all three
    /// places.
    /// </summary>
    private ref int AmountOf(string op)
    {
        if (op is "RemoveCoins" or "GiveSuns") return ref _p._info!.suns;
        if (op is "GiveKeys" or "RemoveKeys") return ref _p._info!.keys;
        return ref _p._info!.pizzaSlices;
    }

    [Fact]
    public void Chests_report_their_own_message_and_outside_grants_must_be_positive()
    {
        _f.Log.Expect("Refused a grant of -10 Suns from gift");
        _f.Log.Expect("Refused a grant of 0 Keys from gift");
        // Giving 2 and removing 5 floors the balance at 0, yet the second message reports -5, the
        // requested change.
        _p.GiveChests(2, AcquisitionType.Soft, TransactionContext.Chest, "", false);
        _p.RemoveChests(5, true);
        Assert.Equal(0, _p.Chests);
        Assert.Equal(new[] { (2, 2), (0, -5) }, _f.Sent.Where(s => s.EventId == FrolixEventID.OnChestsUpdated).Select(s => (ChestsUpdatedMessage)s.Message).Select(m => (m.CurrentAmount, m.Change)));
        _p._info!.chests = int.MinValue;
        _p.RemoveChests(1, false);
        Assert.Equal(0, _p.Chests);

        _p._info!.suns = 10;
        // GiveSuns itself accepts a negative amount, as the -10 case above shows, but
        // GiveFromOutside refuses zero and below and returns false. The final 15 is 10 + 5, so the
        // refused -10 left the balance alone.
        Assert.False(_p.GiveFromOutside(CurrencyType.Suns, -10, AcquisitionType.Soft, TransactionContext.ModGift, "gift"));
        Assert.False(_p.GiveFromOutside(CurrencyType.Keys, 0, AcquisitionType.Soft, TransactionContext.ModGift, "gift"));
        Assert.True(_p.GiveFromOutside(CurrencyType.Suns, 5, AcquisitionType.Soft, TransactionContext.ModGift, "gift"));
        Assert.Equal(15, _p.Suns);
    }

    [Fact]
    public void The_high_score_reports_only_real_changes_and_requests_no_save()
    {
        // Three calls give two messages: 0 to 100, nothing for the repeat, then 100 to 40. A lower
        // score is stored too, so SetHighScore does not keep the maximum; that is left to its
        // caller.
        _p.SetHighScore(100);
        _p.SetHighScore(100);
        _p.SetHighScore(40);
        // The cast covers the whole of Sent, so a message of another type would fail the test as
        // well.
        Assert.Equal(new[] { (0, 100), (100, 40) },
            _f.Sent.Select(s => (HighScoreUpdatedMessage)s.Message).Select(m => (m.OldHighScore, m.CurrentHighScore)));
        Assert.False(_p.IsDirty);
    }

    [Fact]
    public void Selections_report_and_save_only_real_changes_by_id()
    {
        _f.Log.Expect("Ignored a selection of no character");
        var v1 = ProfileFixture.Vehicle("v1");
        Assert.Null(_p.SelectedVehicle);
        _p.SelectedVehicle = null;                       // none and none are equal
        Assert.Empty(_f.Sent);
        // The property and SetSelectedVehicle apply the same comparison, so selecting v1 through
        // both sends one message.
        _p.SelectedVehicle = v1;
        _p.SetSelectedVehicle(v1);
        Assert.Single(_f.Sent);
        Assert.True(_p.IsDirty);
        _p.SelectedVehicle = null;
        Assert.Equal("", _p._info!.selectedVehicleDefId);
        Assert.Null(((VehicleSelectedMessage)_f.Sent[^1].Message).VehicleDef);

        _f.Sent.Clear();
        // A vehicle can be deselected, but a character cannot: null is logged and ignored, and
        // 3776 stays selected. Choosing 3776 again is then no change and sends nothing.
        _p.SelectedPimbo = null;
        Assert.Contains(_f.Log.Messages, m => m.Contains("Ignored a selection of no character"));
        Assert.Equal("3776", _p.SelectedPimbo!.defID);
        _p.SelectedPimbo = ProfileFixture.Pimbo("3776");
        Assert.Empty(_f.Sent);
        _p.SelectedAttractor = ProfileFixture.Lure("l2");
        _p.SetSelectedPimbo(ProfileFixture.Pimbo("334"));
        Assert.Equal(new[] { FrolixEventID.OnAttractorSelected, FrolixEventID.OnPimboSelected }, _f.SentIds);
        Assert.Equal(("334", "l2"), (_p._info.selectedPimboDefId, _p._info.selectedAttractorDefId));
    }

    /// <summary>
    /// The character is already owned once after loading, so each context brings the count to 2. A
    /// chest or a gift adds one stat level on top; a pickup does not.
    /// </summary>
    [Theory]
    [InlineData(TransactionContext.Chest, 2, 1)]
    [InlineData(TransactionContext.ModGift, 2, 1)]
    [InlineData(TransactionContext.Pickup, 2, 0)]
    public void An_owned_character_from_a_chest_or_gift_also_gains_a_stat_level(TransactionContext context, int count, int levelsGained)
    {
        // The entries are read back by index below, so this order matters. The new level may land
        // on either of the first two stats, hence the check on their sum, 2 + 1 plus the gain,
        // while the third must stay at 5.
        _p._pimboStats.Add(new PimboStat("334", 0, 2));
        _p._pimboStats.Add(new PimboStat("334", 1, 1));
        _p._pimboStats.Add(new PimboStat("334", 2, 5));
        _p.AddPetToInventory(ProfileFixture.Pimbo("334"), AcquisitionType.Soft, context, "c1");
        Assert.Equal(count, _p.PimboInventory[0].AmountOwned);
        Assert.Equal(3 + levelsGained, _p.PimboStats[0].StatLevel + _p.PimboStats[1].StatLevel);
        Assert.Equal(5, _p.PimboStats[2].StatLevel);
        Assert.True(_p.IsDirty);
        // The saved text must already hold the new count, which shows that the grant rewrites it
        // and does not change the list alone.
        Assert.Equal(_p.PimboInventory[0].ToString(), _p._info!.pimboInventoryStr.Split(',')[0]);
        var a = Assert.Single(_f.Sent.Select(s => s.Message).OfType<ItemAcquiredMessage>(), m => m.ItemType == "Pimbo");
        Assert.Equal(("334", "Pimbo", "c1"), (a.ItemID, a.ItemType, a.SrcID));
    }

    [Fact]
    public void The_new_character_mark_reports_only_when_the_any_new_state_flips()
    {
        var news = new List<bool>();
        // Runs one action and appends the flips it reported to news, so the list grows across
        // steps and a silent step leaves it as it was.
        void Step(Action act)
        {
            _f.Sent.Clear();
            act();
            news.AddRange(_f.Sent.Where(s => s.EventId == FrolixEventID.OnNewPimboUpdated).Select(s => ((NewPetUpdatedMessage)s.Message).HasNewPimbo));
        }
        // The first new character turns the state to true. Adding guest changes nothing overall,
        // and unmarking p5 leaves guest still new, so news holds a single true after three steps.
        Step(() => _p.AddPetToInventory(ProfileFixture.Pimbo("p5"), AcquisitionType.Soft, TransactionContext.None, ""));
        Assert.Equal(new[] { true }, news);
        Step(() => _p.AddPetToInventory(ProfileFixture.Pimbo("guest"), AcquisitionType.Soft, TransactionContext.None, ""));
        Step(() => _p.MarkPetAsNew(ProfileFixture.Pimbo("p5"), false));
        Assert.Equal(new[] { true }, news);
        Assert.True(_p.HasNewPimbo && _p.PimboIsNew(ProfileFixture.Pimbo("guest")));
        // Cleared by hand because the steps before may have requested a save; the check below must
        // see the repeated unmarking alone.
        _p._doSaveInfo = false;
        Step(() => _p.MarkPetAsNew(ProfileFixture.Pimbo("p5"), false)); // no change, no save
        Assert.False(_p.IsDirty);
        // With guest, the last new character loses its mark, so the overall state flips to false
        // and is reported.
        Step(() => _p.MarkPetAsNew(ProfileFixture.Pimbo("guest"), false));
        Assert.Equal(new[] { true, false }, news);
        Assert.False(_p.HasNewPimbo);
    }

    [Fact]
    public void Shop_lures_carry_their_bundle_source_and_removals_take_one_at_a_time()
    {
        var l1 = ProfileFixture.Lure("l1");
        var l2 = ProfileFixture.Lure("l2");
        _p.AddPurchaseableItemToInventory(l1, 1, false);
        _p.AddPurchaseableItemToInventory(l2, 3, true);
        // The source is the lure's ID followed by SINGLE or BUNDLE, chosen by the third argument.
        Assert.Equal(new[] { "l1SINGLE", "l2BUNDLE" },
            _f.Sent.Where(s => s.EventId == FrolixEventID.OnItemAcquired).Select(s => ((ItemAcquiredMessage)s.Message).SrcID));
        Assert.Equal("l1:1:False,l2:3:False", _p._info!.attractorInventoryStr);
        // Bought lures do not count as collected: their entries end in False.
        Assert.False(_p.HasCollectedAttractor);

        // The only l1 goes and its entry disappears from the text; l2 drops from 3 to 2. The
        // second removal of l1 finds nothing and sends nothing, so two additions and two removals
        // make the four inventory updates counted below.
        _p.RemovePurchaseableItemFrominventory(l1, false);
        _p.RemoveAttractorFromInventory(l2, false);
        _p.RemoveAttractorFromInventory(l1, false); // not held: nothing
        Assert.Equal("l2:2:False", _p._info.attractorInventoryStr);
        Assert.Equal((0, 2), (_p.GetNumOwned(l1), _p.GetNumOwned(l2)));
        Assert.Equal(4, _f.SentIds.Count(id => id == FrolixEventID.OnInventoryUpdated));
    }

    [Fact]
    public void A_lure_granted_again_makes_its_inventory_text_and_messages_alone()
    {
        var reward = RewardChartData.GetDefWithDefID("rlure")!;
        // Adding l2 first puts l1 second in the inventory, so each later grant has to search past
        // another entry.
        _p.AddAttractorToInventory(ProfileFixture.Lure("l2"), 1, AcquisitionType.Soft, TransactionContext.Reward, "", false);
        // Creates the l1 entry before measuring, so the measured grants only raise an existing
        // count.
        _p.AddRewardToInventory(reward, AcquisitionType.Soft, TransactionContext.Reward);
        long bytes = SteadyState.FewestBytes(() => _p.AddRewardToInventory(reward, AcquisitionType.Soft, TransactionContext.Reward));
        var text = _p._info!.attractorInventoryStr;
        // Each reward gives two lures: one grant above and three measured ones make 2 * (1 + 3) =
        // 8. The 3 is the number of times FewestBytes runs the action and must follow it if that
        // changes.
        Assert.Equal(_p.GetNumOwned(ProfileFixture.Lure("l1")), 2 * (1 + 3));
        Assert.Equal("l2:1:False,l1:" + 2 * (1 + 3) + ":False", text);
        // The new text and the two messages (about 180 B); a search with a closure over the lure's ID, each entry's own
        // text before the join and the numbers' texts cost about 350 B more.
        long own = (22 + 2L * text.Length + 7) / 8 * 8;
        // The text has 21 characters, so its string takes 22 + 42 = 64 bytes, already a multiple
        // of 8, and the limit is 224. The margin of 160 leaves room for the messages but not for
        // the extra allocations described above.
        Assert.True(bytes < own + 160, $"a grant allocates {bytes} B, its text {own} B");
    }

    [Fact]
    public void Vehicles_are_owned_once_and_grants_of_missing_items_are_skipped()
    {
        _f.Log.Expect("Reward rgone skipped: its item nosuch is missing");
        var v2 = ProfileFixture.Vehicle("v2");
        // The reward grants v2 first, so the purchase that follows finds it owned and adds no
        // second entry or report. The source rveh in the single message shows which grant counted.
        _p.AddRewardToInventory(RewardChartData.GetDefWithDefID("rveh")!, AcquisitionType.Soft, TransactionContext.Reward);
        _p.AddVehicleToInventory(v2, AcquisitionType.Soft, TransactionContext.Purchase, "");
        Assert.Equal("v2", _p._info!.vehicleInventoryStr);
        Assert.Equal(1, _p.GetNumOwned(v2));
        var a = _f.Single<ItemAcquiredMessage>(FrolixEventID.OnItemAcquired);
        Assert.Equal(("v2", "Vehicle", "rveh"), (a.ItemID, a.ItemType, a.SrcID));

        int owned = _p.NumUniqueOwnedPimbos;
        _p.AddRewardToInventory(RewardChartData.GetDefWithDefID("rgone")!, AcquisitionType.Soft, TransactionContext.Reward);
        Assert.Equal(owned, _p.NumUniqueOwnedPimbos);
        Assert.Contains(_f.Log.Messages, m => m.Contains("Reward rgone skipped"));

        _p.RemoveVehicleFromInventory(v2);
        // Removing a vehicle that is no longer held does nothing.
        _p.RemoveVehicleFromInventory(v2);
        Assert.Equal("", _p._info.vehicleInventoryStr);
    }

    [Fact]
    public void Journey_locations_grant_as_they_are_reached_and_special_rewards_only_when_claimed()
    {
        _f.Log.Expect("Error: Trying to collect journey reward but it has already been collected! RoadTripRewardDef: s9");
        _f.Log.Expect("Error: Trying to collect journey reward but it is not yet unlocked! RoadTripRewardDef: s9");
        // Reaches locations 0 to 8. Eight of them give one key each and number 3 gives none, hence
        // 8 keys for nine steps.
        for (int i = 0; i < 9; i++) _p.CollectJourneyLocation();
        Assert.Equal(8, _p.Keys); // location 3 has no reward, and still counts
        var special = _p.GetJourneyLocationAtIndex(9)!;
        Assert.False(_p.JourneyRewardAvailable);
        // Claimed one step too early: the location at index 9 unlocks only when progress reaches
        // 10, so this call logs an error and pays nothing.
        _p.CollectJourneyReward(special);
        Assert.Contains("Error: Trying to collect journey reward but it is not yet unlocked! RoadTripRewardDef: s9", _f.Log.Messages);

        // Reaching the special location unlocks its reward without paying it, so suns stay at 0.
        // Of the two claims that follow, the first pays 25 and the second is refused.
        _p.CollectJourneyLocation();
        Assert.Equal((10, 0, 1), (_p.JourneyProgress, _p.Suns, _p.UnlockedJourneyRewards));
        Assert.True(_p.JourneyRewardAvailable);
        _p.CollectJourneyReward(special);
        _p.CollectJourneyReward(special);
        Assert.Equal(25, _p.Suns);
        Assert.Contains("Error: Trying to collect journey reward but it has already been collected! RoadTripRewardDef: s9", _f.Log.Messages);
        Assert.False(_p.JourneyRewardAvailable);
        // Ten locations reached give ten messages, 1 to 10; claiming a reward sends none of this
        // kind.
        var progress = _f.Sent.Where(s => s.EventId == FrolixEventID.OnStateSignsUpdated).Select(s => ((JourneyProgressUpdatedMessage)s.Message).CurrentAmount);
        Assert.Equal(Enumerable.Range(1, 10), progress);

        // At the full length another step must leave progress where it is, not move past the end.
        _p._info!.journeyProgress = UserInfoManager.JourneyLength;
        _p.CollectJourneyLocation();
        Assert.Equal(UserInfoManager.JourneyLength, _p.JourneyProgress);
    }

    [Fact]
    public void A_short_journey_list_is_bounds_checked()
    {
        _f.Log.Expect("Journey location 5 is missing: the journey list holds 5");
        // Leaves indexes 0 to 4, so progress 5 is below JourneyLength but past the end of the
        // list. The call must log this and keep progress unchanged, not throw.
        _p._journeyLocations.RemoveRange(5, _p._journeyLocations.Count - 5);
        _p._info!.journeyProgress = 5;
        _p.CollectJourneyLocation();
        Assert.Equal(5, _p.JourneyProgress);
        Assert.Contains(_f.Log.Messages, m => m.Contains("Journey location 5 is missing"));
    }

    [Fact]
    public void Character_queries_and_the_remove_command()
    {
        Assert.True(_p.HasCaughtAPet);
        Assert.True(_p.OwnsPimbo("3776"));
        Assert.False(_p.OwnsPimbo("p5"));
        // RemovePet is static and works on UserInfoManager.instance. It answers in text for each
        // outcome: unknown ID, known but not owned, removed, and, once instance is null, no
        // manager.
        Assert.Equal("Remove Pet: Failed. No pet found with def Id 'zz'.", UserInfoManager.RemovePet("zz"));
        Assert.StartsWith("Remove Pet: Failed. Player does not own '", UserInfoManager.RemovePet("p5"));
        Assert.StartsWith("Remove Pet: Success! Pet '", UserInfoManager.RemovePet("3776"));
        Assert.False(_p.OwnsPimbo("3776"));
        UserInfoManager.instance = null;
        Assert.Equal("Remove Pet: Failed. UserInfoManager not available.", UserInfoManager.RemovePet("334"));
    }

    [Theory]
    [InlineData("OnAchievementCompleted")]
    [InlineData("OnMissionCompleted")]
    [InlineData("OnMissionObjectiveCompleted")]
    public void Objective_completions_mark_the_profile_for_saving_until_it_is_taken_down(string eventId)
    {
        CoreMessageManager.SendMessage(eventId, new Message());
        Assert.True(_p.IsDirty);
        // The flag set by the first message must be gone before the last check. After Deinit a
        // listener still registered would set it again.
        _f.Host.Step();
        _p.Deinit();
        CoreMessageManager.SendMessage(eventId, new Message());
        Assert.False(_p.IsDirty);
    }

    [Fact]
    public void A_load_forgets_the_cached_selections()
    {
        var v1 = ProfileFixture.Vehicle("v1");
        // The read on the next line fills the cache with v1. If LoadGameInfo kept it, selecting v1
        // again would count as no change and send nothing.
        _p.SelectedVehicle = v1;
        Assert.Equal("v1", _p.SelectedVehicle!.defID);
        _p.LoadGameInfo();
        _f.Sent.Clear();
        // Nothing is cached until the first read: the same vehicle counts as a new selection.
        _p.SelectedVehicle = v1;
        Assert.Equal(new[] { FrolixEventID.OnVehicleSelected }, _f.SentIds);
    }
}
