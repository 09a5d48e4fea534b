namespace Critterfold;

/// <summary>
/// A chart's header: its column names and each name's position, built once when the header row is
/// read. Every row of the chart then keeps only its values, in header order, and finds a column's
/// value through this shared index instead of a map of its own.
/// </summary>
public sealed class ChartHeader
{
    private readonly string[] _names;
    private readonly Dictionary<string, int> _indexByName;
    private readonly string? _repeatedName; // the first name given twice; every row mapped onto it fails

    public ChartHeader(IReadOnlyList<string> names)
    {
        _names = new string[names.Count];
        _indexByName = new Dictionary<string, int>(names.Count, StringComparer.Ordinal);
        for (int i = 0; i < _names.Length; i++)
        {
            _names[i] = names[i];
            if (!_indexByName.TryAdd(names[i], i)) _repeatedName ??= names[i];
        }
    }

    public bool TryGetIndex(string name, out int index) => _indexByName.TryGetValue(name, out index);

    /// <summary>
    /// The row's values in header order, the same mapping as <see cref="ChartRowFormat.MapOntoHeaders(IReadOnlyList{string}, IReadOnlyList{string})"/>:
    /// values beyond the last header are ignored; fewer values than headers, or a header name given
    /// twice, fails the row.
    /// </summary>
    public string[] MapValues(List<string> values)
    {
        CheckRow(values.Count);
        if (values.Count == _names.Length) return values.ToArray();
        var row = new string[_names.Length];
        values.CopyTo(0, row, 0, row.Length);
        return row;
    }

    /// <inheritdoc cref="MapValues(List{string})"/>
    public string[] MapValues(IReadOnlyList<string> values)
    {
        CheckRow(values.Count);
        var row = new string[_names.Length];
        for (int i = 0; i < row.Length; i++) row[i] = values[i];
        return row;
    }

    /// <summary>The value of the column in a row mapped onto this header, or false when there is no such column.</summary>
    public bool TryGetValue(string[] row, string name, out string value)
    {
        if (_indexByName.TryGetValue(name, out int i)) { value = row[i]; return true; }
        value = "";
        return false;
    }

    /// <summary>A map from column name to value of a row mapped onto this header.</summary>
    public Dictionary<string, string> ToDictionary(string[] row)
    {
        var map = new Dictionary<string, string>(_names.Length, StringComparer.Ordinal);
        for (int i = 0; i < _names.Length; i++) map.Add(_names[i], row[i]);
        return map;
    }

    private void CheckRow(int valueCount)
    {
        // The same checks, in the same order and with the same messages, as the per-row map.
        if (valueCount < _names.Length)
            throw new FormatException($"The row has {valueCount} values for {_names.Length} headers.");
        if (_repeatedName != null)
            throw new FormatException($"The header name \"{_repeatedName}\" occurs twice.");
    }
}
