using System.Numerics;
using Critterfold.Engine;
using Critterfold.Engine.Animation;
using Critterfold.Engine.Particles;
using Critterfold.Engine.Physics;
using Color = Critterfold.Engine.Color;
using Debug = Critterfold.Engine.Debug;
using Object = Critterfold.Engine.Object;
using Random = Critterfold.Engine.Random;

namespace Critterfold.ContentBuild.Bundles.Recipes;

/// <summary>
/// The rest of the run's scene around the track objects: the gameplay camera with the world's bend, the
/// sun and the fake light, and the player's runner with its blob shadow and dust trail. The content tool writes what this builds as the menu/run level.
/// </summary>
public static partial class RunSceneBuilder
{
    public static readonly Color SkyHorizon = Hex(0xDDF3FF);
    public static readonly Color Sun = Hex(0xFFC933);
    public static readonly Color Obstacle = Hex(0xFF6B5B);
    public static readonly Color Ink = Hex(0x2E2A4F);
    public static readonly Color Trunk = Hex(0xB5651D);
    public static readonly Color Leaves = Hex(0x4FA83A);

    /// <summary>The cool shadow side of the toon light.</summary>
    public static readonly Color ShadowTint = Hex(0x8E9CD0);

    public const float LaneWidth = 3.2f;

    /// <summary>The bend the menu's track shows: off to the left and down over a gentle hill.</summary>
    public static readonly Vector2 MenuBend = new(-0.7f, -1.6f);

    /// <summary>Everything of the run's scene; the game manager is returned. Nothing is started: the scene's own
    /// components do that when they wake.</summary>
    public static FrolixGameManager BuildScene(Material? inIntroGround = null, GameObject? inUfoCraft = null, CoinParticleController? inCoins = null,
        AnimationClip? inRunnerIntro = null, MenuStageContent? inStage = null)
    {
        var game = BuildTrackObjects(out var ufo, inCoins);
        if (inIntroGround != null && game.levelGenerator?.IntroTile is { } tile) tile.GetComponent<MeshRenderer>()!.sharedMaterial = inIntroGround;
        if (inUfoCraft != null)
        {
            inUfoCraft.transform.SetParent(ufo.transform, false);
            inUfoCraft.SetActive(false);
            ufo.ufoAnimator = inUfoCraft.GetComponent<Animator>();
        }

        var camGo = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        var cam = camGo.AddComponent<Camera>();
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = SkyHorizon;
        cam.farClipPlane = 250f;
        camGo.transform.position = new Vector3(0f, 6.6f, -9.3f);
        camGo.transform.rotation = Quaternion.Euler(18f, 0f, 0f);
        cam.fieldOfView = FrolixCamera.BaseFieldOfView;
        var rig = camGo.AddComponent<FrolixCamera>();
        game.gameCamera = rig;
        // The rig's animator holds the menu pose and swings the camera behind the runner when a run starts.
        if (inStage?.CameraRig is { } rigController)
        {
            var animator = camGo.AddComponent<Animator>();
            animator.runtimeAnimatorController = rigController;
            rig.animator = animator;
        }
        if (inStage != null)
        {
            rig._pounceCamera = inStage.PounceCamera;
            rig._pounceCameraAnimator = inStage.PounceAnimator;
            if (inStage.Fader is { } fader)
            {
                // In front of the gameplay camera's own lens: it covers that camera's whole view while the camera
                // flies to the cut-scene, never showing as a card in the world.
                fader.transform.SetParent(camGo.transform, false);
                rig._pounceFader = fader;
            }
            rig._screenFlash = inStage.ScreenFlash;
            rig._powA = inStage.Pow;
            rig._groundPoundFX = inStage.GroundPound;
            if (inStage.SpeedFx is { } speed)
            {
                speed.transform.SetParent(camGo.transform, false);
                rig._speedFx = speed;
            }
        }
        // The world's bend lives with the camera; the menu shows the track bending away.
        var curve = camGo.AddComponent<CurveShaderController>();
        curve._curvature = MenuBend;
        curve._nextCurvature = MenuBend;
        if (game.levelGenerator != null) game.levelGenerator.curveControl = curve;

        var lightGo = new GameObject("Sun Light");
        lightGo.AddComponent<Light>();
        lightGo.AddComponent<Actor_Global_ShadowLight>();
        // The fake light for characters and props: high behind the left shoulder, warm white, cool shadows,
        // with the content's lighting ramps.
        var fakeLight = new GameObject("Global Light").AddComponent<Actor_Global_Light>();
        fakeLight.defaultShadowLightRotation = new Vector3(50f, -35f, 0f);
        fakeLight.defaultLightPosition = Vector3.Transform(new Vector3(0f, 0f, -1000f), Quaternion.Euler(50f, -35f, 0f));
        fakeLight.defaultLightColor = Hex(0xFFF8EC);
        fakeLight.defaultShadowLightColor = new Color(ShadowTint.r, ShadowTint.g, ShadowTint.b, 0.8f);
        fakeLight.brdfTexture = inStage?.LightRamp;
        fakeLight.eyeBrdfTexture = inStage?.EyeRamp;

        // The player's runner; its character model is spawned for the selected character when it starts.
        var player = new GameObject("Runner");
        player.SetActive(false);
        var body = player.AddComponent<Rigidbody>();
        body.useGravity = false;
        var capsule = player.AddComponent<CapsuleCollider>();
        capsule.center = new Vector3(0f, 0.625f, 0f);
        capsule.height = 1.25f;
        capsule.radius = 0.5f;
        player.AddComponent<ConstantForce>();
        var runner = player.AddComponent<Runner_Player>();
        runner._shadowProjector = AddRunnerEffects(player.transform);
        // The runner's intro: its events cue the character's intro moves and, at its end, the run itself.
        if (inRunnerIntro != null)
        {
            var intro = player.AddComponent<Animation>();
            intro.clip = inRunnerIntro;
            intro.AddClip(inRunnerIntro, inRunnerIntro.name);
            intro.playAutomatically = false;
            intro.enabled = false;
            runner._introAnimation = intro;
        }
        if (inStage?.Cape is { } cape)
        {
            // Hung on the character's back when its model has a place for it.
            cape.transform.SetParent(player.transform, false);
            var tint = cape.AddComponent<OutfitCloth>();
            tint._clothRenderer = cape.GetComponentInChildren<Renderer>(true);
            cape.SetActive(false);
            runner._cloth = cape;
        }
        game.player = runner;
        rig.target = player.transform;
        rig.targetPlayer = runner;
        AddMenuIntros(player.transform, inStage);
        player.SetActive(true);
        return game;
    }

