/*
 * Follows an error through the overlay: which error and text it shows, and what its button then
 * does. A test registers the log lines it expects, sets the language, makes the overlay, queues an
 * answer for the connection probe, calls Reset and steps the host until the probe is done.
 * Connection errors are shown at once; others wait for the probe, which can turn them into
 * NO_INTERNET or, when there is nothing to show, lead straight to a restart. The button may open
 * the store page or delete cached charts before it restarts.
 */
using Critterfold.ContentBuild.Charts;
using Critterfold.Engine.Net;
using Critterfold.Engine.UI;
using Critterfold.Tests.Data;
using Critterfold.Tests.Platform;

namespace Critterfold.Tests.UI;

/// <summary>The error overlay made from its own template: texts, the connection re-test, its button.</summary>
public sealed class ErrorOverlayTests : IDisposable
{
    private readonly ContentChartsFixture _c = new();
    private readonly PageScript _pages = new();
    /// <summary>
    /// Stays null in tests that never call Language, and one test depends on that to run without a
    /// settings manager.
    /// </summary>
    private LanguageScope? _language;

    public ErrorOverlayTests()
    {
        // Web requests are answered from the queue in _pages, which also records them, so probes
        // can be counted without a network.
        WebRequest.transport = _pages;
        var services = PlatformServices.Headless();
        services.probeUrls = new[] { services.probeUrls[0] }; // one answer a probe
        PlatformServices.current = services;
        // The restart loads the game's own scenes, which the app registers at its start.
        BuiltInScenes.Register();
    }

    public void Dispose()
    {
        // Ended before the fixture, in the reverse of the order in which the two were made.
        _language?.Dispose();
        _c.Dispose();
    }

    private HeadlessHost Host => _c.F.Host;

    /// <summary>
    /// Call it at most once in a test: a second call would replace the scope that Dispose has to
    /// end. Offline charts are off unless asked for.
    /// </summary>
    private GlobalSettingsManager Language(SystemLanguage inLanguage, bool inAllowOffline = false)
    {
        _language = new LanguageScope(inLanguage, SystemLanguage.English, SystemLanguage.French, SystemLanguage.German,
            SystemLanguage.Spanish, SystemLanguage.Portuguese, SystemLanguage.Russian, SystemLanguage.Italian);
        _language.Settings.chartAllowOfflineMode = inAllowOffline;
        return _language.Settings;
    }

    /// <summary>
    /// The copy is switched on by hand, and the overlay is ready for Reset only after that.
    /// </summary>
    private static UI_Reset MakeOverlay()
    {
        var go = Object.Instantiate(UI_Reset.BuildTemplate("UI_Reset"));
        go.SetActive(true);
        return go.GetComponent<UI_Reset>();
    }

    /// <summary>
    /// Queues one answer for a later probe, so it has to come before the host steps. Where no probe
    /// is made, the answer is left unused.
    /// </summary>
    private void Online(bool inOnline) => _pages.answers.Enqueue(inOnline ? "200" : "refused");

    /// <summary>
    /// Both parts are needed: the canvas can be enabled while the group with the message is still
    /// hidden.
    /// </summary>
    private bool Shown(UI_Reset o) => o.canvas!.enabled && o.groupError!.activeSelf;
    private bool Restarting => CoreReset.instance is Reset;

