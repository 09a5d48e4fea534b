/*
 * Defines the items a player can win, use or collect, and the rewards and chests that hand them
 * out. Each definition fills its fields in LoadEntry, after the base class has read its share of
 * the row, and the chart class beside it provides the lookup by ID. A chest refers to rewards, and
 * a reward refers to a vehicle, character or lure by ID only, resolving it through that item's
 * chart when a caption, icon or message is read. Those lookups can give null, so the readers fall
 * back to an empty text or a bare count. Chest draws also depend on the player's profile, which
 * decides what counts as owned.
 */
using System.Globalization;

namespace Critterfold;

/// <summary>
/// The numbers are the values of the chart's RewardType column, which is cast without a check.
/// Renumbering a member changes the meaning of existing rows, and a number not listed here ends in
/// the default branches of RewardDef.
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

/// <summary>A vehicle: start speed, shield, water survival, its stat and an optional friend override.</summary>
public class VehicleDef : PurchasableDef
{
    protected int _extraStartSpeed;
    protected int _shield;
    protected bool _canSurviveWater;
    /// <summary>
    /// Until LoadEntry runs, this and the stat hold a reference whose resolver returns null, so a
    /// vehicle made in code can be read without a null check on the reference itself.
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
    /// A bundle ID of "truck" gives "Vehicles/truck"; a vehicle whose row was not loaded gives
    /// "Vehicles/Missing".
    /// </summary>
    public string PrefabPath => "Vehicles/" + _bundleID;

    /// <summary>
    /// The placeholder ID is caught before Def is read, so a vehicle without a stat gives null
    /// without a lookup.
    /// </summary>
    public PimboStatDef? Stat => _stat.DefID == "Missing" ? null : _stat.Def;

    /// <summary>
    /// Being a pirate ship is not a column of the vehicle row but membership in a list chart entry,
    /// looked up again on each read. When that list does not exist the answer is false.
    /// </summary>
    public bool IsPirateShip => ListChartData.GetListWithDefID(ListDefDefines.PIRATESHIPS)?.Contains(defID) ?? false;

    /// <summary>The description with the extra start speed as {0} and the shield as {1}.</summary>
    public override string GetLocalizedDescription() =>
        LocalizationChartData.FormatText(base.GetLocalizedDescription(), _localizedDescriptionID, new object?[] { _extraStartSpeed, _shield });

    public int ExtraStartSpeed => _extraStartSpeed;

    public int Shield => _shield;

    public string BundleID => _bundleID;

    public bool CanSurviveWater => _canSurviveWater;

    public LazyDef<BunzoFriendDef> BunzoFriendOverride => _bunzoFriendOverride;
}

public class VehicleChartData : ChartDataObject<VehicleDef, VehicleChartData> { }

public static class VehicleDefDefines
{
    public const string CRUISER = "926";
    public const string COPCAR = "927";
    public const string MELON = "928";
}

/// <summary>A lure: the type of character it attracts and the track object that shows it.</summary>
public class AttractorDef : PurchasableDef
{
    protected PimboType _targetType;
    protected string _trackObjectPrefabName = "Missing";

    public override void LoadEntry()
    {
        base.LoadEntry();
        // The cell's number is cast unchecked, so it has to match a value of PimboType.
        _targetType = (PimboType)LoadInt("PimboType");
        _trackObjectPrefabName = LoadString("TrackObjectPrefabName", "Missing");
    }

    public PimboType TargetType => _targetType;

    public string TrackObjectPrefabName => _trackObjectPrefabName;
}

public class AttractorChartData : ChartDataObject<AttractorDef, AttractorChartData> { }

public class PowerupDef : BaseDef
{
    protected string _trackObjectPrefabName = "Missing";
    protected float _duration;
    protected float _var1;
    protected float _var2;
    protected float _spawnChance;
    /// <summary>
    /// Holds the ID of an image, not the image or its path; the caller resolves it. It reads
    /// "Missing" on a definition that never went through LoadEntry.
    /// </summary>
    protected string _iconDefID = "Missing";

    public override void LoadEntry()
    {
        base.LoadEntry();
        _trackObjectPrefabName = LoadString("TrackObjectPrefabName", "Missing");
        _duration = LoadFloat("Duration");
        _var1 = LoadFloat("Var1");
        _var2 = LoadFloat("Var2");
        _spawnChance = LoadFloat("SpawnChance");
        _iconDefID = LoadString("IconImageRef", "Missing");
    }

