/*
 * Loads character outfit rows and works out which characters the game offers. A PimboDef keeps
 * most references as ID text and looks up type and rarity when asked, while the two overrides are
 * lazy references. PimboChartData derives the available characters from a list of friends, not
 * from its own rows, and keeps that result per host until ResetAvailablePimbos. Reward characters
 * come from a second list that is read again on each call.
 */
namespace Critterfold;

/// <summary>A character outfit: type, rarity, three stats, a shop entry and optional friend and companion overrides.</summary>
[ChartColumn("PersistAfterCapture", ChartColumnType.Bool)]
[ChartRef("InfoALocalizationRef", ChartReferenceKind.Text)]
[ChartRef("InfoBLocalizationRef", ChartReferenceKind.Text)]
[ChartRef("BioLocalizationRef", ChartReferenceKind.Text)]
[ChartRef("PimboTypeRef", ChartReferenceKind.Row, "PimboTypeChart")]
[ChartRef("RarityRef", ChartReferenceKind.Row, "RarityChart")]
[ChartRef("StatARef", ChartReferenceKind.Row, "PimboStatChart")]
[ChartRef("StatBRef", ChartReferenceKind.Row, "PimboStatChart")]
[ChartRef("StatCRef", ChartReferenceKind.Row, "PimboStatChart")]
[ChartRef("BunzoOverrideRef", ChartReferenceKind.Row, "BunzoChart")]
[ChartRef("BunzoFriendOverrideRef", ChartReferenceKind.Row, "BunzoFriendChart")]
public class PimboDef : PurchasableDef
{
    protected string _infoALocalizationDefID = "Missing";
    protected string _infoBLocalizationDefID = "Missing";
    protected string _bioLocalizationDefID = "Missing";
    /// <summary>
    /// Magenta is also what an absent or empty colour cell reads as, so a row without a colour
    /// looks the same before and after loading.
    /// </summary>
    protected Color _outfitClothColor = Color.magenta;
    protected string _pimboTypeDefID = "Missing";
    protected string _rarityDefID = "Missing";
    protected string _statADefID = "Missing";
    protected string _statBDefID = "Missing";
    protected string _statCDefID = "Missing";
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
        // Logging does not stop the load; the row stays in use with "-1" as its stat A.
        if (_statADefID == "-1") Dbg.LogError("Missing stat def ID!");
        // Only the ID is read now. The row in the other chart is looked up on first use, so
        // parsing this row does not depend on that chart. The lookup reads this row's cell again,
        // so the row's values must still be there by then.
        _bunzoOverride = LoadLazyDef<BunzoDef, BunzoChartData>("BunzoOverrideRef");
        _bunzoFriendOverride = LoadLazyDef<BunzoFriendDef, BunzoFriendChartData>("BunzoFriendOverrideRef");
        _persistAfterCapture = LoadBool("PersistAfterCapture");
    }

    /// <summary>
    /// Built from the bundle ID on each read: a bundle "Redshirt" gives "Pimbos/Redshirt/Icon".
    /// </summary>
    public string IconPath => "Pimbos/" + bundleID + "/Icon";

    public string PrefabPath => "Pimbos/" + bundleID + "/Prefab";

    /// <summary>
    /// Looked up in the type chart on each read. An ID without a row there gives Standard, so
    /// callers cannot tell a missing type from a standard one; PimboTypeDefID shows the raw ID.
    /// </summary>
    public PimboType PimboType => PimboTypeChartData.GetDefWithDefID(_pimboTypeDefID, true)?.PimboType ?? PimboType.Standard;

    /// <summary>
    /// Standard likewise stands for a rarity row that is not found.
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

[ChartSlot("pimboChartData")]
public class PimboChartData : ChartDataObject<PimboDef, PimboChartData>
{
    // The running host's values; each host starts from these initialisers.
    private sealed class HostStatics
    {
        /// <summary>
        /// Null means not computed yet; an empty list is a finished result and is not computed
        /// again.
        /// </summary>
        public List<PimboDef>? _availablePimbos;
    }

    private static HostStatics HS => HostState.Get<HostStatics>();

    /// <summary>
    /// Reads and writes go to the running host's state, so one host's list is not seen by another.
    /// </summary>
    private static List<PimboDef>? _availablePimbos { get => HS._availablePimbos; set => HS._availablePimbos = value; }

    /// <summary>The characters the friends of the available-friends list carry, each once, in order of first appearance; computed once.</summary>
    public static List<PimboDef> AvailablePimbos
    {
        get
        {
            // This is the kept list itself, not a copy. Callers that want to change it should take
            // the one from GetAvailablePimbos.
            if (_availablePimbos != null) return _availablePimbos;
            var result = new List<PimboDef>();
            // A list that is not found counts as empty, and the empty result is then kept. Reading
            // this before the charts are there therefore fixes an empty answer until the reset.
            foreach (var friendID in ListChartData.GetListWithDefID(ListDefDefines.AVAILABLEBUNZOFRIENDS) ?? new List<string>())
            {
                // A friend the chart lacks is skipped.
                var friend = BunzoFriendChartData.GetDefWithDefID(friendID, true);
                if (friend == null) continue;
                // Friends carrying A, B and then B, C give A, B, C. The add and remove dates
                // behind IsAvailable play no part here.
                foreach (var pimbo in friend.PimboDefs.Defs)
                    if (pimbo != null && !result.Contains(pimbo)) result.Add(pimbo);
            }
            return _availablePimbos = result;
        }
    }

    /// <summary>A new list: the available characters, plus the reward-only ones not yet in it when asked.</summary>
    public static List<PimboDef> GetAvailablePimbos(bool inIncludeRewardPimbos)
    {
        // Copied so that the reward characters added below do not end up in the kept list.
        var result = new List<PimboDef>(AvailablePimbos);
        if (!inIncludeRewardPimbos) return result;
        // With A, B available and a reward list of B, D, D the result is A, B, D: the check runs
        // against the growing result, so repeats within the reward list drop out as well.
        foreach (var id in ListChartData.GetListWithDefID(ListDefDefines.REWARDPIMBOS) ?? new List<string>())
            if (GetDefWithDefID(id, true) is { } pimbo && !result.Contains(pimbo)) result.Add(pimbo);
        return result;
    }

    /// <summary>The reward-only characters that exist in the chart, in list order (duplicates kept).</summary>
    public static List<PimboDef> GetRewardPimbos()
    {
        // Built anew on each call, so the caller may change it. Characters that are also in
        // AvailablePimbos are not left out.
        var result = new List<PimboDef>();
        foreach (var id in ListChartData.GetListWithDefID(ListDefDefines.REWARDPIMBOS) ?? new List<string>())
            if (GetDefWithDefID(id, true) is { } pimbo) result.Add(pimbo);
        return result;
    }

    /// <summary>
    /// Needed after the friend list, the friends or their characters change, since the kept list
    /// does not notice. The reward list needs no reset.
    /// </summary>
    internal static void ResetAvailablePimbos() => _availablePimbos = null;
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
