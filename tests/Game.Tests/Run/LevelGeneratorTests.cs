namespace Critterfold.Tests.Run;

public sealed class LevelGeneratorTests
{
    private const string Rock = "Rock";

    // Segments of 3 rows: a rock in lane 1 and on the right border, a coin over lane 2, an arch on the left.
    private static TestTrackData Data(string inGround = "GT_00", float inMirrorChance = 0f, int inLists = 3)
    {
        var d = new TestTrackData();
        var lists = Enumerable.Range(0, inLists).Select(i => SmallTrack.List("L" + i,
            SmallTrack.Row(".", Rock, ".", "CU_Normal", ".", ".", Rock),
            SmallTrack.Row("ARCH_Fast", ".", ".", ".", ".", ".", "."),
            SmallTrack.Row(".", ".", ".", Rock, ".", ".", "."))).ToArray();
        foreach (var list in lists)
        {
            list.rows[0].lanes[3].slots[0].yPos = 2f;
            list.rows[1].lanes[0].slots[0].bendSettings = new Vector3(1f, 2f, 1f);
        }
        SmallTrack.Play(d, 0, inGround, inMirrorChance, lists);
        return d;
    }

    [Fact]
    public void The_start_fill_reaches_the_fill_margin_with_rows_rotated_coins_handed_over_and_far_objects_inactive()
    {
        using var f = new GeneratorFixture(() => Data());
        f.StartTrack();

        var g = f.Generator;
        var front = g.objectsStitchPoint!;
        Assert.True(front.position.Z >= 100f + 25f);
        Assert.True(front.position.Z < 100f + 25f + 15f);
        Assert.Equal(g.ActiveObstacles.Count, g.SpawnHistory.Count);
        var first = g.ActiveObstacles[0];
        Assert.Equal((-2.5f, 15f), (first.transform.position.Z, first.length));
        Assert.Equal(new Vector3(0f, 0f, 15f), first.stitchPoint!.localPosition);

        var placed = first.objectList.Select(o => o!).ToList();
        Assert.Equal(3, placed.Count);
        Assert.Equal(new[] { (-4f, 0f), (9f, 0f), (0f, 10f) }, placed.Select(o => (o.transform.localPosition.X, o.transform.localPosition.Z)));
        Assert.Equal(Quaternion.Identity, placed[0].transform.rotation);
        Assert.Equal(180f, placed[1].transform.rotation.eulerAngles.Y, 3);
        Assert.Equal(Quaternion.Identity, placed[2].transform.rotation);
        Assert.All(placed, o => Assert.Equal((0, first.dLOrderIndex, first.dListIndexCount), (o.artSetIndex, o.dLOrderIndex, o.dListIndexCount)));

        // Coins stand one unit above the slot and never come from the pools. The arch slot (chain, anchored,
        // landing 2 above its base) starts at the slot and runs 0.6 x 45 - 7.5 = 19.5 ahead in five coins.
        var coins = f.Coins.ActiveCoins.Select(c => f.Coins.transform.TransformPoint(c.position)).ToList();
        Assert.Equal(new Vector3(0f, 3f, -2.5f), coins[0]);
        var arch = coins.Where(c => c.X == -9f).Take(5).ToList();
        Assert.Equal(new[] { 2.5f, 7.375f, 12.25f, 17.125f, 22f }, arch.Select(c => MathF.Round(c.Z, 3)));
        Assert.Equal(1f, arch[0].Y, 4);
        Assert.Equal(3f, arch[4].Y, 4);

        var all = g.ActiveObstacles.SelectMany(s => s.objectList).Select(o => o!).ToList();
        Assert.All(all, o => Assert.Equal(o.transform.position.Z < 110f, o.gameObject.activeSelf));
        Assert.Contains(all, o => !o.gameObject.activeSelf);
        Assert.Equal(g.ActiveObstacles.Count, g._activeGroundTiles.Count);
        Assert.Empty(f.Errors);
    }

