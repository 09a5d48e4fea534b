/*
 * Covers GlobalSettingsManager and the BuildSettings file that can configure it. The constructor
 * gives the manager a different address per tier, so an expected URL shows which field was used;
 * the tests then set a tier, switch or language and read the result. Much of the state involved is
 * static or process-wide, such as the manager instance, the current build settings, the culture
 * and the device language, so Dispose or a finally block puts it back. The file tests load JSON
 * from the temporary cache folder and check either the values a new manager takes over or the
 * reason for refusal.
 */
using System.Globalization;

namespace Critterfold.Tests.Data;

public class GlobalSettingsTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly LogCapture _log = new();
    private readonly GlobalSettingsManager _settings;

    public GlobalSettingsTests()
    {
        _settings = new GameObject("GlobalSettingsManager").AddComponent<GlobalSettingsManager>();
        // The dev address carries a path of its own, so the URL tests also show that the path is
        // kept in front of the build name.
        _settings.devBaseURL = "https://dev.example/SkeddleTag/";
        _settings.stageBaseURL = "https://stage.example/";
        _settings.stageAlternateBaseURL = "https://stage-alt.example/";
        _settings.prodBaseURL = "https://prod.example/";
        _settings.prodAlternateBaseURL = "https://prod-alt.example/";
        _settings.InitInternal();
    }

    public void Dispose()
    {
        // The instances and BuildSettings.current are static. Left set, they would reach the next
        // test, whose manager would wake with this test's build settings.
        _settings.UnsetInstance();
        CoreManagerBase<CoreGlobalSettingsManager>.coreInstance = null;
        BuildSettings.current = null;
        _host.Dispose();
        _log.Dispose();
    }

    /// <summary>
    /// DEV, LOCAL and DEV_5 share the dev address and ignore the switch, while STAGE and PROD each
    /// move to their alternate. The "Dev" segment is the current build name, not the tier, which is
    /// why it also appears under PROD.
    /// </summary>
    [Theory]
    [InlineData(ServerTier.DEV, false, "https://dev.example/SkeddleTag/Dev/charts/")]
    [InlineData(ServerTier.DEV, true, "https://dev.example/SkeddleTag/Dev/charts/")]
    [InlineData(ServerTier.LOCAL, true, "https://dev.example/SkeddleTag/Dev/charts/")]
    [InlineData(ServerTier.DEV_5, false, "https://dev.example/SkeddleTag/Dev/charts/")]
    [InlineData(ServerTier.STAGE, false, "https://stage.example/Dev/charts/")]
    [InlineData(ServerTier.STAGE, true, "https://stage-alt.example/Dev/charts/")]
    [InlineData(ServerTier.PROD, false, "https://prod.example/Dev/charts/")]
    [InlineData(ServerTier.PROD, true, "https://prod-alt.example/Dev/charts/")]
    public void The_chart_url_follows_the_tier_and_the_alternate_switch(ServerTier tier, bool alternate, string expected)
    {
        // The setter logs only a change, so the message is expected only in the cases that turn
        // the switch on.
        if (alternate) _log.Expect("Setting use UseAlternateCDNURL to True");
        _settings.serverTier = tier;
        CoreGlobalSettingsManager.UseAlternateCDNURL = alternate;

        Assert.Equal(expected, _settings.GetNetworkChartURL());
        // Hashing depends on the tier alone; the alternate switch does not affect it.
        Assert.Equal(tier is ServerTier.STAGE or ServerTier.PROD, _settings.ChartsAndBundlesHashed);
    }

    [Fact]
    public void Bundle_urls_carry_the_platform_and_the_hashed_one_its_double_slash()
    {
        _settings.serverTier = ServerTier.PROD;
        Assert.Equal("https://prod.example/Dev/assetBundles/android/", _settings.GetNetworkAssetBundleURL());
        // The base address already ends in a slash and the hashed path adds its own, which gives
        // the double slash. This URL also leaves out the build name.
        Assert.Equal("https://prod.example//Bundles/android/", _settings.GetNetworkHashedAssetBundleURL());
    }

    [Fact]
    public void The_framework_urls_that_are_not_overridden_say_so_and_yield_minus_one()
    {
        _log.Expect("SharedBaseURL Needs to be overridden in GlobalSettingsManager");
        _log.Expect("StageSharedBaseURL Needs to be overridden in GlobalSettingsManager");
        _settings.serverTier = ServerTier.STAGE;
        // The marker "-1" is a normal return value, not an exception, so a caller has to recognise
        // it. The tier decides which property name the log line gives.
        Assert.Equal("-1", _settings.GetSharedBaseURL());
        Assert.True(_log.Contains("StageSharedBaseURL Needs to be overridden in GlobalSettingsManager"));
        _settings.serverTier = ServerTier.PROD;
        Assert.Equal("-1", _settings.GetSharedBaseURL());
        Assert.True(_log.Contains("SharedBaseURL Needs to be overridden in GlobalSettingsManager"));
        Assert.Equal("FROLIXTAG", _settings.ProjectDefine);
        Assert.Equal("Main", _settings.PostSplashScene);
    }

    [Fact]
    public void The_alternate_switch_reports_only_a_change_and_the_client_id_stays()
    {
        _log.Expect("Setting use UseAlternateCDNURL to False");
        _log.Expect("Setting use UseAlternateCDNURL to True");
        // Of the four assignments only the second and the last change the value. The first repeats
        // the starting false and the third repeats true, so two messages are expected.
        CoreGlobalSettingsManager.UseAlternateCDNURL = false;
        CoreGlobalSettingsManager.UseAlternateCDNURL = true;
        CoreGlobalSettingsManager.UseAlternateCDNURL = true;
        CoreGlobalSettingsManager.UseAlternateCDNURL = false;
        Assert.Equal(new[] { "Setting use UseAlternateCDNURL to True", "Setting use UseAlternateCDNURL to False" },
            _log.Messages.Where(m => m.StartsWith("Setting use", StringComparison.Ordinal)));

        var id = CoreGlobalSettingsManager.ClientID;
        // Eight lower-case hex digits are required, and a second read must give the same ID
        // instead of generating another.
        Assert.Matches("^[0-9a-f]{8}$", id);
        Assert.Equal(id, CoreGlobalSettingsManager.ClientID);
    }

    /// <summary>
    /// Being listed is not enough: Italian is offered and still gives English. French is used when
    /// listed and gives way to English when it is not.
    /// </summary>
    [Theory]
    [InlineData(SystemLanguage.Italian, new[] { SystemLanguage.English, SystemLanguage.Italian }, SystemLanguage.English)]
    [InlineData(SystemLanguage.French, new[] { SystemLanguage.English }, SystemLanguage.English)]
    [InlineData(SystemLanguage.French, new[] { SystemLanguage.English, SystemLanguage.French }, SystemLanguage.French)]
    public void The_language_is_the_device_language_when_offered_and_known(SystemLanguage device, SystemLanguage[] supported, SystemLanguage expected)
    {
        var previous = Application.systemLanguage;
        try
        {
            Application.systemLanguage = device;
            // The device language and the list must both be set before the first read of language,
            // because that read settles the answer.
            _settings.supportedLanguages = supported.ToList();
            Assert.Equal(expected, _settings.language);
            // German is not offered, so working the language out again would turn the French case
            // into English. Getting French a second time shows that the first result is kept.
            Application.systemLanguage = SystemLanguage.German;
            Assert.Equal(expected, _settings.language);
        }
        finally
        {
            Application.systemLanguage = previous;
        }
    }

    [Fact]
    public void Setting_another_language_announces_it_once()
    {
        CoreMessageManager.FastPlayModeReset();
        // Listeners are added through a static call, so the bus is created and taken through both
        // init steps before one is registered.
        var bus = new GameObject("MessageManager").AddComponent<MessageManager>();
        bus.InitInternal();
        bus.Init();
        int heard = 0;
        CoreMessageManager.AddListener<LanaguageChangedMessage>(CoreEventID.OnLanguageChanged, _ => heard++);
        var start = _settings.language;

        // Assigning the current value announces nothing. Of the two Russian assignments only the
        // first is a change, so the count ends at 1.
        _settings.language = start;
        Assert.Equal(0, heard);
        _settings.language = SystemLanguage.Russian;
        _settings.language = SystemLanguage.Russian;
        Assert.Equal(1, heard);
        Assert.Equal(SystemLanguage.Russian, _settings.language);
    }

    /// <summary>
    /// The version line names the tier for STAGE and leaves it out for PROD.
    /// </summary>
    [Theory]
    [InlineData(ServerTier.STAGE, "**** VERSION: STAGE 1.0 (0)")]
    [InlineData(ServerTier.PROD, "**** VERSION: 1.0 (0)")]
    public void Init_writes_the_version_line_corrects_local_bundles_and_fixes_the_decimal_point(ServerTier tier, string line)
    {
        _log.Expect("#GlobalSettings#  (Error) Invalid bundleMode LocalFiles for non editor platform, changing");
        var splash = new GameObject("SplashCore");
        // The object is deactivated before the component is added, so the splash does not start by
        // itself; it is then adopted explicitly as the instance Init can find.
        splash.SetActive(false);
        splash.AddComponent<SplashCore>();
        CoreBase<SplashCore>.AdoptWithoutStart(splash.GetComponent<SplashCore>());
        var previous = CultureInfo.CurrentCulture;
        try
        {
            // InvariantCulture is read-only, hence the clone. With a comma as decimal separator,
            // 2.5 would print as "2,5" and "2.5" would not parse as 2.5, so the last two
            // assertions hold only if Init replaces this culture.
            var comma = (CultureInfo)CultureInfo.InvariantCulture.Clone();
            comma.NumberFormat.NumberDecimalSeparator = ",";
            CultureInfo.CurrentCulture = comma;
            _settings.serverTier = tier;
            // Both values are set to what Init must change: LocalFiles becomes DownloadBundles and
            // forceKeepAlive becomes false.
            _settings.bundleMode = BundleManagerMode.LocalFiles;
            _settings.forceKeepAlive = true;

            _settings.Init();

            Assert.True(_log.Contains(line));
            Assert.Equal(tier, CoreGlobalSettingsManager.ServerTier);
            Assert.Equal(BundleManagerMode.DownloadBundles, _settings.bundleMode);
            Assert.True(_log.Contains("Invalid bundleMode LocalFiles for non editor platform, changing to network"));
            Assert.False(_settings.forceKeepAlive);
            Assert.Equal(2.5f, float.Parse("2.5"));
            Assert.Equal("2.5", 2.5.ToString());
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
            // Null returns new threads to the system culture, so a default set during Init does
            // not outlast the test.
            CultureInfo.DefaultThreadCurrentCulture = null;
        }
    }

    [Fact]
    public void Quitting_flushes_the_preferences_now()
    {
        // Only the difference matters, because the counter may already have moved before this
        // point. Quitting must add exactly one flush by the end of the next frame.
        int before = CoreLocalSaveManager.instance.flushCount;
        Application.Quit();
        _host.Step();
        Assert.Equal(before + 1, CoreLocalSaveManager.instance.flushCount);
    }

    [Fact]
    public void A_build_settings_file_sets_the_managers_that_wake_after_it()
    {
        _log.Expect("Setting use UseAlternateCDNURL to True");
        var path = Path.Combine(Application.temporaryCachePath, BuildSettings.FileName);
        Directory.CreateDirectory(Application.temporaryCachePath);
        // The file leaves out the stage addresses on purpose and contains a comment, which the
        // loader must accept.
        File.WriteAllText(path, """
            {
              // comments are allowed
              "version": "2.1",
              "currentBuild": "Release",
              "currentBuildNumber": "77",
              "serverTier": "PROD",
              "baseURLs": { "dev": "http://127.0.0.1:8080/", "prod": "https://cdn.example/", "prodAlternate": "https://cdn2.example/" },
              "chartForceOfflineMode": true,
              "chartForceOfflineChartNames": [ "charts_shared" ],
              "chartAllowOfflineMode": true,
              "airplaneMode": false
            }
            """);
        // The settings must be current before the component is added, since a manager takes them
        // over when it wakes. The one made in the constructor woke earlier and is not the one
        // checked here.
        BuildSettings.current = BuildSettings.Load(path);

        var manager = new GameObject("Settings").AddComponent<GlobalSettingsManager>();

        Assert.Equal(("2.1", "Release", "77", ServerTier.PROD), (manager.version, manager.currentBuild, manager.currentBuildNumber, manager.serverTier));
        Assert.Equal("https://cdn.example/Release/charts/", manager.GetNetworkChartURL());
        // The switch takes effect on the next URL request; the manager does not have to be made
        // again.
        CoreGlobalSettingsManager.UseAlternateCDNURL = true;
        Assert.Equal("https://cdn2.example/Release/charts/", manager.GetNetworkChartURL());
        Assert.Equal("http://127.0.0.1:8080/", manager.DevBaseURL);
        // No stage alternate is given in the file, so the manager keeps its built-in address.
        Assert.Equal("https://content-stage.critterfold.invalid/", manager.StageAlternateBaseURL);
        Assert.True(manager.chartForceOfflineMode && manager.chartAllowOfflineMode);
        Assert.Equal(new[] { "charts_shared" }, manager.chartForceOfflineChartNames);
    }

    /// <summary>
    /// Each text breaks one rule, and the message must name the setting concerned. Plain http is
    /// refused for a named host although the loopback address is accepted in the test above, a base
    /// address without its closing slash is refused, and so are unknown keys, nulls at any of the
    /// levels tried, and a deadline of 0, just under the minimum of 1.
    /// </summary>
    [Theory]
    [InlineData("""{ "baseURLs": { "dev": "http://content.example/" } }""", "baseURLs.dev")]
    [InlineData("""{ "baseURLs": { "prod": "https://cdn.example" } }""", "baseURLs.prod")]
    [InlineData("""{ "chartForceOfflineChartNames": [ "../x" ] }""", "chart name")]
    [InlineData("""{ "currentBuild": "a/b" }""", "currentBuild")]
    [InlineData("""{ "serverTeir": "PROD" }""", "serverTeir")]
    [InlineData("""{ "serverTier": "MOON" }""", "serverTier")]
    [InlineData("""{ "baseURLs": null }""", "baseURLs")]
    [InlineData("""{ "baseURLs": { "stage": null } }""", "baseURLs.stage")]
    [InlineData("""{ "chartForceOfflineChartNames": null }""", "chartForceOfflineChartNames")]
    [InlineData("""{ "chartForceOfflineChartNames": [ null ] }""", "chart name")]
    [InlineData("""{ "version": null }""", "version cannot be null")]
    [InlineData("""{ "serverTier": 42 }""", "serverTier 42 is not one of")]
    [InlineData("""{ "downloadDeadlineSeconds": 0 }""", "downloadDeadlineSeconds must be from 1 to 3600")]
    public void A_build_settings_file_that_is_not_usable_is_refused_with_the_reason(string json, string reason)
    {
        var path = Path.Combine(Application.temporaryCachePath, "bad.json");
        Directory.CreateDirectory(Application.temporaryCachePath);
        File.WriteAllText(path, json);

        var ex = Assert.Throws<InvalidDataException>(() => BuildSettings.Load(path));
        Assert.Contains(reason, ex.Message);
    }

    public static TheoryData<string, string> RunawayTexts()
    {
        // 5 << 20 is 5,242,880 characters. The case with 1000 names uses a valid name each time,
        // so there it is the count that is refused and not a single value.
        var huge = new string('9', 5 << 20);
        return new()
        {
            { "{ \"version\": \"" + huge + "\" }", "version" },
            { "{ \"currentBuildNumber\": \"" + huge + "\" }", "currentBuildNumber" },
            { "{ \"baseURLs\": { \"prod\": \"https://cdn.example/" + huge + "/\" } }", "baseURLs.prod" },
            { "{ \"chartForceOfflineChartNames\": [ \"" + huge + "\" ] }", "a chart name" },
            { "{ \"chartForceOfflineChartNames\": [ " + string.Join(", ", Enumerable.Repeat("\"charts_shared\"", 1000)) + " ] }", "chartForceOfflineChartNames has 1000 names" },
            { "{ \"adNetworks\": { \"kidozSecurityToken\": \"" + huge + "\" } }", "adNetworks.kidozSecurityToken" },
        };
    }

    [Theory]
    [MemberData(nameof(RunawayTexts))]
    public void A_runaway_text_setting_is_refused_with_one_short_line_naming_it(string json, string name)
    {
        var path = Path.Combine(Application.temporaryCachePath, "huge.json");
        Directory.CreateDirectory(Application.temporaryCachePath);
        File.WriteAllText(path, json);

        var ex = Assert.Throws<InvalidDataException>(() => BuildSettings.Load(path));

        // The message must open with the path and the setting's name, so a reader knows at once
        // which file and entry to correct.
        Assert.StartsWith(path + ": " + name, ex.Message);
        Assert.DoesNotContain('\n', ex.Message);
        // The message may exceed the path by at most 119 characters, which a repeated value of
        // millions of characters could not satisfy.
        Assert.True(ex.Message.Length < path.Length + 120, ex.Message.Length + " characters: the value itself is not repeated");
    }
}
