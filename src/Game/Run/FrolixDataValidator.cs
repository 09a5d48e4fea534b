/*
 * Validate walks the data from the global settings down through each art set's spawn lists, rows,
 * cells and slots, then through its difficulty lists and their orders. Faults are gathered in one
 * list instead of stopping at the first, so an empty result means the data passed. The local
 * functions Fault, Index and CheckTransition share that list and the arguments, and nothing in the
 * records is changed. Template lists are optional: when the art set lists are null, the checks of
 * object names against templates are skipped. Where later steps would index or divide by something
 * a check has just refused, the code skips ahead or returns.
 */
namespace Critterfold;

/// <summary>
/// Checks that a set of level data hangs together: every index in range, the art sets, their spawn data
/// and their template lists aligned, seven cells per row, a chase path cell per chase path, every
/// object name spawnable, numeric float lists and a bounded number of live coins. The content tool
/// refuses data that fails; the game logs each fault and treats the data as absent.
/// </summary>
public static class FrolixDataValidator
{
    /// <summary>Object names placed as particle coins instead of pooled objects.</summary>
    public static readonly string[] CoinNames = { "CU_Normal", "EN_1Health", "EN_2Health", "ARCH_Fast" };

    /// <summary>
    /// An inclusive limit: an estimate of exactly 500 passes.
    /// </summary>
    public const int MaxLiveCoins = 500;
    public const int MinArtSets = 2;
    /// <summary>Coins an arch can hold at the fastest track speed.</summary>
    public const int CoinsPerArch = 5;
    /// <summary>How far ahead spawn lists are live: the longest draw distance plus the activation margin and the pass-behind margin.</summary>
    public const float LiveTrackLength = 150f + 10f + 20f;

