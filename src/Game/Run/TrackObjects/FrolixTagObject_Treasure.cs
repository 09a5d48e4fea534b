/*
 * Announces the collected chest, credits one to the profile when there is one, then despawns the
 * object.
 */
namespace Critterfold;

/// <summary>A treasure chest.</summary>
public class FrolixTagObject_Treasure : FrolixTagObject_Pickup
{
    public override void Collect()
    {
        base.Collect();
        CoreMessageManager.SendMessage(FrolixEventID.OnTreasureCollected, new TreasureCollectedMessage());
        Profile?.GiveChests(1, Acquisition, Context, "", false);
        Despawn();
    }
}