    [Theory]
    [InlineData("GT_02", true, FallDeathType.Water)]
    [InlineData("GT_03", true, FallDeathType.Air)]
    [InlineData("GT_00", false, FallDeathType.Water)]
    [InlineData("GT_01", false, FallDeathType.Water)]
    public void Water_and_gap_strips_get_a_kill_volume_as_long_as_the_strip(string ground, bool deadly, FallDeathType kind)
    {
        using var f = new GeneratorFixture(() => Data(ground));
        f.StartTrack();

        foreach (var segment in f.Generator.ActiveObstacles)
        {
            Assert.Equal(deadly, segment.deadlyGround != null);
            if (!deadly) continue;
            var water = segment.deadlyGround!.GetComponent<FrolixTagObject_Water>()!;
            Assert.Equal(kind, water.myFallDeathType);
            Assert.Same(segment.objects, water.transform.parent);
            Assert.Equal(new Vector3(0f, 0f, 7.5f), water.transform.localPosition);
            Assert.Equal(new Vector3(54f, 2f, 15f), water.Collider!.size);
            Assert.True(water.gameObject.activeSelf);
            Assert.DoesNotContain(water, segment.objectList);
        }
    }

    // A water strip with coins only lists no track objects; it must stay on the track, with its kill volume,
    // until it has passed, or the runner meets a hole with nothing to fall into.
    [Fact]
    public void A_strip_without_track_objects_stays_on_the_track_until_it_has_passed()
    {
        using var f = new GeneratorFixture(() =>
        {
            var d = new TestTrackData();
            SmallTrack.Play(d, 0, "GT_02", 0f, SmallTrack.List("Coins", SmallTrack.Row(".", ".", ".", "CU_Normal", ".", ".", "."),
                SmallTrack.Row(".", ".", ".", "CU_Normal", ".", ".", ".")));
            return d;
        });
        f.StartTrack();
        for (int i = 0; i < 10; i++) f.Host.Step();

        var segments = f.Generator.ActiveObstacles;
        Assert.True(segments.Count > 3, "segments on the track: " + segments.Count);
        for (int i = 0; i < segments.Count; i++)
        {
            Assert.NotNull(segments[i].deadlyGround);
            if (i > 0) Assert.Equal(segments[i - 1].stitchPoint!.position.Z, segments[i].transform.position.Z, 3);
        }
        Assert.Empty(f.Errors);
    }

    [Theory]
    [InlineData("GT_00")]
    [InlineData("GT_02")]
    public void Passed_segments_and_strips_are_made_again_at_the_fill_front_with_nothing_of_their_last_use(string inGround)
    {
        using var f = new GeneratorFixture(() => Data(inGround));
        f.StartTrack();
        var g = f.Generator;
        var seen = new HashSet<ObjectList>(g.ActiveObstacles);
        var strips = new HashSet<TerrainTile>(g._activeGroundTiles);
        int most = g.ActiveObstacles.Count;
        for (int i = 0; i < 20; i++)
        {
            f.Scroll(30f);
            seen.UnionWith(g.ActiveObstacles);
            strips.UnionWith(g._activeGroundTiles);
            most = Math.Max(most, g.ActiveObstacles.Count);
        }

        // 600 units of 15-unit segments: about 40 were built from a few objects.
        Assert.InRange(seen.Count, most, most + 2);
        Assert.InRange(strips.Count, most, most + 3);
        var segments = g.ActiveObstacles;
        Assert.Equal(segments.Count, g._activeGroundTiles.Count);
        for (int i = 0; i < segments.Count; i++)
        {
            var s = segments[i];
            Assert.True(s.gameObject.activeInHierarchy);
            Assert.Same(f.Root, s.transform.parent);
            if (i > 0) Assert.Equal(segments[i - 1].stitchPoint!.position.Z, s.transform.position.Z, 3);
            // One strip and, over water, one kill volume each: nothing of an earlier use is left on it.
            var strip = Assert.Single(g._activeGroundTiles, t => t.transform.parent == s.transform);
            Assert.Equal(inGround != "GT_02", strip.gameObject.CompareTag(Critterfold.Runner.GroundTag));
            Assert.Equal(inGround != "GT_02", strip.GetComponent<BoxCollider>() is { enabled: true });
            Assert.Equal(new Vector3(0f, 0f, 0f), strip.transform.localPosition);
            Assert.Equal(inGround == "GT_02", s.deadlyGround != null);
            int kills = s.objects!.GetComponentsInChildren<FrolixTagObject_Water>(true).Length;
            Assert.Equal(inGround == "GT_02" ? 1 : 0, kills);
            Assert.All(s.objectList, o => Assert.Same(s.objects, o!.transform.parent));
        }
        Assert.Empty(f.Errors);
    }

