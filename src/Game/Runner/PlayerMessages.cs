namespace Critterfold;

/// <summary>How a continue was paid for.</summary>
public enum SaveType
{
    None = 0,
    VideoAd = 1,
    Emeralds = 2,
}

/// <summary>"OnPlayerDamaged": a damaging hit (false, false), a fatal head-on hit (true, true) or a fatal side hit (true, false).</summary>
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

/// <summary>"OnPlayerDamageComplete": the damaged state is over.</summary>
public class PlayerDamageCompleteMessage : Message
{
    public PlayerDamageCompleteMessage() : base(FrolixEventID.OnPlayerDamageComplete) { }
}

/// <summary>"OnPlayerDied", once per death.</summary>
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

/// <summary>"OnPlayerSaved": a continue.</summary>
public class PlayerSavedMessage : Message
{
    public SaveType SaveType { get; set; }

    public PlayerSavedMessage(SaveType inSaveType) : base(FrolixEventID.OnPlayerSaved) => SaveType = inSaveType;
}

/// <summary>Keyed by its type name: an idle variant started on this animator.</summary>
public class IdleAnimationStartMessage : Message
{
    public Animator? Animator { get; set; }

    public IdleAnimationStartMessage(Animator? inAnimator) => Animator = inAnimator;
}
