// Temporary: the chased runner and the power-up manager until the runner and power-up issues build
// them; the run messages carry them already.
namespace Critterfold;

public class Runner_AI : Behaviour
{
}

public class FrolixPowerUp : Behaviour
{
    /// <summary>One active power-up.</summary>
    public class PowerupState
    {
        public PowerupDef? Def;
        public float Duration;
        public float RemainingTime;
    }
}
