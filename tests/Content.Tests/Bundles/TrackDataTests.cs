/*
 * Checks the track's text sources from reading to loading in the game. Small sources held as
 * strings are written to a temporary folder by Write and read by TrackDataRecipe, first intact and
 * then with one edit that must give an error at a known place. The authored sources are then held
 * to rules of play: room between bends, enough pickup placeholders, hazards short enough to jump,
 * rising difficulty. The last test builds the real bundles and lets TrackDataManager load them.
 * Tests that scan the authored track also check that they found enough to judge.
 */
using Critterfold.ContentBuild;
using Critterfold.ContentBuild.Bundles;
using Critterfold.ContentBuild.Bundles.Recipes;
using Critterfold.ContentBuild.Bundles.Recipes.Track;
using Critterfold.Tests.Content;
using Critterfold.Tests.Runner;

namespace Critterfold.Tests;

public class TrackDataTests : BundleTest
{
    private static readonly string Authored = Path.Combine(TempFolder.RepoRoot(), "content", BundlesStep.TrackFolder);

    /// <summary>
    /// The cases in BrokenSources expect line and column numbers counted in this text and in
    /// ArtSet, so adding, removing or indenting a line here moves them.
    /// </summary>
    private const string Settings = """
        global set: Global
        art sets: Meadow, Beach
        start art sets: Meadow
        chase paths: Path A
        tunables:
          Obstacle Collision = true
          Arch Y Percents = 0,0.5,0
        """;

    private const string Global = """
        art set: Global
        pooled: PB_Bend
        non-pooled: CU_Key
        """;

    /// <summary>
    /// Two dollar signs make {{name}} the only hole, so the {1S} mark stays literal text. Both art
    /// sets use this text, which is why the transition to Beach finds an order named Main there.
    /// </summary>
    private static string ArtSet(string name) => $$"""
        art set: {{name}}
        background: BG
        pooled: BG, Rock
        legend:
          .  EMPTY
          r  Rock
          c  CU_Normal
          x  PB_Bend  transition Beach  orders Main -1
        spawn list: One
          r .{1S} . c . . .
          . . . . . . .
        difficulty list: Easy
          end distance: 100
          spawn lists: One ~0.5
        order: Main
          lists: Easy
        start order: Main
        """;

