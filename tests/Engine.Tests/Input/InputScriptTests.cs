/*
 * Checks how InputScript turns lines of text into timed keys, touches, typed text, shots and host
 * events, and how it refuses lines it cannot read. Play parses a script over _window, whose own
 * presses still come through, and installs it as Input.source. A test then steps the host and
 * reads the static Input class or the script after the step. The first step is time 0, so at 0.1 s
 * a frame an event at 0.2 lands in frame 3.
 */
namespace Critterfold.Tests;

public class InputScriptTests : IDisposable
{
    // Frames of 0.1 s, so script times land on known frames.
    private readonly LogCapture _log = new();
    private readonly HeadlessHost _host = new(0.1f);
    private readonly ScriptedInput _window = new();
    /// <summary>
    /// Read by the "ready" condition; flipping it between two steps chooses the frame in which a
    /// wait comes true.
    /// </summary>
    private bool _ready;

    /// <summary>
    /// A known size lets the expected pixels be worked out: the script point 0.5,0.25 is 400 across
    /// and, counted from the bottom, 600 - 150 = 450.
    /// </summary>
    public InputScriptTests() => Screen.SetSize(800, 600);

    public void Dispose()
    {
        _host.Dispose();
        _log.Dispose();
    }

    private InputScript Play(string text)
    {
        // The condition function knows one name, so a wait for something else, such as "scene
        // Nowhere", stays false for good.
        var script = InputScript.Parse(text, _window, c => c == "ready" && _ready);
        Input.source = script;
        return script;
    }

