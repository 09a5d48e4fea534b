/*
 * Draws the shop's pictures with SkiaSharp from plain shapes in code. Picture opens a square
 * canvas, scales it from grid units to pixels and runs a drawing method on it; OfferIcons pairs
 * such methods with bundle paths, and Pack turns one into a drawing of three copies. Shapes are
 * painted back to front, so the order of calls decides what covers what. The glyph methods take
 * the same canvas and grid, while the equip faces are drawn directly in pixels at button size.
 */
using System.Numerics;
using Critterfold.Engine;
using SkiaSharp;

namespace Critterfold.ContentBuild.Bundles.Recipes.Windows;

/// <summary>
/// The pictures of the shop's offers, drawn on a 128 grid and stored at 256 px: the three vehicles, the
/// four lures and their packs of three, the pirate-ship promotion and the equip button's two faces.
/// </summary>
internal static class ShopArt
{
    /// <summary>
    /// Drawing methods use coordinates from 0 to Grid, whatever the output size. Raising Size
    /// sharpens the pictures without touching them; changing Grid would rescale each one.
    /// </summary>
    public const int Grid = 128, Size = 256;

    private static readonly SKColor Ink = new(0x2E, 0x2A, 0x4F);
    /// <summary>
    /// Partly transparent white, so a highlight lightens the colour beneath it instead of hiding
    /// it.
    /// </summary>
    private static readonly SKColor Shine = new(255, 255, 255, 150);

    /// <summary>The image chart's bundle path of each offer picture and how it is drawn.</summary>
    public static readonly (string BundleID, string Name, Action<SKCanvas> Draw)[] OfferIcons =
    {
        ("ui/icons/vehicle_cruiser", "VehicleCruiser", DrawCruiser),
        ("ui/icons/vehicle_copcar", "VehicleCopCar", DrawCopCar),
        ("ui/icons/vehicle_melon", "VehicleMelon", DrawMelonBoat),
        ("ui/icons/lure_apple", "LureApple", DrawApple),
        ("ui/icons/lure_apple_pack", "LureApplePack", Pack(DrawApple)),
        ("ui/icons/lure_starcookie", "LureStarCookie", DrawStarCookie),
        ("ui/icons/lure_starcookie_pack", "LureStarCookiePack", Pack(DrawStarCookie)),
        ("ui/icons/lure_fishsnack", "LureFishSnack", DrawFishSnack),
        ("ui/icons/lure_fishsnack_pack", "LureFishSnackPack", Pack(DrawFishSnack)),
        ("ui/icons/lure_shinygear", "LureShinyGear", DrawShinyGear),
        ("ui/icons/lure_shinygear_pack", "LureShinyGearPack", Pack(DrawShinyGear)),
    };

    public static Sprite Picture(string name, Action<SKCanvas> draw) =>
        Sprite.Create(SkiaArt.Draw(name, Size, Size, c =>
        {
            // The cast keeps the division in floating point. 256 / 128 gives 2 either way, but a
            // Size of 192 would give 1 instead of 1.5 with whole numbers.
            c.Scale(Size / (float)Grid);
            draw(c);
        }), new Rect(0, 0, Size, Size), new Vector2(0.5f, 0.5f), 100f);

    // ---------------------------------------------------------------- vehicles

