// Temporary: the ridden vehicle until the vehicles issue builds it; hit points and the definition.
namespace Critterfold;

public class Vehicle : Behaviour
{
    public VehicleDef? _vehicleDef;
    public int hitPoints = 1;

    public VehicleDef? VehicleDef => _vehicleDef;

    /// <summary>Uses one hit; the vehicle is gone when none are left.</summary>
    public void TakeDamage()
    {
        if (--hitPoints <= 0) Destroy(gameObject);
    }
}
