/*
 * Drives an InputManager with a scripted mouse and keyboard, one host frame at a time, and
 * compares the InputAction messages its listeners hear with the expected ones. The
 * InputManagerTests constructor installs the scripted source, creates the manager and hooks a
 * ticker to it, so that each Host.Step polls the input and any resulting message lands in
 * _actions. The Touch helper plays a whole press, drag and optional release on top of that. The
 * allocation class works without frames: it calls SendInputMessage directly to check nested
 * sending and memory use.
 */
using Critterfold.Engine.UI;
using Critterfold.Tests.CoreFramework;
using Critterfold.Tests.Platform;

namespace Critterfold.Tests.Runner;

public class InputManagerTests : CoreFixture
{
    private readonly ScriptedInput _input = new();
    private readonly InputManager _manager;
    /// <summary>
    /// Holds the actions in the order heard, and grows for the whole test. Touch does not empty it,
    /// so a test that plays two touches must call Clear between them if it wants the second one
    /// alone.
    /// </summary>
    private readonly List<InputAction> _actions = new();

    public InputManagerTests()
    {
        Input.source = _input;
        _manager = new GameObject("InputManager").AddComponent<InputManager>();
        _manager.DPI = 100f; // 0.5 in held = 50 px, 0.2 in released = 20 px at scale 1
        CoreMessageManager.AddListener<InputMessage>(FrolixEventID.OnInputAction, m => _actions.Add(m.Action));
        // Ticked in the frame's update step, as the core ticks its managers (before the UI answers the pointer).
        new GameObject("Ticker").AddComponent<ManagerTicker>().manager = _manager;
    }

    /// <summary>
    /// Passes the host's Update on to MUpdate, so a frame step also ticks the manager.
    /// </summary>
    private sealed class ManagerTicker : Behaviour
    {
        /// <summary>
        /// Null after AddComponent; the constructor assigns it in the same statement, before any
        /// Host.Step, which is what the null-forgiving call in Update relies on.
        /// </summary>
        public ManagerBase? manager;
        protected override void Update() => manager!.MUpdate();
    }

    private void Frame() => Host.Step();

    /// <summary>Presses at the origin-relative first point, moves through the rest one frame each, then releases when asked.
    /// Returns what was sent before the release and in all.</summary>
    private (InputAction[] held, InputAction[] all) Touch(float[][] path, bool release)
    {
        // Lies far enough from zero that the negative offsets used here stay on positive
        // coordinates: an offset of -51 gives x 549.
        var origin = new Vector2(600f, 300f);
        _input.MoveMouse(origin + new Vector2(path[0][0], path[0][1]));
        _input.MouseDown();
        Frame();
        for (int i = 1; i < path.Length; i++)
        {
            _input.MoveMouse(origin + new Vector2(path[i][0], path[i][1]));
            Frame();
        }
        // A copy is needed because _actions goes on growing during the release.
        var held = _actions.ToArray();
        if (release)
        {
            // The pointer does not move in the release frame, so the travel judged on release is
            // that of the last path point.
            _input.MouseUp();
            Frame();
        }
        return (held, _actions.ToArray());
    }

    /// <summary>
    /// Groups a flat list into points: P(0, 0, 30, 0) gives {0, 0} and {30, 0}. The integer
    /// division drops an odd last number.
    /// </summary>
    private static float[][] P(params float[] xy) => Enumerable.Range(0, xy.Length / 2).Select(i => new[] { xy[2 * i], xy[2 * i + 1] }).ToArray();

