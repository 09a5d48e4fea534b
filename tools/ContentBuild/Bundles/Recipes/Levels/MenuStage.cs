using System.Numerics;
using Critterfold.ContentBuild.Bundles.Recipes.Track;
using Critterfold.Engine;
using Critterfold.Engine.Animation;

namespace Critterfold.ContentBuild.Bundles.Recipes;

/// <summary>
/// The authored motion of the menu and the run's intro: the camera rig's menu pose and its swing round
/// behind the runner, the companion's intro moves, the character that pops out beside the track while the
/// menu waits, and the runner's cape.
/// </summary>
public static class MenuStage
{
    /// <summary>The menu pose: in front of the runner and to its right, looking back at its face.</summary>
    public static readonly Vector3 MenuCameraPosition = new(2.4f, 2.6f, 4.6f);
    public static readonly Vector3 MenuCameraEuler = new(16f, -152f, 0f);
    /// <summary>Where the swing ends: the follow pose behind the runner in the middle lane.</summary>
    public static readonly Vector3 RunCameraPosition = new(0f, 6.6f, -9.3f);
    public static readonly Vector3 RunCameraEuler = new(16f, 0f, 0f);
    public const float SwingLength = 1.2f;

    /// <summary>Where the companion waits in the menu (it is shown at double this object's size).</summary>
    public static readonly Vector3 CompanionPlace = new(2.0f, 0f, -1.0f);
    public static readonly Vector3 CompanionEuler = new(0f, 4f, 0f);
    /// <summary>Where the character popping out of the meadow stops, behind the runner on its left.</summary>
    public static readonly Vector3 PeekPlace = new(-1.5f, 0f, -2.6f);
    /// <summary>When the meadow character starts running in: a few frames into its clip.</summary>
    public const float PeekFirstRunTime = 0.1f;

    /// <summary>The rig's controller: "Intro_Camera_Idle" sways gently at the menu pose; the swing trigger takes it behind the runner and ends the intro.</summary>
    public static RuntimeAnimatorController CameraRig()
    {
        var p0 = MenuCameraPosition;
        var e0 = MenuCameraEuler;
        var idle = EggAnimations.Clip("Intro_Camera_Idle", 6f, true,
            ("", "localPosition.x", new[] { 0f, p0.X, 3f, p0.X - 0.3f, 6f, p0.X }),
            ("", "localPosition.y", new[] { 0f, p0.Y, 3f, p0.Y + 0.15f, 6f, p0.Y }),
            ("", "localPosition.z", new[] { 0f, p0.Z }),
            ("", "localEulerAngles.x", new[] { 0f, e0.X }),
            ("", "localEulerAngles.y", new[] { 0f, e0.Y, 3f, e0.Y + 2f, 6f, e0.Y }),
            ("", "localEulerAngles.z", new[] { 0f, e0.Z }));
        // Round the runner's right side, rising as it goes behind.
        var mid = new Vector3(5.8f, 4.2f, -2f);
        var p1 = RunCameraPosition;
        var e1 = RunCameraEuler;
        float h = SwingLength / 2f;
        var swing = EggAnimations.Clip("Camera_Swing", SwingLength, false,
            ("", "localPosition.x", new[] { 0f, p0.X, h, mid.X, SwingLength, p1.X }),
            ("", "localPosition.y", new[] { 0f, p0.Y, h, mid.Y, SwingLength, p1.Y }),
            ("", "localPosition.z", new[] { 0f, p0.Z, h, mid.Z, SwingLength, p1.Z }),
            ("", "localEulerAngles.x", new[] { 0f, e0.X, h, 24f, SwingLength, e1.X }),
            ("", "localEulerAngles.y", new[] { 0f, e0.Y, h, -55f, SwingLength, e1.Y }),
            ("", "localEulerAngles.z", new[] { 0f, e0.Z, SwingLength, e1.Z }));
        swing.AddEvent(new AnimationEvent { time = SwingLength, functionName = nameof(FrolixCamera.IntroAnimationComplete) });

        var c = ScriptableObject.CreateInstance<RuntimeAnimatorController>();
        c.name = "Camera_Rig";
        c.AddParameter(FrolixCamera.SwingTrigger, AnimatorControllerParameterType.Trigger);
        var layer = c.AddLayer("Base Layer");
        layer.defaultState = FrolixCamera.IntroIdleState;
        var idleState = layer.AddState(FrolixCamera.IntroIdleState, idle);
        layer.AddState(FrolixCamera.SwingTrigger, swing);
        var go = idleState.AddTransition(FrolixCamera.SwingTrigger).AddCondition(AnimatorConditionMode.If, 0f, FrolixCamera.SwingTrigger);
        go.duration = 0f;
        return c;
    }

    /// <summary>The companion's intro: its two moves in place before the intro lets it go.</summary>
    public static AnimationClip CompanionIntro()
    {
        var clip = Legacy("IntroLulo_Intro", 4f);
        clip.AddEvent(new AnimationEvent { time = 0.3f, functionName = nameof(IntroLulo.PlayIntroSequenceA) });
        clip.AddEvent(new AnimationEvent { time = 1.8f, functionName = nameof(IntroLulo.PlayIntroSequenceB) });
        return clip;
    }

