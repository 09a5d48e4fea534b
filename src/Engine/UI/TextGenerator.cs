/*
 * Turns text into positioned glyphs in three stages that hand over through shared lists. Parse
 * fills the styled characters and their advances per unit of size, Layout cuts them into lines for
 * one width and scale, and Emit places those lines in the rectangle and writes the glyph buffer.
 * Populate runs all the stages, with a size search in between when auto-size is on, while
 * GetPreferredValues stops after Layout. Each stage reads what the last one left, so Emit is right
 * only directly after a Layout at the same scale. One instance therefore serves one caller at a
 * time.
 */
namespace Critterfold.Engine.UI;

/// <summary>Where text sits in its rectangle.</summary>
public enum TextAnchor
{
    /// <summary>
    /// The numbers matter: Emit takes value % 3 as the column and value / 3 as the row, so
    /// MiddleRight (5) gives column 2 and row 1.
    /// </summary>
    UpperLeft = 0, UpperCenter = 1, UpperRight = 2,
    MiddleLeft = 3, MiddleCenter = 4, MiddleRight = 5,
    LowerLeft = 6, LowerCenter = 7, LowerRight = 8,
}

/// <summary>
/// Lays text out in a rectangle: markup, word wrapping (a word longer than the line breaks by
/// character), explicit breaks, alignment, and auto-size (the largest size between the bounds that
/// fits). Characters outside the font's set show as '?'. Pen advances come from the graphics device
/// (a fixed half of the size headless), so layout is the same on every host of one machine.
/// Reuses its buffers: laying out again allocates nothing once they have grown.
/// </summary>
public sealed class TextGenerator
{
    /// <summary>How far the glyph top sits below the line top per pixel of size difference (baselines line up).</summary>
    private const float Ascent = 0.8f;

    /// <summary>
    /// A half-open range of _chars. The range may end in spaces, but width leaves them out, so they
    /// don't shift centred or right-aligned text.
    /// </summary>
    private struct Line
    {
        public int start, end;
        public float width, maxSize;
    }

    private readonly List<StyledChar> _chars = new();
    private readonly List<Line> _lines = new();
    /// <summary>
    /// Runs parallel to _chars, in widths per pixel of size. Layout multiplies by size and scale,
    /// so trying another size needs no new measuring.
    /// </summary>
    private readonly List<float> _advances = new();
    internal readonly GlyphBuffer buffer = new();
    /// <summary>
    /// The string behind the current _chars, or null when they came from a span; a span's contents
    /// can't be recognised later by reference.
    /// </summary>
    private string? _parsedText;
    private TextSettings _parsedWith;

    /// <summary>The size the last layout used (the fitted size when auto-sizing).</summary>
    public float fontSizeUsed { get; private set; }
    public int lineCount => _lines.Count;
    /// <summary>Width and height of the last layout's text block.</summary>
    public Vector2 textSize { get; private set; }

    public ReadOnlySpan<UIGlyph> glyphs => buffer.glyphs;

    /// <summary>The characters of the last parse (markup removed).</summary>
    public IReadOnlyList<StyledChar> characters => _chars;

    /// <summary>Lays <paramref name="text"/> out in <paramref name="rect"/> (local space) and fills the glyphs.</summary>
    public void Populate(string text, in TextSettings settings, Rect rect)
    {
        Parse(text, settings);
        Lay(settings, rect);
    }

    /// <summary>As <see cref="Populate(string, in TextSettings, Rect)"/> for characters held elsewhere; always parsed afresh.</summary>
    public void Populate(ReadOnlySpan<char> text, in TextSettings settings, Rect rect)
    {
        Parse(text, settings);
        Lay(settings, rect);
    }

