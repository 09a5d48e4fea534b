/*
 * Walks four nested cursors: art set, order, difficulty list and spawn list. SetInfo on an art set
 * picks the state from its data and works down to a first spawn list; it has to come first, since
 * the advancing methods leave empty cursors alone. UpdateProgression then takes the distance
 * covered, stays in the difficulty list until its end distance, and moves on to the next list or
 * the next order. Each SetInfo overload moves one cursor, saves the old one in its prev twin and
 * realigns the counter it affects, so the order of these calls matters.
 * ResetToStartOfDifficultyList returns to positions recorded in track objects.
 */
namespace Critterfold;

/// <summary>
/// Decides which spawn list the level generator builds next: cursors on the art set, its difficulty list
/// order, the difficulty list and the spawn list, advanced as the generator reports placed distance.
/// </summary>
public class FrolixProgressionManager : Behaviour
{
    /// <summary>
    /// SetState chooses among the first seven from the art set's data. PICKUP_SPAWNLIST is left by
    /// UpdateProgression, which then switches to nextState.
    /// </summary>
    public enum eState
    {
        USING_DLISTORDER = 0, TEST_SPAWNLIST = 1, TEST_DIFFICULTYLIST = 2, ERROR_MISSING_LISTORDER = 3,
        ERROR_MISSING_LISTORDER_DIFFICULTYLIST = 4, ERROR_MISSING_LISTORDER_AND_DIFFICULTLIST = 5,
        ERROR_MISSING_DIFFICULTYLIST_SPAWNLISTDATA = 6, FORCE_RESET = 7, PICKUP_SPAWNLIST = 8,
    }

    /// <summary>
    /// Names the level the caller wants to advance; UpdateProgression looks at it only in
    /// USING_DLISTORDER.
    /// </summary>
    public enum eProgression { ARTSET = 0, DLORDER = 1, DLIST = 2, SLIST = 3 }

    /// <summary>A cursor on one record of the level data.</summary>
    public class cInfo
    {
        public string name = FrolixData.EmptyName;
        /// <summary>
        /// Place of the record in its parent's list; -1 means the cursor was not set yet, which
        /// SetInfo uses to decide whether there is a previous art set to save.
        /// </summary>
        public int index = -1;
        public FrolixData.cArtSetData? artSetData;
        public FrolixData.cDifficultyListOrder? dLOrder;
        public FrolixData.cDifficultyList? dList;
        public FrolixData.cSpawnList? sList;
        /// <summary>
        /// Position inside the record's own list: for an order the place in difficultyListIndexes,
        /// for a difficulty list the entry in spawnListData. Not to be mixed up with index.
        /// </summary>
        public int indexCount;
        public bool inverted;

        /// <summary>
        /// The Update overloads leave indexCount as it was, so the SetInfo methods set it
        /// themselves afterwards.
        /// </summary>
        public void Update(FrolixData.cArtSetData inData, int inIndex, bool inLog = false) { artSetData = inData; index = inIndex; name = inData.artSetName; }
        public void Update(FrolixData.cDifficultyListOrder inOrder, int inIndex, bool inLog = false) { dLOrder = inOrder; index = inIndex; name = inOrder.name; }
        public void Update(FrolixData.cDifficultyList inList, int inIndex, bool inLog = false) { dList = inList; index = inIndex; name = inList.name; }
        public void Update(FrolixData.cSpawnList inList, int inIndex, bool inInverted, bool inLog = false) { sList = inList; index = inIndex; name = inList.name; inverted = inInverted; }
        public void Log() { }
    }

