/*
 * Holds the track's authored data as serialisable classes, with the code that edits, copies and
 * queries it. Within an art set's track data, orders refer to difficulty lists by index, and
 * difficulty list entries refer to spawn lists the same way, so positions in those lists matter. A
 * spawn list holds rows, a row holds cells whose position is the column, and a cell holds slots
 * that name what to place. Chase path steps are derived from the cells by CreatePetPathNodes, so
 * run it after editing cells and before reading the steps. Choosing a sequential group name or
 * bend advances a cursor, so those calls change state.
 */
namespace Critterfold;

public static partial class FrolixData
{
    /// <summary>An art set, or the global object set: its catalogue of object names, fog, backgrounds and template IDs.</summary>
    [Serializable]
    public class cArtSet
    {
        public string artSetName = "";
        public List<cSubFolder> subFolders = new();
        public MoodChanger.MoodSet fogSettings = new();
        public List<cSlot> backgrounds = new();
        public List<cArtSetPrefabDefData> prefabData = new();
        public bool showData = true;
        // A cache of per-column names, built on demand.
        [NonSerialized] internal string[]?[] _subfolderPrefabs = new string[]?[7];

        public cArtSet() { }
        public cArtSet(string inName, object? inUnused = null) { artSetName = inName; }

        /// <summary>The names of the last subfolder of that name; "EMPTY" alone when there is none.</summary>
        public string[] GetSubfolderPrefabNames(string inSubfolderName, bool inUnused)
        {
            // The search does not stop at a match, which is what makes the last subfolder win. The
            // array handed back is the subfolder's own, so writing to it changes the catalogue.
            string[]? found = null;
            foreach (var s in subFolders)
                if (s.name == inSubfolderName) found = s.prefabs;
            return found ?? new[] { EmptyName };
        }

        /// <summary>The column's object names from the subfolders <paramref name="inLaneTypes"/> allows there, sorted, "EMPTY" first.</summary>
        public string[] GetSubfolderPrefabNames(int inColumn, cRow inLaneTypes)
        {
            // The field is not serialised, so an object that reaches this point without the array
            // gets a fresh one of seven columns.
            _subfolderPrefabs ??= new string[]?[7];
            if (inColumn >= 0 && inColumn < _subfolderPrefabs.Length && _subfolderPrefabs[inColumn] is { } cached) return cached;
            // A row without cells is answered without filling the cache, so a later call with a
            // filled row can still build the column's names.
            if (inLaneTypes.lanes.Count == 0) return new[] { EmptyName };
            var names = new List<string>();
            if (inColumn >= 0 && inColumn < inLaneTypes.lanes.Count)
                foreach (var folderName in inLaneTypes.lanes[inColumn].subfolderTypes)
                    foreach (var s in subFolders)
                        if (s.name == folderName)
                            foreach (var p in s.prefabs)
                                if (p != EmptyName && !names.Contains(p)) names.Add(p);
            // "EMPTY" was filtered out above, so putting it in front after the sort keeps it both
            // first and single. Folders holding {"b", "EMPTY"} and {"a", "b"} give {"EMPTY", "a",
            // "b"}. The ordinal sort gives the same order under every culture.
            names.Sort(StringComparer.Ordinal);
            names.Insert(0, EmptyName);
            var result = names.ToArray();
            // A column outside the seven gets its result but is not cached. For the others the
            // cached array itself is returned, so a caller that writes to it changes later
            // answers.
            if (inColumn >= 0 && inColumn < _subfolderPrefabs.Length) _subfolderPrefabs[inColumn] = result;
            return result;
        }

        /// <summary>The name's position in the last subfolder that holds it; 0 when none does.</summary>
        public int GetSubfolderPrefabIndex(string inName)
        {
            // The position counts within one subfolder, not across the catalogue: with {"EMPTY",
            // "x"} followed by {"EMPTY", "y", "x"}, "x" gives 2. A result of 0 can mean the first
            // entry or no match at all.
            int index = 0;
            foreach (var s in subFolders)
            {
                int i = Array.IndexOf(s.prefabs, inName);
                if (i >= 0) index = i;
            }
            return index;
        }

        /// <summary>
        /// FindIndex gives -1 for an unknown name and Max turns that into 0, the same answer as for
        /// the first entry. An empty list also gives 0, so check the count before indexing with it.
        /// </summary>
        public int GetPrefabIndex(string inName) => Math.Max(0, prefabData.FindIndex(p => p.name == inName));

