using Critterfold.ContentBuild.Bundles;
using Critterfold.Tests.Content;

namespace Critterfold.Tests.Run;

/// <summary>
/// A small level data set that hangs together (two art sets, one spawn list, difficulty list and order
/// each), written as the four bundles the track data manager loads and put where the bundle manager finds
/// them, so every core that starts has its track data.
/// </summary>
public sealed class TestTrackData
{
    public readonly FrolixData_GlobalScriptable Settings = ScriptableObject.CreateInstance<FrolixData_GlobalScriptable>();
    public readonly FrolixData_Scriptable SpawnData = ScriptableObject.CreateInstance<FrolixData_Scriptable>();
    public readonly ArtSetPrefabList GlobalList;
    public readonly ArtSetCollection Collection = ScriptableObject.CreateInstance<ArtSetCollection>();

    /// <summary>Bundle paths of the set that are neither shipped nor listed: their loads find no manifest row.</summary>
    public readonly HashSet<string> Unshipped = new(StringComparer.Ordinal);

    public static readonly string[] ArtSetNames = { "Meadow", "Beach" };

    public TestTrackData()
    {
        Settings.name = "GlobalSettings";
        SpawnData.name = "SpawnData";
        Collection.name = "ArtSetCollection";
        Settings.globalPrefabs = new FrolixData.cArtSet("Global");
        Settings.petPathSettings.Add(new FrolixData.cPetPathSettings("Path A", Color.white));
        Settings.startArtSetList.Add(0);
        Settings.InitSettings();
        // The backgrounds are global, so a test may replace an art set's list without losing them.
        GlobalList = MakeList("Global", "PB_Bend", "BG_Meadow", "BG_Beach");
        for (int a = 0; a < ArtSetNames.Length; a++)
        {
            var artSet = new FrolixData.cArtSet(ArtSetNames[a]);
            artSet.backgrounds.Add(new FrolixData.cSlot("BG_" + ArtSetNames[a], 0) { artSetPrefabNames = { [0] = "BG_" + ArtSetNames[a] } });
            Settings.artSets.Add(artSet);
            Collection._artSetPrefabLists.Add(MakeList(ArtSetNames[a], "Rock"));
            var data = new FrolixData.cArtSetData(a, ArtSetNames[a]);
            var list = new FrolixData.cSpawnList("Start");
            list.CreateRowsData("Rock", 0, 1);
            list.CreateRowsData(FrolixData.EmptyName, 0, 1);
            foreach (var row in list.rows)
                foreach (var lane in row.lanes)
                    foreach (var slot in lane.slots) slot.artSetPrefabNames = new List<string> { slot.globalPrefabName };
            list.rows[0].lanes[3].petPathData[0].petPath = true;
            list.CreatePetPathNodes(Settings);
            data.spawnList.Add(list);
            var dl = new FrolixData.cDifficultyList { name = "Only", endDistance = 100 };
            dl.spawnListData.Add(new FrolixData.cDifficultyListSpawnListData(0, false, 0));
            data.difficultyLists.Add(dl);
            data.listOfDifficultyListOrders.Add(new FrolixData.cDifficultyListOrder("Main") { difficultyListIndexes = { 0 } });
            SpawnData.artSetData.Add(data);
        }
    }

    /// <summary>A template list of the art set with one sleeping template per pooled name.</summary>
    public static ArtSetPrefabList List(string name, params string[] pooled) => MakeList(name, pooled);

    private static ArtSetPrefabList MakeList(string name, params string[] pooled)
    {
        var list = ScriptableObject.CreateInstance<ArtSetPrefabList>();
        list.name = name;
        list._artSetName = name;
        foreach (var p in pooled)
            list.frolixTagObjects.Add(TemplateObjects.Create(p).AddComponent<FrolixTagObject>());
        return list;
    }

