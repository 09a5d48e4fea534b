/*
 * Builds the animation clips in code and wires them into one state machine. Clips makes each clip
 * with the nested ClipBuilder and returns them keyed by name without the prefix; Controller looks
 * them up by those names and adds parameters, states and transitions; Override swaps single clips
 * while keeping the machine. Call them in that order, and give Override the same dictionary the
 * controller was built from. Parameter, state and clip names are repeated as plain strings, so a
 * rename must reach every place that spells them.
 */
using System.Numerics;
using Critterfold.Engine;
using Critterfold.Engine.Animation;

namespace Critterfold.ContentBuild.Bundles.Recipes.Characters;

/// <summary>
/// The keyframed clips of the characters and vehicles and the controller every model kind shares: the same
/// parameters, triggers and states, so a seated character's calls reach its vehicle unchanged.
/// </summary>
public static class CharacterAnimations
{
    /// <summary>
    /// SpeedX blends the run's lean, SpeedY decides between Jump and Fall, and JumpType and
    /// IdleType pick a clip by its index. Controller spells these names again in its blend trees
    /// and conditions.
    /// </summary>
    public static readonly string[] Floats = { "SpeedX", "SpeedY", "JumpType", "IdleType" };
    public static readonly string[] Bools = { "Sliding", "InAir", "Flying" };
    public static readonly string[] Triggers =
    {
        "Run", "Idle", "Die", "Die_Fall", "Die_CameraSplat", "Die_Caught", "SideHitLeft", "SideHitRight",
        "Saved", "Pounce", "PounceCaught", "PounceEgg", "IntroSequenceA", "IntroSequenceB",
    };

    /// <summary>The states, in the order a test walks them.</summary>
    public static readonly string[] States =
    {
        "Idle", "Run", "Jump", "Fall", "Slide", "SideHitLeft", "SideHitRight", "Die", "Die_Fall", "Die_CameraSplat",
        "Die_Caught", "Saved", "Pounce", "PounceCaught", "PounceEgg", "IntroSequenceA", "IntroSequenceB", "Vehicle_Idle",
    };

    private const string Body = CritterRig.BodyPath, Head = CritterRig.HeadPath, Eye = CritterRig.EyeControlPath, Mouth = CritterRig.MouthControlPath;

    /// <summary>A clip builder: curves by path and property, keys as (time, value) pairs.</summary>
    private sealed class ClipBuilder
    {
        public readonly AnimationClip Clip;
        private readonly bool _face;

        public ClipBuilder(string name, float length, bool loop, bool face)
        {
            Clip = ScriptableObject.CreateInstance<AnimationClip>();
            Clip.name = name;
            Clip.length = length;
            // ClampForever holds the last key once the clip has run out, which keeps a dead
            // character in its final pose.
            Clip.wrapMode = loop ? WrapMode.Loop : WrapMode.ClampForever;
            _face = face;
        }

        /// <summary>
        /// The numbers alternate time and value: 0, 0.5, 0.1, 0.62 makes two keys, 0.5 at 0 s and
        /// 0.62 at 0.1 s. Integer division drops an odd last number. The clip's length comes from
        /// the constructor, not from these keys, so the two must be kept in step by hand.
        /// </summary>
        public ClipBuilder Keys(string path, string property, params float[] timeValue)
        {
            var keys = new Keyframe[timeValue.Length / 2];
            for (int i = 0; i < keys.Length; i++) keys[i] = new Keyframe(timeValue[2 * i], timeValue[2 * i + 1]);
            Clip.SetCurve(path, typeof(Transform), property, new AnimationCurve(keys));
            return this;
        }

        /// <summary>Squash and stretch of the body: y scale, with x and z keeping the volume.</summary>
        public ClipBuilder Squash(params float[] timeY)
        {
            Keys(Body, "localScale.y", timeY);
            var side = new float[timeY.Length];
            // Volume is x * y * z, so each side gets 1 / sqrt(y): a y of 0.25 gives sides of 2,
            // and 2 * 0.25 * 2 = 1. Every y must be above zero, and an odd count of numbers runs
            // past the array here.
            for (int i = 0; i < timeY.Length; i += 2) { side[i] = timeY[i]; side[i + 1] = 1f / MathF.Sqrt(timeY[i + 1]); }
            Keys(Body, "localScale.x", side);
            return Keys(Body, "localScale.z", side);
        }