        /// <summary>
        /// Gives the name back only when the catalogue defines it, so an empty result marks an
        /// unknown name.
        /// </summary>
        public string GetPrefabName(string inName) => prefabData.Exists(p => p.name == inName) ? inName : "";

        /// <summary>
        /// The first entry with the name wins, and an unknown name gives null.
        /// </summary>
        public cArtSetPrefabDefData? GetPrefabData(string inName) => prefabData.Find(p => p.name == inName);

        public string GetPrefabDefId(string inName) => GetPrefabData(inName)?.defId ?? "";
    }

    /// <summary>One art set's track: spawn lists, difficulty lists and their orders.</summary>
    [Serializable]
    public class cArtSetData
    {
        public int artSetIndex;
        public string artSetName = "";
        public int testIndex = -1;
        public int difficultyListTestIndex = -1;
        public List<cSpawnList> spawnList = new();
        public List<cDifficultyList> difficultyLists = new();
        public List<cDifficultyListOrder> listOfDifficultyListOrders = new();
        public int startDifficultyListOrder;
        public int editor_SpawnListTotalRows;
        public int editor_SpawnListTotalLength;
        public int editor_DifficultyListTotalSpanwList;
        public int editor_DifficultyListTotalRows;
        public int editor_DifficultyListTotalLength;

        public cArtSetData() { }
        public cArtSetData(int inIndex, string inName) { artSetIndex = inIndex; artSetName = inName; }

        /// <summary>
        /// The totals are snapshots that do not follow edits, so call this again after changing
        /// rows. Lists of 4, 6 and 10 rows give 20 rows and a length of 20 times defaultRowLength.
        /// </summary>
        public void InitSpawnListTotals()
        {
            editor_SpawnListTotalRows = spawnList.Sum(s => s.rows.Count);
            editor_SpawnListTotalLength = editor_SpawnListTotalRows * defaultRowLength;
        }

        public void InitDifficultyListTotals()
        {
            // Every entry counts here, but only those with a valid spawn list index add rows
            // below, and a spawn list used twice adds its rows twice. With spawn lists of 4 and 6
            // rows, entries pointing at 0, 1, 1 and 9 give 4 entries and 16 rows.
            editor_DifficultyListTotalSpanwList = difficultyLists.Sum(d => d.spawnListData.Count);
            editor_DifficultyListTotalRows = difficultyLists.SelectMany(d => d.spawnListData)
                .Where(e => e.spawnListIndex >= 0 && e.spawnListIndex < spawnList.Count)
                .Sum(e => spawnList[e.spawnListIndex].rows.Count);
            editor_DifficultyListTotalLength = editor_DifficultyListTotalRows * defaultRowLength;
        }

        /// <summary>
        /// The number in the name is the count before the addition, so the first order is "Order
        /// List: 0".
        /// </summary>
        public void AddListOfDifficultyLists() =>
            listOfDifficultyListOrders.Add(new cDifficultyListOrder("Order List: " + listOfDifficultyListOrders.Count));

        /// <summary>
        /// Takes a position in the list of orders and throws when it is out of range.
        /// </summary>
        public void RemoveListOfDifficultyLists(int inIndex) => listOfDifficultyListOrders.RemoveAt(inIndex);

        public void RemoveDifficultyListFromListOfDifficultyListOrders(int inIndex, int inUnusedArtSetIndex)
        {
            // Drops each occurrence and leaves the other indexes as they are: {0, 2, 1, 2, 3} with
            // index 2 becomes {0, 1, 3}. An order that ends up empty stays in the list.
            foreach (var order in listOfDifficultyListOrders) order.difficultyListIndexes.RemoveAll(i => i == inIndex);
        }
    }

    /// <summary>A sequence of rows placed one after another, with the chase paths through it.</summary>
    [Serializable]
    public class cSpawnList
    {
        public string name = "NO_NAME";
        public List<cRow> rows = new();
        public List<cPetPathAI> petPathAI = new();
        public bool testMe;

        public cSpawnList() { }
        public cSpawnList(string inName) { name = inName; }

