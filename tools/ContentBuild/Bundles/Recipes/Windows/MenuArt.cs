/*
 * Draws the menu glyphs and currency pictures with Skia and wraps each one in a sprite. The
 * constructor fills every sprite property by handing a draw callback to Icon, which renders it on
 * a square canvas of Size pixels. Callbacks paint in order, so later shapes cover earlier ones,
 * and paints with the Clear blend mode cut holes into what is already there. The three currency
 * drawings are static methods, so NotEnough can draw them again, smaller and with an alert dot,
 * without an instance.
 */
using System.Numerics;
using Critterfold.Engine;
using SkiaSharp;

namespace Critterfold.ContentBuild.Bundles.Recipes.Windows;

/// <summary>
/// The icons of the menu screens, drawn at 128 px: white glyphs for coloured discs (play, shop, lures,
/// treasure, missions, trophies, journey, settings, music, sound, power saving, gift code, lock) and the
/// three currencies in their own colours.
/// </summary>
internal sealed class MenuArt
{
    /// <summary>
    /// The drawings use literal coordinates with 64 as the middle and do not derive them from Size,
    /// so a new size means redrawing the glyphs too.
    /// </summary>
    public const int Size = 128;

    public static readonly SKColor SunGold = new(0xFF, 0xC9, 0x33);
    public static readonly SKColor SunGlow = new(0xFF, 0xF3, 0xB0);
    public static readonly SKColor Crust = new(0xFF, 0x9F, 0x43);
    public static readonly SKColor Cheese = new(0xFF, 0xE0, 0x8A);
    /// <summary>
    /// Also colours the alert dot in NotEnough, so a change here shows on the pizza and on the
    /// three not-enough pictures.
    /// </summary>
    public static readonly SKColor Pepperoni = new(0xE8, 0x48, 0x3B);
    public static readonly SKColor KeyViolet = new(0x7B, 0x61, 0xFF);
    public static readonly SKColor InkDark = new(0x2E, 0x2A, 0x4F);

    public Sprite Play { get; }
    public Sprite Shop { get; }
    public Sprite Lure { get; }
    public Sprite Treasure { get; }
    public Sprite Missions { get; }
    public Sprite Trophy { get; }
    public Sprite Journey { get; }
    public Sprite Gear { get; }
    public Sprite Music { get; }
    public Sprite Sound { get; }
    public Sprite Leaf { get; }
    public Sprite Gift { get; }
    public Sprite Lock { get; }
    public Sprite Star { get; }
    public Sprite Sun { get; }
    public Sprite Pizza { get; }
    public Sprite Key { get; }
    public Sprite Swipe { get; }
    public Sprite Tap { get; }

