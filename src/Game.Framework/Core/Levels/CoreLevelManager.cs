using System.Collections;

namespace Critterfold;

/// <summary>
/// Loads levels by their definition ID: shows the progress overlay, loads the level's bundle and its
/// additive bundles, hands the scene names to the loading manager, announces "LevelLoaded" and hides
/// the overlay once the level no longer asks to keep it. Its start step loads the main menu.
/// </summary>
public class CoreLevelManager : CoreManagerBase<CoreLevelManager>
{
    public const string LevelBundleRoot = "/Levels/";

    private sealed class HostStatics { public string startScene = "Main"; }

    /// <summary>The scene the running host starts in (each host starts from "Main").</summary>
    public static string startScene { get => HostState.Get<HostStatics>().startScene; set => HostState.Get<HostStatics>().startScene = value; }

    private Coroutine? _progressBarRoutine;
    private LevelDef? _currentLevelDef;
    private string _previousLevelID = "";
    // Level loads under way; an abandoned load takes the overlay down only when no other needs it.
    private int _runningLoads;


    public bool IsLevelFinishedLoading { get; set; }

    /// <summary>A level load is under way.</summary>
    public bool IsLoadingLevel => _runningLoads > 0;

    public LevelDef? CurrentLevelDef
    {
        get => _currentLevelDef;
        set => _currentLevelDef = value;
    }

    public string CurrentLevelID
    {
        get => _currentLevelDef?.defID ?? "";
        set => _currentLevelDef = LevelChartData.GetDefWithDefID(value, true);
    }

    public string PreviousLevelID
    {
        get => _previousLevelID;
        set => _previousLevelID = value ?? "";
    }

    public LevelDef? PreviousLevelDef
    {
        get => BaseDef.isValidDefID(_previousLevelID) ? LevelChartData.GetDefWithDefID(_previousLevelID, true) : null;
        set => _previousLevelID = value?.defID ?? "";
    }

    // ---------------------------------------------------------------- engine scene loads

    public static void LoadLevelSingle(string inSceneName) => SceneManager.LoadScene(inSceneName, LoadSceneMode.Single);

    public static void LoadLevelAdditive(string inSceneName) => SceneManager.LoadScene(inSceneName, LoadSceneMode.Additive);

    public static AsyncOperation? LoadLevelAdditiveAsync(string inSceneName) =>
        SceneManager.LoadSceneAsync(inSceneName, LoadSceneMode.Additive);

    // ---------------------------------------------------------------- life cycle

    public override void MStart()
    {
        base.MStart();
        var mainMenu = LevelChartData.GetDefWithDefID(LevelDefDefines.MAIN_MENU, true);
        if (mainMenu != null) startScene = mainMenu.SceneName;
        var host = GCR.instance;
        if (host != null) host.StartCoroutine(LoadLevel(LevelDefDefines.MAIN_MENU, false));
    }

    public virtual void InitCurrentLevel() { }

    public virtual bool WaitBeforeFadeOut() => false;

    public virtual void OnFinishLoading() { }

    // ---------------------------------------------------------------- loading

