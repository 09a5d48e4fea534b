namespace Critterfold;

/// <summary>A bundle's entry in the bundle manifest: its path and where a copy of it is.</summary>
public class ManifestDef
{
    public string path = "";
    public bool IsIncluded;
    public bool IsCached;
    public bool IsDownloaderCached;

    /// <summary>The download progress reported while the bundle is queued or downloading; none otherwise.</summary>
    public float? downloadProgress;
}
