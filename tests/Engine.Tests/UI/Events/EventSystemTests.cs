/*
 * Checks how pointer, keyboard and selection events reach their handlers: raycasts across
 * canvases, bubbling to ancestors, clicks against drags, hover, and changes of selection. Test
 * objects write what they receive into Journal as "name.Event" entries, so comparing one string
 * fixes both the events and their order. Input given through In is taken up by the next Host.Step,
 * which is why moves and presses are split by steps where their order matters. Selecting through
 * Events needs no step.
 */
using Critterfold.Engine.UI;

namespace Critterfold.Tests.UI;

public class EventSystemTests : UiInputTest
{
    /// <summary>
    /// Every value but Plain puts a front box on the higher canvas over the back box; the rest of
    /// the name says what stands between that box and the click, if anything.
    /// </summary>
    public enum Setup { Plain, TopCanvasOver, TopCanvasGroupNotBlocking, TopRaycasterDisabled, TopNotATarget, TopOutsideItsMask, TopGroupIgnoresParentThatBlocks, TopInNestedCanvasWithOwnRaycaster }

    // Two stacked canvases with a box each at the same spot; who gets the click?
    [Theory]
    [InlineData(Setup.Plain, "back.Click")]
    [InlineData(Setup.TopCanvasOver, "front.Click")]
    [InlineData(Setup.TopCanvasGroupNotBlocking, "back.Click")]
    [InlineData(Setup.TopRaycasterDisabled, "back.Click")]
    [InlineData(Setup.TopNotATarget, "back.Click")]
    [InlineData(Setup.TopOutsideItsMask, "back.Click")]
    [InlineData(Setup.TopGroupIgnoresParentThatBlocks, "front.Click")]
    [InlineData(Setup.TopInNestedCanvasWithOwnRaycaster, "front.Click")]
    public void Raycasts_reach_the_top_most_target_through_stacked_canvases(Setup setup, string expected)
    {
        var low = Canvas("low", sortingOrder: 0);
        var high = Canvas("high", sortingOrder: 5);
        Add<ClickOnly>(low, "back", new Vector2(200, 200), new Vector2(100, 100));
        if (setup != Setup.Plain)
        {
            // Stays the canvas itself unless the nested setup replaces it; the pattern match below
            // tells the two apart by type and name.
            Component parent = high;
            if (setup == Setup.TopOutsideItsMask)
            {
                // Covers x 220..280: the front box shows partly, but not where the click lands.
                var mask = Box(high, "mask", new Vector2(250, 200), new Vector2(60, 100));
                mask.gameObject.AddComponent<RectMask2D>();
            }
            if (setup == Setup.TopInNestedCanvasWithOwnRaycaster)
            {
                // With the outer raycaster off, only the one on the nested canvas can find the
                // front box.
                high.GetComponent<GraphicRaycaster>()!.enabled = false;
                var holder = Box(high, "nested", new Vector2(400, 300), new Vector2(800, 600));
                holder.gameObject.AddComponent<Canvas>();
                holder.gameObject.AddComponent<GraphicRaycaster>();
                parent = holder;
            }
            RectTransform front;
            if (parent is RectTransform { name: "nested" } n)
            {
                front = Ui.Rect(n, "front", new Vector2(100, 100));
                // Counted from the holder's centre at (400, 300), this lands on (200, 200), the
                // spot of the back box.
                front.anchoredPosition = new Vector2(-200, -100);
            }
            else front = Box(high, "front", new Vector2(200, 200), new Vector2(100, 100));
            // Moved under the mask only after it is placed; true keeps the world position, so the
            // box still spans x 150..250 and the click at 200 lies inside it but outside the mask.
            if (setup == Setup.TopOutsideItsMask) front.SetParent(high.transform.Find("mask"), true);
            var img = front.gameObject.AddComponent<Image>();
            front.gameObject.AddComponent<ClickOnly>();
            switch (setup)
            {
                case Setup.TopCanvasGroupNotBlocking:
                    high.gameObject.AddComponent<CanvasGroup>().blocksRaycasts = false;
                    break;
                case Setup.TopRaycasterDisabled:
                    high.GetComponent<GraphicRaycaster>()!.enabled = false;
                    break;
                case Setup.TopNotATarget:
                    img.raycastTarget = false;
                    break;
                case Setup.TopGroupIgnoresParentThatBlocks:
                    // This group lets the pointer through, which alone would send the click to
                    // back as in TopCanvasGroupNotBlocking. The front box's own group ignores it,
                    // so front still takes the click.
                    high.gameObject.AddComponent<CanvasGroup>().blocksRaycasts = false;
                    var own = front.gameObject.AddComponent<CanvasGroup>();
                    own.ignoreParentGroups = true;
                    break;
            }
        }
        Host.Step();

        ClickAt(new Vector2(200, 200));

        Assert.Equal(expected, Journal.Text);
    }

