using Critterfold.Engine;
using SkiaSharp;

namespace Critterfold.ContentBuild.Bundles.Recipes.Track;

/// <summary>
/// The track's drawn textures: the three ground kinds, the journey sign faces and the letter badges.
/// Ground textures span the strip's width across u (left border to right border) and repeat along v.
/// </summary>
public static class TrackTextures
{
    private static readonly SKColor Ink = new(0x2E, 0x2A, 0x4F);

    /// <summary>The lanes' centres across the strip, as fractions of its width.</summary>
    public static readonly float[] LaneCentres = { 0.25f, 0.5f, 0.75f };

    /// <summary>A path of three lighter lanes with dashed edges between borders of the art set's ground colour.</summary>
    public static Texture2D Path(string name, int border, int path, int lane) => Draw(name, 256, 256, (c, w, h) =>
    {
        c.Clear(Sk(border));
        using var pathPaint = Fill(Sk(path));
        c.DrawRect(w * 0.12f, 0, w * 0.76f, h, pathPaint);
        using var lanePaint = Fill(Sk(lane));
        foreach (float u in LaneCentres) c.DrawRoundRect(u * w - w * 0.095f, -8, w * 0.19f, h + 16, 18, 18, lanePaint);
        using var dash = Stroke(Sk(0xFFFFFF, 0xC0), 5f);
        foreach (float u in new[] { 0.375f, 0.625f })
            for (float y = 16; y < h; y += 64) c.DrawLine(u * w, y, u * w, y + 32, dash);
        // Tufts along the borders, so the edge of the path reads at a glance.
        using var tuft = Fill(Sk(Mix(border, 0xFFFFFF, 0.25f)));
        for (int i = 0; i < 8; i++)
        {
            c.DrawCircle(w * 0.06f, i * 32 + 16, 7, tuft);
            c.DrawCircle(w * 0.94f, i * 32 + 4, 7, tuft);
        }
    }, repeat: true);

    /// <summary>Warm planks across the track, with darker gaps and round nail heads.</summary>
    public static Texture2D Boardwalk(string name, int wood) => Draw(name, 256, 256, (c, w, h) =>
    {
        c.Clear(Sk(Mix(wood, 0x000000, 0.35f)));
        using var plank = Fill(Sk(wood));
        using var light = Fill(Sk(Mix(wood, 0xFFFFFF, 0.2f)));
        using var nail = Fill(Sk(Mix(wood, 0x000000, 0.5f)));
        for (int i = 0; i < 4; i++)
        {
            float y = i * 64 + 4;
            c.DrawRoundRect(w * 0.1f, y, w * 0.8f, 56, 10, 10, i % 2 == 0 ? plank : light);
            c.DrawCircle(w * 0.16f, y + 28, 4, nail);
            c.DrawCircle(w * 0.84f, y + 28, 4, nail);
        }
    }, repeat: true);

    /// <summary>Bright water with soft ripples, so a child sees at once that the lane is not ground.</summary>
    public static Texture2D Water(string name, int water) => Draw(name, 256, 256, (c, w, h) =>
    {
        c.Clear(Sk(water));
        using var ripple = Stroke(Sk(0xFFFFFF, 0x90), 6f);
        for (int row = 0; row < 4; row++)
            for (int col = 0; col < 4; col++)
            {
                float x = col * 64 + (row % 2) * 32 + 8, y = row * 64 + 24;
                using var path = new SKPath();
                path.MoveTo(x, y);
                path.QuadTo(x + 12, y - 10, x + 24, y);
                path.QuadTo(x + 36, y + 10, x + 48, y);
                c.DrawPath(path, ripple);
            }
    }, repeat: true);

    /// <summary>A journey sign face: a cream board with the location's number, large.</summary>
    public static Texture2D SignFace(int number) => Draw("JourneySign_" + number, 128, 128, (c, w, h) =>
    {
        c.Clear(SKColors.Transparent);
        using var board = Fill(new SKColor(0xFF, 0xF3, 0xD6));
        using var rim = Stroke(new SKColor(0xB5, 0x65, 0x1D), 8f);
        var r = new SKRect(6, 6, w - 6, h - 6);
        c.DrawRoundRect(r, 24, 24, board);
        c.DrawRoundRect(r, 24, 24, rim);
        Text(c, number.ToString(System.Globalization.CultureInfo.InvariantCulture), w / 2f, h / 2f, number < 10 ? 84 : 68, Ink);
    });

