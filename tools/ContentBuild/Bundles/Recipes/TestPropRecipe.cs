using System.Numerics;
using Critterfold.Engine;
using Critterfold.Engine.Physics;
using Color = Critterfold.Engine.Color;

namespace Critterfold.ContentBuild.Bundles.Recipes;

/// <summary>A small crate-like obstacle: a rounded-off box mesh, a warm toon material and a box collider.</summary>
public sealed class TestPropRecipe : IContentRecipe
{
    public const string BundlePath = "Props/TestProp";
    public const string FileName = "TestProp.prefab";

    public string Name => "TestProp";

    public void Build(ContentCatalog catalog)
    {
        var bundle = catalog.Bundle(BundlePath);
        bundle.AddTemplate(bundle.AssetName(FileName), Make(), Name);
    }

    /// <summary>The prop's tree, also placed by the level recipe.</summary>
    public static GameObject Make()
    {
        var size = new Vector3(1.6f, 1.2f, 1.2f);
        var root = TemplateObjects.Create("TestProp");
        var mesh = Primitives.Box(size);
        mesh.name = "TestPropBox";
        root.AddComponent<MeshFilter>().sharedMesh = mesh;
        // Obstacles are blocky and warm.
        var material = new Material(Shader.toon) { name = "TestPropOrange", color = Hex(0xFF9F1C) };
        root.AddComponent<MeshRenderer>().sharedMaterial = material;
        var collider = root.AddComponent<BoxCollider>();
        collider.size = size;
        collider.center = Vector3.Zero;
        root.transform.localPosition = new Vector3(0, size.Y / 2, 0);
        return root;
    }

    internal static Color Hex(int rgb, float alpha = 1f) => new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f, alpha);
}
