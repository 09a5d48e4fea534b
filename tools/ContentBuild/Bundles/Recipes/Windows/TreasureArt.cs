/*
 * Draws chest pictures, opening effects and reward icons with Skia and hands them out as engine
 * sprites. Creating an instance makes the six chest and effect sprites and keeps them in read-only
 * properties; the two chests share the same drawing methods and differ in the colours passed in.
 * The reward icons need no instance: they are static drawing actions that Icon turns into sprites,
 * and Pile makes such an action out of another one. Both routes end in the private Sprite method.
 * Coordinates are canvas pixels with y growing downwards, and later shapes cover earlier ones.
 */
using System.Numerics;
using Critterfold.Engine;
using SkiaSharp;

namespace Critterfold.ContentBuild.Bundles.Recipes.Windows;

/// <summary>
/// The treasure screen's pictures: a chunky wooden chest and a royal purple one, each as a base and a lid
/// (so the lid can pop open), a warm burst of rays and a sparkle for the opening, and the reward icons the
/// gift window and the odds rows load: piles of suns, pizza slices and keys, a lure, a ride and a character.
/// </summary>
internal sealed class TreasureArt
{
    /// <summary>
    /// The icon drawings use fixed coordinates around a centre of 64, so IconSize cannot change
    /// without reworking them. The chest sizes also set the proportions for placing the sprites:
    /// the treasure screen shows the base at 320 by 188 and the lid at 320 by 138, both about 1.25
    /// times these pixels.
    /// </summary>
    public const int ChestWidth = 256, BaseHeight = 150, LidHeight = 110, IconSize = 128, RaysSize = 256;

    public static readonly SKColor Wood = new(0xC2, 0x7A, 0x3A);
    public static readonly SKColor WoodDark = new(0x8E, 0x4F, 0x1F);
    public static readonly SKColor Gold = new(0xFF, 0xC9, 0x33);
    public static readonly SKColor GoldDark = new(0xE0, 0x9B, 0x12);
    public static readonly SKColor Royal = new(0x8A, 0x5C, 0xF6);
    public static readonly SKColor RoyalDark = new(0x5B, 0x3A, 0xB8);
    public static readonly SKColor Leaf = new(0x6C, 0xC2, 0x4A);
    public static readonly SKColor Sky = new(0x3B, 0xB4, 0xE8);
    public static readonly SKColor Pink = new(0xFF, 0x5C, 0x8A);

    public Sprite StandardBase { get; }
    public Sprite StandardLid { get; }
    public Sprite PremiumBase { get; }
    public Sprite PremiumLid { get; }
    public Sprite Rays { get; }
    public Sprite Sparkle { get; }

    public TreasureArt()
    {
        StandardBase = Sprite("ChestStandardBase", ChestWidth, BaseHeight, c => DrawBase(c, Wood, WoodDark, Gold));
        StandardLid = Sprite("ChestStandardLid", ChestWidth, LidHeight, c => DrawLid(c, Wood, WoodDark, Gold));
        PremiumBase = Sprite("ChestPremiumBase", ChestWidth, BaseHeight, c => DrawBase(c, Royal, RoyalDark, Gold));
        PremiumLid = Sprite("ChestPremiumLid", ChestWidth, LidHeight, c => DrawLid(c, Royal, RoyalDark, Gold));
        Rays = Sprite("ChestRays", RaysSize, RaysSize, DrawRays);
        Sparkle = Sprite("ChestSparkle", 96, 96, c =>
        {
            // The tips lie 4 pixels from the edges of the 96-pixel canvas, and the control points
            // sit 6 pixels from the centre on both axes, which pulls the sides inward. The fill is
            // white so that an image colour can tint it, as the treasure screen does.
            using var path = new SKPath();
            // A four-pointed twinkle with soft, curved sides.
            path.MoveTo(48, 4);
            path.QuadTo(54, 42, 92, 48);
            path.QuadTo(54, 54, 48, 92);
            path.QuadTo(42, 54, 4, 48);
            path.QuadTo(42, 42, 48, 4);
            path.Close();
            using var fill = SkiaArt.Fill(SKColors.White);
            c.DrawPath(path, fill);
        });
    }

