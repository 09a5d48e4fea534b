/*
 * Holds the plain records from which the track's levels are built, with the small rules needed to
 * fill, copy and read them. The records point at one another by list position or by name and not
 * by object reference, so reordering or renaming an entry changes what the stored numbers and
 * names lead to, and FrolixDataValidator checks those links. A cSetting keeps its value in a
 * member picked by its type, and float lists stay as text until they are parsed. Chase paths are
 * lists of AIInstruction steps, whose columns are turned into runner lanes by
 * ConvertDataColumnToLaneIndex.
 */
using System.Globalization;

namespace Critterfold;

/// <summary>
/// The track's level data records: art sets, spawn lists of rows of seven cells, difficulty lists and
/// their orders, chase paths and the named tunables. Fields keep their stored order. The run reads these
/// records and never changes them; the editing operations serve the content tool.
/// </summary>
public static partial class FrolixData
{
    /// <summary>The seven columns of a row; columns 1, 3 and 5 are the runnable lanes.</summary>
    public static readonly string[] laneNames = { "Left Border", "Lane 1", "Half Lane 1", "Lane 2", "Half Lane 2", "Lane 3", "Right Border" };

    /// <summary>The length of one row along the track, in world units.</summary>
    public const int defaultRowLength = 5;

    /// <summary>
    /// Stands for "no object" wherever an object name is stored. It is compared exactly, so "Empty"
    /// does not match until GetPrefabIndex rewrites it.
    /// </summary>
    public const string EmptyName = "EMPTY";

    /// <summary>
    /// The type decides which member of a cSetting counts: INT, POPUP and SPACE use iValue, STRING
    /// and STRING_FLOAT_LIST use sValue, and HEADER has nothing but its name. The numbers are
    /// written out, so a new entry with an unused number leaves the existing values as they are.
    /// </summary>
    public enum eSettingType { INT = 0, FLOAT = 1, VECTOR2 = 2, VECTOR3 = 3, STRING = 4, POPUP = 5, BOOL = 6, HEADER = 7, COLOR = 8, SPACE = 9, STRING_FLOAT_LIST = 10, END = 11 }

    public enum eObjectTypes { OBSTACLE = 0, OBJECT = 1, WALL = 2, BACKGROUND = 3, TILE = 4, GLOBAL = 5, EMPTY = 6, END = 7 }

    public enum eEnvironmentType { NONE = 0, ACTIVATE = 1, DEACTIVATE = 2, ARTSET_TRANSITION = 3 }

    public enum eEnvironmentTriggerScope { FIRSTONEONLY = 0, ONCE_ALLSPAWNED = 1, SPAWNLIST = 2, DIFFICULTYLIST = 3, GLOBAL = 4 }

    public enum eBendTypes { SINGLE = 0, CUSTOM = 1, RANDOM = 2, SEQUENTIAL = 3, END = 4 }

    [Serializable]
    public class cArtSetPrefabDefData
    {
        public string name = "";
        public string defId = "";

        public cArtSetPrefabDefData() { }
        public cArtSetPrefabDefData(string inName, string inDefId) { name = inName; defId = inDefId; }
    }

    [Serializable]
    public class cSubFolder
    {
        public string name = "";
        /// <summary>
        /// A new folder starts with EMPTY at position 0. The name lookups give 0 for an absent
        /// name, which therefore lands on EMPTY as long as this entry stays first.
        /// </summary>
        public string[] prefabs = { EmptyName };
        public eObjectTypes type;

        public cSubFolder() { }
        public cSubFolder(string inName, eObjectTypes inType) { name = inName; type = inType; }

        /// <summary>
        /// Builds a new array with the name at the end, without looking for duplicates. An array
        /// fetched earlier through GetPrefabNames keeps its old length and does not show the new
        /// name.
        /// </summary>
        public void Add(string inName) => prefabs = prefabs.Append(inName).ToArray();

        /// <summary>
        /// Hands out the folder's own array and not a copy, so writing to an element changes the
        /// folder.
        /// </summary>
        public string[] GetPrefabNames() => prefabs;
    }

