using System.Collections;

namespace Critterfold;

/// <summary>
/// Keeps the track ahead of the player filled and clears what lies behind: one segment per spawn list
/// at the fill front, its rows from the track pools, its coins handed to the coin controller and its
/// ground strip, all under the track root that the mover scrolls toward -z. Every segment built is
/// recorded, so a restart can rebuild the same stretch from the first segment still on the track.
/// </summary>
public partial class FrolixLevelGenerator : Behaviour
{
    public const float FillMargin = 25f;
    public const float ActivationMargin = 10f;
    public const float StartStitchZ = -2.5f;
    public const string NoSpawnDataLine = "No Spawn Data! Use Critterfold > MiniGames > FrolixData to create Spawn Lists";
    // Track data is outside input: a list or template that never moves the front must not spin the fill for ever.
    public const int MaxSegmentsPerFrame = 64;

    private const string DeadlyWaterTile = "GT_02";
    private const string DeadlyGapTile = "GT_03";
    private static readonly Quaternion RightBorderTurn = Quaternion.Euler(0f, 180f, 0f);

    /// <summary>One segment's records, kept so a restart can build it again (a value: one is kept per segment placed).</summary>
    public readonly struct SpawnHistoryItem
    {
        public SpawnHistoryItem(FrolixData.cArtSetData? inArtSet, FrolixData.cDifficultyListOrder? inOrder, FrolixData.cDifficultyList? inList,
            FrolixData.cSpawnList? inSpawnList)
        {
            ArtSet = inArtSet;
            DifficultyListOrder = inOrder;
            DifficultyList = inList;
            SpawnList = inSpawnList;
        }

        public FrolixData.cArtSetData? ArtSet { get; }
        public FrolixData.cDifficultyListOrder? DifficultyListOrder { get; }
        public FrolixData.cDifficultyList? DifficultyList { get; }
        public FrolixData.cSpawnList? SpawnList { get; }
    }

    // ---------------------------------------------------------------- scene values

    public FrolixProgressionManager? progressionManager;
    public GameObject? objectListPrefab;
    public Transform? startStitchPoint;
    public Transform? stitchPoint;
    public Transform? objectsStitchPoint;
    public GameObject? IntroTile;
    public float hideIntroTileDistance;
    public GameObject? removeObjectParent;
    public FrolixTagObject_Water? _deadlyGroundPrefab;
    public CoinParticleController? _coinController;
    public float[] objectLaneXOffsets = Array.Empty<float>();
    public float[] objectLaneXOffsetsInverted = Array.Empty<float>();
    public float destroyTileDistance = 20f;
    public float destroyObjectListDistance = 20f;
    public float[] objectLaneYOffsets = Array.Empty<float>();
    public float[] archYOffsets = Array.Empty<float>();
    public float flyingYPos = 10f;
    public FrolixTagObject? collidedObject;
    public CurveShaderController? curveControl;

    // Carried for the scene and the debug views; no behaviour reads them.
    public Dictionary<string, int> spawnCounts = new(StringComparer.Ordinal);
    public Dictionary<string, int> maxSpawnCounts = new(StringComparer.Ordinal);
    public string difficultyListName = "";
    public string spawnListName = "";
    public float spawnListEndDistance;
    public int currentArtSetOrder;

    // ---------------------------------------------------------------- run state

    public List<TerrainTile> _activeGroundTiles = new();
    public List<ObjectList> _activeObstacles = new();
    public List<Transform> removeObjects = new();
    public FrolixGameManager? game;
    public PoolManager? poolManager;
    public GameObject? tileMoverObject;
    private GameObject? _target;
    // The fill that loads the start art sets; a reset while it still loads drops it.
    private Coroutine? _startFill;

    /// <summary>Whether a reset's start art sets and first fill are still under way.</summary>
    public bool IsStartFilling => _startFill != null;

    public float spawnListDistance;
    internal FrolixData.cArtSetData? _currentArtSet, _prevArtSet;
    private FrolixData.cDifficultyListOrder? _currentDifficultyListOrder;
    private FrolixData.cDifficultyList? _currentDifficultyList;
    private FrolixData.cSpawnList? _currentSpawnList;
    private readonly Queue<SpawnHistoryItem> _spawnHistory = new();
    private readonly Queue<SpawnHistoryItem> _historyToRestore = new();
    private Coroutine? _spawnRowRoutine;
    private bool _nextSpawnListNeeded;
    private GroundMeshGenerator? _groundMeshGenerator;
    // Segments whose rows are still being placed, with their routine: never taken for empty, stopped by a level despawn.
    private bool _listening;

    // ---------------------------------------------------------------- properties

    public List<ObjectList> ActiveObstacles => _activeObstacles;
    public GameObject? Target => _target.IsAlive() ? _target : null;
    public float DestroyTileDistance { get => destroyTileDistance; set => destroyTileDistance = value; }
    public float DestroyObjectListDistance { get => destroyObjectListDistance; set => destroyObjectListDistance = value; }
    public float[] ObjectLaneYOffsets { get => objectLaneYOffsets; set => objectLaneYOffsets = value; }
    public float[] ArchYOffsets { get => archYOffsets; set => archYOffsets = value; }
    public float FlyingYPos { get => flyingYPos; set => flyingYPos = value; }
    public FrolixData.cArtSetData? CurrentArtSet => _currentArtSet;
    public FrolixData.cSpawnList? CurrentSpawnList => _currentSpawnList;
    public FrolixData.cDifficultyList? CurrentDifficultyList => _currentDifficultyList;
    public FrolixData.cDifficultyListOrder? CurrentDifficultyListOrder => _currentDifficultyListOrder;
    public float SpawnListDistance => spawnListDistance;
    public string DifficultyListName => difficultyListName;
    public string SpawnListName => spawnListName;
    public float SpawnListEndDistance => spawnListEndDistance;
    public GroundMeshGenerator? GroundMeshGenerator => _groundMeshGenerator;
    /// <summary>One record per segment on the track, oldest first.</summary>
    public IReadOnlyCollection<SpawnHistoryItem> SpawnHistory => _spawnHistory;
    /// <summary>Segments a restart has still to rebuild, in order.</summary>
    public IReadOnlyCollection<SpawnHistoryItem> HistoryToRestore => _historyToRestore;

