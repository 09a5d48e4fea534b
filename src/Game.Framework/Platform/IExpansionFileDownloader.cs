namespace Critterfold;

/// <summary>The platform's expansion-file downloader.</summary>
public interface IExpansionFileDownloader
{
    bool available { get; }

    /// <summary>The folder expansion files live in; null when the storage is not reachable.</summary>
    string? GetExpansionFilePath();

    /// <summary>The main expansion file in that folder; null when absent.</summary>
    string? GetMainOBBPath(string expansionPath);

    /// <summary>The patch expansion file in that folder; null when absent.</summary>
    string? GetPatchOBBPath(string expansionPath);

    /// <summary>Starts the platform's own download of the expansion file.</summary>
    void FetchOBB();
}
