/*
 * Checks MessageResponder on a live message bus: which tagged messages reach its triggers, when it
 * subscribes and unsubscribes, and what a throwing handler does to the others. Tests create the
 * bus, add responders, step the host once so that they subscribe, and then send. Handlers made by
 * the Responder helper write name and tag into one shared list, which shows both who heard a
 * message and in what order.
 */
namespace Critterfold.Tests;

[Collection("Engine statics")]
public class MessageResponderTests : IDisposable
{
    private readonly BusFixture _f = new();
    private readonly List<string> _calls = new();

    public void Dispose() => _f.Dispose();

    private MessageResponder Responder(string name, string eventID, string tag)
    {
        var responder = new GameObject(name).AddComponent<MessageResponder>();
        var trigger = new MessageResponder.MessageTrigger { eventID = eventID, tag = tag };
        // The cast makes a message without a tag throw here, so these responders are only for
        // tagged sends.
        trigger.callback.AddListener(m => _calls.Add(name + ":" + ((ITaggedMessage)m).GetTag()));
        responder.triggers.Add(trigger);
        return responder;
    }

    [Fact]
    public void Responders_hear_their_tag_or_every_tag_and_identical_ones_each_run()
    {
        _f.CreateBus();
        Responder("main", "WindowTestMessage", "UI_Window_Main");
        Responder("any1", "WindowTestMessage", "");
        Responder("any2", "WindowTestMessage", "");
        _f.Host.Step(); // start steps subscribe the triggers

        CoreMessageManager.SendTaggedMessage(new WindowTestMessage("UI_Window_Main"));
        CoreMessageManager.SendTaggedMessage(new WindowTestMessage("UI_Window_Shop"));

        // Calls follow the order of subscription. The first message reaches all three, the second
        // skips main because its tag differs, giving 3 + 2 entries.
        Assert.Equal(new[] { "main:UI_Window_Main", "any1:UI_Window_Main", "any2:UI_Window_Main", "any1:UI_Window_Shop", "any2:UI_Window_Shop" }, _calls);
    }

    [Fact]
    public void A_destroyed_responder_stops_hearing_and_one_destroyed_before_its_start_removes_nothing()
    {
        _f.CreateBus();
        var started = Responder("started", "E", "");
        _f.Host.Step();
        // No step follows, so this one is destroyed before it has subscribed.
        var unstarted = Responder("unstarted", "E", "");
        Object.DestroyImmediate(unstarted.gameObject);
        Object.DestroyImmediate(started.gameObject);
        CoreMessageManager.SendTaggedMessage("E", new TaggedMessage("t"));
        Assert.Empty(_calls);
        // Removing a responder that never subscribed must pass without a log line.
        Assert.Empty(_f.Log.Entries);
        Assert.Equal(0, MessageBus.Live!.CountListeners("E"));
    }

    [Fact]
    public void A_failing_handler_is_a_failing_listener()
    {
        _f.CreateBus();
        var failing = new GameObject("f").AddComponent<MessageResponder>();
        // The tag is left unset, and the exception recorded below shows that such a trigger still
        // hears a tagged message.
        var trigger = new MessageResponder.MessageTrigger { eventID = "E" };
        trigger.callback.AddListener(_ => throw new InvalidOperationException("handler"));
        failing.triggers.Add(trigger);
        // Subscribed after the failing one, so its call proves that the exception does not stop
        // delivery to later listeners.
        Responder("next", "E", "");
        _f.Host.Step();
        CoreMessageManager.SendTaggedMessage("E", new TaggedMessage("t"));
        Assert.Equal(new[] { "next:t" }, _calls);
        Assert.Single(_f.Exceptions);
    }
}