    /// <summary>One named tunable; the member that holds the value follows <see cref="type"/>.</summary>
    [Serializable]
    public class cSetting
    {
        /// <summary>
        /// Keeps a spacer's name apart from the header with the same title. InitSettings skips
        /// names already in the table, so without the prefix the spacer after "Camera Settings"
        /// would be taken for the header and left out.
        /// </summary>
        public const string SpacePrefix = "SPACE - ";

        public string settingName = "";
        public int iValue;
        public float fValue;
        public Vector2 v2Value;
        public Vector3 v3Value;
        public string sValue = "";
        public string[] popupList = Array.Empty<string>();
        public bool bValue;
        public Color color;
        public eSettingType type;

        public cSetting() { }
        public cSetting(string inName) { settingName = inName; type = eSettingType.HEADER; }
        /// <summary>
        /// The literal's type picks the overload and with it the member: 20 is stored in iValue as
        /// INT, while 20f is stored in fValue as FLOAT. A reader has to use the same member,
        /// because the other one stays 0.
        /// </summary>
        public cSetting(string inName, int inValue) { settingName = inName; iValue = inValue; type = eSettingType.INT; }
        public cSetting(string inName, float inValue) { settingName = inName; fValue = inValue; type = eSettingType.FLOAT; }
        public cSetting(string inName, float x, float y) { settingName = inName; v2Value = new Vector2(x, y); type = eSettingType.VECTOR2; }
        public cSetting(string inName, float x, float y, float z) { settingName = inName; v3Value = new Vector3(x, y, z); type = eSettingType.VECTOR3; }
        /// <summary>
        /// The number of floats picks the type: one gives FLOAT, two VECTOR2, three VECTOR3 and
        /// four COLOR.
        /// </summary>
        public cSetting(string inName, float r, float g, float b, float a) { settingName = inName; color = new Color(r, g, b, a); type = eSettingType.COLOR; }
        public cSetting(string inName, string inValue) { settingName = inName; sValue = inValue; type = eSettingType.STRING; }
        /// <summary>
        /// Takes the type as given, which lets text such as "0,2,4" be marked STRING_FLOAT_LIST
        /// instead of STRING. Nothing here checks that the type fits a text value.
        /// </summary>
        public cSetting(string inName, string inValue, eSettingType inType) { settingName = inName; sValue = inValue; type = inType; }
        /// <summary>
        /// The chosen option is kept as a position in iValue and is not checked against the list.
        /// The array is kept by reference, so a later change to it by the caller shows here.
        /// </summary>
        public cSetting(string inName, int inIndex, string[] inPopupList) { settingName = inName; iValue = inIndex; popupList = inPopupList; type = eSettingType.POPUP; }
        public cSetting(string inName, bool inValue) { settingName = inName; bValue = inValue; type = eSettingType.BOOL; }

        /// <summary>A spacer of the given height, stored as "SPACE - " + title.</summary>
        public static cSetting Space(int inHeight, string inTitle) =>
            new() { settingName = SpacePrefix + inTitle, iValue = inHeight, type = eSettingType.SPACE };

        /// <summary>Copies the name, the type and every value but the colour.</summary>
        public void CopyData(cSetting inSetting)
        {
            settingName = inSetting.settingName;
            type = inSetting.type;
            iValue = inSetting.iValue;
            fValue = inSetting.fValue;
            v2Value = inSetting.v2Value;
            v3Value = inSetting.v3Value;
            sValue = inSetting.sValue;
            // Cloned so that the two settings do not share one options array. A null list in the
            // source would throw here, which is why the field starts as an empty array.
            popupList = (string[])inSetting.popupList.Clone();
            bValue = inSetting.bValue;
        }