    private void Lay(in TextSettings settings, Rect rect)
    {
        float scale = 1f;
        // The search and the scale divide by fontSize, so a size of zero skips them.
        if (settings.autoSize && settings.fontSize > 0f)
        {
            // Bounds given in the wrong order are swapped, and the lower one is kept above zero.
            float lo = Math.Max(0.01f, Math.Min(settings.minSize, settings.maxSize)), hi = Math.Max(settings.minSize, settings.maxSize);
            float best = lo;
            // The upper bound is tried first because halving would only approach it. If no size
            // fits, best stays at the lower bound and the text overflows.
            if (Fits(settings, rect.size, hi / settings.fontSize)) best = hi;
            else
            {
                // Halves the range, raising lo to a size that fits and dropping hi to one that
                // doesn't. From 10 to 40, twelve halvings leave a gap of about 0.007 and end the
                // loop.
                for (int k = 0; k < 14 && hi - lo > 0.01f; k++)
                {
                    float mid = (lo + hi) * 0.5f;
                    if (Fits(settings, rect.size, mid / settings.fontSize)) { best = mid; lo = mid; }
                    else hi = mid;
                }
                // Rounds down to hundredths, not to the nearest, so the result doesn't rise above
                // the size that was tested: 17.256 becomes 17.25.
                best = MathF.Floor(best * 100f) / 100f;
            }
            scale = best / settings.fontSize;
        }
        fontSizeUsed = settings.fontSize * scale;
        // Needed even after a search, since the last size tried may have failed and its lines are
        // still in _lines.
        Layout(settings, settings.wrap ? rect.width : float.PositiveInfinity, scale);
        Emit(settings, rect, scale);
    }

    /// <summary>The unwrapped width and the height at <paramref name="width"/> (wrapping when asked) at the set size.</summary>
    public Vector2 GetPreferredValues(string text, in TextSettings settings, float width)
    {
        Parse(text, settings);
        return Measure(settings, width);
    }

    /// <summary>As <see cref="GetPreferredValues(string, in TextSettings, float)"/> for characters held elsewhere.</summary>
    public Vector2 GetPreferredValues(ReadOnlySpan<char> text, in TextSettings settings, float width)
    {
        Parse(text, settings);
        return Measure(settings, width);
    }

    /// <summary>
    /// Lays out twice when wrapping: the width comes from the unwrapped pass, the height from the
    /// wrapped one. This replaces the lines and textSize, but leaves the glyphs and fontSizeUsed of
    /// the last Populate.
    /// </summary>
    private Vector2 Measure(in TextSettings settings, float width)
    {
        Layout(settings, float.PositiveInfinity, 1f);
        float w = textSize.X;
        if (settings.wrap && float.IsFinite(width)) Layout(settings, width, 1f);
        return new Vector2(w, textSize.Y);
    }

    private void Parse(string text, in TextSettings s)
    {
        // Compares the string by reference, which is cheap; an equal string in another object is
        // parsed again. Only settings that change characters or advances count here, so a new
        // width, alignment or wrap mode reuses the parse.
        if (ReferenceEquals(text, _parsedText) && _parsedWith.richText == s.richText && _parsedWith.fontSize == s.fontSize
            && _parsedWith.fontStyle == s.fontStyle && ReferenceEquals(_parsedWith.font, s.font)) return;
        Parse(text.AsSpan(), s);
        _parsedText = text;
    }

    private void Parse(ReadOnlySpan<char> text, in TextSettings s)
    {
        RichText.Parse(text, s.richText, s.fontSize, s.fontStyle, _chars);
        var font = s.font ?? Font.systemDefault;
        _advances.Clear();
        for (int i = 0; i < _chars.Count; i++)
        {
            var c = _chars[i];
            // Line breaks and tabs are let through because Layout and the advance below handle
            // them by code point.
            if (c.codepoint != '\n' && c.codepoint != '\t' && !Font.Covers(c.codepoint))
            {
                c.codepoint = '?';
                _chars[i] = c;
            }
            // Advances at size 1, scaled later; a tab is four spaces.
            float a = c.codepoint == '\n' ? 0f : c.codepoint == '\t' ? 4f * Advance(font, ' ') : Advance(font, c.codepoint);
            _advances.Add(a);
        }
        // Clears the cached string so that a later string call can't mistake these characters for
        // its own. The string overload sets it again after this returns.
        _parsedText = null;
        _parsedWith = s;
    }

    /// <summary>
    /// Measures at size 64 and divides by it, giving the width per pixel of size. Headless this is
    /// 0.5, so a character of size 14 advances 7.
    /// </summary>
    private static float Advance(Font font, int cp) =>
        (GraphicsDevice.current is { } d ? d.GlyphAdvance(font, cp, 64f) : 32f) / 64f;

    /// <summary>
    /// Overwrites the lines and textSize with this trial. The 0.01 slack keeps rounding from
    /// rejecting an exact fit.
    /// </summary>
    private bool Fits(in TextSettings s, Vector2 size, float scale)
    {
        Layout(s, s.wrap ? size.X : float.PositiveInfinity, scale);
        return textSize.X <= size.X + 0.01f && textSize.Y <= size.Y + 0.01f;
    }

    private static bool IsSpace(int cp) => cp is ' ' or '\t';

