/*
 * Builds the hub scene and the sleeping companion and adds them to two separate bundles. Roots
 * creates the DaycareController first, then the room and the three stations, and each station
 * writes its holder, click box and camera places into that controller. The camera comes last,
 * because it takes its starting pose from what the middle station stored. The companion is not
 * part of the scene: the scene only has the chair with a point to attach it to. Chair and
 * companion share one kind of sleep controller and one clip length. Node and Solid at the end make
 * nearly all the geometry.
 */
using System.Numerics;
using Critterfold.ContentBuild.Bundles.Recipes.Characters;
using Critterfold.Engine;
using Critterfold.Engine.Animation;
using Critterfold.Engine.Physics;
using Critterfold.Engine.UI;
using Color = Critterfold.Engine.Color;

namespace Critterfold.ContentBuild.Bundles.Recipes;

/// <summary>
/// The hub level (level "330"): a bright playroom along one camera path with three stations, the vehicle
/// mat on the left, the character's sun pedestal in the middle and the companion's rocking chair on the
/// right, each with its click box and camera positions. The room's own colliders are the background.
/// Also the companion's model, "Lulo", asleep in its own bundle.
/// </summary>
public sealed class HubLevelRecipe : IContentRecipe
{
    public const string BundlePath = "/Levels/levels_hub";
    public const string SceneName = "Hub";
    /// <summary>
    /// Taken from the controller that uses the asset, so the path built and the path asked for
    /// cannot drift apart.
    /// </summary>
    public const string LuloBundlePath = DaycareLuloController.LuloAssetPath;

    /// <summary>
    /// World x of the station centres. The stations and their camera places both use these, and the
    /// lamp is placed from LuloX, so a station moves as a whole.
    /// </summary>
    public const float VehicleX = -7f, PimboX = 0f, LuloX = 7f;

    public static readonly Color Sky = Hex(0xDDF3FF);
    public static readonly Color Floor = Hex(0xF2D29B);
    public static readonly Color Wall = Hex(0xFFEBDD);
    public static readonly Color Wainscot = Hex(0xFFC8A8);
    public static readonly Color Window = Hex(0x7CC8FF);

    public string Name => "HubLevel";

    /// <summary>
    /// Registers the scene in the hub's bundle and the companion as a template in its own.
    /// </summary>
    public void Build(ContentCatalog catalog)
    {
        var level = catalog.Bundle(BundlePath);
        level.AddScene(level.AssetName(SceneName + ".scene"), Roots(), Name);
        var lulo = catalog.Bundle(LuloBundlePath);
        lulo.AddTemplate(lulo.AssetName("Lulo.prefab"), Lulo(), Name);
    }

    /// <summary>The scene's root objects: the hub with its room and stations, the camera and the sun.</summary>
    public static GameObject[] Roots()
    {
        var hub = TemplateObjects.Create("Daycare");
        var controller = hub.AddComponent<DaycareController>();
        var bend = hub.AddComponent<ShaderBendControl>();
        // The inner braces set a field on the bendDirection that a new BendSettings already holds,
        // so the type must create one itself.
        bend.bendSettings = new[] { new ShaderBendControl.BendSettings { BendName = "Menu", bendDirection = { shaderPropertyName = "_Curvature" } } };
        controller._bendController = bend;

        // The stations need the controller made above, and PimboStation has to run before the
        // camera is placed below.
        Room(hub.transform);
        PimboStation(hub.transform, controller);
        VehicleStation(hub.transform, controller);
        LuloStation(hub.transform, controller);

        var camera = TemplateObjects.Create("Main Camera");
        camera.tag = Camera.MainCameraTag;
        var cam = camera.AddComponent<Camera>();
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = Sky;
        cam.fieldOfView = 45f;
        // The click boxes are 3D colliders, and pointer events reach those through a raycaster on
        // the camera.
        camera.AddComponent<PhysicsRaycaster>();
        // Opens on the middle station with its window closed: (0, 1.45, -3.1), pitched down 10
        // degrees.
        camera.transform.localPosition = controller._pimboCameraPositions.windowClosedPosition;
        camera.transform.localRotation = Quaternion.Euler(controller._pimboCameraPositions.windowClosedRotation);
        controller._sceneCamera = cam;

        var sun = TemplateObjects.Create("Sun");
        var light = sun.AddComponent<Light>();
        light.type = LightType.Directional;
        light.intensity = 1.15f;
        // Angles in radians: about 26 degrees to the left and 43 degrees down.
        sun.transform.localRotation = Quaternion.CreateFromYawPitchRoll(-0.45f, 0.75f, 0f);

        return new[] { hub, camera, sun };
    }

