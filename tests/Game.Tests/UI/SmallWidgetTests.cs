/*
 * Runs small interface components against scripted input on one canvas, after the main core has
 * loaded. Rect makes a visible element that the pointer can hit, Stop turns one into a button with
 * a tab stop, and Tab plays the key with or without shift. The keyboard facts read the event
 * system's selection, the spinning ones the rotation of a transform, and the pointer ones the
 * events that were raised or the turntable's velocity.
 */
using Critterfold.Engine.UI;
using Critterfold.Tests.CoreFramework;

namespace Critterfold.Tests.UI;

/// <summary>Tab stops, spinners, the no-drag click, drag forwarding and selection events over scripted input, with a loaded core ticking the managed ones.</summary>
public sealed class SmallWidgetTests : CoreFixture
{
    private static Vector2 Centre => new(Screen.width / 2f, Screen.height / 2f);

    private readonly ScriptedInput _in = new();
    private readonly EventSystem _es;
    private readonly Canvas _canvas;

    public SmallWidgetTests()
    {
        StartMainCore();
        // Asserting here makes a core that fails to load show up as such, and not as a puzzling
        // failure in some widget.
        Assert.True(Host.StepUntil(() => Core.Loaded, 30));
        Input.source = _in;
        _es = new GameObject("EventSystem").AddComponent<EventSystem>();
        var go = new GameObject("Canvas", typeof(RectTransform));
        _canvas = go.AddComponent<Canvas>();
        go.AddComponent<GraphicRaycaster>();
    }

    private RectTransform Rect(string name, Vector2 offset, Vector2 size)
    {
        var rt = (RectTransform)new GameObject(name, typeof(RectTransform)).transform;
        rt.SetParent(_canvas.transform, false);
        rt.sizeDelta = size;
        rt.anchoredPosition = offset;
        rt.gameObject.AddComponent<Image>();
        return rt;
    }

    /// <summary>
    /// Vertical stops find their neighbours by position, so y sets the tab order, from the highest
    /// down.
    /// </summary>
    private (Button Button, UI_TabStop Stop) Stop(string name, float y, UI_TabStop.NavigationMode mode = UI_TabStop.NavigationMode.Vertical)
    {
        var rt = Rect(name, new Vector2(0, y), new Vector2(200, 80));
        var b = rt.gameObject.AddComponent<Button>();
        var stop = rt.gameObject.AddComponent<UI_TabStop>();
        stop.navigation = mode;
        return (b, stop);
    }

    private string? Selected => _es.currentSelectedGameObject?.name;

    /// <summary>
    /// Shift has to be down before Tab is pressed. Several frames are stepped, so a selection that
    /// ran on past the next stop would be noticed.
    /// </summary>
    private void Tab(bool shift = false)
    {
        if (shift) _in.Hold(KeyCode.LeftShift);
        _in.Press(KeyCode.Tab);
        Host.Step(3);
        _in.Release(KeyCode.LeftShift);
    }

    [Fact]
    public void Tab_moves_one_stop_per_frame_forward_and_shift_tab_moves_back()
    {
        var a = Stop("A", 200);
        Stop("B", 0);
        Stop("C", -200);
        // The stops get a few frames to start before anything is selected.
        Host.Step(3);
        _es.SetSelectedGameObject(a.Button.gameObject);

        Tab();
        Assert.Equal("B", Selected);          // not on to C: B's stop ran in the same frame
        Tab();
        Assert.Equal("C", Selected);
        Tab(shift: true);
        Assert.Equal("B", Selected);
        Tab();
        Tab();
        Assert.Equal("C", Selected);          // nothing below the last one
    }

    [Fact]
    public void A_manual_stop_takes_its_next_control_or_the_first_usable_candidate_and_otherwise_stays()
    {
        var a = Stop("A", 200);
        var b = Stop("B", 0);
        var m = Stop("M", -200, UI_TabStop.NavigationMode.Manual);
        a.Button.interactable = false;
        m.Stop.manualNextCandidates.Add(a.Button);
        m.Stop.manualPrevious = a.Button;               // an explicit pick is taken as it is
        Host.Step(3);
        _es.SetSelectedGameObject(m.Button.gameObject);

        Tab();
        // The only candidate is the disabled A, so there is nowhere to go and the selection stays.
        Assert.Equal("M", Selected);
        Assert.Null(m.Stop.PickFromCandidates(m.Stop.manualNextCandidates));

        // A is still first in the list and is passed over, which makes B the first usable one.
        m.Stop.manualNextCandidates.Add(b.Button);
        Tab();
        Assert.Equal("B", Selected);

        // The last Tab moved the selection to B, and only the selected stop reacts, so M is
        // selected again.
        _es.SetSelectedGameObject(m.Button.gameObject);
        Tab(shift: true);
        // A is not interactable and is still chosen, since manualPrevious is not filtered the way
        // the candidates are.
        Assert.Equal("A", Selected);
    }

