using System.Globalization;

namespace Critterfold;

/// <summary>Hexadecimal numbers.</summary>
public static class NumUtil
{
    /// <summary>Upper-case hexadecimal without leading zeros; a negative number as its 16 two's-complement digits.</summary>
    public static string ToHex(long number) => number.ToString("X", CultureInfo.InvariantCulture);

    /// <summary>Base-16 text (optional "0x") to a 64-bit integer; null gives 0; anything else not hexadecimal is a format error.</summary>
    public static long FromHex(string? hexNumber)
    {
        if (hexNumber == null) return 0;
        var digits = hexNumber.AsSpan();
        if (digits.StartsWith("0x", StringComparison.OrdinalIgnoreCase)) digits = digits[2..];
        if (long.TryParse(digits, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out long value)) return value;
        throw new FormatException("\"" + hexNumber + "\" is not a 64-bit hexadecimal number");
    }
}
