// Temporary: the letter word game until its issue builds it; a letter handed to it changes nothing.
namespace Critterfold;

public class PickupWord : Behaviour
{
    public virtual void CollectLetter(FrolixTagObject_Letter inLetter) { }
}
