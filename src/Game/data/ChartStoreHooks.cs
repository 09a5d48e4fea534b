namespace Critterfold;

// Temporary: the chart store's links to subsystems that are not built yet (core reset, language,
// platform, settings URLs, bundle roots). Each is replaced by a direct call once its owner lands;
// tests set them to observe the calls.
internal static class ChartStoreHooks
{
    /// <summary>The immediate core reset without arguments.</summary>
    public static Action CoreReset = () => Debug.LogError("Core reset requested by the chart store.");

    /// <summary>The player's language abbreviation (en, fr, de, es, pt, ru).</summary>
    public static Func<string> CurrentLanguageAbbreviation = () => "en";

    /// <summary>The running platform's name in lower case; the desktop build reports Android.</summary>
    public static Func<string> PlatformName = () => "android";

    /// <summary>The writable persistent data folder, or null when there is none.</summary>
    public static Func<string?> PersistentDataPath = () => Application.persistentDataPath;

    /// <summary>The network chart URL of the build and tier.</summary>
    public static Func<string> NetworkChartURL = () => "";

    /// <summary>Whether chart files are served under their hash (STAGE and PROD).</summary>
    public static Func<bool> ChartsAndBundlesHashed = () => false;

    /// <summary>Registers a chart's bundle root under its table name, for definitions that name bundles.</summary>
    public static Action<string, string, Type> RegisterBundleRoot = (_, _, _) => { };
}
