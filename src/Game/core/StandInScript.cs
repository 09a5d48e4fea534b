namespace Critterfold;

// Temporary: the stand-ins of the subsystems not built yet take what tests script into them, and leave
// what they record, here; each part goes with the stand-in that the real class replaces.
/// <summary>
/// The stand-ins' scripted answers and records for the running host. One per host, so a new host
/// starts with the defaults below.
/// </summary>
public sealed class StandInScript
{
    public static StandInScript current => HostState.Get<StandInScript>();

    // ---- content: the bundle manager

    /// <summary>Frames a bundle's load takes, by path; 1 when not set. <see cref="int.MaxValue"/> never arrives.</summary>
    public readonly Dictionary<string, int> bundleFrames = new(StringComparer.Ordinal);

    /// <summary>Manifest entries set in code, by path (null: the manifest has none); a level the content
    /// source can make and that is not listed here counts as shipped with the app.</summary>
    public readonly Dictionary<string, ManifestDef?> manifest = new(StringComparer.Ordinal);

    /// <summary>Makers of the data assets the bundle manager delivers, by bundle path, before it looks for bundle files; asked on every load.</summary>
    public readonly Dictionary<string, Func<Object?>> bundledAssets = new(StringComparer.Ordinal);

    /// <summary>The download progress the stand-in reports for a queued level bundle, by defID.</summary>
    public readonly Dictionary<string, float> downloadProgress = new(StringComparer.Ordinal);

    /// <summary>Bundle paths asked of the bundle manager, in order, when asked.</summary>
    public readonly List<string> bundleRequests = new();

    /// <summary>Bundle paths loaded, in order.</summary>
    public readonly List<string> bundleLoads = new();

    /// <summary>Called with the path when a bundle has loaded, before its callback.</summary>
    public Action<string>? onBundleLoaded;

    /// <summary>Each call of the bundle manager's unload of a load type: the type and the full-unload flag.</summary>
    public readonly List<(BundleLoadType Type, bool Full)> bundleUnloads = new();

    /// <summary>Calls of the bundle manager's unload of everything.</summary>
    public int forceUnloads;

    /// <summary>Bundles still loaded, by load type.</summary>
    internal readonly Dictionary<BundleLoadType, List<string>> loadedBundles = new();
}
