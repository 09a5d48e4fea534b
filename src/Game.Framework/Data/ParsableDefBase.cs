using System.Reflection;
using System.Text.Json;

namespace Critterfold;

/// <summary>
/// One chart row's values by column name, with one reader per cell format. A definition class reads
/// its columns with these readers in <see cref="LoadEntry"/>. A reader that fails raises to the row
/// parse, which keeps whatever was read before it.
/// </summary>
[Serializable]
public partial class ParsableDefBase : ChartCellRow
{
    /// <summary>The table name of the chart that parsed the row.</summary>
    public string parentChartName = "";

    // A parsed row keeps only its values and reads them through its chart's shared header index; a map
    // of its own is made only when someone asks for it (or sets one), and from then on it is the row.
    private Dictionary<string, string>? _headerNameToDataDict;
    private ChartHeader? _rowHeader;
    private string[]? _rowValues;

    /// <summary>The row's values by column name (exact, case-sensitive).</summary>
    public Dictionary<string, string> headerNameToDataDict
    {
        get => _headerNameToDataDict ??= _rowHeader != null
            ? _rowHeader.ToDictionary(_rowValues!)
            : new Dictionary<string, string>(StringComparer.Ordinal);
        set
        {
            _headerNameToDataDict = value;
            _rowHeader = null;
            _rowValues = null;
        }
    }

    /// <summary>Game time (s) when the chart parsed the row or last served it from its cache.</summary>
    public float lastAccessTime;

    /// <summary>Reads the row, then lets it finish with the whole row at hand.</summary>
    public virtual void Load()
    {
        LoadEntry();
        OnLoaded();
    }

    public virtual void LoadEntry() { }

    public virtual void LoadComponents() { }

    public virtual void OnLoaded() { }

    /// <summary>Makes the row's values, in the order of <paramref name="header"/>, the values read by column name.</summary>
    internal void SetRow(ChartHeader header, string[] values)
    {
        _headerNameToDataDict = null;
        _rowHeader = header;
        _rowValues = values;
    }

    /// <summary>Whether the row has the column.</summary>
    internal bool HasColumn(string inCategory) => TryGet(inCategory, out _);

    internal override bool TryGet(string inCategory, out string value)
    {
        if (_headerNameToDataDict == null && _rowHeader != null) return _rowHeader.TryGetValue(_rowValues!, inCategory, out value);
        if (_headerNameToDataDict != null && _headerNameToDataDict.TryGetValue(inCategory, out var v)) { value = v; return true; }
        value = "";
        return false;
    }

    /// <summary>A decimal integer; absent gives -1.</summary>
    public int LoadInt(string inCategory) =>
        TryGet(inCategory, out var v) ? ChartCellReader.ParseInt(v) : -1;

    // An empty colour cell of a chart row is magenta, like an absent one.
    private protected override Color EmptyColor => Color.magenta;

    /// <summary>A US month-first date; absent, empty or unreadable gives the zero date.</summary>
    public DateTime LoadDateTime(string inCategory)
    {
        if (!TryGet(inCategory, out var v) || v.Length == 0) return default;
        if (ChartCellReader.TryParseUsDate(v, out var date)) return date;
        Dbg.LogError("Invalid Date Format: " + v);
        return default;
    }

    /// <summary>The ticks of <see cref="LoadDateTime"/>; 0 means none.</summary>
    public long LoadDate(string inCategory) => LoadDateTime(inCategory).Ticks;

    /// <summary>Pairs "name#value" separated by "&amp;"; empty or "-1" is an empty list.</summary>
    public List<Tuple<string, T>> LoadTupleList<T>(string inCategory, Func<string, T> inParseFunc)
    {
        var pairs = new List<Tuple<string, T>>();
        if (!TryGet(inCategory, out var v) || v.Length == 0 || v == "-1") return pairs;
        foreach (var item in v.Split('&'))
        {
            var parts = item.Split('#');
            pairs.Add(new Tuple<string, T>(parts[0], inParseFunc(parts.Length == 2 ? parts[1] : "")));
        }
        return pairs;
    }