        /// <summary>
        /// Rows are copied down to their slots, so editing the copy's cells leaves the source
        /// alone. The testMe flag is not carried over.
        /// </summary>
        public cSpawnList(cSpawnList inList)
        {
            name = inList.name;
            foreach (var r in inList.rows) rows.Add(new cRow(r));
            foreach (var p in inList.petPathAI) petPathAI.Add(new cPetPathAI(p));
        }

        /// <summary>The steps of chase path <paramref name="inIndex"/>; null when there is no such path.</summary>
        public List<AIInstruction>? GetAIInstructions(int inIndex) =>
            inIndex >= 0 && inIndex < petPathAI.Count ? petPathAI[inIndex].AIInstructions : null;

        /// <summary>Copies of the steps of every chase path that has any, in path order.</summary>
        public List<List<AIInstruction>> GetAllAIInstructions()
        {
            var result = new List<List<AIInstruction>>(petPathAI.Count);
            CopyAllAIInstructions(result);
            return result;
        }

        /// <summary>The same copies into <paramref name="ioPaths"/>, reusing the lists it already holds (a reused segment's).</summary>
        public void CopyAllAIInstructions(List<List<AIInstruction>> ioPaths)
        {
            // Paths without steps take no position, so a position in the result is not the path's
            // index: paths with 3, 0 and 2 steps fill positions 0 and 1. Use GetAIInstructions
            // when the path's index matters.
            int used = 0;
            foreach (var p in petPathAI)
                if (p.AIInstructions.Count > 0) ChasePathLists.Slot(ioPaths, used++).AddRange(p.AIInstructions);
            ChasePathLists.Trim(ioPaths, used);
        }

        /// <summary>
        /// Rows are appended but chase paths are replaced: copying 5 rows into a list of 3 gives 8
        /// rows with only the source's paths. The name stays.
        /// </summary>
        public void CopySpawnList(cSpawnList inList)
        {
            foreach (var r in inList.rows) rows.Add(new cRow(r));
            petPathAI = inList.petPathAI.Select(p => new cPetPathAI(p)).ToList();
        }

        public void CopySpawnListSlotData(cSpawnList inList) { }

        /// <summary>Appends a row; only the right border is enabled when the obstacle index is not 0, and it holds "EMPTY".</summary>
        public void CreateRowsData(string inDefaultName, int inObstacleIndex, int inPetPathCount)
        {
            var row = new cRow();
            foreach (var name in laneNames)
            {
                var lane = new cLane(name, inPetPathCount);
                if (name.Contains("Right", StringComparison.Ordinal))
                {
                    // The border's slot gets obstacle index 0 whatever was passed in, so the slot
                    // is enabled along with its cell.
                    lane.enabled = true;
                    lane.InitSlots(EmptyName, 0);
                }
                else
                {
                    // The slot constructor applies the same rule, so cell and slot agree: index 0
                    // enables both, index 2 leaves both disabled.
                    lane.enabled = inObstacleIndex == 0;
                    lane.InitSlots(inDefaultName, inObstacleIndex);
                }
                row.lanes.Add(lane);
            }
            rows.Add(row);
        }

        /// <summary>Inserts a row whose seven cells all hold the default name and obstacle index.</summary>
        public void InsertRowsData(int inPosition, string inDefaultName, int inObstacleIndex, int inPetPathCount)
        {
            // The right border gets no special treatment here, unlike in CreateRowsData. The
            // position may run from 0 to the row count, where the count itself appends, and any
            // other value throws.
            var row = new cRow();
            foreach (var name in laneNames)
            {
                var lane = new cLane(name, inPetPathCount) { enabled = inObstacleIndex == 0 };
                lane.InitSlots(inDefaultName, inObstacleIndex);
                row.lanes.Add(lane);
            }
            rows.Insert(inPosition, row);
        }

