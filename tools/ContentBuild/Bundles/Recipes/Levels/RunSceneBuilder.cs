using System.Numerics;
using Critterfold.ContentBuild.Bundles.Recipes.Characters;
using Critterfold.Engine;
using Critterfold.Engine.Animation;
using Critterfold.Engine.Particles;
using Critterfold.Engine.Physics;
using Color = Critterfold.Engine.Color;
using Debug = Critterfold.Engine.Debug;
using Object = Critterfold.Engine.Object;
using Random = Critterfold.Engine.Random;

namespace Critterfold.ContentBuild.Bundles.Recipes;

/// <summary>
/// The run's scene objects and the values set on them: the game manager with its pools, progression
/// and level generator, the track root the mover scrolls, the segment template with its stitch point
/// and holder, the kill volume template, the intro tile and the background parent.
/// </summary>
public static partial class RunSceneBuilder
{
    // Lane columns left to right: border, lane 1, half lane, lane 2, half lane, lane 3, border.
    public static readonly float[] LaneXOffsets = { -9f, -4f, -2f, 0f, 2f, 4f, 9f };
    public const float HideIntroTileDistance = -30f;
    public const int DefaultPoolCount = 1;
    /// <summary>The start ground reaches from the intro tile to just past the player, on the track root.</summary>
    public const float StartGroundEnd = 2.5f;
    public const float StartGroundLength = 30f;

    /// <summary>Builds the run's track objects into the scene being loaded and starts what they load at run time; the game manager is returned.</summary>
    public static FrolixGameManager Build()
    {
        var game = BuildTrackObjects(out var ufo);
        if (GCR.instance is { } gcr) gcr.StartCoroutine(ufo.LoadCraft());
        else ufo.StartCoroutine(ufo.LoadCraft());
        return game;
    }

    /// <summary>The run's track objects (manager, pools, generator, mover, templates, the tractor-beam holder), with nothing started.</summary>
    public static FrolixGameManager BuildTrackObjects(out UFO outUfo, CoinParticleController? inCoins = null)
    {
        var trackRoot = new GameObject("TrackRoot");
        var mover = trackRoot.AddComponent<FrolixTileMover>();
        var start = new GameObject("StartStitchPoint").transform;
        start.SetParent(trackRoot.transform, false);
        start.localPosition = new Vector3(0f, 0f, FrolixLevelGenerator.StartStitchZ);

        var go = new GameObject("FrolixGameManager");
        // The manager's creation step reads the generator, so its scene values are in place first.
        go.SetActive(false);
        var pools = new GameObject("PoolManager").AddComponent<PoolManager>();
        var progression = go.AddComponent<FrolixProgressionManager>();
        var generator = go.AddComponent<FrolixLevelGenerator>();
        var game = go.AddComponent<FrolixGameManager>();
        game.levelGenerator = generator;
        game.poolManager = pools;
        game.tileMover = mover;
        var spawner = game._aiSpawner = go.AddComponent<AISpawner>();
        spawner._aiRunnerPrefab = ChasedRunnerTemplate.Build();
        game.powerUps = go.AddComponent<FrolixPowerUp>();
        game._specialPickupSpawner = go.AddComponent<SpecialPickupSpawner>();
        go.AddComponent<DebugManager>();
        game.pickupWord = WordGame();

        generator.progressionManager = progression;
        generator.poolManager = pools;
        generator.tileMoverObject = trackRoot;
        generator.startStitchPoint = start;
        generator.stitchPoint = start;
        generator.objectListPrefab = SegmentTemplate();
        generator._deadlyGroundPrefab = KillVolumeTemplate();
        generator._coinController = CoinController(trackRoot.transform, inCoins);
        generator.removeObjectParent = new GameObject("RemovedObjects");
        generator.objectLaneXOffsets = (float[])LaneXOffsets.Clone();
        generator.objectLaneXOffsetsInverted = LaneXOffsets.Reverse().ToArray();
        generator.hideIntroTileDistance = HideIntroTileDistance;
        generator.IntroTile = IntroTile(generator);
        generator.backgroundParent = new GameObject("Background").transform;
        generator.defaultPoolCount = DefaultPoolCount;
        // The ground of the track's start, under the intro tile up to the first strip; it scrolls away with the
        // track, so nothing holds a runner up over water or a gap but the strips' own ground.
        var ground = new GameObject("GroundCollider") { tag = Runner.GroundTag };
        ground.transform.SetParent(trackRoot.transform, false);
        var box = ground.AddComponent<BoxCollider>();
        box.size = new Vector3(FrolixLevelGenerator.GroundWidth, 1f, StartGroundLength);
        box.center = new Vector3(0f, -0.5f, StartGroundEnd - StartGroundLength * 0.5f);
        ground.SetActive(false);
        generator.groundCollider = ground;

        go.SetActive(true);
        outUfo = new GameObject("UFO").AddComponent<UFO>();
        return game;
    }

