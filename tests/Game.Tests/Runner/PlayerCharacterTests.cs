/*
 * Drives the player's character through scripted moments of game time and checks what it does at
 * each of them. Scene builds a runner scene with a CharacterProbe as player, a ScriptedSpawner as
 * pet spawner and a model of character "101". The tests then send core messages or input, step the
 * host to just before and just after a due time, and read the probe, the model's animator and
 * _heard. The probe records avatar changes instead of carrying them out, so swaps need no
 * character bundle. The listeners that fill _heard are added in the constructor, so they are in
 * place before a test builds its scene.
 */
using Critterfold.ContentBuild.Bundles;
using Critterfold.Engine.Animation;
using Critterfold.Tests.Content;
using Critterfold.Tests.CoreFramework;
using Animation = Critterfold.Engine.Animation.Animation;
using AnimationEvent = Critterfold.Engine.Animation.AnimationEvent;

namespace Critterfold.Tests.Runner;

/// <summary>The player's character: the intro's moments, pounce and egg cut-scenes, power-up visuals and vehicle loading.</summary>
public class PlayerCharacterTests : CoreFixture
{
    /// <summary>
    /// Model declares these as animator parameters and Set reads them back, so a trigger missing
    /// here is neither added to the test model nor reported by Set.
    /// </summary>
    private static readonly string[] Triggers = { "Run", "Idle", "Pounce", "PounceEgg", "IntroSequenceA", "IntroSequenceB", "Saved" };
    /// <summary>
    /// Holds the announcements in the order they arrive. xUnit creates a new instance of the class
    /// for each case, so the list starts empty every time.
    /// </summary>
    private readonly List<string> _heard = new();

    public PlayerCharacterTests()
    {
        // A message without a target leaves "PounceStarted " with nothing after it, which would
        // not match the expected "PounceStarted pet".
        CoreMessageManager.AddListener<PounceStartedMessage>(FrolixEventID.OnPounceStarted, m => _heard.Add("PounceStarted " + m.PounceTarget?.name));
        CoreMessageManager.AddListener<ItemAcquiredMessage>(FrolixEventID.OnItemAcquired, m => _heard.Add($"Acquired {m.ItemID} {m.ItemType} {m.TransactionContext} {m.SrcID}"));
    }

    /// <summary>
    /// Deriving from the definition lets a test choose the id and the persist flag in code, without
    /// any character data being loaded.
    /// </summary>
    private sealed class TestPimbo : PimboDef
    {
        public TestPimbo(string id, bool persists = false)
        {
            defID = id;
            _persistAfterCapture = persists;
        }
    }

    /// <summary>
    /// The persist flag goes to the model's own character "101", the one worn before a catch, and
    /// not to the pet or egg character that would replace it. The author callback is handed on to
    /// RunnerScene, which gives tests a way to set fields on the player.
    /// </summary>
    private (RunnerScene Scene, CharacterProbe Player, Animator Model, ScriptedSpawner Spawner) Scene(bool persists = false, Action<Runner_Player>? author = null)
    {
        // This factory adds the player component, and that is what makes the cast of s.Probe to
        // CharacterProbe below valid.
        var s = new RunnerScene(Host, author: author, player: go => go.AddComponent<CharacterProbe>());
        var spawner = s.Game.gameObject.AddComponent<ScriptedSpawner>();
        s.Game._aiSpawner = spawner;
        var model = Model("model", new TestPimbo("101", persists), out var mesh);
        s.Player.SetRunnerMesh(mesh);
        return (s, (CharacterProbe)s.Probe, model, spawner);
    }

    /// <summary>A model whose animator keeps triggers set (no transitions) and an attach point above its root.</summary>
    private static Animator Model(string name, PimboDef def, out RunnerMesh mesh)
    {
        var c = new RuntimeAnimatorController { name = "vocabulary" };
        foreach (var t in Triggers) c.AddParameter(t, AnimatorControllerParameterType.Trigger);
        foreach (var f in new[] { "SpeedX", "SpeedY" }) c.AddParameter(f, AnimatorControllerParameterType.Float);
        foreach (var b in new[] { "InAir", "Sliding", "Flying" }) c.AddParameter(b, AnimatorControllerParameterType.Bool);
        // The only state has no clip and no transition leaves it, so nothing consumes a trigger
        // before the test looks at it.
        c.AddLayer("Base Layer").AddState("Run", null);
        var go = new GameObject(name);
        var animator = go.AddComponent<Animator>();
        animator.runtimeAnimatorController = c;
        // Sits one unit above the model's root and goes to SetParts as the effect attach point.
        // The power-up test finds its visual under this name.
        var attach = new GameObject("FX_Attach");
        attach.transform.SetParent(go.transform, false);
        attach.transform.localPosition = new Vector3(0f, 1f, 0f);
        mesh = go.AddComponent<RunnerMesh>();
        mesh.SetParts(animator, null, null, null, null, attach.transform, null);
        mesh._pimboDef = def;
        return animator;
    }

