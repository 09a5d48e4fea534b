namespace Critterfold;

// Temporary: the main-menu stand-in level shows the generated track until the run's own scene and run
// flow exist: it fills the track as the run's intro would.
/// <summary>
/// The camera, light and player runner over the level generator's track, with a title line, so every
/// part of the render path shows.
/// </summary>
public static class TestTrack
{
    public const string TitleText = "Critterfold Romp";

    public static readonly Color SkyHorizon = Hex(0xDDF3FF);
    public static readonly Color Grass = Hex(0x6CC24A);
    public static readonly Color PathColor = Hex(0xF2D29B);
    public static readonly Color Obstacle = Hex(0xFF6B5B);
    public static readonly Color Danger = Hex(0xFF9F1C);
    public static readonly Color Sun = Hex(0xFFC933);
    public static readonly Color SunGlow = Hex(0xFFF3B0);
    public static readonly Color Ink = Hex(0x2E2A4F);
    public static readonly Color Trunk = Hex(0xB5651D);
    public static readonly Color Leaves = Hex(0x4FA83A);
    public static readonly Color Runner = Hex(0x4DD6FF);

    public const float LaneWidth = 3.2f;

    /// <summary>The bend the menu's track shows: off to the left and down over a gentle hill.</summary>
    public static readonly Vector2 MenuBend = new(-0.7f, -1.6f);

    private sealed class BendRequest { public Vector2? bend; }

    /// <summary>A bend to show instead of <see cref="MenuBend"/>, from the command line.</summary>
    public static Vector2? RequestedBend { get => HostState.Get<BendRequest>().bend; set => HostState.Get<BendRequest>().bend = value; }

    /// <summary>Builds the view of the run's track into the scene being loaded.</summary>
    public static void Build(FrolixGameManager inGame)
    {
        RenderSettings.fog = true;
        RenderSettings.fogMode = FogMode.Linear;
        RenderSettings.fogColor = SkyHorizon;
        RenderSettings.ambientLight = Hex(0xB9D8F0);

        var camGo = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        var cam = camGo.AddComponent<Camera>();
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = SkyHorizon;
        cam.farClipPlane = 250f;
        camGo.transform.position = new Vector3(0f, 6.6f, -9.3f);
        camGo.transform.rotation = Quaternion.Euler(18f, 0f, 0f);

        var lightGo = new GameObject("Sun Light");
        lightGo.AddComponent<Light>();
        lightGo.AddComponent<Actor_Global_ShadowLight>();
        // The fake light for characters and props: high behind the left shoulder, warm white, cool shadows,
        // with three-step ramps for props and softer two-step ones for eyes.
        var fakeLight = new GameObject("Global Light").AddComponent<Actor_Global_Light>();
        fakeLight.defaultShadowLightRotation = new Vector3(50f, -35f, 0f);
        fakeLight.defaultLightPosition = Vector3.Transform(new Vector3(0f, 0f, -1000f), Quaternion.Euler(50f, -35f, 0f));
        fakeLight.defaultLightColor = Hex(0xFFF8EC);
        fakeLight.defaultShadowLightColor = new Color(ShadowTint.r, ShadowTint.g, ShadowTint.b, 0.8f);
        fakeLight.brdfTexture = LightRamp("Toon Ramp", new[] { ShadowTint, Hex(0xC9D3F2), Color.white });
        fakeLight.eyeBrdfTexture = LightRamp("Eye Ramp", new[] { Hex(0xC9D3F2), Color.white, Color.white });

        var runner = Mat(Runner);
        var white = Mat(Color.white);

        // The ground the player runner stands on before the track is built under it.
        var ground = new GameObject("Ground") { tag = Critterfold.Runner.GroundTag };
        ground.transform.position = new Vector3(0f, -0.5f, 40f);
        ground.AddComponent<BoxCollider>().size = new Vector3(14f, 1f, 120f);

        // The runner: the largest moving thing, a round body with a big head.
        var player = new GameObject("Runner");
        player.SetActive(false);
        var body = player.AddComponent<Rigidbody>();
        body.useGravity = false;
        var capsule = player.AddComponent<CapsuleCollider>();
        capsule.center = new Vector3(0f, 0.625f, 0f);
        capsule.height = 1.25f;
        capsule.radius = 0.5f;
        player.AddComponent<ConstantForce>();
        var runnerComponent = player.AddComponent<TestTrackRunner>();
        var look = new GameObject("Look");
        look.transform.SetParent(player.transform, false);
        Part(look.transform, "Body", Primitives.Get(PrimitiveType.Capsule), runner, new Vector3(0, 1.1f, 0), new Vector3(1.1f, 0.6f, 1.1f));
        Part(look.transform, "Head", Primitives.Get(PrimitiveType.Sphere), runner, new Vector3(0, 2.3f, 0), new Vector3(1.3f));
        Part(look.transform, "Eye L", Primitives.Get(PrimitiveType.Sphere), white, new Vector3(-0.25f, 2.45f, -0.55f), new Vector3(0.3f));
        Part(look.transform, "Eye R", Primitives.Get(PrimitiveType.Sphere), white, new Vector3(0.25f, 2.45f, -0.55f), new Vector3(0.3f));
        look.AddComponent<Bobber>().height = 0.35f;
        look.AddComponent<SlideSquash>().runner = runnerComponent;
        // The figure is the runner's model, so no character is fetched for it.
        runnerComponent.SetRunnerMesh(look.AddComponent<RunnerMesh>());

        var title = SceneCaption.Create(TitleText, 0.9f);
        title.size = 56f;
        title.outline = Ink;

        runnerComponent._shadowProjector = AddRunnerEffects(player.transform);
        // The gameplay camera follows the runner from the start (no intro on the test track).
        var rig = camGo.AddComponent<FrolixCamera>();
        rig.introState = FrolixCamera.eIntroState.END;
        rig.SetTarget(player.transform);
        inGame.gameCamera = rig;
        // The world's bend: armed and passed at once, as an early bend marker and transition trigger would.
        var generator = inGame.levelGenerator;
        var curve = generator?.curveControl ?? inGame.gameObject.AddComponent<CurveShaderController>();
        if (generator != null) generator.curveControl = curve;
        curve.SetNextCurve(RequestedBend ?? MenuBend);
        curve.TransitionToNextCurve();
        player.SetActive(true);
        var starter = inGame.gameObject.AddComponent<RunStarter>();
        starter.runner = runnerComponent;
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

        AddDustTrail(player);
        return shadow;
    }

