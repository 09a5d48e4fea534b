using System.Globalization;

namespace Critterfold;

/// <summary>
/// Amounts as the screens show them where room is short: every digit while the number has at most the given
/// count of them, else a short form with K, M or B ("25K", "1.5M", "2.1B"), never longer than four characters
/// and a sign. The short form rounds down, so it never shows more than there is.
/// </summary>
public static class NumberText
{
    private static readonly (long unit, char suffix)[] Units = { (1_000_000_000L, 'B'), (1_000_000L, 'M'), (1_000L, 'K') };

    public static string Short(int inValue, int inMaxDigits)
    {
        long magnitude = Math.Abs((long)inValue);
        if (magnitude < Pow10(inMaxDigits)) return inValue.ToString(CultureInfo.InvariantCulture);
        string sign = inValue < 0 ? "-" : "";
        foreach (var (unit, suffix) in Units)
        {
            if (magnitude < unit) continue;
            long whole = magnitude / unit;
            if (whole >= 10) return sign + whole.ToString(CultureInfo.InvariantCulture) + suffix;
            long tenth = magnitude % unit / (unit / 10);
            return sign + whole.ToString(CultureInfo.InvariantCulture) + (tenth > 0 ? "." + tenth.ToString(CultureInfo.InvariantCulture) : "") + suffix;
        }
        return inValue.ToString(CultureInfo.InvariantCulture);
    }

    private static long Pow10(int inDigits)
    {
        long p = 1;
        for (int i = 0; i < Math.Clamp(inDigits, 1, 18); i++) p *= 10;
        return p;
    }
}
