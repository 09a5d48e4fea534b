/*
 * Runs the start-up gate as one coroutine, RunChecks, which stops at the first check that fails
 * and otherwise ends by swapping the splash core for the next scene. The two InitCoroutine
 * versions differ only in the flag they pass to it. Objects registered in the per-host list are
 * destroyed early in that run, before the connection is tested. The store version saved in
 * PlayerPrefs by an online run is what a later offline run is measured against. The age gate is a
 * separate path: a message shows it, and its answer removes the splash core and loads the same
 * scene.
 */
using System.Collections;

namespace Critterfold;

/// <summary>
/// Decides in the splash scene whether the game may start: device, connection, store version and
/// update checks, the optional bundle-cache prune, then the splash core goes and the main scene comes.
/// Every failed check raises the error overlay and ends the checks.
/// </summary>
public class CoreSplashManager : CoreManagerBase<CoreSplashManager>
{
    public const string RequiredVersionDefID = "4";
    public const string CheckFreeSpaceDefID = "23";
    public const string BuildUpdatingDefID = "56";
    public const string MinimumFreeSpaceDefID = "58";
    public const int DefaultMinimumFreeSpace = 26214400;
    public const string PreviousStoreVersionKey = "PreviousStoreVersion";

    // The running host's kept objects; a new host has none.
    private sealed class HostStatics
    {
        public readonly List<Object> doNotDestroyOnLoadList = new();
    }

    private static HostStatics S => HostState.Get<HostStatics>();

    protected string _currentVersion = "";

    public string currentVersion => _currentVersion;

    public bool internetConnected { get; set; }

    public string? CurrentStoreVersion => GlobalChartData.GetDefWithDefID(RequiredVersionDefID, true)?.stringValue;

    /// <summary>
    /// Null when no version was ever saved, so a device whose first start is offline cannot match a
    /// real version and is refused.
    /// </summary>
    public string? PreviousStoreVersion
    {
        get => PlayerPrefs.HasKey(PreviousStoreVersionKey) ? PlayerPrefs.GetString(PreviousStoreVersionKey) : null;
        set => PlayerPrefs.SetString(PreviousStoreVersionKey, value ?? "");
    }

    public bool IsSupported => CorePlatformManager.DeviceQuality != DeviceQualityLevel.Unsupported;

    /// <summary>
    /// Adding an object twice keeps one entry, so a single unregister is enough to spare it from
    /// DestroySceneObjects.
    /// </summary>
    public static void RegisterDoNotDestroyOnLoadObject(Object obj)
    {
        if (!S.doNotDestroyOnLoadList.Contains(obj)) S.doNotDestroyOnLoadList.Add(obj);
    }

    public static void UnregisterDoNotDestroyOnLoadObject(Object obj) => S.doNotDestroyOnLoadList.Remove(obj);

    public override bool HasInitCoroutine() => true;

    public override IEnumerator InitCoroutine() => RunChecks(frameworkRules: true);

    /// <summary>
    /// The slot is cleared only if it still holds this object; a successor that has already
    /// registered keeps its place.
    /// </summary>
    public override void MOnDestroy()
    {
        base.MOnDestroy();
        if (ReferenceEquals(coreInstance, this)) coreInstance = null;
    }

    /// <summary>
    /// Entries destroyed elsewhere are skipped, and the list is emptied so a second run starts
    /// clean. Destroy takes effect late in the frame, so the two waits let the objects really go
    /// before the caller continues.
    /// </summary>
    public IEnumerator DestroySceneObjects()
    {
        foreach (var obj in S.doNotDestroyOnLoadList)
        {
            if (!obj.IsAlive()) continue;
            Dbg.LogError("Destroying DoNotDestroyObj: " + obj.name);
            Destroy(obj);
        }
        S.doNotDestroyOnLoadList.Clear();
        var endOfFrame = new WaitForEndOfFrame();
        yield return endOfFrame;
        yield return endOfFrame;
    }

    /// <summary>
    /// Only shows the error; it does not stop the routine, so each caller must follow it with yield
    /// break.
    /// </summary>
    private static void Raise(SplashError inError, ErrorCode inCode)
    {
        var overlay = UI_Reset.instance;
        if (overlay != null) overlay.Reset(inError, inCode);
        else Dbg.LogError("UI_Reset instance is NULL");
    }

