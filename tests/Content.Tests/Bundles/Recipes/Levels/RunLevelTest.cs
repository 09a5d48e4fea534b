using Critterfold.ContentBuild.Bundles;
using Critterfold.ContentBuild.Bundles.Recipes;
using Critterfold.ContentBuild.Bundles.Recipes.Characters;
using Critterfold.Tests.Content;

namespace Critterfold.Tests;

/// <summary>
/// The written run level loaded into a host that has what the main core has around it when the game loads
/// the level: the message bus, the shipped charts, the bundle manager over the characters' and the track's
/// bundles as the app ships them, the track data loaded from those, the player's profile and the manager that
/// ticks the level's managed parts.
/// </summary>
public abstract class RunLevelTest : BundleTest
{
    private static readonly string ContentFolder = Path.Combine(TempFolder.RepoRoot(), "content");

    // Built once: every test ships the same bytes.
    private static readonly Lazy<IReadOnlyList<TestBundle>> s_shipped = new(() =>
        TestBundles.Built(new CharacterRecipe(Path.Combine(ContentFolder, BundlesStep.ChartsFolder)))
            .Concat(TestBundles.Built(new TrackDataRecipe(Path.Combine(ContentFolder, BundlesStep.TrackFolder), Path.Combine(ContentFolder, BundlesStep.ChartsFolder))))
            .ToList());

    /// <summary>The level's bundle, written by the content tool and opened.</summary>
    protected AssetBundle? LevelBundle;

    /// <summary>Loads the run level over what the core has and steps the given frames once its characters are in; its game manager.</summary>
    protected FrolixGameManager LoadRunLevel(int inFrames = 1)
    {
        StartBus();
        ProvideManagers(typeof(PlatformManager));
        foreach (var bundle in s_shipped.Value) TestBundles.Ship(bundle);
        ShippedChartStore.StartWithBundles(Host);
        // The player's profile, loaded as the core loads it before any level: the runner wears its selected character.
        var profile = new GameObject("Profile").AddComponent<UserInfoManager>();
        Object.DontDestroyOnLoad(profile.gameObject);
        UserInfoManager.instance = profile;
        profile.LoadGameInfo();
        profile.VerifyLoadedMissions();
        var track = new GameObject("TrackDataManager").AddComponent<TrackDataManager>();
        Object.DontDestroyOnLoad(track.gameObject);
        track.InitInternal();
        bool loaded = false;
        track.StartCoroutine(Init());
        Assert.True(Host.StepUntilReal(() => loaded, 10), "the track data did not load");

        var game = LoadScene();
        // The menu's track is filled and every character a run can show has arrived, as before the player can start a
        // run: the models come from their bundles off the main thread, so wait in real time.
        Assert.True(Host.StepUntilReal(() => game.RunAssetsPrepared && game.player!.RunnerMesh != null, 10), "the run's characters did not arrive");
        Host.Step(inFrames);
        return game;

        System.Collections.IEnumerator Init()
        {
            yield return track.InitCoroutine();
            loaded = true;
        }
    }

    private static void StartBus()
    {
        CoreMessageManager.FastPlayModeReset();
        var bus = new GameObject("MessageManager").AddComponent<MessageManager>();
        bus.InitInternal();
        bus.Init();
        // The bus outlives the level load, as the game's core does.
        Object.DontDestroyOnLoad(bus.gameObject);
    }

    private FrolixGameManager LoadScene()
    {
        var catalog = new ContentCatalog();
        new RunLevelRecipe().Build(catalog);
        LevelBundle = AssetBundle.LoadFromFile(WriteAll(catalog)["android_levels_levels_mainmenu"]);
        SceneManager.LoadScene(RunLevelRecipe.SceneName);
        Host.Step();
        return Object.FindObjectOfType<FrolixGameManager>()!;
    }
}
