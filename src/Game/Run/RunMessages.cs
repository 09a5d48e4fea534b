namespace Critterfold;

// The run's bus messages. Each is sent under the event ID its constructor gives (classes with several
// IDs are sent under the one the sender picks); collections are the run's live ones, never copies.

public class RunStartedMessage : Message
{
    public PimboDef? SelectedPimbo { get; set; }
    public AttractorDef? ActiveAcctractor { get; set; }

    public RunStartedMessage(PimboDef? inSelectedPimbo, AttractorDef? inActiveAcctractor) : base(FrolixEventID.OnRunStarted)
    {
        SelectedPimbo = inSelectedPimbo;
        ActiveAcctractor = inActiveAcctractor;
    }
}

/// <summary>Sent every running frame; the run fills its one instance in place, so a hearer copies what it keeps.</summary>
public class CurrentScoreDistanceMessage : Message
{
    public int Distance { get; set; }
    public int DeltaDistance { get; set; }
    public PimboDef? PimboPlayedAs { get; set; }
    public VehicleDef? VehiclePlayedAs { get; set; }
    public List<FrolixPowerUp.PowerupState> ActivePowerups { get; set; }

    public CurrentScoreDistanceMessage(int inDistance, int inDeltaDistance, PimboDef? inPimbo, VehicleDef? inVehicle,
        List<FrolixPowerUp.PowerupState> inActivePowerups) : base(FrolixEventID.OnCurrentScoreDistanceUpdated)
    {
        Distance = inDistance;
        DeltaDistance = inDeltaDistance;
        PimboPlayedAs = inPimbo;
        VehiclePlayedAs = inVehicle;
        ActivePowerups = inActivePowerups;
    }

    public void SetData(int inDistance, int inDeltaDistance, PimboDef? inPimbo, VehicleDef? inVehicle, List<FrolixPowerUp.PowerupState> inActivePowerups)
    {
        Distance = inDistance;
        DeltaDistance = inDeltaDistance;
        PimboPlayedAs = inPimbo;
        VehiclePlayedAs = inVehicle;
        ActivePowerups = inActivePowerups;
    }
}

public class RunResultsMessage : Message
{
    /// <summary>The spawn list reported when the run never started one.</summary>
    public const string NoSpawnListName = "start";

    public bool PlayerDied { get; set; }
    public PimboDef? PimboPlayedAs { get; set; }
    public int ScoreDistance { get; set; }
    public Dictionary<PimboDef, int> PimbosCaught { get; set; }
    public int SunsCollected { get; set; }
    public int PizzaSlicesCollected { get; set; }
    public int KeysCollected { get; set; }
    public int ChestsCollected { get; set; }
    public List<StateSignDef> StateSignsCollected { get; set; }
    public Dictionary<string, int> ObstaclesJumpedOver { get; set; }
    public Dictionary<string, int> ObstaclesSlidUnder { get; set; }
    public float TotalElapsedTime { get; set; }
    public string SpawnListName { get; set; }

    public RunResultsMessage(bool inPlayerDied, PimboDef? inPimbo, int inScoreDistance, Dictionary<PimboDef, int>? inPimbosCaught,
        int inSuns, int inPizzaSlices, int inKeys, int inChests, List<StateSignDef>? inStateSigns,
        Dictionary<string, int>? inJumped, Dictionary<string, int>? inSlid, float inTotalElapsedTime, string? inSpawnListName)
        : base(FrolixEventID.OnRunResults)
    {
        PlayerDied = inPlayerDied;
        PimboPlayedAs = inPimbo;
        ScoreDistance = inScoreDistance;
        PimbosCaught = inPimbosCaught ?? new Dictionary<PimboDef, int>();
        SunsCollected = inSuns;
        PizzaSlicesCollected = inPizzaSlices;
        KeysCollected = inKeys;
        ChestsCollected = inChests;
        StateSignsCollected = inStateSigns ?? new List<StateSignDef>();
        ObstaclesJumpedOver = inJumped ?? new Dictionary<string, int>();
        ObstaclesSlidUnder = inSlid ?? new Dictionary<string, int>();
        TotalElapsedTime = inTotalElapsedTime;
        SpawnListName = inSpawnListName ?? NoSpawnListName;
    }

    /// <summary>The spawn list a run's results name: the one the player died in when it differs, else the current one, else "start".</summary>
    public static string SpawnListNameFor(string? inCurrentSpawnList, bool inPlayerDied, string? inHitSpawnList)
    {
        var name = string.IsNullOrEmpty(inCurrentSpawnList) ? NoSpawnListName : inCurrentSpawnList;
        return inPlayerDied && !string.IsNullOrEmpty(inHitSpawnList) && inHitSpawnList != name ? inHitSpawnList : name;
    }
}

