namespace Critterfold;

/// <summary>How smoothly the game runs, from the sampled frame rate.</summary>
public enum PerformanceLevel { Good = 0, Decent = 10, Terrible = 20 }

/// <summary>The engine's priority for background loading.</summary>
public enum ThreadPriority { Low = 0, BelowNormal = 1, Normal = 2, High = 4 }

/// <summary>Which shadows the renderer draws.</summary>
public enum ShadowQuality { Disable = 0, HardOnly = 1, All = 2 }

/// <summary>How the renderer fits its shadow projection.</summary>
public enum ShadowProjection { CloseFit = 0, StableFit = 1 }

/// <summary>The result of a popup.</summary>
public enum MessageState { OK = 0, YES = 1, NO = 2, RATED = 3, REMIND = 4, DECLINED = 5, CLOSED = 6 }

/// <summary>Sent under "OnDeviceQualityChanged" when the device quality level really changes.</summary>
public class DeviceQualityChangedMessage : Message
{
    public DeviceQualityChangedMessage(DeviceQualityLevel inQualityLevel) => QualityLevel = inQualityLevel;

    public DeviceQualityLevel QualityLevel { get; set; }
}

/// <summary>The settings of one device quality level.</summary>
public class CoreDeviceQualitySettingsEntry
{
    public int _targetFrameRate = 30;
    public bool _useLowPowerMode;
    public bool _useFrameRateControl;
    public ThreadPriority _engineBackgroundLoadingPriority = ThreadPriority.Normal;
    public bool _useConstantCollection;
    public List<string>? _qualityLevelNames;
    public string _engineQualityLevel = "High";
    public Dictionary<AssetQualityLevel, AssetQualityLevel> _assetQualityMapping = new();
    public AudioQualityLevel _audioQuality = AudioQualityLevel.High;
    public int _maxResolution = -1;

    public int TargetFrameRate => _targetFrameRate;

    /// <summary>1 at 60 frames per second (or no target), else 2.</summary>
    public int TargetVSyncCount => _targetFrameRate is 60 or -1 ? 1 : 2;

    public bool UseLowPowerMode => _useLowPowerMode;
    public bool UseFrameRateControl => _useFrameRateControl;
    public ThreadPriority EngineBackgroundLoadingPriority => _engineBackgroundLoadingPriority;
    public bool UseConstantCollection => _useConstantCollection;

    /// <summary>The position of the entry's quality name among the engine's names; -1 when the engine has no such level.</summary>
    public int EngineQualityLevel
    {
        get
        {
            _qualityLevelNames ??= new List<string>(PlatformServices.current.engineQuality.qualityLevelNames);
            return _qualityLevelNames.IndexOf(_engineQualityLevel);
        }
    }

    public AudioQualityLevel AudioQualityLevel => _audioQuality;

    public string AudioQualityPostfix => _audioQuality == AudioQualityLevel.Low ? "/LQ" : "/HQ";

    public int MaxResolution => _maxResolution;

    /// <summary>The variant to load for the requested one; unmapped variants are logged and loaded as asked.</summary>
    public AssetQualityLevel GetAdjustedAssetQualityLevel(AssetQualityLevel inQualityLevel)
    {
        if (_assetQualityMapping.TryGetValue(inQualityLevel, out var mapped)) return mapped;
        Dbg.MLogError<CorePlatformManager>("Issue with quality level mapping for device quality: " + CorePlatformManager.DeviceQuality
            + " and target quality " + inQualityLevel);
        return inQualityLevel;
    }

    /// <summary>One row of a quality table.</summary>
    public static CoreDeviceQualitySettingsEntry Row(int fps, bool lowPower, bool frameRateControl, bool constantCollection,
        ThreadPriority loading, string engineQuality, AssetQualityLevel high, AssetQualityLevel medium, AssetQualityLevel low,
        AudioQualityLevel audio, int maxResolution) => new()
    {
        _targetFrameRate = fps,
        _useLowPowerMode = lowPower,
        _useFrameRateControl = frameRateControl,
        _useConstantCollection = constantCollection,
        _engineBackgroundLoadingPriority = loading,
        _engineQualityLevel = engineQuality,
        _assetQualityMapping = new()
        {
            [AssetQualityLevel.High] = high,
            [AssetQualityLevel.Medium] = medium,
            [AssetQualityLevel.Low] = low,
        },
        _audioQuality = audio,
        _maxResolution = maxResolution,
    };
}
