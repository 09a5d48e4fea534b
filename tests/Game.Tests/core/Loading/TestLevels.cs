namespace Critterfold.Tests.CoreFramework;

/// <summary>
/// The game's two levels made in code for test charts that carry no level bundles: the main menu holds
/// the run's track objects (no camera or player, which would fetch a character), the hub an empty object.
/// </summary>
public static class TestLevels
{
    public static void Provide()
    {
        var builders = ContentSource.current.codeBuilders;
        builders.AddLevelScene(CoreLevelManager.LevelBundleRoot + BuiltInScenes.MainMenuBundleID, BuiltInScenes.MainMenu, () => RunSceneBuilder.Build());
        builders.AddLevelScene(CoreLevelManager.LevelBundleRoot + BuiltInScenes.HubBundleID, BuiltInScenes.Hub, () => new GameObject("Hub ground"));
    }
}
