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
    // The sizes worth making before they are asked for: the interface's text sizes; the two largest are rare.
    private const int LargestAhead = 64;
    private const int TableSize = 0x2030;
    private static int[]? s_codepoints;

    private readonly RaylibDevice _device;
    private readonly string? _path;
    private readonly FontRasters? _rasters;
    private readonly Face?[] _faces = new Face?[Sizes.Length];
    private Face? _fallback;

    public FontAtlas(RaylibDevice device, string? path, FontRasters? rasters = null)
    {
        _device = device;
        _path = path;
        _rasters = path is null ? null : rasters ?? Rasters(path);
    }

    /// <summary>The atlases of a font file, made as they are asked for.</summary>
    public static FontRasters Rasters(string path) => new(path, Sizes, Codepoints());

    /// <summary>The atlases of a font file, the interface's sizes started on a worker now (while the window opens).</summary>
    public static FontRasters RastersAhead(string path)
    {
        var rasters = Rasters(path);
        rasters.StartAhead(Enumerable.Range(0, Sizes.Length).Where(i => Sizes[i] <= LargestAhead).Reverse());
        return rasters;
    }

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

    // The engine's character set, as the array raylib's loader takes.
    private static int[] Codepoints() => s_codepoints ??= Engine.Font.characterSet.ToArray();

    private Face Get(float size)
    {
        int slot = Sizes.Length - 1;
        for (int i = 0; i < Sizes.Length; i++) if (Sizes[i] >= size) { slot = i; break; }
        if (_faces[slot] is { } f) return f;
        if (_rasters is not null)
        {
            if (_rasters.Take(slot) is { } r)
            {
                // What raylib's own loader does after rasterising: the atlas goes to the GPU, its pixels go.
                var font = new Raylib_cs.Font
                {
                    BaseSize = r.size, GlyphCount = r.count, GlyphPadding = FontRasters.GlyphPadding,
                    Texture = Raylib.LoadTextureFromImage(r.atlas), Recs = r.recs, Glyphs = r.glyphs,
                };
                FontRasters.Free(r, withGlyphs: false);
                if (Raylib.IsFontValid(font) && font.GlyphCount > 0)
                {
                    Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
                    return _faces[slot] = Build(font, owned: true);
                }
                Raylib.UnloadFont(font);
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

    /// <summary>The pen advance of one character at a pixel size.</summary>
    public float Advance(int codepoint, float size)
    {
        var f = Get(size);
        return Advance(f, Index(f, codepoint)) * size / f.font.BaseSize;
    }

    /// <summary>Draws laid-out glyphs (engine space: y up, <paramref name="screenHeight"/> flips it); bars use the white texture.</summary>
    public void DrawGlyphs(ReadOnlySpan<Engine.UI.UIGlyph> glyphs, int screenHeight, uint whiteTexture)
    {
        for (int k = 0; k < glyphs.Length; k++)
        {
            ref readonly var g = ref glyphs[k];
            float top = screenHeight - g.topLeft.Y;
            if (g.codepoint == Engine.UI.UIGlyph.Bar)
            {
                Quad(whiteTexture, g.topLeft.X, top, g.width, g.height, 0, 0, 1, 1, 0f, g);
                continue;
            }
            var f = Get(g.size);
            float scale = g.size / f.font.BaseSize, pad = f.font.GlyphPadding;
            int i = Index(f, g.codepoint);
            var r = f.recs[i];
            var info = f.glyphs[i];
            float tw = Math.Max(1, f.font.Texture.Width), th = Math.Max(1, f.font.Texture.Height);
            float u0 = (r.X - pad) / tw, u1 = (r.X + r.Width + pad) / tw;
            // The atlas is stored top row first: its v runs downwards.
            float v0 = (r.Y - pad) / th, v1 = (r.Y + r.Height + pad) / th;
            float x = g.topLeft.X + (info.OffsetX - pad) * scale, y = top + (info.OffsetY - pad) * scale;
            float w = (r.Width + 2 * pad) * scale, h = (r.Height + 2 * pad) * scale;
            float skew = (g.style & Engine.UI.FontStyles.Italic) != 0 ? h * 0.2f : 0f;
            Quad(f.font.Texture.Id, x, y, w, h, u0, v0, u1, v1, skew, g);
            // Faux bold: the one face drawn again a little to the right.
            if ((g.style & Engine.UI.FontStyles.Bold) != 0) Quad(f.font.Texture.Id, x + Math.Max(1f, g.size * 0.04f), y, w, h, u0, v0, u1, v1, skew, g);
        }
    }

    // A quad in raylib's top-left space; v0 is the texture row at the top edge.
    private void Quad(uint texture, float x, float y, float w, float h, float u0, float v0, float u1, float v1, float skew, in Engine.UI.UIGlyph g)
    {
        _device.NoteUITexture(texture);
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.Color4ub(g.topLeftColor.r, g.topLeftColor.g, g.topLeftColor.b, g.topLeftColor.a);
        Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex2f(x + skew, y);
        Rlgl.Color4ub(g.bottomLeftColor.r, g.bottomLeftColor.g, g.bottomLeftColor.b, g.bottomLeftColor.a);
        Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex2f(x, y + h);
        Rlgl.Color4ub(g.bottomRightColor.r, g.bottomRightColor.g, g.bottomRightColor.b, g.bottomRightColor.a);
        Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex2f(x + w, y + h);
        Rlgl.Color4ub(g.topRightColor.r, g.topRightColor.g, g.topRightColor.b, g.topRightColor.a);
        Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex2f(x + w + skew, y);
        Rlgl.End();
        Rlgl.SetTexture(0);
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
        _rasters?.Dispose();
    }
}
