/*
 * Turns a template name into a finished GameObject: Make is the entry point and picks one private
 * builder by exact name, then by single letter, then by looking the name up in the chart tables.
 * Most pickup builders start with Pickup, which makes the root, trigger box and ground shadow,
 * then call Model for a spinning, bobbing child and hang coloured parts on it. Sign and Letter
 * skip Model and arrange their own children. Markers and triggers get colliders and components but
 * no meshes. Nothing here keeps state between calls; the static tables are only read, and meshes
 * and materials come from the TrackKit passed in.
 */
using System.Numerics;
using Critterfold.Engine;
using Critterfold.Engine.Physics;
using Critterfold.Engine.Animation;
using static Critterfold.ContentBuild.Bundles.Recipes.Track.TrackKit;

namespace Critterfold.ContentBuild.Bundles.Recipes.Track;

/// <summary>
/// The templates every art set shares: the currency and special pickups, a power-up orb per power-up, the
/// lures and collectibles the charts name, the letters of the word game, the journey sign with a model
/// per location, the bend marker, the curve and transition triggers and the special-pickup slot.
/// Pickups are round, small, bright and spin or bob; markers and triggers are invisible.
/// </summary>
public static class GlobalTemplates
{
    /// <summary>
    /// Make tests one-character names against this string, and Letter then indexes its colours by
    /// the distance from 'A'. Keep to characters from 'A' upward: a '1' would give 49 - 65 = -16,
    /// and -16 % 6 = -4 is outside the colour array.
    /// </summary>
    public const string Letters = "ABCDEFGHIJKLMNOPQRSTUVWXYZ";
    /// <summary>The placeholder that asks the special-pickup spawner what to become.</summary>
    public const string SpecialSlot = "SP_Special";

    /// <summary>How far past its bend marker a curve starts to bend the world.</summary>
    public const float CurveStartOffset = 2.5f;

    /// <summary>A definition ID each chart-named template carries, by template name.</summary>
    public sealed record ChartNames(IReadOnlyDictionary<string, string> Powerups, IReadOnlyDictionary<string, string> Lures, IReadOnlyDictionary<string, string> Collectibles);

    /// <summary>
    /// Keyed by the kind that powerupKind returns, not by template name or definition ID, and
    /// compared ordinally, so case matters. The key need not match the enum name: "SHIELD" gives
    /// ARMOR. A kind without an entry here is not built as a power-up.
    /// </summary>
    private static readonly Dictionary<string, (PowerupType Type, int Colour)> PowerupLooks = new(StringComparer.Ordinal)
    {
        ["MAGNET"] = (PowerupType.MAGNET, 0xFF5C8A),
        ["SHIELD"] = (PowerupType.ARMOR, 0x4DD6FF),
        ["MULTIPLIER"] = (PowerupType.MULTIPLIER, 0xB6F36A),
        ["TRACTORBEAM"] = (PowerupType.TRACTOR_BEAM, 0xC58BFF),
        ["SPRINGSHOES"] = (PowerupType.SPRING_SHOES, 0xFFB84D),
        ["SPEEDBOOST"] = (PowerupType.SPEED_BOOST, 0xFF5B3A),
        ["EGG"] = (PowerupType.EGG, 0xFFFFFF),
    };

    /// <summary>The template of that name; null when there is none.</summary>
    public static GameObject? Make(TrackKit k, string name, ChartNames charts, Func<string, string?> powerupKind)
    {
        // These fixed names win over the charts: a chart entry with the same name is never looked
        // up.
        switch (name)
        {
            case "PB_Bend": return Bend(name);
            case "TR_Curve": return Curve(name);
            case "TR_Transition": return Transition(name);
            case SpecialSlot: return Special(name);
            case FogScrimTemplate.Name: return FogScrimTemplate.Make(k);
            case FrolixTagObject_SpecialPickup.PizzaSliceTemplate: return Pizza(k, name);
            case FrolixTagObject_SpecialPickup.KeyTemplate: return Key(k, name);
            case FrolixTagObject_SpecialPickup.ChestTemplate: return Chest(k, name);
            case FrolixTagObject_SpecialPickup.JourneySignTemplate: return Sign(k, name);
        }
        // Upper case only: "a" is not in Letters and goes on to the chart lookups, as does an
        // empty name, which fails the length test before name[0] is read.
        if (name.Length == 1 && Letters.Contains(name[0])) return Letter(k, name[0]);
        // Three lookups must succeed in turn: template name to definition ID, ID to kind, kind to
        // look. If one fails, the name is still tried as a lure and then as a collectible.
        if (charts.Powerups.TryGetValue(name, out var powerupId) && powerupKind(powerupId) is { } kind && PowerupLooks.TryGetValue(kind, out var look))
            return Powerup(k, name, powerupId, look.Type, look.Colour);
        // The definition ID goes on the component, while the name's place among all lures only
        // chooses the shape.
        if (charts.Lures.TryGetValue(name, out var lureId)) return Lure(k, name, lureId, Index(charts.Lures, name));
        if (charts.Collectibles.TryGetValue(name, out var treatId)) return Collectible(k, name, treatId, Index(charts.Collectibles, name));
        return null;
    }

