/*
 * Checks which language the game picks, which database a text is read from, and what comes back
 * when a text is missing, malformed or overridden. Tests that need a language other than English
 * open a LanguageScope first, because the choice is made once and then kept. They then write a
 * system chart with every language in one table and a text database for a single language, and
 * call Start. Lookups try the language database first and the system chart second.
 */
using static Critterfold.Tests.Data.TextChartsFixture;

namespace Critterfold.Tests.Data;

public class LocalizationTests : IDisposable
{
    private readonly TextChartsFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Row 2553 has "-1" in its second language cell, the French one, to show how an untranslated
    /// system text reads.
    /// </summary>
    private static readonly Critterfold.ContentBuild.Charts.ChartRow[] SystemRows =
    {
        Row("2548", "UI_BUTTON_RETRY", "Retry", "Réessayer", "Nochmal", "Reintentar", "Tentar de novo", "Ещё раз", "-1"),
        Row("2553", "UI_BUTTON_OK", "OK", "-1", "OK", "Vale", "OK", "ОК", "-1"),
    };

    /// <summary>
    /// The language names the one text database that gets written, so it has to match the language
    /// active in the test or the rows will not be found.
    /// </summary>
    private void WriteCharts(string language, bool scrambled, params Critterfold.ContentBuild.Charts.ChartRow[] texts)
    {
        _f.WriteShared(scrambled, Table("SystemLocalizationChart", SystemHeader, SystemRows));
        _f.WriteTexts(language, scrambled, texts);
    }

    /// <summary>
    /// Each case holds the device language, the languages the build offers and the expected
    /// abbreviation. A language has to be both offered and covered by texts; failing either gives
    /// English.
    /// </summary>
    public static TheoryData<SystemLanguage, SystemLanguage[], string> Choices => new()
    {
        { SystemLanguage.French, new[] { SystemLanguage.English, SystemLanguage.French }, "fr" },
        { SystemLanguage.Russian, new[] { SystemLanguage.English, SystemLanguage.Russian }, "ru" },
        // A language the texts do not cover, even when the build lists it.
        { SystemLanguage.Italian, new[] { SystemLanguage.English, SystemLanguage.Italian }, "en" },
        // A covered language the build does not offer.
        { SystemLanguage.German, new[] { SystemLanguage.English }, "en" },
    };

    [Theory]
    [MemberData(nameof(Choices))]
    public void The_language_is_the_device_one_when_offered_and_covered(SystemLanguage device, SystemLanguage[] supported, string abbreviation)
    {
        using var scope = new LanguageScope(device, supported);
        Assert.Equal(abbreviation, LocalizationChartData.GetCurrentLanguageAbbreviation());
        // Chosen once: a later device change does not move it.
        Application.systemLanguage = SystemLanguage.Spanish;
        Assert.Equal(abbreviation, LocalizationChartData.GetCurrentLanguageAbbreviation());
        // The chosen language also selects the database file, so a choice that moved during play
        // would point at another file.
        Assert.Equal("charts_localized_" + abbreviation + ".db", ChartFixture.Make<LocalizationChartData>().DatabaseFilename);
    }

