namespace Critterfold;

/// <summary>The device quality levels, lowest first; Unsupported ends start-up.</summary>
public enum DeviceQualityLevel { Default = 0, Unsupported = 1, Lowest = 5, Low = 10, Medium = 20, High = 30, Highest = 40 }
