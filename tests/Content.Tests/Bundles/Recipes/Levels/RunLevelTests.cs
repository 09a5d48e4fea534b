using Critterfold.ContentBuild.Bundles;
using Critterfold.ContentBuild.Bundles.Recipes;
using Critterfold.ContentBuild.Bundles.Recipes.Track;

namespace Critterfold.Tests;

[Collection("Engine statics")]
public class RunLevelTests : BundleTest
{
    [Fact]
    public void Building_the_scene_wakes_nothing_and_leaves_no_object_behind_in_the_world()
    {
        int before = Object.FindObjectsOfType<Transform>(true).Length;
        var roots = RunLevelRecipe.Roots();
        Assert.Contains(roots, r => r.name == "FrolixGameManager");
        Assert.Null(FrolixGameManager.instance);
        Assert.All(roots, r => Assert.False(r.activeInHierarchy));
        foreach (var r in roots) Object.DestroyImmediate(r);
        Assert.Equal(before, Object.FindObjectsOfType<Transform>(true).Length);
    }

    [Fact]
    public void The_run_level_loads_with_the_scene_wiring_in_place()
    {
        var catalog = new ContentCatalog();
        new RunLevelRecipe().Build(catalog);
        var paths = WriteAll(catalog);
        var bundle = AssetBundle.LoadFromFile(paths["android_levels_levels_mainmenu"])!;
        Assert.Equal("assets/bundledassets/levels/levels_mainmenu/Main_Menu.scene", bundle.GetAllScenePaths().Single());

        SceneManager.LoadScene(RunLevelRecipe.SceneName);
        Host.Step();
        var game = Object.FindObjectOfType<FrolixGameManager>()!;
        Assert.Same(game, FrolixGameManager.instance);
        var generator = game.levelGenerator!;
        Assert.Same(game.gameObject, generator.gameObject);
        Assert.Equal("TrackRoot", generator.tileMoverObject!.name);
        Assert.Same(generator.tileMoverObject.GetComponent<FrolixTileMover>(), game.tileMover);
        Assert.Same(generator.tileMoverObject.transform, generator.startStitchPoint!.parent);
        Assert.Equal(RunSceneBuilder.LaneXOffsets, generator.objectLaneXOffsets);
        Assert.False(generator.objectListPrefab!.activeSelf);

        // The camera carries the bend, at the menu's bend, and follows the player's runner.
        var camera = game.gameCamera!;
        Assert.Same(camera.GetComponent<CurveShaderController>(), generator.curveControl);
        Assert.Equal(RunSceneBuilder.MenuBend, generator.curveControl!.Curvature);
        Assert.Same(game.player, camera.targetPlayer);
        Assert.Same(game.player!.transform, camera.target);
        Assert.NotNull(game.player._shadowProjector);

        // The intro ground wears the first art set's textured path; the craft waits hidden under its holder.
        var intro = generator.IntroTile!.GetComponent<MeshRenderer>()!.sharedMaterial!;
        Assert.NotNull(intro.mainTexture);
        var ufo = Object.FindObjectOfType<UFO>()!;
        Assert.NotNull(ufo.ufoAnimator);
        Assert.Same(ufo.transform, ufo.ufoAnimator!.transform.parent);
        Assert.False(ufo.ufoAnimator.gameObject.activeSelf);
    }

    [Fact]
    public void The_run_level_carries_drawn_suns_on_its_track_root_and_the_word_game()
    {
        var catalog = new ContentCatalog();
        new RunLevelRecipe().Build(catalog);
        var paths = WriteAll(catalog);
        AssetBundle.LoadFromFile(paths["android_levels_levels_mainmenu"]);
        SceneManager.LoadScene(RunLevelRecipe.SceneName);
        Host.Step();
        var game = Object.FindObjectOfType<FrolixGameManager>()!;
        var generator = game.levelGenerator!;

        // One controller, riding the track root unturned, with both systems fed from outside in its own space.
        var coins = Assert.Single(Object.FindObjectsOfType<CoinParticleController>());
        Assert.Same(coins, generator._coinController);
        Assert.Same(generator.tileMoverObject!.transform, coins.transform.parent);
        Assert.Equal((Vector3.Zero, Quaternion.Identity, Vector3.One), (coins.transform.localPosition, coins.transform.localRotation, coins.transform.localScale));
        Assert.Equal(CoinParticles.GlowScale, coins._glowScale);
        foreach (var system in new[] { coins._coinParticleSystem!, coins._glowParticleSystem! })
        {
            Assert.Same(coins.transform, system.transform.parent);
            Assert.Equal((ParticleSystemSimulationSpace.Local, CoinParticleController.MaxCoins, false, false),
                (system.main.simulationSpace, system.main.maxParticles, system.emission.enabled, system.isPlaying));
        }
        var sun = coins._coinParticleSystem!.GetComponent<ParticleSystemRenderer>()!;
        Assert.Equal(ParticleSystemRenderMode.Mesh, sun.renderMode);
        Assert.True(sun.mesh!.vertexCount > 0);
        Assert.NotNull(sun.sharedMaterial!.mainTexture);
        Assert.NotNull(coins._glowParticleSystem!.GetComponent<ParticleSystemRenderer>()!.sharedMaterial!.mainTexture);

        // Coins the generator lays are drawn where they stand and scroll with the track.
        coins.AddCoin(new Vector3(4f, 1f, 35f));
        generator.tileMoverObject.transform.position = new Vector3(0f, 0f, -10f);
        Host.Step();
        var drawn = new Particle[1];
        Assert.Equal(1, coins._coinParticleSystem.GetParticles(drawn));
        Assert.Equal(new Vector3(4f, 1f, 25f), coins._coinParticleSystem.transform.TransformPoint(drawn[0].position));

        // The word game spells its first word with a template named after each letter.
        var word = game.pickupWord!;
        Assert.Equal(RunSceneBuilder.Words, word.words);
        Assert.Equal(RunSceneBuilder.LetterNames.Select(c => c.ToString()), word.letterPrefabs.Select(l => l!.name));
        Assert.Equal(RunSceneBuilder.Words[0].Distinct().Select(c => c.ToString()), word.word!.letters.Select(l => l.letterPrefab!.name));
    }
}