    public string TrackObjectPrefabName => _trackObjectPrefabName;
    public float Duration => _duration;
    public float Var1 => _var1;
    public float Var2 => _var2;
    public float SpawnChance => _spawnChance;
    public string IconDefID => _iconDefID;
}

public class PowerupChartData : ChartDataObject<PowerupDef, PowerupChartData> { }

public static class PowerupDefDefines
{
    public const string MULTIPLIER = "1084";
    public const string SPRINGSHOES = "1085";
    public const string MAGNET = "1086";
    public const string SHIELD = "1087";
    public const string TRACTORBEAM = "1088";
    public const string SPEEDBOOST = "2442";
    public const string EGG = "2703";
}

public class CollectibleDef : BaseDef
{
    protected string _iconDefID = "Missing";
    protected string _trackObjectPrefabName = "Missing";

    public override void LoadEntry()
    {
        base.LoadEntry();
        _iconDefID = LoadString("IconImageRef", "Missing");
        // Only the prefab's name is kept; nothing here checks that such a prefab exists.
        _trackObjectPrefabName = LoadString("TrackObjectPrefabName", "Missing");
    }

    public string IconDefID => _iconDefID;
    public string TrackObjectPrefabName => _trackObjectPrefabName;
}

public class CollectibleChartData : ChartDataObject<CollectibleDef, CollectibleChartData> { }

public static class CollectibleDefDefines
{
    public const string ICECREAMSANDWICH = "1031";
    public const string CUPCAKE = "1032";
    public const string CHURRO = "1033";
    public const string SUNDAE = "1034";
    public const string POPCORN = "1035";
    public const string COOKIE = "1036";
    public const string CAKE = "1037";
    public const string VALENTINE = "1040";
    public const string SNOWCONE = "1041";
    public const string FIREWORK = "1042";
    public const string PRESENT = "1043";
    public const string EGG = "1044";
    public const string POPSICLE = "1045";
    public const string PUMPKIN = "1046";
    public const string CORNUCOPIA = "1047";
    public const string ICECREAM = "1048";
    public const string CLOVER = "1049";
}

/// <summary>What a mission, achievement, chest, journey sign or gift code pays out.</summary>
public class RewardDef : BaseDef
{
    protected int _quantity;
    protected RewardType _rewardType;
    protected string _attractorDefID = "Missing";
    protected string _pimboDefID = "Missing";
    protected string _vehicleDefID = "Missing";

    /// <summary>
    /// The constructor below removes the implicit parameterless one, so this keeps it possible to
    /// create an empty reward and fill it with LoadEntry.
    /// </summary>
    public RewardDef() { }

    /// <summary>A reward made in code; the item ID goes to the field of the reward's type.</summary>
    public RewardDef(int inQuantity, RewardType inRewardType, string inItemDefID, string inDefID)
    {
        _quantity = inQuantity;
        _rewardType = inRewardType;
        // Currencies and keys have no item, so for them inItemDefID is dropped and all three item
        // fields stay "Missing". Verify is not run on this path; it belongs to LoadEntry.
        switch (inRewardType)
        {
            case RewardType.Vehicle: _vehicleDefID = inItemDefID; break;
            case RewardType.Pimbo: _pimboDefID = inItemDefID; break;
            case RewardType.Attractor: _attractorDefID = inItemDefID; break;
        }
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
        // Has to come last, since it judges the type, quantity and item IDs read above.
        Verify();
    }

