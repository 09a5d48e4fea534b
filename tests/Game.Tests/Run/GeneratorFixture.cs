using Critterfold.ContentBuild.Bundles.Recipes;
using Critterfold.Tests.Data;
using static Critterfold.Tests.Data.ContentChartsFixture;

namespace Critterfold.Tests.Run;

/// <summary>
/// The run's scene as the game builds it, on a headless host with 0.02 s frames: charts with the run's
/// settings, the bus, a track data manager holding the given level data, and the game manager with its
/// pools, progression, mover and level generator.
/// </summary>
public sealed class GeneratorFixture : IDisposable
{
    public const float Step = 0.02f;
    public readonly ContentChartsFixture Charts = new();
    public readonly List<string> Sent = new();
    public readonly TrackDataManager Tracks;
    public readonly FrolixGameManager Game;
    public readonly FrolixLevelGenerator Generator;
    public readonly PoolManager Pools;
    public readonly FrolixProgressionManager Progression;
    public readonly CoinParticleController Coins;

    public HeadlessHost Host => Charts.F.Host;
    public LogCapture Log => Charts.F.Log;
    public Transform Root => Generator.tileMoverObject!.transform;
    public IEnumerable<string> Errors => Log.Entries.Where(e => e.Type is LogType.Error or LogType.Exception).Select(e => e.Message);

    /// <summary>The test set the fixture plays (none for the authored level data).</summary>
    public TestTrackData Data => _data ?? throw new InvalidOperationException("The fixture plays the authored level data.");
    private readonly TestTrackData? _data;

    private readonly record struct Level(TestTrackData? Data, FrolixData_GlobalScriptable Settings, FrolixData_Scriptable SpawnData, ArtSetPrefabList Global,
        IEnumerable<ArtSetPrefabList> Lists);

    // The level data is built once the fixture's host runs, so its objects live in that host's world.
    private GeneratorFixture(Func<Level> inLevel, string? inDrawDistance)
    {
        Host.deltaTime = Step;
        Time.fixedDeltaTime = Step;
        CoreMessageManager.FastPlayModeReset();
        var bus = new GameObject("MessageManager").AddComponent<MessageManager>();
        bus.InitInternal();
        bus.Init();
        foreach (var id in new[] { FrolixEventID.OnCurrentArtSetChanged, FrolixEventID.OnSpawnListRestarted })
            CoreMessageManager.AddStaticListener(id, m => Sent.Add(id));

        var settings = RunFixture.DefaultSettings.Select(s => Row(s.Key, s.Value.Name, s.Value.Int, s.Value.Float, s.Value.Text, "0")).ToList();
        settings.RemoveAll(r => r.DefId is "2062" or "2063");
        // No draw distance given: the chart lacks the two rows.
        if (inDrawDistance != null)
        {
            settings.Add(Row("2062", "DRAWDISTANCE_HQ", "-1", inDrawDistance, "-1", "0"));
            settings.Add(Row("2063", "DRAWDISTANCE_LQ", "-1", inDrawDistance, "-1", "0"));
        }
        Charts.WriteShared(Table("GlobalChart", settings.ToArray()));
        Charts.Start();

        var level = inLevel();
        _data = level.Data;
        Tracks = new GameObject("TrackDataManager").AddComponent<TrackDataManager>();
        TrackDataManager.instance = Tracks;
        Set("_globalSettings", level.Settings);
        Set("_frolixData", level.SpawnData);
        Set("_globalPrefabList", level.Global);
        Tracks.ArtSetPrefabLists.AddRange(level.Lists);

        Game = RunSceneBuilder.Build();
        Generator = Game.levelGenerator!;
        Pools = Game.poolManager!;
        Progression = Generator.progressionManager!;
        Coins = Generator._coinController!;
        Host.Step();
    }

    /// <summary>The test set the given function builds.</summary>
    public GeneratorFixture(Func<TestTrackData> inData, string? inDrawDistance = "100")
        : this(() =>
        {
            var d = inData();
            return new Level(d, d.Settings, d.SpawnData, d.GlobalList, d.Collection.ArtSetPrefabLists.Select(l => l!));
        }, inDrawDistance) { }

    /// <summary>The authored level data of the content folder.</summary>
    public static GeneratorFixture Authored(string inDrawDistance = "100") => new(() =>
    {
        var (source, global, lists) = TrackDataRecipe.Read(Path.Combine(RepoRoot(), "content", "track"));
        Assert.Empty(source.Errors);
        return new Level(null, source.Settings, source.SpawnData, global!, lists.Select(l => l!));
    }, inDrawDistance);

    private static string RepoRoot() => RepoPaths.Root;

    private void Set(string inField, object inValue) =>
        typeof(TrackDataManager).GetField(inField, System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.SetValue(Tracks, inValue);

    /// <summary>Resets and fills the track as the run's intro does, and waits until the generator works on it.</summary>
    public void StartTrack()
    {
        Generator.ResetTrack(true);
        Assert.True(Host.StepUntil(() => Generator.Target != null, 200));
    }

    /// <summary>Moves the track root toward -z, one frame per step.</summary>
    public void Scroll(float inDistance, float inPerFrame = 1f)
    {
        for (float moved = 0; moved < inDistance; moved += inPerFrame)
        {
            var p = Root.position;
            Root.position = new Vector3(p.X, p.Y, p.Z - inPerFrame);
            Host.Step();
        }
    }

    public IEnumerable<string> SegmentNames => Generator.ActiveObstacles.Select(s => s.name);

    public void Dispose() => Charts.Dispose();
}

/// <summary>Level data written in a few lines: one art set per name, rows of seven cells by object name.</summary>
public static class SmallTrack
{
    public static FrolixData.cRow Row(params string[] cells)
    {
        var row = new FrolixData.cRow();
        for (int c = 0; c < FrolixData.laneNames.Length; c++)
        {
            var lane = new FrolixData.cLane(FrolixData.laneNames[c], 0) { enabled = true };
            var name = c < cells.Length && cells[c] != "." ? cells[c] : FrolixData.EmptyName;
            lane.slots.Add(new FrolixData.cSlot(name, 0) { artSetPrefabNames = { [0] = name } });
            row.lanes.Add(lane);
        }
        return row;
    }

    public static FrolixData.cSpawnList List(string name, params FrolixData.cRow[] rows)
    {
        var list = new FrolixData.cSpawnList(name);
        list.rows.AddRange(rows);
        return list;
    }

    /// <summary>Each art set's data replaced by one difficulty list playing the given spawn lists at random (mirrored with the chance given).</summary>
    public static void Play(TestTrackData d, int inArtSet, string inGround, float inMirrorChance, params FrolixData.cSpawnList[] lists)
    {
        var data = d.SpawnData.artSetData[inArtSet];
        data.spawnList.Clear();
        data.spawnList.AddRange(lists);
        var dl = data.difficultyLists[0];
        dl.random = true;
        dl.groundTileSlot = new FrolixData.cSlot(inGround, 0);
        dl.endDistance = 100000;
        dl.spawnListData.Clear();
        for (int i = 0; i < lists.Length; i++) dl.spawnListData.Add(new FrolixData.cDifficultyListSpawnListData(i, inMirrorChance > 0, inMirrorChance));
    }
}