    private static Runner_AI Chased(string name, PimboDef carried)
    {
        var go = new GameObject(name);
        go.SetActive(false); // not running: only its carried character matters here
        var ai = go.AddComponent<Runner_AI>();
        // The second argument is the character a catch yields: a pet carrying "202" leads to a
        // recorded change to "202".
        ai.SetDefs(null, carried);
        return ai;
    }

    /// <summary>
    /// The result follows the order of Triggers, not the order in which the triggers were set, so
    /// expected arrays have to be written in that order too.
    /// </summary>
    private static string[] Set(Animator a) => Triggers.Where(a.GetBool).ToArray();

    // ---------------------------------------------------------------- pounce

    public static TheoryData<string, bool> Taps => new()
    {
        // case, pounce starts
        { "a chased runner in reach", true },
        { "nothing in reach", false },
        { "pounce disabled for a while", false },
        { "already pouncing", false },
    };

    /// <summary>
    /// The case name selects the setup by string comparison, so a case renamed in Taps but not here
    /// would lose its setup.
    /// </summary>
    [Theory]
    [MemberData(nameof(Taps))]
    public void A_tap_pounces_only_on_what_the_spawner_offers_and_only_when_allowed(string name, bool starts)
    {
        var (s, p, _, spawner) = Scene();
        var pet = Chased("pet", new TestPimbo("202"));
        // The two blocked cases get a pet as well. Their refusal therefore has to come from the
        // player, not from a spawner with nothing to offer.
        if (name != "nothing in reach") spawner.answer = pet;
        if (name == "pounce disabled for a while") p.StartCoroutine(p.DisablePounce(1f));
        if (name == "already pouncing") p.StartCutscene();

        s.Send(InputAction.Tap);

        Assert.True((starts ? new[] { "PounceStarted pet" } : Array.Empty<string>()).SequenceEqual(_heard), name + ": " + string.Join("|", _heard));
        Assert.Same(starts ? pet : null, p.PounceTarget);
        // The tap must ask the spawner exactly once, for this player and with a range of 10.
        if (starts) Assert.Equal(new[] { ((Runner_Player?)p, 10f) }, spawner.asked);
        Assert.False(p.BeginPounce()); // answers false in every case
    }

    /// <summary>
    /// The wait is bracketed: after 0.9 s of the 1 s the pounce is still refused, after 1.1 s it is
    /// allowed again and a tap starts one.
    /// </summary>
    [Fact]
    public void Pounces_come_back_once_the_time_of_DisablePounce_has_passed_even_with_the_game_frozen()
    {
        var (s, p, _, spawner) = Scene();
        spawner.answer = Chased("pet", new TestPimbo("202"));
        p.StartCoroutine(p.DisablePounce(1f));
        Time.timeScale = 0f; // the pounce tutorial freezes the game; the wait is real time
        Host.StepSeconds(0.9f);
        Assert.False(p.CanPounce);
        Host.StepSeconds(0.2f);
        Time.timeScale = 1f;
        Assert.True(p.CanPounce);
        s.Send(InputAction.Tap);
        Assert.Equal(new[] { "PounceStarted pet" }, _heard);
    }

    public static TheoryData<bool> Persists => new() { false, true };

