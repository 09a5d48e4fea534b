// Temporary: the player's runner and its vehicle until the runner issues build them; the track objects
// call these members on contact. Virtual so tests can stand a recording body in for the runner.
namespace Critterfold;

public class Runner_Player : Runner
{
    protected float _shieldCooldownTimer;
    protected Vehicle? _vehicle;

    public virtual float ShieldCooldownTimer => _shieldCooldownTimer;

    public virtual Vehicle? Vehicle => _vehicle.IsAlive() ? _vehicle : null;

    public virtual void PlayerHit(CollisionDirection inCollisionDirection, bool inFatalFrontCollision, bool inCameraSplat,
        FrolixTagObject.FrolixTagObjectMaterialType inMaterialType) { }

    public virtual void PlayerHitWater() { }

    public virtual void PlayerHitAir() { }

    // Temporary: the power-up visuals until the player character issue shows them.
    public virtual void ShowPowerUp(PowerupType inType, bool inShow) { }
}

public class Vehicle : Behaviour
{
    public VehicleDef? _vehicleDef;

    public VehicleDef? VehicleDef => _vehicleDef;
}
