namespace Critterfold.ContentBuild.Charts;

/// <summary>
/// The content definitions' references by table: which cells name rows of other tables or texts, as
/// the definition classes declare them (the column types are the chart catalog's too).
/// </summary>
public static class ContentColumns
{
    public static readonly IReadOnlyDictionary<string, Dictionary<string, ChartReference>> References =
        ChartCatalog.All.Where(s => s.References.Count > 0)
            .ToDictionary(s => s.Table, s => new Dictionary<string, ChartReference>(s.References, StringComparer.Ordinal), StringComparer.Ordinal);
}

/// <summary>
/// The cross-table check: every reference names an existing row of the right table, every chart-named
/// list starts with a chart class whose table has the rows, every loot entry is a reward with a whole
/// weight, and every text ID is a localized or a system text. A broken one stops the build with its
/// file, line and column.
/// </summary>
public static class ChartReferenceCheck
{
    public static void Check(IReadOnlyDictionary<string, ChartTable> sources, ISet<string> textIds)
    {
        var ids = sources.ToDictionary(s => s.Key, s => s.Value.Rows.Select(r => r.DefId).ToHashSet(StringComparer.Ordinal), StringComparer.Ordinal);
        var tableOfClass = ChartDataManager.SlotChartClasses.ToDictionary(c => c, ChartDataObject.TableNameForClass, StringComparer.Ordinal);

        foreach (var (tableName, table) in sources.OrderBy(s => s.Key, StringComparer.Ordinal))
        {
            if (!ContentColumns.References.TryGetValue(tableName, out var columns)) continue;
            var file = tableName + ".csv";
            for (int c = 0; c < table.Header.Count; c++)
            {
                if (!columns.TryGetValue(table.Header[c], out var reference)) continue;
                for (int r = 0; r < table.Rows.Count; r++)
                {
                    var problem = Problem(table.Rows[r].Values[c], reference, ids, tableOfClass, textIds);
                    // Each row is one line after the header.
                    if (problem != null) throw new ChartSourceException(file, r + 2, c + 1, $"column \"{table.Header[c]}\": {problem}");
                }
            }
        }
    }

    private static bool IsNone(string value) => value.Length == 0 || value == "-1";

    private static string? Missing(string id, string table, IReadOnlyDictionary<string, HashSet<string>> ids) =>
        ids.TryGetValue(table, out var rows) && rows.Contains(id) ? null : $"\"{id}\" names no row of {table}";

    private static string? Problem(string value, ChartReference reference, IReadOnlyDictionary<string, HashSet<string>> ids,
        IReadOnlyDictionary<string, string> tableOfClass, ISet<string> textIds)
    {
        if (IsNone(value)) return null;
        switch (reference.Kind)
        {
            case ChartReferenceKind.Text:
                return textIds.Contains(value) ? null : $"the text \"{value}\" is neither a localized nor a system text";
            case ChartReferenceKind.Row:
                return Missing(value, reference.Table!, ids);
            case ChartReferenceKind.RowList:
                foreach (var id in value.Split(reference.Separator))
                {
                    if (id.Length == 0) return "the list has an empty item";
                    if (Missing(id, reference.Table!, ids) is { } p) return p;
                }
                return null;
            case ChartReferenceKind.ChartRefs:
            {
                var items = value.Split('&');
                if (!tableOfClass.TryGetValue(items[0], out var table))
                    return $"the list must start with the chart class of its rows (such as \"VehicleChartData\"), not \"{items[0]}\"";
                for (int i = 1; i < items.Length; i++)
                    if (Missing(items[i], table, ids) is { } p) return p;
                return null;
            }
            case ChartReferenceKind.LootTable:
                foreach (var item in value.Split('&'))
                {
                    var parts = item.Split('#');
                    if (parts.Length != 2 || !ChartCellReader.TryParseInt(parts[1], out _))
                        return $"the loot entry \"{item}\" must be a reward ID, \"#\" and a whole weight";
                    if (Missing(parts[0], reference.Table!, ids) is { } p) return p;
                }
                return null;
            default:
                return null;
        }
    }
}