    /// <summary>
    /// Breaks greedily in one pass. With advances of 5 and a width of 30, "aaa bbb" reaches x = 30
    /// after the second b; the third would make 35, so the line closes after the space with width
    /// 15, and the two b's already passed carry over as x = 10.
    /// </summary>
    private void Layout(in TextSettings s, float maxWidth, float scale)
    {
        _lines.Clear();
        float spacing = s.lineSpacing > 0f ? s.lineSpacing : 1f;
        int start = 0;
        float x = 0f, maxSize = 0f;
        int breakAt = -1;          // index after the last space of the line
        float widthAtBreak = 0f;   // line width before that space
        int n = _chars.Count;
        for (int i = 0; i < n; i++)
        {
            var c = _chars[i];
            float size = c.size * scale;
            if (c.codepoint == '\n')
            {
                // Counting the break's own size gives an empty line its height.
                Close(start, i, TrimmedWidth(start, i, x, scale), Math.Max(maxSize, size));
                start = i + 1; x = 0f; maxSize = 0f; breakAt = -1;
                continue;
            }
            float adv = _advances[i] * size;
            if (IsSpace(c.codepoint))
            {
                // A space never starts a new line itself; it may hang past the edge. In a run of
                // spaces the break moves behind the last one, while the width still ends at the
                // word.
                widthAtBreak = TrimmedWidth(start, i, x, scale);
                breakAt = i + 1;
                x += adv;
                maxSize = Math.Max(maxSize, size);
                continue;
            }
            // Requiring i > start leaves at least one character on each line, even when the
            // rectangle is narrower than a glyph.
            if (x + adv > maxWidth + 0.01f && i > start)
            {
                if (breakAt > start)
                {
                    Close(start, breakAt, widthAtBreak, LineMax(start, breakAt, scale));
                    start = breakAt;
                }
                else
                {
                    Close(start, i, TrimmedWidth(start, i, x, scale), LineMax(start, i, scale));
                    start = i;
                }
                breakAt = -1;
                // Characters between the break and i were already counted on the old line, so
                // their width and largest size are worked out again for the new one.
                x = Width(start, i, scale);
                maxSize = LineMax(start, i, scale);
            }
            x += adv;
            maxSize = Math.Max(maxSize, size);
        }
        // Text ending in a line break gets a last, empty line of the base size. Empty text gets no
        // line and a zero textSize.
        if (n > 0) Close(start, n, TrimmedWidth(start, n, x, scale), n > start ? Math.Max(maxSize, LineMax(start, n, scale)) : s.fontSize * scale);

        float widest = 0f, height = 0f;
        for (int i = 0; i < _lines.Count; i++)
        {
            widest = Math.Max(widest, _lines[i].width);
            float h = _lines[i].maxSize;
            // The last line adds only its own size, with no spacing below it. Emit steps down by
            // the same factors, and the two must agree for middle and lower alignment to hold.
            height += i == _lines.Count - 1 ? h : h * ScreenGraphics.LineSpacing * spacing;
        }
        textSize = new Vector2(widest, height);

        void Close(int from, int to, float width, float max)
        {
            _lines.Add(new Line { start = from, end = to, width = width, maxSize = max });
        }
    }

    private float Width(int from, int to, float scale)
    {
        float w = 0f;
        for (int i = from; i < to; i++) w += _advances[i] * _chars[i].size * scale;
        return w;
    }

    // The pen position less the spaces at the end of the line.
    private float TrimmedWidth(int from, int to, float x, float scale)
    {
        for (int k = to - 1; k >= from && IsSpace(_chars[k].codepoint); k--) x -= _advances[k] * _chars[k].size * scale;
        return Math.Max(0f, x);
    }

    private float LineMax(int from, int to, float scale)
    {
        float m = 0f;
        for (int i = from; i < to; i++) m = Math.Max(m, _chars[i].size * scale);
        return m;
    }

