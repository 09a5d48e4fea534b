/*
 * Describes characters, their types, rarities and stats, the companion models, and the friends
 * that carry characters. LoadEntry fills each row from named columns; links to other rows are kept
 * as text IDs or lazy references and resolved when a property needs them. Characters and friends
 * refer to each other, a character through its friend override and a friend through its carried
 * list. Two results are built on first read and kept: the chart-wide character list, which can be
 * reset, and each friend's grouping by rarity.
 */
namespace Critterfold;

/// <summary>
/// PimboTypeDef casts its "Type" column to this, so the numbers must match the chart. Standard also
/// serves as the fallback when a character's type row is not found.
/// </summary>
public enum PimboType
{
    Standard = 0,
    SuperHero = 1,
    Scientist = 2,
    Astronaut = 3,
    Officer = 4,
    ConstructionWorker = 5,
    Daredevil = 6,
    Pilot = 7,
    Scuba = 8,
    Pirate = 9,
    KungFu = 10,
    Robot = 11,
    Alien = 12,
    Special = 13,
}

/// <summary>
/// RarityDef casts its "Rarity" column to this. A new member also needs a starting bucket in
/// BunzoFriendDef.PimboDefsByRarity if callers are to find its key there when no character has it.
/// </summary>
public enum Rarity
{
    Standard = 0,
    Special = 1,
    Rare = 2,
    SuperRare = 3,
}

/// <summary>
/// Cast from the "PimboStatType" column; the values go up in fives, so a row holding 2 would load
/// as a number with no name.
/// </summary>
public enum PimboStatType
{
    AttractorDropChance = 0,
    SunMultiplier = 5,
    PowerupDuration = 10,
    PowerupDropChance = 15,
    StateSignDropChance = 20,
}

/// <summary>A character outfit: type, rarity, three stats, a shop entry and optional friend and companion overrides.</summary>
public class PimboDef : PurchasableDef
{
    protected string _infoALocalizationDefID = "Missing";
    protected string _infoBLocalizationDefID = "Missing";
    protected string _bioLocalizationDefID = "Missing";
    protected Color _outfitClothColor = Color.magenta;
    /// <summary>
    /// Holds the ID of a row in PimboTypeChartData, not the enum number; the PimboType property
    /// goes through that row. The rarity ID below works the same way.
    /// </summary>
    protected string _pimboTypeDefID = "Missing";
    protected string _rarityDefID = "Missing";
    protected string _statADefID = "Missing";
    protected string _statBDefID = "Missing";
    protected string _statCDefID = "Missing";
    /// <summary>
    /// Starts with a resolver that returns null, so the field itself is never null before LoadEntry
    /// replaces it.
    /// </summary>
    protected LazyDef<BunzoDef> _bunzoOverride = new("Missing", _ => null);
    protected LazyDef<BunzoFriendDef> _bunzoFriendOverride = new("Missing", _ => null);
    protected bool _persistAfterCapture;

    public override void LoadEntry()
    {
        base.LoadEntry();
        _infoALocalizationDefID = LoadString("InfoALocalizationRef", "Missing");
        _infoBLocalizationDefID = LoadString("InfoBLocalizationRef", "Missing");
        _bioLocalizationDefID = LoadString("BioLocalizationRef", "Missing");
        _outfitClothColor = LoadColor("OutfitClothColor");
        _pimboTypeDefID = LoadString("PimboTypeRef", "Missing");
        _rarityDefID = LoadString("RarityRef", "Missing");
        _statADefID = LoadString("StatARef", "Missing");
        _statBDefID = LoadString("StatBRef", "Missing");
        _statCDefID = LoadString("StatCRef", "Missing");
        // Logs and carries on: the ID stays "-1" and the rest of the row is still loaded.
        if (_statADefID == "-1") Dbg.LogError("Missing stat def ID!");
        // Kept as a lazy reference because the definition lives in another chart; looking it up
        // here would require that chart to be loaded first.
        _bunzoOverride = LoadLazyDef<BunzoDef, BunzoChartData>("BunzoOverrideRef");
        _bunzoFriendOverride = LoadLazyDef<BunzoFriendDef, BunzoFriendChartData>("BunzoFriendOverrideRef");
        _persistAfterCapture = LoadBool("PersistAfterCapture");
    }

    /// <summary>
    /// With a bundleID of "abc" this gives "Pimbos/abc/Icon"; the folder layout of the assets must
    /// follow the same pattern.
    /// </summary>
    public string IconPath => "Pimbos/" + bundleID + "/Icon";

