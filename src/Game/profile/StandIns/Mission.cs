// Temporary: the daily mission's saved progress, until the daily-missions issue replaces it; the loaded
// mission is kept as today's.
namespace Critterfold;

public class Mission
{
    public readonly MissionDef Def;
    public readonly int[] Progress = new int[3];
    public bool RewardClaimed;

    public Mission(MissionDef inDef) => Def = inDef;

    public string ID => Def.defID;

    public void SetProgress(int inA, int inB, int inC, bool? inClaimed)
    {
        Progress[0] = inA;
        Progress[1] = inB;
        Progress[2] = inC;
        RewardClaimed = inClaimed ?? false;
    }

    public bool RewardAvailable => false;

    // Temporary: the collectible the daily mission names, set by tests until the objectives issue tracks it.
    public CollectibleDef? dailyCollectible;

    public CollectibleDef? GetDailyCollectible() => dailyCollectible;

    public void Dispose() { }
}
