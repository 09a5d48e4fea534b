namespace Critterfold.Engine;

public enum FogMode { Linear = 1, Exponential = 2, ExponentialSquared = 3 }

/// <summary>Scene-wide look: distance fog and ambient light, read by the lit shaders every frame.</summary>
public static class RenderSettings
{
    private static SceneLook L => RenderState.Current.look;

    public static bool fog { get => L.fog; set => L.fog = value; }
    /// <summary>The fog's falloff; a value that names no mode is refused (logged) and linear fog, the run's own, is used.</summary>
    public static FogMode fogMode
    {
        get => L.fogMode;
        set
        {
            if (!Enum.IsDefined(value))
            {
                Debug.LogError("RenderSettings.fogMode: " + (int)value + " is not a fog mode; linear fog is used");
                value = FogMode.Linear;
            }
            L.fogMode = value;
        }
    }
    public static Color fogColor { get => L.fogColor; set => L.fogColor = value; }
    public static float fogStartDistance { get => L.fogStartDistance; set => L.fogStartDistance = value; }
    public static float fogEndDistance { get => L.fogEndDistance; set => L.fogEndDistance = value; }
    public static float fogDensity { get => L.fogDensity; set => L.fogDensity = value; }
    public static Color ambientLight { get => L.ambientLight; set => L.ambientLight = value; }
    public static float ambientIntensity { get => L.ambientIntensity; set => L.ambientIntensity = value; }

    /// <summary>Back to the start values (a new scene's look).</summary>
    public static void Reset() => L.Reset();
}
