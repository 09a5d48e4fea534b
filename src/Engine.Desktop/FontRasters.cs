using Raylib_cs;

namespace Critterfold.Engine.Desktop;

/// <summary>
/// One font file's glyph atlases as pixels, one per atlas size, made on a worker (rasterising is plain CPU work:
/// no GL), so the main thread only uploads each atlas when its size is first drawn. Each size is made once, by the
/// worker or by the first draw that needs it before the worker got to it; that draw waits for a size in progress.
/// </summary>
internal sealed unsafe class FontRasters : IDisposable
{
    /// <summary>The glyphs and atlas pixels of one size, as raylib's font loader makes them.</summary>
    public sealed class Raster
    {
        public GlyphInfo* glyphs;
        public Rectangle* recs;
        public Image atlas;
        public int count, size;
    }

    // The padding raylib's own TrueType loader gives each glyph.
    public const int GlyphPadding = 4;

    private readonly string _path;
    private readonly int[] _codepoints;
    private readonly Lazy<Raster?>[] _slots;
    private readonly bool[] _taken;
    private Task? _worker;
    private volatile bool _disposed;

    public FontRasters(string path, int[] sizes, int[] codepoints)
    {
        _path = path;
        _codepoints = codepoints;
        _slots = new Lazy<Raster?>[sizes.Length];
        _taken = new bool[sizes.Length];
        for (int i = 0; i < sizes.Length; i++)
        {
            int size = sizes[i];
            _slots[i] = new Lazy<Raster?>(() => Rasterise(size), LazyThreadSafetyMode.ExecutionAndPublication);
        }
    }

    /// <summary>Starts making the atlases of the given slots on a worker, in that order.</summary>
    public void StartAhead(IEnumerable<int> slots)
    {
        var order = slots.ToArray();
        _worker = Task.Run(() =>
        {
            foreach (int slot in order)
            {
                // Disposed: the size in hand is finished, no other is begun.
                if (_disposed) return;
                _ = _slots[slot].Value;
            }
        });
    }

    /// <summary>The slot's atlas, made now or waited for; null when the file could not be read as a font. Taken once.</summary>
    public Raster? Take(int slot)
    {
        _taken[slot] = true;
        return _slots[slot].Value;
    }

    private Raster? Rasterise(int size)
    {
        byte[] file;
        try { file = File.ReadAllBytes(_path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        fixed (byte* data = file)
        fixed (int* cps = _codepoints)
        {
            var glyphs = Raylib.LoadFontData(data, file.Length, size, cps, _codepoints.Length, FontType.Default);
            if (glyphs == null) return null;
            Rectangle* recs = null;
            var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, _codepoints.Length, size, GlyphPadding, 0);
            return new Raster { glyphs = glyphs, recs = recs, atlas = atlas, count = _codepoints.Length, size = size };
        }
    }

    /// <summary>Frees what is still held as pixels: its own atlas images and the sizes made ahead that nothing drew.</summary>
    public static void Free(Raster r, bool withGlyphs)
    {
        Raylib.UnloadImage(r.atlas);
        if (!withGlyphs) return;
        Raylib.UnloadFontData(r.glyphs, r.count);
        Raylib.MemFree(r.recs);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        // The worker finishes the size it is on; what it made and no draw took goes back.
        _worker?.Wait();
        for (int i = 0; i < _slots.Length; i++)
            if (!_taken[i] && _slots[i].IsValueCreated && _slots[i].Value is { } r) Free(r, withGlyphs: true);
    }
}