    /// <summary>The words the letter pickups spell, in order. The first is the one selected, and the one the run's
    /// heads-up display opens with; the track lays its letters.</summary>
    public static readonly string[] Words = { UI_Window_GameplayHUD.StartingWord, "SUN", "HOP", "ROMP", "JUMP" };

    // The suns ride on the track root, unturned and unscaled; the scene's own controller (with its particle
    // systems) when it brings one, else a bare one that keeps the coins without drawing them.
    private static CoinParticleController CoinController(Transform inTrackRoot, CoinParticleController? inCoins)
    {
        var coins = inCoins ?? new GameObject("CoinParticleController").AddComponent<CoinParticleController>();
        coins.transform.SetParent(inTrackRoot, false);
        coins.transform.localPosition = Vector3.Zero;
        coins.transform.localRotation = Quaternion.Identity;
        coins.transform.localScale = Vector3.One;
        return coins;
    }

    // The word game. Its letter templates only name the letters: the pickups of the same names count.
    private static PickupWord WordGame()
    {
        var word = new GameObject("PickupWord").AddComponent<PickupWord>();
        word.words = (string[])Words.Clone();
        word.letterPrefabs = new GameObject?[LetterNames.Length];
        for (int i = 0; i < LetterNames.Length; i++)
        {
            var letter = new GameObject(LetterNames[i].ToString());
            letter.SetActive(false);
            letter.transform.SetParent(word.transform, false);
            word.letterPrefabs[i] = letter;
        }
        return word;
    }

    public const string LetterNames = "ABCDEFGHIJKLMNOPQRSTUVWXYZ";

    // A segment: its stitch point (the next segment starts there) and the holder of its objects.
    private static GameObject SegmentTemplate()
    {
        var template = new GameObject("ObjectList");
        template.SetActive(false);
        var segment = template.AddComponent<ObjectList>();
        var stitch = new GameObject("StitchPoint").transform;
        stitch.SetParent(template.transform, false);
        var objects = new GameObject("Objects").transform;
        objects.SetParent(template.transform, false);
        segment.stitchPoint = stitch;
        segment.objects = objects;
        return template;
    }

    // Under the strip, as wide as the widest strip; the generator stretches it to the strip's length.
    private static FrolixTagObject_Water KillVolumeTemplate()
    {
        var template = new GameObject("DeadlyGround") { tag = "DeadlyGround" };
        template.SetActive(false);
        var box = template.AddComponent<BoxCollider>();
        box.size = new Vector3(54f, 2f, 1f);
        box.center = new Vector3(0f, -1.5f, 0f);
        var water = template.AddComponent<FrolixTagObject_Water>();
        water._collider = box;
        return water;
    }

    // The ground under the player before the run starts: one normal strip of the first template list's material.
    private static GameObject IntroTile(FrolixLevelGenerator generator)
    {
        var tile = new GameObject("IntroTile");
        tile.AddComponent<MeshFilter>().sharedMesh = new GroundMeshGenerator().GenerateGroundMeshNormal(6);
        var renderer = tile.AddComponent<MeshRenderer>();
        var lists = TrackDataManager.instance?.ArtSetPrefabLists;
        if (lists is { Count: > 0 } && lists[0].groundMaterials is { Length: > 0 } materials && materials[0] != null) renderer.sharedMaterial = materials[0];
        tile.transform.position = new Vector3(0f, 0f, -20f);
        return tile;
    }
}
