/*
 * Computes the value, display text, icon and upgrade price of one stat from its chart row and its
 * current level. Both constructors settle the row and the step per level once; after that only the
 * level changes, and only through AddLevel. The properties without a level argument pass the
 * current level to their AtLevel counterparts, which accept other levels too, so a next level can
 * be previewed without changing the stat. PimboStatManager reads the value as extra seconds for
 * power-up durations and as percent for bonus suns.
 */
using System.Globalization;

namespace Critterfold;

/// <summary>
/// One upgradable stat of a character (slot 0, 1 or 2 of its definition) or of a vehicle, at a level
/// from 1 to 5; its value grows by a fixed step per level.
/// </summary>
public class PimboStat
{
    public const int MaxLevel = 5;
    public const string SunIconDefID = "1050";

    private readonly string _pimboDefID;
    private readonly int _statSlot;
    private readonly PimboStatDef _statDef;
    private int _statLevel;
    private readonly int _valueMultiplier;

    /// <summary>A character's stat; the slot's stat definition must exist (callers check it).</summary>
    public PimboStat(string inPimboDefID, int inStatSlot, int inStatLevel)
    {
        // The level is stored as given, neither checked nor clamped, so the caller must keep it
        // within 1 to 5.
        _pimboDefID = inPimboDefID;
        _statSlot = inStatSlot;
        _statLevel = inStatLevel;
        var pimbo = PimboChartData.GetDefWithDefID(inPimboDefID, false);
        _statDef = PimboStatChartData.GetDefWithDefID(pimbo?.GetStatDefID(inStatSlot), false)
                   ?? throw new ArgumentException("No stat " + inStatSlot + " for character " + inPimboDefID);
        _valueMultiplier = MultiplierFor(_statDef.PimboStatType);
    }

    /// <summary>A stat at level 1 without a character: the vehicle's.</summary>
    public PimboStat(PimboStatDef inDef)
    {
        // The slot stays 0 here, so StatSlot alone does not tell a vehicle's stat from a
        // character's first one.
        _pimboDefID = "";
        _statDef = inDef;
        _statLevel = 1;
        _valueMultiplier = MultiplierFor(inDef.PimboStatType);
    }

    /// <summary>
    /// The step per level: 1 for durations, 5 for the other types.
    /// </summary>
    private static int MultiplierFor(PimboStatType inType) => inType == PimboStatType.PowerupDuration ? 1 : 5;

    public string PimboDefID => _pimboDefID;
    public int StatSlot => _statSlot;
    public PimboStatDef StatDef => _statDef;
    public int StatLevel => _statLevel;

    public float Value => GetValueAtLevel(_statLevel);

    /// <summary>
    /// Level 1 gives the row's value itself, hence the minus 1. With a row value of 10, level 3
    /// gives 10 + 5 * 2 = 20, or 12 for a duration.
    /// </summary>
    public float GetValueAtLevel(int inLevel) => _statDef.Value + _valueMultiplier * (inLevel - 1);

    public float NormalizedStatLevel => NormalizeStatLevel(_statLevel);

    /// <summary>
    /// Level 1 gives 0.2 rather than 0, and level 5 gives 1.
    /// </summary>
    public static float NormalizeStatLevel(int inStatLevel) => inStatLevel / 5.0f;

    public string LocalizedText => LocalizationChartData.GetString(_statDef.LocalizationDefID);

    public string GetUnformattedValueText() => _statDef.PimboStatType switch
    {
        PimboStatType.PowerupDuration or PimboStatType.StateSignDropChance => "+ {0} sec",
        _ => "+ {0}%",
    };

    public string ValueText => GetValueTextAtLevel(_statLevel);

    public string GetValueTextAtLevel(int inLevel) =>
        GetUnformattedValueText().Replace("{0}", GetValueAtLevel(inLevel).ToString("G", CultureInfo.InvariantCulture), StringComparison.Ordinal);

    /// <summary>
    /// Empty when the row is missing or the type has no icon here, so callers must handle an empty
    /// ID.
    /// </summary>
    public string IconDefID => _statDef.PimboStatType switch
    {
        PimboStatType.PowerupDuration => PowerupChartData.GetDefWithDefID(_statDef.PowerupDefID, false)?.IconDefID ?? "",
        PimboStatType.SunMultiplier => SunIconDefID,
        PimboStatType.AttractorDropChance => AttractorChartData.GetDefWithDefID(_statDef.AttractorDefID, false)?.IconDefID ?? "",
        _ => "",
    };

    public int UpgradeCost => GetUpgradeCostAtLevel(_statLevel);

    /// <summary>
    /// The price of leaving the given level: level 4 holds the cost of reaching 5. The -1 means no
    /// upgrade is on offer and must not be charged as a price.
    /// </summary>
    public int GetUpgradeCostAtLevel(int inLevel) => inLevel switch
    {
        1 => _statDef.Level1Cost,
        2 => _statDef.Level2Cost,
        3 => _statDef.Level3Cost,
        4 => _statDef.Level4Cost,
        _ => -1,
    };

    public CurrencyType UpgradeCurrencyType => GetUpgradeCurrencyTypeAtLevel(_statLevel);

    /// <summary>
    /// The fallback is a real currency, so it does not show that the stat is at the top; check
    /// IsMaxLevel or the cost for that.
    /// </summary>
    public CurrencyType GetUpgradeCurrencyTypeAtLevel(int inLevel) => inLevel switch
    {
        1 => _statDef.Level1CostType,
        2 => _statDef.Level2CostType,
        3 => _statDef.Level3CostType,
        4 => _statDef.Level4CostType,
        _ => CurrencyType.PizzaSlices,
    };

    public bool IsMaxLevel => _statLevel > 4;

    /// <summary>One level up, announced; the caller decides when the profile is saved.</summary>
    public void AddLevel(TransactionContext inTransactionContext)
    {
        if (_statLevel >= MaxLevel)
        {
            Dbg.LogError(string.Format(CultureInfo.InvariantCulture, "Stat {0} is already at max level!", _statDef.defName));
            return;
        }
        // Raised before the messages go out, so listeners read the new level and the item ID
        // carries it: slot 1 going from 2 to 3 ends in "_1_3". No currency is taken here.
        _statLevel++;
        CoreMessageManager.SendMessage(FrolixEventID.OnPimboStatLeveled, new PimboStatLeveledMessage(this));
        var itemId = string.Format(CultureInfo.InvariantCulture, "{0}_{1}_{2}", _pimboDefID, _statSlot, _statLevel);
        CoreMessageManager.SendMessage(FrolixEventID.OnItemAcquired,
            new ItemAcquiredMessage(AcquisitionType.Soft, inTransactionContext.ToString(), 1, itemId, ItemType.PimboStat, ""));
    }

    public string ToSaveString() => AppendSaveString(new System.Text.StringBuilder()).ToString();

    /// <summary>Writes <see cref="ToSaveString"/>'s text onto the end of a text the profile's save builds.</summary>
    public System.Text.StringBuilder AppendSaveString(System.Text.StringBuilder ioText) =>
        ioText.Append(_pimboDefID).Append(':').AppendInvariant(_statSlot).Append(':').AppendInvariant(_statLevel);

    public override string ToString() => ToSaveString();

    /// <summary>
    /// Adds the levels, not the values: levels 1, 3 and 5 give 9, and an empty list gives 0.
    /// </summary>
    public static int GetCombinedStatLevel(List<PimboStat> inStats)
    {
        int sum = 0;
        foreach (var s in inStats) sum += s.StatLevel;
        return sum;
    }
}
