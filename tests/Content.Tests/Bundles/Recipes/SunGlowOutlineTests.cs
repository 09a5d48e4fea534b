using Critterfold.ContentBuild.Bundles.Recipes.Track;

namespace Critterfold.Tests;

/// <summary>The sun's halo is drawn as an outline that fits its texture: every lit texel inside, fewer pixels than the quad.</summary>
public class SunGlowOutlineTests : BundleTest
{
    private static float Cross(Vector2 a, Vector2 b, Vector2 c) => (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);

    [Fact]
    public void The_outline_holds_every_texel_the_glow_shows_winds_as_the_quad_and_covers_less()
    {
        var outline = CoinParticles.GlowOutline();
        var glow = TrackTextures.SunGlow();
        var uv = outline.uv;
        var v = outline.vertices;
        var t = outline.triangles;

        // Texture space is the quad's: uv is the position moved by half.
        for (int i = 0; i < v.Length; i++)
        {
            Assert.Equal(v[i].X + 0.5f, uv[i].X, 5);
            Assert.Equal(v[i].Y + 0.5f, uv[i].Y, 5);
            Assert.InRange(uv[i].X, -1e-5f, 1f + 1e-5f);
            Assert.InRange(uv[i].Y, -1e-5f, 1f + 1e-5f);
        }

        var quad = Primitives.Quad(1f, 1f);
        var qv = quad.vertices;
        var qt = quad.triangles;
        float quadSide = MathF.Sign(Cross(new Vector2(qv[qt[0]].X, qv[qt[0]].Y), new Vector2(qv[qt[1]].X, qv[qt[1]].Y), new Vector2(qv[qt[2]].X, qv[qt[2]].Y)));
        float area = 0f;
        for (int i = 0; i < t.Length; i += 3)
        {
            float twice = Cross(uv[t[i]], uv[t[i + 1]], uv[t[i + 2]]);
            Assert.Equal(quadSide, MathF.Sign(twice));
            area += MathF.Abs(twice) * 0.5f;
        }
        Assert.InRange(area, 0.78f, 0.85f);

        // Any texel with some alpha lies inside the outline (a convex polygon: on the inner side of every edge, in fan order).
        int lit = 0;
        for (int y = 0; y < glow.height; y++)
            for (int x = 0; x < glow.width; x++)
            {
                if (glow.GetPixel(x, y).a <= 0f) continue;
                lit++;
                var p = new Vector2((x + 0.5f) / glow.width, (y + 0.5f) / glow.height);
                for (int i = 0; i < uv.Length; i++)
                    Assert.True(Cross(uv[i], uv[(i + 1) % uv.Length], p) >= -1e-5f, $"texel {x},{y} lies outside the outline");
            }
        Assert.True(lit > glow.width * glow.height / 2, "the glow shows most of its square");
    }
}
