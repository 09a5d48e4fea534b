namespace Critterfold;

/// <summary>Shadow values a scene asks of the renderer.</summary>
[Serializable]
public class OverrideValues
{
    public ShadowQuality enableShadows = ShadowQuality.All;
    public float shadowDistance = 20f;
    public ShadowProjection shadowProjectionOverride = ShadowProjection.StableFit;
}