        /// <summary>Builds every chase path's steps from the cells' start marks and actions.</summary>
        public void CreatePetPathNodes(FrolixData_GlobalScriptable inSettings)
        {
            // Starting from an empty list lets this run again after each edit. One path is added
            // per setting, even when it gets no steps, so path indexes match the settings'
            // indexes.
            petPathAI.Clear();
            for (int k = 0; k < inSettings.petPathSettings.Count; k++)
            {
                var path = new cPetPathAI(inSettings.petPathSettings[k].name);
                petPathAI.Add(path);
                if (rows.Count == 0) continue;
                // The start mark is looked for in the first row only, and the lowest marked column
                // wins. Without a mark the path stays empty.
                int column = -1;
                for (int c = 0; c < rows[0].lanes.Count; c++)
                    if (PathCell(rows[0].lanes[c], k) is { petPath: true }) { column = c; break; }
                if (column < 0) continue;
                int a = 0;
                // The starting cell gives a step at distance 0 even when its action is NONE.
                Add(path, 0, a, column, PathCell(rows[0].lanes[column], k)!.aiAction);
                // A path that starts in column 0 ends with its first step.
                if (column == 0) continue;
                a = 1;
                for (int j = 1; j < rows.Count; j++)
                {
                    // A column beyond the row's cells, or a cell without data for this path, reads
                    // as NONE, so the walk carries on down the rows.
                    var action = column < rows[j].lanes.Count ? PathCell(rows[j].lanes[column], k)?.aiAction ?? AIAction.NONE : AIAction.NONE;
                    // The last row produces a step even without an action, so a path that is still
                    // running reaches the end of the list.
                    if (action != AIAction.NONE || j == rows.Count - 1)
                    {
                        // The step records the column the action was read from, before any move.
                        // RIGHT in column 3 of row 2 gives a step with column 3 at twice
                        // defaultRowLength, and row 3 is then read in column 5.
                        Add(path, j * defaultRowLength, a, column, action);
                        a = 0;
                        // A sideways action moves two columns, so from column 3 the path goes to 5
                        // or 1.
                        if (action == AIAction.RIGHT) column += 2;
                        else if (action == AIAction.LEFT) column -= 2;
                        // Reaching column 0 or below ends the path: LEFT from column 1 gives -1,
                        // and no later row is read.
                        if (column <= 0) break;
                    }
                    else a++;
                }
            }

            // Steps are named by path and running number, such as "name-0" and then "name-1",
            // because the count is read before the step is added.
            static void Add(cPetPathAI p, int distance, int rowsSince, int column, AIAction action) =>
                p.AIInstructions.Add(new AIInstruction(p.name + "-" + p.AIInstructions.Count, column, distance, rowsSince * defaultRowLength, action));

            // A cell may have been made with fewer path entries than there are settings, so a
            // missing entry gives null instead of throwing.
            static cPetPathData? PathCell(cLane lane, int k) => k < lane.petPathData.Count ? lane.petPathData[k] : null;
        }
    }

    [Serializable]
    public class cRow
    {
        /// <summary>
        /// A cell's position in this list is its column, which the chase paths and the name lookup
        /// rely on.
        /// </summary>
        public List<cLane> lanes = new();
        public bool showCopyButton;
        public bool showPasteButton;

        public cRow() { }
        public cRow(cRow inRow)
        {
            foreach (var l in inRow.lanes) lanes.Add(new cLane(l));
            showCopyButton = inRow.showCopyButton;
            showPasteButton = inRow.showPasteButton;
        }
    }

    /// <summary>One cell of a row.</summary>
    [Serializable]
    public class cLane
    {
        public string laneName = "";
        public bool enabled;
        public List<cSlot> slots = new();
        public List<string> subfolderTypes = new();
        public List<int> subfolderTypeIndex = new();
        public List<cPetPathData> petPathData = new();

        public cLane() { }
        /// <summary>
        /// The path count should cover the settings' chase paths, since a path index past it has no
        /// cell data and can hold neither a start mark nor an action here.
        /// </summary>
        public cLane(string inName, int inPetPathCount)
        {
            laneName = inName;
            for (int i = 0; i < inPetPathCount; i++) petPathData.Add(new cPetPathData());
        }

        public cLane(cLane inLane)
        {
            laneName = inLane.laneName;
            enabled = inLane.enabled;
            foreach (var s in inLane.slots) slots.Add(new cSlot(s, false));
            foreach (var p in inLane.petPathData) petPathData.Add(new cPetPathData(p));
        }

        /// <summary>
        /// Appends without clearing, so a second call leaves the cell with two slots.
        /// </summary>
        public void InitSlots(string inDefaultName, int inObstacleIndex) => slots.Add(new cSlot(inDefaultName, inObstacleIndex));
    }

