/*
 * Reads and changes the loaded player profile: balances, scores, journey progress, owned
 * characters, lures and vehicles, selections and rewards. Simple values live in the _info record,
 * while inventories, stats and journey locations are kept as lists beside it; methods that change
 * an inventory normally rewrite its text in the record too. A typical change updates memory, sends
 * a message through CoreMessageManager and asks for a save with SaveInfo, though several leave the
 * save to the caller. Rewards come in through AddRewardToInventory, which picks the give or add
 * method for the reward's type.
 */
using System.Collections;
using QF.Debug;

namespace Critterfold;

public partial class UserInfoManager
{
    /// <summary>
    /// Turns use before loading into a clear exception instead of a null reference.
    /// MergeLocalAndCloudData can put another record into _info, so read Info afresh rather than
    /// keeping the object it returns.
    /// </summary>
    private SkeddleTagUserData Info => _info ?? throw new InvalidOperationException("The profile is not loaded yet.");

    /// <summary>The profile has been read; before that its operations throw.</summary>
    public bool IsLoaded => _info != null;

    // ---------------------------------------------------------------- currencies, chests and keys

    public int Suns => Info.suns;
    public int PizzaSlices => Info.pizzaSlices;
    public int Keys => Info.keys;
    public int Chests => Info.chests;

    /// <summary>
    /// The ref points at the field inside the record, so what Give writes is at once the profile's
    /// balance. The sibling methods differ in the field, the event and the item type they pass.
    /// </summary>
    public void GiveSuns(int inAmount, AcquisitionType inAcquisitionType, TransactionContext inTransactionContext, string inSrcID, bool requestSave) =>
        Give(ref Info.suns, inAmount, FrolixEventID.OnSunsUpdated, ItemType.Sun, inAcquisitionType, inTransactionContext, inSrcID, requestSave);

    public void GivePizzaSlices(int inAmount, AcquisitionType inAcquisitionType, TransactionContext inTransactionContext, string inSrcID, bool requestSave) =>
        Give(ref Info.pizzaSlices, inAmount, FrolixEventID.OnPizzaSlicesUpdated, ItemType.PizzaSlice, inAcquisitionType, inTransactionContext, inSrcID, requestSave);

    public void GiveKeys(int inAmount, AcquisitionType inAcquisitionType, TransactionContext inTransactionContext, string inSrcID, bool requestSave) =>
        Give(ref Info.keys, inAmount, FrolixEventID.OnKeysUpdated, ItemType.Key, inAcquisitionType, inTransactionContext, inSrcID, requestSave);

    public void GiveChests(int inAmount, AcquisitionType inAcquisitionType, TransactionContext inTransactionContext, string inSrcID, bool requestSave) =>
        Give(ref Info.chests, inAmount, FrolixEventID.OnChestsUpdated, ItemType.Chest, inAcquisitionType, inTransactionContext, inSrcID, requestSave);

    /// <summary>
    /// A grant of an amount that came from outside the game (a gift-code reply): refused unless it is
    /// above 0, so a reply cannot take currency away. Answers whether it was granted.
    /// </summary>
    public bool GiveFromOutside(CurrencyType inCurrency, int inAmount, AcquisitionType inAcquisitionType, TransactionContext inTransactionContext, string inSrcID)
    {
        // Give itself accepts a negative amount and would lower the balance, so the sign has to be
        // checked before it is reached.
        if (inAmount <= 0)
        {
            Dbg.LogError("Refused a grant of " + inAmount + " " + inCurrency + " from " + inSrcID);
            return false;
        }
        // A currency without a case answers false and changes nothing. The granted ones pass true
        // for requestSave, so the caller need not save.
        switch (inCurrency)
        {
            case CurrencyType.Suns: GiveSuns(inAmount, inAcquisitionType, inTransactionContext, inSrcID, true); break;
            case CurrencyType.PizzaSlices: GivePizzaSlices(inAmount, inAcquisitionType, inTransactionContext, inSrcID, true); break;
            case CurrencyType.Keys: GiveKeys(inAmount, inAcquisitionType, inTransactionContext, inSrcID, true); break;
            default: return false;
        }
        return true;
    }

