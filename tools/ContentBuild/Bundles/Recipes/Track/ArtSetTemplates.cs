/*
 * Builds the track's obstacles, decorations, backgrounds, segment root and ground materials in
 * code for two art sets. Make picks a palette, then switches on set and template name to a private
 * builder, which creates a root, adds its components and hangs meshes below it through the kit,
 * giving position, scale and then rotation in degrees. Fixed barriers go through Obstacle, which
 * ties a box collider to the obstacle component. Roller wires the same fields by hand because its
 * box moves with a child, and Ramp has colliders to run on instead.
 */
using System.Numerics;
using Critterfold.Engine;
using Critterfold.Engine.Animation;
using Critterfold.Engine.Physics;
using static Critterfold.ContentBuild.Bundles.Recipes.Track.TrackKit;

namespace Critterfold.ContentBuild.Bundles.Recipes.Track;

/// <summary>
/// The templates of the two art sets. Both share one obstacle language, so a child learns it once: a low
/// barrier is jumped, a high bar is slid under, a block or wall is steered around; obstacles are warm and
/// blocky, the indestructible one cool and banded. The sets differ in palette and props.
/// </summary>
public static class ArtSetTemplates
{
    /// <summary>Half the width an obstacle fills in its lane.</summary>
    public const float LaneHalf = 1.6f;

    /// <summary>
    /// Colours as 0xRRGGBB integers, named by role so that one builder can serve either set. They
    /// are plain ints passed by position, so two swapped values still compile and show only as
    /// wrong colours; a new role has to go into both palettes at the same place.
    /// </summary>
    private sealed record Look(int Obstacle, int Danger, int Wood, int Cool, int Leaf, int Ground, int Path, int Lane, int Water, int Sand);

    private static readonly Look Meadow = new(0xFF6B5B, 0xFF9F1C, 0xC98B4F, 0x8A86A8, 0x4FA83A, 0x6CC24A, 0xF2D29B, 0xF8E2B8, 0x3BB4E8, 0xF6C445);
    private static readonly Look Beach = new(0xFF6B5B, 0xFF9F1C, 0xB5651D, 0x7C7FA6, 0x3FAE5A, 0xF7E1A8, 0xFFE9B8, 0xFFF5DC, 0x3BB4E8, 0xF2B66D);

    /// <summary>The art sets this recipe knows, by name.</summary>
    public static readonly string[] ArtSets = { "Meadow", "Beach" };

    /// <summary>The template of that name for the art set; null when the set has no such template.</summary>
    public static GameObject? Make(TrackKit k, string artSet, string name)
    {
        // A set name other than Beach gets the Meadow palette here, but it is still refused below:
        // the switch matches the set name too, so an unknown set gives null, as does a name from
        // the other set, such as Beach with Tree. Matching is exact, including case.
        var look = artSet == "Beach" ? Beach : Meadow;
        // A new builder needs an arm here, or it cannot be reached. HighBar, Wall2 and Roller
        // serve both sets with a flag for the differing shape; Indestructible, Ramp and Ring
        // differ only in the colours they are given.
        return (artSet, name) switch
        {
            ("Meadow", "OB_LowFence") => LowFence(k, name, look),
            ("Meadow", "OB_HighBar") => HighBar(k, name, look, hammock: false),
            ("Meadow", "OB_Block") => HayCart(k, name, look),
            ("Meadow", "OB_Wall2") => Wall2(k, name, look, hut: false),
            ("Meadow", "OB_Rock") => Boulder(k, name, 0xD9734E, look),
            ("Meadow", "OB_Stone") => Indestructible(k, name, look),
            ("Meadow", "OB_Ramp") => Ramp(k, name, look),
            ("Meadow", "OB_RollingHay") => Roller(k, name, look, crab: false),
            ("Meadow", "Tree") => Tree(k, name, look),
            ("Meadow", "Bush") => Bush(k, name, look),
            ("Meadow", "Flower") => Flowers(k, name, look),
            ("Meadow", "Mushroom") => Mushrooms(k, name, look),
            ("Meadow", PicnicTemplate.Name) => PicnicTemplate.Make(k),
            ("Meadow", "BG_MeadowHills") => Ring(k, name, new[] { 0x5DB33E, 0x7CCB55, 0x4FA83A }, 0xFFFFFF),
            ("Beach", "OB_SandCastle") => SandCastle(k, name, look),
            ("Beach", "OB_Hammock") => HighBar(k, name, look, hammock: true),
            ("Beach", "OB_Crate") => Crate(k, name, look),
            ("Beach", "OB_HutWall") => Wall2(k, name, look, hut: true),
            ("Beach", "OB_Driftwood") => Driftwood(k, name, look),
            ("Beach", "OB_Boulder") => Indestructible(k, name, look),
            ("Beach", "OB_DuneRamp") => Ramp(k, name, look),
            ("Beach", "OB_Crab") => Roller(k, name, look, crab: true),
            ("Beach", "Palm") => Palm(k, name, look),
            ("Beach", "Shell") => Shells(k, name, look),
            ("Beach", "BG_BeachDunes") => Ring(k, name, new[] { 0xF2D29B, 0xF7E1A8, 0x3BB4E8 }, 0xFFFFFF),
            _ => null,
        };
    }

