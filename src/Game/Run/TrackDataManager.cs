using System.Collections;

namespace Critterfold;

/// <summary>
/// Loads the level data once when the core starts: the global track settings, the spawn data, the
/// global template list and one template list per art set, through the bundle manager. It does nothing
/// afterwards; the run reads its four properties.
/// </summary>
public class TrackDataManager : SingletonManagerBase<TrackDataManager>
{
    public const string GlobalSettingsBundleDef = BundleIDDefDefines.GLOBALSETTINGS;
    public const string SpawnDataBundleDef = BundleIDDefDefines.SPAWNLIST;
    public const string ArtSetListFolder = "ArtSetLists/";
    public const string ArtSetCollectionPath = ArtSetListFolder + "ArtSetCollection";

    // The bundle paths of the two data assets ("2091" and "1825"); the bundle-ID chart holds no rows for them yet.
    public const string DefaultGlobalSettingsPath = "TrackData/GlobalSettings";
    public const string DefaultSpawnDataPath = "TrackData/SpawnData";

    private FrolixData_GlobalScriptable? _globalSettings;
    private FrolixData_Scriptable? _frolixData;
    private ArtSetPrefabList? _globalPrefabList;
    private readonly List<ArtSetPrefabList> _artSetPrefabLists = new();

    public FrolixData_GlobalScriptable? GlobalSettings => _globalSettings;
    public FrolixData_Scriptable? FrolixData => _frolixData;
    public ArtSetPrefabList? GlobalPrefabList => _globalPrefabList;
    public List<ArtSetPrefabList> ArtSetPrefabLists => _artSetPrefabLists;

    public override bool HasInitCoroutine() => true;

    public override IEnumerator InitCoroutine()
    {
        yield return Load<FrolixData_GlobalScriptable>(DefaultGlobalSettingsPath, a => _globalSettings = a);
        // The global list's name is known now: its file is read on a worker while the spawn data loads.
        if (_globalSettings != null && ArtSetListPath(_globalSettings.globalPrefabs.artSetName, false) is { } ahead)
            CoreBundleManager.PrefetchBundledAsset(ahead, AssetQualityLevel.None);
        yield return Load<FrolixData_Scriptable>(DefaultSpawnDataPath, a => _frolixData = a);
        if (_globalSettings == null || _frolixData == null)
        {
            Fail(_globalSettings == null ? "no global track settings" : "no spawn data");
            yield break;
        }

        var globalPath = ArtSetListPath(_globalSettings.globalPrefabs.artSetName);
        if (globalPath != null) yield return Load<ArtSetPrefabList>(globalPath, a => _globalPrefabList = a);
        if (_globalPrefabList == null)
        {
            Fail("no global template list '" + _globalSettings.globalPrefabs.artSetName + "'");
            yield break;
        }

        ArtSetCollection? collection = null;
        yield return Load<ArtSetCollection>(ArtSetCollectionPath, a => collection = a);
        if (collection == null) yield break;
        foreach (var artSet in _globalSettings.artSets)
        {
            var list = collection.ArtSetPrefabLists.Find(l => l.IsAlive() && l!.ArtSetName == artSet.artSetName);
            if (list == null)
            {
                // An empty place keeps the later lists at their art sets' indexes.
                Dbg.LogError("Art set " + artSet.artSetName + " has no template list");
                list = ScriptableObject.CreateInstance<ArtSetPrefabList>();
                list._artSetName = artSet.artSetName;
            }
            _artSetPrefabLists.Add(list);
        }

        var faults = FrolixDataValidator.Validate(_globalSettings, _frolixData, _globalPrefabList, _artSetPrefabLists);
        if (faults.Count > 0)
        {
            foreach (var (_, message) in faults) Dbg.LogError("Track data: " + message);
            Fail("the track data does not hang together");
        }
    }

    /// <summary>
    /// The global list's name is in the global settings: once their read ahead is done, and before they open, the list's
    /// file is read ahead too, so that its read is not left until the settings have opened. Nothing when the settings
    /// were not read ahead or have opened already (the start then reads the list ahead itself).
    /// </summary>
    public static IEnumerator ReadGlobalListAhead()
    {
        AssetBundle.ReadAhead state;
        object? value;
        while ((state = CoreBundleManager.PeekPrefetchedField(DefaultGlobalSettingsPath, AssetQualityLevel.None,
                   nameof(FrolixData_GlobalScriptable.globalPrefabs), out value)) == AssetBundle.ReadAhead.Running)
            yield return null;
        if (state == AssetBundle.ReadAhead.Done && value is FrolixData.cArtSet global && ArtSetListPath(global.artSetName, false) is { } path)
            CoreBundleManager.PrefetchBundledAsset(path, AssetQualityLevel.None);
    }

    /// <summary>The bundle path of a template list; null (logged) for a name that could leave the list folder.</summary>
    public static string? ArtSetListPath(string? inName) => ArtSetListPath(inName, true);

    private static string? ArtSetListPath(string? inName, bool inShowErrors)
    {
        if (string.IsNullOrEmpty(inName) || inName.Contains('/') || inName.Contains('\\') || inName.Contains("..") ||
            Path.IsPathRooted(inName) || inName.Any(char.IsControl))
        {
            if (inShowErrors) Dbg.LogError("Bad template list name '" + inName + "'");
            return null;
        }
        return ArtSetListFolder + inName;
    }

    private IEnumerator Load<T>(string inPath, Action<T?> inStore) where T : Object
    {
        var gcr = GCR.instance;
        var routine = CoreBundleManager.LoadBundledAsset<T>(inPath, inStore, BundleLoadType.LoadAsset,
            BundleQueue.Default, AssetQualityLevel.None, false, false);
        if (gcr == null) yield break;
        // Waiting on the routine itself goes on in the frame it ends, not a frame later.
        yield return gcr.StartCoroutine(routine);
    }

    // Data that cannot be used is not kept: the run never sees half a track.
    private void Fail(string inWhat)
    {
        _globalSettings = null;
        _frolixData = null;
        _globalPrefabList = null;
        _artSetPrefabLists.Clear();
        Dbg.LogError("Track data: " + inWhat);
        CoreSharedUtils.CoreReset(SplashError.NONE, ErrorCode.LoadedEmptyAssetBundle.WithSubCode("TrackData"));
    }
}
