/*
 * Draws the collection screen's icons as vector shapes and keeps them as sprites. Constructing an
 * instance makes the whole set: ten sort icons through DrawSortIcon, then five single pictures
 * from inline drawing actions. Every one goes through the static Icon method, which sets up the
 * canvas, scales it if needed and wraps the result in a sprite. Icon can also be called without an
 * instance, as the chart icon recipe does, and DrawGem is a drawing action for such callers. The
 * drawings use fixed coordinates on a 128 by 128 canvas and paint from back to front.
 */
using System.Numerics;
using Critterfold.Engine;
using SkiaSharp;
using Color = Critterfold.Engine.Color;

namespace Critterfold.ContentBuild.Bundles.Recipes.Windows;

/// <summary>
/// The collection's own pictures: the ten sort icons (a coloured round face per pair of orders with a white
/// sign and a direction arrow), the cell badges (new, all stats at the top), the certificate ribbon, the
/// rarity gems and the currency icons of the price buttons.
/// </summary>
internal sealed class CollectionArt
{
    /// <summary>
    /// The side of the square that the drawings' fixed coordinates assume. Changing it would not
    /// resize them, since Icon scales relative to this value; ask Icon for another size instead.
    /// </summary>
    public const int IconSize = 128;

    public static readonly SKColor Ink = MenuArt.InkDark;
    /// <summary>
    /// The next five colours are the faces of the sort icons, one for each pair of modes, chosen in
    /// DrawSortIcon.
    /// </summary>
    public static readonly SKColor Chrono = new(0x3B, 0xB4, 0xE8);
    public static readonly SKColor Alpha = new(0xFF, 0x7A, 0x45);
    public static readonly SKColor Kind = new(0x6C, 0xC2, 0x4A);
    public static readonly SKColor Rare = new(0xC5, 0x8B, 0xFF);
    public static readonly SKColor Stats = new(0xFF, 0x5C, 0x8A);
    public static readonly SKColor Gold = MenuArt.SunGold;

    /// <summary>One icon per sort order, in the order of the sorter's modes.</summary>
    public IReadOnlyList<Sprite> SortIcons { get; }
    public Sprite NewMark { get; }
    public Sprite MaxStats { get; }
    public Sprite Ribbon { get; }
    public Sprite Sort { get; }
    public Sprite Critter { get; }