    /// <summary>Ground materials by ground type: 0 the path, 1 a boardwalk, 2 water.</summary>
    public static Material?[] GroundMaterials(TrackKit k, string artSet)
    {
        // Unlike Make, this does not refuse an unknown set: it gets the Meadow colours, under
        // material names that begin with the unknown name.
        var look = artSet == "Beach" ? Beach : Meadow;
        // The index is the ground type, so the order must stay. Each texture is passed as a
        // function and is drawn only when the kit calls it.
        return new Material?[]
        {
            k.Textured(artSet + "_Ground", () => TrackTextures.Path(artSet + "_GroundTex", look.Ground, look.Path, look.Lane)),
            k.Textured(artSet + "_Boardwalk", () => TrackTextures.Boardwalk(artSet + "_BoardwalkTex", look.Wood)),
            k.Water(artSet + "_Water", () => TrackTextures.Water(artSet + "_WaterTex", look.Water)),
        };
    }

    // ------------------------------------------------------------------ obstacles

    private static FrolixTagObject_Obstacle Obstacle(GameObject root, Vector3 size, Vector3 center, FrolixTagObject.FrolixTagObjectMaterialType material)
    {
        // The box comes first because the component holds a reference to it. Callers set the
        // centre's y to half the height so the box stands on y 0, except HighBar, whose box hangs
        // in the air. The component is returned so that callers can change its flags; those that
        // ignore it keep the defaults.
        var box = Box(root, size, center);
        var o = root.AddComponent<FrolixTagObject_Obstacle>();
        o._collider = box;
        o._materialType = material;
        return o;
    }

    // Jump: a fence no higher than a hop, with bright rails.
    private static GameObject LowFence(TrackKit k, string name, Look l)
    {
        var root = Root(name);
        var o = Obstacle(root, new Vector3(LaneHalf * 2, 1.3f, 0.5f), new Vector3(0, 0.65f, 0), FrolixTagObject.FrolixTagObjectMaterialType.Wood);
        // SandCastle and Driftwood, the other low barriers, set the same two flags; change all
        // three together, or obstacles that ask for the same move will behave differently.
        o._fatalFrontCollision = false;
        o._countSlideUnder = false;
        // The sizes treat a capsule as two units tall and a cylinder as one. A post centred at 0.7
        // with y scale 0.7 stands from 0 to 1.4; a rail with y scale 1.6, turned 90 degrees about
        // z, is 3.2 long and fills the lane.
        foreach (float x in new[] { -1.4f, 0f, 1.4f })
            k.Part(root.transform, "Post", k.Capsule, k.Toon(l.Danger), new Vector3(x, 0.7f, 0), new Vector3(0.32f, 0.7f, 0.32f));
        foreach (float y in new[] { 0.5f, 1.05f })
            k.Part(root.transform, "Rail", k.Capsule, k.Toon(l.Obstacle), new Vector3(0, y, 0), new Vector3(0.24f, 1.6f, 0.24f), new Vector3(0, 0, 90));
        return root;
    }

    // Slide: a bar held high between two posts; the gap under it is plain to see.
    private static GameObject HighBar(TrackKit k, string name, Look l, bool hammock)
    {
        var root = Root(name);
        // Centre 2.45 and height 2.2 put the box from 1.35 to 3.55, leaving 1.35 free to slide
        // through. The lowest visible parts, the bar at 1.4 and the middle of the cloth at 1.45,
        // end just above that, so move them and the box together.
        var o = Obstacle(root, new Vector3(LaneHalf * 2, 2.2f, 0.6f), new Vector3(0, 2.45f, 0), FrolixTagObject.FrolixTagObjectMaterialType.Wood);
        o._cameraSplat = true;
        // The counterpart of _countSlideUnder on the low barriers: this one is meant to be passed
        // underneath.
        o._countJumpOver = false;
        int post = hammock ? l.Wood : l.Danger;
        // At 1.85 the posts stand outside the box, which ends at 1.6, and they get no collider
        // here.
        foreach (float x in new[] { -1.85f, 1.85f })
        {
            k.Part(root.transform, "Post", k.Capsule, k.Toon(post), new Vector3(x, 1.75f, 0), new Vector3(0.36f, 1.75f, 0.36f));
            if (hammock) k.Part(root.transform, "Leaves", k.Sphere, k.Toon(l.Leaf), new Vector3(x, 3.7f, 0), new Vector3(1.4f, 0.5f, 1.4f));
        }
        if (hammock)
        {
            // A striped cloth sagging between the posts.
            for (int i = 0; i < 5; i++)
            {
                // A parabola with no sag at the ends and 0.25 in the middle. For i = 0, x is -1.4
                // and the sag 0; for i = 1, x is -0.7 and the sag 0.25 * (1 - 0.25) = 0.1875; for
                // i = 2, x is 0 and the cloth hangs at 1.95 - 0.25 = 1.7.
                float x = -1.4f + i * 0.7f, sag = 0.25f * (1f - MathF.Pow((x / 1.4f), 2));
                k.Part(root.transform, "Cloth", k.Sphere, k.Toon(i % 2 == 0 ? l.Obstacle : 0xFFFFFF), new Vector3(x, 1.95f - sag, 0), new Vector3(0.8f, 0.5f, 0.7f));
            }
        }
        else
        {
            k.Part(root.transform, "Bar", k.Capsule, k.Toon(l.Obstacle), new Vector3(0, 1.75f, 0), new Vector3(0.7f, 1.9f, 0.7f), new Vector3(0, 0, 90));
            foreach (float x in new[] { -0.8f, 0.8f })
                k.Part(root.transform, "Stripe", k.Cylinder, k.Toon(0xFFFFFF), new Vector3(x, 1.75f, 0), new Vector3(0.74f, 0.25f, 0.74f), new Vector3(0, 0, 90));
        }
        return root;
    }

