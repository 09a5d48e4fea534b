/*
 * Converts colours between RGBA and hue, saturation and lightness, with implicit operators both
 * ways. FromRGBA and ToRGBA do the work, and both keep hues in [0, 360) through Wrap; alpha passes
 * through unchanged.
 */
namespace Critterfold;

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
        // Greys skip this block, which avoids dividing by zero and leaves hue and saturation at 0.
        if (max != min)
        {
            float d = max - min;
            s = l > 0.5f ? d / (2f - max - min) : d / (max + min);
            float hue;
            if (c.r == max) hue = (c.g - c.b) / d;
            else if (c.g == max) hue = (c.b - c.r) / d + 2f;
            else hue = (c.r - c.g) / d + 4f;
            // For (1, 0, 0.5) hue is -0.5, so -30 degrees wraps to 330.
            h = Wrap(hue * 60f);
        }
        return new HSLColor(h, s, l, c.a);
    }

    public readonly Color ToRGBA()
    {
        // Pure red (h 0, s 1, l 0.5) gives m2 = 1 and m1 = 0; hues 120, 0 and 240 then yield 1, 0,
        // 0.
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
        // A tiny negative angle plus 360 can round to exactly 360, which must become 0.
        return w >= 360f ? 0f : w;
    }

    public static implicit operator HSLColor(Color c) => FromRGBA(c);

    public static implicit operator Color(HSLColor c) => c.ToRGBA();
}
