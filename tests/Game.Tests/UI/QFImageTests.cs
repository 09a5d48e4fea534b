/*
 * Checks the density an image reports and the mesh it builds, without stepping any frames. The
 * density rows place an image under a canvas with a chosen reference and compare the quotient. The
 * last fact calls UpdateGeometry directly and counts vertices, four being one quad.
 */
using Critterfold.Engine.UI;

namespace Critterfold.Tests.UI;

/// <summary>The game's image: its pixels per unit and its empty look while a bundled picture is awaited.</summary>
public sealed class QFImageTests : HostTest
{
    private static Sprite MakeSprite(float ppu) =>
        Engine.Sprite.Create(new Texture2D(8, 8), new Rect(0, 0, 8, 8), new Vector2(0.5f, 0.5f), ppu, Vector4.Zero);

    /// <summary>
    /// The result is density divided by reference: 200 / 50 = 4 from the sprite. With the override
    /// on, the sprite no longer matters, so 25 / 100 = 0.25 despite its 200, and 300 / 150 = 2 with
    /// no sprite at all.
    /// </summary>
    public static TheoryData<bool, float, float, float, float> Densities => new()
    {
        // override on, override, sprite PPU (0 = no sprite), canvas reference PPU, expected
        { false, 100f, 0f, 100f, 1f },
        { false, 100f, 200f, 100f, 2f },
        { false, 100f, 200f, 50f, 4f },
        { true, 25f, 200f, 100f, 0.25f },
        { true, 300f, 0f, 150f, 2f },
    };

    [Theory]
    [MemberData(nameof(Densities))]
    public void Pixels_per_unit_is_the_override_or_the_sprite_density_over_the_canvas_reference(bool useOverride, float over, float spritePpu, float reference, float expected)
    {
        var go = new GameObject("Canvas", typeof(RectTransform));
        go.AddComponent<Canvas>().referencePixelsPerUnit = reference;
        var image = new GameObject("Image", typeof(RectTransform)).AddComponent<QFImage>();
        // The image has to sit under the canvas before its density is read, as the reference comes
        // from there.
        image.transform.SetParent(go.transform, false);
        if (spritePpu > 0f) image.sprite = MakeSprite(spritePpu);
        image.useOverridePixelsPerUnit = useOverride;
        image.overridePixelsPerUnit = over;
        Assert.Equal(expected, image.pixelsPerUnit, 4);
    }

    [Fact]
    public void Without_a_canvas_the_reference_is_one_hundred()
    {
        var image = new GameObject("Image", typeof(RectTransform)).AddComponent<QFImage>();
        image.sprite = MakeSprite(50f);
        // With no parent canvas, 50 / 100 = 0.5.
        Assert.Equal(0.5f, image.pixelsPerUnit, 4);
    }

    [Fact]
    public void An_image_awaiting_its_bundled_picture_draws_nothing_and_draws_once_the_sprite_arrives()
    {
        var image = new GameObject("Image", typeof(RectTransform)).AddComponent<QFImage>();
        image.rectTransform.sizeDelta = new Vector2(50, 50);
        image.useBundledImage = true;
        image.UpdateGeometry();
        Assert.Equal(0, image.mesh.vertexCount);

        image.sprite = MakeSprite(100f);
        image.UpdateGeometry();
        Assert.Equal(4, image.mesh.vertexCount);

        // This image has no sprite either but still draws its quad, so it is the bundled flag
        // together with the missing sprite that empties the mesh.
        var plain = new GameObject("Plain", typeof(RectTransform)).AddComponent<QFImage>();
        plain.rectTransform.sizeDelta = new Vector2(50, 50);
        plain.UpdateGeometry();
        Assert.Equal(4, plain.mesh.vertexCount);
    }
}
