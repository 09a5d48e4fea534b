/*
 * Paints a portrait for each row of PimboChart.csv and stores it as a sprite in that character's
 * own icon bundle. Build walks the rows, turns each into a CritterLook through
 * CharacterRecipe.PimboLook and passes it to Portrait, whose canvas callback runs Draw. Draw
 * paints back to front, so the order of its calls decides what covers what. The model recipe gets
 * its looks from the same PimboLook, so a change there alters icon and model together.
 */
using Critterfold.ContentBuild.Charts;
using Critterfold.Engine;
using SkiaSharp;
using Color = Critterfold.Engine.Color;

namespace Critterfold.ContentBuild.Bundles.Recipes.Characters;

/// <summary>
/// A portrait icon per character row, in the bundle "Pimbos/&lt;BundleID&gt;/Icon": the critter's round
/// head and body in its outfit colour, its ears, big eyes and a smile; rarer ones sparkle and pirates wear a hat.
/// The looks follow the same rows as the 3D models, so an icon matches its character.
/// </summary>
public sealed class CharacterIconsRecipe : IContentRecipe
{
    /// <summary>
    /// Draw uses fixed coordinates laid out for 256 pixels, so another value would crop or pad the
    /// portrait, not scale it.
    /// </summary>
    public const int Size = 256;

    private readonly string _chartsFolder;

    public CharacterIconsRecipe(string chartsFolder) => _chartsFolder = chartsFolder;

    public string Name => "CharacterIcons";

    /// <summary>
    /// Paths and Build both take the bundle name from here, which keeps the announced list equal to
    /// what is written.
    /// </summary>
    public static string IconBundle(string bundleID) => "Pimbos/" + bundleID + "/Icon";

    /// <summary>The icon bundles the recipe writes for the charts folder.</summary>
    public IReadOnlyList<string> Paths() => Rows().Select(r => IconBundle(r["BundleID"])).ToList();

    public void Build(ContentCatalog catalog)
    {
        foreach (var row in Rows())
        {
            var bundle = catalog.Bundle(IconBundle(row["BundleID"]));
            bundle.AddAsset(bundle.AssetName("Icon.png"), Portrait(CharacterRecipe.PimboLook(row)), Name);
        }
    }

    /// <summary>The character's portrait on a clear background.</summary>
    public static Sprite Portrait(CritterLook look)
    {
        var texture = SkiaArt.Draw(look.Name + "_Icon", Size, Size, c => Draw(c, look));
        // The pivot is the centre, and at 100 pixels per unit the sprite measures 2.56 units a
        // side.
        return Sprite.Create(texture, new Rect(0, 0, Size, Size), new System.Numerics.Vector2(0.5f, 0.5f), 100f);
    }

    private static void Draw(SKCanvas c, CritterLook look)
    {
        var body = Sk(look.Body);
        var accent = Sk(look.Accent);
        // Moves the body colour 35% towards a muted blue; a white body gives about (0.77, 0.80,
        // 0.89).
        var shade = Sk(CritterRig.Mix(look.Body, new Color(0.35f, 0.43f, 0.69f, 1f), 0.35f));
        var ink = new SKColor(0x2E, 0x2A, 0x4F);

        // Body and feet under the head.
        using var bodyFill = SkiaArt.Fill(body);
        using var shadeFill = SkiaArt.Fill(shade);
        // The shade oval sits 6 pixels lower and reaches 4 pixels further out on each side, so a
        // dark rim shows under the body drawn over it.
        c.DrawOval(new SKRect(70, 170, 186, 250), shadeFill);
        c.DrawOval(new SKRect(74, 164, 182, 244), bodyFill);
        using var belly = SkiaArt.Fill(accent);
        c.DrawOval(new SKRect(100, 186, 156, 238), belly);

        // Ears go down before the head so that the head hides their roots.
        DrawEars(c, look.Ears, bodyFill, belly);

        // The big head.
        c.DrawCircle(128, 112, 80, shadeFill);
        // The fill ends at y = 184 and the shade behind it at y = 192, which leaves an 8-pixel
        // shadow under the chin.
        c.DrawCircle(128, 106, 78, bodyFill);
        using var shine = SkiaArt.Fill(new SKColor(255, 255, 255, 60));
        c.DrawOval(new SKRect(78, 44, 150, 84), shine);

        // Eyes, cheeks and a smile.
        using var white = SkiaArt.Fill(SKColors.White);
        c.DrawOval(new SKRect(84, 82, 120, 128), white);
        c.DrawOval(new SKRect(136, 82, 172, 128), white);
        using var pupil = SkiaArt.Fill(ink);
        // The pupils sit 4 pixels inward from the eye centres at x = 102 and 154. The highlights
        // below are both shifted right and up, as if lit from one side.
        c.DrawCircle(106, 108, 12, pupil);
        c.DrawCircle(150, 108, 12, pupil);
        c.DrawCircle(110, 102, 5, white);
        c.DrawCircle(154, 102, 5, white);
        using var cheek = SkiaArt.Fill(new SKColor(0xFF, 0x8A, 0xA0, 150));
        c.DrawOval(new SKRect(70, 128, 96, 144), cheek);
        c.DrawOval(new SKRect(160, 128, 186, 144), cheek);
        using var smile = SkiaArt.Stroke(ink, 7);
        // Skia measures angles clockwise from the right, so 20 to 160 degrees runs through the
        // bottom of the oval and curves upwards at both ends.
        c.DrawArc(new SKRect(108, 122, 148, 156), 20, 140, false, smile);

        if (look.PirateHat)
        {
            using var hat = SkiaArt.Fill(new SKColor(0x26, 0x23, 0x3F));
            using var path = new SKPath();
            // Two curves share their end points: at x = 128 the upper one passes y = 22 and the
            // lower one y = 45, which makes a crescent over the top of the head at y = 28.
            path.MoveTo(52, 56);
            path.QuadTo(128, -12, 204, 56);
            path.QuadTo(128, 34, 52, 56);
            path.Close();
            c.DrawPath(path, hat);
            using var band = SkiaArt.Fill(new SKColor(0xFF, 0xD3, 0x5A));
            c.DrawCircle(128, 30, 9, band);
        }
        if (look.Sparkle)
        {
            using var sparkle = SkiaArt.Fill(Windows.MenuArt.SunGlow);
            c.DrawPath(Windows.MenuArt.StarPath(38, 48, 18, 6), sparkle);
            c.DrawPath(Windows.MenuArt.StarPath(222, 176, 14, 5), sparkle);
            c.DrawPath(Windows.MenuArt.StarPath(214, 36, 10, 4), sparkle);
        }
    }

