/*
 * Builds a critter's object tree from spheres, capsules, cylinders and quads, with proportions and
 * extras chosen by a CritterLook. Build creates the skeleton from the root outwards and calls
 * Ears, PirateHat and Sparkles to hang their pieces on the head joint, so they follow the head.
 * Nodes come from Part, and Solid gives a node its mesh and material. Once the nodes exist, Build
 * hands the animator, face quads, controls and attach points to RunnerMesh. The colour and node
 * helpers are shared with other recipes, as are the methods that make face materials showing one
 * atlas cell.
 */
using System.Numerics;
using Critterfold.Engine;
using Critterfold.Engine.Animation;
using Color = Critterfold.Engine.Color;

namespace Critterfold.ContentBuild.Bundles.Recipes.Characters;

/// <summary>What sets one critter apart: colours, ears and build.</summary>
public enum EarStyle { Round = 0, Pointy = 1, Long = 2, Antennae = 3, Floppy = 4 }

/// <summary>
/// Picks the proportions in Build. Pimbo uses the fallback arm there, so a new value would take its
/// proportions but not its attach offsets.
/// </summary>
public enum CritterBuild { Pimbo, Friend, Brand }

/// <summary>
/// Sparkle and PirateHat only add parts, except that Sparkle also turns the belly to the accent
/// colour.
/// </summary>
public sealed record CritterLook(string Name, Color Body, Color Accent, EarStyle Ears, CritterBuild Build, bool Sparkle = false, bool PirateHat = false);

/// <summary>
/// Builds a character model from rigid rounded parts on one skeleton:
/// Root → Body → "Game_Node" (head) → "Head_jnt" → face quads, eye and mouth controls, FX attach and ears;
/// the body also holds the cloth attach point and the feet.
/// </summary>
public static class CritterRig
{
    /// <summary>
    /// These paths repeat the node names that Build and Ears pass to Part. Renaming or reparenting
    /// a node means changing its path here too, or lookups by path will miss it.
    /// </summary>
    public const string BodyPath = "Body";
    public const string HeadPath = "Body/Game_Node";
    public const string HeadJointPath = "Body/Game_Node/Head_jnt";
    public const string EyeControlPath = HeadJointPath + "/Eye_ctrl";
    public const string MouthControlPath = HeadJointPath + "/Mouth_ctrl";
    public const string FootLeftPath = "Body/Foot_L";
    public const string FootRightPath = "Body/Foot_R";
    public const string EarLeftPath = HeadJointPath + "/Ear_L";
    public const string EarRightPath = HeadJointPath + "/Ear_R";

    private static readonly Color Ink = new(0x2E / 255f, 0x2A / 255f, 0x4F / 255f, 1f);