    // The last column: the error line the case logs ("" for none). The outdated-client text asks for the
    // store version, and with no global chart at all that lookup says so.
    public static TheoryData<SplashError, SystemLanguage, string, string, string> BuiltInTexts => new()
    {
        { SplashError.NO_INTERNET, SystemLanguage.German, "Verbinde bitte dein Gerät mit dem Internet, um fortzufahren.", "Erneut versuchen", "" },
        { SplashError.NO_INTERNET, SystemLanguage.French, "Connecte ton appareil à internet avant de continuer.", "Réessayer", "" },
        // German has no own update text.
        { SplashError.WRONG_VERSION, SystemLanguage.German, "Critterfold - Romp! ist nicht auf dem aktuellen Stand. Führe bitte ein Update auf die neueste Version durch.", "Update", "instance is NULL: 4" },
        { SplashError.SLOW_INTERNET, SystemLanguage.French, "There seems to be a problem with your device's connection to the internet. This may cause unexpected issues while playing Frolix Tag", "Réessayer", "" },
        { SplashError.OUT_OF_SPACE, SystemLanguage.Italian, "Your device is out of space. Please clear some space and try again.", "Retry", "" },
        { SplashError.BUNDLE_INCOMPATIBLE, SystemLanguage.Russian, "Обновление Frolix Ta не удалось из-за критической ошибки.", "Ok", "" },
        { SplashError.RELOADALLCHARTS, SystemLanguage.Spanish, "CF Romp ha sido actualizado. Por favor, inicie sesión nuevamente.", "", "" },
        { SplashError.UNSUPPORTED_DEVICE, SystemLanguage.Portuguese, "Infelizmente, o dispositivo é muito antigo e não é suportado por Critterfold - Romp!", "", "" },
        { SplashError.WRONG_ENGINE, SystemLanguage.German, ErrorOverlayTexts.WrongEngineText, "Ok", "" },
        { SplashError.TIMEOUT, SystemLanguage.German, "", "", "" },
        { SplashError.TOKEN_EXPIRED, SystemLanguage.English, "", "", "" },
    };

    /// <summary>
    /// Asks the lookup directly, with no overlay made. Message and button fall back to English
    /// separately: French SLOW_INTERNET has an English message beside the French "Réessayer".
    /// Errors without a text give empty strings, not null.
    /// </summary>
    [Theory]
    [MemberData(nameof(BuiltInTexts))]
    public void Without_charts_each_error_shows_the_built_in_text_of_the_language(SplashError error, SystemLanguage language, string message, string button, string logged)
    {
        if (logged.Length > 0) _c.Log.Expect(logged);
        Assert.Equal((message, button), ErrorOverlayTexts.For(error, language));
    }

    /// <summary>
    /// The wording for ErrorCode.None. Lines for other codes read "Error Code:" and are spelled out
    /// in the tests that raise them.
    /// </summary>
    private void ExpectReset(SplashError inError) => _c.Log.Expect("RESET: " + inError + " Code: 0 No error.");

    // The button's restart says it begins.
    private void ExpectRestart() => _c.Log.Expect("Beginning Reset");

    /// <summary>
    /// Publishes just the rows the overlay looks up. Text 2541 takes the required version as {0},
    /// so the German cell "Version {0} ist da" is shown as "Version 3.1.0 ist da". The French cell
    /// ends in a lone brace, which makes it an invalid format string. The store address stands in
    /// the Prod column only.
    /// </summary>
    private void StartCharts(string storeUrl = "https://prod.example/play")
    {
        string[] header = { "DefID", "DefName", "Dev", "Stage", "Prod" };
        _c.WriteShared(
            ContentChartsFixture.Table("SystemLocalizationChart",
                // DefID, DefName, en, fr, de, es, pt, ru, override
                ContentChartsFixture.Row("2542", "NoInternet", "-1", "-1", "", "-1", "-1", "-1", ""),
                ContentChartsFixture.Row("2548", "Retry", "Again", "Encore", "", "-1", "-1", "-1", ""),
                ContentChartsFixture.Row("2549", "Slow", "-1", "-1", "Langsame Verbindung", "-1", "-1", "-1", ""),
                ContentChartsFixture.Row("2541", "WrongVersion", "Get version {0}", "Version {0} {", "Version {0} ist da", "-1", "-1", "-1", ""),
                ContentChartsFixture.Row("2550", "Update", "-1", "-1", "", "-1", "-1", "-1", "")),
            ContentChartsFixture.Table("GlobalChart", ContentChartsFixture.Row("4", "RequiredVersion", "-1", "-1", "3.1.0", "0")),
            new ChartTable("URLChart", header, new[]
            {
                new ChartRow(URLDefDefines.APPUPDATEGOOGLEPLAY, new[] { URLDefDefines.APPUPDATEGOOGLEPLAY, "Play", "", "", storeUrl }),
            }));
        // Comes last, because the tables have to be written before the charts are loaded.
        _c.Start();
    }

