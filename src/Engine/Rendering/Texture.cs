namespace Critterfold.Engine;

public enum FilterMode { Point = 0, Bilinear = 1, Trilinear = 2 }
public enum TextureWrapMode { Repeat = 0, Clamp = 1, Mirror = 2 }
public enum TextureFormat { RGBA32 = 4 }

/// <summary>Base of GPU-drawable images.</summary>
public abstract class Texture : Object
{
    private FilterMode _filterMode = FilterMode.Bilinear;
    private TextureWrapMode _wrapMode = TextureWrapMode.Repeat;

    // Sampling changes reach the GPU copy like pixel changes do.
    public FilterMode filterMode { get => _filterMode; set { if (_filterMode != value) { _filterMode = value; version++; } } }
    public TextureWrapMode wrapMode { get => _wrapMode; set { if (_wrapMode != value) { _wrapMode = value; version++; } } }
    public abstract int width { get; }
    public abstract int height { get; }

    /// <summary>Bumped by Apply and resizes, so the backend re-uploads only changed textures.</summary>
    internal int version;
    /// <summary>Backend-owned GPU copy; released when the texture is destroyed.</summary>
    internal IDisposable? gpuResource;

    internal void ReleaseGpu()
    {
        gpuResource?.Dispose();
        gpuResource = null;
    }

    protected override void OnObjectDestroyed() => ReleaseGpu();
}

/// <summary>
/// An RGBA image with pixel (0, 0) at the bottom left, as texture coordinates run. Pixel edits take
/// effect on the GPU after <see cref="Apply"/>.
/// </summary>
public class Texture2D : Texture
{
    private const int MaxPixels = 8192 * 8192;

    private int _width, _height;
    private Color32[] _pixels;
    // The running host's built-in textures, made on first use.
    private sealed class BuiltIn
    {
        public Texture2D? white, black;
    }

    public Texture2D(int width, int height) : this(width, height, TextureFormat.RGBA32, false) { }

    public Texture2D(int width, int height, TextureFormat format, bool mipChain)
    {
        if (width < 0 || height < 0 || (long)width * height > MaxPixels) throw new ArgumentOutOfRangeException(nameof(width));
        _width = width;
        _height = height;
        _pixels = new Color32[width * height];
        this.format = format;
        mipmapCount = mipChain ? 1 + (int)Math.Log2(Math.Max(1, Math.Max(width, height))) : 1;
        name = "";
    }

    public override int width => _width;
    public override int height => _height;
    public TextureFormat format { get; }
    public int mipmapCount { get; }
    public bool isReadable => true;

    public static Texture2D whiteTexture { get { var b = World.Current.Get<BuiltIn>(); return b.white.IsAlive() ? b.white : b.white = Solid("white", new Color32(255, 255, 255, 255)); } }
    public static Texture2D blackTexture { get { var b = World.Current.Get<BuiltIn>(); return b.black.IsAlive() ? b.black : b.black = Solid("black", new Color32(0, 0, 0, 255)); } }

    private static Texture2D Solid(string name, Color32 c)
    {
        // Shared by the engine: a clean-up that sweeps loaded textures must leave it.
        var t = new Texture2D(4, 4) { name = name, hideFlags = HideFlags.HideAndDontSave };
        Array.Fill(t._pixels, c);
        t.Apply();
        return t;
    }

    public Color GetPixel(int x, int y) => _pixels[Index(x, y)];
    public void SetPixel(int x, int y, Color color) => _pixels[Index(x, y)] = color;
    public Color32 GetPixel32(int x, int y) => _pixels[Index(x, y)];

    public Color[] GetPixels()
    {
        var result = new Color[_pixels.Length];
        for (int i = 0; i < result.Length; i++) result[i] = _pixels[i];
        return result;
    }

    public void SetPixels(Color[] colors)
    {
        CheckLength(colors.Length);
        for (int i = 0; i < colors.Length; i++) _pixels[i] = colors[i];
    }

    public Color32[] GetPixels32() => (Color32[])_pixels.Clone();

    public void SetPixels32(Color32[] colors)
    {
        CheckLength(colors.Length);
        Array.Copy(colors, _pixels, colors.Length);
    }

    /// <summary>Marks the pixels for upload; the backend copies them once on the next draw.</summary>
    public void Apply(bool updateMipmaps = true, bool makeNoLongerReadable = false) => version++;

    public bool Reinitialize(int width, int height)
    {
        if (width < 0 || height < 0 || (long)width * height > MaxPixels) return false;
        _width = width; _height = height;
        _pixels = new Color32[width * height];
        version++;
        return true;
    }

    /// <summary>Replaces the image by a decoded PNG; false (texture unchanged) when the data is not a usable PNG.</summary>
    public bool LoadImage(byte[] data)
    {
        if (!PngCodec.TryDecode(data, out int w, out int h, out var topDown, out string? error))
        {
            Debug.LogError("Texture2D.LoadImage: " + error, this);
            return false;
        }
        _width = w; _height = h;
        _pixels = FlipRows(topDown, w, h);
        version++;
        return true;
    }

    /// <summary>A texture from a PNG file, or null (logged) when it cannot be read.</summary>
    public static Texture2D? LoadFromFile(string path)
    {
        byte[] data;
        try { data = File.ReadAllBytes(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Debug.LogError("Texture2D: cannot read " + path + ": " + ex.Message);
            return null;
        }
        var t = new Texture2D(0, 0) { name = Path.GetFileNameWithoutExtension(path) };
        return t.LoadImage(data) ? t : null;
    }

    protected override Object CreateClone()
    {
        var t = new Texture2D(_width, _height, format, mipmapCount > 1) { filterMode = filterMode, wrapMode = wrapMode };
        Array.Copy(_pixels, t._pixels, _pixels.Length);
        t.Apply();
        return t;
    }

    public byte[] EncodeToPNG() => PngCodec.Encode(_width, _height, FlipRows(_pixels, _width, _height));

    /// <summary>Pixels bottom row first, without a copy (for the backend upload).</summary>
    internal ReadOnlySpan<Color32> PixelSpan => _pixels;

    private int Index(int x, int y)
    {
        x = Math.Clamp(x, 0, Math.Max(0, _width - 1));
        y = Math.Clamp(y, 0, Math.Max(0, _height - 1));
        return y * _width + x;
    }

    private void CheckLength(int n)
    {
        if (n != _pixels.Length) throw new ArgumentException($"Expected {_pixels.Length} pixels, got {n}.");
    }

    private static Color32[] FlipRows(Color32[] src, int w, int h)
    {
        var dst = new Color32[src.Length];
        for (int y = 0; y < h; y++) Array.Copy(src, y * w, dst, (h - 1 - y) * w, w);
        return dst;
    }
}