    // The companion, held beside the runner in the menu until the intro lets it go, and the character that
    // pops out of the meadow now and then while the menu waits.
    private static void AddMenuIntros(Transform inPlayer, MenuStageContent? inStage)
    {
        var holder = new GameObject("IntroLulo");
        holder.SetActive(false);
        holder.transform.position = inStage?.CompanionPlace ?? new Vector3(2.3f, 0f, -1.2f);
        holder.transform.rotation = Quaternion.CreateFromYawPitchRoll((inStage?.CompanionYaw ?? 0f) * Mathf.Deg2Rad, 0f, 0f);
        // The hold doubles the companion's size; at half size here it shows at its own.
        holder.transform.localScale = Vector3.One * (1f / IntroLulo.HoldScale);
        var lulo = new GameObject("Lulo");
        lulo.transform.SetParent(holder.transform, false);
        lulo.transform.localScale = Vector3.One * IntroLulo.HoldScale;
        var follower = lulo.AddComponent<PimboFollower>();
        follower._followTarget = inPlayer;
        follower._zOffset = PimboFollower.FarOffsetZ;
        if (inStage?.CompanionIntro is { } luloClip) AddLegacy(holder, luloClip);
        var intro = holder.AddComponent<IntroLulo>();
        intro.Reset();
        intro._lulo = follower;
        holder.SetActive(true);

        var peek = new GameObject("IntroPimbo");
        peek.SetActive(false);
        peek.transform.position = inStage?.PeekPlace ?? new Vector3(-2.6f, 0f, 1.8f);
        peek.transform.localScale = Vector3.One * (1f / IntroLulo.HoldScale);
        if (inStage?.Peek is { } peekClip) AddLegacy(peek, peekClip);
        peek.AddComponent<IntroPimbo>().Reset();
        peek.SetActive(true);
    }

    private static void AddLegacy(GameObject inObject, AnimationClip inClip)
    {
        var animation = inObject.AddComponent<Animation>();
        animation.clip = inClip;
        animation.AddClip(inClip, inClip.name);
        animation.playAutomatically = false;
    }

