/*
 * Draws vector pictures with Skia and hands them out as sprites. The constructor draws the fixed
 * icons through MenuArt.Icon and keeps them in read-only properties, so every new instance draws
 * them again. Page is static and independent of those icons: it paints one landscape from back to
 * front, because later shapes cover earlier ones. Its scenery comes from a random generator seeded
 * with the page index, while the road and dots follow the locations passed in.
 */
using System.Numerics;
using Critterfold.Engine;
using SkiaSharp;

namespace Critterfold.ContentBuild.Bundles.Recipes.Windows;

/// <summary>
/// The pictures of the mission, trophy and journey screens: a paw print, a sun-ray starburst, the map pin,
/// an opened gift, a white and a gold star for the trophy tiers, and one landscape per journey page with its winding road
/// and a dot for every location on it.
/// </summary>
internal sealed class ProgressArt
{
    /// <summary>
    /// Half of ProgressScreensRecipe.PageSize on both axes (1500 x 720), so that page is scaled by
    /// 0.5 without distortion. Changing one side alone would stretch the road's layout.
    /// </summary>
    public const int MapWidth = 750, MapHeight = 360;

    public static readonly SKColor Meadow = new(0x8E, 0xD8, 0x6A);
    public static readonly SKColor MeadowDark = new(0x6C, 0xC2, 0x4A);
    public static readonly SKColor Sky = new(0xBF, 0xE9, 0xFF);
    public static readonly SKColor Road = new(0xFF, 0xF3, 0xD6);
    public static readonly SKColor RoadEdge = new(0xE8, 0xC9, 0x8A);
    public static readonly SKColor Water = new(0x3B, 0xB4, 0xE8);
    public static readonly SKColor Cocoa = new(0x8A, 0x5A, 0x3C);

    public Sprite Paw { get; }
    public Sprite Starburst { get; }
    public Sprite Pin { get; }
    public Sprite GiftOpened { get; }
    public Sprite Star { get; }
    public Sprite GoldStar { get; }

