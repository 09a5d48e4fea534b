namespace Critterfold.Engine;

/// <summary>
/// Frame timing, set by the host at the start of each frame. Scaled time follows
/// <see cref="timeScale"/>; the unscaled and realtime values do not. Inside FixedUpdate,
/// <see cref="deltaTime"/> is the fixed step.
/// </summary>
public static class Time
{
    private static TimeState S => World.Current.Time;

    public static float time => (float)S.Now;
    public static double timeAsDouble => S.Now;
    public static float deltaTime { get { var s = S; return s.inFixedStep ? s.fixedDeltaTime : s.deltaTime; } }
    public static float unscaledTime => (float)S.unscaledTime;
    public static float unscaledDeltaTime => S.unscaledDeltaTime;
    public static float realtimeSinceStartup => (float)S.realtime;
    public static double realtimeSinceStartupAsDouble => S.realtime;
    public static float fixedTime => (float)S.fixedTime;
    public static float fixedUnscaledTime => (float)S.fixedUnscaledTime;
    public static int frameCount { get => S.frameCount; internal set => S.frameCount = value; }
    public static bool inFixedTimeStep => S.inFixedStep;

    /// <summary>0 freezes scaled time and fixed steps.</summary>
    public static float timeScale
    {
        get => S.timeScale;
        set => S.timeScale = value < 0f || float.IsNaN(value) ? 0f : value;
    }

    /// <summary>The fixed step; 0 means no fixed steps.</summary>
    public static float fixedDeltaTime
    {
        get => S.fixedDeltaTime;
        set => S.fixedDeltaTime = value < 0f || float.IsNaN(value) ? 0f : value;
    }

    /// <summary>The longest frame the scaled clock and the fixed steps take in.</summary>
    public static float maximumDeltaTime
    {
        get => S.maximumDeltaTime;
        set { var s = S; s.maximumDeltaTime = value > 0f ? value : s.maximumDeltaTime; }
    }
}

/// <summary>One host run's clock; a new run starts at zero with the default scale and steps.</summary>
internal sealed class TimeState
{
    public float timeScale = 1f;
    public float fixedDeltaTime = 0.02f;
    public float maximumDeltaTime = 1f / 3f;
    public double time, unscaledTime, realtime, fixedTime, fixedUnscaledTime;
    public float deltaTime, unscaledDeltaTime;
    public bool inFixedStep;
    public int frameCount;

    /// <summary>Scaled time; the fixed clock inside a fixed step.</summary>
    public double Now => inFixedStep ? fixedTime : time;
}
