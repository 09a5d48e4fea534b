/*
 * Describes a payout as a type, a quantity and, for attractors, characters and vehicles, the ID of
 * the item in its own chart. Rows come in through LoadEntry, which ends with a check that only
 * logs, or a reward is built in code by the second constructor, which does not run that check. The
 * type decides which item ID counts; the icon and text properties switch on it and look the item
 * up in its chart on each read. Currencies have no item and take their icons and texts from fixed
 * IDs. Where an item can't be found, the icon and text properties fall back to an empty or
 * count-only text.
 */
using System.Globalization;

namespace Critterfold;

/// <summary>
/// Stored as integers in the chart and cast without a check. A number that is not listed here
/// reaches the default branches below, which give empty texts or just the count.
/// </summary>
public enum RewardType
{
    Attractor = 0,
    Pimbo = 10,
    Vehicle = 20,
    Suns = 30,
    PizzaSlices = 40,
    Keys = 50,
}

/// <summary>What a mission, achievement, chest, journey sign or gift code pays out.</summary>
[ChartColumn("Quantity", ChartColumnType.Int)]
[ChartColumn("RewardType", ChartColumnType.Int)]
[ChartRef("AttractorRef", ChartReferenceKind.Row, "AttractorChart")]
[ChartRef("PimboRef", ChartReferenceKind.Row, "PimboChart")]
[ChartRef("VehicleRef", ChartReferenceKind.Row, "VehicleChart")]
public class RewardDef : BaseDef
{
    protected int _quantity;
    protected RewardType _rewardType;
    /// <summary>
    /// Of the three item IDs only the one matching the reward type is read for icons and texts; the
    /// others normally stay "Missing".
    /// </summary>
    protected string _attractorDefID = "Missing";
    protected string _pimboDefID = "Missing";
    protected string _vehicleDefID = "Missing";

    /// <summary>
    /// Leaves the item IDs at "Missing" until LoadEntry fills them.
    /// </summary>
    public RewardDef() { }

    /// <summary>A reward made in code; the item ID goes to the field of the reward's type.</summary>
    public RewardDef(int inQuantity, RewardType inRewardType, string inItemDefID, string inDefID)
    {
        _quantity = inQuantity;
        _rewardType = inRewardType;
        // Suns, PizzaSlices and Keys have no case because they refer to no item, so inItemDefID is
        // dropped for them.
        switch (inRewardType)
        {
            case RewardType.Vehicle: _vehicleDefID = inItemDefID; break;
            case RewardType.Pimbo: _pimboDefID = inItemDefID; break;
            case RewardType.Attractor: _attractorDefID = inItemDefID; break;
        }
        // Set directly because no chart row supplies the ID of a reward made in code.
        defID = inDefID;
    }

    public override void LoadEntry()
    {
        base.LoadEntry();
        _quantity = LoadInt("Quantity");
        _rewardType = (RewardType)LoadInt("RewardType");
        _attractorDefID = LoadString("AttractorRef", "Missing");
        _pimboDefID = LoadString("PimboRef", "Missing");
        _vehicleDefID = LoadString("VehicleRef", "Missing");
        // Has to come last, as it tests the fields filled above.
        Verify();
    }

    // Only logs: the row loads either way.
    private void Verify()
    {
        string prefix = "***** Reward Chart Error " + defName + ": ";
        // A local function, so that the early exits and the normal end report a bad quantity with
        // the same prefix.
        void CheckQuantity()
        {
            if (_quantity <= 0) Dbg.LogError(prefix + "Quantity must be greater than 0!!! *****");
        }
        if (_rewardType == RewardType.Attractor && string.IsNullOrEmpty(_attractorDefID))
        {
            Dbg.LogError(prefix + "Reward type is Attractor and there is no Attractor Def ID Assigned!!! *****");
            // Called here because the return below skips the shared check at the end; a row with
            // both errors logs both.
            CheckQuantity();
            return;
        }
        if (_rewardType == RewardType.Pimbo && string.IsNullOrEmpty(_pimboDefID))
        {
            Dbg.LogError(prefix + "Reward type is Pimbo and there is no Pimbo Def ID Assigned!!! *****");
            CheckQuantity();
            return;
        }
        if (_rewardType == RewardType.Vehicle && string.IsNullOrEmpty(_vehicleDefID))
        {
            Dbg.LogError(prefix + "Reward type is Vehicle and there is no Vehicle Def ID Assigned!!! *****");
            return;
        }
        CheckQuantity();
    }

    /// <summary>
    /// These lookups run on each access and nothing is cached, so callers that need the item twice
    /// should keep it in a local. A null result means that the chart gave no such definition.
    /// </summary>
    private AttractorDef? Attractor => AttractorChartData.GetDefWithDefID(_attractorDefID, true);
    private PimboDef? Pimbo => PimboChartData.GetDefWithDefID(_pimboDefID, true);
    private VehicleDef? Vehicle => VehicleChartData.GetDefWithDefID(_vehicleDefID, true);