    /// <summary>The art set of the segment the player is in, else the one the progression is on; -1 before either.</summary>
    public virtual int CurrentArtSetIndex => _currentArtSet != null ? _currentArtSet.artSetIndex : progressionManager != null ? progressionManager.artSetData.index : -1;

    // ---------------------------------------------------------------- lifecycle

    protected override void Start()
    {
        Init();
        CoreMessageManager.AddListener<ResetGameMessage>(FrolixEventID.ResetGame, OnResetGame);
        _listening = true;
    }

    protected override void OnDestroy()
    {
        game = null;
        if (!_listening) return;
        _listening = false;
        CoreMessageManager.RemoveListener<ResetGameMessage>(FrolixEventID.ResetGame, OnResetGame);
    }

    private void OnResetGame(ResetGameMessage inMessage) => ResetTrack(false);

    public void Init()
    {
        _activeGroundTiles = new List<TerrainTile>();
        _activeObstacles = new List<ObjectList>();
        removeObjects = new List<Transform>();
        game = FrolixGameManager.instance;
        var data = TrackDataManager.instance;
        if (progressionManager != null && data?.FrolixData != null) progressionManager.ScriptableName = data.FrolixData.name;
        globalData = data?.GlobalSettings;
        if (game != null)
        {
            poolManager ??= game.poolManager;
            if (game.tileMover != null) tileMoverObject = game.tileMover.gameObject;
        }
        _groundMeshGenerator ??= new GroundMeshGenerator(transform);
        SetGlobalPools();
        _target = tileMoverObject;
        StartCoroutine(LoadQueuedArtSets());
    }

    protected override void Update()
    {
        if (!_target.IsAlive()) return;
        DespawnGroundTiles();
        UpdateObjects(false);
    }

    public void SetTarget(GameObject? inTarget) => _target = inTarget;

    public void SetCollisionObject(FrolixTagObject? inObject) => collidedObject = inObject;

    public void SpawnFrolixFlyObjects() { }

    public void TutorialComplete()
    {
        progressionManager?.UpdateProgression(FrolixProgressionManager.eProgression.DLORDER, ref spawnListDistance);
    }

    private float DrawDistance => game != null ? game.DrawDistance : FrolixGameManager.instance?.DrawDistance ?? FrolixGameManager.DefaultDrawDistanceLQ;

    private Transform? TrackRoot => tileMoverObject.IsAlive() ? tileMoverObject!.transform : null;

    // ---------------------------------------------------------------- per frame

    /// <summary>Destroys the strips that have passed, oldest first, stopping at the first still in use; hides the intro tile once passed.</summary>
    public void DespawnGroundTiles()
    {
        float limit = -destroyTileDistance;
        while (_activeGroundTiles.Count > 0)
        {
            var tile = _activeGroundTiles[0];
            if (!tile.IsAlive())
            {
                _activeGroundTiles.RemoveAt(0);
                continue;
            }
            bool passed = tile.stitchPoint.IsAlive()
                ? tile.stitchPoint!.position.Z < limit
                : tile.transform.position.Z + tile.length < limit;
            if (!passed) break;
            _activeGroundTiles.RemoveAt(0);
            Recycle(tile);
        }
        var root = TrackRoot;
        if (IntroTile.IsAlive() && IntroTile!.activeSelf && root != null && root.position.Z < hideIntroTileDistance) ShowIntroTile(false);
    }

    /// <summary>Fills up to the fill margin, activates what comes near, moves what has passed aside and returns one object to the pools.</summary>
    public void UpdateObjects(bool reset)
    {
        if (!objectsStitchPoint.IsAlive()) return;
        var data = progressionManager?.artSetData.artSetData;
        if (data == null || data.spawnList.Count == 0)
        {
            Dbg.LogError(NoSpawnDataLine);
            return;
        }

        float drawDistance = DrawDistance;
        int built = 0;
        while (objectsStitchPoint.IsAlive() && objectsStitchPoint!.position.Z < drawDistance + FillMargin)
        {
            if (built++ == MaxSegmentsPerFrame)
            {
                Dbg.LogError("[LevelGen Error]-the fill built " + MaxSegmentsPerFrame + " segments this frame without reaching the draw distance");
                break;
            }
            SpawnFrolixObjects(objectsStitchPoint.position.Z, reset);
        }

        WalkSegments(drawDistance);
        RemoveObjects();
    }