    // Change lane: a tall wagon, far too big to jump.
    private static GameObject HayCart(TrackKit k, string name, Look l)
    {
        var root = Root(name);
        // The box ends at 3, level with the top of the hay (2.35 plus half of 1.3).
        Obstacle(root, new Vector3(LaneHalf * 2, 3f, 2f), new Vector3(0, 1.5f, 0), FrolixTagObject.FrolixTagObjectMaterialType.Wood);
        k.Part(root.transform, "Body", k.Cube, k.Toon(l.Obstacle), new Vector3(0, 1.3f, 0), new Vector3(3.2f, 1.6f, 2f));
        k.Part(root.transform, "Hay", k.Sphere, k.Toon(l.Sand), new Vector3(0, 2.35f, 0), new Vector3(3.1f, 1.3f, 1.9f));
        // Centred just past the body's face at z -1, so it shows instead of being buried. Front
        // details in these builders go on the -z side, the one that faces the runner.
        k.Part(root.transform, "Trim", k.Cube, k.Toon(l.Danger), new Vector3(0, 2.1f, -1.02f), new Vector3(3.25f, 0.25f, 0.1f));
        foreach (float x in new[] { -1.3f, 1.3f })
            foreach (float z in new[] { -0.6f, 0.6f })
                k.Part(root.transform, "Wheel", k.Cylinder, k.Toon(0x5A4A6B), new Vector3(x, 0.45f, z), new Vector3(0.9f, 0.25f, 0.9f), new Vector3(0, 0, 90));
        return root;
    }

    // Change lane: a wall two lanes wide, reaching from its own lane into the next one toward +x.
    private static GameObject Wall2(TrackKit k, string name, Look l, bool hut)
    {
        var root = Root(name);
        const float width = 7.2f, height = 3.2f;
        // With the centre at x 2, the box runs from 2 - 3.6 = -1.6, the edge of its own lane, to
        // 5.6. A change of width must move the centre by half as much, or the wall grows into the
        // lane on the other side.
        Obstacle(root, new Vector3(width, height, 1f), new Vector3(2f, height / 2, 0), hut ? FrolixTagObject.FrolixTagObjectMaterialType.Plants : FrolixTagObject.FrolixTagObjectMaterialType.Rock);
        int body = hut ? l.Sand : l.Danger;
        // A capsule takes half the height as its y scale and a cube the whole, so both kinds of
        // plank come out 3.2 tall.
        for (int i = 0; i < 6; i++)
            k.Part(root.transform, "Plank", hut ? k.Capsule : k.Cube, k.Toon(i % 2 == 0 ? body : l.Obstacle),
                new Vector3(-1.5f + i * 1.2f, height / 2, 0), hut ? new Vector3(1.1f, height / 2, 0.9f) : new Vector3(1.15f, height, 0.9f));
        k.Part(root.transform, "Top", hut ? k.Sphere : k.Cube, k.Toon(hut ? l.Leaf : l.Obstacle), new Vector3(2f, height + 0.1f, 0), new Vector3(width + 0.3f, 0.5f, 1.2f));
        return root;
    }

    /// <summary>
    /// The stone's colour is its own argument because it is not one of the palette's roles. The box
    /// follows the width and depth of the main sphere, not the lump or the moss.
    /// </summary>
    private static GameObject Boulder(TrackKit k, string name, int rgb, Look l)
    {
        var root = Root(name);
        Obstacle(root, new Vector3(2.8f, 2.4f, 2.4f), new Vector3(0, 1.2f, 0), FrolixTagObject.FrolixTagObjectMaterialType.Rock);
        k.Part(root.transform, "Rock", k.Sphere, k.Toon(rgb), new Vector3(0, 1.15f, 0), new Vector3(2.8f, 2.3f, 2.4f));
        k.Part(root.transform, "Lump", k.Sphere, k.Toon(rgb), new Vector3(0.9f, 0.6f, -0.5f), new Vector3(1.3f, 1.1f, 1.2f));
        k.Part(root.transform, "Moss", k.Sphere, k.Toon(l.Leaf), new Vector3(-0.4f, 2.2f, 0), new Vector3(1.2f, 0.35f, 1f));
        return root;
    }

    // Cannot be knocked over even with a shield: cool grey, iron bands and warning stripes.
    private static GameObject Indestructible(TrackKit k, string name, Look l)
    {
        var root = Root(name);
        var o = Obstacle(root, new Vector3(LaneHalf * 2, 3.6f, 2.4f), new Vector3(0, 1.8f, 0), FrolixTagObject.FrolixTagObjectMaterialType.Rock);
        // Only this builder sets the flag.
        o._indestructible = true;
        k.Part(root.transform, "Block", k.Cube, k.Toon(l.Cool), new Vector3(0, 1.8f, 0), new Vector3(3.2f, 3.6f, 2.4f));
        foreach (float y in new[] { 0.6f, 3.0f })
            k.Part(root.transform, "Band", k.Cube, k.Toon(0x4B4870), new Vector3(0, y, 0), new Vector3(3.3f, 0.35f, 2.5f));
        // Stripes 0.8 wide centred at -1.2, -0.4, 0.4 and 1.2 cover the 3.2 front exactly. At z
        // -1.22 they stand slightly proud of the block's face at -1.2; faces in the same plane
        // would flicker.
        for (int i = 0; i < 4; i++)
            k.Part(root.transform, "Stripe", k.Cube, k.Toon(i % 2 == 0 ? l.Danger : 0x2E2A4F), new Vector3(-1.2f + i * 0.8f, 1.8f, -1.22f), new Vector3(0.8f, 1.2f, 0.05f));
        foreach (float x in new[] { -1.3f, 1.3f })
            k.Part(root.transform, "Bolt", k.Sphere, k.Toon(0xDDE3F0), new Vector3(x, 3.0f, -1.25f), new Vector3(0.3f));
        return root;
    }