    private void Emit(in TextSettings s, Rect rect, float scale)
    {
        buffer.Clear();
        buffer.font = s.font ?? Font.systemDefault;
        float spacing = s.lineSpacing > 0f ? s.lineSpacing : 1f;
        int h = (int)s.alignment % 3, v = (int)s.alignment / 3;
        // The y axis points up: top is the upper edge of the first line and falls line by line.
        float top = v switch
        {
            0 => rect.yMax,
            1 => rect.center.Y + textSize.Y * 0.5f,
            _ => rect.yMin + textSize.Y,
        };
        // White leaves a colour unchanged in Mul. A gradient spans each glyph separately, and bars
        // don't take it.
        Color32 tl = Color32White, tr = Color32White, bl = Color32White, br = Color32White;
        if (s.useGradient)
        {
            tl = s.gradient.topLeft; tr = s.gradient.topRight; bl = s.gradient.bottomLeft; br = s.gradient.bottomRight;
        }
        for (int li = 0; li < _lines.Count; li++)
        {
            var line = _lines[li];
            float x = h switch
            {
                0 => rect.xMin,
                1 => rect.center.X - line.width * 0.5f,
                _ => rect.xMax - line.width,
            };
            float barStart = 0f, barSize = 0f;
            Color32 barColor = default;
            bool barOwn = false;
            FontStyles barKind = FontStyles.Normal;
            for (int i = line.start; i < line.end; i++)
            {
                var c = _chars[i];
                if (c.codepoint == '\n') continue;
                float size = c.size * scale;
                float adv = _advances[i] * size;
                var kind = c.style & (FontStyles.Underline | FontStyles.Strikethrough);
                // Ends a bar where the line kind, colour or tag changes. A change of size doesn't
                // end it; the bar then follows the largest size in the run.
                if (kind != barKind || !c.color.Equals(barColor) || c.colorTag != barOwn)
                {
                    Bars(barKind, barStart, x, top, barSize, line.maxSize, barColor, barOwn);
                    barKind = kind; barStart = x; barColor = c.color; barOwn = c.colorTag; barSize = 0f;
                }
                barSize = Math.Max(barSize, size);
                // Spaces make no glyph but still move the pen, so an underline runs on between
                // words.
                if (!IsSpace(c.codepoint))
                {
                    buffer.Add(new UIGlyph
                    {
                        codepoint = c.codepoint,
                        topLeft = new Vector2(x, top - (line.maxSize - size) * Ascent),
                        size = size,
                        width = adv,
                        height = size,
                        topLeftColor = Mul(c.color, tl), topRightColor = Mul(c.color, tr),
                        bottomLeftColor = Mul(c.color, bl), bottomRightColor = Mul(c.color, br),
                        ownColor = c.colorTag,
                        style = c.style,
                    });
                }
                x += adv;
            }
            // Stops the last bar at the trimmed width, so spaces at the line's end aren't
            // underlined.
            Bars(barKind, barStart, Math.Min(x, LineLeft(rect, h, line.width) + line.width), top, barSize, line.maxSize, barColor, barOwn);
            top -= line.maxSize * ScreenGraphics.LineSpacing * spacing;
        }
    }

    private static float LineLeft(Rect rect, int h, float width) => h switch
    {
        0 => rect.xMin,
        1 => rect.center.X - width * 0.5f,
        _ => rect.xMax - width,
    };

    /// <summary>
    /// Draws nothing for an empty run, which includes the one Emit closes at a line's first
    /// character. On a line of size 20, a run of size 10 starts 8 lower, the same drop as its
    /// glyphs, and its underline sits 9.2 below that.
    /// </summary>
    private void Bars(FontStyles kind, float x0, float x1, float lineTop, float size, float lineMax, Color32 color, bool own)
    {
        if (kind == FontStyles.Normal || x1 <= x0 || size <= 0f) return;
        // Small text keeps a bar of one pixel: size 10 would give 0.7, while size 40 gives 2.8.
        float thick = Math.Max(1f, size * 0.07f);
        float glyphTop = lineTop - (lineMax - size) * Ascent;
        if ((kind & FontStyles.Underline) != 0) AddBar(x0, glyphTop - size * 0.92f, x1 - x0, thick, color, own);
        if ((kind & FontStyles.Strikethrough) != 0) AddBar(x0, glyphTop - size * 0.5f, x1 - x0, thick, color, own);
    }

    private void AddBar(float x, float y, float w, float h, Color32 c, bool own) =>
        buffer.Add(new UIGlyph { codepoint = UIGlyph.Bar, topLeft = new Vector2(x, y), width = w, height = h, size = h, topLeftColor = c, topRightColor = c, bottomLeftColor = c, bottomRightColor = c, ownColor = own });

    private static readonly Color32 Color32White = new(255, 255, 255, 255);

    /// <summary>
    /// Multiplies as int, so the product can't overflow a byte before the division, which rounds
    /// down: 128 by 128 gives 64.
    /// </summary>
    private static Color32 Mul(Color32 a, Color32 b) =>
        new((byte)(a.r * b.r / 255), (byte)(a.g * b.g / 255), (byte)(a.b * b.b / 255), (byte)(a.a * b.a / 255));
}
