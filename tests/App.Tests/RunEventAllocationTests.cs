namespace Critterfold.Tests;

/// <summary>
/// What happens now and then in the shipped run, on a headless host: once the level and everything the run can show
/// are loaded, these events find their data ready, so their cost on the main thread is what they make, not a read
/// or a decode.
/// </summary>
public sealed class RunEventAllocationTests : IDisposable
{
    private readonly ShippedGame _game = new();

    public RunEventAllocationTests() => GraphicsDevice.current = new QuietDevice();

    public void Dispose()
    {
        GraphicsDevice.current = null;
        _game.Dispose();
    }

    private static long Bytes(Action inWork)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        inWork();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    private void Run()
    {
        Critterfold.Engine.Random.InitState(7);
        _game.StartToTheMenu();
        var game = ShippedGame.Game;
        _game.Until(() => game.RunAssetsPrepared, 20f, "the level and everything the run can show loaded");
        _game.PressPlay();
        _game.Until(() => game.PlayerIsRunning && ShippedGame.Player.RunnerMesh != null, 15f, "the run after its intro");
        ShippedGame.Player.godMode = true;
        _game.Host.Step(120);
    }

    [Fact]
    public void The_objective_notice_opened_in_a_run_costs_the_making_of_its_window_and_no_decode_of_its_template()
    {
        Run();
        var kept = string.Join(",", Critterfold.Engine.Content.ContentState.Current.KeptLoads.Keys);
        UI_Window_ObjectiveNotification? opened = null;
        long open = Bytes(() =>
        {
            CoreWindowManager.OpenWindow<UI_Window_ObjectiveNotification>(ObjectiveController.NotificationWindowID, w => opened = w, true);
            _game.Until(() => opened != null, 5f, "the notice open");
        });
        Assert.True(ShippedGame.Game.PlayerIsRunning, "the run ended");
        // What cannot be had ahead: the window's own objects, made from the template as the open makes them.
        GameObject? copy = null;
        long making = Bytes(() => copy = Object.Instantiate(opened!.gameObject));
        Object.DestroyImmediate(copy!);
        // Decoding the template again on the main thread costs several times the making (about 300 KB against 50 KB).
        Assert.True(open < making + 24 * 1024, $"the open allocated {open} B on the main thread; making the window alone {making} B; kept before: {kept}");
        Assert.True(!_game.Errors.Any(), string.Join("\n", _game.Errors));
    }
}
