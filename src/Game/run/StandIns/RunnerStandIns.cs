// Temporary: the chased runner and the power-up manager until the runner and power-up issues build
// them; the run messages carry them already.
namespace Critterfold;

public class Runner_AI : Behaviour
{
    /// <summary>The character this chased runner carries: the one a catch takes.</summary>
    public PimboDef? CarriedPimboDef;
}

public enum PowerupType { NONE = 0, MAGNET = 1, ARMOR = 2, MULTIPLIER = 3, TRACTOR_BEAM = 4, SPRING_SHOES = 5, SPEED_BOOST = 6, EGG = 7 }

public class FrolixPowerUp : Behaviour
{
    /// <summary>The kinds active now.</summary>
    public readonly List<PowerupType> activeKinds = new();

    public bool VerifyPowerup(PowerupType inType) => activeKinds.Contains(inType);

    /// <summary>One active power-up.</summary>
    public class PowerupState
    {
        public PowerupDef? Def;
        public float Duration;
        public float RemainingTime;
    }
}

// Temporary: the run's debug flags until the debug-flags issue builds the debug manager.
public class DebugManager : Behaviour
{
    private sealed class Flags { public bool showPoolErrors; }

    /// <summary>Log when a pool grows because it ran empty.</summary>
    public static bool showPoolErrors { get => HostState.Get<Flags>().showPoolErrors; set => HostState.Get<Flags>().showPoolErrors = value; }
}