    private static void Car(SKCanvas c, SKColor body, SKColor roof)
    {
        // Paints shadow, body, roof, windows, highlight, then wheels and lamp. The roof reaches
        // down to 70 and the body starts at 58, so they overlap by 12 and no gap shows between
        // them. The wheels reach 110, inside the shadow's 98 to 114.
        using var shadow = SkiaArt.Fill(new SKColor(0x5A, 0x6F, 0xB0, 70));
        c.DrawOval(new SKRect(14, 98, 114, 114), shadow);
        using var fill = SkiaArt.Fill(body);
        c.DrawRoundRect(new SKRect(10, 58, 118, 96), 18, 18, fill);
        using var top = SkiaArt.Fill(roof);
        c.DrawRoundRect(new SKRect(30, 30, 96, 70), 20, 20, top);
        using var glass = SkiaArt.Fill(new SKColor(0xDD, 0xF3, 0xFF));
        c.DrawRoundRect(new SKRect(38, 38, 60, 60), 8, 8, glass);
        c.DrawRoundRect(new SKRect(66, 38, 88, 60), 8, 8, glass);
        using var shine = SkiaArt.Fill(Shine);
        c.DrawRoundRect(new SKRect(20, 64, 60, 72), 4, 4, shine);
        using var tyre = SkiaArt.Fill(Ink);
        c.DrawCircle(36, 96, 14, tyre);
        c.DrawCircle(92, 96, 14, tyre);
        using var hub = SkiaArt.Fill(new SKColor(0xC9, 0xC6, 0xD6));
        c.DrawCircle(36, 96, 6, hub);
        c.DrawCircle(92, 96, 6, hub);
        using var lamp = SkiaArt.Fill(new SKColor(0xFF, 0xF3, 0xB0));
        c.DrawCircle(112, 72, 5, lamp);
    }

    public static void DrawCruiser(SKCanvas c) => Car(c, new SKColor(0xFF, 0x6B, 0x5B), new SKColor(0xFF, 0x9F, 0x1C));

    public static void DrawCopCar(SKCanvas c)
    {
        // The car has to come first, since the badge lies on its body. The two lights end at 30,
        // where the roof begins, and meet at 63, the middle of the roof's 30 to 96.
        Car(c, new SKColor(0x4D, 0x6F, 0xD6), SKColors.White);
        using var red = SkiaArt.Fill(new SKColor(0xE8, 0x48, 0x3B));
        c.DrawRoundRect(new SKRect(48, 18, 63, 30), 5, 5, red);
        using var blue = SkiaArt.Fill(new SKColor(0x4D, 0xD6, 0xFF));
        c.DrawRoundRect(new SKRect(63, 18, 78, 30), 5, 5, blue);
        using var star = SkiaArt.Fill(new SKColor(0xFF, 0xC9, 0x33));
        // Despite the variable's name, the badge is a plain disc.
        c.DrawCircle(64, 80, 7, star);
    }

    public static void DrawMelonBoat(SKCanvas c)
    {
        using var water = SkiaArt.Stroke(new SKColor(0x3B, 0xB4, 0xE8), 7);
        // Skia measures angles clockwise from the right, so 200 plus a sweep of 140 passes over
        // the top of the oval and gives the crest of a wave.
        c.DrawArc(new SKRect(8, 100, 40, 120), 200, 140, false, water);
        c.DrawArc(new SKRect(48, 102, 80, 122), 200, 140, false, water);
        c.DrawArc(new SKRect(88, 100, 120, 120), 200, 140, false, water);
        // The hull is half a melon: green rind around red flesh with seeds.
        using var rind = SkiaArt.Fill(new SKColor(0x3E, 0x9E, 0x3A));
        // A sweep from 0 to 180 fills the lower half of the oval. Its box runs from 34 to 122, so
        // the flat deck lies at 78 and the hull hangs below it.
        c.DrawArc(new SKRect(10, 34, 118, 122), 0, 180, true, rind);
        using var pale = SkiaArt.Fill(new SKColor(0xB6, 0xF3, 0x6A));
        c.DrawArc(new SKRect(16, 40, 112, 114), 0, 180, true, pale);
        using var flesh = SkiaArt.Fill(new SKColor(0xFF, 0x5C, 0x8A));
        // The flesh colour is a strip 4 high along the deck; the larger area inside the rind stays
        // pale green, with the seeds on top.
        c.DrawRect(new SKRect(14, 76, 114, 80), flesh);
        using var seed = SkiaArt.Fill(Ink);
        c.DrawOval(new SKRect(36, 86, 42, 94), seed);
        c.DrawOval(new SKRect(62, 92, 68, 100), seed);
        c.DrawOval(new SKRect(86, 86, 92, 94), seed);
        using var mast = SkiaArt.Stroke(new SKColor(0xB5, 0x65, 0x1D), 5);
        c.DrawLine(64, 78, 64, 14, mast);
        using var sail = SkiaArt.Fill(SKColors.White);
        using var path = new SKPath();
        path.MoveTo(68, 18);
        path.LineTo(102, 58);
        path.LineTo(68, 62);
        path.Close();
        // The corner effect rounds the triangle's points and has to be on the paint before the
        // path is drawn.
        sail.PathEffect = SKPathEffect.CreateCorner(6);
        c.DrawPath(path, sail);
        using var flag = SkiaArt.Fill(Ink);
        c.DrawRoundRect(new SKRect(46, 12, 62, 24), 3, 3, flag);
        using var skull = SkiaArt.Fill(SKColors.White);
        c.DrawCircle(54, 18, 3.5f, skull);
    }