    // Run up: a ramp to a raised platform the runner can run along.
    private static GameObject Ramp(TrackKit k, string name, Look l)
    {
        var root = Root(name);
        // A plain tag object, not an obstacle. The colliders sit on the two children below, each
        // with its own tag, so a touch on the slope can be told from one on the platform.
        root.AddComponent<FrolixTagObject>();
        var ramp = k.Part(root.transform, "Ramp", k.Wedge, k.Toon(l.Wood), Vector3.Zero, new Vector3(LaneHalf * 2, 2f, 6f));
        ramp.tag = "GroundRamp";
        var hull = ramp.AddComponent<MeshCollider>();
        // A box would put a wall where the slope is; the hull of the wedge keeps the incline.
        hull.sharedMesh = k.Wedge;
        hull.convex = true;
        // Twelve long and centred at z 12, the platform covers z 6 to 18. Its top is at y 2, the
        // same figure as the ramp's height, so change the two together.
        var top = k.Part(root.transform, "Platform", k.Cube, k.Toon(l.Path), new Vector3(0, 1f, 12f), new Vector3(LaneHalf * 2, 2f, 12f));
        top.tag = "Ground";
        // One unit each way, because the part's own scale stretches the box to 3.2 by 2 by 12;
        // real sizes here would be multiplied a second time.
        Box(top, Vector3.One, Vector3.Zero);
        // Only trim, without a collider: it sticks out 0.05 on each side and ends at y 1.5, below
        // the running surface.
        k.Part(root.transform, "Side", k.Cube, k.Toon(l.Obstacle), new Vector3(0, 0.8f, 12f), new Vector3(LaneHalf * 2 + 0.1f, 1.4f, 12.1f));
        return root;
    }

    // Comes rolling toward the player, faster than the track.
    private static GameObject Roller(TrackKit k, string name, Look l, bool crab)
    {
        var root = Root(name);
        // Three levels keep the motions apart: the root marks the place, the mover travels, and
        // the body below it rolls or hops. Travel and clip therefore never write to the same
        // transform.
        var mover = TemplateObjects.Create(crab ? "Crab" : "Bale", root.transform);
        // The box is on the mover so that it travels with the visible parts. Obstacle would put it
        // on the root, where it would stay behind, so the component on the root is wired to it by
        // hand.
        var box = Box(mover, new Vector3(2.8f, 2.2f, 2.2f), new Vector3(0, 1.1f, 0));
        var o = root.AddComponent<FrolixTagObject_Obstacle>();
        o._collider = box;
        o._materialType = crab ? FrolixTagObject.FrolixTagObjectMaterialType.Sand : FrolixTagObject.FrolixTagObjectMaterialType.Plants;
        root.AddComponent<FrolixTagObjectObstacleMover>()._movingObject = mover.transform;
        // The bale rolls and the crab scuttles from the moment it shows, faster as the track speeds up.
        var body = TemplateObjects.Create(crab ? "Scuttle" : "Roll", mover.transform);
        // The bale's radius is 1.1, so it touches the ground and turns about its own axis. The
        // crab's clip rests at this height too, since it sets y outright rather than adding to it.
        body.transform.localPosition = new Vector3(0, 1.1f, 0);
        var motion = mover.AddComponent<Animation>();
        // Starting is left to the FrolixTagObjectAnimator below, which is handed this Animation
        // along with its start type and speed.
        motion.playAutomatically = false;
        // The numbers are pairs of time and value. The crab goes 1.1, 1.35, 1.1, 1.35, 1.1 in 0.4
        // seconds, two hops; the bale makes one full turn in a second. Both end in the pose they
        // began with, so the loop has no jump. Scuttle and Roll are paths from the mover and must
        // match the body's name above.
        var clip = crab
            ? EggAnimations.Clip(name + "_Scuttle", 0.4f, true, ("Scuttle", "localPosition.y", new[] { 0f, 1.1f, 0.1f, 1.35f, 0.2f, 1.1f, 0.3f, 1.35f, 0.4f, 1.1f }))
            : EggAnimations.Clip(name + "_Roll", 1f, true, ("Roll", "localEulerAngles.x", new[] { 0f, 0f, 1f, -360f }));
        clip.legacy = true;
        motion.AddClip(clip, clip.name);
        motion.clip = clip;
        var animator = root.AddComponent<FrolixTagObjectAnimator>();
        animator._animationStartType = AnimationStartType.AutoDistance;
        animator._speedControlledAnimation = motion;
        animator._animationSpeed = 1f;
        animator._adjustForTrackSpeed = true;
        // Positions from here on are relative to the body, so y 0 is the middle of the box, not
        // the ground.
        var parts = body.transform;
        if (crab)
        {
            k.Part(parts, "Shell", k.Sphere, k.Toon(l.Obstacle), new Vector3(0, -0.1f, 0), new Vector3(2.4f, 1.5f, 1.8f));
            foreach (float x in new[] { -1.5f, 1.5f })
            {
                k.Part(parts, "Claw", k.Sphere, k.Toon(l.Danger), new Vector3(x, 0.2f, -0.6f), new Vector3(0.9f, 0.7f, 0.7f));
                k.Part(parts, "Eye", k.Sphere, k.Toon(0xFFFFFF), new Vector3(x * 0.25f, 0.9f, -0.6f), new Vector3(0.45f));
                // The pupil's centre lies 0.22 in front of the eye's, close to the eye's radius of
                // 0.225, so about half of it shows.
                k.Part(parts, "Pupil", k.Sphere, k.Toon(0x2E2A4F), new Vector3(x * 0.25f, 0.9f, -0.82f), new Vector3(0.2f));
            }
        }
        else
        {
            k.Part(parts, "Hay", k.Cylinder, k.Toon(l.Sand), new Vector3(0, 0f, 0), new Vector3(2.2f, 2.8f, 2.2f), new Vector3(0, 0, 90));
            foreach (float x in new[] { -0.7f, 0.7f })
                k.Part(parts, "Band", k.Cylinder, k.Toon(l.Obstacle), new Vector3(x, 0f, 0), new Vector3(2.3f, 0.2f, 2.3f), new Vector3(0, 0, 90));
        }
        return root;
    }

