namespace Critterfold.Tests;

/// <summary>
/// The logging facade's diagnostic group (info, warning, timed and per-manager lines, debug drawing) exists in
/// debug builds only: a release build compiles its calls out, arguments and all. A test that sees such a line
/// expects it where the build keeps it and its absence where the build does not, so it checks both builds.
/// </summary>
public static class DiagnosticLines
{
    /// <summary>Whether this build writes the diagnostic lines (the symbol the facade's calls are conditional on).</summary>
    public static bool Kept { get; } =
#if DEBUG
        true;
#else
        false;
#endif

    /// <summary>The diagnostic lines as a debug build writes them; none in a release build.</summary>
    public static T[] Only<T>(params T[] lines) => Kept ? lines : Array.Empty<T>();
}