    /// <summary>A character runs in from the meadow, turns to wave with two hops, and runs off again.</summary>
    public static AnimationClip Peek()
    {
        var p = PeekPlace;
        const float outX = -7f;
        var clip = EggAnimations.Clip("IntroPimbo_Peek", 4f, false,
            ("", "localPosition.x", new[] { 0f, outX, 1f, p.X, 2.8f, p.X, 3.8f, outX }),
            ("", "localPosition.y", new[] { 0f, 0f, 1.4f, 0f, 1.65f, 0.5f, 1.9f, 0f, 2.15f, 0.5f, 2.4f, 0f }),
            ("", "localPosition.z", new[] { 0f, p.Z }),
            ("", "localEulerAngles.y", new[] { 0f, 90f, 0.9f, 90f, 1.2f, 37f, 2.7f, 37f, 3f, -90f }));
        clip.legacy = true;
        clip.wrapMode = WrapMode.Once;
        // The shown model takes its animator controller when it starts, a frame after the showing plays this clip:
        // a trigger at the very first moment would find no controller and the character would slide in standing.
        clip.AddEvent(new AnimationEvent { time = PeekFirstRunTime, functionName = nameof(IntroPimbo.PlayRunAnimation) });
        clip.AddEvent(new AnimationEvent { time = 1f, functionName = nameof(IntroPimbo.PlayIdleAnimation) });
        clip.AddEvent(new AnimationEvent { time = 2.7f, functionName = nameof(IntroPimbo.PlayRunAnimation) });
        clip.AddEvent(new AnimationEvent { time = 4f, functionName = nameof(IntroPimbo.OnAnimationEnded) });
        return clip;
    }

    /// <summary>The runner's cape: a soft red cloth hung from the character's back; its own material, so the friends' tint colours it alone.</summary>
    public static GameObject Cape(TrackKit k)
    {
        var cape = TemplateObjects.Create("Cape");
        var material = new Material(Shader.toon) { name = "Cape", color = new Color(0xE8 / 255f, 0x42 / 255f, 0x5A / 255f, 1f) };
        k.Part(cape.transform, "Cloth", CapeCloth(), material, Vector3.Zero, Vector3.One);
        return cape;
    }

    /// <summary>Where the body's centre lies from the cloth attach point: a character's back is this far behind it.</summary>
    public const float CapeBodyDepth = 0.378f;
    // The character's round body the cape hangs on, and how high above its centre the attach point sits.
    private const float CapeBodyRadius = 0.42f;
    private const float CapeAttachHeight = 0.2f;

    /// <summary>
    /// The cape's cloth: a curved sheet round the back of the body, narrow at the shoulders and flaring toward
    /// the hem, shaded across its curve (a flat plate lit the same all over and read as a pasted square).
    /// Both sides are drawn, the inner a little inside the outer.
    /// </summary>
    public static Mesh CapeCloth()
    {
        const int columns = 12, rows = 6;
        const float top = 0.1f, bottom = -0.5f, thickness = 0.02f;
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var uv = new List<Vector2>();
        var triangles = new List<int>();
        foreach (bool outer in new[] { true, false })
        {
            int start = vertices.Count;
            for (int j = 0; j <= rows; j++)
            {
                float t = (float)j / rows;
                float y = top + (bottom - top) * t;
                // Hung a little off the round body, flaring toward the hem.
                float aboveCentre = CapeAttachHeight + y;
                float surface = MathF.Sqrt(MathF.Max(0f, CapeBodyRadius * CapeBodyRadius - aboveCentre * aboveCentre));
                float radius = MathF.Max(surface + 0.04f, 0.34f + 0.14f * t) - (outer ? 0f : thickness);
                float halfArc = (48f + 26f * t) * TrackKit.Deg;
                for (int i = 0; i <= columns; i++)
                {
                    float a = -halfArc + 2f * halfArc * i / columns;
                    var across = new Vector3(MathF.Sin(a), 0f, -MathF.Cos(a));
                    vertices.Add(new Vector3(across.X * radius, y, CapeBodyDepth + across.Z * radius));
                    // The flare tilts the outer side a little downward.
                    var n = Vector3.Normalize(across - new Vector3(0f, 0.2f, 0f));
                    normals.Add(outer ? n : -n);
                    uv.Add(new Vector2((float)i / columns, 1f - t));
                }
            }
            for (int j = 0; j < rows; j++)
            {
                for (int i = 0; i < columns; i++)
                {
                    // Seen from outside (behind the runner) column i runs left to right and row j top to bottom.
                    int topLeft = start + j * (columns + 1) + i, topRight = topLeft + 1;
                    int bottomLeft = topLeft + columns + 1, bottomRight = bottomLeft + 1;
                    if (outer) triangles.AddRange(new[] { bottomLeft, topLeft, topRight, bottomLeft, topRight, bottomRight });
                    else triangles.AddRange(new[] { bottomRight, topRight, topLeft, bottomRight, topLeft, bottomLeft });
                }
            }
        }
        var mesh = new Mesh { name = "Level_CapeCloth", vertices = vertices.ToArray(), normals = normals.ToArray(), uv = uv.ToArray(), triangles = triangles.ToArray() };
        mesh.RecalculateBounds();
        return mesh;
    }

    private static AnimationClip Legacy(string name, float length)
    {
        var clip = ScriptableObject.CreateInstance<AnimationClip>();
        clip.name = name;
        clip.legacy = true;
        clip.length = length;
        clip.wrapMode = WrapMode.Once;
        return clip;
    }
}
