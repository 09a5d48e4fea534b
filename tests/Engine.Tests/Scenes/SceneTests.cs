/*
 * Tests how scenes are loaded, kept and unloaded. The constructor registers two scenes as
 * factories that build their objects, and a load request only takes effect during Host.Step(), so
 * tests ask, step, then look. Recorder components and the two scene events write to one Journal,
 * which lets a test check the order of teardown and setup across objects and scenes.
 */
namespace Critterfold.Tests;

public class SceneTests : HostTest
{
    public SceneTests()
    {
        // Only this object carries a Recorder; level-object comes and goes without a line in the
        // Journal.
        SceneManager.RegisterScene("Main", () => new GameObject("main-object", typeof(Recorder)));
        SceneManager.RegisterScene("Level", () => new GameObject("level-object"));
        SceneManager.sceneLoaded += (s, m) => Journal.Add("loaded:" + s.name + ":" + m);
        SceneManager.sceneUnloaded += s => Journal.Add("unloaded:" + s.name);
    }

    /// <summary>
    /// Lists scenes in load order. The DontDestroyOnLoad scene that holds kept objects does not
    /// show up here.
    /// </summary>
    private static string[] Loaded() => Enumerable.Range(0, SceneManager.sceneCount).Select(i => SceneManager.GetSceneAt(i).name).ToArray();

    [Fact]
    public void Loads_apply_at_the_end_of_the_frame()
    {
        SceneManager.LoadScene("Main");
        // The request alone builds nothing: until the step, the old scene stays active and the
        // object cannot be found.
        Assert.Null(GameObject.Find("main-object"));
        Assert.Equal("Untitled", SceneManager.GetActiveScene().name);
        Host.Step();
        Assert.Equal("Main", SceneManager.GetActiveScene().name);
        Assert.Equal("Main", GameObject.Find("main-object")!.scene.name);
        Assert.Contains("loaded:Main:Single", Journal.Lines);
    }

    [Fact]
    public void A_single_load_destroys_all_but_kept_objects_and_an_additive_load_keeps_them()
    {
        SceneManager.LoadScene("Main");
        Host.Step();
        var kept = new GameObject("kept");
        Object.DontDestroyOnLoad(kept);
        var keptChild = new GameObject("kept-child");
        // Parented after the root was kept, the child must still move to the root's scene and
        // survive with it.
        keptChild.transform.SetParent(kept.transform);
        var mainObject = GameObject.Find("main-object")!;

        SceneManager.LoadScene("Level", LoadSceneMode.Additive);
        Host.Step();
        Assert.Equal(new[] { "Main", "Level" }, Loaded());
        // An additive load leaves the active scene as it was.
        Assert.Equal("Main", SceneManager.GetActiveScene().name);
        Assert.True(mainObject.IsAlive());
        var levelObject = GameObject.Find("level-object")!;
        Assert.Equal("Level", levelObject.scene.name);

        Journal.Clear();
        // Loading the scene that is already active still rebuilds it: the old main-object dies and
        // a new one is made by the factory.
        SceneManager.LoadScene("Main");
        Host.Step();
        Assert.Equal(new[] { "Main" }, Loaded());
        Assert.False(mainObject.IsAlive());
        Assert.False(levelObject.IsAlive());
        Assert.True(kept.IsAlive());
        Assert.True(keptChild.IsAlive());
        Assert.Equal("DontDestroyOnLoad", kept.scene.name);
        Assert.Equal("DontDestroyOnLoad", keptChild.scene.name);
        // The old objects are disabled and destroyed first, then both scenes report unloading, and
        // only then does the new scene wake and report as loaded. Update and Start lines are
        // filtered out, as they belong to the frame and not to the load.
        Assert.Equal(
            "main-object.OnDisable main-object.OnDestroy unloaded:Main unloaded:Level main-object.Awake main-object.OnEnable loaded:Main:Single",
            string.Join(" ", Journal.Lines.Where(l => !l.Contains("Update") && !l.Contains(".Start"))));
    }

    [Fact]
    public void Only_a_root_object_can_be_kept()
    {
        var root = new GameObject("root");
        var child = new GameObject("child");
        child.transform.SetParent(root.transform);
        Object.DontDestroyOnLoad(child);
        // The call is refused with a warning, and the child stays in its scene.
        Assert.Equal("Untitled", child.scene.name);
        Assert.Contains(Log.Entries, e => e.Type == LogType.Warning && e.Message.Contains("root objects"));
    }

    [Fact]
    public void An_async_load_reports_progress_and_waits_for_activation()
    {
        var op = SceneManager.LoadSceneAsync("Level")!;
        op.allowSceneActivation = false;
        Assert.Equal(0f, op.progress);
        Host.Step();
        Assert.Equal(0.9f, op.progress);
        // While activation is held back, further frames change nothing: progress waits at 0.9 and
        // the old scene stays active.
        Host.Step(3);
        Assert.False(op.isDone);
        Assert.Equal("Untitled", SceneManager.GetActiveScene().name);
        bool completed = false;
        // Subscribed before the operation is done, so the handler runs in the step that finishes
        // it.
        op.completed += _ => completed = true;
        op.allowSceneActivation = true;
        Host.Step();
        Assert.True(op.isDone);
        Assert.True(completed);
        Assert.Equal(1f, op.progress);
        Assert.Equal("Level", SceneManager.GetActiveScene().name);
    }

    [Fact]
    public void Unknown_scenes_are_reported_and_additive_scenes_unload()
    {
        Log.Expect("Scene 'Nope' couldn't be loaded because it has not been registered");
        Assert.Null(SceneManager.LoadSceneAsync("Nope"));
        Assert.Contains(Log.Entries, e => e.Type == LogType.Error && e.Message.Contains("'Nope'"));

        SceneManager.LoadScene("Level", LoadSceneMode.Additive);
        Host.Step();
        var levelObject = GameObject.Find("level-object")!;
        var op = SceneManager.UnloadSceneAsync("Level")!;
        Host.Step();
        Assert.True(op.isDone);
        Assert.False(levelObject.IsAlive());
        // The starting scene is still there because the additive load did not replace it.
        Assert.Equal(new[] { "Untitled" }, Loaded());
        Assert.Contains("unloaded:Level", Journal.Lines);
    }

    [Fact]
    public void A_new_host_starts_with_no_scenes_and_no_listeners()
    {
        Host.Dispose();
        using var next = new HeadlessHost();
        // Scene registrations are static, yet making a new host drops those from the constructor.
        Assert.False(SceneManager.HasScene("Main"));
        Assert.Equal("Untitled", SceneManager.GetActiveScene().name);
    }
}
