namespace Critterfold;

/// <summary>The battery's charge.</summary>
public interface IBatteryInfo
{
    /// <summary>0 to 1; -1 when the device cannot tell.</summary>
    float level { get; }
}
