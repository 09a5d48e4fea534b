using Critterfold.Engine;

namespace Critterfold.App;

/// <summary>Opens one window by its ID as soon as the main menu is up, so a window can be looked at on its own.</summary>
public sealed class WindowOpener : Behaviour
{
    private string _windowID = "";

    public static WindowOpener Create(string inWindowID)
    {
        var go = new GameObject(nameof(WindowOpener));
        DontDestroyOnLoad(go);
        var opener = go.AddComponent<WindowOpener>();
        opener._windowID = inWindowID;
        return opener;
    }

    protected override void Update()
    {
        if (!CoreBase<Core>.Loaded || CoreLoadingManager.IsLoading || LevelManager.instance is not { IsLevelFinishedLoading: true }) return;
        CoreWindowManager.OpenWindow(_windowID, null);
        Destroy(gameObject);
    }
}