    /// <summary>
    /// The low barrier of the Beach set. The box ends at 1.4 with the towers; the upper halves of
    /// the caps, the pole and the flag rise above it and do not count as a hit.
    /// </summary>
    private static GameObject SandCastle(TrackKit k, string name, Look l)
    {
        var root = Root(name);
        var o = Obstacle(root, new Vector3(LaneHalf * 2, 1.4f, 1.2f), new Vector3(0, 0.7f, 0), FrolixTagObject.FrolixTagObjectMaterialType.Sand);
        o._fatalFrontCollision = false;
        o._countSlideUnder = false;
        k.Part(root.transform, "Wall", k.Cube, k.Toon(l.Sand), new Vector3(0, 0.4f, 0), new Vector3(3f, 0.8f, 1f));
        foreach (float x in new[] { -1.2f, 0f, 1.2f })
        {
            k.Part(root.transform, "Tower", k.Cylinder, k.Toon(l.Sand), new Vector3(x, 0.7f, 0), new Vector3(0.8f, 1.4f, 0.8f));
            k.Part(root.transform, "Cap", k.Sphere, k.Toon(0xE8A04F), new Vector3(x, 1.4f, 0), new Vector3(0.8f, 0.5f, 0.8f));
        }
        // Centred half its width from the pole, so the flag spans x 0 to 0.5 and hangs from one
        // edge.
        k.Part(root.transform, "Flag", k.Cube, k.Toon(l.Obstacle), new Vector3(0.25f, 2.0f, 0), new Vector3(0.5f, 0.3f, 0.05f));
        k.Part(root.transform, "Pole", k.Cylinder, k.Toon(0xFFFFFF), new Vector3(0, 1.8f, 0), new Vector3(0.06f, 0.8f, 0.06f));
        return root;
    }

    /// <summary>
    /// The Beach set's block to steer around. Box and cube have the same size, 3.2 by 3 by 2, and
    /// must change together.
    /// </summary>
    private static GameObject Crate(TrackKit k, string name, Look l)
    {
        var root = Root(name);
        Obstacle(root, new Vector3(LaneHalf * 2, 3f, 2f), new Vector3(0, 1.5f, 0), FrolixTagObject.FrolixTagObjectMaterialType.Wood);
        k.Part(root.transform, "Crate", k.Cube, k.Toon(l.Danger), new Vector3(0, 1.5f, 0), new Vector3(3.2f, 3f, 2f));
        foreach (float y in new[] { 0.3f, 2.7f })
            k.Part(root.transform, "Band", k.Cube, k.Toon(l.Obstacle), new Vector3(0, y, 0), new Vector3(3.3f, 0.35f, 2.1f));
        // The front is layered to avoid hidden parts: crate face at z -1, plank at -1.02, buoy at
        // -1.1. The buoy is turned 90 degrees about x so that its round face looks at the runner.
        k.Part(root.transform, "Cross", k.Cube, k.Toon(l.Obstacle), new Vector3(0, 1.5f, -1.02f), new Vector3(0.4f, 3.4f, 0.06f), new Vector3(0, 0, 42));
        k.Part(root.transform, "Buoy", k.Cylinder, k.Toon(0xFFFFFF), new Vector3(0, 1.5f, -1.1f), new Vector3(1.1f, 0.15f, 1.1f), new Vector3(90, 0, 0));
        return root;
    }

    /// <summary>
    /// A low barrier like LowFence, with the same flags. The log is 1.1 thick and centred at 0.55,
    /// so it lies on the ground, just under the box's top at 1.2.
    /// </summary>
    private static GameObject Driftwood(TrackKit k, string name, Look l)
    {
        var root = Root(name);
        var o = Obstacle(root, new Vector3(LaneHalf * 2, 1.2f, 1f), new Vector3(0, 0.6f, 0), FrolixTagObject.FrolixTagObjectMaterialType.Wood);
        o._fatalFrontCollision = false;
        o._countSlideUnder = false;
        k.Part(root.transform, "Log", k.Capsule, k.Toon(l.Wood), new Vector3(0, 0.55f, 0), new Vector3(1.1f, 1.6f, 1.1f), new Vector3(0, 0, 90));
        k.Part(root.transform, "Weed", k.Sphere, k.Toon(l.Leaf), new Vector3(0.6f, 1.1f, 0), new Vector3(0.8f, 0.3f, 0.6f));
        return root;
    }

    // ------------------------------------------------------------------ props

    private static GameObject Prop(string name)
    {
        var root = TemplateObjects.Create(name);
        // Decorations get the tag component but no collider. Plants is used for all that is built
        // on this, including rocks, shells and the background rings.
        root.AddComponent<FrolixTagObject>()._materialType = FrolixTagObject.FrolixTagObjectMaterialType.Plants;
        return root;
    }