        /// <summary>The numbers of a comma-separated list, read with "." as the decimal point whatever the culture; an item that is no number is logged and left out.</summary>
        public float[] GetFloatListArray()
        {
            // Split on an empty text gives one empty item, which would be logged as a bad number.
            // Leaving early makes empty or null text mean an empty list.
            if (string.IsNullOrEmpty(sValue)) return Array.Empty<float>();
            var items = sValue.Split(',');
            var result = new List<float>(items.Length);
            foreach (var item in items)
            {
                // A skipped item moves the later ones down: "1,x,3" gives 1 and 3, with 3 at
                // position 1. Code that reads the result by position depends on the text holding
                // numbers throughout.
                if (TryParseFloat(item, out var f)) result.Add(f);
                else Dbg.LogError("Setting " + settingName + ": '" + item + "' is not a number");
            }
            return result.ToArray();
        }

        /// <summary>
        /// Accepts surrounding spaces, a sign and an exponent, so " 0.55" gives 0.55 and "1e3"
        /// gives 1000. NaN and infinities can parse but are refused by the finite test, so outValue
        /// means something only when the result is true. The validator uses this same test, which
        /// keeps its verdict in step with GetFloatListArray.
        /// </summary>
        public static bool TryParseFloat(string inText, out float outValue) =>
            float.TryParse(inText.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out outValue) && float.IsFinite(outValue);
    }

    /// <summary>
    /// Defines one chase path. The validator expects a matching entry in the petPathAI of a spawn
    /// list and in the petPathData of a cell, so adding or removing a definition means resizing
    /// those lists too.
    /// </summary>
    [Serializable]
    public class cPetPathSettings
    {
        public string name = "";
        public Color color;
        public bool active;
        public bool askForInput;
        public bool jumpObstacle;
        public bool slideObstacle;

        public cPetPathSettings() { }
        public cPetPathSettings(string inName, Color inColor) { name = inName; color = inColor; }
    }

    [Serializable]
    public class cBendValue
    {
        public string name = "";
        public int index;
        public Vector2 bend;

        public cBendValue() { }
        public cBendValue(string inName, int inIndex, float x, float y) { name = inName; index = inIndex; bend = new Vector2(x, y); }

        public Vector2 GetBend() => bend;
    }

    [Serializable]
    public class cPetPathData
    {
        /// <summary>In a spawn list's first row: the chase path starts in this column.</summary>
        public bool petPath;
        public AIAction aiAction;

        public cPetPathData() { }
        public cPetPathData(cPetPathData inData) { petPath = inData.petPath; aiAction = inData.aiAction; }
    }

    [Serializable]
    public class cPetPathAI
    {
        public string name = "";
        public List<AIInstruction> AIInstructions = new();

        public cPetPathAI() { }
        public cPetPathAI(string inName) { name = inName; }
        /// <summary>
        /// The new list gets its own steps because AIInstruction is a struct, so editing the copy
        /// leaves the source path alone.
        /// </summary>
        public cPetPathAI(cPetPathAI inPath) { name = inPath.name; AIInstructions = new List<AIInstruction>(inPath.AIInstructions); }
    }

    [Serializable]
    public class cDifficultyListSpawnListData
    {
        /// <summary>
        /// A position in the spawn lists of the art set that owns the difficulty list. It must be
        /// at least 0, as there is no "none" value.
        /// </summary>
        public int spawnListIndex;
        public bool spawnListInverted;
        /// <summary>
        /// A fraction from 0 to 1, both ends allowed by the validator.
        /// </summary>
        public float spawnListInvertedChance;

        public cDifficultyListSpawnListData() { }
        public cDifficultyListSpawnListData(int inIndex, bool inInverted, float inChance)
        {
            spawnListIndex = inIndex;
            spawnListInverted = inInverted;
            spawnListInvertedChance = inChance;
        }
        /// <summary>
        /// Copies through the constructor above, so a field added to this record must also be
        /// passed there or copies will lose it.
        /// </summary>
        public cDifficultyListSpawnListData(cDifficultyListSpawnListData inData) : this(inData.spawnListIndex, inData.spawnListInverted, inData.spawnListInvertedChance) { }
    }

    [Serializable]
    public class cDifficultyListOrderData
    {
        public int index;
        public int endDistance;
        public int totalDistance;