    public eState state;
    /// <summary>
    /// The state that follows once a pickup spawn list has been played to its length.
    /// </summary>
    public eState nextState = eState.USING_DLISTORDER;
    public string scriptableName = "";
    public cInfo artSetData = new(), dLOrder = new(), dList = new(), sList = new();
    /// <summary>
    /// Each holds the record, index and name its cursor had before the last move; indexCount is not
    /// carried over.
    /// </summary>
    public cInfo prevArtSetData = new(), prevDLOrder = new(), prevDList = new(), prevSList = new();
    /// <summary>
    /// A one-time choice of the starting order, -1 for none; the next SetInfo on an art set in
    /// USING_DLISTORDER uses it up.
    /// </summary>
    public int forceDLOrder = -1;

    public string ScriptableName { set => scriptableName = value; }

    protected override void Awake() => CoreMessageManager.AddListener(FrolixEventID.ResetGame, OnResetGame);

    protected override void OnDestroy() => CoreMessageManager.RemoveListener(FrolixEventID.ResetGame, OnResetGame);

    /// <summary>
    /// Replaces the cursor objects instead of clearing them, so a reference taken earlier no longer
    /// follows the progression. The state stays, and SetInfo must place an art set again before
    /// anything can advance.
    /// </summary>
    private void OnResetGame(Message inMessage)
    {
        artSetData = new(); dLOrder = new(); dList = new(); sList = new();
        prevArtSetData = new(); prevDLOrder = new(); prevDList = new(); prevSList = new();
        forceDLOrder = -1;
    }

    /// <summary>
    /// A test spawn list beats a test difficulty list, and both beat the orders. Normal play needs
    /// a start order that is in range and names at least one difficulty list; otherwise an error
    /// state says what is missing. An art set with no orders but a filled first list gets
    /// ERROR_MISSING_LISTORDER.
    /// </summary>
    public void SetState(FrolixData.cArtSetData aSetData)
    {
        if (aSetData.testIndex >= 0) state = eState.TEST_SPAWNLIST;
        else if (aSetData.difficultyListTestIndex >= 0) state = eState.TEST_DIFFICULTYLIST;
        else
        {
            var orders = aSetData.listOfDifficultyListOrders;
            int start = aSetData.startDifficultyListOrder;
            bool hasOrders = orders.Count > 0;
            if (hasOrders && start >= 0 && start < orders.Count && orders[start].difficultyListIndexes.Count > 0) { state = eState.USING_DLISTORDER; return; }
            state = hasOrders ? eState.ERROR_MISSING_LISTORDER_DIFFICULTYLIST : eState.ERROR_MISSING_LISTORDER;
            // These checks override the state just set, because the two milder errors fall back on
            // difficulty list 0 and that list must exist and have entries.
            if (aSetData.difficultyLists.Count == 0) state = eState.ERROR_MISSING_LISTORDER_AND_DIFFICULTLIST;
            else if (aSetData.difficultyLists[0].spawnListData.Count == 0) state = eState.ERROR_MISSING_DIFFICULTYLIST_SPAWNLISTDATA;
        }
    }

