/*
 * Checks how a run's tunables travel from the charts and the settings asset to the things that use
 * them: fog and draw distance to RenderSettings, and settings values to the generator, the player
 * and the camera. Apart from the fog theory, which calls FogRange directly, each test builds a
 * GeneratorFixture whose factory prepares the data before the game reads it. It then triggers
 * another push through UpdateFrolixDataSetting, SetFogDistance or a quality message. A missing
 * setting has two outcomes: the generator and player keep the value they had, while the camera's
 * offsets and menu position take fixed fallbacks.
 */
namespace Critterfold.Tests.Run;

public sealed class TrackSettingsTests : ScopedTest
{
    /// <summary>
    /// On high quality without an override, the start is the draw distance less the band: 100 -
    /// 0.415 x 100 = 58.5. The low row starts at 30 and not at 50 - 20.75 = 29.25, so low quality
    /// does not take its start from the band. With the override on, the quality picks the pair: 10
    /// to 300 is cut to 10 to 150 on high, and 5 to 40 stays as it is on low.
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
        var fogOverride = ScriptableObject.CreateInstance<FrolixData_Override>();
        fogOverride.UseFogOverride = useOverride;
        fogOverride.FogHQStart = 10f;
        fogOverride.FogHQEnd = 300f;
        fogOverride.FogLQStart = 5f;
        fogOverride.FogLQEnd = 40f;
        // FogRange takes the band ready-made, so it is computed here with the manager's own
        // factor; the check below allows for float rounding to three decimals.
        float length = FrolixGameManager.FogLengthFactor * draw;

        var (s, e) = FrolixGameManager.FogRange(draw, length, high, fogOverride);

