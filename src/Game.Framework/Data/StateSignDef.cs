/*
 * Loads a map location with its position, name ID, special flag and a reference to a reward. The
 * reward is held as a LazyDef, so the sign keeps an ID and reaches the definition through
 * RewardChartData when RewardDef is read.
 */
namespace Critterfold;

/// <summary>A location on the journey map with the reward it pays out.</summary>
[ChartColumn("IsSpecialReward", ChartColumnType.Bool)]
[ChartColumn("LocalMapPosition", ChartColumnType.Vector2)]
[ChartRef("RewardRef", ChartReferenceKind.Row, "RewardChart")]
[ChartRef("LocalizedName", ChartReferenceKind.Text)]
public class StateSignDef : BaseDef
{
    /// <summary>
    /// A placeholder that resolves to null, so RewardDef and RewardDefID can be read before
    /// LoadEntry replaces it.
    /// </summary>
    protected LazyDef<RewardDef> _rewardDef = new("Missing", _ => null);
    protected bool _isSpecialReward;
    protected Vector2 _localMapPosition;
    public string localizedNameID = "Missing";

    public override void LoadEntry()
    {
        base.LoadEntry();
        _rewardDef = LoadLazyDef<RewardDef, RewardChartData>("RewardRef");
        _isSpecialReward = LoadBool("IsSpecialReward");
        _localMapPosition = LoadVector2("LocalMapPosition");
        localizedNameID = LoadString("LocalizedName", "Missing");
    }

    /// <summary>
    /// Can be null, so callers have to handle a sign whose reward does not resolve.
    /// </summary>
    public RewardDef? RewardDef => _rewardDef.Def;

    public string RewardDefID => _rewardDef.DefID;

    public bool IsSpecialReward => _isSpecialReward;

    public Vector2 LocalMapPosition => _localMapPosition;
}

[ChartSlot("stateSignChartData")]
public class StateSignChartData : ChartDataObject<StateSignDef, StateSignChartData> { }