    /// <summary>
    /// Stores the new balance first, so the messages carry the value after the grant. They also
    /// carry the requested amount, which can differ from the real change: 2147483600 plus 100 is
    /// stored as 2147483647, yet the message still says 100.
    /// </summary>
    private void Give(ref int ioAmount, int inAmount, string inEventID, string inItemType, AcquisitionType inAcquisitionType,
        TransactionContext inTransactionContext, string inSrcID, bool requestSave)
    {
        // Saturates: a huge grant fills the balance rather than wrapping it below zero.
        ioAmount = (int)Math.Clamp((long)ioAmount + inAmount, 0L, int.MaxValue);
        // A run's pickups come many a second and their listeners (the run's counters, the HUD, the currency
        // panel, analytics) keep nothing of the message, so those messages are pooled.
        bool pickup = inTransactionContext == TransactionContext.Pickup;
        // Chests have their own message type, which takes no context, and are tested first, so
        // even a chest picked up in a run gets a new message rather than a pooled one.
        if (inItemType == ItemType.Chest) CoreMessageManager.SendMessage(inEventID, new ChestsUpdatedMessage(ioAmount, inAmount));
        else if (pickup) CoreMessageManager.SendMessage(inEventID, CurrencyUpdatedMessage.Pooled(ioAmount, inAmount, inTransactionContext));
        else CoreMessageManager.SendMessage(inEventID, new CurrencyUpdatedMessage(ioAmount, inAmount, inTransactionContext));
        // Pickups use the pooled message and Name(), which spares an allocation for each one. A
        // grant with the context None sends no OnItemAcquired at all, which is how the debug
        // grants below stay out of it.
        if (pickup)
            CoreMessageManager.SendMessage(FrolixEventID.OnItemAcquired,
                ItemAcquiredMessage.Pooled(inAcquisitionType, inTransactionContext.Name(), inAmount, "", inItemType, inSrcID));
        else if (inTransactionContext != TransactionContext.None)
            CoreMessageManager.SendMessage(FrolixEventID.OnItemAcquired,
                new ItemAcquiredMessage(inAcquisitionType, inTransactionContext.ToString(), inAmount, "", inItemType, inSrcID));
        // Comes after the balance is written and the messages are sent. With requestSave false the
        // grant stays in memory until something else saves.
        if (requestSave) SaveInfo();
    }

    /// <summary>
    /// Nothing here refuses a price the player cannot pay, so a caller that sells something must
    /// compare the balance first.
    /// </summary>
    public void RemoveCoins(int inAmount, bool requestSave, TransactionContext inTransactionContext) =>
        Remove(ref Info.suns, inAmount, FrolixEventID.OnSunsUpdated, inTransactionContext, requestSave);

    public void RemovePizzaSlices(int inAmount, bool requestSave, TransactionContext inTransactionContext) =>
        Remove(ref Info.pizzaSlices, inAmount, FrolixEventID.OnPizzaSlicesUpdated, inTransactionContext, requestSave);

    public void RemoveKeys(int inAmount, bool requestSave, TransactionContext inTransactionContext) =>
        Remove(ref Info.keys, inAmount, FrolixEventID.OnKeysUpdated, inTransactionContext, requestSave);

    /// <summary>
    /// Written apart from Remove because chests report through ChestsUpdatedMessage, which takes no
    /// transaction context.
    /// </summary>
    public void RemoveChests(int inAmount, bool requestSave)
    {
        // The ref local lets the clamped result be written to the record and read back for the
        // message. Taking 5 from 3 chests stores 0 and reports a change of -5.
        ref int chests = ref Info.chests;
        chests = (int)Math.Clamp((long)chests - inAmount, 0L, int.MaxValue);
        CoreMessageManager.SendMessage(FrolixEventID.OnChestsUpdated, new ChestsUpdatedMessage(chests, -inAmount));
        if (requestSave) SaveInfo();
    }

    /// <summary>
    /// Mirrors Give for spending, but sends only the balance message and no OnItemAcquired. Taking
    /// 50 from a balance of 30 leaves 0, while the message reports -50, the amount asked for.
    /// </summary>
    private void Remove(ref int ioAmount, int inAmount, string inEventID, TransactionContext inTransactionContext, bool requestSave)
    {
        // In long, as grants are: a balance read as far below zero must not wrap round to a huge one.
        ioAmount = (int)Math.Clamp((long)ioAmount - inAmount, 0L, int.MaxValue);
        CoreMessageManager.SendMessage(inEventID, new CurrencyUpdatedMessage(ioAmount, -inAmount, inTransactionContext));
        if (requestSave) SaveInfo();
    }

    /// <summary>
    /// The context None keeps this grant out of OnItemAcquired, and no save is requested, so the
    /// suns are kept only if a later action saves the profile.
    /// </summary>
    [DebugButton("Give Suns", "Currency")]
    public void Debug_GiveSuns(int inAmount) => GiveSuns(inAmount, AcquisitionType.Soft, TransactionContext.None, "", false);

    /// <summary>
    /// Despite its name, the method adds pizza slices.
    /// </summary>
    [DebugButton("Give Pizza Slices", "Currency")]
    public void Debug_GiveEmeralds(int inAmount) => GivePizzaSlices(inAmount, AcquisitionType.Soft, TransactionContext.None, "", false);

    [DebugButton("Give Keys", "Currency")]
    public void Debug_GiveKeys(int inAmount) => GiveKeys(inAmount, AcquisitionType.Soft, TransactionContext.None, "", false);

    public void TestGiveKey() => Debug_GiveKeys(1);

    public void TestGiveChest() => GiveChests(1, AcquisitionType.Soft, TransactionContext.None, "", false);

    // ---------------------------------------------------------------- high score, distance and flags

    public int HighScore => Info.highScore;

