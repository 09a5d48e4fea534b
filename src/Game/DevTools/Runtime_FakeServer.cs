namespace Critterfold;

/// <summary>Lets a level scene opened on its own run with the main scene loaded under it.</summary>
public static class Runtime_FakeServer
{
    private static readonly string[] StartScenes = { BuiltInScenes.Main, BuiltInScenes.Splash, BuiltInScenes.Permissions, BuiltInScenes.TarDownloader };

    /// <summary>Called once, when the application's first scene is up.</summary>
    public static void Runtime_FakeServer_Init() => LoadMainSceneAdditive();

    public static void LoadMainSceneAdditive()
    {
        if (IsInMainScene) return;
        SceneManager.LoadSceneAsync(BuiltInScenes.Main, LoadSceneMode.Additive);
        GCR.instance?.StartCoroutine(CoreLevelManager.FakeLoadCurrentLevel());
    }

    /// <summary>
    /// Whether the open scene belongs to the game's own start (or to a shipped level): our scenes have
    /// no file path, so the scene's name stands for it.
    /// </summary>
    public static bool IsInMainScene
    {
        get
        {
            var name = SceneManager.GetActiveScene().name;
            if (Array.IndexOf(StartScenes, name) >= 0) return true;
            if (CoreSharedUtils.CaseInsensitiveContains(name, "bundledassets")) return false;
            return !CoreSharedUtils.CaseInsensitiveContains(name, "gamescene");
        }
    }
}