    /// <summary>
    /// The row spans x 200..600 and the cell in it x 250..350, so a click at 300 hits the icon and
    /// one at 550 the bare row.
    /// </summary>
    [Fact]
    public void Events_go_to_the_nearest_ancestor_with_a_handler_and_a_click_needs_release_on_the_same_handler()
    {
        var c = Canvas("c");
        var row = Box(c, "row", new Vector2(400, 300), new Vector2(400, 100));
        row.gameObject.AddComponent<Image>();
        row.gameObject.AddComponent<ClickOnly>();
        var cell = Ui.Rect(row, "cell", new Vector2(100, 100));
        cell.anchoredPosition = new Vector2(-100, 0);
        cell.gameObject.AddComponent<Image>();
        cell.gameObject.AddComponent<DownOnly>();
        var icon = Ui.Rect(cell, "icon", new Vector2(40, 40));
        icon.gameObject.AddComponent<Image>();
        var other = Box(c, "other", new Vector2(100, 100), new Vector2(50, 50));
        other.gameObject.AddComponent<Image>();
        other.gameObject.AddComponent<ClickOnly>();
        Host.Step();

        // Down bubbles from the icon to the cell; the press then belongs to the cell, which has no click handler.
        ClickAt(new Vector2(300, 300));
        Assert.Equal("cell.Down", Journal.Text);
        Journal.Clear();
        // On the row's bare part: no down handler anywhere, so the click handler takes the press.
        ClickAt(new Vector2(550, 300));
        Assert.Equal("row.Click", Journal.Text);
        Journal.Clear();
        // Pressed on the row, released on another object: no click.
        In.MoveMouse(new Vector2(550, 300));
        In.MouseDown();
        Host.Step();
        In.MoveMouse(new Vector2(100, 100));
        // A step with the button still down, so the pointer has left the row before the release.
        Host.Step();
        In.MouseUp();
        Host.Step(2);
        Assert.Equal("", Journal.Text);
    }

    /// <summary>
    /// The threshold of 10 px is inclusive: 9.9 still ends in a click, 10 starts a drag. Once
    /// dragging, the release sends Up and EndDrag and the click is lost.
    /// </summary>
    [Theory]
    [InlineData(0f, "r.Enter r.Down r.InitDrag r.Up r.Click")]
    [InlineData(9.9f, "r.Enter r.Down r.InitDrag r.Up r.Click")]
    [InlineData(10f, "r.Enter r.Down r.InitDrag r.BeginDrag r.Drag r.Up r.EndDrag")]
    [InlineData(40f, "r.Enter r.Down r.InitDrag r.BeginDrag r.Drag r.Up r.EndDrag")]
    public void A_press_becomes_a_drag_once_it_moves_the_threshold(float distance, string expected)
    {
        var c = Canvas("c");
        Add<EventRecorder>(c, "r", new Vector2(400, 300), new Vector2(200, 200));
        Host.Step();

        DragFromTo(new Vector2(400, 300), new Vector2(400 + distance, 300), 1);

        Assert.Equal(expected, Journal.Text);
        // The rows at 9.9 and 10 test the edge only while this default holds.
        Assert.Equal(10, Events.pixelDragThreshold);
    }

    [Fact]
    public void Pointer_data_carries_press_position_delta_and_the_pressed_object()
    {
        var c = Canvas("c");
        var r = Add<EventRecorder>(c, "r", new Vector2(400, 300), new Vector2(200, 200));
        Host.Step();
        In.MoveMouse(new Vector2(380, 290));
        // Move and press fall in the same step, so the press is recorded at the new position, and
        // the next move gives the delta (10, 20). That is about 22 px, over the threshold of 10,
        // so the press is already a drag and no longer eligible for a click.
        In.MouseDown();
        Host.Step();
        In.MoveMouse(new Vector2(390, 310));
        Host.Step();

        var data = Events.currentInputModule!.pointerEventData!;
        Assert.Equal(new Vector2(380, 290), data.pressPosition);
        Assert.Equal(new Vector2(390, 310), data.position);
        Assert.Equal(new Vector2(10, 20), data.delta);
        Assert.True(data.IsPointerMoving());
        Assert.Same(r.gameObject, data.pointerPress);
        Assert.Same(r.gameObject, data.pointerDrag);
        Assert.True(data.dragging);
        Assert.False(data.eligibleForClick);
        Assert.Equal(PointerEventData.InputButton.Left, data.button);
        Assert.True(Events.IsPointerOverGameObject());
    }