    public MenuArt()
    {
        using var white = SkiaArt.Fill(SKColors.White);
        Play = Icon("MenuIconPlay", c =>
        {
            // The corners average to (64, 64), with x as (44 + 104 + 44) / 3, so the triangle
            // balances on the canvas centre although its box lies to the right.
            using var path = new SKPath();
            path.MoveTo(44, 26);
            path.LineTo(104, 64);
            path.LineTo(44, 102);
            path.Close();
            using var round = SkiaArt.Fill(SKColors.White);
            // Rounds the triangle's sharp corners as the path is drawn; the path itself keeps
            // straight edges.
            round.PathEffect = SKPathEffect.CreateCorner(12);
            c.DrawPath(path, round);
        });
        Shop = Icon("MenuIconShop", c =>
        {
            using var bag = SkiaArt.Fill(SKColors.White);
            c.DrawRoundRect(new SKRect(26, 48, 102, 110), 14, 14, bag);
            using var handle = SkiaArt.Stroke(SKColors.White, 10);
            // Skia measures angles clockwise from the right, so 180 plus a sweep of 180 traces the
            // upper half of the oval, from (44, 43) over the top to (84, 43).
            c.DrawArc(new SKRect(44, 20, 84, 66), 180, 180, false, handle);
        });
        Lure = Icon("MenuIconLure", c =>
        {
            // An apple: the lure a critter cannot resist.
            using var fill = SkiaArt.Fill(SKColors.White);
            // Two circles of radius 32 with centres 28 apart merge into one body from x 18 to 110,
            // with a dip at the top for the stem.
            c.DrawCircle(50, 74, 32, fill);
            c.DrawCircle(78, 74, 32, fill);
            using var stem = SkiaArt.Stroke(SKColors.White, 9);
            c.DrawLine(64, 44, 70, 22, stem);
            using var leaf = new SKPath();
            leaf.MoveTo(70, 30);
            leaf.QuadTo(92, 14, 102, 30);
            leaf.QuadTo(88, 42, 70, 30);
            c.DrawPath(leaf, fill);
        });
        Treasure = Icon("MenuIconTreasure", c =>
        {
            using var fill = SkiaArt.Fill(SKColors.White);
            c.DrawRoundRect(new SKRect(20, 40, 108, 64), 12, 12, fill);
            c.DrawRoundRect(new SKRect(24, 68, 104, 108), 8, 8, fill);
            using var clasp = SkiaArt.Fill(new SKColor(0, 0, 0, 0));
            // Clear erases pixels whatever the paint's colour; with normal blending this
            // transparent paint would change nothing. It must come after the fills, and it bites
            // into both the lid and the chest across the gap between them.
            clasp.BlendMode = SKBlendMode.Clear;
            c.DrawRoundRect(new SKRect(56, 58, 72, 80), 4, 4, clasp);
        });
        Missions = Icon("MenuIconMissions", c =>
        {
            using var fill = SkiaArt.Fill(SKColors.White);
            c.DrawRoundRect(new SKRect(26, 18, 102, 112), 12, 12, fill);
            using var ink = SkiaArt.Stroke(new SKColor(0, 0, 0, 0), 8);
            ink.BlendMode = SKBlendMode.Clear;
            for (int i = 0; i < 3; i++)
            {
                // The rows fall at y 42, 66 and 90. Each tick goes 6 down and then 12 up around
                // its row, and the line beside it starts at x 66, clear of the tick's end at 58.
                float y = 42 + i * 24;
                c.DrawLine(40, y, 48, y + 6, ink);
                c.DrawLine(48, y + 6, 58, y - 6, ink);
                c.DrawLine(66, y, 90, y, ink);
            }
        });
        Trophy = Icon("MenuIconTrophy", c =>
        {
            using var fill = SkiaArt.Fill(SKColors.White);
            using var cup = new SKPath();
            cup.MoveTo(34, 20);
            cup.LineTo(94, 20);
            cup.QuadTo(94, 78, 64, 80);
            cup.QuadTo(34, 78, 34, 20);
            c.DrawPath(cup, fill);
            using var ears = SkiaArt.Stroke(SKColors.White, 8);
            // Start 90 with sweep 180 runs from the bottom through the left side to the top; the
            // right ear starts at 270 to mirror it.
            c.DrawArc(new SKRect(14, 26, 44, 58), 90, 180, false, ears);
            c.DrawArc(new SKRect(84, 26, 114, 58), 270, 180, false, ears);
            // The stem overlaps the cup's lowest point at y 80 and the base's top at 94, so no
            // seam shows between the parts.
            c.DrawRect(new SKRect(58, 78, 70, 96), fill);
            c.DrawRoundRect(new SKRect(40, 94, 88, 110), 6, 6, fill);
        });
        Journey = Icon("MenuIconJourney", c =>
        {
            using var fill = SkiaArt.Fill(SKColors.White);
            using var pin = new SKPath();
            pin.AddCircle(64, 50, 30);
            pin.MoveTo(38, 62);
            pin.LineTo(64, 112);
            pin.LineTo(90, 62);
            pin.Close();
            c.DrawPath(pin, fill);
            using var hole = SkiaArt.Fill(new SKColor(0, 0, 0, 0));
            hole.BlendMode = SKBlendMode.Clear;
            c.DrawCircle(64, 50, 12, hole);
        });
        Gear = Icon("MenuIconGear", c =>
        {
            using var fill = SkiaArt.Fill(SKColors.White);
            for (int i = 0; i < 8; i++)
            {
                // Save and Restore keep each turn separate; without them the angles would add up
                // to 0, 45, 135 and so on, and the teeth would be unevenly spaced.
                c.Save();
                c.RotateDegrees(i * 45f, 64, 64);
                c.DrawRoundRect(new SKRect(54, 12, 74, 40), 6, 6, fill);
                c.Restore();
            }
            // The disc reaches up to y 28, so each tooth, drawn from 12 to 40, sticks out by 16
            // and is rooted by 12.
            c.DrawCircle(64, 64, 36, fill);
            using var hole = SkiaArt.Fill(new SKColor(0, 0, 0, 0));
            hole.BlendMode = SKBlendMode.Clear;
            c.DrawCircle(64, 64, 14, hole);
        });
        Music = Icon("MenuIconMusic", c =>
        {
            using var fill = SkiaArt.Fill(SKColors.White);
            // The right note sits 10 higher than the left in its head, stem and beam end, so move
            // these together. Each stem's right edge lines up with its head's.
            c.DrawOval(new SKRect(24, 82, 56, 106), fill);
            c.DrawOval(new SKRect(72, 72, 104, 96), fill);
            c.DrawRect(new SKRect(48, 28, 56, 94), fill);
            c.DrawRect(new SKRect(96, 18, 104, 84), fill);
            using var beam = new SKPath();
            beam.MoveTo(48, 28);
            beam.LineTo(104, 18);
            beam.LineTo(104, 34);
            beam.LineTo(48, 44);
            beam.Close();
            c.DrawPath(beam, fill);
        });
        Sound = Icon("MenuIconSound", c =>
        {
            using var fill = SkiaArt.Fill(SKColors.White);
            using var speaker = new SKPath();
            speaker.MoveTo(18, 50);
            speaker.LineTo(40, 50);
            speaker.LineTo(66, 26);
            speaker.LineTo(66, 102);
            speaker.LineTo(40, 78);
            speaker.LineTo(18, 78);
            speaker.Close();
            c.DrawPath(speaker, fill);
            using var waves = SkiaArt.Stroke(SKColors.White, 8);
            // From -50 a sweep of 100 is centred on the right-hand direction, so both waves open
            // evenly about the speaker's middle line at y 64.
            c.DrawArc(new SKRect(60, 42, 88, 86), -50, 100, false, waves);
            c.DrawArc(new SKRect(60, 26, 108, 102), -50, 100, false, waves);
        });
        Leaf = Icon("MenuIconLeaf", c =>
        {
            using var fill = SkiaArt.Fill(SKColors.White);
            using var leaf = new SKPath();
            leaf.MoveTo(24, 104);
            leaf.QuadTo(20, 28, 104, 22);
            leaf.QuadTo(108, 104, 24, 104);
            c.DrawPath(leaf, fill);
            using var vein = SkiaArt.Stroke(new SKColor(0, 0, 0, 0), 7);
            vein.BlendMode = SKBlendMode.Clear;
            // The vein is erased from the filled leaf, so whatever lies behind the icon shows
            // through it.
            c.DrawLine(30, 98, 84, 44, vein);
        });
        Gift = Icon("MenuIconGift", c =>
        {
            using var fill = SkiaArt.Fill(SKColors.White);
            c.DrawRoundRect(new SKRect(20, 46, 108, 68), 6, 6, fill);
            c.DrawRoundRect(new SKRect(28, 70, 100, 112), 6, 6, fill);
            using var bow = SkiaArt.Stroke(SKColors.White, 9);
            c.DrawOval(new SKRect(36, 20, 64, 46), bow);
            c.DrawOval(new SKRect(64, 20, 92, 46), bow);
            using var ribbon = SkiaArt.Fill(new SKColor(0, 0, 0, 0));
            ribbon.BlendMode = SKBlendMode.Clear;
            // The ribbon is a 10-wide slot centred on x 64 and cut through lid and box alike, so
            // it must follow both fills.
            c.DrawRect(new SKRect(59, 46, 69, 112), ribbon);
        });
        Lock = Icon("MenuIconLock", c =>
        {
            using var fill = SkiaArt.Fill(SKColors.White);
            c.DrawRoundRect(new SKRect(28, 58, 100, 112), 12, 12, fill);
            using var shackle = SkiaArt.Stroke(SKColors.White, 12);
            c.DrawArc(new SKRect(40, 20, 88, 72), 180, 180, false, shackle);
            // The arc ends at y 46, halfway down its oval. These legs carry it on to 60, just
            // inside the body that starts at 58.
            c.DrawLine(40, 46, 40, 60, shackle);
            c.DrawLine(88, 46, 88, 60, shackle);
        });
        Star = Icon("MenuIconStar", c =>
        {
            using var fill = SkiaArt.Fill(SKColors.White);
            fill.PathEffect = SKPathEffect.CreateCorner(8);
            // With its centre at y 66 the star runs from 66 - 54 = 12 at the top to about 110 at
            // the lower tips, before the corners are rounded.
            c.DrawPath(StarPath(64, 66, 54, 24), fill);
        });
        Swipe = Icon("MenuIconSwipe", c =>
        {
            using var stroke = SkiaArt.Stroke(SKColors.White, 12);
            c.DrawLine(22, 64, 106, 64, stroke);
            c.DrawLine(22, 64, 44, 42, stroke);
            c.DrawLine(22, 64, 44, 86, stroke);
            c.DrawLine(106, 64, 84, 42, stroke);
            c.DrawLine(106, 64, 84, 86, stroke);
        });
        Tap = Icon("MenuIconTap", c =>
        {
            using var fill = SkiaArt.Fill(SKColors.White);
            c.DrawCircle(64, 64, 18, fill);
            using var ring = SkiaArt.Stroke(SKColors.White, 8);
            c.DrawCircle(64, 64, 36, ring);
            using var outer = SkiaArt.Stroke(new SKColor(255, 255, 255, 140), 6);
            // The widest ring covers radii 51 to 57, so it stays inside the canvas half of 64; its
            // alpha of 140 makes it fainter than the inner ring.
            c.DrawCircle(64, 64, 54, outer);
        });

        Sun = Icon("MenuCurrencySun", DrawSun);
        Pizza = Icon("MenuCurrencyPizza", DrawPizza);
        Key = Icon("MenuCurrencyKey", DrawKey);
    }