    // Language, error, message, button, the error line logged ("" for none): a chart cell of "-1" or "" gives
    // the built-in text; a text that is not a valid format string is shown as it stands, and logged.
    [Theory]
    [InlineData(SystemLanguage.German, SplashError.NO_INTERNET, "Verbinde bitte dein Gerät mit dem Internet, um fortzufahren.", "Erneut versuchen", "")]
    [InlineData(SystemLanguage.French, SplashError.NO_INTERNET, "Connecte ton appareil à internet avant de continuer.", "Encore", "")]
    [InlineData(SystemLanguage.German, SplashError.SLOW_INTERNET, "Langsame Verbindung", "Erneut versuchen", "")]
    [InlineData(SystemLanguage.German, SplashError.WRONG_VERSION, "Version 3.1.0 ist da", "Update", "")]
    [InlineData(SystemLanguage.French, SplashError.WRONG_VERSION, "Version {0} {", "Mettre à jour", "Bad format in text 2541: Version {0} {")]
    public void Chart_texts_win_where_they_hold_a_real_text(SystemLanguage language, SplashError error, string message, string button, string logged)
    {
        ExpectReset(error);
        if (logged.Length > 0) _c.Log.Expect(logged);
        Language(language);
        StartCharts();
        var overlay = MakeOverlay();
        // Needed for WRONG_VERSION, which is probed: an offline answer would replace it with
        // NO_INTERNET. The two connection errors make no probe.
        Online(true);
        overlay.Reset(error, ErrorCode.None);
        Host.Step(5);

        Assert.True(Shown(overlay));
        Assert.Equal(message, overlay.labelMessage!.text);
        Assert.Equal(button, overlay.labelButton!.text);
        Assert.Equal(button.Length > 0, overlay.groupButton!.activeSelf);
    }

    // Raised error, whether the device is online, whether offline charts are allowed; the error shown
    // ("" = none: the restart starts at once) and the probes made.
    [Theory]
    [InlineData(SplashError.SLOW_INTERNET, false, false, SplashError.SLOW_INTERNET, 0)]
    [InlineData(SplashError.NO_INTERNET, true, false, SplashError.NO_INTERNET, 0)]
    [InlineData(SplashError.CHART_ERROR, false, false, SplashError.NO_INTERNET, 1)]
    [InlineData(SplashError.CHART_ERROR, false, true, SplashError.CHART_ERROR, 1)]
    [InlineData(SplashError.CHART_ERROR, true, false, SplashError.CHART_ERROR, 1)]
    [InlineData(SplashError.NONE, true, false, SplashError.NONE, 1)]
    [InlineData(SplashError.NONE, false, false, SplashError.NO_INTERNET, 1)]
    [InlineData(SplashError.FORCE_RESET, false, true, SplashError.NONE, 1)]
    public void The_connection_is_re_tested_unless_the_error_is_a_connection_error(SplashError raised, bool online,
        bool allowOffline, SplashError shown, int probes)
    {
        // CHART_ERROR shows the rule: offline it becomes NO_INTERNET after one probe, but it stays
        // CHART_ERROR when offline charts are allowed or the device is online. SLOW_INTERNET and
        // NO_INTERNET keep their own text whatever the answer, with no probe.
        ExpectReset(raised);
        if (shown == SplashError.NONE) ExpectRestart();
        Language(SystemLanguage.English, allowOffline);
        var overlay = MakeOverlay();
        Online(online);
        overlay.Reset(raised, ErrorCode.None);
        if (probes == 0) Assert.True(overlay.canvas!.enabled); // filled at once
        Host.Step(5);

        Assert.Equal(probes, _pages.requested.Count);
        // With no error left to show, no button press is waited for: the restart has begun, the
        // overlay is gone and the popup flag is down.
        if (shown == SplashError.NONE)
        {
            Assert.True(Restarting);
            Assert.False(overlay.IsAlive());
            Assert.False(UI_Reset.resetPopup);
            return;
        }
        Assert.True(Shown(overlay));
        Assert.Equal(shown, overlay.error);
        Assert.Equal(ErrorOverlayTexts.For(shown, SystemLanguage.English).Message, overlay.labelMessage!.text);
        Assert.True(overlay.groupButton!.activeSelf);
        Assert.False(Restarting);
        // A replaced error takes the matching code with it, so the None passed to Reset does not
        // remain.
        if (shown != raised) Assert.Equal(ErrorCode.NoInternet, overlay.errorCode);
    }

