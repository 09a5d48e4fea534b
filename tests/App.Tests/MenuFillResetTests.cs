namespace Critterfold.Tests;

/// <summary>
/// The menu's track is filled during the set-up's wait; a reset in that wait starts a new set-up and a new fill, and
/// the earlier fill goes: the track makes ahead what one fill makes, not twice as many.
/// </summary>
public sealed class MenuFillResetTests
{
    // Kill volumes made ahead and on the track, the template aside.
    private static int KillVolumes() =>
        Object.FindObjectsOfType<FrolixTagObject_Water>(true).Count(w => w != ShippedGame.Game.levelGenerator!._deadlyGroundPrefab);

    private static int MadeAhead(bool inResetDuringTheFill)
    {
        using var g = new ShippedGame();
        ShippedSession.BeginBoot();
        // The track behind the menu is filling and the menu is not open yet.
        g.Until(() => FrolixGameManager.instance is { levelGenerator: { ActiveObstacles.Count: > 0 } }, 60f, "the menu's track");
        Assert.False(CoreWindowManager.GetWindow(FrolixGameManager.MainWindowID) is { IsOpen: true }, "the menu opened before its track was filled");
        var game = ShippedGame.Game;
        if (inResetDuringTheFill) CoreMessageManager.SendMessage(FrolixEventID.ResetGame, new ResetGameMessage(false));
        g.Until(() => game.RunAssetsPrepared && CoreWindowManager.GetWindow(FrolixGameManager.MainWindowID) is { IsOpen: true }, 30f, "the menu with the run prepared");
        // Past the stream sounds' set-up, after which the made volumes wait switched off.
        g.Host.StepSeconds(12f);
        Assert.True(game.levelGenerator!.ActiveObstacles.Count > 0, "the menu's track is empty");
        Assert.Empty(g.Errors);
        return KillVolumes();
    }

    [Fact]
    public void A_reset_while_the_menus_track_fills_leaves_one_fill_making_the_track_ahead()
    {
        int once = MadeAhead(false);
        Assert.True(once > 0, "no kill volumes were made ahead");
        Assert.Equal(once, MadeAhead(true));
    }
}
