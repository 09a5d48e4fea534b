namespace Critterfold.Tests.Run;

/// <summary>
/// A small level data set that hangs together (two art sets, one spawn list, difficulty list and order
/// each), put where the bundle manager finds it, so every core that starts has its track data.
/// </summary>
public sealed class TestTrackData
{
    public readonly FrolixData_GlobalScriptable Settings = ScriptableObject.CreateInstance<FrolixData_GlobalScriptable>();
    public readonly FrolixData_Scriptable SpawnData = ScriptableObject.CreateInstance<FrolixData_Scriptable>();
    public readonly ArtSetPrefabList GlobalList;
    public readonly ArtSetCollection Collection = ScriptableObject.CreateInstance<ArtSetCollection>();

    public static readonly string[] ArtSetNames = { "Meadow", "Beach" };

    public TestTrackData()
    {
        Settings.globalPrefabs = new FrolixData.cArtSet("Global");
        Settings.petPathSettings.Add(new FrolixData.cPetPathSettings("Path A", Color.white));
        Settings.startArtSetList.Add(0);
        Settings.InitSettings();
        // The backgrounds are global, so a test may replace an art set's list without losing them.
        GlobalList = List("Global", "PB_Bend", "BG_Meadow", "BG_Beach");
        for (int a = 0; a < ArtSetNames.Length; a++)
        {
            var artSet = new FrolixData.cArtSet(ArtSetNames[a]);
            artSet.backgrounds.Add(new FrolixData.cSlot("BG_" + ArtSetNames[a], 0) { artSetPrefabNames = { [0] = "BG_" + ArtSetNames[a] } });
            Settings.artSets.Add(artSet);
            Collection._artSetPrefabLists.Add(List(ArtSetNames[a], "Rock"));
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

    public static ArtSetPrefabList List(string name, params string[] pooled)
    {
        var list = ScriptableObject.CreateInstance<ArtSetPrefabList>();
        list._artSetName = name;
        foreach (var p in pooled)
        {
            // Templates are assets: they outlive the scene that loaded them.
            var template = TemplateObject.Create(p);
            list.frolixTagObjects.Add(template.AddComponent<FrolixTagObject>());
        }
        return list;
    }

    public static readonly string[] Paths =
    {
        TrackDataManager.DefaultGlobalSettingsPath, TrackDataManager.DefaultSpawnDataPath,
        TrackDataManager.ArtSetListFolder + "Global", TrackDataManager.ArtSetCollectionPath,
    };

    /// <summary>Puts the set where the running host's bundle manager delivers it (a new set on every load, as after a core reset), at once unless <paramref name="frames"/> says otherwise.</summary>
    public static void Provide(int frames = 0, Action<TestTrackData>? change = null)
    {
        foreach (var p in Paths) StandInScript.current.bundleFrames[p] = frames;
        TestTrackData? current = null;
        TestTrackData Next()
        {
            current = new TestTrackData();
            change?.Invoke(current);
            return current;
        }
        var assets = StandInScript.current.bundledAssets;
        assets[Paths[0]] = () => Next().Settings;
        assets[Paths[1]] = () => (current ?? Next()).SpawnData;
        assets[Paths[2]] = () => (current ?? Next()).GlobalList;
        assets[Paths[3]] = () => (current ?? Next()).Collection;
    }
}
