namespace Critterfold;

/// <summary>The current display's density.</summary>
public interface IDisplayMetrics
{
    /// <summary>Horizontal and vertical dots per inch; 0 when unknown.</summary>
    float xdpi { get; }
    float ydpi { get; }
}
