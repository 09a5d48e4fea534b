namespace Critterfold.Tests;

/// <summary>
/// The chased runner of the shipped run, on a headless host: the spawner makes one while the level loads, hands it out
/// for each chase and takes it back when it goes, so a chase after the first makes no runner; the runner handed out
/// again starts, moves and wears its model as a new one does.
/// </summary>
[Collection("Allocation measurements")]
public sealed class ChasedRunnerKeptTests : IDisposable
{
    private readonly ShippedGame _game = new();

    public ChasedRunnerKeptTests() => GraphicsDevice.current = new QuietDevice();

    public void Dispose()
    {
        ObjectCloner.allocationsByTemplate = null;
        GraphicsDevice.current = null;
        _game.Dispose();
    }

    private AISpawner Run()
    {
        Critterfold.Engine.Random.InitState(7);
        _game.StartUnhurtRun();
        _game.Host.Step(120);
        return ShippedGame.Game.AISpawner!;
    }

    private static PimboDef Pimbo => PimboChartData.AvailablePimbos[0];
    private static BunzoFriendDef Friend => BunzoFriendChartData.GetDefWithDefID(BunzoFriendDefDefines.TOBBIN)!;

    // What a runner is over its first frames on the track: the frame it starts in (it finds its body), the frame it wears
    // its model, and the states it goes through in order. Where it stands, its speed and its jumps follow the track of
    // the moment and the fixed steps of each frame, so they are left out.
    private (int started, int dressed, List<string> states) Watch(Runner_AI inRunner, int inFrames)
    {
        int started = -1, dressed = -1;
        var states = new List<string>();
        for (int i = 0; i < inFrames; i++)
        {
            if (started < 0 && inRunner.Rigidbody != null) started = i;
            if (dressed < 0 && inRunner.RunnerMesh != null) dressed = i;
            var body = inRunner.Rigidbody;
            var worry = inRunner._worryFX!;
            var rare = inRunner._rareFX!;
            var shadow = inRunner._shadowProjector!;
            var state = FormattableString.Invariant(
                $"lane {inRunner.CurrentLaneIndex}->{inRunner.TargetLaneIndex} running {inRunner.Running} sliding {inRunner.Sliding} catchable {inRunner.InCatchableRange} pulled {inRunner.IsBeingPulled} escaping {inRunner.Escaping} beam {inRunner.TractorBeamFX != null} model {inRunner.RunnerMesh?.name} {inRunner.RunnerMesh?.transform.localPosition} body {body?.isKinematic} capsule {inRunner.GetComponent<CapsuleCollider>()!.enabled} worry {worry.activeSelf} {worry.transform.localPosition} rare {rare.activeSelf} {rare.transform.localRotation} shadow {shadow.gameObject.activeSelf} match {inRunner.MatchPlayerSpeedDistance}");
            if (states.Count == 0 || states[^1] != state) states.Add(state);
            _game.Host.Step(1);
        }
        return (started, dressed, states);
    }

    // A chase as the run has one: pulled by the beam for a while, then pounced on and caught; it goes after the catch.
    private void Use(Runner_AI inRunner)
    {
        var spawner = ShippedGame.Game.AISpawner!;
        var player = ShippedGame.Player;
        CoreMessageManager.SendMessage(FrolixEventID.OnTractorBeamEnabled, new TractorBeamEnabledMessage());
        _game.Host.Step(10);
        Assert.True(inRunner.IsBeingPulled && inRunner.TractorBeamFX.IsAlive(), "the runner is not pulled");
        CoreMessageManager.SendMessage(FrolixEventID.OnTractorBeamDisabled, new TractorBeamDisabledMessage());
        _game.Until(() => spawner.GetPounceTarget(player, Runner_Player.PounceRange, out var t) && t == inRunner, 20f, "the chased runner in reach");
        player.BeginPounce();
        Assert.True(player.Pouncing, "the tap started no pounce");
        _game.Until(() => inRunner.Gone && !player.Pouncing && ShippedGame.Game.PlayerIsRunning, 20f, "the catch and the run going on");
        // The track is back up to speed.
        _game.Host.Step(240);
    }

    [Fact]
    public void A_chase_after_the_first_hands_out_the_runner_the_first_left_and_makes_none()
    {
        var spawner = Run();
        Assert.Equal(1, spawner.KeptRunnerCount);
        var first = spawner.SpawnPet(Pimbo, Friend, 30f)!;
        Assert.Equal(0, spawner.KeptRunnerCount);
        _game.Host.Step(30);
        first.Remove();
        Assert.False(first.Gone, "the runner went before the end of its frame");
        _game.Host.Step(1);
        Assert.True(first.Gone, "the runner stays on the track");
        Assert.False(first.gameObject.activeInHierarchy, "the runner kept for the next chase is switched on");
        Assert.False(spawner.HasActiveAIPets, "the spawner still counts the runner");
        Assert.Equal(1, spawner.KeptRunnerCount);

        var templates = ObjectCloner.allocationsByTemplate = new();
        Runner_AI? second = null;
        long bytes = SteadyState.Bytes(() => second = spawner.SpawnPet(Pimbo, Friend, 30f));
        _game.Host.Step(30);
        ObjectCloner.allocationsByTemplate = null;
        Assert.Same(first, second);
        Assert.False(second!.Gone, "the runner handed out is not on the track");
        Assert.Same(second, Assert.Single(spawner._aiPets));
        Assert.True(templates.Count == 0, "made: " + string.Join(", ", templates));
        // Made anew, the runner's object cost about 16 KB; what stays is the spawn's message.
        Assert.True(bytes < 1024, $"the second chase's spawn allocated {bytes} B");
        second.Remove();
        _game.Host.Step(1);
        Assert.True(!_game.Errors.Any(), string.Join("\n", _game.Errors));
    }