    private static void DrawEars(SKCanvas c, EarStyle ears, SKPaint body, SKPaint inner)
    {
        switch (ears)
        {
            case EarStyle.Round:
                c.DrawCircle(66, 44, 28, body);
                c.DrawCircle(190, 44, 28, body);
                c.DrawCircle(66, 44, 14, inner);
                c.DrawCircle(190, 44, 14, inner);
                break;
            case EarStyle.Pointy:
                foreach (var x in new[] { 70f, 186f })
                {
                    using var ear = new SKPath();
                    // Mirrors the triangle about x = 128: the left tip lands at (56, 6) and the
                    // right one at (200, 6).
                    float dir = x < 128 ? -1f : 1f;
                    ear.MoveTo(x - 26 * dir, 76);
                    ear.LineTo(x + 14 * dir, 6);
                    ear.LineTo(x + 34 * dir, 70);
                    ear.Close();
                    body.PathEffect = SKPathEffect.CreateCorner(14);
                    c.DrawPath(ear, body);
                    // This paint belongs to Draw, which fills the head with it next, so the corner
                    // rounding has to be taken off again.
                    body.PathEffect = null;
                }
                break;
            case EarStyle.Long:
                // Save and Restore keep each tilt to its own ear; without them the second rotation
                // would add to the first and the head would be drawn tilted too.
                c.Save();
                c.RotateDegrees(-14, 92, 60);
                c.DrawOval(new SKRect(74, -10, 110, 90), body);
                c.DrawOval(new SKRect(84, 6, 100, 80), inner);
                c.Restore();
                c.Save();
                c.RotateDegrees(14, 164, 60);
                c.DrawOval(new SKRect(146, -10, 182, 90), body);
                c.DrawOval(new SKRect(156, 6, 172, 80), inner);
                c.Restore();
                break;
            case EarStyle.Antennae:
                using (var stalk = SkiaArt.Stroke(body.Color, 8))
                {
                    c.DrawLine(100, 50, 78, 10, stalk);
                    c.DrawLine(156, 50, 178, 10, stalk);
                }
                c.DrawCircle(78, 12, 13, inner);
                c.DrawCircle(178, 12, 13, inner);
                break;
            // Floppy lands here, as does any value without a case. PimboLook yields 0 to 3, so
            // chart rows take the cases above.
            default:
                c.DrawOval(new SKRect(30, 60, 76, 140), body);
                c.DrawOval(new SKRect(180, 60, 226, 140), body);
                break;
        }
    }

    /// <summary>
    /// Clamping comes before the byte cast because a channel of 1.2 gives 306, which would wrap to
    /// 50. The source alpha is ignored and the result is opaque.
    /// </summary>
    private static SKColor Sk(Color color) =>
        new((byte)Math.Clamp((int)MathF.Round(color.r * 255f), 0, 255), (byte)Math.Clamp((int)MathF.Round(color.g * 255f), 0, 255),
            (byte)Math.Clamp((int)MathF.Round(color.b * 255f), 0, 255), 255);

    /// <summary>
    /// Reads the chart lazily and afresh on each enumeration. A row shorter than the header lacks
    /// the trailing keys, so looking one up throws; surplus values are dropped, and a repeated
    /// header keeps its last value.
    /// </summary>
    private IEnumerable<Dictionary<string, string>> Rows()
    {
        var table = ChartSource.Read(Path.Combine(_chartsFolder, "PimboChart.csv"), "PimboChart");
        foreach (var row in table.Rows)
        {
            var d = new Dictionary<string, string>(StringComparer.Ordinal);
            for (int i = 0; i < table.Header.Count && i < row.Values.Count; i++) d[table.Header[i]] = row.Values[i];
            yield return d;
        }
    }
}
