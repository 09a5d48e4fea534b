namespace Critterfold;

/// <summary>A variant of a level for the days of its calendars: another bundle and scene, or an added scene.</summary>
[ChartColumn("IsAdditive", ChartColumnType.Bool)]
[ChartColumn("Priority", ChartColumnType.Int)]
[ChartRef("CalendarRefs", ChartReferenceKind.RowList, "CalendarChart")]
public class LevelOverrideDef : BundledDef
{
    public bool isAdditive;
    public string sceneName = "Missing";
    public string musicTrackID = "Missing";
    public List<string>? calendarRefs;
    public int priority;
    protected List<CalendarDef> _calendarDefs = new();

    public override void LoadEntry()
    {
        base.LoadEntry();
        isAdditive = LoadBool("IsAdditive");
        sceneName = LoadString("SceneName", "Missing");
        musicTrackID = LoadString("MusicTrack", "Missing");
        calendarRefs = LoadStringList("CalendarRefs");
        priority = LoadInt("Priority");
    }

    /// <summary>Without a calendar row, always; otherwise while at least one of its calendars applies.</summary>
    public bool IsAvailable
    {
        get
        {
            _calendarDefs = calendarRefs == null || calendarRefs.Count == 0
                ? new List<CalendarDef>()
                : CalendarChartData.GetDefsWithDefIDs(calendarRefs, false);
            if (_calendarDefs.Count == 0) return true;
            foreach (var c in _calendarDefs)
                if (c.IsAvailable) return true;
            return false;
        }
    }
}

[ChartSlot("levelOverrideChartData")]
public class LevelOverrideChartData : ChartDataObject<LevelOverrideDef, LevelOverrideChartData> { }
