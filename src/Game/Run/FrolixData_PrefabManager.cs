/*
 * Resolves a global object name to the object that stands for it in an art set or in the shared
 * global list. Both art-set lookups find the entry by name, then IsGlobal picks the branch: a
 * global entry uses only artsetData[0] and the shared list, any other uses the element at the
 * art-set index and that art set's own list. The index lookups answer 0 on a miss, the same value
 * as a match on the first element.
 */
namespace Critterfold;

/// <summary>The authoring table from global object names to each art set's object names; the game never loads it.</summary>
public class FrolixData_PrefabManager : ScriptableObject
{
    public List<FrolixData.cGlobalPrefabData> prefabData = new();

    public int GetPrefabIndexByName(string inName) => Math.Max(0, prefabData.FindIndex(p => p.name == inName));

    /// <summary>The art set's object name for the slot's global object; empty when it is unknown or not listed.</summary>
    public string GetArtSetPrefabNameByName(FrolixData_GlobalScriptable inSettings, FrolixData.cSlot inSlot)
    {
        // Cleared first, so an early return for an unknown name leaves the slot marked as not
        // global.
        inSlot.global = false;
        var entry = prefabData.Find(p => p.name == inSlot.globalPrefabName);
        if (entry == null) return "";
        if (!IsGlobal(inSettings, entry))
        {
            int a = inSettings.artSetIndex;
            // The entry's list and the settings' art sets are separate lists, so the index must
            // fit both.
            if (a < 0 || a >= entry.artsetData.Count || a >= inSettings.artSets.Count) return "";
            var name = entry.artsetData[a].name;
            return inSettings.artSets[a].prefabData.Exists(p => p.name == name) ? name : "";
        }
        if (entry.artsetData.Count == 0) return "";
        var globalName = entry.artsetData[0].name;
        inSlot.global = true;
        return inSettings.globalPrefabs.prefabData.Exists(p => p.name == globalName) ? globalName : "";
    }

    public int GetArtSetPrefabIndexByName(FrolixData_GlobalScriptable inSettings, int inArtSetIndex, string inName)
    {
        var entry = prefabData.Find(p => p.name == inName);
        if (entry == null) return 0;
        if (IsGlobal(inSettings, entry))
            return entry.artsetData.Count == 0 ? 0 : Math.Max(0, inSettings.globalPrefabs.prefabData.FindIndex(p => p.name == entry.artsetData[0].name));
        if (inArtSetIndex < 0 || inArtSetIndex >= entry.artsetData.Count || inArtSetIndex >= inSettings.artSets.Count) return 0;
        var name = entry.artsetData[inArtSetIndex].name;
        return Math.Max(0, inSettings.artSets[inArtSetIndex].prefabData.FindIndex(p => p.name == name));
    }

    /// <summary>
    /// The range check comes before the indexing, so a subfolder outside the list counts as not
    /// global.
    /// </summary>
    private static bool IsGlobal(FrolixData_GlobalScriptable s, FrolixData.cGlobalPrefabData e) =>
        e.subfolder >= 0 && e.subfolder < s.globalPrefabs.subFolders.Count && s.globalPrefabs.subFolders[e.subfolder].name == "Global";
}
