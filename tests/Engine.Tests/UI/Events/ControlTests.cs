/*
 * Drives buttons, toggles, sliders and scrollbars with simulated mouse and keyboard input and
 * checks the value, selection or tint that results. A test builds its controls on a canvas, steps
 * the host so that they have their place on screen, then acts on them. Several tests take the
 * action as a few words, such as "drag 350 450", which they split and switch on. Pointer positions
 * are screen pixels, so expected values follow from where a control is placed.
 */
using Critterfold.Engine.UI;

namespace Critterfold.Tests.UI;

public class ControlTests : UiInputTest
{
    // A 3×3 grid of buttons, "bXY" with X the column and Y the row (row 0 on top), 100 px apart.
    private Dictionary<string, Button> Grid()
    {
        var c = Canvas("c");
        var all = new Dictionary<string, Button>();
        // Screen y grows upward, so row 0 lies at y = 400 and row 2 at y = 200; b11 is at (300,
        // 300).
        for (int x = 0; x < 3; x++)
            for (int y = 0; y < 3; y++)
                all["b" + x + y] = Add<Button>(c, "b" + x + y, new Vector2(200 + 100 * x, 400 - 100 * y), new Vector2(50, 50));
        Host.Step();
        return all;
    }

    /// <summary>
    /// With b20 disabled, the move right from b10 goes diagonally to b21, and at an edge of the
    /// grid the selection stays put. The explicit neighbour b02 lies to the lower left of b11, so
    /// geometry could not lead there with the right arrow.
    /// </summary>
    [Theory]
    [InlineData("b11", KeyCode.RightArrow, "", "b21")]
    [InlineData("b11", KeyCode.LeftArrow, "", "b01")]
    [InlineData("b11", KeyCode.UpArrow, "", "b10")]
    [InlineData("b11", KeyCode.DownArrow, "", "b12")]
    [InlineData("b21", KeyCode.RightArrow, "", "b21")]
    [InlineData("b00", KeyCode.UpArrow, "", "b00")]
    [InlineData("b11", KeyCode.Tab, "", "b21")]
    // Not interactable: passed over for the next best in that direction.
    [InlineData("b10", KeyCode.RightArrow, "disable b20", "b21")]
    // Horizontal-only navigation ignores up and down.
    [InlineData("b11", KeyCode.UpArrow, "horizontal b11", "b11")]
    // Explicit neighbours win over geometry, and no neighbour means no move.
    [InlineData("b11", KeyCode.RightArrow, "explicit b11 right b02", "b02")]
    [InlineData("b11", KeyCode.UpArrow, "explicit b11 right b02", "b11")]
    public void Arrows_move_the_selection_across_a_grid_and_to_explicit_neighbours(string start, KeyCode key, string change, string expected)
    {
        var grid = Grid();
        var words = change.Split(' ');
        switch (words[0])
        {
            case "disable": grid[words[1]].interactable = false; break;
            case "horizontal": grid[words[1]].navigation = new Navigation { mode = Navigation.Mode.Horizontal }; break;
            // words[2] is there for the reader only; the code sets the right-hand neighbour and
            // leaves the others unset, so Up has nowhere to go.
            case "explicit": grid[words[1]].navigation = new Navigation { mode = Navigation.Mode.Explicit, selectOnRight = grid[words[3]] }; break;
        }
        grid[start].Select();

        Key(key);

        Assert.Equal(expected, Events.currentSelectedGameObject?.name);
    }

    [Fact]
    public void A_button_clicks_only_while_interactable_and_shows_its_state_in_its_tint()
    {
        var c = Canvas("c");
        var button = Add<Button>(c, "ok", new Vector2(400, 300), new Vector2(100, 50));
        var colors = ColorBlock.defaultColorBlock;
        // Without a fade the tint has its final colour after a single step and can be compared
        // exactly.
        colors.fadeDuration = 0f;
        colors.highlightedColor = new Color(1, 1, 0, 1);
        colors.pressedColor = new Color(1, 0, 0, 1);
        colors.selectedColor = new Color(0, 1, 0, 1);
        colors.disabledColor = new Color(0, 0, 0, 0.5f);
        button.colors = colors;
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        var group = c.gameObject.AddComponent<CanvasGroup>();
        Host.Step();
        var tint = button.targetGraphic!;

        In.MoveMouse(new Vector2(400, 300));
        Host.Step();
        Assert.Equal(colors.highlightedColor, tint.crossFadeColor);
        In.MouseDown();
        Host.Step();
        Assert.Equal(colors.pressedColor, tint.crossFadeColor);
        In.MouseUp();
        Host.Step();
        Assert.Equal(1, clicks);
        // Clicked: selected (which shows over the hover).
        Assert.Same(button.gameObject, Events.currentSelectedGameObject);
        Assert.Equal(colors.selectedColor, tint.crossFadeColor);
        Key(KeyCode.Return);
        Assert.Equal(2, clicks);

        // The group sits on the canvas; turning it off blocks the button below while the button's
        // own flag is still true.
        group.interactable = false;
        Host.Step();
        ClickAt(new Vector2(400, 300));
        Assert.Equal(2, clicks);
        Assert.False(button.IsInteractable());
        button.interactable = false;
        Assert.Equal(colors.disabledColor, tint.crossFadeColor);
        // The tint multiplies into the drawn colour.
        Host.Step();
        // The disabled colour has red 0 and alpha 0.5, and 255 * 0.5 = 127.5 is stored as 128.
        var drawn = UISystem.current.drawList.VerticesOf(Ui.Command(tint))[0].color;
        Assert.Equal((0, 128), (drawn.r, drawn.a));
    }