    private void WalkSegments(float inDrawDistance)
    {
        float activateBelow = inDrawDistance + ActivationMargin;
        var holderParent = removeObjectParent.IsAlive() ? removeObjectParent!.transform : null;
        for (int s = 0; s < _activeObstacles.Count; s++)
        {
            var segment = _activeObstacles[s];
            if (!segment.IsAlive())
            {
                _activeObstacles.RemoveAt(s--);
                continue;
            }
            var list = segment.objectList;
            for (int i = 0; i < list.Count; i++)
            {
                var obj = list[i];
                if (!obj.IsAlive())
                {
                    list.RemoveAt(i--);
                    continue;
                }
                var t = obj.transform;
                if (ReferenceEquals(t, segment.deadlyGround)) continue;
                float z = t.position.Z;
                if (!obj.gameObject.activeSelf && z < activateBelow) obj.gameObject.SetActive(true);
                else if (z < -destroyObjectListDistance - FrolixData.defaultRowLength * obj.Length)
                {
                    t.SetParent(holderParent, true);
                    removeObjects.Add(t);
                    list.RemoveAt(i--);
                }
            }
            if (!segment.IsEmpty || IsPlacingRows(segment) || !HasPassed(segment)) continue;

            if (_spawnHistory.Count > 0) _spawnHistory.Dequeue();
            _activeObstacles.RemoveAt(s--);
            Retire(segment);
            if (_activeObstacles.Count > 0 && _spawnHistory.Count > 0)
            {
                _prevArtSet = _currentArtSet;
                var head = _spawnHistory.Peek();
                _currentArtSet = head.ArtSet;
                _currentDifficultyListOrder = head.DifficultyListOrder;
                _currentDifficultyList = head.DifficultyList;
                _currentSpawnList = head.SpawnList;
                if (!ReferenceEquals(_currentArtSet, _prevArtSet)) CoreMessageManager.SendMessage(FrolixEventID.OnCurrentArtSetChanged, _artSetChanged);
            }
        }
    }

    // The head segment's art-set change carries nothing but its name, so one message serves every change.
    private readonly Message _artSetChanged = new(FrolixEventID.OnCurrentArtSetChanged);

    // Passed segments wait switched off for the next one the fill makes, so a segment costs no new object.
    private readonly Stack<ObjectList> _spareSegments = new();

    // What the segment still carries goes with it: its kill volume and its strip.
    private void Retire(ObjectList inSegment)
    {
        if (inSegment.deadlyGround.IsAlive())
        {
            var kill = inSegment.deadlyGround!.GetComponent<FrolixTagObject_Water>();
            if (kill != null) RetireKillVolume(kill);
            else Destroy(inSegment.deadlyGround.gameObject);
        }
        var root = inSegment.transform;
        for (int i = root.childCount - 1; i >= 0; i--)
        {
            var child = root.GetChild(i);
            if (child.GetComponent<TerrainTile>() is not { } tile) continue;
            _activeGroundTiles.Remove(tile);
            Recycle(tile);
        }
        inSegment.objectList.Clear();
        inSegment.deadlyGround = null;
        inSegment.lastObject = null;
        inSegment.gameObject.SetActive(false);
        inSegment.transform.SetParent(transform, false);
        _spareSegments.Push(inSegment);
    }

    // Passed kill volumes wait switched off for the next strip of their kind; the water ones keep their stream sound.
    private readonly Stack<FrolixTagObject_Water> _spareWaterVolumes = new(), _spareGapVolumes = new();

    private FrolixTagObject_Water? TakeSpareKillVolume(bool inWater, Transform inHolder)
    {
        var spares = inWater ? _spareWaterVolumes : _spareGapVolumes;
        while (spares.Count > 0)
        {
            var spare = spares.Pop();
            if (!spare.IsAlive()) continue;
            spare.transform.SetParent(inHolder, false);
            spare.transform.localRotation = Quaternion.Identity;
            return spare;
        }
        return null;
    }

    private void RetireKillVolume(FrolixTagObject_Water inKill)
    {
        inKill.gameObject.SetActive(false);
        inKill.transform.SetParent(transform, false);
        (inKill.myFallDeathType == FallDeathType.Water ? _spareWaterVolumes : _spareGapVolumes).Push(inKill);
    }

    private void Recycle(TerrainTile inTile)
    {
        if (_groundMeshGenerator != null) _groundMeshGenerator.Recycle(inTile);
        else Destroy(inTile.gameObject);
    }

    // A strip with no track objects (coins only over water, or its objects already collected) is still the
    // ground or the kill volume ahead: it goes only once its end is behind the runner.
    private static bool HasPassed(ObjectList inSegment) =>
        !inSegment.stitchPoint.IsAlive() || inSegment.stitchPoint!.position.Z < 0f;

    /// <summary>Returns the oldest object that has passed to its pool; one a frame.</summary>
    public void RemoveObjects()
    {
        if (removeObjects.Count == 0) return;
        var t = removeObjects[0];
        removeObjects.RemoveAt(0);
        if (t.IsAlive()) poolManager?.Despawn(t.gameObject);
    }

    // ---------------------------------------------------------------- building a segment

    /// <summary>Builds one segment at <paramref name="zPos"/>: the next one to rebuild when a restart left some, else the progression's spawn list.</summary>
    public void SpawnFrolixObjects(float zPos, bool reset)
    {
        if (_historyToRestore.Count == 0) SpawnFromProgression(zPos, reset);
        else SpawnFromHistory(zPos, reset);
        if (!_nextSpawnListNeeded) return;
        GetNextSpawnList();
        _nextSpawnListNeeded = false;
    }