    /// <summary>The closed, open and open-alt camera places of a station centred at x: the open ones step aside so the window leaves the model in view.</summary>
    public static UICameraPositionSet Positions(float x, float height, float back, float pitch) => new()
    {
        windowClosedPosition = new Vector3(x, height, back),
        windowClosedRotation = new Vector3(pitch, 0f, 0f),
        windowOpenPosition = new Vector3(x + 1.15f, height - 0.1f, back + 0.6f),
        windowOpenRotation = new Vector3(pitch - 2f, 0f, 0f),
        windowOpenAltPosition = new Vector3(x - 1.15f, height - 0.1f, back + 0.6f),
        windowOpenAltRotation = new Vector3(pitch - 2f, 0f, 0f),
    };

    // ---------------------------------------------------------------- room

    private static void Room(Transform hub)
    {
        // The floor's upper face is y 0, which the other heights count from: the slab is 0.4 thick
        // and centred at -0.2. The camera looks along +Z, so a smaller z is nearer the viewer. The
        // wall's face is at 6.2, the wainscot's at 6.05 and the skirting's at 5.95, each standing
        // clear of the one behind.
        var room = Node("Room", hub, Vector3.Zero);
        Solid("Floor", room, Primitives.Box(new Vector3(26f, 0.4f, 11f)), Toon("HubFloor", Floor), new Vector3(0f, -0.2f, 2f), collide: true);
        Solid("BackWall", room, Primitives.Box(new Vector3(26f, 8f, 0.4f)), Toon("HubWall", Wall), new Vector3(0f, 4f, 6.4f), collide: true);
        Solid("Wainscot", room, Primitives.Box(new Vector3(26f, 1.3f, 0.2f)), Toon("HubWainscot", Wainscot), new Vector3(0f, 0.65f, 6.15f));
        Solid("Skirting", room, Primitives.Box(new Vector3(26f, 0.12f, 0.3f)), Toon("HubSkirting", Color.white), new Vector3(0f, 1.34f, 6.1f));

        // Windows onto the sky, between the stations.
        var frame = Toon("HubWindowFrame", Color.white);
        var pane = Toon("HubWindowPane", Window);
        // The pane's face stands 0.02 in front of the frame and the bars' 0.03 in front of the
        // pane. Equal depths would make the surfaces flicker against each other.
        foreach (var x in new[] { -3.6f, 3.6f, -10.6f, 10.6f })
        {
            var w = Node("Window", room, new Vector3(x, 3.3f, 6.15f));
            Solid("Frame", w, Primitives.Box(new Vector3(2.3f, 2.3f, 0.12f)), frame, Vector3.Zero);
            Solid("Pane", w, Primitives.Box(new Vector3(2f, 2f, 0.1f)), pane, new Vector3(0f, 0f, -0.03f));
            Solid("BarV", w, Primitives.Box(new Vector3(0.12f, 2f, 0.1f)), frame, new Vector3(0f, 0f, -0.06f));
            Solid("BarH", w, Primitives.Box(new Vector3(2f, 0.12f, 0.1f)), frame, new Vector3(0f, 0f, -0.06f));
        }

        // Bunting of soft round flags along the wall.
        var flags = new[] { 0xFF5C8A, 0xFFC933, 0x6CC24A, 0x3BB4E8, 0xC58BFF, 0xFF9F43 };
        // Twenty-two flags, 1.05 apart, run from x -11 to 11.05.
        for (int i = 0; i < 22; i++)
        {
            float x = -11f + i * 1.05f;
            // The squared sine is never negative, so flags only hang down from 5.6, by up to 0.25,
            // in a swag about every three and a half flags.
            float y = 5.6f - 0.25f * MathF.Sin(i * 0.9f) * MathF.Sin(i * 0.9f);
            var flag = Solid("Flag", room, Primitives.Sphere(0.2f, 12, 8), Toon("HubFlag" + i % flags.Length, Hex(flags[i % flags.Length])), new Vector3(x, y, 6.05f));
            flag.localScale = new Vector3(1f, 1.2f, 0.4f);
        }

        // Toys: stacked blocks, a ball, potted bushes at the ends and a lamp by the chair.
        var blockColours = new[] { 0xFF6B5B, 0xFFC933, 0x4DD6FF, 0xB6F36A };
        var blocks = Node("Blocks", room, new Vector3(-3.4f, 0f, 4f));
        // The first three blocks stand in a row on the floor and the fourth sits on the middle one
        // at 0.9, which is one block plus half its own height. Each is turned 11 degrees more than
        // the last, so the stack looks casual.
        for (int i = 0; i < 4; i++)
        {
            var b = Solid("Block", blocks, Primitives.Box(new Vector3(0.6f, 0.6f, 0.6f)), Toon("HubBlock" + i, Hex(blockColours[i])),
                new Vector3(i < 3 ? (i - 1) * 0.66f : 0f, i < 3 ? 0.3f : 0.9f, 0f), collide: true);
            b.localEulerAngles = new Vector3(0f, i * 11f, 0f);
        }
        Solid("Ball", room, Primitives.Sphere(0.42f, 24, 16), Toon("HubBall", Hex(0xFF5C8A)), new Vector3(3.2f, 0.42f, 3.6f), collide: true);
        // A disc 0.01 wider than the ball and at the same centre, laid on its side, so just its
        // rim shows as a band.
        Solid("BallStripe", room, Primitives.Cylinder(0.43f, 0.12f, 24), Toon("HubBallStripe", Color.white), new Vector3(3.2f, 0.42f, 3.6f)).localEulerAngles = new Vector3(0f, 0f, 90f);
        foreach (var x in new[] { -11f, 11f })
        {
            var plant = Node("Plant", room, new Vector3(x, 0f, 4.6f));
            Solid("Pot", plant, Primitives.Cylinder(0.45f, 0.7f, 20), Toon("HubPot", Hex(0xFF9F43)), new Vector3(0f, 0.35f, 0f));
            Solid("Bush", plant, Primitives.Sphere(0.75f, 20, 14), Toon("HubBush", Hex(0x6CC24A)), new Vector3(0f, 1.25f, 0f), collide: true);
        }
        // Placed from LuloX, so the lamp follows if the chair's station moves.
        var lamp = Node("Lamp", room, new Vector3(LuloX - 2.4f, 0f, 4.3f));
        Solid("Pole", lamp, Primitives.Cylinder(0.06f, 2.4f, 12), Toon("HubLampPole", Hex(0x5A6FB0)), new Vector3(0f, 1.2f, 0f));
        Solid("Shade", lamp, Primitives.Sphere(0.45f, 20, 14), Toon("HubLampShade", Hex(0xFFF3B0)), new Vector3(0f, 2.55f, 0f), collide: true);
    }