    /// <summary>The faults found, each with the record it lies in (for the tool to name its source) and a message.</summary>
    public static List<(object Where, string Message)> Validate(FrolixData_GlobalScriptable? inSettings, FrolixData_Scriptable? inData,
        ArtSetPrefabList? inGlobalList, IReadOnlyList<ArtSetPrefabList?>? inArtSetLists)
    {
        var faults = new List<(object, string)>();
        void Fault(object where, string message) => faults.Add((where, message));
        if (inSettings == null || inData == null)
        {
            // The place of a fault must be an object, so an empty string is used when there are no
            // settings to point at. Returning here matters because the checks below read both
            // records. When both are null, the missing settings are reported.
            Fault((object?)inSettings ?? "", inSettings == null ? "no global track settings" : "no spawn data");
            return faults;
        }

        int artSetCount = inSettings.artSets.Count;
        if (artSetCount < MinArtSets) Fault(inSettings, "there are " + artSetCount + " art sets; at least " + MinArtSets + " are needed");
        if (inData.artSetData.Count != artSetCount)
            Fault(inData, "there are " + inData.artSetData.Count + " art sets of spawn data for " + artSetCount + " art sets");
        // Stops at the shorter list, since a difference in length has already been reported. Names
        // are compared position by position because spawn data belongs to an art set by its index.
        for (int i = 0; i < artSetCount && i < inData.artSetData.Count; i++)
            if (inData.artSetData[i].artSetName != inSettings.artSets[i].artSetName)
                Fault(inData.artSetData[i], "spawn data " + i + " is named '" + inData.artSetData[i].artSetName + "' but art set " + i + " is '" + inSettings.artSets[i].artSetName + "'");
        if (inArtSetLists != null)
        {
            // A null entry counts as a missing template list, because its name reads as null and
            // so differs from the art set's name.
            if (inArtSetLists.Count != artSetCount) Fault(inSettings, "there are " + inArtSetLists.Count + " template lists for " + artSetCount + " art sets");
            for (int i = 0; i < artSetCount && i < inArtSetLists.Count; i++)
                if (inArtSetLists[i]?.ArtSetName != inSettings.artSets[i].artSetName)
                    Fault(inSettings.artSets[i], "art set " + i + " '" + inSettings.artSets[i].artSetName + "' has no template list");
        }
        // A missing global list is a fault when art set lists were given. With both null the
        // caller has no templates to compare, and that is accepted.
        if (inGlobalList == null && inArtSetLists != null) Fault(inSettings.globalPrefabs, "the global object set '" + inSettings.globalPrefabs.artSetName + "' has no template list");
        // The value -1 is accepted beside real positions, so four art sets allow -1 to 3.
        foreach (int start in inSettings.startArtSetList)
            if (start < -1 || start >= artSetCount) Fault(inSettings, "start art set " + start + " is not an art set");
        if (inSettings.startArtSetList.Count == 0) Fault(inSettings, "no start art set");

        // An empty text splits into one empty item and is reported here, although
        // GetFloatListArray would return an empty array for it.
        foreach (var s in inSettings.settings)
            if (s.type == FrolixData.eSettingType.STRING_FLOAT_LIST)
                foreach (var item in s.sValue.Split(','))
                    if (!FrolixData.cSetting.TryParseFloat(item, out _)) Fault(s, "setting '" + s.settingName + "': '" + item + "' is not a number");

        // With a list present this is a deferred query, run again for each art set when its name
        // set is built.
        var globalNames = Pooled(inGlobalList);
        int paths = inSettings.petPathSettings.Count;
        for (int a = 0; a < inData.artSetData.Count; a++)
        {
            var data = inData.artSetData[a];
            // Joins the global templates with the art set's own, so a name from another art set is
            // refused. The comparison is case-sensitive, and null means there are no templates to
            // check against.
            var names = inArtSetLists == null ? null : new HashSet<string>(globalNames.Concat(a < inArtSetLists.Count ? Pooled(inArtSetLists[a]) : Array.Empty<string>()), StringComparer.Ordinal);
            bool Spawnable(string n) => n == FrolixData.EmptyName || Array.IndexOf(CoinNames, n) >= 0 || names == null || names.Contains(n);

            if (a < artSetCount && inSettings.artSets[a].backgrounds.Count > 0 && names != null)
            {
                // Looks at the first background and no further. Coin names do not help here: the
                // background must be EMPTY or a real template.
                var bg = inSettings.artSets[a].backgrounds[0];
                if (bg.globalPrefabName != FrolixData.EmptyName && !names.Contains(bg.globalPrefabName))
                    Fault(bg, "the background '" + bg.globalPrefabName + "' is not a pooled template");
            }
            // The two test positions may be -1, while the start order below must name an existing
            // entry and so fails when the art set has no orders.
            Index(data, data.testIndex, -1, data.spawnList.Count, "test spawn list");
            Index(data, data.difficultyListTestIndex, -1, data.difficultyLists.Count, "test difficulty list");
            Index(data, data.startDifficultyListOrder, 0, data.listOfDifficultyListOrders.Count, "start difficulty list order");

            int maxCoins = 0;
            float shortest = float.MaxValue;
            foreach (var list in data.spawnList)
            {
                // Skipping a list without rows also keeps a length of 0 out of the shortest
                // length, which is a divisor further down, and protects the reading of the first
                // row.
                if (list.rows.Count == 0) { Fault(list, "spawn list '" + list.name + "' has no rows"); continue; }
                if (list.petPathAI.Count != paths) Fault(list, "spawn list '" + list.name + "' has " + list.petPathAI.Count + " chase paths for " + paths + " chase path definitions");
                int coins = 0;
                // Set by a name in row 0 that is neither a coin nor EMPTY, in a slot whose global
                // name is not EMPTY either. A first row of coins alone is therefore a fault.
                bool firstRowHasObject = false;
                for (int r = 0; r < list.rows.Count; r++)
                {
                    var row = list.rows[r];
                    if (row.lanes.Count != FrolixData.laneNames.Length) Fault(row, "row " + r + " of '" + list.name + "' has " + row.lanes.Count + " cells, not " + FrolixData.laneNames.Length);
                    foreach (var lane in row.lanes)
                    {
                        if (lane.petPathData.Count != paths) Fault(lane, "a cell of row " + r + " of '" + list.name + "' has " + lane.petPathData.Count + " chase path cells for " + paths + " chase paths");
                        foreach (var slot in lane.slots)
                        {
                            foreach (var n in slot.artSetPrefabNames)
                            {
                                if (!Spawnable(n)) Fault(slot, "'" + n + "' is not a pooled template, a coin or EMPTY");
                                // Tested before the general coin case because ARCH_Fast is in
                                // CoinNames too and would otherwise count as one. Two arches and
                                // three CU_Normal make 2 × 5 + 3 = 13. Each name in a slot adds to
                                // the sum.
                                if (n == "ARCH_Fast") coins += CoinsPerArch;
                                else if (Array.IndexOf(CoinNames, n) >= 0) coins++;
                                else if (r == 0 && n != FrolixData.EmptyName && slot.globalPrefabName != FrolixData.EmptyName) firstRowHasObject = true;
                            }
                            if (slot.artSetTransition) CheckTransition(slot);
                        }
                    }
                }
                if (!firstRowHasObject) Fault(list.rows[0], "the first row of '" + list.name + "' holds no track object");
                maxCoins = Math.Max(maxCoins, coins);
                shortest = Math.Min(shortest, list.rows.Count * FrolixData.defaultRowLength);
            }
            // The second test covers spawn data in which no list has rows, so that no shortest
            // length was found.
            if (data.spawnList.Count > 0 && shortest < float.MaxValue)
            {
                // Estimates from the richest and the shortest list, which may be different ones,
                // so it errs high. The extra list allows for a live stretch that begins partway
                // through one. With 10 rows the shortest is 50 units: 180 / 50 = 3.6, rounded up
                // to 4, plus 1 is 5 lists. Then 100 coins give 500 and pass, while 101 give 505
                // and fail.
                int liveLists = (int)MathF.Ceiling(LiveTrackLength / shortest) + 1;
                if (maxCoins * liveLists > MaxLiveCoins)
                    Fault(data, "up to " + maxCoins * liveLists + " coins could be live at once in '" + data.artSetName + "'; at most " + MaxLiveCoins + " are allowed");
            }

            foreach (var dl in data.difficultyLists)
            {
                if (dl.spawnListData.Count == 0) Fault(dl, "difficulty list '" + dl.name + "' plays no spawn list");
                foreach (var e in dl.spawnListData)
                {
                    Index(e, e.spawnListIndex, 0, data.spawnList.Count, "spawn list of '" + dl.name + "'");
                    if (e.spawnListInvertedChance is < 0 or > 1) Fault(e, "mirror chance " + e.spawnListInvertedChance + " of '" + dl.name + "' is not between 0 and 1");
                }
            }
            foreach (var order in data.listOfDifficultyListOrders)
            {
                if (order.difficultyListIndexes.Count == 0) Fault(order, "difficulty list order '" + order.name + "' holds no difficulty list");
                foreach (int i in order.difficultyListIndexes) Index(order, i, 0, data.difficultyLists.Count, "difficulty list of '" + order.name + "'");
                // An order has to name a successor from 0 up; -1 is refused here, unlike in a
                // transition.
                Index(order, order.nextDifficultyListOrder, 0, data.listOfDifficultyListOrders.Count, "next order of '" + order.name + "'");
            }
        }
        return faults;

        // The lower bound is included and the count is not: a minimum of -1 with a count of 3
        // accepts -1, 0, 1 and 2.
        void Index(object where, int value, int min, int count, string what)
        {
            if (value < min || value >= count) Fault(where, "the " + what + " " + value + " is out of range (" + min + " to " + (count - 1) + ")");
        }

        void CheckTransition(FrolixData.cSlot slot)
        {
            int target = slot.artSetTransitionIndex;
            // Tested against both lists because the target's spawn data is read below, and the two
            // lengths may differ in faulty data. Returning avoids indexing past the end.
            if (target < 0 || target >= artSetCount || target >= inData.artSetData.Count)
            {
                Fault(slot, "the transition's art set " + target + " is out of range");
                return;
            }
            // Without this flag the stored order positions are ignored, so leftovers in them are
            // no fault.
            if (!slot.artSetUseDLOrder) return;
            if (slot.artSetDLOrderIndexes.Count != 2) { Fault(slot, "a transition needs exactly two difficulty list orders, not " + slot.artSetDLOrderIndexes.Count); return; }
            // The orders are counted in the target art set and not in the one that holds the slot,
            // as the positions refer to the art set being entered.
            int orders = inData.artSetData[target].listOfDifficultyListOrders.Count;
            foreach (int o in slot.artSetDLOrderIndexes)
                if (o < -1 || o >= orders) Fault(slot, "the transition's difficulty list order " + o + " is out of range (-1 to " + (orders - 1) + ")");
        }
    }

    /// <summary>
    /// Gives the names of the game objects behind the list's entries. Entries that are not alive
    /// are dropped before their game object is read, and a null list gives no names.
    /// </summary>
    private static IEnumerable<string> Pooled(ArtSetPrefabList? inList) =>
        inList == null ? Array.Empty<string>() : inList.frolixTagObjects.Where(t => t.IsAlive()).Select(t => t!.gameObject.name);
}
