/*
 * Extends the shop item with what a vehicle adds to a run: extra start speed, shield, water
 * survival, a stat and a friend override. LoadEntry lets the base class read the shop columns
 * first and then reads its own. The stat and the friend override are LazyDefs, resolved when asked
 * for. The description reuses the base text and fills in the speed and shield values.
 */
namespace Critterfold;

/// <summary>A vehicle: start speed, shield, water survival, its stat and an optional friend override.</summary>
[ChartColumn("ExtraStartSpeed", ChartColumnType.Int)]
[ChartColumn("Shield", ChartColumnType.Int)]
[ChartColumn("CanSurviveWater", ChartColumnType.Bool)]
[ChartRef("BunzoFriendOverrideRef", ChartReferenceKind.Row, "BunzoFriendChart")]
[ChartRef("StatRef", ChartReferenceKind.Row, "PimboStatChart")]
public class VehicleDef : PurchasableDef
{
    protected int _extraStartSpeed;
    protected int _shield;
    protected bool _canSurviveWater;
    /// <summary>
    /// Placeholders that resolve to null, so the properties work before LoadEntry has run.
    /// </summary>
    protected LazyDef<BunzoFriendDef> _bunzoFriendOverride = new("Missing", _ => null);
    protected LazyDef<PimboStatDef> _stat = new("Missing", _ => null);
    protected string _bundleID = "Missing";

    public override void LoadEntry()
    {
        base.LoadEntry();
        _extraStartSpeed = LoadInt("ExtraStartSpeed");
        _shield = LoadInt("Shield");
        _canSurviveWater = LoadBool("CanSurviveWater");
        _bunzoFriendOverride = LoadLazyDef<BunzoFriendDef, BunzoFriendChartData>("BunzoFriendOverrideRef");
        _stat = LoadLazyDef<PimboStatDef, PimboStatChartData>("StatRef");
        _bundleID = LoadString("BundleID", "Missing");
    }

    /// <summary>
    /// Built on each read; a row without a bundle ID gives "Vehicles/Missing", not null.
    /// </summary>
    public string PrefabPath => "Vehicles/" + _bundleID;

    /// <summary>
    /// The marker is tested first, so a vehicle without a stat gives null with no lookup of
    /// "Missing".
    /// </summary>
    public PimboStatDef? Stat => _stat.DefID == "Missing" ? null : _stat.Def;

    /// <summary>
    /// Membership comes from a list in the chart data, not from a column of the vehicle; a list
    /// that can't be found counts as not containing it.
    /// </summary>
    public bool IsPirateShip => ListChartData.GetListWithDefID(ListDefDefines.PIRATESHIPS)?.Contains(defID) ?? false;

    /// <summary>The description with the extra start speed as {0} and the shield as {1}.</summary>
    public override string GetLocalizedDescription() =>
        LocalizationChartData.FormatText(base.GetLocalizedDescription(), _localizedDescriptionID, new object?[] { _extraStartSpeed, _shield });

    public int ExtraStartSpeed => _extraStartSpeed;

    public int Shield => _shield;

    public string BundleID => _bundleID;

    public bool CanSurviveWater => _canSurviveWater;

    /// <summary>
    /// Hands out the reference itself, so the caller can read the ID or resolve the definition.
    /// </summary>
    public LazyDef<BunzoFriendDef> BunzoFriendOverride => _bunzoFriendOverride;
}

[ChartSlot("vehicleChartData")]
public class VehicleChartData : ChartDataObject<VehicleDef, VehicleChartData> { }

/// <summary>
/// IDs for naming particular vehicles in code; they have to match the chart data.
/// </summary>
public static class VehicleDefDefines
{
    public const string CRUISER = "926";
    public const string COPCAR = "927";
    public const string MELON = "928";
}
