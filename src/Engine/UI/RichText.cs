/*
 * Turns a string into a flat list of code points, each with its own size, colour and style. Parse
 * walks the text once: a noparse run is copied through, other bracketed text is offered to Tag,
 * and what remains goes to Add, which stamps it with the state of that moment. That state is
 * Parse's own counters and alpha, plus two per-thread stacks for colours and sizes that Tag pushes
 * and pops. Escape prepares text that Parse, with markup on, must show literally.
 */
using System.Globalization;

namespace Critterfold.Engine.UI;

/// <summary>
/// Turns label text into styled characters. Markup: &lt;b&gt;, &lt;i&gt;, &lt;u&gt;, &lt;s&gt;, &lt;color=#RGB[A]|#RRGGBB[AA]|name&gt;,
/// &lt;size=N|N%|+N|-N&gt; (each closed by its &lt;/name&gt;), &lt;alpha=#AA&gt; (until &lt;/alpha&gt;) and &lt;br&gt;;
/// &lt;noparse&gt;...&lt;/noparse&gt; shows its inside as written.
/// Tags nest; one left open lasts to the end; a closing tag with nothing open is dropped; anything
/// else between angle brackets is shown as written.
/// </summary>
public static class RichText
{
    /// <summary>Text between these two tags is never read as markup.</summary>
    public const string NoParse = "<noparse>", NoParseEnd = "</noparse>";

    /// <summary>The text shown exactly as written, whatever markup it holds (for texts from outside the game).</summary>
    public static string Escape(string? text)
    {
        // Null or empty gives an empty string without tags. Otherwise a closing tag is split so
        // that "</" ends one run and "noparse>" starts the next; Parse shows the two halves side
        // by side.
        if (string.IsNullOrEmpty(text)) return "";
        // A closing tag inside would end the literal run early: such a text is cut there and continued in a new run.
        return NoParse + text.Replace(NoParseEnd, "</" + NoParseEnd + NoParse + "noparse>", StringComparison.Ordinal) + NoParseEnd;
    }

    // Scratch stacks; per thread, as hosts on separate threads lay out text at once.
    [ThreadStatic] private static List<Color32>? t_colors;
    [ThreadStatic] private static List<float>? t_sizes;
    /// <summary>
    /// Created on first use, because an initializer on a ThreadStatic field would run for one
    /// thread only.
    /// </summary>
    private static List<Color32> s_colors => t_colors ??= new List<Color32>();
    private static List<float> s_sizes => t_sizes ??= new List<float>();

