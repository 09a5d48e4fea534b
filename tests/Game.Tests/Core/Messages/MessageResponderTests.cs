/*
 * Tests MessageResponder components inside a loaded main core, from their registration with the
 * bus to their removal. Each test loads the core, builds responders with one trigger each, steps
 * the host so that they start, and then sends messages. The default handler writes to _calls,
 * whose order shows who heard what and when.
 */
using Critterfold.Tests.CoreFramework;

namespace Critterfold.Tests;

public class MessageResponderTests : CoreFixture
{
    private readonly List<string> _calls = new();

    /// <summary>
    /// The trigger is added before the host steps again, so it is in place when the responder gets
    /// its start step. The default handler casts to ITaggedMessage and therefore needs a message
    /// that carries a tag.
    /// </summary>
    private MessageResponder Responder(string name, string eventID, string tag, Action<Message>? handler = null)
    {
        var responder = new GameObject(name).AddComponent<MessageResponder>();
        var trigger = new MessageResponder.MessageTrigger { eventID = eventID, tag = tag };
        trigger.callback.AddListener(handler ?? (m => _calls.Add(name + ":" + ((ITaggedMessage)m).GetTag())));
        responder.triggers.Add(trigger);
        return responder;
    }

    private void LoadMainCore()
    {
        StartMainCore();
        Assert.True(Host.StepUntil(() => Core.Loaded, 30));
    }

    [Fact]
    public void Responders_are_ticked_by_the_bus_and_hear_their_tag_or_every_tag()
    {
        LoadMainCore();
        var main = Responder("main", "WindowTestMessage", "UI_Window_Main");
        Responder("any1", "WindowTestMessage", "");
        Responder("any2", "WindowTestMessage", "");
        Host.Step(3); // registration with the bus, then its tick gives the start step

        Assert.Same(MessageManager.instance, main.Manager);
        Assert.True(main.managedStarted);
        CoreMessageManager.SendTaggedMessage(new WindowTestMessage("UI_Window_Main"));
        // No trigger names this tag, so only the two responders with an empty tag add a line.
        CoreMessageManager.SendTaggedMessage(new WindowTestMessage("UI_Window_Shop"));

        Assert.Equal(new[] { "main:UI_Window_Main", "any1:UI_Window_Main", "any2:UI_Window_Main", "any1:UI_Window_Shop", "any2:UI_Window_Shop" }, _calls);
    }

    [Fact]
    public void A_destroyed_responder_stops_hearing_and_one_destroyed_before_its_start_removes_nothing()
    {
        LoadMainCore();
        var started = Responder("started", "E", "");
        Host.Step(3);
        // No host step follows this creation, so the object is destroyed before its responder has
        // started. Destroying it first also checks that the listener of the started one is left
        // alone until its own turn.
        var unstarted = Responder("unstarted", "E", "");
        Object.DestroyImmediate(unstarted.gameObject);
        Object.DestroyImmediate(started.gameObject);
        CoreMessageManager.SendTaggedMessage("E", new TaggedMessage("t"));
        Assert.Empty(_calls);
        // The core's chart store holds no charts here: only the loading time-out's and the main menu's lookups say so.
        Assert.DoesNotContain(LogLines.Entries, e => e.Type is LogType.Error or LogType.Exception
            && !e.Message.StartsWith("instance is NULL: ", StringComparison.Ordinal) && !e.Message.Contains("levelDef with ID: 54 is NULL", StringComparison.Ordinal));
        Assert.Equal(0, CoreMessageManager.Live!.CountListeners("E"));
    }

    [Fact]
    public void A_failing_handler_is_a_failing_listener()
    {
        LoadMainCore();
        LogLines.Expect("InvalidOperationException: handler");
        // The throwing responder is created first, so the entry from "next" proves that delivery
        // goes on after the exception, which is logged once.
        Responder("failing", "E", "", _ => throw new InvalidOperationException("handler"));
        Responder("next", "E", "");
        Host.Step(3);
        CoreMessageManager.SendTaggedMessage("E", new TaggedMessage("t"));
        Assert.Equal(new[] { "next:t" }, _calls);
        Assert.Single(LogLines.OfType(LogType.Exception));
    }
}