    private void SpawnFromProgression(float zPos, bool reset)
    {
        var progression = progressionManager;
        var trackData = TrackDataManager.instance?.FrolixData;
        var data = progression?.artSetData.artSetData;
        if (progression == null || data == null || data.spawnList.Count == 0 || trackData == null) return;
        var list = progression.sList.sList;
        var dList = progression.dList.dList;
        if (list == null || dList == null)
        {
            // The progression could not choose (logged there); moving it on is the only way forward.
            Dbg.LogError("[LevelGen Error]-the progression has no spawn list to build");
            _nextSpawnListNeeded = true;
            return;
        }
        bool inverted = progression.sList.inverted;
        int rows = list.rows.Count;
        game?.AISpawner?.RequestSpawnAIPet(zPos, rows * FrolixData.defaultRowLength);
        if (rows == 0)
        {
            Dbg.LogError("[LevelGen Error]-spawn list " + list.name + " has no rows; skipped");
            _nextSpawnListNeeded = true;
            return;
        }
        var segment = NewSegment(zPos, list.name);
        if (segment == null)
        {
            _nextSpawnListNeeded = true;
            return;
        }

        int artSetIndex = progression.artSetData.index;
        segment.poolIndex = poolManager != null ? poolManager.GetPoolIndexFromName(progression.artSetData.name) : 0;
        segment.artSetIndex = artSetIndex;
        // The segment keeps its own copies of the list's chase paths, in the lists it had when it was last used.
        var paths = segment.aiInstructions;
        list.CopyAllAIInstructions(paths);

        var artSet = artSetIndex >= 0 && artSetIndex < trackData.artSetData.Count ? trackData.artSetData[artSetIndex] : data;
        artSet.artSetIndex = artSetIndex;
        var (order, historyList) = HistoryRecords(artSet, progression, dList);

        segment.dLOrderIndex = progression.dLOrder.index;
        segment.dLOrderIndexCount = progression.dLOrder.indexCount;
        segment.dListIndexCount = progression.dList.indexCount;
        StartRows(artSet, dList, list, inverted, segment, reset);
        _nextSpawnListNeeded = true;
        FinishSegment(segment, paths, rows, inverted);
        _spawnHistory.Enqueue(new SpawnHistoryItem(artSet, order, dList, historyList));
    }

    // The order and, when the order's list is the progression's, the spawn list just chosen (else none, logged).
    private static (FrolixData.cDifficultyListOrder?, FrolixData.cSpawnList?) HistoryRecords(FrolixData.cArtSetData artSet,
        FrolixProgressionManager progression, FrolixData.cDifficultyList dList)
    {
        int orderIndex = progression.dLOrder.index;
        var order = orderIndex >= 0 && orderIndex < artSet.listOfDifficultyListOrders.Count ? artSet.listOfDifficultyListOrders[orderIndex] : null;
        FrolixData.cDifficultyList? expected = null;
        if (order != null)
        {
            int cursor = progression.dLOrder.indexCount;
            int listIndex = cursor >= 0 && cursor < order.difficultyListIndexes.Count ? order.difficultyListIndexes[cursor] : -1;
            if (listIndex >= 0 && listIndex < artSet.difficultyLists.Count) expected = artSet.difficultyLists[listIndex];
        }
        if (!ReferenceEquals(expected, dList))
        {
            Dbg.LogError(string.Format(System.Globalization.CultureInfo.InvariantCulture,
                "[LevelGen Error]-dListIndex points to {0} when progression manager points to {1}", expected?.name ?? "none", dList.name));
            return (order, null);
        }
        if (expected!.spawnListData.Count == 0) return (order, null);
        int entry = progression.dList.indexCount;
        if (entry < 0 || entry >= expected.spawnListData.Count) return (order, null);
        int spawnIndex = expected.spawnListData[entry].spawnListIndex;
        return (order, spawnIndex >= 0 && spawnIndex < artSet.spawnList.Count ? artSet.spawnList[spawnIndex] : null);
    }

    private void SpawnFromHistory(float zPos, bool reset)
    {
        var item = _historyToRestore.Dequeue();
        var list = item.SpawnList;
        // An item recorded without a spawn list cannot be built again; the rebuild goes on with the next.
        if (list == null || item.ArtSet == null || item.DifficultyList == null) return;
        int rows = list.rows.Count;
        game?.AISpawner?.RequestSpawnAIPet(zPos, rows * FrolixData.defaultRowLength);
        if (rows == 0) return;
        var segment = NewSegment(zPos, list.name);
        if (segment == null) return;
        var paths = segment.aiInstructions;
        list.CopyAllAIInstructions(paths);
        segment.poolIndex = poolManager != null ? poolManager.GetPoolIndexFromName(item.ArtSet.artSetName) : 0;
        segment.artSetIndex = item.ArtSet.artSetIndex;
        if (_currentSpawnList == null)
        {
            _currentArtSet = item.ArtSet;
            _currentDifficultyListOrder = item.DifficultyListOrder;
            _currentDifficultyList = item.DifficultyList;
            _currentSpawnList = list;
        }
        StartRows(item.ArtSet, item.DifficultyList, list, false, segment, reset);
        FinishSegment(segment, paths, rows, false);
        _spawnHistory.Enqueue(item);
    }

    // The segment template placed at the fill front under the track root; null (logged, instance removed) without an ObjectList.
    private ObjectList? NewSegment(float zPos, string inName)
    {
        if (!objectListPrefab.IsAlive())
        {
            Dbg.LogError("[LevelGen Error]-no segment template");
            return null;
        }
        while (_spareSegments.Count > 0)
        {
            var spare = _spareSegments.Pop();
            if (!spare.IsAlive()) continue;
            var t = spare.transform;
            t.position = new Vector3(0f, 0f, zPos);
            t.rotation = Quaternion.Identity;
            t.SetParent(TrackRoot, true);
            spare.gameObject.name = inName;
            spare.gameObject.SetActive(true);
            return spare;
        }
        var go = Instantiate(objectListPrefab!, new Vector3(0f, 0f, zPos), Quaternion.Identity);
        go.transform.SetParent(TrackRoot, true);
        go.name = inName;
        go.SetActive(true);
        var segment = go.GetComponent<ObjectList>();
        if (segment != null)
        {
            ReserveRoom(segment);
            return segment;
        }
        Dbg.LogError("[LevelGen Error]-the segment template has no ObjectList; " + inName + " skipped");
        Destroy(go);
        return null;
    }