    /// <summary>The critter's tree; its face quads use the given face materials (atlas cells scaled to one cell).</summary>
    public static GameObject Build(CritterLook look, Material eyeMaterial, Material mouthMaterial)
    {
        var root = TemplateObjects.Create(look.Name);
        var animator = root.AddComponent<Animator>();
        root.AddComponent<AnimationEventSender>();
        var mesh = root.AddComponent<RunnerMesh>();

        var bodyMat = Toon(look.Name + "_Body", look.Body);
        // The feet use the body colour moved 35% towards the dark ink, so they stand out from the
        // body while keeping its hue.
        var darkMat = Toon(look.Name + "_Feet", Mix(look.Body, Ink, 0.35f));
        var accentMat = Toon(look.Name + "_Accent", look.Accent);

        // Friends stand taller, the brand character is long and low like a pup.
        (float bodyRadius, Vector3 bodyScale, float bodyY, float headRadius, Vector3 headPos) = look.Build switch
        {
            CritterBuild.Friend => (0.36f, new Vector3(1f, 1.45f, 1f), 0.62f, 0.33f, new Vector3(0, 0.72f, 0)),
            CritterBuild.Brand => (0.40f, new Vector3(1.05f, 1f, 1.35f), 0.5f, 0.34f, new Vector3(0, 0.5f, 0.22f)),
            _ => (0.42f, Vector3.One, 0.5f, 0.36f, new Vector3(0, 0.6f, 0)),
        };

        // Body carries no scale of its own. The stretch goes on Body_Shape, so the head, feet and
        // cloth point under Body keep their proportions when a build is tall or long.
        var body = Part("Body", root.transform, new Vector3(0, bodyY, 0));
        var bodyShape = Part("Body_Shape", body, Vector3.Zero);
        bodyShape.localScale = bodyScale;
        Solid(bodyShape, Primitives.Sphere(bodyRadius, 24, 16), look.Name + "_BodyMesh", bodyMat);
        // A lighter belly patch; rare critters wear their accent colour there.
        var belly = Part("Belly", bodyShape, new Vector3(0, -0.06f, bodyRadius * 0.62f));
        belly.localScale = new Vector3(1f, 1f, 0.55f);
        Solid(belly, Primitives.Sphere(bodyRadius * 0.62f, 20, 12), look.Name + "_BellyMesh",
            look.Sparkle ? accentMat : Toon(look.Name + "_Belly", Mix(look.Body, Color.white, 0.55f)));

        // Head height adds up through the parents: for a Pimbo 0.5 + 0.6 puts the centre at 1.1
        // and, with a radius of 0.36, the crown of the head at 1.46.
        var head = Part("Game_Node", body, headPos);
        Solid(head, Primitives.Sphere(headRadius, 24, 16), look.Name + "_HeadMesh", bodyMat);
        var joint = Part("Head_jnt", head, Vector3.Zero);
        // Held 0.012 in front of the head sphere so that the quad is not buried in it.
        var eyeQuad = Face("Eye_Quad", joint, new Vector3(0, 0.06f, headRadius + 0.012f), headRadius * 1.05f, eyeMaterial, look.Name + "_EyeQuad");
        // The sphere curves away below its middle, so the mouth can sit further back than the
        // eyes. With a radius of 0.36 its centre is at z = 0.347, while the surface at that height
        // is at about 0.336.
        var mouthQuad = Face("Mouth_Quad", joint, new Vector3(0, -0.13f, headRadius * 0.93f + 0.012f), headRadius * 0.7f, mouthMaterial, look.Name + "_MouthQuad");
        // The controls are empty nodes at the joint's origin, without a mesh; they are passed to
        // RunnerMesh below and have their own path constants.
        var eyeControl = Part("Eye_ctrl", joint, Vector3.Zero);
        var mouthControl = Part("Mouth_ctrl", joint, Vector3.Zero);
        var fxAttach = Part("FX_Attach", joint, new Vector3(0, headRadius + 0.15f, 0));
        Ears(look, joint, headRadius, bodyMat, accentMat);
        if (look.Build == CritterBuild.Brand)
        {
            var snout = Part("Snout", joint, new Vector3(0, -0.1f, headRadius * 0.85f));
            snout.localScale = new Vector3(1.2f, 0.8f, 0.9f);
            Solid(snout, Primitives.Sphere(0.13f, 16, 10), look.Name + "_SnoutMesh", Toon(look.Name + "_Snout", Mix(look.Body, Color.white, 0.5f)));
            var nose = Part("Nose", snout, new Vector3(0, 0.05f, 0.12f));
            Solid(nose, Primitives.Sphere(0.045f, 12, 8), look.Name + "_NoseMesh", Toon(look.Name + "_Nose", Ink));
            // The pup's face sits above its snout.
            mouthQuad.gameObject.SetActive(false);
        }
        // Added after the ears and independent of them, so any ear style can be combined with a
        // hat.
        if (look.PirateHat) PirateHat(look.Name, joint, headRadius);
        if (look.Sparkle) Sparkles(look, joint, headRadius);

        var cloth = Part("Cloth_Attach", body, new Vector3(0, 0.2f, -bodyRadius * 0.9f));
        foreach (var (name, x) in new[] { ("Foot_L", -0.17f), ("Foot_R", 0.17f) })
        {
            // Subtracting bodyY cancels the body's height, so the feet are centred 0.08 above the
            // root in each build. Flattened to 0.6, the 0.12 sphere is 0.072 high on either side
            // and its sole ends 0.008 above the ground.
            var foot = Part(name, body, new Vector3(x, -bodyY + 0.08f, 0.08f));
            foot.localScale = new Vector3(1f, 0.6f, 1.35f);
            Solid(foot, Primitives.Sphere(0.12f, 16, 10), look.Name + "_" + name + "Mesh", darkMat);
        }

        // Brand passes null for the mouth to match the quad switched off above; keep the two
        // conditions in step.
        mesh.SetParts(animator, eyeQuad, look.Build == CritterBuild.Brand ? null : mouthQuad, eyeControl, mouthControl, fxAttach, cloth);
        if (look.Build == CritterBuild.Pimbo)
        {
            // Where the player's death and startle effects sit: the camera splat on the face, the splashes at the feet,
            // the startle above the ears.
            var info = root.AddComponent<PimboAttachInfo>();
            info._cameraSplatOffset = new Vector3(0, 0, headRadius + 0.05f);
            info._waterOffset = new Vector3(0, 0.1f, 0);
            info._fallingOffset = new Vector3(0, 0.2f, 0);
            // The body height is included, so this offset is measured from the root: 0.5 + 0.6 +
            // 0.36 + 0.35 gives 1.81 for a Pimbo.
            info._startledOffset = new Vector3(0, bodyY + headPos.Y + headRadius + 0.35f, 0);
        }
        return root;
    }