    public string PrefabPath => "Pimbos/" + bundleID + "/Prefab";

    /// <summary>
    /// Takes two steps, from the stored ID to the type row and from there to its enum value. A row
    /// with Type 9 gives Pirate; an ID without a row gives Standard instead of failing. The lookup
    /// is repeated on each read.
    /// </summary>
    public PimboType PimboType => PimboTypeChartData.GetDefWithDefID(_pimboTypeDefID, true)?.PimboType ?? PimboType.Standard;

    /// <summary>
    /// Resolved like PimboType. The Standard fallback means a character with an unknown rarity ID
    /// is also grouped under Standard by BunzoFriendDef.
    /// </summary>
    public Rarity Rarity => RarityChartData.GetDefWithDefID(_rarityDefID, true)?.Rarity ?? Rarity.Standard;

    /// <summary>Within the add and remove dates, on the local clock.</summary>
    public bool IsAvailable => DateWindow.IsOpen(_dateAdd, _dateRemove, Clock.Now.Ticks);

    public string PimboName => GetLocalizedName(false);

    /// <summary>Stat A, B or C for the slots 0, 1, 2; empty text for any other slot.</summary>
    public string GetStatDefID(int inSlot) => inSlot switch
    {
        0 => _statADefID,
        1 => _statBDefID,
        2 => _statCDefID,
        _ => "",
    };

    public string InfoALocalizationDefID => _infoALocalizationDefID;

    public string InfoBLocalizationDefID => _infoBLocalizationDefID;

    public string BioLocalizationDefID => _bioLocalizationDefID;

    public string PimboTypeDefID => _pimboTypeDefID;

    public Color OutfitClothColor => _outfitClothColor;

    public string RarityDefID => _rarityDefID;

    public string StatADefID => _statADefID;

    public string StatBDefID => _statBDefID;

    public string StatCDefID => _statCDefID;

    public LazyDef<BunzoDef> BunzoOverride => _bunzoOverride;

    public LazyDef<BunzoFriendDef> BunzoFriendOverride => _bunzoFriendOverride;

    public bool PersistAfterCapture => _persistAfterCapture;
}

public class PimboChartData : ChartDataObject<PimboDef, PimboChartData>
{
    /// <summary>
    /// Null means not computed. An empty result is kept as well, so the list and friend charts
    /// should be loaded before the first read.
    /// </summary>
    private static List<PimboDef>? _availablePimbos;

    /// <summary>The characters the friends of the available-friends list carry, each once, in order of first appearance; computed once.</summary>
    public static List<PimboDef> AvailablePimbos
    {
        // Despite the name, no date is checked here: neither the friend's nor the character's
        // IsAvailable is consulted. If one friend carries A and B and the next B and C, the result
        // is A, B, C.
        get
        {
            if (_availablePimbos != null) return _availablePimbos;
            var result = new List<PimboDef>();
            // A list that is not found comes back as null and is treated as empty, so the loop
            // simply does not run.
            foreach (var friendID in ListChartData.GetListWithDefID(ListDefDefines.AVAILABLEBUNZOFRIENDS) ?? new List<string>())
            {
                // A friend the chart lacks is skipped.
                var friend = BunzoFriendChartData.GetDefWithDefID(friendID, true);
                if (friend == null) continue;
                // Entries can be null, so they are tested before being added; readers of the
                // result need no null check.
                foreach (var pimbo in friend.PimboDefs.Defs)
                    if (pimbo != null && !result.Contains(pimbo)) result.Add(pimbo);
            }
            return _availablePimbos = result;
        }
    }

    /// <summary>A new list: the available characters, plus the reward-only ones not yet in it when asked.</summary>
    public static List<PimboDef> GetAvailablePimbos(bool inIncludeRewardPimbos)
    {
        // Copying matters: the reward characters are appended below, and doing that on
        // AvailablePimbos itself would leave them in the kept list for later callers. It also
        // leaves the caller free to change the result.
        var result = new List<PimboDef>(AvailablePimbos);
        if (!inIncludeRewardPimbos) return result;
        // With A and B available and a reward list of B, D, D, the result is A, B, D, because the
        // duplicate test also sees the rewards added so far.
        foreach (var id in ListChartData.GetListWithDefID(ListDefDefines.REWARDPIMBOS) ?? new List<string>())
            if (GetDefWithDefID(id, true) is { } pimbo && !result.Contains(pimbo)) result.Add(pimbo);
        return result;
    }