    // Segments are reused for every list: room for the fullest one (and its kill volume) from the start.
    private void ReserveRoom(ObjectList inSegment)
    {
        var holder = inSegment.objects != null ? inSegment.objects : inSegment.transform;
        holder.ReserveChildren(MostObjectsInAList() + 1);
        inSegment.objectList.Capacity = Math.Max(inSegment.objectList.Capacity, MostObjectsInAList());
    }

    // ---------------------------------------------------------------- made ahead

    /// <summary>
    /// Makes, while the level loads, the segments, ground strips and kill volumes the track can hold at once, so
    /// the run makes none: they wait switched off, as passed ones do. The water volumes get their stream sound and
    /// are switched off once it is set up. Leaves the world's random stream as it was.
    /// </summary>
    public void MakeSparesAhead()
    {
        if (TrackDataManager.instance?.FrolixData is not { } data) return;
        var random = Random.state;
        int segments = MostSegmentsAtOnce(data, _ => true);
        if (objectListPrefab.IsAlive())
        {
            // The track on show now goes when the run starts its own: as many as a full track wait beside it.
            for (int n = segments - _spareSegments.Count; n > 0; n--)
            {
                var go = Instantiate(objectListPrefab!, transform);
                if (go.GetComponent<ObjectList>() is not { } segment)
                {
                    Destroy(go);
                    break;
                }
                ReserveRoom(segment);
                go.SetActive(false);
                _spareSegments.Push(segment);
            }
        }
        _groundMeshGenerator?.MakeSpares(segments);
        var waiting = new List<FrolixTagObject_Water>();
        if (_deadlyGroundPrefab.IsAlive())
        {
            MakeKillVolumesAhead(MostSegmentsAtOnce(data, t => t == DeadlyWaterTile) - _spareWaterVolumes.Count, FallDeathType.Water, waiting);
            MakeKillVolumesAhead(MostSegmentsAtOnce(data, t => t == DeadlyGapTile) - _spareGapVolumes.Count, FallDeathType.Air, waiting);
        }
        Random.state = random;
        if (waiting.Count > 0) StartCoroutine(RetireWhenSetUp(waiting));
    }

    // A stream sound sets itself up over a few frames once switched on; a volume asked for sooner is made as before.
    private IEnumerator RetireWhenSetUp(List<FrolixTagObject_Water> inMade)
    {
        for (int frames = 0; frames < KillVolumeSetUpFrames && inMade.Exists(w => w.IsAlive() && !w.StreamSoundSetUp); frames++) yield return null;
        foreach (var kill in inMade)
            if (kill.IsAlive()) RetireKillVolume(kill);
    }

    private const int KillVolumeSetUpFrames = 600;

    // Switched on aside with their box off, so nothing meets them while their sound sets itself up.
    private void MakeKillVolumesAhead(int inCount, FallDeathType inType, List<FrolixTagObject_Water> ioMade)
    {
        for (int i = 0; i < inCount; i++)
        {
            var kill = Instantiate(_deadlyGroundPrefab!, transform);
            kill.transform.localPosition = new Vector3(KillVolumeAside, 0f, 0f);
            kill.gameObject.SetActive(true);
            if (kill.Collider != null) kill.Collider.enabled = false;
            kill.myFallDeathType = inType;
            if (inType == FallDeathType.Water) SetupAudioPathForStream(kill);
            ioMade.Add(kill);
        }
    }

    private const float KillVolumeAside = -10000f;

    /// <summary>
    /// The most segments (of the strips the filter takes, by tile name) the track can hold at once: from the fill front
    /// to where a passed segment's last objects are put away, in the shortest such spawn list; 0 when none has that strip.
    /// </summary>
    private int MostSegmentsAtOnce(FrolixData_Scriptable data, Func<string, bool> inTile)
    {
        int shortest = int.MaxValue, longest = 0;
        foreach (var artSet in data.artSetData)
            foreach (var dList in artSet.difficultyLists)
            {
                if (!inTile(dList.groundTileSlot.globalPrefabName)) continue;
                foreach (var entry in dList.spawnListData)
                {
                    if (entry.spawnListIndex < 0 || entry.spawnListIndex >= artSet.spawnList.Count) continue;
                    int rows = artSet.spawnList[entry.spawnListIndex].rows.Count;
                    if (rows == 0) continue;
                    shortest = Math.Min(shortest, rows);
                    longest = Math.Max(longest, rows);
                }
            }
        if (shortest == int.MaxValue) return 0;
        float row = FrolixData.defaultRowLength;
        // A segment lives from the fill front until its objects are past the put-away distance, the longest object included.
        float span = DrawDistance + FillMargin + destroyObjectListDistance + (longest + LongestObjectRows) * row;
        return (int)MathF.Ceiling(span / (shortest * row)) + 1;
    }

    // Track objects span a few rows at most (the put-away distance counts an object's length in rows).
    private const int LongestObjectRows = 4;

    private int _mostObjectsInAList = -1;