    /// <summary>
    /// At 100 dpi a held drag swipes beyond 50 px and a released one needs 20 px. The larger axis
    /// picks the direction, with y growing upwards and ties going sideways: (60, 60) is right,
    /// while (20, -21) is down by one pixel.
    /// </summary>
    public static TheoryData<string, float[][], bool, InputAction[], InputAction[]> Touches => new()
    {
        // name, path, released, sent while held, sent in all
        { "held half inch right swipes at once, more travel sends nothing", P(0, 0, 30, 0, 51, 0, 150, 0, 300, 10), true, new[] { InputAction.SwipeRight }, new[] { InputAction.SwipeRight } },
        { "held half inch left", P(0, 0, -51, 0), false, new[] { InputAction.SwipeLeft }, new[] { InputAction.SwipeLeft } },
        { "held up", P(0, 0, 5, 51), false, new[] { InputAction.SwipeUp }, new[] { InputAction.SwipeUp } },
        { "held down", P(0, 0, -5, -51), false, new[] { InputAction.SwipeDown }, new[] { InputAction.SwipeDown } },
        { "exactly the held threshold is not yet a swipe; on release it is", P(0, 0, 50, 0), true, new InputAction[0], new[] { InputAction.SwipeRight } },
        { "released between 0.2 and 0.5 inch swipes on release", P(0, 0, -30, 0), true, new InputAction[0], new[] { InputAction.SwipeLeft } },
        { "released after less than 0.2 inch is a tap", P(0, 0, 10, 12), true, new InputAction[0], new[] { InputAction.Tap } },
        { "released without moving is a tap", P(0, 0), true, new InputAction[0], new[] { InputAction.Tap } },
        { "equal diagonal travel counts as sideways", P(0, 0, 60, 60), false, new[] { InputAction.SwipeRight }, new[] { InputAction.SwipeRight } },
        { "equal diagonal travel to the lower left", P(0, 0, -25, -25), true, new InputAction[0], new[] { InputAction.SwipeLeft } },
        { "mostly vertical release", P(0, 0, 20, -21), true, new InputAction[0], new[] { InputAction.SwipeDown } },
    };

    [Theory]
    [MemberData(nameof(Touches))]
    public void Touches_classify_into_one_action(string name, float[][] path, bool release, InputAction[] whileHeld, InputAction[] all)
    {
        // The two lists are checked apart so that a row fixes the moment of sending too: a swipe
        // that should wait for the release fails if it is already in held.
        var (held, sent) = Touch(path, release);

        Assert.True(whileHeld.SequenceEqual(held), name + ": held " + string.Join(",", held));
        Assert.True(all.SequenceEqual(sent), name + ": all " + string.Join(",", sent));
    }

    /// <summary>
    /// The first touch travels 60 px and swipes, then is cleared away. The second runs from 60 to
    /// 70, which is 10 px and a tap; measured from the first press it would be 70 px and a swipe.
    /// </summary>
    [Fact]
    public void A_new_press_starts_a_new_touch_from_its_own_point()
    {
        Touch(P(0, 0, 60, 0), true);
        _actions.Clear();

        // Starts 60 px right of the first press: only the travel of this touch counts.
        var (_, sent) = Touch(P(60, 0, 70, 0), true);

        Assert.Equal(new[] { InputAction.Tap }, sent);
    }

    /// <summary>
    /// The selection at the moment of the press silences the whole touch, although 80 px would
    /// otherwise be a right swipe and a still press a tap.
    /// </summary>
    [Fact]
    public void A_touch_that_begins_while_an_element_is_selected_sends_nothing_not_even_a_tap()
    {
        var es = new GameObject("EventSystem").AddComponent<EventSystem>();
        Host.Step();
        var button = new GameObject("Button");
        es.SetSelectedGameObject(button);
        var (_, swiped) = Touch(P(0, 0, 80, 0), true);
        // A press on empty space deselects; select again for the second touch.
        es.SetSelectedGameObject(button);
        // _actions is not cleared in between, so tapped would also show anything sent late by the
        // first touch.
        var (_, tapped) = Touch(P(0, 0), true);

        Assert.Empty(swiped);
        Assert.Empty(tapped);
    }

    [Fact]
    public void At_half_the_device_height_the_pixel_thresholds_halve()
    {
        // The scale is render height over device height, 720 / 1440 = 0.5, which makes the
        // thresholds 25 px held and 10 px released.
        PlatformServices.current.screen = new RecordingScreen { height = 1440 }; // render height stays 720
        Assert.Equal(0.5f, _manager.SwipeScale);

        // 30 px held is past 0.5 in × 100 dpi × 0.5; 8 px released is under 0.2 in × 100 × 0.5.
        var (held, _) = Touch(P(0, 0, 30, 0), false);
        // The helper left the button down. It has to go up in a frame of its own, or the next
        // MouseDown would not begin a new touch.
        _input.MouseUp();
        Frame();
        _actions.Clear();
        var (_, tap) = Touch(P(0, 0, 0, 8), true);

        Assert.Equal(new[] { InputAction.SwipeRight }, held);
        Assert.Equal(new[] { InputAction.Tap }, tap);
    }