    public ProgressArt()
    {
        Paw = MenuArt.Icon("ProgressPaw", c =>
        {
            using var fill = SkiaArt.Fill(SKColors.White);
            c.DrawOval(new SKRect(34, 58, 94, 108), fill);
            c.DrawOval(new SKRect(18, 34, 42, 62), fill);
            c.DrawOval(new SKRect(40, 16, 62, 46), fill);
            c.DrawOval(new SKRect(66, 16, 88, 46), fill);
            c.DrawOval(new SKRect(86, 34, 110, 62), fill);
        });
        Starburst = MenuArt.Icon("ProgressStarburst", c =>
        {
            using var ray = SkiaArt.Fill(new SKColor(0xFF, 0xF3, 0xB0, 0xD0));
            for (int i = 0; i < 12; i++)
            {
                // Twelve rays 30 degrees apart. Each is a triangle from the centre to two points
                // 0.12 radians either side of its angle, so about 14 degrees of ray alternate with
                // 16 degrees of gap.
                float a = i * MathF.PI / 6f;
                using var path = new SKPath();
                path.MoveTo(64, 64);
                path.LineTo(64 + 64 * MathF.Cos(a - 0.12f), 64 + 64 * MathF.Sin(a - 0.12f));
                path.LineTo(64 + 64 * MathF.Cos(a + 0.12f), 64 + 64 * MathF.Sin(a + 0.12f));
                path.Close();
                c.DrawPath(path, ray);
            }
            using var glow = SkiaArt.Fill(new SKColor(0xFF, 0xF3, 0xB0, 0xF0));
            c.DrawCircle(64, 64, 30, glow);
        });
        Pin = MenuArt.Icon("ProgressPin", c =>
        {
            using var shadow = SkiaArt.Fill(new SKColor(0x2E, 0x2A, 0x4F, 0x40));
            c.DrawOval(new SKRect(44, 112, 84, 124), shadow);
            using var body = SkiaArt.Fill(new SKColor(0xE8, 0x48, 0x3B));
            using var path = new SKPath();
            path.AddCircle(64, 48, 36);
            path.MoveTo(34, 66);
            path.LineTo(64, 116);
            path.LineTo(94, 66);
            path.Close();
            c.DrawPath(path, body);
            using var white = SkiaArt.Fill(SKColors.White);
            c.DrawCircle(64, 48, 16, white);
        });
        GiftOpened = MenuArt.Icon("ProgressGiftOpened", c =>
        {
            using var box = SkiaArt.Fill(SKColors.White);
            c.DrawRoundRect(new SKRect(24, 60, 104, 114), 10, 10, box);
            // The lid tipped back off the box.
            c.Save();
            // A negative angle turns counter-clockwise about a point near the lid's left end,
            // which lifts the right end. Save and Restore keep the turn off the tick drawn
            // afterwards.
            c.RotateDegrees(-24, 30, 50);
            c.DrawRoundRect(new SKRect(18, 38, 98, 56), 8, 8, box);
            c.Restore();
            using var tick = SkiaArt.Stroke(new SKColor(0x6C, 0xC2, 0x4A), 12);
            tick.StrokeCap = SKStrokeCap.Round;
            c.DrawLine(44, 86, 58, 100, tick);
            c.DrawLine(58, 100, 86, 72, tick);
        });
        // Plain white, so an image's colour can tint it: the trophy rows show it as the grey slot
        // under GoldStar, which has its colours painted in.
        Star = MenuArt.Icon("ProgressStar", c =>
        {
            using var path = MenuArt.StarPath(64, 68, 58, 26);
            using var fill = SkiaArt.Fill(SKColors.White);
            fill.PathEffect = SKPathEffect.CreateCorner(8);
            c.DrawPath(path, fill);
        });
        GoldStar = MenuArt.Icon("ProgressGoldStar", c =>
        {
            using var path = MenuArt.StarPath(64, 68, 58, 26);
            using var fill = SkiaArt.Fill(MenuArt.SunGold);
            fill.PathEffect = SKPathEffect.CreateCorner(8);
            c.DrawPath(path, fill);
            using var edge = SkiaArt.Stroke(SKColors.White, 6);
            // The outline needs the same corner effect as the fill, or its sharp points would
            // stand out from the rounded star.
            edge.PathEffect = SKPathEffect.CreateCorner(8);
            c.DrawPath(path, edge);
        });
    }

