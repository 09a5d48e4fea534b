using Critterfold.Engine.UI;
using Critterfold.Tests.CoreFramework;

namespace Critterfold.Tests.UI;

/// <summary>The canvas root's loading window over stepped frames: its bar and percentage, and its opening and closing around loads.</summary>
public sealed class LoadingWindowTests : WindowFixture
{
    private readonly List<string> _bus = new();

    public LoadingWindowTests()
    {
        CoreMessageManager.AddListener(CoreEventID.OnLoadingUIOpened, _ => _bus.Add("opened " + Window.CurrentState));
        // A window destroyed with the host closes after it let go of its instance: nothing to note then.
        CoreMessageManager.AddListener(CoreEventID.OnLoadingUIClosed, _ =>
        {
            if (UI_GlobalWindow_Loading.instance is { } w) _bus.Add("closed " + w.CurrentState + " " + w.gameObject.activeSelf);
        });
    }

    private static UI_GlobalWindow_Loading Window => UI_GlobalWindow_Loading.instance!;

    private UI_GlobalWindow_Loading OpenWindow()
    {
        Window.Open(false, true);
        Assert.True(Host.StepUntil(() => Window.IsOpen, 30));
        return Window;
    }

    private static (bool Panel, float Fill, string Label) Bar(UI_GlobalWindow_Loading w) =>
        (w.panelProgressBar!.activeSelf, w.imageProgressBar!.fillAmount, w.labelProgressBarPercentage!.text);

    [Fact]
    public void The_root_makes_one_closed_loading_window_on_the_overlay_layer_that_is_kept_on_close()
    {
        var window = Window;
        Assert.Same(Root.OverlayCanvas!.transform, window.transform.parent);
        Assert.Equal(UI_Window.WindowState.Closed, window.CurrentState);
        Assert.False(window.gameObject.activeSelf);
        Assert.Equal(0f, window.GetComponent<CanvasGroup>()!.alpha);
        Assert.Single(Object.FindObjectsOfType<UI_GlobalWindow_Loading>(true), w => w.transform.parent == Root.OverlayCanvas.transform);

        OpenWindow().Close(false, false);
        Host.Step();
        Assert.True(window.IsAlive());
        Assert.Same(window, UI_GlobalWindow_Loading.instance);
        Assert.False(window.gameObject.activeSelf);
        Assert.Empty(Errors);
    }

    [Fact]
    public void The_bar_moves_at_most_a_full_bar_per_second_and_shows_only_while_part_way()
    {
        var window = OpenWindow();
        window.SetProgress(0.5f);
        Host.Step(15);
        // A quarter second at 60 frames a second: a quarter of the bar.
        Assert.Equal(0.25f, window.CurrentProgress, 3);
        Assert.Equal((true, window.CurrentProgress, "25%"), Bar(window));
        Host.Step(30);
        Assert.Equal((true, 0.5f, "50%"), Bar(window));

        // A target of 100 runs the bar to full, then hides it.
        window.SetProgress(100f);
        Host.Step(29);
        Assert.True(Bar(window).Panel);
        Host.Step(2);
        Assert.False(Bar(window).Panel);

        // 0 empties the shown bar at once: nothing is shown at 0.
        window.SetProgress(0f);
        Assert.Equal(0f, window.CurrentProgress);
        Host.Step();
        Assert.False(Bar(window).Panel);
        window.SetProgress(0.1f);
        Host.Step(3);
        Assert.True(Bar(window).Panel);
        Assert.Equal(0.05f, window.CurrentProgress, 3);
    }

    [Theory]
    // target, label: halves go to the even number
    [InlineData(0.125f, "12%")]
    [InlineData(0.375f, "38%")]
    [InlineData(0.994f, "99%")]
    [InlineData(0.996f, "100%")]
    public void The_percentage_is_the_fill_rounded_half_to_even(float target, string label)
    {
        var window = OpenWindow();
        window.SetProgress(target);
        Host.Step(70);
        Assert.Equal((true, target, label), Bar(window));
    }

    // Steps until the condition holds, adding each state the window moves to.
    private List<UI_Window.WindowState> StepRecording(Func<bool> until, int maxFrames, List<UI_Window.WindowState>? states = null)
    {
        var window = Window;
        states ??= new List<UI_Window.WindowState>();
        void Note()
        {
            if (states.Count == 0 || states[^1] != window.CurrentState) states.Add(window.CurrentState);
        }
        Note();
        Assert.True(Host.StepUntil(() =>
        {
            Note();
            return until();
        }, maxFrames), string.Join(", ", states) + " / " + string.Join(", ", _bus));
        return states;
    }

    [Theory]
    // frames between the start and the end of a load; whether the window finishes opening first
    [InlineData(40, true)]
    [InlineData(5, false)]
    public void A_load_opens_the_window_and_its_end_closes_it_with_the_bus_told_at_each_end(int loadFrames, bool opensFully)
    {
        int backDepth = BackButtonHandler.Count;
        int backDuringLoad = -1;
        CoreMessageManager.AddListener(CoreEventID.OnLoadingUIOpened, _ => backDuringLoad = BackButtonHandler.Count);
        var loading = LoadingManager.instance!;

        var states = new List<UI_Window.WindowState> { Window.CurrentState };
        loading.LoadingStart();
        StepRecording(() => --loadFrames <= 0, 100, states);
        loading.LoadingFinish();
        StepRecording(() => Window.CurrentState == UI_Window.WindowState.Closed, 60, states);

        var S = (UI_Window.WindowState.Closed, UI_Window.WindowState.Opening, UI_Window.WindowState.Open, UI_Window.WindowState.Closing);
        if (opensFully)
        {
            Assert.Equal(new[] { S.Item1, S.Item2, S.Item3, S.Item4, S.Item1 }, states);
            Assert.Equal(new[] { "opened Open", "closed Closed False" }, _bus);
            // The loading manager swallowed the back key while the window was up, and let go after.
            Assert.Equal(backDepth + 1, backDuringLoad);
        }
        else
        {
            // Closed before it had finished opening: it never says it has opened.
            Assert.Equal(new[] { S.Item1, S.Item2, S.Item4, S.Item1 }, states);
            Assert.Equal(new[] { "closed Closed False" }, _bus);
        }
        Assert.Equal(backDepth, BackButtonHandler.Count);
        Assert.False(Window.gameObject.activeSelf);
    }

