// Temporary: the journey-sign pickup's live count until the track objects issue builds the pickup.
namespace Critterfold;

public class FrolixTagObject_StateSign : FrolixTagObject
{
    private sealed class Counts { public int currentlySpawnedSignCount; }

    /// <summary>How many journey signs are on the track now.</summary>
    public static int currentlySpawnedSignCount { get => HostState.Get<Counts>().currentlySpawnedSignCount; set => HostState.Get<Counts>().currentlySpawnedSignCount = value; }
}