    // Made ahead while the level loads, the segments, strips and kill volumes are all the track ever uses: 600 units
    // of 15-unit segments make none, and each deadly strip's volume is a made one, switched on with its box on.
    [Theory]
    [InlineData("GT_00")]
    [InlineData("GT_02")]
    [InlineData("GT_03")]
    public void The_segments_strips_and_kill_volumes_made_ahead_are_all_the_track_uses(string inGround)
    {
        using var f = new GeneratorFixture(() => Data(inGround));
        f.StartTrack();
        var g = f.Generator;
        g.MakeSparesAhead();
        f.Host.Step(2);
        var made = new HashSet<Object>(Object.FindObjectsOfType<ObjectList>(true));
        made.UnionWith(Object.FindObjectsOfType<TerrainTile>(true));
        made.UnionWith(Object.FindObjectsOfType<FrolixTagObject_Water>(true));
        Assert.Equal(inGround is "GT_02" or "GT_03", made.OfType<FrolixTagObject_Water>().Any(w => w != g._deadlyGroundPrefab));

        for (int i = 0; i < 20; i++)
        {
            f.Scroll(30f);
            foreach (var s in g.ActiveObstacles)
            {
                Assert.Contains(s, made);
                Assert.All(g._activeGroundTiles, t => Assert.Contains(t, made));
                var kill = s.deadlyGround?.GetComponent<FrolixTagObject_Water>();
                Assert.Equal(inGround is "GT_02" or "GT_03", kill != null);
                if (kill == null) continue;
                Assert.Contains(kill, made);
                Assert.True(kill.gameObject.activeInHierarchy && kill.Collider!.enabled);
                Assert.Equal(inGround == "GT_02" ? FallDeathType.Water : FallDeathType.Air, kill.myFallDeathType);
                Assert.Same(s.objects, kill.transform.parent);
                Assert.Equal(new Vector3(0f, 0f, 7.5f), kill.transform.localPosition);
            }
        }
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void Each_change_of_the_head_segments_art_set_is_announced_with_the_one_kept_message()
    {
        using var f = new GeneratorFixture(() => Data());
        var delivered = new List<Message>();
        CoreMessageManager.AddStaticListener(FrolixEventID.OnCurrentArtSetChanged, m => delivered.Add((Message)m));
        f.StartTrack();
        f.Scroll(40f);
        Assert.Single(delivered);
        // The head's art set forgotten: the next segment to pass announces it again.
        f.Generator._currentArtSet = null;
        f.Scroll(40f);

        Assert.Equal(2, delivered.Count);
        Assert.Same(delivered[0], delivered[1]);
        Assert.All(delivered, m => Assert.Equal(FrolixEventID.OnCurrentArtSetChanged, m.EventId));
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void Passed_objects_go_back_to_the_pools_one_a_frame_and_the_first_removal_announces_the_art_set()
    {
        using var f = new GeneratorFixture(() => Data());
        f.StartTrack();
        var g = f.Generator;
        var oldest = g.ActiveObstacles[0];
        Assert.Null(g.CurrentSpawnList);

        // The oldest segment's last row is at z 7.5: it passes -20 - 5 x its length in rows soon after 32.5 units and is then empty.
        f.Scroll(40f);

        // Gone from behind the runner: switched off, or already made again into a segment at the fill front.
        Assert.NotSame(oldest, g.ActiveObstacles[0]);
        Assert.True(!oldest.gameObject.activeInHierarchy || oldest.transform.position.Z > 0f, "the oldest segment is still behind: " + oldest.transform.position.Z);
        Assert.Equal(g.SpawnHistory.First().SpawnList, g.CurrentSpawnList);
        Assert.Equal(new[] { FrolixEventID.OnCurrentArtSetChanged }, f.Sent);
        Assert.Same(f.Generator.CurrentArtSet, f.Tracks.FrolixData!.artSetData[0]);
        // Passed objects wait under their own parent and go back one a frame.
        var p = f.Root.position;
        f.Root.position = new Vector3(p.X, p.Y, p.Z - 30f);
        f.Host.Step();
        int waiting = g.removeObjects.Count;
        Assert.True(waiting >= 2);
        Assert.All(g.removeObjects, t => Assert.Same(g.removeObjectParent!.transform, t.parent));
        var next = g.removeObjects[0];
        f.Host.Step();
        Assert.Equal(waiting - 1, g.removeObjects.Count);
        Assert.False(next.gameObject.activeSelf);
        Assert.Same(f.Pools.transform, next.parent);          // back in its pool, not destroyed
        f.Host.Step(waiting);
        Assert.Empty(g.removeObjects);
        Assert.True(f.Generator.objectsStitchPoint!.position.Z >= 125f);
        Assert.Single(f.Sent);                                 // the same art set after that
    }

    [Fact]
    public void Two_strips_passing_in_one_frame_both_go_and_the_intro_tile_hides_once_passed()
    {
        using var f = new GeneratorFixture(() => Data());
        f.StartTrack();
        var tiles = f.Generator._activeGroundTiles.Take(2).ToList();
        var p = f.Root.position;
        f.Root.position = new Vector3(p.X, p.Y, p.Z - 50f);   // both end before -20 now
        f.Host.Step();
        f.Host.Step();

        // Off the track: switched off, or already the strip of a segment at the fill front.
        Assert.All(tiles, t => Assert.True(!t.gameObject.activeInHierarchy || t.transform.position.Z > 0f, "a passed strip at " + t.transform.position.Z));
        Assert.DoesNotContain(f.Generator._activeGroundTiles, g => g.transform.position.Z + g.length < -20f);
        Assert.False(f.Generator.IntroTile!.activeSelf);
    }

    [Fact]
    public void A_restart_rebuilds_the_segments_on_the_track_unmirrored_and_a_second_one_keeps_the_waiting_ones_last()
    {
        using var f = new GeneratorFixture(() => Data(inMirrorChance: 1f, inLists: 5));
        f.StartTrack();
        var g = f.Generator;
        Assert.All(g.ActiveObstacles, s => Assert.True(s.isInverted));
        f.Scroll(40f);
        var history = g.SpawnHistory.Select(h => h.SpawnList!.name).ToList();
        f.Sent.Clear();

        g.ResetToStartOfSpawnList(null);

        Assert.Equal(new[] { FrolixEventID.OnSpawnListRestarted }, f.Sent);
        Assert.Equal(history, g.SpawnHistory.Concat(g.HistoryToRestore).Select(h => h.SpawnList!.name));
        Assert.NotEmpty(g.HistoryToRestore);                  // the track reached further ahead than the rebuild
        Assert.Equal(0f, g.ActiveObstacles[0].transform.position.Z);
        Assert.All(g.ActiveObstacles, s => Assert.False(s.isInverted));
        Assert.Equal(history[0], g.CurrentSpawnList!.name);
        Assert.Equal(history.Take(g.ActiveObstacles.Count), f.SegmentNames);

        // At once again: those still waiting follow those on the track.
        g.ResetToStartOfSpawnList(null);
        Assert.Equal(history, g.SpawnHistory.Concat(g.HistoryToRestore).Select(h => h.SpawnList!.name));

        // As the track moves on, the rest is rebuilt, unmirrored, before the progression gives new lists.
        f.Scroll(45f);
        Assert.Empty(g.HistoryToRestore);
        Assert.False(g.ActiveObstacles[0].isInverted);
        Assert.True(g.ActiveObstacles[^1].isInverted);        // new lists from the progression, mirrored as it chooses
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void A_pickup_returns_to_its_pool_only_from_a_segments_holder_and_a_level_despawn_empties_the_track()
    {
        using var f = new GeneratorFixture(() => Data());
        f.StartTrack();
        var g = f.Generator;
        var segment = g.ActiveObstacles[0];
        var rock = segment.objectList[0]!;
        var stranger = new GameObject(Rock);

        g.DespawnPickup(stranger);
        Assert.True(stranger.IsAlive() && stranger.activeSelf);
        g.DespawnPickup(rock.gameObject);
        Assert.False(rock.gameObject.activeSelf);
        Assert.Same(f.Pools.transform, rock.transform.parent);
        // Off the segment's list too: the frames after it stays switched off in its pool.
        Assert.DoesNotContain(rock, segment.objectList);
        f.Host.Step(3);
        Assert.False(rock.gameObject.activeSelf);
        Assert.Same(f.Pools.transform, rock.transform.parent);

        var pool = f.Pools.artSetPoolList[f.Pools.GetPoolIndexFromName("Meadow")].objectPools[Rock];
        g.DespawnLevel();
        f.Host.Step();
        Assert.Empty(g.ActiveObstacles);
        Assert.Empty(g._activeGroundTiles);
        Assert.Empty(g.SpawnHistory);
        Assert.Empty(f.Coins.ActiveCoins);
        Assert.Null(g.objectsStitchPoint);
        Assert.Equal(pool.all.Count, pool.unused.Count + pool.spares.Count); // every rock went home; spares never left
        Assert.False(segment.IsAlive());
    }

    [Fact]
    public void Spawn_lists_without_rows_and_a_template_without_a_segment_are_passed_over_without_hanging_the_fill()
    {
        using var f = new GeneratorFixture(() => Data());
        f.Log.Expect("[LevelGen Error]-spawn list Empty has no rows; skipped");
        f.Log.Expect("[LevelGen Error]-the fill built 64 segments this frame without reaching the draw distance");
        f.Log.Expect("[LevelGen Error]-the segment template has no ObjectList; L0 skipped");
        var data = f.Tracks.FrolixData!.artSetData[0];
        data.spawnList.Insert(0, SmallTrack.List("Empty"));
        foreach (var e in data.difficultyLists[0].spawnListData) e.spawnListIndex++;
        data.difficultyLists[0].spawnListData.Insert(0, new FrolixData.cDifficultyListSpawnListData(0, false, 0));
        f.StartTrack();
        Assert.True(f.Generator.objectsStitchPoint!.position.Z >= 125f);
        Assert.DoesNotContain("Empty", f.SegmentNames);

        // Only row-less lists: the fill gives up for the frame, logged, instead of spinning.
        data.difficultyLists[0].spawnListData.RemoveRange(1, data.difficultyLists[0].spawnListData.Count - 1);
        f.Scroll(40f);
        Assert.Contains(f.Errors, e => e.StartsWith("[LevelGen Error]-spawn list Empty has no rows", StringComparison.Ordinal));
        Assert.Contains(f.Errors, e => e.StartsWith("[LevelGen Error]-the fill built 64 segments", StringComparison.Ordinal));

        f.Generator.objectListPrefab = new GameObject("NoSegment");
        data.difficultyLists[0].spawnListData.Add(new FrolixData.cDifficultyListSpawnListData(1, false, 0));
        f.Scroll(2f);
        Assert.Contains(f.Errors, e => e.StartsWith("[LevelGen Error]-the segment template has no ObjectList", StringComparison.Ordinal));
        f.Host.Step();
        // Besides segments the track root carries only its stitch point, the start's ground and the coins riding on it.
        for (int i = 0; i < f.Root.childCount; i++)
        {
            var child = f.Root.GetChild(i);
            Assert.NotNull(child.GetComponent<ObjectList>() ?? (object?)child.GetComponent<CoinParticleController>()
                ?? (child.name == "StartStitchPoint" || child.gameObject == f.Generator.groundCollider ? "" : null));
        }
    }

    [Fact]
    public void While_the_track_moves_rows_come_one_a_frame_and_a_segment_still_being_placed_is_never_taken_for_empty()
    {
        using var f = new GeneratorFixture(() => Data());
        f.StartTrack();
        var g = f.Generator;
        // A list whose first row has coins only: empty of track objects until its second row is placed.
        var data = f.Tracks.FrolixData!.artSetData[0];
        data.spawnList[0].rows.Insert(0, SmallTrack.Row("CU_Normal", ".", ".", ".", ".", ".", "."));
        foreach (var l in data.spawnList.Skip(1)) l.rows.Insert(0, SmallTrack.Row("CU_Normal", ".", ".", ".", ".", ".", "."));
        f.Game.tileMover!.StartMoving();
        int before = g.ActiveObstacles.Count;

        // Until the fill builds the next segment: it has only its first row, coins only, so far.
        for (int i = 0; i < 100 && g.ActiveObstacles.Count == before; i++) f.Scroll(1f);
        var newest = g.ActiveObstacles[^1];
        Assert.True(g.ActiveObstacles.Count > before);
        Assert.Empty(newest.objectList);
        Assert.True(newest.IsEmpty);
        f.Host.Step();
        Assert.True(newest.IsAlive());
        Assert.Equal(2, newest.objectList.Count);
        f.Host.Step(2);
        Assert.Equal(3, newest.objectList.Count);
    }
}
