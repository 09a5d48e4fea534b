using System.Collections;
using System.Diagnostics;

namespace Critterfold;

// Temporary: the chart store's links to subsystems that are not built yet (routine host, core reset,
// game time, language, platform, persistent folder, settings URLs, bundle roots). Each is replaced by
// a direct call once its owner lands; tests set them to observe the calls.
internal static class ChartStoreHooks
{
    private static readonly Stopwatch Since = Stopwatch.StartNew();

    /// <summary>Seconds of game time, stamped on parsed definitions.</summary>
    public static Func<float> GameTime = () => (float)Since.Elapsed.TotalSeconds;

    /// <summary>The immediate core reset without arguments.</summary>
    public static Action CoreReset = () => Debug.LogError("Core reset requested by the chart store.");

    /// <summary>Starts a routine on the global routine host; until it exists, runs the first step.</summary>
    public static Action<IEnumerator> StartGlobalRoutine = r => r.MoveNext();

    /// <summary>The player's language abbreviation (en, fr, de, es, pt, ru).</summary>
    public static Func<string> CurrentLanguageAbbreviation = () => "en";

    /// <summary>The running platform's name in lower case; the desktop build reports Android.</summary>
    public static Func<string> PlatformName = () => "android";

    /// <summary>The writable persistent data folder, or null when there is none.</summary>
    public static Func<string?> PersistentDataPath = DefaultPersistentDataPath;

    /// <summary>The network chart URL of the build and tier.</summary>
    public static Func<string> NetworkChartURL = () => "";

    /// <summary>Whether chart files are served under their hash (STAGE and PROD).</summary>
    public static Func<bool> ChartsAndBundlesHashed = () => false;

    /// <summary>Registers a chart's bundle root under its table name, for definitions that name bundles.</summary>
    public static Action<string, string, Type> RegisterBundleRoot = (_, _, _) => { };

    public static string? DefaultPersistentDataPath()
    {
        var env = Environment.GetEnvironmentVariable("CRITTERFOLD_DATA");
        if (!string.IsNullOrEmpty(env)) return env;
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(xdg))
        {
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            if (string.IsNullOrEmpty(home)) return null;
            xdg = Path.Combine(home, ".local", "share");
        }
        return Path.Combine(xdg, "critterfold");
    }
}
