/*
 * Names the rows of the global settings chart that control adverts; the values are chart IDs, kept
 * as strings. AdsManager passes the general ones to GlobalChartData while it creates the networks.
 * As public constants they are compiled into the assemblies that use them, so a changed ID needs
 * those rebuilt.
 */
namespace Critterfold;

/// <summary>Global setting IDs the advert manager and its adapters read.</summary>
public static class AdSettingIds
{
    /// <summary>
    /// Master switch: when the row is missing or false, AdsManager looks up no country and creates
    /// no network.
    /// </summary>
    public const string ADS_ENABLED_ANDROID = "3061";
    public const string ADS_SERVEADSUNDERAGE = "2903";
    public const string ADS_SUPERAWESOME_ENABLED = "2901";
    /// <summary>
    /// Can narrow but not widen: a player who has not passed the age check needs both this and the
    /// main switch above on.
    /// </summary>
    public const string ADS_SUPERAWESOME_ENABLED_UNDERAGE = "2911";
    public const string ADS_VIDEO_ENABLED = "2943";
    public const string ADS_VIDEO_ENABLED_UNDERAGE = "2944";
    public const string ADS_KIDOZ_ENABLED = "2923";
    public const string ADS_KIDOZ_ENABLED_UNDERAGE = "2922";
    /// <summary>
    /// Without this row the manager keeps its own minimum of 500; without the next, its own limit
    /// of 2.
    /// </summary>
    public const string ADS_MINSAVEMEDISTANCE = "2072";
    public const string ADS_MAXADSAVAILPERRUN = "2069";

    public const string ADS_SUPERAWESOME_TESTMODEENABLED = "3019";
    public const string ADS_SUPERAWESOME_PLACEMENTID = "2957";
    public const string ADS_SUPERAWESOME_DEBUGPLACEMENTID = "2958";
    public const string ADS_BRISQUET_PLACEMENTID = "3765";
    public const string ADS_BRISQUET_DEBUGPLACEMENTID = "3766";
    public const string ADS_BRISQUET_ENABLED = "3767";
    public const string ADS_BRISQUET_MAXFAILCOUNT = "3769";
    public const string SA_DELAY_AFTER_INIT = "2954";
    public const string SA_DELAY_AFTER_FAILURE = "2955";
    public const string SA_DELAY_AFTER_SUCCESS = "2953";
    public const string SA_RETRY_DELAY = "2956";
    public const string ADS_SUPERAWESOME_SMALLCLICKBUTTONENABLED = "2959";
    public const string ADS_SUPERAWESOME_ORIENTATIONLOCKEDPORTRAIT = "2963";
    public const string ADS_SUPERAWESOME_BACKBUTTONENABLED = "2960";
    public const string ADS_SUPERAWESOME_CLOSEBUTTONENABLED = "2961";
    public const string ADS_SUPERAWESOME_AUTOCLOSEATENDENABLED = "2964";

    public const string VIDEO_GAME_ID = "2966";
    public const string VIDEO_TESTMODE = "3017";

    public const string KIDOZ_DELAY_AFTER_INIT = "3021";
    public const string KIDOZ_DELAY_AFTER_FAILURE = "3022";
    public const string KIDOZ_DELAY_AFTER_SUCCESS = "3020";
    public const string KIDOZ_RETRY_DELAY = "3023";
    public const string ADS_KIDOZ_PUBLISHERID = "3062";
    public const string ADS_KIDOZ_SECURITYTOKEN = "3063";
}
