/*
 * Checks how TrackDataManager loads the track bundles, cross-checks them and either publishes the
 * result or refuses it with a reset. A test first ships or holds data through TestTrackData,
 * usually altered by a callback, and registers the log lines it expects. Load then starts
 * InitCoroutine through Start and steps the host until it ends, after which the test reads the
 * manager's properties, the log and the overlay. The load-order test calls Start itself, because
 * it has to release the bundles one at a time. The last test loads nothing and looks up templates
 * in a list made by hand.
 */
using Critterfold.Tests.Content;
using Critterfold.Tests.CoreFramework;

namespace Critterfold.Tests.Run;

public sealed class TrackDataManagerTests : LoadingFixture
{
    // The error overlay the game always has; a refused load raises it.
    private readonly UI_Reset _overlay;

    /// <summary>
    /// xUnit builds the class anew for each test, so ResetAsked starts from an overlay that nothing
    /// has raised yet.
    /// </summary>
    public TrackDataManagerTests() => _overlay = new GameObject("UI_Reset").AddComponent<UI_Reset>();

    // A bundle manager without a core, over the rows of what the test has shipped or held by now.
    private (TrackDataManager Manager, Func<bool> Done) Start()
    {
        Critterfold.Tests.Runner.ShippedBundles.StartWithManifestOnly(Host);
        var manager = new GameObject("TrackDataManager").AddComponent<TrackDataManager>();
        // Both the coroutine and the returned delegate capture this local, so the caller can poll
        // it after Start has returned. It turns true only when InitCoroutine has run to its end,
        // which a refused load must reach too.
        bool done = false;
        manager.StartCoroutine(Run());
        return (manager, () => done);

        System.Collections.IEnumerator Run()
        {
            yield return manager.InitCoroutine();
            done = true;
        }
    }

    private TrackDataManager Load()
    {
        var (manager, done) = Start();
        // The collected log is the failure message, so a load that hangs shows how far it came.
        Assert.True(Host.StepUntilReal(done, 10), LogLines.ToString());
        return manager;
    }

    private bool ResetAsked => _overlay.raised.Count > 0;

    // The refused data's reset and the overlay's line for it.
    private void ExpectReset()
    {
        LogLines.Expect("Reset: NONE");
        LogLines.Expect("RESET: NONE Error Code: 13-TrackData Loaded empty asset bundle.");
    }
    /// <summary>
    /// Closes the faults found by checking spawn rows against the lists. Cases where a whole piece
    /// is missing, such as the spawn data or the global list, do not expect it.
    /// </summary>
    private const string NotTogether = "Track data: the track data does not hang together";

    private void ExpectUnlisted(string inPath)
    {
        LogLines.Expect("Unable to find manifest def with path: " + inPath);
        LogLines.Expect("#Bundle#  (Error) Can't find manifestdef for " + inPath);
    }

    [Fact]
    public void The_data_loads_in_order_and_each_art_set_takes_the_first_list_of_its_name()
    {
        var held = TestTrackData.Hold(change: d =>
        {
            // Puts the lists in a new order and adds two named Meadow, one with Rock and one with
            // Rock and Tree. The result must then follow the art set names, not the collection.
            // The Beach list is taken out by index before Clear would lose it.
            var lists = d.Collection._artSetPrefabLists;
            var beach = lists[1];
            lists.Clear();
            lists.AddRange(new[] { TestTrackData.List("Cliffs"), beach, TestTrackData.List("Meadow", "Rock"), TestTrackData.List("Meadow", "Rock", "Tree") });
        });

        var (m, done) = Start();
        // Each bundle is asked for only once the one before has arrived. A released download arrives off the main
        // thread and its stall time counts game time, so the waits keep frames to real time.
        for (int i = 0; i < held.Length; i++)
        {
            Assert.True(Host.StepUntilInRealTime(() => held[i].Requests > 0, 10), TestTrackData.Paths[i] + " was not asked for");
            // Five more frames give a request made too early time to show. Without them the zero
            // counts could pass only because the manager had not got that far. On the last bundle
            // Skip leaves nothing to check and Assert.All passes.
            Host.Step(5);
            Assert.All(held.Skip(i + 1), h => Assert.Equal(0, h.Requests));
            held[i].Release();
        }
        Assert.True(Host.StepUntilInRealTime(done, 10));

        Assert.Equal(TestTrackData.ArtSetNames, m.ArtSetPrefabLists.Select(l => l.ArtSetName));
        // One template means the first Meadow list was taken; the second would give two.
        Assert.Single(m.ArtSetPrefabLists[0].frolixTagObjects);
        Assert.NotNull(m.GlobalSettings);
        Assert.NotNull(m.FrolixData);
        Assert.Equal("Global", m.GlobalPrefabList!.ArtSetName);
        Assert.Empty(LogLines.OfType(LogType.Error));
    }