    /// <summary>Puts the progression on an art set: its state, then its order, difficulty list and first spawn list.</summary>
    public void SetInfo(FrolixData.cArtSetData inData, int index)
    {
        // Saved before the cursor is overwritten below; Update sets record and index together, so
        // an index other than -1 comes with a record.
        if (artSetData.index != -1) prevArtSetData.Update(artSetData.artSetData!, artSetData.index);
        SetState(inData);
        artSetData.Update(inData, index);
        int listIndex;
        switch (state)
        {
            // Without a usable order, play goes on with difficulty list 0, which SetState has
            // found to exist and to have entries.
            case eState.ERROR_MISSING_LISTORDER or eState.ERROR_MISSING_LISTORDER_DIFFICULTYLIST:
                listIndex = 0;
                break;
            case eState.TEST_DIFFICULTYLIST:
                listIndex = inData.difficultyListTestIndex;
                break;
            case eState.USING_DLISTORDER:
            {
                // The forced order is cleared whether or not it is valid. With 3 orders, a forced
                // 5 is logged and the start order is taken, which SetState has already checked.
                int order = forceDLOrder != -1 ? forceDLOrder : inData.startDifficultyListOrder;
                forceDLOrder = -1;
                if (order < 0 || order >= inData.listOfDifficultyListOrders.Count)
                {
                    Dbg.LogError("forceDLOrder is out of range!!!");
                    order = inData.startDifficultyListOrder;
                }
                // The order cursor has to move before the difficulty list, since the list's
                // SetInfo compares itself with the current order.
                SetInfo(inData.listOfDifficultyListOrders[order], order);
                listIndex = inData.listOfDifficultyListOrders[order].difficultyListIndexes[0];
                break;
            }
            default:
                // A test spawn list; the error states with no usable list have none (logged, cursor kept).
                if (inData.testIndex < 0 || inData.testIndex >= inData.spawnList.Count)
                {
                    Dbg.LogError("Progression: art set " + inData.artSetName + " has no spawn list to play in state " + state);
                    return;
                }
                SetInfo(inData.spawnList[inData.testIndex], inData.testIndex, false);
                return;
        }
        // On this exit the art set cursor has already moved, while the difficulty list and spawn
        // list cursors keep their old records.
        if (listIndex < 0 || listIndex >= inData.difficultyLists.Count)
        {
            Dbg.LogError("Progression: difficulty list " + listIndex + " of " + inData.artSetName + " is out of range");
            return;
        }
        SetInfo(inData.difficultyLists[listIndex], listIndex);
        // -1 forces nothing: the list draws at random or starts at entry 0, where SetInfo has just
        // put its counter.
        SetListIndex(-1);
    }

    /// <summary>
    /// A mismatch between order and index is only logged; the cursor has moved by then and counts
    /// from the order's first list.
    /// </summary>
    public void SetInfo(FrolixData.cDifficultyListOrder inOrder, int index)
    {
        if (dLOrder.dLOrder != null) prevDLOrder.Update(dLOrder.dLOrder, dLOrder.index);
        dLOrder.Update(inOrder, index);
        dLOrder.indexCount = 0;
        var orders = artSetData.artSetData?.listOfDifficultyListOrders;
        if (orders == null || index < 0 || index >= orders.Count || !ReferenceEquals(orders[index], inOrder))
            Dbg.LogError("Error the dLOrder.index value seems to be incorrect!");
    }

    /// <summary>
    /// Starts the list at its first entry, then checks that the order's counter still points at
    /// this list.
    /// </summary>
    public void SetInfo(FrolixData.cDifficultyList inList, int index)
    {
        if (dList.dList != null) prevDList.Update(dList.dList, dList.index);
        dList.Update(inList, index);
        dList.indexCount = 0;
        if (dLOrder.dLOrder != null && artSetData.artSetData != null)
        {
            int position = artSetData.artSetData.difficultyLists.IndexOf(inList);
            // For an order [4, 7] with the counter at 1, entering list 7 finds it at 1 and keeps
            // the counter; entering list 4 finds it at 0 and sets the counter to 0.
            if (dLOrder.dLOrder.difficultyListIndexes.IndexOf(position) != dLOrder.indexCount) dLOrder.indexCount = 0;
        }
    }

    /// <summary>
    /// Makes a spawn list current and points the difficulty list's counter at the first entry that
    /// plays it.
    /// </summary>
    public void SetInfo(FrolixData.cSpawnList inList, int index, bool inverted)
    {
        if (sList.sList != null) prevSList.Update(sList.sList, sList.index, sList.inverted);
        sList.Update(inList, index, inverted);
        if (dList.dList != null && artSetData.artSetData != null)
        {
            int position = artSetData.artSetData.spawnList.IndexOf(inList);
            // A plain search: a lambda over the position would be a new closure every segment.
            var entries = dList.dList.spawnListData;
            // Stays -1 when the current difficulty list does not play this spawn list, as can
            // happen with a test list; SetListIndex later turns that -1 into entry 0.
            int found = -1;
            for (int i = 0; i < entries.Count && found < 0; i++)
                if (entries[i].spawnListIndex == position) found = i;
            dList.indexCount = found;
        }
    }

