/*
 * Checks the tween components TweenAnimator and TweenTarget, together with the group player and
 * the rocking and settings helpers. Preset configures a component while its object is off;
 * switching the object on then builds the tween from those fields. Most tests advance the headless
 * host by whole steps and compare the position, colour or scale with a value worked out by hand,
 * while a few jump a tween directly with Goto. The host and the log capture belong to one test
 * instance and are disposed with it.
 */
using Critterfold.Engine.Tweening;
using Critterfold.Engine.UI;

namespace Critterfold.Tests;

public class TweenPresetTests : IDisposable
{
    /// <summary>
    /// One step is 0.25 s. The presets here last one second, so four steps complete a tween and
    /// each linear step covers a quarter of the way.
    /// </summary>
    private readonly HeadlessHost _host = new(0.25f);
    private readonly LogCapture _log = new();

    public void Dispose()
    {
        // The time scale is the host's: it ends with it.
        _host.Dispose();
        _log.Dispose();
    }

    /// <summary>A component whose fields are set before it is switched on, as a template would.</summary>
    private static T Preset<T>(string name, Action<T> setup, params Type[] extra) where T : Behaviour
    {
        var go = new GameObject(name, extra);
        // The object must be off before AddComponent, or the component would be enabled at once
        // with its default fields. The extra types go on at construction, so that setup can
        // already fetch them.
        go.SetActive(false);
        var c = go.AddComponent<T>();
        setup(c);
        go.SetActive(true);
        return c;
    }

    /// <summary>
    /// The extra setup runs last, so a test can override any of these defaults, for example
    /// autoPlay. A move of 4 units in one second makes one unit per step.
    /// </summary>
    private static TweenAnimator MovePreset(Action<TweenAnimator>? more = null) => Preset<TweenAnimator>("mover", a =>
    {
        a.autoPlay = true;
        a.easeType = Ease.Linear;
        a.vec3Value = new Vector3(4, 0, 0);
        more?.Invoke(a);
    });

    private static float X(Component c) => c.transform.localPosition.X;

    [Fact]
    public void Play_forward_restarts_a_playing_tween_and_continues_a_paused_one()
    {
        var a = MovePreset();
        _host.Step(2);
        Assert.Equal(2f, X(a), 4);

        a.PlayTweenForward(); // playing: from the start again
        _host.Step();
        Assert.Equal(1f, X(a), 4);

        a.StopTween(false); // paused where it is
        _host.Step(2);
        Assert.Equal(1f, X(a), 4);
        a.PlayTweenForward(); // paused part-way: goes on
        _host.Step();
        // Continuing gives 1 + 1 = 2; a restart would have given 1.
        Assert.Equal(2f, X(a), 4);

        // The rewind takes effect inside the call, so no step is needed before the check.
        a.StopTween(true); // back at the start
        Assert.Equal(0f, X(a), 4);
        Assert.False(a.Tweener!.IsPlaying());
    }

    [Fact]
    public void A_complete_tween_is_not_rewound_without_restart()
    {
        var a = MovePreset();
        _host.Step(4);
        Assert.True(a.Tweener!.IsComplete());

        // Only the second argument differs between this call and the next. Without it a complete
        // tween stays at 4; with it the move starts over and stands at 1 after one step.
        a.PlayTween(false, false);
        _host.Step();
        Assert.Equal(4f, X(a), 4);
        a.PlayTween(false, true);
        _host.Step();
        Assert.Equal(1f, X(a), 4);
        a.PlayTweenBackward(); // playing: rewound, then backwards from the start, so complete at once
        _host.Step();
        Assert.Equal(0f, X(a), 4);
    }

    [Fact]
    public void Without_auto_play_the_tween_waits_paused_at_its_start_and_uses_its_settings()
    {
        var a = MovePreset(p =>
        {
            p.autoPlay = false;
            p.ID = "win_open";
            p.delay = 0.25f;
            p.loops = 2;
            p.loopType = LoopType.Yoyo;
        });
        _host.Step(2);
        Assert.Equal(0f, X(a));
        // The tween is registered under its ID as soon as it is built, even though nothing has
        // played it yet.
        Assert.Single(TweenManager.TweensById("win_open"));

        Time.timeScale = 0f; // real time by default
        a.PlayTweenForward();
        _host.Step(3);
        // Three steps are 0.75 s: 0.25 s of delay and 0.5 s of movement, half of 4. It moves
        // although the time scale is 0.
        Assert.Equal(2f, X(a), 4);
        _host.Step(4);
        Assert.Equal(2f, X(a), 4); // on the way back
        // Two loops of one second each; the delay is not counted.
        Assert.Equal(2f, a.Tweener!.Duration());
    }