        /// <summary>Face cells held from each time on; vehicles have no face and skip it.</summary>
        public ClipBuilder Face(params (float Time, FaceCell Eyes, FaceCell Mouth)[] steps)
        {
            // Returning the builder keeps the call chain going, so the same clip recipes serve
            // models with and without a face.
            if (!_face) return this;
            foreach (var (path, pick) in new[] { (Eye, 0), (Mouth, 1) })
            {
                var kx = new List<Keyframe>();
                var ky = new List<Keyframe>();
                for (int i = 0; i < steps.Length; i++)
                {
                    // The control bone's local x and y select the cell, so a smooth move between
                    // two cells would pass through positions that belong to neither.
                    var cell = FaceAtlas.BonePosition(pick == 0 ? steps[i].Eyes : steps[i].Mouth);
                    // Two keys a hair apart give a hard switch.
                    if (i > 0)
                    {
                        // Steps at 0 and 0.9 give keys at 0, 0.899 (still the old cell) and 0.9
                        // (the new one). The old value is read from the list's last key, so this
                        // must come before the new key is added. Steps must rise in time and lie
                        // more than 0.001 s apart.
                        kx.Add(new Keyframe(steps[i].Time - 0.001f, kx[^1].value));
                        ky.Add(new Keyframe(steps[i].Time - 0.001f, ky[^1].value));
                    }
                    kx.Add(new Keyframe(steps[i].Time, cell.X));
                    ky.Add(new Keyframe(steps[i].Time, cell.Y));
                }
                Clip.SetCurve(path, typeof(Transform), "localPosition.x", new AnimationCurve(kx.ToArray()));
                Clip.SetCurve(path, typeof(Transform), "localPosition.y", new AnimationCurve(ky.ToArray()));
            }
            return this;
        }

        public ClipBuilder Send(float time, AnimationEventData data)
        {
            // Using nameof ties the event to the method it calls, so renaming SendEvent cannot
            // leave a stale string behind.
            Clip.AddEvent(new AnimationEvent { time = time, functionName = nameof(AnimationEventSender.SendEvent), objectReferenceParameter = data });
            return this;
        }
    }

