using System.Numerics;
using Raylib_cs;

namespace Critterfold.Engine.Desktop;

/// <summary>
/// One font's glyph atlases, rasterised lazily at a few pixel sizes; text is drawn from the nearest
/// atlas at or above the requested size, so any size stays sharp. Glyphs: Latin-1, Latin Extended-A
/// and Cyrillic, plus the common typographic dashes and quotes.
/// </summary>
internal sealed unsafe class FontAtlas : IDisposable
{
    private static readonly int[] Sizes = { 16, 24, 32, 48, 64, 96, 128 };
    private const int TableSize = 0x2030;
    private static int[]? s_codepoints;

    private readonly RaylibDevice _device;
    private readonly string? _path;
    private readonly Face?[] _faces = new Face?[Sizes.Length];
    private Face? _fallback;

    public FontAtlas(RaylibDevice device, string? path) { _device = device; _path = path; }

    public float LineHeight(float size) => size * ScreenGraphics.LineSpacing;

    private sealed class Face
    {
        public Raylib_cs.Font font;
        public bool owned;
        public readonly int[] table = new int[TableSize];
        public Rectangle[] recs = Array.Empty<Rectangle>();
        public GlyphInfo[] glyphs = Array.Empty<GlyphInfo>();
        public int fallbackIndex;
    }

    public static int[] Codepoints()
    {
        if (s_codepoints is not null) return s_codepoints;
        var list = new List<int>();
        for (int c = 0x20; c <= 0x7E; c++) list.Add(c);
        for (int c = 0xA0; c <= 0x17F; c++) list.Add(c);   // Latin-1 supplement and Latin Extended-A
        for (int c = 0x400; c <= 0x4FF; c++) if (c < 0x483 || c > 0x489) list.Add(c); // Cyrillic, without the combining marks
        for (int c = 0x2010; c <= 0x2026; c++) list.Add(c); // dashes, quotes, bullet, ellipsis
        return s_codepoints = list.ToArray();
    }

    private Face Get(float size)
    {
        int slot = Sizes.Length - 1;
        for (int i = 0; i < Sizes.Length; i++) if (Sizes[i] >= size) { slot = i; break; }
        if (_faces[slot] is { } f) return f;
        if (_path is not null)
        {
            var cps = Codepoints();
            var font = Raylib.LoadFontEx(_path, Sizes[slot], cps, cps.Length);
            if (Raylib.IsFontValid(font) && font.GlyphCount > 0)
            {
                Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
                return _faces[slot] = Build(font, owned: true);
            }
            Debug.LogWarning("Font could not be loaded, using the built-in font: " + _path);
        }
        return _faces[slot] = _fallback ??= Build(Raylib.GetFontDefault(), owned: false);
    }

    private static Face Build(Raylib_cs.Font font, bool owned)
    {
        var face = new Face { font = font, owned = owned };
        Array.Fill(face.table, -1);
        face.recs = new Rectangle[font.GlyphCount];
        face.glyphs = new GlyphInfo[font.GlyphCount];
        for (int i = 0; i < font.GlyphCount; i++)
        {
            face.recs[i] = font.Recs[i];
            face.glyphs[i] = font.Glyphs[i];
            int cp = font.Glyphs[i].Value;
            if (cp >= 0 && cp < TableSize && face.table[cp] < 0) face.table[cp] = i;
        }
        face.fallbackIndex = face.table['?'] >= 0 ? face.table['?'] : 0;
        return face;
    }

    private static int Index(Face f, int cp) => cp >= 0 && cp < TableSize && f.table[cp] >= 0 ? f.table[cp] : f.fallbackIndex;

    private static float Advance(Face f, int i) => f.glyphs[i].AdvanceX != 0 ? f.glyphs[i].AdvanceX : f.recs[i].Width;

    /// <summary>Draws in raylib's top-left screen space.</summary>
    public void Draw(string text, Vector2 topLeft, float size, Raylib_cs.Color tint)
    {
        var f = Get(size);
        float scale = size / f.font.BaseSize, pad = f.font.GlyphPadding;
        float x = topLeft.X, y = topLeft.Y, line = LineHeight(size);
        for (int k = 0; k < text.Length; k++)
        {
            char ch = text[k];
            if (ch == '\n') { x = topLeft.X; y += line; continue; }
            int cp = ch;
            if (char.IsHighSurrogate(ch) && k + 1 < text.Length && char.IsLowSurrogate(text[k + 1])) cp = char.ConvertToUtf32(ch, text[++k]);
            int i = Index(f, cp);
            if (cp != ' ' && cp != '\t')
            {
                var r = f.recs[i];
                var g = f.glyphs[i];
                var src = new Rectangle(r.X - pad, r.Y - pad, r.Width + 2 * pad, r.Height + 2 * pad);
                var dst = new Rectangle(x + (g.OffsetX - pad) * scale, y + (g.OffsetY - pad) * scale, src.Width * scale, src.Height * scale);
                Raylib.DrawTexturePro(f.font.Texture, src, dst, Vector2.Zero, 0f, tint);
            }
            x += Advance(f, i) * scale;
        }
    }

    public Vector2 Measure(string text, float size)
    {
        var f = Get(size);
        float scale = size / f.font.BaseSize;
        float x = 0, widest = 0;
        int lines = 1;
        for (int k = 0; k < text.Length; k++)
        {
            char ch = text[k];
            if (ch == '\n') { lines++; x = 0; continue; }
            int cp = ch;
            if (char.IsHighSurrogate(ch) && k + 1 < text.Length && char.IsLowSurrogate(text[k + 1])) cp = char.ConvertToUtf32(ch, text[++k]);
            x += Advance(f, Index(f, cp)) * scale;
            if (x > widest) widest = x;
        }
        return new Vector2(widest, size + (lines - 1) * LineHeight(size));
    }

    public void Dispose()
    {
        for (int i = 0; i < _faces.Length; i++)
        {
            if (_faces[i] is { owned: true } f && _device.alive) Raylib.UnloadFont(f.font);
            _faces[i] = null;
        }
    }
}