    [Fact]
    public void The_runner_handed_out_again_starts_moves_and_wears_its_model_frame_by_frame_as_a_new_one()
    {
        var spawner = Run();
        const float Ahead = 30f;
        // The runner made while the level loaded had never woken: it is a new one.
        var first = spawner.SpawnPet(Pimbo, Friend, Ahead)!;
        var asNew = Watch(first, 90);
        Use(first);

        var second = spawner.SpawnPet(Pimbo, Friend, Ahead)!;
        Assert.Same(first, second);
        // Paths come with the track's next spawn lists, so when they come follows the track; the last chase's are gone.
        Assert.Empty(second.AIInstructions);
        var again = Watch(second, 90);
        Assert.True(asNew.started > 0 && asNew.dressed > asNew.started, $"the new runner started in frame {asNew.started} and wore its model in {asNew.dressed}");
        Assert.Equal((asNew.started, asNew.dressed), (again.started, again.dressed));
        Assert.True(asNew.states.Count > 3, "the new runner went through too few states: " + string.Join("\n", asNew.states));
        Assert.Equal(asNew.states, again.states);
        Assert.Null(second.TractorBeamFX);
        Assert.Equal(Pimbo, second.CarriedPimboDef);
        second.Remove();
        _game.Host.Step(1);
        Assert.True(!_game.Errors.Any(), string.Join("\n", _game.Errors));
    }
    // The companion ends a pounce as the runner goes; without it the run's watchdog ends it later, when the runner is
    // already kept: the catch still tells what it carried.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_caught_runner_carries_its_character_into_the_catch_and_the_run_counts_it(bool inCompanionEndsIt)
    {
        var spawner = Run();
        var player = ShippedGame.Player;
        if (!inCompanionEndsIt) Object.FindObjectOfType<PimboFollower>()!.enabled = false;
        var runner = spawner.SpawnPet(Pimbo, Friend, 30f)!;
        // As a lure's spawn marks it: the catch tells the spawner to use the lure up.
        runner.SetWasSpawnedByLure(true);
        PimboDef? heard = null;
        bool lured = false;
        int caughtAt = -1, goneAt = -1, frame = 0;
        Action<PimboCaughtMessage> onCaught = m => { heard = m.AIRunner?.CarriedPimboDef; lured = m.AIRunner?.WasSpawnedByAttractor ?? false; caughtAt = frame; };
        CoreMessageManager.AddListener(FrolixEventID.OnPimboCaught, onCaught);
        try
        {
            _game.Until(() => spawner.GetPounceTarget(player, Runner_Player.PounceRange, out var t) && t == runner, 20f, "the chased runner in reach");
            player.BeginPounce();
            Assert.True(player.Pouncing, "the tap started no pounce");
            for (; frame < 900 && (caughtAt < 0 || goneAt < 0); frame++)
            {
                _game.Host.Step(1);
                if (goneAt < 0 && runner.Gone) goneAt = frame;
            }
        }
        finally
        {
            CoreMessageManager.RemoveListener(FrolixEventID.OnPimboCaught, onCaught);
        }
        Assert.True(caughtAt >= 0, "no catch was sent");
        Assert.True(goneAt >= 0, "the caught runner stayed on the track");
        Assert.True(heard == Pimbo, $"the catch (frame {caughtAt}) carried {heard?.defID ?? "nothing"}; the runner went in frame {goneAt}");
        Assert.True(ShippedGame.Game.PimbosCaughtDuringRun.ContainsKey(Pimbo), "the run did not count the catch");
        Assert.True(lured, "the catch lost the lure that brought the runner");
        Assert.True(!_game.Errors.Any(), string.Join("\n", _game.Errors));
    }
    [Fact]
    public void The_beams_craft_leaves_when_the_runner_it_follows_goes()
    {
        var spawner = Run();
        var runner = spawner.SpawnPet(Pimbo, Friend, 30f)!;
        _game.Host.Step(30);
        CoreMessageManager.SendMessage(FrolixEventID.OnTractorBeamEnabled, new TractorBeamEnabledMessage());
        _game.Host.Step(10);
        var ufo = Object.FindObjectOfType<UFO>()!;
        Assert.True(ufo.UfoActive && ReferenceEquals(ufo.TargetRunner, runner), "the craft does not follow the chased runner");
        runner.Remove();
        _game.Host.Step(2);
        Assert.True(runner.Gone, "the runner stays on the track");
        Assert.False(ufo.UfoActive, "the craft stays over the runner that went");
        Assert.Null(ufo.TargetRunner);
        Assert.True(!_game.Errors.Any(), string.Join("\n", _game.Errors));
    }
}
