/*
 * Loads stat rows: what a stat affects, its value, and a price with a currency for each of four
 * upgrade levels. LoadEntry copies the cells into fields that the properties expose unchanged.
 * Text, power-up and attractor stay ID text, and the chart class adds nothing to the lookups it
 * inherits.
 */
namespace Critterfold;

/// <summary>
/// The numbers are what the chart's PimboStatType cells hold, so a new member needs an unused
/// number and existing ones must keep theirs.
/// </summary>
public enum PimboStatType
{
    AttractorDropChance = 0,
    SunMultiplier = 5,
    PowerupDuration = 10,
    PowerupDropChance = 15,
    StateSignDropChance = 20,
}

/// <summary>One upgradable stat of a character or vehicle, with the prices of its four upgrades.</summary>
[ChartColumn("PimboStatType", ChartColumnType.Int)]
[ChartColumn("Value", ChartColumnType.Float)]
[ChartColumn("Level1Cost", ChartColumnType.Int)]
[ChartColumn("Level2Cost", ChartColumnType.Int)]
[ChartColumn("Level3Cost", ChartColumnType.Int)]
[ChartColumn("Level4Cost", ChartColumnType.Int)]
[ChartColumn("Level1CostType", ChartColumnType.Int)]
[ChartColumn("Level2CostType", ChartColumnType.Int)]
[ChartColumn("Level3CostType", ChartColumnType.Int)]
[ChartColumn("Level4CostType", ChartColumnType.Int)]
[ChartRef("LocalizationRef", ChartReferenceKind.Text)]
[ChartRef("PowerupRef", ChartReferenceKind.Row, "PowerupChart")]
[ChartRef("AttractorRef", ChartReferenceKind.Row, "AttractorChart")]
public class PimboStatDef : BaseDef
{
    protected PimboStatType _pimboStatType;
    protected float _value;
    protected string _localizationDefID = "Missing";
    protected string _powerupDefID = "Missing";
    protected string _attractorDefID = "Missing";
    /// <summary>
    /// Cost and cost type belong together by level number: _level2Cost is an amount in the currency
    /// _level2CostType.
    /// </summary>
    protected int _level1Cost, _level2Cost, _level3Cost, _level4Cost;
    protected CurrencyType _level1CostType, _level2CostType, _level3CostType, _level4CostType;

    public override void LoadEntry()
    {
        base.LoadEntry();
        // The cast does not check the number; an absent column reads -1, which no member has.
        _pimboStatType = (PimboStatType)LoadInt("PimboStatType");
        _value = LoadFloat("Value");
        _localizationDefID = LoadString("LocalizationRef", "Missing");
        _powerupDefID = LoadString("PowerupRef", "Missing");
        _attractorDefID = LoadString("AttractorRef", "Missing");
        // An absent cost column reads -1, not 0, so code that charges a price must not take a
        // negative one for an amount.
        _level1Cost = LoadInt("Level1Cost");
        _level2Cost = LoadInt("Level2Cost");
        _level3Cost = LoadInt("Level3Cost");
        _level4Cost = LoadInt("Level4Cost");
        // The currency is cast unchecked as well, and an absent column gives the value -1.
        _level1CostType = (CurrencyType)LoadInt("Level1CostType");
        _level2CostType = (CurrencyType)LoadInt("Level2CostType");
        _level3CostType = (CurrencyType)LoadInt("Level3CostType");
        _level4CostType = (CurrencyType)LoadInt("Level4CostType");
    }

    public PimboStatType PimboStatType => _pimboStatType;
    public float Value => _value;
    public string LocalizationDefID => _localizationDefID;
    public string PowerupDefID => _powerupDefID;
    public string AttractorDefID => _attractorDefID;
    public int Level1Cost => _level1Cost;
    public int Level2Cost => _level2Cost;
    public int Level3Cost => _level3Cost;
    public int Level4Cost => _level4Cost;
    public CurrencyType Level1CostType => _level1CostType;
    public CurrencyType Level2CostType => _level2CostType;
    public CurrencyType Level3CostType => _level3CostType;
    public CurrencyType Level4CostType => _level4CostType;
}

/// <summary>
/// Passing itself as the second type argument gives this chart its own typed lookups, separate from
/// those of the other charts.
/// </summary>
[ChartSlot("pimboStatChartData")]
public class PimboStatChartData : ChartDataObject<PimboStatDef, PimboStatChartData> { }