    // ---------------------------------------------------------------- lures

    public static void DrawApple(SKCanvas c)
    {
        using var fill = SkiaArt.Fill(new SKColor(0xE8, 0x48, 0x3B));
        // Three opaque circles merge into one outline. The upper two cross above the middle at 72
        // - sqrt(34² - 16²) = 42, which makes the dip where the stem starts.
        c.DrawCircle(48, 72, 34, fill);
        c.DrawCircle(80, 72, 34, fill);
        c.DrawCircle(64, 88, 30, fill);
        using var shine = SkiaArt.Fill(Shine);
        c.DrawOval(new SKRect(30, 52, 46, 72), shine);
        using var stem = SkiaArt.Stroke(new SKColor(0xB5, 0x65, 0x1D), 7);
        c.DrawLine(64, 42, 68, 22, stem);
        using var leaf = SkiaArt.Fill(new SKColor(0x6C, 0xC2, 0x4A));
        c.DrawOval(new SKRect(70, 18, 98, 34), leaf);
    }

    public static void DrawStarCookie(SKCanvas c)
    {
        using var dough = SkiaArt.Fill(new SKColor(0xF2, 0xB8, 0x5C));
        dough.PathEffect = SKPathEffect.CreateCorner(10);
        // The icing star below has the same centre but radii of 40 and 19 instead of 54 and 26,
        // which leaves a rim of dough around it.
        using var star = Star(64, 68, 54, 26);
        c.DrawPath(star, dough);
        using var icing = SkiaArt.Fill(new SKColor(0xFF, 0xF3, 0xB0));
        icing.PathEffect = SKPathEffect.CreateCorner(8);
        using var inner = Star(64, 68, 40, 19);
        c.DrawPath(inner, icing);
        SKColor[] sprinkles = { new(0xFF, 0x5C, 0x8A), new(0x4D, 0xD6, 0xFF), new(0xB6, 0xF3, 0x6A), new(0xC5, 0x8B, 0xFF) };
        (float X, float Y)[] spots = { (56, 56), (72, 62), (60, 76), (74, 80), (64, 46) };
        for (int i = 0; i < spots.Length; i++)
        {
            // There are five spots and four colours, so the index wraps: the last spot, i = 4,
            // takes the first colour again.
            using var dot = SkiaArt.Fill(sprinkles[i % sprinkles.Length]);
            c.DrawCircle(spots[i].X, spots[i].Y, 3.5f, dot);
        }
    }

    public static void DrawFishSnack(SKCanvas c)
    {
        using var body = SkiaArt.Fill(new SKColor(0xFF, 0x9F, 0x43));
        c.DrawOval(new SKRect(14, 40, 94, 96), body);
        using var tail = new SKPath();
        tail.MoveTo(86, 68);
        tail.LineTo(118, 44);
        tail.LineTo(118, 92);
        tail.Close();
        // Set after the body is drawn, so it affects the tail alone. The tail's tip at 86 lies
        // inside the body, which ends at 94, so the two join without a seam.
        body.PathEffect = SKPathEffect.CreateCorner(8);
        c.DrawPath(tail, body);
        using var crumbs = SkiaArt.Fill(new SKColor(0xE0, 0x7A, 0x2A));
        c.DrawCircle(52, 78, 3, crumbs);
        c.DrawCircle(64, 62, 3, crumbs);
        c.DrawCircle(72, 80, 3, crumbs);
        using var eye = SkiaArt.Fill(Ink);
        c.DrawCircle(34, 62, 6, eye);
        using var glint = SkiaArt.Fill(SKColors.White);
        c.DrawCircle(32, 60, 2, glint);
        using var smile = SkiaArt.Stroke(Ink, 3);
        c.DrawArc(new SKRect(20, 70, 36, 84), 20, 120, false, smile);
    }