    [Theory]
    [InlineData("1 key Nope", "line 1: no key named 'Nope'")]
    [InlineData("# fine\n\nsoon key Space", "line 3: a line starts with a time")]
    [InlineData("2 key Space\n1 key Space", "line 2: the time 1 is before the line above")]
    [InlineData("1 click 1.5,0.2", "line 1: a point is X,Y with both between 0 and 1")]
    [InlineData("1 drag 0.1,0.1 0.2,0.2", "line 1: unknown event 'drag 0.1,0.1 0.2,0.2'")]
    [InlineData("1 drag 0.1,0.1 0.2,0.2 -1", "line 1: a drag ends with its length in seconds")]
    [InlineData("wait", "line 1: a wait needs a condition")]
    [InlineData("1 key 32", "line 1: no key named '32'")]
    [InlineData("1 type", "line 1: unknown event 'type'")]
    [InlineData("1 shot ../menu", "line 1: a picture's name is letters, digits, '-' and '_'")]
    [InlineData("1 shot a b", "line 1: unknown event 'shot a b'")]
    public void A_line_that_cannot_be_read_is_refused_with_its_number(string text, string message)
    {
        var e = Assert.Throws<InputScriptException>(() => InputScript.Parse(text, null, _ => true));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void Times_count_from_the_last_wait_that_came_true_and_a_key_is_down_for_one_frame()
    {
        var script = Play("wait ready\n0.3 key Space # jump\nwait ready\n0 key LeftArrow\n");
        var downs = new List<(int frame, KeyCode key)>();
        for (int f = 1; f <= 12; f++)
        {
            if (f == 4) _ready = true;
            _host.Step();
            foreach (var k in new[] { KeyCode.Space, KeyCode.LeftArrow })
                if (Input.GetKeyDown(k)) downs.Add((f, k));
            if (f == 8) Assert.False(Input.GetKey(KeyCode.Space));
        }
        // Ready from frame 4: Space 0.3 s later; the second wait holds at once, so the arrow follows in that frame.
        Assert.Equal(new[] { (7, KeyCode.Space), (7, KeyCode.LeftArrow) }, downs);
        Assert.True(script.finished);
        Assert.Null(script.waitingFor);
    }

    [Fact]
    public void A_drag_presses_at_its_start_moves_evenly_and_releases_at_its_end_over_the_window_input()
    {
        var script = Play("0.2 drag 0.5,0.25 0.1,0.25 0.2\n");
        _window.Hold(KeyCode.Return);
        var seen = new List<(TouchPhase phase, Vector2 at)>();
        for (int f = 0; f < 8; f++)
        {
            _host.Step();
            // The drag lasts 0.2 s, two frames, so the 320 pixels from 400 to 80 are covered in
            // two moves of 160. The release has a frame of its own at the last point.
            if (Input.touchCount > 0) seen.Add((Input.GetTouch(0).phase, Round(Input.GetTouch(0).position)));
            Assert.True(Input.GetKey(KeyCode.Return));
        }
        // From the top-left corner in fractions of the window; the engine's screen points count from the bottom left.
        Assert.Equal(new[]
        {
            (TouchPhase.Began, new Vector2(400, 450)),
            (TouchPhase.Moved, new Vector2(240, 450)),
            (TouchPhase.Moved, new Vector2(80, 450)),
            (TouchPhase.Ended, new Vector2(80, 450)),
        }, seen);
        Assert.True(script.finished);
    }

    /// <summary>
    /// Fractions times the window size can carry float error and the list comparison is exact,
    /// hence the two decimals.
    /// </summary>
    private static Vector2 Round(Vector2 v) => new(MathF.Round(v.X, 2), MathF.Round(v.Y, 2));

    [Fact]
    public void An_end_line_finishes_the_script_at_its_time_and_a_wait_never_true_holds_it()
    {
        var ended = Play("0.3 end\n5 key Space\n");
        // Three steps reach 0.2 s and the fourth reaches the end line at 0.3 s, so the key at 5 s
        // is not played.
        _host.Step(3);
        Assert.False(ended.finished);
        _host.Step();
        Assert.True(ended.finished);

        var held = Play("wait scene Nowhere\n0 key Space\n");
        _host.Step(20);
        Assert.False(held.finished);
        Assert.Equal("scene Nowhere", held.waitingFor);
        Assert.False(Input.GetKey(KeyCode.Space));
    }

    [Fact]
    public void Typed_text_arrives_in_one_frame_with_its_inner_spaces_and_a_shot_is_handed_out_once_in_its_frame()
    {
        // Two type lines due at the same time join in file order, so "!" follows the code in one
        // string. The '#' part and the space before it are cut, but the double space stays.
        var script = Play("0.2 type GIFT  2024 # a code\n0.2 type !\n0.4 shot after-code\n");
        var typed = new List<(int frame, string text)>();
        var shots = new List<(int frame, string name)>();
        for (int frame = 1; frame <= 6; frame++)
        {
            _host.Step();
            if (Input.inputString.Length > 0) typed.Add((frame, Input.inputString));
            if (script.TakeShot() is { } name) shots.Add((frame, name));
            Assert.Null(script.TakeShot());
        }
        Assert.Equal(new[] { (3, "GIFT  2024!") }, typed);
        Assert.Equal(new[] { (5, "after-code") }, shots);
        Assert.True(script.finished);
    }

    [Theory]
    [InlineData("1 hop", "line 1: unknown event 'hop' (key NAME, click X,Y, drag X,Y X,Y SECONDS, type TEXT, shot NAME, end, say)")]
    [InlineData("\n1 say", "line 2: say what?")]
    [InlineData("wait the moon", "line 1: no moon here")]
    public void A_host_event_or_wait_the_host_cannot_read_is_refused_with_its_line(string text, string message)
    {
        // The outer function runs while parsing, so its FormatException can be reported with the
        // line's number; the Action it returns is kept until the event's time.
        var events = new Dictionary<string, Func<string, Action>> { ["say"] = a => a.Length > 0 ? () => { } : throw new FormatException("say what?") };
        var e = Assert.Throws<InputScriptException>(() => InputScript.Parse(text, null, _ => true, events, c => c.Contains("moon") ? "no moon here" : null));
        // Slicing off "line " and adding the full prefix compares the whole message, where the
        // theory above looks for a part of it.
        Assert.Equal("input script line " + message[5..], e.Message);
    }

    [Fact]
    public void A_host_event_runs_once_in_the_frame_its_time_comes_with_the_rest_of_its_line()
    {
        var said = new List<(int frame, string words)>();
        int frame = 0;
        // The lambda captures the variable frame, not its value, so it records the frame in which
        // the action ran.
        var events = new Dictionary<string, Func<string, Action>> { ["say"] = a => () => said.Add((frame, a)) };
        // Runs of spaces are folded for a host event: "hello  there" arrives as "hello there",
        // unlike typed text.
        var script = InputScript.Parse("wait ready\n0.2 say hello  there # not this\n0.2 key Space\n", _window, c => c == "ready" && _ready, events, _ => null);
        Input.source = script;
        for (frame = 1; frame <= 8; frame++)
        {
            if (frame == 3) _ready = true;
            _host.Step();
        }
        // Ready from frame 3; 0.2 s later the words run, once.
        Assert.Equal(new[] { (5, "hello there") }, said);
        Assert.True(script.finished);
    }
}
