namespace Critterfold;

/// <summary>
/// The run manager's draw distance, fog and post-processing by device quality, and the named track
/// tunables it pushes into the player, the camera and the level generator.
/// </summary>
public partial class FrolixGameManager
{
    // Used when the chart lacks the draw-distance rows.
    public const float DefaultDrawDistanceHQ = 150f;
    public const float DefaultDrawDistanceLQ = 100f;
    public const float FogLengthFactor = 0.415f;
    public const float MinFogStart = 30f;

    private float _drawDistance = DefaultDrawDistanceLQ;
    private float _fogLength = 70f;

    public float DrawDistance => _drawDistance;
    public float FogLength => _fogLength;

    public static bool IsHighQuality(DeviceQualityLevel inQuality) => inQuality is DeviceQualityLevel.High or DeviceQualityLevel.Highest;

    /// <summary>Draw distance and fog for the device quality, then post-processing on for high quality only.</summary>
    public void SetFogAndPostProcessing()
    {
        bool high = IsHighQuality(CorePlatformManager.DeviceQuality);
        SetFogDistance(high);
        SharedUtils.SetPostProcessing(high);
    }

    public void SetFogDistance(bool inHighQuality)
    {
        _drawDistance = GlobalChartData.GetFloatWithDefID(inHighQuality ? GlobalDefDefines.DRAWDISTANCE_HQ : GlobalDefDefines.DRAWDISTANCE_LQ,
            inHighQuality ? DefaultDrawDistanceHQ : DefaultDrawDistanceLQ);
        _fogLength = FogLengthFactor * _drawDistance;
        var fogOverride = Resources.Load<FrolixData_Override>(FrolixData_Override.ResourceName);
        if (fogOverride == null) Dbg.LogWarning("No fog override resource " + FrolixData_Override.ResourceName + "; the fog follows the draw distance");
        var (start, end) = FogRange(_drawDistance, _fogLength, inHighQuality, fogOverride);
        RenderSettings.fogStartDistance = start;
        RenderSettings.fogEndDistance = end;
    }

    /// <summary>Where the fog starts and ends for a draw distance: the override's values, its end clamped to the draw distance, or the fog band before the draw distance.</summary>
    public static (float Start, float End) FogRange(float inDrawDistance, float inFogLength, bool inHighQuality, FrolixData_Override? inOverride)
    {
        if (inOverride != null && inOverride.UseFogOverride)
            return inHighQuality
                ? (inOverride.FogHQStart, Math.Min(inDrawDistance, inOverride.FogHQEnd))
                : (inOverride.FogLQStart, Math.Min(inDrawDistance, inOverride.FogLQEnd));
        return (Math.Max(MinFogStart, inDrawDistance - inFogLength), inDrawDistance);
    }

    public const float DefaultInputMagnitude = 50f;
    public static readonly Vector3 DefaultCameraGroundOffset = new(0f, 6.6f, -9.3f);
    public static readonly Vector3 DefaultCameraElevatedOffset = new(0f, 8f, -12f);
    public static readonly Vector3 DefaultCameraElevatedJumpOffset = new(0f, 13f, -15f);
    public static readonly Vector3 DefaultCameraMenuPosition = new(0f, 6.6f, -9.3f);

    /// <summary>
    /// Pushes the named tunables, in table order, into the player, the camera and the level generator, when forced or when
    /// the settings ask to be pushed every frame; a missing one (logged by the settings) leaves its target alone.
    /// </summary>
    public void UpdateFrolixDataSetting(bool forceUpdate, bool skipStuff)
    {
        var settings = TrackDataManager.instance?.GlobalSettings;
        if (settings == null || (!forceUpdate && !settings.updateSettingsAtRunTime)) return;
        var generator = levelGenerator;
        var runner = player.IsAlive() ? player : null;
        if (settings.GetSetting("Obstacle Collision") is { } collision && runner != null) runner.godMode = !collision.bValue;
        if (settings.GetSetting("Destroy Tile Distance") is { } tile && generator != null) generator.DestroyTileDistance = tile.iValue;
        if (settings.GetSetting("Destroy Spawn List Distance") is { } list && generator != null) generator.DestroyObjectListDistance = list.iValue;
        if (settings.GetSetting("Y Offsets") is { } yOffsets && generator != null) generator.ObjectLaneYOffsets = (float[])yOffsets.GetFloatListArray().Clone();
        if (settings.GetSetting("Arch Y Percents") is { } arch && generator != null) generator.ArchYOffsets = (float[])arch.GetFloatListArray().Clone();
        if (settings.GetSetting("FlyingYPos") is { } flying && generator != null) generator.FlyingYPos = flying.fValue;
        var camera = gameCamera.IsAlive() ? gameCamera : null;
        if (camera != null)
        {
            camera.cameraGroundOffset = settings.GetSetting("Camera Ground Offset")?.v3Value ?? DefaultCameraGroundOffset;
            camera.cameraElevatedOffset = settings.GetSetting("Camera Elevated Offset")?.v3Value ?? DefaultCameraElevatedOffset;
            camera.cameraElevatedJumpOffset = settings.GetSetting("Camera Elevated Jump Offset")?.v3Value ?? DefaultCameraElevatedJumpOffset;
            camera.cameraMenuPosition = settings.GetSetting("Camera Menu Position")?.v3Value ?? DefaultCameraMenuPosition;
            if (settings.GetSetting("Clamp Camera X") is { } clamp) camera.clampX = clamp.bValue;
            if (settings.GetSetting("Camera Left Clamp") is { } left) camera.leftClamp = left.fValue;
            if (settings.GetSetting("Camera Right Clamp") is { } right) camera.rightClamp = right.fValue;
        }
        if (runner == null) return;
        if (settings.GetSetting("Lane Change Distance") is { } lane) runner.laneChangeDistance = lane.fValue;
        if (settings.GetSetting("Slide Distance") is { } slide) runner.slideDistance = slide.fValue;
        if (settings.GetSetting("Jump To Fly Speed") is { } jumpToFly) runner.jumpToFlySpeed = jumpToFly.fValue;
        if (settings.GetSetting("Fly Speed") is { } fly) runner.flySpeed = fly.fValue;
        float x = settings.GetSetting("Input X Magnitude")?.fValue ?? DefaultInputMagnitude;
        float y = settings.GetSetting("Input Y Magnitude")?.fValue ?? DefaultInputMagnitude;
        runner.SetTouchInputMagnitudes(x, y);
    }
}