    /// <summary>One journey page: sky, hills, a pond and trees, the road through its locations and a dot on each.</summary>
    public static Sprite Page(int index, IReadOnlyList<Vector2> locations, Vector2 pageSize)
    {
        var texture = SkiaArt.Draw("JourneyPage" + index, MapWidth, MapHeight, c =>
        {
            // Page units to pixels. With a 1500 x 720 page both factors are 0.5, so P turns (-620,
            // -150) into (375 - 310, 180 + 75) = (65, 255); y is subtracted because the picture's
            // y runs down.
            float sx = MapWidth / pageSize.X, sy = MapHeight / pageSize.Y;
            // Page-centred coordinates, y up, into the picture's pixels.
            SKPoint P(Vector2 v) => new(MapWidth / 2f + v.X * sx, MapHeight / 2f - v.Y * sy);

            c.Clear(Sky);
            // A fixed seed per page gives the same scenery on each build. The draws share one
            // sequence, so adding, removing or reordering a Next call moves everything placed
            // after it.
            var rng = new System.Random(91 + index * 17);
            using var hillFar = SkiaArt.Fill(new SKColor(0xB8, 0xE6, 0x9A));
            using var hillNear = SkiaArt.Fill(Meadow);
            for (int i = 0; i < 4; i++)
            {
                // Centres lie near 0, 250, 500 and 750, shifted by at most 40. The ovals are 400
                // wide, so neighbours overlap and form an unbroken ridge; their lower parts vanish
                // under the meadow that starts at y 110.
                float x = i * MapWidth / 3f + rng.Next(-40, 40);
                c.DrawOval(new SKRect(x - 200, 40 + rng.Next(0, 30), x + 200, 260), hillFar);
            }
            c.DrawRect(new SKRect(0, 110, MapWidth, MapHeight), hillNear);
            using var meadowDark = SkiaArt.Fill(MeadowDark);
            for (int i = 0; i < 5; i++)
            {
                float x = rng.Next(0, MapWidth), y = rng.Next(150, 340);
                c.DrawOval(new SKRect(x - 50, y - 12, x + 50, y + 12), meadowDark);
            }
            // A pond and a few round trees, away from the road's middle band.
            using var pond = SkiaArt.Fill(Water);
            // Even pages have the pond on the right at x 585, odd pages on the left at x 165.
            var pondAt = new SKPoint(index % 2 == 0 ? MapWidth * 0.78f : MapWidth * 0.22f, MapHeight * 0.8f);
            c.DrawOval(new SKRect(pondAt.X - 60, pondAt.Y - 22, pondAt.X + 60, pondAt.Y + 22), pond);
            using var trunk = SkiaArt.Fill(Cocoa);
            using var crown = SkiaArt.Fill(new SKColor(0x4F, 0xA8, 0x3A));
            for (int i = 0; i < 6; i++)
            {
                float x = 30 + i * (MapWidth - 60) / 5f + rng.Next(-20, 20);
                // Trees alternate between a far row (y 130 to 149) and a near row (y 311 to 330).
                float y = i % 2 == 0 ? 130 + rng.Next(0, 20) : MapHeight - 30 - rng.Next(0, 20);
                c.DrawRect(new SKRect(x - 4, y, x + 4, y + 18), trunk);
                c.DrawCircle(x, y - 4, 16, crown);
            }
            // The road: a smooth curve through the locations, with a soft edge.
            if (locations.Count > 0)
            {
                using var road = new SKPath();
                var first = P(locations[0]);
                // The lead-in is 80 page units long, 40 pixels at a scale of 0.5. A page with a
                // single location skips the loop below and gets a straight piece of road running
                // through its dot.
                road.MoveTo(first.X - 40 * sx * 2, first.Y);
                road.LineTo(first);
                for (int i = 1; i < locations.Count; i++)
                {
                    var a = P(locations[i - 1]);
                    var b = P(locations[i]);
                    // Both control points sit at the middle x, one at each end's height, so the
                    // curve is level at every location and the pieces join without a kink. From
                    // (65, 255) to (170, 135) they are (117.5, 255) and (117.5, 135).
                    road.CubicTo(new SKPoint((a.X + b.X) / 2f, a.Y), new SKPoint((a.X + b.X) / 2f, b.Y), b);
                }
                var last = P(locations[^1]);
                road.LineTo(last.X + 40 * sx * 2, last.Y);
                // The same path is stroked twice, 18 wide and then 12 wide on top, which leaves a
                // 3 pixel edge on either side.
                using var edge = SkiaArt.Stroke(RoadEdge, 18);
                edge.StrokeCap = SKStrokeCap.Round;
                c.DrawPath(road, edge);
                using var top = SkiaArt.Stroke(Road, 12);
                top.StrokeCap = SKStrokeCap.Round;
                c.DrawPath(road, top);
            }
            using var dot = SkiaArt.Fill(SKColors.White);
            using var ring = SkiaArt.Stroke(new SKColor(0xFF, 0x7A, 0x45), 4);
            // Drawn after the road so the dots lie on it. With no locations the page has neither
            // road nor dots.
            foreach (var l in locations)
            {
                var p = P(l);
                c.DrawCircle(p, 9, dot);
                c.DrawCircle(p, 9, ring);
            }
        });
        return Sprite.Create(texture, new Rect(0, 0, MapWidth, MapHeight), new Vector2(0.5f, 0.5f), 100f);
    }
}
