/*
 * Evaluates the condition strings that input scripts wait on against a headless host with one
 * registered scene loaded, and expects only the wait naming that scene to hold.
 */
namespace Critterfold.Tests.App;

public sealed class ScriptConditionTests : IDisposable
{
    private readonly LogCapture _log = new();
    private readonly HeadlessHost _host = new();

    public void Dispose()
    {
        // The host goes first, so the log capture, created before it, still spans its teardown.
        _host.Dispose();
        _log.Dispose();
    }

    [Fact]
    public void The_waits_of_an_input_script_read_the_active_scene_open_windows_and_the_run()
    {
        SceneManager.RegisterScene("Somewhere", () => new GameObject("thing"));
        SceneManager.LoadScene("Somewhere");
        _host.Step();
        // Nothing open, no run manager; an unknown wait is never true rather than an error.
        Assert.Equal(new[] { true, false, false, false, false },
            new[] { "scene Somewhere", "scene Elsewhere", "window UI_Window_Main", "running", "weather sunny" }.Select(Critterfold.App.ScriptedPlay.Condition));
    }
}