    [Fact]
    public void A_spinner_turns_backwards_about_z_at_its_speed()
    {
        var spin = Rect("Spinner", Vector2.Zero, new Vector2(50, 50)).gameObject.AddComponent<UI_Spin>();
        spin.spinSpeed = 90f;
        Host.StepSeconds(1f);
        // 90 degrees a second for one second is a quarter turn, negative because the spinner turns
        // backwards.
        var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f);
        // A quaternion and its negative describe the same rotation, so the absolute dot product is
        // compared; 1 means equal.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, spin.transform.localRotation)) > 0.9999f, spin.transform.localRotation.ToString());
    }

    /// <summary>
    /// Takes the angle about y out of the quaternion, between -180 and 180 degrees. Differences are
    /// right only while the angle does not wrap, which holds for the 13.55 degrees turned below.
    /// </summary>
    private static float YawDegrees(Transform t)
    {
        var q = t.localRotation;
        return MathF.Atan2(2f * (q.W * q.Y + q.X * q.Z), 1f - 2f * (q.Y * q.Y + q.X * q.X)) * 180f / MathF.PI;
    }

    [Fact]
    public void A_turntable_coasts_losing_a_tenth_of_its_speed_each_frame_until_it_stops()
    {
        var model = new GameObject("Model").transform;
        var table = Rect("Table", Vector2.Zero, new Vector2(400, 400)).gameObject.AddComponent<UI_SpinWithMouse>();
        table.target = model;
        table._velocity = 5f;
        var turns = new List<float>();
        float last = 0f;
        for (int i = 0; i < 3; i++)
        {
            Host.Step();
            float now = YawDegrees(model);
            // A positive velocity turns the model towards negative yaw, so the difference is taken
            // this way round to get positive turns.
            turns.Add(last - now);
            last = now;
        }
        // Each frame turns by the current speed and then slows it: 5, 5 x 0.9 = 4.5, 4.5 x 0.9 =
        // 4.05.
        Assert.Equal(new[] { 5f, 4.5f, 4.05f }, turns.Select(t => MathF.Round(t, 3)));
        // Losing a tenth each frame only approaches zero, so the component has to cut a small
        // speed off for this to come true.
        Assert.True(Host.StepUntil(() => table.velocity == 0f, 200));

        // A sideways drag gives it speed, and it turns the other way about z when told.
        table.axis = UI_SpinWithMouse.EAxis.Z;
        _in.Drag(Centre, Centre + new Vector2(120, 0), 6);
        Host.Step(5);
        Assert.True(table.velocity > 0f);
        var before = model.localRotation;
        float yaw = YawDegrees(model);
        Host.Step();
        // The yaw stays put while the rotation as a whole changes, which shows that the turn has
        // left the y axis.
        Assert.Equal(yaw, YawDegrees(model), 3);
        Assert.NotEqual(before, model.localRotation);
    }

    [Fact]
    public void A_press_released_in_place_clicks_and_a_press_that_drags_only_forwards_the_drag()
    {
        var item = Rect("Item", Vector2.Zero, new Vector2(300, 300));
        var clicks = new List<Vector2>();
        var click = item.gameObject.AddComponent<PointerClickWithoutDrag>();
        click.onPointerClickedNoDrag.AddListener(e => clicks.Add(e.position));
        // The turntable has no rect or graphic for the pointer to hit, so any speed it gains must
        // have been forwarded from the item.
        var table = new GameObject("Turntable").AddComponent<UI_SpinWithMouse>();
        var forward = item.gameObject.AddComponent<ForwardDragEvent>();
        // The item is switched off while the target is assigned, so that the target is known when
        // the forwarding component is enabled again.
        item.gameObject.SetActive(false);
        forward.forwardTargetObject = table.gameObject;
        item.gameObject.SetActive(true);
        Host.Step();

        _in.Click(Centre);
        Host.Step(3);
        Assert.Equal(new[] { Centre }, clicks);

        _in.Drag(Centre, Centre + new Vector2(150, 0), 8);
        Host.Step(11);
        // The count is still the one from the click above, so the drag added none.
        Assert.Single(clicks);
        Assert.False(click.pressedNoDrag);
        Assert.True(table.velocity > 0f, "the drag reached the turntable");
    }

    [Fact]
    public void Selecting_and_deselecting_a_control_raise_its_events()
    {
        var heard = new List<string>();
        var a = Rect("A", Vector2.Zero, new Vector2(100, 100));
        a.gameObject.AddComponent<Button>();
        var events = a.gameObject.AddComponent<UI_OnSelected>();
        events.onSelectedEvent.AddListener(() => heard.Add("selected"));
        events.onDeselectedEvent.AddListener(() => heard.Add("deselected"));
        var b = Rect("B", new Vector2(300, 0), new Vector2(100, 100));
        b.gameObject.AddComponent<Button>();

        // Selecting B is what deselects A. Only A has listeners, and both events arrive without a
        // frame being stepped.
        _es.SetSelectedGameObject(a.gameObject);
        _es.SetSelectedGameObject(b.gameObject);
        Assert.Equal(new[] { "selected", "deselected" }, heard);
    }
}