    /// <summary>Chooses the spawn list inside the current difficulty list (at random or at its cursor); a forced index wins.</summary>
    public void SetListIndex(int forceSpawnListIndex)
    {
        var list = dList.dList;
        var data = artSetData.artSetData;
        // Nothing to choose from before an art set and a difficulty list have been placed.
        if (list == null || data == null) return;
        if (list.spawnListData.Count == 0)
        {
            Dbg.LogError("Progression: difficulty list " + list.name + " plays no spawn list");
            return;
        }
        // The forced index counts entries of this difficulty list, not spawn lists of the art set.
        // Whatever the source, an index outside the list becomes 0: a forced 9 among 5 entries
        // plays the first.
        int choice = forceSpawnListIndex >= 0 ? forceSpawnListIndex : list.random ? Random.Range(0, list.spawnListData.Count) : dList.indexCount;
        if (choice < 0 || choice >= list.spawnListData.Count) choice = 0;
        dList.indexCount = choice;
        var entry = list.spawnListData[choice];
        // Entries refer to the art set's spawn lists by index; a bad one is logged and the spawn
        // list played so far stays current.
        if (entry.spawnListIndex < 0 || entry.spawnListIndex >= data.spawnList.Count)
        {
            Dbg.LogError("Progression: spawn list " + entry.spawnListIndex + " of " + list.name + " is out of range");
            return;
        }
        SetInfo(data.spawnList[entry.spawnListIndex], entry.spawnListIndex, CheckInverted(entry));
    }

    /// <summary>
    /// Decided afresh for each choice. Without the flag no random number is drawn; with a chance of
    /// 0.25 about one segment in four is inverted.
    /// </summary>
    public bool CheckInverted(FrolixData.cDifficultyListSpawnListData data) =>
        data.spawnListInverted && Random.value <= data.spawnListInvertedChance;

    /// <summary>Advances by the state; true when a difficulty list or an order ended.</summary>
    public bool UpdateProgression(eProgression prog, ref float spawnListDistance)
    {
        // The distance is passed by reference because it is set back to 0 when a list ends, so the
        // next one is measured from its own start.
        switch (state)
        {
            case eState.USING_DLISTORDER:
                switch (prog)
                {
                    case eProgression.DLIST: return UpdateDList(ref spawnListDistance);
                    // Goes to the next order whatever the distance, and reports false.
                    case eProgression.DLORDER: UpdateDLOrder(ref spawnListDistance); return false;
                    case eProgression.SLIST: spawnListDistance = 0; return false;
                    default: return false;
                }
            case eState.TEST_DIFFICULTYLIST or eState.ERROR_MISSING_LISTORDER or eState.ERROR_MISSING_LISTORDER_DIFFICULTYLIST:
            {
                // These states have no order to walk, so the same difficulty list plays on. With
                // an endDistance of 300, a distance of 320 becomes 0 and returns true, while 280
                // stays and returns false; either way a spawn list is chosen again.
                bool ended = dList.dList != null && spawnListDistance >= dList.dList.endDistance;
                if (ended) spawnListDistance = 0;
                SetListIndex(-1);
                return ended;
            }
            case eState.PICKUP_SPAWNLIST:
                // A pickup spawn list lasts for its own length, rows times row length. Only then
                // does the difficulty list choose again and nextState take over; the distance is
                // left running.
                if (sList.sList != null && spawnListDistance >= sList.sList.rows.Count * FrolixData.defaultRowLength)
                {
                    SetListIndex(-1);
                    state = nextState;
                }
                return false;
            default:
                // A test spawn list stays current, so only the distance starts again.
                spawnListDistance = 0;
                return false;
        }
    }