    /// <summary>
    /// Every call gets a folder with a fresh GUID, so the sources of one case cannot mix with those
    /// of another. The file names matter: errors begin with them.
    /// </summary>
    private string Write(string settings, string global, string meadow, string beach)
    {
        var dir = Folder["track-" + Guid.NewGuid().ToString("N")];
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "settings.track"), settings);
        File.WriteAllText(Path.Combine(dir, "Global.track"), global);
        File.WriteAllText(Path.Combine(dir, "Meadow.track"), meadow);
        File.WriteAllText(Path.Combine(dir, "Beach.track"), beach);
        return dir;
    }

    [Fact]
    public void A_small_valid_source_set_reads_into_the_level_data_with_its_chase_paths_built()
    {
        var (source, global, lists) = TrackDataRecipe.Read(Write(Settings, Global, ArtSet("Meadow"), ArtSet("Beach")));

        Assert.Empty(source.Errors);
        Assert.True(source.Settings.GetSetting("Obstacle Collision")!.bValue);
        Assert.Equal(new[] { 0f, 0.5f, 0f }, source.Settings.GetSetting("Arch Y Percents")!.GetFloatListArray());
        var list = source.SpawnData.artSetData[0].spawnList.Single();
        // The {1S} mark in the second cell starts chase path 1 in lane 1 at distance 0. The second
        // row has no mark, so the path keeps its lane, one row length of 5 further on.
        Assert.Equal(new[] { (0, 1, AIAction.NONE), (5, 1, AIAction.NONE) },
            list.petPathAI.Single().AIInstructions.Select(s => (s.instructionDistance, s.instructionLane, s.instructionAction)));
        Assert.Equal("Rock", list.rows[0].lanes[0].slots.Single().GetGroupPrefabName(FrolixData.EmptyName));
        var entry = source.SpawnData.artSetData[0].difficultyLists[0].spawnListData.Single();
        // "One ~0.5" in the source becomes list index 0, marked as invertible with a chance of
        // 0.5.
        Assert.Equal((0, true, 0.5f), (entry.spawnListIndex, entry.spawnListInverted, entry.spawnListInvertedChance));
        Assert.Equal(new[] { "Meadow", "Beach" }, lists.Select(l => l!.ArtSetName));
        Assert.Equal("CU_Key", global!.nonPooledFrolixTagObjects.Single()!.gameObject.name);
    }

    // What is changed in the valid set, and the start of the fault expected (file:line:column: message).
    public static TheoryData<string, string> BrokenSources => new()
    {
        { "meadow:  r .{1S} . c . . .|  r .{1S} . c . .", "Meadow.track:10:3: a row has 7 cells, this one 6" },
        { "meadow:  . . . . . . .|  . . . . q . .", "Meadow.track:11:11: 'q' is not in the legend" },
        { "meadow:  r  Rock|  r  Boulder", "Meadow.track:10:3: 'Boulder' is not a pooled template, a coin or EMPTY" },
        { "meadow:.{1S}|.{2S}", "Meadow.track:10:7: '2S' names no chase path (1 to 1)" },
        { "meadow:  r .{1S} . c . . .|  . .{1S} . c . . .", "Meadow.track:10:3: the first row of 'One' holds no track object" },
        { "meadow:One ~0.5|Two", "Meadow.track:14:16: no spawn list named 'Two' in Meadow" },
        { "settings:0,0.5,0|0,half,0", "settings.track:7:20: setting 'Arch Y Percents': 'half' is not a number" },
        { "settings:Meadow, Beach|Meadow", "Beach.track:1:1: the art set 'Beach' is not listed in the settings' 'art sets'" },
        { "meadow:transition Beach|transition Cliffs", "Meadow.track:8:3: the transition's art set 'Cliffs' is not an art set" },
        { "meadow:orders Main -1|orders Main Fast", "Meadow.track:8:3: no order named 'Fast' in Beach" },
        { "meadow:  . . . . . . .|", "Meadow.track:9:1: the chase path 'Path A' of 'One' has only its start" },
        // 211 coins in a list 155 units long: three such lists are live at once.
        { "meadow:  . . . . . . .|" + string.Concat(Enumerable.Repeat("  c c c c c c c\n", 30)), "Meadow.track:1:1: up to 633 coins could be live at once in 'Meadow'" },
    };

    [Theory]
    [MemberData(nameof(BrokenSources))]
    public void Broken_sources_are_refused_naming_file_line_and_column(string change, string expected)
    {
        // A change reads "file:old|new". Only the first colon separates the file, so the edit may
        // hold colons itself, but it must contain just one bar. An empty right side deletes the
        // text and leaves its line blank, so later line numbers stay.
        var colon = change.IndexOf(':');
        var (file, edit) = (change[..colon], change[(colon + 1)..].Split('|'));
        // Replace does nothing when the old text is missing; the expected error then never appears
        // and the case fails, which exposes an edit that no longer matches the sources.
        string Apply(string text, string which) => which == file ? text.Replace(edit[0], edit[1]) : text;
        var dir = Write(Apply(Settings, "settings"), Global, Apply(ArtSet("Meadow"), "meadow"), ArtSet("Beach"));

        var (source, _, _) = TrackDataRecipe.Read(dir);

        // Read collects the errors and returns, while Build throws. The exception's text may hold
        // more than one error, so there the expected start is only searched for.
        Assert.Contains(source.Errors, e => e.StartsWith(expected, StringComparison.Ordinal));
        var ex = Assert.Throws<ContentWriteException>(() => new TrackDataRecipe(dir).Build(new ContentCatalog()));
        Assert.Contains(expected, ex.Message);
    }

    // A bend eases in over half a second and refuses the next one until it is done, so the bends of any two lists
    // that can follow each other stay that far apart at top speed. Any list may follow any other, except that the
    // lists the run opens with follow only themselves.
    [Fact]
    public void No_two_bends_of_the_authored_track_start_closer_than_a_bend_takes_at_top_speed()
    {
        var (source, _, _) = TrackDataRecipe.Read(Authored);
        Assert.Empty(source.Errors);
        // The speed comes from the shipped chart, so raising it there also widens the distance the
        // track has to keep.
        var speeds = Critterfold.Tests.Data.ShippedCharts.Only("GlobalChart", GlobalDefDefines.SPEED_END);
        float topSpeed = float.Parse(speeds.Rows.Single().Values[speeds.Header.ToList().IndexOf("Float")], System.Globalization.CultureInfo.InvariantCulture);
        Assert.True(topSpeed > 10f, "top speed " + topSpeed);
        // Distance covered during one bend: at a top speed of 20 and a bend of 0.5 seconds, for
        // example, it is 10 units.
        float closest = topSpeed * CurveShaderController.TransitionSeconds;

        // Where along each list a bend starts: a curve a little past its row, an art-set transition at its row.
        var lists = source.SpawnData.artSetData.SelectMany(a => a.spawnList).Select(l => (l.name,
            Length: l.rows.Count * FrolixData.defaultRowLength,
            Starts: l.rows.SelectMany((r, i) => r.lanes.SelectMany(c => c.slots).Select(s => s.globalPrefabName switch
            {
                "TR_Curve" => i * FrolixData.defaultRowLength + GlobalTemplates.CurveStartOffset,
                "TR_Transition" => i * FrolixData.defaultRowLength,
                _ => float.NaN,
            })).Where(z => !float.IsNaN(z)).OrderBy(z => z).ToList())).ToList();
        // Without bends the loops below would find nothing too close and pass, so a minimum number
        // of lists with bends is required.
        Assert.True(lists.Count(l => l.Starts.Count > 0) >= 4, "the scan found too few bends to prove anything");

        // Names of the lists that can be played only at the opening of a run.
        var openers = new HashSet<string>(StringComparer.Ordinal);
        foreach (var art in source.SpawnData.artSetData)
        {
            var orders = art.listOfDifficultyListOrders;
            int first = orders[art.startDifficultyListOrder].difficultyListIndexes[0];
            // The first entry of the start order is skipped and the others are searched for the
            // same index. With a start order of 0, 1, 2 and another order of 1, 2, list 0 occurs
            // only at the opening; if the other were 0, 2, it would not count as an opener.
            bool onlyFirst = orders.SelectMany(o => o.difficultyListIndexes.Skip(o == orders[art.startDifficultyListOrder] ? 1 : 0)).All(i => i != first);
            if (onlyFirst) openers.UnionWith(art.difficultyLists[first].spawnListData.Select(e => art.spawnList[e.spawnListIndex].name));
        }

        var tooClose = new List<string>();
        foreach (var a in lists)
        {
            // The starts are sorted, so comparing neighbours finds the smallest distance within a
            // list.
            for (int i = 1; i < a.Starts.Count; i++)
                if (a.Starts[i] - a.Starts[i - 1] <= closest) tooClose.Add(a.name + " twice");
            // A list without bends only adds length between two others, so direct succession of
            // lists with bends is the tightest case.
            if (a.Starts.Count == 0) continue;
            // An opener can follow only another opener. A list is also paired with itself, since
            // it may be played twice in a row.
            foreach (var b in lists.Where(b => b.Starts.Count > 0 && (!openers.Contains(b.name) || openers.Contains(a.name))))
            {
                // What is left of the first list after its last bend, plus the way to the first
                // bend of the next: a list of 40 units with its last bend at 30, then one that
                // bends at 5, gives 15.
                float gap = a.Length - a.Starts[^1] + b.Starts[0];
                if (gap <= closest) tooClose.Add(a.name + " then " + b.name + ": " + gap + " m");
            }
        }
        Assert.Empty(tooClose);
    }

    // A special pickup falls due every couple of thousand score-distance units and waits for the next placeholder
    // the track lays, so every long stretch of the run lays them closer than the shortest interval, on average.
    [Fact]
    public void Every_long_stretch_of_the_authored_track_lays_special_pickup_placeholders_closer_than_they_fall_due()
    {
        var (source, _, _) = TrackDataRecipe.Read(Authored);
        Assert.Empty(source.Errors);
        // Takes one number from the shipped chart. Single demands exactly one row for the ID, and
        // the invariant culture keeps the decimal point the same on every machine.
        float Chart(string id, string column)
        {
            var table = Critterfold.Tests.Data.ShippedCharts.Only("GlobalChart", id);
            return float.Parse(table.Rows.Single().Values[table.Header.ToList().IndexOf(column)], System.Globalization.CultureInfo.InvariantCulture);
        }
        // Dividing by the score multiplier turns score distance into track units: 2000 at a
        // multiplier of 4, say, is 500 units.
        float interval = Chart(GlobalDefDefines.SPECIALPICKUP_MINSPAWNINTERVAL, "Int") / Chart(GlobalDefDefines.SCOREDISTANCEMULTIPLIER, "Float");
        // A wide range that only catches a misread value, which could otherwise make the check
        // below pass or fail for no reason.
        Assert.InRange(interval, 100f, 5000f);

        var sparse = new List<string>();
        int stretches = 0;
        foreach (var art in source.SpawnData.artSetData)
            foreach (var d in art.difficultyLists.Where(d => d.endDistance >= 300))
            {
                stretches++;
                // A spawn list entered twice counts twice, in the length as well as in the
                // placeholders.
                var lists = d.spawnListData.Select(e => art.spawnList[e.spawnListIndex]).ToList();
                float length = lists.Sum(l => l.rows.Count * FrolixData.defaultRowLength);
                int slots = lists.Sum(l => l.rows.SelectMany(r => r.lanes).SelectMany(c => c.slots).Count(x => x.globalPrefabName == GlobalTemplates.SpecialSlot));
                // No placeholder means an infinite gap, so such a stretch is reported. Otherwise
                // this is an average: 60 units with 3 placeholders give 20.
                float gap = slots == 0 ? float.PositiveInfinity : length / slots;
                if (gap >= interval) sparse.Add(art.artSetName + " " + d.name + ": one every " + gap + " m");
            }
        Assert.True(stretches >= 6, "the scan found " + stretches + " long stretches");
        Assert.Empty(sparse);
    }

    [Fact]
    public void The_authored_track_passes_and_holds_two_art_sets_of_chase_pathed_spawn_lists_with_rising_difficulty()
    {
        var (source, _, _) = TrackDataRecipe.Read(Authored);
        Assert.Empty(source.Errors);

        var settings = source.Settings;
        Assert.True(settings.GetSetting("Obstacle Collision")!.bValue);
        Assert.Equal(new[] { "Meadow", "Beach" }, settings.artSets.Select(a => a.artSetName));
        foreach (var art in source.SpawnData.artSetData)
        {
            Assert.InRange(art.spawnList.Count, 9, 14);
            // Water and gaps come as short stretches a jump clears (a jump covers 15 units of ground); the rest
            // are lists of 6 to 10 rows.
            var hazards = art.difficultyLists.Where(d => d.groundTileSlot.globalPrefabName is "GT_02" or "GT_03")
                .SelectMany(d => d.spawnListData).Select(e => art.spawnList[e.spawnListIndex]).ToHashSet();
            // The hazard checks below would hold for an empty set without testing anything.
            Assert.NotEmpty(hazards);
            Assert.All(art.spawnList, l =>
            {
                // With rows of 5 units the limit allows two rows at most, since three make 15 and
                // the comparison is strict.
                if (hazards.Contains(l)) Assert.True(l.rows.Count * FrolixData.defaultRowLength < 15, l.name + " is too long to jump");
                else Assert.InRange(l.rows.Count, 6, 10);
                // Both chase paths must be present in every list, and each needs a step beyond its
                // start.
                Assert.Equal(2, l.petPathAI.Count);
                Assert.All(l.petPathAI, p => Assert.True(p.AIInstructions.Count >= 2, l.name + " " + p.name));
            });
            // Hazards are kept to their own lists: none is also played on solid ground.
            Assert.All(art.difficultyLists.Where(d => d.groundTileSlot.globalPrefabName is not ("GT_02" or "GT_03")).SelectMany(d => d.spawnListData),
                e => Assert.DoesNotContain(art.spawnList[e.spawnListIndex], hazards));
            var grounds = art.difficultyLists.Select(d => d.groundTileSlot.globalPrefabName).ToList();
            Assert.Contains("GT_02", grounds);
            Assert.Contains("GT_03", grounds);
            Assert.Contains(art.listOfDifficultyListOrders, o => o.repeatLastList);
            // Obstacles per row rise from the warm-up to the hard list.
            double Density(string list) => art.difficultyLists.Single(d => d.name == list).spawnListData
                .Select(e => art.spawnList[e.spawnListIndex])
                .Average(l => l.rows.SelectMany(r => r.lanes).SelectMany(c => c.slots).Count(x => x.globalPrefabName.StartsWith("OB_", StringComparison.Ordinal)) / (double)l.rows.Count);
            // Density averages the ratio of each list, not all obstacles over all rows: 6
            // obstacles in 6 rows and 2 in 8 rows give (1 + 0.25) / 2 = 0.625. The order must be
            // strict, so equal densities fail.
            Assert.True(Density("Warmup") < Density("Mixed") && Density("Mixed") < Density("Hard"), art.artSetName);
        }
        // Each slot is paired with the index of its art set, so that a transition can be told from
        // one that leads back to the same set.
        var slots = source.SpawnData.artSetData.SelectMany(a => a.spawnList.Select(l => (a.artSetIndex, l)))
            .SelectMany(x => x.l.rows.SelectMany(r => r.lanes).SelectMany(c => c.slots).Select(s => (x.artSetIndex, s))).ToList();
        Assert.Contains(slots, x => x.s.artSetTransition && x.s.artSetTransitionIndex != x.artSetIndex && x.s.artSetDLOrderIndexes.Count == 2);
        // The run's first list bends the world early.
        var meadow = source.SpawnData.artSetData[0];
        // Follows the indexes from the start order to its first difficulty list; the first spawn
        // list entry of that one is the ground the run begins on.
        var firstList = meadow.difficultyLists[meadow.listOfDifficultyListOrders[meadow.startDifficultyListOrder].difficultyListIndexes[0]];
        Assert.Contains(meadow.spawnList[firstList.spawnListData[0].spawnListIndex].rows.SelectMany(r => r.lanes).SelectMany(c => c.slots),
            s => s.bendSettings.X != 0 || s.bendSettings.Y != 0);
    }

    [Fact]
    public void The_track_data_manager_loads_the_built_bundles_without_an_error()
    {
        // The step takes the folder that contains the track folder, hence the parent of Authored.
        var files = BundlesStep.Run(Folder["built"], contentFolder: Path.GetDirectoryName(Authored));
        // Each track path ships with the app as its built bundle file, and the real bundle manager opens it.
        foreach (var path in new[] { TrackDataManager.DefaultGlobalSettingsPath, TrackDataManager.DefaultSpawnDataPath,
                     TrackDataManager.ArtSetListFolder + "Global", TrackDataManager.ArtSetCollectionPath })
        {
            // The same ID names the built file and registers it, so the manager finds the bundle
            // by its path; the hash is taken from the very bytes that are shipped.
            var defID = ContentCatalog.BundleIdOf("android", path);
            var bytes = File.ReadAllBytes(files.Single(f => Path.GetFileName(f) == defID + AssetBundle.FileExtension));
            TestBundles.Ship(new TestBundle(path, defID, DeliveryStep.HashOf(bytes), bytes));
        }
        // The bundles are shipped before this start, so that the manifest can list them.
        ShippedBundles.StartWithManifestOnly(Host);
        var manager = new GameObject("TrackDataManager").AddComponent<TrackDataManager>();
        bool done = false;
        manager.StartCoroutine(Run());
        // Steps the host until the flag is set; a load that never finishes makes this return false
        // at the limit of 10 instead of hanging the test.
        Assert.True(Host.StepUntilReal(() => done, 10));
        Assert.Empty(Errors);
        Assert.Equal(new[] { "Meadow", "Beach" }, manager.ArtSetPrefabLists.Select(l => l.ArtSetName));
        // The count is compared with a direct read of the sources, so editing the track needs no
        // change here.
        Assert.Equal(TrackDataRecipe.Read(Authored).Source.SpawnData.artSetData[1].spawnList.Count, manager.FrolixData!.artSetData[1].spawnList.Count);
        Assert.True(manager.GlobalSettings!.GetSetting("Obstacle Collision")!.bValue);
        Assert.NotNull(manager.GlobalPrefabList!.GetNonPooledObject("PU_JourneyPickup"));
        Assert.Contains(manager.ArtSetPrefabLists[0].frolixTagObjects, t => t!.gameObject.name == "OB_LowFence");
        Assert.Equal(3, manager.ArtSetPrefabLists[1].groundMaterials.Count(m => m != null));

        // Wraps the manager's own coroutine only to set the flag after its last step.
        System.Collections.IEnumerator Run()
        {
            yield return manager.InitCoroutine();
            done = true;
        }
    }
}