    public static void DrawShinyGear(SKCanvas c)
    {
        using var teeth = SkiaArt.Fill(new SKColor(0x9F, 0xB6, 0xD9));
        for (int i = 0; i < 8; i++)
        {
            c.Save();
            // Each tooth is turned about the gear's centre by its own angle. Save and Restore keep
            // the turns from adding up; without them the third tooth would stand at 135 degrees
            // instead of 90.
            c.RotateDegrees(i * 45f, 64, 66);
            c.DrawRoundRect(new SKRect(55, 14, 73, 36), 5, 5, teeth);
            c.Restore();
        }
        // Teeth span 30 to 52 from the centre and this disc has a radius of 40, so it hides their
        // inner ends and leaves 12 standing out.
        c.DrawCircle(64, 66, 40, teeth);
        using var face = SkiaArt.Fill(new SKColor(0xDD, 0xE7, 0xF5));
        c.DrawCircle(64, 66, 30, face);
        using var hole = SkiaArt.Fill(new SKColor(0x5A, 0x6F, 0xB0));
        c.DrawCircle(64, 66, 11, hole);
        using var sparkle = SkiaArt.Fill(SKColors.White);
        sparkle.PathEffect = SKPathEffect.CreateCorner(2);
        using var twinkle = Star(98, 26, 14, 4, 4);
        c.DrawPath(twinkle, sparkle);
    }

    /// <summary>Three of the lure, fanned out: a pack.</summary>
    private static Action<SKCanvas> Pack(Action<SKCanvas> draw) => c =>
    {
        // The upright middle copy comes last, so it lies over the two tilted ones.
        foreach (var (x, y, angle) in new[] { (-26f, 8f, -14f), (26f, 8f, 14f), (0f, -10f, 0f) })
        {
            c.Save();
            // The steps act on a point in reverse order: centre it on the origin, shrink, tilt,
            // then move. The middle of the grid, (64, 64), lands at (38, 72) for the left copy.
            // Restore brings back Picture's scaling for the next one.
            c.Translate(64 + x, 64 + y);
            c.RotateDegrees(angle);
            c.Scale(0.62f);
            c.Translate(-64, -64);
            draw(c);
            c.Restore();
        }
    };

    /// <summary>
    /// Walks 2 * points corners, outer and inner by turns, starting straight up. Five points give
    /// steps of 36 degrees, and the cookie's first corner is at (64, 68 - 54) = (64, 14). The
    /// caller owns the returned path and disposes it.
    /// </summary>
    private static SKPath Star(float cx, float cy, float outer, float inner, int points = 5)
    {
        var path = new SKPath();
        for (int i = 0; i < points * 2; i++)
        {
            float r = i % 2 == 0 ? outer : inner;
            float a = -MathF.PI / 2f + i * MathF.PI / points;
            float x = cx + r * MathF.Cos(a), y = cy + r * MathF.Sin(a);
            if (i == 0) path.MoveTo(x, y);
            else path.LineTo(x, y);
        }
        path.Close();
        return path;
    }

    // ---------------------------------------------------------------- white glyphs for discs and tabs

