/*
 * Awake resolves the lure's def from its ID; Collect then runs the base pickup step, announces the
 * lure, adds one to the profile's inventory and hands the object back.
 */
namespace Critterfold;

/// <summary>A lure: it goes into the player's lure inventory.</summary>
public class FrolixTagObject_Attractor : FrolixTagObject_Pickup
{
    public const string MissingDefLog = "Attractor object was collected but has no lure def assigned!!!";

    public string _attractorDefID = "-1";
    public Transform? _cloneToPlayerTarget;
    [NonSerialized] public AttractorDef? _attractorDef;

    public Transform? CloneToPlayerTarget => _cloneToPlayerTarget;
    public AttractorDef? AttractorDef => _attractorDef;

    protected override void Awake() => _attractorDef = Resolve<AttractorDef, AttractorChartData>(_attractorDefID);

    public override void Collect()
    {
        base.Collect();
        if (_attractorDef == null) Dbg.LogError(MissingDefLog);
        else
        {
            CoreMessageManager.SendMessage(FrolixEventID.OnAttractorCollected, new AttractorCollectedMessage(_attractorDef));
            Profile?.AddAttractorToInventory(_attractorDef, 1, Acquisition, Context, "", false);
        }
        // Reached with or without a def: a lure lacking one logs the error and grants nothing, but
        // is still handed back.
        Despawn();
    }
}
