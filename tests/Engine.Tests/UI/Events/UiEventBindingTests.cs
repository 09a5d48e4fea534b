/*
 * Checks which saved event bindings of a UI template may call a method, and what such a call
 * passes on. The handler component writes each call to the journal, so tests compare the journal's
 * text with the calls they expect. One test clones a template with a bound button and clicks the
 * clone; the other sets a slider's value and follows it to a bound handler and a runtime listener.
 * A refused binding leaves the journal empty and logs one error.
 */
using Critterfold.Engine.UI;

namespace Critterfold.Tests.UI;

/// <summary>
/// Mixes callable handlers with two that must be refused: one has the handler name form but no
/// attribute, the other has the attribute but no event prefix in its name. Entries start with the
/// object's name.
/// </summary>
public class WindowHandlers : Behaviour
{
    [UiHandler] public void BtnClicked_Ok() => Journal.Add(name + ".Ok");
    /// <summary>
    /// Private on purpose for the test: the attribute, not the visibility, makes a handler
    /// callable.
    /// </summary>
    [UiHandler] private void BtnClicked_Response(bool yes) => Journal.Add(name + ".Response(" + yes + ")");
    [UiHandler] public void ValueChanged_Volume(float v) => Journal.Add(name + ".Volume(" + v + ")");
    [UiHandler] public void ObjectClicked_Item(string id) => Journal.Add(name + ".Item(" + id + ")");
    public void BtnClicked_Unmarked() => Journal.Add(name + ".Unmarked");
    [UiHandler] public void Quit() => Journal.Add(name + ".Quit");
}

public class UiEventBindingTests : UiInputTest
{
    public enum Where { SameTemplate, OtherObject }

    [Theory]
    [InlineData("BtnClicked_Ok", PersistentListenerMode.Void, Where.SameTemplate, "Window.Ok")]
    [InlineData("BtnClicked_Response", PersistentListenerMode.Bool, Where.SameTemplate, "Window.Response(True)")]
    [InlineData("ObjectClicked_Item", PersistentListenerMode.String, Where.SameTemplate, "Window.Item(gem)")]
    // Refused: not marked, not named as a handler, outside the template, wrong argument.
    [InlineData("BtnClicked_Unmarked", PersistentListenerMode.Void, Where.SameTemplate, "")]
    [InlineData("Quit", PersistentListenerMode.Void, Where.SameTemplate, "")]
    [InlineData("BtnClicked_Ok", PersistentListenerMode.Void, Where.OtherObject, "")]
    [InlineData("BtnClicked_Ok", PersistentListenerMode.Int, Where.SameTemplate, "")]
    [InlineData("Destroy", PersistentListenerMode.Void, Where.SameTemplate, "")]
    public void A_template_binding_calls_only_marked_handlers_inside_the_same_template(string method, PersistentListenerMode mode, Where where, string expected)
    {
        // Announces the error before it can be logged. The open bracket ends the method name, so a
        // longer name cannot match.
        if (expected.Length == 0) Log.Expect("UI event binding refused: WindowHandlers." + method + " (");
        var outsider = new GameObject("Outsider").AddComponent<WindowHandlers>();
        var template = new GameObject("Window", typeof(RectTransform));
        template.AddComponent<Canvas>();
        template.AddComponent<GraphicRaycaster>();
        var handlers = template.AddComponent<WindowHandlers>();
        var button = Add<Button>(template.transform, "OkButton", new Vector2(400, 300), new Vector2(100, 40));
        // Every argument is filled in, so the mode alone decides which is passed. Int mode offers
        // 3 to BtnClicked_Ok, which takes nothing, and the call is refused.
        var call = new PersistentCall(where == Where.SameTemplate ? handlers : outsider, method, mode) { boolArgument = true, stringArgument = "gem", intArgument = 3 };
        button.onClick.AddPersistentListener(call);
        // Switched off so that the clone's button, at the same place, is the one that gets the
        // clicks.
        template.SetActive(false);
        var window = Object.Instantiate(template);
        // The journal entries begin with this name, so it has to match the expected text.
        window.name = "Window";
        window.SetActive(true);
        Host.Step();

        ClickAt(new Vector2(400, 300));
        ClickAt(new Vector2(400, 300));

        var clone = window.GetComponentInChildren<Button>()!;
        // Two clicks give the entry twice, parted by a space.
        Assert.Equal(expected.Length == 0 ? "" : expected + " " + expected, Journal.Text);
        Assert.Equal(expected.Length > 0, clone.onClick.IsPersistentCallAllowed(0));
        // Refused once, not on every click.
        Assert.Equal(expected.Length == 0 ? 1 : 0, Log.Entries.Count(e => e.Type == LogType.Error && e.Message.StartsWith("UI event binding refused")));
    }

    [Fact]
    public void A_value_event_hands_its_value_to_the_bound_handler_and_then_to_runtime_listeners()
    {
        var c = Canvas("Window");
        var handlers = c.gameObject.AddComponent<WindowHandlers>();
        var slider = Add<Slider>(c, "Volume", new Vector2(400, 300), new Vector2(200, 20));
        // No mode is given, so the handler receives the event's own value.
        slider.onValueChanged.AddPersistentListener(new PersistentCall(handlers, nameof(WindowHandlers.ValueChanged_Volume)));
        // Kept in a variable because RemoveListener needs the same delegate again; a second lambda
        // would not match it.
        Action<float> listener = v => Journal.Add("listener(" + v + ")");
        slider.onValueChanged.AddListener(listener);

        slider.value = 0.5f;
        slider.onValueChanged.RemoveListener(listener);
        // With the listener gone, the bound handler still gets its call.
        slider.value = 0.25f;

        Assert.Equal("Window.Volume(0.5) listener(0.5) Window.Volume(0.25)", Journal.Text);
    }
}
