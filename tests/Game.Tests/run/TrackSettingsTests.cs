/*
 * Checks how FrolixGameManager derives draw distance and fog, and how it copies tunable settings
 * into the level generator. The fog formula is tested directly through FogRange; the other tests
 * start a game with GeneratorFixture and read the results from the game, RenderSettings or the
 * generator. Data must be changed before the fixture is built if it is to be part of the first
 * push.
 */
namespace Critterfold.Tests.Run;

[Collection("Engine statics")]
public sealed class TrackSettingsTests
{
    /// <summary>
    /// The band is 0.415 of the draw distance. At high quality the fog starts one band before the
    /// end: 100 - 41.5 = 58.5. At low quality a distance of 50 starts at 30, not at 50 - 20.75 =
    /// 29.25. With the override on, its own start is used and its end is capped: 300 becomes 150.
    /// </summary>
    public static TheoryData<float, bool, bool, float, float, float, float> Fog => new()
    {
        // draw distance, high quality, override on (HQ 10-300, LQ 5-40) → start, end; fog band
        { 100f, true, false, 58.5f, 100f, 41.5f, 0f },
        { 50f, false, false, 30f, 50f, 20.75f, 0f },
        { 150f, true, true, 10f, 150f, 62.25f, 0f },           // the override's end beyond the draw distance is clamped
        { 100f, false, true, 5f, 40f, 41.5f, 0f },
    };

    [Theory]
    [MemberData(nameof(Fog))]
    public void The_fog_follows_the_draw_distance_or_the_override_clamped_to_it(float draw, bool high, bool useOverride, float start, float end, float band, float _)
    {
        // The override is filled in for every case, so UseFogOverride alone decides whether its
        // numbers count.
        var fogOverride = ScriptableObject.CreateInstance<FrolixData_Override>();
        fogOverride.UseFogOverride = useOverride;
        fogOverride.FogHQStart = 10f;
        fogOverride.FogHQEnd = 300f;
        fogOverride.FogLQStart = 5f;
        fogOverride.FogLQEnd = 40f;
        float length = FrolixGameManager.FogLengthFactor * draw;

        var (s, e) = FrolixGameManager.FogRange(draw, length, high, fogOverride);

        Assert.Equal(band, length, 3);
        Assert.Equal((start, end), (s, e));
    }

    [Fact]
    public void The_draw_distance_and_fog_come_from_the_quality_rows_and_follow_a_quality_change_at_once()
    {
        using var f = new GeneratorFixture(new TestTrackData(), inDrawDistance: "80");
        var game = f.Game;
        // The chart holds 80 for both rows; the quality the device reports decides which is read.
        Assert.Equal(80f, game.DrawDistance);
        Assert.Equal(0.415f * 80f, game.FogLength, 3);
        // The start follows from the band: 0.415 * 80 = 33.2, and 80 - 33.2 = 46.8.
        Assert.Equal((46.8f, 80f), (RenderSettings.fogStartDistance, RenderSettings.fogEndDistance));

        // Both rows hold 80, so the quality change alone would not alter the value. Spoiling it
        // first proves that the message rewrites the fog, and with no step in between, that it
        // does so immediately.
        RenderSettings.fogEndDistance = 1f;
        CoreMessageManager.SendMessage(CoreEventID.OnDeviceQualityChanged, new DeviceQualityChangedMessage(DeviceQualityLevel.Low));
        Assert.Equal(80f, RenderSettings.fogEndDistance);
        Assert.Contains(f.Log.Entries, e => e.Type == LogType.Warning && e.Message.StartsWith("No fog override resource FrolixDataOverride", StringComparison.Ordinal));
    }

    [Fact]
    public void Missing_draw_distance_rows_are_logged_and_the_defaults_used()
    {
        using var f = new GeneratorFixture(new TestTrackData(), inDrawDistance: null);
        // The flag picks the high or low quality row; with neither row present, each call falls
        // back to its own default.
        f.Game.SetFogDistance(true);
        Assert.Equal(FrolixGameManager.DefaultDrawDistanceHQ, f.Game.DrawDistance);
        f.Game.SetFogDistance(false);
        Assert.Equal(FrolixGameManager.DefaultDrawDistanceLQ, f.Game.DrawDistance);
        Assert.Contains(f.Errors, e => e.Contains("2063", StringComparison.Ordinal));
    }

    [Fact]
    public void Forced_pushes_copy_the_tunables_into_the_generator_and_unforced_ones_only_when_asked_for()
    {
        var d = new TestTrackData();
        d.Settings.GetSetting("Destroy Tile Distance")!.iValue = 33;
        d.Settings.GetSetting("Destroy Spawn List Distance")!.iValue = 44;
        d.Settings.GetSetting("FlyingYPos")!.fValue = 12.5f;
        d.Settings.GetSetting("Y Offsets")!.sValue = "0,3,6";
        using var f = new GeneratorFixture(d);
        var g = f.Generator;
        Assert.Equal((33f, 44f, 12.5f), (g.DestroyTileDistance, g.DestroyObjectListDistance, g.FlyingYPos));
        Assert.Equal(new[] { 0f, 3f, 6f }, g.ObjectLaneYOffsets);
        Assert.Equal(new[] { 0f, 0.55f, 0.65f, 0.55f, 0f }, g.ArchYOffsets);
        Assert.NotSame(d.Settings.GetSetting("Y Offsets")!.GetFloatListArray(), g.ObjectLaneYOffsets);

        d.Settings.GetSetting("Destroy Tile Distance")!.iValue = 5;
        // An unforced push is ignored while updateSettingsAtRunTime is off, so the generator keeps
        // 33 although the setting now says 5. Once the flag is on, the same call copies the 5.
        f.Game.UpdateFrolixDataSetting(false, false);
        Assert.Equal(33f, g.DestroyTileDistance);
        d.Settings.updateSettingsAtRunTime = true;
        f.Game.UpdateFrolixDataSetting(false, false);
        Assert.Equal(5f, g.DestroyTileDistance);

        d.Settings.settings.RemoveAll(s => s.settingName == "FlyingYPos");
        // Even a forced push leaves a value alone when its setting is gone: the error is logged
        // and 12.5 from the first push stays.
        f.Game.UpdateFrolixDataSetting(true, false);
        Assert.Equal(12.5f, g.FlyingYPos);
        Assert.Contains("No Setting: FlyingYPos", f.Errors);
    }
}