    /// <summary>
    /// The swap time is bracketed too: no change at 2.2 s, one change by 2.3 s. For a persisting
    /// character the test waits on to 3.3 s, so a late swap would be caught as well.
    /// </summary>
    [Theory]
    [MemberData(nameof(Persists))]
    public void A_pounce_freezes_the_runner_and_swaps_to_the_caught_character_at_2_25_s_unless_the_current_one_persists(bool persists)
    {
        var (s, p, model, _) = Scene(persists);
        // An upward speed of 4 is given first, so the zero velocity checked below can only come
        // from the pounce stopping the body.
        s.Body.velocity = new Vector3(0f, 4f, 0f);
        var pet = Chased("pet", new TestPimbo("202"));
        float start = Time.time;
        s.Game.DoStartPounce(pet);

        Assert.True(LogLines.Contains("Pounce Started called in Player"));
        Assert.True(p.Pouncing);
        Assert.False(p.Running);
        Assert.Equal(Vector3.Zero, s.Body.velocity);
        Assert.Contains("Pounce", Set(model));
        Host.StepSeconds(2.2f);
        Assert.Empty(p.changes);
        Host.StepSeconds(0.1f);
        if (persists)
        {
            Host.StepSeconds(1f);
            Assert.Empty(p.changes);
            return;
        }
        var (id, at) = Assert.Single(p.changes);
        Assert.Equal("202", id);
        Assert.InRange(at - start, 2.25f - 0.001f, 2.25f + 0.04f); // the frame that reaches 2.25 s, or the next
    }

    /// <summary>
    /// The release is bracketed around 0.25 s after the end message: still pouncing at 0.2 s,
    /// running again at 0.3 s.
    /// </summary>
    [Fact]
    public void The_pounce_end_lets_the_runner_go_a_quarter_second_later_with_its_saved_motion()
    {
        var (s, p, _, _) = Scene();
        // A downward force is set beforehand so that its clearing at the pounce start can be seen.
        s.Force.force = new Vector3(0f, -30f, 0f);
        s.Game.DoStartPounce(Chased("pet", new TestPimbo("202")));
        Assert.Equal(Vector3.Zero, s.Force.force);
        Host.StepSeconds(1f);

        s.Game.DoEndPounce(p.PounceTarget);
        Assert.True(LogLines.Contains("Pounce Ended called in Player"));
        Host.StepSeconds(0.2f);
        Assert.True(p.Pouncing);
        Host.StepSeconds(0.1f);
        Assert.False(p.Pouncing);
        Assert.True(p.Running);
    }

    /// <summary>
    /// The reset comes 0.1 s into the quarter-second release. If only the interrupted routine
    /// cleared the pounce state, the runner would stay held; the check 0.3 s later is past the time
    /// that routine would have needed.
    /// </summary>
    [Fact]
    public void A_player_reset_while_the_pounce_resumes_does_not_leave_the_runner_held()
    {
        var (s, p, _, _) = Scene();
        s.Game.DoStartPounce(Chased("pet", new TestPimbo("202")));
        Host.StepSeconds(1f);
        CoreMessageManager.SendMessage(FrolixEventID.OnPounceEnded, new PounceEndedMessage());
        Host.StepSeconds(0.1f);
        p.ResetForSave(false); // as the game manager does after a first catch; it stops the runner's routines
        Host.StepSeconds(0.3f);
        Assert.False(p.Pouncing);
        Assert.True(p.Running);
    }

    public static TheoryData<bool, int> Selections => new() { { false, 1 }, { true, 0 } };

    [Theory]
    [MemberData(nameof(Selections))]
    public void Selecting_a_character_swaps_the_model_only_outside_a_run(bool runOn, int swaps)
    {
        var (s, p, _, _) = Scene();
        s.Game._running = runOn;
        CoreMessageManager.SendMessage(FrolixEventID.OnPimboSelected, new PimboSelectedMessage(new TestPimbo("404")));
        // Counts only changes to "404", so a swap to some other character would not disturb the
        // result.
        Assert.Equal(swaps, p.changes.Count(c => c.id == "404"));
    }

    // ---------------------------------------------------------------- egg