    /// <summary>
    /// Zero, NaN and negative densities read back as 96 straight after being set, while 320 is
    /// kept. The scale is 720 / 360 = 2 in the last row, and a height of 0 gives 1 instead of a
    /// division by zero.
    /// </summary>
    [Theory]
    [InlineData(0f, 720, 96f, 1f)]
    [InlineData(float.NaN, 720, 96f, 1f)]
    [InlineData(-3f, 0, 96f, 1f)]
    [InlineData(320f, 360, 320f, 2f)]
    public void Unknown_density_falls_back_to_96_and_a_zero_device_height_to_scale_1(float dpi, int deviceHeight, float expectedDpi, float expectedScale)
    {
        PlatformServices.current.screen = new RecordingScreen { height = deviceHeight };
        _manager.DPI = dpi;

        Assert.Equal(expectedDpi, _manager.DPI);
        Assert.Equal(expectedScale, _manager.SwipeScale);
    }

    /// <summary>
    /// The send order does not follow the order of the Hold calls. W and UpArrow go down together
    /// and give one SwipeUp, so six keys make five actions. Later D sends SwipeRight again although
    /// RightArrow is still held, because it is newly down itself.
    /// </summary>
    [Fact]
    public void Keys_send_on_the_frame_they_go_down_in_a_fixed_order()
    {
        foreach (var k in new[] { KeyCode.W, KeyCode.S, KeyCode.RightArrow, KeyCode.A, KeyCode.Space, KeyCode.UpArrow })
            _input.Hold(k);
        Frame();
        var first = _actions.ToArray();
        Frame(); // still held: nothing more
        _input.Release(KeyCode.A);
        Frame();
        // The arrow goes down while its letter is up; the letter went up, so only the arrow is new.
        _input.Hold(KeyCode.LeftArrow);
        _input.Hold(KeyCode.D);
        Frame();

        Assert.Equal(new[] { InputAction.Tap, InputAction.SwipeLeft, InputAction.SwipeRight, InputAction.SwipeDown, InputAction.SwipeUp }, first);
        Assert.Equal(first.Concat(new[] { InputAction.SwipeLeft, InputAction.SwipeRight }), _actions);
    }

    /// <summary>
    /// The key sends in the press frame and the tap follows on release. DownArrow stays held
    /// through both frames yet sends once.
    /// </summary>
    [Fact]
    public void Keys_and_a_touch_in_the_same_frame_both_send()
    {
        _input.Hold(KeyCode.DownArrow);
        var (_, sent) = Touch(P(0, 0), true);

        Assert.Equal(new[] { InputAction.SwipeDown, InputAction.Tap }, sent);
    }
}

/// <summary>
/// xUnit runs the classes of one collection one after another, which keeps them from disturbing
/// each other's measurements.
/// </summary>
[Collection("Allocation measurements")]
public class InputManagerAllocationTests : CoreFixture
{
    /// <summary>
    /// The first listener hears SwipeUp and sends SwipeDown from inside its handler, so both
    /// listeners hear SwipeDown before the second one gets the outer SwipeUp. If the nested send
    /// overwrote the outer message, the last entry would be SwipeDown.
    /// </summary>
    [Fact]
    public void Swipes_send_their_own_action_also_from_inside_a_listener_and_allocate_nothing()
    {
        var manager = new GameObject("InputManager").AddComponent<InputManager>();
        // The capacity covers the 20 entries of a measured run, and Clear keeps it, so the list
        // itself never has to grow while bytes are counted.
        var heard = new List<InputAction>(64);
        bool nested = false;
        CoreMessageManager.AddListener<InputMessage>(FrolixEventID.OnInputAction, m =>
        {
            heard.Add(m.Action);
            // A listener that swipes again: the outer listeners still read the outer swipe.
            if (m.Action == InputAction.SwipeUp && !nested)
            {
                nested = true;
                manager.SendInputMessage(InputAction.SwipeDown);
            }
        });
        CoreMessageManager.AddListener<InputMessage>(FrolixEventID.OnInputAction, m => heard.Add(m.Action));

        manager.SendInputMessage(InputAction.SwipeUp);
        Assert.Equal(new[] { InputAction.SwipeUp, InputAction.SwipeDown, InputAction.SwipeDown, InputAction.SwipeUp }, heard);

        heard.Clear();
        long bytes = SteadyState.FewestBytes(() =>
        {
            // Clearing at the start of each run leaves exactly one run's worth behind: 10 swipes
            // times 2 listeners is 20 entries, the last from i = 9, a SwipeRight.
            heard.Clear();
            for (int i = 0; i < 10; i++) manager.SendInputMessage(i % 2 == 0 ? InputAction.SwipeLeft : InputAction.SwipeRight);
        });
        Assert.Equal(0, bytes);
        Assert.Equal(20, heard.Count);
        Assert.Equal(InputAction.SwipeRight, heard[^1]);
    }
}
