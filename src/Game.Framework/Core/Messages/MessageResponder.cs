namespace Critterfold;

/// <summary>
/// A scene component whose editor-set triggers each hear one event ID and tag on the bus and run
/// their configured event with the message. Subscribed from its start step until it is destroyed.
/// </summary>
[ManagedBehaviourManager("MessageManager")]
public class MessageResponder : ManagedBehaviour
{
    [SerializeField] private List<MessageTrigger> _triggers = new();
    private bool _triggersSetup;

    public List<MessageTrigger> triggers => _triggers;

    public override void MStart() => SetupTriggers();

    public override void MOnDestroy() => DeRegisterTriggers();

    /// <summary>Subscribes every trigger (after unsubscribing, when already subscribed).</summary>
    public void SetupTriggers()
    {
        if (_triggersSetup) DeRegisterTriggers();
        for (int i = 0; i < _triggers.Count; i++)
        {
            var trigger = _triggers[i];
            trigger.invokeAction = trigger.Run;
            CoreMessageManager.AddListener(trigger.eventID, trigger.invokeAction, trigger.tag);
        }
        _triggersSetup = true;
    }

    /// <summary>Unsubscribes every trigger that was subscribed.</summary>
    public void DeRegisterTriggers()
    {
        _triggersSetup = false;
        for (int i = 0; i < _triggers.Count; i++)
        {
            var trigger = _triggers[i];
            if (trigger.invokeAction != null) CoreMessageManager.RemoveListener(trigger.eventID, trigger.invokeAction, trigger.tag);
        }
    }

    /// <summary>One event ID and tag to hear (an empty tag hears every message of the ID), and what to run.</summary>
    [Serializable]
    public class MessageTrigger
    {
        public string eventID = "";
        public string tag = "";
        public MessageTriggerEvent callback = new();
        [NonSerialized] public Action<Message>? invokeAction;

        internal void Run(Message message) => callback.Invoke(message);
    }

    /// <summary>An event with one message argument whose handlers are set up with the scene.</summary>
    [Serializable]
    public class MessageTriggerEvent
    {
        private readonly List<Action<Message>> _handlers = new();

        public void AddListener(Action<Message> handler) => _handlers.Add(handler);

        public void RemoveListener(Action<Message> handler) => _handlers.Remove(handler);

        /// <summary>Runs the handlers in order; a failing handler fails the whole event.</summary>
        public void Invoke(Message message)
        {
            for (int i = 0; i < _handlers.Count; i++) _handlers[i](message);
        }
    }
}
