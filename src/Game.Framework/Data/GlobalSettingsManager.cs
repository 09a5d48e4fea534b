namespace Critterfold;

/// <summary>The game's settings manager: its content base URLs come from the build settings file.</summary>
public class GlobalSettingsManager : CoreGlobalSettingsManager
{
    private sealed class HostStatics { public GlobalSettingsManager? value; }

    /// <summary>The running host's manager (a new host starts with none).</summary>
    [SetInstance] public static GlobalSettingsManager? instance { get => HostState.Get<HostStatics>().value; set => HostState.Get<HostStatics>().value = value; }

    private bool? _useTarDownloader;

    /// <summary>The splash moves on to the pre-downloader when a build turns it on, else to "Main".</summary>
    public override string PostSplashScene =>
        (_useTarDownloader ?? CoreTarDownloaderManager.Enabled) ? BuiltInScenes.TarDownloader : base.PostSplashScene;

    // The splash asks for the next scene once its managers are deinitialised, the charts among them; the
    // charts still answer here, as this manager goes before them.
    public override void Deinit()
    {
        _useTarDownloader = CoreTarDownloaderManager.Enabled;
        base.Deinit();
    }

    public string devBaseURL = BuildSettings.DefaultDevBaseURL;
    public string stageBaseURL = BuildSettings.DefaultStageBaseURL;
    public string stageAlternateBaseURL = BuildSettings.DefaultStageBaseURL;
    public string prodBaseURL = BuildSettings.DefaultProdBaseURL;
    public string prodAlternateBaseURL = BuildSettings.DefaultProdBaseURL;

    public override string DevBaseURL => devBaseURL;
    public override string StageBaseURL => stageBaseURL;
    public override string StageAlternateBaseURL => stageAlternateBaseURL;
    public override string ProdBaseURL => prodBaseURL;
    public override string ProdAlternateBaseURL => prodAlternateBaseURL;
    public override string? ProjectDefine => "FROLIXTAG";

    // The game ships its texts in every language it has a database for.
    public GlobalSettingsManager() => supportedLanguages = LocalizationChartData.systemLanguageToAbbreviationMap.Keys.ToList();

    // The scene's values for this manager: the build settings shipped beside the executable, when loaded.
    protected override void Awake()
    {
        base.Awake();
        BuildSettings.current?.ApplyTo(this);
    }
}