    /// <summary>
    /// Ordinal sorting makes the result independent of the dictionary's own order: with keys "B",
    /// "A", "C", the index of "B" is 1. Adding a name shifts every name sorted after it, so those
    /// lures or collectibles change their look. Make calls this only after the lookup has found the
    /// name.
    /// </summary>
    private static int Index(IReadOnlyDictionary<string, string> d, string key) => d.Keys.OrderBy(n => n, StringComparer.Ordinal).ToList().IndexOf(key);

    // ------------------------------------------------------------------ markers and triggers

    private static BoxCollider Across(GameObject root) => Box(root, new Vector3(24f, 8f, 1f), new Vector3(0, 4f, 0), trigger: true);

    /// <summary>
    /// Curve builds on this too, so a change here reaches both templates. The trigger from Across
    /// is 24 wide and 8 high, centred at height 4, so it spans heights 0 to 8.
    /// </summary>
    private static GameObject Bend(string name)
    {
        var root = Root(name);
        Across(root);
        root.AddComponent<FrolixTagObject_PathBend>();
        return root;
    }

    // Sets the next bend and, a little further on, starts it; the start asks the generator for nothing.
    private static GameObject Curve(string name)
    {
        // The root keeps the bend component and its trigger; the child adds a second trigger 2.5
        // further along z, so a runner heading towards +z meets the bend first.
        var root = Bend(name);
        var start = TemplateObjects.Create("CurveStart", root.transform);
        start.transform.localPosition = new Vector3(0, 0, CurveStartOffset);
        var body = start.AddComponent<Rigidbody>();
        // Kinematic and without gravity, so physics leaves the start trigger at its offset from
        // the root.
        body.isKinematic = true;
        body.useGravity = false;
        Across(start);
        // NONE is set explicitly here, whereas Transition leaves the same field at the component's
        // default.
        start.AddComponent<FrolixTagObject_TriggerTransition>()._triggerType = FrolixData.eEnvironmentType.NONE;
        return root;
    }

    private static GameObject Transition(string name)
    {
        var root = Root(name);
        Across(root);
        root.AddComponent<FrolixTagObject_TriggerTransition>();
        return root;
    }

    /// <summary>
    /// Has no collider, shadow or model, only the component, and its root comes straight from
    /// TemplateObjects instead of Root.
    /// </summary>
    private static GameObject Special(string name)
    {
        var root = TemplateObjects.Create(name);
        root.AddComponent<FrolixTagObject_SpecialPickup>();
        return root;
    }

    // ------------------------------------------------------------------ pickups

    private static GameObject Pickup<T>(TrackKit k, string name, float size) where T : FrolixTagObject_Pickup
    {
        var root = Root(name);
        // A cube centred at height 1.2, where Model also puts its centre. Size 1.6 spans heights
        // 0.4 to 2.0; a size above 2.4 would reach below the ground.
        var box = Box(root, new Vector3(size, size, size), new Vector3(0, 1.2f, 0), trigger: true);
        // Adding T here is what lets the builders fetch it again with GetComponent and a
        // null-forgiving "!".
        root.AddComponent<T>()._collider = box;
        // A soft blob shadow on the ground, so a floating pickup reads as standing in its lane.
        var shadow = k.Part(root.transform, "Shadow", k.Quad, k.Decal("BlobShadow", TrackTextures.BlobShadow), new Vector3(0, 0.03f, 0), new Vector3(size * 0.8f, size * 0.8f, 1f), new Vector3(90, 0, 0));
        // Raised pickups (on a cart, up an arch) float free: the shadow shows only on the ground.
        root.AddComponent<FrolixTagObjectShadow>()._shadow = shadow.GetComponent<MeshRenderer>();
        return root;
    }

