using Critterfold.CloudSave;
using Critterfold;
using Critterfold.Engine;
using Critterfold.Engine.Desktop;

namespace Critterfold.App;

public static class Program
{
    public static int Main(string[] args)
    {
        GameRegistrar.Install();
        var options = Options.Parse(args, out string? error);
        if (options is null)
        {
            Console.Error.WriteLine("critterfold: " + error);
            Console.Error.WriteLine(Options.Usage);
            return 2;
        }
        foreach (var notice in options.notices) Console.Error.WriteLine("critterfold: " + notice);
        if (options.help)
        {
            Console.WriteLine(Options.Usage);
            return 0;
        }

        BuildSettings settings;
        try
        {
            settings = LoadBuildSettings(options);
        }
        catch (Exception ex) when (ex is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("critterfold: " + ex.Message);
            return 1;
        }

        // Scripted play and a seeded world are testing aids: a production build has neither.
        if (settings.serverTier == ServerTier.PROD && (options.input != null || options.seed != null))
        {
            Console.Error.WriteLine("critterfold: --input and --seed are testing aids of the developer build; the production tier has neither");
            return 2;
        }

        var dataPath = options.dataDir is null
            ? Application.UserDataFolder(HostOptions.DataFolderName, HostOptions.DataEnvironmentVariable)
            : Path.GetFullPath(options.dataDir);
        var dataVerdict = DataFolder.Check(dataPath, out string? dataProblem);
        if (dataVerdict == DataFolder.Verdict.Refused)
        {
            Console.Error.WriteLine("critterfold: " + dataProblem);
            return 1;
        }
        if (dataVerdict == DataFolder.Verdict.Usable) StartJitProfile(DesktopHost.CacheFolder(HostOptions.Desktop(options)));

        // A script that cannot be read stops the app before any window opens.
        string? scriptText = null;
        if (options.input != null)
        {
            try
            {
                scriptText = File.ReadAllText(options.input);
                ScriptedPlay.Parse(scriptText, null, ScriptedPlay.Condition);
            }
            catch (Exception ex) when (ex is InputScriptException or IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine("critterfold: " + ex.Message);
                return 1;
            }
        }

        WarmUpWhileTheWindowOpens(settings);
        DesktopHost host;
        try
        {
            host = new DesktopHost(HostOptions.Desktop(options));
        }
        catch (Exception ex) when (ex is InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("critterfold: " + ex.Message);
            return 1;
        }
        if (dataVerdict == DataFolder.Verdict.ReadOnly)
        {
            Console.Error.WriteLine("critterfold: " + dataProblem);
            PlayerPrefs.StopSaving(dataProblem!);
        }

        using (host)
        {
            var script = StartGame(options, settings, scriptText);
            // The script's pictures along the way go beside the last one (or into the working folder).
            string shotFolder = Path.GetDirectoryName(Path.GetFullPath(options.screenshot ?? "shot.png"))!;
            bool ok = host.Run(options.frames, options.screenshot, finishWhen: script == null ? null : () => script.finished,
                extraShot: script == null ? null : () => script.script.TakeShot() is { } name ? Path.Combine(shotFolder, name + ".png") : null);
            if (!ok) return 1;
        }
        return 0;
    }

    /// <summary>The file in the cache folder that lists the methods the last start compiled.</summary>
    public const string JitProfileName = "startup.jitprofile";

