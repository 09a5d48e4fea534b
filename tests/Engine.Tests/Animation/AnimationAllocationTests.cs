/*
 * Checks that animation playback runs without managed allocation once it has settled. The first
 * test drives state machine rigs and legacy rigs through a long warm-up and only then measures.
 * The second wakes a legacy copy that had BuildAhead called while inactive, and compares it with a
 * plain copy woken before it. Both step frames through Host, measure through SteadyState and
 * finish by requiring an empty log, so a warning fails them as well.
 */
using Critterfold.Engine.Animation;

namespace Critterfold.Tests;

/// <summary>
/// Classes in the same named collection do not run in parallel with one another, which keeps their
/// measurements apart.
/// </summary>
[Collection("Allocation measurements")]
public class AnimationAllocationTests : HostTest
{
    private sealed class Counter : Behaviour
    {
        public int hits;
        [AnimationEventHandler] public void Step() => hits++;
    }

    /// <summary>
    /// Feeds the state's own play point back into the blend parameter, so the blend weights keep
    /// changing. normalizedTime also counts repeats, so the remainder turns 2.25 into 0.25 and
    /// stays between the tree's thresholds of 0 and 1.
    /// </summary>
    private sealed class Idler : StateMachineBehaviour
    {
        public int updates;
        public override void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
        {
            updates++;
            animator.SetFloat("Blend", stateInfo.normalizedTime % 1f);
        }
    }

    [Fact]
    public void Steady_animation_frames_allocate_nothing()
    {
        var c = new RuntimeAnimatorController { name = "busy" };
        c.AddParameter("Blend", AnimatorControllerParameterType.Float);
        var layer = c.AddLayer("Base Layer");
        var tree = new BlendTree { blendParameter = "Blend" }.AddChild(Clips.MoveX("a", 0f, 1f), 0f).AddChild(Clips.MoveX("b", 5f, 6f), 1f);
        var idle = layer.AddState("Idle");
        idle.blendTree = tree;
        idle.AddStateMachineBehaviour<Idler>();
        var hop = new AnimationClip { name = "hop", wrapMode = WrapMode.Loop };
        hop.SetCurve("part", typeof(Transform), "localEulerAngles.z", AnimationCurve.Linear(0f, 0f, 0.5f, 90f));
        // The curve holds 1, so the part stays active while this kind of binding takes part in the
        // run too.
        hop.SetCurve("part", typeof(GameObject), "active", AnimationCurve.Constant(0f, 0.5f, 1f));
        hop.AddEvent(new AnimationEvent { time = 0.25f, functionName = "Step" });
        layer.AddState("Hop", hop);
        // With exit times and no conditions the two states send the machine back and forth by
        // itself, so the run includes transitions and not just steady play.
        var toHop = layer.states[0].AddTransition("Hop");
        toHop.hasExitTime = true;
        toHop.exitTime = 1f;
        var toIdle = layer.states[1].AddTransition("Idle");
        toIdle.hasExitTime = true;
        toIdle.exitTime = 2f;

        var counters = new List<Counter>();
        for (int i = 0; i < 20; i++)
        {
            var root = Clips.Rig(out _);
            counters.Add(root.AddComponent<Counter>());
            root.AddComponent<Animator>().runtimeAnimatorController = c;
            var legacy = Clips.Rig(out _);
            // The legacy rig needs a Step handler as well: an event without one is logged, and the
            // test requires an empty log.
            legacy.AddComponent<Counter>();
            var anim = legacy.AddComponent<Animation>();
            anim.clip = hop;
        }
        Host.Step(300);

        Assert.Equal(0, SteadyState.FewestBytes(() => Host.Step(120)));
        // Shows that Hop was reached and its event fired, so the zero does not come from a machine
        // that stood still.
        Assert.True(counters[0].hits >= 2);
        Assert.Empty(Log.Entries);
    }

    [Fact]
    public void A_copy_built_ahead_while_asleep_wakes_and_plays_without_allocating_and_as_one_not_built_ahead()
    {
        var template = Clips.Rig(out var templatePart);
        // The clip drives only the z angle, so this x angle has to survive in both copies for
        // their rotations to match.
        templatePart.localEulerAngles = new Vector3(30f, 0f, 0f);
        var spin = new AnimationClip { name = "spin", wrapMode = WrapMode.Loop };
        spin.SetCurve("part", typeof(Transform), "localEulerAngles.z", AnimationCurve.Linear(0f, 0f, 1f, 90f));
        spin.SetCurve("part", typeof(Transform), "localPosition.y", AnimationCurve.Linear(0f, 1f, 1f, 2f));
        template.AddComponent<Animation>().clip = spin;
        // An inactive parent keeps both copies from waking until they are moved under the active
        // one.
        var asleep = new GameObject("asleep");
        asleep.SetActive(false);
        var awake = new GameObject("awake").transform;
        var plain = Object.Instantiate(template, asleep.transform);
        var built = Object.Instantiate(template, asleep.transform);
        template.SetActive(false);

        built.GetComponent<Animation>()!.BuildAhead();
        var builtPart = built.transform.Find("part")!;
        // Asleep it stays as made: nothing written, nothing playing.
        Assert.Equal(Vector3.Zero, builtPart.localPosition);
        Assert.False(built.GetComponent<Animation>()!.isPlaying);

        // The host's first frames and the plain copy's wake pay what any first wake pays.
        Host.Step(5);
        plain.transform.SetParent(awake, false);
        Host.Step(5);
        long bytes = SteadyState.Bytes(() =>
        {
            built.transform.SetParent(awake, false);
            Host.Step(1);
        });
        Host.Step(20);

        Assert.True(bytes == 0, $"the wake and first frame allocated {bytes} B");
        Assert.True(built.GetComponent<Animation>()!.isPlaying);
        var plainPart = plain.transform.Find("part")!;
        // One frame behind the plain copy, and on the same pose.
        plain.GetComponent<Animation>()!["spin"]!.time = built.GetComponent<Animation>()!["spin"]!.time;
        plain.GetComponent<Animation>()!.Sample();
        Assert.Equal(plainPart.localPosition.Y, builtPart.localPosition.Y, 4);
        Assert.True(Quaternion.Dot(plainPart.localRotation, builtPart.localRotation) > 0.99999f, $"{plainPart.localEulerAngles} against {builtPart.localEulerAngles}");
        // The y curve starts at 1 and the part rested at 0, so a value above 1 proves the clip
        // really moved it.
        Assert.True(builtPart.localPosition.Y > 1f);
        Assert.Empty(Log.Entries);
    }
}
