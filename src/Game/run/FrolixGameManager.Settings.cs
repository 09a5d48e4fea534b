namespace Critterfold;

/// <summary>
/// The run manager's draw distance, fog and post-processing by device quality, and the named track
/// tunables it pushes into the level generator.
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

    /// <summary>Pushes the named tunables into the level generator, when forced or when the settings ask to be pushed every frame.</summary>
    public void UpdateFrolixDataSetting(bool forceUpdate, bool skipStuff)
    {
        var settings = TrackDataManager.instance?.GlobalSettings;
        if (settings == null || (!forceUpdate && !settings.updateSettingsAtRunTime)) return;
        var generator = levelGenerator;
        if (generator == null) return;
        if (settings.GetSetting("Destroy Tile Distance") is { } tile) generator.DestroyTileDistance = tile.iValue;
        if (settings.GetSetting("Destroy Spawn List Distance") is { } list) generator.DestroyObjectListDistance = list.iValue;
        if (settings.GetSetting("Y Offsets") is { } yOffsets) generator.ObjectLaneYOffsets = (float[])yOffsets.GetFloatListArray().Clone();
        if (settings.GetSetting("Arch Y Percents") is { } arch) generator.ArchYOffsets = (float[])arch.GetFloatListArray().Clone();
        if (settings.GetSetting("FlyingYPos") is { } flying) generator.FlyingYPos = flying.fValue;
    }
}