    // ---------------------------------------------------------------- stations

    private static void PimboStation(Transform hub, DaycareController controller)
    {
        var station = Node("PimboStation", hub, new Vector3(PimboX, 0f, 1.5f));
        Rug(station, "HubRugPimbo", Hex(0xFFB3C7), 1.8f);
        Solid("Pedestal", station, Primitives.Cylinder(0.85f, 0.24f, 32), Toon("HubPedestal", Hex(0xFFC933)), new Vector3(0f, 0.14f, 0f));
        Solid("PedestalTop", station, Primitives.Cylinder(0.7f, 0.05f, 32), Toon("HubPedestalTop", Hex(0xFFF3B0)), new Vector3(0f, 0.28f, 0f));
        // Set at the height of the pedestal's top disc. The half turn makes a model that faces +Z
        // look at the camera, which stands on the -Z side.
        var holder = Node("PimboHolder", station, new Vector3(0f, 0.3f, 0f));
        holder.localEulerAngles = new Vector3(0f, 180f, 0f);
        controller._pimboHolder = holder;
        // The one click box that starts enabled, matching the camera, which starts at this
        // station.
        controller._pimboCollider = ClickBox("PimboCollider", station, new Vector3(1.7f, 1.9f, 1.7f), new Vector3(0f, 1.1f, 0f), controller,
            nameof(DaycareController.ObjectClicked_PimboSelect), true);
        controller._pimboCameraPositions = Positions(PimboX, 1.45f, -3.1f, 10f);
    }

