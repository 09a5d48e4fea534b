using Critterfold.ContentBuild.Bundles.Recipes.Track;
using Critterfold.Engine;
using Critterfold.Engine.Animation;

namespace Critterfold.ContentBuild.Bundles.Recipes;

/// <summary>
/// The main-menu level (level "54"), which every run shares: the game's own run-scene builder makes the
/// scene's objects without waking them, and they are written as they stand. The intro ground wears the
/// first art set's path, the tractor-beam craft waits hidden under its holder and the suns ride on the track root.
/// </summary>
public sealed class RunLevelRecipe : IContentRecipe
{
    public const string BundlePath = "/Levels/levels_mainmenu";
    public const string SceneName = LevelManager.MainMenuSceneName;
    public const string IntroArtSet = "Meadow";

    public string Name => "RunLevel";

    public void Build(ContentCatalog catalog)
    {
        var level = catalog.Bundle(BundlePath);
        level.AddScene(level.AssetName(SceneName + ".scene"), Roots(), Name);
    }

    /// <summary>The scene's root objects, asleep.</summary>
    public static IReadOnlyList<GameObject> Roots()
    {
        var kit = new TrackKit("Level_");
        using var scope = BuildingScope.Begin();
        var intro = ArtSetTemplates.GroundMaterials(kit, IntroArtSet)[0];
        var stage = new MenuStageContent
        {
            CameraRig = MenuStage.CameraRig(),
            CompanionIntro = MenuStage.CompanionIntro(),
            Peek = MenuStage.Peek(),
            Cape = MenuStage.Cape(kit),
            LightRamp = ToonRamps.Props(),
            EyeRamp = ToonRamps.Eyes(),
            CompanionPlace = MenuStage.CompanionPlace,
            CompanionYaw = MenuStage.CompanionEuler.Y,
            PeekPlace = MenuStage.PeekPlace,
        };
        CutsceneRig.Make(kit, stage);
        var game = RunSceneBuilder.BuildScene(intro, UfoCraft.Make(kit), CoinParticles.Make(kit).GetComponent<CoinParticleController>(), RunnerIntro(), stage);
        RunSceneBuilder.PlaceRunnerEffects(game, RunnerEffects.Make(kit));
        MenuTrain.Make(kit);
        return scope.Roots;
    }

    /// <summary>The seconds from the play button to the run's start.</summary>
    public const float IntroLength = 2.8f;

    /// <summary>The runner's intro: two moves in place while the camera swings round behind, then it runs; the last event starts the run.</summary>
    public static AnimationClip RunnerIntro()
    {
        var clip = ScriptableObject.CreateInstance<AnimationClip>();
        clip.name = "Runner_Intro";
        clip.legacy = true;
        clip.length = IntroLength + 0.2f;
        clip.wrapMode = WrapMode.Once;
        clip.AddEvent(new AnimationEvent { time = 0.1f, functionName = nameof(Runner_Player.PlayIntroSequenceAAnimation) });
        clip.AddEvent(new AnimationEvent { time = 1.0f, functionName = nameof(Runner_Player.PlayIntroSequenceBAnimation) });
        clip.AddEvent(new AnimationEvent { time = 2.2f, functionName = nameof(Runner_Player.PlayRunAnimation) });
        clip.AddEvent(new AnimationEvent { time = IntroLength, functionName = nameof(Runner_Player.OnRunIntroEnded) });
        return clip;
    }
}