    [Fact]
    public void Without_a_settings_manager_offline_charts_count_as_not_allowed()
    {
        // Language is not called here, so there is no settings manager to ask; the outcome must
        // equal that of a manager which forbids offline charts.
        ExpectReset(SplashError.UPDATING);
        var overlay = MakeOverlay();
        Online(false);
        overlay.Reset(SplashError.UPDATING, ErrorCode.None);
        Host.Step(5);
        Assert.Equal(SplashError.NO_INTERNET, overlay.error);
    }

    [Fact]
    public void A_second_reset_only_logs_and_the_first_error_stays_on_screen()
    {
        ExpectReset(SplashError.OUT_OF_SPACE);
        _c.Log.Expect("RESET: SLOW_INTERNET Error Code: 27 Hanging loading screen.");
        Language(SystemLanguage.English);
        var overlay = MakeOverlay();
        // The routine never ends by itself, so isDone at the end can only mean that the reset
        // stopped it.
        var routine = GCR.instance!.StartCoroutine(Forever());
        // A connection error is shown without a probe, so the second call already finds an error
        // on screen.
        overlay.Reset(SplashError.SLOW_INTERNET, ErrorCode.HangingLoadingScreen);
        overlay.Reset(SplashError.OUT_OF_SPACE, ErrorCode.None);
        Host.Step(3);

        Assert.Equal(SplashError.SLOW_INTERNET, overlay.error);
        Assert.StartsWith("There seems to be a problem", overlay.labelMessage!.text);
        Assert.Contains("RESET: SLOW_INTERNET Error Code: 27 Hanging loading screen.", _c.F.Log.Messages);
        Assert.Contains(_c.F.Log.Messages, m => m.StartsWith("RESET: OUT_OF_SPACE", StringComparison.Ordinal));
        // That line belongs to the other case, tested next, where the first reset carries no error
        // and is still waiting for its probe.
        Assert.DoesNotContain("Attempting to reset during a reset", _c.F.Log.Messages);
        // Everything behind the message stopped.
        Assert.True(routine.isDone);
    }

    [Fact]
    public void A_reset_while_an_error_of_none_is_tested_logs_the_reset_during_a_reset()
    {
        _c.Log.Expect("RESET: NONE Error Code: 25 Loading timeout.");
        ExpectReset(SplashError.CHART_ERROR);
        _c.Log.Expect("Attempting to reset during a reset");
        Language(SystemLanguage.English);
        var overlay = MakeOverlay();
        // The probe gets no result, so the overlay still holds NONE when the second reset arrives.
        _pages.answers.Enqueue("hang");
        overlay.Reset(SplashError.NONE, ErrorCode.LoadingTimeout);
        overlay.Reset(SplashError.CHART_ERROR, ErrorCode.None);
        Assert.Contains("Attempting to reset during a reset", _c.F.Log.Messages);
        // The second error is logged but not taken over, and the first reset stays in charge with
        // its popup flag up.
        Assert.Equal(SplashError.NONE, overlay.error);
        Assert.True(UI_Reset.resetPopup);
    }

    private static System.Collections.IEnumerator Forever()
    {
        while (true) yield return null;
    }

    [Theory]
    [InlineData(SplashError.UNSUPPORTED_DEVICE)]
    [InlineData(SplashError.RELOADALLCHARTS)]
    public void Errors_without_a_button_keep_the_overlay_up(SplashError error)
    {
        ExpectReset(error);
        Language(SystemLanguage.English);
        var overlay = MakeOverlay();
        // Keeps the probe from turning the error into NO_INTERNET, which does have a button.
        Online(true);
        overlay.Reset(error, ErrorCode.None);
        Host.Step(60);
        Assert.True(Shown(overlay));
        Assert.False(overlay.groupButton!.activeSelf);
        Assert.False(Restarting);
    }