    private static void VehicleStation(Transform hub, DaycareController controller)
    {
        // Layers are stacked to avoid sharing a surface: the rug ends at 0.04, the road at 0.08
        // and the painted stripe at 0.095.
        var station = Node("VehicleStation", hub, new Vector3(VehicleX, 0f, 1.8f));
        Rug(station, "HubRugVehicle", Hex(0xA8DBF5), 2.2f);
        // A little road to park on, with cones at its corners.
        Solid("Road", station, Primitives.Box(new Vector3(3.4f, 0.06f, 2.4f)), Toon("HubRoad", Hex(0x8C96C8)), new Vector3(0f, 0.05f, 0f));
        Solid("Stripe", station, Primitives.Box(new Vector3(2.6f, 0.07f, 0.14f)), Toon("HubRoadStripe", Color.white), new Vector3(0f, 0.06f, 0f));
        var cone = Toon("HubCone", Hex(0xFF9F1C));
        // Both cones stand towards the back edge, just outside the road's half width of 1.7, so
        // they do not hide the vehicle.
        foreach (var x in new[] { -1.9f, 1.9f })
        {
            var c = Node("Cone", station, new Vector3(x, 0f, 1.1f));
            Solid("Base", c, Primitives.Cylinder(0.22f, 0.08f, 16), cone, new Vector3(0f, 0.04f, 0f));
            Solid("Body", c, Primitives.Capsule(0.12f, 0.6f, 16, 6), cone, new Vector3(0f, 0.36f, 0f));
            Solid("Band", c, Primitives.Cylinder(0.13f, 0.08f, 16), Toon("HubConeBand", Color.white), new Vector3(0f, 0.38f, 0f));
        }
        // The height is the road's upper face. A turn of 150 degrees stops 30 short of facing the
        // camera, which shows the vehicle's side as well as its front.
        var holder = Node("VehicleHolder", station, new Vector3(0f, 0.08f, 0f));
        holder.localEulerAngles = new Vector3(0f, 150f, 0f);
        controller._vehicleHolder = holder;
        // Starts disabled, so taps here do nothing until the box is enabled.
        controller._vehicleCollider = ClickBox("VehicleCollider", station, new Vector3(3f, 2f, 2.6f), new Vector3(0f, 1f, 0f), controller,
            nameof(DaycareController.ObjectClicked_Vehicles), false);
        controller._vehicleCameraPositions = Positions(VehicleX, 1.65f, -3.4f, 12f);
    }