    /// <summary>A new row of seven cells copying the source's names, enabled flags and slots, with empty chase path cells.</summary>
    public static cRow CopyRowData(cRow inRow, bool inUnused, int inPetPathCount)
    {
        // Stops at the shorter of laneNames and the source's cells, so a short source row gives a
        // short copy. The slots are full copies that keep their enabled flag and obstacle index.
        var row = new cRow();
        for (int i = 0; i < laneNames.Length && i < inRow.lanes.Count; i++)
        {
            var src = inRow.lanes[i];
            var lane = new cLane(src.laneName, inPetPathCount) { enabled = src.enabled };
            foreach (var s in src.slots) lane.slots.Add(new cSlot(s, false));
            row.lanes.Add(lane);
        }
        return row;
    }

    /// <summary>Pastes the source's cell names and slots into the destination; always false.</summary>
    public static bool PasteRowData(cRow inSource, cRow inDestination)
    {
        // Both button flags are cleared on the destination even when no cell is pasted.
        inDestination.showCopyButton = false;
        inDestination.showPasteButton = false;
        for (int i = 0; i < laneNames.Length && i < inSource.lanes.Count && i < inDestination.lanes.Count; i++)
        {
            inDestination.lanes[i].laneName = inSource.lanes[i].laneName;
            // The whole slot list is replaced with paste copies, which come out disabled with
            // obstacle index 0. The destination cell keeps its own enabled flag and chase path
            // data.
            inDestination.lanes[i].slots = inSource.lanes[i].slots.Select(s => new cSlot(s, true)).ToList();
        }
        return false;
    }

    /// <summary>One object placement.</summary>
    [Serializable]
    public class cSlot
    {
        public string globalPrefabName = "";
        public string prevGlobalPrefabName = "";
        public FrolixTagObject_Group.eGroupType groupType;
        public List<string> artSetPrefabNames = new() { EmptyName };
        public int yPosIndex;
        public float yPos;
        public eEnvironmentType environmentType;
        public eEnvironmentTriggerScope environmentScope;
        public Vector3 bendSettings;
        public bool artSetTransition;
        public int artSetTransitionIndex;
        public int prevArtSetTransitionIndex;
        public bool artSetUseDLOrder;
        /// <summary>
        /// Copies carry over exactly the first two entries, or none when there are fewer than two.
        /// </summary>
        public List<int> artSetDLOrderIndexes = new();
        public bool group;
        public bool global;
        public int stringIndex;
        public bool enabled;
        public int obstacleIndex;
        public int obstacleLength;
        public int prevObstacleLength;

        public cSlot() { }

        public cSlot(string inDefaultName, int inObstacleIndex)
        {
            globalPrefabName = prevGlobalPrefabName = inDefaultName;
            obstacleIndex = inObstacleIndex;
            // Only obstacle index 0 gives an enabled slot.
            enabled = inObstacleIndex == 0;
            environmentType = eEnvironmentType.ACTIVATE;
            environmentScope = eEnvironmentTriggerScope.FIRSTONEONLY;
            artSetDLOrderIndexes = new List<int> { 0, 0 };
        }

        /// <summary>A copy; when pasting, <see cref="enabled"/> and <see cref="obstacleIndex"/> keep their defaults.</summary>
        public cSlot(cSlot inSlot, bool inPaste)
        {
            CopyCommon(inSlot);
            prevObstacleLength = inSlot.prevObstacleLength;
            if (!inPaste)
            {
                enabled = inSlot.enabled;
                obstacleIndex = inSlot.obstacleIndex;
            }
        }

        public void CopySlot(cSlot inSlot)
        {
            CopyCommon(inSlot);
            // Takes the source's current length, where the copy constructor takes its previous
            // one. From a source with length 3 and previous length 2, this leaves 3 and the
            // constructor leaves 2.
            prevObstacleLength = inSlot.obstacleLength;
            enabled = inSlot.enabled;
            obstacleIndex = inSlot.obstacleIndex;
        }