    // The store page opens for an outdated client only when it is an http or https address.
    [Theory]
    [InlineData("https://prod.example/play", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("market; rm -rf ~", false)]
    public void The_update_button_opens_the_store_page_and_restarts(string url, bool opened)
    {
        ExpectReset(SplashError.WRONG_VERSION);
        // Expected in each row: the restart goes ahead whether or not the page was opened.
        ExpectRestart();
        // A page that is not a web address is refused, and the refusal logged.
        if (!opened) _c.Log.Expect("Refused to open: " + url);
        Language(SystemLanguage.English);
        StartCharts(url);
        var overlay = MakeOverlay();
        Online(true);
        overlay.Reset(SplashError.WRONG_VERSION, ErrorCode.None);
        Host.Step(5);
        Assert.Equal("Update", overlay.labelButton!.text);
        // Showing the error must not open the page; that waits for the press.
        Assert.Empty(Host.OpenedUrls);

        // The template's button is bound to the overlay's handler.
        overlay.groupButton!.GetComponent<Button>()!.onClick.Invoke();
        Assert.Equal(opened ? new[] { url } : Array.Empty<string>(), Host.OpenedUrls);
        // Read straight after the press: the restart has begun and the canvas is off within the
        // click itself, while the overlay object goes with the next step.
        Assert.True(Restarting);
        Assert.False(UI_Reset.resetPopup);
        Assert.False(overlay.canvas!.enabled);
        Host.Step(1);
        Assert.False(overlay.IsAlive());
        // A phone build never quits.
        Assert.False(Host.HasQuit);
    }

    [Theory]
    [InlineData(SplashError.CHART_ERROR, true, false)]
    [InlineData(SplashError.NO_CHARTS, true, false)]
    [InlineData(SplashError.OUT_OF_SPACE, true, true)]
    // Replaced by the no-internet error: the cache stays.
    [InlineData(SplashError.CHART_ERROR, false, true)]
    public void Retry_deletes_the_cached_charts_only_for_chart_errors(SplashError error, bool online, bool kept)
    {
        ExpectReset(error);
        ExpectRestart();
        Language(SystemLanguage.English);
        var overlay = MakeOverlay();
        var cached = Path.Combine(CoreChartDataManager.ChartCacheFolderPath!, "charts_shared.x.db");
        // An empty file will do, since only its presence is checked afterwards.
        File.WriteAllText(cached, "");
        Online(online);
        overlay.Reset(error, ErrorCode.None);
        Host.Step(5);
        // The button acts on the error now shown, not on the one first raised. An offline
        // CHART_ERROR has become NO_INTERNET by this point, so the cached file survives.
        overlay.BtnClicked_Button();
        Assert.Equal(kept, File.Exists(cached));
        Assert.True(Restarting);
    }

    // Error, desktop build, editor: whether the button quits.
    [Theory]
    [InlineData(SplashError.WRONG_VERSION, true, false, true)]
    [InlineData(SplashError.SUSPENDED_PERMANENT, true, false, true)]
    [InlineData(SplashError.UNSUPPORTED_DEVICE, true, false, true)]
    [InlineData(SplashError.WRONG_VERSION, true, true, false)]
    [InlineData(SplashError.WRONG_VERSION, false, false, false)]
    [InlineData(SplashError.NO_INTERNET, true, false, false)]
    [InlineData(SplashError.CHART_ERROR, true, false, false)]
    public void Only_a_desktop_build_outside_the_editor_quits_and_only_for_final_errors(SplashError error, bool standalone, bool editor, bool quits)
    {
        // The platform is passed in as two flags, so desktop, editor and phone can be checked in
        // one run. WRONG_VERSION quits with (true, false) but not with (true, true) or (false,
        // false), while NO_INTERNET and CHART_ERROR do not quit even on a desktop build.
        Assert.Equal(quits, UI_Reset.Quits(error, standalone, editor));
    }
}
