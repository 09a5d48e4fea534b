using Critterfold.Engine;

namespace Critterfold.App;

/// <summary>Opens one window by its ID as soon as the main menu is up, so a window can be looked at on its own.</summary>
public sealed class WindowOpener : Behaviour
{
    /// <summary>How long after the level is in the opener waits for a main menu that may never come (a level without one).</summary>
    public const float MenuWait = 10f;

    private string _windowID = "";
    private float _levelInFor;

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
        // The level's set-up opens the menu a moment after the level is in; a window opened before it would
        // lie under the menu on their shared layer.
        _levelInFor += Time.unscaledDeltaTime;
        if (CoreWindowManager.GetWindow(FrolixGameManager.MainWindowID) is not { IsOpen: true } && _levelInFor < MenuWait) return;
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
