/*
 * Draws small palette pictures in code and stores each one in its own content bundle. Build walks
 * the Icons table and then the language list, and both feed Add, which fetches the bundle, marks
 * it as shipped with the app and hands the drawing action to CollectionArt.Icon to become a
 * sprite. The table's actions combine the private shape methods below, which work in fixed
 * coordinates on a 128 by 128 canvas with y growing downwards. Within a shape the order of the
 * draw calls matters, because later calls paint over earlier ones and hide their joins. The
 * palette fields are shared by all the shapes, so changing one colour alters several icons.
 */
using Critterfold.Engine;
using SkiaSharp;

namespace Critterfold.ContentBuild.Bundles.Recipes.Windows;

/// <summary>
/// The image chart's remaining pictures, so the app ships every image its charts name: the standard and
/// special rarity gems, the power-up icons, the treat icons of the collectibles and the per-language test
/// image, all shipped with the app. Simple palette shapes on a clear ground, drawn at the collection's icon size.
/// </summary>
public sealed class ChartIconsRecipe : IContentRecipe
{
    private static readonly SKColor Ink = new(0x2E, 0x2A, 0x4F), White = SKColors.White;
    private static readonly SKColor Red = new(0xE8, 0x48, 0x3B), Pink = new(0xFF, 0x5C, 0x8A), Orange = new(0xFF, 0x9F, 0x43);
    private static readonly SKColor Gold = new(0xFF, 0xC9, 0x33), Green = new(0x6C, 0xC2, 0x4A), Blue = new(0x3B, 0xB4, 0xE8);
    private static readonly SKColor Violet = new(0x7B, 0x61, 0xFF), Brown = new(0x9C, 0x5B, 0x2E), Cream = new(0xFF, 0xF3, 0xD6);
    private static readonly SKColor Grey = new(0xA8, 0xA4, 0xC0);

    /// <summary>The image chart's bundle IDs this recipe writes, with how each is drawn.</summary>
    public static readonly (string BundleID, string Name, Action<SKCanvas> Draw)[] Icons =
    {
        ("ui/icons/rarity_standard", "RarityStandard", c => Gem(c, Grey)),
        ("ui/icons/rarity_special", "RaritySpecial", c => Gem(c, Green)),
        ("ui/icons/powerup_multiplier", "PowerupMultiplier", c => Badge(c, Gold, () => { Star(c, 48, 66, 26, White); Star(c, 84, 58, 20, White); })),
        ("ui/icons/powerup_springshoes", "PowerupSpringShoes", c => Badge(c, Green, () => Spring(c))),
        ("ui/icons/powerup_magnet", "PowerupMagnet", c => Badge(c, Red, () => Magnet(c))),
        ("ui/icons/powerup_shield", "PowerupShield", c => Badge(c, Blue, () => Shield(c))),
        ("ui/icons/powerup_tractorbeam", "PowerupTractorBeam", c => Badge(c, Violet, () => Beam(c))),
        ("ui/icons/powerup_speedboost", "PowerupSpeedBoost", c => Badge(c, Orange, () => Bolt(c))),
        ("ui/icons/powerup_egg", "PowerupEgg", c => Badge(c, Pink, () => Egg(c, White, Gold))),
        ("ui/icons/treat_icecreamsandwich", "TreatIceCreamSandwich", c => Layers(c, Brown, Cream, Brown)),
        ("ui/icons/treat_cupcake", "TreatCupcake", c => Cup(c, Blue, Pink, true)),
        ("ui/icons/treat_churro", "TreatChurro", c => Stick(c, Orange, 40f)),
        ("ui/icons/treat_sundae", "TreatSundae", c => Cup(c, Cream, Pink, true)),
        ("ui/icons/treat_popcorn", "TreatPopcorn", c => Popcorn(c)),
        ("ui/icons/treat_cookie", "TreatCookie", c => Cookie(c)),
        ("ui/icons/treat_cake", "TreatCake", c => Layers(c, Pink, Cream, Pink, cherry: true)),
        ("ui/icons/treat_valentine", "TreatValentine", c => Heart(c, Red)),
        ("ui/icons/treat_snowcone", "TreatSnowcone", c => Cone(c, Blue)),
        ("ui/icons/treat_firework", "TreatFirework", c => Burst(c)),
        ("ui/icons/treat_present", "TreatPresent", c => Present(c)),
        ("ui/icons/treat_egg", "TreatEgg", c => Egg(c, Pink, Gold)),
        ("ui/icons/treat_popsicle", "TreatPopsicle", c => Popsicle(c)),
        ("ui/icons/treat_pumpkin", "TreatPumpkin", c => Pumpkin(c)),
        ("ui/icons/treat_cornucopia", "TreatCornucopia", c => Horn(c)),
        ("ui/icons/treat_icecream", "TreatIceCream", c => Cone(c, Pink)),
        ("ui/icons/treat_clover", "TreatClover", c => Clover(c)),
    };