    /// <summary>A round critter face with two ears.</summary>
    public static void DrawPimboGlyph(SKCanvas c)
    {
        using var white = SkiaArt.Fill(SKColors.White);
        c.DrawCircle(36, 36, 16, white);
        c.DrawCircle(92, 36, 16, white);
        c.DrawCircle(64, 70, 40, white);
        // Eyes and mouth are painted in a fixed green, not cut out as in DrawCarGlyph, so they
        // keep that colour on any background.
        using var face = SkiaArt.Fill(new SKColor(0x6C, 0xC2, 0x4A));
        c.DrawCircle(50, 64, 6, face);
        c.DrawCircle(78, 64, 6, face);
        using var smile = SkiaArt.Stroke(new SKColor(0x6C, 0xC2, 0x4A), 5);
        c.DrawArc(new SKRect(48, 66, 80, 94), 20, 140, false, smile);
    }

    /// <summary>A little car seen from the side.</summary>
    public static void DrawCarGlyph(SKCanvas c)
    {
        using var white = SkiaArt.Fill(SKColors.White);
        c.DrawRoundRect(new SKRect(12, 56, 116, 92), 16, 16, white);
        c.DrawRoundRect(new SKRect(34, 30, 94, 66), 18, 18, white);
        using var cut = SkiaArt.Fill(SKColors.Transparent);
        // Clear erases pixels, whatever the paint's colour, so the background shows through.
        // Erasing radius 17 and then painting a wheel of 12 leaves a gap of 5 around it; the body
        // must be drawn before and the wheels after.
        cut.BlendMode = SKBlendMode.Clear;
        c.DrawCircle(38, 94, 17, cut);
        c.DrawCircle(90, 94, 17, cut);
        c.DrawCircle(38, 94, 12, white);
        c.DrawCircle(90, 94, 12, white);
    }

    /// <summary>A ship's anchor.</summary>
    public static void DrawAnchorGlyph(SKCanvas c)
    {
        using var stroke = SkiaArt.Stroke(SKColors.White, 12);
        // The stroke is 12 wide on a radius of 11, so the ring reaches out to 17 and keeps a hole
        // of radius 5. The shank starts just under the circle's line at 37.
        c.DrawCircle(64, 26, 11, stroke);
        c.DrawLine(64, 38, 64, 108, stroke);
        c.DrawLine(42, 56, 86, 56, stroke);
        c.DrawArc(new SKRect(24, 62, 104, 110), 20, 140, false, stroke);
    }

    // ---------------------------------------------------------------- buttons

    /// <summary>The equip button's faces: a green key to press, and a white one with a green rim once in use.</summary>
    public static (Sprite On, Sprite Off) EquipFaces()
    {
        var green = new SKColor(0x6C, 0xC2, 0x4A);
        // The two faces swap the same pair of colours between key and rim.
        return (Face("ShopEquipOn", green, SKColors.White), Face("ShopEquipOff", SKColors.White, green));
    }

    private static Sprite Face(string name, SKColor face, SKColor rim)
    {
        // Coordinates here are pixels of the button texture, not units of the 128 grid, and are
        // measured inwards from its edges.
        const int S = UiArt.ButtonSize;
        var texture = SkiaArt.Draw(name, S, S, c =>
        {
            // The lip is the face colour at 72%, with fractions dropped: 0x6C is 108 and becomes
            // 77. It ends 10 pixels below the top face, and that strip gives the key its depth.
            using var lip = SkiaArt.Fill(new SKColor((byte)(face.Red * 0.72f), (byte)(face.Green * 0.72f), (byte)(face.Blue * 0.72f)));
            c.DrawRoundRect(new SKRect(4, 12, S - 4, S - 4), 30, 30, lip);
            using var top = SkiaArt.Fill(face);
            c.DrawRoundRect(new SKRect(4, 4, S - 4, S - 14), 30, 30, top);
            using var edge = SkiaArt.Stroke(rim, 6);
            c.DrawRoundRect(new SKRect(8, 8, S - 8, S - 18), 26, 26, edge);
        });
        int b = UiArt.ButtonBorder;
        // The border marks the corners that keep their shape when the button is stretched. The
        // upper curves end 34 pixels in and the face's lower ones 44 pixels up, so changes to
        // radius or insets have to be checked against ButtonBorder.
        return Sprite.Create(texture, new Rect(0, 0, S, S), new Vector2(0.5f, 0.5f), 100f, new Vector4(b, b, b, b));
    }
}
