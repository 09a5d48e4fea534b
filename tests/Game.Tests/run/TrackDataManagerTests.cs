/*
 * Tests how TrackDataManager loads the global settings, spawn data, global template list and art
 * set collection, and what it does when one is missing or faulty. Each test first arranges the
 * data through TestTrackData, then Start or Load runs InitCoroutine, and the manager's properties
 * and the log are checked. Refused data shows as empty properties together with a logged core
 * reset. The last test looks only at name lookup in a template list.
 */
using Critterfold.Tests.Content;
using Critterfold.Tests.CoreFramework;

namespace Critterfold.Tests.Run;

[Collection("Shared test charts")]
public sealed class TrackDataManagerTests : LoadingFixture
{
    // A bundle manager without a core, over the rows of what the test has shipped or held by now.
    private (TrackDataManager Manager, Func<bool> Done) Start()
    {
        Critterfold.Tests.Runner.ShippedBundles.StartWithManifestOnly(Host);
        var manager = new GameObject("TrackDataManager").AddComponent<TrackDataManager>();
        bool done = false;
        manager.StartCoroutine(Run());
        // The flag is returned as a delegate because it turns true only later, while the test
        // steps the host.
        return (manager, () => done);

        System.Collections.IEnumerator Run()
        {
            yield return manager.InitCoroutine();
            done = true;
        }
    }

    /// <summary>
    /// For tests that need no control over the order of arrival: steps until loading has ended,
    /// whether or not the data was accepted, and prints the log if it never ends.
    /// </summary>
    private TrackDataManager Load()
    {
        var (manager, done) = Start();
        Assert.True(Host.StepUntilReal(done, 10), LogLines.ToString());
        return manager;
    }

    private bool ResetAsked => LogLines.Contains("Reset: ");

    [Fact]
    public void The_data_loads_in_order_and_each_art_set_takes_the_first_list_of_its_name()
    {
        var held = TestTrackData.Hold(change: d =>
        {
            // The collection is deliberately untidy: "Cliffs" belongs to no art set, "Beach"
            // precedes "Meadow", and "Meadow" occurs twice. The two "Meadow" lists differ in size,
            // one template against two, so the count checked at the end tells which was taken.
            var lists = d.Collection._artSetPrefabLists;
            var beach = lists[1];
            lists.Clear();
            lists.AddRange(new[] { TestTrackData.List("Cliffs"), beach, TestTrackData.List("Meadow", "Rock"), TestTrackData.List("Meadow", "Rock", "Tree") });
        });

        var (m, done) = Start();
        // Each bundle is asked for only once the one before has arrived.
        for (int i = 0; i < held.Length; i++)
        {
            Assert.True(Host.StepUntilReal(() => held[i].Requests > 0, 10), TestTrackData.Paths[i] + " was not asked for");
            // The extra steps give a request made too early time to show up before the later
            // bundles are checked for zero requests.
            Host.Step(5);
            Assert.All(held.Skip(i + 1), h => Assert.Equal(0, h.Requests));
            held[i].Release();
        }
        Assert.True(Host.StepUntilReal(done, 10));

        // The result follows the order of the art sets, not of the collection, and leaves out
        // "Cliffs".
        Assert.Equal(TestTrackData.ArtSetNames, m.ArtSetPrefabLists.Select(l => l.ArtSetName));
        Assert.Single(m.ArtSetPrefabLists[0].frolixTagObjects);
        Assert.NotNull(m.GlobalSettings);
        Assert.NotNull(m.FrolixData);
        Assert.Equal("Global", m.GlobalPrefabList!.ArtSetName);
        Assert.Empty(LogLines.OfType(LogType.Error));
    }