    // A blob shadow on the lane under the runner and a dust trail kicked up behind it.
    private static Projector AddRunnerEffects(Transform player)
    {
        var shadow = new GameObject("Runner Shadow").AddComponent<Projector>();
        shadow.transform.SetParent(player, false);
        shadow.transform.localPosition = new Vector3(0f, 0.5f, 0f);
        shadow.transform.rotation = Quaternion.Euler(90f, 0f, 0f);
        shadow.orthographicSize = 1.3f;
        shadow.farClipPlane = 2f;
        shadow.material = new Material(Shader.Find(Shader.UnlitName + " Transparent"))
        {
            name = "Blob Shadow",
            mainTexture = SoftSpot("Blob Shadow", 64, new Color(Ink.r, Ink.g, Ink.b, 0.75f), 0.35f),
        };
        var dust = AddDustTrail(player);
        var kick = dust.gameObject.AddComponent<RunnerDust>();
        kick.runner = player.GetComponent<Runner>();
        kick.dust = dust;
        return shadow;
    }

    /// <summary>A trail of small soft white puffs kicked up low behind a runner, fading as they drift; kept small, as the camera looks through it.</summary>
    public static ParticleSystem AddDustTrail(Transform runner)
    {
        var dust = new GameObject("Dust").AddComponent<ParticleSystem>();
        dust.transform.SetParent(runner, false);
        dust.transform.localPosition = new Vector3(0f, 0.1f, -0.4f);
        dust.transform.localRotation = Quaternion.Euler(-25f, 180f, 0f);
        dust.main.playOnAwake = true;
        dust.main.startLifetime = new MinMaxCurve(0.3f, 0.6f);
        dust.main.startSpeed = new MinMaxCurve(1.5f, 2.5f);
        dust.main.startSize = new MinMaxCurve(0.25f, 0.5f);
        dust.main.startColor = new Color(1f, 0.98f, 0.94f, 0.6f);
        dust.emission.rateOverTime = 25f;
        dust.shape.enabled = true;
        dust.shape.angle = 35f;
        dust.shape.radius = 0.4f;
        var fade = new Gradient();
        fade.SetKeys(new[] { new GradientColorKey(Color.white, 0f), new GradientColorKey(Color.white, 1f) }, new[] { new GradientAlphaKey(1f, 0f), new GradientAlphaKey(0f, 1f) });
        dust.colorOverLifetime.enabled = true;
        dust.colorOverLifetime.color = fade;
        dust.gameObject.AddComponent<ParticleSystemRenderer>().sharedMaterial =
            new Material(Shader.Find(Shader.UnlitName + " Transparent")) { name = "Dust", mainTexture = SoftSpot("Dust Puff", 32, Color.white, 0.3f) };
        return dust;
    }

    /// <summary>A round spot of one colour, opaque in its middle (out to <paramref name="hardness"/> of the radius) and fading to clear at the rim.</summary>
    public static Texture2D SoftSpot(string name, int size, Color color, float hardness)
    {
        var t = new Texture2D(size, size) { name = name, wrapMode = TextureWrapMode.Clamp };
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = (x + 0.5f) / size * 2f - 1f, dy = (y + 0.5f) / size * 2f - 1f;
                float a = Mathf.Clamp01((1f - MathF.Sqrt(dx * dx + dy * dy)) / (1f - hardness));
                t.SetPixel(x, y, new Color(color.r, color.g, color.b, color.a * a * a * (3f - 2f * a)));
            }
        t.Apply();
        return t;
    }

    private static Color Hex(int rgb) => new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f, 1f);
}

/// <summary>The authored pieces of the menu and the run's intro that the content tool hands the scene builder.</summary>
public sealed class MenuStageContent
{
    public RuntimeAnimatorController? CameraRig;
    public AnimationClip? CompanionIntro;
    public AnimationClip? Peek;
    public GameObject? Cape;
    /// <summary>The fake light's lighting ramps for props and characters, and for eyes.</summary>
    public Texture2D? LightRamp;
    public Texture2D? EyeRamp;
    /// <summary>The pounce and egg cut-scene's rig and its pieces, and the speed lines the gameplay camera shows.</summary>
    public GameObject? CutsceneRig;
    public Camera? PounceCamera;
    public Animator? PounceAnimator;
    public MeshRenderer? Fader;
    public SpriteRenderer? ScreenFlash;
    public SpriteRenderer? Pow;
    public GameObject? GroundPound;
    public GameObject? SpeedFx;
    public Vector3 CompanionPlace = new(2.3f, 0f, -1.2f);
    public float CompanionYaw;
    public Vector3 PeekPlace = new(-2.6f, 0f, 1.8f);
}
