namespace Critterfold;

/// <summary>The engine's quality switches: named levels, frame rate, vertical sync, loading priority and shadows.</summary>
public interface IEngineQuality
{
    IReadOnlyList<string> qualityLevelNames { get; }
    int qualityLevel { get; }
    void SetQualityLevel(int index, bool applyExpensiveChanges);
    int targetFrameRate { get; set; }
    int vSyncCount { get; set; }
    ThreadPriority backgroundLoadingPriority { get; set; }
    bool runInBackground { get; set; }
    ShadowQuality shadows { get; set; }
    float shadowDistance { get; set; }
    ShadowProjection shadowProjection { get; set; }
}