    private static void LuloStation(Transform hub, DaycareController controller)
    {
        var station = Node("LuloStation", hub, new Vector3(LuloX, 0f, 2.4f));
        Rug(station, "HubRugLulo", Hex(0xD9C2FF), 2f);
        var lulo = station.gameObject.AddComponent<DaycareLuloController>();

        // A plump rocking chair; its animator rocks it in step with the sleeper.
        var chair = Node("Chair", station, Vector3.Zero);
        // The animator sits on Chair while its clip moves the child called Rock, so everything
        // that should rock has to be under that child.
        var chairAnimator = chair.gameObject.AddComponent<Animator>();
        chairAnimator.runtimeAnimatorController = SleepController("AC_DaycareChair", ChairRock());
        var wood = Toon("HubChairWood", Hex(0xB5651D));
        var cushion = Toon("HubChairCushion", Hex(0xFF5C8A));
        // ChairRock finds this node by its name. Renaming it here alone would leave the chair
        // still.
        var rock = Node("Rock", chair, Vector3.Zero);
        foreach (var x in new[] { -0.62f, 0.62f })
        {
            // A capsule stands upright by default, so this one is tipped 90 degrees to lie along
            // z.
            var rocker = Solid("Rocker", rock, Primitives.Capsule(0.08f, 1.9f, 12, 4), wood, new Vector3(x, 0.1f, 0f));
            rocker.localEulerAngles = new Vector3(90f, 0f, 0f);
            Solid("LegFront", rock, Primitives.Cylinder(0.07f, 0.5f, 10), wood, new Vector3(x, 0.35f, 0.45f));
            Solid("LegBack", rock, Primitives.Cylinder(0.07f, 0.5f, 10), wood, new Vector3(x, 0.35f, -0.45f));
            Solid("Arm", rock, Primitives.Capsule(0.12f, 1.1f, 12, 4), cushion, new Vector3(x, 0.95f, 0.05f)).localEulerAngles = new Vector3(90f, 0f, 0f);
        }
        Solid("Seat", rock, Primitives.Box(new Vector3(1.35f, 0.26f, 1.15f)), cushion, new Vector3(0f, 0.66f, 0f));
        // The back stands away from the camera, so the sleeper faces the room.
        Solid("Back", rock, Primitives.Box(new Vector3(1.35f, 1.3f, 0.24f)), cushion, new Vector3(0f, 1.3f, 0.52f)).localEulerAngles = new Vector3(10f, 0f, 0f);
        Solid("BackTop", rock, Primitives.Capsule(0.16f, 1.5f, 12, 4), wood, new Vector3(0f, 1.98f, 0.63f)).localEulerAngles = new Vector3(0f, 0f, 90f);
        // Just above the seat, whose upper face is at 0.79, and turned to face the room. It hangs
        // under Rock, so an attached sleeper moves with the chair.
        var attach = Node("LuloAttachPoint", rock, new Vector3(0f, 0.8f, -0.05f));
        attach.localEulerAngles = new Vector3(0f, 180f, 0f);
        lulo._chairAnimator = chairAnimator;
        lulo._luloAttachPoint = attach;
        // Covers the chair and its sleeper, and starts disabled. It belongs to the station rather
        // than to Rock, so it stays still while the chair moves.
        controller._bunzoCollider = ClickBox("BunzoCollider", station, new Vector3(1.8f, 2.3f, 1.6f), new Vector3(0f, 1.15f, 0f), controller,
            nameof(DaycareController.ObjectClicked_Youtube), false);

        // The pram beside it.
        var stroller = Node("Stroller", station, new Vector3(2.2f, 0f, -0.5f));
        stroller.localEulerAngles = new Vector3(0f, -25f, 0f);
        var basket = Toon("HubStroller", Hex(0x4DD6FF));
        Solid("Basket", stroller, Primitives.Sphere(0.55f, 20, 14), basket, new Vector3(0f, 0.85f, 0f)).localScale = new Vector3(1.3f, 0.8f, 0.9f);
        Solid("Hood", stroller, Primitives.Sphere(0.5f, 20, 14), Toon("HubStrollerHood", Hex(0xFFC933)), new Vector3(-0.35f, 1.15f, 0f)).localScale = new Vector3(0.7f, 0.8f, 0.9f);
        Solid("Handle", stroller, Primitives.Capsule(0.05f, 0.9f, 10, 4), wood, new Vector3(0.85f, 1.3f, 0f)).localEulerAngles = new Vector3(0f, 0f, 35f);
        var tyre = Toon("HubStrollerWheel", Hex(0x2E2A4F));
        // The wheels are tipped so their axles run along z, which makes the pram roll along its
        // own x, the side its handle is on.
        foreach (var (x, z) in new[] { (-0.5f, -0.42f), (0.5f, -0.42f), (-0.5f, 0.42f), (0.5f, 0.42f) })
            Solid("Wheel", stroller, Primitives.Cylinder(0.2f, 0.08f, 16), tyre, new Vector3(x, 0.2f, z)).localEulerAngles = new Vector3(90f, 0f, 0f);
        lulo._stroller = stroller.gameObject;
        lulo._strollerAttachPoint = Node("StrollerAttachPoint", stroller, new Vector3(0f, 1f, 0f));
        // No handler is given, so a tap adds no call. The box hangs under the pram and turns with
        // it.
        controller._strollerCollider = ClickBox("StrollerCollider", stroller, new Vector3(1.6f, 1.6f, 1.2f), new Vector3(0f, 0.8f, 0f), controller, null, false);
        // Aimed 0.6 to the right of the chair, so that the pram, 2.2 to the right, comes into view
        // too.
        controller._bunzoCameraPositions = Positions(LuloX + 0.6f, 1.75f, -3.2f, 12f);
    }

