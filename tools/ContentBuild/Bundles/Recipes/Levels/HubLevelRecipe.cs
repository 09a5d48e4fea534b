using System.Numerics;
using Critterfold.Engine;
using Critterfold.Engine.Physics;

namespace Critterfold.ContentBuild.Bundles.Recipes;

/// <summary>The hub level (level "330") as a scene: a meadow ground, a sun light, a camera looking over it and the test prop on it.</summary>
public sealed class HubLevelRecipe : IContentRecipe
{
    public const string BundlePath = "/Levels/levels_hub";
    public const string SceneName = "Hub";

    public string Name => "HubLevel";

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
        ground.transform.localPosition = new Vector3(0, -0.25f, 20f);

        var sun = TemplateObjects.Create("Sun");
        var light = sun.AddComponent<Light>();
        light.type = LightType.Directional;
        light.intensity = 1.1f;
        sun.transform.localRotation = Quaternion.CreateFromYawPitchRoll(-0.5f, 0.8f, 0f);

        var camera = TemplateObjects.Create("Main Camera");
        camera.tag = Camera.MainCameraTag;
        var cam = camera.AddComponent<Camera>();
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = TestPropRecipe.Hex(0xDDF3FF);
        camera.transform.localPosition = new Vector3(0f, 6f, -6f);
        camera.transform.localRotation = Quaternion.CreateFromYawPitchRoll(0f, 20f * MathF.PI / 180f, 0f);

        var prop = TestPropRecipe.Make();
        prop.name = "TestProp";
        prop.transform.localPosition += new Vector3(0, 0, 12f);

        return new[] { ground, sun, camera, prop };
    }
}
