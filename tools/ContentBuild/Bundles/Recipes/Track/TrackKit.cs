using System.Numerics;
using Critterfold.Engine;
using Critterfold.Engine.Animation;
using Critterfold.Engine.Physics;
using Color = Critterfold.Engine.Color;

namespace Critterfold.ContentBuild.Bundles.Recipes.Track;

/// <summary>
/// The parts the track templates are made of, for one bundle: unit shapes and toon materials made once
/// and shared by every template of the bundle, and the steps every template takes (a kinematic body,
/// a collider, its track object).
/// </summary>
public sealed class TrackKit
{
    private readonly string _prefix;
    private readonly Dictionary<string, Mesh> _meshes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Material> _materials = new(StringComparer.Ordinal);

    public TrackKit(string prefix) => _prefix = prefix;

    // Round shapes carry coarser levels for when they are small on screen (far off, or small parts).
    public Mesh Sphere => Shape("Sphere", () => Primitives.SphereWithLods(0.5f, 20, 14));
    public Mesh Cube => Shape("Cube", () => Primitives.Box(Vector3.One));
    public Mesh Cylinder => Shape("Cylinder", () => Primitives.CylinderWithLods(0.5f, 1f, 20));
    /// <summary>A capsule one unit across and two long, along y.</summary>
    public Mesh Capsule => Shape("Capsule", () => Primitives.CapsuleWithLods(0.5f, 2f, 20, 6));
    public Mesh Quad => Shape("Quad", () => Primitives.Quad(1f, 1f));

    /// <summary>A wedge rising from y 0 at z 0 to y 1 at z 1, one unit wide (x −0.5 to 0.5).</summary>
    public Mesh Wedge => Shape("Wedge", () =>
    {
        var v = new[]
        {
            new Vector3(-0.5f, 0, 0), new Vector3(0.5f, 0, 0), new Vector3(-0.5f, 0, 1), new Vector3(0.5f, 0, 1),
            new Vector3(-0.5f, 1, 1), new Vector3(0.5f, 1, 1),
        };
        var mesh = new Mesh { vertices = v };
        // Slope, back, bottom and the two sides.
        mesh.triangles = new[] { 0, 4, 1, 1, 4, 5, 2, 3, 4, 3, 5, 4, 0, 1, 2, 1, 3, 2, 0, 2, 4, 1, 5, 3 };
        mesh.RecalculateNormals();
        return mesh;
    });

    private Mesh Shape(string name, Func<Mesh> make) => Once(_meshes, name, () =>
    {
        var mesh = make();
        // Levels are named after the shape once it has its bundle name.
        for (int i = 0; i < mesh.lods.Count; i++) mesh.lods[i].mesh.name = _prefix + "_" + name + "_LOD" + (i + 1);
        return mesh;
    });

    // Made on first use, named for the bundle, then shared.
    private T Once<T>(Dictionary<string, T> made, string key, Func<T> make) where T : Critterfold.Engine.Object
    {
        if (made.TryGetValue(key, out var o)) return o;
        o = make();
        o.name = _prefix + "_" + key;
        return made[key] = o;
    }

    /// <summary>A toon material of one colour.</summary>
    /// <summary>A bob that rises smoothly to the height and back within one loop.</summary>
    public static AnimationCurve BobLoop(float height) =>
        new(new Keyframe(0f, 0f), new Keyframe(0.5f, height), new Keyframe(1f, 0f));

    public Material Toon(int rgb) => Mat("Toon_" + rgb.ToString("X6"), () => new Material(Shader.toon) { color = Hex(rgb) });

    /// <summary>An unlit see-through material: glows, halos.</summary>
    public Material Glow(int rgb, float alpha) =>
        Mat("Glow_" + rgb.ToString("X6") + "_" + (int)(alpha * 100), () => new Material(Shader.Find(Shader.UnlitName + " Transparent")) { color = Hex(rgb, alpha) });

    /// <summary>A toon material showing a texture (white tint).</summary>
    public Material Textured(string name, Func<Texture2D> texture) => Mat(name, () => new Material(Shader.toon) { color = Color.white, mainTexture = texture() });

    /// <summary>Water: the toon water shader drifts the texture gently toward the runner.</summary>
    public Material Water(string name, Func<Texture2D> texture) => Mat(name, () =>
    {
        var m = new Material(Shader.Find(Shader.ToonWaterName)) { color = Color.white, mainTexture = texture() };
        m.SetVector("_UVScroll", new Vector4(0.03f, -0.25f, 0f, 0f));
        return m;
    });

    /// <summary>An unlit see-through material showing a texture: signs and letters that must stay readable.</summary>
    public Material Decal(string name, Func<Texture2D> texture) =>
        Mat(name, () => new Material(Shader.Find(Shader.UnlitName + " Transparent")) { color = Color.white, mainTexture = texture() });

    private readonly Dictionary<string, Critterfold.Engine.Animation.RuntimeAnimatorController> _controllers = new(StringComparer.Ordinal);

    /// <summary>A controller made once per bundle.</summary>
    public Critterfold.Engine.Animation.RuntimeAnimatorController Controller(string key, Func<Critterfold.Engine.Animation.RuntimeAnimatorController> make)
    {
        // The controller keeps the name it was made with: its clips are named after it.
        if (!_controllers.TryGetValue(key, out var c)) _controllers[key] = c = make();
        return c;
    }

    private Material Mat(string key, Func<Material> make) => Once(_materials, key, make);

    /// <summary>A visible part: a child with a mesh and a material, placed, scaled and turned (degrees).</summary>
    public GameObject Part(Transform parent, string name, Mesh mesh, Material material, Vector3 position, Vector3 scale, Vector3 euler = default)
    {
        var go = TemplateObjects.Create(name, parent);
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        go.AddComponent<MeshRenderer>().sharedMaterial = material;
        go.transform.localPosition = position;
        go.transform.localScale = scale;
        if (euler != default) go.transform.localRotation = Quaternion.CreateFromYawPitchRoll(euler.Y * Deg, euler.X * Deg, euler.Z * Deg);
        return go;
    }

    public const float Deg = MathF.PI / 180f;

    /// <summary>A template root: an object of that name with a kinematic body, so the track can carry it and contacts still report.</summary>
    public static GameObject Root(string name)
    {
        var root = TemplateObjects.Create(name);
        var body = root.AddComponent<Rigidbody>();
        body.isKinematic = true;
        body.useGravity = false;
        return root;
    }

    /// <summary>A box collider on the object, from its lowest to its highest point.</summary>
    public static BoxCollider Box(GameObject go, Vector3 size, Vector3 center, bool trigger = false)
    {
        var box = go.AddComponent<BoxCollider>();
        box.size = size;
        box.center = center;
        box.isTrigger = trigger;
        return box;
    }

    public static Color Hex(int rgb, float alpha = 1f) => TestPropRecipe.Hex(rgb, alpha);
}
