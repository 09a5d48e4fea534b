using Critterfold.ContentBuild.Bundles.Recipes;

namespace Critterfold.Tests.Run;

/// <summary>
/// The authored chase paths, played as a chased runner plays them: every step must find the runner in the
/// lane it names, within one path and across any two spawn lists in a row, mirrored or not.
/// </summary>
public sealed class ChasePathContentTests : ScopedTest
{
    private static string TrackFolder()
    {
        var dir = new DirectoryInfo(RepoPaths.Root);
        return Path.Combine(dir.FullName, "content", "track");
    }

    // Where the runner's own check would fire: a step naming another lane than the one the steps before left it in,
    // or a change that would take it off the track (the runner stays put while the path moves on).
    private static string? Walk(List<AIInstruction> inQueue)
    {
        int lane = inQueue[0].instructionLane;
        for (int i = 0; i < inQueue.Count; i++)
        {
            var step = inQueue[i];
            if (step.instructionLane != lane) return "step " + i + " (" + step.instructionName + ") names lane " + step.instructionLane + " with the runner in lane " + lane;
            lane = Runner_AI.LaneAfter(step);
            if (lane is < 0 or > 2) return "step " + i + " (" + step.instructionName + ") leaves the track to lane " + lane;
        }
        return null;
    }

    [Fact]
    public void No_shipped_chase_path_finds_its_runner_in_another_lane_than_the_step_names()
    {
        using var log = new LogCapture();
        var (source, _, _) = TrackDataRecipe.Read(TrackFolder());
        Assert.Empty(source.Errors);
        var faults = new List<string>();
        int pairs = 0;
        // Every art set's lists: at a crossing one art set's list is followed by the next one's.
        var paths = new List<(string Name, int Length, bool Mirrored, List<AIInstruction> Steps)>();
        foreach (var artSet in source.SpawnData.artSetData)
            foreach (var list in artSet.spawnList)
                foreach (var path in list.GetAllAIInstructions())
                {
                    // A one-step path is dropped with an error line when it is handed out.
                    if (path.Count < 2) faults.Add(artSet.artSetName + "/" + list.name + ": a path of one step");
                    foreach (bool mirrored in new[] { false, true })
                        paths.Add((artSet.artSetName + "/" + list.name + (mirrored ? " mirrored" : ""), list.rows.Count * FrolixData.defaultRowLength, mirrored, path));
                }
        foreach (var first in paths)
        {
            var queue = AISpawner.PreparePaths(new List<List<AIInstruction>> { first.Steps }, 0, first.Mirrored).Single();
            if (Walk(queue) is { } own) faults.Add(first.Name + ": " + own);
            foreach (var next in paths)
            {
                var played = new List<AIInstruction>(queue);
                Runner_AI.QueuePath(played, AISpawner.PreparePaths(new List<List<AIInstruction>> { next.Steps }, first.Length, next.Mirrored).Single());
                pairs++;
                if (Walk(played) is { } fault) faults.Add(first.Name + " then " + next.Name + ": " + fault);
            }
        }
        Assert.True(pairs > 100, "only " + pairs + " pairs of paths were played");
        Assert.Empty(faults.Distinct());
        Assert.Empty(log.Entries.Where(e => e.Type is LogType.Error or LogType.Exception).Select(e => e.Message));
    }

    [Fact]
    public void A_path_that_ends_with_a_lane_change_hands_the_next_path_the_lane_it_moved_to()
    {
        // Two steps in lane 0, the last a change to the right; the next path starts in lane 2.
        var queue = new List<AIInstruction>
        {
            new("A-0", 0, 0, 0, AIAction.NONE),
            new("A-1", 0, 25, 25, AIAction.RIGHT),
        };
        Runner_AI.QueuePath(queue, new List<AIInstruction> { new("B-0", 2, 50, 0, AIAction.NONE), new("B-1", 2, 75, 25, AIAction.NONE) });

        Assert.Equal(new[] { "A-0", "A-1", "Inserted", "B-0", "B-1" }, queue.Select(s => s.instructionName));
        Assert.Equal((1, 45, AIAction.RIGHT), (queue[2].instructionLane, queue[2].instructionDistance, queue[2].instructionAction));
        Assert.Null(Walk(queue));
    }
}
