/*
 * Builds an animated template, writes it to a bundle, loads it and plays it, to show that
 * controller, clips, override, state behaviours and clip event survive the trip. Everything is
 * observed on the live copy: the part's position and rotation, the labels EnterMarker collects and
 * the text LandingProbe hears. The controller has to be complete before the bundle is written,
 * since only the loaded template is played.
 */
using Critterfold.ContentBuild.Bundles;
using Critterfold.Engine.Content;

namespace Critterfold.Tests;

/// <summary>A state behaviour with a saved field, noting the states it enters.</summary>
public sealed class EnterMarker : StateMachineBehaviour
{
    /// <summary>
    /// Static, because the behaviours that run belong to the loaded controller and the test holds
    /// no reference to them. It outlives a test, so it is cleared at the start.
    /// </summary>
    public static readonly List<string> Entered = new();
    public string label = "";

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => Entered.Add(label);
}

/// <summary>Receives the clip's event.</summary>
public sealed class LandingProbe : Behaviour
{
    public string heard = "";
    [AnimationEventHandler] public void Landed(string where) => heard = where;
}

public class AnimationRoundTripTests : BundleTest
{
    private static AnimationClip Hold(string name, float x)
    {
        var clip = new AnimationClip { name = name, wrapMode = WrapMode.Loop };
        clip.SetCurve("part", typeof(Transform), "localPosition.x", AnimationCurve.Constant(0f, 1f, x));
        return clip;
    }

    [Fact]
    public void An_animated_template_read_from_a_bundle_plays_its_controller_clips_overrides_and_events()
    {
        EnterMarker.Entered.Clear();
        var idle = Hold("idle", 1f);
        var jump = new AnimationClip { name = "jump", wrapMode = WrapMode.Once };
        jump.SetCurve("part", typeof(Transform), "localEulerAngles.z", AnimationCurve.Linear(0f, 0f, 0.5f, 90f));
        // The event sits on the very end of a clip that plays once, so it must fire even as the
        // clip stops.
        jump.AddEvent(new AnimationEvent { time = 0.5f, functionName = "Landed", stringParameter = "ground" });

        var controller = new RuntimeAnimatorController { name = "runner" };
        controller.AddParameter("Jump", AnimatorControllerParameterType.Trigger);
        // The test never sets Lean, so the blend is right only if the default 0.5 came through the
        // bundle.
        controller.AddParameter(new AnimatorControllerParameter { name = "Lean", type = AnimatorControllerParameterType.Float, defaultFloat = 0.5f });
        var layer = controller.AddLayer("Base Layer");
        var run = layer.AddState("Run");
        run.blendTree = new BlendTree { blendParameter = "Lean" }.AddChild(Hold("left", -4f), 0f).AddChild(Hold("right", 4f), 1f);
        run.AddStateMachineBehaviour<EnterMarker>().label = "run";
        layer.AddState("Jump", jump).AddStateMachineBehaviour<EnterMarker>().label = "jump";
        layer.AddState("Idle", idle);
        // A duration of 0 switches at once, so no rest of the run blend mixes into the jump pose.
        layer.AddAnyStateTransition("Jump").AddCondition(AnimatorConditionMode.If, 0f, "Jump").duration = 0f;
        var over = new AnimatorOverrideController(controller) { name = "brand" };
        over[jump] = jump;
        // Replaces a clip by name inside the blend tree: half way between -4 and 8 is 2, while the
        // replaced clip would have given 0.
        over["right"] = Hold("strut", 8f);

        var rig = Template("Rig");
        // The name has to match the path "part" in the curves, or they would move nothing.
        Template("part", rig.transform);
        rig.AddComponent<LandingProbe>();
        rig.AddComponent<Animator>().runtimeAnimatorController = over;

        var catalog = new ContentCatalog();
        var bundle = catalog.Bundle("Characters/Rig");
        bundle.AddTemplate(bundle.AssetName("rig.prefab"), rig, "test");
        var files = WriteAll(catalog);
        var template = AssetBundle.LoadFromFile(files[bundle.Id])!.LoadAsset<GameObject>(bundle.AssetName("rig.prefab"))!;

        var live = Object.Instantiate(template);
        var part = live.transform.Find("part")!;
        var animator = live.GetComponent<Animator>()!;
        Host.Step();
        // Half way between the base clip at 0 and the override at 1.
        Assert.Equal(2f, part.localPosition.X, 3);
        animator.SetTrigger("Jump");
        // Must run past the jump's 0.5 s, so that the rotation is at its full 90 degrees and the
        // event has fired.
        Host.Step(40);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Jump"));
        Assert.Equal(90f, part.localEulerAngles.Z, 2);
        Assert.Equal("ground", live.GetComponent<LandingProbe>()!.heard);
        Assert.Equal(new[] { "run", "jump" }, EnterMarker.Entered);
        Assert.Empty(Errors);
    }
}
