namespace Critterfold;

/// <summary>An address per server tier.</summary>
public class URLDef : BaseDef
{
    public string dev = "", stage = "", prod = "";

    public override void LoadEntry()
    {
        base.LoadEntry();
        dev = LoadString("Dev");
        stage = LoadString("Stage");
        prod = LoadString("Prod");
    }
}

/// <summary>The addresses of the game's pages and services, per server tier.</summary>
public class URLChartData : ChartDataObject<URLDef, URLChartData>
{
    /// <summary>The row's address for the running tier: STAGE and PROD their own columns, every other tier dev; "" without the row.</summary>
    public static string GetUrlForCurrTierWithDefID(string inDefID)
    {
        var def = GetDefWithDefID(inDefID);
        if (def == null) return "";
        return CoreGlobalSettingsManager.ServerTier switch
        {
            ServerTier.STAGE => def.stage,
            ServerTier.PROD => def.prod,
            _ => def.dev,
        };
    }
}

/// <summary>The URL chart's row IDs.</summary>
public static class URLDefDefines
{
    public const string APPUPDATEAMAZON = "39";
    public const string QUILLFEN = "42";
    public const string RATEROMP_AMAZON = "43";
    public const string RATEROMP_IOS = "44";
    public const string RATEROMP_ANDROID = "45";
    public const string PRIVACY = "46";
    public const string PARENTDASHBOARD = "47";
    public const string FEEDBACK = "48";
    public const string ANALYTICS = "49";
    public const string APPUPDATEGOOGLEPLAY = "50";
    public const string PERFORMANCE = "51";
    public const string APPUPDATEIOS = "52";
    public const string SUBSCRIPTIONS = "53";
    public const string HELPCSTOOL = "2609";
    public const string FROLIXTAG = "2610";
    public const string GEOIPSERVICE = "3258";
}