    /// <summary>Sets the high score, higher or lower; reports a change. Requests no save.</summary>
    public void SetHighScore(int inHighScore)
    {
        // The old score is kept before the write because the message carries both values. An equal
        // score returns early, so listeners hear of real changes only.
        int old = Info.highScore;
        if (old == inHighScore) return;
        Info.highScore = inHighScore;
        CoreMessageManager.SendMessage(FrolixEventID.OnHighScoreUpdated, new HighScoreUpdatedMessage(old, inHighScore));
    }

    /// <summary>
    /// Setting it writes to the record alone: no message is sent and no save requested, so the
    /// caller decides when it is stored.
    /// </summary>
    public float DistanceSinceLastPimboSpawn
    {
        get => Info.distanceSinceLastPimboSpawn;
        set => Info.distanceSinceLastPimboSpawn = value;
    }

    public bool GameplayTutorialCompleted
    {
        // The debug switch makes this answer true without touching the stored flag, so true here
        // does not prove that the profile says so.
        get => Info.tutorialCompleted || DebugManager.skipTutorial;
        set
        {
            // Saves on every assignment, even when the value is unchanged, so it should not be set
            // each frame.
            Info.tutorialCompleted = value;
            SaveInfo();
        }
    }

    public bool RoadTripTutorialComplete
    {
        get => Info.journeyTutorialComplete;
        set
        {
            Info.journeyTutorialComplete = value;
            SaveInfo();
        }
    }

    /// <summary>
    /// Backed by the record's receivedLoginBonus. The setter requests no save, unlike those of the
    /// tutorial flags above.
    /// </summary>
    public bool HasReceivedFacebookReward
    {
        get => Info.receivedLoginBonus;
        set => Info.receivedLoginBonus = value;
    }

    /// <summary>
    /// Turned on by AddAttractorToInventory when a lure arrives with the context Pickup; bought or
    /// rewarded lures leave it as it is.
    /// </summary>
    public bool HasCollectedAttractor => Info.hasCollectedAttractor;

    // ---------------------------------------------------------------- journey

    [DebugField("", "Journey")]
    public int JourneyProgress => Info.journeyProgress;

    /// <summary>
    /// Hands out the live list, not a copy. Its order carries meaning, since a location's index is
    /// compared with journeyProgress, so callers must not sort or change it.
    /// </summary>
    public List<StateSignDef> JourneyLocations => _journeyLocations;

    /// <summary>Reaches the next location: grants its reward unless it is a special one, and advances the progress.</summary>
    public void CollectJourneyLocation()
    {
        // The progress is both the number of locations reached and the index of the next one: at
        // 3, locations 0 to 2 are collected and location 3 is taken now.
        int progress = Info.journeyProgress;
        // The journey is complete: with a JourneyLength of 10, a progress of 10 stops here, while
        // 9 still collects the last location.
        if (progress > JourneyLength - 1) return;
        // JourneyLength and the list can disagree, so the index is checked against the list
        // itself. The progress then stays where it is.
        if (progress >= _journeyLocations.Count)
        {
            Dbg.LogError("Journey location " + progress + " is missing: the journey list holds " + _journeyLocations.Count);
            return;
        }
        var location = _journeyLocations[progress];
        // Goes straight into the inventory and not through RewardManager, so no gift window opens
        // and no OnRewardGiven is sent. A special reward waits until CollectJourneyReward claims
        // it.
        if (!location.IsSpecialReward && location.RewardDef is { } reward)
            AddRewardToInventory(reward, AcquisitionType.Soft, TransactionContext.Reward);
        // Advances by one whether or not a reward was granted, so a location without one does not
        // block the journey. No save is requested for the progress here.
        Info.journeyProgress = progress + 1;
        CoreMessageManager.SendMessage(FrolixEventID.OnStateSignsUpdated, new JourneyProgressUpdatedMessage(progress + 1, 1));
    }

    /// <summary>
    /// An index outside the list gives null instead of throwing, so callers can ask for the
    /// location after the last.
    /// </summary>
    public StateSignDef? GetJourneyLocationAtIndex(int inIndex) =>
        inIndex >= 0 && inIndex < _journeyLocations.Count ? _journeyLocations[inIndex] : null;

    public bool JourneyLocationIsCollected(StateSignDef inDef)
    {
        // Collected is decided by position: the location at index 2 counts once the progress is 3
        // or more. A location that is not in the list has index -1 and counts as not collected.
        int index = _journeyLocations.IndexOf(inDef);
        return index >= 0 && index < Info.journeyProgress;
    }

    /// <summary>
    /// Tells whether the special reward was claimed, which is separate from whether the location
    /// was reached; a reached location can still have its reward waiting.
    /// </summary>
    public bool JourneyRewardHasBeenCollected(StateSignDef inDef) => _collectedJourneyRewards.Contains(inDef);

    public bool JourneyRewardAvailable
    {
        get
        {
            // Looks for a special location that is reached but not yet claimed, and stops at the
            // first one found.
            foreach (var location in _journeyLocations)
                if (location.IsSpecialReward && JourneyLocationIsCollected(location) && !JourneyRewardHasBeenCollected(location)) return true;
            return false;
        }
    }