    /// <summary>
    /// The checks in their fixed order. The framework's rules carry an error code on every raise,
    /// prune only with a positive space setting, and load the main scene before the splash core goes;
    /// the game's raise with no code and let the splash core go first.
    /// </summary>
    protected IEnumerator RunChecks(bool frameworkRules)
    {
        // The overlay may appear after this manager starts, so the routine polls once per frame,
        // without a time limit.
        while (UI_ProgressScreen.instance == null)
        {
            Debug.Log("Waiting for UI_ProgressScreen...");
            yield return null;
        }
        UI_ProgressScreen.instance.Show();

        if (!IsSupported)
        {
            Raise(SplashError.UNSUPPORTED_DEVICE, frameworkRules ? ErrorCode.DeviceUnsupported : ErrorCode.None);
            yield break;
        }

        yield return StartCoroutine(DestroySceneObjects());
        // Comes after the registered objects are gone, so that what only they used can be released
        // too.
        CoreSharedUtils.ClearAssets(true, true);

        var settings = CoreManagerBase<CoreGlobalSettingsManager>.coreInstance;
        bool allowOffline = settings.IsAlive() && settings.chartAllowOfflineMode;
        if (!allowOffline)
        {
            // The question runs on the GCR object's coroutine. Without that object it is not
            // asked, and internetConnected keeps its earlier value, false unless something set it.
            var host = GCR.instance;
            if (host != null) yield return host.StartCoroutine(CoreSharedUtils.InternetConnected(answer => internetConnected = answer));
            if (!internetConnected)
            {
                Raise(SplashError.NO_INTERNET, frameworkRules ? ErrorCode.NoInternet : ErrorCode.None);
                LogError("NO INTERNET!");
                yield break;
            }
        }

        _currentVersion = settings.IsAlive() ? settings.version : "";
        // Null when the chart has no such row or the row has no string; the version comparisons
        // below need a value.
        var storeVersion = CurrentStoreVersion;
        if (storeVersion == null)
        {
            Raise(SplashError.NO_CHARTS, frameworkRules ? ErrorCode.CurrentStoreVersionNull : ErrorCode.None);
            yield break;
        }

        if (CoreChartDataManager.OfflineMode)
        {
            // Offline, the build must equal the version last saved online. Example: build 1.2 sees
            // store version 1.3 online, saves 1.3 and is refused; started offline later, 1.2 still
            // differs from 1.3 and is refused again.
            if (!string.Equals(_currentVersion, PreviousStoreVersion, StringComparison.Ordinal))
            {
                Raise(SplashError.NO_INTERNET, frameworkRules ? ErrorCode.StoreVersionMismatchOfflineMode.WithSubCode(_currentVersion) : ErrorCode.None);
                yield break;
            }
        }
        else
        {
            // Saved before the comparison, so a refused build also leaves the newest store version
            // behind for offline starts.
            PreviousStoreVersion = storeVersion;
            if (!string.Equals(_currentVersion, storeVersion, StringComparison.Ordinal))
            {
                Raise(SplashError.WRONG_VERSION, frameworkRules ? ErrorCode.StoreVersionMismatchOnlineMode.WithSubCode(_currentVersion) : ErrorCode.None);
                yield break;
            }
        }

        // A missing row counts as no update in progress.
        var updating = GlobalChartData.GetDefWithDefID(BuildUpdatingDefID, true);
        if (updating != null && updating.boolValue)
        {
            Raise(SplashError.UPDATING, frameworkRules ? ErrorCode.UpdateInProgress : ErrorCode.None);
            yield break;
        }

        // With the minimum-space row absent, the framework's rules read 0 and skip the prune,
        // while the game's go on and pass the default of 26214400. A null manifest also skips it;
        // a false answer from the prune ends the routine without a raise here.
        bool prune = GlobalChartData.GetBoolWithDefID(CheckFreeSpaceDefID, false)
                     && (!frameworkRules || GlobalChartData.GetIntWithDefID(MinimumFreeSpaceDefID, 0) > 0);
        if (prune && ManifestChartData.instance is { } manifest && !manifest.PruneBundleCache(0, GlobalChartData.GetIntWithDefID(MinimumFreeSpaceDefID, DefaultMinimumFreeSpace), true))
            yield break;

        var core = CoreBase<SplashCore>.instance;
        if (core != null) core.DeinitManagers();
        yield return null;

        // The settings are tested again because the managers have been shut down and a frame has
        // passed since they were fetched.
        string postSplash = settings.IsAlive() ? settings.PostSplashScene : "Main";
        if (frameworkRules) CoreLevelManager.LoadLevelAdditive(postSplash);
        // No yield separates this from the load below, so under the game's rules both happen in
        // the same step even if this manager goes with the core.
        if (core != null) Destroy(core.gameObject);
        if (!frameworkRules) CoreLevelManager.LoadLevelAdditive(postSplash);
    }
}

/// <summary>The splash manager that the splash core holds: its checks are the ones that run.</summary>
public class SplashManager : CoreSplashManager
{
    public const string AgeRangeValuesDefID = "2538";
    public const string AgeGateCompletedEventID = "OnAgeGateCompleted";
    public const string ShowAgeGateEventID = "OnShowAgeGate";

    public override void MStart()
    {
        base.MStart();
        GlobalChartData.GetDefWithDefID(AgeRangeValuesDefID, true);
    }

    public override IEnumerator InitCoroutine() => RunChecks(frameworkRules: false);

    public void ShowAgeGateWindow()
    {
        // Listening starts before the message goes out, so an answer given during the send is not
        // missed.
        CoreMessageManager.AddListener<AgeGateCompletedMessage>(AgeGateCompletedEventID, OnAgeGateCompleted);
        CoreMessageManager.SendMessage(ShowAgeGateEventID);
    }

    public void OnAgeGateCompleted(AgeGateCompletedMessage inMessage)
    {
        // Unsubscribes first, so one showing of the gate leads to one scene load.
        CoreMessageManager.RemoveListener<AgeGateCompletedMessage>(AgeGateCompletedEventID, OnAgeGateCompleted);
        SendAgeGateAnalytic(inMessage);
        var core = CoreBase<SplashCore>.instance;
        if (core != null)
        {
            core.DeinitManagers();
            Destroy(core.gameObject);
        }
        var settings = CoreManagerBase<CoreGlobalSettingsManager>.coreInstance;
        CoreLevelManager.LoadLevelAdditive(settings.IsAlive() ? settings.PostSplashScene : "Main");
    }

    // Nothing starts the age gate.
    public void SendAgeGateAnalytic(AgeGateCompletedMessage inMessage) =>
        Analytics.CustomEvent("age_gate", new Dictionary<string, object?> { ["age"] = inMessage.age });
}

/// <summary>The age gate's answer.</summary>
public class AgeGateCompletedMessage : Message
{
    public bool ageVerified;
    public int age;

    public AgeGateCompletedMessage(bool inAgeVerified, int inAge)
    {
        ageVerified = inAgeVerified;
        age = inAge;
    }
}