    /// <summary>
    /// The methods the last start compiled on first call (generic code the precompiled images cannot hold, mostly)
    /// are compiled on spare cores from here on, before the start reaches them; this start's list replaces the file
    /// when the app exits. Without a cache folder that can be made, every method is compiled when first called.
    /// </summary>
    public static void StartJitProfile(string cacheFolder)
    {
        try
        {
            Directory.CreateDirectory(cacheFolder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return;
        }
        System.Runtime.ProfileOptimization.SetProfileRoot(cacheFolder);
        System.Runtime.ProfileOptimization.StartProfile(JitProfileName);
    }

    /// <summary>The chart database engine and the cryptography library start on workers while the window opens.</summary>
    public static void WarmUpWhileTheWindowOpens(BuildSettings settings)
    {
        CoreChartDataManager.WarmUpShippedChartChecks(Application.ShippedFolder, settings);
        CoreBundleManager.WarmUpShippedListOpening();
    }

    /// <summary>
    /// Sets the game up on the new desktop host and starts its road: Permissions, Splash, Main, Loading, then the
    /// main-menu level, where the run happens. The input script, when given, is played over the window's input.
    /// </summary>
    public static ScriptedPlay? StartGame(Options options, BuildSettings settings, string? scriptText)
    {
        BuildSettings.current = settings;
        // The world's random stream starts from the clock; a seeded start lays the same tracks every time.
        if (options.seed is { } seed) Critterfold.Engine.Random.InitState(seed);
        // The developer console's scan of the loaded modules runs while the splash does its checks.
        if (settings.serverTier != ServerTier.PROD) QF.Debug.DebugConsole.ScanInBackground();
        DesktopPlatform.Install();
        if (ContentServerProbeUrls(options, settings) is { } probes) PlatformServices.current.probeUrls = probes;
        if (settings.chartForceOfflineMode) BuiltInScenes.SeedShippedStoreVersion(settings.version);
        if (settings.gameServerURL != null) UseGameServer(settings.gameServerURL);
        BuiltInScenes.Register();
        if (options.lineup != null) TrackLineup.ShowInsteadOfMainMenu(options.lineup);
        if (options.bend is { } bend) BendMainMenu(bend);
        if (options.window != null) WindowOpener.Create(options.window);
        var script = scriptText == null ? null : ScriptedPlay.Parse(scriptText, Input.source, ScriptedPlay.LoggedCondition);
        if (script != null) Input.source = script;
        SceneManager.LoadScene(BuiltInScenes.Permissions);
        return script;
    }

    // The world's bend the main menu shows, for looking at a bend without waiting for its marker.
    private static void BendMainMenu(System.Numerics.Vector2 inBend) =>
        SceneManager.sceneLoaded += (scene, _) =>
        {
            if (scene.name != BuiltInScenes.MainMenu) return;
            foreach (var curve in Critterfold.Engine.Object.FindObjectsOfType<CurveShaderController>())
            {
                curve._curvature = inBend;
                curve._nextCurvature = inBend;
            }
        };

    /// <summary>Gift codes go to the game's server and the profile's cloud copy lives there, under this install's identity.</summary>
    public static void UseGameServer(string inURL)
    {
        URLChartData.GameServerURL = inURL;
        // The redemption sends the device's address; the game's server tells it as it sees it.
        PlatformServices.current.ipEchoUrl = (inURL.EndsWith('/') ? inURL : inURL + "/") + "ip";
        CloudManager.Store = new HttpCloudStore(inURL, CloudIdentity.LoadOrCreate(Application.persistentDataPath));
    }

    /// <summary>
    /// With a development content server the connectivity probe asks that server, for a file every
    /// published tree holds (the shared charts' hash), rather than public hosts the machine may not reach;
    /// null without one.
    /// </summary>
    public static string[]? ContentServerProbeUrls(Options options, BuildSettings settings) =>
        options.contentUrl == null ? null : CoreSharedUtils.ContentServerProbeUrls(settings.baseURLs.dev, settings.currentBuild);

    /// <summary>The build settings beside the executable (or the class defaults without a file), then the command line's server.</summary>
    public static BuildSettings LoadBuildSettings(Options options)
    {
        var path = options.buildSettings ?? BuildSettings.DefaultPath;
        var settings = File.Exists(path) || options.buildSettings != null ? BuildSettings.Load(path) : new BuildSettings();
        if (options.contentUrl != null)
        {
            var url = options.contentUrl.EndsWith('/') ? options.contentUrl : options.contentUrl + "/";
            if (!BuildSettings.IsUsableBaseURL(url))
                throw new InvalidDataException("--content-url must be an https URL (http only on 127.0.0.1 or localhost): " + options.contentUrl);
            // The development tier fetches "<url><build>/charts/<base>.db" without hashes in the names.
            settings.serverTier = ServerTier.DEV;
            settings.baseURLs.dev = url;
            settings.chartForceOfflineMode = false;
            // The same server answers gift codes and keeps the cloud saves.
            settings.gameServerURL = url;
        }
        return settings;
    }
}
