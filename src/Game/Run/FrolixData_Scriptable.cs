namespace Critterfold;

/// <summary>The spawn data: each art set's spawn lists, difficulty lists and orders, by art-set index.</summary>
public class FrolixData_Scriptable : ScriptableObject
{
    public bool showInfo;
    public List<FrolixData.cArtSetData> artSetData = new();

    /// <summary>Entries pointing past the art set's spawn lists become index 0, not inverted, chance 0 (logged).</summary>
    public void SanityCheckDifficultyList(int inArtSetIndex)
    {
        var data = artSetData[inArtSetIndex];
        int count = data.spawnList.Count;
        foreach (var list in data.difficultyLists)
            foreach (var e in list.spawnListData)
            {
                // An index equal to the count is out of range too, and so is a negative one.
                if (e.spawnListIndex >= 0 && e.spawnListIndex < count) continue;
                Dbg.LogError("Difficulty List: " + list.name + " Spawn List Index: " + e.spawnListIndex + " > " + count + " Setting To 0");
                e.spawnListIndex = 0;
                e.spawnListInverted = false;
                e.spawnListInvertedChance = 0;
            }
    }

    /// <summary>Order entries pointing past the art set's difficulty lists become 0 (logged).</summary>
    public void SanityCheckDifficultyListOrder(int inArtSetIndex)
    {
        var data = artSetData[inArtSetIndex];
        int count = data.difficultyLists.Count;
        foreach (var order in data.listOfDifficultyListOrders)
            for (int i = 0; i < order.difficultyListIndexes.Count; i++)
            {
                int index = order.difficultyListIndexes[i];
                if (index >= 0 && index < count) continue;
                Dbg.LogError("Diffculty List Order: " + order.name + " Difficulty List Index: " + index + " > " + count + " Setting To 0");
                order.difficultyListIndexes[i] = 0;
            }
    }

    /// <summary>Copies the selected spawn lists, difficulty lists and orders of a source art set into a target art set of this asset.</summary>
    public void CopyData(FrolixData_Scriptable inSource, bool[] inSpawnLists, bool[] inDifficultyLists, bool[] inOrders,
        int inSourceArtSet, int inTargetArtSet, bool inClear)
    {
        var src = inSource.artSetData[inSourceArtSet];
        var dst = artSetData[inTargetArtSet];
        if (inClear) dst.spawnList.Clear();
        for (int i = 0; i < src.spawnList.Count && i < inSpawnLists.Length; i++)
            if (inSpawnLists[i]) dst.spawnList.Add(new FrolixData.cSpawnList(src.spawnList[i]));
        if (inClear) dst.difficultyLists.Clear();
        for (int i = 0; i < src.difficultyLists.Count && i < inDifficultyLists.Length; i++)
            if (inDifficultyLists[i]) dst.difficultyLists.Add(new FrolixData.cDifficultyList(src.difficultyLists[i]));
        SanityCheckDifficultyList(inTargetArtSet);
        if (inClear) dst.listOfDifficultyListOrders.Clear();
        for (int i = 0; i < src.listOfDifficultyListOrders.Count && i < inOrders.Length; i++)
            if (inOrders[i]) dst.listOfDifficultyListOrders.Add(new FrolixData.cDifficultyListOrder(src.listOfDifficultyListOrders[i]));
        SanityCheckDifficultyListOrder(inTargetArtSet);
    }
}
