// Temporary: the chased runner and the power-up manager until the runner and power-up issues build
// them; the run messages carry them already.
namespace Critterfold;

public class Runner_AI : Behaviour
{
    /// <summary>The character this chased runner carries: the one a catch takes.</summary>
    public PimboDef? CarriedPimboDef;
}

public class FrolixPowerUp : Behaviour
{
    /// <summary>One active power-up.</summary>
    public class PowerupState
    {
        public PowerupType PowerupType;
        public PowerupDef? Def;
        public float Duration;
        public float RemainingTime;

        public PowerupDef? PowerupDef => Def;
    }

    private readonly List<PowerupState> _activePowerups = new();

    public List<PowerupState> ActivePowerups => _activePowerups;

    public bool VerifyPowerup(PowerupType inType) => GetPowerByType(inType) != null;

    public PowerupState? GetPowerByType(PowerupType inType) => _activePowerups.Find(p => p.PowerupType == inType);

    public void ApplyPowerUp(FrolixTagObject_Powerup inPickup) => ApplyPowerUp(inPickup.PowerUpType, inPickup.PowerupDef);

    public void ApplyPowerUp(PowerupType inType, PowerupDef? inDef)
    {
        if (GetPowerByType(inType) is { } state) state.RemainingTime = state.Duration;
        else _activePowerups.Add(new PowerupState { PowerupType = inType, Def = inDef, Duration = inDef?.Duration ?? 0f, RemainingTime = inDef?.Duration ?? 0f });
    }
}

// Temporary: the track mover until the track mover issue builds it.
public class FrolixTileMover : Behaviour
{
    public float _speed;
    public bool _damaged;

    /// <summary>Factor on the distance moved; a runner leaving the ground sets it back to 1.</summary>
    public float inclineSpeedModifier = 1f;

    /// <summary>z distance moved in the last physics step (0 or negative).</summary>
    public float deltaPos;

    public float Speed => _speed;
    public bool Damaged => _damaged;
}

// Temporary: the special-pickup spawner until the special pickups issue builds it; it never offers one.
public class SpecialPickupSpawner : Behaviour
{
    public enum SpecialPickupCategory { NONE = 0, ATTRACTOR = 1, POWERUP = 2, EMERALD = 3, KEY = 4, CHEST = 5, COLLECTIBLE = 6, STATE_SIGN = 7 }

    public virtual SpecialPickupCategory RequestSpecialPickupSpawn(float inZ) => SpecialPickupCategory.NONE;
}

// Temporary: the run's debug flags until the debug-flags issue builds the debug manager.
public class DebugManager : Behaviour
{
    private sealed class Flags { public bool showPoolErrors; }

    /// <summary>Log when a pool grows because it ran empty.</summary>
    public static bool showPoolErrors { get => HostState.Get<Flags>().showPoolErrors; set => HostState.Get<Flags>().showPoolErrors = value; }
}
