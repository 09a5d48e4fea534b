// Temporary: the chased runner and the pet spawner until the pet spawner issue builds them; the run
// messages and the tractor-beam craft use them already.
namespace Critterfold;

public class Runner_AI : Runner
{
    /// <summary>The character this chased runner carries: the one a catch takes.</summary>
    public PimboDef? CarriedPimboDef;

    public override string ChoosePimboDefID() => CarriedPimboDef?.defID ?? "";

    public override void UpdateInput() { }
}

public class AISpawner : Behaviour
{
    /// <summary>The chased runners on the track, oldest first.</summary>
    public readonly List<Runner_AI> activePets = new();

    /// <summary>The first chased runner still alive, or none.</summary>
    public Runner_AI? NextPet
    {
        get
        {
            activePets.RemoveAll(p => !p.IsAlive());
            return activePets.Count > 0 ? activePets[0] : null;
        }
    }

    /// <summary>The first chased runner alive in the player's lane, or none (written to the out target either way).</summary>
    public virtual bool GetPounceTarget(Runner_Player inPlayer, float inRange, out Runner_AI? outTarget)
    {
        outTarget = null;
        foreach (var pet in activePets)
            if (pet.IsAlive() && pet.CurrentLaneIndex == inPlayer.CurrentLaneIndex) { outTarget = pet; break; }
        return outTarget != null;
    }

    // Temporary: what the level generator hands over per segment, counted until the spawner is built.
    public int petRequests;
    public int pathsProvided;

    public void RequestSpawnAIPet(float inZPos, float inLength) => petRequests++;

    public void ProvidePaths(List<List<AIInstruction>> inPaths, int inZStart, bool inInverted) => pathsProvided++;
}