    /// <summary>
    /// Makes Ear_L and Ear_R for each look. The switch has no default, so an unlisted style would
    /// leave two empty nodes whose paths still resolve.
    /// </summary>
    private static void Ears(CritterLook look, Transform joint, float headRadius, Material bodyMat, Material accentMat)
    {
        foreach (var side in new[] { -1f, 1f })
        {
            var name = side < 0 ? "Ear_L" : "Ear_R";
            // At 0.62 across and 0.72 up, the root lies 0.95 of a radius from the head's centre,
            // just inside the surface, so no gap shows.
            var ear = Part(name, joint, new Vector3(side * headRadius * 0.62f, headRadius * 0.72f, 0));
            var meshName = look.Name + "_" + name + "Mesh";
            switch (look.Ears)
            {
                case EarStyle.Round:
                    ear.localScale = new Vector3(1f, 1f, 0.55f);
                    Solid(ear, Primitives.Sphere(0.12f, 16, 10), meshName, bodyMat);
                    break;
                case EarStyle.Pointy:
                    // The angle takes its sign from the side, so the tops lean outwards: the right
                    // ear turns by -22 degrees and the left by 22.
                    ear.localEulerAngles = new Vector3(0, 0, -side * 22f);
                    ear.localScale = new Vector3(1f, 1f, 0.6f);
                    Solid(ear, Primitives.Capsule(0.07f, 0.32f, 12, 4), meshName, bodyMat);
                    break;
                case EarStyle.Long:
                    // Lifts the longer capsule by 0.12 so that more of it stands clear of the
                    // head.
                    ear.localPosition += new Vector3(0, 0.12f, 0);
                    ear.localEulerAngles = new Vector3(0, 0, -side * 9f);
                    ear.localScale = new Vector3(1f, 1f, 0.5f);
                    Solid(ear, Primitives.Capsule(0.075f, 0.5f, 12, 4), meshName, bodyMat);
                    break;
                case EarStyle.Antennae:
                    ear.localEulerAngles = new Vector3(0, 0, -side * 15f);
                    Solid(ear, Primitives.Cylinder(0.018f, 0.32f, 8), meshName, Toon(look.Name + "_Stalk", Ink));
                    // The tip is a child of the stalk and so leans with it; the stalk keeps a
                    // scale of 1, which leaves the tip round.
                    var tip = Part(name + "_Tip", ear, new Vector3(0, 0.18f, 0));
                    Solid(tip, Primitives.Sphere(0.065f, 12, 8), look.Name + "_" + name + "TipMesh", accentMat);
                    break;
                case EarStyle.Floppy:
                    // Replaces the shared position with one lower and further out. The tilt has
                    // the opposite sign to the other styles, which swings the lower ends away from
                    // the head.
                    ear.localPosition = new Vector3(side * headRadius * 0.9f, headRadius * 0.25f, 0);
                    ear.localEulerAngles = new Vector3(0, 0, side * 18f);
                    ear.localScale = new Vector3(0.7f, 1f, 1f);
                    Solid(ear, Primitives.Capsule(0.09f, 0.38f, 12, 4), meshName, Toon(look.Name + "_Ear", Mix(look.Body, Ink, 0.3f)));
                    break;
            }
        }
    }

