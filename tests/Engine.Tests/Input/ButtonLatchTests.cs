using Critterfold.Engine.UI;
using Critterfold.Tests.UI;

namespace Critterfold.Tests;

/// <summary>The latch that turns a device's button events between frames into one change per frame.</summary>
public sealed class ButtonLatchTests : UiInputTest
{
    // Each step: the events that arrive before a frame ("d" down, "u" up), the level the device shows at that
    // frame ("1" held), and the state the latch reports.
    [Theory]
    [InlineData("du0 -0 -0", "100")]      // press and release in one frame: down, then up
    [InlineData("d1 -1 u0 -0", "1100")]   // a slow click follows the events
    [InlineData("-1 ud1 -1 -1", "1011")]  // released and pressed again in one frame while held: the release shows
    [InlineData("dudu0 -0 -0 -0 -0", "10100")] // two taps in one frame: two clicks over four frames
    [InlineData("-1 -1 -0", "110")]       // no events: the level is reported
    [InlineData("d0 -0", "10")]           // the device has not caught up with the press yet
    [InlineData("-1 d1 u0", "110")]       // the level got there first; the late event changes nothing
    public void Events_between_frames_are_handed_out_one_change_a_frame(string steps, string expected)
    {
        var latch = new ButtonLatch();
        var seen = "";
        foreach (var step in steps.Split(' '))
        {
            foreach (char e in step[..^1])
                if (e == 'd') latch.Press(0);
                else if (e == 'u') latch.Release(0);
            seen += latch.Next(0, step[^1] == '1') ? "1" : "0";
        }
        Assert.Equal(expected, seen);
    }

    [Fact]
    public void Buttons_are_latched_apart_and_a_full_latch_drops_whole_clicks()
    {
        var latch = new ButtonLatch();
        latch.Press(1);
        latch.Release(1);
        Assert.Equal((false, true), (latch.Next(0, false), latch.Next(1, false)));
        Assert.False(latch.Next(1, false));
        for (int i = 0; i < 6; i++) { latch.Press(2); latch.Release(2); }
        int changes = 0;
        bool last = false;
        for (int frame = 0; frame < 20; frame++)
        {
            bool now = latch.Next(2, false);
            if (now != last) changes++;
            last = now;
        }
        Assert.Equal(8, changes); // four whole clicks kept, in order, ending up
        Assert.False(last);
        Assert.Equal(false, latch.Next(7, false));
    }

    // A device that reports its buttons' level at each poll plus the events that came in between.
    private sealed class Device : IInputSource
    {
        public readonly ButtonLatch latch = new();
        public Vector2 position;
        public bool level;
        public void Poll(InputSnapshot s)
        {
            s.mousePosition = position;
            latch.Apply(s, level, false, false);
        }
    }

    [Fact]
    public void A_press_and_release_within_one_frame_clicks_the_button_under_the_pointer()
    {
        var canvas = Canvas("C");
        var button = Add<Button>(canvas, "B", new Vector2(400, 300), new Vector2(100, 60));
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        var device = new Device { position = new Vector2(400, 300) };
        Input.source = device;
        Host.Step(2);

        device.latch.Press(0);
        device.latch.Release(0);
        Host.Step(3);
        Assert.Equal(1, clicks);
        Host.Step(5);
        Assert.Equal(1, clicks); // one click, not one a frame
        Assert.False(Input.GetMouseButton(0));
    }
}
