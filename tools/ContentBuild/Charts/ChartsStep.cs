namespace Critterfold.ContentBuild.Charts;

/// <summary>What the charts step writes and how.</summary>
public sealed record ChartsStepOptions
{
    /// <summary>Scramble ID and data cells (DBSettings "encrypted" = "true").</summary>
    public bool Scrambled { get; init; } = true;

    /// <summary>Lower-case platform name of the bundles database.</summary>
    public string Platform { get; init; } = "android";

    /// <summary>The bundles database's "useNewDb" setting.</summary>
    public bool UseNewDb { get; init; }

    /// <summary>Put after each file stem: ".db" for plain copies, ".offline.db" for the shipped ones.</summary>
    public string FileSuffix { get; init; } = ".db";
}

/// <summary>
/// The charts step: reads content/charts/&lt;Table&gt;.csv and writes charts_shared, one
/// charts_localized_&lt;lang&gt; per language and charts_bundles_&lt;platform&gt;, each holding every slot
/// table of its database (with its header row even when it has no rows) and DBSettings.
/// </summary>
public static class ChartsStep
{
    public static readonly IReadOnlyList<string> Languages = new[] { "en", "fr", "de", "es", "pt", "ru" };

    /// <summary>Columns of a table without a source.</summary>
    public static readonly IReadOnlyList<string> DefaultHeader = new[] { "DefID", "DefName" };

    private const string LocalizationTable = "LocalizationChart";

    /// <summary>Slot tables by database, in slot order.</summary>
    public static IReadOnlyList<(string Table, string Database)> SlotTables { get; } =
        ChartCatalog.All.Select(s => (s.Table, s.Database)).ToArray();

    /// <summary>Reads and checks every source of the folder and puts the databases together.</summary>
    public static IReadOnlyList<ChartDatabase> Build(string chartsFolder, ChartsStepOptions options)
    {
        var known = SlotTables.Select(t => t.Table).ToHashSet(StringComparer.Ordinal);
        var sources = new Dictionary<string, ChartTable>(StringComparer.Ordinal);          // table -> rows
        var localized = new Dictionary<string, ChartTable>(StringComparer.Ordinal);        // lang -> rows

        var files = Directory.Exists(chartsFolder)
            ? Directory.GetFiles(chartsFolder, "*.csv").OrderBy(f => f, StringComparer.Ordinal).ToArray()
            : Array.Empty<string>();
        foreach (var file in files)
        {
            var stem = Path.GetFileNameWithoutExtension(file);
            var display = Path.GetFileName(file);
            string table = stem;
            string? language = null;
            int dot = stem.IndexOf('.');
            if (dot >= 0)
            {
                table = stem[..dot];
                language = stem[(dot + 1)..];
                if (table != LocalizationTable || !Languages.Contains(language))
                    throw new ChartSourceException(display, 0, 0,
                        "only the localized texts have one source per language (" + LocalizationTable + ".<" + string.Join("|", Languages) + ">.csv)");
            }
            if (!known.Contains(table))
                throw new ChartSourceException(display, 0, 0, $"no chart slot reads a table \"{table}\"");

            var parsed = ChartSource.Read(file, table, ChartColumnTypes.For(table));
            if (language != null) localized[language] = parsed;
            else sources[table] = parsed;
        }

        CheckLocalizedTexts(localized);
        if (sources.TryGetValue(SystemTextsTable, out var systemTexts)) CheckSystemTexts(systemTexts);
        ChartReferenceCheck.Check(sources, TextIds(localized, systemTexts));

        var databases = new List<ChartDatabase>();
        databases.Add(new ChartDatabase("charts_shared", options.Scrambled, TablesOf("charts_shared", sources)));
        foreach (var lang in Languages)
        {
            var perLanguage = new Dictionary<string, ChartTable>(sources, StringComparer.Ordinal);
            if (localized.TryGetValue(lang, out var texts)) perLanguage[LocalizationTable] = texts;
            databases.Add(new ChartDatabase("charts_localized_" + lang, options.Scrambled, TablesOf("charts_localized", perLanguage)));
        }
        databases.Add(new ChartDatabase("charts_bundles_" + options.Platform.ToLowerInvariant(), options.Scrambled,
            TablesOf("charts_bundles", sources), options.UseNewDb));
        return databases;
    }

    private const string SystemTextsTable = "SystemLocalizationChart";

