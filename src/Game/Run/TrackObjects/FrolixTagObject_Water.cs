namespace Critterfold;

/// <summary>
/// The volume over a water or gap tile: touching it drops the player in, unless a vehicle that floats
/// carries the player across.
/// </summary>
public class FrolixTagObject_Water : FrolixTagObject, ICollideableObject, ICollisionExitHandler
{
    public BoxCollider? _collider;
    public FallDeathType myFallDeathType;

    public BoxCollider? Collider => _collider;

    /// <summary>Whether the stream sound following this volume, when it has one, has set itself up.</summary>
    public bool StreamSoundSetUp => GetComponentInChildren<CoreAudioSource>(true) is not { } sound || sound.IsSetUp;

    /// <summary>Whether the stream sound already follows this volume (a reused one keeps its sound).</summary>
    public bool HasStreamSound => GetComponentInChildren<ShapeAudioFollower>(true) is { } follower && ReferenceEquals(follower.shape, _collider);

    protected override void Awake()
    {
        // The generator makes these at run time: a volume without its own collider and body gets them here.
        if (!_collider.IsAlive()) _collider = GetComponent<BoxCollider>() ?? gameObject.AddComponent<BoxCollider>();
        if (GetComponent<Rigidbody>() == null) gameObject.AddComponent<Rigidbody>().isKinematic = true;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (_collider.IsAlive()) _collider!.enabled = true;
    }

    public void DoCollision(CollisionDirection inCollisionDirection, bool inCanDoDamage, Runner_Player inPlayer)
    {
        if (myFallDeathType == FallDeathType.Water && RidesWaterproofVehicle(inPlayer))
        {
            CoreMessageManager.SendMessage(new PlayerSwimmingMessage(true));
            return;
        }
        if (_collider.IsAlive()) _collider!.enabled = false;
        if (myFallDeathType == FallDeathType.Water) inPlayer.PlayerHitWater();
        else inPlayer.PlayerHitAir();

        var game = FrolixGameManager.instance;
        if (inCollisionDirection == CollisionDirection.FRONT && game?.powerUps.IsAlive() == true && game.powerUps!.VerifyPowerup(PowerupType.ARMOR))
            game.DespawnObject(this);
        game?.SetCollisionObject(this);
    }

    public void OnCollisionExit(Collision collision)
    {
        if (collision.rigidbody?.GetComponent<Runner_Player>() is { } player && RidesWaterproofVehicle(player))
            CoreMessageManager.SendMessage(new PlayerSwimmingMessage(false));
    }

    private static bool RidesWaterproofVehicle(Runner_Player inPlayer) =>
        inPlayer.Vehicle is { } v && v.IsAlive() && v.VehicleDef?.CanSurviveWater == true;
}
