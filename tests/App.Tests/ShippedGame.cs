namespace Critterfold.Tests;

/// <summary>
/// The game on the app's own shipped folder, on a headless host with 60 fps frames: booted to the main menu,
/// and a run started from the play button as a returning player (the gameplay tutorial done).
/// </summary>
public sealed class ShippedGame : ShippedSession
{
    public ShippedGame() : base("shipped") { }

    public static FrolixGameManager Game => FrolixGameManager.instance!;

    public static Runner_Player Player => Game.player!;

    /// <summary>The start-up road to the main menu, open.</summary>
    public UI_Window_Main StartToTheMenu()
    {
        Boot();
        return (UI_Window_Main)Menu;
    }

    /// <summary>From the start-up road to a running run with its character on the track.</summary>
    public void StartRun()
    {
        Boot();
        PressPlay();
        Until(() => Game.PlayerIsRunning && Player.RunnerMesh != null, 15f, "the run after its intro");
    }

    /// <summary>To the menu until the level and everything the run can show is loaded, then into a run whose player cannot be hurt.</summary>
    public void StartUnhurtRun()
    {
        StartToTheMenu();
        Until(() => Game.RunAssetsPrepared, 20f, "the level and its characters loaded");
        PressPlay();
        Until(() => Game.PlayerIsRunning && Player.RunnerMesh != null, 15f, "the run after its intro");
        Player.godMode = true;
    }

    /// <summary>The main menu's play button, as a returning player (the gameplay tutorial done): the intro starts.</summary>
    public void PressPlay()
    {
        UserInfoManager.instance!.GameplayTutorialCompleted = true;
        var play = Menu.GetType().GetMethod("BtnClicked_Play", Type.EmptyTypes)!;
        play.Invoke(Menu, null);
    }
}
