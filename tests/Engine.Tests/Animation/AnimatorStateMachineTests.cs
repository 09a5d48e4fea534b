/*
 * Checks how an Animator runs a controller's layer: transitions, triggers, exit times, blends,
 * state behaviours, override controllers, speed and events. Controller builds the controller,
 * Animate puts it on a new rig, and the tests step the host and then read the state or the x
 * position of the rig's part. Most clips hold a distinct x, so the position tells which clip is
 * playing or how two are mixed. An animator's first frame evaluates at time 0, so 61 frames amount
 * to one second of play.
 */
using Critterfold.Engine.Animation;

namespace Critterfold.Tests;

public class AnimatorStateMachineTests : HostTest
{
    /// <summary>
    /// The part of the rig that Animate built last. A test with two rigs must save the first part
    /// before it builds the second.
    /// </summary>
    private Transform _part = null!;

    /// <summary>
    /// Puts the Animator on the root, because the clips address the child by the path "part". The
    /// name only matters where journal lines must tell two animators apart.
    /// </summary>
    private Animator Animate(RuntimeAnimatorController controller, string name = "rig")
    {
        var root = Clips.Rig(out _part);
        root.name = name;
        var a = root.AddComponent<Animator>();
        a.runtimeAnimatorController = controller;
        return a;
    }

    /// <summary>
    /// Makes a controller with one layer. The layer's name matters, since it is the first half of
    /// full state paths such as "Base Layer.Run".
    /// </summary>
    private static RuntimeAnimatorController Controller(out AnimatorControllerLayer layer, params (string name, AnimatorControllerParameterType type)[] parameters)
    {
        var c = new RuntimeAnimatorController { name = "test" };
        foreach (var (n, t) in parameters) c.AddParameter(n, t);
        layer = c.AddLayer("Base Layer");
        return c;
    }

    /// <summary>
    /// Finds the current state by trying a fixed list of names, so a state with any other name
    /// gives "?" and has to be added here. During a blend the current state is still the one being
    /// left.
    /// </summary>
    private static string StateOf(Animator a)
    {
        var info = a.GetCurrentAnimatorStateInfo(0);
        foreach (var n in new[] { "Idle", "Run", "Jump", "Die", "A", "B" })
            if (info.IsName(n)) return n;
        return "?";
    }

    [Fact]
    public void A_trigger_fires_one_transition_and_is_consumed()
    {
        var c = Controller(out var layer, ("Jump", AnimatorControllerParameterType.Trigger));
        // The target is given by name and is only added on the next line. A duration of 0 makes
        // the switch complete within one frame.
        layer.AddState("Idle", Clips.HoldX("idle", 0f)).AddTransition("Jump").AddCondition(AnimatorConditionMode.If, 0f, "Jump").duration = 0f;
        // Jump leaves on the same trigger that entered it. If the trigger were not consumed, the
        // machine would go straight back to Idle in the frames that follow.
        layer.AddState("Jump", Clips.HoldX("jump", 5f)).AddTransition("Idle").AddCondition(AnimatorConditionMode.If, 0f, "Jump").duration = 0f;
        var a = Animate(c);
        Host.Step(3);
        Assert.Equal("Idle", StateOf(a));

        a.SetTrigger("Jump");
        Host.Step();
        Assert.Equal("Jump", StateOf(a));
        Assert.False(a.GetBool("Jump"));
        Assert.Equal(5f, _part.localPosition.X);
        Host.Step(5);
        Assert.Equal("Jump", StateOf(a));

        // A trigger taken back before the next frame leaves no trace, so the transition to Idle is
        // not taken.
        a.SetTrigger("Jump");
        a.ResetTrigger("Jump");
        Host.Step(3);
        Assert.Equal("Jump", StateOf(a));
    }

    [Fact]
    public void Exit_time_waits_for_the_play_point_and_the_blend_mixes_both_states()
    {
        var c = Controller(out var layer, ("Go", AnimatorControllerParameterType.Bool));
        // A non-repeating state leaves once past half; a repeating one tests the point in every repeat.
        var once = layer.AddState("A", Clips.HoldX("a", 0f, 1f, WrapMode.Once)).AddTransition("B");
        once.hasExitTime = true;
        once.exitTime = 0.5f;
        once.duration = 0.5f;
        var back = layer.AddState("B", Clips.HoldX("b", 10f)).AddTransition("A");
        back.hasExitTime = true;
        back.exitTime = 0.5f;
        back.duration = 0f;
        back.AddCondition(AnimatorConditionMode.If, 0f, "Go");
        var a = Animate(c);

        // Frame 29 is at 28/60 s, short of A's exit point at 0.5 s, and two more frames reach it.
        Host.Step(29);
        Assert.Equal("A", StateOf(a));
        Host.Step(2);
        Host.Step(15); // a quarter second into the half-second blend
        Assert.Equal("A", StateOf(a));
        // Halfway between 0 and 10 the mix is about 5; the range leaves room for the frame on
        // which the blend began.
        Assert.InRange(_part.localPosition.X, 4f, 6f);
        Host.Step(16);
        Assert.Equal("B", StateOf(a));
        Assert.Equal(10f, _part.localPosition.X, 3);

        // In B's second repeat, below its exit point: the condition alone does not leave.
        Assert.True(Host.StepUntil(() => a.GetCurrentAnimatorStateInfo(0).normalizedTime >= 1.1f, 60));
        // B is at about 1.1 and its next exit point is 1.5. Twenty frames bring it to about 1.43,
        // still too early, and six more to about 1.53.
        a.SetBool("Go", true);
        Host.Step(20);
        Assert.Equal("B", StateOf(a));
        Host.Step(6);
        Assert.Equal("A", StateOf(a));
    }