    // Only logs: the row loads either way.
    private void Verify()
    {
        string prefix = "***** Reward Chart Error " + defName + ": ";
        // Shared by the early returns and the normal end, so a lure or character row with both an
        // empty ID and a quantity of 0 logs two lines.
        void CheckQuantity()
        {
            if (_quantity <= 0) Dbg.LogError(prefix + "Quantity must be greater than 0!!! *****");
        }
        if (_rewardType == RewardType.Attractor && string.IsNullOrEmpty(_attractorDefID))
        {
            Dbg.LogError(prefix + "Reward type is Attractor and there is no Attractor Def ID Assigned!!! *****");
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
    /// This and the two properties below look the item up again on each read and can give null.
    /// Only the one matching the reward's type is meaningful, as the other IDs are normally unset.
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
    /// Depends on the type alone and needs no item lookup, so unlike IconDefID it still gives an
    /// icon when the item's ID does not resolve.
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
            // Zero counts as singular here but as plural in LocalizedName: for 0 suns this message
            // uses text "2103", while the caption uses the plural unit "1112".
            bool one = _quantity < 2;
            switch (_rewardType)
            {
                case RewardType.Pimbo: return Pimbo?.PimboName ?? "";
                case RewardType.Vehicle: return Vehicle?.GetLocalizedName(false) ?? "";
                // The lure is looked up only to confirm that it exists; its name is not part of
                // the message.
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
            string count = _quantity.ToString(CultureInfo.InvariantCulture);
            switch (_rewardType)
            {
                case RewardType.Attractor:
                    var lure = Attractor;
                    // Without a lure, a valid name ID or a non-empty text, the caption is the bare
                    // count, such as "x3".
                    if (lure == null || !isValidDefID(lure.localizedNameID)) return "x" + count;
                    var name = LocalizationChartData.Get(lure.localizedNameID, "");
                    if (name.Length == 0) return "x" + count;
                    // A quantity of 3 appends "x3" directly to the name; below 2 the name stands
                    // alone.
                    return _quantity >= 2 ? name + "x" + count : name;
                case RewardType.Pimbo: return Pimbo?.PimboName ?? "";
                case RewardType.Vehicle: return Vehicle?.GetLocalizedName(false) ?? "";
                case RewardType.Suns: return Amount(_quantity == 1 ? "1110" : "1112");
                case RewardType.PizzaSlices: return Amount(_quantity == 1 ? "1109" : "1111");
                case RewardType.Keys: return Amount(_quantity == 1 ? "1113" : "1108");
                default: return "x" + count;
            }
            // Puts the number before the unit in every language, so 5 suns read "5 " followed by
            // text "1112".
            string Amount(string inUnitID) => string.Format(CultureInfo.InvariantCulture, "{0} {1}", _quantity, LocalizationChartData.GetString(inUnitID));
        }
    }

    public int Quantity => _quantity;
    public RewardType RewardType => _rewardType;
    public string AttractorDefID => _attractorDefID;
    public string PimboDefID => _pimboDefID;
    public string VehicleDefID => _vehicleDefID;
}

public class RewardChartData : ChartDataObject<RewardDef, RewardChartData> { }

/// <summary>A chest: a weighted loot table of rewards and the draw that prefers what the player lacks.</summary>
public class TreasureChestDef : BaseDef
{
    /// <summary>Draws before the choice falls back to the qualifying entries directly.</summary>
    internal const int MaxDraws = 100;

    /// <summary>
    /// Each entry pairs a reward with its weight. Weights are relative and need not add up to 100.
    /// </summary>
    protected List<Tuple<LazyDef<RewardDef>, float>> _lootTable = new();

    public override void LoadEntry()
    {
        base.LoadEntry();
        // Starting from a new list keeps a second load from appending the same entries again.
        _lootTable = new List<Tuple<LazyDef<RewardDef>, float>>();
        foreach (var pair in LoadTupleListInt("RewardLootTable"))
            _lootTable.Add(new Tuple<LazyDef<RewardDef>, float>(new LazyDef<RewardDef>(pair.first, typeof(RewardChartData)), pair.second));
    }

    public List<Tuple<LazyDef<RewardDef>, float>> LootTable => _lootTable;

    /// <summary>
    /// Only characters and vehicles can be owned. Lures, currencies and keys are never owned, so
    /// one such reward in a table is enough for it to hold something the player lacks. Without a
    /// profile nothing counts as owned.
    /// </summary>
    private static bool IsOwned(RewardDef inReward)
    {
        var profile = UserInfoManager.instance;
        if (profile == null) return false;
        if (inReward.RewardType == RewardType.Pimbo) return profile.OwnsPimbo(inReward.PimboDefID);
        if (inReward.RewardType == RewardType.Vehicle)
        {
            // The inventory is compared with the lowered ID, so the reward's spelling of it may
            // differ in case.
            var id = inReward.VehicleDefID.ToLowerInvariant();
            foreach (var v in profile._vehicleInventory)
                if (v != null && v.defID == id) return true;
        }
        return false;
    }

