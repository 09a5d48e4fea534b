namespace Critterfold;

// Temporary: stands in for the engine's analytics service until the platform analytics lands.
// It keeps the most recent custom events in memory only; nothing leaves the machine.
public static class Analytics
{
    /// <summary>One recorded custom event.</summary>
    public sealed record CustomEventRecord(string eventName, IReadOnlyDictionary<string, object?> eventData);

    private const int MaxKept = 256;
    // The running host's values; each host starts from these initialisers.
    private sealed class HostStatics
    {
        public readonly Queue<CustomEventRecord> Recorded = new();
    }

    private static HostStatics HS => HostState.Get<HostStatics>();

    private static Queue<CustomEventRecord> Recorded => HS.Recorded;
    private static readonly object Lock = new();

    public static void CustomEvent(string customEventName, IDictionary<string, object?> eventData)
    {
        var copy = new Dictionary<string, object?>(eventData, StringComparer.Ordinal);
        lock (Lock)
        {
            if (Recorded.Count == MaxKept) Recorded.Dequeue();
            Recorded.Enqueue(new CustomEventRecord(customEventName, copy));
        }
    }

    /// <summary>The recorded events, oldest first.</summary>
    public static IReadOnlyList<CustomEventRecord> recordedEvents
    {
        get { lock (Lock) return Recorded.ToArray(); }
    }

    public static void ClearRecordedEvents()
    {
        lock (Lock) Recorded.Clear();
    }
}