    /// <summary>
    /// Counts the special locations reached, claimed or not, so it can be above zero while
    /// JourneyRewardAvailable is false.
    /// </summary>
    public int UnlockedJourneyRewards
    {
        get
        {
            int n = 0;
            foreach (var location in _journeyLocations)
                if (location.IsSpecialReward && JourneyLocationIsCollected(location)) n++;
            return n;
        }
    }

    public List<StateSignDef> GetSpecialRewardJourneyLocations() => _journeyLocations.FindAll(l => l.IsSpecialReward);

    /// <summary>Claims a collected location's special reward, once.</summary>
    public void CollectJourneyReward(StateSignDef inDef)
    {
        // The three checks run before anything changes, so a refused claim only logs and leaves
        // the profile as it was.
        if (JourneyRewardHasBeenCollected(inDef))
        {
            Dbg.LogError("Error: Trying to collect journey reward but it has already been collected! RoadTripRewardDef: " + inDef.defID);
            return;
        }
        var reward = inDef.RewardDef;
        if (reward == null)
        {
            Dbg.LogError("Error: Trying to collect journey reward but the reward def is null! RoadTripRewardDef: " + inDef.defID);
            return;
        }
        if (!JourneyLocationIsCollected(inDef))
        {
            Dbg.LogError("Error: Trying to collect journey reward but it is not yet unlocked! RoadTripRewardDef: " + inDef.defID);
            return;
        }
        // Takes the way through RewardManager, which calls back into AddRewardToInventory here,
        // sends OnRewardGiven and then shows or queues the gift window.
        RewardManager.GiveReward(reward, AcquisitionType.Soft, TransactionContext.Reward);
        // This entry is what the check at the top looks for, so without it the same reward could
        // be claimed again.
        _collectedJourneyRewards.Add(inDef);
    }

    // ---------------------------------------------------------------- characters

    public bool OwnsPimbo(string? inPetDefID) => InventoryContainsDef(_pimboInventory, inPetDefID);

    public bool HasNewPimbo => _pimboInventory.Exists(p => p.IsNew);

    /// <summary>
    /// A character the player does not own has no entry and so counts as not new.
    /// </summary>
    public bool PimboIsNew(PimboDef inPetDef) => _pimboInventory.Find(p => p.Def.defID == inPetDef.defID)?.IsNew ?? false;

    /// <summary>
    /// A single character owned once does not count as a catch; a second character does, and so
    /// does a second copy of the only one.
    /// </summary>
    public bool HasCaughtAPet => _pimboInventory.Count > 1 || _pimboInventory.Count == 1 && _pimboInventory[0].AmountOwned > 1;

    /// <summary>
    /// Counts characters, not copies: one owned five times adds 1.
    /// </summary>
    public int NumUniqueOwnedPimbos => _pimboInventory.Count;

    public int NumUniqueUnownedPimbos
    {
        get
        {
            // Walks the available characters rather than subtracting counts, so an owned character
            // that is not on the available list cannot distort the result.
            int n = 0;
            foreach (var p in PimboChartData.GetAvailablePimbos(false))
                if (!OwnsPimbo(p.defID)) n++;
            return n;
        }
    }

    public float PimboCaptureProgress
    {
        get
        {
            int available = PimboChartData.GetAvailablePimbos(false).Count;
            // With 20 characters available and 5 not owned the result is 1 - 5/20 = 0.75. The cast
            // keeps the division from being done in whole numbers, and an empty list counts as
            // complete instead of dividing by zero.
            return available == 0 ? 1f : 1f - (float)NumUniqueUnownedPimbos / available;
        }
    }

    /// <summary>
    /// Adds one copy: an owned character's count goes up, another gets a new entry marked as new.
    /// It always saves, as it has no requestSave.
    /// </summary>
    public void AddPetToInventory(PimboDef inPetDef, AcquisitionType inAcquisitionType, TransactionContext inTransactionContext, string inSrcID)
    {
        var entry = _pimboInventory.Find(p => p.Def.defID == inPetDef.defID);
        if (entry != null)
        {
            // A duplicate from a mod gift or a chest also raises a stat; a bought or rewarded one
            // only adds to the count. OnPimboCaught raises the stat for a repeated catch itself
            // and does not call this method then.
            if (inTransactionContext is TransactionContext.ModGift or TransactionContext.Chest)
                PimboStatManager.AutoUpgradeStatForPet(GetStatsForPimbo(inPetDef), inTransactionContext);
            entry.IncreaseAmountOwned(1);
            Info.pimboInventoryStr = InventoryListToString(_pimboInventory, Info.pimboInventoryStr);
        }
        else
        {
            // Must be read before the entry is added, because that entry is marked new and would
            // make the answer true. The message below is for the change from none to some, so a
            // second new character sends nothing.
            bool anyNew = HasNewPimbo;
            _pimboInventory.Add(new InventoryItem<PimboDef>(inPetDef, 1, true));
            Info.pimboInventoryStr = InventoryListToString(_pimboInventory, Info.pimboInventoryStr);
            if (!anyNew) CoreMessageManager.SendMessage(FrolixEventID.OnNewPimboUpdated, new NewPetUpdatedMessage(true));
        }
        if (inTransactionContext != TransactionContext.None)
            CoreMessageManager.SendMessage(FrolixEventID.OnItemAcquired,
                new ItemAcquiredMessage(inAcquisitionType, inTransactionContext.ToString(), 1, inPetDef.defID, ItemType.Pimbo, inSrcID));
        SaveInfo();
    }

