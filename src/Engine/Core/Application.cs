using System.Reflection;

namespace Critterfold.Engine;

public enum RuntimePlatform { Android, IPhonePlayer, LinuxPlayer, WindowsPlayer, OSXPlayer, WebGLPlayer }

public enum SystemLanguage
{
    Afrikaans, Arabic, Basque, Belarusian, Bulgarian, Catalan, Chinese, Czech, Danish, Dutch, English,
    Estonian, Faroese, Finnish, French, German, Greek, Hebrew, Hungarian, Icelandic, Indonesian, Italian,
    Japanese, Korean, Latvian, Lithuanian, Norwegian, Polish, Portuguese, Romanian, Russian, SerboCroatian,
    Slovak, Slovenian, Spanish, Swedish, Thai, Turkish, Ukrainian, Vietnamese, ChineseSimplified,
    ChineseTraditional, Unknown,
}

/// <summary>
/// The running application: its folders, platform, version and life cycle. The player reports
/// <see cref="RuntimePlatform.Android"/>: the desktop window stands in for the phone.
/// </summary>
public static class Application
{
    // What belongs to one host run: its folders, focus, quit listeners and the language a test set.
    private sealed class RunState
    {
        public string? persistentDataPath, temporaryCachePath, streamingAssetsPath;
        public SystemLanguage? systemLanguage;
        public Action? quitting;
        public bool isPlaying;
        public bool isFocused = true;
    }

    private static RunState S => World.Current.Get<RunState>();

    /// <summary>Raised by <see cref="Quit"/>, before OnApplicationQuit reaches the behaviours.</summary>
    public static event Action? quitting
    {
        add { var s = S; lock (s) s.quitting += value; }
        remove { var s = S; lock (s) s.quitting -= value; }
    }

    /// <summary>Where the app's own files live: the host's folder; without one, the player's data folder named after the executable.</summary>
    public static string persistentDataPath
    {
        get => S.persistentDataPath ??= UserDataFolder(ExecutableName(), null);
        set => S.persistentDataPath = value;
    }

    /// <summary>Disposable files: the host's cache folder; without one, the player's cache folder named after the executable.</summary>
    public static string temporaryCachePath
    {
        get => S.temporaryCachePath ??= UserCacheFolder(ExecutableName(), null);
        set => S.temporaryCachePath = value;
    }

    /// <summary>The app's shipped content folder ("StreamingAssets" next to the executable).</summary>
    public static string streamingAssetsPath
    {
        get => S.streamingAssetsPath ??= ShippedFolder;
        set => S.streamingAssetsPath = value;
    }

    /// <summary>Where a host finds the shipped content unless told otherwise; readable before any host exists.</summary>
    public static string ShippedFolder => Path.Combine(AppContext.BaseDirectory, "StreamingAssets");

    /// <summary>The folder the app runs from.</summary>
    public static string dataPath => Path.TrimEndingDirectorySeparator(AppContext.BaseDirectory);

    public static RuntimePlatform platform { get; internal set; } = RuntimePlatform.Android;

    public static bool isMobilePlatform => platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer;

    public static bool isEditor => false;

    public static string version { get; set; } = DefaultVersion();

    public static bool isDebugBuild { get; internal set; } =
#if DEBUG
        true;
#else
        false;
#endif

    /// <summary>True while a host runs its frames.</summary>
    public static bool isPlaying { get => S.isPlaying; internal set => S.isPlaying = value; }

    public static bool isFocused { get => S.isFocused; internal set => S.isFocused = value; }

    /// <summary>From LANGUAGE / LC_ALL / LC_MESSAGES / LANG; settable for tests.</summary>
    public static SystemLanguage systemLanguage
    {
        get => S.systemLanguage ??= DetectLanguage();
        set => S.systemLanguage = value;
    }

    /// <summary>Ends the application at the end of the frame: the quitting event, then OnApplicationQuit to every behaviour.</summary>
    public static void Quit()
    {
        if (Host.Current != null) Host.Current.RequestQuit();
        else RunQuitCallbacks();
    }

