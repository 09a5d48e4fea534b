/*
 * Checks the text rules of ChartsStep.Build over small CSV sources written to a temporary folder.
 * WriteTexts lays down one LocalizationChart file per language from a callback, and the tests then
 * build the folder and inspect either the resulting databases or the ChartSourceException. The
 * per-language files must agree on their texts, while the system texts hold the languages as
 * columns of a single file and follow their own column rules.
 */
using Critterfold.ContentBuild.Charts;

namespace Critterfold.Tests;

public class LocalizedTextsTests : ScopedTest
{
    private static readonly string[] Languages = { "en", "fr", "de", "es", "pt", "ru" };

    private static void WriteTexts(TempFolder tmp, Func<string, string> body)
    {
        Directory.CreateDirectory(tmp["charts"]);
        foreach (var lang in Languages)
        {
            var text = body(lang);
            // An empty body means no file is written, which is how the "ru" case leaves its
            // language out.
            if (text.Length > 0) File.WriteAllText(tmp["charts/LocalizationChart." + lang + ".csv"], text);
        }
    }

    [Fact]
    public void Every_language_database_gets_its_own_texts()
    {
        using var tmp = new TempFolder();
        WriteTexts(tmp, lang => "DefID,DefName,String\n320,TIME_MINUTES,{0} " + lang + "\n");
        var dbs = ChartsStep.Build(tmp["charts"], new ChartsStepOptions());
        foreach (var lang in Languages)
        {
            var texts = dbs.Single(d => d.FileStem == "charts_localized_" + lang).Tables.Single(t => t.Name == "LocalizationChart");
            // Values[2] is the third column, String. The language suffix makes each text distinct,
            // so a mix-up between databases would show.
            Assert.Equal("{0} " + lang, texts.Rows.Single().Values[2]);
        }
    }

    /// <summary>
    /// The second item is the file the error must name: the one lacking the text. With id 3 in
    /// Portuguese alone, that is the English file, not the Portuguese one.
    /// </summary>
    public static TheoryData<string, string> Broken => new()
    {
        // German lacks the second text.
        { "de", "LocalizationChart.de.csv" },
        // Portuguese has one text more than the others.
        { "pt", "LocalizationChart.en.csv" },
        // Russian has no file at all.
        { "ru", "LocalizationChart.ru.csv" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_text_missing_in_one_language_stops_the_step(string odd, string namedFile)
    {
        using var tmp = new TempFolder();
        WriteTexts(tmp, lang =>
        {
            if (lang != odd) return "DefID,DefName,String\n1,A,a\n2,B,b\n";
            return odd switch
            {
                "de" => "DefID,DefName,String\n1,A,a\n",
                "pt" => "DefID,DefName,String\n1,A,a\n2,B,b\n3,C,c\n",
                _ => "",
            };
        });
        var error = Assert.Throws<ChartSourceException>(() => ChartsStep.Build(tmp["charts"], new ChartsStepOptions()));
        Assert.Contains(namedFile, error.Message);
    }

    /// <summary>
    /// In order: a String column beside all six languages, a missing ru column, and an empty de
    /// cell in an otherwise complete row.
    /// </summary>
    [Theory]
    [InlineData("DefID,DefName,en,fr,de,es,pt,ru,String\n2548,R,a,b,c,d,e,f,g\n", "\"String\"")]
    [InlineData("DefID,DefName,en,fr,de,es,pt\n2548,R,a,b,c,d,e\n", "\"ru\"")]
    [InlineData("DefID,DefName,en,fr,de,es,pt,ru\n2548,R,a,b,\"\",d,e,f\n", "\"de\"")]
    public void System_texts_need_every_language_column_and_no_string_column(string source, string named)
    {
        using var tmp = new TempFolder();
        Directory.CreateDirectory(tmp["charts"]);
        File.WriteAllText(tmp["charts/SystemLocalizationChart.csv"], source);
        var error = Assert.Throws<ChartSourceException>(() => ChartsStep.Build(tmp["charts"], new ChartsStepOptions()));
        Assert.Contains("SystemLocalizationChart.csv", error.Message);
        Assert.Contains(named, error.Message);
    }
}