    /// <summary>Sets or clears a character's "new" mark; reports when the "any marked new" state flips.</summary>
    public void MarkPetAsNew(PimboDef inPetDef, bool inIsNew)
    {
        bool anyBefore = HasNewPimbo;
        // Matches only an entry whose mark differs, so an unowned character or a mark already set
        // as asked ends here without a save or a message.
        var entry = _pimboInventory.Find(p => p.Def.defID == inPetDef.defID && p.IsNew != inIsNew);
        if (entry == null) return;
        entry.IsNew = inIsNew;
        Info.pimboInventoryStr = InventoryListToString(_pimboInventory, Info.pimboInventoryStr);
        SaveInfo();
        // With two characters marked, clearing the first sends nothing because one mark remains;
        // clearing the second sends false. Setting a mark reports only when there was none before.
        if (inIsNew && !anyBefore || !inIsNew && anyBefore && !HasNewPimbo)
            CoreMessageManager.SendMessage(FrolixEventID.OnNewPimboUpdated, new NewPetUpdatedMessage(inIsNew));
    }

    /// <summary>Developer command: removes the first entry of a character from the list, without a save.</summary>
    [ConsoleCommand("removepet", "Removes a pet from your inventory")]
    public static string RemovePet(string inPetDefId)
    {
        const string prefix = "Remove Pet: ";
        var profile = instance;
        if (profile == null) return prefix + "Failed. UserInfoManager not available.";
        var def = PimboChartData.GetDefWithDefID(inPetDefId, false);
        if (def == null) return prefix + "Failed. No pet found with def Id '" + inPetDefId + "'.";
        int index = profile._pimboInventory.FindIndex(p => p.Def.defID == def.defID);
        if (index < 0) return prefix + "Failed. Player does not own '" + def.PimboName + "'.";
        // Changes the list alone; the inventory text in the record is not rewritten here.
        profile._pimboInventory.RemoveAt(index);
        return prefix + "Success! Pet '" + def.PimboName + "' was removed.";
    }

    /// <summary>
    /// The character's stats for slots 0, 1 and 2 in order; a missing one whose stat is known is made at
    /// level 1 and kept in the profile. Slots without a known stat are left out.
    /// </summary>
    public List<PimboStat> GetStatsForPimbo(PimboDef inPetDef)
    {
        // The list is new on each call, but its PimboStat objects are the profile's own, so
        // raising one changes the profile.
        var stats = new List<PimboStat>(3);
        FillStatsForPimbo(inPetDef, stats);
        return stats;
    }

    /// <summary><see cref="GetStatsForPimbo"/> into a list the caller keeps (cleared first), so a catch in the run makes no list.</summary>
    public void FillStatsForPimbo(PimboDef inPetDef, List<PimboStat> outStats)
    {
        // The caller's list is reused, so what an earlier character left in it has to go first.
        outStats.Clear();
        for (int slot = 0; slot < 3; slot++)
        {
            var stat = FindStat(inPetDef.defID, slot);
            if (stat == null)
            {
                var statId = inPetDef.GetStatDefID(slot);
                // Skipping a slot shifts the later ones: if slot 1 has no known stat, slot 2 sits
                // at index 1 of the list. Read StatSlot rather than the index to tell which slot a
                // stat belongs to.
                if (statId == "-1" || !PimboStatChartData.HasDefWithDefID(statId)) continue;
                stat = new PimboStat(inPetDef.defID, slot, 1);
                // Merely asking for stats can therefore add to the profile. No save is requested
                // here, and the next call finds this object instead of making another.
                _pimboStats.Add(stat);
            }
            outStats.Add(stat);
        }
    }

    /// <summary>
    /// Matches on character and slot together and returns the first match, or null when the
    /// character has no stat there yet.
    /// </summary>
    private PimboStat? FindStat(string inPimboDefID, int inSlot)
    {
        foreach (var stat in _pimboStats)
            if (stat.PimboDefID == inPimboDefID && stat.StatSlot == inSlot) return stat;
        return null;
    }

    // ---------------------------------------------------------------- selections

    public PimboDef? SelectedPimbo
    {
        get
        {
            // The definition is looked up once and then kept. If the lookup finds nothing the
            // field stays null, and the next read tries again.
            if (_selectedPimbo != null) return _selectedPimbo;
            var id = string.IsNullOrEmpty(Info.selectedPimboDefId) ? DefaultPimboID : Info.selectedPimboDefId;
            _selectedPimbo = PimboChartData.GetDefWithDefID(id, true);
            return _selectedPimbo;
        }
        set
        {
            // A character must always be selected, so null is logged and dropped, whereas a
            // vehicle or lure selection may be cleared with null.
            if (value == null)
            {
                Dbg.LogError("Ignored a selection of no character");
                return;
            }
            // Compares with the cached character only. Before the first read nothing is cached, so
            // selecting the character already stored still sends the message and saves.
            if (_selectedPimbo != null && _selectedPimbo.defID == value.defID) return;
            _selectedPimbo = value;
            Info.selectedPimboDefId = value.defID;
            CoreMessageManager.SendMessage(FrolixEventID.OnPimboSelected, new PimboSelectedMessage(value));
            SaveInfo();
        }
    }

