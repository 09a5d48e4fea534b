namespace Critterfold;

/// <summary>
/// Platform questions the framework asks. The desktop player stands in for a phone from the store it
/// reports (Android), so the desktop-only, web and other-store answers are false.
/// </summary>
public static class CorePlatformUtils
{
    /// <summary>A screen diagonal up to this many inches is a phone's.</summary>
    public const float PhoneDiagonalInches = 6.5f;

    /// <summary>The density assumed when the engine knows none.</summary>
    public const float FallbackDpi = 96f;

    private sealed class HostStatics
    {
        public string _deviceType = "";
        public string _modelName = "";
        public bool? _motionControlSupported, _rotationSupported;
    }

    private static HostStatics S => HostState.Get<HostStatics>();

    public static bool IsStandalone => false;
    public static bool IsStandaloneWindows => false;
    public static bool IsStandaloneMac => false;
    public static bool IsStandaloneLinux => false;
    public static bool IsWebPlayer => false;
    public static bool IsSteam => false;
    public static bool IsAmazon => false;
    public static bool IsApple => false;
    public static bool IsGooglePlay => true;
    public static bool IsMobile => true;

    public static bool IsEditor => Application.isEditor;
    public static bool IsDebug => Application.isDebugBuild;
    public static bool IsConsole => SystemInfo.deviceType == Critterfold.Engine.DeviceType.Console;

    public static bool AccelerometerSupported => PlatformServices.current.accelerometer;
    public static bool GyroscopeSupported => PlatformServices.current.gyroscope;

    /// <summary>The device model, read once (again while it reads empty).</summary>
    public static string ModelName
    {
        get
        {
            var s = S;
            if (s._modelName.Length == 0) s._modelName = SystemInfo.deviceModel ?? "";
            return s._modelName;
        }
    }

    public static bool IsChromebook => ModelName.ToLowerInvariant().Contains("chromebook", StringComparison.Ordinal);

    public static bool MotionControlSupported
    {
        get
        {
            var s = S;
            return s._motionControlSupported ??= (GyroscopeSupported || AccelerometerSupported) && !IsChromebook;
        }
    }

    public static bool RotationSupported
    {
        get
        {
            var s = S;
            return s._rotationSupported ??= MotionControlSupported && !IsChromebook;
        }
    }

    /// <summary>"phone" or "tablet" by the screen's diagonal; found once.</summary>
    public static string DeviceType
    {
        get
        {
            var s = S;
            if (s._deviceType.Length == 0) s._deviceType = DeviceTypeFor(Screen.width, Screen.height, Screen.dpi);
            return s._deviceType;
        }
    }

    /// <summary>"phone" up to a 6.5-inch diagonal, else "tablet"; an unknown density (0) counts as 96 DPI.</summary>
    public static string DeviceTypeFor(float widthPixels, float heightPixels, float dpi)
    {
        if (!(dpi > 0f)) dpi = FallbackDpi;
        float w = widthPixels / dpi, h = heightPixels / dpi;
        return MathF.Sqrt(w * w + h * h) <= PhoneDiagonalInches ? "phone" : "tablet";
    }
}