    /// <summary>
    /// Below the end distance it only chooses a spawn list again; at or past it the list has ended,
    /// and the order's next list, the same list once more, or the next order follows.
    /// </summary>
    private bool UpdateDList(ref float distance)
    {
        var list = dList.dList;
        var order = dLOrder.dLOrder;
        var data = artSetData.artSetData;
        if (list == null || order == null || data == null) return false;
        if (distance < list.endDistance)
        {
            SetListIndex(-1);
            return false;
        }
        distance = 0;
        // With 3 lists in the order the counter runs 0, 1, 2, and at 2 no list is left to enter.
        if (dLOrder.indexCount < order.difficultyListIndexes.Count - 1)
        {
            int next = order.difficultyListIndexes[dLOrder.indexCount + 1];
            if (next < 0 || next >= data.difficultyLists.Count)
            {
                // The ended list stays current here, but the distance is already 0, so it runs for
                // its full length again.
                Dbg.LogError("Progression: difficulty list " + next + " of order " + order.name + " is out of range");
                return true;
            }
            // Raised before SetInfo, which compares the counter with the new list's place in the
            // order and would find the old count too low and set it to 0.
            dLOrder.indexCount++;
            SetInfo(data.difficultyLists[next], next);
            SetListIndex(-1);
        }
        else if (order.repeatLastList) SetListIndex(-1);
        else UpdateDLOrder(ref distance);
        // True also when the last list repeats or the next order could not be entered, because the
        // list's distance did run out.
        return true;
    }

    /// <summary>
    /// Does all its checks before the first SetInfo, so a bad next order leaves order and list
    /// cursors as they were; only the distance is already 0.
    /// </summary>
    private void UpdateDLOrder(ref float distance)
    {
        distance = 0;
        var data = artSetData.artSetData;
        var order = dLOrder.dLOrder;
        if (data == null || order == null) return;
        int next = order.nextDifficultyListOrder;
        if (next < 0 || next >= data.listOfDifficultyListOrders.Count || data.listOfDifficultyListOrders[next].difficultyListIndexes.Count == 0)
        {
            Dbg.LogError("Progression: next order " + next + " of " + order.name + " is out of range or empty");
            return;
        }
        var nextOrder = data.listOfDifficultyListOrders[next];
        int list = nextOrder.difficultyListIndexes[0];
        if (list < 0 || list >= data.difficultyLists.Count)
        {
            Dbg.LogError("Progression: difficulty list " + list + " of order " + nextOrder.name + " is out of range");
            return;
        }
        // Order first, then list: the new order's counter is 0 and the list is its first, so the
        // two agree.
        SetInfo(nextOrder, next);
        SetInfo(data.difficultyLists[list], list);
        SetListIndex(-1);
    }

    /// <summary>Copies the segment's art set and cursors into a track object placed in it.</summary>
    public void SetFrolixTagObjectInfo(FrolixTagObject tagObj, ObjectList objectParent)
    {
        // These four values are what ResetToStartOfDifficultyList takes, so a track object can
        // later lead the progression back to its segment.
        tagObj.artSetIndex = objectParent.artSetIndex;
        tagObj.dLOrderIndex = objectParent.dLOrderIndex;
        tagObj.dLOrderIndexCount = objectParent.dLOrderIndexCount;
        tagObj.dListIndexCount = objectParent.dListIndexCount;
    }

