namespace Critterfold;

/// <summary>"OnPimboDisplayStarted": the capture results began to show a caught character.</summary>
public class PimboDisplayMessage : Message
{
    /// <summary>The character is new to the collection (its reveal shows no stat upgrade).</summary>
    public bool isNew;

    public PimboDisplayMessage(bool inIsNew) : base(FrolixEventID.OnPimboDisplayStarted) => isNew = inIsNew;
}

/// <summary>"OnPimboDisplayPaused": the reveal sequence was paused or resumed.</summary>
public class PimboDisplayPausedMessage : Message
{
    public bool isPaused;

    public PimboDisplayPausedMessage(bool inIsPaused) : base(FrolixEventID.OnPimboDisplayPaused) => isPaused = inIsPaused;
}