    private static string LocalizedFile(string language) => LocalizationTable + "." + language + ".csv";

    /// <summary>Every text ID that one language has, all six have: a missing one would read "-1" in that language.</summary>
    private static void CheckLocalizedTexts(IReadOnlyDictionary<string, ChartTable> localized)
    {
        if (localized.Count == 0) return;
        foreach (var lang in Languages)
            if (!localized.ContainsKey(lang))
                throw new ChartSourceException(LocalizedFile(lang), 0, 0,
                    "the texts of every language are needed once one language has them (found " + string.Join(", ", localized.Keys.Order(StringComparer.Ordinal).Select(LocalizedFile)) + ")");

        var idsByLanguage = Languages.ToDictionary(l => l, l => localized[l].Rows.Select(r => r.DefId).ToHashSet(StringComparer.Ordinal));
        foreach (var lang in Languages)
        {
            var table = localized[lang];
            if (!table.Header.Contains("String"))
                throw new ChartSourceException(LocalizedFile(lang), 1, 0, "a language's texts need a \"String\" column");
            foreach (var other in Languages)
            {
                if (other == lang) continue;
                var missing = idsByLanguage[other].Where(id => !idsByLanguage[lang].Contains(id)).Order(StringComparer.Ordinal).FirstOrDefault();
                if (missing != null)
                    throw new ChartSourceException(LocalizedFile(lang), 0, 0, $"the text ID \"{missing}\" of {LocalizedFile(other)} is missing here");
            }
        }
    }

    /// <summary>System texts are read by the language's column: all six are needed, and no "String" column, which would win.</summary>
    private static void CheckSystemTexts(ChartTable table)
    {
        var file = SystemTextsTable + ".csv";
        if (table.Header.Contains("String"))
            throw new ChartSourceException(file, 1, 0, "the system texts have one column per language and no \"String\" column");
        foreach (var lang in Languages)
        {
            int column = table.Header.ToList().IndexOf(lang);
            if (column < 0) throw new ChartSourceException(file, 1, 0, $"the column \"{lang}\" is missing");
            foreach (var row in table.Rows)
                if (row.Values[column].Length == 0)
                    throw new ChartSourceException(file, 0, column + 1, $"the text \"{row.DefId}\" is empty in \"{lang}\"");
        }
    }

    // After the language check every language has the same IDs, so one language's suffice.
    private static HashSet<string> TextIds(IReadOnlyDictionary<string, ChartTable> localized, ChartTable? systemTexts)
    {
        var ids = new HashSet<string>(StringComparer.Ordinal);
        if (localized.TryGetValue(Languages[0], out var texts)) ids.UnionWith(texts.Rows.Select(r => r.DefId));
        if (systemTexts != null) ids.UnionWith(systemTexts.Rows.Select(r => r.DefId));
        return ids;
    }

    private static IReadOnlyList<ChartTable> TablesOf(string database, IReadOnlyDictionary<string, ChartTable> sources) =>
        SlotTables.Where(t => t.Database == database)
            .Select(t => sources.TryGetValue(t.Table, out var found) ? found : new ChartTable(t.Table, DefaultHeader, Array.Empty<ChartRow>()))
            .ToArray();

    /// <summary>Writes the databases into the folder; returns the paths written.</summary>
    public static IReadOnlyList<string> Write(IReadOnlyList<ChartDatabase> databases, string outFolder, ChartsStepOptions options)
    {
        Directory.CreateDirectory(outFolder);
        var written = new List<string>();
        foreach (var db in databases)
        {
            var path = Path.Combine(outFolder, db.FileStem + options.FileSuffix);
            ChartDbWriter.Write(db, path);
            written.Add(path);
        }
        return written;
    }

    public static IReadOnlyList<string> Run(string chartsFolder, string outFolder, ChartsStepOptions options) =>
        Write(Build(chartsFolder, options), outFolder, options);
}

/// <summary>
/// Columns whose cells the game reads as numbers or flags, by table (from the chart catalog): a cell
/// there that is not one would fail its row at run time, so the tool refuses it.
/// </summary>
public static class ChartColumnTypes
{
    public static Func<string, ChartColumnType> For(string table) =>
        ChartCatalog.ForTable(table) is { } slot
            ? column => slot.Columns.TryGetValue(column, out var type) ? type : ChartColumnType.Text
            : _ => ChartColumnType.Text;
}