    /// <summary>A trail of soft white puffs kicked up behind a runner, fading as they drift.</summary>
    public static ParticleSystem AddDustTrail(Transform runner)
    {
        var dust = new GameObject("Dust").AddComponent<ParticleSystem>();
        dust.transform.SetParent(runner, false);
        dust.transform.localPosition = new Vector3(0f, 0.25f, -0.4f);
        dust.transform.localRotation = Quaternion.Euler(-25f, 180f, 0f);
        dust.main.playOnAwake = true;
        dust.main.startLifetime = new MinMaxCurve(0.5f, 1f);
        dust.main.startSpeed = new MinMaxCurve(2f, 3.5f);
        dust.main.startSize = new MinMaxCurve(0.6f, 1.2f);
        dust.main.startColor = new Color(1f, 0.98f, 0.94f, 0.9f);
        dust.emission.rateOverTime = 40f;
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

    /// <summary>The cool shadow side of the toon light.</summary>
    public static readonly Color ShadowTint = Hex(0x8E9CD0);

    /// <summary>A lighting ramp read left (facing away from the light) to right (facing it): equal hard steps.</summary>
    public static Texture2D LightRamp(string name, Color[] steps)
    {
        const int width = 64;
        var t = new Texture2D(width, 1) { name = name, wrapMode = TextureWrapMode.Clamp };
        for (int x = 0; x < width; x++) t.SetPixel(x, 0, steps[Math.Min(steps.Length - 1, x * steps.Length / width)]);
        t.Apply();
        return t;
    }

    private static Material Mat(Color c) => new(Shader.toon) { color = c };

    private static GameObject Prop(string name, Mesh mesh, Material mat, Vector3 position)
    {
        var go = new GameObject(name);
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        go.AddComponent<MeshRenderer>().sharedMaterial = mat;
        go.transform.position = position;
        return go;
    }

    private static GameObject Part(Transform parent, string name, Mesh mesh, Material mat, Vector3 localPosition, Vector3 localScale)
    {
        var go = Prop(name, mesh, mat, Vector3.Zero);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = localPosition;
        go.transform.localScale = localScale;
        return go;
    }

    private static Color Hex(int rgb) => new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f, 1f);
}

/// <summary>The player runner on the test track; its speed is the track mover's (still in the menu).</summary>
internal sealed class TestTrackRunner : Runner_Player
{
    // The figure is its model; no character is chosen.
    public override string ChoosePimboDefID() => "";
}

/// <summary>
/// Stands in for the run flow's intro: the runner runs from the first frame, and once the generator has
/// set itself up it resets and fills the track. The mover stays still, as in the main menu.
/// </summary>
internal sealed class RunStarter : Behaviour
{
    public Runner_Player? runner;
    private bool _running;

    protected override void Update()
    {
        if (!_running)
        {
            runner?.SetRunning(true);
            _running = true;
        }
        var generator = FrolixGameManager.instance?.levelGenerator;
        if (generator == null || generator.Target == null || generator.IsLoadingArtSets) return;
        generator.ResetTrack(true);
        enabled = false;
    }
}

/// <summary>Squashes the stand-in figure low while its runner slides.</summary>
internal sealed class SlideSquash : Behaviour
{
    public Critterfold.Runner? runner;

    protected override void Update() =>
        transform.localScale = runner != null && runner.Sliding ? new Vector3(1.2f, 0.45f, 1.2f) : Vector3.One;
}

internal sealed class Bobber : Behaviour
{
    public float height = 0.3f;
    private Vector3 _base;

    protected override void Start() => _base = transform.localPosition;

    protected override void Update() =>
        transform.localPosition = _base + new Vector3(0f, MathF.Abs(MathF.Sin(Time.time * 5f)) * height, 0f);
}
