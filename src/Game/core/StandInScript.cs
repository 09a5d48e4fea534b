namespace Critterfold;

// Temporary: the stand-ins of the subsystems not built yet take what tests script into them here; each part
// goes with the stand-in that the real class replaces.
/// <summary>
/// The stand-ins' scripted answers for the running host. One per host, so a new host starts with the
/// defaults below.
/// </summary>
public sealed class StandInScript
{
    public static StandInScript current => HostState.Get<StandInScript>();

    // ---- content: the bundle manager

    /// <summary>Frames a data asset's load takes, by path; 1 when not set.</summary>
    public readonly Dictionary<string, int> bundleFrames = new(StringComparer.Ordinal);

    /// <summary>Makers of the data assets the bundle manager delivers, by bundle path, before it looks for bundle files; asked on every load.</summary>
    public readonly Dictionary<string, Func<Object?>> bundledAssets = new(StringComparer.Ordinal);
}
