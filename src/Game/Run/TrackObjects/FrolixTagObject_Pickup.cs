namespace Critterfold;

/// <summary>
/// A pickup on the track. It spawns with its collider off and is armed only while it lies within 5 units
/// of the player (who stays near z 0 while the world scrolls toward −z); it is collected at most once per spawn.
/// </summary>
public abstract class FrolixTagObject_Pickup : FrolixTagObject, ICollideableObject
{
    /// <summary>Half the length of the stretch around the player where pickups can be touched.</summary>
    public const float ArmingDistance = 5f;

    public Collider? _collider;
    public CoreAudioSource? _pickupSound;
    [NonSerialized] public bool _isCollected;

    public bool IsCollected => _isCollected;

    protected override void OnEnable()
    {
        base.OnEnable();
        _isCollected = false;
        if (!_collider.IsAlive()) _collider = GetComponent<Collider>();
        if (_collider.IsAlive()) _collider!.enabled = false;
    }

    protected override void Update()
    {
        float z = transform.position.Z;
        if (z > -ArmingDistance && z < ArmingDistance && _collider.IsAlive() && !_collider!.enabled) _collider.enabled = true;
    }

    public void DoCollision(CollisionDirection inCollisionDirection, bool inCanDoDamage, Runner_Player inPlayer)
    {
        // A pickup despawned by an earlier contact of the same step is off the track: its reset flag must not let it grant again.
        if (!_isCollected && isActiveAndEnabled) Collect();
    }

    public virtual void Collect()
    {
        _isCollected = true;
        if (_collider.IsAlive()) _collider!.enabled = false;
        if (_pickupSound.IsAlive()) FrolixAudioManager.PlayOneOffSound(_pickupSound);
    }

    // Every grant a track pickup makes: soft, from a pickup, no source, saved after the run.
    protected const AcquisitionType Acquisition = AcquisitionType.Soft;
    protected const TransactionContext Context = TransactionContext.Pickup;

    protected static UserInfoManager? Profile => UserInfoManager.instance;

    /// <summary>A definition ID resolved against its chart; "-1", empty, unknown or a chart not loaded gives none.</summary>
    protected static TDef? Resolve<TDef, TChart>(string? inDefID) where TDef : BaseDef, new() where TChart : ChartDataObject<TDef, TChart> =>
        string.IsNullOrEmpty(inDefID) || inDefID == "-1" || ChartDataObject<TDef, TChart>.instance == null
            ? null
            : ChartDataObject<TDef, TChart>.GetDefWithDefID(inDefID, false);
}
