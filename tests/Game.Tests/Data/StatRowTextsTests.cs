/*
 * Measures the real stat row's labels with each shipped stat's texts, so a translation or value
 * that is too long fails before it reaches the screen. The test starts the charts in one language,
 * creates a single row from the window recipe's template, then puts each name and each level's
 * value into it in turn. AssertFits does the measuring, and the row is reused for all stats.
 */
using Critterfold.ContentBuild.Bundles.Recipes.Windows;
using Critterfold.ContentBuild.Charts;

namespace Critterfold.Tests.Data;

/// <summary>Every shipped stat's name and value, in every language, fits its place in the stat row.</summary>
public sealed class StatRowTextsTests : IDisposable
{
    private readonly ContentChartsFixture _f = new();

    public void Dispose() => _f.Dispose();

    private static string RepoRoot() => RepoPaths.Root;

    // Name and value each keep to one line and never run out of their places.
    private static void AssertFits(QFRichTextLabel inLabel, string inText, int inMaxLines)
    {
        // The label is reused, so the layout is rebuilt at once; the sizes read below must belong
        // to this text and not to the one before.
        inLabel.text = inText;
        inLabel.ForceMeshUpdate();
        var rect = inLabel.rectTransform.rect;
        var info = inLabel.textInfo;
        // Allows half a unit for rounding: in a place 200 wide, 200.5 fits and 200.6 does not. The
        // message gives the text, font size and space, which is enough to see what to shorten.
        Assert.True(info.lineCount <= inMaxLines && info.textSize.X <= rect.width + 0.5f && info.textSize.Y <= rect.height + 0.5f,
            $"\"{inText}\" takes {info.lineCount} line(s), {info.textSize} at {info.fontSizeUsed} in {rect.width}x{rect.height}");
    }

    [Theory]
    [InlineData(SystemLanguage.English)]
    [InlineData(SystemLanguage.French)]
    [InlineData(SystemLanguage.German)]
    [InlineData(SystemLanguage.Spanish)]
    [InlineData(SystemLanguage.Portuguese)]
    [InlineData(SystemLanguage.Russian)]
    public void Every_stat_name_and_value_fits_the_row_in_every_language(SystemLanguage language)
    {
        using var scope = new LanguageScope(language, SystemLanguage.English, SystemLanguage.French, SystemLanguage.German,
            SystemLanguage.Spanish, SystemLanguage.Portuguese, SystemLanguage.Russian);
        var charts = Path.Combine(RepoRoot(), "content", "charts");
        _f.WriteBuilt(ChartsStep.Build(charts, new ChartsStepOptions()));
        _f.Start();
        // The row's upgrade sound is ticked by the audio manager the game always has.
        StandInManagers.Provide(typeof(CoreAudioManager));

        var row = Object.Instantiate(ResultsWindowsRecipe.StatRowTemplate()).GetComponent<UI_PimboStatItem>()!;
        // Takes the IDs from the source file, not from the built chart, so a row lost in the build
        // is still looked up. The header line is skipped and the ID is whatever stands before the
        // first comma.
        var ids = File.ReadLines(Path.Combine(charts, "PimboStatChart.csv")).Skip(1).Select(l => l.Split(',')[0]).Where(id => id.Length > 0).ToList();
        // With no IDs the loop would check nothing and still pass.
        Assert.NotEmpty(ids);
        foreach (var id in ids)
        {
            var stat = new PimboStat(PimboStatChartData.GetDefWithDefID(id, true)!);
            // Comes before the measuring because a blank text or "-1" would fit easily.
            Assert.False(string.IsNullOrWhiteSpace(stat.LocalizedText) || stat.LocalizedText == "-1", "stat " + id + " has no name");
            AssertFits(row._headerText!, stat.LocalizedText, 1);
            // Tries each level from 1 to the top, since the longest text need not belong to the
            // highest level.
            for (int level = 1; level <= PimboStat.MaxLevel; level++) AssertFits(row._valueText!, stat.GetValueTextAtLevel(level), 1);
        }
    }
}
