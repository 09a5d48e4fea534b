namespace Critterfold;

/// <summary>
/// The engine's quality switches as plain values: what a host without a window keeps, and the base of
/// the desktop's, which also hands the frame rate and vertical sync to the window.
/// </summary>
public class EngineQualitySettings : IEngineQuality
{
    public static readonly string[] DefaultLevelNames = { "Low", "High" };

    public virtual IReadOnlyList<string> qualityLevelNames => DefaultLevelNames;
    public int qualityLevel { get; private set; } = DefaultLevelNames.Length - 1;
    public virtual void SetQualityLevel(int index, bool applyExpensiveChanges) => qualityLevel = index;
    public virtual int targetFrameRate { get; set; } = -1;
    public virtual int vSyncCount { get; set; } = 1;
    public ThreadPriority backgroundLoadingPriority { get; set; } = ThreadPriority.BelowNormal;
    public bool runInBackground { get; set; }
    public ShadowQuality shadows { get; set; } = ShadowQuality.All;
    public float shadowDistance { get; set; } = 40f;
    public ShadowProjection shadowProjection { get; set; } = ShadowProjection.StableFit;
}
