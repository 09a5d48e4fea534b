using System.Globalization;

namespace Critterfold;

/// <summary>Chart cells that read as engine values: colours and vectors.</summary>
internal static class ChartCellValues
{
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>Three or four numbers 0-255 separated by commas, else a hexadecimal colour; empty gives <paramref name="emptyColor"/>.</summary>
    public static Color ParseColor(string text, Color emptyColor)
    {
        var parts = text.Split(',');
        if (parts.Length == 4) return new Color(Channel(parts[0]), Channel(parts[1]), Channel(parts[2]), Channel(parts[3]));
        if (parts.Length == 3) return new Color(Channel(parts[0]), Channel(parts[1]), Channel(parts[2]), 1f);
        return text.Length == 0 ? emptyColor : ColorUtils.HexToColor(text);
    }

    private static float Channel(string value) => ChartCellReader.ParseFloat(value) / 255f;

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
}