    // The most track objects one spawn list of any art set places.
    private int MostObjectsInAList()
    {
        if (_mostObjectsInAList >= 0) return _mostObjectsInAList;
        int most = 0;
        if (TrackDataManager.instance?.FrolixData is not { } data) return 0;
        foreach (var artSet in data.artSetData)
                foreach (var list in artSet.spawnList)
                {
                    int count = 0;
                    foreach (var row in list.rows)
                        foreach (var lane in row.lanes)
                            foreach (var slot in lane.slots)
                                if (slot.globalPrefabName != FrolixData.EmptyName) count++;
                    most = Math.Max(most, count);
                }
        return _mostObjectsInAList = most;
    }

    private void StartRows(FrolixData.cArtSetData artSet, FrolixData.cDifficultyList dList, FrolixData.cSpawnList list, bool inverted, ObjectList segment, bool reset)
    {
        var placement = BeginPlacement(artSet, dList, list, inverted, segment, reset);
        if (!PlaceRows(placement))
        {
            _sparePlacements.Push(placement);
            return;
        }
        // The rest of the rows, a row a frame from the next frame on, in the one routine every segment's rows share.
        placement.startFrame = Time.frameCount;
        _placements.Add(placement);
        if (_spawnRowRoutine == null || _spawnRowRoutine.isDone) _spawnRowRoutine = StartCoroutine(PlaceWaitingRows());
    }

    private void FinishSegment(ObjectList segment, List<List<AIInstruction>> paths, int rows, bool inverted)
    {
        float length = rows * FrolixData.defaultRowLength;
        segment.isInverted = inverted;
        segment.length = length;
        if (segment.stitchPoint != null) segment.stitchPoint.localPosition = new Vector3(0f, 0f, length);
        game?.AISpawner?.ProvidePaths(paths, (int)segment.ZStartPosition, inverted);
        objectsStitchPoint = segment.stitchPoint;
        _activeObstacles.Add(segment);
        spawnListDistance += length;
    }

    /// <summary>Moves the progression on after a segment built from it; then the art-set change when its list asks for one.</summary>
    public void GetNextSpawnList()
    {
        if (_historyToRestore.Count > 0 || progressionManager == null) return;
        progressionManager.UpdateProgression(FrolixProgressionManager.eProgression.DLIST, ref spawnListDistance);
        if (progressionManager.dList.dList is { changeArtSet: true }) ChangeArtSetIfReady();
    }

    // ---------------------------------------------------------------- rows

    /// <summary>Places the segment's strip and then its rows; one row a frame while the track moves, else all at once.</summary>
    public IEnumerator SpawnRows(FrolixData.cArtSetData artSet, FrolixData.cDifficultyList dList, FrolixData.cSpawnList list, bool inverted,
        ObjectList objectList, bool reset)
    {
        var placement = BeginPlacement(artSet, dList, list, inverted, objectList, reset);
        while (PlaceRows(placement)) yield return null;
        _sparePlacements.Push(placement);
        yield return null;
    }

    // A segment whose rows are being placed: a segment is placed every few seconds, so these records are reused.
    private sealed class RowPlacement
    {
        public FrolixData.cSpawnList list = null!;
        public ObjectList segment = null!;
        public Transform holder = null!;
        public bool inverted, reset;
        public int row, startFrame;
    }

    private readonly List<RowPlacement> _placements = new();
    private readonly Stack<RowPlacement> _sparePlacements = new();

    private bool IsPlacingRows(ObjectList inSegment)
    {
        foreach (var placement in _placements)
            if (ReferenceEquals(placement.segment, inSegment)) return true;
        return false;
    }

    // The strip goes down at once; the rows from the first on.
    private RowPlacement BeginPlacement(FrolixData.cArtSetData artSet, FrolixData.cDifficultyList dList, FrolixData.cSpawnList list, bool inverted,
        ObjectList objectList, bool reset)
    {
        var placement = _sparePlacements.Count > 0 ? _sparePlacements.Pop() : new RowPlacement();
        placement.list = list;
        placement.segment = objectList;
        placement.holder = objectList.objects != null ? objectList.objects : objectList.transform;
        placement.inverted = inverted;
        placement.reset = reset;
        placement.row = 0;
        PlaceStrip(artSet, dList, list.rows.Count, objectList, placement.holder);
        return placement;
    }

    // Places rows from the placement's next one: one when the track moves (and no reset asks for all), else the rest. True while rows are left.
    private bool PlaceRows(RowPlacement inPlacement)
    {
        var list = inPlacement.list;
        var objectList = inPlacement.segment;
        var holder = inPlacement.holder;
        int rowCount = list.rows.Count;
        var offsets = inPlacement.inverted ? objectLaneXOffsetsInverted : objectLaneXOffsets;
        int lastColumn = FrolixData.laneNames.Length - 1;
        while (inPlacement.row < rowCount)
        {
            if (!objectList.IsAlive()) return false;
            int r = inPlacement.row++;
            var row = list.rows[r];
            float rowZ = holder.position.Z + FrolixData.defaultRowLength * r;
            int columns = Math.Min(row.lanes.Count, offsets.Length);
            for (int c = 0; c < columns; c++)
            {
                float x = offsets[c];
                var slots = row.lanes[c].slots;
                for (int k = 0; k < slots.Count; k++)
                    PlaceSlot(slots[k], x, rowZ, r, c == lastColumn, objectList, holder);
            }
            if (r < rowCount - 1 && IsTrackMoving && !inPlacement.reset) return true;
        }
        return false;
    }

