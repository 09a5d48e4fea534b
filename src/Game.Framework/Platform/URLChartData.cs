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
[ChartSlot("urlChartData")]
public class URLChartData : ChartDataObject<URLDef, URLChartData>
{
    /// <summary>The row's address for the running tier: STAGE and PROD their own columns, every other tier dev; "" without the row.</summary>
    public static string GetUrlForCurrTierWithDefID(string inDefID)
    {
        var def = GetDefWithDefID(inDefID);
        if (def == null) return "";
        var url = CoreGlobalSettingsManager.ServerTier switch
        {
            ServerTier.STAGE => def.stage,
            ServerTier.PROD => def.prod,
            _ => def.dev,
        };
        return OnGameServer(inDefID, url);
    }

    private sealed class HostStatics { public string? url; }

    /// <summary>
    /// The game's own server (gift codes, cloud saves) when one is configured, ending in "/"; the
    /// gift-code endpoint and every loopback address of the chart then go to it, keeping their path.
    /// </summary>
    public static string? GameServerURL
    {
        get => HostState.Get<HostStatics>().url;
        set => HostState.Get<HostStatics>().url = string.IsNullOrEmpty(value) ? null : value.EndsWith('/') ? value : value + "/";
    }

    private static string OnGameServer(string inDefID, string inURL)
    {
        if (GameServerURL is not { } server || !Uri.TryCreate(inURL, UriKind.Absolute, out var uri)) return inURL;
        if (inDefID != URLDefDefines.HELPCSTOOL && !uri.IsLoopback) return inURL;
        // The chart's own text after the authority, so its placeholders stay as written.
        int pathAt = inURL.IndexOf('/', uri.Scheme.Length + 3);
        return server + (pathAt < 0 ? "" : inURL[(pathAt + 1)..]);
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