    [Theory]
    [MemberData(nameof(Persists))]
    public void An_egg_hatches_at_1_75_s_grants_at_4_s_and_gives_back_the_flags_of_the_pickup(bool persists)
    {
        // The profile is registered as the instance before the egg is collected, because the grant
        // at the end has to land in its inventory.
        var profile = new GameObject("Profile").AddComponent<UserInfoManager>();
        profile._info = new UserInfoManager.SkeddleTagUserData();
        UserInfoManager.instance = profile;
        profile.SelectedPimbo = new TestPimbo("101", persists); // the character the scene's model shows
        var (s, p, model, _) = Scene(persists);
        s.Step(3); // on the floor
        // The slide gives the pickup a flag worth keeping: Sliding must read false during the
        // cut-scene and true again after the grant.
        p.BeginSlide();
        s.Step();
        Assert.True(p.OnGround);
        var egg = new TestPimbo("303");

        CoreMessageManager.SendMessage(FrolixEventID.OnEggCollected, new EggCollectedMessage(egg));
        Assert.Equal((false, false, 0f), (model.GetBool("InAir"), model.GetBool("Sliding"), model.GetFloat("SpeedX")));
        Assert.Contains("PounceEgg", Set(model));
        Assert.True(p.Pouncing);

        // The steps add up to 1.7 s (no swap), 1.8 s (swapped), 3.9 s (no grant), 4.05 s (granted)
        // and 4.35 s (released), so each due time lies between two checks.
        Host.StepSeconds(1.7f);
        Assert.Empty(p.changes);
        Host.StepSeconds(0.1f);
        Assert.Equal(persists ? Array.Empty<string>() : new[] { "303" }, p.changes.Select(c => c.id));
        Host.StepSeconds(2.1f);
        Assert.Empty(_heard.Where(h => h.StartsWith("Acquired")));
        Host.StepSeconds(0.15f);
        Assert.Equal(new[] { "Acquired 303 Pimbo Pickup 2703" }, _heard);
        // The egg's character is granted whether or not the current one persists; persisting
        // prevents only the model swap.
        Assert.Equal(new[] { "303" }, profile.PimboInventory.Select(i => i.Def.defID));
        Assert.Equal(1, s.Game.PimbosCaughtDuringRun[egg]);
        Assert.Equal((false, true), (model.GetBool("InAir"), model.GetBool("Sliding")));
        Host.StepSeconds(0.3f);
        Assert.False(p.Pouncing);
    }

    // ---------------------------------------------------------------- power-up visuals

    [Fact]
    public void A_power_up_visual_shows_once_on_the_attach_point_and_goes_when_hidden()
    {
        var magnet = new GameObject("MagnetFX");
        var multiplier = new GameObject("MultiplierFX");
        var (s, p, _, _) = Scene(author: r => { r._magnetFX = magnet; r._multiplierFX = multiplier; });
        p.ShowPowerUp(PowerupType.MAGNET, true);
        // Showing the same power-up again must not stack a second copy, hence the child count of
        // 1.
        p.ShowPowerUp(PowerupType.MAGNET, true);
        var shown = p._attachedMagnetFX!;
        Assert.Equal("FX_Attach", shown.transform.parent!.name);
        Assert.Equal(1, shown.transform.parent.childCount);
        p.ShowPowerUp(PowerupType.TRACTOR_BEAM, true); // no visual of its own
        Assert.Equal(1, shown.transform.parent.childCount);

        CoreMessageManager.SendMessage(FrolixEventID.OnEnergyMultiplierEnabled, new MultiplierEnabledMessage());
        Assert.NotNull(p._attachedMultiplierFX);
        CoreMessageManager.SendMessage(FrolixEventID.OnEnergyMultiplierDisabled, new MultiplierDisabledMessage());
        p.ShowPowerUp(PowerupType.MAGNET, false);
        // The visual is asked through the reference kept in shown, a frame after it was hidden.
        s.Step();
        Assert.False(shown.IsAlive());
        Assert.Null(p._attachedMultiplierFX);
    }

    // ---------------------------------------------------------------- intro and vehicle

