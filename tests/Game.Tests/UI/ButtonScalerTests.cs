/*
 * Checks how ButtonScaler shrinks a button while the pointer holds it and brings it back
 * afterwards. The constructor loads the core, puts scripted input behind Input and builds an event
 * system and a canvas with a raycaster, so a press finds its button by screen position. Each test
 * places its buttons, moves the pointer, presses or releases, and then steps the host before it
 * reads the scale.
 */
using Critterfold.Engine.UI;
using Critterfold.Tests.CoreFramework;

namespace Critterfold.Tests.UI;

/// <summary>The press scaler over scripted pointer input, with a loaded core ticking it.</summary>
public sealed class ButtonScalerTests : CoreFixture
{
    private static Vector2 Centre => new(Screen.width / 2f, Screen.height / 2f);
    private static Vector2 Left => Centre - new Vector2(200, 0);
    private static Vector2 Right => Centre + new Vector2(200, 0);

    private readonly ScriptedInput _in = new();
    private readonly Canvas _canvas;

    public ButtonScalerTests()
    {
        StartMainCore();
        Assert.True(Host.StepUntil(() => Core.Loaded, 30));
        Input.source = _in;
        new GameObject("EventSystem").AddComponent<EventSystem>();
        var go = new GameObject("Canvas", typeof(RectTransform));
        _canvas = go.AddComponent<Canvas>();
        go.AddComponent<GraphicRaycaster>();
    }

    /// <summary>
    /// Takes a screen position and turns it into an offset from the middle, so Left becomes (-200,
    /// 0). At scale 2 button A is 400 wide and spans -400 to 0, which still clears B, spanning 100
    /// to 300. The Image gives the raycaster something to hit.
    /// </summary>
    private QFButton Button(string name, Vector2 centre, float scale = 1f)
    {
        var rt = (RectTransform)new GameObject(name, typeof(RectTransform)).transform;
        rt.SetParent(_canvas.transform, false);
        rt.sizeDelta = new Vector2(200, 100);
        rt.anchoredPosition = centre - Centre;
        rt.localScale = new Vector3(scale, scale, scale);
        rt.gameObject.AddComponent<Image>();
        return rt.gameObject.AddComponent<QFButton>();
    }

    [Fact]
    public void The_scaler_shrinks_to_its_target_scale_on_press_and_grows_back_on_release_only_when_interactable()
    {
        var a = Button("A", Left, 2f);
        var scaler = a.gameObject.AddComponent<ButtonScaler>();
        var b = Button("B", Right);
        var still = b.gameObject.AddComponent<ButtonScaler>();
        b.interactable = false;
        Host.Step();
        Assert.Equal(2f, scaler.defaultScale);

        _in.MoveMouse(Left);
        _in.MouseDown();
        Host.Step(3);
        float midway = a.transform.localScale.X;
        // Strictly between both ends after three steps: the scale is tweened, not set in one go.
        Assert.InRange(midway, 0.6f + 0.01f, 2f - 0.01f);
        Host.StepSeconds(0.2f);
        // The target scale is absolute, not a share of the default.
        Assert.Equal(0.6f, a.transform.localScale.X, 3);

        // Going non-interactable while held does not keep it small.
        a.interactable = false;
        _in.MouseUp();
        Host.StepSeconds(0.2f);
        Assert.Equal(2f, a.transform.localScale.X, 3);

        _in.MoveMouse(Right);
        _in.MouseDown();
        Host.StepSeconds(0.2f);
        Assert.Equal(1f, b.transform.localScale.X, 3);
        Assert.False(still.IsScaling);
        _in.MouseUp();
        Host.Step(2);
    }

    [Fact]
    public void The_scaler_takes_one_as_its_default_for_a_zero_scale_and_resets_on_enable_and_focus()
    {
        var a = Button("A", Left, 0f);
        var scaler = a.gameObject.AddComponent<ButtonScaler>();
        Host.Step(2);
        // A scale of zero would leave the button invisible after each release, so 1 takes its
        // place and is applied to the transform too.
        Assert.Equal(1f, scaler.defaultScale);
        Assert.Equal(1f, a.transform.localScale.X);

        _in.MoveMouse(Left);
        _in.MouseDown();
        Host.StepSeconds(0.2f);
        Assert.Equal(0.6f, a.transform.localScale.X, 3);
        Host.SimulateFocus(false);
        // Read without a step in between, so losing focus has to restore the size at once, with
        // the mouse still down.
        Assert.Equal(1f, a.transform.localScale.X);
        Assert.False(scaler.IsScaling);
        _in.MouseUp();
        Host.Step(2);

        _in.MouseDown();
        Host.StepSeconds(0.2f);
        Assert.Equal(0.6f, a.transform.localScale.X, 3);
        // Switched off and on while still pressed. The first test is midway after three steps, so
        // a full 1 after only two means the scale was reset, not tweened back.
        scaler.enabled = false;
        scaler.enabled = true;
        Host.Step(2);
        Assert.Equal(1f, a.transform.localScale.X);
        _in.MouseUp();
        Host.Step(2);
    }

    [Fact]
    public void A_set_target_scales_that_transform_over_the_set_time_and_leaves_the_button_alone()
    {
        var a = Button("A", Left);
        var icon = new GameObject("Icon", typeof(RectTransform)).transform;
        icon.SetParent(a.transform, false);
        icon.localScale = new Vector3(1.5f, 1.5f, 1.5f);
        // Fields as a template would set them, before the component wakes.
        a.gameObject.SetActive(false);
        var scaler = a.gameObject.AddComponent<ButtonScaler>();
        scaler._target = icon;
        scaler._targetScale = 0.9f;
        scaler._tweenTime = 0.5f;
        a.gameObject.SetActive(true);
        Host.Step(2);
        Assert.Equal(1.5f, scaler.defaultScale);

        _in.MoveMouse(Left);
        _in.MouseDown();
        // Half of the 0.5 s tween, so the icon is still between 1.5 and 0.9. The next wait brings
        // the total to 0.25 + 0.35 = 0.6 s, past the end.
        Host.StepSeconds(0.25f);
        Assert.InRange(icon.localScale.X, 0.9f + 0.05f, 1.5f - 0.05f);
        Host.StepSeconds(0.35f);
        Assert.Equal(0.9f, icon.localScale.X, 3);
        Assert.Equal(1f, a.transform.localScale.X);
        _in.MouseUp();
        Host.StepSeconds(0.6f);
        Assert.Equal(1.5f, icon.localScale.X, 3);
    }
}