    /// <summary>
    /// Draws everything at once, so one instance is best shared rather than made anew for each use.
    /// </summary>
    public CollectionArt()
    {
        var icons = new List<Sprite>();
        for (int mode = 0; mode < 10; mode++)
        {
            // A for loop has a single variable for all its rounds, so a lambda capturing it would
            // see later values if it ran late. The copy fixes the mode for each icon.
            int m = mode;
            icons.Add(Icon("SortIcon" + m, c => DrawSortIcon(c, m)));
        }
        SortIcons = icons;
        NewMark = Icon("CollectionNew", c =>
        {
            using var dot = SkiaArt.Fill(MenuArt.Pepperoni);
            c.DrawCircle(64, 64, 54, dot);
            using var ring = SkiaArt.Stroke(SKColors.White, 8);
            c.DrawCircle(64, 64, 54, ring);
            using var mark = SkiaArt.Fill(SKColors.White);
            // The rounded bar ends at y 76 and the dot below starts at 84; together they form an
            // exclamation mark.
            c.DrawRoundRect(new SKRect(55, 26, 73, 76), 9, 9, mark);
            c.DrawCircle(64, 94, 10, mark);
        });
        MaxStats = Icon("CollectionMaxStats", c =>
        {
            using var disc = SkiaArt.Fill(Gold);
            c.DrawCircle(64, 64, 56, disc);
            using var ring = SkiaArt.Stroke(SKColors.White, 8);
            c.DrawCircle(64, 64, 56, ring);
            // A little crown: the character is as strong as it gets.
            using var crown = SkiaArt.Fill(SKColors.White);
            // Rounds the crown's points with a radius of 6, so the path itself can stay a plain
            // polygon.
            crown.PathEffect = SKPathEffect.CreateCorner(6);
            using var path = new SKPath();
            path.MoveTo(30, 86);
            path.LineTo(26, 42);
            path.LineTo(46, 60);
            path.LineTo(64, 34);
            path.LineTo(82, 60);
            path.LineTo(102, 42);
            path.LineTo(98, 86);
            path.Close();
            c.DrawPath(path, crown);
        });
        Ribbon = Icon("CollectionRibbon", c =>
        {
            // A rosette with two tails: the certificate.
            using var tails = SkiaArt.Fill(MenuArt.SunGlow);
            // The tails are drawn before the rosette, which reaches down to y 94 and hides their
            // upper ends. The right tail mirrors the left about x 64, for example 30 against 98.
            using var left = new SKPath();
            left.MoveTo(46, 70); left.LineTo(30, 118); left.LineTo(48, 108); left.LineTo(60, 122); left.LineTo(64, 76); left.Close();
            c.DrawPath(left, tails);
            using var right = new SKPath();
            right.MoveTo(82, 70); right.LineTo(98, 118); right.LineTo(80, 108); right.LineTo(68, 122); right.LineTo(64, 76); right.Close();
            c.DrawPath(right, tails);
            using var rosette = SkiaArt.Fill(SKColors.White);
            c.DrawCircle(64, 54, 40, rosette);
            using var inner = SkiaArt.Fill(Gold);
            // Leaves a white ring 14 wide, between the radii 26 and 40.
            c.DrawCircle(64, 54, 26, inner);
            using var star = SkiaArt.Fill(SKColors.White);
            c.DrawPath(MenuArt.StarPath(64, 55, 18, 8), star);
        });
        Sort = Icon("CollectionSort", c =>
        {
            using var bars = SkiaArt.Fill(SKColors.White);
            // The bars share the left edge at 22 and shrink from 84 to 64 to 42 wide.
            c.DrawRoundRect(new SKRect(22, 30, 106, 46), 8, 8, bars);
            c.DrawRoundRect(new SKRect(22, 56, 86, 72), 8, 8, bars);
            c.DrawRoundRect(new SKRect(22, 82, 64, 98), 8, 8, bars);
        });
        Critter = Icon("CollectionCritter", c =>
        {
            using var fill = SkiaArt.Fill(SKColors.White);
            // Ears and head are filled with the same white, so they merge into one silhouette.
            c.DrawCircle(38, 34, 16, fill);
            c.DrawCircle(90, 34, 16, fill);
            c.DrawCircle(64, 70, 44, fill);
            using var eyes = SkiaArt.Fill(Ink);
            c.DrawCircle(50, 66, 7, eyes);
            c.DrawCircle(78, 66, 7, eyes);
            using var smile = SkiaArt.Stroke(Ink, 5);
            // Sweeps clockwise from 20 to 160 degrees, which is the lower part of the oval and so
            // a smile. False leaves out the lines to the centre.
            c.DrawArc(new SKRect(50, 66, 78, 90), 20, 140, false, smile);
        });
    }

    private static void DrawSortIcon(SKCanvas c, int mode)
    {
        // Modes come in twos: the half picks the sign and colour, the remainder the direction.
        // Mode 7 gives pair 3 and not first, so a star with an upward arrow. Reordering the modes
        // means reordering these cases too.
        int pair = mode / 2;
        bool first = mode % 2 == 0;
        var face = pair switch { 0 => Chrono, 1 => Alpha, 2 => Kind, 3 => Rare, _ => Stats };
        using var disc = SkiaArt.Fill(face);
        c.DrawCircle(64, 64, 60, disc);
        using var rim = SkiaArt.Stroke(new SKColor(255, 255, 255, 200), 6);
        c.DrawCircle(64, 64, 57, rim);
        using var white = SkiaArt.Fill(SKColors.White);
        // Shared by the clock, the letters and the arrow's shaft, so its width and round ends
        // affect all three.
        using var line = SkiaArt.Stroke(SKColors.White, 9);
        line.StrokeCap = SKStrokeCap.Round;
        line.StrokeJoin = SKStrokeJoin.Round;
        switch (pair)
        {
            case 0: // a clock
                // The signs are centred on x 54 rather than 64 to make room for the arrow at x 96.
                c.DrawCircle(54, 64, 30, line);
                c.DrawLine(54, 64, 54, 46, line);
                c.DrawLine(54, 64, 68, 72, line);
                break;
            case 1: // "A" over "Z", or "Z" over "A"
                // The letter tops swap between 22 and 66. Each letter is 40 high, so the upper one
                // ends at 62, 4 pixels above the lower one.
                DrawLetterA(c, line, 54, first ? 22 : 66);
                DrawLetterZ(c, line, 54, first ? 66 : 22);
                break;
            case 2: // a critter's head
                c.DrawCircle(40, 44, 12, white);
                c.DrawCircle(68, 44, 12, white);
                c.DrawCircle(54, 70, 28, white);
                // Painted in the face colour, the eyes look like holes through the white head.
                using (var eyes = SkiaArt.Fill(face))
                {
                    c.DrawCircle(45, 68, 5, eyes);
                    c.DrawCircle(63, 68, 5, eyes);
                }
                break;
            case 3: // a star
                c.DrawPath(MenuArt.StarPath(54, 66, 32, 14), white);
                break;
            default: // rising bars
                // The three bars stand on the same base at y 96, with heights of 22, 40 and 60.
                c.DrawRoundRect(new SKRect(26, 74, 40, 96), 5, 5, white);
                c.DrawRoundRect(new SKRect(46, 56, 60, 96), 5, 5, white);
                c.DrawRoundRect(new SKRect(66, 36, 80, 96), 5, 5, white);
                break;
        }
        // The order of the letters already shows the direction, so this pair gets no arrow.
        if (pair == 1) return;
        // The direction: down for the first of the pair (newest, A first, rarest, strongest), up for the other.
        using var arrow = new SKPath();
        if (first)
        {
            arrow.MoveTo(96, 94); arrow.LineTo(82, 74); arrow.LineTo(110, 74); arrow.Close();
            // The shaft runs 4 pixels past the head's base at y 74, so the two join without a gap.
            // The upward arrow is this one mirrored about y 64.
            c.DrawLine(96, 36, 96, 78, line);
        }
        else
        {
            arrow.MoveTo(96, 34); arrow.LineTo(82, 54); arrow.LineTo(110, 54); arrow.Close();
            c.DrawLine(96, 50, 96, 92, line);
        }
        c.DrawPath(arrow, white);
    }

