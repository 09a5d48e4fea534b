/*
 * Holds a run's fog and ambient values, which RenderSettings reads and writes through RenderState,
 * until Reset restores them.
 */
namespace Critterfold.Engine;

/// <summary>Distance fog and ambient light; its start values are the look of a new scene.</summary>
internal sealed class SceneLook
{
    public bool fog;
    public FogMode fogMode = FogMode.Linear;
    public Color fogColor = new(0.5f, 0.5f, 0.5f, 1f);
    public float fogStartDistance;
    public float fogEndDistance = 300f;
    public float fogDensity = 0.01f;
    public Color ambientLight = new(0.212f, 0.227f, 0.259f, 1f);
    public float ambientIntensity = 1f;

    /// <summary>
    /// Keeps the field initializers' values; writing to it would change what later resets restore.
    /// </summary>
    private static readonly SceneLook Start = new();

    /// <summary>
    /// Copies in place because RenderState.look is readonly; a field left out here keeps its old
    /// value.
    /// </summary>
    public void Reset()
    {
        fog = Start.fog;
        fogMode = Start.fogMode;
        fogColor = Start.fogColor;
        fogStartDistance = Start.fogStartDistance;
        fogEndDistance = Start.fogEndDistance;
        fogDensity = Start.fogDensity;
        ambientLight = Start.ambientLight;
        ambientIntensity = Start.ambientIntensity;
    }
}
