// Temporary: the power-up visuals on the player until the player character issue shows them.
namespace Critterfold;

public partial class Runner_Player
{
    public virtual void ShowPowerUp(PowerupType inType, bool inShow) { }
}
