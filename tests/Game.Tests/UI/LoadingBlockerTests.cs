/*
 * Drives the loading overlay through show, fade and destroy on a headless host and checks its
 * events, alpha and spinner at chosen moments. Tests get a blocker from Make, then move time
 * themselves with Step, which counts frames, or StepSeconds. The blockers share the static
 * UI_LoadingBlocker.instance: the first one holds it and a second copy is destroyed.
 */
using Critterfold.Engine.UI;

namespace Critterfold.Tests.UI;

/// <summary>The window-load spinner overlay made from its own template.</summary>
public sealed class LoadingBlockerTests : IDisposable
{
    private readonly LogCapture _log = new();
    private readonly HeadlessHost _host = new();

    public void Dispose()
    {
        // The host goes first, so the log capture, created before it, is still in place while the
        // host shuts down.
        _host.Dispose();
        _log.Dispose();
    }

    private static UI_LoadingBlocker Make()
    {
        var go = Object.Instantiate(UI_LoadingBlocker.BuildTemplate());
        go.SetActive(true);
        return go.GetComponent<UI_LoadingBlocker>();
    }

    [Fact]
    public void It_starts_hidden_shows_once_and_fades_out_over_half_a_second()
    {
        var blocker = Make();
        Assert.Same(blocker, UI_LoadingBlocker.instance);
        Assert.False(blocker.mainCanvasGroup!.gameObject.activeSelf);
        int shown = 0, hideCompleted = 0;
        blocker.OnShowEvent.AddListener(() => shown++);
        blocker.OnHideCompleteEvent.AddListener(() => hideCompleted++);

        // A Hide before the first Show raises nothing, and the second Show is ignored because the
        // blocker is already up, so three calls leave both show counters at 1.
        blocker.Hide();
        blocker.Show(0f, 0f);
        blocker.Show(0.2f, 0.3f);
        Assert.Equal((1, 1), (shown, blocker.shownCount));
        _host.Step(2);
        Assert.Equal(1f, blocker.mainCanvasGroup.alpha);
        Assert.False(blocker.IsFading);

        blocker.Hide();
        Assert.True(blocker.IsVisibleOrFading);
        // 0.4 s lies inside the half-second fade and 0.4 + 0.2 = 0.6 s lies past it, so the
        // completion event has to fall between the two checks.
        _host.StepSeconds(0.4f);
        Assert.Equal(0, hideCompleted);
        _host.StepSeconds(0.2f);
        Assert.Equal(1, hideCompleted);
        Assert.False(blocker.IsVisibleOrFading);
        Assert.False(blocker.mainCanvasGroup.gameObject.activeSelf);

        var second = Make();
        _host.Step(1);
        Assert.False(second.IsAlive());
        Assert.Same(blocker, UI_LoadingBlocker.instance);
    }

    [Fact]
    public void It_fades_out_in_real_time_while_the_game_is_paused()
    {
        // A window opened over a paused run (time scale 0) must not leave the spinner up for ever.
        var blocker = Make();
        blocker.Show(0f, 0f);
        _host.Step(2);
        Time.timeScale = 0f;
        try
        {
            blocker.Hide();
            _host.StepSeconds(0.6f);
            Assert.False(blocker.IsVisibleOrFading);
            Assert.False(blocker.mainCanvasGroup!.gameObject.activeSelf);
        }
        finally
        {
            // The time scale is global, so it is put back even when an assertion throws; otherwise
            // later tests would run paused.
            Time.timeScale = 1f;
        }
    }

    [Fact]
    public void The_spinner_sits_at_the_viewport_point_or_in_the_middle_for_zero()
    {
        var blocker = Make();
        var cameraObject = new GameObject("UICamera");
        cameraObject.transform.position = new Vector3(0f, 0f, -10f);
        var camera = cameraObject.AddComponent<Camera>();
        camera.orthographic = true;
        blocker._uiCamera = camera;
        var spiral = blocker._loadingSpiral!;
        // Show takes X and Y from the camera but must keep the depth read here.
        float z = spiral.position.Z;

        blocker.Show(0.75f, 0.25f);
        var expected = camera.ViewportToWorldPoint(new Vector3(0.75f, 0.25f, 0f));
        Assert.Equal((expected.X, expected.Y, z), (spiral.position.X, spiral.position.Y, spiral.position.Z));
        Assert.NotEqual(Vector3.Zero, spiral.localPosition);

        blocker.Hide();
        _host.StepSeconds(0.6f);
        // (0, 0) asks for the middle, not the viewport's lower left corner, and undoes the offset
        // left by the earlier Show.
        blocker.Show(0f, 0f);
        Assert.Equal(Vector3.Zero, spiral.localPosition);
    }

    [Theory]
    [InlineData(0.2f, true)]  // shown again while the screen still fades
    [InlineData(0.6f, false)] // shown again after the fade ended
    public void The_spinner_leaves_at_once_on_hide_while_the_screen_fades_and_returns_on_the_next_show(float inHiddenSeconds, bool inStillFading)
    {
        // The blocker fades out over the window that has just opened: no spinner may turn there.
        var blocker = Make();
        var spiral = blocker._loadingSpiral!;
        var group = blocker.mainCanvasGroup!;
        blocker.Show(0f, 0f);
        _host.Step(2);
        Assert.True(spiral.gameObject.activeInHierarchy);

        blocker.Hide();
        _host.Step(6);
        Assert.True(blocker.IsFading);
        Assert.True(group.gameObject.activeInHierarchy);
        Assert.InRange(group.alpha, 0.1f, 0.95f);
        Assert.False(spiral.gameObject.activeInHierarchy);

        // The six frames above already used 0.1 s. For 0.2 another 0.1 s passes and the fade still
        // runs; for 0.6 another 0.5 s passes and it has ended.
        _host.StepSeconds(inHiddenSeconds - 0.1f);
        Assert.Equal(inStillFading, blocker.IsVisibleOrFading);
        blocker.Show(0f, 0f);
        _host.Step(1);
        Assert.True(spiral.gameObject.activeInHierarchy);
    }

    [Fact]
    public void Hide_and_destroy_removes_it_after_its_fade()
    {
        var blocker = Make();
        blocker.Show(0f, 0f);
        blocker.HideAndDestroy();
        // The object outlives the half second itself; it is destroyed once the fade has ended, by
        // 0.7 s, and instance is cleared with it.
        _host.StepSeconds(0.5f);
        Assert.True(blocker.IsAlive());
        _host.StepSeconds(0.2f);
        Assert.False(blocker.IsAlive());
        Assert.Null(UI_LoadingBlocker.instance);
    }
}
