using BenchmarkDotNet.Attributes;
using System.Numerics;
using Critterfold.Engine;
using Critterfold.Engine.Animation;

namespace Critterfold.Bench;

/// <summary>
/// One headless frame of 0.02 s (one physics step) of a run: the track mover scrolling its root with a
/// speed boost in force, three power-ups counting down and the tractor-beam craft homing on a chased
/// runner, against the same frame with the run's objects idle (nothing moving, no power-ups).
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class TrackMoverBench
{
    private sealed class BenchPowerupDef : PowerupDef
    {
        public BenchPowerupDef(string inID, float inSeconds, float inVar1)
        {
            defID = inID;
            _duration = inSeconds;
            _var1 = inVar1;
        }
    }

    private HeadlessHost? _host;

    [Params(false, true)]
    public bool Running;

    [GlobalSetup]
    public void Setup()
    {
        Debug.consoleEnabled = false;
        _host = new HeadlessHost(0.02f);
        Time.fixedDeltaTime = 0.02f;
        var bus = new GameObject("MessageManager").AddComponent<MessageManager>();
        bus.InitInternal();
        bus.Init();

        var root = new GameObject("Run");
        var game = root.AddComponent<FrolixGameManager>();
        var mover = game.tileMover = new GameObject("Track").AddComponent<FrolixTileMover>();
        var powerUps = game.powerUps = root.AddComponent<FrolixPowerUp>();
        game.player = new GameObject("Player").AddComponent<Runner_Player>();
        var spawner = game._aiSpawner = root.AddComponent<AISpawner>();
        var pet = new GameObject("Pet").AddComponent<Runner_AI>();
        pet.transform.position = new Vector3(6f, 0f, 40f);
        spawner._aiPets.Add(pet);
        var ufo = new GameObject("UFO").AddComponent<UFO>();
        ufo.ufoAnimator = new GameObject("Craft").AddComponent<Animator>();
        ufo.activateBeamDistance = -1f;                 // rays stay off: the craft keeps homing
        _host.Step();

        if (Running)
        {
            mover.StartMoving();
            powerUps.ApplyPowerUp(PowerupType.MAGNET, new BenchPowerupDef("1", 1e9f, 6f));
            powerUps.ApplyPowerUp(PowerupType.MULTIPLIER, new BenchPowerupDef("2", 1e9f, 2f));
            powerUps.ApplyPowerUp(PowerupType.SPEED_BOOST, new BenchPowerupDef("3", 1e9f, 10f));
            powerUps.ApplyPowerUp(PowerupType.TRACTOR_BEAM, new BenchPowerupDef("4", 1e9f, 0f));
        }
        // Past the boost's one-second tween and the first frames' one-off work.
        _host.Step(120);
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();

    [Benchmark]
    public void Frame() => _host!.Step();
}
