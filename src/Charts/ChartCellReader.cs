using System.Globalization;
using System.Text.Json;

namespace Critterfold;

/// <summary>
/// Cell formats shared by the definition rows and the chart file readers. Numbers are always read in
/// the invariant culture; chart dates are US month-first.
/// </summary>
public static class ChartCellReader
{
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    // Month before day, optionally with a time of day; the forms the content tool writes come first.
    private static readonly string[] UsDateForms =
    {
        "M/d/yyyy", "M/d/yyyy H:mm", "M/d/yyyy H:mm:ss",
        "M/d/yyyy h:mm tt", "M/d/yyyy h:mm:ss tt",
    };

    public static readonly JsonSerializerOptions JsonOptions = new()
    {
        // Plain records with public fields; no type names are ever honoured.
        IncludeFields = true,
    };

    public static int ParseInt(string value) => int.Parse(value, NumberStyles.Integer, Inv);

    public static bool TryParseInt(string value, out int result) => int.TryParse(value, NumberStyles.Integer, Inv, out result);

    public static float ParseFloat(string value) => float.Parse(value, NumberStyles.Float, Inv);

    public static bool ParseBool(string value) => ParseInt(value) == 1;

    /// <summary>A US month-first date with an optional time of day, without time-zone conversion.</summary>
    public static bool TryParseUsDate(string value, out DateTime date) =>
        DateTime.TryParseExact(value, UsDateForms, Inv, DateTimeStyles.AllowWhiteSpaces, out date);

    public static List<string> SplitList(string value, string separator, bool isDynamic)
    {
        if (value == "-1") return new List<string>();
        var items = new List<string>(value.Split(separator));
        if (isDynamic && items.Count > 0) items.RemoveAt(0);
        return items;
    }

    public static List<List<string>> SplitColorRefs(string value)
    {
        var groups = new List<List<string>>();
        if (value == "-1") return groups;
        var items = value.Split('&');
        if (items.Length == 0 || items.Length % 4 != 0) return groups;
        for (int i = 0; i < items.Length; i += 4)
            groups.Add(new List<string> { items[i], items[i + 1], items[i + 2], items[i + 3] });
        return groups;
    }
}
