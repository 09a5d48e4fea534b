/*
 * Builds the main-menu scene and files it in the content catalog. Build asks for the level's
 * bundle and adds one scene whose root objects come from Roots, which assembles the ground, the
 * light and the shared prop from TestPropRecipe.Make. The ground's surface is at height zero, and
 * the prop stands on it.
 */
using System.Numerics;
using Critterfold.Engine;
using Critterfold.Engine.Physics;

namespace Critterfold.ContentBuild.Bundles.Recipes;

/// <summary>The main-menu level (level "54") as a scene: a meadow ground strip, a sun light and the test prop placed on it.</summary>
public sealed class MainMenuLevelRecipe : IContentRecipe
{
    public const string BundlePath = "/Levels/levels_mainmenu";
    public const string SceneName = "Main_Menu";

    public string Name => "MainMenuLevel";

    public void Build(ContentCatalog catalog)
    {
        var level = catalog.Bundle(BundlePath);
        level.AddScene(level.AssetName(SceneName + ".scene"), Roots(), Name);
    }

    private static GameObject[] Roots()
    {
        var ground = TemplateObjects.Create("Ground");
        var strip = Primitives.Box(new Vector3(18f, 0.5f, 60f));
        strip.name = "GroundStrip";
        ground.AddComponent<MeshFilter>().sharedMesh = strip;
        ground.AddComponent<MeshRenderer>().sharedMaterial = new Material(Shader.toon) { name = "Meadow", color = TestPropRecipe.Hex(0x6CC24A) };
        ground.AddComponent<BoxCollider>().size = new Vector3(18f, 0.5f, 60f);
        // Lowered by half its 0.5 thickness, so the top is at y 0; it runs from z -10 to 50.
        ground.transform.localPosition = new Vector3(0, -0.25f, 20f);

        var sun = TemplateObjects.Create("Sun");
        var light = sun.AddComponent<Light>();
        light.type = LightType.Directional;
        light.intensity = 1.1f;
        sun.transform.localRotation = Quaternion.CreateFromYawPitchRoll(-0.5f, 0.8f, 0f);

        var prop = TestPropRecipe.Make();
        prop.name = "TestProp";
        // Added, not assigned: Make has already lifted the prop by half its height, 0.6, and
        // assigning would sink it.
        prop.transform.localPosition += new Vector3(0, 0, 12f);

        return new[] { ground, sun, prop };
    }
}

