/*
 * Builds the cut-scene's objects once and hands them over through the MenuStageContent that Make
 * fills in. Under one rig hang the cut-scene camera with its flash and star-burst, the fader, and
 * the dust for the landing; the speed lines are a separate root. All the effects and the camera
 * start switched off, and whoever plays the scene turns them on. Controller supplies the camera's
 * movement: a resting state, and a pounce that starts on a trigger and comes back to rest. Layers
 * decide which camera sees what, so the fader and the sprites must not share one.
 */
using System.Numerics;
using Critterfold.ContentBuild.Bundles.Recipes.Track;
using Critterfold.Engine;
using Critterfold.Engine.Animation;
using Critterfold.Engine.Particles;
using SkiaSharp;
using Color = Critterfold.Engine.Color;

namespace Critterfold.ContentBuild.Bundles.Recipes;

/// <summary>
/// The pounce and egg cut-scene's stage: a rig the gameplay camera moves to the catch, with its own camera
/// that circles from behind the runner round to its side on "Pounce", a soft cream fader in front of the
/// gameplay camera (the only one that sees it), a white flash and a bright star-burst, a ring of dust for the landing, and the speed lines
/// the gameplay camera shows while boosting.
/// </summary>
public static class CutsceneRig
{
    /// <summary>
    /// Names both the trigger and the state it leads to.
    /// </summary>
    public const string PounceTrigger = "Pounce";
    public const string RestState = "Rest";
    /// <summary>The layer of the fader: drawn by the gameplay camera, left out by the cut-scene camera.</summary>
    public const int FaderLayer = 30;
    /// <summary>
    /// Seconds. The last key of each pounce curve sits at this time, while the middle keys at 1.2
    /// and 3.2 are fixed and must stay below it.
    /// </summary>
    public const float PounceLength = 4.5f;

    /// <summary>
    /// The rest pose serves both as the camera's starting transform and as the first and last keys
    /// of its clips, so changing it here keeps them in step.
    /// </summary>
    private static readonly Vector3 RestPosition = new(0f, 2.4f, -6f);
    private static readonly Vector3 RestEuler = new(14f, 0f, 0f);