    /// <summary>The selected character's ID without looking its definition up; none before the profile is loaded.</summary>
    public string? SelectedPimboID =>
        _selectedPimbo?.defID ?? (_info == null ? null : string.IsNullOrEmpty(_info.selectedPimboDefId) ? DefaultPimboID : _info.selectedPimboDefId);

    public void SetSelectedPimbo(PimboDef inSelectedPimboDef)
    {
        SelectedPimbo = inSelectedPimboDef;
        // The setter drops a null, but MarkPetAsNew would read its defID, hence the check. The
        // mark is cleared even when this character was already selected.
        if (inSelectedPimboDef != null) MarkPetAsNew(inSelectedPimboDef, false);
    }

    public VehicleDef? SelectedVehicle
    {
        get => ReadSelection(_vehicleSelection, Info.selectedVehicleDefId, id => VehicleChartData.GetDefWithDefID(id, true));
        set
        {
            // WriteSelection answers false for an unchanged choice, so selecting the same vehicle
            // again sends no message and causes no save.
            if (!WriteSelection(_vehicleSelection, value, ref Info.selectedVehicleDefId)) return;
            CoreMessageManager.SendMessage(FrolixEventID.OnVehicleSelected, new VehicleSelectedMessage(value));
            SaveInfo();
        }
    }

    public void SetSelectedVehicle(VehicleDef? inVehicleDef) => SelectedVehicle = inVehicleDef;

    public AttractorDef? SelectedAttractor
    {
        get => ReadSelection(_lureSelection, Info.selectedAttractorDefId, id => AttractorChartData.GetDefWithDefID(id, true));
        set
        {
            if (!WriteSelection(_lureSelection, value, ref Info.selectedAttractorDefId)) return;
            CoreMessageManager.SendMessage(FrolixEventID.OnAttractorSelected, new AttractorSelectedMessage(value));
            SaveInfo();
        }
    }

    public void SetSelectedAttractor(AttractorDef? inLureDef) => SelectedAttractor = inLureDef;

    // A cached optional selection; none is cached until the first read after a load.
    private sealed class Selection<T> where T : BaseDef
    {
        public T? def;
        /// <summary>
        /// Tells "read, and there is no selection" from "not read yet"; in both cases def is null.
        /// </summary>
        public bool cached;
    }

    private static T? ReadSelection<T>(Selection<T> s, string inID, Func<string, T?> inLookup) where T : BaseDef
    {
        // An ID whose definition is not found leaves def null, so the lookup is repeated at the
        // next read.
        if (s.def == null && !string.IsNullOrEmpty(inID)) s.def = inLookup(inID);
        s.cached = true;
        return s.def;
    }

    // Caches and stores a selection that differs by ID from the cached one; answers whether it did.
    private static bool WriteSelection<T>(Selection<T> s, T? value, ref string ioID) where T : BaseDef
    {
        // Without the cached test, clearing a selection before its first read would find null
        // equal to null and leave the stored ID in place. An unread selection is therefore always
        // written.
        if (s.cached && SameID(s.def, value)) return false;
        s.def = value;
        s.cached = true;
        ioID = value?.defID ?? "";
        return true;
    }

    /// <summary>
    /// Compares IDs, not references, so two objects for the same definition count as the same
    /// choice. Two nulls are equal; null and a definition are not.
    /// </summary>
    private static bool SameID(BaseDef? a, BaseDef? b) => a == null ? b == null : b != null && a.defID == b.defID;

    // ---------------------------------------------------------------- lures and vehicles

    public void AddAttractorToInventory(AttractorDef inLureDef, int inQuantity, AcquisitionType inAcquisitionType,
        TransactionContext inTransactionContext, string inSrcID, bool requestSave)
    {
        // A lure has one entry with a count: 3 held plus a grant of 2 gives the same entry with 5.
        // A first grant adds an entry that is not marked as new.
        int held = IndexOfLure(inLureDef.defID);
        if (held >= 0) _lureInventory[held].IncreaseAmountOwned(inQuantity);
        else _lureInventory.Add(new InventoryItem<AttractorDef>(inLureDef, inQuantity, false));
        if (inTransactionContext != TransactionContext.None)
        {
            // Set before the save below, so the flag and the new count go into the same save.
            if (inTransactionContext == TransactionContext.Pickup) Info.hasCollectedAttractor = true;
            CoreMessageManager.SendMessage(FrolixEventID.OnItemAcquired,
                new ItemAcquiredMessage(inAcquisitionType, inTransactionContext.ToString(), inQuantity, inLureDef.defID, ItemType.Attractor, inSrcID));
        }
        // The text is rebuilt from the list before SaveInfo, otherwise the record would be saved
        // with the old count.
        Info.attractorInventoryStr = InventoryListToString(_lureInventory, Info.attractorInventoryStr);
        if (requestSave) SaveInfo();
        CoreMessageManager.SendMessage(FrolixEventID.OnInventoryUpdated, new InventoryUpdatedMessage());
    }

