using Critterfold.Engine.Animation;

namespace Critterfold.Tests;

/// <summary>
/// The characters the shipped run's character spots show, on a headless host at the desktop's High quality: models made
/// while the level loads wait switched off, a spot coming up shows one of them as a spawned one would show, and a spot
/// switched off gives its model back.
/// </summary>
[Collection("Allocation measurements")]
public sealed class SpotCharacterTests : IDisposable
{
    private readonly ShippedGame _game = new();

    public SpotCharacterTests() => GraphicsDevice.current = new QuietDevice();

    public void Dispose()
    {
        RoutineScheduler.allocationsByRoutine = null;
        BehaviourList.allocationsByType = null;
        AnimationPlayers.allocationsByPlayer = null;
        ObjectCloner.allocationsByTemplate = null;
        GraphicsDevice.current = null;
        _game.Dispose();
    }

    private void Run()
    {
        Critterfold.Engine.Random.InitState(7);
        _game.StartUnhurtRun();
        _game.Host.Step(120);
        Assert.True(FrolixGameManager.IsHighQuality(CorePlatformManager.DeviceQuality), "the desktop plays at " + CorePlatformManager.DeviceQuality);
    }

    // A spot as the track's templates have one: switched off, with a seat for the model.
    private static FrolixTagObjectPimboSpawner Spot()
    {
        var go = new GameObject("Spot");
        go.SetActive(false);
        go.transform.position = new Vector3(4f, 0f, 20f);
        var seat = new GameObject("Seat").transform;
        seat.SetParent(go.transform, false);
        seat.localPosition = new Vector3(0f, 0.5f, 0f);
        var spot = go.AddComponent<FrolixTagObjectPimboSpawner>();
        spot._pimboParent = seat;
        return spot;
    }

    private const int ShowFrames = FrolixTagObjectPimboSpawner.ShowDelayFrames + 1;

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
        spot.gameObject.SetActive(false);
        var routines = RoutineScheduler.allocationsByRoutine = new();
        var behaviours = BehaviourList.allocationsByType = new();
        var animators = AnimationPlayers.allocationsByPlayer = new();
        var templates = ObjectCloner.allocationsByTemplate = new();
        for (int i = 0; i < 4; i++)
        {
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
        var made = templates.Where(t => t.Key.StartsWith("PF_Pimbo", StringComparison.Ordinal) || t.Key.Contains("Pimbo", StringComparison.Ordinal)).ToList();
        Assert.True(made.Count == 0, "models made: " + string.Join(", ", made));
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
        animator.SetFloat(PimboIdle_SMB.BLEND_PARAM, 3f);
        animator.SetBool("Sliding", true);
        first.transform.localPosition = new Vector3(1f, 2f, 3f);
        _game.Host.Step(30);
        spot.gameObject.SetActive(false);
        Assert.True(first.IsAlive(), "the model was destroyed");
        Assert.False(first.gameObject.activeInHierarchy, "the model given back still shows");
        Assert.NotSame(spot._pimboParent, first.transform.parent);
        Assert.Null(spot._runnerMesh);
        // A model spawned for a spot, one animator step after it arrives (it arrives after its frame's animation).
        RunnerMesh? spawned = null;
        var seat = new GameObject("Seat").transform;
        GCR.instance!.StartCoroutine(RunnerMesh.SpawnRunnerMesh(def, Vector3.Zero, Quaternion.Identity, m => { spawned = m; m?.transform.SetParent(seat, false); }));
        Assert.True(_game.Host.StepUntil(() => spawned.IsAlive(), 10), "no model spawned");
        _game.Host.Step(1);
        var expected = spawned!.Animator!.GetCurrentAnimatorStateInfo(0);
        // The next spot of that character takes the one given back and shows it on its seat as the spawned one shows,
        // its first animator step in the frame it is shown.
        RunnerMesh? reused = null;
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
        Assert.Equal(Vector3.Zero, first.transform.localPosition);
        Assert.Equal(Quaternion.Identity, first.transform.localRotation);
        Assert.Equal(spot._pimboParent!.position, first.transform.position);
        var a = first.Animator!;
        var state = a.GetCurrentAnimatorStateInfo(0);
        Assert.Equal(expected.shortNameHash, state.shortNameHash);
        Assert.Equal(expected.normalizedTime, state.normalizedTime, 4);
        Assert.Equal(spawned.Animator!.GetFloat(PimboIdle_SMB.BLEND_PARAM), a.GetFloat(PimboIdle_SMB.BLEND_PARAM));
        Assert.False(a.GetBool("Sliding"), "the reused model keeps its last use's parameters");
        Assert.True(!_game.Errors.Any(), string.Join("\n", _game.Errors));
    }
}
