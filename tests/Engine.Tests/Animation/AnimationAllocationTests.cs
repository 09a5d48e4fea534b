using Critterfold.Engine.Animation;

namespace Critterfold.Tests;

[Collection("Allocation measurements")]
public class AnimationAllocationTests : HostTest
{
    private sealed class Counter : Behaviour
    {
        public int hits;
        [AnimationEventHandler] public void Step() => hits++;
    }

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
        hop.SetCurve("part", typeof(GameObject), "active", AnimationCurve.Constant(0f, 0.5f, 1f));
        hop.AddEvent(new AnimationEvent { time = 0.25f, functionName = "Step" });
        layer.AddState("Hop", hop);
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
            legacy.AddComponent<Counter>();
            var anim = legacy.AddComponent<Animation>();
            anim.clip = hop;
        }
        Host.Step(300);

        Assert.Equal(0, SteadyState.FewestBytes(() => Host.Step(120)));
        Assert.True(counters[0].hits >= 2);
        Assert.Empty(Log.Entries);
    }
}
