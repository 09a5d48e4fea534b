namespace Critterfold;

/// <summary>An ad network's row: its definition name is the network's short name ("SA", "UN", "KI").</summary>
public class AdNetworkDef : BaseDef
{
}

[ChartSlot("adNetworkChartData")]
public class AdNetworkChartData : ChartDataObject<AdNetworkDef, AdNetworkChartData>
{
}