    // Runs for as long as the generator does (starting it for each segment would make a routine each time).
    private IEnumerator PlaceWaitingRows()
    {
        while (true)
        {
            yield return null;
            for (int i = 0; i < _placements.Count; i++)
            {
                var placement = _placements[i];
                if (placement.startFrame == Time.frameCount || PlaceRows(placement)) continue;
                _placements.RemoveAt(i--);
                _sparePlacements.Push(placement);
            }
        }
    }

    private bool IsTrackMoving => game != null && game.tileMover != null && game.tileMover.Moving;

    private void PlaceStrip(FrolixData.cArtSetData artSet, FrolixData.cDifficultyList dList, int rowCount, ObjectList objectList, Transform holder)
    {
        var tileName = dList.groundTileSlot.globalPrefabName;
        if (string.IsNullOrEmpty(tileName) || tileName == FrolixData.EmptyName) return;
        var tile = _groundMeshGenerator?.GenerateGroundPiece(objectList.transform, artSet.artSetName, tileName, rowCount);
        if (tile != null) _activeGroundTiles.Add(tile);
        bool water = tileName == DeadlyWaterTile;
        bool deadly = water || tileName == DeadlyGapTile;
        // Runners stand on the strips they run over; water and gaps have nothing under them but their kill volume.
        if (tile != null && !deadly) AddGround(tile);
        if (!deadly || !_deadlyGroundPrefab.IsAlive()) return;

        float length = rowCount * FrolixData.defaultRowLength;
        var kill = TakeSpareKillVolume(water, holder) ?? Instantiate(_deadlyGroundPrefab!, holder);
        kill.transform.localPosition = new Vector3(0f, 0f, length * 0.5f);
        if (kill.Collider != null)
        {
            var size = kill.Collider.size;
            kill.Collider.size = new Vector3(size.X, size.Y, length);
        }
        kill.gameObject.SetActive(true);
        kill.myFallDeathType = water ? FallDeathType.Water : FallDeathType.Air;
        objectList.deadlyGround = kill.transform;
        if (water && !kill.HasStreamSound) SetupAudioPathForStream(kill);
    }

    /// <summary>Width of the ground under a strip: the three lanes and a margin either side.</summary>
    public const float GroundWidth = 14f;

    private static void AddGround(TerrainTile inTile)
    {
        inTile.gameObject.tag = Runner.GroundTag;
        // A reused strip keeps the collider it had.
        var box = inTile.GetComponent<BoxCollider>() ?? inTile.gameObject.AddComponent<BoxCollider>();
        box.enabled = true;
        // Top at the strip's surface, from its first edge (2.5 before row 0) to its last.
        box.size = new Vector3(GroundWidth, 1f, inTile.length);
        box.center = new Vector3(0f, -0.5f, inTile.length * 0.5f - FrolixData.defaultRowLength * 0.5f);
    }

    private void PlaceSlot(FrolixData.cSlot slot, float x, float rowZ, int r, bool rightBorder, ObjectList objectList, Transform holder)
    {
        var name = slot.GetGroupPrefabName(FrolixData.EmptyName);
        if (string.IsNullOrEmpty(name) || name == FrolixData.EmptyName) return;
        float y = slot.yPos;
        switch (name)
        {
            case "CU_Normal" or "EN_1Health" or "EN_2Health":
                _coinController?.AddCoin(new Vector3(x, y + 1f, rowZ));
                return;
            case "ARCH_Fast":
                var bend = slot.bendSettings;
                _coinController?.AddCoinArch(new Vector3(x, y + 1f, rowZ), bend.X == 1f, bend.Z == 1f, bend.Y + 1f, FrolixData.defaultRowLength);
                return;
        }
        var go = poolManager?.Spawn(name, new Vector3(x, y, 0f), Quaternion.Identity, objectList.poolIndex, false);
        if (go == null) return;
        var t = go.transform;
        if (rightBorder) t.rotation = RightBorderTurn;
        t.SetParent(holder, true);
        var local = t.localPosition;
        t.localPosition = new Vector3(local.X, local.Y, FrolixData.defaultRowLength * r);
        if (t.position.Z < DrawDistance + ActivationMargin) go.SetActive(true);

        var tag = go.GetComponent<FrolixTagObject>();
        if (tag != null)
        {
            progressionManager?.SetFrolixTagObjectInfo(tag, objectList);
            objectList.objectList.Add(tag);
        }
        if (slot.bendSettings.X != 0f || slot.bendSettings.Y != 0f)
        {
            var pathBend = go.GetComponent<FrolixTagObject_PathBend>();
            if (pathBend != null) pathBend.BendSettings = slot.bendSettings;
        }
        if (slot.artSetTransition && go.GetComponent<FrolixTagObject_TriggerTransition>() is { } transition) SetTransition(transition, slot);
    }

    /// <summary>
    /// The slot's art set and its two difficulty list orders (-1, -1 where it chooses none) on the trigger. A pooled trigger is
    /// placed again and again, so its own list is refilled rather than made anew.
    /// </summary>
    internal static void SetTransition(FrolixTagObject_TriggerTransition inTransition, FrolixData.cSlot inSlot)
    {
        inTransition.transitionArtSetIndex = inSlot.artSetTransitionIndex;
        bool chosen = inSlot.artSetUseDLOrder && inSlot.artSetDLOrderIndexes.Count >= 2;
        var orders = inTransition.transitionArtSetDLOrderIndexes ??= new List<int>(2);
        orders.Clear();
        orders.Add(chosen ? inSlot.artSetDLOrderIndexes[0] : -1);
        orders.Add(chosen ? inSlot.artSetDLOrderIndexes[1] : -1);
    }

