/*
 * Assembles an inactive runner object in code, with its physics parts, shadow and effect children,
 * and returns its Runner_AI. Build creates the root and stores what each helper makes in the
 * runner's fields, so the runner can reach the effects without searching for them. The shadow,
 * sweat drop and glints are children of the root and get copied with it. The beam is a separate
 * inactive object that the runner only refers to as a prefab. The drop and the glints also start
 * switched off and stay hidden until something activates them.
 */
using System.Numerics;
using Critterfold.Engine;
using Critterfold.Engine.Animation;
using Critterfold.Engine.Physics;
using Color = Critterfold.Engine.Color;

namespace Critterfold.ContentBuild.Bundles.Recipes.Characters;

/// <summary>
/// The chased runner the pet spawner copies for each spawn: body, capsule and constant force as the
/// player's runner has them, a blob shadow, a worried sweat drop shown while catchable, glints for rare
/// characters and the violet tractor-beam column. Switched off; the spawner switches each copy on.
/// </summary>
public static class ChasedRunnerTemplate
{
    private static readonly Color Beam = ColorUtils.HexToColor("C58BFF");
    private static readonly Color Sweat = ColorUtils.HexToColor("4DD6FF");
    private static readonly Color Glint = ColorUtils.HexToColor("FFF3B0");
    private static readonly Color ShadowInk = ColorUtils.HexToColor("2E2A4F");

    public static Runner_AI Build()
    {
        var go = new GameObject("ChasedRunner");
        // Switched off before anything is added, so the components are all attached to an inactive
        // object.
        go.SetActive(false);
        var body = go.AddComponent<Rigidbody>();
        // Built-in gravity is off and the ConstantForce added below keeps its default values here,
        // so this method sets no downward pull.
        body.useGravity = false;
        var capsule = go.AddComponent<CapsuleCollider>();
        // The centre is half the height, which puts the capsule's bottom at the object's origin
        // and its top at 1.25. Change the two together or the runner will float or sink.
        capsule.center = new Vector3(0f, 0.625f, 0f);
        capsule.height = 1.25f;
        capsule.radius = 0.5f;
        go.AddComponent<ConstantForce>();
        var runner = go.AddComponent<Runner_AI>();
        runner._shadowProjector = Shadow(go.transform);
        runner._worryFX = WorryDrop(go.transform);
        runner._rareFX = Glints(go.transform);
        // Not parented to the runner, unlike the other effects, so copying the runner does not
        // bring a beam along as a child.
        runner._tractorBeamFXPrefab = BeamColumn();
        return runner;
    }

    private static Projector Shadow(Transform parent)
    {
        var shadow = new GameObject("Shadow").AddComponent<Projector>();
        shadow.transform.SetParent(parent, false);
        // From 0.5 above the origin and turned to look straight down, a far plane of 2 lets the
        // shadow reach ground down to 1.5 below the runner.
        shadow.transform.localPosition = new Vector3(0f, 0.5f, 0f);
        shadow.transform.rotation = Quaternion.Euler(90f, 0f, 0f);
        shadow.orthographicSize = 1.2f;
        shadow.farClipPlane = 2f;
        shadow.material = new Material(Shader.Find(Shader.UnlitName + " Transparent")) { name = "Chased Shadow", mainTexture = Blob() };
        return shadow;
    }