    [Fact]
    public void An_art_set_without_a_list_keeps_an_empty_place_and_the_data_is_refused()
    {
        // Index 0 is the Meadow list. Without it nothing offers the Rock that the spawn rows ask
        // for, so this one removal leads to three lines before the reset: the missing list, the
        // unknown template and the summary.
        TestTrackData.Provide(change: d => d.Collection._artSetPrefabLists.RemoveAt(0));
        LogLines.Expect("Art set Meadow has no template list");
        LogLines.Expect("Track data: 'Rock' is not a pooled template, a coin or EMPTY");
        LogLines.Expect(NotTogether);
        ExpectReset();

        var m = Load();

        Assert.True(LogLines.Contains("Art set Meadow has no template list"));
        Assert.Null(m.GlobalSettings);
        // After a refusal there are no lists at all, not even an empty place for Meadow.
        Assert.Empty(m.ArtSetPrefabLists);
        Assert.True(ResetAsked);
    }

    // What the case logs, the bundle it leaves unlisted (if any), how it breaks the data.
    public static TheoryData<string[], string?, Action<TestTrackData>> Broken => new()
    {
        { new[] { "Track data: no spawn data" }, TrackDataManager.DefaultSpawnDataPath, d => d.Unshipped.Add(TrackDataManager.DefaultSpawnDataPath) },
        { new[] { "Bad template list name '../Global'", "Track data: no global template list '../Global'" }, null,
            d => d.Settings.globalPrefabs.artSetName = "../Global" },
        { new[] { "Track data: no global template list 'Elsewhere'" }, "ArtSetLists/Elsewhere", d => d.Settings.globalPrefabs.artSetName = "Elsewhere" },
        { new[] { "Track data: the spawn list of 'Only' 3 is out of range", NotTogether }, null,
            d => d.SpawnData.artSetData[1].difficultyLists[0].spawnListData[0].spawnListIndex = 3 },
        { new[] { "Track data: 'Boulder' is not a pooled template", NotTogether }, null,
            d => d.SpawnData.artSetData[0].spawnList[0].rows[1].lanes[2].slots[0].artSetPrefabNames[0] = "Boulder" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void Missing_or_faulty_data_is_logged_and_resets_the_core_instead_of_being_used(string[] logged, string? unlisted, Action<TestTrackData> breakIt)
    {
        foreach (var line in logged) LogLines.Expect(line);
        // '../Global' is turned down by its name, so no path is looked up and unlisted is null.
        // 'Elsewhere' is a usable name, is looked up at ArtSetLists/Elsewhere and misses there.
        if (unlisted != null) ExpectUnlisted(unlisted);
        ExpectReset();
        TestTrackData.Provide(change: breakIt);
        var m = Load();

        Assert.True(LogLines.Contains(logged[0]), LogLines.ToString());
        Assert.True(ResetAsked);
        // Null in all five cases, even where only a name in the settings is wrong: refused data is
        // not used in part.
        Assert.Null(m.FrolixData);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_collection_that_does_not_arrive_leaves_no_art_set_lists_without_an_error_of_its_own(bool inLevelInItsPlace)
    {
        // Not listed at all, or a bundle at its path that holds a level instead of the collection.
        TestTrackData.Provide(change: d => d.Unshipped.Add(TrackDataManager.ArtSetCollectionPath));
        // The collection itself is left unshipped above, so the level is what the path leads to.
        // The manifest lookup then succeeds and the failure comes at the asset, which is why the
        // two branches below expect different lines.
        if (inLevelInItsPlace) TestBundles.ShipLevel(TrackDataManager.ArtSetCollectionPath, ("unused", () => new GameObject("unused")));
        // Only the bundle manager's own lines.
        if (inLevelInItsPlace)
        {
            LogLines.Expect("The asset 'assets/bundledassets/artsetlists/artsetcollection/unused.scene' is a scene: load it by name through the scene manager");
            LogLines.Expect("#Bundle#  (Error) Unable to load asset " + TrackDataManager.ArtSetCollectionPath + " from bundle");
        }
        else ExpectUnlisted(TrackDataManager.ArtSetCollectionPath);

        var m = Load();

        Assert.Empty(m.ArtSetPrefabLists);
        // Unlike the refused cases, a collection that does not arrive costs only the art set
        // lists: the settings stay and no reset is raised.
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
        // The lookup must step over a null and a destroyed entry to reach CU_Key, and of the two
        // with that name the third entry wins over the fourth.
        list.nonPooledFrolixTagObjects.AddRange(new[] { null, gone, first, new GameObject("CU_Key").AddComponent<FrolixTagObject>() });
        // The list keeps its reference to the destroyed component, so asking for CU_Premium must
        // give null and not the dead object.
        Object.DestroyImmediate(gone.gameObject);

        Assert.Same(first, list.GetNonPooledObject("CU_Key"));
        Assert.Null(list.GetNonPooledObject("CU_Premium"));
        Assert.Null(list.GetNonPooledObject("CO_Treasure"));
    }
}