    /// <summary>
    /// The blurred glow goes down first so that rays, disc and face stay crisp on top of it.
    /// </summary>
    public static void DrawSun(SKCanvas c)
    {
        using var glow = SkiaArt.Fill(SunGlow);
        glow.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 6f);
        c.DrawCircle(64, 64, 56, glow);
        using var rays = SkiaArt.Stroke(SunGold, 10);
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI / 4f;
            // Each ray runs from radius 36 to 54, outside the disc of 30. As y grows downward, i =
            // 2 gives the ray from (64, 100) to (64, 118), pointing down.
            c.DrawLine(64 + 36 * MathF.Cos(a), 64 + 36 * MathF.Sin(a), 64 + 54 * MathF.Cos(a), 64 + 54 * MathF.Sin(a), rays);
        }
        using var disc = SkiaArt.Fill(SunGold);
        c.DrawCircle(64, 64, 30, disc);
        using var face = SkiaArt.Fill(InkDark);
        c.DrawCircle(54, 60, 4, face);
        c.DrawCircle(74, 60, 4, face);
        using var smile = SkiaArt.Stroke(InkDark, 4);
        // The sweep from 20 to 160 degrees is centred on 90, which is straight down, and so gives
        // a smile.
        c.DrawArc(new SKRect(52, 58, 76, 78), 20, 140, false, smile);
    }

    public static void DrawPizza(SKCanvas c)
    {
        using var slice = new SKPath();
        slice.MoveTo(64, 116);
        slice.LineTo(18, 30);
        slice.QuadTo(64, 8, 110, 30);
        slice.Close();
        using var cheese = SkiaArt.Fill(Cheese);
        cheese.PathEffect = SKPathEffect.CreateCorner(10);
        c.DrawPath(slice, cheese);
        using var crust = SkiaArt.Stroke(Crust, 14);
        // Angles 200 to 340 are centred on 270, the top of the oval, so the crust lies evenly over
        // the slice's upper edge. It is drawn after the cheese to cover that edge.
        c.DrawArc(new SKRect(14, 14, 114, 64), 200, 140, false, crust);
        using var dots = SkiaArt.Fill(Pepperoni);
        c.DrawCircle(50, 50, 9, dots);
        c.DrawCircle(78, 54, 8, dots);
        c.DrawCircle(64, 80, 8, dots);
    }

    public static void DrawKey(SKCanvas c)
    {
        using var stroke = SkiaArt.Stroke(KeyViolet, 14);
        c.DrawCircle(38, 64, 20, stroke);
        using var fill = SkiaArt.Fill(KeyViolet);
        // The shaft starts at x 54, within the ring's stroke (51 to 65 on that side), so it joins
        // the ring without entering its hole.
        c.DrawRoundRect(new SKRect(54, 56, 116, 72), 6, 6, fill);
        c.DrawRoundRect(new SKRect(92, 66, 106, 92), 5, 5, fill);
        c.DrawRoundRect(new SKRect(74, 66, 86, 84), 5, 5, fill);
        using var band = SkiaArt.Stroke(new SKColor(0xFF, 0xD3, 0x5A), 5);
        // Drawn last on the same radius as the ring, but 5 wide against 14, so violet remains
        // visible on both sides of the band.
        c.DrawCircle(38, 64, 20, band);
    }

    /// <summary>A currency with a red alert dot: the picture of not having enough of it.</summary>
    public static Sprite NotEnough(string name, Action<SKCanvas> drawCurrency) => Icon(name, c =>
    {
        c.Save();
        // Shrinks about (50, 74), left of and below the centre, to free the top right corner for
        // the dot. The right canvas edge moves from 128 to 50 + 0.86 * 78, about 117, and the top
        // edge from 0 to about 10.
        c.Scale(0.86f, 0.86f, 50f, 74f);
        drawCurrency(c);
        // Ends the scaling, so the dot and its mark below are placed in full canvas coordinates.
        c.Restore();
        using var dot = SkiaArt.Fill(Pepperoni);
        // Spans x 74 to 126 and y 2 to 54, which keeps the dot whole within the canvas.
        c.DrawCircle(100, 28, 26, dot);
        using var mark = SkiaArt.Fill(SKColors.White);
        c.DrawRoundRect(new SKRect(95, 12, 105, 34), 4, 4, mark);
        c.DrawCircle(100, 42, 5, mark);
    });

    /// <summary>
    /// Returns a new closed five-pointed star; the gap between outer and inner sets how deep the
    /// notches are, and equal radii would give a plain ten-sided shape.
    /// </summary>
    internal static SKPath StarPath(float cx, float cy, float outer, float inner)
    {
        var path = new SKPath();
        for (int i = 0; i < 10; i++)
        {
            float r = i % 2 == 0 ? outer : inner;
            // Starts straight up and steps 36 degrees clockwise, with tips on even steps and
            // notches on odd ones. For (64, 66, 54, 24), step 0 gives (64, 12) and step 1 about
            // (78.1, 46.6).
            float a = -MathF.PI / 2f + i * MathF.PI / 5f;
            var p = new SKPoint(cx + r * MathF.Cos(a), cy + r * MathF.Sin(a));
            if (i == 0) path.MoveTo(p);
            else path.LineTo(p);
        }
        path.Close();
        return path;
    }

    /// <summary>
    /// The sprite's rectangle covers the whole image and its pivot is the middle, so canvas point
    /// (64, 64) is the point the sprite is centred on.
    /// </summary>
    internal static Sprite Icon(string name, Action<SKCanvas> draw) =>
        Sprite.Create(SkiaArt.Draw(name, Size, Size, draw), new Rect(0, 0, Size, Size), new Vector2(0.5f, 0.5f), 100f);
}