    /// <summary>The turning, bobbing model of a pickup, with a soft glow around it.</summary>
    private static Transform Model(TrackKit k, GameObject root, int glow, float glowSize = 1.7f)
    {
        // Everything hung on the returned transform is placed relative to this centre and turns
        // and bobs with it, the glow included. The shadow is a child of the root instead, so it
        // stays on the ground.
        var model = TemplateObjects.Create("Model", root.transform);
        model.transform.localPosition = new Vector3(0, 1.2f, 0);
        k.Part(model.transform, "Glow", k.Sphere, k.Glow(glow, 0.35f), Vector3.Zero, new Vector3(glowSize));
        var spin = root.AddComponent<FrolixTagObjectSpinner>();
        spin._rotationTarget = model.transform;
        spin._spinSpeed = 120f;
        var bob = root.AddComponent<FrolixTagObjectBobber>();
        bob._bobTargets.Add(model.transform);
        // The same 0.25 goes into the height list and into BobLoop; Letter pairs its 0.3 in the
        // same way, so change both together.
        bob._heights.Add(0.25f);
        bob._bobCurve = TrackKit.BobLoop(0.25f);
        return model.transform;
    }

    private static GameObject Pizza(TrackKit k, string name)
    {
        var root = Pickup<FrolixTagObject_Currency>(k, name, 1.6f);
        root.GetComponent<FrolixTagObject_Currency>()!._currencyType = CurrencyType.PizzaSlices;
        var m = Model(k, root, 0xFFE08A);
        k.Part(m, "Cheese", k.Wedge, k.Toon(0xFFE08A), new Vector3(0, -0.45f, -0.5f), new Vector3(1f, 0.9f, 1.1f), new Vector3(-90, 0, 0));
        k.Part(m, "Crust", k.Capsule, k.Toon(0xFF9F43), new Vector3(0, 0.5f, 0.2f), new Vector3(0.3f, 0.55f, 0.3f), new Vector3(0, 0, 90));
        // The slices lie on the -z side, which is the way the quads face, and the quarter turn
        // about x points each cylinder's flat end that way.
        foreach (var p in new[] { new Vector3(-0.15f, 0.2f, -0.05f), new Vector3(0.18f, -0.05f, -0.05f), new Vector3(0f, -0.3f, -0.05f) })
            k.Part(m, "Pepperoni", k.Cylinder, k.Toon(0xE8483B), p, new Vector3(0.22f, 0.05f, 0.22f), new Vector3(90, 0, 0));
        return root;
    }

