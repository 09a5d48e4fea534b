namespace Critterfold;

/// <summary>An asset-quality choice: a requested quality used as it is (forced) or adjusted to the device.</summary>
public sealed class DynamicAssetQualityLevel
{
    private AssetQualityLevel _targetQualityLevel = AssetQualityLevel.High;
    private bool _forced;
    private AssetQualityLevel? _qualityLevel;

    // Scratch for GetImageQualityLevel; one per host, as the device settings are.
    private sealed class HostStatics
    {
        public readonly DynamicAssetQualityLevel value = new();
    }

    private static DynamicAssetQualityLevel _tempDynamic => HostState.Get<HostStatics>().value;

    public void Set(AssetQualityLevel inTargetQualityLevel, bool inForced)
    {
        _targetQualityLevel = inTargetQualityLevel;
        _forced = inForced;
        _qualityLevel = null;
    }

    public void Set(SharedUtils.EImageQuality inImageQualityLevel)
    {
        switch (inImageQualityLevel)
        {
            case SharedUtils.EImageQuality.DeviceHigh: (_targetQualityLevel, _forced) = (AssetQualityLevel.High, false); break;
            case SharedUtils.EImageQuality.DeviceLow: (_targetQualityLevel, _forced) = (AssetQualityLevel.Low, false); break;
            case SharedUtils.EImageQuality.DeviceMedium: (_targetQualityLevel, _forced) = (AssetQualityLevel.Medium, false); break;
            case SharedUtils.EImageQuality.High: (_targetQualityLevel, _forced) = (AssetQualityLevel.High, true); break;
            case SharedUtils.EImageQuality.Medium: (_targetQualityLevel, _forced) = (AssetQualityLevel.Medium, true); break;
            case SharedUtils.EImageQuality.Low: (_targetQualityLevel, _forced) = (AssetQualityLevel.Low, true); break;
        }
        _qualityLevel = null;
    }

    /// <summary>Worked out on the first read, then kept until the next <see cref="Set(AssetQualityLevel, bool)"/>.</summary>
    public AssetQualityLevel QualityLevel
    {
        get
        {
            if (_qualityLevel is { } known) return known;
            var platform = PlatformManager.instance;
            var level = _forced || !platform.IsAlive()
                ? _targetQualityLevel
                : platform.CurrentDeviceQualitySettings.GetAdjustedAssetQualityLevel(_targetQualityLevel);
            _qualityLevel = level;
            return level;
        }
    }

    public static AssetQualityLevel GetImageQualityLevel(SharedUtils.EImageQuality inImageQualityLevel)
    {
        var scratch = _tempDynamic;
        scratch.Set(inImageQualityLevel);
        return scratch.QualityLevel;
    }
}

public static partial class SharedUtils
{
    /// <summary>An image's asset quality: the device's choice for a level, or a fixed one.</summary>
    public enum EImageQuality
    {
        DeviceHigh = 0,
        DeviceLow = 1,
        DeviceMedium = 2,
        High = 3,
        Medium = 4,
        Low = 5,
    }
}
