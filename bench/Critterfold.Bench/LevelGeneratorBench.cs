/*
 * Times level generation under steady scrolling. Setup reads the track data from the repository,
 * hands it to a TrackDataManager, builds the run scene, resets the track, waits for the
 * generator's target and scrolls one full round. The benchmark repeats that round on the same
 * scene, so state carries over from one invocation to the next. The cleanup step prints where the
 * track ended before it disposes the host.
 */
using BenchmarkDotNet.Attributes;
using System.Numerics;
using Critterfold.ContentBuild.Bundles.Recipes;
using Critterfold.Engine;

namespace Critterfold.Bench;

/// <summary>
/// The level generator scrolling the authored track at top speed (0.9 units a 0.02 s frame) for 3,000
/// frames on a headless host, after a first 3,000 frames have grown the pools (one operation = one frame:
/// the track moved, the engine's frame with the generator's fill, activation and removal).
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class LevelGeneratorBench
{
    private const int Frames = 3000;
    private const float PerFrame = 0.9f;

    private HeadlessHost? _host;
    private Transform? _root;

    [GlobalSetup]
    public void Setup()
    {
        Debug.consoleEnabled = false;
        _host = new HeadlessHost { deltaTime = 0.02f };
        var folder = Path.Combine(RepoRoot(), "content", "track");
        var (source, global, lists) = TrackDataRecipe.Read(folder);
        var tracks = new GameObject("TrackDataManager").AddComponent<TrackDataManager>();
        TrackDataManager.instance = tracks;
        Set(tracks, "_globalSettings", source.Settings);
        Set(tracks, "_frolixData", source.SpawnData);
        Set(tracks, "_globalPrefabList", global!);
        tracks.ArtSetPrefabLists.AddRange(lists.Select(l => l!));
        var game = RunSceneBuilder.Build();
        _host.Step();
        var generator = game.levelGenerator!;
        generator.ResetTrack(true);
        // Waits at most 200 frames for a target; an empty track is caught by the check after the
        // scroll.
        for (int i = 0; i < 200 && generator.Target == null; i++) _host.Step();
        _root = generator.tileMoverObject!.transform;
        _generator = generator;
        // One round moves the root 3,000 * 0.9 = 2,700 units; the check that follows wants z at
        // -2,430 or beyond.
        Scroll();
        // A bench of an empty track would measure nothing.
        if (generator.ActiveObstacles.Count == 0 || generator.objectsStitchPoint == null || _root.position.Z > -Frames * PerFrame * 0.9f)
            throw new InvalidOperationException("the generator did not fill the track");
    }

    private FrolixLevelGenerator? _generator;

    [GlobalCleanup]
    public void Report()
    {
        Console.WriteLine("// track at z " + _root!.position.Z + ", front " + _generator!.objectsStitchPoint!.position.Z + ", segments " + _generator.ActiveObstacles.Count);
        _host?.Dispose();
    }

    /// <summary>
    /// The fields are private and found by name, so renaming one makes GetField return null and
    /// Setup throw.
    /// </summary>
    private static void Set(TrackDataManager m, string field, object value) =>
        typeof(TrackDataManager).GetField(field, System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.SetValue(m, value);

    private static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Critterfold.slnx"))) return dir.FullName;
        throw new InvalidOperationException("no repository root above " + AppContext.BaseDirectory);
    }


    private void Scroll()
    {
        var root = _root!;
        var host = _host!;
        for (int i = 0; i < Frames; i++)
        {
            // The position is read afresh each frame, so a change made to the root during a step
            // is kept.
            var p = root.position;
            root.position = new Vector3(p.X, p.Y, p.Z - PerFrame);
            host.Step();
        }
    }

    [Benchmark(OperationsPerInvoke = Frames)]
    public void ScrollFrame() => Scroll();
}