    [Fact]
    public void Any_state_transitions_come_first_and_restart_only_when_allowed()
    {
        var c = Controller(out var layer, ("Die", AnimatorControllerParameterType.Trigger), ("Run", AnimatorControllerParameterType.Trigger));
        layer.AddState("Idle", Clips.HoldX("idle", 0f)).AddTransition("Run").AddCondition(AnimatorConditionMode.If, 0f, "Run").duration = 0f;
        layer.AddState("Run", Clips.MoveX("run", 0f, 10f));
        layer.AddState("Die", Clips.MoveX("die", 20f, 30f, 1f, WrapMode.Once));
        // This belongs to the layer and not to one state, so it competes with Idle's own
        // transition to Run.
        var toDie = layer.AddAnyStateTransition("Die").AddCondition(AnimatorConditionMode.If, 0f, "Die");
        toDie.duration = 0f;
        toDie.canTransitionToSelf = false;
        var a = Animate(c);
        Host.Step();

        // Both triggers are set before the same frame, so both transitions are open and only the
        // order of testing decides.
        a.SetTrigger("Run");
        a.SetTrigger("Die");
        Host.Step();
        Assert.Equal("Die", StateOf(a));
        // Only the trigger of the transition taken is consumed; the other stays set.
        Assert.True(a.GetBool("Run"));
        Assert.False(a.GetBool("Die"));

        Host.Step(20);
        float nt = a.GetCurrentAnimatorStateInfo(0).normalizedTime;
        a.SetTrigger("Die");
        Host.Step();
        // A restart would have put the time back to 0, so a larger value shows that Die simply
        // played on.
        Assert.True(a.GetCurrentAnimatorStateInfo(0).normalizedTime > nt);
        // No transition took the trigger, so it is still pending.
        Assert.True(a.GetBool("Die"));
    }

    /// <summary>
    /// Pairs of parameter value and expected x. Clip i sits at threshold i and holds x at 10 times
    /// i, so 2.5 lies midway between 20 and 30 and gives 25. Values outside the thresholds use the
    /// nearest end: -3 gives 0 and 9 gives 40.
    /// </summary>
    public static TheoryData<float, float> BlendPoints => new()
    {
        { 0f, 0f }, { 1f, 10f }, { 4f, 40f }, { 0.5f, 5f }, { 2.5f, 25f }, { -3f, 0f }, { 9f, 40f },
    };

    [Theory]
    [MemberData(nameof(BlendPoints))]
    public void A_1D_blend_plays_a_clip_alone_at_its_threshold_and_mixes_neighbours_between(float value, float expectedX)
    {
        var c = Controller(out var layer, ("JumpType", AnimatorControllerParameterType.Float));
        var tree = new BlendTree { blendParameter = "JumpType" };
        // Out of order on purpose: thresholds decide, not the listing.
        foreach (int i in new[] { 2, 0, 4, 1, 3 }) tree.AddChild(Clips.HoldX("jump" + i, 10f * i), i);
        layer.AddState("Jump").blendTree = tree;
        var a = Animate(c);
        a.SetFloat("JumpType", value);
        Host.Step();
        Assert.Equal(expectedX, _part.localPosition.X, 3);
    }

    /// <summary>
    /// Journals enter, exit and each twentieth update under the animator's name. The count belongs
    /// to the instance, so two animators sharing one copy would shift each other's update lines.
    /// </summary>
    private sealed class Recorder : StateMachineBehaviour
    {
        public int updates;

        private static string Nt(AnimatorStateInfo info) => info.normalizedTime.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture);

        public override void OnStateEnter(Animator animator, AnimatorStateInfo info, int layer) =>
            Journal.Add(animator.name + ":enter " + (info.IsName("A") ? "A" : "B") + " " + Nt(info));

        public override void OnStateUpdate(Animator animator, AnimatorStateInfo info, int layer)
        {
            updates++;
            if (updates % 20 == 0) Journal.Add(animator.name + ":update " + Nt(info));
        }

