using Critterfold.Engine;
using SkiaSharp;

namespace Critterfold.ContentBuild.Bundles.Recipes;

/// <summary>Turns a picture drawn with SkiaSharp into a texture, through PNG as the bundles store it.</summary>
public static class SkiaTexture
{
    public static Texture2D FromBitmap(SKBitmap bitmap, string name, TextureWrapMode wrap)
    {
        using var image = SKImage.FromBitmap(bitmap);
        using var png = image.Encode(SKEncodedImageFormat.Png, 100);
        var texture = new Texture2D(2, 2) { name = name, filterMode = FilterMode.Bilinear, wrapMode = wrap };
        texture.LoadImage(png.ToArray());
        return texture;
    }
}
