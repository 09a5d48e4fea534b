using System.Collections;

namespace Critterfold;

/// <summary>
/// Swaps the game's scenes: every load goes through the small "Loading" scene, then brings in the
/// level's scene and its additive scenes over a fixed series of frames, framed by "OnLoadingStart"
/// and "OnLoadingFinish". A load that never finishes resets the core after the loading time-out.
/// </summary>
public class CoreLoadingManager : CoreManagerBase<CoreLoadingManager>
{
    public const string LoadingSceneName = "Loading";
    public const string LoadingTimeoutDefID = "26";
    public const float DefaultLoadingTimeout = 60f;


    private float _loadingTimer;
    private float _loadingTimeout;
    private bool _isLoading;
    private bool _loadPending;
    private bool _queueMessages;
    private string _level = "";
    private List<string> _levelAdditives = new();
    private bool _loadingTimeoutRead;
    private Action? _backButtonOverride;

    // The running host's pending callback; a new host has none.
    private sealed class HostStatics
    {
        public Action? onAnimCompleteCallback;
    }

    private static HostStatics S => HostState.Get<HostStatics>();

    private static CoreLoadingManager? Live
    {
        get
        {
            var m = coreInstance;
            return m.IsAlive() ? m : null;
        }
    }

    // ---------------------------------------------------------------- statics

    public static bool IsLoading => Live is not { } m || m._isLoading;

    public static bool LoadPending
    {
        get => Live is not { } m || m._loadPending;
        set
        {
            var m = Live;
            if (m == null)
            {
                Dbg.LogError("Failed to set LoadPending because core instance is null!");
                return;
            }
            m._loadPending = value;
        }
    }

    public static bool QueueMessages
    {
        get => Live is not { } m || m._queueMessages;
        set
        {
            var m = Live;
            if (m != null) m._queueMessages = value;
        }
    }

    public static bool ProgressScreenIsVisible =>
        UI_ProgressScreen.instance is { } screen && (screen.IsVisible || screen.IsFading);

    public static void ShowProgressScreen(Action? inOnAnimCompleteCallback)
    {
        UI_ProgressScreen.instance?.Show();
        S.onAnimCompleteCallback = inOnAnimCompleteCallback;
    }

    public static void HideProgressScreen() => UI_ProgressScreen.instance?.Hide();

    public static void Close()
    {
        if (ProgressScreenIsVisible) HideProgressScreen();
        CoreMessageManager.SendMessage(CoreEventID.OnLoadingUIClose);
    }

    /// <summary>The time-out of one load in seconds; 0 until it has been read.</summary>
    public float loadingTimeout => _loadingTimeout;

    // ---------------------------------------------------------------- life cycle

    public override void Init()
    {
        base.Init();
        CoreMessageManager.AddListener(CoreEventID.OnLoadingUIOpened, OnLoadingUIOpened);
        CoreMessageManager.AddListener(CoreEventID.OnLoadingUIClosed, OnLoadingUIClosed);
    }

    public override void MStart()
    {
        base.MStart();
        ReadLoadingTimeout();
    }

    public override void MUpdate()
    {
        base.MUpdate();
        if (!_isLoading || _loadingTimer <= 0f) return;
        _loadingTimer -= Time.deltaTime;
        if (_loadingTimer <= 0f) LoadingTimeout();
    }

    public override void MOnDestroy()
    {
        base.MOnDestroy();
        _isLoading = false;
        S.onAnimCompleteCallback = null;
        CoreMessageManager.RemoveListener(CoreEventID.OnLoadingUIOpened, OnLoadingUIOpened);
        CoreMessageManager.RemoveListener(CoreEventID.OnLoadingUIClosed, OnLoadingUIClosed);
    }

    private void ReadLoadingTimeout()
    {
        _loadingTimeout = GlobalChartData.GetFloatWithDefID(LoadingTimeoutDefID, DefaultLoadingTimeout);
        _loadingTimeoutRead = true;
    }

    // ---------------------------------------------------------------- loading

    /// <summary>The scene load: "Loading" first, then the level's scenes frame by frame. Run it on the global routine host.</summary>
    public IEnumerator LoadLevel(string inLevelName, List<string> inLevelNameAdditives)
    {
        _level = inLevelName ?? "";
        _levelAdditives = inLevelNameAdditives ?? new List<string>();
        LoadingStart();
        CoreLevelManager.LoadLevelSingle(LoadingSceneName);
        var host = GCR.instance;
        if (host == null) yield break;
        yield return host.StartCoroutine(LoadNextLevel());
    }

    public IEnumerator LoadLevel(string inLevelName, string inLevelNameAdditive)
    {
        var host = GCR.instance;
        if (host == null) yield break;
        yield return host.StartCoroutine(LoadLevel(inLevelName, new List<string> { inLevelNameAdditive }));
    }

    public IEnumerator LoadNextLevel()
    {
        yield return null;
        CoreSharedUtils.ClearAssets(false, true);
        yield return null;
        if (string.IsNullOrEmpty(_level))
        {
            LogError("No level set. Are you trying to Core.Reset?");
            yield break;
        }
        CoreLevelManager.LoadLevelSingle(_level);
        for (int i = 0; i < _levelAdditives.Count; i++)
        {
            if (!string.IsNullOrEmpty(_levelAdditives[i])) CoreLevelManager.LoadLevelAdditive(_levelAdditives[i]);
        }
        yield return null;
        CoreBundleManager.UnloadAllAssetBundles(BundleLoadType.Level, false);
        yield return null;
        CoreSharedUtils.ClearAssets(false, true);
        yield return null;
        LoadingFinish();
    }

    public void LoadingStart()
    {
        _isLoading = true;
        _loadPending = false;
        _queueMessages = true;
        ShowProgressScreen(null);
        CoreMessageManager.SendMessage(CoreEventID.OnLoadingStart);
        CoreLocalSaveManager.instance.Save(true);
        // A load that starts before the start step has read the time-out reads it now, so it can still time out.
        if (!_loadingTimeoutRead) ReadLoadingTimeout();
        _loadingTimer = _loadingTimeout;
    }

    public void LoadingFinish()
    {
        _isLoading = false;
        _queueMessages = false;
        CoreMessageManager.SendMessage(CoreEventID.OnLoadingFinish);
    }

    public void LoadingTimeout()
    {
        CoreMessageManager.SendMessage(CoreEventID.OnLoadingTimeout);
        CoreSharedUtils.CoreReset(SplashError.NONE, ErrorCode.LoadingTimeout);
    }

    // ---------------------------------------------------------------- loading window

    private void OnLoadingUIOpened(Message message)
    {
        S.onAnimCompleteCallback?.Invoke();
        var live = Live;
        if (live != null) BackButtonHandler.Push(live.BackButtonAction);
    }

    private void OnLoadingUIClosed(Message message)
    {
        var live = Live;
        if (live != null) BackButtonHandler.Pop(live.BackButtonAction);
    }

    // One delegate per manager, so that pushing and popping name the same action.
    private Action BackButtonAction => _backButtonOverride ??= BackButtonOverride;

    /// <summary>The back action while the loading window is open: swallows the back key.</summary>
    public void BackButtonOverride() { }

    public void CloseAllWindows() { }
}

/// <summary>The loading manager that the main core holds.</summary>
public class LoadingManager : CoreLoadingManager
{
    private sealed class HostStatics { public LoadingManager? value; }

    /// <summary>The running host's manager (a new host starts with none).</summary>
    [SetInstance] public static LoadingManager? instance { get => HostState.Get<HostStatics>().value; set => HostState.Get<HostStatics>().value = value; }
}