    /// <summary>Every clip by name. <paramref name="face"/> adds the eye and mouth cells; <paramref name="bounce"/> scales the run's hop.</summary>
    public static Dictionary<string, AnimationClip> Clips(string prefix, bool face, float bounce = 1f)
    {
        var clips = new List<ClipBuilder>();
        // The builder is listed as soon as it is made; the calls chained after C still change that
        // same object, so nothing has to be added at the end of a chain.
        ClipBuilder C(string name, float length, bool loop) { var b = new ClipBuilder(prefix + name, length, loop, face); clips.Add(b); return b; }
        const FaceCell O = FaceCell.Open, B = FaceCell.Blink, H = FaceCell.Happy, S = FaceCell.Surprised, D = FaceCell.Dizzy, X = FaceCell.Crossed;

        // The scale is 1 at both 0 and 1.2 s, so the loop closes without a jump. The blink lasts
        // from 0.9 to 1.0 s.
        C("Idle", 1.2f, true).Squash(0f, 1f, 0.6f, 0.95f, 1.2f, 1f).Face((0f, O, O), (0.9f, B, O), (1.0f, O, O));
        C("Idle_1", 1.2f, true).Keys(Head, "localEulerAngles.y", 0f, 0f, 0.4f, 25f, 0.8f, -25f, 1.2f, 0f).Face((0f, O, O));
        C("Idle_2", 1.0f, true).Keys(Body, "localPosition.y", 0f, 0.5f, 0.3f, 0.8f, 0.6f, 0.5f, 1f, 0.5f).Squash(0f, 0.85f, 0.25f, 1.15f, 0.6f, 0.8f, 0.8f, 1f).Face((0f, H, H));
        C("Idle_3", 1.2f, true).Squash(0f, 1f, 0.5f, 1.18f, 1.2f, 1f).Face((0f, B, O), (0.7f, H, O));
        C("Idle_4", 1.0f, true).Keys(Body, "localEulerAngles.z", 0f, 0f, 0.25f, 12f, 0.75f, -12f, 1f, 0f).Face((0f, O, H));

        // The three runs differ only in lean and share length and key times, so blending them
        // keeps the feet in step. Each 0.4 s cycle has two hops, peaking at 0.62 with a bounce of
        // 1, and the feet swap places at 0.2 s.
        foreach (var (name, lean) in new[] { ("Run_Left", 14f), ("Run", 0f), ("Run_Right", -14f) })
            C(name, 0.4f, true)
                .Keys(Body, "localPosition.y", 0f, 0.5f, 0.1f, 0.5f + 0.12f * bounce, 0.2f, 0.5f, 0.3f, 0.5f + 0.12f * bounce, 0.4f, 0.5f)
                .Keys(Body, "localEulerAngles.x", 0f, 8f, 0.4f, 8f)
                .Keys(Body, "localEulerAngles.z", 0f, lean, 0.4f, lean)
                .Keys(CritterRig.FootLeftPath, "localPosition.z", 0f, 0.25f, 0.2f, -0.1f, 0.4f, 0.25f)
                .Keys(CritterRig.FootRightPath, "localPosition.z", 0f, -0.1f, 0.2f, 0.25f, 0.4f, -0.1f)
                .Face((0f, O, O));

        // Jumps: anticipation squash, stretch up, a trick, overshoot on landing.
        C("Jump_Tuck", 0.8f, false).Squash(0f, 0.8f, 0.1f, 1.2f, 0.35f, 0.7f, 0.65f, 1.1f, 0.8f, 1f).Face((0f, H, O));
        // A full 360 degrees ends facing the way it began, so the return to the run shows no turn
        // back.
        C("Jump_Spin", 0.8f, false).Squash(0f, 0.85f, 0.1f, 1.15f, 0.7f, 1f).Keys(Body, "localEulerAngles.y", 0.1f, 0f, 0.7f, 360f).Face((0f, H, H));
        C("Jump_Star", 0.8f, false).Squash(0f, 0.85f, 0.2f, 0.8f, 0.5f, 0.8f, 0.8f, 1f).Keys(CritterRig.EarLeftPath, "localEulerAngles.z", 0f, 0f, 0.3f, 40f, 0.8f, 0f)
            .Keys(CritterRig.EarRightPath, "localEulerAngles.z", 0f, 0f, 0.3f, -40f, 0.8f, 0f).Face((0f, S, H));
        C("Jump_Flip", 0.8f, false).Squash(0f, 0.85f, 0.1f, 1.1f, 0.7f, 1f).Keys(Body, "localEulerAngles.x", 0.1f, 0f, 0.7f, -360f).Face((0f, B, O), (0.2f, H, H));
        C("Jump_Hop", 0.6f, false).Squash(0f, 0.8f, 0.15f, 1.2f, 0.45f, 0.9f, 0.6f, 1f).Face((0f, O, H));

        // It loops because the state lasts as long as the character stays in the air.
        C("Fall", 0.5f, true).Squash(0f, 1.12f, 0.25f, 1.05f, 0.5f, 1.12f).Face((0f, S, S));
        // Both keys of each curve are equal, so this is a held pose. The body's height drops from
        // the usual 0.5 to 0.3, the same factor of 0.6 as its y scale.
        C("Slide", 0.5f, true).Squash(0f, 0.6f, 0.5f, 0.6f).Keys(Body, "localPosition.y", 0f, 0.3f, 0.5f, 0.3f).Keys(Body, "localEulerAngles.x", 0f, -25f, 0.5f, -25f).Face((0f, B, H));
        C("SideHit_L", 0.45f, false).Keys(Body, "localEulerAngles.z", 0f, 0f, 0.1f, 28f, 0.45f, 0f).Face((0f, D, D));
        C("SideHit_R", 0.45f, false).Keys(Body, "localEulerAngles.z", 0f, 0f, 0.1f, -28f, 0.45f, 0f).Face((0f, D, D));

        // Deaths: the moments that effects and sounds wait for are events.
        C("Die_Splat", 0.8f, false).Squash(0f, 1f, 0.1f, 0.25f, 0.8f, 0.3f).Keys(Body, "localPosition.y", 0f, 0.5f, 0.1f, 0.2f, 0.8f, 0.2f).Face((0f, X, X));
        // The body rises to 0.7 and then sinks to -1.5. The fall event comes as the rise starts,
        // the splat event at 1.0 s, shortly before the clip ends at 1.2 s.
        C("Die_Fall", 1.2f, false).Keys(Body, "localPosition.y", 0f, 0.5f, 0.2f, 0.7f, 1.2f, -1.5f).Squash(0f, 1f, 0.2f, 1.15f, 1.2f, 1.2f).Face((0f, S, S))
            .Send(0.1f, AnimationEventData.Create(AnimationEventID.OnAnim_Fall)).Send(1.0f, AnimationEventData.Create(AnimationEventID.OnAnim_FallingSplat));
        // At 0.6 s the body reaches z -2.5, the face switches to crossed and the event fires, all
        // together, with the squash following by 0.62 s. Move one of these times and the others
        // have to move too. The half turn is done by 0.5 s, before the impact.
        C("Die_CameraSplat", 1.0f, false).Keys(Body, "localPosition.y", 0f, 0.5f, 0.4f, 1.6f, 0.6f, 1.2f, 1f, 1.2f).Keys(Body, "localPosition.z", 0f, 0f, 0.6f, -2.5f, 1f, -2.5f)
            .Keys(Body, "localEulerAngles.y", 0f, 0f, 0.5f, 180f, 1f, 180f).Squash(0f, 1f, 0.55f, 1.1f, 0.62f, 0.7f, 1f, 0.75f).Face((0f, S, S), (0.6f, X, X))
            .Send(0.6f, AnimationEventData.Create(AnimationEventID.OnAnim_CameraSplat));
        C("Die_Caught", 0.8f, false).Keys(Body, "localEulerAngles.x", 0f, 0f, 0.3f, -55f, 0.8f, -50f).Face((0f, D, S));

        C("Saved", 1.0f, false).Keys(Body, "localPosition.y", 0f, 0.5f, 0.35f, 1.0f, 0.7f, 0.5f, 1f, 0.5f).Squash(0f, 0.8f, 0.2f, 1.2f, 0.7f, 0.8f, 0.85f, 1.05f, 1f, 1f).Face((0f, H, H));
        // The body draws back to -0.2 while it crouches, leaps to 1.2 and returns to 0, so the
        // state can blend into the run without an offset.
        C("Pounce", 1.0f, false).Squash(0f, 1f, 0.3f, 0.7f, 0.5f, 1.25f, 1f, 1f).Keys(Body, "localPosition.z", 0f, 0f, 0.3f, -0.2f, 0.7f, 1.2f, 1f, 0f).Face((0f, O, O), (0.4f, H, H));
        C("Pounce_Caught", 0.8f, false).Squash(0f, 1f, 0.2f, 1.25f, 0.8f, 0.8f).Face((0f, S, S), (0.3f, D, S));
        C("Pounce_Egg", 1.0f, false).Keys(Body, "localEulerAngles.y", 0f, 0f, 1f, 720f).Squash(0f, 1f, 0.5f, 1.15f, 1f, 1f).Face((0f, H, H));
        // The startled event, the surprised face and the start of the leap share the time 0.3 s.
        C("Intro_A", 1.2f, false).Keys(Body, "localPosition.y", 0f, 0.5f, 0.3f, 0.5f, 0.45f, 1.0f, 0.7f, 0.5f, 1.2f, 0.5f).Squash(0f, 1f, 0.3f, 0.75f, 0.45f, 1.25f, 0.75f, 0.9f, 1.2f, 1f)
            .Face((0f, B, O), (0.3f, S, S), (0.9f, O, O)).Send(0.3f, AnimationEventData.Create(AnimationEventID.OnAnim_Startled));
        C("Intro_B", 1.2f, false).Keys(Head, "localEulerAngles.z", 0f, 0f, 0.3f, 15f, 0.6f, -15f, 0.9f, 10f, 1.2f, 0f).Face((0f, H, H));
        C("Vehicle_Idle", 0.8f, true).Keys(Body, "localPosition.y", 0f, 0.5f, 0.4f, 0.54f, 0.8f, 0.5f).Face((0f, O, O), (0.6f, B, O), (0.7f, O, O));

        // With the prefix "Fox_", the clip "Fox_Run_Left" is stored as "Run_Left", so Controller
        // can use the same names for every model. Two clips of one name would make ToDictionary
        // throw.
        return clips.ToDictionary(b => b.Clip.name[prefix.Length..], b => b.Clip);
    }