    // Letters drawn as strokes (no font), 40 px high, centred on x.
    private static void DrawLetterA(SKCanvas c, SKPaint line, float x, float top)
    {
        c.DrawLine(x - 16, top + 40, x, top, line);
        c.DrawLine(x, top, x + 16, top + 40, line);
        // At 24 below the top the legs are 9.6 from the centre (16 * 24 / 40), so a bar reaching 9
        // to each side meets them.
        c.DrawLine(x - 9, top + 24, x + 9, top + 24, line);
    }

    private static void DrawLetterZ(SKCanvas c, SKPaint line, float x, float top)
    {
        // One continuous path, so the paint's round join applies at the two corners.
        using var path = new SKPath();
        path.MoveTo(x - 15, top);
        path.LineTo(x + 15, top);
        path.LineTo(x - 15, top + 40);
        path.LineTo(x + 15, top + 40);
        c.DrawPath(path, line);
    }

    /// <summary>A gem: blue for rare, a pink gem with a gold sparkle for super rare.</summary>
    public static void DrawGem(SKCanvas c, bool superRare)
    {
        var body = superRare ? new SKColor(0xFF, 0x5C, 0x8A) : new SKColor(0x4D, 0xA6, 0xFF);
        using var gem = new SKPath();
        gem.MoveTo(64, 118);
        gem.LineTo(14, 50);
        gem.LineTo(36, 18);
        gem.LineTo(92, 18);
        gem.LineTo(114, 50);
        gem.Close();
        using var fill = SkiaArt.Fill(body);
        // The edge below uses the same corner radius; if they differed, the fill would show past
        // the white outline or fall short of it at the corners.
        fill.PathEffect = SKPathEffect.CreateCorner(8);
        c.DrawPath(gem, fill);
        using var facet = SkiaArt.Fill(new SKColor(255, 255, 255, 110));
        using var top = new SKPath();
        top.MoveTo(36, 22); top.LineTo(92, 22); top.LineTo(104, 48); top.LineTo(24, 48); top.Close();
        c.DrawPath(top, facet);
        using var edge = SkiaArt.Stroke(SKColors.White, 6);
        edge.PathEffect = SKPathEffect.CreateCorner(8);
        c.DrawPath(gem, edge);
        // The plain gem is finished here; the sparkle goes on last, over the upper right corner.
        if (!superRare) return;
        using var sparkle = SkiaArt.Fill(new SKColor(0xFF, 0xD3, 0x5A));
        c.DrawPath(MenuArt.StarPath(100, 26, 22, 8), sparkle);
    }

    /// <summary>
    /// Turns a drawing action into a sprite covering the whole picture. The action can assume the
    /// 128 canvas whatever size is asked for.
    /// </summary>
    public static Sprite Icon(string name, Action<SKCanvas> draw, int size = IconSize) =>
        Sprite.Create(SkiaArt.Draw(name, size, size, c =>
        {
            // Must come before the drawing to affect it. A size of 64 gives a factor of 0.5;
            // without the cast, integer division would give 0 and nothing would be visible.
            if (size != IconSize) c.Scale(size / (float)IconSize);
            draw(c);
        }), new Rect(0, 0, size, size), new Vector2(0.5f, 0.5f), 100f);

    public static Color Hex(int rgb) => UiArt.Hex(rgb);
}