    /// <summary>A click box: its tap calls the handler on the hub (or is just swallowed), and it starts enabled or not.</summary>
    private static BoxCollider ClickBox(string name, Transform parent, Vector3 size, Vector3 center, DaycareController controller, string? handler, bool enabled)
    {
        // The node stays at its parent's origin, so the centre given is measured from the station
        // or the pram.
        var node = Node(name, parent, Vector3.Zero);
        var box = node.gameObject.AddComponent<BoxCollider>();
        box.size = size;
        box.center = center;
        // A trigger can be hit by a ray but does not push other bodies.
        box.isTrigger = true;
        box.enabled = enabled;
        var target = node.gameObject.AddComponent<ObjectClickTarget>();
        // The handler is stored by name and called without arguments. Callers pass nameof, so a
        // renamed handler is caught by the compiler.
        if (handler != null) target.onClick.AddPersistentListener(new PersistentCall(controller, handler, PersistentListenerMode.Void));
        return box;
    }

    /// <summary>
    /// Half the thickness is added to the height, so the rug lies on the floor with its upper face
    /// at 0.04.
    /// </summary>
    private static void Rug(Transform station, string material, Color color, float radius) =>
        Solid("Rug", station, Primitives.Cylinder(radius, 0.04f, 40), Toon(material, color), new Vector3(0f, 0.02f, 0f));

    // ---------------------------------------------------------------- the companion

    /// <summary>The companion: the brand pup, eyes shut, breathing slowly in its sleep state.</summary>
    public static GameObject Lulo()
    {
        var body = Hex(0xA1887F);
        var look = new CritterLook("Lulo", body, Hex(0xFFE0B2), EarStyle.Floppy, CritterBuild.Brand);
        var root = CritterRig.Build(look, CritterRig.FaceMaterial("Lulo_Eye", FaceAtlas.Eyes()), CritterRig.FaceMaterial("Lulo_Mouth", FaceAtlas.Mouths()));
        // Relies on CritterRig.Build having put an Animator on the root. The paths in SleepBreath
        // are resolved from that object.
        root.GetComponent<Animator>()!.runtimeAnimatorController = SleepController("AC_Lulo", SleepBreath());
        return root;
    }

    /// <summary>A controller with the idle choice and one looping sleep state.</summary>
    public static RuntimeAnimatorController SleepController(string name, AnimationClip sleep)
    {
        // There is one state and no transition, so the sleep clip plays on whatever value the
        // float parameter has. The parameter is declared so that code setting it finds it.
        var c = ScriptableObject.CreateInstance<RuntimeAnimatorController>();
        c.name = name;
        c.AddParameter(DaycareLuloController.IdleTypeParameter, AnimatorControllerParameterType.Float);
        var layer = c.AddLayer("Base Layer");
        layer.defaultState = DaycareLuloController.SleepState;
        layer.AddState(DaycareLuloController.SleepState, sleep);
        return c;
    }

