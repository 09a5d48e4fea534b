/*
 * Holds one achievement row as seven text IDs, which LoadEntry copies from the chart columns and
 * the properties hand out read-only. The IDs are not resolved here: whoever needs the text,
 * objective or reward looks it up. The ChartRef attributes repeat the column names used in
 * LoadEntry, so renaming a column means changing both.
 */
namespace Critterfold;

/// <summary>An achievement with three tiers, each an objective and its reward.</summary>
[ChartRef("LocalizedName", ChartReferenceKind.Text)]
[ChartRef("TierAObjectiveRef", ChartReferenceKind.Row, "ObjectiveChart")]
[ChartRef("TierBObjectiveRef", ChartReferenceKind.Row, "ObjectiveChart")]
[ChartRef("TierCObjectiveRef", ChartReferenceKind.Row, "ObjectiveChart")]
[ChartRef("TierARewardRef", ChartReferenceKind.Row, "RewardChart")]
[ChartRef("TierBRewardRef", ChartReferenceKind.Row, "RewardChart")]
[ChartRef("TierCRewardRef", ChartReferenceKind.Row, "RewardChart")]
public class AchievementDef : BaseDef
{
    /// <summary>
    /// The same word is the starting value and the fallback given to LoadString, so readers should
    /// test for "Missing" rather than null.
    /// </summary>
    protected string _localizedNameID = "Missing";
    protected string _tierAObjectiveDefID = "Missing";
    protected string _tierBObjectiveDefID = "Missing";
    protected string _tierCObjectiveDefID = "Missing";
    protected string _tierARewardDefID = "Missing";
    protected string _tierBRewardDefID = "Missing";
    protected string _tierCRewardDefID = "Missing";

    /// <summary>
    /// The tiers are read independently, so a row may fill A and leave B and C at the fallback.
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

/// <summary>
/// Needs no body: the base class is given the row type and this table's own type.
/// </summary>
[ChartSlot("achievementChartData")]
public class AchievementChartData : ChartDataObject<AchievementDef, AchievementChartData> { }
