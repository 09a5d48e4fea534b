/*
 * Plays scripted mouse input over buttons on a canvas and checks which events they raise and in
 * what order. The constructor installs the scripted input and puts up the event system, canvas and
 * raycaster through which a pointer reaches a button. Button adds one to that canvas and makes its
 * events write "name.event" into _heard. Click and Hold play the input and step the host, after
 * which the facts compare that list.
 */
using Critterfold.Engine.UI;

namespace Critterfold.Tests.UI;

/// <summary>The game's button over scripted pointer input.</summary>
public sealed class QFButtonTests : HostTest
{
    /// <summary>
    /// Left and Right lie 400 apart and the buttons are 200 wide, so a press on one cannot touch
    /// the other.
    /// </summary>
    private static Vector2 Centre => new(Screen.width / 2f, Screen.height / 2f);
    private static Vector2 Left => Centre - new Vector2(200, 0);
    private static Vector2 Right => Centre + new Vector2(200, 0);

    private readonly ScriptedInput _in = new();
    private readonly Canvas _canvas;
    private readonly List<string> _heard = new();

    public QFButtonTests()
    {
        Input.source = _in;
        new GameObject("EventSystem").AddComponent<EventSystem>();
        var go = new GameObject("Canvas", typeof(RectTransform));
        _canvas = go.AddComponent<Canvas>();
        go.AddComponent<GraphicRaycaster>();
    }

    private QFButton Button(string name, Vector2 centre, Action<QFButton>? more = null)
    {
        var rt = (RectTransform)new GameObject(name, typeof(RectTransform)).transform;
        rt.SetParent(_canvas.transform, false);
        rt.sizeDelta = new Vector2(200, 100);
        // The anchored position counts from the middle of the canvas, so the screen centre is
        // taken off: Left becomes (-200, 0).
        rt.anchoredPosition = centre - Centre;
        rt.gameObject.AddComponent<Image>();
        var b = rt.gameObject.AddComponent<QFButton>();
        b.onClick.AddListener(() => _heard.Add(name + ".click"));
        // Progress is reported repeatedly during a hold. Only the full value is noted, which keeps
        // the list short enough to compare as text.
        b.onLongPressProgress.AddListener(p => { if (p >= 1f) _heard.Add(name + ".progress1"); });
        b.onLongPress.AddListener(() => _heard.Add(name + ".long"));
        b.onLongPressCancel.AddListener(() => _heard.Add(name + ".cancel"));
        b.onLongPressEnd.AddListener(() => _heard.Add(name + ".end"));
        more?.Invoke(b);
        return b;
    }

    private void Click(Vector2 p)
    {
        _in.Click(p);
        Host.Step(3);
    }

    /// <summary>
    /// The pointer moves before the press so that the press lands on p. The two frames after the
    /// release let the closing events arrive.
    /// </summary>
    private void Hold(Vector2 p, float seconds)
    {
        _in.MoveMouse(p);
        _in.MouseDown();
        Host.StepSeconds(seconds);
        _in.MouseUp();
        Host.Step(2);
    }

    /// <summary>
    /// With the click's own three frames, the clicks lie about 6 frames apart in the first two rows
    /// and 18 in the last, so the cooldown has to end somewhere between.
    /// </summary>
    public static TheoryData<int, bool, string> Cooldowns => new()
    {
        // Frames between the two clicks (a click itself takes three), whether the second ignores the cooldown.
        { 3, false, "A.click" },
        { 3, true, "A.click B.click" },
        { 15, false, "A.click B.click" },
    };

    [Theory]
    [MemberData(nameof(Cooldowns))]
    public void A_click_within_the_shared_cooldown_of_any_button_is_dropped_unless_the_button_ignores_it(int gapFrames, bool ignore, string heard)
    {
        Button("A", Left);
        // Only B, clicked second, gets the setting, so A's click is what starts the cooldown that
        // B respects or ignores.
        Button("B", Right, b => b.ignorePressCooldown = ignore);
        Host.Step();
        Click(Left);
        Host.Step(gapFrames);
        Click(Right);
        Assert.Equal(heard, string.Join(" ", _heard.Where(h => h.EndsWith(".click"))));
        // Each short press also ends as a cancelled long press.
        Assert.Equal(2, _heard.Count(h => h.EndsWith(".cancel")));
    }

    [Fact]
    public void A_hold_past_the_long_press_time_fires_progress_then_the_long_press_then_its_end_and_no_click()
    {
        var a = Button("A", Left);
        Button("B", Right, b => b.customLongPressDuration = 1f);
        int stays = 0;
        a.onLongPressStay.AddListener(() => stays++);
        Host.Step();

        Hold(Left, 0.6f);
        Assert.Equal("A.progress1 A.long A.end", string.Join(" ", _heard));
        // The hold lasts about 36 frames. At most ten stays means they begin with the long press
        // and not with the press itself.
        Assert.InRange(stays, 1, 10);
        Assert.False(a._wasLongPressed || a._isBeingLongPressed || a._isStartingLongPress);

        // Past the default time but short of its own: cancelled, and the release still clicks.
        _heard.Clear();
        // The pause keeps B clear of the shared cooldown, which could otherwise swallow the click
        // expected below.
        Host.StepSeconds(0.3f);
        Hold(Right, 0.6f);
        Assert.Equal("B.cancel B.click", string.Join(" ", _heard));
    }

    [Fact]
    public void A_button_that_is_not_interactable_neither_clicks_nor_long_presses_and_disabling_clears_a_press()
    {
        var a = Button("A", Left, b => b.interactable = false);
        var b = Button("B", Right);
        Host.Step();
        Hold(Left, 0.6f);
        Click(Left);
        Assert.Empty(_heard);

        _in.MoveMouse(Right);
        _in.MouseDown();
        // Three frames are enough to start a press but far too few for a long one.
        Host.Step(3);
        Assert.True(b._isStartingLongPress);
        b.enabled = false;
        // No frame is stepped in between, so the disabling itself has to clear the press.
        Assert.False(b._isStartingLongPress || b._isBeingLongPressed);
        _in.MouseUp();
        Host.Step(2);
        Assert.DoesNotContain("B.long", _heard);
    }
}
