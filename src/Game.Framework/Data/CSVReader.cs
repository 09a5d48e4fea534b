using System.Globalization;
using System.Text;

namespace Critterfold;

/// <summary>
/// Reads a chart written as comma-separated text: a header line, then one line per definition keyed
/// by the text before its first comma. A text that opens with the marker of the chart settings is
/// sealed and is opened first.
/// </summary>
public static class CSVReader<T>
{
    /// <summary>The marker that opens a sealed chart text.</summary>
    public static string Marker => ChartCryptoSettings.Current.CsvMarker;

    /// <summary>The header names and the lines by lower-case key, or nothing for a blank or short text.</summary>
    public static CSVReaderOutput? LoadCSV(string inName, string inText)
    {
        var marker = Marker;
        if (string.IsNullOrEmpty(inText) || inText.Length < marker.Length)
        {
            Dbg.LogError(inName + " chart is blank or too short! Skipping...");
            return null;
        }

        var text = inText.StartsWith(marker, StringComparison.Ordinal)
            ? ChartCellScrambler.OpenCsvText(inText.Substring(marker.Length))
            : inText;
        text = text.Replace("\r\n", "\n");

        var lines = CutLines(text);
        if (lines.Count == 0)
        {
            Dbg.LogError(inName + " chart is blank or too short! Skipping...");
            return null;
        }
        var headerNames = new List<string>(lines[0].Split(','));
        var keys = new List<string>(lines.Count - 1);
        var values = new List<string>(lines.Count - 1);
        for (int i = 1; i < lines.Count; i++)
        {
            var line = lines[i];
            int comma = line.IndexOf(',');
            if (comma < 0) throw new FormatException($"{inName}: line {i + 1} has no comma.");
            keys.Add(line.Substring(0, comma).ToLowerInvariant());
            values.Add(line.Substring(comma + 1));
        }
        return new CSVReaderOutput(headerNames, keys, values);
    }

    // Line breaks inside double quotes stay in the line; the quotes stay too.
    private static List<string> CutLines(string text)
    {
        var lines = new List<string>();
        var line = new StringBuilder();
        bool inQuote = false;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (inQuote)
            {
                line.Append(c);
                if (c == '"') inQuote = false;
            }
            else if (c == '"')
            {
                line.Append(c);
                inQuote = true;
            }
            else if (c == '\n')
            {
                lines.Add(line.ToString());
                line.Clear();
            }
            else
            {
                line.Append(c);
            }
            // The last character ends the line; after a final line break that line is empty.
            if (i == text.Length - 1) lines.Add(line.ToString());
        }
        return lines;
    }
}

/// <summary>The header names of a chart text and its lines by lower-case key.</summary>
public class CSVReaderOutput
{
    public List<string> headerNames;
    public Dictionary<string, string> defLines;

    /// <summary>Maps each key to the value at the same position; a key given twice fails.</summary>
    public CSVReaderOutput(List<string> inHeaderNames, List<string> inKeys, List<string> inValues)
    {
        headerNames = inHeaderNames;
        defLines = new Dictionary<string, string>(inKeys.Count, StringComparer.Ordinal);
        for (int i = 0; i < inKeys.Count; i++)
        {
            if (!defLines.TryAdd(inKeys[i], inValues[i]))
                throw new ArgumentException($"The key \"{inKeys[i]}\" occurs twice.");
        }
    }
}

/// <summary>Typed values of one split line of a chart text, read by column name.</summary>
[Serializable]
public class CSVReaderItemBase : ChartCellRow
{
    public Dictionary<string, int> columnNameIndex = new(StringComparer.Ordinal);
    public string[] dataArray = Array.Empty<string>();
    public string sheetKey = "";

    public void Init(Dictionary<string, int> inColumnNameIndex, string[] inDataArray)
    {
        columnNameIndex = inColumnNameIndex;
        dataArray = inDataArray;
    }

    public virtual void LoadEntry() { }

    // A column the line does not reach counts as absent.
    internal override bool TryGet(string inCategory, out string value)
    {
        if (columnNameIndex.TryGetValue(inCategory, out int i) && i >= 0 && i < dataArray.Length)
        {
            value = dataArray[i];
            return true;
        }
        value = "";
        return false;
    }

    /// <summary>A decimal integer; "manual" and an absent column give -1.</summary>
    public int LoadInt(string inCategory)
    {
        if (!TryGet(inCategory, out var v) || v == "manual") return -1;
        return ChartCellReader.ParseInt(v);
    }

    // An empty colour cell of a chart text is white.
    private protected override Color EmptyColor => Color.white;

    /// <summary>Ticks of a date in the device's culture; absent, empty or unreadable gives 0.</summary>
    public long LoadDate(string inCategory)
    {
        if (!TryGet(inCategory, out var v) || v.Length == 0) return 0;
        if (DateTime.TryParse(v, CultureInfo.CurrentCulture, DateTimeStyles.None, out var date)) return date.Ticks;
        Dbg.LogError("Invalid Date Format: " + v);
        return 0;
    }

    /// <summary>One entry per ID of the cell from the chart whose class is named; outside a running game an empty list.</summary>
    public List<T?> LoadGenericDefList<T>(string inChartName, string inCategory) where T : BaseDef
    {
        if (!Application.isPlaying) return new List<T?>();
        var ids = LoadStringList(inCategory) ?? throw ParsableDefBase.MissingColumn(inCategory);
        return ParsableDefBase.LookUpEach<T>(inChartName, ids, 0);
    }

    /// <summary>A chart class name, then IDs in it; none gives no list; outside a running game an empty list.</summary>
    public List<T?>? LoadGenericDynamicDefList<T>(string inCategory) where T : BaseDef
    {
        if (!Application.isPlaying) return new List<T?>();
        var items = LoadStringList(inCategory) ?? throw ParsableDefBase.MissingColumn(inCategory);
        if (items.Count == 0) return null;
        return ParsableDefBase.LookUpEach<T>(items[0], items, 1);
    }
}

/// <summary>Inspector marker for the editor; nothing reads it at run time.</summary>
[AttributeUsage(AttributeTargets.All)]
public sealed class ReloadCSVAttribute : Attribute { }

/// <summary>Inspector marker for the editor; nothing reads it at run time.</summary>
[AttributeUsage(AttributeTargets.All)]
public sealed class SearchCSVAttribute : Attribute { }
