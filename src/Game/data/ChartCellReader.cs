using System.Globalization;
using System.Text.Json;

namespace Critterfold;

/// <summary>
/// Cell formats shared by the definition rows and the chart file readers. Numbers are always read in
/// the invariant culture; chart dates are US month-first.
/// </summary>
internal static class ChartCellReader
{
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    // Month before day, optionally with a time of day; the forms the content tool writes come first.
    private static readonly string[] UsDateForms =
    {
        "M/d/yyyy", "M/d/yyyy H:mm", "M/d/yyyy H:mm:ss",
        "M/d/yyyy h:mm tt", "M/d/yyyy h:mm:ss tt",
    };

    internal static readonly JsonSerializerOptions JsonOptions = new()
    {
        // Plain records with public fields; no type names are ever honoured.
        IncludeFields = true,
    };

    public static int ParseInt(string value) => int.Parse(value, NumberStyles.Integer, Inv);

    public static bool TryParseInt(string value, out int result) => int.TryParse(value, NumberStyles.Integer, Inv, out result);

    public static float ParseFloat(string value) => float.Parse(value, NumberStyles.Float, Inv);

    public static bool ParseBool(string value) => ParseInt(value) == 1;

    /// <summary>Three or four numbers 0-255 separated by commas, else a hexadecimal colour; empty gives <paramref name="emptyColor"/>.</summary>
    public static Color ParseColor(string text, Color emptyColor)
    {
        var parts = text.Split(',');
        if (parts.Length == 4)
            return new Color(ParseFloat(parts[0]) / 255f, ParseFloat(parts[1]) / 255f, ParseFloat(parts[2]) / 255f, ParseFloat(parts[3]) / 255f);
        if (parts.Length == 3)
            return new Color(ParseFloat(parts[0]) / 255f, ParseFloat(parts[1]) / 255f, ParseFloat(parts[2]) / 255f, 1f);
        return text.Length == 0 ? emptyColor : ColorUtils.HexToColor(text);
    }

    /// <summary>Exactly <paramref name="count"/> numbers separated by commas, else all zero; a bad part logs and reads 0.</summary>
    public static void ParseVector(string column, string value, Span<float> result)
    {
        result.Clear();
        var parts = value.Split(',');
        if (parts.Length != result.Length) return;
        for (int i = 0; i < parts.Length; i++)
        {
            if (float.TryParse(parts[i], NumberStyles.Float, Inv, out var f)) result[i] = f;
            else Dbg.LogError("!!!!!!!!!!!!!!!!!!! Errors in chart: " + column + " : " + value);
        }
    }

    public static Vector2 ParseVector2(string column, string value)
    {
        Span<float> xy = stackalloc float[2];
        ParseVector(column, value, xy);
        return new Vector2(xy[0], xy[1]);
    }

    public static Vector3 ParseVector3(string column, string value)
    {
        Span<float> xyz = stackalloc float[3];
        ParseVector(column, value, xyz);
        return new Vector3(xyz[0], xyz[1], xyz[2]);
    }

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