        /// <summary>
        /// Shared by the constructor and CopySlot, which set the enabled flag, obstacle index and
        /// previous length themselves because they differ there. A new field that each copy needs
        /// belongs here.
        /// </summary>
        private void CopyCommon(cSlot s)
        {
            globalPrefabName = s.globalPrefabName;
            prevGlobalPrefabName = s.prevGlobalPrefabName;
            // A new list keeps later edits to one slot's names out of the other.
            artSetPrefabNames = new List<string>(s.artSetPrefabNames);
            yPos = s.yPos;
            yPosIndex = s.yPosIndex;
            stringIndex = s.stringIndex;
            obstacleLength = s.obstacleLength;
            environmentType = s.environmentType;
            environmentScope = s.environmentScope;
            group = s.group;
            groupType = s.groupType;
            global = s.global;
            bendSettings = s.bendSettings;
            artSetTransition = s.artSetTransition;
            artSetTransitionIndex = s.artSetTransitionIndex;
            prevArtSetTransitionIndex = s.prevArtSetTransitionIndex;
            artSetUseDLOrder = s.artSetUseDLOrder;
            artSetDLOrderIndexes = s.artSetDLOrderIndexes.Count >= 2 ? new List<int> { s.artSetDLOrderIndexes[0], s.artSetDLOrderIndexes[1] } : new List<int>();
        }

        /// <summary>
        /// Clears the placement, bend and art set change. The art set names, group type,
        /// environment settings, enabled flag and obstacle fields keep their values.
        /// </summary>
        public void Reset(string inDefaultName)
        {
            globalPrefabName = prevGlobalPrefabName = inDefaultName;
            stringIndex = yPosIndex = 0;
            yPos = 0;
            group = global = false;
            bendSettings = Vector3.Zero;
            artSetTransition = false;
            artSetTransitionIndex = 0;
            artSetUseDLOrder = false;
        }

        /// <summary>The object to spawn for this slot: the default for "EMPTY" or no names, else one of the names by the group type.</summary>
        public string GetGroupPrefabName(string inDefault)
        {
            if (globalPrefabName == EmptyName || artSetPrefabNames.Count == 0) return inDefault;
            int index;
            switch (groupType)
            {
                case FrolixTagObject_Group.eGroupType.RANDOM:
                    index = Random.Range(0, artSetPrefabNames.Count);
                    break;
                case FrolixTagObject_Group.eGroupType.SEQUENTIAL:
                    var counts = HostState.Get<HostStatics>().groupSquenceCounts;
                    // The first use gives 0 and later ones step up and wrap, so three names give
                    // 0, 1, 2, 0. Slots with the same global name advance one counter between
                    // them. If it stands at 2 and the next slot has only two names, the test fails
                    // and gives 0, so the index stays in range.
                    if (!counts.TryGetValue(globalPrefabName, out var v)) index = counts[globalPrefabName] = 0;
                    else index = counts[globalPrefabName] = v < artSetPrefabNames.Count - 1 ? v + 1 : 0;
                    break;
                default:
                    index = 0;
                    break;
            }
            return artSetPrefabNames[index];
        }
    }

    /// <summary>The sequential group choice's counters by global object name, shared by every slot for the host's life.</summary>
    private sealed class HostStatics
    {
        /// <summary>
        /// The value is the index last handed out, not the next one. Names that differ only in case
        /// have separate counters.
        /// </summary>
        public readonly Dictionary<string, int> groupSquenceCounts = new(StringComparer.Ordinal);
    }

    [Serializable]
    public class cBendSetting
    {
        public bool useBend;
        public eBendTypes type;
        public List<int> bendIndexes = new() { 0 };
        public Vector2 customBend;
        /// <summary>
        /// The position the next sequential call will use. The copy constructor leaves it out, so a
        /// copy starts its sequence from the beginning.
        /// </summary>
        public int currentBend;

        public cBendSetting() { }
        public cBendSetting(cBendSetting s)
        {
            useBend = s.useBend;
            type = s.type;
            bendIndexes = new List<int>(s.bendIndexes);
            customBend = s.customBend;
        }

        /// <summary>The chosen bend; a sequential cursor past the end starts again at 0.</summary>
        public Vector2 GetBend(List<cBendValue> inBends)
        {
            // Tested before the empty check, so a custom bend needs no indexes. The useBend flag
            // is not consulted in this method, so a caller that depends on it must test it.
            if (type == eBendTypes.CUSTOM) return customBend;
            if (bendIndexes.Count == 0) return Vector2.Zero;
            int i;
            switch (type)
            {
                case eBendTypes.SEQUENTIAL:
                    // The cursor is checked before use because it is left one past the end after
                    // the last entry, and the list may have shrunk. Indexes {4, 7} give 4, 7, 4,
                    // and each call moves on by one.
                    if (currentBend >= bendIndexes.Count || currentBend < 0) currentBend = 0;
                    i = currentBend++;
                    break;
                case eBendTypes.RANDOM: i = Random.Range(0, bendIndexes.Count); break;
                default: i = 0; break;
            }
            // The entry is itself an index into the caller's bends, and one outside that list
            // gives a zero bend.
            int b = bendIndexes[i];
            return b >= 0 && b < inBends.Count ? inBends[b].GetBend() : Vector2.Zero;
        }
    }

