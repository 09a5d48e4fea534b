namespace Critterfold;

/// <summary>Float texts that round-trip through serialised string fields.</summary>
public static class StringSerializableUtils
{
    /// <summary>The float, 0 when the text does not parse.</summary>
    public static float MakeFloatFromString(string? inText) =>
        float.TryParse(inText, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var f) ? f : 0f;

    /// <summary>Six decimals at most, trailing zeros cut: 0 is "0", 1 is "1.0", 0.5 is ".5".</summary>
    public static string MakeStringFromFloat(float inValue)
    {
        if (inValue == 0f) return "0";
        var s = string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0:0.000000}", inValue).TrimEnd('0');
        if (s.EndsWith('.')) s += "0";
        if (s.StartsWith("0.", StringComparison.Ordinal)) s = s.TrimStart('0');
        return s;
    }
}
