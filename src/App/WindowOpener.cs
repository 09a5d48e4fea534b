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
        // Windows that show nothing until set up get a sample set-up, so there is something to look at.
        CoreWindowManager.OpenWindow(_windowID, window =>
        {
            switch (window)
            {
                case UI_Window_ParentChallenge gate: gate.Setup(null); break;
                case UI_Window_CantAfford popup: popup.Setup(CurrencyType.Keys, 1); break;
            }
        });
        Destroy(gameObject);
    }
}
