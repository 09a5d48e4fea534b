/*
 * Describes objectives, daily missions and achievements as chart rows. Each row type overrides
 * LoadEntry, which runs the base loader, then copies named columns into protected fields that
 * read-only properties expose. Missions and achievements hold the IDs of their objectives and
 * rewards as text, so whoever uses them does the lookup. The mission chart also keeps a list of
 * its rows, built on first read and dropped by ResetMissionList.
 */
namespace Critterfold;

/// <summary>
/// The numbers are the data format: ObjectiveDef casts the "Action" column straight to this type.
/// Renumbering a member changes the meaning of existing rows, and the cast accepts undefined
/// numbers such as 7 without an error.
/// </summary>
public enum ObjectiveAction
{
    Distance = 0,
    Capture = 5,
    CaptureUnique = 6,
    CollectCoins = 10,
    Jump = 15,
    Slide = 20,
    UseLure = 25,
    PlayAs = 30,
    CollectItem = 35,
    UsePowerup = 40,
    CollectKeys = 45,
    CollectEmeralds = 46,
    CollectChests = 50,
    CollectSpeedBoost = 51,
    OpenChest = 55,
    OpenChestPremium = 60,
}

/// <summary>
/// Cast from the "Scope" column, so these numbers must stay in step with the chart too.
/// </summary>
public enum ObjectiveScope
{
    AllTime = 0,
    Day = 5,
    Round = 10,
    RoundExact = 15,
}

/// <summary>A counted goal, optionally limited to one definition (a character, a lure, a power-up...).</summary>
public class ObjectiveDef : BaseDef
{
    protected ObjectiveAction _action;
    protected ObjectiveScope _scope;
    protected int _requiredCount;
    protected string _localizedDescriptionID = "Missing";
    protected string? _filterObjectDefID;

    public override void LoadEntry()
    {
        base.LoadEntry();
        _action = (ObjectiveAction)LoadInt("Action");
        _scope = (ObjectiveScope)LoadInt("Scope");
        _requiredCount = LoadInt("Count");
        _localizedDescriptionID = LoadString("LocalizedDescription", "Missing");
        // The cell names the chart first; only the ID after it is used.
        var filter = LoadStringList("FilterObjectRef");
        // A cell read as two entries, a chart name and "334", gives "334"; a null list or a single
        // entry gives null, meaning no filter.
        _filterObjectDefID = filter != null && filter.Count >= 2 ? filter[1] : null;
    }

    /// <summary>
    /// Relies on isValidDefID rather than a null test, so an ID can be present in FilterObjectDefID
    /// and still not count as a filter.
    /// </summary>
    public bool HasFilter => isValidDefID(_filterObjectDefID);

    /// <summary>
    /// Only reports: a count of 0 or -3 is logged with the row's name, but the row keeps its value
    /// and stays usable.
    /// </summary>
    public void DoVerification()
    {
        if (_requiredCount <= 0)
            Dbg.LogError(string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0} as an invalid Required Count of {1}", defName, _requiredCount));
    }

    public ObjectiveAction Action => _action;

    public ObjectiveScope Scope => _scope;

    public int RequiredCount => _requiredCount;

    public string? FilterObjectDefID => _filterObjectDefID;

    public string LocalizedDescriptionID => _localizedDescriptionID;
}

public class ObjectiveChartData : ChartDataObject<ObjectiveDef, ObjectiveChartData> { }

public static class ObjectiveDefDefines
{
    public const string TEST_USELURE_APPLE = "975";
}

/// <summary>A daily mission: up to three objectives and the reward for all of them.</summary>
public class MissionDef : BaseDef
{
    /// <summary>
    /// An unloaded reference reads "Missing", not null, so a null check does not reveal an empty
    /// slot.
    /// </summary>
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

public class MissionChartData : ChartDataObject<MissionDef, MissionChartData>
{
    /// <summary>
    /// Null means not built yet; an empty list counts as built and is not computed again.
    /// </summary>
    private static List<MissionDef>? _missionList;

    /// <summary>Every mission in chart order, built on first read and kept.</summary>
    public static List<MissionDef> MissionList
    {
        get
        {
            // Callers receive the kept list itself, so adding to it or sorting it would change
            // what later readers see.
            if (_missionList != null) return _missionList;
            var list = new List<MissionDef>();
            foreach (var id in GetDefIDs())
                if (GetDefWithDefID(id, true) is { } mission) list.Add(mission);
            // Stored only once complete, so an exception in the loop leaves the field null and the
            // next read starts over.
            return _missionList = list;
        }
    }

    /// <summary>
    /// Needed after the chart's rows change, since the kept list would go on holding the old
    /// definitions. Lists already handed out are not altered.
    /// </summary>
    internal static void ResetMissionList() => _missionList = null;
}

/// <summary>An achievement with three tiers, each an objective and its reward.</summary>
public class AchievementDef : BaseDef
{
    protected string _localizedNameID = "Missing";
    protected string _tierAObjectiveDefID = "Missing";
    protected string _tierBObjectiveDefID = "Missing";
    protected string _tierCObjectiveDefID = "Missing";
    protected string _tierARewardDefID = "Missing";
    protected string _tierBRewardDefID = "Missing";
    protected string _tierCRewardDefID = "Missing";

    /// <summary>
    /// The tier letter is what pairs an objective with its reward: "TierBObjectiveRef" belongs with
    /// "TierBRewardRef". Keep both halves in step when adding or renaming a tier.
    /// </summary>
    public override void LoadEntry()
    {
        base.LoadEntry();
        _localizedNameID = LoadString("LocalizedName", "Missing");
        _tierAObjectiveDefID = LoadString("TierAObjectiveRef", "Missing");
        _tierBObjectiveDefID = LoadString("TierBObjectiveRef", "Missing");
        _tierCObjectiveDefID = LoadString("TierCObjectiveRef", "Missing");
        _tierARewardDefID = LoadString("TierARewardRef", "Missing");
        _tierBRewardDefID = LoadString("TierBRewardRef", "Missing");
        _tierCRewardDefID = LoadString("TierCRewardRef", "Missing");
    }

    public string LocalizedNameID => _localizedNameID;

    public string TierAObjectiveDefID => _tierAObjectiveDefID;

    public string TierBObjectiveDefID => _tierBObjectiveDefID;

    public string TierCObjectiveDefID => _tierCObjectiveDefID;

    public string TierARewardDefID => _tierARewardDefID;

    public string TierBRewardDefID => _tierBRewardDefID;

    public string TierCRewardDefID => _tierCRewardDefID;
}

public class AchievementChartData : ChartDataObject<AchievementDef, AchievementChartData> { }