    /// <summary>The localized test image: one picture per language.</summary>
    public const string TestImageBundleID = "ui/images/test";

    /// <summary>
    /// Each code becomes the last part of a bundle ID and of an asset name, so "fr" gives
    /// "ui/images/test/fr" and "TestImage_fr". The position in this list also picks the stripe
    /// colour in Build.
    /// </summary>
    public static readonly string[] Languages = { "en", "fr", "de", "es", "pt", "ru" };

    public string Name => "ChartIcons";

    public void Build(ContentCatalog catalog)
    {
        // The table's three values go straight to Add, so a new icon needs a new row and no change
        // here. Bundle IDs must stay distinct for each picture to keep a bundle of its own.
        foreach (var (bundleID, name, draw) in Icons) Add(catalog, bundleID, name, draw);
        for (int i = 0; i < Languages.Length; i++)
        {
            // The colours pair with Languages by index: 0 is "en" with Red, 5 is "ru" with Orange.
            // A seventh language without a seventh colour would throw an index error here. The
            // local is declared inside the loop, so each drawing action captures its own colour.
            var stripe = new[] { Red, Blue, Gold, Green, Violet, Orange }[i];
            Add(catalog, TestImageBundleID + "/" + Languages[i], "TestImage_" + Languages[i], c => TestCard(c, stripe));
        }
    }

    /// <summary>
    /// Fetches the bundle by ID, flags the bundle itself rather than the asset, and files the
    /// sprite as the name plus ".png". Icon is called without a size, so the shapes are drawn at
    /// 128 without scaling.
    /// </summary>
    private void Add(ContentCatalog catalog, string bundleID, string name, Action<SKCanvas> draw)
    {
        var bundle = catalog.Bundle(bundleID);
        bundle.ShippedWithApp = true;
        bundle.AddAsset(bundle.AssetName(name + ".png"), CollectionArt.Icon(name, draw), Name);
    }

    // ---------------------------------------------------------------- shapes (128 x 128)

    private static void Badge(SKCanvas c, SKColor color, Action glyph)
    {
        // The rim is 6 wide on a radius of 55, so it covers 52 to 58 and ends flush with the
        // disc's edge. The glyph runs last to lie on top; it takes no canvas and must draw on the
        // one its lambda captured.
        using var disc = SkiaArt.Fill(color);
        c.DrawCircle(64, 64, 58, disc);
        using var rim = SkiaArt.Stroke(White, 6);
        c.DrawCircle(64, 64, 55, rim);
        glyph();
    }