    [Fact]
    public void A_canvas_group_fade_with_a_start_value_leaves_the_alpha_until_played()
    {
        var a = Preset<TweenAnimator>("fade", p =>
        {
            p.animationType = TweenAnimator.AnimationType.Alpha_Auto;
            p.fadeTarget = TweenAnimator.ColorTarget.CanvasGroup;
            p.easeType = Ease.Linear;
            p.floatValue = 1f;
            p.giveStartValue = true;
            p.floatValueStart = 0f;
            // With this off, building the tween leaves the alpha at 0.8. The start value is
            // applied only on play: one step then gives 0.25, a quarter of the way from 0 to 1,
            // where starting from 0.8 would give 0.85.
            p.setToStartValueOnCreate = false;
            p.GetComponent<CanvasGroup>()!.alpha = 0.8f;
        }, typeof(CanvasGroup));
        var cg = a.GetComponent<CanvasGroup>()!;
        Assert.Equal(0.8f, cg.alpha);

        a.PlayTweenForward();
        _host.Step();
        Assert.Equal(0.25f, cg.alpha, 4);
    }

    [Fact]
    public void Colour_presets_reach_text_labels_and_meshes()
    {
        var label = Preset<TweenAnimator>("label", p =>
        {
            p.autoPlay = true;
            p.animationType = TweenAnimator.AnimationType.Color_Auto;
            p.colorTarget = TweenAnimator.ColorTarget.EngineText;
            p.colorValue = new Color(1, 0, 0, 1);
            p.GetComponent<Text>()!.color = Color.black;
        }, typeof(Text));
        // No ease is set in this test, so only the state after four steps, when the tween is
        // complete, is compared.
        _host.Step(4);
        Assert.Equal(new Color(1, 0, 0, 1), label.GetComponent<Text>()!.color);

        var shared = new Material((Shader?)null) { color = Color.white };
        Renderer MeshObject(string n, TweenAnimator.AnimationType kind, bool useShared) => Preset<TweenAnimator>(n, p =>
        {
            p.GetComponent<MeshRenderer>()!.sharedMaterial = shared;
            p.autoPlay = true;
            p.animationType = kind;
            p.fadeTarget = p.colorTarget = TweenAnimator.ColorTarget.Mesh;
            p.extraUseSharedMaterial = useShared;
            p.floatValue = 0f;
            p.colorValue = new Color(0, 0, 1, 1);
        }, typeof(MeshRenderer)).GetComponent<MeshRenderer>()!;

        // The automatic colour always works on the renderer's own copy.
        var own = MeshObject("own", TweenAnimator.AnimationType.Color_Auto, useShared: true);
        _host.Step(4);
        Assert.Equal(Color.white, shared.color);
        Assert.Equal(new Color(0, 0, 1, 1), own.sharedMaterial!.color);

        // The fade does honour extraUseSharedMaterial, so the shared material itself ends up
        // transparent. Its colour stays white because the earlier preset worked on a copy.
        MeshObject("fade", TweenAnimator.AnimationType.Alpha_Auto, useShared: true);
        _host.Step(4);
        Assert.Equal(new Color(1, 1, 1, 0), shared.color);
    }

