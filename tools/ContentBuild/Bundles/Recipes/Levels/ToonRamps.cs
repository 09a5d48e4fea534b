using Critterfold.Engine;
using Color = Critterfold.Engine.Color;

namespace Critterfold.ContentBuild.Bundles.Recipes;

/// <summary>
/// The fake light's lighting ramps, read left (facing away from the light) to right (facing it): three
/// equal steps for characters and props, shadowed toward the cool tint; a softer pair for eyes, so faces
/// never go dark.
/// </summary>
public static class ToonRamps
{
    public const int Width = 64;

    public static Texture2D Props() => Ramp("Toon Ramp", RunSceneBuilder.ShadowTint, Hex(0xC9D3F2), Color.white);

    public static Texture2D Eyes() => Ramp("Eye Ramp", Hex(0xC9D3F2), Color.white, Color.white);

    public static Texture2D Ramp(string name, params Color[] steps)
    {
        var t = new Texture2D(Width, 1) { name = name, wrapMode = TextureWrapMode.Clamp };
        for (int x = 0; x < Width; x++) t.SetPixel(x, 0, steps[Math.Min(steps.Length - 1, x * steps.Length / Width)]);
        t.Apply();
        return t;
    }

    private static Color Hex(int rgb) => TestPropRecipe.Hex(rgb);
}
