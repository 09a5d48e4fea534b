namespace Critterfold;

/// <summary>What a cell names: one row, a list of rows, rows of the chart named first, a loot table, or a text.</summary>
public sealed record ChartReference(ChartReferenceKind Kind, string? Table = null, string Separator = "&");

public enum ChartReferenceKind { Row, RowList, ChartRefs, LootTable, Text }
