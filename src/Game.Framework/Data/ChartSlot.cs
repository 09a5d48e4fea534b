namespace Critterfold;

/// <summary>One chart slot of the stores: the slot field, the chart class it holds, the database it reads,
/// the columns the game reads as something other than text and the columns that name rows or texts.</summary>
public sealed class ChartSlot
{
    public readonly string Slot;
    public readonly string ChartClass;
    public readonly string Database;
    /// <summary>Framework slots sit in the core chart store; the others in the game's.</summary>
    public readonly bool Framework;
    public readonly IReadOnlyDictionary<string, ChartColumnType> Columns;
    public readonly IReadOnlyDictionary<string, ChartReference> References;
    private readonly Type _chartType;

    public ChartSlot(string inSlot, Type inChartType, string inDatabase, bool inFramework,
        IEnumerable<(string Column, ChartColumnType Type)> inColumns, IEnumerable<(string Column, ChartReference Reference)> inReferences)
    {
        Slot = inSlot;
        _chartType = inChartType;
        ChartClass = inChartType.Name;
        Database = inDatabase;
        Framework = inFramework;
        Columns = ByColumn(inSlot, inColumns.Select(c => (c.Column, c.Type)));
        References = ByColumn(inSlot, inReferences.Select(c => (c.Column, c.Reference)));
    }

    // A column declared twice is a mistake in the declarations, not something to pick from.
    private static Dictionary<string, TValue> ByColumn<TValue>(string slot, IEnumerable<(string Column, TValue Value)> items)
    {
        var result = new Dictionary<string, TValue>(StringComparer.Ordinal);
        foreach (var (column, value) in items)
            if (!result.TryAdd(column, value))
                throw new InvalidOperationException($"The column \"{column}\" is declared twice for the chart slot {slot}.");
        return result;
    }

    /// <summary>The chart's table: its class with "ChartData" replaced by "Chart".</summary>
    public string Table => ChartDataObject.TableNameForClass(ChartClass);

    /// <summary>The chart class.</summary>
    public Type? ChartType => _chartType;
}
