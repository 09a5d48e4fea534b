namespace Critterfold;

/// <summary>A country's network order: the row is named after the country code in upper case, or "Default".</summary>
public class AdCountryEntryDef : BaseDef
{
    public const string NetworksColumn = "NetworksAndroid";

    private List<AdNetworkDef> _networks = new();

    public override void LoadEntry()
    {
        base.LoadEntry();
        _networks = HasColumn(NetworksColumn) ? LoadGenericDefList<AdNetworkDef, AdNetworkChartData>(NetworksColumn) : new List<AdNetworkDef>();
    }

    /// <summary>The networks in priority order.</summary>
    public List<AdNetworkDef> FetchNetworkDefs() => _networks;
}

[ChartSlot("adCountryEntryChartData")]
public class AdCountryEntryChartData : ChartDataObject<AdCountryEntryDef, AdCountryEntryChartData>
{
    public const string DefaultRow = "Default";
}