    [Fact]
    public void Without_a_settings_manager_the_language_is_english_and_the_table_is_the_engines()
    {
        // A precondition: a settings manager left behind by another test would make the language
        // depend on the device.
        Assert.Null(CoreManagerBase<CoreGlobalSettingsManager>.coreInstance);
        Assert.Equal(SystemLanguage.English, LocalizationChartData.GetCurrentSystemLanguage());
        Assert.Equal("en", LocalizationChartData.GetCurrentLanguageAbbreviation());
        // Languages without texts fall back to English in both directions, so Italian gives "en"
        // and "it" gives English.
        Assert.Equal("en", LocalizationChartData.GetLanguageAbbreviation(SystemLanguage.Italian));
        Assert.Equal(SystemLanguage.English, LocalizationChartData.GetSystemLanguageByAbbreviation("it"));
        // The numbers are the engine's SystemLanguage values, checked in both directions so that
        // neither mapping can drift alone.
        var values = new[] { ("en", 10), ("fr", 14), ("de", 15), ("es", 34), ("pt", 28), ("ru", 30) };
        foreach (var (abbreviation, value) in values)
        {
            Assert.Equal(value, (int)LocalizationChartData.GetSystemLanguageByAbbreviation(abbreviation));
            Assert.Equal(abbreviation, LocalizationChartData.GetLanguageAbbreviation((SystemLanguage)value));
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Texts_come_from_the_language_database_then_the_system_chart(bool scrambled)
    {
        _f.Log.Expect("Unable to find Localization defID: 404");
        using var language = LanguageScope.French();
        // The rows cover a normal text, a text left at "-1", and an ID that the system chart has
        // too.
        WriteCharts("fr", scrambled,
            Row("100", "Hello", "Bonjour", "-1"),
            Row("101", "Empty", "-1", "-1"),
            Row("2548", "Shadow", "Encore", "-1"));
        _f.Start();

        Assert.Equal("Bonjour", LocalizationChartData.GetString("100"));
        // A row whose text is "-1" gives a visible marker with its ID, so a missing translation
        // can be told from a missing row, which reads "-1" below.
        Assert.Equal("UNLOCALIZED: 101", LocalizationChartData.GetString("101"));
        // The language database wins over the system chart; an ID only the system chart has reads its French column.
        Assert.Equal("Encore", LocalizationChartData.GetString("2548"));
        // The language database has no such row, so the system chart answers, and its French "-1"
        // gets the same marker.
        Assert.Equal("UNLOCALIZED: 2553", LocalizationChartData.GetString("2553"));
        Assert.Equal("Réessayer", SystemLocalizationChartData.GetString(SystemLocalizationDefDefines.UI_BUTTON_RETRY));

        Assert.Equal("-1", LocalizationChartData.GetString("404"));
        Assert.Equal(1, _f.Count("Unable to find Localization defID: 404"));
        // The quiet lookups log nothing of their own.
        Assert.False(_f.Log.Contains("Unable to find DefID: 404"));
        Assert.Equal(0, _f.F.Resets);
    }

    [Fact]
    public void System_texts_are_found_by_name_and_read_as_written()
    {
        // The argument is tried as an ID first and as a name second, so even a successful lookup
        // by name logs this miss.
        _f.Log.Expect("Unable to find DefID: UI_BUTTON_RETRY on SystemLocalizationChart");
        _f.Log.Expect("Unable to find DefID: NOPE on SystemLocalizationChart");
        _f.Log.Expect("Unable to find DefName: NOPE on SystemLocalizationChart");
        using var language = LanguageScope.French();
        WriteCharts("fr", false);
        _f.Start();

        Assert.Equal("Réessayer", SystemLocalizationChartData.GetString("UI_BUTTON_RETRY"));
        // A cell "-1" stays "-1", so the error overlay can use its own text.
        Assert.Equal("-1", SystemLocalizationChartData.GetString("2553"));
        // The second argument is returned when neither an ID nor a name matches.
        Assert.Equal("fallback", SystemLocalizationChartData.Get("NOPE", "fallback"));
        Assert.True(_f.Log.Contains("Unable to find DefName: NOPE on SystemLocalizationChart"));
    }

    [Fact]
    public void Formats_fill_arguments_and_a_malformed_text_comes_back_raw()
    {
        // Row 103 has a brace that never closes, and row 104 gets one argument for two
        // placeholders. Both make formatting fail, and the unfilled text is returned.
        _f.Log.Expect("Bad format in text 103: Oops {0 left open");
        _f.Log.Expect("Bad format in text 104: {0} and {1}");
        WriteCharts("en", false,
            Row("102", "Apples", "{0} apples and {1:0.0} pears", "-1"),
            Row("103", "Broken", "Oops {0 left open", "-1"),
            Row("104", "TooFew", "{0} and {1}", "-1"));
        _f.Start();

        Assert.Equal("3 apples and 1.5 pears", LocalizationChartData.Format("102", 3, 1.5f));
        Assert.Equal("Oops {0 left open", LocalizationChartData.Format("103", 1));
        Assert.Equal("{0} and {1}", LocalizationChartData.Format("104", 1));
        Assert.Equal(2, _f.Count("Bad format in text"));
        // Called without arguments, and on a system text that needs none, Format returns the text
        // itself.
        Assert.Equal("Retry", SystemLocalizationChartData.Format("2548"));
        Assert.Empty(_f.Log.OfType(LogType.Exception));
    }

    [Fact]
    public void Desktop_overrides_apply_only_on_desktop_and_loops_end()
    {
        _f.Log.Expect("Text override refers back to defID: 300, using its own text");
        _f.Log.Expect("Text override refers back to defID: 302, using its own text");
        // The last cell names the text that replaces the row on desktop. 200 leads to 201, 300 and
        // 301 lead to each other, and 302 leads to itself.
        WriteCharts("en", false,
            Row("200", "Touch", "Tap to start", "201"),
            Row("201", "Click", "Click to start", "-1"),
            Row("300", "LoopA", "Loop A", "301"),
            Row("301", "LoopB", "Loop B", "300"),
            Row("302", "Self", "Self text", "302"));
        _f.Start();

        // Off desktop the override cell is ignored, so even the looping rows give their own text.
        Assert.Equal("Tap to start", LocalizationChartData.GetString("200"));
        Assert.Equal("Loop A", LocalizationChartData.GetString("300"));

        LocalizationDef.s_isStandalone = () => true;
        // The rows read above are already parsed with their touch texts. Without clearing them,
        // the changed platform check would not show.
        LocalizationChartData.instance!.ClearParsedDefs();
        Assert.Equal("Click to start", LocalizationChartData.GetString("200"));
        Assert.Equal("Self text", LocalizationChartData.GetString("302"));
        var loop = LocalizationChartData.GetString("300");
        // The test requires the loop to end at one of its two texts and leaves open which.
        Assert.Contains(loop, new[] { "Loop A", "Loop B" });
        Assert.True(_f.Log.Contains("Text override refers back to defID: 302"));
        Assert.True(_f.Log.Contains("Text override refers back to defID: 300"));
    }

    [Fact]
    public void The_framework_charts_read_the_tables_and_files_the_content_tool_writes()
    {
        var charts = new ChartDataObject[]
        {
            ChartFixture.Make<GlobalChartData>(), ChartFixture.Make<SystemLocalizationChartData>(),
            ChartFixture.Make<LocalizationChartData>(), ChartFixture.Make<ListChartData>(),
        };
        Assert.Equal(new[] { "GlobalChart", "SystemLocalizationChart", "LocalizationChart", "ListChart" }, charts.Select(c => c.ChartName));
        // The database name computed from the class name has to equal the one the chart opens, or
        // the game would look for a database under a name the content tool does not use.
        foreach (var chart in charts)
            Assert.Equal(ChartDataManager.DatabaseNameForClass(chart.GetType().Name), chart.DatabaseName);
        // Only the third chart, LocalizationChart, is kept per language; the others are shared.
        Assert.Equal(new[] { false, false, true, false }, charts.Select(c => c.Localized));
    }

    [Fact]
    public void Without_a_chart_store_every_text_reads_minus_one()
    {
        // Start is not called here, so there is no store to read from. Callers get "-1" instead of
        // an exception, with or without arguments.
        Assert.Equal("-1", LocalizationChartData.GetString("320"));
        Assert.Equal("-1", LocalizationChartData.Format("320", 2));
    }

    /// <summary>
    /// The part before the dollar is the male form and the part after it the female one. "$female"
    /// counts as female, so the marker only has to begin with "f". Without a dollar both forms are
    /// the whole text.
    /// </summary>
    [Theory]
    [InlineData("Lulo$f", true, "Lulo", "f")]
    [InlineData("Bo$m", false, "Bo", "m")]
    [InlineData("Plain", false, "Plain", "Plain")]
    [InlineData("$female", true, "", "female")]
    public void Gender_markers_split_at_the_dollar(string text, bool female, string male, string femaleForm)
    {
        var def = new LocalizationDef { localizedString = text };
        Assert.Equal(female, def.IsFemale);
        Assert.Equal(male, def.GetAsMaleOrFemale(false));
        Assert.Equal(femaleForm, def.GetAsMaleOrFemale(true));
    }
}
