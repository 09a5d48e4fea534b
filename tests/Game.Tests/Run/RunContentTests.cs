/*
 * Builds the repository's real charts, loads them through the charts fixture and checks that a run
 * can work with the values. The built output has to be written before the fixture starts. Settings
 * are then read through the same calls that report a missing entry, so the closing look at the log
 * also covers the reads before it.
 */
using Critterfold.ContentBuild.Charts;
using Critterfold.Tests.Data;

namespace Critterfold.Tests.Run;

/// <summary>The authored charts hold every setting the run cannot play without, with values a run can use.</summary>
public sealed class RunContentTests : IDisposable
{
    private readonly ContentChartsFixture _f = new();

    public void Dispose() => _f.Dispose();

    private static string RepoRoot() => RepoPaths.Root;

    [Fact]
    public void The_run_settings_and_power_ups_are_authored_with_playable_values()
    {
        _f.WriteBuilt(ChartsStep.Build(Path.Combine(RepoRoot(), "content", "charts"), new ChartsStepOptions()));
        _f.Start();

        // Checked by id first, so a missing setting fails with its own number and not as an odd
        // value further down.
        foreach (var id in new[] { "713", "719", "720", "1774", "1775", "1776", "2007", "2008", "2061", "2118", "2459", "2460", "2461" })
            Assert.True(GlobalChartData.HasDefWithDefID(id), "setting " + id + " is missing");
        // The second argument is what comes back if the setting is missing. It differs from the
        // expected value, here 0 against 2.5 and below -1 against 0, so a fallback cannot pass for
        // the real thing.
        Assert.Equal(2.5f, GlobalChartData.GetRequiredFloat("713", 0f));
        Assert.Equal(0, GlobalChartData.GetRequiredInt("2118", -1));
        Assert.True(GlobalChartData.GetRequiredFloat("719", 0f) > 1f && GlobalChartData.GetRequiredFloat("720", 0f) > 1f);
        // The pattern keeps the first value as `min` when it is above 0, and 2460 must then be
        // larger, so the two form a real range.
        Assert.True(GlobalChartData.GetRequiredInt("2459", 0) is > 0 and var min && GlobalChartData.GetRequiredInt("2460", 0) > min);

        var mover = new GameObject("Track").AddComponent<FrolixTileMover>();
        // The speeds are read after one frame has run on the new component.
        _f.F.Host.Step();
        Assert.Equal((25f, 45f), (mover.StartSpeed, mover.EndSpeed));
        // From a start of 25 the end speed of 45 is reached by 304.5 but not yet at 303, which
        // pins the ramp's length from both sides.
        Assert.Equal(45f, mover.TargetSpeedAt(304.5f, 25f));
        Assert.True(mover.TargetSpeedAt(303f, 25f) < 45f);

        var weights = new List<Tuple<SpecialPickupSpawner.SpecialPickupCategory, float>>();
        // Parses the authored text into the list passed in; seven entries must come out.
        SpecialPickupSpawner.FillWeights(GlobalChartData.GetRequiredString("2461", ""), weights);
        Assert.Equal(7, weights.Count);
        // Power-ups, pizza slices, keys and chests are always valid, so a due pickup can always be drawn.
        Assert.True(weights.Where(w => w.first is >= SpecialPickupSpawner.SpecialPickupCategory.POWERUP and <= SpecialPickupSpawner.SpecialPickupCategory.CHEST).Sum(w => w.second) > 0f);
        Assert.DoesNotContain(_f.Errors, e => e.StartsWith("missing required setting", StringComparison.Ordinal) || e.Contains("is not a number"));

        // A power-up with no length would end on the next frame, so each one needs a time above
        // zero.
        Assert.All(PowerupChartData.instance!.defList, d => Assert.True(d.Duration > 0f, d.defName));
        Assert.True(PowerupChartData.GetDefWithDefID(PowerupDefDefines.SPEEDBOOST)!.Var1 > 5f);
        Assert.True(PowerupChartData.GetDefWithDefID(PowerupDefDefines.MAGNET)!.Var2 > 0f);
        // The ranges of the coin particles: the magnet reaches past the collect distance, and the multiplier
        // splits a sun well before it is collected, so the two halves are seen flying apart.
        Assert.True(PowerupChartData.GetDefWithDefID(PowerupDefDefines.MAGNET)!.Var1 > 1.5f);
        Assert.True(PowerupChartData.GetDefWithDefID(PowerupDefDefines.MULTIPLIER)!.Var1 >= 20f);
    }

    [Fact]
    public void A_catch_reads_its_selfie_pose_count_from_the_authored_charts_without_an_error()
    {
        _f.WriteBuilt(ChartsStep.Build(Path.Combine(RepoRoot(), "content", "charts"), new ChartsStepOptions()));
        _f.Start();

        // At least one pose is needed, or the range from 0 to count - 1 below would be empty.
        Assert.True(GlobalChartData.GetRequiredInt(GlobalDefDefines.SELFIEPOSECOUNT, 0) >= 1);
        var poses = new HashSet<int>();
        // Each new CaptureData carries a pose index; 40 of them give an index outside the range a
        // good chance to show.
        for (int i = 0; i < 40; i++) poses.Add(new CaptureData((PimboDef?)null, null, null).PoseIndex);
        Assert.All(poses, p => Assert.InRange(p, 0, GlobalChartData.GetRequiredInt(GlobalDefDefines.SELFIEPOSECOUNT, 0) - 1));
        // Comes last so that it covers loading the charts as well as all the captures.
        Assert.Empty(_f.F.Log.Entries.Where(e => e.Type is LogType.Error or LogType.Exception));
    }
}
