/*
 * Loads the built text and settings charts into the smaller text fixture and checks the strings
 * that code picks by ID. StartWithContent sorts the tool's databases into the three groups the
 * fixture knows, adds the empty tables that the store's extra charts need, and starts the store.
 * One test covers the choice and rounding of durations, the other the system texts and a few
 * global settings. Both need StartWithContent to run before any lookup.
 */
using System.Globalization;
using Critterfold.ContentBuild.Charts;

namespace Critterfold.Tests.Data;

/// <summary>The game's own chart content, built by the content tool, read through the real charts.</summary>
public class ShippedTextsTests : IDisposable
{
    private readonly TextChartsFixture _f = new();

    public void Dispose() => _f.Dispose();

    private static string RepoRoot() => RepoPaths.Root;

    private void StartWithContent()
    {
        var databases = ChartsStep.Build(Path.Combine(RepoRoot(), "content", "charts"), new ChartsStepOptions());
        foreach (var db in databases)
        {
            // Maps a file to its group by the start of its name, so "charts_localized_en" goes to
            // "charts_localized" along with the other languages. Anything that matches neither
            // prefix is treated as shared.
            var name = db.FileStem.StartsWith("charts_localized", StringComparison.Ordinal) ? "charts_localized"
                : db.FileStem.StartsWith("charts_bundles", StringComparison.Ordinal) ? "charts_bundles" : "charts_shared";
            // The store's shared database also holds the fixture charts' tables.
            var tables = name == "charts_shared"
                ? db.Tables.Append(TextChartsFixture.Empty("FixtureChart", ChartFixture.Header))
                    .Append(TextChartsFixture.Empty("BundledFixtureChart", TextChartsFixture.BundledHeader)).ToArray()
                : db.Tables;
            // The group name and the file stem are passed separately, because one group can hold
            // several files.
            _f.F.WriteDb(name, db.FileStem, db.Scrambled, tables.ToArray());
        }
        _f.Start();
    }

    /// <summary>
    /// The cases sit on either side of each change of unit. 61 seconds is 61 / 60, rounded up to 2
    /// minutes; 3541 rounds up to 60 minutes and so becomes the single-hour text; 86401 rounds up
    /// to 2 days. Texts for exactly one unit have their own IDs, and their count is given as 0.
    /// </summary>
    [Theory]
    [InlineData(1, "324", 0)]
    [InlineData(0, "323", 0)]
    [InlineData(59, "323", 59)]
    [InlineData(60, "325", 0)]
    [InlineData(61, "320", 2)]
    [InlineData(3540, "320", 59)]
    [InlineData(3541, "326", 0)]   // 60 minutes rounded up
    [InlineData(3600, "326", 0)]
    [InlineData(3601, "327", 2)]
    [InlineData(86400, "321", 0)]
    [InlineData(86401, "322", 2)]
    public void Localized_duration_picks_the_text_and_the_rounded_up_count(int seconds, string id, int n)
    {
        StartWithContent();
        var ids = new[] { "320", "321", "322", "323", "324", "325", "326", "327" };
        // If two of the texts were equal, choosing the wrong one would go unnoticed, so all eight
        // must differ first.
        Assert.Equal(ids.Length, ids.Select(LocalizationChartData.GetString).Distinct().Count());
        Assert.Equal(string.Format(CultureInfo.InvariantCulture, LocalizationChartData.GetString(id), n), SharedUtils.LocalizeTimeSimple(seconds));
        // A missing text would make the expected and the actual string the same "-1", so it is
        // ruled out separately.
        Assert.DoesNotContain("-1", SharedUtils.LocalizeTimeSimple(seconds));
    }

    [Theory]
    [InlineData(SystemLanguage.English, "Retry", "1 hour")]
    [InlineData(SystemLanguage.German, "Nochmal", "1 Stunde")]
    [InlineData(SystemLanguage.Russian, "Ещё раз", "1 час")]
    public void The_start_up_and_error_texts_read_in_every_language(SystemLanguage language, string retry, string hour)
    {
        using var scope = new LanguageScope(language, language);
        StartWithContent();
        Assert.Equal(retry, SystemLocalizationChartData.GetString(SystemLocalizationDefDefines.UI_BUTTON_RETRY));
        Assert.Equal(hour, LocalizationChartData.GetString("326"));
        // Reads the IDs from the constants class, so new ones are covered too. GetRawConstantValue
        // needs const fields and throws on a static readonly one.
        var ids = typeof(SystemLocalizationDefDefines).GetFields().Select(f => (string)f.GetRawConstantValue()!);
        foreach (var id in ids)
        {
            var text = SystemLocalizationChartData.GetString(id);
            Assert.False(text == "-1" || text.Length == 0, "no system text for " + id);
        }
        Assert.Equal("1.0", GlobalChartData.GetStringWithDefID(GlobalDefDefines.REQUIREDVERSION, "?"));
        Assert.Equal(26214400, GlobalChartData.GetIntWithDefID(GlobalDefDefines.MINIMUMFREESPACE, 0));
        Assert.NotNull(ListChartData.GetStringListWithDefID(ListDefDefines.BUNDLES_UNIMPORTANT));
        // Checked after the lookups, so that errors logged by them count as well as those from
        // start-up.
        Assert.Empty(_f.Log.OfType(LogType.Error));
        Assert.Equal(0, _f.F.Resets);
    }
}
