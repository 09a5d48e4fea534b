/*
 * Converts colours between float channels in 0 to 1, hex text, comma-separated text and
 * hue/saturation/value. The methods are static and keep no state. Text is parsed and channel
 * numbers are written with the invariant culture, so results do not change with the device's
 * locale. Bad hex digits throw, while a wrong number of comma-separated pieces is logged and gives
 * a visible colour.
 */
using System.Globalization;

namespace Critterfold;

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
        // AllowHexSpecifier permits neither sign nor white space, so a leading "#" fails here:
        // "#F" is no byte.
        if (byte.TryParse(hex.AsSpan(at, 2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out byte b)) return b;
        throw new FormatException("Colour \"" + hex + "\" has no hexadecimal byte at position " + at);
    }

    /// <summary>
    /// Alpha is dropped, so a translucent colour comes back opaque through HexToColor.
    /// </summary>
    public static string ColorToHex(Color32 color) => color.r.ToString("X2") + color.g.ToString("X2") + color.b.ToString("X2");

    /// <summary>The quoted text "r,g,b,a" with each channel clamped, scaled to 255 and truncated.</summary>
    public static string ColorToCSV(Color inColor) =>
        "\"" + Byte(inColor.r) + "," + Byte(inColor.g) + "," + Byte(inColor.b) + "," + Byte(inColor.a) + "\"";

    /// <summary>
    /// The cast truncates: 0.5 becomes 127.5 and is written as 127.
    /// </summary>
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

    /// <summary>
    /// Throws on text that is not a number, such as a piece still carrying ColorToCSV's quote.
    /// Values above 255 are not clamped.
    /// </summary>
    private static float Channel(string piece) => float.Parse(piece, NumberStyles.Float, CultureInfo.InvariantCulture) / 255f;

    public static Color FullRGBToColor(Color inColor) => FullRGBToColor(inColor.r, inColor.g, inColor.b, inColor.a);

    /// <summary>
    /// Alpha is on the 0 to 255 scale too, so opaque is 255, not 1.
    /// </summary>
    public static Color FullRGBToColor(float inR, float inG, float inB, float inA) => new(inR / 255f, inG / 255f, inB / 255f, inA / 255f);

    /// <summary>Hue in degrees, saturation and value in [0, 1], to byte channels.</summary>
    public static void HsvToRgb(double h, double S, double V, out int r, out int g, out int b)
    {
        // Bring the hue into [0, 360); a non-finite hue falls through to grey below.
        double H = h % 360.0;
        // The remainder keeps the sign of the hue, so -90 arrives as -90 and becomes 270. A tiny
        // negative hue can round to exactly 360, which is why sector 6 is handled like sector 0.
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
            // Each sector spans 60 degrees and f is the position inside it. Hue 90 with S = V = 1
            // gives i = 1, f = 0.5, pv = 0, qv = 0.5, hence 127, 255, 0.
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
        // Saturation or value above 1 can push a channel outside the byte range, so clamping
        // follows the scaling.
        r = Clamp((int)(R * 255.0));
        g = Clamp((int)(G * 255.0));
        b = Clamp((int)(B * 255.0));
    }

    private static int Clamp(int i) => i < 0 ? 0 : i > 255 ? 255 : i;
}
