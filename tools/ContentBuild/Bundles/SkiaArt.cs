using Critterfold.Engine;
using SkiaSharp;

namespace Critterfold.ContentBuild.Bundles;

/// <summary>Drawing generated 2D art: a clear bitmap drawn into and turned into a texture, and the paints the recipes use.</summary>
public static class SkiaArt
{
    /// <summary>A clear RGBA canvas of the size, drawn into and kept as a bilinear, clamped texture.</summary>
    public static Texture2D Draw(string name, int width, int height, Action<SKCanvas> draw)
    {
        using var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            draw(canvas);
        }
        using var image = SKImage.FromBitmap(bitmap);
        using var png = image.Encode(SKEncodedImageFormat.Png, 100);
        var texture = new Texture2D(2, 2) { name = name, filterMode = FilterMode.Bilinear, wrapMode = TextureWrapMode.Clamp };
        texture.LoadImage(png.ToArray());
        return texture;
    }

    public static SKPaint Fill(SKColor c) => new() { Color = c, IsAntialias = true, Style = SKPaintStyle.Fill };

    public static SKPaint Stroke(SKColor c, float width) =>
        new() { Color = c, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = width, StrokeCap = SKStrokeCap.Round };
}
