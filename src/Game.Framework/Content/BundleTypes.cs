namespace Critterfold;

/// <summary>The asset variant a device loads.</summary>
public enum AssetQualityLevel
{
    None = 0,
    Low = 5,
    Medium = 10,
    High = 15,
}

/// <summary>What a bundle request does with the bundle.</summary>
public enum BundleLoadType
{
    DownloadAsset = 0,
    LoadAsset = 1,
    InstantiateAsset = 2,
    GlobalAsset = 3,
    Level = 4,
}

/// <summary>The download queues in priority order; the lowest value is served first.</summary>
public enum BundleQueue
{
    HighPriority = 0,
    Level = 1,
    UI = 2,
    AvatarLocalMesh = 3,
    AvatarLocalAnim = 4,
    AvatarLocalAcc = 5,
    AvatarNetworkMesh = 6,
    AvatarNetworkAnim = 7,
    AvatarNetworkAcc = 8,
    DenItemData = 9,
    DenItemMesh = 10,
    Music = 11,
    Sound = 12,
    Default = 13,
    LowPriority = 14,
}
