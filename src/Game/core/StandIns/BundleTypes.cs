// Temporary: the content delivery's request types, here until that subsystem brings them with the bundle manager.
namespace Critterfold;

/// <summary>The asset variant a device loads.</summary>
public enum AssetQualityLevel
{
    None = 0,
    Low = 5,
    Medium = 10,
    High = 15,
}