    private static void DrawBase(SKCanvas c, SKColor body, SKColor dark, SKColor trim)
    {
        using var shade = SkiaArt.Fill(dark);
        // The dark shape reaches down to y 146 and the face stops at 132, so 14 dark pixels stay
        // visible as a shaded lower edge. Drawn the other way round, the dark shape would hide the
        // face.
        c.DrawRoundRect(new SKRect(8, 6, ChestWidth - 8, BaseHeight - 4), 22, 22, shade);
        using var face = SkiaArt.Fill(body);
        c.DrawRoundRect(new SKRect(8, 6, ChestWidth - 8, BaseHeight - 18), 22, 22, face);
        // Planks.
        using var grain = SkiaArt.Stroke(dark.WithAlpha(120), 4);
        c.DrawLine(24, 60, ChestWidth - 24, 60, grain);
        c.DrawLine(24, 96, ChestWidth - 24, 96, grain);
        // Gold bands and corners.
        using var band = SkiaArt.Fill(trim);
        // The bands mirror each other, at x 46 to 70 and 186 to 210. DrawLid repeats these x
        // ranges, so the bands meet when lid and base are shown at the same width; change them
        // together.
        c.DrawRoundRect(new SKRect(46, 6, 70, BaseHeight - 4), 8, 8, band);
        c.DrawRoundRect(new SKRect(ChestWidth - 70, 6, ChestWidth - 46, BaseHeight - 4), 8, 8, band);
        // The lock plate with a keyhole.
        c.DrawRoundRect(new SKRect(ChestWidth / 2f - 28, 10, ChestWidth / 2f + 28, 74), 14, 14, band);
        using var hole = SkiaArt.Fill(new SKColor(0x2E, 0x2A, 0x4F));
        c.DrawCircle(ChestWidth / 2f, 34, 9, hole);
        c.DrawRoundRect(new SKRect(ChestWidth / 2f - 4, 34, ChestWidth / 2f + 4, 58), 4, 4, hole);
        using var shine = SkiaArt.Fill(new SKColor(255, 255, 255, 70));
        c.DrawRoundRect(new SKRect(20, 14, 40, BaseHeight - 30), 8, 8, shine);
    }

    private static void DrawLid(SKCanvas c, SKColor body, SKColor dark, SKColor trim)
    {
        using var shape = new SKPath();
        // The control points sit at y 8, but the curve peaks lower, at (56 + 3*8 + 3*8 + 56) / 8 =
        // 20.
        shape.MoveTo(4, LidHeight - 4);
        shape.LineTo(4, 56);
        shape.CubicTo(4, 8, ChestWidth - 4, 8, ChestWidth - 4, 56);
        shape.LineTo(ChestWidth - 4, LidHeight - 4);
        shape.Close();
        using var face = SkiaArt.Fill(body);
        // Rounds the path's sharp corners while painting. It belongs to this paint alone, so the
        // rim and bands keep their own radii.
        face.PathEffect = SKPathEffect.CreateCorner(14);
        c.DrawPath(shape, face);
        using var rim = SkiaArt.Fill(dark);
        c.DrawRoundRect(new SKRect(4, LidHeight - 24, ChestWidth - 4, LidHeight - 4), 10, 10, rim);
        using var band = SkiaArt.Fill(trim);
        c.DrawRoundRect(new SKRect(46, 18, 70, LidHeight - 4), 8, 8, band);
        c.DrawRoundRect(new SKRect(ChestWidth - 70, 18, ChestWidth - 46, LidHeight - 4), 8, 8, band);
        using var shine = SkiaArt.Stroke(new SKColor(255, 255, 255, 90), 8);
        shine.StrokeCap = SKStrokeCap.Round;
        // Angles run clockwise from the right, so 200 to 250 degrees puts the highlight on the
        // upper left.
        c.DrawArc(new SKRect(30, 24, ChestWidth - 30, 110), 200, 50, false, shine);
    }

