using BenchmarkDotNet.Attributes;
using System.Numerics;
using Critterfold.Engine;
using Critterfold.Engine.Particles;

namespace Critterfold.Bench;

/// <summary>
/// One headless frame of 0.02 s with the run's coins: the controller scrolls with the track at 25 units a
/// second, the magnet pulls coins in and they are collected, the multiplier splits the ones within its range,
/// the ones left behind go, and new coins are laid ahead so that <see cref="Coins"/> stay alive; both particle systems take the
/// coins every frame. Coins = 0 is the same frame without coins: (mean(500) - mean(0)) / 500 is the cost
/// per coin. There is no profile, so a collected sun grants nothing (the profile's own messages are not counted).
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class CoinParticleBench
{
    private sealed class BenchPowerupDef : PowerupDef
    {
        public BenchPowerupDef(string inID, float inSeconds)
        {
            defID = inID;
            _duration = inSeconds;
        }
    }

    private HeadlessHost? _host;
    private CoinParticleController? _coins;
    private int _laid;

    [Params(0, 500)]
    public int Coins;

    [Params(false, true)]
    public bool MagnetAndMultiplier;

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
        _coins = new GameObject("Coins").AddComponent<CoinParticleController>();
        foreach (var name in new[] { "CoinSystem", "GlowSystem" })
        {
            var ps = new GameObject(name).AddComponent<ParticleSystem>();
            ps.transform.SetParent(_coins.transform, false);
            ps.main.simulationSpace = ParticleSystemSimulationSpace.Local;
            ps.main.maxParticles = CoinParticleController.MaxCoins;
            ps.emission.enabled = false;
            if (name == "CoinSystem") _coins._coinParticleSystem = ps;
            else _coins._glowParticleSystem = ps;
        }
        _host.Step();
        // Coins left behind beyond 20 units go.
        var generator = new GameObject("Generator").AddComponent<FrolixLevelGenerator>();
        generator.DestroyTileDistance = 20f;
        game.levelGenerator = generator;
        mover.StartMoving();
        if (MagnetAndMultiplier)
        {
            powerUps.ApplyPowerUp(PowerupType.MAGNET, new BenchPowerupDef(PowerupDefDefines.MAGNET, 1e9f));
            powerUps.ApplyPowerUp(PowerupType.MULTIPLIER, new BenchPowerupDef(PowerupDefDefines.MULTIPLIER, 1e9f));
        }
        // Past the first frames' one-off work and the first splits.
        for (int i = 0; i < 600; i++) Frame();
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();

    [Benchmark]
    public void Frame()
    {
        var coins = _coins!;
        var t = coins.transform;
        var at = t.position;
        // The track root moves on; far out it starts over, as a new level would.
        if (at.Z < -1000f)
        {
            coins.ClearCoins();
            at.Z = 0f;
        }
        t.position = at with { Z = at.Z - 0.5f };
        while (coins.ActiveCoins.Count < Coins)
        {
            int k = _laid++;
            coins.AddCoin(new Vector3(k % 3 * 4f - 4f, 1f, 20f + k % 200 * 0.6f));
        }
        _host!.Step();
    }
}