    [LogCheckPending]
    [Fact]
    public void An_art_set_without_a_list_keeps_an_empty_place_and_the_data_is_refused()
    {
        // Lists are added in the order of ArtSetNames, so index 0 is the "Meadow" list.
        TestTrackData.Provide(change: d => d.Collection._artSetPrefabLists.RemoveAt(0));

        var m = Load();

        Assert.True(LogLines.Contains("Art set Meadow has no template list"));
        // The settings did arrive, but one bad part makes the manager drop everything.
        Assert.Null(m.GlobalSettings);
        Assert.Empty(m.ArtSetPrefabLists);
        Assert.True(ResetAsked);
    }

    /// <summary>
    /// Pairs a text expected in the log with the change that provokes it. Each change breaks one
    /// link in an otherwise consistent set: index 3 points past the only spawn list, at index 0,
    /// and "Boulder" is in neither the global list nor an art set's list, which pools only "Rock".
    /// </summary>
    public static TheoryData<string, Action<TestTrackData>> Broken => new()
    {
        { "no spawn data", d => d.Unshipped.Add(TrackDataManager.DefaultSpawnDataPath) },
        { "Bad template list name '../Global'", d => d.Settings.globalPrefabs.artSetName = "../Global" },
        { "no global template list 'Elsewhere'", d => d.Settings.globalPrefabs.artSetName = "Elsewhere" },
        { "the spawn list of 'Only' 3 is out of range", d => d.SpawnData.artSetData[1].difficultyLists[0].spawnListData[0].spawnListIndex = 3 },
        { "'Boulder' is not a pooled template", d => d.SpawnData.artSetData[0].spawnList[0].rows[1].lanes[2].slots[0].artSetPrefabNames[0] = "Boulder" },
    };

    [LogCheckPending]
    [Theory]
    [MemberData(nameof(Broken))]
    public void Missing_or_faulty_data_is_logged_and_resets_the_core_instead_of_being_used(string logged, Action<TestTrackData> breakIt)
    {
        TestTrackData.Provide(change: breakIt);
        var m = Load();

        Assert.True(LogLines.Contains(logged), LogLines.ToString());
        Assert.True(ResetAsked);
        Assert.Null(m.FrolixData);
    }

    [LogCheckPending]
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_collection_that_does_not_arrive_leaves_no_art_set_lists_without_an_error_of_its_own(bool inLevelInItsPlace)
    {
        // Not listed at all, or a bundle at its path that holds a level instead of the collection.
        TestTrackData.Provide(change: d => d.Unshipped.Add(TrackDataManager.ArtSetCollectionPath));
        if (inLevelInItsPlace) TestBundles.ShipLevel(TrackDataManager.ArtSetCollectionPath, ("unused", () => new GameObject("unused")));

        var m = Load();

        // A collection that is absent as a whole is tolerated: the settings stay and no reset
        // follows. This differs from a collection that arrives but lacks one art set's list, which
        // makes the manager refuse all the data.
        Assert.Empty(m.ArtSetPrefabLists);
        Assert.NotNull(m.GlobalSettings);
        Assert.False(ResetAsked);
        Assert.DoesNotContain(LogLines.OfType(LogType.Error), e => e.Message.Contains("Track data", StringComparison.Ordinal));
    }

    [Fact]
    public void The_first_non_pooled_template_of_a_name_is_found()
    {
        var list = TestTrackData.List("Global");
        var first = new GameObject("CU_Key").AddComponent<FrolixTagObject>();
        var gone = new GameObject("CU_Premium").AddComponent<FrolixTagObject>();
        // The null and the destroyed entry come before the match, so the lookup has to step over
        // both; the second "CU_Key" shows that the first one wins.
        list.nonPooledFrolixTagObjects.AddRange(new[] { null, gone, first, new GameObject("CU_Key").AddComponent<FrolixTagObject>() });
        // Destroyed at once but left in the list, so searching for its name must return null
        // instead of a dead object.
        Object.DestroyImmediate(gone.gameObject);

        Assert.Same(first, list.GetNonPooledObject("CU_Key"));
        Assert.Null(list.GetNonPooledObject("CU_Premium"));
        Assert.Null(list.GetNonPooledObject("CO_Treasure"));
    }
}