    /// <summary>
    /// Makes a child that holds one complete look. Where the root has a FrolixRandomChild, its
    /// direct children are all variants, so hang parts below one of them; a part put straight on
    /// the root would stand among the choices.
    /// </summary>
    private static Transform Variant(GameObject root, string name) => TemplateObjects.Create(name, root.transform).transform;

    // A tree of one of three shapes, chosen at each spawn.
    private static GameObject Tree(TrackKit k, string name, Look l)
    {
        var root = Prop(name);
        root.AddComponent<FrolixRandomChild>();
        var round = Variant(root, "Round");
        k.Part(round, "Trunk", k.Cylinder, k.Toon(l.Wood), new Vector3(0, 1.1f, 0), new Vector3(0.7f, 2.2f, 0.7f));
        k.Part(round, "Crown", k.Sphere, k.Toon(l.Leaf), new Vector3(0, 3.4f, 0), new Vector3(3.4f));
        var tall = Variant(root, "Tall");
        k.Part(tall, "Trunk", k.Cylinder, k.Toon(l.Wood), new Vector3(0, 1.3f, 0), new Vector3(0.6f, 2.6f, 0.6f));
        // Three shrinking balls at y 2.8, 4.1 and 5.4, with diameters 2.8, 2.1 and 1.4, so each
        // overlaps the next.
        for (int i = 0; i < 3; i++)
            k.Part(tall, "Crown", k.Sphere, k.Toon(i == 1 ? 0x5DB33E : l.Leaf), new Vector3(0, 2.8f + i * 1.3f, 0), new Vector3(2.8f - i * 0.7f));
        var apple = Variant(root, "Apple");
        k.Part(apple, "Trunk", k.Cylinder, k.Toon(l.Wood), new Vector3(0, 1.1f, 0), new Vector3(0.7f, 2.2f, 0.7f));
        k.Part(apple, "Crown", k.Sphere, k.Toon(0x5DB33E), new Vector3(0, 3.3f, 0), new Vector3(3.2f, 3f, 3.2f));
        // The apples are placed by hand near the surface of the crown on its -z side, where the
        // runner sees them; a change to the crown's size or height means moving them.
        foreach (var p in new[] { new Vector3(-0.9f, 3.1f, -1.3f), new Vector3(0.8f, 3.8f, -1.2f), new Vector3(0.2f, 2.6f, -1.5f) })
            k.Part(apple, "Apple", k.Sphere, k.Toon(0xE8483B), p, new Vector3(0.45f));
        return root;
    }

    /// <summary>
    /// One of a bush, some rocks or a hay bale. Only the bush uses the palette's leaf colour and
    /// only the bale its sand colour; the rocks have fixed greys.
    /// </summary>
    private static GameObject Bush(TrackKit k, string name, Look l)
    {
        var root = Prop(name);
        root.AddComponent<FrolixRandomChild>();
        var bush = Variant(root, "Bush");
        foreach (var (p, s) in new[] { (new Vector3(-0.6f, 0.6f, 0), 1.4f), (new Vector3(0.6f, 0.7f, 0.1f), 1.6f), (new Vector3(0, 1.1f, -0.2f), 1.3f) })
            k.Part(bush, "Leaves", k.Sphere, k.Toon(l.Leaf), p, new Vector3(s));
        var rocks = Variant(root, "Rocks");
        k.Part(rocks, "Rock", k.Sphere, k.Toon(0xA79C94), new Vector3(0, 0.5f, 0), new Vector3(1.6f, 1.1f, 1.4f));
        k.Part(rocks, "Pebble", k.Sphere, k.Toon(0x8E8379), new Vector3(0.9f, 0.3f, -0.3f), new Vector3(0.7f, 0.5f, 0.6f));
        var hay = Variant(root, "Hay");
        k.Part(hay, "Bale", k.Cylinder, k.Toon(l.Sand), new Vector3(0, 0.7f, 0), new Vector3(1.4f, 1.6f, 1.4f), new Vector3(0, 0, 90));
        return root;
    }

    // A cluster of flowers whose heads turn and nod.
    private static GameObject Flowers(TrackKit k, string name, Look l)
    {
        var root = Prop(name);
        var bob = root.AddComponent<FrolixTagObjectBobber>();
        bob._bobCurve = TrackKit.BobLoop(0.15f);
        int[] petals = { 0xFF5C8A, 0xFFC933, 0xC58BFF };
        for (int i = 0; i < 3; i++)
        {
            var x = -0.8f + i * 0.8f;
            k.Part(root.transform, "Stem", k.Cylinder, k.Toon(l.Leaf), new Vector3(x, 0.45f, 0), new Vector3(0.1f, 0.9f, 0.1f));
            // The head is an object of its own so that the bobber moves petals and heart as one
            // while the stem stays still.
            var head = TemplateObjects.Create("Head", root.transform);
            head.transform.localPosition = new Vector3(x, 1f, 0);
            for (int p = 0; p < 5; p++)
            {
                // Five petals a fifth of a turn apart, 72 degrees, on a circle of radius 0.28 in
                // the upright plane.
                float a = p * MathF.PI * 2 / 5;
                k.Part(head.transform, "Petal", k.Sphere, k.Toon(petals[i]), new Vector3(MathF.Cos(a) * 0.28f, MathF.Sin(a) * 0.28f, 0), new Vector3(0.32f, 0.32f, 0.12f));
            }
            k.Part(head.transform, "Heart", k.Sphere, k.Toon(0xFFF3B0), Vector3.Zero, new Vector3(0.26f, 0.26f, 0.16f));
            // Targets and heights are matched by index, so add to both lists in the same pass. The
            // heights come to 0.12, 0.17 and 0.22, which keeps the three flowers from moving
            // alike.
            bob._bobTargets.Add(head.transform);
            bob._heights.Add(0.12f + 0.05f * i);
        }
        // No _rotationTarget is set here, in contrast to Shells, which names one part.
        root.AddComponent<FrolixTagObjectSpinner>()._spinSpeed = 20f;
        return root;
    }