    [Fact]
    public void The_intro_moments_drive_the_model_and_its_last_one_starts_the_runner_at_the_origin()
    {
        // Assigned by the author callback while Scene runs, so it is set by the time the
        // assertions use it.
        Animation? intro = null;
        var (s, p, model, _) = Scene(author: r =>
        {
            var clip = new AnimationClip { name = "Intro", legacy = true, length = 1f, wrapMode = WrapMode.Once };
            clip.AddEvent(new AnimationEvent { time = 0.2f, functionName = nameof(Runner_Player.PlayIntroSequenceAAnimation) });
            clip.AddEvent(new AnimationEvent { time = 0.4f, functionName = nameof(Runner_Player.PlayIntroSequenceBAnimation) });
            clip.AddEvent(new AnimationEvent { time = 0.6f, functionName = nameof(Runner_Player.PlayRunAnimation) });
            clip.AddEvent(new AnimationEvent { time = 0.8f, functionName = nameof(Runner_Player.OnRunIntroEnded) });
            intro = r.gameObject.AddComponent<Animation>();
            intro.AddClip(clip, "Intro");
            intro.clip = clip;
            // With automatic play and the component both off, the playing checked below can only
            // be due to the intro message.
            intro.playAutomatically = false;
            intro.enabled = false;
            r._introAnimation = intro;
        });
        p.SetRunning(false);
        // The runner is stopped and six units back, so running at z 0 later proves that the last
        // event both started and placed it.
        s.Body.position = new Vector3(0f, 0f, -6f);

        CoreMessageManager.SendMessage(FrolixEventID.OnIntroStarted, new IntroStartedMessage());
        Assert.True(intro!.enabled && intro.isPlaying);
        // At 0.5 s the events at 0.2 and 0.4 have fired; 0.4 s later those at 0.6 and 0.8 have as
        // well.
        Host.StepSeconds(0.5f);
        Assert.Equal(new[] { "IntroSequenceA", "IntroSequenceB" }, Set(model));
        Assert.False(p.Running);
        Host.StepSeconds(0.4f);
        Assert.Contains("Run", Set(model));
        Assert.True(p.Running);
        Assert.Equal(0f, s.Body.position.Z);
    }

    [Fact]
    public void A_selected_vehicle_loads_under_the_runner_with_the_definition_shield_and_seats_the_model()
    {
        var (s, p, _, _) = Scene();
        ShippedBundles.StartWithManifestOnly(Host);
        var cart = TemplateObjects.Create("cart");
        TemplateObjects.Create("Body", cart.transform).AddComponent<Animator>();
        cart.AddComponent<Vehicle>().Reset();
        TestBundles.Ship(Vehicle.ControllerPath, new RuntimeAnimatorController { name = "AC_Vehicles" });
        TestBundles.Ship("Vehicles/cart", cart);
        // The template is destroyed once shipped, so the vehicle found under the runner has to be
        // a loaded copy.
        Object.DestroyImmediate(cart);

        CoreMessageManager.SendMessage(FrolixEventID.OnVehicleSelected, new VehicleSelectedMessage(new ShieldedVehicle("cart", 3)));
        Assert.True(Host.StepUntilReal(() => p.Vehicle != null, 10), LogLines.ToString());
        var v = p.Vehicle!;
        Assert.Same(p.transform, v.transform.parent);
        Assert.Equal(3, v.RemainingHits);
        // Seated means that the model's direct parent is the object carrying the Vehicle
        // component.
        Assert.Same(v, p.RunnerMesh!.transform.parent!.GetComponent<Vehicle>());

        // A cleared selection gets the character out and the vehicle goes.
        CoreMessageManager.SendMessage(FrolixEventID.OnVehicleSelected, new VehicleSelectedMessage(null));
        s.Step();
        Assert.Null(p.Vehicle);
        Assert.Same(p.transform, p.RunnerMesh!.transform.parent);
    }

    /// <summary>
    /// The bundle id "cart" leads to the shipped "Vehicles/cart", and the shield value is what
    /// RemainingHits must start from.
    /// </summary>
    private sealed class ShieldedVehicle : VehicleDef
    {
        public ShieldedVehicle(string bundle, int shield)
        {
            _bundleID = bundle;
            _shield = shield;
            defName = bundle;
        }
    }
}

/// <summary>The player runner recording the character swaps it is asked for (with the game time) instead of spawning.</summary>
public sealed class CharacterProbe : ProbePlayer
{
    public readonly List<(string id, float at)> changes = new();

    /// <summary>
    /// As an iterator, the body runs only when the coroutine is first advanced, so a call whose
    /// result is never started records nothing.
    /// </summary>
    public override System.Collections.IEnumerator ChangeAvatar(string inPimboDefID)
    {
        changes.Add((inPimboDefID, Time.time));
        yield break;
    }
}

/// <summary>A pet spawner whose pounce target the test chooses; it records who asked with which range.</summary>
public sealed class ScriptedSpawner : AISpawner
{
    /// <summary>
    /// Null means nothing is in reach, and GetPounceTarget then returns false. The question is
    /// recorded in asked either way.
    /// </summary>
    public Runner_AI? answer;
    public readonly List<(Runner_Player?, float)> asked = new();

    public override bool GetPounceTarget(Runner_Player? inPlayer, float inRange, out Runner_AI? outTarget)
    {
        asked.Add((inPlayer, inRange));
        outTarget = answer;
        return answer != null;
    }
}
