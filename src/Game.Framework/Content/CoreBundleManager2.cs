/*
 * Loads asset bundles by ID, shares them between requests and drops them when their users are
 * gone. The static entry points start a routine in a QRoutineGroup; its body,
 * ActuallyLoadBundledAsset, finds or makes the entry in one of three tables and moves it from Init
 * through Downloading, Downloaded, Loading and Loaded to Ready. Requests for the same entry share
 * its state, so one does the work while the others poll. InternalDownloadBundleRoutine fills the
 * cache and LoadAssetBundleAsync opens the file from there. InitCoroutine has to run before loads
 * can use the priority groups, and MUpdate sweeps the standard table for unused bundles. In
 * LocalFiles mode a load branches off to LoadLocal and downloads nothing.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Critterfold.Engine.Net;

namespace Critterfold;

/// <summary>
/// The order of the values carries no weight in this class: each value just gets a routine group of
/// its own, named after it.
/// </summary>
public enum BundlePriority { High = 0, Normal = 1, Low = 2 }

/// <summary>
/// A second bundle loader: one entry per bundle with the objects that use it; a bundle whose last user is
/// gone is unloaded 5 s of game time later. Downloads go through memory into a temporary file that is
/// copied into the cache. No core holds it; the game loads through <see cref="CoreBundleManager"/>.
/// </summary>
public class CoreBundleManager2 : CoreManagerBase<CoreBundleManager2>
{
    public const float UnloadDelaySeconds = 5f;
    /// <summary>
    /// Counts the first try as well, so a download is requested at most three times, with no pause
    /// between the tries.
    /// </summary>
    private const int _maxDownloadAttempts = 3;
    private const int OpenAttempts = 10;

    /// <summary>
    /// The mutable state behind the static methods, fetched through HostState instead of being kept
    /// in static fields. The tables are keyed by defID, except in LocalFiles mode, where LoadLocal
    /// keys them by bundle ID.
    /// </summary>
    private sealed class HostStatics
    {
        public readonly Dictionary<string, LoadedAssetBundleEntry> global = new(StringComparer.Ordinal);
        /// <summary>
        /// Shared by LoadAsset and InstantiateAsset requests, so both kinds reuse one open bundle.
        /// The unload pass sweeps this table and leaves the other two alone.
        /// </summary>
        public readonly Dictionary<string, LoadedAssetBundleEntry> standard = new(StringComparer.Ordinal);
        public readonly Dictionary<string, LoadedAssetBundleEntry> level = new(StringComparer.Ordinal);
        /// <summary>
        /// Filled and read through the two sprite methods. CoreReset leaves it as it is, and a
        /// sprite destroyed meanwhile stays listed but is no longer handed out.
        /// </summary>
        public readonly Dictionary<string, Sprite> spriteCache = new(StringComparer.Ordinal);
        /// <summary>
        /// Null until the first read of DownloadTimeout, which then keeps the value; a setting
        /// changed after that isn't seen while this state lives.
        /// </summary>
        public float? downloadTimeout;
    }

    private static HostStatics T => HostState.Get<HostStatics>();
    /// <summary>
    /// Scratch list for UnloadPass, kept as a field to reuse its storage. It is empty between
    /// passes.
    /// </summary>
    private readonly List<string> _removeLoadedAssetBundles = new();
    /// <summary>
    /// New instances are made at this far-off point. InstantiateBundledAsset's callback then moves
    /// scene objects to their parent's origin before the caller gets them.
    /// </summary>
    public Vector3 _instantiateLocation = new(0f, -20000f, 0f);

    /// <summary>Load routines running at once under the manager's group (LocalFiles mode has no cap).</summary>
    public const int MaxRunningLoads = 50;

    private QRoutineGroup? _bundleManagerQRoutineGroup;
    /// <summary>
    /// Empty until InitCoroutine has run; until then PriorityGroup answers with the standard group.
    /// </summary>
    public readonly Dictionary<BundlePriority, QRoutineGroup> qroutineGroupsByPriority = new();

    public QRoutineGroup? BundleManagerGroup => _bundleManagerQRoutineGroup;

    /// <summary>
    /// Falls back to downloading when the settings manager is missing or destroyed.
    /// </summary>
    private static BundleManagerMode Mode =>
        CoreManagerBase<CoreGlobalSettingsManager>.coreInstance is { } settings && settings.IsAlive() ? settings.bundleMode : BundleManagerMode.DownloadBundles;

    /// <summary>
    /// The longest time in seconds a download may go without progress, not a limit on its whole
    /// length.
    /// </summary>
    public static float DownloadTimeout => T.downloadTimeout ??= BundleSettings.Float(CoreBundleManager.StallSecondsDefID, CoreBundleManager.DefaultStallSeconds);

    /// <summary>
    /// Kinds without a table of their own share the standard one. The same bundle loaded as a
    /// global asset and as a normal asset therefore gets two separate entries.
    /// </summary>
    public static Dictionary<string, LoadedAssetBundleEntry> LoadedAssetBundles(BundleLoadType inType) => inType switch
    {
        BundleLoadType.GlobalAsset => T.global,
        BundleLoadType.Level => T.level,
        _ => T.standard,
    };

    public override bool HasInitCoroutine() => true;

    public override IEnumerator InitCoroutine()
    {
        CreateRoutineGroups();
        yield break;
    }

    private void CreateRoutineGroups()
    {
        // A second call would add duplicate groups to the master group, so the first set is kept.
        if (_bundleManagerQRoutineGroup != null) return;
        // The mode is read once, here: a later change of mode doesn't alter the cap, where -1
        // stands for none.
        _bundleManagerQRoutineGroup = new QRoutineGroup("BundleManager", gameObject, Mode == BundleManagerMode.LocalFiles ? -1 : MaxRunningLoads);
        QRoutineMaster.MasterGroup.AddSubGroup(_bundleManagerQRoutineGroup);
        foreach (var priority in Enum.GetValues<BundlePriority>())
        {
            // No cap is passed for the priority groups; the limit of 50 is given to their shared
            // parent.
            var group = new QRoutineGroup(priority.ToString());
            _bundleManagerQRoutineGroup.AddSubGroup(group);
            qroutineGroupsByPriority[priority] = group;
        }
    }

    /// <summary>The priority's group; the standard group while no manager has made its groups.</summary>
    private static QRoutineGroup PriorityGroup(BundlePriority inPriority)
    {
        var manager = coreInstance;
        return manager.IsAlive() && manager.qroutineGroupsByPriority.TryGetValue(inPriority, out var group) ? group : QRoutineMaster.StandardGroup;
    }

    /// <summary>A request on behalf of an object runs in the priority group's sub-group for that object; without one, in the standard group.</summary>
    private static QRoutineGroup GroupFor(Object? inReferenceObject, BundlePriority inPriority)
    {
        // Other kinds of object, such as a texture or a sprite, have no GameObject to tie the
        // routine to. Their requests run in the standard group, and the priority passed in has no
        // effect.
        var target = inReferenceObject switch { GameObject go => go, Component c => c.gameObject, _ => null };
        return target.IsAlive() ? PriorityGroup(inPriority).GetAutomaticSubGroupWithTarget(target) : QRoutineMaster.StandardGroup;
    }

    private static QRoutine Start(QRoutineGroup inGroup, string inName, IEnumerator inBody)
    {
        return inGroup.StartQRoutine(new StartQRoutineOptions { name = inName, routine = inBody, addPriority = QRoutineAddPriority.Later });
    }

    /// <summary>
    /// Polls once a frame. The load is a routine of its own in its own group, and this enumerator
    /// just watches it.
    /// </summary>
    private static IEnumerator WaitFor(QRoutine inRoutine)
    {
        while (inRoutine.Running) yield return null;
    }

    /// <summary>Quality None follows the device: high on Default, High and Highest, else low.</summary>
    public static AssetQualityLevel ResolveQuality(AssetQualityLevel inQuality) =>
        inQuality != AssetQualityLevel.None ? inQuality
        : CorePlatformManager.DeviceQuality is DeviceQualityLevel.Default or DeviceQualityLevel.High or DeviceQualityLevel.Highest
            ? AssetQualityLevel.High : AssetQualityLevel.Low;

    // ---------------------------------------------------------------- entry points

    public static QRoutine LoadBundledAsset<TAsset>(string inBundleID, Object? inReferenceObject, Action<TAsset?>? inResult,
        AssetQualityLevel inQuality = AssetQualityLevel.None, BundlePriority inPriority = BundlePriority.Normal) where TAsset : Object =>
        Start(GroupFor(inReferenceObject, inPriority), "Load " + inBundleID,
            ActuallyLoadBundledAsset(inBundleID, BundleLoadType.LoadAsset, inReferenceObject, inResult, inQuality));

    public static IEnumerator LoadBundledAssetAndWait<TAsset>(string inBundleID, Object? inReferenceObject, Action<TAsset?>? inResult,
        AssetQualityLevel inQuality = AssetQualityLevel.None, BundlePriority inPriority = BundlePriority.Normal) where TAsset : Object =>
        WaitFor(LoadBundledAsset(inBundleID, inReferenceObject, inResult, inQuality, inPriority));

    /// <summary>
    /// Works like LoadBundledAsset, but hands the caller a new instance. The callback is wrapped so
    /// that parenting and switching off are done before inResult sees the object; with a null
    /// inResult the wrapper skips the parenting too, as its argument is then not evaluated.
    /// </summary>
    public static QRoutine InstantiateBundledAsset<TAsset>(string inBundleID, Object? inReferenceObject, Transform? inParentTransform, bool inActive,
        Action<TAsset?>? inResult, AssetQualityLevel inQuality = AssetQualityLevel.None, BundlePriority inPriority = BundlePriority.Normal) where TAsset : Object =>
        Start(GroupFor(inReferenceObject, inPriority), "Instantiate " + inBundleID,
            ActuallyLoadBundledAsset<TAsset>(inBundleID, BundleLoadType.InstantiateAsset, inReferenceObject,
                result => inResult?.Invoke(Parent(result, inParentTransform, inActive)), inQuality));

    public static IEnumerator InstantiateBundledAssetAndWait<TAsset>(string inBundleID, Object? inReferenceObject, Transform? inParentTransform, bool inActive,
        Action<TAsset?>? inResult, AssetQualityLevel inQuality = AssetQualityLevel.None, BundlePriority inPriority = BundlePriority.Normal) where TAsset : Object =>
        WaitFor(InstantiateBundledAsset(inBundleID, inReferenceObject, inParentTransform, inActive, inResult, inQuality, inPriority));

    /// <summary>
    /// Runs directly in the priority group, not in a sub-group of the reference object. The object
    /// is still added to the entry as a user.
    /// </summary>
    public static QRoutine LoadGlobalAsset<TAsset>(string inBundleID, Object? inReferenceObject, Action<TAsset?>? inResult,
        AssetQualityLevel inQuality = AssetQualityLevel.None, BundlePriority inPriority = BundlePriority.Normal) where TAsset : Object =>
        Start(PriorityGroup(inPriority), "Load Global " + inBundleID,
            ActuallyLoadBundledAsset(inBundleID, BundleLoadType.GlobalAsset, inReferenceObject, inResult, inQuality));

    public static IEnumerator LoadGlobalAssetAndWait<TAsset>(string inBundleID, Object? inReferenceObject, Action<TAsset?>? inResult,
        AssetQualityLevel inQuality = AssetQualityLevel.None, BundlePriority inPriority = BundlePriority.Normal) where TAsset : Object =>
        WaitFor(LoadGlobalAsset(inBundleID, inReferenceObject, inResult, inQuality, inPriority));

    /// <summary>
    /// Takes no callback and no reference object: the caller learns of the end through the routine.
    /// What is loaded is the bundle that holds the level; the scene itself isn't opened here.
    /// </summary>
    public static QRoutine LoadBundledLevel(string inBundleID, AssetQualityLevel inQuality = AssetQualityLevel.None) =>
        Start(PriorityGroup(BundlePriority.High), "Load Level " + inBundleID,
            ActuallyLoadBundledAsset<Object>(inBundleID, BundleLoadType.Level, null, null, inQuality));

    public static IEnumerator LoadBundledLevelAndWait(string inBundleID, AssetQualityLevel inQuality = AssetQualityLevel.None) =>
        WaitFor(LoadBundledLevel(inBundleID, inQuality));

    /// <summary>An instantiated scene object (or a component's object) goes under the parent at its origin, switched off when asked.</summary>
    private static TAsset? Parent<TAsset>(TAsset? inResult, Transform? inParent, bool inActive) where TAsset : Object
    {
        // Results that aren't scene objects, and null, go back untouched.
        var go = inResult switch { GameObject g => g, Component c => c.gameObject, _ => null };
        if (go == null) return inResult;
        // With false the object keeps its local values instead of its world position; the next
        // three lines then overwrite them. Any position, rotation or scale saved on the asset's
        // root is lost this way.
        go.transform.SetParent(inParent, false);
        go.transform.localPosition = Vector3.Zero;
        go.transform.localRotation = Quaternion.Identity;
        go.transform.localScale = Vector3.One;
        // True doesn't switch the object on; it keeps the active state that came with the asset.
        if (!inActive) go.SetActive(false);
        return inResult;
    }

    public static bool BundleExists(string inBundleID) =>
        ManifestChartData.GetDefWithPathAndQualityLevel(inBundleID, AssetQualityLevel.None, false) != null;

    /// <summary>
    /// True as soon as the table has an entry, whatever its state: a bundle that is still
    /// downloading or has failed counts too.
    /// </summary>
    public static bool HasLoadedBundledAsset(string inBundleID, BundleLoadType inType, AssetQualityLevel inQuality)
    {
        var def = ManifestChartData.GetDefWithPathAndQualityLevel(inBundleID, inQuality);
        if (def == null)
        {
            coreInstance?.LogError("Can't find manifestdef for " + inBundleID);
            return false;
        }
        return LoadedAssetBundles(inType).ContainsKey(def.defID);
    }

    /// <summary>
    /// Replaces an earlier sprite under the same ID without destroying it.
    /// </summary>
    public static void SetCachedSprite(string inBundleID, Sprite inSprite) => T.spriteCache[inBundleID] = inSprite;

    /// <summary>
    /// Each call makes a new copy, which belongs to the caller; the cached sprite itself isn't
    /// handed out.
    /// </summary>
    public static Sprite? GetCachedSpriteInstance(string inBundleID) =>
        T.spriteCache.TryGetValue(inBundleID, out var sprite) && sprite.IsAlive() ? Instantiate(sprite) : null;

    // ---------------------------------------------------------------- the load

    private static void Error(string inLine)
    {
        // The static methods may run with no manager alive, so the line then goes to the general
        // log.
        var manager = coreInstance;
        if (manager.IsAlive()) manager.LogError(inLine);
        else Dbg.LogError(inLine);
    }

    /// <summary>
    /// Shared ending for failures after the download. The state is set before a possible reset, and
    /// the cached file is deleted so that a later start fetches it again. Bundles marked important
    /// also reset the game, with the defID as sub-code. Needs an entry with a bundleDef.
    /// </summary>
    private static void Fail(LoadedAssetBundleEntry inEntry, string inLine, string inResetLine, ErrorCode inCode, bool inDelete = true)
    {
        Error(inLine);
        inEntry.state = LoadedAssetBundleState.FailedToLoad;
        var def = inEntry.bundleDef!;
        if (inDelete) def.DeleteFromCache();
        if (!def.IsImportant) return;
        Error(inResetLine + inEntry.bundleID);
        CoreSharedUtils.CoreReset(SplashError.BUNDLE_INCOMPATIBLE, inCode.WithSubCode(def.defID));
    }

    public static IEnumerator ActuallyLoadBundledAsset<TAsset>(string inBundleID, BundleLoadType inType, Object? inReferenceObject,
        Action<TAsset?>? inResult, AssetQualityLevel inQuality) where TAsset : Object
    {
        // Ends without calling inResult, as the other failures in this method do; a caller waiting
        // on the routine has to allow for a callback that didn't come.
        if (!CoreManagerBase<CoreGlobalSettingsManager>.coreInstance.IsAlive())
        {
            Error("Missing global settings instance on actuallyloadbundledasset");
            yield break;
        }
        // Settled before the manifest lookup, since quality helps to choose the def and so the
        // defID that keys the table.
        var quality = ResolveQuality(inQuality);
        // The group keeps running this load even if its object goes, and holds what the load brings in.
        if (QRoutineMaster.CurrentActiveQRoutine?.parentGroup is { } group)
        {
            group.CanTrackAssets = true;
            group.CanBeCanceledBeforeFinish = false;
        }
        // Test aid: holds the load back for up to 2 s, at random.
        if (CoreManagerBase<CoreGlobalSettingsManager>.coreInstance!.bundleEmulateSlowBundlesInEditor)
            yield return new WaitForSeconds(2f * Random.value);

        if (Mode == BundleManagerMode.LocalFiles)
        {
            yield return LoadLocal(inBundleID, inType, inReferenceObject, inResult, quality);
            yield break;
        }

        var def = ManifestChartData.GetDefWithPathAndQualityLevel(inBundleID, quality);
        if (def == null)
        {
            Error("Can't find manifestdef for " + inBundleID);
            yield break;
        }
        var table = LoadedAssetBundles(inType);
        // Requests with the same defID and table meet in one entry. Lookup and insertion happen
        // with no yield between them, so two routines can't both create it.
        if (!table.TryGetValue(def.defID, out var entry))
            table[def.defID] = entry = new LoadedAssetBundleEntry { bundleDef = def, bundleID = inBundleID, loadType = inType };
        // Added before the first wait, so the entry has its user on record during the download as
        // well.
        entry.AddReference(inReferenceObject);

        // Reads the state anew on each turn, because another routine may have moved it during a
        // yield. For an uncached bundle the first request goes Init, Downloading, Downloaded,
        // Loading, Loaded and leaves; a second one polls during Downloading and Loading and leaves
        // on what it finds afterwards. Failed states match no branch, so they leave the loop as
        // well and are not tried again.
        while (true)
        {
            if (entry.state is LoadedAssetBundleState.Downloading or LoadedAssetBundleState.Loading)
            {
                yield return null;
                continue;
            }
            if (entry.state == LoadedAssetBundleState.Init)
            {
                if (!def.IsCachedInAnyWay)
                {
                    // Set before the yield: it makes other requests wait instead of starting a
                    // second download into the same temporary file.
                    entry.state = LoadedAssetBundleState.Downloading;
                    yield return InternalDownloadBundleRoutine(def);
                    // The download routine reports no result of its own, so success is judged by
                    // whether the bundle is now in a cache.
                    if (!def.IsCachedInAnyWay)
                    {
                        Error("Failed to download: " + inBundleID);
                        entry.state = LoadedAssetBundleState.FailedToDownload;
                        if (def.IsImportant)
                        {
                            Error("Resetting due to failure to download: " + inBundleID);
                            CoreSharedUtils.CoreReset(SplashError.BUNDLE_INCOMPATIBLE, ErrorCode.BundleDownloadFailure.WithSubCode(def.defID));
                        }
                        yield break;
                    }
                }
                // No yield lies between this line and the switch to Loading, so the same routine
                // goes on to open the bundle and no waiter can get in between.
                entry.state = LoadedAssetBundleState.Downloaded;
                continue;
            }
            if (entry.state == LoadedAssetBundleState.Downloaded)
            {
                entry.state = LoadedAssetBundleState.Loading;
                AssetBundle? bundle = null;
                // An iterator can't return a value, so the bundle comes back through the callback.
                yield return LoadAssetBundleAsync(def, b => bundle = b);
                if (bundle == null)
                {
                    // A damaged copy in a cache is as good as none: the next start counts it as not downloaded.
                    CoreBundleManager.DeleteDamagedCacheCopies(def);
                    Fail(entry, "Failed to load: " + def.defID, "Resetting due to failure to load: ", ErrorCode.BundleDownloadFailure);
                    yield break;
                }
                entry.assetBundle = bundle;
                entry.state = LoadedAssetBundleState.Loaded;
            }
            break;
        }

        // A level needs no asset from the bundle, so the work ends here and the callback, if there
        // is one, gets null.
        if (inType == BundleLoadType.Level)
        {
            inResult?.Invoke(null);
            entry.state = LoadedAssetBundleState.Ready;
            yield break;
        }
        var open = entry.assetBundle;
        // Requests that waited on a bundle whose load then failed arrive here with no open bundle.
        // They log the entry's state and end without a callback.
        if (!open.IsAlive())
        {
            Error("Null asset bundle " + def.defID + " with state " + entry.state + " bundleID " + entry.bundleID + " type " + inType +
                  " refCount " + entry._references.Count);
            yield break;
        }
        var names = open.GetAllAssetNames();
        if (names.Length == 0)
        {
            Fail(entry, "Unable to find any assets in " + def.defID, "Resetting due to no assets found in: ", ErrorCode.LoadedEmptyAssetBundle);
            yield break;
        }
        // A global bundle with several assets is loaded for its effect, so its callback gets null.
        // One with a single asset goes on below and hands that asset over.
        if (inType == BundleLoadType.GlobalAsset && names.Length > 1)
        {
            yield return WarmUpGlobal(open, def.defID);
            inResult?.Invoke(null);
            entry.state = LoadedAssetBundleState.Ready;
            yield break;
        }
        // The first name alone is used. For LoadAsset and InstantiateAsset any further assets in
        // the bundle are ignored.
        var request = open.LoadAssetAsync(names[0], typeof(TAsset));
        while (!request.isDone) yield return null;
        // Also catches a null asset, since null matches no type.
        if (request.asset is not TAsset asset)
        {
            Fail(entry, "Unable to load " + names[0] + " from " + def.defID, "Resetting due to failure to load asset from : ", ErrorCode.BundleDownloadFailure);
            yield break;
        }
        if (inType == BundleLoadType.InstantiateAsset)
        {
            yield return null;
            var manager = coreInstance;
            // The fixed vector repeats the default of _instantiateLocation for when no manager is
            // alive; keep the two alike.
            var instance = Instantiate(asset, manager.IsAlive() ? manager._instantiateLocation : new Vector3(0f, -20000f, 0f), Quaternion.Identity);
            if (instance == null)
            {
                Error("Unable to instantiate BundledAssets/" + def.defID);
                Error("Failed to load: " + inBundleID);
                def.DeleteFromCache();
                yield break;
            }
            // The instance becomes a user too, so the bundle stays open while the instance lives,
            // even if the object that asked for it is destroyed first. For a component its
            // GameObject is recorded.
            entry.AddReference(instance is Component c ? c.gameObject : instance);
            inResult?.Invoke(instance);
            // Set after the callback in every branch that calls it, so an exception thrown by
            // inResult keeps the entry from becoming Ready.
            entry.state = LoadedAssetBundleState.Ready;
            yield break;
        }
        inResult?.Invoke(asset);
        entry.state = LoadedAssetBundleState.Ready;
    }

    /// <summary>The asset kind a global bundle's entry is loaded as, judged by its name; none for names that are passed over.</summary>
    public static Type? GlobalAssetKind(string inName) =>
        inName.Contains(".tga", StringComparison.Ordinal) || inName.Contains(".png", StringComparison.Ordinal) || inName.Contains(".exr", StringComparison.Ordinal)
            ? typeof(Texture2D)
            : inName.Contains(".shadervariants", StringComparison.Ordinal) ? typeof(ShaderVariantCollection)
            : inName.Contains(".shader", StringComparison.Ordinal) ? typeof(Shader)
            : inName.Contains(".mat", StringComparison.Ordinal) ? typeof(Material)
            : inName.Contains(".ttf", StringComparison.Ordinal) ? typeof(Font)
            : null;

    /// <summary>Loads every texture, shader-variant collection, shader, material and font of a multi-asset global bundle,
    /// a frame after it opened, then warms the collections up.</summary>
    private static IEnumerator WarmUpGlobal(AssetBundle inBundle, string inDefID)
    {
        // The collections are gathered first and warmed up after the loop, when the bundle's
        // shaders and materials have been loaded.
        yield return null;
        List<ShaderVariantCollection>? collections = null;
        foreach (var name in inBundle.GetAllAssetNames())
        {
            // GlobalAssetKind looks for ".shadervariants" before ".shader", because
            // "fx.shadervariants" contains both and would otherwise be loaded as a Shader. Case
            // matters: "a.PNG" gets no kind and is skipped.
            var kind = GlobalAssetKind(name);
            if (kind == null) continue;
            var request = inBundle.LoadAssetAsync(name, kind);
            while (!request.isDone) yield return null;
            // A missing asset is logged and the rest still load; the bundle as a whole isn't
            // failed.
            if (request.asset == null) Error("Unable to load " + name + " from " + inDefID);
            else if (request.asset is ShaderVariantCollection collection) (collections ??= new()).Add(collection);
        }
        if (collections == null) yield break;
        foreach (var collection in collections)
        {
            Error("Warming up shader collection " + collection.name);
            collection.WarmUp();
        }
    }

    /// <summary>LocalFiles mode: levels are ready at once; other kinds look in the local assets folder, which holds nothing on a device.</summary>
    private static IEnumerator LoadLocal<TAsset>(string inBundleID, BundleLoadType inType, Object? inReferenceObject, Action<TAsset?>? inResult,
        AssetQualityLevel inQuality) where TAsset : Object
    {
        var def = ManifestChartData.GetDefWithPathAndQualityLevel(inBundleID, inQuality);
        var table = LoadedAssetBundles(inType);
        // Keyed by bundle ID, because def may be null here; the download path ends when it finds
        // no def.
        if (!table.TryGetValue(inBundleID, out var entry))
            table[inBundleID] = entry = new LoadedAssetBundleEntry { bundleDef = def, bundleID = inBundleID, loadType = inType };
        entry.AddReference(inReferenceObject);
        if (inType == BundleLoadType.Level)
        {
            entry.state = LoadedAssetBundleState.Ready;
            yield break;
        }
        entry.state = LoadedAssetBundleState.Loading;
        TAsset? found = null;
        // Runs to its end before returning, with no yield, so found can be tested on the next
        // line.
        LoadLocalBundledAsset<TAsset>(inBundleID, inType, r => found = r, inQuality);
        if (found == null)
        {
            Error("Failed to load: " + (def?.defID ?? inBundleID));
            entry.state = LoadedAssetBundleState.FailedToLoad;
            if (def is { IsImportant: true })
            {
                Error("Resetting due to failure to load: " + inBundleID);
                CoreSharedUtils.CoreReset(SplashError.BUNDLE_INCOMPATIBLE, ErrorCode.BundleDownloadFailure.WithSubCode(def.defID));
            }
            yield break;
        }
        inResult?.Invoke(found);
        entry.state = LoadedAssetBundleState.Ready;
    }

    /// <summary>
    /// Levels are turned away silently. A null callback is accepted for global assets alone, as the
    /// other kinds have no other way to deliver their result. With a callback, a missing asset is
    /// reported by passing null.
    /// </summary>
    public static void LoadLocalBundledAsset<TAsset>(string inBundleID, BundleLoadType inType, Action<TAsset?>? inResult, AssetQualityLevel inQuality)
        where TAsset : Object
    {
        if (inType is not (BundleLoadType.LoadAsset or BundleLoadType.InstantiateAsset or BundleLoadType.GlobalAsset)) return;
        if (inResult == null && inType != BundleLoadType.GlobalAsset)
        {
            Error("Null result parameter for when loading " + inBundleID + " as type " + inType);
            return;
        }
        var found = LoadLocalAssetAtPath<TAsset>(inBundleID, inQuality);
        // Guards against exceptions from the callback as well as from Instantiate: they are logged
        // and don't reach the caller.
        try
        {
            if (inType == BundleLoadType.InstantiateAsset)
            {
                if (found == null)
                {
                    Error("Unable to instantiate BundledAssets/" + inBundleID);
                    inResult!(null);
                    return;
                }
                inResult!(Instantiate(found, Vector3.Zero, Quaternion.Identity));
                return;
            }
            inResult?.Invoke(found);
        }
        catch (Exception e)
        {
            Dbg.LogError("Exception in Bundle Load Callback:\n" + e);
        }
    }

    // ---------------------------------------------------------------- the local assets folder

    private static string LocalFolder(string inPath, string inPostfix) =>
        "BundledAssets/" + inPath.Replace("//", "/", StringComparison.Ordinal).TrimEnd('/') + inPostfix + "/";

    public static bool HasLocalAssetAtPath(string inPath, AssetQualityLevel inQuality)
    {
        // Tries the folder of each quality postfix in turn and stops at the first with files.
        // LocalFolder puts the postfix on the last folder name: "Audio//Music/" with postfix "_x"
        // becomes "BundledAssets/Audio/Music_x/".
        foreach (var postfix in ManifestChartData.GetPostFixesInOrder(inQuality))
            if (HasLocalAssetsAtPath(LocalFolder(inPath, postfix))) return true;
        return false;
    }

    /// <summary>
    /// Looks through subfolders too. Files with ".meta" in their path, in any case, don't count, so
    /// a folder holding nothing else is treated as empty.
    /// </summary>
    public static bool HasLocalAssetsAtPath(string inPath)
    {
        var folder = Path.Combine(Application.dataPath, inPath);
        if (!Directory.Exists(folder)) return false;
        foreach (var file in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories))
            if (!file.Replace('\\', '/').Contains(".meta", StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    /// <summary>
    /// Loads nothing: it logs the attempt and returns null, so callers must allow for null.
    /// </summary>
    public static Object[]? GetLocalAssetsAtPath(string inPath)
    {
        Dbg.LogError("Attempted to load local assets instead of bundle on device: " + Application.dataPath + "/" + inPath);
        return null;
    }

    /// <summary>Nothing loads from the local assets folder on a device.</summary>
    public static TAsset? LoadLocalAssetAtPath<TAsset>(string inPath, AssetQualityLevel inQuality) where TAsset : Object => null;

    /// <summary>
    /// Calls returnAssetBundle once on each way out, with null on failure. It leaves the entry's
    /// state and the cached file alone; those are the caller's business.
    /// </summary>
    public static IEnumerator LoadAssetBundleAsync(ManifestDef inDef, Action<AssetBundle?> returnAssetBundle)
    {
        if (!inDef.IsCachedInAnyWay)
        {
            Error("Attempted to load asset bundle " + inDef.defID + " that isn't on disk");
            returnAssetBundle(null);
            yield break;
        }
        var path = inDef.BundleLocalFilePath;
        // Up to ten tries, one frame or more apart. The count goes up after each failed try, so
        // the tenth failure logs "retry #10" and ends the loop. A null path uses up the tries in
        // the same way without opening anything.
        for (int retry = 0; ; )
        {
            if (path != null)
            {
                var request = AssetBundle.LoadFromFileAsync(path);
                while (!request.isDone) yield return null;
                if (request.assetBundle != null)
                {
                    returnAssetBundle(request.assetBundle);
                    yield break;
                }
            }
            yield return null;
            retry++;
            Error("Failed to load asset bundle " + inDef.defID + ", retry #" + retry);
            if (retry >= OpenAttempts) break;
        }
        returnAssetBundle(null);
    }

    // ---------------------------------------------------------------- the download

    public static IEnumerator InternalDownloadBundleRoutine(ManifestDef inDef)
    {
        // Leaves its result in the cache and nowhere else: failures are logged and the routine
        // simply ends, so the caller has to check the cache afterwards.
        var temp = inDef.BundleCacheTempFilePath;
        var cached = inDef.BundleCacheFilePath;
        // Clears what an earlier, interrupted download may have left under this name.
        TryDelete(temp);
        byte[]? body = null;
        for (int attempt = 1; attempt <= _maxDownloadAttempts && body == null; attempt++)
        {
            var url = inDef.DownloadURL;
            // The timer measures time without progress. With a limit of 30 s, a download that
            // advances every 20 s can run for minutes, while one that stands still is aborted once
            // more than 30 s have added up.
            float timer = 0f, prior = 0f;
            bool timedOut = false;
            using var request = WebRequest.Get(url);
            request.maxBytes = Critterfold.Engine.Content.BundleFormat.MaxFileBytes;
            request.SendWebRequest();
            while (!request.isDone)
            {
                yield return null;
                timer += Time.deltaTime;
                if (request.downloadProgress != prior)
                {
                    prior = request.downloadProgress;
                    timer = 0f;
                }
                if (timer > DownloadTimeout)
                {
                    request.Abort();
                    timedOut = true;
                    break;
                }
            }
            // After an abort neither the request's error nor its data is read; the timedOut flag
            // alone decides.
            string? error = timedOut ? null : request.error;
            long code = request.responseCode;
            var data = timedOut ? Array.Empty<byte>() : request.data;
            // Checked when the setting is on and the header holds a plain number: a header of 1000
            // with 990 bytes received counts as corrupted. A missing or unreadable header passes.
            bool corrupted = BundleSettings.Bool(CoreBundleManager.CheckContentLengthDefID, false) &&
                             ulong.TryParse(request.GetResponseHeader("Content-Length"), NumberStyles.None, CultureInfo.InvariantCulture, out var length) &&
                             length != (ulong)data.Length;
            // Codes 0 and -1 aren't rejected here; for those the error text decides. Any other
            // code than 200 is bad, other success codes included.
            bool badCode = code is not (0 or -1 or 200);
            if (string.IsNullOrEmpty(error) && !badCode && !corrupted && !timedOut)
            {
                body = data;
                break;
            }
            string reason = !string.IsNullOrEmpty(error) ? "error: " + error
                : !badCode ? "timeout" : "response code " + code.ToString(CultureInfo.InvariantCulture);
            TryDelete(temp);
            if (attempt == _maxDownloadAttempts)
            {
                Error("Downloading " + url + " failed due to " + (corrupted ? "corrupted " : "") + reason);
                yield break;
            }
            Error("Retry downloading " + url + " due to " + reason);
        }
        if (body == null) yield break;

        // The old cached copy goes only now, with the full new body in memory, so a failed
        // download doesn't cost the copy that was there.
        TryDelete(cached);
        // An IOException is retried after 1 s while failures is below 5. That makes six writes at
        // most: five failures are retried, and the sixth falls to the second catch and ends the
        // routine. A denied access ends it at once.
        for (int failures = 0; ; )
        {
            try
            {
                File.WriteAllBytes(temp, body);
                break;
            }
            catch (IOException e) when (failures < 5)
            {
                failures++;
                Error(string.Format(CultureInfo.InvariantCulture, "Could not copy {0} to file {1} after {2} attempt{3}, {4}", "wrBytes", temp,
                    failures, failures == 1 ? "" : "s", e));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Error("Could not write " + temp + ": " + e.Message);
                yield break;
            }
            // Stands outside the try because C# allows no yield return inside a try block that has
            // a catch.
            yield return new WaitForSeconds(1f);
        }

        if (File.Exists(temp))
        {
            Task? copy = null;
            try
            {
                // Opening the two files happens in this call, so those errors are caught here;
                // errors from the copying itself end up in the task and are read once it has
                // completed.
                copy = CopyIntoCache(temp, cached);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Error("Exception during copyasync for " + cached + "\n" + e.Message);
            }
            while (copy is { IsCompleted: false }) yield return null;
            // The routine ends normally after a failed copy too. The old cached file is already
            // gone by then, so the caller's cache check is what notices.
            if (copy is { IsFaulted: true }) Error("Exception during copyasync for " + cached + "\n" + copy.Exception!.GetBaseException().Message);
        }
        else Error("Download finished but temp file doesn't exist " + temp);
        // Must come after the wait above, as the copy reads from this file.
        TryDelete(temp);
    }

    // Copied to a name of its own first, so an interrupted copy never looks like a cached bundle; synced and renamed
    // into place off the main thread. The copy owns both files and closes them itself, so a routine stopped while it
    // runs leaves no handle open.
    private static Task CopyIntoCache(string inFrom, string inTo)
    {
        var from = File.OpenRead(inFrom);
        PendingFile? to = null;
        try
        {
            to = AtomicFile.Begin(inTo, tempPath: inTo + ".copying");
        }
        finally
        {
            // If Begin throws, no task exists to close the source, so it is closed here. Otherwise
            // both handles pass to the task below.
            if (to == null) from.Dispose();
        }
        return Task.Run(async () =>
        {
            try
            {
                await from.CopyToAsync(to.Stream).ConfigureAwait(false);
                // Read to the end: the download is let go of before the copy lands.
                from.Dispose();
                // Reached only when the whole body was copied. An exception before it skips the
                // commit and goes to the finally block.
                to.Commit();
            }
            finally
            {
                to.Dispose();
                // Closes the source when the copy failed midway; after a normal run it is a second
                // Dispose, which a FileStream ignores.
                from.Dispose();
            }
        });
    }

    /// <summary>
    /// A file that can't be deleted is logged and left in place, so callers go on either way and
    /// can't rely on it being gone.
    /// </summary>
    private static void TryDelete(string inPath)
    {
        try
        {
            if (File.Exists(inPath)) File.Delete(inPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Error("Exception while deleting " + inPath + "\n" + e.Message);
        }
    }

    // ---------------------------------------------------------------- unloading

    public override void MUpdate() => UnloadPass();

    /// <summary>Drops destroyed users and unloads the unused ready bundles whose 5 s are up.</summary>
    internal void UnloadPass()
    {
        // Global and level bundles aren't swept, even with no user left; they stay until one of
        // the unload methods or CoreReset clears their table.
        var table = T.standard;
        foreach (var (key, entry) in table)
        {
            var refs = entry._references;
            // Goes from the end, so removing an item doesn't shift those still to be checked.
            for (int i = refs.Count - 1; i >= 0; i--)
            {
                if (refs[i].IsAlive()) continue;
                refs.RemoveAt(i);
                // Marks when the loss was noticed. If the last user is found gone at 100 s of game
                // time, the 5 s delay runs until 105 s.
                entry._lastRefTime = Time.time;
            }
            float left = entry.TimeLeft(out bool counts);
            // The entry itself says whether its clock is running; when it isn't, the time left has
            // no meaning and the entry is kept.
            if (!counts || left > 0f) continue;
            if (entry.assetBundle.IsAlive()) entry.assetBundle.Unload(true);
            // Removed after the walk, so the table isn't changed while it is being enumerated.
            _removeLoadedAssetBundles.Add(key);
        }
        foreach (var key in _removeLoadedAssetBundles) table.Remove(key);
        _removeLoadedAssetBundles.Clear();
    }

    /// <summary>
    /// Takes no account of users: open bundles are closed and all entries dropped even when objects
    /// still refer to them. Entries without an open bundle are dropped as well.
    /// </summary>
    public static void UnloadAllAssetBundlesOfType(BundleLoadType inType, bool inFullUnload)
    {
        var table = LoadedAssetBundles(inType);
        foreach (var entry in table.Values)
            if (entry.assetBundle.IsAlive()) entry.assetBundle.Unload(inFullUnload);
        table.Clear();
    }

    /// <summary>
    /// Passes false, so this isn't a full unload as in ForceUnloadAllAssetBundles.
    /// </summary>
    public static void UnloadAllLevelAssetBundles() => UnloadAllAssetBundlesOfType(BundleLoadType.Level, false);

    public static void ForceUnloadAllAssetBundles()
    {
        // LoadAsset and InstantiateAsset lead to the same table, so it is visited again after it
        // has been emptied, which does nothing.
        foreach (BundleLoadType type in Enum.GetValues<BundleLoadType>()) UnloadAllAssetBundlesOfType(type, true);
    }

    /// <summary>
    /// Forgets the entries without closing their bundles. To close them, call
    /// ForceUnloadAllAssetBundles first, as the tables are what it finds them by.
    /// </summary>
    public static void CoreReset()
    {
        T.global.Clear();
        T.standard.Clear();
        T.level.Clear();
    }

    // ---------------------------------------------------------------- cache

    /// <summary>Deletes old enough files of both caches (archive markers and downloads spared); true once the bytes are had.
    /// With no byte count it deletes every old enough file and answers false.</summary>
    public static bool PruneBundleCache(int inPruneAgeInHours, long inRequiredBytes, bool inResetOnRequiredMBFailure)
    {
        // When the disk already has room nothing is deleted, whatever the age of the files.
        if (inRequiredBytes > 0 && CoreSharedUtils.CanFitBytesOnDisk(inRequiredBytes)) return true;
        // The target is the full number of bytes asked for, not what the disk lacks. Without a
        // request it is set out of reach, so the pruning doesn't stop early.
        long target = inRequiredBytes > 0 ? inRequiredBytes : long.MaxValue;
        // Handed by reference to both calls, so what the first folder gives up can count toward
        // the target in the second: of 100 bytes wanted, 60 from the first leave 40 to find.
        long freed = 0;
        var now = DateTime.UtcNow;
        try
        {
            if (ManifestChartData.PruneFolder(ManifestChartData.BundleCacheFolderPath, false, inPruneAgeInHours, now, target, ref freed)) return true;
            if (ManifestChartData.PruneFolder(ManifestChartData.BundleTarCacheFolderPath, true, inPruneAgeInHours, now, target, ref freed)) return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // An error while deleting ends the pruning without a reset, even if the caller asked
            // for one.
            return false;
        }
        // Reached when both folders together gave too little. The reset needs a byte count as well
        // as the flag, so a plain clean-up can't cause it.
        if (inRequiredBytes > 0 && inResetOnRequiredMBFailure)
            CoreSharedUtils.CoreReset(SplashError.OUT_OF_SPACE, ErrorCode.FailedToFreeUpDiskSpace.WithSubCode(inRequiredBytes.ToString(CultureInfo.InvariantCulture)));
        return false;
    }
}

/// <summary>Loads on behalf of an object: the object becomes a user of the bundle.</summary>
public static class CoreBundleManager2Extensions
{
    /// <summary>
    /// The object comes first so that the call reads as its own. It sets the group the routine runs
    /// in and is recorded as a user, so its destruction starts the bundle's unload delay if nobody
    /// else uses it.
    /// </summary>
    public static QRoutine LoadBundledAsset<TAsset>(this Object inObject, string inBundleID, Action<TAsset?>? inResult,
        AssetQualityLevel inQuality = AssetQualityLevel.None, BundlePriority inPriority = BundlePriority.Normal) where TAsset : Object =>
        CoreBundleManager2.LoadBundledAsset(inBundleID, inObject, inResult, inQuality, inPriority);

    public static IEnumerator LoadBundledAssetAndWait<TAsset>(this Object inObject, string inBundleID, Action<TAsset?>? inResult,
        AssetQualityLevel inQuality = AssetQualityLevel.None, BundlePriority inPriority = BundlePriority.Normal) where TAsset : Object
    {
        var routine = inObject.LoadBundledAsset(inBundleID, inResult, inQuality, inPriority);
        while (routine.Running) yield return null;
    }

    /// <summary>
    /// Both inObject and the new instance become users, so the bundle remains until the two are
    /// gone.
    /// </summary>
    public static QRoutine InstantiateBundledAsset<TAsset>(this Object inObject, string inBundleID, Transform? inParentTransform, bool inActive,
        Action<TAsset?>? inResult, AssetQualityLevel inQuality = AssetQualityLevel.None, BundlePriority inPriority = BundlePriority.Normal) where TAsset : Object =>
        CoreBundleManager2.InstantiateBundledAsset(inBundleID, inObject, inParentTransform, inActive, inResult, inQuality, inPriority);

    public static IEnumerator InstantiateBundledAssetAndWait<TAsset>(this Object inObject, string inBundleID, Transform? inParentTransform, bool inActive,
        Action<TAsset?>? inResult, AssetQualityLevel inQuality = AssetQualityLevel.None, BundlePriority inPriority = BundlePriority.Normal) where TAsset : Object
    {
        var routine = inObject.InstantiateBundledAsset(inBundleID, inParentTransform, inActive, inResult, inQuality, inPriority);
        while (routine.Running) yield return null;
    }

    /// <summary>
    /// Being a user has less effect here: the routine isn't tied to the object, and the unload pass
    /// doesn't sweep global bundles, so the bundle outlasts it.
    /// </summary>
    public static QRoutine LoadGlobalBundledAsset<TAsset>(this Object inObject, string inBundleID, Action<TAsset?>? inResult,
        AssetQualityLevel inQuality = AssetQualityLevel.None, BundlePriority inPriority = BundlePriority.Normal) where TAsset : Object =>
        CoreBundleManager2.LoadGlobalAsset(inBundleID, inObject, inResult, inQuality, inPriority);
}
