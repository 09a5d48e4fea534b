namespace Critterfold;

/// <summary>The framework's platform manager: the platform facts here; it ticks the managed components that name no manager.</summary>
public partial class CorePlatformManager : CoreManagerBase<CorePlatformManager>
{
    private static readonly string[] s_simplePlatformNames =
        Enum.GetValues<SimplePlatform>().OrderBy(p => (int)p).Select(p => p.ToString().ToLowerInvariant()).ToArray();

    /// <summary>True when the interface's reference height is that of a phone.</summary>
    public bool IsPhone => CoreSharedUtils.rootResolution < 1500;

    public bool IsMobilePlatform => Application.isMobilePlatform;

    /// <summary>The names of the platforms in value order, lower case.</summary>
    public static string[] SimplePlatformNames => s_simplePlatformNames;

    /// <summary>The running platform; the desktop player reports Android, the platform its content is built for.</summary>
    public static SimplePlatform GetSimplePlatformFromRunTime()
    {
        switch (Application.platform)
        {
            case RuntimePlatform.OSXPlayer: return SimplePlatform.OSX;
            case RuntimePlatform.WindowsPlayer: return SimplePlatform.WIN32;
            case RuntimePlatform.IPhonePlayer: return SimplePlatform.iOS;
            case RuntimePlatform.Android: return SimplePlatform.Android;
            case RuntimePlatform.WebGLPlayer: return SimplePlatform.WEBGL;
            default:
                Dbg.LogError("Application.platform: " + Application.platform + " not supported per case");
                return SimplePlatform.Unknown;
        }
    }

    public static SimplePlatform EditorGetSimplePlatformFromBuildTarget() => SimplePlatform.Unknown;
}
