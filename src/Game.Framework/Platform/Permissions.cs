/*
 * Runs the boot sequence as one coroutine, begun in Start, that ends by loading the splash scene.
 * It waits for the permission, then requests the manifest if its path is a URL; success goes
 * straight to the splash scene, and otherwise a download runs first outside the editor.
 */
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

    /// <summary>
    /// Set only while the request is in flight, so OnDestroy can release it if the component goes
    /// away midway.
    /// </summary>
    private WebRequest? _manifestRequest;

    protected override void Start() => StartCoroutine(Permission());

    public IEnumerator Permission()
    {
        if (!Application.isEditor && !AndroidPermissions.permissionAlreadyGranted)
        {
            // Asks once, then checks each frame; boot goes no further until the permission is
            // granted.
            AndroidPermissions.RequestPermissionExplanation(0);
            while (!AndroidPermissions.permissionGranted) yield return null;
        }

        var manifestPath = ManifestPath();
        if (manifestPath.Contains("://", StringComparison.Ordinal))
        {
            _manifestRequest = WebRequest.Get(manifestPath);
            yield return _manifestRequest.SendWebRequest();
            // The result is read before Dispose releases the request.
            bool ok = _manifestRequest.result == WebRequestResult.Success;
            _manifestRequest.Dispose();
            _manifestRequest = null;
            if (ok)
            {
                CoreLevelManager.LoadLevelSingle(BuiltInScenes.Splash);
                yield break;
            }
        }

        // Also reached when the manifest path is a plain folder path, since no request is made
        // then.
        if (!Application.isEditor)
        {
            Debug.Log("OBB - START");
            yield return StartCoroutine(GooglePlayDownloader.DownloadOBB());
            Debug.Log("OBB - END");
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
