using Critterfold.Engine.UI;

namespace Critterfold.Tests.UI;

/// <summary>A global window of the tests, made by the canvas root at its start.</summary>
public class TestGlobalWindow : UI_GlobalWindow<TestGlobalWindow>
{
    public bool DestroysOnClose => _destroyOnClose;
}

/// <summary>The canvas root's layers and depths, the frontmost window, the back-button stack and the kept singletons.</summary>
public sealed class CanvasRootTests : WindowFixture
{
    [Fact]
    public void Windows_stack_one_depth_step_apart_and_each_layer_sits_in_front_of_the_whole_layer_below()
    {
        foreach (var (id, layer) in new[] { ("A", CoreWindowManager.UILayer.Window), ("B", CoreWindowManager.UILayer.Window),
                     ("O", CoreWindowManager.UILayer.Overlay), ("P", CoreWindowManager.UILayer.Popup) })
            Serve(id, Template<TestWindow>(id, w => w.Configure(layer: layer)));
        var a = Load<TestWindow>("A");
        var b = Load<TestWindow>("B");
        var o = Load<TestWindow>("O");
        var p = Load<TestWindow>("P");

        float window = Root.UICamera!.farClipPlane - 10f;
        // The canvas scaler scales each layer canvas; the step between layers follows that scale.
        float z = Root.WindowCanvas!.transform.localScale.Z;
        Assert.Equal(window, Root.WindowCanvas.planeDistance);
        Assert.Equal((0f, -500f), (a.transform.localPosition.Z, b.transform.localPosition.Z));
        Assert.Equal(window - 1000f * z, Root.OverlayCanvas!.planeDistance, 3);
        // The overlay layer also holds the root's own loading window, made at its start.
        Assert.Equal(2, Root.OverlayCanvas.transform.childCount);
        Assert.NotNull(Root.OverlayCanvas.GetComponentInChildren<UI_GlobalWindow_Loading>(true));
        Assert.Equal(window - 1000f * z - 1000f * z, Root.PopupCanvas!.planeDistance, 3);
        Assert.Equal(window - 2000f * z - 500f * z, Root.RecordingCanvas!.planeDistance, 3);
        Assert.Same(Root.OverlayCanvas.transform, o.transform.parent);
        Assert.Same(Root.PopupCanvas.transform, p.transform.parent);

        // Attaching a window already on its canvas brings it to the front instead.
        Root.AttachWindow<TestWindow>(a);
        Assert.Equal(1, a.transform.GetSiblingIndex());
        Assert.Equal((-500f, 0f), (a.transform.localPosition.Z, b.transform.localPosition.Z));
        Assert.False(a.gameObject.activeSelf);
    }

    [Fact]
    public void The_frontmost_window_prefers_popups_over_overlays_and_skips_inactive_and_ignored_ones()
    {
        foreach (var (id, layer) in new[] { ("Win", CoreWindowManager.UILayer.Window), ("Over", CoreWindowManager.UILayer.Overlay),
                     ("Pop1", CoreWindowManager.UILayer.Popup), ("Pop2", CoreWindowManager.UILayer.Popup) })
            Serve(id, Template<TestWindow>(id, w => w.Configure(layer: layer, destroyOnClose: false)));
        var win = Load<TestWindow>("Win");
        var over = Load<TestWindow>("Over");
        var pop1 = Load<TestWindow>("Pop1");
        var pop2 = Load<TestWindow>("Pop2");

        Assert.Same(pop2, Root.GetForwardMostWindow());
        Assert.Same(pop1, Root.GetForwardMostWindow(pop2));
        pop1.CloseInstant();
        Assert.Same(over, Root.GetForwardMostWindow(pop2));
        over.CloseInstant();
        Assert.Same(win, Root.GetForwardMostWindow(pop2));
        win.CloseInstant();
        Assert.Same(pop2, Root.GetForwardMostWindow());
        Assert.Null(Root.GetForwardMostWindow(pop2));
    }