    [Theory]
    [InlineData(TweenAnimator.AnimationType.Color_Auto, TweenAnimator.ColorTarget.CanvasGroup)]
    [InlineData(TweenAnimator.AnimationType.TextureOffset, TweenAnimator.ColorTarget.CanvasGroup)]
    [InlineData(TweenAnimator.AnimationType.Alpha_Auto, TweenAnimator.ColorTarget.ExternalUI)]
    [InlineData(TweenAnimator.AnimationType.Alpha_Auto, TweenAnimator.ColorTarget.EngineImage)] // no graphic on the object
    [InlineData(TweenAnimator.AnimationType.SizeDelta, TweenAnimator.ColorTarget.None)]          // no UI rectangle
    public void Presets_that_cannot_act_build_nothing_and_play_does_nothing(TweenAnimator.AnimationType kind, TweenAnimator.ColorTarget target)
    {
        // The object does have a CanvasGroup, so the rows that name it as target fail because that
        // kind of tween cannot use it, not because a component is missing.
        var a = Preset<TweenAnimator>("none", p =>
        {
            p.animationType = kind;
            p.fadeTarget = p.colorTarget = target;
        }, typeof(CanvasGroup));
        Assert.Null(a.Tweener);
        // Play and stop must accept a missing tween without throwing, and the empty log shows that
        // such a preset is passed over silently.
        a.PlayTweenForward();
        a.StopTween(true);
        Assert.Null(a.Tweener);
        Assert.Equal(0, TweenManager.TotalActiveTweens());
        Assert.Empty(_log.Entries);
    }

    [Fact]
    public void A_move_to_an_object_heads_for_where_it_is_at_each_play()
    {
        var goal = new GameObject("goal").transform;
        goal.position = new Vector3(4, 0, 0);
        var a = Preset<TweenAnimator>("chaser", p =>
        {
            p.animationType = TweenAnimator.AnimationType.MoveToTransform;
            p.moveToTarget = goal;
            p.easeType = Ease.Linear;
            p.from = true; // never honoured for a move to an object
        });
        // Building the tween clears the from flag and registers one play listener. That listener
        // is what sets the destination anew at each play.
        Assert.False(a.from);
        Assert.Single(a.OnPlayCallback);

        // The goal moves after the tween was built for (4, 0, 0). Arriving at the new place proves
        // that the end point is read on play, not on build.
        goal.position = new Vector3(0, 8, 0);
        a.PlayTweenForward();
        _host.Step(4);
        Assert.Equal(new Vector3(0, 8, 0), a.transform.position);

        // Rebuilt several times: the listeners pile up, but each heads for the goal's place now.
        a.enabled = false;
        // Killing the tween is what forces a rebuild, since switching the component off and on
        // keeps a live one. Each rebuild adds a listener: one from the start and two more make
        // three.
        a.Tweener!.Kill();
        a.enabled = true;
        a.enabled = false;
        a.Tweener!.Kill();
        a.enabled = true;
        Assert.Equal(3, a.OnPlayCallback.Count);
        goal.position = new Vector3(0, 8, 12);
        a.PlayTweenForward();
        _host.Step(2);
        // Halfway from (0, 8, 0) to (0, 8, 12) is z = 6, so the three listeners do not add up
        // their effects.
        Assert.Equal(new Vector3(0, 8, 6), a.transform.position);
        _host.Step(2);
        Assert.Equal(new Vector3(0, 8, 12), a.transform.position);
    }

    [Fact]
    public void An_auto_kill_preset_gets_a_fresh_tween_after_completion_and_switch_off()
    {
        var a = MovePreset(p => p.autokill = true);
        var first = a.Tweener;
        _host.Step(4);
        Assert.False(first!.IsActive());

        // The fields are read when the tween is built, so the new target has to be set before the
        // component is switched on again.
        a.vec3Value = new Vector3(0, 0, 8);
        a.enabled = false;
        a.enabled = true;
        Assert.NotSame(first, a.Tweener);
        _host.Step(4);
        Assert.Equal(new Vector3(0, 0, 8), a.transform.localPosition);

        // Switched off while running: killed; without auto-kill it would be kept.
        a.PlayTweenForward();
        var running = a.Tweener!;
        a.enabled = false;
        Assert.False(running.IsActive());
    }

    [Fact]
    public void Without_auto_kill_the_tween_survives_switch_off_and_dies_with_the_component()
    {
        var a = MovePreset();
        var t = a.Tweener!;
        a.enabled = false;
        a.enabled = true;
        Assert.Same(t, a.Tweener);
        Assert.True(t.IsActive());
        // The tween lives as long as the component does. The reference t was taken earlier, so its
        // state can still be checked after the component is gone.
        Object.DestroyImmediate(a);
        Assert.False(t.IsActive());
    }

