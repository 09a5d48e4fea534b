namespace Critterfold;

/// <summary>Named lists of definition IDs ("Refs") and of plain strings ("Strings").</summary>
[ChartSlot("listChartData")]
public class ListChartData : ChartDataObject<ListDef, ListChartData>
{
    /// <summary>The list's references, or nothing when the list is missing.</summary>
    public static List<string>? GetListWithDefID(string? inDefID) => GetDefWithDefID(inDefID, true)?.refs;

    /// <summary>The list's strings, or nothing when the list is missing.</summary>
    public static List<string>? GetStringListWithDefID(string? inDefID) => GetDefWithDefID(inDefID, true)?.strings;

    /// <summary>The localized text of each reference, in order.</summary>
    public static List<string> GetLocalizedStringsFromListWithDefID(string? inDefID)
    {
        var texts = new List<string>();
        var refs = GetListWithDefID(inDefID);
        if (refs == null) return texts;
        foreach (var id in refs) texts.Add(LocalizationChartData.GetString(id));
        return texts;
    }

    /// <summary>The definitions the lookup finds for the list's references, in order; the others are logged and skipped.</summary>
    public static List<T> GetGenericListWithDefID<T>(Func<string, T?> inLookup, string? inDefID) where T : BaseDef
    {
        var defs = new List<T>();
        var refs = GetListWithDefID(inDefID);
        if (refs == null) return defs;
        foreach (var id in refs)
        {
            var def = inLookup(id);
            if (def != null) defs.Add(def);
            else Dbg.LogError("Passed in Dictionary does not contain Def with ID: " + id + " for generic list with ID: " + inDefID);
        }
        return defs;
    }
}

/// <summary>
/// One named list. "Refs" is the chart name the references belong to followed by the IDs, separated
/// by "&amp;"; "Strings" is separated by "|". A cell "-1" or an absent column gives an empty list.
/// </summary>
[ChartRef("LocalizedNameRef", ChartReferenceKind.Text)]
[ChartRef("Refs", ChartReferenceKind.ChartRefs)]
public class ListDef : BaseDef
{
    public string localizedNameID = "Missing";
    public string refsChart = "-1";
    public List<string> refs = new();
    public List<string> strings = new();

    public override void LoadEntry()
    {
        base.LoadEntry();
        localizedNameID = LoadString("LocalizedNameRef", "Missing");
        refs = LoadStringList("Refs") ?? new List<string>();
        if (refs.Count > 0)
        {
            refsChart = refs[0];
            refs.RemoveAt(0);
        }
        strings = LoadStringList("Strings", "|") ?? new List<string>();
    }
}

/// <summary>The definition IDs of the named lists.</summary>
public static class ListDefDefines
{
    public const string BUNDLES_UNIMPORTANT = "38";
    public const string ATTRACTORSHOPITEMS = "801";
    public const string VEHICLESHOPITEMS = "939";
    public const string ACHIEVEMENTS = "989";
    public const string TREASURE_STANDARDREWARDS = "1723";
    public const string TREASURE_PREMIUMREWARDS = "1724";
    public const string REWARDPIMBOS = "2683";
    public const string PIRATESHIPS = "2937";
    public const string AVAILABLEBUNZOFRIENDS = "2967";
    public const string PIMBOSHOPITEMS = "3117";
    public const string JOURNEYLOCATIONS = "3229";
    public const string REWARDVEHICLES = "3321";
}