    /// <summary>
    /// Uses the same outline as CollectionArt.DrawGem, but with sharp corners and a free choice of
    /// colour.
    /// </summary>
    private static void Gem(SKCanvas c, SKColor color)
    {
        using var gem = new SKPath();
        gem.MoveTo(64, 118); gem.LineTo(14, 50); gem.LineTo(36, 18); gem.LineTo(92, 18); gem.LineTo(114, 50); gem.Close();
        using var fill = SkiaArt.Fill(color);
        c.DrawPath(gem, fill);
        // White at alpha 110 of 255 lightens the gem's colour instead of replacing it, so one
        // facet works for any gem colour.
        using var facet = SkiaArt.Fill(new SKColor(255, 255, 255, 110));
        using var top = new SKPath();
        top.MoveTo(36, 22); top.LineTo(92, 22); top.LineTo(104, 48); top.LineTo(24, 48); top.Close();
        c.DrawPath(top, facet);
        // The edge comes after the facet so that its inner half stays solid white where the two
        // come close.
        using var edge = SkiaArt.Stroke(White, 6);
        c.DrawPath(gem, edge);
    }

    private static void Star(SKCanvas c, float x, float y, float r, SKColor color)
    {
        using var fill = SkiaArt.Fill(color);
        // The inner points sit at 0.45 of the outer radius, so the star keeps its proportions at
        // any size: a radius of 26 gives 11.7.
        c.DrawPath(MenuArt.StarPath(x, y, r, r * 0.45f), fill);
    }

    private static void Spring(SKCanvas c)
    {
        using var coil = SkiaArt.Stroke(White, 8);
        using var path = new SKPath();
        path.MoveTo(40, 96);
        // Even steps go right and odd ones left while y climbs by 12. From (40, 96) the line runs
        // to (88, 84), (40, 72), (88, 60), (40, 48) and ends at (88, 36).
        for (int i = 0; i < 5; i++) path.LineTo(i % 2 == 0 ? 88 : 40, 84 - i * 12);
        c.DrawPath(path, coil);
        using var sole = SkiaArt.Fill(White);
        // The sole starts at y 96, where the coil begins, and is drawn after it to cover the
        // coil's lower end.
        c.DrawRoundRect(new SKRect(32, 96, 96, 106), 5, 5, sole);
    }

    private static void Magnet(SKCanvas c)
    {
        using var arc = SkiaArt.Stroke(White, 18);
        // Butt caps stop the legs exactly at y 36, under the dark tips; a round or square cap
        // would add 9 pixels to each end.
        arc.StrokeCap = SKStrokeCap.Butt;
        using var path = new SKPath();
        // Angles run clockwise from the right, so this is the lower half of the oval, from (92,
        // 68) through (64, 96) to (36, 68). The two legs below start at those end points.
        path.AddArc(new SKRect(36, 40, 92, 96), 0, 180);
        path.MoveTo(36, 68); path.LineTo(36, 36);
        path.MoveTo(92, 68); path.LineTo(92, 36);
        c.DrawPath(path, arc);
        using var tips = SkiaArt.Fill(Ink);
        // The tips are as wide as the stroked legs: 18 centred on x 36 spans 27 to 45, and on x 92
        // spans 83 to 101. A new stroke width needs new tip rectangles.
        c.DrawRect(new SKRect(27, 28, 45, 40), tips);
        c.DrawRect(new SKRect(83, 28, 101, 40), tips);
    }

    private static void Shield(SKCanvas c)
    {
        using var path = new SKPath();
        // The two curves mirror each other about x 64 (96 against 32, 84 against 44), so a change
        // on one side needs its counterpart on the other.
        path.MoveTo(64, 26); path.LineTo(96, 38); path.CubicTo(96, 72, 84, 92, 64, 104); path.CubicTo(44, 92, 32, 72, 32, 38); path.Close();
        using var fill = SkiaArt.Fill(White);
        c.DrawPath(path, fill);
    }

    private static void Beam(SKCanvas c)
    {
        using var light = SkiaArt.Fill(new SKColor(255, 255, 255, 170));
        using var cone = new SKPath();
        cone.MoveTo(56, 50); cone.LineTo(72, 50); cone.LineTo(94, 102); cone.LineTo(34, 102); cone.Close();
        // The half-clear beam goes first. The saucer's oval spans y 36 to 56 and so covers the
        // beam's top edge at y 50.
        c.DrawPath(cone, light);
        using var saucer = SkiaArt.Fill(White);
        c.DrawOval(64, 46, 32, 10, saucer);
        c.DrawCircle(64, 38, 12, saucer);
    }