    // A ring of mushrooms that grows beside the track only now and then.
    private static GameObject Mushrooms(TrackKit k, string name, Look l)
    {
        // Made without Prop, because the chance component carries the material type itself and a
        // second tag component would be one too many.
        var root = TemplateObjects.Create(name);
        var chance = root.AddComponent<FrolixTagObject_ChanceToSpawn>();
        chance._materialType = FrolixTagObject.FrolixTagObjectMaterialType.Plants;
        chance._spawnChance = 0.5f;
        for (int i = 0; i < 3; i++)
        {
            // The middle mushroom, i = 1, stands 0.4 further back and is larger, 1.05 against 0.8.
            // Every height below is multiplied by s, so the stems still start at the ground.
            var at = new Vector3(-0.7f + i * 0.7f, 0, (i % 2) * 0.4f);
            float s = 0.8f + 0.25f * (i % 2);
            k.Part(root.transform, "Stem", k.Cylinder, k.Toon(0xFFF3D6), at + new Vector3(0, 0.3f * s, 0), new Vector3(0.25f * s, 0.6f * s, 0.25f * s));
            k.Part(root.transform, "Cap", k.Sphere, k.Toon(0xFF5C8A), at + new Vector3(0, 0.65f * s, 0), new Vector3(0.8f * s, 0.45f * s, 0.8f * s));
            k.Part(root.transform, "Spot", k.Sphere, k.Toon(0xFFFFFF), at + new Vector3(0.12f * s, 0.8f * s, -0.25f * s), new Vector3(0.16f * s));
        }
        // Now and then a big yellow toadstool or a snail keeps it company; the held originals never show.
        var extras = TemplateObjects.Create("Extras", root.transform);
        // Only the holder is switched off. The toadstool and the snail keep their own active
        // state, so a copy placed outside the holder can show.
        extras.SetActive(false);
        var toadstool = TemplateObjects.Create("Toadstool", extras.transform);
        k.Part(toadstool.transform, "Stem", k.Cylinder, k.Toon(0xFFF3D6), new Vector3(0, 0.5f, 0), new Vector3(0.4f, 1f, 0.4f));
        k.Part(toadstool.transform, "Cap", k.Sphere, k.Toon(0xFFC933), new Vector3(0, 1.05f, 0), new Vector3(1.3f, 0.7f, 1.3f));
        var snail = TemplateObjects.Create("Snail", extras.transform);
        k.Part(snail.transform, "Body", k.Capsule, k.Toon(0xC9B7A6), new Vector3(0, 0.15f, 0), new Vector3(0.3f, 0.15f, 0.3f), new Vector3(90, 0, 0));
        k.Part(snail.transform, "Shell", k.Sphere, k.Toon(0xC58BFF), new Vector3(0, 0.4f, 0.1f), new Vector3(0.5f));
        var spot = TemplateObjects.Create("ExtraSpot", root.transform);
        spot.transform.localPosition = new Vector3(1.3f, 0, -0.3f);
        var extra = root.AddComponent<RandomObject>();
        extra.percent = 0.5f;
        extra.spawnLocation = spot;
        extra.spawnedItems = new GameObject?[] { toadstool, snail };
        return root;
    }

    /// <summary>
    /// Two variants from one loop, differing only in the lean angle; at 0 degrees the sine is 0 and
    /// the trunk is upright.
    /// </summary>
    private static GameObject Palm(TrackKit k, string name, Look l)
    {
        var root = Prop(name);
        root.AddComponent<FrolixRandomChild>();
        foreach (var (variant, lean) in new[] { ("Lean", 12f), ("Straight", 0f) })
        {
            var v = Variant(root, variant);
            // Sections 0.8 tall are stacked from y 0 to 4 and shifted sideways, not tilted. At 12
            // degrees the shift is about 0.17 a section, 0.67 for the last, while the thickness
            // falls from 0.55 to 0.39.
            for (int i = 0; i < 5; i++)
                k.Part(v, "Trunk", k.Cylinder, k.Toon(i % 2 == 0 ? l.Wood : 0xC98B4F), new Vector3(MathF.Sin(lean * Deg) * i * 0.8f, 0.4f + i * 0.8f, 0), new Vector3(0.55f - i * 0.04f, 0.8f, 0.55f - i * 0.04f));
            var top = new Vector3(MathF.Sin(lean * Deg) * 4f, 4.2f, 0);
            // Fronds sit every 60 degrees around the top. The yaw is negative because the
            // positions go from +x toward +z, while a positive turn about y takes +x toward -z;
            // with the other sign the fronds would not point outward.
            for (int f = 0; f < 6; f++)
                k.Part(v, "Frond", k.Capsule, k.Toon(l.Leaf), top + new Vector3(MathF.Cos(f * MathF.PI / 3) * 0.9f, 0, MathF.Sin(f * MathF.PI / 3) * 0.9f),
                    new Vector3(0.45f, 0.9f, 0.25f), new Vector3(0, -f * 60f, 70f));
            k.Part(v, "Coconut", k.Sphere, k.Toon(0x8B5A2B), top + new Vector3(0, -0.3f, -0.3f), new Vector3(0.45f));
        }
        return root;
    }

