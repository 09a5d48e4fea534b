// Temporary: a character's stat as the profile loads and saves it, until the character-stats issue
// replaces it; it holds the slot and level only.
namespace Critterfold;

public class PimboStat
{
    public const int MaxLevel = 5;

    public readonly PimboDef PimboDef;
    public readonly int Slot;
    public int Level;

    public PimboStat(PimboDef inPimboDef, int inSlot, int inLevel)
    {
        PimboDef = inPimboDef;
        Slot = inSlot;
        Level = inLevel;
    }

    public override string ToString() => PimboDef.defID + ":" + Slot + ":" + Level;
}
