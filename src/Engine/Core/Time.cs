namespace Critterfold.Engine;

/// <summary>
/// Frame timing, set by the host at the start of each frame. Scaled time follows
/// <see cref="timeScale"/>; the unscaled and realtime values do not. Inside FixedUpdate,
/// <see cref="deltaTime"/> is the fixed step.
/// </summary>
public static class Time
{
    private static float s_timeScale = 1f;
    private static float s_fixedDeltaTime = 0.02f;
    private static float s_maximumDeltaTime = 1f / 3f;

    internal static double s_time, s_unscaledTime, s_realtime, s_fixedTime, s_fixedUnscaledTime;
    internal static float s_deltaTime, s_unscaledDeltaTime;
    internal static bool s_inFixedStep;

    public static float time => (float)(s_inFixedStep ? s_fixedTime : s_time);
    public static double timeAsDouble => s_inFixedStep ? s_fixedTime : s_time;
    public static float deltaTime => s_inFixedStep ? s_fixedDeltaTime : s_deltaTime;
    public static float unscaledTime => (float)s_unscaledTime;
    public static float unscaledDeltaTime => s_unscaledDeltaTime;
    public static float realtimeSinceStartup => (float)s_realtime;
    public static double realtimeSinceStartupAsDouble => s_realtime;
    public static float fixedTime => (float)s_fixedTime;
    public static float fixedUnscaledTime => (float)s_fixedUnscaledTime;
    public static int frameCount { get; internal set; }
    public static bool inFixedTimeStep => s_inFixedStep;

    /// <summary>0 freezes scaled time and fixed steps.</summary>
    public static float timeScale
    {
        get => s_timeScale;
        set => s_timeScale = value < 0f || float.IsNaN(value) ? 0f : value;
    }

    /// <summary>The fixed step; 0 means no fixed steps.</summary>
    public static float fixedDeltaTime
    {
        get => s_fixedDeltaTime;
        set => s_fixedDeltaTime = value < 0f || float.IsNaN(value) ? 0f : value;
    }

    /// <summary>The longest frame the scaled clock and the fixed steps take in.</summary>
    public static float maximumDeltaTime
    {
        get => s_maximumDeltaTime;
        set => s_maximumDeltaTime = value > 0f ? value : s_maximumDeltaTime;
    }

    internal static void Reset()
    {
        s_time = s_unscaledTime = s_realtime = s_fixedTime = s_fixedUnscaledTime = 0;
        s_deltaTime = s_unscaledDeltaTime = 0f;
        s_inFixedStep = false;
        s_timeScale = 1f;
        s_fixedDeltaTime = 0.02f;
        s_maximumDeltaTime = 1f / 3f;
        frameCount = 0;
    }
}
