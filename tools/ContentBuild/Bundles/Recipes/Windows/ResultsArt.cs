/*
 * Paints five results-screen pictures in code with SkiaSharp and holds them as sprites. The
 * constructor does all the work: for each picture it hands a name, a square size and a drawing
 * callback to the private Draw helper, which wraps the finished image in a Sprite. Within a
 * callback the order of calls is the layering, since later shapes cover earlier ones. Coordinates
 * are literals fitted to the size passed alongside, so the two have to change together.
 */
using System.Numerics;
using Critterfold.Engine;
using SkiaSharp;

namespace Critterfold.ContentBuild.Bundles.Recipes.Windows;

/// <summary>
/// The pictures of the results screens: a soft starburst behind a catch or a levelled stat, a rosette for a
/// new best score, a treasure chest, a lure, a journey sign and a stand-in portrait for a character whose
/// own icon is missing. Drawn at 256 px (the burst) and 128 px.
/// </summary>
internal sealed class ResultsArt
{
    /// <summary>
    /// Opaque here; the starburst takes only its red, green and blue and sets its own alpha of 170
    /// for the rays.
    /// </summary>
    public static readonly SKColor BurstGold = new(0xFF, 0xD9, 0x5A);
    public static readonly SKColor Berry = new(0xE8, 0x42, 0x5A);
    public static readonly SKColor Wood = new(0xB8, 0x6B, 0x3A);
    public static readonly SKColor WoodDark = new(0x8A, 0x4B, 0x26);
    public static readonly SKColor Meadow = new(0x6C, 0xC2, 0x4A);

    public Sprite Starburst { get; }
    public Sprite Rosette { get; }
    public Sprite Chest { get; }
    public Sprite Lure { get; }
    public Sprite Sign { get; }

