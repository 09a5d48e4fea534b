// Temporary: a tracked achievement's saved progress, until the achievements issue replaces it; it keeps
// the three objectives' progress and the three tier-reward flags and does nothing with them.
namespace Critterfold;

public class Achievement
{
    public readonly AchievementDef Def;
    public readonly int[] Progress = new int[3];
    public readonly bool[] RewardGiven = new bool[3];

    public Achievement(AchievementDef inDef) => Def = inDef;

    public string ID => Def.defID;

    public void SetProgress(int inA, int inB, int inC, bool[]? inRewards = null)
    {
        Progress[0] = inA;
        Progress[1] = inB;
        Progress[2] = inC;
        if (inRewards != null) Array.Copy(inRewards, RewardGiven, 3);
    }

    public bool RewardAvailable => false;

    public void CompleteAll() { }

    public void Dispose() { }
}