    /// <summary>The reward-only characters that exist in the chart, in list order (duplicates kept).</summary>
    public static List<PimboDef> GetRewardPimbos()
    {
        // Built anew on each call from the reward list alone, so ResetAvailablePimbos has no
        // effect on it. A reward list of D, D gives D twice here.
        var result = new List<PimboDef>();
        foreach (var id in ListChartData.GetListWithDefID(ListDefDefines.REWARDPIMBOS) ?? new List<string>())
            if (GetDefWithDefID(id, true) is { } pimbo) result.Add(pimbo);
        return result;
    }

    /// <summary>
    /// Call this when the friend list, the friends or the characters are reloaded; otherwise
    /// AvailablePimbos keeps returning the earlier definitions.
    /// </summary>
    internal static void ResetAvailablePimbos() => _availablePimbos = null;
}

/// <summary>
/// A row that wraps a single enum value, letting characters refer to a type by definition ID rather
/// than by number.
/// </summary>
public class PimboTypeDef : BaseDef
{
    protected PimboType _pimboType;

    public override void LoadEntry()
    {
        base.LoadEntry();
        _pimboType = (PimboType)LoadInt("Type");
    }

    public PimboType PimboType => _pimboType;
}

public class PimboTypeChartData : ChartDataObject<PimboTypeDef, PimboTypeChartData> { }

/// <summary>
/// Plays the same part for rarity: PimboDef.Rarity finds this row by ID and reads the value from
/// it.
/// </summary>
public class RarityDef : BaseDef
{
    protected Rarity _rarity;

    public override void LoadEntry()
    {
        base.LoadEntry();
        _rarity = (Rarity)LoadInt("Rarity");
    }

    public Rarity Rarity => _rarity;
}

public class RarityChartData : ChartDataObject<RarityDef, RarityChartData> { }

/// <summary>One upgradable stat of a character or vehicle, with the prices of its four upgrades.</summary>
public class PimboStatDef : BaseDef
{
    protected PimboStatType _pimboStatType;
    protected float _value;
    protected string _localizationDefID = "Missing";
    protected string _powerupDefID = "Missing";
    protected string _attractorDefID = "Missing";
    /// <summary>
    /// Each cost is meaningful only together with the currency type of the same level, stored in
    /// the fields below; a price must be read as that pair.
    /// </summary>
    protected int _level1Cost, _level2Cost, _level3Cost, _level4Cost;
    protected CurrencyType _level1CostType, _level2CostType, _level3CostType, _level4CostType;

