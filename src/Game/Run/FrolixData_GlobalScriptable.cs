/*
 * Keeps the settings shared by all art sets and offers lookups over them by name, position, column
 * or object type. InitSettings fills the table of tunables from DefaultSettings, and GetSetting
 * and GetSettingByIndex then read from it, so the table has to be filled before tunables are
 * looked up. The lookups differ in how they report a miss: the tunable getters log and give null,
 * GetPrefabIndex gives -1, and the GetNameIndex overloads mostly fall back to 0. Records are
 * returned as they are stored, not as copies.
 */
namespace Critterfold;

/// <summary>The global track settings: art sets, the global object set, the start art sets, the named tunables and the chase path definitions.</summary>
public class FrolixData_GlobalScriptable : ScriptableObject
{
    public bool hideFrolixDataMenus;
    public bool loadStartArtSets;
    /// <summary>
    /// Positions in artSets. The validator wants at least one entry and also accepts -1.
    /// </summary>
    public List<int> startArtSetList = new();
    public float slowSpeedMax;
    public int currentSpawnListIndex;
    public int prevCurrentSpawnListIndex;
    public FrolixData.cArtSet globalPrefabs = new();
    public string artsetParentDir = "";
    public List<FrolixData.cArtSet> artSets = new();
    public string[] artSetDirs = Array.Empty<string>();
    public int artSetIndex;
    public string currentArtSet = "";
    public string[] globalFolders = Array.Empty<string>();
    public List<ColorType> colorTypes = new();
    public Color errorColor;
    /// <summary>
    /// Asks InitSettings to add missing rows to a table that already has some; InitSettings clears
    /// it afterwards.
    /// </summary>
    public bool updateSettingList;
    public List<FrolixData.cSetting> settings = new();
    public FrolixData.cRow laneTypes = new();
    /// <summary>
    /// The length of this list sets how many chase path entries the validator expects in a spawn
    /// list and in a cell.
    /// </summary>
    public List<FrolixData.cPetPathSettings> petPathSettings = new();
    public int currentPetPath;
    public int prevCurrentPetPath;
    public bool updateSettingsAtRunTime;
    public bool useArtSetDirs;
    public List<FrolixData.cBendValue> bends = new();

    /// <summary>The first tunable of that name; logs "No Setting: " + name and gives null when there is none.</summary>
    public FrolixData.cSetting? GetSetting(string inName)
    {
        // The match is exact and case-sensitive, and the first of two equal names wins. The record
        // returned is the one in the table, so changing it changes the setting for later readers,
        // and callers must be ready for null.
        foreach (var s in settings)
            if (s.settingName == inName) return s;
        Dbg.LogError("No Setting: " + inName);
        return null;
    }

    /// <summary>The tunable at that position; null (logged) outside the table.</summary>
    public FrolixData.cSetting? GetSettingByIndex(int inIndex)
    {
        if (inIndex >= 0 && inIndex < settings.Count) return settings[inIndex];
        Dbg.LogError("No Setting at index " + inIndex + " of " + settings.Count);
        return null;
    }

    /// <summary>
    /// Asks the same question as GetSetting but logs nothing, which suits InitSettings, where a
    /// missing name is expected.
    /// </summary>
    public bool CheckSettingListing(string inName) => settings.Exists(s => s.settingName == inName);

    public void InitArtSets() { }

    /// <summary>The named tunables with the values of new rows, in display order.</summary>
    public static IReadOnlyList<FrolixData.cSetting> DefaultSettings() => new[]
    {
        new FrolixData.cSetting("Avatar Settings"),
        new FrolixData.cSetting("Obstacle Collision", false),
        new FrolixData.cSetting("Start Speed", 20),
        new FrolixData.cSetting("Offset", 0f, 0f, 0f),
        FrolixData.cSetting.Space(5, "Avatar Settings"),
        new FrolixData.cSetting("Camera Settings"),
        new FrolixData.cSetting("Camera Ground Offset", 0f, 7f, -11f),
        new FrolixData.cSetting("Camera Elevated Offset", 0f, 9f, -14f),
        new FrolixData.cSetting("Camera Elevated Jump Offset", 0f, 13f, -15f),
        new FrolixData.cSetting("Camera Menu Position", 0f, 6.6f, -9.3f),
        new FrolixData.cSetting("Clamp Camera X", true),
        new FrolixData.cSetting("Camera Left Clamp", -3f),
        new FrolixData.cSetting("Camera Right Clamp", 3f),
        FrolixData.cSetting.Space(5, "Camera Settings"),
        new FrolixData.cSetting("Level Settings"),
        new FrolixData.cSetting("Damage Fog Start", 5f),
        new FrolixData.cSetting("Damage Fog End", 60f),
        new FrolixData.cSetting("Damage Fog Color", 133f / 255f, 101f / 255f, 158f / 255f, 1f),
        new FrolixData.cSetting("Create Tile Distance", 175),
        new FrolixData.cSetting("Destroy Tile Distance", 20),
        new FrolixData.cSetting("Destroy Spawn List Distance", 20),
        new FrolixData.cSetting("Y Offsets", "0,2,4,6,8,10,12,14", FrolixData.eSettingType.STRING_FLOAT_LIST),
        new FrolixData.cSetting("Arch Y Percents", "0,0.55,0.65,0.55,0", FrolixData.eSettingType.STRING_FLOAT_LIST),
        new FrolixData.cSetting("FlyingYPos", 15f),
        new FrolixData.cSetting("Flying Gem Distance", 75f),
        FrolixData.cSetting.Space(5, "Level Settings"),
        new FrolixData.cSetting("Physics Settings"),
        new FrolixData.cSetting("Gravity", -20f),
        new FrolixData.cSetting("Lane Change Distance", 6f),
        new FrolixData.cSetting("Jump Speed", 12f),
        new FrolixData.cSetting("Slide Distance", 10f),
        new FrolixData.cSetting("Elevated Distance", 1.25f),
        new FrolixData.cSetting("Splat Force", 0f, 10f, 15f),
        new FrolixData.cSetting("Unpause Speed", 2f),
        new FrolixData.cSetting("Jump To Fly Speed", 25f),
        new FrolixData.cSetting("Fly Speed", 45f),
        FrolixData.cSetting.Space(5, "Physics Settings"),
        new FrolixData.cSetting("Collision Settings"),
        new FrolixData.cSetting("Show Damage Collision", false),
        new FrolixData.cSetting("Show Model Collision", false),
        new FrolixData.cSetting("Show Body Collision", false),
        new FrolixData.cSetting("Show Body Colliders", false),
        new FrolixData.cSetting("Front Collider Size", 0.1f, 1f, 1f),
        new FrolixData.cSetting("Front Collider Pos", 0f, 1f, 1.5f),
        new FrolixData.cSetting("Side Colliders Size", 0.25f, 1f, 1f),
        new FrolixData.cSetting("Side Colliders Pos", 0.75f, 0.65f, 0.124f),
        FrolixData.cSetting.Space(5, "Collider Settings"),
        new FrolixData.cSetting("Input Settings"),
        new FrolixData.cSetting("Input X Magnitude", 50f),
        new FrolixData.cSetting("Input Y Magnitude", 50f),
        FrolixData.cSetting.Space(5, "Input Settings"),
    };

