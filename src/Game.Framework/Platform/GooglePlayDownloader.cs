/*
 * Looks for the app's main and patch expansion files and starts the platform's download when
 * neither is found. DownloadOBB is an iterator, so nothing happens until it is enumerated, and it
 * never waits for the download it starts. In the editor, or without an available downloader, it
 * ends before logging anything.
 */
using System.Collections;

namespace Critterfold;

/// <summary>Asks the platform's expansion-file downloader for the app's expansion file when it is missing.</summary>
public static class GooglePlayDownloader
{
    /// <summary>Ends within the frame it starts; failures are only logged.</summary>
    public static IEnumerator DownloadOBB()
    {
        var downloader = PlatformServices.current.expansionFiles;
        if (Application.isEditor || !downloader.available) yield break;
        Debug.Log("AndroidDownloadOBB - START");
        var expansionPath = downloader.GetExpansionFilePath();
        if (expansionPath == null)
        {
            Dbg.LogError("AndroidDownloadOBB: External storage is not available!");
        }
        else
        {
            var mainPath = downloader.GetMainOBBPath(expansionPath);
            if (mainPath == null) Dbg.LogError("AndroidDownloadOBB: mainPath is not available!");
            else Debug.Log("AndroidDownloadOBB: mainPath: " + WithoutFolder(mainPath, expansionPath));
            var patchPath = downloader.GetPatchOBBPath(expansionPath);
            if (patchPath == null) Dbg.LogError("AndroidDownloadOBB: patchPath is not available!");
            else Debug.Log("AndroidDownloadOBB: patchPath: " + WithoutFolder(patchPath, expansionPath));
            // One file present is enough to skip the download, even though the missing one has
            // been logged as an error.
            if (mainPath == null && patchPath == null)
            {
                Debug.Log("AndroidDownloadOBB: FetchOBB");
                downloader.FetchOBB();
            }
        }
        Dbg.LogError("AndroidDownloadOBB - END");
    }

    /// <summary>
    /// Shortens a path for the log. The separator stays, so "/data/obb/main.obb" in "/data/obb"
    /// becomes "/main.obb"; a path outside the folder is returned whole.
    /// </summary>
    private static string WithoutFolder(string path, string folder) =>
        path.StartsWith(folder, StringComparison.Ordinal) ? path[folder.Length..] : path;
}
