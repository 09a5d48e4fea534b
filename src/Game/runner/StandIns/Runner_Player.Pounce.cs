using System.Collections;

// Temporary: the pounce pause of the player character until the player character issue builds it.
namespace Critterfold;

public partial class Runner_Player
{
    /// <summary>No pounce for the given real seconds.</summary>
    public IEnumerator DisablePounce(float inTimeToDisable)
    {
        _canPounce = false;
        yield return new WaitForSecondsRealtime(inTimeToDisable);
        _canPounce = true;
    }
}