    /// <param name="output">Cleared, then filled.</param>
    public static void Parse(ReadOnlySpan<char> text, bool markup, float size, FontStyles style, List<StyledChar> output)
    {
        output.Clear();
        // The stacks outlive the call, so tags left open by the previous text on this thread must
        // not leak into this one.
        s_colors.Clear();
        s_sizes.Clear();
        int bold = 0, italic = 0, under = 0, strike = 0;
        // Null keeps the colour's own alpha. This is one value, not a stack, so a closing alpha
        // tag clears it however many were opened.
        byte? alpha = null;
        var white = new Color32(255, 255, 255, 255);
        for (int i = 0; i < text.Length; i++)
        {
            char ch = text[i];
            // Tested before Tag, which does not know noparse. The match is exact and
            // case-sensitive, unlike the other tag names.
            if (markup && ch == '<' && text[i..].StartsWith(NoParse, StringComparison.Ordinal))
            {
                // Everything up to the closing tag (or the end) is shown as written.
                int stop = IndexFrom(text, NoParseEnd, i + NoParse.Length);
                int end = stop < 0 ? text.Length : stop;
                for (int k = i + NoParse.Length; k < end; k++)
                {
                    int lp = text[k];
                    if (char.IsHighSurrogate(text[k]) && k + 1 < end && char.IsLowSurrogate(text[k + 1])) lp = char.ConvertToUtf32(text[k], text[++k]);
                    if (lp != '\r') Add(lp);
                }
                // Lands on the closing tag's last character, since the loop's own step moves past
                // it.
                i = stop < 0 ? text.Length : stop + NoParseEnd.Length - 1;
                continue;
            }
            if (markup && ch == '<')
            {
                int close = IndexFrom(text, ">", i + 1);
                // When Tag refuses, only the < is shown and the scan goes on at the next
                // character, so a real tag later in the same span is still found.
                if (close > i && Tag(text.Slice(i + 1, close - i - 1), ref bold, ref italic, ref under, ref strike, ref alpha, size, out bool lineBreak))
                {
                    if (lineBreak) Add('\n');
                    i = close;
                    continue;
                }
            }
            int cp = ch;
            // A surrogate pair becomes one code point, and ++i consumes its second half; a lone
            // half is passed on as it is.
            if (char.IsHighSurrogate(ch) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) cp = char.ConvertToUtf32(ch, text[++i]);
            // Dropped so that a CR LF pair yields a single line break.
            if (cp == '\r') continue;
            Add(cp);
        }

        void Add(int cp)
        {
            var s = style;
            if (bold > 0) s |= FontStyles.Bold;
            if (italic > 0) s |= FontStyles.Italic;
            if (under > 0) s |= FontStyles.Underline;
            if (strike > 0) s |= FontStyles.Strikethrough;
            float sz = s_sizes.Count > 0 ? s_sizes[^1] : size;
            var c = s_colors.Count > 0 ? s_colors[^1] : white;
            // Replaces the colour's alpha rather than multiplying it, and also covers colours
            // opened after the alpha tag.
            if (alpha is { } a) c.a = a;
            // Case mapping works on a single char, so code points above 0xFFFF keep their case.
            // LowerCase wins over the other two.
            if (cp <= 0xFFFF && (s & (FontStyles.UpperCase | FontStyles.SmallCaps | FontStyles.LowerCase)) != 0)
            {
                char chr = (char)cp;
                if ((s & FontStyles.LowerCase) != 0) cp = char.ToLowerInvariant(chr);
                else if (char.IsLower(chr))
                {
                    cp = char.ToUpperInvariant(chr);
                    // Only letters typed in lower case shrink: at size 40, "Ab" becomes A at 40
                    // and B at 32. UpperCase set as well keeps the full size.
                    if ((s & FontStyles.SmallCaps) != 0 && (s & FontStyles.UpperCase) == 0) sz *= 0.8f;
                }
            }
            output.Add(new StyledChar { codepoint = cp, size = sz, color = c, colorTag = s_colors.Count > 0, style = s });
        }
    }

    private static int IndexFrom(ReadOnlySpan<char> text, string value, int start)
    {
        int at = text[start..].IndexOf(value, StringComparison.Ordinal);
        return at < 0 ? -1 : at + start;
    }

    /// <summary>
    /// Applies one tag, given without its brackets. False means "show as written", so each branch
    /// validates before it changes any state.
    /// </summary>
    private static bool Tag(ReadOnlySpan<char> tag, ref int bold, ref int italic, ref int under, ref int strike, ref byte? alpha, float baseSize, out bool lineBreak)
    {
        lineBreak = false;
        tag = tag.Trim();
        if (tag.IsEmpty) return false;
        bool closing = tag[0] == '/';
        if (closing) tag = tag[1..].TrimStart();
        int eq = tag.IndexOf('=');
        var name = (eq >= 0 ? tag[..eq] : tag).Trim();
        var value = eq >= 0 ? Unquote(tag[(eq + 1)..].Trim()) : ReadOnlySpan<char>.Empty;
        if (closing && eq >= 0) return false;
        if (Is(name, "b")) return Count(ref bold, closing, eq);
        if (Is(name, "i")) return Count(ref italic, closing, eq);
        if (Is(name, "u")) return Count(ref under, closing, eq);
        if (Is(name, "s")) return Count(ref strike, closing, eq);
        if (Is(name, "br") || Is(name, "br/") || Is(name, "br /"))
        {
            if (closing || eq >= 0) return false;
            lineBreak = true;
            return true;
        }
        if (Is(name, "color"))
        {
            // Returns true even with an empty stack, so a stray closing tag disappears instead of
            // being shown.
            if (closing) { if (s_colors.Count > 0) s_colors.RemoveAt(s_colors.Count - 1); return true; }
            if (!TryColor(value, out var c)) return false;
            s_colors.Add(c);
            return true;
        }
        if (Is(name, "size"))
        {
            if (closing) { if (s_sizes.Count > 0) s_sizes.RemoveAt(s_sizes.Count - 1); return true; }
            // Signed sizes build on the enclosing size tag, percentages on the label's base size:
            // with base 36 inside size=20, +4 gives 24 but 50% gives 18.
            float current = s_sizes.Count > 0 ? s_sizes[^1] : baseSize;
            if (!TrySize(value, current, baseSize, out float size)) return false;
            s_sizes.Add(size);
            return true;
        }
        if (Is(name, "alpha"))
        {
            if (closing) { alpha = null; return true; }
            if (value.Length != 3 || value[0] != '#' || !byte.TryParse(value[1..], NumberStyles.HexNumber, CultureInfo.InvariantCulture, out byte a)) return false;
            alpha = a;
            return true;
        }
        return false;
    }

