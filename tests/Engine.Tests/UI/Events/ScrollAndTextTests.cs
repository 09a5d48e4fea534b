/*
 * Checks the scroll view and the text field by driving them with scripted pointer, wheel and key
 * input and reading their state after stepping the host. In the scroll tests a helper builds a
 * fixed 200 by 200 viewport over 1000 high content, so each expected offset follows from those
 * sizes. In the text tests a helper builds a field with label and placeholder, which must be
 * focused by a click or by Select before typed characters reach it. Queued input takes effect
 * during a step, so assertions come after one, while values assigned directly are checked at once.
 */
using Critterfold.Engine.UI;

namespace Critterfold.Tests.UI;

public class ScrollRectTests : UiInputTest
{
    // A 200×200 viewport centred on the screen (y 200..400) over content 1000 high, pinned to the top.
    private ScrollRect List(ScrollRect.MovementType movement, bool inertia)
    {
        var c = Canvas("c");
        var scroll = Add<ScrollRect>(c, "scroll", new Vector2(400, 300), new Vector2(200, 200));
        var view = Ui.Rect(scroll, "view", Vector2.Zero, Vector2.Zero, Vector2.One);
        view.gameObject.AddComponent<RectMask2D>();
        // Stretched across the view's width and hung from its top edge by a top pivot, so an
        // anchored Y of 0 shows the start of the content.
        var content = Ui.Rect(view, "content", new Vector2(0, 1000), new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1));
        scroll.viewport = view;
        scroll.content = content;
        scroll.horizontal = false;
        scroll.movementType = movement;
        scroll.inertia = inertia;
        Host.Step();
        return scroll;
    }

    /// <summary>
    /// Runs from 0 at the top to 800 at the bottom (1000 of content less 200 of viewport), and is
    /// negative when the content is pulled below the top edge.
    /// </summary>
    private static float Y(ScrollRect s) => s.content!.anchoredPosition.Y;

    [Theory]
    [InlineData(ScrollRect.MovementType.Clamped, 0f)]
    [InlineData(ScrollRect.MovementType.Unrestricted, -100f)]
    public void Dragging_past_the_top_stops_at_the_edge_when_clamped_and_follows_when_unrestricted(ScrollRect.MovementType movement, float expected)
    {
        var s = List(movement, inertia: false);
        // The pointer goes 100 px down, away from the content's end, so unrestricted content
        // follows to -100 while clamped content has no room to move.
        DragFromTo(new Vector2(400, 300), new Vector2(400, 200), 5);
        Assert.Equal(expected, Y(s), 3);
    }

    [Fact]
    public void Elastic_content_stretches_less_than_the_drag_and_springs_back_after_release()
    {
        var s = List(ScrollRect.MovementType.Elastic, inertia: false);
        // Queued directly, since DragFromTo would step 8 frames for this 5-frame drag and the
        // content would already be springing back when it is measured.
        In.Drag(new Vector2(400, 300), new Vector2(400, 200), 5);
        Host.Step(6);
        float stretched = Y(s);
        // Following the pointer fully would give -100, so the upper part of the stretch must be
        // damped, yet at least 10 units must show.
        Assert.InRange(stretched, -99f, -10f);
        var path = new List<float>();
        for (int i = 0; i < 40; i++) { Host.Step(); path.Add(Y(s)); }
        // Eases back toward the edge every frame without passing it.
        Assert.All(path.Zip(path.Skip(1)), p => Assert.True(p.Second >= p.First - 0.0001f && p.Second <= 0.0001f));
        Assert.Equal(0f, path[^1], 1);
        Assert.True(path[3] < -1f, "the return takes several frames");
        Assert.Equal(1f, s.verticalNormalizedPosition, 3);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_released_drag_glides_on_with_inertia_and_slows_down(bool inertia)
    {
        var s = List(ScrollRect.MovementType.Clamped, inertia);
        DragFromTo(new Vector2(400, 250), new Vector2(400, 350), 4);
        // DragFromTo has already run three frames past the drag, so this is the position shortly
        // after the release, not at it.
        float released = Y(s);
        Host.Step();
        float v0 = s.velocity.Y;
        Host.Step(30);
        float later = Y(s);
        if (!inertia)
        {
            Assert.Equal(released, later, 3);
            Assert.Equal(0f, s.velocity.Y);
            return;
        }
        Assert.True(v0 > 100f, "moving upward on release: " + v0);
        Assert.True(later > released + 20f);
        // 0.135 to the power 0.4 is about 0.45, so after 30 more frames less than 45 % of the
        // first measured speed may be left.
        Assert.True(s.velocity.Y < v0 * MathF.Pow(0.135f, 0.4f), "slowed by the deceleration rate");
        Host.Step(600);
        // Exactly zero is required: decay by a factor alone would leave a tiny remainder, and the
        // list would keep moving.
        Assert.Equal(0f, s.velocity.Y);
    }

    /// <summary>
    /// A swipe of 6 px still counts as a tap, so the list stays put and the button fires. At 60 px
    /// the drag takes over: the click is dropped and the content moves the full 60, with nothing
    /// lost to the drag threshold.
    /// </summary>
    [Theory]
    [InlineData(0f, 1, 0f)]
    [InlineData(6f, 1, 0f)]
    [InlineData(60f, 0, 60f)]
    public void A_tap_on_a_row_button_clicks_it_and_a_swipe_from_it_scrolls_the_list_instead(float swipe, int clicks, float moved)
    {
        var s = List(ScrollRect.MovementType.Clamped, inertia: false);
        var row = Ui.Rect(s.content!, "row", new Vector2(200, 50), new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1));
        row.gameObject.AddComponent<Image>();
        int clicked = 0;
        row.gameObject.AddComponent<Button>().onClick.AddListener(() => clicked++);
        Host.Step();

        // The row covers the viewport's top 50 px (screen y 350..400).
        DragFromTo(new Vector2(400, 380), new Vector2(400, 380 + swipe), 3);

        Assert.Equal(clicks, clicked);
        Assert.Equal(moved, Y(s), 3);
    }

    [Fact]
    public void Normalized_position_wheel_and_scrollbar_follow_one_another()
    {
        var s = List(ScrollRect.MovementType.Clamped, inertia: false);
        var c = s.transform.parent!;
        // Placed under the canvas, beside the scroll view, because the centre given to Add is a
        // screen point only for children of the root canvas.
        var bar = Add<Scrollbar>((Component)c.GetComponent<Canvas>()!, "bar", new Vector2(700, 300), new Vector2(20, 200));
        var handle = Ui.Rect(bar, "handle", Vector2.Zero, Vector2.Zero, Vector2.One);
        bar.handleRect = handle;
        bar.direction = Scrollbar.Direction.BottomToTop;
        s.verticalScrollbar = bar;
        s.scrollSensitivity = 20f;
        var seen = new List<Vector2>();
        s.onValueChanged.AddListener(seen.Add);
        Host.Step();
        Assert.Equal(1f, s.verticalNormalizedPosition, 3);
        Assert.Equal(1f, bar.value, 3);
        // The handle covers the visible share of the content: 200 / 1000.
        Assert.Equal(0.2f, bar.size, 3);

        // Normalized positions count from the bottom, so 0 means fully scrolled: 1000 - 200 = 800.
        s.verticalNormalizedPosition = 0f;
        Assert.Equal(800f, Y(s), 2);
        // The wheel acts on what lies under the pointer, so the pointer must be over the viewport
        // first.
        In.MoveMouse(new Vector2(400, 300));
        In.Scroll(new Vector2(0, 2));
        Host.Step(2);
        // Wheel up: 2 × 20 toward the top.
        Assert.Equal(760f, Y(s), 2);
        // 40 of the 800 scrollable units lie below the view: 40 / 800 = 0.05. The listener's last
        // value has to agree.
        Assert.Equal(0.05f, bar.value, 3);
        Assert.Equal(0.05f, seen[^1].Y, 3);
        // Takes effect inside the assignment, without a step: half of 800 is 400.
        bar.value = 0.5f;
        Assert.Equal(400f, Y(s), 2);
    }
}

