/*
 * Builds the tractor-beam craft as a tree of simple parts and packs it as a template in its own
 * bundle. The recipe's Build makes a fresh TrackKit and hands it to Make, which assembles the
 * parts and asks the kit for the animator controller, built by Controller on first request. The
 * clips find their targets by child name, so the path constants serve both as object names and as
 * curve paths and must stay direct children of the root. The beam's scale is the state that the
 * three clips hand on to one another.
 */
using System.Numerics;
using Critterfold.Engine;
using Critterfold.Engine.Animation;

namespace Critterfold.ContentBuild.Bundles.Recipes.Track;

/// <summary>
/// The tractor-beam craft: a friendly rounded saucer with a glass dome, a row of lights and a soft beam
/// under it. Its controller hovers gently, grows the beam on "ActivateRays" and folds it away on
/// "DeactivateRays". The clips move "Body" and "Beam", so the homing can move the craft itself.
/// </summary>
public static class UfoCraft
{
    public const string BodyPath = "Body";
    public const string BeamPath = "Beam";
    public const string IdleState = "Hover";
    public const string RaysOnState = "RaysOn";
    public const string RaysOffState = "RaysOff";

    /// <summary>
    /// Six colours over twelve lights: the index wraps, so light 0 and light 6, on opposite sides
    /// of the rim, share a colour and its cached material.
    /// </summary>
    private static readonly int[] LightColours = { 0xFF5C8A, 0xFFC933, 0x4DD6FF, 0xB6F36A, 0xFF9F43, 0xC58BFF };

    public static GameObject Make(TrackKit k)
    {
        var root = TemplateObjects.Create("UFO");
        var body = TemplateObjects.Create(BodyPath, root.transform).transform;
        k.Part(body, "Hull", k.Sphere, k.Toon(0xC58BFF), Vector3.Zero, new Vector3(3.2f, 0.8f, 3.2f));
        k.Part(body, "Rim", k.Cylinder, k.Toon(0xFFD35A), new Vector3(0, -0.05f, 0), new Vector3(3.4f, 0.14f, 3.4f));
        k.Part(body, "Belly", k.Sphere, k.Toon(0x7B61FF), new Vector3(0, -0.3f, 0), new Vector3(1.4f, 0.4f, 1.4f));
        k.Part(body, "Dome", k.Sphere, k.Glow(0x8FE3FF, 0.7f), new Vector3(0, 0.35f, 0), new Vector3(1.5f, 1.2f, 1.5f));
        k.Part(body, "Antenna", k.Cylinder, k.Toon(0xFFFFFF), new Vector3(0, 1.05f, 0), new Vector3(0.06f, 0.35f, 0.06f));
        k.Part(body, "AntennaTip", k.Sphere, k.Toon(0xFF5C8A), new Vector3(0, 1.25f, 0), new Vector3(0.2f));
        for (int i = 0; i < 12; i++)
        {
            // Steps of 30 degrees. The circle's radius of 1.62 lies just inside the rim's 1.7, so
            // each light, 0.11 in radius, pokes out by about 0.03.
            float a = i * MathF.PI / 6;
            k.Part(body, "Light", k.Sphere, k.Toon(LightColours[i % LightColours.Length]), new Vector3(MathF.Cos(a) * 1.62f, -0.02f, MathF.Sin(a) * 1.62f), new Vector3(0.22f));
        }
        // The beam hangs from the belly down to the ground; it starts folded away.
        var beam = TemplateObjects.Create(BeamPath, root.transform).transform;
        // A sibling of the body, not its child, so the hover's bob and tilt leave the beam upright
        // and still.
        beam.localPosition = new Vector3(0, -0.4f, 0);
        beam.localScale = new Vector3(0f, 0f, 0f);
        // Centred at -1.8 with a height of 3.6, the cylinder has its top at the beam's pivot, so
        // scaling the beam stretches it downward from the belly instead of from its middle.
        k.Part(beam, "Cone", k.Cylinder, k.Glow(0xFFF3B0, 0.3f), new Vector3(0, -1.8f, 0), new Vector3(1.6f, 3.6f, 1.6f));
        k.Part(beam, "Core", k.Cylinder, k.Glow(0xFFFFFF, 0.25f), new Vector3(0, -1.8f, 0), new Vector3(0.8f, 3.6f, 0.8f));
        root.AddComponent<Animator>().runtimeAnimatorController = k.Controller("UFO", Controller);
        return root;
    }