    /// <summary>
    /// One of a shell, a starfish or an umbrella, each a complete variant.
    /// </summary>
    private static GameObject Shells(TrackKit k, string name, Look l)
    {
        var root = Prop(name);
        root.AddComponent<FrolixRandomChild>();
        var shell = Variant(root, "Shell");
        // A fan that is symmetric about i = 2: the middle rib is 0.9 tall and upright, the outer
        // ones 0.6 tall, lower and tilted 36 degrees to either side.
        for (int i = 0; i < 5; i++)
            k.Part(shell, "Rib", k.Sphere, k.Toon(i % 2 == 0 ? 0xFFB3C7 : 0xFF8FB0), new Vector3((i - 2) * 0.25f, 0.5f - MathF.Abs(i - 2) * 0.1f, 0), new Vector3(0.35f, 0.9f - MathF.Abs(i - 2) * 0.15f, 0.3f), new Vector3(0, 0, (i - 2) * -18f));
        var star = Variant(root, "Starfish");
        for (int i = 0; i < 5; i++)
        {
            float a = i * 72f;
            // The 90 degrees about x lay the arm flat along z, and the yaw then turns it outward.
            // The sign is positive here because the position uses sine for x and cosine for z: 72
            // degrees gives about (0.33, 0.11).
            k.Part(star, "Arm", k.Capsule, k.Toon(l.Danger), new Vector3(MathF.Sin(a * Deg) * 0.35f, 0.15f, MathF.Cos(a * Deg) * 0.35f), new Vector3(0.22f, 0.35f, 0.15f), new Vector3(90, a, 0));
        }
        var umbrella = Variant(root, "Umbrella");
        k.Part(umbrella, "Pole", k.Cylinder, k.Toon(0xFFFFFF), new Vector3(0, 1.3f, 0), new Vector3(0.12f, 2.6f, 0.12f));
        var canopy = k.Part(umbrella, "Canopy", k.Sphere, k.Toon(0xFF5C8A), new Vector3(0, 2.6f, 0), new Vector3(3f, 0.9f, 3f));
        var spin = root.AddComponent<FrolixTagObjectSpinner>();
        // The spinner sits on the root but is pointed at the canopy, so the pole and the other
        // variants do not turn.
        spin._rotationTarget = canopy.transform;
        spin._spinSpeed = 30f;
        return root;
    }

    // A far ring of soft hills (or dunes and sea) that the track runs through, with a few clouds.
    private static GameObject Ring(TrackKit k, string name, int[] colours, int cloud)
    {
        var root = Prop(name);
        const int count = 20;
        const float radius = 110f;
        // Hills stand 18 degrees apart, about 34 units at this radius, and are at least 40 wide,
        // so neighbours overlap and the ring has no gaps at its foot.
        for (int i = 0; i < count; i++)
        {
            float a = i * MathF.PI * 2 / count;
            // Multiplying by 7 before the remainder scatters the heights: i = 0 to 4 gives 14, 22,
            // 30, 18, 26, and then it repeats. The sphere's centre is at y -2 and its lower half
            // is buried, so the peaks reach h - 2, from 12 to 28.
            float h = 14f + (i * 7 % 5) * 4f;
            // The colours are used in turn, so the array must hold at least one; an empty one
            // would fail on the remainder by zero.
            k.Part(root.transform, "Hill", k.Sphere, k.Toon(colours[i % colours.Length]), new Vector3(MathF.Sin(a) * radius, -2f, MathF.Cos(a) * radius), new Vector3(48f, h * 2, 40f));
            // Seven clouds, at i = 0, 3, and so on to 18. Each is nearer than the hills, at radius
            // 99, turned slightly past its hill, and 30 to 39 high.
            if (i % 3 == 0)
                k.Part(root.transform, "Cloud", k.Sphere, k.Toon(cloud), new Vector3(MathF.Sin(a + 0.1f) * radius * 0.9f, 30f + i % 4 * 3f, MathF.Cos(a + 0.1f) * radius * 0.9f), new Vector3(16f, 5f, 8f));
        }
        return root;
    }

    // ------------------------------------------------------------------ segment parts

    /// <summary>The segment template: an <see cref="ObjectList"/> with its object holder and stitch point.</summary>
    public static GameObject Segment()
    {
        var root = TemplateObjects.Create("Segment");
        var list = root.AddComponent<ObjectList>();
        // Both transforms are empty children left where they are created; this method only makes
        // them and gives the list its references.
        list.objects = TemplateObjects.Create("Objects", root.transform).transform;
        list.stitchPoint = TemplateObjects.Create("StitchPoint", root.transform).transform;
        return root;
    }

    /// <summary>The kill volume under water and gap strips: a wide box whose body is tagged "DeadlyGround".</summary>
    public static GameObject DeadlyGround()
    {
        var root = Root("DeadlyGround");
        root.tag = "DeadlyGround";
        // The box reaches from y -1.5 to 0.5, slightly above the zero level that obstacles stand
        // on. It is on the same object as the tag, so whatever touches it can read DeadlyGround
        // directly.
        var box = Box(root, new Vector3(24f, 2f, 5f), new Vector3(0, -0.5f, 0));
        var water = root.AddComponent<FrolixTagObject_Water>();
        water._collider = box;
        water._materialType = FrolixTagObject.FrolixTagObjectMaterialType.Water;
        return root;
    }
}
