namespace Critterfold;

/// <summary>Keeps its object only on the listed quality levels.</summary>
public class QualityLevelSpecific : Behaviour
{
    public List<DeviceQualityLevel> _qualityLevels = new();
    public bool _hasBeenChecked;

    protected override void OnEnable()
    {
        if (_hasBeenChecked) return;
        if (!_qualityLevels.Contains(CorePlatformManager.DeviceQuality)) gameObject.SetActive(false);
    }
}

/// <summary>Shadow values a scene asks of the renderer.</summary>
[Serializable]
public class OverrideValues
{
    public ShadowQuality enableShadows = ShadowQuality.All;
    public float shadowDistance = 20f;
    public ShadowProjection shadowProjectionOverride = ShadowProjection.StableFit;
}

/// <summary>Applies its scene's shadow values while it lives, and post-processing on the high levels only.</summary>
public class QualitySettingsOverride : Behaviour
{
    public OverrideValues overrides = new();
    public OverrideValues _savedValues = new();

    protected override void Start()
    {
        var engine = PlatformServices.current.engineQuality;
        _savedValues = new OverrideValues
        {
            enableShadows = engine.shadows,
            shadowDistance = engine.shadowDistance,
            shadowProjectionOverride = engine.shadowProjection,
        };
        Apply(engine, overrides);
        SharedUtils.SetPostProcessing(CorePlatformManager.DeviceQuality is DeviceQualityLevel.High or DeviceQualityLevel.Highest);
    }

    protected override void OnDestroy() => Apply(PlatformServices.current.engineQuality, _savedValues);

    private static void Apply(IEngineQuality engine, OverrideValues values)
    {
        engine.shadowDistance = values.shadowDistance;
        engine.shadows = values.enableShadows;
        engine.shadowProjection = values.shadowProjectionOverride;
    }
}

/// <summary>Switches its object off on the low levels.</summary>
public class LowQualityDisable : ManagedBehaviour
{
    public override void MStart()
    {
        var settings = CoreManagerBase<CoreGlobalSettingsManager>.coreInstance;
        if (settings.IsAlive() && settings!.quality <= DeviceQualityLevel.Low) gameObject.SetActive(false);
    }
}

/// <summary>Shows the objects of the platform the game runs on (Android) and hides the others'.</summary>
public class PlatformObjectToggle : Behaviour
{
    public List<GameObject>? android_Objects;
    public List<GameObject>? iOS_Objects;

    protected override void Start()
    {
        if (android_Objects != null)
            foreach (var go in android_Objects) if (go.IsAlive()) go.SetActive(true);
        if (iOS_Objects != null)
            foreach (var go in iOS_Objects) if (go.IsAlive()) go.SetActive(false);
    }
}