    /// <summary>The shared state machine over a clip set.</summary>
    public static RuntimeAnimatorController Controller(string name, Dictionary<string, AnimationClip> clips)
    {
        // The dictionary must hold every clip name used below; a missing one throws
        // KeyNotFoundException.
        var c = ScriptableObject.CreateInstance<RuntimeAnimatorController>();
        c.name = name;
        foreach (var f in Floats) c.AddParameter(f, AnimatorControllerParameterType.Float);
        foreach (var b in Bools) c.AddParameter(b, AnimatorControllerParameterType.Bool);
        foreach (var t in Triggers) c.AddParameter(t, AnimatorControllerParameterType.Trigger);
        var layer = c.AddLayer("Base Layer");
        layer.defaultState = "Idle";

        var idle = layer.AddState("Idle");
        idle.blendTree = Blend("IdleType", clips["Idle"], clips["Idle_1"], clips["Idle_2"], clips["Idle_3"], clips["Idle_4"]);
        idle.AddStateMachineBehaviour<PimboIdle_SMB>();
        var run = layer.AddState("Run");
        // SpeedX of -10 gives the full left lean, 0 the upright run and 10 the full right lean;
        // values between mix the neighbours.
        run.blendTree = new BlendTree { blendParameter = "SpeedX" }.AddChild(clips["Run_Left"], -10f).AddChild(clips["Run"], 0f).AddChild(clips["Run_Right"], 10f);
        var jump = layer.AddState("Jump");
        jump.blendTree = Blend("JumpType", clips["Jump_Tuck"], clips["Jump_Spin"], clips["Jump_Star"], clips["Jump_Flip"], clips["Jump_Hop"]);
        jump.AddStateMachineBehaviour<RunnerJump_SMB>();
        var fall = layer.AddState("Fall", clips["Fall"]);
        var slide = layer.AddState("Slide", clips["Slide"]);
        var hitL = layer.AddState("SideHitLeft", clips["SideHit_L"]);
        var hitR = layer.AddState("SideHitRight", clips["SideHit_R"]);
        // The death states are not kept in variables because they get no transition of their own:
        // they hold until a trigger leads out of them.
        layer.AddState("Die", clips["Die_Splat"]);
        layer.AddState("Die_Fall", clips["Die_Fall"]);
        layer.AddState("Die_CameraSplat", clips["Die_CameraSplat"]);
        layer.AddState("Die_Caught", clips["Die_Caught"]);
        var saved = layer.AddState("Saved", clips["Saved"]);
        var pounce = layer.AddState("Pounce", clips["Pounce"]);
        layer.AddState("PounceCaught", clips["Pounce_Caught"]);
        var egg = layer.AddState("PounceEgg", clips["Pounce_Egg"]);
        var introA = layer.AddState("IntroSequenceA", clips["Intro_A"]);
        var introB = layer.AddState("IntroSequenceB", clips["Intro_B"]);
        // No transition made here leads to this state, so whoever wants it has to play it by name.
        layer.AddState("Vehicle_Idle", clips["Vehicle_Idle"]);

        // Every trigger leads to the state of the same meaning from anywhere.
        foreach (var (trigger, state) in new[]
                 {
                     ("Idle", "Idle"), ("Run", "Run"), ("Die", "Die"), ("Die_Fall", "Die_Fall"), ("Die_CameraSplat", "Die_CameraSplat"),
                     ("Die_Caught", "Die_Caught"), ("SideHitLeft", "SideHitLeft"), ("SideHitRight", "SideHitRight"), ("Saved", "Saved"),
                     ("Pounce", "Pounce"), ("PounceCaught", "PounceCaught"), ("PounceEgg", "PounceEgg"),
                     ("IntroSequenceA", "IntroSequenceA"), ("IntroSequenceB", "IntroSequenceB"),
                 })
        {
            // If on a trigger just asks whether it is set, so the threshold of 0 plays no part.
            var t = layer.AddAnyStateTransition(state).AddCondition(AnimatorConditionMode.If, 0f, trigger);
            // All four death triggers begin with "Die" and cut in faster than the other moves.
            t.duration = trigger.StartsWith("Die", StringComparison.Ordinal) ? 0.05f : 0.12f;
            // "Run" too: a run cue arriving once the runner already runs (the intro's, after its last move has run out)
            // must be used up there, or it stays set and later pulls a death back into the run.
            t.canTransitionToSelf = trigger is "SideHitLeft" or "SideHitRight" or "Run";
        }

        // Jump needs upward speed and Fall a speed below -2. A runner in the air at -1, as on a
        // small step down, goes on running until the drop gets faster.
        run.AddTransition("Jump").AddCondition(AnimatorConditionMode.If, 0f, "InAir").AddCondition(AnimatorConditionMode.Greater, 0f, "SpeedY").duration = 0.08f;
        run.AddTransition("Fall").AddCondition(AnimatorConditionMode.If, 0f, "InAir").AddCondition(AnimatorConditionMode.Less, -2f, "SpeedY").duration = 0.15f;
        run.AddTransition("Slide").AddCondition(AnimatorConditionMode.If, 0f, "Sliding").duration = 0.08f;
        // Only the end of Sliding leaves this state by itself; a slide that goes airborne passes
        // through Run before it can become a jump or fall.
        slide.AddTransition("Run").AddCondition(AnimatorConditionMode.IfNot, 0f, "Sliding").duration = 0.1f;
        jump.AddTransition("Run").AddCondition(AnimatorConditionMode.IfNot, 0f, "InAir").duration = 0.1f;
        jump.AddTransition("Slide").AddCondition(AnimatorConditionMode.If, 0f, "Sliding").duration = 0.08f;
        // A jump that outlasts its clip turns into a fall at 95 percent, about 0.76 s into a 0.8 s
        // clip. The InAir condition keeps a landed character out of Fall.
        var jumpToFall = jump.AddTransition("Fall");
        jumpToFall.hasExitTime = true;
        jumpToFall.exitTime = 0.95f;
        jumpToFall.AddCondition(AnimatorConditionMode.If, 0f, "InAir");
        fall.AddTransition("Run").AddCondition(AnimatorConditionMode.IfNot, 0f, "InAir").duration = 0.1f;
        fall.AddTransition("Slide").AddCondition(AnimatorConditionMode.If, 0f, "Sliding").duration = 0.08f;
        // These moves play once and return to the run unasked at 95 percent, about 0.43 s for a
        // side hit. The deaths and PounceCaught are left out, so they keep their last pose.
        foreach (var state in new[] { hitL, hitR, saved, pounce, egg, introA, introB })
        {
            var back = state.AddTransition("Run");
            back.hasExitTime = true;
            back.exitTime = 0.95f;
            back.duration = 0.15f;
        }
        return c;
    }

    private static BlendTree Blend(string parameter, params AnimationClip[] clips)
    {
        var tree = new BlendTree { blendParameter = parameter };
        // The threshold is the clip's place in the argument list, so JumpType 2 plays Jump_Star.
        // Reordering the arguments changes what existing parameter values mean.
        for (int i = 0; i < clips.Length; i++) tree.AddChild(clips[i], i);
        return tree;
    }

    /// <summary>An override of the shared controller: the given clips replaced by name.</summary>
    public static AnimatorOverrideController Override(string name, RuntimeAnimatorController baseController, Dictionary<string, AnimationClip> baseClips,
        IReadOnlyDictionary<string, AnimationClip>? replacements = null)
    {
        var o = new AnimatorOverrideController(baseController) { name = name };
        if (replacements != null)
            foreach (var (clipName, clip) in replacements) o[baseClips[clipName]] = clip;
        return o;
    }
}
