namespace Critterfold;

/// <summary>
/// One row's cells by column name, read as typed values. The chart rows of the databases and the lines
/// of a chart text read through here; each says where its cells come from and which colour an empty
/// cell gives.
/// </summary>
[Serializable]
public abstract class ChartCellRow
{
    /// <summary>The cell of the column; false when the row has no such column.</summary>
    internal abstract bool TryGet(string inCategory, out string value);

    private protected abstract Color EmptyColor { get; }

    public string LoadString(string inCategory, string defaultValue = "Missing") =>
        TryGet(inCategory, out var v) ? v : defaultValue;

    /// <summary>A hexadecimal 64-bit integer; absent gives -1.</summary>
    public long LoadLong(string inCategory) =>
        TryGet(inCategory, out var v) ? NumUtil.FromHex(v) : -1;

    /// <summary>A real number with "." as separator; absent gives <paramref name="inDefault"/>.</summary>
    public float LoadFloat(string inCategory, float inDefault = -1f) =>
        TryGet(inCategory, out var v) ? ChartCellReader.ParseFloat(v) : inDefault;

    /// <summary>True only for the integer 1; absent gives <paramref name="inDefault"/>.</summary>
    public bool LoadBool(string inCategory, bool inDefault = false) =>
        TryGet(inCategory, out var v) ? ChartCellReader.ParseBool(v) : inDefault;

    /// <summary>Items separated by "&amp;"; "-1" is an empty list, absent is no list.</summary>
    public List<string>? LoadStringList(string inCategory, bool isDynamic = false) =>
        LoadStringList(inCategory, "&", isDynamic);

    public List<string>? LoadStringList(string inCategory, string inSeperator, bool isDynamic = false) =>
        TryGet(inCategory, out var v) ? ChartCellReader.SplitList(v, inSeperator, isDynamic) : null;

    /// <summary>Groups of four texts; anything but a non-zero multiple of four items gives an empty list.</summary>
    public List<List<string>> LoadColorRefList(string inCategory) =>
        TryGet(inCategory, out var v) ? ChartCellReader.SplitColorRefs(v) : new List<List<string>>();

    /// <summary>The cell as <see cref="LoadColorAsString"/> reads it; absent gives magenta.</summary>
    public Color LoadColor(string inCategory) =>
        TryGet(inCategory, out var v) ? LoadColorAsString(v) : Color.magenta;

    /// <summary>"r,g,b" or "r,g,b,a" (0-255), else a hexadecimal colour; empty gives the row kind's empty colour.</summary>
    public Color LoadColorAsString(string inString) => ChartCellValues.ParseColor(inString, EmptyColor);

    public Vector2 LoadVector2(string inCategory) =>
        TryGet(inCategory, out var v) ? ChartCellValues.ParseVector2(inCategory, v) : Vector2.Zero;

    public Vector3 LoadVector3(string inCategory) =>
        TryGet(inCategory, out var v) ? ChartCellValues.ParseVector3(inCategory, v) : Vector3.Zero;
}
