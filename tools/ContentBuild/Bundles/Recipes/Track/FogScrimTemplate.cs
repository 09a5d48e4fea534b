using System.Numerics;
using Critterfold.Engine;
using SkiaSharp;
using static Critterfold.ContentBuild.Bundles.Recipes.Track.TrackKit;

namespace Critterfold.ContentBuild.Bundles.Recipes.Track;

/// <summary>
/// The fog scrim: a soft veil of white mist hung across the whole track where a new art set begins. Running
/// through it blends the fog into the new art set's colour while the veil itself fades away.
/// </summary>
public static class FogScrimTemplate
{
    public const string Name = "FX_FogScrim";
    public const float Width = 30f, Height = 12f;

    public static GameObject Make(TrackKit k)
    {
        var root = Root(Name);
        root.AddComponent<FrolixTagObject>();
        Box(root, new Vector3(24f, 8f, 1f), new Vector3(0f, 4f, 0f), trigger: true);
        // Its own material: the pooled veils fade together, and nothing else shares it.
        var material = new Material(Shader.Find(Shader.UnlitName + " Transparent")) { name = "FogScrim_Veil", color = Color.white, mainTexture = Veil() };
        var veil = k.Part(root.transform, "Veil", k.Quad, material, new Vector3(0f, Height / 2f - 0.5f, 0f), new Vector3(Width, Height, 1f));
        root.AddComponent<FadeScrim>()._pathFadeRenderer = veil.GetComponent<MeshRenderer>();
        return root;
    }

    // Thick at the ground, thinning upward, with soft puffy edges and a few brighter billows.
    private static Texture2D Veil() => SkiaArt.Draw("FogScrim_VeilTex", 128, 64, c =>
    {
        c.Clear(SKColors.Transparent);
        using var rise = SKShader.CreateLinearGradient(new SKPoint(0, 64), new SKPoint(0, 0),
            new[] { new SKColor(0xFF, 0xFF, 0xFF, 0x70), new SKColor(0xFF, 0xFF, 0xFF, 0xE0), new SKColor(0xFF, 0xFF, 0xFF, 0x90), new SKColor(0xFF, 0xFF, 0xFF, 0) }, new[] { 0f, 0.12f, 0.55f, 1f }, SKShaderTileMode.Clamp);
        using var body = new SKPaint { Shader = rise, IsAntialias = true };
        c.DrawRect(0, 0, 128, 64, body);
        foreach (var (x, y, r) in new[] { (14f, 40f, 16f), (44f, 34f, 20f), (80f, 38f, 18f), (112f, 36f, 17f) })
        {
            using var puff = SKShader.CreateRadialGradient(new SKPoint(x, y), r, new[] { new SKColor(0xFF, 0xFF, 0xFF, 0x80), new SKColor(0xFF, 0xFF, 0xFF, 0) }, null, SKShaderTileMode.Clamp);
            using var paint = new SKPaint { Shader = puff, IsAntialias = true };
            c.DrawCircle(x, y, r, paint);
        }
    });
}