    // A loop rather than a search with a closure over the ID: a lure granted in a run makes none.
    private int IndexOfLure(string inDefID)
    {
        for (int i = 0; i < _lureInventory.Count; i++)
            if (_lureInventory[i].Def.defID == inDefID) return i;
        return -1;
    }

    public void RemoveAttractorFromInventory(AttractorDef inLureDef, bool requestSave)
    {
        int index = IndexOfLure(inLureDef.defID);
        if (index < 0) return;
        var entry = _lureInventory[index];
        // Takes one copy per call. The last copy removes the whole entry, so no entry with a count
        // of 0 is left behind by this path.
        if (entry.AmountOwned == 1) _lureInventory.RemoveAt(index);
        else entry.DecreaseAmountOwned(1);
        Info.attractorInventoryStr = InventoryListToString(_lureInventory, Info.attractorInventoryStr);
        if (requestSave) SaveInfo();
        CoreMessageManager.SendMessage(FrolixEventID.OnInventoryUpdated, new InventoryUpdatedMessage());
    }

    public bool OwnsVehicle(VehicleDef inVehicleDef) => _vehicleInventory.Exists(v => v.defID == inVehicleDef.defID);

    public void AddVehicleToInventory(VehicleDef inVehicleDef, AcquisitionType inAcquisitionType, TransactionContext inTransactionContext, string inSrcID)
    {
        // Vehicles have no count, so a second grant of the same one ends here: nothing is saved
        // and no message is sent.
        if (OwnsVehicle(inVehicleDef)) return;
        _vehicleInventory.Add(inVehicleDef);
        Info.vehicleInventoryStr = VehicleListToString();
        SaveInfo();
        CoreMessageManager.SendMessage(FrolixEventID.OnInventoryUpdated, new InventoryUpdatedMessage());
        if (inTransactionContext != TransactionContext.None)
            CoreMessageManager.SendMessage(FrolixEventID.OnItemAcquired,
                new ItemAcquiredMessage(inAcquisitionType, inTransactionContext.ToString(), 1, inVehicleDef.defID, ItemType.Vehicle, inSrcID));
    }

    public void RemoveVehicleFromInventory(VehicleDef inVehicleDef)
    {
        int index = _vehicleInventory.FindIndex(v => v.defID == inVehicleDef.defID);
        // Removing a vehicle that is not owned does nothing and sends nothing, so callers need not
        // check first.
        if (index < 0) return;
        _vehicleInventory.RemoveAt(index);
        Info.vehicleInventoryStr = VehicleListToString();
        SaveInfo();
        CoreMessageManager.SendMessage(FrolixEventID.OnInventoryUpdated, new InventoryUpdatedMessage());
    }

    // ---------------------------------------------------------------- shop and rewards

    public void AddPurchaseableItemToInventory(PurchasableDef inItemDef, int inQuantity, bool requestSave)
    {
        // Chooses by the item's actual type; a purchasable of another type is passed over without
        // a message.
        switch (inItemDef)
        {
            case AttractorDef lure:
                // The source ID records how the lure was bought: its defID followed by SINGLE for
                // a quantity of 1 and BUNDLE for any other.
                AddAttractorToInventory(lure, inQuantity, AcquisitionType.Soft, TransactionContext.Purchase,
                    lure.defID + (inQuantity == 1 ? "SINGLE" : "BUNDLE"), requestSave);
                break;
            // Neither the quantity nor requestSave reaches this call or the character's below: one
            // is added, and both methods save on their own.
            case VehicleDef vehicle:
                AddVehicleToInventory(vehicle, AcquisitionType.Soft, TransactionContext.Purchase, vehicle.defID);
                break;
            case PimboDef pimbo:
                AddPetToInventory(pimbo, AcquisitionType.Soft, TransactionContext.Purchase, pimbo.defID);
                break;
        }
    }

    public void RemovePurchaseableItemFrominventory(PurchasableDef inItemDef, bool requestSave)
    {
        // Only lures and vehicles can be taken back; a character stays in the inventory. The
        // vehicle path saves whatever requestSave says.
        switch (inItemDef)
        {
            case AttractorDef lure: RemoveAttractorFromInventory(lure, requestSave); break;
            case VehicleDef vehicle: RemoveVehicleFromInventory(vehicle); break;
        }
    }

    /// <summary>
    /// Gives a count for a lure and 1 or 0 for a vehicle. Other items, characters included, give 0;
    /// ask OwnsPimbo about a character.
    /// </summary>
    public int GetNumOwned(PurchasableDef inItemDef) => inItemDef switch
    {
        AttractorDef lure => _lureInventory.Find(l => l.Def.defID == lure.defID)?.AmountOwned ?? 0,
        VehicleDef vehicle => OwnsVehicle(vehicle) ? 1 : 0,
        _ => 0,
    };

