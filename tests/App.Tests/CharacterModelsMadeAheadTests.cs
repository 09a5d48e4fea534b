/*
 * Plays the shipped game on a headless host and checks that character models are taken from a
 * waiting stock, shown, and given back. Each test first goes through Run, then has a model shown
 * by a spot, a change of the player's character or a chased runner, stepping the host frame by
 * frame. Some tests compare identity, place and animation state with a model spawned on the spot;
 * others read static allocation tables, which record only while set. Those measurements come after
 * one warming-up use, and the tables are set back to null before they are read.
 */
using System.Collections;
using Critterfold.Engine.Animation;
using Critterfold.Engine.Tweening;

namespace Critterfold.Tests;

/// <summary>
/// The character models the shipped run shows mid-run, on a headless host at the desktop's High quality: the track's
/// character spots, the player's change of character after a catch and the friends chased runners wear. Models made
/// while the level loads wait switched off; each is shown in the frame and state a spawned one would be, and comes back
/// when its spot is switched off or its runner goes, so none is made or bound mid-run after the first.
/// </summary>
[Collection("Allocation measurements")]
public sealed class CharacterModelsMadeAheadTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so every test has a game of its own
    /// and may empty or destroy its waiting models.
    /// </summary>
    private readonly ShippedGame _game = new();

    /// <summary>
    /// Field initialisers run before this body, so the device is set after the game object is made
    /// but before any test starts a run.
    /// </summary>
    public CharacterModelsMadeAheadTests() => GraphicsDevice.current = new QuietDevice();

    public void Dispose()
    {
        // The tables are static, so a test that fails between setting and clearing them would
        // leave them recording into the next test.
        RoutineScheduler.allocationsByRoutine = null;
        BehaviourList.allocationsByType = null;
        AnimationPlayers.allocationsByPlayer = null;
        ObjectCloner.allocationsByTemplate = null;
        GraphicsDevice.current = null;
        _game.Dispose();
    }

    private void Run()
    {
        // The fixed seed makes the game's random choices repeat, so a failure can be reproduced.
        Critterfold.Engine.Random.InitState(7);
        _game.StartUnhurtRun();
        _game.Host.Step(120);
        // A precondition of what follows: at another quality the tests would fail later and less
        // plainly, so the message names the quality found.
        Assert.True(FrolixGameManager.IsHighQuality(CorePlatformManager.DeviceQuality), "the desktop plays at " + CorePlatformManager.DeviceQuality);
    }

    // A spot as the track's templates have one: switched off, with a seat for the model.
    private static FrolixTagObjectPimboSpawner Spot()
    {
        var go = new GameObject("Spot");
        // Switched off before the component is added, so the spot has its seat by the time a test
        // first switches it on.
        go.SetActive(false);
        go.transform.position = new Vector3(4f, 0f, 20f);
        var seat = new GameObject("Seat").transform;
        seat.SetParent(go.transform, false);
        // Half a unit up puts the seat at (4, 0.5, 20) in the world, so a model placed at the spot
        // itself instead of on its seat is noticed.
        seat.localPosition = new Vector3(0f, 0.5f, 0f);
        var spot = go.AddComponent<FrolixTagObjectPimboSpawner>();
        spot._pimboParent = seat;
        return spot;
    }

    /// <summary>
    /// One frame past the spot's own delay. The reuse test steps the bare delay instead, because it
    /// compares the model in the very frame it is shown.
    /// </summary>
    private const int ShowFrames = FrolixTagObjectPimboSpawner.ShowDelayFrames + 1;

    /// <summary>
    /// The spot must be off on entry, as switching on is what starts the showing. It is left on,
    /// still holding the model returned.
    /// </summary>
    private RunnerMesh ShowAndWait(FrolixTagObjectPimboSpawner inSpot)
    {
        inSpot.gameObject.SetActive(true);
        _game.Host.Step(ShowFrames);
        Assert.True(inSpot._runnerMesh.IsAlive(), "the spot shows no model");
        return inSpot._runnerMesh!;
    }

    [Fact]
    public void A_spot_coming_up_after_the_first_shows_a_model_made_ahead_and_allocates_nothing()
    {
        Run();
        var spot = Spot();
        // The first spot of the run pays for what any first showing pays for.
        ShowAndWait(spot);
        // Gives the first model back and leaves the spot off, so the first measured round really
        // switches it on.
        spot.gameObject.SetActive(false);
        // The locals keep the tables after the static fields are cleared, so the results can be
        // read once recording has ended.
        var routines = RoutineScheduler.allocationsByRoutine = new();
        var behaviours = BehaviourList.allocationsByType = new();
        var animators = AnimationPlayers.allocationsByPlayer = new();
        var templates = ObjectCloner.allocationsByTemplate = new();
        for (int i = 0; i < 4; i++)
        {
            // The byte count covers the switch alone. What the showing allocates in the frames
            // after it is caught by the four tables instead.
            long on = SteadyState.Bytes(() => spot.gameObject.SetActive(true));
            Assert.True(on == 0, $"switching the spot on allocated {on} B");
            _game.Host.Step(ShowFrames);
            Assert.True(spot._runnerMesh.IsAlive(), "the spot shows no model");
            long off = SteadyState.Bytes(() => spot.gameObject.SetActive(false));
            Assert.True(off == 0, $"switching the spot off allocated {off} B");
        }
        RoutineScheduler.allocationsByRoutine = null;
        BehaviourList.allocationsByType = null;
        AnimationPlayers.allocationsByPlayer = null;
        ObjectCloner.allocationsByTemplate = null;
        // The tables cover the whole game during these frames, so only entries that concern
        // character models are held against the spot.
        var made = templates.Where(t => t.Key.StartsWith("PF_Pimbo", StringComparison.Ordinal) || t.Key.Contains("Pimbo", StringComparison.Ordinal)).ToList();
        Assert.True(made.Count == 0, "models made: " + string.Join(", ", made));
        // A routine's type is nested in the class that declares it, so its full name contains that
        // class's name.
        var spawning = routines.Where(r => r.Key.FullName!.Contains(nameof(RunnerMesh)) || r.Key.FullName!.Contains(nameof(FrolixTagObjectPimboSpawner))).ToList();
        Assert.True(spawning.Count == 0, "spawn routines: " + string.Join(", ", spawning));
        var shown = behaviours.Where(b => b.Key.Type == typeof(FrolixTagObjectPimboSpawner) || b.Key.Type == typeof(RunnerMesh)).ToList();
        Assert.True(shown.Count == 0, "spot or model updates: " + string.Join(", ", shown));
        var bound = animators.Where(a => a.Key.Name == "AC_Pimbo").ToList();
        Assert.True(bound.Count == 0, "character animators: " + string.Join(", ", bound));
        Assert.True(!_game.Errors.Any(), string.Join("\n", _game.Errors));
    }

    [Fact]
    public void A_reused_model_shows_on_the_seat_in_a_new_models_animation_state_and_switching_off_gives_it_back()
    {
        Run();
        var spot = Spot();
        var first = ShowAndWait(spot);
        var def = first.PimboDef!;
        Assert.Contains(def, PimboChartData.AvailablePimbos);
        // Used: moved and played on, then switched off.
        var animator = first.Animator!;
        // The blend value, the flag and the offset are marks left on purpose: if reuse skipped
        // resetting any of them, a check at the end would find it.
        animator.SetFloat(PimboIdle_SMB.BLEND_PARAM, 3f);
        animator.SetBool("Sliding", true);
        first.transform.localPosition = new Vector3(1f, 2f, 3f);
        _game.Host.Step(30);
        spot.gameObject.SetActive(false);
        Assert.True(first.IsAlive(), "the model was destroyed");
        Assert.False(first.gameObject.activeInHierarchy, "the model given back still shows");
        // Leaving the seat matters as much as being off: a model still under the seat would come
        // up again with the spot.
        Assert.NotSame(spot._pimboParent, first.transform.parent);
        Assert.Null(spot._runnerMesh);
        // A model spawned for a spot, one animator step after it arrives (it arrives after its frame's animation).
        RunnerMesh? spawned = null;
        var seat = new GameObject("Seat").transform;
        // The model is spawned directly, past the waiting ones, for a sure example of a new model.
        // The callback may receive null, hence the conditional call; StepUntil then runs out and
        // fails the test.
        GCR.instance!.StartCoroutine(RunnerMesh.SpawnRunnerMesh(def, Vector3.Zero, Quaternion.Identity, m => { spawned = m; m?.transform.SetParent(seat, false); }));
        Assert.True(_game.Host.StepUntil(() => spawned.IsAlive(), 10), "no model spawned");
        _game.Host.Step(1);
        // Read now, because the spawned model goes on playing during the loop below and its time
        // would no longer be that of a first step.
        var expected = spawned!.Animator!.GetCurrentAnimatorStateInfo(0);
        // The next spot of that character takes the one given back and shows it on its seat as the spawned one shows,
        // its first animator step in the frame it is shown.
        RunnerMesh? reused = null;
        // The spot picks the character itself, so it is shown again until the wanted model turns
        // up, 50 times at most. The first switch off changes nothing; later ones give back the
        // model just shown. The loop ends with the spot still on.
        for (int i = 0; i < 50 && !ReferenceEquals(reused, first); i++)
        {
            spot.gameObject.SetActive(false);
            spot.gameObject.SetActive(true);
            _game.Host.Step(FrolixTagObjectPimboSpawner.ShowDelayFrames);
            reused = spot._runnerMesh;
        }
        Assert.Same(first, reused);
        Assert.Same(spot._pimboParent, first.transform.parent);
        Assert.True(first.gameObject.activeInHierarchy, "the reused model is not shown");
        // The offset was set to (1, 2, 3) before the model was given back, so zero shows that it
        // was placed anew on the seat.
        Assert.Equal(Vector3.Zero, first.transform.localPosition);
        Assert.Equal(Quaternion.Identity, first.transform.localRotation);
        Assert.Equal(spot._pimboParent!.position, first.transform.position);
        var a = first.Animator!;
        var state = a.GetCurrentAnimatorStateInfo(0);
        Assert.Equal(expected.shortNameHash, state.shortNameHash);
        // Compared to four decimal places, which leaves room for float rounding but not for the 30
        // frames the model played before.
        Assert.Equal(expected.normalizedTime, state.normalizedTime, 4);
        Assert.Equal(spawned.Animator!.GetFloat(PimboIdle_SMB.BLEND_PARAM), a.GetFloat(PimboIdle_SMB.BLEND_PARAM));
        Assert.False(a.GetBool("Sliding"), "the reused model keeps its last use's parameters");
        Assert.True(!_game.Errors.Any(), string.Join("\n", _game.Errors));
    }

    [Fact]
    public void A_spot_destroyed_while_it_shows_a_model_takes_the_model_with_it()
    {
        Run();
        var spot = Spot();
        var model = ShowAndWait(spot);
        var def = model.PimboDef!;
        // A pool going while its spot is out on the track destroys the spot switched on.
        Object.Destroy(spot.gameObject);
        // Destruction takes effect during a frame, so the model is looked at only after a step.
        _game.Host.Step(1);
        Assert.False(model.IsAlive(), "the model of a destroyed spot lives on");
        // Emptying the stock shows that the dead model was not put back on its way out, where a
        // later taker would have received it.
        Assert.DoesNotContain(model, TakeAll(() => RunnerMesh.TakeSpareModel(def)));
        Assert.True(!_game.Errors.Any(), string.Join("\n", _game.Errors));
    }

    [Fact]
    public void Models_are_made_ahead_again_under_a_new_holder_after_the_old_one_went()
    {
        Run();
        var friend = BunzoFriendChartData.GetDefWithDefID(BunzoFriendDefDefines.TOBBIN)!;
        // The holder is found by its name under the game object, so renaming it there breaks this
        // test.
        var old = ShippedGame.Game.transform.Find("SpareRunnerMeshes")!;
        Assert.True(old.IsAlive(), "no holder of models made ahead");
        // The level's objects go (a scene change), the models parked in them with them.
        Object.Destroy(old.gameObject);
        _game.Host.Step(1);
        var holder = new GameObject("Holder");
        // An inactive parent keeps the models made under it switched off while they wait.
        holder.SetActive(false);
        bool done = false;
        GCR.instance!.StartCoroutine(Then(RunnerMesh.MakeSpareModels(new[] { friend }, FrolixGameManager.SpareModelsPerFriend, holder.transform), () => done = true));
        Assert.True(_game.Host.StepUntil(() => done, 60), "the models were never made");
        var made = TakeAll(() => RunnerMesh.TakeSpareModel(friend));
        // An exact count: models that died with the old holder must neither be handed out nor be
        // counted as already made.
        Assert.Equal(FrolixGameManager.SpareModelsPerFriend, made.Count);
        // Taking a model does not move it, so its parent still tells which holder it was made
        // under.
        Assert.All(made, m => Assert.Same(holder.transform, m.transform.parent));
        Assert.True(!_game.Errors.Any(), string.Join("\n", _game.Errors));
    }

    // The run, and every model waiting of a character the player does not wear, taken.
    private (Runner_Player Player, RunnerMesh Start, PimboDef To, List<RunnerMesh> Waiting) RunTakingAnothersModels()
    {
        Run();
        var player = ShippedGame.Player;
        var start = player.RunnerMesh!;
        // A character other than the player's own, since a change is recognised by the model being
        // replaced.
        var to = PimboChartData.AvailablePimbos.First(p => p.defID != start.PimboDef!.defID);
        var waiting = TakeAll(() => RunnerMesh.TakeSpareModel(to));
        Assert.True(waiting.Count > 0, "no model of " + to.defID + " waits");
        return (player, start, to, waiting);
    }

    // Every model waiting, taken: the caller gives back what it does not keep.
    private static List<RunnerMesh> TakeAll(Func<RunnerMesh?> inTake)
    {
        var taken = new List<RunnerMesh>();
        // Relies on each take removing the model from those waiting and on null once none is left;
        // without both the loop would not end.
        for (RunnerMesh? m; (m = inTake()) != null;) taken.Add(m);
        return taken;
    }

    // A chased runner far ahead, so it waits on the track wearing its model while it is looked at.
    private Runner_AI Chase(AISpawner inSpawner, PimboDef inPimbo, BunzoFriendDef inFriend)
    {
        var runner = inSpawner.SpawnPet(inPimbo, inFriend, 300f)!;
        // The model arrives some frames after the runner, so callers get the runner only once it
        // wears one.
        Assert.True(_game.Host.StepUntil(() => runner.RunnerMesh != null, 30), "the runner wears no model");
        return runner;
    }

    /// <summary>
    /// Yielding the inner routine waits for its end, so the callback runs only after all its work
    /// is done.
    /// </summary>
    private static IEnumerator Then(IEnumerator inRoutine, Action inDone)
    {
        yield return inRoutine;
        inDone();
    }

    // Changes the player's character and steps until the new model is in place; the frames it took.
    private int Change(PimboDef inTo)
    {
        // The old model is kept to tell the swap by reference. The new character must differ from
        // the worn one for the check at the end to mean anything.
        var player = ShippedGame.Player;
        var old = player.RunnerMesh;
        player.StartCoroutine(player.ChangeAvatar(inTo.defID));
        int frames = 0;
        // Tested before the first step, so a swap made at once counts as 0 frames. The limit of 30
        // keeps a change that never comes from hanging the test.
        while (ReferenceEquals(player.RunnerMesh, old) && frames < 30)
        {
            _game.Host.Step(1);
            frames++;
        }
        // Also catches the loop running out, because the player then still wears the old
        // character.
        Assert.Equal(inTo, player.RunnerMesh?.PimboDef);
        return frames;
    }

    [Fact]
    public void A_change_of_character_after_the_first_takes_a_model_made_ahead_and_makes_and_binds_nothing()
    {
        Run();
        var player = ShippedGame.Player;
        // One character is spent on the warming-up change, so two are the least that leave a
        // change to measure.
        var others = PimboChartData.AvailablePimbos.Where(p => p.defID != player.RunnerMesh!.PimboDef!.defID).Take(3).ToList();
        Assert.True(others.Count >= 2, "too few characters to change to");
        // The run's first change pays for what any first change pays for.
        Change(others[0]);
        var routines = RoutineScheduler.allocationsByRoutine = new();
        var animators = AnimationPlayers.allocationsByPlayer = new();
        var templates = ObjectCloner.allocationsByTemplate = new();
        foreach (var to in others.Skip(1)) Change(to);
        // Two more frames bring the last model's first animation steps into the recording.
        _game.Host.Step(2);
        RoutineScheduler.allocationsByRoutine = null;
        AnimationPlayers.allocationsByPlayer = null;
        ObjectCloner.allocationsByTemplate = null;
        // Stricter than for the spots: a clone of any template at all fails, not only one of a
        // character.
        Assert.True(templates.Count == 0, "made: " + string.Join(", ", templates));
        var spawning = routines.Where(r => r.Key.FullName!.Contains(nameof(RunnerMesh)) || r.Key.FullName!.Contains("LoadRoutine")).ToList();
        Assert.True(spawning.Count == 0, "spawning: " + string.Join(", ", spawning));
        // What is left is the change itself: the effects hung on the new model listen and send its animation events.
        long changing = routines.Where(r => r.Key.FullName!.Contains("ChangeAvatar")).Sum(r => r.Value);
        // The limit grows with the measured changes: with three other characters two are measured,
        // and together they must stay under 6,000 B.
        Assert.True(changing < 3_000 * (others.Count - 1), $"the changes allocated {changing} B");
        var bound = animators.Where(a => a.Key.Name == "AC_Pimbo").ToList();
        Assert.True(bound.Count == 0, "character animators: " + string.Join(", ", bound));
        Assert.True(!_game.Errors.Any(), string.Join("\n", _game.Errors));
    }

    [Fact]
    public void A_change_of_character_stopped_while_it_waits_gives_its_model_made_ahead_back()
    {
        var (player, start, to, waiting) = RunTakingAnothersModels();
        // Going backwards makes waiting[0] the last one given back, the one the change is expected
        // to take: of two models, waiting[1] goes back first, then waiting[0].
        for (int i = waiting.Count - 1; i >= 0; i--) RunnerMesh.GiveBackSpare(waiting[i]);
        var change = player.StartCoroutine(player.ChangeAvatar(to.defID));
        // One frame lets the change begin and take its model, but stops short of the swap.
        _game.Host.Step(1);
        player.StopCoroutine(change);
        // Steps past the time a change needs, so one that had survived the stop would have swapped
        // the model by now.
        _game.Host.Step(RunnerMesh.SpawnByIDFrames + 1);
        Assert.Same(start, player.RunnerMesh);
        var back = TakeAll(() => RunnerMesh.TakeSpareModel(to));
        Assert.Contains(waiting[0], back);
        Assert.False(waiting[0].gameObject.activeInHierarchy, "the model given back shows");
        Assert.True(!_game.Errors.Any(), string.Join("\n", _game.Errors));
    }

    [Fact]
    public void A_model_made_ahead_takes_the_old_ones_place_and_state_in_the_frame_a_spawned_one_does()
    {
        var (player, start, to, waiting) = RunTakingAnothersModels();
        // None waiting: the change spawns one.
        int spawnedIn = Change(to);
        var spawned = player.RunnerMesh!;
        Assert.DoesNotContain(spawned, waiting);
        // Noted while the player still wears it, because the next change takes this model away
        // from its place.
        var spawnedPlace = (spawned.transform.parent, spawned.transform.localPosition, spawned.transform.localScale);
        // To a third character: one of its models was made ahead.
        foreach (var m in waiting) RunnerMesh.GiveBackSpare(m);
        var back = PimboChartData.AvailablePimbos.First(p => p.defID != start.PimboDef!.defID && p.defID != to.defID);
        // Taken and given straight back only to learn which model the change should use.
        var spare = RunnerMesh.TakeSpareModel(back);
        Assert.True(spare != null, "no model of " + back.defID + " waits");
        RunnerMesh.GiveBackSpare(spare!);
        var before = spawned.Animator!.GetCurrentAnimatorStateInfo(0);
        int madeIn = Change(back);
        // Players see no difference in timing: a waiting model is held back as many frames as a
        // spawn takes.
        Assert.Equal(spawnedIn, madeIn);
        var shown = player.RunnerMesh!;
        Assert.Same(spare, shown);
        // The old model may be destroyed, switched off or moved elsewhere; only staying visible in
        // the same place is wrong.
        Assert.False(spawned.IsAlive() && spawned.gameObject.activeInHierarchy && spawned.transform.parent == spawnedPlace.parent, "the old model stays");
        Assert.Equal(spawnedPlace, (shown.transform.parent, shown.transform.localPosition, shown.transform.localScale));
        Assert.True(shown.gameObject.activeInHierarchy, "the new model is not shown");
        _game.Host.Step(1);
        var state = shown.Animator!.GetCurrentAnimatorStateInfo(0);
        Assert.Equal(before.shortNameHash, state.shortNameHash);
        // Shows that the state is carried on and not restarted: if the old model was at 0.4, the
        // new one must read more than 0.4 after a frame, where a restart would read near zero.
        Assert.True(state.normalizedTime > before.normalizedTime, $"the new model's state starts at {state.normalizedTime}, the old one was at {before.normalizedTime}");
        Assert.True(!_game.Errors.Any(), string.Join("\n", _game.Errors));
    }

    [Fact]
    public void A_chased_runner_after_the_first_wears_the_model_the_first_gave_back_in_a_new_models_frame_and_state()
    {
        Run();
        var spawner = ShippedGame.Game.AISpawner!;
        var pimbo = PimboChartData.AvailablePimbos[0];
        var friend = BunzoFriendChartData.GetDefWithDefID(BunzoFriendDefDefines.TOBBIN)!;
        // Far ahead, so the runners wait on the track while they are looked at.
        const float Ahead = 300f;

        // The first runner finds none waiting and spawns its model: the frames until it wears it, and where and how it is.
        var waiting = TakeAll(() => RunnerMesh.TakeSpareModel(friend));
        Assert.True(waiting.Count > 0, "no model of the friend was made ahead");
        var first = spawner.SpawnPet(pimbo, friend, Ahead)!;
        int frames = 0;
        while (first.RunnerMesh == null && frames < 30) { _game.Host.Step(1); frames++; }
        var model = first.RunnerMesh!;
        Assert.NotNull(model);
        var place = (model.transform.localPosition, model.transform.localRotation, model.transform.localScale);
        var state = model.Animator!.GetCurrentAnimatorStateInfo(0);
        Assert.DoesNotContain(model, waiting);
        // Given back before the runner is removed, so the runner's own model comes in last and is
        // the one the second runner should receive.
        foreach (var m in waiting) RunnerMesh.GiveBackSpare(m);
        first.Remove();
        _game.Host.Step(1);
        Assert.True(first.Gone, "the runner stays");
        Assert.True(model.IsAlive() && !model.gameObject.activeInHierarchy, "the runner's model was not given back");

        var routines = RoutineScheduler.allocationsByRoutine = new();
        var animators = AnimationPlayers.allocationsByPlayer = new();
        var second = spawner.SpawnPet(pimbo, friend, Ahead)!;
        int again = 0;
        while (second.RunnerMesh == null && again < 30) { _game.Host.Step(1); again++; }
        RoutineScheduler.allocationsByRoutine = null;
        AnimationPlayers.allocationsByPlayer = null;
        Assert.Same(model, second.RunnerMesh);
        Assert.Equal(frames, again);
        Assert.Same(second.transform, model.transform.parent);
        Assert.True(model.gameObject.activeInHierarchy, "the model is not shown");
        Assert.Equal(place, (model.transform.localPosition, model.transform.localRotation, model.transform.localScale));
        var now = model.Animator!.GetCurrentAnimatorStateInfo(0);
        // Both states are read in the frame the model first appears on its runner, so even the
        // time must match exactly.
        Assert.Equal((state.shortNameHash, state.normalizedTime), (now.shortNameHash, now.normalizedTime));
        var spawning = routines.Where(r => r.Key.FullName!.Contains(nameof(RunnerMesh)) || r.Key.FullName!.Contains("LoadRoutine")).ToList();
        Assert.True(spawning.Count == 0, "spawning: " + string.Join(", ", spawning));
        var bound = animators.Where(a => a.Key.Name == "AC_BunzoFriend").ToList();
        Assert.True(bound.Count == 0, "friend animators: " + string.Join(", ", bound));
        second.Remove();
        Assert.True(!_game.Errors.Any(), string.Join("\n", _game.Errors));
    }

    [Fact]
    public void A_chased_runner_going_while_pulled_leaves_no_tractor_beam_on_the_model_it_gives_back()
    {
        Run();
        var spawner = ShippedGame.Game.AISpawner!;
        var pimbo = PimboChartData.AvailablePimbos[0];
        var friend = BunzoFriendChartData.GetDefWithDefID(BunzoFriendDefDefines.TOBBIN)!;
        var first = Chase(spawner, pimbo, friend);
        var model = first.RunnerMesh!;
        CoreMessageManager.SendMessage(FrolixEventID.OnTractorBeamEnabled, new TractorBeamEnabledMessage());
        var beam = first.TractorBeamFX;
        Assert.True(beam.IsAlive(), "the pulled runner shows no tractor beam");
        // The beam hangs on the model, not on the runner, so it would wait and reappear with the
        // model unless it is removed first.
        Assert.Same(model.transform, beam!.transform.parent);
        first.Remove();
        _game.Host.Step(1);
        Assert.True(model.IsAlive() && !model.gameObject.activeInHierarchy, "the runner's model was not given back");
        Assert.False(beam.IsAlive(), "the gone runner's tractor beam stays on the model given back");
        Assert.True(!_game.Errors.Any(), string.Join("\n", _game.Errors));
    }

    [Fact]
    public void A_model_given_back_mid_tween_is_not_moved_on_by_it_when_worn_again()
    {
        Run();
        var spawner = ShippedGame.Game.AISpawner!;
        var pimbo = PimboChartData.AvailablePimbos[0];
        var friend = BunzoFriendChartData.GetDefWithDefID(BunzoFriendDefDefines.TOBBIN)!;
        // Held until the end, so the first runner has to spawn a model and that one alone is
        // waiting when the second runner comes.
        var waiting = TakeAll(() => RunnerMesh.TakeSpareModel(friend));
        var first = Chase(spawner, pimbo, friend);
        var model = first.RunnerMesh!;
        // Caught: the model moves towards the player; the runners are cleared before the move ends.
        model.transform.TweenMove(model.transform.position + new Vector3(0f, 0f, -40f), 1.3f);
        // Two frames are far less than the 1.3 seconds of the move, so the tween is still under
        // way when the runner goes.
        _game.Host.Step(2);
        first.Remove();
        _game.Host.Step(1);
        var second = Chase(spawner, pimbo, friend);
        Assert.Same(model, second.RunnerMesh);
        // Ten frames give a tween that was left running time to pull the model off its place,
        // which the zero position rules out.
        _game.Host.Step(10);
        Assert.Equal(Vector3.Zero, model.transform.localPosition);
        foreach (var m in waiting) RunnerMesh.GiveBackSpare(m);
        second.Remove();
        Assert.True(!_game.Errors.Any(), string.Join("\n", _game.Errors));
    }

    [Fact]
    public void The_pounce_cameras_first_cut_scene_binds_nothing()
    {
        Run();
        var animator = ShippedGame.Game.gameCamera!._pounceCameraAnimator!;
        // If the camera had been on already, its animator could have been bound before the
        // recording and the test would prove nothing.
        Assert.False(animator.gameObject.activeInHierarchy, "the pounce camera is on before any pounce");
        var animators = AnimationPlayers.allocationsByPlayer = new();
        animator.gameObject.SetActive(true);
        animator.SetTrigger("Pounce");
        // Enough frames for the trigger to be taken up and the cut scene to start while recording.
        _game.Host.Step(3);
        AnimationPlayers.allocationsByPlayer = null;
        animator.gameObject.SetActive(false);
        // Entries carry the controller's name, so this leaves out animators of other controllers
        // that played in the same frames.
        var bound = animators.Where(a => a.Key.Name == animator.runtimeAnimatorController!.name).ToList();
        Assert.True(bound.Count == 0, "the pounce camera's steps: " + string.Join(", ", bound));
        Assert.True(!_game.Errors.Any(), string.Join("\n", _game.Errors));
    }
}
