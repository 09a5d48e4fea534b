namespace Critterfold.Tests.Run;

/// <summary>A track reset that comes while the start art sets of an earlier fill are still loading.</summary>
public sealed class TrackResetTests
{
    [Fact]
    public void A_reset_during_the_start_loading_drops_that_fill_and_the_next_fill_builds_one_track()
    {
        using var f = new GeneratorFixture(() =>
        {
            var d = new TestTrackData();
            d.Settings.startArtSetList.Add(1);
            return d;
        });
        Assert.True(f.Host.StepUntil(() => !f.Generator.IsLoadingArtSets, 20));
        f.Host.Step();

        // The intro's fill starts, and a game reset comes before its art sets are in.
        f.Generator.ResetTrack(true);
        f.Host.Step();
        Assert.True(f.Generator.creatingStartupPools);
        f.Generator.ResetTrack(false);
        f.Host.Step(60);

        Assert.Null(f.Generator.Target);
        Assert.Empty(f.Generator.ActiveObstacles);
        Assert.False(f.Generator.creatingStartupPools);
        Assert.Empty(f.Errors);

        f.StartTrack();
        f.Host.Step(10);
        Assert.NotEmpty(f.Generator.ActiveObstacles);
        Assert.Equal(new[] { "Beach", "Meadow" }, f.Pools.artSetPoolList.Select(s => s.artSetName!).Order());
        Assert.Equal((0, "Meadow"), (f.Progression.artSetData.index, f.Progression.artSetData.name));
        Assert.Empty(f.Errors);
    }
}