    /// <summary>Adds a reward to the profile by its type; a reward whose item is missing from its chart is skipped.</summary>
    public void AddRewardToInventory(RewardDef inRewardDef, AcquisitionType inAcquisitionType, TransactionContext inTransactionContext)
    {
        var src = inRewardDef.defID;
        // Currencies and lures use the reward's Quantity, while a character or vehicle reward adds
        // one whatever it says. These calls save by themselves, and a type without a case adds
        // nothing.
        switch (inRewardDef.RewardType)
        {
            case RewardType.Attractor:
                if (AttractorChartData.GetDefWithDefID(inRewardDef.AttractorDefID, false) is { } lure)
                    AddAttractorToInventory(lure, inRewardDef.Quantity, inAcquisitionType, inTransactionContext, src, true);
                else SkipReward(inRewardDef, inRewardDef.AttractorDefID);
                break;
            case RewardType.Pimbo:
                if (PimboChartData.GetDefWithDefID(inRewardDef.PimboDefID, false) is { } pimbo)
                    AddPetToInventory(pimbo, inAcquisitionType, inTransactionContext, src);
                else SkipReward(inRewardDef, inRewardDef.PimboDefID);
                break;
            case RewardType.Vehicle:
                if (VehicleChartData.GetDefWithDefID(inRewardDef.VehicleDefID, false) is { } vehicle)
                    AddVehicleToInventory(vehicle, inAcquisitionType, inTransactionContext, src);
                else SkipReward(inRewardDef, inRewardDef.VehicleDefID);
                break;
            case RewardType.Suns:
                GiveSuns(inRewardDef.Quantity, inAcquisitionType, inTransactionContext, src, true);
                break;
            case RewardType.PizzaSlices:
                GivePizzaSlices(inRewardDef.Quantity, inAcquisitionType, inTransactionContext, src, true);
                break;
            case RewardType.Keys:
                GiveKeys(inRewardDef.Quantity, inAcquisitionType, inTransactionContext, src, true);
                break;
        }
    }

    /// <summary>
    /// Reads the rows of what the journey's locations still ahead grant (a lure, a character, a vehicle), a few a frame,
    /// so a sign collected in a run finds them read: the first read of a row costs a chart query and about 10 KB.
    /// </summary>
    public IEnumerator ReadJourneyRewardsAhead()
    {
        const int PerFrame = 4;
        int read = 0;
        // Charts without rewards (a scene tried on its own) have nothing to read; a sign there would find nothing either.
        if (RewardChartData.instance == null) yield break;
        // Without a loaded profile the index starts at the end, so the loop does nothing and Info
        // is not asked, as it would throw. Otherwise it starts at the next location; the progress
        // is read once, not again on later frames.
        for (int i = _info == null ? _journeyLocations.Count : Info.journeyProgress; i < _journeyLocations.Count; i++)
        {
            // CollectJourneyLocation does not grant special rewards, so their rows are not needed
            // in a run. Skipped locations do not count towards the frame's share.
            if (_journeyLocations[i].IsSpecialReward) continue;
            // The reward's own row is read here too.
            if (_journeyLocations[i].RewardDef is { } reward)
            {
                // The results are dropped because the reading itself is the purpose. Each case
                // first checks that its chart exists, and a reward of another type has no item row
                // to read.
                switch (reward.RewardType)
                {
                    case RewardType.Attractor when AttractorChartData.instance != null: AttractorChartData.GetDefWithDefID(reward.AttractorDefID, false); break;
                    case RewardType.Pimbo when PimboChartData.instance != null: PimboChartData.GetDefWithDefID(reward.PimboDefID, false); break;
                    case RewardType.Vehicle when VehicleChartData.instance != null: VehicleChartData.GetDefWithDefID(reward.VehicleDefID, false); break;
                }
            }
            // Counts ordinary locations, even those without a reward: with 10 of them ahead it
            // pauses after the 4th and the 8th.
            if (++read % PerFrame == 0) yield return null;
        }
    }

    /// <summary>
    /// Only logs. The caller carries on, and the profile keeps what it had.
    /// </summary>
    private static void SkipReward(RewardDef inRewardDef, string inItemID) =>
        Dbg.LogError("Reward " + inRewardDef.defID + " skipped: its item " + inItemID + " is missing");

    // ---------------------------------------------------------------- objectives

    public List<Achievement> Achievements => _achievements;

    public Mission? Mission => _mission;

    public bool AchievementRewardsAvailable => _achievements.Exists(a => a.AnyRewardAvailable);

    /// <summary>
    /// Having no mission counts as having no reward to collect.
    /// </summary>
    public bool MissionRewardAvailable => _mission?.RewardIsAvailable ?? false;

    [DebugButton("Complete Achievements", "General")]
    public void CompleteAllAchievements()
    {
        // Works on the achievements in memory; this method requests no save of its own.
        foreach (var a in _achievements) a.CompleteAllTiers();
    }
}