    private static GameObject Key(TrackKit k, string name)
    {
        var root = Pickup<FrolixTagObject_Currency>(k, name, 1.6f);
        root.GetComponent<FrolixTagObject_Currency>()!._currencyType = CurrencyType.Keys;
        var m = Model(k, root, 0xB6A6FF);
        var purple = k.Toon(0x7B61FF);
        // Eight beads at 45 degree steps on a circle of radius 0.3 centred at height 0.35. For i =
        // 2 the bead sits at (0, 0.65), the top; neighbours are about 0.23 apart at scale 0.2, so
        // they read as a ring.
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI / 4;
            k.Part(m, "Ring", k.Sphere, purple, new Vector3(MathF.Cos(a) * 0.3f, 0.35f + MathF.Sin(a) * 0.3f, 0), new Vector3(0.2f));
        }
        k.Part(m, "Shaft", k.Capsule, purple, new Vector3(0, -0.25f, 0), new Vector3(0.16f, 0.35f, 0.16f));
        k.Part(m, "Tooth", k.Cube, purple, new Vector3(0.14f, -0.45f, 0), new Vector3(0.22f, 0.1f, 0.1f));
        k.Part(m, "Tooth", k.Cube, purple, new Vector3(0.14f, -0.6f, 0), new Vector3(0.16f, 0.1f, 0.1f));
        return root;
    }

    private static GameObject Chest(TrackKit k, string name)
    {
        var root = Pickup<FrolixTagObject_Treasure>(k, name, 1.8f);
        var m = Model(k, root, 0xFFD35A, 2f);
        k.Part(m, "Box", k.Cube, k.Toon(0xB5651D), new Vector3(0, -0.15f, 0), new Vector3(1.2f, 0.7f, 0.8f));
        // Turned a quarter about z so that the capsule lies along the box's width and its round
        // side forms the top.
        k.Part(m, "Lid", k.Capsule, k.Toon(0xB5651D), new Vector3(0, 0.25f, 0), new Vector3(0.8f, 0.6f, 0.8f), new Vector3(0, 0, 90));
        // The bands are 0.85 deep against the box's 0.8, so they stand out at front and back
        // instead of sharing its faces.
        foreach (float x in new[] { -0.35f, 0.35f })
            k.Part(m, "Band", k.Cube, k.Toon(0xFFD35A), new Vector3(x, 0.05f, 0), new Vector3(0.12f, 1.05f, 0.85f));
        k.Part(m, "Lock", k.Sphere, k.Toon(0xFFD35A), new Vector3(0, 0.05f, -0.42f), new Vector3(0.22f));
        return root;
    }

    // A signpost on the track; each journey location has its own numbered board, shown one at a time.
    private static GameObject Sign(TrackKit k, string name)
    {
        // No Model call, so the sign neither spins nor bobs and its boards keep facing one way.
        var root = Pickup<FrolixTagObject_StateSign>(k, name, 2f);
        var sign = root.GetComponent<FrolixTagObject_StateSign>()!;
        k.Part(root.transform, "Post", k.Cylinder, k.Toon(0xB5651D), new Vector3(0, 0.9f, 0.1f), new Vector3(0.2f, 1.8f, 0.2f));
        var boards = new GameObject?[FrolixTagObject_StateSign.SignCount];
        for (int i = 0; i < boards.Length; i++)
        {
            // A fresh copy for each pass: the lambda below captures it, and capturing i would
            // share one variable that has moved on if the lambda ran later.
            int number = i + 1;
            var board = k.Part(root.transform, "Sign " + number, k.Quad, k.Decal("JourneySign_" + number, () => TrackTextures.SignFace(number)),
                new Vector3(0, 2.1f, 0), new Vector3(1.6f, 1.6f, 1f));
            // Every board starts hidden, leaving post and glow until one is activated. Order
            // matters: index 0 of the array holds "Sign 1".
            board.SetActive(false);
            boards[i] = board;
        }
        sign._stateSignObjects = boards;
        k.Part(root.transform, "Glow", k.Sphere, k.Glow(0xFFF3B0, 0.3f), new Vector3(0, 2.1f, 0.1f), new Vector3(2.2f, 2.2f, 0.4f));
        return root;
    }

    /// <summary>
    /// Reused every six letters: A and G share the first colour, and Z (25 % 6 = 1) takes the
    /// second.
    /// </summary>
    private static readonly int[] LetterColours = { 0xFF5C8A, 0x4DD6FF, 0xFF9F1C, 0x7B61FF, 0x3FAE5A, 0xE8483B };

    private static GameObject Letter(TrackKit k, char c)
    {
        // Bobs but has no spinner, so the letter stays readable from the front.
        var root = Pickup<FrolixTagObject_Letter>(k, c.ToString(), 1.6f);
        int colour = LetterColours[(c - 'A') % LetterColours.Length];
        var model = TemplateObjects.Create("Model", root.transform);
        model.transform.localPosition = new Vector3(0, 1.3f, 0);
        k.Part(model.transform, "Back", k.Sphere, k.Toon(colour), new Vector3(0, 0, 0.12f), new Vector3(1.25f, 1.25f, 0.35f));
        k.Part(model.transform, "Face", k.Quad, k.Decal("Letter_" + c, () => TrackTextures.LetterFace(c, colour)), new Vector3(0, 0, -0.08f), new Vector3(1.1f, 1.1f, 1f));
        var bob = root.AddComponent<FrolixTagObjectBobber>();
        bob._bobTargets.Add(model.transform);
        bob._heights.Add(0.3f);
        bob._bobCurve = TrackKit.BobLoop(0.3f);
        return root;
    }

    private static GameObject Powerup(TrackKit k, string name, string defId, PowerupType type, int colour)
    {
        var root = Pickup<FrolixTagObject_Powerup>(k, name, 1.8f);
        var p = root.GetComponent<FrolixTagObject_Powerup>()!;
        p._powerUpType = type;
        p._powerupDefID = defId;
        var m = Model(k, root, colour, 2.1f);
        // The component gets the whole model to move, while the egg's clips animate only the shell
        // beneath it, so the two motions do not overwrite each other.
        p._model = m;
        var body = k.Toon(colour);
        var white = k.Toon(0xFFFFFF);
        switch (type)
        {
            case PowerupType.EGG:
                // The name must stay ShellPath and the parent must be the object carrying the
                // Animator, because the clips find their target by that path.
                var shell = TemplateObjects.Create(EggAnimations.ShellPath, m).transform;
                k.Part(shell, "Egg", k.Sphere, white, Vector3.Zero, new Vector3(1f, 1.3f, 1f));
                foreach (var s in new[] { new Vector3(0.3f, 0.3f, -0.38f), new Vector3(-0.25f, -0.1f, -0.42f), new Vector3(0.1f, -0.4f, -0.38f) })
                    k.Part(shell, "Speckle", k.Sphere, k.Toon(0x8FD3FF), s, new Vector3(0.2f));
                m.gameObject.AddComponent<Animator>().runtimeAnimatorController = k.Controller("Egg", () => EggAnimations.Controller(name));
                break;
            default:
                k.Part(m, "Orb", k.Sphere, body, Vector3.Zero, new Vector3(1.1f));
                Icon(k, m, type, white);
                break;
        }
        return root;
    }

    // A white shape on the orb's face that tells the power-ups apart without reading.
    private static void Icon(TrackKit k, Transform m, PowerupType type, Material white)
    {
        // Strokes are offset from this point on the orb's -z side. A type without a case below
        // gets a plain orb.
        var face = new Vector3(0, 0, -0.5f);
        switch (type)
        {
            case PowerupType.MAGNET:
                foreach (float x in new[] { -0.2f, 0.2f }) k.Part(m, "Arm", k.Capsule, white, face + new Vector3(x, 0.05f, 0), new Vector3(0.14f, 0.2f, 0.1f));
                k.Part(m, "Bend", k.Capsule, white, face + new Vector3(0, -0.2f, 0), new Vector3(0.14f, 0.22f, 0.1f), new Vector3(0, 0, 90));
                break;
            case PowerupType.ARMOR:
                k.Part(m, "Shield", k.Sphere, white, face, new Vector3(0.5f, 0.6f, 0.15f));
                break;
            case PowerupType.MULTIPLIER:
                k.Part(m, "Cross", k.Cube, white, face, new Vector3(0.5f, 0.12f, 0.1f), new Vector3(0, 0, 45));
                k.Part(m, "Cross", k.Cube, white, face, new Vector3(0.5f, 0.12f, 0.1f), new Vector3(0, 0, -45));
                break;
            case PowerupType.TRACTOR_BEAM:
                k.Part(m, "Saucer", k.Sphere, white, face, new Vector3(0.6f, 0.2f, 0.15f));
                k.Part(m, "Dome", k.Sphere, white, face + new Vector3(0, 0.12f, 0), new Vector3(0.25f, 0.2f, 0.12f));
                break;
            case PowerupType.SPRING_SHOES:
                for (int i = 0; i < 3; i++) k.Part(m, "Coil", k.Cylinder, white, face + new Vector3(0, -0.2f + i * 0.18f, 0), new Vector3(0.4f, 0.05f, 0.12f));
                break;
            case PowerupType.SPEED_BOOST:
                for (int i = 0; i < 2; i++) k.Part(m, "Chevron", k.Cube, white, face + new Vector3(-0.12f + i * 0.24f, 0, 0), new Vector3(0.1f, 0.45f, 0.1f), new Vector3(0, 0, -25));
                break;
        }
    }

    /// <summary>
    /// Nine colours against three shapes: since 9 is a multiple of 3, each colour goes with one
    /// shape, and index 9 looks like index 0 again.
    /// </summary>
    private static readonly int[] TreatColours = { 0xFF5C8A, 0xFFC933, 0x4DD6FF, 0xB6F36A, 0xC58BFF, 0xFF9F43, 0x3FAE5A, 0xE8483B, 0x7CC8FF };

    private static GameObject Lure(TrackKit k, string name, string defId, int index)
    {
        var root = Pickup<FrolixTagObject_Attractor>(k, name, 1.6f);
        root.GetComponent<FrolixTagObject_Attractor>()!._attractorDefID = defId;
        var m = Model(k, root, 0xFFF3B0);
        // Four looks in rotation, so the fifth lure in sorted order is an apple again; its
        // definition ID still sets it apart.
        switch (index % 4)
        {
            case 0:
                k.Part(m, "Apple", k.Sphere, k.Toon(0xE8483B), Vector3.Zero, new Vector3(0.9f, 0.85f, 0.9f));
                k.Part(m, "Leaf", k.Sphere, k.Toon(0x3FAE5A), new Vector3(0.15f, 0.5f, 0), new Vector3(0.3f, 0.12f, 0.2f));
                break;
            case 1:
                k.Part(m, "Cookie", k.Cylinder, k.Toon(0xD9A066), Vector3.Zero, new Vector3(0.9f, 0.15f, 0.9f), new Vector3(90, 0, 0));
                for (int i = 0; i < 5; i++)
                {
                    // The added quarter turn puts the first star point straight up, at (0, 0.22).
                    float a = i * MathF.PI * 2 / 5 + MathF.PI / 2;
                    k.Part(m, "Star", k.Sphere, k.Toon(0xFFC933), new Vector3(MathF.Cos(a) * 0.22f, MathF.Sin(a) * 0.22f, -0.1f), new Vector3(0.18f, 0.18f, 0.08f));
                }
                break;
            case 2:
                k.Part(m, "Fish", k.Capsule, k.Toon(0xFF9F43), Vector3.Zero, new Vector3(0.45f, 0.4f, 0.35f), new Vector3(0, 0, 90));
                k.Part(m, "Tail", k.Sphere, k.Toon(0xFF9F43), new Vector3(0.55f, 0, 0), new Vector3(0.25f, 0.45f, 0.15f));
                break;
            default:
                k.Part(m, "Gear", k.Cylinder, k.Toon(0xC9D3E0), Vector3.Zero, new Vector3(0.8f, 0.2f, 0.8f), new Vector3(90, 0, 0));
                for (int i = 0; i < 6; i++)
                {
                    // Radians for the position, with the same angle in degrees for the tooth's own
                    // turn, so each tooth points outward: i = 1 sits at about (0.23, 0.39), turned
                    // 60 degrees. Change the tooth count in both places.
                    float a = i * MathF.PI / 3;
                    k.Part(m, "Tooth", k.Cube, k.Toon(0xC9D3E0), new Vector3(MathF.Cos(a) * 0.45f, MathF.Sin(a) * 0.45f, 0), new Vector3(0.18f, 0.18f, 0.2f), new Vector3(0, 0, i * 60f));
                }
                break;
        }
        return root;
    }

    private static GameObject Collectible(TrackKit k, string name, string defId, int index)
    {
        var root = Pickup<FrolixTagObject_Collectible>(k, name, 1.6f);
        root.GetComponent<FrolixTagObject_Collectible>()!._collectibleDefID = defId;
        int colour = TreatColours[index % TreatColours.Length];
        var m = Model(k, root, 0xFFFFFF, 1.9f);
        // A treat on a gold plate: the treat's colour and shape differ from one collectible to the next.
        k.Part(m, "Plate", k.Cylinder, k.Toon(0xFFD35A), new Vector3(0, -0.45f, 0), new Vector3(1.1f, 0.1f, 1.1f));
        switch (index % 3)
        {
            case 0: k.Part(m, "Treat", k.Sphere, k.Toon(colour), Vector3.Zero, new Vector3(0.8f)); break;
            case 1: k.Part(m, "Treat", k.Capsule, k.Toon(colour), Vector3.Zero, new Vector3(0.5f, 0.4f, 0.5f)); break;
            default: k.Part(m, "Treat", k.Cylinder, k.Toon(colour), Vector3.Zero, new Vector3(0.8f, 0.6f, 0.8f)); break;
        }
        k.Part(m, "Topping", k.Sphere, k.Toon(0xFFFFFF), new Vector3(0, 0.4f, 0), new Vector3(0.35f));
        return root;
    }
}
