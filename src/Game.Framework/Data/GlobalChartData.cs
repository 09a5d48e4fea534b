/*
 * Turns chart rows into typed settings. Loading fills a GlobalDef from its row's cells; a static
 * getter then finds the row, by name or by an ID such as those in GlobalDefDefines, picks one of
 * its four values and falls back to the caller's argument when the lookup gives null. The required
 * getters go through RequiredRow, which adds an error of its own. The getters keep no result, so a
 * call looks the row up again, and a read made before the rows are loaded gets the fallback.
 */
namespace Critterfold;

/// <summary>
/// The game's tunables, one row per key, read by numeric ID (or, for a few, by name) with a default
/// chosen at each read site. A missing key logs through the chart and gives the caller's default.
/// </summary>
[ChartSlot("globalChartData")]
public class GlobalChartData : ChartDataObject<GlobalDef, GlobalChartData>
{
    /// <summary>
    /// The default stands in only for a missing row, because the conditional access gives null just
    /// when the row is null. With a default of 5, a present row whose intValue is 0 gives 0, and an
    /// absent row gives 5.
    /// </summary>
    public static int GetIntWithDefID(string? inDefID, int inDefault) => GetDefWithDefID(inDefID, true)?.intValue ?? inDefault;

    /// <summary>
    /// Takes floatValue alone and does not fall back to intValue: a row with Int 3 and Float 0
    /// gives 0.
    /// </summary>
    public static float GetFloatWithDefID(string? inDefID, float inDefault) => GetDefWithDefID(inDefID, true)?.floatValue ?? inDefault;

    /// <summary>
    /// Two cases reach the default here: no row, or a row whose stringValue is null. The text
    /// "Missing" is an ordinary value and is returned as it stands.
    /// </summary>
    public static string GetStringWithDefID(string? inDefID, string inDefault) => GetDefWithDefID(inDefID, true)?.stringValue ?? inDefault;

    /// <summary>
    /// A stored false wins over a default of true; only a missing row gives the default.
    /// </summary>
    public static bool GetBoolWithDefID(string? inDefID, bool inDefault) => GetDefWithDefID(inDefID, true)?.boolValue ?? inDefault;

    // Settings the run cannot play without: the row is looked up with the chart's own errors shown, and
    // a missing one is reported once more by name and played with the caller's initial value.
    public static float GetRequiredFloat(string inDefID, float inInitial) => RequiredRow(inDefID)?.floatValue ?? inInitial;

    public static int GetRequiredInt(string inDefID, int inInitial) => RequiredRow(inDefID)?.intValue ?? inInitial;

    /// <summary>
    /// RequiredRow checks the row and not its text, so a present row with a null stringValue gives
    /// inInitial without the extra error.
    /// </summary>
    public static string GetRequiredString(string inDefID, string inInitial) => RequiredRow(inDefID)?.stringValue ?? inInitial;

    /// <summary>
    /// Returns null after logging instead of throwing, so that the callers can supply their initial
    /// value. The outcome is not remembered: a missing row is logged again at each read, which
    /// matters for a setting read every frame.
    /// </summary>
    private static GlobalDef? RequiredRow(string inDefID)
    {
        var row = GetDefWithDefID(inDefID, true);
        // The message holds the ID as passed, so a missing SPEED_START is reported as 1776; search
        // GlobalDefDefines for the number.
        if (row == null) Dbg.LogError("missing required setting " + inDefID);
        return row;
    }

    /// <summary>The first row, in chart order, whose "DefName" equals the name exactly.</summary>
    public static int GetIntWithDefName(string? inDefName, int inDefault, bool inShowErrors = true) =>
        GetDefWithDefName(inDefName, inShowErrors)?.intValue ?? inDefault;

    /// <summary>
    /// When two rows share a name, the later one can be read only by its ID.
    /// </summary>
    public static float GetFloatWithDefName(string? inDefName, float inDefault, bool inShowErrors = true) =>
        GetDefWithDefName(inDefName, inShowErrors)?.floatValue ?? inDefault;

    /// <summary>
    /// A row found with a null stringValue also gives the default, and nothing is logged here for
    /// it.
    /// </summary>
    public static string GetStringWithDefName(string? inDefName, string inDefault, bool inShowErrors = true) =>
        GetDefWithDefName(inDefName, inShowErrors)?.stringValue ?? inDefault;

