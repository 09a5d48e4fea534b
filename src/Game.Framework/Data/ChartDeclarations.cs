namespace Critterfold;

/// <summary>Puts a chart class in the chart store's slot field of that name; the stores' fields give the order.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class ChartSlotAttribute(string slot) : Attribute
{
    public string Slot { get; } = slot;

    /// <summary>The database the chart reads.</summary>
    public string Database { get; set; } = ChartCatalog.Shared;
}

/// <summary>A column a definition reads as something other than text; a derived definition reads its base's too.</summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true, Inherited = true)]
public sealed class ChartColumnAttribute(string column, ChartColumnType type) : Attribute
{
    public string Column { get; } = column;
    public ChartColumnType Type { get; } = type;
}

/// <summary>A column whose cells name rows of a table (or texts); the content tool refuses a name that has none.</summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true, Inherited = true)]
public sealed class ChartRefAttribute(string column, ChartReferenceKind kind, string? table = null) : Attribute
{
    public string Column { get; } = column;
    public ChartReference Reference { get; } = new(kind, table);
}
