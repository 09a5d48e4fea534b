namespace Critterfold;

/// <summary>The asset variant a device loads.</summary>
public enum AssetQualityLevel
{
    None = 0,
    Low = 5,
    Medium = 10,
    High = 15,
}