    public static readonly string[] Paths =
    {
        TrackDataManager.DefaultGlobalSettingsPath, TrackDataManager.DefaultSpawnDataPath,
        TrackDataManager.ArtSetListFolder + "Global", TrackDataManager.ArtSetCollectionPath,
    };

    // The unchanged set is the same bytes for every test.
    private static readonly Lazy<TestBundle[]> s_default = new(() => Make(new TestTrackData()));

    /// <summary>The set's bundles, in the order of <see cref="Paths"/>, less the unshipped ones.</summary>
    public TestBundle[] Write()
    {
        var bundles = new List<TestBundle>();
        if (!Unshipped.Contains(Paths[0])) bundles.Add(TestBundles.Write(Paths[0], Settings));
        if (!Unshipped.Contains(Paths[1])) bundles.Add(TestBundles.Write(Paths[1], SpawnData));
        if (!Unshipped.Contains(Paths[2])) bundles.Add(WriteLists(Paths[2], GlobalList, new[] { GlobalList }));
        if (!Unshipped.Contains(Paths[3])) bundles.Add(WriteLists(Paths[3], Collection, Collection._artSetPrefabLists.OfType<ArtSetPrefabList>()));
        return bundles.ToArray();
    }

    // A list's templates travel in the bundle of the asset that names them, as the content tool writes them.
    private static TestBundle WriteLists(string path, ScriptableObject main, IEnumerable<ArtSetPrefabList> lists)
    {
        var catalog = new ContentCatalog(ChartStoreHooks.PlatformName().ToLowerInvariant());
        var bundle = catalog.Bundle(path);
        bundle.AddAsset(bundle.AssetName(main.name + ".asset"), main, "test");
        int i = 0;
        foreach (var list in lists)
        {
            if (list != main) bundle.AddAsset(bundle.AssetName(i + "_" + list.ArtSetName + ".asset"), list, "test");
            foreach (var t in list.frolixTagObjects.Concat(list.nonPooledFrolixTagObjects).OfType<FrolixTagObject>())
                bundle.AddTemplate(bundle.AssetName(i + "_" + list.ArtSetName + "/" + t.gameObject.name + ".prefab"), t.gameObject, "test");
            i++;
        }
        return TestBundles.Built(path, catalog, bundle);
    }

    /// <summary>Ships the set (changed as the test says) with the running host's app; every load opens a fresh copy.</summary>
    public static void Provide(Action<TestTrackData>? change = null)
    {
        if (change == null)
        {
            ProvideUnchanged();
            return;
        }
        TakeBackUnchanged();
        foreach (var bundle in Make(change)) TestBundles.Ship(bundle);
    }

    /// <summary>Lists the set without shipping it: each bundle downloads only once the test releases it (in the order of <see cref="Paths"/>).</summary>
    public static HeldBundle[] Hold(Action<TestTrackData>? change = null)
    {
        TakeBackUnchanged();
        return Make(change).Select(TestBundles.Hold).ToArray();
    }

    private static void ProvideUnchanged()
    {
        foreach (var bundle in s_default.Value) TestBundles.Ship(bundle);
    }

    // A changed set replaces the unchanged one; a path it leaves unshipped must lose the unchanged one's row too.
    private static void TakeBackUnchanged()
    {
        foreach (var p in Paths) TestBundles.Unlist(p);
    }

    private static TestBundle[] Make(Action<TestTrackData>? change)
    {
        if (change == null) return s_default.Value;
        var data = new TestTrackData();
        change(data);
        return Make(data);
    }

    // The templates live on in the bytes; the sleeping objects they were written from go.
    private static TestBundle[] Make(TestTrackData data)
    {
        var bundles = data.Write();
        var lists = data.Collection._artSetPrefabLists.Append(data.GlobalList).OfType<ArtSetPrefabList>();
        foreach (var t in lists.SelectMany(l => l.frolixTagObjects.Concat(l.nonPooledFrolixTagObjects)).OfType<FrolixTagObject>().ToList())
            Object.DestroyImmediate(t.gameObject);
        return bundles;
    }
}