    [Fact]
    public void Play_tween_group_rewinds_plays_and_completes_every_tween_of_the_id()
    {
        int completions = 0;
        TweenAnimator Member(float x) => MovePreset(p =>
        {
            p.autoPlay = false;
            p.ID = "shop_open";
            p.vec3Value = new Vector3(x, 0, 0);
            p.OnCompleteCallback.Add(() => completions++);
        });
        var a = Member(4f);
        var b = Member(8f);
        var other = MovePreset(p => { p.autoPlay = false; p.ID = "shop_close"; });

        // Both members run one second over their own distance, so after two steps they stand at 2
        // and 4. The tween with another ID must not move.
        CoreUIUtils.PlayTweenGroup("shop_open", forward: true, startOver: true);
        _host.Step(2);
        Assert.Equal((2f, 4f), (X(a), X(b)));
        Assert.Equal(0f, X(other));

        // Closing with the same id: backwards from where they stand.
        CoreUIUtils.PlayTweenGroup("shop_open", forward: false);
        _host.Step();
        Assert.Equal((1f, 2f), (X(a), X(b)));

        // With instant the tweens jump to the end inside the call and still raise their completion
        // callbacks. Neither earlier play reached an end, so the count is 2, one per member.
        CoreUIUtils.PlayTweenGroup("shop_open", forward: true, startOver: true, instant: true);
        Assert.Equal((4f, 8f), (X(a), X(b)));
        Assert.Equal(2, completions);

        // Going back instantly raises the callbacks as well, so a handler on OnCompleteCallback
        // must not assume that the forward end was reached.
        CoreUIUtils.PlayTweenGroup("shop_open", forward: false, instant: true);
        Assert.Equal((0f, 0f), (X(a), X(b)));
        Assert.Equal(4, completions);
    }

    [Fact]
    public void Tween_targets_share_one_preset_and_bring_their_own_id_and_events()
    {
        var data = new TweenData
        {
            autoPlay = true,
            animationType = TweenData.AnimationType.Scale,
            easeType = Ease.Linear,
            vec3Value = new Vector3(2, 2, 2),
        };
        var events = new List<string>();
        TweenTarget Target(string n) => Preset<TweenTarget>(n, t =>
        {
            t._tweenData = data;
            t.ID = n;
            t.OnStartCallback.Add(() => events.Add(n + ".start"));
            t.OnCompleteCallback.Add(() => events.Add(n + ".complete"));
        });
        var a = Target("a");
        var b = Target("b");
        // The shared data only describes the tween. Each target builds its own, and the ID comes
        // from the component, so sharing a preset does not tie the two together.
        Assert.NotSame(a.Tweener, b.Tweener);
        Assert.Equal("a", a.Tweener!.Id);
        _host.Step(4);
        Assert.Equal(new[] { "a.start", "b.start", "a.complete", "b.complete" }, events);
        Assert.Equal(new Vector3(2, 2, 2), b.transform.localScale);

        // Forward on a complete tween: rewound and played on in its direction.
        b.PlayTween();
        _host.Step(2);
        // Half of the way from scale 1 to 2.
        Assert.Equal(new Vector3(1.5f, 1.5f, 1.5f), b.transform.localScale);
    }

    [Fact]
    public void A_tween_target_without_a_preset_reports_and_switches_itself_off()
    {
        // The message has to be announced first, because switching the object on inside Preset
        // already raises it.
        _log.Expect("Missing Tween Data!!! lonely");
        var t = Preset<TweenTarget>("lonely", _ => { });
        Assert.Contains("Missing Tween Data!!! lonely", _log.Messages);
        Assert.False(t.enabled);
        Assert.Null(t.Tweener);
        Object.DestroyImmediate(t.gameObject);
    }

