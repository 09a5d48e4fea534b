namespace Critterfold;

/// <summary>Sent by a core under "OnCoreFinishManager" right before a manager's finish routine.</summary>
public class CoreFinishManagerMessage : Message
{
    /// <summary>The manager's object name.</summary>
    public string Name;

    public CoreFinishManagerMessage(string inName) => Name = inName;
}