    /// <summary>Puts every cursor back on recorded positions (a track object's); out-of-range positions are logged and kept.</summary>
    public void ResetToStartOfDifficultyList(int artSetIndex, int dLOrderIndex, int dLOrderIndexCount, int dListIndexCount)
    {
        // A leftover forced order would otherwise decide where the art set starts in the SetInfo
        // call below.
        forceDLOrder = -1;
        // Only USING_DLISTORDER uses the recorded positions; the other states choose again from
        // the current list or restart the test spawn list.
        switch (state)
        {
            case eState.USING_DLISTORDER:
                break;
            case eState.TEST_DIFFICULTYLIST or eState.ERROR_MISSING_LISTORDER or eState.ERROR_MISSING_LISTORDER_DIFFICULTYLIST:
                SetListIndex(-1);
                return;
            default:
            {
                var test = artSetData.artSetData;
                if (test != null && test.testIndex >= 0 && test.testIndex < test.spawnList.Count) SetInfo(test.spawnList[test.testIndex], test.testIndex, false);
                return;
            }
        }
        var track = TrackDataManager.instance?.FrolixData;
        if (artSetIndex != artSetData.index)
        {
            if (track == null || artSetIndex < 0 || artSetIndex >= track.artSetData.Count)
            {
                Dbg.LogError("Progression: art set " + artSetIndex + " has no spawn data");
                return;
            }
            // Puts every cursor at the art set's own start first. If a recorded position fails a
            // check further down, play continues from there.
            SetInfo(track.artSetData[artSetIndex], artSetIndex);
            var game = FrolixGameManager.instance;
            if (game?.poolManager is { } pools)
            {
                pools.SetCurrentPoolByName(track.artSetData[artSetIndex].artSetName);
                pools.IncrementCurrentPool();
            }
            if (game?.levelGenerator is { } generator) generator.loadingArtSet = false;
        }
        var data = artSetData.artSetData;
        if (data == null) return;
        // Each recorded position is checked against the level above it before any cursor below
        // moves, so a failed check cannot leave order and list out of step.
        if (dLOrderIndex < 0 || dLOrderIndex >= data.listOfDifficultyListOrders.Count)
        {
            Dbg.LogError("Progression: order " + dLOrderIndex + " of " + data.artSetName + " is out of range");
            return;
        }
        var order = data.listOfDifficultyListOrders[dLOrderIndex];
        if (dLOrderIndexCount < 0 || dLOrderIndexCount >= order.difficultyListIndexes.Count)
        {
            Dbg.LogError("Progression: position " + dLOrderIndexCount + " of order " + order.name + " is out of range");
            return;
        }
        int listIndex = order.difficultyListIndexes[dLOrderIndexCount];
        if (listIndex < 0 || listIndex >= data.difficultyLists.Count)
        {
            Dbg.LogError("Progression: difficulty list " + listIndex + " of order " + order.name + " is out of range");
            return;
        }
        var list = data.difficultyLists[listIndex];
        // The entry is read only after its index has passed the bounds tests; the var pattern
        // always matches and merely names the value for the range test.
        if (dListIndexCount < 0 || dListIndexCount >= list.spawnListData.Count ||
            list.spawnListData[dListIndexCount].spawnListIndex is var spawnIndex && (spawnIndex < 0 || spawnIndex >= data.spawnList.Count))
        {
            Dbg.LogError("Progression: entry " + dListIndexCount + " of difficulty list " + list.name + " is out of range");
            return;
        }
        SetInfo(order, dLOrderIndex);
        SetInfo(list, listIndex);
        var entry = list.spawnListData[dListIndexCount];
        // The inversion is drawn anew, so the segment may come back mirrored differently from when
        // its position was recorded.
        SetInfo(data.spawnList[entry.spawnListIndex], entry.spawnListIndex, CheckInverted(entry));
        // The recorded positions win over the first match the setters find (a list may appear twice).
        dLOrder.indexCount = dLOrderIndexCount;
        dList.indexCount = dListIndexCount;
    }

    /// <summary>
    /// Takes the last order flagged as tutorial; with none flagged the search gives -1 and Max
    /// turns it into order 0.
    /// </summary>
    public int GetTutorialListOrder(FrolixData.cArtSetData aSetData) =>
        Math.Max(0, aSetData.listOfDifficultyListOrders.FindLastIndex(o => o.tutorial));

    public void JumpTo(FrolixData.cDifficultyListOrder inOrder, int inOrderIndex, FrolixData.cDifficultyList inList, int inListIndex) { }
    public void UpdateSLTest(ref float distance) => distance = 0;
    public void UpdateArtSet(ref float distance) => distance = 0;
    public void Log() { }
}
