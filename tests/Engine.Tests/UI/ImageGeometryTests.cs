/*
 * Checks the meshes that images build for their sliced, tiled and filled types, and the sizes they
 * derive from sprite resolution. Each test makes an image of known size on a fresh canvas, sets
 * its properties, rebuilds the geometry directly without stepping the host, and reads the
 * vertices. Rectangles are centred on the origin, so an 80 wide image spans -40 to 40. The fill
 * tests compare the area and the centre of mass of the mesh, not single vertices, which leaves the
 * way it is cut into quads open.
 */
using Critterfold.Engine.UI;

namespace Critterfold.Tests.UI;

public class ImageGeometryTests : HostTest
{
    /// <summary>
    /// Without a sprite the image is a plain rectangle whose texture coordinates still run from 0
    /// to 1.
    /// </summary>
    private Image MakeImage(Vector2 size, Sprite? sprite = null)
    {
        var canvas = Ui.RootCanvas("c");
        var image = Ui.Add<Image>(canvas, "img", size);
        image.sprite = sprite;
        return image;
    }

    /// <summary>
    /// Rebuilds the mesh and returns one rectangle per four vertices. It relies on the first vertex
    /// of a quad being the lower left corner and the third the upper right.
    /// </summary>
    private static List<Rect> Quads(Image image, bool uv = false)
    {
        image.UpdateGeometry();
        var v = image.mesh.vertices;
        var quads = new List<Rect>();
        for (int q = 0; q < v.Length; q += 4)
        {
            var a = uv ? v[q].uv : v[q].position;
            var c = uv ? v[q + 2].uv : v[q + 2].position;
            quads.Add(Rect.MinMaxRect(a.X, a.Y, c.X, c.Y));
        }
        return quads;
    }

    [Fact]
    public void Sliced_images_keep_borders_at_sprite_pixel_size()
    {
        // 40 x 40 sprite at 200 pixels per unit on a 100 reference: borders of 10 px show as 5 units.
        var image = MakeImage(new Vector2(100, 60), Ui.Sprite(40, 40, new Vector4(10, 10, 10, 10), ppu: 200));
        image.type = Image.Type.Sliced;

        var quads = Quads(image);
        // Quads run row by row from the bottom left: 0 is the lower left corner, 4 the centre, 8
        // the upper right corner.
        Assert.Equal(9, quads.Count);
        Assert.Equal(Rect.MinMaxRect(-50, -30, -45, -25), quads[0]);
        Assert.Equal(Rect.MinMaxRect(-45, -25, 45, 25), quads[4]);
        Assert.Equal(Rect.MinMaxRect(45, 25, 50, 30), quads[8]);
        // A border of 10 of the sprite's 40 pixels ends at texture coordinate 0.25, whatever size
        // it is drawn at.
        Assert.Equal(Rect.MinMaxRect(0.25f, 0.25f, 0.75f, 0.75f), Quads(image, uv: true)[4]);

        // Without the centre, and with borders larger than the rectangle shrinking together.
        image.fillCenter = false;
        // The side borders need 5 + 5 units but have 6, so each shrinks to 3. The height has room,
        // so top and bottom borders stay at 5.
        image.rectTransform.sizeDelta = new Vector2(6, 60);
        quads = Quads(image);
        // The middle column has no width left, so two columns of three rows remain.
        Assert.Equal(6, quads.Count);
        Assert.Equal(Rect.MinMaxRect(-3, -30, 0, -25), quads[0]);
    }

    [Fact]
    public void Tiled_images_repeat_the_middle_and_cut_the_last_tile()
    {
        var image = MakeImage(new Vector2(50, 20), Ui.Sprite(20, 20, Vector4.Zero));
        image.type = Image.Type.Tiled;

        var quads = Quads(image);
        var uvs = Quads(image, uv: true);
        // 50 units hold two whole tiles of 20 and half of a third. Tiles start at the left edge,
        // -25, so the last runs from 15 to 25 and shows the left half of the texture.
        Assert.Equal(3, quads.Count);
        Assert.Equal(Rect.MinMaxRect(15, -10, 25, 10), quads[2]);
        Assert.Equal(Rect.MinMaxRect(0, 0, 0.5f, 1), uvs[2]);
        // The area equals the rectangle's, which would fail on a gap or an overlap between tiles.
        Assert.Equal(50 * 20, image.mesh.Area(), 2);
    }

    public static TheoryData<Image.FillMethod, int, bool> FillCases()
    {
        var d = new TheoryData<Image.FillMethod, int, bool>();
        // The straight methods come first in the enum and have two origins, one for each end; the
        // others are tried with four.
        foreach (var m in Enum.GetValues<Image.FillMethod>())
            for (int origin = 0; origin < (m <= Image.FillMethod.Vertical ? 2 : 4); origin++)
                foreach (bool cw in new[] { true, false })
                    d.Add(m, origin, cw);
        return d;
    }

