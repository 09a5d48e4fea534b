using System.Collections;
using Critterfold.Engine.Net;

namespace Critterfold;

/// <summary>
/// The boot scene's one component: the storage permission, then the shipped-file manifest (or the
/// expansion file when the manifest cannot be read), then the splash scene.
/// </summary>
public class Permissions : Behaviour
{
    public const string ManifestPrefix = "StreamingAssetsManifest_";

    private WebRequest? _manifestRequest;

    protected override void Start() => StartCoroutine(Permission());

    public IEnumerator Permission()
    {
        if (!Application.isEditor && !AndroidPermissions.permissionAlreadyGranted)
        {
            AndroidPermissions.RequestPermissionExplanation(0);
            while (!AndroidPermissions.permissionGranted) yield return null;
        }

        var manifestPath = ManifestPath();
        if (manifestPath.Contains("://", StringComparison.Ordinal))
        {
            _manifestRequest = WebRequest.Get(manifestPath);
            yield return _manifestRequest.SendWebRequest();
            bool ok = _manifestRequest.result == WebRequestResult.Success;
            _manifestRequest.Dispose();
            _manifestRequest = null;
            if (ok)
            {
                CoreLevelManager.LoadLevelSingle(BuiltInScenes.Splash);
                yield break;
            }
        }

        if (!Application.isEditor)
        {
            Dbg.Log("OBB - START");
            yield return StartCoroutine(GooglePlayDownloader.DownloadOBB());
            Dbg.Log("OBB - END");
        }
        CoreLevelManager.LoadLevelSingle(BuiltInScenes.Splash);
    }

    /// <summary>The shipped folder's manifest for the running platform.</summary>
    public static string ManifestPath() =>
        Application.streamingAssetsPath + "/" + ManifestPrefix + CorePlatformManager.GetSimplePlatformFromRunTime().ToString().ToLowerInvariant() + ".txt";

    protected override void OnDestroy()
    {
        _manifestRequest?.Dispose();
        _manifestRequest = null;
    }
}

/// <summary>Asks the platform's expansion-file downloader for the app's expansion file when it is missing.</summary>
public static class GooglePlayDownloader
{
    /// <summary>Ends within the frame it starts; failures are only logged.</summary>
    public static IEnumerator DownloadOBB()
    {
        var downloader = PlatformServices.current.expansionFiles;
        if (Application.isEditor || !downloader.available) yield break;
        Dbg.Log("AndroidDownloadOBB - START");
        var expansionPath = downloader.GetExpansionFilePath();
        if (expansionPath == null)
        {
            Dbg.LogError("AndroidDownloadOBB: External storage is not available!");
        }
        else
        {
            var mainPath = downloader.GetMainOBBPath(expansionPath);
            if (mainPath == null) Dbg.LogError("AndroidDownloadOBB: mainPath is not available!");
            else Dbg.Log("AndroidDownloadOBB: mainPath: " + WithoutFolder(mainPath, expansionPath));
            var patchPath = downloader.GetPatchOBBPath(expansionPath);
            if (patchPath == null) Dbg.LogError("AndroidDownloadOBB: patchPath is not available!");
            else Dbg.Log("AndroidDownloadOBB: patchPath: " + WithoutFolder(patchPath, expansionPath));
            if (mainPath == null && patchPath == null)
            {
                Dbg.Log("AndroidDownloadOBB: FetchOBB");
                downloader.FetchOBB();
            }
        }
        Dbg.LogError("AndroidDownloadOBB - END");
    }

    private static string WithoutFolder(string path, string folder) =>
        path.StartsWith(folder, StringComparison.Ordinal) ? path[folder.Length..] : path;
}
