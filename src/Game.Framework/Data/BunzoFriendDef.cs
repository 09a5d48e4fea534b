/*
 * Chart rows for friends, each tying a bundle, a localized name and a date window to a list of
 * characters. LoadEntry reads the cells and keeps the character list lazy, so the other chart's
 * rows are looked up when the list is used. The rarity grouping is built from that list on first
 * read, while the friend's own availability is worked out from the clock at each read.
 */
namespace Critterfold;

/// <summary>A friend character and the characters that can be met while it runs.</summary>
[ChartColumn("DateAdd", ChartColumnType.Date)]
[ChartColumn("DateRemove", ChartColumnType.Date)]
[ChartRef("LocalizedNameRef", ChartReferenceKind.Text)]
[ChartRef("PetsRefArray", ChartReferenceKind.RowList, "PimboChart")]
public class BunzoFriendDef : BundledDef
{
    protected string _localizationDefID = "Missing";
    /// <summary>
    /// Stands in until LoadEntry replaces it, so grouping by rarity on an unloaded row finds no
    /// characters instead of failing on null.
    /// </summary>
    protected LazyDefList<PimboDef> _pimboDefs = new(null, _ => new List<PimboDef>());
    protected long _dateAdd;
    protected long _dateRemove;
    protected Dictionary<Rarity, List<PimboDef>>? _pimboDefsByRarity;

    public override void LoadEntry()
    {
        base.LoadEntry();
        _localizationDefID = LoadString("LocalizedNameRef", "Missing");
        _pimboDefs = LoadLazyDefList<PimboDef, PimboChartData>("PetsRefArray");
        _dateAdd = LoadDate("DateAdd");
        // Moved to the end of its day so that the friend stays available through the removal date
        // itself.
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
            // These four keys exist even when no character has that rarity, so a caller can index
            // them and get an empty list.
            var map = new Dictionary<Rarity, List<PimboDef>>
            {
                [Rarity.Standard] = new(),
                [Rarity.Special] = new(),
                [Rarity.Rare] = new(),
                [Rarity.SuperRare] = new(),
            };
            foreach (var pimbo in _pimboDefs.Defs)
            {
                if (pimbo == null || !pimbo.IsAvailable) continue;
                var rarity = pimbo.Rarity;
                // A rarity outside the four seeded ones gets its key only here, with its first
                // available character, so look such a key up with TryGetValue.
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

    public bool IsAvailable => DateWindow.IsOpen(_dateAdd, _dateRemove, Clock.Now.Ticks);

    /// <summary>The localized name; the row's name without a name ID or without texts.</summary>
    public string PetName =>
        string.IsNullOrEmpty(_localizationDefID) || LocalizationChartData.instance == null
            ? defName
            : LocalizationChartData.GetString(_localizationDefID);
}

[ChartSlot("bunzoFriendChartData")]
public class BunzoFriendChartData : ChartDataObject<BunzoFriendDef, BunzoFriendChartData> { }

public static class BunzoFriendDefDefines
{
    /// <summary>The default friend.</summary>
    public const string TOBBIN = "2689";
    public const string TOBBIN_PIRATE = "2938";
    public const string TOBBIN_TRACKSTAR = "3050";
}
