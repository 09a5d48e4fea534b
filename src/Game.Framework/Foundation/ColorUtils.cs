using System.Globalization;

namespace Critterfold;

/// <summary>A named colour.</summary>
[Serializable]
public class ColorType
{
    public string name;
    public Color color;

    public ColorType(string name, Color color)
    {
        this.name = name;
        this.color = color;
    }
}

/// <summary>Colour parsing and conversion.</summary>
public static class ColorUtils
{
    /// <summary>"RRGGBB" (further characters ignored) to an opaque colour; null or empty gives white.</summary>
    public static Color HexToColor(string? hex)
    {
        if (string.IsNullOrEmpty(hex)) return Color.white;
        if (hex.Length < 6)
            throw new FormatException("Colour \"" + hex + "\" needs six hexadecimal digits (RRGGBB)");
        return new Color(HexByte(hex, 0) / 255f, HexByte(hex, 2) / 255f, HexByte(hex, 4) / 255f, 1f);
    }

    private static byte HexByte(string hex, int at)
    {
        if (byte.TryParse(hex.AsSpan(at, 2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out byte b)) return b;
        throw new FormatException("Colour \"" + hex + "\" has no hexadecimal byte at position " + at);
    }

    public static string ColorToHex(Color32 color) => color.r.ToString("X2") + color.g.ToString("X2") + color.b.ToString("X2");

    /// <summary>The quoted text "r,g,b,a" with each channel clamped, scaled to 255 and truncated.</summary>
    public static string ColorToCSV(Color inColor) =>
        "\"" + Byte(inColor.r) + "," + Byte(inColor.g) + "," + Byte(inColor.b) + "," + Byte(inColor.a) + "\"";

    private static string Byte(float channel) => ((int)(Mathf.Clamp01(channel) * 255f)).ToString(CultureInfo.InvariantCulture);

    /// <summary>"r,g,b[,a]" in 0 to 255; any other piece count logs and gives magenta.</summary>
    public static Color CSVToColor(string inCSV)
    {
        var pieces = inCSV.Split(',');
        if (pieces.Length != 3 && pieces.Length != 4)
        {
            Dbg.LogError("Malformed Color: " + inCSV);
            return Color.magenta;
        }
        float a = pieces.Length == 4 ? Channel(pieces[3]) : 1f;
        return new Color(Channel(pieces[0]), Channel(pieces[1]), Channel(pieces[2]), a);
    }

    private static float Channel(string piece) => float.Parse(piece, NumberStyles.Float, CultureInfo.InvariantCulture) / 255f;

    public static Color FullRGBToColor(Color inColor) => FullRGBToColor(inColor.r, inColor.g, inColor.b, inColor.a);

    public static Color FullRGBToColor(float inR, float inG, float inB, float inA) => new(inR / 255f, inG / 255f, inB / 255f, inA / 255f);

    /// <summary>Hue in degrees, saturation and value in [0, 1], to byte channels.</summary>
    public static void HsvToRgb(double h, double S, double V, out int r, out int g, out int b)
    {
        // Bring the hue into [0, 360); a non-finite hue falls through to grey below.
        double H = h % 360.0;
        if (H < 0) H += 360.0;
        double R, G, B;
        if (V <= 0)
        {
            R = G = B = 0;
        }
        else if (S <= 0)
        {
            R = G = B = V;
        }
        else
        {
            double hf = H / 60.0;
            double i = Math.Floor(hf);
            double f = hf - i;
            double pv = V * (1 - S);
            double qv = V * (1 - S * f);
            double tv = V * (1 - S * (1 - f));
            switch (double.IsFinite(i) ? (int)i : int.MinValue)
            {
                case 0: case 6: R = V; G = tv; B = pv; break;
                case 1: R = qv; G = V; B = pv; break;
                case 2: R = pv; G = V; B = tv; break;
                case 3: R = pv; G = qv; B = V; break;
                case 4: R = tv; G = pv; B = V; break;
                case 5: case -1: R = V; G = pv; B = qv; break;
                default: R = G = B = V; break;
            }
        }
        r = Clamp((int)(R * 255.0));
        g = Clamp((int)(G * 255.0));
        b = Clamp((int)(B * 255.0));
    }

    private static int Clamp(int i) => i < 0 ? 0 : i > 255 ? 255 : i;
}

/// <summary>A colour as hue (degrees), saturation, lightness and alpha.</summary>
public struct HSLColor
{
    public float h;
    public float s;
    public float l;
    public float a;

    public HSLColor(float h, float s, float l, float a)
    {
        this.h = h;
        this.s = s;
        this.l = l;
        this.a = a;
    }

    public HSLColor(float h, float s, float l) : this(h, s, l, 1f) { }

    public HSLColor(Color c) => this = FromRGBA(c);

    public static HSLColor FromRGBA(Color c)
    {
        float max = MathF.Max(c.r, MathF.Max(c.g, c.b));
        float min = MathF.Min(c.r, MathF.Min(c.g, c.b));
        float l = (max + min) / 2f;
        float h = 0f, s = 0f;
        if (max != min)
        {
            float d = max - min;
            s = l > 0.5f ? d / (2f - max - min) : d / (max + min);
            float hue;
            if (c.r == max) hue = (c.g - c.b) / d;
            else if (c.g == max) hue = (c.b - c.r) / d + 2f;
            else hue = (c.r - c.g) / d + 4f;
            h = Wrap(hue * 60f);
        }
        return new HSLColor(h, s, l, c.a);
    }

    public readonly Color ToRGBA()
    {
        float m2 = l <= 0.5f ? l * (1f + s) : l + s - l * s;
        float m1 = 2f * l - m2;
        if (s == 0f) return new Color(l, l, l, a);
        return new Color(Value(m1, m2, h + 120f), Value(m1, m2, h), Value(m1, m2, h - 120f), a);
    }

    private static float Value(float n1, float n2, float hue)
    {
        hue = Wrap(hue);
        if (hue < 60f) return n1 + (n2 - n1) * hue / 60f;
        if (hue < 180f) return n2;
        if (hue < 240f) return n1 + (n2 - n1) * (240f - hue) / 60f;
        return n1;
    }

    private static float Wrap(float degrees)
    {
        float w = degrees % 360f;
        if (w < 0f) w += 360f;
        return w >= 360f ? 0f : w;
    }

    public static implicit operator HSLColor(Color c) => FromRGBA(c);

    public static implicit operator Color(HSLColor c) => c.ToRGBA();
}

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
