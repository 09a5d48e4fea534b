namespace Critterfold;

/// <summary>Measures the device once at start; its scores are what the quality choice compares with its threshold.</summary>
public interface IDeviceBenchmark
{
    /// <summary>Starts measuring on the given object (routines or components may live on it).</summary>
    void Start(GameObject host);

    float averageScore { get; }
    float totalScore { get; }
}
