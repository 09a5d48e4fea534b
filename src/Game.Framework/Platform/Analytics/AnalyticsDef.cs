/*
 * Maps one chart row's URI, Param, Event, UseParam and URIArgument columns to typed fields, which
 * LoadEntry fills after the base class has loaded its own part.
 */
namespace Critterfold;

/// <summary>A row of the analytics chart; no code reads the chart yet.</summary>
public class AnalyticsDef : BaseDef
{
    /// <summary>
    /// Stays "Missing" only until LoadEntry overwrites it with what LoadString returns.
    /// </summary>
    public string AnalyticsURI = "Missing";
    public string AnalyticsParam = "Missing";
    public bool AnalyticsEvent;
    public bool AnalyticsUseParam;
    public bool AnalyticsURIArgument;

    public override void LoadEntry()
    {
        base.LoadEntry();
        AnalyticsURI = LoadString("URI");
        AnalyticsParam = LoadString("Param");
        AnalyticsEvent = LoadBool("Event");
        AnalyticsUseParam = LoadBool("UseParam");
        AnalyticsURIArgument = LoadBool("URIArgument");
    }
}

[ChartSlot("analyticsChartData")]
public class AnalyticsChartData : ChartDataObject<AnalyticsDef, AnalyticsChartData>
{
}

public static class AnalyticsDefDefines
{
}