    /// <summary>
    /// Passing false for inShowErrors suits a setting that may be absent; the returned value is the
    /// same either way.
    /// </summary>
    public static bool GetBoolWithDefName(string? inDefName, bool inDefault, bool inShowErrors = true) =>
        GetDefWithDefName(inDefName, inShowErrors)?.boolValue ?? inDefault;
}

/// <summary>
/// One tunable: every row fills all four values and a reader takes the one that suits it. A row whose
/// number cell does not parse keeps the values read before it (0, 0, nothing, false).
/// </summary>
[ChartColumn("Int", ChartColumnType.Int)]
[ChartColumn("Float", ChartColumnType.Float)]
[ChartColumn("Bool", ChartColumnType.Bool)]
public class GlobalDef : BaseDef
{
    /// <summary>
    /// The four values come from separate columns and are not conversions of one another. A row
    /// with Int 3 and Float 0.5 gives 3 to an integer reader and 0.5 to a float reader, so an edit
    /// must go to the column that the reader uses.
    /// </summary>
    public int intValue;
    public float floatValue;
    /// <summary>
    /// Null until LoadEntry reaches the String cell, which is why the string getters test the value
    /// as well as the row.
    /// </summary>
    public string? stringValue;
    public bool boolValue;

    public override void LoadEntry()
    {
        base.LoadEntry();
        // Values are assigned one by one, so a read that throws leaves the later fields at their
        // initial values. If the Float cell fails after Int gave 3, the row holds 3, 0, null and
        // false. Reordering these lines changes what survives.
        intValue = LoadInt("Int");
        floatValue = LoadFloat("Float");
        stringValue = LoadString("String", "Missing");
        boolValue = LoadBool("Bool");
    }
}

