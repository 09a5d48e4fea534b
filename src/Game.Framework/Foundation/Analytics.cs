namespace Critterfold;

/// <summary>
/// The engine's analytics calls for code outside the analytics manager (the log facade's error reports,
/// the age gate): each custom event goes to the running host's analytics service, which drops it while
/// switched off.
/// </summary>
public static class Analytics
{
    public static void CustomEvent(string customEventName, IDictionary<string, object?> eventData) =>
        LocalAnalyticsService.current.CustomEvent(customEventName,
            eventData as IReadOnlyDictionary<string, object?> ?? new Dictionary<string, object?>(eventData, StringComparer.Ordinal));
}