    [Theory]
    [MemberData(nameof(FillCases))]
    public void Each_fill_method_covers_none_half_and_all(Image.FillMethod method, int origin, bool clockwise)
    {
        var image = MakeImage(new Vector2(80, 80));
        image.type = Image.Type.Filled;
        image.fillMethod = method;
        image.fillOrigin = origin;
        image.fillClockwise = clockwise;
        var all = new Rect(-40, -40, 80, 80);

        // The same image goes through all three amounts, so each rebuild must replace the previous
        // mesh. The areas are 0, 3200 and 6400.
        foreach (var (amount, share) in new[] { (0f, 0f), (0.5f, 0.5f), (1f, 1f) })
        {
            image.fillAmount = amount;
            image.UpdateGeometry();
            Assert.Equal(80 * 80 * share, image.mesh.Area(), 1);
            foreach (var v in image.mesh.vertices)
            {
                // The small tolerance allows for rounding where a slanted cut meets the edge.
                Assert.True(v.position.X >= all.xMin - 1e-3f && v.position.X <= all.xMax + 1e-3f && v.position.Y >= all.yMin - 1e-3f && v.position.Y <= all.yMax + 1e-3f);
                // Texture coordinates follow the position across the whole sprite.
                Assert.Equal((v.position.X + 40) / 80, v.uv.X, 4);
                Assert.Equal((v.position.Y + 40) / 80, v.uv.Y, 4);
            }
        }
    }

    /// <summary>
    /// Half of the image, such as x from -40 to 0, has its centre 20 units from the middle; the
    /// sign tells which half was filled.
    /// </summary>
    public static TheoryData<Image.FillMethod, int, bool, float, float> FillSides => new()
    {
        // method, origin, clockwise -> centroid x, y of the half fill on an 80 x 80 image
        { Image.FillMethod.Horizontal, 0, true, -20, 0 },
        { Image.FillMethod.Horizontal, 1, true, 20, 0 },
        { Image.FillMethod.Vertical, 1, true, 0, 20 },
        // A bottom-origin full circle filling clockwise passes the left side first.
        { Image.FillMethod.Radial360, 0, true, -20, 0 },
        { Image.FillMethod.Radial360, 0, false, 20, 0 },
        { Image.FillMethod.Radial360, 2, true, 20, 0 },
        // A half circle on the bottom edge fills clockwise from the left.
        { Image.FillMethod.Radial180, 0, true, -20, 0 },
    };

    [Theory]
    [MemberData(nameof(FillSides))]
    public void Fills_start_at_their_origin_and_turn_their_way(Image.FillMethod method, int origin, bool clockwise, float cx, float cy)
    {
        var image = MakeImage(new Vector2(80, 80));
        image.type = Image.Type.Filled;
        image.fillMethod = method;
        image.fillOrigin = origin;
        image.fillClockwise = clockwise;
        image.fillAmount = 0.5f;
        image.UpdateGeometry();

        // Area-weighted centroid of the triangles.
        var v = image.mesh.vertices;
        float area = 0f, x = 0f, y = 0f;
        for (int q = 0; q < v.Length; q += 4)
        {
            // Splits the quad into a fan from its first vertex: corners 0, 1, 2 and then 0, 2, 3.
            for (int k = 1; k < 3; k++)
            {
                var a = v[q].position; var b = v[q + k].position; var c = v[q + k + 1].position;
                // Half the cross product of two edges. The absolute value makes the winding
                // irrelevant, and a collapsed triangle adds nothing.
                float t = MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) * 0.5f;
                area += t;
                x += t * (a.X + b.X + c.X) / 3f;
                y += t * (a.Y + b.Y + c.Y) / 3f;
            }
        }
        // Compared as whole units, enough to tell the sides apart.
        Assert.Equal(cx, x / area, 0);
        Assert.Equal(cy, y / area, 0);
    }

    [Fact]
    public void Pixels_per_unit_follows_the_sprite_and_the_canvas_reference()
    {
        var image = MakeImage(new Vector2(10, 10), Ui.Sprite(64, 32, new Vector4(8, 4, 8, 4), ppu: 200));
        // The sprite's 200 pixels per unit over the canvas reference of 100.
        Assert.Equal(2f, image.pixelsPerUnit);
        Assert.Equal((64 / 2f, 32 / 2f), (image.preferredWidth, image.preferredHeight));
        image.canvas!.referencePixelsPerUnit = 50f;
        image.pixelsPerUnitMultiplier = 2f;
        image.type = Image.Type.Sliced;
        // 200 / 50 = 4: the multiplier is left out of this value.
        Assert.Equal(4f, image.pixelsPerUnit);
        // A sliced image asks for room for its borders alone, and here the multiplier counts: 16 /
        // (4 × 2) = 2 wide and 8 / 8 = 1 high.
        Assert.Equal(((8 + 8) / 8f, (4 + 4) / 8f), (image.preferredWidth, image.preferredHeight));
        image.sprite = null;
        // Without a sprite the image counts as 100 pixels per unit: 100 / 50.
        Assert.Equal(2f, image.pixelsPerUnit);
    }
}
