using Critterfold.ContentBuild.Bundles.Recipes;
namespace Critterfold.Tests.CoreFramework;

/// <summary>
/// The game's two levels as small level bundles for test charts: the main menu holds
/// the run's track objects (no camera or player, which would fetch a character), the hub an empty object.
/// </summary>
public static class TestLevels
{
    // Written once; each host ships the same bytes.
    private static readonly Lazy<Critterfold.Tests.Content.TestBundle> s_mainMenu = new(() => Critterfold.Tests.Content.TestBundles.WriteLevel(
        CoreLevelManager.LevelBundleRoot + BuiltInScenes.MainMenuBundleID, (BuiltInScenes.MainMenu, () => RunSceneBuilder.BuildTrackObjects(out _))));

    private static readonly Lazy<Critterfold.Tests.Content.TestBundle> s_hub = new(() => Critterfold.Tests.Content.TestBundles.WriteLevel(
        CoreLevelManager.LevelBundleRoot + BuiltInScenes.HubBundleID, (BuiltInScenes.Hub, () => new GameObject("Hub ground"))));

    public static Critterfold.Tests.Content.TestBundle MainMenu => s_mainMenu.Value;

    public static void Provide()
    {
        Critterfold.Tests.Content.TestBundles.Ship(s_mainMenu.Value);
        Critterfold.Tests.Content.TestBundles.Ship(s_hub.Value);
    }
}