        public cDifficultyListOrderData() { }
        public cDifficultyListOrderData(int inIndex, int inEndDistance, int inTotalDistance) { index = inIndex; endDistance = inEndDistance; totalDistance = inTotalDistance; }
    }

    [Serializable]
    public class cArtSetTransitionListOrder
    {
        public string name = "";
        public int artSetToTransitionToo;
        public bool rename;
        public List<cDifficultyListOrderData> listOrder = new();

        public cArtSetTransitionListOrder() { }
        public cArtSetTransitionListOrder(string inName, int inArtSetIndex)
        {
            name = inName;
            artSetToTransitionToo = inArtSetIndex;
            // Starts the order with one entry whose index and distances are 0. The parameterless
            // constructor leaves the list empty.
            listOrder.Add(new cDifficultyListOrderData());
        }
    }

    [Serializable]
    public class cArtSetPrefabData
    {
        public string name = "";
        public int subFolderIndex;

        public cArtSetPrefabData() { }
        public cArtSetPrefabData(string inName, int inSubFolderIndex) { name = inName; subFolderIndex = inSubFolderIndex; }
    }

    [Serializable]
    public class cGlobalPrefabData
    {
        public string name = "";
        public int index;
        public int subfolder;
        public string subfolderName = "";
        public List<cArtSetPrefabData> artsetData = new();
        public bool showArtsetPrefabs;
        public string prevName = "";
        public bool rename;

        public cGlobalPrefabData() { }
        public cGlobalPrefabData(string inName, int inIndex, int inSubfolder, string inSubfolderName)
        {
            name = inName;
            index = inIndex;
            subfolder = inSubfolder;
            subfolderName = inSubfolderName;
        }

        /// <summary>
        /// The number goes into the new record's subFolderIndex and has nothing to do with this
        /// record's own index. Repeated names are added again.
        /// </summary>
        public void AddPrefab(string inName, int inIndex) => artsetData.Add(new cArtSetPrefabData(inName, inIndex));
    }
}

/// <summary>The move a chased character makes at a chase path step.</summary>
public enum AIAction { NONE = 0, RIGHT = 1, LEFT = 2, JUMP = 3, SLIDE = 4 }

/// <summary>One step of a chase path; a value copied, never shared.</summary>
[Serializable]
public struct AIInstruction
{
    /// <summary>
    /// Null in a default AIInstruction, since the struct sets no initial value; the constructors
    /// fill it.
    /// </summary>
    public string instructionName;
    /// <summary>The column (0 to 6) of the step.</summary>
    public int instructionLane;
    /// <summary>Distance from the start of the spawn list (row × 5).</summary>
    public int instructionDistance;
    public int instructionRelativeDistance;
    public AIAction instructionAction;

    public const string InvalidColumnError = "AI Instruction has invalid instruction Distance and cannot convert it from data column to lane index";

    public AIInstruction(string inName, int inLane, int inDistance, int inRelativeDistance, AIAction inAction)
    {
        instructionName = inName;
        instructionLane = inLane;
        instructionDistance = inDistance;
        instructionRelativeDistance = inRelativeDistance;
        instructionAction = inAction;
    }

    /// <summary>A step at a distance in lane 0, named "Test".</summary>
    public AIInstruction(int inDistance, AIAction inAction) : this("Test", 0, inDistance, 0, inAction) { }

    /// <summary>
    /// Returning a struct copies its fields, so the caller can change the result without touching
    /// this step.
    /// </summary>
    public AIInstruction MakeCopy() => this;

    /// <summary>The runner lane of a spawn-list column (1, 3, 5 give 0, 1, 2); any other column is logged and kept.</summary>
    public static int ConvertDataColumnToLaneIndex(int inColumn)
    {
        // Columns 0 and 6 are borders, and 2 and 4 are half lanes, so none of them has a runner
        // lane. A kept column can look like a lane: column 2 comes back as 2, the number column 5
        // gives, and the log is what tells them apart.
        switch (inColumn)
        {
            case 1: return 0;
            case 3: return 1;
            case 5: return 2;
            default:
                Dbg.LogError(InvalidColumnError);
                return inColumn;
        }
    }
}
