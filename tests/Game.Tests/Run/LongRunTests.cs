namespace Critterfold.Tests.Run;

public sealed class LongRunTests
{
    [Fact]
    public void The_authored_track_stays_filled_for_ten_thousand_units_with_passed_objects_back_in_the_pools_and_nothing_piling_up()
    {
        using var f = GeneratorFixture.Authored();
        f.StartTrack();
        var g = f.Generator;
        int maxSegments = 0, maxLive = 0, maxWaiting = 0;
        const float perFrame = 0.9f;                           // 45 units a second at 0.02 s frames
        for (float moved = 0; moved < 10000f; moved += perFrame)
        {
            f.Scroll(perFrame, perFrame);
            Assert.True(g.objectsStitchPoint!.position.Z >= f.Game.DrawDistance + FrolixLevelGenerator.FillMargin);
            maxSegments = Math.Max(maxSegments, g.ActiveObstacles.Count);
            maxWaiting = Math.Max(maxWaiting, g.removeObjects.Count);
            maxLive = Math.Max(maxLive, f.Pools.transform.childCount + g.ActiveObstacles.Sum(s => s.objects!.childCount));
        }

        // The track holds draw distance + margins of segments at most; the pools were grown to what that needs when
        // their art set loaded, and none had to grow past it while running.
        Assert.InRange(maxSegments, 3, 25);
        Assert.InRange(maxWaiting, 0, 12);
        int pooled = f.Pools.artSetPoolList.Sum(s => s.objectPools.Values.Sum(p => p.all.Count)) + f.Pools.globalObjectPools!.Values.Sum(p => p.all.Count);
        Assert.InRange(pooled, 1, 600);
        foreach (var slot in f.Pools.artSetPoolList)
            foreach (var (name, pool) in slot.objectPools)
                Assert.True(pool.all.Count == Math.Max(1, g.NeedsOf(slot.artSetIndex).GetValueOrDefault(name)), name + ": " + pool.all.Count);
        Assert.InRange(maxLive, 1, pooled + 25);
        Assert.Empty(f.Errors);
    }
}