    /// <summary>
    /// Box a spans x 150..250 with a1 at 180..220 inside it. Going from 230 to 200 enters a1
    /// without leaving a, and back at 230 only a1 exits, since a is the common parent. In the step
    /// that both moves to b and scrolls, the hover is updated first, so b gets Enter before
    /// Scroll-2.
    /// </summary>
    [Fact]
    public void Hover_sends_enter_and_exit_up_to_the_common_parent_and_the_wheel_scrolls_the_handler_under_the_pointer()
    {
        var c = Canvas("c");
        var a = Add<EventRecorder>(c, "a", new Vector2(200, 300), new Vector2(100, 100));
        var child = Ui.Rect(a, "a1", new Vector2(40, 40));
        child.gameObject.AddComponent<Image>();
        child.gameObject.AddComponent<EventRecorder>();
        Add<EventRecorder>(c, "b", new Vector2(600, 300), new Vector2(100, 100));
        Host.Step();

        In.MoveMouse(new Vector2(230, 300));
        Host.Step();
        In.MoveMouse(new Vector2(200, 300));
        Host.Step();
        In.MoveMouse(new Vector2(230, 300));
        Host.Step();
        In.MoveMouse(new Vector2(600, 300));
        In.Scroll(new Vector2(0, -2));
        Host.Step();
        In.MoveMouse(new Vector2(10, 10));
        Host.Step();

        Assert.Equal("a.Enter a1.Enter a1.Exit a.Exit b.Enter b.Scroll-2 b.Exit", Journal.Text);
    }

    [Fact]
    public void Selection_sends_deselect_then_select_and_refuses_a_selection_inside_a_selection_change()
    {
        Log.Expect("Attempting to select b while already selecting an object.");
        var c = Canvas("c");
        var a = Add<EventRecorder>(c, "a", new Vector2(200, 300), new Vector2(100, 100));
        var b = Add<EventRecorder>(c, "b", new Vector2(600, 300), new Vector2(100, 100));
        Host.Step();

        Events.SetSelectedGameObject(a.gameObject);
        Events.SetSelectedGameObject(b.gameObject);
        Assert.Equal("a.Select a.Deselect b.Select", Journal.Text);
        Assert.Same(b.gameObject, Events.currentSelectedGameObject);
        Assert.Same(Events, EventSystem.current);

        var nested = a.gameObject.AddComponent<SelectsDuringSelect>();
        nested.other = b.gameObject;
        // Clears b first: finding b selected afterwards could only mean that the nested call went
        // through.
        Events.SetSelectedGameObject(null);
        Events.SetSelectedGameObject(a.gameObject);
        Assert.Same(a.gameObject, Events.currentSelectedGameObject);
        Assert.Contains(Log.Entries, e => e.Type == LogType.Error && e.Message.Contains("already selecting"));
        Assert.True(nested.sawAlreadySelecting);
    }

    /// <summary>
    /// Tries to select another object from inside its own select event. The flag is read before
    /// that call, while the outer selection is still under way; the call then logs the error and
    /// leaves the outer object selected.
    /// </summary>
    private sealed class SelectsDuringSelect : Behaviour, ISelectHandler
    {
        public GameObject? other;
        public bool sawAlreadySelecting;
        public void OnSelect(BaseEventData e)
        {
            sawAlreadySelecting = e.eventSystem.alreadySelecting;
            e.eventSystem.SetSelectedGameObject(other);
        }
    }

    [Fact]
    public void Enter_submits_and_arrows_move_the_selected_object_and_pressing_empty_space_clears_the_selection()
    {
        var c = Canvas("c");
        var a = Add<EventRecorder>(c, "a", new Vector2(200, 300), new Vector2(100, 100));
        Host.Step();
        Events.SetSelectedGameObject(a.gameObject);
        // Drops the Select entry from the set-up, leaving only what the input causes.
        Journal.Clear();

        Key(KeyCode.Return);
        Key(KeyCode.LeftArrow);
        // The point (700, 500) is outside a, which ends at x = 250, so the press finds nothing and
        // deselects.
        ClickAt(new Vector2(700, 500));

        Assert.Equal("a.Submit a.MoveLeft a.Deselect", Journal.Text);
        Assert.Null(Events.currentSelectedGameObject);
    }
}
