// Temporary: analytics manager until the platform services issue replaces it; no routines.
namespace Critterfold;

public class AnalyticsManager : CoreManagerBase<AnalyticsManager>
{
    private sealed class InstanceSlot { public AnalyticsManager? value; }

    /// <summary>The running host's manager (a new host starts with none).</summary>
    [SetInstance] public static AnalyticsManager? instance { get => HostState.Get<InstanceSlot>().value; set => HostState.Get<InstanceSlot>().value = value; }
}