/// <summary>The definition ID of every global setting.</summary>
public static class GlobalDefDefines
{
    /// <summary>
    /// These are row IDs, not setting values, and they must match the chart: a wrong one still
    /// compiles and shows only at run time, as a fallback value. Being constants, they are copied
    /// into the assemblies that use them, so those need rebuilding after a change.
    /// </summary>
    public const string BUNDLE_FAILURE_MESSAGE_DELAY = "2";
    public const string REQUIREDVERSION = "4";
    public const string ENGINEVERSION = "5";
    public const string ROOTMANUALHEIGHT_IOS_1136X640 = "6";
    public const string ROOTMANUALHEIGHT_ANDROID_1920X1080 = "7";
    /// <summary>
    /// Row 8, not eight o'clock: the hour itself is in the chart.
    /// </summary>
    public const string NOTIFICATIONENDHOUR = "8";
    public const string NOTIFICATIONBACKGROUNDCOLORANDROID = "9";
    public const string ROOTMANUALHEIGHT_ANDROID_1280X736 = "10";
    public const string SLOWINTERNET = "11";
    public const string PERFORMANCEMONITORINGLEVEL = "12";
    public const string ROOTMANUALHEIGHT_IOS_940X640 = "13";
    public const string ROOTMANUALHEIGHT_ANDROID_1280X800 = "14";
    public const string LEVELLOADTIMEOUT = "15";
    public const string ROOTMANUALHEIGHT_IOS_1334X750 = "16";
    public const string ROOTMANUALHEIGHT_ANDROID_1280X720 = "17";
    public const string NOTIFICATIONOFFSET = "18";
    public const string PERFORMANCEMONITORINGDURATION = "19";
    public const string ANALYTICS_MODULATOR = "20";
    public const string ROOTMANUALHEIGHT_PAD = "21";
    public const string ANALYTICSSENDTIMER = "22";
    public const string CHECKFREESPACE = "23";
    public const string FORCE_LOW_QUALITY = "24";
    public const string ROOTMANUALHEIGHT_STANDARDRES = "25";
    public const string LOADINGTIMEOUT = "26";
    public const string BUNDLEMAXCONCURRENTDOWNLOADS = "27";
    public const string BUNDLEMAXACTIVEBUNDLES = "28";
    public const string ROOTMANUALHEIGHT_ANDROID_1024X552 = "29";
    public const string ROOTMANUALHEIGHT_ANDROID_2560X1440 = "30";
    public const string PROGRESSTIMEOUT = "31";
    public const string ROOTMANUALHEIGHT_ANDROID_960X540 = "32";
    public const string PERFORMANCEMONITORINGVERSION = "33";
    public const string NOTIFICATIONSTARTHOUR = "34";
    public const string ROOTMANUALHEIGHT_PHONE = "35";
    public const string BUILDUPDATING_ANDROID = "56";
    public const string BUILDUPDATING_IOS = "57";
    public const string MINIMUMFREESPACE = "58";
    /// <summary>
    /// The matching minimum is far below, at 2899, with the ramp length at 2900.
    /// </summary>
    public const string PETSPAWNING_SPAWNCHANCEPERMETER_MAX = "704";
    public const string SCOREDISTANCEMULTIPLIER = "713";
    public const string TRACTORBEAM_PULLSPEED = "718";
    public const string SPRINGSHOES_HEIGHTMULTIPLIER = "719";
    public const string SPRINGSHOES_DISTANCEMULTIPLIER = "720";
    public const string ENERGY_DURATION = "887";
    public const string ENERGY_SPEEDBOOST = "888";
    public const string ENABLEFRAMERATECONTROL = "897";
    public const string PETSPAWNING_FIRSTSPAWNMINDIST = "899";
    public const string ALLOWENGINELIVETUNE = "976";
    /// <summary>
    /// IDs do not follow the order of the names: the end is 1774 and the start 1776.
    /// </summary>
    public const string SPEED_END = "1774";
    public const string SPEED_ACCELERATION = "1775";
    public const string SPEED_START = "1776";
    public const string SPEED_TARGETSPEEDPERDISTANCE = "1777";
    public const string SPEED_CURVE_A = "2007";
    public const string SPEED_CURVE_B = "2008";
    public const string SPEED_TIMEEND = "2061";
    public const string DRAWDISTANCE_HQ = "2062";
    public const string DRAWDISTANCE_LQ = "2063";
    public const string ADS_MAXADSAVAILPERRUN = "2069";
    public const string ADS_MINSAVEMEDISTANCE = "2072";
    public const string CONTINUECOST_FIRST = "2112";
    public const string CONTINUECOST_SECOND = "2113";
    public const string DAILYMISSION_COMPLETIONCOST = "2114";
    public const string HEADSTART_STARTDISTANCE = "2118";
    public const string QUALITY_MINSCOREFORHQ = "2426";
    public const string PETSPAWNING_FIRSTSPAWNEVERMINDIST = "2427";
    /// <summary>
    /// The Android switch is a separate row, 3061, so changing one platform leaves the other as it
    /// was.
    /// </summary>
    public const string ADS_ENABLED_IOS = "2428";
    public const string SPECIALPICKUP_MINSPAWNINTERVAL = "2459";
    public const string SPECIALPICKUP_MAXSPAWNINTERVAL = "2460";
    public const string SPECIALPICKUP_CATEGORYPERCENTAGES = "2461";
    public const string AGERANGEVALUES = "2538";
    public const string PETSPAWNING_MAXPROBABILITYDISTANCE = "2601";
    /// <summary>
    /// The four rarity bounds interleave: the LURE pair runs from 2604 (minimum) to 2602 (maximum),
    /// the NOLURE pair from 2603 to 2605.
    /// </summary>
    public const string PETSPAWNING_RARITY_LURE_MAX = "2602";
    public const string PETSPAWNING_RARITY_NOLURE_MIN = "2603";
    public const string PETSPAWNING_RARITY_LURE_MIN = "2604";
    public const string PETSPAWNING_RARITY_NOLURE_MAX = "2605";
    public const string DOCONTENTLENGTHCHECKONDOWNLOAD = "2727";
    public const string YOUTUBEURL = "2762";
    public const string SELFIEPOSECOUNT = "2769";
    public const string PETSPAWNING_LURECHANCEBONUS = "2807";
    public const string NOTCHMODELSIOS = "2849";
    public const string NOTCHMODELSANDROID = "2850";
    public const string PETSPAWNING_SPAWNCHANCEPERMETER_MIN = "2899";
    public const string PETSPAWNING_SPAWNCHANCEPERMETER_RAMPLENGTH = "2900";
    public const string ADS_SUPERAWESOME_ENABLED = "2901";
    public const string ADS_SERVEADSUNDERAGE = "2903";
    public const string ADS_SUPERAWESOME_ENABLED_UNDERAGE = "2911";
    /// <summary>
    /// The underage row comes first here, 2922 before 2923, but second in the video pair, 2943
    /// before 2944; copy IDs by name, not by position.
    /// </summary>
    public const string ADS_KIDOZ_ENABLED_UNDERAGE = "2922";
    public const string ADS_KIDOZ_ENABLED = "2923";
    public const string ADS_VIDEO_ENABLED = "2943";
    public const string ADS_VIDEO_ENABLED_UNDERAGE = "2944";
    public const string ADS_KIDOZ_COUNTRATIO = "2945";
    public const string ADS_SUPERAWESOME_PRIORITY = "2946";
    public const string ADS_VIDEO_COUNTRATIO = "2947";
    public const string ADS_KIDOZ_PRIORITY = "2948";
    public const string ADS_SUPERAWESOME_COUNTRATIO = "2949";
    public const string ADS_VIDEO_PRIORITY = "2950";
    public const string ADS_SUPERAWESOME_REQUESTDELAYAFTERSUCCESS = "2953";
    public const string ADS_SUPERAWESOME_REQUESTDELAYAFTERINIT = "2954";
    public const string ADS_SUPERAWESOME_REQUESTDELAYAFTERFAILURE = "2955";
    public const string ADS_SUPERAWESOME_REQUESTRETRYDELAY = "2956";
    public const string ADS_SUPERAWESOME_PLACEMENTID = "2957";
    public const string ADS_SUPERAWESOME_DEBUGPLACEMENTID = "2958";
    public const string ADS_SUPERAWESOME_SMALLCLICKBUTTONENABLED = "2959";
    public const string ADS_SUPERAWESOME_BACKBUTTONENABLED = "2960";
    public const string ADS_SUPERAWESOME_CLOSEBUTTONENABLED = "2961";
    public const string ADS_SUPERAWESOME_OVERRIDENAME = "2962";
    public const string ADS_SUPERAWESOME_ORIENTATIONLOCKEDPORTRAIT = "2963";
    public const string ADS_SUPERAWESOME_AUTOCLOSEATENDENABLED = "2964";
    public const string ADS_VIDEO_PLACEMENTID_IOS = "2965";
    public const string ADS_VIDEO_PLACEMENTID_ANDROID = "2966";
    public const string SUGGESTAPPUPDATE = "3006";
    public const string ADS_VIDEO_TESTMODEENABLED = "3017";
    public const string ADS_KIDOZ_TESTMODEENABLED = "3018";
    public const string ADS_SUPERAWESOME_TESTMODEENABLED = "3019";
    public const string ADS_KIDOZ_REQUESTDELAYAFTERSUCCESS = "3020";
    public const string ADS_KIDOZ_REQUESTDELAYAFTERINIT = "3021";
    public const string ADS_KIDOZ_REQUESTDELAYAFTERFAILURE = "3022";
    public const string ADS_KIDOZ_REQUESTRETRYDELAY = "3023";
    public const string ADS_KIDOZ_REQUESTDELAYAFTEREXPIRE = "3024";
    public const string ADS_ENABLED_ANDROID = "3061";
    public const string ADS_KIDOZ_PUBLISHERID = "3062";
    public const string ADS_KIDOZ_SECURITYTOKEN = "3063";
    /// <summary>
    /// Android comes before iOS here, the reverse of the video placement IDs at 2965 and 2966.
    /// </summary>
    public const string ANALYTICS_ENABLED_ANDROID = "3064";
    public const string ANALYTICS_ENABLED_IOS = "3065";
    public const string ADS_BRISQUET_PLACEMENTID = "3765";
    public const string ADS_BRISQUET_DEBUGPLACEMENTID = "3766";
    public const string ADS_BRISQUET_ENABLED = "3767";
    public const string ADS_BRISQUET_ENABLED_UNDERAGE = "3768";
    public const string ADS_BRISQUET_MAXFAILCOUNT = "3769";
}
