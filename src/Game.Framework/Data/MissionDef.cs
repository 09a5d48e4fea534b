/*
 * Loads daily mission rows and serves the whole chart as one list. LoadEntry copies four cells as
 * ID text; objectives and reward are not looked up here, so users of a mission resolve the IDs
 * themselves. MissionList gathers the rows on first read and keeps them in per-host state until
 * ResetMissionList clears it.
 */
namespace Critterfold;

/// <summary>A daily mission: up to three objectives and the reward for all of them.</summary>
[ChartRef("ObjectiveARef", ChartReferenceKind.Row, "ObjectiveChart")]
[ChartRef("ObjectiveBRef", ChartReferenceKind.Row, "ObjectiveChart")]
[ChartRef("ObjectiveCRef", ChartReferenceKind.Row, "ObjectiveChart")]
[ChartRef("RewardRef", ChartReferenceKind.Row, "RewardChart")]
public class MissionDef : BaseDef
{
    protected string _objectiveADefID = "Missing";
    protected string _objectiveBDefID = "Missing";
    protected string _objectiveCDefID = "Missing";
    protected string _rewardDefID = "Missing";

    public override void LoadEntry()
    {
        base.LoadEntry();
        _objectiveADefID = LoadString("ObjectiveARef", "Missing");
        _objectiveBDefID = LoadString("ObjectiveBRef", "Missing");
        _objectiveCDefID = LoadString("ObjectiveCRef", "Missing");
        _rewardDefID = LoadString("RewardRef", "Missing");
    }

    public string ObjectiveADefID => _objectiveADefID;

    public string ObjectiveBDefID => _objectiveBDefID;

    public string ObjectiveCDefID => _objectiveCDefID;

    public string RewardDefID => _rewardDefID;
}

[ChartSlot("missionChartData")]
public class MissionChartData : ChartDataObject<MissionDef, MissionChartData>
{
    // The running host's values; each host starts from these initialisers.
    private sealed class HostStatics
    {
        public List<MissionDef>? _missionList;
    }

    private static HostStatics HS => HostState.Get<HostStatics>();

    private static List<MissionDef>? _missionList { get => HS._missionList; set => HS._missionList = value; }

    /// <summary>Every mission in chart order, built on first read and kept.</summary>
    public static List<MissionDef> MissionList
    {
        get
        {
            if (_missionList != null) return _missionList;
            // Filled locally and stored only when complete, so an exception midway leaves nothing
            // kept and the next read starts over. The stored list itself is handed out: a caller
            // that sorts or changes it changes it for later readers too.
            var list = new List<MissionDef>();
            foreach (var id in GetDefIDs())
                if (GetDefWithDefID(id, true) is { } mission) list.Add(mission);
            return _missionList = list;
        }
    }

    /// <summary>
    /// The next read builds a new list from the chart; a list handed out earlier stays as it was.
    /// </summary>
    internal static void ResetMissionList() => _missionList = null;
}