    public static void Make(TrackKit k, MenuStageContent into)
    {
        var rig = TemplateObjects.Create("Cutscene Rig");
        var camGo = TemplateObjects.Create("Pounce Camera", rig.transform);
        camGo.transform.localPosition = RestPosition;
        // This call takes radians, so the pitch is converted, while the clips in Controller use
        // RestEuler in degrees as it stands.
        camGo.transform.localRotation = Quaternion.CreateFromYawPitchRoll(0f, RestEuler.X * TrackKit.Deg, 0f);
        var cam = camGo.AddComponent<Camera>();
        cam.clearFlags = CameraClearFlags.Depth;
        cam.backgroundColor = RunSceneBuilder.SkyHorizon;
        cam.fieldOfView = FrolixCamera.BaseFieldOfView;
        cam.farClipPlane = 250f;
        // Under the gameplay camera: while both run, the gameplay camera's picture (with the fader) is the one seen.
        cam.depth = -1f;
        // All layers but the fader's. The flash and the star-burst use the layer below, so this
        // camera still draws them.
        cam.cullingMask = ~(1 << FaderLayer);
        var animator = camGo.AddComponent<Animator>();
        animator.runtimeAnimatorController = k.Controller("Cutscene_Camera", Controller);
        // The flash and the star-burst are children of this camera and are switched off themselves
        // as well, so showing one needs both the camera and the sprite active.
        camGo.SetActive(false);

        // The fader covers the view a little in front of the lens; its alpha is faded, from clear. The run scene hangs
        // it on the gameplay camera, the one that draws it.
        var fader = k.Part(rig.transform, "Fader", k.Quad, new Material(Shader.Find(Shader.UnlitName + " Transparent"))
        {
            name = "Cutscene Fader", color = new Color(1f, 0.97f, 0.9f, 0f),
        }, new Vector3(0f, 0f, 0.35f), new Vector3(1.2f, 0.7f, 1f));
        // Must be the layer the cut-scene camera masks out, or the fader would show in its picture
        // too.
        fader.layer = FaderLayer;
        fader.SetActive(false);

        // Sprite makes a picture 0.36 units wide at scale 1, so this one covers 2.16 by 1.44 units
        // at 0.4 in front of the lens.
        var flash = Sprite(camGo.transform, "Screen Flash", Square(), new Vector3(0f, 0f, 0.4f), new Vector3(6f, 4f, 1f), new Color(1f, 1f, 1f, 0f));
        flash.gameObject.SetActive(false);
        // Starts at zero scale and clear, so activating it shows nothing until its scale and alpha
        // are raised. It stands at 0.6, behind the flash at 0.4.
        var pow = Sprite(camGo.transform, "Pow", StarBurst(), new Vector3(0.04f, 0.03f, 0.6f), Vector3.Zero, new Color(1f, 1f, 1f, 0f));
        pow.gameObject.SetActive(false);

        // Two one-shot bursts share this parent: 24 large pale puffs, and 10 smaller golden ones
        // that fly faster.
        var pound = TemplateObjects.Create("Ground Pound", rig.transform);
        Dust(pound.transform, "Dust", new Color(1f, 0.98f, 0.92f, 0.85f), 24, 4f, 0.7f);
        Dust(pound.transform, "Stars", new Color(1f, 0.83f, 0.3f, 1f), 10, 6f, 0.35f);
        pound.SetActive(false);

        into.CutsceneRig = rig;
        into.PounceCamera = cam;
        into.PounceAnimator = animator;
        into.Fader = fader.GetComponent<MeshRenderer>();
        into.ScreenFlash = flash;
        into.Pow = pow;
        into.GroundPound = pound;
        // Made without a parent, so it does not move with the rig.
        into.SpeedFx = SpeedLines();
    }

    /// <summary>Rests behind the catch; "Pounce" circles round to the runner's right side and back behind it.</summary>
    public static RuntimeAnimatorController Controller()
    {
        // The arrays below hold time and value in turn: { 0f, p.X, 1.2f, 3.2f, ... } means p.X at
        // 0 seconds, then 3.2 at 1.2 seconds. The rest clip has a single key for each property and
        // so holds still.
        var p = RestPosition;
        var rest = EggAnimations.Clip("Cutscene_Rest", 1f, true,
            ("", "localPosition.x", new[] { 0f, p.X }), ("", "localPosition.y", new[] { 0f, p.Y }), ("", "localPosition.z", new[] { 0f, p.Z }),
            ("", "localEulerAngles.x", new[] { 0f, RestEuler.X }), ("", "localEulerAngles.y", new[] { 0f, 0f }));
        const float L = PounceLength;
        // At 1.2 seconds the camera is at x 3.2, z -3.5, turned 35 degrees left; at 3.2 seconds it
        // is at x 4.2, z 1.2, turned 80 degrees left. Position and yaw must change together to
        // keep the runner in view: both poses look across x 0 a little ahead of the rig's centre.
        // Each curve ends on its first value.
        var pounce = EggAnimations.Clip("Cutscene_Pounce", L, false,
            ("", "localPosition.x", new[] { 0f, p.X, 1.2f, 3.2f, 3.2f, 4.2f, L, p.X }),
            ("", "localPosition.y", new[] { 0f, p.Y, 1.2f, 2f, 3.2f, 1.6f, L, p.Y }),
            ("", "localPosition.z", new[] { 0f, p.Z, 1.2f, -3.5f, 3.2f, 1.2f, L, p.Z }),
            ("", "localEulerAngles.x", new[] { 0f, RestEuler.X, 1.2f, 12f, 3.2f, 10f, L, RestEuler.X }),
            ("", "localEulerAngles.y", new[] { 0f, 0f, 1.2f, -35f, 3.2f, -80f, L, 0f }));
        var c = ScriptableObject.CreateInstance<RuntimeAnimatorController>();
        c.name = "Cutscene_Camera";
        c.AddParameter(PounceTrigger, AnimatorControllerParameterType.Trigger);
        var layer = c.AddLayer("Base Layer");
        // States are referred to by name, so this has to match a state added below.
        layer.defaultState = RestState;
        layer.AddState(RestState, rest);
        var pounceState = layer.AddState(PounceTrigger, pounce);
        // Starts from whatever state is playing once the trigger is set. With no blend time the
        // change is a cut, which does not show because the pounce begins in the rest pose.
        var go = layer.AddAnyStateTransition(PounceTrigger).AddCondition(AnimatorConditionMode.If, 0f, PounceTrigger);
        go.duration = 0f;
        // A second trigger during the pounce does not start it over.
        go.canTransitionToSelf = false;
        var back = pounceState.AddTransition(RestState);
        back.hasExitTime = true;
        // Exit time is a fraction of the clip, so 1 waits for the full 4.5 seconds. The pounce
        // ends in the rest pose, so the short blend back moves nothing.
        back.exitTime = 1f;
        back.duration = 0.2f;
        return c;
    }