    private static void Bolt(SKCanvas c)
    {
        using var path = new SKPath();
        path.MoveTo(72, 20); path.LineTo(38, 70); path.LineTo(60, 70); path.LineTo(52, 108); path.LineTo(90, 54); path.LineTo(66, 54); path.Close();
        using var fill = SkiaArt.Fill(White);
        c.DrawPath(path, fill);
    }

    /// <summary>
    /// Serves both as the glyph of a badge and as a treat icon by itself. The oval spans 32 to 96
    /// across and 26 to 110 down, which stays inside a badge's rim.
    /// </summary>
    private static void Egg(SKCanvas c, SKColor shell, SKColor spots)
    {
        using var fill = SkiaArt.Fill(shell);
        c.DrawOval(64, 68, 32, 42, fill);
        using var dot = SkiaArt.Fill(spots);
        c.DrawCircle(54, 56, 7, dot);
        c.DrawCircle(74, 74, 8, dot);
        c.DrawCircle(58, 90, 5, dot);
        using var edge = SkiaArt.Stroke(Ink, 4);
        // Repeats the oval of the fill as an outline, so both calls must keep the same centre and
        // radii.
        c.DrawOval(64, 68, 32, 42, edge);
    }

    /// <summary>
    /// Stacks three bands from the bottom up, each overlapping the one before by 4 pixels (76 to
    /// 80, then 58 to 62), so no gap shows between them. The colours and the optional cherry let
    /// one method draw both the sandwich and the cake.
    /// </summary>
    private static void Layers(SKCanvas c, SKColor bottom, SKColor middle, SKColor top, bool cherry = false)
    {
        using var a = SkiaArt.Fill(bottom);
        using var b = SkiaArt.Fill(middle);
        using var t = SkiaArt.Fill(top);
        c.DrawRoundRect(new SKRect(18, 76, 110, 100), 10, 10, a);
        c.DrawRect(new SKRect(20, 58, 108, 80), b);
        c.DrawRoundRect(new SKRect(18, 38, 110, 62), 10, 10, t);
        if (!cherry) return;
        using var red = SkiaArt.Fill(Red);
        // The cherry reaches down to y 40, 2 pixels into the top band that starts at 38, so it
        // appears to sit on the cake.
        c.DrawCircle(64, 30, 10, red);
    }

    private static void Cup(SKCanvas c, SKColor cup, SKColor top, bool sprinkles)
    {
        using var body = new SKPath();
        body.MoveTo(30, 64); body.LineTo(98, 64); body.LineTo(86, 110); body.LineTo(42, 110); body.Close();
        using var cupFill = SkiaArt.Fill(cup);
        c.DrawPath(body, cupFill);
        using var dome = SkiaArt.Fill(top);
        // Drawn after the body, the dome reaches down to y 82 and hides the cup's straight upper
        // edge at y 64. It is also wider than the cup, so it bulges over the rim.
        c.DrawOval(64, 56, 40, 26, dome);
        if (!sprinkles) return;
        using var dots = SkiaArt.Fill(White);
        c.DrawCircle(50, 50, 4, dots);
        c.DrawCircle(70, 44, 4, dots);
        c.DrawCircle(80, 58, 4, dots);
    }

    private static void Stick(SKCanvas c, SKColor color, float angle)
    {
        // Save and Restore keep the rotation to this shape; without Restore, whatever is drawn
        // later on the same canvas would be turned as well. The turn is about the centre (64, 64),
        // so the upright coordinates below stay valid.
        c.Save();
        c.RotateDegrees(angle, 64, 64);
        using var fill = SkiaArt.Fill(color);
        c.DrawRoundRect(new SKRect(52, 10, 76, 118), 12, 12, fill);
        using var ridge = SkiaArt.Stroke(Brown, 3);
        // Gives seven slanted ridges, at y 24, 38 and so on up to 108; the last ends at 114, still
        // inside the stick, which ends at 118.
        for (float y = 24; y < 110; y += 14) c.DrawLine(56, y, 72, y + 6, ridge);
        c.Restore();
    }

