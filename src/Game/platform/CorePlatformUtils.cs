namespace Critterfold;

/// <summary>Platform questions the framework asks.</summary>
public static class CorePlatformUtils
{
    /// <summary>
    /// Whether this is a desktop build. The desktop player stands in for the phone (it reports
    /// Android), so the desktop-only rules stay off.
    /// </summary>
    public static bool IsStandalone => false;
}
