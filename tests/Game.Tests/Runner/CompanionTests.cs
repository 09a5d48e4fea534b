/*
 * Checks the chasing companion by driving whole runs: sending the same messages the game sends,
 * stepping the host's clock and reading back offsets, the animator's triggers and log lines. Run
 * builds a scene, gives the follower a bare model made by Model and returns it already following,
 * so a test begins from that state. Times are checked by stopping just before and just after the
 * moment something is due. The idle behaviour is advanced by hand without a run, and the menu
 * intros are stepped on objects of their own. The second class replaces character bundles before
 * the core starts, so it can't share the first one's constructor.
 */
using Critterfold.Tests.CoreFramework;

namespace Critterfold.Tests.Runner;

/// <summary>The chasing companion in a run with a loaded core: following, reactions, the pounce it ends and the menu intros.</summary>
public class CompanionTests : CoreFixture
{
    private readonly List<string> _heard = new();

    public CompanionTests()
    {
        StartLoadedMainCore();
        // Two decimals round the time to 0.01 s, so a check against it must allow for that on top
        // of the length of a step.
        CoreMessageManager.AddListener(FrolixEventID.OnPounceEnded, _ => _heard.Add("PounceEnded@" + Time.time.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture)));
    }

    /// <summary>
    /// Serves both as the list of triggers the model declares and as what Set looks through. A
    /// trigger missing here would be unknown to the animator and invisible to the asserts, and Set
    /// returns names in this order.
    /// </summary>
    private static readonly string[] Triggers = { "Run", "Idle", "Pounce", "PounceEgg", "Die_Caught", "Saved", "IntroSequenceA", "IntroSequenceB" };

    /// <summary>
    /// Builds an animator with the parameters the tests read but with one state and no transitions.
    /// Nothing in the controller therefore consumes a trigger: once set it stays set until code
    /// resets it, which is what lets Set look at it steps later.
    /// </summary>
    private static Animator Model(out RunnerMesh mesh)
    {
        var c = new RuntimeAnimatorController { name = "AC_Bunzo" };
        foreach (var t in Triggers) c.AddParameter(t, AnimatorControllerParameterType.Trigger);
        foreach (var f in new[] { "SpeedX", "SpeedY" }) c.AddParameter(f, AnimatorControllerParameterType.Float);
        c.AddParameter("InAir", AnimatorControllerParameterType.Bool);
        c.AddLayer("Base Layer").AddState("Run", null);
        var go = new GameObject("bunzo");
        var animator = go.AddComponent<Animator>();
        animator.runtimeAnimatorController = c;
        mesh = go.AddComponent<RunnerMesh>();
        // Only the animator is handed over; the other parts of the mesh stay null because no test
        // here looks at them.
        mesh.SetParts(animator, null, null, null, null, null, null);
        return animator;
    }

    /// <summary>A running run (player on a floor) and the companion following it, released as the intro would.</summary>
    private (RunnerScene Scene, PimboFollower Lulo, Animator Model) Run(bool release = true)
    {
        var s = new RunnerScene(Host);
        // The flag is set directly, so the run counts as running without the start sequence having
        // been played.
        s.Game._running = true;
        var go = new GameObject("Lulo");
        // The object stays inactive until the target, offset and mesh are in place, so the
        // follower does not wake up half configured.
        go.SetActive(false);
        var lulo = go.AddComponent<PimboFollower>();
        lulo._followTarget = s.Player.transform;
        lulo._zOffset = -15f;
        var model = Model(out var mesh);
        // The test's model stands for the one the profile's character picks, so no spawn replaces it.
        lulo.SetRunnerMesh(mesh, PimboFollower.ChooseBunzoDefID());
        go.SetActive(true);
        // The follower is given at most 10 steps to start. Releasing it comes after that, so the
        // release acts on a started component.
        Assert.True(Host.StepUntil(() => lulo.managedStarted, 10));
        // With release false the companion is left unreleased, which the test of the intro's hold
        // needs.
        if (release) lulo.OnIntroEnded();
        return (s, lulo, model);
    }

    /// <summary>
    /// GetBool on a trigger tells whether it is set and still unconsumed, so reading it does not
    /// clear it.
    /// </summary>
    private static string[] Set(Animator a) => Triggers.Where(a.GetBool).ToArray();

    [Fact]
    public void The_companion_replays_the_players_position_one_physics_step_late_behind_it()
    {
        var (s, lulo, model) = Run();
        Assert.Contains("Run", Set(model));
        // An offset other than the usual -15 shows that the position is built from the current
        // field and not from a constant.
        lulo._zOffset = -10f;
        s.Player.transform.position = new Vector3(4f, 1f, 0f);
        s.Body.position = new Vector3(4f, 1f, 0f);
        Host.Step();
        // This is the player's place at the end of the first step. The body then jumps to x -4,
        // and one step later the companion must stand at this older place, moved back by 10 in z.
        var seen = s.Player.transform.position;
        s.Body.position = new Vector3(-4f, 1f, 0f);
        Host.Step();
        Assert.Equal(new Vector3(seen.X, seen.Y, seen.Z - 10f), lulo.transform.position);
    }

    [Fact]
    public void Hits_pull_the_companion_in_and_the_end_of_the_damage_lets_it_fall_back()
    {
        // Time after the hit that counts: 0.25 s is on the way from -15 to -8.5, 0.55 s has
        // arrived, 2.95 s is still close, 5.55 s is on the way back and 8.15 s is back at -15.
        var (_, lulo, _) = Run();
        Host.StepSeconds(7f); // the intro's fall-back is over
        Assert.Equal(-15f, lulo._zOffset, 3);
        CoreMessageManager.SendMessage(FrolixEventID.OnPlayerDamaged, new PlayerDamageMessage(true, true));
        Host.StepSeconds(0.6f);
        Assert.Equal(-15f, lulo._zOffset, 3); // a fatal hit changes nothing here
        CoreMessageManager.SendMessage(FrolixEventID.OnPlayerDamaged, new PlayerDamageMessage(false, false));
        Host.StepSeconds(0.25f);
        // The bounds leave out both ends, -15 and -8.5, so a jump straight to the target would
        // fail here.
        Assert.InRange(lulo._zOffset, -14.9f, -8.6f);
        Host.StepSeconds(0.3f);
        Assert.Equal(-8.5f, lulo._zOffset, 3);
        // The game manager ends the damaged state 3 s after the hit; then the companion falls back over 5 s.
        Host.StepSeconds(2.4f);
        Assert.Equal(-8.5f, lulo._zOffset, 3);
        Host.StepSeconds(2.6f);
        Assert.InRange(lulo._zOffset, -14.9f, -8.6f);
        Host.StepSeconds(2.6f);
        Assert.Equal(-15f, lulo._zOffset, 3);
    }

    /// <summary>
    /// -15 is the follower's resting z, so the rows with 0 and -15 say that the death moved
    /// nothing, while 2 and -2 put it beside the player.
    /// </summary>
    public static TheoryData<DeathType, float, float, bool, string> Deaths => new()
    {
        // death, x and z offsets 0.63 s later, still following, trigger
        { DeathType.Splat, 2f, -2f, true, "Die_Caught" },
        { DeathType.Caught, 2f, -2f, true, "Die_Caught" },
        { DeathType.Fall, 0f, -15f, false, "Idle" },
        { DeathType.CameraSplat, 0f, -15f, false, "Idle" },
    };

    [Theory]
    [MemberData(nameof(Deaths))]
    public void A_splat_brings_the_companion_alongside_to_catch_the_player_and_a_fall_stops_it(DeathType death, float x, float z, bool following, string trigger)
    {
        var (_, lulo, model) = Run();
        Host.StepSeconds(7f);
        // Starting the run has left triggers set. They are cleared and "Saved" is planted, so the
        // final check sees what the death itself sets and resets.
        foreach (var t in Triggers) model.ResetTrigger(t);
        model.SetTrigger("Saved");
        CoreMessageManager.SendMessage(FrolixEventID.OnPlayerDied, new PlayerDeathMessage(death, 0, false));
        Host.StepSeconds(0.64f);
        // Rounding to three decimals lets the eased values be compared exactly as a pair.
        Assert.Equal((x, z), (MathF.Round(lulo._xOffset, 3), MathF.Round(lulo._zOffset, 3)));
        Assert.Equal(following, lulo.IsFollowing);
        // Following and animating are separate switches: a fall stops the following but leaves
        // animation updates on, and a splat does the reverse.
        Assert.Equal(death is DeathType.Fall or DeathType.CameraSplat, lulo.UpdateAnimations);
        // Comparing the whole array also fails if a second trigger is left set.
        Assert.Equal(new[] { trigger }, Set(model)); // "Saved" was reset
    }

    [Fact]
    public void After_a_game_reset_the_follow_step_leaves_the_animator_alone_for_3_s()
    {
        var (s, lulo, model) = Run();
        CoreMessageManager.SendMessage(FrolixEventID.ResetGame, new ResetGameMessage(true));
        Assert.Equal(3f, lulo.AnimatorParameterCooldown);
        s.Game._running = true; // the next run has begun
        // Scale and step length are pinned, so that 50 steps are one second and the step counts
        // below can be read as time.
        Time.timeScale = 1f;
        Time.fixedDeltaTime = 0.02f;
        // The player weaves every step; a driven animator would show it in "SpeedX".
        float Weave(int steps)
        {
            // Keeps the largest speed of all the steps, so one single step that drives the
            // animator is enough to be noticed.
            float fastest = 0f;
            for (int i = 0; i < steps; i++)
            {
                s.Body.position = new Vector3(i % 2 == 0 ? 4f : -4f, 0f, 0f);
                Host.Step();
                fastest = MathF.Max(fastest, MathF.Abs(model.GetFloat("SpeedX")));
            }
            return fastest;
        }
        Assert.Equal(0f, Weave(145)); // 2.9 s
        // Carries the clock from 2.9 s to 3.1 s, past the end of the cooldown at step 150. The
        // result is dropped because these steps lie on both sides of it.
        Weave(10);
        // The sideways speed is the distance over the step: from -4 to 4 is 8, and 8 / 0.02 = 400
        // units a second.
        Assert.Equal(8f / 0.02f, Weave(5), 1); // 8 sideways in one physics step
    }

    [Fact]
    public void The_pounce_sequence_ends_the_pounce_at_4_5_s_once_and_the_egg_sequence_ends_nothing()
    {
        var (s, lulo, model) = Run();
        var pet = new GameObject("pet");
        // The pet stays inactive, so its runner AI only serves as the target of the pounce and
        // does not act in the scene.
        pet.SetActive(false);
        var target = pet.AddComponent<Runner_AI>();
        float start = Time.time;
        s.Game.DoStartPounce(target);
        Assert.True(LogLines.Contains("Starting Pounce: Follower"));
        Assert.Contains("Pounce", Set(model));
        // Stops at 4.44 s, and the next 0.08 s lead to 4.52 s, so the end at 4.5 s must fall
        // between the two checks.
        Host.StepSeconds(4.44f);
        Assert.Empty(_heard);
        Assert.False(LogLines.Contains("Follower has backed off screen!"));
        Host.StepSeconds(0.08f);
        Assert.True(LogLines.Contains("Follower has backed off screen!"));
        var ended = Assert.Single(_heard);
        // Takes the text after the '@' as the time of the end and subtracts the start. The window
        // of 0.04 s covers the rounding to two decimals and the step in which the end falls.
        Assert.InRange(float.Parse(ended[(ended.IndexOf('@') + 1)..], System.Globalization.CultureInfo.InvariantCulture) - start, 4.49f, 4.53f);
        Host.StepSeconds(3.5f); // the run's time ramps back up after the pounce
        Assert.Equal(-15f, lulo.transform.position.Z, 3); // backed off screen
        Assert.Single(_heard);

        CoreMessageManager.SendMessage(FrolixEventID.OnEggCollected, new EggCollectedMessage(null));
        Assert.Contains("PounceEgg", Set(model));
        // 6 s is well beyond the 4.5 s at which a pounce would end, so a second entry would have
        // arrived by now.
        Host.StepSeconds(6f);
        Assert.Single(_heard);
    }

    [Fact]
    public void A_continue_puts_the_companion_back_far_behind_following_and_driving_its_animator()
    {
        // The fall first stops the following, so that the asserts after the save show a state that
        // was really restored and not one that had lasted.
        var (_, lulo, model) = Run();
        CoreMessageManager.SendMessage(FrolixEventID.OnPlayerDied, new PlayerDeathMessage(DeathType.Fall, 0, true));
        Assert.False(lulo.IsFollowing);
        CoreMessageManager.SendMessage(FrolixEventID.OnPlayerSaved, new PlayerSavedMessage(SaveType.Emeralds));
        Assert.True(lulo.IsFollowing);
        Assert.True(lulo.UpdateAnimations);
        // Both offsets are read without a step in between: the save puts them back at once instead
        // of easing them.
        Assert.Equal((0f, -15f), (lulo._xOffset, lulo._zOffset));
        Assert.Contains("Saved", Set(model));
    }

    // ---------------------------------------------------------------- the idle state behaviour

    [Fact]
    public void The_idle_plays_three_base_loops_then_one_special_then_base_again()
    {
        // Times passed to Advance count loops of the idle, so 3 is the start of the fourth loop.
        // One cycle is three base loops and one special, which makes loops 3 and 7 special.
        var a = Model(out _);
        var c = a.runtimeAnimatorController!;
        c.AddParameter("IdleType", AnimatorControllerParameterType.Float);
        // The animator got this controller before "IdleType" was added to it, so it is assigned
        // once more.
        a.runtimeAnimatorController = c;
        int starts = 0;
        // Other animators may send the same message, so those of this one alone are counted.
        CoreMessageManager.AddListener<IdleAnimationStartMessage>(m => { if (m.Animator == a) starts++; });
        var idle = ScriptableObject.CreateInstance<PimboIdle_SMB>();
        idle.OnStateEnter(a, default, 0);
        var types = new List<float>();
        for (float t = 0f; t < 9f; t += 0.25f)
        {
            idle.Advance(a, t);
            types.Add(a.GetFloat("IdleType"));
        }
        // Turns a time into the index of its sample: 2.75 / 0.25 is 11. Quarters are exact in
        // binary, so the cast does not cut an index short.
        float At(float t) => types[(int)(t / 0.25f)];
        Assert.All(new[] { 0f, 1f, 2f, 2.75f }, t => Assert.Equal(0f, At(t)));
        Assert.InRange(At(3f), 1f, 4f);
        // The special is drawn once and kept for its whole loop, not drawn again at each advance.
        Assert.Equal(At(3f), At(3.75f));
        Assert.All(new[] { 4f, 5f, 6f, 6.75f }, t => Assert.Equal(0f, At(t)));
        Assert.InRange(At(7f), 1f, 4f);
        Assert.Equal(0f, At(8f));
        // Entering the state and the repeats of the base loop send nothing; a message marks a
        // change between base and special.
        Assert.Equal(4, starts); // special at 3, base at 4, special at 7, base at 8
    }

    [Fact]
    public void Special_idles_are_drawn_from_1_to_4()
    {
        // This model has no "IdleType" parameter, so the drawn type is read from the behaviour
        // itself.
        var a = Model(out _);
        var idle = ScriptableObject.CreateInstance<PimboIdle_SMB>();
        var seen = new HashSet<int>();
        for (int i = 0; i < 200; i++)
        {
            // Entering again restarts the loop count, so time 3 is the first special in every
            // round. With an even draw, missing one of four values in 200 rounds is practically
            // impossible.
            idle.OnStateEnter(a, default, 0);
            idle.Advance(a, 3f);
            seen.Add(idle.CurrentIdleType);
        }
        Assert.Equal(new[] { 1, 2, 3, 4 }, seen.OrderBy(v => v));
    }

    // ---------------------------------------------------------------- menu intros

    [Fact]
    public void The_first_showing_waits_a_whole_number_of_seconds_from_1_to_9()
    {
        var intro = new GameObject("IntroPimbo").AddComponent<IntroPimbo>();
        var seen = new HashSet<float>();
        for (int i = 0; i < 400; i++)
        {
            intro.SetNewWaitTime();
            seen.Add(intro.IntroAnimationTimer);
        }
        // Range takes a start and a count, so this is 1 to 9 with both ends included. The
        // comparison also fails on a fraction, a zero or a ten.
        Assert.Equal(Enumerable.Range(1, 9).Select(v => (float)v), seen.OrderBy(v => v));
    }

    [Fact]
    public void The_intro_stops_the_wait_a_showing_plays_to_its_end_and_a_reset_starts_a_new_wait()
    {
        var intro = new GameObject("IntroPimbo").AddComponent<IntroPimbo>();
        Host.Step();
        float wait = intro.IntroAnimationTimer;
        CoreMessageManager.SendMessage(FrolixEventID.OnIntroStarted, new IntroStartedMessage());
        // 10 s is longer than the longest wait of 9 s, so a timer that still ran would have
        // changed or ended.
        Host.StepSeconds(10f);
        Assert.Equal(wait, intro.IntroAnimationTimer); // stopped
        Assert.False(LogLines.Contains(IntroPimbo.NullMeshError));

        CoreMessageManager.SendMessage(FrolixEventID.ResetGame, new ResetGameMessage(false));
        Assert.True(intro.WaitingForIntro);
        // The extra 0.1 s carries the clock past the end of the wait, whatever length was drawn.
        Host.StepSeconds(intro.IntroAnimationTimer + 0.1f);
        // A character of the shipped ones comes out at double size on the showing's spot (its bundle opens off the main thread).
        Assert.True(Host.StepUntilReal(() => intro.RunnerMesh != null, 5), "no character came out");
        var shown = Assert.IsType<RunnerMesh>(intro.RunnerMesh);
        Assert.Same(intro.transform, shown.transform.parent);
        Assert.Equal(Vector3.One * IntroPimbo.ModelScale, shown.transform.localScale);
        Assert.Contains(shown.PimboDef, PimboChartData.AvailablePimbos);
        CoreMessageManager.SendMessage(FrolixEventID.OnIntroStarted, new IntroStartedMessage());
        // The end of the animation is reported by hand while the run's intro is on, which is the
        // case in which no new wait may begin.
        intro.OnAnimationEnded();
        Host.Step();
        Assert.False(shown.IsAlive()); // the showing's end sends the character away
        Assert.True(intro.IntroAnimationTimer <= 0f); // no new wait while the run's intro is on
        CoreMessageManager.SendMessage(FrolixEventID.ResetGame, new ResetGameMessage(false));
        Assert.InRange(intro.IntroAnimationTimer, 1f, 9f);
    }

    [Fact]
    public void The_companion_is_held_at_double_size_released_4_s_after_the_intro_and_held_again_after_a_reset()
    {
        // The companion is not released here, because the intro holder has to take it over and
        // release it itself.
        var (_, lulo, model) = Run(release: false);
        var holder = new GameObject("IntroLulo");
        holder.transform.position = new Vector3(3f, 0f, 5f);
        var intro = holder.AddComponent<IntroLulo>();
        // Assigned before the first step, so the holder knows its companion when it starts.
        intro._lulo = lulo;
        Host.Step();
        Assert.Same(holder.transform, lulo.transform.parent);
        Assert.Equal(Vector3.One * 2f, lulo.transform.localScale);
        Assert.False(lulo.IsFollowing);

        CoreMessageManager.SendMessage(FrolixEventID.OnIntroStarted, new IntroStartedMessage());
        intro.PlayIntroSequenceA();
        Assert.Contains("IntroSequenceA", Set(model));
        // 3.95 s and then 4.05 s lie on either side of the release at 4 s.
        Host.StepSeconds(3.95f);
        Assert.Same(holder.transform, lulo.transform.parent);
        Host.StepSeconds(0.1f);
        Assert.Null(lulo.transform.parent);
        Assert.True(lulo.IsFollowing);
        // It is released at the close offset and not at the far one, so it is in view when the run
        // begins.
        Assert.Equal(PimboFollower.CloseOffsetZ, lulo._zOffset);

        CoreMessageManager.SendMessage(FrolixEventID.ResetGame, new ResetGameMessage(false));
        // No step comes between the reset and these checks: the reset has to take the companion
        // back at once.
        Assert.Same(holder.transform, lulo.transform.parent);
        Assert.Equal(Vector3.One * 2f, lulo.transform.localScale);
        // A zero local position puts it exactly on the holder, wherever the run had left it.
        Assert.Equal(Vector3.Zero, lulo.transform.localPosition);
        Assert.False(lulo.IsFollowing);
    }
}

