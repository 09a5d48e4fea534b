namespace Critterfold;

/// <summary>Switches the analytics service off as the game's code loads, before any scene starts.</summary>
public static class EngineAnalyticsDisabler
{
    public static void Disable(IAnalyticsService service)
    {
        Debug.Log("Analytics switched off until the main core is loaded");
        service.enabled = false;
        service.deviceStatsEnabled = false;
        service.initializeOnStartup = false;
        service.limitUserTracking = true;
        service.performanceReportingEnabled = false;
    }
}