    private static bool Is(ReadOnlySpan<char> name, string expected) => name.Equals(expected, StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// A depth rather than a flag, so an inner closing tag does not end an outer one. It stays at
    /// zero or above, and a tag with "=" is refused.
    /// </summary>
    private static bool Count(ref int depth, bool closing, int eq)
    {
        if (eq >= 0) return false;
        if (!closing) depth++;
        else if (depth > 0) depth--;
        return true;
    }

    /// <summary>
    /// Strips one pair of matching quotes; the length check keeps a lone quote character from
    /// counting as both ends.
    /// </summary>
    private static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> v) =>
        v.Length >= 2 && (v[0] == '"' || v[0] == '\'') && v[^1] == v[0] ? v[1..^1] : v;

    private static bool TrySize(ReadOnlySpan<char> v, float current, float baseSize, out float size)
    {
        size = 0f;
        if (v.IsEmpty) return false;
        bool percent = v[^1] == '%';
        if (percent) v = v[..^1];
        else if (v.EndsWith("px", StringComparison.OrdinalIgnoreCase)) v = v[..^2];
        if (v.IsEmpty) return false;
        bool relative = v[0] is '+' or '-';
        // The sign stays in the parsed number, so adding n below serves both + and -. The finite
        // check is needed because the parser accepts NaN and infinity.
        if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out float n) || !float.IsFinite(n)) return false;
        // Percent is tested first, so "+50%" means half the base size, not an increase.
        size = percent ? baseSize * n / 100f : relative ? current + n : n;
        // A large negative step ends at 0: -50 from 36 does not go below it.
        size = Math.Clamp(size, 0f, 1000f);
        return true;
    }

    private static readonly (string name, Color32 color)[] Named =
    {
        ("white", new Color32(255, 255, 255, 255)), ("black", new Color32(0, 0, 0, 255)), ("red", new Color32(255, 0, 0, 255)),
        ("green", new Color32(0, 255, 0, 255)), ("blue", new Color32(0, 0, 255, 255)), ("yellow", new Color32(255, 255, 0, 255)),
        ("orange", new Color32(255, 128, 0, 255)), ("purple", new Color32(160, 32, 240, 255)),
    };

    /// <summary>Parses "#RGB", "#RGBA", "#RRGGBB", "#RRGGBBAA" or a colour name.</summary>
    public static bool TryColor(ReadOnlySpan<char> v, out Color32 color)
    {
        color = default;
        if (v.Length > 1 && v[0] == '#')
        {
            var hex = v[1..];
            // The digits are read as one number, then their count decides how it is split; 5 or 7
            // digits are refused.
            if (!uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint n)) return false;
            switch (hex.Length)
            {
                // F80 gives 255, 136, 0 with full alpha.
                case 3: color = new Color32(Dup(n >> 8), Dup(n >> 4), Dup(n), 255); return true;
                case 4: color = new Color32(Dup(n >> 12), Dup(n >> 8), Dup(n >> 4), Dup(n)); return true;
                case 6: color = new Color32((byte)(n >> 16), (byte)(n >> 8), (byte)n, 255); return true;
                case 8: color = new Color32((byte)(n >> 24), (byte)(n >> 16), (byte)(n >> 8), (byte)n); return true;
                default: return false;
            }
        }
        foreach (var (n, c) in Named)
        {
            if (!Is(v, n)) continue;
            color = c;
            return true;
        }
        return false;

        // Times 17 repeats the hex digit (8 becomes 0x88, 136); the mask drops the digits to its
        // left.
        static byte Dup(uint nibble) => (byte)((nibble & 0xF) * 17);
    }
}