    public ResultsArt()
    {
        Starburst = Draw("ResultsStarburst", 256, c =>
        {
            // Rounded rays round a glow: reads as "ta-da" without hard edges.
            using var ray = SkiaArt.Fill(new SKColor(BurstGold.Red, BurstGold.Green, BurstGold.Blue, 170));
            ray.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 3f);
            // Twelve thin triangles, one every 30 degrees. Each spans 0.13 radians either side of
            // its angle, about 15 degrees in all, which leaves a gap of the same width before the
            // next. The far corners sit 124 px from the centre of a 256 px image, keeping 4 px for
            // the blur.
            for (int i = 0; i < 12; i++)
            {
                float a = i * MathF.PI / 6f;
                using var path = new SKPath();
                path.MoveTo(128, 128);
                path.LineTo(128 + 124 * MathF.Cos(a - 0.13f), 128 + 124 * MathF.Sin(a - 0.13f));
                path.LineTo(128 + 124 * MathF.Cos(a + 0.13f), 128 + 124 * MathF.Sin(a + 0.13f));
                path.Close();
                c.DrawPath(path, ray);
            }
            // Drawn after the rays so that it covers the point where they all meet.
            using var glow = SkiaArt.Fill(new SKColor(0xFF, 0xF3, 0xB0, 230));
            glow.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 18f);
            c.DrawCircle(128, 128, 70, glow);
        });
        Rosette = Draw("ResultsRosette", 128, c =>
        {
            // Two ribbon tails under a scalloped disc with a star.
            using var tail = SkiaArt.Fill(Berry);
            using (var left = new SKPath())
            {
                left.MoveTo(44, 70); left.LineTo(26, 124); left.LineTo(44, 112); left.LineTo(56, 126); left.LineTo(64, 76); left.Close();
                c.DrawPath(left, tail);
            }
            // Mirror of the left tail about x = 64: each x becomes 128 - x, so 26 turns into 102.
            // Move a point on one side and its partner has to follow.
            using (var right = new SKPath())
            {
                right.MoveTo(84, 70); right.LineTo(102, 124); right.LineTo(84, 112); right.LineTo(72, 126); right.LineTo(64, 76); right.Close();
                c.DrawPath(right, tail);
            }
            using var scallop = SkiaArt.Fill(new SKColor(0xFF, 0x7A, 0x45));
            // Neighbouring circle centres are about 21 px apart and each radius is 14, so the
            // bumps overlap into an unbroken edge. They reach 54 px from the centre, down to y =
            // 110, which leaves the tail ends showing below.
            for (int i = 0; i < 12; i++)
            {
                float a = i * MathF.PI / 6f;
                c.DrawCircle(64 + 40 * MathF.Cos(a), 56 + 40 * MathF.Sin(a), 14, scallop);
            }
            // Fills the middle of the ring; the smaller face then leaves a rim of this colour.
            c.DrawCircle(64, 56, 42, scallop);
            using var face = SkiaArt.Fill(new SKColor(0xFF, 0xC9, 0x33));
            c.DrawCircle(64, 56, 32, face);
            using var star = SkiaArt.Fill(SKColors.White);
            star.PathEffect = SKPathEffect.CreateCorner(4);
            using var starPath = MenuArt.StarPath(64, 58, 22, 10);
            c.DrawPath(starPath, star);
        });
        Chest = Draw("ResultsChest", 128, c =>
        {
            using var body = SkiaArt.Fill(Wood);
            c.DrawRoundRect(new SKRect(16, 54, 112, 112), 12, 12, body);
            using var lid = SkiaArt.Fill(WoodDark);
            c.DrawRoundRect(new SKRect(12, 30, 116, 62), 16, 16, lid);
            using var band = SkiaArt.Fill(new SKColor(0xFF, 0xC9, 0x33));
            // Straddles the lid's lower edge at y = 62, hiding the seam where lid and body
            // overlap.
            c.DrawRect(new SKRect(16, 60, 112, 68), band);
            c.DrawRoundRect(new SKRect(54, 52, 74, 80), 6, 6, band);
            using var hole = SkiaArt.Fill(new SKColor(0x2E, 0x2A, 0x4F));
            c.DrawCircle(64, 64, 4, hole);
        });
        Lure = Draw("ResultsLure", 128, c =>
        {
            // A squeaky toy bone: the friendliest thing a pet would run for.
            using var bone = SkiaArt.Fill(new SKColor(0xFF, 0xF6, 0xE8));
            // The tilt applies only until Restore, so the bone is laid out level and the heart
            // after it stays upright.
            c.Save();
            c.RotateDegrees(-30, 64, 64);
            c.DrawRoundRect(new SKRect(30, 54, 98, 74), 10, 10, bone);
            foreach (var (x, y) in new[] { (30f, 50f), (30f, 78f), (98f, 50f), (98f, 78f) }) c.DrawCircle(x, y, 15, bone);
            using var outline = SkiaArt.Stroke(new SKColor(0xE8, 0x9B, 0x5A), 5);
            c.DrawRoundRect(new SKRect(30, 54, 98, 74), 10, 10, outline);
            c.Restore();
            using var heart = SkiaArt.Fill(Berry);
            c.DrawCircle(98, 26, 9, heart);
            c.DrawCircle(112, 26, 9, heart);
            using var tip = new SKPath();
            // Completes the heart: the two circles overlap around x = 105, and this triangle
            // narrows to a point below them on that same axis.
            tip.MoveTo(90, 30); tip.LineTo(105, 46); tip.LineTo(120, 30); tip.Close();
            c.DrawPath(tip, heart);
        });
        Sign = Draw("ResultsSign", 128, c =>
        {
            using var post = SkiaArt.Fill(WoodDark);
            c.DrawRoundRect(new SKRect(58, 60, 70, 120), 5, 5, post);
            using var board = SkiaArt.Fill(Meadow);
            // Painted over the post, whose top 10 px it hides, so the two look joined.
            c.DrawRoundRect(new SKRect(14, 18, 114, 70), 14, 14, board);
            using var line = SkiaArt.Stroke(SKColors.White, 6);
            line.StrokeCap = SKStrokeCap.Round;
            c.DrawLine(30, 36, 98, 36, line);
            c.DrawLine(30, 52, 80, 52, line);
        });
    }

    /// <summary>
    /// The rectangle spans the whole square image, so nothing is cropped from the sprite.
    /// </summary>
    private static Sprite Draw(string name, int size, Action<SKCanvas> draw) =>
        Sprite.Create(SkiaArt.Draw(name, size, size, draw), new Rect(0, 0, size, size), new Vector2(0.5f, 0.5f), 100f);
}
