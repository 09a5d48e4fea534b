namespace Critterfold;

/// <summary>
/// An image: its own bundle, optional per-calendar bundles (parallel lists), and whether it has a
/// variant per language and per quality.
/// </summary>
[ChartColumn("Localize", ChartColumnType.Bool)]
[ChartColumn("HighQualityAndLowQuality", ChartColumnType.Bool)]
[ChartRef("CalendarRefArray", ChartReferenceKind.RowList, "CalendarChart")]
public class ImageDef : BundledDef
{
    public bool localize;
    public bool highQualityAndLowQuality;
    public List<string> bundleIDArray = new();
    public List<string> calendarRefArray = new();

    public override void LoadEntry()
    {
        base.LoadEntry();
        localize = LoadBool("Localize");
        highQualityAndLowQuality = LoadBool("HighQualityAndLowQuality");
        bundleIDArray = LoadStringList("BundleIDArray", "|") ?? new List<string>();
        calendarRefArray = LoadStringList("CalendarRefArray") ?? new List<string>();
    }

    /// <summary>With calendars, while one of them applies; otherwise, or when none applies, while it has a bundle ID.</summary>
    public bool isAvailable
    {
        get
        {
            if (calendarRefArray.Count == 0) return true;
            foreach (var id in calendarRefArray)
                if (CalendarChartData.GetDefWithDefID(id, false) is { IsAvailable: true }) return true;
            return !string.IsNullOrEmpty(bundleID);
        }
    }
}

[ChartSlot("imageChartData")]
public class ImageChartData : ChartDataObject<ImageDef, ImageChartData> { }

/// <summary>The image rows that code names.</summary>
public static class ImageDefDefines
{
    public const string TESTIMAGE = "55";
    public const string ICON_CURRENCY_COIN = "1050";
    public const string ICON_CURRENCY_KEY = "1051";
    public const string ICON_CURRENCY_EMERALD = "1052";
    public const string ICON_RARITY_RARE = "2093";
    public const string ICON_RARITY_SUPERRARE = "2094";
    public const string ICON_CURRENCY_KEYRING = "2095";
    public const string ICON_ATTRACTOR_GENERIC = "2096";
    public const string ICON_CURRENCY_PILEOFEMERALDS = "2097";
    public const string ICON_CURRENCY_PILEOFCOINS = "2098";
    public const string ICON_VEHICLE_GENERIC = "2099";
    public const string ICON_CURRENCY_NOTENOUGHKEYS = "2109";
    public const string ICON_CURRENCY_NOTENOUGHEMERALDS = "2110";
    public const string ICON_CURRENCY_NOTENOUGHCOINS = "2111";
    public const string ICON_OUTFITGENERIC = "3320";
}