    /// <summary>Pairs with decimal integer values; a value that is not one reads 0.</summary>
    public List<Tuple<string, int>> LoadTupleListInt(string inCategory) =>
        LoadTupleList(inCategory, s => ChartCellReader.TryParseInt(s, out var i) ? i : 0);

    public List<Tuple<string, string>> LoadTupleListString(string inCategory) =>
        LoadTupleList(inCategory, s => s);

    /// <summary>
    /// A plain record read from a JSON cell. Absent, empty or "-1" gives nothing when
    /// <paramref name="inCanReturnNull"/>, else a new record; unreadable JSON logs and gives a new record.
    /// </summary>
    public T? LoadJSON<T>(string inCategory, bool inCanReturnNull = false) where T : class, new()
    {
        if (!TryGet(inCategory, out var v) || v.Length == 0 || v == "-1")
            return inCanReturnNull ? null : new T();
        T? result;
        try { result = JsonSerializer.Deserialize<T>(v, ChartCellReader.JsonOptions); }
        catch (JsonException) { result = null; }
        catch (NotSupportedException) { result = null; }
        if (result != null) return result;
        Dbg.LogError("Invalid JSON on LoadJSON: " + v);
        return new T();
    }

    /// <summary>Overwrites the named public fields and properties of <paramref name="inTargetObject"/> from a JSON cell.</summary>
    public void LoadJSONOverwrite<T>(string inCategory, T inTargetObject) where T : class
    {
        if (!TryGet(inCategory, out var v) || v.Length == 0 || v == "-1" || v == "undefined") return;
        try
        {
            JsonOverwrite(v, inTargetObject);
        }
        catch (Exception ex)
        {
            Dbg.LogException(ex);
            Dbg.LogError("Exception in JSON\n" + v);
        }
    }

    // ---------------------------------------------------------------- references

    internal static List<T?> LookUpEach<T>(string inChartName, List<string> inIDs, int inFirst) where T : BaseDef
    {
        var defs = new List<T?>(Math.Max(0, inIDs.Count - inFirst));
        for (int i = inFirst; i < inIDs.Count; i++)
            defs.Add(CoreChartDataManager.GenericGetDefWithDefID<T>(inChartName, inIDs[i]));
        return defs;
    }

    /// <summary>A reference holding the cell as its ID ("Missing" when absent), resolved from this row on first read.</summary>
    public LazyDef<T> LoadLazyDef<T, U>(string inCategory) where T : BaseDef where U : ChartDataObject =>
        new(LoadString(inCategory, "Missing"), _ => LoadGenericDef<T, U>(inCategory));

    /// <summary>References holding the cell's IDs (none when absent), resolved from this row on first read.</summary>
    public LazyDefList<T> LoadLazyDefList<T, U>(string inCategory) where T : BaseDef where U : ChartDataObject =>
        new(LoadStringList(inCategory), ids => ids == null || ids.Count == 0 ? new List<T>() : LoadGenericDefList<T, U>(inCategory));

    internal static KeyNotFoundException MissingColumn(string inCategory) =>
        new("The row has no column \"" + inCategory + "\".");

    // Each member named in the document is replaced; the others keep their values.
    internal static void JsonOverwrite(string json, object target)
    {
        ArgumentNullException.ThrowIfNull(target);
        using var doc = JsonDocument.Parse(json);
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
            throw new JsonException("The JSON text is not an object.");
        var type = target.GetType();
        foreach (var entry in doc.RootElement.EnumerateObject())
        {
            var field = type.GetField(entry.Name, BindingFlags.Public | BindingFlags.Instance);
            if (field != null && !field.IsInitOnly && !field.IsLiteral)
            {
                field.SetValue(target, entry.Value.Deserialize(field.FieldType, ChartCellReader.JsonOptions));
                continue;
            }
            var prop = type.GetProperty(entry.Name, BindingFlags.Public | BindingFlags.Instance);
            if (prop?.SetMethod is { IsPublic: true } && prop.GetIndexParameters().Length == 0)
                prop.SetValue(target, entry.Value.Deserialize(prop.PropertyType, ChartCellReader.JsonOptions));
        }
    }
}
