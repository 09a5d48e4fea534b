namespace Critterfold.Engine;

public enum DeviceType { Unknown = 0, Handheld = 1, Console = 2, Desktop = 3 }

/// <summary>
/// What kind of machine runs the game: the desktop player (even while it reports a phone platform).
/// The values are settable so tests can stand in for other devices.
/// </summary>
public static class SystemInfo
{
    private static DeviceType? s_deviceType;
    private static string? s_deviceModel;

    public static DeviceType deviceType
    {
        get => s_deviceType ?? DeviceType.Desktop;
        set => s_deviceType = value;
    }

    /// <summary>The machine's model name; on a desktop, its operating system and architecture.</summary>
    public static string deviceModel
    {
        get => s_deviceModel ??= System.Runtime.InteropServices.RuntimeInformation.OSDescription + " " +
                                 System.Runtime.InteropServices.RuntimeInformation.OSArchitecture;
        set => s_deviceModel = value;
    }
}