    /// <summary>Adds the missing named tunables, in order, when the table is empty or a refresh was asked for.</summary>
    public void InitSettings()
    {
        // A table with even one row is left alone unless the flag is set, so a partly filled table
        // is not completed by itself.
        if (settings.Count > 0 && !updateSettingList) return;
        // Matches by name and leaves existing rows untouched: a Gravity changed to -30 stays -30.
        // Missing rows go at the end, so in a table that holds just Gravity, "Avatar Settings"
        // becomes the second row. DefaultSettings builds new records on each call, so two tables
        // filled this way do not share them.
        foreach (var row in DefaultSettings())
            if (!CheckSettingListing(row.settingName)) settings.Add(row);
        updateSettingList = false;
    }

    /// <summary>The last position of the name in the current art set's template IDs ("Empty" read as "EMPTY"); -1 when absent.</summary>
    public int GetPrefabIndex(string inName)
    {
        if (inName == "Empty") inName = FrolixData.EmptyName;
        // An art set position outside the list gives the same -1 as an absent name, without a log
        // entry.
        if (artSetIndex < 0 || artSetIndex >= artSets.Count) return -1;
        // Searches from the end, so a name at positions 2 and 5 gives 5.
        return artSets[artSetIndex].prefabData.FindLastIndex(p => p.name == inName);
    }

    /// <summary>
    /// IndexOf gives -1 for an absent name, and Max turns that into 0. A result of 0 can therefore
    /// mean the first entry or no match.
    /// </summary>
    public int GetNameIndex(string inName, int inColumn) =>
        Math.Max(0, Array.IndexOf(globalPrefabs.GetSubfolderPrefabNames(inColumn, laneTypes), inName));

    public int GetNameIndex(string inName, string? inColumnName)
    {
        // There are three outcomes: -1 when there are no art sets, 0 when the column name is null
        // or unknown, and otherwise the position in that column's names. "Lane 2", for example, is
        // column 3. The result must be tested for -1 before it is used as an index.
        if (artSets.Count == 0) return -1;
        int column = inColumnName == null ? -1 : Array.IndexOf(FrolixData.laneNames, inColumnName);
        return column < 0 ? 0 : GetNameIndex(inName, column);
    }

    /// <summary>The name's position in the global set's first subfolder of that type; 0 when absent.</summary>
    public int GetNameIndex(string inName, FrolixData.eObjectTypes inType) =>
        GetSubfolder(inType) is { } folder ? Math.Max(0, Array.IndexOf(folder.prefabs, inName)) : 0;

    /// <summary>
    /// Gives the first folder of that type, or null when there is none; a second folder of the same
    /// type is not reached.
    /// </summary>
    public FrolixData.cSubFolder? GetSubfolder(FrolixData.eObjectTypes inType) => globalPrefabs.subFolders.Find(s => s.type == inType);

    /// <summary>The template definition ID whose constant is named by the object name in upper case; empty when there is none.</summary>
    public string GetDefIdFromDefines(string inName)
    {
        // The constant is found by reflection, so renaming one in PrefabsDefDefines breaks the
        // lookup without a compile error. "CU_Normal" looks for CU_NORMAL. The invariant upper
        // case keeps the result the same in cultures with other casing rules, such as Turkish.
        var field = typeof(PrefabsDefDefines).GetField(inName.ToUpperInvariant(),
            System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static);
        // GetRawConstantValue throws for a field that is not a constant, so IsLiteral has to be
        // tested first. A missing field, a static field that is not const and a constant that is
        // not a string all give an empty text.
        return field?.IsLiteral == true && field.GetRawConstantValue() is string s ? s : "";
    }
}
