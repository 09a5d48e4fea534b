namespace Critterfold.Engine;

public enum DeviceType { Unknown = 0, Handheld = 1, Console = 2, Desktop = 3 }

/// <summary>
/// What kind of machine runs the game: the desktop player (even while it reports a phone platform).
/// The values are settable so tests can stand in for other devices.
/// </summary>
public static class SystemInfo
{
    // What a test set stands for the running host only.
    private sealed class Overrides
    {
        public DeviceType? deviceType;
        public string? deviceModel;
    }

    private static Overrides S => World.Current.Get<Overrides>();

    public static DeviceType deviceType
    {
        get => S.deviceType ?? DeviceType.Desktop;
        set => S.deviceType = value;
    }

    /// <summary>The machine's model name; on a desktop, its operating system and architecture.</summary>
    public static string deviceModel
    {
        get => S.deviceModel ??= System.Runtime.InteropServices.RuntimeInformation.OSDescription + " " +
                                 System.Runtime.InteropServices.RuntimeInformation.OSArchitecture;
        set => S.deviceModel = value;
    }
}