    /// <summary>
    /// In "0 1" the second click first turns toggle 0 off and then turns 1 on, hence 0- before 1+.
    /// Clicking 1 again reports nothing while the group must keep one on; with allowSwitchOff it
    /// adds 1- and leaves all three off.
    /// </summary>
    [Theory]
    // allowSwitchOff, clicks (toggle indexes), states after, changes reported
    [InlineData(false, "0", "100", "0+")]
    [InlineData(false, "0 1", "010", "0+ 0- 1+")]
    [InlineData(false, "0 1 1", "010", "0+ 0- 1+")]
    [InlineData(true, "0 1 1", "000", "0+ 0- 1+ 1-")]
    [InlineData(true, "2 0", "100", "2+ 2- 0+")]
    public void Toggles_in_a_group_keep_one_on_unless_switching_off_is_allowed(bool allowSwitchOff, string clicks, string expected, string expectedChanges)
    {
        var c = Canvas("c");
        var group = c.gameObject.AddComponent<ToggleGroup>();
        group.allowSwitchOff = allowSwitchOff;
        var toggles = new Toggle[3];
        var changes = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            toggles[i] = Add<Toggle>(c, "t" + i, new Vector2(200 + 200 * i, 300), new Vector2(100, 100));
            toggles[i].group = group;
            // The listener needs a copy of its own: a for loop shares i between the lambdas, and
            // by the time of a click it would be 3.
            int n = i;
            toggles[i].onValueChanged.AddListener(on => changes.Add(n + (on ? "+" : "-")));
        }
        Host.Step();

        foreach (var i in clicks.Split(' ').Select(int.Parse)) ClickAt(new Vector2(200 + 200 * i, 300));