/// <summary>The menu's showing when the bundles of the characters it can pick carry no model.</summary>
public class IntroShowingWithoutModelsTests : CoreFixture
{
    [Fact]
    public void A_showing_whose_character_does_not_spawn_logs_and_still_plays_its_animation()
    {
        // Two log lines make up the expected outcome: the failed spawn of the mesh, then the intro
        // finding that it has none.
        LogLines.Expect(new System.Text.RegularExpressions.Regex(@"^There was a problem Spawning Runner Mesh .+!!!$"));
        LogLines.Expect(IntroPimbo.NullMeshError);
        // Each pickable character's bundle holds an object without a model; the core ships these instead of its own.
        var emptied = new[] { "redshirt", "pinkshirt", "yellowshirt" };
        foreach (var bundle in emptied)
        {
            // The template is needed just long enough to be packed into the bundle, and is
            // destroyed so that it does not stay in the scene.
            var empty = Critterfold.ContentBuild.Bundles.TemplateObjects.Create("No model " + bundle);
            Critterfold.Tests.Content.TestBundles.Ship("Pimbos/" + bundle + "/Prefab", empty);
            Object.DestroyImmediate(empty);
        }
        // The core is started after the bundles have been replaced, so it comes up with the empty
        // ones.
        StartLoadedMainCore();
        Assert.NotEmpty(PimboChartData.AvailablePimbos);
        // Guards the premise: if a character outside the list could be picked, the showing might
        // get a model and the test would prove nothing.
        Assert.All(PimboChartData.AvailablePimbos, p => Assert.Contains(p.bundleID, emptied));
        var holder = new GameObject("IntroPimbo");
        var clip = new AnimationClip { name = "show", length = 1f };
        var animation = holder.AddComponent<Critterfold.Engine.Animation.Animation>();
        animation.AddClip(clip, clip.name);
        animation.clip = clip;
        var intro = holder.AddComponent<IntroPimbo>();
        intro.Reset();
        Host.Step();

        Host.StepSeconds(intro.IntroAnimationTimer + 0.1f);
        Assert.True(Host.StepUntilReal(() => LogLines.Contains(IntroPimbo.NullMeshError), 5), "the showing did not end");
        Assert.Null(intro.RunnerMesh);
        // The clip lasts 1 s and the error has just been logged, so the animation must have been
        // started in spite of the missing character.
        Assert.True(animation.isPlaying);
    }
}