    /// <summary>Loads the level with that definition ID. Run it on the global routine host.</summary>
    public IEnumerator LoadLevel(string inDefID, bool inFakeLoad)
    {
        _runningLoads++;
        try
        {
            IsLevelFinishedLoading = false;
            var levelDef = LevelChartData.GetDefWithDefID(inDefID, true);
            CoreLoadingManager.ShowProgressScreen(null);
            if (levelDef == null)
            {
                LogError("******************************** levelDef with ID: " + inDefID + " is NULL. This is bad!!!");
                // Nothing else brings this overlay down; leave it to a load that is still under way.
                if (_runningLoads == 1 && !CoreLoadingManager.IsLoading) CoreLoadingManager.HideProgressScreen();
                yield break;
            }

            if (_currentLevelDef != null && _currentLevelDef.levelType != ELevelType.MAIN_MENU)
            {
                CoreLoadingManager.ShowProgressScreen(null);
                while (CoreLoadingManager.IsLoading) yield return null;
            }

            PreviousLevelDef = _currentLevelDef;
            _currentLevelDef = levelDef;
            string path = LevelBundleRoot + levelDef.BundleID;

            if (!inFakeLoad)
            {
                var settings = CoreManagerBase<CoreGlobalSettingsManager>.coreInstance;
                if (settings.IsAlive() && settings.bundleMode == BundleManagerMode.DownloadBundles)
                {
                    // Without a manifest entry there is nothing to show progress for: the bundle load
                    // reports the failure itself.
                    var manifestDef = CoreBundleManager.GetManifestDefForPathWithQualityLevel(path, AssetQualityLevel.Low);
                    if (manifestDef != null && !manifestDef.IsIncluded && !manifestDef.IsCached && !manifestDef.IsDownloaderCached)
                        _progressBarRoutine = StartCoroutine(DownloadProgress(manifestDef));
                }
                yield return LoadBundle(path);
                if (_progressBarRoutine != null)
                {
                    StopCoroutine(_progressBarRoutine);
                    _progressBarRoutine = null;
                    UI_GlobalWindow_Loading.instance?.SetProgress(100f);
                }
            }

            var additiveBundles = levelDef.AdditiveBundleIDs;
            for (int i = 0; i < additiveBundles.Count; i++)
            {
                if (string.IsNullOrEmpty(additiveBundles[i])) continue;
                yield return LoadBundle(LevelBundleRoot + additiveBundles[i]);
            }

            if (!inFakeLoad)
            {
                var loading = LoadingManager.instance;
                var host = GCR.instance;
                if (loading.IsAlive() && host != null)
                    yield return host.StartCoroutine(loading.LoadLevel(levelDef.SceneName, new List<string>(levelDef.AdditiveSceneNames)));
                else
                    LogError("No loading manager to load " + levelDef.SceneName);
            }

            InitCurrentLevel();
            IsLevelFinishedLoading = true;
            CoreMessageManager.SendMessage(CoreEventID.LevelLoaded);
            while (WaitBeforeFadeOut()) yield return null;
            CoreLoadingManager.HideProgressScreen();
            OnFinishLoading();
        }
        finally
        {
            _runningLoads--;
        }
    }

    private static Coroutine? LoadBundle(string inPath)
    {
        var host = GCR.instance;
        if (host == null) return null;
        return host.StartCoroutine(CoreBundleManager.LoadBundledAsset<Object>(inPath, null, BundleLoadType.Level,
            BundleQueue.Level, AssetQualityLevel.None, false, false));
    }

    /// <summary>Shows the level bundle's download progress in the loading window until the level load stops it.</summary>
    public IEnumerator DownloadProgress(ManifestDef inManifestDef)
    {
        while (UI_GlobalWindow_Loading.instance == null || !BundleManager.instance.IsAlive()) yield return null;
        UI_GlobalWindow_Loading.instance.SetProgress(0f);
        while (BundleManager.instance?.GetDownloadProgressForDownloadingBundle(BundleQueue.Level, inManifestDef) == null)
            yield return null;
        while (true)
        {
            var progress = BundleManager.instance?.GetDownloadProgressForDownloadingBundle(BundleQueue.Level, inManifestDef);
            var window = UI_GlobalWindow_Loading.instance;
            if (progress.HasValue && window != null) window.SetProgress(progress.Value);
            yield return null;
        }
    }

    /// <summary>Loads the current level's additive bundles again without its scenes, once the main core is loaded.</summary>
    public static IEnumerator FakeLoadCurrentLevel()
    {
        var endOfFrame = new WaitForEndOfFrame();
        while (!CoreBase<Core>.Loaded) yield return endOfFrame;
        yield return null;
        var manager = coreInstance;
        var host = GCR.instance;
        if (manager.IsAlive() && host != null) host.StartCoroutine(manager.LoadLevel("", true));
    }
}

/// <summary>The level manager that the main core holds: keeps the main menu's overlay up until the run's track is set up.</summary>
public class LevelManager : CoreLevelManager
{
    public const string MainMenuSceneName = "Main_Menu";

    private sealed class HostStatics { public LevelManager? value; }

    /// <summary>The running host's manager (a new host starts with none).</summary>
    [SetInstance] public static LevelManager? instance { get => HostState.Get<HostStatics>().value; set => HostState.Get<HostStatics>().value = value; }

    public override bool WaitBeforeFadeOut()
    {
        if (SceneManager.GetActiveScene().name != MainMenuSceneName) return false;
        return GameRegistration.Current.MainMenuTrackPending();
    }
}