    private static void PirateHat(string name, Transform joint, float headRadius)
    {
        var hatMat = Toon(name + "_Hat", Ink);
        var brim = Part("Hat_Brim", joint, new Vector3(0, headRadius * 0.8f, 0));
        brim.localScale = new Vector3(1.6f, 0.25f, 1f);
        Solid(brim, Primitives.Sphere(headRadius * 0.75f, 20, 10), name + "_HatBrimMesh", hatMat);
        // As a child of the brim, the crown takes on its scale: the 0.22 height becomes 0.055, and
        // the round base turns into an oval 1.6 times as wide as it is deep.
        var crown = Part("Hat_Crown", brim, new Vector3(0, 0.12f, 0));
        Solid(crown, Primitives.Cylinder(headRadius * 0.38f, 0.22f, 16), name + "_HatCrownMesh", hatMat);
        // Hung on the joint and not on the brim, so the badge stays a round ball.
        var badge = Part("Hat_Badge", joint, new Vector3(0, headRadius * 0.95f, headRadius * 0.62f));
        Solid(badge, Primitives.Sphere(0.045f, 10, 8), name + "_HatBadgeMesh", Toon(name + "_Badge", Color.white));
    }

    // Rare critters carry a few bright glints around the head.
    private static void Sparkles(CritterLook look, Transform joint, float headRadius)
    {
        var glint = new Material(Shader.unlit) { name = look.Name + "_Sparkle", color = Mix(look.Accent, Color.white, 0.6f) };
        // Positions are multiples of the head radius, so the glints keep their distance on any
        // head size. The first lies about 1.5 radii from the centre, clear of the surface.
        var spots = new[] { new Vector3(-1.2f, 0.9f, 0.2f), new Vector3(1.25f, 0.55f, 0.3f), new Vector3(0.9f, 1.3f, -0.1f) };
        for (int i = 0; i < spots.Length; i++)
        {
            var s = Part("Sparkle_" + i, joint, spots[i] * headRadius);
            s.localEulerAngles = new Vector3(45f, 45f, 0);
            s.localScale = new Vector3(0.5f, 1.4f, 0.5f);
            // The radius grows by 0.01 with each glint, from 0.04 to 0.06, and one material serves
            // them all.
            Solid(s, Primitives.Sphere(0.04f + 0.01f * i, 8, 6), look.Name + "_SparkleMesh" + i, glint);
        }
    }

    internal static Transform Part(string name, Transform parent, Vector3 localPosition)
    {
        var t = TemplateObjects.Create(name, parent).transform;
        t.localPosition = localPosition;
        return t;
    }

    /// <summary>
    /// Renames the mesh it receives, so pass one made for this part; a mesh shared with other
    /// objects would change its name for them too. Call it once per node, as each call adds another
    /// filter and renderer.
    /// </summary>
    internal static MeshRenderer Solid(Transform t, Mesh mesh, string meshName, Material material)
    {
        mesh.name = meshName;
        t.gameObject.AddComponent<MeshFilter>().sharedMesh = mesh;
        var r = t.gameObject.AddComponent<MeshRenderer>();
        r.sharedMaterial = material;
        return r;
    }

    // The quad faces the way the critter runs (+z).
    private static MeshRenderer Face(string name, Transform joint, Vector3 position, float size, Material material, string meshName)
    {
        var t = Part(name, joint, position);
        // The half turn about y makes the quad's visible side look along +z, away from the head.
        t.localEulerAngles = new Vector3(0, 180f, 0);
        return Solid(t, Primitives.Quad(size, size), meshName, material);
    }

    internal static Material Toon(string name, Color c) => new(Shader.toon) { name = name, color = c };

    /// <summary>
    /// A t of 0 gives a and 1 gives b. Values outside that range are not clamped, and the result is
    /// opaque whatever alpha the inputs have.
    /// </summary>
    internal static Color Mix(Color a, Color b, float t) => new(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, 1f);

    /// <summary>An eye material: the atlas, one cell shown at a time, lit by the fake light's eye ramp and drawn see-through.</summary>
    public static Material EyeMaterial(string name, Texture2D atlas) =>
        new(Shader.Find(Shader.ToonEyeName))
        {
            name = name, mainTexture = atlas, mainTextureScale = new Vector2(1f / FaceAtlas.Columns, 1f / FaceAtlas.Rows),
            renderQueue = SeeThroughQueue, color = Color.white,
        };

    // Past the engine's blending threshold, so the atlas cell's clear surround shows the head behind it.
    private const int SeeThroughQueue = 3000;

    /// <summary>A face material: the atlas, one cell shown at a time.</summary>
    public static Material FaceMaterial(string name, Texture2D atlas) =>
        new(Shader.Find(Shader.UnlitName + " Transparent")) { name = name, mainTexture = atlas, mainTextureScale = new Vector2(1f / FaceAtlas.Columns, 1f / FaceAtlas.Rows) };
}