    /// <summary>The image ID of the large icon (for a character, its icon's bundle path).</summary>
    public string IconDefID => _rewardType switch
    {
        RewardType.Attractor => Attractor is { } lure ? (_quantity > 1 ? lure.BundleIconDefID ?? "" : lure.IconDefID) : "",
        RewardType.Pimbo => Pimbo?.IconPath ?? "",
        RewardType.Vehicle => Vehicle?.IconDefID ?? "",
        RewardType.Suns => ImageDefDefines.ICON_CURRENCY_PILEOFCOINS,
        RewardType.PizzaSlices => ImageDefDefines.ICON_CURRENCY_PILEOFEMERALDS,
        RewardType.Keys => ImageDefDefines.ICON_CURRENCY_KEYRING,
        _ => "",
    };

    /// <summary>
    /// Depends on the type alone, so no chart is searched and the icon is the same whichever item
    /// or quantity is paid out.
    /// </summary>
    public string SmallIconDefID => _rewardType switch
    {
        RewardType.Attractor => ImageDefDefines.ICON_ATTRACTOR_GENERIC,
        RewardType.Pimbo => ImageDefDefines.ICON_OUTFITGENERIC,
        RewardType.Vehicle => ImageDefDefines.ICON_VEHICLE_GENERIC,
        RewardType.Suns => ImageDefDefines.ICON_CURRENCY_COIN,
        RewardType.PizzaSlices => ImageDefDefines.ICON_CURRENCY_EMERALD,
        RewardType.Keys => ImageDefDefines.ICON_CURRENCY_KEY,
        _ => "",
    };

    /// <summary>The line shown when the reward is granted; the singular text below a quantity of 2.</summary>
    public string LocalizedMessage
    {
        get
        {
            // Zero and negative quantities also count as one here, unlike in LocalizedName, where
            // 0 takes the plural unit.
            bool one = _quantity < 2;
            switch (_rewardType)
            {
                // Characters and vehicles show their own name, whatever the quantity.
                case RewardType.Pimbo: return Pimbo?.PimboName ?? "";
                case RewardType.Vehicle: return Vehicle?.GetLocalizedName(false) ?? "";
                // The text is a generic one chosen by quantity; the attractor is looked up only to
                // give an empty message when it does not exist.
                case RewardType.Attractor: return Attractor == null ? "" : LocalizationChartData.GetString(one ? "2105" : "2101");
                case RewardType.Suns: return LocalizationChartData.GetString(one ? "2103" : "2107");
                case RewardType.PizzaSlices: return LocalizationChartData.GetString(one ? "2104" : "2102");
                case RewardType.Keys: return LocalizationChartData.GetString(one ? "2100" : "2106");
                default: return "";
            }
        }
    }

    /// <summary>The reward's caption; currency units are singular only for exactly 1.</summary>
    public string LocalizedName
    {
        get
        {
            // The invariant culture keeps the number's format the same on devices with different
            // regional settings.
            string count = _quantity.ToString(CultureInfo.InvariantCulture);
            switch (_rewardType)
            {
                case RewardType.Attractor:
                    var lure = Attractor;
                    // Without a usable name the caption is just the count, so a quantity of 3
                    // gives "x3".
                    if (lure == null || !isValidDefID(lure.localizedNameID)) return "x" + count;
                    var name = LocalizationChartData.Get(lure.localizedNameID, "");
                    if (name.Length == 0) return "x" + count;
                    // The count is attached without a space: a name "Lure" with quantity 3 gives
                    // "Lurex3", with quantity 1 just "Lure".
                    return _quantity >= 2 ? name + "x" + count : name;
                case RewardType.Pimbo: return Pimbo?.PimboName ?? "";
                case RewardType.Vehicle: return Vehicle?.GetLocalizedName(false) ?? "";
                // Only the unit text differs between the two IDs; the number is put in front by
                // Amount. A quantity of 5 takes text "1112" and gives "5", a space and that text.
                case RewardType.Suns: return Amount(_quantity == 1 ? "1110" : "1112");
                case RewardType.PizzaSlices: return Amount(_quantity == 1 ? "1109" : "1111");
                case RewardType.Keys: return Amount(_quantity == 1 ? "1113" : "1108");
                default: return "x" + count;
            }
            // Reads _quantity itself, so the caller passes only the ID of the unit text.
            string Amount(string inUnitID) => string.Format(CultureInfo.InvariantCulture, "{0} {1}", _quantity, LocalizationChartData.GetString(inUnitID));
        }
    }

    public int Quantity => _quantity;
    public RewardType RewardType => _rewardType;
    public string AttractorDefID => _attractorDefID;
    public string PimboDefID => _pimboDefID;
    public string VehicleDefID => _vehicleDefID;
}

[ChartSlot("rewardChartData")]
public class RewardChartData : ChartDataObject<RewardDef, RewardChartData> { }