    /// <summary>
    /// A reward drawn by weight, redrawn while it is missing or, when the table holds something the
    /// player lacks, while it is owned; nothing when no reward can come. Draws are bounded: after
    /// <see cref="MaxDraws"/> the choice is uniform among the qualifying entries of positive weight.
    /// </summary>
    public RewardDef? SelectReward(bool inAllowOwned)
    {
        if (_lootTable.Count == 0) return null;
        // A missing shop list becomes an empty one, which makes no vehicle eligible.
        var shopVehicles = ListChartData.GetListWithDefID(ListDefDefines.VEHICLESHOPITEMS) ?? new List<string>();
        var pimbos = PimboChartData.GetAvailablePimbos(true);

        // Both flags describe the table as a whole: anyEligible decides whether a draw takes place
        // at all, and anyUnowned decides whether owned rewards are redrawn.
        bool anyEligible = false, anyUnowned = false;
        foreach (var entry in _lootTable)
        {
            var reward = entry.first.Def;
            // A reward that does not resolve counts for neither flag, so a table of nothing but
            // such entries gives null below.
            if (reward == null) continue;
            bool eligible = reward.RewardType switch
            {
                RewardType.Pimbo => pimbos.Exists(p => p.defID == reward.PimboDefID.ToLowerInvariant()),
                RewardType.Vehicle => shopVehicles.Contains(reward.VehicleDefID),
                _ => true,
            };
            anyEligible |= eligible;
            anyUnowned |= !IsOwned(reward);
        }
        if (!anyEligible) return null;
        // inAllowOwned matters only when the player owns everything in the table. While one reward
        // is unowned, owned ones are rejected whatever its value.
        if (!anyUnowned && !inAllowOwned) return null;

        // Redrawing keeps the weights of the acceptable rewards in proportion: with weights 60, 30
        // and 10 and the first one owned, the other two come at 75% and 25%. The bound is needed
        // because the only unowned reward may have weight 0, and the loop might then never end.
        for (int draw = 0; draw < MaxDraws; draw++)
        {
            var reward = _lootTable.WeightedRandom()?.Def;
            if (reward == null) continue;
            // When everything is owned this test is off and the first reward that resolves is
            // taken.
            if (anyUnowned && IsOwned(reward)) continue;
            return reward;
        }

        // Applies the same ownership rule as the loop but ignores the size of the weights, so
        // entries of weight 30 and 10 are equally likely here. Entries of weight 0 stay out, which
        // can leave the list empty and the result null.
        var qualifying = new List<RewardDef>();
        foreach (var entry in _lootTable)
            if (entry.second > 0f && entry.first.Def is { } reward && !(anyUnowned && IsOwned(reward)))
                qualifying.Add(reward);
        return qualifying.Count == 0 ? null : qualifying[Random.Range(0, qualifying.Count)];
    }

    /// <summary>A type chosen uniformly, then a reward of it; owned characters left out.</summary>
    public RewardDef? SelectRewardEqualOddsForType()
    {
        // Groups the rewards by type and ignores the weights, so an entry of weight 0 can come
        // too. With three vehicles and one keys reward, the keys come half the time and each
        // vehicle one time in six.
        var byType = new List<(RewardType Type, List<RewardDef> Rewards)>();
        foreach (var entry in _lootTable)
        {
            var reward = entry.first.Def;
            if (reward == null) continue;
            // Ownership is tested for characters only; owned vehicles stay in. When all characters
            // are owned, their type gets no group and the remaining types share its odds.
            if (reward.RewardType == RewardType.Pimbo && IsOwned(reward)) continue;
            int i = byType.FindIndex(g => g.Type == reward.RewardType);
            if (i < 0) byType.Add((reward.RewardType, new List<RewardDef> { reward }));
            else byType[i].Rewards.Add(reward);
        }
        if (byType.Count == 0) return null;
        // A group is created together with its first reward, so it is never empty and the second
        // pick always has something to choose from.
        var group = byType[Random.Range(0, byType.Count)].Rewards;
        return group[Random.Range(0, group.Count)];
    }
}

public class TreasureChestChartData : ChartDataObject<TreasureChestDef, TreasureChestChartData> { }

public static class TreasureChestDefDefines
{
    public const string STANDARD = "2904";
    public const string PREMIUM = "2905";
    /// <summary>The chest behind the key advert.</summary>
    public const string FREEKEYSAD = "2907";
}