    /// <summary>The stream sound along a water strip: the water's own box is the sound's area.</summary>
    public void SetupAudioPathForStream(FrolixTagObject_Water inWater) => FrolixAudioManager.PlayStreamSfxWithVolumeticShape(inWater.Collider);

    // ---------------------------------------------------------------- reset, restart, despawn

    /// <summary>Clears the track and both art-set slots; with <paramref name="inGenerateTrack"/> loads the start art sets and fills the track.</summary>
    public void ResetTrack(bool inGenerateTrack)
    {
        if (_startFill != null)
        {
            // Left running, it would hand the cleared track its target and build on pools being removed.
            StopCoroutine(_startFill);
            _startFill = null;
            creatingStartupPools = false;
        }
        sameArtSetChange = false;
        _target = null;
        if (startStitchPoint != null) startStitchPoint.localPosition = new Vector3(0f, 0f, StartStitchZ);
        spawnListDistance = 0;
        stitchPoint = startStitchPoint;
        DespawnLevel();
        if (poolManager != null)
        {
            for (int slot = 0; slot < poolManager.artSetPoolList.Count; slot++)
                StartCoroutine(poolManager.RemoveAllPools(slot));
            // A run that ended between a trigger and its art-set change left the current slot and the spawning one apart;
            // the start art sets would then load into a slot that no spawn by name looks in.
            poolManager.ReturnToFirstSlot();
        }
        _activeGroundTiles = new List<TerrainTile>();
        _activeObstacles = new List<ObjectList>();
        removeObjects = new List<Transform>();
        _spawnHistory.Clear();
        _historyToRestore.Clear();
        if (inGenerateTrack) _startFill = StartCoroutine(StartFill());
    }

    private IEnumerator StartFill()
    {
        yield return SetStartArtSetPools();
        _startFill = null;
    }

    /// <summary>The first fill after the start art sets are in; then the generator starts working.</summary>
    public IEnumerator ResetData()
    {
        objectsStitchPoint = stitchPoint;
        UpdateObjects(false);
        _target = tileMoverObject;
        yield return null;
    }

    /// <summary>Rebuilds the track from the first segment still on it; the progression keeps its cursors.</summary>
    public virtual void ResetToStartOfSpawnList(FrolixTagObject? tagObj)
    {
        CoreMessageManager.SendMessage(FrolixEventID.OnSpawnListRestarted, new SpawnListRestartedMessage());
        foreach (var item in _historyToRestore) _spawnHistory.Enqueue(item);
        _historyToRestore.Clear();
        foreach (var item in _spawnHistory) _historyToRestore.Enqueue(item);
        Reset(false);
        _target = tileMoverObject;
        objectsStitchPoint = stitchPoint;
        if (objectsStitchPoint != null) objectsStitchPoint.position = Vector3.Zero;
        UpdateObjects(true);
    }

    public void SetObjectOff() => ResetToStartOfSpawnList(null);

    public void Reset(bool showIntro)
    {
        _target = null;
        if (startStitchPoint != null) startStitchPoint.position = new Vector3(0f, 0f, StartStitchZ);
        stitchPoint = startStitchPoint;
        DespawnLevel();
        if (showIntro) ShowIntroTile(true);
    }

    /// <summary>Removes every segment and strip at once: pooled objects back to their pools, the rest destroyed.</summary>
    public void DespawnLevel()
    {
        foreach (var placement in _placements) _sparePlacements.Push(placement);
        _placements.Clear();

        foreach (var tile in _activeGroundTiles)
            if (tile.IsAlive()) Despawn(tile.gameObject);
        _activeGroundTiles.Clear();
        foreach (var segment in _activeObstacles)
        {
            if (!segment.IsAlive()) continue;
            var holder = segment.objects != null ? segment.objects : segment.transform;
            for (int i = holder.childCount - 1; i >= 0; i--) Despawn(holder.GetChild(i).gameObject);
            Destroy(segment.gameObject);
        }
        _activeObstacles.Clear();
        _coinController?.ClearCoins();
        _spawnHistory.Clear();
        _currentArtSet = _prevArtSet = null;
        _currentDifficultyListOrder = null;
        _currentDifficultyList = null;
        _currentSpawnList = null;
        objectsStitchPoint = null;
    }

    private void Despawn(GameObject inObject)
    {
        if (poolManager != null) poolManager.Despawn(inObject);
        else Destroy(inObject);
    }

    public virtual void DespawnObject(FrolixTagObject inObject)
    {
        if (!inObject.IsAlive()) return;
        Despawn(inObject.gameObject);
        foreach (var segment in _activeObstacles)
            if (segment.IsAlive()) segment.objectList.Remove(inObject);
    }

    /// <summary>Returns the object to its pool when it is a direct child of a segment's holder, and takes it off that
    /// segment's list: left there, the next walk would switch it on again inside its pool.</summary>
    public void DespawnPickup(GameObject? inPickup)
    {
        if (inPickup == null) return;
        foreach (var segment in _activeObstacles)
        {
            if (!segment.IsAlive()) continue;
            var holder = segment.objects != null ? segment.objects : segment.transform;
            for (int i = 0; i < holder.childCount; i++)
            {
                if (!ReferenceEquals(holder.GetChild(i).gameObject, inPickup)) continue;
                Despawn(inPickup);
                var list = segment.objectList;
                for (int j = list.Count - 1; j >= 0; j--)
                    if (list[j] is { } entry && entry.IsAlive() && ReferenceEquals(entry.gameObject, inPickup)) list.RemoveAt(j);
                return;
            }
        }
    }

    public void ShowIntroTile(bool show)
    {
        if (IntroTile.IsAlive()) IntroTile!.SetActive(show);
    }
}
