/*
 * Tests overlays, the callbacks that ScreenGraphics runs in a screen pass after the cameras, and
 * the drawing, clipping and text measuring they use. Add registers a callback and remembers it,
 * because the registry is static and Dispose has to empty it again. Host.Step() runs the
 * callbacks, and the recording device shows what reached it and in which order.
 */
namespace Critterfold.Tests;

public class ScreenGraphicsTests : HostTest
{
    private sealed class Overlay : IScreenOverlay
    {
        private readonly Action _draw;
        public Overlay(int order, Action draw) { overlayOrder = order; _draw = draw; }
        public int overlayOrder { get; }
        public void OnScreenDraw() => _draw();
    }

    private readonly RecordingDevice _device = new();
    private readonly List<IScreenOverlay> _added = new();

    public ScreenGraphicsTests() => GraphicsDevice.current = _device;

    public override void Dispose()
    {
        // An overlay may already be gone, as after a new host was made, so removal has to accept
        // one that is not registered.
        foreach (var o in _added) ScreenGraphics.RemoveOverlay(o);
        GraphicsDevice.current = null;
        base.Dispose();
    }

    private void Add(int order, Action draw)
    {
        var o = new Overlay(order, draw);
        _added.Add(o);
        ScreenGraphics.AddOverlay(o);
    }

    [Fact]
    public void Overlays_draw_in_order_after_the_cameras_and_only_inside_the_screen_pass()
    {
        Log.Expect("InvalidOperationException: broken overlay");
        new GameObject("cam").AddComponent<Camera>();
        Add(10, () => ScreenGraphics.DrawText("second", Vector2.Zero, 20, Color.white));
        // List<T>.Sort uses insertion sort up to 16 elements, which keeps equal entries in order;
        // forty are enough to expose an unstable sort.
        for (int i = 0; i < 40; i++)
        {
            string name = "same order " + i;
            Add(10, () => ScreenGraphics.DrawText(name, Vector2.Zero, 20, Color.white));
        }
        Add(-5, () => ScreenGraphics.FillRect(new Rect(0, 0, 4, 4), Color.red));
        Add(0, () => throw new InvalidOperationException("broken overlay"));

        // Has no entry in the expected calls: text drawn outside the screen pass is dropped.
        ScreenGraphics.DrawText("outside the pass", Vector2.Zero, 20, Color.white);
        Host.Step();
        var expected = new List<string> { "camera", "screen", "fill " + new Rect(0, 0, 4, 4), "text second" };
        for (int i = 0; i < 40; i++) expected.Add("text same order " + i); // equal orders draw in the order added
        expected.Add("end screen");
        Assert.Equal(expected, _device.Calls);
        Assert.Single(Exceptions); // the broken overlay is logged and the others still draw
    }

    [Fact]
    public void A_new_host_draws_none_of_the_last_hosts_overlays()
    {
        bool drawn = false;
        Add(0, () => drawn = true);
        using var next = new HeadlessHost();
        // Set after the new host is made, so a missing device cannot be the reason that nothing is
        // drawn.
        GraphicsDevice.current = _device;
        next.Step();
        Assert.False(drawn);
        Assert.Equal(0, ScreenGraphics.overlayCount);
    }

    [Fact]
    public void Nested_scissors_intersect_and_pop_back_to_the_outer_clip()
    {
        Rect? inner = null;
        Add(0, () =>
        {
            ScreenGraphics.PushScissor(new Rect(0, 0, 100, 100));
            ScreenGraphics.PushScissor(new Rect(50, 80, 100, 100));
            inner = ScreenGraphics.currentScissor;
            ScreenGraphics.PopScissor();
            ScreenGraphics.PopScissor();
            ScreenGraphics.PushScissor(new Rect(1, 1, 2, 2)); // left open: cleared after this overlay
        });
        Host.Step();
        // The overlap runs from 50 to 100 across and from 80 to 100 down, hence 50 by 20.
        Assert.Equal(new Rect(50, 80, 50, 20), inner);
        // Each push or pop sends the clip now in force, with null for none; the last null ends the
        // clip left open.
        Assert.Equal(new Rect?[] { new Rect(0, 0, 100, 100), new Rect(50, 80, 50, 20), new Rect(0, 0, 100, 100), null, new Rect(1, 1, 2, 2), null }, _device.Scissors);
        Assert.Null(ScreenGraphics.currentScissor);
    }

    [Fact]
    public void Text_measures_through_the_device_or_by_estimate_headless()
    {
        Assert.Equal(new Vector2(30, 12), ScreenGraphics.MeasureText("abc", 12));
        GraphicsDevice.current = null;
        // The estimate takes the longest line, 4 characters at 10 each for size 20, and adds 23
        // for the second line.
        Assert.Equal(new Vector2(4 * 10, 20 + 23), ScreenGraphics.MeasureText("ab\nabcd", 20));
        Assert.Equal(Vector2.Zero, ScreenGraphics.MeasureText("", 20));
    }
}