public class InputFieldTests : UiInputTest
{
    /// <summary>
    /// A limit of 0 means no limit. The start text is assigned last, when label, content type and
    /// limit are already in place.
    /// </summary>
    private InputField Field(InputField.ContentType type, int limit, string start = "")
    {
        var c = Canvas("c");
        var field = Add<InputField>(c, "field", new Vector2(400, 300), new Vector2(300, 40));
        var label = Ui.Add<Text>(field, "label", new Vector2(300, 40));
        var hint = Ui.Add<Text>(field, "hint", new Vector2(300, 40));
        field.textComponent = label;
        field.placeholder = hint;
        field.contentType = type;
        field.characterLimit = limit;
        field.text = start;
        Host.Step();
        return field;
    }

    /// <summary>
    /// Control characters act as keys here: "\b" deletes backwards and "\n" submits.
    /// </summary>
    private void Type(string s)
    {
        In.Type(s);
        Host.Step();
    }

    [Theory]
    [InlineData(InputField.ContentType.Standard, 0, "Hi there!", "Hi there!")]
    [InlineData(InputField.ContentType.Standard, 5, "Hi there!", "Hi th")]
    [InlineData(InputField.ContentType.Standard, 0, "abc\b\bz", "az")]
    [InlineData(InputField.ContentType.IntegerNumber, 0, "-1a2-3.", "-123")]
    [InlineData(InputField.ContentType.DecimalNumber, 0, "1.2.3,4", "1.234")]
    [InlineData(InputField.ContentType.Alphanumeric, 0, "a b_c9!", "abc9")]
    [InlineData(InputField.ContentType.Name, 0, "aNNA  mARIA", "Anna Maria")]
    [InlineData(InputField.ContentType.EmailAddress, 0, "a@b@c..d", "a@bc.d")]
    [InlineData(InputField.ContentType.Pin, 0, "12-34x", "1234")]
    public void Typing_goes_through_the_content_type_and_the_character_limit(InputField.ContentType type, int limit, string typed, string expected)
    {
        var field = Field(type, limit);
        ClickAt(new Vector2(400, 300));
        Assert.True(field.isFocused);

        // Filtering is done per character against the text so far. In "1.2.3,4" the first point
        // stays and the second point and the comma are dropped, giving "1.234"; in "abc\b\bz" the
        // two backspaces remove c and b before z arrives.
        Type(typed);

        Assert.Equal(expected, field.text);
        Assert.Equal(expected.Length, field.caretPosition);
        // A pin keeps its digits in the field's text, while the label shows one asterisk for each.
        var shown = ((Text)field.textComponent!).text;
        Assert.Equal(type == InputField.ContentType.Pin ? new string('*', expected.Length) : expected, shown);
        Assert.False(field.placeholder!.enabled);
    }

