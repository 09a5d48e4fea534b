namespace Critterfold;

public enum AcquisitionType
{
    Soft = 0,
    Premium = 1,
}

/// <summary>Where a profile change comes from; its name goes into <see cref="ItemAcquiredMessage"/>.</summary>
public enum TransactionContext
{
    None = 0,
    Purchase = 10,
    Chest = 15,
    Pickup = 20,
    Reward = 25,
    ModGift = 30,
    Bonus = 35,
}

/// <summary>"OnSunsUpdated", "OnPizzaSlicesUpdated", "OnKeysUpdated": the new amount and the change asked for.</summary>
public class CurrencyUpdatedMessage : Message
{
    public int CurrentAmount;

    /// <summary>The requested new amount minus the old one, before the floor at 0.</summary>
    public int Change;

    public TransactionContext TransactionContext;

    public CurrencyUpdatedMessage(int inCurrentAmount, int inChange, TransactionContext inTransactionContext)
    {
        CurrentAmount = inCurrentAmount;
        Change = inChange;
        TransactionContext = inTransactionContext;
    }

    private bool _pooled;

    /// <summary>A message from the bus's pool, handed back after its delivery: only for sends whose listeners keep nothing.</summary>
    public static CurrencyUpdatedMessage Pooled(int inCurrentAmount, int inChange, TransactionContext inTransactionContext)
    {
        var message = CoreMessageManager.MessagePool.RemoveMessageFromPool<CurrencyUpdatedMessage>() ?? new CurrencyUpdatedMessage(0, 0, default) { _pooled = true };
        message.CurrentAmount = inCurrentAmount;
        message.Change = inChange;
        message.TransactionContext = inTransactionContext;
        return message;
    }

    public override void ReturnToPool()
    {
        if (_pooled) CoreMessageManager.MessagePool.AddMessageToPool(this);
    }
}

/// <summary>"OnChestsUpdated".</summary>
public class ChestsUpdatedMessage : Message
{
    public int CurrentAmount;
    public int Change;

    public ChestsUpdatedMessage(int inCurrentAmount, int inChange)
    {
        CurrentAmount = inCurrentAmount;
        Change = inChange;
    }
}

/// <summary>"OnHighScoreUpdated".</summary>
public class HighScoreUpdatedMessage : Message
{
    public int OldHighScore;
    public int CurrentHighScore;

    public HighScoreUpdatedMessage(int inOldHighScore, int inCurrentHighScore)
    {
        OldHighScore = inOldHighScore;
        CurrentHighScore = inCurrentHighScore;
    }
}

/// <summary>"OnStateSignsUpdated": the journey progress.</summary>
public class JourneyProgressUpdatedMessage : Message
{
    public int CurrentAmount;
    public int Change;

    public JourneyProgressUpdatedMessage(int inCurrentAmount, int inChange)
    {
        CurrentAmount = inCurrentAmount;
        Change = inChange;
    }
}

/// <summary>"OnInventoryUpdated": a lure or vehicle was added or removed.</summary>
public class InventoryUpdatedMessage : Message
{
}

/// <summary>"OnItemAcquired": a grant with a context other than None.</summary>
public class ItemAcquiredMessage : Message
{
    public AcquisitionType AcquisitionType;
    public string TransactionContext;
    public float Amount;
    public string ItemID;
    public string ItemType;
    public string SrcID;

    public ItemAcquiredMessage(AcquisitionType inAcquisitionType, string inTransactionContext, float inAmount, string inItemID, string inItemType, string inSrcID)
    {
        AcquisitionType = inAcquisitionType;
        TransactionContext = inTransactionContext;
        Amount = inAmount;
        ItemID = inItemID ?? "";
        ItemType = inItemType;
        SrcID = inSrcID ?? "";
    }

    private bool _pooled;

    /// <summary>A message from the bus's pool, handed back after its delivery: only for sends whose listeners keep nothing.</summary>
    public static ItemAcquiredMessage Pooled(AcquisitionType inAcquisitionType, string inTransactionContext, float inAmount, string inItemID, string inItemType, string inSrcID)
    {
        var message = CoreMessageManager.MessagePool.RemoveMessageFromPool<ItemAcquiredMessage>() ?? new ItemAcquiredMessage(default, "", 0f, "", "", "") { _pooled = true };
        message.AcquisitionType = inAcquisitionType;
        message.TransactionContext = inTransactionContext;
        message.Amount = inAmount;
        message.ItemID = inItemID ?? "";
        message.ItemType = inItemType;
        message.SrcID = inSrcID ?? "";
        return message;
    }

    public override void ReturnToPool()
    {
        if (_pooled) CoreMessageManager.MessagePool.AddMessageToPool(this);
    }
}

/// <summary>The item types the profile reports in <see cref="ItemAcquiredMessage"/>.</summary>
public static class ItemType
{
    public const string Sun = "Sun";
    public const string PizzaSlice = "PizzaSlice";
    public const string Key = "Key";
    public const string Chest = "Chest";
    public const string Attractor = "Attractor";
    public const string Vehicle = "Vehicle";
    public const string Pimbo = "Pimbo";
    public const string PimboStat = "PimboStat";
}

/// <summary>"OnVehicleSelected"; none when the selection was cleared.</summary>
public class VehicleSelectedMessage : Message
{
    public VehicleDef? VehicleDef;

    public VehicleSelectedMessage(VehicleDef? inVehicleDef) => VehicleDef = inVehicleDef;
}

/// <summary>"OnAttractorSelected"; none when the selection was cleared.</summary>
public class AttractorSelectedMessage : Message
{
    public AttractorDef? LureDef;

    public AttractorSelectedMessage(AttractorDef? inLureDef) => LureDef = inLureDef;
}

/// <summary>"OnPimboSelected".</summary>
public class PimboSelectedMessage : Message
{
    public PimboDef PetDef;

    public PimboSelectedMessage(PimboDef inPetDef) => PetDef = inPetDef;
}

/// <summary>"OnUniquePimboCaught" (and the spawner's "OnBunzoFriendSpawned").</summary>
public class PimboMessage : Message
{
    public PimboDef PimboDef;

    public PimboMessage(PimboDef inPimboDef) => PimboDef = inPimboDef;
}

/// <summary>"OnPimboStatLeveled".</summary>
public class PimboStatLeveledMessage : Message
{
    public PimboStat LeveledStat;

    public PimboStatLeveledMessage(PimboStat inLeveledStat) => LeveledStat = inLeveledStat;
}

/// <summary>"OnNewPimboUpdated": whether any character is marked new.</summary>
public class NewPetUpdatedMessage : Message
{
    public bool HasNewPimbo;

    public NewPetUpdatedMessage(bool inHasNewPimbo) => HasNewPimbo = inHasNewPimbo;
}

/// <summary>"OnChestOpened".</summary>
public class ChestOpenedMessage : Message
{
    public bool IsPremium;
    public RewardDef? Reward;

    public ChestOpenedMessage(bool inIsPremium, RewardDef? inReward)
    {
        IsPremium = inIsPremium;
        Reward = inReward;
    }
}

/// <summary>The summaries of the local and the cloud account for a save conflict.</summary>
public class SyncAccountConflictMessage : Message
{
    public class AccountData
    {
        public int suns;
        public int pizzaSlices;
        public int keys;
        public int pimbos;
    }

    public AccountData local = new();
    public AccountData cloud = new();
}