    public static RuntimeAnimatorController Controller()
    {
        // First and last keys match, so the loop has no jump. The zero scale keys keep the beam
        // folded while hovering.
        var hover = Clip("UFO_Hover", 1.6f, true,
            (BodyPath, "localPosition.y", new[] { 0f, 0f, 0.8f, 0.25f, 1.6f, 0f }),
            (BodyPath, "localEulerAngles.z", new[] { 0f, -3f, 0.8f, 3f, 1.6f, -3f }),
            (BeamPath, "localScale.x", new[] { 0f, 0f }), (BeamPath, "localScale.y", new[] { 0f, 0f }), (BeamPath, "localScale.z", new[] { 0f, 0f }));
        // Starts as a thin flat sliver, a fifth of full width, then lengthens and widens together.
        // The state has no exit of its own, so the beam stays out until the other trigger fires.
        var on = Clip("UFO_RaysOn", 0.35f, false,
            (BeamPath, "localScale.x", new[] { 0f, 0.2f, 0.35f, 1f }),
            (BeamPath, "localScale.y", new[] { 0f, 0f, 0.35f, 1f }),
            (BeamPath, "localScale.z", new[] { 0f, 0.2f, 0.35f, 1f }));
        var off = Clip("UFO_RaysOff", 0.25f, false,
            (BeamPath, "localScale.x", new[] { 0f, 1f, 0.25f, 0f }),
            (BeamPath, "localScale.y", new[] { 0f, 1f, 0.25f, 0f }),
            (BeamPath, "localScale.z", new[] { 0f, 1f, 0.25f, 0f }));

        var c = ScriptableObject.CreateInstance<RuntimeAnimatorController>();
        c.name = "UFO_Controller";
        c.AddParameter(UFO.ActivateRaysTrigger, AnimatorControllerParameterType.Trigger);
        c.AddParameter(UFO.DeactivateRaysTrigger, AnimatorControllerParameterType.Trigger);
        var layer = c.AddLayer("Base Layer");
        layer.defaultState = IdleState;
        layer.AddState(IdleState, hover);
        layer.AddState(RaysOnState, on);
        var raysOff = layer.AddState(RaysOffState, off);
        var t = layer.AddAnyStateTransition(RaysOnState).AddCondition(AnimatorConditionMode.If, 0f, UFO.ActivateRaysTrigger);
        t.duration = 0.05f;
        // A repeated trigger while already in this state does not restart the growth from nothing.
        t.canTransitionToSelf = false;
        t = layer.AddAnyStateTransition(RaysOffState).AddCondition(AnimatorConditionMode.If, 0f, UFO.DeactivateRaysTrigger);
        t.duration = 0.05f;
        t.canTransitionToSelf = false;
        var back = raysOff.AddTransition(IdleState);
        // No condition here: the folding clip plays to its end (exit time 1 is the full 0.25
        // seconds), then blends into the hover, which also holds the beam at zero.
        back.hasExitTime = true;
        back.exitTime = 1f;
        back.duration = 0.1f;
        return c;
    }

    /// <summary>
    /// Each array is flat pairs of time in seconds and value: { 0, 0.2, 0.35, 1 } means 0.2 at the
    /// start and 1 at 0.35 seconds.
    /// </summary>
    private static AnimationClip Clip(string name, float length, bool loop, params (string Path, string Property, float[] TimeValue)[] curves) =>
        EggAnimations.Clip(name, length, loop, curves);
}

/// <summary>The craft in its own bundle, loaded by the run's scene.</summary>
public sealed class UfoCraftRecipe : IContentRecipe
{
    public string Name => "UfoCraft";

    public void Build(ContentCatalog catalog)
    {
        var bundle = catalog.Bundle(UFO.CraftBundlePath);
        bundle.AddTemplate(bundle.AssetName("UFO.prefab"), UfoCraft.Make(new TrackKit("UFO")), Name);
    }
}
