/*
 * Compares the IDs written literally in the game's compiled code with the rows of the charts built
 * from the content folder. CodeNamedIds.Find scans the assemblies for IDs handed to the lookups
 * that a predicate accepts, and Missing lists those without a row. Texts must be present in each
 * language's database, settings in the shared one.
 */
using System.Reflection;
using Critterfold.ContentBuild.Charts;

namespace Critterfold.Tests.Data;

/// <summary>The texts and settings the game's code names, against the charts the content tool ships.</summary>
public sealed class CodeNamedRowsTests : ScopedTest
{
    // The framework's code and the game's on top of it both name texts and settings.
    private static readonly Assembly[] Game = [typeof(GlobalChartData).Assembly, typeof(ChartDataManager).Assembly];

    private static string RepoRoot() => RepoPaths.Root;

    private static IReadOnlyList<ChartDatabase> Shipped() =>
        ChartsStep.Build(Path.Combine(RepoRoot(), "content", "charts"), new ChartsStepOptions());

    /// <summary>
    /// Single throws when the table is absent or there twice. IDs match by exact case.
    /// </summary>
    private static HashSet<string> RowIds(ChartDatabase inDb, string inTable) =>
        inDb.Tables.Single(t => t.Name == inTable).Rows.Select(r => r.DefId).ToHashSet(StringComparer.Ordinal);

    /// <summary>
    /// Gives an empty string when nothing is missing, which the tests check by length. An ID 12
    /// passed twice by A.B gives the line "12 (A.B)".
    /// </summary>
    private static string Missing(IReadOnlyDictionary<string, List<string>> inNamed, HashSet<string> inRows) =>
        string.Join("\n", inNamed.Where(p => !inRows.Contains(p.Key)).OrderBy(p => p.Key, StringComparer.Ordinal)
            .Select(p => p.Key + " (" + string.Join(", ", p.Value.Distinct()) + ")"));

    private static bool IsTextLookup(MethodBase m) =>
        m.DeclaringType == typeof(LocalizationChartData) && m.Name is nameof(LocalizationChartData.GetString) or nameof(LocalizationChartData.Get) or nameof(LocalizationChartData.Format);

    /// <summary>
    /// Reflection reports an inherited method under the class that declares it, so GetDefWithDefID
    /// has to be matched on the generic base class and not on GlobalChartData.
    /// </summary>
    private static bool IsSettingLookup(MethodBase m) =>
        m.DeclaringType == typeof(GlobalChartData) && m.Name.EndsWith("WithDefID", StringComparison.Ordinal) && m.Name.StartsWith("Get", StringComparison.Ordinal)
        || m.DeclaringType == typeof(GlobalChartData) && m.Name.StartsWith("GetRequired", StringComparison.Ordinal)
        || m.DeclaringType == typeof(ChartDataObject<GlobalDef, GlobalChartData>) && m.Name == "GetDefWithDefID";

    [Fact]
    public void Every_text_the_code_names_is_in_the_shipped_texts_of_every_language()
    {
        var named = CodeNamedIds.Find(Game, IsTextLookup);
        // The advert errors' title and messages are named through constants; the scan must see them.
        Assert.Contains(AdsManager.LOC_UHOH, named.Keys);
        Assert.Contains(AdsManager.LOC_NOINTERNET, named.Keys);
        var languages = Shipped().Where(db => db.FileStem.StartsWith("charts_localized_", StringComparison.Ordinal)).ToList();
        // Pins the set of languages, since the loop below would pass without checking anything if
        // the filter matched no database.
        Assert.Equal(new[] { "de", "en", "es", "fr", "pt", "ru" }, languages.Select(db => db.FileStem["charts_localized_".Length..]).Order());
        foreach (var db in languages)
        {
            var missing = Missing(named, RowIds(db, "LocalizationChart"));
            Assert.True(missing.Length == 0, db.FileStem + " lacks texts the code names:\n" + missing);
        }
    }

    [Fact]
    public void Every_setting_the_code_reads_is_a_shipped_row()
    {
        var named = CodeNamedIds.Find(Game, IsSettingLookup);
        // Known IDs guard against a scan that finds nothing, for which Missing would report no
        // gaps.
        Assert.Contains(AdSettingIds.ADS_ENABLED_ANDROID, named.Keys);
        Assert.Contains(AdSettingIds.ADS_KIDOZ_SECURITYTOKEN, named.Keys);
        var shared = Shipped().Single(db => db.FileStem == "charts_shared");
        var missing = Missing(named, RowIds(shared, "GlobalChart"));
        Assert.True(missing.Length == 0, "settings the code reads but the charts lack:\n" + missing);
    }
}