    private static SpriteRenderer Sprite(Transform parent, string name, Texture2D texture, Vector3 at, Vector3 scale, Color color)
    {
        var go = TemplateObjects.Create(name, parent);
        go.transform.localPosition = at;
        go.transform.localScale = scale;
        // One below the fader's layer, which keeps the sprite inside the cut-scene camera's mask.
        go.layer = FaderLayer - 1;
        var r = go.AddComponent<SpriteRenderer>();
        // Pixels per unit follow the texture's width, so a 16 pixel and a 256 pixel picture both
        // come out 0.36 units wide. The type is written in full because this method's own name
        // hides it.
        r.sprite = Critterfold.Engine.Sprite.Create(texture, new Rect(0, 0, texture.width, texture.height), new Vector2(0.5f, 0.5f), texture.width / 0.36f);
        r.color = color;
        r.sharedMaterial = new Material(Shader.Find(Shader.UnlitName + " Transparent")) { name = name };
        return r;
    }

    /// <summary>
    /// Plain white is enough at this size, since it is only stretched and tinted.
    /// </summary>
    private static Texture2D Square() => SkiaArt.Draw("Cutscene_Flash", 16, 16, c => c.Clear(SKColors.White));

    /// <summary>A chunky sunny star-burst with a white heart: the moment of the catch.</summary>
    public static Texture2D StarBurst() => SkiaArt.Draw("Cutscene_Pow", 256, 256, c =>
    {
        c.Clear(SKColors.Transparent);
        Burst(c, 12, 124f, 78f, new SKColor(0xFF, 0x9F, 0x1C));
        Burst(c, 12, 100f, 62f, new SKColor(0xFF, 0xD3, 0x5A));
        using var heart = SkiaArt.Fill(SKColors.White);
        c.DrawCircle(128f, 128f, 44f, heart);
    });

    /// <summary>
    /// Draws a star centred at (128, 128), the middle of StarBurst's 256 pixel canvas; another
    /// canvas size would need another centre.
    /// </summary>
    private static void Burst(SKCanvas c, int points, float outer, float inner, SKColor color)
    {
        using var path = new SKPath();
        for (int i = 0; i < points * 2; i++)
        {
            // Corners lie half a point apart and alternate between outer and inner radius: 12
            // points give 24 corners, 15 degrees apart. Taking off a quarter turn puts the first
            // tip straight up.
            float a = i * MathF.PI / points - MathF.PI / 2f;
            float r = i % 2 == 0 ? outer : inner;
            var pt = new SKPoint(128f + MathF.Cos(a) * r, 128f + MathF.Sin(a) * r);
            if (i == 0) path.MoveTo(pt); else path.LineTo(pt);
        }
        path.Close();
        using var paint = SkiaArt.Fill(color);
        // Stroking the same outline in the same colour rounds the sharp tips and makes the star 5
        // pixels fatter all round.
        using var round = new SKPaint { Color = color, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 10f, StrokeJoin = SKStrokeJoin.Round };
        c.DrawPath(path, paint);
        c.DrawPath(path, round);
    }