        Assert.Equal(band, length, 3);
        Assert.Equal((start, end), (s, e));
    }

    [Fact]
    public void The_draw_distance_and_fog_come_from_the_quality_rows_and_follow_a_quality_change_at_once()
    {
        using var f = new GeneratorFixture(() => new TestTrackData(), inDrawDistance: "80");
        var game = f.Game;
        // The chart holds 80 for both rows; the quality the device reports decides which is read.
        Assert.Equal(80f, game.DrawDistance);
        Assert.Equal(0.415f * 80f, game.FogLength, 3);
        // The start is 80 - 0.415 x 80 = 46.8, the high-quality rule, so the fixture begins on
        // high quality.
        Assert.Equal((46.8f, 80f), (RenderSettings.fogStartDistance, RenderSettings.fogEndDistance));

        // Spoils the fog end first, so the 80 read below can only come from the handler of the
        // quality message. No step is run in between, because the change has to apply within the
        // send.
        RenderSettings.fogEndDistance = 1f;
        CoreMessageManager.SendMessage(CoreEventID.OnDeviceQualityChanged, new DeviceQualityChangedMessage(DeviceQualityLevel.Low));
        Assert.Equal(80f, RenderSettings.fogEndDistance);
        // The warning about the absent override resource is tied to DiagnosticLines.Kept: it must
        // be logged when that is true and must be missing when it is false.
        Assert.Equal(DiagnosticLines.Kept, f.Log.Entries.Any(e => e.Type == LogType.Warning && e.Message.StartsWith("No fog override resource FrolixDataOverride", StringComparison.Ordinal)));
    }

    [Fact]
    public void Missing_draw_distance_rows_are_logged_and_the_defaults_used()
    {
        using var f = new GeneratorFixture(() => new TestTrackData(), inDrawDistance: null);
        f.Log.Expect("Unable to find DefID: 2062 on GlobalChart");
        f.Log.Expect("Unable to find DefID: 2063 on GlobalChart");
        // The argument picks the quality directly, so both defaults are reached without sending a
        // quality message.
        f.Game.SetFogDistance(true);
        Assert.Equal(FrolixGameManager.DefaultDrawDistanceHQ, f.Game.DrawDistance);
        f.Game.SetFogDistance(false);
        Assert.Equal(FrolixGameManager.DefaultDrawDistanceLQ, f.Game.DrawDistance);
        Assert.Contains(f.Errors, e => e.Contains("2063", StringComparison.Ordinal));
    }

    /// <summary>
    /// Follows one setting through three pushes: the one made during setup, an unforced one that
    /// must be ignored, and an unforced one that updateSettingsAtRunTime lets through. The first
    /// argument of UpdateFrolixDataSetting is the force flag.
    /// </summary>
    [Fact]
    public void Forced_pushes_copy_the_tunables_into_the_generator_and_unforced_ones_only_when_asked_for()
    {
        using var f = new GeneratorFixture(() =>
        {
            // The edits belong in the factory because the first push happens while the fixture is
            // set up; the values asserted first come from that push.
            var d = new TestTrackData();
            d.Settings.GetSetting("Destroy Tile Distance")!.iValue = 33;
            d.Settings.GetSetting("Destroy Spawn List Distance")!.iValue = 44;
            d.Settings.GetSetting("FlyingYPos")!.fValue = 12.5f;
            d.Settings.GetSetting("Y Offsets")!.sValue = "0,3,6";
            return d;
        });
        f.Log.Expect("No Setting: FlyingYPos");
        var g = f.Generator;
        // The two distances are stored as whole numbers and arrive as floats, 33 as 33f and 44 as
        // 44f.
        Assert.Equal((33f, 44f, 12.5f), (g.DestroyTileDistance, g.DestroyObjectListDistance, g.FlyingYPos));
        Assert.Equal(new[] { 0f, 3f, 6f }, g.ObjectLaneYOffsets);
        Assert.Equal(new[] { 0f, 0.55f, 0.65f, 0.55f, 0f }, g.ArchYOffsets);
        // The generator must hold its own array rather than the one the setting hands out, or
        // writing to one could change the other.
        Assert.NotSame(f.Data.Settings.GetSetting("Y Offsets")!.GetFloatListArray(), g.ObjectLaneYOffsets);

        // With the run-time flag still off, the unforced push has to leave 33 in place although
        // the asset already says 5.
        f.Data.Settings.GetSetting("Destroy Tile Distance")!.iValue = 5;
        f.Game.UpdateFrolixDataSetting(false, false);
        Assert.Equal(33f, g.DestroyTileDistance);
        f.Data.Settings.updateSettingsAtRunTime = true;
        f.Game.UpdateFrolixDataSetting(false, false);
        Assert.Equal(5f, g.DestroyTileDistance);

        // A forced push that finds no entry logs the name and leaves the earlier 12.5 alone,
        // instead of writing zero.
        f.Data.Settings.settings.RemoveAll(s => s.settingName == "FlyingYPos");
        f.Game.UpdateFrolixDataSetting(true, false);
        Assert.Equal(12.5f, g.FlyingYPos);
        Assert.Contains("No Setting: FlyingYPos", f.Errors);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void The_player_takes_its_tunables_and_no_obstacle_collision_makes_it_immune(bool collision, bool godMode)
    {
        using var f = new GeneratorFixture(() =>
        {
            var d = new TestTrackData();
            d.Settings.GetSetting("Obstacle Collision")!.bValue = collision;
            d.Settings.GetSetting("Lane Change Distance")!.fValue = 7f;
            d.Settings.GetSetting("Slide Distance")!.fValue = 11f;
            d.Settings.GetSetting("Jump To Fly Speed")!.fValue = 26f;
            d.Settings.GetSetting("Fly Speed")!.fValue = 44f;
            return d;
        });
        f.Log.Expect("No Setting: Fly Speed");
        // The player is made after the fixture's setup, so its values can only come from the
        // forced push below.
        var player = f.Game.player = new GameObject("Player").AddComponent<TestPlayer>();

        f.Game.UpdateFrolixDataSetting(true, false);

        Assert.Equal((godMode, 7f, 11f, 26f, 44f), (player.godMode, player.laneChangeDistance, player.slideDistance, player.jumpToFlySpeed, player.flySpeed));
        f.Data.Settings.settings.RemoveAll(s => s.settingName == "Fly Speed");
        // Changes the speed from 44 to 1, which shows that the push without the setting neither
        // restores the old value nor resets it.
        player.flySpeed = 1f;
        f.Game.UpdateFrolixDataSetting(true, false);
        Assert.Equal(1f, player.flySpeed);
    }

    [Fact]
    public void The_camera_takes_its_offsets_and_clamps_and_a_settings_asset_without_offsets_sets_the_fallbacks()
    {
        using var f = new GeneratorFixture(() =>
        {
            var d = new TestTrackData();
            d.Settings.GetSetting("Camera Ground Offset")!.v3Value = new Vector3(1f, 2f, 3f);
            d.Settings.GetSetting("Camera Left Clamp")!.fValue = -7f;
            d.Settings.GetSetting("Clamp Camera X")!.bValue = false;
            return d;
        });
        f.Log.Expect("No Setting: Camera Ground Offset");
        f.Log.Expect("No Setting: Camera Elevated Offset");
        f.Log.Expect("No Setting: Camera Elevated Jump Offset");
        f.Log.Expect("No Setting: Camera Menu Position");
        var camera = f.Game.gameCamera = new GameObject("Camera").AddComponent<FrolixCamera>();

        f.Game.UpdateFrolixDataSetting(true, false);
        Assert.Equal((new Vector3(1f, 2f, 3f), -7f, false), (camera.cameraGroundOffset, camera.leftClamp, camera.clampX));

        // Since && binds tighter than ||, this removes the names that start with Camera and
        // contain Offset, plus the menu position. Camera Left Clamp stays in the asset.
        f.Data.Settings.settings.RemoveAll(s => s.settingName.StartsWith("Camera", StringComparison.Ordinal) && s.settingName.Contains("Offset", StringComparison.Ordinal)
            || s.settingName == "Camera Menu Position");
        // Clears the four vectors, so the values compared below must have been written by the push
        // and cannot be left over from the one before.
        camera.cameraGroundOffset = camera.cameraElevatedOffset = camera.cameraElevatedJumpOffset = camera.cameraMenuPosition = Vector3.Zero;
        f.Game.UpdateFrolixDataSetting(true, false);
        Assert.Equal(new[] { new Vector3(0f, 6.6f, -9.3f), new Vector3(0f, 8f, -12f), new Vector3(0f, 13f, -15f), new Vector3(0f, 6.6f, -9.3f) },
            new[] { camera.cameraGroundOffset, camera.cameraElevatedOffset, camera.cameraElevatedJumpOffset, camera.cameraMenuPosition });
        // The clamp is still in the asset, so it keeps -7 while the offsets beside it fall back.
        Assert.Equal(-7f, camera.leftClamp);
    }
}
