/*
 * Pins down what the static Input class reports frame by frame for keys, mouse, touches, typed
 * text and the wheel. A test queues actions on a ScriptedInput and calls Host.Step, and the state
 * read from Input then holds until the next step or a call to ResetInputAxes. Presses, clicks and
 * drags spread over several steps, so each assert belongs to the step just before it.
 */
namespace Critterfold.Tests;

public class InputTests : HostTest
{
    private readonly ScriptedInput _input = new();

    /// <summary>
    /// Must come after the base class has set up its host, because starting a host clears
    /// Input.source.
    /// </summary>
    public InputTests() => Input.source = _input;

    private (bool down, bool held, bool up) Key(KeyCode k) => (Input.GetKeyDown(k), Input.GetKey(k), Input.GetKeyUp(k));

    [Fact]
    public void A_press_reads_down_then_up_across_frames_and_a_hold_stays_held()
    {
        // Press lets go by itself one frame later, whereas Hold lasts until Release; both begin in
        // the same step here.
        _input.Press(KeyCode.Space);
        _input.Hold(KeyCode.LeftArrow);
        Host.Step();
        Assert.Equal((true, true, false), Key(KeyCode.Space));
        Assert.Equal((true, true, false), Key(KeyCode.LeftArrow));
        Assert.True(Input.anyKeyDown);
        Host.Step();
        Assert.Equal((false, false, true), Key(KeyCode.Space));
        Assert.Equal((false, true, false), Key(KeyCode.LeftArrow));
        Assert.False(Input.anyKeyDown);
        Assert.True(Input.anyKey);
        _input.Release(KeyCode.LeftArrow);
        Host.Step();
        Assert.Equal((false, false, true), Key(KeyCode.LeftArrow));
        Host.Step();
        Assert.Equal((false, false, false), Key(KeyCode.LeftArrow));
        Assert.False(Input.anyKey);
    }

    [Fact]
    public void Escape_is_the_back_button()
    {
        _input.Press(KeyCode.Escape);
        Host.Step();
        Assert.True(Input.backButtonDown);
        Host.Step();
        Assert.False(Input.backButtonDown);
    }

    [Fact]
    public void A_click_is_a_mouse_press_and_a_one_touch_tap()
    {
        var at = new Vector2(100, 200);
        _input.Click(at);
        Host.Step();
        Assert.True(Input.GetMouseButtonDown(0) && Input.GetKeyDown(KeyCode.Mouse0));
        Assert.Equal(new Vector3(100, 200, 0), Input.mousePosition);
        Assert.Equal(1, Input.touchCount);
        Assert.Equal(TouchPhase.Began, Input.GetTouch(0).phase);
        Assert.Equal(at, Input.GetTouch(0).position);
        // The release frame still reports the touch, as Ended. One step later it is gone and
        // reading index 0 throws.
        Host.Step();
        Assert.True(Input.GetMouseButtonUp(0));
        Assert.Equal(TouchPhase.Ended, Input.GetTouch(0).phase);
        Host.Step();
        Assert.Equal(0, Input.touchCount);
        Assert.Throws<ArgumentOutOfRangeException>(() => Input.GetTouch(0));
    }

    [Fact]
    public void A_drag_reads_as_a_moving_touch_with_deltas()
    {
        // Four frames over 200 pixels give 50 a frame. The press and the release add a frame each
        // without movement, so the drag takes 1 + 4 + 1 = 6 steps and the deltas sum to 200.
        _input.Drag(new Vector2(600, 300), new Vector2(600, 500), frames: 4);
        var phases = new List<TouchPhase>();
        var positions = new List<float>();
        float deltas = 0;
        for (int i = 0; i < 6; i++)
        {
            Host.Step();
            var t = Input.GetTouch(0);
            phases.Add(t.phase);
            positions.Add(t.position.Y);
            deltas += t.deltaPosition.Y;
        }
        Assert.Equal(new[] { TouchPhase.Began, TouchPhase.Moved, TouchPhase.Moved, TouchPhase.Moved, TouchPhase.Moved, TouchPhase.Ended }, phases);
        Assert.Equal(new[] { 300f, 350f, 400f, 450f, 500f, 500f }, positions);
        Assert.Equal(200f, deltas);
        Assert.False(_input.busy);
    }

    [Fact]
    public void A_button_held_still_is_a_stationary_touch()
    {
        _input.MoveMouse(new Vector2(10, 10));
        _input.MouseDown();
        Host.Step();
        // The first step reports Began; it takes a second one without movement to read Stationary.
        Host.Step();
        Assert.Equal(TouchPhase.Stationary, Input.GetTouch(0).phase);
        Assert.Equal(Vector2.Zero, Input.GetTouch(0).deltaPosition);
    }

    [Fact]
    public void Typed_text_and_the_wheel_last_one_frame()
    {
        // The backspace travels as a character of the text, so whoever reads inputString has to
        // act on it.
        _input.Type("Ёж\b");
        _input.Scroll(new Vector2(0, -2));
        Host.Step();
        Assert.Equal("Ёж\b", Input.inputString);
        Assert.Equal(new Vector2(0, -2), Input.mouseScrollDelta);
        Host.Step();
        Assert.Equal("", Input.inputString);
        Assert.Equal(Vector2.Zero, Input.mouseScrollDelta);
    }

    [Fact]
    public void Reset_input_axes_releases_everything_until_the_next_frame()
    {
        _input.Hold(KeyCode.A);
        _input.MouseDown();
        Host.Step();
        Input.ResetInputAxes();
        Assert.False(Input.GetKey(KeyCode.A) || Input.GetKeyDown(KeyCode.A) || Input.GetMouseButton(0));
        Assert.Equal(0, Input.touchCount);
        // The reset clears what Input reports, not what the source holds. A was not released, so
        // the next step reads it as held again.
        Host.Step();
        Assert.True(Input.GetKey(KeyCode.A));
    }

    [Fact]
    public void Without_a_source_nothing_is_pressed_and_a_new_host_drops_the_script()
    {
        _input.Hold(KeyCode.B);
        Host.Step();
        Assert.True(Input.GetKey(KeyCode.B));
        // Starting a second host drops the source although _input still holds B, so the step after
        // it finds no key.
        using var next = new HeadlessHost();
        Assert.Null(Input.source);
        next.Step();
        Assert.False(Input.GetKey(KeyCode.B));
    }

    [Fact]
    public void Behaviours_see_this_frames_input_in_Update()
    {
        var reader = new GameObject("reader").AddComponent<KeyReader>();
        _input.Press(KeyCode.Return);
        Host.Step();
        Assert.True(reader.sawDown);
    }

    private sealed class KeyReader : Behaviour
    {
        public bool sawDown;
        /// <summary>
        /// GetKeyDown is true for one frame, so |= keeps the sighting where a plain assignment
        /// would lose it in a later Update.
        /// </summary>
        protected override void Update() => sawDown |= Input.GetKeyDown(KeyCode.Return);
    }
}
