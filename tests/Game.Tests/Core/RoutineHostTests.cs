/*
 * Checks the lifetime of the routine hosts GCR and LCR, and of objects carrying
 * CoreDoNotDestroyOnLoad. Reading an instance property is what creates a host, so the order of
 * those reads against Application.Quit and DestroyImmediate decides each outcome. Host.Step moves
 * the frames on, letting routines resume and deferred destruction and quit callbacks take effect
 * before the asserts.
 */
using System.Collections;

namespace Critterfold.Tests.CoreFramework;

// Asks for the global host while the application quits (created after the core, so it hears the quit later).
public class QuitTimeAsker : Behaviour
{
    /// <summary>
    /// Kept apart from answer, because a null answer alone could also mean the quit callback never
    /// ran.
    /// </summary>
    public bool asked;
    public GCR? answer;

    protected override void OnApplicationQuit()
    {
        asked = true;
        answer = GCR.instance;
    }
}

public class RoutineHostTests : CoreFixture
{
    /// <summary>
    /// Never ends by itself, so the list's length tells how often the routine has run. The first
    /// entry is added inside StartCoroutine, before the first yield.
    /// </summary>
    private static IEnumerator CountFrames(List<int> into)
    {
        while (true)
        {
            into.Add(Time.frameCount);
            yield return null;
        }
    }

    [Fact]
    public void The_global_host_is_made_once_kept_across_loads_and_made_again_after_destruction()
    {
        var first = GCR.instance;
        Assert.NotNull(first);
        Assert.Same(first, GCR.instance);
        Assert.Equal("GlobalCoroutineObject", first!.name);
        Assert.Equal("DontDestroyOnLoad", first.gameObject.scene.name);

        // A routine on it outlives the object that started it.
        var frames = new List<int>();
        var starter = new GameObject("starter");
        first.StartCoroutine(CountFrames(frames));
        Object.Destroy(starter);
        Host.Step(3);
        // One entry from the start itself plus one for each of the three steps: 1 + 3 = 4.
        Assert.Equal(4, frames.Count);

        // Immediate destruction, since Destroy would leave the old host in place until the frame
        // ends and the next read could still find it.
        Object.DestroyImmediate(first.gameObject);
        var second = GCR.instance;
        Assert.NotNull(second);
        Assert.NotSame(first, second);
        Assert.Equal("GlobalCoroutineObject", second!.name);
        Assert.Single(Object.FindObjectsOfType<GCR>());
    }

    [Fact]
    public void No_global_host_is_made_while_the_main_core_quits()
    {
        LogLines.Expect("Someone asking for GCR during application quit! Please fix.");
        StartMainCore();
        // The chart store's start-up ran on the global host; these cases begin without one.
        if (GCR.current is { } made) Object.DestroyImmediate(made.gameObject);
        var asker = new GameObject("asker").AddComponent<QuitTimeAsker>();
        Application.Quit();
        Host.Step();

        Assert.True(asker.asked);
        Assert.Null(asker.answer);
        Assert.Contains("Someone asking for GCR during application quit! Please fix.", LogLines.Messages);
        Assert.Empty(Object.FindObjectsOfType<GCR>());
        // Once the application has stopped playing there is no host to be had at all.
        Assert.Null(GCR.instance);
    }

    [Fact]
    public void An_existing_global_host_is_answered_but_logged_while_the_main_core_quits()
    {
        LogLines.Expect("Someone asking for GCR during application quit! Please fix.");
        StartMainCore();
        // The chart store's start-up ran on the global host; these cases begin without one.
        if (GCR.current is { } made) Object.DestroyImmediate(made.gameObject);
        var asker = new GameObject("asker").AddComponent<QuitTimeAsker>();
        var host = GCR.instance; // made after the asker, so it hears the quit after it
        Application.Quit();
        Host.Step();
        // A host that already exists is handed back even during the quit; the message is logged
        // all the same.
        Assert.Same(host, asker.answer);
        Assert.Contains("Someone asking for GCR during application quit! Please fix.", LogLines.Messages);
        Assert.Single(Object.FindObjectsOfType<GCR>());
    }

    [Fact]
    public void Without_a_playing_application_there_is_no_host()
    {
        // Ends the running application first; the new scope then supplies a world in which objects
        // can exist but nothing plays.
        Host.Dispose();
        using var world = new WorldScope();
        Assert.Null(GCR.instance);
        Assert.Null(LCR.instance);
    }

    [Fact]
    public void The_local_host_goes_with_its_scene()
    {
        var local = LCR.instance;
        Assert.NotNull(local);
        Assert.Same(local, LCR.instance);
        Assert.Equal("LocalCoroutineObject", local!.name);
        // Living outside the kept scene is what ties this host to a scene's unloading. The test
        // checks where it lives and unloads nothing.
        Assert.NotEqual("DontDestroyOnLoad", local.gameObject.scene.name);
    }

    [Fact]
    public void Kept_objects_are_registered_with_the_main_core_and_destroyed_with_its_list()
    {
        var root = new GameObject("kept root").AddComponent<CoreDoNotDestroyOnLoad>();
        var parent = new GameObject("parent");
        var child = new GameObject("kept child");
        child.transform.SetParent(parent.transform);
        child.AddComponent<CoreDoNotDestroyOnLoad>();
        // Made inactive so that resetsWithCore is set before activation runs the component's
        // Awake.
        var survivor = MakeOff<CoreDoNotDestroyOnLoad>("survivor");
        survivor.resetsWithCore = false;
        survivor.gameObject.SetActive(true);

        Assert.Equal("DontDestroyOnLoad", root.gameObject.scene.name);
        // The engine keeps only root objects across loads, so a parented child stays in its scene.
        // It is still registered, as its destruction below shows.
        Assert.NotEqual("DontDestroyOnLoad", child.scene.name);
        Assert.Equal("DontDestroyOnLoad", survivor.gameObject.scene.name);

        Core.DestroyDoNotDestroyOnLoadList();
        // Destroy takes effect at the end of a frame, hence the step before looking.
        Host.Step();
        Assert.False(root.IsAlive());
        Assert.False(child.IsAlive());
        Assert.True(parent.IsAlive());
        Assert.True(survivor.IsAlive());
    }
}
