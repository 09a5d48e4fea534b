/*
 * Loads the sun particle systems from the shipped bundles through
 * RunSceneBuilder.LoadCoinParticles and checks what the scene's CoinParticleController does with
 * them. One test follows the normal path: the systems are reparented, set up, and then filled from
 * coins added to the controller. The other asks for a path that does not exist and expects the
 * controller to keep working without systems.
 */
using Critterfold.ContentBuild.Bundles.Recipes.Track;

namespace Critterfold.Tests.Run;

/// <summary>The sun particles loaded from the shipped folder into the run scene's coin controller.</summary>
[Collection("Engine statics")]
public sealed class CoinParticlesBundleTests : ShippedRunBundles
{
    public CoinParticlesBundleTests() : base("android_run_coins") { }

    [Fact]
    public void The_shipped_sun_systems_move_under_the_scene_controller_and_draw_its_coins_in_its_space()
    {
        var track = new GameObject("TrackRoot");
        var coins = new GameObject("CoinParticleController").AddComponent<CoinParticleController>();
        coins.transform.SetParent(track.transform, false);
        Assert.True(Run(RunSceneBuilder.LoadCoinParticles(coins)));
        Assert.Empty(_c.F.Log.OfType(LogType.Error));

        var coinSystem = coins._coinParticleSystem!;
        var glowSystem = coins._glowParticleSystem!;
        Assert.Equal((CoinParticles.CoinsName, CoinParticles.GlowName), (coinSystem.name, glowSystem.name));
        Assert.Same(coins.transform, coinSystem.transform.parent);
        Assert.Same(coins.transform, glowSystem.transform.parent);
        Assert.Equal(CoinParticles.GlowScale, coins._glowScale);
        foreach (var system in new[] { coinSystem, glowSystem })
        {
            // Emission is off and the systems are not playing, yet particles appear further down:
            // they come from the controller's coin list, not from the systems' own emitters.
            Assert.Equal((ParticleSystemSimulationSpace.Local, CoinParticleController.MaxCoins, false), (system.main.simulationSpace, system.main.maxParticles, system.emission.enabled));
            Assert.False(system.isPlaying);
        }
        var look = coinSystem.GetComponent<ParticleSystemRenderer>()!;
        Assert.Equal(ParticleSystemRenderMode.Mesh, look.renderMode);
        Assert.True(look.mesh!.vertexCount > 0);
        Assert.NotNull(look.sharedMaterial!.mainTexture);
        Assert.NotNull(glowSystem.GetComponent<ParticleSystemRenderer>()!.sharedMaterial);
        // Destroyed objects disappear only as frames pass, so the host is stepped before
        // controllers are counted.
        _c.F.Host.Step(2);
        // The template's own controller is gone once its systems moved.
        Assert.Single(Object.FindObjectsOfType<CoinParticleController>());

        // Coins laid by the scene are drawn and scroll with the track.
        coins.AddCoin(new Vector3(0f, 1f, 30f));
        coins.AddCoin(new Vector3(4f, 1f, 35f));
        // Moving the parent scrolls the coins without touching their stored positions: the second
        // coin stays at local z 35 and appears at world z 35 - 10 = 25.
        track.transform.position = new Vector3(0f, 0f, -10f);
        // The particles are read only after this step, in which the controller hands its coins to
        // both systems.
        _c.F.Host.Step();
        Assert.Equal(2, coinSystem.particleCount);
        Assert.Equal(2, glowSystem.particleCount);
        var drawn = new Particle[2];
        coinSystem.GetParticles(drawn);
        Assert.Equal(new Vector3(4f, 1f, 35f), drawn[1].position);
        Assert.Equal(new Vector3(4f, 1f, 25f), coinSystem.transform.TransformPoint(drawn[1].position));
    }

    [Fact]
    public void A_path_the_content_lacks_leaves_the_controller_without_systems_and_only_warns()
    {
        var coins = new GameObject("CoinParticleController").AddComponent<CoinParticleController>();
        // Loading still reports true here: a missing path costs the visuals, not the run.
        Assert.True(Run(RunSceneBuilder.LoadCoinParticles(coins, "Run/NoSuchSuns")));
        Assert.Null(coins._coinParticleSystem);
        Assert.Empty(_c.F.Log.OfType(LogType.Error));
        Assert.Contains(_c.F.Log.OfType(LogType.Warning), e => e.Message.Contains("Run/NoSuchSuns", StringComparison.Ordinal));
        coins.AddCoin(new Vector3(0f, 1f, 30f));
        _c.F.Host.Step();
        // The coin is tracked even though there is no system to draw it.
        Assert.Single(coins.ActiveCoins);
    }
}
