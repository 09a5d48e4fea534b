/*
 * Restores a progression from recorded cursors after building track data whose second art set has
 * a second spawn list and a second difficulty list. One call to ResetToStartOfDifficultyList must
 * move all cursors, clear the forced order and end the art set's loading; a second with a bad
 * position must change no list.
 */
namespace Critterfold.Tests.Run;

public sealed class ProgressionRestoreTests
{
    [Fact]
    public void Recorded_cursors_put_the_progression_back_on_another_art_sets_list_and_switch_the_slots()
    {
        using var f = new GeneratorFixture(() =>
        {
            var d = new TestTrackData();
            d.Settings.startArtSetList.Add(1);
            var beach = d.SpawnData.artSetData[1];
            beach.spawnList.Add(SmallTrack.List("Second", SmallTrack.Row(".", "Rock")));
            var two = new FrolixData.cDifficultyList { name = "Two", endDistance = 100 };
            two.spawnListData.Add(new FrolixData.cDifficultyListSpawnListData(0, false, 0f));
            // The mirror flag with a chance of 1 makes the inverted result certain.
            two.spawnListData.Add(new FrolixData.cDifficultyListSpawnListData(1, true, 1f));
            beach.difficultyLists.Add(two);
            beach.listOfDifficultyListOrders[0].difficultyListIndexes.Add(1);
            return d;
        });
        f.Log.Expect("Progression: position 5 of order Main is out of range");
        f.StartTrack();
        var p = f.Progression;
        p.forceDLOrder = 0;
        f.Generator.loadingArtSet = true;

        // Art set 1, order 0, position 1 in that order, entry 1 of the list found there: position
        // 1 leads to Two, and its entry 1 to Second.
        p.ResetToStartOfDifficultyList(1, 0, 1, 1);

        Assert.Equal((1, 0, 1, "Two", 1, "Second", true, -1),
            (p.artSetData.index, p.dLOrder.index, p.dLOrder.indexCount, p.dList.name, p.dList.indexCount, p.sList.name, p.sList.inverted, p.forceDLOrder));
        // Beach's slot made current, then the slots switched.
        Assert.Equal(0, f.Pools.currentObjectPool);
        Assert.False(f.Generator.loadingArtSet);

        // The order has only positions 0 and 1, so 5 is logged and the cursors stay where the
        // first call put them.
        p.ResetToStartOfDifficultyList(1, 0, 5, 0);
        Assert.Contains("Progression: position 5 of order Main is out of range", f.Errors);
        Assert.Equal(("Two", "Second"), (p.dList.name, p.sList.name));
    }
}
