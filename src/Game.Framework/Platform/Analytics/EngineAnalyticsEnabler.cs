namespace Critterfold;

/// <summary>Switches the analytics service back on once the main core has loaded, when the charts allow it.</summary>
public class EngineAnalyticsEnabler : Behaviour
{
    public const string ANALYTICS_ENABLED_ANDROID = "3064";

    protected override void Start() => StartCoroutine(EnableWhenLoaded());

    public System.Collections.IEnumerator EnableWhenLoaded()
    {
        while (!CoreBase<Core>.Loaded) yield return null;
        // Read quietly: a chart without the switch leaves analytics off.
        bool on = GlobalChartData.instance != null && (GlobalChartData.GetDefWithDefID(ANALYTICS_ENABLED_ANDROID, false)?.boolValue ?? false);
        Debug.Log("Analytics enabled by the charts: " + on);
        if (!on) yield break;
        LocalAnalyticsService.current.enabled = true;
        LocalAnalyticsService.current.ResumeInitialization();
    }
}