    [Fact]
    public void A_level_load_brings_the_window_up_and_leaves_it_closed()
    {
        StartLevelLoad(LevelDefDefines.MAIN_MENU);
        var states = StepRecording(() => LevelManager.instance!.IsLevelFinishedLoading && _bus.Count > 0, 200);
        Assert.Contains(UI_Window.WindowState.Opening, states);
        Assert.Equal(UI_Window.WindowState.Closed, states[^1]);
        Assert.Equal("closed Closed False", _bus[^1]);
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_download_start_opens_a_closed_window_and_the_loading_managers_close_request_closes_it()
    {
        var window = Window;
        window.SetProgress(0f);
        Host.Step(30);
        Assert.True(window.IsOpen);

        CoreLoadingManager.Close();
        Host.Step(30);
        Assert.Equal(UI_Window.WindowState.Closed, window.CurrentState);
        Assert.Equal(new[] { "opened Open", "closed Closed False" }, _bus);

        // A value part-way opens nothing: only the start of a download does.
        window.SetProgress(0.5f);
        Host.Step(5);
        Assert.Equal(UI_Window.WindowState.Closed, window.CurrentState);

        // A download that starts while the last load's window fades out brings it back.
        window.Open(false, true);
        Assert.True(Host.StepUntil(() => window.IsOpen, 30));
        window.Close(false, true);
        Host.Step(3);
        Assert.True(window.IsClosing);
        window.SetProgress(0f);
        window.SetProgress(0.3f);
        Host.Step(30);
        Assert.True(window.IsOpen);
        Assert.Equal((true, 0.3f, "30%"), Bar(window));
    }

    [Fact]
    public void The_scrim_opens_and_closes_by_its_id_through_the_window_manager()
    {
        Serve(UI_Window_LoadingScrim.WindowID, Critterfold.ContentBuild.Bundles.Recipes.Windows.LoadingScrimRecipe.Window());
        CoreWindowManager.OpenWindow<UI_Window_LoadingScrim>(UI_Window_LoadingScrim.WindowID, null);
        Assert.True(Host.StepUntil(() => CoreWindowManager.GetWindow(UI_Window_LoadingScrim.WindowID) is { IsOpen: true }, 60));
        var scrim = CoreWindowManager.GetWindow(UI_Window_LoadingScrim.WindowID)!;
        Assert.Same(Root.PopupCanvas!.transform, scrim.transform.parent);

        CoreWindowManager.CloseWindow(UI_Window_LoadingScrim.WindowID, true);
        Host.Step(20);
        Assert.Null(CoreWindowManager.GetWindow(UI_Window_LoadingScrim.WindowID));
        Assert.Empty(Errors);
    }

    [Fact]
    public void The_reward_queue_waits_for_the_loading_window_to_be_closed()
    {
        var window = OpenWindow();
        Assert.False(Ready());
        window.Close(false, true);
        Assert.False(Ready());
        Host.Step(30);
        Assert.True(Ready());

        bool Ready()
        {
            var routine = RewardManager.instance!.RewardWindowRoutine();
            return !routine.MoveNext();
        }
    }
}

/// <summary>The loading group's two lists over its look switches.</summary>
public sealed class LoadingGroupTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Each_switch_sets_both_lists_and_a_repeat_or_an_enable_touches_nothing()
    {
        var on = new[] { new GameObject("spinner"), new GameObject("dots") };
        var off = new[] { new GameObject("play") };
        var group = new GameObject("group").AddComponent<UI_LoadingGroup>();
        group._loadingObjectsOn.AddRange(on);
        group._loadingObjectsOff.AddRange(off);
        group._loadingObjectsOn.Add(null!);

        group.SetIsLoading(true);
        Assert.Equal((true, true, false), (on[0].activeSelf, on[1].activeSelf, off[0].activeSelf));

        // The same look again leaves objects alone, even ones changed by hand since.
        on[0].SetActive(false);
        group.SetIsLoading(true);
        Assert.False(on[0].activeSelf);

        group.SetIsLoading(false);
        Assert.Equal((false, false, true), (on[0].activeSelf, on[1].activeSelf, off[0].activeSelf));

        group.SetIsLoading(true);
        // Enabling forgets the look and changes no object, so "not loading" is then taken as already shown.
        group.enabled = false;
        group.enabled = true;
        Assert.False(group.IsLoading);
        Assert.Equal((true, true, false), (on[0].activeSelf, on[1].activeSelf, off[0].activeSelf));
        group.SetIsLoading(false);
        Assert.Equal((true, true, false), (on[0].activeSelf, on[1].activeSelf, off[0].activeSelf));
        off[0].SetActive(true);
        group.SetIsLoading(true);
        Assert.False(off[0].activeSelf);
    }
}
