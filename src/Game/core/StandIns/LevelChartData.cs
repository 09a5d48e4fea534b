// Temporary: the level chart until the chart issues replace it: level rows set in code, starting with
// the main-menu level "54" and the hub level "330" of the built-in stand-in levels.
namespace Critterfold;

/// <summary>
/// Keeps level definitions in memory by definition ID and hands out the stored object itself, so a
/// change to a returned LevelDef shows to later lookups. The static constructor fills the table
/// before the first access and subscribes to EngineLoop.hostStarted. Each host start then drops the
/// rows that callers added and builds the two defaults anew.
/// </summary>
public static class LevelDefDefines
{
    public const string MAIN_MENU = "54";
    public const string DAYCARE = "330";
}

public static class LevelChartData
{
    public const string TableName = "LevelChart";

    private static readonly Dictionary<string, LevelDef> s_rows = new(StringComparer.Ordinal);

    static LevelChartData()
    {
        AddDefaultRows();
        EngineLoop.hostStarted += () =>
        {
            s_rows.Clear();
            AddDefaultRows();
        };
    }

    private static void AddDefaultRows()
    {
        SetRow(LevelDefDefines.MAIN_MENU, BuiltInScenes.MainMenuBundleID, BuiltInScenes.MainMenu, ELevelType.MAIN_MENU);
        SetRow(LevelDefDefines.DAYCARE, BuiltInScenes.HubBundleID, BuiltInScenes.Hub, ELevelType.WORLD);
    }

    /// <summary>
    /// An existing row with the same ID is replaced by a new object, while earlier holders keep the
    /// old one. The scene name must not be null, as it is lowered here.
    /// </summary>
    public static LevelDef SetRow(string inDefID, string inBundleID, string inSceneName, ELevelType inType)
    {
        var row = new LevelDef
        {
            defID = inDefID, defName = inSceneName, lowerDefName = inSceneName.ToLowerInvariant(),
            BundleID = inBundleID, SceneName = inSceneName, levelType = inType,
        };
        s_rows[inDefID] = row;
        return row;
    }

    public static LevelDef? GetDefWithDefID(string? inDefID, bool inShowErrors = true)
    {
        // A missing ID gives null either way; inShowErrors only decides whether the reason is
        // logged.
        if (!string.IsNullOrEmpty(inDefID) && s_rows.TryGetValue(inDefID, out var row)) return row;
        if (inShowErrors)
        {
            if (string.IsNullOrEmpty(inDefID)) Dbg.LogError("GetDefWithDefID: Undefined DefID NULL");
            else if (inDefID == "-1") Dbg.LogError("GetDefWithDefID: Undefined DefID (-1)");
            else Dbg.LogError("Unable to find DefID: " + inDefID + " on " + TableName);
        }
        return null;
    }
}