        public override void OnStateExit(Animator animator, AnimatorStateInfo info, int layer) =>
            Journal.Add(animator.name + ":exit " + Nt(info));
    }

    [Fact]
    public void State_behaviours_get_enter_updates_and_exit_in_order_with_normalized_time_and_one_copy_per_animator()
    {
        var c = Controller(out var layer, ("Go", AnimatorControllerParameterType.Trigger));
        var stateA = layer.AddState("A", Clips.HoldX("a", 0f, 2f));
        var template = stateA.AddStateMachineBehaviour<Recorder>();
        stateA.AddTransition("B").AddCondition(AnimatorConditionMode.If, 0f, "Go").duration = 0f;
        layer.AddState("B", Clips.HoldX("b", 1f, 2f));
        var first = Animate(c, "one");
        Host.Step(40);
        var second = Animate(c, "two");
        Host.Step(20);
        first.SetTrigger("Go");
        Host.Step();

        // The entering frame gets no update, so the twentieth falls in frame 21, at 20/60 s of a
        // two-second clip, or 0.17. The second animator enters in frame 41, where the first makes
        // its fortieth update. In frame 61 the first leaves at 0.50 and gets exit in place of what
        // would have been its sixtieth update.
        Assert.Equal("one:enter A 0.00 one:update 0.17 one:update 0.33 two:enter A 0.00 one:exit 0.50 two:update 0.17", Journal.Text);
        // The behaviour on the controller serves as a template; the animators run copies of it.
        Assert.Equal(0, template.updates);
    }

    [Fact]
    public void An_override_controller_plays_its_replacement_clips_through_the_same_states()
    {
        var c = Controller(out var layer, ("Speed", AnimatorControllerParameterType.Float));
        var walk = Clips.HoldX("walk", 1f);
        var blendLow = Clips.HoldX("low", 0f);
        layer.AddState("Idle", walk);
        var over = new AnimatorOverrideController(c) { name = "brand" };
        over[walk] = Clips.HoldX("strut", 7f);
        // This clip is used by no state of the controller, so there is no replacement to find.
        Assert.Null(over[blendLow]);

        var plain = Animate(c, "plain");
        // Saved now, because the next Animate call replaces _part.
        var plainPart = _part;
        var brand = Animate(over, "brand");
        Host.Step();
        Assert.Equal(1f, plainPart.localPosition.X);
        Assert.Equal(7f, _part.localPosition.X);
        Assert.True(brand.HasParameter("Speed"));
        Assert.Contains(over["walk"], over.animationClips);

        // Clearing the replacement, here by clip name, brings the original clip back by the next
        // frame while the state stays the same.
        over["walk"] = null;
        Host.Step();
        Assert.Equal(1f, _part.localPosition.X);
        Assert.True(brand.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
    }

    [Fact]
    public void Override_chains_resolve_through_every_link_and_a_loop_plays_nothing()
    {
        var c = Controller(out var layer, ("Speed", AnimatorControllerParameterType.Float));
        var walk = Clips.HoldX("walk", 1f);
        layer.AddState("Idle", walk);
        var inner = new AnimatorOverrideController(c);
        inner[walk] = Clips.HoldX("strut", 7f);
        // The replacement sits one link down and the states and parameters two, so both have to be
        // looked up through the whole chain.
        var outer = new AnimatorOverrideController(inner);
        var chained = Animate(outer);
        Host.Step();
        Assert.Equal(7f, _part.localPosition.X);
        Assert.True(chained.HasParameter("Speed"));

        // Each of these two ends up based on the other. Resolving them has to stop and yield no
        // controller: no parameters, and the part left at its rest position.
        var a = new AnimatorOverrideController();
        var b = new AnimatorOverrideController(a);
        a.runtimeAnimatorController = b;
        var looped = Animate(a);
        Host.Step();
        Assert.Equal(0f, _part.localPosition.X);
        Assert.Equal(0, looped.parameterCount);
        Assert.Empty(Exceptions);
    }

    [Fact]
    public void Play_jumps_to_a_state_at_a_normalized_time_and_state_info_names_it()
    {
        var c = Controller(out var layer);
        layer.AddState("Idle", Clips.HoldX("idle", 0f));
        layer.AddState("Run", Clips.MoveX("run", 0f, 10f, 2f));
        var a = Animate(c);
        Host.Step(5);

        // A state answers to the hash of its short name and to that of its path with the layer in
        // front.
        Assert.True(a.HasState(0, Animator.StringToHash("Run")));
        Assert.True(a.HasState(0, Animator.StringToHash("Base Layer.Run")));
        Assert.False(a.HasState(0, Animator.StringToHash("Swim")));

        a.Play("Run", 0, 0.25f);
        Host.Step();
        var info = a.GetCurrentAnimatorStateInfo(0);
        Assert.Equal(Animator.StringToHash("Run"), info.shortNameHash);
        Assert.Equal(Animator.StringToHash("Base Layer.Run"), info.fullPathHash);
        Assert.True(info.IsName("Base Layer.Run"));
        // The frame after Play shows the requested time exactly, without advancing it. A quarter
        // of the way from 0 to 10 puts the part at 2.5.
        Assert.Equal(0.25f, info.normalizedTime);
        Assert.Equal(2f, info.length);
        Assert.Equal(2.5f, _part.localPosition.X, 3);

        // Without a time a state that already plays goes on.
        Host.Step(30);
        // Thirty frames are half a second, a quarter of the two-second clip, so play stands at 0.5
        // here. A restart would drop below that.
        a.Play(Animator.StringToHash("Run"));
        Host.Step();
        Assert.True(a.GetCurrentAnimatorStateInfo(0).normalizedTime > 0.5f);

        a.Play("Swim", 0, 0f);
        Assert.Contains(Log.Messages, m => m.Contains("'Swim' could not be found"));
    }

    [Fact]
    public void Speed_enabled_and_the_state_speed_parameter_scale_play()
    {
        var c = Controller(out var layer, ("SpeedX", AnimatorControllerParameterType.Float));
        var run = layer.AddState("Run", Clips.MoveX("run", 0f, 100f, 100f));
        run.speedParameter = "SpeedX";
        run.speed = 2f;
        var a = Animate(c);
        a.SetFloat("SpeedX", 1.5f);
        Host.Step(61);
        // The clip moves one unit a second. State speed 2 times the parameter's 1.5 gives 3 units
        // after one second; halving the animator's speed then adds 1.5 in the next.
        Assert.Equal(3f, _part.localPosition.X, 2);

        a.speed = 0.5f;
        Host.Step(60);
        Assert.Equal(4.5f, _part.localPosition.X, 2);

        a.enabled = false;
        Host.Step(60);
        Assert.Equal(4.5f, _part.localPosition.X, 2);
        // Enabling starts the layer again from its default state.
        a.enabled = true;
        Host.Step();
        Assert.Equal(0f, _part.localPosition.X, 2);
    }

    [Fact]
    public void Events_of_the_playing_states_reach_the_animated_object_once_per_repeat()
    {
        var c = Controller(out var layer, ("Lean", AnimatorControllerParameterType.Float));
        layer.AddState("Swing", Clips.MoveX("swing", 0f, 1f).WithEvent(0.5f, "Hit", "swing"));
        var lean = new BlendTree { blendParameter = "Lean" }
            .AddChild(Clips.HoldX("left", 0f).WithEvent(0.25f, "Hit", "left"), 0f)
            .AddChild(Clips.HoldX("right", 1f).WithEvent(0.75f, "Hit", "right"), 1f);
        layer.AddState("Lean").blendTree = lean;
        var a = Animate(c);
        a.gameObject.AddComponent<EventJournal>();
        Host.Step(150); // 2.48 repeats
        Assert.Equal("Hit(swing) Hit(swing)", Journal.Text);

        // A blend calls the events of the clips that take part: both in the middle, one at an end.
        Journal.Clear();
        // The explicit time 0 starts the one-second blend from its beginning, so the frames below
        // cover one whole repeat at the middle weight and then one at the end.
        a.Play("Lean", 0, 0f);
        a.SetFloat("Lean", 0.5f);
        Host.Step(61);
        a.SetFloat("Lean", 1f);
        Host.Step(60);
        Assert.Equal("Hit(left) Hit(right) Hit(right)", Journal.Text);
    }

    /// <summary>
    /// Records the part's x in both phases of a frame, which shows where between them the animator
    /// writes its pose.
    /// </summary>
    private sealed class PhaseProbe : Behaviour
    {
        public Transform part = null!;
        public Animator animator = null!;
        protected override void Update()
        {
            if (Time.frameCount == 3) animator.Play("B", 0, 0f);
            Journal.Add("U" + part.localPosition.X);
        }

        protected override void LateUpdate() => Journal.Add("L" + part.localPosition.X);
    }

    [Fact]
    public void Animators_evaluate_after_update_and_before_late_update()
    {
        var c = Controller(out var layer);
        layer.AddState("A", Clips.HoldX("a", 1f));
        layer.AddState("B", Clips.HoldX("b", 2f));
        var a = Animate(c);
        var probe = a.gameObject.AddComponent<PhaseProbe>();
        probe.part = _part;
        probe.animator = a;
        Host.Step(3);
        // The first Update still sees the rest position 0. In the third frame Update reads 1 even
        // after calling Play, so Play itself moves nothing, and LateUpdate of that frame already
        // reads 2.
        Assert.Equal("U0 L1 U1 L1 U1 L2", Journal.Text);
    }
}