    /// <summary>
    /// Builds one puff that fires once. The speed and size given are upper limits, and particles
    /// start at 60 to 100 percent of them: speed 4 means 2.4 to 4.
    /// </summary>
    private static void Dust(Transform parent, string name, Color color, short count, float speed, float size)
    {
        var go = TemplateObjects.Create(name, parent);
        var ps = go.AddComponent<ParticleSystem>();
        ps.main.playOnAwake = true;
        ps.main.loop = false;
        ps.main.duration = 0.6f;
        ps.main.startLifetime = new MinMaxCurve(0.4f, 0.8f);
        ps.main.startSpeed = new MinMaxCurve(speed * 0.6f, speed);
        ps.main.startSize = new MinMaxCurve(size * 0.6f, size);
        ps.main.startColor = color;
        // No steady stream: the particles come only from the burst at time 0.
        ps.emission.rateOverTime = 0f;
        ps.emission.SetBursts(new[] { new Burst(0f, count) });
        ps.shape.enabled = true;
        ps.shape.angle = 80f;
        ps.shape.radius = 0.6f;
        // Tips the local forward axis straight up. With a cone of 80 degrees the particles then
        // fly out almost flat along the ground, which gives the ring.
        go.transform.localRotation = Quaternion.CreateFromYawPitchRoll(0f, -90f * TrackKit.Deg, 0f);
        var fade = new Gradient();
        // The colour keys stay white so that the start colour keeps its tint, and only alpha
        // falls, from 1 to 0 over each particle's life.
        fade.SetKeys(new[] { new GradientColorKey(Color.white, 0f), new GradientColorKey(Color.white, 1f) }, new[] { new GradientAlphaKey(1f, 0f), new GradientAlphaKey(0f, 1f) });
        ps.colorOverLifetime.enabled = true;
        ps.colorOverLifetime.color = fade;
        go.AddComponent<ParticleSystemRenderer>().sharedMaterial = new Material(Shader.Find(Shader.UnlitName + " Transparent"))
        {
            name = "Cutscene_" + name, mainTexture = RunSceneBuilder.SoftSpot("Cutscene_" + name + "Puff", 32, Color.white, 0.35f),
        };
    }

    /// <summary>Soft white streaks rushing past the gameplay camera while the speed boost runs.</summary>
    private static GameObject SpeedLines()
    {
        var go = TemplateObjects.Create("Speed Lines");
        var ps = go.AddComponent<ParticleSystem>();
        ps.main.playOnAwake = true;
        ps.main.startLifetime = new MinMaxCurve(0.25f, 0.45f);
        ps.main.startSpeed = new MinMaxCurve(28f, 40f);
        ps.main.startSize = new MinMaxCurve(0.08f, 0.16f);
        ps.main.startColor = new Color(1f, 1f, 1f, 0.7f);
        ps.emission.rateOverTime = 40f;
        ps.shape.enabled = true;
        ps.shape.angle = 20f;
        ps.shape.radius = 3.5f;
        // Starts 14 units ahead and, with the half turn below, streams back towards the viewer. At
        // speeds of 28 to 40 and lives of 0.25 to 0.45 seconds a streak covers 7 to 18 units, so
        // only the longest-running ones pass the lens.
        go.transform.localPosition = new Vector3(0f, 0f, 14f);
        go.transform.localRotation = Quaternion.CreateFromYawPitchRoll(MathF.PI, 0f, 0f);
        go.AddComponent<ParticleSystemRenderer>().sharedMaterial = new Material(Shader.Find(Shader.UnlitName + " Transparent"))
        {
            name = "Speed_Lines", mainTexture = RunSceneBuilder.SoftSpot("Speed_LinePuff", 32, Color.white, 0.2f),
        };
        go.SetActive(false);
        return go;
    }
}