    private static void Popcorn(SKCanvas c)
    {
        using var puff = SkiaArt.Fill(Cream);
        // The puffs are drawn before the box, which then hides everything of them below y 56
        // within its sides.
        foreach (var (x, y) in new[] { (44f, 46f), (64f, 38f), (84f, 46f), (54f, 56f), (74f, 56f) }) c.DrawCircle(x, y, 14, puff);
        using var box = new SKPath();
        box.MoveTo(30, 56); box.LineTo(98, 56); box.LineTo(88, 112); box.LineTo(40, 112); box.Close();
        using var red = SkiaArt.Fill(Red);
        c.DrawPath(box, red);
        using var stripe = SkiaArt.Stroke(White, 6);
        // The stripes lean inwards by 3 pixels towards the bottom, following the box as it
        // narrows.
        c.DrawLine(54, 60, 57, 108, stripe);
        c.DrawLine(74, 60, 71, 108, stripe);
    }

    private static void Cookie(SKCanvas c)
    {
        using var dough = SkiaArt.Fill(new SKColor(0xE0, 0xA8, 0x5A));
        c.DrawCircle(64, 64, 48, dough);
        using var chip = SkiaArt.Fill(Brown);
        foreach (var (x, y) in new[] { (46f, 48f), (76f, 44f), (60f, 70f), (84f, 76f), (44f, 84f) }) c.DrawCircle(x, y, 6, chip);
    }

    private static void Heart(SKCanvas c, SKColor color)
    {
        using var path = new SKPath();
        path.MoveTo(64, 108);
        // The left curve runs from the tip up to the notch at (64, 42), and the next one returns
        // with its control points mirrored about x 64 (10 against 118, 20 against 108). Both must
        // change together to keep the heart even.
        path.CubicTo(10, 70, 20, 20, 64, 42);
        path.CubicTo(108, 20, 118, 70, 64, 108);
        path.Close();
        using var fill = SkiaArt.Fill(color);
        c.DrawPath(path, fill);
        using var shine = SkiaArt.Fill(new SKColor(255, 255, 255, 120));
        c.DrawOval(44, 50, 8, 12, shine);
    }

    private static void Cone(SKCanvas c, SKColor scoop)
    {
        using var cone = new SKPath();
        cone.MoveTo(40, 62); cone.LineTo(88, 62); cone.LineTo(64, 118); cone.Close();
        using var wafer = SkiaArt.Fill(new SKColor(0xE0, 0xA8, 0x5A));
        c.DrawPath(cone, wafer);
        using var top = SkiaArt.Fill(scoop);
        // The scoop covers the wafer's upper edge: at y 62 the circle reaches about 24.2 to each
        // side of the centre, just past the wafer's corners at 24. A smaller scoop would let those
        // corners show.
        c.DrawCircle(64, 48, 28, top);
    }

    private static void Burst(SKCanvas c)
    {
        // One colour per ray, so the length must cover the loop's count of 8.
        var colours = new[] { Red, Gold, Blue, Green, Violet, Pink, Orange, Gold };
        for (int i = 0; i < 8; i++)
        {
            // Steps of 45 degrees. For i = 2 the angle is 90 degrees and the ray runs straight
            // down, from (64, 80) to (64, 114).
            float a = i * MathF.PI / 4f;
            using var ray = SkiaArt.Stroke(colours[i], 8);
            c.DrawLine(64 + 16 * MathF.Cos(a), 64 + 16 * MathF.Sin(a), 64 + 50 * MathF.Cos(a), 64 + 50 * MathF.Sin(a), ray);
        }
        // The star's radius of 16 equals the distance at which the rays begin, so it fills the
        // empty middle.
        Star(c, 64, 64, 16, Gold);
    }

