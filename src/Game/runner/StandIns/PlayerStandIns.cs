// Temporary: the lane runner base and the player's bus messages until the runner issues build them;
// the track mover, the power-ups and the tractor-beam craft use them already.
namespace Critterfold;

public class Runner : Behaviour
{
}

public class PlayerDamageMessage : Message
{
    public bool IsFatal { get; set; }
    public bool IsHeadOn { get; set; }

    public PlayerDamageMessage(bool inIsFatal, bool inIsHeadOn) : base(FrolixEventID.OnPlayerDamaged)
    {
        IsFatal = inIsFatal;
        IsHeadOn = inIsHeadOn;
    }
}

public class PlayerDamageCompleteMessage : Message
{
    public PlayerDamageCompleteMessage() : base(FrolixEventID.OnPlayerDamageComplete) { }
}

public class PlayerDeathMessage : Message
{
    public DeathType DeathType { get; set; }
    public int CurrentScoreDistance { get; set; }
    public bool FallInWater { get; set; }

    public PlayerDeathMessage(DeathType inDeathType, int inCurrentScoreDistance, bool inFallInWater) : base(FrolixEventID.OnPlayerDied)
    {
        DeathType = inDeathType;
        CurrentScoreDistance = inCurrentScoreDistance;
        FallInWater = inFallInWater;
    }
}