    /// <summary>
    /// Costs and currency types are taken as they stand in the chart, with no range check, and the
    /// enum casts accept undefined numbers.
    /// </summary>
    public override void LoadEntry()
    {
        base.LoadEntry();
        _pimboStatType = (PimboStatType)LoadInt("PimboStatType");
        _value = LoadFloat("Value");
        _localizationDefID = LoadString("LocalizationRef", "Missing");
        _powerupDefID = LoadString("PowerupRef", "Missing");
        _attractorDefID = LoadString("AttractorRef", "Missing");
        _level1Cost = LoadInt("Level1Cost");
        _level2Cost = LoadInt("Level2Cost");
        _level3Cost = LoadInt("Level3Cost");
        _level4Cost = LoadInt("Level4Cost");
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

public class PimboStatChartData : ChartDataObject<PimboStatDef, PimboStatChartData> { }

/// <summary>A model of the chasing companion.</summary>
public class BunzoDef : BundledDef
{
    public override void LoadEntry() => base.LoadEntry();

    /// <summary>
    /// The bundle ID ends the path here, with no "/Prefab" after it as characters and friends have,
    /// so "abc" gives "Bunzo/abc".
    /// </summary>
    public string PrefabPath => "Bunzo/" + bundleID;
}

public class BunzoChartData : ChartDataObject<BunzoDef, BunzoChartData> { }

/// <summary>A friend character and the characters that can be met while it runs.</summary>
public class BunzoFriendDef : BundledDef
{
    protected string _localizationDefID = "Missing";
    /// <summary>
    /// Before loading, the resolver supplies an empty list, so there are no carried characters
    /// rather than a null field.
    /// </summary>
    protected LazyDefList<PimboDef> _pimboDefs = new(null, _ => new List<PimboDef>());
    protected long _dateAdd;
    protected long _dateRemove;
    /// <summary>
    /// Kept per friend, and null until PimboDefsByRarity is first read. Nothing in this class
    /// clears it, so a character whose dates open later does not appear in it.
    /// </summary>
    protected Dictionary<Rarity, List<PimboDef>>? _pimboDefsByRarity;

    public override void LoadEntry()
    {
        base.LoadEntry();
        _localizationDefID = LoadString("LocalizedNameRef", "Missing");
        _pimboDefs = LoadLazyDefList<PimboDef, PimboChartData>("PetsRefArray");
        _dateAdd = LoadDate("DateAdd");
        // Only the removal date is passed through EndOfDay, so DateRemove returns the adjusted
        // value, not the one in the cell.
        _dateRemove = DateWindow.EndOfDay(LoadDate("DateRemove"));
    }

    public string PrefabPath => "BunzoFriends/" + bundleID + "/Prefab";

    public string IconPath => "BunzoFriends/" + bundleID + "/Icon";

    public string LocalizationDefID => _localizationDefID;

    public LazyDefList<PimboDef> PimboDefs => _pimboDefs;

    /// <summary>The carried characters that were available at the first read, by rarity; kept afterwards.</summary>
    public Dictionary<Rarity, List<PimboDef>> PimboDefsByRarity
    {
        get
        {
            if (_pimboDefsByRarity != null) return _pimboDefsByRarity;
            // The four known rarities get a list up front, so callers can index them without a key
            // check even when no character has that rarity.
            var map = new Dictionary<Rarity, List<PimboDef>>
            {
                [Rarity.Standard] = new(),
                [Rarity.Special] = new(),
                [Rarity.Rare] = new(),
                [Rarity.SuperRare] = new(),
            };
            foreach (var pimbo in _pimboDefs.Defs)
            {
                // Filters on the character's own dates only; the friend's IsAvailable plays no
                // part, so a friend outside its dates can still have filled groups.
                if (pimbo == null || !pimbo.IsAvailable) continue;
                var rarity = pimbo.Rarity;
                // Handles a rarity outside the four: a chart value of 7 casts to an unnamed Rarity
                // and gets its own list here instead of throwing for a missing key.
                if (!map.TryGetValue(rarity, out var list)) map[rarity] = list = new List<PimboDef>();
                list.Add(pimbo);
            }
            return _pimboDefsByRarity = map;
        }
    }

    public long DateAdd => _dateAdd;

    public long DateRemove => _dateRemove;

    /// <summary>Nothing fills it.</summary>
    public List<string>? PetDefIDs => null;

    /// <summary>
    /// Compared with the clock on each read, so the answer can change while the game runs, unlike
    /// the kept rarity groups.
    /// </summary>
    public bool IsAvailable => DateWindow.IsOpen(_dateAdd, _dateRemove, Clock.Now.Ticks);

    /// <summary>The localized name; the row's name without a name ID or without texts.</summary>
    public string PetName =>
        string.IsNullOrEmpty(_localizationDefID) || LocalizationChartData.instance == null
            ? defName
            : LocalizationChartData.GetString(_localizationDefID);
}

public class BunzoFriendChartData : ChartDataObject<BunzoFriendDef, BunzoFriendChartData> { }

/// <summary>
/// Each value has to equal a definition ID in the friend chart; IDs are compared as text, so they
/// are strings rather than numbers.
/// </summary>
public static class BunzoFriendDefDefines
{
    /// <summary>The default friend.</summary>
    public const string TOBBIN = "2689";
    public const string TOBBIN_PIRATE = "2938";
    public const string TOBBIN_TRACKSTAR = "3050";
}

/// <summary>
/// These name companion models, a separate definition type from the friends above, so the two sets
/// of IDs are not interchangeable.
/// </summary>
public static class BunzoDefDefines
{
    public const string BUNZO_NORMAL = "3000";
    public const string BUNZO_PIRATE = "3001";
}

/// <summary>The character rows that code names.</summary>
public static class PimboDefDefines
{
    /// <summary>Selected when the profile names no character.</summary>
    public const string STANDARD_REDSHIRT = "334";
    public const string BONUS_PINKSHIRT = "3748";
    public const string BONUS_YELLOWSHIRT = "3749";
    public const string PIRATE_COMMODOREPIMBO = "3776";
    public const string SPECIAL_BUNZOPIMBO = "3234";
    public const string SPECIAL_VAVERURIVARO = "3388";
    public const string REUSE_ME = "3389";
}
