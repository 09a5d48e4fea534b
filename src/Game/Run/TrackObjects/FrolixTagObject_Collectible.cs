/*
 * Awake resolves the def from its ID, and Collect runs the base pickup step before sending that
 * def in a message, or logging an error when there is none.
 */
namespace Critterfold;

/// <summary>The day's collectible: announced for the missions, granted nothing.</summary>
public class FrolixTagObject_Collectible : FrolixTagObject_Pickup
{
    public const string MissingDefLog = "Collectible object was collected but has no collectible def assigned!!!";

    public string _collectibleDefID = "";
    [NonSerialized] public CollectibleDef? _collectibleDef;

    public CollectibleDef? CollectibleDef => _collectibleDef;

    protected override void Awake() => _collectibleDef = Resolve<CollectibleDef, CollectibleChartData>(_collectibleDefID);

    public override void Collect()
    {
        base.Collect();
        if (_collectibleDef == null) Dbg.LogError(MissingDefLog);
        else CoreMessageManager.SendMessage(FrolixEventID.OnCollectibleCollected, new CollectibleCollectedMessage(_collectibleDef));
        // Both branches end here, so a collectible without a def is handed back too.
        Despawn();
    }
}
