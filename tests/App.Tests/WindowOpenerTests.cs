/*
 * Boots the shipped game on a headless host in a throwaway folder, with the treasure window
 * requested before the first scene loads, then steps frames until that window is open and compares
 * its place in the hierarchy with the main menu's.
 */
using Critterfold.App;

namespace Critterfold.Tests;

/// <summary>The app's one-window option on the shipped game: the window it opens lies over the main menu.</summary>
public sealed class WindowOpenerTests : IDisposable
{
    private const float Frame = 1f / 60f;
    /// <summary>
    /// A fresh GUID per instance keeps data and cache apart from other runs.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "critterfold-opener-" + Guid.NewGuid().ToString("N"));
    private readonly LogCapture _log = new();
    private readonly HeadlessHost _host;

    public WindowOpenerTests()
    {
        _host = new HeadlessHost(Path.Combine(_root, "data"), Frame, AppFolders.Shipped(), Path.Combine(_root, "cache"));
    }

    public void Dispose()
    {
        BuildSettings.current = null;
        _host.Dispose();
        // Deleted after the host is disposed; an IOException here leaves the folder behind without
        // failing the test.
        try { Directory.Delete(_root, true); } catch (IOException) { }
        _log.Dispose();
    }

    [Fact]
    public void The_window_asked_for_opens_after_the_menu_and_draws_over_it()
    {
        BuildSettings.current = BuildSettings.Load(Path.Combine(AppFolders.App(), "buildsettings.json"));
        // Reads the version from the settings assigned just above, so the load must come first.
        BuiltInScenes.SeedShippedStoreVersion(BuildSettings.current.version);
        BuiltInScenes.Register();
        WindowOpener.Create(UI_Window_Treasure.WindowID);
        SceneManager.LoadScene(BuiltInScenes.Permissions);

        // Waits at most 60 game seconds, about 3,600 frames at 1/60 s each.
        Assert.True(_host.StepUntil(() => CoreWindowManager.GetWindow(UI_Window_Treasure.WindowID) is { IsOpen: true }, (int)(60f / Frame)),
            "the treasure window never opened");
        var menu = CoreWindowManager.GetWindow(FrolixGameManager.MainWindowID);
        var treasure = CoreWindowManager.GetWindow(UI_Window_Treasure.WindowID)!;
        // No frame is stepped after the wait, so this checks the menu as the wait left it.
        Assert.True(menu is { IsOpen: true }, "the menu was not up when the window opened");
        // One layer canvas: the later sibling draws in front.
        Assert.Same(menu!.transform.parent, treasure.transform.parent);
        Assert.True(treasure.transform.GetSiblingIndex() > menu.transform.GetSiblingIndex(),
            "treasure at " + treasure.transform.GetSiblingIndex() + ", menu at " + menu.transform.GetSiblingIndex());
    }
}
