namespace Critterfold.Tests.Content;

public sealed class ContentSourceTests : IDisposable
{
    private readonly LogCapture _log = new();
    /// <summary>
    /// Not readonly, because the last test swaps in a second host; Dispose then releases whichever
    /// one is held.
    /// </summary>
    private HeadlessHost _host = new();

    public void Dispose()
    {
        _host.Dispose();
        _log.Dispose();
    }

    private sealed class TemplateMaker : IContentMaker
    {
        /// <summary>
        /// Filled by RegisterLevel and MakeWindow before they decide, so refused ids are listed
        /// too; HasLevel leaves no entry.
        /// </summary>
        public readonly List<string> asked = new();

        public bool HasLevel(string inBundlePath) => inBundlePath == "/Levels/bundled";

        public bool RegisterLevel(string inBundlePath)
        {
            asked.Add(inBundlePath);
            if (!HasLevel(inBundlePath)) return false;
            SceneManager.RegisterScene("Bundled", () => new GameObject("from template"));
            return true;
        }

        public GameObject? MakeWindow(string inWindowID)
        {
            asked.Add(inWindowID);
            // Null means this maker has no such window, which lets the source go on to the next
            // maker.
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
        // The window from the code builder arrives switched off, so its fields can still be set
        // before it wakes.
        Assert.False(progress.activeSelf);
        Assert.NotNull(progress.GetComponent<UI_ProgressScreen>());

        Assert.True(source.RegisterLevel("/Levels/bundled"));
        // The game's own levels are bundles: no code builder answers for them.
        Assert.False(source.RegisterLevel(CoreLevelManager.LevelBundleRoot + BuiltInScenes.MainMenuBundleID));
        Assert.True(SceneManager.HasScene("Bundled"));
        Assert.False(SceneManager.HasScene(BuiltInScenes.MainMenu));
        // Two of these four ids were refused by the template maker, yet they are listed: it was
        // asked first every time.
        Assert.Equal(new[] { BuiltInScenes.ResetWindow, BuiltInScenes.ProgressScreenWindow, "/Levels/bundled",
            CoreLevelManager.LevelBundleRoot + BuiltInScenes.MainMenuBundleID }, templates.asked);
        // A level that no maker knows is answered with false alone; only an unknown window logs an
        // error.
        Assert.Empty(_log.OfType(LogType.Error));
    }

    [Fact]
    public void An_unknown_id_makes_nothing_and_an_unknown_window_is_logged()
    {
        var source = ContentSource.current;
        Assert.False(source.HasLevel("/Levels/nowhere"));
        Assert.False(source.RegisterLevel("/Levels/nowhere"));
        Assert.Null(source.MakeWindow("UI_Window_Nowhere"));
        Assert.Contains("No window with ID UI_Window_Nowhere", _log.OfType(LogType.Error).Select(e => e.Message));
    }

    [Fact]
    public void A_scene_added_again_to_a_level_is_built_by_the_new_builder()
    {
        var builders = ContentSource.current.codeBuilders;
        builders.AddLevelScene("/Levels/twice", "Twice", () => new GameObject("first"));
        // The same path and scene name replace the earlier builder, while the new name on the next
        // line adds a second scene to the same level.
        builders.AddLevelScene("/Levels/twice", "Twice", () => new GameObject("second"));
        builders.AddLevelScene("/Levels/twice", "Beside", () => new GameObject("beside"));
        Assert.True(ContentSource.current.RegisterLevel("/Levels/twice"));

        SceneManager.LoadScene("Twice");
        // Additive keeps Twice open, so objects of both scenes can be found after the step.
        SceneManager.LoadScene("Beside", LoadSceneMode.Additive);
        _host.Step();
        Assert.NotNull(GameObject.Find("second"));
        Assert.Null(GameObject.Find("first"));
        Assert.NotNull(GameObject.Find("beside"));
    }

    [Fact]
    public void A_new_host_starts_with_the_built_in_content_and_an_unscripted_stand_in_script()
    {
        ContentSource.current.codeBuilders.AddLevelScene("/Levels/old", "Old", () => { });
        ContentSource.current.AddMaker(new TemplateMaker());
        var script = StandInScript.current;
        script.bundleFrames["/Levels/old"] = 9;
        BackButtonHandler.Push(() => { });

        _host.Dispose();
        // Kept in the field so that Dispose releases this host, the first one being gone already.
        _host = new HeadlessHost();

        Assert.NotSame(script, StandInScript.current);
        Assert.False(ContentSource.current.HasLevel("/Levels/old"));
        // TemplateMaker would say true to this path, so false shows that the added maker went with
        // the old host.
        Assert.False(ContentSource.current.HasLevel("/Levels/bundled"));
        Assert.NotNull(ContentSource.current.MakeWindow(BuiltInScenes.ProgressScreenWindow));
        Assert.False(ContentSource.current.HasLevel(CoreLevelManager.LevelBundleRoot + BuiltInScenes.HubBundleID));
        Assert.Empty(StandInScript.current.bundleFrames);
        Assert.Equal(0, BackButtonHandler.Count);
    }
}
