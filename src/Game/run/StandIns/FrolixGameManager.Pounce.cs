// Temporary: the run manager's pounce, intro and catch calls until the run flow issue builds the real
// manager; they send what the player, the companion and the camera hear, and count the catches.
namespace Critterfold;

public partial class FrolixGameManager
{
    private Runner_AI? _pounceInProgress;
    private bool _pounceOpen;

    /// <summary>Characters caught in this run by ID.</summary>
    public readonly Dictionary<string, int> _pimbosCaughtDuringRun = new(StringComparer.Ordinal);

    /// <summary>The intro has ended: the player runs.</summary>
    public virtual void BeginRun() { }

    public void DoStartPounce(Runner_AI? inTarget)
    {
        _pounceInProgress = inTarget;
        _pounceOpen = true;
        CoreMessageManager.SendMessage(FrolixEventID.OnPounceStarted, new PounceStartedMessage(inTarget));
    }

    /// <summary>Ends the pounce in progress once; a repeated call for the same pounce does nothing.</summary>
    public void DoEndPounce(Runner_AI? inTarget)
    {
        if (!_pounceOpen) return;
        _pounceOpen = false;
        CoreMessageManager.SendMessage(FrolixEventID.OnPounceEnded, new PounceEndedMessage());
        var carried = (inTarget ?? _pounceInProgress)?.CarriedPimboDef;
        if (carried != null) LogCaughtPet(carried);
    }

    public void LogCaughtPet(PimboDef? inPimbo)
    {
        if (inPimbo == null) return;
        _pimbosCaughtDuringRun.TryGetValue(inPimbo.defID, out int count);
        _pimbosCaughtDuringRun[inPimbo.defID] = count + 1;
    }
}
