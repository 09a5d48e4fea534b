using Critterfold.Tests.CoreFramework;

namespace Critterfold.Tests.Run;

[Collection("Engine statics")]
public sealed class TrackDataManagerTests : CoreFixture
{
    private TrackDataManager Load()
    {
        var manager = new GameObject("TrackDataManager").AddComponent<TrackDataManager>();
        bool done = false;
        manager.StartCoroutine(Run());
        Assert.True(Host.StepUntil(() => done, 60));
        return manager;

        System.Collections.IEnumerator Run()
        {
            yield return manager.InitCoroutine();
            done = true;
        }
    }

    private bool ResetAsked => LogLines.Contains("Reset: ");

    [Fact]
    public void The_data_loads_in_order_and_each_art_set_takes_the_first_list_of_its_name()
    {
        TestTrackData.Provide(frames: 2, change: d =>
        {
            var lists = d.Collection._artSetPrefabLists;
            var beach = lists[1];
            lists.Clear();
            lists.AddRange(new[] { TestTrackData.List("Cliffs"), beach, TestTrackData.List("Meadow", "Rock"), TestTrackData.List("Meadow", "Rock", "Tree") });
        });

        var m = Load();

        Assert.Equal(TestTrackData.Paths, StandInScript.current.bundleLoads);
        Assert.Equal(TestTrackData.ArtSetNames, m.ArtSetPrefabLists.Select(l => l.ArtSetName));
        Assert.Single(m.ArtSetPrefabLists[0].frolixTagObjects);
        Assert.NotNull(m.GlobalSettings);
        Assert.NotNull(m.FrolixData);
        Assert.Equal("Global", m.GlobalPrefabList!.ArtSetName);
        Assert.Empty(LogLines.OfType(LogType.Error));
    }

    [Fact]
    public void An_art_set_without_a_list_keeps_an_empty_place_and_the_data_is_refused()
    {
        TestTrackData.Provide(change: d => d.Collection._artSetPrefabLists.RemoveAt(0));

        var m = Load();

        Assert.True(LogLines.Contains("Art set Meadow has no template list"));
        Assert.Null(m.GlobalSettings);
        Assert.Empty(m.ArtSetPrefabLists);
        Assert.True(ResetAsked);
    }

    public static TheoryData<string, Action<TestTrackData>> Broken => new()
    {
        { "no spawn data", d => StandInScript.current.bundledAssets.Remove(TrackDataManager.DefaultSpawnDataPath) },
        { "Bad template list name '../Global'", d => d.Settings.globalPrefabs.artSetName = "../Global" },
        { "no global template list 'Elsewhere'", d => d.Settings.globalPrefabs.artSetName = "Elsewhere" },
        { "the spawn list of 'Only' 3 is out of range", d => d.SpawnData.artSetData[1].difficultyLists[0].spawnListData[0].spawnListIndex = 3 },
        { "'Boulder' is not a pooled template", d => d.SpawnData.artSetData[0].spawnList[0].rows[1].lanes[2].slots[0].artSetPrefabNames[0] = "Boulder" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void Missing_or_faulty_data_is_logged_and_resets_the_core_instead_of_being_used(string logged, Action<TestTrackData> breakIt)
    {
        TestTrackData.Provide(change: breakIt);
        // Asked for while the data is being made, so removing a path takes effect at once.
        var m = Load();

        Assert.True(LogLines.Contains(logged), LogLines.ToString());
        Assert.True(ResetAsked);
        Assert.Null(m.FrolixData);
    }

    [Fact]
    public void A_collection_that_does_not_arrive_leaves_no_art_set_lists_without_an_error_of_its_own()
    {
        TestTrackData.Provide();
        StandInScript.current.bundledAssets[TrackDataManager.ArtSetCollectionPath] = () => null;
        ContentSource.current.codeBuilders.AddLevelScene(TrackDataManager.ArtSetCollectionPath, "unused", () => { });

        var m = Load();

        Assert.Empty(m.ArtSetPrefabLists);
        Assert.NotNull(m.GlobalSettings);
        Assert.False(ResetAsked);
    }

    [Fact]
    public void The_first_non_pooled_template_of_a_name_is_found()
    {
        var list = TestTrackData.List("Global");
        var first = new GameObject("CU_Key").AddComponent<FrolixTagObject>();
        var gone = new GameObject("CU_Premium").AddComponent<FrolixTagObject>();
        list.nonPooledFrolixTagObjects.AddRange(new[] { null, gone, first, new GameObject("CU_Key").AddComponent<FrolixTagObject>() });
        Object.DestroyImmediate(gone.gameObject);

        Assert.Same(first, list.GetNonPooledObject("CU_Key"));
        Assert.Null(list.GetNonPooledObject("CU_Premium"));
        Assert.Null(list.GetNonPooledObject("CO_Treasure"));
    }
}
