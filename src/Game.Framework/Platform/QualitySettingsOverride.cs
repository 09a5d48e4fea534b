/*
 * Swaps the engine's three shadow settings for the scene's in Start and puts the earlier ones back
 * in OnDestroy, both through Apply.
 */
namespace Critterfold;

/// <summary>Applies its scene's shadow values while it lives, and post-processing on the high levels only.</summary>
public class QualitySettingsOverride : Behaviour
{
    public OverrideValues overrides = new();
    public OverrideValues _savedValues = new();

    protected override void Start()
    {
        var engine = PlatformServices.current.engineQuality;
        // Read before Apply overwrites the engine; read afterwards, these would hold the overrides
        // and OnDestroy would have nothing earlier to restore.
        _savedValues = new OverrideValues
        {
            enableShadows = engine.shadows,
            shadowDistance = engine.shadowDistance,
            shadowProjectionOverride = engine.shadowProjection,
        };
        Apply(engine, overrides);
        // Other levels pass false, so the switch is set either way.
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
