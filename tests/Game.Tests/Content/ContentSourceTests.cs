/*
 * Checks the order in which ContentSource.current asks for a window, what an unknown ID gives, and
 * that nothing registered on one HeadlessHost reaches the next. A maker added by a test is asked
 * first, and its null answer passes the ID on to the code builders. Each test has its own log
 * capture and host, made in that order.
 */
namespace Critterfold.Tests.Content;

public sealed class ContentSourceTests : IDisposable
{
    private readonly LogCapture _log = new();
    private HeadlessHost _host = new();

    public void Dispose()
    {
        // The host is closed while the log capture is still open, the reverse of the order they
        // were made in.
        _host.Dispose();
        _log.Dispose();
    }

    private sealed class TemplateMaker : IContentMaker
    {
        public readonly List<string> asked = new();

        /// <summary>
        /// Null hands the ID on to the code builders. The ID is recorded before the answer is
        /// chosen, so the list also holds requests this maker declined.
        /// </summary>
        public GameObject? MakeWindow(string inWindowID)
        {
            asked.Add(inWindowID);
            return inWindowID == BuiltInScenes.ResetWindow ? new GameObject("template reset") : null;
        }
    }

    [Fact]
    public void A_maker_added_later_answers_first_and_the_code_builders_answer_what_it_lacks()
    {
        var source = ContentSource.current;
        var templates = new TemplateMaker();
        source.AddMaker(templates);

        Assert.Equal("template reset", source.MakeWindow(BuiltInScenes.ResetWindow)!.name);
        var progress = source.MakeWindow(BuiltInScenes.ProgressScreenWindow)!;
        Assert.False(progress.activeSelf);
        Assert.NotNull(progress.GetComponent<UI_ProgressScreen>());

        Assert.Equal(new[] { BuiltInScenes.ResetWindow, BuiltInScenes.ProgressScreenWindow }, templates.asked);
        Assert.Empty(_log.OfType(LogType.Error));
    }

    [Fact]
    public void An_unknown_window_makes_nothing_and_is_logged()
    {
        _log.Expect("No window with ID UI_Window_Nowhere");
        Assert.Null(ContentSource.current.MakeWindow("UI_Window_Nowhere"));
        Assert.Contains("No window with ID UI_Window_Nowhere", _log.OfType(LogType.Error).Select(e => e.Message));
    }

    [Fact]
    public void A_new_host_starts_with_the_built_in_content_only()
    {
        _log.Expect("No window with ID UI_Window_Old");
        ContentSource.current.AddMaker(new TemplateMaker());
        ContentSource.current.codeBuilders.AddWindow("UI_Window_Old", () => new GameObject("old"));
        BackButtonHandler.Push(() => { });

        // The field is replaced as well, so Dispose at the end of the test closes the second host.
        _host.Dispose();
        _host = new HeadlessHost();

        // The maker and the builder added on the old host are gone: the built-in reset window answers again.
        var reset = ContentSource.current.MakeWindow(BuiltInScenes.ResetWindow);
        Assert.NotNull(reset);
        Assert.NotEqual("template reset", reset!.name);
        Assert.Null(ContentSource.current.MakeWindow("UI_Window_Old"));
        Assert.NotNull(ContentSource.current.MakeWindow(BuiltInScenes.ProgressScreenWindow));
        Assert.Equal(0, BackButtonHandler.Count);
    }
}