    private static void Present(SKCanvas c)
    {
        using var box = SkiaArt.Fill(Violet);
        c.DrawRoundRect(new SKRect(22, 46, 106, 112), 8, 8, box);
        using var ribbon = SkiaArt.Fill(Gold);
        c.DrawRect(new SKRect(56, 46, 72, 112), ribbon);
        c.DrawRect(new SKRect(22, 70, 106, 84), ribbon);
        using var bow = SkiaArt.Stroke(Gold, 8);
        // With a stroke of 8 the loops span 34 to 66 and 62 to 94, so they join in the middle, and
        // they reach y 48, 2 pixels over the box.
        c.DrawOval(50, 36, 12, 8, bow);
        c.DrawOval(78, 36, 12, 8, bow);
    }

    private static void Popsicle(SKCanvas c)
    {
        using var stick = SkiaArt.Fill(new SKColor(0xE0, 0xA8, 0x5A));
        // The stick goes first, so the ice covers its top 8 pixels.
        c.DrawRoundRect(new SKRect(58, 84, 70, 120), 5, 5, stick);
        using var ice = SkiaArt.Fill(Orange);
        c.DrawRoundRect(new SKRect(38, 14, 90, 92), 24, 24, ice);
        using var bite = SkiaArt.Fill(new SKColor(255, 255, 255, 110));
        c.DrawRoundRect(new SKRect(46, 22, 56, 80), 5, 5, bite);
    }

    private static void Pumpkin(SKCanvas c)
    {
        using var body = SkiaArt.Fill(Orange);
        c.DrawOval(44, 72, 24, 36, body);
        c.DrawOval(84, 72, 24, 36, body);
        c.DrawOval(64, 72, 26, 40, body);
        using var groove = SkiaArt.Stroke(new SKColor(0xD9, 0x7A, 0x1E), 4);
        // The three lobes share one colour and would merge into one blob; outlining the middle one
        // separates them.
        c.DrawOval(64, 72, 26, 40, groove);
        using var stem = SkiaArt.Fill(Green);
        c.DrawRoundRect(new SKRect(58, 22, 70, 40), 4, 4, stem);
    }

    private static void Horn(SKCanvas c)
    {
        using var horn = new SKPath();
        horn.MoveTo(14, 100); horn.CubicTo(40, 100, 70, 90, 96, 40); horn.LineTo(114, 90); horn.Close();
        using var wicker = SkiaArt.Fill(new SKColor(0xE0, 0xA8, 0x5A));
        c.DrawPath(horn, wicker);
        using var fruit = SkiaArt.Fill(Red);
        // The fruits are centred near the mouth's edge, from (96, 40) to (114, 90), and drawn
        // after the horn, so they spill out of it.
        c.DrawCircle(98, 58, 12, fruit);
        using var grape = SkiaArt.Fill(Violet);
        c.DrawCircle(108, 76, 10, grape);
    }

    private static void Clover(SKCanvas c)
    {
        using var leaf = SkiaArt.Fill(Green);
        c.DrawCircle(64, 40, 22, leaf);
        c.DrawCircle(42, 66, 22, leaf);
        c.DrawCircle(86, 66, 22, leaf);
        using var stem = SkiaArt.Stroke(Green, 8);
        // The side leaves touch at (64, 66), so the stem starts just below that point.
        c.DrawLine(64, 70, 74, 116, stem);
    }

    private static void TestCard(SKCanvas c, SKColor stripe)
    {
        using var sky = SkiaArt.Fill(Blue);
        c.DrawRoundRect(new SKRect(6, 6, 122, 122), 18, 18, sky);
        using var band = SkiaArt.Fill(stripe);
        c.DrawRect(new SKRect(6, 96, 122, 110), band);
        MenuArt.DrawSun(c);
    }
}
