/*
 * Measures the memory taken while chase paths go from a spawn list through copying and preparing
 * to a live runner, then compares the reused lists with fresh copies. Place is one such round.
 * Rounds before the measurement let the lists grow to their full size, so only steady work is
 * counted.
 */
namespace Critterfold.Tests.Run;

/// <summary>A segment's chase paths are copied into the segment's own lists and prepared for the runners in reused
/// lists, so placing segments steadily makes no path list.</summary>
[Collection("Allocation measurements")]
public sealed class ChasePathAllocationTests : IDisposable
{
    private readonly PetScene _s = new();

    public void Dispose() => _s.Dispose();

    /// <summary>
    /// Each number is the step count of one path, and 0 makes an empty path. Steps lie 5 apart, so
    /// P0-1 is at 1005.
    /// </summary>
    private static FrolixData.cSpawnList ListWithPaths(params int[] inStepCounts)
    {
        var list = new FrolixData.cSpawnList();
        for (int p = 0; p < inStepCounts.Length; p++)
        {
            var path = new FrolixData.cPetPathAI("P" + p);
            for (int s = 0; s < inStepCounts[p]; s++) path.AIInstructions.Add(new AIInstruction("P" + p + "-" + s, 3, 1000 + s * 5, 5, AIAction.NONE));
            list.petPathAI.Add(path);
        }
        return list;
    }

    [Fact]
    public void Copying_and_preparing_paths_of_lists_of_changing_shape_into_kept_lists_allocates_nothing_and_matches_fresh_copies()
    {
        // The two lists differ in path count, in step counts and in where the empty path stands,
        // so reused lists must shrink and grow again.
        var three = ListWithPaths(3, 0, 2, 4);
        var one = ListWithPaths(0, 5);
        var runner = _s.Spawner.SpawnPet(PetScene.Pimbo("p1"), null, 300f)!;
        _s.Host.Step(2);
        var segmentPaths = new List<List<AIInstruction>>();
        var prepared = new List<List<AIInstruction>>();
        void Place(FrolixData.cSpawnList inList)
        {
            inList.CopyAllAIInstructions(segmentPaths);
            AISpawner.PreparePaths(segmentPaths, 40, true, prepared);
            // Without this the runner's queue would get longer with every round and have to
            // allocate.
            runner.ClearPath();
            _s.Spawner.ProvidePaths(segmentPaths, 40, false);
        }
        for (int i = 0; i < 4; i++) { Place(three); Place(one); }

        long bytes = SteadyState.FewestBytes(() =>
        {
            for (int i = 0; i < 50; i++) { Place(three); Place(one); }
        });

        Assert.Equal(0, bytes);
        Place(three);
        Assert.Equal(three.GetAllAIInstructions().Select(p => string.Join(",", p.Select(s => s.instructionName))),
            segmentPaths.Select(p => string.Join(",", p.Select(s => s.instructionName))));
        Assert.Equal(AISpawner.PreparePaths(segmentPaths, 40, true).Select(p => string.Join(",", p.Select(s => (s.instructionLane, s.instructionDistance)))),
            prepared.Select(p => string.Join(",", p.Select(s => (s.instructionLane, s.instructionDistance)))));
        // Shows that paths did reach the runner, so the zero bytes are not those of a round that
        // did nothing.
        Assert.NotEmpty(runner.AIInstructions);
    }
}