public class PimboCaughtMessage : Message
{
    public Runner_AI? AIRunner { get; set; }
    public bool CaughtByPounce { get; set; }
    public List<FrolixPowerUp.PowerupState> ActivePowerups { get; set; }
    public PimboDef? PouncingPimbo { get; set; }

    public PimboCaughtMessage(Runner_AI? inRunner, bool inCaughtByPounce, List<FrolixPowerUp.PowerupState>? inActivePowerups, PimboDef? inPouncingPimbo)
        : base(FrolixEventID.OnPimboCaught)
    {
        AIRunner = inRunner;
        CaughtByPounce = inCaughtByPounce;
        ActivePowerups = inActivePowerups ?? new List<FrolixPowerUp.PowerupState>();
        PouncingPimbo = inPouncingPimbo;
    }
}

public class ResetGameMessage : Message
{
    /// <summary>True starts the next run at once; false returns to the main menu.</summary>
    public bool Retry { get; set; }

    public ResetGameMessage(bool inRetry) : base(FrolixEventID.ResetGame) => Retry = inRetry;
}

public class PounceStartedMessage : Message
{
    public Runner_AI? PounceTarget { get; set; }

    public PounceStartedMessage(Runner_AI? inTarget) : base(FrolixEventID.OnPounceStarted) => PounceTarget = inTarget;
}

public class PounceEndedMessage : Message
{
    public PounceEndedMessage() : base(FrolixEventID.OnPounceEnded) { }
}

public class EggCollectedMessage : Message
{
    public PimboDef? PimboToGive { get; set; }

    public EggCollectedMessage(PimboDef? inPimbo) : base(FrolixEventID.OnEggCollected) => PimboToGive = inPimbo;
}

public class EggSequenceEndedMessage : Message
{
    public EggSequenceEndedMessage() : base(FrolixEventID.OnEggSequenceEnded) { }
}

public class PowerupUsedMessage : Message
{
    public PowerupDef? PowerupDef { get; set; }

    public PowerupUsedMessage(PowerupDef? inDef) : base(FrolixEventID.OnPowerupUsed) => PowerupDef = inDef;
}

/// <summary>Sent as "OnShieldUsed" (shield or cooldown absorbed a hit) or "OnVehicleShieldUsed" (the vehicle did).</summary>
public class ShieldUsedMessage : Message
{
    public bool FrontCollision { get; set; }

    public ShieldUsedMessage(bool inFrontCollision) => FrontCollision = inFrontCollision;
}

/// <summary>Sent as "OnCoinsCollected", "OnEmeraldsCollected" or "OnKeysCollected".</summary>
public class CurrencyCollectedMessage : Message
{
    private sealed class HostStatics { public readonly CurrencyCollectedMessage Value = new(1); }

    /// <summary>The one instance (amount 1) every currency pickup of the running host sends.</summary>
    public static CurrencyCollectedMessage Shared => HostState.Get<HostStatics>().Value;

    public int Amount { get; set; }

    public CurrencyCollectedMessage(int inAmount) => Amount = inAmount;
}

public class TreasureCollectedMessage : Message
{
    public TreasureCollectedMessage() : base(FrolixEventID.OnTreasureCollected) { }
}

public class MultiplierEnabledMessage : Message
{
    public MultiplierEnabledMessage() : base(FrolixEventID.OnEnergyMultiplierEnabled) { }
}

public class MultiplierDisabledMessage : Message
{
    public MultiplierDisabledMessage() : base(FrolixEventID.OnEnergyMultiplierDisabled) { }
}

public class SpringShoesEnabledMessage : Message
{
    public SpringShoesEnabledMessage() : base(FrolixEventID.OnSpringShoesEnabled) { }
}

public class SpringShoesDisabledMessage : Message
{
    public SpringShoesDisabledMessage() : base(FrolixEventID.OnSpringShoesDisabled) { }
}

public class TractorBeamEnabledMessage : Message
{
    public TractorBeamEnabledMessage() : base(FrolixEventID.OnTractorBeamEnabled) { }
}

public class TractorBeamDisabledMessage : Message
{
    public TractorBeamDisabledMessage() : base(FrolixEventID.OnTractorBeamDisabled) { }
}

public class SpeedBoostCollectedMessage : Message
{
    public SpeedBoostCollectedMessage() : base(FrolixEventID.OnSpeedBoostCollected) { }
}

public class SpeedBoostStartedMessage : Message
{
    public float BoostAmount { get; set; }