    /// <summary>Opens an http or https address in the user's browser; anything else is refused.</summary>
    public static void OpenURL(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Debug.LogWarning("OpenURL refused (only http and https addresses open): " + url);
            return;
        }
        if (Host.Current != null) Host.Current.OpenUrl(uri.AbsoluteUri);
        else Debug.LogWarning("OpenURL without a running host: " + url);
    }

    internal static void RunQuitCallbacks()
    {
        var q = S.quitting;
        if (q != null)
        {
            foreach (var d in q.GetInvocationList())
            {
                try { ((Action)d)(); }
                catch (Exception e) { Debug.LogException(e); }
            }
        }
        Host.NotifyBehaviours(static b => b.CallOnApplicationQuit());
    }

    internal static void UseFolders(string persistent, string? cache, string? streaming)
    {
        var s = S;
        s.persistentDataPath = persistent;
        s.temporaryCachePath = cache;
        s.streamingAssetsPath = streaming;
    }

    /// <summary>An app's data folder: the folder its environment variable names when set, else
    /// $XDG_DATA_HOME (or ~/.local/share) + the app's folder name.</summary>
    public static string UserDataFolder(string folderName, string? environmentVariable)
    {
        var env = environmentVariable is null ? null : Environment.GetEnvironmentVariable(environmentVariable);
        if (!string.IsNullOrWhiteSpace(env)) return Path.GetFullPath(env);
        return Path.Combine(XdgFolder("XDG_DATA_HOME", Path.Combine(".local", "share")), folderName);
    }

    /// <summary>An app's cache folder: "cache" in the folder its environment variable names when set, else
    /// $XDG_CACHE_HOME (or ~/.cache) + the app's folder name.</summary>
    public static string UserCacheFolder(string folderName, string? environmentVariable)
    {
        var env = environmentVariable is null ? null : Environment.GetEnvironmentVariable(environmentVariable);
        if (!string.IsNullOrWhiteSpace(env)) return Path.Combine(Path.GetFullPath(env), "cache");
        return Path.Combine(XdgFolder("XDG_CACHE_HOME", ".cache"), folderName);
    }

    private static string ExecutableName() =>
        (Assembly.GetEntryAssembly()?.GetName().Name ?? "engine").ToLowerInvariant();

    // XDG variables count only when absolute.
    private static string XdgFolder(string variable, string homeRelative)
    {
        var v = Environment.GetEnvironmentVariable(variable);
        if (!string.IsNullOrEmpty(v) && Path.IsPathRooted(v)) return v;
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), homeRelative);
    }

    private static string DefaultVersion()
    {
        var asm = Assembly.GetEntryAssembly();
        var info = asm?.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (!string.IsNullOrEmpty(info))
        {
            int plus = info.IndexOf('+');
            return plus >= 0 ? info[..plus] : info;
        }
        return asm?.GetName().Version?.ToString(3) ?? "1.0.0";
    }

    private static SystemLanguage DetectLanguage()
    {
        foreach (var name in new[] { "LANGUAGE", "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            var v = Environment.GetEnvironmentVariable(name);
            if (string.IsNullOrEmpty(v)) continue;
            return LanguageFromLocale(v.Split(':')[0]);
        }
        return SystemLanguage.Unknown;
    }

    /// <summary>"de_DE.UTF-8" → German; "zh_TW" → ChineseTraditional; "C" → English.</summary>
    internal static SystemLanguage LanguageFromLocale(string locale)
    {
        var l = locale.Split('.', '@')[0].Replace('-', '_').ToLowerInvariant();
        if (l is "c" or "posix") return SystemLanguage.English;
        var parts = l.Split('_');
        var lang = parts[0];
        var region = parts.Length > 1 ? parts[1] : "";
        return lang switch
        {
            "af" => SystemLanguage.Afrikaans, "ar" => SystemLanguage.Arabic, "eu" => SystemLanguage.Basque,
            "be" => SystemLanguage.Belarusian, "bg" => SystemLanguage.Bulgarian, "ca" => SystemLanguage.Catalan,
            "zh" => region is "tw" or "hk" or "mo" || l.Contains("hant") ? SystemLanguage.ChineseTraditional : SystemLanguage.ChineseSimplified,
            "cs" => SystemLanguage.Czech, "da" => SystemLanguage.Danish, "nl" => SystemLanguage.Dutch,
            "en" => SystemLanguage.English, "et" => SystemLanguage.Estonian, "fo" => SystemLanguage.Faroese,
            "fi" => SystemLanguage.Finnish, "fr" => SystemLanguage.French, "de" => SystemLanguage.German,
            "el" => SystemLanguage.Greek, "he" or "iw" => SystemLanguage.Hebrew, "hu" => SystemLanguage.Hungarian,
            "is" => SystemLanguage.Icelandic, "id" or "in" => SystemLanguage.Indonesian, "it" => SystemLanguage.Italian,
            "ja" => SystemLanguage.Japanese, "ko" => SystemLanguage.Korean, "lv" => SystemLanguage.Latvian,
            "lt" => SystemLanguage.Lithuanian, "nb" or "nn" or "no" => SystemLanguage.Norwegian, "pl" => SystemLanguage.Polish,
            "pt" => SystemLanguage.Portuguese, "ro" => SystemLanguage.Romanian, "ru" => SystemLanguage.Russian,
            "sh" or "sr" or "hr" or "bs" => SystemLanguage.SerboCroatian, "sk" => SystemLanguage.Slovak,
            "sl" => SystemLanguage.Slovenian, "es" => SystemLanguage.Spanish, "sv" => SystemLanguage.Swedish,
            "th" => SystemLanguage.Thai, "tr" => SystemLanguage.Turkish, "uk" => SystemLanguage.Ukrainian,
            "vi" => SystemLanguage.Vietnamese,
            _ => SystemLanguage.Unknown,
        };
    }
}
