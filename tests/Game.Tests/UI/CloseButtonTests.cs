/*
 * Covers closing windows by button, finishing a close whose tween is halted, and the allocations
 * of steady frames. Each test configures a template, serves it under an id and then loads that id,
 * so a close button has to be put on the template before the load. The windows are kept on close,
 * so their state can still be read and they can be opened again. The allocation test sits in a
 * class of its own because its collection must run alone.
 */
using Critterfold.ContentBuild.Bundles;
using Critterfold.Engine.UI;

namespace Critterfold.Tests.UI;

/// <summary>Close buttons of the three kinds, the close watchdog, and the cost of a steady frame with windows up.</summary>
public sealed class CloseButtonTests : WindowFixture
{
    /// <summary>
    /// The callback runs last and fills in the fields that one kind needs, such as the window ids
    /// or the layers to include.
    /// </summary>
    private static QFButton CloseButton(UI_Window window, UI_CloseButton.CloseButtonType type, Action<UI_CloseButton>? more = null)
    {
        var go = TemplateObjects.CreateRect("Close", window.transform);
        go.AddComponent<Image>();
        var button = go.AddComponent<QFButton>();
        var closer = go.AddComponent<UI_CloseButton>();
        closer._closeButtonType = type;
        closer._button = button;
        more?.Invoke(closer);
        return button;
    }

    private TestWindow Open(string id, CoreWindowManager.UILayer layer = CoreWindowManager.UILayer.Window, Action<TestWindow>? more = null)
    {
        Serve(id, Template<TestWindow>(id, w => { w.Configure(layer: layer, destroyOnClose: false); more?.Invoke(w); }));
        return Load<TestWindow>(id);
    }

    [Fact]
    public void A_close_button_closes_its_parent_window_the_listed_ones_or_all_of_the_included_layers()
    {
        var parent = Open("Parent", more: w => CloseButton(w, UI_CloseButton.CloseButtonType.ParentWindow));
        var a = Open("ListedA");
        var b = Open("ListedB");
        // No window is loaded as "Nobody"; that id has to be passed over without an error, as the
        // last assert checks.
        var listed = Open("Lister", more: w => CloseButton(w, UI_CloseButton.CloseButtonType.SpecificWindows, c => c._windowIDs = new List<string> { "ListedA", "ListedB", "Nobody" }));
        var overlay = Open("Over", CoreWindowManager.UILayer.Overlay);
        var all = Open("All", CoreWindowManager.UILayer.Popup, w => CloseButton(w, UI_CloseButton.CloseButtonType.AllWindows, c => c._includeOverlayLayer = false));
        Host.Step();

        parent.GetComponentInChildren<QFButton>()!.OnSubmit(null!);
        Assert.False(parent.IsOpen);
        listed.GetComponentInChildren<QFButton>()!.OnSubmit(null!);
        // The lister stays open because its own id is not in its list.
        Assert.Equal((false, false, true), (a.IsOpen, b.IsOpen, listed.IsOpen));
        // Opened again so that the all-windows button has a listed window to close as well as the
        // lister.
        a.Open(false, true);
        all.GetComponentInChildren<QFButton>()!.OnSubmit(null!);
        // The overlay survives because its layer is left out; the window that holds the button is
        // a popup and closes with the rest.
        Assert.Equal((false, false, true, false), (a.IsOpen, listed.IsOpen, overlay.IsOpen, all.IsOpen));
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_close_whose_tween_stops_early_is_completed_by_the_window_watchdog()
    {
        Serve("Stuck", Template<TestWindow>("Stuck", w => w.Configure("S_Open", "S_Close", destroyOnClose: false), ("S_Open", 0.2f, 0f), ("S_Close", 1f, 0f)));
        var window = Load<TestWindow>("Stuck");
        Assert.True(Host.StepUntil(() => window.IsOpen, 30));
        window.Close(false, true);
        Host.Step(5);
        Assert.True(window.IsClosing);

        // A paused tween never reaches its end, so it cannot report the close as done; the window
        // has to notice this by itself within two steps.
        window.LongestClose!.Pause();
        Host.Step(2);
        Assert.Equal(UI_Window.WindowState.Closed, window.CurrentState);
        // Only a close tween shorter than a frame is worth a line.
        Assert.DoesNotContain(Errors, e => e.StartsWith("Window has not closed properly", StringComparison.Ordinal));
    }
}

/// <summary>A frame with windows open and the back key idle costs no allocation.</summary>
[Collection("Allocation measurements")]
public sealed class WindowAllocationTests : WindowFixture
{
    [Fact]
    public void Steady_frames_with_open_windows_allocate_nothing()
    {
        for (int i = 0; i < 5; i++)
        {
            string id = "Steady" + i;
            // Even numbers go to the window layer and odd ones to the popup layer, giving three
            // windows and two popups.
            Serve(id, Template<TestWindow>(id, w => w.Configure(id + "_Open", "", layer: i % 2 == 0 ? CoreWindowManager.UILayer.Window : CoreWindowManager.UILayer.Popup),
                (id + "_Open", 0.1f, 0f)));
            Load<TestWindow>(id);
        }
        // Lets the 0.1 s opening tweens run out first, so the measured frames hold no opening.
        Host.Step(30);
        Assert.All(CoreWindowManager.Windows, w => Assert.True(w.IsOpen));
        StopWatchingBundleOpens();

        Assert.Equal(0, SteadyState.FewestBytes(() => Host.Step(60)));
    }
}