    /// <summary>A difficulty list: the spawn lists it plays, its length, its ground and whether a pending art-set change happens in it.</summary>
    [Serializable]
    public class cDifficultyList
    {
        public string name = "NO NAME";
        public int artSetIndex;
        public string artSetName = "";
        public int endDistance;
        public float speedValue = 20;
        public List<cDifficultyListSpawnListData> spawnListData = new();
        public int currentIndex;
        public bool test;
        public bool random;
        public cBendSetting? bend = new();
        public cSlot groundTileSlot = new();
        public bool changeArtSet;
        public int groundTileEffectIndex;
        public string groundTileEffectName = "";
        public int prevGroundTileEffectIndex;
        public bool minimized;
        public int totalSpawnLists;
        public int totalRows;
        public int totalLength;

        public cDifficultyList() { }

        /// <summary>
        /// Entries and bend become separate objects, and a source without a bend gives a copy
        /// without one, despite the field's default. Fields that CopyFields leaves out, such as the
        /// art set, ground effect and totals, start at their defaults.
        /// </summary>
        public cDifficultyList(cDifficultyList s)
        {
            CopyFields(s);
            spawnListData = s.spawnListData.Select(e => new cDifficultyListSpawnListData(e)).ToList();
            bend = s.bend != null ? new cBendSetting(s.bend) : null;
        }

        /// <summary>Takes the source's fields; its entries are appended themselves, not copied.</summary>
        public void CopyData(cDifficultyList s)
        {
            CopyFields(s);
            // Entries go after those already here, so 2 plus 3 gives 5. This list's own bend wins,
            // and the source's is copied only when there is none.
            spawnListData.AddRange(s.spawnListData);
            if (bend == null && s.bend != null) bend = new cBendSetting(s.bend);
        }

        private void CopyFields(cDifficultyList s)
        {
            name = s.name;
            endDistance = s.endDistance;
            speedValue = s.speedValue;
            currentIndex = s.currentIndex;
            test = s.test;
            random = s.random;
            groundTileSlot = new cSlot(s.groundTileSlot, false);
            changeArtSet = s.changeArtSet;
        }
    }

    [Serializable]
    public class cDifficultyListOrder
    {
        public string name = "";
        /// <summary>
        /// Positions in the art set's difficultyLists, in playing order; the same index may appear
        /// more than once.
        /// </summary>
        public List<int> difficultyListIndexes = new();
        public bool minimized;
        public bool tutorial;
        public bool repeatLastList = true;
        public bool onDeathGoToNextDiffcultyListOrder;
        public int nextDifficultyListOrder;

        public cDifficultyListOrder() { }
        public cDifficultyListOrder(string inName) { name = inName; }

        /// <summary>
        /// Copies the index list, so the two orders can be edited apart. The minimized flag is not
        /// carried over.
        /// </summary>
        public cDifficultyListOrder(cDifficultyListOrder s)
        {
            name = s.name;
            tutorial = s.tutorial;
            repeatLastList = s.repeatLastList;
            onDeathGoToNextDiffcultyListOrder = s.onDeathGoToNextDiffcultyListOrder;
            nextDifficultyListOrder = s.nextDifficultyListOrder;
            difficultyListIndexes = new List<int>(s.difficultyListIndexes);
        }

        /// <summary>
        /// The new entry points at difficulty list 0 until it is changed.
        /// </summary>
        public void AddDifficultyListIndex() => difficultyListIndexes.Add(0);

        /// <summary>
        /// Takes a position within this order, not a difficulty list's index: from {5, 8, 5},
        /// position 1 removes the 8. A position out of range throws.
        /// </summary>
        public void RemoveDifficultyListIndex(int inPosition) => difficultyListIndexes.RemoveAt(inPosition);
    }
}