    [Fact]
    public void The_back_key_runs_only_the_top_action_at_most_once_a_quarter_second_and_an_empty_stack_starts_no_wait()
    {
        LogLines.Expect("NULL Backbutton Action!");
        var runs = new List<string>();
        Action first = () => runs.Add("first"), second = () => runs.Add("second");

        // A press on an empty stack is not remembered.
        In.Press(KeyCode.Escape);
        Host.Step(2);
        BackButtonHandler.Push(first);
        BackButtonHandler.Push(second);
        BackButtonHandler.Push(first);
        Assert.Equal(2, BackButtonHandler.Count);
        Assert.Equal(first, BackButtonHandler.Peek);

        In.Press(KeyCode.Escape);
        Host.Step(6);
        In.Press(KeyCode.Escape); // 0.1 s after the first
        Host.Step(20);
        In.Press(KeyCode.Escape); // long after
        Host.Step(2);
        Assert.Equal(new[] { "first", "first" }, runs);

        Host.Step(20);
        BackButtonHandler.Pop(first);
        BackButtonHandler.Push(null);
        In.Press(KeyCode.Escape);
        Host.Step(20);
        Assert.Contains("NULL Backbutton Action!", Errors);
        In.Press(KeyCode.Escape);
        Host.Step(2);
        Assert.Equal(new[] { "first", "first" }, runs);
        Assert.Equal(2, Errors.Count(e => e == "NULL Backbutton Action!"));
    }

    [Fact]
    public void The_back_key_closes_the_top_window_first_and_does_nothing_once_none_is_left()
    {
        Serve("Under", Template<TestWindow>("Under", w => w.Configure(destroyOnClose: false)));
        Serve("Over", Template<OtherWindow>("Over", w => w.Configure(destroyOnClose: false, layer: CoreWindowManager.UILayer.Popup)));
        var under = Load<TestWindow>("Under");
        var over = Load<OtherWindow>("Over");
        Host.Step(20);

        In.Press(KeyCode.Escape);
        Host.Step(20);
        Assert.Equal((true, false), (under.IsOpen, over.IsOpen));
        Assert.Same(under, CoreWindowManager.GetFocusedWindow());
        In.Press(KeyCode.Escape);
        Host.Step(20);
        Assert.False(under.IsOpen);
        Assert.Equal(0, BackButtonHandler.Count);
        In.Press(KeyCode.Escape);
        Host.Step(20);
        Assert.Empty(Errors);
        Assert.Null(CoreWindowManager.GetFocusedWindow());
    }

    [Fact]
    public void The_event_system_ui_camera_and_canvas_root_stay_one_each_and_global_windows_are_kept_on_close()
    {
        // The global window's template asks to be destroyed on close, which the root corrects and says so.
        LogLines.Expect("Global Windows Should not Destroy OnClose. Correcting");
        var first = GameObject.FindWithTag("EventSystem");
        Assert.NotNull(first);
        var second = UI_CanvasRoot.BuildEventSystemTemplate();
        second.SetActive(true);
        Host.Step();
        Assert.False(second.IsAlive());
        Assert.True(first.IsAlive());
        Assert.Contains(LogLines.Entries, e => e.Message == "Check Event System Awake");
        Assert.Same(first!.GetComponent<EventSystem>(), EventSystem.current);

        var camera = Camera_CanvasUI.instance;
        Assert.Same(Root.UICamera, camera!.cachedCamera);
        var extra = new GameObject("Cam2", typeof(Camera), typeof(Camera_CanvasUI));
        Host.Step();
        Assert.False(extra.IsAlive());
        Assert.Same(camera, Camera_CanvasUI.instance);

        // Global windows come from the root's list at its start, reached through their class, never registered.
        var template = Template<TestGlobalWindow>("GlobalOne");
        Object.DontDestroyOnLoad(template.gameObject);
        var rootObject = UI_CanvasRoot.BuildTemplate();
        Object.Destroy(Root.gameObject);
        Host.Step();
        var list = (List<UI_Window>)typeof(UI_CanvasRoot).GetField("_globalWindows", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!
            .GetValue(rootObject.GetComponent<UI_CanvasRoot>())!;
        list.Add(template);
        rootObject.SetActive(true);
        var global = TestGlobalWindow.instance;
        Assert.NotNull(global);
        Assert.NotSame(template, global);
        Assert.Same(UI_CanvasRoot.instance!.WindowCanvas!.transform, global!.transform.parent);
        Assert.Null(CoreWindowManager.GetWindow("GlobalOne(Clone)"));
        Host.Step(3);
        global.Open(false, true);
        Host.Step(3);
        Assert.Contains("Global Windows Should not Destroy OnClose. Correcting", Errors);
        Assert.False(global.DestroysOnClose);
        global.Close(false, true);
        Host.Step(2);
        Assert.True(global.IsAlive());
        Assert.False(global.gameObject.activeSelf);

        // This root was made after the core, which the game never does; the game ends by quitting, so its
        // kept objects let go of their managers quietly however the world is then torn down.
        Application.Quit();
        Host.Step();
        Assert.True(Host.HasQuit);
    }
}