    [Fact]
    public void Caret_keys_select_and_typing_replaces_the_selection_then_enter_submits_and_escape_restores()
    {
        var field = Field(InputField.ContentType.Standard, 0, "hello");
        var log = new List<string>();
        field.onSubmit.AddListener(t => log.Add("submit " + t));
        field.onEndEdit.AddListener(t => log.Add("end " + t));
        field.Select();
        Host.Step();
        // Focusing puts the caret behind the last letter of "hello".
        Assert.Equal(5, field.caretPosition);

        Key(KeyCode.Home);
        Key(KeyCode.RightArrow);
        // Home and Right leave the caret at 1; with Shift held, two more steps select positions 1
        // to 3, "el".
        In.Hold(KeyCode.LeftShift);
        Key(KeyCode.RightArrow);
        Key(KeyCode.RightArrow);
        In.Release(KeyCode.LeftShift);
        Assert.Equal("el", field.selectedText);
        Type("EL");
        // The text is now "hELlo". End and Left put the caret at 4, in front of the "o", which
        // Delete then removes.
        Key(KeyCode.End);
        Key(KeyCode.LeftArrow);
        Key(KeyCode.Delete);
        Assert.Equal("hELl", field.text);
        Type("\n");
        // Submit is reported before the end of the edit, and both carry the final text.
        Assert.Equal(new[] { "submit hELl", "end hELl" }, log);
        Assert.False(field.isFocused);

        // A second edit starts from "hELl". Escape discards "xyz", and the end event reports the
        // restored text, not the typed one.
        field.Select();
        Type("xyz");
        Key(KeyCode.Escape);
        Assert.Equal("hELl", field.text);
        Assert.Equal("end hELl", log[^1]);
        // Navigation keys stayed inside the field while it was focused.
        Assert.Same(field.gameObject, Events.currentSelectedGameObject);
    }

    [Fact]
    public void The_caret_follows_the_text_blinks_and_a_selection_is_highlighted_instead()
    {
        var field = Field(InputField.ContentType.Standard, 0);
        ((Text)field.textComponent!).alignment = TextAnchor.MiddleLeft;
        // One blink lasts a second, lit for the first half. Typing restarts it, so 0.6 s after the
        // last letters the caret is dark and at 1.1 s it is lit again.
        field.caretBlinkRate = 1f;
        field.Select();
        Type("ab");
        var caret = field.caretGraphic!;
        float afterTwo = caret.rectTransform.anchoredPosition.X;
        Type("cd");
        float afterFour = caret.rectTransform.anchoredPosition.X;
        Assert.True(afterFour > afterTwo && afterTwo > 0f, afterTwo + " then " + afterFour);
        Assert.Equal(1f, caret.crossFadeAlpha);
        // Half a second later it is off, a second later on again.
        Host.StepSeconds(0.6f);
        Assert.Equal(0f, caret.crossFadeAlpha);
        Host.StepSeconds(0.5f);
        Assert.Equal(1f, caret.crossFadeAlpha);

        In.Hold(KeyCode.LeftShift);
        Key(KeyCode.LeftArrow);
        Key(KeyCode.LeftArrow);
        In.Release(KeyCode.LeftShift);
        var selection = field.selectionGraphic!;
        // Two steps left from position 4 select "cd", so the highlight starts where the caret
        // stood after "ab" and is as wide as those two letters.
        Assert.Equal(afterTwo, selection.rectTransform.anchoredPosition.X, 3);
        Assert.Equal(afterFour - afterTwo, selection.rectTransform.rect.width, 3);
        Assert.Equal((0f, 1f), (caret.crossFadeAlpha, selection.crossFadeAlpha));

        Events.SetSelectedGameObject(null);
        Host.Step();
        // Losing the selection in the event system ends the focus, which hides both graphics.
        Assert.Equal((0f, 0f), (caret.crossFadeAlpha, selection.crossFadeAlpha));
    }
}