    /// <summary>A letter badge: a round white face with a bold letter in the letter's own colour.</summary>
    public static Texture2D LetterFace(char letter, int colour) => Draw("Letter_" + letter, 128, 128, (c, w, h) =>
    {
        c.Clear(SKColors.Transparent);
        using var face = Fill(SKColors.White);
        using var rim = Stroke(Sk(colour), 10f);
        c.DrawCircle(w / 2f, h / 2f, w / 2f - 8, face);
        c.DrawCircle(w / 2f, h / 2f, w / 2f - 8, rim);
        Text(c, letter.ToString(), w / 2f, h / 2f, 80, Sk(colour));
    });

    /// <summary>A sun's face: a warm gold disc with a pale inner ring, two eyes and a smile, on the caps of the sun model.</summary>
    public static Texture2D SunFace() => Draw("SunFace", 128, 128, (c, w, h) =>
    {
        c.Clear(Sk(0xFFC933));
        using var ring = Stroke(Sk(0xFFF3B0), 7f);
        c.DrawCircle(w / 2f, h / 2f, w * 0.36f, ring);
        using var ink = Fill(Sk(0xB86E00));
        c.DrawCircle(w * 0.39f, h * 0.42f, w * 0.055f, ink);
        c.DrawCircle(w * 0.61f, h * 0.42f, w * 0.055f, ink);
        using var smile = Stroke(Sk(0xB86E00), 6f);
        smile.StrokeCap = SKStrokeCap.Round;
        c.DrawArc(new SKRect(w * 0.34f, h * 0.40f, w * 0.66f, h * 0.68f), 25, 130, false, smile);
    });

    /// <summary>The halo behind a sun: pale yellow, bright in the middle and clear at the rim.</summary>
    public static Texture2D SunGlow() => Draw("SunGlow", 64, 64, (c, w, h) =>
    {
        c.Clear(SKColors.Transparent);
        using var shader = SKShader.CreateRadialGradient(new SKPoint(w / 2f, h / 2f), w / 2f,
            new[] { Sk(0xFFF3B0, 0xE0), Sk(0xFFF3B0, 0x70), Sk(0xFFF3B0, 0) }, new[] { 0f, 0.5f, 1f }, SKShaderTileMode.Clamp);
        using var paint = new SKPaint { Shader = shader, IsAntialias = true };
        c.DrawCircle(w / 2f, h / 2f, w / 2f, paint);
    });

    /// <summary>A soft round shadow, dark in the middle and clear at the rim, in the cool shadow tint.</summary>
    public static Texture2D BlobShadow() => Draw("BlobShadow", 64, 64, (c, w, h) =>
    {
        c.Clear(SKColors.Transparent);
        using var shader = SKShader.CreateRadialGradient(new SKPoint(w / 2f, h / 2f), w / 2f,
            new[] { new SKColor(0x5A, 0x6F, 0xB0, 0xB0), new SKColor(0x5A, 0x6F, 0xB0, 0x60), new SKColor(0x5A, 0x6F, 0xB0, 0) }, new[] { 0f, 0.55f, 1f }, SKShaderTileMode.Clamp);
        using var paint = new SKPaint { Shader = shader, IsAntialias = true };
        c.DrawCircle(w / 2f, h / 2f, w / 2f, paint);
    });

    private static void Text(SKCanvas c, string text, float x, float y, float size, SKColor colour)
    {
        using var typeface = SKTypeface.FromFamilyName("DejaVu Sans", SKFontStyleWeight.Bold, SKFontStyleWidth.Normal, SKFontStyleSlant.Upright) ?? SKTypeface.Default;
        using var font = new SKFont(typeface, size);
        using var paint = Fill(colour);
        font.MeasureText(text, out var bounds, paint);
        // Centred on its ink, not on its advance, so digits and letters sit in the middle of the face.
        c.DrawText(text, x - bounds.MidX, y - bounds.MidY, SKTextAlign.Left, font, paint);
    }

    // Ground textures repeat along the track; signs and letters are clamped.
    private static Texture2D Draw(string name, int width, int height, Action<SKCanvas, float, float> draw, bool repeat = false)
    {
        var texture = SkiaArt.Draw(name, width, height, c => draw(c, width, height));
        if (repeat) texture.wrapMode = TextureWrapMode.Repeat;
        return texture;
    }

    private static SKPaint Fill(SKColor c) => SkiaArt.Fill(c);

    private static SKPaint Stroke(SKColor c, float width) => SkiaArt.Stroke(c, width);

    private static SKColor Sk(int rgb, byte alpha = 0xFF) => new((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb, alpha);

    private static int Mix(int a, int b, float t)
    {
        int Ch(int shift) => (int)MathF.Round(((a >> shift) & 0xFF) + ((((b >> shift) & 0xFF) - ((a >> shift) & 0xFF)) * t));
        return (Ch(16) << 16) | (Ch(8) << 8) | Ch(0);
    }
}