    // Dark in the middle, clear at the rim, with a quadratic fall-off.
    private static Texture2D Blob()
    {
        const int size = 32;
        // Clamp stretches the nearly clear edge pixels outwards, so the blob does not repeat
        // beyond its square.
        var t = new Texture2D(size, size) { name = "Chased Shadow", wrapMode = TextureWrapMode.Clamp };
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Half a pixel is added to sample pixel centres, which gives -0.484 to 0.484 and
                // keeps the blob symmetric.
                float u = (x + 0.5f) / size - 0.5f, v = (y + 0.5f) / size - 0.5f;
                // Reaches zero at a distance of 0.5 from the middle, and the clamp keeps the
                // corners at zero. Halfway out, at 0.25, it is 0.75, so the alpha below is 0.7 *
                // 0.5625, about 0.39.
                float fall = Mathf.Clamp01(1f - 4f * (u * u + v * v));
                t.SetPixel(x, y, new Color(ShadowInk.r, ShadowInk.g, ShadowInk.b, 0.7f * fall * fall));
            }
        t.Apply();
        return t;
    }

    // A drop beside the head that bobs while it shows.
    private static GameObject WorryDrop(Transform parent)
    {
        var drop = new GameObject("Worry");
        drop.transform.SetParent(parent, false);
        drop.transform.localPosition = new Vector3(0.7f, 2.6f, 0f);
        Part(drop.transform, "Drop", Primitives.Get(PrimitiveType.Sphere), Toon(Sweat), Vector3.Zero, new Vector3(0.3f, 0.42f, 0.3f));
        Part(drop.transform, "Tip", Primitives.Get(PrimitiveType.Sphere), Toon(Sweat), new Vector3(0f, 0.2f, 0f), new Vector3(0.14f));
        var bob = drop.AddComponent<FrolixTagObjectBobber>();
        bob._bobTargets.Add(drop.transform);
        bob._bobSpeed = 2.5f;
        // Starts and ends at 0 with a peak of 0.15 halfway, so repeating it shows no jump.
        bob._bobCurve = new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(0.5f, 0.15f), new Keyframe(1f, 0f));
        drop.SetActive(false);
        return drop;
    }

    // Three small glints circling the runner.
    private static GameObject Glints(Transform parent)
    {
        var ring = new GameObject("Rare");
        ring.transform.SetParent(parent, false);
        ring.transform.localPosition = new Vector3(0f, 1.4f, 0f);
        var mat = new Material(Shader.Find(Shader.UnlitName)) { name = "Glint", color = Glint };
        for (int i = 0; i < 3; i++)
        {
            // Spaces the glints 120 degrees apart on a circle of radius 0.9, each 0.3 higher than
            // the last. Glint 1 sits at about (-0.45, 0.3, 0.78).
            float a = i * MathF.PI * 2f / 3f;
            Part(ring.transform, "Glint" + i, Primitives.Get(PrimitiveType.Sphere), mat, new Vector3(MathF.Cos(a) * 0.9f, 0.3f * i, MathF.Sin(a) * 0.9f), new Vector3(0.16f));
        }
        ring.AddComponent<FrolixTagObjectSpinner>()._spinSpeed = 180f;
        ring.SetActive(false);
        return ring;
    }

    // A soft violet column from the runner up into the craft.
    private static GameObject BeamColumn()
    {
        var beam = new GameObject("TractorBeam");
        beam.SetActive(false);
        var mat = new Material(Shader.Find(Shader.UnlitName + " Transparent")) { name = "Beam", color = new Color(Beam.r, Beam.g, Beam.b, 0.35f) };
        // The centre height equals the y scale, so a cylinder mesh running from -1 to 1 would
        // stand with its foot at the beam's origin and its top at 6.
        Part(beam.transform, "Column", Primitives.Get(PrimitiveType.Cylinder), mat, new Vector3(0f, 3f, 0f), new Vector3(1.6f, 3f, 1.6f));
        return beam;
    }

    private static Material Toon(Color c) => new(Shader.toon) { color = c };

    /// <summary>
    /// Meshes are assigned under the names they already have, unlike in CritterRig.Solid, which
    /// renames the mesh it is given.
    /// </summary>
    private static void Part(Transform parent, string name, Mesh mesh, Material mat, Vector3 localPosition, Vector3 localScale)
    {
        var go = new GameObject(name);
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        go.AddComponent<MeshRenderer>().sharedMaterial = mat;
        go.transform.SetParent(parent, false);
        go.transform.localPosition = localPosition;
        go.transform.localScale = localScale;
    }
}