    private static AnimationClip SleepBreath()
    {
        // The same 2.6 seconds as ChairRock, so breath and rocking stay in step when both start
        // together. If one length changes, the other must follow.
        var clip = Clip("Lulo_Idle_Sleep", 2.6f);
        // Eyes shut the whole time; the body swells and settles, the head nods on each breath.
        var shut = FaceAtlas.BonePosition(FaceCell.Blink);
        // Two equal keys hold the eyes on the Blink cell, at (0.5, 0), for the whole clip.
        Curve(clip, CritterRig.EyeControlPath, "localPosition.x", (0f, shut.X), (2.6f, shut.X));
        Curve(clip, CritterRig.EyeControlPath, "localPosition.y", (0f, shut.Y), (2.6f, shut.Y));
        // Height and width go opposite ways, 1.04 against 0.98 at the middle, so the body seems to
        // keep its volume. First and last keys are equal, so the loop has no jump.
        Curve(clip, CritterRig.BodyPath, "localScale.y", (0f, 0.96f), (1.3f, 1.04f), (2.6f, 0.96f));
        Curve(clip, CritterRig.BodyPath, "localScale.x", (0f, 1.02f), (1.3f, 0.98f), (2.6f, 1.02f));
        // The head lifts from 14 to 8 degrees as the body swells and sinks again as it settles.
        Curve(clip, CritterRig.HeadPath, "localEulerAngles.x", (0f, 14f), (1.3f, 8f), (2.6f, 14f));
        return clip;
    }

    private static AnimationClip ChairRock()
    {
        var clip = Clip("Chair_Idle_Sleep", 2.6f);
        // Swings 3 degrees each way and ends where it began, so it loops smoothly.
        Curve(clip, "Rock", "localEulerAngles.x", (0f, -3f), (1.3f, 3f), (2.6f, -3f));
        return clip;
    }

    private static AnimationClip Clip(string name, float length)
    {
        var clip = ScriptableObject.CreateInstance<AnimationClip>();
        clip.name = name;
        // The length is set by hand, so it has to equal the time of the last key passed to Curve.
        clip.length = length;
        clip.wrapMode = WrapMode.Loop;
        return clip;
    }

    /// <summary>
    /// Adds one animated Transform property to the clip. The path runs from the object with the
    /// Animator down to the target, and callers list the keys in order of time.
    /// </summary>
    private static void Curve(AnimationClip clip, string path, string property, params (float Time, float Value)[] keys)
    {
        var frames = new Keyframe[keys.Length];
        for (int i = 0; i < keys.Length; i++) frames[i] = new Keyframe(keys[i].Time, keys[i].Value);
        clip.SetCurve(path, typeof(Transform), property, new AnimationCurve(frames));
    }

    // ---------------------------------------------------------------- pieces

    private static Transform Node(string name, Transform parent, Vector3 position)
    {
        var go = TemplateObjects.Create(name);
        // Keeps local values rather than the world pose, so the position set next is measured from
        // the parent.
        go.transform.SetParent(parent, false);
        go.transform.localPosition = position;
        return go.transform;
    }

    private static Transform Solid(string name, Transform parent, Mesh mesh, Material material, Vector3 position, bool collide = false)
    {
        var t = Node(name, parent, position);
        // Renames the mesh it is given, for example to HubFloor_FloorMesh. Pass a new mesh on each
        // call, since a shared one would take the last name.
        mesh.name = material.name + "_" + name + "Mesh";
        t.gameObject.AddComponent<MeshFilter>().sharedMesh = mesh;
        t.gameObject.AddComponent<MeshRenderer>().sharedMaterial = material;
        if (collide)
        {
            var box = t.gameObject.AddComponent<BoxCollider>();
            // The collider is a box around the mesh even for round pieces: the ball gets a cube of
            // about 0.84. It is in local space, so a scale or turn set later on the returned
            // transform applies to it too.
            box.size = mesh.bounds.size;
            box.center = mesh.bounds.center;
        }
        return t;
    }

    /// <summary>
    /// Makes a new material on each call, so pieces meant to share one keep it in a variable, as
    /// the window frames do.
    /// </summary>
    private static Material Toon(string name, Color color) => new(Shader.toon) { name = name, color = color };

    private static Color Hex(int rgb) => TestPropRecipe.Hex(rgb);
}