    public SpeedBoostStartedMessage(float inBoostAmount) : base(FrolixEventID.OnSpeedBoostStarted) => BoostAmount = inBoostAmount;
}

public class SpeedBoostEndedMessage : Message
{
    public SpeedBoostEndedMessage() : base(FrolixEventID.OnSpeedBoostEnded) { }
}

public class AttractorActivatedMessage : Message
{
    public AttractorDef? AttractorDef { get; set; }
    /// <summary>The run's distance was still below the head-start distance plus 100.</summary>
    public bool BeginningOfRun { get; set; }

    public AttractorActivatedMessage(AttractorDef? inDef, bool inBeginningOfRun) : base(FrolixEventID.OnAttractorActivated)
    {
        AttractorDef = inDef;
        BeginningOfRun = inBeginningOfRun;
    }
}

public class AttractorCollectedMessage : Message
{
    public AttractorDef? AttractorDef { get; set; }

    public AttractorCollectedMessage(AttractorDef? inDef) : base(FrolixEventID.OnAttractorCollected) => AttractorDef = inDef;
}

public class AttractorDeactivatedMessage : Message
{
    public AttractorDeactivatedMessage() : base(FrolixEventID.OnAttractorDeactivated) { }
}

public class ObstaclesJumpedMessage : Message
{
    public int ObstaclesJumped { get; set; }
    public PimboDef? PimboJumpedAs { get; set; }

    public ObstaclesJumpedMessage(int inJumped, PimboDef? inPimbo) : base(FrolixEventID.OnObstaclesJumped)
    {
        ObstaclesJumped = inJumped;
        PimboJumpedAs = inPimbo;
    }
}

public class ObstaclesDuckedMessage : Message
{
    public int ObstaclesDucked { get; set; }
    public PimboDef? PimboDuckedAs { get; set; }

    public ObstaclesDuckedMessage(int inDucked, PimboDef? inPimbo) : base(FrolixEventID.OnObstaclesDucked)
    {
        ObstaclesDucked = inDucked;
        PimboDuckedAs = inPimbo;
    }
}

public class CollectibleCollectedMessage : Message
{
    public CollectibleDef? CollectibleDef { get; set; }

    public CollectibleCollectedMessage(CollectibleDef? inDef) : base(FrolixEventID.OnCollectibleCollected) => CollectibleDef = inDef;
}

public class SpawnListRestartedMessage : Message
{
    public SpawnListRestartedMessage() : base(FrolixEventID.OnSpawnListRestarted) { }
}

/// <summary>"OnTunnelEnter": the player passed a bend marker.</summary>
public class TunnelEnterMessage : Message
{
    private bool _pooled;

    /// <summary>A message from the bus's pool, handed back after its delivery: a bend marker passed every few seconds makes none.</summary>
    public static TunnelEnterMessage Pooled() =>
        CoreMessageManager.MessagePool.RemoveMessageFromPool<TunnelEnterMessage>() ?? new TunnelEnterMessage { _pooled = true };

    public override void ReturnToPool()
    {
        if (_pooled) CoreMessageManager.MessagePool.AddMessageToPool(this);
    }
}

/// <summary>"OnIntroStarted": the run's intro has begun (the camera starts its swing 2.4 s later).</summary>
public class IntroStartedMessage : Message
{
    public IntroStartedMessage() : base(FrolixEventID.OnIntroStarted) { }
}

/// <summary>The word game chose the word the player spells next.</summary>
public class CollectibleWordSelectedMessage : Message
{
    public string Word { get; set; }

    public CollectibleWordSelectedMessage(string inWord) : base(FrolixEventID.OnCollectibleWordSelected) => Word = inWord;
}

/// <summary>A letter of the current word was collected: the HUD flies the pickup to the word and despawns it.</summary>
public class LetterCollectedMessage : Message
{
    /// <summary>The collected pickup's object name: its letter.</summary>
    public string Letter { get; set; }
    public GameObject? LetterObject { get; set; }

    public LetterCollectedMessage(string inLetter, GameObject? inLetterObject) : base(FrolixEventID.OnLetterCollected)
    {
        Letter = inLetter;
        LetterObject = inLetterObject;
    }
}

/// <summary>"OnBunzoFriendEnterRange": a chased runner has become catchable.</summary>
public class BunzoFriendEnterRangeMessage : Message
{
    public Runner_AI? AIRunner { get; set; }

    public BunzoFriendEnterRangeMessage(Runner_AI? inRunner) : base(FrolixEventID.OnBunzoFriendEnterRange) => AIRunner = inRunner;
}
