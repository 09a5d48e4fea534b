using Critterfold.ContentBuild.Bundles;
using Critterfold.ContentBuild.Bundles.Recipes;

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
}