    private static void DrawRays(SKCanvas c)
    {
        float mid = RaysSize / 2f;
        using var glow = SkiaArt.Fill(new SKColor(0xFF, 0xF3, 0xB0, 200));
        glow.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 18f);
        c.DrawCircle(mid, mid, 70, glow);
        using var ray = SkiaArt.Fill(new SKColor(0xFF, 0xE0, 0x6A, 150));
        for (int i = 0; i < 12; i++)
        {
            // Twelve wedges stand 30 degrees apart. Each widens from about 5 pixels at radius 30
            // to about 40 at radius 124, which stays inside the canvas half-width of 128.
            float a = i * MathF.PI / 6f;
            using var path = new SKPath();
            path.MoveTo(mid + 30 * MathF.Cos(a - 0.08f), mid + 30 * MathF.Sin(a - 0.08f));
            path.LineTo(mid + 124 * MathF.Cos(a - 0.16f), mid + 124 * MathF.Sin(a - 0.16f));
            path.LineTo(mid + 124 * MathF.Cos(a + 0.16f), mid + 124 * MathF.Sin(a + 0.16f));
            path.LineTo(mid + 30 * MathF.Cos(a + 0.08f), mid + 30 * MathF.Sin(a + 0.08f));
            path.Close();
            c.DrawPath(path, ray);
        }
    }

    // ---------------------------------------------------------------- reward icons

    /// <summary>Three of a currency stacked into a happy pile.</summary>
    public static Action<SKCanvas> Pile(Action<SKCanvas> one) => c =>
    {
        foreach (var (x, y, s) in new[] { (-22f, 22f, 0.62f), (22f, 22f, 0.62f), (0f, -10f, 0.7f) })
        {
            // Maps a point p to 64 + offset + s * (p - 64), shrinking the drawing about its own
            // centre before moving it. The first copy, at 0.62, spans x from about 2 to 82, so it
            // stays on the canvas. Without Save and Restore the transforms would add up from copy
            // to copy. The larger top copy comes last and overlaps the other two.
            c.Save();
            c.Translate(64 + x, 64 + y);
            c.Scale(s);
            c.Translate(-64, -64);
            one(c);
            c.Restore();
        }
    };

    /// <summary>A round candy lure on a stick.</summary>
    public static void DrawLure(SKCanvas c)
    {
        using var stick = SkiaArt.Stroke(new SKColor(0xFF, 0xF3, 0xE0), 10);
        stick.StrokeCap = SKStrokeCap.Round;
        // The stick starts at y 70, inside the candy that reaches down to 88, so the candy drawn
        // next hides its upper end.
        c.DrawLine(64, 70, 64, 118, stick);
        using var candy = SkiaArt.Fill(Pink);
        c.DrawCircle(64, 50, 38, candy);
        using var swirl = SkiaArt.Stroke(SKColors.White, 8);
        swirl.StrokeCap = SKStrokeCap.Round;
        c.DrawArc(new SKRect(40, 26, 88, 74), 0, 270, false, swirl);
        c.DrawArc(new SKRect(54, 40, 74, 60), 90, 270, false, swirl);
    }

    /// <summary>A little round car.</summary>
    public static void DrawRide(SKCanvas c)
    {
        using var body = SkiaArt.Fill(Sky);
        c.DrawRoundRect(new SKRect(12, 54, 116, 96), 20, 20, body);
        c.DrawRoundRect(new SKRect(32, 26, 96, 70), 22, 22, body);
        using var window = SkiaArt.Fill(new SKColor(0xE6, 0xF7, 0xFF));
        c.DrawRoundRect(new SKRect(42, 34, 86, 58), 10, 10, window);
        using var wheel = SkiaArt.Fill(new SKColor(0x2E, 0x2A, 0x4F));
        // Drawn after the body, whose lower edge at y 96 the wheels cover.
        c.DrawCircle(38, 98, 15, wheel);
        c.DrawCircle(90, 98, 15, wheel);
        using var hub = SkiaArt.Fill(SKColors.White);
        c.DrawCircle(38, 98, 5, hub);
        c.DrawCircle(90, 98, 5, hub);
    }

    /// <summary>A round friendly critter face with ears.</summary>
    public static void DrawCritter(SKCanvas c)
    {
        using var fur = SkiaArt.Fill(Leaf);
        c.DrawCircle(34, 36, 18, fur);
        c.DrawCircle(94, 36, 18, fur);
        c.DrawCircle(64, 70, 46, fur);
        using var eye = SkiaArt.Fill(new SKColor(0x2E, 0x2A, 0x4F));
        c.DrawCircle(48, 64, 7, eye);
        c.DrawCircle(80, 64, 7, eye);
        using var cheek = SkiaArt.Fill(new SKColor(0xFF, 0x9E, 0xB5));
        c.DrawCircle(38, 82, 7, cheek);
        c.DrawCircle(90, 82, 7, cheek);
        using var smile = SkiaArt.Stroke(new SKColor(0x2E, 0x2A, 0x4F), 5);
        smile.StrokeCap = SKStrokeCap.Round;
        // With y pointing down, 20 to 160 degrees is the lower part of the oval, which makes the
        // mouth curve upwards at its ends.
        c.DrawArc(new SKRect(52, 70, 76, 92), 20, 140, false, smile);
    }

    public static Sprite Icon(string name, Action<SKCanvas> draw) => Sprite(name, IconSize, IconSize, draw);

    /// <summary>
    /// The sprite covers the whole picture and has its pivot in the centre. Inside this class the
    /// plain name Sprite in an expression means this method, which is why the engine type is
    /// written with its namespace.
    /// </summary>
    private static Sprite Sprite(string name, int width, int height, Action<SKCanvas> draw) =>
        Engine.Sprite.Create(SkiaArt.Draw(name, width, height, draw), new Rect(0, 0, width, height), new Vector2(0.5f, 0.5f), 100f);
}