    [Fact]
    public void Rocking_swings_to_the_other_side_and_back_to_rest()
    {
        _log.Expect("Transform target is NULL");
        var tr = new GameObject("rock").transform;
        tr.localRotation = Quaternion.Euler(0, 0, 50);
        var seq = TweenShortcutsAddon.DoRock(tr);
        // The rock begins at 22 degrees at once and ignores the earlier angle of 50.
        Assert.Equal(22f, tr.localEulerAngles.Z, 3);
        Assert.Equal(0.5f, seq.Duration(), 4);
        seq.Goto(0.33333334f);
        // DeltaAngle is needed because Euler angles may be read as 0 to 360, where -22 appears as
        // 338. The swing covers 44 degrees in the first third of a second and the last 22 in the
        // remaining sixth.
        Assert.Equal(-22f, Mathf.DeltaAngle(0, tr.localEulerAngles.Z), 2);
        seq.Goto(0.5f);
        // Rest means angle 0, not the 50 degrees the object had before.
        Assert.Equal(0f, Mathf.DeltaAngle(0, tr.localEulerAngles.Z), 2);

        // A null target logs the message but still returns a sequence, of length 0, so callers can
        // go on using the result.
        var empty = TweenShortcutsAddon.DoRock(null);
        Assert.Contains("Transform target is NULL", _log.Messages);
        Assert.Equal(0f, empty.Duration());
    }

    [Fact]
    public void Setting_steps_ease_by_kind_or_curve_and_make_from_tweens()
    {
        var box = new float[1];
        // Each call makes a linear tween of one second from whatever box[0] holds at that point to
        // 10, so the order of the checks below affects their numbers.
        TweenerCore<float> Make() => TweenManager.To(() => box[0], x => box[0] = x, 10f, 1f).SetEase(Ease.Linear);

        // The custom kind without a curve keeps the ease it had.
        var keep = TweenSettingsAddon.SetEase(Make(), Ease.CustomCurve, null);
        keep!.Goto(0.5f);
        Assert.Equal(5f, box[0], 4);
        // The tween is killed so that it cannot go on writing to box alongside the next one.
        keep.Kill();

        var curve = new Critterfold.Engine.Animation.AnimationCurve(new(0f, 0f), new(0.5f, 1f), new(1f, 1f));
        // The box stands at 5 and the curve is already 1 at half time, so the value is the full
        // 10; a linear ease would give 7.5.
        TweenSettingsAddon.SetEase(Make(), Ease.CustomCurve, curve)!.Goto(0.5f);
        Assert.Equal(10f, box[0], 4);
        TweenManager.KillAll();

        box[0] = 1f;
        var from = TweenSettingsAddon.SetFrom(Make(), isFrom: true, isRelative: true);
        // A relative from-tween starts at the current value plus the given one, 1 + 10 = 11,
        // applied at once, and then runs back to 1.
        Assert.Equal(11f, box[0]);
        from!.Goto(1f);
        Assert.Equal(1f, box[0]);

        // The setting helpers pass a null tween through as null, so a chain of calls can go on
        // when no tween was built.
        Assert.Null(TweenSettingsAddon.Pause<Tween>(null, true));
        Assert.Null(TweenSettingsAddon.SetFrom<Tweener>(null, true, false));
    }

    [Fact]
    public void A_cloned_preset_keeps_its_description_and_builds_its_own_tween()
    {
        var curve = new Critterfold.Engine.Animation.AnimationCurve(new(0f, 0f), new(1f, 1f, 2f, 0f));
        var a = MovePreset(p =>
        {
            p.ID = "hud";
            p.easeType = Ease.CustomCurve;
            p.customEaseCurve = curve;
            p.loops = 3;
        });
        var clone = Object.Instantiate(a.gameObject).GetComponent<TweenAnimator>()!;
        Assert.Equal(("hud", Ease.CustomCurve, 3, new Vector3(4, 0, 0)), (clone.ID, clone.easeType, clone.loops, clone.vec3Value));
        // The curve is copied, not shared. Comparing it halfway, between the keys, also covers the
        // tangents set on the last key.
        Assert.NotSame(curve, clone.customEaseCurve);
        Assert.Equal(curve.Evaluate(0.5f), clone.customEaseCurve!.Evaluate(0.5f));
        Assert.NotSame(a.Tweener, clone.Tweener);
        // The ID is cloned too, so the original and the copy are both found under it, and playing
        // that group reaches both.
        Assert.Equal(2, TweenManager.TweensById("hud").Count);
    }
}
