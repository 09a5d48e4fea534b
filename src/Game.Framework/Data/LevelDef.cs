namespace Critterfold;

public enum ELevelType
{
    WORLD = 0,
    MINIGAME = 1,
    DEN = 2,
    LOBBY = 3,
    TUTORIAL = 4,
    PARTY = 5,
    WORLDGAME = 6,
    QUEST = 7,
    QUEST_STAGING = 8,
    HIDEOUT = 9,
    PETPARTY = 10,
    SOCIAL_EXPANSE = 11,
    MAIN_MENU = 20,
    EDITOR = 50,
}

/// <summary>
/// A level: its bundle and scene, and calendar-driven overrides that replace them or add scenes.
/// The bundle and scene follow the calendars at every read.
/// </summary>
[ChartColumn("LevelType", ChartColumnType.Int)]
[ChartRef("CalendarRef", ChartReferenceKind.Row, "CalendarChart")]
[ChartRef("LocalizedName", ChartReferenceKind.Text)]
[ChartRef("LevelOverrideRefs", ChartReferenceKind.RowList, "LevelOverrideChart")]
public class LevelDef : BaseDef
{
    public string calendarRef = "Missing";
    protected string _bundleID = "Missing";
    protected string _sceneName = "Missing";
    public ELevelType levelType;
    public string tempImageBundleID = "Missing";
    public string localizedNameID = "Missing";
    public List<string>? levelOverrideRefs;
    protected List<LevelOverrideDef>? _levelOverrideDefs;

    public override void LoadEntry()
    {
        base.LoadEntry();
        calendarRef = LoadString("CalendarRef", "Missing");
        _bundleID = LoadString("BundleID", "Missing");
        _sceneName = LoadString("SceneName", "Missing");
        levelType = (ELevelType)LoadInt("LevelType");
        tempImageBundleID = LoadString("TempImageBundleID", "Missing");
        localizedNameID = LoadString("LocalizedName", "Missing");
        levelOverrideRefs = LoadStringList("LevelOverrideRefs");
    }

    /// <summary>The override rows named by the level, in their order; resolved once.</summary>
    public List<LevelOverrideDef> LevelOverrideDefs =>
        _levelOverrideDefs ??= levelOverrideRefs == null || levelOverrideRefs.Count == 0
            ? new List<LevelOverrideDef>()
            : LevelOverrideChartData.GetDefsWithDefIDs(levelOverrideRefs, false);

    /// <summary>The overrides that apply now, highest priority first; equal priorities keep their order.</summary>
    public List<LevelOverrideDef> CurrentOverrideDefs
    {
        get
        {
            var current = new List<LevelOverrideDef>();
            foreach (var o in LevelOverrideDefs)
                if (o.IsAvailable) current.Add(o);
            // OrderByDescending is stable: equal priorities keep their order.
            return current.OrderByDescending(o => o.priority).ToList();
        }
    }

    internal string _sceneNameRaw => _sceneName;

    public static int Sort_OverridePriority(LevelOverrideDef a, LevelOverrideDef b) => b.priority.CompareTo(a.priority);

    public string BundleID
    {
        get
        {
            foreach (var o in CurrentOverrideDefs)
                if (!o.isAdditive && !string.IsNullOrEmpty(o.bundleID)) return o.bundleID;
            return _bundleID;
        }
        set => _bundleID = value;
    }

    public string SceneName
    {
        get
        {
            foreach (var o in CurrentOverrideDefs)
                if (!o.isAdditive && !string.IsNullOrEmpty(o.sceneName)) return o.sceneName;
            return _sceneName;
        }
        set => _sceneName = value;
    }

    /// <summary>The scenes of the additive overrides that apply now and name a bundle, in order.</summary>
    public List<string> AdditiveSceneNames => Additive(o => o.sceneName);

    /// <summary>The bundles of the additive overrides that apply now, in order.</summary>
    public List<string> AdditiveBundleIDs => Additive(o => o.bundleID);

    private List<string> Additive(Func<LevelOverrideDef, string> inPick)
    {
        var result = new List<string>();
        foreach (var o in CurrentOverrideDefs)
            if (o.isAdditive && !string.IsNullOrEmpty(o.bundleID)) result.Add(inPick(o));
        return result;
    }

    /// <summary>Without a calendar that exists, always; otherwise while the calendar applies.</summary>
    public bool IsAvailable
    {
        get
        {
            if (!isValidDefID(calendarRef)) return true;
            var calendar = CalendarChartData.GetDefWithDefID(calendarRef, false);
            return calendar == null || calendar.IsAvailable;
        }
    }
}

[ChartSlot("levelChartData")]
public class LevelChartData : ChartDataObject<LevelDef, LevelChartData>
{
    public override string BundleRoot => "Levels/";

    /// <summary>The level whose scene, or whose override's scene, has the name; logged and nothing when none has.</summary>
    public static LevelDef? GetLevelDefWithSceneName(string? inSceneName)
    {
        var all = instance?.defList ?? new List<LevelDef>();
        foreach (var level in all)
            if (level != null && level._sceneNameRaw == inSceneName) return level;
        foreach (var level in all)
        {
            if (level == null) continue;
            foreach (var o in level.LevelOverrideDefs)
                if (o.sceneName == inSceneName) return level;
        }
        Dbg.LogError("Unable to find Level Def with level name " + inSceneName);
        return null;
    }
}

public static class LevelDefDefines
{
    /// <summary>The main menu: loaded at start and after the hub.</summary>
    public const string MAIN_MENU = "54";

    /// <summary>The 3D hub.</summary>
    public const string DAYCARE = "330";
}