        Assert.Equal(expected, string.Concat(toggles.Select(t => t.isOn ? "1" : "0")));
        // Only real changes are reported.
        Assert.Equal(expectedChanges, string.Join(" ", changes));
    }

    // A horizontal slider 200 px wide centred on the screen (its track from x=300 to x=500).
    private Slider MakeSlider(Slider.Direction direction, float min, float max, bool whole)
    {
        var c = Canvas("c");
        var slider = Add<Slider>(c, "slider", new Vector2(400, 300), new Vector2(200, 20));
        // Zero size between anchors (0, 0) and (1, 1) makes the area as large as the slider, so a
        // value maps straight onto the 200 px track.
        var area = Ui.Rect(slider, "area", Vector2.Zero, Vector2.Zero, Vector2.One);
        var fill = Ui.Rect(area, "fill", Vector2.Zero, Vector2.Zero, Vector2.One);
        fill.gameObject.AddComponent<Image>().raycastTarget = false;
        var handle = Ui.Rect(area, "handle", new Vector2(20, 0), Vector2.Zero, Vector2.One);
        handle.gameObject.AddComponent<Image>();
        slider.direction = direction;
        slider.minValue = min;
        slider.maxValue = max;
        slider.wholeNumbers = whole;
        slider.fillRect = fill;
        slider.handleRect = handle;
        Host.Step();
        return slider;
    }

    /// <summary>
    /// The value is the pointer's share of the track: 350 gives 50 / 200 = 0.25, and from right to
    /// left 450 gives 1 - 0.75. With whole numbers 362 gives 3.1, rounded to 3, and a drag past the
    /// end stops at the maximum. An arrow key moves a tenth of the range, which is 1 on the 0 to 10
    /// slider.
    /// </summary>
    [Theory]
    [InlineData(Slider.Direction.LeftToRight, 0f, 1f, false, "click 350", 0.25f)]
    [InlineData(Slider.Direction.LeftToRight, 0f, 1f, false, "drag 350 450", 0.75f)]
    [InlineData(Slider.Direction.RightToLeft, 0f, 1f, false, "drag 350 450", 0.25f)]
    [InlineData(Slider.Direction.LeftToRight, 0f, 10f, true, "click 362", 3f)]
    [InlineData(Slider.Direction.LeftToRight, 0f, 10f, true, "drag 300 700", 10f)]
    [InlineData(Slider.Direction.LeftToRight, 0f, 1f, false, "keys Right Right", 0.7f)]
    [InlineData(Slider.Direction.LeftToRight, 0f, 10f, true, "keys Right Left Left", 4f)]
    [InlineData(Slider.Direction.RightToLeft, 0f, 1f, false, "keys Right", 0.4f)]
    // Up and down leave a horizontal slider alone.
    [InlineData(Slider.Direction.LeftToRight, 0f, 1f, false, "keys Up", 0.5f)]
    public void A_slider_takes_its_value_from_the_pointer_on_its_track_and_from_the_arrows(Slider.Direction direction, float min, float max, bool whole, string action, float expected)
    {
        var slider = MakeSlider(direction, min, max, whole);
        slider.normalizedValue = 0.5f;
        var seen = new List<float>();
        // Attached after the start value is set, so seen holds only what the action caused.
        slider.onValueChanged.AddListener(seen.Add);
        var words = action.Split(' ');
        switch (words[0])
        {
            case "click": ClickAt(new Vector2(float.Parse(words[1]), 300)); break;
            case "drag": DragFromTo(new Vector2(float.Parse(words[1]), 300), new Vector2(float.Parse(words[2]), 300), 4); break;
            case "keys":
                slider.Select();
                foreach (var k in words.Skip(1)) Key(Enum.Parse<KeyCode>(k + "Arrow"));
                break;
        }

        Assert.Equal(expected, slider.value, 4);
        // A row that ends on the start value may have reported nothing, and seen[^1] would throw
        // on an empty list.
        if (expected != 0.5f) Assert.Equal(expected, seen[^1], 4);
        // The fill reaches the value, the handle sits on it.
        float n = slider.normalizedValue;
        bool reversed = direction == Slider.Direction.RightToLeft;
        // Reversed, the fill grows from the right, so its moving edge is anchorMin: a value of
        // 0.25 puts it at 0.75.
        Assert.Equal(reversed ? 1 - n : n, reversed ? slider.fillRect!.anchorMin.X : slider.fillRect!.anchorMax.X, 4);
        Assert.Equal(reversed ? 1 - n : n, slider.handleRect!.anchorMin.X, 4);
    }

    /// <summary>
    /// The handle is 0.2 * 200 = 40 px wide and has 160 px to travel, so dragging it by 80 gives
    /// 0.5. A press on the track beyond it moves the value by 0.2, the handle's size. Five steps
    /// lie 0.25 apart: a drag of 30 px gives 0.1875, which snaps to 0.25, and a key moves one step;
    /// without steps a key moves 0.1.
    /// </summary>
    [Theory]
    [InlineData(0, "drag 320 400", 0.5f)]
    [InlineData(0, "drag 320 1000", 1f)]
    [InlineData(0, "click 450", 0.2f)]
    [InlineData(5, "keys Right Right", 0.5f)]
    [InlineData(5, "drag 320 350", 0.25f)]
    [InlineData(0, "keys Right", 0.1f)]
    public void A_scrollbar_moves_by_handle_drag_track_press_and_keys(int steps, string action, float expected)
    {
        var c = Canvas("c");
        var bar = Add<Scrollbar>(c, "bar", new Vector2(400, 300), new Vector2(200, 20));
        var area = Ui.Rect(bar, "area", Vector2.Zero, Vector2.Zero, Vector2.One);
        var handle = Ui.Rect(area, "handle", Vector2.Zero, Vector2.Zero, Vector2.One);
        handle.gameObject.AddComponent<Image>();
        bar.handleRect = handle;
        bar.size = 0.2f;
        bar.numberOfSteps = steps;
        bar.value = 0f;
        Host.Step();
        // Value 0: the handle covers x 300..340.
        Assert.Equal(0.2f, handle.anchorMax.X, 4);
        var words = action.Split(' ');
        switch (words[0])
        {
            case "click": ClickAt(new Vector2(float.Parse(words[1]), 300)); break;
            case "drag": DragFromTo(new Vector2(float.Parse(words[1]), 300), new Vector2(float.Parse(words[2]), 300), 4); break;
            case "keys":
                bar.Select();
                foreach (var k in words.Skip(1)) Key(Enum.Parse<KeyCode>(k + "Arrow"));
                break;
        }

        Assert.Equal(expected, bar.value, 4);
        // The handle's left edge ranges over the 0.8 of the track that its size leaves: value 0.5
        // puts it at 0.4, or x = 380.
        Assert.Equal(expected * 0.8f, handle.anchorMin.X, 4);
    }
}
